using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Audio;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.Items;

/// <summary>How a blast pushes the bodies it finds.</summary>
public enum BlastPush
{
    /// <summary>An explosive's: the first doll part found stops its doll and throws it by the hip;
    /// every other body (later parts of that doll too) is pushed on its own. Each push is the force
    /// along the unit vector from the blast to the body.</summary>
    Away,
    /// <summary>A bomb's or a missile's: every body in range gets the force × the offset from the
    /// blast to its collider's object. The offset is not normalised, so farther bodies fly harder.</summary>
    ByOffset,
}

/// <summary>
/// One blast of an explosive, a bomb or a missile: the colliders within its radius, found when it
/// goes off, the pushes they get, and the steps of its feedback (the 80 ms vibration, the camera
/// shake, the explosion effect, the sound). Each blower takes the steps in its own order.
/// </summary>
public readonly struct Blast
{
    /// <summary>Vibration of every blast, in milliseconds.</summary>
    public const int VibrateMilliseconds = 80;

    public readonly Component source;
    public readonly Vector2 at;
    /// <summary>What lay within the radius when it went off, in the order the physics found it.</summary>
    public readonly Collider[] found;

    public Blast(Component source, Vector2 at, float radius)
    {
        this.source = source;
        this.at = at;
        found = source.host?.Physics.OverlapCircleAll(at, radius) ?? Array.Empty<Collider>();
    }

    private IPlayFeedback Feedback => PlayFeedback.Of(source.host);

    /// <summary>Pushes what was found by <paramref name="law"/>; the blower's own body is left alone.</summary>
    public void Push(BlastPush law, float force, Rigidbody? own) => Push(found, at, law, force, source.gameObject, own);

    /// <summary>The pushes of a blast at <paramref name="at"/> on <paramref name="found"/>, in order;
    /// colliders on <paramref name="self"/> (for an explosive) and the body <paramref name="own"/> are skipped.</summary>
    public static void Push(IReadOnlyList<Collider> found, Vector2 at, BlastPush law, float force, GameObject? self, Rigidbody? own)
    {
        bool dollDone = false;
        foreach (var c in found)
        {
            if (c == null || !c.Exists()) continue;
            if (law == BlastPush.ByOffset)
            {
                var rb = c.attachedRigidbody;
                if (rb == null || rb == own) continue;
                rb.AddImpulse((c.transform.position.XY() - at) * force);
                continue;
            }
            if (c.gameObject == self) continue;
            var part = HazardServices.PartOf(c);
            if (!dollDone && part?.doll != null)
            {
                dollDone = true;
                var doll = part.doll;
                doll.NoVelocity();
                var hip = doll.hip?.rigidbody;
                if (hip != null) hip.AddImpulse(HazardServices.Direction(at, hip.position) * force);
                continue;
            }
            var body = c.GetComponent<Rigidbody>() ?? c.transform.parent?.GetComponent<Rigidbody>();
            if (body == null || body == own) continue;
            body.AddImpulse(HazardServices.Direction(at, body.position) * force);
        }
    }

    public void Vibrate() => Feedback.Vibrate(VibrateMilliseconds);

    public void Shake(float duration, float strength) => Feedback.ShakeCamera(duration, strength);

    public void ShowEffect() => Feedback.ShowEffect("Explosion", at);

    /// <summary>The explosion sound, once, on the play's shared source (when the sound setting is on).</summary>
    public void Sound(AudioSource? audio, string clip) => HazardServices.PlayOnce(audio, clip);
}
