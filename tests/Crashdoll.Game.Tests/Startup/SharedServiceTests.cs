/*
 * Checks the small services the game shares: time formatting, the client event bus, first-run
 * counters, singletons and canvas scaling. The tests that touch static or stored state make a new
 * HeadlessHost first, and the event tests also call EventManager.Release before taking Instance,
 * so they do not count listeners left by another test. Log lines and preferences are then read
 * back from that host.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Tests.Startup;

public class SharedServiceTests
{
    /// <summary>
    /// Minutes do not roll over into hours, so 3600 gives 60:00. Fractions are cut and not rounded
    /// (599.9 gives 09:59), and a negative time shows as zero.
    /// </summary>
    [Theory]
    [InlineData(59, "00:59")]
    [InlineData(599.9, "09:59")]
    [InlineData(600, "10:00")]
    [InlineData(3600, "60:00")]
    [InlineData(-5, "00:00")]
    public void SecondsAsMinutes(double s, string text) => Assert.Equal(text, TimeProcess.ConvertSecondToMinute(s));

    /// <summary>
    /// The hour form carries: 4200 is 3600 + 600, so one hour and ten minutes.
    /// </summary>
    [Theory]
    [InlineData(35999, "09:59:59")]
    [InlineData(36000, "10:00:00")]
    [InlineData(3599, "00:59:59")]
    [InlineData(4200, "01:10:00")]
    public void SecondsAsHours(double s, string text) => Assert.Equal(text, TimeProcess.ConvertSecondToHour(s));

    /// <summary>
    /// 90061 is 86400 + 3600 + 60 + 1, one of each unit, so a wrong divisor shows in its own place.
    /// </summary>
    [Theory]
    [InlineData(90061, "1d 01:01:01")]
    [InlineData(59, "0d 00:00:59")]
    [InlineData(86400 * 3 + 36000 + 600, "3d 10:10:00")]
    public void SecondsAsDays(double s, string text) => Assert.Equal(text, TimeProcess.ConvertSecondToDay(s));

    /// <summary>
    /// Notes its name before running the callback, so a listener that unregisters itself is still
    /// counted for that call. ToString feeds the name into the bus's log message.
    /// </summary>
    private sealed class Listener(string name, List<string> calls, Action? onCall = null) : IClientEventListener
    {
        public void OnClientEventHandler(ClientEventType type, object[] param) { calls.Add(name); onCall?.Invoke(); }
        public override string ToString() => name;
    }

    [Fact]
    public void DoubleRegistrationIsRefusedAndLogged()
    {
        var h = new HeadlessHost();
        EventManager.Release();
        var calls = new List<string>();
        var a = new Listener("A", calls);
        EventManager.Instance.RegisterClientEventListener(ClientEventType.Timer, a);
        EventManager.Instance.RegisterClientEventListener(ClientEventType.Timer, a);
        Assert.Single(EventManager.Instance.ListenersOf(ClientEventType.Timer));
        Assert.Contains("The listener(A) has been registered for Client Event(Timer).", h.host.Log.RecentLines);
        // Neither an unregistration for a type with no listeners nor a dispatch to one may throw
        // or call anything.
        EventManager.Instance.UnRegisterClientEventListener(ClientEventType.EnterGame, a); // silent
        EventManager.Instance.DispatchClientEvent(ClientEventType.EnterMenu); // no list: nothing
        Assert.Empty(calls);
    }

    [Fact]
    public void DispatchRunsLastToFirstAndSurvivesASelfUnregisteringListener()
    {
        _ = new HeadlessHost();
        EventManager.Release();
        var bus = EventManager.Instance;
        var calls = new List<string>();
        // Declared before it is built because its own callback has to refer to it.
        Listener? b = null;
        b = new Listener("B", calls, () => bus.UnRegisterClientEventListener(ClientEventType.ChangeHitColor, b!));
        foreach (var l in new[] { new Listener("A", calls), b, new Listener("C", calls) })
            bus.RegisterClientEventListener(ClientEventType.ChangeHitColor, l);
        bus.DispatchClientEvent(ClientEventType.ChangeHitColor, 2);
        // Going from the last to the first, removing B at place 1 leaves A at place 0, so A is
        // neither skipped nor called twice.
        Assert.Equal(new[] { "C", "B", "A" }, calls);
        calls.Clear();
        bus.DispatchClientEvent(ClientEventType.ChangeHitColor, 2);
        Assert.Equal(new[] { "C", "A" }, calls);
        // Adding or removing an event type fails here and calls for this number to change with it.
        Assert.Equal(25, Enum.GetValues<ClientEventType>().Length);
    }

    [Fact]
    public void EndGameCountAndFirstGuide()
    {
        var h = new HeadlessHost();
        SharedTool.SetEndGameCount();
        Assert.Equal(1, SharedTool.GetEndGameCount());
        // Asking is what uses up the first time: the first call returns true and stores 1, so the
        // second returns false.
        Assert.True(SharedTool.IsFirstGuide());
        Assert.False(SharedTool.IsFirstGuide());
        Assert.Equal(1, h.host.Prefs.GetInt("FirstGuide"));
    }

    public sealed class Probe : Singleton<Probe> { }

    [Fact]
    public void SingletonFirstWinsAndLookupCreates()
    {
        var h = new HeadlessHost();
        // No Probe exists yet, so the lookup makes an object and names it after the type.
        var made = Probe.Instance;
        Assert.Equal("Probe", made.gameObject.name);
        var second = new GameObject("Second").AddComponent<Probe>();
        // The duplicate is checked after a frame has run, and the first instance must still be the
        // one returned.
        h.Frame();
        Assert.True(second.gameObject.isDestroyed);
        Assert.Same(made, Probe.Instance);
        // The scene-bound kind logs when it has to make one.
        var setting = GameSetting.Instance;
        Assert.True(setting.IsNoAd);
        Assert.Contains("GameSettingis nothing", h.host.Log.RecentLines);
    }

    /// <summary>
    /// 0.5625 is 1080 / 1920. A screen of that ratio gives 0, matching the width; 1920 / 1080 is
    /// about 1.78, wider than the reference, and gives 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1920, 1080, 1f)]
    public void CanvasAdapterMatchesHeightWhenWide(float w, float hgt, float match) =>
        Assert.Equal(match, CanvasAdapter.MatchFor(w, hgt, 0.5625f));
}
