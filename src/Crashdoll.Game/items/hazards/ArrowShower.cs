using System.Collections;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;

namespace Crashdoll.Game.Items;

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

    /// <summary>Re-arms for another play and takes back the arrows it fired. A volley still running
    /// ends here: left to run, it went on raining arrows into the next play.</summary>
    public void allowShoot()
    {
        StopAllCoroutines();
        canAttack = true;
        foreach (var a in arrows) if (a.Exists()) GameObject.Destroy(a);
        arrows.Clear();
    }
}
