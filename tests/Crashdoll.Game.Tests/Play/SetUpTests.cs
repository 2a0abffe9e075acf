/*
 * Drives the play before its launch and compares what is drawn, placed and stored with what the
 * player chose. Most tests take a ready scene from ResultsTests.Scene, act on its HUD, picker or
 * kit cells, and step a few frames before looking. The test of the kept choice instead starts the
 * whole game with Boot and enters it with PlayFromMenu, twice over one preference store.
 * DrawnBottom, GroundTopUnder and Rearmost turn drawings and colliders into single distances to
 * compare. The current picker, scene and player data sit in static members, so they must be read
 * after the scene they belong to has been created.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Physics;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.Storage;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Ragdoll;
using Crashdoll.Game.Services;
using Crashdoll.Game.Startup;
using Crashdoll.Game.UI.Picker;

namespace Crashdoll.Game.Tests.Play;

/// <summary>The play's set-up as a player sees it: where the doll stands, the cannon's seat, the doll
/// the player chose, the kit on a changed doll, the hit colour button.</summary>
public class SetUpTests
{
    /// <summary>
    /// Works out to (147.5, 420) in the pointer's coordinates.
    /// </summary>
    private static readonly Vector2 DollsButton = new(960 - 700 - 112.5f, 540 - 120);

    /// <summary>
    /// Searches inactive buttons too, and Single throws if the name is missing or used twice.
    /// </summary>
    private static Button HudButton(GameplayScene.Parts p, string name) =>
        p.hud.GetComponentsInChildren<Button>(true).Single(b => b.gameObject.name == name);

    /// <summary>The lowest point the doll is drawn at (its push arrow and hidden drawings aside).</summary>
    private static float DrawnBottom(Doll doll)
    {
        // Starting from infinity means a doll with nothing drawn fails the range check and does
        // not pass as standing at zero.
        float low = float.PositiveInfinity;
        foreach (var r in doll.GetComponentsInChildren<Renderer>())
        {
            if (r is ParticleSystem || (doll.pushStart != null && r.transform.IsChildOf(doll.pushStart))) continue;
            // The draw offset moves only the picture and is not part of the world bounds, so it is
            // added here; without it the result would describe the bodies at the spawn.
            if (r.TryGetWorldBounds(out var b)) low = MathF.Min(low, b.Y + r.drawOffset.Y);
        }
        return low;
    }

    /// <summary>
    /// Casts a ray 40 units down and keeps the highest hit whose collider carries Ground, so
    /// vehicles or doll parts in the way do not count. If there is none the result is NaN, which
    /// makes the caller's range check fail.
    /// </summary>
    private static float GroundTopUnder(GameHost host, float x, float from) =>
        host.Physics.RaycastAll(new Vector2(x, from), -Vector2.UnitY, 40f, LayerMask.Everything, hitTriggers: false)
            .Where(hit => hit.collider?.GetComponent<Ground>() != null).Select(hit => hit.point.Y).DefaultIfEmpty(float.NaN).Max();

    [Fact]
    public void Before_the_launch_the_doll_is_drawn_on_the_grass_in_every_pose_and_launched_from_its_spawn()
    {
        var (h, p) = ResultsTests.Scene();
        var gc = p.controller;
        var doll = gc.currentDoll!;
        var spawn = gc.currentLevel!.noVehicleSpawn!.position;
        // The ray starts 5 units above the spawn and so reaches 35 below it.
        float ground = GroundTopUnder(h.host, spawn.X, spawn.Y + 5f);
        // The pose count comes from the free-standing family, so the loop visits each pose once
        // and its last press must wrap to pose 0.
        int poses = DollPoses.Families.Single(f => f.family == DollStance.FreeStanding).count;
        for (int pose = 0; pose < poses; pose++)
        {
            Assert.Equal(pose, doll.currentPose);
            // Drawn with its lowest point on the ground (box corners of turned limbs reach a little below).
            Assert.InRange(DrawnBottom(doll) - ground, -0.25f, 0.1f);
            // Its bodies stay at the spawn point the launch is made for.
            Assert.Equal(spawn, doll.transform.position);
            HudButton(p, "NextPose").Press();
            h.Frames(2);
        }
        Assert.Equal(0, doll.currentPose); // round to the first again

        // The offset only serves the standing picture; once launched, drawings must coincide with
        // the simulated bodies, so it has to be zero on hidden renderers too.
        gc.startSimulate(1f);
        h.Frame();
        Assert.All(doll.GetComponentsInChildren<Renderer>(true), r => Assert.Equal(Vector2.Zero, r.drawOffset));
    }

    [Fact]
    public void The_cannon_seats_the_doll_inside_its_barrel_head_and_hands_out_of_the_mouth()
    {
        var (h, p) = ResultsTests.Scene();
        // Unlocked directly, so that Choose places the vehicle without going through a purchase.
        PlayerPersistentData.instance!.unlockItem(ItemId.Vehicle(5));
        var picker = PickerScreen.last!;
        picker.Open("VEHICLE", false);
        picker.Choose(picker.cards.Single(c => c.gameObject.activeSelf && c.id == 5));
        h.Frames(3);
        var cannon = p.controller.currentVehicle!;
        var doll = p.controller.currentDoll!;
        Assert.IsType<Canon>(cannon);
        // Drawn where it sits, not where it stood on the ground before the cannon came.
        Assert.All(doll.GetComponentsInChildren<Renderer>(true), r => Assert.Equal(Vector2.Zero, r.drawOffset));

        // The barrel is drawn over every drawing of the doll.
        var barrel = cannon.GetComponentsInChildren<Rigidbody>().Single(b => b.gameObject.name == "Barrel");
        // Comparing with the lowest order among the barrel's shapes ensures that even its backmost
        // shape covers the doll.
        int barrelOrder = barrel.GetComponentsInChildren<ShapeRenderer>().Min(r => r.sortingOrder);
        Assert.All(doll.GetComponentsInChildren<Renderer>(true).Where(r => r is not ParticleSystem), r => Assert.True(r.sortingOrder < barrelOrder, $"{r.gameObject.name} is drawn over the barrel"));

        // Along the barrel (40 degrees up from the cannon's origin): no part reaches behind the
        // breech plate's front (t = -2.0), and the head is out past the mouth (t = 4.5).
        var axis = new Vector2(MathF.Cos(40f * MathF.PI / 180f), MathF.Sin(40f * MathF.PI / 180f));
        var origin = cannon.transform.position.XY();
        // Signed distance from the cannon's origin along the barrel, growing toward the mouth; a
        // point 1 unit straight above the origin gives sin 40°, about 0.64.
        float Along(Vector2 at) => Vector2.Dot(at - origin, axis);
        foreach (var c in doll.GetComponentsInChildren<Collider>())
        {
            float back = Rearmost(c, Along);
            Assert.True(back > -2.0f, $"{c.gameObject.name} sticks out behind the barrel ({back:0.00})");
        }
        // The point tested lies 0.6 above the head's position, which adds about 0.39 along the
        // barrel, so the head's position itself must be beyond roughly 4.11.
        Assert.True(Along(doll.getPart("Head")!.transform.position.XY() + new Vector2(0, 0.6f)) > 4.5f);
    }

    /// <summary>The least of <paramref name="along"/> over a collider's shape (its corners, or its
    /// round ends less their radius).</summary>
    private static float Rearmost(Collider c, Func<Vector2, float> along)
    {
        var m = c.transform.localToWorld;
        // Shape points are built in the collider's local space and carried to the world here, so a
        // turned limb is measured as it lies.
        Vector2 W(Vector2 local) => Vector2.Transform(local, m);
        switch (c)
        {
            case BoxCollider box:
                var hs = box.size * 0.5f;
                // The distance is linear, so its least value over a box is always at a corner.
                return new[] { new Vector2(-hs.X, -hs.Y), new Vector2(hs.X, -hs.Y), hs, new Vector2(-hs.X, hs.Y) }.Min(q => along(W(box.offset + q)));
            case CapsuleCollider cap:
                bool vertical = cap.direction == CapsuleDirection.Vertical;
                // A vertical capsule of size (1, 3) gives r = 0.5 and half = 1: its end circles
                // are centred 1 above and 1 below the offset. The Max keeps half at 0 when the
                // long side is no longer than the width, leaving a circle.
                float r = (vertical ? cap.size.X : cap.size.Y) * 0.5f, half = MathF.Max(0, (vertical ? cap.size.Y : cap.size.X) * 0.5f - r);
                var ax = vertical ? new Vector2(0, half) : new Vector2(half, 0);
                return MathF.Min(along(W(cap.offset + ax)), along(W(cap.offset - ax))) - r;
            case CircleCollider circle:
                return along(W(circle.offset)) - circle.radius;
            default:
                // Other shapes are measured by their world bounding box, which may reach further
                // back than the shape but never less far.
                var b = c.bounds;
                return new[] { b.min, b.max, new Vector2(b.min.X, b.max.Y), new Vector2(b.max.X, b.min.Y) }.Min(along);
        }
    }

    [Fact]
    public void The_chosen_doll_is_kept_after_the_menu_and_a_restart_and_the_next_play_starts_with_it()
    {
        // Both boots share this store, and the first host is disposed before the second starts, so
        // the choice can only survive through what was saved.
        var prefs = PreferenceStore.InMemory();
        using (var h = Boot(prefs))
        {
            var gc = PlayFromMenu(h);
            Assert.Equal(0, gc.currentDoll!.id);
            var picker = PickerScreen.last!;
            h.Click(DollsButton);
            // The picker grows as it opens, so the wait is for full scale as well as for isOpen.
            Assert.True(h.Until(() => picker.isOpen && picker.transform.localScale.X >= 0.999f, 2f));
            var doll1 = picker.cards.Single(c => c.gameObject.activeSelf && c.id == 1);
            // The first Choose on a locked doll only leads to the purchase; after buying, a second
            // Choose is needed to put it in play.
            picker.Choose(doll1);
            picker.purchase!.buyButton.Press(); // bought for 500
            picker.Choose(doll1);
            Assert.Equal(1, gc.currentDoll!.id);

            gc.toMenu();
            Assert.True(h.Until(() => h.host.Scenes.activeScene.name == "menu", 5f));
            h.Frames(3);
            Assert.Equal(1, PlayFromMenu(h).currentDoll!.id);
        }
        using (var h = Boot(prefs))
        {
            var gc = PlayFromMenu(h);
            Assert.Equal(1, gc.currentDoll!.id);
        }
    }

    private static HeadlessHost Boot(IPreferenceStore prefs)
    {
        var h = new HeadlessHost(new HostOptions { prefs = prefs, seed = 3 });
        GameBoot.Start(h.host);
        // This is a static setting, so it outlives the host made here.
        LocalAdBackend.defaultRewardSeconds = 0f;
        Assert.True(h.Until(() => h.host.Scenes.activeScene.name == "menu", 5f));
        h.Frames(3);
        return h;
    }

    private static GameController PlayFromMenu(HeadlessHost h)
    {
        // Remembered so that the wait below cannot be satisfied by the previous play, whose static
        // references may still be set when play is entered a second time.
        var before = GameplayScene.last;
        h.Click(WholePlayTests.MenuPlay);
        Assert.True(h.Until(() => GameplayScene.last != before && GameController.instance?.currentState == GAMESTATE.PREGAME_READY, 5f));
        h.Frames(3);
        return GameController.instance!;
    }

    [Fact]
    public void Changing_the_doll_after_choosing_a_kit_straps_the_same_kit_to_the_new_doll_and_the_stock_is_spent_once()
    {
        var (h, p) = ResultsTests.Scene();
        var gc = p.controller;
        var pd = PlayerPersistentData.instance!;
        // Two are given so the stages can be told apart: choosing sets one aside and the cell
        // shows 1, then the launch spends one and the stored amount is 1.
        pd.GainKit("KIT1", 2);
        pd.unlockItem(ItemId.Doll(4));
        var cell = gc.kitItems.Single(c => c.id == 1);
        // The stock was gained after the scene was built, so the cell is refreshed before it is
        // clicked.
        cell.SetInfo();
        cell.clickItem();
        h.Frames(2);
        var kit = gc.currentKit!;
        Assert.Same(gc.currentDoll, kit.doll);

        var picker = PickerScreen.last!;
        picker.Open("DOLL", false);
        picker.Choose(picker.cards.Single(c => c.gameObject.activeSelf && c.id == 4));
        h.Frames(2);
        var doll = gc.currentDoll!;
        Assert.Equal(4, doll.id);
        // The kit must be the same object moved to the new doll; a destroyed and rebuilt one would
        // fail here even if it looked alike.
        Assert.Same(kit, gc.currentKit);
        Assert.False(kit.isDestroyed);
        Assert.Same(doll, kit.doll);
        Assert.Same(doll.getPart(kit.partToAttach)!.transform, kit.transform.parent);
        Assert.Same(cell, KitItem.previousItem); // still the chosen cell, its stock still set aside
        Assert.Equal(1, cell.ammount);

        gc.startSimulate(1f);
        h.Frame();
        Assert.True(gc.useKitButton!.activeSelf);
        Assert.Equal(1, pd.KitAmount("KIT1"));
        Assert.NotNull(kit.joint);
        // The joint has to hold the new doll's body, not that of the doll the kit was first
        // strapped to.
        Assert.Same(doll.getPart(kit.partToAttach)!.rigidbody, kit.joint!.connectedBody);
    }

    [Fact]
    public void The_colour_button_says_what_it_is_and_every_press_shows_another_colour_on_its_drop_and_on_the_hits()
    {
        var (h, p) = ResultsTests.Scene();
        var button = HudButton(p, "ChangeColor");
        Assert.True(button.gameObject.activeInHierarchy);
        Assert.Equal(HudTexts.HitColor, button.GetComponentInChildren<Text>()!.text);
        var drop = p.hud.GetComponent<MyGamePlayHuD>()!.hitColorDrop[0];
        var chest = p.controller.currentDoll!.getPart("Chest")!;
        // Seeded with the starting colour so that the first press is compared too.
        var seen = new List<Color> { drop.color };
        for (int i = 0; i < 6; i++)
        {
            button.Press();
            h.Frame();
            // Only neighbouring colours must differ; the palette may come round again within six
            // presses.
            Assert.NotEqual(seen[^1], drop.color);
            Assert.Equal(DollPart.HitPalette[p.controller.hitColorIndex], drop.color);
            Assert.Equal(drop.color, chest.hitColor);
            seen.Add(drop.color);
        }
        // The next play's new doll hits in the colour the button shows.
        if (p.controller.hitColorIndex == 0) button.Press();
        // The index is not 0 by now, so a new doll left on the palette's first colour would be
        // caught.
        p.controller.ResetSimulateNoAds();
        h.Frame();
        Assert.Equal(drop.color, p.controller.currentDoll!.getPart("Chest")!.hitColor);
    }
}
