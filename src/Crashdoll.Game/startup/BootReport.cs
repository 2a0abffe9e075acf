namespace Crashdoll.Game.Startup;

/// <summary>What went wrong while starting (a broken catalog and the like), so the menu can say it.</summary>
public static class BootReport
{
    private static readonly List<string> _problems = new();
    public static IReadOnlyList<string> problems => _problems;
    public static bool hasProblems => _problems.Count > 0;
    public static void Add(string problem) { if (!_problems.Contains(problem)) _problems.Add(problem); }
    public static void Clear() => _problems.Clear();

    /// <summary>The line the menu shows when something is wrong, or null.</summary>
    public static string? MenuLine => hasProblems ? "游戏数据缺失或损坏，请重新安装：" + string.Join("；", _problems) : null;
}
