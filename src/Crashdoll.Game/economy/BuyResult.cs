namespace Crashdoll.Game.Economy;

/// <summary>What a purchase (<see cref="PlayerPersistentData.TryBuy"/>) did.</summary>
public enum BuyResult
{
    /// <summary>The coins were taken and the item is owned (or the kit's stock grew).</summary>
    Bought,
    /// <summary>The balance is below the price; nothing changed.</summary>
    TooFewCoins,
    /// <summary>The item was owned already; nothing changed.</summary>
    AlreadyOwned,
    /// <summary>The item cannot be bought with coins (it comes with a reward, or is no item); nothing changed.</summary>
    NotForSale,
    /// <summary>The purchase ran inside a batch that rolled back; nothing changed.</summary>
    NotKept,
}
