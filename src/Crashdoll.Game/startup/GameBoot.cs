using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Items;
using Crashdoll.Game.UI.Menu;

namespace Crashdoll.Game.Startup;

/// <summary>
/// Registers every scene with the host (the build list: "boot" 0, "menu" 1, then "gameplay",
/// "OnlineFake", "EditorNew", "editor") and opens the boot scene. Scenes whose screens are not
/// written yet show a line of text and a way back to the menu.
/// </summary>
public static class GameBoot
{
    public static readonly string[] SceneOrder = { "boot", "menu", "gameplay", "OnlineFake", "EditorNew", "editor" };

    /// <summary>Frame-rate target the window should hold (the boot loader sets 60; 0 = not set yet).</summary>
    public static int targetFrameRate
    {
        get => Session.GameSession.Current?.targetFrameRate ?? 0;
        set => Session.GameSession.Running.targetFrameRate = value;
    }

    /// <summary>Registers the scenes with the host in build order.</summary>
    public static void Register(GameHost host)
    {
        foreach (var name in SceneOrder)
        {
            host.Scenes.Register(name, DefaultBuilder(name));
        }
    }

    /// <summary>Starts a run: registers the scenes and opens the boot scene, which reaches the
    /// menu by itself within a second of frames. The player's files go to the host's storage folder.</summary>
    public static Scene Start(GameHost host)
    {
        GameHost.Current = host;
        Register(host);
        var session = OpenSession(host);
        host.Log.Info("Boot report: " + string.Join("; ", session.ServiceLines()));
        return host.Scenes.LoadScene("boot");
    }

    /// <summary>Starts a fresh game on a host: its session with every subsystem's real answer
    /// registered. Everything a game keeps lives in the host, so a new host is a fresh game.</summary>
    public static Session.GameSession OpenSession(GameHost host)
    {
        var session = Session.GameSession.Of(host);
        Gameplay.PlayServices.WireGameServices(host);
        BootReport.Watch(host);
        return session;
    }

    private static SceneBuilder DefaultBuilder(string name) => name switch
    {
        "boot" => BuildBoot,
        "menu" => PlaceholderMenu.Build,
        "gameplay" => Gameplay.GameplayScene.Build,
        _ => s => PlaceholderScene.Build(s),
    };

    private static readonly Color Sky = Color.FromBytes(150, 205, 240);

    /// <summary>The boot scene: the player data, the persistent loader, the first-launch set-up
    /// and the boot loader with its progress bar.</summary>
    public static void BuildBoot(Scene scene)
    {
        new GameObject("PlayerPersistentData").AddComponent<PlayerPersistentData>();
        BuildLoader();
        new GameObject("GameSetting").AddComponent<GameSetting>();
        var first = new GameObject("FirstTime").AddComponent<FirstTime>();
        first.defaultFaces = DefaultFaces.Make();

        var canvas = UIBuild.Canvas("BootCanvas", 0);
        canvas.gameObject.AddComponent<CanvasAdapter>();
        UIBuild.Fill("Sky", canvas.transform).gameObject.AddComponent<Image>().color = Sky;
        UIBuild.Label("Title", canvas.transform, new Vector2(0, 160), new Vector2(1200, 200), "撞击娃娃", 120, Color.White);
        var holder = UIBuild.Rect("Loading", canvas.transform, new Vector2(0, -420), new Vector2(900, 600));
        var bar = UIBuild.ProgressBar("Bar", holder, new Vector2(0, 200), new Vector2(900, 32));
        UIBuild.Label("Hint", holder, new Vector2(0, 140), new Vector2(900, 60), "正在加载…", 36, Color.FromBytes(40, 52, 70));
        var icon = UIBuild.Box("Bicycle", holder, Launcher.IconStart, new Vector2(64, 64), Color.FromBytes(230, 70, 60), ImageShape.Circle);

        var launcher = new GameObject("Launcher").AddComponent<Launcher>();
        launcher.loadingImg = bar;
        launcher.bicycle = icon.rectTransform;
    }

    /// <summary>The persistent scene loader with its cover, bar and canvas (kept across scenes).</summary>
    private static void BuildLoader()
    {
        if (LoadUIAsync.instance != null) return;
        var canvas = UIBuild.Canvas("LoadUIAsync", 100);
        var mask = UIBuild.Fill("Mask", canvas.transform);
        mask.gameObject.AddComponent<Image>().color = Color.FromBytes(20, 28, 40, 235);
        var bar = UIBuild.ProgressBar("Bar", mask, new Vector2(0, -60), new Vector2(900, 32));
        var icon = UIBuild.Box("Bicycle", mask, LoadUIAsync.IconStart, new Vector2(64, 64), Color.FromBytes(230, 70, 60), ImageShape.Circle);
        UIBuild.Label("Hint", mask, new Vector2(0, -130), new Vector2(900, 60), "正在加载…", 36, Color.White);
        mask.gameObject.SetActive(false);
        var loader = canvas.gameObject.AddComponent<LoadUIAsync>();
        loader.canvas = canvas.transform;
        loader.mask = mask.gameObject;
        loader.prog = bar;
        loader.bicycle = icon.rectTransform;
    }
}
