using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.Services;

namespace Crashdoll.Game.Texts;

/// <summary>The languages the game speaks: its own Chinese texts, and English from the text table.</summary>
public enum GameLanguage { Chinese, English }

/// <summary>
/// The host's translator: every text drawn asks it for the words to show. In Chinese it gives the
/// text as it stands; in English it looks the text up in the <see cref="TextTable"/>. The language
/// is the player's setting (kept under <see cref="Economy.PrefKeys.Language"/>), or, until they pick
/// one, the system's: Chinese for a Chinese system or one whose language is unknown, English for
/// any other. A change shows at once: texts are looked up as they are drawn.
/// </summary>
public sealed class Translator : ITextTranslator
{
    /// <summary>How each language is stored.</summary>
    public const string ChineseCode = "zh", EnglishCode = "en";

    private readonly GameHost _host;
    public TextTable table { get; }
    public GameLanguage language { get; private set; }

    /// <summary>Raised after the language changed (the window's title follows it).</summary>
    public event Action<GameLanguage>? changed;

    private Translator(GameHost host, TextTable table)
    {
        _host = host;
        this.table = table;
        language = Stored(host.Prefs) ?? FromSystem(host.Device.SystemLanguage);
    }

    /// <summary>The host's translator, made (and its table read) on first use.</summary>
    public static Translator Of(GameHost host)
    {
        if (host.Services.Find<Translator>() is { } t) return t;
        t = new Translator(host, TextTable.Load(host.Resources.root, host.Log));
        host.Services.Set(t);
        host.Services.Set<ITextTranslator>(t);
        return t;
    }

    /// <summary>The translator of the running host, or null.</summary>
    public static Translator? Current => GameHost.Current?.Services.Find<Translator>();

    /// <summary>The language a system language (<see cref="DeviceInfo.SystemLanguage"/>) starts the game in.</summary>
    public static GameLanguage FromSystem(string? systemLanguage) =>
        string.IsNullOrWhiteSpace(systemLanguage) || systemLanguage is "Chinese" or DeviceInfo.UnknownLanguage
            ? GameLanguage.Chinese : GameLanguage.English;

    /// <summary>The stored choice, or null when none (or something unknown) is stored.</summary>
    public static GameLanguage? Stored(Engine.Storage.IPreferenceStore prefs) =>
        prefs.GetString(Economy.PrefKeys.Language, "") switch
        {
            ChineseCode => GameLanguage.Chinese,
            EnglishCode => GameLanguage.English,
            _ => null,
        };

    /// <summary>Switches the language and stores the choice.</summary>
    public void Set(GameLanguage value)
    {
        _host.Prefs.SetString(Economy.PrefKeys.Language, value == GameLanguage.English ? EnglishCode : ChineseCode);
        if (value == language) return;
        language = value;
        changed?.Invoke(value);
    }

    public string Translate(string text) => language == GameLanguage.English ? table.Translate(text) : text;

    /// <summary>A text in the host's language (for texts that go somewhere other than a text component).</summary>
    public static string Show(GameHost? host, string text) => TextTranslation.Shown(host, text);
}
