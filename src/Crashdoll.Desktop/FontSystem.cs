using System.Diagnostics;
using System.Runtime.InteropServices;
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
/// Finds a font that can show Chinese, reads it (.ttf or a .ttc collection with a face index) and
/// rasterises glyphs on demand into atlas pages at a few raster sizes; drawing scales the nearest
/// size, so any font size stays sharp without baking whole scripts up front.
/// When no usable font file exists it falls back to raylib's built-in Latin font.
/// </summary>
internal sealed unsafe class FontSystem : IDisposable
{
    /// <summary>Raster sizes in pixels; a glyph is drawn from the smallest one at least as large as needed.</summary>
    private static readonly int[] RasterSizes = [16, 24, 32, 48, 64, 96, 128];

    public string? fontPath { get; private set; }
    public bool hasCjk { get; private set; }
    /// <summary>Distance from the baseline to the top of a line, per unit of font size.</summary>
    public float ascent { get; private set; } = 0.8f;
    /// <summary>Line advance per unit of font size.</summary>
    public float lineHeight { get; private set; } = 1.2f;

    private StbTrueType.stbtt_fontinfo? _info;
    private byte[]? _data;
    private GCHandle _pin;
    private float _emScale; // font units -> pixels for a 1 px em

    private readonly Dictionary<int, float> _advances = new();     // codepoint -> advance per unit font size
    private readonly Dictionary<int, int> _glyphIndex = new();
    private readonly Dictionary<long, Glyph> _glyphs = new();      // (codepoint, raster size index) -> glyph
    private TextureAtlas? _atlas;
    private Action<string> _log = _ => { };
    private bool _atlasFullLogged;
    private byte[] _scratch = new byte[128 * 128];
    private byte[] _upload = new byte[128 * 128 * 4];

    private Font _fallback;
    private bool _useFallback;

    /// <summary>Loads the best font found; needs a window (atlas pages are GPU textures).</summary>
    public static FontSystem Load(TextureAtlas atlas, Action<string> log)
    {
        var fs = new FontSystem { _atlas = atlas, _log = log };
        string? latin = null; int latinIndex = 0;
        foreach (var (path, index) in Candidates())
        {
            if (!File.Exists(path)) continue;
            if (!fs.TryOpen(path, index)) continue;
            if (fs.HasGlyph('暂') && fs.HasGlyph('天'))
            {
                fs.hasCjk = true;
                log($"Font: {path} (face {index})");
                return fs;
            }
            if (latin == null) { latin = path; latinIndex = index; }
            fs.Close();
        }
        if (latin != null && fs.TryOpen(latin, latinIndex))
        {
            log($"No font with Chinese characters was found; Chinese text will not show. Using {latin}. Install a CJK font (e.g. fonts-noto-cjk) or set CRASHDOLL_FONT=/path/to/font.ttc.");
            return fs;
        }
        log("No font with Chinese characters was found; Chinese text will not show. Using the built-in Latin font. Install a CJK font (e.g. fonts-noto-cjk) or set CRASHDOLL_FONT=/path/to/font.ttc.");
        fs._useFallback = true;
        fs._fallback = Raylib.GetFontDefault();
        return fs;
    }

    /// <summary>Font files to try, best first: the setting, fontconfig's choice for Chinese, well-known system paths.</summary>
    internal static IEnumerable<(string path, int index)> Candidates()
    {
        var setting = Environment.GetEnvironmentVariable("CRASHDOLL_FONT");
        if (!string.IsNullOrWhiteSpace(setting)) yield return ParseSetting(setting);
        var fc = FromFontconfig();
        if (fc != null) yield return fc.Value;
        string win = Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows";
        yield return (Path.Combine(win, "Fonts", "msyh.ttc"), 0);
        yield return (Path.Combine(win, "Fonts", "simhei.ttf"), 0);
        yield return (Path.Combine(win, "Fonts", "simsun.ttc"), 0);
        yield return ("/System/Library/Fonts/PingFang.ttc", 0);
        yield return ("/System/Library/Fonts/STHeiti Medium.ttc", 0);
        yield return ("/System/Library/Fonts/Hiragino Sans GB.ttc", 0);
        yield return ("/Library/Fonts/Arial Unicode.ttf", 0);
        yield return ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2);
        yield return ("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", 0);
        yield return ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0);
    }

    /// <summary>"path" or "path#index" (the face inside a collection).</summary>
    internal static (string path, int index) ParseSetting(string setting)
    {
        setting = setting.Trim();
        int hash = setting.LastIndexOf('#');
        if (hash > 0 && int.TryParse(setting.AsSpan(hash + 1), out int idx) && idx >= 0) return (setting[..hash], idx);
        return (setting, 0);
    }

    private static (string, int)? FromFontconfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}|%{index}", ":lang=zh-cn"])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch { } return null; }
            var parts = output.Trim().Split('|');
            if (parts.Length == 0 || parts[0].Length == 0) return null;
            int index = parts.Length > 1 && int.TryParse(parts[1], out int i) ? i : 0;
            return (parts[0], index);
        }
        catch (Exception) { return null; } // no fontconfig on this system
    }

    private bool TryOpen(string path, int index)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            var pin = GCHandle.Alloc(data, GCHandleType.Pinned);
            byte* ptr = (byte*)pin.AddrOfPinnedObject();
            int offset = StbTrueType.stbtt_GetFontOffsetForIndex(ptr, index);
            if (offset < 0 && index != 0) offset = StbTrueType.stbtt_GetFontOffsetForIndex(ptr, 0);
            var info = new StbTrueType.stbtt_fontinfo();
            if (offset < 0 || StbTrueType.stbtt_InitFont(info, ptr, offset) == 0) { pin.Free(); return false; }
            _data = data; _pin = pin; _info = info; fontPath = path;
            _emScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
            int asc, desc, gap;
            StbTrueType.stbtt_GetFontVMetrics(info, &asc, &desc, &gap);
            ascent = asc * _emScale;
            lineHeight = (asc - desc + gap) * _emScale;
            return true;
        }
        catch (Exception) { return false; }
    }

    private void Close()
    {
        if (_pin.IsAllocated) _pin.Free();
        _info = null; _data = null; fontPath = null;
        _advances.Clear(); _glyphIndex.Clear();
    }

    private bool HasGlyph(int codepoint) => _info != null && StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;

    private int GlyphIndex(int codepoint)
    {
        if (!_glyphIndex.TryGetValue(codepoint, out int g))
        {
            g = StbTrueType.stbtt_FindGlyphIndex(_info!, codepoint);
            _glyphIndex[codepoint] = g;
        }
        return g;
    }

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
        else
        {
            int adv, lsb;
            StbTrueType.stbtt_GetGlyphHMetrics(_info!, GlyphIndex(codepoint), &adv, &lsb);
            a = adv * _emScale;
        }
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
        g = Rasterise(codepoint, RasterSizes[bucket]);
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

    private Glyph Rasterise(int codepoint, int size)
    {
        var info = _info!;
        int gi = GlyphIndex(codepoint);
        float scale = _emScale * size;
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
        if (!_atlas!.TryAllocate(w, h, out var page, out int px, out int py))
        {
            if (!_atlasFullLogged) _log("The glyph atlas is full; further new characters are not drawn.");
            _atlasFullLogged = true;
            return new Glyph(default, default, 0, 0, size);
        }
        fixed (byte* u = _upload) TextureAtlas.Upload(page, px, py, w, h, u);
        return new Glyph(page, new Rectangle(px, py, w, h), x0, y0, size);
    }

    public void Dispose()
    {
        _glyphs.Clear();
        Close();
    }
}
