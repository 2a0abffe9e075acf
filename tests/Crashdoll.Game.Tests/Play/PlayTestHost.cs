using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Services;

namespace Crashdoll.Game.Tests.Play;

/// <summary>A fresh headless game: a new host with its session opened and an empty scene.</summary>
internal static class PlayTestHost
{
    public static HeadlessHost Create(int seed = 7)
    {
        var h = new HeadlessHost(new HostOptions { seed = seed });
        Crashdoll.Game.Startup.GameBoot.OpenSession(h.host);
        LocalAdBackend.defaultRewardSeconds = 0f;
        h.host.Scenes.Register("empty", _ => { });
        h.host.Scenes.LoadScene("empty");
        var pd = new GameObject("PlayerPersistentData");
        pd.AddComponent<Crashdoll.Game.Economy.PlayerPersistentData>();
        return h;
    }
}
