/*
 * Animates values over time by feeding eased progress to setter callbacks. The static builders
 * create a Tween and queue it with the current host's runner, which ticks it each frame until it
 * completes or is killed; the extension methods wrap these builders for transforms and rectangles.
 * A tween waits out its delay, then reads its start value once through its begin function and
 * keeps the returned setter for the following frames. The runner holds new tweens in a separate
 * list until its next tick, so callbacks can create tweens while others are running.
 */
using System.Numerics;

namespace Crashdoll.Engine;

/// <summary>
/// Restart has the value 0, which makes it the default of loopType, a property without an
/// initializer.
/// </summary>
public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>
/// One animation of a value from its value at start (after the delay) to an end value.
/// Configure fluently: <c>t.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).SetDelay(0.1f).OnComplete(...)</c>.
/// Runs on scaled time unless <see cref="SetUpdate"/> asks for unscaled time.
/// </summary>
public sealed class Tween
{
    /// <summary>
    /// Called when the tween begins, not when it is built: it reads the start value and returns the
    /// function that applies eased progress. A change made to the value during the delay is
    /// therefore respected.
    /// </summary>
    private readonly Func<Action<float>> _begin;
    private Action<float>? _apply;
    private float _elapsed, _delayLeft;
    /// <summary>
    /// Finished passes; its parity tells Yoyo which way the current pass runs.
    /// </summary>
    private int _loopsDone;
    private bool _began;

    internal Tween(object? target, float duration, Func<Action<float>> begin)
    {
        this.target = target;
        this.duration = Math.Max(0f, duration);
        _begin = begin;
    }

    public object? target { get; private set; }
    public float duration { get; }
    public Ease ease { get; private set; } = Ease.OutQuad;
    public float delay { get; private set; }
    public int loops { get; private set; } = 1;
    public LoopType loopType { get; private set; }
    public bool unscaled { get; private set; }
    public bool isActive => !killed && !isComplete;
    public bool isComplete { get; private set; }
    public bool killed { get; private set; }
    public bool isPaused { get; private set; }
    internal Action? onComplete, onStart, onUpdate, onKill;

    public Tween SetEase(Ease e) { ease = e; return this; }
    /// <summary>
    /// Also resets the remaining wait, so a call during the delay starts the wait again in full.
    /// Negative seconds count as 0.
    /// </summary>
    public Tween SetDelay(float seconds) { delay = Math.Max(0f, seconds); _delayLeft = delay; return this; }
    /// <summary>Loops; -1 repeats forever.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count == 0 ? 1 : count; loopType = type; return this; }
    /// <summary>True: run on unscaled time (ignores pause and slow motion).</summary>
    public Tween SetUpdate(bool ignoreTimeScale) { unscaled = ignoreTimeScale; return this; }
    public Tween SetTarget(object? t) { target = t; return this; }
    public Tween OnComplete(Action a) { onComplete += a; return this; }
    public Tween OnStart(Action a) { onStart += a; return this; }
    public Tween OnUpdate(Action a) { onUpdate += a; return this; }
    public Tween OnKill(Action a) { onKill += a; return this; }
    public void Pause() => isPaused = true;
    public void Play() => isPaused = false;

