using System.Diagnostics;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using nkast.Aether.Physics2D.Dynamics;
using BoxCollider = Crashdoll.Engine.Physics.BoxCollider;

namespace Crashdoll.Game.Tools;

// The bench's physics figures: what a world of resting dolls costs beside plain Aether, what one
// falling doll adds to a big resting world, and a soak of many random plays in one process.
public static partial class Tools
{
    /// <summary>
    /// Adds the physics figures to the bench's list:
    /// restingFiftyDollsStepMs: fifty dolls lying asleep on a floor of 40 boxes, the game's whole
    /// physics step (with callbacks); restingFiftyDollsBareStepMs: the same bodies, fixtures and
    /// joints copied into a plain Aether world in the same run, settled by Aether's own sleep rule,
    /// its step alone (each the fastest mean of five blocks of steps).
    /// fallingDollWorldCostRatio: the middle step of 200 resting dolls while one more falls off the
    /// floor's end (from when it is past the speed a step can carry), over the middle step of the
    /// same 200 alone, before and after.
    /// soakPlays, soakFailures, soakHeapGrowthMegabytes: random plays in one process (map, skin,
    /// vehicle, kit, power, props); a failure is a play that throws, reports a hook error, ends
    /// with a body that is not a number, or does not end; growth is the live heap after the soak
    /// over the one before it, both after a full collection.
    /// </summary>
    internal static Dictionary<string, T> WithPhysicsFigures<T>(Dictionary<string, T> figures)
    {
        void Put(string key, object value) => figures[key] = (T)value;
        var (resting, bare) = RestingFiftyDolls();
        Put("restingFiftyDollsStepMs", Math.Round(resting, 4));
        Put("restingFiftyDollsBareStepMs", Math.Round(bare, 4));
        Put("fallingDollWorldCostRatio", Math.Round(FallingDollWorldCostRatio(), 3));
        var soak = Soak(SoakPlays);
        Put("soakPlays", soak.plays);
        Put("soakFailures", soak.failures);
        Put("soakHeapGrowthMegabytes", Math.Round(soak.heapGrowthMegabytes, 2));
        Put("soakSeconds", Math.Round(soak.seconds, 1));
        return figures;
    }

    internal const int SoakPlays = 1000;

    /// <summary>A host with a floor of <paramref name="boxes"/> static boxes (each 8 wide) and
    /// <paramref name="count"/> limp dolls dropped on it side by side; true when every body slept
    /// within <paramref name="settleSeconds"/>.</summary>
    private static (HeadlessHost h, List<Ragdoll.Doll> dolls, bool asleep) DollFloor(int count, int boxes, float settleSeconds)
    {
        var h = NewPlayHost(1);
        var host = h.host;
        var skin = host.Resources.LoadTemplate(Items.ItemId.Doll(0).TemplatePath);
        if (skin == null) { h.Dispose(); throw new InvalidOperationException("there is no doll 0"); }
        float width = boxes * 8f;
        for (int i = 0; i < boxes; i++)
        {
            var box = new GameObject("Floor" + i);
            box.transform.position = new Vector3(-width / 2 + 4f + i * 8f, -0.5f, 0);
            box.AddComponent<BoxCollider>().size = new Vector2(8f, 1f);
        }
        var dolls = new List<Ragdoll.Doll>();
        int perRow = Math.Max(1, (int)((width - 8f) / 6f));
        for (int i = 0; i < count; i++)
        {
            var doll = GameObject.Instantiate(skin, null);
            int row = i / perRow, col = i % perRow;
            doll.transform.position = new Vector3(-width / 2 + 6f + col * 6f, 6f + row * 12f + (i % 5) * 2f, 0);
            if (doll.GetComponent<Ragdoll.Doll>() is { } d) dolls.Add(d);
        }
        h.Frame();
        foreach (var d in dolls) d.StartSimulate(0f, null);
        GC.Collect();
        bool asleep = h.Until(() => AllAsleep(host.Physics.aetherWorld), settleSeconds);
        return (h, dolls, asleep);
    }

