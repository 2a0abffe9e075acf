namespace Crashdoll.Game.UI.Menu;

/// <summary>Every text the main menu and its settings show, in one place.</summary>
public static class MenuTexts
{
    /// <summary>The game's name as the menu shows it (the window's title too).</summary>
    public const string GameTitle = "撞击娃娃";
    public const string WelcomeLine = "欢迎来到撞击娃娃！\n点击开始，把娃娃撞个七零八落吧。";

    public const string Play = "开始游戏";
    public const string PvP = "对战";
    /// <summary>The notice of the locked match; {0} is how many more levels must be finished.</summary>
    public const string PvPLockNotice = "再通关普通模式{0}次解锁";

    public const string DailyReward = "每日奖励";
    public const string Missions = "任务";
    public const string Achievements = "成就";
    public const string Ranking = "排行榜";
    public const string CustomFace = "自定义面孔";
    public const string CustomLevels = "自定义关卡";

    public const string FreeCoins = "免费金币";
    public const string FreeCoinsAmount = "+500";
    public const string StarterPack = "新手礼包";
    public const string HolidayPack = "万圣节礼包";
    public const string OfferPacks = "超值礼包";
    public const string NoAds = "去广告";
    public const string NoAdsDone = "已去广告";
    public const string MapEditor = "地图编辑器";

    /// <summary>The free-coins video's claim pop-up.</summary>
    public const string ClaimTitle = "奖励";
    public const string FreeCoinsBanner = "观看视频奖励";
    public const string Claim = "领取";
    public const string NoAdsNotice = "广告已去除";

    // ---- settings ----
    public const string Settings = "设置";
    public const string Sound = "声音";
    public const string Vibration = "振动";
    public const string SlowMotion = "慢动作";
    public const string Blood = "血液";
    public const string Dismember = "肢解";
    public const string FullScreen = "全屏";
    public const string UiScale = "界面大小";
    /// <summary>The look selectors: the shapes floating in the menu's sky, their colour, the ground's colour.</summary>
    public const string Shape = "天空形状";
    public const string Color = "形状颜色";
    public const string PlatformColor = "地面颜色";
    public const string Keys = "按键说明";
    public const string ShowKeys = "查看";
    public const string On = "开";
    public const string Off = "关";
    public const string Close = "关闭";
    public const string Language = "语言";
    /// <summary>The languages as the language selector names them (each in its own words, never translated).</summary>
    public const string Chinese = "中文", English = "English";

    /// <summary>The keys of the game and what they do, as the key list shows them.</summary>
    public static readonly (string key, string action)[] KeyList =
    {
        ("方向键 / Tab", "移动白圈（Shift+Tab 往回）"),
        ("Enter", "按下白圈所在的按钮；确认退出游戏"),
        ("空格", "按住力量条蓄力，松开发射"),
        ("Esc", "返回 / 暂停 / 退出游戏"),
        ("F11 / Alt+Enter", "全屏 / 窗口"),
        ("F12", "截图（保存在存档文件夹）"),
        ("鼠标左键", "点击按钮；按住力量条蓄力，松开发射"),
        ("手柄十字键 / 左摇杆", "移动白圈"),
        ("手柄 A", "同 Enter；没有白圈时同空格"),
        ("手柄 B / Start", "同 Esc"),
    };

}
