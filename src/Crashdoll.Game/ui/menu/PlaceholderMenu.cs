using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Navigation;
using Crashdoll.Game.Startup;
using Crashdoll.Game.UI.Levels;

namespace Crashdoll.Game.UI.Menu;

/// <summary>
/// The menu until the real one arrives: the coin counter, one line of text (what is wrong, when
/// the start-up found a problem), a button that opens a play or the level list, and the level list.
/// </summary>
public sealed class PlaceholderMenu : Component
{
    public Text? coinText;
    public Text? message;
    public Button? playButton;
    public LevelListUI? levels;
    /// <summary>The custom level library and the button that opens it.</summary>
    public Library.CustomLevelSelectPanel? library;
    public Button? libraryButton;
    public Button? faceButton;

    public const string FaceButtonCaption = "自定义脸";

    /// <summary>The game's name as the menu shows it (the window's title too).</summary>
    public const string GameTitle = "撞击娃娃";
    public const string WelcomeLine = "欢迎来到撞击娃娃！点击开始，把娃娃撞个七零八落吧。";

    protected override void Start()
    {
        var data = PlayerPersistentData.instance;
        if (data != null && coinText != null)
        {
            data.coinTxt = new TextCoinLabel(coinText);
            data.SetCoinTxt(data.Coin);
        }
        if (message != null) message.text = BootReport.MenuLine ?? WelcomeLine;
        // Back from a play by its level button: straight onto the level list.
        if (levels != null && GameFlowData.instance?.loadLevelsList == true) levels.Open();
        // Back from saving a level, or from playing one: the library again.
        library?.OpenIfReturning();
    }

    /// <summary>The editor button: the custom level library.</summary>
    public void PressedEditorBtn() => library?.Open();

    /// <summary>The play button: a new player goes straight into map 0, everyone else to the level list.</summary>
    public void OpenGameplay()
    {
        if (levels != null) { levels.PressedPlayBtn(); return; }
        OwnFreeMaps();
        Navigator.Of(H).StartPlay(PlayRequest.Map(0, PlayOrigin.Menu));
    }

    /// <summary>The face button: the custom face screen.</summary>
    public void OpenFaces() => Session.GameSession.Of(H).Request<Session.ICustomFaces>().Open();

    /// <summary>Free maps are owned once the player goes to play them (as the level list's cards
    /// make them owned), so plays on map 0 offer a replay rather than an unlock.</summary>
    internal static void OwnFreeMaps() => LevelListUI.OwnFreeLevels();

    public static void Build(Scene scene)
    {
        var canvas = UIBuild.Canvas("MenuCanvas", 0);
        canvas.gameObject.AddComponent<CanvasAdapter>();
        UIBuild.Backdrop("Sky", canvas.transform);
        UIBuild.Box("Ground", canvas.transform, new Vector2(0, -440), new Vector2(1920, 200), UiTheme.Palette.Ground);
        var menu = canvas.gameObject.AddComponent<PlaceholderMenu>();

        var colors = ColorStorage.Instance;
        var yellow = colors != null ? colors.YellowButtonColor : UiTheme.Palette.Yellow;

        var coinBar = UIBuild.Box("CoinPane", canvas.transform, new Vector2(700, 470), new Vector2(380, 90), UiTheme.Palette.CoinPane, ImageShape.RoundedRect);
        UIBuild.Box("CoinIcon", coinBar.transform, new Vector2(-140, 0), new Vector2(64, 64), yellow, ImageShape.Circle);
        menu.coinText = UIBuild.Label("CoinText", coinBar.transform, new Vector2(40, 0), new Vector2(260, 80), "", 48, Color.White, TextAlign.MiddleRight);
        var data = PlayerPersistentData.instance;
        if (data != null) data.coinIcon = coinBar.gameObject;

        UIBuild.Label("Title", canvas.transform, new Vector2(0, 250), new Vector2(1400, 180), GameTitle, UiTheme.FontSize.Title, Color.White);
        menu.message = UIBuild.Label("Message", canvas.transform, new Vector2(0, 60), new Vector2(1500, 160), "", UiTheme.FontSize.Body, UiTheme.Palette.Ink);
        menu.playButton = UIBuild.Button("PlayButton", canvas.transform, new Vector2(0, -150), UiTheme.ButtonSize.Hero, "开始游戏", UiTheme.Palette.Green, menu.OpenGameplay);
        menu.playButton.focusFirst = true;
        menu.libraryButton = UIBuild.Button("EditorButton", canvas.transform, new Vector2(-190, -276), new Vector2(360, 80), Library.LibraryTexts.Title, UiTheme.Palette.Blue, menu.PressedEditorBtn);
        menu.faceButton = UIBuild.Button("FaceButton", canvas.transform, new Vector2(190, -276), new Vector2(360, 80), FaceButtonCaption, UiTheme.Palette.Blue, menu.OpenFaces);
        menu.library = Library.CustomLevelLibraryScreen.Build(canvas.transform);
        menu.levels = LevelListScreen.Build(canvas.transform);
        QuitDialog.Build(canvas.transform);
    }
}

/// <summary>A scene whose screens are not built yet: its name, a line of text and a way back.</summary>
public sealed class PlaceholderScene : Component
{
    public string sceneName = "";

    public void Back() => Navigator.Of(H).OpenMenu();

    public static void Build(Scene scene)
    {
        var canvas = UIBuild.Canvas("PlaceholderCanvas", 0);
        UIBuild.Backdrop("Background", canvas.transform);
        var p = canvas.gameObject.AddComponent<PlaceholderScene>();
        p.sceneName = scene.name;
        UIBuild.Label("Message", canvas.transform, new Vector2(0, 80), new Vector2(1500, 160), $"「{scene.name}」还在制作中，敬请期待。", UiTheme.FontSize.Message, UiTheme.Palette.Ink);
        UIBuild.Button("BackButton", canvas.transform, new Vector2(0, -120), UiTheme.ButtonSize.Back, "返回", UiTheme.Palette.Orange, p.Back);
    }
}
