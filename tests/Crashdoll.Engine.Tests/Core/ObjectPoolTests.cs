/*
 * Walks one pooled copy through its whole life: spawned under an owner, recycled to a holder,
 * handed out again and destroyed with its template. An object the pool never spawned is destroyed
 * on recycling.
 */
using Crashdoll.Engine.Hosting;

namespace Crashdoll.Engine.Tests.Core;

public class ObjectPoolTests
{
    [Fact]
    public void Recycled_copies_are_reused_rest_under_their_holder_and_go_when_their_template_goes()
    {
        var h = new HeadlessHost();
        var pool = new ObjectPool();
        var holder = new GameObject("holder");
        var owner = new GameObject("owner");
        var template = new GameObject("spray");

        var a = pool.Spawn(template, owner.transform);
        pool.Recycle(a, holder.transform);
        Assert.False(a.activeSelf);
        Assert.Same(holder.transform, a.transform.parent);
        // The recycled copy has left owner, so destroying owner must not take it along.
        GameObject.Destroy(owner);
        h.Frame();
        Assert.True(a.Exists());
        Assert.Same(a, pool.Spawn(template, null));

        pool.Recycle(a, holder.transform);
        GameObject.Destroy(template);
        // This frame completes the template's destruction before DropDeadTemplates looks for dead
        // ones.
        h.Frame();
        pool.DropDeadTemplates();
        h.Frame();
        Assert.False(a.Exists());
        Assert.Equal(0, pool.FreeCount(template));

        var stranger = new GameObject("stranger");
        pool.Recycle(stranger);
        h.Frame();
        Assert.False(stranger.Exists());
    }
}
