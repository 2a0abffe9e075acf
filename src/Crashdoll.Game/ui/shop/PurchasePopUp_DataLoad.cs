using System.Globalization;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Startup;
using Crashdoll.Game.UI.Picker;
using static Crashdoll.Game.UI.UiTheme;

namespace Crashdoll.Game.UI.Shop;

/// <summary>
/// The confirmation of a purchase from a list: the entry's picture, name and price with "购买" and
/// "取消". Nothing is bought until "购买" is pressed; the entry is then owned but not put in the
/// play (a second touch on it does that).
/// </summary>
public sealed class PurchasePopUp_DataLoad : Component
{
    public static readonly Vector2 PanelSize = new(760, 640);

    public Image icon = null!;
    public Text nameLabel = null!, priceLabel = null!, placeholder = null!;
    public Image priceBadge = null!;
    public Button buyButton = null!, cancelButton = null!;
    public RectTransform panel = null!;

    /// <summary>The entry on show.</summary>
    public PickerCard? entry { get; private set; }
    public string itemString { get; private set; } = "";
    public int price { get; private set; }
    public bool isOpen => gameObject.activeSelf;

    private Action<PickerCard>? _bought;
    /// <summary>An item asked about without a list entry (a map on the results): what it is, what
    /// follows the purchase and where the keyboard's focus goes back to.</summary>
    private ItemId _item;
    private Action? _paid;
    private Selectable? _back;
    private string _name = "";
    private Func<bool>? _tracked;

    protected override void Awake()
    {
        _tracked = () => isOpen;
        ShopModals.Track(H, _tracked);
    }

    protected override void OnDestroy() { if (_tracked != null && host != null) ShopModals.Untrack(host, _tracked); }

    // Hidden once awake (awake, it answers for the play and counts among the shop's pop-ups).
    protected override void Start() { if (entry == null) gameObject.SetActive(false); }

    protected override void Update()
    {
        // The coin panel, when it is over this pop-up, takes Escape first.
        if (ShopCoinUI.instance is { isOpen: true }) return;
        if (ShopModals.TakeEscape(H)) Close();
    }

    /// <summary>Shows the entry: its picture fitted into 300 × 280, its name and price.</summary>
    public void IngameShopDialog(PickerCard card, Action<PickerCard> bought)
    {
        entry = card;
        itemString = card.itemString;
        _bought = bought;
        _paid = null; _back = null;
        Show(card.itemName, card.icon.sprite, card.placeholder.text, card.price);
    }

    /// <summary>Asks about an item that no list shows (the map of the results): its picture, name
    /// and price; "购买" buys it in one transaction and then calls <paramref name="bought"/>.</summary>
    public void AskToBuy(ItemId item, string name, Sprite? sprite, int itemPrice, Action bought, Selectable? back)
    {
        entry = null;
        _bought = null;
        _item = item;
        itemString = item.Key;
        _paid = bought;
        _back = back;
        Show(name, sprite, name, itemPrice);
    }

