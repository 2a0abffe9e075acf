using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Startup;
using static Crashdoll.Game.UI.UiTheme;

namespace Crashdoll.Game.UI.Menu;

/// <summary>
/// Builds the settings drop-down (the gear at the top left and the pane under it, in two columns:
/// the switches at the left, the interface size, the look selectors and the key list at the right)
/// and the key list pop-up.
/// </summary>
public static class SettingsPane
{
    public const float PaneWidth = 1000f, PaneHeight = 540f;
    public const float RowHeight = 74f, FirstRowY = -104f;
    public static readonly Vector2 GearSize = new(88, 88);
    public static readonly Vector2 SwitchSize = new(150, 60);
    public static readonly Vector2 ArrowSize = new(64, 60);
    public const float ControlFont = 30f;

    public static SettingEvent Build(MenuScene.Parts p, Transform canvas)
    {
        // A click anywhere outside the open pane closes it.
        var catcher = UIBuild.Fill("SettingPanel", canvas).gameObject.AddComponent<Image>();
        catcher.color = new Color(0f, 0f, 0f, 0.35f);
        var catcherButton = catcher.gameObject.AddComponent<Button>();
        catcherButton.transition = Transition.None;

        // The drop-down: the pane is the first child, the gear the second.
        var dropDown = UIBuild.Rect("Settings", canvas, Vector2.Zero, new Vector2(PaneWidth, GearSize.Y));
        dropDown.anchorMin = dropDown.anchorMax = Anchors.TopLeft;
        dropDown.pivot = new Vector2(0, 1);
        dropDown.anchoredPosition = new Vector2(20, -16);

        var paneImage = UIBuild.Box("Pane", dropDown, Vector2.Zero, new Vector2(PaneWidth, 0), Palette.Panel, ImageShape.RoundedRect);
        paneImage.cornerRadius = 28f;
        var pane = paneImage.rectTransform;
        pane.anchorMin = pane.anchorMax = Anchors.TopLeft;
        pane.pivot = new Vector2(0, 1);
        pane.anchoredPosition = new Vector2(0, -GearSize.Y - 10);
        pane.gameObject.AddComponent<RectMask>();

        var gear = Gear(dropDown);
        var settings = canvas.gameObject.AddComponent<SettingEvent>();
        settings.settingPaneHeight = PaneHeight;
        settings.button = (RectTransform)gear.transform;
        settings.dropDown = dropDown.gameObject;
        settings.settingPanel = catcher;
        gear.onClick.AddListener(() => settings.OnClick(gear.transform));
        catcherButton.onClick.AddListener(() => { if (settings.isOpen) settings.OnClick(gear.transform); });
        p.settingsButton = gear;
        p.settings = settings;

        UIBuild.Label("Title", pane, Vector2.Zero, new Vector2(400, 60), MenuTexts.Settings, FontSize.Emphasis, Color.White).Pin(Anchors.TopLeft, new Vector2(PaneWidth / 2, -44));

        // Left column: the switches.
        settings.soundState = Switch(p, pane, 0, "Sound", MenuTexts.Sound, settings.SoundToggles);
        settings.vibrateState = Switch(p, pane, 1, "Vibration", MenuTexts.Vibration, settings.VibrateToggle);
        settings.slowState = Switch(p, pane, 2, "Slow", MenuTexts.SlowMotion, settings.SlowToggle);
        settings.bloodState = Switch(p, pane, 3, "Blood", MenuTexts.Blood, settings.BloodToggle);
        settings.dismemberState = Switch(p, pane, 4, "Dismember", MenuTexts.Dismember, settings.DismemberToggle);
        settings.fullScreenState = Switch(p, pane, 5, "FullScreen", MenuTexts.FullScreen, settings.FullScreenToggle);

        // Right column: the interface size, the look selectors and the key list.
        settings.uiScaleText = Selector(p, pane, 0, "UiScale", MenuTexts.UiScale, "−", "+", () => settings.ChangeUiScale(-1), () => settings.ChangeUiScale(1), out settings.uiScaleLess, out settings.uiScaleMore);
        settings.orderTexts[0] = Selector(p, pane, 1, "Shape", MenuTexts.Shape, "◀", "▶", () => settings.ChangeShape(-1), () => settings.ChangeShape(1), out settings.leftBtn[0], out settings.rightBtn[0]);
        settings.orderTexts[1] = Selector(p, pane, 2, "Color", MenuTexts.Color, "◀", "▶", () => settings.ChangeColor(-1), () => settings.ChangeColor(1), out settings.leftBtn[1], out settings.rightBtn[1]);
        settings.orderTexts[2] = Selector(p, pane, 3, "PlatformColor", MenuTexts.PlatformColor, "◀", "▶", () => settings.ChangePlatformColor(-1), () => settings.ChangePlatformColor(1), out settings.leftBtn[2], out settings.rightBtn[2]);
        RowLabel(pane, RightLabelX, 4, MenuTexts.Keys);
        var keys = UIBuild.Button("KeysButton", pane, Vector2.Zero, new Vector2(200, SwitchSize.Y), MenuTexts.ShowKeys, Palette.Blue, settings.ShowKeys).Pin(Anchors.TopLeft, new Vector2(RightControlX, RowY(4)));
        keys.GetComponentInChildren<Text>()!.fontSize = ControlFont;
        p.settingsControls["Keys"] = keys;
        // The language, each named in its own words.
        settings.languageText = Selector(p, pane, 5, "Language", MenuTexts.Language, "◀", "▶", () => settings.ChangeLanguage(-1), () => settings.ChangeLanguage(1), out settings.languageLess, out settings.languageMore);
        settings.languageText.translate = false;

        pane.gameObject.SetActive(false);
        catcher.enabled = false;
        catcher.gameObject.SetActive(false);
        // Closed, the gear stands at 45°.
        gear.transform.localRotationZ = 45f;
        return settings;
    }

