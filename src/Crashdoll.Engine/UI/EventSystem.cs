using System.Numerics;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.Rendering;

namespace Crashdoll.Engine.UI;

/// <summary>
/// Delivers the pointer to the UI once per frame, after the physics steps and before the frame hooks.
/// The pointer hits the topmost raycast target (highest canvas sorting order, then the last drawn);
/// each event goes to the first component that handles it on the hit object or up its parents.
/// A click is a press and a release on the same handler object; a drag that starts (10 px of
/// movement) on another handler cancels the click.
/// </summary>
public sealed partial class EventSystem
{
    private readonly GameHost _host;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<UIEntry> _entries = new(256);
    private readonly List<GameObject> _enterChain = new();
    private int _registrations;
    private bool _pressed;
    private Vector2 _lastPosition;
    private GameObject? _lastClickObject;
    private float _lastClickTime = -10f;

    /// <summary>Time between two clicks that still counts as a double click, seconds.</summary>
    public float multiClickTime = 0.3f;

    internal EventSystem(GameHost host)
    {
        _host = host;
        uiRenderer = new UIRenderer(this);
    }

    /// <summary>Builds the draw commands of every canvas (the rendering system calls <see cref="UIRenderer.AppendTo"/>).</summary>
    public UIRenderer uiRenderer { get; }

    /// <summary>The pointer as the UI last saw it.</summary>
    public PointerEventData pointer { get; } = new();

    /// <summary>The object holding the keyboard focus (an input field), if any.</summary>
    public GameObject? currentSelected { get; private set; }

    /// <summary>Set false to stop all pointer events (the raycast still answers).</summary>
    public bool sendEvents = true;

    // ----- canvases -----

