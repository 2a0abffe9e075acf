using Crashdoll.Engine;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.UI;
using Crashdoll.Game.UI;

namespace Crashdoll.Game.Gameplay;

/// <summary>
/// The launch power bar: while held its fill sweeps up and down (empty to full in 1/1.8 s);
/// releasing it on the bar launches the doll with the fill at that moment. Space holds it as the
/// pointer does (and a gamepad's A, unless the keyboard focus is on a button, which A then presses);
/// a key let go while the bar is covered (the pause opened meanwhile) cancels instead of launching.
/// </summary>
public sealed class Recycled_PowerBar : Component
{
    /// <summary>The log line of a launch from the bar (the log file only).</summary>
    public const string LaunchMarker = "========1111===========";

    public const float SweepSpeed = 1.8f;

    public Image? filler;
    public Text? tut;
    public bool down;
    public int side;
    /// <summary>The pressable bar (the launch control).</summary>
    public GameObject? dismount;
    /// <summary>Ends prop placing; shown only then.</summary>
    public GameObject? ready;
    /// <summary>Optional readout of the fill in percent, shown while the bar is held.</summary>
    public Text? lbPower;
    /// <summary>Fill colours at empty, half and full: the bar warms up as the power rises.</summary>
    public Color lowColor = Color.FromBytes(80, 200, 90), midColor = Color.FromBytes(255, 200, 40), highColor = Color.FromBytes(230, 70, 60);

    private float _value;

    /// <summary>The fill, 0..1.</summary>
    public float Value
    {
        get => _value;
        set
        {
            _value = Mathf.Clamp01(float.IsFinite(value) ? value : 0f);
            if (filler != null)
            {
                filler.fillAmount = _value;
                filler.color = FillColor(_value);
            }
            ShowReadout();
        }
    }

    protected override void Start()
    {
        Value = 0f;
        down = false;
        if (tut != null) tut.text = "长按";
        prepare();
    }

    // While held the percentage takes the hint's place above the bar.
    private void ShowReadout()
    {
        if (lbPower == null) return;
        lbPower.text = down ? (int)MathF.Round(_value * 100f) + "%" : "";
        if (tut != null) tut.enabled = !down;
    }

    /// <summary>The fill's colour at this power: green, through yellow at half, to red at full.</summary>
    public Color FillColor(float power) =>
        power < 0.5f ? Color.Lerp(lowColor, midColor, power * 2f) : Color.Lerp(midColor, highColor, (power - 0.5f) * 2f);

    public void prepare()
    {
        Value = 0f;
        dismount?.SetActive(true);
        ready?.SetActive(false);
    }

    public void propsplacing()
    {
        dismount?.SetActive(false);
        ready?.SetActive(true);
    }

    public void simulating()
    {
        dismount?.SetActive(false);
        ready?.SetActive(false);
    }

    /// <summary>The key holding the bar, or none (the pointer may hold it too).</summary>
    public Key heldByKey { get; private set; }

    protected override void Update()
    {
        Keys();
        if (!down) return;
        Value = _value + Time.deltaTime * side * SweepSpeed;
        if (_value >= 1f) side = -1;
        else if (_value <= 0f) side = 1;
    }

    private void Keys()
    {
        var input = H.Input;
        if (heldByKey != Key.None)
        {
            if (input.GetKey(heldByKey)) return;
            heldByKey = Key.None;
            if (down) KeyRelease();
            return;
        }
        if (down || dismount == null || !dismount.activeInHierarchy) return;
        Key key = input.GetKeyDown(Key.Space) ? Key.Space
            : input.GetKeyDown(Key.GamepadA) && !H.EventSystem.focusVisible ? Key.GamepadA
            : Key.None;
        if (key == Key.None || !H.EventSystem.IsReachable(dismount)) return;
        heldByKey = key;
        dismountDown();
    }

    /// <summary>A key let go: launches when the bar can still be pressed, else gives the hold up.</summary>
    internal void KeyRelease()
    {
        if (dismount != null && H.EventSystem.IsReachable(dismount)) dismountUp();
        else dismountCancel();
    }

    public void dismountDown()
    {
        down = true;
        Value = _value;
    }

    public void dismountCancel()
    {
        down = false;
        Value = 0f;
    }

    public void dismountUp()
    {
        down = false;
        ShowReadout();
        // The play takes the launch only while its doll waits to be launched.
        Play?.Launch(Value);
    }

    /// <summary>The play this bar launches: the one it was given, else the play its host runs.</summary>
    public IPlay? play;

    private IPlay? Play => IPlay.Live(play) ?? IPlay.Of(host);

    public void readyDismount() => OfflineController()?.readySimulate();
    public void resetDismount() => OfflineController()?.resetSimulate();

    // Ending prop placing and retrying belong to the offline play; in the match they do nothing.
    private GameController? OfflineController() => Play as GameController;
}

/// <summary>The power bar as a control the keyboard focus can reach: Enter or a gamepad's A holds
/// it while the focus is on it. It is where the focus lands first on the play screen.</summary>
public sealed class PowerBarKey : Selectable, ISubmitHoldHandler
{
    public Recycled_PowerBar? power;

    public PowerBarKey()
    {
        transition = Transition.None;
        focusFirst = true;
    }

    public void OnSubmitDown()
    {
        if (power != null && !power.down) power.dismountDown();
    }

    public void OnSubmitUp(bool completed)
    {
        if (power == null || !power.down || power.heldByKey != Key.None) return;
        if (completed) power.KeyRelease();
        else power.dismountCancel();
    }
}

/// <summary>The press handler on the power bar: press holds, release on the bar launches, leaving cancels.</summary>
public sealed class PowerBarEvent : GridItemEvent
{
    public Recycled_PowerBar? power;
    public bool wasClicked;

    public override void DownAction()
    {
        wasClicked = false;
        power?.dismountDown();
    }

    public override bool ClickAction(PointerEventData eventData, GameObject clicked)
    {
        wasClicked = true;
        power?.dismountUp();
        return true;
    }

    public override void UpAction()
    {
        if (!wasClicked) power?.dismountCancel();
    }
}
