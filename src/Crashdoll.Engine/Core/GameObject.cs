namespace Crashdoll.Engine;

/// <summary>
/// A node of the scene graph: a name, tag, layer, active flag, a transform with ordered children,
/// and components. An object outside every scene is a template: it can be copied with
/// <see cref="Instantiate(GameObject, Transform?)"/> but its hooks never run.
/// </summary>
public sealed class GameObject
{
    private bool _activeSelf = true;
    internal readonly List<Component> components = new(4);
    internal Scene? _scene;
    internal bool destroyPending, destroyed, dontDestroyOnLoad;

    public string name;
    public string tag = "Untagged";
    /// <summary>Physics and camera layer, 0..31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            // Colliders in a physics world are filtered again before its next step.
            foreach (var c in components) if (c is Physics.Collider col) col.world?.LayerChanged(col);
        }
    }
    private int _layer;
    public Transform transform { get; private set; }

    /// <summary>The scene that holds this object, or null for a template.</summary>
    public Scene? scene => _scene;
    public bool isTemplate => _scene == null;
    public bool isDestroyed => destroyed;
    /// <summary>Destroyed or marked for destruction at the end of the physics step or frame.</summary>
    public bool isDestroying => destroyed || destroyPending;

    /// <summary>Creates an object in the active scene of the running host (a template when none runs).</summary>
    public GameObject(string name = "GameObject") : this(name, GameHost.Current?.Scenes.activeScene, false) { }

    /// <summary>Creates an object in the given scene (null: a template). UI objects get a <see cref="RectTransform"/>.</summary>
    public GameObject(string name, Scene? scene, bool ui = false)
    {
        this.name = name;
        transform = ui ? new RectTransform(this) : new Transform(this);
        if (scene != null) scene.AddRoot(this);
    }

    /// <summary>A UI object (with a rectangle) under the given parent, or a root in the active scene.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null)
    {
        var go = new GameObject(name, parent?.gameObject.scene ?? (parent == null ? GameHost.Current?.Scenes.activeScene : null), true);
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and all its parents.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) _scene?.host?.Lifecycle.HierarchyActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches an already constructed component (used by template builders).</summary>
    public Component AddComponent(Component c)
    {
        c.gameObject = this;
        c.hooks = ComponentHooks.For(c.GetType());
        components.Add(c);
        _scene?.host?.Lifecycle.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public IReadOnlyList<Component> AllComponents => components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            if (!includeInactive && !child.gameObject._activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    private static void Collect<T>(GameObject go, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !go._activeSelf) return;
        foreach (var c in go.components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in go.transform.children) Collect(child.gameObject, list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>Destroys the object (or component) at the end of the frame, or of the physics step when a step asks; or after a scaled delay.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.isDestroying) return;
        var host = obj._scene?.host;
        if (host == null) { obj.destroyed = true; return; }
        if (delay > 0f) { host.Lifecycle.DestroyLater(obj, delay); return; }
        obj.destroyPending = true;
        host.Lifecycle.QueueDestroy(obj);
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c.destroyed) return;
        var host = c.gameObject._scene?.host;
        if (host == null) { c.gameObject.components.Remove(c); c.destroyed = true; return; }
        host.Lifecycle.QueueDestroy(c);
    }

    /// <summary>Destroys at once: hooks run now. Avoid inside physics callbacks.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        var host = obj._scene?.host;
        if (host == null) { obj.destroyed = true; return; }
        host.Lifecycle.DestroyNow(obj);
    }

    /// <summary>Keeps a root object alive across scene changes.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.transform.root.gameObject;
        root.dontDestroyOnLoad = true;
        var host = root._scene?.host;
        if (host != null && root._scene != host.Scenes.persistentScene) host.Scenes.MoveToPersistent(root);
    }

    /// <summary>Copies an object and its children with all components. References that point inside
    /// the copied tree are remapped to the copy; others are shared.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => ObjectCloner.Clone(original, parent, worldPositionStays, null, null);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, float rotationZ, Transform? parent = null)
        => ObjectCloner.Clone(original, parent, false, position, rotationZ);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.gameObject, parent);
        int index = original.gameObject.components.IndexOf(original);
        return (T)copy.components[index];
    }

    /// <summary>The first active object of that name in the running host's loaded scenes.</summary>
    public static GameObject? Find(string name) => GameHost.Current?.Scenes.FindObject(name);

    /// <summary>All live components of a type in the running host's loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => GameHost.Current?.Scenes.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => GameHost.Current?.Scenes.FindObjectsOfType<T>(includeInactive) ?? Array.Empty<T>();

    internal void SetSceneRecursive(Scene? s)
    {
        _scene = s;
        foreach (var child in transform.children) child.gameObject.SetSceneRecursive(s);
    }

    public override string ToString() => name;
}

/// <summary>Null-safe liveness checks: a destroyed object reads as gone.</summary>
public static class ObjectExtensions
{
    public static bool Exists(this GameObject? go) => go != null && !go.isDestroyed;
    public static bool Exists(this Component? c) => c != null && !c.isDestroyed && !c.gameObject.isDestroyed;
}
