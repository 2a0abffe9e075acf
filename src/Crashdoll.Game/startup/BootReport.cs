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
    public static string? MenuLine => hasProblems ? "游戏数据缺失或损坏，请重新安装：" + string.Join("；", P) : null;

    /// <summary>One line per request between subsystems and what answers it ("missions: not built").</summary>
    public static IReadOnlyList<string> Services => Session.GameSession.Running.ServiceLines();
}
