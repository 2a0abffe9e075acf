using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Crashdoll.Engine.Physics;

/// <summary>
/// A collision shape on an object. It belongs to the nearest <see cref="Rigidbody"/> on its object
/// or a parent (several colliders on one body form a compound body); without any it is static.
/// Shapes are given in the object's local space, so the transform's scale applies to them.
/// Changing a shape setting at run time rebuilds its fixtures before the next step or query.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private float _friction = 0.6f, _bounciness, _density = 1f;
    private Vector2 _offset;

    // Run-time state (reset on copies).
    internal PhysicsWorld? world;
    internal List<Fixture> fixtures = new(1);
    internal Body? fixtureBody;
    internal bool ownsStaticBody;
    internal Rigidbody? rb;
    internal int builtLayer, transformVersion;
    internal Vector2 builtScale;
    internal int id;
    internal bool listed;
    // Place in the world's collider list; waiting in its lists of moved and relayered colliders.
    internal int order;
    internal bool movedNoted, layerNoted;
    // The world's contact pairs this collider is in (PhysicsWorld.Pair).
    internal List<PhysicsWorld.Pair> pairs = new(0);

    /// <summary>A trigger reports overlaps (<see cref="Component.OnTriggerEnter"/>) and pushes nothing.</summary>
    public bool isTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; foreach (var f in fixtures) f.IsSensor = value; if (fixtures.Count > 0) rb?.Woken(); } }
    public float friction { get => _friction; set { _friction = value; foreach (var f in fixtures) f.Friction = value; } }
    /// <summary>Restitution: 0 stops dead, 1 bounces back at full speed.</summary>
    public float bounciness { get => _bounciness; set { _bounciness = value; foreach (var f in fixtures) f.Restitution = value; } }
    /// <summary>Relative density: shares the body's mass out among its colliders (or sets it with <see cref="Rigidbody.useAutoMass"/>).</summary>
    public float density { get => _density; set { _density = Math.Max(0f, value); rb?.MarkMassDirty(); } }
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 offset { get => _offset; set { _offset = value; MarkShapeDirty(); } }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (rb != null && fixtures.Count > 0) return rb;
            return PhysicsWorld.FindRigidbody(this);
        }
    }

    /// <summary>The world-space box around the shape.</summary>
    public Bounds bounds
    {
        get
        {
            world?.Sync();
            if (fixtures.Count == 0)
            {
                var p = transform.position.XY();
                return new Bounds(p, Vector2.Zero);
            }
            bool any = false;
            Bounds b = default;
            foreach (var f in fixtures)
            {
                var xf = f.Body.GetTransform();
                for (int i = 0; i < f.Shape.ChildCount; i++)
                {
                    f.Shape.ComputeAABB(out var aabb, ref xf, i);
                    var bb = Bounds.FromMinMax(V.N(aabb.LowerBound), V.N(aabb.UpperBound));
                    b = any ? b.Encapsulate(bb) : bb;
                    any = true;
                }
            }
            return b;
        }
    }

    /// <summary>Whether the world point lies inside this collider's shape.</summary>
    public bool OverlapPoint(Vector2 p)
    {
        world?.Sync();
        var ap = V.A(p);
        foreach (var f in fixtures) if (f.TestPoint(ref ap)) return true;
        return false;
    }

    /// <summary>Rebuilds the fixtures (after moving a child collider relative to its body, for example).</summary>
    public void Refresh() => MarkShapeDirty();

    protected void MarkShapeDirty() => world?.MarkColliderDirty(this);

    protected internal override void OnEnable()
    {
        world = H.Physics;
        world.MarkColliderDirty(this);
    }

    protected internal override void OnDisable() => world?.MarkColliderDirty(this);

    protected internal override void OnCloned(Component original)
    {
        world = null;
        fixtures = new(1);
        fixtureBody = null;
        ownsStaticBody = false;
        rb = null;
        id = 0;
        listed = false;
        order = 0;
        movedNoted = layerNoted = false;
        pairs = new(0);
    }

    /// <summary>Adds the shapes, mapped by <paramref name="toBody"/> from local space into the body's space.</summary>
    internal abstract void BuildShapes(List<Shape> into, Matrix3x2 toBody);

    internal static float ScaleOf(Matrix3x2 m) =>
        MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    internal static AVec Map(Vector2 p, Matrix3x2 m) => V.A(Vector2.Transform(p, m));

    /// <summary>A convex polygon from points (any winding); null when degenerate.</summary>
    internal static PolygonShape? Polygon(IList<Vector2> pts, Matrix3x2 m, float density)
    {
        var v = new Vertices(pts.Count);
        foreach (var p in pts) v.Add(Map(p, m));
        if (v.Count < 3 || MathF.Abs(v.GetSignedArea()) < 1e-6f) return null;
        v.ForceCounterClockWise();
        try { return new PolygonShape(v, density); }
        catch (Exception) { return null; }
    }

    internal static Vector2[] Rect(Vector2 center, Vector2 size)
    {
        var h = size * 0.5f;
        return new[] { center + new Vector2(-h.X, -h.Y), center + new Vector2(h.X, -h.Y), center + new Vector2(h.X, h.Y), center + new Vector2(-h.X, h.Y) };
    }
}

/// <summary>A box of <see cref="size"/> centred at <see cref="Collider.offset"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector2 _size = Vector2.One;
    public Vector2 size { get => _size; set { _size = value; MarkShapeDirty(); } }

    internal override void BuildShapes(List<Shape> into, Matrix3x2 toBody)
    {
        var s = Polygon(Rect(offset, new Vector2(MathF.Abs(_size.X), MathF.Abs(_size.Y))), toBody, density);
        if (s != null) into.Add(s);
    }
}

