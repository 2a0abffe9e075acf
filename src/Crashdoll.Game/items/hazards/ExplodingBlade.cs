/*
 * Moves a blade by its transform until it meets something, then leaves the explosion to the
 * inherited BlowUp. After shoot fixes the direction, FixedUpdate advances the blade and looks
 * ahead for colliders without a body, while OnTriggerEnter reports overlaps; both end in attach,
 * which accepts one hit. A bodiless hit explodes at once, any other is jointed to the blade and
 * starts the fuse. Live blades are listed per game host, so ClearAll can destroy them without a
 * blast.
 */
using System.Collections;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.Items;

/// <summary>
/// A thrown blade that explodes: it flies like an arrow, sticks into a body (hurting and stopping a
/// doll) and blows up a second later, or at once when it meets something fixed.
/// </summary>
public class ExplodingBlade : Explosive, Crashdoll.Game.Levels.ILevelResettable
{
    int Crashdoll.Game.Levels.ILevelResettable.resetOrder => 0;
    void Crashdoll.Game.Levels.ILevelResettable.OnLevelReset() => GameObject.Destroy(gameObject);

    /// <summary>The blades of one game, so the level reset can clear them.</summary>
    private sealed class Flying { public readonly List<ExplodingBlade> blades = new(); }

    /// <summary>
    /// Creates the host's list on first use; without a host the caller gets a throwaway list, so
    /// adding or removing does nothing lasting.
    /// </summary>
    private static List<ExplodingBlade> LiveOf(GameHost? host) =>
        host == null ? new() : (host.Services.Find<Flying>() ?? host.Services.Set(new Flying())).blades;

    public bool canAttach = true;
    public bool flying;
    public float speed = 35f;
    public Collider? collider;
    public Vector3 shootVector;
    public RaycastHit hitR;
    public FixedJoint? joint;
    /// <summary>Seconds between sticking into a body and the blast.</summary>
    public float fuse = 1f;
    public float hitImpulse = 200f;

    protected override void Awake()
    {
        base.Awake();
        LiveOf(host ?? GameHost.Current).Add(this);
        collider = GetComponent<Collider>();
    }

    protected override void OnDestroy() => LiveOf(host ?? GameHost.Current).Remove(this);

    public void shoot()
    {
        var r = transform.right;
        shootVector = new Vector3(r.X, r.Y, 0f);
        flying = true;
        transform.SetParent(null, true);
    }

    protected override void FixedUpdate()
    {
        if (!flying) return;
        var p = transform.position + shootVector * (speed * Time.fixedDeltaTime);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) { flying = false; return; }
        transform.position = p;
        // Only bodiless colliders count here, seen up to 1 unit past the new position; at speed 35
        // a 0.02 s step covers 0.7 units.
        if (host!.Physics.Raycast(p.XY(), shootVector.XY(), out hitR, 1f, LayerMask.Everything, hitTriggers: false)
            && hitR.collider != null && hitR.collider.attachedRigidbody == null)
            attach(hitR.collider);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (flying) attach(other);
    }

    public void attach(Collider c)
    {
        // Trigger zones don't use up the single hit, so the blade flies on through them.
        if (!canAttach || c == null || !c.Exists() || c.isTrigger) return;
        canAttach = false;
        flying = false;
        var other = c.attachedRigidbody;
        if (other == null) { BlowUp(); return; }

        joint = gameObject.AddComponent<FixedJoint>();
        joint.connectedBody = other;
        // The blade turns solid here, so a doll it hits must ignore its collider below.
        if (collider != null) collider.isTrigger = false;
        rigidbody ??= gameObject.AddComponent<Rigidbody>();
        rigidbody.isKinematic = false;
        rigidbody.useGravity = true;
        rigidbody.interpolation = RigidbodyInterpolation.Interpolate;
        PlayFeedback.Of(host).Vibrate(80);
        var part = HazardServices.PartOf(c);
        if (part?.doll != null)
        {
            if (collider != null) part.doll.IngnoreCollider(collider);
            part.Damage(Arrow.HitDamage(speed, part.partDamageMulti), part.transform.position.XY());
            part.doll.NoVelocity();
        }
        // Comes after NoVelocity, which would otherwise cancel this push on a doll.
        other.AddImpulse(shootVector.XY() * hitImpulse);
        StartCoroutine(Fuse());
    }

    private IEnumerator Fuse()
    {
        yield return new WaitForFixedSeconds(fuse);
        // A broken joint or vanished body only loses the slow motion; the blast follows anyway. If
        // a hard contact already set it off, BlowUp returns early.
        bool held = joint != null && joint.Exists() && !joint.isBroken && joint.connectedBody != null && joint.connectedBody.Exists();
        var time = IPlay.Of(host)?.time;
        if (held && PlayFeedback.Of(host).slowMotionOn && time.Exists())
            time!.slowTime(0.5f);
        BlowUp();
    }

    public static void ClearAll()
    {
        // Loops over a copy because OnDestroy removes blades from the live list.
        foreach (var b in LiveOf(GameHost.Current).ToArray())
            if (b.Exists()) GameObject.Destroy(b.gameObject);
    }
}
