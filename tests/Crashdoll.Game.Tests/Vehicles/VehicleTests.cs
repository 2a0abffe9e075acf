/*
 * Exercises a vehicle from creation through launch, break-up and engine run-down in a headless
 * world with real physics. Most tests build a small cart from inline JSON through Cart, which also
 * spawns a doll in the cart's pose family. They then call Launch, which starts the doll's
 * simulation with the cart and a power and switches the play to simulating, and step frames or
 * seconds before reading the cart's state, sounds and score. The last test runs the shipped
 * templates by id instead. Each test builds its own VehicleWorld, which resets the static
 * controller instances first.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Tests.Vehicles;

public class VehicleTests
{
    // A cart on the ground: Chassis (no joint) → Body (welded, core) → Door (welded to the body,
    // loose, mass 4), and two wheels. Unbreakable until a test lowers a limit.
    private const string CartJson = """
    { "name": "Cart", "components": [ { "type": "Vehicle", "prefix": "OldCar", "targetVelocity": -600, "force": 300 } ],
      "children": [
        { "name": "Chassis", "components": [ { "type": "Rigidbody", "mass": 6, "isKinematic": true }, { "type": "BoxCollider", "size": [6, 0.6], "offset": [0, -1] } ],
          "children": [
            { "name": "WheelBack", "position": [-2.5, -1.5, 0], "components": [ { "type": "Rigidbody", "mass": 1, "isKinematic": true }, { "type": "CircleCollider", "radius": 0.9 }, { "type": "HingeJoint", "connectedBody": "@Chassis" } ] },
            { "name": "WheelFront", "position": [2.5, -1.5, 0], "components": [ { "type": "Rigidbody", "mass": 1, "isKinematic": true }, { "type": "CircleCollider", "radius": 0.9 }, { "type": "HingeJoint", "connectedBody": "@Chassis" } ] },
            { "name": "Body", "components": [ { "type": "Rigidbody", "mass": 2, "isKinematic": true }, { "type": "BoxCollider", "size": [5, 1], "offset": [0, -0.2] }, { "type": "FixedJoint", "connectedBody": "@Chassis", "anchor": [0, -0.2] } ],
              "children": [
                { "name": "Door", "components": [ { "type": "Rigidbody", "mass": 4, "isKinematic": true }, { "type": "BoxCollider", "size": [1.5, 1], "offset": [0, 0.8] }, { "type": "FixedJoint", "connectedBody": "@Chassis/Body", "anchor": [0, 0.8] } ] }
              ] }
          ] }
      ] }
    """;

    /// <summary>
    /// Returns a cart that has been instantiated but not launched: its bodies are still kinematic
    /// and its wheel list is empty. The player flag must be set before a break, since it decides
    /// between full and half score.
    /// </summary>
    private static (VehicleWorld w, Vehicle cart, Doll doll) Cart(bool player = true)
    {
        var w = new VehicleWorld();
        // The ground's top is at -3.5 + 1 = -2.5 and the wheels' lowest points are at -1.5 - 0.9 =
        // -2.4, so the cart starts 0.1 above it. The 400 width leaves room to drive.
        w.Ground(new Vector2(0, -3.5f), new Vector2(400, 2));
        var t = w.h.host.Resources.BuildTemplate(CartJson, "cart");
        Assert.NotNull(t);
        var go = GameObject.Instantiate(t!, null);
        VehicleLayers.SetLayerRecursive(go, VehicleLayers.Vehicle1);
        var cart = go.GetComponent<Vehicle>()!;
        cart.isPlayer1 = player;
        var doll = w.SpawnDoll(0, new Vector2(0, 0));
        doll.loadPose(cart.prefix, 0);
        w.h.Frame();
        return (w, cart, doll);
    }

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so a wrong part name fails at the
    /// lookup.
    /// </summary>
    private static VehiclePart Part(Vehicle v, string name) => v.parts.Single(p => p.name == name);

    /// <summary>
    /// The door's mass of 4 gives 0.25 × 4 × 100 = 100. At 1.0e9 no bonus is added; 1.2e9 adds
    /// 2000, making 2100, and a cart that is not player 1's gets 2100 / 2 = 1050.
    /// </summary>
    [Theory]
    [InlineData(1.0e9, true, 100)]
    [InlineData(1.2e9, true, 2100)]
    [InlineData(1.2e9, false, 1050)]
    public void A_broken_joint_scores_by_its_force_and_the_parts_mass_and_the_opponent_gets_half(double force, bool player, long expected)
    {
        var (w, cart, doll) = Cart(player);
        w.Launch(doll, cart, 1f);
        // Calling the handler directly fixes the force exactly, and no frame runs after the
        // launch, so the total holds this one break and nothing from the simulation.
        cart.OnPartBreak(Part(cart, "Door"), (float)force);
        Assert.Equal(expected, w.play.score.vehicleScore);
        Assert.Equal(expected, w.play.score.totalScore);
        Assert.Equal(1, cart.totalBreaks);
        Assert.Contains(80, w.vibrations);
        Assert.Single(w.gearBursts);
    }

    [Fact]
    public void Creation_finds_every_part_in_order_with_wheels_core_parts_and_their_sounds()
    {
        var (_, cart, _) = Cart();
        // The order is depth first with parents before children, so both wheels come before Body,
        // and Door follows the Body that holds it.
        Assert.Equal(new[] { "Chassis", "WheelBack", "WheelFront", "Body", "Door" }, cart.parts.Select(p => p.name));
        Assert.Equal("Chassis", cart.PartToPush!.name);
        Assert.IsType<VehicleWheel>(Part(cart, "WheelBack"));
        Assert.Equal(new[] { true, true, true, true, false }, cart.parts.Select(p => p.corePart));
        Assert.All(cart.parts, p => { Assert.NotNull(p.hitAudio); Assert.NotNull(p.crashAudio); Assert.Equal(20f, p.rigidbody!.maxAngularVelocity); });
        Assert.Same(cart.parts[0].GetComponent<Crashdoll.Engine.Audio.AudioSource>(), cart.engineAudio);
        Assert.True(cart.engineAudio!.isPlaying);
        // The wheel list is filled by the launch, not at creation; the launch test finds two
        // wheels in it.
        Assert.Empty(cart.wheels);
    }

    [Fact]
    public void Losing_a_loose_panel_scores_and_keeps_the_engine_but_losing_a_core_part_stops_it()
    {
        var (w, cart, doll) = Cart();
        w.Launch(doll, cart, 1f);
        w.h.Frame();
        Assert.True(cart.running);

        // A limit of 1 lets ordinary driving loads break the weld within the next 0.2 s, so the
        // break comes from the physics step rather than from a direct call.
        Part(cart, "Door").partJoint!.breakForce = 1f;
        w.h.Seconds(0.2f);
        Assert.Equal(1, cart.totalBreaks);
        Assert.Equal(100, w.play.score.vehicleScore); // 0.25 × mass 4 × 100: real forces are far below the bonus threshold
        Assert.True(cart.running);
        Assert.All(cart.wheels, wh => Assert.True(wh.motorOn));
        Assert.True(cart.engineAudio!.isPlaying);

        // Body is a core part, so its loss ends the run. The count reaches 2 because the door's
        // earlier break stays counted.
        Part(cart, "Body").partJoint!.breakForce = 1f;
        w.h.Seconds(0.2f);
        Assert.Equal(2, cart.totalBreaks);
        Assert.False(cart.running);
        // Both the wheel's own flag and the hinge's motor switch must be off; the flag alone would
        // not show that the joint has stopped driving.
        Assert.All(cart.wheels, wh => { Assert.False(wh.motorOn); Assert.False(wh.wheelHingeJoint!.useMotor); });
        Assert.False(cart.engineAudio.isPlaying);
        Assert.Empty(w.h.host.HookErrors);
    }

    /// <summary>
    /// Half power turns the template's -600 and 300 into -300 and 150, so speed and torque scale by
    /// the same factor.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_wheels_turn_at_the_launch_power_share_of_speed_and_torque(float power)
    {
        var (w, cart, doll) = Cart();
        w.Launch(doll, cart, power);
        Assert.Equal(2, cart.wheels.Count);
        foreach (var wheel in cart.wheels)
        {
            Assert.Equal(-600f * power, wheel.motorTargetVelocity, 3);
            Assert.Equal(300f * power, wheel.motorForce, 3);
            Assert.True(wheel.wheelHingeJoint!.useMotor);
        }
        Assert.All(cart.parts, p => Assert.False(p.rigidbody!.isKinematic));
        // The launch flattens the hierarchy: Door, nested under Body and Chassis in the template,
        // ends up directly below the cart.
        Assert.All(cart.parts, p => Assert.Same(cart.transform, p.transform.parent));
        w.h.Seconds(2f);
        // Driving right: wheels turn clockwise relative to the chassis.
        Assert.True(cart.PartToPush!.rigidbody!.velocity.X > 2f, $"cart speed {cart.PartToPush.rigidbody.velocity}");
    }

    /// <summary>
    /// Pitch rises by 1 for each second run: about 3 after 2 s, and 1 + 4 = 5 at 4 s. The last
    /// reading comes after 4.5 s, past the limit, so it can be compared exactly with 5.
    /// </summary>
    [Fact]
    public void The_engine_pitch_starts_at_1_and_tops_out_at_5_after_4_seconds()
    {
        var (w, cart, doll) = Cart();
        w.Launch(doll, cart, 1f);
        w.h.Frame();
        Assert.InRange(cart.engineAudio!.pitch, 1f, 1.05f);
        w.h.Seconds(2f);
        Assert.InRange(cart.engineAudio.pitch, 2.9f, 3.1f);
        w.h.Seconds(2.5f);
        Assert.Equal(5f, cart.engineAudio.pitch);
        cart.stopEngine();
        float t = cart.timeRun;
        w.h.Seconds(1f);
        // The run time must stand still through a further second once the engine has stopped.
        Assert.Equal(t, cart.timeRun);
    }

    [Fact]
    public void The_time_scale_change_sets_the_pitch_of_every_parts_sounds()
    {
        var (w, cart, doll) = Cart();
        w.Launch(doll, cart, 1f);
        float scale = 1f;
        // Subscribed before the slowdown so that the handler captures the very scale the parts are
        // compared with.
        w.time.OnGameTimeChange += s => scale = s;
        w.time.slowTime(1f);
        w.h.Frame();
        // Without this check the test could pass with no change at all, since scale starts at 1.
        Assert.True(scale < 1f);
        Assert.All(cart.parts, p => { Assert.Equal(scale, p.hitAudio!.pitch); Assert.Equal(scale, p.crashAudio!.pitch); });
    }

    /// <summary>
    /// Vehicle ids 0 to 11, each wrapped in an array because a theory row is a list of arguments.
    /// </summary>
    public static IEnumerable<object[]> Ids => Enumerable.Range(0, 12).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_template_names_a_pose_family_and_seats_the_doll_with_a_grip(int id)
    {
        var w = new VehicleWorld();
        // No ground is built here, so the vehicle and doll fall freely during the simulated
        // second.
        var (v, d) = w.Seat(id, new Vector2(0, 10));
        Assert.Equal(id, v.id);
        Assert.Contains(DollPoses.Families, f => f.family == v.prefix);
        Assert.Equal(v.prefix, d.savedPrefix);
        Assert.NotEmpty(v.parts);
        Assert.DoesNotContain(w.h.host.Log.Recent, l => l.Message.Contains("Template"));
        w.Launch(d, v, 1f);
        // The cannon lets go at the shot; every other ride is gripped by at least the seat.
        if (v is not Canon) Assert.True(d.holdVehicle, "no grip joint holds");
        // The exact type comparison leaves out subclasses, which need not have two wheels.
        if (v.GetType() == typeof(Vehicle)) Assert.True(v.wheels.Count >= 2);
        w.h.Seconds(1f);
        // A NaN or infinite position or velocity in a body of either one shows that the joints
        // made the simulation blow up.
        Assert.True(VehicleWorld.AllFinite(VehicleWorld.Bodies(v)) && VehicleWorld.AllFinite(VehicleWorld.Bodies(d)));
        Assert.Empty(w.h.host.HookErrors);
    }
}
