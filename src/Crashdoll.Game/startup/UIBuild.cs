using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.UI;

namespace Crashdoll.Game.Startup;

/// <summary>Small helpers for screens built by code: a canvas, boxes, labels and buttons placed
/// by their centre relative to the parent's centre, and the pieces more than one screen shows (the
/// sky backdrop, a pop-up's frame, a loading bar, a coin balance), all in the <see cref="UiTheme"/>.</summary>
public static class UIBuild
{
    public static Canvas Canvas(string name, int sortingOrder, Transform? parent = null)
    {
        var go = GameObject.CreateUI(name, parent);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        // The player's interface size (a screen that is laid out for it raises the limit).
        go.AddComponent<UiScaled>();
        return c;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 center, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = center;
        return rt;
    }

    /// <summary>
    /// A vertical scroll list inside <paramref name="viewport"/> (masked to it): a content rect at
    /// its top that grows with a grid of <paramref name="columns"/> cells. Returns the scroll rect
    /// and the content, where the screen puts its entries.
    /// </summary>
    public static (ScrollRect scroll, RectTransform content) ScrollGrid(Image viewport, Vector2 cellSize, Vector2 spacing,
        int columns, int padding, float startHeight)
    {
        viewport.gameObject.AddComponent<RectMask>();
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.viewport = viewport.rectTransform;
        var contentGo = GameObject.CreateUI("Content", viewport.transform);
        var content = (RectTransform)contentGo.transform;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, startHeight);
        content.anchoredPosition = Vector2.Zero;
        var grid = contentGo.AddComponent<GridLayoutGroup>();
        grid.cellSize = cellSize;
        grid.spacing = spacing;
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = columns;
        grid.childAlignment = TextAnchor.UpperCenter;
        grid.padding = new RectOffset(0, 0, padding, padding);
        contentGo.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        return (scroll, content);
    }

    /// <summary>A full-parent rectangle.</summary>
    public static RectTransform Fill(string name, Transform parent)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = (RectTransform)go.transform;
        rt.Stretch();
        return rt;
    }

    public static Image Box(string name, Transform parent, Vector2 center, Vector2 size, Color color, ImageShape shape = ImageShape.Rect)
    {
        var img = Rect(name, parent, center, size).gameObject.AddComponent<Image>();
        img.color = color;
        img.shape = shape;
        return img;
    }

    public static Text Label(string name, Transform parent, Vector2 center, Vector2 size, string text, float fontSize, Color color, TextAlign align = TextAlign.MiddleCenter)
    {
        var t = Rect(name, parent, center, size).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        return t;
    }

    public static Button Button(string name, Transform parent, Vector2 center, Vector2 size, string caption, Color color, Action onClick)
    {
        var img = Box(name, parent, center, size, color, ImageShape.RoundedRect);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        Label("Text", img.transform, Vector2.Zero, size, caption, size.Y * UiTheme.ButtonSize.CaptionShare, Color.White);
        return b;
    }

    /// <summary>A round close button ("×").</summary>
    public static Button CloseButton(Transform parent, Vector2 center, Vector2 size, float fontSize, Action onClick)
    {
        var close = Button("CloseButton", parent, center, size, "×", UiTheme.Palette.Red, onClick);
        ((Image)close.targetGraphic!).shape = ImageShape.Circle;
        close.GetComponentInChildren<Text>()!.fontSize = fontSize;
        return close;
    }

    /// <summary>A horizontal progress bar: a track, a filled picture driven by the returned bar.</summary>
    public static LoadingBar ProgressBar(string name, Transform parent, Vector2 center, Vector2 size)
    {
        var track = Box(name, parent, center, size, UiTheme.Palette.Ink, ImageShape.RoundedRect);
        track.cornerRadius = size.Y * 0.5f;
        var fill = Box("Fill", track.transform, Vector2.Zero, size, UiTheme.Palette.Yellow, ImageShape.RoundedRect);
        fill.cornerRadius = size.Y * 0.5f;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        var bar = track.gameObject.AddComponent<LoadingBar>();
        bar.FillChanged += v => fill.fillAmount = v;
        return bar;
    }

    /// <summary>The sky that fills a screen behind everything else.</summary>
    public static Image Backdrop(string name, Transform canvas)
    {
        var img = Fill(name, canvas).gameObject.AddComponent<Image>();
        img.color = UiTheme.Palette.Sky;
        return img;
    }

    /// <summary>The bar every load shows: the bar, the icon riding it and the hint line under it.</summary>
    public static LoadingBar LoadingGroup(Transform parent, Vector2 barCenter, Vector2 iconStart, Vector2 hintCenter, Color hintColor, out RectTransform icon)
    {
        var bar = ProgressBar("Bar", parent, barCenter, new Vector2(900, 32));
        icon = Box("Bicycle", parent, iconStart, new Vector2(64, 64), UiTheme.Palette.Beacon, ImageShape.Circle).rectTransform;
        Label("Hint", parent, hintCenter, new Vector2(900, 60), "正在加载…", UiTheme.FontSize.Small, hintColor);
        return bar;
    }

    /// <summary>
    /// A pop-up screen: a full-screen dark mask that is the screen's own picture, and one panel in
    /// it with the title near its top (<paramref name="titleDrop"/> below the panel's top edge).
    /// One child: not the two-page form of the first-closings rule.
    /// </summary>
    public static UIScene PopUp(string name, Transform root, Vector2 size, string title, float titleDrop, float titleWidth, out RectTransform panel, out Text titleLabel)
    {
        var rt = Fill(name, root);
        var mask = rt.gameObject.AddComponent<Image>();
        mask.color = UiTheme.Palette.Mask;
        var scene = rt.gameObject.AddComponent<UIScene>();
        scene.isPopUp = true;
        scene.bgMask = mask;
        var box = Box("Panel", rt, Vector2.Zero, size, UiTheme.Palette.Panel, ImageShape.RoundedRect);
        box.cornerRadius = UiTheme.Shape.PanelRadius;
        panel = box.rectTransform;
        titleLabel = Label("Title", panel, new Vector2(0, size.Y / 2 - titleDrop), new Vector2(titleWidth, 90), title, UiTheme.FontSize.PanelTitle, Color.White);
        return scene;
    }

    /// <summary>A coin balance pill: a coin at its left end and the amount, right-aligned, beside it.</summary>
    public static Text CoinBalance(Transform parent, Vector2 center, Vector2 size, float coinSize, float markSize, float fontSize)
    {
        var pill = Box("Balance", parent, center, size, UiTheme.Palette.Ink, ImageShape.RoundedRect);
        pill.cornerRadius = size.Y / 2;
        float coinX = -size.X / 2 + size.Y / 2 + 2;
        var coin = Box("Coin", pill.transform, new Vector2(coinX, 0), new Vector2(coinSize, coinSize), UiTheme.Palette.Yellow, ImageShape.Circle);
        Box("Mark", coin.transform, Vector2.Zero, new Vector2(markSize, markSize), UiTheme.Palette.CoinMark, ImageShape.Circle);
        float left = coinX + coinSize / 2 + 8, right = size.X / 2 - 15;
        return Label("Amount", pill.transform, new Vector2((left + right) / 2, 0), new Vector2(right - left, size.Y - 6), "0", fontSize, UiTheme.Palette.Yellow, TextAlign.MiddleRight);
    }
}
