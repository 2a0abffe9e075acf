using Crashdoll.Game.Startup;
using Crashdoll.Engine;

namespace Crashdoll.Game.Gameplay;

/// <summary>The simulated match's time keeper: the same as <see cref="GameTimeManager"/>, but it
/// asks the match (the play its host runs) whether the match is simulating. No play means never.</summary>
public sealed class GameTimeManagerOnlineFake : GameTimeKeeper
{
    public static GameTimeManagerOnlineFake? instance { get => HostSlot.Raw<GameTimeManagerOnlineFake>(); set => HostSlot.SetRaw(value); }

    protected override bool playSimulating => IPlay.Of(host)?.state == GAMESTATE.SIMULATING;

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
