using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Audio;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Items;

/// <summary>
/// A cannon: instead of an engine it fires the doll out of the barrel along the hip's own up
/// direction. The cannon itself stays where it stands.
/// </summary>
public class Canon : Vehicle
{
    /// <summary>Impulse of the shot at power 0 (1.5 × at full power).</summary>
    public float shootForce = 400f;
    public AudioSource? shootAudio;
    public string shootClip = "Explosion";

    public override void startEngine(float amount, Doll d)
    {
        if (!float.IsFinite(amount)) amount = 0f;
        driver = d;
        dismountPower = amount;
        // The barrel holds the doll only while it waits: a weld to the fixed barrel would swallow the shot.
        foreach (var j in d.holderJoints) if (j.Exists()) { j.enabled = false; GameObject.Destroy(j); }
        // The doll has just been let go by its pose: make its bodies dynamic before the shot.
        (host ?? GameHost.Current)?.Physics.Sync();
        var hip = d.hip?.rigidbody;
        if (hip != null)
        {
            // The shot leaves along the hip's up direction. Given to the hip alone, an impulse this
            // size tore every joint at the muzzle; shared by all parts in proportion to their mass
            // the doll leaves whole, with the same momentum.
            var impulse = shootForce * (1f + 0.5f * amount) * hip.transform.up;
            var bodies = d.parts.Values.Select(p => p.rigidbody).Where(rb => rb.Exists() && !rb!.isKinematic).ToList();
            float total = bodies.Sum(rb => rb!.mass);
            if (total > 0f)
                foreach (var rb in bodies) rb!.AddForce(impulse / total, ForceMode.VelocityChange);
            else hip.AddForce(impulse, ForceMode.Impulse);
        }
        if (allowSound && Feedback.soundOn)
        {
            if (shootAudio == null)
            {
                shootAudio = gameObject.GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
                shootAudio.clip = (host ?? GameHost.Current)?.Audio.GetClip(shootClip);
            }
            shootAudio.Play();
        }
    }
}
