using Crashdoll.Engine;

namespace Crashdoll.Game.Startup;

/// <summary>
/// A manager component with one instance per game. The first one created registers itself and,
/// unless <see cref="canDestroyOnLoad"/> is set, survives scene changes; later copies destroy their
/// object. <see cref="Instance"/> finds one in the loaded scenes, or makes one, when none is registered.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private static T? _instance;

    /// <summary>Set on the object to keep it bound to its scene.</summary>
    public bool canDestroyOnLoad;

    /// <summary>The registered instance, else one found in the loaded scenes, else a new one.</summary>
    public static T Instance
    {
        get
        {
            var host = GameHost.Current;
            if (SingletonCheck.IsLive(_instance, host)) return _instance!;
            _instance = null;
            var found = host?.Scenes.FindObjectOfType<T>(true);
            if (found != null && !found.isDestroyed) { _instance = found; return found; }
            var go = new GameObject(typeof(T).Name);
            var made = go.AddComponent<T>();
            _instance ??= made;
            return _instance;
        }
    }

    /// <summary>The registered instance without creating one.</summary>
    public static T? Existing => SingletonCheck.IsLive(_instance, GameHost.Current) ? _instance : null;

    protected override void Awake()
    {
        if (_instance != null && _instance != this && SingletonCheck.IsLive(_instance, host)) { Destroy(gameObject); return; }
        _instance = (T)this;
        if (!canDestroyOnLoad && gameObject.scene != null) GameObject.DontDestroyOnLoad(gameObject);
        OnRegistered();
    }

    /// <summary>Runs once on the instance that won registration (in place of Awake).</summary>
    protected virtual void OnRegistered() { }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}

/// <summary>
/// A per-scene manager component: one instance while its scene lives. A lookup that finds none
/// logs the type name followed by "is nothing" and creates one.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            var host = GameHost.Current;
            if (SingletonCheck.IsLive(_instance, host)) return _instance!;
            _instance = null;
            var found = host?.Scenes.FindObjectOfType<T>(true);
            if (found != null && !found.isDestroyed) { _instance = found; return found; }
            host?.Log.Error(typeof(T).Name + "is nothing");
            var go = new GameObject();
            var made = go.AddComponent<T>();
            go.name = typeof(T).Name;
            _instance ??= made;
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (_instance != null && _instance != this && SingletonCheck.IsLive(_instance, host)) { Destroy(gameObject); return; }
        _instance = (T)this;
        OnRegistered();
    }

    protected virtual void OnRegistered() { }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}

internal static class SingletonCheck
{
    /// <summary>A registered instance counts while its object lives in the running host (an
    /// instance left by an earlier host, as in tests, is stale).</summary>
    public static bool IsLive(Component? c, GameHost? host) =>
        c.Exists() && !c!.gameObject.isDestroying && (host == null || c.host == null || c.host == host);
}

/// <summary>Process-wide plain objects made on first use (the event bus).</summary>
public static class GlobalObjectManager
{
    private static readonly List<object> _objects = new();
    public static IReadOnlyList<object> objects => _objects;
    internal static void Add(object o) { if (!_objects.Contains(o)) _objects.Add(o); }
    internal static void Remove(object o) => _objects.Remove(o);
}

/// <summary>A plain object with one instance for the process: made and initialised on first use;
/// <see cref="Release"/> forgets it (the next use makes a fresh one).</summary>
public abstract class GlobalObject<T> where T : GlobalObject<T>, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance != null) return _instance;
            var made = new T();
            _instance = made;
            made.Init();
            GlobalObjectManager.Add(made);
            return made;
        }
    }

    public static bool HasInstance => _instance != null;

    public static void Release()
    {
        if (_instance == null) return;
        GlobalObjectManager.Remove(_instance);
        _instance = null;
    }

    protected virtual void Init() { }
}
