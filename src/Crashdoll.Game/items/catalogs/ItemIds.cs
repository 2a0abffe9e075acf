namespace Crashdoll.Game.Items;

/// <summary>How a catalog id turns into resource paths and ownership keys (see <see cref="ItemId"/>).</summary>
public static class ItemIds
{
    /// <summary>Ownership key: the shop type's name followed by the id ("VEHICLE7").</summary>
    public static string Key(SHOP_TYPE type, int id) => new ItemId(type, id).Key;

    /// <summary>Template path of an item ("Objects/Vehicle/7").</summary>
    public static string TemplatePath(SHOP_TYPE type, int id) => new ItemId(type, id).TemplatePath;

    /// <summary>Icon path of an item ("Icons/Vehicle/7").</summary>
    public static string IconPath(SHOP_TYPE type, int id) => new ItemId(type, id).IconPath;

    /// <summary>Resource folder name of a kind: Skin, Vehicle, Kit, Prop or Map.</summary>
    public static string Folder(SHOP_TYPE type) => ItemId.FolderOf(type);
}
