/*
 * Checks how the host turns raw input into per-frame state: button and key edges, touches, typed
 * text, wheel and dropped files. Each test changes a ScriptedInput and then calls host.Frame,
 * which takes the changes in; the state read afterwards belongs to that frame. A second Frame
 * without new input shows what lasts (held keys) and what is gone (edges, text, wheel, files).
 */
using System.Numerics;
using Crashdoll.Engine.Input;

namespace Crashdoll.Engine.Tests.UI;

public class InputStateTests
{
    [Fact]
    public void Buttons_and_keys_report_edges_once()
    {
        var input = new ScriptedInput();
        var host = new GameHost(new HostOptions { input = input });
        var s = host.Input;
        input.Press(); input.Hold(Key.A); host.Frame(1 / 60f);
        Assert.True(s.GetMouseButtonDown(0) && s.GetMouseButton(0) && s.GetKeyDown(Key.A) && s.anyKeyDown);
        // Nothing changed since the last frame, so the down edges are gone while the key still
        // reads as held.
        host.Frame(1 / 60f);
        Assert.False(s.GetMouseButtonDown(0) || s.GetKeyDown(Key.A) || s.anyKeyDown);
        Assert.True(s.GetKey(Key.A));
        input.Release(); input.Lift(Key.A); host.Frame(1 / 60f);
        Assert.True(s.GetMouseButtonUp(0) && s.GetKeyUp(Key.A));
        Assert.False(s.GetMouseButton(0));
    }

    [Fact]
    public void Mouse_is_touch_zero_while_held_and_extra_touches_follow()
    {
        var input = new ScriptedInput();
        var host = new GameHost(new HostOptions { input = input });
        var s = host.Input;
        input.pointer = new Vector2(100, 100);
        // A frame with the button up gives no touch, and leaves (100, 100) as the pointer's place
        // before the press.
        host.Frame(1 / 60f);
        Assert.Equal(0, s.touchCount);

        input.Press(); input.extraTouches.Add(new Vector2(500, 500)); host.Frame(1 / 60f);
        Assert.Equal(2, s.touchCount);
        Assert.Equal(TouchPhase.Began, s.GetTouch(0).phase);
        Assert.Equal((1, TouchPhase.Began), (s.GetTouch(1).fingerId, s.GetTouch(1).phase));

        // The delta is counted from the last frame: 130 - 100 = 30. The extra touch did not move,
        // so it is stationary.
        input.pointer = new Vector2(130, 100); host.Frame(1 / 60f);
        Assert.Equal((TouchPhase.Moved, new Vector2(30, 0)), (s.GetTouch(0).phase, s.GetTouch(0).deltaPosition));
        Assert.Equal(TouchPhase.Stationary, s.GetTouch(1).phase);

        // Touches that end are still listed for one frame, so that Ended can be seen; they are
        // gone in the next.
        input.Release(); input.extraTouches.Clear(); host.Frame(1 / 60f);
        Assert.Equal(2, s.touchCount);
        Assert.All(s.touches, t => Assert.Equal(TouchPhase.Ended, t.phase));
        host.Frame(1 / 60f);
        Assert.Equal(0, s.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.GetTouch(0));
    }

    [Fact]
    public void Typed_text_wheel_and_dropped_files_last_one_frame()
    {
        var input = new ScriptedInput();
        var host = new GameHost(new HostOptions { input = input });
        var dropped = new List<string>();
        host.Input.FilesDropped += files => dropped.AddRange(files);
        input.Type("你好"); input.Scroll(2); input.Drop("/tmp/face.png");
        host.Frame(1 / 60f);
        Assert.Equal("你好", host.Input.inputString);
        Assert.Equal(new Vector2(0, 2), host.Input.mouseScrollDelta);
        Assert.Equal(new[] { "/tmp/face.png" }, host.Input.droppedFiles);
        Assert.Equal(new[] { "/tmp/face.png" }, dropped);
        // The static Input gives the same state as the host's own.
        Assert.Equal("你好", Input.Input.inputString);
        host.Frame(1 / 60f);
        Assert.Equal("", host.Input.inputString);
        Assert.Equal(Vector2.Zero, host.Input.mouseScrollDelta);
        Assert.Empty(host.Input.droppedFiles);
        // The list still holds a single path, so the event was not raised again in the empty
        // frame.
        Assert.Single(dropped);
    }
}
