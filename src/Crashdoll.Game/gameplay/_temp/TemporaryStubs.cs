// TEMPORARY STAND-INS, DROP AT MERGE: minimal copies of classes owned by the start-up and doll
// developers, so the play code compiles before theirs lands. Nothing here is final behaviour.
using Crashdoll.Engine;

namespace Crashdoll.Game.Startup
{
    /// <summary>
    /// Each value keys its own listener list in EventManager. The numbers are written out, so
    /// inserting a member does not shift the others.
    /// </summary>
    public enum ClientEventType
    {
        HiddenIcon = 0, OpenIcon = 1, OpenSettingPanel = 2, OpenRewardVideo = 3, OpenInters = 4, OpenBigNative = 5,
        OpenBanner = 6, HiddenBanner = 7, SelectNoVideo = 8, SelectVideo = 9, HidenBigNative = 10, ShowPagePanel = 11,
        ShowNativeLucency = 12, HideNativeLucency = 13, ShowMyTortoise = 14, TortoiseInit = 15, Timer = 16,
        GuidePropComplete = 17, GuideStartBtnEnd = 18, ShowPropFlag = 19, HiddenPropFlag = 20,
        ShowSpecialRewardPanel = 21, ChangeHitColor = 22, EnterGame = 23, EnterMenu = 24,
    }

    /// <summary>
    /// param holds the extra arguments given to DispatchClientEvent, in order, and is an empty
    /// array when the dispatcher passes none.
    /// </summary>
    public interface IClientEventListener { void OnClientEventHandler(ClientEventType type, object[] param); }

    public sealed class EventManager
    {
        private static EventManager? _instance;
        public static EventManager Instance => _instance ??= new EventManager();
        private readonly Dictionary<ClientEventType, List<IClientEventListener>> _map = new();
        public void RegisterClientEventListener(ClientEventType t, IClientEventListener l)
        {
            // The list is made on the first registration for a type. A listener already in it is
            // not added again, so one unregister call undoes any number of registrations.
            if (!_map.TryGetValue(t, out var list)) _map[t] = list = new();
            if (!list.Contains(l)) list.Add(l);
        }
        /// <summary>
        /// Unregistering an unknown type or listener does nothing. A list that becomes empty stays
        /// in the map.
        /// </summary>
        public void UnRegisterClientEventListener(ClientEventType t, IClientEventListener l) { if (_map.TryGetValue(t, out var list)) list.Remove(l); }
        public void DispatchClientEvent(ClientEventType t, params object[] param)
        {
            if (!_map.TryGetValue(t, out var list)) return;
            // The walk runs from newest to oldest, so a listener can remove itself without making
            // the loop skip another, and one added during the dispatch waits for the next. The
            // inner bound check covers a handler that removes several: if the one at index 2 of
            // three removes itself and another, index 1 is past the end and skipped, then index 0
            // is called.
            for (int i = list.Count - 1; i >= 0; i--) { if (i < list.Count) list[i].OnClientEventHandler(t, param); }
        }
        internal static void ResetForTests() => _instance = null;
    }

    public static class SharedTool
    {
        /// <summary>
        /// These are static, so they keep their values when another GameHost becomes current.
        /// </summary>
        public static bool HasTurtoiseProp, HasPropPanelShow;
        public static int IndexParticle = 1;
        /// <summary>
        /// Adds one to the stored count and saves at once; it takes no value to set. Without a
        /// running host it does nothing.
        /// </summary>
        public static void SetEndGameCount()
        {
            var p = GameHost.Current?.Prefs; if (p == null) return;
            p.SetInt("EndGameCount", p.GetInt("EndGameCount") + 1); p.Save();
        }
        public static int GetEndGameCount() => GameHost.Current?.Prefs.GetInt("EndGameCount") ?? 0;
    }

    public sealed class LoadUIAsync
    {
        public static LoadUIAsync? instance;
        public string mapName = "";
        public void LoadMenu() => GameHost.Current?.Scenes.LoadScene("menu");
        public void LoadGameplay() => GameHost.Current?.Scenes.LoadScene("gameplay");
        /// <summary>
        /// The name is stored before the scene load is requested, so code that runs during the load
        /// already reads the new one.
        /// </summary>
        public void LoadMapEditor(string name) { mapName = name; GameHost.Current?.Scenes.LoadScene("EditorNew"); }
    }
}

