using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Startup;
using Crashdoll.Game.UI.Picker;

namespace Crashdoll.Game.Items;

/// <summary>
/// The in-play kit bar: three cells, one per kit (stock keys "KIT1" pin-wheel, "KIT2" missile,
/// "KIT3" bomb). The HUD builds it into its canvas; each cell is a button that chooses its kit.
/// </summary>
public static class KitBar
{
    public sealed record Entry(int id, string itemString, string itemName, string itemDescription, float price, Color color);

    public const float CellSize = 120f;

    public static readonly Entry[] Kits =
    {
        new(1, ItemId.Kit(1).Key, "风车", "使用后把布娃娃吹向空中", 300f, Color.FromBytes(255, 95, 162, 255)),
        new(2, ItemId.Kit(2).Key, "导弹", "飞上天后爆炸", 400f, Color.FromBytes(230, 230, 230, 255)),
        new(3, ItemId.Kit(3).Key, "炸弹", "重重落地或按下按钮时爆炸", 500f, Color.FromBytes(40, 42, 48, 255)),
    };

    /// <summary>Builds the bar filling its parent (three 120 × 120 cells in a row, centred) and returns its cells.</summary>
    public static KitItem[] Build(RectTransform? parent)
    {
        var bar = GameObject.CreateUI("KitBar", parent);
        var rt = (RectTransform)bar.transform;
        rt.Stretch();
        var cells = new KitItem[Kits.Length];
        for (int i = 0; i < Kits.Length; i++) cells[i] = Cell(rt, Kits[i], i);
        return cells;
    }

    private static readonly Color CellColor = Color.FromBytes(84, 104, 138, 245);
    private static readonly Color Stage = Color.FromBytes(150, 205, 240);
    private static readonly Color Ink = Color.FromBytes(40, 52, 70);

    private static KitItem Cell(RectTransform bar, Entry e, int index)
    {
        var frame = UIBuild.Box("Kit" + e.id, bar, new Vector2((index - 1) * 150, 0), new Vector2(CellSize, CellSize), CellColor, ImageShape.RoundedRect);
        frame.cornerRadius = 20f;
        var go = frame.gameObject;
        var rt = frame.rectTransform;
        var button = go.AddComponent<Button>();
        button.targetGraphic = frame;

        var stage = UIBuild.Box("Stage", rt, new Vector2(0, 14), new Vector2(CellSize - 14, 80), Stage, ImageShape.RoundedRect);
        stage.cornerRadius = 14f;
        stage.raycastTarget = false;
        // The kit's own model becomes the picture once the bar is awake (KitItem.Start); until then,
        // and when it cannot be drawn, a swatch of the kit's colour stands in.
        var img = UIBuild.Box("Icon", stage.transform, Vector2.Zero, new Vector2(50, 50), e.color, ImageShape.RoundedRect);
        img.cornerRadius = 10f;
        img.preserveAspect = true;
        img.raycastTarget = false;

        var label = Label(rt, "Amount", "0", new Vector2(0, -41), Color.White);
        var buy = UIBuild.Box("PurchaseBtn", rt, new Vector2(0, -41), new Vector2(CellSize - 14, 30), PickerCard.originalColor, ImageShape.RoundedRect);
        buy.cornerRadius = 15f;
        buy.raycastTarget = false;
        var coin = UIBuild.Box("Coin", buy.transform, new Vector2(-38, 0), new Vector2(22, 22), PickerCard.SelectedYellow, ImageShape.Circle);
        coin.raycastTarget = false;
        UIBuild.Box("Mark", coin.transform, Vector2.Zero, new Vector2(12, 12), Color.FromBytes(230, 150, 20), ImageShape.Circle).raycastTarget = false;
        // The cell's price is the booster's (what a tap on the empty cell sells); the cell writes it.
        Label(buy.rectTransform, "Price", "", new Vector2(12, 0), Color.White);
        buy.gameObject.SetActive(false);

        var item = go.AddComponent<KitItem>();
        item.id = e.id;
        item.itemString = e.itemString;
        item.itemName = e.itemName;
        item.itemDescription = e.itemDescription;
        item.price = e.price;
        item.icon = img;
        item.iconPath = ItemId.Kit(e.id).TemplatePath;
        item.amountLabel = label;
        item.purchaseBtn = buy.gameObject;
        item.frame = frame;
        button.onClick.AddListener(item.clickItem);
        return item;
    }

    private static Text Label(RectTransform parent, string name, string text, Vector2 at, Color color)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = at;
        rt.sizeDelta = new Vector2(100, 32);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = 26f;
        t.alignment = TextAlign.MiddleCenter;
        t.color = color;
        t.raycastTarget = false;
        return t;
    }
}
