using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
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
        public bool ok;
        public string? error;
    }

    /// <summary>The choices of one play.</summary>
    public sealed class PlaySettings
    {
        public int map, skin, vehicle = -1, kit = -1, seed = 1;
        public float power = 1f;
        /// <summary>A custom level file to play instead of the map.</summary>
        public string? level;
    }

    public const string SimulateUsage = "usage: simulate --map M | --level FILE.lvl  --skin S --vehicle V --kit K --power P --seed N";

    /// <summary>
    /// `simulate`: one headless play to its end; prints the score sheet as one JSON object on the
    /// last line. Returns 0, or 2 for bad arguments and 1 when the play could not run.
    /// </summary>
    public static int Simulate(string[] args, TextWriter output)
    {
        if (!TryParse(args, out var settings, out var problem))
        {
            output.WriteLine(problem);
            output.WriteLine(SimulateUsage);
            return 2;
        }
        var r = RunPlay(settings);
        if (!r.ok)
        {
            output.WriteLine("simulate: " + r.error);
            return 1;
        }
        output.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["totalScore"] = r.totalScore,
            ["damageScore"] = r.damageScore,
            ["airScore"] = r.airScore,
            ["flipScore"] = r.flipScore,
            ["boneBreakScore"] = r.boneBreakScore,
            ["vehicleScore"] = r.vehicleScore,
            ["dismemberScore"] = r.dismemberScore,
            ["ended"] = r.ended,
            ["simulatedSeconds"] = Math.Round(r.simulatedSeconds, 4),
            ["wallSeconds"] = Math.Round(r.wallSeconds, 4),
        }));
        return 0;
    }

    public static bool TryParse(string[] args, out PlaySettings settings, out string problem)
    {
        settings = new PlaySettings();
        problem = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "simulate") continue;
            if (!a.StartsWith("--", StringComparison.Ordinal)) { problem = $"simulate: unexpected argument '{a}'"; return false; }
            if (i + 1 >= args.Length) { problem = $"simulate: {a} needs a value"; return false; }
            string v = args[++i];
            bool good = a switch
            {
                "--map" => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out settings.map) && settings.map >= 0,
                "--skin" => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out settings.skin) && settings.skin >= 0,
                "--vehicle" => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out settings.vehicle) && settings.vehicle >= -1,
                "--kit" => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out settings.kit) && settings.kit >= -1,
                "--power" => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out settings.power) && settings.power >= 0f && settings.power <= 1f,
                "--seed" => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out settings.seed),
                "--level" => (settings.level = v).Length > 0,
                _ => false,
            };
            if (!good) { problem = $"simulate: bad value '{v}' for {a}"; return false; }
        }
        return true;
    }

    /// <summary>Runs one play of the real game loop headless, from the set-up to its end.</summary>
    public static PlayResult RunPlay(PlaySettings s, Action<HeadlessHost>? everyFrame = null)
    {
        var r = new PlayResult();
        using var h = NewPlayHost(s.seed);
        var host = h.host;
        if (s.level == null && host.Resources.LoadTemplate(Items.ItemId.Level(s.map).TemplatePath) == null) { r.error = $"there is no map {s.map}"; return r; }
        if (!host.Resources.Exists(Items.ItemId.Doll(s.skin).TemplatePath)) { r.error = $"there is no skin {s.skin}"; return r; }
        if (s.vehicle >= 0 && !host.Resources.Exists(Items.ItemId.Vehicle(s.vehicle).TemplatePath)) { r.error = $"there is no vehicle {s.vehicle}"; return r; }

        // Handed over as the menu's play button hands over a play, or a custom level as the level
        // library hands over a row's level: in hand, by its name.
        var play = Navigation.PlayRequest.Map(s.map, Navigation.PlayOrigin.Menu) with { doll = s.skin, vehicle = s.vehicle, kit = s.kit };
        if (s.level != null)
        {
            var level = Levels.CustomLevelsManager.Of(host).ReadLevel(s.level, out var why);
            if (level == null) { r.error = $"the level file '{s.level}' cannot be played: {why}"; return r; }
            Levels.CustomLevelLibrary.Of(host)!.inHand = level;
            play = Navigation.PlayRequest.CustomLevel(level.Name, Navigation.PlayOrigin.LevelLibrary) with { doll = s.skin, vehicle = s.vehicle, kit = s.kit };
        }
        if (!Navigation.Navigator.Of(host).HandOver(play)) { r.error = $"the play was refused: {play}"; return r; }
        host.Scenes.LoadScene(Navigation.SceneNames.Gameplay);
        var gc = GameplayScene.last!.controller;
        if (!h.Until(() => gc.currentState == GAMESTATE.PREGAME_READY, 5f)) { r.error = "the play did not get ready"; return r; }

        var wall = Stopwatch.StartNew();
        gc.startSimulate(s.power);
        // 90 s of play plus the countdown is the longest a play can last; the cap only guards.
        int cap = (int)(120f / h.frameSeconds);
        for (int i = 0; i < cap && gc.currentState != GAMESTATE.POSTGAME; i++)
        {
            h.Frame();
            everyFrame?.Invoke(h);
        }
        wall.Stop();
        if (gc.currentState != GAMESTATE.POSTGAME) { r.error = "the play did not end"; return r; }

        var score = gc.scoreP1;
        r.totalScore = score.totalScore; r.damageScore = score.damageScore; r.airScore = score.airScore;
        r.flipScore = score.flipScore; r.boneBreakScore = score.boneBreakScore; r.vehicleScore = score.vehicleScore;
        r.dismemberScore = score.dismemberScore;
        r.ended = gc.lastEndReason ?? "countdown";
        r.simulatedSeconds = gc.endTime - gc.launchTime;
        r.wallSeconds = wall.Elapsed.TotalSeconds;
        r.ok = true;
        return r;
    }

    /// <summary>A headless host with fresh game state, its log kept quiet, and the play scene registered.</summary>
    internal static HeadlessHost NewPlayHost(int seed)
    {
        var h = new HeadlessHost(new HostOptions { seed = seed, prefs = PreferenceStore.InMemory() });
        h.host.Log.Enabled = false;
        GameBoot.OpenSession(h.host);
        LocalAdBackend.defaultRewardSeconds = 0f;
        h.host.Scenes.Register("boot", _ => { });
        h.host.Scenes.Register("gameplay", GameplayScene.Build);
        h.host.Scenes.LoadScene("boot");
        var pd = new GameObject("PlayerPersistentData");
        GameObject.DontDestroyOnLoad(pd);
        pd.AddComponent<Economy.PlayerPersistentData>();
        return h;
    }
}
