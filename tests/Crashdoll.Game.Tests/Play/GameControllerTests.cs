/*
 * Exercises GameController's state changes through ControllerFixture: the countdown that ends a
 * run, pausing, vehicle and prop buttons, retrying and the rating prompt. A countdown lasts four
 * seconds of game time, and the tests step the clock with RunUntil to just before and just after
 * the expected end. State is read from the controller and from the activeSelf flags of the
 * fixture's buttons. Some tests also listen on the GameSession of the fixture's host, which
 * carries state changes and answers the rating request.
 */
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.Tests.Play;

public class GameControllerTests
{
    [Fact]
    public void A_cancelled_countdown_restarts_and_ends_four_seconds_after_the_last_slowdown()
    {
        var f = new ControllerFixture();
        f.LaunchWithoutWatch();
        // Times are counted from the launch. The first countdown starts at 1.5 s and is stopped at
        // 2.5 s; the second starts at 3.0 s and ends at 7.0 s. Hence the checks at 5.6 and 6.9 s,
        // still simulating, and at 7.05 s, finished.
        float t0 = f.Now;
        f.RunUntil(t0 + 1.5f); f.gc.startCountEndGame();
        f.RunUntil(t0 + 2.5f); f.gc.stopCountEndgame();
        Assert.False(f.gc.counting);
        f.RunUntil(t0 + 3.0f); f.gc.startCountEndGame();
        f.RunUntil(t0 + 5.6f); // the first countdown would have ended at 5.5 s
        Assert.Equal(GAMESTATE.SIMULATING, f.gc.currentState);
        f.RunUntil(t0 + 6.9f);
        Assert.Equal(GAMESTATE.SIMULATING, f.gc.currentState);
        f.RunUntil(t0 + 7.05f);
        Assert.Equal(GAMESTATE.POSTGAME, f.gc.currentState);
    }

    [Fact]
    public void Repeated_slow_reports_do_not_restart_a_running_countdown()
    {
        var f = new ControllerFixture();
        f.LaunchWithoutWatch();
        float t0 = f.Now;
        f.gc.startCountEndGame();
        // The counter object identifies the running countdown. If the second report at 2 s
        // replaced it, the end would move from 4 s to 6 s and the last check would fail.
        var first = f.gc.counter;
        f.RunUntil(t0 + 2f);
        f.gc.startCountEndGame();
        Assert.Same(first, f.gc.counter);
        f.RunUntil(t0 + 4.05f);
        Assert.Equal(GAMESTATE.POSTGAME, f.gc.currentState);
    }

    [Fact]
    public void The_end_runs_once_even_when_countdown_and_time_limit_both_arrive()
    {
        var f = new ControllerFixture();
        var flow = GameFlowData.instance!;
        int changes = 0;
        // Counts entries into POSTGAME; other state changes are ignored.
        void Count(GAMESTATE s) { if (s == GAMESTATE.POSTGAME) changes++; }
        Crashdoll.Game.Session.GameSession.Of(f.h.host).playStateChanged += Count;
        try
        {
            f.LaunchWithoutWatch();
            f.gc.startCountEndGame();
            // Ends the run by hand while the countdown is still pending. The five seconds that
            // follow outlast its four, so a countdown left alive would end the run again and raise
            // both counts to 2.
            f.gc.endGame();
            f.h.Seconds(5f);
            Assert.Equal(1, changes);
            Assert.Equal(1, flow.simulateCount);
            Assert.False(f.gc.counting);
        }
        finally { Crashdoll.Game.Session.GameSession.Of(f.h.host).playStateChanged -= Count; }
    }

