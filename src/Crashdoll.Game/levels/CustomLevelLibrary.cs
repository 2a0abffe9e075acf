using Crashdoll.Engine;
using Crashdoll.Game.Economy;

namespace Crashdoll.Game.Levels;

/// <summary>
/// The game's answer to the custom levels request: loads the player's level files into the
/// player data's list, newest first. Playing a custom level is not wired yet, so no custom level
/// is ever active.
/// </summary>
public sealed class CustomLevelLibrary : Session.ICustomLevels
{
    private readonly GameHost _host;

    public CustomLevelLibrary(GameHost host) { _host = host; }

    /// <summary>Registers the answer with a game's session.</summary>
    public static CustomLevelLibrary Answer(GameHost host) =>
        Session.GameSession.Of(host).Answer<Session.ICustomLevels>(new CustomLevelLibrary(host)) as CustomLevelLibrary
        ?? throw new InvalidOperationException("the custom levels request did not take its answer");

    public bool active => false;

    public System.Numerics.Vector3? zone => null;

    /// <summary>Reads every level file of the player's folder into the player data's list.</summary>
    public void LoadCustomLevelsFromLibrary()
    {
        var levels = CustomLevelsManager.Of(_host).LoadLevelsNewestFirst();
        var data = PlayerPersistentData.instance;
        if (data == null) { _host.Log.Warn($"Custom levels: {levels.Count} read, but there is no player data to hold them"); return; }
        data.CustomLevels.Clear();
        data.CustomLevels.AddRange(levels);
        _host.Log.Info($"Custom levels: {levels.Count} loaded");
    }
}
