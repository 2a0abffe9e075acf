using System.Diagnostics;
using System.Text.Json;
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Storage;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Tools;

public static partial class Tools
{
    /// <summary>
    /// `bench`: the performance figures, printed as one JSON object on the last line.
    /// playSpeedupOverRealTime: simulated seconds over wall seconds of a whole headless play of map 0
    /// (once warm; the fastest of nine, playSpeedupMedian the middle one).
    /// stepCostOverBarePhysics: the game's wall time per physics step (every
    /// hook, the world step with its callbacks, the per-frame work) over the time of the bare Aether
    /// world step of the same bodies, both measured in the same play. bootToMenuSeconds: wall time
    /// from the boot scene to a running menu, headless.
    /// </summary>
    public static int Bench(string[] args, TextWriter output)
    {
        var settings = new PlaySettings { map = 0, skin = 0, vehicle = -1, kit = -1, power = 1f, seed = 1 };
        var warm = WarmUp(settings);
        if (!warm.ok) { output.WriteLine("bench: " + warm.error); return 1; }

        // One play lasts a few hundredths of a second and is the same every time (same seed), so
        // how long a run takes varies only with what else the machine does: by a fifth from one
        // minute to the next here. The fastest of several runs is the least disturbed measure of
        // the play's own cost and is the figure; the middle one is printed beside it.
        const int Runs = 9;
        var runs = new List<(double speedup, double gameStepMs, double worldStepMs, PlayResult play)>();
        long peakManaged = 0;
        for (int r = 0; r < Runs; r++)
        {
            long frameTicks = 0, frames = 0, steps = 0;
            double worldMs = 0;
            long last = 0;
            var measured = RunPlay(settings, h =>
            {
                long now = Stopwatch.GetTimestamp();
                if (last != 0) { frameTicks += now - last; frames++; }
                last = now;
                steps += h.host.stepsLastFrame;
                worldMs += h.host.Physics.lastWorldStepMs;
                if ((frames & 63) == 0) peakManaged = Math.Max(peakManaged, GC.GetTotalMemory(false));
            });
            if (!measured.ok) { output.WriteLine("bench: " + measured.error); return 1; }
            double frameMs = frameTicks * 1000.0 / Stopwatch.Frequency;
            runs.Add((measured.wallSeconds > 0 ? measured.simulatedSeconds / measured.wallSeconds : 0,
                      steps > 0 ? frameMs / steps : 0, steps > 0 ? worldMs / steps : 0, measured));
        }
        runs.Sort((a, b) => a.speedup.CompareTo(b.speedup));
        var (speedup, _, _, fastest) = runs[^1];
        var (medianSpeedup, gameStepMs, worldStepMs, _) = runs[Runs / 2];
        var measuredPlay = fastest;

        double vehicleSpeedup = VehiclePlaySpeedup();
        double boot = BootToMenuSeconds();
        long peakBytes = Math.Max(peakManaged, Process.GetCurrentProcess().PeakWorkingSet64);
        var (fiftyMax, fiftyMean) = FiftyDollsStepMs();

        output.WriteLine(JsonSerializer.Serialize(WithPhysicsFigures(new Dictionary<string, object>
        {
            ["playSpeedupOverRealTime"] = Math.Round(speedup, 1),
            ["playSpeedupMedian"] = Math.Round(medianSpeedup, 1),
            ["stepCostOverBarePhysics"] = worldStepMs > 0 ? Math.Round(gameStepMs / worldStepMs, 3) : 0,
            ["bootToMenuSeconds"] = Math.Round(boot, 4),
            ["playSimulatedSeconds"] = Math.Round(measuredPlay.simulatedSeconds, 3),
            ["playWallSeconds"] = Math.Round(measuredPlay.wallSeconds, 4),
            ["gameStepMs"] = Math.Round(gameStepMs, 4),
            ["bareWorldStepMs"] = Math.Round(worldStepMs, 4),
            ["playPeakMegabytes"] = Math.Round(peakBytes / (1024.0 * 1024.0), 1),
            ["fiftyDollsStepMsMax"] = Math.Round(fiftyMax, 3),
            ["fiftyDollsStepMsMean"] = Math.Round(fiftyMean, 4),
            ["vehiclePlaySpeedupOverRealTime"] = Math.Round(vehicleSpeedup, 1),
        })));
        return 0;
    }

