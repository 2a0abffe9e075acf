using System.Numerics;
using Crashdoll.Engine;

namespace Crashdoll.Game.UI;

/// <summary>Pins a rectangle to a point of its parent (a corner, an edge's middle, the centre), so
/// it keeps its distance to that point whatever the parent's size: what sits at an edge stays at
/// the edge when the interface is made larger or smaller.</summary>
public static class Anchors
{
    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);

    /// <summary>Anchors <paramref name="c"/>'s rectangle at <paramref name="anchor"/> with its centre
    /// <paramref name="position"/> away from it.</summary>
    public static T Pin<T>(this T c, Vector2 anchor, Vector2 position) where T : Component
    {
        var rt = (RectTransform)c.transform;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        return c;
    }
}
