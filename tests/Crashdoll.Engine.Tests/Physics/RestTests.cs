using System.Numerics;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Physics;

namespace Crashdoll.Engine.Tests.Physics;

/// <summary>The world's rest rule: bodies that keep still (by distance, not speed) sleep.</summary>
public class RestTests
{
    // In empty space, no gravity: a ball coasting at 0.05 units/s gets 0.025 units in half a
    // second and sleeps, though it is five times over Aether's speed tolerance; one at 0.2 units/s
    // is moving, however slowly, and never does. With the rule off only Aether decides.
    [Theory]
    [InlineData(0.05f, 0.5f, true)]
    [InlineData(0.2f, 0.5f, false)]
    [InlineData(0.05f, 0f, false)]
    public void A_coasting_body_sleeps_only_when_it_gets_nowhere(float speed, float restSeconds, bool sleeps)
    {
        var h = new HeadlessHost();
        h.host.Physics.gravity = Vector2.Zero;
        h.host.Physics.settings.restSeconds = restSeconds;
        var go = new GameObject("Ball");
        go.AddComponent<CircleCollider>().radius = 0.5f;
        var rb = go.AddComponent<Rigidbody>();
        h.Frame();
        rb.velocity = new Vector2(speed, 0);
        h.Seconds(3f);
        Assert.Equal(sleeps, rb.IsSleeping());
        if (!sleeps) Assert.True(rb.position.X > 2.5f * speed, $"x {rb.position.X}");
    }

    [Fact]
    public void Resting_bodies_hear_no_stays_until_something_wakes_them()
    {
        var h = new HeadlessHost();
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector2(40f, 1f);
        var box = new GameObject("Box");
        box.transform.position = new Vector3(0, 0.5f, 0);
        box.AddComponent<BoxCollider>().size = Vector2.One;
        var rb = box.AddComponent<Rigidbody>();
        var log = box.AddComponent<ContactLog>();
        Assert.True(h.Until(() => rb.IsSleeping(), 3f));
        int stays = log.stays;
        h.Seconds(1f);
        Assert.Equal(stays, log.stays);

        rb.AddForce(new Vector2(4f, 0), ForceMode.Impulse);
        h.Frame();
        Assert.False(rb.IsSleeping());
        Assert.True(h.Until(() => log.stays > stays, 1f));
    }

    // A platform moved by code (a teleport, no velocity) must not leave a sleeping box hanging.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sleeping_body_wakes_when_what_it_rests_on_is_moved_by_code(bool platformIsKinematic)
    {
        var h = new HeadlessHost();
        var platform = new GameObject("Platform");
        platform.transform.position = new Vector3(0, -0.5f, 0);
        platform.AddComponent<BoxCollider>().size = new Vector2(10f, 1f);
        if (platformIsKinematic) platform.AddComponent<Rigidbody>().isKinematic = true;
        var box = new GameObject("Box");
        box.transform.position = new Vector3(0, 0.5f, 0);
        box.AddComponent<BoxCollider>().size = Vector2.One;
        var rb = box.AddComponent<Rigidbody>();
        Assert.True(h.Until(() => rb.IsSleeping(), 3f));

        platform.transform.position = new Vector3(0, -20f, 0);
        h.Seconds(0.5f);
        Assert.True(rb.position.Y < -1f, $"the box stayed at {rb.position.Y}");
    }
}
