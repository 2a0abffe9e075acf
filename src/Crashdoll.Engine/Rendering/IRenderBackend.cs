namespace Crashdoll.Engine.Rendering;

/// <summary>Draws frames the engine describes. The headless backend draws nothing.</summary>
public interface IRenderBackend
{
    /// <summary>False when frames are not drawn: the engine then skips building them.</summary>
    bool drawsFrames { get; }

    /// <summary>Draws one frame (passes 0 .. passCount-1 then the screen pass).</summary>
    void Submit(RenderFrame frame);

    /// <summary>Draws one camera pass off screen into a picture of the given size (thumbnails).</summary>
    Texture Capture(CameraPass pass, int width, int height);

    /// <summary>Width in canvas pixels of a line of text at a font size (for layout).</summary>
    float MeasureText(string text, float fontSize);
}

/// <summary>Draws nothing; captures are blank pictures of the asked size.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public bool drawsFrames => false;
    public void Submit(RenderFrame frame) { }
    public Texture Capture(CameraPass pass, int width, int height) => new(width, height);

    /// <summary>A fair guess: wide glyphs for CJK, narrower for Latin.</summary>
    public float MeasureText(string text, float fontSize)
    {
        float w = 0;
        foreach (var ch in text) w += ch >= 0x2E80 ? fontSize : fontSize * 0.55f;
        return w;
    }
}
