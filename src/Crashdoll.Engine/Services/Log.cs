using System.Globalization;

namespace Crashdoll.Engine.Services;

/// <summary>How serious a logged line is.</summary>
public enum LogLevel
{
    /// <summary>Ordinary progress.</summary>
    Info,
    /// <summary>Something unexpected the game recovered from.</summary>
    Warning,
    /// <summary>A failure: an operation did not happen.</summary>
    Error,
}

/// <summary>One logged line.</summary>
/// <param name="Time">Local time of logging.</param>
/// <param name="Level">Seriousness.</param>
/// <param name="Message">The text as given.</param>
public sealed record LogLine(DateTime Time, LogLevel Level, string Message)
{
    /// <summary>The line as written to the console and the file.</summary>
    public override string ToString()
    {
        string level = Level switch
        {
            LogLevel.Info => "INFO",
            LogLevel.Warning => "WARN",
            _ => "ERROR",
        };
        return string.Create(CultureInfo.InvariantCulture, $"{Time:yyyy-MM-dd HH:mm:ss.fff} [{level}] {Message}");
    }
}

/// <summary>
/// A small logger. Lines go to the console (when <see cref="Enabled"/>, from
/// <see cref="ConsoleLevel"/> up: information to standard output, warnings and errors to standard
/// error), to an optional log file, to an in-memory ring of the most recent lines, and to
/// <see cref="LineLogged"/> listeners.
/// With <see cref="Enabled"/> off the console stays quiet and the file keeps only warnings and
/// errors, so a player who turned logging off still leaves a trace of failures.
/// The file is bounded: past <see cref="MaxFileBytes"/> it is renamed to "NAME.1" (replacing the
/// one before) and a new file is started.
/// Writing never throws: a log file that cannot be written is given up with one note in the ring.
/// Thread-safe.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>How many lines <see cref="Recent"/> keeps.</summary>
    public const int RecentCapacity = 200;

    private readonly object _gate = new();
    private readonly LogLine[] _ring = new LogLine[RecentCapacity];
    private readonly IDateSource _clock;
    private int _ringStart;
    private int _ringCount;
    private StreamWriter? _file;
    private long _fileBytes;

    /// <summary>Creates a logger that writes to <paramref name="filePath"/> (appending) if given.</summary>
    /// <param name="filePath">Log file; its folder is created. Null for no file.</param>
    /// <param name="clock">Where time stamps come from; the system clock when null.</param>
    public Log(string? filePath = null, IDateSource? clock = null)
    {
        _clock = clock ?? SystemDateSource.Instance;
        if (filePath is not null) OpenFile(filePath);
    }

    /// <summary>
    /// Starts appending to <paramref name="filePath"/> (its folder is created), closing any earlier file.
    /// Lets a program log before it knows where its storage folder is. False (noted in the ring) on failure.
    /// </summary>
    public bool OpenFile(string filePath)
    {
        lock (_gate)
        {
            try { _file?.Dispose(); } catch (Exception) { }
            _file = null;
            FilePath = filePath;
            try
            {
                string? folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                if (File.Exists(filePath) && new FileInfo(filePath).Length >= MaxFileBytes) RotateFile(filePath);
                var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                _fileBytes = stream.Length;
                _file = new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
                return true;
            }
            catch (Exception ex)
            {
                FileFailed(ex);
                return false;
            }
        }
    }

    /// <summary>A logger with neither console nor file output; lines are only kept in <see cref="Recent"/>.</summary>
    public static Log Silent() => new() { Enabled = false };

    /// <summary>Console output on or off. Off: the file still gets warnings and errors.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The least serious level the console shows (while <see cref="Enabled"/>); lines
    /// below it go to the file only. <see cref="LogLevel.Info"/> unless set.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Size in bytes past which the log file is set aside as "NAME.1" and begun afresh.</summary>
    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>4 MiB: some tens of thousands of lines, a few hundred plays.</summary>
    public const long DefaultMaxFileBytes = 4L << 20;

    /// <summary>The log file asked for last, or null.</summary>
    public string? FilePath { get; private set; }

    /// <summary>False once the log file failed and was given up (or when there is none).</summary>
    public bool IsFileOpen
    {
        get { lock (_gate) return _file is not null; }
    }

    /// <summary>Raised after each line is recorded, whatever <see cref="Enabled"/> says.</summary>
    public event Action<LogLine>? LineLogged;

    /// <summary>The last <see cref="RecentCapacity"/> lines, oldest first (a copy).</summary>
    public IReadOnlyList<LogLine> Recent
    {
        get
        {
            lock (_gate)
            {
                var copy = new LogLine[_ringCount];
                for (int i = 0; i < _ringCount; i++) copy[i] = _ring[(_ringStart + i) % RecentCapacity];
                return copy;
            }
        }
    }

    /// <summary>The messages of <see cref="Recent"/>, oldest first.</summary>
    public IReadOnlyList<string> RecentLines => Recent.Select(l => l.Message).ToArray();

    /// <summary>Logs ordinary progress.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Logs something unexpected the game recovered from.</summary>
    public void Warn(string message) => Write(LogLevel.Warning, message);

    /// <summary>Logs a failure.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs a line at <paramref name="level"/>.</summary>
    public void Write(LogLevel level, string? message)
    {
        var line = new LogLine(_clock.Now, level, message ?? "");
        string text = line.ToString();
        lock (_gate)
        {
            Remember(line);
            if (Enabled && level >= ConsoleLevel)
            {
                try
                {
                    (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(text);
                }
                catch (Exception)
                {
                    // A closed console must not take the game down.
                }
            }
            if (_file is not null && (Enabled || level != LogLevel.Info))
            {
                try
                {
                    if (_fileBytes >= MaxFileBytes && FilePath is not null)
                    {
                        _file.Dispose();
                        _file = null;
                        RotateFile(FilePath);
                        _file = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), new System.Text.UTF8Encoding(false)) { AutoFlush = true };
                        _fileBytes = 0;
                    }
                    _file.WriteLine(text);
                    _fileBytes += System.Text.Encoding.UTF8.GetByteCount(text) + Environment.NewLine.Length;
                }
                catch (Exception ex)
                {
                    FileFailed(ex);
                }
            }
        }
        try
        {
            LineLogged?.Invoke(line);
        }
        catch (Exception)
        {
            // A faulty listener must not break logging for everybody else.
        }
    }

    /// <summary>Closes the log file. Later lines still reach the console and the ring.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            try { _file?.Dispose(); } catch (Exception) { }
            _file = null;
        }
    }

    private void Remember(LogLine line)
    {
        if (_ringCount < RecentCapacity)
        {
            _ring[(_ringStart + _ringCount) % RecentCapacity] = line;
            _ringCount++;
        }
        else
        {
            _ring[_ringStart] = line;
            _ringStart = (_ringStart + 1) % RecentCapacity;
        }
    }

    /// <summary>The older lines of a full log file: "NAME.1" beside it.</summary>
    public static string RotatedPath(string filePath) => filePath + ".1";

    private static void RotateFile(string filePath) => File.Move(filePath, RotatedPath(filePath), overwrite: true);

    private void FileFailed(Exception ex)
    {
        try { _file?.Dispose(); } catch (Exception) { }
        _file = null;
        Remember(new LogLine(_clock.Now, LogLevel.Warning, $"log file {FilePath} given up: {ex.Message}"));
    }
}
