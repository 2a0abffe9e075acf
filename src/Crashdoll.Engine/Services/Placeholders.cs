// Temporary stand-ins until the storage and services module lands.
namespace Crashdoll.Engine.Services
{
    public sealed class Log
    {
        public bool Enabled { get; set; } = true;
        /// <summary>
        /// Also serves as the lock for the three writers below, so code that enumerates it while
        /// other threads log must lock this same list.
        /// </summary>
        public readonly List<string> RecentLines = new();
        public void Info(string s) { lock (RecentLines) RecentLines.Add(s); }
        public void Warn(string s) { lock (RecentLines) RecentLines.Add(s); }
        public void Error(string s) { lock (RecentLines) RecentLines.Add(s); }
    }

    public interface IDateSource { DateTime Now { get; } DateTime Today { get; } }
    /// <summary>
    /// Each property reads the clock afresh, so Now and Today read on either side of midnight can
    /// name different days.
    /// </summary>
    public sealed class SystemDateSource : IDateSource { public DateTime Now => DateTime.Now; public DateTime Today => DateTime.Today; }

    public sealed class GameRandom
    {
        /// <summary>
        /// Next, Range and Value all draw from this one generator, so repeating a run needs the
        /// same seed and the same order of calls.
        /// </summary>
        private Random _r;
        public GameRandom(int seed) { Seed = seed; _r = new Random(seed); }
        public int Seed { get; private set; }
        public int Next(int minInclusive, int maxExclusive) => _r.Next(minInclusive, maxExclusive);
        /// <summary>
        /// Scales a draw from [0, 1) onto the span: a draw of 0.25 over 2 to 6 gives 2 + 0.25 * 4 =
        /// 3.
        /// </summary>
        public float Range(float min, float max) => min + (float)_r.NextDouble() * (max - min);
        public float Value => (float)_r.NextDouble();
    }
}

namespace Crashdoll.Engine.Storage
{
    public interface IPreferenceStore
    {
        int GetInt(string key, int defaultValue = 0);
        void SetInt(string key, int value);
        float GetFloat(string key, float defaultValue = 0f);
        void SetFloat(string key, float value);
        string GetString(string key, string defaultValue = "");
        void SetString(string key, string value);
        bool HasKey(string key);
        void DeleteKey(string key);
        void DeleteAll();
        void Save();
    }

    public sealed class MemoryPreferenceStore : IPreferenceStore
    {
        /// <summary>
        /// Values are boxed with their own type and getters match it exactly: after SetInt of 3,
        /// GetFloat returns its default, not 3.
        /// </summary>
        private readonly Dictionary<string, object> _v = new();
        public int GetInt(string key, int d = 0) => _v.TryGetValue(key, out var o) && o is int i ? i : d;
        public void SetInt(string key, int value) => _v[key] = value;
        public float GetFloat(string key, float d = 0f) => _v.TryGetValue(key, out var o) && o is float f ? f : d;
        public void SetFloat(string key, float value) => _v[key] = value;
        /// <summary>
        /// A stored null fails the type test, so the default comes back although HasKey is true.
        /// </summary>
        public string GetString(string key, string d = "") => _v.TryGetValue(key, out var o) && o is string s ? s : d;
        public void SetString(string key, string value) => _v[key] = value;
        public bool HasKey(string key) => _v.ContainsKey(key);
        public void DeleteKey(string key) => _v.Remove(key);
        public void DeleteAll() => _v.Clear();
        public void Save() { }
    }
}
