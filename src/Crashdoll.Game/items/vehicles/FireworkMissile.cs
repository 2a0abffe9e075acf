using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Items;

/// <summary>
/// A firework missile: after the launch it is pushed along its own axis (from <see cref="endpush"/>
/// towards <see cref="startpush"/>, both carried on the body) for <see cref="launchDuration"/>
/// seconds, then blows up. The power bar sets the charge as well as the push: the blast has
/// <see cref="chargeAtNoPower"/> of its force at power 0 and all of it at full power, so a weak
/// launch tears off a few limbs and a full one most of them.
/// </summary>
public class FireworkMissile : Vehicle
{
    public float launchDuration = 2f;
    public float launchForce = 150f;
    public Transform? startpush, endpush;
    /// <summary>The blow-up at the end of the flight (on the missile's body; it only goes off when told).</summary>
    public Explosive? explo;
    /// <summary>Share of the blast's force at launch power 0 (it grows to the whole at power 1).</summary>
    public float chargeAtNoPower = 0.4f;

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
            explo = at.GetComponent<Explosive>();
            if (explo == null)
            {
                explo = at.gameObject.AddComponent<Explosive>();
                explo.triggerForce = float.PositiveInfinity;
            }
        }
        if (explo.exploded) return;
        float charge = Mathf.Clamp01(chargeAtNoPower + (1f - chargeAtNoPower) * Mathf.Clamp01(dismountPower));
        explo.blowForce *= charge;
        explo.BlowUp();
    }
}
