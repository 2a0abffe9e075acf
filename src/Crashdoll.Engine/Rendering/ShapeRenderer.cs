using System.Numerics;

namespace Crashdoll.Engine.Rendering;

/// <summary>
/// A flat vector shape in the object's local space: a box, rounded box, circle, ring, capsule,
/// polygon or polyline, optionally with an outline drawn as a second command.
/// </summary>
public sealed class ShapeRenderer : Renderer
{
    /// <summary>One of Rect, RoundedRect, Circle, Ring, Capsule, Polygon, Line.</summary>
    public DrawShape shape = DrawShape.Rect;
    /// <summary>Box size (Rect, RoundedRect); length and thickness (Capsule: size.X long, size.Y thick).</summary>
    public Vector2 size = Vector2.One;
    /// <summary>Circle and ring radius; corner radius of a rounded box.</summary>
    public float radius = 0.5f;
    /// <summary>Ring band and line width.</summary>
    public float thickness = 0.1f;
    /// <summary>Polygon outline or line path in local units.</summary>
    public Vector2[]? points;
    /// <summary>Where the origin sits in the box (0..1 from the lower-left).</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Outline colour; drawn only when <see cref="outlineWidth"/> is above zero.</summary>
    public Color outlineColor = Color.Black;
    public float outlineWidth;
    /// <summary>Extra local offset of the drawing from the transform.</summary>
    public Vector2 offset;

    private Vector2[]? _closed;

    private Matrix3x2 Matrix =>
        offset == Vector2.Zero ? transform.localToWorld : Matrix3x2.CreateTranslation(offset) * transform.localToWorld;

    public override void Emit(List<DrawCommand> commands)
    {
        var m = Matrix;
        var cmd = new DrawCommand
        {
            shape = shape, transform = m, size = size, pivot = pivot, color = color,
            radius = radius, thickness = thickness, points = points, fill = 1f,
        };
        if (shape is DrawShape.Polygon or DrawShape.Line && (points == null || points.Length < 2)) return;

        bool outline = outlineWidth > 0f && outlineColor.A > 0f;
        if (outline && shape == DrawShape.Polygon)
        {
            // A polygon's outline is its closed path drawn over the fill.
            commands.Add(cmd);
            commands.Add(new DrawCommand { shape = DrawShape.Line, transform = m, color = outlineColor, thickness = outlineWidth, points = ClosedPoints(), fill = 1f });
            return;
        }
        if (outline)
        {
            var o = cmd;
            o.color = outlineColor;
            float w = outlineWidth;
            switch (shape)
            {
                case DrawShape.Rect:
                case DrawShape.RoundedRect:
                    o.size = size + new Vector2(2 * w);
                    o.pivot = new Vector2(size.X * pivot.X + w, size.Y * pivot.Y + w) / Vector2.Max(o.size, new Vector2(1e-6f));
                    o.radius = shape == DrawShape.RoundedRect ? radius + w : 0f;
                    break;
                case DrawShape.Circle: o.radius = radius + w; break;
                case DrawShape.Ring: o.radius = radius + w; o.thickness = thickness + 2 * w; break;
                case DrawShape.Capsule: o.size = size + new Vector2(2 * w); break;
                case DrawShape.Line: o.thickness = thickness + 2 * w; break;
            }
            commands.Add(o);
        }
        commands.Add(cmd);
    }

    private Vector2[] ClosedPoints()
    {
        var p = points!;
        if (_closed == null || _closed.Length != p.Length + 1) _closed = new Vector2[p.Length + 1];
        Array.Copy(p, _closed, p.Length);
        _closed[p.Length] = p[0];
        return _closed;
    }

    public override bool TryGetWorldBounds(out RectF bounds)
    {
        float w = MathF.Max(0f, outlineWidth);
        Vector2 min, max;
        switch (shape)
        {
            case DrawShape.Circle:
            case DrawShape.Ring:
                float r = radius + w + (shape == DrawShape.Ring ? thickness : 0f);
                min = new Vector2(-r); max = new Vector2(r);
                break;
            case DrawShape.Capsule:
                (min, max) = (new Vector2(-size.X / 2 - w, -size.Y / 2 - w), new Vector2(size.X / 2 + w, size.Y / 2 + w));
                break;
            case DrawShape.Polygon:
            case DrawShape.Line:
                (min, max) = PointsBox(points, thickness + w);
                break;
            default:
                (min, max) = PivotBox(size, pivot);
                min -= new Vector2(w); max += new Vector2(w);
                break;
        }
        bounds = TransformBounds(Matrix, min, max);
        return true;
    }
}
