using Crashdoll.Game.Startup;
using Crashdoll.Engine;

namespace Crashdoll.Game.UI;

/// <summary>Keys of the in-play screens (the in-play shop, booster and purchase pop-ups are not built
/// yet: nothing registers them, so asking for one logs that and finds nothing).</summary>
public enum Ingame_UIScene { GamePlayHUD = 0, Option = 1, BuyBooster = 2, Shop = 3, Endgame = 4, Purchase = 5, Claim = 6 }

/// <summary>
/// The scene's screens, each registered under its key. When the scene starts every screen is put
/// at its hidden pose and the first one registered is shown; a screen registered later starts
/// hidden. A lookup of a key nobody registered logs and finds nothing.
/// </summary>
public sealed class UISceneManager : Component
{
    private static UISceneManager? _instance { get => HostSlot.Raw<UISceneManager>(); set => HostSlot.SetRaw(value); }
    public static UISceneManager? instance
    {
        get
        {
            if (_instance.Exists()) return _instance!;
            _instance = GameObject.FindObjectOfType<UISceneManager>(true);
            return _instance;
        }
    }

    private readonly List<UIScene> _scenes = new();
    private readonly Dictionary<string, UIScene> _byKey = new(StringComparer.Ordinal);
    private bool _started;

    /// <summary>The registered screens in registration order; the first is shown when the scene starts.</summary>
    public IReadOnlyList<UIScene> scenes => _scenes;

    protected override void Awake()
    {
        if (_instance.Exists() && _instance != this && _instance!.gameObject.scene == gameObject.scene) return;
        _instance = this;
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    protected override void Start()
    {
        _started = true;
        foreach (var s in _scenes) if (s.Exists()) s.OnStart();
        if (_scenes.Count > 0 && _scenes[0].Exists()) _scenes[0].gameObject.SetActive(true);
    }

    /// <summary>Registers <paramref name="screen"/> under <paramref name="key"/>. A key already taken
    /// keeps its screen (logged); false then.</summary>
    public bool Register(string key, UIScene screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        if (string.IsNullOrEmpty(key)) { H.Log.Error($"UISceneManager: screen '{screen.name}' needs a key"); return false; }
        if (_byKey.TryGetValue(key, out var taken) && taken.Exists())
        {
            if (taken == screen) return true;
            H.Log.Error($"UISceneManager: '{key}' is already the screen '{taken.name}'; '{screen.name}' is not registered");
            return false;
        }
        if (taken != null) _scenes.Remove(taken);
        _byKey[key] = screen;
        _scenes.Add(screen);
        screen.key = key;
        if (_started) screen.OnStart();
        return true;
    }

    public bool Register(Ingame_UIScene key, UIScene screen) => Register(key.ToString(), screen);

    /// <summary>The screen registered under <paramref name="key"/>; null (logged) when there is none.</summary>
    public UIScene? Get(string key)
    {
        if (_byKey.TryGetValue(key, out var s) && s.Exists()) return s;
        H.Log.Error($"UISceneManager: no screen is registered under '{key}'");
        return null;
    }

    public UIScene? Get(Ingame_UIScene key) => Get(key.ToString());

    /// <summary>Whether a live screen is registered under <paramref name="key"/> (no log line).</summary>
    public bool Has(string key) => _byKey.TryGetValue(key, out var s) && s.Exists();

    public void OpenMapEditor() => H.Scenes.LoadSceneAsync(Navigation.SceneNames.MapEditor);
}
