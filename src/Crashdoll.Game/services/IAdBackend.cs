namespace Crashdoll.Game.Services;

/// <summary>
/// What the services bridge needs from an advertising back end. The desktop has no ad network, so
/// <see cref="LocalAdBackend"/> shows no ads but a short video panel of its own; another back end can be plugged
/// into <see cref="VornSDKManager.backend"/> without the game noticing.
/// </summary>
public interface IAdBackend
{
    /// <summary>The publisher channel number; some ad kinds exist only on some channels.</summary>
    int channel { get; }

    bool IsRewardReady();
    /// <summary>Shows a rewarded video; <paramref name="result"/> gets "1" when watched to the end, "0" otherwise.</summary>
    void ShowRewardVideo(bool hidden, Action<string> result);

    bool IsIntersReady();
    void ShowInters();
    void ShowBanner(string id);
    void HideBanner();
    bool IsBigNativeReady();
    void ShowBigNative();
    void HideBigNative();
    void ShowNativeLucency(float posx, float posy);
    void HideNativeLucency();
    void ShowSplash();
    void ShowFloatIcon(float x, float y);
    void HideFloatIcon();
    /// <summary>Asks for a login; the callback says whether it worked.</summary>
    void Login(Action<bool> done);
}
