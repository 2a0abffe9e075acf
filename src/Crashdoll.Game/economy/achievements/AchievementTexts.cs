namespace Crashdoll.Game.Economy;

/// <summary>The achievements' descriptions ({0} is the target) and the texts of their list screen.</summary>
public static class AchievementTexts
{
    // Each says what its id counts: 0 every finished play (with a vehicle or not), 4 the doll's
    // time in the air, 9 every claimed shop offer, pack or daily deal (coins, energy, no ads).
    private static readonly string[] Descriptions =
    {
        "游玩{0}次",
        "获得{0}分",
        "骨折{0}次",
        "拆分{0}个部件",
        "空中停留{0}秒",
        "完成{0}翻转",
        "断开{0}个车辆部件",
        "赚取{0}金币",
        "观看{0}次视频",
        "领取{0}次商店优惠",
    };

    /// <summary>An id the game has no description for describes itself so.</summary>
    public const string Unknown = "Test Description";

    public static string Description(int id) => id >= 0 && id < Descriptions.Length ? Descriptions[id] : Unknown;

    public const string Title = "成就";
    public const string ClaimBanner = "成就奖励";
    public const string Claim = "领取";
    public const string Claimed = "已领取";
    /// <summary>The progress after a description: "(3/10)".</summary>
    public const string Progress = "({0}/{1})";
    /// <summary>The reward of an entry and of the claim pop-up: "+500".</summary>
    public const string Reward = "+{0}";
    /// <summary>Shown when the game has no achievements to list.</summary>
    public const string Empty = "暂无成就";
    public const string Hint = "达成目标后点击领取奖励";
    /// <summary>A claim the store did not keep.</summary>
    public const string NotKept = "奖励未能保存，请重试";
}
