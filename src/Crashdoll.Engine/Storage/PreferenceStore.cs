using System.Globalization;
using Crashdoll.Engine.Services;
using Microsoft.Data.Sqlite;

namespace Crashdoll.Engine.Storage;

/// <summary>
/// The preference store kept in SQLite ("prefs.db" in the storage folder). Every value lives in an
/// in-memory table, so reads never touch the disk; every change is written through at once and is on
/// disk when the call returns (WAL journal, synchronous=FULL), so a process killed right after a set
/// keeps the value.
/// <para>
/// Failure handling: from a file that is not a database or is damaged, every row that can still be
/// read is written into a fresh file, which then takes its place; the damaged one is kept as
/// "prefs.db.corrupt-&lt;time&gt;". A file that cannot be opened for writing (a folder or file without
/// write permission, busy in another process) is left untouched: what it holds is read (from a copy
/// when SQLite cannot even read it in place) and the store runs from memory for this session. Both
/// leave a <see cref="StoreNotice"/> in <see cref="Notices"/> for the player. A write that fails
/// later is logged, the value stays in memory and the write is retried on the next change or
/// <see cref="Save"/>. Nothing is thrown to the caller.
/// </para>
/// <para>
/// Batches (<see cref="BeginBatch"/>) keep several changes in memory until their commit writes them
/// in one SQLite transaction; a batch that ends without a commit puts memory back as it was before
/// the batch, and the file never saw it.
/// </para>
/// Thread-safe: a batch holds the store for its thread until it ends.
/// </summary>
public sealed class PreferenceStore : IPreferenceStore
{
    /// <summary>The database file name inside the folder.</summary>
    public const string FileName = "prefs.db";

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private readonly Log _log;
    private Database? _db;
    private bool _pendingDeleteAll;
    private bool _failing;
    private bool _disposed;
    private readonly int _busyTimeoutSeconds = 3;
    private readonly HashSet<string> _outOfRange = new(StringComparer.Ordinal);
    private readonly List<StoreNotice> _notices = new();

    // The open batch, if any: how many batches are open on the owning thread (nested ones join the
    // outermost), which outermost batch they belong to, and what memory held when it began.
    private int _batchDepth;
    private int _batchGeneration;
    private bool _batchDoomed;
    private Dictionary<string, Entry>? _beforeValues;
    private HashSet<string>? _beforePending;
    private bool _beforeDeleteAll;
    private List<Action>? _afterCommit;

    /// <summary>Opens (or creates) "prefs.db" in <paramref name="folder"/>, creating the folder.</summary>
    public PreferenceStore(string folder, Log log)
        : this(folder, log, busyTimeoutSeconds: 3)
    {
    }

