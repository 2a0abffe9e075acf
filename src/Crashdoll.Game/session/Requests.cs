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

internal sealed class NullCoinShop : ICoinShop, INullService
{
    public string missing => "not built";
    // Until the coin shop exists the player is at least told why nothing was bought.
    public void OpenCoinPanel() => Services.ToastMgr.Instance.ShowToast(UI.Picker.ItemPicker.NotEnoughCoins);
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

internal sealed class NullCustomFaces : ICustomFaces, INullService
{
    public string missing => "not built";
    public void Open() { }
    public bool isOpen => false;
}

internal sealed class NullCoinSound : ICoinSound, INullService
{
    public string missing => "silent (no audio manager)";
    public void PlayAddCoin() { }
}
