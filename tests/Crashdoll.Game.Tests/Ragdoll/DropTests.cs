/*
 * Drops every skin from 40 units without launch power and follows the fall for 360 frames. Each
 * hinge's place is first stored in the local space of the part it hangs on; turning it back into
 * world space on later frames shows how far the joint has opened. The largest gap is judged over
 * the whole fall, and the remaining gaps again at rest against a much tighter limit.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Tests.Ragdoll;

public class DropTests
{
    public static IEnumerable<object[]> Skins => Enumerable.Range(0, 15).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Skins))]
    public void Each_skin_dropped_from_40_units_breaks_a_bone_and_settles_without_NaN(int skin)
    {
        var w = new DollWorld();
        var doll = w.Spawn(skin, new Vector2(0, 40));
        w.h.Frame();
        Assert.Equal(14, doll.parts.Count);
        doll.StartSimulate(0f, null);
        // Where each hinge sits on the part it hangs on, taken before the fall.
        var pins = doll.parts.Values.Where(p => p.connected != null)
            .ToDictionary(p => p, p => p.connected!.transform.InverseTransformPoint(p.transform.position));
        // Kept with the part and frame where it occurred, so that a failure names the joint to
        // look at.
        float maxGap = 0;
        string worst = "";
        for (int i = 0; i < 360; i++)
        {
            w.h.Frame();
            Assert.True(DollWorld.AllFinite(doll), $"NaN at frame {i}");
            foreach (var p in doll.parts.Values)
                if (p.partHingeJoint.Exists() && pins.TryGetValue(p, out var pin))
                {
                    float gap = Vector3.Distance(p.transform.position, p.connected!.transform.TransformPoint(pin));
                    if (gap > maxGap) { maxGap = gap; worst = $"{p.name} at frame {i}"; }
                }
        }
        Assert.NotEmpty(doll.listBreakPart);
        Assert.True(doll.hip!.rigidbody!.velocity.Length() < 7f, $"hip speed {doll.hip.rigidbody.velocity.Length()}");
        // The landing may stretch a hinge for a moment; at rest every hinge is closed again.
        Assert.True(maxGap < 1.2f, $"{worst} drifted {maxGap} from its joint");
        // Hinges that no longer exist are passed over here; the empty listTearedPart below is what
        // rules them out.
        foreach (var (p, pin) in pins)
            if (p.partHingeJoint.Exists())
                Assert.True(Vector3.Distance(p.transform.position, p.connected!.transform.TransformPoint(pin)) < 0.15f, $"{p.name} left its joint");
        Assert.Empty(doll.listTearedPart);
        Assert.Empty(w.h.host.HookErrors);
    }
}
