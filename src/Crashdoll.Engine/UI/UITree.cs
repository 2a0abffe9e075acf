/*
 * Flattens the active root canvases into a list of drawing steps, then turns the steps into draw
 * commands. Collect fits and lays out each canvas before Walk descends its transforms, passing
 * alpha, pointer blocking and clip down by value, so a change made for one branch never reaches
 * its siblings. UIRenderer refills its entry list on each AppendTo and emits commands in list
 * order. A mask brackets its children with ClipBegin and ClipEnd, so entries must not be reordered
 * or dropped singly.
 */
using System.Numerics;
using Crashdoll.Engine.Rendering;

namespace Crashdoll.Engine.UI;

internal enum UIEntryKind : byte { Graphic, ClipBegin, ClipEnd, Caret }

/// <summary>One step of a canvas walk, in drawing order.</summary>
internal struct UIEntry
{
    public UIEntryKind kind;
    public Component component;
    /// <summary>Local space of the object to canvas pixels.</summary>
    public Matrix3x2 toScreen;
    public float alpha;
    /// <summary>False when an enclosing group lets the pointer through.</summary>
    public bool blocks;
    /// <summary>
    /// Read clip only when this is true; ClipEnd entries leave blocks, clipped and clip at their
    /// defaults.
    /// </summary>
    public bool clipped;
    /// <summary>The enclosing masks' intersection, canvas pixels.</summary>
    public RectF clip;
}

/// <summary>Walks the active canvases in drawing order (canvas sorting order, then hierarchy order:
/// parents before children, earlier siblings before later ones).</summary>
internal static class UITree
{
    public static void Collect(IReadOnlyList<Canvas> canvases, List<UIEntry> output)
    {
        output.Clear();
        foreach (var c in canvases)
        {
            // Walk reaches a nested canvas through its root's hierarchy, so collecting it here too
            // would list its objects twice.
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            // Entries copy matrices and mask boxes, so a fit or layout done after the walk would
            // not reach them.
            c.FitScreen();
            LayoutPass.Run(c.transform);
            Walk(c.transform, c.ToScreen(), 1f, true, false, default, output);
        }
    }

    /// <summary>Only the screen fit and the layouts of <see cref="Collect"/>, without the walk.</summary>
    public static void Layout(IReadOnlyList<Canvas> canvases)
    {
        foreach (var c in canvases)
        {
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            c.FitScreen();
            LayoutPass.Run(c.transform);
        }
    }

    private static void Walk(Transform t, Matrix3x2 canvasToScreen, float alpha, bool blocks, bool clipped, RectF clip, List<UIEntry> output)
    {
        var go = t.gameObject;
        // Returning before anything is added skips the whole subtree and leaves no ClipBegin
        // without its end.
        if (!go.activeSelf || go.isDestroying) return;
        var comps = go.AllComponents;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.enabled)
            {
                // Runs before the graphics are added, so a group also fades its own object: 0.5
                // inside 0.5 gives 0.25, or 0.5 when parent groups are ignored.
                alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
            }

        // The left matrix applies first: local to world, then world to canvas pixels.
        var m = t.localToWorld * canvasToScreen;
        RectMask? mask = null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask rm && rm.enabled) { mask = rm; break; }

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.enabled) continue;
            if (mask != null && !mask.showMaskGraphic) continue;
            // Added ahead of ClipBegin, so a mask's own graphics carry only the clip of the masks
            // above it.
            output.Add(new UIEntry { kind = UIEntryKind.Graphic, component = gr, toScreen = m, alpha = alpha, blocks = blocks, clipped = clipped, clip = clip });
        }

        if (mask != null && t is RectTransform rt)
        {
            var box = ScreenBounds(rt, m);
            // With no enclosing mask, clip is still an empty default, and intersecting with it
            // would leave nothing visible.
            clip = clipped ? Intersect(clip, box) : box;
            clipped = true;
            output.Add(new UIEntry { kind = UIEntryKind.ClipBegin, component = mask, toScreen = m, alpha = alpha, blocks = blocks, clipped = true, clip = clip });
        }

        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), canvasToScreen, alpha, blocks, clipped, clip, output);

        // The caret follows the children, so it draws over them, yet precedes ClipEnd, so this
        // object's mask still clips it.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is InputField f && f.enabled && f.isFocused)
                output.Add(new UIEntry { kind = UIEntryKind.Caret, component = f, toScreen = m, alpha = alpha, blocks = blocks, clipped = clipped, clip = clip });

        // This condition must match the one for ClipBegin, or the pairs lose their balance.
        if (mask != null && t is RectTransform)
            output.Add(new UIEntry { kind = UIEntryKind.ClipEnd, component = mask, toScreen = m, alpha = alpha });
    }

    public static RectF ScreenBounds(RectTransform rt, Matrix3x2 m)
    {
        // All four corners are needed because rotation can make any of them the extreme: a 100 by
        // 100 box turned 45 degrees spans about 141.
        var r = rt.rect;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        var c = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m);
        var d = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return RectF.FromMinMax(min, max);
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        // Keeps max from falling below min: spans 0 to 10 and 20 to 30 give 20 to 20, an empty box
        // instead of a negative size.
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return RectF.FromMinMax(min, max);
    }
}

/// <summary>Turns a canvas walk into draw commands for the screen pass.</summary>
public sealed class UIRenderer
{
    private readonly EventSystem _events;
    private readonly List<UIEntry> _entries = new(256);

    internal UIRenderer(EventSystem events) { _events = events; }

    /// <summary>Appends every active canvas, in sorting order, to the frame's screen pass.</summary>
    public void AppendTo(List<DrawCommand> screen)
    {
        UITree.Collect(_events.SortedCanvases(), _entries);
        foreach (var e in _entries)
        {
            switch (e.kind)
            {
                case UIEntryKind.Graphic:
                    // Only graphics and carets are skipped when invisible; clip entries always
                    // pass, which keeps them paired.
                    if (e.alpha <= 0f) break;
                    // Catching per graphic lets the loop go on to the remaining entries, including
                    // the ClipEnd of an open mask.
                    try { ((Graphic)e.component).AppendDraw(screen, e.toScreen, e.alpha); }
                    catch (Exception ex) { _events.Report(e.component, "drawing", ex); }
                    break;
                case UIEntryKind.ClipBegin:
                {
                    var rt = (RectTransform)e.component.transform;
                    var cmd = new DrawCommand { shape = DrawShape.ClipBegin, color = Color.White, fill = 1f };
                    Image.PlaceBox(ref cmd, e.toScreen, rt.rect);
                    screen.Add(cmd);
                    break;
                }
                case UIEntryKind.ClipEnd:
                    screen.Add(new DrawCommand { shape = DrawShape.ClipEnd });
                    break;
                case UIEntryKind.Caret:
                    if (e.alpha > 0f) ((InputField)e.component).AppendCaret(screen, e.alpha);
                    break;
            }
        }
        // Comes after the last entry, so the ring lies over every canvas and outside their masks.
        _events.AppendFocusRing(screen);
    }
}
