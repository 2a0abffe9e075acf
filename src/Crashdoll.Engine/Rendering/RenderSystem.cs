using System.Numerics;

namespace Crashdoll.Engine.Rendering;

/// <summary>
/// Builds each frame from the host's cameras and renderers and hands it to the backend. Cameras and
/// renderers list themselves while enabled, so a frame never walks the scene. Per camera (by depth)
/// one pass holds every visible renderer on a layer the camera shows and near its view, sorted by
/// sorting order, then depth (further back first), then hierarchy order. The screen pass (canvases)
/// is filled by the <see cref="AppendScreen"/> listeners. Nothing is allocated per frame once the
/// lists have grown.
/// </summary>
public sealed partial class RenderSystem
{
    private readonly GameHost _host;
    public IRenderBackend backend { get; }
    public RenderFrame frame { get; } = new();

    /// <summary>Fill <see cref="RenderFrame.screen"/> after the camera passes (the UI's canvases), in order.</summary>
    public readonly List<Action<RenderFrame>> screenAppenders = new();

    /// <summary>Same list as <see cref="screenAppenders"/>, as an event.</summary>
    public event Action<RenderFrame>? AppendScreen
    {
        add { if (value != null) screenAppenders.Add(value); }
        remove { if (value != null) screenAppenders.Remove(value); }
    }

    /// <summary>Extra room around a camera's view before something is culled, as a fraction of the view.</summary>
    public float cullMargin = 0.1f;

    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _sortedCameras = new();
    private readonly List<Renderer> _renderers = new(256);
    private readonly List<SortItem> _items = new(256);
    private readonly CameraPass _capturePass = new();
    private int _registrations;

    internal RenderSystem(GameHost host, IRenderBackend backend) { _host = host; this.backend = backend; }

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> cameras => _cameras;
    /// <summary>Enabled renderers (any order).</summary>
    public IReadOnlyList<Renderer> renderers => _renderers;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? mainCamera
    {
        get
        {
            foreach (var c in _cameras) if (c.gameObject.tag == Camera.MainCameraTag && c.isActiveAndEnabled) return c;
            foreach (var c in _cameras) if (c.isActiveAndEnabled) return c;
            return null;
        }
    }

    internal void AddCamera(Camera c)
    {
        if (_cameras.Contains(c)) return;
        c.registrationOrder = _registrations++;
        _cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    internal void AddRenderer(Renderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = _renderers.Count;
        r.registrationOrder = _registrations++;
        _renderers.Add(r);
    }

    internal void RemoveRenderer(Renderer r)
    {
        int i = r.registryIndex;
        if (i < 0 || i >= _renderers.Count || _renderers[i] != r) return;
        int last = _renderers.Count - 1;
        if (i != last)
        {
            var moved = _renderers[last];
            _renderers[i] = moved;
            moved.registryIndex = i;
        }
        _renderers.RemoveAt(last);
        r.registryIndex = -1;
    }

    internal void Render()
    {
        if (!backend.drawsFrames) return;
        BuildFrame();
        backend.Submit(frame);
    }

    /// <summary>Fills <see cref="frame"/> without submitting it (tests, tools).</summary>
    public RenderFrame BuildFrame()
    {
        frame.Clear();
        _sortedCameras.Clear();
        foreach (var c in _cameras) if (c.isActiveAndEnabled) _sortedCameras.Add(c);
        // Insertion sort: few cameras, stable, no allocation.
        for (int i = 1; i < _sortedCameras.Count; i++)
        {
            var c = _sortedCameras[i];
            int j = i - 1;
            while (j >= 0 && CameraBefore(c, _sortedCameras[j])) { _sortedCameras[j + 1] = _sortedCameras[j]; j--; }
            _sortedCameras[j + 1] = c;
        }
        bool first = true;
        foreach (var cam in _sortedCameras)
        {
            if (first && cam.clear) frame.background = cam.backgroundColor;
            first = false;
            var pass = frame.NextPass(cam.view);
            FillPass(cam, cam.aspect, pass.commands);
        }
        for (int i = 0; i < screenAppenders.Count; i++) Invoke(screenAppenders[i]);
        return frame;
    }

    private void Invoke(Action<RenderFrame> a)
    {
        try { a(frame); }
        catch (Exception e) { _host.Log.Error($"screen drawing failed: {e}"); }
    }

    private static bool CameraBefore(Camera a, Camera b) =>
        a.depth < b.depth || (a.depth == b.depth && a.registrationOrder < b.registrationOrder);

    /// <summary>Draws one camera off screen into a picture of the given size (thumbnails). The view
    /// keeps the camera's height and takes the picture's shape.</summary>
    public Texture CapturePass(Camera camera, int width, int height)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        var view = camera.view;
        view.viewport = new RectF(0, 0, 1, 1);
        _capturePass.view = view;
        _capturePass.commands.Clear();
        try
        {
            FillPass(camera, width / (float)height, _capturePass.commands);
            return backend.Capture(_capturePass, width, height);
        }
        catch (Exception e)
        {
            _host.Log.Error($"camera capture failed: {e}");
            return new Texture(width, height);
        }
    }

