/*
 * Checks the joints between doll and ride, and the forces a ride puts on itself, by reading the
 * physics state directly. The grip and push tests build a bare VehicleWorld, while the eject test
 * drives a whole MapRun through its game controller. The push tests switch gravity off before they
 * spawn the ride, so the total momentum of its bodies can be compared with the push alone.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Tests.Maps;

namespace Crashdoll.Game.Tests.Vehicles;

/// <summary>How the doll holds on to its ride, lets go of it, and how a ride is pushed.</summary>
public class GripAndPushTests
{
    /// <summary>
    /// Sums mass times velocity over the bodies under root. Forces between those bodies cancel out
    /// in the sum, so what is left comes from outside pushes.
    /// </summary>
    private static Vector2 Momentum(Component root)
    {
        var m = Vector2.Zero;
        foreach (var rb in VehicleWorld.Bodies(root)) m += rb.mass * rb.velocity;
        return m;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(8, 2)]     // the flying saucer holds twice as hard
    [InlineData(9, 2)]     // the firework rocket too
    [InlineData(4, 10)]    // the ball ten times
    public void The_grips_hold_by_the_rides_hold_multiple(int id, int hold)
    {
        var w = new VehicleWorld();
        w.Ground(new Vector2(0, 6.5f), new Vector2(300, 2));
        var (v, d) = w.Seat(id, new Vector2(0, 10));
        Assert.Equal(hold, v.holdMultiple);
        w.Launch(d, v, 0f);
        // Assert.All passes on an empty list, so the grips must be shown to exist first.
        Assert.NotEmpty(d.holderJoints);
        Assert.All(d.holderJoints, j =>
        {
            Assert.Equal(d.holderBreakForce * hold, j.breakForce);
            Assert.Equal(d.holderBreakForce * hold, j.breakTorque);
        });
    }

    [Fact]
    public void Letting_go_of_the_ride_hides_the_eject_button_and_stops_its_engine()
    {
        using var run = new MapRun(map: 0, vehicle: 0);
        run.gc.startSimulate(1f);
        // A few frames let the launch take effect, so the button, engine and motors are seen on
        // before the eject turns them off.
        run.h.Frames(5);
        var v = run.gc.currentVehicle!;
        Assert.True(run.gc.ejectButton!.activeSelf);
        Assert.True(v.running);
        Assert.Contains(v.wheels, wh => wh.motorOn);

        run.gc.Eject();
        run.h.Frames(2);
        Assert.False(run.doll.holdVehicle);
        Assert.False(run.gc.ejectButton.activeSelf);
        Assert.False(v.running);
        Assert.DoesNotContain(v.wheels, wh => wh.motorOn);
    }

    [Fact]
    public void The_balls_throw_right_after_its_release_moves_it_at_once()
    {
        var w = new VehicleWorld();
        w.h.host.Physics.gravity = Vector2.Zero;
        var ball = (BouncyBall)w.SpawnVehicle(4, new Vector2(0, 30));
        w.h.Frame();
        Assert.True(ball.PartToPush!.rigidbody!.isKinematic);       // held by the pose until the launch
        ball.startEngine(1f, null!);
        w.h.Frame();
        // bounceForce is taken as an impulse, so the momentum after one frame should equal it
        // times (2, 1), within 3 percent.
        var expected = ball.bounceForce * new Vector2(2, 1);
        var got = Momentum(ball);
        Assert.True(Vector2.Distance(expected, got) < 0.03f * expected.Length(), $"{got} vs {expected}");
    }

    [Fact]
    public void A_driven_ride_is_pushed_in_every_step_it_runs()
    {
        var w = new VehicleWorld();
        w.h.host.Physics.gravity = Vector2.Zero;
        var bike = w.SpawnVehicle(0, new Vector2(0, 30));
        w.h.Frame();
        bike.startEngine(1f, null!);
        // Fixed time is measured because the push is applied per physics step, and the steps run
        // need not add up to exactly 0.25 seconds.
        float start = w.h.host.Time.fixedTime;
        w.h.Seconds(0.25f);
        float t = w.h.host.Time.fixedTime - start;
        // In open air the wheels only turn against the frame: all the momentum is the push's.
        float expected = bike._moveBodyForce.Length() * t;
        float got = Momentum(bike).Length();
        // A steady force F over time t gives momentum F times t. The band of 15 percent either way
        // leaves room for losses, but a push that skipped every other step would give about half
        // and fail.
        Assert.InRange(got, 0.85f * expected, 1.15f * expected);
    }
}
