using System.Numerics;

namespace Crashdoll.Engine.UI;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What a UI raycast found.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    public Vector2 screenPosition;
    public bool isValid => gameObject != null;
}

/// <summary>The pointer's state as UI handlers see it. Positions in canvas pixels.</summary>
public sealed class PointerEventData
{
    /// <summary>Movement needed before a press becomes a drag, in canvas pixels.</summary>
    public const float DragThreshold = 10f;

    public Vector2 position;
    /// <summary>Movement since the last event frame.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public PointerButton button;
    /// <summary>The object that took the press (its down handler, or its click handler when it has no down handler).</summary>
    public GameObject? pointerPress;
    /// <summary>The object the pointer went down on (the raw raycast hit).</summary>
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    public GameObject? pointerEnter;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public int clickCount;
    public float clickTime;
    public bool dragging;
    public bool eligibleForClick;
    /// <summary>False lets a drag start with the first movement (sliders set this).</summary>
    public bool useDragThreshold = true;
    /// <summary>Set by a handler to mark the event as dealt with.</summary>
    public bool used;

    public void Use() => used = true;
    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Called on the drag target at press, before any movement (a slider turns the threshold off here).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
/// <summary>A control pressed from the keyboard or a gamepad (Enter or A on the focused control).</summary>
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(); }
/// <summary>A control held from the keyboard or a gamepad: down when Enter or A goes down on it,
/// up when that key comes up (<paramref name="completed"/> false when the hold was cut short: the
/// focus moved away, the control went away or got covered).</summary>
public interface ISubmitHoldHandler : IEventSystemHandler { void OnSubmitDown(); void OnSubmitUp(bool completed); }
/// <summary>A focused control that uses an arrow key itself (a slider along its axis): true when it did,
/// so the focus stays.</summary>
public interface IMoveHandler : IEventSystemHandler { bool OnMove(System.Numerics.Vector2 direction); }
/// <summary>Objects that can hold the keyboard focus (input fields).</summary>
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>A list of listeners without arguments (button clicks).</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;

    /// <summary>Runs every listener in the order added; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var a in _listeners.ToArray())
            try { a(); } catch (Exception e) { UIEvents.Report(e); }
    }
}

/// <summary>A list of listeners taking one value (toggles, sliders, input fields).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        foreach (var a in _listeners.ToArray())
            try { a(value); } catch (Exception e) { UIEvents.Report(e); }
    }
}

internal static class UIEvents
{
    public static void Report(Exception e)
    {
        var host = GameHost.Current;
        string line = $"UI listener failed: {e}";
        if (host == null) return;
        host.HookErrors.Add(line);
        host.Log.Error(line);
    }
}
