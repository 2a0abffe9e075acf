/*
 * Checks the links between a play and the things in it: objects reach their controller through
 * play, a host's play is found with IPlay.Of, and launches, scores and vibrations travel over
 * these links. Two tests run the full play scene from ResultsTests.Scene; the others use
 * DollWorld, which has a play object and a list of recorded vibrations. Several tests destroy the
 * owner of a link and step the host, since the link must then be gone.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Ragdoll;
using Crashdoll.Game.Session;
using Crashdoll.Game.Tests.Ragdoll;

namespace Crashdoll.Game.Tests.Play;

/// <summary>The play as the doll, vehicle, kit, hazards and power bar see it, and the play world's
/// feedback, both kept per host.</summary>
public class PlaySeamTests
{
    [Fact]
    public void The_controller_is_the_play_of_everything_it_spawns_and_takes_the_launch_only_while_waiting()
    {
        var (h, p) = ResultsTests.Scene();
        var gc = p.controller;
        gc.createVehicle(3);
        gc.createKit(2);
        Assert.Same(gc, IPlay.Of(h.host));
        Assert.Same(gc, gc.currentDoll!.play);
        Assert.Same(gc, gc.currentVehicle!.play);
        Assert.Same(gc, gc.currentKit!.play);
        Assert.All(gc.currentLevel!.placers, place => Assert.Same(gc, place.gameController));
        Assert.Same(gc.scoreP1, gc.currentDoll.play!.ScoreOf(gc.currentDoll));

        gc.selectProps();
        p.powerBar.dismountUp();                 // placing props: the bar launches nothing
        Assert.Equal(GAMESTATE.PREGAME_PROPS, gc.currentState);
        // The dismountUp that was just ignored takes effect once readyDismount has been called, so
        // the order of these two calls matters.
        p.powerBar.readyDismount();
        p.powerBar.dismountUp();
        Assert.Equal(GAMESTATE.SIMULATING, gc.currentState);
        Assert.True(gc.useKitButton!.activeSelf && gc.ejectButton!.activeSelf);
        ((Missile)gc.currentKit).useKit();
        // A used kit may leave currentKit null or still pointing at a destroyed object; both count
        // as gone.
        Assert.True(h.Until(() => gc.currentKit == null || gc.currentKit.isDestroyed, 3f));
        Assert.False(gc.useKitButton.activeSelf); // the missile's blast hid it through the play

        GameObject.Destroy(gc.gameObject);
        h.Frame();
        Assert.Null(IPlay.Of(h.host));
    }

    [Fact]
    public void The_play_scene_answers_the_prop_list_and_takes_the_answer_back_when_it_goes()
    {
        var (h, _) = ResultsTests.Scene();
        var session = GameSession.Of(h.host);
        Assert.Contains("prop list: PropList", session.ServiceLines());
        h.host.Scenes.LoadScene("empty");
        h.Frames(2);
        Assert.Contains("prop list: not built", session.ServiceLines());
    }

    [Fact]
    public void A_doll_without_a_play_keeps_no_watch_and_earns_nothing()
    {
        var w = new DollWorld();
        // Must happen before the doll is spawned, so that it finds no play. The C# reference stays
        // readable, which lets the score be checked below.
        GameObject.Destroy(w.play.gameObject);
        w.h.Frame();
        var doll = w.Spawn(0, new Vector2(0, 30));
        w.h.Frame();
        doll.StartSimulate(0f, null);
        w.h.Seconds(3f);                          // a fall and a landing
        Assert.Null(doll.play);
        Assert.Equal(0f, doll.TotalAirTime);
        Assert.Equal(0, w.play.score.totalScore);
        // Vibrations go through the host's PlayFeedback, not through the play, so they outlast it.
        Assert.NotEmpty(w.vibrations);            // the landing is still felt
    }

    [Fact]
    public void Feedback_goes_to_the_host_of_the_object_even_while_another_host_runs()
    {
        var a = new DollWorld();
        var doll = a.Spawn(0, new Vector2(0, 200));
        a.h.Frame();
        // Creating the second world changes GameHost.Current. Feedback that looked up the current
        // host would put the 40 in b's list instead of a's.
        var b = new DollWorld();                  // now the running host of this thread
        Assert.Same(b.h.host, GameHost.Current);
        doll.getPart("Chest")!.Damage(10, Vector2.Zero);
        Assert.Equal(new[] { 40 }, a.vibrations);
        Assert.Empty(b.vibrations);
        Assert.IsType<FeedbackRecorder>(PlayFeedback.Of(a.h.host));
        Assert.NotSame(PlayFeedback.Of(a.h.host), PlayFeedback.Of(b.h.host));
    }
}
