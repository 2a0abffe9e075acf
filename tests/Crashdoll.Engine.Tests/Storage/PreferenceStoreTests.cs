/*
 * Checks how PreferenceStore keeps single values: they survive a reopen, reads are strict about
 * the kind of value, and trouble with the file does not stop the store from working. Most tests
 * write through one store, dispose it, and read through a second one on the same folder, so that
 * the values must come from disk. Damaged or foreign files are put in place before the store
 * opens, and a second connection holding the write lock stands for a busy process. The last test
 * reads what a killed child process had written.
 */
using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Crashdoll.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly Log _log = Log.Silent();

    public void Dispose() => _dir.Dispose();

    private PreferenceStore Open() => new(_dir.Path, _log);

    [Fact]
    public void Values_survive_close_and_reopen_including_awkward_ones()
    {
        // Used both as key and as value: the quote would end a string literal if the store joined
        // its SQL from text.
        const string hostile = "x'); DROP TABLE prefs; --";
        using (var store = Open())
        {
            store.SetInt("Coin", 15000);
            store.SetInt("Min", int.MinValue);
            store.SetFloat("Volume", 0.75f);
            // NaN and negative zero need their exact bits kept. NaN equals nothing, and -0f equals
            // 0f, so the checks below use IsNaN and IsNegative; the default of 1f would fail both.
            store.SetFloat("NotANumber", float.NaN);
            store.SetFloat("NegZero", -0f);
            store.SetString("Name", "普通关卡 \"quoted\"");
            store.SetString(hostile, hostile);
            store.SetString("Empty", "");
            store.SetInt("Gone", 1);
            store.DeleteKey("Gone");
            store.SetString("Replaced", "text");
            // A key holds one value of one kind: after this the text is gone, and GetString gives
            // its default.
            store.SetInt("Replaced", 7);
            Assert.True(store.IsPersistent);
        }

        using var reopened = Open();
        Assert.Equal(15000, reopened.GetInt("Coin"));
        Assert.Equal(int.MinValue, reopened.GetInt("Min"));
        Assert.Equal(0.75f, reopened.GetFloat("Volume"));
        Assert.True(float.IsNaN(reopened.GetFloat("NotANumber", 1f)));
        Assert.True(float.IsNegative(reopened.GetFloat("NegZero", 1f)));
        Assert.Equal("普通关卡 \"quoted\"", reopened.GetString("Name"));
        Assert.Equal(hostile, reopened.GetString(hostile));
        Assert.True(reopened.HasKey("Empty"));
        // The default differs from the stored empty string, so this fails if empty were treated as
        // missing.
        Assert.Equal("", reopened.GetString("Empty", "default"));
        Assert.False(reopened.HasKey("Gone"));
        Assert.Equal(7, reopened.GetInt("Replaced"));
        Assert.Equal("dflt", reopened.GetString("Replaced", "dflt"));
        Assert.DoesNotContain(_log.Recent, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void DeleteAll_is_durable_and_later_writes_still_land()
    {
        using (var store = Open())
        {
            store.SetInt("a", 1);
            store.SetString("b", "two");
            store.DeleteAll();
            store.SetInt("c", 3);
        }
        using var reopened = Open();
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
        Assert.Equal(3, reopened.GetInt("c"));
    }

    [Fact]
    public void Reads_of_another_kind_or_a_missing_key_give_the_default()
    {
        using var store = PreferenceStore.InMemory();
        store.SetInt("i", 5);
        store.SetFloat("f", 2.5f);
        store.SetString("s", "hello");

        // Nothing is converted between kinds: the integer 5 read as a float gives the default -1,
        // not 5.
        Assert.Equal(-1, store.GetInt("s", -1));
        Assert.Equal(-1, store.GetInt("f", -1));
        Assert.Equal(-1f, store.GetFloat("i", -1f));
        Assert.Equal(-1f, store.GetFloat("s", -1f));
        Assert.Equal("d", store.GetString("i", "d"));
        Assert.Equal("d", store.GetString("f", "d"));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.Equal("", store.GetString("missing"));
        // A null key is tolerated: reads give the default, and the write is ignored without an
        // exception.
        Assert.Equal(0, store.GetInt(null!));
        store.SetInt(null!, 3);
        Assert.False(store.HasKey(null!));
    }

    [Fact]
    public void In_memory_store_works_without_any_file()
    {
        using var store = PreferenceStore.InMemory();
        store.SetInt("k", 1);
        store.DeleteAll();
        store.SetFloat("f", 1.5f);
        // Save has nowhere to write here but must still be accepted, and the store must not count
        // its values as unsaved.
        store.Save();
        Assert.False(store.IsPersistent);
        Assert.False(store.HasUnsavedChanges);
        Assert.Null(store.DatabasePath);
        Assert.Equal(1.5f, store.GetFloat("f"));
    }

    /// <summary>
    /// The cast to byte wraps, so index 7 gives 270 - 256 = 14, and the content is the same on each
    /// run. The last case starts with the genuine SQLite signature, so looking at the first 16
    /// bytes alone would not reveal the damage.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles() => new()
    {
        { "garbage", Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray() },
        { "text", "this is not a database\n"u8.ToArray() },
        { "header then garbage", [.. "SQLite format 3\0"u8.ToArray(), .. Enumerable.Repeat((byte)0xAB, 5000)] },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_moved_aside_and_a_fresh_store_starts(string label, byte[] content)
    {
        File.WriteAllBytes(_dir.File(PreferenceStore.FileName), content);

        using (var store = Open())
        {
            Assert.True(store.IsPersistent, label);
            Assert.False(store.HasKey("anything"));
            store.SetInt("Coin", 42);
        }

        // Single demands exactly one file set aside and returns its path. Its bytes must be
        // unchanged, so that the user's data is not lost.
        string aside = Assert.Single(Directory.GetFiles(_dir.Path, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(_log.Recent, l => l.Level == LogLevel.Warning && l.Message.Contains("moved aside"));
        using var reopened = Open();
        Assert.Equal(42, reopened.GetInt("Coin"));
    }

    [Fact]
    public void A_database_of_another_shape_is_moved_aside()
    {
        string path = _dir.File(PreferenceStore.FileName);
        // This is a valid SQLite file whose prefs table has other columns, so only a check of the
        // table's shape can reject it. Pooling is off so that the file is closed before the store
        // has to move it.
        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = "CREATE TABLE prefs (name TEXT, payload BLOB)";
            cmd.ExecuteNonQuery();
        }

        using (var store = Open())
            store.SetString("k", "v");

        Assert.Single(Directory.GetFiles(_dir.Path, PreferenceStore.FileName + ".corrupt-*"));
        using var reopened = Open();
        Assert.Equal("v", reopened.GetString("k"));
    }

    [Fact]
    public void A_write_blocked_by_another_process_is_kept_in_memory_and_saved_later()
    {
        string path = _dir.File(PreferenceStore.FileName);
        // One second is enough to show the failure; a longer wait for the lock would only slow the
        // test.
        using var store = new PreferenceStore(_dir.Path, _log, busyTimeoutSeconds: 1);
        store.SetInt("Coin", 1);

        using (var blocker = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            blocker.Open();
            using (var begin = blocker.CreateCommand())
            {
                begin.CommandText = "BEGIN IMMEDIATE";
                begin.ExecuteNonQuery();
            }

            store.SetInt("Coin", 2); // must not throw
            Assert.Equal(2, store.GetInt("Coin"));
            Assert.True(store.HasUnsavedChanges);
            Assert.Contains(_log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("kept in memory"));
        }

        // Disposing the blocker released the lock, so an explicit Save is now able to write the
        // value held in memory.
        store.Save();
        Assert.False(store.HasUnsavedChanges);
        // Closed by hand so that the next store reads from the file alone. The using declaration
        // disposes it again at the end, so a second Dispose must be harmless.
        store.Dispose();
        using var reopened = Open();
        Assert.Equal(2, reopened.GetInt("Coin"));
    }

    [Fact]
    public void Every_write_reported_before_a_hard_kill_is_on_disk()
    {
        int lastPrinted = -1;
        // Leaving this block kills the child, which may still be writing. Only numbers read before
        // that are checked, each standing for a write that had returned.
        using (var child = new PrefsWriterProcess(_dir.Path))
        {
            while (lastPrinted < 199) lastPrinted = child.Next();
        }

        using var store = Open();
        for (int i = 0; i <= lastPrinted; i++)
        {
            Assert.Equal(i, store.GetInt("int" + i, -1));
            Assert.Equal("value " + i, store.GetString("text" + i));
        }
    }
}
