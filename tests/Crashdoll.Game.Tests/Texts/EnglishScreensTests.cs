/*
 * Follows the language from the first launch through the settings to a restart, and checks that
 * the screens draw no Chinese once English is set. The checks read the frame's draw commands and
 * not the components, because a Text keeps its Chinese original and is translated only in what it
 * shows. ChineseDrawn collects the offending texts, and AssertEnglish fails with them and the name
 * of the screen. Each test brings the game to a state, lets frames run and then asks for that
 * check.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.Services;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Tests.Menu;
using Crashdoll.Game.Tests.Play;
using Crashdoll.Game.Texts;
using Crashdoll.Game.UI.Levels;
using Crashdoll.Game.UI.Menu;

namespace Crashdoll.Game.Tests.Texts;

/// <summary>The language as a player meets it: from the system at first, switched in the settings
/// at once and kept; and, in English, the real screens drawing no Chinese at all.</summary>
public class EnglishScreensTests
{
    /// <summary>
    /// The first range runs from the CJK radicals through the unified ideographs and takes in CJK
    /// punctuation; the second holds full-width forms. A full-width colon, U+FF1A, therefore counts
    /// as Chinese even between English words.
    /// </summary>
    private static bool HasChinese(string s) => s.Any(c => c >= '\u2E80' && c <= '\u9FFF' || c >= '\uFF00' && c <= '\uFFEF');

    /// <summary>The texts of the next frame (the screen's and every camera's) that hold Chinese.</summary>
    private static List<string> ChineseDrawn(GameHost host)
    {
        // The screen's own commands are joined with those of every camera pass, so text placed in
        // the world is checked too. A text drawn several times is listed once.
        var frame = host.Render.BuildFrame();
        return frame.screen.Concat(frame.passes.SelectMany(p => p.commands))
            .Where(c => c.shape == DrawShape.Text && c.text != null && HasChinese(c.text))
            .Select(c => c.text!).Distinct().ToList();
    }

    private static void AssertEnglish(GameHost host, string screen)
    {
        var chinese = ChineseDrawn(host);
        // Line breaks are written out as \n so that each text stays whole in the joined message.
        Assert.True(chinese.Count == 0, $"the {screen} in English still draws: " + string.Join(" | ", chinese.Select(t => t.Replace("\n", "\\n"))));
    }

    /// <summary>
    /// A known system language other than Chinese gives English, as German shows, while an unknown
    /// one falls back to Chinese.
    /// </summary>
    [Theory]
    [InlineData("Chinese", GameLanguage.Chinese)]
    [InlineData("German", GameLanguage.English)]
    [InlineData("English", GameLanguage.English)]
    [InlineData(DeviceInfo.UnknownLanguage, GameLanguage.Chinese)]
    public void The_first_launch_speaks_the_systems_language(string system, GameLanguage expected)
    {
        using var h = new HeadlessHost(new HostOptions { device = new DeviceInfo(system) });
        Crashdoll.Game.Startup.GameBoot.OpenSession(h.host);
        Assert.Equal(expected, Translator.Of(h.host).language);
        Assert.False(h.host.Prefs.HasKey(PrefKeys.Language)); // nothing chosen yet
    }

    [Fact]
    public void The_settings_switch_the_language_at_once_and_the_next_launch_keeps_it()
    {
        using var f = new MenuFixture();
        var play = f.menu.playButton.GetComponentInChildren<Engine.UI.Text>()!;
        // Chinese must be found first, which proves that the scan sees the menu's text; without
        // this, an empty frame would pass the English checks.
        Assert.Contains(MenuTexts.Play, ChineseDrawn(f.host));
        f.OpenSettings();
        Assert.Equal(MenuTexts.Chinese, f.menu.settings.languageText!.text);

        // No restart or reopening follows the press, so the label, the button and the whole frame
        // must change on the screen already open.
        f.Press(f.menu.settingsControls["Language+"]);
        Assert.Equal(GameLanguage.English, Translator.Of(f.host).language);
        Assert.Equal("English", f.menu.settings.languageText.text);
        Assert.Equal(MenuTexts.Play, play.text); // the component keeps the original
        Assert.Equal("Play", play.shownText);
        AssertEnglish(f.host, "menu with its settings open");
        f.Press(f.menu.settingsControls["Language+"]); // already the last: stays
        Assert.Equal(GameLanguage.English, Translator.Of(f.host).language);

        // Launches again from the same fixture, so the language can only come from what the switch
        // stored.
        f.boot.Launch();
        Assert.True(f.boot.UntilMenu());
        Assert.Equal(GameLanguage.English, Translator.Of(f.host).language);
        AssertEnglish(f.host, "menu after a restart");

        f.OpenSettings();
        f.Press(f.menu.settingsControls["Language-"]);
        Assert.Equal(GameLanguage.Chinese, Translator.Of(f.host).language);
        // Going back stores the Chinese code and does not remove the key, so the choice is kept
        // even when it equals a default.
        Assert.Equal(Translator.ChineseCode, f.host.Prefs.GetString(PrefKeys.Language));
        Assert.Contains(MenuTexts.Settings, ChineseDrawn(f.host));
    }

    [Fact]
    public void In_English_the_menu_its_settings_and_key_list_and_the_level_list_draw_no_Chinese()
    {
        // The language is stored through the fixture's preference callback, so the menu comes up
        // in English without a switch.
        using var f = new MenuFixture(p => p.SetString(PrefKeys.Language, Translator.EnglishCode));
        var pd = PlayerPersistentData.instance!;
        pd.LevelFinishCount = 1; // a returning player: the play button opens the level list
        pd.Coin = 1500;
        AssertEnglish(f.host, "menu");
        f.OpenSettings();
        AssertEnglish(f.host, "settings");
        f.Press(f.menu.settingsControls["Keys"]);
        f.h.Seconds(0.5f);
        AssertEnglish(f.host, "key list");
        // The key list was opened from the settings, so Escape is tapped twice with half a second
        // between, and the settings are checked only after both.
        f.Tap(Engine.Input.Key.Escape);
        f.h.Seconds(0.5f);
        f.Tap(Engine.Input.Key.Escape);
        f.h.Seconds(0.5f);
        Assert.False(f.menu.settings.isOpen);

        f.Press(f.menu.playButton);
        // The argument true lets the search find inactive objects as well, so a list that failed
        // to open is reported by the isOpen check.
        var list = Engine.GameObject.FindObjectOfType<LevelListUI>(true)!;
        Assert.True(list.isOpen);
        f.h.Frames(20);
        AssertEnglish(f.host, "level list");
    }

    [Fact]
    public void In_English_a_plays_HUD_and_its_results_draw_no_Chinese()
    {
        var (h, p) = ResultsTests.Scene();
        using var _ = h;
        // Set after the scene is built, so labels that already exist have to change too.
        Translator.Of(h.host).Set(GameLanguage.English);
        var gc = p.controller;
        AssertEnglish(h.host, "play before the launch");

        // The pointer is put on the power bar a frame before the press; 30 frames of holding and a
        // release then launch the doll.
        h.input.pointer = WholePlayTests.PowerBar; h.Frame();
        h.input.Press(); h.Frames(30);
        h.input.Release(); h.Frame();
        h.Frames(30);
        AssertEnglish(h.host, "play in flight");
        // A play may end without the countdown being caught, so reaching the results also ends
        // this wait.
        Assert.True(h.Until(() => gc.lbCountTitle!.activeInHierarchy || gc.currentState == GAMESTATE.POSTGAME, 100f));
        AssertEnglish(h.host, "countdown");
        Assert.True(h.Until(() => gc.currentState == GAMESTATE.POSTGAME, 100f));
        // The results are checked after their count-up has finished, when the final texts are in
        // place.
        Assert.True(h.Until(() => p.results.countUpDone, 15f));
        h.Frames(10);
        AssertEnglish(h.host, "results");
    }
}
