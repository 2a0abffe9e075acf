using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.Storage;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Services;
using Crashdoll.Game.Startup;
using Crashdoll.Game.UI.Menu;

namespace Crashdoll.Game.Tests.Play;

/// <summary>A whole round with the keyboard alone: no pointer ever enters the window.</summary>
public class KeyboardRoundTests
{
    private static void Tap(HeadlessHost h, Key key)
    {
        h.input.Hold(key); h.Frame();
        h.input.Lift(key); h.Frame();
    }

    [Fact]
    public void Menu_launch_with_Space_results_and_back_to_the_menu_with_the_keyboard_alone()
    {
        using var h = new HeadlessHost(new HostOptions { prefs = PreferenceStore.InMemory(), seed = 3 });
        GameBoot.Start(h.host);
        LocalAdBackend.defaultRewardSeconds = 0f;
        Assert.True(h.Until(() => h.host.Scenes.activeScene.name == "menu", 5f));
        h.Frames(3);
        var es = h.host.EventSystem;
        var menu = Crashdoll.Game.UI.Menu.MenuScene.last!;

        // The first arrow shows the focus on the menu's main button; the next one moves it, and back.
        Tap(h, Key.Down);
        Assert.True(es.focusVisible);
        Assert.Same(menu.playButton, es.focused);
        Tap(h, Key.Down);
        Assert.NotNull(es.focused);
        Assert.NotSame(menu.playButton, es.focused);
        Tap(h, Key.Up);
        Assert.Same(menu.playButton, es.focused);
        Tap(h, Key.Enter);
        Assert.True(h.Until(() => GameController.instance?.host == h.host && GameController.instance.currentState == GAMESTATE.PREGAME_READY, 5f));
        h.Frames(5);
        var gc = GameController.instance!;
        var parts = GameplayScene.last!;
        // On the play screen the focus waits on the power bar.
        Assert.Same(parts.powerBar.dismount, es.focused!.gameObject);

        // Space holds the bar: the fill sweeps while it is down; letting go launches.
        h.input.Hold(Key.Space); h.Frame();
        Assert.True(parts.powerBar.down);
        Assert.Equal(Key.Space, parts.powerBar.heldByKey);
        h.Frames(20);
        Assert.InRange(parts.powerBar.Value, 0.05f, 1f);
        h.input.Lift(Key.Space); h.Frame();
        Assert.Equal(GAMESTATE.SIMULATING, gc.currentState);

        Assert.True(h.Until(() => gc.currentState == GAMESTATE.POSTGAME, 100f));
        Assert.True(h.Until(() => parts.results.countUpDone, 10f));
        h.Frames(30);
        // The results (and the new-map notice beside them) took the focus from the covered play
        // screen, whose buttons Tab no longer reaches; Tab walks on to "菜单".
        Assert.True(es.focusVisible);
        Assert.False(es.focused!.transform.IsChildOf(parts.hud.transform), es.focused.gameObject.name);
        for (int i = 0; i < 12 && es.focused != parts.resultsMenuButton; i++)
        {
            Tap(h, Key.Tab);
            Assert.False(es.focused!.transform.IsChildOf(parts.hud.transform), es.focused.gameObject.name);
        }
        Assert.Same(parts.resultsMenuButton, es.focused);
        Tap(h, Key.Enter);
        Assert.True(h.Until(() => h.host.Scenes.activeScene.name == "menu", 5f));
        h.Frames(3);
        menu = Crashdoll.Game.UI.Menu.MenuScene.last!;
        Assert.Same(menu.playButton, es.focused);
        Assert.Equal(1, PlayerPersistentData.instance!.LevelFinishCount);

        // The next play goes by the level list, whose cards have a focus of their own: the ring
        // rests while it is open, and Enter works the list's focus alone.
        Tap(h, Key.Enter);
        h.Seconds(0.5f);
        Assert.True(GameObject.FindObjectOfType<Crashdoll.Game.UI.Levels.LevelListUI>(true)!.isOpen);
        Assert.True(es.keyboardTaken);
        Assert.False(es.focusVisible);
        Tap(h, Key.Enter);                           // the list's focus on its first card
        Assert.Equal(0, GameObject.FindObjectOfType<Crashdoll.Game.UI.Levels.LevelListUI>(true)!.focus);
        Tap(h, Key.Enter);                           // and the card plays its map
        Assert.True(h.Until(() => GameController.instance?.host == h.host && GameController.instance != gc && GameController.instance.currentState == GAMESTATE.PREGAME_READY, 5f));
        h.Frames(5);
        Assert.False(es.keyboardTaken);
        Assert.Same(GameplayScene.last!.powerBar.dismount, es.focused!.gameObject);
        Assert.False(h.input.pointer != default, "no pointer was used");
        Assert.Empty(h.host.HookErrors);
    }

