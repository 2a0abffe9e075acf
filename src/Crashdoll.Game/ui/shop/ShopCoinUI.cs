using System.Globalization;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Services;
using Crashdoll.Game.Session;
using Crashdoll.Game.Startup;
using static Crashdoll.Game.UI.UiTheme;

namespace Crashdoll.Game.UI.Shop;

/// <summary>
/// The coin panel: one for the whole run, on a canvas of its own above the menu's and the play's
/// screens. It slides out from the right edge with its offers (energy for a video, the daily
/// energy, the coin offers and unlimited energy behind their video counts, no ads), shows the
/// balance, and carries the shop's banner that says what a purchase bought and cost. Every coin
/// purchase of the game asks <see cref="CheckEnoughCoin"/> first: a price the balance does not
/// cover opens the panel.
/// </summary>
public sealed class ShopCoinUI : Component
{
    public const int SortingOrder = 70;
    public static readonly Vector2 PanelSize = new(860, 1040);
    public const float SlideSeconds = 0.25f;
    /// <summary>Game seconds between interstitials while the game runs.</summary>
    public const float IntersSeconds = 40f;
    public const float BannerSeconds = 2.2f;
    /// <summary>Where the purchase banner sits (from the screen's centre) and its size: the top strip
    /// from x 500 to 1040 of the 1920 screen, clear of the play's score panel (to 480), the coin
    /// counter (from 1290) and this panel's left edge (1060) when it is out.</summary>
    public static readonly Vector2 BannerCenter = new(-190, 484), BannerSize = new(540, 84);

    private static ShopCoinUI? _instance { get => HostSlot.Raw<ShopCoinUI>(); set => HostSlot.SetRaw(value); }

    /// <summary>The running game's coin panel, or null before it is first needed.</summary>
    public static ShopCoinUI? instance => SingletonCheck.IsLive(_instance, GameHost.Current) ? _instance : null;

    /// <summary>The running game's coin panel, built on first use.</summary>
    public static ShopCoinUI Ensure() => instance ?? Build();

    public RectTransform panel = null!;
    /// <summary>The mask and the panel, shown together.</summary>
    public GameObject holder = null!;
    public Image mask = null!;
    public Text balance = null!;
    public readonly List<ShopPurchaseItem> offers = new();
    public readonly List<AddCoinButton> addCoinButtons = new();
    public Button closeButton = null!;
    /// <summary>The claim pop-up: what an offer gave.</summary>
    public GameObject claimPopUp = null!;
    public Text claimTitle = null!, claimAmount = null!;
    public Button claimOk = null!;
    /// <summary>The banner of purchases and refusals.</summary>
    public Image banner = null!;
    public Text bannerLabel = null!;

    public bool isOpen { get; private set; }
    /// <summary>The panel or its claim pop-up is on screen.</summary>
    public bool isUp => isOpen || claimPopUp.Exists() && claimPopUp.activeSelf;
    public float timer;
    public string? lastBanner { get; private set; }

    private Func<bool>? _tracked;
    private Action<int>? _coinListener;
    private PlayerPersistentData? _subscribed;
    private float _bannerLeft;

    private static PlayerPersistentData PD => PlayServices.Player;

    protected override void Awake()
    {
        if (SingletonCheck.IsLive(_instance, host) && _instance != this) { Destroy(gameObject); return; }
        _instance = this;
        _tracked = () => isOpen || claimPopUp.Exists() && claimPopUp.activeSelf;
        ShopModals.Track(H, _tracked);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        if (_tracked != null && host != null) ShopModals.Untrack(host, _tracked);
        if (_subscribed != null && _coinListener != null) _subscribed.OnCoinChange.Unsubscribe(_coinListener);
    }

    protected override void Start()
    {
        Subscribe();
        showCoin(PD.Coin);
    }

    // The balance label follows every change while the panel exists.
    private void Subscribe()
    {
        var pd = PlayerPersistentData.instance;
        if (pd == null || pd == _subscribed) return;
        if (_subscribed != null && _coinListener != null) _subscribed.OnCoinChange.Unsubscribe(_coinListener);
        _coinListener ??= showCoin;
        pd.OnCoinChange.Subscribe(_coinListener);
        _subscribed = pd;
    }

    private Scene? _scene;

    protected override void Update()
    {
        // A new scene (a play starting, the way back to the menu) starts with the panel put away.
        var scene = H.Scenes.activeScene;
        if (_scene != null && scene != _scene && isOpen) hideShop();
        _scene = scene;
        // Game time: a stopped game (a video, the pause) holds the timer.
        timer += Time.deltaTime;
        if (timer >= IntersSeconds)
        {
            timer = 0f;
            MineSDKManager.Instance.ShowInters();
        }
        if (_bannerLeft > 0f)
        {
            _bannerLeft -= Time.unscaledDeltaTime;
            if (_bannerLeft <= 0f) banner.gameObject.SetActive(false);
        }
        if ((isOpen || claimPopUp.activeSelf) && !VideoPlaying() && ShopModals.TakeEscape(H))
        {
            if (claimPopUp.activeSelf) CloseClaim();
            else hideShop();
        }
    }

