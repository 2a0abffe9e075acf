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
public sealed partial class PhysicsWorld
{
    private readonly GameHost _host;
    private readonly World _world;
    private readonly Body _ground;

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
        _world = new World(new AVec(0f, -40f));
        _ground = _world.CreateBody(AVec.Zero, 0f, BodyType.Static);
        for (int i = 0; i < 32; i++) _layerMatrix[i] = uint.MaxValue;
        _iterations = new SolverIterations { VelocityIterations = 7, PositionIterations = 3, TOIVelocityIterations = 8, TOIPositionIterations = 20, AutoClearForces = true };
        _world.ContactManager.ContactFilter = Filter;
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.EndContact = OnEndContact;
    }

    // ----- settings and counters -----

    /// <summary>The Aether world (for the bench's bare-physics runs and for diagnostics).</summary>
    public World aetherWorld => _world;

    public Vector2 gravity { get => V.N(_world.Gravity); set { if (V.Finite(value)) _world.Gravity = V.A(value); } }
    public int velocityIterations { get => _iterations.VelocityIterations; set => _iterations.VelocityIterations = Math.Max(1, value); }
    public int positionIterations { get => _iterations.PositionIterations; set => _iterations.PositionIterations = Math.Max(1, value); }
    /// <summary>Aether steps per game physics step. 1 by default: 2 is steadier for piles but costs twice as much.</summary>
    public int subSteps { get => _subSteps; set => _subSteps = Math.Clamp(value, 1, 16); }
    private int _subSteps = 1;
    /// <summary>Aether moves a body at most 2 units per step (a constant of the library). When a body
    /// would go faster, the step is split into more sub-steps (up to <see cref="maxAutoSubSteps"/>) so
    /// launched dolls and vehicles are not slowed down.</summary>
    public bool autoSubSteps = true;
    public int maxAutoSubSteps = 8;
    /// <summary>Continuous collision (Aether's time-of-impact pass) costs about a third of a step
    /// with a doll lying on the ground, where nothing can tunnel. It runs only in sub-steps where
    /// some awake body moves or turns its points by more than this fraction of its thinnest
    /// fixture; slower moves end at most that deep in what they meet, well short of the middle,
    /// and the contact solver takes them out the way they came (a quarter, as Box2D v3 judges
    /// by half the smallest extent). 0 keeps it on always.</summary>
    public float continuousCollisionFraction = 0.25f;
    /// <summary>Whether the last sub-step ran the time-of-impact pass.</summary>
    public bool lastStepContinuous { get; private set; } = true;
    private bool _ccdOff;
    /// <summary>Sub-steps used by the last step.</summary>
    public int lastSubSteps { get; private set; }
    /// <summary>Whether queries report triggers unless told otherwise.</summary>
    public bool queriesHitTriggers = true;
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
