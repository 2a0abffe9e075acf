using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Items;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Picker;

/// <summary>
/// One entry of the picker: the item's picture and name, and below them its state: a coin price
/// (green when affordable, gray otherwise), the text of the reward it comes from, "已拥有", or
/// "已选择" with a yellow frame for the one in use.
/// </summary>
public sealed class PickerCard : Component
{
    public const float CardWidth = 335f, CardHeight = 300f;

    /// <summary>What the default card's picture says: what choosing it means in its list (its name
    /// is "默认").</summary>
    public const string NoVehicle = "不用载具", NoProp = "不放道具", NoneShown = "无";

    public static string NoneText(SHOP_TYPE t) => t switch
    {
        SHOP_TYPE.VEHICLE => NoVehicle,
        SHOP_TYPE.PROP => NoProp,
        _ => NoneShown,
    };

    /// <summary>The price badge colour of an affordable item.</summary>
    public static readonly Color originalColor = new(0.01960784f, 0.8235295f, 0.02745098f, 1f);
    public static readonly Color Gray = UiTheme.Palette.Gray;
    public static readonly Color OwnedBlue = UiTheme.Palette.Blue;
    public static readonly Color SelectedYellow = UiTheme.Palette.Yellow;
    private static readonly Color CardColor = UiTheme.Palette.Card;
    private static readonly Color Sky = UiTheme.Palette.Sky;
    private static readonly Color Ink = UiTheme.Palette.Ink;
    private static readonly Color NotOwnedShade = new(0.78f, 0.78f, 0.8f, 1f);

    public int id;
    public string itemName = "";
    public int price;
    public SHOP_TYPE t;
    public ItemId item;
    /// <summary>The item's ownership key ("VEHICLE3").</summary>
    public string itemString = "";
    /// <summary>Text of the reward this item comes from when it cannot be bought, else null.</summary>
    public string? rewardText;

    public Button button = null!;
    public Image frame = null!, icon = null!, badge = null!, coin = null!;
    public Text nameLabel = null!, badgeLabel = null!, placeholder = null!;
    /// <summary>The lock in the picture's corner while the entry is not owned.</summary>
    public GameObject lockIcon = null!;

    public bool owned { get; private set; }
    public bool selected { get; private set; }

    /// <summary>Builds an empty card under <paramref name="parent"/>; <see cref="Show"/> fills it.</summary>
    public static PickerCard Create(Transform parent, string name)
    {
        var frame = UIBuild.Box(name, parent, Vector2.Zero, new Vector2(CardWidth, CardHeight), CardColor, ImageShape.RoundedRect);
        frame.cornerRadius = 26f;
        var card = frame.gameObject.AddComponent<PickerCard>();
        card.frame = frame;
        card.button = frame.gameObject.AddComponent<Button>();
        card.button.targetGraphic = frame;

        var inner = UIBuild.Box("Inner", frame.transform, Vector2.Zero, new Vector2(CardWidth - 12, CardHeight - 12), CardColor, ImageShape.RoundedRect);
        inner.cornerRadius = 22f;
        inner.raycastTarget = false;
        var stage = UIBuild.Box("Stage", inner.transform, new Vector2(0, 48), new Vector2(CardWidth - 40, 168), Sky, ImageShape.RoundedRect);
        stage.cornerRadius = 18f;
        stage.raycastTarget = false;
        card.icon = UIBuild.Box("Icon", stage.transform, Vector2.Zero, new Vector2(CardWidth - 50, 160), Color.White);
        card.icon.preserveAspect = true;
        card.icon.raycastTarget = false;
        card.placeholder = UIBuild.Label("Placeholder", stage.transform, Vector2.Zero, new Vector2(CardWidth - 50, 160), "", 96, Color.White);
        // The lock: a shackle over a body, in the picture's top-right corner.
        var lockRoot = UIBuild.Rect("Lock", stage.transform, new Vector2((CardWidth - 40) / 2 - 30, 168 / 2 - 32), new Vector2(44, 52));
        var shackle = UIBuild.Box("Shackle", lockRoot, new Vector2(0, 10), new Vector2(30, 34), Ink, ImageShape.RoundedRect);
        shackle.cornerRadius = 15f;
        shackle.raycastTarget = false;
        var hole = UIBuild.Box("Hole", shackle.transform, new Vector2(0, 4), new Vector2(16, 22), Sky, ImageShape.RoundedRect);
        hole.cornerRadius = 8f;
        hole.raycastTarget = false;
        var body = UIBuild.Box("Body", lockRoot, new Vector2(0, -10), new Vector2(44, 32), Ink, ImageShape.RoundedRect);
        body.cornerRadius = 7f;
        body.raycastTarget = false;
        UIBuild.Box("Key", body.transform, Vector2.Zero, new Vector2(8, 12), SelectedYellow, ImageShape.RoundedRect).raycastTarget = false;
        card.lockIcon = lockRoot.gameObject;
        card.nameLabel = UIBuild.Label("Name", inner.transform, new Vector2(0, -62), new Vector2(CardWidth - 30, 50), "", UiTheme.FontSize.Small, Color.White);
        card.badge = UIBuild.Box("Badge", inner.transform, new Vector2(0, -112), new Vector2(240, 52), originalColor, ImageShape.RoundedRect);
        card.badge.cornerRadius = 26f;
        card.badge.raycastTarget = false;
        card.coin = UIBuild.Box("Coin", card.badge.transform, new Vector2(-88, 0), new Vector2(38, 38), SelectedYellow, ImageShape.Circle);
        card.coin.raycastTarget = false;
        var dot = UIBuild.Box("Mark", card.coin.transform, Vector2.Zero, new Vector2(22, 22), UiTheme.Palette.CoinMark, ImageShape.Circle);
        dot.raycastTarget = false;
        card.badgeLabel = UIBuild.Label("Text", card.badge.transform, Vector2.Zero, new Vector2(230, 50), "", UiTheme.FontSize.Tiny, Color.White);
        return card;
    }

