/*
 * Runs the arrow shower, the two turrets and the exploding blade in a simulated world and checks
 * how many shots they fire, what a hit does and how they are re-armed. Each test spawns a
 * template, steps the world by frames or seconds, and reads the state the shooter or the blade
 * exposes. In the shower and turret tests the doll comes in only after a first frame, and its
 * arrival sets off the shooting. Count tells whether a re-arm has cleared the arrows out of the
 * scene.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Items;
using Crashdoll.Game.Tests.Ragdoll;

namespace Crashdoll.Game.Tests.Hazards;

public class ShooterTests
{
    /// <summary>
    /// The filter matters because a search may still return an object that is already marked as
    /// destroyed, and such an arrow must not count as left over.
    /// </summary>
    private static int Count<T>() where T : Component => GameObject.FindObjectsOfType<T>(true).Count(c => !c.isDestroyed);

    [Fact]
    public void An_arrow_shower_of_3_volleys_fires_six_arrows_in_pairs_once_until_re_armed()
    {
        var hw = new HazardWorld();
        var shower = hw.Spawn("Objects/Hazard/ArrowShower", new Vector2(100, 40), 180f).GetComponent<ArrowShower>()!;
        // Three volleys of two arrows make the six expected below: 2 at first, 4 after the 0.5 s
        // delay, then 6.
        shower.arrowCount = 3;
        shower.delayShoot = 0.5f;
        hw.h.Frame();
        hw.Doll(new Vector2(100, 20));
        Assert.True(hw.h.Until(() => shower.arrows.Count > 0, 1f));
        Assert.False(shower.canAttack);
        Assert.Equal(2, shower.arrows.Count);
        var first = shower.arrows.Select(a => a.GetComponent<Arrow>()!).ToList();
        Assert.All(first, a => Assert.True(Vector3.Distance(new Vector3(0, -1, 0), a.shootVector) < 1e-4f)); // they fall
        Assert.All(first, a => Assert.Null(a.transform.parent));
        hw.h.Seconds(0.5f);
        Assert.Equal(4, shower.arrows.Count);
        // Two seconds would leave room for four more volleys, so a count of 6 shows that the
        // shower stops by itself after the third.
        hw.h.Seconds(2f);
        Assert.Equal(6, shower.arrows.Count);
        Assert.All(shower.arrows, a => Assert.InRange(a.GetComponent<Arrow>()!.shootVector.Y, -1.01f, -0.99f));

        shower.allowShoot();
        hw.h.Frame();
        Assert.True(shower.canAttack);
        Assert.Empty(shower.arrows);
        Assert.Equal(0, Count<Arrow>());
    }

    [Fact]
    public void An_arrow_turret_fires_its_editor_count_then_10_shots_after_every_reset()
    {
        var hw = new HazardWorld();
        var turret = hw.Spawn("Objects/Prop/0", new Vector2(0, 0.6f)).GetComponent<ArrowTurret>()!;
        hw.h.Frame();
        // The spawned turret brings 4 shots and ResetObject sets 10, while shotsFired runs on
        // across the reset, so the total at the end is 4 + 10 = 14.
        Assert.Equal(4, turret.arrowCount);
        var doll = hw.Doll(new Vector2(14, 12));
        Assert.True(hw.h.Until(() => turret.shotsFired >= 1, 1f));
        float aim = turret.aimer!.rotationZ;
        Assert.InRange(aim, 0f, 90f);                              // up and to the right, where the doll is
        hw.h.Seconds(4f);
        Assert.Equal(4, turret.shotsFired);
        Assert.False(turret.canAttack);

        turret.ResetObject();
        HazardReset.ResetAll();
        hw.h.Frame();
        Assert.Equal(0, Count<Arrow>());
        Assert.Equal((10, true), (turret.arrowCount, turret.canAttack));
        // The first doll is taken away and a second one put on the other side, so the new shots
        // come from a fresh trigger and not from the old target.
        GameObject.Destroy(doll.gameObject);
        hw.h.Frame();
        hw.Doll(new Vector2(-14, 12));
        hw.h.Seconds(8f);
        Assert.False(turret.canAttack, "re-armed turret was not triggered again");
        Assert.Equal(14, turret.shotsFired);
    }

    [Fact]
    public void A_blade_turret_logs_its_trigger_and_its_blade_sticks_into_the_doll_then_blows_with_slow_motion()
    {
        var hw = new HazardWorld();
        // Without gravity neither the doll nor the blade drops, so the shot is not spoiled by a
        // fall.
        hw.h.host.Physics.gravity = Vector2.Zero;
        var turret = hw.Spawn("Objects/Prop/1", new Vector2(0, 20)).GetComponent<BladeTurret>()!;
        turret.arrowCount = 1;
        hw.h.Frame();
        var doll = hw.Doll(new Vector2(10, 22));
        var hits = new List<int>();
        // Listens on all parts because the test does not fix which one the blade meets; a single
        // entry in the list then proves a single hit.
        foreach (var p in doll.parts.Values) p.OnHit += (d, _) => hits.Add(d);
        ExplodingBlade? blade = null;
        // The wait ends when canAttach turns false, that is when the blade has stuck, and not as
        // soon as it is fired.
        Assert.True(hw.h.Until(() => (blade = GameObject.FindObjectOfType<ExplodingBlade>()) != null && !blade.canAttach, 2f));
        Assert.NotNull(blade!.joint);
        Assert.Single(hits);
        Assert.Contains(hits[0], new[] { 26, 35, 43 });            // 35 × the part's multiplier
        Assert.True(hw.h.Until(() => blade.isDestroyed, 1.5f));
        Assert.Contains("Explosion", hw.effects);
        Assert.Equal(0.5f, hw.h.host.Time.timeScale);              // the blast held on a body slows the game
        Assert.False(turret.canAttack);
        turret.allowShoot();
        Assert.True(turret.canAttack);
        Assert.True(DollWorld.AllFinite(doll));
    }

    [Fact]
    public void A_blade_that_meets_something_fixed_blows_up_at_once()
    {
        var hw = new HazardWorld();
        // No doll is spawned here, so the blade can only meet the scenery.
        var blade = hw.Spawn("Objects/Hazard/ExplodingBlade", new Vector2(0, 1.5f), -90f).GetComponent<ExplodingBlade>()!;
        hw.h.Frame();
        blade.shoot();
        Assert.True(hw.h.Until(() => blade.isDestroyed, 1f));
        // Time keeps its normal speed, unlike after the blast on a body in the test above, which
        // halves it.
        Assert.Equal(1f, hw.h.host.Time.timeScale);
    }
}
