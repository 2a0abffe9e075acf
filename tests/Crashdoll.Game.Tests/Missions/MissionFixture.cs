using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Economy.Missions;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Navigation;
using Crashdoll.Game.UI;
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

    public MissionFixture(Action<IPreferenceStore>? stored = null, string? table = null)
    {
        Directory.CreateDirectory(_folder);
        // A player past the first play, so the bar shows.
        prefs.SetInt(PrefKeys.IsFirstPlay, 1);
        prefs.SetInt(PrefKeys.LevelFinishCount, 2);
        prefs.SetString(PrefKeys.LastTimeResetMissionProgress, TimeStamps.FormatCulture(Start));
        stored?.Invoke(prefs);
        h = new HeadlessHost(new HostOptions { prefs = prefs, storageFolder = _folder, dates = clock, seed = 3 });
        LocalAdBackend.defaultRewardSeconds = 0f;
        // A mission table of the test's own in place of the game's.
        if (table != null) h.host.Services.Set(new MissionBook(h.host, ScriptableObjectMission.Parse(table, out var problem) ?? throw new InvalidOperationException(problem)));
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

    /// <summary>Starts a play and runs to its set-up.</summary>
    public GameplayScene.Parts Play(PlayRequest request)
    {
        var before = GameplayScene.last;
        Assert.True(Navigator.Of(host).StartPlay(request));
        Assert.True(h.Until(() => GameplayScene.last != before && GameController.instance?.currentState == GAMESTATE.PREGAME_READY, 5f));
        h.Frames(3);
        return GameplayScene.last!;
    }

    /// <summary>The results of a play that scored these points, counted up to the end.</summary>
    public void Results(GameplayScene.Parts p, long total, long bone = 0, long air = 0, long flip = 0, long vehicle = 0)
    {
        PopUpEvent.Instance.OnOpenClick(p.endgame);
        p.results.show(total, total - bone - air - flip - vehicle, air, flip, bone, vehicle, 0);
        Assert.True(h.Until(() => p.results.countUpDone, 10f));
    }

    /// <summary>A table of one mission for every kind, the same steps and rewards for each.</summary>
    public static string Table(params (int target, string rewards)[] steps)
    {
        string Step((int target, string rewards) s) => $"{{\"amountTask\":{s.target},\"bonusMissions\":[{string.Join(",", s.rewards.Split(' ').Select(r => r.Split(':')).Select(r => $"{{\"eTypeBonusMissionProgress\":\"{r[0]}\",\"amountBonus\":{r[1]}}}"))}]}}";
        var kinds = Enumerable.Range(0, 8).Select(k => $"{{\"eTypeTaskMissionProgress\":{k},\"dataMissions\":[{string.Join(",", steps.Select(Step))}]}}");
        return "{\"missions\":[" + string.Join(",", kinds) + "]}";
    }

    public void Dispose()
    {
        h.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
