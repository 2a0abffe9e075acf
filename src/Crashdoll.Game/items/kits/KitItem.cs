using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Services;
using Crashdoll.Game.Session;
using Crashdoll.Game.UI.Picker;

namespace Crashdoll.Game.Items;

/// <summary>
/// One cell of the in-play kit bar: shows the stock of its kit, chooses the kit for the coming play
/// (its shown stock goes down by one while chosen) or, with none left, offers to buy some.
/// </summary>
public sealed class KitItem : Component
{
    /// <summary>The cell chosen for the coming play of the running game, or none.</summary>
    public static KitItem? previousItem
    {
        get => ChoiceOf(GameHost.Current)?.cell;
        set { var c = ChoiceOf(GameHost.Current); if (c != null) c.cell = value; }
    }

    /// <summary>The kit shop's notice when it cannot open (the buy pop-up is not built).</summary>
    public const string NoKitsLeft = "道具不足";

    public SHOP_TYPE t = SHOP_TYPE.KIT;
    public Text? amountLabel;
    public int ammount;
    public GameObject? purchaseBtn;
    /// <summary>The kit's stock key in the player data ("KIT1", "KIT2", "KIT3").</summary>
    public string itemString = ItemId.Kit(1).Key;
    public string itemName = "", itemDescription = "";
    public int id;
    public float price = 100f;
    public Sprite? iconSprite;
    /// <summary>The cell's background: framed in yellow while this cell's kit is chosen.</summary>
    public Image? frame;
    /// <summary>Where the kit's picture goes, and the template it is drawn from.</summary>
    public Image? icon;
    public string? iconPath;
    private Color _frameColor;
    private bool _frameKnown;

    /// <summary>The cell chosen in one game.</summary>
    private sealed class Choice { public KitItem? cell; }

    private static Choice? ChoiceOf(GameHost? host) =>
        host == null ? null : host.Services.Find<Choice>() ?? host.Services.Set(new Choice());

    private static PlayerPersistentData? PD => PlayerPersistentData.instance;

    private PlayerPersistentData? _coinSource;
    private Action<int>? _coinListener;

    protected override void Start()
    {
        SetInfo();
        ShowIcon();
        _coinSource = PD;
        _coinListener = ShowPriceColor;
        _coinSource?.OnCoinChange.Subscribe(_coinListener);
    }

    protected override void OnDestroy()
    {
        if (_coinSource != null && _coinListener != null) _coinSource.OnCoinChange.Unsubscribe(_coinListener);
    }

    /// <summary>What a tap on the empty cell asks: the booster's price of its uses.</summary>
    public int boosterPrice => UI.Shop.BuyBooster_DataLoad.Cost(this, UI.Shop.BuyBooster_DataLoad.BuyAmount);

    // The buy badge shows the booster's price and whether the balance covers it, as every price of the shop does.
    private void ShowPriceColor(int coins)
    {
        if (purchaseBtn == null || purchaseBtn.GetComponent<Image>() is not { } badge) return;
        int cost = boosterPrice;
        if (purchaseBtn.transform.Find("Price")?.GetComponent<Text>() is { } label)
            label.text = cost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        badge.color = coins >= cost ? PickerCard.originalColor : PickerCard.Gray;
    }

    // Drawn here rather than while the HUD is built: the model copy must be awake to be drawn.
    private void ShowIcon()
    {
        if (icon == null || iconPath == null) return;
        iconSprite ??= ItemIcons.Get(iconPath);
        if (iconSprite == null) return;
        icon.sprite = iconSprite;
        icon.color = Color.White;
        icon.shape = ImageShape.Rect;
        var parent = icon.rectTransform.parent as RectTransform;
        icon.rectTransform.sizeDelta = parent != null ? parent.sizeDelta - new System.Numerics.Vector2(4, 4) : new System.Numerics.Vector2(100, 70);
    }

    protected override void LateUpdate()
    {
        if (frame == null) return;
        if (!_frameKnown) { _frameColor = frame.color; _frameKnown = true; }
        // Follows the choice itself, which the controller also clears when a new play starts.
        var want = previousItem == this ? ChosenColor : _frameColor;
        if (frame.color != want) frame.color = want;
    }

    private static readonly Color ChosenColor = Color.FromBytes(255, 196, 40);

    /// <summary>Forgets the chosen cell (every new kit choice by the controller starts here).</summary>
    public static void ClearSelection() => previousItem = null;

    /// <summary>Reads the stock from the player data and shows it, or the buy button at 0.</summary>
    public void SetInfo()
    {
        ammount = PD?.KitAmount(itemString) ?? 0;
        ShowAmount();
    }

    private void ShowAmount()
    {
        bool none = ammount <= 0;
        amountLabel?.gameObject.SetActive(!none);
        if (amountLabel != null && !none) amountLabel.text = ammount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        purchaseBtn?.SetActive(none);
        if (none && PD is { } pd) ShowPriceColor(pd.Coin);
    }

    public void clickItem()
    {
        int stock = PD?.KitAmount(itemString) ?? 0;
        if (stock <= 0)
        {
            OpenBuyPopup();
            return;
        }
        if (previousItem == this) return;
        host?.Log.Info("Kekw");
        var before = previousItem;
        if (before != null && before.Exists()) before.Unchoose();
        // The play creates the kit (forgetting any earlier choice); then this cell is the chosen one.
        IPlay.Of(host)?.ChooseKit(id);
        Choose();
        previousItem = this;
    }

    /// <summary>With none left: the kit shop's buy pop-up for this cell, or a short notice while the
    /// game has no kit shop.</summary>
    private void OpenBuyPopup()
    {
        var h = host ?? GameHost.Current;
        if (h == null) return;
        var shop = GameSession.Of(h).Request<IKitShop>();
        if (shop is INullService) { ToastMgr.Instance.ShowToast(NoKitsLeft); return; }
        shop.OpenBuyPopup(this);
    }

    /// <summary>Chosen: one of the stock is set aside for the play.</summary>
    public void Choose()
    {
        ammount -= 1;
        ShowAmount();
    }

    /// <summary>No longer chosen: the set-aside kit is shown back.</summary>
    public void Unchoose()
    {
        ammount += 1;
        ShowAmount();
    }

    /// <summary>The kit as an item ("KIT1": its stock key).</summary>
    public ItemId kit => ItemId.TryParse(itemString, out var k) && k.type == SHOP_TYPE.KIT ? k : ItemId.Kit(id);

    /// <summary>Buys <paramref name="amount"/> kits (for coins unless free) and shows them. The coins
    /// and the stock change in one transaction.</summary>
    public bool Buy(int amount, bool isFree)
    {
        var pd = PD;
        if (pd == null || amount <= 0) return false;
        int cost = isFree ? 0 : (int)Math.Round(price * amount, MidpointRounding.ToEven);
        if (pd.TryBuy(kit, cost, amount) != BuyResult.Bought) return false;
        ammount = amount;
        if (amountLabel != null)
        {
            amountLabel.gameObject.SetActive(true);
            amountLabel.text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        purchaseBtn?.SetActive(false);
        return true;
    }

    /// <summary>When the play starts simulating: one of the chosen cell's kit leaves the stock.</summary>
    public static void ConsumeItem()
    {
        var c = previousItem;
        if (c == null || !c.Exists()) return;
        PD?.ConsumeKit(c.itemString);
    }
}
