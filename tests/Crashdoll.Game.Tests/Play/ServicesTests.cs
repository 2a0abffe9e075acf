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
        int counterWhenPaid = -1;
        MineSDKManager.Instance.ShowReward(() => counterWhenPaid = PlayerPersistentData.instance!.ShowRewardNum);
        Assert.Equal(0f, h.host.Time.timeScale);
        Assert.NotNull(local.activeVideo);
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
        MineSDKManager.Instance.ShowHiddenVideo(() => paid = true);
        Assert.Equal(1f, h.host.Time.timeScale);
        Assert.Contains("特殊激励视频播放", h.host.Log.RecentLines);
        h.Seconds(2.2f);
        Assert.True(paid);
        Assert.Equal(0, PlayerPersistentData.instance!.ShowRewardNum);
    }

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
        foreach (var t in Enum.GetValues<ClientEventType>()) EventManager.Instance.RegisterClientEventListener(t, rec);
        var screen = new Crashdoll.Engine.GameObject("screen");
        screen.AddComponent<OnShowIntersAndBig>();
        h.Frame();
        Assert.Equal(new[] { ClientEventType.OpenInters, ClientEventType.OpenBigNative }, events);
        events.Clear();
        screen.SetActive(false);
        Assert.Equal(new[] { ClientEventType.OpenBanner }, events);
        Assert.True(local.bannerShown);
    }

    private sealed class Recorder(List<ClientEventType> into) : IClientEventListener
    {
        public void OnClientEventHandler(ClientEventType type, object[] param) => into.Add(type);
    }
}
