using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using ARevolute = nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint;
using AWeld = nkast.Aether.Physics2D.Dynamics.Joints.WeldJoint;
using AWheel = nkast.Aether.Physics2D.Dynamics.Joints.WheelJoint;
using Vector2 = System.Numerics.Vector2;

namespace Crashdoll.Engine.Physics;

/// <summary>
/// A joint between the body on this object and <see cref="connectedBody"/> (null: the world).
/// Anchors are in each body's local space; with <see cref="autoConfigureConnectedAnchor"/> the
/// connected anchor is wherever <see cref="anchor"/> lies when the joint is made.
/// A joint whose reaction force passes <see cref="breakForce"/> (or torque passes
/// <see cref="breakTorque"/>) breaks: after the step it is removed, <c>OnJointBreak</c> runs on the
/// components of this object with the force (or torque) that broke it, and the component is destroyed.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private Vector2 _anchor, _connectedAnchor;
    private bool _autoConfigure = true, _enableCollision;
    private float _breakForce = float.PositiveInfinity, _breakTorque = float.PositiveInfinity;

    // Run-time state (reset on copies).
    internal PhysicsWorld? world;
    internal AJoint? aj;
    internal Rigidbody? ownBody, otherBody;
    internal bool broken, listed;
    // Place in the world's joint list, and a mark for gathering each joint once.
    internal int order, mark;

    public Rigidbody? connectedBody { get => _connectedBody; set { if (_connectedBody == value) return; _connectedBody = value; MarkDirty(); } }
    public Vector2 anchor { get => _anchor; set { _anchor = value; MarkDirty(); } }
    public Vector2 connectedAnchor { get => _connectedAnchor; set { _connectedAnchor = value; _autoConfigure = false; MarkDirty(); } }
    public bool autoConfigureConnectedAnchor { get => _autoConfigure; set { _autoConfigure = value; MarkDirty(); } }
    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool enableCollision { get => _enableCollision; set { _enableCollision = value; if (aj != null) aj.CollideConnected = value; } }

    public float breakForce
    {
        get => _breakForce;
        set { _breakForce = float.IsNaN(value) ? float.PositiveInfinity : Math.Max(0f, value); if (aj != null) aj.Breakpoint = AetherBreakpoint; }
    }

    public float breakTorque { get => _breakTorque; set => _breakTorque = float.IsNaN(value) ? float.PositiveInfinity : Math.Max(0f, value); }

    /// <summary>True after the joint broke (the component is destroyed at the end of the frame).</summary>
    public bool isBroken => broken;

    internal float AetherBreakpoint => float.IsPositiveInfinity(_breakForce) ? float.MaxValue : _breakForce;

    /// <summary>The joint's reaction force on this body in the last step.</summary>
    public Vector2 currentForce => aj != null && world != null && world.lastSubStepDt > 0 ? V.N(aj.GetReactionForce(1f / world.lastSubStepDt)) : Vector2.Zero;
    public float currentTorque => aj != null && world != null && world.lastSubStepDt > 0 ? aj.GetReactionTorque(1f / world.lastSubStepDt) : 0f;

    protected void MarkDirty() => world?.MarkJointDirty(this);

    /// <summary>The joint just woke its bodies (a motor, limit or spring changed).</summary>
    protected void NoteWoken()
    {
        if (world == null || aj == null) return;
        if (aj.BodyA.Tag is Rigidbody a) world.NoteAwake(a);
        if (aj.BodyB.Tag is Rigidbody b) world.NoteAwake(b);
    }

    protected internal override void OnEnable() { world = H.Physics; world.MarkJointDirty(this); }
    protected internal override void OnDisable() => world?.MarkJointDirty(this);

    protected internal override void OnCloned(Component original)
    {
        world = null; aj = null; ownBody = otherBody = null; broken = false; listed = false; order = mark = 0;
    }

    /// <summary>The world anchor of the own body.</summary>
    internal Vector2 WorldAnchor(Rigidbody own) => V.N(own.body!.GetWorldPoint(V.A(_anchor)));

    internal Vector2 ConnectedLocalAnchor(Rigidbody own, Body other)
    {
        if (_autoConfigure)
        {
            var w = own.body!.GetWorldPoint(V.A(_anchor));
            var local = other.GetLocalPoint(w);
            _connectedAnchor = V.N(local);
            return _connectedAnchor;
        }
        return _connectedAnchor;
    }

    /// <summary>Makes the Aether joint between the two bodies (own body is B, the connected one A).</summary>
    internal abstract AJoint Create(Rigidbody own, Body other);

    /// <summary>Per-(sub)step update of motors and springs before the world step.</summary>
    internal virtual void PreStep(float dt) { }

    /// <summary><see cref="PreStep"/>, telling whether it woke one of the two bodies (a changed
    /// motor wakes both); the world then counts them as awake.</summary>
    internal bool PreStepWoke(float dt)
    {
        var a = aj!.BodyA; var b = aj.BodyB;
        bool wasA = a.Awake, wasB = b.Awake;
        PreStep(dt);
        bool woke = false;
        if (!wasA && a.Awake && a.Tag is Rigidbody ra) { world?.NoteAwake(ra); woke = true; }
        if (!wasB && b.Awake && b.Tag is Rigidbody rb) { world?.NoteAwake(rb); woke = true; }
        return woke;
    }

    /// <summary>Torque that counts against <see cref="breakTorque"/>.</summary>
    internal virtual float TorqueForBreak(float invDt) => MathF.Abs(aj!.GetReactionTorque(invDt));
}

