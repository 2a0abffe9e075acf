using Crashdoll.Engine.Storage;

namespace Crashdoll.Engine.Tests.Storage;

/// <summary>JPEG photos for the face cropper: read when whole (or cut short in their image data),
/// refused before the decoder sees them when a segment runs past the end of the file (the decoder
/// would wait there for a marker forever) or the frame is beyond the picture limits.</summary>
public sealed class JpegCheckTests
{
    private static byte[] Photo(int w = 64, int h = 48)
    {
        var rgba = new byte[w * h * 4];
        new Random(3).NextBytes(rgba);
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, 90);
        return ms.ToArray();
    }

    [Fact]
    public void A_photo_decodes_and_one_cut_short_in_its_image_data_is_still_read()
    {
        var jpg = Photo();
        Assert.Null(PngCodec.CheckJpeg(jpg));
        var img = PngCodec.Decode(jpg);
        Assert.Equal((64, 48), (img!.Width, img.Height));
        var cut = jpg[..(jpg.Length * 3 / 4)];
        Assert.Null(PngCodec.CheckJpeg(cut));
        Assert.NotNull(PngCodec.Decode(cut));
    }

    public static TheoryData<string, byte[], string> Lies()
    {
        var jpg = Photo();
        // The first segment after the start (APP0) claiming more than the file holds.
        var app = (byte[])jpg.Clone();
        app[4] = 0x7F; app[5] = 0xFF;
        // The frame header's size set to 9000 x 9000.
        var big = (byte[])jpg.Clone();
        int sof = IndexOfMarker(big, 0xC0);
        big[sof + 5] = 0x23; big[sof + 6] = 0x28; big[sof + 7] = 0x23; big[sof + 8] = 0x28;
        return new TheoryData<string, byte[], string>
        {
            { "app0", app, "a segment claims 32767 bytes" },
            { "seven bytes", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3 }, "a segment claims 258 bytes, the file has 3 left" },
            { "huge", big, "9000 x 9000 is beyond the largest picture" },
            { "no scan", jpg[..IndexOfMarker(jpg, 0xDA)], "the file ends before the image data" },
            { "junk", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0x12, 0x34 }, "a segment does not start with a marker" },
        };
    }

    private static int IndexOfMarker(byte[] b, byte m)
    {
        for (int i = 2; i < b.Length - 1; i++) if (b[i] == 0xFF && b[i + 1] == m) return i;
        throw new InvalidOperationException("no such marker");
    }

    [Theory]
    [MemberData(nameof(Lies))]
    public void A_jpeg_that_lies_about_its_segments_or_size_is_refused_before_decoding(string what, byte[] jpg, string reason)
    {
        Assert.Contains(reason, PngCodec.CheckJpeg(jpg) ?? what + " was accepted");
        Assert.Null(PngCodec.Decode(jpg));
    }

    [Fact]
    public void Other_formats_are_not_read_and_mutated_photos_never_throw()
    {
        Assert.Null(PngCodec.Decode("GIF89a\x01\0\x01\0\0\0\0;"u8.ToArray()));
        Assert.Null(PngCodec.Decode(new byte[] { (byte)'B', (byte)'M', 60, 0, 0, 0, 0, 0, 0, 0, 54, 0, 0, 0 }));
        var seed = Photo(32, 32);
        var random = new Random(21);
        for (int run = 0; run < 3000; run++)
        {
            var b = (byte[])seed.Clone();
            int edits = random.Next(1, 6);
            for (int e = 0; e < edits; e++) b[random.Next(2, b.Length)] = (byte)random.Next(256);
            if (run % 5 == 0) b = b[..random.Next(3, b.Length)];
            var thrown = Record.Exception(() => PngCodec.Decode(b));
            Assert.True(thrown is null, $"run {run}: {thrown}");
        }
    }
}
