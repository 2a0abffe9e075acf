using Crashdoll.Engine;
using Crashdoll.Engine.Audio;
using Crashdoll.Engine.Physics;
using Crashdoll.Engine.Rendering;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Items;

/// <summary>
/// One rigid body of a vehicle. It knows its own joint (to the part it hangs on), is a core part
/// when the object it hangs under has no joint of its own, plays a hit sound on hard contacts and
/// reports its joint's break to the vehicle. Vehicle parts take no damage.
/// </summary>
public class VehiclePart : GroundDetector, IVehiclePart
{
    public Vehicle? vehicle;
    /// <summary>The part's own joint, if any.</summary>
    public Joint? partJoint;
    public Rigidbody? rigidbody;
    /// <summary>Drawn shapes of the direct children.</summary>
    public List<Renderer> listSprite = new();
    public AudioSource? hitAudio, crashAudio;
    /// <summary>True when the parent object has no joint: losing this part stops the engine.</summary>
    public bool corePart;
    /// <summary>Contact speed above which the hit sound plays.</summary>
    public float minDamageToSound = 70f;

    /// <inheritdoc/>
    public override bool linkHolds => partJoint == null || (partJoint.Exists() && !partJoint.isBroken);

    /// <inheritdoc/>
    public GroundDetector? heldOn =>
        partJoint != null && partJoint.Exists() && !partJoint.isBroken && partJoint.connectedBody.Exists()
            ? partJoint.connectedBody!.GetComponent<GroundDetector>() : null;

    /// <summary>Keeps the hit and crash sounds of the part's sound object (its children 0 and 1).</summary>
    internal void TakeSounds(GameObject sounds)
    {
        var t = sounds.transform;
        hitAudio = t.childCount > 0 ? t.GetChild(0).GetComponent<AudioSource>() : null;
        crashAudio = t.childCount > 1 ? t.GetChild(1).GetComponent<AudioSource>() : null;
    }

    /// <summary>Set-up before the first frame with the vehicle's joint limits.</summary>
    public virtual void setPart(Vehicle owner, float jointBreakForce, float jointBreakTorque)
    {
        vehicle = owner;
        listSprite.Clear();
        for (int i = 0; i < transform.childCount; i++)
        {
            var r = transform.GetChild(i).GetComponent<Renderer>();
            if (r != null) listSprite.Add(r);
        }
        partJoint = GetComponent<Joint>();
        rigidbody = GetComponent<Rigidbody>();
        if (rigidbody != null) rigidbody.maxAngularVelocity = 20f;
        if (partJoint != null)
        {
            partJoint.breakForce = jointBreakForce;
            partJoint.breakTorque = jointBreakTorque;
        }
        corePart = transform.parent == null || transform.parent.GetComponent<Joint>() == null;
    }

    public void ChangePitch(float pitch)
    {
        if (hitAudio != null) hitAudio.pitch = pitch;
        if (crashAudio != null) crashAudio.pitch = pitch;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        base.OnCollisionEnter(collision);
        if (vehicle == null || !vehicle.SoundAllowed) return;
        float speed = collision.relativeVelocity.Length();
        if (float.IsFinite(speed) && speed > minDamageToSound) hitAudio?.Play();
    }

    protected override void OnJointBreak(float breakForce)
    {
        // Only the part's own joint counts (a grip joint of the doll lives on the doll's parts).
        if (partJoint == null || !partJoint.isBroken) return;
        vehicle?.OnPartBreak(this, breakForce);
    }
}
