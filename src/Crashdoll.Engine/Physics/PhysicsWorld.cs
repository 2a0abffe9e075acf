using System.Diagnostics;
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using Vector2 = System.Numerics.Vector2;
using Transform = Crashdoll.Engine.Transform;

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

    private readonly uint[] _layerMatrix = new uint[32];
    private readonly HashSet<long> _ignoredPairs = new();
    private short _nextGroup;

    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<ContactEvent> _events = new();
    private readonly List<ContactEvent> _eventScratch = new();
    private readonly List<Pair> _stayScratch = new();
    private readonly List<(Joint joint, float force)> _breaks = new();
    private readonly List<Shape> _shapeScratch = new();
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

    /// <summary>A fresh group number for <see cref="Rigidbody.collisionGroup"/>.</summary>
    public short NewCollisionGroup() { if (_nextGroup >= short.MaxValue - 1) _nextGroup = 0; return ++_nextGroup; }

    // ----- layer matrix and ignored pairs -----

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) return;
        if (ignore) { _layerMatrix[a] &= ~(1u << b); _layerMatrix[b] &= ~(1u << a); }
        else { _layerMatrix[a] |= 1u << b; _layerMatrix[b] |= 1u << a; }
        foreach (var c in _colliders) if (c.gameObject.layer == a || c.gameObject.layer == b) Refilter(c);
    }

    public bool GetIgnoreLayerCollision(int a, int b) =>
        a is >= 0 and <= 31 && b is >= 0 and <= 31 && (_layerMatrix[a] & (1u << b)) == 0;

    /// <summary>The mask of layers that layer <paramref name="layer"/> collides with.</summary>
    public int GetLayerCollisionMask(int layer) => layer is >= 0 and <= 31 ? (int)_layerMatrix[layer] : 0;

    public void IgnoreCollision(Collider? a, Collider? b, bool ignore = true)
    {
        if (a == null || b == null || a == b) return;
        long key = PairKey(a, b);
        if (ignore ? _ignoredPairs.Add(key) : _ignoredPairs.Remove(key)) { Refilter(a); Refilter(b); }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Contains(PairKey(a, b));

    private bool Filter(Fixture fa, Fixture fb)
    {
        if (fa.Tag is not Collider a || fb.Tag is not Collider b) return true;
        int la = a.gameObject.layer & 31, lb = b.gameObject.layer & 31;
        if ((_layerMatrix[la] & (1u << lb)) == 0) return false;
        return _ignoredPairs.Count == 0 || !_ignoredPairs.Contains(PairKey(a, b));
    }

    /// <summary>Makes Aether re-run the filter on this collider's existing contacts.</summary>
    private static void Refilter(Collider c)
    {
        foreach (var f in c.fixtures)
        {
            var cat = f.CollisionCategories;
            f.CollisionCategories = cat == Category.None ? Category.All : Category.None;
            f.CollisionCategories = cat;
        }
    }

    private static int IdOf(Collider c)
    {
        if (c.id == 0) c.id = Interlocked.Increment(ref s_ids);
        return c.id;
    }
    private static int s_ids;

    private static long PairKey(Collider a, Collider b)
    {
        long x = IdOf(a), y = IdOf(b);
        return x < y ? (x << 32) | y : (y << 32) | x;
    }

    // ----- change tracking -----

    internal void MarkBodyDirty(Rigidbody rb) { _dirtyBodies.Add(rb); _dirty = true; }
    internal void MarkColliderDirty(Collider c) { _dirtyColliders.Add(c); _dirty = true; }
    internal void MarkJointDirty(Joint j) { _dirtyJoints.Add(j); _dirty = true; }

    internal static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
            foreach (var comp in t.gameObject.components)
                if (comp is Rigidbody rb && !rb.isDestroyed && rb.isActiveAndEnabled) return rb;
        return null;
    }

    /// <summary>Applies pending changes unless Aether is stepping or callbacks are running (then
    /// they wait for the end of the step).</summary>
    public void Sync()
    {
        if (!_dirty || _stepping || _dispatching || _world.IsLocked) return;
        _dirty = false;
        structureVersion++;
        var rebuild = new HashSet<Rigidbody>();

        if (_dirtyBodies.Count > 0)
        {
            var list = _dirtyBodies.ToArray();
            _dirtyBodies.Clear();
            foreach (var rb in list)
            {
                bool want = !rb.isDestroyed && rb.isActiveAndEnabled;
                if (!want) { RemoveBody(rb); continue; }
                if (rb.body == null)
                {
                    CreateBody(rb);
                    rebuild.Add(rb);
                    // A new body takes colliders from a body above it.
                    var parentRb = rb.transform.parent != null ? FindRigidbodyFrom(rb.transform.parent) : null;
                    if (parentRb?.body != null) rebuild.Add(parentRb);
                }
                else
                {
                    rb.ApplySettings();
                }
            }
        }

        if (_dirtyColliders.Count > 0)
        {
            var list = _dirtyColliders.ToArray();
            _dirtyColliders.Clear();
            foreach (var c in list)
            {
                bool active = !c.isDestroyed && c.isActiveAndEnabled;
                if (!active) { DetachCollider(c, true); continue; }
                var rb = FindRigidbody(c);
                if (rb != null && rb.body != null) { rebuild.Add(rb); continue; }
                if (c.rb != null && c.rb.body != null) rebuild.Add(c.rb);
                BuildStatic(c);
            }
        }

        foreach (var rb in rebuild) if (rb.body != null) RebuildFixtures(rb);

        if (_dirtyJoints.Count > 0)
        {
            var list = _dirtyJoints.ToArray();
            _dirtyJoints.Clear();
            foreach (var j in list) RebuildJoint(j);
        }
        if (_dirty) Sync();
    }

    private static Rigidbody? FindRigidbodyFrom(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
            foreach (var comp in p.gameObject.components)
                if (comp is Rigidbody rb && !rb.isDestroyed && rb.isActiveAndEnabled) return rb;
        return null;
    }

    // ----- bodies -----

    private void CreateBody(Rigidbody rb)
    {
        var t = rb.transform;
        var p = t.position.XY();
        float rot = t.rotationZ;
        var v = rb.velocity; // the stored values, set while there was no body
        float av = rb.angularVelocity;
        var body = _world.CreateBody(V.A(p), rot * Mathf.Deg2Rad, rb.isKinematic ? BodyType.Kinematic : BodyType.Dynamic);
        body.Tag = rb;
        rb.body = body;
        rb.transformVersion = t.version;
        rb.builtScale = t.lossyScale;
        rb.depth = Depth(t);
        rb.prevPos = rb.currPos = p;
        rb.prevRot = rb.currRot = rot;
        rb.massDirty = true;
        rb.ApplySettings();
        body.LinearVelocity = V.A(v);
        body.AngularVelocity = av * Mathf.Deg2Rad;
        if (!rb.listed) { rb.listed = true; _bodies.Add(rb); _bodiesUnsorted = true; }
        // Joints that wait for this body.
        foreach (var j in _joints) if (j.aj == null && !j.broken) MarkJointDirty(j);
    }

    private void RemoveBody(Rigidbody rb)
    {
        if (rb.listed) { rb.listed = false; _bodies.Remove(rb); }
        if (rb.body == null) return;
        var body = rb.body;
        // Keep what the body was doing, in case it is enabled again.
        var lv = V.N(body.LinearVelocity);
        float av = body.AngularVelocity * Mathf.Rad2Deg;
        foreach (var j in rb.joints.ToArray())
        {
            if (j.aj != null) { if (j.aj.World != null) _world.Remove(j.aj); j.aj = null; }
            if (!j.broken) MarkJointDirty(j);
        }
        rb.joints.Clear();
        foreach (var c in rb.colliders)
        {
            c.fixtures.Clear();
            c.fixtureBody = null;
            c.rb = null;
            MarkColliderDirty(c);
        }
        rb.colliders.Clear();
        _world.Remove(body);
        rb.body = null;
        rb.velocity = lv;
        rb.angularVelocity = av;
    }

    private static int Depth(Transform t) { int d = 0; for (var p = t.parent; p != null; p = p.parent) d++; return d; }

    private void RebuildFixtures(Rigidbody rb)
    {
        var body = rb.body!;
        foreach (var c in rb.colliders.ToArray()) if (c.rb == rb) DetachCollider(c, false);
        rb.colliders.Clear();
        var found = new List<Collider>();
        Gather(rb.gameObject, rb, found);
        var inv = BodyInverse(rb.transform);
        foreach (var c in found)
        {
            DetachCollider(c, false);
            Attach(c, body, c.transform.localToWorld * inv, rb);
            rb.colliders.Add(c);
        }
        rb.builtScale = rb.transform.lossyScale;
        MeasureForContinuous(rb, body);
        rb.ApplyMass();
        body.Awake = true;
    }

    private static void Gather(GameObject go, Rigidbody owner, List<Collider> into)
    {
        if (!go.activeSelf) return;
        if (go != owner.gameObject)
            foreach (var comp in go.components)
                if (comp is Rigidbody other && !other.isDestroyed && other.isActiveAndEnabled) return;
        foreach (var comp in go.components)
            if (comp is Collider c && !c.isDestroyed && c.isActiveAndEnabled) into.Add(c);
        foreach (var ch in go.transform.children) Gather(ch.gameObject, owner, into);
    }

    /// <summary>World-to-body matrix of a body at the transform's position and turn (no scale).</summary>
    private static Matrix3x2 BodyInverse(Transform t)
    {
        var m = Matrix3x2.CreateRotation(t.rotationZ * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(t.position.XY());
        Matrix3x2.Invert(m, out var inv);
        return inv;
    }

    private void Attach(Collider c, Body body, Matrix3x2 toBody, Rigidbody? rb)
    {
        _shapeScratch.Clear();
        try { c.BuildShapes(_shapeScratch, toBody); }
        catch (Exception e) { _host.Log.Error($"collider {c} has a shape Aether refused: {e.Message}"); _shapeScratch.Clear(); }
        foreach (var s in _shapeScratch)
        {
            var f = body.CreateFixture(s);
            f.Tag = c;
            f.IsSensor = c.isTrigger;
            f.Friction = c.friction;
            f.Restitution = c.bounciness;
            if (rb != null && rb.collisionGroup != 0) f.CollisionGroup = (short)-rb.collisionGroup;
            c.fixtures.Add(f);
        }
        c.fixtureBody = body;
        c.rb = rb;
        c.builtLayer = c.gameObject.layer;
        c.transformVersion = c.transform.version;
        c.builtScale = c.transform.lossyScale;
        if (!c.listed) { c.listed = true; _colliders.Add(c); }
    }

    private void DetachCollider(Collider c, bool unlist)
    {
        if (c.fixtureBody != null)
        {
            var b = c.fixtureBody;
            if (b.World != null)
            {
                if (c.ownsStaticBody) _world.Remove(b);
                else foreach (var f in c.fixtures) if (f.Body == b) b.Remove(f);
            }
            if (c.rb != null && c.rb.body == b) c.rb.colliders.Remove(c);
        }
        c.fixtures.Clear();
        c.fixtureBody = null;
        c.ownsStaticBody = false;
        c.rb = null;
        if (unlist && c.listed) { c.listed = false; _colliders.Remove(c); }
    }

    private void BuildStatic(Collider c)
    {
        DetachCollider(c, false);
        var t = c.transform;
        var body = _world.CreateBody(V.A(t.position.XY()), t.rotationZ * Mathf.Deg2Rad, BodyType.Static);
        body.IgnoreCCD = _ccdOff;
        Attach(c, body, t.localToWorld * BodyInverse(t), null);
        c.ownsStaticBody = true;
    }

    // ----- joints -----

    private void RebuildJoint(Joint j)
    {
        if (j.aj != null)
        {
            if (j.aj.World != null) _world.Remove(j.aj);
            j.aj = null;
        }
        j.ownBody?.joints.Remove(j);
        j.otherBody?.joints.Remove(j);
        j.ownBody = j.otherBody = null;
        bool active = !j.isDestroyed && j.isActiveAndEnabled && !j.broken;
        if (!active) { if (j.listed) { j.listed = false; _joints.Remove(j); } return; }
        if (!j.listed) { j.listed = true; _joints.Add(j); }

        var own = j.GetComponent<Rigidbody>();
        if (own == null || own.body == null) return; // made when the body appears
        var cb = j.connectedBody;
        Body other;
        if (cb != null)
        {
            if (!cb.Exists() || cb.body == null) return;
            if (cb == own) { _host.Log.Warn($"joint {j} is connected to its own body"); return; }
            other = cb.body;
        }
        else
        {
            if (j is WheelJoint) { _host.Log.Warn($"wheel joint {j} has no wheel body"); return; }
            other = _ground;
        }
        try
        {
            var a = j.Create(own, other);
            a.CollideConnected = j.enableCollision;
            a.Breakpoint = j.AetherBreakpoint;
            a.Tag = j;
            a.Broke += OnJointBroke;
            _world.Add(a);
            j.ownBody = own;
            own.joints.Add(j);
            if (cb != null) { j.otherBody = cb; cb.joints.Add(j); }
        }
        catch (Exception e)
        {
            j.aj = null;
            _host.Log.Error($"joint {j} could not be made: {e.Message}");
        }
    }

    private void OnJointBroke(AJoint a, float force)
    {
        if (a.Tag is Joint j && !j.broken) { j.broken = true; _breaks.Add((j, force)); }
    }

    // ----- contacts -----

    private sealed class Pair
    {
        public Collider a = null!, b = null!;
        public readonly List<Contact> contacts = new(2);
        public bool trigger;
        public int enterStep;
    }

    private enum EventKind { Enter, Exit }

    private struct ContactEvent
    {
        public EventKind kind;
        public Collider a, b;
        public Rigidbody? ra, rb;
        public bool trigger;
        public Vector2 relVel; // velocity of b minus a
        public Vector2 normal; // from a towards b
        public Vector2 p0, p1;
        public int count;
        public Contact? contact;
    }

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider ca || contact.FixtureB.Tag is not Collider cb) return true;
        long key = PairKey(ca, cb);
        if (!_pairs.TryGetValue(key, out var pair))
        {
            pair = new Pair { a = ca, b = cb, trigger = ca.isTrigger || cb.isTrigger };
            _pairs[key] = pair;
        }
        pair.contacts.Add(contact);
        if (pair.contacts.Count == 1)
        {
            pair.enterStep = _host.Time.fixedStepCount;
            var ev = Snapshot(contact, pair);
            ev.kind = EventKind.Enter;
            _events.Add(ev);
        }
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is not Collider ca || contact.FixtureB?.Tag is not Collider cb) return;
        long key = PairKey(ca, cb);
        if (!_pairs.TryGetValue(key, out var pair)) return;
        pair.contacts.Remove(contact);
        if (pair.contacts.Count > 0) return;
        _pairs.Remove(key);
        var ev = new ContactEvent { kind = EventKind.Exit, a = pair.a, b = pair.b, trigger = pair.trigger, ra = pair.a.rb, rb = pair.b.rb };
        var ba = contact.FixtureA.Body; var bb = contact.FixtureB.Body;
        if (ba != null && bb != null)
        {
            var va = V.N(ba.LinearVelocity); var vb = V.N(bb.LinearVelocity);
            ev.relVel = ca == pair.a ? vb - va : va - vb;
        }
        _events.Add(ev);
    }

    /// <summary>Contact data in the pair's order (a, b).</summary>
    private static ContactEvent Snapshot(Contact contact, Pair pair)
    {
        var ev = new ContactEvent { a = pair.a, b = pair.b, trigger = pair.trigger, ra = pair.a.rb, rb = pair.b.rb, contact = contact };
        bool flip = contact.FixtureA.Tag != pair.a;
        var bodyA = contact.FixtureA.Body; var bodyB = contact.FixtureB.Body;
        if (!pair.trigger)
        {
            contact.GetWorldManifold(out var n, out var pts);
            int count = Math.Min(contact.Manifold.PointCount, 2);
            ev.count = count;
            ev.normal = V.N(n);
            if (count > 0) { ev.p0 = V.N(pts[0]); }
            if (count > 1) { ev.p1 = V.N(pts[1]); }
            var at = count > 0 ? pts[0] : bodyA.WorldCenter;
            ev.relVel = V.N(bodyB.GetLinearVelocityFromWorldPoint(at) - bodyA.GetLinearVelocityFromWorldPoint(at));
        }
        else ev.relVel = V.N(bodyB.LinearVelocity - bodyA.LinearVelocity);
        if (flip) { ev.relVel = -ev.relVel; ev.normal = -ev.normal; }
        return ev;
    }

    /// <summary><see cref="ImpulseOf"/> for a snapshot taken just now: its normal is the contact's
    /// current one (a towards b), so the manifold need not be worked out again.</summary>
    private static Vector2 StayImpulse(in ContactEvent ev, bool forA)
    {
        var c = ev.contact;
        if (c == null || c.FixtureA == null) return Vector2.Zero;
        float sum = 0;
        for (int i = 0; i < c.Manifold.PointCount && i < 2; i++) sum += c.Manifold.Points[i].NormalImpulse;
        if (sum == 0) return Vector2.Zero;
        return forA ? -ev.normal * sum : ev.normal * sum;
    }

    private static Vector2 ImpulseOf(Contact? c, Collider a)
    {
        if (c == null || c.FixtureA == null) return Vector2.Zero;
        float sum = 0;
        for (int i = 0; i < c.Manifold.PointCount && i < 2; i++) sum += c.Manifold.Points[i].NormalImpulse;
        if (sum == 0) return Vector2.Zero;
        c.GetWorldManifold(out var n, out _);
        var imp = V.N(n) * sum; // pushes B along n
        return c.FixtureA.Tag == a ? -imp : imp;
    }

    // ----- the step -----

    /// <summary>One physics step of dt seconds, then contact and joint-break callbacks.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        long t0 = Stopwatch.GetTimestamp();
        Sync();
        if (!simulate) { lastStepMs = 0; return; }
        if (_bodiesUnsorted) { _bodies.Sort((x, y) => x.depth.CompareTo(y.depth)); _bodiesUnsorted = false; }

        CheckMovedObjects();
        PrepareKinematicMoves(dt);

        int n = _subSteps;
        if (autoSubSteps) n = Math.Max(n, SubStepsForSpeed(dt));
        lastSubSteps = n;
        float h = dt / n;
        lastSubStepDt = h;
        double worldTicks = 0;
        _stepping = true;
        try
        {
            for (int s = 0; s < n; s++)
            {
                ApplyForces();
                foreach (var j in _joints) if (j.aj != null && !j.broken) j.PreStep(h);
                GateContinuousCollision(h);
                long w0 = Stopwatch.GetTimestamp();
                _world.Step(h, ref _iterations);
                worldTicks += Stopwatch.GetTimestamp() - w0;
                CheckTorqueBreaks(1f / h);
                RemoveBrokenJoints();
                ClampTurnRates();
            }
        }
        finally
        {
            _stepping = false;
            foreach (var b in _stepBullets) b.IsBullet = false;
            _stepBullets.Clear();
        }
        lastWorldStepMs = worldTicks * 1000.0 / Stopwatch.Frequency;

        SleepRestingGroups(dt);
        FinishBodies();
        Dispatch();
        Sync();
        lastStepMs = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
    }

    // Bodies made bullets for one sub-step by the gate (their own setting is not bullet).
    private readonly List<Body> _stepBullets = new();
    private readonly List<Body> _fastScratch = new();
    private bool _ccdAll = true;

    /// <summary>
    /// Decides which pairs get Aether's time-of-impact pass in the coming sub-step. Aether runs it
    /// for a pair when a side is a bullet, or is static or kinematic, and does not ignore it. So:
    /// no fast body: every static and kinematic body ignores it (only real bullets get theirs).
    /// Fast dynamic bodies that touch no other dynamic body: they become bullets for this sub-step
    /// and everything else still ignores the pass, so a doll lying still is not swept because a
    /// ball bounces elsewhere. A fast dynamic body next to another dynamic body (a doll on a
    /// vehicle): the pass for every pair against fixed things, as without the gate, since a bullet
    /// would also sweep it against its neighbours. A fast kinematic body: its own pairs only.
    /// </summary>
    private void GateContinuousCollision(float h)
    {
        foreach (var b in _stepBullets) b.IsBullet = false;
        _stepBullets.Clear();
        _fastScratch.Clear();
        if (!(continuousCollisionFraction > 0f)) { SetAllContinuous(true); lastStepContinuous = true; return; }

        bool all = false;
        float fraction = continuousCollisionFraction;
        _kinematicScratch.Clear();
        foreach (var rb in _bodies)
        {
            var b = rb.body;
            if (b == null || b.BodyType == BodyType.Static) continue;
            bool fast = false;
            if (b.Awake && b.FixtureList.Count > 0 && !b.IsBullet)
            {
                float travel = (b.LinearVelocity.Length() + MathF.Abs(b.AngularVelocity) * rb.ccdReach) * h;
                fast = !(travel <= fraction * rb.ccdThickness);
            }
            if (b.BodyType == BodyType.Kinematic) { _kinematicScratch.Add((b, fast)); continue; }
            // A body that was kinematic keeps the flag it had then; a dynamic one must not ignore.
            if (b.IgnoreCCD) b.IgnoreCCD = false;
            if (!fast) continue;
            if (TouchesOtherDynamic(b)) all = true;
            else _fastScratch.Add(b);
        }

        if (all)
        {
            SetAllContinuous(true);
            foreach (var (b, _) in _kinematicScratch) b.IgnoreCCD = false;
            lastStepContinuous = true;
            return;
        }
        SetAllContinuous(false);
        foreach (var b in _fastScratch) { b.IsBullet = true; _stepBullets.Add(b); }
        bool kinematicSwept = false;
        foreach (var (b, fast) in _kinematicScratch) { b.IgnoreCCD = !fast; kinematicSwept |= fast; }
        lastStepContinuous = _stepBullets.Count > 0 || kinematicSwept;
    }

    private readonly List<(Body body, bool fast)> _kinematicScratch = new();

    private static bool TouchesOtherDynamic(Body b)
    {
        for (var ce = b.ContactList; ce != null; ce = ce.Next)
        {
            var o = ce.Other;
            if (o != null && o.BodyType == BodyType.Dynamic && !o.IsBullet) return true;
        }
        return false;
    }

    /// <summary>Whether every static and kinematic body takes part in the pass (dynamic bodies keep
    /// the flag clear so bullets always get theirs).</summary>
    private void SetAllContinuous(bool on)
    {
        if (on == _ccdAll) return;
        _ccdAll = on;
        _ccdOff = !on;
        foreach (var b in _world.BodyList) b.IgnoreCCD = !on && b.BodyType != BodyType.Dynamic;
    }

    /// <summary>The thinnest fixture of a body, and how far from its origin a turn can carry a
    /// fixture into new space (body space).</summary>
    private static void MeasureForContinuous(Rigidbody rb, Body body)
    {
        float thin = float.PositiveInfinity, reach = 0f;
        foreach (var f in body.FixtureList)
        {
            if (f.IsSensor) continue;
            switch (f.Shape)
            {
                case CircleShape c:
                    // Turning about its own centre moves no part of a circle's outline into new
                    // space; only its centre's circle around the body's origin counts. (A rolling
                    // wheel counted its rim speed twice and was swept against the ground it rolls on.)
                    thin = MathF.Min(thin, 2f * c.Radius);
                    reach = MathF.Max(reach, c.Position.Length());
                    break;
                case PolygonShape p when p.Vertices.Count > 0:
                    var lo = new AVec(float.MaxValue); var hi = new AVec(float.MinValue);
                    foreach (var v in p.Vertices) { lo = new AVec(MathF.Min(lo.X, v.X), MathF.Min(lo.Y, v.Y)); hi = new AVec(MathF.Max(hi.X, v.X), MathF.Max(hi.Y, v.Y)); reach = MathF.Max(reach, v.Length()); }
                    thin = MathF.Min(thin, MathF.Min(hi.X - lo.X, hi.Y - lo.Y));
                    break;
                default:
                    // Edges and chains have no thickness: such a body always gets the pass.
                    thin = 0f;
                    break;
            }
        }
        rb.ccdThickness = thin;
        rb.ccdReach = reach;
    }

    private int SubStepsForSpeed(float dt)
    {
        float max2 = 0;
        foreach (var rb in _bodies)
        {
            var b = rb.body;
            if (b == null || b.BodyType == BodyType.Static || !b.Awake) continue;
            float v2 = b.LinearVelocity.LengthSquared();
            if (v2 > max2) max2 = v2;
        }
        const float reach = 1.5f; // units per sub-step, under Aether's cap of 2 with room to accelerate
        float travel = MathF.Sqrt(max2) * dt;
        if (!(travel > reach)) return 1;
        return Math.Min(Math.Max(1, maxAutoSubSteps), (int)MathF.Ceiling(travel / reach));
    }

    private void CheckMovedObjects()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.body;
            if (body == null) continue;
            var t = rb.transform;
            if (t.version == rb.transformVersion) continue;
            rb.transformVersion = t.version;
            int d = Depth(t);
            if (d != rb.depth) { rb.depth = d; _bodiesUnsorted = true; }
            var p = t.position.XY();
            float r = t.rotationZ;
            if (!V.Finite(p) || !float.IsFinite(r)) continue;
            body.SetTransform(V.A(p), r * Mathf.Deg2Rad);
            body.Awake = true;
            WakeTouching(body);
            rb.prevPos = rb.currPos = p;
            rb.prevRot = rb.currRot = r;
            if (Vector2.DistanceSquared(t.lossyScale, rb.builtScale) > 1e-10f) RebuildFixtures(rb);
        }
        foreach (var c in _colliders)
        {
            if (c.fixtures.Count > 0 && c.gameObject.layer != c.builtLayer) { c.builtLayer = c.gameObject.layer; Refilter(c); }
            if (!c.ownsStaticBody || c.fixtureBody == null) continue;
            var t = c.transform;
            if (t.version == c.transformVersion) continue;
            c.transformVersion = t.version;
            if (Vector2.DistanceSquared(t.lossyScale, c.builtScale) > 1e-10f) { MarkColliderDirty(c); continue; }
            c.fixtureBody.SetTransform(V.A(t.position.XY()), t.rotationZ * Mathf.Deg2Rad);
            WakeTouching(c.fixtureBody);
        }
        if (_dirty) Sync();
        if (_bodiesUnsorted) { _bodies.Sort((x, y) => x.depth.CompareTo(y.depth)); _bodiesUnsorted = false; }
    }

    private void PrepareKinematicMoves(float dt)
    {
        foreach (var rb in _bodies)
        {
            var body = rb.body;
            if (body == null) continue;
            if (rb.pendingImpulse != Vector2.Zero) { body.ApplyLinearImpulse(V.A(rb.pendingImpulse)); rb.pendingImpulse = Vector2.Zero; }
            if (rb.pendingAngularImpulse != 0) { body.ApplyAngularImpulse(rb.pendingAngularImpulse); rb.pendingAngularImpulse = 0; }
            if (rb.hasMoveTarget)
            {
                body.LinearVelocity = V.A((rb.moveTarget - V.N(body.Position)) / dt);
                body.Awake = true;
            }
            if (rb.hasRotateTarget)
            {
                float delta = Mathf.DeltaAngle(body.Rotation * Mathf.Rad2Deg, rb.rotateTarget);
                body.AngularVelocity = delta * Mathf.Deg2Rad / dt;
                body.Awake = true;
            }
        }
    }

    private void ApplyForces()
    {
        var g = _world.Gravity;
        foreach (var rb in _bodies)
        {
            var body = rb.body;
            if (body == null || body.BodyType != BodyType.Dynamic) continue;
            if (rb.force != Vector2.Zero) body.ApplyForce(V.A(rb.force));
            if (rb.torque != 0) body.ApplyTorque(rb.torque);
            if (rb.extraGravity) body.ApplyForce(g * (body.Mass * rb.gravityScale));
        }
    }

    private void CheckTorqueBreaks(float invDt)
    {
        foreach (var j in _joints)
        {
            if (j.aj == null || j.broken || !j.aj.Enabled || float.IsPositiveInfinity(j.breakTorque)) continue;
            float t = j.TorqueForBreak(invDt);
            if (t > j.breakTorque) { j.broken = true; j.aj.Enabled = false; _breaks.Add((j, t)); }
        }
    }

    private void RemoveBrokenJoints()
    {
        foreach (var (j, _) in _breaks)
        {
            if (j.aj == null) continue;
            if (j.aj.World != null) _world.Remove(j.aj);
            j.aj = null;
            j.ownBody?.joints.Remove(j);
            j.otherBody?.joints.Remove(j);
        }
    }

    private void ClampTurnRates()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.body;
            if (body == null) continue;
            float max = rb.maxAngularVelocity;
            if (max >= 0 && float.IsFinite(max) && MathF.Abs(body.AngularVelocity) > max)
                body.AngularVelocity = MathF.CopySign(max, body.AngularVelocity);
        }
    }

    private void FinishBodies()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.body;
            if (body == null) continue;
            rb.force = Vector2.Zero;
            rb.torque = 0;
            if (rb.hasMoveTarget || rb.hasRotateTarget)
            {
                // A kinematic move lasts one step; the body stops unless moved again.
                if (rb.hasMoveTarget) body.LinearVelocity = AVec.Zero;
                if (rb.hasRotateTarget) body.AngularVelocity = 0;
                rb.hasMoveTarget = rb.hasRotateTarget = false;
            }
            var p = V.N(body.Position);
            float r = body.Rotation * Mathf.Rad2Deg;
            if (!V.Finite(p) || !float.IsFinite(r))
            {
                // Never let a blown-up body poison the scene: put it back at its last good pose.
                _host.Log.Warn($"body {rb} left the valid range; reset to its last pose");
                body.SetTransform(V.A(rb.currPos), rb.currRot * Mathf.Deg2Rad);
                body.LinearVelocity = AVec.Zero;
                body.AngularVelocity = 0;
                continue;
            }
            rb.prevPos = rb.currPos; rb.prevRot = rb.currRot;
            rb.currPos = p; rb.currRot = r;
            if (body.BodyType == BodyType.Static) continue;
            if (!body.Awake && rb.transform.position.XY() == p) continue;
            rb.transform.SetWorldPoseFromPhysics(p, r);
        }
    }

    // ----- callbacks -----

    private void Dispatch()
    {
        if (_breaks.Count == 0 && _events.Count == 0 && _pairs.Count == 0) return;
        _dispatching = true;
        try
        {
            if (_breaks.Count > 0)
            {
                var breaks = _breaks.ToArray();
                _breaks.Clear();
                foreach (var (j, f) in breaks)
                {
                    if (j.isDestroyed) continue;
                    foreach (var comp in j.gameObject.AllComponents.ToArray())
                    {
                        if (!comp.isActiveAndEnabled || !ContactHooks.Of(comp).jointBreak) continue;
                        try { comp.OnJointBreak(f); } catch (Exception e) { _host.ReportHookError(comp, "OnJointBreak", e); }
                    }
                    GameObject.Destroy(j);
                }
            }

            // Scratch lists, reused every step: callbacks may change the live ones.
            if (_events.Count > 0)
            {
                _eventScratch.AddRange(_events);
                _events.Clear();
                try { for (int i = 0; i < _eventScratch.Count; i++) Deliver(_eventScratch[i]); }
                finally { _eventScratch.Clear(); }
            }

            if (_pairs.Count > 0)
            {
                int step = _host.Time.fixedStepCount;
                foreach (var p in _pairs.Values) if (p.enterStep != step) _stayScratch.Add(p);
                try { foreach (var p in _stayScratch) DeliverStay(p); }
                finally { _stayScratch.Clear(); }
            }
        }
        finally { _dispatching = false; }
    }

    private static bool Live(Collider c) => !c.isDestroyed && !c.gameObject.isDestroyed;

    private void Deliver(in ContactEvent ev)
    {
        if (ev.trigger)
        {
            bool enter = ev.kind == EventKind.Enter;
            SendTrigger(ev.a, ev.ra, ev.b, enter);
            SendTrigger(ev.b, ev.rb, ev.a, enter);
            return;
        }
        bool isEnter = ev.kind == EventKind.Enter;
        if (Wants(ev.a, ev.ra, isEnter ? 0 : 2)) Send(ev.a, ev.ra, MakeCollision(ev, true), isEnter ? 0 : 2);
        if (Wants(ev.b, ev.rb, isEnter ? 0 : 2)) Send(ev.b, ev.rb, MakeCollision(ev, false), isEnter ? 0 : 2);
    }

    private void DeliverStay(Pair p)
    {
        if (!Live(p.a) || !Live(p.b) || p.contacts.Count == 0) return;
        if (p.trigger)
        {
            SendTriggerStay(p.a, p.a.rb, p.b);
            SendTriggerStay(p.b, p.b.rb, p.a);
            return;
        }
        // Nothing moves between two sleeping (or fixed) bodies, so they hear nothing more until
        // something wakes one of them.
        if (!Awake(p.a.rb) && !Awake(p.b.rb)) return;
        bool wa = Wants(p.a, p.a.rb, 1), wb = Wants(p.b, p.b.rb, 1);
        if (!wa && !wb) return;
        Contact? touching = null;
        foreach (var c in p.contacts) if (c.IsTouching) { touching = c; break; }
        if (touching == null) return;
        var ev = Snapshot(touching, p);
        if (wa) Send(p.a, p.a.rb, MakeCollision(ev, true, true), 1);
        if (wb) Send(p.b, p.b.rb, MakeCollision(ev, false, true), 1);
    }

    private static bool Awake(Rigidbody? rb) => rb?.body is { } b && b.Awake && b.BodyType != BodyType.Static;

    private static Collision MakeCollision(in ContactEvent ev, bool forA, bool stay = false)
    {
        var self = forA ? ev.a : ev.b;
        var other = forA ? ev.b : ev.a;
        // Normals point from the other collider into this one; the event's normal runs a -> b.
        var n = forA ? -ev.normal : ev.normal;
        return new Collision
        {
            collider = other,
            thisCollider = self,
            rigidbody = forA ? ev.rb : ev.ra,
            relativeVelocity = forA ? ev.relVel : -ev.relVel,
            p0 = ev.p0, p1 = ev.p1, pointNormal = n, count = ev.count,
            impulse = ev.kind == EventKind.Exit ? Vector2.Zero
                : stay ? StayImpulse(ev, forA) : ImpulseOf(ev.contact, self),
        };
    }

    /// <summary>Whether any enabled component on the collider's object (or its body's) has the hook (0 enter, 1 stay, 2 exit).</summary>
    private static bool Wants(Collider c, Rigidbody? rb, int which)
    {
        if (!Live(c)) return false;
        if (Has(c.gameObject, which)) return true;
        return rb != null && rb.gameObject != c.gameObject && !rb.gameObject.isDestroyed && Has(rb.gameObject, which);
    }

    private static bool Has(GameObject go, int which)
    {
        foreach (var comp in go.components)
        {
            var h = ContactHooks.Of(comp);
            if (which == 0 ? h.collisionEnter : which == 1 ? h.collisionStay : h.collisionExit) return true;
        }
        return false;
    }

    private void Send(Collider self, Rigidbody? rb, Collision col, int which)
    {
        SendTo(self.gameObject, col, which);
        if (rb != null && rb.gameObject != self.gameObject && !rb.gameObject.isDestroyed) SendTo(rb.gameObject, col, which);
    }

    private void SendTo(GameObject go, Collision col, int which)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.isActiveAndEnabled) continue;
            var h = ContactHooks.Of(comp);
            try
            {
                if (which == 0) { if (h.collisionEnter) comp.OnCollisionEnter(col); }
                else if (which == 1) { if (h.collisionStay) comp.OnCollisionStay(col); }
                else if (h.collisionExit) comp.OnCollisionExit(col);
            }
            catch (Exception e) { _host.ReportHookError(comp, which == 0 ? "OnCollisionEnter" : which == 1 ? "OnCollisionStay" : "OnCollisionExit", e); }
            if (comps.Count <= i) break;
        }
    }

    private void SendTrigger(Collider self, Rigidbody? rb, Collider other, bool enter)
    {
        if (!Live(self)) return;
        SendTriggerTo(self.gameObject, other, enter ? 0 : 2);
        if (rb != null && rb.gameObject != self.gameObject && !rb.gameObject.isDestroyed) SendTriggerTo(rb.gameObject, other, enter ? 0 : 2);
    }

    private void SendTriggerStay(Collider self, Rigidbody? rb, Collider other)
    {
        SendTriggerTo(self.gameObject, other, 1);
        if (rb != null && rb.gameObject != self.gameObject && !rb.gameObject.isDestroyed) SendTriggerTo(rb.gameObject, other, 1);
    }

    private void SendTriggerTo(GameObject go, Collider other, int which)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.isActiveAndEnabled) continue;
            var h = ContactHooks.Of(comp);
            try
            {
                if (which == 0) { if (h.triggerEnter) comp.OnTriggerEnter(other); }
                else if (which == 1) { if (h.triggerStay) comp.OnTriggerStay(other); }
                else if (h.triggerExit) comp.OnTriggerExit(other);
            }
            catch (Exception e) { _host.ReportHookError(comp, which == 0 ? "OnTriggerEnter" : which == 1 ? "OnTriggerStay" : "OnTriggerExit", e); }
            if (comps.Count <= i) break;
        }
    }
}
