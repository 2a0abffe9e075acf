using Crashdoll.Game.Startup;
using System.Collections;
using Crashdoll.Engine;

namespace Crashdoll.Game.Gameplay;

/// <summary>
/// Shared body of the play's time keepers: the normal time scale and physics step, and a short
/// slow motion (scale and step both times <see cref="slowAmount"/>) that ends after a number of
/// scaled seconds. Listeners get the sound pitch to use while the play is simulating.
/// </summary>
public abstract class GameTimeKeeper : Component
{
    /// <summary>Normal time scale.</summary>
    public float globalTime = 1f;
    /// <summary>Factor on the time scale and on the physics step during slow motion.</summary>
    public float slowAmount = 0.5f;
    /// <summary>Normal physics step in seconds.</summary>
    public float fixedDeltaTime = 0.016666668f;
    /// <summary>The running slow-motion timer, if any.</summary>
    public Coroutine? cSlow;

    /// <summary>Raised with the sound pitch listeners should use.</summary>
    public event Action<float>? OnGameTimeChange;

    /// <summary>True while the play this keeper belongs to is simulating.</summary>
    protected abstract bool playSimulating { get; }

    protected override void Start()
    {
        Time.fixedDeltaTime = SafeStep(fixedDeltaTime);
    }

    /// <summary>Starts slow motion for <paramref name="duration"/> scaled seconds, or restarts its timer.</summary>
    public void slowTime(float duration)
    {
        if (cSlow != null) { StopCoroutine(cSlow); cSlow = null; }
        if (!float.IsFinite(duration) || duration < 0f) duration = 0f;
        cSlow = StartCoroutine(SlowRoutine(duration));
        if (playSimulating) OnGameTimeChange?.Invoke(slowAmount * 1.5f);
    }

    private IEnumerator SlowRoutine(float duration)
    {
        Time.timeScale = globalTime * slowAmount;
        Time.fixedDeltaTime = SafeStep(fixedDeltaTime * slowAmount);
        // Counted by the steps: the normal step comes back at the same step at any frame rate.
        yield return new WaitForFixedSeconds(duration);
        cSlow = null;
        normalTime();
    }

    /// <summary>Back to the normal scale and step.</summary>
    public void normalTime()
    {
        Time.timeScale = globalTime;
        Time.fixedDeltaTime = SafeStep(fixedDeltaTime);
        if (playSimulating) OnGameTimeChange?.Invoke(globalTime);
    }

    /// <summary>Freezes the game (scale 0).</summary>
    public void StopTime() => Time.timeScale = 0f;

    private static float SafeStep(float step) => float.IsFinite(step) && step > 1e-4f ? step : 1f / 60f;
}

/// <summary>The offline play's time keeper (one per play scene, reachable through <see cref="instance"/>).</summary>
public sealed class GameTimeManager : GameTimeKeeper
{
    public static GameTimeManager? instance { get => HostSlot.Raw<GameTimeManager>(); set => HostSlot.SetRaw(value); }
    protected override bool playSimulating
    {
        get
        {
            var gc = GameController.instance;
            return gc != null && gc.Exists() && gc.currentState == GAMESTATE.SIMULATING;
        }
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && instance.Exists()) { Destroy(gameObject); return; }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
