using Crashdoll.Engine;
using Crashdoll.Game.Session;

namespace Crashdoll.Game.Startup;

/// <summary>The flags of a run (kept by the running game's session) and two counters kept in the preference store.</summary>
public static class SharedTool
{
    private static RunFlags F => Session.GameSession.Running.flags;

    public static bool IsSaveEditorMap { get => F.IsSaveEditorMap; set => F.IsSaveEditorMap = value; }
    /// <summary>Blood colour index of the body parts.</summary>
    public static int IndexParticle { get => F.IndexParticle; set => F.IndexParticle = value; }
    /// <summary>Seconds a free-vehicle ticket lasts.</summary>
    public static int RewardDurition { get => F.RewardDurition; set => F.RewardDurition = value; }
    public static bool HasTurtoiseShop { get => F.HasTurtoiseShop; set => F.HasTurtoiseShop = value; }
    public static bool HasPropBtnShow { get => F.HasPropBtnShow; set => F.HasPropBtnShow = value; }
    public static bool HasTurtoiseProp { get => F.HasTurtoiseProp; set => F.HasTurtoiseProp = value; }
    public static bool HasPropPanelShow { get => F.HasPropPanelShow; set => F.HasPropPanelShow = value; }

    private static GameHost Host => GameHost.Current ?? throw new InvalidOperationException("no running game");

    /// <summary>Counts one more results screen and saves at once.</summary>
    public static void SetEndGameCount()
    {
        var prefs = Host.Prefs;
        prefs.SetInt("EndGameCount", prefs.GetInt("EndGameCount", 0) + 1);
        prefs.Save();
    }

    public static int GetEndGameCount() => Host.Prefs.GetInt("EndGameCount", 0);

    /// <summary>True exactly once per installation.</summary>
    public static bool IsFirstGuide()
    {
        var prefs = Host.Prefs;
        if (prefs.GetInt("FirstGuide", 0) != 0) return false;
        prefs.SetInt("FirstGuide", 1);
        prefs.Save();
        return true;
    }
}
