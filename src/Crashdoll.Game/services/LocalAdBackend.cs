using Crashdoll.Engine;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Services;

/// <summary>
/// The desktop's ad back end: no network, no ads. Interstitials, banners and native ads show
/// nothing (the request is logged and announced on the client event bus as before). A rewarded
/// video is a short panel of the game's own (see <see cref="DesktopAdPanels"/>) that counts down
/// <see cref="rewardSeconds"/> of real time: reaching zero reports "1", "跳过" before that "0", so
/// every offer tied to a video still pays. Lives on the services bridge's object and ticks on
/// unscaled time, since the game is stopped (time scale 0) while a video plays.
/// </summary>
public sealed class LocalAdBackend : Component, IAdBackend
{
    /// <summary>Length given to the running game's new back ends; the command-line tools and tests set 0.</summary>
    public static float defaultRewardSeconds
    {
        get => Session.GameSession.Current?.rewardVideoSeconds ?? 3f;
        set => Session.GameSession.Running.rewardVideoSeconds = value;
    }

    /// <summary>Seconds a rewarded video lasts.</summary>
    public float rewardSeconds = defaultRewardSeconds;
    /// <summary>Whether a rewarded video is "loaded"; false makes the bridge show its no-ad toast.</summary>
    public bool videoReady = true;
    public bool intersReady = true;
    public bool bigNativeReady = true;
    public int channelValue;

    public int channel => channelValue;

    /// <summary>The video on screen, or null.</summary>
    public RewardVideoSession? activeVideo { get; private set; }

    public bool bannerShown { get; private set; }
    public bool bigNativeShown { get; private set; }
    public bool lucencyShown { get; private set; }
    public int intersShown { get; private set; }
    public int splashShown { get; private set; }

    public bool IsRewardReady() => videoReady;

    public void ShowRewardVideo(bool hidden, Action<string> result)
    {
        // A second request while one plays ends the first as not watched.
        activeVideo?.Finish("0");
        var s = new RewardVideoSession(this, Math.Max(0f, rewardSeconds), hidden, result);
        activeVideo = s;
        if (s.secondsLeft <= 0f) { s.Finish("1"); return; }
        Dispatch(ClientEventType.OpenRewardVideo, s);
    }

    internal void SessionEnded(RewardVideoSession s) { if (activeVideo == s) activeVideo = null; }

    protected override void Update()
    {
        var s = activeVideo;
        if (s == null) return;
        s.secondsLeft -= Time.unscaledDeltaTime;
        if (s.secondsLeft <= 0f) { s.secondsLeft = 0f; s.Finish("1"); }
    }

    public bool IsIntersReady() => intersReady;
    public void ShowInters() { intersShown++; Announce("interstitial", ClientEventType.OpenInters); }
    public void ShowBanner(string id) { bannerShown = true; Announce("banner " + id, ClientEventType.OpenBanner); }
    public void HideBanner() { bannerShown = false; Announce("banner hidden", ClientEventType.HiddenBanner); }
    public bool IsBigNativeReady() => bigNativeReady;
    public void ShowBigNative() { bigNativeShown = true; Announce("big native", ClientEventType.OpenBigNative); }
    public void HideBigNative() { bigNativeShown = false; Announce("big native hidden", ClientEventType.HidenBigNative); }
    public void ShowNativeLucency(float posx, float posy) { lucencyShown = true; Announce("translucent native", ClientEventType.ShowNativeLucency, posx, posy); }
    public void HideNativeLucency() { lucencyShown = false; Announce("translucent native hidden", ClientEventType.HideNativeLucency); }
    public void ShowSplash() { splashShown++; H.Log.Info("ad: splash (none on the desktop)"); }
    public void ShowFloatIcon(float x, float y) => Announce("float icon", ClientEventType.OpenIcon);
    public void HideFloatIcon() => Announce("float icon hidden", ClientEventType.HiddenIcon);
    public void Login(Action<bool> done) => done(true);

    /// <summary>An ad the desktop has none of: logged and announced, nothing drawn.</summary>
    private void Announce(string what, ClientEventType t, params object[] p)
    {
        H.Log.Info("ad: " + what + " (none on the desktop)");
        EventManager.Instance.DispatchClientEvent(t, p);
    }

    private static void Dispatch(ClientEventType t, params object[] p)
    {
        DesktopAdPanels.Ensure();
        EventManager.Instance.DispatchClientEvent(t, p);
    }
}

/// <summary>One rewarded video on the desktop's video panel.</summary>
public sealed class RewardVideoSession
{
    private readonly LocalAdBackend _owner;
    private Action<string>? _result;

    internal RewardVideoSession(LocalAdBackend owner, float seconds, bool hidden, Action<string> result)
    {
        _owner = owner; this.seconds = seconds; secondsLeft = seconds; this.hidden = hidden; _result = result;
    }

    /// <summary>How long the video lasts, seconds.</summary>
    public float seconds { get; }

    public float secondsLeft { get; internal set; }
    public bool hidden { get; }
    public bool finished => _result == null;

    /// <summary>"跳过" (or closing): before the end the video counts as not watched.</summary>
    public void Close() => Finish(secondsLeft <= 0f ? "1" : "0");

    internal void Finish(string result)
    {
        var r = _result;
        if (r == null) return;
        _result = null;
        _owner.SessionEnded(this);
        r(result);
    }
}
