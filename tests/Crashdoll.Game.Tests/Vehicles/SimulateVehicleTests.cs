/*
 * Runs the simulate verb in process with the arguments a user would type, captures its text and
 * checks the exit code and the score sheet. The fixed seed gives each vehicle the same input on
 * every run.
 */
using System.Text.Json;
using Xunit.Abstractions;

namespace Crashdoll.Game.Tests.Vehicles;

/// <summary>The `simulate` verb with each vehicle: the play runs to its end on map 0 and the score sheet adds up.</summary>
public class SimulateVehicleTests(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Ids => Enumerable.Range(0, 12).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Ids))]
    public void Simulate_plays_map_0_to_its_end_with_every_vehicle(int id)
    {
        var w = new StringWriter();
        int code = Tools.Tools.Simulate(new[] { "--map", "0", "--skin", "0", "--vehicle", id.ToString(), "--power", "1", "--seed", "3" }, w);
        output.WriteLine(w.ToString());
        Assert.Equal(0, code);
        var lines = w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The sheet is the last non-empty line of the output; whatever is printed before it is
        // ignored.
        var sheet = JsonDocument.Parse(lines[^1]).RootElement;
        Assert.Contains(sheet.GetProperty("ended").GetString(), new[] { "countdown", "timeLimit" });
        // The total must be exactly the sum of these six scores, so a new score category has to be
        // added to this list too.
        long sum = 0;
        foreach (var key in new[] { "damageScore", "airScore", "flipScore", "boneBreakScore", "vehicleScore", "dismemberScore" }) sum += sheet.GetProperty(key).GetInt64();
        Assert.Equal(sheet.GetProperty("totalScore").GetInt64(), sum);
        Assert.True(sheet.GetProperty("totalScore").GetInt64() > 0);
    }
}
