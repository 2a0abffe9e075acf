using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Economy.Missions;
using Crashdoll.Game.Services;
using Crashdoll.Game.Startup;
using Crashdoll.Game.UI.Missions;

namespace Crashdoll.Game.Tests.Missions;

/// <summary>A game booted to its menu on a clock of the test's own, with a player's mission state
/// stored first.</summary>
internal sealed class MissionFixture : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Local);

    public readonly ManualDateSource clock = new(Start);
    public readonly IPreferenceStore prefs = PreferenceStore.InMemory();
    public readonly HeadlessHost h;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "crashdoll-test-" + Guid.NewGuid().ToString("N"));

    public MissionFixture(Action<IPreferenceStore>? stored = null)
    {
        Directory.CreateDirectory(_folder);
        // A player past the first play, so the bar shows.
        prefs.SetInt(PrefKeys.IsFirstPlay, 1);
        prefs.SetInt(PrefKeys.LevelFinishCount, 2);
        prefs.SetString(PrefKeys.LastTimeResetMissionProgress, TimeStamps.FormatCulture(Start));
        stored?.Invoke(prefs);
        h = new HeadlessHost(new HostOptions { prefs = prefs, storageFolder = _folder, dates = clock, seed = 3 });
        LocalAdBackend.defaultRewardSeconds = 0f;
        GameBoot.Start(h.host);
        Assert.True(h.Until(() => h.host.Scenes.activeScene.name == "menu", 5f));
        h.Frames(3);
    }

    public GameHost host => h.host;
    public PlayerPersistentData pd => PlayerPersistentData.instance!;
    public MissionBook book => MissionBook.Of(host);
    public MissionProgress bar => MissionProgress.instance!;

    /// <summary>Stores a period start that many seconds before the clock's time.</summary>
    public static Action<IPreferenceStore> PeriodStartedAgo(long seconds, int kind, int step = 0, int amount = 0) => p =>
    {
        p.SetString(PrefKeys.LastTimeResetMissionProgress, TimeStamps.FormatCulture(Start.AddSeconds(-seconds)));
        p.SetInt(PrefKeys.MissionProgressType, kind);
        p.SetInt(PrefKeys.MissionProgressIndex, step);
        p.SetInt(PrefKeys.MissionProgressAmount, amount);
    };

    public void Dispose()
    {
        h.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
