using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;

namespace Crashdoll.Game.Tests.Play;

/// <summary>The end of a play as a player reads it: the countdown, and a results sheet whose lines
/// add up to its total.</summary>
public class ResultsSheetTests
{
    private static void LaunchWithTheBar(HeadlessHost h, int heldFrames)
    {
        h.input.pointer = WholePlayTests.PowerBar; h.Frame();
        h.input.Press(); h.Frames(heldFrames);
        h.input.Release(); h.Frame();
    }

    private static long Shown(Text? label) => long.Parse(label!.text);

    [Fact]
    public void The_sheet_adds_up_to_its_total_and_the_new_best_badge_comes_whole_after_the_count_and_only_for_a_best()
    {
        var (h, p) = ResultsTests.Scene();
        var gc = p.controller;
        var r = p.results;
        LaunchWithTheBar(h, 30);
        Assert.True(h.Until(() => gc.currentState == GAMESTATE.POSTGAME, 100f));
        // While the numbers count up: no badge, and no glow without its badge.
        h.Frames(2);
        Assert.False(r.countUpDone);
        Assert.False(r.bestScorePane!.activeSelf);
        Assert.False(r.fxBestScore!.activeSelf);
        Assert.True(h.Until(() => r.countUpDone, 15f));

        var s = gc.scoreP1;
        var lines = new[] { r.damage, r.air, r.flip, r.bone, r.vehicle, r.dismember }.Select(Shown).ToArray();
        Assert.Equal(new[] { s.damageScore, s.airScore, s.flipScore, s.boneBreakScore, s.vehicleScore, s.dismemberScore }, lines);
        Assert.Equal(s.totalScore, lines.Sum());
        Assert.Equal(s.totalScore, Shown(r.totalScore));
        Assert.True(s.totalScore > 0);
        Assert.True(r.bestScorePane.activeSelf); // the first play is a best
        Assert.True(r.fxBestScore.activeSelf);
        // The play's own buttons ended with it: none lies under the sheet.
        Assert.False(p.hud.groupBottomSimulating!.activeInHierarchy);

        // A second play that is no best: no badge at any time, and the reset button (shown from
        // the second play on) does not peek out under the sheet.
        PlayerPersistentData.instance!.setBestScore(0, 100_000_000);
        (p.replayButton.gameObject.activeInHierarchy ? p.replayButton : p.tryMoreButton).Press();
        Assert.True(h.Until(() => gc.currentState == GAMESTATE.PREGAME_READY && !p.endgame.gameObject.activeSelf, 3f));
        h.Frames(3);
        LaunchWithTheBar(h, 30);
        Assert.Equal(GAMESTATE.SIMULATING, gc.currentState);
        Assert.True(gc.resetBtn!.activeInHierarchy);
        Assert.True(h.Until(() => gc.currentState == GAMESTATE.POSTGAME, 100f));
        h.Frames(2);
        Assert.False(r.bestScorePane.activeSelf);
        Assert.True(h.Until(() => r.countUpDone, 15f));
        Assert.False(r.bestScorePane.activeSelf);
        Assert.False(r.fxBestScore.activeSelf);
        Assert.False(gc.resetBtn.activeInHierarchy);
    }

    [Fact]
    public void The_countdown_says_what_it_counts_and_the_eject_button_hides_while_it_runs()
    {
        var (h, p) = ResultsTests.Scene();
        var gc = p.controller;
        PlayerPersistentData.instance!.unlockItem(ItemId.Vehicle(2));
        gc.createVehicle(2);
        h.Frames(2);
        LaunchWithTheBar(h, 4); // a slow ride: the car comes to rest with the doll still in it
        Assert.True(gc.ejectButton!.activeSelf);
        Assert.True(h.Until(() => gc.lbCount!.gameObject.activeSelf && gc.lbCount.text == "3", 60f));
        Assert.True(gc.lbCountTitle!.activeInHierarchy);
        Assert.Equal(HudTexts.CountdownTitle, gc.lbCountTitle.GetComponentInChildren<Text>()!.text);
        Assert.False(gc.ejectButton.activeSelf);
        Assert.True(h.Until(() => gc.currentState == GAMESTATE.POSTGAME, 60f));
        Assert.False(gc.lbCountTitle.activeSelf);
    }
}
