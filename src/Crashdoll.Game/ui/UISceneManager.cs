using Crashdoll.Game.Startup;
using Crashdoll.Engine;

namespace Crashdoll.Game.UI;

/// <summary>Positions of the in-play screens in the play scene's screen list.</summary>
public enum Ingame_UIScene { GamePlayHUD = 0, Option = 1, BuyBooster = 2, Shop = 3, Endgame = 4, Purchase = 5, Claim = 6 }

/// <summary>The scene's screens, in order; the first is shown when the scene starts, the rest start hidden.</summary>
public sealed class UISceneManager : Component
{
    private static UISceneManager? _instance { get => HostSlot.Raw<UISceneManager>(); set => HostSlot.SetRaw(value); }
    public static UISceneManager? instance
    {
        get
        {
            if (_instance.Exists() && _instance!.host == GameHost.Current) return _instance;
            _instance = GameObject.FindObjectOfType<UISceneManager>(true);
            return _instance;
        }
    }

    public List<UIScene> scenes = new();

    protected override void Awake()
    {
        if (_instance.Exists() && _instance != this && _instance!.host == host && _instance.gameObject.scene == gameObject.scene) return;
        _instance = this;
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    protected override void Start()
    {
        foreach (var s in scenes) if (s != null) s.OnStart();
        if (scenes.Count > 0 && scenes[0] != null) scenes[0].gameObject.SetActive(true);
    }

    public UIScene? At(int index) => index >= 0 && index < scenes.Count ? scenes[index] : null;

    public void OpenMapEditor() => H.Scenes.LoadSceneAsync(Navigation.SceneNames.MapEditor);
}
