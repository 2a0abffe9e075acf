/*
 * Tests of plays on custom levels, by two routes. LibraryFixture runs the whole game from the
 * menu, so a level goes from the library through the navigator into the play, the results and
 * back; the level in hand and the saved player data are checked along the way. The simulate tool
 * plays a level file without the menus and reports how the play ended, which suits repeat runs and
 * broken or empty files.
 */
using System.Numerics;
using System.Text.Json;
using Crashdoll.Engine;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Levels;
using Crashdoll.Game.Navigation;
using Crashdoll.Game.Startup;
using Crashdoll.Game.Tests.Levels;

namespace Crashdoll.Game.Tests.Play;

public class CustomLevelPlayTests
{
    private static string SampleFile(string name) =>
        Path.Combine(Crashdoll.Engine.Resources.ResourceLoader.FindDefaultRoot()!, name + ".lvl");

    [Fact]
    public void A_sample_played_from_the_library_runs_to_results_that_pay_nothing_keep_no_best_and_lead_back_to_the_library()
    {
        using var f = new LibraryFixture();
        // The reward video takes no time, so the doubled reward later in the test comes without a
        // wait.
        Session.GameSession.Of(f.host).rewardVideoSeconds = 0f;
        var pd = PlayerPersistentData.instance!;
        int coins = pd.Coin, finished = pd.LevelFinishCount;
        // ToArray takes a copy; comparing the live scores with themselves would prove nothing.
        var best = pd.BestScore.ToArray();

        var panel = f.OpenLibrary();
        var row = panel.rows.Single(r => r.nameLevel == "DeathCircle");
        f.Click(row._playButton);
        Assert.True(f.h.Until(() => GameController.instance?.currentState == GAMESTATE.PREGAME_READY, 5f));
        var gc = GameController.instance!;
        var parts = GameplayScene.last!;
        Assert.Same(row.Level, f.library.inHand);
        Assert.True(f.library.active);
        // The level object carries the level's name behind "Custom".
        Assert.Equal("CustomDeathCircle", gc.currentLevel!.gameObject.name);
        // The doll starts 12.5 below the level's stickman zone; the pause button replaces the map button.
        var zone = row.Level!.StickmanZonePosition;
        Assert.Equal(new Vector3(zone.X, zone.Y - 12.5f, zone.Z), gc.currentDoll!.transform.position);
        Assert.True(gc.pauseBtn!.activeSelf);
        Assert.False(gc.mapBtnBtn!.activeSelf);
        // A custom level keeps no best score, so the HUD shows a dash in its place.
        Assert.Equal("-", parts.hud.lbBest!.text);
        Assert.False(gc.propsButton!.activeSelf);

        // The pause menu offers the editor instead of a retry.
        parts.pauseButton.Press();
        f.h.Frames(20);
        Assert.True(gc.editorPausetn!.activeSelf);
        Assert.False(gc.resetPauseBtn!.activeSelf);
        parts.resumeButton.Press();
        f.h.Frames(20);

        gc.startSimulate(0.7f);
        // A play is cut off after 90 s at the latest, so 100 s is enough for any ending.
        Assert.True(f.h.Until(() => gc.currentState == GAMESTATE.POSTGAME, 100f));
        Assert.True(f.h.Until(() => parts.results.countUpDone, 20f));
        // With a score above zero, the zero coins below come from the rule for custom levels and
        // not from an empty play.
        Assert.True(gc.scoreP1.totalScore > 0);
        Assert.Equal(0, parts.results.coinEarnedAmount);
        Assert.Equal("0", parts.results.coin!.text);
        Assert.Equal("+500", parts.results.coinAds!.text);
        Assert.False(parts.results.bestScore);
        Assert.False(parts.results.bestScorePane!.activeSelf);
        Assert.Equal(coins, pd.Coin);
        Assert.Equal(finished, pd.LevelFinishCount);
        Assert.Equal(best, pd.BestScore.ToArray());
        // The player's own level: replayable, nothing to unlock.
        Assert.True(parts.results.replayButton!.activeSelf);
        Assert.False(parts.results.buttonAdsTryMore!.activeSelf);

        parts.doubleButton.Press();
        Assert.True(f.h.Until(() => parts.claim.gameObject.activeSelf, 5f));
        parts.claim.GetComponentsInChildren<Crashdoll.Engine.UI.Button>().Single(b => b.gameObject.name == "ClaimButton").Press();
        // Nothing was earned by the play itself, so the claim adds just the 500 offered for the
        // video.
        Assert.True(f.h.Until(() => pd.Coin == coins + 500, 5f));

        // The results' menu button goes back to the library.
        parts.resultsMenuButton.Press();
        // Both are needed: the menu scene may be active a few frames before the library panel
        // opens in it.
        Assert.True(f.h.Until(() => f.host.Scenes.activeScene.name == "menu" && CustomLevelSelectPanel_IsOpen(), 5f));
        Assert.False(SharedTool.IsSaveEditorMap);
        Assert.True(f.panel.rows.Single(r => r.nameLevel == "DeathCircle").selected);
        Assert.Empty(f.host.HookErrors);

        // A built-in map played next is a built-in map: the level in hand is put down.
        f.panel.Close();
        f.menu.menu.PressedPlayBtn();
        // The finished play's controller can still be the current instance while the scene
        // changes, so the wait asks for a different one that is ready.
        Assert.True(f.h.Until(() => GameController.instance is { currentState: GAMESTATE.PREGAME_READY } g && g != gc, 5f));
        Assert.Null(f.library.inHand);
        Assert.False(f.library.active);
        Assert.Equal(0, GameController.instance!.currentLevel!.levelID);
        Assert.NotEqual("-", GameplayScene.last!.hud.lbBest!.text);
    }

