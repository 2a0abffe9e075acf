using System.Numerics;

namespace Crashdoll.Engine.Rendering;

/// <summary>
/// An orthographic camera looking along the depth axis. It sees a box <see cref="orthographicSize"/>
/// high each side of its position (turned with its transform) and draws it into <see cref="rect"/>,
/// a part of the 1920 x 1080 reference screen. Cameras draw in order of <see cref="depth"/>, each
/// showing the renderers whose layer bit is set in <see cref="cullingMask"/>.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.53f, 0.78f, 0.92f);
    /// <summary>Fill the viewport with <see cref="backgroundColor"/> before drawing.</summary>
    public bool clear = true;
    /// <summary>Cameras with a lower depth draw first (further back).</summary>
    public float depth;
    /// <summary>Part of the screen it draws to, 0..1 from the lower-left.</summary>
    public RectF rect = new(0, 0, 1, 1);
    /// <summary>Layer bits this camera shows (all by default).</summary>
    public int cullingMask = -1;

    private RenderSystem? _system;
    internal int registrationOrder;

    /// <summary>The enabled camera tagged "MainCamera" in the running host, else its first enabled camera.</summary>
    public static Camera? main => GameHost.Current?.Render.mainCamera;

    /// <summary>Width over height of what the camera shows on the reference screen.</summary>
    public float aspect
    {
        get
        {
            float w = RenderFrame.ReferenceWidth * rect.Width, h = RenderFrame.ReferenceHeight * rect.Height;
            return h > 0 && w > 0 ? w / h : RenderFrame.ReferenceWidth / RenderFrame.ReferenceHeight;
        }
    }

    /// <summary>The pixel rectangle of the viewport on the reference screen.</summary>
    public RectF pixelRect => new(rect.X * RenderFrame.ReferenceWidth, rect.Y * RenderFrame.ReferenceHeight,
        rect.Width * RenderFrame.ReferenceWidth, rect.Height * RenderFrame.ReferenceHeight);

    protected internal override void OnEnable()
    {
        _system = host?.Render;
        _system?.AddCamera(this);
    }

    protected internal override void OnDisable()
    {
        _system?.RemoveCamera(this);
        _system = null;
    }

    /// <summary>What the camera sees this frame, as the backend wants it.</summary>
    public CameraView view => new()
    {
        center = transform.position.XY(),
        orthographicSize = orthographicSize,
        rotationDeg = transform.rotationZ,
        viewport = rect,
        background = backgroundColor,
        clear = clear,
    };

    // ----- conversions -----

    /// <summary>World point to 0..1 across the viewport (lower-left origin); z is the depth in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => WorldToViewport(world, aspect);

    internal Vector3 WorldToViewport(Vector3 world, float aspectRatio)
    {
        var cam = transform.position;
        var d = Mathf.Rotate(new Vector2(world.X - cam.X, world.Y - cam.Y), -transform.rotationZ);
        float halfH = MathF.Max(orthographicSize, 1e-6f), halfW = halfH * aspectRatio;
        return new Vector3(d.X / (2f * halfW) + 0.5f, d.Y / (2f * halfH) + 0.5f, world.Z - cam.Z);
    }

    /// <summary>Viewport point (0..1, lower-left origin) to world; z is added to the camera's depth.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var cam = transform.position;
        float halfH = orthographicSize, halfW = halfH * aspect;
        var d = new Vector2((viewport.X - 0.5f) * 2f * halfW, (viewport.Y - 0.5f) * 2f * halfH);
        d = Mathf.Rotate(d, transform.rotationZ);
        return new Vector3(cam.X + d.X, cam.Y + d.Y, cam.Z + viewport.Z);
    }

    /// <summary>World point to reference-screen pixels (1920 x 1080, lower-left origin, y up).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = pixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>Reference-screen pixels to world (z is added to the camera's depth).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = pixelRect;
        float vx = r.Width > 0 ? (screen.X - r.X) / r.Width : 0.5f;
        float vy = r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0.5f;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    public Vector2 ScreenToWorldPoint(Vector2 screen) => ScreenToWorldPoint(new Vector3(screen, 0)).XY();
    public Vector2 WorldToScreenPoint(Vector2 world) => WorldToScreenPoint(new Vector3(world, transform.position.Z)).XY();

    /// <summary>Reference-screen pixels to viewport 0..1.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0.5f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0.5f, screen.Z);
    }

    /// <summary>The world-space box the camera sees (axis-aligned; grown to cover a turned camera).</summary>
    public RectF GetWorldBounds() => ViewBounds(aspect);

    internal RectF ViewBounds(float aspectRatio)
    {
        var c = transform.position.XY();
        float halfH = MathF.Abs(orthographicSize), halfW = halfH * aspectRatio;
        float rot = transform.rotationZ * Mathf.Deg2Rad;
        float cs = MathF.Abs(MathF.Cos(rot)), sn = MathF.Abs(MathF.Sin(rot));
        float ex = halfW * cs + halfH * sn, ey = halfW * sn + halfH * cs;
        return new RectF(c.X - ex, c.Y - ey, 2 * ex, 2 * ey);
    }

    /// <summary>Draws this camera's view off screen into a picture (thumbnails). Null backend: a blank picture.</summary>
    public Texture Capture(int width, int height)
    {
        var system = _system ?? host?.Render ?? GameHost.Current?.Render;
        if (system == null) return new Texture(width, height);
        return system.CapturePass(this, width, height);
    }

    public bool ShowsLayer(int layer) => layer >= 0 && layer < 32 && (cullingMask & (1 << layer)) != 0;
}
