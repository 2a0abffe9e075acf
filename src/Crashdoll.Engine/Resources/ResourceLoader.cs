using System.Text.Json;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.Services;

namespace Crashdoll.Engine.Resources;

/// <summary>
/// Packed resources read by path: "Config/Skin" is Config/Skin.json under the resources folder,
/// "Objects/Skin/3" a template. Templates and pictures are read once and cached (a template's
/// JSON once per process, its tree once per host); a missing resource returns null (callers log
/// what it means to them).
/// </summary>
public sealed class ResourceLoader
{
    private static readonly string[] TextExtensions = { ".json", ".txt", ".lvl", "" };
    private readonly Log _log;
    private readonly Dictionary<string, GameObject?> _templates = new();
    private readonly Dictionary<string, Texture?> _textures = new();
    private readonly Dictionary<string, Func<GameObject?>> _generated = new();
    private readonly Dictionary<string, Func<Texture?>> _generatedTextures = new();
    private readonly TemplateBuilder _builder;

    /// <summary>The resources folder, or null when none was found (everything then reads as missing).</summary>
    public string? root { get; }

    /// <param name="layerIndex">Resolves a layer named in a template to its number (the host's
    /// physics layer names); without it named layers are layer 0.</param>
    public ResourceLoader(string? root, Log log, Func<string, int>? layerIndex = null)
    {
        this.root = root ?? FindDefaultRoot();
        _log = log;
        _builder = new TemplateBuilder(this, log, layerIndex);
    }

