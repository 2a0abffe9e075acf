using Crashdoll.Game.Startup;
using Crashdoll.Engine;

namespace Crashdoll.Game.Services;

/// <summary>
/// The publisher's service manager: one object for the whole process that forwards ad requests to
/// its back end (on the desktop the <see cref="LocalAdBackend"/>). Also offers login and a splash;
/// payment, analytics and cloud save are not used by any screen and exist only as no-ops.
/// </summary>
public sealed class VornSDKManager : Component
{
    /// <summary>Translucent native ads exist only on these publisher channels.</summary>
    public static readonly int[] LucencyChannels = { 73841005, 73841007, 75232011 };

    private static VornSDKManager? _instance { get => HostSlot.Raw<VornSDKManager>(); set => HostSlot.SetRaw(value); }
    /// <summary>The bridge of the running host, created (and kept across scenes) on first use.</summary>
    public static VornSDKManager Instance
    {
        get
        {
            var host = GameHost.Current;
            if (_instance.Exists() && _instance!.host == host) return _instance;
            _instance = null;
            var found = GameObject.FindObjectOfType<VornSDKManager>(true);
            if (found != null) { _instance = found; return found; }
            var go = new GameObject(nameof(VornSDKManager));
            GameObject.DontDestroyOnLoad(go);
            var local = go.AddComponent<LocalAdBackend>();
            var mgr = go.AddComponent<VornSDKManager>();
            mgr.backend = local;
            _instance = mgr;
            return mgr;
        }
    }

    /// <summary>Where ads come from; the local back end unless something else is plugged in.</summary>
    public IAdBackend backend = null!;

    public bool isLogin { get; private set; }

    protected override void Awake()
    {
        if (_instance.Exists() && _instance != this && _instance!.host == host) { Destroy(gameObject); return; }
        _instance = this;
        backend ??= GetComponent<LocalAdBackend>() ?? gameObject.AddComponent<LocalAdBackend>();
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    /// <summary>
    /// A rewarded video. While it plays the game stands still (time scale 0); "1" runs
    /// <paramref name="success"/>, "0" runs <paramref name="fail"/>; either way time runs again.
    /// With no video ready the player gets a toast and <paramref name="fail"/> runs.
    /// </summary>
    public void ShowReward(Action? success, Action? fail = null)
    {
        if (!backend.IsRewardReady()) { NoVideo(fail); return; }
        var clock = H.Time;
        clock.timeScale = 0f;
        backend.ShowRewardVideo(false, result =>
        {
            clock.timeScale = 1f;
            RunResult(result, success, fail);
        });
    }

    /// <summary>The second kind of rewarded video: the same contract, without stopping time.</summary>
    public void ShowHiddenVideo(Action? success, Action? fail = null)
    {
        H.Log.Info("特殊激励视频播放");
        if (!backend.IsRewardReady()) { NoVideo(fail); return; }
        backend.ShowRewardVideo(true, result => RunResult(result, success, fail));
    }

    private void RunResult(string result, Action? success, Action? fail)
    {
        try
        {
            if (result == "1") success?.Invoke();
            else if (result == "0") fail?.Invoke();
        }
        catch (Exception e) { H.Log.Error("reward callback failed: " + e); }
    }

    private void NoVideo(Action? fail)
    {
        ToastMgr.Instance.ShowToast("暂时没有广告！");
        try { fail?.Invoke(); } catch (Exception e) { H.Log.Error("reward callback failed: " + e); }
    }

    public void ShowInters() { if (backend.IsIntersReady()) backend.ShowInters(); }
    public void ShowBanner(string id) => backend.ShowBanner(id);
    public void HideBanner() => backend.HideBanner();
    public void ShowBigNative() { if (backend.IsBigNativeReady()) backend.ShowBigNative(); }
    public void HideBigNative() => backend.HideBigNative();

    public bool LucencyAllowed => Array.IndexOf(LucencyChannels, backend.channel) >= 0;
    public void ShowNativeLucency(float posx, float posy) { if (LucencyAllowed) backend.ShowNativeLucency(posx, posy); }
    public void HideNativeLucency() { if (LucencyAllowed) backend.HideNativeLucency(); }

    public void ShowSplash() => backend.ShowSplash();
    public void ShowFloatIcon(float x, float y) { }
    public void HideFloatIcon() { }

    /// <summary>Logs in once; the callbacks only log.</summary>
    public void Login()
    {
        backend.Login(ok =>
        {
            isLogin = ok;
            H.Log.Info(ok ? "login succeeded" : "login failed");
        });
    }

    // Services no screen uses; kept so callers of the bridge find them.
    public void Pay(string productId, Action<bool>? done = null) => done?.Invoke(false);
    public void TrackEvent(string name, params object[] values) { }
    public void CloudSave(string key, string value) { }
}
