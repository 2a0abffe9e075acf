/*
 * Plays each vehicle at full power on map 0 and logs its grips, parts, progress and final scores.
 * It has no assertions of its own: hook errors are printed, not failed on, so the output has to be
 * read.
 */
using Crashdoll.Engine;
using System.Numerics;
using Crashdoll.Game.Gameplay;
using Xunit.Abstractions;

namespace Crashdoll.Game.Tests.Vehicles;

public class ScratchRuns(ITestOutputHelper o)
{
    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)] [InlineData(10)] [InlineData(11)]
    public void Run(int id)
    {
        var w = new VehicleWorld();
        w.BuildMap0();
        var (v, d) = w.Seat(id, VehicleWorld.Map0Spawn);
        o.WriteLine($"parts {v.parts.Count} core {v.parts.Count(p => p.corePart)} holders {d.holderJoints.Count}");
        w.Launch(d, v, 1f);
        // The count is printed on both sides of Launch to show how many grips the launch itself
        // makes.
        o.WriteLine($"grips {d.holderJoints.Count}");
        foreach (var j in d.holderJoints) o.WriteLine($"  {j.gameObject.name} -> {j.connectedBody?.gameObject.name} kin {j.connectedBody?.isKinematic}");
        foreach (var p in v.parts) o.WriteLine($"  part {p.name} core {p.corePart} kin {p.rigidbody?.isKinematic} mass {p.rigidbody?.mass} joint {p.partJoint?.GetType().Name}");
        float t0 = w.h.host.Time.time;
        // The cap of 5400 frames ends the loop even if the play never leaves SIMULATING.
        for (int i = 0; i < 60 * 90 && w.play.currentState == GAMESTATE.SIMULATING; i++)
        {
            w.h.Frame();
            // One line per 60 frames, and none after frame 660, so at most twelve lines.
            if (i % 60 == 0 && i < 60 * 12) o.WriteLine($"t{i / 60} hip {d.hip!.rigidbody!.position} v {d.hip.rigidbody.velocity.Length():F1} veh {v.PartToPush!.rigidbody!.position} breaks {v.totalBreaks} running {v.running} state {d.state} hold {d.holdVehicle}");
        }
        o.WriteLine($"end {w.h.host.Time.time - t0:F1}s score {w.play.score.totalScore} vehicle {w.play.score.vehicleScore} breaks {v.totalBreaks} torn {string.Join(",", d.listTearedPart)} broken {string.Join(",", d.listBreakPart)} errors {w.h.host.HookErrors.Count}");
        // A joint counts as broken when it is flagged so or no longer exists. Parts with a null
        // joint are left out.
        o.WriteLine("broken parts: " + string.Join(",", v.parts.Where(p => p.partJoint != null && (p.partJoint.isBroken || !p.partJoint.Exists())).Select(p => p.name)));
        foreach (var e in w.h.host.HookErrors.Take(3)) o.WriteLine(e.ToString());
    }
}
