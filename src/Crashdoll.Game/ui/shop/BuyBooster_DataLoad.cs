using System.Globalization;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Services;
using Crashdoll.Game.Session;
using Crashdoll.Game.Startup;
using Crashdoll.Game.UI.Picker;
using static Crashdoll.Game.UI.UiTheme;

namespace Crashdoll.Game.UI.Shop;

/// <summary>
/// The kit booster: opened by a kit cell with none left, it sells <see cref="BuyAmount"/> uses of
/// that kit for coins (the price green when the balance covers it, grey when not) or one use for a
/// rewarded video. It answers the game's kit shop request while the play screen lives.
/// </summary>
public sealed class BuyBooster_DataLoad : Component, IKitShop
{
    /// <summary>Uses the buy button sells; the price label shows what they cost.</summary>
    public const int BuyAmount = 3;
    public static readonly Vector2 PanelSize = new(820, 660);

    public Text title = null!, description = null!, priceLabel = null!, stockLabel = null!;
    public Image priceBadge = null!, iconImage = null!;
    public Button buyButton = null!, freeButton = null!, closeButton = null!;
    public RectTransform panel = null!;

    /// <summary>The kit cell the booster is open for.</summary>
    public KitItem? item { get; private set; }
    public bool isOpen => gameObject.activeSelf;

    private GameSession? _session;
    private Func<bool>? _tracked;
    private PlayerPersistentData? _subscribed;
    private Action<int>? _listener;

    protected override void Awake()
    {
        _session = GameSession.Of(H);
        _session.Answer<IKitShop>(this);
        _session.playStateChanged += OnStateChange;
        _tracked = () => isOpen;
        ShopModals.Track(H, _tracked);
    }

    protected override void OnDestroy()
    {
        if (_session != null) { _session.Withdraw<IKitShop>(this); _session.playStateChanged -= OnStateChange; }
        if (_tracked != null && host != null) ShopModals.Untrack(host, _tracked);
        if (_subscribed != null && _listener != null) _subscribed.OnCoinChange.Unsubscribe(_listener);
    }

    // Hidden once awake (awake, it answers for the play and counts among the shop's pop-ups).
    protected override void Start() { if (item == null) gameObject.SetActive(false); }

    protected override void Update()
    {
        if (ShopCoinUI.instance is { isOpen: true }) return;
        if (VornSDKManager.Instance.backend is LocalAdBackend { activeVideo: not null }) return;
        if (ShopModals.TakeEscape(H)) Free_Close();
    }

    // Kits are bought before the launch: once the play moves on, the booster goes.
    private void OnStateChange(GAMESTATE s)
    {
        if (host != GameHost.Current || isDestroyed) return;
        if (isOpen && s != GAMESTATE.PREGAME_READY) Free_Close();
    }

    public void OpenBuyPopup(KitItem kit) => Load(kit);