    [Theory]
    [InlineData(0, null)]            // a first play: nothing to eject, no reset yet: the ring rests
    [InlineData(3, "ResetButton")]   // a returning player's play offers the reset
    public void After_the_launch_the_focus_is_on_what_the_flight_offers_and_on_the_results_it_starts_on_the_way_on(int finished, string? flightButton)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(PrefKeys.LevelFinishCount, finished);
        using var h = new HeadlessHost(new HostOptions { prefs = prefs, seed = 3 });
        GameBoot.Start(h.host);
        LocalAdBackend.defaultRewardSeconds = 0f;
        Assert.True(h.Until(() => h.host.Scenes.activeScene.name == "menu", 5f));
        h.Frames(3);
        Crashdoll.Game.Navigation.Navigator.Of(h.host).StartPlay(Crashdoll.Game.Navigation.PlayRequest.Map(0, Crashdoll.Game.Navigation.PlayOrigin.Menu));
        Assert.True(h.Until(() => GameController.instance?.host == h.host && GameController.instance.currentState == GAMESTATE.PREGAME_READY, 5f));
        h.Frames(5);
        var es = h.host.EventSystem;
        var gc = GameController.instance!;
        var parts = GameplayScene.last!;
        Tap(h, Key.Down); // the keyboard takes over: the ring on the power bar
        Assert.Same(parts.powerBar.dismount, es.focused!.gameObject);
        h.input.Hold(Key.Space); h.Frames(20);
        h.input.Lift(Key.Space); h.Frames(3);
        Assert.Equal(GAMESTATE.SIMULATING, gc.currentState);
        if (flightButton == null) Assert.False(es.focusVisible);
        else
        {
            Assert.True(es.focusVisible);
            Assert.Equal(flightButton, es.focused!.gameObject.name);
        }

        Assert.True(h.Until(() => gc.currentState == GAMESTATE.POSTGAME, 100f));
        // While the numbers count up no control of another screen takes the ring: an arrow, Tab
        // and Enter reach nothing, and the coin panel behind the counter's "+" stays shut.
        h.Frames(2);
        Assert.False(parts.results.countUpDone);
        foreach (var key in new[] { Key.Down, Key.Tab, Key.Enter })
        {
            Tap(h, key);
            Assert.False(es.focusVisible, key.ToString());
        }
        Assert.False(parts.results.countUpDone);
        Assert.False(Crashdoll.Game.UI.Shop.ShopCoinUI.instance?.isOpen ?? false);
        Assert.True(h.Until(() => parts.results.countUpDone, 10f));
        h.Frames(3);
        Assert.False(Crashdoll.Game.UI.Shop.ShopCoinUI.instance?.isOpen ?? false);
        // The way on (replay, or one more try on a map not owned), not the coin bar's shop button.
        Assert.True(es.focusVisible);
        var main = parts.replayButton.gameObject.activeInHierarchy ? parts.replayButton : parts.tryMoreButton;
        Assert.Same(main, es.focused);
        Tap(h, Key.Enter);
        Assert.True(h.Until(() => gc.currentState == GAMESTATE.PREGAME_READY, 5f));
        Assert.Empty(h.host.HookErrors);
    }

    [Fact]
    public void A_gamepads_A_holds_the_bar_unless_the_focus_is_on_a_button_and_Space_let_go_under_the_pause_does_not_launch()
    {
        using var h = new HeadlessHost(new HostOptions { prefs = PreferenceStore.InMemory(), seed = 3 });
        GameBoot.Start(h.host);
        Assert.True(h.Until(() => h.host.Scenes.activeScene.name == "menu", 5f));
        Crashdoll.Game.UI.Menu.MenuScene.last!.playButton.Press();
        Assert.True(h.Until(() => GameController.instance?.host == h.host && GameController.instance.currentState == GAMESTATE.PREGAME_READY, 5f));
        h.Frames(5);
        var gc = GameController.instance!;
        var bar = GameplayScene.last!.powerBar;

        // Space down, Escape: the pause covers the bar; Space let go there gives the hold up.
        h.input.Hold(Key.Space); h.Frame();
        Assert.True(bar.down);
        Tap(h, Key.Escape);
        Assert.Equal(GAMESTATE.PAUSE, gc.currentState);
        h.Seconds(0.5f);
        h.input.Lift(Key.Space); h.Frame();
        Assert.False(bar.down);
        Tap(h, Key.Escape);
        h.Seconds(0.5f);
        Assert.Equal(GAMESTATE.PREGAME_READY, gc.currentState);

        // The focus on a button (the pose arrow): A presses it, the bar stays up.
        var es = h.host.EventSystem;
        var nextPose = GameObject.FindObjectsOfType<Button>().Single(b => b.gameObject.name == "NextPose");
        es.Focus(nextPose);
        int pose = gc.currentDoll!.currentPose;
        Tap(h, Key.GamepadA);
        Assert.False(bar.down);
        Assert.NotEqual(pose, gc.currentDoll.currentPose);
        // Without a focus shown A holds the bar as Space does.
        es.HideFocus();
        h.input.Hold(Key.GamepadA); h.Frames(10);
        Assert.True(bar.down);
        h.input.Lift(Key.GamepadA); h.Frame();
        Assert.Equal(GAMESTATE.SIMULATING, gc.currentState);
        Assert.Empty(h.host.HookErrors);
    }
}
