/*
 * Queues changed rigidbodies, colliders and joints, and Sync drains the queues in that order,
 * since fixtures need their body and joints are handled once the bodies exist. A collider joins
 * the nearest active Rigidbody at or above it; with no built body there, it gets a static body of
 * its own. Bodies whose colliders may have changed are gathered in one set and have all their
 * fixtures rebuilt after both queues. Creating or removing a body marks the joints and colliders
 * it affects, so the same pass settles them.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Crashdoll.Engine.Physics;

// The registry: components report changes, and Sync brings bodies, fixtures and static colliders
// into the Aether world (or takes them out) between steps.
public sealed partial class PhysicsWorld
{
    private readonly List<Shape> _shapeScratch = new();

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
        // Returning here leaves the flag and the queues as they are, so a later call still applies
        // them.
        if (!_dirty || _stepping || _dispatching || _world.IsLocked) return;
        // Cleared before the work, so a mark made during the pass sets it again and the check at
        // the end runs another pass.
        _dirty = false;
        structureVersion++;
        // Making bodies, fixtures and joints wakes bodies in ways of Aether's own: the awake set
        // is rebuilt from the body list before the next step.
        BodiesChanged();
        var rebuild = new HashSet<Rigidbody>();

        if (_dirtyBodies.Count > 0)
        {
            // Copied and emptied first: an entry added while the loop runs stays queued and cannot
            // break the enumeration.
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
                // The collider has left its old body, which must be rebuilt without it. This has
                // to come before BuildStatic, whose detach clears c.rb.
                if (c.rb != null && c.rb.body != null) rebuild.Add(c.rb);
                BuildStatic(c);
            }
        }

        // The order within the set does not matter, as a rebuild detaches only colliders still
        // assigned to its body and takes over those it gathers. The null test covers a parent
        // added for a new child and then removed later in the same queue.
        foreach (var rb in rebuild) if (rb.body != null) RebuildFixtures(rb);

        if (_dirtyJoints.Count > 0)
        {
            var list = _dirtyJoints.ToArray();
            _dirtyJoints.Clear();
            foreach (var j in list) RebuildJoint(j);
        }
        if (_dirty) Sync();
    }

    /// <summary>
    /// Takes a transform so that a search can start at the parent and pass over the body on the
    /// object itself.
    /// </summary>
    private static Rigidbody? FindRigidbodyFrom(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
            foreach (var comp in p.gameObject.components)
                if (comp is Rigidbody rb && !rb.isDestroyed && rb.isActiveAndEnabled) return rb;
        return null;
    }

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
        // Equal poses count as no movement in PruneAwakeSet.
        rb.prevPos = rb.currPos = p;
        rb.prevRot = rb.currRot = rot;
        rb.massDirty = true;
        rb.ApplySettings();
        body.LinearVelocity = V.A(v);
        body.AngularVelocity = av * Mathf.Deg2Rad;
        if (!rb.listed) { rb.listed = true; _bodies.Add(rb); _bodiesUnsorted = true; BodiesChanged(); }
        t.physicsWorld = this;
        // Has to follow the listing and the assignment of rb.body, because NoteAwake ignores a
        // body lacking either.
        NoteAwake(rb);
        if (rb.pendingImpulse != Vector2.Zero || rb.pendingAngularImpulse != 0 || rb.hasMoveTarget || rb.hasRotateTarget) NotePending(rb);
        // Joints that wait for this body.
        foreach (var j in _joints) if (j.aj == null && !j.broken) MarkJointDirty(j);
    }

    private void RemoveBody(Rigidbody rb)
    {
        if (rb.listed) { rb.listed = false; _bodies.Remove(rb); BodiesChanged(); }
        rb.inAwakeSet = rb.quiet = false;
        if (rb.body == null) return;
        var body = rb.body;
        // Keep what the body was doing, in case it is enabled again.
        var lv = V.N(body.LinearVelocity);
        float av = body.AngularVelocity * Mathf.Rad2Deg;
        foreach (var j in rb.joints.ToArray())
        {
            // With aj null, the joint passes the test in CreateBody and is tried again when a body
            // is made.
            if (j.aj != null) { if (j.aj.World != null) _world.Remove(j.aj); j.aj = null; }
            if (!j.broken) MarkJointDirty(j);
        }
        rb.joints.Clear();
        // Only the bookkeeping is cleared, as the fixtures go with the body. DetachCollider would
        // edit rb.colliders during this loop. The marks let each collider find another body or
        // become static.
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
        // Stored after rb.body is cleared, the state in which CreateBody reads them back.
        rb.velocity = lv;
        rb.angularVelocity = av;
    }

    private static int Depth(Transform t) { int d = 0; for (var p = t.parent; p != null; p = p.parent) d++; return d; }

    private void RebuildFixtures(Rigidbody rb)
    {
        var body = rb.body!;
        // Loops over a copy because DetachCollider removes entries from rb.colliders.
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
        // Reads the body's fixture list, so it must run after all colliders are attached.
        MeasureForContinuous(rb, body);
        rb.ApplyMass();
        body.Awake = true;
        NoteAwake(rb);
    }

    /// <summary>
    /// Follows the same ownership as FindRigidbody: a branch with its own active Rigidbody is left
    /// to that body, while a disabled one does not stop the walk. The owner's object is exempt, or
    /// its own Rigidbody would end the search at once.
    /// </summary>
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
        // Scale stays out because an Aether body has none, so it ends up in the shapes. For an
        // unturned object at (5, 0) with scale 2, local (1, 0) is world (7, 0) and body (2, 0).
        var m = Matrix3x2.CreateRotation(t.rotationZ * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(t.position.XY());
        Matrix3x2.Invert(m, out var inv);
        return inv;
    }

    private void Attach(Collider c, Body body, Matrix3x2 toBody, Rigidbody? rb)
    {
        _shapeScratch.Clear();
        // A refused shape leaves the collider registered without fixtures, and the rest of the
        // sync goes on.
        try { c.BuildShapes(_shapeScratch, toBody); }
        catch (Exception e) { _host.Log.Error($"collider {c} has a shape Aether refused: {e.Message}"); _shapeScratch.Clear(); }
        foreach (var s in _shapeScratch)
        {
            var f = body.CreateFixture(s);
            f.Tag = c;
            f.IsSensor = c.isTrigger;
            f.Friction = c.friction;
            f.Restitution = c.bounciness;
            // Aether never collides fixtures sharing a negative group: bodies with group 3 both
            // get -3 and pass through each other.
            if (rb != null && rb.collisionGroup != 0) f.CollisionGroup = (short)-rb.collisionGroup;
            c.fixtures.Add(f);
        }
        c.fixtureBody = body;
        c.rb = rb;
        c.builtLayer = c.gameObject.layer;
        c.transformVersion = c.transform.version;
        c.builtScale = c.transform.lossyScale;
        if (!c.listed) { c.listed = true; _colliders.Add(c); _collidersRenumber = true; }
    }

    /// <summary>
    /// Rebuilds pass false for unlist to keep the collider's place in _colliders; only an inactive
    /// collider is taken out.
    /// </summary>
    private void DetachCollider(Collider c, bool unlist)
    {
        if (c.fixtureBody != null)
        {
            var b = c.fixtureBody;
            if (b.World != null)
            {
                // An owned static body goes whole, while a shared body loses just this collider's
                // fixtures.
                if (c.ownsStaticBody) _world.Remove(b);
                else foreach (var f in c.fixtures) if (f.Body == b) b.Remove(f);
            }
            if (c.rb != null && c.rb.body == b) c.rb.colliders.Remove(c);
        }
        c.fixtures.Clear();
        c.fixtureBody = null;
        c.ownsStaticBody = false;
        c.rb = null;
        if (unlist && c.listed) { c.listed = false; _colliders.Remove(c); _collidersRenumber = true; }
    }

    private void BuildStatic(Collider c)
    {
        DetachCollider(c, false);
        var t = c.transform;
        var body = _world.CreateBody(V.A(t.position.XY()), t.rotationZ * Mathf.Deg2Rad, BodyType.Static);
        // SetAllContinuous flags only bodies present when its state changes, so a new static body
        // must take the current state here.
        body.IgnoreCCD = _ccdOff;
        Attach(c, body, t.localToWorld * BodyInverse(t), null);
        c.ownsStaticBody = true;
        t.physicsWorld = this;
    }
}
