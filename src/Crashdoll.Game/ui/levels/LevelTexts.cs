namespace Crashdoll.Game.UI.Levels;

/// <summary>Every text the level list and the new-map notice put on screen or in the log, in one
/// place so that they can move into the text table.</summary>
public static class LevelTexts
{
    // ----- the level list -----
    public const string Title = "选择关卡";
    public const string Back = "返回";
    public const string Play = "开始";
    public const string Video = "看视频";
    /// <summary>Shown in place of the cards when the map catalog could not be read.</summary>
    public const string NoLevels = "关卡列表暂时无法读取";

    // ----- the new-map notice -----
    public const string TrialTitle = "新地图";
    public const string TrialHint = "免费试玩一次";
    public const string TrialButton = "免费试玩";
    public const string UnlockTitle = "新地图已解锁！";
    public const string UnlockHint = "快去试试吧";
    public const string UnlockButton = "开始";

    // ----- log lines -----
    public const string LogOwned = "是否解锁：";
    public const string LogUnlockAll = "是否全部解锁：";
    public const string LogFinished = "完成关卡次数：";
    public const string LogNotOwned = "llll";
    public const string LogListOpens = "=======关卡完成次数大于2========";
}
