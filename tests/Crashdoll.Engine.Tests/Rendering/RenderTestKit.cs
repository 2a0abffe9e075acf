/*
 * Gives the render tests a backend that records instead of drawing, and short helpers for a host,
 * a camera and a box. NewHost passes the backend to the host, whose frames then arrive in Submit.
 * AddCamera and AddBox take no host, so tests call NewHost before them.
 */
using Crashdoll.Engine.Rendering;

namespace Crashdoll.Engine.Tests.Rendering;

/// <summary>Keeps a copy of every submitted frame so tests can read what would be drawn.</summary>
internal sealed class RecordingRenderBackend : IRenderBackend
{
    public bool drawsFrames => true;
    public int submits;
    public List<(CameraView view, List<DrawCommand> commands)> lastPasses = new();
    public List<DrawCommand> lastScreen = new();
    public CameraPass? lastCapture;

    public void Submit(RenderFrame frame)
    {
        submits++;
        lastPasses.Clear();
        // The command lists are copied, so later changes to the frame's own lists do not reach
        // them. The outer list is reused and refilled on each submit.
        for (int i = 0; i < frame.passCount; i++) lastPasses.Add((frame.passes[i].view, new List<DrawCommand>(frame.passes[i].commands)));
        lastScreen = new List<DrawCommand>(frame.screen);
    }

    public Texture Capture(CameraPass pass, int width, int height)
    {
        lastCapture = new CameraPass { view = pass.view };
        lastCapture.commands.AddRange(pass.commands);
        return new Texture(width, height);
    }

    /// <summary>
    /// Counts half the font size per character, so four characters at size 2 measure 4, without
    /// needing a real font.
    /// </summary>
    public float MeasureText(string text, float fontSize) => text.Length * fontSize * 0.5f;
}

internal static class RenderTestKit
{
    public static (GameHost host, RecordingRenderBackend backend) NewHost()
    {
        var backend = new RecordingRenderBackend();
        var host = new GameHost(new HostOptions { render = backend });
        return (host, backend);
    }

    public static Camera AddCamera(string name, float size, System.Numerics.Vector2 at, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = new System.Numerics.Vector3(at, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = size;
        return cam;
    }

    public static ShapeRenderer AddBox(string name, System.Numerics.Vector3 at, int order = 0, int layer = 0, Transform? parent = null)
    {
        var go = new GameObject(name) { layer = layer };
        // The parent is set first, so the position given is relative to it.
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var r = go.AddComponent<ShapeRenderer>();
        r.sortingOrder = order;
        // Names of equal length get the same colour; a test that tells boxes apart by colour must
        // set its own.
        r.color = Color.FromBytes(name.Length * 10 % 255, 0, 0);
        return r;
    }
}
