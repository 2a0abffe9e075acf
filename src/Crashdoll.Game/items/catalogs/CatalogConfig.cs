using Crashdoll.Game.Startup;
using System.Text.Json;
using Crashdoll.Engine;

namespace Crashdoll.Game.Items;

/// <summary>
/// A catalog read from a packed JSON array of {"ID", "Name", "Price"} objects. Entries keep file
/// order; the shipped catalogs number their entries 0, 1, 2... so that position and id agree.
/// </summary>
public abstract class CatalogConfig
{
    /// <summary>The entries in file order; filled by <see cref="Init()"/>.</summary>
    public List<InstantiateObjectInfo> _data = new();

    /// <summary>Resource path of the catalog ("Config/Skin").</summary>
    public abstract string resourcePath { get; }

    /// <summary>The error line logged when the catalog cannot be read.</summary>
    public abstract string missingLine { get; }

    /// <summary>Why the last <see cref="Init()"/> failed, or null when it succeeded.</summary>
    public string? problem { get; private set; }

    public int Count => _data.Count;

    /// <summary>The entry with that id, or null.</summary>
    public InstantiateObjectInfo? Find(int id)
    {
        if (id >= 0 && id < _data.Count && _data[id].ID == id) return _data[id];
        foreach (var e in _data) if (e.ID == id) return e;
        return null;
    }

    /// <summary>Reads the catalog from the running host's resources.</summary>
    public bool Init() => Init(GameHost.Current ?? throw new InvalidOperationException("no running game"));

    /// <summary>Replaces <see cref="_data"/> with the entries of the resource. False when the
    /// resource is missing or is not a JSON array; the list then stays empty.</summary>
    public bool Init(GameHost host)
    {
        _data = new List<InstantiateObjectInfo>();
        problem = null;
        var log = host.Log;
        var text = host.Resources.LoadText(resourcePath);
        if (text == null)
        {
            log.Error(missingLine);
            problem = $"{resourcePath}: missing";
            return false;
        }

        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            log.Error(missingLine + " (" + resourcePath + " is not valid JSON: " + e.Message + ")");
            problem = $"{resourcePath}: not valid JSON";
            return false;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                log.Error(missingLine + " (" + resourcePath + " is not a JSON array)");
                problem = $"{resourcePath}: not a list";
                return false;
            }
            int index = 0;
            foreach (var el in doc.RootElement.EnumerateArray())
            {
                _data.Add(ReadEntry(el, index, log));
                index++;
            }
        }
        return true;
    }

    // A broken entry still takes its place so that positions keep matching ids; a missing price
    // makes the item unaffordable rather than free.
    private InstantiateObjectInfo ReadEntry(JsonElement el, int index, Engine.Services.Log log)
    {
        int? id = ReadInt(el, "ID");
        string? name = el.ValueKind == JsonValueKind.Object && el.TryGetProperty("Name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        int? price = ReadInt(el, "Price");
        if (id == null || name == null || price == null)
            log.Warn($"{resourcePath}: entry {index} lacks ID, Name or Price; using id {id ?? index}");
        else if (id != index)
            log.Warn($"{resourcePath}: entry {index} has ID {id}; ids should follow file order");
        return new InstantiateObjectInfo(id ?? index, name ?? "", price ?? int.MaxValue);
    }

    private static int? ReadInt(JsonElement el, string key)
    {
        if (el.ValueKind != JsonValueKind.Object || !el.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number) return null;
        if (v.TryGetInt32(out int i)) return i;
        if (v.TryGetDouble(out double d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        return null;
    }
}

/// <summary>Doll skins ("Config/Skin"); ownership keys "DOLL" + id.</summary>
public sealed class SkinConfig : CatalogConfig
{
    private static SkinConfig? _instance { get => HostSlot.Raw<SkinConfig>(); set => HostSlot.SetRaw(value); }
    public static SkinConfig Instance => _instance ??= new SkinConfig();
    public override string resourcePath => "Config/Skin";
    public override string missingLine => "SkinConfig::Init: Config is null.";
}

/// <summary>Vehicles ("Config/Vehicle"); ownership keys "VEHICLE" + id.</summary>
public sealed class VehicleConfig : CatalogConfig
{
    private static VehicleConfig? _instance { get => HostSlot.Raw<VehicleConfig>(); set => HostSlot.SetRaw(value); }
    public static VehicleConfig Instance => _instance ??= new VehicleConfig();
    public override string resourcePath => "Config/Vehicle";
    public override string missingLine => "StickmanConfig::Init: Config is null.";
}

/// <summary>Built-in maps ("Config/Map"); ownership keys "LEVEL" + id.</summary>
public sealed class MapConfig : CatalogConfig
{
    private static MapConfig? _instance { get => HostSlot.Raw<MapConfig>(); set => HostSlot.SetRaw(value); }
    public static MapConfig Instance => _instance ??= new MapConfig();
    public override string resourcePath => "Config/Map";
    public override string missingLine => "MapConfig::Init: Config is null.";
}

/// <summary>Props for the prop places ("Config/Prop"); ownership keys "PROP" + id.</summary>
public sealed class PropConfig : CatalogConfig
{
    private static PropConfig? _instance { get => HostSlot.Raw<PropConfig>(); set => HostSlot.SetRaw(value); }
    public static PropConfig Instance => _instance ??= new PropConfig();
    public override string resourcePath => "Config/Prop";
    public override string missingLine => "StickmanConfig::Init: Config is null.";
}
