/*
 * Exercises the physics layer through its public surface: falling, contacts, triggers, layers,
 * queries, joints, forces and collider shapes. Tests build a GameHost, place objects with Ground,
 * Ball and Box, run time with Advance or a single Frame, and then compare positions and speeds
 * with hand calculations under a default gravity of 40 units/s². ContactLog is a component that
 * stores the hooks its object receives, and other test classes use it as well. Ranges are used in
 * place of exact values because the simulation moves in discrete steps.
 */
using System.Numerics;
using Crashdoll.Engine.Physics;

namespace Crashdoll.Engine.Tests.Physics;

/// <summary>Records the contact hooks it receives.</summary>
public sealed class ContactLog : Component
{
    public readonly List<Collision> enters = new(), exits = new();
    public readonly List<Collider> triggerEnters = new(), triggerExits = new();
    public int stays;
    /// <summary>
    /// Null until a joint breaks, then the value passed to the hook, so a test can tell no break
    /// from a weak one.
    /// </summary>
    public float? broke;
    public bool destroySelfOnEnter, destroyImmediateOnEnter;
    public Action<Collision>? onEnter;

    protected internal override void OnCollisionEnter(Collision c)
    {
        // The contact is stored first, so the log still holds it when the lines below destroy the
        // object. onEnter also runs before the destruction.
        enters.Add(c);
        onEnter?.Invoke(c);
        if (destroySelfOnEnter) GameObject.Destroy(gameObject);
        if (destroyImmediateOnEnter) GameObject.DestroyImmediate(gameObject);
    }
    protected internal override void OnCollisionStay(Collision c) => stays++;
    protected internal override void OnCollisionExit(Collision c) => exits.Add(c);
    protected internal override void OnTriggerEnter(Collider o) => triggerEnters.Add(o);
    protected internal override void OnTriggerExit(Collider o) => triggerExits.Add(o);
    protected internal override void OnJointBreak(float f) => broke = f;
}

