using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Startup;
using Crashdoll.Game.UI;
using static Crashdoll.Game.UI.UiTheme;

namespace Crashdoll.Game.Gameplay;

/// <summary>
/// Builds the "gameplay" scene: time keeper, camera, particles, the game controller and the HUD
/// with its power bar, pause and results screens. The play is the one handed over to the host's
/// navigator (map 0 when nothing was handed over and the flow data holds no map).
/// </summary>
public static class GameplayScene
{
    /// <summary>The map played when the scene opens with no play handed over and no map chosen.</summary>
    public const int DefaultMapId = 0;
    /// <summary>The results sheet: its size and its centre from the screen's centre.</summary>
    public static readonly Vector2 ResultsSize = new(1000, 880), ResultsCenter = new(30, -50);

    /// <summary>Everything the scene made, for tools and tests.</summary>
    public sealed class Parts
    {
        public GameController controller = null!;
        public IngameUIController hud = null!;
        public Recycled_PowerBar powerBar = null!;
        public PowerBarEvent powerBarEvent = null!;
        public Recycled_EndgameUIController results = null!;
        public UIScene endgame = null!, pause = null!, claim = null!;
        public IngameCamera camera = null!;
        public Button pauseButton = null!, resumeButton = null!, retryButton = null!, menuButton = null!;
        public Button replayButton = null!, tryMoreButton = null!, doubleButton = null!, resultsMenuButton = null!;
    }

    /// <summary>The parts of the scene built last (for tools and tests).</summary>
    public static Parts? last { get => Startup.HostSlot.Raw<Parts>(); set => Startup.HostSlot.SetRaw(value); }

