using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Tools;

public static partial class Tools
{
    /// <summary>What bench is given besides its arguments.</summary>
    public sealed class BenchContext
    {
        /// <summary>Makes the command that starts this program again with the given arguments (the
        /// cold figures run in fresh processes); null leaves those figures out.</summary>
        public Func<string[], ProcessStartInfo>? selfCommand;
        /// <summary>Data folder the cold starts boot on; null: a fresh temporary folder for each.</summary>
        public string? dataDir;
        /// <summary>Where warnings go (standard error).</summary>
        public TextWriter? warnings;
    }

    /// <summary>How many fresh processes the cold figures take the median of.</summary>
    public const int ColdStarts = 5, ColdPlays = 3;

    public static string BenchHelp() =>
        "usage: bench\n" +
        "  Performance figures as one JSON object on the last line of standard output (about 25 s; build\n" +
        "  with -c Release for a player's figures). It plays map 0 for a few seconds first, until the runtime\n" +
        "  has recompiled the hot code, then times nine plays and reports the fastest with the middle one\n" +
        "  beside it; the cold figures come from fresh processes (the median of several).\n" +
        "  With --data-dir DIR the cold starts boot on DIR; otherwise each on a fresh temporary folder.\n";

    /// <summary>
    /// `bench`: the performance figures, printed as one JSON object on the last line.
    /// playSpeedupOverRealTime: simulated seconds over wall seconds of a whole headless play of map 0
    /// (once warm; the fastest of nine, playSpeedupMedian the middle one).
    /// gameStepMs: the game's wall time per physics step (every hook, the world step with its
    /// callbacks, the per-frame work). gameWorldStepMs: the time inside Aether's step of the game's
    /// own world (with the game's contact filter and callbacks in it); stepCostOverGameWorldStep the
    /// first over the second. bareAetherStepMs: the same bodies and joints rebuilt, at moments of the
    /// same play, in a plain Aether world with nothing of the game in it and stepped there;
    /// stepCostOverBareAether: gameStepMs of that play over it.
    /// warmBootToMenuSeconds: the boot scene to a running menu inside this process, which has played
    /// for seconds already. coldStartToMenuSeconds: a fresh process started until it has run its first
    /// menu frame, headless. coldPlaySeconds: a fresh process started until `simulate` printed its
    /// score sheet (its first play, loading and compilation included); coldPlaySpeedupOverRealTime
    /// the simulated over the wall seconds of that first play alone.
    /// menuFrameMsMedian, menuFrameMsMax: the game's wall time per frame of the main menu with its
    /// attract scene full (six dolls on the stage), headless: everything but the window's own drawing
    /// (60 frames per second leave 16.7 ms a frame; the window's drawing is the smoke run's "submit cpu").
    /// menuDrawListMsChinese, menuDrawListMsEnglish: making the draw list of the menu with its settings
    /// open, in each language (the English one looks every text up in the text table and fits it).
    /// </summary>
    public static int Bench(string[] args, TextWriter output, TextWriter? errors = null, BenchContext? context = null)
    {
        errors ??= output;
        context ??= new BenchContext();
        var problem = new CommandOptions().Parse(args);
        if (problem != null)
        {
            errors.WriteLine("bench: " + problem);
            errors.WriteLine(BenchHelp());
            return 2;
        }
        var warnings = context.warnings ?? errors;
        bool optimized = IsOptimizedBuild();
        if (!optimized)
            warnings.WriteLine("bench: warning: this is a Debug build; its figures are several times a player's. " +
                               "Run: dotnet run --project src/Crashdoll.Desktop -c Release -- bench");

        var settings = new PlaySettings { map = 0, skin = 0, vehicle = -1, kit = -1, power = 1f, seed = 1 };
        var warm = WarmUp(settings);
        if (!warm.ok) { errors.WriteLine("bench: " + warm.error); return 1; }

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
            if (!measured.ok) { errors.WriteLine("bench: " + measured.error); return 1; }
            double frameMs = frameTicks * 1000.0 / Stopwatch.Frequency;
            runs.Add((measured.wallSeconds > 0 ? measured.simulatedSeconds / measured.wallSeconds : 0,
                      steps > 0 ? frameMs / steps : 0, steps > 0 ? worldMs / steps : 0, measured));
        }
        runs.Sort((a, b) => a.speedup.CompareTo(b.speedup));
        var (speedup, _, _, fastest) = runs[^1];
        var (medianSpeedup, gameStepMs, worldStepMs, _) = runs[Runs / 2];
        var measuredPlay = fastest;