    /// <summary>
    /// Plays for <paramref name="seconds"/> of wall time so the JIT has settled: the runtime first
    /// compiles code quickly, then, after a few seconds of use (about five here), again with the
    /// profile of the running game; only then does a play run as it will for a player. Returns
    /// the last play.
    /// </summary>
    private static PlayResult WarmUp(PlaySettings settings, double seconds = 8)
    {
        var clock = Stopwatch.StartNew();
        PlayResult last;
        do
        {
            last = RunPlay(settings);
            if (!last.ok) return last;
        }
        while (clock.Elapsed.TotalSeconds < seconds);
        return last;
    }

    /// <summary>A play of map 0 with the doll on vehicle 0 (the bicycle): the fastest speed-up of
    /// five timed plays after warming up; -1 when the play cannot be run.</summary>
    private static double VehiclePlaySpeedup()
    {
        var settings = new PlaySettings { map = 0, skin = 0, vehicle = 0, kit = -1, power = 1f, seed = 1 };
        if (!WarmUp(settings, seconds: 3).ok) return -1;
        var speedups = new List<double>();
        for (int r = 0; r < 5; r++)
        {
            var p = RunPlay(settings);
            if (!p.ok) return -1;
            speedups.Add(p.wallSeconds > 0 ? p.simulatedSeconds / p.wallSeconds : 0);
        }
        return speedups.Max();
    }

    /// <summary>Fifty dolls dropped side by side on flat ground: the slowest and the mean physics
    /// step (with callbacks) over 5 s after a 1 s settle-in.</summary>
    private static (double max, double mean) FiftyDollsStepMs()
    {
        using var h = NewPlayHost(1);
        var host = h.host;
        var skin = host.Resources.LoadTemplate(Items.ItemId.Doll(0).TemplatePath);
        if (skin == null) return (-1, -1);
        var ground = new GameObject("Ground");
        ground.transform.position = new System.Numerics.Vector3(0, -0.5f, 0);
        ground.AddComponent<Crashdoll.Engine.Physics.BoxCollider>().size = new System.Numerics.Vector2(1000f, 1f);
        var dolls = new List<Ragdoll.Doll>();
        for (int i = 0; i < 50; i++)
        {
            var doll = GameObject.Instantiate(skin, null);
            doll.transform.position = new System.Numerics.Vector3((i - 25) * 6f, 6f + (i % 5) * 3f, 0);
            if (doll.GetComponent<Ragdoll.Doll>() is { } d) dolls.Add(d);
        }
        h.Frame();
        // Limp and falling: a launch with no push.
        foreach (var d in dolls) d.StartSimulate(0f, null);
        // Fifty freshly built dolls are a lot of young objects: the first collection after the
        // build promotes them all and pauses for 15-20 ms inside whatever step it lands in. A
        // game pays that behind its loading, so it is paid here before the clock runs.
        GC.Collect();
        h.Seconds(1f);
        double max = 0, sum = 0;
        int n = 0;
        int frames = (int)(5f / h.frameSeconds);
        for (int i = 0; i < frames; i++)
        {
            h.Frame();
            if (host.stepsLastFrame == 0) continue;
            double ms = host.Physics.lastStepMs;
            max = Math.Max(max, ms);
            sum += ms;
            n++;
        }
        return (max, n > 0 ? sum / n : 0);
    }

    private static double BootToMenuSeconds()
    {
        var folder = Path.Combine(Path.GetTempPath(), "crashdoll-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var sw = Stopwatch.StartNew();
            using var h = new HeadlessHost(new HostOptions { prefs = PreferenceStore.InMemory(), storageFolder = folder });
            GameBoot.Start(h.host);
            bool ok = h.Until(() => h.host.Scenes.activeScene.name == "menu", 10f);
            h.Frame();
            sw.Stop();
            return ok ? sw.Elapsed.TotalSeconds : -1;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
