using Crashdoll.Engine;
using Crashdoll.Game.Services;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Menu;

/// <summary>The menu's arrival: the native ad's refresh starts, the banner "0" shows, and the
/// translucent native ad takes the menu's place.</summary>
public sealed class HomeManager : Component
{
    public const string BannerId = "0";

    protected override void Start()
    {
        UtilsManager.Instance.Init();
        var ads = MineSDKManager.Instance;
        ads.ShowBanner(BannerId);
        ads.ShowNativeLucencyForScene();
    }
}
