/*
 * Checks how the pin-wheel (kit 1), the missile (2) and the bomb (3) ride on the doll, are welded
 * to it at launch and spend their uses. Strapped returns a kit attached to a doll that is not
 * launched yet; its callers start the doll first, then the kit, and press with useKit. The tests
 * on blasts, landings and arrows spawn loose bombs instead, so that no doll affects the result.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Items;
using Crashdoll.Game.Ragdoll;
using Crashdoll.Game.Tests.Hazards;
using Crashdoll.Game.Tests.Ragdoll;

namespace Crashdoll.Game.Tests.Kits;

public class KitTests
{
    private static (HazardWorld hw, Doll doll, Kit kit) Strapped(int kitId, Vector2 at)
    {
        var hw = new HazardWorld();
        var doll = hw.Doll(at, launch: false);
        var kit = hw.Spawn("Objects/Kit/" + kitId, Vector2.Zero).GetComponent<Kit>()!;
        Assert.True(kit.Attach(doll));
        // Gives the kit a frame on its part before the caller looks at it or launches.
        hw.h.Frame();
        return (hw, doll, kit);
    }

    [Fact]
    public void A_kit_rides_on_its_part_until_launch_then_is_welded_to_it()
    {
        var (hw, doll, kit) = Strapped(3, new Vector2(0, 30));
        var chest = doll.getPart("Chest")!;
        Assert.Same(chest.transform, kit.transform.parent);
        Assert.Equal(kit.localAttachPosition, kit.transform.localPosition);
        Assert.Equal(0f, kit.transform.localRotationZ);
        doll.StartSimulate(0f, null);
        kit.StartSimulate();
        // Before launch the kit follows its part as a child transform. At launch it drops the
        // parent, stops being kinematic and hangs on a joint, so that forces on the kit also reach
        // the doll.
        Assert.Null(kit.transform.parent);
        Assert.Same(chest.rigidbody, kit.joint!.connectedBody);
        Assert.False(kit.rigidbody!.isKinematic);
        hw.h.Seconds(1f);
        // After a second of simulation the two would have drifted apart if the joint did not hold.
        Assert.True(Vector2.Distance(chest.rigidbody!.position, kit.rigidbody.position) < 2f);
        kit.Detach();
        hw.h.Frame();
        Assert.Null(kit.joint);
    }

    [Fact]
    public void A_kit_naming_a_part_the_doll_lacks_is_not_attached()
    {
        var hw = new HazardWorld();
        var doll = hw.Doll(new Vector2(0, 30), launch: false);
        var kit = hw.Spawn("Objects/Kit/3", Vector2.Zero).GetComponent<Kit>()!;
        kit.partToAttach = "Tail";
        // A missing part is reported by the return value, and the kit is left without a parent.
        Assert.False(kit.Attach(doll));
        Assert.Null(kit.transform.parent);
    }

    [Fact]
    public void A_bomb_with_one_use_blows_on_the_first_press_and_returns_0()
    {
        var (hw, doll, kit) = Strapped(3, new Vector2(0, 30));
        doll.StartSimulate(0f, null);
        kit.StartSimulate();
        var bomb = (Bomb)kit;
        Assert.Equal(1, bomb.useCount);
        // The result is the number of uses left, 1 - 1 = 0; once the bomb has blown, a press gives
        // -1.
        Assert.Equal(0, bomb.useKit());
        Assert.True(bomb.isBlowUp);
        Assert.Equal(-1, bomb.useKit());                         // a second press is harmless
        hw.h.Frame();
        Assert.True(bomb.isDestroyed);
        Assert.Equal(new[] { "Explosion" }, hw.effects);
        Assert.Equal(new[] { (0.5f, 1f) }, hw.shakes);
        hw.h.Seconds(2f);
        Assert.True(DollWorld.AllFinite(doll));
    }

    /// <summary>
    /// Both cases come to 150 per unit of distance: 2 × 150 = 300 and 4 × 150 = 600. A normalised
    /// direction would give the same push at both distances.
    /// </summary>
    [Theory]
    [InlineData(2f, 300f)]
    [InlineData(4f, 600f)]
    public void A_bomb_blast_is_not_normalised_farther_bodies_get_more(float distance, float impulse)
    {
        var hw = new HazardWorld();
        hw.h.host.Physics.gravity = Vector2.Zero;
        var bomb = hw.Spawn("Objects/Kit/3", new Vector2(0, 50)).GetComponent<Bomb>()!;
        bomb.blowForce = 100f;
        var box = hw.Box(new Vector2(distance, 50), 1f, new Vector2(0.2f, 0.2f), gravity: false).GetComponent<Rigidbody>()!;
        hw.h.Frame();
        bomb.useKit();
        // No frame runs between the press and this check, so the blast must change the velocity
        // within useKit itself.
        Assert.True(Vector2.Distance(new Vector2(impulse, 0), box.velocity) < 0.5f, $"{box.velocity}");
    }

    [Fact]
    public void A_bomb_blows_on_a_hard_landing_but_not_a_soft_one()
    {
        var hw = new HazardWorld();
        var soft = hw.Spawn("Objects/Kit/3", new Vector2(-10, 3)).GetComponent<Bomb>()!;
        var hard = hw.Spawn("Objects/Kit/3", new Vector2(10, 3)).GetComponent<Bomb>()!;
        hw.h.Frame();
        // A spawned kit stays kinematic until it is launched, so a loose bomb has to be freed by
        // hand before it can fall.
        soft.rigidbody!.isKinematic = false;
        hard.rigidbody!.isKinematic = false;
        // Both bombs start 3 units up; only this extra downward speed separates the hard landing
        // from the soft one.
        hard.rigidbody.velocity = new Vector2(0, -60);
        hw.h.Seconds(1f);
        Assert.True(hard.isBlowUp && hard.isDestroyed);
        Assert.False(soft.isBlowUp);
    }

    [Fact]
    public void A_pin_wheel_with_two_uses_fires_twice_and_a_third_press_does_nothing()
    {
        var (hw, doll, kit) = Strapped(1, new Vector2(0, 5));
        var pw = (PinWheel)kit;
        pw.useCount = 2;
        doll.StartSimulate(0f, null);
        pw.StartSimulate();
        hw.h.Seconds(1f);
        float before = doll.hip!.rigidbody!.position.Y;
        Assert.Equal(1, pw.useKit());
        Assert.True(pw.blowing && pw.fan!.activeSelf);
        hw.h.Seconds(1.2f);
        Assert.True(doll.hip.rigidbody.position.Y > before + 3f, $"{before} -> {doll.hip.rigidbody.position.Y}");
        Assert.Equal(0, pw.useKit());
        // The third press also returns 0, so for the pin-wheel the result does not tell a last use
        // from a press without effect.
        Assert.Equal(0, pw.useKit());
        hw.h.Seconds(2f);
        Assert.False(pw.blowing || pw.fan.activeSelf);
        Assert.True(DollWorld.AllFinite(doll));
    }

    [Fact]
    public void A_missile_flies_up_lets_go_of_the_doll_and_blows_once_even_pressed_twice()
    {
        var (hw, doll, kit) = Strapped(2, new Vector2(0, 5));
        var m = (Missile)kit;
        m.useCount = 2;
        doll.StartSimulate(0f, null);
        m.StartSimulate();
        hw.h.Seconds(0.5f);
        float start = m.rigidbody!.position.Y;
        Assert.Equal(1, m.useKit());
        Assert.True(m.trailRenderer!.activeSelf);
        hw.h.Seconds(0.3f);
        // The press in mid-flight still takes a use, from 1 to 0, but must not lead to a second
        // blast.
        Assert.Equal(0, m.useKit());
        float top = 0f;
        // The height is noted only while the missile lives, so top ends as the last height before
        // the blast.
        Assert.True(hw.h.Until(() => { if (!m.isDestroyed) top = m.rigidbody.position.Y; return m.isDestroyed; }, 3f));
        Assert.True(top > start + 5f, $"{start} -> {top}");
        Assert.Equal(new[] { "Explosion" }, hw.effects);
        Assert.Equal(1, hw.w.play.useKitHides);
        // Leaves time for a second explosion to show up, if the extra press had caused one.
        hw.h.Seconds(2f);
        Assert.Equal(new[] { "Explosion" }, hw.effects);
        Assert.True(DollWorld.AllFinite(doll));
    }

    [Fact]
    public void An_arrow_into_a_bomb_sets_it_off_once()
    {
        var hw = new HazardWorld();
        var bomb = hw.Spawn("Objects/Kit/3", new Vector2(8, 20)).GetComponent<Bomb>()!;
        hw.h.Frame();
        bomb.rigidbody!.isKinematic = false;
        // Keeps the bomb level with the arrow, and rules out a hard landing as the cause of the
        // blast.
        bomb.rigidbody.useGravity = false;
        var arrow = hw.Spawn("Objects/Hazard/Arrow", new Vector2(0, 20)).GetComponent<Arrow>()!;
        hw.h.Frame();
        arrow.shoot();
        Assert.True(hw.h.Until(() => bomb.isDestroyed, 2f));
        Assert.True(bomb.isBlowUp);
        Assert.True(arrow.isDestroyed);
    }
}
