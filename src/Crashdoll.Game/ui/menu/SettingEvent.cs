using System.Globalization;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.UI.Menu;

/// <summary>
/// The settings drop-down of the menu: the gear button opens a pane that grows down from it (the
/// gear turns from 45° to 0°) and closes it again. In the pane: sound, vibration, slow motion,
/// blood, dismemberment and full screen switches, the interface size, the three look selectors
/// (shape and colour of the sky's shapes, colour of the ground) and the list of keys. Every switch
/// is stored at once; the selectors are not stored.
/// </summary>
public sealed class SettingEvent : Component
{
    public float settingRotateDuration = 0.2f;
    /// <summary>How much the pane grows when it opens.</summary>
    public float settingPaneHeight = 560f;

    /// <summary>The shapes the shape and colour selectors change (the sky's).</summary>
    public List<ShapeRenderer> images = new();
    /// <summary>What the platform colour selector changes (the ground's drawings).</summary>
    public List<ShapeRenderer> platformMask = new();
    public DrawShape[] shapes = { DrawShape.Circle, DrawShape.RoundedRect, DrawShape.Rect };
    public Color[] colors = DecorationColors;
    public Color[] platformColors = PlatformColors;
    /// <summary>The selectors' labels (position + 1) and positions: 0 shape, 1 colour, 2 platform colour.</summary>
    public Text?[] orderTexts = new Text?[3];
    public int[] orders = new int[3];
    public Image?[] rightBtn = new Image?[3], leftBtn = new Image?[3];
    /// <summary>The off indicators of the sound and vibration switches.</summary>
    public GameObject? soundState, vibrateState;
    /// <summary>The off indicators of the other switches.</summary>
    public GameObject? slowState, bloodState, dismemberState, fullScreenState;
    public Text? uiScaleText;
    /// <summary>The language selector's value and arrows (grey at its ends).</summary>
    public Text? languageText;
    public Image? languageLess, languageMore;
    /// <summary>The interface size's arrows (grey at its ends).</summary>
    public Image? uiScaleLess, uiScaleMore;
    /// <summary>The full-screen catcher behind the open pane (a click outside closes it).</summary>
    public Image? settingPanel;
    public RectTransform? button;
    /// <summary>The key list pop-up.</summary>
    public UIScene? keysScreen;
    public static readonly Color active = new(0.16f, 0.792f, 0.194f, 1f);
    public static readonly Color inactive = new(0.358f, 0.358f, 0.358f, 1f);

    public static readonly Color[] DecorationColors =
    {
        Color.FromBytes(255, 255, 255, 170), Color.FromBytes(255, 214, 120, 200), Color.FromBytes(255, 160, 190, 190),
        Color.FromBytes(170, 230, 170, 200), Color.FromBytes(200, 180, 255, 200),
    };
    public static readonly Color[] PlatformColors =
    {
        MenuStage.GroundColor, Color.FromBytes(122, 86, 56), Color.FromBytes(64, 120, 72), Color.FromBytes(52, 80, 130),
    };

    /// <summary>The pending drop-down action: open, then close, then open...</summary>
    private Action<Transform>? nextShowingOption;

    public bool isOpen { get; private set; }

    protected override void Start()
    {
        var pd = PlayerPersistentData.instance;
        if (pd != null)
        {
            soundState?.SetActive(!pd.Sound);
            vibrateState?.SetActive(pd.Vibrate == 0);
            slowState?.SetActive(!pd.Slow);
            bloodState?.SetActive(!pd.Blood);
            dismemberState?.SetActive(!pd.Dismember);
            ShowUiScale(pd.UiScalePercent);
        }
        fullScreenState?.SetActive(!H.Window.fullScreen);
        ShowLanguage();
        for (int i = 0; i < orders.Length; i++) ShowOrder(i);
        nextShowingOption = Open;
    }

    /// <summary>The gear with its pane: put away while a full screen (the level list, the library,
    /// the faces) is over the menu, so it never covers that screen's own buttons.</summary>
    public GameObject? dropDown;

