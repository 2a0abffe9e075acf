using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Storage;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Services;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Tests.Play;

public class WholePlayTests
{
    /// <summary>The power bar's middle on the reference screen.</summary>
    public static readonly Vector2 PowerBar = new(960 + 760, 540 - 150 - 20);
    public static readonly Vector2 MenuPlay = new(960, 540 - 150);

    [Fact]
    public void Map_zero_from_the_menu_to_the_results_through_the_pointer()
    {
        PlayFromMenu();
    }

    private static void PlayFromMenu()
    {
        using var h = new HeadlessHost(new HostOptions { prefs = PreferenceStore.InMemory(), seed = 3 });
        GameBoot.Start(h.host);
        LocalAdBackend.defaultRewardSeconds = 0f;
        Assert.True(h.Until(() => h.host.Scenes.activeScene.name == "menu", 5f));
        h.Frames(3);
        int coinsBefore = PlayerPersistentData.instance!.Coin;

        h.Click(MenuPlay);
        Assert.True(h.Until(() => GameController.instance?.host == h.host && GameController.instance.currentState == GAMESTATE.PREGAME_READY, 5f));
        h.Frames(5);
        var gc = GameController.instance!;
        var parts = GameplayScene.last!;
        Assert.NotNull(gc.currentDoll);
        Assert.Equal(0, gc.currentLevel!.levelID);

        // Press and hold the bar: the fill swings; release at some fill and the doll is launched.
        h.input.pointer = PowerBar; h.Frame();
        h.input.Press(); h.Frame();
        Assert.True(parts.powerBar.down);
        h.Frames(20);
        float fill = parts.powerBar.Value;
        Assert.InRange(fill, 0.05f, 1f);
        h.input.Release(); h.Frame();
        Assert.Equal(GAMESTATE.SIMULATING, gc.currentState);
        Assert.False(parts.powerBar.dismount!.activeSelf);

        Assert.True(h.Until(() => gc.currentState == GAMESTATE.POSTGAME, 100f));
        Assert.True(parts.endgame.gameObject.activeSelf);
        Assert.True(h.Until(() => parts.results.countUpDone, 10f));
        var s = gc.scoreP1;
        // One coin per 30 points (well under the 15000 cap here), and the first play that scores is
        // a new best: 5% more, at least one coin.
        Assert.InRange(s.totalScore, 30, 30 * 15000);
        int earned = (int)(s.totalScore / 30);
        int expected = earned + Math.Max(1, earned / 20);
        Assert.Equal(expected, parts.results.coinEarnedAmount);
        Assert.Equal(coinsBefore + expected, PlayerPersistentData.instance!.Coin);
        Assert.Equal(s.totalScore.ToString(), parts.results.totalScore!.text);
        Assert.Equal(1, PlayerPersistentData.instance.LevelFinishCount);

        // The results' menu button leads back to the menu; a second play starts cleanly from there
        // (a player who has finished a level chooses it on the level list).
        parts.resultsMenuButton.Press();
        Assert.True(h.Until(() => h.host.Scenes.activeScene.name == "menu", 5f));
        Assert.Equal(1f, h.host.Time.timeScale);
        h.Frames(3);
        h.Click(MenuPlay);
        var levels = GameObject.FindObjectOfType<Crashdoll.Game.UI.Levels.LevelListUI>()!;
        Assert.True(levels.isOpen);
        h.Frames(20);
        h.Click(Crashdoll.Game.Tests.LevelList.LevelListFixture.At(levels.cards[0].playButton.transform));
        Assert.True(h.Until(() => GameplayScene.last != parts && GameController.instance?.currentState == GAMESTATE.PREGAME_READY, 5f));
        Assert.Equal("0", GameplayScene.last!.hud.lbScore!.text);
        Assert.Equal(s.totalScore.ToString(), GameplayScene.last.hud.lbBest!.text);
        Assert.Empty(h.host.HookErrors);
    }

}
