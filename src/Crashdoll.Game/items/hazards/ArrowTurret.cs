namespace Crashdoll.Game.Items;

public sealed class ArrowTurret : TurretBase, Crashdoll.Game.Levels.ILevelResettable
{
    void Crashdoll.Game.Levels.ILevelResettable.OnLevelReset() => ResetObject();

    /// <summary>Re-arms for another play with a full magazine of 10 shots.</summary>
    public void ResetObject()
    {
        arrowCount = 10;
        canAttack = true;
        StopAllCoroutines();
        sequence = null;
    }
}