    private void FillPass(Camera cam, float aspect, List<DrawCommand> commands)
    {
        var view = cam.ViewBounds(aspect);
        float mx = view.Width * cullMargin, my = view.Height * cullMargin;
        view = new RectF(view.X - mx, view.Y - my, view.Width + 2 * mx, view.Height + 2 * my);

        _items.Clear();
        foreach (var r in _renderers)
        {
            if (!r.isActiveAndEnabled || !cam.ShowsLayer(r.gameObject.layer)) continue;
            if (r.TryGetWorldBounds(out var b))
            {
                if (r.drawOffset != Vector2.Zero) b = new RectF(b.X + r.drawOffset.X, b.Y + r.drawOffset.Y, b.Width, b.Height);
                if (!b.Overlaps(view) && !(b.Width == 0 && b.Height == 0 && view.Contains(b.Min))) continue;
            }
            _items.Add(new SortItem(r, r.sortingOrder, r.transform.position.Z, r.registrationOrder));
        }
        // Span sort with a cached delegate: List.Sort(IComparer) would wrap the comparer every call.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items).Sort(SortComparer.Comparison);
        foreach (var it in _items)
        {
            int first = commands.Count;
            try { it.renderer.Emit(commands); }
            catch (Exception e) { _host.Log.Error($"drawing {it.renderer} failed: {e}"); }
            var offset = it.renderer.drawOffset;
            if (offset == Vector2.Zero) continue;
            var shift = Matrix3x2.CreateTranslation(offset);
            for (int i = first; i < commands.Count; i++)
            {
                var c = commands[i];
                c.transform *= shift;
                commands[i] = c;
            }
        }
        _items.Clear();
    }

    private readonly record struct SortItem(Renderer renderer, int order, float z, int seq);

    private sealed class SortComparer : IComparer<SortItem>
    {
        public static readonly SortComparer Instance = new();
        public static readonly Comparison<SortItem> Comparison = Instance.Compare;

        public int Compare(SortItem a, SortItem b)
        {
            if (a.order != b.order) return a.order < b.order ? -1 : 1;
            if (a.z != b.z) return a.z > b.z ? -1 : 1; // further back draws first
            if (ReferenceEquals(a.renderer, b.renderer)) return 0;
            int h = CompareHierarchy(a.renderer, b.renderer);
            return h != 0 ? h : a.seq.CompareTo(b.seq);
        }
    }

    /// <summary>Depth-first order of two renderers' objects: parents before children, earlier
    /// siblings before later ones, components of one object in their list order.</summary>
    internal static int CompareHierarchy(Renderer a, Renderer b)
    {
        Transform ta = a.transform, tb = b.transform;
        if (ta == tb)
        {
            var list = a.gameObject.AllComponents;
            for (int i = 0; i < list.Count; i++)
            {
                if (ReferenceEquals(list[i], a)) return -1;
                if (ReferenceEquals(list[i], b)) return 1;
            }
            return 0;
        }
        int da = Depth(ta), db = Depth(tb);
        while (da > db) { ta = ta.parent!; da--; if (ta == tb) return 1; }
        while (db > da) { tb = tb.parent!; db--; if (tb == ta) return -1; }
        while (ta.parent != tb.parent) { ta = ta.parent!; tb = tb.parent!; }
        if (ta.parent == null && ta.gameObject.scene != tb.gameObject.scene) return 0;
        return ta.GetSiblingIndex().CompareTo(tb.GetSiblingIndex());
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p != null; p = p.parent) d++;
        return d;
    }
}
