/*
 * Tests the doll while it rides, ejects and is blown off its vehicle. The grounding and eject
 * tests seat a doll on a flat strip through Parked, launch it at zero power and step the world by
 * hand. The remaining tests run whole plays through Simulate and judge them by their scores and by
 * how they ended.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Tests.Vehicles;

/// <summary>Riding: the doll on its vehicle is grounded when the vehicle is, and lets go of it whole.</summary>
public class RidingTests
{
    /// <summary>
    /// Puts the vehicle at height 10 over ground centred at 6.5 and 2 thick, so the surface lies at
    /// 7.5, which is 2.5 below the seat position. The doll is seated but not launched; callers do
    /// that themselves.
    /// </summary>
    private static (VehicleWorld w, Vehicle v, Doll d) Parked(int id)
    {
        var w = new VehicleWorld();
        var at = new Vector2(0, 10);
        w.Ground(new Vector2(0, at.Y - 2.5f - 1f), new Vector2(300, 2));
        var (v, d) = w.Seat(id, at);
        return (w, v, d);
    }

    /// <summary>The vehicles that ride on wheels.</summary>
    public static TheoryData<int> WheeledRides => new() { 0, 1, 2, 3, 6, 7, 10, 11 };

    [Theory]
    [MemberData(nameof(WheeledRides))]
    public void A_doll_riding_a_vehicle_on_its_wheels_is_grounded_and_in_the_air_it_is_not(int id)
    {
        var (w, v, d) = Parked(id);
        w.Launch(d, v, 0f);
        // The doll's layer passes through its vehicle's: only the grips join the two.
        Assert.DoesNotContain(d.parts.Values, p => p.colliding is IVehiclePart);
        // The ride gets time to settle on its wheels, as the loop below accepts no single
        // ungrounded frame.
        w.h.Seconds(0.3f);
        for (int i = 0; i < 120; i++)
        {
            w.h.Frame();
            Assert.True(d.isGrounded, $"frame {i}: the doll on a parked vehicle {id} is not grounded");
        }
        // Grounded the whole time, the doll must not have earned any AIR; this also gives the
        // flight below a zero to start from.
        Assert.Equal(0, w.play.score.airScore);
        Assert.True(d.holdVehicle);

        // Thrown up, vehicle and rider: no longer grounded, and the flight earns AIR.
        foreach (var rb in VehicleWorld.Bodies(v).Concat(VehicleWorld.Bodies(d))) rb.velocity += new Vector2(0, 35);
        // Vehicle and rider get the same added speed, so the grips are not strained by the throw
        // itself.
        w.h.Seconds(0.2f);
        Assert.False(d.isGrounded);
        Assert.True(w.h.Until(() => w.play.score.airScore > 0, 2f));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    public void Eject_lets_go_of_the_vehicle_with_a_hop_and_leaves_the_doll_whole(int id)
    {
        var (w, v, d) = Parked(id);
        w.Launch(d, v, 0f);
        w.h.Seconds(0.5f);
        // Height and camera target are taken before the eject, since both are compared with what
        // comes after it.
        float y0 = d.hip!.rigidbody!.position.Y;
        var follow = d.transformToFollow;

        d.eject();
        w.h.Frame();
        Assert.False(d.holdVehicle);
        Assert.True(d.hip.rigidbody.velocity.Y > 20f, $"hop {d.hip.rigidbody.velocity}");
        // The peak is tracked over the frames because the doll may already be falling again when
        // the loop ends.
        float top = y0;
        for (int i = 0; i < 90; i++)
        {
            w.h.Frame();
            top = MathF.Max(top, d.hip.rigidbody.position.Y);
        }
        Assert.Empty(d.listTearedPart);
        Assert.True(top > y0 + 8f, $"the hop rose from {y0} to {top}");
        // The camera stays on the doll's body.
        Assert.Same(follow, d.transformToFollow);
        Assert.Equal("Spine", follow.gameObject.name);
    }

    /// <summary>
    /// Runs a play on map 0 with skin 0 and fails at once with the play's own error, so callers
    /// only ever see results of plays that worked.
    /// </summary>
    private static Tools.Tools.PlayResult Simulate(int vehicle, float power, int seed)
    {
        var r = Tools.Tools.RunPlay(new Tools.Tools.PlaySettings { map = 0, skin = 0, vehicle = vehicle, power = power, seed = seed });
        Assert.True(r.ok, r.error);
        return r;
    }

    [Theory]
    [MemberData(nameof(WheeledRides))]
    public void A_wheeled_ride_launched_at_no_power_stays_parked_and_earns_no_air(int id)
    {
        var r = Simulate(id, 0f, 7);
        // The limit is 500 and not zero, so a little AIR is tolerated, but not a steady gain
        // through the play.
        Assert.True(r.airScore < 500, $"vehicle {id} parked earned AIR {r.airScore}");
        Assert.Equal("countdown", r.ended);
    }

    [Fact]
    public void The_firework_missile_blows_the_doll_apart_harder_at_full_power_and_the_play_comes_to_rest()
    {
        // Weak and full power are compared under the same seed, so power is the only setting that
        // differs within a pair. Three seeds keep the result from resting on one lucky run.
        foreach (int seed in new[] { 1, 2, 3 })
        {
            var weak = Simulate(9, 0.3f, seed);
            var full = Simulate(9, 1f, seed);
            Assert.True(full.dismemberScore > weak.dismemberScore, $"seed {seed}: dismember {full.dismemberScore} at full power, {weak.dismemberScore} at 0.3");
            foreach (var r in new[] { weak, full })
            {
                // Pieces, but not every one of the thirteen limbs (that would score 10481).
                Assert.InRange(r.dismemberScore, 1, 10000);
                Assert.Equal("countdown", r.ended);
                Assert.True(r.flipScore < 5000, $"seed {seed}: FLIP {r.flipScore}");
            }
        }
    }
}
