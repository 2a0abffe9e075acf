using System.Diagnostics;
using System.Reflection;

namespace Crashdoll.Engine.Tests.Storage;

/// <summary>The preference writer helper run as a child process, to be killed hard in the middle of its writes.</summary>
internal sealed class PrefsWriterProcess : IDisposable
{
    private readonly Process _child;
    private readonly Timer _watchdog;

    public PrefsWriterProcess(params string[] args)
    {
        string writer = typeof(PrefsWriterProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "PrefsWriterPath").Value!;
        Assert.True(File.Exists(writer), $"helper not built: {writer}");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        foreach (var a in args) start.ArgumentList.Add(a);
        _child = Process.Start(start)!;
        // Should the child hang, killing it ends the reads below with a clear failure instead of a stuck run.
        _watchdog = new Timer(_ => Kill(), null, 60_000, Timeout.Infinite);
        Assert.Equal("ready", _child.StandardOutput.ReadLine());
    }

    /// <summary>The next number the child printed (each one is a write that had returned).</summary>
    public int Next()
    {
        string? line = _child.StandardOutput.ReadLine();
        if (line is null) Assert.Fail("writer stopped early: " + _child.StandardError.ReadToEnd());
        return int.Parse(line);
    }

    /// <summary>Lets a child that waits between its steps (the delete mode) go on to the next one.</summary>
    public void Continue() => _child.StandardInput.WriteLine();

    /// <summary>Kills the child and returns the last number it printed in full before it died
    /// (or <paramref name="lastRead"/> when it printed none after that).</summary>
    public int KillAndReadRest(int lastRead)
    {
        Kill();
        _child.WaitForExit();
        string rest = _child.StandardOutput.ReadToEnd();
        // A line cut short by the kill has no newline yet: it does not count.
        var whole = rest.Split('\n');
        for (int i = whole.Length - 2; i >= 0; i--)
            if (int.TryParse(whole[i], out int n)) return n;
        return lastRead;
    }

    /// <summary>SIGKILL on Unix: no cleanup runs in the child.</summary>
    public void Kill()
    {
        try { _child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        _child.WaitForExit();
        _watchdog.Dispose();
        _child.Dispose();
    }
}
