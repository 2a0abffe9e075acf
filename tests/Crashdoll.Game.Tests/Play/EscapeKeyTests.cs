/*
 * Sends key presses and clicks to a headless host and checks what Escape does on the menu, in the
 * open quit question and on the results. The menu tests boot the game through BootFixture and must
 * reach the menu before they look up its QuitDialog. The results test takes its play scene from
 * ResultsTests.Scene and registers an empty "menu" scene as the place to go. Outcomes are read
 * from the dialog, quitRequested, the active scene's name and the player's coins.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Input;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Tests.Startup;
using Crashdoll.Game.UI.Menu;

namespace Crashdoll.Game.Tests.Play;

/// <summary>The desktop's Escape key, which backs out of screens: on the menu it asks to quit, on
/// the results it goes to the menu.</summary>
public class EscapeKeyTests
{
    /// <summary>
    /// Key down and key up get a frame apiece, so the host sees both changes and a second tap of
    /// the same key counts as a new press.
    /// </summary>
    private static void Tap(HeadlessHost h, Key key)
    {
        h.input.Hold(key);
        h.Frame();
        h.input.Lift(key);
        h.Frame();
    }

    [Fact]
    public void Escape_on_the_menu_asks_to_quit_Escape_again_closes_the_question_and_Enter_quits()
    {
        using var f = new BootFixture();
        Assert.True(f.UntilMenu());
        var dialog = GameObject.FindObjectOfType<QuitDialog>()!;
        Assert.False(dialog.isOpen);
        Tap(f.h, Key.Enter);                       // Enter alone does nothing on the menu
        Assert.False(f.host.quitRequested);

        Tap(f.h, Key.Escape);
        Assert.True(dialog.isOpen);
        f.h.Click(new Vector2(960, 390));          // where "开始游戏" lies, under the question
        // A click that got through would need some frames to change the scene, so checking at once
        // could pass wrongly.
        f.h.Frames(30);
        Assert.Equal("menu", f.host.Scenes.activeScene.name);
        Tap(f.h, Key.Escape);
        Assert.False(dialog.isOpen);
        Assert.False(f.host.quitRequested);

        Tap(f.h, Key.Escape);
        Tap(f.h, Key.Enter);
        Assert.True(f.host.quitRequested);
    }

    [Fact]
    public void The_quit_button_quits_and_the_cancel_button_does_not()
    {
        using var f = new BootFixture();
        Assert.True(f.UntilMenu());
        var dialog = GameObject.FindObjectOfType<QuitDialog>()!;
        Tap(f.h, Key.Escape);
        // Both answers lie at height 450, 170 to either side of the centre: cancel at x 1130, quit
        // at x 790.
        f.h.Click(new Vector2(960 + 170, 540 - 90)); // "取消"
        Assert.False(dialog.isOpen);
        Assert.False(f.host.quitRequested);
        Tap(f.h, Key.Escape);
        f.h.Click(new Vector2(960 - 170, 540 - 90)); // "退出"
        Assert.True(f.host.quitRequested);
    }

    [Fact]
    public void Escape_on_the_results_goes_to_the_menu_once_the_coins_are_paid_not_before()
    {
        var (h, p) = ResultsTests.Scene();
        h.host.Scenes.Register("menu", _ => { });
        var gc = p.controller;
        var pd = PlayerPersistentData.instance!;
        gc.startSimulate(1f);
        h.Seconds(1f);
        // Read before endGame, so that the payment shows as a difference from this figure.
        int before = pd.Coin;
        gc.endGame();
        Assert.Equal(GAMESTATE.POSTGAME, gc.currentState);
        Assert.True(p.endgame.gameObject.activeSelf);

        Tap(h, Key.Escape);                        // still counting up: leaving now would lose the coins
        Assert.False(p.results.countUpDone);
        Assert.Equal("gameplay", h.host.Scenes.activeScene.name);

        Assert.True(h.Until(() => p.results.countUpDone, 5f));
        Assert.Equal(before + p.results.coinEarnedAmount, pd.Coin);
        Tap(h, Key.Escape);
        Assert.True(h.Until(() => h.host.Scenes.activeScene.name == "menu", 3f));
    }
}
