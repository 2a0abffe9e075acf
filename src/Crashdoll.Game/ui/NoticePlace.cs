using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;

namespace Crashdoll.Game.UI;

/// <summary>
/// Where a notice or a toast may sit so that it covers none of the buttons a player could press
/// next: across the screen's middle, at the height it prefers if that is free, else at the nearest
/// free height above or below (the top and bottom strips included), else where it covers least.
/// Heights are reference-screen pixels from the bottom; only controls the pointer can reach count.
/// </summary>
public static class NoticePlace
{
    private const float Step = 20f, Margin = 6f;

    /// <summary>The centre height for a box of <paramref name="size"/> (screen pixels) that prefers
    /// <paramref name="preferredY"/>.</summary>
    public static float FreeY(GameHost host, Vector2 size, float preferredY)
    {
        var controls = Controls(host, Box(size, RenderHeight / 2));
        float lo = size.Y / 2 + Margin, hi = RenderHeight - size.Y / 2 - Margin;
        float start = Math.Clamp(preferredY, lo, hi);
        float bestY = start, bestCover = float.MaxValue;
        bool downDone = false, upDone = false;
        bool Try(float y)
        {
            float cover = Cover(controls, Box(size, y));
            if (cover <= 0f) return true;
            if (cover < bestCover) { bestCover = cover; bestY = y; }
            return false;
        }
        if (Try(start)) return start;
        // Outward from the preferred height, one step each way at a time; each way ends at the screen's edge.
        for (int i = 1; !(downDone && upDone); i++)
        {
            if (!downDone)
            {
                float y = MathF.Max(lo, start - i * Step);
                downDone = y <= lo;
                if (Try(y)) return y;
            }
            if (!upDone)
            {
                float y = MathF.Min(hi, start + i * Step);
                upDone = y >= hi;
                if (Try(y)) return y;
            }
        }
        return bestY;
    }

    /// <summary>True when a box at <paramref name="rect"/> (screen pixels) covers a control a player can press.</summary>
    public static bool CoversControl(GameHost host, RectF rect) => Cover(Controls(host, rect), rect) > 0f;

    private const float RenderHeight = Crashdoll.Engine.Rendering.RenderFrame.ReferenceHeight;
    private const float RenderWidth = Crashdoll.Engine.Rendering.RenderFrame.ReferenceWidth;

    private static RectF Box(Vector2 size, float y) => new((RenderWidth - size.X) / 2, y - size.Y / 2, size.X, size.Y);

    private static float Cover(List<RectF> controls, RectF box)
    {
        float sum = 0f;
        foreach (var c in controls)
        {
            if (!c.Overlaps(box)) continue;
            float w = MathF.Min(c.X + c.Width, box.X + box.Width) - MathF.Max(c.X, box.X);
            float h = MathF.Min(c.Y + c.Height, box.Y + box.Height) - MathF.Max(c.Y, box.Y);
            sum += MathF.Max(0f, w) * MathF.Max(0f, h);
        }
        return sum;
    }

    /// <summary>The screen rectangles of the controls the pointer can reach now within the columns
    /// of <paramref name="across"/>: buttons, and the items of the lists whose touch handler works
    /// their taps (a level card and its play, price and video parts).</summary>
    private static List<RectF> Controls(GameHost host, RectF across)
    {
        var list = new List<RectF>();
        void Add(GameObject go)
        {
            if (go.transform is not RectTransform rt) return;
            var r = rt.ScreenRect();
            if (r.Width <= 0 || r.Height <= 0 || r.X >= across.X + across.Width || r.X + r.Width <= across.X) return;
            if (host.EventSystem.IsReachable(go)) list.Add(r);
        }
        foreach (var s in host.Scenes.FindObjectsOfType<Selectable>(false))
            if (s.isActiveAndEnabled && s.IsInteractable()) Add(s.gameObject);
        foreach (var g in host.Scenes.FindObjectsOfType<Graphic>(false))
            if (g.isActiveAndEnabled && g.raycastTarget && IsListItem(g.gameObject)) Add(g.gameObject);
        return list;
    }

    /// <summary>A part of a list item that its list's touch handler turns into a click.</summary>
    public static bool IsListItem(GameObject go) =>
        go.tag is Levels.Recycled_LevelItemUI.FirstItemTag or Levels.Recycled_LevelItemUI.SecondItemTag;
}
