using System.Text.Json;
using Crashdoll.Game.Tools;

namespace Crashdoll.Game.Tests.Play;

public class ToolsTests
{
    private static JsonElement LastLine(StringWriter w)
    {
        var lines = w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return JsonDocument.Parse(lines[^1]).RootElement;
    }

    [Fact]
    public void Simulate_prints_the_score_sheet_and_repeats_itself_apart_from_the_wall_time()
    {
        string[] args = { "--map", "0", "--skin", "0", "--vehicle", "-1", "--kit", "-1", "--power", "0.8", "--seed", "5" };
        var a = new StringWriter(); var b = new StringWriter();
        Assert.Equal(0, Tools.Tools.Simulate(args, a));
        Assert.Equal(0, Tools.Tools.Simulate(args, b));
        var ja = LastLine(a); var jb = LastLine(b);
        foreach (var key in new[] { "totalScore", "damageScore", "airScore", "flipScore", "boneBreakScore", "vehicleScore", "dismemberScore", "ended", "simulatedSeconds", "stateHash" })
            Assert.Equal(ja.GetProperty(key).ToString(), jb.GetProperty(key).ToString());
        Assert.Matches("^[0-9a-f]{16}$", ja.GetProperty("stateHash").GetString());
        Assert.True(ja.GetProperty("wallSeconds").GetDouble() > 0);
        long sum = 0;
        foreach (var key in new[] { "damageScore", "airScore", "flipScore", "boneBreakScore", "vehicleScore", "dismemberScore" }) sum += ja.GetProperty(key).GetInt64();
        Assert.Equal(ja.GetProperty("totalScore").GetInt64(), sum);
        Assert.Contains(ja.GetProperty("ended").GetString(), new[] { "countdown", "timeLimit" });
    }

    [Theory]
    [InlineData("--power", "2")]
    [InlineData("--map", "x")]
    [InlineData("--seed")]
    [InlineData("--colour", "red")]
    public void Simulate_refuses_bad_arguments_with_a_message(params string[] args)
    {
        var w = new StringWriter();
        Assert.Equal(2, Tools.Tools.Simulate(args, w));
        Assert.Contains("usage: simulate", w.ToString());
    }

    [Fact]
    public void Simulate_on_a_missing_map_says_so()
    {
        var w = new StringWriter();
        Assert.Equal(1, Tools.Tools.Simulate(new[] { "--map", "999" }, w));
        Assert.Contains("no map 999", w.ToString());
    }
}
