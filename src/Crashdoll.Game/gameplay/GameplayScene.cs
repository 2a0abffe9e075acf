using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Startup;
using Crashdoll.Game.UI;

namespace Crashdoll.Game.Gameplay;

/// <summary>
/// Builds the "gameplay" scene: time keeper, camera, particles, the game controller and the HUD
/// with its power bar, pause and results screens. The map comes from the flow data (map 0 when
/// nothing was chosen).
/// </summary>
public static class GameplayScene
{
    public const string DefaultMap = "Objects/Map/0";

    private static readonly Color Dark = Color.FromBytes(40, 52, 70, 230);
    private static readonly Color Green = Color.FromBytes(76, 196, 80);
    private static readonly Color Blue = Color.FromBytes(60, 140, 230);
    private static readonly Color Red = Color.FromBytes(225, 80, 70);
    private static readonly Color Yellow = Color.FromBytes(255, 196, 40);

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
    public static Parts? last;

    public static void Build(Scene scene)
    {
        var host = scene.host;
        // Instances registered by another host in this process (tools, tests) must not win over this scene's.
        if (GameTimeManager.instance != null && GameTimeManager.instance.host != host) GameTimeManager.instance = null;
        if (GameController.instance != null && GameController.instance.host != host) GameController.instance = null;
        PlayServices.WireGameServices();
        var flow = GameFlowData.GetOrCreate();
        if (flow.levelPrefab == null && !PlayServices.customLevelActive())
            flow.levelPrefab = host.Resources.LoadTemplate(DefaultMap);

        var p = new Parts();
        new GameObject("GameTimeManager").AddComponent<GameTimeManager>();

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(-60, 22, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 18f;
        cam.backgroundColor = Color.FromBytes(150, 205, 240);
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
        var root = canvas.transform;

        // The tap surface behind every control: taps on prop places choose them.
        var surface = UIBuild.Fill("InputSurface", root).gameObject.AddComponent<Image>();
        surface.color = new Color(0, 0, 0, 0);
        surface.gameObject.AddComponent<IngameRaycaster>();

        var screensGo = new GameObject("UISceneManager");
        var screens = screensGo.AddComponent<UISceneManager>();
        new GameObject("PopUpEvent").AddComponent<PopUpEvent>();
        new GameObject("UISceneEvent").AddComponent<UISceneEvent>();

        // ----- the HUD screen (position 0) -----
        var hudRt = UIBuild.Fill("GamePlayHUD", root);
        var hudScene = hudRt.gameObject.AddComponent<UIScene>();
        var hud = hudRt.gameObject.AddComponent<IngameUIController>();
        p.hud = hud;
        hud.gameController = gc;
        gc.UIs = hudRt.gameObject;

        var scorePane = UIBuild.Box("ScorePane", hudRt, new Vector2(-700, 450), new Vector2(440, 150), Dark, ImageShape.RoundedRect);
        UIBuild.Label("ScoreTitle", scorePane.transform, new Vector2(-120, 35), new Vector2(160, 60), "分数", 36, Color.White);
        hud.lbScore = UIBuild.Label("Score", scorePane.transform, new Vector2(70, 35), new Vector2(260, 70), "0", 54, Yellow, TextAlign.MiddleRight);
        UIBuild.Label("BestTitle", scorePane.transform, new Vector2(-120, -35), new Vector2(160, 60), "最高", 32, Color.White);
        hud.lbBest = UIBuild.Label("Best", scorePane.transform, new Vector2(70, -35), new Vector2(260, 60), "0", 40, Color.White, TextAlign.MiddleRight);

        p.pauseButton = UIBuild.Button("PauseButton", hudRt, new Vector2(870, 470), new Vector2(110, 110), "II", Blue, () => { });
        gc.pauseBtn = p.pauseButton.gameObject;
        var mapBtn = UIBuild.Button("MapButton", hudRt, new Vector2(730, 470), new Vector2(130, 110), "关卡", Blue, gc.toLevels);
        gc.mapBtnBtn = mapBtn.gameObject;

        var countShadow = UIBuild.Label("CountdownShadow", hudRt, new Vector2(8, 172), new Vector2(400, 300), "", 220, new Color(0, 0, 0, 0.35f));
        countShadow.raycastTarget = false;
        var count = UIBuild.Label("Countdown", hudRt, new Vector2(0, 180), new Vector2(400, 300), "", 220, Color.White);
        countShadow.gameObject.AddComponent<TextShadow>().source = count;
        count.gameObject.SetActive(false);
        gc.lbCount = count;

        // set-up controls (before the launch)
        var setup = UIBuild.Rect("SetUp", hudRt, new Vector2(-700, -330), new Vector2(500, 300));
        hud.simulating = setup.gameObject;
        var below = UIBuild.Rect("BelowArea", setup, new Vector2(0, -60), new Vector2(500, 140));
        UIBuild.Button("PrevPose", below, new Vector2(-150, 0), new Vector2(130, 110), "◀", Blue, gc.prevPose);
        UIBuild.Label("PoseTitle", below, new Vector2(0, 0), new Vector2(160, 80), "姿势", 38, Color.White);
        UIBuild.Button("NextPose", below, new Vector2(150, 0), new Vector2(130, 110), "▶", Blue, gc.nextPose);
        var props = UIBuild.Button("PropsButton", setup, new Vector2(0, 90), new Vector2(260, 100), "道具", Yellow, gc.selectProps);
        gc.propsButton = props.gameObject;
        var kitGrid = UIBuild.Rect("KitGrid", hudRt, new Vector2(0, -460), new Vector2(600, 120));
        hud.kitGrid = kitGrid.gameObject;
        gc.kitItems = Crashdoll.Game.Items.KitBar.Build(kitGrid);

        var hudBits = hudRt.gameObject.AddComponent<MyGamePlayHuD>();
        hudBits.ObjBelowArea = below.gameObject;
        var color = UIBuild.Button("ChangeColor", hudRt, new Vector2(870, 330), new Vector2(110, 110), "色", Red, gc.ChangeHitColor);
        hudBits.ObjChangeColorBtn = color.gameObject;

        // controls shown only while simulating
        var during = UIBuild.Rect("DuringPlay", hudRt, new Vector2(0, -440), new Vector2(900, 140));
        hud.groupBottomSimulating = during.gameObject;
        gc.ejectButton = UIBuild.Button("EjectButton", during, new Vector2(-300, 0), new Vector2(240, 110), "弹射", Red, gc.Eject).gameObject;
        gc.useKitButton = UIBuild.Button("UseKitButton", during, new Vector2(0, 0), new Vector2(240, 110), "使用道具", Yellow, gc.UseKit).gameObject;

        // the power bar
        var barRoot = UIBuild.Rect("PowerBar", hudRt, new Vector2(760, -150), new Vector2(200, 700));
        var pBar = barRoot.gameObject.AddComponent<Recycled_PowerBar>();
        hud.pBar = pBar;
        p.powerBar = pBar;
        var track = UIBuild.Box("Dismount", barRoot, new Vector2(0, -20), new Vector2(130, 560), Dark, ImageShape.RoundedRect);
        track.cornerRadius = 30f;
        var filler = UIBuild.Box("Filler", track.transform, Vector2.Zero, new Vector2(110, 540), Red, ImageShape.RoundedRect);
        filler.cornerRadius = 24f;
        filler.type = ImageType.Filled;
        filler.fillMethod = FillMethod.Vertical;
        filler.fillAmount = 0f;
        filler.raycastTarget = false;
        pBar.filler = filler;
        pBar.dismount = track.gameObject;
        pBar.tut = UIBuild.Label("Hint", track.transform, new Vector2(0, 320), new Vector2(240, 70), "长按", 44, Color.White);
        pBar.tut.raycastTarget = false;
        pBar.lbPower = UIBuild.Label("Power", track.transform, new Vector2(0, 320), new Vector2(240, 70), "", 50, Color.White);
        pBar.lbPower.raycastTarget = false;
        var barEvent = track.gameObject.AddComponent<PowerBarEvent>();
        barEvent.power = pBar;
        p.powerBarEvent = barEvent;
        pBar.ready = UIBuild.Button("Ready", barRoot, new Vector2(0, -20), new Vector2(200, 110), "准备", Green, pBar.readyDismount).gameObject;
        gc.resetBtn = UIBuild.Button("ResetButton", during, new Vector2(300, 0), new Vector2(240, 110), "重来", Blue, pBar.resetDismount).gameObject;

        var refs = hudRt.gameObject.AddComponent<IngameRefs>();
        refs["PowerBarEvent"] = track.gameObject;
        refs["PowerPane"] = barRoot.gameObject;
        refs["ReadyBtn"] = pBar.ready;
        refs["PropBtn"] = props.gameObject;
        refs["PauseBtn"] = p.pauseButton.gameObject;
        refs["KitGrid"] = kitGrid.gameObject;
        refs["BelowGrid"] = below.gameObject;

        // ----- pop-up screens -----
        var pause = PopUpScreen("Option", root, "暂停", out var pausePanel);
        p.pause = pause;
        pause.gameObject.AddComponent<PauseUIController>();
        p.resumeButton = UIBuild.Button("Resume", pausePanel, new Vector2(0, 110), new Vector2(420, 110), "继续", Green, () =>
        {
            PopUpEvent.Instance.OnExitClick(pause);
            gc.resumeGame();
        });
        p.retryButton = UIBuild.Button("Retry", pausePanel, new Vector2(0, -20), new Vector2(420, 110), "重来", Blue, () =>
        {
            PopUpEvent.Instance.OnExitClick(pause);
            gc.resetSimulate();
        });
        gc.resetPauseBtn = p.retryButton.gameObject;
        gc.editorPausetn = UIBuild.Button("Editor", pausePanel, new Vector2(0, -20), new Vector2(420, 110), "编辑器", Blue, gc.toEditor).gameObject;
        p.menuButton = UIBuild.Button("Menu", pausePanel, new Vector2(0, -150), new Vector2(420, 110), "菜单", Red, gc.toMenu);
        p.pauseButton.onClick.AddListener(() => PauseKey.OpenPause(gc, pause));
        var key = hudRt.gameObject.AddComponent<PauseKey>();
        key.controller = gc;
        key.pause = pause;

        var claim = PopUpScreen("Claim", root, "奖励", out var claimPanel);
        p.claim = claim;
        var claimTitle = UIBuild.Label("ClaimTitle", claimPanel, new Vector2(0, 80), new Vector2(700, 90), "", 50, Color.White);
        var claimAmount = UIBuild.Label("ClaimAmount", claimPanel, new Vector2(0, -10), new Vector2(700, 90), "", 64, Yellow);
        UIBuild.Button("ClaimButton", claimPanel, new Vector2(0, -140), new Vector2(320, 100), "领取", Green, () => PopUpEvent.Instance.OnExitClick(claim));

        var endgame = PopUpScreen("Endgame", root, "结算", out var endPanel, new Vector2(1000, 920));
        p.endgame = endgame;
        hud.endgame = endgame;
        var results = endgame.gameObject.AddComponent<Recycled_EndgameUIController>();
        p.results = results;
        hud.endgameController = results;
        key.results = results;
        string[] rows = { "伤害", "空中", "翻转", "骨折", "载具", "金币", "总分" };
        var values = new Text[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 290 - i * 62;
            var rowColor = i == 6 ? Yellow : Color.White;
            UIBuild.Label("Row" + i, endPanel, new Vector2(-200, y), new Vector2(300, 58), rows[i], 40, rowColor, TextAlign.MiddleLeft);
            values[i] = UIBuild.Label("Value" + i, endPanel, new Vector2(170, y), new Vector2(360, 58), "0", 44, rowColor, TextAlign.MiddleRight);
        }
        results.damage = values[0]; results.air = values[1]; results.flip = values[2]; results.bone = values[3];
        results.vehicle = values[4]; results.coin = values[5]; results.totalScore = values[6];
        // The new-best glow sits behind the badge and breathes while the results are up.
        var fx = UIBuild.Box("FxBestScore", endPanel, new Vector2(300, 390), new Vector2(324, 94), Yellow, ImageShape.RoundedRect);
        fx.cornerRadius = 24f;
        fx.raycastTarget = false;
        fx.gameObject.AddComponent<Pulse>();
        fx.gameObject.SetActive(false);
        results.fxBestScore = fx.gameObject;
        var best = UIBuild.Box("BestScorePane", endPanel, new Vector2(300, 390), new Vector2(300, 70), Red, ImageShape.RoundedRect);
        UIBuild.Label("Text", best.transform, Vector2.Zero, new Vector2(280, 60), "新纪录！", 40, Color.White);
        best.gameObject.SetActive(false);
        results.bestScorePane = best.gameObject;

        var x2 = UIBuild.Rect("X2Group", endPanel, new Vector2(-240, -200), new Vector2(420, 110));
        p.doubleButton = UIBuild.Button("DoubleCoins", x2, Vector2.Zero, new Vector2(420, 110), "双倍金币", Yellow, results.X2Coin);
        results.coinAds = UIBuild.Label("CoinAds", p.doubleButton.transform, new Vector2(0, -80), new Vector2(400, 46), "", 34, Yellow);
        results.x2Group = x2.gameObject;
        p.replayButton = UIBuild.Button("Replay", endPanel, new Vector2(240, -200), new Vector2(420, 110), "再玩一次", Green, results.PressedRematchBtn);
        results.replayButton = p.replayButton.gameObject;
        var tryMore = UIBuild.Rect("TryMoreGroup", endPanel, new Vector2(240, -200), new Vector2(420, 110));
        p.tryMoreButton = UIBuild.Button("TryOnceMore", tryMore, new Vector2(0, 0), new Vector2(420, 110), "再试一次", Green, results.WatchAdTryOnceMore);
        UIBuild.Button("UnlockLevel", tryMore, new Vector2(0, -170), new Vector2(420, 90), "解锁地图", Blue, results.UnlockLevel);
        results.buttonAdsTryMore = tryMore.gameObject;
        p.resultsMenuButton = UIBuild.Button("ToMenu", endPanel, new Vector2(-240, -370), new Vector2(420, 90), "菜单", Red, gc.toMenu);
        results.tomenuButton = p.resultsMenuButton.gameObject;
        results.claimPopUpLoad = (title, amount) =>
        {
            claimTitle.text = title;
            claimAmount.text = "+" + amount;
            PopUpEvent.Instance.OnOpenClick(claim);
        };

        var empty = new UIScene?[3];
        for (int i = 0; i < 3; i++)
        {
            var e = UIBuild.Fill(new[] { "BuyBooster", "Shop", "Purchase" }[i], root).gameObject.AddComponent<UIScene>();
            e.isPopUp = true;
            empty[i] = e;
        }
        screens.scenes = new List<UIScene> { hudScene, pause, empty[0]!, empty[1]!, endgame, empty[2]!, claim };
    }

    /// <summary>A pop-up whose own picture is its dark mask, with one panel inside (one child: not
    /// the two-page form of the first-closings rule).</summary>
    private static UIScene PopUpScreen(string name, Transform root, string title, out RectTransform panel, Vector2? size = null)
    {
        var rt = UIBuild.Fill(name, root);
        var mask = rt.gameObject.AddComponent<Image>();
        mask.color = new Color(0, 0, 0, 0.7f);
        var scene = rt.gameObject.AddComponent<UIScene>();
        scene.isPopUp = true;
        scene.bgMask = mask;
        var s = size ?? new Vector2(760, 560);
        var box = UIBuild.Box("Panel", rt, Vector2.Zero, s, Color.FromBytes(52, 64, 86), ImageShape.RoundedRect);
        box.cornerRadius = 36f;
        panel = box.rectTransform;
        UIBuild.Label("Title", panel, new Vector2(0, s.Y / 2 - 60), new Vector2(s.X - 80, 90), title, 58, Color.White);
        return scene;
    }
}
