using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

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
        try
        {
            using var output = new MemoryStream();
            new ImageWriter().WritePng(image.Rgba, image.Width, image.Height, WriteComponents.RedGreenBlueAlpha, output);
            return output.ToArray();
        }
        catch (Exception)
        {
            return null;
        }
    }
}
