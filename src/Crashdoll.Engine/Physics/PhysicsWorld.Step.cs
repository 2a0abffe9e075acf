using System.Diagnostics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Crashdoll.Engine.Physics;

// The step: transform moves in, kinematic moves and impulses, forces, sub-steps, turn-rate caps,
// and the resulting poses back out to the transforms.
public sealed partial class PhysicsWorld
{
    /// <summary>One physics step of dt seconds, then contact and joint-break callbacks.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        long t0 = Stopwatch.GetTimestamp();
        Sync();
        if (!simulate) { lastStepMs = 0; return; }
        if (Empty)
        {
            // Nothing to move or touch (a menu, a loading screen): Aether's step would do nothing.
            lastStepMs = lastWorldStepMs = 0;
            return;
        }
        SortBodies();

        TakeSettings();
        CheckMovedObjects();
        PrepareKinematicMoves(dt);
        PrepareAwakeSet();

        int n = settings.subSteps;
        if (settings.autoSubSteps) n = Math.Max(n, PlanSubSteps(dt));
        else ForgetCarried();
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
                PreStepJoints(h);
                CarryIslands(h);
                GateContinuousCollision(h);
                long w0 = Stopwatch.GetTimestamp();
                _world.Step(h, ref _iterations);
                worldTicks += Stopwatch.GetTimestamp() - w0;
                ReturnCarriedVelocity();
                CollectWoken();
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

