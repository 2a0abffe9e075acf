/*
 * Runs the "level" command against files in a LevelFolder and checks its exit code and printed
 * lines. The code is 0 when every file could be read, 1 when any was refused and 2 when the
 * arguments are wrong.
 */
using Crashdoll.Game.Levels;

namespace Crashdoll.Game.Tests.Levels;

public class LevelCheckToolTests
{
    [Fact]
    public void Level_check_prints_a_line_per_file_and_fails_when_any_is_refused()
    {
        using var f = new LevelFolder();
        var good = SampleLevels.Bytes("DeathCircle")!;
        f.Put("good.lvl", good);
        // The first 100 bytes of a good file, so the reader runs out of data partway.
        f.Put("broken.lvl", good[..100]);
        // Carries an escape character in its name and one item that isn't in the known set, to
        // test both in one line of output.
        var odd = Levels.Make("Odd\u001b[2J", 4, Levels.Item("Saw"), Levels.Item("Teleporter"));
        f.Put("odd.lvl", CustomLevelWriter.Write(odd));
        string P(string file) => Path.Combine(f.folder, file);

        var w = new StringWriter();
        // Still 0: a level that is not valid or has unknown items is reported, but only a refusal
        // makes the command fail.
        Assert.Equal(0, Tools.Tools.Level(new[] { "check", P("good.lvl"), P("odd.lvl") }, w));
        var lines = w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Equal($"{P("good.lvl")}: \"DeathCircle\", 13 items, valid", lines[0].TrimEnd());
        // A control character in a name is not passed to the terminal; unknown items are named.
        Assert.Equal($"{P("odd.lvl")}: \"Odd?[2J\", 2 items, not valid, 1 unknown item name left out in play (Teleporter)", lines[1].TrimEnd());

        w = new StringWriter();
        // Refusals don't stop the run, so each of the four paths gets its line, in argument order.
        Assert.Equal(1, Tools.Tools.Level(new[] { "check", P("good.lvl"), P("broken.lvl"), P("missing.lvl"), f.folder }, w));
        // Trimming drops the carriage return left by splitting Windows line ends.
        lines = w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd()).ToArray();
        Assert.Equal(4, lines.Length);
        Assert.Equal($"{P("broken.lvl")}: refused: the file ends early", lines[1]);
        Assert.Equal($"{P("missing.lvl")}: refused: there is no such file", lines[2]);
        Assert.Equal($"{f.folder}: refused: it is a folder", lines[3]);
    }

    [Theory]
    [InlineData]
    [InlineData("check")]
    [InlineData("repair", "x.lvl")]
    public void Level_without_a_file_or_with_an_unknown_action_shows_its_usage(params string[] args)
    {
        var w = new StringWriter();
        Assert.Equal(2, Tools.Tools.Level(args, w));
        Assert.Contains("usage: level check FILE.lvl...", w.ToString());
    }
}
