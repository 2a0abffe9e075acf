using Crashdoll.Engine;

namespace Crashdoll.Game.Startup;

/// <summary>Process-wide flags (reset only when the process starts) and two counters kept in the preference store.</summary>
public static class SharedTool
{
    public static bool IsSaveEditorMap = false;
    /// <summary>Blood colour index of the body parts.</summary>
    public static int IndexParticle = 1;
    /// <summary>Seconds a free-vehicle ticket lasts.</summary>
    public static int RewardDurition = 120;
    public static bool HasTurtoiseShop = false;
    public static bool HasPropBtnShow = false;
    public static bool HasTurtoiseProp = false;
    public static bool HasPropPanelShow = false;

    /// <summary>Puts every flag back to its start value (a new run in the same process, as tests do).</summary>
    public static void ResetFlags()
    {
        IsSaveEditorMap = false;
        IndexParticle = 1;
        RewardDurition = 120;
        HasTurtoiseShop = HasPropBtnShow = HasTurtoiseProp = HasPropPanelShow = false;
    }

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
