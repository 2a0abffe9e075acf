using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;
using ReadComponents = StbImageSharp.ColorComponents;

namespace Crashdoll.Engine.Storage;

/// <summary>
/// Turns picture files into <see cref="Image"/>s and back. Decoding reads PNG and JPEG (the photos
/// players drop on the face cropper); any other format is refused. Encoding always writes PNG. Bad
/// input gives null, never an exception.
/// <para>
/// Nothing is handed to the decoder before its size is known to be within <see cref="Image.MaxPixels"/>
/// and its structure has been checked. For a PNG: every chunk length against the bytes that are
/// really there, the header's size and format, and the image data inflated (in small steps) to
/// exactly the number of bytes the header announces. For a JPEG: every segment before and between
/// the scans lies within the file (the decoder would otherwise skip past the end and wait there for
/// a marker forever), a frame header within the limits comes before the first scan. A file that lies
/// about any of it is refused, so what the decoder then allocates follows from the real picture,
/// never from a number in the file.
/// </para>
/// </summary>
public static class PngCodec
{
    /// <summary>Largest side accepted when decoding (see <see cref="Image.MaxSide"/>).</summary>
    public const int MaxSide = Image.MaxSide;

    /// <summary>Largest picture file read at all: a few megapixels compress to far less.</summary>
    public const int MaxFileBytes = 48 * 1024 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>The picture in <paramref name="bytes"/> as RGBA8, or null if it is not a readable picture.</summary>
    public static Image? Decode(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0 || bytes.Length > MaxFileBytes) return null;
        try
        {
            if (bytes.AsSpan().StartsWith(Signature))
            {
                if (CheckPng(bytes) is not null) return null;
            }
            else if (bytes.AsSpan().StartsWith(JpegSignature))
            {
                if (CheckJpeg(bytes) is not null) return null;
                using var probe = new MemoryStream(bytes, writable: false);
                ImageInfo? info = ImageInfo.FromStream(probe);
                if (info is not { } i || !Image.SizeAllowed(i.Width, i.Height)) return null;
            }
            else return null;
            ImageResult result = ImageResult.FromMemory(bytes, ReadComponents.RedGreenBlueAlpha);
            if (result?.Data is null || !Image.SizeAllowed(result.Width, result.Height)) return null;
            if (result.Data.LongLength != (long)result.Width * result.Height * 4) return null;
            return new Image(result.Width, result.Height, result.Data);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Why the PNG in <paramref name="png"/> may not be decoded, or null when it may: the signature,
    /// each chunk's length within the file, a header first of 13 bytes with a size within the limits
    /// and a known format, and image data that inflates to exactly the size the header announces.
    /// </summary>
    public static string? CheckPng(byte[] png)
    {
        if (png is null || png.Length > MaxFileBytes) return "no file, or one too large";
        if (!png.AsSpan().StartsWith(Signature)) return "not a PNG";
        int pos = Signature.Length;
        long width = 0, height = 0;
        int bitDepth = 0, colorType = 0, interlace = 0;
        bool header = false, ended = false;
        var data = new List<Range>();
        while (!ended)
        {
            if (png.Length - pos < 12) return "a chunk runs past the end of the file";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            // Every length is checked against what is really left, before anything is made of it.
            if (length > int.MaxValue || length > png.Length - pos - 12) return $"a chunk claims {length} bytes, the file has {png.Length - pos - 12} left";
            var type = png.AsSpan(pos + 4, 4);
            foreach (byte c in type)
                if (c is not (>= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z')) return "a chunk type is not four letters";
            var body = png.AsSpan(pos + 8, (int)length);
            if (!header)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return "the header is not the first chunk";
                width = BinaryPrimitives.ReadUInt32BigEndian(body);
                height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                bitDepth = body[8];
                colorType = body[9];
                interlace = body[12];
                if (!Image.SizeAllowed(width, height)) return $"{width} x {height} is beyond the largest picture";
                if (Channels(colorType, bitDepth) == 0) return $"colour type {colorType} with {bitDepth}-bit samples is not a PNG format";
                if (body[10] != 0 || body[11] != 0 || interlace > 1) return "unknown compression, filter or interlace method";
                header = true;
            }
            else if (type.SequenceEqual("IDAT"u8)) data.Add(new Range(pos + 8, pos + 8 + (int)length));
            else if (type.SequenceEqual("IEND"u8)) ended = true;
            else if (type.SequenceEqual("IHDR"u8)) return "a second header";
            pos += 12 + (int)length;
        }
        if (data.Count == 0) return "no image data";
        long expected = RawBytes(width, height, Channels(colorType, bitDepth) * bitDepth, interlace == 1);
        long inflated = Inflated(png, data, expected + 1);
        if (inflated < 0) return "the image data is not a valid zlib stream";
        if (inflated != expected) return $"the image data inflates to {(inflated > expected ? "more than" : inflated.ToString())} bytes, the header announces {expected}";
        return null;
    }

    /// <summary>
    /// Why the JPEG in <paramref name="jpg"/> may not be decoded, or null when it may: it starts as a
    /// JPEG, every marker segment up to and between the scans fits in the file, a frame header with a
    /// size within the limits comes before the first scan, and a scan is there. A file that ends inside
    /// a scan's data (cut short) may be decoded: the decoder fills in what is missing.
    /// </summary>
    public static string? CheckJpeg(byte[] jpg) => CheckJpeg(jpg, out _, out _);

    /// <summary>The size a PNG's or JPEG's header gives (without decoding anything), or false when
    /// the header cannot be found; lets a caller say that a picture is refused for its size.</summary>
    public static bool TryReadSize(byte[]? bytes, out long width, out long height)
    {
        width = height = 0;
        if (bytes is null) return false;
        if (bytes.AsSpan().StartsWith(Signature))
        {
            if (bytes.Length < 24 || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return false;
            width = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16));
            height = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20));
            return true;
        }
        if (!bytes.AsSpan().StartsWith(JpegSignature)) return false;
        CheckJpeg(bytes, out int w, out int h);
        (width, height) = (w, h);
        return w > 0 || h > 0;
    }

    private static string? CheckJpeg(byte[] jpg, out int frameWidth, out int frameHeight)
    {
        frameWidth = frameHeight = 0;
        if (jpg is null || jpg.Length > MaxFileBytes) return "no file, or one too large";
        if (!jpg.AsSpan().StartsWith(JpegSignature)) return "not a JPEG";
        int len = jpg.Length, pos = 2;
        bool frame = false, scanned = false;
        while (true)
        {
            if (pos >= len) return scanned ? null : "the file ends before the image data";
            if (jpg[pos] != 0xFF) return "a segment does not start with a marker";
            while (pos < len && jpg[pos] == 0xFF) pos++; // fill bytes
            if (pos >= len) return scanned ? null : "the file ends in a marker";
            byte m = jpg[pos++];
            if (m == 0xD9) return scanned ? null : "the file ends before the image data";
            if (m == 0x01 || m is >= 0xD0 and <= 0xD7) continue; // markers without a segment
            if (m is 0x00 or 0xD8) return "a marker out of place";
            if (len - pos < 2) return "a segment runs past the end of the file";
            int length = (jpg[pos] << 8) | jpg[pos + 1];
            if (length < 2 || length > len - pos) return $"a segment claims {length} bytes, the file has {len - pos} left";
            if (m is >= 0xC0 and <= 0xCF && m is not (0xC4 or 0xC8 or 0xCC))
            {
                if (length < 8) return "a frame header too short";
                int height = (jpg[pos + 3] << 8) | jpg[pos + 4], width = (jpg[pos + 5] << 8) | jpg[pos + 6];
                (frameWidth, frameHeight) = (width, height);
                if (!Image.SizeAllowed(width, height)) return $"{width} x {height} is beyond the largest picture";
                frame = true;
            }
            pos += length;
            if (m != 0xDA) continue;
            if (!frame) return "image data before the frame header";
            scanned = true;
            // The scan's data runs to the next marker that is neither a stuffed 0xFF nor a restart.
            while (pos < len - 1 && !(jpg[pos] == 0xFF && jpg[pos + 1] != 0 && jpg[pos + 1] is not (>= 0xD0 and <= 0xD7))) pos++;
            if (pos >= len - 1) return null;
        }
    }

    // Samples per pixel for a valid colour type and bit depth, else 0.
    private static int Channels(int colorType, int bitDepth) => colorType switch
    {
        0 when bitDepth is 1 or 2 or 4 or 8 or 16 => 1,
        2 when bitDepth is 8 or 16 => 3,
        3 when bitDepth is 1 or 2 or 4 or 8 => 1,
        4 when bitDepth is 8 or 16 => 2,
        6 when bitDepth is 8 or 16 => 4,
        _ => 0,
    };

    // Bytes of filtered scanlines (a filter byte per row) the image data holds, over the seven
    // passes of an interlaced picture.
    private static long RawBytes(long width, long height, int bitsPerPixel, bool interlaced)
    {
        static long Rows(long w, long h, int bits) => w == 0 || h == 0 ? 0 : h * (1 + (w * bits + 7) / 8);
        if (!interlaced) return Rows(width, height, bitsPerPixel);
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (int p = 0; p < 7; p++)
            total += Rows((width - x0[p] + dx[p] - 1) / dx[p], (height - y0[p] + dy[p] - 1) / dy[p], bitsPerPixel);
        return total;
    }

    // Inflates the image data through a small buffer, stopping at limit bytes; -1 when it is not zlib.
    private static long Inflated(byte[] png, List<Range> parts, long limit)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            using var zlib = new ZLibStream(new Parts(png, parts), CompressionMode.Decompress);
            long total = 0;
            int n;
            while (total < limit && (n = zlib.Read(buffer, 0, (int)Math.Min(buffer.Length, limit - total))) > 0) total += n;
            return total;
        }
        catch (InvalidDataException)
        {
            return -1;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // The image data chunks read one after another, as the one stream they make, without copying them.
    private sealed class Parts(byte[] bytes, List<Range> parts) : Stream
    {
        private int _part, _at;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (_part < parts.Count)
            {
                var (start, length) = parts[_part].GetOffsetAndLength(bytes.Length);
                int n = Math.Min(buffer.Length, length - _at);
                if (n > 0)
                {
                    bytes.AsSpan(start + _at, n).CopyTo(buffer);
                    _at += n;
                    return n;
                }
                if (buffer.Length == 0) return 0;
                _part++;
                _at = 0;
            }
            return 0;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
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
