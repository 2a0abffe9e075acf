namespace Crashdoll.Game.Items;

/// <summary>The kinds of item sold; the member name prefixes the ownership key ("DOLL5", "VEHICLE6", "KIT1", "LEVEL3").</summary>
public enum SHOP_TYPE
{
    NONE = 0,
    DOLL = 1,
    VEHICLE = 2,
    KIT = 3,
    PROP = 4,
    COIN = 5,
    LEVEL = 6,
}
