using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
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
        /// <summary>Seconds of play between the play getting ready and the release of the power bar.</summary>
        public float launchAt = DefaultLaunchAt;
    }

    /// <summary>How long a player typically takes from the ready play to the release of the power
    /// bar: a look at the doll, then the bar held until it is full (about half a second).</summary>
    public const float DefaultLaunchAt = 1.5f;

    public const string SimulateUsage = "usage: simulate --map M --skin S --vehicle V --kit K --power P --seed N [--pose P] [--launch-at SECONDS]";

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
        // The line the game logged at the end of the play, with the tool's own figure after it.
        output.WriteLine(r.sheet!.ToJson(new[] { new KeyValuePair<string, JsonNode?>("wallSeconds", Math.Round(r.wallSeconds, 4)) }));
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
                "--pose" => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out settings.pose) && settings.pose >= 0,
                "--launch-at" => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out settings.launchAt) && settings.launchAt >= 0f && settings.launchAt <= 600f,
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
        var map = host.Resources.LoadTemplate(Items.ItemId.Level(s.map).TemplatePath);
        if (map == null) { r.error = $"there is no map {s.map}"; return r; }
        if (!host.Resources.Exists(Items.ItemId.Doll(s.skin).TemplatePath)) { r.error = $"there is no skin {s.skin}"; return r; }
        if (s.vehicle >= 0 && !host.Resources.Exists(Items.ItemId.Vehicle(s.vehicle).TemplatePath)) { r.error = $"there is no vehicle {s.vehicle}"; return r; }

        // Handed over as the menu's play button hands over a play.
        var play = Navigation.PlayRequest.Map(s.map, Navigation.PlayOrigin.Menu) with { doll = s.skin, vehicle = s.vehicle, kit = s.kit, pose = s.pose };
        if (!Navigation.Navigator.Of(host).HandOver(play)) { r.error = $"the play was refused: {play}"; return r; }
        host.Scenes.LoadScene(Navigation.SceneNames.Gameplay);
        var gc = GameplayScene.last!.controller;
        // The bar is released as a player releases it: at the end of a step of the ready play, once
        // the doll has waited its time, through the power bar's launch.
        gc.StartCoroutine(ReleaseBar(gc, host.Time, s.power, s.launchAt));
        if (!h.Until(() => gc.currentState == GAMESTATE.SIMULATING, s.launchAt + 5f)) { r.error = "the play did not get ready"; return r; }

        var wall = Stopwatch.StartNew();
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
        r.sheet = gc.lastSheet;
        r.ok = r.sheet != null;
        if (!r.ok) r.error = "the play left no score sheet";
        return r;
    }

    /// <summary>Waits in the physics steps until the ready play has lasted <paramref name="launchAt"/>
    /// seconds, then releases the power bar with <paramref name="power"/>.</summary>
    private static System.Collections.IEnumerator ReleaseBar(GameController gc, Clock time, float power, float launchAt)
    {
        // Half a step of slack: the play's clock adds steps of 1/60 s in floats.
        while (gc.currentState != GAMESTATE.PREGAME_READY || !gc.requestFitted || time.fixedTime - gc.readyStepTime < launchAt - 0.5f * time.fixedDeltaTime)
            yield return WaitForFixedUpdate.Instance;
        ((IPlay)gc).Launch(power);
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
