/*
 * Paints two cartoon faces pixel by pixel into new square textures, so no picture files are
 * needed. Each face is a sequence of filled circles and ring arcs in fixed pixel coordinates, and
 * later shapes cover earlier ones, so the order of the calls matters. Pixels outside the shapes
 * are never written, which leaves the corners as the new texture had them.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;

namespace Crashdoll.Game.Economy;

/// <summary>The face pictures a new player starts with, drawn by code: a grinning face and a
/// startled one, each a round face on a transparent square.</summary>
public static class DefaultFaces
{
    /// <summary>
    /// The drawing coordinates are literals chosen for this side length; changing it alone moves or
    /// scales nothing.
    /// </summary>
    public const int Size = 150;

    public static List<Texture> Make() => new() { Grin(), Startled() };

    public static Texture Grin()
    {
        var t = new Texture(Size, Size) { name = "DefaultFace0" };
        var skin = Color.FromBytes(255, 214, 92);
        var ink = Color.FromBytes(40, 30, 30);
        // The darker disc goes first: radius 70 under radius 66 leaves a rim about 4 pixels wide.
        Disc(t, 75, 75, 70, Color.FromBytes(200, 140, 40));
        Disc(t, 75, 75, 66, skin);
        Disc(t, 52, 60, 9, ink);
        Disc(t, 98, 60, 9, ink);
        Disc(t, 55, 57, 3, Color.FromBytes(255, 255, 255));
        Disc(t, 101, 57, 3, Color.FromBytes(255, 255, 255));
        // a wide smile: the lower half of a ring
        Ring(t, 75, 82, 36, 6, lowerHalfOnly: true, ink);
        Disc(t, 40, 92, 9, Color.FromBytes(255, 150, 130));
        Disc(t, 110, 92, 9, Color.FromBytes(255, 150, 130));
        return t;
    }

    public static Texture Startled()
    {
        var t = new Texture(Size, Size) { name = "DefaultFace1" };
        var skin = Color.FromBytes(245, 190, 160);
        var ink = Color.FromBytes(30, 30, 40);
        Disc(t, 75, 75, 70, Color.FromBytes(170, 110, 90));
        Disc(t, 75, 75, 66, skin);
        Disc(t, 52, 58, 14, Color.FromBytes(255, 255, 255));
        Disc(t, 98, 58, 14, Color.FromBytes(255, 255, 255));
        Disc(t, 52, 60, 6, ink);
        Disc(t, 98, 60, 6, ink);
        // Eyebrows: only rows 22 to 34 are painted, an arch above each eye.
        Ring(t, 52, 34, 12, 3, lowerHalfOnly: false, ink, upperHalfOnly: true);
        Ring(t, 98, 34, 12, 3, lowerHalfOnly: false, ink, upperHalfOnly: true);
        // a round open mouth
        Disc(t, 75, 105, 16, ink);
        Disc(t, 75, 109, 8, Color.FromBytes(200, 60, 60));
        return t;
    }

    // Rows run from the top, as in the picture buffer.
    private static void Disc(Texture t, int cx, int cy, int r, Color c)
    {
        // Clamped to the texture, so a shape reaching over the edge is cut off there.
        for (int y = Math.Max(0, cy - r); y <= Math.Min(t.height - 1, cy + r); y++)
            for (int x = Math.Max(0, cx - r); x <= Math.Min(t.width - 1, cx + r); x++)
            {
                int dx = x - cx, dy = y - cy;
                if (dx * dx + dy * dy <= r * r) t.SetPixel(x, y, c);
            }
    }

    private static void Ring(Texture t, int cx, int cy, int r, int thickness, bool lowerHalfOnly, Color c, bool upperHalfOnly = false)
    {
        // Squared radii avoid a square root: radius 36 with thickness 6 keeps squared distances
        // from 900 to 1296, both included.
        int inner = (r - thickness) * (r - thickness);
        for (int y = Math.Max(0, cy - r); y <= Math.Min(t.height - 1, cy + r); y++)
            for (int x = Math.Max(0, cx - r); x <= Math.Min(t.width - 1, cx + r); x++)
            {
                int dx = x - cx, dy = y - cy, d = dx * dx + dy * dy;
                if (d > r * r || d < inner) continue;
                // Rows grow downwards, so a negative dy lies above the centre; the centre row
                // belongs to both halves.
                if (lowerHalfOnly && dy < 0) continue;
                if (upperHalfOnly && dy > 0) continue;
                t.SetPixel(x, y, c);
            }
    }
}