    protected override void Update()
    {
        // F11 changes the window as well; the switch follows it.
        if (fullScreenState != null && fullScreenState.activeSelf == H.Window.fullScreen) fullScreenState.SetActive(!H.Window.fullScreen);
        var screens = Startup.HostSlot.Get<UI.UISceneEvent>();
        bool covered = screens != null && screens.baseStackCount > 0;
        if (dropDown == null || dropDown.activeSelf != covered) return;
        if (covered && isOpen && button != null) OnClick(button);
        dropDown.SetActive(!covered);
    }

    // ---- the drop-down ----

    /// <summary>The gear: runs the pending action (open or close) on the pane, the first child of the button's parent.</summary>
    public void OnClick(Transform buttonTransform)
    {
        var action = nextShowingOption;
        action?.Invoke(buttonTransform);
    }

    public void Toggle() { if (button != null) OnClick(button); }

    /// <summary>Closes the pane when it is open (the key list first); false when nothing was open.</summary>
    public bool CloseIfOpen()
    {
        if (keysScreen != null && keysScreen.gameObject.activeSelf) { CloseKeys(); return true; }
        if (!isOpen || button == null) return false;
        Close(button);
        return true;
    }

    private static RectTransform? PaneOf(Transform buttonTransform) =>
        buttonTransform.parent != null && buttonTransform.parent.childCount > 0 ? buttonTransform.parent.GetChild(0) as RectTransform : null;

    private void Open(Transform buttonTransform)
    {
        var pane = PaneOf(buttonTransform);
        if (pane == null) return;
        isOpen = true;
        buttonTransform.KillTweens();
        buttonTransform.TweenRotateZ(0f, settingRotateDuration).SetUpdate(true);
        if (settingPanel != null) { settingPanel.enabled = true; settingPanel.gameObject.SetActive(true); }
        pane.KillTweens();
        pane.gameObject.SetActive(true);
        pane.TweenSize(pane.sizeDelta with { Y = settingPaneHeight }, settingRotateDuration).SetUpdate(true);
        nextShowingOption = Close;
    }

    private void Close(Transform buttonTransform)
    {
        var pane = PaneOf(buttonTransform);
        if (pane == null) return;
        isOpen = false;
        buttonTransform.KillTweens();
        buttonTransform.TweenRotateZ(45f, settingRotateDuration).SetUpdate(true);
        if (settingPanel != null) { settingPanel.enabled = false; settingPanel.gameObject.SetActive(false); }
        GetComponent<UiScaled>()?.Release();
        pane.KillTweens();
        pane.TweenSize(pane.sizeDelta with { Y = 0f }, settingRotateDuration).SetUpdate(true)
            .OnComplete(() => { if (!isOpen && pane.gameObject.Exists()) pane.gameObject.SetActive(false); });
        nextShowingOption = Open;
    }

    // ---- the switches (each stored at once) ----

    public void SoundToggles()
    {
        if (soundState == null) return;
        soundState.SetActive(!soundState.activeSelf);
        var pd = PlayerPersistentData.instance;
        if (pd != null) pd.Sound = !soundState.activeSelf;
        AudioManager.Instance.SetStateMusic();
    }

    public void VibrateToggle()
    {
        var pd = PlayerPersistentData.instance;
        if (pd == null) return;
        pd.Vibrate = pd.Vibrate == 0 ? 1 : 0;
        vibrateState?.SetActive(pd.Vibrate == 0);
    }

    public void SlowToggle()
    {
        Recycled_MenuUIController.instance?.Slow();
        var pd = PlayerPersistentData.instance;
        if (pd != null) slowState?.SetActive(!pd.Slow);
    }

    public void BloodToggle()
    {
        var pd = PlayerPersistentData.instance;
        if (pd == null) return;
        pd.Blood = !pd.Blood;
        bloodState?.SetActive(!pd.Blood);
    }

    public void DismemberToggle()
    {
        var pd = PlayerPersistentData.instance;
        if (pd == null) return;
        pd.Dismember = !pd.Dismember;
        dismemberState?.SetActive(!pd.Dismember);
    }

