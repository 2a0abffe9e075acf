namespace Crashdoll.Game.Ragdoll;

/// <summary>What the doll's joint springs are doing during a play.</summary>
public enum DOLL_SIMULATE_STATE
{
    ON_VEHICLE = 0,
    GROUND_DEFEND = 1,
    FLY_UP = 2,
    FLY_DOWN = 3,
    RELAX = 4,
}