    [Fact]
    public void Pausing_while_placing_props_returns_to_placing_props()
    {
        var f = new ControllerFixture();
        f.gc.selectProps();
        Assert.Equal(GAMESTATE.PREGAME_PROPS, f.gc.currentState);
        Assert.True(f.gc.iCamera!.propsView);
        f.gc.pauseGame();
        Assert.Equal(GAMESTATE.PAUSE, f.gc.currentState);
        // Pausing stops game time through the time scale, and resuming must put it back to 1.
        Assert.Equal(0f, f.h.host.Time.timeScale);
        Assert.True(f.resetPause.activeSelf);
        Assert.False(f.editorPause.activeSelf);
        // If this call stored the current state again, PAUSE would overwrite PREGAME_PROPS and
        // resuming would lead back into the pause.
        f.gc.pauseGame(); // a second press must not lose the state to return to
        f.gc.resumeGame();
        Assert.Equal(GAMESTATE.PREGAME_PROPS, f.gc.currentState);
        Assert.Equal(1f, f.h.host.Time.timeScale);
        f.gc.readySimulate();
        Assert.Equal(GAMESTATE.PREGAME_READY, f.gc.currentState);
        Assert.False(f.gc.iCamera.propsView);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(3, true)]
    public void The_eject_button_shows_only_with_a_vehicle_and_use_kit_only_with_a_kit(int vehicle, bool ejectShown)
    {
        var f = new ControllerFixture();
        // -1 means no vehicle, so there is nothing to eject from; vehicle 3 brings the button up.
        // No kit is chosen in either case, so the kit button stays off.
        f.gc.createVehicle(vehicle);
        f.LaunchWithoutWatch();
        Assert.Equal(ejectShown, f.eject.activeSelf);
        Assert.False(f.useKit.activeSelf);
        Assert.Equal(GAMESTATE.SIMULATING, f.gc.currentState);
    }

    [Fact]
    public void Retrying_after_an_expired_free_ticket_on_an_unowned_vehicle_drops_the_vehicle_and_the_pose()
    {
        var f = new ControllerFixture();
        f.gc.createVehicle(3);
        f.gc.currentDoll!.loadPose("SportBike", 2);
        // Together with the flag on the next line this describes a vehicle tried on a free ticket
        // that has since run out. The retry must then clear the vehicle, its remembered id and the
        // pose that belonged to it.
        f.gc.isUsedDuringFree = true;
        PlayerPersistentData.instance!.isUsingTicket = false;
        f.gc.ResetSimulateNoAds();
        Assert.Null(f.gc.currentVehicle);
        Assert.Equal(-1, f.gc.lastVehicleID);
        Assert.Equal("NoVehicle", f.gc.currentDoll!.savedPrefix);
        Assert.Equal(0, f.gc.currentDoll.currentPose);
        Assert.False(f.gc.isUsedDuringFree);
        Assert.True(f.gc.currentDoll.pushStart!.gameObject.activeSelf);
    }

    [Fact]
    public void The_props_button_shows_only_for_a_map_with_prop_places()
    {
        Assert.True(new ControllerFixture(placers: 2).props.activeSelf);
        Assert.False(new ControllerFixture(placers: 0).props.activeSelf);
    }

    [Fact]
    public void Rating_prompt_cadence()
    {
        var f = new ControllerFixture();
        int shown = 0;
        // The recorder takes the rating panel's place, so a request to show it only raises the
        // count.
        Crashdoll.Game.Session.GameSession.Of(f.h.host).Answer<Crashdoll.Game.Session.IRatePanel>(new RateRecorder(() => shown++));
        {
            var pd = PlayerPersistentData.instance!;
            var asked = new List<int>();
            for (int plays = 1; plays <= 26; plays++)
            {
                pd.AmountPlay = plays;
                int before = shown;
                f.gc.CheckShowRate();
                // A play number is noted when the call raised the count. The prompt comes at 6 and
                // then at multiples of five from 10; play 5 itself stays silent.
                if (shown > before) asked.Add(plays);
            }
            Assert.Equal(new[] { 6, 10, 15, 20, 25 }, asked);
            // Six plays did prompt in the loop above, so the unchanged total of 5 shows that
            // CanShowRate = 1 holds the prompt back. The log line carries the flag and the play
            // count.
            pd.CanShowRate = 1; pd.AmountPlay = 6;
            f.gc.CheckShowRate();
            Assert.Equal(5, shown);
            Assert.Contains("1 va 6", f.h.host.Log.RecentLines);
        }
    }

    private sealed class RateRecorder(Action show) : Crashdoll.Game.Session.IRatePanel
    {
        public void Show() => show();
    }
}