/// <summary>A circle of <see cref="radius"/> (scaled by the larger axis of the object's scale).</summary>
public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;
    public float radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }

    internal override void BuildShapes(List<Shape> into, Matrix3x2 toBody)
    {
        float r = MathF.Abs(_radius) * ScaleOf(toBody);
        if (r < 1e-4f) return;
        into.Add(new CircleShape(r, density) { Position = Map(offset, toBody) });
    }
}

public enum CapsuleDirection { Vertical, Horizontal }

/// <summary>A capsule fitted in <see cref="size"/> (the ends are half circles of the smaller side).</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector2 _size = new(0.5f, 1f);
    private CapsuleDirection _direction = CapsuleDirection.Vertical;

    public Vector2 size { get => _size; set { _size = value; MarkShapeDirty(); } }
    public CapsuleDirection direction { get => _direction; set { _direction = value; MarkShapeDirty(); } }

    /// <summary>Radius and total height along <see cref="direction"/>, another way to set <see cref="size"/>.</summary>
    public float radius
    {
        get => (_direction == CapsuleDirection.Vertical ? _size.X : _size.Y) * 0.5f;
        set => size = _direction == CapsuleDirection.Vertical ? new Vector2(value * 2f, MathF.Max(height, value * 2f)) : new Vector2(MathF.Max(height, value * 2f), value * 2f);
    }

    public float height
    {
        get => _direction == CapsuleDirection.Vertical ? _size.Y : _size.X;
        set => size = _direction == CapsuleDirection.Vertical ? new Vector2(_size.X, value) : new Vector2(value, _size.Y);
    }

    internal override void BuildShapes(List<Shape> into, Matrix3x2 toBody)
    {
        var sz = new Vector2(MathF.Abs(_size.X), MathF.Abs(_size.Y));
        bool vertical = _direction == CapsuleDirection.Vertical;
        float r = (vertical ? sz.X : sz.Y) * 0.5f;
        float len = vertical ? sz.Y : sz.X;
        float scale = ScaleOf(toBody);
        if (r < 1e-4f) return;
        if (len <= 2f * r + 1e-4f)
        {
            into.Add(new CircleShape(r * scale, density) { Position = Map(offset, toBody) });
            return;
        }
        float half = len * 0.5f - r;
        var shape = Polygon(CapsuleOutline(offset, r, half, vertical), toBody, density);
        if (shape != null) into.Add(shape);
    }

    // Each rounded end is four points (the two where it meets the sides and two on the arc), so the
    // whole capsule is one eight-point polygon, Aether's limit: a third of the fixtures (and of the
    // contact pairs) of a box with two end circles. The arc points sit a little outside the circle,
    // so the outline strays at most 7 % of the radius in or out of the true round end.
    private static readonly float ArcOut = 2f / (1f + MathF.Cos(MathF.PI / 6f));

    internal static Vector2[] CapsuleOutline(Vector2 center, float r, float half, bool vertical)
    {
        float c = 0.5f * r * ArcOut, s = MathF.Sqrt(3f) * 0.5f * r * ArcOut;
        var pts = new[]
        {
            new Vector2(r, -half), new Vector2(r, half), new Vector2(c, half + s), new Vector2(-c, half + s),
            new Vector2(-r, half), new Vector2(-r, -half), new Vector2(-c, -half - s), new Vector2(c, -half - s),
        };
        for (int i = 0; i < pts.Length; i++) pts[i] = center + (vertical ? pts[i] : new Vector2(pts[i].Y, pts[i].X));
        return pts;
    }

}

/// <summary>A polygon of <see cref="points"/> (local space); concave outlines are split into convex parts.</summary>
public sealed class PolygonCollider : Collider
{
    private Vector2[] _points = Rect(Vector2.Zero, Vector2.One);
    public Vector2[] points { get => _points; set { _points = value ?? Array.Empty<Vector2>(); MarkShapeDirty(); } }

    internal override void BuildShapes(List<Shape> into, Matrix3x2 toBody)
    {
        if (_points.Length < 3) return;
        var v = new Vertices(_points.Length);
        foreach (var p in _points) v.Add(Map(p + offset, toBody));
        if (MathF.Abs(v.GetSignedArea()) < 1e-6f) return;
        v.ForceCounterClockWise();
        List<Vertices> parts;
        if (v.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && v.IsConvex()) parts = new List<Vertices> { v };
        else
        {
            try { parts = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit, true, 0.001f, false); }
            catch (Exception) { parts = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Earclip, true, 0.001f, false); }
        }
        foreach (var part in parts)
        {
            if (part.Count < 3 || MathF.Abs(part.GetSignedArea()) < 1e-6f) continue;
            part.ForceCounterClockWise();
            try { into.Add(new PolygonShape(part, density)); } catch (Exception) { }
        }
    }
}

/// <summary>An open line through <see cref="points"/> (ground lines); it has no inside and no mass.</summary>
public sealed class EdgeCollider : Collider
{
    private Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };
    public Vector2[] points { get => _points; set { _points = value ?? Array.Empty<Vector2>(); MarkShapeDirty(); } }

    internal override void BuildShapes(List<Shape> into, Matrix3x2 toBody)
    {
        if (_points.Length < 2) return;
        var v = new Vertices(_points.Length);
        foreach (var p in _points)
        {
            var q = Map(p + offset, toBody);
            if (v.Count > 0 && (q - v[^1]).LengthSquared() < 1e-8f) continue;
            v.Add(q);
        }
        if (v.Count < 2) return;
        if (v.Count == 2) into.Add(new EdgeShape(v[0], v[1]));
        else into.Add(new ChainShape(v, false));
    }
}
