using System.Globalization;

namespace Crashdoll.Desktop;

/// <summary>The window's command-line options.</summary>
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
    /// <summary>Presses to play in a smoke run ("F1-F2@X,Y").</summary>
    public readonly List<ScriptedPress> presses = new();

    /// <summary>Reads the options; returns null and sets <paramref name="error"/> on anything it does not understand.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--data-dir":
                    o.dataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.dataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--smoke-frames":
                    var n = Value();
                    if (n == null || !int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out o.smokeFrames) || o.smokeFrames < 1)
                    { error = "--smoke-frames needs a whole number of frames (1 or more)"; return null; }
                    break;
                case "--screenshot":
                    o.screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.screenshot)) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--bench-draw":
                    o.benchDraw = true;
                    break;
                case "--test-screen":
                    o.testScreen = true;
                    break;
                case "--press":
                    var pressText = Value();
                    var press = pressText == null ? null : ScriptedPress.Parse(pressText);
                    if (press == null) { error = "--press needs FROM-TO@X,Y (frames, then a point of the 1920x1080 screen from its top-left) or FROM-TO@KEY"; return null; }
                    o.presses.Add(press.Value);
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (o.screenshot != null && o.smokeFrames == 0) { error = "--screenshot goes with --smoke-frames N"; return null; }
        if (o.smokeFrames > 0 && o.screenshot == null) { error = "--smoke-frames N needs --screenshot FILE"; return null; }
        return o;
    }

    public const string Usage =
        "usage: Crashdoll [--data-dir DIR] [--smoke-frames N --screenshot FILE [--bench-draw]] [--test-screen] [--press F1-F2@X,Y ...]\n" +
        "       Crashdoll VERB ...";
}
