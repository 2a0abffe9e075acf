/*
 * Checks how a scene of renderers and cameras becomes lists of draw commands. Each test builds
 * objects with the helpers of RenderTestKit, runs a frame and reads the passes that the recording
 * backend copied, in the order they would be drawn. Commands carry no object name, so the tests
 * recognise them by colour, shape, position or place in the list. Nothing can be read before a
 * frame has run, and the last frame replaces the one before it.
 */
using System.Numerics;
using Crashdoll.Engine.Rendering;
using static Crashdoll.Engine.Tests.Rendering.RenderTestKit;

namespace Crashdoll.Engine.Tests.Rendering;

public class RenderSystemTests
{
    /// <summary>
    /// Turns commands back into box names by exact colour. Each box therefore needs a colour of its
    /// own, and a command whose colour is not in the table throws and fails the test.
    /// </summary>
    private static List<string> Names(List<DrawCommand> commands, Dictionary<Color, string> byColor) =>
        commands.Select(c => byColor[c.color]).ToList();

    [Fact]
    public void Pass_is_sorted_by_order_then_depth_then_hierarchy_and_culled_by_layer_and_view()
    {
        var (host, backend) = NewHost();
        AddCamera("cam", 10, Vector2.Zero);
        var parent = AddBox("parent", Vector3.Zero);
        // The boxes are listed out of drawing order, so the expected result cannot come from
        // creation order alone. Order decides first (-3, 0, 5); within order 0 the box at z = 3 is
        // furthest from the camera at z = -10; parent and children tie at z = 0 and fall back to
        // the hierarchy.
        var boxes = new[]
        {
            AddBox("top", new Vector3(1, 0, 0), order: 5),
            AddBox("back", new Vector3(0, 1, 3)),           // further back: drawn first among order 0
            AddBox("child-a", new Vector3(0, 0, 0), parent: parent.transform),
            AddBox("child-b", new Vector3(0, 0, 0), parent: parent.transform),
            AddBox("under", new Vector3(2, 2, 0), order: -3),
            AddBox("hidden-layer", Vector3.Zero, layer: 8),
            AddBox("far-away", new Vector3(500, 0, 0)),
        }.Append(parent).ToList();
        // Sets each bit but the eighth, so the camera sees every layer except the one
        // "hidden-layer" is on.
        host.Render.mainCamera!.cullingMask = ~(1 << 8);
        var byColor = new Dictionary<Color, string>();
        for (int i = 0; i < boxes.Count; i++)
        {
            // AddBox colours by name length, which would give "child-a" and "child-b" the same
            // colour. Steps of 20 in red, from 0 to 140 for eight boxes, keep them apart.
            boxes[i].color = Color.FromBytes(i * 20, 100, 0);
            byColor[boxes[i].color] = boxes[i].gameObject.name;
        }

        host.Frame(1 / 60f);

        Assert.Single(backend.lastPasses);
        // The culled boxes are in the colour table too, so if one were drawn the failure would
        // show its name.
        Assert.Equal(new[] { "under", "back", "parent", "child-a", "child-b", "top" }, Names(backend.lastPasses[0].commands, byColor));
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_renderers_are_not_drawn()
    {
        var (host, backend) = NewHost();
        AddCamera("cam", 10, Vector2.Zero);
        var a = AddBox("a", Vector3.Zero);
        var b = AddBox("b", Vector3.Zero);
        var c = AddBox("c", Vector3.Zero);
        var d = AddBox("d", Vector3.Zero);
        a.enabled = false;
        b.gameObject.SetActive(false);
        GameObject.Destroy(c.gameObject);
        host.Frame(1 / 60f);
        host.Frame(1 / 60f);
        Assert.Equal(new[] { d.color }, backend.lastPasses[0].commands.Select(x => x.color));
        // The disabled and the inactive renderer have left the system's list as well; they are not
        // merely skipped when drawing.
        Assert.Single(host.Render.renderers);

        // Activating the object brings its renderer back, which makes two with "d". The first box
        // stays out because its own enabled flag is still false.
        b.gameObject.SetActive(true);
        host.Frame(1 / 60f);
        Assert.Equal(2, backend.lastPasses[0].commands.Count);
    }

    [Fact]
    public void Two_cameras_make_two_passes_by_depth_with_their_own_masks_and_the_screen_pass_after()
    {
        var (host, backend) = NewHost();
        var world = AddCamera("world", 10, Vector2.Zero);
        var overlay = AddCamera("overlay", 3, new Vector2(50, 50));
        // The overlay camera is created second but has the lower depth, so its pass must come
        // first.
        overlay.depth = -1;
        // Each camera sees one layer: the overlay just layer 5, the world just layer 0. That is
        // why each pass holds a single box.
        overlay.cullingMask = 1 << 5;
        overlay.clear = false;
        world.cullingMask = 1 << 0;
        AddBox("ground", Vector3.Zero);
        AddBox("marker", new Vector3(50, 50, 0), layer: 5);
        int screenCalls = 0;
        // The assertion inside the handler runs only if the event is raised, so the calls are
        // counted and checked after the frame.
        host.Render.AppendScreen += f =>
        {
            screenCalls++;
            Assert.Equal(2, f.passCount); // passes are built before the screen
            f.screen.Add(new DrawCommand { shape = DrawShape.Rect, size = new Vector2(10), color = Color.White });
        };

        host.Frame(1 / 60f);

        Assert.Equal(2, backend.lastPasses.Count);
        Assert.Equal(3f, backend.lastPasses[0].view.orthographicSize);   // lower depth first
        Assert.False(backend.lastPasses[0].view.clear);
        Assert.Single(backend.lastPasses[0].commands);
        // The centre at the origin identifies the second pass as the world camera's.
        Assert.Equal(new Vector2(0, 0), backend.lastPasses[1].view.center);
        Assert.Single(backend.lastPasses[1].commands);
        Assert.Equal(1, screenCalls);
        Assert.Single(backend.lastScreen);
    }

    [Fact]
    public void Null_backend_builds_no_frame()
    {
        // A host made without options does not draw, so a camera and a box in view still lead to
        // no pass.
        var host = new GameHost();
        AddCamera("cam", 10, Vector2.Zero);
        AddBox("a", Vector3.Zero);
        bool called = false;
        // The handler shows that the screen step is skipped too, so code hooked in here cannot
        // count on being called in a run without drawing.
        host.Render.AppendScreen += _ => called = true;
        host.Frame(1 / 60f);
        Assert.False(called);
        Assert.Equal(0, host.Render.frame.passCount);
    }

    [Fact]
    public void Outline_is_drawn_behind_and_around_the_fill()
    {
        var (host, backend) = NewHost();
        AddCamera("cam", 10, Vector2.Zero);
        var r = AddBox("box", Vector3.Zero);
        // With the pivot at (0, 0) the fill grows right and up from the object's position, so the
        // outline needs a different pivot to stay centred around it.
        r.size = new Vector2(2, 1);
        r.pivot = new Vector2(0, 0);
        r.outlineWidth = 0.5f;
        r.outlineColor = Color.Black;
        r.color = Color.White;
        host.Frame(1 / 60f);
        var cmds = backend.lastPasses[0].commands;
        // One renderer gives two commands. The outline comes first so that the fill is painted
        // over its middle.
        Assert.Equal(2, cmds.Count);
        Assert.Equal(Color.Black, cmds[0].color);
        // Half a unit is added on each side: 2 + 2 × 0.5 = 3 wide and 1 + 2 × 0.5 = 2 high. The
        // pivot is a fraction of the size, so reaching 0.5 to the left takes a pivot of 0.5 / 3.
        Assert.Equal(new Vector2(3, 2), cmds[0].size);
        // the outline box reaches half a unit past the fill's lower-left corner
        Assert.Equal(-0.5f, -cmds[0].pivot.X * cmds[0].size.X, 4);
        Assert.Equal(Color.White, cmds[1].color);
    }

    [Fact]
    public void Renderers_place_their_commands_with_the_world_matrix()
    {
        var (host, backend) = NewHost();
        AddCamera("cam", 10, Vector2.Zero);
        var parent = new GameObject("p");
        // The parent's scale doubles the child's offset of 1, so the sprite lands at x = 2 + 1 × 2
        // = 4 and y = 3.
        parent.transform.position = new Vector3(2, 3, 0);
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = new GameObject("sprite");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(1, 0, 0);
        var sr = child.AddComponent<SpriteRenderer>();
        // A texture of 50 by 100 pixels gives a size of 0.5 by 1 unit, at 100 pixels to the unit.
        // The parent's scale is not in that size; it stays in the matrix.
        sr.sprite = new Sprite(new Texture(50, 100));
        sr.flipX = true;
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.points = new[] { new Vector2(-1, 0), new Vector2(1, 1) };
        var text = new GameObject("label").AddComponent<TextRenderer>();
        // Text outside the Latin alphabet must reach the command unchanged.
        text.text = "得分 100";

        host.Frame(1 / 60f);

        var cmds = backend.lastPasses[0].commands;
        var sprite = cmds.Single(c => c.shape == DrawShape.Sprite);
        Assert.Equal(new Vector2(4, 3), Vector2.Transform(Vector2.Zero, sprite.transform));
        Assert.Equal(new Vector2(0.5f, 1f), sprite.size);
        Assert.True(sprite.flipX);
        Assert.Contains(cmds, c => c.shape == DrawShape.Line && c.points!.Length == 2);
        Assert.Contains(cmds, c => c.shape == DrawShape.Text && c.text == "得分 100" && c.size.X > 0);
    }

    [Fact]
    public void A_draw_offset_moves_the_drawing_outline_and_all_and_the_culling_with_it_but_not_the_object()
    {
        var (host, backend) = NewHost();
        AddCamera("cam", 10, Vector2.Zero);
        // Drawn at y = 3 - 1.5 = 1.5, while the transform keeps y = 3, as the last check confirms.
        var shifted = AddBox("shifted", new Vector3(2, 3, 0));
        shifted.outlineWidth = 0.1f;
        shifted.drawOffset = new Vector2(0, -1.5f);
        var intoView = AddBox("into-view", new Vector3(0, 30, 0)); // out of view where it is, drawn inside it
        intoView.drawOffset = new Vector2(0, -30f);
        host.Frame(1 / 60f);

        var at = backend.lastPasses[0].commands.Select(c => Vector2.Transform(Vector2.Zero, c.transform)).ToList();
        // Two commands come from the outlined box and one from the box whose offset brings it back
        // to the origin. Culling by the object's own place would drop that third one.
        Assert.Equal(3, at.Count);
        Assert.All(at.Take(2), p => Assert.Equal(new Vector2(2, 1.5f), p)); // fill and outline
        Assert.Equal(Vector2.Zero, at[2]);
        Assert.Equal(new Vector3(2, 3, 0), shifted.transform.position);
    }
}
