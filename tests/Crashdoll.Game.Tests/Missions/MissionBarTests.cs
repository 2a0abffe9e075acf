using Crashdoll.Game.Economy;
using Crashdoll.Game.Economy.Missions;

namespace Crashdoll.Game.Tests.Missions;

public class MissionBarTests
{
    [Fact]
    public void Debug_bar_on_menu()
    {
        using var f = new MissionFixture();
        Assert.NotNull(f.book.table);
        Assert.NotNull(Crashdoll.Game.UI.Missions.MissionProgress.instance);
        Assert.True(f.bar.gameObject.activeInHierarchy, "strip");
        Assert.True(f.bar.ui.gameObject.activeInHierarchy, "ui");
    }
}
