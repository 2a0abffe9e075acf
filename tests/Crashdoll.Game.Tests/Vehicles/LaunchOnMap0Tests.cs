using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Xunit.Abstractions;

namespace Crashdoll.Game.Tests.Vehicles;

/// <summary>Whole plays: every vehicle launched at full power from map 0's vehicle spawn until the play ends.</summary>
public class LaunchOnMap0Tests(ITestOutputHelper output)
{
    private sealed record Result(int id, long vehicleScore, int breaks, float seconds, Vector2 vehicleEnd, Vector2 hipEnd, float hipMaxX, float vehicleMaxY, bool finite);

    private static Result Play(int id)
    {
        var w = new VehicleWorld();
        w.BuildMap0();
        var (v, d) = w.Seat(id, VehicleWorld.Map0Spawn);
        w.Launch(d, v, 1f);
        float start = w.h.host.Time.time, hipMaxX = float.MinValue, vehMaxY = float.MinValue;
        bool finite = true;
        while (w.play.currentState == GAMESTATE.SIMULATING && w.h.host.Time.time - start < 95f)
        {
            w.h.Frame();
            finite &= VehicleWorld.AllFinite(VehicleWorld.Bodies(v)) && VehicleWorld.AllFinite(VehicleWorld.Bodies(d));
            hipMaxX = MathF.Max(hipMaxX, d.hip!.rigidbody!.position.X);
            vehMaxY = MathF.Max(vehMaxY, v.PartToPush!.rigidbody!.position.Y);
        }
        Assert.Empty(w.h.host.HookErrors);
        return new Result(id, w.play.score.vehicleScore, v.totalBreaks, w.h.host.Time.time - start,
            v.PartToPush!.rigidbody!.position, d.hip!.rigidbody!.position, hipMaxX, vehMaxY, finite);
    }

    [Fact]
    public void Every_vehicle_at_full_power_plays_to_the_end_without_NaN_and_most_score_broken_joints()
    {
        var results = Enumerable.Range(0, 12).Select(Play).ToList();
        foreach (var r in results) output.WriteLine(r.ToString());
        Assert.All(results, r => Assert.True(r.finite, $"vehicle {r.id} has a body that is not finite"));
        Assert.All(results, r => Assert.True(r.seconds < 91f, $"vehicle {r.id}'s play did not end"));
        Assert.True(results.Count(r => r.vehicleScore > 0) >= 8, "fewer than 8 of 12 vehicles scored VEHICLE points");
        // Every wheeled ride leaves the plateau (the slope starts at x = -50).
        foreach (var id in new[] { 0, 1, 2, 3, 6, 7, 10, 11 })
            Assert.True(results[id].vehicleEnd.X > -40f, $"vehicle {id} stayed near the start at {results[id].vehicleEnd}");
    }

    [Fact]
    public void The_special_launches_throw_bounce_climb_and_blow_up()
    {
        // Cannon: the doll leaves the barrel whole and lands far to the right; the cannon stays.
        var w = new VehicleWorld();
        w.BuildMap0();
        var (cannon, d) = w.Seat(5, VehicleWorld.Map0Spawn);
        w.Launch(d, cannon, 1f);
        w.h.Seconds(0.5f);
        Assert.DoesNotContain(d.parts.Values, p => p.teared && p.name != "Hip");
        w.h.Seconds(2.5f);
        Assert.True(d.hip!.rigidbody!.position.X > VehicleWorld.Map0Spawn.X + 40f, $"hip at {d.hip.rigidbody.position}");
        Assert.Equal(VehicleWorld.Map0Spawn, cannon.PartToPush!.rigidbody!.position);

        // Ball: up and to the right right after the launch.
        w = new VehicleWorld();
        w.BuildMap0();
        var (ball, d2) = w.Seat(4, VehicleWorld.Map0Spawn);
        w.Launch(d2, ball, 1f);
        w.h.Frame();
        var bv = ball.PartToPush!.rigidbody!.velocity;
        Assert.True(bv.X > 10f && bv.Y > 5f && bv.X > bv.Y, $"ball velocity {bv}");

        // Saucer: climbs up and right while its fly time lasts, then stops pushing.
        w = new VehicleWorld();
        w.BuildMap0();
        var (ufo, d3) = w.Seat(8, VehicleWorld.Map0Spawn);
        var ufoType = Assert.IsType<UFO>(ufo);
        w.Launch(d3, ufo, 1f);
        w.h.Seconds(ufoType.flyTime - 0.2f);
        var p = ufo.PartToPush!.rigidbody!.position;
        Assert.True(ufoType.flying);
        Assert.True(p.X > VehicleWorld.Map0Spawn.X + 20f && p.Y > VehicleWorld.Map0Spawn.Y + 5f, $"saucer at {p}");
        // Game time (slow motion from a hard hit stretches it), not frames.
        Assert.True(w.h.Until(() => !ufoType.flying, 5f));
        Assert.InRange(ufoType.flyElapsed, ufoType.flyTime, ufoType.flyTime + 0.02f);

        // Firework missile: flies for its launch time, then blows up and throws what is near.
        w = new VehicleWorld();
        w.BuildMap0();
        var (missile, d4) = w.Seat(9, VehicleWorld.Map0Spawn);
        var fm = Assert.IsType<FireworkMissile>(missile);
        w.Launch(d4, missile, 1f);
        w.h.Seconds(fm.launchDuration - 0.2f);
        Assert.True(fm.launching);
        Assert.True(missile.PartToPush!.rigidbody!.position.X > VehicleWorld.Map0Spawn.X + 15f);
        Assert.True(w.h.Until(() => !fm.launching, 5f));
        Assert.True(fm.explo!.exploded);
        Assert.Contains(80, w.vibrations);
    }
}
