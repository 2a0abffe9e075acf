/*
 * Checks the PlaySheet that records a play's inputs, score sums and reason for ending. Some tests
 * run the simulate command and parse the sheet it prints; the others drive a live scene and read
 * the sheet from the log or from the controller. A live play needs a fixed order: hand the request
 * to the Navigator, load the gameplay scene, wait for PREGAME_READY, then launch.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.Tests.Play;

/// <summary>The sheet every play leaves: the inputs that made it and its sums, in the log and from
/// `simulate`; the player's inputs (pose, the moment the bar is released); the map's bounds.</summary>
public class PlaySheetTests
{
    /// <summary>
    /// Runs simulate, requires exit code 0 and parses the last non-empty line of output, so
    /// anything printed before the sheet is ignored.
    /// </summary>
    private static PlaySheet Sheet(params string[] args)
    {
        var w = new StringWriter();
        Assert.Equal(0, Tools.Tools.Simulate(args, w));
        var line = w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.True(PlaySheet.IsSheetLine(line), line);
        return PlaySheet.Parse(line)!;
    }

    [Fact]
    public void Simulate_plays_the_given_pose_and_releases_the_bar_when_told()
    {
        var s = Sheet("--map", "0", "--skin", "3", "--vehicle", "-1", "--kit", "-1", "--power", "0.6", "--seed", "9", "--pose", "3", "--launch-at", "2.5");
        Assert.Equal((9, 0, 3, 3, -1, -1, 0.6f), (s.seed, s.map, s.skin, s.pose, s.vehicle, s.kit, s.power));
        Assert.Equal(2.5, s.launchAt, 3);
        Assert.Equal(s.totalScore, s.damageScore + s.airScore + s.flipScore + s.boneBreakScore + s.vehicleScore + s.dismemberScore);

        // Without --launch-at the bar is released after what a player typically takes.
        var d = Sheet("--map", "0", "--seed", "9");
        Assert.Equal(Tools.Tools.DefaultLaunchAt, d.launchAt, 3);
        Assert.Equal(0, d.pose);
        // The same inputs give the same sheet.
        Assert.Equal(d, Sheet("--map", "0", "--seed", "9"));
    }

    /// <summary>
    /// A pose of -1 is refused, although -1 is accepted for vehicle and kit. 1e9 is a valid number,
    /// so it is refused for its size.
    /// </summary>
    [Theory]
    [InlineData("--pose", "-1")]
    [InlineData("--pose", "x")]
    [InlineData("--launch-at", "-0.5")]
    [InlineData("--launch-at", "soon")]
    [InlineData("--launch-at", "1e9")]
    public void Simulate_refuses_a_bad_pose_or_launch_time(params string[] args)
    {
        var w = new StringWriter();
        Assert.Equal(2, Tools.Tools.Simulate(args, w));
        Assert.Contains($"simulate: {args[0]} needs ", w.ToString());
    }

    [Fact]
    public void Every_play_logs_one_sheet_line_with_its_own_seed_and_the_retry_another()
    {
        using var h = Tools.Tools.NewPlayHost(77);
        var lines = new List<string>();
        // Subscribed before the scene loads and never cleared, so the retry's sheet becomes
        // lines[1].
        h.host.Log.LineLogged += l => { if (PlaySheet.IsSheetLine(l.Message)) lines.Add(l.Message); };
        Navigation.Navigator.Of(h.host).HandOver(Navigation.PlayRequest.Map(0, Navigation.PlayOrigin.Menu) with { doll = 2 });
        h.host.Scenes.LoadScene(Navigation.SceneNames.Gameplay);
        var gc = GameplayScene.last!.controller;
        Assert.True(h.Until(() => gc.currentState == GAMESTATE.PREGAME_READY, 5f));
        h.Seconds(1f);
        Assert.True(((IPlay)gc).Launch(0.7f));
        Assert.True(h.Until(() => gc.currentState == GAMESTATE.POSTGAME, 100f));
        var first = PlaySheet.Parse(Assert.Single(lines))!;
        Assert.Equal((77, 0, 2, -1, 0.7f), (first.seed, first.map, first.skin, first.vehicle, first.power));
        // launchAt counts game seconds from the ready state: the one second waited above gives
        // about 1.
        Assert.InRange(first.launchAt, 0.98, 1.02);
        Assert.Equal(gc.scoreP1.totalScore, first.totalScore);
        Assert.Equal(gc.lastSheet!.ToJson(), lines[0]);

        gc.ResetSimulateNoAds();
        h.Frame();
        Assert.True(((IPlay)gc).Launch(0.7f));
        Assert.True(h.Until(() => gc.currentState == GAMESTATE.POSTGAME, 100f));
        Assert.Equal(2, lines.Count);
        Assert.NotEqual(first.seed, PlaySheet.Parse(lines[1])!.seed);
    }

    [Fact]
    public void A_doll_thrown_off_the_map_ends_the_play_instead_of_falling_for_ever()
    {
        using var h = Tools.Tools.NewPlayHost(5);
        Navigation.Navigator.Of(h.host).HandOver(Navigation.PlayRequest.Map(0, Navigation.PlayOrigin.Menu));
        h.host.Scenes.LoadScene(Navigation.SceneNames.Gameplay);
        var gc = GameplayScene.last!.controller;
        Assert.True(h.Until(() => gc.currentState == GAMESTATE.PREGAME_READY, 5f));
        var bounds = gc.mapBounds!.Value;
        // Map 0: from the wall behind the start to the wall at the end of the pit.
        Assert.InRange(bounds.min.X, -120f, -100f);
        Assert.InRange(bounds.max.X, 200f, 240f);
        Assert.False(gc.OutsideMap(gc.currentLevel!.noVehicleSpawn!.position.XY()));

        // Launched with no power, so the push below is what carries the doll away.
        Assert.True(((IPlay)gc).Launch(0f));
        h.Frame();
        // A blow that throws the doll high over the far wall.
        var doll = gc.currentDoll!;
        float mass = doll.parts.Values.Sum(p => p.rigidbody!.mass);
        // Multiplying by the doll's whole mass makes the push a change of velocity, about (150,
        // 100) whatever the doll weighs. The map is at most 360 wide by the ranges above, so at
        // 150 a second the doll crosses it in under 2.5 seconds if nothing slows it.
        doll.PushAsWhole(new Vector2(150f, 100f) * mass, doll.hip!.rigidbody!.worldCenterOfMass);
        Assert.True(h.Until(() => gc.currentState == GAMESTATE.POSTGAME, 30f), "the play did not end");
        Assert.Equal("leftMap", gc.lastEndReason);
        Assert.True(gc.OutsideMap(doll.transformToFollow.position.XY()));
        // Well under the 30 seconds allowed above, so the play must end soon after the doll leaves
        // the map.
        Assert.True(gc.endTime - gc.launchTime < 20f);
        Assert.Equal("leftMap", gc.lastSheet!.ended);
    }
}
