/*
 * Puts plain Action listeners over a Button and borrows that button's interactable flag as its own
 * on/off state. Awake looks up the button and label unless they are already set; pointer events
 * then go through Run, which checks the state and calls the matching list. Listeners belong to one
 * instance: a clone starts with none, and destruction drops them.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.UI;

namespace Crashdoll.Game.UI;

/// <summary>A button with separate click, up, down, enter and exit listener lists, run in the
/// order added and only while the button is interactable.</summary>
public sealed class MyButton : Component, IPointerClickHandler, IPointerUpHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Button? button;
    public Text? label;

    private List<Action> _click = new(), _up = new(), _down = new(), _enter = new(), _exit = new();

    protected override void OnCloned(Component original)
    {
        // New lists, not Clear: clearing would also empty the original's listeners if both held
        // the same lists.
        _click = new(); _up = new(); _down = new(); _enter = new(); _exit = new();
    }

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        label ??= GetComponentInChildren<Text>(true);
    }

    protected override void OnDestroy() => RemoveAllListeners();

    public string Text
    {
        get => label?.text ?? "";
        set { if (label != null) label.text = value; }
    }

    public bool IsEnabled
    {
        // With no Button this reads true and setting it does nothing, so the listeners still run.
        get => button?.interactable ?? true;
        set { if (button != null) button.interactable = value; }
    }

    private void Run(List<Action> list)
    {
        if (!IsEnabled) return;
        // Runs over a copy, because a listener that adds or removes listeners would otherwise
        // break the loop. One removed during the run is still called this time; one added waits
        // for the next event.
        foreach (var a in list.ToArray()) a();
    }

    public void OnPointerClick(PointerEventData e) => Run(_click);
    public void OnPointerUp(PointerEventData e) => Run(_up);
    public void OnPointerDown(PointerEventData e) => Run(_down);
    public void OnPointerEnter(PointerEventData e) => Run(_enter);
    public void OnPointerExit(PointerEventData e) => Run(_exit);

    public void AddOnClickListener(Action a) => _click.Add(a);
    public void AddOnUpListener(Action a) => _up.Add(a);
    public void AddOnDownListener(Action a) => _down.Add(a);
    public void AddOnEnterListener(Action a) => _enter.Add(a);
    public void AddOnExitListener(Action a) => _exit.Add(a);
    /// <summary>
    /// Takes out one equal entry, so an action added twice needs two removals. Pass the same
    /// delegate that was added.
    /// </summary>
    public void RemoveOnClickListeners(Action a) => _click.Remove(a);
    public void RemoveOnUpListeners(Action a) => _up.Remove(a);
    public void RemoveOnDownListeners(Action a) => _down.Remove(a);
    public void RemoveOnEnterListeners(Action a) => _enter.Remove(a);
    public void RemoveOnExitListeners(Action a) => _exit.Remove(a);
    public void RemoveOnClickAllListeners() => _click.Clear();
    public void RemoveOnUpAllListeners() => _up.Clear();
    public void RemoveOnDownAllListeners() => _down.Clear();
    public void RemoveOnEnterAllListeners() => _enter.Clear();
    public void RemoveOnExitAllListeners() => _exit.Clear();

    public void RemoveAllListeners()
    {
        _click.Clear(); _up.Clear(); _down.Clear(); _enter.Clear(); _exit.Clear();
    }
}