public struct JointLimits
{
    public float min, max;
    public JointLimits(float min, float max) { this.min = min; this.max = max; }
}

public struct JointMotor
{
    /// <summary>Target turn rate, degrees per second.</summary>
    public float targetVelocity;
    /// <summary>Largest torque the motor may use.</summary>
    public float force;
    public bool freeSpin;
    public JointMotor(float targetVelocity, float force) { this.targetVelocity = targetVelocity; this.force = force; freeSpin = false; }
}

public struct JointSpring
{
    public float spring, damper;
    /// <summary>Target angle, degrees.</summary>
    public float targetPosition;
    public JointSpring(float spring, float damper, float targetPosition) { this.spring = spring; this.damper = damper; this.targetPosition = targetPosition; }
}

/// <summary>
/// A pin: the body turns about <see cref="Joint.anchor"/> relative to the connected body. Angles
/// are degrees, positive anticlockwise; <see cref="angle"/> is 0 at the pose the joint was made in.
/// The spring is a motor that drives towards the target angle with a torque cap shaped like a
/// spring and damper: cap = scale × (spring × (|error in radians| + hold) + damper × |speed in rad/s|), with the
/// scale, hold and response time of the world's <see cref="PhysicsSettings"/> (<see cref="PhysicsSettings.hingeSpringScale"/>).
/// That holds poses without the explosions of an explicit spring torque and sags under load.
/// A motor, when on, takes precedence over the spring.
/// </summary>
public sealed class HingeJoint : Joint
{
    private bool _useLimits, _useMotor, _useSpring;
    private JointLimits _limits;
    private JointMotor _motor;
    private JointSpring _spring;

    // Game code sets these every frame (wheel motors, pose springs): only a real change wakes the
    // bodies, so a resting doll or a parked vehicle can fall asleep.
    public bool useLimits { get => _useLimits; set { if (_useLimits == value) return; _useLimits = value; ApplyLimits(); } }
    public JointLimits limits { get => _limits; set { if (_limits.min == value.min && _limits.max == value.max) return; _limits = value; ApplyLimits(); } }
    public bool useMotor { get => _useMotor; set { if (_useMotor == value) return; _useMotor = value; Wake(); } }
    public JointMotor motor
    {
        get => _motor;
        set { if (_motor.targetVelocity == value.targetVelocity && _motor.force == value.force && _motor.freeSpin == value.freeSpin) return; _motor = value; Wake(); }
    }
    public bool useSpring { get => _useSpring; set { if (_useSpring == value) return; _useSpring = value; Wake(); } }
    public JointSpring spring
    {
        get => _spring;
        set { if (_spring.spring == value.spring && _spring.damper == value.damper && _spring.targetPosition == value.targetPosition) return; _spring = value; Wake(); }
    }

    private ARevolute? R => aj as ARevolute;

    /// <summary>Current angle relative to the connected body, degrees.</summary>
    public float angle => R != null ? R.JointAngle * Mathf.Rad2Deg : 0f;
    /// <summary>Current turn rate relative to the connected body, degrees per second.</summary>
    public float velocity => R != null ? R.JointSpeed * Mathf.Rad2Deg : 0f;

    private void Wake() { if (aj != null) { aj.BodyA.Awake = true; aj.BodyB.Awake = true; NoteWoken(); } }

    private void ApplyLimits()
    {
        var r = R;
        if (r == null) return;
        r.LimitEnabled = _useLimits;
        float lo = MathF.Min(_limits.min, _limits.max) * Mathf.Deg2Rad, hi = MathF.Max(_limits.min, _limits.max) * Mathf.Deg2Rad;
        r.SetLimits(lo, hi);
        Wake();
    }

    internal override AJoint Create(Rigidbody own, Body other)
    {
        var a = ConnectedLocalAnchor(own, other);
        var j = new ARevolute(other, own.body!, V.A(a), V.A(anchor), false);
        aj = j;
        ApplyLimits();
        PreStep(1f / 60f);
        return j;
    }

    private static void SetMotor(nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint r, bool enabled, float speed, float torque)
    {
        if (r.MotorEnabled != enabled) r.MotorEnabled = enabled;
        if (MathF.Abs(r.MotorSpeed - speed) > 1e-3f) r.MotorSpeed = speed;
        if (MathF.Abs(r.MaxMotorTorque - torque) > 0.005f * MathF.Max(1f, torque)) r.MaxMotorTorque = torque;
    }

