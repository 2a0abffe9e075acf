using Crashdoll.Game.Levels;

namespace Crashdoll.Game.Session;

// What one subsystem asks of another. Each request has a null form that does nothing and says so:
// the session starts with every request on its null form, the subsystem that answers it registers
// its real one, and the boot report names every request still on its null form.

/// <summary>Marks the null form of a request: nothing answers it yet.</summary>
public interface INullService
{
    /// <summary>What is missing, as the boot report prints it ("not built").</summary>
    string missing { get; }
}

/// <summary>Achievements: progress reports, claims, how many are complete.</summary>
public interface IAchievements
{
    void Update(int id, long amount);
    void Take(int id);
    int CountComplete();
}

/// <summary>Missions: the unlock mission of a map on the results screen, the credit of a play and its panel.</summary>
public interface IMissions
{
    /// <summary>Tests the map's unlock mission against a finished play (score, plays, bone shown).</summary>
    void TestUnlockMission(ILevelUnlockMission mission, long score, int plays, bool breakHead);
    /// <summary>Credits a finished play's figures to the running missions.</summary>
    void CreditPlay(long total, long bone, long air, long flip, long vehicle);
    /// <summary>Shows the mission panel of a map during the play.</summary>
    void ShowMissionPanel(ILevelUnlockMission mission, long progress);
    /// <summary>Closes the mission panel (the results screen is left).</summary>
    void CancelMissionPanel();
    /// <summary>Once the results have counted up: the mission strip moves into their area and the bar
    /// fills up to what the play earned; kit rewards fly to the target.</summary>
    void PlaceOnResults(Engine.RectTransform area, bool customLevel, Func<System.Numerics.Vector3?> kitTarget);
    /// <summary>The menu's start: the mission bar is placed for the menu and shows when it has something to do.</summary>
    void PlaceOnMenu(Func<System.Numerics.Vector3?> kitTarget);
}

/// <summary>The notice that a new map can be tried or unlocked after a play.</summary>
public interface INewMapNotice
{
    /// <summary>Shows the notice for a map, or -1 for the next one the player lacks.</summary>
    void Show(int mapId);
    void Cancel();
}

/// <summary>The shop of the play screen (the picker lists), opened on a category.</summary>
public interface IPlayShop
{
    /// <summary>Opens the list of a type ("DOLL", "VEHICLE"); the flag says a ticket is in use.</summary>
    void Open(string type, bool usingTicket);
}

/// <summary>The coin shop's panel, opened when a price is more than the balance.</summary>
public interface ICoinShop
{
    void OpenCoinPanel();
}

/// <summary>The kit booster pop-up: more uses of a kit for coins or a video.</summary>
public interface IKitShop
{
    void OpenBuyPopup(Items.KitItem item);
}

/// <summary>The prop list opened from a prop place.</summary>
public interface IPropList
{
    void Open(Items.PropPlacer place);
}

/// <summary>The rating panel.</summary>
public interface IRatePanel
{
    void Show();
}

/// <summary>The custom level in hand, when a custom level is played instead of a built-in map.</summary>
public interface ICustomLevels
{
    bool active { get; }
    /// <summary>The custom level's stick-figure zone position, when one is played.</summary>
    System.Numerics.Vector3? zone { get; }
    /// <summary>Reloads the player's custom level list from the level files in the storage folder.</summary>
    void LoadCustomLevelsFromLibrary();
    /// <summary>Gets the level in hand ready for a play being handed over: a custom level's play
    /// puts that level in hand, a built-in map's play clears it. The reason the play cannot be
    /// played (nothing changed then), or null.</summary>
    string? PrepareFor(Navigation.PlayRequest play);
}

/// <summary>The custom face screen of the menu: the face slots, opening them, the cropper.</summary>
public interface ICustomFaces
{
    /// <summary>Opens the face screen over the running scene (the menu).</summary>
    void Open();
    /// <summary>Whether the face screen is up (pictures dropped on the window are then its own).</summary>
    bool isOpen { get; }
}

/// <summary>The coin counter's add-coin sound.</summary>
public interface ICoinSound
{
    void PlayAddCoin();
}

// The menu's screens that other parts of the game build. Until one is built its null form says so
// on the notice banner ("即将开放") when the player asks for it.

/// <summary>The menu's level list (the play button once a level is finished, and the way back from a play to the list).</summary>
public interface ILevelList
{
    void Open();
}

/// <summary>The library of the player's own levels (the menu's custom-levels button, and the way back from the level editor).</summary>
public interface ICustomLevelLibrary
{
    void Open();
    /// <summary>Opens the library again when the player comes back from a custom play or the editor.</summary>
    bool OpenIfReturning();
}

/// <summary>The achievement list of the menu.</summary>
public interface IAchievementList
{
    /// <summary>Builds the list the first time, refreshes it later (the menu's start); true when an
    /// achievement can be claimed (the menu's button then shows its badge).</summary>
    bool Refresh();
    void Open();
}

