using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Tests.Vehicles;

/// <summary>Riding: the doll on its vehicle is grounded when the vehicle is, and lets go of it whole.</summary>
public class RidingTests
{
    private static (VehicleWorld w, Vehicle v, Doll d) Parked(int id)
    {
        var w = new VehicleWorld();
        var at = new Vector2(0, 10);
        w.Ground(new Vector2(0, at.Y - 2.5f - 1f), new Vector2(300, 2));
        var (v, d) = w.Seat(id, at);
        return (w, v, d);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(10)]
    [InlineData(11)]
    public void A_doll_riding_a_vehicle_on_its_wheels_is_grounded_and_in_the_air_it_is_not(int id)
    {
        var (w, v, d) = Parked(id);
        w.Launch(d, v, 0f);
        // The doll's layer passes through its vehicle's: only the grips join the two.
        Assert.DoesNotContain(d.parts.Values, p => p.colliding is IVehiclePart);
        w.h.Seconds(0.3f);
        for (int i = 0; i < 120; i++)
        {
            w.h.Frame();
            Assert.True(d.isGrounded, $"frame {i}: the doll on a parked vehicle {id} is not grounded");
        }
        Assert.Equal(0, w.play.score.airScore);
        Assert.True(d.holdVehicle);

        // Thrown up, vehicle and rider: no longer grounded, and the flight earns AIR.
        foreach (var rb in VehicleWorld.Bodies(v).Concat(VehicleWorld.Bodies(d))) rb.velocity += new Vector2(0, 35);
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
        float y0 = d.hip!.rigidbody!.position.Y;
        var follow = d.transformToFollow;

        d.eject();
        w.h.Frame();
        Assert.False(d.holdVehicle);
        Assert.True(d.hip.rigidbody.velocity.Y > 20f, $"hop {d.hip.rigidbody.velocity}");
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
}