    private static bool AllAsleep(World w)
    {
        foreach (var b in w.BodyList) if (b.BodyType != BodyType.Static && b.Awake) return false;
        return true;
    }

    /// <summary>The mean of the fastest of <paramref name="blocks"/> blocks of <paramref name="steps"/>
    /// timed steps: the least disturbed measure on a busy machine.</summary>
    private static double FastestBlockMean(int blocks, int steps, Func<double> step)
    {
        double best = double.PositiveInfinity;
        for (int b = 0; b < blocks; b++)
        {
            double sum = 0;
            for (int i = 0; i < steps; i++) sum += step();
            best = Math.Min(best, sum / steps);
        }
        return best;
    }

    private static (double game, double bare) RestingFiftyDolls()
    {
        var (h, _, asleep) = DollFloor(50, 40, 30f);
        using (h)
        {
            if (!asleep) return (-1, -1);
            var host = h.host;
            double game = FastestBlockMean(5, 120, () => { h.Frame(); return host.Physics.lastStepMs; });

            var bare = BareAether.Copy(host.Physics);
            var iterations = BareAether.Iterations(host.Physics);
            var step = (float)host.Time.fixedDeltaTime;
            // Wake the copy, then let it find its contacts and settle by Aether's own rule first.
            foreach (var b in bare.BodyList) b.Awake = true;
            for (int i = 0; i < 120; i++) bare.Step(step, ref iterations);
            double bareMs = FastestBlockMean(5, 120, () =>
            {
                long t0 = Stopwatch.GetTimestamp();
                bare.Step(step, ref iterations);
                return (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            });
            return (game, bareMs);
        }
    }

    /// <summary>200 resting dolls, and one more that waits switched off just past the floor's end.
    /// The middle step cost of the resting world, then of ten seconds of the extra doll's fall from
    /// when it is past the speed one Aether step can carry (90 units/s, after 2.5 s of falling),
    /// then of the resting world again once it is gone: the fall's over the mean of the two.</summary>
    private static double FallingDollWorldCostRatio()
    {
        var (h, _, asleep) = DollFloor(200, 160, 40f);
        using (h)
        {
            if (!asleep) return -1;
            var host = h.host;
            var skin = host.Resources.LoadTemplate(Items.ItemId.Doll(0).TemplatePath)!;
            var faller = GameObject.Instantiate(skin, null);
            faller.transform.position = new Vector3(160 * 4f + 8f, 8f, 0);
            faller.SetActive(false);
            h.Frame();
            double MiddleStep(int steps)
            {
                var ms = new List<double>(steps);
                for (int i = 0; i < steps; i++) { h.Frame(); ms.Add(host.Physics.lastStepMs); }
                return Middle(ms);
            }
            double before = MiddleStep(300);
            faller.SetActive(true);
            h.Frame();
            faller.GetComponent<Ragdoll.Doll>()?.StartSimulate(0f, null);
            h.Seconds(2.5f);
            double falling = MiddleStep(600);
            GameObject.Destroy(faller);
            h.Frames(2);
            double after = MiddleStep(300);
            double resting = (before + after) / 2;
            return resting > 0 ? falling / resting : -1;
        }
    }

    private static double Middle(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    internal sealed record SoakResult(int plays, int failures, double heapGrowthMegabytes, double seconds, List<string> problems);

    /// <summary>Random plays one after the other in this process, from a fixed seed.</summary>
    internal static SoakResult Soak(int plays, int seed = 20)
    {
        var rng = new Random(seed);
        int maps = 0;
        using (var probe = NewPlayHost(1))
            while (maps < 64 && probe.host.Resources.Exists(Items.ItemId.Level(maps).TemplatePath)) maps++;
        int skins = CountTemplates(i => Items.ItemId.Doll(i).TemplatePath);
        int vehicles = CountTemplates(i => Items.ItemId.Vehicle(i).TemplatePath);
        var problems = new List<string>();
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        long before = GC.GetTotalMemory(true);
        var clock = Stopwatch.StartNew();
        int failures = 0;
        for (int i = 0; i < plays; i++)
        {
            var s = new SoakPlay
            {
                map = rng.Next(Math.Max(1, maps)), skin = rng.Next(Math.Max(1, skins)), vehicle = rng.Next(-1, vehicles),
                kit = rng.Next(-1, 4), power = (float)rng.NextDouble(), seed = rng.Next(), props = rng.Next(0, 3) == 0 ? null : new int[] { rng.Next(-1, 8), rng.Next(-1, 8) },
                useKitAt = rng.Next(0, 240),
            };
            string? problem;
            try { problem = RunSoakPlay(s); }
            catch (Exception e) { problem = $"{e.GetType().Name}: {e.Message}"; }
            if (problem != null) { failures++; if (problems.Count < 20) problems.Add($"play {i} ({s}): {problem}"); }
        }
        clock.Stop();
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        long after = GC.GetTotalMemory(true);
        return new SoakResult(plays, failures, (after - before) / (1024.0 * 1024.0), clock.Elapsed.TotalSeconds, problems);
    }

    private static int CountTemplates(Func<int, string> path)
    {
        using var probe = NewPlayHost(1);
        int n = 0;
        while (n < 256 && probe.host.Resources.Exists(path(n))) n++;
        return n;
    }

    private sealed class SoakPlay
    {
        public int map, skin, vehicle, kit, seed, useKitAt;
        public float power;
        public int[]? props;
        public override string ToString() =>
            $"map {map} skin {skin} vehicle {vehicle} kit {kit} power {power:0.###} seed {seed} props {(props == null ? "none" : string.Join(",", props))}";
    }

    /// <summary>One soak play through the real controller; null when it went well, else what went wrong.</summary>
    private static string? RunSoakPlay(SoakPlay s)
    {
        using var h = NewPlayHost(s.seed);
        var host = h.host;
        var map = host.Resources.LoadTemplate(Items.ItemId.Level(s.map).TemplatePath);
        if (map == null) return "no map";
        Gameplay.GameFlowData.GetOrCreate().levelPrefab = map;
        host.Scenes.LoadScene("gameplay");
        var gc = Gameplay.GameplayScene.last!.controller;
        gc.lastDollID = s.skin;
        gc.lastVehicleID = s.vehicle;
        if (!h.Until(() => gc.currentState == Gameplay.GAMESTATE.PREGAME_READY, 5f)) return "the play did not get ready";
        if (s.props != null && gc.currentLevel is { } level)
            for (int i = 0; i < level.placers.Length && i < s.props.Length; i++)
                if (s.props[i] >= 0) gc.placeProp(s.props[i], level.placers[i]);
        if (s.kit >= 0) gc.createKit(s.kit);
        gc.startSimulate(s.power);
        int cap = (int)(120f / h.frameSeconds);
        for (int i = 0; i < cap && gc.currentState != Gameplay.GAMESTATE.POSTGAME; i++)
        {
            h.Frame();
            if (i == s.useKitAt && gc.currentKit.Exists()) gc.UseKit();
        }
        if (host.HookErrors.Count > 0) return "hook error: " + host.HookErrors[0];
        if (gc.currentState != Gameplay.GAMESTATE.POSTGAME) return "the play did not end";
        foreach (var b in host.Physics.aetherWorld.BodyList)
            if (!float.IsFinite(b.Position.X) || !float.IsFinite(b.Position.Y) || !float.IsFinite(b.Rotation)
                || !float.IsFinite(b.LinearVelocity.X) || !float.IsFinite(b.LinearVelocity.Y) || !float.IsFinite(b.AngularVelocity))
                return "a body is not a number";
        return null;
    }
}
