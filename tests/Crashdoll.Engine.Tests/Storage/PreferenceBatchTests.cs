/*
 * Checks that the writes of a PreferenceStore batch take effect together or not at all: Commit
 * keeps them, and disposing a batch without a commit undoes them. The tests compare what the
 * store's getters return, what a second SQLite connection reads from the file, and what a reopened
 * store loads. Theories run once on a file and once in memory, leaving out the file checks in the
 * second case. The last test kills a child process in the middle of its batches and inspects the
 * database it leaves behind.
 */
using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Crashdoll.Engine.Tests.Storage;

public sealed class PreferenceBatchTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly Log _log = Log.Silent();

    public void Dispose() => _dir.Dispose();

    private PreferenceStore Open() => new(_dir.Path, _log);

    /// <summary>
    /// The in-memory store puts no file in the folder, so OnDisk may only be called when onDisk is
    /// true: a read-only connection fails on a missing file.
    /// </summary>
    private PreferenceStore Store(bool onDisk) => onDisk ? Open() : PreferenceStore.InMemory(_log);

    // What a second reader of the file sees right now (the store keeps its own copy in memory).
    private Dictionary<string, object?> OnDisk()
    {
        var rows = new Dictionary<string, object?>();
        // ReadOnly keeps this reader from creating or changing the database. Without pooling,
        // disposing the connection really closes the file, so no handle lingers when the folder is
        // removed.
        using var c = new SqliteConnection($"Data Source={_dir.File(PreferenceStore.FileName)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // A row has its value in one of two columns, and coalesce picks the one that is filled.
        // SQLite integers arrive as long, which is why expected values are written 500L and not
        // 500.
        cmd.CommandText = "SELECT key, coalesce(text_value, int_value) FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows[r.GetString(0)] = r.IsDBNull(1) ? null : r.GetValue(1);
        return rows;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_committed_batch_is_kept_and_reads_inside_it_see_its_writes(bool onDisk)
    {
        using (var store = Store(onDisk))
        {
            store.SetInt("Coin", 500);
            using (var b = store.BeginBatch())
            {
                Assert.True(store.InBatch);
                // The read inside the batch has to see the current value: 500 - 300 gives the 200
                // checked next.
                store.SetInt("Coin", store.GetInt("Coin") - 300);
                Assert.Equal(200, store.GetInt("Coin"));
                store.SetString("ShopItemOwned", "DOLL0-DOLL3");
                // Deleting and setting the same key in one batch tests that the order of writes is
                // kept: were the delete applied last, Coin would be missing after the reopen.
                store.DeleteKey("Coin");
                store.SetInt("Coin", 200);
                if (onDisk) Assert.Equal(500L, OnDisk()["Coin"]); // nothing reaches the file before the commit
                Assert.True(b.Commit());
                b.Dispose(); // after a commit, disposing changes nothing
            }
            Assert.False(store.InBatch);
            Assert.False(store.HasUnsavedChanges);
            Assert.Equal(200, store.GetInt("Coin"));
            Assert.Equal("DOLL0-DOLL3", store.GetString("ShopItemOwned"));
        }
        if (!onDisk) return;
        using var reopened = Open();
        Assert.Equal(200, reopened.GetInt("Coin"));
        Assert.Equal("DOLL0-DOLL3", reopened.GetString("ShopItemOwned"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_batch_disposed_without_a_commit_leaves_memory_and_disk_as_they_were(bool onDisk)
    {
        using (var store = Store(onDisk))
        {
            store.SetInt("Coin", 500);
            store.SetString("Owned", "DOLL0");
            store.SetFloat("Volume", 0.5f);
            // The batch changes one value, replaces another, deletes a third and adds a fourth, so
            // the roll back has to undo each kind of write.
            using (store.BeginBatch())
            {
                store.SetInt("Coin", 1);
                store.SetString("Owned", "DOLL0-DOLL3");
                store.DeleteKey("Volume");
                store.SetInt("New", 7);
            }
            Assert.Equal((500, "DOLL0", 0.5f, false), (store.GetInt("Coin"), store.GetString("Owned"), store.GetFloat("Volume"), store.HasKey("New")));

            // DeleteAll empties the whole store, so the roll back must also bring back keys that
            // the batch never named, here Owned and Volume.
            using (store.BeginBatch())
            {
                store.DeleteAll();
                store.SetInt("Coin", 2);
            }
            Assert.Equal((500, "DOLL0", 0.5f), (store.GetInt("Coin"), store.GetString("Owned"), store.GetFloat("Volume")));
            Assert.False(store.HasUnsavedChanges);
            // Floats are stored as their bit pattern in the integer column: 0.5f becomes
            // 1056964608. The cast to long matters because boxed values of different integer types
            // are not equal.
            if (onDisk) Assert.Equal(new Dictionary<string, object?> { ["Coin"] = 500L, ["Owned"] = "DOLL0", ["Volume"] = (long)BitConverter.SingleToInt32Bits(0.5f) }, OnDisk());
            store.SetInt("Later", 1); // plain writes go on as before
        }
        if (!onDisk) return;
        using var reopened = Open();
        Assert.Equal((500, "DOLL0", 1, false), (reopened.GetInt("Coin"), reopened.GetString("Owned"), reopened.GetInt("Later"), reopened.HasKey("New")));
    }

    [Fact]
    public void A_batch_inside_a_batch_joins_it_and_its_roll_back_takes_the_outer_one_with_it()
    {
        using var store = Open();
        store.SetInt("a", 1);
        using (var outer = store.BeginBatch())
        {
            store.SetInt("a", 2);
            using (var inner = store.BeginBatch())
            {
                store.SetInt("b", 2);
                // True from an inner commit only means that the inner part is accepted; the outer
                // batch still decides whether it is kept.
                Assert.True(inner.Commit());
            }
            Assert.True(store.InBatch);
            Assert.False(OnDisk().ContainsKey("b")); // an inner commit waits for the outer one
            Assert.True(outer.Commit());
        }
        Assert.Equal(new Dictionary<string, object?> { ["a"] = 2L, ["b"] = 2L }, OnDisk());

        var reports = new List<string>();
        using (var outer = store.BeginBatch())
        {
            store.SetInt("a", 3);
            store.AfterCommit(() => reports.Add("outer"));
            // Disposing the inner batch without a commit dooms the outer one: its Commit returns
            // false, a goes back from 3 to 2, c vanishes and the queued report is dropped.
            using (store.BeginBatch()) store.SetInt("c", 3); // abandoned
            Assert.False(outer.Commit());
        }
        Assert.Equal((2, false), (store.GetInt("a"), store.HasKey("c")));
        Assert.Empty(reports);
        Assert.Contains(_log.Recent, l => l.Level == LogLevel.Warning && l.Message.Contains("rolled back"));
    }

    [Fact]
    public void Change_reports_run_once_the_value_is_on_disk_and_never_for_a_rolled_back_batch()
    {
        using var store = Open();
        var seen = new List<string>();
        store.SetInt("Coin", 10);
        // With no batch open the report runs at once. It reads the file and not the store, which
        // proves that the row was written before the report ran.
        store.AfterCommit(() => seen.Add("plain " + OnDisk()["Coin"]));
        using (var b = store.BeginBatch())
        {
            store.SetInt("Coin", 20);
            store.AfterCommit(() => seen.Add("batch " + OnDisk()["Coin"]));
            // The failing report sits between two others to show that its exception is logged,
            // does not escape from Commit and does not stop the report after it.
            store.AfterCommit(() => throw new InvalidOperationException("a listener broke"));
            store.AfterCommit(() => seen.Add("still " + store.GetInt("Coin")));
            Assert.Equal(new[] { "plain 10" }, seen);
            b.Commit();
        }
        using (store.BeginBatch())
        {
            store.SetInt("Coin", 30);
            store.AfterCommit(() => seen.Add("never"));
        }
        Assert.Equal(new[] { "plain 10", "batch 20", "still 20" }, seen);
        Assert.Contains(_log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("a listener broke"));
    }

    [Fact]
    public void A_batch_blocked_by_another_process_stays_whole_in_memory_and_lands_whole_later()
    {
        string path = _dir.File(PreferenceStore.FileName);
        // The short busy timeout keeps the blocked commit below from waiting long for the lock.
        using var store = new PreferenceStore(_dir.Path, _log, busyTimeoutSeconds: 1);
        store.SetInt("Coin", 500);
        using (var blocker = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            blocker.Open();
            using (var begin = blocker.CreateCommand())
            {
                // BEGIN IMMEDIATE takes SQLite's write lock at once, without writing anything. It
                // is held until the blocker connection is disposed at the end of the block.
                begin.CommandText = "BEGIN IMMEDIATE";
                begin.ExecuteNonQuery();
            }
            using (var b = store.BeginBatch())
            {
                store.SetInt("Coin", 200);
                store.SetString("Owned", "DOLL0-DOLL3");
                Assert.True(b.Commit()); // kept, in memory for now
            }
            Assert.True(store.HasUnsavedChanges);
            Assert.Equal((200, "DOLL0-DOLL3"), (store.GetInt("Coin"), store.GetString("Owned")));
            Assert.Contains(_log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("kept in memory"));
        }
        // The lock is free again, but the store has not retried by itself, so the file still shows
        // the state before the batch and no part of it.
        Assert.Equal(new Dictionary<string, object?> { ["Coin"] = 500L }, OnDisk());
        store.SetInt("Other", 1); // the next write retries the batch with it
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(new Dictionary<string, object?> { ["Coin"] = 200L, ["Owned"] = "DOLL0-DOLL3", ["Other"] = 1L }, OnDisk());
    }

    [Fact]
    public void Another_thread_never_sees_half_a_batch()
    {
        using var store = PreferenceStore.InMemory(_log);
        store.SetInt("Coin", 500);
        int seen = 0;
        Thread reader;
        using (store.BeginBatch())
        {
            store.SetInt("Coin", 1);
            reader = new Thread(() => seen = store.GetInt("Coin"));
            reader.Start();
            // The reader waits for the batch to end whenever it gets going.
            Assert.False(reader.Join(50));
        }
        // This wait must come after the batch has ended, since the reader cannot finish before
        // that. It then reads the restored 500, not the 1 set inside the batch.
        reader.Join();
        Assert.Equal(500, seen);
    }

    [Fact]
    public void Closing_the_store_inside_a_batch_rolls_it_back()
    {
        var store = Open();
        store.SetInt("Coin", 500);
        var b = store.BeginBatch();
        store.SetInt("Coin", 1);
        // The store is closed before its batch on purpose: the late Dispose of the batch must
        // neither throw nor write the 1.
        store.Dispose();
        b.Dispose();
        using var reopened = Open();
        Assert.Equal(500, reopened.GetInt("Coin"));
    }

    [Fact]
    public void After_a_hard_kill_at_any_moment_each_batch_is_stored_whole_or_not_at_all()
    {
        const int Keys = 24; // as the writer's batches hold
        // The fixed seed repeats the same stopping points and delays, though the exact moment of
        // the kill still depends on timing.
        var random = new Random(12);
        for (int run = 0; run < 6; run++)
        {
            using var dir = new TempFolder();
            int lastPrinted = -1;
            using (var child = new PrefsWriterProcess(dir.Path, "batch"))
            {
                int until = random.Next(5, 120);
                while (lastPrinted < until) lastPrinted = child.Next();
                // Let it run on a little, so that the kill lands anywhere in a batch.
                Thread.SpinWait(random.Next(0, 400_000));
                lastPrinted = child.KillAndReadRest(lastPrinted);
            }

            using var store = new PreferenceStore(dir.Path, _log);
            // The default of -2 lies below any allowed value, so a missing key fails the range
            // check. One batch more than was printed is possible because the kill can fall between
            // a commit and its line of output: after 40, last may be 40 or 41.
            int last = store.GetInt("last", -2);
            Assert.InRange(last, lastPrinted, lastPrinted + 1); // every reported commit is there, and at most one more
            Assert.Equal("item " + last, store.GetString("owned"));
            // The loop goes one past the last batch to prove that the one cut off by the kill left
            // no key behind.
            for (int i = 0; i <= last + 1; i++)
            {
                var kept = Enumerable.Range(0, Keys).Select(k => store.GetInt($"b{i}.{k}", -1)).ToArray();
                // Key k of batch i holds i * 24 + k, so batch 2 must read 48 to 71. A value from
                // another batch would show up here.
                var whole = Enumerable.Range(0, Keys).Select(k => i * Keys + k).ToArray();
                Assert.Equal(i <= last ? whole : Enumerable.Repeat(-1, Keys).ToArray(), kept);
                Assert.False(store.HasKey($"abandoned{i}.0"));
            }
        }
    }
}
