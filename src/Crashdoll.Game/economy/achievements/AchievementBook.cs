using System.Text.Json;
using Crashdoll.Engine;
using Crashdoll.Engine.Resources;
using Crashdoll.Game.Session;

namespace Crashdoll.Game.Economy;

/// <summary>
/// The game's achievements: the pool read from "Config/Achievement" (ids 0 to 9 with their
/// targets, rewards and keys), the progress reports of the rest of the game, the claims and the
/// count of claimed ones. It answers the achievements request of a game. A claim pays and marks the
/// achievement claimed in one store transaction, so a crash keeps both or neither.
/// </summary>
public sealed class AchievementBook : IAchievements
{
    public const string PoolPath = "Config/Achievement";
    /// <summary>The mission kind that counts earned coins (a claim's coins count there too).</summary>
    public const int EarnCoinMission = 7;

    private readonly GameHost _host;

    /// <summary>Raised once a change of state is stored: an achievement reached its target or was
    /// claimed (the menu's button and badge follow it).</summary>
    public event Action? stateChanged;

    /// <summary>The achievements in list order.</summary>
    public IReadOnlyList<GameAchievement> pool { get; }

    public AchievementBook(GameHost host, IReadOnlyList<GameAchievement> pool)
    {
        _host = host;
        this.pool = pool;
    }

    /// <summary>Registers a game's achievements, read from its resources (or the pool given).</summary>
    public static AchievementBook Answer(GameHost host, IReadOnlyList<GameAchievement>? pool = null) =>
        (AchievementBook)GameSession.Of(host).Answer<IAchievements>(new AchievementBook(host, pool ?? Load(host)));

    /// <summary>The achievements of a game, or null while nothing answers for them.</summary>
    public static AchievementBook? Of(GameHost host) => GameSession.Of(host).Request<IAchievements>() as AchievementBook;

    /// <summary>Adds <paramref name="amount"/> to every achievement of the id still counting.</summary>
    public void Update(int id, long amount)
    {
        using var batch = _host.Prefs.BeginBatch();
        bool completed = false;
        foreach (var a in pool)
        {
            if (a.achieID != id) continue;
            // One achievement that cannot be kept never holds up the change it follows (a balance).
            try
            {
                int before = a.currentState;
                a.UpdateAchievement(amount);
                if (a.currentState != before) completed = true;
            }
            catch (Exception e) { _host.Log.Error($"achievement {id} ({a.achiePref}): {e.Message}"); }
        }
        if (completed) _host.Prefs.AfterCommit(RaiseStateChanged);
        batch.Commit();
    }

    public void Take(int id) => Claim(id);

    /// <summary>Claims every completed achievement of the id: the coins (and the earn-coins mission)
    /// and the claimed state in one transaction. True when something was claimed and kept.</summary>
    public bool Claim(int id)
    {
        var pd = PlayerData();
        if (pd == null)
        {
            _host.Log.Error($"achievement {id}: no player data to pay the reward into; not claimed");
            return false;
        }
        var previous = GameHost.Current;
        GameHost.Current = _host;
        try
        {
            using var batch = pd.BeginBatch();
            bool any = false;
            foreach (var a in pool)
                if (a.achieID == id && a.TakeReward(pd)) any = true;
            if (!any) return false;
            _host.Prefs.AfterCommit(RaiseStateChanged);
            if (batch.Commit()) return true;
            _host.Log.Error($"achievement {id}: the claim was rolled back with its batch");
            return false;
        }
        finally { GameHost.Current = previous; }
    }

    private void RaiseStateChanged()
    {
        try { stateChanged?.Invoke(); }
        catch (Exception e) { _host.Log.Error("achievements: a listener failed: " + e.Message); }
    }

    /// <summary>How many achievements have been claimed.</summary>
    public int CountComplete() => pool.Count(a => a.currentState == GameAchievement.Claimed);

    /// <summary>Whether at least one achievement waits to be claimed.</summary>
    public bool AnyClaimable => pool.Any(a => a.currentState == GameAchievement.Complete);

    private PlayerPersistentData? PlayerData()
    {
        var previous = GameHost.Current;
        GameHost.Current = _host;
        try { return PlayerPersistentData.instance; }
        finally { GameHost.Current = previous; }
    }

    /// <summary>
    /// Reads the pool: a JSON array of {"ID", "Amount", "Reward", "Pref"}. An entry with a negative
    /// id, a target below 1, a negative reward, no key or a key already used is logged and left out;
    /// a missing or broken file leaves the pool empty (logged).
    /// </summary>
    public static List<GameAchievement> Load(GameHost host)
    {
        var list = new List<GameAchievement>();
        JsonDocument? doc;
        try { doc = host.Resources.LoadJson(PoolPath); }
        catch (Exception e) { host.Log.Error($"{PoolPath}: {e.Message}; no achievements"); return list; }
        if (doc == null) { host.Log.Error($"{PoolPath} is missing or not JSON; no achievements"); return list; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                host.Log.Error($"{PoolPath} is not a list; no achievements");
                return list;
            }
            var keys = new HashSet<string>(StringComparer.Ordinal);
            int at = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                at++;
                if (!Entry(e, out int id, out long amount, out int reward, out string pref) || !keys.Add(pref))
                {
                    host.Log.Warn($"{PoolPath}: entry {at} is not an achievement (ID >= 0, Amount >= 1, Reward >= 0, a key of its own); left out");
                    continue;
                }
                list.Add(new GameAchievement(host.Prefs, host.Log, id, amount, reward, pref));
            }
        }
        return list;
    }

    private static bool Entry(JsonElement e, out int id, out long amount, out int reward, out string pref)
    {
        id = 0; amount = 0; reward = 0; pref = "";
        if (e.ValueKind != JsonValueKind.Object) return false;
        if (!e.TryGetProperty("ID", out var i) || !i.TryGetInt32(out id) || id < 0) return false;
        if (!e.TryGetProperty("Amount", out var a) || !a.TryGetInt64(out amount) || amount < 1) return false;
        if (!e.TryGetProperty("Reward", out var r) || !r.TryGetInt32(out reward) || reward < 0) return false;
        if (!e.TryGetProperty("Pref", out var p) || p.ValueKind != JsonValueKind.String) return false;
        pref = p.GetString() ?? "";
        return pref.Length > 0;
    }
}
