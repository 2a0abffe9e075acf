/*
 * Update adds up frame time and starts a coroutine that hides the ad and shows it again, with
 * _refreshing blocking a second run meanwhile. Creating the instance shows nothing: Init shows the
 * ad at once, otherwise it first appears after a full cycle. Instance reuses the registered object
 * while it is live for the current host.
 */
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
        ShowNative();
    }

    protected override void Update()
    {
        // Time spent in the coroutine is not counted, so hides come about 32 s apart: 30 counted
        // plus 2 waited.
        if (_refreshing) return;
        timer += Time.deltaTime;
        if (timer < RefreshSeconds) return;
        timer = 0;
        StartCoroutine(Refresh());
    }

    private IEnumerator Refresh()
    {
        _refreshing = true;
        Services.MineSDKManager.Instance.HidenNativeLucency();
        yield return new WaitForSeconds(2f);
        timer = 0;
        ShowNative();
        _refreshing = false;
    }

    private static void ShowNative() => Services.MineSDKManager.Instance.ShowNativeLucency(NativePosition.X, NativePosition.Y);

    /// <summary>
    /// Only the registered instance empties the slot; destroying another copy leaves it registered.
    /// </summary>
    protected override void OnDestroy() { if (_instance == this) _instance = null; }
}