    public static void Build(Scene scene)
    {
        var host = scene.host;
        PlayServices.WireGameServices(host);
        var flow = GameFlowData.GetOrCreate();
        var navigator = Navigation.Navigator.Of(host);
        if (navigator.pendingPlay == null && flow.levelPrefab == null && !PlayServices.CustomLevels.active)
            navigator.HandOver(Navigation.PlayRequest.Map(DefaultMapId, Navigation.PlayOrigin.Menu));

        var p = new Parts();
        new GameObject("GameTimeManager").AddComponent<GameTimeManager>();

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(-60, 22, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 18f;
        cam.backgroundColor = Palette.Sky;
        p.camera = camGo.AddComponent<IngameCamera>();

        var particles = new GameObject("GameParticles").AddComponent<GameParticlesManager>();
        BuildParticleTemplates(particles);

        var gcGo = new GameObject("GameController");
        var gc = gcGo.AddComponent<GameController>();
        p.controller = gc;
        gc.iCamera = p.camera;
        gc.gameParticles = particles;

        BuildHud(p, gc);
        UI.Picker.PickerScreen.Build(p);
        last = p;
    }

    private static void BuildParticleTemplates(GameParticlesManager m)
    {
        m.bloodParticlePrefab = Burst("Blood", Color.FromBytes(200, 20, 30), Color.FromBytes(120, 0, 10, 0), 14, 8f, 0.35f, 1f);
        // Blood lands on the ground rather than falling through it.
        m.bloodParticlePrefab.GetComponent<ParticleSystem>()!.collideWithWorld = true;
        m.dustParticlePrefab = Burst("Dust", Color.FromBytes(200, 190, 170, 200), Color.FromBytes(200, 190, 170, 0), 10, 4f, 0.6f, 0f);
        m.gearParticlePrefab = Burst("Gear", Color.FromBytes(120, 120, 130), Color.FromBytes(90, 90, 100, 0), 8, 10f, 0.4f, 1f);
        m.meteorParticle = Burst("Meteor", Color.FromBytes(255, 140, 40), Color.FromBytes(80, 40, 20, 0), 24, 14f, 0.6f, 0.5f);
        m.explodeParticle = Burst("Explosion", Color.FromBytes(255, 200, 60), Color.FromBytes(120, 40, 20, 0), 40, 22f, 1.2f, 0.2f);
        m.exploSmallParticle = Burst("ExplosionSmall", Color.FromBytes(255, 200, 60), Color.FromBytes(120, 40, 20, 0), 16, 12f, 0.6f, 0.2f);
    }

    private static GameObject Burst(string name, Color start, Color end, int count, float speed, float size, float gravity)
    {
        var t = new GameObject(name, null);
        var ps = t.AddComponent<ParticleSystem>();
        ps.looping = false;
        ps.duration = 0.2f;
        ps.emissionRate = 0f;
        ps.bursts.Add(new ParticleBurst(0f, count));
        ps.startLifetime = new FloatRange(0.4f, 0.9f);
        ps.startSpeed = new FloatRange(speed * 0.4f, speed);
        ps.startSize = new FloatRange(size * 0.5f, size);
        ps.shape = ParticleEmitShape.Cone;
        ps.coneAngle = 180f;
        ps.gravityModifier = gravity;
        ps.startColor = start;
        ps.endColor = end;
        ps.sortingOrder = 50;
        return t;
    }

    private static void BuildHud(Parts p, GameController gc)
    {
        var canvas = UIBuild.Canvas("HUDCanvas", 10);
        canvas.gameObject.AddComponent<CanvasAdapter>();
        // The prop places' list opens on this canvas while the scene runs.
        canvas.gameObject.AddComponent<Crashdoll.Game.Items.PropList>();
        var root = canvas.transform;

        // The tap surface behind every control: taps on prop places choose them.
        var surface = UIBuild.Fill("InputSurface", root).gameObject.AddComponent<Image>();
        surface.color = Palette.Clear;
        surface.gameObject.AddComponent<IngameRaycaster>();

        var screensGo = new GameObject("UISceneManager");
        var screens = screensGo.AddComponent<UISceneManager>();
        new GameObject("PopUpEvent").AddComponent<PopUpEvent>();
        new GameObject("UISceneEvent").AddComponent<UISceneEvent>();

        // One builder per screen, in drawing order; the HUD, registered first, is the one shown first.
        screens.Register(Ingame_UIScene.GamePlayHUD, BuildHudScreen(p, gc, root));
        screens.Register(Ingame_UIScene.Option, BuildPauseScreen(p, gc, root));
        screens.Register(Ingame_UIScene.Claim, BuildClaimScreen(p, root, out var showClaim, out var closeClaim));
        screens.Register(Ingame_UIScene.Endgame, BuildResultsScreen(p, gc, root, showClaim, closeClaim));
    }

    /// <summary>The HUD: score, pause and map buttons, the countdown, the set-up controls, the kit
    /// bar, the buttons of the play and the power bar.</summary>
    private static UIScene BuildHudScreen(Parts p, GameController gc, Transform root)
    {
        var hudRt = UIBuild.Fill("GamePlayHUD", root);
        var hudScene = hudRt.gameObject.AddComponent<UIScene>();
        var hud = hudRt.gameObject.AddComponent<IngameUIController>();
        p.hud = hud;
        hud.gameController = gc;
        gc.UIs = hudRt.gameObject;

        var scorePane = UIBuild.Box("ScorePane", hudRt, new Vector2(-700, 450), new Vector2(440, 150), Palette.Pane, ImageShape.RoundedRect);
        UIBuild.Label("ScoreTitle", scorePane.transform, new Vector2(-120, 35), new Vector2(160, 60), "分数", FontSize.Small, Color.White);
        hud.lbScore = UIBuild.Label("Score", scorePane.transform, new Vector2(70, 35), new Vector2(260, 70), "0", 54, Palette.Yellow, TextAlign.MiddleRight);
        UIBuild.Label("BestTitle", scorePane.transform, new Vector2(-120, -35), new Vector2(160, 60), "最高", FontSize.Tiny, Color.White);
        hud.lbBest = UIBuild.Label("Best", scorePane.transform, new Vector2(70, -35), new Vector2(260, 60), "0", FontSize.Row, Color.White, TextAlign.MiddleRight);

        p.pauseButton = UIBuild.Button("PauseButton", hudRt, new Vector2(870, 470), ButtonSize.Square, "II", Palette.Blue, () => { });
        gc.pauseBtn = p.pauseButton.gameObject;
        var mapBtn = UIBuild.Button("MapButton", hudRt, new Vector2(730, 470), ButtonSize.Arrow, "关卡", Palette.Blue, gc.toLevels);
        gc.mapBtnBtn = mapBtn.gameObject;

        var countShadow = UIBuild.Label("CountdownShadow", hudRt, new Vector2(8, 172), new Vector2(400, 300), "", FontSize.Countdown, Palette.Shadow);
        countShadow.raycastTarget = false;
        var count = UIBuild.Label("Countdown", hudRt, new Vector2(0, 180), new Vector2(400, 300), "", FontSize.Countdown, Color.White);
        countShadow.gameObject.AddComponent<TextShadow>().source = count;
        count.gameObject.SetActive(false);
        gc.lbCount = count;
        // What the numbers count down to, on a pane of its own so it reads over any scenery.
        var countTitle = UIBuild.Box("CountdownTitle", hudRt, new Vector2(0, 360), new Vector2(360, 70), Palette.Pane, ImageShape.RoundedRect);
        countTitle.cornerRadius = 35f;
        countTitle.raycastTarget = false;
        UIBuild.Label("Text", countTitle.transform, Vector2.Zero, new Vector2(340, 64), HudTexts.CountdownTitle, FontSize.Row, Color.White).raycastTarget = false;
        countTitle.gameObject.SetActive(false);
        gc.lbCountTitle = countTitle.gameObject;

        // set-up controls (before the launch)
        var setup = UIBuild.Rect("SetUp", hudRt, new Vector2(-700, -330), new Vector2(500, 300));
        hud.simulating = setup.gameObject;
        var below = UIBuild.Rect("BelowArea", setup, new Vector2(0, -60), new Vector2(500, 140));
        UIBuild.Button("PrevPose", below, new Vector2(-150, 0), ButtonSize.Arrow, "◀", Palette.Blue, gc.prevPose);
        UIBuild.Label("PoseTitle", below, new Vector2(0, 0), new Vector2(160, 80), "姿势", 38, Color.White);
        UIBuild.Button("NextPose", below, new Vector2(150, 0), ButtonSize.Arrow, "▶", Palette.Blue, gc.nextPose);
        var props = UIBuild.Button("PropsButton", setup, new Vector2(0, 90), new Vector2(260, 100), "道具", Palette.Yellow, gc.selectProps);
        gc.propsButton = props.gameObject;
        var kitGrid = UIBuild.Rect("KitGrid", hudRt, new Vector2(0, -460), new Vector2(600, 120));
        hud.kitGrid = kitGrid.gameObject;
        gc.kitItems = Crashdoll.Game.Items.KitBar.Build(kitGrid);

        var hudBits = hudRt.gameObject.AddComponent<MyGamePlayHuD>();
        hudBits.ObjBelowArea = below.gameObject;
        hudBits.ObjChangeColorBtn = BuildHitColorButton(hudRt, gc, hudBits);

        // controls shown only while simulating
        var during = UIBuild.Rect("DuringPlay", hudRt, new Vector2(0, -440), new Vector2(900, 140));
        hud.groupBottomSimulating = during.gameObject;
        gc.ejectButton = UIBuild.Button("EjectButton", during, new Vector2(-300, 0), ButtonSize.Action, "弹射", Palette.Red, gc.Eject).gameObject;
        gc.useKitButton = UIBuild.Button("UseKitButton", during, new Vector2(0, 0), ButtonSize.Action, "使用道具", Palette.Yellow, gc.UseKit).gameObject;

        // the power bar
        var barRoot = UIBuild.Rect("PowerBar", hudRt, new Vector2(760, -150), new Vector2(200, 700));
        var pBar = barRoot.gameObject.AddComponent<Recycled_PowerBar>();
        hud.pBar = pBar;
        p.powerBar = pBar;
        var track = UIBuild.Box("Dismount", barRoot, new Vector2(0, -20), new Vector2(130, 560), Palette.Pane, ImageShape.RoundedRect);
        track.cornerRadius = 30f;
        var filler = UIBuild.Box("Filler", track.transform, Vector2.Zero, new Vector2(110, 540), Palette.Red, ImageShape.RoundedRect);
        filler.cornerRadius = 24f;
        filler.type = ImageType.Filled;
        filler.fillMethod = FillMethod.Vertical;
        filler.fillAmount = 0f;
        filler.raycastTarget = false;
        pBar.filler = filler;
        pBar.dismount = track.gameObject;
        pBar.tut = UIBuild.Label("Hint", track.transform, new Vector2(0, 320), new Vector2(240, 70), "长按", FontSize.Body, Color.White);
        pBar.tut.raycastTarget = false;
        pBar.lbPower = UIBuild.Label("Power", track.transform, new Vector2(0, 320), new Vector2(240, 70), "", FontSize.Emphasis, Color.White);
        pBar.lbPower.raycastTarget = false;
        var barEvent = track.gameObject.AddComponent<PowerBarEvent>();
        barEvent.power = pBar;
        track.gameObject.AddComponent<PowerBarKey>().power = pBar;
        p.powerBarEvent = barEvent;
        pBar.ready = UIBuild.Button("Ready", barRoot, new Vector2(0, -20), new Vector2(200, 110), "准备", Palette.Green, pBar.readyDismount).gameObject;
        gc.resetBtn = UIBuild.Button("ResetButton", during, new Vector2(300, 0), ButtonSize.Action, "重来", Palette.Blue, pBar.resetDismount).gameObject;

        var refs = hudRt.gameObject.AddComponent<IngameRefs>();
        refs["PowerBarEvent"] = track.gameObject;
        refs["PowerPane"] = barRoot.gameObject;
        refs["ReadyBtn"] = pBar.ready;
        refs["PropBtn"] = props.gameObject;
        refs["PauseBtn"] = p.pauseButton.gameObject;
        refs["KitGrid"] = kitGrid.gameObject;
        refs["BelowGrid"] = below.gameObject;
        return hudScene;
    }

    /// <summary>The hit colour button: a blood drop in the colour hits show now, and what it is for
    /// under it ("血色"). Every press switches the colour of the hit flashes and the blood.</summary>
    private static GameObject BuildHitColorButton(RectTransform hudRt, GameController gc, MyGamePlayHuD hudBits)
    {
        var button = UIBuild.Button("ChangeColor", hudRt, new Vector2(870, 330), ButtonSize.Square, "", Palette.Pane, gc.ChangeHitColor);
        var caption = button.GetComponentInChildren<Text>()!;
        caption.text = HudTexts.HitColor;
        caption.fontSize = FontSize.Tiny - 4;
        caption.rectTransform.anchoredPosition = new Vector2(0, -30);
        caption.rectTransform.sizeDelta = new Vector2(ButtonSize.Square.X, 40);
        var drop = UIBuild.Box("Drop", button.transform, new Vector2(0, 16), new Vector2(46, 46), Crashdoll.Game.Ragdoll.DollPart.HitPalette[0], ImageShape.Circle);
        drop.raycastTarget = false;
        var tip = UIBuild.Box("DropTip", drop.transform, new Vector2(0, 22), new Vector2(22, 22), drop.color, ImageShape.Circle);
        tip.raycastTarget = false;
        hudBits.hitColorDrop = new[] { drop, tip };
        return button.gameObject;
    }

    /// <summary>The pause pop-up: resume, retry (built-in maps) or editor (custom levels), menu.
    /// Opened by the HUD's pause button and Escape.</summary>
    private static UIScene BuildPauseScreen(Parts p, GameController gc, Transform root)
    {
        var pause = PopUpScreen("Option", root, "暂停", out var pausePanel);
        p.pause = pause;
        pause.gameObject.AddComponent<PauseUIController>();
        p.resumeButton = UIBuild.Button("Resume", pausePanel, new Vector2(0, 110), ButtonSize.Wide, "继续", Palette.Green, () =>
        {
            PopUpEvent.Instance.OnExitClick(pause);
            gc.resumeGame();
        });
        p.retryButton = UIBuild.Button("Retry", pausePanel, new Vector2(0, -20), ButtonSize.Wide, "重来", Palette.Blue, () =>
        {
            PopUpEvent.Instance.OnExitClick(pause);
            gc.resetSimulate();
        });
        gc.resetPauseBtn = p.retryButton.gameObject;
        p.resumeButton.focusFirst = true; // the keyboard's focus starts on going on
        gc.editorPausetn = UIBuild.Button("Editor", pausePanel, new Vector2(0, -20), ButtonSize.Wide, "编辑器", Palette.Blue, gc.toEditor).gameObject;
        p.menuButton = UIBuild.Button("Menu", pausePanel, new Vector2(0, -150), ButtonSize.Wide, "菜单", Palette.Red, gc.toMenu);
        p.pauseButton.onClick.AddListener(() => PauseKey.OpenPause(gc, pause));
        var key = p.hud.gameObject.AddComponent<PauseKey>();
        key.controller = gc;
        key.pause = pause;
        return pause;
    }

    /// <summary>The claim pop-up that shows a reward: its title, the amount and the claim button,
    /// which runs what the reward's owner gave it (once) and closes the pop-up.</summary>
    private static UIScene BuildClaimScreen(Parts p, Transform root, out Action<string, int, Action> show, out Action close)
    {
        var claim = PopUpScreen("Claim", root, "奖励", out var claimPanel);
        p.claim = claim;
        var claimTitle = UIBuild.Label("ClaimTitle", claimPanel, new Vector2(0, 80), new Vector2(700, 90), "", FontSize.Emphasis, Color.White);
        var claimAmount = UIBuild.Label("ClaimAmount", claimPanel, new Vector2(0, -10), new Vector2(700, 90), "", 64, Palette.Yellow);
        Action? onClaim = null;
        var button = UIBuild.Button("ClaimButton", claimPanel, new Vector2(0, -140), new Vector2(320, 100), "领取", Palette.Green, () =>
        {
            var pay = onClaim;
            onClaim = null;
            pay?.Invoke();
            PopUpEvent.Instance.OnExitClick(claim);
        });
        button.focusFirst = true;
        var key = p.hud.gameObject.GetComponent<PauseKey>();
        if (key != null) key.claimButton = button;
        show = (title, amount, pay) =>
        {
            claimTitle.text = title;
            claimAmount.text = "+" + amount;
            onClaim = pay;
            // Over the sheet it came from (built after it), not hidden under it until the sheet goes.
            claim.transform.SetAsLastSibling();
            PopUpEvent.Instance.OnOpenClick(claim);
        };
        close = () =>
        {
            onClaim = null;
            if (claim.Exists() && claim.gameObject.activeSelf) claim.OnClosed();
        };
        return claim;
    }

    /// <summary>Where the mission strip sits on the results: right of the panel.</summary>
    public static readonly Vector2 MissionAreaCenter = new(735, 180), MissionAreaSize = new(440, 200);

    /// <summary>The results pop-up: the score rows, the new-best badge, double coins, replay or one
    /// more try with the map's unlock, and the way to the menu. Its rewards show on the claim pop-up.</summary>
    private static UIScene BuildResultsScreen(Parts p, GameController gc, Transform root, Action<string, int, Action> showClaim, Action closeClaim)
    {
        var endgame = PopUpScreen("Endgame", root, "结算", out var endPanel, ResultsSize);
        // Below the top bars (coins, energy, the score pane) and right of the score pane, so the
        // sheet covers none of them.
        endPanel.anchoredPosition = ResultsCenter;
        p.endgame = endgame;
        p.hud.endgame = endgame;
        var results = endgame.gameObject.AddComponent<Recycled_EndgameUIController>();
        p.results = results;
        p.hud.endgameController = results;
        var key = p.hud.gameObject.GetComponent<PauseKey>();
        if (key != null) key.results = results;
        // The six kinds of points add up to the total under the rule; the coins they earn come last.
        var rows = ResultsTexts.Rows;
        var values = new Text[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 280 - i * 54 - (i >= ResultsTexts.TotalRow ? 14 : 0);
            var rowColor = i == ResultsTexts.TotalRow ? Palette.Yellow : Color.White;
            UIBuild.Label("Row" + i, endPanel, new Vector2(-200, y), new Vector2(300, 52), rows[i], FontSize.Row, rowColor, TextAlign.MiddleLeft);
            values[i] = UIBuild.Label("Value" + i, endPanel, new Vector2(170, y), new Vector2(360, 52), "0", FontSize.Body, rowColor, TextAlign.MiddleRight);
        }
        var rule = UIBuild.Box("SumRule", endPanel, new Vector2(-15, 280 - ResultsTexts.TotalRow * 54 + 20), new Vector2(730, 3), Palette.Gray);
        rule.raycastTarget = false;
        results.damage = values[0]; results.air = values[1]; results.flip = values[2]; results.bone = values[3];
        results.vehicle = values[4]; results.dismember = values[5]; results.totalScore = values[6]; results.coin = values[7];
        // The new-best glow sits behind the badge and breathes while the results are up.
        var fx = UIBuild.Box("FxBestScore", endPanel, new Vector2(300, 380), new Vector2(324, 94), Palette.Yellow, ImageShape.RoundedRect);
        fx.cornerRadius = 24f;
        fx.raycastTarget = false;
        fx.gameObject.AddComponent<Pulse>();
        fx.gameObject.SetActive(false);
        results.fxBestScore = fx.gameObject;
        var best = UIBuild.Box("BestScorePane", endPanel, new Vector2(300, 380), new Vector2(300, 70), Palette.Red, ImageShape.RoundedRect);
        best.cornerRadius = 20f;
        UIBuild.Label("Text", best.transform, Vector2.Zero, new Vector2(280, 60), ResultsTexts.NewBest, FontSize.Row, Color.White);
        best.gameObject.SetActive(false);
        results.bestScorePane = best.gameObject;

        var x2 = UIBuild.Rect("X2Group", endPanel, new Vector2(-240, -210), ButtonSize.Wide);
        p.doubleButton = UIBuild.Button("DoubleCoins", x2, Vector2.Zero, ButtonSize.Wide, "双倍金币", Palette.Yellow, results.X2Coin);
        results.coinAds = UIBuild.Label("CoinAds", p.doubleButton.transform, new Vector2(0, -80), new Vector2(400, 46), "", 34, Palette.Yellow);
        results.x2Group = x2.gameObject;
        p.replayButton = UIBuild.Button("Replay", endPanel, new Vector2(240, -210), ButtonSize.Wide, "再玩一次", Palette.Green, results.PressedRematchBtn);
        results.replayButton = p.replayButton.gameObject;
        var tryMore = UIBuild.Rect("TryMoreGroup", endPanel, new Vector2(240, -210), ButtonSize.Wide);
        p.tryMoreButton = UIBuild.Button("TryOnceMore", tryMore, new Vector2(0, 0), ButtonSize.Wide, "再试一次", Palette.Green, results.WatchAdTryOnceMore);
        results.unlockButton = UIBuild.Button("UnlockLevel", tryMore, new Vector2(0, -165), ButtonSize.WideLow, "解锁地图", Palette.Blue, results.UnlockLevel);
        results.buttonAdsTryMore = tryMore.gameObject;
        p.resultsMenuButton = UIBuild.Button("ToMenu", endPanel, new Vector2(-240, -375), ButtonSize.WideLow, "菜单", Palette.Red, gc.toMenu);
        results.tomenuButton = p.resultsMenuButton.gameObject;
        results.claimPopUpLoad = showClaim;
        results.claimPopUpClose = closeClaim;

        // The mission strip comes here once the numbers have counted up: right of the panel, under
        // the coin counter. Kit rewards fly to the replay button (or the one-more-try in its place).
        var missionArea = UIBuild.Rect("MissionArea", endgame.transform, MissionAreaCenter, MissionAreaSize);
        var replay = p.replayButton;
        var tryMoreButton = p.tryMoreButton;
        var host = gc.host!;
        results.placeMissionStrip = () =>
        {
            var session = Session.GameSession.Of(host);
            var target = replay.gameObject.activeInHierarchy ? replay.transform : tryMoreButton.transform;
            session.Request<Session.IMissions>().PlaceOnResults(missionArea, session.Request<Session.ICustomLevels>().active,
                () => target.gameObject.Exists() ? target.position : null);
        };
        return endgame;
    }

    /// <summary>A pop-up of the play with its title 60 below the panel's top.</summary>
    private static UIScene PopUpScreen(string name, Transform root, string title, out RectTransform panel, Vector2? size = null)
    {
        var s = size ?? new Vector2(760, 560);
        return UIBuild.PopUp(name, root, s, title, 60, s.X - 80, out panel, out _);
    }
}
