using System.Numerics;
using Crashdoll.Engine.Physics;

namespace Crashdoll.Engine.Tests.Physics;

/// <summary>The world's state hash: equal for equal runs, different for a one-ulp difference.</summary>
public class StateHashTests
{
    private sealed class Scene
    {
        public GameHost host = null!;
        public Rigidbody resting = null!, swinging = null!;
    }

    /// <summary>Ground, a box that comes to rest and sleeps, a ball dropped beside it and an arm
    /// that a hinge motor keeps turning. <paramref name="nudgeX"/> moves the ball's start by that
    /// many ulps.</summary>
    private static Scene Build(int nudgeX = 0)
    {
        var s = new Scene { host = new GameHost() };
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector2(100, 1);

        var box = new GameObject("Box");
        box.transform.position = new Vector3(-10, 0.6f, 0);
        box.AddComponent<BoxCollider>().size = new Vector2(1, 1);
        s.resting = box.AddComponent<Rigidbody>();

        float x = 0.3f;
        for (int i = 0; i < nudgeX; i++) x = MathF.BitIncrement(x);
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(x, 3, 0);
        ball.AddComponent<CircleCollider>().radius = 0.5f;
        ball.AddComponent<Rigidbody>();

        var anchor = new GameObject("Anchor");
        anchor.transform.position = new Vector3(0, 8, 0);
        anchor.AddComponent<BoxCollider>().size = new Vector2(0.5f, 0.5f);
        var anchorRb = anchor.AddComponent<Rigidbody>();
        anchorRb.isKinematic = true;
        var limb = new GameObject("Limb");
        limb.transform.position = new Vector3(1.5f, 8, 0);
        limb.AddComponent<BoxCollider>().size = new Vector2(3, 0.4f);
        s.swinging = limb.AddComponent<Rigidbody>();
        s.swinging.collisionGroup = anchorRb.collisionGroup = s.host.Physics.NewCollisionGroup();
        var hinge = limb.AddComponent<HingeJoint>();
        hinge.connectedBody = anchorRb;
        hinge.anchor = new Vector2(-1.5f, 0);
        hinge.motor = new JointMotor(120f, 1000f);
        hinge.useMotor = true;
        return s;
    }

    private static void Run(Scene s, float seconds)
    {
        GameHost.Current = s.host;
        s.host.Advance(seconds);
    }

    [Fact]
    public void Identical_worlds_stepped_alike_hash_alike_and_a_one_ulp_start_does_not()
    {
        var a = Build();
        var b = Build();
        var c = Build(nudgeX: 1);
        Assert.Equal(a.host.Physics.StateHash(), b.host.Physics.StateHash());
        // Stepped turn about, as two hosts of one process would be.
        for (int i = 0; i < 6; i++) { Run(a, 0.5f); Run(b, 0.5f); Run(c, 0.5f); }

        Assert.True(a.resting.IsSleeping());
        Assert.Equal(a.host.Physics.StateHash(), b.host.Physics.StateHash());
        Assert.NotEqual(a.host.Physics.StateHash(), c.host.Physics.StateHash());
        // Asking changes nothing.
        Assert.Equal(a.host.Physics.StateHash(), a.host.Physics.StateHash());
    }

    public static TheoryData<string> Quantities() => new() { "x", "y", "angle", "vx", "vy", "spin" };

    [Theory]
    [MemberData(nameof(Quantities))]
    public void One_ulp_in_any_quantity_of_a_sleeping_or_moving_body_changes_the_hash(string quantity)
    {
        var a = Build();
        var b = Build();
        Run(a, 3f);
        Run(b, 3f);
        Assert.True(b.resting.IsSleeping());
        ulong same = a.host.Physics.StateHash();
        Assert.Equal(same, b.host.Physics.StateHash());

        // Aether's own state, one ulp off: the kind of difference a frame rate or a build can make.
        // A sleeping body has no velocity to differ in (Aether zeroes it when the body sleeps).
        bool velocity = quantity is "vx" or "vy" or "spin";
        Assert.False(b.swinging.IsSleeping());
        foreach (var rb in velocity ? new[] { b.swinging } : new[] { b.resting, b.swinging })
        {
            var body = rb.body!;
            bool asleep = !body.Awake;
            var p = body.Position;
            float angle = body.Rotation, spin = body.AngularVelocity;
            var v = body.LinearVelocity;
            switch (quantity)
            {
                case "x": body.SetTransform(new(MathF.BitIncrement(p.X), p.Y), angle); break;
                case "y": body.SetTransform(new(p.X, MathF.BitIncrement(p.Y)), angle); break;
                case "angle": body.SetTransform(p, MathF.BitIncrement(angle)); break;
                case "vx": body.LinearVelocity = new(MathF.BitIncrement(v.X), v.Y); break;
                case "vy": body.LinearVelocity = new(v.X, MathF.BitIncrement(v.Y)); break;
                case "spin": body.AngularVelocity = MathF.BitIncrement(spin); break;
            }
            if (asleep) body.Awake = false;
            Assert.NotEqual(same, b.host.Physics.StateHash());

            body.SetTransform(p, angle);
            body.LinearVelocity = v;
            body.AngularVelocity = spin;
            if (asleep) body.Awake = false;
            Assert.Equal(same, b.host.Physics.StateHash());
        }
    }
}
