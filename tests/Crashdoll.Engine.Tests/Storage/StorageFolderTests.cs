/*
 * Checks StorageFolder, which picks the data folder and confines file access to it. Static helpers
 * are tested on plain values: the choice of root, the command line argument and the cleaning of
 * file names. The other tests work on a real folder and cover path resolution, reading, writing,
 * listing and deleting, and symbolic links. A refused path or failed operation shows as null,
 * false or an empty list together with a log entry, not as an exception, so the tests check both
 * the result and the log.
 */
using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;
using static Crashdoll.Engine.Storage.StorageFolder;

namespace Crashdoll.Engine.Tests.Storage;

public sealed class StorageFolderTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly Log _log = Log.Silent();
    private readonly StorageFolder _storage;

    /// <summary>
    /// The root is one level below the temporary folder, so a path that climbs out would land in
    /// _dir, where the tests can look for it.
    /// </summary>
    public StorageFolderTests() => _storage = new StorageFolder(Path.Combine(_dir.Path, "data"), _log);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// An explicit folder is used as it stands, while crashdoll is appended to a platform's own
    /// data folder. Empty or blank settings count as unset, a relative XDG_DATA_HOME is passed
    /// over, and macOS does not consult that variable.
    /// </summary>
    [Theory]
    // dataDir, CRASHDOLL_DATA_DIR, XDG_DATA_HOME, APPDATA, platform, expected
    [InlineData("/given", "/env", "/xdg", null, Platform.Linux, "/given")]
    [InlineData(null, "/env", "/xdg", null, Platform.Linux, "/env")]
    [InlineData("", "  ", "/xdg", null, Platform.Linux, "/xdg/crashdoll")]
    [InlineData(null, null, null, null, Platform.Linux, "/home/p/.local/share/crashdoll")]
    [InlineData(null, null, "relative/xdg", null, Platform.Linux, "/home/p/.local/share/crashdoll")]
    [InlineData(null, null, null, "/roaming", Platform.Windows, "/roaming/crashdoll")]
    [InlineData(null, null, "/xdg", null, Platform.MacOS, "/home/p/Library/Application Support/crashdoll")]
    public void Root_is_resolved_in_order_of_precedence(string? dataDir, string? envDir, string? xdg, string? appData, Platform platform, string expected)
    {
        // The lookup is handed in, so the result does not depend on the environment of the machine
        // running the test. Names not listed give null, as an unset variable does.
        var env = new Dictionary<string, string?>
        {
            [DataDirVariable] = envDir, ["XDG_DATA_HOME"] = xdg, ["APPDATA"] = appData, ["HOME"] = "/home/p",
        };
        string actual = ResolveRoot(dataDir, name => env.GetValueOrDefault(name), platform);
        // On Windows the joined path contains backslashes; they are evened out so that one
        // expected value serves all systems.
        Assert.Equal(expected, actual.Replace('\\', '/'));
    }

    /// <summary>
    /// Both spellings are accepted, and a flag with no value after it gives null instead of reading
    /// past the end of the array.
    /// </summary>
    [Theory]
    [InlineData(new[] { "simulate", "--data-dir", "/d" }, "/d")]
    [InlineData(new[] { "--data-dir=/e" }, "/e")]
    [InlineData(new[] { "--data-dir" }, null)]
    [InlineData(new[] { "bench" }, null)]
    public void Data_dir_argument_is_found(string[] args, string? expected) =>
        Assert.Equal(expected, FindDataDirArgument(args));

    [Fact]
    public void The_folder_is_created() => Assert.True(Directory.Exists(_storage.Path));

    /// <summary>
    /// Leading slashes are dropped, so /etc/passwd means a file below the root. Path.Combine alone
    /// would discard the root when given a rooted second part. An empty path or a lone slash means
    /// the root itself.
    /// </summary>
    [Theory]
    [InlineData("/CustomLevels/x.lvl", "CustomLevels/x.lvl")]
    [InlineData("CustomLevels/x.lvl", "CustomLevels/x.lvl")]
    [InlineData("//Custom Face/face1.png", "Custom Face/face1.png")]
    [InlineData("/etc/passwd", "etc/passwd")]
    [InlineData("/a/./b", "a/b")]
    [InlineData("", "")]
    [InlineData("/", "")]
    public void Paths_resolve_inside_the_root(string relative, string expectedTail)
    {
        string expected = expectedTail.Length == 0 ? _storage.Path : Path.Combine(_storage.Path, expectedTail);
        Assert.Equal(expected, _storage.Combine(relative));
    }

    /// <summary>
    /// Steps upwards are judged on the whole path: /CustomLevels/../../outside.txt goes down one
    /// level and up two, ending outside. Backslashes count as separators on Unix too, and a NUL
    /// character is refused as well.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../outside.txt")]
    [InlineData("/../outside.txt")]
    [InlineData("/CustomLevels/../../outside.txt")]
    [InlineData("a\\..\\..\\outside.txt")]
    [InlineData("name\0.lvl")]
    public void Paths_leaving_the_root_are_refused(string relative)
    {
        Assert.Null(_storage.Combine(relative));
        Assert.False(_storage.WriteAllText(relative, "x"));
        Assert.Null(_storage.ReadAllBytes(relative));
        Assert.False(_storage.Exists(relative));
        Assert.False(_storage.Delete(relative));
        // This is where ../outside.txt would have ended up, so the check catches a write that
        // happened in spite of the false result.
        Assert.False(File.Exists(Path.Combine(_dir.Path, "outside.txt")));
        Assert.Contains(_log.Recent, l => l.Level == LogLevel.Warning && l.Message.Contains("refused"));
    }

    [Fact]
    public void Files_are_written_replaced_read_listed_and_deleted()
    {
        // No folder was made beforehand: the write has to create CustomLevels itself, and the
        // second write must replace the first.
        Assert.True(_storage.WriteAllText("/CustomLevels/b.lvl", "first"));
        Assert.True(_storage.WriteAllText("/CustomLevels/b.lvl", "第二"));
        Assert.True(_storage.WriteAllBytes("/CustomLevels/a.lvl", new byte[] { 1, 2, 3 }));
        // This file and the nested one are decoys: List must neither match .lvlx with *.lvl nor go
        // into subfolders.
        Assert.True(_storage.WriteAllText("/CustomLevels/c.lvlx", "not a level"));
        Assert.True(_storage.WriteAllText("/CustomLevels/sub/d.lvl", "nested"));
        Assert.True(_storage.EnsureFolder("/Custom Face"));

        Assert.Equal("第二", _storage.ReadAllText("/CustomLevels/b.lvl"));
        Assert.Equal(new byte[] { 1, 2, 3 }, _storage.ReadAllBytes("/CustomLevels/a.lvl"));
        Assert.Equal(["a.lvl", "b.lvl"], _storage.List("/CustomLevels", "*.lvl"));
        // No temporary files remain after the replacing writes.
        Assert.Equal(["a.lvl", "b.lvl", "c.lvlx"], Directory.GetFiles(Path.Combine(_storage.Path, "CustomLevels")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.True(_storage.Exists("/Custom Face"));

        Assert.True(_storage.Delete("/CustomLevels/b.lvl"));
        // Deleting a missing file, reading it and listing a missing folder are ordinary outcomes:
        // they give false, null and an empty list, and the last check shows that they log nothing
        // above Info.
        Assert.False(_storage.Delete("/CustomLevels/b.lvl"));
        Assert.Null(_storage.ReadAllText("/CustomLevels/b.lvl"));
        Assert.Empty(_storage.List("/NoSuchFolder", "*.lvl"));
        Assert.DoesNotContain(_log.Recent, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_byte_order_mark_is_not_part_of_the_text()
    {
        // The first three bytes are the UTF-8 byte order mark. If it were kept, the text would be
        // three characters long and not equal to the two of hi.
        Assert.True(_storage.WriteAllBytes("bom.txt", [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']));
        Assert.Equal("hi", _storage.ReadAllText("bom.txt"));
    }

    [Fact]
    public void Writing_over_a_folder_fails_without_harm()
    {
        Assert.True(_storage.EnsureFolder("taken"));
        Assert.False(_storage.WriteAllText("taken", "x"));
        Assert.True(Directory.Exists(Path.Combine(_storage.Path, "taken")));
        Assert.Contains(_log.Recent, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Forbidden characters are removed, not replaced, so the bar between two spaces leaves both
    /// spaces behind. A name with nothing left but dots becomes empty: /./ loses its slashes, and
    /// the remaining dot is dropped too.
    /// </summary>
    [Theory]
    [InlineData("Death/Circle:2", "DeathCircle2")]
    [InlineData("a\\b", "ab")]
    [InlineData("why? <not> \"this\" | *that*", "why not this  that")]
    [InlineData("tab\there\nnewline", "tabherenewline")]
    [InlineData("普通 关卡", "普通 关卡")]
    [InlineData("..", "")]
    [InlineData("/./", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void SanitizeFileName_keeps_only_allowed_characters(string? name, string expected) =>
        Assert.Equal(expected, SanitizeFileName(name));

    [SkippableFact]
    public void Symbolic_links_that_lead_out_of_the_folder_are_not_followed()
    {
        string outside = Path.Combine(_dir.Path, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "not the game's");
        string data = _storage.Path;
        // The first link doubles as the probe: where the system does not let the test make one,
        // the test is skipped and not failed.
        Skip.IfNot(TryLink(() => Directory.CreateSymbolicLink(Path.Combine(data, "CustomLevels"), outside)), "symbolic links cannot be made here");
        File.CreateSymbolicLink(Path.Combine(data, "face0.png"), Path.Combine(outside, "secret.txt"));
        // The target does not exist yet, so a write that followed this link would create new.lvl
        // outside. Checking only targets that exist would miss it.
        File.CreateSymbolicLink(Path.Combine(data, "dangling.lvl"), Path.Combine(outside, "new.lvl"));
        // The two links point at each other, so resolving them has to stop by itself instead of
        // running forever.
        Directory.CreateSymbolicLink(Path.Combine(data, "loop1"), Path.Combine(data, "loop2"));
        Directory.CreateSymbolicLink(Path.Combine(data, "loop2"), Path.Combine(data, "loop1"));

        foreach (string path in new[] { "/CustomLevels/x.lvl", "/CustomLevels/secret.txt", "/face0.png", "/dangling.lvl", "/loop1/x" })
        {
            Assert.Null(_storage.Combine(path));
            Assert.False(_storage.WriteAllText(path, "written"), path);
            Assert.Null(_storage.ReadAllBytes(path));
            Assert.False(_storage.Delete(path));
        }
        Assert.Empty(_storage.List("/CustomLevels"));
        Assert.False(_storage.EnsureFolder("/CustomLevels/sub"));
        // The one file still there proves that no x.lvl, new.lvl or sub was created through a
        // link, and that the deletes did not reach secret.txt.
        Assert.Equal(["secret.txt"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
        Assert.Equal("not the game's", File.ReadAllText(Path.Combine(outside, "secret.txt")));
        Assert.Contains(_log.Recent, l => l.Message.Contains("a symbolic link on the way leads out of the storage folder"));
        Assert.Contains(_log.Recent, l => l.Message.Contains("go round in a loop"));
    }

    [SkippableFact]
    public void Symbolic_links_that_stay_inside_the_folder_work_and_so_does_a_linked_folder_itself()
    {
        string real = Path.Combine(_dir.Path, "real-data");
        Directory.CreateDirectory(Path.Combine(real, "Levels"));
        string linkedRoot = Path.Combine(_dir.Path, "linked-data");
        Skip.IfNot(TryLink(() => Directory.CreateSymbolicLink(linkedRoot, real)), "symbolic links cannot be made here");
        // A relative target is resolved from the folder holding the link, so this leads to
        // real-data/Levels.
        Directory.CreateSymbolicLink(Path.Combine(real, "CustomLevels"), "Levels"); // relative, inside

        // The root is itself a link, so its contents really lie under real-data. Comparing
        // resolved paths with the root as written would refuse all of them.
        var storage = new StorageFolder(linkedRoot, _log);
        Assert.True(storage.WriteAllText("/CustomLevels/a.lvl", "level"));
        Assert.Equal("level", File.ReadAllText(Path.Combine(real, "Levels", "a.lvl")));
        Assert.Equal(["a.lvl"], storage.List("/CustomLevels"));
        Assert.Equal("level", storage.ReadAllText("/CustomLevels/a.lvl"));
        Assert.True(storage.Delete("/CustomLevels/a.lvl"));
    }

    /// <summary>
    /// Returns false only for input/output and permission errors, which callers turn into a skip;
    /// any other exception still fails the test.
    /// </summary>
    private static bool TryLink(Action make)
    {
        try { make(); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
