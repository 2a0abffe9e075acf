using System.Diagnostics;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Raylib_cs;
using Color = Crashdoll.Engine.Color;

namespace Crashdoll.Desktop;

/// <summary>The drawing figure: CPU time to submit a busy frame (world shapes, UI and texts).</summary>
public static class DesktopBench
{
    public const int Shapes = 2000, Texts = 200;

    /// <summary>Median milliseconds to submit a frame of 2000 shapes and 200 texts. Opens a hidden
    /// window when none is open (needs a display); NaN when no window can be had.</summary>
    public static double MeasureSubmit()
    {
        if (Raylib.IsWindowReady())
        {
            // The running window's renderer is private to it; a second one shares the GL context.
            var r = new RaylibRenderer(_ => { });
            try { return MeasureSubmit(r); } finally { r.Dispose(); }
        }
        if (DisplayProbe.Problem() != null) return double.NaN;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "Crashdoll bench");
        if (!Raylib.IsWindowReady()) return double.NaN;
        try
        {
            var r = new RaylibRenderer(_ => { });
            try { return MeasureSubmit(r); } finally { r.Dispose(); }
        }
        finally { Raylib.CloseWindow(); }
    }

    internal static double MeasureSubmit(RaylibRenderer renderer)
    {
        return Measure(renderer, BuildFrame());
    }

    private static double Measure(RaylibRenderer renderer, RenderFrame frame)
    {
        var target = Raylib.LoadRenderTexture(1280, 720);
        var times = new List<double>();
        try
        {
            // Warm up first: the first frames rasterise glyphs and the JIT is still optimising the
            // drawing code; a game that has run for a second is the case worth measuring.
            var warm = Stopwatch.StartNew();
            for (int i = 0; i < 40 || warm.Elapsed.TotalSeconds < 1.5; i++) Once();
            for (int i = 0; i < 60; i++) times.Add(Once());
        }
        finally { Raylib.UnloadRenderTexture(target); }

        double Once()
        {
            Raylib.BeginTextureMode(target);
            long t0 = Stopwatch.GetTimestamp();
            renderer.DrawFrame(frame, Letterbox.Fit(1280, 720), 1280, 720);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Raylib.EndTextureMode();
            return ms;
        }
        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>A frame like a busy play: a world pass of mixed shapes, a UI of panels, bars and texts.</summary>
    internal static RenderFrame BuildFrame()
    {
        var frame = new RenderFrame();
        var world = frame.NextPass(new CameraView { center = Vector2.Zero, orthographicSize = 10, viewport = new RectF(0, 0, 1, 1), clear = true, background = Color.FromBytes(120, 190, 230) });
        var rnd = new Random(7);
        var tex = new Texture(64, 64);
        for (int i = 0; i < tex.rgba.Length; i++) tex.rgba[i] = (byte)(i * 31);
        Vector2[] poly = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.6f, 0.2f), new(0, 0.6f), new(-0.6f, 0.2f)];
        Vector2[] line = [new(0, 0), new(0.5f, 0.3f), new(1, 0), new(1.5f, 0.4f)];
        int worldShapes = Shapes * 3 / 4;
        for (int i = 0; i < worldShapes; i++)
        {
            var m = Matrix3x2.CreateRotation((float)rnd.NextDouble() * 6.28f) * Matrix3x2.CreateTranslation((float)rnd.NextDouble() * 34 - 17, (float)rnd.NextDouble() * 18 - 9);
            var c = Color.FromBytes(rnd.Next(256), rnd.Next(256), rnd.Next(256));
            var cmd = (i % 7) switch
            {
                0 => new DrawCommand { shape = DrawShape.Rect, size = new Vector2(0.8f, 0.4f), pivot = new(0.5f, 0.5f) },
                1 => new DrawCommand { shape = DrawShape.Circle, radius = 0.3f },
                2 => new DrawCommand { shape = DrawShape.Capsule, size = new Vector2(1.2f, 0.3f), pivot = new(0.5f, 0.5f) },
                3 => new DrawCommand { shape = DrawShape.Polygon, points = poly },
                4 => new DrawCommand { shape = DrawShape.Line, points = line, thickness = 0.05f },
                5 => new DrawCommand { shape = DrawShape.Sprite, size = new Vector2(0.6f, 0.6f), pivot = new(0.5f, 0.5f), texture = Environment.GetEnvironmentVariable("CD_NOTEX") != null ? null : tex },
                _ => new DrawCommand { shape = DrawShape.RoundedRect, size = new Vector2(1f, 0.5f), pivot = new(0.5f, 0.5f), radius = 0.1f },
            };
            cmd.transform = m; cmd.color = c;
            world.commands.Add(cmd);
        }
        for (int i = worldShapes; i < Shapes; i++)
        {
            var m = Matrix3x2.CreateTranslation(rnd.Next(1800), rnd.Next(1000));
            frame.screen.Add(i % 3 == 0
                ? new DrawCommand { shape = DrawShape.Rect, transform = m, size = new Vector2(200, 30), color = Color.FromBytes(80, 200, 90), fill = 0.6f, fillMethod = FillMethod.Horizontal }
                : new DrawCommand { shape = DrawShape.RoundedRect, transform = m, size = new Vector2(160, 60), radius = 12, color = Color.FromBytes(20, 20, 28, 200) });
        }
        string[] words = ["暂时没有广告！", "速度: ", "第1天", "金币 ", "<color=#FFD040>奖励</color> x", "Score "];
        for (int i = 0; i < Texts; i++)
        {
            frame.screen.Add(new DrawCommand
            {
                shape = DrawShape.Text, transform = Matrix3x2.CreateTranslation(rnd.Next(1700), rnd.Next(1000)), size = new Vector2(300, 50),
                text = words[i % words.Length] + (i * 37 % 1000), fontSize = 20 + i % 5 * 8, align = (TextAlign)(i % 9), color = Color.White,
            });
        }
        return frame;
    }
}
