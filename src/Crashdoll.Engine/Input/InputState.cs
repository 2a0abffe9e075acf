using System.Numerics;

namespace Crashdoll.Engine.Input;

/// <summary>Where a touch is in its life.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger on the screen (the mouse counts as touch 0 while its left button is held).</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>
/// The input as game code reads it. Holds the frame the device reported and the previous one, so
/// "down" and "up" are edges within one frame. Positions are reference-screen pixels (1920 x 1080,
/// origin lower-left, y up).
/// </summary>
public sealed partial class InputState
{
    private readonly IInputSource _source;
    private readonly bool[] _prevButtons = new bool[3];
    private readonly HashSet<Key> _prevKeys = new();
    private readonly List<Touch> _touches = new();
    private readonly List<Vector2> _prevExtra = new();
    private readonly List<string> _dropped = new();
    private Vector2 _prevPointer, _mouseTouchLast;
    private bool _mouseTouchActive;
    private string _inputString = "";

    /// <summary>The raw frame as the device reported it.</summary>
    public InputFrame current { get; } = new();

    public InputState(IInputSource source) { _source = source; }

    /// <summary>Raised once per frame that has dropped files, with their paths.</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    internal void BeginFrame()
    {
        for (int i = 0; i < 3; i++) _prevButtons[i] = current.buttons[i];
        _prevKeys.Clear();
        foreach (var k in current.keysHeld) _prevKeys.Add(k);
        _prevPointer = current.pointer;
        _prevExtra.Clear();
        _prevExtra.AddRange(current.extraTouches);

        current.ClearTransient();
        try { _source.Poll(current); }
        catch (Exception e) { GameHost.Current?.Log.Error($"input device failed: {e.Message}"); }

        // Most frames type nothing: no builder then.
        if (current.typed.Count == 0) _inputString = "";
        else
        {
            var sb = new System.Text.StringBuilder();
            foreach (var ch in current.typed) sb.Append(ch);
            _inputString = sb.ToString();
        }
        _dropped.Clear();
        if (current.droppedFiles.Count > 0) _dropped.AddRange(current.droppedFiles);
        BuildTouches();
        if (_dropped.Count > 0) FilesDropped?.Invoke(_dropped.ToArray());
    }

    private void BuildTouches()
    {
        _touches.Clear();
        bool held = current.buttons[0];
        var pos = current.pointer;
        if (held)
        {
            var phase = !_mouseTouchActive ? TouchPhase.Began : pos != _mouseTouchLast ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Add(new Touch(0, pos, _mouseTouchActive ? pos - _mouseTouchLast : Vector2.Zero, phase));
            _mouseTouchActive = true;
            _mouseTouchLast = pos;
        }
        else if (_mouseTouchActive)
        {
            _touches.Add(new Touch(0, pos, pos - _mouseTouchLast, TouchPhase.Ended));
            _mouseTouchActive = false;
        }

        int n = Math.Max(current.extraTouches.Count, _prevExtra.Count);
        for (int i = 0; i < n; i++)
        {
            int id = i + 1;
            if (i < current.extraTouches.Count)
            {
                var p = current.extraTouches[i];
                if (i < _prevExtra.Count)
                {
                    var d = p - _prevExtra[i];
                    _touches.Add(new Touch(id, p, d, d != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary));
                }
                else _touches.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Began));
            }
            else _touches.Add(new Touch(id, _prevExtra[i], Vector2.Zero, TouchPhase.Ended));
        }
    }

    // ----- pointer -----

    /// <summary>The pointer position (kept at its last place while the pointer is outside the window).</summary>
    public Vector2 mousePosition => current.pointer;

    /// <summary>Pointer movement since the last frame.</summary>
    public Vector2 mouseDelta => current.pointer - _prevPointer;

    /// <summary>False while the pointer is outside the window.</summary>
    public bool mousePresent => current.hasPointer;

    /// <summary>Wheel movement this frame in y (positive away from the user).</summary>
    public Vector2 mouseScrollDelta => new(0, current.wheel);

    /// <summary>True while the button (0 left, 1 right, 2 middle) is held.</summary>
    public bool GetMouseButton(int button) => Valid(button) && current.buttons[button];
    public bool GetMouseButtonDown(int button) => Valid(button) && current.buttons[button] && !_prevButtons[button];
    public bool GetMouseButtonUp(int button) => Valid(button) && !current.buttons[button] && _prevButtons[button];
    private static bool Valid(int b) => b >= 0 && b < 3;

    // ----- touches -----

    /// <summary>Touches this frame, including those that ended this frame.</summary>
    public int touchCount => _touches.Count;

    public Touch GetTouch(int index)
    {
        if (index < 0 || index >= _touches.Count) throw new ArgumentOutOfRangeException(nameof(index), $"there are {_touches.Count} touches");
        return _touches[index];
    }

    public IReadOnlyList<Touch> touches => _touches;

    // ----- keys -----

    public bool GetKey(Key key) => current.keysHeld.Contains(key);
    public bool GetKeyDown(Key key) => current.keysHeld.Contains(key) && !_prevKeys.Contains(key);
    public bool GetKeyUp(Key key) => !current.keysHeld.Contains(key) && _prevKeys.Contains(key);

    /// <summary>Any key or mouse button held.</summary>
    public bool anyKey => current.keysHeld.Count > 0 || current.buttons[0] || current.buttons[1] || current.buttons[2];

    /// <summary>Any key or mouse button went down this frame.</summary>
    public bool anyKeyDown
    {
        get
        {
            for (int i = 0; i < 3; i++) if (GetMouseButtonDown(i)) return true;
            foreach (var k in current.keysHeld) if (!_prevKeys.Contains(k)) return true;
            return false;
        }
    }

    /// <summary>Text typed this frame, in order.</summary>
    public string inputString => _inputString;

    /// <summary>Files dropped on the window this frame.</summary>
    public IReadOnlyList<string> droppedFiles => _dropped;
}
