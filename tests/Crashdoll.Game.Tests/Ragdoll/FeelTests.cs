/*
 * Measures flights and crashes of skin 0 and holds them to broad ranges instead of exact paths.
 * Launch and Crash each build a fresh world, simulate 300 frames through RunChecked, which also
 * returns the widest joint gap, and hand back plain numbers for the tests to judge. The spin test
 * sets the motion of every part itself and compares the counted flips with the hip's measured
 * turning.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Tests.Ragdoll;

/// <summary>How the doll plays: launches, tumbles and what it takes to lose a limb.</summary>
public class FeelTests
{
    /// <summary>
    /// Here run and rise are the hip's farthest distances right of and above its start, not where
    /// it came to rest.
    /// </summary>
    private sealed record Flight(float run, float rise, float airTime, float flips, long flipScore, long airScore, int torn, float maxGap);

    private static Flight Launch(float power)
    {
        var w = new DollWorld();
        var doll = w.Spawn(0, new Vector2(0, 3.2f));
        w.h.Frame();
        var start = doll.hip!.rigidbody!.position;
        doll.StartSimulate(power, null);
        float maxX = start.X, maxY = start.Y;
        float gap = w.RunChecked(doll, 300, _ =>
        {
            var p = doll.hip.rigidbody.position;
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        });
        Assert.Empty(w.h.host.HookErrors);
        return new Flight(maxX - start.X, maxY - start.Y, doll.TotalAirTime, doll.TotalFlipCount,
            w.play.score.flipScore, w.play.score.airScore, doll.listTearedPart.Count, gap);
    }

    [Fact]
    public void At_full_power_the_doll_flies_far_and_high_and_its_flips_score()
    {
        var f = Launch(1f);
        Assert.True(f.run > 40f, $"ran {f.run}");
        Assert.True(f.rise > 8f, $"rose {f.rise}");
        Assert.True(f.airTime > 1f, $"air {f.airTime}");
        Assert.True(f.airScore >= 300, $"air score {f.airScore}");
        // A live tumble counts flips, each worth 200 more than the last: 200, 600, 1200...
        Assert.True(f.flips >= 1, "no flip counted");
        // The sum of 200, 400, 600 and so on over n flips is 100 * n * (n + 1): three flips give
        // 200 + 400 + 600 = 1200.
        Assert.Equal((long)(100 * f.flips * (f.flips + 1)), f.flipScore);
        Assert.Equal(0, f.torn);
        Assert.True(f.maxGap < 1.2f, $"a part drifted {f.maxGap} from its joint");
    }

    [Fact]
    public void At_a_tenth_of_the_power_the_doll_barely_moves()
    {
        var f = Launch(0.1f);
        // It topples over where it stands: no farther than its own height (about 9 units).
        Assert.True(f.run < 10f, $"ran {f.run}");
        Assert.True(f.rise < 1.5f, $"rose {f.rise}");
        Assert.Equal(0, f.flips);
        Assert.Equal(0, f.airScore);
        Assert.Equal(0, f.torn);
    }

    [Fact]
    public void A_doll_thrown_spinning_counts_its_flips_while_in_the_air()
    {
        var w = new DollWorld();
        var doll = w.Spawn(0, new Vector2(0, 60));
        w.h.Frame();
        doll.StartSimulate(0f, null);
        // A rigid spin of about one and a half turns a second, thrown upwards.
        var centre = doll.hip!.rigidbody!.position;
        const float spin = 540f;
        foreach (var p in doll.parts.Values)
        {
            var r = p.rigidbody!.position - centre;
            // For a rigid spin each part needs the speed its distance from the hip demands, at
            // right angles to its offset. 540 degrees is about 9.42 radians a second, so a part 2
            // units to the right gets about 18.8 extra upwards. Without this term the joints would
            // fight the spin.
            p.rigidbody.velocity = new Vector2(0, 55) + spin * Mathf.Deg2Rad * new Vector2(-r.Y, r.X);
            p.rigidbody.angularVelocity = spin;
        }
        // The counted flips follow the hip's real turning while it is in the air.
        int flipsInAir = 0;
        float turned = 0, last = doll.hip.transform.rotationZ;
        w.RunChecked(doll, 240, _ =>
        {
            if (doll.isGrounded) return;
            flipsInAir = (int)doll.TotalFlipCount;
            float r = doll.hip.transform.rotationZ, d = r - last;
            // Takes off the nearest whole turn: a step from -175 to 178 reads as 353, and becomes
            // -7.
            d -= 360f * MathF.Round(d / 360f);
            turned += d;
            last = r;
        });
        Assert.True(flipsInAir >= 2, $"{flipsInAir} flips counted in the air for {turned} degrees, total {doll.TotalFlipCount} air {doll.TotalAirTime}");
        // One flip of slack covers the unfinished part of a turn.
        Assert.True(MathF.Abs(flipsInAir - MathF.Abs(turned) / 360f) <= 1f, $"{flipsInAir} flips for {turned} degrees");
        Assert.Equal(100L * flipsInAir * (flipsInAir + 1), w.play.score.flipScore);
    }

    /// <summary>
    /// Four turns times six poses make 24 cases, which is the upper bound used for the torn counts
    /// below.
    /// </summary>
    private static IEnumerable<(int pose, float turn)> Orientations()
    {
        foreach (var turn in new[] { 0f, 90f, 180f, -90f })
            for (int pose = 0; pose < 6; pose++) yield return (pose, turn);
    }

    /// <summary>
    /// The meaning of strength depends on the kind: the spawn height for a drop, the sideways speed
    /// for a wall, and a factor on the push for a blast.
    /// </summary>
    private static (int torn, float gap) Crash(string kind, float strength, int pose, float turn)
    {
        var w = new DollWorld();
        if (kind == "wall") w.Ground(new Vector2(20, 10), new Vector2(2, 60));
        var doll = w.Spawn(0, new Vector2(0, kind == "drop" ? strength : 6f));
        // The turn is set before the first frame and the pose loaded after it; one more frame then
        // passes before the simulation starts from that attitude.
        doll.transform.localRotationZ = turn;
        w.h.Frame();
        doll.loadPose("NoVehicle", pose);
        w.h.Frame();
        doll.StartSimulate(0f, null);
        if (kind == "wall")
            foreach (var p in doll.parts.Values) p.rigidbody!.velocity = new Vector2(strength, 0);
        if (kind == "blast")
        {
            // A bomb just behind the hip: every part is pushed by its offset from the bomb.
            var at = doll.hip!.rigidbody!.position + new Vector2(-1.5f, -1f);
            // The push grows with distance from the bomb: at strength 12 it is 18 per unit of
            // offset, so a part 2 units away gets an impulse of 36.
            foreach (var p in doll.parts.Values)
                p.rigidbody!.AddForce(strength * 1.5f * (p.rigidbody.position - at), ForceMode.Impulse);
        }
        float gap = w.RunChecked(doll, 300);
        return (doll.listTearedPart.Count, gap);
    }

    [Theory]
    [InlineData("drop", 40f, 0, 0)]
    [InlineData("wall", 30f, 0, 0)]
    [InlineData("wall", 110f, 6, 24)]
    [InlineData("blast", 12f, 12, 24)]
    public void Limbs_come_off_in_hard_blows_and_stay_on_in_falls(string kind, float strength, int minTorn, int maxTorn)
    {
        int tornCases = 0;
        float worstGap = 0;
        foreach (var (pose, turn) in Orientations())
        {
            var (torn, gap) = Crash(kind, strength, pose, turn);
            // Counts dolls that lost something, not limbs: a doll losing three limbs adds 1. A
            // blast must thus tear at least half of the 24 cases, and a drop none.
            if (torn > 0) tornCases++;
            worstGap = MathF.Max(worstGap, gap);
        }
        Assert.InRange(tornCases, minTorn, maxTorn);
        Assert.True(worstGap < 1.5f, $"a part drifted {worstGap} from its holding joint");
    }
}
