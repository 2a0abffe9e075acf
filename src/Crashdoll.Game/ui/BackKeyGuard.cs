using Crashdoll.Engine;
using Crashdoll.Engine.Input;

namespace Crashdoll.Game.UI;

/// <summary>
/// Escape backs out one step at a time. A full screen over the menu (the level list, the custom
/// levels) leaves on Escape only when nothing stood over it: not while a rewarded video plays,
/// not while one of the menu's own pop-ups (settings, claim, key list, the quit question) is up,
/// and not while anything else covers it (a shop pop-up over the list). What was up in the frame
/// before counts too, so the Escape that closes a pop-up does not also close the screen under it.
/// </summary>
public struct BackKeyGuard
{
    private bool _coveredBefore;

    /// <summary>Call once a frame while the screen is open: true when Escape was pressed and is the
    /// screen's own. <paramref name="probe"/> is a part of the screen that nothing should cover.</summary>
    public bool Back(GameHost host, GameObject probe)
    {
        bool before = _coveredBefore;
        bool now = Covered(host, probe);
        _coveredBefore = now;
        return host.Input.GetKeyDown(Key.Escape) && !before && !now;
    }

    /// <summary>Forgets the last frame (the screen opens afresh).</summary>
    public void Reset() => _coveredBefore = false;

    /// <summary>True when something stands over the screen that <paramref name="probe"/> belongs to.</summary>
    public static bool Covered(GameHost host, GameObject probe)
    {
        if (Services.VornSDKManager.Instance.backend is Services.LocalAdBackend { activeVideo: not null }) return true;
        var menu = Menu.MenuScene.last;
        if (menu != null && (menu.settings.isOpen || Shown(menu.claim) || Shown(menu.keys) || menu.quit.isOpen)) return true;
        return !host.EventSystem.IsReachable(probe);
    }

    private static bool Shown(UIScene? s) => s.Exists() && s!.gameObject.activeSelf;
}
