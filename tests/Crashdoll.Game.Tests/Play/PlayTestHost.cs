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
        Crashdoll.Game.Startup.EventManager.Release();
        // Registered instances of an earlier host in this process must not win over the new ones.
        GameTimeManager.instance = null;
        GameController.instance = null;
        LocalAdBackend.defaultRewardSeconds = 0f;
        var h = new HeadlessHost(new HostOptions { seed = seed });
        h.host.Scenes.Register("empty", _ => { });
        h.host.Scenes.LoadScene("empty");
        var pd = new GameObject("PlayerPersistentData");
        pd.AddComponent<Crashdoll.Game.Economy.PlayerPersistentData>();
        return h;
    }
}
