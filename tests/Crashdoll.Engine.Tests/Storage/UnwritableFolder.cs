using System.Diagnostics;

namespace Crashdoll.Engine.Tests.Storage;

/// <summary>
/// Makes a folder and the files in it impossible to write, as a read-only disk or a folder owned by
/// someone else is: permissions first, and where they do not bind (tests run as root) the
/// filesystem's immutable flag. Undone on dispose. <see cref="Problem"/> says why neither worked.
/// </summary>
internal sealed class UnwritableFolder : IDisposable
{
    private readonly string _folder;
    private readonly List<string> _immutable = new();
    private readonly List<(string path, UnixFileMode mode)> _modes = new();

    public UnwritableFolder(string folder)
    {
        _folder = folder;
        if (OperatingSystem.IsWindows()) { Problem = "permissions are not set this way on Windows"; return; }
        var files = Directory.GetFiles(folder);
        foreach (var f in files) Chmod(f, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Chmod(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
                      | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        if (!CanWrite()) return;
        foreach (var f in files.Append(folder))
        {
            if (!Chattr("+i", f)) { Problem = "running with rights that ignore permissions, and chattr +i is unavailable here"; return; }
            _immutable.Add(f);
        }
        if (CanWrite()) Problem = "the folder stays writable whatever is tried";
    }

    /// <summary>Null when the folder is now unwritable, else why it could not be made so.</summary>
    public string? Problem { get; }

    private bool CanWrite()
    {
        try
        {
            File.WriteAllText(Path.Combine(_folder, ".probe"), "x");
            File.Delete(Path.Combine(_folder, ".probe"));
            return true;
        }
        catch (Exception) { return false; }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private void Chmod(string path, UnixFileMode mode)
    {
        _modes.Add((path, File.GetUnixFileMode(path)));
        File.SetUnixFileMode(path, mode);
    }

    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (Exception) { return false; }
    }

    public void Dispose()
    {
        if (OperatingSystem.IsWindows()) return;
#pragma warning disable CA1416 // not reached on Windows
        foreach (var f in _immutable) Chattr("-i", f);
        for (int i = _modes.Count - 1; i >= 0; i--)
            try { File.SetUnixFileMode(_modes[i].path, _modes[i].mode); } catch (Exception) { }
#pragma warning restore CA1416
    }
}
