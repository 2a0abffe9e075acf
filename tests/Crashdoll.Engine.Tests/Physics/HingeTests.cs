using System.Numerics;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Physics;

namespace Crashdoll.Engine.Tests.Physics;

/// <summary>What a hinge keeps to once it exists: its limits both ways, changes made while it runs,
/// its spring from the first step, and break forces that no bad value can make meaningless.</summary>
public class HingeTests
{
    /// <summary>An arm 3 long in a world without gravity, hinged at its end to the edge of a fixed
    /// base or, <paramref name="onWorld"/>, to the world itself at the same point.</summary>
    private sealed class Arm
    {
        public readonly HeadlessHost h = new();
        public readonly Rigidbody arm;
        public readonly HingeJoint hinge;
        public readonly ContactLog log;

        public Arm(float mass = 1f, bool onWorld = false)
        {
            h.host.Physics.gravity = Vector2.Zero;
            Rigidbody? baseRb = null;
            if (!onWorld)
            {
                var b = new GameObject("Base");
                b.AddComponent<BoxCollider>().size = Vector2.One;
                baseRb = b.AddComponent<Rigidbody>();
                baseRb.isKinematic = true;
            }
            var a = new GameObject("Arm");
            a.transform.position = new Vector3(2, 0, 0);
            a.AddComponent<BoxCollider>().size = new Vector2(3, 0.5f);
            arm = a.AddComponent<Rigidbody>();
            arm.mass = mass;
            if (baseRb != null) arm.collisionGroup = baseRb.collisionGroup = h.host.Physics.NewCollisionGroup();
            log = a.AddComponent<ContactLog>();
            hinge = a.AddComponent<HingeJoint>();
            hinge.connectedBody = baseRb;
            hinge.anchor = new Vector2(-1.5f, 0);
        }
    }

    [Theory]
    [InlineData(90f, 45f)]     // driven up, it stops at the upper limit
    [InlineData(-90f, -10f)]   // driven down, at the lower one
    public void A_driven_arm_stops_at_the_limit_it_turns_towards(float motorSpeed, float stop)
    {
        var s = new Arm();
        s.hinge.limits = new JointLimits(-10, 45);
        s.hinge.useLimits = true;
        s.hinge.motor = new JointMotor(motorSpeed, 1000f);
        s.hinge.useMotor = true;
        s.h.Seconds(2f);
        Assert.InRange(s.hinge.angle, stop - 2f, stop + 2f);
        Assert.Null(s.log.broke);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // hung on the world, not on a body
    public void Limits_and_the_motor_changed_on_a_running_or_sleeping_joint_take_effect(bool onWorld)
    {
        var s = new Arm(onWorld: onWorld);
        s.hinge.limits = new JointLimits(-10, 45);
        s.hinge.useLimits = true;
        s.hinge.motor = new JointMotor(90f, 1000f);
        s.hinge.useMotor = true;
        s.h.Seconds(1.5f);
        Assert.InRange(s.hinge.angle, 43f, 47f);

        // Narrower limits pull it back in at once; the motor still presses it against the new one.
        s.hinge.limits = new JointLimits(-10, 20);
        s.h.Seconds(1f);
        Assert.InRange(s.hinge.angle, 18f, 22f);

        // Switched off there, the arm falls asleep resting a little past its upper stop. The
        // motor turned round and switched back on the moment it sleeps wakes it and drives it to
        // the other stop: it does not drop back to sleep where it lay.
        s.hinge.useMotor = false;
        Assert.True(s.h.Until(() => s.arm.IsSleeping(), 3f), "the arm never fell asleep");
        s.hinge.motor = new JointMotor(-90f, 1000f);
        s.hinge.useMotor = true;
        s.h.Frames(10);
        Assert.False(s.arm.IsSleeping(), $"the arm went back to sleep at {s.hinge.angle} degrees");
        Assert.InRange(s.hinge.velocity, -100f, -80f);
        s.h.Seconds(1f);
        Assert.InRange(s.hinge.angle, -12f, -8f);

        // The motor turned round while it runs drives it back to the upper stop.
        s.hinge.motor = new JointMotor(90f, 1000f);
        s.h.Seconds(1.5f);
        Assert.InRange(s.hinge.angle, 18f, 22f);
    }

    [Fact]
    public void A_spring_pulls_from_the_very_first_step()
    {
        var s = new Arm();
        s.hinge.spring = new JointSpring(2000f, 0f, 30f);
        s.hinge.useSpring = true;
        s.h.Frame();
        Assert.True(s.hinge.velocity > 1f, $"after one step the arm turns at {s.hinge.velocity} deg/s");
        s.h.Seconds(2f);
        Assert.InRange(s.hinge.angle, 25f, 35f);
    }

    [Theory]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(-5f, true)]                // no strength at all: it goes at the first pull
    public void A_break_force_of_any_value_keeps_its_meaning(float value, bool breaks)
    {
        var s = new Arm(mass: 3f);
        s.h.host.Physics.gravity = new Vector2(0, -40);
        s.hinge.breakForce = value;
        s.hinge.breakTorque = value;
        Assert.False(float.IsNaN(s.hinge.breakForce) || float.IsNaN(s.hinge.breakTorque));
        s.h.Seconds(1f);
        Assert.Equal(breaks, s.log.broke != null);
        Assert.Equal(breaks, s.arm.position.Y < -2f);
    }
}
