/*
 * Checks what arrows, explosives, meteors and meteor showers do to dolls, walls and each other.
 * Some tests call attach, PushAll or BlowUp directly so that the outcome does not hang on a
 * flight, while others let the projectile travel and wait with Until for the contact. A spawned
 * arrow or bomb gets a frame before it is fired or set off, and destruction is usually read after
 * a further frame. Results are taken from the bodies' velocities, the joints and the effect, shake
 * and vibration lists of HazardWorld.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Ragdoll;
using Crashdoll.Game.Tests.Ragdoll;

namespace Crashdoll.Game.Tests.Hazards;

public class ProjectileTests
{
    [Fact]
    public void An_arrow_at_speed_30_in_a_foot_deals_22_sticks_with_a_weld_stops_the_doll_and_drags_the_foot()
    {
        var hw = new HazardWorld();
        var doll = hw.Doll(new Vector2(0, 40));
        hw.h.Frames(2);
        var foot = doll.getPart("RightFoot")!;
        var hits = new List<(int damage, string part)>();
        foreach (var p in doll.parts.Values) p.OnHit += (d, part) => hits.Add((d, part.name));

        // The arrow starts 5 units left of the foot and unrotated, so its flight direction is (1,
        // 0, 0) and the push on the foot goes to the right.
        var arrow = hw.Spawn("Objects/Hazard/Arrow", foot.transform.position.XY() - new Vector2(5, 0)).GetComponent<Arrow>()!;
        hw.h.Frame();
        Assert.Equal(30f, arrow.speed);
        arrow.shoot();
        Assert.True(arrow.flying);
        Assert.Equal(new Vector3(1, 0, 0), arrow.shootVector);
        arrow.attach(foot.rigidbody!.attachedColliders[0]);

        Assert.Equal(new[] { (22, "RightFoot") }, hits);
        Assert.Equal("RightFoot", arrow.attachedName);
        Assert.False(arrow.canAttach || arrow.flying);
        Assert.False(arrow.collider!.isTrigger);
        Assert.Same(foot.rigidbody, arrow.joint!.connectedBody);
        // The arrow has just become a solid collider while lodged in the doll. Ignoring collisions
        // with the hip, a part it did not strike, keeps the two from shoving each other apart.
        Assert.True(hw.h.host.Physics.GetIgnoreCollision(doll.hip!.rigidbody!.attachedColliders[0], arrow.collider));
        // Every part was stopped, then the foot got the arrow's push of 300 along its flight.
        Assert.Equal(Vector2.Zero, doll.hip.rigidbody.velocity);
        Assert.True(foot.rigidbody.velocity.X > 100f);
        Assert.Contains(80, hw.vibrations);

        hits.Clear();
        arrow.attach(doll.getPart("Head")!.rigidbody!.attachedColliders[0]);
        Assert.Empty(hits);                                       // a stuck arrow sticks nowhere else
        hw.h.Seconds(2f);
        Assert.True(DollWorld.AllFinite(doll));
    }

    [Fact]
    public void A_flying_arrow_sticks_into_a_static_wall_it_meets_and_flies_on_through_triggers()
    {
        var hw = new HazardWorld();
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(5, 20, 0);
        // The trigger covers x from 4 to 6 and the wall's near face is at 11.5, so the arrow has
        // to cross the zone before it can reach the wall.
        var zc = zone.AddComponent<BoxCollider>();
        zc.size = new Vector2(2, 10);
        zc.isTrigger = true;
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(12, 20, 0);
        wall.AddComponent<BoxCollider>().size = new Vector2(1, 10);
        var arrow = hw.Spawn("Objects/Hazard/Arrow", new Vector2(0, 20)).GetComponent<Arrow>()!;
        hw.h.Frame();
        arrow.shoot();
        arrow.attach(zc);
        Assert.True(arrow.flying && arrow.canAttach);             // a trigger only buzzes
        Assert.True(hw.h.Until(() => !arrow.flying, 3f));
        Assert.Equal("Wall", arrow.attachedName);
        // The wall has no Rigidbody, so there is no body to connect to and the joint holds the
        // arrow to the world instead.
        Assert.Null(arrow.joint!.connectedBody);
        // The position is that of the arrow's origin, which may stop as much as 2 units short of
        // the wall's face because the shaft reaches ahead of it.
        Assert.InRange(arrow.transform.position.X, 9.5f, 11.6f);
        hw.h.Seconds(1f);
        Assert.InRange(arrow.transform.position.Y, 19.9f, 20.1f);  // welded to the world, it does not fall
    }

    [Fact]
    public void An_arrow_into_an_explosive_blows_it_up_and_is_gone()
    {
        var hw = new HazardWorld();
        var barrel = hw.Spawn("Objects/Hazard/Explosive", new Vector2(10, 1)).GetComponent<Explosive>()!;
        var arrow = hw.Spawn("Objects/Hazard/Arrow", new Vector2(0, 1)).GetComponent<Arrow>()!;
        hw.h.Frame();
        arrow.shoot();
        Assert.True(hw.h.Until(() => barrel.isDestroyed, 2f));
        hw.h.Frame();
        Assert.True(arrow.isDestroyed);
        // One entry in the list also shows that the barrel went off a single time, although it was
        // struck by an arrow that kept no hold on it.
        Assert.Equal(new[] { "Explosion" }, hw.effects);
    }

    [Fact]
    public void An_explosion_reaching_two_parts_of_one_doll_stops_the_doll_pushes_the_hip_and_the_second_part()
    {
        var hw = new HazardWorld();
        var doll = hw.Doll(new Vector2(0, 40));
        hw.h.Frames(2);
        var bomb = hw.Spawn("Objects/Hazard/Explosive", new Vector2(-10, 40)).GetComponent<Explosive>()!;
        hw.h.Frame();
        // The upward speed of 50 gives every part something to lose, so a velocity of zero further
        // down proves that the doll was stopped and was not simply at rest.
        foreach (var p in doll.parts.Values) p.rigidbody!.velocity = new Vector2(0, 50);
        var head = doll.getPart("Head")!;
        var hand = doll.getPart("LeftHand")!;
        var at = bomb.transform.position.XY();

        // Order matters here. The head comes first, so it is the part that finds the doll: the
        // doll is stopped and the hip is pushed in its place. The hand comes second and gets a
        // push of its own.
        bomb.PushAll(at, new[] { head.rigidbody!.attachedColliders[0], hand.rigidbody!.attachedColliders[0] });

        var hip = doll.hip!.rigidbody!;
        // The expected speed is the unit direction from the bomb times blowForce, divided by the
        // part's mass. That holds only because the old velocity was cleared before the push; the 5
        // percent margin would not hide a leftover 50 on a slower push.
        var expectHip = Vector2.Normalize(hip.position - at) * bomb.blowForce / hip.mass;
        var expectHand = Vector2.Normalize(hand.rigidbody.position - at) * bomb.blowForce / hand.rigidbody.mass;
        Assert.True(Vector2.Distance(expectHip, hip.velocity) < 0.05f * expectHip.Length(), $"{hip.velocity} vs {expectHip}");
        Assert.True(Vector2.Distance(expectHand, hand.rigidbody.velocity) < 0.05f * expectHand.Length(), $"{hand.rigidbody.velocity}");
        Assert.Equal(Vector2.Zero, head.rigidbody.velocity);      // the part that found the doll is only stopped
        Assert.Equal(Vector2.Zero, doll.getPart("RightFoot")!.rigidbody!.velocity);
    }

    [Fact]
    public void A_blow_up_with_nothing_in_range_still_shakes_shows_buzzes_and_goes_once()
    {
        var hw = new HazardWorld();
        var bomb = hw.Spawn("Objects/Hazard/Explosive", new Vector2(0, 60)).GetComponent<Explosive>()!;
        hw.h.Frame();
        bomb.BlowUp();
        // The second call comes before any frame has run, so the bomb must refuse it by itself. A
        // repeat would show up as a second entry in the shake, effect and vibration lists.
        bomb.BlowUp();
        hw.h.Frame();
        Assert.True(bomb.isDestroyed);
        Assert.Equal(new[] { (0.4f, 0.5f) }, hw.shakes);
        Assert.Equal(new[] { "Explosion" }, hw.effects);
        Assert.Equal(new[] { 80 }, hw.vibrations);
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(40f, true)]
    public void An_explosive_blows_only_when_hit_harder_than_its_trigger_force(float speed, bool blows)
    {
        var hw = new HazardWorld();
        var bomb = hw.Spawn("Objects/Hazard/Explosive", new Vector2(0, 0.1f)).GetComponent<Explosive>()!;
        // Gravity is off so the box keeps its height and speed on the way. From 6 units away it
        // needs at most 0.6 seconds at speed 10 and 0.15 at speed 40, so both cases meet the bomb
        // within the second that follows.
        var box = hw.Box(new Vector2(-6, 0.6f), 1f, null, gravity: false);
        hw.h.Frame();
        box.GetComponent<Rigidbody>()!.velocity = new Vector2(speed, 0);
        hw.h.Seconds(1f);
        Assert.Equal(blows, bomb.isDestroyed);
    }

    [Fact]
    public void A_meteor_blows_up_on_its_first_contact()
    {
        var hw = new HazardWorld();
        var m = hw.Spawn("Objects/Hazard/Meteor", new Vector2(0, 10)).GetComponent<Meteor>()!;
        Assert.True(hw.h.Until(() => m.isDestroyed, 3f));
        // The list is compared in order: the meteor's own effect has to come before the
        // explosion's.
        Assert.Equal(new[] { "Meteor", "Explosion" }, hw.effects);
    }

    [Fact]
    public void A_meteor_shower_without_any_controller_spawns_all_the_time_and_not_while_a_play_waits()
    {
        var hw = new HazardWorld();
        GameObject.Destroy(hw.w.play.gameObject);
        hw.h.Frame();
        // The static reference is cleared after the frame in which the controller's object is
        // destroyed, so the shower finds no controller at all.
        GameController.instance = null;
        var shower = hw.Spawn("Objects/Hazard/MeteorShower", new Vector2(0, 80)).GetComponent<MeteorShower>()!;
        hw.h.Seconds(0.9f);
        Assert.Equal(0, shower.spawned);
        Assert.All(shower.periods, p => Assert.InRange(p, 0.25f, 0.75f));
        Assert.Equal(2, shower.periods.Count);
        hw.h.Seconds(4f);
        // Dropping starts about 1 second in, and 4.9 seconds have passed, leaving 3.9. Each period
        // gives one drop at the start and one more per full period: 0.5 gives 1 + 7 = 8. The
        // margin of 2 covers drops that fall next to a frame boundary.
        int expected = shower.periods.Sum(p => 1 + (int)(3.9f / p));
        Assert.InRange(shower.spawned, expected - 2, expected + 2);

        var gc = new GameObject("GameController").AddComponent<TestPlay>();
        gc.State = GAMESTATE.PREGAME_READY;
        // A frame passes before the count is taken, so a drop made while the state was changing is
        // not mistaken for one made during the wait.
        hw.h.Frame();
        int before = shower.spawned;
        hw.h.Seconds(2f);
        Assert.Equal(before, shower.spawned);
        gc.State = GAMESTATE.SIMULATING;
        hw.h.Seconds(2f);
        Assert.True(shower.spawned > before);
    }

    [Fact]
    public void A_shower_drops_its_blown_up_meteors_again_and_they_blow_up_again()
    {
        var hw = new HazardWorld();
        var shower = hw.Spawn("Objects/Hazard/MeteorShower", new Vector2(0, 30)).GetComponent<MeteorShower>()!;
        hw.h.Seconds(8f);
        var meteors = hw.h.host.Scenes.FindObjectsOfType<Meteor>(true);
        // More than two drops per existing copy can only come from reuse. Inactive copies are
        // included in the search, since a blown up meteor waits switched off.
        Assert.True(shower.spawned > 2 * meteors.Length, $"{shower.spawned} meteors dropped by {meteors.Length} copies");
        Assert.All(meteors, m => Assert.False(m.isDestroyed));
        // Each drop must be accounted for once: it has either shown its blow-up effect or is still
        // active. For example, 20 drops could be 18 effects and 2 meteors in the air.
        Assert.Equal(shower.spawned, hw.effects.Count(e => e == "Meteor") + meteors.Count(m => m.gameObject.activeSelf));
        Assert.Empty(hw.h.host.HookErrors);
    }

    /// <summary>A real flight into a standing doll: the doll is stopped and the arrow's push of 300
    /// along its flight is all the doll and the arrow stuck in it carry away, nothing more.</summary>
    [Theory]
    [InlineData(0f)]          // flying right, into the side of the hip
    [InlineData(-90f)]        // falling on the head
    public void An_arrow_hit_gives_the_doll_exactly_its_push_along_the_flight(float angle)
    {
        var hw = new HazardWorld();
        // Without gravity nothing outside adds momentum, so the total measured at the end can be
        // compared with the arrow's push alone.
        hw.h.host.Physics.gravity = Vector2.Zero;
        var doll = hw.Doll(new Vector2(0, 30));
        hw.h.Frames(2);
        var aim = (angle == 0f ? doll.hip! : doll.getPart("Head")!).rigidbody!.position;
        // An angle of 0 gives (1, 0) and -90 gives (0, -1). The arrow starts 8 units back from the
        // aim point along this direction, so it flies straight at it.
        var dir = new Vector2(MathF.Cos(angle * MathF.PI / 180f), MathF.Sin(angle * MathF.PI / 180f));
        var arrow = hw.Spawn("Objects/Hazard/Arrow", aim - 8f * dir, angle).GetComponent<Arrow>()!;
        hw.h.Frame();
        foreach (var p in doll.parts.Values) p.rigidbody!.velocity = new Vector2(0, 3);   // drifting a little
        arrow.shoot();
        Assert.True(hw.h.Until(() => !arrow.flying, 2f));
        Assert.NotEmpty(arrow.attachedName);
        hw.h.Frames(3);
        var arrowBody = arrow.GetComponent<Rigidbody>()!;
        // Momentum is summed over the arrow and the doll's parts because joints pass it between
        // them without changing the total. The drift of 3 must have been cancelled, and so must
        // the arrow's own flight, or the sum would miss 300 by more than the allowed 12.
        var m = arrowBody.mass * arrowBody.velocity;
        foreach (var p in doll.parts.Values) m += p.rigidbody!.mass * p.rigidbody.velocity;
        var expected = arrow.hitImpulse * dir;
        Assert.Equal(300f, arrow.hitImpulse);
        Assert.True(Vector2.Distance(expected, m) < 0.04f * expected.Length(), $"carried {m}, pushed {expected}");
    }
}
