using StbImageSharp;
using ReadComponents = StbImageSharp.ColorComponents;

namespace Crashdoll.Engine.Storage;

/// <summary>
/// Turns picture files into <see cref="Image"/>s and back. Decoding accepts PNG and the other formats
/// the decoder knows (JPEG, BMP, TGA...) since players drop all kinds of photos on the face cropper;
/// encoding always writes PNG. Bad input gives null, never an exception.
/// </summary>
public static class PngCodec
{
    /// <summary>Largest side accepted when decoding, so a hostile header cannot ask for gigabytes.</summary>
    public const int MaxSide = 16384;

    /// <summary>The picture in <paramref name="bytes"/> as RGBA8, or null if it is not a readable picture.</summary>
    public static Image? Decode(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return null;
        try
        {
            using (var probe = new MemoryStream(bytes, writable: false))
            {
                ImageInfo? info = ImageInfo.FromStream(probe);
                if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
                    return null;
            }
            ImageResult result = ImageResult.FromMemory(bytes, ReadComponents.RedGreenBlueAlpha);
            if (result?.Data is null || result.Width <= 0 || result.Height <= 0) return null;
            if (result.Data.LongLength != (long)result.Width * result.Height * 4) return null;
            return new Image(result.Width, result.Height, result.Data);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The PNG file bytes for <paramref name="image"/>, or null if its size and bytes disagree.</summary>
    public static byte[]? Encode(Image? image)
    {
        if (image is null || !image.IsValid || image.Width == 0 || image.Height == 0) return null;
        try { return WritePng(image.Width, image.Height, image.Rgba); }
        catch (Exception)
        {
            return null;
        }
    }

    // A plain RGBA8 PNG: each row filtered by its left neighbour ("sub"), deflated by the
    // runtime's zlib. Written here rather than by the picture library so that saving a picture
    // costs no compilation of a large encoder on the first launch (the default faces are saved
    // before the first menu frame).
    private static byte[] WritePng(int width, int height, byte[] rgba)
    {
        int stride = width * 4;
        var raw = new byte[(long)(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int src = y * stride, dst = y * (stride + 1);
            raw[dst] = 1; // sub
            for (int i = 0; i < stride; i++)
                raw[dst + 1 + i] = (byte)(rgba[src + i] - (i >= 4 ? rgba[src + i - 4] : 0));
        }
        byte[] deflated;
        using (var z = new MemoryStream())
        {
            using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
                zs.Write(raw, 0, raw.Length);
            deflated = z.ToArray();
        }
        using var output = new MemoryStream(deflated.Length + 64);
        output.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(output, "IHDR", header);
        Chunk(output, "IDAT", deflated);
        Chunk(output, "IEND", Array.Empty<byte>());
        return output.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        output.Write(head, 0, 8);
        output.Write(data, 0, data.Length);
        uint crc = Crc(0xFFFFFFFFu, head.AsSpan(4, 4));
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        WriteBigEndian(tail, 0, crc);
        output.Write(tail, 0, 4);
    }

    private static void WriteBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
