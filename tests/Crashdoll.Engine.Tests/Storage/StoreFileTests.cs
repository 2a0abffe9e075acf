using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Crashdoll.Engine.Tests.Storage;

/// <summary>The store's file as other programs, crashes and older files leave it: deletes cut off
/// by a kill, a write-ahead log left from a damaged file, a file that is busy rather than damaged,
/// rows with values missing.</summary>
public sealed class StoreFileTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly Log _log = Log.Silent();

    public void Dispose() => _dir.Dispose();

    private string DbPath => _dir.File(PreferenceStore.FileName);

    private PreferenceStore Open() => new(_dir.Path, _log);

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private string[] Aside() => Directory.GetFiles(_dir.Path, PreferenceStore.FileName + ".corrupt-*").Select(Path.GetFileName).ToArray()!;

    [Theory]
    [InlineData(1, new[] { "keep", "also" })] // one key deleted
    [InlineData(2, new string[0])]            // every key deleted
    [InlineData(3, new[] { "after" })]        // a write after deleting every key
    public void A_delete_is_on_disk_when_it_returns_though_the_game_is_killed_right_after(int killAfter, string[] left)
    {
        using (var child = new PrefsWriterProcess(_dir.Path, "delete"))
        {
            for (int step = 0; ; step++)
            {
                Assert.Equal(step, child.Next());
                if (step == killAfter) break;
                child.Continue();
            }
            // The child waits for the next step: nothing runs after the delete, not even a close.
            child.Kill();
        }

        using var store = Open();
        Assert.Equal(left, new[] { "keep", "gone", "also", "after" }.Where(store.HasKey));
        Assert.Empty(store.Notices);
    }

    public enum Damage { RowsPage, Header, FileGone }

    [Theory]
    [InlineData(Damage.RowsPage)] // the file still opens: its log is read into it and rescued with it
    [InlineData(Damage.Header)]   // nothing opens the file: what the log held cannot be read either
    [InlineData(Damage.FileGone)] // the log alone: it belongs to no file any more
    public void A_log_left_by_a_crash_beside_a_damaged_or_missing_file_never_gets_into_the_fresh_one(Damage damage)
    {
        // A player's store as a crash leaves it: the file, and beside it a log whose last write
        // (Coin 999) the file itself does not hold yet. Then the file is damaged or lost.
        using (var source = new TempFolder())
        {
            DamagedStore.Write(source.Path);
            string db = DamagedStore.PathIn(source.Path);
            using var writer = new SqliteConnection($"Data Source={db};Pooling=False");
            writer.Open();
            Exec(writer, "PRAGMA journal_mode = WAL");
            Exec(writer, "UPDATE prefs SET int_value = 999 WHERE key = 'Coin'");
            File.Copy(db, DbPath);
            File.Copy(db + "-wal", DbPath + "-wal");
        }
        Assert.True(new FileInfo(DbPath + "-wal").Length > 0);
        switch (damage)
        {
            case Damage.RowsPage:
                Assert.NotEmpty(DamagedStore.ZeroPage(_dir.Path, DamagedStore.RowsPage));
                break;
            case Damage.Header:
                using (var f = new FileStream(DbPath, FileMode.Open, FileAccess.Write)) f.Write(Enumerable.Repeat((byte)0x5A, 100).ToArray());
                break;
            case Damage.FileGone:
                File.Delete(DbPath);
                break;
        }

        using (var store = Open())
        {
            Assert.True(store.IsPersistent);
            if (damage == Damage.FileGone) Assert.Empty(store.Notices);
            else Assert.Equal(StoreNoticeKind.Salvaged, Assert.Single(store.Notices).Kind);
            // Only a file that could be read keeps what it and its log held.
            bool kept = damage == Damage.RowsPage;
            Assert.Equal(kept ? 999 : -1, store.GetInt("Coin", -1));
            Assert.Equal(kept, store.HasKey("BestScore"));
            store.SetString("ShopItemOwned", "DOLL0-DOLL9");
        }

        using var reopened = Open();
        Assert.Empty(reopened.Notices);
        Assert.Equal("DOLL0-DOLL9", reopened.GetString("ShopItemOwned"));
        Assert.Equal(damage == Damage.RowsPage ? 999 : -1, reopened.GetInt("Coin", -1));
        Assert.Equal(damage == Damage.FileGone ? 0 : 1, Aside().Count(f => !f.EndsWith("-wal")));
    }

    [Fact]
    public void A_file_another_program_holds_locked_is_read_and_left_where_it_is()
    {
        using (var store = Open())
        {
            store.SetInt("Coin", 12345);
            store.SetString("ShopItemOwned", "DOLL0-VEHICLE9");
        }
        // Another copy of the game, in the middle of a write to a file in rollback-journal mode (as
        // a rebuilt file starts): nobody else may even read it in place.
        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            Exec(other, "PRAGMA journal_mode = DELETE");
            Exec(other, "BEGIN EXCLUSIVE");
            Exec(other, "UPDATE prefs SET int_value = 1 WHERE key = 'Coin'");

            using var store = new PreferenceStore(_dir.Path, _log, busyTimeoutSeconds: 1);
            Assert.False(store.IsPersistent);
            Assert.Equal(12345, store.GetInt("Coin"));
            Assert.Equal("DOLL0-VEHICLE9", store.GetString("ShopItemOwned"));
            var notice = Assert.Single(store.Notices);
            Assert.Equal((StoreNoticeKind.ReadOnly, StoreCause.InUse), (notice.Kind, notice.Cause));
            Assert.Empty(Aside());
            Exec(other, "ROLLBACK");
        }

        using var later = Open();
        Assert.True(later.IsPersistent);
        Assert.Empty(later.Notices);
        Assert.Equal(12345, later.GetInt("Coin"));
        Assert.Empty(Aside());
    }

    [Fact]
    public void Rows_with_missing_columns_are_read_around_and_the_file_stays_the_stores()
    {
        // A file whose table lacks the constraints the store's own has (an older or hand-edited one).
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            Exec(c, "CREATE TABLE prefs (key TEXT PRIMARY KEY, kind INTEGER, int_value INTEGER, real_value REAL, text_value TEXT)");
            Exec(c, "INSERT INTO prefs VALUES ('Coin', 1, 700, NULL, NULL), ('Volume', 2, NULL, 0.5, NULL), ('Name', 3, NULL, NULL, 'Crash'), " +
                    "('NoInt', 1, NULL, NULL, NULL), ('NoFloat', 2, NULL, NULL, NULL), ('NoText', 3, NULL, NULL, NULL), " +
                    "('NoKind', NULL, 5, NULL, NULL), (NULL, 1, 9, NULL, NULL)");
        }

        using (var store = Open())
        {
            Assert.True(store.IsPersistent);
            Assert.Empty(store.Notices);
            Assert.Equal(700, store.GetInt("Coin"));
            Assert.Equal(0.5f, store.GetFloat("Volume"));
            Assert.Equal("Crash", store.GetString("Name"));
            Assert.Equal("", store.GetString("NoText", "default"));
            Assert.True(float.IsNaN(store.GetFloat("NoFloat", 1f)));
            Assert.False(store.HasKey("NoKind"));
            store.SetInt("NoInt", 3);
            store.SetString("NoText", "now");
        }

        Assert.Empty(Aside());
        using var reopened = Open();
        Assert.Equal((700, 3, "now"), (reopened.GetInt("Coin"), reopened.GetInt("NoInt"), reopened.GetString("NoText")));
    }
}
