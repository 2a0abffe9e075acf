using System.Globalization;

namespace Crashdoll.Game.Items;

/// <summary>How a catalog id turns into resource paths and ownership keys. Ids are written in
/// plain decimal, never with leading zeros.</summary>
public static class ItemIds
{
    private static string Dec(int id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Ownership key: the shop type's name followed by the id ("VEHICLE7").</summary>
    public static string Key(SHOP_TYPE type, int id) => type + Dec(id);

    /// <summary>Template path of an item ("Objects/Vehicle/7").</summary>
    public static string TemplatePath(SHOP_TYPE type, int id) => "Objects/" + Folder(type) + "/" + Dec(id);

    /// <summary>Icon path of an item ("Icons/Vehicle/7").</summary>
    public static string IconPath(SHOP_TYPE type, int id) => "Icons/" + Folder(type) + "/" + Dec(id);

    /// <summary>Resource folder name of a kind: Skin, Vehicle, Prop or Map.</summary>
    public static string Folder(SHOP_TYPE type) => type switch
    {
        SHOP_TYPE.DOLL => "Skin",
        SHOP_TYPE.VEHICLE => "Vehicle",
        SHOP_TYPE.PROP => "Prop",
        _ => "Map",
    };
}
