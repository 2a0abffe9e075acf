/*
 * Fixes the texts under which saved values are filed, so that writers and readers meet on the same
 * entry. The text is the identity of a stored value: change it and an existing save no longer
 * yields that value, whereas renaming the constant alone leaves saves readable. cozypack and
 * UnlockMission are only beginnings, completed by a suffix. SaveNotice probes Coin, ShopItemOwned
 * and BestScore to tell the player what survived in a damaged save. Being const, the texts are
 * compiled into the assemblies that use them, so those need rebuilding after a change.
 */
namespace Crashdoll.Game.Economy;

/// <summary>Every preference key the game stores, by name.</summary>
public static class PrefKeys
{
    /// <summary>
    /// SaveNotice names the coins as recovered when this key is present, whatever its value, so a
    /// stored zero counts too.
    /// </summary>
    public const string Coin = "Coin";
    public const string ShopItemOwned = "ShopItemOwned";
    public const string KIT1 = "KIT1", KIT2 = "KIT2", KIT3 = "KIT3";
    public const string Energy = "Energy";
    public const string LastTimeResetEnergy = "LastTimeResetEnergy";
    /// <summary>
    /// The spelling is part of the stored key: correcting the text would make reads miss values
    /// already saved under it.
    /// </summary>
    public const string infiniteEnetrgy = "infiniteEnetrgy";
    public const string lastCollectionEnergyTime = "lastCollectionEnergyTime";
    public const string Ticket = "Ticket";
    public const string UsingTicket = "UsingTicket";
    public const string DailySpin = "DailySpin";
    public const string Spin = "Spin";
    public const string IsFirstSpin = "IsFirstSpin";
    public const string DailyReward = "DailyReward";
    public const string DailyDeal = "DailyDeal";
    public const string OpenDailyDeal = "OpenDailyDeal";
    public const string OpenStarterPack = "OpenStarterPack";
    public const string OpenHalloweenPack = "OpenHalloweenPack";
    public const string DailyDealBought = "DailyDealBought";
    public const string lastDailySaleIndex = "lastDailySaleIndex";
    public const string lastDailySaleID = "lastDailySaleID";
    public const string RewardedLevelPlayToday = "RewardedLevelPlayToday";
    /// <summary>
    /// A separate entry from StarterPackPurchased and OpenStarterPack; the texts differ, so writing
    /// one leaves the others unchanged.
    /// </summary>
    public const string starterpack = "starterpack";
    public const string halloweenpack = "halloweenpack";
    public const string StarterPackPurchased = "StarterPackPurchased";
    /// <summary>Followed by the pack text.</summary>
    public const string cozypack = "cozypack";
    public const string CanShowAd = "CanShowAd";
    public const string CanShowRate = "CanShowRate";
    public const string AmountPlay = "AmountPlay";
    public const string AmountPlayOnline = "AmountPlayOnline";
    public const string AmountUnlock = "AmountUnlock";
    public const string cup = "cup";
    public const string MissionProgressType = "MissionProgressType";
    public const string MissionProgressIndex = "MissionProgressIndex";
    public const string MissionProgressAmount = "MissionProgressAmount";
    public const string LastTimeResetMissionProgress = "LastTimeResetMissionProgress";
    /// <summary>Followed by the unlock mission id.</summary>
    public const string UnlockMission = "UnlockMission:";
    public const string Name = "Name";
    /// <summary>
    /// Its presence puts the best score in the recovery line, after the coins and owned items.
    /// </summary>
    public const string BestScore = "BestScore";
    public const string Sound = "Sound";
    public const string Vibrate = "Vibrate";
    public const string Slow = "Slow";
    public const string Blood = "Blood";
    public const string Dismember = "Dismember";
    public const string UiScale = "UiScale";
    public const string FullScreen = "FullScreen";
    /// <summary>The language the player chose ("zh" or "en"); missing until they choose one.</summary>
    public const string Language = "Language";
    public const string LevelFinishCount = "LevelFinishCount";
    public const string TutorialState = "TutorialState";
    public const string CustomFaceSlotOwned = "CustomFaceSlotOwned";
    public const string PickedCustomFaceIndex = "PickedCustomFaceIndex";
    public const string ShowRewardNum = "ShowRewardNum";
    /// <summary>
    /// In these four offer keys the constant's name carries only the larger number; the 10, 20, 30
    /// or 50 stands in the text alone, so a key cannot be built from the name.
    /// </summary>
    public const string Offer50000 = "halvik_vexdrop2_50000_10_num";
    public const string Offer200000 = "halvik_vexdrop2_200000_20_num";
    public const string Offer500000 = "halvik_vexdrop2_500000_30_num";
    public const string Offer2500000 = "halvik_vexdrop2_2500000_50_num";
    public const string IsFirstPlay = "IsFirstPlay";
    public const string EndGameCount = "EndGameCount";
    public const string FirstGuide = "FirstGuide";
    public const string GetEnterCount = "GetEnterCount";
    public const string IsFirstRanking = "IsFirstRanking";
    public const string IsTut1Play = "IsTut1Play";
    public const string IsCreateFolder = "IsCreateFolder";
    public const string IsNewPlayOnline = "IsNewPlayOnline";
    /// <summary>The doll skin the player last chose for a play.</summary>
    public const string ChosenSkin = "ChosenSkin";
}
