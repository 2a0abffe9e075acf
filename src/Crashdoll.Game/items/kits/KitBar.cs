using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;

namespace Crashdoll.Game.Items;

/// <summary>
/// The in-play kit bar: three cells, one per kit (stock keys "KIT1" pin-wheel, "KIT2" missile,
/// "KIT3" bomb). The HUD builds it into its canvas; each cell is a button that chooses its kit.
/// </summary>
public static class KitBar
{
    public sealed record Entry(int id, string itemString, string itemName, string itemDescription, float price, Color color);

    public static readonly Entry[] Kits =
    {
        new(1, "KIT1", "风车", "使用后把布娃娃吹向空中", 300f, Color.FromBytes(255, 95, 162, 255)),
        new(2, "KIT2", "导弹", "飞上天后爆炸", 400f, Color.FromBytes(230, 230, 230, 255)),
        new(3, "KIT3", "炸弹", "重重落地或按下按钮时爆炸", 500f, Color.FromBytes(40, 42, 48, 255)),
    };

    /// <summary>Builds the bar filling its parent (three 120 × 120 cells in a row, centred) and returns its cells.</summary>
    public static KitItem[] Build(RectTransform? parent)
    {
        var bar = GameObject.CreateUI("KitBar", parent);
        var rt = (RectTransform)bar.transform;
        rt.Stretch();
        // The HUD consumes the chosen kit when the play starts simulating.
        Crashdoll.Game.Gameplay.IngameUIController.consumeSelectedKit ??= KitItem.ConsumeItem;
        var cells = new KitItem[Kits.Length];
        for (int i = 0; i < Kits.Length; i++) cells[i] = Cell(rt, Kits[i], i);
        return cells;
    }

    private static KitItem Cell(RectTransform bar, Entry e, int index)
    {
        var go = GameObject.CreateUI("Kit" + e.id, bar);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2((index - 1) * 150, 0);
        rt.sizeDelta = new Vector2(120, 120);
        var bg = go.AddComponent<Image>();
        bg.color = Color.FromBytes(255, 255, 255, 210);
        var button = go.AddComponent<Button>();

        var icon = GameObject.CreateUI("Icon", rt);
        var irt = (RectTransform)icon.transform;
        irt.anchorMin = irt.anchorMax = irt.pivot = new Vector2(0.5f, 0.5f);
        irt.anchoredPosition = new Vector2(0, 14);
        irt.sizeDelta = new Vector2(64, 64);
        var img = icon.AddComponent<Image>();
        img.color = e.color;
        img.raycastTarget = false;

        var label = Label(rt, "Amount", "0", new Vector2(0, -38));
        var buy = GameObject.CreateUI("PurchaseBtn", rt);
        var brt = (RectTransform)buy.transform;
        brt.anchorMin = brt.anchorMax = brt.pivot = new Vector2(0.5f, 0.5f);
        brt.anchoredPosition = new Vector2(0, -38);
        brt.sizeDelta = new Vector2(100, 36);
        buy.AddComponent<Image>().color = Color.FromBytes(255, 190, 40, 255);
        Label(brt, "Price", ((int)e.price).ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero);
        buy.SetActive(false);

        var item = go.AddComponent<KitItem>();
        item.id = e.id;
        item.itemString = e.itemString;
        item.itemName = e.itemName;
        item.itemDescription = e.itemDescription;
        item.price = e.price;
        item.amountLabel = label;
        item.purchaseBtn = buy;
        button.onClick.AddListener(item.clickItem);
        return item;
    }

    private static Text Label(RectTransform parent, string name, string text, Vector2 at)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = at;
        rt.sizeDelta = new Vector2(110, 40);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = 30f;
        t.alignment = TextAlign.MiddleCenter;
        t.color = Color.FromBytes(30, 30, 30, 255);
        return t;
    }
}
