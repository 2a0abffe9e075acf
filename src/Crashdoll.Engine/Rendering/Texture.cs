namespace Crashdoll.Engine.Rendering;

/// <summary>An RGBA8 picture, rows from the top. Backends upload it on first use and again when
/// <see cref="version"/> changes.</summary>
public sealed class Texture
{
    public readonly int width, height;
    public readonly byte[] rgba;
    public string name = "";
    /// <summary>Bump after editing <see cref="rgba"/> so the backend re-uploads.</summary>
    public int version;
    /// <summary>Owned by the backend (its uploaded copy).</summary>
    public object? backendHandle;

    public Texture(int width, int height, byte[]? rgba = null)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.rgba = rgba ?? new byte[this.width * this.height * 4];
        if (this.rgba.Length != this.width * this.height * 4) throw new ArgumentException("pixel buffer does not match the size");
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        rgba[i] = (byte)(Mathf.Clamp01(c.R) * 255 + 0.5f);
        rgba[i + 1] = (byte)(Mathf.Clamp01(c.G) * 255 + 0.5f);
        rgba[i + 2] = (byte)(Mathf.Clamp01(c.B) * 255 + 0.5f);
        rgba[i + 3] = (byte)(Mathf.Clamp01(c.A) * 255 + 0.5f);
    }
}

/// <summary>A region of a texture drawn as a picture, with its pivot and pixels per world unit.</summary>
public sealed class Sprite
{
    public readonly Texture texture;
    /// <summary>Region in texture pixels, origin top-left.</summary>
    public readonly RectF rect;
    public readonly System.Numerics.Vector2 pivot;
    public readonly float pixelsPerUnit;
    public string name = "";

    public Sprite(Texture texture, RectF? rect = null, System.Numerics.Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        this.texture = texture;
        this.rect = rect ?? new RectF(0, 0, texture.width, texture.height);
        this.pivot = pivot ?? new System.Numerics.Vector2(0.5f, 0.5f);
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public static Sprite Create(Texture t) => new(t) { name = t.name };
}
