using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Tests.Ragdoll;

public class GroundSeamTests
{
    /// <summary>A body sliding over the seam between two stretches of ground touches both for a
    /// moment; leaving the first must not read as leaving the ground.</summary>
    [Fact]
    public void Sliding_from_one_stretch_of_ground_onto_the_next_stays_grounded()
    {
        var w = new DollWorld();
        GameObject.Destroy(w.ground);
        w.Ground(new Vector2(-10, -1), new Vector2(20, 2));
        w.Ground(new Vector2(10, -1), new Vector2(20, 2));
        var box = new GameObject("Crate");
        box.transform.position = new Vector3(-6, 0.5f, 0);
        var shape = box.AddComponent<BoxCollider>();
        shape.size = new Vector2(2, 1);
        shape.friction = 0f;
        var rb = box.AddComponent<Rigidbody>();
        rb.freezeRotation = true;
        var gd = box.AddComponent<GroundDetector>();
        w.h.Seconds(0.3f);
        Assert.True(gd.touchGround);
        rb.velocity = new Vector2(12, 0);
        int lost = 0;
        for (int i = 0; i < 60; i++)
        {
            w.h.Frame();
            if (!gd.touchGround) lost++;
        }
        Assert.True(rb.position.X > 4f, $"the crate stopped at {rb.position.X}");
        Assert.Equal(0, lost);
    }
}
