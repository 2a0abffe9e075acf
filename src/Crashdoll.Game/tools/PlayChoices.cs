/*
 * Works out which ids a headless play accepts by looking at the template file names under the
 * resource root. Load lists the folder of each kind through Ids, then opens the kit files to fetch
 * their names, and fills an object whose setters are private. The lists serve as accepted option
 * values and KitList as help text.
 */
using System.Globalization;
using System.Text.Json;
using Crashdoll.Engine.Resources;

namespace Crashdoll.Game.Tools;

/// <summary>What a headless play can be given: the ids of the maps, doll skins, vehicles and kits
/// whose templates are in the resources (Objects/Map/0.json is map 0).</summary>
public sealed class PlayChoices
{
    public IReadOnlyList<int> maps { get; private init; } = [];
    public IReadOnlyList<int> skins { get; private init; } = [];
    public IReadOnlyList<int> vehicles { get; private init; } = [];
    public IReadOnlyList<int> kits { get; private init; } = [];
    /// <summary>Kit id to the name of its template ("PinWheel").</summary>
    public IReadOnlyDictionary<int, string> kitNames { get; private init; } = new Dictionary<int, string>();

    public static PlayChoices Load(string? resourcesRoot = null)
    {
        string? root = resourcesRoot ?? ResourceLoader.FindDefaultRoot();
        var kits = Ids(root, "Kit");
        var names = new Dictionary<int, string>();
        foreach (int k in kits)
        {
            // A kit whose file can't be read or parsed stays in the list without a name, so
            // KitList shows its bare id. The root is not null here, since Ids gives no kits for a
            // null root.
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root!, "Objects", "Kit", k.ToString(CultureInfo.InvariantCulture) + ".json")));
                if (doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) names[k] = n.GetString()!;
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException) { }
        }
        return new PlayChoices { maps = Ids(root, "Map"), skins = Ids(root, "Skin"), vehicles = Ids(root, "Vehicle"), kits = kits, kitNames = names };
    }

    private static List<int> Ids(string? root, string kind)
    {
        var ids = new List<int>();
        if (root == null) return ids;
        var folder = Path.Combine(root, "Objects", kind);
        if (!Directory.Exists(folder)) return ids;
        // NumberStyles.None takes digits only: "12.json" gives 12, while "-1.json" and "old.json"
        // are skipped, which leaves -1 free to mean "none".
        foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
            if (int.TryParse(Path.GetFileNameWithoutExtension(file), NumberStyles.None, CultureInfo.InvariantCulture, out int id)) ids.Add(id);
        // Directory enumeration promises no order.
        ids.Sort();
        return ids;
    }

    /// <summary>"1 PinWheel, 2 Missile, 3 Bomb".</summary>
    public string KitList() => kits.Count == 0 ? "none" :
        string.Join(", ", kits.Select(k => kitNames.TryGetValue(k, out var n) ? $"{k} {n}" : k.ToString(CultureInfo.InvariantCulture)));
}