namespace Crashdoll.Game.Economy
{
    /// <summary>
    /// The preference-backed properties read the store on each access and cache nothing here.
    /// UnlockAll and CustomLevel live only in this object and are lost when the instance is reset.
    /// </summary>
    public sealed class PlayerPersistentData
    {
        private static PlayerPersistentData? _instance;
        public static PlayerPersistentData instance => _instance ??= new PlayerPersistentData();
        internal static void ResetForTests() => _instance = null;
        /// <summary>
        /// Needs a running host; without one, the properties built on it throw.
        /// </summary>
        private static Crashdoll.Engine.Storage.IPreferenceStore P => GameHost.Current!.Prefs;
        public bool UnlockAll;
        public object? CustomLevel;
        public event Action<int>? OnCoinChange;
        /// <summary>
        /// A missing or negative stored amount reads as 5000, while a stored 0 stays 0. The setter
        /// writes before it raises OnCoinChange, so a handler that reads Coin sees the new amount.
        /// </summary>
        public int Coin { get => P.GetInt("Coin", 5000) < 0 ? 5000 : P.GetInt("Coin", 5000); set { P.SetInt("Coin", value); OnCoinChange?.Invoke(value); } }
        /// <summary>
        /// This also spends the coins. With 5000 coins and a price of 1200 it leaves 3800, raises
        /// OnCoinChange once and returns true. A price equal to the balance is accepted; a refusal
        /// changes nothing.
        /// </summary>
        public bool checkBuy(int price) { if (Coin < price) return false; Coin -= price; return true; }
        public int AmountPlay { get => P.GetInt("AmountPlay"); set => P.SetInt("AmountPlay", value); }
        public int CanShowRate { get => P.GetInt("CanShowRate"); set => P.SetInt("CanShowRate", value); }
        public int LevelFinishCount { get => P.GetInt("LevelFinishCount"); set => P.SetInt("LevelFinishCount", value); }
        public int ShowRewardNum { get => P.GetInt("ShowRewardNum"); set => P.SetInt("ShowRewardNum", value); }
        public int MissionProgressType { get => P.GetInt("MissionProgressType"); set => P.SetInt("MissionProgressType", value); }
        public int MissionProgressAmount { get => P.GetInt("MissionProgressAmount"); set => P.SetInt("MissionProgressAmount", value); }
        public bool Sound { get => P.GetInt("Sound", 1) == 1; set => P.SetInt("Sound", value ? 1 : 0); }
        public bool Slow { get => P.GetInt("Slow", 1) == 1; set => P.SetInt("Slow", value ? 1 : 0); }
        /// <summary>
        /// Kept as a number, on by default; Vibration.Vibrate treats 0 as off and any other value
        /// as on.
        /// </summary>
        public int Vibrate { get => P.GetInt("Vibrate", 1); set => P.SetInt("Vibrate", value); }
        public bool isUsingTicket { get => P.GetInt("UsingTicket") == 1; set => P.SetInt("UsingTicket", value ? 1 : 0); }
        public bool hasShopItem(string item, int id)
        {
            if (UnlockAll) return true;
            if (item.Contains("VEHICLE") && isUsingTicket) return true;
            if (id == -1) return true;
            // Whole entries are compared, so owning "DOLL14" does not grant "DOLL1".
            return P.GetString("ShopItems").Split(',').Contains(item);
        }
        /// <summary>
        /// The comma is the separator hasShopItem splits on, so a key must not contain one.
        /// Unlocking an item twice stores it twice, which the lookup tolerates.
        /// </summary>
        public void unlockItem(string item) => P.SetString("ShopItems", P.GetString("ShopItems") + "," + item);
        public long getBestScore(int levelID) => P.GetInt("Best" + levelID);
        /// <summary>
        /// Only a strictly higher score is stored, under a key such as "Best3" for level 3. True
        /// tells the caller that a new record was set; equalling the old one gives false.
        /// </summary>
        public bool setBestScore(int levelID, long score) { if (score <= getBestScore(levelID)) return false; P.SetInt("Best" + levelID, (int)score); return true; }
    }
}
