/*
 * Feeds damaged level files to CustomLevelReader and checks that each is refused with a fitting
 * reason, without exceptions or runaway allocation. Named cases patch a small valid file at
 * computed offsets, write raw records by hand, or serialize bad values with the standard
 * formatter. A seeded fuzz run then mutates the samples and passes some of the refused files
 * through a LevelFolder. The offsets depend on the exact layout CustomLevelWriter produces, so a
 * change to that layout means recomputing them.
 */
extern alias StandardLevel;
using System.Text;
using Crashdoll.Game.Levels;
using Std = StandardLevel::CustomLevel;
using StdItem = StandardLevel::LevelItemInfo;

namespace Crashdoll.Game.Tests.Levels;

/// <summary>Damaged and hostile level files: each is refused with its reason (or read), never
/// throws, never allocates far beyond its size, and never gets loaded as a level.</summary>
public class HostileLevelFileTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Set to a count to run that many fuzz mutants instead of the usual few thousand.</summary>
    public const string FuzzCountVariable = "CRASHDOLL_LEVEL_FUZZ";

    /// <summary>
    /// Three items in a capacity of four leave one null slot, and the picture's bytes 1 to 8 make a
    /// pattern that is easy to find. Several cases below rely on both.
    /// </summary>
    private static byte[] Small()
    {
        var l = Levels.Make("Hostile", 4, Levels.Item("Saw"), Levels.Item("Ramp"), Levels.Item("Ground"));
        l.Image = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        return CustomLevelWriter.Write(l);
    }

    /// <summary>
    /// Returns a position in the whole array, not one relative to the start of the search. It
    /// throws when nothing matches, so a case can't quietly patch the wrong place.
    /// </summary>
    private static int Find(byte[] b, byte[] pattern, int from = 0) => b.AsSpan(from).IndexOf(pattern) is var i and >= 0 ? i + from
        : throw new InvalidOperationException("pattern not in the file");

    private static int FindText(byte[] b, string s, int from = 0) => Find(b, Encoding.UTF8.GetBytes(s), from);

    /// <summary>
    /// Builds a new array with the removed bytes replaced by the inserted ones, which may differ in
    /// number; the source array is left untouched.
    /// </summary>
    private static byte[] Splice(byte[] b, int at, int remove, params byte[] insert) =>
        b[..at].Concat(insert).Concat(b[(at + remove)..]).ToArray();

    private static byte[] Int(int v) => BitConverter.GetBytes(v);

    /// <summary>Hand-made streams: a header, a library, then what the case needs.</summary>
    private sealed class Stream
    {
        private readonly MemoryStream _ms = new();
        public readonly BinaryWriter w;
        /// <summary>
        /// The root id goes into the header and must match the id of a record written later, if the
        /// case is meant to get as far as the root object.
        /// </summary>
        public Stream(int root = 1)
        {
            w = new BinaryWriter(_ms, Encoding.UTF8);
            w.Write((byte)0); w.Write(root); w.Write(-1); w.Write(1); w.Write(0);
            // Library 100 is declared before any class, since the class records that follow refer
            // to it by that number.
            w.Write((byte)12); w.Write(100); w.Write(LevelFileFormat.Library);
        }
        /// <summary>A class layout "name" with one member "next" of its own class type (library 100).</summary>
        public void NestClass(int id, string name)
        {
            w.Write((byte)5); w.Write(id); w.Write(name); w.Write(1); w.Write("next");
            // Kind 4 says the member is a class, named with its library; the last 100 is the
            // library of the class being declared.
            w.Write((byte)4); w.Write(name); w.Write(100); w.Write(100);
        }
        /// <summary>
        /// Appends the end record and flushes before copying, because the writer's bytes must be in
        /// the memory stream first. Call it once, last.
        /// </summary>
        public byte[] End() { w.Write((byte)11); w.Flush(); return _ms.ToArray(); }
    }

    /// <summary>
    /// Builds a chain in which each object is the "next" value of the one before. Object 1 declares
    /// the class, and each following record reuses that layout under a new id: depth 3 gives
    /// objects 1 to 4, closed by a single null.
    /// </summary>
    private static byte[] Nested(int depth)
    {
        var s = new Stream();
        s.NestClass(1, "Nest");
        for (int i = 0; i < depth; i++) { s.w.Write((byte)1); s.w.Write(2 + i); s.w.Write(1); }
        s.w.Write((byte)10);
        return s.End();
    }

    /// <summary>
    /// Only the descriptions go to the test runner; the test looks its case up again by that text,
    /// so descriptions must be unique.
    /// </summary>
    public static TheoryData<string> Cases() => new(HostileCases().Select(c => c.what));

    private static IEnumerable<(string what, Func<byte[]> make, string reason)> HostileCases()
    {
        // One array shared by the cases of an enumeration, so a case clones it before patching in
        // place, or splices, which copies.
        var small = Small();
        yield return ("an empty file", () => Array.Empty<byte>(), "the file is empty");
        yield return ("the old text placeholder", () => "{\"placeholder\":\"ChainSaw\"}"u8.ToArray(), "not a level file");
        yield return ("cut in half", () => small[..(small.Length / 2)], "the file ends early");
        // The last byte is the end record, so all the level's data is present and only the closing
        // mark is missing.
        yield return ("cut before its end record", () => small[..^1], "the file ends early");
        // Swaps the one-byte length before the name for a five-byte one. Each byte carries seven
        // bits, low bits first, so FF FF FF FF 07 decodes to 2147483647.
        yield return ("a name claiming 2 GB", () => Splice(small, FindText(small, "Hostile") - 1, 1, 0xFF, 0xFF, 0xFF, 0xFF, 0x07), "a text of 2147483647 bytes");
        yield return ("a picture claiming 2 GB", () =>
        {
            var b = (byte[])small.Clone();
            // The picture's length 8 as a four-byte number, its element kind 2, then the first
            // three picture bytes.
            int at = Find(b, new byte[] { 8, 0, 0, 0, 2, 1, 2, 3 });
            Int(0x7FFFFFF0).CopyTo(b, at);
            return b;
        }, "runs past the end of the file");
        yield return ("an item array of a billion slots", () =>
        {
            var b = (byte[])small.Clone();
            // Starts past the array class name to reach the element class name in the array
            // record, then steps back over that name's length byte, the element kind and the
            // four-byte slot count.
            int at = FindText(b, LevelFileFormat.ItemClass, FindText(b, LevelFileFormat.ItemArrayClass) + 20) - 1 - 1 - 4;
            Int(1 << 30).CopyTo(b, at);
            return b;
        }, "an array of 1073741824 slots");
        yield return ("more items counted than slots", () =>
        {
            var b = (byte[])small.Clone();
            // After the class name come a four-byte library id, two member kinds and a five-byte
            // reference to the array; the list's item count follows.
            int at = FindText(b, LevelFileFormat.ItemArrayClass) + LevelFileFormat.ItemArrayClass.Length + 4 + 2 + 5;
            Int(99).CopyTo(b, at);
            return b;
        }, "counts 99 items in 4 slots");
        yield return ("a run of nulls past the array's end", () =>
        {
            // First slot of the array, just after the element class name and its library id.
            int itemRecord = FindText(small, LevelFileFormat.ItemClass, FindText(small, LevelFileFormat.ItemArrayClass) + 20) + LevelFileFormat.ItemClass.Length + 4;
            // Each filled slot is a five-byte reference, so three items put the fourth slot 15
            // bytes on. The assertion confirms that it holds the null record, kind 10.
            int lastSlot = itemRecord + 3 * 5;
            Assert.Equal(10, small[lastSlot]);
            // Record 13 stands for a run of nulls with a one-byte count: five nulls where a single
            // slot is left.
            return Splice(small, lastSlot, 1, 13, 5);
        }, "runs past the end of its array");
        yield return ("a reference to an object that is not there", () =>
        {
            var b = (byte[])small.Clone();
            // Same path as for the item count, but it stops one byte into the reference, at the
            // object id.
            int at = FindText(b, LevelFileFormat.ItemArrayClass) + LevelFileFormat.ItemArrayClass.Length + 4 + 2 + 1;
            Int(999).CopyTo(b, at);
            return b;
        }, "names object 999");
        yield return ("an unknown record kind", () => Splice(small, small.Length - 1, 1, 0x30), "unknown record kind 48");
        yield return ("a float member retyped as an int", () =>
        {
            var b = (byte[])small.Clone();
            // The second mention is the last vector member in the level's own member types; the
            // kind of the float member after it comes next.
            int second = FindText(b, LevelFileFormat.VectorClass, FindText(b, LevelFileFormat.VectorClass) + 1);
            int at = second + LevelFileFormat.VectorClass.Length + 4;
            Assert.Equal(11, b[at]);
            // Kinds 11 and 8 both take four bytes, so everything after stays aligned and the kind
            // itself is the only thing wrong.
            b[at] = 8;
            return b;
        }, "wrong kind of value");
        // The reader has to stop at its own depth limit: running out of stack can't be caught in
        // .NET and would end the whole test run.
        yield return ("records nested 10,000 deep", () => Nested(10_000), "nested more than");
        // Shallow enough to pass the depth limit, so the refusal comes from the root's class.
        yield return ("a root that is not a level", () => Nested(3), "the root object is a Nest, not a CustomLevel");
        yield return ("forty thousand loose texts", () =>
        {
            var s = new Stream(root: 1000);
            // Ids are distinct and the root id exists, so the number of records is the first thing
            // to object to.
            for (int i = 0; i < 40_000; i++) { s.w.Write((byte)6); s.w.Write(1000 + i); s.w.Write("x"); }
            return s.End();
        }, "more than 32768 records");
        yield return ("a class without member types", () =>
        {
            var s = new Stream();
            s.w.Write((byte)3); s.w.Write(1); s.w.Write(LevelFileFormat.LevelClass); s.w.Write(0); s.w.Write(100);
            return s.End();
        }, "without its member types");
        yield return ("a class of a million members", () =>
        {
            var s = new Stream();
            // The stream ends right after the count. The reader must judge the number before it
            // reads any names, or the reason would be an early end.
            s.w.Write((byte)5); s.w.Write(1); s.w.Write(LevelFileFormat.LevelClass); s.w.Write(1_000_000);
            return s.End();
        }, "a class with 1000000 members");
        yield return ("one object id used twice", () =>
        {
            var s = new Stream(root: 1);
            s.w.Write((byte)6); s.w.Write(1); s.w.Write("a");
            s.w.Write((byte)6); s.w.Write(1); s.w.Write("b");
            return s.End();
        }, "object id 1 is used twice");
        // The stream is well formed here and in the next two cases; only the value or its size is
        // at fault.
        yield return ("a camera size that is not a number", () => StandardFormatter.Serialize(new Std { Name = "x", CameraOrtho = float.NaN }), "camera size NaN");
        yield return ("an item at infinity", () => StandardFormatter.Serialize(new Std
        {
            Name = "x", CameraOrtho = 14,
            LevelItemsInfo = { new StdItem { Name = "Saw", Position = new() { X = float.PositiveInfinity } } },
        }), "Position (Infinity, 0, 0) is out of range");
        // All 20,000 bytes are really there, so this meets the limit on text size rather than the
        // end of the file.
        yield return ("a name of 20,000 bytes", () => StandardFormatter.Serialize(new Std { Name = new string('x', 20_000), CameraOrtho = 14 }), "a text of 20000 bytes");
        yield return ("a list of the wrong item class", () =>
        {
            // Both places the list's type is named: the level's member types and the list itself.
            var b = (byte[])small.Clone();
            int first = FindText(b, "[[LevelItemInfo,"), second = FindText(b, "[[LevelItemInfo,", first + 1);
            // Skips the two brackets and changes the first letter of the class name; the length
            // stays the same, so no offset moves.
            b[first + 2] = b[second + 2] = (byte)'X';
            return b;
        }, "not a list of LevelItemInfo");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_file_is_refused_with_its_reason(string what)
    {
        var (_, make, reason) = HostileCases().Single(c => c.what == what);
        var result = CustomLevelReader.Read(make());
        Assert.False(result.ok, $"{what} was read as a level");
        // The reason is only a fragment, leaving the reader free to add details around it.
        Assert.Contains(reason, result.error);
    }

    [Fact]
    public void The_untouched_small_file_reads()
    {
        // Shows that the base file is good, so the refusals above come from the patches.
        var result = CustomLevelReader.Read(Small());
        Assert.True(result.ok, result.error);
        Assert.Equal(3, result.level!.LevelItemsInfo.Count);
    }

    [Fact]
    public void Mutants_of_the_samples_are_read_or_refused_never_thrown_and_never_allocate_much()
    {
        // An unset, unreadable, zero or negative value falls back to 3000.
        int count = int.TryParse(Environment.GetEnvironmentVariable(FuzzCountVariable), out var n) && n > 0 ? n : 3000;
        var seeds = SampleLevels.Names.Select(s => SampleLevels.Bytes(s)!).Append(Small()).ToArray();
        // The fixed seed makes mutant numbers repeatable, so a failure can be found again by its
        // index.
        var rnd = new Random(20240301);
        int read = 0, refused = 0;
        long worst = 0;
        var sampleOfRefused = new List<(string file, byte[] bytes)>();
        for (int i = 0; i < count; i++)
        {
            var seed = seeds[rnd.Next(seeds.Length)];
            var (kind, bytes) = Mutate(seed, rnd);
            // Counted for this thread only, so tests running in parallel don't disturb the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            LevelReadResult result;
            try { result = CustomLevelReader.Read(bytes); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"mutant {i} ({kind}) threw out of the reader: {e}"); }
            // The allowance below is 16 MiB plus 64 times the file: a 1,000-byte mutant may use
            // just under 16,841,216 bytes.
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            worst = Math.Max(worst, used);
            // Decoding allocates some tens of times a file's size at most; never what a length field claims.
            Assert.True(used < 16L * 1024 * 1024 + 64L * bytes.Length, $"mutant {i} ({kind}) allocated {used} bytes for a {bytes.Length}-byte file");
            if (result.ok) { read++; Assert.Null(result.error); }
            else
            {
                refused++;
                Assert.False(string.IsNullOrWhiteSpace(result.error), $"mutant {i} ({kind}) refused without a reason");
                // Forty are enough for the folder check, which writes each one to disk.
                if (sampleOfRefused.Count < 40) sampleOfRefused.Add(($"mutant{i}.lvl", bytes));
            }
        }
        output.WriteLine($"{count} mutants: {read} read, {refused} refused; the most one read allocated was {worst} bytes");
        // Both outcomes must occur; otherwise the mutations are too mild or too destructive to
        // test anything.
        Assert.True(read > 0 && refused > 0, $"{read} read, {refused} refused");

        // Through the level folder: each refused file costs exactly one line naming it, and the
        // real levels beside them still load.
        using var f = new LevelFolder();
        foreach (var (file, bytes) in sampleOfRefused) f.Put(file, bytes);
        // Relies on DeathCircle being the first sample name, as the seeds keep that order.
        f.Put("DeathCircle.lvl", seeds[0]);
        var levels = f.manager.LoadLevels();
        Assert.Contains(levels, l => l.Name == "DeathCircle");
        // The quote after the file name keeps mutant1.lvl from matching other names, and Single
        // rejects a second line about the same file.
        foreach (var (file, _) in sampleOfRefused)
            Assert.Single(f.lines, l => l.StartsWith($"Custom level file '{file}' skipped: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Picks one of six kinds of damage with equal chance and works on a copy, since the seeds are
    /// reused. The returned kind only serves failure messages.
    /// </summary>
    private static (string kind, byte[] bytes) Mutate(byte[] seed, Random rnd)
    {
        var b = (byte[])seed.Clone();
        switch (rnd.Next(6))
        {
            case 0:
                // One to eight writes; a write may hit the same place twice or put back the value
                // already there.
                for (int k = rnd.Next(1, 9); k > 0; k--) b[rnd.Next(b.Length)] = (byte)rnd.Next(256);
                return ("flipped bytes", b);
            case 1:
                // Keeps anything from no bytes at all to all but the last.
                return ("truncated", b[..rnd.Next(b.Length)]);
            case 2:
            {
                // A length or count blown up: any four bytes become a large or negative number.
                int at = rnd.Next(b.Length - 4);
                int[] big = { int.MaxValue, -1, 1 << 24, 1 << 30, 0x10000, LevelFileFormat.MaxItems + 1, int.MinValue };
                Int(big[rnd.Next(big.Length)]).CopyTo(b, at);
                return ("inflated number", b);
            }
            case 3:
            {
                // A piece of the file repeated in place (records nest and repeat).
                int at = rnd.Next(b.Length), len = rnd.Next(1, Math.Min(400, b.Length - at) + 1);
                // At most 400 bytes and never past the end of the file.
                var piece = b[at..(at + len)];
                // Puts 2 to 39 copies in front of the original piece, which stays in the tail.
                var grown = b[..at].Concat(Enumerable.Repeat(piece, rnd.Next(2, 40)).SelectMany(p => p)).Concat(b[at..]).ToArray();
                // Cut at the size limit so that the mutant reaches the decoder instead of being
                // judged by its size.
                return ("repeated piece", grown.Length > LevelFileFormat.MaxFileBytes ? grown[..LevelFileFormat.MaxFileBytes] : grown);
            }
            case 4:
                // Ignores the seed; depths run from two below the limit to 199 above it, covering
                // both sides of the boundary.
                return ("deep nesting", Nested(rnd.Next(LevelFileFormat.MaxDepth - 2, LevelFileFormat.MaxDepth + 200)));
            default:
            {
                // A text's length prefix changed.
                int at = rnd.Next(b.Length);
                // The set high bit says that another length byte follows. The position is random,
                // so it hits a real text length only by chance.
                b[at] = (byte)(0x80 | rnd.Next(128));
                return ("text length", b);
            }
        }
    }
}
