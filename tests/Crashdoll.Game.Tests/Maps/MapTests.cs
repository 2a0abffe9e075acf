/*
 * Checks the twelve built-in maps both as templates and in motion. The template test instantiates
 * each catalog map and searches its components for the hazards that Themes and Signature ask for.
 * The play tests launch the doll through MapRun and read what it measured: the end reason, finite
 * bodies, the damage per hazard kind. The picture tests hand MapRun a software renderer and
 * compare or save what it draws. A MapRun boots its own host and is disposed at the end of its
 * scope, so the loops over seeds, vehicles and maps hold one play at a time.
 */
using System.Numerics;
using System.Text.Json;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.Storage;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Levels;
using Crashdoll.Game.Startup;
using Crashdoll.Game.Tests.Vehicles;
using Xunit.Abstractions;

namespace Crashdoll.Game.Tests.Maps;

/// <summary>The twelve built-in maps: their templates, their themes, and whole plays on them.</summary>
public class MapTests(ITestOutputHelper output)
{
    /// <summary>Each catalog entry's name and the hazard kinds its template must hold for that theme.</summary>
    private static readonly Dictionary<int, (string name, string[] kinds)> Themes = new()
    {
        [0] = ("新手坡道", new[] { "Saw", "Explosive", "Piston", "ArrowShower", "Bouncy", "MeteorShower" }),
        [1] = ("悬崖", new[] { "Explosive", "ArrowTurret", "Spikes" }),
        [2] = ("电锯工厂", new[] { "Saw", "BladeTurret" }),
        [3] = ("弹簧乐园", new[] { "Bouncy", "BounceWhenHit", "Boxing" }),
        [4] = ("蒸汽管道", new[] { "Steam", "Piston", "Explosive" }),
        [5] = ("爆炸矿坑", new[] { "Explosive", "BladeTurret", "Piston" }),
        [6] = ("尖刺山谷", new[] { "Spikes", "ArrowShower", "ArrowTurret" }),
        [7] = ("活塞迷宫", new[] { "Piston", "Boxing" }),
        [8] = ("高空跳台", new[] { "RandomHexagon", "Bouncy", "Explosive" }),
        [9] = ("死亡螺旋", new[] { "Saw", "Piston", "Rotate" }),
        [10] = ("城市天台", new[] { "Steam", "ArrowTurret", "Explosive" }),
        [11] = ("末日峡谷", new[] { "Saw", "Piston", "Steam", "Explosive", "Bouncy", "Boxing", "ArrowShower", "ArrowTurret", "BladeTurret", "MeteorShower", "RandomHexagon", "Rotate", "Spikes" }),
    };

    // The themes' own looks: how many of a kind make the theme read.
    private static readonly Dictionary<int, (string kind, int atLeast)> Signature = new()
    {
        [2] = ("Saw", 10), [3] = ("Bouncy", 4), [4] = ("Steam", 5), [5] = ("Explosive", 15),
        [6] = ("Spikes", 12), [7] = ("Piston", 12),
    };

    /// <summary>Every hazard kind a map holds: its components' names, and "Spikes" for a row of spikes.</summary>
    private static HashSet<string> KindsIn(GameObject root)
    {
        var kinds = new HashSet<string>();
        foreach (var c in root.GetComponentsInChildren<Component>(true))
        {
            // Spikes are known by their object's name, not by a component type. An object with
            // several components passes here several times, which the set absorbs.
            if (c.gameObject.name.StartsWith("Spikes", StringComparison.Ordinal)) kinds.Add("Spikes");
            // The test is on base types but the name stored is the concrete one: a turret matches
            // as TurretBase and is recorded as ArrowTurret or BladeTurret, the names that Themes
            // uses.
            if (c is Saw or Piston or Boxing or Bouncy or Steam or Explosive or ArrowShower or TurretBase or MeteorShower or RandomHexagon or Rotate or Crashdoll.Game.Ragdoll.BounceWhenHit)
                kinds.Add(c.GetType().Name);
        }
        return kinds;
    }

    /// <summary>
    /// Spikes are counted as distinct objects, because the component search yields an object once
    /// per component. Other kinds are counted per component by exact type name, so a subclass does
    /// not add to its base's count.
    /// </summary>
    private static int CountIn(GameObject root, string kind) =>
        kind == "Spikes"
            ? root.GetComponentsInChildren<Component>(true).Select(c => c.gameObject).Distinct().Count(g => g.name.StartsWith("Spikes", StringComparison.Ordinal))
            : root.GetComponentsInChildren<Component>(true).Count(c => c.GetType().Name == kind);

