/*
 * Tests a map's Level component: the spawns, bounds and prop places it has once the map is
 * instantiated, what ResetLevel does to ILevelResettable components in the scene, and the colour
 * given to Ground sprites. Each test first creates a host, from PlayTestHost or HazardWorld,
 * because the objects made afterwards live and move in it. Time passes only when that host is
 * stepped, so Frame, Seconds or Until stands between an action and the checks that depend on it.
 * Small nested components play the part of leftovers and traps, and one test repeats the reset
 * with real arrows, blades and turrets.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Engine.Rendering;
using Crashdoll.Game.Items;
using Crashdoll.Game.Levels;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Tests.Play;

public class LevelTests
{
    private sealed class Leftover : Component, ILevelResettable
    {
        public int resetOrder => 0;
        public void OnLevelReset() => GameObject.Destroy(gameObject);
    }

    /// <summary>
    /// Counts its resets, so a second call within one ResetLevel would show as 2. It declares no
    /// resetOrder and so relies on the default in ILevelResettable, where Leftover gives its own.
    /// </summary>
    private sealed class Turret : Component, ILevelResettable
    {
        public int resets;
        public void OnLevelReset() => resets++;
    }

    /// <summary>
    /// The test sets isDone and reads doneFromStart, which starts false, so a true value there can
    /// only come from ResetLevel.
    /// </summary>
    private sealed class Mission : ILevelUnlockMission
    {
        public bool isDone { get; set; }
        public bool doneFromStart { get; set; }
        public int missionType => 1;
        public long amount => 5;
    }

    [Fact]
    public void Map_zero_builds_with_spawns_prop_places_bounds_and_standing_ground()
    {
        var h = PlayTestHost.Create();
        var template = h.host.Resources.LoadTemplate("Objects/Map/0");
        Assert.NotNull(template);
        var map = GameObject.Instantiate(template!);
        var level = map.GetComponent<Level>()!;
        Assert.Equal(0, level.levelID);
        Assert.True(level.hasPlacers);
        Assert.Equal(2, level.placers.Length);
        // Prop places are built switched off, so a search that skips inactive objects would miss
        // them.
        Assert.All(level.placers, p => Assert.False(p.gameObject.activeSelf));
        Assert.Equal("NoVehicleSpawn", level.noVehicleSpawn!.gameObject.name);
        Assert.Same(map.transform, level.vehicleSpawn!.parent);
        Assert.True(level.xBound.Y > level.xBound.X && level.yBound.Y > level.yBound.X);
        var list = new List<Transform>();
        level.exportPropPlacers(list);
        // Compares element by element, so the exported transforms must also keep the order of
        // placers.
        Assert.Equal(level.placers.Select(p => p.transform), list);

        // Something dropped at the doll's spawn lands on the plateau and stays there.
        var probe = new GameObject("probe");
        probe.transform.position = level.noVehicleSpawn.position;
        probe.AddComponent<Rigidbody>();
        probe.AddComponent<CircleCollider>().radius = 1f;
        h.Seconds(3f);
        // The centre of a circle of radius 1 rests about 1 above the ground, so this range puts
        // the plateau at a height of roughly 18 to 22. A probe that fell through would be far
        // below it after 3 seconds.
        Assert.InRange(probe.transform.position.Y, 19f, 23f);
        Assert.Empty(h.host.HookErrors);
    }

    [Fact]
    public void A_map_without_prop_places_adds_nothing_to_the_camera_list()
    {
        var h = PlayTestHost.Create();
        var map = GameObject.Instantiate(ControllerFixture.MapTemplate(0));
        var level = map.GetComponent<Level>()!;
        Assert.False(level.hasPlacers);
        var list = new List<Transform>();
        level.exportPropPlacers(list);
        Assert.Empty(list);
    }

    [Fact]
    public void Reset_removes_leftovers_anywhere_rearms_traps_and_refreshes_the_mission_flag()
    {
        var h = PlayTestHost.Create();
        var map = GameObject.Instantiate(ControllerFixture.MapTemplate(1));
        var level = map.GetComponent<Level>()!;
        var arrow = new GameObject("arrow"); arrow.AddComponent<Leftover>();
        var turret = new GameObject("turret").AddComponent<Turret>();
        level.ResetLevel(); // no mission: still resets
        // OnLevelReset only asks for the destruction; the frame lets it take effect before
        // isDestroyed is read.
        h.Frame();
        Assert.True(arrow.isDestroyed);
        Assert.Equal(1, turret.resets);
        var m = new Mission { isDone = true };
        level.specialUnlock = m;
        level.ResetLevel();
        Assert.True(m.doneFromStart);
    }

    [Fact]
    public void Reset_takes_away_the_real_arrows_and_blades_in_flight_and_rearms_the_real_turrets()
    {
        var hw = new Crashdoll.Game.Tests.Hazards.HazardWorld();
        using (hw.h)
        {
            // Without gravity the dolls don't drop out of reach. The first floats about 18 units
            // from the arrow turret, the second about 10 from the blade turret.
            hw.h.host.Physics.gravity = Vector2.Zero;
            var level = GameObject.Instantiate(ControllerFixture.MapTemplate(0)).GetComponent<Level>()!;
            var arrows = hw.Spawn("Objects/Prop/0", new Vector2(0, 0.6f)).GetComponent<ArrowTurret>()!;
            var blades = hw.Spawn("Objects/Prop/1", new Vector2(-60, 20)).GetComponent<BladeTurret>()!;
            // One blade a sequence: a blade turret's reset only lets it shoot again and leaves a
            // sequence it is in the middle of running.
            blades.arrowCount = 1;
            hw.h.Frame();
            var target = hw.Doll(new Vector2(14, 12)); // in reach of the arrow turret
            hw.Doll(new Vector2(-50, 22));             // and of the blade turret
            // Waits for both kinds of projectile to be out at once. Without this and the next
            // three checks, the zeros and the true flags after the reset would prove nothing.
            Assert.True(hw.h.Until(() => arrows.shotsFired >= 2 && Alive<ExplodingBlade>() > 0, 3f));
            Assert.True(Alive<Arrow>() > 0);
            Assert.False(arrows.canAttack);
            Assert.False(blades.canAttack);

            level.ResetLevel();
            hw.h.Frame();
            Assert.Equal(0, Alive<Arrow>());
            Assert.Equal(0, Alive<ExplodingBlade>());
            Assert.Equal((10, true), (arrows.arrowCount, arrows.canAttack));
            Assert.True(blades.canAttack);
            // Read after the reset, so the last check holds whether or not a reset clears
            // shotsFired.
            int fired = arrows.shotsFired;
            GameObject.Destroy(target.gameObject);     // the next play's doll comes into reach: the turret fires again
            hw.h.Frame();
            hw.Doll(new Vector2(14, 12));
            Assert.True(hw.h.Until(() => arrows.shotsFired > fired, 1f));
        }
    }

    /// <summary>
    /// Counts inactive objects too, and leaves out components that are already destroyed but may
    /// still be listed.
    /// </summary>
    private static int Alive<T>() where T : Component => GameObject.FindObjectsOfType<T>(true).Count(c => !c.isDestroyed);

    [Fact]
    public void Ground_with_a_sprite_turns_dark_grey_and_ground_without_one_keeps_its_look()
    {
        var h = PlayTestHost.Create();
        // Both children start white under a root that serves as the template. The colours are read
        // from the instantiated copy, found by child name, because the change is expected there.
        var root = new GameObject("Map", null);
        root.AddComponent<Level>();
        var a = new GameObject("withSprite", null); a.transform.SetParent(root.transform, false);
        a.AddComponent<Ground>(); a.AddComponent<SpriteRenderer>().color = Color.White;
        var b = new GameObject("withShape", null); b.transform.SetParent(root.transform, false);
        b.AddComponent<Ground>(); b.AddComponent<ShapeRenderer>().color = Color.White;
        var map = GameObject.Instantiate(root);
        Assert.Equal(Level.GroundColor, map.transform.Find("withSprite")!.GetComponent<SpriteRenderer>()!.color);
        Assert.Equal(Color.White, map.transform.Find("withShape")!.GetComponent<ShapeRenderer>()!.color);
    }
}
