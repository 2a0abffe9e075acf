/*
 * Exercises how ad requests made through MineSDKManager and VornSDKManager reach the
 * LocalAdBackend and what comes back: payment, failure, the toast, the time scale and the desktop
 * panels. Each test calls PlayTestHost.Create first, because the managers, the event hub and the
 * player's data are reached through static instances. It then casts the manager's backend to
 * LocalAdBackend, sets a knob such as rewardSeconds, videoReady or channelValue, makes a request
 * and, where a video has to run, steps the headless host. Results are read from the backend's own
 * flags and from the frame the renderer would draw.
 */
using Crashdoll.Game.Economy;
using Crashdoll.Game.Services;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Tests.Play;

public class ServicesTests
{
    [Fact]
    public void A_fully_watched_video_pays_after_raising_the_counter_and_restores_time()
    {
        var h = PlayTestHost.Create();
        var local = (LocalAdBackend)VornSDKManager.Instance.backend;
        local.rewardSeconds = 5f;
        // The value -1 means not yet paid; the callback copies the counter at the moment of
        // payment, so reading 1 later proves the counter was raised before the callback ran.
        int counterWhenPaid = -1;
        MineSDKManager.Instance.ShowReward(() => counterWhenPaid = PlayerPersistentData.instance!.ShowRewardNum);
        // The game stands still during the video, so the steps below can finish it only because
        // its clock does not depend on the time scale.
        Assert.Equal(0f, h.host.Time.timeScale);
        Assert.NotNull(local.activeVideo);
        // 4.5 s falls short of the 5 s video; the further 1 s brings the total to 5.5 s, past its
        // end.
        h.Seconds(4.5f);
        Assert.Equal(-1, counterWhenPaid);
        h.Seconds(1f);
        Assert.Equal(1, counterWhenPaid);
        Assert.Equal(1f, h.host.Time.timeScale);
        Assert.Null(local.activeVideo);
    }

    [Fact]
    public void Closing_early_pays_nothing_and_runs_the_failure()
    {
        var h = PlayTestHost.Create();
        var local = (LocalAdBackend)VornSDKManager.Instance.backend;
        local.rewardSeconds = 5f;
        bool paid = false, failed = false;
        VornSDKManager.Instance.ShowReward(() => paid = true, () => failed = true);
        h.Seconds(1f);
        // No frame is stepped after Close, so the failure callback and the restored time scale
        // must both happen inside this call.
        local.activeVideo!.Close();
        Assert.False(paid);
        Assert.True(failed);
        Assert.Equal(1f, h.host.Time.timeScale);
        Assert.Equal(0, PlayerPersistentData.instance!.ShowRewardNum);
    }

    [Fact]
    public void No_ready_video_shows_the_toast_and_keeps_time_running()
    {
        var h = PlayTestHost.Create();
        var local = (LocalAdBackend)VornSDKManager.Instance.backend;
        local.videoReady = false;
        bool failed = false;
        // With no video ready the failure must run before ShowReward returns, as no frame follows
        // before the checks.
        VornSDKManager.Instance.ShowReward(() => { }, () => failed = true);
        Assert.True(failed);
        Assert.Equal("暂时没有广告！", ToastMgr.Instance.lastText);
        Assert.Equal(1f, h.host.Time.timeScale);
    }

    [Fact]
    public void The_hidden_video_logs_and_leaves_the_time_scale_alone()
    {
        var h = PlayTestHost.Create();
        var local = (LocalAdBackend)VornSDKManager.Instance.backend;
        local.rewardSeconds = 2f;
        bool paid = false;
        // Unlike ShowReward, this route leaves the time scale at 1 and does not raise
        // ShowRewardNum, though it still pays once the 2 s have passed.
        MineSDKManager.Instance.ShowHiddenVideo(() => paid = true);
        Assert.Equal(1f, h.host.Time.timeScale);
        Assert.Contains("特殊激励视频播放", h.host.Log.RecentLines);
        h.Seconds(2.2f);
        Assert.True(paid);
        Assert.Equal(0, PlayerPersistentData.instance!.ShowRewardNum);
    }

    /// <summary>
    /// Channel 73841006 lies between two accepted ones and is refused, so the match has to be exact
    /// and not a range.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(73841005, true)]
    [InlineData(73841007, true)]
    [InlineData(75232011, true)]
    [InlineData(73841006, false)]
    public void The_translucent_ad_shows_only_on_its_channels(int channel, bool shown)
    {
        PlayTestHost.Create();
        var local = (LocalAdBackend)VornSDKManager.Instance.backend;
        local.channelValue = channel;
        MineSDKManager.Instance.ShowNativeLucency(0.7f, 0.8f);
        Assert.Equal(shown, local.lucencyShown);
    }

