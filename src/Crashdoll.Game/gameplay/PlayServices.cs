using Crashdoll.Engine;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Gameplay;

/// <summary>Shared look-ups of the play code.</summary>
public static class PlayServices
{
    /// <summary>The player data; made on the spot when a scene runs without the boot scene (tools, tests).</summary>
    public static PlayerPersistentData Player
    {
        get
        {
            var pd = PlayerPersistentData.instance;
            if (pd != null) return pd;
            var go = new GameObject(nameof(PlayerPersistentData));
            return go.AddComponent<PlayerPersistentData>();
        }
    }

    /// <summary>The custom level in hand in the running game (its null form when none is played).</summary>
    public static Session.ICustomLevels CustomLevels => Session.GameSession.Running.Request<Session.ICustomLevels>();

    /// <summary>Registers the play side's answers with a game's session (the doll's services and the
    /// coin counter's sound). Safe to call more than once.</summary>
    public static void WireGameServices(GameHost host)
    {
        WireDollServices();
        Session.GameSession.Of(host).Answer<Session.ICoinSound>(new AudioCoinSound());
    }

    /// <summary>Points the doll's service hooks at the sound setting, the audio manager, vibration and
    /// the particles manager (call once per run, before the first doll).</summary>
    public static void WireDollServices()
    {
        DollServices.soundOn = () => PlayerPersistentData.instance?.Sound ?? true;
        DollServices.vibrate = ms => Vibration.Vibrate(ms);
        DollServices.playSound = (clip, pitch) =>
        {
            var host = GameHost.Current;
            if (host == null || !(PlayerPersistentData.instance?.Sound ?? true)) return;
            host.Audio.PlayOneShot(clip, 1f, pitch);
        };
        var defaultParticle = DollServices.showParticle;
        DollServices.showParticle = (template, pos, euler, parent, alive) =>
        {
            var m = GameParticlesManager.instance;
            if (m.Exists() && m!.host == GameHost.Current) m.showParticle(template, pos, euler, parent, alive);
            else defaultParticle(template, pos, euler, parent, alive);
        };
        var defaultTear = DollServices.showTearParticle;
        DollServices.showTearParticle = (template, part) =>
        {
            var m = GameParticlesManager.instance;
            if (m.Exists() && m!.host == GameHost.Current) m.showTearParticle(template, part.transform);
            else defaultTear(template, part);
        };
    }
}
