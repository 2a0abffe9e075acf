using Crashdoll.Engine;
using Crashdoll.Engine.Input;

namespace Crashdoll.Game.UI.Shop;

/// <summary>
/// The shop's pop-ups own Escape while one is up: the topmost closes and nothing under it (the
/// picker, the pause key, the menu's quit question) sees that press.
/// </summary>
public static class ShopModals
{
    private sealed class State { public int escapeFrame = -1; public readonly List<Func<bool>> open = new(); }

    private static State Of(GameHost h) => h.Services.Find<State>() ?? h.Services.Set(new State());

    /// <summary>Whether a shop pop-up is up, or one was closed by this frame's Escape.</summary>
    public static bool Consumes(GameHost? h)
    {
        if (h == null) return false;
        var s = Of(h);
        if (s.escapeFrame == h.Time.frameCount) return true;
        foreach (var f in s.open) if (f()) return true;
        return false;
    }

    /// <summary>Counts a pop-up's "am I up" check in <see cref="Consumes"/>.</summary>
    public static void Track(GameHost h, Func<bool> isOpen) => Of(h).open.Add(isOpen);

    public static void Untrack(GameHost h, Func<bool> isOpen) => Of(h).open.Remove(isOpen);

    /// <summary>True (and the press taken) when this frame's Escape is for the caller.</summary>
    public static bool TakeEscape(GameHost h)
    {
        var s = Of(h);
        if (!h.Input.GetKeyDown(Key.Escape) || s.escapeFrame == h.Time.frameCount) return false;
        s.escapeFrame = h.Time.frameCount;
        return true;
    }
}
