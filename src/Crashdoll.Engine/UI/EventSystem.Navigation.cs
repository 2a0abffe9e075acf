using System.Numerics;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.Rendering;

namespace Crashdoll.Engine.UI;

/// <summary>
/// The keyboard and gamepad focus. Every control (<see cref="Selectable"/>) that a press could reach
/// right now can hold it: active, interactable (or let to hold the focus while not), navigable, and the topmost thing at its centre (so
/// the controls under a pop-up's mask or the loader's cover cannot). The arrow keys (and a pad's
/// d-pad) show the focus and then move it to the nearest control in their direction; Tab and
/// Shift+Tab walk the controls in reading order; Enter or a pad's A presses the focused control.
/// The mouse hides the focus again as soon as it moves or presses, and works as before. A focused
/// control that goes away or gets covered hands the focus to the control nearest to it, so a pop-up
/// that opens takes the focus and gives it back when it closes. The focus is drawn as a ring over
/// everything; screens need no code of their own for any of it.
/// </summary>
public sealed partial class EventSystem
{
    private Selectable? _focus;
    private bool _keyboardMode;
    private Vector2 _focusCenter = new(RenderFrame.ReferenceWidth * 0.5f, RenderFrame.ReferenceHeight * 0.5f);
    private ISubmitHoldHandler? _holding;
    private Key _holdKey;
    private Vector2 _lastPointer;
    private bool _hadPointer;
    private readonly List<(Selectable s, RectF rect, bool inView)> _candidates = new();
    private readonly HashSet<Selectable> _seen = new();

    /// <summary>Keys that move the focus, in the direction they move it.</summary>
    private static readonly (Key key, Vector2 dir)[] Moves =
    {
        (Key.Up, new Vector2(0, 1)), (Key.Down, new Vector2(0, -1)), (Key.Left, new Vector2(-1, 0)), (Key.Right, new Vector2(1, 0)),
    };

    /// <summary>Colour of the focus ring (its dark edge keeps it visible on light and dark screens alike).</summary>
    public Color focusColor = new(1f, 1f, 1f, 1f);
    public Color focusEdgeColor = new(0.08f, 0.1f, 0.16f, 0.85f);
    /// <summary>Width of the focus ring and its distance outside the control, canvas pixels.</summary>
    public float focusWidth = 6f, focusGap = 8f;

    /// <summary>Set false to turn the keyboard and gamepad focus off (the pointer still works).</summary>
    public bool navigationEnabled = true;

    private readonly List<Component> _keyboardOwners = new();

    /// <summary>A screen that reads the arrow keys and Enter itself (a list with a focus of its own)
    /// takes the keyboard while it is open: the focus ring hides and rests until every owner has let
    /// go, or has gone away or been hidden.</summary>
    public void TakeKeyboard(Component owner)
    {
        if (owner != null && !_keyboardOwners.Contains(owner)) _keyboardOwners.Add(owner);
    }

    public void ReleaseKeyboard(Component owner) => _keyboardOwners.Remove(owner);

    /// <summary>True while a live, shown screen has taken the keyboard.</summary>
    public bool keyboardTaken
    {
        get
        {
            _keyboardOwners.RemoveAll(o => o == null || o.isDestroyed);
            foreach (var o in _keyboardOwners) if (o.isActiveAndEnabled) return true;
            return false;
        }
    }

    /// <summary>The control holding the focus (also while it is hidden), or none.</summary>
    public Selectable? focused => _focus != null && !_focus.isDestroyed ? _focus : null;

    /// <summary>True while the focus is shown: the arrow keys or Tab were used since the mouse last
    /// moved, and no screen has taken the keyboard.</summary>
    public bool focusVisible => _keyboardMode && focused != null && (_keyboardOwners.Count == 0 || !keyboardTaken);

    /// <summary>True once the keyboard has taken over from the mouse (the focus is shown as soon as
    /// there is a control to hold it).</summary>
    public bool keyboardMode => _keyboardMode;

    /// <summary>Gives the focus to a control and shows it (null hides it).</summary>
    public void Focus(Selectable? s)
    {
        if (s == null) { HideFocus(); return; }
        SetFocus(s);
        _keyboardMode = true;
    }

    /// <summary>Hands the focus to a control without showing or hiding it: a screen whose main button
    /// appears late puts the focus there, and the ring shows on it only while the keyboard is in use
    /// (otherwise the next arrow key shows it there).</summary>
    public void PutFocus(Selectable? s)
    {
        if (s != null && !s.isDestroyed) SetFocus(s);
    }

    /// <summary>Hides the focus (the mouse took over); the control keeps it for the next arrow key.</summary>
    public void HideFocus()
    {
        EndHold(false);
        _keyboardMode = false;
    }

    /// <summary>True when a press at the centre of <paramref name="go"/> would reach it: it is active
    /// and the topmost raycast target there is it or a part of it (nothing covers it).</summary>
    public bool IsReachable(GameObject? go)
    {
        if (go == null || go.isDestroyed || !go.activeInHierarchy || go.transform is not RectTransform rt) return false;
        var canvas = RootCanvas(go.transform);
        if (canvas == null || !canvas.isActiveAndEnabled) return false;
        var center = UITree.ScreenBounds(rt, rt.localToWorld * canvas.ToScreen()).Center;
        UITree.Collect(SortedCanvases(), _entries);
        var hit = RaycastEntries(center).gameObject;
        return hit != null && hit.transform.IsChildOf(go.transform);
    }

