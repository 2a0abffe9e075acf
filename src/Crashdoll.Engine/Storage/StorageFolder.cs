using System.Runtime.InteropServices;
using System.Text;
using Crashdoll.Engine.Services;

namespace Crashdoll.Engine.Storage;

/// <summary>
/// The player's storage folder and safe file access inside it. Paths are given relative to the root
/// with '/' separators ("/CustomLevels/x.lvl"; a leading slash means the root, not the disk root).
/// A path that would leave the root ("..", a drive, a rooted path, a symbolic link inside the root
/// that leads out of it) is refused with a logged line.
/// No method throws: failures are logged and reported as false / null / empty.
/// </summary>
public sealed class StorageFolder
{
    /// <summary>Environment variable that overrides the storage location.</summary>
    public const string DataDirVariable = "CRASHDOLL_DATA_DIR";

    /// <summary>Command-line option that overrides the storage location.</summary>
    public const string DataDirOption = "--data-dir";

    private const string FolderName = "crashdoll";

    // Refused on every system so a storage folder copied between machines stays readable.
    private static readonly char[] PortableInvalidChars = ['/', '\\', ':', '*', '?', '"', '<', '>', '|'];

    private readonly Log _log;

    /// <summary>
    /// Opens the storage folder at <paramref name="dataDir"/> if given (the value of --data-dir),
    /// else at <see cref="DefaultRoot"/>, and creates it.
    /// </summary>
    public StorageFolder(string? dataDir, Log log)
    {
        _log = log;
        Path = System.IO.Path.TrimEndingDirectorySeparator(
            System.IO.Path.GetFullPath(ResolveRoot(dataDir, Environment.GetEnvironmentVariable, CurrentPlatform())));
        try
        {
            Directory.CreateDirectory(Path);
        }
        catch (Exception ex)
        {
            _log.Error($"cannot create storage folder {Path}: {ex.Message}");
        }
    }

    /// <summary>The absolute root of the storage folder.</summary>
    public string Path { get; }

    /// <summary>The operating systems whose storage conventions are known.</summary>
    public enum Platform
    {
        /// <summary>Linux and other Unix-likes following the XDG base directories.</summary>
        Linux,
        /// <summary>Windows (%APPDATA%).</summary>
        Windows,
        /// <summary>macOS (~/Library/Application Support).</summary>
        MacOS,
    }

