using Crashdoll.Engine;

namespace Crashdoll.Game.Services;

/// <summary>Shows a banner with its screen; an interstitial when the screen hides.</summary>
public sealed class OnShowBanner : Component
{
    protected override void OnEnable() => MineSDKManager.Instance.ShowBanner("0");
    protected override void OnDisable() => MineSDKManager.Instance.ShowInters();
}

/// <summary>Large native ad with the screen; interstitial and banner when it hides.</summary>
public sealed class OnShowBig : Component
{
    protected override void OnEnable() => MineSDKManager.Instance.ShowBigNative();
    protected override void OnDisable() { MineSDKManager.Instance.ShowInters(); MineSDKManager.Instance.ShowBanner("0"); }
}

/// <summary>Large native ad with the screen; banner when it hides.</summary>
public sealed class OnShowBig1 : Component
{
    protected override void OnEnable() => MineSDKManager.Instance.ShowBigNative();
    protected override void OnDisable() => MineSDKManager.Instance.ShowBanner("0");
}

/// <summary>Interstitial and banner with the screen.</summary>
public sealed class OnShowIntersAndBanner : Component
{
    protected override void OnEnable() { MineSDKManager.Instance.ShowInters(); MineSDKManager.Instance.ShowBanner("0"); }
}

/// <summary>Interstitial and large native with the screen; banner when it hides.</summary>
public sealed class OnShowIntersAndBig : Component
{
    protected override void OnEnable() { MineSDKManager.Instance.ShowInters(); MineSDKManager.Instance.ShowBigNative(); }
    protected override void OnDisable() => MineSDKManager.Instance.ShowBanner("0");
}

/// <summary>Hides the translucent ad while the screen shows; brings it back where the scene wants it.</summary>
public sealed class OnShowNativeLucency : Component
{
    protected override void OnEnable() => MineSDKManager.Instance.HidenNativeLucency();
    protected override void OnDisable() => MineSDKManager.Instance.ShowNativeLucencyForScene();
}
