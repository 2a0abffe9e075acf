/*
 * Keeps a script's pointer, buttons, keys and extra touches until the script changes them, while
 * wheel, text and dropped files queue up for a single poll. InputState polls once per frame, so a
 * press and release with no frame between them goes unseen.
 */
using System.Numerics;

namespace Crashdoll.Engine.Input;

/// <summary>Input driven by a test: set the pointer, press and release, type, drop files.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputFrame _state = new();
    private float _wheel;
    private readonly List<char> _typed = new();
    private readonly List<string> _dropped = new();

    public Vector2 pointer { get => _state.pointer; set { _state.pointer = value; _state.hasPointer = true; } }

    /// <summary>Takes the pointer out of the window.</summary>
    public void Leave() => _state.hasPointer = false;

    public void Press(int button = 0) => _state.buttons[button] = true;
    public void Release(int button = 0) => _state.buttons[button] = false;
    public void Hold(Key k) => _state.keysHeld.Add(k);
    public void Lift(Key k) => _state.keysHeld.Remove(k);
    /// <summary>
    /// Adds up until the next poll: two calls with 1 give one frame a wheel of 2.
    /// </summary>
    public void Scroll(float amount) => _wheel += amount;
    public void Type(string text) => _typed.AddRange(text);
    public void Drop(string path) => _dropped.Add(path);
    public List<Vector2> extraTouches => _state.extraTouches;

    public void Poll(InputFrame frame)
    {
        frame.hasPointer = _state.hasPointer;
        frame.pointer = _state.pointer;
        for (int i = 0; i < 3; i++) frame.buttons[i] = _state.buttons[i];
        // The frame is reused and its held keys outlast ClearTransient, so without this a lifted
        // key would stay held.
        frame.keysHeld.Clear();
        foreach (var k in _state.keysHeld) frame.keysHeld.Add(k);
        frame.extraTouches.Clear();
        frame.extraTouches.AddRange(_state.extraTouches);
        frame.wheel = _wheel; _wheel = 0;
        // Appends only, relying on the caller having cleared the frame's transient parts.
        frame.typed.AddRange(_typed); _typed.Clear();
        frame.droppedFiles.AddRange(_dropped); _dropped.Clear();
    }
}