    // Each label has room for its longest text at the full label size (English "Slow motion",
    // "Ground colour"), so no label is drawn smaller than its neighbours.
    private const float LeftLabelX = 140f, LeftControlX = 350f, RightLabelX = 600f, RightControlX = 860f;
    private const float LabelWidth = 250f;

    private static float RowY(int row) => FirstRowY - row * RowHeight;

    private static void RowLabel(RectTransform pane, float x, int row, string text) =>
        UIBuild.Label("Label", pane, Vector2.Zero, new Vector2(LabelWidth, 60), text, FontSize.Small, Color.White).Pin(Anchors.TopLeft, new Vector2(x, RowY(row)));

    /// <summary>An on/off switch: green "开", with its off indicator (grey "关") over it; returns the indicator.</summary>
    private static GameObject Switch(MenuScene.Parts p, RectTransform pane, int row, string key, string label, Action toggle)
    {
        RowLabel(pane, LeftLabelX, row, label);
        var b = UIBuild.Button(key + "Switch", pane, Vector2.Zero, SwitchSize, MenuTexts.On, Palette.Green, toggle).Pin(Anchors.TopLeft, new Vector2(LeftControlX, RowY(row)));
        b.GetComponentInChildren<Text>()!.fontSize = ControlFont;
        var off = UIBuild.Box("Off", b.transform, Vector2.Zero, SwitchSize, Palette.Gray, ImageShape.RoundedRect);
        off.raycastTarget = false;
        UIBuild.Label("Text", off.transform, Vector2.Zero, SwitchSize, MenuTexts.Off, ControlFont, Color.White);
        off.gameObject.SetActive(false);
        p.settingsControls[key] = b;
        return off.gameObject;
    }

    /// <summary>A selector: the left arrow, the value and the right arrow; returns the value's label.</summary>
    private static Text Selector(MenuScene.Parts p, RectTransform pane, int row, string key, string label, string less, string more, Action down, Action up, out Image? leftImage, out Image? rightImage)
    {
        RowLabel(pane, RightLabelX, row, label);
        float y = RowY(row);
        var left = UIBuild.Button(key + "-", pane, Vector2.Zero, ArrowSize, less, SettingEvent.active, down).Pin(Anchors.TopLeft, new Vector2(RightControlX - 90, y));
        var right = UIBuild.Button(key + "+", pane, Vector2.Zero, ArrowSize, more, SettingEvent.active, up).Pin(Anchors.TopLeft, new Vector2(RightControlX + 90, y));
        left.GetComponentInChildren<Text>()!.fontSize = ControlFont;
        right.GetComponentInChildren<Text>()!.fontSize = ControlFont;
        var value = UIBuild.Label("Value", pane, Vector2.Zero, new Vector2(110, 60), "", ControlFont, Color.White).Pin(Anchors.TopLeft, new Vector2(RightControlX, y));
        leftImage = (Image)left.targetGraphic!;
        rightImage = (Image)right.targetGraphic!;
        p.settingsControls[key + "-"] = left;
        p.settingsControls[key + "+"] = right;
        return value;
    }

    /// <summary>The gear: a wheel of eight teeth, so a turn of 45° shows it turning.</summary>
    private static Button Gear(RectTransform dropDown)
    {
        var gear = UIBuild.Button("SettingButton", dropDown, Vector2.Zero, GearSize, "", Palette.Clear, () => { }).Pin(Anchors.TopLeft, GearSize / 2 * new Vector2(1, -1));
        var wheel = gear.transform;
        for (int i = 0; i < 4; i++)
        {
            var tooth = UIBuild.Box("Tooth" + i, wheel, Vector2.Zero, new Vector2(GearSize.X, 22), Palette.Ink, ImageShape.RoundedRect);
            tooth.cornerRadius = 5f;
            tooth.raycastTarget = false;
            tooth.transform.localRotationZ = i * 45f;
        }
        var body = UIBuild.Box("Body", wheel, Vector2.Zero, GearSize * 0.72f, Palette.Ink, ImageShape.Circle);
        body.raycastTarget = false;
        UIBuild.Box("Hub", wheel, Vector2.Zero, GearSize * 0.32f, Palette.Sky, ImageShape.Circle).raycastTarget = false;
        // The round area takes the clicks.
        ((Image)gear.targetGraphic!).shape = ImageShape.Circle;
        gear.transition = Transition.None;
        return gear;
    }

    /// <summary>The key list: each key and what it does, and a close button.</summary>
    public static UIScene BuildKeyList(Transform canvas, SettingEvent settings)
    {
        var keys = MenuTexts.KeyList;
        // Rows close enough that the whole list fits the screen at the largest interface size.
        const float row = 44f, font = 30f;
        float height = 250 + keys.Length * row;
        var screen = UIBuild.PopUp("KeyList", canvas, new Vector2(1160, height), MenuTexts.Keys, 60, 1000, out var panel, out _);
        for (int i = 0; i < keys.Length; i++)
        {
            float y = height / 2 - 135 - i * row;
            UIBuild.Label("Key" + i, panel, new Vector2(-330, y), new Vector2(380, row), keys[i].key, font, Palette.Yellow, TextAlign.MiddleRight);
            UIBuild.Label("Action" + i, panel, new Vector2(230, y), new Vector2(680, row), keys[i].action, font, Color.White, TextAlign.MiddleLeft);
        }
        UIBuild.Button("CloseKeys", panel, new Vector2(0, -height / 2 + 70), new Vector2(260, 90), MenuTexts.Close, Palette.Red, settings.CloseKeys);
        settings.keysScreen = screen;
        return screen;
    }
}
