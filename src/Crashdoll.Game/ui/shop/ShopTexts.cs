namespace Crashdoll.Game.UI.Shop;

/// <summary>Every text the shop's screens show: the coin panel, the purchase confirmation, the kit
/// booster and the purchase banner.</summary>
public static class ShopTexts
{
    // The coin panel
    public const string CoinShopTitle = "金币商店";
    public const string OfferCoins = "{0}金币";
    public const string OfferEnergyVideo = "体力 +5";
    public const string OfferEnergyDaily = "每日体力 +10";
    public const string OfferEnergyUnlimited = "无限体力";
    public const string OfferRemoveAds = "去除广告";
    public const string OfferHintVideo = "看一个视频";
    public const string OfferHintDaily = "每天免费领取一次";
    public const string OfferHintCount = "累计观看视频后领取";
    public const string OfferHintNoAds = "不再显示广告";
    public const string WatchVideo = "看视频";
    public const string Claim = "领取";
    /// <summary>A counted offer's progress: videos watched towards it, of how many it needs.</summary>
    public const string VideoProgress = "累计观看视频\n{0} / {1}";
    public const string ClaimedToday = "今日已领取";
    public const string Owned = "已拥有";
    /// <summary>An energy offer while energy is at its cap: nothing to claim.</summary>
    public const string EnergyFull = "体力已满";
    public const string ClaimTitle = "领取成功";
    public const string ClaimOk = "确定";
    /// <summary>What a claim gave, on the claim pop-up.</summary>
    public const string AmountEnergy = "+{0} 体力", AmountCoins = "+{0} 金币";
    /// <summary>The marks on the offers' round pictures.</summary>
    public const string EnergyMark = "体", AdsMark = "广", UnlimitedMark = "∞";

    // The purchase confirmation
    public const string ConfirmTitle = "购买";
    public const string ConfirmBuy = "购买";
    public const string Cancel = "取消";

    // The kit booster
    public const string BoosterBuy = "购买 ×{0}";
    public const string BoosterVideo = "看视频 +1";
    public const string BoosterStock = "拥有：{0}";

    // What a purchase says
    /// <summary>What was bought and what it cost.</summary>
    public const string Bought = "已购买{0}  -{1}金币";
    /// <summary>What a video gave.</summary>
    public const string Got = "获得{0}";
    public const string KitAmount = "{0} ×{1}";
    /// <summary>A kit bought or got, with its count, as one template: the kit's name is then a value
    /// of its own and the text table translates it (a name inside an inserted "{0} ×{1}" it cannot).</summary>
    public const string BoughtKit = "已购买{0} ×{1}  -{2}金币";
    public const string GotKit = "获得{0} ×{1}";
    public const string NotEnoughCoins = "金币不足";
}
