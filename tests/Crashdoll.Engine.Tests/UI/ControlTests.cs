/*
 * Drives scroll views, sliders, input fields and toggles with scripted pointer and key input, then
 * checks the state they end in. Each test builds its own UIFixture, puts a control on a box and
 * alternates input with frames: what is set on the fixture's input takes effect at the next Step,
 * while Click and Drag run the frames they need. The scroll tests share the view built by
 * ScrollView. Expected numbers follow from the boxes, which are given by centre and size, with y
 * upward from the parent's lower-left corner.
 */
using System.Numerics;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.UI;

namespace Crashdoll.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>A 400 x 400 view at (300..700, 300..700) over a 400 x 1200 column of content, top-aligned.</summary>
    private static (UIFixture f, ScrollRect scroll, RectTransform content, Button button) ScrollView()
    {
        var f = new UIFixture();
        var view = f.Box("View", new Vector2(500, 500), new Vector2(400, 400));
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var contentGo = GameObject.CreateUI("Content", view.transform);
        var content = (RectTransform)contentGo.transform;
        // With anchors and pivot at the top centre, anchoredPosition.Y is the distance scrolled: 0
        // while the tops are level, rising as the content moves up, 1200 - 400 = 800 at the
        // bottom.
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(400, 1200);
        content.anchoredPosition = Vector2.Zero;
        // The content's foot starts at y = 700 - 1200 = -500, so this box is centred at (500, 500)
        // on the screen, the middle of the view.
        var item = f.Box("Item", new Vector2(200, 1000), new Vector2(300, 300), content);
        var button = item.gameObject.AddComponent<Button>();
        scroll.content = content;
        scroll.horizontal = false;
        // Without inertia the content stops with the pointer, so exact positions can be checked
        // right after a drag.
        scroll.inertia = false;
        return (f, scroll, content, button);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_and_cancels_the_click_below()
    {
        var (f, scroll, content, button) = ScrollView();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var values = new List<Vector2>();
        scroll.onValueChanged.AddListener(values.Add);

        // Press and release both fall within the 300-unit button, so only the drag in between can
        // keep it from clicking.
        f.Drag(new Vector2(500, 500), new Vector2(530, 700));

        Assert.Equal(0, clicks);
        // Horizontal is off; the drag began on the first frame past the threshold (y = 540) and the
        // content follows the pointer from there.
        Assert.Equal(0f, content.anchoredPosition.X);
        // The pointer ends at y = 700, and 700 - 540 = 160.
        Assert.Equal(160f, content.anchoredPosition.Y, 3);
        Assert.NotEmpty(values);

        // A tap on the button (now 160 px higher) still clicks.
        f.Click(new Vector2(500, 660));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Scroll_view_movement_is_clamped_to_the_content_and_follows_the_wheel()
    {
        var (f, scroll, content, _) = ScrollView();
        f.Drag(new Vector2(500, 400), new Vector2(500, 100));
        Assert.Equal(0f, content.anchoredPosition.Y, 3);   // the top cannot come down past the view's top
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        // Four steps of 95 each: the first only starts the drag, the other three move the content
        // 285. Two drags give 570, the third would give 855 and is held at 800.
        f.Drag(new Vector2(500, 310), new Vector2(500, 690), 4);
        f.Drag(new Vector2(500, 310), new Vector2(500, 690), 4);
        f.Drag(new Vector2(500, 310), new Vector2(500, 690), 4);
        Assert.Equal(800f, content.anchoredPosition.Y, 3);  // 1200 - 400: the bottom reached
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);

        f.input.pointer = new Vector2(500, 500);
        f.input.Scroll(1);   // away from the user: back toward the top
        f.Step();
        Assert.Equal(800f - scroll.scrollSensitivity, content.anchoredPosition.Y, 3);

        // The normalized position runs from 1 at the top to 0 at the bottom, so a half leaves (1 -
        // 0.5) * 800 = 400.
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(400f, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Slider_follows_press_and_drag_along_its_track()
    {
        var f = new UIFixture();
        var bg = f.Box("Slider", new Vector2(960, 540), new Vector2(1000, 40));
        var slider = bg.gameObject.AddComponent<Slider>();
        var fill = (RectTransform)GameObject.CreateUI("Fill", bg.transform).transform;
        fill.Stretch();
        fill.gameObject.AddComponent<Image>();
        slider.fillRect = fill;
        slider.minValue = 0; slider.maxValue = 10; slider.wholeNumbers = true;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        // The track runs from x = 460 to 1460, so 250 along it is a quarter of the range 0 to 10.
        f.input.pointer = new Vector2(460 + 250, 540); f.input.Press(); f.Step();
        Assert.Equal(2f, slider.value);   // 2.5 rounds to even
        f.input.pointer = new Vector2(460 + 800, 560); f.Step();
        Assert.Equal(8f, slider.value);
        // Past the track's end the drag still counts, and the value is held at the maximum.
        f.input.pointer = new Vector2(2000, 540); f.Step();
        Assert.Equal(10f, slider.value);
        f.input.Release(); f.Step();

        // One event for each changed value; the release adds none.
        Assert.Equal(new[] { 2f, 8f, 10f }, seen);
        Assert.Equal(1f, fill.anchorMax.X);
        // A value set from code moves the fill too: 5 of 10 covers half of the 1000 track.
        slider.value = 5;
        Assert.Equal(500f, fill.rect.Width, 3);
    }

    [Fact]
    public void Input_field_takes_typing_edits_and_ends_on_enter_or_focus_loss()
    {
        var f = new UIFixture();
        var bg = f.Box("Field", new Vector2(500, 500), new Vector2(400, 60));
        var field = bg.gameObject.AddComponent<InputField>();
        var textGo = GameObject.CreateUI("Text", bg.transform);
        ((RectTransform)textGo.transform).Stretch();
        field.textComponent = textGo.AddComponent<Text>();
        var ph = GameObject.CreateUI("Placeholder", bg.transform).AddComponent<Text>();
        field.placeholder = ph;
        field.characterLimit = 6;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);

        // Text typed while the field has no focus is dropped, not kept for later.
        f.input.Type("ignored"); f.Step();
        Assert.Equal("", field.text);

        f.Click(new Vector2(500, 500));
        Assert.True(field.isFocused);
        Assert.Same(bg.gameObject, f.host.EventSystem.currentSelected);

        f.input.Type("abcd"); f.Step();
        f.input.Hold(Key.Backspace); f.Step(); f.input.Lift(Key.Backspace);
        Assert.Equal("abc", field.text);
        Assert.Equal(3, field.caretPosition);
        Assert.False(ph.enabled);

        // The caret goes to the front, so the typing below is inserted before "abc". Three
        // characters of room are left, so "XYZ" goes in and "W" is lost.
        f.input.Hold(Key.Home); f.Step(); f.input.Lift(Key.Home);
        f.input.Type("XYZW"); f.Step();      // the limit keeps six characters
        Assert.Equal("XYZabc", field.text);
        Assert.Equal("XYZabc", field.textComponent.text);
        // The caret now stands after "XYZ", and Delete takes the character behind it, the "a".
        f.input.Hold(Key.Delete); f.Step(); f.input.Lift(Key.Delete);
        Assert.Equal("XYZbc", field.text);

        f.input.Hold(Key.Enter); f.Step(); f.input.Lift(Key.Enter);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "XYZbc" }, ended);

        f.Click(new Vector2(500, 500));
        f.Click(new Vector2(100, 100));      // pressing elsewhere takes the focus
        Assert.False(field.isFocused);
        // Losing the focus reports an end of editing as Enter does, even though the text did not
        // change in between.
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void Integer_field_keeps_digits_and_a_leading_minus()
    {
        var f = new UIFixture();
        var field = f.Box("Field", new Vector2(500, 500), new Vector2(400, 60)).gameObject.AddComponent<InputField>();
        field.contentType = InputField.ContentType.IntegerNumber;
        field.ActivateInputField();
        // The second minus is dropped because it is not at the front; the letter and the point are
        // dropped anywhere.
        f.input.Type("-1a2-3."); f.Step();
        Assert.Equal("-123", field.text);
        // Text assigned from code passes through the same filter as typing.
        field.text = "4x5";
        Assert.Equal("45", field.text);
    }

    [Fact]
    public void Toggle_switches_on_click_and_a_group_keeps_one_on()
    {
        var f = new UIFixture();
        var group = f.canvas.gameObject.AddComponent<ToggleGroup>();
        var a = f.Box("A", new Vector2(200, 200), new Vector2(100, 100)).gameObject.AddComponent<Toggle>();
        var b = f.Box("B", new Vector2(400, 200), new Vector2(100, 100)).gameObject.AddComponent<Toggle>();
        a.group = group; b.group = group;
        a.isOn = true;
        // Nothing touches a directly: the group switches it off when b goes on.
        f.Click(new Vector2(400, 200));
        Assert.Equal((false, true), (a.isOn, b.isOn));
        f.Click(new Vector2(400, 200));
        Assert.True(b.isOn);   // switching the last one off is not allowed
    }
}
