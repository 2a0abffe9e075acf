using System.Diagnostics;
using Crashdoll.Engine;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Desktop.Tests;

/// <summary>The game itself in the real window: a play from the menu to the results, its output
/// and log, the data folder of smoke runs, and keys tapped as a person (or a tool) taps them.</summary>
[Collection("display")]
public sealed class GameWindowTests(VirtualDisplay display) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("crashdoll-game-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private void RequireDisplay() => Skip.If(display.display == null, $"no display for the window: {display.unavailableReason}");

    private static Dictionary<string, string?> Env(params (string key, string? value)[] extra)
    {
        var env = new Dictionary<string, string?>(SmokeTests.NoSoundDevice) { ["CRASHDOLL_FONT"] = null };
        foreach (var (k, v) in extra) env[k] = v;
        return env;
    }

    private static readonly string[] Markers =
        [DollPart.NameMarker, Recycled_PowerBar.LaunchMarker, Recycled_EndgameUIController.FinishCountMarker, GameController.FreeTrialMarker];

    [SkippableFact]
    public void A_play_from_the_menu_ends_on_results_without_an_ad_box_and_its_marker_lines_stay_in_the_log()
    {
        RequireDisplay();
        string data = Path.Combine(_dir, "data"), shot = Path.Combine(_dir, "results.png");
        // Frame 70: "开始游戏" on the menu; 150-175: hold the power bar and let go; the play has
        // ended and the results have counted up by frame 1100.
        var r = DesktopProcess.Run(display.display, ["--data-dir", data, "--smoke-frames", "1100", "--screenshot", shot,
                                                     "--press", "70-72@960,690", "--press", "150-175@1720,690"], Env());
        Assert.True(r.exitCode == 0, r.all);

        // Standard output: what the player should know, each once; nothing of the play's log.
        Assert.Equal(1, CommandLineTests.CountOf(r.stdout, "Font: "));
        Assert.Contains($"{FontChain.BundledFont.Replace('/', Path.DirectorySeparatorChar)} (the game's own)", r.stdout);
        Assert.DoesNotContain("Font for characters outside", r.stdout); // the game's own font had every character
        Assert.Equal(1, CommandLineTests.CountOf(r.stdout, "Sound is off"));
        Assert.DoesNotContain("ALSA lib", r.stderr);
        Assert.DoesNotContain("AUDIO:", r.all);
        foreach (var m in Markers) Assert.DoesNotContain(m, r.all);

        // The log file has them.
        var log = File.ReadAllText(Path.Combine(data, DesktopApp.LogFileName));
        // Every part of a doll logs its name once as it wakes: the 14 of the doll the menu's attract
        // scene made before the play button was pressed, and the 14 of the play's doll.
        Assert.Equal(2 * 14, CommandLineTests.CountOf(log, DollPart.NameMarker + ""));
        Assert.Contains(DollPart.NameMarker + "Hip", log);
        Assert.Equal(1, CommandLineTests.CountOf(log, Recycled_PowerBar.LaunchMarker));
        Assert.Contains(Recycled_EndgameUIController.FinishCountMarker + "1", log);
        Assert.Contains(GameController.FreeTrialMarker + "False", log);
        Assert.Equal(1, CommandLineTests.CountOf(log, "Sound is off"));

        var img = Screenshot.Load(shot);
        // The results are up: the yellow total row inside the panel.
        Assert.True(img.Find(new RectF(560, 400, 800, 120), p => p.r > 230 && p.g > 170 && p.b < 90).count > 200, "no results total on screen");
        // Where a grey native-ad card used to sit, over the dimmed play: nothing light at all.
        Assert.Equal(0, img.Find(new RectF(20, 90, 420, 240), p => p.r > 200 && p.g > 200 && p.b > 200).count);
    }

    [SkippableFact]
    public void A_smoke_run_without_a_data_folder_leaves_the_players_profile_alone()
    {
        RequireDisplay();
        string xdg = Path.Combine(_dir, "xdg"), chosen = Path.Combine(_dir, "chosen");
        var r = DesktopProcess.Run(display.display, ["--smoke-frames", "80", "--screenshot", Path.Combine(_dir, "s.png"), "--press", "70-71@960,690"],
                                   Env(("XDG_DATA_HOME", xdg), ("CRASHDOLL_DATA_DIR", chosen)));
        Assert.True(r.exitCode == 0, r.all);
        var line = r.stdout.Split('\n').Single(l => l.StartsWith("smoke: player data in a fresh temporary folder "));
        string temp = line["smoke: player data in a fresh temporary folder ".Length..].Split(' ')[0];
        Assert.StartsWith(Path.GetTempPath().TrimEnd(Path.DirectorySeparatorChar), temp);
        Assert.False(Directory.Exists(temp), "the temporary folder is removed at exit");
        Assert.False(Directory.Exists(xdg), "the usual data folder was touched");
        Assert.False(Directory.Exists(chosen), "CRASHDOLL_DATA_DIR was touched");
    }

    [SkippableFact]
    public void Escape_on_the_menu_asks_to_quit_and_Enter_quits()
    {
        RequireDisplay();
        var r = DesktopProcess.Run(display.display, ["--data-dir", Path.Combine(_dir, "data"), "--smoke-frames", "200", "--screenshot", Path.Combine(_dir, "q.png"),
                                                     "--press", "70-71@Escape", "--press", "90-91@Enter"], Env());
        Assert.True(r.exitCode == 0, r.all);
        Assert.Contains("smoke: the game quit after 90 of 200 frames; no screenshot", r.stdout);
    }

    [SkippableFact]
    public void Keys_tapped_for_less_than_a_frame_count_and_F12_saves_only_the_games_own_screenshot()
    {
        RequireDisplay();
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool): no way to tap keys");
        string data = Path.Combine(_dir, "data"), cwd = Path.Combine(_dir, "cwd");
        Directory.CreateDirectory(cwd);

        void Tool(params string[] args) => Output(args);
        static void Until(Func<bool> ok, string what)
        {
            var sw = Stopwatch.StartNew();
            while (!ok()) { if (sw.Elapsed.TotalSeconds > 20) throw new TimeoutException(what); Thread.Sleep(50); }
        }

        var titles = new List<string>();
        string Output(params string[] args)
        {
            var psi = new ProcessStartInfo(xdotool!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display.display;
            using var p = Process.Start(psi)!;
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10_000);
            return text;
        }
        var r = DesktopProcess.Run(display.display, ["--data-dir", data, "--smoke-frames", "3000", "--screenshot", Path.Combine(_dir, "never.png")], Env(),
            workingDirectory: cwd, whileRunning: stdout =>
            {
                Until(() => stdout().Contains("Sound is off"), "the window did not open");
                foreach (var id in Output("search", "--name", ".").Split('\n', StringSplitOptions.RemoveEmptyEntries))
                    titles.Add(Output("getwindowname", id).Trim());
                Tool("mousemove", "960", "540");
                Tool("key", "F12");            // down and up again within a few milliseconds
                Until(() => stdout().Contains("Screenshot saved: "), "F12 tapped: no screenshot");
                // Escape opens the quit dialog once the menu is up, Return quits; a tap that came
                // while the boot was still loading the menu is simply tried again.
                for (int i = 0; i < 20 && !stdout().Contains("the game quit"); i++)
                {
                    Tool("key", "Escape");
                    Thread.Sleep(300);
                    Tool("key", "Return");
                    Thread.Sleep(500);
                }
            });

        Assert.True(r.exitCode == 0, r.all);
        Assert.Contains(DesktopApp.WindowTitle, titles);
        Assert.Contains("smoke: the game quit after", r.stdout);
        var saved = Directory.GetFiles(data, "screenshot-*.png");
        Assert.Single(saved);
        Assert.Contains("Screenshot saved: " + saved[0], r.stdout);
        Assert.Empty(Directory.GetFiles(cwd)); // no raylib "screenshot000.png" where the game was started
    }
}
