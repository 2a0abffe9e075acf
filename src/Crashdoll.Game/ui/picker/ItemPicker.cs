using System.Collections;
using Crashdoll.Engine;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.UI.Shop;

namespace Crashdoll.Game.UI.Picker;

/// <summary>
/// The doll and vehicle picker of the play's set-up, which is also their shop: a pop-up listing every
/// catalog entry. Touching an owned entry puts it in the play and closes the pop-up; touching one
/// not owned asks to confirm the purchase when the balance covers it (bought, it is owned but not
/// put in the play until touched again), or says "金币不足" and opens the coin panel. Reward-only
/// entries say where they come from. Only while the play is ready to launch; the close button and
/// Escape close it.
/// </summary>
public sealed class ItemPicker : Component, Session.IPlayShop
{
    private Session.GameSession? _session;
    public const string NotEnoughCoins = "金币不足";

    public GameController? controller;
    public UIScene scene = null!;
    public Text title = null!, balance = null!;
    public RectTransform content = null!;
    public ScrollRect scroll = null!;
    public Image messageBox = null!;
    public Text messageLabel = null!;
    /// <summary>The HUD's "娃娃" / "载具" buttons: shown only while the play is ready to launch.</summary>
    public GameObject? buttonRow;
    /// <summary>The HUD's "娃娃" and "载具" buttons: the keyboard's focus goes back to the one that
    /// opened the list when it closes.</summary>
    public Button? dollsButton, vehiclesButton;
    /// <summary>The purchase confirmation of the play screen.</summary>
    public UI.Shop.PurchasePopUp_DataLoad? purchase;

    /// <summary>The cards on show, in order ("默认" first for vehicles).</summary>
    public readonly List<PickerCard> cards = new();
    public SHOP_TYPE shownType { get; private set; }
    /// <summary>Open, or opening: taps count. False from the moment it starts closing.</summary>
    public bool isOpen { get; private set; }
    /// <summary>The last message shown ("" when none yet).</summary>
    public string lastMessage { get; private set; } = "";

    private Coroutine? _messageRoutine;
    private Component? _pauseKey;
    private bool _ticket;
    private PlayerPersistentData? _coinSource;
    private Action<int>? _coinListener;

    private static PlayerPersistentData PD => PlayServices.Player;

    protected override void Awake()
    {
        scene ??= GetComponent<UIScene>()!;
        scene.closedEvent.AddListener(OnClosed);
        (_session = Session.GameSession.Of(H)).playStateChanged += OnStateChange;
    }

    protected override void Start()
    {
        // Not one of the screen list's screens: it hides itself as they do when the scene starts.
        if (!isOpen) scene.OnStart();
        var gc = controller ?? GameController.instance;
        buttonRow?.SetActive(gc != null && gc.currentState == GAMESTATE.PREGAME_READY);
    }

    protected override void OnDestroy()
    {
        { if (_session != null) _session.playStateChanged -= OnStateChange; }
        if (_coinSource != null && _coinListener != null) _coinSource.OnCoinChange.Unsubscribe(_coinListener);
        if (host != null) Session.GameSession.Of(host).Withdraw<Session.IPlayShop>(this);
    }

    /// <summary>The controller's shop hook: "DOLL" or "VEHICLE", with the vehicle ticket flag.</summary>
    public void Open(string type, bool isUsingTicket)
    {
        var gc = controller ?? GameController.instance;
        if (gc == null || !gc.Exists()) { H.Log.Warn("picker: no play to pick for"); return; }
        if (gc.currentState != GAMESTATE.PREGAME_READY) { H.Log.Info("picker: only before the launch (now " + gc.currentState + ")"); return; }
        SHOP_TYPE t;
        switch (type)
        {
            case nameof(SHOP_TYPE.DOLL): t = SHOP_TYPE.DOLL; title.text = "选择皮肤"; break;
            case nameof(SHOP_TYPE.VEHICLE): t = SHOP_TYPE.VEHICLE; title.text = "选择车辆"; break;
            default: H.Log.Warn("picker: nothing to pick for " + type); return;
        }
        controller = gc;
        shownType = t;
        _ticket = t == SHOP_TYPE.VEHICLE && isUsingTicket;
        Fill(t);
        ListenToCoins();
        HideMessage();
        isOpen = true;
        // Escape belongs to the picker while it is open: the pause key waits until it has closed.
        _pauseKey = gameObject.scene != null ? FindPauseKey() : null;
        if (_pauseKey != null) _pauseKey.enabled = false;
        scroll.StopMovement();
        content.anchoredPosition = System.Numerics.Vector2.Zero; // the first row at the top
        PopUpEvent.Instance.OnOpenClick(scene);
        // The keyboard's focus starts on the entry in use.
        var selected = cards.FirstOrDefault(c => c.gameObject.activeSelf && c.selected);
        foreach (var c in cards) c.button.focusFirst = c == selected;
        if (selected != null) H.EventSystem.PutFocus(selected.button);
    }

