using Crashdoll.Engine;

namespace Crashdoll.Game.Levels;

/// <summary>
/// The level editor's item templates under the resource folder "LevelEditorItems". An item's name
/// in a level file is a resource key inside that folder and nothing more: names with separators,
/// dots, colons or anything but letters, digits, '_' and '-' are refused before any lookup.
/// </summary>
public static class LevelEditorItems
{
    public const string Folder = "LevelEditorItems";
    /// <summary>The doll's start area; part of the editor scene, never an entry of a level's item list.</summary>
    public const string StickmanZone = "StickmanZone";
    public const int MaxNameLength = 64;

    /// <summary>Whether <paramref name="name"/> can only name a file directly inside the folder.</summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    /// <summary>The resource path of an item, or null for a name that is not a plain key.</summary>
    public static string? PathOf(string? name) => IsSafeName(name) ? Folder + "/" + name : null;

    /// <summary>Whether an item template of that name exists.</summary>
    public static bool Exists(GameHost host, string? name) => Exists(host.Resources, name);

    public static bool Exists(Crashdoll.Engine.Resources.ResourceLoader resources, string? name) => PathOf(name) is { } p && resources.Exists(p);

    /// <summary>The template of an item (built once), or null with a logged line.</summary>
    public static GameObject? LoadTemplate(GameHost host, string? name)
    {
        var path = PathOf(name);
        if (path == null) { host.Log.Warn($"Editor item name '{name}' refused: not a plain item name"); return null; }
        var t = host.Resources.LoadTemplate(path);
        if (t == null) host.Log.Warn($"Editor item '{name}' has no template under {Folder}/");
        return t;
    }

    /// <summary>Every item template of the folder (the stickman zone too), sorted by palette order.
    /// Two templates of one name are a content error: the first wins and the second is logged.</summary>
    public static IReadOnlyList<LevelItem> LoadAll(GameHost host)
    {
        var list = new List<LevelItem>();
        var root = host.Resources.root;
        if (root == null) return list;
        var dir = Path.Combine(root, Folder);
        if (!Directory.Exists(dir)) return list;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            var key = Path.GetFileNameWithoutExtension(file);
            if (!IsSafeName(key)) continue;
            var t = host.Resources.LoadTemplate(Folder + "/" + key);
            var item = t?.GetComponent<LevelItem>();
            if (item == null) { host.Log.Warn($"Editor item '{key}' has no LevelItem on its root; left out"); continue; }
            if (!seen.Add(item.Name)) { host.Log.Error($"Two editor items are named '{item.Name}'; the second ({key}) is left out"); continue; }
            list.Add(item);
        }
        return list.OrderBy(i => i._order).ToList();
    }
}
