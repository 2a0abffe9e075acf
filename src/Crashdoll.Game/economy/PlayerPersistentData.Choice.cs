using Crashdoll.Game.Items;

namespace Crashdoll.Game.Economy;

public sealed partial class PlayerPersistentData
{
    /// <summary>
    /// The doll the player last chose in a play's doll list, kept between plays and launches: a
    /// play started from the player's own screens starts with it. Reads as the first doll when
    /// nothing was chosen yet or the stored one is no longer owned.
    /// </summary>
    public int chosenSkin
    {
        get
        {
            int id = P.GetInt(PrefKeys.ChosenSkin, 0);
            return id > 0 && hasShopItem(ItemId.Doll(id)) ? id : 0;
        }
        set => P.SetInt(PrefKeys.ChosenSkin, Math.Max(0, value));
    }
}
