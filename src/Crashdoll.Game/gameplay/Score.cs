namespace Crashdoll.Game.Gameplay;

/// <summary>Category of points a harmful event earns.</summary>
public enum SCORE_TYPE
{
    DAMAGE = 0,
    AIR = 1,
    FLIP = 2,
    BONEBREAK = 3,
    VEHICLE = 4,
    DISMEMBER = 5,
}

/// <summary>
/// A play's score: the running total and one sum per <see cref="SCORE_TYPE"/>. Owned by a game
/// controller for one visit of its scene; never stored. The total always equals the sum of the six
/// categories for known categories (an unknown category only moves the total).
/// </summary>
public sealed class Score
{
    /// <summary>The play this sheet belongs to: points count only while it simulates. A sheet of
    /// no play (the match's) takes every addition.</summary>
    public IPlay? play;

    public Score(IPlay? play = null) => this.play = play;

    public long totalScore;
    public long damageScore;
    public long airScore;
    public long flipScore;
    public long boneBreakScore;
    public long vehicleScore;
    public long dismemberScore;

    /// <summary>Raised with the new total after every accepted addition and every reset.</summary>
    public event Action<long>? OnScoreChange;

    /// <summary>
    /// Adds points of one category. Ignored while the sheet's play exists and is not simulating, so
    /// hits during posing and after the end earn nothing; on a sheet of no play every call counts.
    /// </summary>
    public void addScore(long amount, SCORE_TYPE type)
    {
        var owner = IPlay.Live(play);
        if (owner != null && owner.state != GAMESTATE.SIMULATING) return;

        totalScore += amount;
        switch (type)
        {
            case SCORE_TYPE.DAMAGE: damageScore += amount; break;
            case SCORE_TYPE.AIR: airScore += amount; break;
            case SCORE_TYPE.FLIP: flipScore += amount; break;
            case SCORE_TYPE.BONEBREAK: boneBreakScore += amount; break;
            case SCORE_TYPE.VEHICLE: vehicleScore += amount; break;
            case SCORE_TYPE.DISMEMBER: dismemberScore += amount; break;
        }
        OnScoreChange?.Invoke(totalScore);
    }

    /// <summary>Back to zero; raises <see cref="OnScoreChange"/> with 0 even when already zero.</summary>
    public void reset()
    {
        totalScore = damageScore = airScore = flipScore = boneBreakScore = vehicleScore = dismemberScore = 0;
        OnScoreChange?.Invoke(0);
    }

    /// <summary>The sum of one category (0 for an unknown one).</summary>
    public long Of(SCORE_TYPE type) => type switch
    {
        SCORE_TYPE.DAMAGE => damageScore,
        SCORE_TYPE.AIR => airScore,
        SCORE_TYPE.FLIP => flipScore,
        SCORE_TYPE.BONEBREAK => boneBreakScore,
        SCORE_TYPE.VEHICLE => vehicleScore,
        SCORE_TYPE.DISMEMBER => dismemberScore,
        _ => 0,
    };
}

/// <summary>
/// The amounts each category earns, for the player's side and for the match opponent's side (which
/// earns half: truncated for damage-based amounts, nearest-even for the others).
/// </summary>
public static class ScoreTable
{
    public const float STICK_AIR_SCORE = 100f;
    public const float STICK_FLIP_SCORE = 200f;

    /// <summary>Nearest whole number with halves going to the even neighbour.</summary>
    public static long Nearest(double v) => double.IsFinite(v) ? (long)Math.Round(v, MidpointRounding.ToEven) : 0;

    /// <summary>A hit or a bone break: the damage itself, or half of it truncated for the opponent.</summary>
    public static long Damage(long damage, bool player) => player ? damage : (long)(damage * 0.5);

    /// <summary>The n-th air award since take-off (n from 0): (n + 1) × 100.</summary>
    public static long Air(int n, bool player)
    {
        double v = (n + 1) * (double)STICK_AIR_SCORE;
        return player ? (long)v : Nearest(v * 0.5);
    }

    /// <summary>A flip with f flips counted before it: (f + 1) × 200.</summary>
    public static long Flip(float flipsBefore, bool player)
    {
        double v = (flipsBefore + 1) * (double)STICK_FLIP_SCORE;
        return player ? (long)v : Nearest(v * 0.5);
    }

    /// <summary>A torn-off part: 75 × multiplier × (t + 4), t the distinct parts off so far including this one.</summary>
    public static long Dismember(float damageMulti, int tornCount, bool player)
    {
        double v = damageMulti * 75.0 * (tornCount + 4);
        return Nearest(player ? v : v * 0.5);
    }

    /// <summary>A broken vehicle joint: 100 × v (50 × v for the opponent), v = 2 × max(0, force / 1e7 − 110) + 0.25 × mass.</summary>
    public static long Vehicle(double breakForce, double mass, bool player)
    {
        double v = 2 * Math.Max(0, breakForce / 10_000_000 - 110) + 0.25 * mass;
        return Nearest((player ? 100 : 50) * v);
    }
}
