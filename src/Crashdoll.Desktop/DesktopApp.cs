using System.Diagnostics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.Services;
using PreferenceStore = Crashdoll.Engine.Storage.PreferenceStore;
using StorageFolder = Crashdoll.Engine.Storage.StorageFolder;
using Raylib_cs;

namespace Crashdoll.Desktop;

/// <summary>The window: open it, run the game a frame at a time, close it.</summary>
public static unsafe class DesktopApp
{
    private const int WindowWidth = 1280, WindowHeight = 720;
    /// <summary>Smallest window: half the reference screen, where the smallest texts are still some 13 px high.</summary>
    internal const int MinWidth = 960, MinHeight = 540;
    private const int TargetFps = 60;
    /// <summary>Longest frame handed to the engine (a stall after a drag or breakpoint is not replayed).</summary>
    private const float MaxFrameSeconds = 0.25f;
    /// <summary>The window's title: the game's name as its menu shows it.</summary>
    internal const string WindowTitle = Crashdoll.Game.UI.Menu.MenuTexts.GameTitle;
    public const string LogFileName = Crashdoll.Game.Tools.Tools.LogFileName;

    public static int Run(DesktopOptions options)
    {
        // ---- start up ----
        // Standard output says, once, what the player should know about this start (fonts, sound,
        // where the data is); the log file keeps it with everything else. Warnings and errors of
        // the game go to standard error, once.
        var log = new Log { ConsoleLevel = LogLevel.Warning };
        void Note(string line) { Console.WriteLine(line); log.Info(line); }
        void Warn(string line) => log.Warn(line);

        string? temporaryData = null;
        string? dataDir = options.dataDir;
        if (options.smokeFrames > 0 && dataDir == null)
        {
            // A smoke run must not touch the player's own profile.
            temporaryData = Path.Combine(Path.GetTempPath(), "crashdoll-smoke-" + Guid.NewGuid().ToString("N")[..12]);
            dataDir = temporaryData;
        }
        string storage;
        try { storage = new StorageFolder(dataDir, log).Path; Directory.CreateDirectory(storage); }
        catch (Exception e) { return Fail($"cannot use the storage folder: {e.Message}"); }
        log.OpenFile(Path.Combine(storage, LogFileName));
        if (temporaryData != null) Note($"smoke: player data in a fresh temporary folder {storage} (removed at exit; --data-dir DIR keeps it)");

        try
        {
            using var prefs = new PreferenceStore(storage, log);
            var noDisplay = DisplayProbe.Problem();
            if (noDisplay != null) return Fail($"cannot open the window: {noDisplay}");
            if (!OpenWindow()) return Fail("could not open a window (is a display available? set DISPLAY or run under xvfb-run)");
            return RunWindow(options, log, prefs, storage, Note, Warn);
        }
        finally
        {
            log.Dispose();
            if (temporaryData != null) DeleteQuietly(temporaryData);
        }
    }

    private static int RunWindow(DesktopOptions options, Log log, PreferenceStore prefs, string storage, Action<string> note, Action<string> warn)
    {
        var renderer = new RaylibRenderer(note, warn);
        var audio = new RaylibAudio(note, enabled: Environment.GetEnvironmentVariable("CRASHDOLL_SOUND") != "off");
        var input = new RaylibInput { script = options.presses };
        var window = new RaylibWindow();
        Action<GameHost>? boot = options.testScreen ? null : h => Crashdoll.Game.Startup.GameBoot.Start(h);
        GameHost? host = null;
        IRenderBackend backend = boot != null ? renderer : new TestScreenBackend(renderer, () => host?.Time.time ?? 0f);
        host = new GameHost(new HostOptions
        {
            render = backend, audio = audio, input = input, window = window,
            device = options.systemLanguage != null ? new DeviceInfo(options.systemLanguage) : null,
            storageFolder = storage,
            log = log,
            prefs = prefs,
            resourcesFolder = Path.Combine(AppContext.BaseDirectory, "resources"),
        });
        if (boot == null) note("Showing the drawing test screen.");

        int exitCode = 0;
        try
        {
            boot?.Invoke(host);

            // ---- loop ----
            int frames = 0;
            string title = WindowTitle;
            var submitTimes = new List<double>();
            var clock = Stopwatch.StartNew();
            double lastFrameStart = 0;
            while (!Raylib.WindowShouldClose() && !host.quitRequested)
            {
                double now = clock.Elapsed.TotalSeconds;
                float realDt = (float)(now - lastFrameStart);
                lastFrameStart = now;
                input.frame = frames + 1;
                input.TakePresses();
                HandleWindowKeys(input, renderer, window, storage);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                // Smoke runs step a steady 1/60 s a frame so their scripted presses and screenshots repeat.
                float dt = options.smokeFrames > 0 ? 1f / TargetFps : Math.Clamp(frames == 0 ? 1f / TargetFps : realDt, 0f, MaxFrameSeconds);
                host.Frame(dt);
                // The title in the player's language (a dictionary hit once it has been looked up).
                string shown = TextTranslation.Shown(host, WindowTitle);
                if (!ReferenceEquals(shown, title) && shown != title) { title = shown; Raylib.SetWindowTitle(title); }
                EndFrame(clock, now);

                frames++;
                submitTimes.Add(renderer.lastSubmitMs);
                if (options.smokeFrames > 0 && frames >= options.smokeFrames)
                {
                    exitCode = FinishSmoke(options, renderer, host, frames, submitTimes);
                    break;
                }
            }
            if (options.smokeFrames > 0 && frames < options.smokeFrames)
            {
                if (host.quitRequested) Console.WriteLine($"smoke: the game quit after {frames} of {options.smokeFrames} frames; no screenshot");
                else exitCode = Fail($"the window closed after {frames} of {options.smokeFrames} frames");
            }
        }
        catch (Exception e)
        {
            exitCode = Fail($"the game failed: {e}");
        }

        // ---- shut down ----
        try { host.Shutdown(); }
        catch (Exception e) { warn($"shutting down: {e.Message}"); }
        audio.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        return exitCode;
    }

