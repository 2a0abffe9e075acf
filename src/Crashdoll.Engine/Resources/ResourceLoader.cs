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
        if (_generated.TryGetValue(path, out var gen))
        {
            try { go = gen(); } catch (Exception e) { _log.Error($"Template '{path}' could not be made: {e.Message}"); }
        }
        else
        {
            // The file's program is read once per process; this host builds its own tree from it.
            var text = LoadText(path);
            if (text != null)
            {
                var program = TemplateProgram.ForFile(FilePath(path)!, text, out var error);
                if (program != null) go = _builder.Build(program, path, depth);
                else _log.Error($"Resource '{path}' is not valid JSON: {error!.Message}");
            }
        }
        _templates[path] = go;
        return go;
    }

    /// <summary>Builds a template from JSON text that is not a packed file (custom data).</summary>
    public GameObject? BuildTemplate(string json, string label)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, JsonOptions);
            return _builder.Build(doc.RootElement, label);
        }
        catch (JsonException e) { _log.Error($"Template '{label}' is not valid JSON: {e.Message}"); return null; }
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
                var img = PngDecode(File.ReadAllBytes(f));
                if (img != null) tex = new Texture(img.Value.w, img.Value.h, img.Value.rgba) { name = path };
                else _log.Error($"Picture '{path}' could not be decoded");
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

    private static (int w, int h, byte[] rgba)? PngDecode(byte[] bytes)
    {
        try
        {
            var r = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return (r.Width, r.Height, r.Data);
        }
        catch { return null; }
    }
}
