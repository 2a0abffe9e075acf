/*
 * Checks the seeded random generator and the streams a host makes from it. Equal seeds must give
 * equal sequences, since replays depend on it, and draws must stay inside their ranges. The host
 * test shows how BeginPlay starts a new stream for each play, apart from the one used for cosmetic
 * effects.
 */
using Crashdoll.Engine.Services;

namespace Crashdoll.Engine.Tests.Services;

public sealed class GameRandomTests
{
    /// <summary>
    /// Mixes four kinds of draw, so a comparison covers each of them and the order in which they
    /// use up the stream. A double holds these ints and floats without loss.
    /// </summary>
    private static List<double> Draw(GameRandom r, int count)
    {
        var values = new List<double>();
        for (int i = 0; i < count; i++)
        {
            values.Add(r.Next(0, 1000));
            values.Add(r.Range(-5f, 5f));
            values.Add(r.Value);
            values.Add(r.InsideUnitCircle().X);
        }
        return values;
    }

    [Fact]
    public void A_seed_always_gives_the_same_sequence()
    {
        var a = new GameRandom(2032);
        var b = new GameRandom(2032);
        Assert.Equal(Draw(a, 50), Draw(b, 50));
        Assert.NotEqual(Draw(new GameRandom(2033), 50), Draw(new GameRandom(2032), 50));

        List<double> first = Draw(new GameRandom(7), 20);
        // This generator has already made 50 rounds of draws; reseeding must leave no trace of
        // them.
        a.Reseed(7);
        Assert.Equal(7, a.Seed);
        Assert.Equal(first, Draw(a, 20));
    }

    [Fact]
    public void The_sequence_is_pinned_so_replays_survive_runtime_upgrades()
    {
        // Checked against an independent implementation of xoshiro128** seeded by SplitMix32;
        // a change here breaks every recorded seed's replay.
        var r = new GameRandom(12345);
        uint[] actual = [r.NextUInt(), r.NextUInt(), r.NextUInt(), r.NextUInt()];
        Assert.Equal(Pinned, actual);
    }

    private static readonly uint[] Pinned = [518667457u, 440444462u, 4232892992u, 3757857622u];

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(11, 1000)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(7, 8)]
    public void Next_stays_in_range_with_max_excluded(int min, int max)
    {
        // The range from int.MinValue to int.MaxValue is wider than an int can count, so it
        // catches overflow when the width is worked out.
        var r = new GameRandom(1);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = r.Next(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // In a narrow range each value must turn up, such as all ten from -5 to 4; 5000 draws make
        // a miss practically impossible. The width is taken as a long because it would overflow
        // for the widest case.
        if ((long)max - min <= 10) Assert.Equal((int)((long)max - min), seen.Count);
    }

    /// <summary>
    /// Equal bounds and reversed bounds both count as empty and return the minimum instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_integer_range_gives_its_minimum(int min, int max) =>
        Assert.Equal(min, new GameRandom(3).Next(min, max));

    [Fact]
    public void Floats_stay_in_their_closed_ranges()
    {
        var r = new GameRandom(99);
        float lowest = float.MaxValue, highest = float.MinValue;
        bool leftHalf = false, rightHalf = false, top = false, bottom = false;
        for (int i = 0; i < 20000; i++)
        {
            float v = r.Value;
            // Both ends are allowed, so callers must be ready for a value of exactly 1.
            Assert.InRange(v, 0f, 1f);
            lowest = Math.Min(lowest, v);
            highest = Math.Max(highest, v);
            Assert.InRange(r.Range(0.8f, 1f), 0.8f, 1f);
            Assert.InRange(r.Range(0.9f, 1.1f), 0.9f, 1.1f);
            var p = r.InsideUnitCircle();
            Assert.True(p.LengthSquared() <= 1f);
            // Staying inside the circle is not enough: a generator stuck near the centre would
            // pass that. The flags show that points reach beyond 0.5 on all four sides.
            leftHalf |= p.X < -0.5f; rightHalf |= p.X > 0.5f; top |= p.Y > 0.5f; bottom |= p.Y < -0.5f;
        }
        Assert.True(lowest < 0.01f && highest > 0.99f);
        Assert.True(leftHalf && rightHalf && top && bottom);
        Assert.Equal(3f, new GameRandom(5).Range(3f, 3f));
    }

    [Fact]
    public void Each_play_of_a_host_has_its_own_stream_and_cosmetic_draws_never_touch_it()
    {
        static uint[] Two(GameRandom r) => [r.NextUInt(), r.NextUInt()];
        var host = new GameHost(new HostOptions { seed = 5 });
        // This draw must have no effect, because BeginPlay starts the play's stream afresh. It
        // returns the number of the play, counted from 0.
        host.PlayRandom.NextUInt();                     // whatever ran before the play
        Assert.Equal(0, host.BeginPlay());
        uint[] first = Two(host.PlayRandom);
        Assert.Equal(Two(new GameRandom(5)), first);    // the first play plays the host's seed itself
        // A hundred cosmetic draws before the second play; the other host below makes none, and
        // its second play must still match.
        for (int i = 0; i < 100; i++) host.CosmeticRandom.NextUInt();   // particles, shakes, sounds
        Assert.Equal(1, host.BeginPlay());
        uint[] replay = Two(host.PlayRandom);
        Assert.NotEqual(first, replay);

        // A fresh host with the same seed: the same first play and the same replay, whatever it
        // drew for show in between.
        var again = new GameHost(new HostOptions { seed = 5 });
        again.BeginPlay();
        Assert.Equal(first, Two(again.PlayRandom));
        again.BeginPlay();
        Assert.Equal(replay, Two(again.PlayRandom));
        // Even with the same seed, the cosmetic stream does not repeat the numbers of the first
        // play.
        Assert.NotEqual(Two(new GameHost(new HostOptions { seed = 5 }).CosmeticRandom), first);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(-1, 0)]
    public void Derived_seeds_of_neighbouring_salts_are_unrelated_and_repeatable(int saltA, int saltB)
    {
        // The same seed and salt must give the same result, while a change of one in either must
        // give another.
        Assert.Equal(GameRandom.DeriveSeed(9, saltA), GameRandom.DeriveSeed(9, saltA));
        Assert.NotEqual(GameRandom.DeriveSeed(9, saltA), GameRandom.DeriveSeed(9, saltB));
        Assert.NotEqual(GameRandom.DeriveSeed(9, saltA), GameRandom.DeriveSeed(10, saltA));
    }
}
