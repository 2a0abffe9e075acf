using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Tools;

namespace Crashdoll.Desktop.Tests;

/// <summary>A play in the window and the same play in `simulate`: the window logs the inputs that
/// made its play with the score sheet, and simulate given those inputs ends with the same sheet.</summary>
[Collection("display")]
public sealed class PlaySheetTests(VirtualDisplay display) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("crashdoll-sheet-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // Points of the 1920 x 1080 screen from its top-left: the menu's start button, the power bar.
    private const string StartButton = "960,690", PowerBar = "1720,712";

    [SkippableFact]
    public void A_play_in_the_window_and_in_simulate_with_its_logged_inputs_end_with_the_same_sheet()
    {
        Skip.If(display.display == null, $"no display for the window: {display.unavailableReason}");
        string data = Path.Combine(_dir, "data");
        // From a fresh profile: start the first play, hold the bar for 30 frames (a little short
        // of full), let the play run to its results.
        var r = DesktopProcess.Run(display.display, ["--data-dir", data, "--smoke-frames", "1300", "--screenshot", Path.Combine(_dir, "end.png"),
                                                     "--press", $"60-62@{StartButton}", "--press", $"160-190@{PowerBar}"]);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.all}");

        var logged = File.ReadAllLines(Path.Combine(data, "crashdoll.log"))
            .Select(l => l.IndexOf("] ", StringComparison.Ordinal) is int i and >= 0 ? l[(i + 2)..] : l)
            .Where(PlaySheet.IsSheetLine).ToList();
        var window = Assert.Single(logged);
        var w = PlaySheet.Parse(window)!;
        Assert.NotNull(w);
        Assert.Equal((0, 0, -1, -1), (w.map, w.skin, w.vehicle, w.kit));
        Assert.InRange(w.power, 0.8f, 1f);
        Assert.InRange(w.launchAt, 1.0, 3.0);

        var sim = Tools.RunPlay(new Tools.PlaySettings
        {
            seed = w.seed, map = w.map, skin = w.skin, pose = w.pose, vehicle = w.vehicle, kit = w.kit,
            power = w.power, launchAt = (float)w.launchAt,
        });
        Assert.True(sim.ok, sim.error);
        Assert.Equal(window, sim.sheet!.ToJson());
    }
}