    [Fact]
    public void Every_catalog_map_has_its_template_whose_hazards_match_its_name()
    {
        // This play is never launched; it supplies a booted host, whose resources and catalog are
        // read below.
        using var run = new MapRun(0, -1);
        var res = run.h.host.Resources;
        var catalog = new MapConfig();
        Assert.True(catalog.Init(run.h.host));
        Assert.Equal(12, catalog.Count);
        var everyKind = new HashSet<string>();
        foreach (var entry in catalog._data)
        {
            // An ID without an entry in Themes throws here, so a new catalog map needs its row
            // there first.
            var (name, kinds) = Themes[entry.ID];
            Assert.Equal(name, entry.name);
            var template = res.LoadTemplate(ItemIds.TemplatePath(SHOP_TYPE.LEVEL, entry.ID));
            Assert.NotNull(template);
            var map = GameObject.Instantiate(template!);
            var level = map.GetComponent<Level>()!;
            Assert.Equal(entry.ID, level.levelID);
            Assert.NotNull(level.noVehicleSpawn);
            Assert.NotNull(level.vehicleSpawn);
            Assert.NotEqual(level.noVehicleSpawn!.position, level.vehicleSpawn!.position);
            Assert.InRange(level.placers.Length, 0, 4);
            Assert.True(level.xBound.X < level.xBound.Y && level.yBound.X < level.yBound.Y, $"map {entry.ID} bounds");
            var found = KindsIn(map);
            foreach (var k in kinds) Assert.True(found.Contains(k), $"map {entry.ID} ({name}) has no {k}");
            // Only maps listed in Signature have a minimum count; for the others one object of
            // each required kind is enough.
            if (Signature.TryGetValue(entry.ID, out var sig))
                Assert.True(CountIn(map, sig.kind) >= sig.atLeast, $"map {entry.ID} ({name}) has fewer than {sig.atLeast} {sig.kind}");
            // Collects what was found, not what Themes requires, so a hazard that a map holds
            // beyond its theme still counts in the check of the hazard files below.
            everyKind.UnionWith(found);
            // The instance is removed at once, so the maps do not pile up in the running scene.
            GameObject.DestroyImmediate(map);
        }

        // Every hazard template of the game is on some map: a projectile through what shoots it.
        var shotBy = new Dictionary<string, string> { ["Arrow"] = "ArrowTurret", ["ExplodingBlade"] = "BladeTurret", ["Meteor"] = "MeteorShower" };
        var hazardDir = Path.Combine(res.root!, "Objects", "Hazard");
        foreach (var file in Directory.GetFiles(hazardDir, "*.json"))
        {
            var kind = Path.GetFileNameWithoutExtension(file);
            // A file whose name is not in shotBy stands for itself: Arrow is looked up as
            // ArrowTurret, while Saw would be looked up as Saw.
            Assert.True(everyKind.Contains(shotBy.GetValueOrDefault(kind, kind)), $"no map uses the hazard {kind}");
        }
    }

    /// <summary>
    /// Twelve maps times four rides make 48 plays; -1 is the launch without a vehicle.
    /// </summary>
    public static IEnumerable<object[]> MapsAndRides =>
        from m in Enumerable.Range(0, 12) from v in new[] { -1, 0, 5, 8 } select new object[] { m, v };

    [Theory]
    [MemberData(nameof(MapsAndRides))]
    public void A_full_power_play_ends_cleanly_with_no_NaN(int map, int vehicle)
    {
        using var run = new MapRun(map, vehicle);
        // Play gives up after 120 simulated seconds and returns false, so a play that never
        // reaches its results fails here instead of hanging.
        Assert.True(run.Play(1f), $"map {map} vehicle {vehicle}: the play did not end");
        output.WriteLine(run.Summary());
        Assert.True(run.finite, "a body went NaN or infinite");
        Assert.Empty(run.h.host.HookErrors);
        // Either way of ending is accepted here, unlike in the hazard test below, which takes only
        // the countdown.
        Assert.Contains(run.gc.lastEndReason, new[] { "countdown", "timeLimit" });
    }

