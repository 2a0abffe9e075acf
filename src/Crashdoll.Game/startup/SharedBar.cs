using System.Globalization;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Session;
using Crashdoll.Game.UI;

namespace Crashdoll.Game.Startup;

/// <summary>
/// The pieces every scene shares, kept across scenes on a canvas of their own above the screens:
/// the coin counter with the shop button, the energy bar and the mission strip. The scene loader
/// shows and hides them as it opens scenes; on arrival the bar moves to where the scene leaves room
/// for it (the play's pause and level buttons take the top-right corner).
/// </summary>
public sealed class SharedBar : Component
{
    public const string ShopCaption = "+";
    public const string EnergyTitle = "体力";
    public const string EnergyFull = "已满";
    /// <summary>Over the screens of the menu and the play, under their own pop-up layers and the loader's cover.</summary>
    public const int SortingOrder = 20;

    /// <summary>The top row: the energy bar and the coin counter.</summary>
    public RectTransform? row;
    public LoadUIAsync? loader;

    /// <summary>Where the row's right end sits from the top-right corner, by scene.</summary>
    public static readonly Vector2 MenuPlace = new(-30, -22), PlayPlace = new(-330, -6);

    public UiScaled? scaled;

    private bool? _fullScreen;

    protected override void OnDestroy()
    {
        if (loader != null) loader.Arrived -= Place;
    }

    // The window's own keys (F11, Alt+Enter) change it too: the stored setting follows, so the next
    // launch opens the window as the player left it.
    protected override void LateUpdate()
    {
        bool now = H.Window.fullScreen;
        if (_fullScreen == now) return;
        _fullScreen = now;
        if (H.Prefs.GetInt(PrefKeys.FullScreen, 0) == 1 != now) H.Prefs.SetInt(PrefKeys.FullScreen, now ? 1 : 0);
    }

    /// <summary>On arrival: in a play (and the match) the row sits left of the play's own corner
    /// buttons, high enough to clear the results, and keeps the play screen's 100 % (the play's
    /// screens are laid out for the whole screen); elsewhere it takes the corner and the player's size.</summary>
    private void Place(string scene)
    {
        if (row == null) return;
        bool play = scene is Navigation.SceneNames.Gameplay or Navigation.SceneNames.OnlineFake;
        row.anchoredPosition = play ? PlayPlace : MenuPlace;
        if (scaled != null) { scaled.maxScale = play ? 1f : UiScaled.Largest; scaled.Apply(); }
    }

    /// <summary>Builds the shared pieces and hands them to <paramref name="loader"/>.</summary>
    public static SharedBar Build(LoadUIAsync loader)
    {
        var canvas = UIBuild.Canvas("SharedBar", SortingOrder);
        var scaled = canvas.gameObject.GetComponent<UiScaled>()!;
        scaled.maxScale = UiScaled.Largest;
        GameObject.DontDestroyOnLoad(canvas.gameObject);

        // The row is pinned by its top-right corner; its pieces sit right to left inside it.
        var row = UIBuild.Rect("TopRow", canvas.transform, Vector2.Zero, new Vector2(640, 96));
        row.anchorMin = row.anchorMax = Anchors.TopRight;
        row.pivot = new Vector2(1, 1);
        row.anchoredPosition = MenuPlace;

        // Positions from the row's centre: the coins at its right end, the energy left of them.
        var coins = CoinPane.Build(row, new Vector2(170, 0));
        var energy = EnergyBar.Build(row, new Vector2(-150, 0));

        var strip = UIBuild.Fill("MissionProgress", canvas.transform);
        UI.Missions.MissionProgress.Build(strip);
        strip.SetAsFirstSibling();
        strip.gameObject.SetActive(false);

        var bar = canvas.gameObject.AddComponent<SharedBar>();
        bar.row = row;
        bar.loader = loader;
        bar.scaled = scaled;
        loader.Arrived += bar.Place;
        loader.coinCounter = coins.gameObject;
        loader.shopButton = coins.shopButton!.gameObject;
        loader.energyBar = energy.gameObject;
        loader.missionStrip = strip;
        return bar;
    }
}

/// <summary>
/// The coin counter: the balance with a coin beside it and the shop button at its end. The main
/// menu hands its text, coin and burst to the player data the first time it starts in a run; the
/// player data then counts every balance change on it.
/// </summary>
public sealed class CoinPane : Component
{
    private static CoinPane? _instance { get => HostSlot.Raw<CoinPane>(); set => HostSlot.SetRaw(value); }

    /// <summary>The running game's counter (found in the loaded scenes on first use).</summary>
    public static CoinPane? instance => HostSlot.GetOrFind<CoinPane>();

    public Text? coinText;
    public GameObject? coinIcon;
    /// <summary>The coin's little bounce when coins arrive.</summary>
    public Action? coinVFX;
    public Button? shopButton;

