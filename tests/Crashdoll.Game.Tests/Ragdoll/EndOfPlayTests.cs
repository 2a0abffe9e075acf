using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Ragdoll;
using Crashdoll.Game.Tests.Hazards;

namespace Crashdoll.Game.Tests.Ragdoll;

/// <summary>When the doll asks for the end countdown, and what it earns while it waits.</summary>
public class EndOfPlayTests
{
    /// <summary>The longest unbroken run of countdown requests, in seconds of play (the countdown
    /// needs 4: a second of quiet, then "3", "2", "1").</summary>
    private static float LongestCountdown(HazardWorld hw, float seconds, Action? each = null)
    {
        float run = 0f, longest = 0f;
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            hw.h.Frame();
            each?.Invoke();
            if (hw.w.play.countdown == true) { run += hw.h.frameSeconds; longest = MathF.Max(longest, run); }
            else run = 0f;
        }
        return longest;
    }

    [Fact]
    public void A_doll_tossed_up_and_down_in_an_upright_steam_jet_still_gets_its_countdown()
    {
        var hw = new HazardWorld();
        hw.Spawn("Objects/Hazard/Steam", Vector2.Zero);
        var doll = hw.Doll(new Vector2(0, 21));
        // While the jet holds it up (until it drops out onto the floor, if it ever does) it is tossed
        // up and down, often faster than the rest speed, and gets nowhere.
        float held = 0f, run = 0f, longest = 0f;
        while (held < 40f && (held < 1f || doll.hip!.rigidbody!.position.Y > 2f))
        {
            hw.h.Frame();
            held += hw.h.frameSeconds;
            run = hw.w.play.countdown == true ? run + hw.h.frameSeconds : 0f;
            longest = MathF.Max(longest, run);
        }
        Assert.True(held > 12f, $"the jet held the doll only {held:0.0} s");
        Assert.True(longest >= 4f, $"longest countdown {longest:0.00} s in {held:0.0} s held up");
    }

    /// <summary>A play found among random plays: on map 9 the car is stopped on its way and the doll,
    /// held in one spot, is knocked about there without end; read by speed alone it ran to 90 s.</summary>
    [Fact]
    public void A_doll_knocked_about_in_one_spot_on_a_map_ends_its_play_by_the_countdown()
    {
        var r = Crashdoll.Game.Tools.Tools.RunPlay(new Crashdoll.Game.Tools.Tools.PlaySettings
        {
            map = 9, skin = 7, vehicle = 7, power = 0.33909604f, seed = 1367602162, launchAt = 0f,
        });
        Assert.True(r.ok, r.error);
        Assert.Equal("countdown", r.ended);
        Assert.True(r.simulatedSeconds < 30f, $"the play lasted {r.simulatedSeconds} s");
    }

    [Fact]
    public void A_flight_across_the_map_is_not_taken_for_a_doll_going_nowhere()
    {
        var hw = new HazardWorld();
        var doll = hw.Doll(new Vector2(0, 60));
        // A long throw sideways: fast the whole way, never asked to count down.
        foreach (var p in doll.parts.Values) p.rigidbody!.velocity = new Vector2(25, 40);
        float longest = LongestCountdown(hw, 2.5f);
        Assert.Equal(0f, longest);
    }

    [Theory]
    [InlineData("crate")]
    [InlineData("loose crate")]
    public void A_doll_lying_still_on_something_that_is_no_ground_earns_no_air_while_it_waits(string what)
    {
        var hw = new HazardWorld();
        switch (what)
        {
            case "crate":
                var crate = new GameObject("Crate");
                crate.transform.position = new Vector3(0, 4, 0);
                crate.AddComponent<Crashdoll.Engine.Physics.BoxCollider>().size = new Vector2(14, 2);
                break;
            case "loose crate":
                hw.Box(new Vector2(0, 2), 40f, new Vector2(14, 4));
                break;
        }
        var doll = hw.Doll(new Vector2(0, 9));
        hw.h.Seconds(4f);
        Assert.True(doll.parts.Values.All(p => p.rigidbody!.position.Y > 1.5f), "the doll fell off the " + what + " onto the floor");
        Assert.True(hw.w.play.countdown, "the doll is at rest");
        long air = hw.w.play.score.airScore;
        float airTime = doll.TotalAirTime;
        hw.h.Seconds(3f);
        Assert.Equal(air, hw.w.play.score.airScore);
        Assert.Equal(airTime, doll.TotalAirTime);
    }
}
