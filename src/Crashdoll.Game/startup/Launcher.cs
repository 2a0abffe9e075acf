using System.Collections;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Items;
using Crashdoll.Game.Navigation;

namespace Crashdoll.Game.Startup;

/// <summary>
/// The boot scene's loader: prepares the player's folders (and the sample levels on the first
/// launch), reads the item catalogs, loads the menu in the background and lets it in once the
/// progress bar has filled.
/// </summary>
public sealed class Launcher : Component
{
    public const string CustomFaceFolder = "Custom Face";
    public const string CustomLevelsFolder = "CustomLevels";
    public static readonly string[] SampleLevels = { "DeathCircle", "DeathSpeed", "ChainSaw" };
    public static readonly Vector2 IconStart = new(-417, 249);
    public const float IconEndX = 428;

    public LoadingBar? loadingImg;
    public RectTransform? bicycle;
    /// <summary>True on the very first launch until the sample levels are copied.</summary>
    public bool IsCreateFolder;

    /// <summary>Pause once the menu is ready, before the bar fills (kept short: the menu must be up within a second).</summary>
    public float holdSeconds = 0.2f;
    public float fillSeconds = 0.5f;

    public AsyncOperation? load { get; private set; }
    public bool activating { get; private set; }

    protected override void Awake()
    {
        GameBoot.targetFrameRate = 60;
    }

    protected override void Start()
    {
        var prefs = H.Prefs;
        if (prefs.GetInt(PrefKeys.IsCreateFolder, 0) == 0)
        {
            IsCreateFolder = CreateFolders();
        }

        if (bicycle != null) bicycle.anchoredPosition = IconStart;
        if (loadingImg != null) loadingImg.fillAmount = 0.1f;
        // The menu, at position 1 of the build list; the boot loader holds its activation itself.
        load = H.Scenes.LoadSceneAsync(SceneNames.Menu);
        load.allowSceneActivation = false;

        LoadCatalogs(H);
        StartCoroutine(WatchLoad());
    }

    /// <summary>Reads the four catalogs in order; the first one that fails stops the rest
    /// (they stay empty) and is reported for the menu.</summary>
    public static bool LoadCatalogs(GameHost host)
    {
        CatalogConfig[] order = { SkinConfig.Instance, VehicleConfig.Instance, MapConfig.Instance, PropConfig.Instance };
        foreach (var c in order) c._data = new List<InstantiateObjectInfo>();
        foreach (var c in order)
        {
            if (c.Init(host)) continue;
            BootReport.Add(c.problem ?? c.resourcePath);
            return false;
        }
        return true;
    }

    private bool CreateFolders()
    {
        var root = H.Options.storageFolder;
        if (string.IsNullOrEmpty(root)) { H.Log.Warn("No storage folder: the player's files are not kept"); return false; }
        try
        {
            Directory.CreateDirectory(Path.Combine(root, CustomFaceFolder));
            Directory.CreateDirectory(Path.Combine(root, CustomLevelsFolder));
            return true;
        }
        catch (Exception e)
        {
            H.Log.Error($"The player's folders could not be made in {root}: {e.Message}");
            BootReport.Add("存储目录无法创建");
            return false;
        }
    }

    /// <summary>Copies the sample levels into the custom level folder, byte for byte, each file
    /// written whole or not at all. An existing file of the same name is left alone.</summary>
    public static bool CopySampleLevels(GameHost host)
    {
        var root = host.Options.storageFolder;
        if (string.IsNullOrEmpty(root)) return false;
        bool ok = true;
        var storage = new Crashdoll.Engine.Storage.StorageFolder(root, host.Log);
        foreach (var name in SampleLevels)
        {
            var bytes = host.Resources.LoadBytes(name);
            if (bytes == null) { host.Log.Error($"Sample level '{name}' is missing from the resources"); ok = false; continue; }
            var file = "/" + CustomLevelsFolder + "/" + name + ".lvl";
            if (storage.Exists(file)) continue;
            // Written whole or not at all, so a first launch cut short leaves no broken sample behind.
            if (!storage.WriteAllBytes(file, bytes)) { host.Log.Error($"Sample level '{name}' could not be written"); ok = false; }
        }
        return ok;
    }

    private IEnumerator WatchLoad()
    {
        while (load != null && !load.isDone)
        {
            if (!activating && load.progress == 0.9f)
            {
                activating = true;
                if (IsCreateFolder)
                {
                    IsCreateFolder = false;
                    CopySampleLevels(H);
                    // Marked done only now, so an interrupted first launch tries again next time.
                    H.Prefs.SetInt(PrefKeys.IsCreateFolder, 1);
                }
                yield return new WaitForSecondsRealtime(holdSeconds);
                PlayerPersistentData.instance?.LoadCustomLevels();
                if (bicycle != null) bicycle.TweenAnchorPosX(IconEndX, fillSeconds).SetEase(Ease.Linear).SetUpdate(true);
                var op = load;
                if (loadingImg != null) loadingImg.FillTo(1f, fillSeconds).OnComplete(() => op.allowSceneActivation = true);
                else Tween.Wait(this, fillSeconds).SetUpdate(true).OnComplete(() => op.allowSceneActivation = true);
            }
            yield return null;
        }
    }
}