    /// <summary>Fills the card for one catalog entry (id -1: the "none" entry).</summary>
    public void Show(int id, string name, int price, SHOP_TYPE t, Sprite? picture, string? rewardText)
    {
        this.id = id;
        itemName = name;
        this.price = price;
        this.t = t;
        item = new ItemId(t, id);
        itemString = item.Key;
        this.rewardText = rewardText;
        nameLabel.text = name;
        icon.sprite = picture;
        icon.gameObject.SetActive(picture != null);
        // Without a picture the card shows the first letter of the name as the player reads it.
        string shownName = Texts.Translator.Show(host, name);
        placeholder.fontSize = id < 0 ? 56 : 96;   // the default card's few words, else one letter
        placeholder.text = id < 0 ? NoneText(t) : picture == null ? shownName.Length > 0 ? shownName[..1] : "?" : "";
    }

    /// <summary>Shows the ownership, selection and affordability for the current balance.</summary>
    public void Refresh(bool owned, bool selected, int balance)
    {
        this.owned = owned;
        this.selected = selected;
        frame.color = selected ? SelectedYellow : CardColor;
        // Not owned yet: the picture stays a little darker until bought (a shade, not a fade, so
        // an outfit's colours still read).
        icon.color = owned ? Color.White : NotOwnedShade;
        lockIcon.SetActive(!owned);
        coin.gameObject.SetActive(false);
        var labelPos = Vector2.Zero;
        if (selected) { badge.color = SelectedYellow; badgeLabel.text = "已选择"; badgeLabel.color = Ink; }
        else if (owned) { badge.color = OwnedBlue; badgeLabel.text = "已拥有"; badgeLabel.color = Color.White; }
        else if (rewardText != null) { badge.color = Gray; badgeLabel.text = rewardText; badgeLabel.color = Color.White; }
        else
        {
            badge.color = price <= balance ? originalColor : Gray;
            badgeLabel.text = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
            badgeLabel.color = Color.White;
            coin.gameObject.SetActive(true);
            labelPos = new Vector2(20, 0);
        }
        badgeLabel.rectTransform.anchoredPosition = labelPos;
    }

    /// <summary>Whether the badge shows the item as affordable now.</summary>
    public bool affordable => !owned && rewardText == null && badge.color == originalColor;
}
