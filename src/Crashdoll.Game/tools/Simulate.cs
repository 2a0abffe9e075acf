using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Services;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Tools;

/// <summary>The command-line verbs that run the game without a display.</summary>
public static partial class Tools
{
    /// <summary>What one headless play produced.</summary>
    public sealed class PlayResult
    {
        public long totalScore, damageScore, airScore, flipScore, boneBreakScore, vehicleScore, dismemberScore;
        public string ended = "";
        public double simulatedSeconds, wallSeconds;
        /// <summary>The physics state hash taken in the step that ended the play.</summary>
        public ulong stateHash;
        /// <summary>The play's inputs and sheet as the game logged them.</summary>
        public PlaySheet? sheet;
        public bool ok;
        public string? error;
    }

    /// <summary>The choices of one play.</summary>
    public sealed class PlaySettings
    {
        public int map, skin, vehicle = -1, kit = -1, seed = 1, pose;
        public float power = 1f;
        /// <summary>Frames per second of the headless loop: each frame lasts 1/fps s (the physics
        /// still steps at its own fixed step).</summary>
        public int fps = DefaultFps;
        /// <summary>Folder for the play's log file (crashdoll.log), or null for no file.</summary>
        public string? logFolder;
        /// <summary>A custom level file to play instead of the map.</summary>
        public string? level;
        /// <summary>Seconds of play between the play getting ready and the release of the power bar.</summary>
        public float launchAt = DefaultLaunchAt;
    }

    /// <summary>How long a player typically takes from the ready play to the release of the power
    /// bar: a look at the doll, then the bar held until it is full (about half a second).</summary>
    public const float DefaultLaunchAt = 1.5f;

    public const int DefaultFps = 60, MaxFps = 1000;

