using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Crashdoll.Engine.Physics;

/// <summary>
/// The host's physics world over one Aether world. Components report changes (enable, disable,
/// shape or setting changes) and the world applies them before the next step or query, never
/// while Aether is stepping or while contact callbacks run, so callbacks may destroy objects,
/// add bodies or joints and switch kinematic flags freely.
/// Each <see cref="Step"/>: apply pending changes; teleport bodies whose transform code moved;
/// per sub-step: forces, springs, the Aether step, joint breaks, turn-rate caps; write poses back;
/// then joint-break, contact and trigger callbacks; then the changes those callbacks made.
/// Collision filtering: the 32x32 layer matrix and ignored collider pairs are checked in Aether's
/// contact filter (all 32 layers work); bodies sharing <see cref="Rigidbody.collisionGroup"/> use
/// Aether's negative collision group.
/// </summary>
// The class by file: this one (fields, settings, counters); .Filtering (groups, layers, ignored
// pairs); .Bodies (change tracking, Sync, bodies and fixtures); .Joints; .Step (the step and its
// passes); .Continuous (the time-of-impact gate); .Rest (the rest rule); .Contacts (begin and
// end as Aether reports them); .Dispatch (callbacks after the step); .Queries; .StateHash.
public sealed partial class PhysicsWorld
{
    private readonly GameHost _host;
    private World _world;
    private Body _ground;

    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Joint> _joints = new();
    private readonly HashSet<Rigidbody> _dirtyBodies = new();
    private readonly HashSet<Collider> _dirtyColliders = new();
    private readonly HashSet<Joint> _dirtyJoints = new();
    private bool _dirty, _bodiesUnsorted, _dispatching, _stepping;
    private SolverIterations _iterations;

    internal PhysicsWorld(GameHost host)
    {
        _host = host;
        (_world, _ground) = NewWorld();
        for (int i = 0; i < 32; i++) _layerMatrix[i] = uint.MaxValue;
        _iterations = new SolverIterations { VelocityIterations = settings.velocityIterations, PositionIterations = settings.positionIterations, TOIVelocityIterations = 8, TOIPositionIterations = 20, AutoClearForces = true };
    }

    private (World world, Body ground) NewWorld()
    {
        var world = new World(V.A(settings.gravity));
        var ground = world.CreateBody(AVec.Zero, 0f, BodyType.Static);
        world.ContactManager.ContactFilter = Filter;
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        return (world, ground);
    }

    /// <summary>
    /// Starts the simulation afresh when nothing is left in it (a scene change has taken every body
    /// away). The library's broad phase and pools remember the bodies that were there, and the order
    /// it solves contacts in follows that history; a fresh world makes a play behave the same
    /// whatever was simulated before it (the menu's crashes, an earlier play). True when it reset.
    /// </summary>
    public bool ResetIfEmpty()
    {
        Sync();
        if (_bodies.Count > 0 || _colliders.Count > 0 || _joints.Count > 0) return false;
        (_world, _ground) = NewWorld();
        return true;
    }

    // ----- settings and counters -----

    /// <summary>The Aether world (for the bench's bare-physics runs and for diagnostics).</summary>
    public World aetherWorld => _world;

    /// <summary>This world's tuning: gravity, iterations, sub-steps, continuous collision, the rest
    /// rule, query defaults and hinge springs. Read at every step and query.</summary>
    public PhysicsSettings settings { get; } = new();

    /// <summary>Shorthand for <see cref="PhysicsSettings.gravity"/>.</summary>
    public Vector2 gravity { get => settings.gravity; set => settings.gravity = value; }

    /// <summary>Sub-steps used by the last step.</summary>
    public int lastSubSteps { get; private set; }
    /// <summary>Turns the whole simulation off (bodies stay where they are).</summary>
    public bool simulate = true;

    /// <summary>Milliseconds of the last whole step (with callbacks) and of the Aether steps alone.</summary>
    public double lastStepMs { get; private set; }
    public double lastWorldStepMs { get; private set; }
    public int bodyCount => _bodies.Count;
    public int contactCount => _world.ContactCount;
    internal float lastSubStepDt { get; private set; }

    /// <summary>How far the current frame is between the last two physics steps (0..1), for drawing
    /// interpolated bodies with <see cref="Rigidbody.InterpolatedPose"/>.</summary>
    public float interpolationAlpha => Math.Clamp((float)(_host.Time.accumulator / _host.Time.fixedDeltaTime), 0f, 1f);
}
