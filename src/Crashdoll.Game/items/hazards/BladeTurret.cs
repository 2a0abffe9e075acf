namespace Crashdoll.Game.Items;

public sealed class BladeTurret : TurretBase, Crashdoll.Game.Levels.ILevelResettable
{
    void Crashdoll.Game.Levels.ILevelResettable.OnLevelReset() => allowShoot();

    public BladeTurret() => arrowPath = "Objects/Hazard/ExplodingBlade";

    protected override void OnTriggered() => host?.Log.Info("Kekw");

    /// <summary>Re-arms for another play; a series of shots still running ends here (it would
    /// otherwise go on firing blades into the next play).</summary>
    public void allowShoot()
    {
        StopAllCoroutines();
        sequence = null;
        canAttack = true;
    }
}
