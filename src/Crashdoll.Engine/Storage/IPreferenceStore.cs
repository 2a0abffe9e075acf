namespace Crashdoll.Engine.Storage;

/// <summary>
/// A key-value store of ints, floats and strings that survives restarts. Each key holds one value of
/// one kind; setting a key replaces whatever it held. Reading a key that is missing or holds another
/// kind gives the default. Whole numbers are kept in 64 bits; an int read of one beyond the 32-bit
/// range gives the default too (logged), never a cut value. No member throws.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    /// <summary>The int stored under <paramref name="key"/>, else <paramref name="defaultValue"/>.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Stores an int under <paramref name="key"/>.</summary>
    void SetInt(string key, int value);

    /// <summary>The whole number stored under <paramref name="key"/> (set by either setter), else <paramref name="defaultValue"/>.</summary>
    long GetLong(string key, long defaultValue = 0);

    /// <summary>True, with the value, when <paramref name="key"/> holds a whole number; false when it is missing or of another kind.</summary>
    bool TryGetLong(string key, out long value);

    /// <summary>Stores a 64-bit whole number under <paramref name="key"/>.</summary>
    void SetLong(string key, long value);

    /// <summary>The float stored under <paramref name="key"/>, else <paramref name="defaultValue"/>.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>Stores a float under <paramref name="key"/>.</summary>
    void SetFloat(string key, float value);

    /// <summary>The string stored under <paramref name="key"/>, else <paramref name="defaultValue"/>.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Stores a string under <paramref name="key"/> (null is stored as "").</summary>
    void SetString(string key, string value);

    /// <summary>True if <paramref name="key"/> holds a value of any kind.</summary>
    bool HasKey(string key);

    /// <summary>Removes <paramref name="key"/> and its value.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>
    /// Every write is already durable when it returns; this only retries writes that failed earlier
    /// and are so far kept in memory. Inside a batch it waits for the batch's commit.
    /// </summary>
    void Save();

    /// <summary>
    /// Starts a batch: every set and delete until <see cref="IPreferenceBatch.Commit"/> is kept
    /// together and reaches the disk in one transaction, all or nothing. Reads inside the batch see
    /// its writes. A batch disposed without a commit rolls back: memory and disk hold what they held
    /// before it began. A batch begun inside another joins it; should the inner one roll back, so does
    /// the outer. The batch belongs to the thread that began it; other threads wait until it ends.
    /// <code>
    /// using (var b = prefs.BeginBatch()) { prefs.SetInt("Coin", 10); prefs.SetString("ShopItemOwned", "DOLL0-DOLL3"); b.Commit(); }
    /// </code>
    /// </summary>
    IPreferenceBatch BeginBatch();

    /// <summary>True while a batch is open.</summary>
    bool InBatch { get; }

    /// <summary>
    /// Runs <paramref name="action"/> once what was written so far is stored: at once outside a
    /// batch, else right after the batch commits (a batch that rolls back drops it). Whoever reports a
    /// change (an event, a counter on screen) uses this so that nobody hears of a value before it is
    /// kept. An exception thrown by the action is logged, not passed on.
    /// </summary>
    void AfterCommit(Action action);

    /// <summary>
    /// What the player should be told about the store, once: that it cannot be written (and why), or
    /// that a damaged file was replaced (and what was kept). Empty while all is well.
    /// </summary>
    IReadOnlyList<StoreNotice> Notices { get; }
}

/// <summary>What happened to the store that the player should hear of.</summary>
public enum StoreNoticeKind
{
    /// <summary>The file was read but cannot be written: changes last only this session.</summary>
    ReadOnly,
    /// <summary>The file could not be opened at all: this session starts from defaults and keeps nothing.</summary>
    Unavailable,
    /// <summary>The file was damaged: it was moved aside and the values still readable were carried into a fresh one.</summary>
    Salvaged,
}

/// <summary>Why the store cannot keep changes (for <see cref="StoreNoticeKind.ReadOnly"/> and <see cref="StoreNoticeKind.Unavailable"/>).</summary>
public enum StoreCause
{
    None,
    /// <summary>No file can be made in the folder (permissions, a read-only disk).</summary>
    FolderReadOnly,
    /// <summary>The folder is writable but the file itself is write-protected.</summary>
    FileReadOnly,
    /// <summary>Another program holds the file locked (a second copy of the game).</summary>
    InUse,
    /// <summary>The disk is full.</summary>
    DiskFull,
    /// <summary>Anything else; <see cref="StoreNotice.Detail"/> has the system's words.</summary>
    Other,
}

/// <summary>
/// One notice of the store: what happened, why, the system's own message, and for a salvage how many
/// values were carried over, how many rows could not be read (-1 when unknown) and where the damaged
/// file went.
/// </summary>
public sealed record StoreNotice(StoreNoticeKind Kind, StoreCause Cause, string Detail, int Kept = 0, int Lost = -1, string? MovedAside = null);

/// <summary>An open batch of preference writes (see <see cref="IPreferenceStore.BeginBatch"/>).</summary>
public interface IPreferenceBatch : IDisposable
{
    /// <summary>
    /// Ends the batch keeping its writes: they are written to disk in one transaction before this
    /// returns (a write that fails keeps them in memory and retries them, together, as any write).
    /// True when the writes were kept; false when the batch rolled back instead (an inner batch was
    /// abandoned) or had already ended. Disposing after a commit does nothing.
    /// </summary>
    bool Commit();
}
