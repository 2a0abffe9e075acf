using System.Globalization;
using Crashdoll.Game.Economy;

namespace Crashdoll.Game.Levels;

/// <summary>The challenge of a map's unlock mission.</summary>
public enum MissionType
{
    None = 0,
    Score = 1,
    ScoreWithVehicle = 2,
    PlayAmount = 3,
    BreakPart = 4,
}

/// <summary>
/// A built-in map's special challenge (the map file carries it): reach a score, break the head, …;
/// met after a play, it unlocks an item, normally the next map, once and for all. Its done flag is
/// stored under "UnlockMission:" and <see cref="unlockSID"/>.
/// </summary>
public sealed class UnlockMission : ILevelUnlockMission
{
    /// <summary>No challenge to show in this play: it was already met when the play started.</summary>
    public bool doneFromStart { get; set; }
    public MissionType missionType;
    public int amount;
    /// <summary>The item unlocked ("LEVEL1").</summary>
    public string itemUnlock = "";
    /// <summary>The map unlocked, also the done flag's key suffix.</summary>
    public int unlockSID;
    /// <summary>The challenge as the panel shows it.</summary>
    public string content = "";

    int ILevelUnlockMission.missionType => (int)missionType;
    long ILevelUnlockMission.amount => amount;

    public string prefKey => PrefKeys.UnlockMission + unlockSID.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the mission is done (read from the store).</summary>
    public bool doneMission => Gameplay.PlayServices.Player.IsUnlockMissionDone(unlockSID);
    public bool isDone => doneMission;

    public string GetContent() => content;

    /// <summary>Whether a play meets the challenge. A score with a vehicle is never met here, nor a
    /// mission without a kind.</summary>
    public bool Meets(long point, int amountPlay, bool breakPart) => missionType switch
    {
        MissionType.BreakPart => breakPart,
        MissionType.PlayAmount => amountPlay >= amount,
        MissionType.Score => point >= amount,
        _ => false,
    };

    /// <summary>Tests a finished play; when it meets the challenge the done flag and the unlocked
    /// item are stored together. True when met.</summary>
    public bool CheckDoneMission(long point, int amountPlay, bool breakPart)
    {
        if (!Meets(point, amountPlay, breakPart)) return false;
        var pd = Gameplay.PlayServices.Player;
        using var b = pd.BeginBatch();
        pd.SetUnlockMissionDone(unlockSID);
        if (itemUnlock.Length > 0) pd.unlockItem(itemUnlock);
        b.Commit();
        return true;
    }

    /// <summary>The panel's progress after the text: "(1/1)", "(0/2)" or "(2500/5000)".</summary>
    public string ProgressText(long point, bool breakPart, bool done) => missionType switch
    {
        MissionType.BreakPart => "(" + (breakPart ? 1 : 0) + "/" + amount + ")",
        MissionType.PlayAmount => (done ? "(1/" : "(0/") + amount + ")",
        MissionType.Score => "(" + point.ToString(CultureInfo.InvariantCulture) + "/" + amount + ")",
        _ => "",
    };
}
