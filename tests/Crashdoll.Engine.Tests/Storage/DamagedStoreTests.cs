/*
 * Prepares a store file on disk, damages it or locks its folder, then opens it through
 * PreferenceStore and compares values, notices and the files left behind. DamagedStore writes the
 * large store and zeroes one page, returning the keys lost with it, from which the tests work out
 * the expected counts. Within a test, one store is closed before the next opens the same folder,
 * so a reopened store shows what reached the disk. Tests that need an unwritable folder skip
 * themselves where it cannot be arranged.
 */
using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Crashdoll.Engine.Tests.Storage;

/// <summary>Stores the game cannot use as they are: damaged files, folders it cannot write, values beyond 32 bits.</summary>
public sealed class DamagedStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// Shared by the stores a test opens, so its Recent lines can be searched after they are
    /// closed.
    /// </summary>
    private readonly Log _log = Log.Silent();

    public void Dispose() => _dir.Dispose();

    private string DbPath => _dir.File(PreferenceStore.FileName);

    private PreferenceStore Open() => new(_dir.Path, _log);

    /// <summary>
    /// The two kinds differ in what is lost: a zeroed row page takes its notes with it, while a
    /// zeroed index page takes no values, yet the file still has to be salvaged.
    /// </summary>
    [Theory]
    [InlineData(DamagedStore.RowsPage, "a page of rows")]
    [InlineData(DamagedStore.IndexPage, "the key index's top page")]
    public void One_damaged_page_keeps_every_row_still_readable_and_the_old_file_beside_it(byte kind, string label)
    {
        var notes = DamagedStore.Write(_dir.Path);
        var lost = DamagedStore.ZeroPage(_dir.Path, kind);
        // For the index page the list is empty by design, so only the row case can demand lost
        // keys.
        if (kind == DamagedStore.RowsPage) Assert.NotEmpty(lost);
        // Taken before opening, because the store replaces the file at this path.
        byte[] damaged = File.ReadAllBytes(DbPath);

        using (var store = Open())
        {
            Assert.True(store.IsPersistent, label);
            Assert.Equal(DamagedStore.Coin, store.GetInt("Coin"));
            Assert.Equal(DamagedStore.Owned, store.GetString("ShopItemOwned"));
            Assert.Equal(DamagedStore.BestScore, store.GetString("BestScore"));
            // A note must be present exactly when it was not on the zeroed page, so both a missing
            // survivor and an invented row fail here.
            foreach (var n in notes) Assert.Equal(!lost.Contains(n), store.HasKey(n));
            var notice = Assert.Single(store.Notices);
            Assert.Equal(StoreNoticeKind.Salvaged, notice.Kind);
            // The store held 3 named values and 384 notes, so 387 less the lost keys must be kept;
            // with the index page damaged that is all 387.
            Assert.Equal(3 + notes.Count - lost.Count, notice.Kept);
            // Not a row count: -1 is expected when rows are gone, and 0 when the damaged page held
            // none.
            Assert.Equal(lost.Count > 0 ? -1 : 0, notice.Lost);
            Assert.Equal(damaged, File.ReadAllBytes(notice.MovedAside!));
            store.SetInt("Coin", 12000);
        }

        // The fresh file holds the rows by itself and takes new writes.
        Assert.Single(Directory.GetFiles(_dir.Path, PreferenceStore.FileName + ".corrupt-*"), f => !f.EndsWith("-wal"));
        Assert.False(File.Exists(DbPath + ".salvage"));
        using var reopened = Open();
        // The salvage is reported once; the second opening finds a sound file and has nothing to
        // tell.
        Assert.Empty(reopened.Notices);
        Assert.Equal(12000, reopened.GetInt("Coin"));
        Assert.Equal(DamagedStore.BestScore, reopened.GetString("BestScore"));
        Assert.Equal(notes.Count - lost.Count, notes.Count(reopened.HasKey));
    }

    [SkippableFact]
    public void A_folder_that_cannot_be_written_is_read_and_says_why_nothing_will_be_kept()
    {
        // Must be written and closed before the folder is locked, since nothing could be saved
        // afterwards.
        using (var store = Open())
        {
            store.SetInt("Coin", 12345);
            store.SetString("ShopItemOwned", "DOLL0-DOLL3");
        }
        byte[] file = File.ReadAllBytes(DbPath);
        using var locked = new UnwritableFolder(_dir.Path);
        // Without a working lock the store would open normally and the assertions below would fail
        // for the wrong reason.
        Skip.If(locked.Problem != null, locked.Problem);

        using (var store = Open())
        {
            Assert.False(store.IsPersistent);
            Assert.Equal(12345, store.GetInt("Coin"));
            Assert.Equal("DOLL0-DOLL3", store.GetString("ShopItemOwned"));
            var notice = Assert.Single(store.Notices);
            Assert.Equal((StoreNoticeKind.ReadOnly, StoreCause.FolderReadOnly, 2), (notice.Kind, notice.Cause, notice.Kept));
            store.SetInt("Coin", 100); // kept in memory for the session, never thrown
            Assert.Equal(100, store.GetInt("Coin"));
        }
        // The 100 set above stayed in memory, so the file is byte for byte what it was.
        Assert.Equal(file, File.ReadAllBytes(DbPath));
        // Reading must leave no journal or other side file in the folder.
        Assert.Equal([PreferenceStore.FileName], Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
        Assert.Contains(_log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("the folder cannot be written"));
    }

    [SkippableFact]
    public void A_damaged_file_in_a_folder_that_cannot_be_written_is_read_around_the_damage_and_left_alone()
    {
        var notes = DamagedStore.Write(_dir.Path);
        var lost = DamagedStore.ZeroPage(_dir.Path, DamagedStore.RowsPage);
        byte[] damaged = File.ReadAllBytes(DbPath);
        using var locked = new UnwritableFolder(_dir.Path);
        Skip.If(locked.Problem != null, locked.Problem);

        // Using variables are disposed in reverse order, so the store closes while the folder is
        // still locked, and the lock is lifted before Dispose removes the folder.
        using var store = Open();
        Assert.Equal((DamagedStore.Coin, DamagedStore.BestScore), (store.GetInt("Coin"), store.GetString("BestScore")));
        var notice = Assert.Single(store.Notices);
        // As many rows are kept as in a writable folder, 387 less the lost ones, but the notice is
        // ReadOnly instead of Salvaged.
        Assert.Equal((StoreNoticeKind.ReadOnly, StoreCause.FolderReadOnly, 3 + notes.Count - lost.Count), (notice.Kind, notice.Cause, notice.Kept));
        Assert.Equal(damaged, File.ReadAllBytes(DbPath));
        Assert.Equal([PreferenceStore.FileName], Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
    }

    [SkippableFact]
    public void A_fresh_game_in_a_folder_that_cannot_be_written_says_so_too()
    {
        // Locked before any store exists, so there is no file to read and the notice counts 0
        // rows.
        using var locked = new UnwritableFolder(_dir.Path);
        Skip.If(locked.Problem != null, locked.Problem);
        using var store = Open();
        var notice = Assert.Single(store.Notices);
        Assert.Equal((StoreNoticeKind.ReadOnly, StoreCause.FolderReadOnly, 0), (notice.Kind, notice.Cause, notice.Kept));
        Assert.Empty(Directory.GetFiles(_dir.Path));
    }

    [Fact]
    public void Whole_numbers_keep_64_bits_and_an_int_read_never_cuts_one()
    {
        using (var store = Open())
        {
            // This is 2^32 + 100, so keeping only the low 32 bits would give a believable but
            // wrong 100.
            store.SetLong("Big", 4294967396);
            store.SetLong("Small", long.MinValue);
            store.SetInt("Int", -7);
        }
        using var reopened = Open();
        Assert.Equal(4294967396, reopened.GetLong("Big"));
        Assert.Equal(long.MinValue, reopened.GetLong("Small"));
        Assert.Equal(-7L, reopened.GetLong("Int"));
        Assert.True(reopened.TryGetLong("Big", out long big) && big == 4294967396);
        reopened.SetString("Text", "12");
        // Text that looks like a number is not converted.
        Assert.False(reopened.TryGetLong("Text", out _));
        Assert.Equal(-1L, reopened.GetLong("Missing", -1));

        Assert.Equal(5000, reopened.GetInt("Big", 5000)); // not 100
        // Read a second time so that the next check can show the warning is logged once, not per
        // read.
        Assert.Equal(5000, reopened.GetInt("Big", 5000));
        Assert.Single(_log.Recent, l => l.Level == LogLevel.Warning && l.Message.Contains("\"Big\" holds 4294967396"));
        Assert.Equal(4294967396, reopened.GetLong("Big")); // reading it as an int changed nothing
    }
}
