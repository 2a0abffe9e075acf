using System.Diagnostics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Collider = Crashdoll.Engine.Physics.Collider;
using PhysicsWorld = Crashdoll.Engine.Physics.PhysicsWorld;

namespace Crashdoll.Game.Tools;

/// <summary>
/// The bench's bare physics: the bodies, fixtures and joints of the game's world copied, as they
/// are at one moment, into a plain Aether world (Aether's own category filter standing in for the
/// layer matrix; no contact filter, no callbacks, no springs or sub-step work of the game) and
/// stepped there.
/// </summary>
internal static class BareAether
{
    /// <summary>Steps run before the timed ones.</summary>
    public const int UntimedSteps = 2;

    /// <summary>Copies the world and runs <paramref name="steps"/> of its steps of <paramref name="dt"/>,
    /// each split into as many sub-steps as the game's last step took; the milliseconds inside
    /// Aether's steps and the number of (whole) steps run.</summary>
    public static (double ms, int steps) StepCopy(PhysicsWorld game, float dt, int steps)
    {
        var bare = Copy(game);
        int subSteps = Math.Max(1, game.lastSubSteps);
        float h = dt / subSteps;
        var iterations = Iterations(game);
        // A fresh world finds all its contacts in its first step; the game's world found them long
        // ago. Those steps are not timed.
        for (int i = 0; i < UntimedSteps * subSteps; i++) bare.Step(h, ref iterations);
        long ticks = 0;
        for (int s = 0; s < steps; s++)
            for (int i = 0; i < subSteps; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                bare.Step(h, ref iterations);
                ticks += Stopwatch.GetTimestamp() - t0;
            }
        return (ticks * 1000.0 / Stopwatch.Frequency, steps);
    }

    /// <summary>The solver iterations of the game's world, for stepping a copy of it.</summary>
    public static SolverIterations Iterations(PhysicsWorld game) => new()
    {
        VelocityIterations = game.settings.velocityIterations, PositionIterations = game.settings.positionIterations,
        TOIVelocityIterations = 8, TOIPositionIterations = 20, AutoClearForces = true,
    };

    /// <summary>A plain Aether world with copies of the game world's bodies and joints as they
    /// stand: the layer matrix as Aether's own categories, hinge motors as they were last set, each
    /// body awake or asleep as it is in the game.</summary>
    public static World Copy(PhysicsWorld game)
    {
        var src = game.aetherWorld;
        var world = new World(src.Gravity);
        var map = new Dictionary<Body, Body>();
        foreach (var b in src.BodyList)
        {
            var c = world.CreateBody(b.Position, b.Rotation, b.BodyType);
            foreach (var f in b.FixtureList)
            {
                var cf = c.CreateFixture(f.Shape.Clone());
                cf.Friction = f.Friction;
                cf.Restitution = f.Restitution;
                cf.IsSensor = f.IsSensor;
                cf.CollisionGroup = f.CollisionGroup;
                if (f.Tag is Collider col)
                {
                    int layer = col.gameObject.layer & 31;
                    cf.CollisionCategories = (Category)(1 << layer);
                    cf.CollidesWith = (Category)game.GetLayerCollisionMask(layer);
                }
            }
            if (b.BodyType == BodyType.Dynamic)
            {
                c.Mass = b.Mass;
                c.Inertia = b.Inertia;
                c.LocalCenter = b.LocalCenter;
            }
            c.LinearVelocity = b.LinearVelocity;
            c.AngularVelocity = b.AngularVelocity;
            c.LinearDamping = b.LinearDamping;
            c.AngularDamping = b.AngularDamping;
            c.FixedRotation = b.FixedRotation;
            c.IsBullet = b.IsBullet;
            c.IgnoreGravity = b.IgnoreGravity;
            c.SleepingAllowed = b.SleepingAllowed;
            c.Enabled = b.Enabled;
            c.Awake = b.Awake;
            map[b] = c;
        }
        foreach (var j in src.JointList)
        {
            if (!j.Enabled || !map.TryGetValue(j.BodyA, out var a) || !map.TryGetValue(j.BodyB, out var b)) continue;
            Joint? copy = j switch
            {
                RevoluteJoint r => new RevoluteJoint(a, b, r.LocalAnchorA, r.LocalAnchorB)
                {
                    ReferenceAngle = r.ReferenceAngle, LimitEnabled = r.LimitEnabled,
                    MotorEnabled = r.MotorEnabled, MotorSpeed = r.MotorSpeed, MaxMotorTorque = r.MaxMotorTorque,
                },
                WeldJoint w => new WeldJoint(a, b, w.LocalAnchorA, w.LocalAnchorB) { ReferenceAngle = w.ReferenceAngle, FrequencyHz = w.FrequencyHz, DampingRatio = w.DampingRatio },
                WheelJoint w => new WheelJoint(a, b, w.WorldAnchorB, w.Axis, true)
                {
                    Frequency = w.Frequency, DampingRatio = w.DampingRatio,
                    MotorEnabled = w.MotorEnabled, MotorSpeed = w.MotorSpeed, MaxMotorTorque = w.MaxMotorTorque,
                },
                _ => null,
            };
            if (copy == null) continue;
            if (j is RevoluteJoint rj && copy is RevoluteJoint rc) rc.SetLimits(rj.LowerLimit, rj.UpperLimit);
            copy.CollideConnected = j.CollideConnected;
            world.Add(copy);
        }
        return world;
    }
}
