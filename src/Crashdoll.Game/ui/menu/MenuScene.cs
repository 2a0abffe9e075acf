using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Startup;
using static Crashdoll.Game.UI.UiTheme;

namespace Crashdoll.Game.UI.Menu;

/// <summary>
/// Builds the "menu" scene: the attract crashes behind everything, the menu itself (title, the
/// play and match buttons in the middle, a column of buttons at each side) and, above the shared
/// coin bar, the menu's own pop-ups: the settings drop-down, the reward claim, the key list and
/// the question whether to quit. Every piece is pinned to the edge or centre it belongs to and the
/// whole fits a 1280 x 720 screen, so the interface can be made 150 % large.
/// </summary>
public static class MenuScene
{
    /// <summary>Keys of the menu's screens with its screen manager (the menu itself is shown first).</summary>
    public const string HomeKey = "Menu", ClaimKey = "MenuClaim", KeysKey = "MenuKeys";
    /// <summary>The menu's pop-ups draw over the shared coin bar.</summary>
    public const int PopUpSortingOrder = 30;

    public static readonly Vector2 PlayPosition = new(0, -150);
    public static readonly Vector2 ColumnButton = new(260, 80);
    public const float ColumnGap = 14f;

    /// <summary>Everything the scene made, for tools and tests.</summary>
    public sealed class Parts
    {
        public Recycled_MenuUIController menu = null!;
        public SettingEvent settings = null!;
        public MenuStage.Parts stage = null!;
        public QuitDialog quit = null!;
        public Button settingsButton = null!, playButton = null!, pvpButton = null!;
        public readonly Dictionary<string, Button> buttons = new();
        /// <summary>The settings pane's controls by name ("Sound", "UiScale+", "Keys"...).</summary>
        public readonly Dictionary<string, Button> settingsControls = new();
        public UIScene claim = null!, keys = null!;
    }

    /// <summary>The parts of the menu built last in the running game.</summary>
    public static Parts? last { get => HostSlot.Raw<Parts>(); set => HostSlot.SetRaw(value); }

    public static void Build(Scene scene)
    {
        var host = scene.host;
        var p = new Parts();
        p.stage = MenuStage.Build();

        var screens = new GameObject("UISceneManager").AddComponent<UISceneManager>();
        new GameObject("PopUpEvent").AddComponent<PopUpEvent>();
        var flow = new GameObject("UISceneEvent").AddComponent<UISceneEvent>();
        new GameObject("HomeManager").AddComponent<HomeManager>();
        RatePanel.Ensure(host);

        var canvas = UIBuild.Canvas("MenuCanvas", 0);
        canvas.gameObject.GetComponent<UiScaled>()!.maxScale = UiScaled.Largest;
        canvas.gameObject.AddComponent<CanvasAdapter>();
        var menu = canvas.gameObject.AddComponent<Recycled_MenuUIController>();
        p.menu = menu;
        var root = UIBuild.Fill("Menu", canvas.transform);
        menu.menuUI = root;
        screens.Register(HomeKey, root.gameObject.AddComponent<UIScene>());

        BuildMiddle(p, root, flow);
        BuildLeftColumn(p, root, flow);
        BuildRightColumn(p, root, flow);

        // The full screens over the menu: the level list and the custom level library.
        var session = Session.GameSession.Of(host);
        session.Answer<Session.ILevelList>(Levels.LevelListScreen.Build(canvas.transform));
        session.Answer<Session.ICustomLevelLibrary>(Library.CustomLevelLibraryScreen.Build(canvas.transform));

        var popUps = UIBuild.Canvas("MenuPopUps", PopUpSortingOrder);
        popUps.gameObject.GetComponent<UiScaled>()!.maxScale = UiScaled.Largest;
        // The achievement list, a full screen too, with its reward pop-up among the pop-ups.
        Achievements.AchievementListScreen.Build(canvas.transform, popUps.transform);
        var settings = SettingsPane.Build(p, popUps.transform);
        settings.images.AddRange(p.stage.decorations);
        settings.platformMask.AddRange(p.stage.ground);
        menu.settings = settings;
        p.claim = BuildClaim(p, popUps.transform);
        screens.Register(ClaimKey, p.claim);
        p.keys = SettingsPane.BuildKeyList(popUps.transform, settings);
        screens.Register(KeysKey, p.keys);
        p.quit = QuitDialog.Build(popUps.transform);
        p.quit.closeFirst = menu.CloseTopmost;
        last = p;
    }

