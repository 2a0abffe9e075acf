using System.Text.Json;
using System.Text.Json.Serialization;
using Crashdoll.Engine;

namespace Crashdoll.Game.Economy.Missions;

/// <summary>What a rotating mission counts.</summary>
public enum eTypeTaskMissionProgress
{
    PlayGame = 0,
    Score = 1,
    BoneBreak = 2,
    OnAir = 3,
    FlipScore = 4,
    VehicleBreak = 5,
    WatchAds = 6,
    EarnCoin = 7,
}

/// <summary>What a mission step pays: coins or uses of one of the three kits.</summary>
public enum eTypeBonusMissionProgress
{
    Coin = 0,
    Item1 = 1,
    Item2 = 2,
    Item3 = 3,
}

/// <summary>One reward of a step.</summary>
public sealed class BonusMission
{
    public eTypeBonusMissionProgress eTypeBonusMissionProgress;
    public int amountBonus;
}

/// <summary>One step of a mission: its target and its rewards.</summary>
public sealed class DataMission
{
    public int amountTask;
    public List<BonusMission> bonusMissions = new();
}

/// <summary>A mission of one kind: its steps with growing targets.</summary>
public sealed class Mission
{
    public eTypeTaskMissionProgress eTypeTaskMissionProgress;
    public List<DataMission> dataMissions = new();

    public DataMission Step(int index) => dataMissions[Math.Clamp(index, 0, dataMissions.Count - 1)];
    public int lastIndex => dataMissions.Count - 1;
}

/// <summary>
/// The mission table (resources "Config/Mission"): one mission per kind, indexed by kind 0-7. A
/// table that cannot be used (missing, not JSON, a kind without steps, a step without a reward or
/// with a target below 1) is refused as a whole with the reason: the missions are off then.
/// </summary>
public sealed class ScriptableObjectMission
{
    public const string ResourcePath = "Config/Mission";
    public const int KindCount = 8;

    public Mission[] missions = Array.Empty<Mission>();

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public Mission this[int kind] => missions[kind];

    /// <summary>Reads the table from a host's resources; null (and the reason) when it cannot be used.</summary>
    public static ScriptableObjectMission? Load(GameHost host, out string? problem)
    {
        var text = host.Resources.LoadText(ResourcePath);
        if (text == null) { problem = ResourcePath + ": missing"; return null; }
        return Parse(text, out problem);
    }

    public static ScriptableObjectMission? Parse(string json, out string? problem)
    {
        ScriptableObjectMission? table;
        try { table = JsonSerializer.Deserialize<ScriptableObjectMission>(json, Options); }
        catch (JsonException e) { problem = ResourcePath + ": not valid JSON (" + e.Message + ")"; return null; }
        problem = table == null ? ResourcePath + ": empty" : Check(table);
        return problem == null ? table : null;
    }

    private static string? Check(ScriptableObjectMission t)
    {
        if (t.missions == null || t.missions.Length < KindCount) return $"{ResourcePath}: {KindCount} missions needed, one per kind";
        for (int k = 0; k < KindCount; k++)
        {
            var m = t.missions[k];
            if (m == null || (int)m.eTypeTaskMissionProgress != k) return $"{ResourcePath}: mission {k} is not of kind {(eTypeTaskMissionProgress)k}";
            if (m.dataMissions == null || m.dataMissions.Count == 0) return $"{ResourcePath}: mission {k} has no steps";
            for (int s = 0; s < m.dataMissions.Count; s++)
            {
                var step = m.dataMissions[s];
                if (step == null || step.amountTask < 1) return $"{ResourcePath}: mission {k} step {s} needs a target of at least 1";
                if (step.bonusMissions == null || step.bonusMissions.Count == 0) return $"{ResourcePath}: mission {k} step {s} has no reward";
                foreach (var b in step.bonusMissions)
                    if (b == null || b.amountBonus < 1 || !Enum.IsDefined(b.eTypeBonusMissionProgress)) return $"{ResourcePath}: mission {k} step {s} has a reward that pays nothing";
            }
        }
        return null;
    }
}
