/*
 * Lists, for each vehicle and each of its poses, which bodies lie within reach of the doll's
 * holders and how low the doll hangs. Nothing is simulated or asserted; the findings go to the
 * test output.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Ragdoll;
using Xunit.Abstractions;

namespace Crashdoll.Game.Tests.Vehicles;

public class Scratch3(ITestOutputHelper o)
{
    [Fact]
    public void Reach()
    {
        for (int id = 0; id < 12; id++)
        {
            var w = new VehicleWorld();
            // This vehicle is spawned just to read its prefix, which picks the pose family, and is
            // destroyed so that it does not show up in the overlaps.
            var v0 = w.SpawnVehicle(id, Vector2.Zero);
            int count = DollPoses.Families.First(f => f.family == v0.prefix).count;
            GameObject.DestroyImmediate(v0.gameObject);
            for (int pose = 0; pose < count; pose++)
            {
                var (v, d) = w.Seat(id, Vector2.Zero, pose);
                foreach (var h in d.Holders)
                {
                    var at = h.position.XY();
                    var hits = w.h.host.Physics.OverlapCircleAll(at, 2f).Where(c => c.attachedRigidbody?.GetComponent<DollPart>() == null && c.GetComponent<DollPart>() == null)
                        .Select(c => $"{c.attachedRigidbody?.name}({c.attachedRigidbody?.mass})").Distinct();
                    o.WriteLine($"{id} {v.prefix}{pose} {h.name} at {at.X:F1},{at.Y:F1}: {string.Join(" ", hits)}");
                }
                // A part without renderer bounds counts as 0, so with such a part the result
                // cannot be above 0.
                var low = d.parts.Values.Min(p => p.GetComponentInChildren<Crashdoll.Engine.Rendering.Renderer>() is { } r && r.TryGetWorldBounds(out var b) ? b.Y : 0f);
                o.WriteLine($"   lowest doll point {low:F2}");
                // The poses share one world, so each pair must go before the next is seated.
                GameObject.DestroyImmediate(v.gameObject);
                GameObject.DestroyImmediate(d.gameObject);
            }
        }
    }
}
