using System.Diagnostics;
using System.Text;

namespace Crashdoll.Desktop.Tests;

/// <summary>Runs the desktop program as a child process (never inside the test process: a window
/// and its GL context belong to a process of their own).</summary>
public static class DesktopProcess
{
    public sealed record Result(int exitCode, string stdout, string stderr)
    {
        public string all => stdout + "\n" + stderr;
    }

    /// <summary>The program's own build output, found from the tests' output folder.</summary>
    public static string DllPath()
    {
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var tfm = Path.GetFileName(here);
        var config = Path.GetFileName(Path.GetDirectoryName(here)!);
        var repo = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
        var own = Path.Combine(repo, "src", "Crashdoll.Desktop", "bin", config, tfm, "Crashdoll.Desktop.dll");
        if (File.Exists(own)) return own;
        return Path.Combine(here, "Crashdoll.Desktop.dll"); // the copy beside the tests
    }

    /// <param name="env">Variables to set; a null value removes the variable.</param>
    /// <param name="workingDirectory">The folder the program starts in (the tests' own when null).</param>
    /// <param name="whileRunning">Runs on the test's thread once the program has started; it is handed
    /// a way to read the standard output so far.</param>
    public static Result Run(string? display, IReadOnlyList<string> args, IReadOnlyDictionary<string, string?>? env = null, int timeoutSeconds = 180,
                             string? workingDirectory = null, Action<Func<string>>? whileRunning = null)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(DllPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;

        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine(); p.BeginErrorReadLine();
        if (whileRunning != null)
        {
            try { whileRunning(() => { lock (stdout) return stdout.ToString(); }); }
            catch { try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } throw; }
        }
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the desktop program did not finish in {timeoutSeconds} s\n{stdout}\n{stderr}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }
}
