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
        using var h = PlayTestHost.Create();
        h.host.Device.SystemLanguage = system;
        var f = GameFlowData.GetOrCreate();
        Assert.Equal(expected, f.selectedLangpack!.RootElement.GetProperty("language").GetString());
        Assert.Null(f.langCN);
    }

    [Fact]
    public void The_first_record_survives_scene_changes_and_a_second_destroys_itself()
    {
        var h = PlayTestHost.Create();
        var first = GameFlowData.GetOrCreate();
        first.isFreeTrial = true;
        h.host.Scenes.Register("other", _ => new Crashdoll.Engine.GameObject("x").AddComponent<GameFlowData>());
        h.host.Scenes.LoadScene("other");
        h.Frames(2);
        Assert.Same(first, GameFlowData.instance);
        Assert.True(first.Exists());
        Assert.Single(Crashdoll.Engine.GameObject.FindObjectsOfType<GameFlowData>());
    }
}
