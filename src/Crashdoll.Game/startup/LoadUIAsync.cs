using System.Collections;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Navigation;

namespace Crashdoll.Game.Startup;

/// <summary>Where the player is, as the scene loader records it.</summary>
public enum eTypeScene { Home = 0, Editor = 1, OfflineEditor = 2, Offline = 3, OnlineFake = 4 }

/// <summary>
/// The persistent scene loader every scene change goes through: it resets the time scale,
/// covers the screen with a progress bar while the next scene loads, places the shared mission
/// strip and coin counter, and runs the arrival steps of the scene it opened.
/// </summary>
public sealed class LoadUIAsync : Component
{
    private static LoadUIAsync? _instance { get => HostSlot.Raw<LoadUIAsync>(); set => HostSlot.SetRaw(value); }
    public static LoadUIAsync? instance => SingletonCheck.IsLive(_instance, GameHost.Current) ? _instance : null;

    public static readonly Vector2 IconStart = new(-417, -14);
    public const float IconEndX = 428;
    public const float HoldSeconds = 0.1f;
    public const float FillSeconds = 0.25f;

    public eTypeScene currentScene = eTypeScene.Home;
    /// <summary>Name of the last editor opening (the play screen returns to the editor under it).</summary>
    public string mapName = "";
    public bool fromEditor;

    /// <summary>The progress icon sliding along the bar.</summary>
    public RectTransform? bicycle;
    /// <summary>The progress bar.</summary>
    public LoadingBar? prog;
    /// <summary>Full-screen cover shown while a load runs.</summary>
    public GameObject? mask;
    /// <summary>The loader's own canvas, parent of the mission strip.</summary>
    public Transform? canvas;

    // The shared pieces other screens hand over when they exist.
    /// <summary>The mission-progress strip.</summary>
    public Transform? missionStrip;
    /// <summary>The coin counter.</summary>
    public GameObject? coinCounter;
    /// <summary>The shop button of the coin bar.</summary>
    public GameObject? shopButton;
    public GameObject? energyBar;

    /// <summary>Raised after a scene opened through the loader has arrived (with its name), once
    /// <see cref="currentScene"/> is set: the tutorial starts on "menu", the map editor opens its
    /// document on "editor".</summary>
    public event Action<string>? Arrived;

    public AsyncOperation? pending { get; private set; }
    public string? pendingScene { get; private set; }

    protected override void Awake()
    {
        if (_instance != null && _instance != this && SingletonCheck.IsLive(_instance, host)) { Destroy(gameObject); return; }
        _instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    public void LoadMenu()
    {
        fromEditor = false;
        var data = PlayerPersistentData.instance;
        bool strip = data != null && data.LevelFinishCount >= 2;
        if (strip) H.Log.Info("=======关卡完成次数大于2========");
        Prepare(strip, true);
        Load(SceneNames.Menu);
    }

    public void LoadGameplay() => LoadGameplay(0, false);

    /// <summary>Opens "gameplay"; <paramref name="mapIndex"/> is not the loader's business.</summary>
    public void LoadGameplay(int mapIndex, bool fromEditor)
    {
        this.fromEditor = fromEditor;
        Prepare(false, true);
        Load(SceneNames.Gameplay);
    }

    public void LoadGameplayOnlineFake()
    {
        fromEditor = false;
        Prepare(false, true);
        Load(SceneNames.OnlineFake);
    }

    /// <summary>Opens the level editor on the custom level saved under <paramref name="newMapName"/>.</summary>
    public void LoadMapEditor(string newMapName)
    {
        fromEditor = false;
        mapName = newMapName ?? "";
        Prepare(false, false);
        Load(SceneNames.EditorNew);
    }

    /// <summary>Opens the map editor on the map document <paramref name="newMapName"/>.</summary>
    public void LoadMapEditor(int mapIndex, string newMapName)
    {
        fromEditor = false;
        mapName = newMapName ?? "";
        Prepare(false, false);
        Load(SceneNames.Editor);
    }

    private void Prepare(bool showStrip, bool showCoins)
    {
        if (missionStrip != null && missionStrip.gameObject.Exists())
        {
            var strip = missionStrip!;
            if (canvas != null)
            {
                strip.SetParent(canvas, false);
                strip.SetAsFirstSibling();
            }
            strip.localScale = Vector3.One;
            strip.localPosition = Vector3.Zero;
            if (strip is RectTransform rt) { rt.offsetMin = Vector2.Zero; rt.offsetMax = Vector2.Zero; }
            strip.gameObject.SetActive(showStrip);
        }
        if (coinCounter.Exists()) coinCounter!.SetActive(showCoins);
    }

    private void Load(string scene)
    {
        if (pending != null && !pending.isDone)
        {
            H.Log.Warn($"Scene '{scene}' asked for while '{pendingScene}' is still loading; ignored");
            return;
        }
        if (bicycle != null) bicycle.anchoredPosition = IconStart;
        if (prog != null) prog.fillAmount = 0.1f;
        if (mask != null) mask.SetActive(true);
        var op = H.Scenes.LoadSceneAsync(scene);
        op.allowSceneActivation = false;
        H.Time.timeScale = 1f;
        pending = op;
        pendingScene = scene;
        StartCoroutine(Watch(op, scene));
    }

    private IEnumerator Watch(AsyncOperation op, string scene)
    {
        bool activating = false;
        while (true)
        {
            if (op.isDone)
            {
                if (op.failed)
                {
                    H.Log.Error($"Scene '{scene}' could not be opened");
                    if (mask != null) mask.SetActive(false);
                }
                else Arrive(scene);
                yield break;
            }
            if (!activating && op.progress == 0.9f)
            {
                activating = true;
                yield return new WaitForSecondsRealtime(HoldSeconds);
                if (bicycle != null) bicycle.TweenAnchorPosX(IconEndX, FillSeconds).SetEase(Ease.Linear).SetUpdate(true);
                if (prog != null) prog.FillTo(1f, FillSeconds).OnComplete(() => op.allowSceneActivation = true);
                else Tween.Wait(this, FillSeconds).SetUpdate(true).OnComplete(() => op.allowSceneActivation = true);
                continue;
            }
            yield return null;
        }
    }

    private void Arrive(string scene)
    {
        switch (scene)
        {
            case SceneNames.Editor:
                currentScene = eTypeScene.Editor;
                RaiseArrived(scene);
                if (shopButton.Exists()) shopButton!.SetActive(false);
                if (energyBar.Exists()) energyBar!.SetActive(false);
                break;
            case SceneNames.Menu:
                currentScene = eTypeScene.Home;
                RaiseArrived(scene);
                if (shopButton.Exists()) shopButton!.SetActive(true);
                bool levels = Gameplay.GameFlowData.instance?.loadLevelsList ?? false;
                if (energyBar.Exists()) energyBar!.SetActive(!levels);
                break;
            case SceneNames.Gameplay:
                currentScene = eTypeScene.Offline;
                RaiseArrived(scene);
                break;
            default:
                RaiseArrived(scene);
                break;
        }
        if (prog != null) prog.fillAmount = 1f;
        if (mask != null) mask.SetActive(false);
    }

    private void RaiseArrived(string scene)
    {
        if (Arrived == null) return;
        foreach (var d in Arrived.GetInvocationList())
        {
            try { ((Action<string>)d)(scene); }
            catch (Exception e) { H.Log.Error($"Arrival in '{scene}' failed: {e.Message}"); }
        }
    }
}
