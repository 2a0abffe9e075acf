namespace Crashdoll.Game.UI.Missions;

/// <summary>Every text the mission bar and the unlock mission panel show.</summary>
public static class MissionTexts
{
    /// <summary>The hint of each kind, by kind (0-7).</summary>
    public static readonly string[] KindHints = { "开始游戏", "分数", "骨折", "起飞", "翻转分数", "车辆报废", "观看广告", "赚取硬币" };
    /// <summary>Under the hint in the bubble: what counts towards each kind.</summary>
    public static readonly string[] KindDetails =
    {
        "每完成一局 +1", "每局的总分计入", "每局的骨折分计入", "每局的空中分计入",
        "每局的翻转分计入", "每局的载具分计入", "每看完一次视频 +1", "每获得一枚金币 +1",
    };
    /// <summary>Beside the kind: the step shown of how many.</summary>
    public const string Step = "第{0}/{1}步";
    /// <summary>Under the bar: the time left in the period ("3d 04:05:06").</summary>
    public const string TimeLeft = "剩余{0}";
    /// <summary>The menu's mission button before the bar opens.</summary>
    public const string LockedNotice = "再完成{0}次游戏开启任务";
    /// <summary>The menu's mission button once every step of the period is done.</summary>
    public const string DoneNotice = "本期任务已完成，{0}后开启新任务";
    /// <summary>When the mission table could not be read.</summary>
    public const string OffNotice = "任务暂不可用";
    /// <summary>The unlock mission panel's heading.</summary>
    public const string PanelTitle = "解锁任务";
    public const string PanelDone = "完成！新地图已解锁";
    /// <summary>The reward bubble's name of a coin reward (a kit reward shows the kit's name).</summary>
    public const string Coins = "金币";
}