    internal void RegisterCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.registrationOrder = _registrations++;
        _canvases.Add(c);
    }

    internal void UnregisterCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>Active canvases from bottom to top.</summary>
    internal IReadOnlyList<Canvas> SortedCanvases()
    {
        _sorted.Clear();
        foreach (var c in _canvases) if (!c.isDestroyed && !c.gameObject.isDestroying) _sorted.Add(c);
        _sorted.Sort((a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.registrationOrder.CompareTo(b.registrationOrder));
        return _sorted;
    }

    // ----- raycasts -----

    /// <summary>The topmost raycast target under a canvas point, or none.</summary>
    public RaycastResult Raycast(Vector2 screenPosition)
    {
        UITree.Collect(SortedCanvases(), _entries);
        return RaycastEntries(screenPosition);
    }

    /// <summary>Every raycast target under the point, topmost first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPosition)
    {
        UITree.Collect(SortedCanvases(), _entries);
        var list = new List<RaycastResult>();
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (Hits(_entries[i], screenPosition, out var g))
                list.Add(new RaycastResult { gameObject = g!.gameObject, graphic = g, screenPosition = screenPosition });
        return list;
    }

    private RaycastResult RaycastEntries(Vector2 p)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (Hits(_entries[i], p, out var g))
                return new RaycastResult { gameObject = g!.gameObject, graphic = g, screenPosition = p };
        return default;
    }

    private static bool Hits(in UIEntry e, Vector2 p, out Graphic? g)
    {
        g = null;
        if (e.kind != UIEntryKind.Graphic || !e.blocks) return false;
        var gr = (Graphic)e.component;
        if (!gr.raycastTarget) return false;
        if (e.clipped && !e.clip.Contains(p)) return false;
        if (!Matrix3x2.Invert(e.toScreen, out var inv)) return false;
        if (!gr.HitTest(Vector2.Transform(p, inv))) return false;
        g = gr;
        return true;
    }

    /// <summary>True when the pointer is over a UI raycast target (world input should then ignore it).</summary>
    public bool IsPointerOverGameObject() => _host.Input.mousePresent && pointer.pointerCurrentRaycast.isValid;

    // ----- selection -----

    /// <summary>Gives the keyboard focus to an object (or none); the old one is told it lost it.</summary>
    public void SetSelected(GameObject? go)
    {
        if (go == currentSelected) return;
        var old = currentSelected;
        currentSelected = go;
        if (old != null && !old.isDestroyed)
            foreach (var h in Handlers<IDeselectHandler>(old)) Call(h, "OnDeselect", () => h.OnDeselect());
        if (go != null && !go.isDestroyed)
            foreach (var h in Handlers<ISelectHandler>(go)) Call(h, "OnSelect", () => h.OnSelect());
    }

    // ----- per frame -----

    internal void Process()
    {
        if (currentSelected != null && (currentSelected.isDestroying || !currentSelected.activeInHierarchy)) SetSelected(null);

        var input = _host.Input;
        var pos = input.mousePosition;
        // Without a pointer nothing can be hit: the layouts still run as they would, but the walk
        // that gathers raycast targets is skipped (a headless play spends a few % of its time there).
        RaycastResult hit = default;
        bool collected = input.mousePresent;
        if (collected)
        {
            UITree.Collect(SortedCanvases(), _entries);
            hit = RaycastEntries(pos);
        }
        else
        {
            _entries.Clear();
            UITree.Layout(SortedCanvases());
        }

        var e = pointer;
        e.button = PointerButton.Left;
        e.delta = pos - _lastPosition;
        e.position = pos;
        e.pointerCurrentRaycast = hit;
        e.scrollDelta = Vector2.Zero;
        _lastPosition = pos;
        if (!sendEvents) return;

        UpdateHover(e, hit.gameObject);

        if (input.GetMouseButtonDown(0) && input.mousePresent) Press(e, hit);
        if (_pressed) Drag(e);
        if (_pressed && !input.GetMouseButton(0)) Release(e, hit);

        var wheel = input.mouseScrollDelta;
        if (wheel != Vector2.Zero && hit.gameObject != null)
        {
            e.scrollDelta = wheel;
            var h = GetEventHandler<IScrollHandler>(hit.gameObject);
            if (h != null) foreach (var s in Handlers<IScrollHandler>(h)) Call(s, "OnScroll", () => s.OnScroll(e));
        }

        Navigate(input, collected);
    }

    private void UpdateHover(PointerEventData e, GameObject? target)
    {
        if (e.pointerEnter == target) return;
        var chain = _enterChain;
        chain.Clear();
        for (var t = target?.transform; t != null; t = t.parent) chain.Add(t.gameObject);

        // Exits: from the old object up to (not including) the first one still under the pointer.
        for (var t = e.pointerEnter?.transform; t != null; t = t.parent)
        {
            if (chain.Contains(t.gameObject)) break;
            if (t.gameObject.isDestroyed) continue;
            foreach (var h in Handlers<IPointerExitHandler>(t.gameObject)) Call(h, "OnPointerExit", () => h.OnPointerExit(e));
        }
        var old = e.pointerEnter;
        e.pointerEnter = target;
        foreach (var go in chain)
        {
            if (old != null && old.transform.IsChildOf(go.transform)) break;
            foreach (var h in Handlers<IPointerEnterHandler>(go)) Call(h, "OnPointerEnter", () => h.OnPointerEnter(e));
        }
    }

    private void Press(PointerEventData e, RaycastResult hit)
    {
        _pressed = true;
        e.pressPosition = e.position;
        e.pointerPressRaycast = hit;
        e.rawPointerPress = hit.gameObject;
        e.eligibleForClick = true;
        e.dragging = false;
        e.useDragThreshold = true;
        e.used = false;
        e.delta = Vector2.Zero;
        e.pointerPress = null;
        e.pointerDrag = null;

        var go = hit.gameObject;
        // Focus follows the press: pressing anything else (or nothing) takes it from an input field.
        SetSelected(go != null ? GetEventHandler<ISelectHandler>(go) : null);
        if (go == null) return;

        var press = GetEventHandler<IPointerDownHandler>(go);
        if (press != null) foreach (var h in Handlers<IPointerDownHandler>(press)) Call(h, "OnPointerDown", () => h.OnPointerDown(e));
        else press = GetEventHandler<IPointerClickHandler>(go);

        float now = _host.Time.unscaledTime;
        if (press != null && press == _lastClickObject && now - _lastClickTime < multiClickTime) e.clickCount++;
        else e.clickCount = 1;
        e.clickTime = now;
        e.pointerPress = press;

        e.pointerDrag = GetEventHandler<IDragHandler>(go);
        if (e.pointerDrag != null)
            foreach (var h in Handlers<IInitializePotentialDragHandler>(e.pointerDrag)) Call(h, "OnInitializePotentialDrag", () => h.OnInitializePotentialDrag(e));
    }

    private void Drag(PointerEventData e)
    {
        var d = e.pointerDrag;
        if (d == null || d.isDestroyed) return;
        if (!e.dragging)
        {
            float moved = (e.position - e.pressPosition).LengthSquared();
            bool start = e.useDragThreshold ? moved >= PointerEventData.DragThreshold * PointerEventData.DragThreshold : moved > 0f;
            if (!start) return;
            foreach (var h in Handlers<IBeginDragHandler>(d)) Call(h, "OnBeginDrag", () => h.OnBeginDrag(e));
            e.dragging = true;
            // The drag belongs to another handler than the press: the press is over, no click.
            if (e.pointerPress != null && e.pointerPress != d)
            {
                var p = e.pointerPress;
                foreach (var h in Handlers<IPointerUpHandler>(p)) Call(h, "OnPointerUp", () => h.OnPointerUp(e));
                e.eligibleForClick = false;
                e.pointerPress = null;
                e.rawPointerPress = null;
            }
        }
        if (e.dragging && e.delta != Vector2.Zero)
            foreach (var h in Handlers<IDragHandler>(d)) Call(h, "OnDrag", () => h.OnDrag(e));
    }

    private void Release(PointerEventData e, RaycastResult hit)
    {
        _pressed = false;
        var press = e.pointerPress;
        if (press != null && !press.isDestroyed)
            foreach (var h in Handlers<IPointerUpHandler>(press)) Call(h, "OnPointerUp", () => h.OnPointerUp(e));

        var clickTarget = hit.gameObject != null ? GetEventHandler<IPointerClickHandler>(hit.gameObject) : null;
        if (press != null && press == clickTarget && e.eligibleForClick && !press.isDestroyed)
        {
            _lastClickObject = press;
            _lastClickTime = e.clickTime;
            foreach (var h in Handlers<IPointerClickHandler>(press)) Call(h, "OnPointerClick", () => h.OnPointerClick(e));
        }

        if (e.dragging && e.pointerDrag != null && !e.pointerDrag.isDestroyed)
            foreach (var h in Handlers<IEndDragHandler>(e.pointerDrag)) Call(h, "OnEndDrag", () => h.OnEndDrag(e));

        e.dragging = false;
        e.eligibleForClick = false;
        e.pointerPress = null;
        e.rawPointerPress = null;
        e.pointerDrag = null;
    }

    // ----- handler lookup -----

    /// <summary>The first object from <paramref name="go"/> up its parents with an active handler of T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.AllComponents;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    private static List<T> Handlers<T>(GameObject go) where T : class, IEventSystemHandler
    {
        var list = new List<T>(1);
        var comps = go.AllComponents;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T h && comps[i].isActiveAndEnabled) list.Add(h);
        return list;
    }

    private void Call(object handler, string what, Action a)
    {
        try { a(); }
        catch (Exception ex) { Report(handler as Component, what, ex); }
    }

    internal void Report(Component? c, string what, Exception ex)
    {
        if (c != null) _host.ReportHookError(c, what, ex);
        else { _host.HookErrors.Add($"{what} failed: {ex}"); _host.Log.Error($"{what} failed: {ex}"); }
    }
}
