using System.Collections;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;

namespace Crashdoll.Game.Items;

/// <summary>A turret that, when a doll part enters its zone, aims at that part and fires a series of shots.</summary>
public abstract class TurretBase : Prop
{
    /// <summary>The projectile: an arrow (arrow turret) or an exploding blade (blade turret).</summary>
    public GameObject? arrowPrefab;
    public string arrowPath = "Objects/Hazard/Arrow";
    /// <summary>The turning part.</summary>
    public Transform? aimer;
    public int arrowCount = 4;
    public float delayShoot = 0.5f;
    public bool canAttack = true;
    /// <summary>The muzzle.</summary>
    public Transform? barrel;
    public int shotsFired { get; private set; }

    protected Coroutine? sequence;

    protected override void Start() => arrowPrefab = Projectiles.Template(this, arrowPrefab, arrowPath);

    protected override void OnTriggerEnter(Collider other)
    {
        var part = HazardServices.PartOf(other);
        if (!canAttack || part?.doll == null) return;
        canAttack = false;
        OnTriggered();
        sequence = StartCoroutine(Shots(part.transform));
    }

    protected virtual void OnTriggered() { }

    private IEnumerator Shots(Transform target)
    {
        for (int i = 0; i < arrowCount; i++)
        {
            var aim = aimer ?? transform;
            if (!target.gameObject.isDestroyed)
            {
                var d = target.position.XY() - aim.position.XY();
                if (d.LengthSquared() > 1e-10f) aim.rotationZ = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            }
            var from = (barrel ?? aim).position.XY();
            Projectiles.Fire(arrowPrefab, from, aim.rotationZ, transform);
            shotsFired++;
            yield return new WaitForFixedSeconds(delayShoot);
        }
        sequence = null;
    }
}
