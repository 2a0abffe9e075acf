/*
 * Capture paints a camera pass on the CPU: it fills a float buffer with the background, then
 * blends each draw command over it in list order. For a command, Bounds gives a box in the shape's
 * own space, which is carried to pixels to limit the scan, and Inside decides for each pixel
 * centre carried back into that space. The two switches must therefore agree: a shape missing from
 * either is not drawn. No state is kept between captures.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;

namespace Crashdoll.Game.Tests.Vehicles;

/// <summary>
/// A small software drawer for camera captures in tests: fills the world shapes of a pass (rects,
/// rounded rects, circles, rings, capsules, polygons, lines) into a picture, in order, with alpha.
/// Text and textures are skipped. Enough to look at a scene without a window.
/// </summary>
public sealed class SoftwareRaster : IRenderBackend
{
    public bool drawsFrames => false;
    public void Submit(RenderFrame frame) { }
    /// <summary>
    /// A rough guess of half the font size per character, with no font behind it: 10 characters at
    /// size 20 measure 100.
    /// </summary>
    public float MeasureText(string text, float fontSize) => text.Length * fontSize * 0.5f;

    public Texture Capture(CameraPass pass, int width, int height)
    {
        // Three floats per pixel, top row first. Alpha is not kept, as the background makes the
        // picture opaque from the start.
        var px = new float[width * height * 3];
        var bg = pass.view.background;
        for (int i = 0; i < width * height; i++) { px[3 * i] = bg.R; px[3 * i + 1] = bg.G; px[3 * i + 2] = bg.B; }
        float halfH = pass.view.orthographicSize, halfW = halfH * width / height;
        var c = pass.view.center;
        // Pixels per world unit, the same on both axes because halfW follows the picture's aspect.
        // A height of 100 with halfH 5 gives 10.
        float scale = height / (2 * halfH);
        // World y grows upward and pixel rows downward, so y is subtracted from the top edge. With
        // the view centred on 0, halfH 5 and scale 10, y = 5 lands on row 0 and y = -5 on row 100.
        Vector2 ToPixel(Vector2 w) => new((w.X - (c.X - halfW)) * scale, (c.Y + halfH - w.Y) * scale);
        // The added 0.5 takes the centre of the pixel: in the same view, row 0 stands for y =
        // 4.95.
        Vector2 ToWorld(float x, float y) => new(c.X - halfW + (x + 0.5f) / scale, c.Y + halfH - (y + 0.5f) / scale);

        foreach (var cmd in pass.commands)
        {
            if (cmd.color.A <= 0f || !Bounds(cmd, out var lmin, out var lmax)) continue;
            // A transform that squashes the shape flat has no inverse, so its pixels cannot be
            // tested and it is skipped.
            if (!Matrix3x2.Invert(cmd.transform, out var inv)) continue;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            // All four corners are needed, since under a rotation any of them can be the
            // outermost.
            foreach (var corner in new[] { lmin, new Vector2(lmax.X, lmin.Y), lmax, new Vector2(lmin.X, lmax.Y) })
            {
                var p = ToPixel(Vector2.Transform(corner, cmd.transform));
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
            // Clamping keeps the writes inside the buffer. A shape wholly outside the picture ends
            // up with its start past its end, so the loops do not run.
            int ix0 = Math.Max(0, (int)x0), iy0 = Math.Max(0, (int)y0), ix1 = Math.Min(width - 1, (int)x1 + 1), iy1 = Math.Min(height - 1, (int)y1 + 1);
            float a = cmd.color.A;
            for (int y = iy0; y <= iy1; y++)
                for (int x = ix0; x <= ix1; x++)
                {
                    var local = Vector2.Transform(ToWorld(x, y), inv);
                    if (!Inside(cmd, local)) continue;
                    int i = 3 * (y * width + x);
                    // Moves the old value towards the new one by alpha: 0.2 under a colour of 1 at
                    // alpha 0.25 becomes 0.4.
                    px[i] += (cmd.color.R - px[i]) * a;
                    px[i + 1] += (cmd.color.G - px[i + 1]) * a;
                    px[i + 2] += (cmd.color.B - px[i + 2]) * a;
                }
        }
        var tex = new Texture(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = 3 * (y * width + x);
                // Textures are stored bottom row first, like the captures of the real backend.
                tex.SetPixel(x, height - 1 - y, new Color(px[i], px[i + 1], px[i + 2], 1f));
            }
        return tex;
    }

    /// <summary>
    /// Gives a box in local space that may be larger than the shape, as it just narrows the scan.
    /// False means there is nothing to draw: an unhandled shape, or a polygon or line without
    /// points.
    /// </summary>
    private static bool Bounds(in DrawCommand c, out Vector2 min, out Vector2 max)
    {
        min = max = Vector2.Zero;
        switch (c.shape)
        {
            case DrawShape.Rect:
            case DrawShape.RoundedRect:
                // The pivot is a fraction of the size: (0.5, 0.5) centres the rect on the origin
                // and (0, 0) puts its lower left corner there.
                min = -c.pivot * c.size; max = min + c.size; return true;
            case DrawShape.Circle:
            case DrawShape.Ring:
                float r = c.radius + c.thickness; min = new Vector2(-r); max = new Vector2(r); return true;
            case DrawShape.Capsule:
                max = c.size / 2; min = -max; return true;
            case DrawShape.Polygon:
            case DrawShape.Line:
                if (c.points == null || c.points.Length == 0) return false;
                min = new Vector2(float.MaxValue); max = new Vector2(float.MinValue);
                foreach (var p in c.points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
                if (c.shape == DrawShape.Line) { min -= new Vector2(c.thickness); max += new Vector2(c.thickness); }
                return true;
            default: return false;
        }
    }

    /// <summary>
    /// Tests a point in the shape's local space, before any rotation or scale, so the formulas can
    /// assume an upright shape.
    /// </summary>
    private static bool Inside(in DrawCommand c, Vector2 p)
    {
        switch (c.shape)
        {
            case DrawShape.Rect:
                { var min = -c.pivot * c.size; var max = min + c.size; return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y; }
            case DrawShape.RoundedRect:
                {
                    var min = -c.pivot * c.size; var max = min + c.size;
                    // The radius is held to half the shorter side, or the clamp below would get a
                    // minimum above its maximum. A 4 by 2 rect with radius 3 uses 1.
                    float r = MathF.Min(c.radius, MathF.Min(c.size.X, c.size.Y) / 2);
                    // q is the nearest point of the rect shrunk by r, so being within r of it
                    // rounds the corners and leaves the sides straight.
                    var q = Vector2.Clamp(p, min + new Vector2(r), max - new Vector2(r));
                    return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && Vector2.Distance(p, q) <= r + 1e-4f;
                }
            case DrawShape.Circle: return p.Length() <= c.radius;
            case DrawShape.Ring: { float d = p.Length(); return d <= c.radius + c.thickness / 2 && d >= c.radius - c.thickness / 2; }
            case DrawShape.Capsule:
                {
                    // The capsule lies along x: size (6, 2) gives r = 1 and a core from -2 to 2.
                    // When it is no wider than tall, the core shrinks to a point.
                    float r = c.size.Y / 2, half = MathF.Max(0, c.size.X / 2 - r);
                    var q = new Vector2(Math.Clamp(p.X, -half, half), 0);
                    return Vector2.Distance(p, q) <= r;
                }
            case DrawShape.Polygon:
                {
                    var pts = c.points!;
                    bool inside = false;
                    // Counts the edges crossed by a ray going right from p; an odd count means
                    // inside. The first test also rules out level edges, so the division by the y
                    // difference cannot be by zero.
                    for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                        if ((pts[i].Y > p.Y) != (pts[j].Y > p.Y) && p.X < (pts[j].X - pts[i].X) * (p.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                            inside = !inside;
                    return inside;
                }
            case DrawShape.Line:
                {
                    var pts = c.points!;
                    float hw = c.thickness / 2;
                    for (int i = 0; i + 1 < pts.Length; i++)
                    {
                        var ab = pts[i + 1] - pts[i];
                        // t is the nearest place on the segment, held between its ends, which
                        // makes the ends round. A segment of almost no length is treated as its
                        // first point, to avoid dividing by zero.
                        float t = ab.LengthSquared() > 1e-9f ? Math.Clamp(Vector2.Dot(p - pts[i], ab) / ab.LengthSquared(), 0, 1) : 0;
                        if (Vector2.Distance(p, pts[i] + t * ab) <= hw) return true;
                    }
                    return false;
                }
            default: return false;
        }
    }
}
