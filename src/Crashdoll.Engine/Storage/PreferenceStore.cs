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
/// Failure handling: a file that is not a database or is damaged is renamed to
/// "prefs.db.corrupt-&lt;time&gt;" and a fresh store starts. A file that cannot be opened for any other
/// reason (busy in another process, no permission) is left untouched and the store runs from memory
/// for this session. A write that fails later is logged, the value stays in memory and the write is
/// retried on the next change or <see cref="Save"/>. Nothing is thrown to the caller.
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
            return key is not null && _values.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;
        }
    }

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

    private void OpenOrRecover()
    {
        string path = DatabasePath!;
        try
        {
            _db = Database.Open(path, _values, _log, _busyTimeoutSeconds);
            return;
        }
        catch (Exception ex) when (ex is SqliteException sql && IsDamage(sql) || ex is InvalidDataException)
        {
            _values.Clear();
            string? aside = MoveAside(path);
            if (aside is null) return;
            _log.Warn($"preferences: {path} is unreadable ({ex.Message}); moved aside to {aside}, starting fresh");
        }
        catch (Exception ex)
        {
            _values.Clear();
            _log.Error($"preferences: cannot open {path} ({ex.Message}); the file is left as it is and this session keeps preferences in memory only");
            return;
        }
        try
        {
            _db = Database.Open(path, _values, _log, _busyTimeoutSeconds);
        }
        catch (Exception ex)
        {
            _values.Clear();
            _log.Error($"preferences: cannot create a fresh {path} ({ex.Message}); keeping preferences in memory only");
        }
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
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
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
            while (reader.Read())
            {
                if (reader.IsDBNull(0)) continue;
                string key = reader.GetString(0);
                long kind = reader.IsDBNull(1) ? 0 : reader.GetInt64(1);
                switch ((Kind)kind)
                {
                    case Kind.Int:
                        values[key] = new Entry(Kind.Int, reader.IsDBNull(2) ? 0 : reader.GetInt64(2), 0, null);
                        break;
                    case Kind.Float:
                        double real = !reader.IsDBNull(2) ? BitConverter.Int32BitsToSingle((int)reader.GetInt64(2))
                            : !reader.IsDBNull(3) ? reader.GetDouble(3)
                            : double.NaN;
                        values[key] = new Entry(Kind.Float, 0, real, null);
                        break;
                    case Kind.Text:
                        values[key] = new Entry(Kind.Text, 0, 0, reader.IsDBNull(4) ? "" : reader.GetString(4));
                        break;
                    default:
                        log.Warn($"preferences: key \"{key}\" has unknown kind {kind}; ignored");
                        break;
                }
            }
        }

        private static object? Scalar(SqliteConnection connection, string sql)
        {
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = sql;
            return command.ExecuteScalar();
        }

        private static void Execute(SqliteConnection connection, string sql)
        {
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }
}
