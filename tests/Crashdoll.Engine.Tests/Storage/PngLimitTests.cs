/*
 * Holds PngCodec to two promises: CheckPng names a reason for files whose claims do not fit, and
 * Decode stays within a memory bound whatever it is given. Measure wraps a single decode and
 * reports what it allocated. The files come from a stored fixture, from PngFiles, and in the last
 * test from Fresh and Mutate, which draw on one seeded generator. Valid files of many formats are
 * decoded too, so that refusing everything would not pass.
 */
using System.Buffers.Binary;
using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;

namespace Crashdoll.Engine.Tests.Storage;

/// <summary>What the picture reader refuses before decoding, and that no file can make it allocate much.</summary>
public sealed class PngLimitTests
{
    /// <summary>
    /// The largest accepted picture, 8 megapixels at four bytes each, takes 32 MiB, so this leaves
    /// as much again for working buffers.
    /// </summary>
    private const long Budget = 64L * 1024 * 1024;

    /// <summary>
    /// Read from the test's output folder, so a fixture must be copied there by the build.
    /// </summary>
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Storage", "Fixtures", name);

    // The managed bytes one decode allocates on this thread.
    private static (Image? image, long allocated) Measure(byte[] bytes)
    {
        // The counter only rises and a collection does not lower it, so the difference includes
        // buffers already dropped.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var image = PngCodec.Decode(bytes);
        return (image, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_277_byte_picture_whose_data_chunk_claims_a_gigabyte_is_refused_before_decoding()
    {
        byte[] bad = File.ReadAllBytes(Fixture("idat-claims-1GiB.png"));
        // Guards the fixture itself, since the figures in the expected message depend on its exact
        // bytes.
        Assert.Equal(277, bad.Length);
        Assert.Equal("a chunk claims 1073741824 bytes, the file has 144 left", PngCodec.CheckPng(bad));
        var (image, allocated) = Measure(bad);
        Assert.Null(image);
        Assert.InRange(allocated, 0, 256 * 1024);

        // The same file with the chunk's true length is a readable 8 x 8 picture.
        int at = bad.AsSpan().IndexOf("IDAT"u8) - 4;
        // The position of "IEND" less 4 is where that chunk starts; taking off the data chunk's
        // start and its 12 bytes of framing leaves the data length. With at = 100 and "IEND" at
        // 150 that is 146 - 112 = 34. It holds only because the data chunk comes directly before
        // the end.
        int trueLength = bad.AsSpan().IndexOf("IEND"u8) - 4 - (at + 12);
        var good = (byte[])bad.Clone();
        // The length is outside the checksum, so no other byte has to change.
        BinaryPrimitives.WriteUInt32BigEndian(good.AsSpan(at), (uint)trueLength);
        var fixedImage = PngCodec.Decode(good);
        Assert.NotNull(fixedImage);
        Assert.Equal((8, 8), (fixedImage.Width, fixedImage.Height));
        Assert.Equal(new byte[] { 60, 30, 45, 255 }, fixedImage.Rgba.AsSpan((1 * 8 + 2) * 4, 4).ToArray()); // x 2, y 1
    }

    [Fact]
    public void The_resource_loader_reads_pictures_through_the_same_checks()
    {
        using var dir = new TempFolder();
        File.Copy(Fixture("idat-claims-1GiB.png"), dir.File("bad.png"));
        File.WriteAllBytes(dir.File("good.png"), PngFiles.Make(4, 3));
        var log = Log.Silent();
        var loader = new Crashdoll.Engine.Resources.ResourceLoader(dir.Path, log);
        // Taken after the log and loader are made, so only the loading is counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(loader.LoadTexture("bad"));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 256 * 1024);
        Assert.Contains(log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("'bad' could not be decoded"));
        // A null texture turns into (0, 0), which fails as a plain mismatch.
        Assert.Equal((4, 3), loader.LoadTexture("good") is { } t ? (t.width, t.height) : default);
    }

    public static TheoryData<string, byte[]> Refused()
    {
        static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
        var end = PngFiles.Chunk("IEND", []);
        // Compresses zeros of exactly the size a w x h picture needs, plus extra, so that each row
        // below is wrong only in the way its label says.
        byte[] Data(int w, int h, int bits, int extra = 0) => PngFiles.Zlib(new byte[PngFiles.Scanlines(w, h, bits, false).Length + extra]);
        // Several rows sit just past a limit: 4096 x 2049 is 8,392,704 pixels against 8,388,608
        // allowed, though both sides are under 8192, and 64 x 63 rows of data fall one row short
        // of the header. The length 0xFFFFFFF0 would turn negative if read as a signed 32-bit
        // number.
        return new()
        {
            { "a side beyond 8192", Join(PngFiles.Signature, PngFiles.Header(8193, 1, 8, 6), PngFiles.Chunk("IDAT", Data(1, 1, 32)), end) },
            { "beyond 8 megapixels", Join(PngFiles.Signature, PngFiles.Header(4096, 2049, 8, 6), PngFiles.Chunk("IDAT", Data(1, 1, 32)), end) },
            { "a zero side", Join(PngFiles.Signature, PngFiles.Header(0, 5, 8, 6), PngFiles.Chunk("IDAT", Data(1, 1, 32)), end) },
            { "a header of the wrong length", Join(PngFiles.Signature, PngFiles.Chunk("IHDR", new byte[12]), end) },
            { "no header first", Join(PngFiles.Signature, PngFiles.Chunk("IDAT", Data(1, 1, 32)), PngFiles.Header(1, 1, 8, 6), end) },
            { "an unknown format", Join(PngFiles.Signature, PngFiles.Header(2, 2, 7, 2), PngFiles.Chunk("IDAT", Data(2, 2, 21)), end) },
            { "a chunk length past the end", Join(PngFiles.Signature, PngFiles.Header(2, 2, 8, 6), PngFiles.Chunk("IDAT", Data(2, 2, 32), claimedLength: 0x7FFFFFF0), end) },
            { "a chunk length beyond 31 bits", Join(PngFiles.Signature, PngFiles.Header(2, 2, 8, 6), PngFiles.Chunk("IDAT", Data(2, 2, 32), claimedLength: 0xFFFFFFF0), end) },
            { "no end", Join(PngFiles.Signature, PngFiles.Header(2, 2, 8, 6), PngFiles.Chunk("IDAT", Data(2, 2, 32))) },
            { "less data than the header announces", Join(PngFiles.Signature, PngFiles.Header(64, 64, 8, 6), PngFiles.Chunk("IDAT", Data(64, 63, 32)), end) },
            // 40 MB of zeros in a few kilobytes: the header says 2 x 2, the stream says otherwise.
            { "an inflating bomb", Join(PngFiles.Signature, PngFiles.Header(2, 2, 8, 6), PngFiles.Chunk("IDAT", Data(2, 2, 32, extra: 40 << 20)), end) },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Files_that_lie_about_their_size_are_refused_cheaply(string label, byte[] png)
    {
        // CheckPng returns the reason for refusal, and null for a file it accepts.
        Assert.NotNull(PngCodec.CheckPng(png));
        var (image, allocated) = Measure(png);
        Assert.Null(image);
        // The last row inflates to more than 40 MB, so staying under 1 MiB shows that the stream
        // was not unpacked in full.
        Assert.True(allocated < 1024 * 1024, $"{label}: {allocated} bytes");
    }

    /// <summary>
    /// The small interlaced sizes leave some passes empty: 2 x 2 has pixels only in the first,
    /// sixth and seventh. Depths below 8 with odd widths end their rows in a partly used byte.
    /// </summary>
    [Theory]
    // width, height, bit depth, colour type, interlaced
    [InlineData(1, 1, 8, 6, 0)]
    [InlineData(5, 3, 1, 0, 0)]
    [InlineData(5, 3, 1, 0, 1)]
    [InlineData(9, 9, 16, 6, 1)]
    [InlineData(3, 10, 2, 3, 1)]
    [InlineData(13, 7, 4, 3, 0)]
    [InlineData(7, 13, 16, 2, 1)]
    [InlineData(2, 2, 8, 4, 1)]
    [InlineData(4096, 2048, 8, 0, 0)] // exactly 8 megapixels
    public void Every_PNG_format_within_the_limits_decodes(int width, int height, byte bitDepth, byte colorType, byte interlace)
    {
        var png = PngFiles.Make(width, height, bitDepth, colorType, interlace);
        Assert.Null(PngCodec.CheckPng(png));
        var image = PngCodec.Decode(png);
        Assert.NotNull(image);
        Assert.Equal((width, height), (image.Width, image.Height));
    }

    [Fact]
    public void Fuzzed_pictures_never_throw_and_never_allocate_past_64_MB()
    {
        byte[] fixture = File.ReadAllBytes(Fixture("idat-claims-1GiB.png"));
        byte[][] seeds =
        [
            fixture,
            PngCodec.Encode(new Image(3, 2, Enumerable.Range(0, 24).Select(i => (byte)(i * 11)).ToArray()))!,
            PngFiles.Make(16, 16, 8, 3, 1),
            PngFiles.Make(12, 9, 16, 6, 0),
            PngFiles.Make(33, 5, 1, 0, 1),
        ];
        // The fixed seed makes a reported run number repeatable. Every draw comes from this one
        // generator, so adding or removing one changes all later files.
        var random = new Random(15);
        int decoded = 0;
        for (int run = 0; run < 40_000; run++)
        {
            // Every fourth file is made afresh: a random format and size, random filter and sample bytes.
            byte[] png = run % 4 == 3 ? Fresh(random) : Mutate(seeds[run % seeds.Length], random);
            // These runs are also among the fresh ones, so half of the fresh files are damaged:
            // run 3 stays whole, run 7 does not.
            if (run % 8 == 7) png = Mutate(png, random);
            Image? image = null;
            long allocated = 0;
            // The lambda assigns both outer variables; if the decode throws, they keep null and 0
            // and the next check reports the run.
            var thrown = Record.Exception(() => (image, allocated) = Measure(png));
            Assert.True(thrown is null, $"run {run}: {thrown}");
            Assert.True(allocated <= Budget, $"run {run}: {allocated} bytes for a {png.Length}-byte file");
            if (image != null) decoded++;
        }
        // Both outcomes must occur, or the run would have tested only refusals or only successes.
        Assert.InRange(decoded, 1, 39_999); // some mutations leave a readable picture, most do not
    }

    /// <summary>
    /// The pairs of bit depth and colour type that PNG permits; Fresh picks among them so that its
    /// files start out valid.
    /// </summary>
    private static readonly (byte depth, byte type)[] Formats =
        [(1, 0), (2, 0), (4, 0), (8, 0), (16, 0), (8, 2), (16, 2), (1, 3), (2, 3), (4, 3), (8, 3), (8, 4), (16, 4), (8, 6), (16, 6)];

    /// <summary>
    /// Builds a picture with sides of 1 to 39 pixels whose header, row lengths and data agree; only
    /// a filter byte may be invalid.
    /// </summary>
    private static byte[] Fresh(Random random)
    {
        var (depth, type) = Formats[random.Next(Formats.Length)];
        int w = random.Next(1, 40), h = random.Next(1, 40);
        bool interlaced = random.Next(2) == 1;
        var scanlines = PngFiles.Scanlines(w, h, PngFiles.Channels(type) * depth, interlaced, _ => (byte)random.Next(256));
        // Filter bytes: mostly the five real ones, now and then one that is not.
        int rowBytes = (w * PngFiles.Channels(type) * depth + 7) / 8 + 1;
        // Interlaced rows vary in length from pass to pass, so this stride would miss their filter
        // bytes and they keep filter 0. In a plain picture 10 pixels wide at 32 bits, a row is 41
        // bytes and the filters sit at 0, 41, 82. One row in ten gets a value from 5 to 255.
        if (!interlaced)
            for (int y = 0; y < h; y++) scanlines[y * rowBytes] = (byte)(random.Next(10) == 0 ? random.Next(5, 256) : random.Next(5));
        return PngFiles.Make(w, h, depth, type, (byte)(interlaced ? 1 : 0), scanlines);
    }

    // A few random edits of the kinds that matter: bytes changed, a length or a size field set to
    // something large, the file cut short or padded.
    private static byte[] Mutate(byte[] seed, Random random)
    {
        // Works on a copy, because the seeds are used again in later runs.
        var bytes = new List<byte>(seed);
        int edits = random.Next(1, 4);
        for (int e = 0; e < edits; e++)
        {
            // Needs at least one byte in the list, which the refill at the end of each edit
            // guarantees.
            int at = random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0: bytes[at] = (byte)random.Next(256); break;
                case 1: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 2:
                    // A 32-bit field at a chunk boundary or the header's size: a length or side set large.
                    int field = random.Next(3) switch { 0 => 8, 1 => 16, _ => Math.Min(at, bytes.Count - 4) };
                    // A file cut short may no longer contain the field: with 10 bytes left, offset
                    // 8 would need 12. The break leaves the switch, so this edit does nothing.
                    if (field < 0 || field + 4 > bytes.Count) break;
                    // Ranges from believable sizes under 100,000 to values above a gigabyte, such
                    // as 0x44000000.
                    uint big = random.Next(3) switch { 0 => (uint)random.Next(), 1 => 0x44000000u, _ => (uint)random.Next(1, 100_000) };
                    // PNG stores its numbers with the high byte first, so k = 0 takes the top 8
                    // bits.
                    for (int k = 0; k < 4; k++) bytes[field + k] = (byte)(big >> (24 - 8 * k));
                    break;
                case 3: bytes.RemoveRange(at, bytes.Count - at); break;
                case 4: bytes.InsertRange(at, Enumerable.Range(0, random.Next(1, 64)).Select(_ => (byte)random.Next(256))); break;
                default: if (bytes.Count > 1) bytes.RemoveAt(at); break;
            }
            // Cutting at offset 0 empties the list; one byte is put back so that the next edit has
            // a position to pick.
            if (bytes.Count == 0) bytes.Add(0);
        }
        return bytes.ToArray();
    }
}
