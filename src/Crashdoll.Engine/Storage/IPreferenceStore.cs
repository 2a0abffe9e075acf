namespace Crashdoll.Engine.Storage;

/// <summary>
/// A key-value store of ints, floats and strings that survives restarts. Each key holds one value of
/// one kind; setting a key replaces whatever it held. Reading a key that is missing or holds another
/// kind gives the default. No member throws.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    /// <summary>The int stored under <paramref name="key"/>, else <paramref name="defaultValue"/>.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Stores an int under <paramref name="key"/>.</summary>
    void SetInt(string key, int value);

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
    /// and are so far kept in memory.
    /// </summary>
    void Save();
}
