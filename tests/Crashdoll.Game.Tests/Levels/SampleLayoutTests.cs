/*
 * Lays out each sample level from the editor's templates in a headless host and checks the result
 * in two ways: physics is asked whether items overlap where they must not, and the level is
 * rendered to a PNG for a person to look at. PlaceInEditor serves both tests and has to run first,
 * since it puts the items in place and advances the frame after which boxes and picture are used.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Physics;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.Storage;
using Crashdoll.Game.Levels;
using Crashdoll.Game.Tests.Vehicles;
using Xunit.Abstractions;

namespace Crashdoll.Game.Tests.Levels;

/// <summary>The samples as the editor would show them: every item's own box where it was saved.</summary>
public class SampleLayoutTests(ITestOutputHelper output)
{
    /// <summary>
    /// Returns the stickman zone first and then the items in the level's order. Every item name
    /// must have a template with a LevelItem on it.
    /// </summary>
    private static List<LevelItem> PlaceInEditor(HeadlessHost h, CustomLevel level)
    {
        var placed = new List<LevelItem>();
        var zone = GameObject.Instantiate(LevelEditorItems.LoadTemplate(h.host, LevelEditorItems.StickmanZone)!).GetComponent<LevelItem>()!;
        // The zone is not among the level's items; it has only a saved position, so it gets speed
        // 0, no rotation and a scale of one.
        zone.SetItem(0, level.StickmanZonePosition, Vector3.Zero, Vector3.One);
        placed.Add(zone);
        foreach (var info in level.LevelItemsInfo)
        {
            var item = GameObject.Instantiate(LevelEditorItems.LoadTemplate(h.host, info.Name)!).GetComponent<LevelItem>()!;
            item.SetItem(info.Speed, info.Position, info.Rotation, info.Scale);
            // Held still, as in the editor: only the boxes matter here.
            foreach (var rb in item.GetComponentsInChildren<Rigidbody>(true)) rb.isKinematic = true;
            placed.Add(item);
        }
        h.Frames(1);
        return placed;
    }

    [Theory]
    [InlineData("DeathCircle")]
    [InlineData("DeathSpeed")]
    [InlineData("ChainSaw")]
    public void A_sample_saved_as_valid_has_no_item_overlapping_one_that_must_not_be_overlapped(string name)
    {
        using var h = new HeadlessHost();
        var level = SampleLevels.Build(name)!;
        // The flag is only a claim in the sample's definition; the overlap search below puts it to
        // the test.
        Assert.True(level.IsValid);
        var placed = PlaceInEditor(h, level);
        // Leads from a collider that was hit back to its item. Colliders that are not an item's
        // own box, such as those of its parts, are not in here and are passed over.
        var boxes = placed.ToDictionary(i => (Collider)i.Collider!, i => i);
        var overlaps = new List<string>();
        // Only items that must not be overlapped ask. Two intersectable items may therefore cover
        // each other, while two strict ones that overlap are reported twice, once from each side.
        foreach (var item in placed.Where(i => !i._isIntersectable))
        {
            var box = (BoxCollider)item.Collider!;
            var t = item.transform;
            // Shrunk by 0.05 in both directions so that boxes which merely touch do not count: a 2
            // by 1 box is searched as 1.95 by 0.95.
            var size = box.size * t.lossyScale - new Vector2(0.05f);
            // The offset is in the item's own space; the matrix adds its position, rotation and
            // scale.
            var centre = Vector2.Transform(box.offset, t.localToWorld);
            foreach (var hit in h.host.Physics.OverlapBoxAll(centre, size, t.rotationZ, hitTriggers: true))
                if (boxes.TryGetValue(hit, out var other) && other != item)
                    overlaps.Add($"{item.Name} at ({t.position.X}, {t.position.Y}) overlaps {other.Name} at ({other.transform.position.X}, {other.transform.position.Y})");
        }
        Assert.True(overlaps.Count == 0, name + ": " + string.Join("; ", overlaps));
    }

    [Fact]
    public void The_samples_drawn_side_by_side_for_a_look()
    {
        var dir = Environment.GetEnvironmentVariable("CRASHDOLL_SHEET_DIR") ?? AppContext.BaseDirectory;
        foreach (var name in SampleLevels.Names)
        {
            // A new host for each sample, so that no items of the previous one get into the
            // picture.
            using var h = new HeadlessHost(new HostOptions { render = new SoftwareRaster() });
            var level = SampleLevels.Build(name)!;
            PlaceInEditor(h, level);
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.transform.position = level.CameraPosition;
            cam.orthographicSize = level.CameraOrtho;
            h.Frame();
            var tex = h.host.Render.CapturePass(cam, 960, 540);
            var rgba = new byte[tex.width * tex.height * 4];
            int drawn = 0;
            for (int y = 0; y < tex.height; y++)
                for (int x = 0; x < tex.width; x++)
                {
                    // Texture rows count from the bottom and image rows from the top: in a height
                    // of 540, y = 0 reads row 539.
                    var c = tex.GetPixel(x, tex.height - 1 - y);
                    if (c != cam.backgroundColor) drawn++;
                    int i = 4 * (y * tex.width + x);
                    // The cast cuts off the fraction, so 0.5 becomes 127. Alpha is fixed at 255 to
                    // keep the picture opaque.
                    rgba[i] = (byte)(c.R * 255); rgba[i + 1] = (byte)(c.G * 255); rgba[i + 2] = (byte)(c.B * 255); rgba[i + 3] = 255;
                }
            var path = Path.Combine(dir, $"sample-level-{name}.png");
            File.WriteAllBytes(path, PngCodec.Encode(new Image(tex.width, tex.height, rgba))!);
            output.WriteLine(path);
            // At 960 by 540 this asks for more than 25,920 pixels that differ from the background,
            // which a blank or misplaced view would not reach.
            Assert.True(drawn > tex.width * tex.height / 20, $"{name}: only {drawn} pixels drawn");
        }
    }
}
