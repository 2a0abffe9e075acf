using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Items;
using Crashdoll.Game.Navigation;
using Crashdoll.Game.UI;
using Crashdoll.Game.UI.Menu;

namespace Crashdoll.Game.Startup;

/// <summary>
/// Registers every scene with the host (in the order of <see cref="SceneNames.BuildOrder"/>: the boot
/// scene at 0, the menu at 1) and opens the boot scene. Scenes whose screens are not written yet
/// show a line of text and a way back to the menu.
/// </summary>
public static class GameBoot
{

    /// <summary>Frame-rate target the window should hold (the boot loader sets 60; 0 = not set yet).</summary>
    public static int targetFrameRate
    {
        get => Session.GameSession.Current?.targetFrameRate ?? 0;
        set => Session.GameSession.Running.targetFrameRate = value;
    }

    /// <summary>Registers the scenes with the host in build order.</summary>
    public static void Register(GameHost host)
    {
        foreach (var name in SceneNames.BuildOrder)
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
        return host.Scenes.LoadScene(SceneNames.Boot);
    }

    /// <summary>Starts a fresh game on a host: its session with every subsystem's real answer
    /// registered. Everything a game keeps lives in the host, so a new host is a fresh game.</summary>
    public static Session.GameSession OpenSession(GameHost host)
    {
        var session = Session.GameSession.Of(host);
        Texts.Translator.Of(host);
        Gameplay.GameSounds.RegisterWith(host.Audio);
        Gameplay.PlayServices.WireGameServices(host);
        Levels.CustomLevelLibrary.Answer(host);
        UI.Faces.CustomFaces.Answer(host);
        BootReport.Watch(host);
        UI.Levels.NewMapNotices.Answer(host);
        Economy.AchievementBook.Answer(host);
        UI.Achievements.AchievementLists.Answer(host);
        UI.Shop.CoinShop.Answer(host);
        UI.Missions.MissionService.Answer(host);
        return session;
    }

    private static SceneBuilder DefaultBuilder(string name) => name switch
    {
        SceneNames.Boot => BuildBoot,
        SceneNames.Menu => MenuScene.Build,
        SceneNames.Gameplay => Gameplay.GameplayScene.Build,
        _ => s => PlaceholderScene.Build(s),
    };

    /// <summary>The boot scene: the player data, the persistent loader, the first-launch set-up
    /// and the boot loader with its progress bar.</summary>
    public static void BuildBoot(Scene scene)
    {
        // The window as the player left it.
        if (scene.host.Prefs.GetInt(PrefKeys.FullScreen, 0) == 1) scene.host.Window.fullScreen = true;
        new GameObject("PlayerPersistentData").AddComponent<PlayerPersistentData>();
        BuildLoader();
        new GameObject("GameSetting").AddComponent<GameSetting>();
        var first = new GameObject("FirstTime").AddComponent<FirstTime>();
        first.defaultFaces = DefaultFaces.Make();

        var canvas = UIBuild.Canvas("BootCanvas", 0);
        canvas.gameObject.AddComponent<CanvasAdapter>();
        UIBuild.Backdrop("Sky", canvas.transform);
        UIBuild.Label("Title", canvas.transform, new Vector2(0, 160), new Vector2(1200, 200), "撞击娃娃", UiTheme.FontSize.BootTitle, Color.White);
        var holder = UIBuild.Rect("Loading", canvas.transform, new Vector2(0, -420), new Vector2(900, 600));
        var bar = UIBuild.LoadingGroup(holder, new Vector2(0, 200), Launcher.IconStart, new Vector2(0, 140), UiTheme.Palette.Ink, out var icon);

        var launcher = new GameObject("Launcher").AddComponent<Launcher>();
        launcher.loadingImg = bar;
        launcher.bicycle = icon;
    }

    /// <summary>The persistent scene loader with its cover, bar and canvas (kept across scenes).</summary>
    private static void BuildLoader()
    {
        if (LoadUIAsync.instance != null) return;
        var canvas = UIBuild.Canvas("LoadUIAsync", 100);
        var mask = UIBuild.Fill("Mask", canvas.transform);
        mask.gameObject.AddComponent<Image>().color = UiTheme.Palette.Cover;
        var bar = UIBuild.LoadingGroup(mask, new Vector2(0, -60), LoadUIAsync.IconStart, new Vector2(0, -130), Color.White, out var icon);
        mask.gameObject.SetActive(false);
        var loader = canvas.gameObject.AddComponent<LoadUIAsync>();
        loader.canvas = canvas.transform;
        loader.mask = mask.gameObject;
        loader.prog = bar;
        loader.bicycle = icon;
        SharedBar.Build(loader);
    }
}
