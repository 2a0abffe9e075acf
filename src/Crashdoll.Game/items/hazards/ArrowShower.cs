using System.Collections;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;

namespace Crashdoll.Game.Items;

/// <summary>Shared by the shower and the turrets: where the projectile template comes from and how a copy is fired.</summary>
internal static class Projectiles
{
    public static GameObject? Template(Component owner, GameObject? prefab, string path) =>
        prefab ?? owner.host?.Resources.LoadTemplate(path);

    /// <summary>Copies the template at a pose under a parent and shoots it; returns the copy.</summary>
    public static GameObject? Fire(GameObject? template, Vector2 at, float rotationZ, Transform? parent)
    {
        if (template == null) return null;
        var go = GameObject.Instantiate(template, parent);
        go.transform.position = new Vector3(at, 0f);
        go.transform.rotationZ = rotationZ;
        go.SetActive(true);
        var arrow = go.GetComponent<Arrow>();
        if (arrow != null) arrow.shoot();
        else go.GetComponent<ExplodingBlade>()?.shoot();
        return go;
    }
}

/// <summary>A trigger zone that, the first time a doll part enters it, rains arrows in pairs.</summary>
public sealed class ArrowShower : Component, Crashdoll.Game.Levels.ILevelResettable
{
    void Crashdoll.Game.Levels.ILevelResettable.OnLevelReset() => allowShoot();

    public GameObject? arrowPrefab;
    public string arrowPath = "Objects/Hazard/Arrow";
    public bool canAttack = true;
    /// <summary>Volleys; each fires two arrows.</summary>
    public int arrowCount = 3;
    /// <summary>Game seconds between volleys.</summary>
    public float delayShoot = 0.4f;
    /// <summary>Half-width of the line the arrows start from.</summary>
    public float shootRange = 3f;
    public readonly List<GameObject> arrows = new();

    protected override void Start() => arrowPrefab = Projectiles.Template(this, arrowPrefab, arrowPath);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!canAttack || HazardServices.PartOf(other)?.doll == null) return;
        canAttack = false;
        StartCoroutine(Volleys());
    }

    private IEnumerator Volleys()
    {
        for (int i = 0; i < arrowCount; i++)
        {
            for (int k = 0; k < 2; k++)
            {
                var at = transform.position.XY() + transform.right * host!.PlayRandom.Range(-shootRange, shootRange);
                var a = Projectiles.Fire(arrowPrefab, at, transform.rotationZ + 90f, transform);
                if (a != null) arrows.Add(a);
            }
            yield return new WaitForFixedSeconds(delayShoot);
        }
    }

    /// <summary>Re-arms for another play and takes back the arrows it fired.</summary>
    public void allowShoot()
    {
        canAttack = true;
        foreach (var a in arrows) if (a.Exists()) GameObject.Destroy(a);
        arrows.Clear();
    }
}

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

public sealed class BladeTurret : TurretBase, Crashdoll.Game.Levels.ILevelResettable
{
    void Crashdoll.Game.Levels.ILevelResettable.OnLevelReset() => allowShoot();

    public BladeTurret() => arrowPath = "Objects/Hazard/ExplodingBlade";

    protected override void OnTriggered() => host?.Log.Info("Kekw");

    /// <summary>Re-arms for another play.</summary>
    public void allowShoot() => canAttack = true;
}