    public static IEnumerable<object[]> HazardMaps => Enumerable.Range(1, 11).Select(m => new object[] { m });

    /// <summary>How the kinds are counted is <see cref="HazardMeter"/>'s: damage in the physics step
    /// of a touch with an object of the kind, or just after a blast of the kind that caught the doll.</summary>
    [Theory]
    [MemberData(nameof(HazardMaps))]
    public void A_launch_without_a_vehicle_is_hurt_by_at_least_two_hazard_kinds(int map)
    {
        // Where the doll lands varies with the launch's random push; the map's shape must route it
        // through two kinds of hazard in at least half of the launches, and every launch must end by rest.
        var seen = new List<string>();
        int twoKinds = 0;
        for (int seed = 1; seed <= 6; seed++)
        {
            // Only the seed differs between the six launches; map, power and the missing vehicle
            // stay the same.
            using var run = new MapRun(map, -1, seed);
            Assert.True(run.Play(1f));
            // The meter credits a hit to every kind touched in that step, so a single hit can
            // supply both kinds. Kinds whose damage sums to zero are dropped.
            var hurtBy = run.meter!.damageByKind.Where(kv => kv.Value > 0).Select(kv => kv.Key).ToList();
            seen.Add($"seed {seed}: [{string.Join(", ", hurtBy)}]");
            if (hurtBy.Count >= 2) twoKinds++;
            Assert.Equal("countdown", run.gc.lastEndReason);
        }
        output.WriteLine($"map {map}: " + string.Join("; ", seen));
        Assert.True(twoKinds >= 3, $"map {map}: only {twoKinds} launches of six met two hazard kinds: {string.Join("; ", seen)}");
    }

    public static IEnumerable<object[]> Runups => Enumerable.Range(1, 11).Select(m => new object[] { m });

    [Theory]
    [MemberData(nameof(Runups))]
    public void Every_vehicle_gets_going_from_the_vehicle_spawn(int map)
    {
        for (int v = 0; v < 12; v++)
        {
            using var run = new MapRun(map, v);
            var spawn = run.gc.currentLevel!.vehicleSpawn!.position.XY();
            // The run-up: ground under the whole vehicle and 20 units ahead of it, at one height.
            var heights = Enumerable.Range(-6, 27).Select(dx =>
                run.h.host.Physics.RaycastAll(spawn + new Vector2(dx, 1), -Vector2.UnitY, 10f, LayerMask.Everything, hitTriggers: false)
                    .Where(hit => hit.collider?.GetComponent<Crashdoll.Game.Ragdoll.Ground>() != null).Select(hit => hit.point.Y).DefaultIfEmpty(float.NaN).Max()).ToList();
            // The columns run from dx = -6 to 20, so index 6 is dx = 0, the spawn's own column.
            // Each ray starts 1 above the spawn and reaches 9 below it, and the highest Ground hit
            // counts. A column without ground gives NaN, which lies outside the range around a
            // real height and fails.
            Assert.All(heights, y => Assert.InRange(y, heights[6] - 0.01f, heights[6] + 0.01f));

            run.meter = new HazardMeter(run.h.host, run.doll);
            // Launched directly and not through Play, which would run on to the results; the doll
            // has to be looked at after 2 s.
            run.gc.startSimulate(1f);
            run.h.Seconds(2f);
            var hip = run.doll.hip!.rigidbody!.position;
            // The hip is measured, not the vehicle, so a doll already thrown forward passes too.
            // With the spawn at X = 10 it must be beyond 18.
            Assert.True(hip.X > spawn.X + 8f, $"map {map} vehicle {v}: the doll is still at {hip} after 2 s");
            Assert.True(MapRun.AllFinite());
        }
    }

