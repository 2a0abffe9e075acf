/*
 * Checks that resetting a level ends a trap's series of shots midway. One test covers the arrow
 * shower and the blade turret through a shared fired delegate: a doll sets the trap off, the level
 * is reset after the first shot, and the count must then stay still.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Items;
using Crashdoll.Game.Levels;

namespace Crashdoll.Game.Tests.Hazards;

public class RearmTests
{
    /// <summary>
    /// Inactive objects are included and destroyed ones left out.
    /// </summary>
    private static int Live<T>() where T : Component => GameObject.FindObjectsOfType<T>(true).Count(c => !c.isDestroyed);

    /// <summary>The level resets its traps before the next play while a series is still running:
    /// nothing more is fired into the new play until a doll sets the trap off again.</summary>
    [Theory]
    [InlineData("shower")]
    [InlineData("blade turret")]
    public void A_series_still_running_when_the_level_resets_fires_nothing_more(string what)
    {
        var hw = new HazardWorld();
        hw.h.host.Physics.gravity = Vector2.Zero;
        var level = new GameObject("Map").AddComponent<Level>();
        Func<int> fired;
        if (what == "shower")
        {
            var shower = hw.Spawn("Objects/Hazard/ArrowShower", new Vector2(100, 40), 180f).GetComponent<ArrowShower>()!;
            shower.arrowCount = 5;
            shower.delayShoot = 0.5f;
            fired = () => Live<Arrow>();
        }
        else
        {
            var turret = hw.Spawn("Objects/Prop/1", new Vector2(90, 20)).GetComponent<BladeTurret>()!;
            turret.arrowCount = 5;
            // Five shots 0.5 seconds apart last about 2 seconds, so the reset falls inside the
            // series and the later 3 second wait outlasts it.
            turret.delayShoot = 0.5f;
            fired = () => turret.shotsFired;
        }
        hw.h.Frame();
        var doll = hw.Doll(new Vector2(100, 22));
        Assert.True(hw.h.Until(() => fired() > 0, 1f));
        // The doll goes before the reset, so it cannot set the trap off again.
        GameObject.Destroy(doll.gameObject);
        hw.h.Frame();

        level.ResetLevel();
        hw.h.Frame();
        int after = fired();
        hw.h.Seconds(3f);
        Assert.Equal(after, fired());
        if (what == "shower") Assert.Equal(0, Live<Arrow>());
    }
}
