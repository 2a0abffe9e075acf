namespace Crashdoll.Engine;

/// <summary>Builds the objects of a named scene.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>
/// Scenes are built by code, one builder per name. A load is asynchronous in appearance: its
/// progress climbs over a few frames to 0.9 and waits there until activation is allowed; the
/// scene is then built and the old one torn down (objects kept across scene changes survive).
/// </summary>
public sealed class SceneManager
{
    private readonly GameHost _host;
    private readonly Dictionary<string, SceneBuilder> _builders = new();
    private readonly List<string> _buildList = new();
    private readonly List<AsyncOperation> _loads = new();

    /// <summary>Frames a load takes to reach 0.9 (a load is never instant, as a real one is not).</summary>
    public int loadFrames = 3;

    public Scene activeScene { get; private set; }
    public Scene persistentScene { get; }

    /// <summary>Raised after a scene has been built and made active.</summary>
    public event Action<Scene>? SceneLoaded;

    internal SceneManager(GameHost host)
    {
        _host = host;
        activeScene = new Scene(host, "");
        persistentScene = new Scene(host, "DontDestroyOnLoad");
    }

    /// <summary>Registers a builder; the order of registration is the build list.</summary>
    public void Register(string name, SceneBuilder builder)
    {
        _builders[name] = builder;
        if (!_buildList.Contains(name)) _buildList.Add(name);
    }

    public bool HasScene(string name) => _builders.ContainsKey(name);
    public string? NameAt(int buildIndex) => buildIndex >= 0 && buildIndex < _buildList.Count ? _buildList[buildIndex] : null;

    /// <summary>Replaces the active scene at once (start-up and tests).</summary>
    public Scene LoadScene(string name)
    {
        if (!_builders.TryGetValue(name, out var builder)) throw new ArgumentException($"no scene named '{name}'");
        var old = activeScene;
        var scene = new Scene(_host, name) { buildIndex = _buildList.IndexOf(name) };
        activeScene = scene;
        _host.Lifecycle.TearDown(old);
        old.isLoaded = false;
        _host.Physics.ResetIfEmpty();
        _host.Lifecycle.BeginBuild();
        try { builder(scene); }
        finally { _host.Lifecycle.EndBuild(scene); }
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    public Scene LoadScene(int buildIndex) => LoadScene(NameAt(buildIndex) ?? throw new ArgumentException($"no scene at {buildIndex}"));

    public AsyncOperation LoadSceneAsync(string name)
    {
        var op = new AsyncOperation(name);
        if (!_builders.ContainsKey(name)) { _host.Log.Error($"Scene '{name}' is not in the build list"); op.Fail(); return op; }
        _loads.Add(op);
        return op;
    }

    public AsyncOperation LoadSceneAsync(int buildIndex) => LoadSceneAsync(NameAt(buildIndex) ?? "");

    /// <summary>Advances pending loads; called once per frame by the host.</summary>
    internal void Tick()
    {
        for (int i = 0; i < _loads.Count; i++)
        {
            var op = _loads[i];
            if (op.progress < 0.9f)
            {
                op.framesSoFar++;
                op.progress = Math.Min(0.9f, 0.9f * op.framesSoFar / Math.Max(1, loadFrames));
                continue;
            }
            if (!op.allowSceneActivation) continue;
            _loads.RemoveAt(i--);
            LoadScene(op.sceneName);
            op.Complete();
        }
    }

    /// <summary>Destroys the objects of every loaded scene, the persistent one too, and drops
    /// pending loads (the host is shutting down).</summary>
    internal void UnloadAll()
    {
        _loads.Clear();
        _host.Lifecycle.TearDown(activeScene, evenPersistent: true);
        _host.Lifecycle.TearDown(persistentScene, evenPersistent: true);
        activeScene.isLoaded = false;
    }

    internal void MoveToPersistent(GameObject root)
    {
        root._scene?.RemoveRoot(root);
        persistentScene.AddRoot(root);
    }

    public IEnumerable<Scene> LoadedScenes { get { yield return activeScene; yield return persistentScene; } }

    public GameObject? FindObject(string name)
    {
        foreach (var s in LoadedScenes)
            foreach (var r in s.rootObjects)
            {
                var f = FindIn(r, name);
                if (f != null) return f;
            }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.activeSelf || go.isDestroying) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.children)
        {
            var f = FindIn(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var s in LoadedScenes)
            foreach (var r in s.rootObjects)
            {
                if (r.isDestroying) continue;
                var c = r.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var s in LoadedScenes)
            foreach (var r in s.rootObjects)
                if (!r.isDestroying) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list.ToArray();
    }
}

/// <summary>A scene load in progress, polled once per frame.</summary>
public sealed class AsyncOperation : IYieldInstruction
{
    internal int framesSoFar;
    public string sceneName { get; }
    /// <summary>0 to 0.9 while loading; stays at 0.9 until activation is allowed; 1 when done.</summary>
    public float progress { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public bool isDone { get; private set; }
    public bool failed { get; private set; }
    public event Action<AsyncOperation>? completed;

    internal AsyncOperation(string name) { sceneName = name; }
    internal void Complete() { progress = 1f; isDone = true; completed?.Invoke(this); }
    internal void Fail() { failed = true; isDone = true; }
    bool IYieldInstruction.KeepWaiting(GameHost host) => !isDone;
}
