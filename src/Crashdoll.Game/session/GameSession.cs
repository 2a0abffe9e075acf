using Crashdoll.Engine;

namespace Crashdoll.Game.Session;

/// <summary>
/// One game: everything that lives as long as a host runs the game and belongs to it alone (the
/// flags of a run, the vibration window, the boot report, the requests between subsystems).
/// Created with the host's first use of it, kept in the host's services and gone with the host,
/// so two hosts in one process (parallel tests, a match's two plays, an editor preview) never
/// share any of it.
/// </summary>
public sealed class GameSession
{
    public GameHost host { get; }

    /// <summary>The flags of a run (the free-vehicle ticket's length, the first-time guide flags...).</summary>
    public readonly RunFlags flags = new();
    /// <summary>The last vibration burst (bursts close together merge).</summary>
    public float timeVibrate = float.NegativeInfinity;
    public long currentStrengthVibrate;
    /// <summary>The device's vibrator; null when it has none. Silent on the desktop.</summary>
    public Gameplay.IVibrator? vibrator = new Gameplay.SilentVibrator();
    /// <summary>What went wrong while starting, for the menu's line.</summary>
    public readonly List<string> problems = new();
    /// <summary>Whether broken resource files of this host are being watched (see <c>BootReport.Watch</c>).</summary>
    public bool watchingResources;
    /// <summary>Frame-rate target the window should hold (the boot loader sets 60; 0 = not set yet).</summary>
    public int targetFrameRate;
    /// <summary>Seconds a rewarded video of the desktop's ad back end lasts (tools and tests set 0).</summary>
    public float rewardVideoSeconds = 3f;

    /// <summary>Raised when the running play changes state (the offline controller's, the match's).</summary>
    public event Action<Gameplay.GAMESTATE>? playStateChanged;

    public void RaisePlayState(Gameplay.GAMESTATE state) => playStateChanged?.Invoke(state);

    private GameSession(GameHost host)
    {
        this.host = host;
        foreach (var r in Requests.All) r.registerNull(host.Services);
    }

    /// <summary>The session of a host, made on first use.</summary>
    public static GameSession Of(GameHost host) => host.Services.Find<GameSession>() ?? host.Services.Set(new GameSession(host));

    /// <summary>The session of the host running on this thread, or null outside a running game.</summary>
    public static GameSession? Current => GameHost.Current is { } h ? Of(h) : null;

    /// <summary>The session of the running host; throws outside a running game.</summary>
    public static GameSession Running => Current ?? throw new InvalidOperationException("no game is running on this thread");

    /// <summary>The answer to a request: the registered one, or its null form.</summary>
    public T Request<T>() where T : class => host.Services.Find<T>()
        ?? throw new InvalidOperationException($"{typeof(T).Name} is not a request of the game");

    /// <summary>A price is more than the balance: a short notice says why nothing was bought, and
    /// the coin shop opens where there is one.</summary>
    public void ShortOfCoins()
    {
        Services.ToastMgr.Instance.ShowToast(UI.Picker.ItemPicker.NotEnoughCoins);
        var shop = Request<ICoinShop>();
        if (shop is not INullService) shop.OpenCoinPanel();
    }

    /// <summary>Registers the real answer to a request.</summary>
    public T Answer<T>(T service) where T : class
    {
        if (Requests.Find(typeof(T)) == null) throw new ArgumentException($"{typeof(T).Name} is not a request of the game");
        return host.Services.Set(service);
    }

    /// <summary>Puts a request back on its null form when <paramref name="service"/> still answers it
    /// (a screen that answered it is going away).</summary>
    public void Withdraw<T>(T service) where T : class
    {
        if (!ReferenceEquals(host.Services.Find<T>(), service)) return;
        Requests.Find(typeof(T))!.registerNull(host.Services);
    }

    /// <summary>One line per request: its name and what answers it ("missions: not built").</summary>
    public IReadOnlyList<string> ServiceLines()
    {
        var lines = new List<string>();
        foreach (var r in Requests.All)
        {
            var s = host.Services.Find(r.type);
            lines.Add(s is INullService n ? $"{r.name}: {n.missing}" : $"{r.name}: {s?.GetType().Name ?? "missing"}");
        }
        return lines;
    }

    /// <summary>The names of the requests still on their null form.</summary>
    public IReadOnlyList<string> Unbuilt()
    {
        var names = new List<string>();
        foreach (var r in Requests.All)
            if (host.Services.Find(r.type) is INullService) names.Add(r.name);
        return names;
    }
}

/// <summary>The flags of a run: reset with every new game, never stored.</summary>
public sealed class RunFlags
{
    public bool IsSaveEditorMap;
    /// <summary>Blood colour index of the body parts.</summary>
    public int IndexParticle = 1;
    /// <summary>Seconds a free-vehicle ticket lasts.</summary>
    public int RewardDurition = 120;
    public bool HasTurtoiseShop, HasPropBtnShow, HasTurtoiseProp, HasPropPanelShow;
}
