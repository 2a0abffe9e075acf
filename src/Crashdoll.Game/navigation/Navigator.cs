using Crashdoll.Engine;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Navigation;

/// <summary>
/// Where the game goes next: the menu, the level list, a play, the editors, the match. One per host
/// (in its services). Every move goes through the persistent scene loader when the game has one
/// (its cover, bar and arrival steps); a host without it (tools, tests, a scene started on its own)
/// loads the scene directly, with the time scale set back to 1 as the loader would.
/// A play is handed over as a <see cref="PlayRequest"/>, which the game controller takes when it
/// sets up the play; the flow data's map and free-trial fields are filled from it at once.
/// </summary>
public sealed class Navigator
{
    public GameHost host { get; }

    /// <summary>The play handed over and not yet taken by a game controller.</summary>
    public PlayRequest? pendingPlay { get; private set; }

    /// <summary>The load started without the loader, while it runs.</summary>
    private AsyncOperation? _directLoad;

    private Navigator(GameHost host) => this.host = host;

    /// <summary>The navigator of a host, made on first use.</summary>
    public static Navigator Of(GameHost host) => host.Services.Find<Navigator>() ?? host.Services.Set(new Navigator(host));

    private LoadUIAsync? Loader => HostSlot.Get<LoadUIAsync>(host);

    // ----- the moves -----

    /// <summary>The main menu; the level list is not opened on arrival.</summary>
    public bool OpenMenu()
    {
        using var _ = OnHost();
        if (!CanGo(SceneNames.Menu)) return false;
        SetLevelsList(false);
        return Go(SceneNames.Menu, l => l.LoadMenu());
    }

    /// <summary>The main menu, opening on the level list.</summary>
    public bool OpenLevelList()
    {
        using var _ = OnHost();
        if (!CanGo(SceneNames.Menu)) return false;
        SetLevelsList(true);
        return Go(SceneNames.Menu, l => l.LoadMenu());
    }

    /// <summary>Hands the play over and opens the play scene ("OnlineFake" for the match). A request
    /// that cannot be played is refused with a log line and changes nothing.</summary>
    public bool StartPlay(PlayRequest play)
    {
        using var _ = OnHost();
        if (play.origin == PlayOrigin.Match) return StartMatch(play);
        if (!CanGo(SceneNames.Gameplay)) return false;
        if (!HandOver(play)) return false;
        return Go(SceneNames.Gameplay, l =>
        {
            if (play.fromEditor) l.LoadGameplay(play.mapId, true);
            else l.LoadGameplay();
        });
    }

    /// <summary>Hands the match's play over and opens the match scene.</summary>
    public bool StartMatch(PlayRequest play)
    {
        using var _ = OnHost();
        if (!CanGo(SceneNames.OnlineFake)) return false;
        if (!HandOver(play with { origin = PlayOrigin.Match })) return false;
        return Go(SceneNames.OnlineFake, l => l.LoadGameplayOnlineFake());
    }

    /// <summary>The level editor on the custom level saved under <paramref name="levelName"/>; null
    /// keeps the name of the last editor opening.</summary>
    public bool OpenLevelEditor(string? levelName = null)
    {
        using var _ = OnHost();
        if (!CanGo(SceneNames.EditorNew)) return false;
        SetLevelsList(false);
        return Go(SceneNames.EditorNew, l => l.LoadMapEditor(levelName ?? l.mapName));
    }

    /// <summary>The map editor on the map document <paramref name="documentName"/>.</summary>
    public bool OpenMapEditor(string documentName)
    {
        using var _ = OnHost();
        if (!CanGo(SceneNames.Editor)) return false;
        return Go(SceneNames.Editor, l => l.LoadMapEditor(0, documentName));
    }

    // ----- the play hand-over -----

    /// <summary>Hands a play over without opening a scene (for a play scene built on the spot).
    /// Fills the flow data's map template and free-trial flag from it. False, with a log line,
    /// when the request cannot be played; nothing changes then.</summary>
    public bool HandOver(PlayRequest play)
    {
        using var _ = OnHost();
        var problem = play.Problem();
        GameObject? template = null;
        if (problem == null && !play.isCustomLevel)
        {
            template = host.Resources.LoadTemplate(PlayRequest.MapPath(play.mapId));
            if (template == null) problem = $"there is no map {play.mapId}";
        }
        // The level in hand follows the play: a custom level is put in hand, a built-in map clears it.
        if (problem == null) problem = Session.GameSession.Of(host).Request<Session.ICustomLevels>().PrepareFor(play);
        if (problem != null)
        {
            host.Log.Error($"Play refused: {problem} ({play})");
            return false;
        }
        var flow = GameFlowData.GetOrCreate();
        // A custom level is built by the custom level code; no built-in template may stay behind.
        flow.levelPrefab = template;
        flow.isFreeTrial = play.isFreeTrial;
        pendingPlay = play;
        host.Log.Info("Play: " + play);
        return true;
    }

    /// <summary>The play handed over, once: the game controller takes it when it sets up its play.</summary>
    public PlayRequest? TakePlay()
    {
        var p = pendingPlay;
        pendingPlay = null;
        return p;
    }

    // ----- how a move is made -----

    /// <summary>Whether the next menu arrival opens the level list (the flow data's flag; a flow data
    /// record is made for it when the flag is to be set and there is none yet).</summary>
    private static void SetLevelsList(bool on)
    {
        var flow = on ? GameFlowData.GetOrCreate() : GameFlowData.instance;
        if (flow != null) flow.loadLevelsList = on;
    }

    /// <summary>Whether a move to <paramref name="scene"/> can start: the host has the scene and no
    /// earlier move is still loading (a second one is refused). Logged when not.</summary>
    private bool CanGo(string scene)
    {
        if (!host.Scenes.HasScene(scene))
        {
            host.Log.Error($"Scene '{scene}' is not in the build list");
            return false;
        }
        var loader = Loader;
        string? loading = loader != null
            ? (loader.pending is { isDone: false } ? loader.pendingScene : null)
            : (_directLoad is { isDone: false } ? _directLoad.sceneName : null);
        if (loading == null) return true;
        host.Log.Warn($"Scene '{scene}' asked for while '{loading}' is still loading; ignored");
        return false;
    }

    private bool Go(string scene, Action<LoadUIAsync> throughLoader)
    {
        var loader = Loader;
        if (loader != null)
        {
            throughLoader(loader);
            return true;
        }
        host.Time.timeScale = 1f;
        _directLoad = host.Scenes.LoadSceneAsync(scene);
        return true;
    }

    /// <summary>Runs a move as its own host's (a tool or test may call it between frames of another).</summary>
    private HostScope OnHost() => new(host);

    private readonly struct HostScope : IDisposable
    {
        private readonly GameHost? _previous;
        public HostScope(GameHost host) { _previous = GameHost.Current; GameHost.Current = host; }
        public void Dispose() => GameHost.Current = _previous;
    }
}
