using System.Diagnostics;
using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Crashdoll.Desktop;

/// <summary>One face of a font file (.ttf, .otf, or a face of a .ttc collection), read whole and
/// pinned for the rasteriser. Needs no window.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    public string path { get; }
    public int index { get; }
    public StbTrueType.stbtt_fontinfo info { get; }
    /// <summary>Font units to pixels for a 1 px em.</summary>
    public float emScale { get; }
    /// <summary>Distance from the baseline to the top of a line, per unit of font size.</summary>
    public float ascent { get; }
    /// <summary>Line advance per unit of font size.</summary>
    public float lineHeight { get; }

    private readonly byte[] _data;
    private GCHandle _pin;
    private readonly Dictionary<int, int> _glyphIndex = new();

    private FontFace(string path, int index, byte[] data, GCHandle pin, StbTrueType.stbtt_fontinfo info)
    {
        this.path = path; this.index = index; _data = data; _pin = pin; this.info = info;
        emScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
        int asc, desc, gap;
        StbTrueType.stbtt_GetFontVMetrics(info, &asc, &desc, &gap);
        ascent = asc * emScale;
        lineHeight = (asc - desc + gap) * emScale;
    }

    /// <summary>Opens face <paramref name="index"/> of a font file; null and why when it cannot.</summary>
    public static FontFace? Open(string path, int index, out string? problem)
    {
        problem = null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = File.Exists(path) || Directory.Exists(path) ? $"the file cannot be read ({e.Message})" : "there is no such file";
            return null;
        }
        var pin = GCHandle.Alloc(data, GCHandleType.Pinned);
        byte* ptr = (byte*)pin.AddrOfPinnedObject();
        // The rasteriser trusts the file's own offsets: a file too short for a header is no font.
        int faces = data.Length >= 12 ? StbTrueType.stbtt_GetNumberOfFonts(ptr) : 0;
        if (faces <= 0) { pin.Free(); problem = "the file is not a font file (TrueType or OpenType: .ttf, .otf, .ttc)"; return null; }
        if (index >= faces) { pin.Free(); problem = $"the file has no face {index} (it has {faces}: #0 to #{faces - 1})"; return null; }
        int offset = StbTrueType.stbtt_GetFontOffsetForIndex(ptr, index);
        var info = new StbTrueType.stbtt_fontinfo();
        if (offset < 0 || StbTrueType.stbtt_InitFont(info, ptr, offset) == 0)
        {
            pin.Free();
            problem = "the file is a font the rasteriser cannot read";
            return null;
        }
        return new FontFace(path, index, data, pin, info);
    }

    public int GlyphIndex(int codepoint)
    {
        if (!_glyphIndex.TryGetValue(codepoint, out int g))
        {
            g = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
            _glyphIndex[codepoint] = g;
        }
        return g;
    }

    public bool Has(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Shows Chinese (a sample of common characters).</summary>
    public bool hasCjk => Has('暂') && Has('天') && Has('娃');

    /// <summary>Horizontal advance per unit of font size.</summary>
    public float Advance(int codepoint)
    {
        int adv, lsb;
        StbTrueType.stbtt_GetGlyphHMetrics(info, GlyphIndex(codepoint), &adv, &lsb);
        return adv * emScale;
    }

    public override string ToString() => index == 0 ? path : $"{path} (face {index})";

    public void Dispose()
    {
        if (_pin.IsAllocated) _pin.Free();
        _glyphIndex.Clear();
        GC.KeepAlive(_data);
    }
}

/// <summary>
/// The fonts text is drawn with, in order: the one set by CRASHDOLL_FONT (if any), the game's own
/// subset (resources/Fonts), and, looked for only when a character is in neither, a system font
/// that shows Chinese. Each character is drawn by the first face that has it; line metrics come
/// from the first face. Needs no window.
/// </summary>
internal sealed class FontChain : IDisposable
{
    /// <summary>The game's own font, relative to the program folder.</summary>
    public const string BundledFont = "resources/Fonts/CrashdollSansSC-Regular.otf";
    public const string SettingVariable = "CRASHDOLL_FONT";

    private readonly List<FontFace> _faces = new();
    private readonly Dictionary<int, FontFace?> _faceOf = new();
    private readonly Func<IEnumerable<(string path, int index)>> _system;
    private readonly Action<string> _note, _warn;
    private bool _systemTried;

    public IReadOnlyList<FontFace> faces => _faces;
    public FontFace? primary => _faces.Count > 0 ? _faces[0] : null;
    /// <summary>The system font added for characters outside the others, once one was needed.</summary>
    public FontFace? systemFallback { get; private set; }

    private FontChain(Func<IEnumerable<(string, int)>> system, Action<string> note, Action<string> warn)
    {
        _system = system; _note = note; _warn = warn;
    }

