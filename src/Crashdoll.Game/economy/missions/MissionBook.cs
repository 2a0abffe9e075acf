using System.Globalization;
using Crashdoll.Engine;

namespace Crashdoll.Game.Economy.Missions;

/// <summary>A step's reward earned and not yet paid: kept in the store until its flight lands.</summary>
public readonly record struct OwedReward(long id, int step, eTypeBonusMissionProgress type, int amount);

/// <summary>
/// The rotating mission's stored state and its rules: the period of four days and the next kind,
/// the credit of a play (steps advance, the excess carries over) and the rewards of every step
/// reached. A reached step's rewards are written to the store as owed in the same transaction that
/// moves the step on, and each is paid (and struck off) in one transaction when its flying icon
/// lands, so a crash at any moment neither loses a reward nor pays it twice: whatever is still owed
/// flies again the next time the bar fills.
/// </summary>
public sealed class MissionBook
{
    public const int Period = PlayerPersistentData.TIME_RESET_MISSION_PROGRESS;
    /// <summary>The rotation runs through the kinds 0 to 5.</summary>
    public const int RotatingKinds = 6;
    public const string OwedKey = "MissionRewardsOwed", SeqKey = "MissionRewardSeq";

    private readonly GameHost _host;

    public MissionBook(GameHost host, ScriptableObjectMission? table)
    {
        _host = host;
        this.table = table;
    }

    /// <summary>The book of a game, made on first use from the game's mission table.</summary>
    public static MissionBook Of(GameHost host)
    {
        var found = host.Services.Find<MissionBook>();
        if (found != null) return found;
        var table = ScriptableObjectMission.Load(host, out var problem);
        if (problem != null) host.Log.Error("Missions are off: " + problem);
        return host.Services.Set(new MissionBook(host, table));
    }

    /// <summary>The mission table; null when it could not be read (the missions are off).</summary>
    public readonly ScriptableObjectMission? table;

    private PlayerPersistentData PD => Gameplay.PlayServices.Player;

    public int kind => Math.Clamp(PD.MissionProgressType, 0, ScriptableObjectMission.KindCount - 1);
    public int step => PD.MissionProgressIndex;
    public int amount => PD.MissionProgressAmount;

    /// <summary>The mission of the stored kind, or null when the missions are off.</summary>
    public Mission? mission => table?[kind];

    /// <summary>The stored step is the last and its target is reached: nothing more until the next period.</summary>
    public bool complete
    {
        get
        {
            var m = mission;
            return m == null || (step >= m.lastIndex && amount >= m.Step(m.lastIndex).amountTask);
        }
    }

    /// <summary>Whole seconds since the stored period start (an absent or unreadable start counts as now).</summary>
    public long ElapsedSeconds()
    {
        var now = _host.Dates.Now;
        var text = PD.LastTimeResetMissionProgress;
        if (!TimeStamps.TryParseCulture(text, out var start)) start = now;
        return (long)Math.Truncate((now - start).TotalSeconds);
    }

    /// <summary>Raised when a new period has begun (the bar fills afresh).</summary>
    public event Action? PeriodBegan;

    private bool _periodStarted;

    /// <summary>
    /// The first time in a run: the period check against the stored start (<see cref="StartPeriod"/>);
    /// later, against the unscaled clock from that start, so a clock changed while the game runs
    /// has no effect until the next run. True when a new period began.
    /// </summary>
    public bool EnsurePeriod()
    {
        if (!_periodStarted)
        {
            _periodStarted = true;
            return StartPeriod();
        }
        if (SecondsLeft() > 0) return false;
        ResetMission();
        return true;
    }

    /// <summary>
    /// The bar's start: a period that has run out begins the next kind; otherwise the running
    /// period's start is placed on the unscaled clock. True when a new period began.
    /// </summary>
    public bool StartPeriod()
    {
        // A start that is missing or cannot be read begins counting now, so the period still ends.
        if (!TimeStamps.TryParseCulture(_host.Prefs.GetString(PrefKeys.LastTimeResetMissionProgress, ""), out _))
            PD.LastTimeResetMissionProgress = TimeStamps.FormatCulture(_host.Dates.Now);
        long elapsed = ElapsedSeconds();
        if (elapsed > Period - 1) { ResetMission(); return true; }
        // A start in the future (the clock was put back) counts from now.
        long into = elapsed < 0 ? 0 : elapsed % Period;
        PD.StartTimeResetMission = _host.Time.unscaledTime - into;
        return false;
    }

    /// <summary>Begins the next period with the next kind, at step 0 with nothing done. Rewards
    /// still owed stay owed.</summary>
    public void ResetMission()
    {
        var pd = PD;
        using (var b = pd.BeginBatch())
        {
            pd.LastTimeResetMissionProgress = TimeStamps.FormatCulture(_host.Dates.Now);
            pd.MissionProgressType = (pd.MissionProgressType + 1) % RotatingKinds;
            pd.MissionProgressIndex = 0;
            pd.MissionProgressAmount = 0;
            b.Commit();
        }
        pd.StartTimeResetMission = _host.Time.unscaledTime;
        _periodStarted = true;
        PeriodBegan?.Invoke();
    }