    private static bool VideoPlaying() => VornSDKManager.Instance.backend is LocalAdBackend { activeVideo: not null };

    /// <summary>Whether the balance covers <paramref name="price"/>; when it does not, the panel opens.</summary>
    public bool CheckEnoughCoin(int price)
    {
        if (PD.Coin >= price) return true;
        showShop();
        return false;
    }

    private Selectable? _focusBefore;

    public void showShop()
    {
        // Where the keyboard's focus was (the "+" button, the card that was short of coins): it
        // goes back there when the panel closes.
        if (!isOpen) _focusBefore = H.EventSystem.focused;
        Subscribe();
        showCoin(PD.Coin);
        RefreshOffers();
        gameObject.SetActive(true);
        holder.SetActive(true);
        isOpen = true;
        panel.KillTweens();
        panel.TweenAnchorPosX(0f, SlideSeconds).SetEase(Ease.OutCubic).SetUpdate(true);
        mask.KillTweens();
        mask.color = Palette.Clear;
        Tween.To(mask, () => mask.color.A, a => mask.color = mask.color with { A = a }, 0.55f, SlideSeconds).SetUpdate(true);
        var shop = CoinPane.instance?.shopButton;
        if (shop != null) shop.interactable = false;
    }

    public void hideShop()
    {
        if (!isOpen) return;
        isOpen = false;
        panel.KillTweens();
        panel.TweenAnchorPosX(PanelSize.X + 40f, SlideSeconds).SetEase(Ease.InCubic).SetUpdate(true)
            .OnComplete(() => { if (!isOpen && holder.Exists()) holder.SetActive(false); });
        var shop = CoinPane.instance?.shopButton;
        if (shop != null) shop.interactable = true;
        var back = _focusBefore;
        _focusBefore = null;
        if (back.Exists() && back!.gameObject.activeInHierarchy) H.EventSystem.PutFocus(back);
    }

    /// <summary>Restoring purchases: nothing is ever paid for, so there is nothing to restore.</summary>
    public void RestorePurchase() { }

    public void showCoin(int amount)
    {
        if (balance.Exists()) CoinCountLabel.On(balance).Show(amount);
    }

    /// <summary>Brings every offer up to date with the stored counts.</summary>
    public void RefreshOffers()
    {
        foreach (var b in addCoinButtons) b.InitUi();
        foreach (var o in offers) o.Refresh();
    }

    // ---- the banner and the claim pop-up ----

