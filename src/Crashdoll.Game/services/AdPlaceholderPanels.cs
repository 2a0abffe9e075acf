/*
 * Draws placeholder ad panels and toasts on one canvas that outlives scene changes. Ensure builds
 * the canvas on first use, with each panel hidden, and registers the component for the ad events.
 * After that, OnClientEventHandler shows or hides panels as events arrive, while ShowToast is
 * called directly. The countdown itself runs in the reward session's owner: Update here only reads
 * the session, and CloseVideo is the one path that ends it from this side. Ensure must have run
 * before an event is dispatched, or no panel is listening for it.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Services;

/// <summary>
/// The desktop's stand-in ads, drawn over every scene: a rewarded video is a full-screen panel
/// counting down with a close button, an interstitial a full-screen panel to close, a banner a strip
/// at the bottom, a big native ad a small card; toasts show at the bottom of the screen.
/// </summary>
public sealed class AdPlaceholderPanels : Component, IClientEventListener
{
    private static AdPlaceholderPanels? _instance { get => HostSlot.Raw<AdPlaceholderPanels>(); set => HostSlot.SetRaw(value); }
    /// <summary>The panels of the running host, built (on their own canvas, kept across scenes) on first use.</summary>
    public static AdPlaceholderPanels Ensure()
    {
        // A stored instance is reused only while its object still exists and belongs to the
        // current host; otherwise a fresh canvas is built and replaces it.
        if (_instance.Exists() && _instance!.host == GameHost.Current) return _instance;
        var canvas = UIBuild.Canvas("AdPlaceholders", 300);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        _instance = canvas.gameObject.AddComponent<AdPlaceholderPanels>();
        _instance.Build(canvas.transform);
        return _instance;
    }

    public GameObject? videoPanel, intersPanel, bannerStrip, nativeCard, toast;
    public Text? videoCountdown, toastText;
    /// <summary>
    /// Session on the video panel, or null when none is showing; the panel's visibility follows it.
    /// </summary>
    private RewardVideoSession? _video;
    private float _toastLeft;

    /// <summary>
    /// Build registers and OnDestroy unregisters from this same list, so an event added here also
    /// needs a case in OnClientEventHandler.
    /// </summary>
    private static readonly ClientEventType[] Events =
    {
        ClientEventType.OpenRewardVideo, ClientEventType.OpenInters, ClientEventType.OpenBanner, ClientEventType.HiddenBanner,
        ClientEventType.OpenBigNative, ClientEventType.HidenBigNative,
    };

    private void Build(Transform root)
    {
        var dark = Color.FromBytes(20, 24, 32, 240);
        videoPanel = UIBuild.Fill("RewardVideo", root).gameObject;
        videoPanel.AddComponent<Image>().color = dark;
        UIBuild.Label("Title", videoPanel.transform, new Vector2(0, 120), new Vector2(1400, 140), "广告视频（占位）", 80, Color.White);
        videoCountdown = UIBuild.Label("Countdown", videoPanel.transform, new Vector2(0, -40), new Vector2(800, 120), "", 64, Color.FromBytes(255, 196, 40));
        UIBuild.Button("Close", videoPanel.transform, new Vector2(860, 460), new Vector2(120, 120), "×", Color.FromBytes(200, 60, 60), CloseVideo);
        videoPanel.SetActive(false);

        intersPanel = UIBuild.Fill("Interstitial", root).gameObject;
        intersPanel.AddComponent<Image>().color = dark;
        UIBuild.Label("Title", intersPanel.transform, new Vector2(0, 40), new Vector2(1400, 140), "插屏广告（占位）", 80, Color.White);
        UIBuild.Button("Close", intersPanel.transform, new Vector2(860, 460), new Vector2(120, 120), "×", Color.FromBytes(200, 60, 60), () => intersPanel.SetActive(false));
        intersPanel.SetActive(false);

        var banner = UIBuild.Box("Banner", root, new Vector2(0, -505), new Vector2(960, 70), Color.FromBytes(250, 250, 250, 230), ImageShape.RoundedRect);
        // The banner and its label let clicks through to whatever lies beneath them, unlike the
        // full-screen panels.
        banner.raycastTarget = false;
        UIBuild.Label("Text", banner.transform, Vector2.Zero, new Vector2(900, 60), "横幅广告（占位）", 34, Color.FromBytes(90, 90, 90)).raycastTarget = false;
        bannerStrip = banner.gameObject;
        bannerStrip.SetActive(false);

        var card = UIBuild.Box("BigNative", root, new Vector2(-740, -330), new Vector2(380, 220), Color.FromBytes(250, 250, 250, 235), ImageShape.RoundedRect);
        UIBuild.Label("Text", card.transform, new Vector2(0, 10), new Vector2(340, 120), "原生广告（占位）", 36, Color.FromBytes(90, 90, 90));
        // The lambda reads the nativeCard field when clicked, so assigning the field on the next
        // line is early enough.
        UIBuild.Button("Close", card.transform, new Vector2(160, 80), new Vector2(56, 56), "×", Color.FromBytes(170, 170, 170), () => nativeCard!.SetActive(false));
        nativeCard = card.gameObject;
        nativeCard.SetActive(false);

        var t = UIBuild.Box("Toast", root, new Vector2(0, -380), new Vector2(700, 90), Color.FromBytes(30, 30, 30, 220), ImageShape.RoundedRect);
        t.raycastTarget = false;
        toastText = UIBuild.Label("Text", t.transform, Vector2.Zero, new Vector2(680, 80), "", 40, Color.White);
        toastText.raycastTarget = false;
        // A longer notice shrinks to fit the box rather than spilling out of it.
        toastText.bestFit = true;
        toastText.minFontSize = 22f;
        toastText.maxFontSize = 40f;
        toast = t.gameObject;
        toast.SetActive(false);

        foreach (var e in Events) EventManager.Instance.RegisterClientEventListener(e, this);
    }

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this component, so destroying an old one leaves
        // its replacement in place.
        if (_instance == this) _instance = null;
        if (!EventManager.HasInstance) return;
        foreach (var e in Events) EventManager.Instance.UnRegisterClientEventListener(e, this);
    }

    public void OnClientEventHandler(ClientEventType type, object[] param)
    {
        switch (type)
        {
            case ClientEventType.OpenRewardVideo:
                // A missing or differently typed parameter gives null, which hides the panel
                // instead of showing an empty one.
                _video = param.Length > 0 ? param[0] as RewardVideoSession : null;
                videoPanel?.SetActive(_video != null);
                break;
            case ClientEventType.OpenInters: intersPanel?.SetActive(true); break;
            case ClientEventType.OpenBanner: bannerStrip?.SetActive(true); break;
            case ClientEventType.HiddenBanner: bannerStrip?.SetActive(false); break;
            case ClientEventType.OpenBigNative: nativeCard?.SetActive(true); break;
            case ClientEventType.HidenBigNative: nativeCard?.SetActive(false); break;
        }
    }

    public void CloseVideo()
    {
        // The field is cleared and the panel hidden before Close, because Close runs the result
        // callback at once. If that callback opens another video, the new session and its panel
        // stay up. Closing with time left reports "0".
        var v = _video;
        _video = null;
        videoPanel?.SetActive(false);
        v?.Close();
    }

    public void ShowToast(string text, float seconds)
    {
        if (toastText != null) toastText.text = text;
        toast?.SetActive(true);
        // A new toast replaces the text and restarts the time: a 2 second toast shown 1.5 seconds
        // into another stays for its full 2.
        _toastLeft = seconds;
    }

    protected override void Update()
    {
        if (_video != null)
        {
            // A session counts as finished once its result has been delivered, so the panel just
            // lets go of it without calling Close.
            if (_video.finished) { _video = null; videoPanel?.SetActive(false); }
            else if (videoCountdown != null) videoCountdown.text = Math.Ceiling(_video.secondsLeft) + " 秒后可获得奖励";
        }
        if (_toastLeft > 0f)
        {
            // Unscaled time keeps the toast running out while the game is stopped at time scale 0.
            _toastLeft -= Time.unscaledDeltaTime;
            if (_toastLeft <= 0f) toast?.SetActive(false);
        }
    }
}
