namespace Crashdoll.Game.Items;

/// <summary>The kinds of item sold; the member name prefixes the ownership key ("DOLL5", "VEHICLE6", "LEVEL3").</summary>
public enum SHOP_TYPE
{
    DOLL = 0,
    VEHICLE = 1,
    PROP = 2,
    LEVEL = 3,
    KIT = 4,
}
