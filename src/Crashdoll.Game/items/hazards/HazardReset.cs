using Crashdoll.Engine;

namespace Crashdoll.Game.Items;

/// <summary>What the level does to its hazards before another play: leftover arrows and blades go,
/// turrets, showers and gloves are re-armed.</summary>
public static class HazardReset
{
    public static void ResetAll()
    {
        Arrow.ClearAll();
        ExplodingBlade.ClearAll();
        foreach (var t in GameObject.FindObjectsOfType<ArrowTurret>(true)) t.ResetObject();
        foreach (var s in GameObject.FindObjectsOfType<ArrowShower>(true)) s.allowShoot();
        foreach (var b in GameObject.FindObjectsOfType<BladeTurret>(true)) b.allowShoot();
        foreach (var g in GameObject.FindObjectsOfType<Boxing>(true)) g.ResetBoxing();
    }
}
