using System.Globalization;
using Crashdoll.Engine;
using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;

namespace Crashdoll.Game.Economy;

/// <summary>
/// One lifetime achievement: a counter with a target and a coin reward. Its progress and state are
/// kept together as one text under <see cref="achiePref"/>: the progress, ":", the state ("14:1").
/// States only move forward: 0 counting, 1 reached and waiting to be claimed, 2 claimed.
/// </summary>
public sealed class GameAchievement
{
    public const int InProgress = 0, Complete = 1, Claimed = 2;
    public const string DefaultText = "0:0";

    public int achieID;
    /// <summary>The target.</summary>
    public long achieAmount;
    /// <summary>The coins a claim pays.</summary>
    public int achieReward;
    /// <summary>The preference key its progress and state live under.</summary>
    public string achiePref = "";

    private readonly IPreferenceStore _prefs;
    private readonly Log? _log;
    private bool _badTextLogged;

    public GameAchievement(IPreferenceStore prefs, Log? log, int id, long amount, int reward, string pref)
    {
        _prefs = prefs;
        _log = log;
        achieID = id;
        achieAmount = amount;
        achieReward = reward;
        achiePref = pref;
    }

    /// <summary>The plain description ("游玩{0}次" with the target filled in).</summary>
    public string detailDesc => string.Format(CultureInfo.InvariantCulture, AchievementTexts.Description(achieID), achieAmount);

    /// <summary>The progress so far (it may be below zero: spending counts against the earn-coins one).</summary>
    public long currentPlayingAmount
    {
        get => Read().progress;
        set => Write(value, Read().state);
    }

    public int currentState
    {
        get => Read().state;
        set => Write(Read().progress, value);
    }

    /// <summary>Whether the progress has reached the target.</summary>
    public bool CheckAchievement() => currentPlayingAmount >= achieAmount;

    /// <summary>Adds to the progress while it is still counting; reaching the target completes it.
    /// Progress and state are written together.</summary>
    public void UpdateAchievement(long amount)
    {
        var (progress, state) = Read();
        if (state != InProgress) return;
        long next = SaturatingAdd(progress, amount);
        int nextState = next >= achieAmount ? Complete : InProgress;
        if (next == progress && nextState == state) return;
        Write(next, nextState);
    }

    /// <summary>
    /// Pays the reward of a completed achievement and marks it claimed: the coins, and while the
    /// running mission counts earned coins, its progress. Only a completed achievement pays, so a
    /// second claim (or one before the target) changes nothing; false then. The caller holds the
    /// batch that keeps the payment and the claimed state together.
    /// </summary>
    public bool TakeReward(PlayerPersistentData pd)
    {
        if (currentState != Complete) return false;
        if (pd.MissionProgressType == AchievementBook.EarnCoinMission)
            pd.MissionProgressAmount = (int)Math.Clamp((long)pd.MissionProgressAmount + achieReward, int.MinValue, int.MaxValue);
        pd.AddCoin(achieReward);
        currentState = Claimed;
        return true;
    }

    private (long progress, int state) Read()
    {
        string text = _prefs.GetString(achiePref, DefaultText) ?? DefaultText;
        if (TryParse(text, out long progress, out int state)) return (progress, state);
        if (!_badTextLogged) _log?.Warn($"{achiePref}: '{text}' is not progress:state; it reads as {DefaultText}");
        _badTextLogged = true;
        return (0, InProgress);
    }

    private void Write(long progress, int state) =>
        _prefs.SetString(achiePref, progress.ToString(CultureInfo.InvariantCulture) + ":" + state.ToString(CultureInfo.InvariantCulture));

    /// <summary>Reads a stored "progress:state" text; the state must be 0, 1 or 2.</summary>
    public static bool TryParse(string text, out long progress, out int state)
    {
        progress = 0;
        state = 0;
        int colon = text.IndexOf(':');
        if (colon <= 0) return false;
        if (!long.TryParse(text.AsSpan(0, colon), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out progress)) return false;
        if (!int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out state)) return false;
        return state is InProgress or Complete or Claimed;
    }

    private static long SaturatingAdd(long a, long b)
    {
        long r = unchecked(a + b);
        if (((a ^ r) & (b ^ r)) < 0) return a < 0 ? long.MinValue : long.MaxValue;
        return r;
    }
}
