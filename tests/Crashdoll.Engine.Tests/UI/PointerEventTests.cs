/*
 * Checks how scripted pointer input reaches UI objects: which image is hit, who handles the event,
 * and what a Button does with it. Each test builds its own UIFixture, places lone or overlapping
 * images with Box, and drives the pointer through helpers that run host frames. Results are then
 * read from a Button's listeners or tint, from a Recorder's event list, or from the host's event
 * system.
 */
using System.Numerics;
using Crashdoll.Engine.UI;

namespace Crashdoll.Engine.Tests.UI;

public class PointerEventTests
{
    [Theory]
    [InlineData(500f, 500f, 1)]   // released on the button
    [InlineData(540f, 520f, 1)]   // moved a little, still on it
    [InlineData(900f, 500f, 0)]   // released elsewhere
    public void Button_click_needs_press_and_release_on_it(float upX, float upY, int clicks)
    {
        var f = new UIFixture();
        // The button spans x 400 to 600 and y 450 to 550, so (540, 520) is still on it and (900,
        // 500) is not.
        var img = f.Box("Button", new Vector2(500, 500), new Vector2(200, 100));
        var button = img.gameObject.AddComponent<Button>();
        int n = 0;
        button.onClick.AddListener(() => n++);

        f.PressRelease(new Vector2(500, 500), new Vector2(upX, upY));

        Assert.Equal(clicks, n);
        Assert.Empty(f.host.HookErrors);
    }

    [Fact]
    public void Topmost_image_takes_the_pointer_and_events_bubble_to_a_parent_handler()
    {
        var f = new UIFixture();
        var parent = f.Box("Panel", new Vector2(960, 540), new Vector2(800, 600));
        var panelRec = parent.gameObject.AddComponent<Recorder>();
        var under = f.Box("Under", new Vector2(400, 300), new Vector2(200, 200), parent.transform);
        var underRec = under.gameObject.AddComponent<Recorder>();
        var over = f.Box("Over", new Vector2(450, 300), new Vector2(200, 200), parent.transform);

        // The panel's lower-left corner is at (560, 240), so this point is (430, 300) inside it.
        // Under covers x 300 to 500 and Over 350 to 550 there, so both lie below the pointer; x
        // 310, used further down, is on Under alone.
        f.Click(new Vector2(960 - 400 + 430, 540 - 300 + 300));

        // "Over" is the later sibling, so it is hit; it has no handler, so the panel gets the events.
        Assert.Equal(new[] { "enter", "down", "up", "click" }, panelRec.events);
        Assert.Equal(0, underRec.Count("down") + underRec.Count("click"));
        Assert.Same(over.gameObject, panelRec.lastClickRaycast);

        // Where only "Under" is, it handles the press itself.
        f.Click(new Vector2(960 - 400 + 310, 540));
        Assert.Equal(1, underRec.Count("click"));
    }

    [Fact]
    public void Higher_sorting_order_canvas_is_on_top_whatever_the_creation_order()
    {
        var f = new UIFixture();
        var top = f.MakeCanvas("Top", 10);
        var low = f.Box("Low", new Vector2(500, 500), new Vector2(300, 300));
        var lowRec = low.gameObject.AddComponent<Recorder>();
        var high = f.Box("High", new Vector2(500, 500), new Vector2(300, 300), top.transform);
        var highRec = high.gameObject.AddComponent<Recorder>();
        f.canvas.sortingOrder = 5;

        f.Click(new Vector2(500, 500));

        Assert.Equal(1, highRec.Count("click"));
        Assert.Equal(0, lowRec.Count("click"));
    }

    [Fact]
    public void Image_without_raycast_target_lets_the_pointer_through()
    {
        var f = new UIFixture();
        var below = f.Box("Below", new Vector2(500, 500), new Vector2(300, 300));
        var rec = below.gameObject.AddComponent<Recorder>();
        var cover = f.Box("Cover", new Vector2(500, 500), new Vector2(300, 300));
        // Cover is the later sibling and would take the click if it stayed a raycast target.
        cover.raycastTarget = false;

        f.Click(new Vector2(500, 500));

        Assert.Equal(1, rec.Count("click"));
    }