    public void Close()
    {
        if (!isOpen) return;
        isOpen = false;
        // A confirmation still asking about one of these cards goes with the list.
        if (purchase != null && purchase.isOpen && purchase.entry != null && cards.Contains(purchase.entry)) purchase.Close();
        PopUpEvent.Instance.OnExitClick(scene);
        FocusOpener();
    }

    // Back to the button that opened the list (again once the list has gone, should the focus
    // have wandered while it shrank away).
    private void FocusOpener()
    {
        var opener = shownType == SHOP_TYPE.DOLL ? dollsButton : vehiclesButton;
        if (opener.Exists()) H.EventSystem.PutFocus(opener);
    }

    private void OnClosed()
    {
        UI.Shop.ShopFlow.ShopHidden();
        FocusOpener();
        if (_pauseKey != null && _pauseKey.Exists()) _pauseKey.enabled = true;
        _pauseKey = null;
    }

    private static Component? FindPauseKey() => GameObject.FindObjectOfType<PauseKey>(true);

    private void OnStateChange(GAMESTATE s)
    {
        // The event is process-wide: only this scene's own controller counts.
        if (host != GameHost.Current || (controller != null && GameController.instance != controller)) return;
        if (buttonRow.Exists()) buttonRow!.SetActive(s == GAMESTATE.PREGAME_READY);
        if (isOpen && s != GAMESTATE.PREGAME_READY) Close();
    }

    protected override void Update()
    {
        // The shop's pop-ups over the list take Escape first.
        if (isOpen && !UI.Shop.ShopModals.Consumes(H) && H.Input.GetKeyDown(Key.Escape)) Close();
    }

    // The badges and the balance follow every change of the balance (a purchase, coins from the coin panel).
    private void ListenToCoins()
    {
        var pd = PlayerPersistentData.instance;
        if (pd == null || pd == _coinSource) return;
        _coinListener ??= _ => { if (isOpen) RefreshCards(); };
        _coinSource?.OnCoinChange.Unsubscribe(_coinListener);
        pd.OnCoinChange.Subscribe(_coinListener);
        _coinSource = pd;
    }

    // The balance counts to its new value as the coin counter at the top does, so a price paid
    // reads as coins leaving on both.
    private void ShowBalance(int coins) => CoinCountLabel.On(balance).Show(coins);

    // ----- the list -----

    private void Fill(SHOP_TYPE t)
    {
        CatalogConfig catalog = t == SHOP_TYPE.DOLL ? SkinConfig.Instance : VehicleConfig.Instance;
        if (catalog.Count == 0) catalog.Init(H);
        var entries = new List<(int id, string name, int price)>();
        if (t == SHOP_TYPE.VEHICLE) entries.Add((-1, "默认", 0));
        foreach (var e in catalog._data)
        {
            // Only entries whose template exists can be played.
            var item = new ItemId(t, e.ID);
            if (!H.Resources.Exists(item.TemplatePath)) { H.Log.Warn("picker: no template for " + item); continue; }
            entries.Add((e.ID, e.name, e.price));
        }
        while (cards.Count < entries.Count) cards.Add(PickerCard.Create(content, "Item " + cards.Count));
        for (int i = 0; i < cards.Count; i++)
        {
            bool used = i < entries.Count;
            cards[i].gameObject.SetActive(used);
            if (!used) continue;
            var (id, name, price) = entries[i];
            var card = cards[i];
            card.gameObject.name = "Item " + id;
            var item = new ItemId(t, id);
            var picture = item.IsNone ? null : ItemIcons.Get(item.TemplatePath);
            card.Show(id, name, price, t, picture, RewardOnlyItems.TextFor(item));
            card.button.onClick.RemoveAllListeners();
            card.button.onClick.AddListener(() => Choose(card));
        }
        RefreshCards();
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
    }

