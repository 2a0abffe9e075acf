using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;

namespace Crashdoll.Game.Tests.Ragdoll;

public class SleepTests
{
    [Fact]
    public void A_doll_lying_still_falls_asleep()
    {
        var w = new DollWorld();
        var doll = w.Spawn(0, new Vector2(0, 10));
        w.h.Frame();
        doll.StartSimulate(0f, null);
        w.h.Seconds(10f);
        Assert.True(doll.hip!.rigidbody!.velocity.Length() < 0.01f, $"hip speed {doll.hip.rigidbody.velocity.Length()}");
        int asleep = doll.parts.Values.Count(p => p.rigidbody!.IsSleeping());
        Assert.True(asleep * 2 >= doll.parts.Count, $"{asleep} of {doll.parts.Count} parts asleep");
        Assert.Empty(w.h.host.HookErrors);
    }

    // The pose springs press the limbs of a resting doll against whatever holds them, and it
    // trembles by a hundredth of a unit for ever: by Aether's speed rule alone it never sleeps.
    // Fallen across a crate, as dolls end on the first map, the whole doll and the crate it
    // lies on sleep together soon after they come to rest, and a hit wakes them again.
    [Fact]
    public void A_doll_fallen_across_a_crate_sleeps_whole_with_the_crate_and_a_hit_wakes_it()
    {
        var w = new DollWorld();
        var crate = new GameObject("Crate");
        crate.transform.position = new Vector3(3.5f, 1.5f, 0);
        crate.AddComponent<BoxCollider>().size = new Vector2(3f, 3f);
        var crateBody = crate.AddComponent<Rigidbody>();
        crateBody.mass = 4f;
        var doll = w.Spawn(0, new Vector2(0, 6));
        w.h.Frame();
        doll.StartSimulate(0f, null);

        var rigidbodies = doll.parts.Values.Select(p => p.rigidbody!).Append(crateBody).ToList();
        float? allAsleepAt = null;
        for (int i = 0; i < 8 * 60 && allAsleepAt == null; i++)
        {
            w.h.Frame();
            if (rigidbodies.All(r => r.IsSleeping())) allAsleepAt = w.h.host.Time.time;
        }
        Assert.True(allAsleepAt != null, "the doll and the crate were still awake after 8 s: "
            + string.Join(", ", rigidbodies.Where(r => !r.IsSleeping()).Select(r => $"{r.name} {r.velocity.Length():0.###}")));

        // Asleep means still: a second later nothing has moved.
        var poses = rigidbodies.Select(r => r.position).ToList();
        w.h.Seconds(1f);
        Assert.Equal(poses, rigidbodies.Select(r => r.position).ToList());

        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(doll.hip!.rigidbody!.position + new Vector2(0, 6), 0);
        ball.AddComponent<CircleCollider>().radius = 0.5f;
        ball.AddComponent<Rigidbody>().mass = 3f;
        w.h.Seconds(0.5f);
        var moved = rigidbodies.Where((r, i) => !r.IsSleeping() || r.position != poses[i]).ToList();
        Assert.Contains(moved, r => doll.parts.Values.Any(p => p.rigidbody == r));
        Assert.Empty(w.h.host.HookErrors);
    }
}
