using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;

namespace Crashdoll.Game.Economy;

/// <summary>
/// Int arrays kept as one preference text: Base64 of a kind byte (1 = 32-bit ints) followed by
/// each element as 4 bytes, least significant first.
/// </summary>
public static class IntArrayPrefs
{
    private const byte Int32Kind = 1;

    public static string Encode(int[] values)
    {
        var bytes = new byte[1 + values.Length * 4];
        bytes[0] = Int32Kind;
        for (int i = 0; i < values.Length; i++)
        {
            uint v = unchecked((uint)values[i]);
            int o = 1 + i * 4;
            bytes[o] = (byte)v; bytes[o + 1] = (byte)(v >> 8); bytes[o + 2] = (byte)(v >> 16); bytes[o + 3] = (byte)(v >> 24);
        }
        return Convert.ToBase64String(bytes);
    }

    /// <summary>The array under the key; empty when absent or unreadable (unreadable is logged).</summary>
    public static int[] Get(IPreferenceStore prefs, Log log, string key)
    {
        if (!prefs.HasKey(key)) return Array.Empty<int>();
        return Decode(prefs.GetString(key, ""), key, log);
    }

    public static void Set(IPreferenceStore prefs, string key, int[] values) => prefs.SetString(key, Encode(values));

    public static int[] Decode(string text, string key, Log log)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text ?? ""); }
        catch (FormatException) { log.Error("Corrupt preference file for " + key); return Array.Empty<int>(); }
        if (bytes.Length == 0 || (bytes.Length - 1) % 4 != 0) { log.Error("Corrupt preference file for " + key); return Array.Empty<int>(); }
        if (bytes[0] != Int32Kind) { log.Error(key + " is not a " + "Int32" + " array"); return Array.Empty<int>(); }
        var values = new int[(bytes.Length - 1) / 4];
        for (int i = 0; i < values.Length; i++)
        {
            int o = 1 + i * 4;
            values[i] = bytes[o] | bytes[o + 1] << 8 | bytes[o + 2] << 16 | bytes[o + 3] << 24;
        }
        return values;
    }
}
