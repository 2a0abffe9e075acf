using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Crashdoll.Engine.Physics;

/// <summary>
/// A body moved by the physics world. Its shape is every collider on its object and on children
/// that have no body of their own. The body is made from the object's world pose when enabled
/// (applied before the next step or query); after each step the pose is written back to the
/// transform. Moving the transform by code teleports the body (velocity kept).
/// Angles are degrees and angular velocities degrees per second, except
/// <see cref="maxAngularVelocity"/>, which is radians per second as 3D engines define it.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic, _useGravity = true, _freezeRotation, _isBullet, _sleepingAllowed = true, _useAutoMass;
    private float _mass = 1f, _drag, _angularDrag = 0.05f, _gravityScale = 1f;
    private Vector2 _velocity;
    private float _angularVelocity;
    private short _collisionGroup;

    /// <summary>Cap on the turn rate in radians per second, enforced after every step.</summary>
    public float maxAngularVelocity = 7f;
    public RigidbodyInterpolation interpolation = RigidbodyInterpolation.None;

    // Run-time state (reset on copies).
    internal PhysicsWorld? world;
    internal Body? body;
    internal List<Collider> colliders = new();
    internal List<Joint> joints = new();
    internal int transformVersion, depth;
    internal Vector2 builtScale;
    /// <summary>Thinnest fixture (units) and farthest fixture point from the body origin, for the
    /// continuous-collision gate.</summary>
    internal float ccdThickness = float.PositiveInfinity, ccdReach;
    /// <summary>How far from the body's origin any of its shapes reaches (triggers too).</summary>
    internal float boundRadius = float.PositiveInfinity;
    internal bool needsFixtures, massDirty, listed;
    internal Vector2 force, pendingImpulse;
    internal float torque, pendingAngularImpulse;
    // Seconds this body has stayed near its rest anchor (see PhysicsSettings.restSeconds).
    internal float restTimer, restAnchorAngle;
    internal Vector2 restAnchor;
    internal bool hasMoveTarget, hasRotateTarget;
    internal Vector2 moveTarget;
    internal float rotateTarget;
    internal Vector2 prevPos, currPos;
    internal float prevRot, currRot;
    // The world's bookkeeping: place in its body list, membership of its awake set (quiet: asleep
    // as the last step's after-passes began), and whether it waits in its lists of moved bodies
    // and of pending impulses and moves.
    internal int order;
    internal bool inAwakeSet, quiet, movedNoted, pendingNoted;
    internal int islandMark;

    public bool isKinematic { get => _isKinematic; set { if (_isKinematic == value) return; _isKinematic = value; MarkSettingsDirty(); } }
    public bool useGravity { get => _useGravity; set { if (_useGravity == value) return; _useGravity = value; MarkSettingsDirty(); } }
    /// <summary>Multiplier of the world's gravity for this body.</summary>
    public float gravityScale { get => _gravityScale; set { if (_gravityScale == value) return; _gravityScale = value; MarkSettingsDirty(); } }
    /// <summary>The body never turns (planar bodies have one rotation to freeze).</summary>
    public bool freezeRotation { get => _freezeRotation; set { if (_freezeRotation == value) return; _freezeRotation = value; MarkSettingsDirty(); } }
    /// <summary>Continuous collision against other moving bodies: for fast vehicles and projectiles only (costly).</summary>
    public bool isBullet { get => _isBullet; set { _isBullet = value; if (body != null) body.IsBullet = value; } }
    public bool sleepingAllowed { get => _sleepingAllowed; set { _sleepingAllowed = value; if (body != null) { body.SleepingAllowed = value; if (!value) Woken(); } } }
    public float drag { get => _drag; set { _drag = Math.Max(0f, value); if (body != null) body.LinearDamping = _drag; } }
    public float angularDrag { get => _angularDrag; set { _angularDrag = Math.Max(0f, value); if (body != null) body.AngularDamping = _angularDrag; } }

    /// <summary>Mass of the body; shared out among its colliders by their density, so inertia follows.</summary>
    public float mass
    {
        get { if (_useAutoMass) { world?.Sync(); return body?.Mass ?? _mass; } return _mass; }
        set { if (!(value > 0f) || !float.IsFinite(value)) return; _mass = value; MarkMassDirty(); }
    }

    /// <summary>When set, the mass is the colliders' density times their area instead of <see cref="mass"/>.</summary>
    public bool useAutoMass { get => _useAutoMass; set { _useAutoMass = value; MarkMassDirty(); } }

    /// <summary>Bodies with the same non-zero group never collide with each other (a doll's parts).
    /// Take a fresh number from <see cref="PhysicsWorld.NewCollisionGroup"/>.</summary>
    public short collisionGroup { get => _collisionGroup; set { if (_collisionGroup == value) return; _collisionGroup = value; foreach (var c in colliders) foreach (var f in c.fixtures) f.CollisionGroup = (short)-value; } }

    public Vector2 velocity
    {
        get => body != null ? V.N(body.LinearVelocity) : _velocity;
        set { if (!V.Finite(value)) return; _velocity = value; if (body != null) { body.LinearVelocity = V.A(value); if (value != Vector2.Zero) { body.Awake = true; Woken(); } } }
    }

    /// <summary>Turn rate in degrees per second (positive is anticlockwise).</summary>
    public float angularVelocity
    {
        get => body != null ? body.AngularVelocity * Mathf.Rad2Deg : _angularVelocity;
        set { if (!float.IsFinite(value)) return; _angularVelocity = value; if (body != null) { body.AngularVelocity = value * Mathf.Deg2Rad; if (value != 0) { body.Awake = true; Woken(); } } }
    }

    /// <summary>World position of the body (its object's origin).</summary>
    public Vector2 position
    {
        get => body != null && transform.version == transformVersion ? V.N(body.Position) : transform.position.XY();
        set { var p = transform.position; transform.position = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>World turn of the body in degrees.</summary>
    public float rotation
    {
        get => body != null && transform.version == transformVersion ? body.Rotation * Mathf.Rad2Deg : transform.rotationZ;
        set => transform.rotationZ = value;
    }

    public Vector2 worldCenterOfMass { get { world?.Sync(); return body != null ? V.N(body.WorldCenter) : position; } }
    public Vector2 centerOfMass { get { world?.Sync(); return body != null ? V.N(body.LocalCenter) : Vector2.Zero; } }
    /// <summary>Rotational inertia about the centre of mass.</summary>
    public float inertia { get { world?.Sync(); return body?.Inertia ?? 0f; } }

    /// <summary>The colliders that make up this body.</summary>
    public IReadOnlyList<Collider> attachedColliders { get { world?.Sync(); return colliders; } }

    /// <summary>Pose at the last two steps, blended: alpha 0 is the previous step, 1 the latest.
    /// The renderer passes <see cref="PhysicsWorld.interpolationAlpha"/> to draw between steps.</summary>
    public (Vector2 position, float rotation) InterpolatedPose(float alpha)
    {
        if (body == null) return (transform.position.XY(), transform.rotationZ);
        alpha = Mathf.Clamp01(alpha);
        return (Vector2.Lerp(prevPos, currPos, alpha), prevRot + (currRot - prevRot) * alpha);
    }

    // ----- forces -----

    /// <summary>False while the body is missing or still kinematic in the world (a change of the
    /// kinematic flag is applied before the next step); impulses then wait for that step.</summary>
    private bool BodyTakesImpulses => body != null && !_isKinematic && body.BodyType == BodyType.Dynamic;

    /// <summary>Pushes the body at its centre of mass. Force and Acceleration act over the coming step.</summary>
    public void AddForce(Vector2 f, ForceMode mode = ForceMode.Force)
    {
        if (!V.Finite(f)) return;
        switch (mode)
        {
            case ForceMode.Force: force += f; break;
            case ForceMode.Acceleration: force += f * mass; break;
            case ForceMode.Impulse:
                if (BodyTakesImpulses) { body!.ApplyLinearImpulse(V.A(f)); body.Awake = true; Woken(); }
                else { pendingImpulse += f; Pending(); }
                break;
            case ForceMode.VelocityChange:
                velocity += f;
                break;
        }
        if (body != null && mode is ForceMode.Force or ForceMode.Acceleration) { body.Awake = true; Woken(); }
    }

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force) => AddForce(new Vector2(f.X, f.Y), mode);

    /// <summary>Shorthand for <see cref="AddForce(Vector2, ForceMode)"/> with <see cref="ForceMode.Impulse"/>.</summary>
    public void AddImpulse(Vector2 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>A push at a world point: also turns the body unless it acts through the centre of mass.</summary>
    public void AddForceAtPosition(Vector2 f, Vector2 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!V.Finite(f) || !V.Finite(worldPoint)) return;
        var r = worldPoint - worldCenterOfMass;
        float t = r.X * f.Y - r.Y * f.X;
        switch (mode)
        {
            case ForceMode.Force: force += f; torque += t; break;
            case ForceMode.Acceleration: force += f * mass; torque += t * mass; break;
            case ForceMode.Impulse:
                if (BodyTakesImpulses) { body!.ApplyLinearImpulse(V.A(f), V.A(worldPoint)); body.Awake = true; }
                else { pendingImpulse += f; pendingAngularImpulse += t; Pending(); }
                break;
            case ForceMode.VelocityChange:
                velocity += f;
                float i = inertia;
                if (i > 0) angularVelocity += t * mass / i * Mathf.Rad2Deg;
                break;
        }
        if (body != null) { body.Awake = true; Woken(); }
    }

    /// <summary>A turning push (torque) over the coming step, or an angular impulse.</summary>
    public void AddTorque(float t, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(t)) return;
        switch (mode)
        {
            case ForceMode.Force: torque += t; break;
            case ForceMode.Acceleration: torque += t * inertia; break;
            case ForceMode.Impulse:
                if (BodyTakesImpulses) body!.ApplyAngularImpulse(t); else { pendingAngularImpulse += t; Pending(); }
                break;
            case ForceMode.VelocityChange: angularVelocity += t * Mathf.Rad2Deg; break;
        }
        if (body != null) { body.Awake = true; Woken(); }
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint) =>
        body != null ? V.N(body.GetLinearVelocityFromWorldPoint(V.A(worldPoint))) : velocity;

    // ----- kinematic moves -----

    /// <summary>Moves the body to a world position over the coming step by velocity, so it pushes
    /// (and carries) what it meets. Meant for kinematic bodies.</summary>
    public void MovePosition(Vector2 target) { if (!V.Finite(target)) return; moveTarget = target; hasMoveTarget = true; Pending(); }

    /// <summary>Turns the body to a world angle (degrees) over the coming step.</summary>
    public void MoveRotation(float degrees) { if (!float.IsFinite(degrees)) return; rotateTarget = degrees; hasRotateTarget = true; Pending(); }

    // ----- sleep -----

    public bool IsSleeping() => body != null && !body.Awake;
    public void Sleep() { if (body != null) body.Awake = false; }
    public void WakeUp() { if (body != null) { body.Awake = true; Woken(); } }

    /// <summary>This body may have just woken: the world's per-body passes visit it again.</summary>
    internal void Woken() => world?.NoteAwake(this);

    /// <summary>An impulse or a kinematic move waits for the coming step.</summary>
    private void Pending() => world?.NotePending(this);

    // ----- life -----

    protected internal override void OnEnable()
    {
        world = H.Physics;
        world.MarkBodyDirty(this);
    }

    protected internal override void OnDisable() => world?.MarkBodyDirty(this);

    protected internal override void OnCloned(Component original)
    {
        world = null;
        body = null;
        colliders = new();
        joints = new();
        needsFixtures = massDirty = listed = false;
        order = 0;
        inAwakeSet = quiet = movedNoted = pendingNoted = false;
        force = pendingImpulse = Vector2.Zero;
        torque = pendingAngularImpulse = 0;
        hasMoveTarget = hasRotateTarget = false;
        var src = (Rigidbody)original;
        _velocity = src.velocity;
        _angularVelocity = src.angularVelocity;
    }

    internal void MarkSettingsDirty() => world?.MarkBodyDirty(this);
    internal void MarkMassDirty() { massDirty = true; world?.MarkBodyDirty(this); }

    /// <summary>Copies the settings into the Aether body (outside the world step only).</summary>
    internal void ApplySettings()
    {
        if (body == null) return;
        var type = _isKinematic ? BodyType.Kinematic : BodyType.Dynamic;
        if (body.BodyType != type)
        {
            body.BodyType = type; // wakes the body
            massDirty = true;
            Woken();
        }
        body.FixedRotation = _freezeRotation;
        body.IsBullet = _isBullet;
        body.SleepingAllowed = _sleepingAllowed;
        body.LinearDamping = _drag;
        body.AngularDamping = _angularDrag;
        // Gravity other than 1x is added as a force each step (Aether only knows on/off).
        body.IgnoreGravity = !_useGravity || _gravityScale != 1f;
        if (massDirty) ApplyMass();
    }

    internal bool extraGravity => _useGravity && _gravityScale != 1f;

    internal void ApplyMass()
    {
        massDirty = false;
        if (body == null) return;
        var list = new List<(nkast.Aether.Physics2D.Collision.Shapes.Shape shape, float density)>();
        foreach (var c in colliders)
            foreach (var f in c.fixtures)
                if (f.Shape.ShapeType is not (nkast.Aether.Physics2D.Collision.Shapes.ShapeType.Edge or nkast.Aether.Physics2D.Collision.Shapes.ShapeType.Chain))
                    list.Add((f.Shape, c.density));
        foreach (var (s, d) in list) s.Density = d;
        body.ResetMassData();
        if (_useAutoMass || body.BodyType != BodyType.Dynamic) return;
        float raw = body.Mass;
        if (raw > 1e-9f)
        {
            float k = _mass / raw;
            foreach (var (s, d) in list) s.Density = d * k;
            body.ResetMassData();
        }
        else if (list.Count == 0 || raw <= 1e-9f)
        {
            // No area (edges only, or densities of 0): give the mass at the origin with a small inertia.
            body.Mass = _mass;
        }
    }
}