    private static Canvas? RootCanvas(Transform t)
    {
        Canvas? root = null;
        for (var p = t; p != null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is { } c) root = c;
        return root;
    }

    private void SetFocus(Selectable s)
    {
        if (s == _focus) return;
        EndHold(false);
        _focus = s;
    }

    // ----- per frame -----

    /// <summary>The focus part of a frame, after the pointer's. <paramref name="collected"/>: the UI
    /// walk of this frame is in <see cref="_entries"/> already.</summary>
    private void Navigate(InputState input, bool collected)
    {
        // The mouse takes over when it moves or presses.
        var pos = input.mousePosition;
        if (input.mousePresent && _hadPointer && ((pos - _lastPointer).LengthSquared() > 4f || input.GetMouseButtonDown(0) || input.GetMouseButtonDown(1)))
            HideFocus();
        _hadPointer = input.mousePresent;
        _lastPointer = pos;

        if (!navigationEnabled) { HideFocus(); return; }
        if (_keyboardOwners.Count > 0 && keyboardTaken) { EndHold(false); return; }
        // An input field being typed in has the arrows and Enter to itself.
        if (currentSelected != null && currentSelected.GetComponent<InputField>() is { isFocused: true }) return;

        Vector2 move = Vector2.Zero;
        foreach (var (key, dir) in Moves) if (input.GetKeyDown(key)) move += dir;
        bool tab = input.GetKeyDown(Key.Tab);
        bool back = tab && (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift));
        Key submitKey = input.GetKeyDown(Key.Enter) ? Key.Enter : input.GetKeyDown(Key.GamepadA) ? Key.GamepadA : Key.None;
        bool act = move != Vector2.Zero || tab || (submitKey != Key.None && _keyboardMode) || _holding != null;
        if (!act && !_keyboardMode) return;

        if (!collected) UITree.Collect(SortedCanvases(), _entries);
        GatherCandidates();

        // A focus that went away or got covered passes to the nearest control still there.
        bool navigating = move != Vector2.Zero || tab;
        var f = focused;
        if (f != null && !IsCandidate(f)) { EndHold(false); f = null; }
        bool fresh = false;
        if (f == null && (_keyboardMode || navigating))
        {
            f = Default();
            fresh = true;
            _focus = f;
        }
        if (f != null) _focusCenter = CenterOf(f);

        if (navigating)
        {
            // The first arrow only shows where the focus is.
            if (!_keyboardMode || fresh)
            {
                _keyboardMode = true;
                if (f != null) Reveal(f);
            }
            else if (f != null)
            {
                if (tab) Step(f, back ? -1 : 1);
                else if (!(f is IMoveHandler m && Safe(() => m.OnMove(move), f))) Move(f, Vector2.Normalize(move));
            }
        }

