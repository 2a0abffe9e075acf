using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Services;

namespace Crashdoll.Game.Tests.Play;

/// <summary>A fresh headless host with the process-wide game state forgotten.</summary>
internal static class PlayTestHost
{
    public static HeadlessHost Create(int seed = 7)
    {
        Startup.EventManager.ResetForTests();
        Economy.PlayerPersistentData.ResetForTests();
        Vibration.Reset();
        LocalAdBackend.defaultRewardSeconds = 0f;
        var h = new HeadlessHost(new HostOptions { seed = seed });
        h.host.Scenes.Register("empty", _ => { });
        h.host.Scenes.LoadScene("empty");
        return h;
    }
}