    /// <summary>Stops the tween where it is; with complete, jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete) { Complete(); return; }
        // Set before the callback, so a handler that calls Kill again returns at the isActive
        // check. The value stays where the last tick left it, and onComplete does not run.
        killed = true;
        onKill?.Invoke();
    }

    /// <summary>Jumps to the end value and finishes.</summary>
    public void Complete()
    {
        if (!isActive) return;
        // A tween still in its delay has no setter yet; beginning here reads the start value and
        // runs onStart before the jump.
        EnsureBegun();
        // An even number of Yoyo passes ends back at the start: loops = 2 runs forward, then back,
        // so progress 0 is applied. An endless tween (loops below 0) has no last pass and takes
        // the end value.
        bool reversed = loopType == LoopType.Yoyo && loops > 0 && loops % 2 == 0;
        _apply!(reversed ? Easing.Evaluate(ease, 0f) : Easing.Evaluate(ease, 1f));
        Finish();
    }

    private void EnsureBegun()
    {
        if (_began) return;
        // Marked before _begin and onStart run, so an onStart handler that calls Complete does not
        // begin the tween a second time.
        _began = true;
        _apply = _begin();
        onStart?.Invoke();
    }

    private void Finish()
    {
        // The flag goes first: inside onComplete the tween already counts as inactive, and a Kill
        // or Complete from there does nothing.
        isComplete = true;
        onComplete?.Invoke();
    }

    /// <summary>Advances by the given seconds; false once finished.</summary>
    internal bool Tick(float scaledDt, float unscaledDt)
    {
        if (!isActive) return false;
        if (isPaused) return true;
        float dt = unscaled ? unscaledDt : scaledDt;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return true;
            // Time beyond the delay is carried into the animation: with 0.10 s left and a 0.16 s
            // frame, the tween starts 0.06 s in.
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        EnsureBegun();
        // An onStart handler may have killed or completed the tween, in which case nothing more
        // may be applied.
        if (!isActive) return false;
        _elapsed += dt;
        // One long frame can span several passes. With duration 0.5, three loops and 1.2 s
        // elapsed, two passes are counted off, 0.2 s remains and the third pass shows progress
        // 0.4.
        while (true)
        {
            if (duration <= 0f || _elapsed >= duration)
            {
                _loopsDone++;
                bool more = loops < 0 || _loopsDone < loops;
                if (!more)
                {
                    // _loopsDone already includes the pass just ended, so its index is one less.
                    // For a Yoyo with two loops that index is 1, which is odd, and the tween
                    // finishes at its start value.
                    bool lastForward = loopType != LoopType.Yoyo || (_loopsDone - 1) % 2 == 0;
                    _apply!(Easing.Evaluate(ease, lastForward ? 1f : 0f));
                    onUpdate?.Invoke();
                    Finish();
                    return false;
                }
                if (loopType == LoopType.Incremental) { _began = false; EnsureBegun(); }
                _elapsed = duration <= 0f ? 0f : _elapsed - duration;
                // A repeating tween without length does one pass per tick and leaves here;
                // continuing would spin forever when loops is -1.
                if (duration <= 0f) { _apply!(1f); return true; }
                continue;
            }
            float p = _elapsed / duration;
            // Progress is mirrored before easing, so the way back retraces the same curve: with
            // InQuad, a quarter into the return gives 0.75, eased to 0.5625.
            if (!Forward()) p = 1f - p;
            _apply!(Easing.Evaluate(ease, p));
            onUpdate?.Invoke();
            return true;
        }
    }

    private bool Forward() => loopType != LoopType.Yoyo || _loopsDone % 2 == 0;

    // ----- generic builders -----

    public static Tween To(object? target, Func<float> get, Action<float> set, float end, float duration) =>
        Add(new Tween(target, duration, () => { float from = get(); return e => set(from + (end - from) * e); }));

    /// <summary>
    /// The blend is not clamped, so curves that overshoot pass the end: from X = 0 to 10, an eased
    /// value of 1.1 sets 11.
    /// </summary>
    public static Tween To(object? target, Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) =>
        Add(new Tween(target, duration, () => { var from = get(); return e => set(from + (end - from) * e); }));

    public static Tween To(object? target, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        Add(new Tween(target, duration, () => { var from = get(); return e => set(from + (end - from) * e); }));

    public static Tween To(object? target, Func<Color> get, Action<Color> set, Color end, float duration) =>
        Add(new Tween(target, duration, () =>
        {
            var f = get();
            return e => set(new Color(f.R + (end.R - f.R) * e, f.G + (end.G - f.G) * e, f.B + (end.B - f.B) * e, f.A + (end.A - f.A) * e));
        }));

    /// <summary>A tween that only waits (a delay with a completion).</summary>
    public static Tween Wait(object? target, float duration) => Add(new Tween(target, duration, () => _ => { }));

    /// <summary>
    /// Without a host nothing would tick the tween, so it jumps to its end at once and is returned
    /// already complete.
    /// </summary>
    private static Tween Add(Tween t)
    {
        var host = GameHost.Current;
        if (host == null) { t.Complete(); return t; }
        host.Tweens.Add(t);
        return t;
    }
}

