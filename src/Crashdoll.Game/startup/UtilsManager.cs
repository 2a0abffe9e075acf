using System.Collections;
using Crashdoll.Engine;

namespace Crashdoll.Game.Startup;

/// <summary>
/// Refreshes the small native ad every 30 s (hide, wait 2 s, show again at (0.7, 0.1)). Made on
/// first use as an object named "UtilsManager" that survives scene changes.
/// </summary>
public sealed class UtilsManager : Component
{
    private static UtilsManager? _instance { get => HostSlot.Raw<UtilsManager>(); set => HostSlot.SetRaw(value); }
    public const float RefreshSeconds = 30f;
    public static readonly System.Numerics.Vector2 NativePosition = new(0.7f, 0.1f);

    /// <summary>Show and hide of the small native ad; the services bridge sets them (nothing happens until then).</summary>
    public static Action<System.Numerics.Vector2>? showNativeAd;
    public static Action? hideNativeAd;

    public float timer;
    private bool _refreshing;

    public static UtilsManager Instance
    {
        get
        {
            if (SingletonCheck.IsLive(_instance, GameHost.Current)) return _instance!;
            var go = new GameObject("UtilsManager");
            GameObject.DontDestroyOnLoad(go);
            _instance = go.AddComponent<UtilsManager>();
            return _instance;
        }
    }

    public void Init()
    {
        timer = 0;
        showNativeAd?.Invoke(NativePosition);
    }

    protected override void Update()
    {
        if (_refreshing) return;
        timer += Time.deltaTime;
        if (timer < RefreshSeconds) return;
        timer = 0;
        StartCoroutine(Refresh());
    }

    private IEnumerator Refresh()
    {
        _refreshing = true;
        hideNativeAd?.Invoke();
        yield return new WaitForSeconds(2f);
        timer = 0;
        showNativeAd?.Invoke(NativePosition);
        _refreshing = false;
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }
}
