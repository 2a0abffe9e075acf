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
            var up = hip.transform.up;
            hip.AddForce(shootForce * (1f + 0.5f * amount) * up, ForceMode.Impulse);
        }
        if (allowSound && DollServices.soundOn())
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
