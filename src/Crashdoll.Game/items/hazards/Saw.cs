using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Audio;
using Crashdoll.Engine.Physics;

namespace Crashdoll.Game.Items;

/// <summary>
/// A spinning blade: whatever body touches it is dragged along the edge and twisted in the turning
/// direction every physics step, and a doll part takes damage on every step of the contact.
/// </summary>
public sealed class Saw : Component
{
    /// <summary>The turning picture (visual only).</summary>
    public Transform? rotator;
    /// <summary>Degrees per second; the sign is the turning direction.</summary>
    public float rotateSpeed = 720f;
    public float torqueHit = 600f;
    public AudioSource? sawAudio;
    public string sawHitClip = "SawActive";

    protected override void Awake()
    {
        sawAudio = gameObject.AddComponent<AudioSource>();
        sawAudio.volume = 0.1f;
        sawAudio.playOnAwake = false;
    }

    protected override void Update()
    {
        if (rotator != null) rotator.localRotationZ += rotateSpeed * Time.deltaTime;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        Cut(collision);
        HazardServices.PlayOnce(sawAudio, sawHitClip);
    }

    protected override void OnCollisionStay(Collision collision) => Cut(collision);

    private void Cut(Collision collision)
    {
        var rb = collision.rigidbody;
        if (rb == null || collision.contactCount == 0) return;
        var contact = collision.GetContact(0);
        var (force, torque) = CutPush(contact.normal, rotateSpeed, torqueHit);
        rb.AddForce(force);
        rb.AddTorque(torque);
        var part = HazardServices.PartOf(collision.collider);
        if (part?.doll != null)
            part.Damage(CutDamage(collision.relativeVelocity.Length(), part.partDamageMulti, part.doll.minDamage), contact.point);
    }

    /// <summary>The push along the blade's edge at a contact with normal <paramref name="n"/>, and the twist.</summary>
    public static (Vector2 force, float torque) CutPush(Vector2 n, float rotateSpeed, float torqueHit)
    {
        var t = new Vector2(n.Y, -n.X);
        float len = t.Length();
        t = len > 1e-6f && float.IsFinite(len) ? t / len : Vector2.Zero;
        float sign = MathF.Sign(rotateSpeed);
        return (t * sign * torqueHit, sign * torqueHit);
    }

    /// <summary>Saw damage: contact speed × multiplier plus the doll's minimum, rounded half to even.
    /// Adding the minimum makes every moving contact count.</summary>
    public static int CutDamage(float relativeSpeed, float multiplier, int minDamage)
    {
        float d = relativeSpeed * multiplier + minDamage;
        if (!float.IsFinite(d)) return 0;
        return (int)Math.Clamp(MathF.Round(d, MidpointRounding.ToEven), int.MinValue / 2f, int.MaxValue / 2f);
    }
}