    /// <summary>Builds the chain. <paramref name="setting"/> is the CRASHDOLL_FONT value ("path" or
    /// "path#face"); a setting that names nothing usable is reported and passed over.</summary>
    public static FontChain Build(string? setting, string bundledPath, Func<IEnumerable<(string path, int index)>> system,
                                  Action<string> note, Action<string> warn)
    {
        var chain = new FontChain(system, note, warn);
        if (!string.IsNullOrWhiteSpace(setting))
        {
            var (path, index) = ParseSetting(setting);
            var face = FontFace.Open(path, index, out var problem);
            if (face == null) warn($"{SettingVariable}={setting}: {problem}; using the game's own font instead.");
            else
            {
                chain._faces.Add(face);
                note($"Font: {face} (from {SettingVariable})" + (face.hasCjk ? "" : "; it has no Chinese characters, the game's own font draws those"));
            }
        }
        var bundled = FontFace.Open(bundledPath, 0, out var bundledProblem);
        if (bundled == null) warn($"The game's own font {bundledPath}: {bundledProblem}; looking for a system font.");
        else
        {
            chain._faces.Add(bundled);
            if (chain._faces.Count == 1) note($"Font: {bundled} (the game's own)");
        }
        if (chain._faces.Count == 0) chain.AddSystemFallback(null);
        return chain;
    }

    /// <summary>"path" or "path#index" (the face inside a collection).</summary>
    internal static (string path, int index) ParseSetting(string setting)
    {
        setting = setting.Trim();
        int hash = setting.LastIndexOf('#');
        if (hash > 0 && int.TryParse(setting.AsSpan(hash + 1), out int idx) && idx >= 0) return (setting[..hash], idx);
        return (setting, 0);
    }

    /// <summary>The face that draws <paramref name="codepoint"/>: the first that has it, else the
    /// first face (which draws its missing-glyph box), or null without any font.</summary>
    public FontFace? FaceFor(int codepoint)
    {
        if (_faceOf.TryGetValue(codepoint, out var f)) return f;
        f = Find(codepoint);
        if (f == null && !_systemTried && codepoint > ' ' && !char.IsWhiteSpace((char)Math.Min(codepoint, 0xFFFF)))
        {
            AddSystemFallback(codepoint);
            f = Find(codepoint);
        }
        f ??= primary;
        _faceOf[codepoint] = f;
        return f;
    }

    private FontFace? Find(int codepoint)
    {
        foreach (var face in _faces) if (face.Has(codepoint)) return face;
        return null;
    }

    /// <summary>
    /// Looks at the system's fonts once: those that show Chinese, and those that have
    /// <paramref name="codepoint"/>, join the chain (Chinese ones first). With no font at all yet,
    /// any font that opens will do.
    /// </summary>
    private void AddSystemFallback(int? codepoint)
    {
        if (_systemTried) return;
        _systemTried = true;
        var cjk = new List<FontFace>();
        var other = new List<FontFace>();
        FontFace? any = null;
        var seen = new HashSet<(string, int)>(_faces.Select(x => (Path.GetFullPath(x.path), x.index)));
        foreach (var (path, index) in _system())
        {
            if (!File.Exists(path) || !seen.Add((Path.GetFullPath(path), index))) continue;
            var face = FontFace.Open(path, index, out _);
            if (face == null) continue;
            if (face.hasCjk) cjk.Add(face);
            else if (codepoint is { } cp && face.Has(cp)) other.Add(face);
            else if (any == null && _faces.Count == 0) any = face;
            else face.Dispose();
        }
        var added = cjk.Concat(other).ToList();
        if (added.Count == 0 && any != null) added.Add(any);
        else any?.Dispose();
        foreach (var face in added)
        {
            _faces.Add(face);
            _note($"Font for characters outside the game's own: {face}");
        }
        systemFallback = added.FirstOrDefault();
        if (added.Count > 0) _faceOf.Clear(); // characters drawn as missing before may have a face now
        if (_faces.Count == 0) _warn("No font file was found; using the built-in Latin font, Chinese text will not show.");
        else if (_faces.All(x => !x.hasCjk)) _warn("No font with Chinese characters was found; Chinese text will not show.");
    }

    /// <summary>System fonts to fall back on, best first: fontconfig's choice for Chinese, then
    /// well-known Windows, macOS and Linux paths.</summary>
    internal static IEnumerable<(string path, int index)> SystemCandidates()
    {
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
        if (fc == null)
        {
            // Without fontconfig: where Debian and Ubuntu put the usual CJK fonts.
            yield return ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2);
            yield return ("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", 0);
        }
        yield return ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0);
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
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            var parts = output.Trim().Split('|');
            if (parts.Length == 0 || parts[0].Length == 0) return null;
            int index = parts.Length > 1 && int.TryParse(parts[1], out int i) ? i : 0;
            return (parts[0], index);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { return null; } // no fontconfig here
    }

    public void Dispose()
    {
        foreach (var f in _faces) f.Dispose();
        _faces.Clear();
        _faceOf.Clear();
    }
}
