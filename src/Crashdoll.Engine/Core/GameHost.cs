using Crashdoll.Engine.Audio;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.Physics;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.Resources;
using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;
using Crashdoll.Engine.UI;

namespace Crashdoll.Engine;

/// <summary>What a host is made of; everything has a headless default.</summary>
public sealed class HostOptions
{
    public IRenderBackend render = new NullRenderBackend();
    public IAudioBackend audio = new NullAudioBackend();
    public IInputSource input = new NullInputSource();
    public Log? log;
    public IPreferenceStore? prefs;
    /// <summary>Folder of the player's files; null keeps files off disk (tests that need none).</summary>
    public string? storageFolder;
    /// <summary>Folder of the packed resources (Config, Objects, ...).</summary>
    public string? resourcesFolder;
    public IDateSource? dates;
    /// <summary>What the game may ask of the machine (language, screen size); detected when null.</summary>
    public DeviceInfo? device;
    /// <summary>The window the game runs in (full screen); a headless one when null.</summary>
    public IWindowControl? window;
    public int seed = 12345;
}

/// <summary>
/// Runs the game loop. Each <see cref="Frame"/>: input; physics steps while the scaled-time
/// accumulator holds a whole step (each: per-step hooks, world step with its callbacks, waits on
/// the step); UI pointer events; per-frame hooks; timed sequences; tweens; after-frame hooks;
/// drawing; end-of-frame waits; deferred destroys; scene loads.
/// </summary>
public sealed class GameHost
{
    [ThreadStatic] private static GameHost? _current;

    /// <summary>The host running on this thread (set on creation and at the start of each frame).</summary>
    public static GameHost? Current { get => _current; set => _current = value; }

    public Clock Time { get; } = new();
    public SceneManager Scenes { get; }
    internal Lifecycle Lifecycle { get; }
    public CoroutineRunner Coroutines { get; }
    public TweenRunner Tweens { get; } = new();
    public PhysicsWorld Physics { get; }
    public InputState Input { get; }
    public EventSystem EventSystem { get; }
    public RenderSystem Render { get; }
    public AudioSystem Audio { get; }
    public Log Log { get; }
    public ResourceLoader Resources { get; }
    public IPreferenceStore Prefs { get; }
    public IDateSource Dates { get; }
    /// <summary>The machine's language, network and screen size (the window keeps the size current).</summary>
    public DeviceInfo Device { get; }
    /// <summary>The window the game runs in (a headless one remembers what was asked).</summary>
    public IWindowControl Window { get; }
    public GameRandom Random { get; }
    public HostOptions Options { get; }
    /// <summary>The game's services and one-per-game objects of this host (see <see cref="ServiceRegistry"/>).</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Errors thrown by hooks; logged and kept so tests can insist on none.</summary>
    public List<string> HookErrors { get; } = new();

    /// <summary>Upper bound on physics steps in one frame (a guard; the time cap normally binds first).</summary>
    public int maxStepsPerFrame = 2000;

    public GameHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Current = this;
        Log = Options.log ?? new Log();
        Prefs = Options.prefs ?? PreferenceStore.InMemory();
        Dates = Options.dates ?? new SystemDateSource();
        Device = Options.device ?? new DeviceInfo();
        Window = Options.window ?? new HeadlessWindow();
        Random = new GameRandom(Options.seed);
        Physics = new PhysicsWorld(this);
        Resources = new ResourceLoader(Options.resourcesFolder, Log, Physics.layers.Index);
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Coroutines = new CoroutineRunner(this);
        Input = new InputState(Options.input);
        EventSystem = new EventSystem(this);
        Render = new RenderSystem(this, Options.render);
        Audio = new AudioSystem(this, Options.audio);
        // Canvases draw on top of every camera pass.
        Render.screenAppenders.Add(f => EventSystem.uiRenderer.AppendTo(f.screen));
    }

    /// <summary>Runs one frame that lasted <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Frame(float realDeltaSeconds)
    {
        if (isShutDown) return;
        Current = this;
        Time.BeginFrame(realDeltaSeconds);
        Input.BeginFrame();
        Lifecycle.RunPendingStarts();

        int steps = 0;
        while (Time.accumulator + 1e-7 >= Time.fixedDeltaTime && steps < maxStepsPerFrame)
        {
            Time.accumulator -= Time.fixedDeltaTime;
            PhysicsStep();
            steps++;
        }
        if (steps == maxStepsPerFrame) Time.accumulator = 0;
        stepsLastFrame = steps;

        EventSystem.Process();
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdate();
        Coroutines.TickFrame();
        Tweens.Tick(Time.deltaTime, Time.unscaledDeltaTime);
        Lifecycle.RunLateUpdate();
        Audio.Tick();
        Render.Render();
        Coroutines.TickEndOfFrame();
        Lifecycle.ProcessDestroys();
        Scenes.Tick();
    }

    /// <summary>Set once the game has asked to end (the menu's quit dialog); the window closes
    /// after the frame. A headless host only records it.</summary>
    public bool quitRequested { get; private set; }

    /// <summary>Asks the program running this host to end after the current frame.</summary>
    public void RequestQuit() => quitRequested = true;

    /// <summary>Whether <see cref="Shutdown"/> has run; frames do nothing after it.</summary>
    public bool isShutDown { get; private set; }

    /// <summary>
    /// Ends the host: every object of every scene is destroyed, so OnDisable and OnDestroy run and
    /// components let go of what they hooked into outside the host (static events, shared lists).
    /// A process that makes many hosts (tools, tests) keeps none of the earlier ones alive this way.
    /// </summary>
    public void Shutdown()
    {
        if (isShutDown) return;
        var previous = Current;
        Current = this;
        try { Scenes.UnloadAll(); }
        finally
        {
            Services.DisposeAll(Log);
            isShutDown = true;
            Current = previous == this ? null : previous;
        }
    }

    /// <summary>Physics steps run in the last frame.</summary>
    public int stepsLastFrame { get; private set; }

    private void PhysicsStep()
    {
        Time.BeginStep();
        try
        {
            Lifecycle.RunPendingStarts();
            Lifecycle.RunFixedUpdate();
            Physics.Step(Time.fixedDeltaTime);
            Coroutines.TickStep();
        }
        finally { Time.EndStep(); }
    }

    /// <summary>Runs frames of a fixed length for a span of real time (headless runs and tests).</summary>
    public void Advance(float seconds, float frameSeconds = 1f / 60f)
    {
        int frames = Math.Max(1, (int)Math.Round(seconds / frameSeconds));
        for (int i = 0; i < frames; i++) Frame(frameSeconds);
    }

    /// <summary>Creates objects inside the returned scope without waking them until it ends, so
    /// settings made after AddComponent are in place before Awake.</summary>
    public IDisposable BuildBatch()
    {
        Lifecycle.BeginBuild();
        return new BatchScope(this);
    }

    private sealed class BatchScope(GameHost host) : IDisposable
    {
        private bool _done;
        public void Dispose() { if (_done) return; _done = true; host.Lifecycle.EndBuild(null); }
    }

    internal void ReportHookError(Component c, string hook, Exception e)
    {
        string line = $"{hook} of {c.GetType().Name} on '{c.gameObject?.name}' failed: {e}";
        HookErrors.Add(line);
        Log.Error(line);
    }
}