    /// <summary>The value following --data-dir in <paramref name="args"/> ("--data-dir DIR" or "--data-dir=DIR"), or null.</summary>
    public static string? FindDataDirArgument(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == DataDirOption && i + 1 < args.Count) return args[i + 1];
            if (arg.StartsWith(DataDirOption + "=", StringComparison.Ordinal)) return arg[(DataDirOption.Length + 1)..];
        }
        return null;
    }

    /// <summary>
    /// Where the storage folder is: <paramref name="dataDir"/>, else the CRASHDOLL_DATA_DIR variable,
    /// else the platform's per-user data folder + "/crashdoll".
    /// </summary>
    public static string ResolveRoot(string? dataDir, Func<string, string?> getEnv, Platform platform)
    {
        if (!string.IsNullOrWhiteSpace(dataDir)) return dataDir;
        string? fromEnv = getEnv(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv;
        return System.IO.Path.Combine(DefaultRoot(getEnv, platform), FolderName);
    }

    /// <summary>The platform's per-user application data folder (without the game's own folder name).</summary>
    public static string DefaultRoot(Func<string, string?> getEnv, Platform platform)
    {
        string home = getEnv("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        switch (platform)
        {
            case Platform.Windows:
                return getEnv("APPDATA") is { Length: > 0 } appData
                    ? appData
                    : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            case Platform.MacOS:
                return System.IO.Path.Combine(home, "Library", "Application Support");
            default:
                // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
                string? xdg = getEnv("XDG_DATA_HOME");
                return !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
                    ? xdg
                    : System.IO.Path.Combine(home, ".local", "share");
        }
    }

    /// <summary>
    /// Removes every character that cannot appear in a file name on any supported system: slash,
    /// backslash, colon, * ? " &lt; &gt; |, control characters, and whatever this system refuses.
    /// Names that would mean "this folder" or "the parent folder" become empty.
    /// </summary>
    public static string SanitizeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        char[] systemInvalid = System.IO.Path.GetInvalidFileNameChars();
        var sb = new StringBuilder(name.Length);
        foreach (char c in name)
        {
            if (char.IsControl(c) || Array.IndexOf(PortableInvalidChars, c) >= 0 || Array.IndexOf(systemInvalid, c) >= 0)
                continue;
            sb.Append(c);
        }
        string result = sb.ToString();
        return result is "." or ".." ? "" : result;
    }

    /// <summary>
    /// The absolute path for <paramref name="relative"/> inside the root, or null (with a logged
    /// warning) when the path would leave it. Empty or "/" is the root itself.
    /// </summary>
    public string? Combine(string? relative)
    {
        if (TryResolve(relative, out string full, out string reason)) return full;
        _log.Warn($"storage path refused: \"{relative}\" ({reason})");
        return null;
    }

    /// <summary>Creates the folder <paramref name="relative"/> (and its parents). True if it exists afterwards.</summary>
    public bool EnsureFolder(string relative)
    {
        string? full = Combine(relative);
        if (full is null) return false;
        try
        {
            Directory.CreateDirectory(full);
            return true;
        }
        catch (Exception ex)
        {
            _log.Error($"cannot create folder {relative}: {ex.Message}");
            return false;
        }
    }

    /// <summary>True if a file or folder exists at <paramref name="relative"/>.</summary>
    public bool Exists(string relative)
    {
        string? full = Combine(relative);
        return full is not null && (File.Exists(full) || Directory.Exists(full));
    }

    /// <summary>The bytes of the file, or null when it is missing or unreadable.</summary>
    public byte[]? ReadAllBytes(string relative)
    {
        string? full = Combine(relative);
        if (full is null) return null;
        try
        {
            return File.ReadAllBytes(full);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception ex)
        {
            _log.Error($"cannot read {relative}: {ex.Message}");
            return null;
        }
    }

    /// <summary>The file as UTF-8 text, or null when it is missing or unreadable.</summary>
    public string? ReadAllText(string relative)
    {
        byte[]? bytes = ReadAllBytes(relative);
        if (bytes is null) return null;
        // Strip a byte-order mark so files written by other editors read the same.
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// Replaces the file with <paramref name="data"/>, creating its folder if needed. The bytes go to
    /// a temporary file first, are flushed to disk and then renamed over the target, so a crash leaves
    /// either the old or the new file, never half of one. False (logged) on failure.
    /// </summary>
    public bool WriteAllBytes(string relative, ReadOnlySpan<byte> data)
    {
        string? full = Combine(relative);
        if (full is null) return false;
        if (Directory.Exists(full))
        {
            _log.Error($"cannot write {relative}: a folder has that name");
            return false;
        }
        string folder = System.IO.Path.GetDirectoryName(full)!;
        string temp = System.IO.Path.Combine(folder, "." + System.IO.Path.GetFileName(full) + ".tmp-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception ex)
        {
            _log.Error($"cannot write {relative}: {ex.Message}");
            try { File.Delete(temp); } catch (Exception) { }
            return false;
        }
    }

    /// <summary>Replaces the file with <paramref name="text"/> as UTF-8 (no byte-order mark); see <see cref="WriteAllBytes"/>.</summary>
    public bool WriteAllText(string relative, string text) =>
        WriteAllBytes(relative, new UTF8Encoding(false).GetBytes(text ?? ""));

    /// <summary>Deletes the file at <paramref name="relative"/>. True if it existed and is gone; folders are not deleted.</summary>
    public bool Delete(string relative)
    {
        string? full = Combine(relative);
        if (full is null || !File.Exists(full)) return false;
        try
        {
            File.Delete(full);
            return true;
        }
        catch (Exception ex)
        {
            _log.Error($"cannot delete {relative}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// The names (not paths) of the files directly in <paramref name="folder"/> that match
    /// <paramref name="pattern"/> ('*' and '?' wildcards; "*.lvl" does not match "x.lvlx"), sorted
    /// ordinally. Empty when the folder is missing.
    /// </summary>
    public IReadOnlyList<string> List(string folder, string pattern = "*")
    {
        string? full = Combine(folder);
        if (full is null) return [];
        if (string.IsNullOrEmpty(pattern) || pattern.Contains('/') || pattern.Contains('\\') || pattern.Contains(".."))
        {
            _log.Warn($"storage list pattern refused: \"{pattern}\"");
            return [];
        }
        try
        {
            if (!Directory.Exists(full)) return [];
            var options = new EnumerationOptions
            {
                MatchType = MatchType.Simple,
                RecurseSubdirectories = false,
                IgnoreInaccessible = true,
                AttributesToSkip = 0,
            };
            var names = new List<string>();
            foreach (string file in Directory.EnumerateFiles(full, pattern, options))
            {
                string name = System.IO.Path.GetFileName(file);
                if (name.StartsWith('.') && name.Contains(".tmp-", StringComparison.Ordinal)) continue;
                names.Add(name);
            }
            names.Sort(StringComparer.Ordinal);
            return names;
        }
        catch (Exception ex)
        {
            _log.Error($"cannot list {folder}: {ex.Message}");
            return [];
        }
    }

    private bool TryResolve(string? relative, out string full, out string reason)
    {
        full = Path;
        reason = "";
        relative ??= "";
        if (relative.Contains('\0'))
        {
            reason = "contains a NUL character";
            return false;
        }
        string trimmed = relative.TrimStart('/', '\\');
        string[] segments = trimmed.Split('/', '\\');
        foreach (string segment in segments)
        {
            if (segment == "..")
            {
                reason = "contains \"..\"";
                return false;
            }
            // Windows reads "C:x" as drive-relative and "x:y" as an alternate data stream.
            if (OperatingSystem.IsWindows() && segment.Contains(':'))
            {
                reason = "contains a colon";
                return false;
            }
        }
        if (System.IO.Path.IsPathRooted(trimmed))
        {
            reason = "is an absolute path";
            return false;
        }
        string candidate = System.IO.Path.GetFullPath(System.IO.Path.Combine(Path, trimmed));
        if (!Inside(candidate, Path))
        {
            reason = "leaves the storage folder";
            return false;
        }
        // The text stays inside; a symbolic link on the way may still lead out. Both ends are taken
        // as the system will find them, every link followed, and compared again.
        string? real = RealPath(candidate);
        string? realRoot = RealPath(Path);
        if (real is null || realRoot is null)
        {
            reason = "its symbolic links go round in a loop";
            return false;
        }
        if (!Inside(real, realRoot))
        {
            reason = $"a symbolic link on the way leads out of the storage folder, to {real}";
            return false;
        }
        full = candidate;
        return true;
    }

    private static bool Inside(string candidate, string folder)
    {
        string root = folder.EndsWith(System.IO.Path.DirectorySeparatorChar) ? folder : folder + System.IO.Path.DirectorySeparatorChar;
        StringComparison comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        return string.Equals(candidate, folder, comparison) || candidate.StartsWith(root, comparison);
    }

    private const int MaxLinks = 40;

    /// <summary>
    /// <paramref name="full"/> with every symbolic link along it followed, as the system follows
    /// them ("..": the real parent of where the path has got to); parts that do not exist yet are
    /// kept as they are. Null when the links go round in a loop (more than 40 of them).
    /// </summary>
    internal static string? RealPath(string full)
    {
        int links = 0;
        string root = System.IO.Path.GetPathRoot(full) ?? "";
        return Follow(root, full[root.Length..], ref links);
    }

    private static string? Follow(string current, string rest, ref int links)
    {
        foreach (string part in rest.Split([System.IO.Path.DirectorySeparatorChar, System.IO.Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            if (part == "..")
            {
                current = System.IO.Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = System.IO.Path.Combine(current, part);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception) { target = null; }
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            string? resolved = System.IO.Path.IsPathRooted(target)
                ? Follow(System.IO.Path.GetPathRoot(target) ?? "", target[(System.IO.Path.GetPathRoot(target) ?? "").Length..], ref links)
                : Follow(current, target, ref links);
            if (resolved is null) return null;
            current = resolved;
        }
        return current;
    }

    private static Platform CurrentPlatform() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? Platform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? Platform.MacOS
        : Platform.Linux;
}
