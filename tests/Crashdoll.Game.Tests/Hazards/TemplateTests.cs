/*
 * Spawns the hazard, prop and kit templates by path, lets each run for half a second and fails on
 * a suspicious log line or a hook error. Paths supplies one case per template: 15 hazards, 8 props
 * and 3 kits.
 */
using Crashdoll.Engine;
using Crashdoll.Game.Items;

namespace Crashdoll.Game.Tests.Hazards;

public class TemplateTests
{
    public static IEnumerable<object[]> Paths()
    {
        foreach (var n in new[] { "Explosive", "Meteor", "MeteorShower", "Arrow", "ExplodingBlade", "ArrowShower", "ArrowTurret",
                     "BladeTurret", "Saw", "Piston", "Boxing", "Bouncy", "Steam", "RandomHexagon", "Rotate" })
            yield return new object[] { "Objects/Hazard/" + n };
        for (int i = 0; i < 8; i++) yield return new object[] { "Objects/Prop/" + i };
        for (int i = 1; i <= 3; i++) yield return new object[] { "Objects/Kit/" + i };
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Every_hazard_prop_and_kit_template_builds_cleanly_and_runs(string path)
    {
        var hw = new HazardWorld();
        // Lines logged while the world was being set up are skipped, so only the template under
        // test is judged.
        int before = hw.h.host.Log.RecentLines.Count;
        var go = hw.Spawn(path, new System.Numerics.Vector2(0, 30));
        hw.h.Seconds(0.5f);
        // Leaving out the first letter lets the case-sensitive search match both "Error" and
        // "error".
        var errors = hw.h.host.Log.RecentLines.Skip(before).Where(l => l.Contains("rror") || l.Contains("could not") || l.Contains("unknown", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.Empty(errors);
        Assert.Empty(hw.h.host.HookErrors);
        // The last character is enough because the ids have one digit: "Objects/Prop/7" must give
        // id 7.
        if (path.StartsWith("Objects/Prop/")) Assert.Equal(int.Parse(path[^1..]), go.GetComponent<Prop>()!.id);
        if (path.StartsWith("Objects/Kit/")) Assert.Equal(int.Parse(path[^1..]), go.GetComponent<Kit>()!.id);
    }
}
