using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Audio;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Ragdoll;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.Items;

/// <summary>
/// An arrow: flies straight along its right direction, sticks into what it meets with a weld,
/// hurts and stops the doll it sticks in and drags the body along. Stuck arrows stay until the
/// level is reset.
/// </summary>
public class Arrow : GroundDetector, Crashdoll.Game.Levels.ILevelResettable
{
    int Crashdoll.Game.Levels.ILevelResettable.resetOrder => 0;
    void Crashdoll.Game.Levels.ILevelResettable.OnLevelReset() => GameObject.Destroy(gameObject);

    /// <summary>The arrows of one game, so the level reset can clear them.</summary>
    private sealed class Quiver { public readonly List<Arrow> arrows = new(); }

    private static List<Arrow> LiveOf(GameHost? host) =>
        host == null ? new() : (host.Services.Find<Quiver>() ?? host.Services.Set(new Quiver())).arrows;

    public bool canAttach = true;
    public bool flying;
    /// <summary>Flight speed, also the base of its damage.</summary>
    public float speed = 30f;
    public Collider? collider;
    public RaycastHit hitR;
    public Vector3 shootVector;
    public string shootClip = "ArrowShot", hitClip = "ArrowImpact";
    public AudioSource? arrowAudio;
    public string attachedName = "";
    /// <summary>The weld made when it stuck.</summary>
    public FixedJoint? joint;
    /// <summary>Push given along the flight to the body it sticks in.</summary>
    public float hitImpulse = 300f;

    protected Rigidbody? body;

    protected override void Awake()
    {
        LiveOf(host ?? GameHost.Current).Add(this);
        collider = GetComponent<Collider>();
        body = GetComponent<Rigidbody>();
        arrowAudio = gameObject.AddComponent<AudioSource>();
        arrowAudio.volume = 0.1f;
        arrowAudio.playOnAwake = false;
    }

    protected override void OnDestroy() => LiveOf(host ?? GameHost.Current).Remove(this);

    /// <summary>Starts flying along the arrow's right direction.</summary>
    public void shoot()
    {
        var r = transform.right;
        shootVector = new Vector3(r.X, r.Y, 0f);
        flying = true;
        transform.SetParent(null, true);
        HazardServices.PlayOnce(arrowAudio, shootClip);
    }

    // The flight moves a collider, so it advances per physics step, not per frame.
    protected override void FixedUpdate()
    {
        if (!flying) return;
        var dir = shootVector.XY();
        var p = transform.position + shootVector * (speed * Time.fixedDeltaTime);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) { flying = false; return; }
        transform.position = p;
        // Static things are not reported to a moving trigger: look one unit ahead for them.
        if (host!.Physics.Raycast(p.XY(), dir, out hitR, 1f, LayerMask.Everything, hitTriggers: false)
            && hitR.collider != null && hitR.collider.attachedRigidbody == null)
            attach(hitR.collider);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (flying) attach(other);
    }

    /// <summary>Sticks into <paramref name="c"/> (or sets off the explosive or bomb it hit).</summary>
    public void attach(Collider c)
    {
        PlayFeedback.Of(host).Vibrate(80);
        if (!canAttach || c == null || !c.Exists()) return;

        var explosive = c.GetComponent<Explosive>() ?? c.attachedRigidbody?.GetComponent<Explosive>();
        if (explosive != null)
        {
            explosive.BlowUp();
            canAttach = flying = false;
            GameObject.Destroy(gameObject);
            return;
        }
        var bomb = c.GetComponent<Bomb>() ?? c.attachedRigidbody?.GetComponent<Bomb>();
        if (bomb != null)
        {
            bomb.TriggerBlowUp();
            canAttach = flying = false;
            GameObject.Destroy(gameObject);
            return;
        }
        if (c.isTrigger) return;

        attachedName = c.name;
        if (collider != null) collider.isTrigger = false;
        body ??= gameObject.AddComponent<Rigidbody>();
        body.isKinematic = false;
        body.useGravity = true;
        canAttach = false;
        flying = false;
        var other = c.attachedRigidbody;
        joint = gameObject.AddComponent<FixedJoint>();
        joint.connectedBody = other;

        var part = HazardServices.PartOf(c);
        if (part?.doll != null)
        {
            if (collider != null) part.doll.IngnoreCollider(collider);
            part.Damage(HitDamage(speed, part.partDamageMulti), part.transform.position.XY());
            part.doll.NoVelocity();
        }
        HazardServices.PlayOnce(arrowAudio, hitClip);
        other?.AddImpulse(shootVector.XY() * hitImpulse);
    }

    /// <summary>Damage of a projectile hit: speed × the part's multiplier, truncated.</summary>
    public static int HitDamage(float speed, float multiplier)
    {
        float d = speed * multiplier;
        return float.IsFinite(d) ? (int)Math.Clamp(d, int.MinValue / 2f, int.MaxValue / 2f) : 0;
    }

    /// <summary>Removes every arrow of the running host (the level does this before a play).</summary>
    public static void ClearAll()
    {
        foreach (var a in LiveOf(GameHost.Current).ToArray())
            if (a.Exists()) GameObject.Destroy(a.gameObject);
    }
}
