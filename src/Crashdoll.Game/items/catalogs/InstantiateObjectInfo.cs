namespace Crashdoll.Game.Items;

/// <summary>One catalog entry: the item's id (also its position in the catalog), its shop name and its price in coins.</summary>
public sealed class InstantiateObjectInfo
{
    public int ID;
    public string name;
    public int price;

    public InstantiateObjectInfo(int ID, string name, int price)
    {
        this.ID = ID;
        this.name = name;
        this.price = price;
    }

    public override string ToString() => $"{ID} {name} ({price})";
}
