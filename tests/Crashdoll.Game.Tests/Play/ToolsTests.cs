using System.Text.Json;
using Crashdoll.Game.Tools;

namespace Crashdoll.Game.Tests.Play;

public class ToolsTests
{
    private static JsonElement LastLine(StringWriter w)
    {
        var lines = w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return JsonDocument.Parse(lines[^1]).RootElement;
    }

    [Fact]
    public void Simulate_prints_the_score_sheet_and_repeats_itself_apart_from_the_wall_time()
    {
        string[] args = { "--map", "0", "--skin", "0", "--vehicle", "-1", "--kit", "-1", "--power", "0.8", "--seed", "5" };
        var a = new StringWriter(); var b = new StringWriter();
        Assert.Equal(0, Tools.Tools.Simulate(args, a));
        Assert.Equal(0, Tools.Tools.Simulate(args, b));
        var ja = LastLine(a); var jb = LastLine(b);
        foreach (var key in new[] { "totalScore", "damageScore", "airScore", "flipScore", "boneBreakScore", "vehicleScore", "dismemberScore", "ended", "simulatedSeconds", "stateHash" })
            Assert.Equal(ja.GetProperty(key).ToString(), jb.GetProperty(key).ToString());
        Assert.Matches("^[0-9a-f]{16}$", ja.GetProperty("stateHash").GetString());
        Assert.True(ja.GetProperty("wallSeconds").GetDouble() > 0);
        long sum = 0;
        foreach (var key in new[] { "damageScore", "airScore", "flipScore", "boneBreakScore", "vehicleScore", "dismemberScore" }) sum += ja.GetProperty(key).GetInt64();
        Assert.Equal(ja.GetProperty("totalScore").GetInt64(), sum);
        Assert.Contains(ja.GetProperty("ended").GetString(), new[] { "countdown", "timeLimit" });
    }

    [Theory]
    [InlineData("--power", "2")]
    [InlineData("--map", "x")]
    [InlineData("--seed")]
    [InlineData("--colour", "red")]
    public void Simulate_refuses_bad_arguments_with_a_message(params string[] args)
    {
        var w = new StringWriter();
        Assert.Equal(2, Tools.Tools.Simulate(args, w));
        Assert.Contains("usage: simulate", w.ToString());
    }

    [Fact]
    public void Simulate_on_a_missing_map_says_so()
    {
        var w = new StringWriter();
        Assert.Equal(2, Tools.Tools.Simulate(new[] { "--map", "999" }, w));
        Assert.Contains("no map 999", w.ToString());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(24)]
    [InlineData(1000)]
    public void Simulate_fps_sets_the_length_of_every_frame_and_the_play_still_ends(int fps)
    {
        Assert.True(Tools.Tools.TryParse(["--fps", fps.ToString(), "--seed", "2"], out var settings, out var problem), problem);
        Assert.Equal(fps, settings.fps);
        var frames = new HashSet<float>();
        var gameFrames = new List<float>();
        float scaleBefore = 1f;
        var r = Tools.Tools.RunPlay(settings, h =>
        {
            var t = h.host.Time;
            frames.Add(t.unscaledDeltaTime);
            // Each frame's whole length reaches the game, even a frame longer than the clock's usual
            // cap (frames in which slow motion began or ended are left out).
            if (t.timeScale > 0 && t.timeScale == scaleBefore) gameFrames.Add(t.deltaTime / t.timeScale);
            scaleBefore = t.timeScale;
        });
        Assert.True(r.ok, r.error);
        Assert.Equal(1f / fps, Assert.Single(frames), 6);
        Assert.NotEmpty(gameFrames);
        Assert.All(gameFrames, d => Assert.Equal(1f / fps, d, 5));
        Assert.InRange(r.simulatedSeconds, 2.0, 95.0);
        Assert.Contains(r.ended, new[] { "countdown", "timeLimit" });
    }

    [Fact]
    public void Simulate_runs_at_60_frames_a_second_unless_told()
    {
        Assert.True(Tools.Tools.TryParse([], out var settings, out _));
        Assert.Equal(60, settings.fps);
    }

    [Fact]
    public void Bench_knows_a_debug_build_from_a_release_one()
    {
#if DEBUG
        Assert.False(Tools.Tools.IsOptimizedBuild());
#else
        Assert.True(Tools.Tools.IsOptimizedBuild());
#endif
    }

    [Fact]
    public void The_benchs_bare_world_is_the_plays_bodies_and_joints_and_holds_together_when_stepped()
    {
        int checkedFrames = 0;
        var r = Tools.Tools.RunPlay(new Tools.Tools.PlaySettings { seed = 1 }, h =>
        {
            if (h.host.Time.frameCount % 90 != 0) return;
            var game = h.host.Physics.aetherWorld;
            var bare = Tools.BareAether.Copy(h.host.Physics);
            Assert.Equal(game.BodyList.Count, bare.BodyList.Count);
            Assert.Equal(game.BodyList.Sum(b => b.FixtureList.Count), bare.BodyList.Sum(b => b.FixtureList.Count));
            Assert.Equal(game.JointList.Count(j => j.Enabled), bare.JointList.Count);
            Assert.Equal(game.BodyList.Sum(b => b.Mass), bare.BodyList.Sum(b => b.Mass), 3);
            var (ms, steps) = Tools.BareAether.StepCopy(h.host.Physics, 1f / 60f, 10);
            Assert.Equal(10, steps);
            Assert.True(ms > 0);
            // Stepped on its own the copy keeps its joints together: no anchor drifts apart.
            var iterations = new nkast.Aether.Physics2D.Dynamics.SolverIterations { VelocityIterations = 8, PositionIterations = 3, TOIVelocityIterations = 8, TOIPositionIterations = 20 };
            for (int i = 0; i < 30; i++) bare.Step(1f / 120f, ref iterations);
            foreach (var j in bare.JointList)
                Assert.True((j.WorldAnchorA - j.WorldAnchorB).Length() < 0.5f, $"{j.JointType} came apart");
            checkedFrames++;
        });
        Assert.True(r.ok, r.error);
        Assert.True(checkedFrames >= 3);
    }
}
