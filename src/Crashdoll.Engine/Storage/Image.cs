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
    /// <summary>A fully transparent black picture of the given size (sizes below 0 count as 0).</summary>
    public static Image Blank(int width, int height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        return new Image(width, height, new byte[(long)width * height * 4]);
    }

    /// <summary>True when the byte count matches the size.</summary>
    public bool IsValid => Width >= 0 && Height >= 0 && Rgba is not null && Rgba.LongLength == (long)Width * Height * 4;
}
