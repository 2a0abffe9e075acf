using System.Numerics;

namespace Crashdoll.Desktop;

/// <summary>Plane geometry for the drawing code: outlines of shapes, fills and triangulation.</summary>
internal static class Geometry
{
    /// <summary>Segments for a full circle of <paramref name="pixelRadius"/> on screen: smooth but not wasteful.</summary>
    public static int CircleSegments(float pixelRadius) => Math.Clamp((int)(MathF.Sqrt(Math.Max(pixelRadius, 0)) * 4f), 12, 96);

    /// <summary>
    /// Adds a counter-clockwise arc around <paramref name="c"/> that starts at quarter turn
    /// <paramref name="firstQuarter"/> (0 = +x, 1 = +y, ...) and runs <paramref name="quarters"/>
    /// quarter turns, each cut into <paramref name="segmentsPerQuarter"/> pieces; both ends included.
    /// </summary>
    public static void Arc(List<Vector2> pts, Vector2 c, float r, int firstQuarter, int quarters, int segmentsPerQuarter)
    {
        int n = Math.Max(1, segmentsPerQuarter);
        var unit = UnitCircle(n * 4);
        int start = firstQuarter * n, count = quarters * n;
        for (int i = 0; i <= count; i++) pts.Add(c + unit[(start + i) % unit.Length] * r);
    }

    private static readonly Dictionary<int, Vector2[]> UnitCircles = new();

