namespace Crashdoll.Engine;

/// <summary>
/// The game clock. Scaled time drives physics steps, timed sequences and gameplay; unscaled and
/// real time keep running while the game is paused or slowed.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 1f / 60f;
    private float _frameDelta, _unscaledDelta;
    internal double accumulator;

    /// <summary>Multiplier of scaled time; 0 pauses, 0.5 halves. Never negative.</summary>
    public float timeScale { get => _timeScale; set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f; }

    /// <summary>Length of one physics step in scaled seconds (1/60 by default).</summary>
    public float fixedDeltaTime { get => _fixedDeltaTime; set => _fixedDeltaTime = value > 1e-5f && float.IsFinite(value) ? value : _fixedDeltaTime; }

    /// <summary>Cap on the scaled time one frame may advance, so a stall does not run hundreds of steps.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled seconds of this frame, or of the step while inside a physics step.</summary>
    public float deltaTime => inFixedTimeStep ? _fixedDeltaTime : _frameDelta;
    public float unscaledDeltaTime => _unscaledDelta;
    public float fixedUnscaledDeltaTime => _timeScale > 0 ? _fixedDeltaTime / _timeScale : _fixedDeltaTime;

    /// <summary>Scaled seconds since start (the step's time inside a physics step).</summary>
    public float time => inFixedTimeStep ? (float)fixedTimeD : (float)timeD;
    public float unscaledTime => (float)unscaledTimeD;
    public float realtimeSinceStartup => (float)unscaledTimeD;
    public float fixedTime => (float)fixedTimeD;
    public int frameCount { get; private set; }
    public int fixedStepCount { get; private set; }
    public bool inFixedTimeStep { get; internal set; }

    internal double timeD, unscaledTimeD, fixedTimeD;

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        frameCount++;
        _unscaledDelta = realDelta;
        unscaledTimeD += realDelta;
        _frameDelta = Math.Min(realDelta, maximumDeltaTime) * _timeScale;
        timeD += _frameDelta;
        accumulator += _frameDelta;
    }

    internal void BeginStep()
    {
        inFixedTimeStep = true;
        fixedStepCount++;
        fixedTimeD += _fixedDeltaTime;
    }

    internal void EndStep() => inFixedTimeStep = false;
}
