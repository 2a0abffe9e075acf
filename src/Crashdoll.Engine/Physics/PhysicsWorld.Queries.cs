using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using ACollision = nkast.Aether.Physics2D.Collision.Collision;

namespace Crashdoll.Engine.Physics;

// Overlap and ray queries.
public sealed partial class PhysicsWorld
{
    /// <summary>Ray casts longer than this are cut to it (Aether needs an end point).</summary>
    public const float MaxRayDistance = 100000f;

    private bool Accepts(Fixture f, int layerMask, bool hitTriggers, out Collider c)
    {
        c = (f.Tag as Collider)!;
        if (c == null || !Live(c)) return false;
        if (f.IsSensor && !hitTriggers) return false;
        return LayerMask.Contains(layerMask, c.gameObject.layer);
    }

    /// <summary>Every collider touching the circle, each once, in the order Aether finds them.</summary>
    public Collider[] OverlapCircleAll(Vector2 point, float radius, int layerMask = LayerMask.Everything, bool? hitTriggers = null)
    {
        var list = new List<Collider>();
        OverlapCircleNonAlloc(point, radius, list, layerMask, hitTriggers);
        return list.ToArray();
    }

    /// <summary>The first collider touching the circle, or null.</summary>
    public Collider? OverlapCircle(Vector2 point, float radius, int layerMask = LayerMask.Everything, bool? hitTriggers = null)
    {
        var list = new List<Collider>(1);
        OverlapCircleNonAlloc(point, radius, list, layerMask, hitTriggers, 1);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders touching the circle.</summary>
    public int OverlapCircleNonAlloc(Vector2 point, float radius, List<Collider> results, int layerMask = LayerMask.Everything, bool? hitTriggers = null, int max = int.MaxValue)
    {
        results.Clear();
        if (!V.Finite(point) || !(radius >= 0f) || !float.IsFinite(radius)) return 0;
        Sync();
        bool trig = hitTriggers ?? settings.queriesHitTriggers;
        var circle = new CircleShape(Math.Max(radius, 1e-4f), 0f);
        var cx = new ATransform(V.A(point), 0f);
        var aabb = new AABB(V.A(point - new Vector2(radius)), V.A(point + new Vector2(radius)));
        var seen = new HashSet<Collider>();
        _world.QueryAABB(f =>
        {
            if (!Accepts(f, layerMask, trig, out var c) || seen.Contains(c)) return true;
            var bx = f.Body.GetTransform();
            for (int i = 0; i < f.Shape.ChildCount; i++)
            {
                if (ACollision.TestOverlap(circle, 0, f.Shape, i, ref cx, ref bx))
                {
                    seen.Add(c);
                    results.Add(c);
                    break;
                }
            }
            return results.Count < max;
        }, ref aabb);
        return results.Count;
    }

    /// <summary>Whether a collider touching the circle passes <paramref name="accept"/>: the same
    /// answer as walking <see cref="OverlapCircleAll"/> for one, without building the list (for
    /// probes that run every step). <paramref name="accept"/> must not change the world.</summary>
    public bool OverlapCircleAny(Vector2 point, float radius, Func<Collider, bool> accept, int layerMask = LayerMask.Everything, bool? hitTriggers = null)
    {
        if (!V.Finite(point) || !(radius >= 0f) || !float.IsFinite(radius)) return false;
        Sync();
        _anyShape.Radius = Math.Max(radius, 1e-4f);
        _anyXf = new ATransform(V.A(point), 0f);
        _anyAccept = accept;
        _anyMask = layerMask;
        _anyTriggers = hitTriggers ?? settings.queriesHitTriggers;
        _anyFound = false;
        var aabb = new AABB(V.A(point - new Vector2(radius)), V.A(point + new Vector2(radius)));
        _anyCallback ??= AnyCallback;
        try { _world.QueryAABB(_anyCallback, ref aabb); }
        finally { _anyAccept = null; }
        return _anyFound;
    }

    /// <summary>Whether a collider whose broad-phase box (a little larger than the collider)
    /// touches the box min..max passes <paramref name="accept"/>. No shape test: a false answer
    /// means no ray or overlap inside the box can meet such a collider. <paramref name="accept"/>
    /// must not change the world.</summary>
    public bool BoxMayHold(Vector2 min, Vector2 max, Func<Collider, bool> accept, int layerMask = LayerMask.Everything)
    {
        if (!V.Finite(min) || !V.Finite(max)) return true;
        Sync();
        _mayAccept = accept;
        _mayMask = layerMask;
        _mayFound = false;
        var aabb = new AABB(V.A(Vector2.Min(min, max)), V.A(Vector2.Max(min, max)));
        _mayCallback ??= MayCallback;
        try { _world.QueryAABB(_mayCallback, ref aabb); }
        finally { _mayAccept = null; }
        return _mayFound;
    }

    private Func<Collider, bool>? _mayAccept;
    private int _mayMask;
    private bool _mayFound;
    private QueryReportFixtureDelegate? _mayCallback;

    private bool MayCallback(Fixture f)
    {
        if (!Accepts(f, _mayMask, true, out var c) || _mayAccept == null || !_mayAccept(c)) return true;
        _mayFound = true;
        return false;
    }

    /// <summary>Bumped whenever the world takes in changed bodies or colliders between steps.</summary>
    public int structureVersion { get; private set; }

    private readonly CircleShape _anyShape = new(1f, 0f);
    private ATransform _anyXf;
    private Func<Collider, bool>? _anyAccept;
    private int _anyMask;
    private bool _anyTriggers, _anyFound;
    private QueryReportFixtureDelegate? _anyCallback;

    private bool AnyCallback(Fixture f)
    {
        // The cheap component test first: most fixtures near a doll are its own parts.
        if (!Accepts(f, _anyMask, _anyTriggers, out var c) || _anyAccept == null || !_anyAccept(c)) return true;
        var bx = f.Body.GetTransform();
        for (int i = 0; i < f.Shape.ChildCount; i++)
            if (ACollision.TestOverlap(_anyShape, 0, f.Shape, i, ref _anyXf, ref bx)) { _anyFound = true; return false; }
        return true;
    }

    /// <summary>Every collider whose shape contains the point.</summary>
    public Collider[] OverlapPointAll(Vector2 point, int layerMask = LayerMask.Everything, bool? hitTriggers = null)
    {
        var list = new List<Collider>();
        if (!V.Finite(point)) return Array.Empty<Collider>();
        Sync();
        bool trig = hitTriggers ?? settings.queriesHitTriggers;
        var p = V.A(point);
        var aabb = new AABB(p - new AVec(1e-3f, 1e-3f), p + new AVec(1e-3f, 1e-3f));
        _world.QueryAABB(f =>
        {
            if (Accepts(f, layerMask, trig, out var c) && !list.Contains(c) && f.TestPoint(ref p)) list.Add(c);
            return true;
        }, ref aabb);
        return list.ToArray();
    }

    public Collider? OverlapPoint(Vector2 point, int layerMask = LayerMask.Everything, bool? hitTriggers = null)
    {
        var all = OverlapPointAll(point, layerMask, hitTriggers);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>Every collider touching a box (centre, size, turn in degrees).</summary>
    public Collider[] OverlapBoxAll(Vector2 center, Vector2 size, float angle = 0f, int layerMask = LayerMask.Everything, bool? hitTriggers = null)
    {
        var list = new List<Collider>();
        if (!V.Finite(center) || !V.Finite(size)) return Array.Empty<Collider>();
        Sync();
        bool trig = hitTriggers ?? settings.queriesHitTriggers;
        var h = new Vector2(MathF.Max(MathF.Abs(size.X), 1e-4f), MathF.Max(MathF.Abs(size.Y), 1e-4f)) * 0.5f;
        var box = new PolygonShape(nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(h.X, h.Y), 0f);
        var bxf = new ATransform(V.A(center), angle * Mathf.Deg2Rad);
        float r = h.Length();
        var aabb = new AABB(V.A(center - new Vector2(r)), V.A(center + new Vector2(r)));
        _world.QueryAABB(f =>
        {
            if (!Accepts(f, layerMask, trig, out var c) || list.Contains(c)) return true;
            var fx = f.Body.GetTransform();
            for (int i = 0; i < f.Shape.ChildCount; i++)
                if (ACollision.TestOverlap(box, 0, f.Shape, i, ref bxf, ref fx)) { list.Add(c); break; }
            return true;
        }, ref aabb);
        return list.ToArray();
    }

    /// <summary>The nearest collider along the ray within <paramref name="distance"/>.</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, out RaycastHit hit, float distance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool? hitTriggers = null)
    {
        hit = default;
        if (!Prepare(origin, direction, ref distance, out var dir)) return false;
        // State in fields and one cached callback: arrows and probes cast every frame, and no
        // user code runs inside this cast, so nothing can re-enter it.
        _nearMask = layerMask;
        _nearTriggers = hitTriggers ?? settings.queriesHitTriggers;
        _nearFound = false;
        _nearBest = default;
        _nearDistance = distance;
        _nearCallback ??= NearestCallback;
        _world.RayCast(_nearCallback, V.A(origin), V.A(origin + dir * distance));
        hit = _nearBest;
        _nearBest = default;
        return _nearFound;
    }

    private int _nearMask;
    private bool _nearTriggers, _nearFound;
    private float _nearDistance;
    private RaycastHit _nearBest;
    private RayCastReportFixtureDelegate? _nearCallback;

    private float NearestCallback(Fixture f, AVec p, AVec n, float fraction)
    {
        if (!Accepts(f, _nearMask, _nearTriggers, out var c)) return -1f;
        _nearBest = new RaycastHit { collider = c, point = V.N(p), normal = V.N(n), fraction = fraction, distance = fraction * _nearDistance };
        _nearFound = true;
        return fraction; // clip: later hits can only be nearer
    }

    /// <summary>The nearest collider along the ray that <paramref name="accept"/> takes: the same
    /// answer as walking <see cref="RaycastAll"/> nearest first, without building the list (for
    /// probes that run every step).</summary>
    public bool RaycastFirst(Vector2 origin, Vector2 direction, Func<Collider, bool> accept, out RaycastHit hit, float distance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool? hitTriggers = null)
    {
        hit = default;
        if (!Prepare(origin, direction, ref distance, out var dir)) return false;
        _rayAccept = accept;
        _rayMask = layerMask;
        _rayTriggers = hitTriggers ?? settings.queriesHitTriggers;
        _rayFound = false;
        _rayDistance = distance;
        _rayFirstCallback ??= RayFirstCallback;
        var input = new RayCastInput { Point1 = V.A(origin), Point2 = V.A(origin + dir * distance), MaxFraction = 1f };
        try { _world.ContactManager.BroadPhase.RayCast(_rayFirstCallback, ref input); }
        finally { _rayAccept = null; }
        hit = _rayBest;
        return _rayFound;
    }

    private Func<Collider, bool>? _rayAccept;
    private int _rayMask;
    private bool _rayTriggers, _rayFound;
    private float _rayDistance;
    private RaycastHit _rayBest;
    private BroadPhaseRayCastCallback? _rayFirstCallback;

    // Straight on the broad phase so the filters run before the shape's own ray test: a probe's
    // ray starts inside its body and crosses the rest of its doll, all passed over anyway.
    private float RayFirstCallback(ref RayCastInput input, int proxyId)
    {
        var proxy = _world.ContactManager.BroadPhase.GetProxy(proxyId);
        var f = proxy.Fixture;
        if (!Accepts(f, _rayMask, _rayTriggers, out var c) || _rayAccept == null || !_rayAccept(c)) return input.MaxFraction;
        if (!f.RayCast(out var output, ref input, proxy.ChildIndex)) return input.MaxFraction;
        float fraction = output.Fraction;
        var p = (1f - fraction) * input.Point1 + fraction * input.Point2;
        _rayBest = new RaycastHit { collider = c, point = V.N(p), normal = V.N(output.Normal), fraction = fraction, distance = fraction * _rayDistance };
        _rayFound = true;
        return fraction; // clip: later reports can only be nearer
    }

    public bool Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.Everything) =>
        Raycast(origin, direction, out _, distance, layerMask);

    /// <summary>Every collider along the ray, nearest first, each once (at its nearest hit).</summary>
    public RaycastHit[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool? hitTriggers = null)
    {
        if (!Prepare(origin, direction, ref distance, out var dir)) return Array.Empty<RaycastHit>();
        bool trig = hitTriggers ?? settings.queriesHitTriggers;
        var end = origin + dir * distance;
        var byCollider = new Dictionary<Collider, RaycastHit>();
        _world.RayCast((f, p, n, fraction) =>
        {
            if (!Accepts(f, layerMask, trig, out var c)) return -1f;
            if (!byCollider.TryGetValue(c, out var old) || old.fraction > fraction)
                byCollider[c] = new RaycastHit { collider = c, point = V.N(p), normal = V.N(n), fraction = fraction, distance = fraction * distance };
            return 1f; // keep going
        }, V.A(origin), V.A(end));
        var hits = byCollider.Values.ToArray();
        Array.Sort(hits, (x, y) => x.distance.CompareTo(y.distance));
        return hits;
    }

    private bool Prepare(Vector2 origin, Vector2 direction, ref float distance, out Vector2 dir)
    {
        dir = default;
        if (!V.Finite(origin) || !V.Finite(direction) || float.IsNaN(distance) || distance <= 0f) return false;
        float len = direction.Length();
        if (len < 1e-9f) return false;
        dir = direction / len;
        if (distance > MaxRayDistance) distance = MaxRayDistance;
        Sync();
        return true;
    }
}
