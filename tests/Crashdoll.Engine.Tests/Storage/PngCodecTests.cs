using Crashdoll.Engine.Storage;

namespace Crashdoll.Engine.Tests.Storage;

public sealed class PngCodecTests
{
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

    public static TheoryData<byte[]?> BadInput()
    {
        byte[] good = PngCodec.Encode(Sample())!;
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
        Assert.Null(PngCodec.Encode(new Image(4, 4, new byte[10])));
        Assert.Null(PngCodec.Encode(Image.Blank(0, 5)));
        Assert.Null(PngCodec.Encode(null));
        Assert.NotNull(PngCodec.Encode(Image.Blank(819, 819)));
    }
}