        var bare = BareAetherBeside(settings);
        double vehicleSpeedup = VehiclePlaySpeedup();
        double warmBoot = WarmBootToMenuSeconds();
        long peakBytes = Math.Max(peakManaged, Process.GetCurrentProcess().PeakWorkingSet64);
        var (fiftyMax, fiftyMean) = FiftyDollsStepMs();
        var (menuMedian, menuMax) = MenuFrameMs();
        MenuDrawListMs(Texts.GameLanguage.English); // once untimed, so neither language pays for compiling the drawing
        double menuDrawChinese = MenuDrawListMs(Texts.GameLanguage.Chinese), menuDrawEnglish = MenuDrawListMs(Texts.GameLanguage.English);
        var coldStart = ColdStartToMenuSeconds(context, warnings);
        var (coldPlay, coldPlaySpeedup) = ColdPlay(context, warnings);

        output.WriteLine(JsonSerializer.Serialize(WithPhysicsFigures(new Dictionary<string, object?>
        {
            ["build"] = optimized ? "Release" : "Debug",
            ["playSpeedupOverRealTime"] = Math.Round(speedup, 1),
            ["playSpeedupMedian"] = Math.Round(medianSpeedup, 1),
            ["gameStepMs"] = Math.Round(gameStepMs, 4),
            ["gameWorldStepMs"] = Math.Round(worldStepMs, 4),
            ["stepCostOverGameWorldStep"] = worldStepMs > 0 ? Math.Round(gameStepMs / worldStepMs, 3) : null,
            ["bareAetherStepMs"] = bare.ok ? Math.Round(bare.bareStepMs, 4) : null,
            ["stepCostOverBareAether"] = bare.ok && bare.bareStepMs > 0 ? Math.Round(bare.gameStepMs / bare.bareStepMs, 3) : null,
            ["coldStartToMenuSeconds"] = Rounded(coldStart, 3),
            ["warmBootToMenuSeconds"] = warmBoot >= 0 ? Math.Round(warmBoot, 4) : null,
            ["coldPlaySeconds"] = Rounded(coldPlay, 3),
            ["coldPlaySpeedupOverRealTime"] = Rounded(coldPlaySpeedup, 1),
            ["playSimulatedSeconds"] = Math.Round(measuredPlay.simulatedSeconds, 3),
            ["playWallSeconds"] = Math.Round(measuredPlay.wallSeconds, 4),
            ["playPeakMegabytes"] = Math.Round(peakBytes / (1024.0 * 1024.0), 1),
            ["fiftyDollsStepMsMax"] = Math.Round(fiftyMax, 3),
            ["fiftyDollsStepMsMean"] = Math.Round(fiftyMean, 4),
            ["vehiclePlaySpeedupOverRealTime"] = Math.Round(vehicleSpeedup, 1),
            ["menuFrameMsMedian"] = menuMedian >= 0 ? Math.Round(menuMedian, 3) : null,
            ["menuFrameMsMax"] = menuMax >= 0 ? Math.Round(menuMax, 3) : null,
            ["menuDrawListMsChinese"] = menuDrawChinese >= 0 ? Math.Round(menuDrawChinese, 4) : null,
            ["menuDrawListMsEnglish"] = menuDrawEnglish >= 0 ? Math.Round(menuDrawEnglish, 4) : null,
        })));
        return 0;
    }

    private static double? Rounded(double? v, int digits) => v is { } x && double.IsFinite(x) ? Math.Round(x, digits) : null;

    /// <summary>Whether the game and engine were compiled with optimisations (a Release build).</summary>
    public static bool IsOptimizedBuild()
    {
        foreach (var asm in new[] { typeof(Tools).Assembly, typeof(GameHost).Assembly })
            if (asm.GetCustomAttribute<DebuggableAttribute>() is { IsJITOptimizerDisabled: true }) return false;
        return true;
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

    /// <summary>
    /// One more play of <paramref name="settings"/>: the game's cost per physics step between
    /// moments, and at each moment (every <see cref="BareEvery"/> frames) its bodies and joints
    /// rebuilt in a plain Aether world and stepped there as many sub-steps as the game's step
    /// took. The rebuilding and the bare steps are kept out of the game's figure.
    /// </summary>
    private static (bool ok, double gameStepMs, double bareStepMs) BareAetherBeside(PlaySettings settings)
    {
        long gameTicks = 0, gameSteps = 0, last = 0;
        double bareMs = 0;
        long bareSteps = 0;
        int frame = 0;
        var play = RunPlay(settings, h =>
        {
            long now = Stopwatch.GetTimestamp();
            if (last != 0) { gameTicks += now - last; gameSteps += h.host.stepsLastFrame; }
            if (++frame % BareEvery == 0 && h.host.stepsLastFrame > 0)
            {
                var (ms, n) = BareAether.StepCopy(h.host.Physics, h.host.Time.fixedDeltaTime, BareStepsPerMoment);
                bareMs += ms;
                bareSteps += n;
            }
            last = Stopwatch.GetTimestamp();
        });
        if (!play.ok || gameSteps == 0 || bareSteps == 0) return (false, 0, 0);
        return (true, gameTicks * 1000.0 / Stopwatch.Frequency / gameSteps, bareMs / bareSteps);
    }

    private const int BareEvery = 15, BareStepsPerMoment = 8;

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

    /// <summary>Wall milliseconds per menu frame (median and largest) over 30 s once the attract
    /// scene is full (from 30 s after the menu opened), headless; -1 when the menu did not open.</summary>
    private static (double median, double max) MenuFrameMs()
    {
        var folder = Path.Combine(Path.GetTempPath(), "crashdoll-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var h = new HeadlessHost(new HostOptions { prefs = PreferenceStore.InMemory(), storageFolder = folder, log = new Log { Enabled = false } });
            GameBoot.Start(h.host);
            if (!h.Until(() => h.host.Scenes.activeScene.name == Navigation.SceneNames.Menu, 10f)) return (-1, -1);
            h.Seconds(30f);
            var ms = new List<double>(1800);
            for (int i = 0; i < 1800; i++)
            {
                long t = Stopwatch.GetTimestamp();
                h.Frame();
                ms.Add((Stopwatch.GetTimestamp() - t) * 1000.0 / Stopwatch.Frequency);
            }
            ms.Sort();
            return (ms[ms.Count / 2], ms[^1]);
        }
        finally { DeleteQuietly(folder); }
    }

    /// <summary>Wall milliseconds (median of 600) to make the draw list of the menu with its settings
    /// open, texts translated for <paramref name="language"/> and measured as drawn; -1 when the menu
    /// did not open.</summary>
    private static double MenuDrawListMs(Texts.GameLanguage language)
    {
        using var h = new HeadlessHost(new HostOptions { prefs = PreferenceStore.InMemory(), log = new Log { Enabled = false } });
        GameBoot.Start(h.host);
        if (!h.Until(() => h.host.Scenes.activeScene.name == Navigation.SceneNames.Menu, 10f)) return -1;
        Texts.Translator.Of(h.host).Set(language);
        UI.Menu.MenuScene.last?.settings.Toggle();
        h.Seconds(1f);
        var ms = new List<double>(600);
        for (int i = 0; i < 600; i++)
        {
            h.Frame();
            long t = Stopwatch.GetTimestamp();
            h.host.Render.BuildFrame();
            ms.Add((Stopwatch.GetTimestamp() - t) * 1000.0 / Stopwatch.Frequency);
        }
        ms.Sort();
        return ms[ms.Count / 2];
    }

    /// <summary>The boot scene to a running menu in this (already warm) process, headless.</summary>
    private static double WarmBootToMenuSeconds()
    {
        var folder = Path.Combine(Path.GetTempPath(), "crashdoll-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var sw = Stopwatch.StartNew();
            using var h = new HeadlessHost(new HostOptions { prefs = PreferenceStore.InMemory(), storageFolder = folder });
            GameBoot.Start(h.host);
            bool ok = h.Until(() => h.host.Scenes.activeScene.name == Navigation.SceneNames.Menu, 10f);
            h.Frame();
            sw.Stop();
            return ok ? sw.Elapsed.TotalSeconds : -1;
        }
        finally { DeleteQuietly(folder); }
    }

    /// <summary>The line `boot` prints once its first menu frame has run.</summary>
    public const string MenuReachedLine = "menu reached";

    /// <summary>
    /// `boot`: starts the game as the window does (storage folder, log file, preference store),
    /// headless, runs frames until the menu has run one, prints <see cref="MenuReachedLine"/> and
    /// returns 0 (1 when the menu did not come within 10 s).
    /// </summary>
    public static int BootToMenu(string? dataDir, TextWriter output, TextWriter errors)
    {
        using var log = new Log { ConsoleLevel = LogLevel.Error };
        string folder;
        try { folder = new StorageFolder(dataDir, log).Path; Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            errors.WriteLine($"boot: cannot use the storage folder: {e.Message}");
            return 1;
        }
        log.OpenFile(Path.Combine(folder, LogFileName));
        using var prefs = new PreferenceStore(folder, log);
        using var h = new HeadlessHost(new HostOptions { prefs = prefs, storageFolder = folder, log = log });
        GameBoot.Start(h.host);
        bool ok = h.Until(() => h.host.Scenes.activeScene.name == "menu", 10f);
        h.Frame();
        if (!ok) { errors.WriteLine("boot: the menu did not open within 10 s"); return 1; }
        output.WriteLine(MenuReachedLine);
        output.Flush();
        return 0;
    }

    /// <summary>The median, over fresh processes, of the wall time from starting `boot` to its
    /// <see cref="MenuReachedLine"/>; null when processes cannot be started.</summary>
    private static double? ColdStartToMenuSeconds(BenchContext context, TextWriter warnings)
    {
        if (context.selfCommand == null) return null;
        var times = new List<double>();
        for (int i = 0; i < ColdStarts; i++)
        {
            string folder = context.dataDir ?? Path.Combine(Path.GetTempPath(), "crashdoll-cold-" + Guid.NewGuid().ToString("N"));
            try
            {
                var args = new[] { "boot", StorageFolder.DataDirOption, folder };
                var (seconds, _) = TimeChild(context.selfCommand(args), MenuReachedLine, warnings);
                if (seconds is { } s) times.Add(s);
            }
            finally { if (context.dataDir == null) DeleteQuietly(folder); }
        }
        return Median(times);
    }

    /// <summary>Fresh processes running `simulate` of map 0: the median wall time from the start to
    /// the score sheet, and the median speed-up of that first play alone.</summary>
    private static (double? seconds, double? speedup) ColdPlay(BenchContext context, TextWriter warnings)
    {
        if (context.selfCommand == null) return (null, null);
        var times = new List<double>();
        var speedups = new List<double>();
        for (int i = 0; i < ColdPlays; i++)
        {
            var (seconds, line) = TimeChild(context.selfCommand(["simulate", "--map", "0", "--skin", "0", "--power", "1", "--seed", "1"]), "{", warnings);
            if (seconds is not { } s || line == null) continue;
            times.Add(s);
            try
            {
                using var doc = JsonDocument.Parse(line);
                double sim = doc.RootElement.GetProperty("simulatedSeconds").GetDouble();
                double wall = doc.RootElement.GetProperty("wallSeconds").GetDouble();
                if (wall > 0) speedups.Add(sim / wall);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { }
        }
        return (Median(times), Median(speedups));
    }

    /// <summary>Starts a child and times it until it prints a line starting with
    /// <paramref name="until"/> (that line is returned); null seconds when it fails.</summary>
    private static (double? seconds, string? line) TimeChild(ProcessStartInfo psi, string until, TextWriter warnings)
    {
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.StandardOutputEncoding = System.Text.Encoding.UTF8;
        var sw = Stopwatch.StartNew();
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return (null, null);
            var errText = p.StandardError.ReadToEndAsync();
            string? found = null;
            for (string? line = p.StandardOutput.ReadLine(); line != null; line = p.StandardOutput.ReadLine())
                if (found == null && line.StartsWith(until, StringComparison.Ordinal)) { sw.Stop(); found = line; }
            if (!p.WaitForExit(60_000)) { try { p.Kill(true); } catch (InvalidOperationException) { } }
            if (found == null || p.ExitCode != 0)
            {
                warnings.WriteLine($"bench: a fresh process ({string.Join(' ', psi.ArgumentList)}) failed: exit {p.ExitCode} {errText.Result.Trim()}");
                return (null, null);
            }
            return (sw.Elapsed.TotalSeconds, found);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            warnings.WriteLine($"bench: cannot start a fresh process: {e.Message}");
            return (null, null);
        }
    }

    private static double? Median(List<double> values)
    {
        if (values.Count == 0) return null;
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }

    private static void DeleteQuietly(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
