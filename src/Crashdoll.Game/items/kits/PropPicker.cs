using System.Globalization;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Services;
using Crashdoll.Game.Startup;
using Crashdoll.Game.UI.Picker;

namespace Crashdoll.Game.Items;

/// <summary>
/// The prop list of one prop place: a card per catalog prop (its picture, name and price badge,
/// as the doll and vehicle picker shows them), a first card "默认" that leaves the place empty and a close
/// button. Picking a card places that prop and closes the list. It sits left of the power bar so
/// that the ready button stays free, and it closes by itself when prop placing ends.
/// </summary>
public sealed class PropPicker : Component
{
    private Session.GameSession? _session;
    public static readonly Vector2 PanelSize = new(1200, 560);
    /// <summary>Centre of the panel relative to the canvas centre: clear of the power bar and its ready button on the right.</summary>
    public static readonly Vector2 PanelCenter = new(-10, 30);
    public const float CardScale = 0.6f;
    private const int Columns = 5;

    private static readonly Color Panel = Color.FromBytes(52, 64, 86);
    private static readonly Color Ink = Color.FromBytes(40, 52, 70);
    private static readonly Color Red = Color.FromBytes(225, 80, 70);
    private static readonly Color Yellow = Color.FromBytes(255, 196, 40);

    public PropPlacer? target;
    public readonly List<Button> rows = new();
    /// <summary>The catalog ids, card by card (-1: empty the place).</summary>
    public readonly List<int> rowIds = new();
    public readonly List<PickerCard> cards = new();
    public Button? closeButton;
    public Text? balanceLabel;
    /// <summary>The dimmed backdrop the list stands on; it goes with the list.</summary>
    public GameObject? shade;

    /// <summary>Opens a list for a place under a canvas (the first canvas of the scene when none is given).</summary>
    public static PropPicker? Open(PropPlacer place, RectTransform? canvas = null)
    {
        canvas ??= GameObject.FindObjectOfType<Canvas>()?.transform as RectTransform;
        if (canvas == null) { place.host?.Log.Warn("PropPicker: no canvas to show the prop list on"); return null; }
        foreach (var old in GameObject.FindObjectsOfType<PropPicker>(true)) if (old.Exists()) GameObject.Destroy(old.shade.Exists() ? old.shade! : old.gameObject);

        var catalog = PropConfig.Instance;
        if (catalog.Count == 0) catalog.Init();
        var entries = catalog._data.OrderBy(e => e.ID).Select(e => (id: e.ID, name: e.name, price: e.price)).ToList();
        // The default entry, first as in the other lists: choosing it leaves the place empty.
        entries.Insert(0, (-1, "默认", 0));

        // The play behind is dimmed as under the doll and vehicle lists; a tap beside the list closes it.
        var shade = UIBuild.Fill("PropPickerShade", canvas);
        var shadeImage = shade.gameObject.AddComponent<Image>();
        shadeImage.color = UI.UiTheme.Palette.Mask;
        var shadeButton = shade.gameObject.AddComponent<Button>();
        shadeButton.transition = Transition.None;
        var panelImg = UIBuild.Box("PropPicker", shade, PanelCenter, PanelSize, Panel, ImageShape.RoundedRect);
        panelImg.cornerRadius = 36f;
        var rt = panelImg.rectTransform;
        var picker = panelImg.gameObject.AddComponent<PropPicker>();
        picker.target = place;
        picker.shade = shade.gameObject;
        shadeButton.onClick.AddListener(picker.Close);

        float top = PanelSize.Y / 2;
        UIBuild.Label("Title", rt, new Vector2(0, top - 55), new Vector2(600, 80), "选择道具", 50, Color.White);
        var pd = PlayerPersistentData.instance;
        if (pd != null)
        {
            var coins = UIBuild.Box("Balance", rt, new Vector2(-PanelSize.X / 2 + 170, top - 55), new Vector2(260, 66), Ink, ImageShape.RoundedRect);
            coins.cornerRadius = 33f;
            var coin = UIBuild.Box("Coin", coins.transform, new Vector2(-95, 0), new Vector2(46, 46), Yellow, ImageShape.Circle);
            UIBuild.Box("Mark", coin.transform, Vector2.Zero, new Vector2(26, 26), Color.FromBytes(230, 150, 20), ImageShape.Circle);
            picker.balanceLabel = UIBuild.Label("Amount", coins.transform, new Vector2(25, 0), new Vector2(180, 60), pd.Coin.ToString(CultureInfo.InvariantCulture), 36, Yellow, TextAlign.MiddleRight);
            UI.Shop.CoinCountLabel.On(picker.balanceLabel).Show(pd.Coin);
        }
        var close = UIBuild.Button("CloseButton", rt, new Vector2(PanelSize.X / 2 - 65, top - 55), new Vector2(80, 80), "×", Red, picker.Close);
        ((Image)close.targetGraphic!).shape = ImageShape.Circle;
        close.GetComponentInChildren<Text>()!.fontSize = 60;
        picker.closeButton = close;

        float cellW = PickerCard.CardWidth * CardScale + 22f, cellH = PickerCard.CardHeight * CardScale + 20f;
        float firstRowY = top - 110 - cellH / 2;
        int balance = pd?.Coin ?? 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var (id, name, price) = entries[i];
            var card = PickerCard.Create(rt, id < 0 ? "Empty" : "Prop " + id);
            int col = i % Columns, row = i / Columns;
            card.frame.rectTransform.anchoredPosition = new Vector2((col - (Columns - 1) / 2f) * cellW, firstRowY - row * cellH);
            card.transform.localScale = new Vector3(CardScale, CardScale, 1f);
            var item = ItemId.Prop(id);
            var picture = item.IsNone ? null : ItemIcons.Get(item.TemplatePath);
            card.Show(id, name, price, SHOP_TYPE.PROP, picture, RewardOnlyItems.TextFor(item));
            bool owned = pd?.hasShopItem(item) ?? item.IsNone;
            card.Refresh(owned, id == place.placedId, balance);
            card.button.onClick.AddListener(() => picker.Pick(id));
            picker.cards.Add(card);
            picker.rows.Add(card.button);
            picker.rowIds.Add(id);
        }

