/*
 * Checks how the step treats bodies that cross several units in one step of 1/60 s. StaticBox and
 * Body place the pieces, a first Advance runs before speeds are set, and the tests then read
 * lastSubSteps and lastCarriedIslands, which describe the latest step, beside positions and
 * contact logs. Together they cover open space, thin walls, trigger zones, jointed pairs and a
 * world at rest.
 */
using System.Numerics;
using Crashdoll.Engine.Physics;

namespace Crashdoll.Engine.Tests.Physics;

/// <summary>Fast bodies: carried at full speed while their path is clear, split steps near
/// something, and never a reason for the rest of the world to step more often.</summary>
public class LocalSubStepTests
{
    /// <summary>
    /// No Rigidbody is added, so what this builds stays fixed in place.
    /// </summary>
    private static GameObject StaticBox(Vector2 at, Vector2 size, string name = "Wall", bool trigger = false)
    {
        var g = new GameObject(name);
        g.transform.position = new Vector3(at.X, at.Y, 0);
        var c = g.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return g;
    }

    private static Rigidbody Body(Vector2 at, Vector2 size, string name = "Box")
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at.X, at.Y, 0);
        go.AddComponent<BoxCollider>().size = size;
        return go.AddComponent<Rigidbody>();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fast_body_in_open_space_keeps_its_speed_and_the_world_steps_once_only_when_carried(bool carry)
    {
        var host = new GameHost();
        host.Physics.settings.carryFastIslands = carry;
        host.Physics.gravity = Vector2.Zero;
        var rb = Body(new Vector2(0, 0), new Vector2(1, 1));
        host.Advance(1f / 60f);
        rb.velocity = new Vector2(400, 0);
        // 400 units/s is about 6.67 units a step, so 30 steps cover 200.
        for (int i = 0; i < 30; i++) host.Advance(1f / 60f);
        // Half a second at 400 units/s, carried or split into sub-steps alike: nothing caps it.
        Assert.InRange(rb.position.X, 195f, 205f);
        Assert.InRange(rb.velocity.X, 399f, 401f);
        // Uncarried, the same 6.67 units are split over 5 sub-steps of about 1.33; this also
        // proves that the setting is what makes the difference.
        Assert.Equal(carry ? 1 : 5, host.Physics.lastSubSteps);
        Assert.Equal(carry ? 1 : 0, host.Physics.lastCarriedIslands);
    }

    [Theory]
    [InlineData(200f)]
    [InlineData(600f)]
    [InlineData(950f)]
    public void A_fast_body_flying_at_a_thin_wall_is_stopped_by_it(float speed)
    {
        var host = new GameHost();
        host.Physics.gravity = Vector2.Zero;
        // The wall is 0.2 thick, while a step covers 3.3 units at speed 200 and 15.8 at 950:
        // unchecked, the body could be on the far side without ever having overlapped it.
        StaticBox(new Vector2(60, 0), new Vector2(0.2f, 40));
        var rb = Body(new Vector2(0, 0), new Vector2(0.5f, 0.5f));
        var log = rb.gameObject.AddComponent<ContactLog>();
        host.Advance(1f / 60f);
        rb.velocity = new Vector2(speed, 0);
        bool carriedOnTheWay = false;
        // 90 steps are 1.5 s, so even the slowest case could fly 300 units and does reach the wall
        // at 60.
        for (int i = 0; i < 90; i++)
        {
            host.Advance(1f / 60f);
            // The counter is read after every step because it tells of that step alone.
            carriedOnTheWay |= host.Physics.lastCarriedIslands > 0;
        }
        Assert.True(rb.position.X < 60f, $"went through the wall to {rb.position.X}");
        Assert.NotEmpty(log.enters);
        // Far from the wall the body was carried; near it the step was split as before.
        if (speed >= 600f) Assert.True(carriedOnTheWay);
    }

    [Fact]
    public void A_fast_body_passing_through_a_trigger_zone_is_seen_by_it()
    {
        var host = new GameHost();
        host.Physics.gravity = Vector2.Zero;
        // Zone and body are both 0.5 wide and a step at 700 units/s covers 11.7, so the end
        // positions of two steps can easily miss the overlap.
        var zone = StaticBox(new Vector2(80, 0), new Vector2(0.5f, 20), "Zone", trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var rb = Body(new Vector2(0, 0), new Vector2(0.5f, 0.5f));
        host.Advance(1f / 60f);
        rb.velocity = new Vector2(700, 0);
        for (int i = 0; i < 30; i++) host.Advance(1f / 60f);
        Assert.True(rb.position.X > 100f);
        // Exactly one enter: splitting the step must neither miss the zone nor report it twice.
        Assert.Single(zoneLog.triggerEnters);
    }

    [Fact]
    public void A_jointed_pair_flying_fast_is_carried_as_one_and_its_joint_holds()
    {
        var host = new GameHost();
        var a = Body(new Vector2(0, 50), new Vector2(1, 2), "A");
        var b = Body(new Vector2(0, 52.5f), new Vector2(1, 2), "B");
        var hinge = b.gameObject.AddComponent<HingeJoint>();
        hinge.connectedBody = a;
        // The pin sits midway in the 0.5 gap between the boxes: 52.5 - 1.25 and 50 + 1.25 both
        // give 51.25.
        hinge.anchor = new Vector2(0, -1.25f);
        host.Advance(1f / 60f);
        a.velocity = b.velocity = new Vector2(300, 80);
        // The spin sets B turning against A, so the joint has real work to do during the flight.
        b.angularVelocity = 90f;
        float worstGap = 0;
        int carried = 0;
        for (int i = 0; i < 60; i++)
        {
            host.Advance(1f / 60f);
            carried += host.Physics.lastCarriedIslands;
            // The pin is worked out from both transforms, so a pose written back wrongly for one
            // of the pair shows as a gap too.
            var pinA = a.transform.TransformPoint(new Vector3(0, 1.25f, 0)).XY();
            var pinB = b.transform.TransformPoint(new Vector3(0, -1.25f, 0)).XY();
            worstGap = MathF.Max(worstGap, Vector2.Distance(pinA, pinB));
        }
        Assert.Equal(60, carried);                  // one island, every step
        Assert.Equal(1, host.Physics.lastSubSteps);
        Assert.True(worstGap < 0.05f, $"the pin opened by {worstGap}");
        // A second of flight under gravity -40: the pair's centre went where a thrown body goes.
        var centre = (a.position + b.position) / 2;
        Assert.InRange(centre.X, 295f, 305f);
        // The centre starts at 51.25, rises 80 and loses half of 40 to gravity, which gives 111.25
        // with 2 either way.
        Assert.InRange(centre.Y, 51.25f + 80f - 20f - 2f, 51.25f + 80f - 20f + 2f);
    }

    [Fact]
    public void One_body_falling_off_the_world_leaves_a_resting_world_stepping_once()
    {
        var host = new GameHost();
        StaticBox(new Vector2(0, -0.5f), new Vector2(100, 1), "Ground");
        var resting = new List<Rigidbody>();
        for (int i = 0; i < 10; i++) resting.Add(Body(new Vector2(-40 + i * 8, 0.5f), new Vector2(1, 1)));
        // The ground ends at x = 50, so at 80 nothing is beneath the faller.
        var faller = Body(new Vector2(80, 0), new Vector2(1, 1), "Faller");
        int mostSubSteps = 0;
        for (int i = 0; i < 60 * 6; i++)
        {
            host.Advance(1f / 60f);
            // The highest count over the whole run is kept, since a single split step would be
            // missed by looking at the last one.
            mostSubSteps = Math.Max(mostSubSteps, host.Physics.lastSubSteps);
        }
        // Six seconds of free fall: 240 units/s, well past what one Aether step can carry.
        Assert.True(faller.velocity.Y < -230f, $"fell at {faller.velocity.Y}");
        Assert.Equal(1, mostSubSteps);
        Assert.All(resting, r => Assert.True(r.IsSleeping()));
        // The one awake body is the faller; the ten resting boxes have dropped out of the set.
        Assert.Equal(1, host.Physics.awakeSetCount);
    }
}
