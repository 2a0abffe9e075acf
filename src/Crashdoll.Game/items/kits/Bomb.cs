using Crashdoll.Engine;
using Crashdoll.Engine.Audio;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Items;

/// <summary>A bomb: blows up on the button or on a hard landing on the ground, at most once.</summary>
public sealed class Bomb : Kit
{
    public float triggerForce = 40f;
    public float blowForce = 60f;
    public float blowRadius = 10f;
    public float shakeDuration = 0.5f;
    public AudioSource? explodeAudio;
    public string explosionClip = "Explosion";
    public bool isBlowUp;

    protected override void Start()
    {
        base.Start();
        explodeAudio ??= play?.ExplodeAudioSource;
    }

    public override int useKit()
    {
        useCount -= 1;
        TriggerBlowUp();
        return useCount;
    }

    /// <summary>Blows up unless it already has (arrows call this too).</summary>
    public void TriggerBlowUp()
    {
        if (isBlowUp) return;
        isBlowUp = true;
        BlowUp();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        bool ground = collision.gameObject.GetComponent<Ground>() != null || collision.rigidbody?.GetComponent<Ground>() != null;
        if (!ground) return;
        host?.Log.Info(collision.gameObject.name);
        // Against fixed ground the own speed is taken from the contact's relative velocity, which
        // is the speed just before the impact (the body has already bounced when this runs).
        float s = collision.rigidbody != null
            ? collision.relativeVelocity.Length() + collision.rigidbody.velocity.Length()
            : collision.relativeVelocity.Length();
        if (!float.IsFinite(s)) return;
        if (MathF.Round(s, MidpointRounding.ToEven) > triggerForce) TriggerBlowUp();
    }

    private void BlowUp()
    {
        if (gameObject.isDestroyed) return;
        var blast = new Blast(this, transform.position.XY(), blowRadius);
        blast.Push(BlastPush.ByOffset, blowForce * 1.5f, rigidbody);
        blast.Vibrate();
        blast.Shake(shakeDuration, 1f);
        blast.ShowEffect();
        blast.Sound(explodeAudio, explosionClip);
        GameObject.Destroy(gameObject);
    }
}
