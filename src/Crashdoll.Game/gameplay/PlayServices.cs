using Crashdoll.Engine;
using Crashdoll.Game.Economy;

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

    /// <summary>Registers the play side's answers with a game's session (the coin counter's sound).
    /// Safe to call more than once.</summary>
    public static void WireGameServices(GameHost host)
    {
        Session.GameSession.Of(host).Answer<Session.ICoinSound>(new AudioCoinSound());
    }
}
