using System.Diagnostics;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Raylib_cs;
using Color = Crashdoll.Engine.Color;
using RlColor = Raylib_cs.Color;
using Texture = Crashdoll.Engine.Rendering.Texture;

namespace Crashdoll.Desktop;

/// <summary>
/// Draws the engine's frames with raylib. Engine coordinates (reference pixels for the screen
/// pass, world units for camera passes; y up) are turned into framebuffer pixels on the CPU, so
/// every shape can be rotated and scaled by its matrix; raylib batches the triangles.
/// Needs an open window (a GL context).
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly FontSystem _font;
    private readonly TextLayoutCache _layouts;
    private readonly List<Vector2> _pts = new(128), _tmp = new(128), _pie = new(128);
    private readonly List<int> _tris = new(128);
    private Vector2[] _buf = new Vector2[256];
    private readonly List<(int x, int y, int w, int h, bool scissor)> _clips = new();
    private bool _scissorOn;
    private RenderTexture2D _shotTarget;
    private bool _hasShotTarget;

    /// <summary>The frame last handed to <see cref="Submit"/> (redrawn for screenshots).</summary>
    public RenderFrame? lastFrame { get; private set; }
    /// <summary>CPU time of the last <see cref="Submit"/>, milliseconds.</summary>
    public double lastSubmitMs { get; private set; }
    public bool hasCjkFont => _font.hasCjk;

    // A larger vertex batch than raylib's default, with buffers used in turn: a busy frame then
    // goes to the driver in a few uploads instead of stalling on one buffer again and again.
    private RenderBatch* _batch;
    private const int BatchBuffers = 3, BatchQuads = 1 << 16;

    /// <param name="note">Where to say which fonts are used.</param>
    /// <param name="warn">Where to report a font setting or font file that cannot be used.</param>
    public RaylibRenderer(Action<string> note, Action<string>? warn = null)
    {
        _atlas = new TextureAtlas();
        _font = FontSystem.Load(_atlas, note, warn ?? note);
        _layouts = new TextLayoutCache(_font);
        _batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads);
    }

    private readonly TextureAtlas _atlas;

    public bool drawsFrames => true;

    public void Submit(RenderFrame frame)
    {
        long t0 = Stopwatch.GetTimestamp();
        lastFrame = frame;
        int fbw = Raylib.GetRenderWidth(), fbh = Raylib.GetRenderHeight();
        DrawFrame(frame, Letterbox.Fit(fbw, fbh), fbw, fbh);
        lastSubmitMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Draws a frame into the current framebuffer (<paramref name="fbWidth"/> x
    /// <paramref name="fbHeight"/>), the game area at <paramref name="area"/>, black bars around it.</summary>
    /// <remarks>Full-area passes are not scissored: a scissor change makes raylib hand its batch to
    /// the driver at once, so the bars are painted over whatever spilled out instead.</remarks>
    internal void DrawFrame(RenderFrame frame, Letterbox area, int fbWidth, int fbHeight)
    {
        PrepareState();
        int ax = (int)area.x, ay = (int)area.y, aw = (int)MathF.Ceiling(area.width), ah = (int)MathF.Ceiling(area.height);
        Raylib.DrawRectangle(ax, ay, aw, ah, ToRl(frame.background));
        for (int i = 0; i < frame.passCount; i++)
        {
            var pass = frame.passes[i];
            var vp = pass.view.viewport;
            if (vp.Width <= 0 || vp.Height <= 0) vp = new RectF(0, 0, 1, 1);
            float vx = area.x + vp.X * area.width, vw = vp.Width * area.width;
            float vh = vp.Height * area.height, vy = area.y + area.height - (vp.Y + vp.Height) * area.height;
            bool full = vp.X <= 0 && vp.Y <= 0 && vp.X + vp.Width >= 1 && vp.Y + vp.Height >= 1;
            DrawPass(pass, vx, vy, vw, vh, scissor: !full);
        }
        BeginClipBase(ax, ay, aw, ah, scissor: false);
        DrawCommands(frame.screen, area.referenceToFramebuffer);
        EndClipBase();
        var black = new RlColor(0, 0, 0, 255);
        if (ax > 0) Raylib.DrawRectangle(0, 0, ax, fbHeight, black);
        if (ax + aw < fbWidth) Raylib.DrawRectangle(ax + aw, 0, fbWidth - ax - aw, fbHeight, black);
        if (ay > 0) Raylib.DrawRectangle(0, 0, fbWidth, ay, black);
        if (ay + ah < fbHeight) Raylib.DrawRectangle(0, ay + ah, fbWidth, fbHeight - ay - ah, black);
    }

    private void PrepareState()
    {
        UnloadReleased();
        Rlgl.SetRenderBatchActive(_batch);
        Raylib.SetShapesTexture(_atlas.whitePage, TextureAtlas.whiteRegion);
        Rlgl.DisableBackfaceCulling(); // our y flip reverses windings; draw both faces
    }

    /// <summary>One camera pass into the framebuffer rect (x, y top-left, w, h), pixels.</summary>
    private void DrawPass(CameraPass pass, float x, float y, float w, float h, bool scissor)
    {
        var v = pass.view;
        BeginClipBase((int)MathF.Round(x), (int)MathF.Round(y), (int)MathF.Round(w), (int)MathF.Round(h), scissor);
        if (v.clear) Raylib.DrawRectangle((int)MathF.Round(x), (int)MathF.Round(y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h), ToRl(v.background));
        float k = h / (2f * Math.Max(v.orthographicSize, 1e-4f));
        var m = Matrix3x2.CreateTranslation(-v.center)
              * Matrix3x2.CreateRotation(-v.rotationDeg * MathF.PI / 180f)
              * Matrix3x2.CreateScale(k, -k)
              * Matrix3x2.CreateTranslation(x + w * 0.5f, y + h * 0.5f);
        DrawCommands(pass.commands, m);
        EndClipBase();
    }

    private void DrawCommands(List<DrawCommand> commands, Matrix3x2 toFb)
    {
        int count = commands.Count;
        for (int i = 0; i < count; i++)
        {
            var cmd = commands[i];
            var m = cmd.transform * toFb;
            switch (cmd.shape)
            {
                case DrawShape.ClipBegin: PushClip(cmd, m); continue;
                case DrawShape.ClipEnd: PopClip(); continue;
            }
            if (cmd.color.A <= 0.001f) continue;
            switch (cmd.shape)
            {
                case DrawShape.Rect:
                case DrawShape.RoundedRect:
                case DrawShape.Circle:
                case DrawShape.Capsule: DrawFilledShape(cmd, m); break;
                case DrawShape.Ring: DrawRing(cmd, m); break;
                case DrawShape.Polygon: DrawPolygon(cmd, m); break;
                case DrawShape.Line: DrawLine(cmd, m); break;
                case DrawShape.Sprite: DrawSprite(cmd, m); break;
                case DrawShape.Text: DrawText(cmd, m); break;
            }
        }
    }

    private static (Vector2 min, Vector2 max) Box(in DrawCommand cmd)
    {
        var min = -cmd.pivot * cmd.size;
        return (min, min + cmd.size);
    }

    private static float PixelScale(in Matrix3x2 m)
        => MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    // ---- filled shapes -------------------------------------------------------------------------

    private void DrawFilledShape(in DrawCommand cmd, in Matrix3x2 m)
    {
        _pts.Clear();
        float px = PixelScale(m);
        Vector2 centre;
        switch (cmd.shape)
        {
            case DrawShape.Rect:
            {
                var (min, max) = Box(cmd);
                Geometry.RoundedRect(_pts, min, max, 0, 0);
                centre = (min + max) * 0.5f;
                break;
            }
            case DrawShape.RoundedRect:
            {
                var (min, max) = Box(cmd);
                Geometry.RoundedRect(_pts, min, max, cmd.radius, Math.Max(2, Geometry.CircleSegments(cmd.radius * px) / 4));
                centre = (min + max) * 0.5f;
                break;
            }
            case DrawShape.Circle:
            {
                Geometry.Arc(_pts, Vector2.Zero, cmd.radius, 0, 4, (Geometry.CircleSegments(cmd.radius * px) + 3) / 4);
                _pts.RemoveAt(_pts.Count - 1);
                centre = Vector2.Zero;
                break;
            }
            default: // capsule along local x
            {
                var (min, max) = Box(cmd);
                float r = Math.Min(cmd.size.Y * 0.5f, cmd.size.X * 0.5f);
                float cy = (min.Y + max.Y) * 0.5f;
                int seg = Math.Max(2, Geometry.CircleSegments(r * px) / 4);
                Geometry.Arc(_pts, new Vector2(max.X - r, cy), r, 3, 2, seg);
                Geometry.Arc(_pts, new Vector2(min.X + r, cy), r, 1, 2, seg);
                centre = new Vector2((min.X + max.X) * 0.5f, cy);
                break;
            }
        }
        if (!ApplyFill(cmd, centre)) return;
        FillConvex(_pts, m, ToRl(cmd.color));
    }

    /// <summary>Cuts the outline in <see cref="_pts"/> by the command's fill; false when nothing is left.</summary>
    private bool ApplyFill(in DrawCommand cmd, Vector2 centre)
    {
        if (cmd.fillMethod == FillMethod.None || cmd.fill >= 1f) return true;
        if (cmd.fill <= 0f) return false;
        switch (cmd.fillMethod)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
            {
                bool h = cmd.fillMethod == FillMethod.Horizontal;
                float lo = float.MaxValue, hi = float.MinValue;
                foreach (var p in _pts) { float c = h ? p.X : p.Y; lo = Math.Min(lo, c); hi = Math.Max(hi, c); }
                var axis = h ? Vector2.UnitX : Vector2.UnitY;
                if (!cmd.fillReversed) Geometry.ClipHalfPlane(_pts, axis, lo + (hi - lo) * cmd.fill, _tmp);
                else Geometry.ClipHalfPlane(_pts, -axis, -(hi - (hi - lo) * cmd.fill), _tmp);
                break;
            }
            case FillMethod.Radial360:
                Geometry.Pie(_pts, centre, cmd.fill, cmd.fillReversed, _pie);
                _pts.Clear(); _pts.AddRange(_pie);
                break;
        }
        return _pts.Count >= 3;
    }

    /// <summary>Fills a polygon that is star-shaped about its first point (convex outlines and pies).</summary>
    private void FillConvex(List<Vector2> local, in Matrix3x2 m, RlColor color)
    {
        int n = local.Count;
        if (n < 3) return;
        EnsureBuf(n);
        for (int i = 0; i < n; i++) _buf[i] = Vector2.Transform(local[i], m);
        BeginPlain(2 * n, color);
        // Two fan triangles per quad: half the vertices of one degenerate quad per triangle.
        Vector2 c = _buf[0];
        int k = 1;
        for (; k + 2 < n; k += 2) { V(c); V(_buf[k]); V(_buf[k + 1]); V(_buf[k + 2]); }
        if (k + 1 < n) { V(c); V(_buf[k]); V(_buf[k + 1]); V(_buf[k + 1]); }
        Rlgl.End();
    }

    /// <summary>
    /// Starts plain (untextured) quads in the current colour. Shapes are fed to raylib's batch
    /// vertex by vertex with the white patch of the atlas as their texture: the same texture and
    /// mode as text, so consecutive shapes and texts stay in one draw call, and one call per vertex
    /// (colour and texture coordinate are set once per shape).
    /// </summary>
    private void BeginPlain(int vertices, RlColor color)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.SetTexture(_atlas.whitePage.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(2f / TextureAtlas.PageSize, 2f / TextureAtlas.PageSize);
    }

    private static void V(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);

    private void DrawRing(in DrawCommand cmd, in Matrix3x2 m)
    {
        float outer = cmd.radius, inner = Math.Max(0, cmd.radius - Math.Max(cmd.thickness, 0));
        int seg = Geometry.CircleSegments(outer * PixelScale(m));
        var unit = Geometry.UnitCircle(seg);
        EnsureBuf(2 * seg + 2);
        for (int i = 0; i <= seg; i++)
        {
            var d = unit[i % seg];
            _buf[2 * i] = Vector2.Transform(d * outer, m);
            _buf[2 * i + 1] = Vector2.Transform(d * inner, m);
        }
        StripAsQuads(2 * seg + 2, ToRl(cmd.color));
    }

    private void DrawPolygon(in DrawCommand cmd, in Matrix3x2 m)
    {
        var pts = cmd.points;
        if (pts == null || pts.Length < 3) return;
        var color = ToRl(cmd.color);
        if (Geometry.IsConvex(pts))
        {
            _pts.Clear(); _pts.AddRange(pts);
            FillConvex(_pts, m, color);
            return;
        }
        _tris.Clear();
        Geometry.Triangulate(pts, _tris);
        BeginPlain(_tris.Count / 3 * 4, color);
        for (int i = 0; i + 2 < _tris.Count; i += 3)
        {
            var c = Vector2.Transform(pts[_tris[i + 2]], m);
            V(Vector2.Transform(pts[_tris[i]], m)); V(Vector2.Transform(pts[_tris[i + 1]], m)); V(c); V(c);
        }
        Rlgl.End();
    }

    private void DrawLine(in DrawCommand cmd, in Matrix3x2 m)
    {
        var pts = cmd.points;
        if (pts == null || pts.Length < 2) return;
        // Keep lines at least a pixel wide however far the camera zooms out.
        float px = PixelScale(m);
        float thickness = Math.Max(cmd.thickness, px > 0 ? 1f / px : 0);
        Geometry.LineStrip(pts, thickness, _pts);
        int n = _pts.Count;
        EnsureBuf(n);
        for (int i = 0; i < n; i++) _buf[i] = Vector2.Transform(_pts[i], m);
        StripAsQuads(n, ToRl(cmd.color));
    }

    /// <summary>Draws the triangle strip in <see cref="_buf"/> as one quad per step.</summary>
    private void StripAsQuads(int n, RlColor color)
    {
        BeginPlain(n * 2, color);
        for (int i = 0; i + 3 < n; i += 2) { V(_buf[i]); V(_buf[i + 1]); V(_buf[i + 3]); V(_buf[i + 2]); }
        Rlgl.End();
    }

    // ---- textured quads ----------------------------------------------------------------------

    private void DrawSprite(in DrawCommand cmd, in Matrix3x2 m)
    {
        if (cmd.texture == null) { DrawFilledShape(cmd with { shape = DrawShape.Rect }, m); return; }
        var gpu = Upload(cmd.texture);
        var tex = gpu.texture;
        var uv = cmd.uv;
        if (uv.Width <= 0 || uv.Height <= 0) uv = new RectF(0, 0, cmd.texture.width, cmd.texture.height);
        uv = uv with { X = uv.X + gpu.x, Y = uv.Y + gpu.y }; // where the picture sits in its texture
        var (min, max) = Box(cmd);
        var color = ToRl(cmd.color);
        var src = new Rectangle(uv.X, uv.Y, uv.Width, uv.Height);

        if (cmd.fillMethod is FillMethod.Horizontal or FillMethod.Vertical && cmd.fill < 1f)
        {
            float f = Math.Max(cmd.fill, 0);
            if (f <= 0) return;
            if (cmd.fillMethod == FillMethod.Horizontal)
            {
                // Cut in screen terms: a flipped sprite still fills from its left edge.
                float w = (max.X - min.X) * f;
                if (!cmd.fillReversed) max.X = min.X + w; else min.X = max.X - w;
                bool cutLeftOfTexture = cmd.fillReversed != cmd.flipX;
                float uw = src.Width * f;
                if (!cutLeftOfTexture) src.Width = uw; else { src.X += src.Width - uw; src.Width = uw; }
            }
            else
            {
                float h = (max.Y - min.Y) * f;
                float uh = src.Height * f;
                // Texture rows run from the top, local y from the bottom.
                if (!cmd.fillReversed) { max.Y = min.Y + h; src.Y += src.Height - uh; }
                else min.Y = max.Y - h;
                src.Height = uh;
            }
        }
        else if (cmd.fillMethod == FillMethod.Radial360 && cmd.fill < 1f)
        {
            if (cmd.fill <= 0) return;
            DrawRadialSprite(cmd, m, tex, uv, min, max, color);
            return;
        }
        if (cmd.flipX) src.Width = -src.Width;
        DrawQuad(tex, src, min, max, m, color);
    }

    /// <summary>A textured quad: local box min..max (y up) mapped through <paramref name="m"/>; keeps rotation, scale and mirroring.</summary>
    private static void DrawQuad(Texture2D tex, Rectangle src, Vector2 min, Vector2 max, in Matrix3x2 m, RlColor color)
    {
        var ax = new Vector2(m.M11, m.M12);      // local +x in framebuffer pixels
        var down = new Vector2(-m.M21, -m.M22);  // local -y (down the picture)
        float w = ax.Length() * (max.X - min.X), h = down.Length() * (max.Y - min.Y);
        if (w <= 0 || h <= 0) return;
        float rot = MathF.Atan2(ax.Y, ax.X) * (180f / MathF.PI);
        Vector2 origin;
        if (Geometry.Cross(ax, down) >= 0) origin = Vector2.Transform(new Vector2(min.X, max.Y), m);
        else
        {
            // Mirrored vertically on screen: start from the other corner and flip the picture.
            origin = Vector2.Transform(min, m);
            src.Height = -src.Height;
        }
        Raylib.DrawTexturePro(tex, src, new Rectangle(origin.X, origin.Y, w, h), Vector2.Zero, rot, color);
    }

    private void DrawRadialSprite(DrawCommand cmd, Matrix3x2 m, Texture2D tex, RectF uv, Vector2 min, Vector2 max, RlColor color)
    {
        _pts.Clear();
        Geometry.RoundedRect(_pts, min, max, 0, 0);
        Geometry.Pie(_pts, (min + max) * 0.5f, cmd.fill, cmd.fillReversed, _pie);
        if (_pie.Count < 3) return;
        var size = max - min;
        float tw = tex.Width, th = tex.Height;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 1; i + 1 < _pie.Count; i++)
        {
            Vertex(_pie[0]); Vertex(_pie[i]); Vertex(_pie[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 p)
        {
            float fx = (p.X - min.X) / size.X, fy = (p.Y - min.Y) / size.Y;
            if (cmd.flipX) fx = 1 - fx;
            Rlgl.TexCoord2f((uv.X + fx * uv.Width) / tw, (uv.Y + (1 - fy) * uv.Height) / th);
            var s = Vector2.Transform(p, m);
            Rlgl.Vertex2f(s.X, s.Y);
        }
    }

    /// <summary>The GPU copy of a picture: small ones share the atlas (with a one-pixel border
    /// repeated from their edges so filtering does not bleed), large ones get a texture of their own.
    /// Re-uploaded in place when the picture's version changes.</summary>
    private GpuTexture Upload(Texture t)
    {
        if (t.backendHandle is GpuTexture g && g.version == t.version) return g;
        fixed (byte* data = t.rgba)
        {
            if (t.backendHandle is GpuTexture old && old.width == t.width && old.height == t.height)
            {
                if (old.inAtlas) UploadBordered(t, old.texture, old.x - 1, old.y - 1);
                else Raylib.UpdateTexture(old.texture, data);
                old.version = t.version;
                return old;
            }
            GpuTexture result;
            if (t.width <= AtlasPictureMax && t.height <= AtlasPictureMax
                && _atlas.TryAllocate(t.width + 2, t.height + 2, out var page, out int ax, out int ay))
            {
                UploadBordered(t, page, ax, ay);
                result = new GpuTexture(page, ax + 1, ay + 1, t.width, t.height, inAtlas: true);
            }
            else
            {
                var img = new Image { Data = data, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var tex = Raylib.LoadTextureFromImage(img);
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                result = new GpuTexture(tex, 0, 0, t.width, t.height, inAtlas: false);
            }
            result.version = t.version;
            t.backendHandle = result;
            return result;
        }
    }

    private const int AtlasPictureMax = 256;
    private byte[] _bordered = [];

    private void UploadBordered(Texture t, Texture2D page, int x, int y)
    {
        int w = t.width + 2, h = t.height + 2;
        if (_bordered.Length < w * h * 4) _bordered = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
        {
            int sy = Math.Clamp(row - 1, 0, t.height - 1);
            var src = t.rgba.AsSpan(sy * t.width * 4, t.width * 4);
            var dst = _bordered.AsSpan(row * w * 4, w * 4);
            src.CopyTo(dst.Slice(4));
            src.Slice(0, 4).CopyTo(dst);
            src.Slice(src.Length - 4, 4).CopyTo(dst.Slice(dst.Length - 4));
        }
        fixed (byte* p = _bordered) TextureAtlas.Upload(page, x, y, w, h, p);
    }

    /// <summary>A picture's GPU copy. Own textures are released (on the drawing thread) once the
    /// picture is gone; atlas space is not reused.</summary>
    private sealed class GpuTexture(Texture2D texture, int x, int y, int width, int height, bool inAtlas)
    {
        public readonly Texture2D texture = texture;
        public readonly int x = x, y = y, width = width, height = height;
        public readonly bool inAtlas = inAtlas;
        public int version;

        ~GpuTexture() { if (!inAtlas) Released.Enqueue(texture.Id); }
    }

    private static readonly System.Collections.Concurrent.ConcurrentQueue<uint> Released = new();

    private static void UnloadReleased()
    {
        while (Released.TryDequeue(out uint id)) Rlgl.UnloadTexture(id);
    }

    // ---- text --------------------------------------------------------------------------------

    private void DrawText(in DrawCommand cmd, in Matrix3x2 m)
    {
        if (string.IsNullOrEmpty(cmd.text) || cmd.fontSize <= 0) return;
        float fs = cmd.fontSize;
        var layout = _layouts.Get(cmd.text, cmd.wrap ? cmd.size.X / fs : 0);
        if (layout.count == 0) return;
        var (min, max) = Box(cmd);
        float lineH = _font.lineHeight * fs, blockH = layout.lineCount * lineH;
        int align = (int)cmd.align;
        int col = align % 3, row = align / 3; // row 0 upper, 1 middle, 2 lower
        float top = row == 0 ? max.Y : row == 1 ? (min.Y + max.Y + blockH) * 0.5f : min.Y + blockH;
        float pixelSize = fs * MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var baseColor = cmd.color;
        var rlBase = ToRl(baseColor);

        for (int i = 0; i < layout.count; i++)
        {
            int cp = layout.codepoints[i];
            if (cp <= ' ') continue;
            var g = _font.GetGlyph(cp, pixelSize);
            if (g.isEmpty) continue;
            int ln = layout.line[i];
            float lw = layout.lineWidths[ln] * fs;
            float lineX = col == 0 ? min.X : col == 1 ? (min.X + max.X - lw) * 0.5f : max.X - lw;
            float baseline = top - _font.ascent * fs - ln * lineH;
            float s = fs / g.rasterSize;
            float gx = lineX + layout.x[i] * fs + g.offsetX * s;
            float gTop = baseline - g.offsetY * s;
            var c = layout.colors[i];
            var rl = c is { } tag ? ToRl(tag with { A = tag.A * baseColor.A }) : rlBase;
            DrawQuad(g.texture, g.source, new Vector2(gx, gTop - g.source.Height * s), new Vector2(gx + g.source.Width * s, gTop), m, rl);
        }
    }

    public float MeasureText(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        return _layouts.Get(text, 0).width * fontSize;
    }

    // ---- clipping ----------------------------------------------------------------------------

    private void BeginClipBase(int x, int y, int w, int h, bool scissor)
    {
        _clips.Add((x, y, Math.Max(0, w), Math.Max(0, h), scissor));
        ApplyClip();
    }

    private void EndClipBase()
    {
        if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
        ApplyClip();
    }

    private void PushClip(in DrawCommand cmd, in Matrix3x2 m)
    {
        var (min, max) = Box(cmd);
        Span<Vector2> c = [Vector2.Transform(min, m), Vector2.Transform(max, m),
                           Vector2.Transform(new Vector2(min.X, max.Y), m), Vector2.Transform(new Vector2(max.X, min.Y), m)];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c) { x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y); }
        int ix0 = (int)MathF.Floor(x0), iy0 = (int)MathF.Floor(y0), ix1 = (int)MathF.Ceiling(x1), iy1 = (int)MathF.Ceiling(y1);
        if (_clips.Count > 0)
        {
            var t = _clips[^1]; // nested clips intersect
            ix0 = Math.Max(ix0, t.x); iy0 = Math.Max(iy0, t.y);
            ix1 = Math.Min(ix1, t.x + t.w); iy1 = Math.Min(iy1, t.y + t.h);
        }
        _clips.Add((ix0, iy0, Math.Max(0, ix1 - ix0), Math.Max(0, iy1 - iy0), true));
        ApplyClip();
    }

    /// <summary>Ends the innermost clip; an unmatched end leaves the pass's own clip alone.</summary>
    private void PopClip()
    {
        if (_clips.Count > 1) _clips.RemoveAt(_clips.Count - 1);
        ApplyClip();
    }

    private void ApplyClip()
    {
        if (_clips.Count == 0 || !_clips[^1].scissor)
        {
            if (_scissorOn) { Raylib.EndScissorMode(); _scissorOn = false; }
            return;
        }
        var t = _clips[^1];
        Raylib.BeginScissorMode(t.x, t.y, t.w, t.h);
        _scissorOn = true;
    }

    // ---- off-screen --------------------------------------------------------------------------

    public Texture Capture(CameraPass pass, int width, int height)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        var rt = Raylib.LoadRenderTexture(width, height);
        try
        {
            PrepareState();
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(pass.view.clear ? ToRl(pass.view.background) : new RlColor(0, 0, 0, 0));
            var saved = _clips.ToArray();
            _clips.Clear();
            DrawPass(pass, 0, 0, width, height, scissor: false);
            _clips.AddRange(saved);
            Raylib.EndTextureMode();
            ApplyClip();
            return ReadBack(rt.Texture, width, height, "capture", opaque: false);
        }
        finally { Raylib.UnloadRenderTexture(rt); }
    }

    /// <summary>Draws <paramref name="frame"/> (or the last frame) into a 1920 x 1080 picture: the game area whatever the window size.</summary>
    public Texture RenderGameArea(RenderFrame? frame = null)
    {
        frame ??= lastFrame ?? new RenderFrame();
        int w = (int)RenderFrame.ReferenceWidth, h = (int)RenderFrame.ReferenceHeight;
        if (!_hasShotTarget) { _shotTarget = Raylib.LoadRenderTexture(w, h); _hasShotTarget = true; }
        Raylib.BeginTextureMode(_shotTarget);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        DrawFrame(frame, new Letterbox(0, 0, w, h), w, h);
        Raylib.EndTextureMode();
        return ReadBack(_shotTarget.Texture, w, h, "screenshot", opaque: true);
    }

    private static Texture ReadBack(Texture2D tex, int width, int height, string name, bool opaque)
    {
        var img = Raylib.LoadImageFromTexture(tex);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var result = new Texture(width, height) { name = name };
            var src = new ReadOnlySpan<byte>(img.Data, width * height * 4);
            int row = width * 4;
            // GL render targets are stored bottom row first.
            for (int y = 0; y < height; y++)
                src.Slice((height - 1 - y) * row, row).CopyTo(result.rgba.AsSpan(y * row, row));
            // Blending also blends the target's alpha; the game area itself is opaque.
            if (opaque) for (int i = 3; i < result.rgba.Length; i += 4) result.rgba[i] = 255;
            return result;
        }
        finally { Raylib.UnloadImage(img); }
    }

    // ---- helpers -----------------------------------------------------------------------------

    private void EnsureBuf(int n)
    {
        if (_buf.Length < n) _buf = new Vector2[Math.Max(n, _buf.Length * 2)];
    }

    internal static RlColor ToRl(Color c) => new(
        (byte)(Mathf.Clamp01(c.R) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.G) * 255f + 0.5f),
        (byte)(Mathf.Clamp01(c.B) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.A) * 255f + 0.5f));

    public void Dispose()
    {
        UnloadReleased();
        if (_hasShotTarget) { Raylib.UnloadRenderTexture(_shotTarget); _hasShotTarget = false; }
        _font.Dispose();
        _atlas.Dispose();
        if (_batch != null)
        {
            Rlgl.SetRenderBatchActive(null); // back to raylib's own batch
            Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                                    new Rectangle(0, 0, 1, 1));
            Rlgl.UnloadRenderBatch(*_batch);
            System.Runtime.InteropServices.NativeMemory.Free(_batch);
            _batch = null;
        }
    }
}
