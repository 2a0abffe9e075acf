using Crashdoll.Engine.Rendering;
using Crashdoll.Game.Tools;

namespace Crashdoll.Desktop;

/// <summary>The window's command-line options (the global ones, such as --data-dir, are read by
/// <see cref="Program"/> and handed in).</summary>
public sealed class DesktopOptions
{
    /// <summary>The storage folder chosen on the command line (null: the usual place).</summary>
    public string? dataDir;
    /// <summary>Run this many frames from boot, save <see cref="screenshot"/> and exit (0: play normally).</summary>
    public int smokeFrames;
    public string? screenshot;
    /// <summary>Also measure and print the drawing submit time (smoke runs).</summary>
    public bool benchDraw;
    /// <summary>Show the drawing test screen instead of the game (window tests).</summary>
    public bool testScreen;
    /// <summary>The system language to go by instead of the machine's ("Chinese", "English"; null: the machine's).</summary>
    public string? systemLanguage;
    /// <summary>Presses to play in a smoke run ("F1-F2@X,Y").</summary>
    public readonly List<ScriptedPress> presses = new();

    /// <summary>The options, reading into <paramref name="o"/>.</summary>
    private static CommandOptions Options(DesktopOptions o) => new CommandOptions()
        .Int("--smoke-frames", "N", "run N frames (1 or more) of 1/60 s from boot, save --screenshot, exit; player data goes to a fresh temporary folder unless --data-dir is given",
             1, int.MaxValue, v => o.smokeFrames = v)
        .Value("--screenshot", "FILE", "the PNG a smoke run saves of its last frame", v =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "needs a file name";
            o.screenshot = v;
            return null;
        })
        .Value("--press", "F1-F2@X,Y", $"in a smoke run, hold the mouse from frame F1 to F2 at X,Y of the {ReferenceWidth} x {ReferenceHeight} screen (from its top-left); F1-F2@KEY holds a key (Escape, Enter, F1 ... F12, A ... Z); may be repeated",
               v =>
               {
                   var press = ScriptedPress.Parse(v);
                   if (press == null) return $"needs FROM-TO@X,Y (frames from 1, then a point of the {ReferenceWidth}x{ReferenceHeight} screen from its top-left) or FROM-TO@KEY, not '{v}'";
                   var p = press.Value;
                   if (p.key == Crashdoll.Engine.Input.Key.None && !(p.x >= 0 && p.x < ReferenceWidth && p.y >= 0 && p.y < ReferenceHeight))
                       return $"{v}: the point is off the screen (x from 0 to {ReferenceWidth - 1}, y from 0 to {ReferenceHeight - 1})";
                   o.presses.Add(p);
                   return null;
               })
        .Value("--language", "zh|en", "start as on a Chinese (zh) or English (en) system: the language a first launch speaks (one picked in the settings still wins)", v =>
        {
            o.systemLanguage = v switch { "zh" => "Chinese", "en" => "English", _ => null };
            return o.systemLanguage == null ? $"needs zh or en, not '{v}'" : null;
        })
        .Flag("--bench-draw", "in a smoke run, also time the submit of a busy frame", () => o.benchDraw = true)
        .Flag("--test-screen", "show the drawing test screen instead of the game", () => o.testScreen = true);

    private const int ReferenceWidth = (int)RenderFrame.ReferenceWidth, ReferenceHeight = (int)RenderFrame.ReferenceHeight;

    /// <summary>The options' lines for the usage text.</summary>
    public static string Describe() => Options(new DesktopOptions()).Describe();

    /// <summary>Reads the options; returns null and sets <paramref name="error"/> on anything it does not understand.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error, string? dataDir = null)
    {
        var o = new DesktopOptions { dataDir = dataDir };
        error = Options(o).Parse(args, a => Program.IsVerb(a)
            ? $"'{a}' is a verb: it comes first (Crashdoll {a} ...), without window options"
            : $"unexpected argument '{a}'");
        if (error != null) return null;
        if (o.screenshot != null && o.smokeFrames == 0) { error = "--screenshot goes with --smoke-frames N"; return null; }
        if (o.smokeFrames > 0 && o.screenshot == null) { error = "--smoke-frames N needs --screenshot FILE"; return null; }
        if (o.benchDraw && o.smokeFrames == 0) { error = "--bench-draw goes with --smoke-frames N"; return null; }
        if (o.presses.Count > 0 && o.smokeFrames == 0) { error = "--press goes with --smoke-frames N"; return null; }
        foreach (var p in o.presses)
            if (p.fromFrame > o.smokeFrames) { error = $"--press: frame {p.fromFrame} comes after the last frame of --smoke-frames {o.smokeFrames}"; return null; }
        return o;
    }
}