    /// <summary>The resources folder next to the program, or the nearest "resources" folder above it.</summary>
    public static string? FindDefaultRoot()
    {
        var env = Environment.GetEnvironmentVariable("CRASHDOLL_RESOURCES");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "resources");
            if (Directory.Exists(Path.Combine(candidate, "Config")) || Directory.Exists(Path.Combine(candidate, "Objects"))) return candidate;
        }
        return null;
    }

    /// <summary>Full file path of a resource, or null. Paths never leave the resources folder.</summary>
    public string? FilePath(string path, params string[] extensions)
    {
        if (root == null || string.IsNullOrWhiteSpace(path) || path.Contains("..") || Path.IsPathRooted(path)) return null;
        foreach (var ext in extensions.Length == 0 ? TextExtensions : extensions)
        {
            var full = Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar) + ext);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public bool Exists(string path) => _generated.ContainsKey(path) || FilePath(path) != null;

    public string? LoadText(string path)
    {
        var f = FilePath(path);
        if (f == null) return null;
        try { return File.ReadAllText(f); }
        catch (Exception e) { _log.Error($"Resource '{path}' could not be read: {e.Message}"); return null; }
    }

    public byte[]? LoadBytes(string path)
    {
        var f = FilePath(path);
        if (f == null) return null;
        try { return File.ReadAllBytes(f); }
        catch (Exception e) { _log.Error($"Resource '{path}' could not be read: {e.Message}"); return null; }
    }

    internal static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses a JSON resource; null when missing or malformed (malformed is logged).</summary>
    public JsonDocument? LoadJson(string path)
    {
        var text = LoadText(path);
        if (text == null) return null;
        try { return JsonDocument.Parse(text, JsonOptions); }
        catch (JsonException e) { _log.Error($"Resource '{path}' is not valid JSON: {e.Message}"); return null; }
    }

    /// <summary>Registers a template made by code under a path (it wins over a file of that path).</summary>
    public void RegisterGenerated(string path, Func<GameObject?> build)
    {
        _generated[path] = build;
        _templates.Remove(path);
    }

    /// <summary>Registers a picture made by code under a path (used when no picture file exists).</summary>
    public void RegisterGeneratedTexture(string path, Func<Texture?> make)
    {
        _generatedTextures[path] = make;
        _textures.Remove(path);
    }

    /// <summary>The template of that path, built once (outside every scene), or null.</summary>
    public GameObject? LoadTemplate(string path) => LoadTemplate(path, 0);

    internal GameObject? LoadTemplate(string path, int depth)
    {
        if (_templates.TryGetValue(path, out var cached)) return cached;
        GameObject? go = null;
        int brokenBefore = _broken.Count;
        _failedInclude = null;
        _building.Push(path);
        try
        {
            if (_generated.TryGetValue(path, out var gen))
            {
                try { go = gen(); }
                catch (Exception e)
                {
                    _log.Error($"Template '{path}' could not be made: {e.Message}");
                    ReportBroken("could not be made: " + e.Message);
                }
            }
            else
            {
                // The file's program is read once per process; this host builds its own tree from it.
                var text = LoadText(path);
                if (text != null)
                {
                    var program = TemplateProgram.ForFile(FilePath(path)!, text, out var error);
                    if (program != null) go = _builder.Build(program, path, depth);
                    else
                    {
                        _log.Error($"Resource '{path}' is not valid JSON: {error!.Message}");
                        ReportBroken("not valid JSON");
                    }
                }
            }
        }
        finally { _building.Pop(); }
        // A template that failed because one it includes is broken is explained by that one, whether
        // this load found it broken or an earlier one did (two maps with the same broken saw).
        if (go == null && _broken.Count > brokenBefore && _broken[^1].StartsWith(FileOf(path) + ":", StringComparison.Ordinal)
            && (_broken.Count > brokenBefore + 1 || _failedInclude is { } include && ListedBefore(include)))
            _broken.RemoveAt(_broken.Count - 1);
        _templates[path] = go;
        if (depth == 0) RaiseBroken();
        return go;
    }

    // ---- game data that is there but cannot be used ------------------------------------------

    private readonly List<string> _broken = new();
    private int _raised;
    // The include whose failure stopped the template being built last.
    private string? _failedInclude;

    /// <summary>The template builder's note of an include that could not be had.</summary>
    internal void IncludeFailed(string path) => _failedInclude = path;

    // Whether the template at that path is listed, on a line before the last one.
    private bool ListedBefore(string path)
    {
        string file = FileOf(path) + ":";
        for (int i = 0; i < _broken.Count - 1; i++)
            if (_broken[i].StartsWith(file, StringComparison.Ordinal)) return true;
        return false;
    }
    private readonly Stack<string?> _building = new();

    /// <summary>
    /// Packed templates whose file is there but cannot be used, one line each with the file and what
    /// is wrong ("Objects/Hazard/Saw.json: not valid JSON"): not valid JSON, a template that could not
    /// be built, one that includes a missing one, a component type that does not exist. Each file is
    /// listed once. Custom data built with <see cref="BuildTemplate"/> is the player's, not listed.
    /// </summary>
    public IReadOnlyList<string> broken => _broken;

    /// <summary>Raised with each new line of <see cref="broken"/>, once the load that found it has
    /// returned (never in the middle of building a template).</summary>
    public event Action<string>? BrokenFound;

    /// <summary>The resource's file relative to the resources folder ("Objects/Skin/3.json"), or the path when there is none.</summary>
    public string FileOf(string path)
    {
        var f = FilePath(path);
        return f != null && root != null ? Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/') : path;
    }

    // Called while a template is being built: the problem belongs to the innermost template loading.
    internal void ReportBroken(string why)
    {
        if (_building.Count == 0 || _building.Peek() is not { } path) return;
        string file = FileOf(path);
        foreach (var line in _broken)
            if (line.StartsWith(file + ":", StringComparison.Ordinal)) return;
        _broken.Add($"{file}: {why}");
    }

    private void RaiseBroken()
    {
        while (_raised < _broken.Count)
        {
            var line = _broken[_raised++];
            try { BrokenFound?.Invoke(line); }
            catch (Exception e) { _log.Error($"A report of broken game data failed: {e.Message}"); }
        }
    }

    /// <summary>Builds a template from JSON text that is not a packed file (custom data).</summary>
    public GameObject? BuildTemplate(string json, string label)
    {
        _building.Push(null); // the player's data: its problems are the caller's to report
        try
        {
            using var doc = JsonDocument.Parse(json, JsonOptions);
            return _builder.Build(doc.RootElement, label);
        }
        catch (JsonException e) { _log.Error($"Template '{label}' is not valid JSON: {e.Message}"); return null; }
        finally
        {
            _building.Pop();
            if (_building.Count == 0) RaiseBroken();
        }
    }

    /// <summary>A picture by path (a .png file, else a registered generated picture), cached.</summary>
    public Texture? LoadTexture(string path)
    {
        if (_textures.TryGetValue(path, out var cached)) return cached;
        Texture? tex = null;
        var f = FilePath(path, ".png", "");
        if (f != null)
        {
            try
            {
                // The file's size and the picture's are checked before anything is made of either.
                long size = new FileInfo(f).Length;
                var img = size <= Storage.PngCodec.MaxFileBytes ? Storage.PngCodec.Decode(File.ReadAllBytes(f)) : null;
                if (img != null) tex = new Texture(img.Width, img.Height, img.Rgba) { name = path };
                else _log.Error($"Picture '{path}' could not be decoded (a damaged file, or one beyond {Storage.Image.MaxSide} pixels a side, {Storage.Image.MaxPixels} pixels or {Storage.PngCodec.MaxFileBytes} bytes)");
            }
            catch (Exception e) { _log.Error($"Picture '{path}' could not be read: {e.Message}"); }
        }
        else if (_generatedTextures.TryGetValue(path, out var make))
        {
            try { tex = make(); if (tex != null) tex.name = path; } catch (Exception e) { _log.Error($"Picture '{path}' could not be made: {e.Message}"); }
        }
        _textures[path] = tex;
        return tex;
    }

    public Sprite? LoadSprite(string path)
    {
        var t = LoadTexture(path);
        return t == null ? null : new Sprite(t) { name = path };
    }

    /// <summary>Forgets cached templates and pictures (after resources change on disk).</summary>
    public void ClearCache() { _templates.Clear(); _textures.Clear(); }
}