    /// <summary>Points on the unit circle at <paramref name="n"/> equal steps from +x (cached: drawing calls this a lot).</summary>
    public static Vector2[] UnitCircle(int n)
    {
        if (UnitCircles.TryGetValue(n, out var u)) return u;
        u = new Vector2[n];
        for (int i = 0; i < n; i++) { float a = MathF.Tau * i / n; u[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)); }
        UnitCircles[n] = u;
        return u;
    }

    /// <summary>Counter-clockwise outline of a box with rounded corners (radius clamped to fit).</summary>
    public static void RoundedRect(List<Vector2> pts, Vector2 min, Vector2 max, float radius, int arcSegments)
    {
        float r = Math.Clamp(radius, 0, Math.Min(max.X - min.X, max.Y - min.Y) * 0.5f);
        if (r <= 0.0001f)
        {
            pts.Add(min); pts.Add(new Vector2(max.X, min.Y)); pts.Add(max); pts.Add(new Vector2(min.X, max.Y));
            return;
        }
        Arc(pts, new Vector2(max.X - r, min.Y + r), r, 3, 1, arcSegments);
        Arc(pts, new Vector2(max.X - r, max.Y - r), r, 0, 1, arcSegments);
        Arc(pts, new Vector2(min.X + r, max.Y - r), r, 1, 1, arcSegments);
        Arc(pts, new Vector2(min.X + r, min.Y + r), r, 2, 1, arcSegments);
    }

    /// <summary>Keeps the part of a convex outline on the side where dot(p, n) &lt;= d.</summary>
    public static void ClipHalfPlane(List<Vector2> pts, Vector2 n, float d, List<Vector2> scratch)
    {
        scratch.Clear();
        int count = pts.Count;
        for (int i = 0; i < count; i++)
        {
            Vector2 a = pts[i], b = pts[(i + 1) % count];
            float da = Vector2.Dot(a, n) - d, db = Vector2.Dot(b, n) - d;
            if (da <= 0) scratch.Add(a);
            if (da <= 0 != db <= 0) scratch.Add(a + (b - a) * (da / (da - db)));
        }
        pts.Clear();
        pts.AddRange(scratch);
    }

    /// <summary>
    /// Turns an outline that is star-shaped about <paramref name="c"/> (convex shapes are) into the
    /// pie slice starting at 12 o'clock and sweeping <paramref name="fill"/> of a turn,
    /// counter-clockwise or, when <paramref name="clockwise"/>, clockwise. The result starts with the centre.
    /// </summary>
    public static void Pie(List<Vector2> outline, Vector2 c, float fill, bool clockwise, List<Vector2> result)
    {
        result.Clear();
        fill = Math.Clamp(fill, 0, 1);
        if (fill <= 0 || outline.Count < 3) return;
        float start = MathF.PI / 2, sweep = fill * MathF.Tau * (clockwise ? -1 : 1);
        result.Add(c);
        result.Add(RayHit(outline, c, start));
        // Outline vertices inside the sweep, in sweep order.
        int n = outline.Count;
        var inside = new List<(float t, Vector2 p)>();
        for (int i = 0; i < n; i++)
        {
            var d = outline[i] - c;
            float a = MathF.Atan2(d.Y, d.X) - start;
            if (clockwise) a = -a;
            a %= MathF.Tau; if (a < 0) a += MathF.Tau;
            if (a > 1e-5f && a < Math.Abs(sweep) - 1e-5f) inside.Add((a, outline[i]));
        }
        inside.Sort((x, y) => x.t.CompareTo(y.t));
        foreach (var (_, p) in inside) result.Add(p);
        result.Add(RayHit(outline, c, start + sweep));
    }

    /// <summary>Where the ray from c at angle a leaves the outline (the farthest crossing).</summary>
    private static Vector2 RayHit(List<Vector2> outline, Vector2 c, float a)
    {
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float best = 0;
        int n = outline.Count;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = outline[i] - c, q = outline[(i + 1) % n] - c, e = q - p;
            float den = Cross(dir, e);
            if (MathF.Abs(den) < 1e-9f) continue;
            float t = Cross(p, e) / den, u = Cross(p, dir) / den;
            if (u >= -1e-5f && u <= 1 + 1e-5f && t > best) best = t;
        }
        return c + dir * best;
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++) a += Cross(p[i], p[(i + 1) % p.Length]);
        return a * 0.5f;
    }

    public static bool IsConvex(ReadOnlySpan<Vector2> p)
    {
        int n = p.Length, sign = 0;
        for (int i = 0; i < n; i++)
        {
            float c = Cross(p[(i + 1) % n] - p[i], p[(i + 2) % n] - p[(i + 1) % n]);
            if (MathF.Abs(c) < 1e-9f) continue;
            int s = c > 0 ? 1 : -1;
            if (sign == 0) sign = s; else if (s != sign) return false;
        }
        return true;
    }

    /// <summary>Ear clipping of a simple polygon (either winding); adds index triples to <paramref name="tris"/>.</summary>
    public static void Triangulate(ReadOnlySpan<Vector2> p, List<int> tris)
    {
        int n = p.Length;
        if (n < 3) return;
        var idx = new List<int>(n);
        if (SignedArea(p) >= 0) for (int i = 0; i < n; i++) idx.Add(i);
        else for (int i = n - 1; i >= 0; i--) idx.Add(i);

        int guard = 0;
        while (idx.Count > 3 && guard++ < n * n)
        {
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                int ia = idx[(k + idx.Count - 1) % idx.Count], ib = idx[k], ic = idx[(k + 1) % idx.Count];
                Vector2 a = p[ia], b = p[ib], c = p[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue; // reflex or flat corner
                bool empty = true;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(p[j], a, b, c)) { empty = false; break; }
                }
                if (!empty) continue;
                tris.Add(ia); tris.Add(ib); tris.Add(ic);
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped) break; // not simple: draw what is left as a fan rather than nothing
        }
        for (int k = 1; k + 1 < idx.Count; k++) { tris.Add(idx[0]); tris.Add(idx[k]); tris.Add(idx[k + 1]); }
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
        => Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;

    /// <summary>A thick polyline as a triangle strip (two points per input point, mitred joins).</summary>
    public static void LineStrip(ReadOnlySpan<Vector2> p, float thickness, List<Vector2> strip)
    {
        strip.Clear();
        int n = p.Length;
        if (n < 2) return;
        float h = thickness * 0.5f;
        for (int i = 0; i < n; i++)
        {
            Vector2 dPrev = i > 0 ? Norm(p[i] - p[i - 1]) : Vector2.Zero;
            Vector2 dNext = i < n - 1 ? Norm(p[i + 1] - p[i]) : Vector2.Zero;
            if (dPrev == Vector2.Zero) dPrev = dNext;
            if (dNext == Vector2.Zero) dNext = dPrev;
            var nPrev = new Vector2(-dPrev.Y, dPrev.X);
            var miter = Norm(nPrev + new Vector2(-dNext.Y, dNext.X));
            if (miter == Vector2.Zero) miter = nPrev;
            float len = h / Math.Max(Vector2.Dot(miter, nPrev), 0.5f); // cap spikes at sharp turns
            strip.Add(p[i] + miter * len);
            strip.Add(p[i] - miter * len);
        }
    }

    private static Vector2 Norm(Vector2 v)
    {
        float l = v.Length();
        return l > 1e-9f ? v / l : Vector2.Zero;
    }
}
