using System.Collections;

namespace Crashdoll.Engine;

/// <summary>A wait that a timed sequence can yield; it resumes once this returns false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting(GameHost host);
}

/// <summary>Waits scaled seconds: stops while paused, stretches in slow motion.</summary>
public sealed class WaitForSeconds(float seconds) { public readonly float seconds = seconds; }

/// <summary>
/// Waits scaled seconds as the physics steps count them: the sequence resumes right after the step
/// that completes them (while paused no step runs and the wait stands still). What follows such a
/// wait happens at the same physics step at any frame rate, so gameplay that moves bodies, changes
/// the step or ends the play waits this way; <see cref="WaitForSeconds"/> resumes on a frame.
/// </summary>
public sealed class WaitForFixedSeconds(float seconds) { public readonly float seconds = seconds; }

/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) { public readonly float seconds = seconds; }

/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitForFixedUpdate { public static readonly WaitForFixedUpdate Instance = new(); }

/// <summary>Resumes after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame { public static readonly WaitForEndOfFrame Instance = new(); }

/// <summary>Resumes on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting(GameHost host) => !condition();
}

/// <summary>Resumes on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting(GameHost host) => condition();
}

/// <summary>A running timed sequence; yield it from another sequence to wait for its end.</summary>
public sealed class Coroutine : IYieldInstruction
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal WaitKind kind;
    internal double until;
    internal int afterFrame;
    internal IYieldInstruction? custom;
    public bool isDone { get; internal set; }

    internal Coroutine(Component owner, IEnumerator routine) { this.owner = owner; stack.Push(routine); }
    bool IYieldInstruction.KeepWaiting(GameHost host) => !isDone;
}

internal enum WaitKind { NextFrame, Step, EndOfFrame, Scaled, Real, Custom, StepTime }

/// <summary>Runs timed sequences at their waits; sequences end with their owner.</summary>
public sealed class CoroutineRunner
{
    private readonly GameHost _host;
    private readonly List<Coroutine> _all = new();
    private bool _dirty;

    internal CoroutineRunner(GameHost host) { _host = host; }

    public int count => _all.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        Advance(co);
        if (!co.isDone) _all.Add(co);
        return co;
    }

    internal void Stop(Coroutine co) { co.isDone = true; _dirty = true; }

    /// <summary>A wait of no number of seconds is no wait (a NaN deadline would never come).</summary>
    private static double NoNaN(float seconds) => float.IsNaN(seconds) ? 0d : seconds;

    internal void StopAll(Component owner)
    {
        foreach (var co in _all) if (co.owner == owner) co.isDone = true;
        _dirty = true;
    }

    internal void StopAllUnder(GameObject root)
    {
        foreach (var co in _all)
            if (co.owner.gameObject.transform.IsChildOf(root.transform)) co.isDone = true;
        _dirty = true;
    }

    internal void TickFrame() => Tick(WaitKind.NextFrame);
    internal void TickStep() => Tick(WaitKind.Step);
    internal void TickEndOfFrame() => Tick(WaitKind.EndOfFrame);

    private void Tick(WaitKind phase)
    {
        int n = _all.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _all[i];
            if (co.isDone) { _dirty = true; continue; }
            if (!OwnerAlive(co)) { co.isDone = true; _dirty = true; continue; }
            if (!Ready(co, phase)) continue;
            Advance(co);
            if (co.isDone) _dirty = true;
        }
        if (_dirty) { _all.RemoveAll(c => c.isDone); _dirty = false; }
    }

    private static bool OwnerAlive(Coroutine co) => !co.owner.destroyed && !co.owner.gameObject.isDestroying && co.owner.gameObject.activeInHierarchy;

    private bool Ready(Coroutine co, WaitKind phase)
    {
        var t = _host.Time;
        switch (co.kind)
        {
            case WaitKind.NextFrame: return phase == WaitKind.NextFrame && t.frameCount > co.afterFrame;
            case WaitKind.Step: return phase == WaitKind.Step;
            case WaitKind.EndOfFrame: return phase == WaitKind.EndOfFrame;
            case WaitKind.Scaled: return phase == WaitKind.NextFrame && t.timeD >= co.until - 1e-9;
            case WaitKind.StepTime: return phase == WaitKind.Step && t.fixedTimeD >= co.until - 1e-9;
            case WaitKind.Real: return phase == WaitKind.NextFrame && t.unscaledTimeD >= co.until - 1e-9;
            case WaitKind.Custom: return phase == WaitKind.NextFrame && t.frameCount > co.afterFrame && !co.custom!.KeepWaiting(_host);
            default: return false;
        }
    }

    private void Advance(Coroutine co)
    {
        while (true)
        {
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _host.ReportHookError(co.owner, "timed sequence", e);
                co.isDone = true;
                return;
            }
            if (co.isDone) return;
            if (!moved)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { co.isDone = true; return; }
                continue;
            }
            var t = _host.Time;
            switch (top.Current)
            {
                case null:
                    co.kind = WaitKind.NextFrame; co.afterFrame = t.frameCount; return;
                case IEnumerator nested:
                    co.stack.Push(nested); continue;
                case WaitForSeconds w:
                    co.kind = WaitKind.Scaled; co.until = t.timeD + NoNaN(w.seconds); return;
                case WaitForFixedSeconds w:
                    // Counted from the last step's time: inside a step that is the step's own,
                    // between steps it is the time the next step starts from.
                    co.kind = WaitKind.StepTime; co.until = t.fixedTimeD + (float.IsFinite(w.seconds) ? Math.Max(0f, w.seconds) : 0f); return;
                case WaitForSecondsRealtime w:
                    co.kind = WaitKind.Real; co.until = t.unscaledTimeD + NoNaN(w.seconds); return;
                case WaitForFixedUpdate:
                    co.kind = WaitKind.Step; return;
                case WaitForEndOfFrame:
                    co.kind = WaitKind.EndOfFrame; return;
                case IYieldInstruction y:
                    if (!y.KeepWaiting(_host)) { co.kind = WaitKind.NextFrame; co.afterFrame = t.frameCount; return; }
                    co.kind = WaitKind.Custom; co.custom = y; co.afterFrame = t.frameCount - 1; return;
                default:
                    co.kind = WaitKind.NextFrame; co.afterFrame = t.frameCount; return;
            }
        }
    }
}
