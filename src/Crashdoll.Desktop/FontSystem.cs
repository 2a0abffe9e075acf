using Raylib_cs;
using StbTrueTypeSharp;

namespace Crashdoll.Desktop;

/// <summary>One rasterised glyph: where it sits in its atlas page and how it lies on the baseline.</summary>
internal readonly struct Glyph
{
    public readonly Texture2D texture;
    /// <summary>Region in the atlas page, pixels.</summary>
    public readonly Rectangle source;
    /// <summary>Offset of the bitmap's top-left from the pen on the baseline, in raster pixels (y down).</summary>
    public readonly float offsetX, offsetY;
    /// <summary>Raster size the bitmap was made at (font size in pixels).</summary>
    public readonly float rasterSize;

    public Glyph(Texture2D texture, Rectangle source, float offsetX, float offsetY, float rasterSize)
    {
        this.texture = texture; this.source = source; this.offsetX = offsetX; this.offsetY = offsetY; this.rasterSize = rasterSize;
    }

    public bool isEmpty => source.Width <= 0 || source.Height <= 0;
}

/// <summary>
/// Draws text with the fonts of a <see cref="FontChain"/> (the CRASHDOLL_FONT setting, the game's
/// own subset, a system font for anything else): rasterises glyphs on demand into atlas pages at a
/// few raster sizes; drawing scales the nearest size, so any font size stays sharp without baking
/// whole scripts up front. When no font file can be had at all it uses raylib's built-in Latin font.
/// </summary>
internal sealed unsafe class FontSystem : IDisposable
{
    /// <summary>Raster sizes in pixels; a glyph is drawn from the smallest one at least as large as needed.</summary>
    private static readonly int[] RasterSizes = [16, 24, 32, 48, 64, 96, 128];

    public FontChain chain { get; }
    public string? fontPath => chain.primary?.path;
    public bool hasCjk => chain.faces.Any(f => f.hasCjk);
    /// <summary>Distance from the baseline to the top of a line, per unit of font size.</summary>
    public float ascent { get; } = 0.8f;
    /// <summary>Line advance per unit of font size.</summary>
    public float lineHeight { get; } = 1.2f;

    private readonly Dictionary<int, float> _advances = new();     // codepoint -> advance per unit font size
    private readonly Dictionary<long, Glyph> _glyphs = new();      // (codepoint, raster size index) -> glyph
    private readonly TextureAtlas _atlas;
    private readonly Action<string> _warn;
    private bool _atlasFullLogged;
    private byte[] _scratch = new byte[128 * 128];
    private byte[] _upload = new byte[128 * 128 * 4];

    private Font _fallback;
    private readonly bool _useFallback;

    private FontSystem(TextureAtlas atlas, FontChain chain, Action<string> warn)
    {
        _atlas = atlas; this.chain = chain; _warn = warn;
        if (chain.primary is { } p) { ascent = p.ascent; lineHeight = p.lineHeight; }
        else { _useFallback = true; _fallback = Raylib.GetFontDefault(); }
    }

    /// <summary>The game's own font beside the program.</summary>
    public static string BundledFontPath => Path.Combine(AppContext.BaseDirectory, FontChain.BundledFont);

    /// <summary>Loads the fonts; needs a window (atlas pages are GPU textures).</summary>
    public static FontSystem Load(TextureAtlas atlas, Action<string> note, Action<string> warn)
    {
        var chain = FontChain.Build(Environment.GetEnvironmentVariable(FontChain.SettingVariable), BundledFontPath, FontChain.SystemCandidates, note, warn);
        return new FontSystem(atlas, chain, warn);
    }

    /// <summary>"path" or "path#index" (the face inside a collection).</summary>
    internal static (string path, int index) ParseSetting(string setting) => FontChain.ParseSetting(setting);

    /// <summary>Horizontal advance of a character per unit of font size.</summary>
    public float Advance(int codepoint)
    {
        if (_advances.TryGetValue(codepoint, out float a)) return a;
        if (_useFallback)
        {
            int gi = Raylib.GetGlyphIndex(_fallback, codepoint);
            var info = _fallback.Glyphs[gi];
            float adv = info.AdvanceX != 0 ? info.AdvanceX : _fallback.Recs[gi].Width;
            a = (adv + 1) / _fallback.BaseSize;
        }
        else a = chain.FaceFor(codepoint)!.Advance(codepoint);
        _advances[codepoint] = a;
        return a;
    }

    /// <summary>The glyph to draw a character at <paramref name="pixelSize"/> on screen.</summary>
    public Glyph GetGlyph(int codepoint, float pixelSize)
    {
        if (_useFallback) return FallbackGlyph(codepoint);
        int bucket = 0;
        while (bucket < RasterSizes.Length - 1 && RasterSizes[bucket] < pixelSize * 0.95f) bucket++;
        long key = ((long)codepoint << 4) | (uint)bucket;
        if (_glyphs.TryGetValue(key, out var g)) return g;
        g = Rasterise(chain.FaceFor(codepoint)!, codepoint, RasterSizes[bucket]);
        _glyphs[key] = g;
        return g;
    }

    private Glyph FallbackGlyph(int codepoint)
    {
        long key = codepoint;
        if (_glyphs.TryGetValue(key, out var g)) return g;
        int gi = Raylib.GetGlyphIndex(_fallback, codepoint);
        var rec = _fallback.Recs[gi];
        var info = _fallback.Glyphs[gi];
        float baseSize = _fallback.BaseSize;
        g = new Glyph(_fallback.Texture, rec, info.OffsetX, info.OffsetY - ascent * baseSize, baseSize);
        _glyphs[key] = g;
        return g;
    }

    private Glyph Rasterise(FontFace face, int codepoint, int size)
    {
        var info = face.info;
        int gi = face.GlyphIndex(codepoint);
        float scale = face.emScale * size;
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(info, gi, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0 || StbTrueType.stbtt_IsGlyphEmpty(info, gi) != 0)
            return new Glyph(default, default, 0, 0, size);

        if (_scratch.Length < w * h) _scratch = new byte[w * h];
        if (_upload.Length < w * h * 4) _upload = new byte[w * h * 4];
        fixed (byte* s = _scratch) StbTrueType.stbtt_MakeGlyphBitmap(info, s, w, h, w, scale, scale, gi);
        // White ink whose alpha is the coverage, so the draw colour tints it.
        for (int i = 0; i < w * h; i++)
        {
            _upload[4 * i] = _upload[4 * i + 1] = _upload[4 * i + 2] = 255;
            _upload[4 * i + 3] = _scratch[i];
        }
        if (!_atlas.TryAllocate(w, h, out var page, out int px, out int py))
        {
            if (!_atlasFullLogged) _warn("The glyph atlas is full; further new characters are not drawn.");
            _atlasFullLogged = true;
            return new Glyph(default, default, 0, 0, size);
        }
        fixed (byte* u = _upload) TextureAtlas.Upload(page, px, py, w, h, u);
        return new Glyph(page, new Rectangle(px, py, w, h), x0, y0, size);
    }

    public void Dispose()
    {
        _glyphs.Clear();
        chain.Dispose();
    }
}