    /// <summary>Shows a short line at the top of the screen, clear of the lists and the play's buttons.</summary>
    public void ShowBanner(string text, bool good)
    {
        lastBanner = text;
        bannerLabel.text = text;
        banner.color = good ? Palette.Green : Palette.Red;
        banner.gameObject.SetActive(true);
        _bannerLeft = BannerSeconds;
        var t = banner.transform;
        t.KillTweens();
        t.localScale = new Vector3(0.7f, 0.7f, 1f);
        t.TweenScale(1f, 0.2f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    /// <summary>The banner of the running game (its coin panel built on first use).</summary>
    public static void Banner(string text, bool good) => Ensure().ShowBanner(text, good);

    /// <summary>A price of the shop's own screens is more than the balance: the banner says so and
    /// the coin panel opens.</summary>
    public static void ShortOfCoins()
    {
        var ui = Ensure();
        ui.ShowBanner(ShopTexts.NotEnoughCoins, false);
        ui.showShop();
        ui.banner.transform.SetAsLastSibling();
    }

    public void ShowClaim(string title, string amount)
    {
        claimTitle.text = title;
        claimAmount.text = amount;
        gameObject.SetActive(true);
        claimPopUp.SetActive(true);
        claimPopUp.transform.SetAsLastSibling();
        banner.transform.SetAsLastSibling();
        var t = claimPopUp.transform.GetChild(0);
        t.KillTweens();
        t.localScale = new Vector3(0.3f, 0.3f, 1f);
        t.TweenScale(1f, 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    public void CloseClaim() => claimPopUp.SetActive(false);

    // ---- claims ----

    /// <summary>A touch on an offer (its claim button). A counted offer pays only while its
    /// videos are reached; the daily energy once a day; unlimited energy and no-ads once.</summary>
    public void Claim(ShopPurchaseItem offer)
    {
        var pd = PD;
        if (!offer.claimable) { H.Log.Warn($"coin panel: {offer.kind} {offer.value} is not open to claim"); offer.Refresh(); return; }
        if (offer.kind == eTypeIAP.Energy && offer.value == VideoEnergyValue)
        {
            MineSDKManager.Instance.ShowReward(() =>
            {
                int gained = AddEnergy(pd, CoinOffers.VideoEnergy);
                CountVideo(pd);
                Achievements().Update(CoinOffers.PurchaseAchievementId, 1);
                AfterClaim(ShopTexts.ClaimTitle, string.Format(CultureInfo.InvariantCulture, ShopTexts.AmountEnergy, gained));
            });
            return;
        }
        AudioManager.Instance.PlayAudioEffect(AudioManager.Instance.getReward);
        string amount;
        using (var grant = pd.BeginBatch())
        {
            switch (offer.kind)
            {
                case eTypeIAP.RemoveAds:
                    pd.CanShowAd = 0;
                    pd.UnlockCozyPack(CoinOffers.NoAdsPack);
                    amount = ShopTexts.OfferRemoveAds;
                    break;
                case eTypeIAP.Energy when offer.value == CoinOffers.UnlimitedEnergy:
                    pd.infiniteEnetrgy = 1;
                    amount = ShopTexts.OfferEnergyUnlimited;
                    break;
                case eTypeIAP.Energy:
                    int gained = AddEnergy(pd, CoinOffers.DailyEnergy);
                    pd.lastCollectionEnergyTime = CoinOffers.Day(H.Dates.Now);
                    amount = string.Format(CultureInfo.InvariantCulture, ShopTexts.AmountEnergy, gained);
                    break;
                default:
                    CoinOffers.AddCoinNum(pd, offer.value);
                    pd.AddCoin(offer.value);
                    if (pd.MissionProgressType == CoinOffers.EarnCoinMission) pd.MissionProgressAmount += offer.value;
                    amount = string.Format(CultureInfo.InvariantCulture, ShopTexts.AmountCoins, offer.value);
                    break;
            }
            Achievements().Update(CoinOffers.PurchaseAchievementId, 1);
            if (!grant.Commit()) { H.Log.Error("coin panel: the claim was not kept"); RefreshOffers(); return; }
        }
        AfterClaim(ShopTexts.ClaimTitle, amount);
    }

    private const int VideoEnergyValue = CoinOffers.VideoEnergy;

    // Energy stops at its cap: the claim says what it really added.
    private static int AddEnergy(PlayerPersistentData pd, int amount)
    {
        int before = pd.Energy;
        pd.Energy = before + amount;
        return Math.Max(0, pd.Energy - before);
    }

    private void AfterClaim(string title, string amount)
    {
        RefreshOffers();
        ShopNotices.RefreshAll(H);
        ShowClaim(title, amount);
    }

    /// <summary>A touch on a video-progress button: one rewarded video, then every button refreshes.</summary>
    public void WatchFor(AddCoinButton button)
    {
        MineSDKManager.Instance.ShowReward(() => CountVideo(PD));
        // The grant runs at once for a video of no length; otherwise the refresh follows the video.
        StartCoroutine(RefreshAfterVideo());
    }

    private System.Collections.IEnumerator RefreshAfterVideo()
    {
        yield return null;
        while (VideoPlaying()) yield return null;
        RefreshOffers();
    }

    // A watched video counts for the watch-videos mission and achievement, as every other video does.
    private void CountVideo(PlayerPersistentData pd)
    {
        if (pd.MissionProgressType == CoinOffers.WatchAdsMission) pd.MissionProgressAmount += 1;
        Achievements().Update(CoinOffers.VideoAchievementId, 1);
        RefreshOffers();
    }

    private IAchievements Achievements() => GameSession.Of(H).Request<IAchievements>();

    // ---- building ----

    public static ShopCoinUI Build()
    {
        var canvas = UIBuild.Canvas("CoinShop", SortingOrder);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var root = canvas.transform;
        var ui = canvas.gameObject.AddComponent<ShopCoinUI>();

        // The dark mask takes the touches meant for what lies under the panel; a touch on it closes.
        // The panel is its sibling, so a touch on the panel itself never reaches the mask.
        var holder = UIBuild.Fill("CoinPanel", root);
        ui.holder = holder.gameObject;
        var mask = UIBuild.Fill("Mask", holder).gameObject.AddComponent<Image>();
        mask.color = Palette.Clear;
        var maskButton = mask.gameObject.AddComponent<Button>();
        maskButton.transition = Transition.None;
        maskButton.navigable = false;
        maskButton.onClick.AddListener(ui.hideShop);
        ui.mask = mask;

        // The slide-out panel, pinned to the right edge; closed, it waits beyond it.
        var panelImg = UIBuild.Box("Panel", holder, Vector2.Zero, PanelSize, Palette.Panel, ImageShape.RoundedRect);
        panelImg.cornerRadius = Shape.PanelRadius;
        var panel = panelImg.rectTransform;
        panel.anchorMin = panel.anchorMax = new Vector2(1f, 0.5f);
        panel.pivot = new Vector2(1f, 0.5f);
        panel.anchoredPosition = new Vector2(PanelSize.X + 40f, 0);
        ui.panel = panel;
        float top = PanelSize.Y / 2;
        UIBuild.Label("Title", panel, new Vector2(90, top - 60), new Vector2(360, 80), ShopTexts.CoinShopTitle, FontSize.PanelTitle, Color.White);
        ui.balance = UIBuild.CoinBalance(panel, new Vector2(-PanelSize.X / 2 + 165, top - 60), new Vector2(270, 70), 50, 26, 38);
        ui.closeButton = UIBuild.CloseButton(panel, new Vector2(PanelSize.X / 2 - 70, top - 60), new Vector2(84, 84), 62, ui.hideShop);

        var rows = new List<(eTypeIAP kind, int value, string title, string hint)>
        {
            (eTypeIAP.Energy, CoinOffers.VideoEnergy, ShopTexts.OfferEnergyVideo, ShopTexts.OfferHintVideo),
            (eTypeIAP.Energy, CoinOffers.DailyEnergy, ShopTexts.OfferEnergyDaily, ShopTexts.OfferHintDaily),
        };
        foreach (var v in CoinOffers.CoinValues)
            rows.Add((eTypeIAP.Coin, v, string.Format(CultureInfo.InvariantCulture, ShopTexts.OfferCoins, v), ShopTexts.OfferHintCount));
        rows.Add((eTypeIAP.Energy, CoinOffers.UnlimitedEnergy, ShopTexts.OfferEnergyUnlimited, ShopTexts.OfferHintCount));
        rows.Add((eTypeIAP.RemoveAds, 0, ShopTexts.OfferRemoveAds, ShopTexts.OfferHintNoAds));

        const float rowH = 104f, gap = 8f;
        float y = top - 150 - rowH / 2;
        foreach (var (kind, value, title, hint) in rows)
        {
            ui.offers.Add(ShopPurchaseItem.Build(ui, panel, new Vector2(0, y), new Vector2(PanelSize.X - 60, rowH), kind, value, title, hint));
            y -= rowH + gap;
        }

        holder.gameObject.SetActive(false);

        // The claim pop-up over the panel.
        var claim = UIBuild.Fill("ClaimPopUp", root);
        claim.gameObject.AddComponent<Image>().color = Palette.Mask;
        var claimPanel = UIBuild.Box("Panel", claim, Vector2.Zero, new Vector2(700, 440), Palette.Panel, ImageShape.RoundedRect);
        claimPanel.cornerRadius = Shape.PanelRadius;
        ui.claimTitle = UIBuild.Label("Title", claimPanel.transform, new Vector2(0, 130), new Vector2(640, 90), "", FontSize.PanelTitle, Color.White);
        ui.claimAmount = UIBuild.Label("Amount", claimPanel.transform, new Vector2(0, 20), new Vector2(640, 90), "", 60, Palette.Yellow);
        ui.claimOk = UIBuild.Button("Ok", claimPanel.transform, new Vector2(0, -130), new Vector2(320, 100), ShopTexts.ClaimOk, Palette.Green, ui.CloseClaim);
        ui.claimOk.focusFirst = true;
        ui.claimPopUp = claim.gameObject;
        claim.gameObject.SetActive(false);

        // The banner: in the top strip, between the play's score panel and the coin counter (and
        // left of this panel when it is out), above the lists' top edges, never taking touches.
        var banner = UIBuild.Box("Banner", root, BannerCenter, BannerSize, Palette.Green, ImageShape.RoundedRect);
        banner.cornerRadius = 42f;
        banner.raycastTarget = false;
        var label = UIBuild.Label("Text", banner.transform, Vector2.Zero, BannerSize - new Vector2(24, 4), "", FontSize.Small, Color.White);
        label.raycastTarget = false;
        // A longer line (a long name, the English) shrinks to fit rather than spilling out.
        label.bestFit = true;
        label.minFontSize = 20f;
        label.maxFontSize = FontSize.Small;
        banner.gameObject.SetActive(false);
        ui.banner = banner;
        ui.bannerLabel = label;
        return ui;
    }
}

/// <summary>The coin shop request: the coin panel of the running game.</summary>
public sealed class CoinShop(GameHost host) : ICoinShop
{
    /// <summary>Registers the answer with a game's session.</summary>
    public static CoinShop Answer(GameHost host)
    {
        var answer = new CoinShop(host);
        GameSession.Of(host).Answer<ICoinShop>(answer);
        return answer;
    }

    public void OpenCoinPanel()
    {
        var previous = GameHost.Current;
        GameHost.Current = host;
        try { ShopCoinUI.Ensure().showShop(); }
        finally { GameHost.Current = previous; }
    }
}
