using System.Numerics;

namespace Crashdoll.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging
/// along the slider. The fill rectangle is stretched up to the value; the handle sits at it. The
/// value is measured across the handle's parent (else the fill's parent, else the slider itself).
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler, IMoveHandler
{
    /// <summary>Share of the range one arrow key moves the focused slider (whole-number sliders move at least 1).</summary>
    public float keyStep = 0.1f;

    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _min, _max = 1f, _value;
    private bool _whole;
    private RectTransform? _fill, _handle;
    private Direction _direction = Direction.LeftToRight;

    public UIEvent<float> onValueChanged { get; private set; } = new();

    protected internal override void OnCloned(Component original) => onValueChanged = new UIEvent<float>();

    public RectTransform? fillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float value { get => _value; set => Set(value, true); }

    public float normalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = _min;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Mathf.Clamp(v, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private bool Vertical => _direction is Direction.BottomToTop or Direction.TopToBottom;
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Vertical ? 1 : 0;
        if (_fill != null)
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            if (Reversed) Set(ref amin, axis, 1f - n); else Set(ref amax, axis, n);
            if (_fill.anchorMin != amin) _fill.anchorMin = amin;
            if (_fill.anchorMax != amax) _fill.anchorMax = amax;
        }
        if (_handle != null)
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            float at = Reversed ? 1f - n : n;
            Set(ref amin, axis, at); Set(ref amax, axis, at);
            if (_handle.anchorMin != amin) _handle.anchorMin = amin;
            if (_handle.anchorMax != amax) _handle.anchorMax = amax;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    private RectTransform Track => _handle?.parent as RectTransform ?? _fill?.parent as RectTransform ?? rectTransform;

    private void UpdateDrag(PointerEventData e)
    {
        var track = Track;
        var local = track.InverseTransformPoint(new Vector3(ToWorld(e.position), 0));
        var r = track.rect;
        float t = Vertical ? (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0f) : (r.Width > 0 ? (local.X - r.X) / r.Width : 0f);
        t = Mathf.Clamp01(t);
        normalizedValue = Reversed ? 1f - t : t;
    }

    /// <summary>Canvas pixels to world space of the slider's canvas (the same unless a canvas sits under a moved parent).</summary>
    private Vector2 ToWorld(Vector2 screen)
    {
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return screen;
        Matrix3x2.Invert(canvas.ToScreen(), out var inv);
        return Vector2.Transform(screen, inv);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.button == PointerButton.Left && IsInteractable()) UpdateDrag(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (e.button == PointerButton.Left && isActiveAndEnabled && IsInteractable()) UpdateDrag(e);
    }

    /// <summary>An arrow key along the slider's axis moves its value (right and up raise it, unless
    /// the slider runs the other way); a key across the axis moves the focus on.</summary>
    public bool OnMove(Vector2 direction)
    {
        if (!IsInteractable()) return false;
        float along = Vertical ? direction.Y : direction.X;
        if (MathF.Abs(along) < 0.5f) return false;
        float step = MathF.Abs(_max - _min) * keyStep;
        if (_whole) step = MathF.Max(1f, MathF.Round(step));
        float sign = MathF.Sign(along) * (Reversed ? -1f : 1f) * (_max >= _min ? 1f : -1f);
        value = _value + sign * step;
        return true;
    }
}
