/*
 * Drives the desktop program's entry point in-process with argument arrays and checks the exit
 * code and both output streams. Each test goes through Run, which swaps the console for string
 * writers, so refusals, help and a whole simulated play can be compared as plain text. The
 * simulation test also reads back the log that each run leaves in its data folder, using a
 * temporary folder that the class creates and deletes. CountOf is shared with other test classes
 * that count marker lines.
 */
using System.Text.Json;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Desktop.Tests;

/// <summary>The command line as a player types it: verbs, global options, help and refusals
/// (none of these open a window).</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("crashdoll-cli-").FullName;

    public void Dispose()
    {
        // A file still held open raises IOException; swallowing it keeps a cleanup problem from
        // failing a test that has already passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Calls Program.Run directly rather than starting a process, so only output the program sends
    /// to the two writers it is handed is seen here.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The first string is the text expected in the error output; the rest become the command line.
    /// Ranges are probed just outside their ends, such as --fps 0 and 1001 for 1 to 1000. In
    /// "simulate --data-dir --map 0" the option that follows must not be swallowed as the folder's
    /// name, so the value counts as missing.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "simulate", "--bogus", "3")]
    [InlineData("there is no kit 4 (kits: 1 PinWheel, 2 Missile, 3 Bomb, or -1 for none)", "simulate", "--kit", "4")]
    [InlineData("there is no kit 99", "simulate", "--kit", "99")]
    [InlineData("there is no kit 0", "simulate", "--kit", "0")]
    [InlineData("there is no skin 20 (skins: 0-14)", "simulate", "--skin", "20")]
    [InlineData("there is no vehicle 12 (vehicles: 0-11, or -1 for none)", "simulate", "--vehicle", "12")]
    [InlineData("there is no map 12 (maps: 0-11)", "simulate", "--map=12")]
    [InlineData("--map needs a whole number, not 'x'", "simulate", "--map", "x")]
    [InlineData("--power needs a number from 0 to 1, not 1.5", "simulate", "--power", "1.5")]
    [InlineData("--fps needs a whole number from 1 to 1000, not 0", "simulate", "--fps", "0")]
    [InlineData("--fps needs a whole number from 1 to 1000, not 1001", "simulate", "--fps", "1001")]
    [InlineData("--seed needs a value (--seed N)", "simulate", "--seed")]
    [InlineData("unexpected argument 'fast'", "simulate", "fast")]
    [InlineData("bench: unknown option '--runs'", "bench", "--runs", "3")]
    [InlineData("bench: unexpected argument 'now'", "bench", "now")]
    [InlineData("boot: unknown option '--map'", "boot", "--map", "0")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--data-dir needs a value", "simulate", "--data-dir", "--map", "0")]
    [InlineData("unknown verb 'frob' (known: simulate, bench, boot, help, level)", "frob")]
    [InlineData("help: no verb 'frob'", "help", "frob")]
    [InlineData("unknown option '--bogus'", "--bogus", "3")]
    [InlineData("--smoke-frames needs a whole number of 1 or more, not 0", "--smoke-frames", "0", "--screenshot", "a.png")]
    public void A_wrong_command_line_is_refused_on_standard_error_with_exit_2(string message, params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
        // Standard output must stay empty on a refusal, so a script reading results from it never
        // mistakes an error for data.
        Assert.Equal("", stdout);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("help")]
    [InlineData("--data-dir", "x", "--help")]
    public void Help_lists_every_verb_with_its_options_ranges_and_defaults(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // These fragments repeat the ranges and defaults literally, so changing a limit or adding
        // a map, skin or kit means updating this list as well as the refusal messages above.
        foreach (var part in new[]
                 {
                     "--data-dir DIR", "--smoke-frames N", "--press F1-F2@X,Y", "1920 x 1080", "--test-screen",
                     "usage: simulate", "map: 0-11 (default 0)", "doll skin: 0-14 (default 0)", "vehicle: 0-11, or -1 for none (default -1)",
                     "kit: 1 PinWheel, 2 Missile, 3 Bomb, or -1 for none (default -1)", "launch power: 0 to 1 (default 1)",
                     "--fps F", "1 to 1000 (default 60)", "usage: bench", "usage: boot",
                 })
            Assert.Contains(part, stdout);
    }

    /// <summary>
    /// Help must win wherever it stands: after a global option, or after a valid --map 0 that would
    /// otherwise start a play.
    /// </summary>
    [Theory]
    [InlineData("simulate", "--help")]
    [InlineData("help", "simulate")]
    [InlineData("--data-dir", "x", "simulate", "-h")]
    [InlineData("simulate", "--map", "0", "--help")]
    public void A_verbs_help_is_its_own(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.StartsWith("usage: simulate", stdout);
        Assert.Contains("--data-dir DIR", stdout);
        Assert.DoesNotContain("usage: bench", stdout);
    }

    [Fact]
    public void Global_options_go_before_or_after_the_verb_and_the_last_line_is_the_json()
    {
        // Two folders keep the logs apart; with a shared one the marker counts below could mix
        // both runs.
        string before = Path.Combine(_dir, "before"), after = Path.Combine(_dir, "after");
        var a = Run("--data-dir", before, "simulate", "--map=0", "--seed", "5", "--power", "0.8", "--fps", "30");
        // Same inputs as the first run, but with the "=" and spaced spellings swapped and the
        // global option moved to the end.
        var b = Run("simulate", "--map", "0", "--seed", "5", "--power=0.8", "--fps", "30", "--data-dir=" + after);
        foreach (var (code, stdout, stderr) in new[] { a, b })
        {
            // Checked first with stderr as the message, so a failing run shows its own reason.
            Assert.True(code == 0, stderr);
            Assert.Equal("", stderr);
            // TrimEnd comes before the split because a final newline would otherwise make the last
            // element empty.
            var last = stdout.TrimEnd().Split('\n')[^1];
            Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(last).RootElement.ValueKind);
        }
        Assert.Equal(Sheet(a.stdout), Sheet(b.stdout));

        // The play's log went to the data folder, marker lines and all.
        foreach (var folder in new[] { before, after })
        {
            var log = File.ReadAllText(Path.Combine(folder, DesktopApp.LogFileName));
            // One doll has 14 parts and each logs its name once, so another count means a missing
            // part or a second doll.
            Assert.Equal(14, CountOf(log, DollPart.NameMarker));
            Assert.Contains(GameController.FreeTrialMarker + "False", log);
            Assert.Contains(Recycled_EndgameUIController.FinishCountMarker + "1", log);
        }
    }

    /// <summary>
    /// Flattens the JSON line to "name=value" pairs in their printed order, so a reordered property
    /// also counts as a difference. wallSeconds is left out because it varies between runs of the
    /// same play.
    /// </summary>
    private static string Sheet(string stdout)
    {
        var root = JsonDocument.Parse(stdout.TrimEnd().Split('\n')[^1]).RootElement;
        return string.Join(",", root.EnumerateObject().Where(p => p.Name != "wallSeconds").Select(p => p.Name + "=" + p.Value));
    }

    internal static int CountOf(string text, string part)
    {
        int n = 0;
        // Continues after the whole match, so overlapping hits count once: "aa" in "aaaa" gives 2.
        // The part must not be empty, since the index would then never advance and the loop would
        // not end.
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
