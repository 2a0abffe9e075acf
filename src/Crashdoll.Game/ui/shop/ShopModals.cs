using Crashdoll.Engine;
using Crashdoll.Engine.Input;
using Crashdoll.Game.Services;

namespace Crashdoll.Game.UI.Shop;

/// <summary>
/// The shop's pop-ups own Escape while one is up: the topmost closes and nothing under it (the
/// picker, the pause key, the menu's quit question) sees that press. A rewarded video stands over
/// all of them: while it plays, Escape is its own (it skips the video) and no pop-up under it closes.
/// </summary>
public static class ShopModals
{
    private sealed class State { public int escapeFrame = -1; public readonly List<Func<bool>> open = new(); }

    private static State Of(GameHost h) => h.Services.Find<State>() ?? h.Services.Set(new State());

    /// <summary>Whether a rewarded video is on screen.</summary>
    public static bool VideoPlaying() => VornSDKManager.Instance.backend is LocalAdBackend { activeVideo: not null };

    /// <summary>Whether a shop pop-up (or a rewarded video) is up, or one was closed by this frame's Escape.</summary>
    public static bool Consumes(GameHost? h)
    {
        if (h == null) return false;
        var s = Of(h);
        if (s.escapeFrame == h.Time.frameCount || VideoPlaying()) return true;
        foreach (var f in s.open) if (f()) return true;
        return false;
    }

    /// <summary>Counts a pop-up's "am I up" check in <see cref="Consumes"/>.</summary>
    public static void Track(GameHost h, Func<bool> isOpen) => Of(h).open.Add(isOpen);

    public static void Untrack(GameHost h, Func<bool> isOpen) => Of(h).open.Remove(isOpen);

    /// <summary>True (and the press taken) when this frame's Escape is for the caller: never while a
    /// rewarded video plays over it.</summary>
    public static bool TakeEscape(GameHost h) => !VideoPlaying() && Take(h);

    /// <summary>The rewarded video's own Escape (it is above everything).</summary>
    public static bool TakeVideoEscape(GameHost h) => VideoPlaying() && Take(h);

    private static bool Take(GameHost h)
    {
        var s = Of(h);
        if (!h.Input.GetKeyDown(Key.Escape) || s.escapeFrame == h.Time.frameCount) return false;
        s.escapeFrame = h.Time.frameCount;
        return true;
    }
}
