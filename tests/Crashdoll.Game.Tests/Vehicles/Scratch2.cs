/*
 * Prints how the parts of vehicles 8 and 10 are joined and how they move after a full-power launch
 * on map 0. It asserts nothing, so it fails only if something throws; the result is the text in
 * the test output.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Gameplay;
using Xunit.Abstractions;

namespace Crashdoll.Game.Tests.Vehicles;

public class Scratch2(ITestOutputHelper o)
{
    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    public void Diag(int id)
    {
        var w = new VehicleWorld();
        w.BuildMap0();
        var (v, d) = w.Seat(id, VehicleWorld.Map0Spawn);
        foreach (var p in v.parts) o.WriteLine($"{p.name} parent {p.transform.parent?.name} joint-> {p.partJoint?.connectedBody?.name} anchor {p.partJoint?.anchor} conn {p.partJoint?.connectedAnchor}");
        w.Launch(d, v, 1f);
        for (int i = 0; i < 90; i++)
        {
            w.h.Frame();
            // Samples frames 0, 15, 30, 45, 60 and 75, and just the first six parts, to keep the
            // output readable.
            if (i % 15 == 0)
                foreach (var p in v.parts.Take(6)) o.WriteLine($"{i} {p.name} {p.rigidbody!.position} v {p.rigidbody.velocity} F {p.partJoint?.currentForce.Length()} broken {p.partJoint?.isBroken}");
        }
        foreach (var l in w.h.host.Log.Recent.TakeLast(10)) o.WriteLine(l.ToString());
    }
}
