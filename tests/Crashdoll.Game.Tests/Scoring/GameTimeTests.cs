/*
 * Checks how GameTimeManager slows, stops and restores the game clock, and when it reports a pitch
 * change. The constructor clears the static instances, builds a headless host and one keeper, and
 * records every reported pitch in a list. Tests then set a play state through Controller, call the
 * keeper and step the host, comparing time scale, physics step and pitches. Slow motion halves
 * both scale and step, and its length counts in scaled seconds, so it lasts twice as long on the
 * host's clock.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.Tests.Scoring;

public class GameTimeTests
{
    private readonly HeadlessHost _h;
    private readonly GameTimeManager _gtm;
    private readonly List<float> _pitches = new();

    public GameTimeTests()
    {
        // Statics outlive a test. A keeper left from an earlier one would make the new keeper
        // count as the second, which removes itself.
        GameController.instance = null;
        GameTimeManager.instance = null;
        _h = new HeadlessHost();
        _gtm = new GameObject("GameTime").AddComponent<GameTimeManager>();
        // Subscribed before the first frame, so a pitch reported at start would also show in the
        // list.
        _gtm.OnGameTimeChange += _pitches.Add;
        _h.Frame();
    }

    private Clock T => _h.host.Time;

    /// <summary>
    /// The state decides whether slow motion is announced, so a test creates its controller before
    /// calling slowTime, or leaves it out to have no play.
    /// </summary>
    private GameController Controller(GAMESTATE state)
    {
        var gc = new GameObject("GameController").AddComponent<GameController>();
        gc.State = state;
        return gc;
    }

    [Fact]
    public void A_second_break_restarts_slow_motion_and_each_raises_the_low_pitch()
    {
        Controller(GAMESTATE.SIMULATING);
        _gtm.slowTime(0.5f);
        Assert.Equal(0.5f, T.timeScale);
        // The step shrinks with the scale, 1/60 × 0.5, so physics keeps its usual number of steps
        // per real second.
        Assert.Equal(1f / 120f, T.fixedDeltaTime, 6);

        _h.Seconds(0.4f);                  // 0.2 scaled seconds
        _gtm.slowTime(0.5f);
        _h.Seconds(0.8f);                  // 0.4 scaled seconds after the second break: still slow
        Assert.Equal(0.5f, T.timeScale);
        _h.Seconds(0.3f);                  // past 0.5 scaled seconds
        Assert.Equal(1f, T.timeScale);
        Assert.Equal(1f / 60f, T.fixedDeltaTime, 6);
        // The single 1 at the end shows that the first timer did not end the second slow motion.
        Assert.Equal(new[] { 0.75f, 0.75f, 1f }, _pitches);
    }

    [Fact]
    public void Slow_motion_outside_the_simulation_changes_time_but_tells_nobody()
    {
        Controller(GAMESTATE.PREGAME_READY);
        _gtm.slowTime(0.25f);
        // The argument is a length, not a scale: 0.25 still gives half speed, for 0.25 scaled
        // seconds or half a real second.
        Assert.Equal(0.5f, T.timeScale);
        _h.Seconds(1f);
        Assert.Equal(1f, T.timeScale);
        Assert.Empty(_pitches);
    }

    [Fact]
    public void Resuming_from_a_pause_inside_slow_motion_goes_back_to_normal_at_once()
    {
        Controller(GAMESTATE.SIMULATING);
        _gtm.slowTime(1f);
        T.timeScale = 0f;                  // the pause
        _h.Seconds(3f);                    // the timer counts scaled time: it stands still
        // The timer is still pending after three seconds of pause, so the resume has to restore
        // the speed itself.
        Assert.NotNull(_gtm.cSlow);
        _gtm.normalTime();                 // the resume
        Assert.Equal(1f, T.timeScale);
        _h.Seconds(1.5f);                  // the old timer elapses and changes nothing
        Assert.Equal(1f, T.timeScale);
        Assert.Equal(1f / 60f, T.fixedDeltaTime, 6);
    }

    [Theory]
    [InlineData(GAMESTATE.SIMULATING, 1)]
    [InlineData(GAMESTATE.PREGAME_READY, 0)]
    public void The_match_keeper_tells_the_pitch_only_while_the_play_of_its_host_simulates(GAMESTATE state, int told)
    {
        var keeper = new GameObject("MatchTime").AddComponent<GameTimeManagerOnlineFake>();
        var pitches = new List<float>();
        keeper.OnGameTimeChange += pitches.Add;
        // The call without a controller must come first, since the controller created below stays
        // for the rest of the test.
        keeper.slowTime(0.25f);            // no play at all: nobody is told
        Assert.Empty(pitches);
        Controller(state);
        keeper.slowTime(0.25f);
        Assert.Equal(told, pitches.Count);
    }

    [Fact]
    public void The_keeper_sets_its_step_at_start_and_a_second_keeper_removes_itself()
    {
        T.fixedDeltaTime = 0.02f;
        var other = new GameObject("GameTime2").AddComponent<GameTimeManager>();
        _h.Frame();
        Assert.True(other.gameObject.isDestroyed);
        Assert.Same(_gtm, GameTimeManager.instance);

        // normalTime takes the step from the keeper's own field, so changing the field changes the
        // step that is restored.
        _gtm.fixedDeltaTime = 0.01f;
        _gtm.normalTime();
        Assert.Equal(0.01f, T.fixedDeltaTime);
        _gtm.StopTime();
        Assert.Equal(0f, T.timeScale);
    }

    /// <summary>A duration that is no length (below zero, not a number, endless) is a slow motion
    /// that ends at the next step: the game never stays slow for good, and the step stays sound.</summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_slow_motion_of_no_proper_length_ends_at_once(float duration)
    {
        Controller(GAMESTATE.SIMULATING);
        _gtm.slowTime(duration);
        Assert.True(float.IsFinite(T.fixedDeltaTime) && T.fixedDeltaTime > 0f);
        // About six frames, enough for the timer to end at its first step. Both pitches are still
        // reported, the low one and the return to 1.
        _h.Seconds(0.1f);
        Assert.Equal(1f, T.timeScale);
        Assert.Equal(1f / 60f, T.fixedDeltaTime, 6);
        Assert.Equal(new[] { 0.75f, 1f }, _pitches);
    }
}
