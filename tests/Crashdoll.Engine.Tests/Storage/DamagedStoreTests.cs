using System.Text;
using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Crashdoll.Engine.Tests.Storage;

/// <summary>Stores the game cannot use as they are: damaged files, folders it cannot write, values beyond 32 bits.</summary>
public sealed class DamagedStoreTests : IDisposable
{
    private const int PageSize = 4096;
    private readonly TempFolder _dir = new();
    private readonly Log _log = Log.Silent();

    public void Dispose() => _dir.Dispose();

    private string DbPath => _dir.File(PreferenceStore.FileName);

    private PreferenceStore Open() => new(_dir.Path, _log);

    private static readonly string[] Kept = ["Coin", "ShopItemOwned", "BestScore"];

    // A player's store of 48 pages: the values that matter and enough notes to fill the rest.
    private List<string> WriteStore()
    {
        var notes = new List<string>();
        using (var store = Open())
        using (var b = store.BeginBatch())
        {
            store.SetInt("Coin", 12345);
            store.SetString("ShopItemOwned", "DOLL0-VEHICLE6-DOLL6-LEVEL2");
            store.SetString("BestScore", " 0:0-1:48210-2:913");
            for (int i = 0; i < 384; i++)
            {
                string key = $"Note{i:D4}";
                notes.Add(key);
                store.SetString(key, new string((char)('a' + i % 26), 420));
            }
            Assert.True(b.Commit());
        }
        Assert.Equal(48 * PageSize, new FileInfo(DbPath).Length);
        return notes;
    }

    // The first page of the kind asked for (0x0D a leaf of rows, 0x02 an inner page of the key
    // index, which holds no values at all) whose rows are none of the kept values.
    private int PageOfKind(byte kind)
    {
        byte[] file = File.ReadAllBytes(DbPath);
        for (int page = 2; page <= file.Length / PageSize; page++)
        {
            byte[] bytes = Page(file, page);
            if (bytes[0] != kind) continue;
            if (kind == 0x0D && KeysOn(bytes).Intersect(Kept).Any()) continue;
            return page;
        }
        throw new InvalidOperationException($"no page of kind {kind:X2} without the kept values");
    }

    private static byte[] Page(byte[] file, int page) => file.AsSpan((page - 1) * PageSize, PageSize).ToArray();

    // The keys of the rows a leaf page of the table holds, read from its cells (the free space
    // between them may still hold old bytes, so searching the page would not do).
    private static List<string> KeysOn(byte[] page)
    {
        var keys = new List<string>();
        int cells = page[3] << 8 | page[4];
        for (int i = 0; i < cells; i++)
        {
            int pos = page[8 + 2 * i] << 8 | page[9 + 2 * i];
            Varint(page, ref pos); // payload length
            Varint(page, ref pos); // row id
            int record = pos;
            long headerLength = Varint(page, ref pos);
            long type = Varint(page, ref pos);
            int length = (int)(type - 13) / 2;
            keys.Add(Encoding.UTF8.GetString(page, record + (int)headerLength, length));
        }
        return keys;
    }

    private static long Varint(byte[] b, ref int pos)
    {
        long v = 0;
        for (int i = 0; i < 9; i++)
        {
            byte x = b[pos++];
            if (i == 8) return v << 8 | x;
            v = v << 7 | (long)(x & 0x7F);
            if ((x & 0x80) == 0) break;
        }
        return v;
    }

    private void ZeroPage(int page)
    {
        using var f = new FileStream(DbPath, FileMode.Open, FileAccess.Write);
        f.Position = (long)(page - 1) * PageSize;
        f.Write(new byte[PageSize]);
    }

    [Theory]
    [InlineData(0x0D, "a page of rows")]
    [InlineData(0x02, "the key index's top page")]
    public void One_damaged_page_keeps_every_row_still_readable_and_the_old_file_beside_it(byte kind, string label)
    {
        var notes = WriteStore();
        int page = PageOfKind(kind);
        var lost = kind == 0x0D ? KeysOn(Page(File.ReadAllBytes(DbPath), page)) : [];
        if (kind == 0x0D) Assert.NotEmpty(lost);
        ZeroPage(page);
        byte[] damaged = File.ReadAllBytes(DbPath);

        using (var store = Open())
        {
            Assert.True(store.IsPersistent, label);
            Assert.Equal(12345, store.GetInt("Coin"));
            Assert.Equal("DOLL0-VEHICLE6-DOLL6-LEVEL2", store.GetString("ShopItemOwned"));
            Assert.Equal(" 0:0-1:48210-2:913", store.GetString("BestScore"));
            foreach (var n in notes) Assert.Equal(!lost.Contains(n), store.HasKey(n));
            var notice = Assert.Single(store.Notices);
            Assert.Equal(StoreNoticeKind.Salvaged, notice.Kind);
            Assert.Equal(3 + notes.Count - lost.Count, notice.Kept);
            Assert.Equal(kind == 0x0D ? -1 : 0, notice.Lost);
            Assert.Equal(damaged, File.ReadAllBytes(notice.MovedAside!));
            store.SetInt("Coin", 12000);
        }

        // The fresh file holds the rows by itself and takes new writes.
        Assert.Single(Directory.GetFiles(_dir.Path, PreferenceStore.FileName + ".corrupt-*"), f => !f.EndsWith("-wal"));
        Assert.False(File.Exists(DbPath + ".salvage"));
        using var reopened = Open();
        Assert.Empty(reopened.Notices);
        Assert.Equal(12000, reopened.GetInt("Coin"));
        Assert.Equal(" 0:0-1:48210-2:913", reopened.GetString("BestScore"));
        Assert.Equal(notes.Count - lost.Count, notes.Count(reopened.HasKey));
    }

    [SkippableFact]
    public void A_folder_that_cannot_be_written_is_read_and_says_why_nothing_will_be_kept()
    {
        using (var store = Open())
        {
            store.SetInt("Coin", 12345);
            store.SetString("ShopItemOwned", "DOLL0-DOLL3");
        }
        byte[] file = File.ReadAllBytes(DbPath);
        using var locked = new UnwritableFolder(_dir.Path);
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
        Assert.Equal(file, File.ReadAllBytes(DbPath));
        Assert.Equal([PreferenceStore.FileName], Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
        Assert.Contains(_log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("the folder cannot be written"));
    }

    [SkippableFact]
    public void A_fresh_game_in_a_folder_that_cannot_be_written_says_so_too()
    {
        using var locked = new UnwritableFolder(_dir.Path);
        Skip.If(locked.Problem != null, locked.Problem);
        using var store = Open();
        Assert.Equal((StoreNoticeKind.ReadOnly, StoreCause.FolderReadOnly, 0), Assert.Single(store.Notices) is var n ? (n.Kind, n.Cause, n.Kept) : default);
        Assert.Empty(Directory.GetFiles(_dir.Path));
    }

    [Fact]
    public void Whole_numbers_keep_64_bits_and_an_int_read_never_cuts_one()
    {
        using (var store = Open())
        {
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
        Assert.False(reopened.TryGetLong("Text", out _));
        Assert.Equal(-1L, reopened.GetLong("Missing", -1));

        Assert.Equal(5000, reopened.GetInt("Big", 5000)); // not 100
        Assert.Equal(5000, reopened.GetInt("Big", 5000));
        Assert.Single(_log.Recent, l => l.Level == LogLevel.Warning && l.Message.Contains("\"Big\" holds 4294967396"));
        Assert.Equal(4294967396, reopened.GetLong("Big")); // reading it as an int changed nothing
    }
}
