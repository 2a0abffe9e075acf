using System.Numerics;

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
}
