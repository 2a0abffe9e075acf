/*
 * Plays the set-up and launch controls of the gameplay screen and checks the power bar, the
 * visible groups and the controller's state. Scenes come from ResultsTests.Scene, and the bar is
 * worked by placing the pointer on it, pressing, letting frames pass and releasing. A release on
 * the bar launches, while leaving it first cancels the hold. Frames are stepped between inputs
 * because the HUD reacts as the host advances.
 */
using System.Numerics;
using Crashdoll.Engine.Input;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.Tests.Play;

public class HudTests
{
    [Fact]
    public void The_bar_swings_while_held_and_leaving_it_cancels_without_a_launch()
    {
        var (h, p) = ResultsTests.Scene();
        var bar = p.powerBar;
        h.input.pointer = WholePlayTests.PowerBar; h.Frame();
        h.input.Press(); h.Frame();
        // At 0.03 a frame, sixty frames cover 1.8 fills: up to full and down to about 0.2. The low
        // reading therefore comes from the start of the upward sweep.
        var seen = new List<float>();
        for (int i = 0; i < 60; i++) { h.Frame(); seen.Add(bar.Value); }
        Assert.True(seen.Max() >= 0.99f && seen.Min() <= 0.05f); // up to full and back within a second
        // while held the readout shows the power in place of the hint, and the fill's colour follows it
        Assert.Equal((int)MathF.Round(bar.Value * 100f) + "%", bar.lbPower!.text);
        Assert.False(bar.tut!.enabled);
        Assert.Equal(bar.FillColor(bar.Value), bar.filler!.color);
        // The pointer must leave in a frame before the release; released on the bar, the hold
        // would launch.
        h.input.pointer = new Vector2(200, 900); h.Frame(); // off the bar while held
        h.input.Release(); h.Frame();
        Assert.False(bar.down);
        Assert.Equal(0f, bar.Value);
        Assert.Equal("", bar.lbPower.text);
        Assert.True(bar.tut.enabled);
        Assert.Equal(GAMESTATE.PREGAME_READY, p.controller.currentState);
    }