    [Fact]
    public void Screen_bound_components_ask_for_their_ads_as_the_screen_shows_and_hides()
    {
        var h = PlayTestHost.Create();
        var local = (LocalAdBackend)VornSDKManager.Instance.backend;
        var events = new List<ClientEventType>();
        var rec = new Recorder(events);
        // Listening to every event type makes an unexpected event fail the list comparison just as
        // a missing one does.
        foreach (var t in Enum.GetValues<ClientEventType>()) EventManager.Instance.RegisterClientEventListener(t, rec);
        var screen = new Crashdoll.Engine.GameObject("screen");
        screen.AddComponent<OnShowIntersAndBig>();
        // The component asks for its ads within the first frame, interstitial before big native;
        // the comparison is sensitive to that order.
        h.Frame();
        Assert.Equal(new[] { ClientEventType.OpenInters, ClientEventType.OpenBigNative }, events);
        events.Clear();
        screen.SetActive(false);
        // Hiding raises the event at once, without a frame, and the list was cleared so that only
        // the hiding is compared.
        Assert.Equal(new[] { ClientEventType.OpenBanner }, events);
        Assert.True(local.bannerShown);
    }

    /// <summary>
    /// Builds the frame's screen draw list and keeps the text commands that have a string, so a
    /// check sees what would be drawn and not what a component holds.
    /// </summary>
    private static List<string> ScreenTexts(Crashdoll.Engine.Hosting.HeadlessHost h) =>
        h.host.Render.BuildFrame().screen.Where(c => c.shape == Crashdoll.Engine.Rendering.DrawShape.Text && c.text != null).Select(c => c.text!).ToList();

    [Fact]
    public void On_the_desktop_interstitials_banners_and_native_ads_draw_nothing_but_are_still_asked_for_and_logged()
    {
        var h = PlayTestHost.Create();
        var local = (LocalAdBackend)VornSDKManager.Instance.backend;
        // An accepted channel is needed here, or the translucent ad would be turned down before it
        // reached the backend and lucencyShown would stay false.
        local.channelValue = VornSDKManager.LucencyChannels[0];
        ToastMgr.Instance.ShowToast("暂时没有广告！"); // the panels' canvas exists, as after any toast
        // The toast's own text contains the word searched for below, so it has to be gone before
        // the screen is measured.
        h.Seconds(3f);
        int before = h.host.Render.BuildFrame().screen.Count;

        MineSDKManager.Instance.ShowInters();
        MineSDKManager.Instance.ShowBanner("0");
        MineSDKManager.Instance.ShowBigNative();
        MineSDKManager.Instance.ShowNativeLucency(0.7f, 0.8f);
        h.Frames(2);

        Assert.Equal(before, h.host.Render.BuildFrame().screen.Count);
        Assert.DoesNotContain(ScreenTexts(h), t => t.Contains("广告"));
        // intersShown is a count while the other three are flags, so the 1 also rules out a
        // doubled request.
        Assert.Equal((1, true, true, true), (local.intersShown, local.bannerShown, local.bigNativeShown, local.lucencyShown));
        foreach (var line in new[] { "ad: interstitial (none on the desktop)", "ad: banner 0 (none on the desktop)", "ad: big native (none on the desktop)" })
            Assert.Contains(line, h.host.Log.RecentLines);
    }

    [Fact]
    public void The_desktop_video_is_a_short_panel_with_a_ring_that_fills_and_skip_gives_up()
    {
        var h = PlayTestHost.Create();
        var local = (LocalAdBackend)VornSDKManager.Instance.backend;
        local.rewardSeconds = 3f;
        bool paid = false, failed = false;
        VornSDKManager.Instance.ShowReward(() => paid = true, () => failed = true);
        h.Frame();
        var panels = DesktopAdPanels.Ensure();
        Assert.True(panels.videoPanel!.activeInHierarchy);
        Assert.Contains(DesktopAdPanels.VideoTitle, ScreenTexts(h));
        Assert.Contains(DesktopAdPanels.SkipCaption, ScreenTexts(h));
        Assert.Contains("3", ScreenTexts(h));
        h.Seconds(1.5f);
        // Half of the 3 s has run, so the fill is near 0.5, and the 1.5 s left are shown as "2".
        Assert.InRange(panels.videoRing!.fillAmount, 0.45f, 0.56f);
        Assert.Contains("2", ScreenTexts(h));

        // The click goes through the pointer, so it also proves that the skip button can be hit
        // while game time is stopped.
        h.Click(new System.Numerics.Vector2(960, 340)); // "跳过"
        Assert.False(paid);
        Assert.True(failed);
        Assert.False(panels.videoPanel.activeInHierarchy);
        Assert.Equal(1f, h.host.Time.timeScale);
        Assert.Equal(0, PlayerPersistentData.instance!.ShowRewardNum);
    }

    [Fact]
    public void A_video_watched_to_its_end_closes_its_panel_and_pays()
    {
        var h = PlayTestHost.Create();
        ((LocalAdBackend)VornSDKManager.Instance.backend).rewardSeconds = 3f;
        bool paid = false;
        MineSDKManager.Instance.ShowReward(() => paid = true);
        // 2.8 s is just short of the 3 s video and the next 0.4 s carries it to 3.2 s.
        h.Seconds(2.8f);
        Assert.False(paid);
        Assert.True(DesktopAdPanels.Ensure().videoPanel!.activeInHierarchy);
        h.Seconds(0.4f);
        Assert.True(paid);
        Assert.False(DesktopAdPanels.Ensure().videoPanel!.activeInHierarchy);
    }

    /// <summary>
    /// Appends to the list the test owns, so clearing that list resets the record without
    /// registering again.
    /// </summary>
    private sealed class Recorder(List<ClientEventType> into) : IClientEventListener
    {
        public void OnClientEventHandler(ClientEventType type, object[] param) => into.Add(type);
    }
}
