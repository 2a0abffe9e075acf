namespace Crashdoll.Engine.Rendering;

/// <summary>Builds each frame from the scene's cameras, renderers and canvases and hands it to the
/// backend. (Core placeholder; the rendering module fills it in.)</summary>
public sealed partial class RenderSystem
{
    private readonly GameHost _host;
    public IRenderBackend backend { get; }
    public RenderFrame frame { get; } = new();

    internal RenderSystem(GameHost host, IRenderBackend backend) { _host = host; this.backend = backend; }

    internal void Render()
    {
        if (!backend.drawsFrames) return;
        frame.Clear();
        backend.Submit(frame);
    }
}
