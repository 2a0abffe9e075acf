/*
 * Checks the templates the level editor places, each test under its own HeadlessHost. Templates
 * come from LevelEditorItems, singly or as the whole folder, and are either inspected as loaded or
 * instantiated before their speed is set. The hinge test goes further: it builds a level around
 * one item, loads it and steps the host's clock to see the motion.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Items;
using Crashdoll.Game.Levels;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Tests.Levels;

public class EditorItemTests
{
    [Fact]
    public void The_item_folder_holds_the_stickman_zone_and_at_least_twelve_items_each_with_its_settings()
    {
        using var h = new HeadlessHost();
        var items = LevelEditorItems.LoadAll(h.host);
        var zone = Assert.Single(items, i => i._isStickmanZone);
        Assert.Equal(LevelEditorItems.StickmanZone, zone.Name);
        Assert.False(zone._isRotatable || zone._isScalable || zone._isIntersectable);

        // Stickman zone left out here, because it takes no palette number and has no entry in the
        // sample kinematic table.
        var placeable = items.Where(i => !i._isStickmanZone).ToList();
        Assert.True(placeable.Count >= 12, $"{placeable.Count} items");
        // Palette order: 0, 1, 2... one icon each, and the list comes sorted by it.
        Assert.Equal(Enumerable.Range(0, placeable.Count), placeable.Select(i => i._order));
        foreach (var item in items)
        {
            Assert.True(LevelEditorItems.IsSafeName(item.Name), item.Name);
            Assert.NotNull(item._content);
            // The second half stops an item from naming itself as its content; the content has to
            // be a separate object below it.
            Assert.True(item._content!.transform.IsChildOf(item.transform) && item._content != item.gameObject, item.Name);
            Assert.NotNull(item._intersectedSprite);
            Assert.False(item._intersectedSprite!.activeSelf, item.Name);
            var own = item.GetComponent<Collider>();
            Assert.True(own != null && own.isTrigger, $"{item.Name} needs its own trigger box");
            // An item whose maximum speed is 0 must therefore also default to 0.
            Assert.InRange(item._defaultSpeed, -item._maxSpeed, item._maxSpeed);
        }
        // The sample definitions copy each item's kinematic flag.
        foreach (var item in placeable) Assert.Equal(item._isKinematic, SampleLevels.Kinematic[item.Name]);
        // The loop shows that each placeable item has a matching entry; equal counts then leave no
        // room for entries without an item.
        Assert.Equal(placeable.Count, SampleLevels.Kinematic.Count);
    }

    [Theory]
    [InlineData("Ground", typeof(Ground))]
    [InlineData("Platform", typeof(Ground))]
    [InlineData("Ramp", typeof(Ground))]
    [InlineData("CurvedRamp", typeof(Ground))]
    [InlineData("Saw", typeof(Saw))]
    [InlineData("Piston", typeof(Piston))]
    [InlineData("Bouncer", typeof(BounceWhenHit))]
    [InlineData("BounceBall", typeof(Bouncy))]
    [InlineData("Explosive", typeof(Explosive))]
    [InlineData("Steam", typeof(Steam))]
    [InlineData("Boxing", typeof(Boxing))]
    [InlineData("MotorHinge", typeof(HingeJoint))]
    [InlineData("Pendulum", typeof(HingeJoint))]
    public void An_item_plays_with_the_games_own_hazard_or_ground(string name, Type part)
    {
        using var h = new HeadlessHost();
        // The search starts at the content object, so a part sitting on the item's own root would
        // not count.
        var content = LevelEditorItems.LoadTemplate(h.host, name)!.GetComponent<LevelItem>()!._content!;
        Assert.NotNull(content.GetComponentsInChildren<Component>(true).FirstOrDefault(c => part.IsInstanceOfType(c)));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-8)]
    public void The_motorised_hinge_turns_at_its_speed_once_played(int speed)
    {
        using var h = new HeadlessHost();
        var level = Levels.Make("Motor", 4, new LevelItemInfo("MotorHinge", speed, false, new CustomVector3(0, 10, 0), default, new CustomVector3(1, 1, 1)));
        var built = level.Load(null);
        var arm = built.GetComponentInChildren<HingeJoint>()!;
        Assert.Equal(30000f, arm.motor.force);
        h.Seconds(1f);
        // Must not be wrapped to half a turn: speed -8 aims for -240 degrees, and the sign check
        // would fail if that were reported as 120.
        float turned = arm.transform.rotationZ;
        // Speed 5 gives 150 and must pass 75; speed -8 gives -240 and must go beyond -120. The
        // half leaves room for the motor to get up to speed.
        float expected = 30f * speed; // degrees in the second
        Assert.True(MathF.Sign(turned) == MathF.Sign(expected) && MathF.Abs(turned) > MathF.Abs(expected) * 0.5f,
            $"turned {turned} degrees in a second at speed {speed}");
        // The arm stays on its pin.
        Assert.Equal(0f, arm.transform.position.X, 1);
        Assert.Equal(10f, arm.transform.position.Y, 1);
        Assert.Empty(h.host.HookErrors);
    }

    [Fact]
    public void A_speed_beyond_the_range_is_clamped_and_an_item_without_speed_keeps_its_mechanism()
    {
        using var h = new HeadlessHost();
        var saw = GameObject.Instantiate(LevelEditorItems.LoadTemplate(h.host, "Saw")!).GetComponent<LevelItem>()!;
        saw.SetCurrentSpeed(-50);
        Assert.Equal(-saw._maxSpeed, saw.CurrentSpeed);
        // The mechanism receives the clamped speed times the multiplier, so the limit applies
        // before scaling and not to the requested -50.
        Assert.Equal(-saw._maxSpeed * saw._speedMultiplier, saw.GetComponentInChildren<Saw>()!.rotateSpeed);

        var pendulum = GameObject.Instantiate(LevelEditorItems.LoadTemplate(h.host, "Pendulum")!).GetComponent<LevelItem>()!;
        // The request for 7 must leave the speed at 0 and the hinge's motor off, so the pendulum
        // keeps swinging freely.
        pendulum.SetCurrentSpeed(7);
        Assert.Equal(0, pendulum.CurrentSpeed);
        Assert.False(pendulum.GetComponentInChildren<HingeJoint>()!.useMotor);
    }
}