/// <summary>Runs every live tween once per frame.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();
    /// <summary>
    /// Tweens waiting for the next tick; Kill, IsTweening and count include them, so a tween can be
    /// found as soon as it is added.
    /// </summary>
    private readonly List<Tween> _added = new();

    public int count => _tweens.Count + _added.Count;

    internal void Add(Tween t) => _added.Add(t);

    internal void Tick(float scaledDt, float unscaledDt)
    {
        // Merging happens only here, before the loop, so _tweens does not grow while it is being
        // walked. A tween created by a callback gets its first tick in the next frame.
        if (_added.Count > 0) { _tweens.AddRange(_added); _added.Clear(); }
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Tick(scaledDt, unscaledDt);
        // Finished and killed tweens are dropped after the loop, since removing them inside it
        // would shift the indexes and skip neighbours.
        _tweens.RemoveAll(t => !t.isActive);
    }

    /// <summary>Kills every tween of the target; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        // Walks copies, because onKill and onComplete handlers may add tweens to _added. Activity
        // is checked again for each tween, as an earlier handler may have ended it.
        foreach (var list in new[] { _tweens, _added })
            foreach (var t in list.ToArray())
                if (t.isActive && Equals(t.target, target)) { t.Kill(complete); n++; }
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens) if (t.isActive && Equals(t.target, target)) return true;
        foreach (var t in _added) if (t.isActive && Equals(t.target, target)) return true;
        return false;
    }

    /// <summary>
    /// Ends tweens without completing them: onKill runs, but values stay where they are.
    /// </summary>
    public void KillAll() { foreach (var t in _tweens) t.Kill(); foreach (var t in _added) t.Kill(); _tweens.Clear(); _added.Clear(); }
}

/// <summary>Tweens of transforms and rectangles.</summary>
public static class TransformTweens
{
    public static Tween TweenPosition(this Transform t, Vector3 to, float d) => Tween.To(t, () => t.position, v => t.position = v, to, d);
    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float d) => Tween.To(t, () => t.localPosition, v => t.localPosition = v, to, d);
    /// <summary>
    /// The setter rereads the whole position and replaces X alone, so a tween of Y can run on the
    /// same transform at the same time.
    /// </summary>
    public static Tween TweenLocalPositionX(this Transform t, float x, float d) => Tween.To(t, () => t.localPosition.X, v => t.localPosition = t.localPosition with { X = v }, x, d);
    public static Tween TweenLocalPositionY(this Transform t, float y, float d) => Tween.To(t, () => t.localPosition.Y, v => t.localPosition = t.localPosition with { Y = v }, y, d);
    public static Tween TweenScale(this Transform t, Vector3 to, float d) => Tween.To(t, () => t.localScale, v => t.localScale = v, to, d);
    public static Tween TweenScale(this Transform t, float to, float d) => t.TweenScale(new Vector3(to, to, to), d);
    /// <summary>
    /// Degrees are blended as plain numbers, with no search for the shorter way: from 350 to 10 it
    /// turns back through 340 degrees.
    /// </summary>
    public static Tween TweenRotateZ(this Transform t, float toDegrees, float d) => Tween.To(t, () => t.localRotationZ, v => t.localRotationZ = v, toDegrees, d);
    public static Tween TweenAnchorPos(this RectTransform t, Vector2 to, float d) => Tween.To(t, () => t.anchoredPosition, v => t.anchoredPosition = v, to, d);
    public static Tween TweenAnchorPosX(this RectTransform t, float x, float d) => Tween.To(t, () => t.anchoredPosition.X, v => t.anchoredPosition = t.anchoredPosition with { X = v }, x, d);
    public static Tween TweenAnchorPosY(this RectTransform t, float y, float d) => Tween.To(t, () => t.anchoredPosition.Y, v => t.anchoredPosition = t.anchoredPosition with { Y = v }, y, d);
    public static Tween TweenSize(this RectTransform t, Vector2 to, float d) => Tween.To(t, () => t.sizeDelta, v => t.sizeDelta = v, to, d);

    /// <summary>Kills the tweens whose target is this object.</summary>
    public static int KillTweens(this object target, bool complete = false) => GameHost.Current?.Tweens.Kill(target, complete) ?? 0;
}
