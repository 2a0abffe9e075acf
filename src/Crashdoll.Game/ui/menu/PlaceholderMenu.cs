using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Items;
using Crashdoll.Game.Navigation;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Menu;

/// <summary>
/// The menu until the real one arrives: the coin counter, one line of text (what is wrong, when
/// the start-up found a problem) and a button that opens a play.
/// </summary>
public sealed class PlaceholderMenu : Component
{
    public Text? coinText;
    public Text? message;
    public Button? playButton;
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
    }

    /// <summary>The play button: map 0 with the default doll, no vehicle and no kit.</summary>
    public void OpenGameplay()
    {
        OwnFreeMaps();
        Navigator.Of(H).StartPlay(PlayRequest.Map(0, PlayOrigin.Menu));
    }

    /// <summary>The face button: the custom face screen.</summary>
    public void OpenFaces() => Session.GameSession.Of(H).Request<Session.ICustomFaces>().Open();

    /// <summary>Free maps are owned once the player goes to play them (as the level list's cards
    /// make them owned), so plays on map 0 offer a replay rather than an unlock.</summary>
    internal static void OwnFreeMaps()
    {
        var pd = PlayerPersistentData.instance;
        if (pd == null) return;
        // Each map and its count together: a crash never leaves one without the other.
        using var grant = pd.BeginBatch();
        foreach (var e in MapConfig.Instance._data)
        {
            var map = ItemId.Level(e.ID);
            if (e.price != 0 || pd.hasShopItem(map)) continue;
            pd.unlockItem(map);
            pd.AmountUnlock += 1;
        }
        grant.Commit();
    }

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
        menu.faceButton = UIBuild.Button("FaceButton", canvas.transform, new Vector2(0, -282), UiTheme.ButtonSize.WideLow, FaceButtonCaption, UiTheme.Palette.Blue, menu.OpenFaces);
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
