using System.Globalization;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;

namespace Crashdoll.Game.Items;

/// <summary>
/// A plain list of the prop catalog for one prop place: a row per prop (name and price), an
/// "empty" row to clear the place and a close button. Picking a row places that prop and closes
/// the list. It stands in for the in-play shop's prop list until that exists.
/// </summary>
public sealed class PropPicker : Component
{
    public PropPlacer? target;
    public readonly List<Button> rows = new();
    /// <summary>The catalog ids, row by row (-1: empty the place).</summary>
    public readonly List<int> rowIds = new();

    /// <summary>Opens a list for a place under a canvas (the first canvas of the scene when none is given).</summary>
    public static PropPicker? Open(PropPlacer place, RectTransform? canvas = null)
    {
        canvas ??= GameObject.FindObjectOfType<Canvas>()?.transform as RectTransform;
        if (canvas == null) { place.host?.Log.Warn("PropPicker: no canvas to show the prop list on"); return null; }
        foreach (var old in GameObject.FindObjectsOfType<PropPicker>(true)) if (old.Exists()) GameObject.Destroy(old.gameObject);

        var catalog = PropConfig.Instance;
        if (catalog.Count == 0) catalog.Init();
        var entries = catalog._data.OrderBy(e => e.ID).ToList();

        var panel = GameObject.CreateUI("PropPicker", canvas);
        var rt = (RectTransform)panel.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1f, 0.5f);
        rt.anchoredPosition = new Vector2(-40, 0);
        float rowH = 70f;
        rt.sizeDelta = new Vector2(460, 90 + rowH * (entries.Count + 1));
        panel.AddComponent<Image>().color = Color.FromBytes(20, 24, 30, 220);
        var picker = panel.AddComponent<PropPicker>();
        picker.target = place;

        Label(rt, "关闭", new Vector2(190, rt.sizeDelta.Y / 2 - 40), new Vector2(70, 50), Color.FromBytes(220, 60, 50, 255), picker.Close);
        float y = rt.sizeDelta.Y / 2 - 110;
        foreach (var e in entries)
        {
            int id = e.ID;
            picker.rows.Add(Label(rt, e.name + "  " + e.price.ToString(CultureInfo.InvariantCulture), new Vector2(-20, y), new Vector2(400, rowH - 10),
                Color.FromBytes(255, 255, 255, 235), () => picker.Pick(id)));
            picker.rowIds.Add(id);
            y -= rowH;
        }
        picker.rows.Add(Label(rt, "—", new Vector2(-20, y), new Vector2(400, rowH - 10), Color.FromBytes(200, 200, 200, 235), () => picker.Pick(-1)));
        picker.rowIds.Add(-1);
        return picker;
    }

    /// <summary>Places the prop of that id in the target place (-1 empties it) and closes.</summary>
    public void Pick(int id)
    {
        if (target != null && target.Exists())
        {
            if (id < 0) target.RemoveProp();
            else PropPlacer.placeProp(id, target);
        }
        Close();
    }

    public void Close() => GameObject.Destroy(gameObject);

    private static Button Label(RectTransform parent, string text, Vector2 at, Vector2 size, Color bg, Action onClick)
    {
        var go = GameObject.CreateUI("Row", parent);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        go.AddComponent<Image>().color = bg;
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        var t = GameObject.CreateUI("Text", rt);
        var trt = (RectTransform)t.transform;
        trt.Stretch();
        var label = t.AddComponent<Text>();
        label.text = text;
        label.fontSize = 30f;
        label.alignment = TextAlign.MiddleCenter;
        label.color = Color.FromBytes(25, 25, 25, 255);
        return b;
    }
}
