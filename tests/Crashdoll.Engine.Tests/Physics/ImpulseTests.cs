/*
 * Guards the switch from kinematic to dynamic: an impulse applied before the next step must
 * survive it. The impulse is 10 times the mass, so the body should leave at about 10 units/s.
 */
using System.Numerics;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Physics;

namespace Crashdoll.Engine.Tests.Physics;

public class ImpulseTests
{
    [Fact]
    public void An_impulse_given_right_after_freeing_a_kinematic_body_is_not_lost()
    {
        var h = new HeadlessHost();
        h.host.Physics.gravity = Vector2.Zero;
        var go = new GameObject("box");
        var rb = go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>();
        rb.isKinematic = true;
        h.Frame();
        rb.isKinematic = false;
        rb.AddForce(new Vector2(10f * rb.mass, 0), ForceMode.Impulse);
        h.Frame();
        Assert.InRange(rb.velocity.X, 9f, 11f);
    }
}
