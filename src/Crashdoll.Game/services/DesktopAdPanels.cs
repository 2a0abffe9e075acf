using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Services;

/// <summary>
/// What the desktop shows for the services bridge, drawn over every scene: the rewarded video, a
/// short panel in the game's own look (a progress ring counting down, "跳过" to give up), and the
/// toasts at the bottom of the screen. Interstitials, banners and native ads show nothing here.
/// Escape skips the video, as "跳过" does.
/// </summary>
public sealed class DesktopAdPanels : Component, IClientEventListener
{
    public const string VideoTitle = "观看视频，领取奖励";
    public const string SkipCaption = "跳过";

    private static DesktopAdPanels? _instance { get => HostSlot.Raw<DesktopAdPanels>(); set => HostSlot.SetRaw(value); }

    /// <summary>The panels of the running host, built (on their own canvas, kept across scenes) on first use.</summary>
    public static DesktopAdPanels Ensure()
    {
        if (_instance.Exists() && _instance!.host == GameHost.Current) return _instance;
        var canvas = UIBuild.Canvas("AdPanels", 300);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        _instance = canvas.gameObject.AddComponent<DesktopAdPanels>();
        _instance.Build(canvas.transform);
        return _instance;
    }

    public GameObject? videoPanel, toast;
    public Image? videoRing;
    public Text? videoSeconds, toastText;
    public Button? skipButton;
    private RewardVideoSession? _video;
    private float _toastLeft;

    /// <summary>The video on the panel, or null.</summary>
    public RewardVideoSession? video => _video;

    private void Build(Transform root)
    {
        var panelColor = Color.FromBytes(40, 52, 70);
        var yellow = Color.FromBytes(255, 196, 40);
        var mask = UIBuild.Fill("RewardVideo", root);
        mask.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.6f); // the game waits under it
        videoPanel = mask.gameObject;
        var card = UIBuild.Box("Card", mask, Vector2.Zero, new Vector2(760, 560), panelColor, ImageShape.RoundedRect);
        card.cornerRadius = 28f;
        UIBuild.Label("Title", card.transform, new Vector2(0, 200), new Vector2(700, 90), VideoTitle, 48, Color.White);
        UIBuild.Box("RingTrack", card.transform, new Vector2(0, 10), new Vector2(220, 220), Color.FromBytes(70, 84, 104), ImageShape.Circle).raycastTarget = false;
        videoRing = UIBuild.Box("Ring", card.transform, new Vector2(0, 10), new Vector2(220, 220), yellow, ImageShape.Circle);
        videoRing.raycastTarget = false;
        videoRing.type = ImageType.Filled;
        videoRing.fillMethod = FillMethod.Radial360;
        videoRing.fillClockwise = true;
        videoRing.fillAmount = 0f;
        UIBuild.Box("RingHole", card.transform, new Vector2(0, 10), new Vector2(176, 176), panelColor, ImageShape.Circle).raycastTarget = false;
        videoSeconds = UIBuild.Label("Seconds", card.transform, new Vector2(0, 10), new Vector2(170, 110), "", 72, yellow);
        skipButton = UIBuild.Button("Skip", card.transform, new Vector2(0, -200), new Vector2(260, 90), SkipCaption, Color.FromBytes(120, 130, 146), SkipVideo);
        videoPanel.SetActive(false);

        var t = UIBuild.Box("Toast", root, new Vector2(0, ToastY), new Vector2(700, 90), Color.FromBytes(30, 30, 30, 220), ImageShape.RoundedRect);
        t.raycastTarget = false;
        toastText = UIBuild.Label("Text", t.transform, Vector2.Zero, new Vector2(680, 80), "", 40, Color.White);
        toastText.raycastTarget = false;
        // A longer notice shrinks to fit the box rather than spilling out of it.
        toastText.bestFit = true;
        toastText.minFontSize = 22f;
        toastText.maxFontSize = 40f;
        toast = t.gameObject;
        toast.SetActive(false);

        EventManager.Instance.RegisterClientEventListener(ClientEventType.OpenRewardVideo, this);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        if (!EventManager.HasInstance) return;
        EventManager.Instance.UnRegisterClientEventListener(ClientEventType.OpenRewardVideo, this);
    }

    public void OnClientEventHandler(ClientEventType type, object[] param)
    {
        if (type != ClientEventType.OpenRewardVideo) return;
        _video = param.Length > 0 ? param[0] as RewardVideoSession : null;
        videoPanel?.SetActive(_video != null);
        ShowProgress();
    }

    /// <summary>"跳过": the video ends unwatched (no reward).</summary>
    public void SkipVideo()
    {
        var v = _video;
        _video = null;
        videoPanel?.SetActive(false);
        v?.Close();
    }

    public void ShowToast(string text, float seconds)
    {
        if (toastText != null) toastText.text = text;
        toast?.SetActive(true);
        _toastLeft = seconds;
        PlaceToast();
    }

    protected override void Update()
    {
        if (_video != null)
        {
            if (_video.finished) { _video = null; videoPanel?.SetActive(false); }
            // Escape backs out of the video as "跳过" does; no screen under it sees that press.
            else if (UI.Shop.ShopModals.TakeVideoEscape(H)) SkipVideo();
            else ShowProgress();
        }
        if (_toastLeft > 0f)
        {
            _toastLeft -= Time.unscaledDeltaTime;
            if (_toastLeft <= 0f) toast?.SetActive(false);
            else if ((_toastRecheck -= Time.unscaledDeltaTime) <= 0f)
            {
                // The screen's buttons change under a toast: it moves off any that comes up beneath it.
                _toastRecheck = 0.2f;
                if (toast != null && toast.transform is RectTransform rt && UI.NoticePlace.CoversControl(H, rt.ScreenRect())) PlaceToast();
            }
        }
    }

    /// <summary>Where a toast prefers to sit, from the screen's centre (canvas units).</summary>
    public const float ToastY = -380f;
    private float _toastRecheck;

    /// <summary>Puts the toast at the height nearest to its own that covers no button the player
    /// could press next.</summary>
    private void PlaceToast()
    {
        if (toast == null || toast.transform is not RectTransform rt) return;
        float s = rt.gameObject.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
        float y = UI.NoticePlace.FreeY(H, rt.sizeDelta * s, 540f + ToastY * s);
        rt.anchoredPosition = new Vector2(0, (y - 540f) / s);
    }

    private void ShowProgress()
    {
        if (_video == null) return;
        float total = Math.Max(_video.seconds, 1e-3f);
        if (videoRing != null) videoRing.fillAmount = 1f - Math.Clamp(_video.secondsLeft / total, 0f, 1f);
        if (videoSeconds != null) videoSeconds.text = Math.Max(1, (int)Math.Ceiling(_video.secondsLeft)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