    private void Show(string name, Sprite? sprite, string placeholderText, int itemPrice)
    {
        price = itemPrice;
        _name = name;
        nameLabel.text = name;
        icon.sprite = sprite;
        icon.gameObject.SetActive(sprite != null);
        placeholder.text = sprite == null ? placeholderText : "";
        if (sprite != null)
        {
            float w = Math.Max(1f, sprite.rect.Width), h = Math.Max(1f, sprite.rect.Height);
            float s = Math.Min(300f / w, 280f / h);
            icon.rectTransform.sizeDelta = new Vector2(w * s, h * s);
        }
        int coins = PlayServices.Player.Coin;
        priceLabel.text = price.ToString(CultureInfo.InvariantCulture);
        priceBadge.color = price <= coins ? PickerCard.originalColor : PickerCard.Gray;
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
        panel.KillTweens();
        panel.localScale = new Vector3(0.3f, 0.3f, 1f);
        panel.TweenScale(1f, 0.2f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    /// <summary>"购买": the purchase in one transaction (the caller says what was bought); a balance that no longer covers the price
    /// buys nothing and opens the coin panel.</summary>
    public void Unlock()
    {
        var card = entry;
        var bought = _bought;
        var paid = _paid;
        if (card == null && paid != null) { BuyItem(paid); return; }
        if (card == null || !card.Exists()) { Close(); return; }
        var pd = PlayServices.Player;
        if (pd.Coin < price)
        {
            Close();
            ShopCoinUI.ShortOfCoins();
            return;
        }
        var result = pd.TryBuy(card.item, price);
        Close();
        if (result == BuyResult.TooFewCoins) { ShopCoinUI.ShortOfCoins(); return; }
        if (result != BuyResult.Bought) { H.Log.Warn("purchase: " + card.item + " was not bought (" + result + ")"); return; }
        AudioManager.Instance.PlayAudioEffect(AudioManager.Instance.unlockItem);
        H.Log.Info("shop: bought " + card.item + " for " + price);
        ShopNotices.RefreshAll(H);
        bought?.Invoke(card);
    }

    private void BuyItem(Action paid)
    {
        var pd = PlayServices.Player;
        var item = _item;
        int cost = price;
        string name = _name;
        if (pd.Coin < cost) { Close(); ShopCoinUI.ShortOfCoins(); return; }
        var result = pd.TryBuy(item, cost);
        Close();
        if (result == BuyResult.TooFewCoins) { ShopCoinUI.ShortOfCoins(); return; }
        if (result != BuyResult.Bought) { H.Log.Warn("purchase: " + item + " was not bought (" + result + ")"); return; }
        AudioManager.Instance.PlayAudioEffect(AudioManager.Instance.unlockItem);
        H.Log.Info("shop: bought " + item + " for " + cost);
        ShopNotices.RefreshAll(H);
        ShopCoinUI.Banner(string.Format(CultureInfo.InvariantCulture, ShopTexts.Bought, name, cost), true);
        paid();
    }

    public void Close()
    {
        var card = entry;
        var back = _back;
        entry = null;
        _bought = null;
        _paid = null;
        _back = null;
        gameObject.SetActive(false);
        if (back != null && !back.isDestroyed && back.gameObject.activeInHierarchy) H.EventSystem.PutFocus(back);
        // The keyboard's focus goes back to the entry asked about (bought or not).
        if (card.Exists() && card!.gameObject.activeInHierarchy) H.EventSystem.PutFocus(card.button);
    }

    /// <summary>Builds the pop-up (hidden) under <paramref name="root"/>.</summary>
    public static PurchasePopUp_DataLoad Build(Transform root)
    {
        var rt = UIBuild.Fill("PurchasePopUp", root);
        rt.gameObject.AddComponent<Image>().color = Palette.Mask; // takes the touches meant for the list under it
        var box = UIBuild.Box("Panel", rt, Vector2.Zero, PanelSize, Palette.Panel, ImageShape.RoundedRect);
        box.cornerRadius = Shape.PanelRadius;
        var panel = box.rectTransform;
        var p = rt.gameObject.AddComponent<PurchasePopUp_DataLoad>();
        p.panel = panel;
        float top = PanelSize.Y / 2;
        UIBuild.Label("Title", panel, new Vector2(0, top - 55), new Vector2(600, 80), ShopTexts.ConfirmTitle, FontSize.PanelTitle, Color.White);
        var stage = UIBuild.Box("Stage", panel, new Vector2(0, 60), new Vector2(340, 300), Palette.Sky, ImageShape.RoundedRect);
        stage.cornerRadius = 20f;
        stage.raycastTarget = false;
        p.icon = UIBuild.Box("Icon", stage.transform, Vector2.Zero, new Vector2(300, 280), Color.White);
        p.icon.preserveAspect = true;
        p.icon.raycastTarget = false;
        p.placeholder = UIBuild.Label("Placeholder", stage.transform, Vector2.Zero, new Vector2(300, 280), "", 110, Color.White);
        p.nameLabel = UIBuild.Label("Name", panel, new Vector2(-130, -130), new Vector2(300, 60), "", FontSize.Body, Color.White);
        p.priceBadge = UIBuild.Box("Price", panel, new Vector2(150, -130), new Vector2(240, 60), PickerCard.originalColor, ImageShape.RoundedRect);
        p.priceBadge.cornerRadius = 30f;
        p.priceBadge.raycastTarget = false;
        var coin = UIBuild.Box("Coin", p.priceBadge.transform, new Vector2(-88, 0), new Vector2(42, 42), Palette.Yellow, ImageShape.Circle);
        coin.raycastTarget = false;
        UIBuild.Box("Mark", coin.transform, Vector2.Zero, new Vector2(22, 22), Palette.CoinMark, ImageShape.Circle).raycastTarget = false;
        p.priceLabel = UIBuild.Label("Text", p.priceBadge.transform, new Vector2(20, 0), new Vector2(180, 56), "", FontSize.Small, Color.White);
        p.cancelButton = UIBuild.Button("Cancel", panel, new Vector2(-180, -240), new Vector2(300, 100), ShopTexts.Cancel, Palette.Red, p.Close);
        p.buyButton = UIBuild.Button("Buy", panel, new Vector2(180, -240), new Vector2(300, 100), ShopTexts.ConfirmBuy, Palette.Green, p.Unlock);
        p.buyButton.focusFirst = true;
        return p;
    }
}
