/*
 * Checks that copying an object copies the dictionaries and sets in its components, and that
 * references to objects inside the copied tree point into the new tree.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;

namespace Crashdoll.Engine.Tests;

public class ClonerDictionaryTests
{
    public sealed class Holder : Component
    {
        public Dictionary<string, GameObject> byName = new();
        public HashSet<GameObject> set = new();
    }

    [Fact]
    public void Copies_get_their_own_dictionaries_and_sets_with_references_remapped()
    {
        var h = new HeadlessHost();
        var t = new GameObject("T", null);
        var child = new GameObject("C", null);
        child.transform.SetParent(t.transform, false);
        var holder = t.AddComponent<Holder>();
        holder.byName["c"] = child;
        holder.set.Add(child);
        var a = GameObject.Instantiate(t).GetComponent<Holder>()!;
        var b = GameObject.Instantiate(t).GetComponent<Holder>()!;
        // Adding to one copy tells shared from separate: had the dictionary been shared, the
        // template's and the second copy's would now hold two entries.
        a.byName["x"] = a.gameObject;
        Assert.Single(holder.byName);
        Assert.Single(b.byName);
        Assert.Same(a.transform.GetChild(0).gameObject, a.byName["c"]);
        Assert.Same(b.transform.GetChild(0).gameObject, b.set.Single());
    }
}