    /// <summary>The title with the line under it, the play button and the match button with its lock.</summary>
    private static void BuildMiddle(Parts p, RectTransform root, UISceneEvent flow)
    {
        var menu = p.menu;
        UIBuild.Label("TitleShadow", root, Vector2.Zero, new Vector2(900, 150), MenuTexts.GameTitle, FontSize.Title, Palette.Shadow).Pin(Anchors.Top, new Vector2(6, -191));
        UIBuild.Label("Title", root, Vector2.Zero, new Vector2(900, 150), MenuTexts.GameTitle, FontSize.Title, Color.White).Pin(Anchors.Top, new Vector2(0, -185));
        // The line under the title, on a light backing so it reads over the sky and the ground
        // alike; narrow enough to stay between the side columns at any interface size.
        var backing = UIBuild.Box("MessageBacking", root, Vector2.Zero, new Vector2(700, 104), new Color(1f, 1f, 1f, 0.55f), ImageShape.RoundedRect).Pin(Anchors.Top, new Vector2(0, -300));
        backing.cornerRadius = 24f;
        backing.raycastTarget = false;
        menu.message = UIBuild.Label("Message", backing.transform, Vector2.Zero, new Vector2(660, 96), "", FontSize.Small, Palette.Ink);

        p.playButton = UIBuild.Button("PlayButton", root, PlayPosition, ButtonSize.Hero, MenuTexts.Play, Palette.Green, menu.PressedPlayBtn);
        p.playButton.focusFirst = true;
        menu.playButton = p.playButton;
        p.pvpButton = UIBuild.Button("PvPButton", root, new Vector2(0, -290), new Vector2(320, 96), MenuTexts.PvP, Palette.Red, menu.PressedPvPBtn);
        menu.pvpButton = p.pvpButton;
        // The lock dims the button and lets the click through: a locked match still says what it needs.
        var lockCover = UIBuild.Box("LockPvP", p.pvpButton.transform, Vector2.Zero, new Vector2(320, 96), new Color(0.1f, 0.1f, 0.12f, 0.45f), ImageShape.RoundedRect);
        lockCover.raycastTarget = false;
        var shackle = UIBuild.Box("Shackle", lockCover.transform, new Vector2(112, 10), new Vector2(36, 36), Palette.Yellow, ImageShape.Circle);
        shackle.raycastTarget = false;
        UIBuild.Box("Hole", shackle.transform, Vector2.Zero, new Vector2(20, 20), Palette.Red, ImageShape.Circle).raycastTarget = false;
        var body = UIBuild.Box("LockBody", lockCover.transform, new Vector2(112, -10), new Vector2(50, 36), Palette.Yellow, ImageShape.RoundedRect);
        body.cornerRadius = 6f;
        body.raycastTarget = false;
        menu.lockPvPBtn = lockCover.gameObject;
        flow.middleButtons.Add(p.playButton.transform);
        flow.middleButtons.Add(p.pvpButton.transform);
        p.buttons["Play"] = p.playButton;
        p.buttons["PvP"] = p.pvpButton;
    }

    /// <summary>A column of buttons pinned to one side, top to bottom, centred on <paramref name="centerY"/>.</summary>
    private static List<Button> Column(Parts p, RectTransform area, Vector2 anchor, float x, float centerY, (string key, string caption, Color color, Action click)[] items)
    {
        var list = new List<Button>();
        float total = items.Length * ColumnButton.Y + (items.Length - 1) * ColumnGap;
        float top = centerY + total / 2 - ColumnButton.Y / 2;
        for (int i = 0; i < items.Length; i++)
        {
            var (key, caption, color, click) = items[i];
            var b = UIBuild.Button(key + "Button", area, Vector2.Zero, ColumnButton, caption, color, click).Pin(anchor, new Vector2(x, top - i * (ColumnButton.Y + ColumnGap)));
            b.GetComponentInChildren<Text>()!.fontSize = FontSize.Small;
            p.buttons[key] = b;
            list.Add(b);
        }
        return list;
    }

