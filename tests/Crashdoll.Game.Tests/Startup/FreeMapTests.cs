/*
 * Checks that pressing play in the menu gives the player LEVEL0 but not LEVEL1, and adds one to
 * AmountUnlock.
 */
using Crashdoll.Engine;
using Crashdoll.Game.Economy;
using Crashdoll.Game.UI.Menu;

namespace Crashdoll.Game.Tests.Startup;

public class FreeMapTests
{
    [Fact]
    public void Going_to_play_owns_the_free_maps_once()
    {
        using var f = new BootFixture();
        Assert.True(f.UntilMenu());
        var pd = PlayerPersistentData.instance!;
        Assert.False(pd.hasShopItem("LEVEL0", 0));
        var menu = GameObject.FindObjectOfType<Recycled_MenuUIController>()!;
        menu.PressedPlayBtn();
        Assert.True(pd.hasShopItem("LEVEL0", 0));
        Assert.False(pd.hasShopItem("LEVEL1", 1));
        Assert.Equal(1, pd.AmountUnlock);
        // A second, direct call must leave the count at 1, because the map is already owned.
        Recycled_MenuUIController.OwnFreeMaps();
        Assert.Equal(1, pd.AmountUnlock);
    }
}
