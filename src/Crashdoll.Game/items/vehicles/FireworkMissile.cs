using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Items;

/// <summary>
/// A firework missile: after the launch it is pushed along its own axis (from <see cref="endpush"/>
/// towards <see cref="startpush"/>, both carried on the body) for <see cref="launchDuration"/>
/// seconds, then blows up.
/// </summary>
public class FireworkMissile : Vehicle
{
    public float launchDuration = 2f;
    public float launchForce = 150f;
    public Transform? startpush, endpush;
    /// <summary>The blow-up at the end of the flight: a blast pushing every body within
    /// <see cref="blastRadius"/> away from the missile.</summary>
    public MissileBlast? explo;

    public bool launching;
    /// <summary>Sum of the physics step lengths since the launch.</summary>
    public float launchElapsed;

    public override void startEngine(float amount, Doll d)
    {
        driver = d;
        dismountPower = float.IsFinite(amount) ? amount : 0f;
        ReleaseParts(collectWheels: false);
        StopAllCoroutines();
        launchElapsed = 0f;
        launching = true;
    }

    protected override void FixedUpdate()
    {
        if (!launching) return;
        float dt = Time.deltaTime;
        if (launchElapsed >= launchDuration)
        {
            launching = false;
            BlowUp();
            return;
        }
        launchElapsed += dt;
        if (startpush == null || endpush == null) return;
        var axis = startpush.position.XY() - endpush.position.XY();
        PartToPush?.rigidbody?.AddForce(Time.timeScale * dismountPower * launchForce * axis, ForceMode.Force);
    }

    /// <summary>Sets off the blast (at the first part, where the missile is now).</summary>
    public void BlowUp()
    {
        if (explo == null)
        {
            var at = PartToPush?.transform ?? transform;
            explo = at.GetComponent<MissileBlast>() ?? at.gameObject.AddComponent<MissileBlast>();
        }
        explo.BlowUp();
    }
}

/// <summary>
/// A plain blast: one impulse to every body within <see cref="blastRadius"/>, away from the centre
/// and weaker with distance; the missile's own parts fly apart too.
/// </summary>
public class MissileBlast : Component
{
    public float blastForce = 600f;
    public float blastRadius = 10f;
    public string explosionClip = "Explosion";
    public bool exploded;

    public void BlowUp()
    {
        if (exploded) return;
        exploded = true;
        var h = host ?? GameHost.Current;
        if (h == null) return;
        var center = transform.position.XY();
        var pushed = new HashSet<Rigidbody>();
        foreach (var c in h.Physics.OverlapCircleAll(center, blastRadius))
        {
            var rb = c.attachedRigidbody;
            if (rb == null || rb.isKinematic || !pushed.Add(rb)) continue;
            var dir = rb.worldCenterOfMass - center;
            float dist = dir.Length();
            dir = dist > 1e-4f ? dir / dist : Vector2.UnitY;
            float falloff = 1f - Math.Clamp(dist / blastRadius, 0f, 1f);
            rb.AddForce(blastForce * (0.3f + 0.7f * falloff) * dir, ForceMode.Impulse);
        }
        DollServices.vibrate(80);
        VehicleServices.showExplosion(transform.position);
        if (DollServices.soundOn()) h.Audio.PlayOneShot(explosionClip);
    }
}
