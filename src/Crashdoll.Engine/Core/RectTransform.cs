using System.Numerics;

namespace Crashdoll.Engine;

/// <summary>A rectangle in its parent's rectangle: anchors and pivot in 0..1, anchored position of
/// the pivot from the anchor reference point, and a size delta added to the anchored span.
/// Units are canvas pixels of the 1920 x 1080 reference layout.</summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    private float _depth;

    internal RectTransform(GameObject go) : base(go) { }

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Changed(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }

    /// <summary>Raised when this rectangle's size or place changes (layouts and masks listen).</summary>
    public event Action? RectChanged;

    internal void CopyRectFrom(RectTransform s)
    {
        _anchorMin = s._anchorMin; _anchorMax = s._anchorMax; _pivot = s._pivot;
        _anchoredPosition = s._anchoredPosition; _sizeDelta = s._sizeDelta; _depth = s._depth;
        MarkDirty();
    }

    private RectTransform? ParentRect => parent as RectTransform;

    private Vector2 ParentSize => ParentRect?.rect.Size ?? Vector2.Zero;

    /// <summary>The rectangle in local space: (x, y) is its lower-left corner relative to the pivot.</summary>
    public RectF rect
    {
        get
        {
            var size = (_anchorMax - _anchorMin) * ParentSize + _sizeDelta;
            return new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public float width => rect.Width;
    public float height => rect.Height;

    /// <summary>Sets the size so that the rectangle spans exactly this many pixels.</summary>
    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var span = (_anchorMax - _anchorMin) * ParentSize;
        sizeDelta = horizontal ? new Vector2(size - span.X, _sizeDelta.Y) : new Vector2(_sizeDelta.X, size - span.Y);
    }

    public Vector2 size { get => rect.Size; set { var span = (_anchorMax - _anchorMin) * ParentSize; sizeDelta = value - span; } }

    /// <summary>Distance of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Distance of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Changed();
        }
    }

    /// <summary>Stretches over the whole parent with zero offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _anchoredPosition = Vector2.Zero; _sizeDelta = Vector2.Zero;
        Changed();
    }

    private Vector2 AnchorReference()
    {
        var pr = ParentRect;
        if (pr == null) return Vector2.Zero;
        var r = pr.rect;
        var amin = new Vector2(r.X, r.Y) + _anchorMin * r.Size;
        var amax = new Vector2(r.X, r.Y) + _anchorMax * r.Size;
        return amin + (amax - amin) * _pivot;
    }

    protected override Vector3 GetLocalPosition()
    {
        var p = AnchorReference() + _anchoredPosition;
        return new Vector3(p.X, p.Y, _depth);
    }

    protected override void SetLocalPosition(Vector3 v)
    {
        _anchoredPosition = new Vector2(v.X, v.Y) - AnchorReference();
        _depth = v.Z;
        NotifyRect();
    }

    protected override void OnHierarchyChanged() => NotifyRect();

    private void Changed()
    {
        Invalidate();
        NotifyRect();
    }

    private void NotifyRect()
    {
        RectChanged?.Invoke();
        foreach (var c in children) if (c is RectTransform rc) rc.ParentResized();
    }

    private void ParentResized()
    {
        MarkDirty();
        NotifyRect();
    }

    /// <summary>The four world corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.X, r.Y, 0));
        corners[1] = TransformPoint(new Vector3(r.X, r.Y + r.Height, 0));
        corners[2] = TransformPoint(new Vector3(r.X + r.Width, r.Y + r.Height, 0));
        corners[3] = TransformPoint(new Vector3(r.X + r.Width, r.Y, 0));
    }

    /// <summary>True when a world (canvas) point lies inside the rectangle.</summary>
    public bool Contains(Vector2 worldPoint)
    {
        var lp = InverseTransformPoint(new Vector3(worldPoint, 0));
        return rect.Contains(new Vector2(lp.X, lp.Y));
    }
}

/// <summary>An axis-aligned rectangle: lower-left corner and size.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public bool Overlaps(RectF o) => X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;
    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
