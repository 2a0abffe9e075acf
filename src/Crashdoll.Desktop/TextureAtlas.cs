using Raylib_cs;

namespace Crashdoll.Desktop;

/// <summary>
/// Big RGBA pages shared by glyphs, small pictures and a white patch for plain shapes. Raylib
/// starts a new draw call whenever the texture changes; with everything on one page a frame of
/// mixed shapes, pictures and texts goes to the driver in a few calls.
/// </summary>
internal sealed unsafe class TextureAtlas : IDisposable
{
    public const int PageSize = 2048;
    /// <summary>Pages beyond this are not opened; callers then use a texture of their own.</summary>
    private const int MaxPages = 6;
    private const int WhiteSize = 4;

    private readonly List<Texture2D> _pages = new();
    private int _penX, _penY, _rowHeight;

    /// <summary>The first page and a region of it that is opaque white (plain shapes draw with it).</summary>
    public Texture2D whitePage => _pages[0];
    public static Rectangle whiteRegion => new(1, 1, WhiteSize - 2, WhiteSize - 2);

    public TextureAtlas() { NewPage(); }

    /// <summary>A free w x h region; false when the atlas is full.</summary>
    public bool TryAllocate(int w, int h, out Texture2D page, out int x, out int y)
    {
        page = default; x = y = 0;
        if (w > PageSize - 2 || h > PageSize - 2) return false;
        if (_penX + w + 1 > PageSize) { _penX = 1; _penY += _rowHeight + 1; _rowHeight = 0; }
        if (_penY + h + 1 > PageSize)
        {
            if (_pages.Count >= MaxPages) return false;
            NewPage();
        }
        x = _penX; y = _penY;
        _penX += w + 1;
        _rowHeight = Math.Max(_rowHeight, h);
        page = _pages[^1];
        return true;
    }

    /// <summary>Copies RGBA pixels (rows from the top) into a region of a page.</summary>
    public static void Upload(Texture2D page, int x, int y, int w, int h, byte* rgba)
        => Raylib.UpdateTextureRec(page, new Rectangle(x, y, w, h), rgba);

    private void NewPage()
    {
        var blank = new byte[PageSize * PageSize * 4];
        if (_pages.Count == 0)
            for (int y = 0; y < WhiteSize; y++)
                for (int x = 0; x < WhiteSize; x++)
                    blank.AsSpan((y * PageSize + x) * 4, 4).Fill(255);
        Texture2D tex;
        fixed (byte* p = blank)
        {
            var img = new Image { Data = p, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _pages.Add(tex);
        _penX = _pages.Count == 1 ? WhiteSize + 1 : 1;
        _penY = 1; _rowHeight = _pages.Count == 1 ? WhiteSize : 0;
    }

    public void Dispose()
    {
        foreach (var p in _pages) Raylib.UnloadTexture(p);
        _pages.Clear();
    }
}
