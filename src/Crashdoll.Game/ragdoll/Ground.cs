using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.Ragdoll;

/// <summary>A surface that counts as ground; hard contacts raise dust.</summary>
public sealed class Ground : Component
{
    /// <summary>Contact speed from which a dust puff shows (1.25 × while the contact lasts).</summary>
    public float minForceToParticle = 65f;

    protected override void OnCollisionEnter(Collision collision) => Dust(collision, minForceToParticle);

    protected override void OnCollisionStay(Collision collision) => Dust(collision, 1.25f * minForceToParticle);

    private void Dust(Collision c, float threshold)
    {
        if (c.rigidbody == null || c.contactCount == 0) return;
        float s = c.relativeVelocity.Length() + c.rigidbody.velocity.Length();
        if (!float.IsFinite(s) || (int)s < threshold) return;
        PlayFeedback.Of(host).ShowDust(c.GetContact(0).point);
    }
}
