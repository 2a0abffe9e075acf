using Crashdoll.Game.Startup;
using Crashdoll.Engine;

namespace Crashdoll.Game.Services;

/// <summary>
/// Short notices at the bottom of the screen ("暂时没有广告！"). One per scene; a lookup that finds
/// none logs and creates one.
/// </summary>
public sealed class ToastMgr : Component
{
    private static ToastMgr? _instance { get => HostSlot.Raw<ToastMgr>(); set => HostSlot.SetRaw(value); }
    public static ToastMgr Instance
    {
        get
        {
            var host = GameHost.Current;
            if (_instance.Exists() && _instance!.host == host && _instance.gameObject.scene == host?.Scenes.activeScene) return _instance;
            _instance = GameObject.FindObjectOfType<ToastMgr>(true);
            if (_instance != null) return _instance;
            host?.Log.Error(nameof(ToastMgr) + "is nothing");
            var go = new GameObject(nameof(ToastMgr));
            _instance = go.AddComponent<ToastMgr>();
            return _instance;
        }
    }

    /// <summary>Seconds a toast stays up.</summary>
    public float showSeconds = 2f;

    /// <summary>The text on screen now, or null.</summary>
    public string? currentText { get; private set; }
    public string? lastText { get; private set; }
    private float _left;

    /// <summary>Raised for every toast (the screen overlay draws it).</summary>
    public event Action<string>? Shown;

    protected override void Awake()
    {
        if (_instance.Exists() && _instance != this && _instance!.host == host && _instance.gameObject.scene == gameObject.scene) { Destroy(gameObject); return; }
        _instance = this;
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    public void ShowToast(string text) => ShowToast(text, showSeconds);

    /// <summary>A toast that stays up <paramref name="seconds"/> (a notice that takes longer to read).</summary>
    public void ShowToast(string text, float seconds)
    {
        currentText = lastText = text;
        _left = seconds;
        H.Log.Info("toast: " + text);
        Shown?.Invoke(text);
        DesktopAdPanels.Ensure().ShowToast(text, seconds);
    }

    protected override void Update()
    {
        if (currentText == null) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f) currentText = null;
    }
}
