/*
 * Copies the game's resources to a temporary folder, overwrites one JSON file with damaged content
 * and runs simulate on the copy in a child process. The run must exit with 1, name the file and
 * print no score.
 */
using Crashdoll.Engine.Resources;

namespace Crashdoll.Desktop.Tests;

/// <summary>`simulate` on game data with one broken file: it names the file and fails.</summary>
public sealed class SimulateBrokenDataTests
{
    [Theory]
    // the file, what breaks it, the simulate arguments
    [InlineData("Objects/Skin/0", "{ \"name\": ", "--skin 0")]
    [InlineData("Objects/Map/0", "[]", "--map 0")]
    [InlineData("Objects/Hazard/Saw", "{ \"components\": [ { \"type\": \"NoSuchSaw\" } ] }", "--map 0")]
    [InlineData("Objects/Vehicle/0", "not json", "--vehicle 0")]
    public void A_broken_content_file_is_named_and_simulate_exits_1(string file, string content, string args)
    {
        // A fresh GUID keeps concurrent or leftover runs from sharing a folder.
        string copy = Path.Combine(Path.GetTempPath(), "crashdoll-res-" + Guid.NewGuid().ToString("N"));
        try
        {
            string src = ResourceLoader.FindDefaultRoot()!;
            // The whole tree is copied so that the overwritten file is the only fault simulate can
            // meet.
            foreach (var f in Directory.GetFiles(src, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(copy, Path.GetRelativePath(src, f));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }
            // Must follow the copy, as File.Copy throws when its target already exists.
            File.WriteAllText(Path.Combine(copy, file + ".json"), content);

            // A null display removes DISPLAY; simulate needs no window.
            var r = DesktopProcess.Run(null, ["simulate", .. args.Split(' '), "--seed", "1"],
                new Dictionary<string, string?> { ["CRASHDOLL_RESOURCES"] = copy }, timeoutSeconds: 120);
            Assert.True(r.exitCode == 1, r.all);
            Assert.Contains("game data missing or damaged", r.stderr);
            Assert.Contains(file + ".json", r.stderr);
            Assert.DoesNotContain("\"totalScore\"", r.stdout);
        }
        finally { try { Directory.Delete(copy, true); } catch (IOException) { } }
    }
}
