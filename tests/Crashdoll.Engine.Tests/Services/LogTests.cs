/*
 * Checks the logger through the two places its lines end up, the text file and the in-memory
 * Recent list, and through the LineLogged event. Each test makes its own log, either on a path in
 * a temporary folder with a fixed clock or through Log.Silent() when no file matters. File tests
 * compare whole lines or line endings, so they also pin down the layout of stamp, level and
 * message. The later tests cover a path that cannot be opened, a listener that throws, and a file
 * that outgrows MaxFileBytes.
 */
using Crashdoll.Engine.Services;
using Crashdoll.Engine.Tests.Storage;

namespace Crashdoll.Engine.Tests.Services;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so no test sees another's files.
    /// </summary>
    private readonly TempFolder _dir = new();
    /// <summary>
    /// No test moves this clock, which is why the expected stamps can be written out to the
    /// millisecond.
    /// </summary>
    private readonly ManualDateSource _clock = new(new DateTime(2032, 11, 10, 8, 0, 0));

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Lines_reach_the_file_at_once_and_the_file_is_appended_to()
    {
        string path = _dir.File("logs/game.log");
        using (var log = new Log(path, _clock) { Enabled = false })
        {
            // The initializer switched the log off, and an Info line reaches the file only while
            // the log is enabled.
            log.Enabled = true;
            log.Info("======保存关卡========= 关卡");
            // Readable while the logger is still open: flushed per line.
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            Assert.Equal("2032-11-10 08:00:00.000 [INFO] ======保存关卡========= 关卡", reader.ReadLine());
        }
        using (var again = new Log(path, _clock))
        {
            again.Enabled = false;
            // An error is written even with the log switched off, so this run adds exactly one
            // line.
            again.Error("second run");
        }
        // One line from each run; a log that truncated on opening would leave 1.
        Assert.Equal(2, File.ReadAllLines(path).Length);
    }

    [Fact]
    public void Switched_off_the_file_keeps_only_warnings_and_errors()
    {
        string path = _dir.File("game.log");
        using var log = new Log(path, _clock) { Enabled = false };
        var heard = new List<LogLine>();
        // Subscribed before the first line, so the listener can show that "quiet" was announced
        // although the file leaves it out.
        log.LineLogged += heard.Add;

        log.Info("quiet");
        log.Warn("careful");
        log.Error("broken");

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[WARN] careful", lines[0]);
        Assert.EndsWith("[ERROR] broken", lines[1]);
        Assert.Equal(["quiet", "careful", "broken"], heard.Select(l => l.Message));
        Assert.Equal(3, log.Recent.Count);
    }

    [Fact]
    public void A_file_opened_later_gets_the_lines_from_then_on()
    {
        using var log = new Log(null, _clock) { Enabled = false };
        // No file is open yet, so this line must not turn up when one is opened later.
        log.Error("before");
        Assert.True(log.OpenFile(_dir.File("late.log")));
        log.Error("after");
        Assert.Equal(["2032-11-10 08:00:00.000 [ERROR] after"], File.ReadAllLines(_dir.File("late.log")));
    }

    [Fact]
    public void Recent_keeps_the_last_lines_in_order()
    {
        var log = Log.Silent();
        for (int i = 0; i < Log.RecentCapacity + 50; i++) log.Info("line " + i);
        IReadOnlyList<LogLine> recent = log.Recent;
        Assert.Equal(Log.RecentCapacity, recent.Count);
        Assert.Equal("line 50", recent[0].Message);
        Assert.Equal("line " + (Log.RecentCapacity + 49), recent[^1].Message);
    }

    [Fact]
    public void An_unwritable_log_file_never_throws()
    {
        // A plain file stands where the path needs a folder, so game.log cannot be created
        // whatever rights the user has.
        string blocker = _dir.File("not-a-folder");
        File.WriteAllText(blocker, "");
        using var log = new Log(Path.Combine(blocker, "game.log"), _clock) { Enabled = false };
        log.Error("still fine");
        Assert.False(log.IsFileOpen);
        Assert.Contains(log.Recent, l => l.Message.Contains("given up"));
        Assert.Equal("still fine", log.Recent[^1].Message);
    }

    [Fact]
    public void A_throwing_listener_does_not_break_logging()
    {
        var log = Log.Silent();
        log.LineLogged += _ => throw new InvalidOperationException();
        log.Warn("one");
        // The second line shows that the first exception neither escaped nor stopped later lines.
        log.Warn("two");
        Assert.Equal(2, log.Recent.Count);
    }

    [Fact]
    public void A_full_log_file_is_set_aside_as_dot_1_and_begun_afresh_so_it_stays_bounded()
    {
        string path = _dir.File("crashdoll.log");
        const int Lines = 200;
        // A line takes about 52 bytes, so 200 of them come to some 10,400 and the 2000-byte bound
        // is passed several times.
        using (var log = new Log(path, _clock) { MaxFileBytes = 2000, ConsoleLevel = LogLevel.Error })
            for (int i = 0; i < Lines; i++) log.Info($"line {i:000} of the play");
        string aside = Log.RotatedPath(path);
        Assert.Equal(path + ".1", aside);
        // Each file stays near the bound; only the newest two files' worth is kept.
        Assert.InRange(new FileInfo(path).Length, 1, 2000 + 100);
        // A file is set aside only once it has reached the bound; the slack of 100 leaves room for
        // the line that crossed it.
        Assert.InRange(new FileInfo(aside).Length, 2000, 2000 + 100);
        var kept = File.ReadAllLines(aside).Concat(File.ReadAllLines(path)).ToArray();
        Assert.EndsWith($"line {Lines - 1:000} of the play", kept[^1]);
        // With equal stamps and numbers padded to three digits, text order is number order, and
        // the strict comparison also rules out duplicates.
        for (int i = 1; i < kept.Length; i++) Assert.True(string.CompareOrdinal(kept[i - 1], kept[i]) < 0, "lines out of order across the two files");

        // A file already past the bound when a run starts is set aside first.
        using (var again = new Log(null, _clock) { MaxFileBytes = 100, Enabled = false })
        {
            // Written after the log exists but before OpenFile, so the 500 bytes already exceed
            // the limit of 100 on opening.
            File.WriteAllText(path, new string('x', 500));
            again.OpenFile(path);
            again.Error("fresh");
        }
        Assert.Equal(["2032-11-10 08:00:00.000 [ERROR] fresh"], File.ReadAllLines(path));
        // The earlier .1 file has been replaced, not added to.
        Assert.Equal(new string('x', 500), File.ReadAllText(aside));
    }
}
