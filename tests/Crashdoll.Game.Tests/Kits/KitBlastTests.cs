using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Items;
using Crashdoll.Game.Ragdoll;
using Crashdoll.Game.Tests.Hazards;

namespace Crashdoll.Game.Tests.Kits;

/// <summary>The rocket's and the bomb's blasts, and the thrust of the kits that fly.</summary>
public class KitBlastTests
{
    private static (HazardWorld hw, Doll doll, Kit kit) Launched(int kitId)
    {
        var hw = new HazardWorld();
        hw.h.host.Physics.gravity = Vector2.Zero;
        var doll = hw.Doll(new Vector2(0, 30), launch: false);
        var kit = hw.Spawn("Objects/Kit/" + kitId, Vector2.Zero).GetComponent<Kit>()!;
        Assert.True(kit.Attach(doll));
        hw.h.Frame();
        doll.StartSimulate(0f, null);
        kit.StartSimulate();
        hw.h.Frame();
        return (hw, doll, kit);
    }

    /// <summary>Pressed once or twice in the same step: the rocket lets go of the doll, then one blast
    /// pushes what is near by the force times its offset (not normalised), once.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_rockets_blast_lets_go_of_the_doll_first_and_pushes_what_is_near_once(int presses)
    {
        var (hw, doll, kit) = Launched(2);
        var m = (Missile)kit;
        m.useCount = presses;
        m.launchDuration = 0.1f;                                   // a short burn: it blows close by
        var box = hw.Box(m.rigidbody!.position + new Vector2(3, 0), 2f, new Vector2(0.3f, 0.3f), gravity: false).GetComponent<Rigidbody>()!;
        hw.h.Frame();
        bool heldAtBlast = true;
        Vector2 blastAt = default, boxAt = default;
        hw.w.feedback.onEffect = name =>
        {
            if (name != "Explosion") return;
            heldAtBlast = m.joint.Exists() && !m.joint!.isBroken;
            blastAt = m.transform.position.XY();
            boxAt = box.gameObject.transform.position.XY();
        };
        for (int i = 0; i < presses; i++) m.useKit();
        Assert.True(hw.h.Until(() => m.isDestroyed, 2f));
        hw.h.Frames(3);

        Assert.Equal(new[] { "Explosion" }, hw.effects);
        Assert.Single(hw.shakes);
        Assert.False(heldAtBlast, "the rocket was still strapped to the doll when it blew");
        var expected = m.blowForce * (boxAt - blastAt) / box.mass;
        Assert.True(Vector2.Distance(expected, box.velocity) < 0.05f * expected.Length(), $"{box.velocity} vs {expected}");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]                                    // a wall is no ground: the bomb bounces off
    public void A_bomb_blows_on_a_hard_landing_only_on_the_ground(bool ground, bool blows)
    {
        var hw = new HazardWorld();
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0, 20, 0);
        wall.AddComponent<BoxCollider>().size = new Vector2(10, 2);
        if (ground) wall.AddComponent<Ground>();
        var bomb = hw.Spawn("Objects/Kit/3", new Vector2(0, 26)).GetComponent<Bomb>()!;
        hw.h.Frame();
        bomb.rigidbody!.isKinematic = false;
        bomb.rigidbody.velocity = new Vector2(0, -60);
        hw.h.Seconds(0.5f);
        Assert.Equal(blows, bomb.isBlowUp);
        Assert.Equal(blows, bomb.isDestroyed);
    }

    /// <summary>The rocket's and the pin-wheel's thrust is scaled by the time scale: in slow motion
    /// they push half as hard per second of game time, as everything else slows with it.</summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    public void The_thrust_of_a_flying_kit_follows_the_time_scale(int kitId, bool slow)
    {
        var (hw, doll, kit) = Launched(kitId);
        float force = kit is Missile mi ? mi.launchForce : ((PinWheel)kit).launchForce;
        if (slow) hw.w.time.slowTime(30f);
        hw.h.Frame();
        float scale = hw.h.host.Time.timeScale;
        Assert.Equal(slow ? 0.5f : 1f, scale);
        var before = Momentum(doll, kit);
        float t0 = hw.h.host.Time.fixedTime;
        kit.useKit();
        while (hw.h.host.Time.fixedTime - t0 < 0.5f) hw.h.Frame();
        float t = hw.h.host.Time.fixedTime - t0;
        float gained = (Momentum(doll, kit) - before).Y;
        Assert.InRange(gained, 0.9f * force * scale * t, 1.1f * force * scale * t);
    }

    private static Vector2 Momentum(Doll doll, Kit kit)
    {
        var m = kit.rigidbody!.mass * kit.rigidbody.velocity;
        foreach (var p in doll.parts.Values) m += p.rigidbody!.mass * p.rigidbody.velocity;
        return m;
    }
}
