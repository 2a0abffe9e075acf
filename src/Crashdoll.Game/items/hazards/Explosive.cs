using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Audio;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.Items;

/// <summary>
/// Something that blows up on a hard enough contact (or when told to): every body in range gets a
/// push away from it, a doll is stopped and thrown by its hip, the camera shakes, and it is gone.
/// </summary>
public class Explosive : Component
{
    public Rigidbody? rigidbody;
    /// <summary>Contact strength above which it blows up.</summary>
    public float triggerForce = 30f;
    /// <summary>Impulse given to each body in range.</summary>
    public float blowForce = 400f;
    public float blowRadius = 8f;
    public float shakeDuration = 0.4f;
    /// <summary>The play's shared explosion sound source (taken from the play when it starts).</summary>
    public AudioSource? explodeAudio;
    public string explosionClip = "Explosion";

    /// <summary>Set once it has blown up (the object goes at the end of the frame).</summary>
    public bool exploded { get; private set; }

    protected override void Awake() => rigidbody ??= GetComponent<Rigidbody>();

    protected override void Start()
    {
        rigidbody ??= GetComponent<Rigidbody>();
        explodeAudio ??= IPlay.Of(host)?.ExplodeAudioSource;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.rigidbody;
        if (other == null) return;
        float s = collision.relativeVelocity.Length() + other.velocity.Length();
        if (!float.IsFinite(s)) return;
        if ((int)s > triggerForce) BlowUp();
    }

    /// <summary>Explodes now (contacts, arrows, the firework missile and the blade's timer call it).</summary>
    public void BlowUp()
    {
        if (exploded || isDestroyed || gameObject.isDestroyed) return;
        exploded = true;
        var blast = new Blast(this, transform.position.XY(), blowRadius);
        blast.Vibrate();
        blast.Push(BlastPush.Away, blowForce, rigidbody);
        blast.ShowEffect();
        blast.Shake(shakeDuration, 0.5f);
        blast.Sound(explodeAudio, explosionClip);
        Gone();
    }

    /// <summary>What becomes of it once it has blown up: it is destroyed.</summary>
    protected virtual void Gone() => GameObject.Destroy(gameObject);

    /// <summary>Makes a blown-up copy ready to blow up again (pooled meteors).</summary>
    internal void Rearm() => exploded = false;

    /// <summary>The pushes of this explosive's blast on <paramref name="found"/> (<see cref="BlastPush.Away"/>).</summary>
    internal void PushAll(Vector2 at, IReadOnlyList<Collider> found) => Blast.Push(found, at, BlastPush.Away, blowForce, gameObject, rigidbody);
}