    /// <summary>The options of `simulate`, reading into <paramref name="s"/>; the ids offered are those that exist.</summary>
    public static CommandOptions SimulateOptions(PlaySettings s, PlayChoices c)
    {
        string maps = CommandOptions.Ids(c.maps), skins = CommandOptions.Ids(c.skins);
        string vehicles = CommandOptions.Ids(c.vehicles) + ", or -1 for none", kits = c.KitList() + ", or -1 for none";
        return new CommandOptions()
        .OneOf("--map", "M", $"map: {maps} (default 0)", c.maps, "map", maps, v => s.map = v)
        .OneOf("--skin", "S", $"doll skin: {skins} (default 0)", c.skins, "skin", skins, v => s.skin = v)
        .OneOf("--vehicle", "V", $"vehicle: {vehicles} (default -1)", c.vehicles.Prepend(-1).ToArray(), "vehicle", vehicles, v => s.vehicle = v)
        .OneOf("--kit", "K", $"kit: {kits} (default -1)", c.kits.Prepend(-1).ToArray(), "kit", kits, v => s.kit = v)
        .Value("--power", "P", "launch power: 0 to 1 (default 1)", v =>
        {
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float p) || !float.IsFinite(p)) return $"needs a number from 0 to 1, not '{v}'";
            if (p < 0f || p > 1f) return $"needs a number from 0 to 1, not {v}";
            s.power = p;
            return null;
        })
        .Int("--seed", "N", "random seed, any whole number (default 1)", int.MinValue, int.MaxValue, v => s.seed = v)
        .Value("--level", "FILE", "a custom level file (.lvl) to play instead of a map", v =>
        {
            if (v.Length == 0) return "needs a file name";
            s.level = v;
            return null;
        })
        .Int("--pose", "P", "the doll's pose before the launch: 0 or more (default 0)", 0, 99, v => s.pose = v)
        .Value("--launch-at", "SECONDS", $"seconds of the ready play before the power bar is released: 0 to 600 (default {DefaultLaunchAt})", v =>
        {
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float t) || !float.IsFinite(t) || t < 0f || t > 600f)
                return $"needs a number of seconds from 0 to 600, not '{v}'";
            s.launchAt = t;
            return null;
        })
        .Int("--fps", "F", $"frames per second of the headless loop: 1 to {MaxFps} (default {DefaultFps}); the physics keeps its own step", 1, MaxFps, v => s.fps = v);
    }

    /// <summary>The usage of `simulate` with the ids that exist.</summary>
    public static string SimulateHelp(PlayChoices? choices = null) =>
        "usage: simulate [--map M | --level FILE.lvl] [--skin S] [--vehicle V] [--kit K] [--power P] [--seed N] [--pose P] [--launch-at SECONDS] [--fps F]\n" +
        "  One headless play to its end; the last line of standard output is its score sheet as JSON.\n" +
        SimulateOptions(new PlaySettings(), choices ?? PlayChoices.Load()).Describe();

    /// <summary>
    /// `simulate`: one headless play to its end; prints the score sheet as one JSON object on the
    /// last line of <paramref name="output"/>. Problems go to <paramref name="errors"/> (the output
    /// when not given). Returns 0, or 2 for bad arguments and 1 when the play could not run.
    /// <paramref name="logFolder"/> keeps the play's log there (crashdoll.log).
    /// </summary>
    public static int Simulate(string[] args, TextWriter output, TextWriter? errors = null, string? logFolder = null)
    {
        errors ??= output;
        if (!TryParse(args, out var settings, out var problem))
        {
            errors.WriteLine(problem);
            errors.WriteLine(SimulateHelp());
            return 2;
        }
        settings.logFolder = logFolder;
        var r = RunPlay(settings);
        if (!r.ok)
        {
            errors.WriteLine("simulate: " + r.error);
            return 1;
        }
        // The line the game logged at the end of the play, with the tool's own figures after it.
        output.WriteLine(r.sheet!.ToJson(new[]
        {
            new KeyValuePair<string, JsonNode?>("wallSeconds", Math.Round(r.wallSeconds, 4)),
            new KeyValuePair<string, JsonNode?>("stateHash", r.stateHash.ToString("x16", CultureInfo.InvariantCulture)),
        }));
        return 0;
    }

    public static bool TryParse(string[] args, out PlaySettings settings, out string problem)
    {
        var s = new PlaySettings();
        settings = s;
        var error = SimulateOptions(s, PlayChoices.Load()).Parse(args, a => a == "simulate" ? null : $"unexpected argument '{a}'");
        problem = error == null ? "" : "simulate: " + error;
        return error == null;
    }

    /// <summary>Runs one play of the real game loop headless, from the set-up to its end.</summary>
    public static PlayResult RunPlay(PlaySettings s, Action<HeadlessHost>? everyFrame = null)
    {
        var r = new PlayResult();
        using var log = s.logFolder != null ? OpenPlayLog(s.logFolder) : null;
        using var h = NewPlayHost(s.seed, log);
        var host = h.host;
        SetFrameRate(h, s.fps);
        if (s.level == null && host.Resources.LoadTemplate(Items.ItemId.Level(s.map).TemplatePath) == null) { r.error = BrokenData(host) ?? $"there is no map {s.map}"; return r; }
        if (!host.Resources.Exists(Items.ItemId.Doll(s.skin).TemplatePath)) { r.error = BrokenData(host) ?? $"there is no skin {s.skin}"; return r; }
        if (s.vehicle >= 0 && !host.Resources.Exists(Items.ItemId.Vehicle(s.vehicle).TemplatePath)) { r.error = BrokenData(host) ?? $"there is no vehicle {s.vehicle}"; return r; }

        // Handed over as the menu's play button hands over a play, or a custom level as the level
        // library hands over a row's level: in hand, by its name.
        var play = Navigation.PlayRequest.Map(s.map, Navigation.PlayOrigin.Menu) with { doll = s.skin, vehicle = s.vehicle, pose = s.pose };
        if (s.level != null)
        {
            var level = Levels.CustomLevelsManager.Of(host).ReadLevel(s.level, out var why);
            if (level == null) { r.error = $"the level file '{s.level}' cannot be played: {why}"; return r; }
            Levels.CustomLevelLibrary.Of(host)!.inHand = level;
            play = Navigation.PlayRequest.CustomLevel(level.Name, Navigation.PlayOrigin.LevelLibrary) with { doll = s.skin, vehicle = s.vehicle, pose = s.pose };
        }
        if (!Navigation.Navigator.Of(host).HandOver(play)) { r.error = $"the play was refused: {play}"; return r; }
        host.Scenes.LoadScene(Navigation.SceneNames.Gameplay);
        var gc = GameplayScene.last!.controller;
        if (BrokenData(host) is { } brokenAtStart) { r.error = brokenAtStart; return r; }
        // The bar is released as a player releases it: at the end of a step of the ready play, once
        // the doll has waited its time (the kit is fitted on the first ready step, so no frame
        // decides when its body joins the world).
        gc.StartCoroutine(ReleaseBar(gc, host.Time, s.power, s.launchAt, s.kit));
        if (!h.Until(() => gc.currentState == GAMESTATE.SIMULATING, s.launchAt + 5f)) { r.error = BrokenData(host) ?? "the play did not get ready"; return r; }

        var wall = Stopwatch.StartNew();
        // 90 s of play plus the countdown is the longest a play can last; the cap only guards.
        int cap = (int)(120f / h.frameSeconds);
        for (int i = 0; i < cap && gc.currentState != GAMESTATE.POSTGAME; i++)
        {
            h.Frame();
            everyFrame?.Invoke(h);
        }
        wall.Stop();
        if (gc.currentState != GAMESTATE.POSTGAME) { r.error = BrokenData(host) ?? "the play did not end"; return r; }
        // A play that ended with a part of it missing (a vehicle whose file is broken) is no result either.
        if (BrokenData(host) is { } broken) { r.error = broken; return r; }

        var score = gc.scoreP1;
        r.totalScore = score.totalScore; r.damageScore = score.damageScore; r.airScore = score.airScore;
        r.flipScore = score.flipScore; r.boneBreakScore = score.boneBreakScore; r.vehicleScore = score.vehicleScore;
        r.dismemberScore = score.dismemberScore;
        r.ended = gc.lastEndReason ?? "countdown";
        r.simulatedSeconds = gc.endTime - gc.launchTime;
        r.stateHash = gc.endStateHash;
        r.wallSeconds = wall.Elapsed.TotalSeconds;
        r.sheet = gc.lastSheet;
        r.ok = r.sheet != null;
        if (!r.ok) r.error = "the play left no score sheet";
        return r;
    }

    /// <summary>The log file's name in a data folder.</summary>
    public const string LogFileName = "crashdoll.log";

    /// <summary>The game data files found broken so far, as one line naming each, or null.</summary>
    private static string? BrokenData(GameHost host) =>
        host.Resources.broken.Count == 0 ? null : "game data missing or damaged, reinstall the game: " + string.Join("; ", host.Resources.broken);

    /// <summary>Waits in the physics steps for the ready play, fits the kit there, waits until the
    /// play has been ready <paramref name="launchAt"/> seconds, then releases the power bar.</summary>
    private static System.Collections.IEnumerator ReleaseBar(GameController gc, Clock time, float power, float launchAt, int kit)
    {
        while (gc.currentState != GAMESTATE.PREGAME_READY) yield return WaitForFixedUpdate.Instance;
        if (kit >= 0) gc.createKit(kit);
        // Half a step of slack: the play's clock adds steps of 1/60 s in floats.
        while (gc.currentState != GAMESTATE.PREGAME_READY || !gc.requestFitted || time.fixedTime - gc.readyStepTime < launchAt - 0.5f * time.fixedDeltaTime)
            yield return WaitForFixedUpdate.Instance;
        ((IPlay)gc).Launch(power);
    }

    /// <summary>A log whose lines go to crashdoll.log in <paramref name="folder"/>; the console hears only errors.</summary>
    internal static Log OpenPlayLog(string folder)
    {
        var log = new Log { ConsoleLevel = LogLevel.Error };
        log.OpenFile(Path.Combine(folder, LogFileName));
        return log;
    }

    /// <summary>Makes each frame of the headless loop last 1/<paramref name="fps"/> s (a frame may
    /// then be longer than the clock's usual cap on one frame's time).</summary>
    internal static void SetFrameRate(HeadlessHost h, int fps)
    {
        fps = Math.Clamp(fps, 1, MaxFps);
        h.frameSeconds = 1f / fps;
        h.host.Time.maximumDeltaTime = Math.Max(h.host.Time.maximumDeltaTime, h.frameSeconds);
    }

    /// <summary>A headless host with fresh game state, its log kept quiet, and the play scene registered.</summary>
    internal static HeadlessHost NewPlayHost(int seed, Log? log = null)
    {
        log ??= new Log { Enabled = false };
        var h = new HeadlessHost(new HostOptions { seed = seed, prefs = PreferenceStore.InMemory(), log = log });
        GameBoot.OpenSession(h.host);
        LocalAdBackend.defaultRewardSeconds = 0f;
        h.host.Scenes.Register(Navigation.SceneNames.Boot, _ => { });
        h.host.Scenes.Register(Navigation.SceneNames.Gameplay, GameplayScene.Build);
        h.host.Scenes.LoadScene(Navigation.SceneNames.Boot);
        var pd = new GameObject("PlayerPersistentData");
        GameObject.DontDestroyOnLoad(pd);
        pd.AddComponent<Economy.PlayerPersistentData>();
        return h;
    }
}
