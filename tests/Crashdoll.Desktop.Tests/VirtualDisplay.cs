/*
 * Finds or starts an X display for window tests and shares it through the "display" collection.
 * The constructor does the work and leaves either a display or a reason, so tests should look at
 * display before opening a window. Dispose ends only an Xvfb started here; a display taken from
 * the environment is left running.
 */
using System.Diagnostics;

namespace Crashdoll.Desktop.Tests;

/// <summary>
/// A display for the window tests: the session's own when DISPLAY is set, otherwise an Xvfb
/// started here on a free display number (and stopped at the end). <see cref="display"/> is null,
/// with <see cref="unavailableReason"/>, when neither can be had.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    public string? display { get; }
    public string? unavailableReason { get; }
    private readonly Process? _xvfb;

    public VirtualDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(existing)) { display = existing; return; }
        if (!OperatingSystem.IsLinux()) { unavailableReason = "no DISPLAY set and Xvfb is only used on Linux"; return; }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null) { unavailableReason = "no DISPLAY set and Xvfb is not installed (apt-get install xvfb)"; return; }

        // Starting between 90 and 139, depending on the process id, makes test processes running
        // side by side less likely to try the same number.
        for (int n = 90 + Environment.ProcessId % 50; n < 400; n++)
        {
            // A lock file or a socket means the number is taken, or was left behind by a server
            // that died; both are passed over.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, [$":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp"])
            {
                UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
            });
            if (p == null) continue;
            // The empty handlers keep both pipes drained. With output redirected and unread, Xvfb
            // could fill a pipe and block.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine(); p.BeginErrorReadLine();
            // The socket file shows that the server accepts connections. The wait ends early if
            // Xvfb exits, and after 10 seconds at the latest.
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _xvfb = p;
                display = $":{n}";
                return;
            }
            // The process may exit between the check and Kill, which then can throw; that outcome
            // is just as good.
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
            // Another process took this number first; try the next one.
        }
        unavailableReason = "Xvfb could not be started on any display number";
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}

[CollectionDefinition("display")]
public sealed class DisplayCollection : ICollectionFixture<VirtualDisplay>;
