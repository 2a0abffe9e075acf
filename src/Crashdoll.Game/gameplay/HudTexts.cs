namespace Crashdoll.Game.Gameplay;

/// <summary>The play HUD's own texts, in one place until the game's text table takes them.</summary>
public static class HudTexts
{
    /// <summary>Over the end-of-play countdown: what it counts down to.</summary>
    public const string CountdownTitle = "即将结算";
    /// <summary>Under the hit colour button's drop.</summary>
    public const string HitColor = "血色";
}

/// <summary>The results sheet's texts.</summary>
public static class ResultsTexts
{
    /// <summary>The rows in order: the six kinds of points, their total, the coins they earn.</summary>
    public static readonly string[] Rows = { "伤害", "空中", "翻转", "骨折", "载具", "断肢", "总分", "金币" };
    /// <summary>Index of the total in <see cref="Rows"/>.</summary>
    public const int TotalRow = 6;
    public const string NewBest = "新纪录！";
}