    /// <summary>
    /// The pattern is false for a null instance too, so it can be polled while the menu is still
    /// loading.
    /// </summary>
    private static bool CustomLevelSelectPanel_IsOpen() => Crashdoll.Game.UI.Library.CustomLevelSelectPanel.instance is { isOpen: true };

    [Fact]
    public void A_custom_play_of_a_level_nobody_has_is_refused_and_changes_nothing()
    {
        using var f = new LibraryFixture();
        var nav = Navigator.Of(f.host);
        Assert.False(nav.StartPlay(PlayRequest.CustomLevel("Nowhere", PlayOrigin.LevelLibrary)));
        Assert.Null(f.library.inHand);
        Assert.Null(nav.pendingPlay);
        // A scene change takes effect over later frames; these give a wrongly started one time to
        // show.
        f.h.Frames(5);
        Assert.Equal("menu", f.host.Scenes.activeScene.name);
        Assert.Contains(f.boot.Log, l => l.Contains("there is no custom level 'Nowhere'"));
        // A level of the folder is found by its name, listed or not.
        Assert.True(nav.HandOver(PlayRequest.CustomLevel("Death:Speed", PlayOrigin.LevelLibrary)));
        // The colon is dropped in the lookup: "Death:Speed" finds "DeathSpeed".
        Assert.Equal("DeathSpeed", f.library.inHand!.Name);
    }

    [Theory]
    [InlineData("DeathCircle")]
    [InlineData("DeathSpeed")]
    [InlineData("ChainSaw")]
    public void Simulate_level_plays_each_sample_to_a_clean_end_the_same_way_every_time(string name)
    {
        // One run through the command line, returned as a single string of its results. Called
        // twice with the same seed and power, it must give the same string.
        string Run()
        {
            var w = new StringWriter();
            Assert.Equal(0, Tools.Tools.Simulate(new[] { "simulate", "--level", SampleFile(name), "--power", "0.8", "--seed", "5" }, w));
            // The result is the last line of the output, so lines printed before it do not matter.
            var json = JsonDocument.Parse(w.ToString().Trim().Split('\n')[^1]).RootElement;
            // An end by the time limit is not accepted: each sample has to come to rest or fall
            // out.
            Assert.Contains(json.GetProperty("ended").GetString(), new[] { "countdown", "fellOut" });
            Assert.True(json.GetProperty("totalScore").GetInt64() > 0);
            Assert.InRange(json.GetProperty("simulatedSeconds").GetDouble(), 1, 60);
            // wallSeconds is real time and differs from run to run, so it is left out; every other
            // property is compared.
            return string.Join(",", json.EnumerateObject().Where(p => p.Name != "wallSeconds").Select(p => p.ToString()));
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Simulate_level_refuses_a_file_that_does_not_decode_and_an_empty_level_ends_by_falling_out()
    {
        // A fresh name for each run, so tests running side by side do not share or delete each
        // other's files.
        var dir = Path.Combine(Path.GetTempPath(), "crashdoll-sim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var broken = Path.Combine(dir, "broken.lvl");
            File.WriteAllBytes(broken, new byte[] { 0, 1, 2, 3 });
            var w = new StringWriter();
            Assert.Equal(1, Tools.Tools.Simulate(new[] { "simulate", "--level", broken }, w));
            Assert.StartsWith("simulate: the level file", w.ToString());
            // A missing file ends with the same exit code 1 as one that does not decode.
            Assert.Equal(1, Tools.Tools.Simulate(new[] { "simulate", "--level", Path.Combine(dir, "missing.lvl") }, new StringWriter()));

            // Nothing to land on: the play ends once the doll has fallen well below the level.
            var empty = Path.Combine(dir, "empty.lvl");
            File.WriteAllBytes(empty, CustomLevelWriter.Write(new CustomLevel("") { IsValid = true }));
            // Called directly, not through the command line, so the result's fields can be read
            // without parsing output.
            var r = Tools.Tools.RunPlay(new Tools.Tools.PlaySettings { level = empty, power = 0.5f });
            Assert.True(r.ok, r.error);
            Assert.Equal("fellOut", r.ended);
            Assert.InRange(r.simulatedSeconds, 0.5, 5);
        }
        finally { Directory.Delete(dir, true); }
    }
}
