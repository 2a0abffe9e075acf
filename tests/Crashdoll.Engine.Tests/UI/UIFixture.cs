/*
 * Runs a GameHost frame by frame for the UI tests, with no real pointer. The helpers write the
 * pointer's position and button state into the ScriptedInput the host was built with, then Step
 * runs one frame so that the event system acts on it. A Recorder added to an object notes, in
 * order, the events that reach it.
 */
using System.Numerics;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.UI;

namespace Crashdoll.Engine.Tests.UI;

/// <summary>A host with a scripted pointer and one canvas, plus helpers to press and drag.</summary>
internal sealed class UIFixture
{
    public readonly ScriptedInput input = new();
    public readonly GameHost host;
    public readonly Canvas canvas;

    public UIFixture()
    {
        host = new GameHost(new HostOptions { input = input });
        canvas = MakeCanvas("Canvas", 0);
    }

    public Canvas MakeCanvas(string name, int order)
    {
        var go = GameObject.CreateUI(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>An image of the given size centred at a point measured from the parent's lower-left corner.</summary>
    public Image Box(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var go = GameObject.CreateUI(name, parent ?? canvas.transform);
        var rt = (RectTransform)go.transform;
        // With both anchors on the parent's lower-left corner, sizeDelta is the full size and
        // anchoredPosition counts from that corner.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = size;
        rt.anchoredPosition = center;
        return go.AddComponent<Image>();
    }

    public void Step() => host.Frame(1f / 60f);

    public void MoveTo(Vector2 p) { input.pointer = p; Step(); }

    public void Click(Vector2 at) => PressRelease(at, at);

    public void PressRelease(Vector2 down, Vector2 up)
    {
        input.pointer = down; input.Press(); Step();
        // The pointer gets a frame at the new place while still held, so the release that follows
        // happens there and not at the press point.
        input.pointer = up; Step();
        input.Release(); Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/>, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        input.pointer = from; input.Press(); Step();
        // The cast keeps the division from truncating to 0; i ends at steps, so the last move
        // lands on the end point: with 5 steps the shares are 0.2, 0.4 and so on up to 1.
        for (int i = 1; i <= steps; i++) { input.pointer = Vector2.Lerp(from, to, i / (float)steps); Step(); }
        input.Release(); Step();
    }
}

/// <summary>Counts the events it receives.</summary>
internal sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly List<string> events = new();
    public GameObject? lastClickRaycast;
    public void OnPointerDown(PointerEventData e) => events.Add("down");
    public void OnPointerUp(PointerEventData e) => events.Add("up");
    public void OnPointerClick(PointerEventData e) { events.Add("click"); lastClickRaycast = e.pointerCurrentRaycast.gameObject; }
    public void OnPointerEnter(PointerEventData e) => events.Add("enter");
    public void OnPointerExit(PointerEventData e) => events.Add("exit");
    public int Count(string kind) => events.Count(x => x == kind);
}