        if (_holding != null && !input.GetKey(_holdKey)) EndHold(true);
        if (submitKey != Key.None && focusVisible && _holding == null) Submit(focused!, submitKey);
    }

    private void Submit(Selectable s, Key key)
    {
        if (!s.IsInteractable()) return;
        bool handled = false;
        foreach (var h in Handlers<ISubmitHoldHandler>(s.gameObject))
        {
            handled = true;
            _holding = h;
            _holdKey = key;
            Call(h, "OnSubmitDown", () => h.OnSubmitDown());
            break;
        }
        if (handled) return;
        foreach (var h in Handlers<ISubmitHandler>(s.gameObject)) Call(h, "OnSubmit", () => h.OnSubmit());
    }

    private void EndHold(bool completed)
    {
        var h = _holding;
        if (h == null) return;
        _holding = null;
        Call(h, "OnSubmitUp", () => h.OnSubmitUp(completed));
    }

    private bool Safe(Func<bool> f, Component c)
    {
        try { return f(); }
        catch (Exception ex) { Report(c, "OnMove", ex); return true; }
    }

    // ----- the controls a press could reach -----

    private void GatherCandidates()
    {
        _candidates.Clear();
        _seen.Clear();
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.kind != UIEntryKind.Graphic || !e.blocks) continue;
            var g = (Graphic)e.component;
            if (!g.raycastTarget) continue;
            var s = g.gameObject.GetComponent<Selectable>();
            if (s == null || !s.isActiveAndEnabled || !s.CanHoldFocus() || !_seen.Add(s)) continue;
            if (s.transform is not RectTransform rt) continue;
            var rect = UITree.ScreenBounds(rt, e.toScreen);
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            var c = rect.Center;
            bool inView = !e.clipped || e.clip.Contains(c);
            if (inView)
            {
                // A press cannot land off the screen: a control slid out of it (the menu's side
                // columns while a full screen covers the menu) is out of reach.
                if (c.X < 0 || c.Y < 0 || c.X > RenderFrame.ReferenceWidth || c.Y > RenderFrame.ReferenceHeight) continue;
                var hit = RaycastEntries(c).gameObject;
                if (hit == null || !hit.transform.IsChildOf(s.transform)) continue;
            }
            else
            {
                // Scrolled out of its view: reachable when the view itself is (the focus scrolls to it).
                var scroll = s.GetComponentInParent<ScrollRect>();
                if (scroll == null || !e.clipped) continue;
                var hit = RaycastEntries(e.clip.Center).gameObject;
                if (hit == null || !hit.transform.IsChildOf(scroll.transform)) continue;
            }
            _candidates.Add((s, rect, inView));
        }
    }

    private bool IsCandidate(Selectable s)
    {
        foreach (var c in _candidates) if (c.s == s) return true;
        return false;
    }

    private Vector2 CenterOf(Selectable s)
    {
        foreach (var c in _candidates) if (c.s == s) return c.rect.Center;
        return _focusCenter;
    }

    /// <summary>Where the focus lands without one: a control marked to take it first, else the one
    /// nearest to where the focus last was (the screen's centre at first), controls in view first.</summary>
    private Selectable? Default()
    {
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var (s, rect, inView) in _candidates)
        {
            float score = (rect.Center - _focusCenter).Length() + (inView ? 0f : 100000f) + (s.focusFirst ? -1000000f : 0f);
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>Moves the focus to the nearest control in a direction: the distance along it counts
    /// once, the distance across it twice; controls behind or beside the focus do not count.</summary>
    private void Move(Selectable from, Vector2 dir)
    {
        var origin = CenterOf(from);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var (s, rect, _) in _candidates)
        {
            if (s == from) continue;
            var d = rect.Center - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = (d - along * dir).Length();
            if (across > along * 3f) continue;
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best == null) return;
        SetFocus(best);
        _focusCenter = CenterOf(best);
        Reveal(best);
    }

    /// <summary>Tab: the next control in reading order (rows from the top, each from the left), round.</summary>
    private void Step(Selectable from, int step)
    {
        if (_candidates.Count == 0) return;
        var order = new List<(Selectable s, RectF rect, bool inView)>(_candidates);
        order.Sort((a, b) =>
        {
            float dy = b.rect.Center.Y - a.rect.Center.Y;
            if (MathF.Abs(dy) > 20f) return dy > 0 ? 1 : -1;
            return a.rect.Center.X.CompareTo(b.rect.Center.X);
        });
        int i = order.FindIndex(c => c.s == from);
        var next = order[((i < 0 ? 0 : i + step) % order.Count + order.Count) % order.Count].s;
        SetFocus(next);
        _focusCenter = CenterOf(next);
        Reveal(next);
    }

    private static void Reveal(Selectable s)
    {
        var scroll = s.GetComponentInParent<ScrollRect>();
        if (scroll != null && s.transform is RectTransform rt) scroll.ScrollIntoView(rt);
    }

    // ----- the ring -----

    /// <summary>The focus ring: a rounded frame just outside the focused control, over everything.</summary>
    internal void AppendFocusRing(List<DrawCommand> screen)
    {
        var f = focused;
        if (!_keyboardMode || f == null || !f.gameObject.activeInHierarchy || f.transform is not RectTransform rt) return;
        if (_keyboardOwners.Count > 0 && keyboardTaken) return;
        var canvas = RootCanvas(rt);
        if (canvas == null || !canvas.isActiveAndEnabled) return;
        var r = UITree.ScreenBounds(rt, rt.localToWorld * canvas.ToScreen());
        if (r.Width <= 0 || r.Height <= 0) return;
        float gap = focusGap + focusWidth * 0.5f;
        var box = new RectF(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap);
        float radius = MathF.Min(24f, MathF.Min(box.Width, box.Height) * 0.5f);
        var pts = RoundedOutline(box, radius);
        screen.Add(new DrawCommand { shape = DrawShape.Line, transform = Matrix3x2.Identity, color = focusEdgeColor, thickness = focusWidth + 4f, points = pts, fill = 1f });
        screen.Add(new DrawCommand { shape = DrawShape.Line, transform = Matrix3x2.Identity, color = focusColor, thickness = focusWidth, points = pts, fill = 1f });
    }

    private static Vector2[] RoundedOutline(RectF b, float radius)
    {
        const int perCorner = 6;
        var pts = new Vector2[4 * (perCorner + 1) + 1];
        var centers = new[]
        {
            new Vector2(b.X + b.Width - radius, b.Y + b.Height - radius), // top right: 0 .. 90 degrees
            new Vector2(b.X + radius, b.Y + b.Height - radius),           // top left: 90 .. 180
            new Vector2(b.X + radius, b.Y + radius),                      // bottom left: 180 .. 270
            new Vector2(b.X + b.Width - radius, b.Y + radius),            // bottom right: 270 .. 360
        };
        int n = 0;
        for (int c = 0; c < 4; c++)
            for (int i = 0; i <= perCorner; i++)
            {
                float a = (c * 90f + i * 90f / perCorner) * MathF.PI / 180f;
                pts[n++] = centers[c] + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
        pts[n] = pts[0];
        return pts;
    }
}
