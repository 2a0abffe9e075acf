/*
 * Each landing on a ground surface discards the body's speed and applies one fixed impulse, so
 * bounce height doesn't depend on the fall.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Items;

/// <summary>Something that springs off every ground surface it lands on with the same kick.</summary>
public sealed class Bouncy : Component
{
    public Rigidbody? rigidbody;
    public float force = 80f;

    protected override void Awake() => rigidbody = GetComponent<Rigidbody>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (rigidbody == null || collision.contactCount == 0) return;
        bool ground = collision.gameObject.GetComponent<Ground>() != null
            || collision.rigidbody?.GetComponent<Ground>() != null;
        if (!ground) return;
        rigidbody.velocity = Vector2.Zero;
        // Points from the first contact to the body's position; if the two coincide the direction
        // is zero and the body just stops.
        rigidbody.AddImpulse(HazardServices.Direction(collision.GetContact(0).point, rigidbody.position) * force);
    }
}