    /// <summary>Fills the pop-up for a kit cell and opens it.</summary>
    public void Load(KitItem kit)
    {
        item = kit;
        title.text = kit.itemName;
        description.text = kit.itemDescription;
        var sprite = kit.iconSprite;
        iconImage.sprite = sprite;
        iconImage.color = sprite != null ? Color.White : kit.icon?.color ?? Palette.Gray;
        iconImage.shape = sprite != null ? ImageShape.Rect : ImageShape.RoundedRect;
        ShowPrice(PlayServices.Player.Coin);
        if (_subscribed == null && PlayerPersistentData.instance is { } pd)
        {
            _listener = ShowPrice;
            pd.OnCoinChange.Subscribe(_listener);
            _subscribed = pd;
        }
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
        panel.KillTweens();
        panel.localScale = new Vector3(0.3f, 0.3f, 1f);
        panel.TweenScale(1f, 0.2f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    /// <summary>What <paramref name="amount"/> uses cost: the price per use times the amount, to the
    /// nearest whole coin (halves to the even one).</summary>
    public static int Cost(KitItem kit, int amount) => (int)Math.Round(kit.price * amount, MidpointRounding.ToEven);

    private void ShowPrice(int coins)
    {
        var kit = item;
        if (kit == null || !priceLabel.Exists()) return;
        int cost = Cost(kit, BuyAmount);
        priceLabel.text = ((int)(kit.price * BuyAmount)).ToString(CultureInfo.InvariantCulture);
        priceBadge.color = cost <= coins ? PickerCard.originalColor : PickerCard.Gray;
        stockLabel.text = string.Format(CultureInfo.InvariantCulture, ShopTexts.BoosterStock, PlayServices.Player.KitAmount(kit.itemString));
    }

    /// <summary>The buy button: <paramref name="amount"/> uses for coins, in one transaction; too few
    /// coins buys nothing, says so and opens the coin panel (the booster stays for when they come).</summary>
    public void Buy(int amount)
    {
        var kit = item;
        if (kit == null || !kit.Exists()) { Free_Close(); return; }
        int cost = Cost(kit, amount);
        if (PlayServices.Player.Coin < cost)
        {
            ShopCoinUI.ShortOfCoins();
            return;
        }
        if (!kit.Buy(amount, false)) { ShopCoinUI.ShortOfCoins(); return; }
        AudioManager.Instance.PlayAudioEffect(AudioManager.Instance.unlockItem);
        H.Log.Info($"shop: bought {amount} x {kit.itemString} for {cost}");
        ShopCoinUI.Banner(string.Format(CultureInfo.InvariantCulture, ShopTexts.BoughtKit, kit.itemName, amount, cost), true);
        Free_Close();
    }

    /// <summary>The video button: one use for a rewarded video, granted with the video's count.</summary>
    public void Free()
    {
        var kit = item;
        if (kit == null || !kit.Exists()) { Free_Close(); return; }
        MineSDKManager.Instance.ShowReward(() =>
        {
            if (!kit.Exists() || !kit.Buy(1, true)) return;
            var pd = PlayServices.Player;
            if (pd.MissionProgressType == CoinOffers.WatchAdsMission) pd.MissionProgressAmount += 1;
            GameSession.Of(H).Request<IAchievements>().Update(CoinOffers.VideoAchievementId, 1);
            ShopCoinUI.Banner(string.Format(CultureInfo.InvariantCulture, ShopTexts.GotKit, kit.itemName, 1), true);
            Free_Close();
        });
    }

    /// <summary>Closes the pop-up.</summary>
    public void Free_Close()
    {
        var cell = item;
        item = null;
        gameObject.SetActive(false);
        // The keyboard's focus goes back to the kit cell the booster was opened for.
        if (cell.Exists() && cell!.GetComponent<Button>() is { } b && b.gameObject.activeInHierarchy) H.EventSystem.PutFocus(b);
    }

    /// <summary>Builds the booster (hidden) under <paramref name="root"/>.</summary>
    public static BuyBooster_DataLoad Build(Transform root)
    {
        var rt = UIBuild.Fill("BuyBooster", root);
        rt.gameObject.AddComponent<Image>().color = Palette.Mask; // takes the touches meant for the play under it
        var box = UIBuild.Box("Panel", rt, Vector2.Zero, PanelSize, Palette.Panel, ImageShape.RoundedRect);
        box.cornerRadius = Shape.PanelRadius;
        var panel = box.rectTransform;
        var b = rt.gameObject.AddComponent<BuyBooster_DataLoad>();
        b.panel = panel;
        float top = PanelSize.Y / 2;
        b.title = UIBuild.Label("Title", panel, new Vector2(0, top - 60), new Vector2(600, 80), "", FontSize.PanelTitle, Color.White);
        b.closeButton = UIBuild.CloseButton(panel, new Vector2(PanelSize.X / 2 - 70, top - 60), new Vector2(84, 84), 62, b.Free_Close);
        var stage = UIBuild.Box("Stage", panel, new Vector2(-220, 60), new Vector2(260, 220), Palette.Sky, ImageShape.RoundedRect);
        stage.cornerRadius = 20f;
        stage.raycastTarget = false;
        b.iconImage = UIBuild.Box("Icon", stage.transform, Vector2.Zero, new Vector2(230, 190), Color.White);
        b.iconImage.preserveAspect = true;
        b.iconImage.raycastTarget = false;
        b.description = UIBuild.Label("Description", panel, new Vector2(140, 100), new Vector2(420, 140), "", FontSize.Small, Color.White, TextAlign.MiddleLeft);
        b.stockLabel = UIBuild.Label("Stock", panel, new Vector2(140, 0), new Vector2(420, 50), "", FontSize.Tiny, Color.FromBytes(200, 208, 220), TextAlign.MiddleLeft);

        b.buyButton = UIBuild.Button("Buy", panel, new Vector2(-190, -200), new Vector2(340, 170), "", Palette.Green, () => b.Buy(BuyAmount));
        var caption = b.buyButton.GetComponentInChildren<Text>()!;
        caption.text = string.Format(CultureInfo.InvariantCulture, ShopTexts.BoosterBuy, BuyAmount);
        caption.fontSize = FontSize.Body;
        caption.rectTransform.anchoredPosition = new Vector2(0, 38);
        caption.rectTransform.sizeDelta = new Vector2(320, 60);
        b.priceBadge = UIBuild.Box("Price", b.buyButton.transform, new Vector2(0, -36), new Vector2(260, 64), PickerCard.originalColor, ImageShape.RoundedRect);
        b.priceBadge.cornerRadius = 32f;
        b.priceBadge.raycastTarget = false;
        var coin = UIBuild.Box("Coin", b.priceBadge.transform, new Vector2(-92, 0), new Vector2(44, 44), Palette.Yellow, ImageShape.Circle);
        coin.raycastTarget = false;
        UIBuild.Box("Mark", coin.transform, Vector2.Zero, new Vector2(22, 22), Palette.CoinMark, ImageShape.Circle).raycastTarget = false;
        b.priceLabel = UIBuild.Label("Text", b.priceBadge.transform, new Vector2(20, 0), new Vector2(200, 60), "", FontSize.Body, Color.White);
        b.priceLabel.raycastTarget = false;
        // The buy button's own colour stays; the badge inside it shows whether the balance covers it.
        b.buyButton.targetGraphic!.color = Palette.Blue;

        b.freeButton = UIBuild.Button("Free", panel, new Vector2(190, -200), new Vector2(340, 170), ShopTexts.BoosterVideo, Palette.Orange, b.Free);
        b.freeButton.GetComponentInChildren<Text>()!.fontSize = FontSize.Body;
        b.buyButton.focusFirst = true;
        return b;
    }
}
