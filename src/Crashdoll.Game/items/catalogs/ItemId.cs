using System.Globalization;

namespace Crashdoll.Game.Items;

/// <summary>
/// The identity of a catalog item: its kind and its catalog id. It gives the ownership key the
/// player data stores ("VEHICLE3"), the template path ("Objects/Vehicle/3") and the icon path
/// ("Icons/Vehicle/3"). Ids are written in plain decimal, never with leading zeros; id -1 is the
/// pickers' "none" entry.
/// </summary>
public readonly record struct ItemId(SHOP_TYPE type, int id)
{
    public static ItemId Doll(int id) => new(SHOP_TYPE.DOLL, id);
    public static ItemId Vehicle(int id) => new(SHOP_TYPE.VEHICLE, id);
    public static ItemId Kit(int id) => new(SHOP_TYPE.KIT, id);
    public static ItemId Prop(int id) => new(SHOP_TYPE.PROP, id);
    public static ItemId Level(int id) => new(SHOP_TYPE.LEVEL, id);

    /// <summary>Ownership key (also a kit's stock key): the kind's name followed by the id, "VEHICLE3", "KIT1", "LEVEL0".</summary>
    public string Key => type.ToString() + Dec(id);

    /// <summary>Template path: "Objects/Skin/5", "Objects/Vehicle/3", "Objects/Prop/2", "Objects/Kit/1", "Objects/Map/0".</summary>
    public string TemplatePath => "Objects/" + Folder + "/" + Dec(id);

    /// <summary>Icon path: "Icons/Skin/5", "Icons/Vehicle/3"...</summary>
    public string IconPath => "Icons/" + Folder + "/" + Dec(id);

    /// <summary>The resource folder of the kind: Skin, Vehicle, Kit, Prop or Map (the kind's own name for kinds without resources).</summary>
    public string Folder => FolderOf(type);

    /// <summary>True for the "none" entry of a picker.</summary>
    public bool IsNone => id < 0;

    public override string ToString() => Key;

    public static string FolderOf(SHOP_TYPE type) => type switch
    {
        SHOP_TYPE.DOLL => "Skin",
        SHOP_TYPE.VEHICLE => "Vehicle",
        SHOP_TYPE.KIT => "Kit",
        SHOP_TYPE.PROP => "Prop",
        SHOP_TYPE.LEVEL => "Map",
        _ => type.ToString(),
    };

    /// <summary>Reads an ownership key ("DOLL14", "LEVEL0"): the name of an item kind and a
    /// non-negative id in plain decimal. False for anything else.</summary>
    public static bool TryParse(string? key, out ItemId item)
    {
        item = default;
        if (string.IsNullOrEmpty(key)) return false;
        int letters = 0;
        while (letters < key.Length && key[letters] >= 'A' && key[letters] <= 'Z') letters++;
        if (letters == 0 || letters == key.Length) return false;
        SHOP_TYPE type;
        switch (key.AsSpan(0, letters))
        {
            case "DOLL": type = SHOP_TYPE.DOLL; break;
            case "VEHICLE": type = SHOP_TYPE.VEHICLE; break;
            case "KIT": type = SHOP_TYPE.KIT; break;
            case "PROP": type = SHOP_TYPE.PROP; break;
            case "LEVEL": type = SHOP_TYPE.LEVEL; break;
            default: return false;
        }
        var number = key.AsSpan(letters);
        if (number.Length > 1 && number[0] == '0') return false;
        foreach (char c in number) if (c < '0' || c > '9') return false;
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int id)) return false;
        item = new ItemId(type, id);
        return true;
    }

    private static string Dec(int id) => id.ToString(CultureInfo.InvariantCulture);
}
