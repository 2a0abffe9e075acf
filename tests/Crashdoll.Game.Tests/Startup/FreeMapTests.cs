using Crashdoll.Game.Economy;

namespace Crashdoll.Game.Tests.Startup;

public class FreeMapTests
{
    [Fact]
    public void The_menu_owns_the_free_maps_once()
    {
        using var f = new BootFixture();
        Assert.True(f.UntilMenu());
        var pd = PlayerPersistentData.instance!;
        Assert.True(pd.hasShopItem("LEVEL0", 0));
        Assert.False(pd.hasShopItem("LEVEL1", 1));
        int unlocked = pd.AmountUnlock;
        Assert.Equal(1, unlocked);

        f.Launch();
        Assert.True(f.UntilMenu());
        Assert.Equal(unlocked, PlayerPersistentData.instance!.AmountUnlock);
    }
}