    [Fact]
    public void Canvas_group_can_let_the_pointer_through_or_lock_its_controls()
    {
        var f = new UIFixture();
        var below = f.Box("Below", new Vector2(500, 500), new Vector2(300, 300));
        var rec = below.gameObject.AddComponent<Recorder>();
        var group = f.Box("Group", new Vector2(500, 500), new Vector2(300, 300));
        var cg = group.gameObject.AddComponent<CanvasGroup>();
        // The centre (150, 150) is counted from the group's lower-left corner, which puts the
        // button over the whole group and over Below.
        var btnImg = f.Box("Button", new Vector2(150, 150), new Vector2(300, 300), group.transform);
        var button = btnImg.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        f.Click(new Vector2(500, 500));
        Assert.Equal((1, 0), (clicks, rec.Count("click")));

        // A group that is not interactable disables the button but still stops the pointer, so
        // neither count moves. The counts are running totals: (1, 0) here means that nothing was
        // added.
        cg.interactable = false;
        f.Click(new Vector2(500, 500));
        Assert.Equal((1, 0), (clicks, rec.Count("click")));
        Assert.Equal(SelectableState.Disabled, button.currentState);

        // Interactable is still false here; turning off raycasts as well is what lets the click
        // reach Below.
        cg.blocksRaycasts = false;
        f.Click(new Vector2(500, 500));
        Assert.Equal((1, 1), (clicks, rec.Count("click")));
    }

    [Fact]
    public void Pointer_over_ui_is_reported_and_enter_exit_follow_it()
    {
        var f = new UIFixture();
        var img = f.Box("Box", new Vector2(500, 500), new Vector2(100, 100));
        var rec = img.gameObject.AddComponent<Recorder>();

        f.MoveTo(new Vector2(100, 100));
        Assert.False(f.host.EventSystem.IsPointerOverGameObject());
        f.MoveTo(new Vector2(500, 500));
        Assert.True(f.host.EventSystem.IsPointerOverGameObject());
        f.MoveTo(new Vector2(520, 510));
        f.MoveTo(new Vector2(100, 100));
        Assert.Equal(new[] { "enter", "exit" }, rec.events);

        img.gameObject.SetActive(false);
        f.MoveTo(new Vector2(500, 500));
        Assert.False(f.host.EventSystem.IsPointerOverGameObject());
    }

    [Fact]
    public void Button_tint_follows_pointer_state()
    {
        var f = new UIFixture();
        var img = f.Box("Button", new Vector2(500, 500), new Vector2(200, 100));
        var b = img.gameObject.AddComponent<Button>();
        f.MoveTo(new Vector2(500, 500));
        Assert.Equal(b.colors.highlightedColor, img.tint);
        f.input.Press(); f.Step();
        Assert.Equal(b.colors.pressedColor, img.tint);
        // Release and move are seen in the same frame, so the button goes from pressed to normal
        // with the pointer already off it.
        f.input.Release(); f.MoveTo(new Vector2(10, 10));
        Assert.Equal(b.colors.normalColor, img.tint);
        // No frame runs between this and the check, so the tint has to change as soon as the
        // property is set.
        b.interactable = false;
        Assert.Equal(b.colors.disabledColor, img.tint);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_game_goes_on()
    {
        var f = new UIFixture();
        var b = f.Box("Button", new Vector2(500, 500), new Vector2(200, 100)).gameObject.AddComponent<Button>();
        int later = 0;
        // The throwing listener is added first, so the second one's count shows that the rest
        // still run after it.
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => later++);
        f.Click(new Vector2(500, 500));
        Assert.Equal(1, later);
        Assert.Single(f.host.HookErrors);
    }
}
