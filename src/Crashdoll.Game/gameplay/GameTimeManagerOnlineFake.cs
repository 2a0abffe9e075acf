using Crashdoll.Game.Startup;
using Crashdoll.Engine;

namespace Crashdoll.Game.Gameplay;

/// <summary>The simulated match's time keeper: the same as <see cref="GameTimeManager"/>, but it
/// asks the match controller whether the match is simulating.</summary>
public sealed class GameTimeManagerOnlineFake : GameTimeKeeper
{
    public static GameTimeManagerOnlineFake? instance { get => HostSlot.Raw<GameTimeManagerOnlineFake>(); set => HostSlot.SetRaw(value); }
    /// <summary>Set by the match controller: true while its match is simulating. Unset means never.</summary>
    public static Func<bool>? matchSimulating;

    protected override bool playSimulating => matchSimulating?.Invoke() ?? false;

    protected override void Awake()
    {
        if (instance != null && instance != this && instance.Exists() && instance.host == host) { Destroy(gameObject); return; }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
