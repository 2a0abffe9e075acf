using System.Numerics;
using Crashdoll.Engine.Rendering;

namespace Crashdoll.Desktop;

/// <summary>
/// Where the 1920 x 1080 game area sits in a framebuffer: scaled to fit (the height matches
/// unless the window is narrower than 16:9), centred, black bars elsewhere. Rect in framebuffer
/// pixels, origin top-left, y down.
/// </summary>
internal readonly record struct Letterbox(float x, float y, float width, float height)
{
    public static Letterbox Fit(float fbWidth, float fbHeight)
    {
        float scale = Math.Min(fbWidth / RenderFrame.ReferenceWidth, fbHeight / RenderFrame.ReferenceHeight);
        if (scale <= 0) scale = 1e-3f;
        float w = RenderFrame.ReferenceWidth * scale, h = RenderFrame.ReferenceHeight * scale;
        return new Letterbox(MathF.Round((fbWidth - w) * 0.5f), MathF.Round((fbHeight - h) * 0.5f), w, h);
    }

    /// <summary>Reference pixels (origin lower-left, y up) to framebuffer pixels.</summary>
    public Matrix3x2 referenceToFramebuffer =>
        new(width / RenderFrame.ReferenceWidth, 0, 0, -height / RenderFrame.ReferenceHeight, x, y + height);

    /// <summary>Framebuffer pixels (e.g. the mouse) to reference pixels; false outside the game area.</summary>
    public bool ToReference(Vector2 fb, out Vector2 reference)
    {
        reference = new Vector2((fb.X - x) * RenderFrame.ReferenceWidth / width,
                                (y + height - fb.Y) * RenderFrame.ReferenceHeight / height);
        return fb.X >= x && fb.X < x + width && fb.Y >= y && fb.Y < y + height;
    }
}
