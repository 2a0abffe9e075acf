/*
 * Turns a list of points into one line draw command and reports the world box they cover. Both use
 * the same matrix, so line and bounds stay in one space. An unlooped command refers to the point
 * array itself, not a copy.
 */
using System.Numerics;

namespace Crashdoll.Engine.Rendering;

/// <summary>A polyline of a given width through points in world space or in the object's local space.</summary>
public sealed class LineRenderer : Renderer
{
    public Vector2[] points = Array.Empty<Vector2>();
    public float width = 0.1f;
    /// <summary>True: points are world positions and the transform is ignored.</summary>
    public bool useWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    private Vector2[]? _closed;

    public int positionCount
    {
        get => points.Length;
        set { if (value != points.Length) Array.Resize(ref points, Math.Max(0, value)); }
    }

    /// <summary>
    /// The cast turns a negative index into a huge one, so one comparison rejects both ends and a
    /// bad index is ignored.
    /// </summary>
    public void SetPosition(int index, Vector2 p) { if ((uint)index < (uint)points.Length) points[index] = p; }
    public Vector2 GetPosition(int index) => (uint)index < (uint)points.Length ? points[index] : Vector2.Zero;
    public void SetPositions(Vector2[] p) => points = p ?? Array.Empty<Vector2>();

    private Matrix3x2 Matrix => useWorldSpace ? Matrix3x2.Identity : transform.localToWorld;

    public override void Emit(List<DrawCommand> commands)
    {
        if (points.Length < 2) return;
        var path = points;
        if (loop)
        {
            // Three points need four slots, the last repeating the first. The buffer is reused
            // while the count holds, so each call overwrites the points of the previous command.
            if (_closed == null || _closed.Length != points.Length + 1) _closed = new Vector2[points.Length + 1];
            Array.Copy(points, _closed, points.Length);
            _closed[points.Length] = points[0];
            path = _closed;
        }
        commands.Add(new DrawCommand { shape = DrawShape.Line, transform = Matrix, color = color, thickness = width, points = path, fill = 1f });
    }

    public override bool TryGetWorldBounds(out RectF bounds)
    {
        if (points.Length == 0) { bounds = default; return false; }
        // A loop's closing segment joins two listed points, so it cannot widen their box.
        var (min, max) = PointsBox(points, width);
        bounds = TransformBounds(Matrix, min, max);
        return true;
    }
}
