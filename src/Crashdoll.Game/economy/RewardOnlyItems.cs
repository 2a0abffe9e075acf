using Crashdoll.Game.Items;

namespace Crashdoll.Game.Economy;

/// <summary>Items that are never sold for coins: they come with a reward, whose name the lists show in place of a price.</summary>
public static class RewardOnlyItems
{
    public static readonly IReadOnlyDictionary<ItemId, string> Texts = new Dictionary<ItemId, string>
    {
        [ItemId.Vehicle(2)] = "签到获得",
        [ItemId.Vehicle(6)] = "礼包获得",
        [ItemId.Vehicle(11)] = "万圣节礼包获得",
        [ItemId.Doll(5)] = "签到获得",
        [ItemId.Doll(6)] = "礼包获得",
        [ItemId.Doll(14)] = "万圣节礼包获得",
    };

    public static bool IsRewardOnly(ItemId item) => Texts.ContainsKey(item);

    /// <summary>The reward's text for a reward-only item, else null.</summary>
    public static string? TextFor(ItemId item) => Texts.TryGetValue(item, out var t) ? t : null;
}
