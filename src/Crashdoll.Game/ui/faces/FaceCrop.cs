using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Storage;

namespace Crashdoll.Game.UI.Faces;

/// <summary>
/// Where a picture sits under the cropper's square selection, and the crop it makes. The picture is
/// drawn at <see cref="scale"/> canvas pixels per picture pixel with its centre <see cref="offset"/>
/// from the selection's centre (canvas pixels, y up). It always covers the whole selection: it zooms
/// out no further than that (which is also where it starts, centred: the automatic zoom) and cannot
/// be dragged so far that the selection leaves it. The crop is the square under the selection at its
/// own size in picture pixels (at most <see cref="MaxSide"/>), with the corners outside the oval
/// made transparent.
/// </summary>
public sealed class FaceCrop
{
    /// <summary>Largest side of a saved face: the doll's head never shows more.</summary>
    public const int MaxSide = 512;
    /// <summary>How far in the wheel zooms past the automatic zoom.</summary>
    public const float MaxZoom = 8f;

    public readonly int width, height;
    /// <summary>Side of the selection, canvas pixels.</summary>
    public readonly float selection;
    public float scale { get; private set; }
    public Vector2 offset { get; private set; }

    public FaceCrop(int width, int height, float selection)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.selection = MathF.Max(1f, selection);
        Reset();
    }

    /// <summary>The scale at which the picture's shorter side just fills the selection.</summary>
    public float minScale => selection / Math.Min(width, height);
    public float maxScale => minScale * MaxZoom;

    /// <summary>The automatic zoom: the picture centred, as small as still covers the selection.</summary>
    public void Reset()
    {
        scale = minScale;
        offset = Vector2.Zero;
    }

    /// <summary>Moves the picture by a pointer movement (canvas pixels).</summary>
    public void Drag(Vector2 delta)
    {
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return;
        offset += delta;
        Clamp();
    }

    /// <summary>Zooms by <paramref name="factor"/> keeping the picture point under
    /// <paramref name="about"/> (relative to the selection's centre) where it is.</summary>
    public void Zoom(float factor, Vector2 about = default)
    {
        if (!float.IsFinite(factor) || factor <= 0f) return;
        float next = Math.Clamp(scale * factor, minScale, maxScale);
        offset = about + (offset - about) * (next / scale);
        scale = next;
        Clamp();
    }

    private void Clamp()
    {
        float mx = MathF.Max(0f, (width * scale - selection) * 0.5f);
        float my = MathF.Max(0f, (height * scale - selection) * 0.5f);
        offset = new Vector2(Math.Clamp(offset.X, -mx, mx), Math.Clamp(offset.Y, -my, my));
    }

    /// <summary>The picture's pixels under the selection: left, top (rows from the top) and side.</summary>
    public (float x, float y, float side) Source()
    {
        float side = selection / scale;
        float cx = width * 0.5f - offset.X / scale;
        float cy = height * 0.5f + offset.Y / scale; // the picture's rows run down, the canvas up
        return (cx - side * 0.5f, cy - side * 0.5f, side);
    }

    /// <summary>The side of the crop in pixels: the selection's own size in picture pixels, at most <see cref="MaxSide"/>.</summary>
    public int OutputSide() => Math.Clamp((int)MathF.Round(Source().side), 1, MaxSide);

    /// <summary>Crops <paramref name="picture"/> (the picture this crop was made for): a square
    /// of <see cref="OutputSide"/>, each pixel the average of the picture pixels it covers, clear
    /// outside the oval (with a one-pixel soft edge).</summary>
    public Image Crop(Image picture)
    {
        if (picture.Width != width || picture.Height != height) throw new ArgumentException("the crop was made for a picture of another size");
        var (sx, sy, side) = Source();
        int n = OutputSide();
        float step = side / n;
        int samples = Math.Clamp((int)MathF.Ceiling(step), 1, 4);
        var outRgba = new byte[n * n * 4];
        var src = picture.Rgba;
        float r = n * 0.5f;
        Span<float> sum = stackalloc float[4];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                sum.Clear();
                for (int b = 0; b < samples; b++)
                    for (int a = 0; a < samples; a++)
                    {
                        int x = Math.Clamp((int)(sx + (i + (a + 0.5f) / samples) * step), 0, width - 1);
                        int y = Math.Clamp((int)(sy + (j + (b + 0.5f) / samples) * step), 0, height - 1);
                        int k = (y * width + x) * 4;
                        for (int c = 0; c < 4; c++) sum[c] += src[k + c];
                    }
                float count = samples * samples;
                float dx = i + 0.5f - r, dy = j + 0.5f - r;
                float inside = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                int o = (j * n + i) * 4;
                outRgba[o] = (byte)(sum[0] / count + 0.5f);
                outRgba[o + 1] = (byte)(sum[1] / count + 0.5f);
                outRgba[o + 2] = (byte)(sum[2] / count + 0.5f);
                outRgba[o + 3] = (byte)(sum[3] / count * inside + 0.5f);
            }
        return new Image(n, n, outRgba);
    }

    /// <summary>The picture made no larger than <paramref name="maxSide"/> a side (each pixel the
    /// average of those it covers); the same picture when it is small enough already.</summary>
    public static Image Shrink(Image picture, int maxSide)
    {
        int w = picture.Width, h = picture.Height;
        if (w <= maxSide && h <= maxSide) return picture;
        float k = (float)maxSide / Math.Max(w, h);
        int nw = Math.Max(1, (int)MathF.Round(w * k)), nh = Math.Max(1, (int)MathF.Round(h * k));
        var dst = new byte[nw * nh * 4];
        var src = picture.Rgba;
        for (int y = 0; y < nh; y++)
        {
            int y0 = y * h / nh, y1 = Math.Max(y0 + 1, (y + 1) * h / nh);
            for (int x = 0; x < nw; x++)
            {
                int x0 = x * w / nw, x1 = Math.Max(x0 + 1, (x + 1) * w / nw);
                long s0 = 0, s1 = 0, s2 = 0, s3 = 0;
                for (int yy = y0; yy < y1; yy++)
                    for (int xx = x0; xx < x1; xx++)
                    {
                        int k4 = (yy * w + xx) * 4;
                        s0 += src[k4]; s1 += src[k4 + 1]; s2 += src[k4 + 2]; s3 += src[k4 + 3];
                    }
                long cnt = (long)(y1 - y0) * (x1 - x0);
                int o = (y * nw + x) * 4;
                dst[o] = (byte)(s0 / cnt); dst[o + 1] = (byte)(s1 / cnt); dst[o + 2] = (byte)(s2 / cnt); dst[o + 3] = (byte)(s3 / cnt);
            }
        }
        return new Image(nw, nh, dst);
    }
}
