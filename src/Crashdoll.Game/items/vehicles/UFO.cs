using System.Numerics;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Items;

/// <summary>A flying saucer: after the launch it climbs up and to the right for <see cref="flyTime"/> seconds.</summary>
public class UFO : Vehicle
{
    /// <summary>Climbing push per second of physics step (the force of a step is step length × this).</summary>
    public float flyForce = 50000f;
    public float flyTime = 2.5f;

    /// <summary>True while the saucer climbs.</summary>
    public bool flying;
    /// <summary>Sum of the physics step lengths since the launch.</summary>
    public float flyElapsed;

    public override void startEngine(float amount, Doll d)
    {
        driver = d;
        dismountPower = float.IsFinite(amount) ? amount : 0f;
        ReleaseParts(collectWheels: false);
        StopAllCoroutines();
        flyElapsed = 0f;
        flying = true;
    }

    protected override void FixedUpdate()
    {
        if (!flying) return;
        float dt = Time.deltaTime;
        if (flyElapsed >= flyTime) { flying = false; return; }
        flyElapsed += dt;
        PartToPush?.rigidbody?.AddForce(dt * flyForce * (Vector2.UnitY + Vector2.UnitX), ForceMode.Force);
    }
}
