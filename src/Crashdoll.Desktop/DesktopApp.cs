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
    /// <summary>Longest frame handed to the engine (a stall after a drag or breakpoint is not replayed).</summary>
    private const float MaxFrameSeconds = 0.25f;

    public static int Run(DesktopOptions options)
    {
        // ---- start up ----
        var notes = new List<string>();
        void Note(string line) { Console.WriteLine(line); notes.Add(line); }

        var log = new Log();
        string storage;
        try { storage = new StorageFolder(options.dataDir, log).Path; Directory.CreateDirectory(storage); }
        catch (Exception e) { return Fail($"cannot use the storage folder: {e.Message}"); }
        log.OpenFile(System.IO.Path.Combine(storage, "crashdoll.log"));
        using var prefs = new PreferenceStore(storage, log);

        var noDisplay = DisplayProbe.Problem();
        if (noDisplay != null) return Fail($"cannot open the window: {noDisplay}");
        if (!OpenWindow()) return Fail("could not open a window (is a display available? set DISPLAY or run under xvfb-run)");

        var renderer = new RaylibRenderer(Note);
        var audio = new RaylibAudio(Note, enabled: Environment.GetEnvironmentVariable("CRASHDOLL_SOUND") != "off");
        var input = new RaylibInput { script = options.presses };
        Action<GameHost>? boot = options.testScreen ? null : h => Crashdoll.Game.Startup.GameBoot.Start(h);
        GameHost? host = null;
        IRenderBackend backend = boot != null ? renderer : new TestScreenBackend(renderer, () => host?.Time.time ?? 0f);
        host = new GameHost(new HostOptions
        {
            render = backend, audio = audio, input = input,
            storageFolder = storage,
            log = log,
            prefs = prefs,
            resourcesFolder = Path.Combine(AppContext.BaseDirectory, "resources"),
        });
        foreach (var n in notes) host.Log.Info(n);
        if (boot == null) Note("Showing the drawing test screen.");

        int exitCode = 0;
        try
        {
            boot?.Invoke(host);

            // ---- loop ----
            int frames = 0;
            var submitTimes = new List<double>();
            while (!Raylib.WindowShouldClose())
            {
                input.frame = frames + 1;
                HandleWindowKeys(renderer, storage);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                // Smoke runs step a steady 1/60 s a frame so their scripted presses and screenshots repeat.
                float dt = options.smokeFrames > 0 ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameSeconds);
                host.Frame(dt);
                Raylib.EndDrawing();

                frames++;
                submitTimes.Add(renderer.lastSubmitMs);
                if (options.smokeFrames > 0 && frames >= options.smokeFrames)
                {
                    exitCode = FinishSmoke(options, renderer, host, frames, submitTimes);
                    break;
                }
            }
            if (options.smokeFrames > 0 && frames < options.smokeFrames)
                exitCode = Fail($"the window closed after {frames} of {options.smokeFrames} frames");
        }
        catch (Exception e)
        {
            exitCode = Fail($"the game failed: {e}");
        }

        // ---- shut down ----
        try { host.Shutdown(); }
        catch (Exception e) { Note($"shutting down: {e.Message}"); }
        audio.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        return exitCode;
    }

    private static bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(WindowWidth, WindowHeight, "Crashdoll");
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back / pause)
        Raylib.SetTargetFPS(60);
        return true;
    }

    private static void HandleWindowKeys(RaylibRenderer renderer, string storage)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || alt && Raylib.IsKeyPressed(KeyboardKey.Enter))
            Raylib.ToggleBorderlessWindowed();
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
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

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"Crashdoll: {message}");
        return 1;
    }
}