    private static void BuildLeftColumn(Parts p, RectTransform root, UISceneEvent flow)
    {
        var menu = p.menu;
        var area = UIBuild.Fill("LeftArea", root);
        flow.leftArea = area;
        var buttons = Column(p, area, Anchors.Left, 30 + ColumnButton.X / 2, -20, new (string, string, Color, Action)[]
        {
            ("DailyReward", MenuTexts.DailyReward, Palette.Orange, menu.PressedDailyRewardBtn),
            ("Missions", MenuTexts.Missions, Palette.Blue, menu.PressedMissionBtn),
            ("Achievements", MenuTexts.Achievements, Palette.Yellow, menu.PressedAchievementBtn),
            ("Ranking", MenuTexts.Ranking, Palette.Blue, menu.PressedRankingBtn),
            ("CustomFace", MenuTexts.CustomFace, Palette.Blue, menu.PressedFaceCustomBtn),
            ("CustomLevels", MenuTexts.CustomLevels, Palette.Blue, menu.PressedEditorBtn),
        });
        var achievements = buttons[2];
        menu.menuSprButton = (Image)achievements.targetGraphic!;
        var badge = UIBuild.Box("Notice", achievements.transform, new Vector2(ColumnButton.X / 2 - 10, ColumnButton.Y / 2 - 10), new Vector2(40, 40), Palette.Red, ImageShape.Circle);
        badge.raycastTarget = false;
        UIBuild.Label("Text", badge.transform, Vector2.Zero, new Vector2(40, 40), "!", FontSize.Tiny, Color.White);
        badge.gameObject.SetActive(false);
        menu.noticeAchive = badge.gameObject;
    }

    private static void BuildRightColumn(Parts p, RectTransform root, UISceneEvent flow)
    {
        var menu = p.menu;
        // The side areas slide out to negative x when a full screen opens; the right one lives in a
        // mirrored frame (and mirrors itself back), so its way out is to the right.
        var frame = UIBuild.Fill("RightFrame", root);
        frame.localScale = new Vector3(-1, 1, 1);
        var area = UIBuild.Fill("RightArea", frame);
        area.localScale = new Vector3(-1, 1, 1);
        flow.rightArea = area;
        var buttons = Column(p, area, Anchors.Right, -30 - ColumnButton.X / 2, -40, new (string, string, Color, Action)[]
        {
            ("FreeCoins", MenuTexts.FreeCoins, Palette.Green, menu.WatchAdsFreeCoin),
            ("StarterPack", MenuTexts.StarterPack, Palette.Orange, menu.OpenStarterPack),
            ("HolidayPack", MenuTexts.HolidayPack, Palette.Orange, menu.OpenHalloweenPack),
            ("OfferPacks", MenuTexts.OfferPacks, Palette.Orange, menu.PressedOfferPacksBtn),
            ("NoAds", MenuTexts.NoAds, Palette.Red, menu.PurchaseNoAds),
            ("MapEditor", MenuTexts.MapEditor, Palette.Blue, menu.PressedMapEditorBtn),
        });
        var free = buttons[0];
        // The caption keeps clear of the amount at its right (a longer caption is made smaller).
        var caption = free.GetComponentInChildren<Text>()!.rectTransform;
        caption.anchoredPosition = new Vector2(-30, 0);
        caption.sizeDelta = caption.sizeDelta with { X = 150 };
        UIBuild.Label("Amount", free.transform, new Vector2(88, 0), new Vector2(90, 60), MenuTexts.FreeCoinsAmount, FontSize.Tiny, Palette.Yellow);
        menu.starterPackButton = buttons[1].gameObject;
        menu.halloweenPackButton = buttons[2].gameObject;
        menu.noAdsButton = buttons[4];
    }

    /// <summary>The reward claim pop-up: the banner, the amount and the claim button.</summary>
    private static UIScene BuildClaim(Parts p, Transform root)
    {
        var claim = UIBuild.PopUp("Claim", root, new Vector2(760, 520), MenuTexts.ClaimTitle, 60, 680, out var panel, out _);
        p.menu.claimPopUp = claim;
        p.menu.claimBanner = UIBuild.Label("Banner", panel, new Vector2(0, 70), new Vector2(700, 90), "", FontSize.Emphasis, Color.White);
        p.menu.claimAmount = UIBuild.Label("Amount", panel, new Vector2(0, -30), new Vector2(700, 100), "", 72, Palette.Yellow);
        UIBuild.Button("ClaimButton", panel, new Vector2(0, -170), new Vector2(320, 100), MenuTexts.Claim, Palette.Green, p.menu.CloseClaim);
        return claim;
    }
}
