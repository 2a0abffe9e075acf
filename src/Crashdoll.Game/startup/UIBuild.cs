using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;

namespace Crashdoll.Game.Startup;

/// <summary>Small helpers for screens built by code: a canvas, boxes, labels and buttons placed
/// by their centre relative to the parent's centre.</summary>
public static class UIBuild
{
    public static Canvas Canvas(string name, int sortingOrder, Transform? parent = null)
    {
        var go = GameObject.CreateUI(name, parent);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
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
        Label("Text", img.transform, Vector2.Zero, size, caption, size.Y * 0.45f, Color.White);
        return b;
    }

    /// <summary>A horizontal progress bar: a track, a filled picture driven by the returned bar.</summary>
    public static LoadingBar ProgressBar(string name, Transform parent, Vector2 center, Vector2 size)
    {
        var track = Box(name, parent, center, size, Color.FromBytes(40, 52, 70), ImageShape.RoundedRect);
        track.cornerRadius = size.Y * 0.5f;
        var fill = Box("Fill", track.transform, Vector2.Zero, size, Color.FromBytes(255, 196, 40), ImageShape.RoundedRect);
        fill.cornerRadius = size.Y * 0.5f;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        var bar = track.gameObject.AddComponent<LoadingBar>();
        bar.FillChanged += v => fill.fillAmount = v;
        return bar;
    }
}
