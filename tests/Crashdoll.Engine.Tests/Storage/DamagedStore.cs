using System.Text;
using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;

namespace Crashdoll.Engine.Tests.Storage;

/// <summary>
/// A player's store of 48 pages (Coin 12345, the owned items, the best scores and enough notes to
/// fill the rest) and the damage of one page of it, as a disk error leaves it.
/// </summary>
internal static class DamagedStore
{
    public const int PageSize = 4096;
    public const int Coin = 12345;
    public const string Owned = "DOLL0-VEHICLE6-DOLL6-LEVEL2";
    public const string BestScore = " 0:0-1:48210-2:913";
    public static readonly string[] Kept = ["Coin", "ShopItemOwned", "BestScore"];

    /// <summary>Page kinds: a leaf of rows, and an inner page of the key index (which holds no values at all).</summary>
    public const byte RowsPage = 0x0D, IndexPage = 0x02;

    /// <summary>Writes the store into <paramref name="folder"/> with <paramref name="more"/> set too; returns the notes' keys.</summary>
    public static List<string> Write(string folder, Action<IPreferenceStore>? more = null)
    {
        var notes = new List<string>();
        using (var store = new PreferenceStore(folder, Log.Silent()))
        using (var b = store.BeginBatch())
        {
            store.SetInt("Coin", Coin);
            store.SetString("ShopItemOwned", Owned);
            store.SetString("BestScore", BestScore);
            for (int i = 0; i < 384; i++)
            {
                string key = $"Note{i:D4}";
                notes.Add(key);
                store.SetString(key, new string((char)('a' + i % 26), 420));
            }
            more?.Invoke(store);
            Assert.True(b.Commit());
        }
        Assert.Equal(48 * PageSize, new FileInfo(PathIn(folder)).Length);
        return notes;
    }

    public static string PathIn(string folder) => Path.Combine(folder, PreferenceStore.FileName);

    /// <summary>Zeroes the first page of <paramref name="kind"/> that holds none of the kept values; returns the keys of the rows it held.</summary>
    public static List<string> ZeroPage(string folder, byte kind)
    {
        string path = PathIn(folder);
        byte[] file = File.ReadAllBytes(path);
        for (int page = 2; page <= file.Length / PageSize; page++)
        {
            byte[] bytes = file.AsSpan((page - 1) * PageSize, PageSize).ToArray();
            if (bytes[0] != kind) continue;
            var keys = kind == RowsPage ? KeysOn(bytes) : [];
            if (keys.Intersect(Kept).Any()) continue;
            using var f = new FileStream(path, FileMode.Open, FileAccess.Write);
            f.Position = (long)(page - 1) * PageSize;
            f.Write(new byte[PageSize]);
            return keys;
        }
        throw new InvalidOperationException($"no page of kind {kind:X2} without the kept values");
    }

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
}