    // Tests shorten how long a write waits for another process's lock.
    internal PreferenceStore(string folder, Log log, int busyTimeoutSeconds)
    {
        _log = log;
        _busyTimeoutSeconds = Math.Max(1, busyTimeoutSeconds);
        DatabasePath = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        }
        catch (Exception ex)
        {
            _log.Error($"preferences: cannot create folder {folder}: {ex.Message}");
        }
        OpenOrRecover();
    }

    private PreferenceStore(Log log)
    {
        _log = log;
    }

    /// <summary>A store that keeps values in memory only (tests, or a front end without storage).</summary>
    public static PreferenceStore InMemory(Log? log = null) => new(log ?? Log.Silent());

    /// <summary>The database file, or null for an in-memory store.</summary>
    public string? DatabasePath { get; }

    /// <summary>True while changes reach the database file; false for in-memory stores and after an open failure.</summary>
    public bool IsPersistent
    {
        get { lock (_gate) return _db is not null; }
    }

    /// <summary>True when some change has not reached the database yet (it is kept in memory).</summary>
    public bool HasUnsavedChanges
    {
        get { lock (_gate) return _pendingDeleteAll || _pending.Count > 0; }
    }

    /// <inheritdoc />
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            if (key is null || !_values.TryGetValue(key, out Entry e) || e.Kind != Kind.Int) return defaultValue;
            if (e.Int is >= int.MinValue and <= int.MaxValue) return (int)e.Int;
            // A cut value would be a wrong one: the caller gets its default and the stored value stays.
            if (_outOfRange.Add(key))
                _log.Warn($"preferences: \"{key}\" holds {e.Int}, beyond what an int read takes; read as {defaultValue}, the stored value is kept");
            return defaultValue;
        }
    }

    /// <inheritdoc />
    public long GetLong(string key, long defaultValue = 0) => TryGetLong(key, out long v) ? v : defaultValue;

    /// <inheritdoc />
    public bool TryGetLong(string key, out long value)
    {
        lock (_gate)
        {
            if (key is not null && _values.TryGetValue(key, out Entry e) && e.Kind == Kind.Int)
            {
                value = e.Int;
                return true;
            }
            value = 0;
            return false;
        }
    }

    /// <inheritdoc />
    public void SetLong(string key, long value) => Set(key, new Entry(Kind.Int, value, 0, null));

    /// <inheritdoc />
    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return key is not null && _values.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? (float)e.Real : defaultValue;
        }
    }

    /// <inheritdoc />
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return key is not null && _values.TryGetValue(key, out Entry e) && e.Kind == Kind.Text ? e.Text! : defaultValue;
        }
    }

    /// <inheritdoc />
    public bool HasKey(string key)
    {
        lock (_gate) return key is not null && _values.ContainsKey(key);
    }

    /// <inheritdoc />
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    /// <inheritdoc />
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <inheritdoc />
    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0, value ?? ""));

    /// <inheritdoc />
    public bool InBatch
    {
        get { lock (_gate) return _batchDepth > 0; }
    }

    /// <inheritdoc />
    public IPreferenceBatch BeginBatch()
    {
        // Held until the batch ends, so that no other thread reads or writes half of it.
        Monitor.Enter(_gate);
        if (_batchDepth == 0)
        {
            _batchGeneration++;
            _batchDoomed = false;
            _beforeValues = new Dictionary<string, Entry>(_values, StringComparer.Ordinal);
            _beforePending = new HashSet<string>(_pending, StringComparer.Ordinal);
            _beforeDeleteAll = _pendingDeleteAll;
            _afterCommit = new List<Action>();
        }
        _batchDepth++;
        return new Batch(this, _batchDepth, _batchGeneration);
    }

    /// <inheritdoc />
    public void AfterCommit(Action action)
    {
        if (action is null) return;
        lock (_gate)
        {
            if (_batchDepth > 0)
            {
                _afterCommit!.Add(action);
                return;
            }
        }
        Run(action);
    }

    private void Run(Action action)
    {
        try { action(); }
        catch (Exception ex) { _log.Error($"preferences: a change report failed: {ex.Message}"); }
    }

    // Ends a batch, keeping its writes or rolling them back. Each batch leaves the lock it took once.
    private bool EndBatch(Batch batch, bool commit)
    {
        if (batch.Ended) return false;
        if (!Monitor.IsEntered(_gate))
        {
            _log.Error("preferences: a batch can only be ended by the thread that began it; ignored");
            return false;
        }
        batch.Ended = true;
        List<Action>? reports = null;
        bool kept;
        try
        {
            if (batch.Generation != _batchGeneration || _batchDepth == 0)
            {
                // Its outer batch already ended (or the store was closed): nothing of it is left to decide.
                return false;
            }
            if (batch.Depth > 1)
            {
                // An inner batch only answers for itself; the outermost one decides for all.
                // One ended out of order (before a batch begun inside it) leaves the rest undecidable.
                if (!commit || batch.Depth != _batchDepth) _batchDoomed = true;
                _batchDepth = Math.Min(_batchDepth, batch.Depth - 1);
                return commit && !_batchDoomed;
            }
            if (_batchDepth > 1)
            {
                _log.Error("preferences: a batch ended while one begun inside it was still open; rolling back");
                _batchDoomed = true;
            }
            _batchDepth = 0;
            kept = commit && !_batchDoomed;
            if (kept)
            {
                reports = _afterCommit;
                ForgetBatch();
                Flush();
            }
            else
            {
                if (commit) _log.Warn("preferences: a batch was committed after a batch inside it rolled back; nothing of it is kept");
                RollBack();
            }
        }
        finally
        {
            Monitor.Exit(_gate);
        }
        if (reports != null) foreach (var a in reports) Run(a);
        return kept;
    }

    // Caller holds _gate. Memory goes back to what it held when the batch began.
    private void RollBack()
    {
        if (_beforeValues is not null)
        {
            _values.Clear();
            foreach (var (k, v) in _beforeValues) _values[k] = v;
            _pending.Clear();
            _pending.UnionWith(_beforePending!);
            _pendingDeleteAll = _beforeDeleteAll;
        }
        ForgetBatch();
    }

    private void ForgetBatch()
    {
        _beforeValues = null;
        _beforePending = null;
        _beforeDeleteAll = false;
        _afterCommit = null;
        _batchDoomed = false;
    }

    /// <inheritdoc />
    public void DeleteKey(string key)
    {
        if (key is null) return;
        lock (_gate)
        {
            if (!_values.Remove(key) && !_pending.Contains(key)) return;
            _pending.Add(key);
            Flush();
        }
    }

    /// <inheritdoc />
    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            _pending.Clear();
            _pendingDeleteAll = true;
            Flush();
        }
    }

    /// <inheritdoc />
    public void Save()
    {
        lock (_gate) Flush();
    }

    /// <summary>Writes what is still pending and closes the file. Values stay readable from memory.
    /// A batch still open on this thread is rolled back first.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (_batchDepth > 0)
            {
                _log.Warn("preferences: closed with a batch still open; its changes are rolled back");
                _batchDepth = 0;
                RollBack();
            }
            Flush();
            _disposed = true;
            _db?.Dispose();
            _db = null;
        }
    }

    private void Set(string key, Entry entry)
    {
        if (key is null)
        {
            _log.Warn("preferences: a value without a key was ignored");
            return;
        }
        lock (_gate)
        {
            // Game code sets the same value over and over; an unchanged value costs no disk write.
            if (_values.TryGetValue(key, out Entry old) && old.SameAs(entry) && !_pending.Contains(key) && !_pendingDeleteAll)
                return;
            _values[key] = entry;
            _pending.Add(key);
            Flush();
        }
    }

    // Caller holds _gate. Inside a batch nothing is written: the commit writes it all at once.
    private void Flush()
    {
        if (_batchDepth > 0) return;
        if (!_pendingDeleteAll && _pending.Count == 0) return;
        if (_db is null)
        {
            // In-memory by design, or the file could not be opened: memory is all there is.
            if (DatabasePath is null || _disposed)
            {
                _pending.Clear();
                _pendingDeleteAll = false;
            }
            return;
        }
        try
        {
            _db.Write(_pendingDeleteAll, _pending, _values);
            _pending.Clear();
            _pendingDeleteAll = false;
            if (_failing)
            {
                _failing = false;
                _log.Info("preferences: writing works again; kept changes are saved");
            }
        }
        catch (Exception ex)
        {
            if (ex is SqliteException sql && IsDamage(sql))
            {
                _log.Error($"preferences: database damaged while writing ({sql.Message})");
                RecoverFromDamage();
                return;
            }
            if (!_failing)
            {
                _failing = true;
                _log.Error($"preferences: write failed, values kept in memory and retried later: {ex.Message}");
            }
        }
    }

    /// <inheritdoc />
    public IReadOnlyList<StoreNotice> Notices
    {
        get { lock (_gate) return _notices.ToArray(); }
    }

    private void OpenOrRecover()
    {
        string path = DatabasePath!;
        Exception failure;
        try
        {
            _db = Database.Open(path, _values, _log, _busyTimeoutSeconds);
            return;
        }
        catch (Exception ex) when (IsDamage(ex))
        {
            _values.Clear();
            RecoverAtOpen(path, ex);
            return;
        }
        catch (Exception ex)
        {
            _values.Clear();
            failure = ex;
        }
        ReadWithoutWriting(path, failure);
    }

    // The file is damaged: every row that can still be read goes into a fresh file, which then takes
    // the old one's place (the old one is kept beside it as "prefs.db.corrupt-<time>").
    private void RecoverAtOpen(string path, Exception damage)
    {
        var rescued = new Dictionary<string, Entry>(StringComparer.Ordinal);
        bool complete = Salvage.Read(path, rescued, _log);
        int lost = complete ? 0 : -1;
        string? aside;
        try
        {
            aside = Salvage.ReplaceWith(path, rescued, AsideName(path));
        }
        catch (Exception ex)
        {
            // Nothing could be written beside the file: read what was readable and keep it in memory.
            foreach (var (k, v) in rescued) _values[k] = v;
            StoreCause cause = CauseOf(path, ex);
            _notices.Add(new StoreNotice(StoreNoticeKind.ReadOnly, cause, ex.Message, rescued.Count));
            _log.Error($"preferences: {path} is damaged ({damage.Message}) and no fresh file can be written beside it ({Describe(cause)}: {ex.Message}); " +
                       $"{rescued.Count} values read from it are kept in memory for this session only");
            return;
        }
        try
        {
            _db = Database.Open(path, _values, _log, _busyTimeoutSeconds);
        }
        catch (Exception ex)
        {
            _values.Clear();
            foreach (var (k, v) in rescued) _values[k] = v;
            _notices.Add(new StoreNotice(StoreNoticeKind.Unavailable, CauseOf(path, ex), ex.Message, rescued.Count));
            _log.Error($"preferences: cannot open the rebuilt {path} ({ex.Message}); keeping preferences in memory only");
            return;
        }
        _notices.Add(new StoreNotice(StoreNoticeKind.Salvaged, StoreCause.None, damage.Message, rescued.Count, lost, aside));
        string rows = complete ? "every row was read" : "some rows could not be read";
        _log.Warn($"preferences: {path} is unreadable ({damage.Message}); moved aside to {aside}, {rescued.Count} values carried into a fresh file ({rows})");
    }

    // The file cannot be opened for writing: read what it holds (from a copy if need be), run from
    // memory and say so. The file itself is left exactly as it is.
    private void ReadWithoutWriting(string path, Exception failure)
    {
        StoreCause cause = CauseOf(path, failure);
        bool exists = File.Exists(path);
        var read = new Dictionary<string, Entry>(StringComparer.Ordinal);
        bool readable = exists && Salvage.TryReadAnywhere(path, read, _log, _busyTimeoutSeconds);
        foreach (var (k, v) in read) _values[k] = v;
        var kind = exists && !readable ? StoreNoticeKind.Unavailable : StoreNoticeKind.ReadOnly;
        _notices.Add(new StoreNotice(kind, cause, failure.Message, read.Count));
        string what = !exists ? "there is no file yet"
            : readable ? $"{read.Count} values read from it"
            : "nothing could be read from it";
        _log.Error($"preferences: cannot write {path} ({Describe(cause)}: {failure.Message}); the file is left as it is, {what}; " +
                   "this session keeps changes in memory only");
    }

    private static string Describe(StoreCause cause) => cause switch
    {
        StoreCause.FolderReadOnly => "the folder cannot be written",
        StoreCause.FileReadOnly => "the file is write-protected",
        StoreCause.InUse => "another program holds the file",
        StoreCause.DiskFull => "the disk is full",
        _ => "open failed",
    };

    // Why the file cannot be written, found by trying: the error itself, then a file made in the
    // folder (and removed), then the file opened for writing.
    private static StoreCause CauseOf(string path, Exception ex)
    {
        if (ex is SqliteException sql)
        {
            int code = sql.SqliteErrorCode & 0xFF;
            if (code is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED) return StoreCause.InUse;
            if (code == SQLitePCL.raw.SQLITE_FULL) return StoreCause.DiskFull;
        }
        if (IsDiskFull(ex)) return StoreCause.DiskFull;
        string folder = Path.GetDirectoryName(path)!;
        try
        {
            using var probe = new FileStream(Path.Combine(folder, ".prefs-probe-" + Guid.NewGuid().ToString("N")),
                FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            probe.WriteByte(0);
            probe.Flush(flushToDisk: true);
        }
        catch (Exception probe)
        {
            return IsDiskFull(probe) ? StoreCause.DiskFull : StoreCause.FolderReadOnly;
        }
        if (File.Exists(path))
        {
            try
            {
                using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            }
            catch (Exception)
            {
                return StoreCause.FileReadOnly;
            }
        }
        return StoreCause.Other;
    }

    // ENOSPC on Unix-likes; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private static bool IsDiskFull(Exception ex) =>
        ex is IOException && (OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is 0x27 or 0x70 : ex.HResult == 28);

    private static bool IsDamage(Exception ex) => ex is SqliteException sql && IsDamage(sql) || ex is InvalidDataException;

    private static string AsideName(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        return aside;
    }

    // Caller holds _gate. Saves what memory holds into a fresh file after the old one went bad.
    private void RecoverFromDamage()
    {
        _db?.Dispose();
        _db = null;
        string path = DatabasePath!;
        string? aside = MoveAside(path);
        if (aside is null) return;
        try
        {
            var scratch = new Dictionary<string, Entry>(StringComparer.Ordinal);
            _db = Database.Open(path, scratch, _log, _busyTimeoutSeconds);
            _db.Write(deleteAll: true, _values.Keys.ToList(), _values);
            _pending.Clear();
            _pendingDeleteAll = false;
            _failing = false;
            _notices.Add(new StoreNotice(StoreNoticeKind.Salvaged, StoreCause.None, "damaged while writing", _values.Count, 0, aside));
            _log.Warn($"preferences: damaged file moved aside to {aside}; {_values.Count} values rewritten to a fresh file");
        }
        catch (Exception ex)
        {
            _db?.Dispose();
            _db = null;
            _log.Error($"preferences: cannot rebuild {path} ({ex.Message}); keeping preferences in memory only");
        }
    }

    // Renames the database (with its journal) out of the way. Returns the new name, or null if it could not be moved.
    private string? MoveAside(string path)
    {
        SqliteConnection.ClearAllPools();
        string aside = AsideName(path);
        try
        {
            if (File.Exists(path)) File.Move(path, aside);
            // Keep the write-ahead log with its database: a stale one must not meet the fresh file.
            if (File.Exists(path + "-wal")) File.Move(path + "-wal", aside + "-wal");
            if (File.Exists(path + "-shm")) File.Delete(path + "-shm");
            return aside;
        }
        catch (Exception ex)
        {
            _log.Error($"preferences: {path} is unreadable and cannot be moved aside ({ex.Message}); keeping preferences in memory only");
            return null;
        }
    }

    private sealed class Batch(PreferenceStore store, int depth, int generation) : IPreferenceBatch
    {
        public readonly int Depth = depth;
        public readonly int Generation = generation;
        public bool Ended;

        public bool Commit() => store.EndBatch(this, commit: true);

        public void Dispose() => store.EndBatch(this, commit: false);
    }

    private static bool IsDamage(SqliteException ex) =>
        (ex.SqliteErrorCode & 0xFF) is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_FORMAT;

    private enum Kind : long
    {
        Int = 1,
        Float = 2,
        Text = 3,
    }

    private readonly record struct Entry(Kind Kind, long Int, double Real, string? Text)
    {
        // Floats compare by bits so NaN equals NaN and -0 differs from 0.
        public bool SameAs(Entry other) =>
            Kind == other.Kind && Int == other.Int
            && BitConverter.DoubleToInt64Bits(Real) == BitConverter.DoubleToInt64Bits(other.Real)
            && string.Equals(Text, other.Text, StringComparison.Ordinal);
    }

    /// <summary>Reading a file that cannot be opened the usual way, and rebuilding a damaged one.</summary>
    private static class Salvage
    {
        private const string Columns = "rowid, key, kind, int_value, real_value, text_value";

        /// <summary>
        /// Reads every row of the file that can still be read: the table from its first row on, and
        /// when that stops at a damaged page, from its last row back. True when nothing stood in the
        /// way (every row was read).
        /// </summary>
        public static bool Read(string path, Dictionary<string, Entry> into, Log log)
        {
            if (!File.Exists(path)) return true;
            try
            {
                using var connection = OpenForReading(path);
                return Scan(connection, into, log);
            }
            catch (Exception ex)
            {
                log.Warn($"preferences: nothing could be read from {path} ({ex.Message})");
                return false;
            }
        }

        /// <summary>
        /// Reads what the file holds without writing anything beside it: in place when SQLite can, else
        /// from a copy of the file (and its write-ahead log) in the temporary folder, for a folder where
        /// SQLite cannot even make its shared-memory file. False when nothing could be read. A file
        /// another program holds locked is waited on no longer than a write waits
        /// (<paramref name="busyTimeoutSeconds"/>), then read from the copy: the game's start must
        /// not stand still for it.
        /// </summary>
        public static bool TryReadAnywhere(string path, Dictionary<string, Entry> into, Log log, int busyTimeoutSeconds)
        {
            try
            {
                using var connection = OpenForReading(path, busyTimeoutSeconds);
                Scan(connection, into, log);
                return true;
            }
            catch (Exception ex) when (!IsDamage(ex))
            {
                into.Clear();
            }
            catch (Exception)
            {
                // Damaged as well: whatever the scan got before it stopped is kept.
                return into.Count > 0;
            }
            string copy = Path.Combine(Path.GetTempPath(), "crashdoll-prefs-" + Guid.NewGuid().ToString("N"));
            try
            {
                Directory.CreateDirectory(copy);
                string target = Path.Combine(copy, FileName);
                File.Copy(path, target);
                if (File.Exists(path + "-wal")) File.Copy(path + "-wal", target + "-wal");
                using (var connection = OpenForReading(target))
                    Scan(connection, into, log);
                return true;
            }
            catch (Exception ex)
            {
                log.Warn($"preferences: {path} could not be read from a copy either ({ex.Message})");
                return into.Count > 0;
            }
            finally
            {
                SqliteConnection.ClearAllPools();
                try { Directory.Delete(copy, recursive: true); } catch (Exception) { }
            }
        }

        private static SqliteConnection OpenForReading(string path, int busyTimeoutSeconds = 3)
        {
            var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
                // Seconds to wait for another process's lock (the library's own default is 30).
                DefaultTimeout = busyTimeoutSeconds,
            }.ToString());
            try
            {
                connection.Open();
                return connection;
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }

        // Forward from the first row until a damaged page stops it, then backward from the last row
        // down to where the forward pass stopped. Rows on a damaged page are lost; all others are
        // read. Anything but damage (no such table, cannot open) is thrown.
        private static bool Scan(SqliteConnection connection, Dictionary<string, Entry> into, Log log)
        {
            long last = long.MinValue;
            Exception? stopped = null;
            using (var forward = connection.CreateCommand())
            {
                forward.CommandText = $"SELECT {Columns} FROM prefs NOT INDEXED ORDER BY rowid";
                try
                {
                    using var reader = forward.ExecuteReader();
                    while (reader.Read())
                    {
                        last = reader.GetInt64(0);
                        Database.ReadRow(reader, 1, into, log);
                    }
                }
                catch (Exception ex) when (IsDamage(ex))
                {
                    stopped = ex;
                }
            }
            if (stopped is null) return true;
            using (var backward = connection.CreateCommand())
            {
                backward.CommandText = $"SELECT {Columns} FROM prefs NOT INDEXED WHERE rowid > $after ORDER BY rowid DESC";
                backward.Parameters.AddWithValue("$after", last);
                try
                {
                    using var reader = backward.ExecuteReader();
                    while (reader.Read()) Database.ReadRow(reader, 1, into, log);
                }
                catch (Exception ex) when (IsDamage(ex))
                {
                    // Stopped at the damage from the other side.
                }
            }
            log.Warn($"preferences: a damaged part of the file stopped reading ({stopped.Message}); {into.Count} values read around it");
            return false;
        }

        /// <summary>
        /// Writes <paramref name="rows"/> into a fresh file beside <paramref name="path"/> (synced, one
        /// transaction), then puts it in the damaged file's place, keeping the damaged one as
        /// <paramref name="aside"/>. At every moment a crash leaves a whole file under the name: the old
        /// one or the new one. Throws when the folder cannot be written (nothing is changed then).
        /// </summary>
        public static string ReplaceWith(string path, Dictionary<string, Entry> rows, string aside)
        {
            string fresh = path + ".salvage";
            SqliteConnection.ClearAllPools();
            File.Delete(fresh);
            File.Delete(fresh + "-journal");
            try
            {
                using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder
                       {
                           DataSource = fresh,
                           Mode = SqliteOpenMode.ReadWriteCreate,
                           Pooling = false,
                       }.ToString()))
                {
                    connection.Open();
                    // A plain rollback journal: the file is whole by itself once the connection closes.
                    Database.Execute(connection, "PRAGMA journal_mode = DELETE");
                    Database.Execute(connection, "PRAGMA synchronous = FULL");
                    Database.Execute(connection,
                        "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, " +
                        "int_value INTEGER, real_value REAL, text_value TEXT)");
                    using var transaction = connection.BeginTransaction();
                    using var insert = connection.CreateCommand();
                    insert.Transaction = transaction;
                    insert.CommandText = "INSERT INTO prefs (key, kind, int_value, real_value, text_value) VALUES ($key, $kind, $int, $real, $text)";
                    var key = insert.Parameters.Add("$key", SqliteType.Text);
                    var kind = insert.Parameters.Add("$kind", SqliteType.Integer);
                    var whole = insert.Parameters.Add("$int", SqliteType.Integer);
                    var real = insert.Parameters.Add("$real", SqliteType.Real);
                    var text = insert.Parameters.Add("$text", SqliteType.Text);
                    foreach (var (k, e) in rows)
                    {
                        key.Value = k;
                        kind.Value = (long)e.Kind;
                        whole.Value = e.Kind switch
                        {
                            Kind.Int => e.Int,
                            Kind.Float => (long)BitConverter.SingleToInt32Bits((float)e.Real),
                            _ => DBNull.Value,
                        };
                        real.Value = e.Kind == Kind.Float && double.IsFinite(e.Real) ? e.Real : DBNull.Value;
                        text.Value = e.Kind == Kind.Text ? e.Text : DBNull.Value;
                        insert.ExecuteNonQuery();
                    }
                    transaction.Commit();
                }
                SqliteConnection.ClearAllPools();
                // The damaged file's write-ahead log goes with it: a stale log must never meet the fresh file.
                var log = new FileInfo(path + "-wal");
                if (log.Exists && log.Length == 0) log.Delete();
                else if (log.Exists) log.MoveTo(aside + "-wal");
                if (File.Exists(path + "-shm")) File.Delete(path + "-shm");
                if (File.Exists(path)) File.Replace(fresh, path, aside, ignoreMetadataErrors: true);
                else File.Move(fresh, path);
                return aside;
            }
            catch
            {
                try { File.Delete(fresh); } catch (Exception) { }
                throw;
            }
        }
    }

    /// <summary>The SQLite side: one connection and its prepared statements.</summary>
    private sealed class Database : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly SqliteCommand _upsert;
        private readonly SqliteCommand _delete;
        private readonly SqliteCommand _deleteAll;
        private readonly SqliteParameter _key, _kind, _int, _real, _text, _deleteKey;

        private Database(SqliteConnection connection)
        {
            _connection = connection;
            _upsert = connection.CreateCommand();
            _upsert.CommandText =
                "INSERT INTO prefs (key, kind, int_value, real_value, text_value) VALUES ($key, $kind, $int, $real, $text) " +
                "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, " +
                "real_value = excluded.real_value, text_value = excluded.text_value";
            _key = _upsert.Parameters.Add("$key", SqliteType.Text);
            _kind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
            _int = _upsert.Parameters.Add("$int", SqliteType.Integer);
            _real = _upsert.Parameters.Add("$real", SqliteType.Real);
            _text = _upsert.Parameters.Add("$text", SqliteType.Text);
            _delete = connection.CreateCommand();
            _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
            _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
            _deleteAll = connection.CreateCommand();
            _deleteAll.CommandText = "DELETE FROM prefs";
        }

        public static Database Open(string path, Dictionary<string, Entry> values, Log log, int busyTimeoutSeconds)
        {
            var builder = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // Pooling would keep the file open after Dispose, which blocks moving it aside.
                Pooling = false,
                // Seconds to wait for another process's lock before giving up.
                DefaultTimeout = busyTimeoutSeconds,
            };
            var connection = new SqliteConnection(builder.ToString());
            try
            {
                connection.Open();
                // SQLite quietly opens a write-protected file for reading only; this store must write.
                if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                    throw new UnauthorizedAccessException("the database can only be opened for reading");
                string mode = Scalar(connection, "PRAGMA journal_mode = WAL") as string ?? "";
                if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                    log.Info($"preferences: write-ahead log unavailable here, journal mode is {mode}");
                // FULL syncs the log on every commit: a value set just before a crash or power cut survives.
                Execute(connection, "PRAGMA synchronous = FULL");
                string check = Scalar(connection, "PRAGMA quick_check") as string ?? "";
                if (!check.Equals("ok", StringComparison.OrdinalIgnoreCase))
                    throw new InvalidDataException($"integrity check failed: {check}");
                Execute(connection,
                    "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, " +
                    "int_value INTEGER, real_value REAL, text_value TEXT)");
                Load(connection, values, log);
                var db = new Database(connection);
                db._upsert.Prepare();
                db._delete.Prepare();
                db._deleteAll.Prepare();
                return db;
            }
            catch (SqliteException ex) when ((ex.SqliteErrorCode & 0xFF) == SQLitePCL.raw.SQLITE_ERROR && ex.Message.Contains("no such column", StringComparison.OrdinalIgnoreCase))
            {
                connection.Dispose();
                throw new InvalidDataException($"not a preference database: {ex.Message}", ex);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }

        public void Write(bool deleteAll, IReadOnlyCollection<string> keys, Dictionary<string, Entry> values)
        {
            using SqliteTransaction? transaction = deleteAll || keys.Count > 1 ? _connection.BeginTransaction() : null;
            _upsert.Transaction = _delete.Transaction = _deleteAll.Transaction = transaction;
            try
            {
                if (deleteAll) _deleteAll.ExecuteNonQuery();
                foreach (string key in keys)
                {
                    if (values.TryGetValue(key, out Entry e))
                    {
                        _key.Value = key;
                        _kind.Value = (long)e.Kind;
                        // A float also keeps its exact bit pattern in int_value: SQLite turns NaN
                        // into NULL and -0 into 0, and the bits bring either back unchanged.
                        _int.Value = e.Kind switch
                        {
                            Kind.Int => e.Int,
                            Kind.Float => (long)BitConverter.SingleToInt32Bits((float)e.Real),
                            _ => DBNull.Value,
                        };
                        _real.Value = e.Kind == Kind.Float && double.IsFinite(e.Real) ? e.Real : DBNull.Value;
                        _text.Value = e.Kind == Kind.Text ? e.Text : DBNull.Value;
                        _upsert.ExecuteNonQuery();
                    }
                    else if (!deleteAll)
                    {
                        _deleteKey.Value = key;
                        _delete.ExecuteNonQuery();
                    }
                }
                transaction?.Commit();
            }
            finally
            {
                _upsert.Transaction = _delete.Transaction = _deleteAll.Transaction = null;
            }
        }

        public void Dispose()
        {
            try
            {
                _upsert.Dispose();
                _delete.Dispose();
                _deleteAll.Dispose();
                _connection.Dispose();
            }
            catch (Exception)
            {
                // Closing a broken connection has nothing left to save.
            }
        }

        private static void Load(SqliteConnection connection, Dictionary<string, Entry> values, Log log)
        {
            using SqliteCommand select = connection.CreateCommand();
            select.CommandText = "SELECT key, kind, int_value, real_value, text_value FROM prefs";
            using SqliteDataReader reader = select.ExecuteReader();
            while (reader.Read()) ReadRow(reader, 0, values, log);
        }

        /// <summary>One row (key, kind, int, real, text from column <paramref name="at"/> on) into <paramref name="values"/>.</summary>
        internal static void ReadRow(SqliteDataReader reader, int at, Dictionary<string, Entry> values, Log log)
        {
            if (reader.IsDBNull(at)) return;
            string key = reader.GetString(at);
            long kind = reader.IsDBNull(at + 1) ? 0 : reader.GetInt64(at + 1);
            switch ((Kind)kind)
            {
                case Kind.Int:
                    values[key] = new Entry(Kind.Int, reader.IsDBNull(at + 2) ? 0 : reader.GetInt64(at + 2), 0, null);
                    break;
                case Kind.Float:
                    double real = !reader.IsDBNull(at + 2) ? BitConverter.Int32BitsToSingle((int)reader.GetInt64(at + 2))
                        : !reader.IsDBNull(at + 3) ? reader.GetDouble(at + 3)
                        : double.NaN;
                    values[key] = new Entry(Kind.Float, 0, real, null);
                    break;
                case Kind.Text:
                    values[key] = new Entry(Kind.Text, 0, 0, reader.IsDBNull(at + 4) ? "" : reader.GetString(at + 4));
                    break;
                default:
                    log.Warn($"preferences: key \"{key}\" has unknown kind {kind}; ignored");
                    break;
            }
        }

        internal static void Execute(SqliteConnection connection, string sql)
        {
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }

        private static object? Scalar(SqliteConnection connection, string sql)
        {
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = sql;
            return command.ExecuteScalar();
        }

    }
}
