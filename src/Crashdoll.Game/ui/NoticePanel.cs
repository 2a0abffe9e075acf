using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI;

/// <summary>
/// The short notice banner: a line of text that fades in over 0.25 s, stays 1.5 s and fades out
/// over 0.25 s, on real time (a paused or slowed game does not hold it). One per game, on a canvas
/// of its own above every screen, kept across scenes and made the first time a notice is shown.
/// </summary>
public sealed class NoticePanel : Component
{
    /// <summary>What a button whose screen is not built yet says.</summary>
    public const string ComingSoon = "即将开放";
    public const float FadeSeconds = 0.25f, HoldSeconds = 1.5f;
    /// <summary>Above every screen and the loader's cover.</summary>
    public const int SortingOrder = 110;

    private static NoticePanel? _instance { get => HostSlot.Raw<NoticePanel>(); set => HostSlot.SetRaw(value); }

    /// <summary>The fading group (the banner).</summary>
    public CanvasGroup? group;
    /// <summary>The notice text.</summary>
    public Text? notice;

    private bool _showing;

    /// <summary>The running game's banner, built on first use; null outside a running game.</summary>
    public static NoticePanel? Instance => HostSlot.GetOrFind<NoticePanel>() ?? (GameHost.Current == null ? null : Build());

    /// <summary>Shows <paramref name="text"/> on the running game's banner.</summary>
    public static void ShowNotice(string text) => Instance?.Show(text);

    public bool isShowing => _showing;

    protected override void Awake()
    {
        if (SingletonCheck.IsLive(_instance, host) && _instance != this) { Destroy(gameObject); return; }
        _instance = this;
        if (transform.parent == null) GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (!_showing) group?.gameObject.SetActive(false);
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    /// <summary>Sets the text and runs the banner's fade in, hold and fade out from the start
    /// (a notice shown while another is up replaces it).</summary>
    public void Show(string text)
    {
        if (group == null) return;
        if (notice != null) notice.text = text ?? "";
        group.KillTweens();
        _showing = true;
        group.gameObject.SetActive(true);
        Place();
        group.alpha = 0f;
        var g = group;
        g.TweenAlpha(1f, FadeSeconds).SetEase(Ease.Linear).SetUpdate(true).OnComplete(() =>
            Tween.Wait(g, HoldSeconds).SetUpdate(true).OnComplete(() =>
                g.TweenAlpha(0f, FadeSeconds).SetEase(Ease.Linear).SetUpdate(true).OnComplete(Hide)));
    }

    /// <summary>Where the banner prefers to sit, from the screen's centre (canvas units).</summary>
    public const float PreferredY = 60f;
    private float _recheck;

    /// <summary>Puts the banner at the height nearest to its own that covers no button the player
    /// could press next (the screen's buttons change under it: it looks again while it shows).</summary>
    private void Place()
    {
        if (group == null || group.transform is not RectTransform rt) return;
        float s = ScaleOf(rt);
        var size = rt.sizeDelta * s;
        float y = NoticePlace.FreeY(H, size, 540f + PreferredY * s);
        rt.anchoredPosition = new System.Numerics.Vector2(0, (y - 540f) / s);
    }

    private static float ScaleOf(RectTransform rt) => rt.gameObject.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;

    protected override void LateUpdate()
    {
        if (!_showing || group == null || group.transform is not RectTransform rt) return;
        _recheck -= Time.unscaledDeltaTime;
        if (_recheck > 0f) return;
        _recheck = 0.2f;
        if (NoticePlace.CoversControl(H, rt.ScreenRect())) Place();
    }

    private void Hide()
    {
        _showing = false;
        if (group.Exists()) group!.gameObject.SetActive(false);
    }

    /// <summary>The banner's canvas, kept across scenes.</summary>
    public static NoticePanel Build()
    {
        var canvas = UIBuild.Canvas("NoticePanel", SortingOrder);
        canvas.gameObject.GetComponent<UiScaled>()!.maxScale = UiScaled.Largest;
        var banner = UIBuild.Box("Banner", canvas.transform, new Vector2(0, 60), new Vector2(780, 104), UiTheme.Palette.Pane, Crashdoll.Engine.UI.ImageShape.RoundedRect);
        banner.cornerRadius = 52f;
        banner.raycastTarget = false;
        var group = banner.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        var text = UIBuild.Label("Notice", banner.transform, Vector2.Zero, new Vector2(740, 100), "", UiTheme.FontSize.Emphasis, Color.White);
        var panel = canvas.gameObject.AddComponent<NoticePanel>();
        panel.group = group;
        panel.notice = text;
        banner.gameObject.SetActive(false);
        return panel;
    }
}
