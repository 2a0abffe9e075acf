using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;

namespace Crashdoll.Desktop;

/// <summary>
/// What the window shows while no game is registered: world shapes through a camera, UI shapes
/// with fills and clipping, a picture, and the game's Chinese texts in a colour used nowhere
/// else, at fixed places (reference pixels, origin lower-left), so a screenshot can be checked.
/// </summary>
internal static class TestScreen
{
    /// <summary>The colour of the checked texts; nothing else on the screen uses it.</summary>
    public static readonly Color TextColor = Color.FromBytes(255, 0, 255);

    /// <summary>The checked texts and the boxes (lower-left x, y, width, height) they are centred in.</summary>
    public static readonly (string text, RectF box, float size)[] Texts =
    [
        ("暂时没有广告！", new RectF(460, 700, 1000, 140), 96),
        ("速度: 12", new RectF(160, 420, 640, 120), 80),
        ("第1天", new RectF(1200, 420, 480, 120), 80),
    ];

    /// <summary>Where the camera's off-screen capture is shown (reference pixels).</summary>
    public static readonly RectF ThumbnailBox = new(1560, 20, 320, 180);

    public static readonly CameraView WorldView = new()
    {
        center = new Vector2(0, 2), orthographicSize = 6, viewport = new RectF(0, 0, 1, 1),
        background = Color.FromBytes(120, 190, 230), clear = true,
    };

    private static Texture? _checker;

    public static void Fill(RenderFrame frame, float time, Texture? thumbnail)
    {
        frame.background = Color.FromBytes(30, 34, 48);
        FillWorld(frame.NextPass(WorldView).commands, time);
        FillScreen(frame.screen, time, thumbnail);
    }

    public static void FillWorld(List<DrawCommand> c, float time)
    {
        // Ground and a hill (concave outline), a doll-like stack of capsules and circles.
        c.Add(new DrawCommand { shape = DrawShape.Polygon, transform = Matrix3x2.Identity, color = Color.FromBytes(90, 150, 70),
            points = [new(-12, -4), new(12, -4), new(12, -2), new(6, -2), new(4, 0), new(2, -2), new(-12, -2)] });
        c.Add(new DrawCommand { shape = DrawShape.Circle, transform = Matrix3x2.CreateTranslation(-7, 5), radius = 1.2f, color = Color.FromBytes(255, 220, 80) });
        c.Add(new DrawCommand { shape = DrawShape.Ring, transform = Matrix3x2.CreateTranslation(-7, 5), radius = 1.7f, thickness = 0.15f, color = Color.FromBytes(255, 240, 160) });
        c.Add(new DrawCommand { shape = DrawShape.Capsule, transform = Matrix3x2.CreateRotation(time) * Matrix3x2.CreateTranslation(7, 4),
            size = new Vector2(3, 0.8f), pivot = new Vector2(0.5f, 0.5f), color = Color.FromBytes(240, 240, 240) });
        c.Add(new DrawCommand { shape = DrawShape.Rect, transform = Matrix3x2.CreateRotation(0.4f) * Matrix3x2.CreateTranslation(-3, -1),
            size = new Vector2(1.5f, 1.5f), pivot = new Vector2(0.5f, 0), color = Color.FromBytes(160, 100, 60) });
        c.Add(new DrawCommand { shape = DrawShape.Line, transform = Matrix3x2.Identity, thickness = 0.12f, color = Color.FromBytes(40, 40, 40),
            points = [new(-10, 7), new(-8, 8), new(-6, 7), new(-4, 8)] });
    }

