using Crashdoll.Engine;
using Crashdoll.Game.Gameplay;
using static Crashdoll.Game.Tools.Tools;

namespace Crashdoll.Game.Tests.Play;

/// <summary>
/// A play is decided by its seed and its steps alone: not by how many frames draw it, and not by
/// another game running beside it in the same process.
/// </summary>
public class DeterminismTests
{
    /// <summary>Everything a play's end is judged by.</summary>
    private sealed record Sheet(long total, long damage, long air, long flip, long bone, long vehicle, long dismember,
        string ended, double seconds, string stateHash);

    private static Sheet SheetOf(PlayResult r)
    {
        Assert.True(r.ok, r.error);
        return new Sheet(r.totalScore, r.damageScore, r.airScore, r.flipScore, r.boneBreakScore, r.vehicleScore,
            r.dismemberScore, r.ended, Math.Round(r.simulatedSeconds, 6), r.stateHash.ToString("x16"));
    }

    /// <summary>Presses the use-kit button at a physics step: the first one at least
    /// <see cref="afterLaunch"/> seconds after the launch.</summary>
    private sealed class UseKitAt : Component
    {
        public GameController? controller;
        public float afterLaunch;
        public bool used;

        protected override void FixedUpdate()
        {
            var gc = controller;
            if (used || gc == null || gc.currentState != GAMESTATE.SIMULATING) return;
            if (Time.fixedTime - gc.launchTime < afterLaunch) return;
            used = true;
            gc.UseKit();
        }
    }

    /// <summary>One play of map 0; with a kit, its button is pressed 1.5 s after the launch.</summary>
    private static Sheet Play(int vehicle, int kit, int seed, int fps)
    {
        var settings = new PlaySettings { map = 0, skin = 0, vehicle = vehicle, kit = kit, power = 1f, seed = seed, fps = fps };
        UseKitAt? presser = null;
        var r = RunPlay(settings, h =>
        {
            if (presser != null || kit < 0) return;
            presser = new GameObject("kit presser").AddComponent<UseKitAt>();
            presser.controller = GameplayScene.last!.controller;
            presser.afterLaunch = 1.5f;
        });
        if (kit >= 0) Assert.True(presser!.used, "the kit was never used");
        return SheetOf(r);
    }

    [Theory]
    [InlineData(3, 2)]   // sport bike, missile
    [InlineData(9, 1)]   // firework missile (it blows up, the doll breaks and tears), pinwheel
    [InlineData(-1, 3)]  // pushed off on foot, bomb
    public void The_same_play_at_30_60_and_144_frames_per_second_ends_in_the_same_state_with_the_same_sheet(int vehicle, int kit)
    {
        var at60 = Play(vehicle, kit, seed: 1, fps: 60);
        Assert.True(at60.total > 0);
        Assert.Equal(at60, Play(vehicle, kit, seed: 1, fps: 30));
        Assert.Equal(at60, Play(vehicle, kit, seed: 1, fps: 144));
    }

    [Fact]
    public void Two_hosts_playing_on_two_threads_at_once_get_what_each_gets_alone()
    {
        // The firework missile through the arrows and meteors: the seeds make two different plays.
        const int Vehicle = 9, Kit = 1, SeedA = 23, SeedB = 24;
        var aloneA = Play(Vehicle, Kit, SeedA, 60);
        var aloneB = Play(Vehicle, Kit, SeedB, 60);
        Assert.NotEqual(aloneA.total, aloneB.total);

        Sheet? bothA = null, bothB = null;
        Exception? failure = null;
        using var start = new Barrier(2);
        Thread Run(int seed, Action<Sheet> keep) => new(() =>
        {
            try { start.SignalAndWait(); keep(Play(Vehicle, Kit, seed, 60)); }
            catch (Exception e) { failure ??= e; }
        });
        var a = Run(SeedA, s => bothA = s);
        var b = Run(SeedB, s => bothB = s);
        a.Start(); b.Start();
        a.Join(); b.Join();

        Assert.Null(failure);
        Assert.Equal(aloneA, bothA);
        Assert.Equal(aloneB, bothB);
    }
}