        // The keyboard's focus starts on what the place holds ("默认" when empty).
        var held = picker.cards.FirstOrDefault(c => c.selected) ?? picker.cards.FirstOrDefault();
        foreach (var c in picker.cards) c.button.focusFirst = c == held;
        if (held != null) (place.host ?? GameHost.Current)?.EventSystem.PutFocus(held.button);

        // A short pop so that the list reads as opening over the map.
        rt.localScale = new Vector3(0.85f, 0.85f, 1f);
        rt.TweenScale(1f, 0.18f).SetEase(Ease.OutBack).SetUpdate(true);
        return picker;
    }

    private Func<bool>? _tracked;

    protected override void Awake()
    {
        (_session = Session.GameSession.Of(H)).playStateChanged += OnStateChange;
        // While the list is up, Escape is its own: it closes the list and does not pause the play.
        _tracked = () => !isDestroyed && gameObject.activeInHierarchy;
        UI.Shop.ShopModals.Track(H, _tracked);
    }

    protected override void OnDestroy()
    {
        if (_session != null) _session.playStateChanged -= OnStateChange;
        if (_tracked != null && host != null) UI.Shop.ShopModals.Untrack(host, _tracked);
    }

    protected override void Update()
    {
        // One step back at a time: the confirmation or the coin panel over the list closes first.
        if (UI.Shop.ShopCoinUI.instance is { isUp: true } || Confirmation() is { isOpen: true }) return;
        if (UI.Shop.ShopModals.TakeEscape(H)) Close();
    }

    private UI.Shop.PurchasePopUp_DataLoad? Confirmation()
    {
        var confirm = GameObject.FindObjectOfType<UI.Shop.PurchasePopUp_DataLoad>(true);
        return confirm != null && confirm.host == host ? confirm : null;
    }

    // Leaving prop placing (the ready button, a pause, the launch) takes the list away with the
    // places: a pick made after that would put a prop into a hidden place.
    private void OnStateChange(GAMESTATE s)
    {
        if (host != GameHost.Current || isDestroyed) return;
        if (s != GAMESTATE.PREGAME_PROPS) Close();
    }

    /// <summary>Places the prop of that id in the target place (-1 empties it) and closes. A prop not
    /// owned yet is bought first, after the purchase confirmation; bought, it waits for a second
    /// touch to be placed.</summary>
    public void Pick(int id)
    {
        if (isDestroyed) return;
        var pd = PlayerPersistentData.instance;
        int at = rowIds.IndexOf(id);
        var card = at >= 0 && at < cards.Count ? cards[at] : null;
        if (id >= 0 && pd != null && card != null && !pd.hasShopItem(card.item))
        {
            AudioManager.Instance.PlayAudioEffect(AudioManager.Instance.unlockItem);
            if (card.rewardText != null) { UI.Shop.ShopCoinUI.Banner(card.rewardText, false); return; }
            if (pd.Coin < card.price)
            {
                UI.Shop.ShopCoinUI.ShortOfCoins();
                return;
            }
            var confirm = GameObject.FindObjectOfType<UI.Shop.PurchasePopUp_DataLoad>(true);
            if (confirm != null && confirm.host == host) { confirm.IngameShopDialog(card, Bought); return; }
            var result = pd.TryBuy(card.item, card.price);
            if (result == BuyResult.Bought) Bought(card);
            else H.Log.Warn("PropPicker: " + card.item + " cannot be bought (" + result + ")");
            return;
        }
        if (target != null && target.Exists())
        {
            if (id < 0) target.RemoveProp();
            else target.Place(id);
        }
        Close();
    }

    // Bought: the card shows as owned; the banner says what it was and what it cost.
    private void Bought(PickerCard card)
    {
        if (isDestroyed) return;
        var pd = PlayerPersistentData.instance;
        int balance = pd?.Coin ?? 0;
        foreach (var c in cards) c.Refresh(pd?.hasShopItem(c.item) ?? c.item.IsNone, c.id == (target?.placedId ?? -1), balance);
        if (balanceLabel != null) UI.Shop.CoinCountLabel.On(balanceLabel).Show(balance);
        UI.Shop.ShopCoinUI.Banner(string.Format(CultureInfo.InvariantCulture, UI.Shop.ShopTexts.Bought, card.itemName, card.price), true);
    }

    public void Close()
    {
        if (isDestroyed) return;
        UI.Shop.ShopFlow.ShopHidden();
        // A confirmation still asking about one of these props goes with the list.
        var confirm = GameObject.FindObjectOfType<UI.Shop.PurchasePopUp_DataLoad>(true);
        if (confirm != null && confirm.isOpen && confirm.entry != null && cards.Contains(confirm.entry)) confirm.Close();
        transform.KillTweens();
        GameObject.Destroy(shade.Exists() ? shade! : gameObject);
    }
}
