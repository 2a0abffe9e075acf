/*
 * Assembles PNG bytes in memory without using PngCodec, so the tests do not depend on the code
 * they check. Make follows the whole path: Scanlines produces the raw rows, Zlib compresses them,
 * and Chunk wraps each part with length, type and checksum behind the Signature. Callers can also
 * join Chunk and Header results themselves to get files with false sizes, a wrong order or missing
 * parts. Nothing is validated, and the methods keep no state between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Crashdoll.Engine.Tests.Storage;

/// <summary>PNG files made chunk by chunk, to say exactly what each one claims.</summary>
internal static class PngFiles
{
    public static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// A claimedLength replaces only the length field; data and checksum stay true, so the length
    /// is the one false thing in the chunk. The type must be four ASCII characters.
    /// </summary>
    public static byte[] Chunk(string type, ReadOnlySpan<byte> data, uint? claimedLength = null)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, claimedLength ?? (uint)data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, chunk.AsSpan(4));
        data.CopyTo(chunk.AsSpan(8));
        // Written last, since it is computed over the type and data already in place.
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    public static byte[] Header(long width, long height, byte bitDepth, byte colorType, byte interlace = 0)
    {
        var h = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(h, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(h.AsSpan(4), (uint)height);
        h[8] = bitDepth;
        h[9] = colorType;
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only value PNG defines
        // for them.
        h[12] = interlace;
        return Chunk("IHDR", h);
    }

    public static byte[] Zlib(ReadOnlySpan<byte> raw)
    {
        using var ms = new MemoryStream();
        // The inner using has to end before ToArray, because disposing the stream writes the last
        // compressed bytes and the checksum.
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>
    /// A palette picture (type 3) stores one index per pixel, so it counts as one channel like
    /// grey.
    /// </summary>
    public static int Channels(byte colorType) => colorType switch { 0 or 3 => 1, 2 => 3, 4 => 2, _ => 4 };

    /// <summary>The filtered scanlines of a picture (filter byte 0), over the seven passes when interlaced;
    /// the sample bytes follow <paramref name="sample"/>.</summary>
    public static byte[] Scanlines(int width, int height, int bitsPerPixel, bool interlaced, Func<int, byte>? sample = null)
    {
        // Each entry is first column, first row, column step and row step; a plain picture is one
        // pass that takes every pixel.
        var passes = interlaced
            ? new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) }
            : new[] { (0, 0, 1, 1) };
        using var ms = new MemoryStream();
        int n = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Rounded-up division counts the columns x0, x0 + dx and so on inside the width: for
            // the second pass, width 5 gives (5 - 4 + 7) / 8 = 1 and width 4 gives 0.
            int w = (width - x0 + dx - 1) / dx, h = (height - y0 + dy - 1) / dy;
            // An empty pass has no rows at all, not even filter bytes.
            if (w <= 0 || h <= 0) continue;
            int row = (w * bitsPerPixel + 7) / 8;
            for (int y = 0; y < h; y++)
            {
                ms.WriteByte(0);
                // n runs on across rows and passes and does not count filter bytes.
                for (int i = 0; i < row; i++) ms.WriteByte(sample?.Invoke(n++) ?? 0);
            }
        }
        return ms.ToArray();
    }

    /// <summary>A whole PNG: signature, header, a palette when the colour type needs one, the data as one chunk, the end.</summary>
    public static byte[] Make(int width, int height, byte bitDepth = 8, byte colorType = 6, byte interlace = 0, byte[]? scanlines = null)
    {
        scanlines ??= Scanlines(width, height, Channels(colorType) * bitDepth, interlace == 1, i => (byte)(i * 7));
        var parts = new List<byte[]> { Signature, Header(width, height, bitDepth, colorType, interlace) };
        // 256 entries of three bytes give a colour to any index of up to 8 bits.
        if (colorType == 3) parts.Add(Chunk("PLTE", Enumerable.Range(0, 256 * 3).Select(i => (byte)i).ToArray()));
        parts.Add(Chunk("IDAT", Zlib(scanlines)));
        parts.Add(Chunk("IEND", []));
        return parts.SelectMany(p => p).ToArray();
    }
}