        MarkQuiet();
        SleepRestingGroups(dt);
        FinishBodies();
        PruneAwakeSet();
        Dispatch();
        Sync();
        lastStepMs = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
    }

    private bool Empty => _bodies.Count == 0 && _colliders.Count == 0 && _joints.Count == 0 && !_dirty
        && _pairs.Count == 0 && _events.Count == 0 && _breaks.Count == 0 && _pendingMoves.Count == 0;

    /// <summary>Keeps the body list in depth order (parents before children: poses are written
    /// back in this order) and numbered.</summary>
    private void SortBodies()
    {
        if (!_bodiesUnsorted) return;
        _bodies.Sort((x, y) => x.depth.CompareTo(y.depth));
        _bodiesUnsorted = false;
        BodiesChanged();
    }

    /// <summary>Hands the settings that Aether keeps itself (gravity, iterations) to the Aether world.</summary>
    private void TakeSettings()
    {
        _world.Gravity = V.A(settings.gravity);
        _iterations.VelocityIterations = settings.velocityIterations;
        _iterations.PositionIterations = settings.positionIterations;
    }

    // Transforms that code moved since the last step (see Transform.physicsWorld), and colliders
    // whose object changed layer: only these are looked at, not every body and collider.
    private readonly List<Transform> _movedTransforms = new();
    private readonly List<Collider> _layerChanged = new();
    private readonly List<Rigidbody> _movedBodies = new();
    private readonly List<Collider> _movedColliders = new();
    private static readonly Comparison<Collider> ColliderOrder = (a, b) => a.order.CompareTo(b.order);
    private bool _collidersRenumber;

    /// <summary>Code moved a transform that carries a body or a static collider (or a parent of one).</summary>
    internal void TransformMoved(Transform t)
    {
        if (t.physicsMoved) return;
        t.physicsMoved = true;
        _movedTransforms.Add(t);
    }

    /// <summary>An object changed layer: its colliders are filtered again before the next step.</summary>
    internal void LayerChanged(Collider c)
    {
        if (c.layerNoted) return;
        c.layerNoted = true;
        _layerChanged.Add(c);
    }

    private void RenumberColliders()
    {
        if (!_collidersRenumber) return;
        _collidersRenumber = false;
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].order = i;
    }

    /// <summary>Teleports bodies and static colliders whose transforms code moved and refilters
    /// colliders whose layer changed, in body-list and collider-list order (Aether finds new
    /// contacts at each teleport, so the order is part of the result).</summary>
    private void CheckMovedObjects()
    {
        if (_movedTransforms.Count == 0 && _layerChanged.Count == 0) return;
        _movedBodies.Clear();
        _movedColliders.Clear();
        foreach (var t in _movedTransforms)
        {
            t.physicsMoved = false;
            foreach (var comp in t.gameObject.components)
            {
                if (comp is Rigidbody rb) { if (rb.listed && rb.body != null && rb.world == this && !rb.movedNoted) { rb.movedNoted = true; _movedBodies.Add(rb); } }
                else if (comp is Collider c && c.listed && c.ownsStaticBody && c.world == this && !c.movedNoted) { c.movedNoted = true; _movedColliders.Add(c); }
            }
        }
        _movedTransforms.Clear();
        foreach (var c in _layerChanged)
        {
            c.layerNoted = false;
            if (c.listed && c.world == this && !c.movedNoted) { c.movedNoted = true; _movedColliders.Add(c); }
        }
        _layerChanged.Clear();

        if (_movedBodies.Count > 1) _movedBodies.Sort(ByOrder);
        foreach (var rb in _movedBodies)
        {
            rb.movedNoted = false;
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
            NoteAwake(rb);
            WakeTouching(body);
            rb.prevPos = rb.currPos = p;
            rb.prevRot = rb.currRot = r;
            if (Vector2.DistanceSquared(t.lossyScale, rb.builtScale) > 1e-10f) RebuildFixtures(rb);
        }
        _movedBodies.Clear();

        RenumberColliders();
        if (_movedColliders.Count > 1) _movedColliders.Sort(ColliderOrder);
        foreach (var c in _movedColliders)
        {
            c.movedNoted = false;
            if (c.fixtures.Count > 0 && c.gameObject.layer != c.builtLayer) { c.builtLayer = c.gameObject.layer; Refilter(c); }
            if (!c.ownsStaticBody || c.fixtureBody == null) continue;
            var t = c.transform;
            if (t.version == c.transformVersion) continue;
            c.transformVersion = t.version;
            if (Vector2.DistanceSquared(t.lossyScale, c.builtScale) > 1e-10f) { MarkColliderDirty(c); continue; }
            c.fixtureBody.SetTransform(V.A(t.position.XY()), t.rotationZ * Mathf.Deg2Rad);
            WakeTouching(c.fixtureBody);
        }
        _movedColliders.Clear();
        if (_dirty) Sync();
        SortBodies();
    }

    // Bodies with an impulse waiting or a kinematic move for the coming step.
    private readonly List<Rigidbody> _pendingMoves = new();

    /// <summary>The body has an impulse waiting or a kinematic move for the coming step.</summary>
    internal void NotePending(Rigidbody rb)
    {
        if (rb.pendingNoted) return;
        rb.pendingNoted = true;
        _pendingMoves.Add(rb);
    }

    private void PrepareKinematicMoves(float dt)
    {
        if (_pendingMoves.Count == 0) return;
        foreach (var rb in _pendingMoves)
        {
            rb.pendingNoted = false;
            var body = rb.body;
            if (body == null || !rb.listed || rb.world != this)
            {
                // Not in this world (yet): it waits for its body, as before.
                continue;
            }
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
            NoteAwake(rb);
        }
        _pendingMoves.Clear();
    }

    private void ApplyForces()
    {
        var g = _world.Gravity;
        foreach (var rb in _awake)
        {
            var body = rb.body;
            if (body == null || body.BodyType != BodyType.Dynamic) continue;
            if (rb.force != Vector2.Zero) body.ApplyForce(V.A(rb.force));
            if (rb.torque != 0) body.ApplyTorque(rb.torque);
            if (rb.extraGravity) body.ApplyForce(g * (body.Mass * rb.gravityScale));
        }
    }

    private void ClampTurnRates()
    {
        foreach (var rb in _awake)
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
        foreach (var rb in _awake)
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
}
