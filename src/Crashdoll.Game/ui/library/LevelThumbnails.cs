using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.Storage;
using Crashdoll.Game.Levels;

namespace Crashdoll.Game.UI.Library;

/// <summary>
/// The library's pictures of custom levels: the level's own thumbnail when it carries a readable
/// PNG, else a picture drawn from its items (each editor item placed as saved, the stickman zone
/// with them, framed against the play's sky). Kept per game and per level, so each is made once
/// until the level is saved again.
/// </summary>
public sealed class LevelThumbnails
{
    public const int Width = 480, Height = 360;
    /// <summary>A stored thumbnail larger than this on either side is not decoded (a thumbnail is
    /// 480 x 360; a file claiming more is damaged or hostile and would only cost memory).</summary>
    public const int MaxStoredSide = 1024;

    // Far below every map and level, so nothing else shows in the picture.
    private static readonly Vector3 StudioSpot = new(0f, -40000f, 0f);
    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    private readonly GameHost _host;
    private readonly ConditionalWeakTable<CustomLevel, Entry> _made = new();

    private sealed record Entry(DateTime time, byte[]? image, Sprite? sprite);

    private LevelThumbnails(GameHost host) { _host = host; }

    /// <summary>The pictures of a game, made on first use.</summary>
    public static LevelThumbnails Of(GameHost host) => host.Services.Find<LevelThumbnails>() ?? host.Services.Set(new LevelThumbnails(host));

    /// <summary>The picture of a level (null only when there is nothing to show at all).</summary>
    public Sprite? For(CustomLevel level)
    {
        if (_made.TryGetValue(level, out var e) && e.time == level.Time && ReferenceEquals(e.image, level.Image)) return e.sprite;
        Sprite? sprite = null;
        try { sprite = FromImage(level.Image) ?? Draw(level); }
        catch (Exception ex) { _host.Log.Error($"Picture of custom level '{level.Name}': {ex.Message}"); }
        _made.AddOrUpdate(level, new Entry(level.Time, level.Image, sprite));
        return sprite;
    }

    /// <summary>Whether the level's stored thumbnail is shown (a PNG of a sane size that decodes).</summary>
    public static bool HasStoredPicture(CustomLevel level) => Decode(level.Image) != null;

    private static Sprite? FromImage(byte[]? png)
    {
        var img = Decode(png);
        if (img == null) return null;
        var tex = new Texture(img.Width, img.Height, img.Rgba) { name = "level thumbnail" };
        // The whole picture, pivot in the middle, 100 pixels to a world unit.
        return new Sprite(tex, pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: 100f) { name = tex.name };
    }

    private static Crashdoll.Engine.Storage.Image? Decode(byte[]? png)
    {
        if (png == null || png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(PngSignature)) return null;
        // The header's size is checked before anything is decoded.
        int w = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4)), h = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4));
        if (w <= 0 || h <= 0 || w > MaxStoredSide || h > MaxStoredSide) return null;
        return PngCodec.Decode(png);
    }

    /// <summary>Places the level's items far away, takes the picture and removes them again, all in this call.</summary>
    private Sprite? Draw(CustomLevel level)
    {
        var root = new GameObject("ThumbnailModel");
        GameObject? camGo = null;
        try
        {
            root.transform.position = StudioSpot;
            Place(root, LevelEditorItems.StickmanZone, 0, level.StickmanZonePosition, Vector3.Zero, Vector3.One);
            foreach (var info in level.LevelItemsInfo) Place(root, info.Name, info.Speed, info.Position, info.Rotation, info.Scale);
            if (!Bounds(root, out var box)) return null;

            camGo = new GameObject("ThumbnailCamera");
            var cam = camGo.AddComponent<Camera>();
            cam.enabled = false; // never part of the screen's own drawing
            cam.clear = true;
            cam.backgroundColor = UiTheme.Palette.Sky;
            float aspect = Width / (float)Height;
            cam.orthographicSize = MathF.Max(box.Height * 0.5f, box.Width * 0.5f / aspect) * 1.08f + 0.5f;
            camGo.transform.position = new Vector3(box.Center.X, box.Center.Y, StudioSpot.Z - 10f);
            var tex = cam.Capture(Width, Height);
            tex.name = "level picture " + level.Name;
            return Sprite.Create(tex);
        }
        finally
        {
            GameObject.DestroyImmediate(root);
            if (camGo != null) GameObject.DestroyImmediate(camGo);
        }
    }

    private void Place(GameObject root, string name, int speed, Vector3 position, Vector3 rotation, Vector3 scale)
    {
        var template = LevelEditorItems.Exists(_host, name) ? LevelEditorItems.LoadTemplate(_host, name) : null;
        if (template == null) return;
        var shell = GameObject.Instantiate(template);
        // Held still: only the looks matter, and the copy is gone before the next step.
        foreach (var rb in shell.GetComponentsInChildren<Rigidbody>(true)) rb.isKinematic = true;
        var item = shell.GetComponent<LevelItem>();
        if (item != null) item.SetItem(speed, position + StudioSpot, rotation, scale);
        else shell.transform.position = position + StudioSpot;
        shell.transform.SetParent(root.transform, true);
        // Effects such as a steam vent's puffs show what the item is: let them run a moment.
        foreach (var ps in shell.GetComponentsInChildren<ParticleSystem>())
        {
            if (!ps.isActiveAndEnabled || !ps.looping) continue;
            ps.Play();
            for (int i = 0; i < 24; i++) ps.Simulate(1f / 30f);
        }
    }

    private static bool Bounds(GameObject root, out RectF box) => Picker.ItemIcons.Bounds(root, out box);
}
