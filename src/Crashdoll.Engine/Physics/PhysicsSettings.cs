using System.Numerics;

namespace Crashdoll.Engine.Physics;

/// <summary>
/// The tuning of one physics world (<see cref="PhysicsWorld.settings"/>): every host has its own,
/// so two hosts in one process (parallel tests, a match's two plays, an editor preview) never see
/// each other's changes. Lengths are world units (a doll is about 8 tall), times seconds, angles
/// degrees unless said. Changes take effect at the next step or query.
/// </summary>
public sealed class PhysicsSettings
{
    /// <summary>The gravity a new world starts with, units per second squared.</summary>
    public static readonly Vector2 DefaultGravity = new(0f, -40f);

    private Vector2 _gravity = DefaultGravity;
    private int _velocityIterations = 7, _positionIterations = 3, _subSteps = 1;

    /// <summary>Acceleration of every dynamic body, units per second squared. (0, -40) by default;
    /// a value that is not finite is ignored.</summary>
    public Vector2 gravity { get => _gravity; set { if (V.Finite(value)) _gravity = value; } }

    /// <summary>Aether's velocity iterations per step (at least 1; 7 by default).</summary>
    public int velocityIterations { get => _velocityIterations; set => _velocityIterations = Math.Max(1, value); }

    /// <summary>Aether's position iterations per step (at least 1; 3 by default).</summary>
    public int positionIterations { get => _positionIterations; set => _positionIterations = Math.Max(1, value); }

    /// <summary>Aether steps per game physics step, 1 to 16. 1 by default: 2 is steadier for piles
    /// but costs twice as much.</summary>
    public int subSteps { get => _subSteps; set => _subSteps = Math.Clamp(value, 1, 16); }

    /// <summary>Aether moves a body at most 2 units per step (a constant of the library). When a body
    /// would go faster, the step is split into more sub-steps (up to <see cref="maxAutoSubSteps"/>,
    /// 8 by default) so launched dolls and vehicles are not slowed down. On by default.</summary>
    public bool autoSubSteps = true;
    /// <inheritdoc cref="autoSubSteps"/>
    public int maxAutoSubSteps = 8;

    /// <summary>A fast island (bodies joined by contacts or joints) that touches nothing else and has
    /// nothing near its path is carried along its common velocity instead of splitting the whole
    /// world's step: one doll flying or falling fast costs only itself. On by default; off, every
    /// fast body splits the step as <see cref="autoSubSteps"/> says.</summary>
    public bool carryFastIslands = true;

    /// <summary>Continuous collision (Aether's time-of-impact pass) costs about a third of a step
    /// with a doll lying on the ground, where nothing can tunnel. It runs only in sub-steps where
    /// some awake body moves or turns its points by more than this fraction of its thinnest
    /// fixture; slower moves end at most that deep in what they meet, well short of the middle,
    /// and the contact solver takes them out the way they came (a quarter, as Box2D v3 judges
    /// by half the smallest extent). 0.25 by default; 0 keeps it on always.</summary>
    public float continuousCollisionFraction = 0.25f;

    /// <summary>Whether overlap and ray queries report triggers unless told otherwise (true by default).</summary>
    public bool queriesHitTriggers = true;

    /// <summary>
    /// How still a body must keep to rest: within this distance (units, 0.05 by default) and this
    /// turn (<see cref="restAngle"/>, degrees, 2 by default) of where it was
    /// <see cref="restSeconds"/> ago. A group of bodies that touch or are jointed to each other
    /// (what Aether solves as one island) is put to sleep once every body in it rests. Aether's
    /// own rule wants speeds under 0.01 units/s and 2°/s at every step: a doll whose pose springs
    /// hold a limb against its load trembles by a hundredth of a unit at half a unit per second
    /// for ever, never sleeps, and costs as much to step lying still as flying. So stillness is
    /// judged by how far a body gets, not by how fast it trembles: a body that drifts further
    /// than this in the time is moving, however slowly. Waking is Aether's: a touch, a joint to a
    /// moving body, a force or an impulse.
    /// </summary>
    public float restDistance = 0.05f;
    /// <inheritdoc cref="restDistance"/>
    public float restAngle = 2f;
    /// <summary>Seconds a group must keep still before it sleeps (0.5 by default); 0 leaves sleep
    /// to Aether alone.</summary>
    public float restSeconds = 0.5f;

    /// <summary>Hinge springs (<see cref="HingeJoint.spring"/>) drive a motor towards the target
    /// angle with a torque cap of hingeSpringScale × (spring × (|error in radians| +
    /// <see cref="hingeSpringHold"/>) + damper × |speed in rad/s|). This is the torque per unit of
    /// spring strength per radian of error, tuned on the doll: 1 by default.</summary>
    public float hingeSpringScale = 1f;

    /// <summary>Seconds in which a hinge spring tries to close its error (0.3 by default). 0.1
    /// reacts quicker but a loaded limb trembles by about 1.5 degrees; 0.3 keeps that under 0.5.</summary>
    public float hingeSpringResponse = 0.3f;

    /// <summary>Radians of error added to a hinge spring's torque budget (0.05 by default). With a
    /// budget of exactly strength × error, a limb held against gravity uses all of it where it
    /// settles and the motor cannot brake: the hand of a resting doll swung a tenth of a unit back
    /// and forth for seconds. A few degrees more let the motor keep the approach smooth, and the
    /// limb comes to rest.</summary>
    public float hingeSpringHold = 0.05f;
}
