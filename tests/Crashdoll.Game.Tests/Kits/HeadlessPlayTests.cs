/*
 * Launches a doll with each kit strapped on, and then through a row of props and hazards, to show
 * that the physics stays finite and no hook reports an error. Both tests set the scene up with the
 * doll held back, run a frame, and only then start the simulation. DollWorld.AllFinite checks the
 * doll, and AllBodiesFinite the live rigidbodies of the whole scene.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Items;
using Crashdoll.Game.Tests.Hazards;
using Crashdoll.Game.Tests.Ragdoll;

namespace Crashdoll.Game.Tests.Kits;

/// <summary>Whole launches through a course of hazards: nothing may end up not-a-number.</summary>
public class HeadlessPlayTests
{
    /// <summary>
    /// Velocity and spin are checked along with position, since a bad value there would spoil the
    /// position at a later step.
    /// </summary>
    private static bool AllBodiesFinite(HazardWorld hw) =>
        GameObject.FindObjectsOfType<Rigidbody>(true).Where(r => !r.isDestroyed)
            .All(r => HazardWorld.Finite(r.position) && HazardWorld.Finite(r.velocity) && float.IsFinite(r.angularVelocity));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_launch_with_each_kit_used_twice_ends_finite(int kitId)
    {
        var hw = new HazardWorld();
        var doll = hw.Doll(new Vector2(0, 8), launch: false);
        var kit = hw.Spawn("Objects/Kit/" + kitId, Vector2.Zero).GetComponent<Kit>()!;
        kit.transform.SetParent(doll.transform, false);         // as the controller hands it over
        // The kit was parented to the doll itself and Attach is not called here; during this frame
        // the kit moves under the part that partToAttach names.
        hw.h.Frame();
        Assert.Same(doll.getPart(kit.partToAttach)!.transform, kit.transform.parent);
        doll.StartSimulate(1f, null);
        kit.StartSimulate();
        hw.h.Seconds(1f);
        kit.Use();
        hw.h.Seconds(2f);
        // The first press can use a kit up and destroy it, as with the bomb, so the second is made
        // only if the kit is still there.
        if (kit.Exists()) kit.Use();
        hw.h.Seconds(8f);
        Assert.True(DollWorld.AllFinite(doll));
        Assert.True(AllBodiesFinite(hw));
        Assert.Empty(hw.h.host.HookErrors);
    }

    [Fact]
    public void A_launch_through_a_course_with_a_prop_in_every_prop_place_ends_finite()
    {
        var hw = new HazardWorld();
        var places = new List<PropPlacer>();
        for (int id = 0; id < 8; id++)
        {
            var go = new GameObject("Place" + id);
            // The places stand 9 apart, from x = 12 for id 0 to 12 + 7 × 9 = 75 for id 7, with the
            // two turrets, ids 0 and 1, set 0.1 higher.
            go.transform.position = new Vector3(12 + id * 9, id is 0 or 1 ? 0.6f : 0.5f, 0);
            var p = go.AddComponent<PropPlacer>();
            p.PlaceById(id);
            Assert.NotNull(p.currentProp);
            places.Add(p);
        }
        hw.Spawn("Objects/Hazard/Piston", new Vector2(40, 8));
        hw.Spawn("Objects/Hazard/ArrowShower", new Vector2(60, 30), 180f);
        hw.Spawn("Objects/Hazard/Bouncy", new Vector2(30, 2));
        var doll = hw.Doll(new Vector2(0, 6), launch: false);
        hw.h.Frame();
        doll.StartSimulate(1f, null);
        float far = 0f;
        // Keeps the farthest x and not the last, because a hazard may throw the doll back. Passing
        // 20 means it got beyond the first place at 12.
        for (int i = 0; i < 720; i++) { hw.h.Frame(); far = MathF.Max(far, doll.hip!.rigidbody!.position.X); }
        Assert.True(far > 20f, $"the doll only got to x = {far}");
        Assert.True(DollWorld.AllFinite(doll));
        Assert.True(AllBodiesFinite(hw));
        Assert.Empty(hw.h.host.HookErrors);

        // A prop may have destroyed itself during the launch, so what counts afterwards is that
        // each place holds a live one again.
        foreach (var p in places) p.ResetProp();                 // the next play gets fresh props
        HazardReset.ResetAll();
        hw.h.Frame();
        Assert.All(places, p => Assert.True(p.currentProp.Exists()));
        Assert.Equal(0, GameObject.FindObjectsOfType<Arrow>(true).Count(a => !a.isDestroyed));
    }
}