    private static void FillScreen(List<DrawCommand> s, float time, Texture? thumbnail)
    {
        foreach (var (_, box, _) in Texts)
            s.Add(new DrawCommand { shape = DrawShape.RoundedRect, transform = Matrix3x2.CreateTranslation(box.X, box.Y), size = box.Size,
                radius = 24, color = Color.FromBytes(20, 20, 28, 230) });
        foreach (var (text, box, size) in Texts)
            s.Add(new DrawCommand { shape = DrawShape.Text, transform = Matrix3x2.CreateTranslation(box.X, box.Y), size = box.Size,
                text = text, fontSize = size, align = TextAlign.MiddleCenter, color = TextColor });

        // A progress bar, a radial timer and a picture.
        s.Add(new DrawCommand { shape = DrawShape.Rect, transform = Matrix3x2.CreateTranslation(160, 300), size = new Vector2(800, 40), color = Color.FromBytes(60, 60, 70) });
        s.Add(new DrawCommand { shape = DrawShape.Rect, transform = Matrix3x2.CreateTranslation(160, 300), size = new Vector2(800, 40), color = Color.FromBytes(80, 200, 90),
            fill = 0.5f + 0.4f * MathF.Sin(time), fillMethod = FillMethod.Horizontal });
        s.Add(new DrawCommand { shape = DrawShape.Circle, transform = Matrix3x2.CreateTranslation(1100, 320), radius = 60, color = Color.FromBytes(240, 160, 40),
            fill = 0.7f, fillMethod = FillMethod.Radial360, fillReversed = true });
        _checker ??= Checker();
        s.Add(new DrawCommand { shape = DrawShape.Sprite, transform = Matrix3x2.CreateRotation(0.2f) * Matrix3x2.CreateTranslation(1320, 320), size = new Vector2(120, 120),
            pivot = new Vector2(0.5f, 0.5f), texture = _checker, color = Color.White });

        // Coloured runs, and a clipped box whose text runs past its edge.
        s.Add(new DrawCommand { shape = DrawShape.Text, transform = Matrix3x2.CreateTranslation(160, 140), size = new Vector2(1600, 80),
            text = "<color=#FF4040>红色</color> <color=#40E040>绿色</color> <color=#4090FF>蓝色</color> Crashdoll 0123456789",
            fontSize = 56, align = TextAlign.MiddleLeft, color = Color.White });
        s.Add(new DrawCommand { shape = DrawShape.ClipBegin, transform = Matrix3x2.CreateTranslation(1500, 260), size = new Vector2(260, 120) });
        s.Add(new DrawCommand { shape = DrawShape.Rect, transform = Matrix3x2.CreateTranslation(1500, 260), size = new Vector2(400, 200), color = Color.FromBytes(50, 70, 110) });
        s.Add(new DrawCommand { shape = DrawShape.Text, transform = Matrix3x2.CreateTranslation(1510, 260), size = new Vector2(240, 120),
            text = "滚动区域里的文字会被裁剪，超出的部分看不见", fontSize = 40, wrap = true, align = TextAlign.UpperLeft, color = Color.White });
        s.Add(new DrawCommand { shape = DrawShape.ClipEnd });

        if (thumbnail != null)
            s.Add(new DrawCommand { shape = DrawShape.Sprite, transform = Matrix3x2.CreateTranslation(ThumbnailBox.X, ThumbnailBox.Y),
                size = ThumbnailBox.Size, texture = thumbnail, color = Color.White });
    }

    private static Texture Checker()
    {
        var t = new Texture(32, 32) { name = "checker" };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                t.SetPixel(x, y, ((x / 8 + y / 8) & 1) == 0 ? Color.FromBytes(230, 60, 60) : Color.FromBytes(250, 250, 250));
        return t;
    }
}

/// <summary>Puts the test screen into every frame the engine draws (until a game is registered);
/// a capture of its world, taken once, shows as a thumbnail.</summary>
internal sealed class TestScreenBackend(RaylibRenderer inner, Func<float> time) : IRenderBackend
{
    private Texture? _thumbnail;

    public bool drawsFrames => true;

    public void Submit(RenderFrame frame)
    {
        if (_thumbnail == null)
        {
            var pass = new CameraPass { view = TestScreen.WorldView };
            TestScreen.FillWorld(pass.commands, 0);
            _thumbnail = inner.Capture(pass, 384, 216);
        }
        TestScreen.Fill(frame, time(), _thumbnail);
        inner.Submit(frame);
    }

    public Texture Capture(CameraPass pass, int width, int height) => inner.Capture(pass, width, height);
    public float MeasureText(string text, float fontSize) => inner.MeasureText(text, fontSize);
}