    internal override void PreStep(float dt)
    {
        var r = R;
        if (r == null) return;
        // Setting a motor wakes both bodies, so values are only written when they really change:
        // otherwise a resting limb could never fall asleep. A sleeping pair is left alone: falling
        // asleep zeroes the speeds and the last step moved the limb a little, so the spring's
        // values differ from the ones written before and writing them would wake it at once.
        // Nothing moves while it sleeps; whatever wakes it, the next step writes them again.
        if (!Moving(r.BodyA) && !Moving(r.BodyB)) return;
        if (_useMotor)
        {
            SetMotor(r, !_motor.freeSpin, _motor.targetVelocity * Mathf.Deg2Rad, Math.Max(0f, _motor.force));
        }
        else if (_useSpring)
        {
            var tuning = world!.settings;
            float e = _spring.targetPosition * Mathf.Deg2Rad - r.JointAngle;
            SetMotor(r, true, e / MathF.Max(tuning.hingeSpringResponse, dt),
                tuning.hingeSpringScale * (Math.Max(0f, _spring.spring) * (MathF.Abs(e) + tuning.hingeSpringHold) + Math.Max(0f, _spring.damper) * MathF.Abs(r.JointSpeed)));
        }
        else if (r.MotorEnabled) r.MotorEnabled = false;
    }

    /// <summary>Awake and not static (Aether reports static bodies as awake).</summary>
    private static bool Moving(Body b) => b.Awake && b.BodyType != BodyType.Static;

    internal override float TorqueForBreak(float invDt)
    {
        var r = R!;
        return MathF.Abs(r.GetReactionTorque(invDt)) + (r.MotorEnabled ? MathF.Abs(r.GetMotorTorque(invDt)) : 0f);
    }
}

/// <summary>Welds the body to the connected body (or the world) in their current relative pose.</summary>
public sealed class FixedJoint : Joint
{
    internal override AJoint Create(Rigidbody own, Body other)
    {
        var a = ConnectedLocalAnchor(own, other);
        var j = new AWeld(other, own.body!, V.A(a), V.A(anchor), false);
        aj = j;
        return j;
    }
}

/// <summary>
/// A wheel on a sprung axle. This object is the chassis; <see cref="Joint.connectedBody"/> is the
/// wheel (required). <see cref="axis"/> is the suspension direction in the chassis's local space.
/// </summary>
public sealed class WheelJoint : Joint
{
    private Vector2 _axis = Vector2.UnitY;
    private float _frequency = 4f, _dampingRatio = 0.7f, _motorSpeed, _maxMotorTorque;
    private bool _useMotor;

    public Vector2 axis { get => _axis; set { _axis = value; MarkDirty(); } }
    /// <summary>Suspension stiffness as a frequency in hertz (0: rigid).</summary>
    public float suspensionFrequency { get => _frequency; set { _frequency = Math.Max(0f, value); if (W != null) W.Frequency = _frequency; } }
    public float suspensionDamping { get => _dampingRatio; set { _dampingRatio = Math.Max(0f, value); if (W != null) W.DampingRatio = _dampingRatio; } }
    // Only a change is applied: applying wakes the chassis and the wheel.
    public bool useMotor { get => _useMotor; set { if (_useMotor == value) return; _useMotor = value; Apply(); } }
    /// <summary>Degrees per second.</summary>
    public float motorSpeed { get => _motorSpeed; set { if (_motorSpeed == value) return; _motorSpeed = value; Apply(); } }
    public float maxMotorTorque { get => _maxMotorTorque; set { value = Math.Max(0f, value); if (_maxMotorTorque == value) return; _maxMotorTorque = value; Apply(); } }

    private AWheel? W => aj as AWheel;
    /// <summary>Wheel's turn rate relative to the chassis, degrees per second.</summary>
    public float jointSpeed => W != null ? W.JointSpeed * Mathf.Rad2Deg : 0f;

    private void Apply()
    {
        var w = W;
        if (w == null) return;
        w.MotorEnabled = _useMotor;
        w.MotorSpeed = _motorSpeed * Mathf.Deg2Rad;
        w.MaxMotorTorque = _maxMotorTorque;
        w.BodyA.Awake = w.BodyB.Awake = true;
        NoteWoken();
    }

    internal override AJoint Create(Rigidbody own, Body other)
    {
        // Chassis is A (own), wheel is B (other); the anchor defaults to the wheel's centre.
        var wheelWorld = other.GetWorldPoint(V.A(autoConfigureConnectedAnchor ? Vector2.Zero : connectedAnchor));
        var ax = _axis.LengthSquared() > 1e-12f ? Vector2.Normalize(_axis) : Vector2.UnitY;
        var worldAxis = own.body!.GetWorldVector(V.A(ax));
        var j = new AWheel(own.body!, other, wheelWorld, worldAxis, true) { Frequency = _frequency, DampingRatio = _dampingRatio };
        aj = j;
        Apply();
        return j;
    }

    internal override float TorqueForBreak(float invDt)
    {
        var w = W!;
        return MathF.Abs(w.GetReactionTorque(invDt)) + (w.MotorEnabled ? MathF.Abs(w.GetMotorTorque(invDt)) : 0f);
    }
}
