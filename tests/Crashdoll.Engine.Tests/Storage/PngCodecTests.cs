/*
 * Exercises PngCodec in both directions: pictures are encoded and decoded again, an encoded file
 * is walked chunk by chunk, and unusable input is offered to each side. Sample supplies a small
 * picture with mixed transparency, from which BadInput also derives its broken files. BitwiseCrc
 * works out checksums apart from the codec, so an error there cannot hide itself. Refusal is
 * expected as null in both directions, not as an exception.
 */
using Crashdoll.Engine.Storage;

namespace Crashdoll.Engine.Tests.Storage;

public sealed class PngCodecTests
{
    /// <summary>
    /// The pixel 10, 20, 30 with alpha 0 matters: a codec that cleared or premultiplied hidden
    /// colours would fail the round trip.
    /// </summary>
    private static Image Sample()
    {
        // 3 x 2: opaque primaries on top, a half-transparent grey and a fully transparent colour below.
        byte[] rgba =
        [
            255, 0, 0, 255,   0, 255, 0, 255,   0, 0, 255, 255,
            128, 128, 128, 128,   10, 20, 30, 0,   255, 255, 255, 255,
        ];
        return new Image(3, 2, rgba);
    }

    [Fact]
    public void Encoded_pictures_decode_to_the_same_pixels()
    {
        Image original = Sample();
        byte[]? png = PngCodec.Encode(original);
        Assert.NotNull(png);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);

        Image? decoded = PngCodec.Decode(png);
        Assert.NotNull(decoded);
        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Equal(original.Rgba, decoded.Rgba);
    }

    [Fact]
    public void A_face_sized_picture_round_trips_and_every_chunk_carries_its_checksum()
    {
        var rgba = new byte[150 * 150 * 4];
        uint x = 12345;
        // A row is 600 bytes, so i / 600 is the row number; colours are that plus 0 to 15 of noise
        // (row 149 gives 149 to 164), while alpha takes the full byte range.
        for (int i = 0; i < rgba.Length; i++) { x = x * 1103515245 + 12345; rgba[i] = (byte)((i % 4 == 3) ? (x >> 24) : (i / 600 + (x >> 28))); }
        var png = PngCodec.Encode(new Image(150, 150, rgba))!;
        Assert.Equal(rgba, PngCodec.Decode(png)!.Rgba);

        // Skips the 8-byte signature; the first chunk follows it directly.
        int at = 8;
        var types = new List<string>();
        while (at < png.Length)
        {
            int length = (png[at] << 24) | (png[at + 1] << 16) | (png[at + 2] << 8) | png[at + 3];
            types.Add(System.Text.Encoding.ASCII.GetString(png, at + 4, 4));
            uint stored = (uint)((png[at + 8 + length] << 24) | (png[at + 9 + length] << 16) | (png[at + 10 + length] << 8) | png[at + 11 + length]);
            // The checksum covers the type and the data but not the length field, hence 4 + length
            // bytes from at + 4.
            Assert.Equal(BitwiseCrc(png.AsSpan(at + 4, 4 + length)), stored);
            // Length, type and checksum take 4 bytes each, so a chunk with 13 data bytes spans 25.
            at += 12 + length;
        }
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, types);
    }

    private static uint BitwiseCrc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            // The negated low bit is all ones or zero, so the polynomial is mixed in only when the
            // bit shifted out was 1.
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return c ^ 0xFFFFFFFF;
    }

    public static TheoryData<byte[]?> BadInput()
    {
        byte[] good = PngCodec.Encode(Sample())!;
        // Cloned because the truncated rows below still need the good bytes.
        byte[] hugeHeader = (byte[])good.Clone();
        // IHDR width (bytes 16..19) set to 0x7FFFFFFF.
        hugeHeader[16] = 0x7F; hugeHeader[17] = 0xFF; hugeHeader[18] = 0xFF; hugeHeader[19] = 0xFF;
        return new TheoryData<byte[]?>
        {
            null,
            Array.Empty<byte>(),
            "definitely not a picture"u8.ToArray(),
            good[..8],
            good[..(good.Length / 2)],
            hugeHeader,
        };
    }

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_decodes_to_null(byte[]? bytes) => Assert.Null(PngCodec.Decode(bytes));

    [Fact]
    public void Pictures_whose_size_and_bytes_disagree_are_not_encoded()
    {
        // 4 x 4 pixels need 64 bytes, and only 10 are given.
        Assert.Null(PngCodec.Encode(new Image(4, 4, new byte[10])));
        Assert.Null(PngCodec.Encode(Image.Blank(0, 5)));
        Assert.Null(PngCodec.Encode(null));
        Assert.NotNull(PngCodec.Encode(Image.Blank(819, 819)));
    }
}
