/*
 * Checks how keyboard and gamepad move a visible focus between controls, press them, and give way
 * to the mouse, to pop-ups and to screens that take the keyboard. Most tests start from Grid, four
 * buttons on a UIFixture, and send keys with Tap; the event system then holds the state to check:
 * focused, focusVisible and keyboardTaken. A hidden focus is still remembered, so the tests look
 * at the two separately. Draw gives the UI's commands, where the focus ring shows up as lines.
 */
using System.Numerics;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;

namespace Crashdoll.Engine.Tests.UI;

/// <summary>The keyboard and gamepad focus every screen gets from the event system.</summary>
public class NavigationTests
{
    /// <summary>
    /// Two frames, one with the key down and one with it up. Without the second, a repeated tap of
    /// the same key would look like one long hold and give no new press.
    /// </summary>
    private static void Tap(UIFixture f, Key key)
    {
        f.input.Hold(key); f.Step();
        f.input.Lift(key); f.Step();
    }

    /// <summary>Four buttons in a square (centres 600/1000 x 300/700), each counting its presses.</summary>
    private static (UIFixture f, Button[] b, int[] presses) Grid()
    {
        var f = new UIFixture();
        // y runs upward, so buttons 0 and 1 are the upper row and 2 and 3 the lower one.
        var centres = new[] { new Vector2(600, 700), new Vector2(1000, 700), new Vector2(600, 300), new Vector2(1000, 300) };
        var b = new Button[4];
        var presses = new int[4];
        for (int i = 0; i < 4; i++)
        {
            // The loop variable is shared by all the listeners and is 4 by the time they run; the
            // copy gives each its own index.
            int k = i;
            b[i] = f.Box("B" + i, centres[i], new Vector2(200, 100)).gameObject.AddComponent<Button>();
            b[i].onClick.AddListener(() => presses[k]++);
        }
        f.Step();
        return (f, b, presses);
    }

    private static List<DrawCommand> Draw(UIFixture f)
    {
        var screen = new List<DrawCommand>();
        f.host.EventSystem.uiRenderer.AppendTo(screen);
        return screen;
    }

    [Fact]
    public void The_first_arrow_shows_the_focus_the_next_move_it_Enter_and_pad_A_press_and_the_mouse_hides_it()
    {
        var (f, b, presses) = Grid();
        var es = f.host.EventSystem;
        Assert.False(es.focusVisible);
        Tap(f, Key.Enter);                              // nothing focused: Enter does nothing
        Assert.Equal(0, presses.Sum());
        Assert.DoesNotContain(Draw(f), c => c.shape == DrawShape.Line);

        Tap(f, Key.Right);                              // shows the focus where it starts, moves nothing
        Assert.True(es.focusVisible);
        var first = es.focused!;
        Assert.Contains(first, b);
        Assert.Equal(SelectableState.Highlighted, first.currentState);
        // The ring: a closed frame just outside the button, over everything else.
        var ring = Draw(f).Where(c => c.shape == DrawShape.Line).ToList();
        Assert.Equal(2, ring.Count);
        var pts = ring[1].points!;
        // The button's box in screen pixels, to compare with the ring's points: first to the
        // world, then through the canvas to the screen.
        var r = UITree.ScreenBounds((RectTransform)first.transform, first.transform.localToWorld * f.canvas.ToScreen());
        Assert.Equal(pts[0], pts[^1]);
        Assert.All(pts, p => Assert.False(r.Contains(p)));
        // How far the ring stands off the button's right edge.
        Assert.InRange(pts.Max(p => p.X) - r.X - r.Width, 5f, 20f);

        // The first arrow may start on any of the four, so the focus is set to a known one before
        // the moves are checked.
        es.Focus(b[0]);
        Tap(f, Key.Right); Assert.Same(b[1], es.focused);
        Tap(f, Key.Down); Assert.Same(b[3], es.focused);
        Tap(f, Key.Down); Assert.Same(b[3], es.focused); // nothing below: it stays
        Tap(f, Key.Left); Assert.Same(b[2], es.focused);
        Tap(f, Key.Tab); Assert.Same(b[3], es.focused);  // reading order, round to the start
        Tap(f, Key.Tab); Assert.Same(b[0], es.focused);
        // Shift turns Tab round: from the first button back to the last.
        f.input.Hold(Key.LeftShift); Tap(f, Key.Tab); f.input.Lift(Key.LeftShift);
        Assert.Same(b[3], es.focused);

        Tap(f, Key.Enter);
        Tap(f, Key.GamepadA);
        // One press from Enter and one from the pad, both on button 3.
        Assert.Equal(new[] { 0, 0, 0, 2 }, presses);

        // The mouse moves: the focus hides, Enter no longer presses, the mouse clicks as ever.
        f.MoveTo(new Vector2(100, 100));
        f.MoveTo(new Vector2(150, 100));
        Assert.False(es.focusVisible);
        Tap(f, Key.Enter);
        f.Click(new Vector2(600, 700));
        Assert.Equal(new[] { 1, 0, 0, 2 }, presses);
        Assert.DoesNotContain(Draw(f), c => c.shape == DrawShape.Line);
        // The next arrow shows it again on the control it was on.
        Tap(f, Key.Up);
        // An arrow that moved the focus would have gone up to button 1.
        Assert.Same(b[3], es.focused);
        Assert.Empty(f.host.HookErrors);
    }

