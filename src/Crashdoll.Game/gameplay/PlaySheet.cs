using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Crashdoll.Game.Gameplay;

/// <summary>
/// What made one play and what it scored: the inputs a player chose (seed of the play's random
/// stream, map, doll, pose, vehicle, kit, the power the bar reached and how long after the play was
/// ready the bar was released) and the score sheet it ended with. The game controller writes one
/// as a single JSON line into the log at the end of every play, in the window as in `simulate`;
/// the same inputs played again give the same sheet.
/// </summary>
public sealed record PlaySheet
{
    // ----- the inputs -----
    public int seed { get; init; }
    /// <summary>Built-in map id; -1 for a custom level (then <see cref="customLevel"/> names it).</summary>
    public int map { get; init; } = -1;
    public string? customLevel { get; init; }
    public int skin { get; init; }
    /// <summary>Pose index within the doll's pose set at the launch.</summary>
    public int pose { get; init; }
    public int vehicle { get; init; } = -1;
    public int kit { get; init; } = -1;
    public float power { get; init; }
    /// <summary>Seconds of play time (physics steps) between the play getting ready and the launch.</summary>
    public double launchAt { get; init; }

    // ----- the sheet -----
    public long totalScore { get; init; }
    public long damageScore { get; init; }
    public long airScore { get; init; }
    public long flipScore { get; init; }
    public long boneBreakScore { get; init; }
    public long vehicleScore { get; init; }
    public long dismemberScore { get; init; }
    /// <summary>"countdown" (the doll came to rest), "timeLimit" (90 s) or "leftMap" (out of the map's bounds).</summary>
    public string ended { get; init; } = "";
    /// <summary>Seconds of play time from the launch to the end.</summary>
    public double simulatedSeconds { get; init; }

    /// <summary>The sheet's keys in the order they are written.</summary>
    public static readonly string[] SheetKeys =
        { "totalScore", "damageScore", "airScore", "flipScore", "boneBreakScore", "vehicleScore", "dismemberScore", "ended", "simulatedSeconds" };

    /// <summary>The sheet as one JSON object, inputs first; <paramref name="extra"/> is appended (a tool's own figures).</summary>
    public string ToJson(IEnumerable<KeyValuePair<string, JsonNode?>>? extra = null)
    {
        var o = new JsonObject
        {
            ["seed"] = seed,
            ["map"] = map,
        };
        if (customLevel != null) o["customLevel"] = customLevel;
        o["skin"] = skin;
        o["pose"] = pose;
        o["vehicle"] = vehicle;
        o["kit"] = kit;
        o["power"] = power;
        o["launchAt"] = Math.Round(launchAt, 4);
        o["totalScore"] = totalScore;
        o["damageScore"] = damageScore;
        o["airScore"] = airScore;
        o["flipScore"] = flipScore;
        o["boneBreakScore"] = boneBreakScore;
        o["vehicleScore"] = vehicleScore;
        o["dismemberScore"] = dismemberScore;
        o["ended"] = ended;
        o["simulatedSeconds"] = Math.Round(simulatedSeconds, 4);
        if (extra != null) foreach (var (k, v) in extra) o[k] = v;
        return o.ToJsonString();
    }

    /// <summary>True for a log message that is a play's sheet.</summary>
    public static bool IsSheetLine(string message) =>
        message.StartsWith("{\"seed\":", StringComparison.Ordinal) && message.Contains("\"totalScore\":", StringComparison.Ordinal);

    /// <summary>Reads a sheet written by <see cref="ToJson"/>; null when the text is not one.</summary>
    public static PlaySheet? Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("totalScore", out _)) return null;
            int I(string k, int d) => r.TryGetProperty(k, out var v) && v.TryGetInt32(out int x) ? x : d;
            long L(string k) => r.TryGetProperty(k, out var v) && v.TryGetInt64(out long x) ? x : 0;
            double D(string k) => r.TryGetProperty(k, out var v) && v.TryGetDouble(out double x) ? x : 0;
            return new PlaySheet
            {
                seed = I("seed", 0), map = I("map", -1),
                customLevel = r.TryGetProperty("customLevel", out var cl) ? cl.GetString() : null,
                skin = I("skin", 0), pose = I("pose", 0), vehicle = I("vehicle", -1), kit = I("kit", -1),
                power = r.TryGetProperty("power", out var p) && p.TryGetSingle(out float pw) ? pw : 0f,
                launchAt = D("launchAt"),
                totalScore = L("totalScore"), damageScore = L("damageScore"), airScore = L("airScore"), flipScore = L("flipScore"),
                boneBreakScore = L("boneBreakScore"), vehicleScore = L("vehicleScore"), dismemberScore = L("dismemberScore"),
                ended = r.TryGetProperty("ended", out var e) ? e.GetString() ?? "" : "",
                simulatedSeconds = D("simulatedSeconds"),
            };
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The sheet alone (no inputs), for comparing two plays of the same inputs.</summary>
    public string SheetText() => string.Create(CultureInfo.InvariantCulture,
        $"total {totalScore} damage {damageScore} air {airScore} flip {flipScore} bone {boneBreakScore} vehicle {vehicleScore} dismember {dismemberScore} ended {ended} after {Math.Round(simulatedSeconds, 4)} s");
}