    [Fact]
    public void Held_the_bar_sweeps_at_1_8_a_second_and_turns_back_at_full_and_at_empty()
    {
        var (h, p) = ResultsTests.Scene();
        var bar = p.powerBar;
        h.input.pointer = WholePlayTests.PowerBar; h.Frame();
        h.input.Press(); h.Frame();
        var v = new List<float> { bar.Value };
        for (int i = 0; i < 80; i++) { h.Frame(); v.Add(bar.Value); }

        const float step = 1.8f / 60f;   // a 1/60 s frame at 1.8 fills a second
        int turns = 0;
        for (int i = 1; i < v.Count; i++)
        {
            float d = v[i] - v[i - 1];
            Assert.InRange(v[i], 0f, 1f);
            // A step that reaches an end may be cut short: from 0.99 the bar moves 0.01 to full,
            // not 0.03. Steps touching 0 or 1 therefore have just an upper limit, and those
            // between must match exactly but for rounding.
            bool atEnd = v[i] is 0f or 1f || v[i - 1] is 0f or 1f;
            if (atEnd) Assert.True(MathF.Abs(d) <= step + 1e-4f, $"frame {i}: a jump of {d}");
            else Assert.True(MathF.Abs(MathF.Abs(d) - step) < 1e-4f, $"frame {i}: moved {d}, not {step}");
            // A turn is a change of sign between two neighbouring steps, which takes three
            // readings, hence i >= 2.
            if (i >= 2 && MathF.Sign(d) != 0 && MathF.Sign(v[i - 1] - v[i - 2]) == -MathF.Sign(d)) turns++;
        }
        // Up from empty to full in 1/1.8 s (34 frames), down again as long, then up.
        int full = v.IndexOf(1f), empty = v.FindIndex(full, x => x == 0f);
        // The search for empty begins at the full reading, so a zero at the start of the sweep is
        // not mistaken for the return.
        Assert.InRange(full, 33, 36);
        Assert.InRange(empty - full, 33, 35);
        Assert.Equal(2, turns);
        // The turns fall near frames 34 and 68, so about 12 of the 80 frames remain for the second
        // rise, roughly 0.36 of a fill.
        Assert.True(v[^1] > 0f && v[^1] < 0.5f);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 1)]
    [InlineData(1f, 2)]
    public void The_fill_runs_from_green_through_yellow_to_red(float power, int which)
    {
        // The expected colours are the bar's own low, mid and high fields, so retuning them does
        // not break the test.
        var bar = new Recycled_PowerBar();
        var expected = new[] { bar.lowColor, bar.midColor, bar.highColor }[which];
        var c = bar.FillColor(power);
        Assert.Equal(expected.R, c.R, 4); Assert.Equal(expected.G, c.G, 4); Assert.Equal(expected.B, c.B, 4);
    }

    [Fact]
    public void Launching_hides_the_set_up_and_shows_the_play_controls_then_retry_from_pause_starts_over()
    {
        var (h, p) = ResultsTests.Scene();
        var gc = p.controller;
        h.input.pointer = WholePlayTests.PowerBar; h.Frame();
        h.input.Press(); h.Frames(10);
        // Read while still held; ten frames at 0.03 give about 0.3, inside the range checked
        // below.
        float fill = p.powerBar.Value;
        h.input.Release(); h.Frame();
        Assert.Equal(GAMESTATE.SIMULATING, gc.currentState);
        // Despite its name, this group belongs to the set-up: it is off during the flight and on
        // again after the retry.
        Assert.False(p.hud.simulating!.activeSelf);
        Assert.True(p.hud.groupBottomSimulating!.activeSelf);
        Assert.False(gc.ejectButton!.activeSelf);
        Assert.False(gc.useKitButton!.activeSelf);
        Assert.InRange(fill, 0.1f, 0.5f);

        h.Seconds(0.5f);
        // Half a second after the key gives the pause panel time to settle before the retry button
        // is pressed.
        h.input.Hold(Key.Escape); h.Frame(); h.input.Lift(Key.Escape); h.Seconds(0.5f);
        Assert.Equal(GAMESTATE.PAUSE, gc.currentState);
        Assert.True(p.pause.gameObject.activeSelf);
        p.retryButton.Press();
        h.Seconds(0.5f);
        Assert.Equal(GAMESTATE.PREGAME_READY, gc.currentState);
        // The pause was left through retry and not resume, so this path has to restore the time
        // scale as well.
        Assert.Equal(1f, h.host.Time.timeScale);
        Assert.False(p.pause.gameObject.activeSelf);
        Assert.True(p.hud.simulating.activeSelf);
        Assert.Equal(0, gc.scoreP1.totalScore);
    }

    [Fact]
    public void Prop_placing_hides_the_lower_area_and_ready_brings_the_pose_row_back_the_colour_button_is_there_from_the_first_play()
    {
        var (h, p) = ResultsTests.Scene();
        // The lower area and the colour button are checked by activeInHierarchy where they must be
        // visible, since a hidden parent would hide them too.
        var bits = p.hud.GetComponent<MyGamePlayHuD>()!;
        Assert.True(bits.ObjChangeColorBtn!.activeInHierarchy);
        Assert.True(bits.ObjBelowArea!.activeInHierarchy);
        p.controller.selectProps();
        h.Frame();
        Assert.False(bits.ObjBelowArea.activeSelf);
        Assert.False(bits.ObjChangeColorBtn.activeSelf); // its corner may hold a prop place
        // Ready and dismount trade places: ready shows while props are placed, dismount once the
        // launch is possible.
        Assert.True(p.powerBar.ready!.activeSelf);
        Assert.False(p.powerBar.dismount!.activeSelf);
        p.powerBar.ready.GetComponent<Crashdoll.Engine.UI.Button>()!.Press(); // "准备"
        h.Frame();
        Assert.Equal(GAMESTATE.PREGAME_READY, p.controller.currentState);
        Assert.True(p.powerBar.dismount.activeSelf);
        Assert.True(bits.ObjBelowArea.activeInHierarchy); // ◀ 姿势 ▶ again
        Assert.True(bits.ObjChangeColorBtn.activeInHierarchy);
        // Launches by calling the release handler directly, without holding the bar first.
        p.powerBar.dismountUp();
        // The launch leaves the button's own flag on; activeSelf does not tell whether a parent
        // hides it.
        Assert.True(bits.ObjChangeColorBtn.activeSelf);
        Assert.Equal(GAMESTATE.SIMULATING, p.controller.currentState);
    }
}
