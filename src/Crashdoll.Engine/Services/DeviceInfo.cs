using System.Globalization;

namespace Crashdoll.Engine.Services;

/// <summary>
/// What the game may ask about the machine it runs on: the system language, whether a network is
/// reachable and the screen size. Everything is settable so the window and tests can say what is true.
/// </summary>
public sealed class DeviceInfo
{
    /// <summary>The name returned for languages the table does not know.</summary>
    public const string UnknownLanguage = "Unknown";

    // Two-letter ISO 639-1 codes to the English names the game compares against.
    private static readonly Dictionary<string, string> LanguageNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian",
        ["bg"] = "Bulgarian", ["ca"] = "Catalan", ["zh"] = "Chinese", ["cs"] = "Czech",
        ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English", ["et"] = "Estonian",
        ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["iw"] = "Hebrew", ["hi"] = "Hindi",
        ["hu"] = "Hungarian", ["is"] = "Icelandic", ["id"] = "Indonesian", ["in"] = "Indonesian",
        ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian",
        ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian",
        ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian",
        ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian", ["bs"] = "SerboCroatian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish",
        ["th"] = "Thai", ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };

    private int _screenWidth = 1920;
    private int _screenHeight = 1080;

    /// <summary>Detects the system language from the current UI culture and the locale variables.</summary>
    public DeviceInfo()
        : this(DetectLanguage(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable))
    {
    }

    /// <summary>Uses <paramref name="systemLanguage"/> as the system language (for tests and settings).</summary>
    public DeviceInfo(string systemLanguage) => SystemLanguage = systemLanguage;

    /// <summary>The system language as an English name ("English", "German", "Chinese"...), or "Unknown".</summary>
    public string SystemLanguage { get; set; }

    /// <summary>Whether any network is reachable. The game needs none, so the default is false.</summary>
    public bool IsNetworkReachable { get; set; }

    /// <summary>Screen width in pixels (default 1920); the window keeps it current. Never below 1.</summary>
    public int ScreenWidth
    {
        get => _screenWidth;
        set => _screenWidth = Math.Max(1, value);
    }

    /// <summary>Screen height in pixels (default 1080); the window keeps it current. Never below 1.</summary>
    public int ScreenHeight
    {
        get => _screenHeight;
        set => _screenHeight = Math.Max(1, value);
    }

    /// <summary>Sets both screen dimensions at once.</summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>How many times <see cref="Vibrate"/> was called; desktops cannot vibrate.</summary>
    public int VibrationCount { get; private set; }

    /// <summary>Raised on every <see cref="Vibrate"/> so a front end can shake the window or ignore it.</summary>
    public event Action? Vibrated;

    /// <summary>Asks for a short vibration. Only counted and announced.</summary>
    public void Vibrate()
    {
        VibrationCount++;
        Vibrated?.Invoke();
    }

    /// <summary>The English language name for a two-letter ISO 639-1 code, or "Unknown".</summary>
    public static string LanguageFromIsoCode(string? isoCode)
    {
        if (string.IsNullOrWhiteSpace(isoCode)) return UnknownLanguage;
        return LanguageNames.TryGetValue(isoCode.Trim(), out string? name) ? name : UnknownLanguage;
    }

    /// <summary>
    /// The language of <paramref name="culture"/>; when that is the invariant culture (common when
    /// globalisation data is missing) the POSIX locale variables LC_ALL, LC_MESSAGES and LANG are read,
    /// in that order. Falls back to "English" when nothing names a language.
    /// </summary>
    public static string DetectLanguage(CultureInfo culture, Func<string, string?> getEnv)
    {
        string code = culture.TwoLetterISOLanguageName;
        if (!string.IsNullOrEmpty(culture.Name) && code != "iv")
            return LanguageFromIsoCode(code);

        foreach (string variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = getEnv(variable);
            if (string.IsNullOrWhiteSpace(value)) continue;
            // "de_DE.UTF-8", "pt_BR", "zh-CN@euro"; "C" and "POSIX" name no language.
            string lang = value.Split('_', '-', '.', '@')[0];
            if (lang is "C" or "POSIX" || lang.Length is < 2 or > 3) continue;
            return LanguageFromIsoCode(lang);
        }
        return "English";
    }
}
