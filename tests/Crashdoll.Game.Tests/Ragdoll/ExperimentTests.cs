/*
 * Launches a doll and writes its motion to the test output for tuning by eye. It asserts nothing,
 * so a run fails only if something throws. The closing line sums up the whole flight.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Ragdoll;
using Xunit.Abstractions;

namespace Crashdoll.Game.Tests.Ragdoll;

public class ExperimentTests
{
    private readonly ITestOutputHelper _out;
    public ExperimentTests(ITestOutputHelper o) { _out = o; }

    [Theory]
    [InlineData(1f, 0)]
    [InlineData(0.1f, 0)]
    [InlineData(1f, 5)]
    [InlineData(1f, 12)]
    public void Launch(float power, int skin)
    {
        var w = new DollWorld();
        var doll = w.Spawn(skin, new Vector2(0, 3.2f));
        w.h.Frame();
        var start = doll.hip!.rigidbody!.position;
        doll.StartSimulate(power, null);
        foreach (var q in doll.parts.Values) _out.WriteLine($"{q.name} m={q.rigidbody!.mass} v={q.rigidbody.velocity} pos={q.rigidbody.position}");
        float maxY = start.Y, maxX = start.X, turn = 0, prevRot = doll.hip.transform.rotationZ;
        for (int i = 0; i < 300; i++)
        {
            w.h.Frame();
            var p = doll.hip.rigidbody.position;
            maxY = MathF.Max(maxY, p.Y); maxX = MathF.Max(maxX, p.X);
            // Rotation jumps at half a turn, so each difference is brought back within -180 to 180
            // before it is added: from 170 to -170 reads as -340, and adding 360 gives the true
            // 20.
            float r = doll.hip.transform.rotationZ; float d = r - prevRot; while (d > 180) d -= 360; while (d < -180) d += 360; turn += d; prevRot = r;
            // Mass-weighted sums: divided by the total mass M they give the centre of mass and its
            // velocity, which show the flight without the swinging of single limbs.
            var com = Vector2.Zero; float M = 0; var mom = Vector2.Zero;
            foreach (var q in doll.parts.Values) { M += q.rigidbody!.mass; com += q.rigidbody.mass * q.rigidbody.position; mom += q.rigidbody.mass * q.rigidbody.velocity; }
            // Every 30th frame is a line for each half second at 60 frames a second.
            if (i % 30 == 0) _out.WriteLine($"   com={com / M} vcom={mom / M}");
            if (i % 30 == 0) _out.WriteLine($"t={i/60f:F2} hip={p} v={doll.hip.rigidbody.velocity} w={doll.hip.rigidbody.angularVelocity} state={doll.state} grounded={doll.isGrounded}");
        }
        _out.WriteLine($"power {power}: rise {maxY - start.Y:F2} run {maxX - start.X:F2} turn {turn:F0} flips {doll.TotalFlipCount} air {doll.TotalAirTime:F2} maxV {doll.maxVelocity:F1} flipScore {w.play.score.Of(SCORE_TYPE.FLIP)} air {w.play.score.Of(SCORE_TYPE.AIR)} torn {string.Join(",", doll.listTearedPart)} broken {string.Join(",", doll.listBreakPart)}");
    }
}