    [Fact]
    public void A_pop_up_over_the_controls_takes_the_focus_and_gives_it_back_when_it_closes()
    {
        var (f, b, presses) = Grid();
        var es = f.host.EventSystem;
        es.Focus(b[3]);
        // A pop-up: a full-screen mask (it takes the pointer) holding one button of its own.
        var top = f.MakeCanvas("Top", 5);
        // The mask covers all four buttons, which makes them unreachable though they are still
        // active and interactable.
        var mask = f.Box("Mask", new Vector2(960, 540), new Vector2(1920, 1080), top.transform);
        mask.color = new Color(0, 0, 0, 0.6f);
        var ok = f.Box("Ok", new Vector2(960, 540), new Vector2(300, 120), mask.transform).gameObject.AddComponent<Button>();
        int okPresses = 0;
        ok.onClick.AddListener(() => okPresses++);
        // The focus is moved in a frame: this one finds button 3 covered and goes to the button on
        // top.
        f.Step();
        Assert.Same(ok, es.focused);
        Assert.False(es.IsReachable(b[0].gameObject));
        Assert.True(es.IsReachable(ok.gameObject));
        Tap(f, Key.Left);                                // the buttons under the mask cannot be reached
        Tap(f, Key.Down);
        Assert.Same(ok, es.focused);
        Tap(f, Key.Enter);
        Assert.Equal(1, okPresses);
        Assert.Equal(0, presses.Sum());

        top.gameObject.SetActive(false);
        f.Step();
        Assert.True(es.focusVisible);
        Assert.Contains(es.focused, b);                  // the one nearest the pop-up's button

        // A control that is not interactable or not navigable is passed by.
        es.Focus(b[0]);
        // Button 3 is lower but still to the right of button 0, so it is taken when the one
        // straight across is passed by.
        b[1].interactable = false;
        Tap(f, Key.Right);
        Assert.Same(b[3], es.focused);                   // the next one that way, off the row
        es.Focus(b[0]);
        // Now nothing usable is left to the right. Button 2 is straight below and does not count,
        // so the focus stays.
        b[3].gameObject.SetActive(false);
        Tap(f, Key.Right);
        Assert.Same(b[0], es.focused);
        b[1].interactable = true;
        // Button 3 is still off, so button 1 is the only candidate, and being not navigable is
        // enough to rule it out.
        b[1].navigable = false;
        Tap(f, Key.Right);
        Assert.Same(b[0], es.focused);
    }

    [Fact]
    public void A_screen_that_takes_the_keyboard_rests_the_focus_until_it_lets_go_or_is_hidden()
    {
        var (f, b, presses) = Grid();
        var es = f.host.EventSystem;
        es.Focus(b[0]);
        var owner = f.Box("OwnKeys", new Vector2(100, 100), new Vector2(10, 10));
        // The focus is hidden but not lost: button 0 stays the focused one, and keys neither move
        // nor press it.
        es.TakeKeyboard(owner);
        Assert.True(es.keyboardTaken);
        Assert.False(es.focusVisible);
        Tap(f, Key.Right);
        Tap(f, Key.Enter);
        Assert.Same(b[0], es.focused);
        Assert.Equal(0, presses.Sum());
        Assert.DoesNotContain(Draw(f), c => c.shape == DrawShape.Line);

        owner.gameObject.SetActive(false);              // a hidden owner holds nothing
        // This holds without a frame in between, and Enter then presses button 0 with no arrow
        // needed to bring the focus back.
        Assert.False(es.keyboardTaken);
        Tap(f, Key.Enter);
        Assert.Equal(1, presses[0]);
        // Hiding the owner did not end its claim; showing it again takes the keyboard back, until
        // it is released.
        owner.gameObject.SetActive(true);
        Assert.True(es.keyboardTaken);
        es.ReleaseKeyboard(owner);
        Tap(f, Key.Right);
        Assert.Same(b[1], es.focused);
    }

