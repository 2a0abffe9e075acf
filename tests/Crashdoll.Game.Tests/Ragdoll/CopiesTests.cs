/*
 * Launches three instances of one doll template side by side and checks that each frees its own
 * bodies, which would break if a copy kept references into the template or a sibling.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Tests.Ragdoll;

public class CopiesTests
{
    [Fact]
    public void Every_copy_of_a_skin_frees_its_own_parts_at_launch()
    {
        var h = new HeadlessHost();
        var skin = h.host.Resources.LoadTemplate("Objects/Skin/0")!;
        var dolls = Enumerable.Range(0, 3).Select(i =>
        {
            var go = GameObject.Instantiate(skin, null);
            // Placed 10 units apart so that the copies do not start on top of each other.
            go.transform.position = new System.Numerics.Vector3(i * 10f, 5f, 0);
            return go.GetComponent<Doll>()!;
        }).ToList();
        h.Frame();
        foreach (var d in dolls) d.StartSimulate(0f, null);
        h.Frame();
        foreach (var d in dolls)
        {
            Assert.All(d.parts.Values, p => Assert.True(p.transform.IsChildOf(d.transform)));
            Assert.All(d.GetComponentsInChildren<Rigidbody>(), rb => Assert.False(rb.isKinematic));
        }
    }
}
