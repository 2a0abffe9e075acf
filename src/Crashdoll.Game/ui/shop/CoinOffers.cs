using System.Globalization;
using Crashdoll.Game.Economy;

namespace Crashdoll.Game.UI.Shop;

/// <summary>What an offer of the coin panel grants.</summary>
public enum eTypeIAP { Coin = 0, Energy = 1, RemoveAds = 2 }

/// <summary>
/// The rules of the coin panel's offers: the coin offers and unlimited energy open after a count of
/// rewarded videos, the small energy offer after one video, the daily energy once a calendar day.
/// </summary>
public static class CoinOffers
{
    public const int UnlimitedEnergy = 9999, VideoEnergy = 5, DailyEnergy = 10;
    /// <summary>The offer pack that the ads-off offer opens.</summary>
    public const string NoAdsPack = "allAds";
    /// <summary>Achievements: buying coins (every claim), watching videos.</summary>
    public const int PurchaseAchievementId = 9, VideoAchievementId = 8;
    /// <summary>Mission kinds fed by the panel: watch videos, earn coins.</summary>
    public const int WatchAdsMission = 6, EarnCoinMission = 7;

    /// <summary>The coin offers, in the panel's order.</summary>
    public static readonly int[] CoinValues = { 50000, 200000, 500000, 2500000 };

    /// <summary>Videos an offer behind a video-progress button needs (per claim; unlimited energy in
    /// total), or 0 for a value no such button gates.</summary>
    public static int VideosFor(int value) => value switch
    {
        50000 => 10,
        200000 => 20,
        500000 => 30,
        2500000 => 50,
        UnlimitedEnergy => 15,
        _ => 0,
    };

    /// <summary>Claims made of a coin offer so far.</summary>
    public static int Claims(PlayerPersistentData pd, int value) => value switch
    {
        50000 => pd.halvik_vexdrop2_50000_10_num,
        200000 => pd.halvik_vexdrop2_200000_20_num,
        500000 => pd.halvik_vexdrop2_500000_30_num,
        2500000 => pd.halvik_vexdrop2_2500000_50_num,
        _ => 0,
    };

    /// <summary>Counts one claim of a coin offer.</summary>
    public static void AddCoinNum(PlayerPersistentData pd, int value)
    {
        switch (value)
        {
            case 50000: pd.halvik_vexdrop2_50000_10_num += 1; break;
            case 200000: pd.halvik_vexdrop2_200000_20_num += 1; break;
            case 500000: pd.halvik_vexdrop2_500000_30_num += 1; break;
            case 2500000: pd.halvik_vexdrop2_2500000_50_num += 1; break;
        }
    }

    /// <summary>Whether the videos watched (<paramref name="videos"/>) open the offer now: its
    /// video-progress button is then hidden and the offer can be touched.</summary>
    public static bool Open(int value, int videos, int claims)
    {
        int n = VideosFor(value);
        if (n == 0) return false;
        if (value == UnlimitedEnergy) return videos >= n;
        return (long)videos - (long)n * claims >= n;
    }

    /// <summary>The video-progress button's label, or null for a value it does not gate.</summary>
    public static string? ProgressLabel(int value, int videos)
    {
        int n = VideosFor(value);
        if (n == 0) return null;
        int shown = value == UnlimitedEnergy ? videos : videos % n;
        return string.Format(CultureInfo.InvariantCulture, ShopTexts.VideoProgress, shown, n);
    }

    /// <summary>Today's date as the daily energy offer stores it.</summary>
    public static string Day(DateTime now) => now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