    [Fact]
    public void The_focus_scrolls_a_list_to_the_item_it_reaches_off_view()
    {
        var f = new UIFixture();
        var view = f.Box("View", new Vector2(960, 540), new Vector2(400, 400));
        view.color = new Color(0, 0, 0, 0);
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.inertia = false;
        var contentGo = GameObject.CreateUI("Content", view.transform);
        var content = (RectTransform)contentGo.transform;
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        // The view shows 400 of the 1200, so at the start only items 0 and 1 are in sight and each
        // later one has to be scrolled to.
        content.sizeDelta = new Vector2(400, 1200);
        scroll.content = content;
        var items = new Button[6];
        for (int i = 0; i < 6; i++)
            items[i] = f.Box("Item" + i, new Vector2(200, 1100 - i * 200), new Vector2(300, 150), content).gameObject.AddComponent<Button>();
        f.Step();

        f.host.EventSystem.Focus(items[0]);
        for (int i = 1; i < 6; i++)
        {
            Tap(f, Key.Down);
            Assert.Same(items[i], f.host.EventSystem.focused);
            // Reachable means the pointer could hit it too, which the mask prevents for an item
            // still outside the view.
            Assert.True(f.host.EventSystem.IsReachable(items[i].gameObject), $"item {i} was scrolled into view");
        }
        // The last item's lower edge (25 above the content's foot) sits 16 above the view's foot.
        Assert.Equal(800f - 25f + 16f, content.anchoredPosition.Y, 1);
    }

    /// <summary>
    /// A control that records its calls, so that a completed hold ("up") can be told from one
    /// broken off ("cut").
    /// </summary>
    private sealed class Hold : Selectable, ISubmitHoldHandler
    {
        public readonly List<string> calls = new();
        public void OnSubmitDown() => calls.Add("down");
        public void OnSubmitUp(bool completed) => calls.Add(completed ? "up" : "cut");
    }

    [Fact]
    public void A_held_control_is_held_while_its_key_is_and_a_slider_takes_the_arrows_along_its_axis()
    {
        var f = new UIFixture();
        var hold = f.Box("Hold", new Vector2(600, 540), new Vector2(200, 200)).gameObject.AddComponent<Hold>();
        var sliderGo = f.Box("Slider", new Vector2(1200, 540), new Vector2(400, 60)).gameObject;
        var slider = sliderGo.AddComponent<Slider>();
        slider.minValue = 0; slider.maxValue = 10; slider.wholeNumbers = true; slider.value = 5;
        f.Step();
        var es = f.host.EventSystem;

        es.Focus(hold);
        f.input.Hold(Key.GamepadA); f.Step();
        // More frames with the key down must not repeat the call.
        f.Step(); f.Step();
        Assert.Equal(new[] { "down" }, hold.calls);
        f.input.Lift(Key.GamepadA); f.Step();
        Assert.Equal(new[] { "down", "up" }, hold.calls);
        // A hold the mouse cuts short is not completed.
        f.input.Hold(Key.Enter); f.Step();
        // The key is still down here; it is the mouse taking over that ends the hold.
        f.MoveTo(new Vector2(10, 10)); f.MoveTo(new Vector2(40, 10));
        Assert.Equal(new[] { "down", "up", "down", "cut" }, hold.calls);
        // Lifted before the slider's part, so that Enter is not still held there.
        f.input.Lift(Key.Enter); f.Step();

        es.Focus(slider);
        Tap(f, Key.Right); Tap(f, Key.Right);
        Assert.Equal(7f, slider.value);
        // The hold control lies to the left, so the focus would go there if the slider did not use
        // the arrow itself. Each tap changes the value by one whole step.
        Tap(f, Key.Left);
        Assert.Equal(6f, slider.value);
        Tap(f, Key.Up);                                  // across its axis: nothing above, the focus stays
        Assert.Same(slider, es.focused);
        Assert.Equal(6f, slider.value);
        Assert.Empty(f.host.HookErrors);
    }
}
