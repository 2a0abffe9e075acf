using System.Numerics;

namespace Crashdoll.Engine.Rendering;

public enum DrawShape : byte
{
    /// <summary>A filled box of <see cref="DrawCommand.size"/> placed by its pivot.</summary>
    Rect,
    /// <summary>A box with corners rounded by <see cref="DrawCommand.radius"/>.</summary>
    RoundedRect,
    /// <summary>A filled circle of <see cref="DrawCommand.radius"/> at the origin.</summary>
    Circle,
    /// <summary>A ring: circle outline of <see cref="DrawCommand.radius"/> and <see cref="DrawCommand.thickness"/>.</summary>
    Ring,
    /// <summary>A capsule along local x: total length size.X, radius = size.Y / 2.</summary>
    Capsule,
    /// <summary>A filled polygon from <see cref="DrawCommand.points"/> (convex or a simple outline).</summary>
    Polygon,
    /// <summary>Connected segments through <see cref="DrawCommand.points"/> of <see cref="DrawCommand.thickness"/>.</summary>
    Line,
    /// <summary>A textured quad of size placed by its pivot, from the texture region uv.</summary>
    Sprite,
    /// <summary>Text inside a box of size placed by its pivot, with alignment.</summary>
    Text,
    /// <summary>Starts clipping to the box of size (axis-aligned after transform); nests.</summary>
    ClipBegin,
    ClipEnd,
}

public enum TextAlign : byte { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>How a partially filled picture is cut (fill below 1).</summary>
public enum FillMethod : byte { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// One thing to draw. Geometry is in local units and placed by <see cref="transform"/> into world
/// units (camera passes) or canvas pixels (the screen pass, origin lower-left, y up).
/// </summary>
public struct DrawCommand
{
    public DrawShape shape;
    public Matrix3x2 transform;
    public Vector2 size;
    /// <summary>Where the origin sits in the box, 0..1 from the lower-left (0.5, 0.5 centres it).</summary>
    public Vector2 pivot;
    public Color color;
    public float radius;
    public float thickness;
    public Vector2[]? points;
    public Texture? texture;
    /// <summary>Texture region in pixels, origin top-left.</summary>
    public RectF uv;
    public string? text;
    public float fontSize;
    public TextAlign align;
    /// <summary>Wrap text at the box width.</summary>
    public bool wrap;
    public float fill;
    public FillMethod fillMethod;
    /// <summary>Horizontal fill from the right or vertical from the top; radial clockwise.</summary>
    public bool fillReversed;
    /// <summary>Flip the sprite horizontally.</summary>
    public bool flipX;
}

/// <summary>One camera's view of the world for a frame.</summary>
public struct CameraView
{
    public Vector2 center;
    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize;
    public float rotationDeg;
    /// <summary>Part of the screen it draws to, 0..1 from the lower-left.</summary>
    public RectF viewport;
    public Color background;
    public bool clear;
}

/// <summary>Everything drawn in one camera pass, in drawing order.</summary>
public sealed class CameraPass
{
    public CameraView view;
    public readonly List<DrawCommand> commands = new(256);
}

/// <summary>The whole frame: camera passes by depth, then the screen pass (canvases) on top.</summary>
public sealed class RenderFrame
{
    public const float ReferenceWidth = 1920f, ReferenceHeight = 1080f;
    public readonly List<CameraPass> passes = new();
    public readonly List<DrawCommand> screen = new(512);
    public Color background = new(0.53f, 0.78f, 0.92f);
    private int _usedPasses;

    public void Clear()
    {
        _usedPasses = 0;
        foreach (var p in passes) p.commands.Clear();
        screen.Clear();
    }

    /// <summary>A pass to fill, reusing last frame's lists.</summary>
    public CameraPass NextPass(CameraView view)
    {
        if (_usedPasses == passes.Count) passes.Add(new CameraPass());
        var p = passes[_usedPasses++];
        p.view = view;
        p.commands.Clear();
        return p;
    }

    public int passCount => _usedPasses;
}
