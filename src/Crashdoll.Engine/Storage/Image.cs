namespace Crashdoll.Engine.Storage;

/// <summary>
/// A picture in memory: <paramref name="Width"/> × <paramref name="Height"/> pixels, four bytes each
/// (red, green, blue, alpha), rows top to bottom.
/// </summary>
/// <param name="Width">Width in pixels.</param>
/// <param name="Height">Height in pixels.</param>
/// <param name="Rgba">Width × Height × 4 bytes.</param>
public sealed record Image(int Width, int Height, byte[] Rgba)
{
    /// <summary>Longest side of a picture the game reads or makes.</summary>
    public const int MaxSide = 8192;

    /// <summary>Most pixels of a picture the game reads or makes: 8 megapixels (32 MB as RGBA);
    /// face pictures and photos for them are a few megapixels.</summary>
    public const long MaxPixels = 8L * 1024 * 1024;

    /// <summary>True when a picture of this size is one the game handles (both sides 1 … <see cref="MaxSide"/>,
    /// at most <see cref="MaxPixels"/>).</summary>
    public static bool SizeAllowed(long width, long height) =>
        width is > 0 and <= MaxSide && height is > 0 and <= MaxSide && width * height <= MaxPixels;

    /// <summary>A fully transparent black picture of the given size (sizes below 0 count as 0; a size
    /// beyond the limits throws, as no picture of the game can be that large).</summary>
    public static Image Blank(int width, int height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        if (width > 0 && height > 0 && !SizeAllowed(width, height))
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is beyond the largest picture ({MaxSide} a side, {MaxPixels} pixels)");
        return new Image(width, height, new byte[(long)width * height * 4]);
    }

    /// <summary>True when the byte count matches the size.</summary>
    public bool IsValid => Width >= 0 && Height >= 0 && Rgba is not null && Rgba.LongLength == (long)Width * Height * 4;
}