    protected override void Awake()
    {
        if (!SingletonCheck.IsLive(_instance, host)) _instance = this;
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    /// <summary>Hands the counter to the player data and shows the balance.</summary>
    public void HandTo(PlayerPersistentData data)
    {
        if (coinText == null) return;
        data.coinTxt = new TextCoinLabel(coinText);
        data.coinIcon = coinIcon;
        data.coinVFX = coinVFX;
        data.SetCoinTxt(data.Coin);
    }

    public static CoinPane Build(Transform parent, Vector2 center)
    {
        var size = new Vector2(300, 76);
        var pill = UIBuild.Box("CoinPane", parent, center, size, UiTheme.Palette.CoinPane, ImageShape.RoundedRect);
        pill.cornerRadius = size.Y / 2;
        var pane = pill.gameObject.AddComponent<CoinPane>();
        var coin = UIBuild.Box("CoinIcon", pill.transform, new Vector2(-size.X / 2 + 38, 0), new Vector2(56, 56), UiTheme.Palette.Yellow, ImageShape.Circle);
        UIBuild.Box("Mark", coin.transform, Vector2.Zero, new Vector2(26, 26), UiTheme.Palette.CoinMark, ImageShape.Circle);
        pane.coinIcon = coin.gameObject;
        pane.coinText = UIBuild.Label("CoinText", pill.transform, new Vector2(0, 0), new Vector2(150, 70), "0", UiTheme.FontSize.Body, UiTheme.Palette.Yellow, TextAlign.MiddleRight);
        var shop = UIBuild.Button("ShopButton", pill.transform, new Vector2(size.X / 2 - 36, 0), new Vector2(60, 60), SharedBar.ShopCaption, UiTheme.Palette.Green,
            () => GameSession.Running.Request<ICoinShop>().OpenCoinPanel());
        ((Image)shop.targetGraphic!).shape = ImageShape.Circle;
        shop.GetComponentInChildren<Text>()!.fontSize = 48;
        pane.shopButton = shop;
        var coinTransform = coin.transform;
        pane.coinVFX = () =>
        {
            coinTransform.KillTweens();
            coinTransform.localScale = new Vector3(1.3f, 1.3f, 1f);
            coinTransform.TweenScale(1f, 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
        };
        return pane;
    }
}

/// <summary>
/// The energy bar: the energy left and, while it is not full, a button for more (the energy
/// pop-up); "已满" when full. The refill over time belongs to the energy rules.
/// </summary>
public sealed class EnergyBar : Component
{
    public Text? energyTxt;
    public Text? energyTimeTxt;
    /// <summary>The plus button, shown while energy is not full.</summary>
    public GameObject? addEnergy;

    private int _shown = int.MinValue;

    protected override void Update() => SetEnergyTxt();

    /// <summary>Shows the stored energy (only when it changed).</summary>
    public void SetEnergyTxt()
    {
        var pd = PlayerPersistentData.instance;
        if (pd == null) return;
        int e = pd.Energy;
        if (e == _shown) return;
        _shown = e;
        if (energyTxt != null) energyTxt.text = e.ToString(CultureInfo.InvariantCulture);
        bool full = e >= PlayerPersistentData.MAX_ENERGY;
        addEnergy?.SetActive(!full);
        if (energyTimeTxt != null) energyTimeTxt.text = full ? SharedBar.EnergyFull : "";
    }

    /// <summary>The plus button: the energy pop-up while energy is not full.</summary>
    public void PressedEnergyBtn()
    {
        var pd = PlayerPersistentData.instance;
        if (pd != null && pd.Energy <= PlayerPersistentData.MAX_ENERGY - 1) GameSession.Running.Request<IEnergyShop>().OpenEnergyPopup();
    }

    public static EnergyBar Build(Transform parent, Vector2 center)
    {
        var size = new Vector2(280, 76);
        var pill = UIBuild.Box("EnergyBar", parent, center, size, UiTheme.Palette.CoinPane, ImageShape.RoundedRect);
        pill.cornerRadius = size.Y / 2;
        var bar = pill.gameObject.AddComponent<EnergyBar>();
        var icon = UIBuild.Box("EnergyIcon", pill.transform, new Vector2(-size.X / 2 + 38, 0), new Vector2(56, 56), UiTheme.Palette.Green, ImageShape.Circle);
        UIBuild.Label("Title", icon.transform, Vector2.Zero, new Vector2(56, 56), EnergyTitle[..1], UiTheme.FontSize.Tiny, Color.White);
        bar.energyTxt = UIBuild.Label("Energy", pill.transform, new Vector2(-40, 0), new Vector2(80, 70), "", UiTheme.FontSize.Body, Color.White);
        bar.energyTimeTxt = UIBuild.Label("Time", pill.transform, new Vector2(60, 0), new Vector2(110, 60), "", UiTheme.FontSize.Tiny, Color.White);
        var add = UIBuild.Button("AddEnergy", pill.transform, new Vector2(size.X / 2 - 36, 0), new Vector2(60, 60), SharedBar.ShopCaption, UiTheme.Palette.Green, bar.PressedEnergyBtn);
        ((Image)add.targetGraphic!).shape = ImageShape.Circle;
        add.GetComponentInChildren<Text>()!.fontSize = 48;
        bar.addEnergy = add.gameObject;
        return bar;
    }

    private const string EnergyTitle = SharedBar.EnergyTitle;
}
