using Crashdoll.Engine.Rendering;

namespace Crashdoll.Engine.UI;

public enum SelectableState { Normal, Highlighted, Pressed, Disabled }

/// <summary>The colours a control tints its picture with in each state.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;

    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

public enum Transition { None, ColorTint }

/// <summary>Base of the controls: interactable flag, pointer state and the colour tint on
/// <see cref="targetGraphic"/> (the graphic on the same object unless set). Every control can also
/// take the keyboard and gamepad focus (see <see cref="EventSystem.focused"/>): the arrow keys move
/// it between the controls a press could reach, Enter or a gamepad's A presses the focused one.</summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private Graphic? _target;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.Default;
    /// <summary>False keeps the focus off this control (the arrow keys pass it by).</summary>
    public bool navigable = true;
    /// <summary>Where the focus lands first when the arrow keys are used on a screen without a focus
    /// (the main action of the screen); without one the focus starts at the control nearest the
    /// screen's centre.</summary>
    public bool focusFirst;
    /// <summary>True lets the focus rest on this control while it is not interactable (a row's
    /// greyed button in a list the focus scrolls through); Enter does nothing there.</summary>
    public bool focusableWhenDisabled;

    /// <summary>Whether the keyboard focus may rest here: interactable, or let to hold the focus
    /// while not, and not inside a group that turns interaction off.</summary>
    public bool CanHoldFocus() => navigable && (IsInteractable() || (focusableWhenDisabled && CanvasGroup.AllowsInteraction(gameObject)));

    public bool interactable { get => _interactable; set { _interactable = value; ApplyState(); } }

    public Graphic? targetGraphic
    {
        get => _target ??= GetComponent<Graphic>();
        set { _target = value; ApplyState(); }
    }

    public bool isPointerInside { get; private set; }
    public bool isPointerDown { get; private set; }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Interactable and not inside a group that turns interaction off.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(gameObject);

    /// <summary>True while this control holds the focus and the focus is shown.</summary>
    public bool hasVisibleFocus => host is { } h && h.EventSystem.focusVisible && h.EventSystem.focused == this;

    public SelectableState currentState =>
        !IsInteractable() ? SelectableState.Disabled
        : isPointerDown && isPointerInside ? SelectableState.Pressed
        : isPointerInside || hasVisibleFocus ? SelectableState.Highlighted
        : SelectableState.Normal;

    protected internal override void OnEnable() => ApplyState();

    protected internal override void OnDisable()
    {
        isPointerDown = isPointerInside = false;
        ApplyState();
    }

    // Groups can change interactability at any time; keep the tint current.
    protected internal override void LateUpdate() => ApplyState();

    protected void ApplyState()
    {
        var g = targetGraphic;
        if (g == null || transition != Transition.ColorTint) return;
        g.tint = currentState switch
        {
            SelectableState.Disabled => colors.disabledColor,
            SelectableState.Pressed => colors.pressedColor,
            SelectableState.Highlighted => colors.highlightedColor,
            _ => colors.normalColor,
        };
    }

    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; ApplyState(); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.button != PointerButton.Left) return;
        isPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.button != PointerButton.Left) return;
        isPointerDown = false;
        ApplyState();
    }
}

/// <summary>A push button: raises <see cref="onClick"/> for a click, or Enter / A while it holds the
/// focus, while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent onClick { get; private set; } = new();

    protected internal override void OnCloned(Component original) => onClick = new UIEvent();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.button != PointerButton.Left || !IsActiveAndInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Raises the click as if pressed (for keyboard shortcuts and tests).</summary>
    public void Press()
    {
        if (IsActiveAndInteractable()) onClick.Invoke();
    }

    public virtual void OnSubmit() => Press();

    private bool IsActiveAndInteractable() => isActiveAndEnabled && IsInteractable();
}

/// <summary>Lets only one toggle of a set be on.</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    internal readonly List<Toggle> toggles = new();

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in toggles.ToArray()) if (t != on && t.isOn) t.SetIsOn(false, true);
    }

    public bool AnyTogglesOn() => toggles.Exists(t => t.isOn);
}

/// <summary>An on/off switch; <see cref="graphic"/> (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    public Graphic? graphic;
    public UIEvent<bool> onValueChanged { get; private set; } = new();

    protected internal override void OnCloned(Component original) => onValueChanged = new UIEvent<bool>();

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.toggles.Remove(this);
            _group = value;
            if (value != null && !value.toggles.Contains(this)) value.toggles.Add(this);
            if (_isOn) value?.NotifyOn(this);
        }
    }

    public bool isOn { get => _isOn; set => SetIsOn(value, true); }

    /// <summary>Changes the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => SetIsOn(value, false);

    internal void SetIsOn(bool value, bool notify)
    {
        if (_isOn == value) { UpdateGraphic(); return; }
        if (!value && _group != null && !_group.allowSwitchOff && notify && !_group.toggles.Exists(t => t != this && t.isOn)) return;
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        UpdateGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (graphic != null) graphic.enabled = _isOn;
    }

    protected internal override void OnEnable() { base.OnEnable(); UpdateGraphic(); }
    protected internal override void OnDestroy() => _group?.toggles.Remove(this);

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button != PointerButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }

    public void OnSubmit()
    {
        if (isActiveAndEnabled && IsInteractable()) isOn = !isOn;
    }
}