    /// <summary>Seconds of the running period still to go, on the unscaled clock.</summary>
    public double SecondsLeft() => Period - (_host.Time.unscaledTime - PD.StartTimeResetMission);

    /// <summary>What a play adds to a mission of that kind (scores as 32-bit, never wrapped below zero).</summary>
    public static int PlayAmount(eTypeTaskMissionProgress kind, long total, long bone, long air, long flip, long vehicle) => kind switch
    {
        eTypeTaskMissionProgress.PlayGame => 1,
        eTypeTaskMissionProgress.Score => Int(total),
        eTypeTaskMissionProgress.BoneBreak => Int(bone),
        eTypeTaskMissionProgress.OnAir => Int(air),
        eTypeTaskMissionProgress.FlipScore => Int(flip),
        eTypeTaskMissionProgress.VehicleBreak => Int(vehicle),
        _ => 0,
    };

    private static int Int(long v) => (int)Math.Clamp(v, 0, int.MaxValue);

    /// <summary>
    /// The credit of a finished play on a built-in map (the caller checks the map and the count of
    /// finished plays): the kind's amount is added, every step whose target is covered moves on with
    /// the excess carried into the next (the last step keeps it), and the rewards of each step reached
    /// are owed, all in one transaction. Nothing happens while the mission is complete.
    /// </summary>
    public void CreditPlay(long total, long bone, long air, long flip, long vehicle)
    {
        EnsurePeriod();
        var m = mission;
        if (m == null || complete) return;
        var pd = PD;
        using var b = pd.BeginBatch();
        int s = Math.Clamp(pd.MissionProgressIndex, 0, m.lastIndex);
        long a = (long)pd.MissionProgressAmount + PlayAmount(m.eTypeTaskMissionProgress, total, bone, air, flip, vehicle);
        while (s < m.lastIndex && a >= m.Step(s).amountTask)
        {
            a -= m.Step(s).amountTask;
            Owe(s, m.Step(s));
            s++;
        }
        if (s == m.lastIndex && a >= m.Step(s).amountTask) Owe(s, m.Step(s));
        pd.MissionProgressIndex = s;
        pd.MissionProgressAmount = (int)Math.Min(a, int.MaxValue);
        b.Commit();
    }

    // ---- the owed rewards ----

    /// <summary>The rewards earned and not yet paid, in the order they were earned.</summary>
    public IReadOnlyList<OwedReward> owed => ReadOwed();

    private void Owe(int stepIndex, DataMission stepData)
    {
        var prefs = _host.Prefs;
        var list = ReadOwed();
        long seq = prefs.GetInt(SeqKey, 0);
        foreach (var r in stepData.bonusMissions)
        {
            seq++;
            list.Add(new OwedReward(seq, stepIndex, r.eTypeBonusMissionProgress, r.amountBonus));
        }
        prefs.SetInt(SeqKey, (int)Math.Min(seq, int.MaxValue));
        WriteOwed(list);
    }

    /// <summary>Pays one owed reward and strikes it off, in one transaction. False when it is not
    /// owed (already paid): nothing is paid then.</summary>
    public bool Pay(long id)
    {
        var pd = PD;
        using var b = pd.BeginBatch();
        var list = ReadOwed();
        int i = list.FindIndex(r => r.id == id);
        if (i < 0) return false;
        var r = list[i];
        list.RemoveAt(i);
        WriteOwed(list);
        if (r.type == eTypeBonusMissionProgress.Coin) pd.AddCoin(r.amount);
        else pd.GainKit(KitKey(r.type), r.amount);
        b.Commit();
        return true;
    }

    /// <summary>"KIT1" to "KIT3" for the kit rewards.</summary>
    public static string KitKey(eTypeBonusMissionProgress type) => Items.ItemId.Kit((int)type).Key;

    private List<OwedReward> ReadOwed()
    {
        var list = new List<OwedReward>();
        var text = _host.Prefs.GetString(OwedKey, "");
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = entry.Split(',');
            if (f.Length == 4
                && long.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out long id)
                && int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int st)
                && int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out int type)
                && int.TryParse(f[3], NumberStyles.None, CultureInfo.InvariantCulture, out int amt)
                && Enum.IsDefined((eTypeBonusMissionProgress)type) && amt > 0)
                list.Add(new OwedReward(id, st, (eTypeBonusMissionProgress)type, amt));
            else _host.Log.Warn($"{OwedKey}: '{entry}' is not a reward; passed over");
        }
        return list;
    }

    private void WriteOwed(List<OwedReward> list) =>
        _host.Prefs.SetString(OwedKey, string.Join(";", list.Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.id},{r.step},{(int)r.type},{r.amount}"))));
}
