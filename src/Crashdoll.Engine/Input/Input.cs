/*
 * Each member looks up the running host again and forwards to its InputState, so nothing is cached
 * and a change of host shows at the next read. Values therefore change only when that state begins
 * a new frame.
 */
using System.Numerics;

namespace Crashdoll.Engine.Input;

/// <summary>Shortcut to the running host's input (<see cref="GameHost.Current"/>). Reads as no input
/// when no host runs.</summary>
public static class Input
{
    private static InputState? S => GameHost.Current?.Input;

    public static Vector2 mousePosition => S?.mousePosition ?? Vector2.Zero;
    public static Vector2 mouseScrollDelta => S?.mouseScrollDelta ?? Vector2.Zero;
    public static bool GetMouseButton(int b) => S?.GetMouseButton(b) ?? false;
    public static bool GetMouseButtonDown(int b) => S?.GetMouseButtonDown(b) ?? false;
    public static bool GetMouseButtonUp(int b) => S?.GetMouseButtonUp(b) ?? false;
    public static int touchCount => S?.touchCount ?? 0;
    /// <summary>
    /// A touch has no neutral value to fall back on, so this throws without a host. Loops bounded
    /// by touchCount, which is then 0, never get here.
    /// </summary>
    public static Touch GetTouch(int i) => S?.GetTouch(i) ?? throw new ArgumentOutOfRangeException(nameof(i), "no touches without a running game");
    public static bool GetKey(Key k) => S?.GetKey(k) ?? false;
    public static bool GetKeyDown(Key k) => S?.GetKeyDown(k) ?? false;
    public static bool GetKeyUp(Key k) => S?.GetKeyUp(k) ?? false;
    public static bool anyKey => S?.anyKey ?? false;
    public static bool anyKeyDown => S?.anyKeyDown ?? false;
    public static string inputString => S?.inputString ?? "";
    public static IReadOnlyList<string> droppedFiles => S?.droppedFiles ?? Array.Empty<string>();
}
