/*
 * Answers a doll part's collision with one impulse of set strength, then a sound through the
 * source added in Awake.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Audio;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.Ragdoll;

/// <summary>A bounce pad: a body part that touches it is kicked away from the contact point.</summary>
public sealed class BounceWhenHit : Component
{
    public float force = 60f;
    /// <summary>The pad's sound ("Bounce").</summary>
    public DollSound ballAudio = new("Bounce", 0.3f);
    public string bounceClip = "Bounce";

    protected override void Awake()
    {
        ballAudio = ballAudio.Copy();
        ballAudio.source = gameObject.AddComponent<AudioSource>();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // A collider without its own part falls back to its rigidbody's.
        var part = collision.gameObject.GetComponent<DollPart>() ?? collision.rigidbody?.GetComponent<DollPart>();
        var rb = part?.rigidbody;
        if (part == null || rb == null || collision.contactCount == 0) return;
        var dir = rb.position - collision.GetContact(0).point;
        float len = dir.Length();
        // Too short an offset gives no usable direction, so neither kick nor sound follows.
        if (len < 1e-5f || !float.IsFinite(len)) return;
        // Only direction counts, not distance: offset (3, 4) has length 5, so force 60 gives
        // impulse (36, 48).
        rb.AddForce(dir / len * force, ForceMode.Impulse);
        if (PlayFeedback.Of(host).soundOn)
        {
            // Set at each bounce, so a changed bounceClip applies from the next one.
            ballAudio.clip = bounceClip;
            ballAudio.Play(Time.time);
        }
    }
}
