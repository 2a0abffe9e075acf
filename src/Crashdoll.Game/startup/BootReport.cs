using Crashdoll.Engine;

namespace Crashdoll.Game.Startup;

/// <summary>What went wrong while starting the running game (a broken catalog and the like), so the
/// menu can say it, and which requests between subsystems nothing answers yet.</summary>
public static class BootReport
{
    private static List<string> P => Session.GameSession.Running.problems;
    public static IReadOnlyList<string> problems => P;
    public static bool hasProblems => P.Count > 0;
    public static void Add(string problem) { if (!P.Contains(problem)) P.Add(problem); }
    public static void Clear() => P.Clear();

    /// <summary>The line the menu shows when something is wrong, or null.</summary>
    public static string? MenuLine => hasProblems ? Line(P) : null;

    /// <summary>The notice for broken game data: the same words for a catalog and for any other file.</summary>
    public static string Line(IEnumerable<string> problems) => "游戏数据缺失或损坏，请重新安装：" + string.Join("；", problems);

    /// <summary>Seconds the notice of a broken file found during play stays on screen.</summary>
    public const float BrokenNoticeSeconds = 8f;

    /// <summary>
    /// Watches a host's packed resources: a template file found broken while the game runs (a skin,
    /// a vehicle, a map, a hazard) is logged, joins the problems the menu names, and is said on screen
    /// at once with the same notice as a broken catalog.
    /// </summary>
    public static void Watch(GameHost host)
    {
        var session = Session.GameSession.Of(host);
        if (session.watchingResources) return;
        session.watchingResources = true;
        foreach (var line in host.Resources.broken) Found(host, line);
        host.Resources.BrokenFound += line => Found(host, line);
    }

    private static void Found(GameHost host, string line)
    {
        var problems = Session.GameSession.Of(host).problems;
        if (!problems.Contains(line)) problems.Add(line);
        host.Log.Error("Game data missing or damaged: " + line);
        if (host.Scenes.activeScene is not { isLoaded: true }) return;
        var previous = GameHost.Current;
        GameHost.Current = host;
        try
        {
            var toasts = GameObject.FindObjectOfType<Crashdoll.Game.Services.ToastMgr>() ?? new GameObject("ToastMgr").AddComponent<Crashdoll.Game.Services.ToastMgr>();
            toasts.ShowToast(Line(problems), BrokenNoticeSeconds);
        }
        finally { GameHost.Current = previous; }
    }

    /// <summary>One line per request between subsystems and what answers it ("missions: not built").</summary>
    public static IReadOnlyList<string> Services => Session.GameSession.Running.ServiceLines();
}