    private static bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(WindowWidth, WindowHeight, WindowTitle);
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back / pause)
        return true;
    }

    /// <summary>
    /// Ends the frame as raylib's EndDrawing does (draw the batch, show the picture, hold the frame
    /// rate, read the devices) but without its extras: EndDrawing also saves "screenshotNNN.png" into
    /// the working folder on F12 (and records a GIF on Ctrl+F12), and F12 is the game's own key.
    /// </summary>
    private static void EndFrame(Stopwatch clock, double frameStart)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        double left = 1.0 / TargetFps - (clock.Elapsed.TotalSeconds - frameStart);
        if (left > 0) Raylib.WaitTime(left);
        Raylib.PollInputEvents();
    }

    private static void HandleWindowKeys(RaylibInput input, RaylibRenderer renderer, RaylibWindow window, string storage)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (input.Pressed(KeyboardKey.F11) || alt && (input.Pressed(KeyboardKey.Enter) || input.Pressed(KeyboardKey.KpEnter)))
            window.fullScreen = !window.fullScreen;
        if (input.Pressed(KeyboardKey.F12))
        {
            string path = Path.Combine(storage, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            if (SavePng(renderer.RenderGameArea(), path, out var err)) Console.WriteLine($"Screenshot saved: {path}");
            else Console.Error.WriteLine($"Screenshot not saved: {err}");
        }
    }

    private static int FinishSmoke(DesktopOptions options, RaylibRenderer renderer, GameHost host, int frames, List<double> submitTimes)
    {
        var picture = renderer.RenderGameArea();
        if (!SavePng(picture, options.screenshot!, out var err)) return Fail($"could not save the screenshot: {err}");
        Console.WriteLine($"smoke: {frames} frames; screenshot {Path.GetFullPath(options.screenshot!)} ({picture.width}x{picture.height})");
        submitTimes.Sort();
        Console.WriteLine($"submit cpu: median {submitTimes[submitTimes.Count / 2]:0.000} ms, max {submitTimes[^1]:0.000} ms per frame (the first frames rasterise glyphs)");
        if (options.benchDraw)
            Console.WriteLine($"bench draw: {DesktopBench.Shapes} shapes + {DesktopBench.Texts} texts submitted in {DesktopBench.MeasureSubmit(renderer):0.000} ms (cpu, median)");
        if (host.HookErrors.Count > 0)
            return Fail($"{host.HookErrors.Count} error(s) in game code, first: {host.HookErrors[0]}");
        return 0;
    }

    /// <summary>Writes an RGBA picture as PNG, creating the folder; false (and why) when it cannot.</summary>
    internal static bool SavePng(Crashdoll.Engine.Rendering.Texture picture, string path, out string? error)
    {
        error = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool ok;
            fixed (byte* data = picture.rgba)
            {
                var img = new Image { Data = data, Width = picture.width, Height = picture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                ok = Raylib.ExportImage(img, path);
            }
            if (!ok || !File.Exists(path)) { error = $"writing '{path}' failed"; return false; }
            return true;
        }
        catch (Exception e) { error = e.Message; return false; }
    }

    private static void DeleteQuietly(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"Crashdoll: {message}");
        return 1;
    }
}
