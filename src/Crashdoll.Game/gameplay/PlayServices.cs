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

    /// <summary>Whether a custom level is being played (the custom level code answers; none yet).</summary>
    public static Func<bool> customLevelActive = () => false;

    /// <summary>The custom level's stick-figure zone position, when one is played.</summary>
    public static Func<System.Numerics.Vector3?> customZone = () => null;

    /// <summary>Every hook the play side offers to the rest of the game: the start-up's native-ad
    /// refresh and the coin counter's sound. Safe to call more than once.</summary>
    public static void WireGameServices()
    {
        Startup.UtilsManager.showNativeAd = at => Services.MineSDKManager.Instance.ShowNativeLucency(at.X, at.Y);
        Startup.UtilsManager.hideNativeAd = () => Services.MineSDKManager.Instance.HidenNativeLucency();
        PlayerPersistentData.playAddCoin = () => AudioManager.Instance.PlayAudioEffect(AudioManager.Instance.addCoin, 1f);
    }
}