    public void FullScreenToggle()
    {
        bool on = !H.Window.fullScreen;
        H.Window.fullScreen = on;
        var pd = PlayerPersistentData.instance;
        if (pd != null) pd.FullScreen = on;
        fullScreenState?.SetActive(!on);
    }

    /// <summary>The interface size one step larger (+1) or smaller (−1), stored and shown at once:
    /// the screens behind take it at once, the open pane when it closes, so its "−" and "+" stay
    /// under the pointer for the next press.</summary>
    public void ChangeUiScale(int dir)
    {
        var pd = PlayerPersistentData.instance;
        if (pd == null) return;
        if (isOpen) GetComponent<UiScaled>()?.Hold();
        pd.UiScalePercent = pd.UiScalePercent + Math.Sign(dir) * PlayerPersistentData.UiScaleStep;
        ShowUiScale(pd.UiScalePercent);
        foreach (var s in GameObject.FindObjectsOfType<UiScaled>(true)) s.Apply();
    }

    private void ShowUiScale(int percent)
    {
        if (uiScaleText != null) uiScaleText.text = percent.ToString(CultureInfo.InvariantCulture) + "%";
        if (uiScaleLess != null) uiScaleLess.color = percent <= PlayerPersistentData.UiScaleMin ? inactive : active;
        if (uiScaleMore != null) uiScaleMore.color = percent >= PlayerPersistentData.UiScaleMax ? inactive : active;
    }

    /// <summary>The language one step along the list (中文, English), stored and shown at once.</summary>
    public void ChangeLanguage(int dir)
    {
        var t = Texts.Translator.Of(H);
        int next = Math.Clamp((int)t.language + Math.Sign(dir), 0, Enum.GetValues<Texts.GameLanguage>().Length - 1);
        if (next != (int)t.language) t.Set((Texts.GameLanguage)next);
        ShowLanguage();
    }

    private void ShowLanguage()
    {
        var lang = Texts.Translator.Of(H).language;
        if (languageText != null) languageText.text = lang == Texts.GameLanguage.English ? MenuTexts.English : MenuTexts.Chinese;
        if (languageLess != null) languageLess.color = lang == Texts.GameLanguage.Chinese ? inactive : active;
        if (languageMore != null) languageMore.color = lang == Texts.GameLanguage.English ? inactive : active;
    }

    // ---- the look selectors (not stored) ----

    public void ChangeShape(int dir) => Change(0, dir, shapes.Length);
    public void ChangeColor(int dir) => Change(1, dir, colors.Length);
    public void ChangePlatformColor(int dir) => Change(2, dir, platformColors.Length);

    private void Change(int which, int dir, int count)
    {
        int next = orders[which] + dir;
        if (next < 0 || next > count - 1) return;
        orders[which] = next;
        ShowOrder(which);
        switch (which)
        {
            case 0:
                foreach (var r in images) if (r.Exists()) r.shape = shapes[next];
                break;
            case 1:
                foreach (var r in images) if (r.Exists()) r.color = colors[next];
                break;
            default:
                foreach (var r in platformMask) if (r.Exists()) r.color = platformColors[next];
                break;
        }
    }

    private void ShowOrder(int which)
    {
        int count = which switch { 0 => shapes.Length, 1 => colors.Length, _ => platformColors.Length };
        int pos = orders[which];
        var label = orderTexts[which];
        if (label != null) label.text = (pos + 1).ToString(CultureInfo.InvariantCulture);
        var right = rightBtn[which];
        var left = leftBtn[which];
        if (pos >= count - 1) { if (right != null) right.color = inactive; if (left != null) left.color = active; }
        else if (pos <= 0) { if (left != null) left.color = inactive; if (right != null) right.color = active; }
        else { if (right != null) right.color = active; if (left != null) left.color = active; }
    }

    // ---- the key list ----

    public void ShowKeys() { if (keysScreen != null) PopUpEvent.Instance.OnOpenClick(keysScreen); }
    public void CloseKeys() { if (keysScreen != null) PopUpEvent.Instance.OnExitClick(keysScreen); }
}