    [Fact]
    public void A_map_card_icon_is_a_picture_of_the_map_itself()
    {
        // The software renderer is passed in because the test reads the pixels of the icons.
        using var run = new MapRun(0, -1, render: new SoftwareRaster());
        var pictures = new List<Texture>();
        for (int id = 0; id < 12; id++)
        {
            var sprite = GameManager.Instance.CreateIcon("Icons/Map/" + id);
            Assert.NotNull(sprite);
            var tex = sprite!.texture;
            var colours = new HashSet<Color>();
            // Samples every seventh pixel both ways. An icon of one flat colour would give a count
            // of 1, and at least seven different colours are needed to pass.
            for (int y = 0; y < tex.height; y += 7)
                for (int x = 0; x < tex.width; x += 7) colours.Add(tex.GetPixel(x, y));
            // Saved before the colour check, so a picture that fails it can still be looked at.
            SavePng(tex, "map-icon-" + id + ".png");
            Assert.True(colours.Count > 6, $"map {id}'s icon has {colours.Count} colours");
            pictures.Add(tex);
        }
        // Each card shows its own map.
        for (int a = 0; a < pictures.Count; a++)
            for (int b = a + 1; b < pictures.Count; b++)
                Assert.False(SamePicture(pictures[a], pictures[b]), $"maps {a} and {b} have the same icon");
        // An unknown map ID must give null, not an exception or a blank picture.
        Assert.Null(GameManager.Instance.CreateIcon("Icons/Map/99"));
        // The play that was set up is untouched.
        Assert.Equal(0, run.gc.currentLevel!.levelID);
        // Drawing an icon must not leave its map behind: the play's own level has to be the only
        // one alive.
        Assert.Single(GameObject.FindObjectsOfType<Level>(true), l => !l.isDestroyed);
    }

    /// <summary>Pictures of every map in the middle of a crash, to look at ("map-crash-N.png" beside
    /// the test binaries, or in $CRASHDOLL_SHEET_DIR). Runs when CRASHDOLL_MAP_PICTURES is set.</summary>
    [Fact]
    public void Mid_crash_pictures_of_every_map()
    {
        // Without the variable the test returns at once and counts as passed.
        if (Environment.GetEnvironmentVariable("CRASHDOLL_MAP_PICTURES") == null) return;
        // The variable's value is also the moment of the picture in seconds: "3.5" gives 3.5 s
        // whatever the machine's locale, and text that is no number gives 2 s.
        float at = float.TryParse(Environment.GetEnvironmentVariable("CRASHDOLL_MAP_PICTURES"), System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 2f;
        for (int id = 0; id < 12; id++)
        {
            using var run = new MapRun(id, -1, render: new SoftwareRaster());
            run.meter = new HazardMeter(run.h.host, run.doll);
            run.gc.startSimulate(1f);
            run.h.Seconds(at);
            var cam = Camera.main!;
            var tex = cam.Capture(1280, 720);
            SavePng(tex, "map-crash-" + id + ".png");
        }
    }

    /// <summary>
    /// Compares sizes first, then every fifth pixel both ways, and stops at the first difference.
    /// The size check also keeps the reads from b inside its bounds.
    /// </summary>
    private static bool SamePicture(Texture a, Texture b)
    {
        if (a.width != b.width || a.height != b.height) return false;
        for (int y = 0; y < a.height; y += 5)
            for (int x = 0; x < a.width; x += 5)
                if (a.GetPixel(x, y) != b.GetPixel(x, y)) return false;
        return true;
    }

    private void SavePng(Texture tex, string file)
    {
        var rgba = new byte[tex.width * tex.height * 4];
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++)
            {
                // Rows are flipped: with a height of 720, output row 0 is read from texture row
                // 719.
                var c = tex.GetPixel(x, tex.height - 1 - y);
                // Four bytes per pixel, row after row: at width 1280, x = 2 and y = 1 start at
                // byte 5128.
                int i = 4 * (y * tex.width + x);
                // Clamping keeps a channel above 1 from overflowing the byte; the cast truncates,
                // so 0.5 becomes 127. Alpha is written as 255, which makes the file opaque.
                rgba[i] = (byte)(Math.Clamp(c.R, 0, 1) * 255); rgba[i + 1] = (byte)(Math.Clamp(c.G, 0, 1) * 255);
                rgba[i + 2] = (byte)(Math.Clamp(c.B, 0, 1) * 255); rgba[i + 3] = 255;
            }
        var png = PngCodec.Encode(new Engine.Storage.Image(tex.width, tex.height, rgba));
        var dir = Environment.GetEnvironmentVariable("CRASHDOLL_SHEET_DIR") ?? AppContext.BaseDirectory;
        // The folder must already exist, since the write does not create it; an older picture of
        // the same name is overwritten.
        File.WriteAllBytes(Path.Combine(dir, file), png!);
    }
}