    private void RefreshCards()
    {
        var pd = PD;
        int coins = pd.Coin;
        ShowBalance(coins);
        int selectedId = shownType == SHOP_TYPE.DOLL ? controller?.lastDollID ?? 0 : controller?.lastVehicleID ?? -1;
        foreach (var c in cards)
        {
            if (!c.gameObject.activeSelf) continue;
            c.Refresh(pd.hasShopItem(c.item), c.id == selectedId, coins);
        }
    }

    /// <summary>A touch on a card (also what tests press).</summary>
    public void Choose(PickerCard card)
    {
        if (!isOpen || card == null) return;
        var gc = controller;
        if (gc == null || !gc.Exists() || gc.currentState != GAMESTATE.PREGAME_READY) { Close(); return; }
        var pd = PD;
        if (!pd.hasShopItem(card.item))
        {
            AudioManager.Instance.PlayAudioEffect(AudioManager.Instance.unlockItem);
            if (card.rewardText != null) { ShowMessage(card.rewardText); return; }
            if (pd.Coin < card.price)
            {
                ShowMessage(NotEnoughCoins);
                var shop = Session.GameSession.Of(H).Request<Session.ICoinShop>();
                if (shop is not Session.INullService) shop.OpenCoinPanel();
                return;
            }
            // Nothing is bought on one touch: the confirmation asks first.
            if (purchase != null) { purchase.IngameShopDialog(card, Bought); return; }
            var result = pd.TryBuy(card.item, card.price);
            if (result == BuyResult.Bought) Bought(card);
            else H.Log.Warn("picker: " + card.item + " cannot be bought (" + result + ")");
            return;
        }
        AudioManager.Instance.PlayAudioEffect(AudioManager.Instance.btn_Click);
        Apply(gc, card.t, card.id);
        RefreshCards();
        Close();
    }

    /// <summary>A purchase from the list went through: the entry shows as owned, waiting for a second
    /// touch to be put in the play; the strip says what it was and what it cost.</summary>
    private void Bought(PickerCard card)
    {
        H.Log.Info("picker: bought " + card.item + " for " + card.price);
        RefreshCards();
        ShowMessage(string.Format(System.Globalization.CultureInfo.InvariantCulture, UI.Shop.ShopTexts.Bought, card.itemName, card.price), true);
    }

    private void Apply(GameController gc, SHOP_TYPE t, int id)
    {
        if (t == SHOP_TYPE.DOLL)
        {
            gc.createDoll(id, false);
            // Kept for the next plays, after the menu and the next launch too.
            PD.chosenSkin = id;
            return;
        }
        // A vehicle taken on a ticket is checked again at the next retry.
        if (_ticket || PD.isUsingTicket) gc.isUsedDuringFree = true;
        gc.createVehicle(id);
    }

    // ----- the message strip -----

    public void ShowMessage(string text) => ShowMessage(text, false);

    /// <summary>A short line over the list: green for a purchase, red for what stood in the way.</summary>
    public void ShowMessage(string text, bool good)
    {
        lastMessage = text;
        messageLabel.text = text;
        messageBox.color = good ? UiTheme.Palette.Green : UiTheme.Palette.Red;
        messageBox.gameObject.SetActive(true);
        if (_messageRoutine != null) StopCoroutine(_messageRoutine);
        _messageRoutine = StartCoroutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        var t = messageBox.transform;
        t.KillTweens();
        t.localScale = new System.Numerics.Vector3(0.6f, 0.6f, 1f);
        t.TweenScale(1f, 0.2f).SetEase(Ease.OutBack).SetUpdate(true);
        yield return new WaitForSecondsRealtime(1.6f);
        HideMessage();
    }

    private void HideMessage()
    {
        if (_messageRoutine != null) { StopCoroutine(_messageRoutine); _messageRoutine = null; }
        messageBox.gameObject.SetActive(false);
    }
}
