using Crashdoll.Engine;

namespace Crashdoll.Game.Startup;

/// <summary>
/// A manager component with one instance per game (per host). The first one created registers
/// itself and, unless <see cref="canDestroyOnLoad"/> is set, survives scene changes; later copies
/// destroy their object. <see cref="Instance"/> finds one in the loaded scenes, or makes one, when
/// none is registered.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    /// <summary>Set on the object to keep it bound to its scene.</summary>
    public bool canDestroyOnLoad;

    /// <summary>The registered instance, else one found in the loaded scenes, else a new one.</summary>
    public static T Instance
    {
        get
        {
            var found = HostSlot.GetOrFind<T>();
            if (found != null) return found;
            var made = new GameObject(typeof(T).Name).AddComponent<T>();
            return HostSlot.Get<T>() ?? made;
        }
    }

    /// <summary>The registered instance without creating one.</summary>
    public static T? Existing => HostSlot.Get<T>();

    protected override void Awake()
    {
        if (!HostSlot.Claim((T)this)) { Destroy(gameObject); return; }
        if (!canDestroyOnLoad && gameObject.scene != null) GameObject.DontDestroyOnLoad(gameObject);
        OnRegistered();
    }

    /// <summary>Runs once on the instance that won registration (in place of Awake).</summary>
    protected virtual void OnRegistered() { }

    protected override void OnDestroy() => HostSlot.Release((T)this);
}

/// <summary>
/// A per-scene manager component: one instance while its scene lives. A lookup that finds none
/// logs the type name followed by "is nothing" and creates one.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>, new()
{
    public static T Instance
    {
        get
        {
            var found = HostSlot.GetOrFind<T>();
            if (found != null) return found;
            GameHost.Current?.Log.Error(typeof(T).Name + "is nothing");
            var go = new GameObject();
            var made = go.AddComponent<T>();
            go.name = typeof(T).Name;
            return HostSlot.Get<T>() ?? made;
        }
    }

    protected override void Awake()
    {
        if (!HostSlot.Claim((T)this)) { Destroy(gameObject); return; }
        OnRegistered();
    }

    protected virtual void OnRegistered() { }

    protected override void OnDestroy() => HostSlot.Release((T)this);
}

/// <summary>A plain object with one instance per game (per host, kept in its services): made and
/// initialised on first use; <see cref="Release"/> forgets it (the next use makes a fresh one).</summary>
public abstract class GlobalObject<T> where T : GlobalObject<T>, new()
{
    private static GameHost Host => GameHost.Current
        ?? throw new InvalidOperationException($"{typeof(T).Name} is used outside a running game");

    public static T Instance
    {
        get
        {
            var host = Host;
            var existing = host.Services.Find<T>();
            if (existing != null) return existing;
            var made = host.Services.Set(new T());
            made.Init();
            return made;
        }
    }

    public static bool HasInstance => GameHost.Current?.Services.Find<T>() != null;

    public static void Release()
    {
        var host = GameHost.Current;
        var existing = host?.Services.Find<T>();
        if (existing != null) host!.Services.Remove(existing);
    }

    protected virtual void Init() { }
}
