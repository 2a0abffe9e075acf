using System.Numerics;

namespace Crashdoll.Engine.Input;

/// <summary>Keys the game reads. Letters and digits follow their names. A gamepad reports through
/// the same keys: its d-pad and left stick as the arrow keys, its B and Start as Escape, and its A
/// as <see cref="GamepadA"/> (the one button whose meaning differs from every key: it presses the
/// focused control, or holds what Space holds when nothing is focused).</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Space, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Minus, Equals, Plus, Comma, Period,
    /// <summary>A gamepad's A (the lower face button).</summary>
    GamepadA,
}

/// <summary>
/// What the input devices report for one frame. Pointer positions are in screen pixels of the
/// 1920 x 1080 reference screen, origin at the lower-left corner, y up.
/// </summary>
public sealed class InputFrame
{
    /// <summary>False when the pointer is outside the window.</summary>
    public bool hasPointer;
    public Vector2 pointer;
    /// <summary>Mouse buttons held: 0 left, 1 right, 2 middle.</summary>
    public readonly bool[] buttons = new bool[3];
    /// <summary>Wheel movement this frame, positive away from the user.</summary>
    public float wheel;
    /// <summary>Extra touches beyond the mouse (touch 0), for scripted tests of pinches.</summary>
    public readonly List<Vector2> extraTouches = new();
    public readonly HashSet<Key> keysHeld = new();
    /// <summary>Text typed this frame, in order.</summary>
    public readonly List<char> typed = new();
    /// <summary>Files dropped on the window this frame.</summary>
    public readonly List<string> droppedFiles = new();

    public void ClearTransient()
    {
        wheel = 0;
        typed.Clear();
        droppedFiles.Clear();
    }
}

/// <summary>A device that fills in the frame's input (the window, or a script in tests).</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/>; transient parts (wheel, typed, dropped) were cleared before.</summary>
    void Poll(InputFrame frame);
}

/// <summary>No input at all (headless runs without a script).</summary>
public sealed class NullInputSource : IInputSource
{
    public void Poll(InputFrame frame) { }
}
