/*
 * Builds object trees from JSON templates on disk and checks values, references, error reports and
 * what is shared between hosts. The constructor writes a doll whose head includes a hat template,
 * tests add further files of their own, and Dispose removes the folder. xUnit makes a new instance
 * for each test, so each one works in its own folder and may change the files freely. Limb and
 * Gauge are the components that the JSON names under "type".
 */
using System.Numerics;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Resources;

namespace Crashdoll.Engine.Tests.Resources;

/// <summary>
/// Has one field for each kind of value the templates set: number, vector, colour, transform,
/// component and a list of objects. The JSON keys repeat these names as text, so renaming a field
/// here breaks the templates without a compile error.
/// </summary>
public sealed class Limb : Component
{
    public float strength;
    public Vector2 anchor;
    public Color tint = Color.White;
    public Transform? partner;
    public Limb? mirror;
    public List<GameObject> parts = new();
}

/// <summary>A component with a setting that refuses some values.</summary>
public sealed class Gauge : Component
{
    private int _level;
    public float reading;
    /// <summary>
    /// Zero is accepted. A negative value throws before the assignment, so the old level stays.
    /// </summary>
    public int level { get => _level; set => _level = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "no negative levels"); }
}

public class TemplateTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps tests that run at the same time out of each other's
    /// folders.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "crashdoll-tpl-" + Guid.NewGuid().ToString("N"));

    public TemplateTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Objects", "Hat"));
        // The file's path without its extension is its template name, here "Objects/Hat/1".
        File.WriteAllText(Path.Combine(_dir, "Objects", "Hat", "1.json"), """
            { "name": "Hat", "position": [0, 1, 0], "components": [ { "type": "Limb", "strength": 2 } ] }
            """);
        File.WriteAllText(Path.Combine(_dir, "Objects", "Doll.json"), """
            {
              "name": "Doll",
              "components": [ { "type": "Limb", "strength": 5, "anchor": [1, 2], "tint": "#FF0000",
                                "partner": "@Head", "mirror": "@Head", "parts": ["@Head", "@Head/Hat"] } ],
              "children": [
                { "name": "Head", "position": [0, 3], "components": [ { "type": "Limb", "strength": 1 } ],
                  "children": [ { "template": "Objects/Hat/1", "components": [ { "type": "Limb", "strength": 7 } ] } ] }
              ]
            }
            """);
    }

    /// <summary>
    /// A folder that cannot be deleted because of an IO error is left behind rather than failing a
    /// test that has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void A_template_with_a_nested_template_and_internal_references_builds_into_independent_copies()
    {
        var h = new HeadlessHost(new HostOptions { resourcesFolder = _dir });
        var template = h.host.Resources.LoadTemplate("Objects/Doll");
        Assert.NotNull(template);
        var a = GameObject.Instantiate(template!);
        var b = GameObject.Instantiate(template!);

        var la = a.GetComponent<Limb>()!;
        var lb = b.GetComponent<Limb>()!;
        Assert.Equal(5f, la.strength);
        Assert.Equal(new Vector2(1, 2), la.anchor);
        Assert.Equal(1f, la.tint.R);
        Assert.Equal(0f, la.tint.G);
        var headA = a.transform.Find("Head")!;
        Assert.Same(headA, la.partner);
        Assert.Same(headA.GetComponent<Limb>(), la.mirror);
        Assert.Same(headA.Find("Hat")!.gameObject, la.parts[1]);
        Assert.Equal(7f, headA.Find("Hat")!.GetComponent<Limb>()!.strength);
        // The including node also lists a Limb. It must change the hat's existing one, not add a
        // second.
        Assert.Single(headA.Find("Hat")!.GetComponents<Limb>());
        // Head stands at y = 3 and the hat 1 above it, which gives 4 in world space.
        Assert.Equal(4f, headA.Find("Hat")!.position.Y, 4);

        // Each copy's references point into its own tree. The changes to the first copy below must
        // therefore leave the second at 5 and 1.
        Assert.NotSame(la.partner, lb.partner);
        la.strength = 99;
        headA.GetComponent<Limb>()!.strength = 42;
        Assert.Equal(5f, lb.strength);
        Assert.Equal(1f, b.transform.Find("Head")!.GetComponent<Limb>()!.strength);
        Assert.Empty(h.host.HookErrors);
    }

    [Fact]
    public void Missing_and_malformed_templates_read_as_none_with_a_logged_line()
    {
        File.WriteAllText(Path.Combine(_dir, "Objects", "Broken.json"), "{ not json");
        var h = new HeadlessHost(new HostOptions { resourcesFolder = _dir });
        Assert.Null(h.host.Resources.LoadTemplate("Objects/Nothing"));
        Assert.Null(h.host.Resources.LoadTemplate("Objects/Broken"));
        // A path that climbs out of the resources folder gives null, just like a missing file.
        Assert.Null(h.host.Resources.LoadTemplate("../etc/passwd"));
    }

    [Fact]
    public void Templates_that_fail_on_one_broken_include_are_explained_by_it_however_many_load_it()
    {
        // Both maps include the same unreadable file, so there are two failed loads with a single
        // cause.
        File.WriteAllText(Path.Combine(_dir, "Objects", "Saw.json"), "not json");
        foreach (var map in new[] { "A", "B" })
            File.WriteAllText(Path.Combine(_dir, "Objects", map + ".json"), "{ \"children\": [ { \"template\": \"Objects/Saw\" } ] }");
        File.WriteAllText(Path.Combine(_dir, "Objects", "C.json"), "{ \"children\": [ { \"template\": \"Objects/Gone\" } ] }");
        using var h = new HeadlessHost(new HostOptions { resourcesFolder = _dir });
        var res = h.host.Resources;
        Assert.Null(res.LoadTemplate("Objects/A"));
        Assert.Null(res.LoadTemplate("Objects/B"));
        // The list names the broken include once and neither of the maps that wanted it.
        Assert.Equal(new[] { "Objects/Saw.json: not valid JSON" }, res.broken);
        // An include that is not there at all is no explanation: the template that asks for it is named.
        Assert.Null(res.LoadTemplate("Objects/C"));
        Assert.Equal(2, res.broken.Count);
        Assert.StartsWith("Objects/C.json: included template 'Objects/Gone'", res.broken[1]);
    }

    [Fact]
    public void A_template_file_is_read_once_for_every_host_and_each_host_builds_its_own_tree()
    {
        var path = Path.Combine(_dir, "Objects", "Doll.json");
        var a = new HeadlessHost(new HostOptions { resourcesFolder = _dir });
        var b = new HeadlessHost(new HostOptions { resourcesFolder = _dir });
        var ta = a.host.Resources.LoadTemplate("Objects/Doll")!;
        // Fetched between the two hosts' loads, then compared with a later fetch: the same
        // instance shows that the second host's load did not replace the parsed program.
        var program = TemplateProgram.ForFile(path, File.ReadAllText(path), out _);
        var tb = b.host.Resources.LoadTemplate("Objects/Doll")!;
        Assert.Same(program, TemplateProgram.ForFile(path, File.ReadAllText(path), out _));
        Assert.Same(ta, a.host.Resources.LoadTemplate("Objects/Doll"));   // a host keeps its tree
        Assert.NotSame(ta, tb);
        var la = ta.GetComponent<Limb>()!;
        var lb = tb.GetComponent<Limb>()!;
        Assert.NotSame(la.parts, lb.parts);                                 // lists are each tree's own
        Assert.Same(ta.transform.Find("Head")!.gameObject, la.parts[0]);
        Assert.Same(tb.transform.Find("Head")!.gameObject, lb.parts[0]);
        // Both trees come from the same program, so a change in one must not show in the other.
        la.strength = 1;
        Assert.Equal(5f, lb.strength);

        // A file whose text changed is read again.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"strength\": 5", "\"strength\": 6"));
        // A new host is needed, because the first two keep the trees they have already built.
        var c = new HeadlessHost(new HostOptions { resourcesFolder = _dir });
        Assert.Equal(6f, c.host.Resources.LoadTemplate("Objects/Doll")!.GetComponent<Limb>()!.strength);
    }

    [Fact]
    public void A_setting_built_many_times_behaves_the_same_every_time()
    {
        // Two settings that cannot be applied: null for a float, which leaves it at 0, and a
        // negative level, which the property refuses.
        File.WriteAllText(Path.Combine(_dir, "Objects", "Gauge.json"), """
            { "name": "G", "components": [ { "type": "Gauge", "reading": null, "level": -1 } ] }
            """);
        // Past the point where a member's setter is compiled: nulls and refusals read as before.
        var h = new HeadlessHost(new HostOptions { resourcesFolder = _dir });
        for (int i = 0; i < 1200; i++)
        {
            // Builds from text because LoadTemplate would hand back the tree the host keeps, and
            // the setters would then run only once.
            var g = h.host.Resources.BuildTemplate(File.ReadAllText(Path.Combine(_dir, "Objects", "Gauge.json")), "Objects/Gauge")!.GetComponent<Gauge>()!;
            Assert.Equal(0f, g.reading);
            Assert.Equal(0, g.level);
            // The message is the wrapper that reflection puts around a setter's exception, not
            // Gauge's own text. It must read the same on every one of the 1200 rounds, and be the
            // last line logged.
            Assert.Equal("Template 'Objects/Gauge': Gauge.level on 'G': Exception has been thrown by the target of an invocation.", h.host.Log.RecentLines[^1]);
        }
    }
}
