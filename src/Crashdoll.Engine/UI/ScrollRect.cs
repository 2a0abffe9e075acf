using System.Numerics;

namespace Crashdoll.Engine.UI;

/// <summary>
/// A scroll view: dragging or the wheel moves <see cref="content"/> inside <see cref="viewport"/>
/// (this object's rectangle when unset). With <see cref="MovementType.Clamped"/> the content never
/// leaves the view's edges. Put a <see cref="RectMask"/> on the viewport to clip the content.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Clamped }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Clamped;
    public bool inertia = true;
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas pixels per wheel notch.</summary>
    public float scrollSensitivity = 60f;

    public UIEvent<Vector2> onValueChanged { get; private set; } = new();

    public Vector2 velocity;
    public bool dragging { get; private set; }

    private Vector2 _pointerStart, _contentStart, _lastContentPos;
    private bool _hasLast;

    protected internal override void OnCloned(Component original) => onValueChanged = new UIEvent<Vector2>();

    private RectTransform View => viewport ?? (RectTransform)transform;

    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.button != PointerButton.Left || content == null || !isActiveAndEnabled) return;
        _pointerStart = LocalInView(e.position);
        _contentStart = content.anchoredPosition;
        dragging = true;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || content == null) return;
        var before = content.anchoredPosition;
        var target = _contentStart + (LocalInView(e.position) - _pointerStart);
        SetContentPosition(target);
        float dt = host?.Time.unscaledDeltaTime ?? 0f;
        if (dt > 0f) velocity = Vector2.Lerp(velocity, (content.anchoredPosition - before) / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (content == null || !isActiveAndEnabled) return;
        var d = e.scrollDelta;
        // Wheel away from the user shows what lies above: the content moves down.
        d.Y = -d.Y;
        if (!vertical && horizontal) d = new Vector2(MathF.Abs(d.X) > MathF.Abs(d.Y) ? d.X : d.Y, 0);
        velocity = Vector2.Zero;
        SetContentPosition(content.anchoredPosition + d * scrollSensitivity);
    }

    /// <summary>Moves the content to an anchored position, keeping fixed axes and the clamp.</summary>
    private void SetContentPosition(Vector2 target)
    {
        if (content == null) return;
        var cur = content.anchoredPosition;
        if (!horizontal) target.X = cur.X;
        if (!vertical) target.Y = cur.Y;
        if (target != cur) content.anchoredPosition = target;
        if (movementType == MovementType.Clamped)
        {
            var off = ClampOffset();
            if (off != Vector2.Zero) content.anchoredPosition += off;
        }
        NotifyIfMoved();
    }

    private void NotifyIfMoved()
    {
        if (content == null) return;
        var p = content.anchoredPosition;
        if (_hasLast && p == _lastContentPos) return;
        bool first = !_hasLast;
        _hasLast = true;
        _lastContentPos = p;
        if (!first) onValueChanged.Invoke(normalizedPosition);
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        float dt = host?.Time.unscaledDeltaTime ?? 0f;
        if (!dragging && velocity != Vector2.Zero && dt > 0f)
        {
            if (!inertia) velocity = Vector2.Zero;
            else
            {
                velocity *= MathF.Pow(decelerationRate, dt);
                if (velocity.Length() < 1f) velocity = Vector2.Zero;
                else
                {
                    var before = content.anchoredPosition;
                    SetContentPosition(before + velocity * dt);
                    var moved = content.anchoredPosition - before;
                    // Stop gliding along an axis that hit the edge.
                    if (MathF.Abs(moved.X) < MathF.Abs(velocity.X * dt) * 0.5f) velocity.X = 0;
                    if (MathF.Abs(moved.Y) < MathF.Abs(velocity.Y * dt) * 0.5f) velocity.Y = 0;
                }
            }
        }
        else if (!dragging && movementType == MovementType.Clamped) SetContentPosition(content.anchoredPosition);
        NotifyIfMoved();
    }

    private Vector2 LocalInView(Vector2 screen)
    {
        var world = screen;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas != null && Matrix3x2.Invert(canvas.ToScreen(), out var inv)) world = Vector2.Transform(screen, inv);
        var lp = View.InverseTransformPoint(new Vector3(world, 0));
        // Content moves in its parent's units, which differ from the view's when either is scaled.
        return new Vector2(lp.X, lp.Y) * ViewToContentScale();
    }

    /// <summary>Content and view bounds in the view's local space.</summary>
    private (RectF view, RectF content) Bounds()
    {
        var v = View;
        var view = v.rect;
        Span<Vector3> c = stackalloc Vector3[4];
        content!.GetWorldCorners(c);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var w in c)
        {
            var l = v.InverseTransformPoint(w);
            min = Vector2.Min(min, new Vector2(l.X, l.Y));
            max = Vector2.Max(max, new Vector2(l.X, l.Y));
        }
        return (view, RectF.FromMinMax(min, max));
    }

    private Vector2 ClampOffset()
    {
        var (view, cb) = Bounds();
        var pivot = content!.pivot;
        Vector2 cmin = cb.Min, cmax = cb.Max;
        // Content smaller than the view stays where its pivot puts it.
        for (int axis = 0; axis < 2; axis++)
        {
            float vs = axis == 0 ? view.Width : view.Height, cs = axis == 0 ? cb.Width : cb.Height;
            if (cs >= vs) continue;
            float excess = vs - cs, pv = axis == 0 ? pivot.X : pivot.Y;
            if (axis == 0) { cmin.X -= excess * pv; cmax.X += excess * (1 - pv); }
            else { cmin.Y -= excess * pv; cmax.Y += excess * (1 - pv); }
        }
        var off = Vector2.Zero;
        Vector2 minOff = view.Min - cmin, maxOff = view.Max - cmax;
        if (horizontal) off.X = minOff.X < -0.001f ? minOff.X : maxOff.X > 0.001f ? maxOff.X : 0f;
        if (vertical) off.Y = minOff.Y < -0.001f ? minOff.Y : maxOff.Y > 0.001f ? maxOff.Y : 0f;
        return off * ViewToContentScale();
    }

    private Vector2 ViewToContentScale()
    {
        if (content?.parent is not Transform p) return Vector2.One;
        Vector2 vs = View.lossyScale, ps = p.lossyScale;
        return new Vector2(ps.X != 0 ? vs.X / ps.X : 1f, ps.Y != 0 ? vs.Y / ps.Y : 1f);
    }

    /// <summary>0 shows the left edge, 1 the right edge.</summary>
    public float horizontalNormalizedPosition { get => Normalized(0); set => SetNormalized(0, value); }
    /// <summary>0 shows the bottom edge, 1 the top edge.</summary>
    public float verticalNormalizedPosition { get => Normalized(1); set => SetNormalized(1, value); }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    private float Normalized(int axis)
    {
        if (content == null) return 0f;
        var (view, cb) = Bounds();
        float vmin = axis == 0 ? view.X : view.Y, cmin = axis == 0 ? cb.X : cb.Y;
        float vs = axis == 0 ? view.Width : view.Height, cs = axis == 0 ? cb.Width : cb.Height;
        if (cs <= vs) return vmin > cmin ? 1f : 0f;
        return (vmin - cmin) / (cs - vs);
    }

    private void SetNormalized(int axis, float value)
    {
        if (content == null || !float.IsFinite(value)) return;
        LayoutPass.Run(content);
        var (view, cb) = Bounds();
        float vmin = axis == 0 ? view.X : view.Y, cmin = axis == 0 ? cb.X : cb.Y;
        float vs = axis == 0 ? view.Width : view.Height, cs = axis == 0 ? cb.Width : cb.Height;
        float wantMin = vmin - value * (cs - vs);
        float delta = (wantMin - cmin) * (axis == 0 ? ViewToContentScale().X : ViewToContentScale().Y);
        if (MathF.Abs(delta) < 0.001f) return;
        var p = content.anchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        content.anchoredPosition = p;
        velocity = Vector2.Zero;
        NotifyIfMoved();
    }

    /// <summary>Stops any gliding.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>Moves the content (along the axes it scrolls on) just far enough that
    /// <paramref name="item"/>, a part of the content, is inside the view with
    /// <paramref name="margin"/> canvas pixels to spare (the keyboard focus reaching an item off view).</summary>
    public void ScrollIntoView(RectTransform item, float margin = 16f)
    {
        if (content == null || item == null || !item.IsChildOf(content)) return;
        LayoutPass.Run(content);
        var v = View;
        var view = v.rect;
        Span<Vector3> c = stackalloc Vector3[4];
        item.GetWorldCorners(c);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var w in c)
        {
            var l = v.InverseTransformPoint(w);
            min = Vector2.Min(min, new Vector2(l.X, l.Y));
            max = Vector2.Max(max, new Vector2(l.X, l.Y));
        }
        var d = Vector2.Zero;
        if (horizontal) d.X = Shift(min.X, max.X, view.X, view.X + view.Width, margin);
        if (vertical) d.Y = Shift(min.Y, max.Y, view.Y, view.Y + view.Height, margin);
        if (d == Vector2.Zero) return;
        velocity = Vector2.Zero;
        SetContentPosition(content.anchoredPosition + d * ViewToContentScale());
    }

    // How far an item from lo to hi moves to lie inside the view from vlo to vhi (its start first
    // when it is larger than the view).
    private static float Shift(float lo, float hi, float vlo, float vhi, float margin)
    {
        margin = MathF.Max(0f, MathF.Min(margin, (vhi - vlo) * 0.25f));
        if (hi - lo > vhi - vlo - 2 * margin) return vhi - margin - hi;
        if (lo < vlo + margin) return vlo + margin - lo;
        if (hi > vhi - margin) return vhi - margin - hi;
        return 0f;
    }
}
