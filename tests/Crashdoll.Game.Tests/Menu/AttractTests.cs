/*
 * Runs the menu for two simulated minutes and watches the dolls and vehicles that its attract
 * stage makes behind it. Limits are checked on every frame, while totals, launch powers and side
 * effects are checked after the loop.
 */
using Crashdoll.Engine;
using Crashdoll.Game.Items;
using Crashdoll.Game.Ragdoll;
using Crashdoll.Game.UI.Menu;

namespace Crashdoll.Game.Tests.Menu;

public class AttractTests
{
    [Fact]
    public void Behind_the_menu_a_doll_rides_off_every_five_seconds_and_no_more_than_six_are_kept_over_two_minutes()
    {
        using var f = new MenuFixture();
        var attract = f.menu.stage.attract;
        var powers = new Dictionary<Vehicle, float>();
        int most = 0;
        for (int i = 0; i < 120 * 60; i++)
        {
            f.h.Frame();
            // A doll already being destroyed is left out, so the count is of those still kept.
            var dolls = GameObject.FindObjectsOfType<Doll>(true).Count(d => d.Exists() && !d.gameObject.isDestroying);
            most = Math.Max(most, dolls);
            Assert.True(dolls <= 6, $"{dolls} dolls at {i / 60f:0.00} s");
            Assert.True(attract.dollCreates.Count <= 6 && attract.vehicleCreates.Count == attract.dollCreates.Count);
            // Power is noted when a vehicle is first seen running, because older vehicles leave
            // the list before the loop ends.
            foreach (var v in attract.vehicleCreates)
                if (v.Exists() && v.running && !powers.ContainsKey(v)) powers[v] = v.dismountPower;
        }
        // One at the start, then every 5 s: 0, 5, ... 115 s, and the one at 120 s is just made.
        Assert.InRange(attract.spawned, 24, 25);
        // Exactly six shows that the limit was reached, not merely respected.
        Assert.Equal(6, most);
        Assert.True(powers.Count >= 20, $"{powers.Count} rides seen");
        Assert.All(powers.Values, p => Assert.InRange(p, 0.8f, 1f));
        Assert.All(attract.dollCreates, d => Assert.False(d.allowSound));
        Assert.All(attract.vehicleCreates, v => Assert.False(v.allowSound));
        // The menu's dolls earn nothing and break nothing of the game's.
        Assert.Equal(5000, Crashdoll.Game.Economy.PlayerPersistentData.instance!.Coin);
        Assert.Empty(f.host.HookErrors);
    }
}
