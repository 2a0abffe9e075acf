using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Gameplay;
using Xunit.Abstractions;

namespace Crashdoll.Game.Tests.Vehicles;

public class Scratch2(ITestOutputHelper o)
{
    [Fact]
    public void Diag()
    {
        var w = new VehicleWorld();
        w.BuildMap0();
        var (v, d) = w.Seat(3, VehicleWorld.Map0Spawn);
        w.Launch(d, v, 1f);
        for (int i = 0; i < 40; i++)
        {
            w.h.Frame();
            if (i % 10 == 0)
            {
                foreach (var p in v.parts) o.WriteLine($"{i} {p.name} {p.rigidbody!.position} kin {p.rigidbody.isKinematic} sleeping {p.rigidbody.IsSleeping()} joint {p.partJoint?.connectedBody?.name} broken {p.partJoint?.isBroken} F {p.partJoint?.currentForce}");
                foreach (var p in d.parts.Values.Take(3)) o.WriteLine($"{i} doll {p.name} {p.rigidbody!.position} kin {p.rigidbody.isKinematic} sleeping {p.rigidbody.IsSleeping()}");
                foreach (var j in d.holderJoints) o.WriteLine($"   grip {j.gameObject.name} F {j.currentForce} broken {j.isBroken}");
            }
        }
        foreach (var l in w.h.host.Log.lines.TakeLast(10)) o.WriteLine(l);
    }
}
