using System.Numerics;
using System.Runtime.InteropServices;
using Crashdoll.Engine.Input;
using Raylib_cs;

namespace Crashdoll.Desktop;

/// <summary>The window's mouse, keyboard, gamepads and dropped files, as the engine reads them
/// (pointer in reference pixels of the game area, origin lower-left, y up). A gamepad's d-pad and left
/// stick are the arrow keys, its B and Start are Escape, its A is <see cref="Key.GamepadA"/>; any
/// of the first four pads counts.</summary>
public sealed unsafe class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey from, Key to)[] KeyMap = BuildKeyMap();

    /// <summary>Scripted presses for smoke runs (screenshots of screens deep in the game).</summary>
    public IReadOnlyList<ScriptedPress> script = Array.Empty<ScriptedPress>();
    /// <summary>The frame being run, counted from 1 (the window sets it).</summary>
    public int frame;

    private readonly HashSet<KeyboardKey> _pressed = new();

    /// <summary>Gamepads read (raylib numbers them from 0).</summary>
    private const int Pads = 4;
    private static readonly (GamepadButton from, Key to)[] PadMap =
    {
        (GamepadButton.LeftFaceUp, Key.Up), (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left), (GamepadButton.LeftFaceRight, Key.Right),
        (GamepadButton.RightFaceDown, Key.GamepadA),
        (GamepadButton.RightFaceRight, Key.Escape), (GamepadButton.MiddleRight, Key.Escape),
    };
    /// <summary>Which way each pad's left stick is held (up, down, left, right).</summary>
    private readonly bool[,] _stick = new bool[Pads, 4];

    /// <summary>
    /// Reads the keys pressed since the last frame from raylib's press queue. A key tapped for less
    /// than a frame is already up again when the frame looks at which keys are down; the queue
    /// still has it, so it counts as held for this one frame. Call once a frame, before the game's.
    /// </summary>
    public void TakePresses()
    {
        _pressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressed.Add((KeyboardKey)k);
    }

    /// <summary>Whether the key went down since the last frame (however briefly).</summary>
    public bool Pressed(KeyboardKey key) => _pressed.Contains(key);

    public void Poll(InputFrame frame)
    {
        PollDevices(frame);
        foreach (var p in script)
        {
            if (this.frame < p.fromFrame || this.frame > p.toFrame + 1) continue;
            if (p.key != Key.None)
            {
                if (this.frame <= p.toFrame) frame.keysHeld.Add(p.key);
                continue;
            }
            frame.hasPointer = true;
            frame.pointer = new Vector2(p.x, Crashdoll.Engine.Rendering.RenderFrame.ReferenceHeight - p.y);
            frame.buttons[0] = this.frame <= p.toFrame;
        }
    }

    private void PollDevices(InputFrame frame)
    {
        // Mouse positions are in window (screen) units, which differ from framebuffer pixels on high-DPI displays.
        var area = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool inside = area.ToReference(Raylib.GetMousePosition(), out var pointer);
        frame.hasPointer = inside && Raylib.IsCursorOnScreen();
        frame.pointer = pointer;
        frame.buttons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.buttons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.buttons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        frame.wheel += Raylib.GetMouseWheelMove();

        frame.keysHeld.Clear();
        foreach (var (from, to) in KeyMap)
            if (Raylib.IsKeyDown(from) || _pressed.Contains(from)) frame.keysHeld.Add(to);

        PollGamepads(frame);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) frame.typed.Add((char)c);
            else foreach (var ch in char.ConvertFromUtf32(c)) frame.typed.Add(ch);
        }

        if (Raylib.IsFileDropped())
        {
            var files = Raylib.LoadDroppedFiles();
            try
            {
                for (int i = 0; i < files.Count; i++)
                {
                    var path = Marshal.PtrToStringUTF8((IntPtr)files.Paths[i]);
                    if (!string.IsNullOrEmpty(path)) frame.droppedFiles.Add(path);
                }
            }
            finally { Raylib.UnloadDroppedFiles(files); }
        }
    }

    private void PollGamepads(InputFrame frame)
    {
        Span<bool> held = stackalloc bool[4];
        for (int pad = 0; pad < Pads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            // As with keys, a press shorter than a frame still counts for one frame.
            foreach (var (from, to) in PadMap)
                if (Raylib.IsGamepadButtonDown(pad, from) || Raylib.IsGamepadButtonPressed(pad, from)) frame.keysHeld.Add(to);
            for (int d = 0; d < 4; d++) held[d] = _stick[pad, d];
            StickDirections(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY), held);
            for (int d = 0; d < 4; d++)
            {
                _stick[pad, d] = held[d];
                if (held[d]) frame.keysHeld.Add(StickKeys[d]);
            }
        }
    }

    private static readonly Key[] StickKeys = { Key.Up, Key.Down, Key.Left, Key.Right };

    /// <summary>Stick deflection at which a direction counts as held, and below which it counts as let go.</summary>
    internal const float StickPress = 0.6f, StickRelease = 0.35f;

    /// <summary>
    /// Turns a stick's position (x right, y down, each -1 … 1 as raylib reports it) into the arrow
    /// directions it holds (up, down, left, right; <paramref name="held"/> holds last frame's on entry):
    /// a direction goes down past <see cref="StickPress"/> and up again under <see cref="StickRelease"/>,
    /// so a stick resting near the threshold does not flicker. A stick pushed mostly one way holds
    /// only that way's key.
    /// </summary>
    internal static void StickDirections(float x, float y, Span<bool> held)
    {
        if (!float.IsFinite(x)) x = 0f;
        if (!float.IsFinite(y)) y = 0f;
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        // The lesser axis of a diagonal push does not count unless it is nearly as strong.
        bool xMain = ax >= ay * 0.6f, yMain = ay >= ax * 0.6f;
        float[] along = { -y, y, -x, x };
        bool[] main = { yMain, yMain, xMain, xMain };
        for (int d = 0; d < 4; d++)
            held[d] = main[d] && (held[d] ? along[d] > StickRelease : along[d] > StickPress);
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.KpSubtract, Key.Minus), (KeyboardKey.Equal, Key.Equals),
            (KeyboardKey.KpAdd, Key.Plus), (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period),
        };
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.D0 + i));
        return map.ToArray();
    }
}

/// <summary>A press held from one frame to another at a point of the reference screen
/// (pixels from the top-left, as read off a screenshot), or of a key. Written "F1-F2@X,Y" or
/// "F1-F2@Escape".</summary>
public readonly record struct ScriptedPress(int fromFrame, int toFrame, float x, float y, Key key = Key.None)
{
    public static ScriptedPress? Parse(string text)
    {
        var at = text.Split('@');
        if (at.Length != 2) return null;
        var frames = at[0].Split('-');
        var xy = at[1].Split(',');
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (frames.Length is < 1 or > 2) return null;
        if (!int.TryParse(frames[0], inv, out int f1)) return null;
        int f2 = f1;
        if (frames.Length == 2 && !int.TryParse(frames[1], inv, out f2)) return null;
        if (xy.Length == 1 && Enum.TryParse<Key>(xy[0], true, out var key) && key != Key.None)
            return f1 < 1 || f2 < f1 ? null : new ScriptedPress(f1, f2, 0, 0, key);
        if (xy.Length != 2) return null;
        if (!float.TryParse(xy[0], inv, out float x) || !float.TryParse(xy[1], inv, out float y)) return null;
        if (f1 < 1 || f2 < f1) return null;
        return new ScriptedPress(f1, f2, x, y);
    }
}
