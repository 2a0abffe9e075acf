/*
 * Tests the settings pane behind the menu's gear: opening and closing, the stored switches, the
 * interface size, the full screen switch, the look selectors and the key list. A typical test
 * opens the pane with f.OpenSettings, presses a control from settingsControls by its key, and
 * checks the screen, the stored preference, or both. Controls can be worked only while the pane is
 * open, and opening or closing it is animated, so time is stepped before its state is read. A
 * relaunch builds a new menu, after which MenuScene.last replaces f.menu.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.UI;
using Crashdoll.Game.UI.Menu;

namespace Crashdoll.Game.Tests.Menu;

public class SettingsTests
{
    [Fact]
    public void The_gear_opens_the_pane_below_it_and_closes_it_again_turning_between_45_and_0_degrees()
    {
        using var f = new MenuFixture();
        var s = f.menu.settings;
        // The pane is found by its place as first child of the gear's parent, so reordering those
        // children breaks this lookup.
        var pane = (RectTransform)s.button!.parent!.GetChild(0);
        Assert.False(pane.gameObject.activeSelf);
        // The gear rests at 45 degrees while the pane is closed and stands at 0 while it is open.
        Assert.Equal(45f, s.button.localRotationZ, 3);

        f.OpenSettings();
        Assert.Equal(0f, s.button.localRotationZ, 3);
        Assert.Equal(s.settingPaneHeight, pane.sizeDelta.Y, 3);
        Assert.True(s.settingPanel!.enabled);

        f.Press(f.menu.settingsButton);
        // The pane object is switched off only when the closing animation is over, hence the wait
        // before it is checked.
        f.h.Seconds(0.4f);
        Assert.False(s.isOpen);
        Assert.False(pane.gameObject.activeSelf);
        Assert.Equal(45f, s.button.localRotationZ, 3);

        // A click beside the open pane closes it too.
        f.OpenSettings();
        // A real pointer click at a spot outside the pane, not a press on a control, so it tests
        // the handling of clicks elsewhere.
        f.h.Click(new System.Numerics.Vector2(1700, 300));
        f.h.Seconds(0.4f);
        Assert.False(s.isOpen);
    }

    /// <summary>Each switch by its key: what it stores, read back from the player data.</summary>
    public static TheoryData<string, string> Switches => new()
    {
        { "Sound", PrefKeys.Sound }, { "Vibration", PrefKeys.Vibrate }, { "Slow", PrefKeys.Slow },
        { "Blood", PrefKeys.Blood }, { "Dismember", PrefKeys.Dismember },
    };

    /// <summary>
    /// Runs once for each pair in Switches. The key finds the control in the pane, the second value
    /// names the preference it writes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_switch_is_stored_at_once_shows_off_and_is_still_off_at_the_next_launch(string key, string pref)
    {
        using var f = new MenuFixture();
        f.OpenSettings();
        var button = f.menu.settingsControls[key];
        // The child named "Off" is the mark for a switched-off setting, so it is active exactly
        // when the setting is off.
        var off = button.transform.Find("Off")!.gameObject;
        Assert.False(off.activeSelf);
        // The default of 1 lets a preference that was never written count as on.
        Assert.Equal(1, f.boot.prefs.GetInt(pref, 1));

        f.Press(button);
        // With a default of 1, reading 0 proves that the press really wrote the value. The last
        // check of the test turns this round and reads with a default of 0.
        Assert.Equal(0, f.boot.prefs.GetInt(pref, 1));
        Assert.True(off.activeSelf);

        f.boot.Launch();
        Assert.True(f.boot.UntilMenu());
        Assert.True(MenuScene.last!.settingsControls[key].transform.Find("Off")!.gameObject.activeSelf);
        // The pane is closed after a launch, so the gear has to be pressed before the switch can
        // be.
        f.Press(MenuScene.last.settingsButton);
        f.h.Seconds(0.4f);
        f.Press(MenuScene.last.settingsControls[key]);
        Assert.Equal(1, f.boot.prefs.GetInt(pref, 0));
    }

    [Fact]
    public void Sound_off_stops_the_menu_music_and_on_plays_it_again()
    {
        using var f = new MenuFixture();
        var audio = Gameplay.AudioManager.Instance;
        // The music must be playing at the start, or the check after switching it off would prove
        // nothing.
        Assert.True(audio.bgPlaying);
        f.OpenSettings();
        f.Press(f.menu.settingsControls["Sound"]);
        Assert.False(audio.bgPlaying);
        f.Press(f.menu.settingsControls["Sound"]);
        Assert.True(audio.bgPlaying);
        Assert.Equal(audio.homeBG, audio.bgClip);
    }

    [Fact]
    public void The_interface_size_goes_from_90_to_150_percent_in_steps_of_ten_and_the_menu_follows()
    {
        using var f = new MenuFixture();
        f.OpenSettings();
        var menuCanvas = f.menu.menu.GetComponent<Canvas>()!;
        // Each press through the pointer: the "+" moves as the interface grows.
        for (int i = 0; i < 7; i++) f.Press(f.menu.settingsControls["UiScale+"]);
        // Five presses lead from 100 to 150; the sixth and seventh must leave the value there.
        Assert.Equal(150, PlayerPersistentData.instance!.UiScalePercent);
        Assert.Equal("150%", f.menu.settings.uiScaleText!.text);
        Assert.Equal(1.5f, menuCanvas.scaleFactor, 3);
        // At the upper end the "+" takes the inactive colour.
        Assert.Equal(SettingEvent.inactive, f.menu.settings.uiScaleMore!.color);

        // Every piece of the menu still lies on the screen, and none of the side buttons overlap.
        var screen = new RectF(0, 0, 1920, 1080);
        // Measured at 150 %, the largest size, where the pieces have the least room.
        var rects = f.menu.buttons.Values.Select(b => (b.name, r: ((RectTransform)b.transform).ScreenRect())).ToList();
        rects.Add(("CoinPane", ((RectTransform)Crashdoll.Game.Startup.CoinPane.instance!.transform).ScreenRect()));
        foreach (var (name, r) in rects)
            Assert.True(r.Min.X >= 0 && r.Min.Y >= 0 && r.Max.X <= 1920 && r.Max.Y <= 1080, $"{name} at {r} leaves the screen");
        // Starting j at i + 1 checks each pair once and never compares a rectangle with itself.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].r.Overlaps(rects[j].r), $"{rects[i].name} overlaps {rects[j].name}");

        // From 150 down to 90 is six steps; the seventh must change nothing.
        for (int i = 0; i < 7; i++) f.Press(f.menu.settingsControls["UiScale-"]);
        Assert.Equal(90, PlayerPersistentData.instance.UiScalePercent);
        Assert.Equal(0.9f, menuCanvas.scaleFactor, 3);

        // The play's screens only shrink: they are laid out for the whole screen at 100 %; the coin
        // counter keeps to the play's size there.
        f.boot.prefs.SetInt(PrefKeys.UiScale, 150);
        // The pane is still open from the presses above, so this press on the gear closes it and
        // leaves "Play" free to be pressed.
        f.Press(f.menu.settingsButton);
        f.h.Seconds(0.4f);
        f.Press("Play");
        Assert.True(f.h.Until(() => f.host.Scenes.activeScene.name == "gameplay", 3f));
        f.h.Frames(3);
        // With 150 stored, the play's canvas still stays at scale 1, as does the coin counter's
        // below; back on the menu the counter must return to 1.5.
        Assert.Equal(1f, Gameplay.GameplayScene.last!.hud.GetComponentInParent<Canvas>()!.scaleFactor, 3);
        Assert.Equal(1f, Crashdoll.Game.Startup.CoinPane.instance!.GetComponentInParent<Canvas>()!.scaleFactor, 3);
        Assert.True(Crashdoll.Game.Navigation.Navigator.Of(f.host).OpenMenu());
        Assert.True(f.h.Until(() => f.host.Scenes.activeScene.name == "menu", 3f));
        f.h.Frames(3);
        Assert.Equal(1.5f, Crashdoll.Game.Startup.CoinPane.instance!.GetComponentInParent<Canvas>()!.scaleFactor, 3);
    }

    [Fact]
    public void The_size_buttons_stay_under_the_pointer_while_the_pane_is_open_and_the_pane_takes_the_size_when_it_closes()
    {
        using var f = new MenuFixture();
        f.OpenSettings();
        var menuCanvas = f.menu.menu.GetComponent<Canvas>()!;
        // The pane has a canvas of its own, which is how its scale can stay behind while the
        // menu's changes.
        var paneCanvas = f.menu.settings.GetComponent<Canvas>()!;
        var more = (RectTransform)f.menu.settingsControls["UiScale+"].transform;
        var less = (RectTransform)f.menu.settingsControls["UiScale-"].transform;
        // Both points are taken once, before any click, and used again unchanged; clicking the
        // control by name would find it even if it had moved.
        var morePoint = more.ToScreenPoint();
        var lessPoint = less.ToScreenPoint();
        // Three clicks on one spot, as a player clicks without moving the mouse.
        for (int i = 0; i < 3; i++) { f.h.Click(morePoint); f.h.Frames(2); }
        // Three steps of ten from 100. A button that had slid from under the pointer would have
        // missed some of them.
        Assert.Equal(130, PlayerPersistentData.instance!.UiScalePercent);
        Assert.Equal(1.3f, menuCanvas.scaleFactor, 3);           // the menu behind follows at once
        Assert.Equal(morePoint, more.ToScreenPoint());
        f.h.Click(lessPoint);
        f.h.Frames(2);
        Assert.Equal(120, PlayerPersistentData.instance.UiScalePercent);
        // The menu is at 120 % by now, yet the pane keeps the scale it was opened with until it
        // closes.
        Assert.Equal(1f, paneCanvas.scaleFactor, 3);

        f.Tap(Key.Escape);                                     // closes the pane
        f.h.Seconds(0.4f);
        Assert.False(f.menu.settings.isOpen);
        Assert.Equal(1.2f, paneCanvas.scaleFactor, 3);
        f.OpenSettings();
        Assert.Equal("120%", f.menu.settings.uiScaleText!.text);
        Assert.NotEqual(morePoint, more.ToScreenPoint());      // reopened at the new size
    }

    [Fact]
    public void The_full_screen_switch_and_F11_change_the_window_and_the_setting_follows_into_the_next_launch()
    {
        using var f = new MenuFixture();
        f.OpenSettings();
        var button = f.menu.settingsControls["FullScreen"];
        Assert.False(f.host.Window.fullScreen);
        Assert.True(button.transform.Find("Off")!.gameObject.activeSelf);
        f.Press(button);
        Assert.True(f.host.Window.fullScreen);
        Assert.Equal(1, f.boot.prefs.GetInt(PrefKeys.FullScreen, 0));
        Assert.False(button.transform.Find("Off")!.gameObject.activeSelf);

        // The window's own key (F11) changes the window: switch and setting follow.
        f.host.Window.fullScreen = false;
        // The window was changed from outside the pane, so the switch and the preference need a
        // frame or two to catch up.
        f.h.Frames(2);
        Assert.True(button.transform.Find("Off")!.gameObject.activeSelf);
        // The default of 1 would show if nothing were stored, so 0 proves the change was written.
        Assert.Equal(0, f.boot.prefs.GetInt(PrefKeys.FullScreen, 1));

        // Written straight to the preferences while the window is not full screen: the next launch
        // alone has to apply it.
        f.boot.prefs.SetInt(PrefKeys.FullScreen, 1);
        f.boot.Launch();
        Assert.True(f.boot.UntilMenu());
        Assert.True(f.host.Window.fullScreen);
    }

    [Fact]
    public void The_selectors_change_the_look_and_grey_their_arrow_at_either_end()
    {
        using var f = new MenuFixture();
        f.OpenSettings();
        var s = f.menu.settings;
        var sky = f.menu.stage.decorations;
        // Index 0 in leftBtn, rightBtn, orderTexts and orders belongs to the shape selector; the
        // platform colour uses index 2 further down.
        Assert.Equal(SettingEvent.inactive, s.leftBtn[0]!.color);
        Assert.Equal(SettingEvent.active, s.rightBtn[0]!.color);

        f.Press(f.menu.settingsControls["Shape+"]);
        Assert.All(sky, r => Assert.Equal(s.shapes[1], r.shape));
        // The order counts from 0 but the label from 1, so shapes[1] is shown as "2".
        Assert.Equal("2", s.orderTexts[0]!.text);
        Assert.Equal(SettingEvent.active, s.leftBtn[0]!.color);
        f.Press(f.menu.settingsControls["Shape+"]);
        f.Press(f.menu.settingsControls["Shape+"]);          // past the last: nothing changes
        // Starting at 0, the third press goes past the end only if there are no more than three
        // shapes; a longer list needs more presses here.
        Assert.Equal(s.shapes.Length - 1, s.orders[0]);
        Assert.Equal(SettingEvent.inactive, s.rightBtn[0]!.color);

        f.Press(f.menu.settingsControls["Color+"]);
        Assert.All(sky, r => Assert.Equal(s.colors[1], r.color));
        f.Press(f.menu.settingsControls["PlatformColor+"]);
        Assert.All(f.menu.stage.ground, r => Assert.Equal(s.platformColors[1], r.color));
        f.Press(f.menu.settingsControls["PlatformColor-"]);
        f.Press(f.menu.settingsControls["PlatformColor-"]);  // before the first: nothing changes
        // One step up and two down: the second step down must stop at 0 and not wrap round to the
        // last colour.
        Assert.Equal(0, s.orders[2]);
        Assert.All(f.menu.stage.ground, r => Assert.Equal(s.platformColors[0], r.color));
    }

    [Fact]
    public void The_key_list_shows_every_key_and_Escape_backs_out_of_it_then_the_pane_then_asks_to_quit()
    {
        using var f = new MenuFixture();
        f.OpenSettings();
        f.Press(f.menu.settingsControls["Keys"]);
        f.h.Seconds(0.5f);
        Assert.True(f.menu.keys.gameObject.activeSelf);
        // Collected into a set, so the check asks only that each text appears somewhere, whatever
        // the order or layout.
        var shown = f.menu.keys.GetComponentsInChildren<Text>().Select(t => t.text).ToHashSet();
        foreach (var (key, action) in MenuTexts.KeyList) { Assert.Contains(key, shown); Assert.Contains(action, shown); }

        // Each Escape may close only the topmost layer: first the key list, then the pane, and
        // only the third one reaches the menu and its quit question.
        f.Tap(Key.Escape);
        f.h.Seconds(0.5f);
        Assert.False(f.menu.keys.gameObject.activeSelf);
        Assert.True(f.menu.settings.isOpen);
        f.Tap(Key.Escape);
        f.h.Seconds(0.5f);
        Assert.False(f.menu.settings.isOpen);
        Assert.False(f.menu.quit.isOpen);
        f.Tap(Key.Escape);
        Assert.True(f.menu.quit.isOpen);
    }
}
