/*
 * Checks that the physics step stops visiting bodies at rest and takes them up again once
 * something disturbs them. Scene builds a settled world of three boxes and hands it over asleep;
 * each test then disturbs one or two of them and watches positions, sleep state or awakeSetCount.
 * Bodies left alone double as the control: they must still be asleep at the end.
 */
using System.Numerics;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Physics;

namespace Crashdoll.Engine.Tests.Physics;

/// <summary>The step's per-body passes visit only awake bodies: a resting world costs nothing of
/// them, and whatever wakes a body brings it back into them.</summary>
public class AwakeSetTests
{
    private sealed class Scene
    {
        public readonly HeadlessHost h = new();
        public readonly GameObject ground;
        public readonly Rigidbody box, other, hinged;
        public readonly HingeJoint hinge;

        public Scene()
        {
            // The ground is 1 thick and centred at -0.5, so its top is at 0 and boxes centred at
            // 0.5 start exactly on it. Spacing of 10 keeps them from waking each other.
            ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector2(60f, 1f);
            box = Box("Box", new Vector2(0, 0.5f));
            other = Box("Other", new Vector2(10, 0.5f));
            hinged = Box("Hinged", new Vector2(20, 0.5f));
            // No connectedBody is set, so the hinge hangs on the world, at the box's upper right
            // corner.
            hinge = hinged.gameObject.AddComponent<HingeJoint>();
            hinge.anchor = new Vector2(0.5f, 0.5f);
            // Every test relies on starting asleep, so a scene that doesn't settle within 5
            // seconds fails here and not in a later, misleading assertion.
            Assert.True(h.Until(() => box.IsSleeping() && other.IsSleeping() && hinged.IsSleeping(), 5f));
            h.Frames(3);
        }

        private static Rigidbody Box(string name, Vector2 at)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(at.X, at.Y, 0);
            go.AddComponent<BoxCollider>().size = Vector2.One;
            return go.AddComponent<Rigidbody>();
        }
    }

    [Fact]
    public void A_resting_world_visits_no_body()
    {
        var s = new Scene();
        Assert.Equal(0, s.h.host.Physics.awakeSetCount);
        var before = s.box.transform.position;
        s.h.Seconds(1f);
        Assert.Equal(before, s.box.transform.position);
        Assert.Equal(0, s.h.host.Physics.awakeSetCount);
    }

    public static TheoryData<string> Wakes() => new()
    {
        "velocity", "angular velocity", "force", "impulse", "torque", "velocity change", "wake up", "trigger flag", "hinge motor", "hinge limits",
    };

    [Theory]
    [MemberData(nameof(Wakes))]
    public void Whatever_wakes_a_sleeping_body_brings_it_back_into_the_step(string how)
    {
        var s = new Scene();
        // The hinge cases act through the joint, so the body to watch is the one that carries it.
        var rb = how.StartsWith("hinge") ? s.hinged : s.box;
        switch (how)
        {
            case "velocity": rb.velocity = new Vector2(0, 8); break;
            case "angular velocity": rb.angularVelocity = 360f; break;
            case "force": rb.AddForce(new Vector2(0, 2000)); break;
            case "impulse": rb.AddImpulse(new Vector2(0, 8)); break;
            case "torque": rb.AddTorque(400f, ForceMode.Impulse); break;
            case "velocity change": rb.AddForce(new Vector2(0, 8), ForceMode.VelocityChange); break;
            // Waking alone would leave the box resting where it is. Raising its collider by 2 puts
            // the shape's bottom 2 above the ground, so the body has somewhere to fall.
            case "wake up": rb.WakeUp(); rb.gameObject.GetComponent<BoxCollider>()!.offset = new Vector2(0, 2); break;
            case "trigger flag": rb.gameObject.GetComponent<BoxCollider>()!.isTrigger = true; break;   // it falls through the ground
            case "hinge motor": s.hinge.useMotor = true; s.hinge.motor = new JointMotor(-720f, 1000f); break;
            // The resting angle of 0 lies outside 30 to 60, so the new limits must turn the box.
            case "hinge limits": s.hinge.useLimits = true; s.hinge.limits = new JointLimits(30f, 60f); break;
        }
        var before = rb.transform.position.XY();
        float beforeTurn = rb.transform.rotationZ;
        float moved = 0;
        for (int i = 0; i < 15; i++)
        {
            s.h.Frame();
            // The body moves, and its object with it: the passes write its pose back.
            Assert.Equal(rb.position, rb.transform.position.XY());
            // Units and degrees are added together, so either a shift or a turn can pass 0.5. The
            // maximum is kept because a body may come back to where it began.
            moved = MathF.Max(moved, Vector2.Distance(before, rb.transform.position.XY()) + MathF.Abs(rb.transform.rotationZ - beforeTurn));
        }
        Assert.True(moved > 0.5f, $"{how}: the object moved only {moved}");
        Assert.True(s.other.IsSleeping());
    }

    [Fact]
    public void A_sleeping_body_moved_by_code_goes_where_it_was_put_and_one_changed_to_an_ignored_layer_falls_through()
    {
        var s = new Scene();
        s.box.transform.position = new Vector3(-10, 5, 0);
        s.h.Frame();
        Assert.InRange(s.box.position.X, -10.01f, -9.99f);
        // One frame of gravity takes about 0.01 off the height, hence a range below 5 and not an
        // exact match.
        Assert.True(s.box.position.Y is > 4.5f and <= 5f);

        s.h.host.Physics.IgnoreLayerCollision(0, 3);
        s.other.gameObject.layer = 3;
        s.other.WakeUp();
        s.h.Seconds(1f);
        Assert.True(s.other.position.Y < -2f, $"the box on an ignored layer stayed at {s.other.position.Y}");
        // What was moved and relayered took part; what nothing touched kept sleeping.
        Assert.True(s.hinged.IsSleeping());
    }

    [Fact]
    public void A_body_woken_by_another_through_a_contact_is_visited()
    {
        var s = new Scene();
        // A box dropped on the sleeping one: Aether wakes it in its step, not this layer.
        var go = new GameObject("Dropped");
        // The gap to the sleeping box is 2.5, which takes about 0.35 s to fall, well within the 60
        // frames below.
        go.transform.position = new Vector3(0.3f, 4f, 0);
        go.AddComponent<BoxCollider>().size = Vector2.One;
        var dropped = go.AddComponent<Rigidbody>();
        dropped.mass = 20f;
        bool wokeUnder = false;
        for (int i = 0; i < 60; i++)
        {
            s.h.Frame();
            // Gathered over the frames, since the box may be asleep again by the last one.
            wokeUnder |= !s.box.IsSleeping();
        }
        Assert.True(wokeUnder);
        Assert.Equal(s.box.position, s.box.transform.position.XY());
    }
}