/// <summary>The mission board (the running mission and its steps).</summary>
public interface IMissionBoard
{
    void Open();
}

/// <summary>The seven-day daily reward.</summary>
public interface IDailyReward
{
    void Open();
}

/// <summary>The menu's packs: the starter pack, the holiday pack and the offer packs.</summary>
public interface IPacks
{
    void OpenStarterPack();
    void OpenHalloweenPack();
    void OpenOfferPacks();
}

/// <summary>The energy pop-up (more energy for a video, the offers).</summary>
public interface IEnergyShop
{
    void OpenEnergyPopup();
}

/// <summary>The ranking board of the matches.</summary>
public interface IRanking
{
    void Open();
}

/// <summary>The match search (energy is spent when a match is found).</summary>
public interface IMatchSearch
{
    void Open();
}

/// <summary>The map editor's list of map documents.</summary>
public interface IMapEditorList
{
    void Open();
}

internal sealed class NullAchievements : IAchievements, INullService
{
    public string missing => "not built";
    public void Update(int id, long amount) { }
    public void Take(int id) { }
    public int CountComplete() => 0;
}

internal sealed class NullMissions : IMissions, INullService
{
    public string missing => "not built";
    public void TestUnlockMission(ILevelUnlockMission mission, long score, int plays, bool breakHead) { }
    public void CreditPlay(long total, long bone, long air, long flip, long vehicle) { }
    public void ShowMissionPanel(ILevelUnlockMission mission, long progress) { }
    public void CancelMissionPanel() { }
    public void PlaceOnResults(Engine.RectTransform area, bool customLevel, Func<System.Numerics.Vector3?> kitTarget) { }
    public void PlaceOnMenu(Func<System.Numerics.Vector3?> kitTarget) { }
}

internal sealed class NullNewMapNotice : INewMapNotice, INullService
{
    public string missing => "not built";
    public void Show(int mapId) { }
    public void Cancel() { }
}

internal sealed class NullPlayShop : IPlayShop, INullService
{
    public string missing => "none (no play screen is open)";
    public void Open(string type, bool usingTicket) { }
}

internal sealed class NullCoinShop : ComingSoon, ICoinShop
{
    public void OpenCoinPanel() => Notice();
}

internal sealed class NullKitShop : IKitShop, INullService
{
    public string missing => "not built";
    public void OpenBuyPopup(Items.KitItem item) { }
}

internal sealed class NullPropList : IPropList, INullService
{
    public string missing => "not built";
    public void Open(Items.PropPlacer place) { }
}

internal sealed class NullRatePanel : IRatePanel, INullService
{
    public string missing => "not built";
    public void Show() { }
}

internal sealed class NullCustomLevels : ICustomLevels, INullService
{
    public string missing => "not built";
    public bool active => false;
    public System.Numerics.Vector3? zone => null;
    public void LoadCustomLevelsFromLibrary() { }
    public string? PrepareFor(Navigation.PlayRequest play) => play.isCustomLevel ? "custom levels are not built" : null;
}

internal sealed class NullCustomFaces : ComingSoon, ICustomFaces
{
    public void Open() => Notice();
    public bool isOpen => false;
}

internal sealed class NullCoinSound : ICoinSound, INullService
{
    public string missing => "silent (no audio manager)";
    public void PlayAddCoin() { }
}

/// <summary>The null form of a screen not built yet: asking for it shows "即将开放" on the notice banner.</summary>
internal abstract class ComingSoon : INullService
{
    public string missing => "not built";
    protected static void Notice() => UI.NoticePanel.ShowNotice(UI.NoticePanel.ComingSoon);
}

internal sealed class NullLevelList : ComingSoon, ILevelList { public void Open() => Notice(); }
internal sealed class NullCustomLevelLibrary : ComingSoon, ICustomLevelLibrary { public void Open() => Notice(); public bool OpenIfReturning() => false; }
internal sealed class NullMissionBoard : ComingSoon, IMissionBoard { public void Open() => Notice(); }
internal sealed class NullDailyReward : ComingSoon, IDailyReward { public void Open() => Notice(); }
internal sealed class NullEnergyShop : ComingSoon, IEnergyShop { public void OpenEnergyPopup() => Notice(); }
internal sealed class NullRanking : ComingSoon, IRanking { public void Open() => Notice(); }
internal sealed class NullMatchSearch : ComingSoon, IMatchSearch { public void Open() => Notice(); }
internal sealed class NullMapEditorList : ComingSoon, IMapEditorList { public void Open() => Notice(); }

internal sealed class NullAchievementList : ComingSoon, IAchievementList
{
    public bool Refresh() => false;
    public void Open() => Notice();
}

internal sealed class NullPacks : ComingSoon, IPacks
{
    public void OpenStarterPack() => Notice();
    public void OpenHalloweenPack() => Notice();
    public void OpenOfferPacks() => Notice();
}
