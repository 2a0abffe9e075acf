namespace Crashdoll.Game.Items;

public sealed class BladeTurret : TurretBase, Crashdoll.Game.Levels.ILevelResettable
{
    void Crashdoll.Game.Levels.ILevelResettable.OnLevelReset() => allowShoot();

    public BladeTurret() => arrowPath = "Objects/Hazard/ExplodingBlade";

    protected override void OnTriggered() => host?.Log.Info("Kekw");

    /// <summary>Re-arms for another play.</summary>
    public void allowShoot() => canAttack = true;
}
