/*
 * Checks how GameFlowData picks a language pack, keeps a single record across scenes and copes
 * with a broken pack file. GetOrCreate reads the device language when it makes the record, so the
 * tests set SystemLanguage before calling it. The broken-pack cases run on a temporary copy of the
 * resources and look for the message in the host's log.
 */
using Crashdoll.Engine;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.Tests.Play;

public class FlowDataTests
{
    [Theory]
    [InlineData("German", "Deutsch")]
    [InlineData("Italian", "Italiano")]
    [InlineData("Russian", "Русский")]
    [InlineData("Spanish", "Español")]
    [InlineData("Chinese", "English")]
    [InlineData("French", "English")]
    public void The_language_pack_follows_the_system_language(string system, string expected)
    {
        // A host per case keeps the record of an earlier language from being reused.
        using var h = PlayTestHost.Create();
        h.host.Device.SystemLanguage = system;
        var f = GameFlowData.GetOrCreate();
        Assert.Equal(expected, f.selectedLangpack!.RootElement.GetProperty("language").GetString());
        // Chinese has no pack of its own here: the field stays null and the selection falls back
        // to English, as it does for French.
        Assert.Null(f.langCN);
    }

    [Fact]
    public void The_first_record_survives_scene_changes_and_a_second_destroys_itself()
    {
        var h = PlayTestHost.Create();
        var first = GameFlowData.GetOrCreate();
        first.isFreeTrial = true;
        // The new scene adds a second GameFlowData; the frames after the load give the duplicate
        // time to remove itself before the count.
        h.host.Scenes.Register("other", _ => new Crashdoll.Engine.GameObject("x").AddComponent<GameFlowData>());
        h.host.Scenes.LoadScene("other");
        h.Frames(2);
        Assert.Same(first, GameFlowData.instance);
        Assert.True(first.Exists());
        Assert.Single(Crashdoll.Engine.GameObject.FindObjectsOfType<GameFlowData>());
    }

    [Theory]
    [InlineData(null, "language pack Config/Lang/GER is missing; ignored")]
    [InlineData("{ \"language\": ", "language pack Config/Lang/GER is not valid JSON; ignored")]
    [InlineData("[\"Deutsch\"]", "language pack Config/Lang/GER is a JSON Array, not an object of texts; ignored")]
    [InlineData("{ \"language\": \"Deutsch\", \"play\": 3 }", "language pack Config/Lang/GER: \"play\" is not a text; ignored")]
    public void A_broken_language_pack_is_logged(string? content, string line)
    {
        // Null content stands for a missing file; the other cases write the given text in its
        // place. The result is the folder to delete afterwards.
        var res = Crashdoll.Game.Tests.Startup.BootTests.CopyResources("Config/Lang/GER", content);
        try
        {
            using var h = new Crashdoll.Engine.Hosting.HeadlessHost(new HostOptions { resourcesFolder = res });
            Crashdoll.Game.Startup.GameBoot.OpenSession(h.host);
            h.host.Device.SystemLanguage = "German";
            var f = GameFlowData.GetOrCreate();
            // EndsWith leaves room for whatever the log puts in front of the message.
            Assert.Contains(h.host.Log.RecentLines, l => l.EndsWith(line));
            Assert.Equal("English", f.langEN!.RootElement.GetProperty("language").GetString()); // the others are read all the same
        }
        finally { Directory.Delete(res, true); }
    }
}
