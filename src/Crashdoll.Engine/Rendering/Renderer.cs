using System.Numerics;

namespace Crashdoll.Engine.Rendering;

/// <summary>
/// Base of everything drawn in world space. A renderer is listed with the host's
/// <see cref="RenderSystem"/> while it is enabled on an active object, and each camera pass asks it
/// for its draw commands. Within a pass renderers draw by <see cref="sortingOrder"/>, then by depth
/// (higher z is further back, so it draws first), then in hierarchy order.
/// </summary>
public abstract class Renderer : Component
{
    public Color color = Color.White;
    /// <summary>Higher draws on top within a camera pass.</summary>
    public int sortingOrder;
    /// <summary>A world-space shift of the drawing from where the object is: the drawing moves, the
    /// object (and whatever physics it carries) stays. Zero for nearly everything.</summary>
    public Vector2 drawOffset;

    private RenderSystem? _system;
    internal int registryIndex = -1;
    internal int registrationOrder;

    /// <summary>Listed and on an active object: drawn by cameras that see its layer.</summary>
    public bool isVisible => _system != null && isActiveAndEnabled;

    protected internal override void OnEnable()
    {
        _system = host?.Render;
        _system?.AddRenderer(this);
    }

    protected internal override void OnDisable()
    {
        _system?.RemoveRenderer(this);
        _system = null;
    }

    /// <summary>Appends this frame's draw commands.</summary>
    public abstract void Emit(List<DrawCommand> commands);

    /// <summary>A rough world-space box around what <see cref="Emit"/> draws, for culling; false
    /// when unknown (never culled).</summary>
    public virtual bool TryGetWorldBounds(out RectF bounds) { bounds = default; return false; }

    /// <summary>The world box of a local box placed by a matrix.</summary>
    protected static RectF TransformBounds(in Matrix3x2 m, Vector2 min, Vector2 max)
    {
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(new Vector2(max.X, min.Y), m);
        var c = Vector2.Transform(max, m);
        var d = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return RectF.FromMinMax(lo, hi);
    }

    /// <summary>The local box of a box of size placed by its pivot.</summary>
    protected static (Vector2 min, Vector2 max) PivotBox(Vector2 size, Vector2 pivot)
    {
        var min = -pivot * size;
        return (Vector2.Min(min, min + size), Vector2.Max(min, min + size));
    }

    protected static (Vector2 min, Vector2 max) PointsBox(Vector2[]? points, float pad)
    {
        if (points == null || points.Length == 0) return (Vector2.Zero, Vector2.Zero);
        var lo = points[0]; var hi = points[0];
        for (int i = 1; i < points.Length; i++) { lo = Vector2.Min(lo, points[i]); hi = Vector2.Max(hi, points[i]); }
        return (lo - new Vector2(pad), hi + new Vector2(pad));
    }
}
