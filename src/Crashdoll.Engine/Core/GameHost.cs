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
/// the step, then the starts and destroys of what the step made and destroyed); UI pointer
/// events; per-frame hooks; timed sequences; tweens; after-frame hooks; drawing; end-of-frame
/// waits; deferred destroys; scene loads.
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
    /// <summary>
    /// Gameplay randomness: hazard timings, arrow spread, meteor showers, pistons, the scatter of
    /// obstacles, the launch's push, the play's coin draw. <see cref="BeginPlay"/> reseeds it for
    /// every play from the host's seed and the play's number on this host, so what a play draws
    /// depends on nothing that happened before it. Draw from it only in the physics steps and in
    /// the play's own set-up and end, never from something that runs once per frame.
    /// </summary>
    public GameRandom PlayRandom { get; }
    /// <summary>
    /// Cosmetic randomness: particles, camera shake, sound choices and pitches, screams, random
    /// names, hit colours. Everything that only shows or sounds draws from here and nothing that
    /// moves a body or scores does, so how many frames are drawn never changes what happens.
    /// </summary>
    public GameRandom CosmeticRandom { get; }
    /// <summary>Plays begun on this host (see <see cref="BeginPlay"/>).</summary>
    public int playsBegun { get; private set; }
    /// <summary>The window the game runs in (a headless one remembers what was asked).</summary>
    public IWindowControl Window { get; }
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
        PlayRandom = new GameRandom(PlaySeed(Options.seed, 0));
        CosmeticRandom = new GameRandom(GameRandom.DeriveSeed(Options.seed, CosmeticSalt));
        Window = Options.window ?? new HeadlessWindow();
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

    /// <summary>
    /// Starts the gameplay stream of a new play: <see cref="PlayRandom"/> restarts from
    /// <see cref="PlaySeed"/> of the host's seed and this play's number, which is returned (0 for the
    /// first play of the host, 1 for the replay after it, ...).
    /// </summary>
    public int BeginPlay()
    {
        int play = playsBegun++;
        PlayRandom.Reseed(PlaySeed(Options.seed, play));
        return play;
    }

    /// <summary>
    /// The seed of the gameplay stream of play number <paramref name="play"/> on a host seeded
    /// <paramref name="hostSeed"/>: the host's seed itself for the first play (so `simulate --seed N`
    /// plays with seed N), one derived from it and the number for every later play.
    /// </summary>
    public static int PlaySeed(int hostSeed, int play) => play == 0 ? hostSeed : GameRandom.DeriveSeed(hostSeed, play);

    // Later plays are salted with their numbers (1, 2, ...): this salt is never one of them.
    private const int CosmeticSalt = int.MinValue;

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
            // What the step made starts, and what it destroyed is gone, before the next step,
            // however many steps the frame runs: a blown-up bomb must not stay in the world for
            // one more step at 30 frames per second and not at 60, nor an arrow fired in the step
            // start a step later.
            Lifecycle.RunPendingStarts();
            Lifecycle.ProcessStepDestroys();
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