public class PhysicsTests
{
    private static GameObject Ground(float width = 100f, float y = 0f, int layer = 0)
    {
        var g = new GameObject("Ground") { layer = layer };
        // The y parameter is the height of the top surface: the slab is 1 thick, so its centre
        // goes half a unit lower. Without a Rigidbody it stays fixed.
        g.transform.position = new Vector3(0, y - 0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector2(width, 1f);
        return g;
    }

    private static (GameObject go, Rigidbody rb) Ball(Vector2 at, float radius = 0.5f, int layer = 0)
    {
        var go = new GameObject("Ball") { layer = layer };
        go.transform.position = new Vector3(at.X, at.Y, 0);
        go.AddComponent<CircleCollider>().radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        return (go, rb);
    }

    private static (GameObject go, Rigidbody rb) Box(Vector2 at, Vector2 size, float mass = 1f)
    {
        var go = new GameObject("Box");
        go.transform.position = new Vector3(at.X, at.Y, 0);
        go.AddComponent<BoxCollider>().size = size;
        var rb = go.AddComponent<Rigidbody>();
        // The mass is set explicitly, so it does not depend on the size of the box.
        rb.mass = mass;
        return (go, rb);
    }

    [Fact]
    public void Body_falls_under_gravity_and_the_transform_follows()
    {
        var host = new GameHost();
        var (go, rb) = Ball(new Vector2(0, 100));
        host.Advance(1f);
        // Free fall for 1 s at g = 40: about 20 units down, speed about 40.
        Assert.InRange(go.transform.position.Y, 78f, 82f);
        Assert.InRange(rb.velocity.Y, -41f, -39f);
        Assert.Empty(host.HookErrors);
    }

    [Theory]
    [InlineData(0f, 0f)]   // no gravity
    [InlineData(2f, 2f)]   // double gravity
    public void Gravity_scale_changes_the_fall(float scale, float expectedFactor)
    {
        var host = new GameHost();
        var (go, rb) = Ball(new Vector2(0, 100));
        rb.gravityScale = scale;
        host.Advance(0.5f);
        // Half a second at normal gravity falls 0.5 * 40 * 0.25 = 5 units, the base that
        // expectedFactor multiplies; at scale 2 it is 10.
        float fallen = 100f - go.transform.position.Y;
        Assert.InRange(fallen, 5f * expectedFactor - 0.5f, 5f * expectedFactor + 0.5f);
    }

    [Fact]
    public void Moving_the_transform_by_code_teleports_the_body()
    {
        var host = new GameHost();
        var (go, rb) = Ball(new Vector2(0, 100));
        host.Advance(0.2f);
        // Only the transform is changed; the next frame has to pass the move on to the body
        // instead of overwriting it with the old pose.
        go.transform.position = new Vector3(50, 10, 0);
        host.Frame(1f / 60f);
        Assert.InRange(go.transform.position.X, 49.9f, 50.1f);
        // The lower bound leaves room for a step of falling: with the 8 units/s gained earlier
        // that is about 0.15.
        Assert.InRange(rb.position.Y, 9f, 10f);
    }

    [Fact]
    public void Ball_dropped_on_ground_enters_once_with_its_fall_speed_and_exits_when_lifted()
    {
        var host = new GameHost();
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        // With a radius of 0.5 the ball's underside starts 20 above the ground. The fall takes
        // about 1 s, which leaves half a second of resting contact for the stay hooks.
        var (ball, rb) = Ball(new Vector2(0, 20.5f));
        var log = ball.AddComponent<ContactLog>();
        host.Advance(1.5f);

        Assert.Single(log.enters);
        Assert.Single(groundLog.enters);
        // Fell 20 units at g = 40: about 40 u/s at impact. Other minus self: the ground is still,
        // so the ball sees the ground coming up at it.
        var c = log.enters[0];
        Assert.Same(ground.GetComponent<Collider>(), c.collider);
        // The ground has no Rigidbody, so the ball sees null here, while the ground's own log
        // names the ball's body.
        Assert.Null(c.rigidbody);
        Assert.InRange(c.relativeVelocity.Length(), 36f, 42f);
        Assert.True(c.relativeVelocity.Y > 0);
        Assert.True(c.contactCount >= 1);
        Assert.True(c.GetContact(0).normal.Y > 0.9f, "normal points from the ground into the ball");
        Assert.InRange(c.GetContact(0).point.Y, -0.2f, 0.2f);
        Assert.Same(rb, groundLog.enters[0].rigidbody);
        // Both sides get the same contact with the normal turned round for the receiver.
        Assert.True(groundLog.enters[0].GetContact(0).normal.Y < -0.9f);
        Assert.True(log.stays > 10);
        Assert.Empty(log.exits);

        // Kinematic, so the ball stays where it is put and the lift is the one thing that ends the
        // contact.
        rb.isKinematic = true;
        ball.transform.position = new Vector3(0, 10, 0);
        host.Advance(0.1f);
        Assert.Single(log.exits);
        Assert.Single(groundLog.exits);
        Assert.Empty(host.HookErrors);
    }

    [Fact]
    public void Callbacks_reach_the_body_object_when_the_collider_is_on_a_child()
    {
        var host = new GameHost();
        Ground();
        var root = new GameObject("Root");
        root.transform.position = new Vector3(0, 3, 0);
        var rootLog = root.AddComponent<ContactLog>();
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(1, 0, 0);
        var childLog = child.AddComponent<ContactLog>();
        child.AddComponent<BoxCollider>();
        // The body is added to the root after the child's collider exists, so it has to find and
        // adopt a shape that is already there.
        var rb = root.AddComponent<Rigidbody>();
        host.Advance(1f);
        // A hit on the child's collider is reported to both objects, once each: to the one with
        // the collider and to the one with the body.
        Assert.Single(rootLog.enters);
        Assert.Single(childLog.enters);
        Assert.Single(rb.attachedColliders);
        Assert.Same(rb, child.GetComponent<Collider>()!.attachedRigidbody);
        // The compound body rests on the ground with the child box, so the root sits half a unit up.
        Assert.InRange(root.transform.position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Trigger_reports_enter_and_exit_and_does_not_block()
    {
        var host = new GameHost();
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(0, 10, 0);
        var zc = zone.AddComponent<BoxCollider>();
        zc.size = new Vector2(4, 2);
        zc.isTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        // The zone spans heights 9 to 11. From 15 the ball enters and has left it after about 0.6
        // s, so both hooks fall within the run.
        var (ball, _) = Ball(new Vector2(0, 15));
        var ballLog = ball.AddComponent<ContactLog>();
        host.Advance(1.5f);
        Assert.True(ball.transform.position.Y < 5f, "the ball fell through the trigger");
        Assert.Single(zoneLog.triggerEnters);
        Assert.Single(zoneLog.triggerExits);
        Assert.Same(ball.GetComponent<Collider>(), zoneLog.triggerEnters[0]);
        Assert.Single(ballLog.triggerEnters);
        Assert.Empty(zoneLog.enters);
    }

    [Fact]
    public void Layer_matrix_and_ignored_pairs_stop_contacts()
    {
        var host = new GameHost();
        host.Physics.layers.Define(8, "Player1");
        host.Physics.layers.Define(9, "Vehicle1");
        Assert.Equal(8, LayerMask.NameToLayer("Player1"));
        // A name that was never defined adds no bit to the mask and raises no error.
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("Player1", "Vehicle1", "NoSuchLayer"));

        host.Physics.IgnoreLayerCollision(8, 9);
        // Set as (8, 9) and read as (9, 8): the order of the two layers makes no difference.
        Assert.True(host.Physics.GetIgnoreLayerCollision(9, 8));
        Ground(20, 0, layer: 9);
        var (a, _) = Ball(new Vector2(0, 5), layer: 8);     // passes through the ground of layer 9
        // The second ground lies 30 lower, under ball b, which starts beneath the first one. Both
        // are on the default layer, so nothing but the ignored pair lets b through.
        var ground2 = Ground(20, -30);
        var (b, _) = Ball(new Vector2(5, -25));            // ignores ground2 by pair
        host.Physics.IgnoreCollision(b.GetComponent<Collider>(), ground2.GetComponent<Collider>());
        var (c, _) = Ball(new Vector2(-5, 5));             // default layer: lands on the first ground
        host.Advance(1f);
        Assert.True(a.transform.position.Y < -5f);
        Assert.True(b.transform.position.Y < -31f);
        Assert.InRange(c.transform.position.Y, 0.3f, 0.7f);

        // Switching the pair back on lets the next ball land.
        host.Physics.IgnoreLayerCollision(8, 9, false);
        var (d, _) = Ball(new Vector2(2, 5), layer: 8);
        host.Advance(1f);
        Assert.InRange(d.transform.position.Y, 0.3f, 0.7f);
    }

    [Fact]
    public void Collision_group_keeps_parts_of_one_body_group_apart()
    {
        var host = new GameHost();
        Ground();
        short g = host.Physics.NewCollisionGroup();
        var (lower, r1) = Ball(new Vector2(0, 0.5f));
        var (upper, r2) = Ball(new Vector2(0, 3f));
        // In separate groups the upper ball would come to rest on the lower one, with its centre
        // at about 1.5 instead of 0.5.
        r1.collisionGroup = g;
        r2.collisionGroup = g;
        host.Advance(1f);
        Assert.InRange(upper.transform.position.Y, 0.3f, 0.7f); // sank into the lower ball's place
    }

    [Fact]
    public void Raycast_and_overlaps_respect_layer_masks_and_triggers()
    {
        var host = new GameHost();
        var wall = new GameObject("Wall") { layer = 3 };
        wall.transform.position = new Vector3(10, 0, 0);
        wall.AddComponent<BoxCollider>().size = new Vector2(2, 10);
        var near = new GameObject("Near") { layer = 4 };
        near.transform.position = new Vector3(5, 0, 0);
        var trig = near.AddComponent<CircleCollider>();
        trig.isTrigger = true;

        // No frame has run yet, so a query must already see colliders that were just created.
        Assert.True(host.Physics.Raycast(Vector2.Zero, Vector2.UnitX, out var hit, 100f));
        Assert.Same(trig, hit.collider);
        // The circle at 5 has a radius of 0.5, so the ray meets its edge at 4.5.
        Assert.InRange(hit.distance, 4.4f, 4.6f);

        // The mask for layer 3 skips the nearer trigger on layer 4; the wall's near face is at 10
        // - 1 = 9.
        Assert.True(host.Physics.Raycast(Vector2.Zero, Vector2.UnitX, out hit, 100f, 1 << 3));
        Assert.Equal("Wall", hit.gameObject.name);
        Assert.InRange(hit.point.X, 8.9f, 9.1f);
        Assert.True(hit.normal.X < -0.9f);
        Assert.True(host.Physics.Raycast(Vector2.Zero, Vector2.UnitX, out hit, 100f, LayerMask.Everything, hitTriggers: false));
        Assert.Equal("Wall", hit.gameObject.name);
        // The wall's face is 9 away, beyond the reach of 8.
        Assert.False(host.Physics.Raycast(Vector2.Zero, Vector2.UnitX, out _, 8f, 1 << 3));
        // A zero direction counts as a miss.
        Assert.False(host.Physics.Raycast(Vector2.Zero, Vector2.Zero, out _, 8f));

        var all = host.Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 100f);
        // Hits come nearest first. Wall was created before Near, so creation order would give the
        // opposite list.
        Assert.Equal(new[] { "Near", "Wall" }, all.Select(h => h.gameObject.name));

        // A radius of 3 around 7.5 covers 4.5 to 10.5 and overlaps both shapes; a radius of 1
        // covers 6.5 to 8.5 and falls in the gap between them.
        Assert.Equal(2, host.Physics.OverlapCircleAll(new Vector2(7.5f, 0), 3f).Length);
        Assert.Single(host.Physics.OverlapCircleAll(new Vector2(7.5f, 0), 3f, 1 << 4));
        Assert.Null(host.Physics.OverlapCircle(new Vector2(7.5f, 0), 1f));
        // The wall is 10 high, so its top is at 5: 4.9 is inside and 5.1 is outside.
        Assert.Equal("Wall", host.Physics.OverlapPoint(new Vector2(10, 4.9f))!.gameObject.name);
        Assert.Null(host.Physics.OverlapPoint(new Vector2(10, 5.1f)));
        // The query box is centred at 6 and 2.2 high, so it reaches down to 4.9 and dips 0.1 into
        // the wall.
        Assert.Single(host.Physics.OverlapBoxAll(new Vector2(10, 6), new Vector2(1, 2.2f)));
    }

    [Fact]
    public void Hinge_spring_holds_a_limb_near_its_target_under_gravity()
    {
        var host = new GameHost();
        var (_, baseRb) = Box(new Vector2(0, 10), new Vector2(1, 1));
        baseRb.isKinematic = true;
        // A limb 3 long hanging sideways from the base's right edge, mass 3.
        var (limb, limbRb) = Box(new Vector2(2, 10), new Vector2(3, 0.5f), 3f);
        // The limb's left end touches the base at x = 0.5. A shared group removes that contact, so
        // the spring alone carries the limb.
        limbRb.collisionGroup = baseRb.collisionGroup = host.Physics.NewCollisionGroup();
        var hinge = limb.AddComponent<HingeJoint>();
        hinge.connectedBody = baseRb;
        // In the limb's own space -1.5 is its left end, which puts the pin at x = 0.5 in the
        // world, on the base's edge.
        hinge.anchor = new Vector2(-1.5f, 0);
        hinge.spring = new JointSpring(3000f, 50f, 20f);
        hinge.useSpring = true;
        host.Advance(3f);
        // Gravity torque about 3 * 40 * 1.5 = 180 against 3000 per radian: sags a few degrees.
        Assert.InRange(hinge.angle, 14f, 21f);
        Assert.InRange(MathF.Abs(hinge.velocity), 0f, 10f); // a slight tremor under load at most

        // Without the spring it swings down.
        hinge.useSpring = false;
        host.Advance(2f);
        // Either sign of having dropped is enough, since the limb may be at any point of its
        // swing.
        Assert.True(hinge.angle < -30f || limb.transform.position.Y < 9f);
    }

    [Fact]
    public void Hinge_limits_and_motor()
    {
        var host = new GameHost();
        host.Physics.gravity = Vector2.Zero;
        var (_, baseRb) = Box(new Vector2(0, 0), new Vector2(1, 1));
        baseRb.isKinematic = true;
        var (arm, _) = Box(new Vector2(2, 0), new Vector2(3, 0.5f));
        var hinge = arm.AddComponent<HingeJoint>();
        hinge.connectedBody = baseRb;
        hinge.anchor = new Vector2(-1.5f, 0);
        hinge.limits = new JointLimits(-10, 45);
        hinge.useLimits = true;
        hinge.motor = new JointMotor(90f, 1000f);
        hinge.useMotor = true;
        // At 90 degrees a second the arm has turned about 22 degrees by now, still clear of the
        // limit at 45, so the speed read next is the motor's own.
        host.Advance(0.25f);
        Assert.InRange(hinge.velocity, 80f, 100f);
        host.Advance(2f);
        // Two more seconds would carry it far past 45; the limit has to win over a motor that is
        // still pushing.
        Assert.InRange(hinge.angle, 43f, 47f);
    }

    [Fact]
    public void Joint_breaks_above_its_force_and_reports_it_but_holds_below()
    {
        var host = new GameHost();
        // A 2.5 kg load hangs from the world: 100 N of weight at g = 40.
        (GameObject go, FixedJoint j, ContactLog log) Hang(float x, float breakForce)
        {
            var (go, _) = Box(new Vector2(x, 10), new Vector2(1, 1), 2.5f);
            var log = go.AddComponent<ContactLog>();
            // With no connected body set, the joint fixes the load to the world.
            var j = go.AddComponent<FixedJoint>();
            j.breakForce = breakForce;
            return (go, j, log);
        }
        // The limits sit on either side of the 100 N weight: 110 must hold and 90 must give way.
        var held = Hang(0, 110f);
        var broken = Hang(5, 90f);
        host.Advance(1f);
        Assert.Null(held.log.broke);
        Assert.InRange(held.go.transform.position.Y, 9.9f, 10.1f);
        Assert.NotNull(broken.log.broke);
        // The hook reports the load that broke the joint, which is at least the limit of 90.
        Assert.InRange(broken.log.broke!.Value, 90f, 130f);
        // Breaking destroys the joint component as well, not just its effect.
        Assert.True(broken.j.isDestroyed);
        Assert.True(broken.go.transform.position.Y < 0f, "the load fell once the joint went");
    }

    [Fact]
    public void Hinge_breaks_on_torque()
    {
        var host = new GameHost();
        var (_, baseRb) = Box(new Vector2(0, 10), new Vector2(1, 1));
        baseRb.isKinematic = true;
        var (limb, _) = Box(new Vector2(2, 10), new Vector2(3, 0.5f), 3f);
        var log = limb.AddComponent<ContactLog>();
        var hinge = limb.AddComponent<HingeJoint>();
        hinge.connectedBody = baseRb;
        hinge.anchor = new Vector2(-1.5f, 0);
        // A stiff spring aimed at 0 keeps the limb nearly level: 180 / 5000 is 0.036 rad, about 2
        // degrees, so almost the full gravity torque passes through the hinge.
        hinge.spring = new JointSpring(5000f, 0f, 0f);
        hinge.useSpring = true;
        hinge.breakTorque = 100f; // holding the limb level takes about 180
        host.Advance(0.5f);
        Assert.NotNull(log.broke);
        Assert.True(log.broke > 100f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_an_object_inside_its_contact_callback_is_safe(bool immediate)
    {
        var host = new GameHost();
        Ground();
        var (ball, _) = Ball(new Vector2(0, 3));
        var log = ball.AddComponent<ContactLog>();
        // Destroy and DestroyImmediate are both tried, because the second takes the object away
        // while the contact is still being reported.
        if (immediate) log.destroyImmediateOnEnter = true; else log.destroySelfOnEnter = true;
        // Another component adds a body from inside a callback too.
        log.onEnter = _ => Ball(new Vector2(10, 3));
        host.Advance(1f);
        Assert.True(ball.isDestroyed);
        // Still one entry: a destroyed ball must get no further enter hooks.
        Assert.Single(log.enters);
        Assert.Empty(host.HookErrors);
        // The ground has no Rigidbody and is not counted.
        Assert.Equal(1, host.Physics.bodyCount); // the ball spawned from the callback
        // Each ball falls 2.5 units, about 0.35 s, one after the other, so the spawned one has
        // landed within the second.
        Assert.NotNull(host.Physics.OverlapCircle(new Vector2(10, 0.5f), 0.2f, LayerMask.Everything));
    }

    [Fact]
    public void Kinematic_mover_pushes_a_box()
    {
        var host = new GameHost();
        Ground();
        var (box, _) = Box(new Vector2(3, 0.5f), new Vector2(1, 1));
        // At height 0.6 the pusher's underside is 0.1 above the ground, so it meets the box and
        // not the floor.
        var (pusher, prb) = Box(new Vector2(0, 0.6f), new Vector2(1, 1));
        prb.isKinematic = true;
        var mover = pusher.AddComponent<Mover>();
        mover.rb = prb;
        mover.speed = 5f;
        host.Advance(2f);
        Assert.InRange(pusher.transform.position.X, 9.5f, 10.5f);
        // Two seconds at 5 units/s bring the pusher to about 10. Pushed face to face, the box's
        // centre is a unit ahead of it, near 11.
        Assert.True(box.transform.position.X > 10.4f, $"box at {box.transform.position.X}");
    }

    private sealed class Mover : Component
    {
        public Rigidbody rb = null!;
        public float speed;
        /// <summary>
        /// MovePosition takes the body towards a point one step ahead. Writing the transform
        /// instead would teleport it, as another test here shows.
        /// </summary>
        protected internal override void FixedUpdate() => rb.MovePosition(rb.position + new Vector2(speed * Time.deltaTime, 0));
    }

    [Fact]
    public void Violent_stack_stays_finite()
    {
        var host = new GameHost();
        Ground();
        var bodies = new List<Rigidbody>();
        // The boxes shift sideways by 0, 0.3 and 0.6 in turn, weigh 1 to 4 and start 0.05 apart,
        // which makes an uneven tower.
        for (int i = 0; i < 30; i++) bodies.Add(Box(new Vector2((i % 3) * 0.3f, 1 + i * 1.05f), new Vector2(1, 1), 1 + i % 4).rb);
        host.Advance(1f);
        // Added after the tower has had a second to move, and far enough left to start clear of
        // it.
        var (_, bullet) = Ball(new Vector2(-30, 5), 0.5f);
        bullet.mass = 50f;
        bullet.isBullet = true;
        bullet.velocity = new Vector2(400, 0);
        host.Advance(3f);
        // Where the boxes end up is not checked, since no single outcome is right; what matters is
        // that no NaN or infinity has crept into the solver.
        foreach (var rb in bodies)
        {
            Assert.True(float.IsFinite(rb.position.X) && float.IsFinite(rb.position.Y));
            Assert.True(float.IsFinite(rb.velocity.X) && float.IsFinite(rb.angularVelocity));
        }
        // This fails for NaN too, because any comparison with NaN is false.
        Assert.True(bullet.position.X > -30f);
        Assert.Empty(host.HookErrors);
    }

    [Fact]
    public void Fast_body_is_not_slowed_by_the_per_step_travel_cap()
    {
        var host = new GameHost();
        var (_, rb) = Ball(new Vector2(0, 0));
        rb.useGravity = false;
        // 300 units/s is 5 units in a step of 1/60 s. A cap on travel per step would show as a
        // shortfall from 300 after one second.
        rb.velocity = new Vector2(300, 0);
        host.Advance(1f);
        Assert.InRange(rb.position.X, 290f, 310f);
    }

    [Fact]
    public void Continuous_collision_runs_only_while_something_is_fast_and_still_stops_thin_fast_bodies()
    {
        var host = new GameHost();
        Ground();
        var (_, resting) = Box(new Vector2(-10, 0.5f), new Vector2(1, 1));
        host.Advance(1f);
        // The box has settled, so no body is fast enough to call for the costlier pass.
        Assert.False(host.Physics.lastStepContinuous);
        Assert.InRange(resting.position.Y, 0.4f, 0.6f);

        // A thin plate dropped fast would skip the ground between two steps without the pass.
        var (_, plate) = Box(new Vector2(10, 20), new Vector2(2, 0.1f));
        // This is 2.5 units a step against a plate 0.1 thick and a ground 1 thick.
        plate.velocity = new Vector2(0, -150);
        // A single step, so the flag is read while the plate is still high above the ground: speed
        // sets it off, not nearness.
        host.Advance(1f / 60f);
        Assert.True(host.Physics.lastStepContinuous);
        host.Advance(1f);
        Assert.InRange(plate.position.Y, 0f, 1f);
        Assert.InRange(resting.position.Y, 0.4f, 0.6f);
    }

    // A wheel's spin moves no part of its outline into new space: rolling at 20 units/s it travels
    // a sixth of its thickness a step and needs no pass, though its rim turns as fast again. A
    // box of the same size spinning as fast does sweep its corners round.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_rolling_wheel_needs_no_continuous_pass_where_a_box_turning_as_fast_does(bool round, bool continuous)
    {
        var host = new GameHost();
        Ground(1000f);
        var go = new GameObject(round ? "Wheel" : "Box");
        // The wheel starts in contact with the ground. The box floats at 5 without gravity, so its
        // corners touch nothing and its spin alone decides the result.
        go.transform.position = new Vector3(0, round ? 1f : 5f, 0);
        if (round) go.AddComponent<CircleCollider>().radius = 1f;
        else go.AddComponent<BoxCollider>().size = new Vector2(2f, 2f);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = round;
        host.Advance(1f / 60f);
        rb.velocity = new Vector2(20f, 0);
        // Rolling without slipping at radius 1 takes 20 rad/s for 20 units/s. angularVelocity is
        // in degrees, hence the conversion, and negative turns the wheel clockwise, towards +x.
        rb.angularVelocity = -20f * Mathf.Rad2Deg;
        host.Advance(1f / 60f);
        Assert.Equal(continuous, host.Physics.lastStepContinuous);
    }

    [Fact]
    public void Impulse_velocity_change_and_mass()
    {
        var host = new GameHost();
        host.Physics.gravity = Vector2.Zero;
        var (_, a) = Box(new Vector2(0, 0), new Vector2(1, 1), 4f);
        var (_, b) = Box(new Vector2(10, 0), new Vector2(1, 1), 4f);
        a.AddForce(new Vector2(8, 0), ForceMode.Impulse);          // before the body exists
        b.AddForce(new Vector2(8, 0), ForceMode.VelocityChange);
        host.Frame(1f / 60f);
        // An impulse is divided by the mass, 8 / 4 = 2, while the velocity change gives b the full
        // 8 whatever its mass.
        Assert.InRange(a.velocity.X, 1.99f, 2.01f);
        Assert.InRange(b.velocity.X, 7.99f, 8.01f);
        Assert.InRange(a.mass, 3.99f, 4.01f);
        // Reads Aether's own body, found by the Rigidbody in its Tag: the mass must reach the
        // solver and not just the component.
        Assert.InRange(host.Physics.aetherWorld.BodyList.First(x => x.Tag == a).Mass, 3.99f, 4.01f);
    }

    [Fact]
    public void Resizing_a_collider_rebuilds_its_shape_and_disabling_removes_it()
    {
        var host = new GameHost();
        var go = new GameObject("Item");
        var box = go.AddComponent<BoxCollider>();
        // The default box reaches 0.5 from its centre, so 0.4 is inside and 1.5 outside.
        Assert.NotNull(host.Physics.OverlapPoint(new Vector2(0.4f, 0)));
        Assert.Null(host.Physics.OverlapPoint(new Vector2(1.5f, 0)));
        box.size = new Vector2(4, 1);
        // At 4 wide the box now reaches 2, and the query sees it without a frame in between.
        Assert.NotNull(host.Physics.OverlapPoint(new Vector2(1.5f, 0)));
        go.transform.localScale = new Vector3(2, 1, 1);
        host.Frame(1f / 60f);
        // The size of 4 is multiplied by the scale of 2. Unlike the resize above, the scale change
        // is given a frame before it is checked.
        Assert.InRange(box.bounds.size.X, 7.9f, 8.1f);
        box.enabled = false;
        Assert.Null(host.Physics.OverlapPoint(new Vector2(0, 0)));
    }

    [Fact]
    public void Concave_polygon_and_edge_and_capsule_shapes()
    {
        var host = new GameHost();
        var l = new GameObject("L");
        l.AddComponent<PolygonCollider>().points = new[] { new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 1), new Vector2(1, 1), new Vector2(1, 3), new Vector2(0, 3) };
        Assert.NotNull(host.Physics.OverlapPoint(new Vector2(0.5f, 2.5f)));
        Assert.NotNull(host.Physics.OverlapPoint(new Vector2(2.5f, 0.5f)));
        // This point lies in the notch beyond the inner corner at (1, 1), so the shape must keep
        // its hollow and not be filled in.
        Assert.Null(host.Physics.OverlapPoint(new Vector2(2f, 2f)));

        var line = new GameObject("Line");
        line.transform.position = new Vector3(20, 0, 0);
        // A shallow V with its lowest point at -1, right under the capsule.
        line.AddComponent<EdgeCollider>().points = new[] { new Vector2(-10, 0), new Vector2(0, -1), new Vector2(10, 0) };
        var capsule = new GameObject("Capsule");
        capsule.transform.position = new Vector3(20, 5, 0);
        var cc = capsule.AddComponent<CapsuleCollider>();
        cc.size = new Vector2(1, 3);
        capsule.AddComponent<Rigidbody>();
        host.Advance(2f);
        // The capsule may stay upright, with its centre near 0.5, or tip over and lie lower;
        // falling through the line would take it far below -1.
        Assert.InRange(capsule.transform.position.Y, -1f, 1.5f);
        // Its height is about 3 standing and 1 lying, and either is accepted.
        Assert.InRange(cc.bounds.size.Y, 0.9f, 3.1f);
    }

    [Fact]
    public void Copies_get_their_own_bodies()
    {
        var host = new GameHost();
        var (a, _) = Ball(new Vector2(0, 10));
        // This frame gives the original a live body before it is copied, so the copy is made from
        // an object already in the simulation.
        host.Frame(1f / 60f);
        var copy = GameObject.Instantiate(a);
        copy.transform.position = new Vector3(5, 10, 0);
        host.Advance(0.5f);
        Assert.Equal(2, host.Physics.bodyCount);
        Assert.InRange(copy.transform.position.X, 4.9f, 5.1f);
        Assert.True(copy.transform.position.Y < 9f);
        // Each Rigidbody must list the collider of its own object; a shared one would tie the copy
        // to the original.
        Assert.NotSame(a.GetComponent<Rigidbody>()!.attachedColliders[0], copy.GetComponent<Rigidbody>()!.attachedColliders[0]);
    }
}
