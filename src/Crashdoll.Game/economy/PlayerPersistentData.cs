using Crashdoll.Game.Startup;
using System.Collections;
using System.Globalization;
using Crashdoll.Engine;
using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;
using Crashdoll.Game.Items;
using K = Crashdoll.Game.Economy.PrefKeys;

namespace Crashdoll.Game.Economy;

/// <summary>
/// Owner of everything the player keeps between launches. Every value lives in the preference
/// store and is read and written there on each access, so two readers always agree. All coin
/// changes go through <see cref="Coin"/>, which raises <see cref="OnCoinChange"/> and animates the
/// menu's coin counter once the new balance is stored. Whatever changes several values at once (a
/// purchase, a pack, a play's reward) does so in one batch (<see cref="BeginBatch"/>), so that a
/// crash keeps all of it or none. One instance exists; it survives scene changes.
/// </summary>
public sealed partial class PlayerPersistentData : Component
{
    public const int MAX_ENERGY = 10;
    public const int TIME_RESET_ENERGY = 300;
    public const int TIME_RESET_MISSION_PROGRESS = 345600;
    public const int TIME_ONE_DAY = 86400;

    public const int DefaultCoin = 5000;
    /// <summary>The most coins a balance counts (nine digits on the counter); every sum saturates here.</summary>
    public const int MaxCoin = 999_999_999;
    /// <summary>What a store without an owned list owns: the first doll, "DOLL0".</summary>
    public static readonly string DefaultOwned = ItemId.Doll(0).Key;
    public const string DefaultBestScore = " 0:0";
    public const string DefaultTimeStamp = "2017:12:20:00:00:00";
    public const string DefaultDailyReward = "2017:12:20:-1";
    public const string DefaultFaceSlots = "00";
    /// <summary>Achievement fed by every balance change (earn coins).</summary>
    public const int CoinAchievementId = 7;

    private static PlayerPersistentData? _instance { get => HostSlot.Raw<PlayerPersistentData>(); set => HostSlot.SetRaw(value); }
    /// <summary>The instance; when none is registered yet the loaded scenes are searched once.</summary>
    public static PlayerPersistentData? instance
    {
        get
        {
            var host = GameHost.Current;
            if (_instance.Exists()) return _instance;
            _instance = host?.Scenes.FindObjectOfType<PlayerPersistentData>(true);
            return _instance;
        }
    }

    /// <summary>While true every item counts as owned (the ticket trial).</summary>
    public bool UnlockAll;
    /// <summary>The menu's coin icon; flying coin icons are placed under it.</summary>
    public GameObject? coinIcon;
    /// <summary>The menu's coin counter text.</summary>
    public ICoinLabel? coinTxt;
    /// <summary>Plays the coin burst of the counter animation.</summary>
    public Action? coinVFX;
    /// <summary>Unscaled real time at which the running energy refill interval started.</summary>
    public float StartTimeResetEnergy;
    /// <summary>Unscaled real time at which the running mission period started.</summary>
    public float StartTimeResetMission;
    /// <summary>The date (time of day zero) taken when the object started.</summary>
    public DateTime today;
    /// <summary>Per daily-deal slot, 1 when bought today; stored under "DailyDealBought".</summary>
    public int[] dailyDealBought = new int[4];
    /// <summary>Index of the old-price text shown on the daily deal.</summary>
    public int rdTempIAP;

    /// <summary>Raised with the new balance on every balance change.</summary>
    public readonly TypedEvent<int> OnCoinChange = new();


    private IPreferenceStore P => H.Prefs;
    private Log L => H.Log;

    private int I(string key, int def = 0) => P.GetInt(key, def);
    private void SI(string key, int v) => P.SetInt(key, v);
    private bool B(string key, int def) => P.GetInt(key, def) == 1;
    private void SB(string key, bool v) => P.SetInt(key, v ? 1 : 0);

    // ---- life cycle ------------------------------------------------------------------------

    protected override void Awake()
    {
        if (_instance != null && _instance != this && _instance.Exists() && !_instance.gameObject.isDestroying)
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
        UnlockAll = false;
        isUsingTicket = false; // a ticket never survives a restart
        GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        _saveNotice = SaveNotice.Line(P);
        if (_saveNotice != null)
        {
            L.Warn("Save notice for the menu: " + _saveNotice);
            H.Scenes.SceneLoaded += ShowSaveNotice;
        }
        today = H.Dates.Today;
        var bought = IntArrayPrefs.Get(P, L, K.DailyDealBought);
        if (bought.Length == 0)
        {
            ResetDailyDeal();
            return;
        }
        if (bought.Length != 4)
        {
            L.Warn($"{K.DailyDealBought} holds {bought.Length} slots; keeping the first 4");
            Array.Resize(ref bought, 4);
            dailyDealBought = bought;
            SaveDailyDeal();
            return;
        }
        dailyDealBought = bought;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        H.Scenes.SceneLoaded -= ShowSaveNotice;
    }

    /// <summary>Seconds the save notice stays on the menu.</summary>
    public const float SaveNoticeSeconds = 8f;
    private string? _saveNotice;

    // Said once, on the first menu of the run: that progress cannot be saved and why, or what was
    // kept of a damaged save.
    private void ShowSaveNotice(Scene scene)
    {
        if (scene.name != "menu" || _saveNotice == null) return;
        H.Scenes.SceneLoaded -= ShowSaveNotice;
        var toasts = GameObject.FindObjectOfType<Services.ToastMgr>() ?? new GameObject(nameof(Services.ToastMgr)).AddComponent<Services.ToastMgr>();
        toasts.ShowToast(_saveNotice, SaveNoticeSeconds);
        _saveNotice = null;
    }

    // ---- coins -----------------------------------------------------------------------------

    /// <summary>
    /// The balance (5000 when nothing is stored; a negative stored value is repaired to 5000). It is
    /// stored in 64 bits and shown saturated at <see cref="MaxCoin"/>: a stored value above it (from
    /// elsewhere) reads as <see cref="MaxCoin"/> and is kept, spends come off it and gains leave it
    /// as it is. Writing clamps to 0 … <see cref="MaxCoin"/> and runs the balance-change steps. A
    /// stored value that is not a number is left alone (logged) and reads as 5000 until the balance
    /// next changes. Add with <see cref="AddCoin"/>, which cannot overflow.
    /// </summary>
    public int Coin
    {
        get => (int)Math.Min(StoredBalance(), MaxCoin);
        set
        {
            // The balance and the earn-coins achievement it moves are kept in one transaction.
            using var batch = P.BeginBatch();
            long stored = StoredBalance();
            int a = (int)Math.Min(stored, MaxCoin);
            int v = Math.Clamp(value, 0, MaxCoin);
            // Above the maximum a spend still comes off what is stored; a gain cannot add to it.
            long keep = stored <= MaxCoin ? v : v < a ? stored - (a - v) : stored;
            P.SetLong(K.Coin, keep);
            try { Session.GameSession.Of(H).Request<Session.IAchievements>().Update(CoinAchievementId, v - a); }
            catch (Exception e) { L.Error($"Coin achievement update failed: {e.Message}"); }
            // Nobody hears of a balance before it is kept: when this batch (or the one it is part of) commits.
            P.AfterCommit(() => CoinChanged(a, v));
            batch.Commit();
        }
    }

    /// <summary>Adds <paramref name="amount"/> coins (or takes them, when negative), saturating at 0
    /// and <see cref="MaxCoin"/>; returns the balance shown afterwards.</summary>
    public int AddCoin(long amount)
    {
        int c = Coin;
        Coin = (int)Math.Clamp(c + Math.Clamp(amount, -(long)MaxCoin, MaxCoin), 0, MaxCoin);
        return Coin;
    }

    private bool _coinOverLogged, _coinUnreadableLogged;

    // The stored balance in 64 bits: the default when absent or unreadable, a negative one repaired.
    private long StoredBalance()
    {
        if (!P.HasKey(K.Coin)) return DefaultCoin;
        if (!P.TryGetLong(K.Coin, out long c))
        {
            if (!_coinUnreadableLogged) L.Warn($"{K.Coin} holds something that is not a whole number; the balance reads as {DefaultCoin} and the stored value is left as it is");
            _coinUnreadableLogged = true;
            return DefaultCoin;
        }
        if (c < 0)
        {
            P.SetLong(K.Coin, DefaultCoin);
            return DefaultCoin;
        }
        if (c > MaxCoin && !_coinOverLogged)
        {
            _coinOverLogged = true;
            L.Warn($"{K.Coin} holds {c}, above the most the game counts ({MaxCoin}); shown as {MaxCoin}, the stored value is kept");
        }
        return c;
    }

    // The steps that follow a stored balance change: the event, the counter.
    private void CoinChanged(int a, int v)
    {
        int change = v - a;
        try { OnCoinChange.Raise(v); }
        catch (Exception e) { L.Error($"A coin change listener failed: {e.Message}"); }
        try { ChangeCoin(change, a, false); }
        catch (Exception) { /* the counter is decoration; the balance is stored regardless */ }
    }

    /// <summary>Spends <paramref name="price"/> when the balance covers it. Buying an item goes
    /// through <see cref="TryBuy"/>, which also records what was bought in the same transaction.</summary>
    public bool checkBuy(int price)
    {
        int c = Coin;
        if (c < price) return false;
        Coin = c - price;
        return true;
    }

    /// <summary>
    /// Starts a batch of changes: everything stored until its commit is kept together (one
    /// transaction); disposed without a commit, none of it happened. Balance change reports wait for
    /// the commit.
    /// <code>using (var b = pd.BeginBatch()) { pd.Coin += 100; pd.unlockItem(item); b.Commit(); }</code>
    /// </summary>
    public IPreferenceBatch BeginBatch() => P.BeginBatch();

    /// <summary>
    /// Buys an item for <paramref name="price"/> coins in one transaction: checks the balance, takes
    /// the coins and records the item as owned (for a kit: adds <paramref name="amount"/> uses to its
    /// stock). Nothing changes unless it returns <see cref="BuyResult.Bought"/>. The "none" entry of a
    /// picker (id -1) is always owned; reward-only items and kinds that are not sold (coins) are not
    /// for sale. A vehicle tried on a ticket is not owned yet, so it can be bought.
    /// </summary>
    public BuyResult TryBuy(ItemId item, int price, int amount = 1)
    {
        if (item.IsNone) return BuyResult.AlreadyOwned;
        bool kit = item.type == SHOP_TYPE.KIT;
        if (item.type is not (SHOP_TYPE.DOLL or SHOP_TYPE.VEHICLE or SHOP_TYPE.PROP or SHOP_TYPE.LEVEL or SHOP_TYPE.KIT)
            || RewardOnlyItems.IsRewardOnly(item) || price < 0 || kit && amount <= 0)
        {
            L.Warn($"TryBuy: {item} for {price} (x{amount}) is not for sale");
            return BuyResult.NotForSale;
        }
        using var batch = P.BeginBatch();
        if (!kit && listShopItemOwned.Contains(item.Key)) return BuyResult.AlreadyOwned;
        int c = Coin;
        if (c < price) return BuyResult.TooFewCoins;
        Coin = c - price;
        if (kit) GainKit(item.Key, amount);
        else unlockItem(item);
        if (batch.Commit()) return BuyResult.Bought;
        L.Error($"TryBuy: {item} was rolled back with the batch it was bought in");
        return BuyResult.NotKept;
    }

    /// <summary>Shows a balance change on the coin counter: animated while it is on screen, else at once.</summary>
    public void ChangeCoin(int coinChange, int currentCoin, bool isSound)
    {
        if (coinTxt != null && coinTxt.isShown && isActiveAndEnabled)
            StartCoroutine(EffectCoinMoneyPanel(Math.Abs(coinChange), currentCoin, coinChange > 0 ? 1 : -1));
        else
            SetCoinTxt(currentCoin + coinChange);
    }

    public void SetCoinTxt(int coin)
    {
        if (coinTxt != null) coinTxt.text = coin.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Counts the counter from <paramref name="start"/> by <paramref name="sign"/> × <paramref name="n"/>:
    /// one step per coin up to 9, else ten steps (nine equal ones and a last that lands exactly),
    /// 0.02 s of real time before each step.</summary>
    public IEnumerator EffectCoinMoneyPanel(int n, int start, int sign)
    {
        if (n > 0) coinVFX?.Invoke();
        int shown = start;
        if (n <= 9)
        {
            for (int i = 0; i < n; i++)
            {
                yield return new WaitForSecondsRealtime(0.02f);
                shown += sign;
                SetCoinTxt(shown);
            }
            yield break;
        }
        int step = sign * n / 10;
        int last = sign * (n - 9 * (n / 10));
        for (int i = 1; i <= 10; i++)
        {
            Session.GameSession.Of(H).Request<Session.ICoinSound>().PlayAddCoin();
            yield return new WaitForSecondsRealtime(0.02f);
            shown += i < 10 ? step : last;
            SetCoinTxt(shown);
        }
    }

    // ---- owned items -----------------------------------------------------------------------

    /// <summary>The owned item ids, duplicates removed, first occurrence order kept. Entries that
    /// are not item ids are logged and left out; nothing readable at all reads as "DOLL0".</summary>
    public List<string> listShopItemOwned
    {
        get
        {
            var text = P.GetString(K.ShopItemOwned, DefaultOwned);
            var list = new List<string>();
            foreach (var raw in (text ?? "").Split('-'))
            {
                if (raw.Length == 0) continue;
                if (!IsItemId(raw)) { L.Warn($"{K.ShopItemOwned}: '{raw}' is not an item id; ignored"); continue; }
                if (!list.Contains(raw)) list.Add(raw);
            }
            if (list.Count == 0)
            {
                if (!string.IsNullOrEmpty(text)) L.Warn($"{K.ShopItemOwned}: '{text}' holds no item; reading as {DefaultOwned}");
                list.Add(DefaultOwned);
            }
            return list;
        }
    }

    private static bool IsItemId(string s)
    {
        int i = 0;
        while (i < s.Length && s[i] >= 'A' && s[i] <= 'Z') i++;
        if (i == 0 || i == s.Length) return false;
        for (int j = i; j < s.Length; j++) if (s[j] < '0' || s[j] > '9') return false;
        return true;
    }

    /// <summary>Adds an item to the owned list (see <see cref="unlockItem(string)"/>).</summary>
    public void unlockItem(ItemId item) => unlockItem(item.Key);

    /// <summary>Adds an item id to the owned list (an id already owned is stored again; reads drop the copy).</summary>
    public void unlockItem(string stringData)
    {
        if (string.IsNullOrEmpty(stringData) || stringData.Contains('-'))
        {
            L.Error($"unlockItem: '{stringData}' is not an item id");
            return;
        }
        var sb = new System.Text.StringBuilder();
        foreach (var e in listShopItemOwned) sb.Append(e).Append('-');
        sb.Append(stringData);
        P.SetString(K.ShopItemOwned, sb.ToString());
    }

    /// <summary>Whether the item counts as owned: everything while <see cref="UnlockAll"/>;
    /// vehicles while a ticket runs; the "none" entry (id -1); else the owned list.</summary>
    public bool hasShopItem(string itemString, int id)
    {
        if (UnlockAll) return true;
        if (itemString != null && itemString.Contains(nameof(SHOP_TYPE.VEHICLE)) && isUsingTicket) return true;
        if (id == -1) return true;
        return itemString != null && listShopItemOwned.Contains(itemString);
    }

    /// <summary>Whether the item counts as owned (see <see cref="hasShopItem(string, int)"/>).</summary>
    public bool hasShopItem(ItemId item) => hasShopItem(item.Key, item.id);

    // ---- kits and packs --------------------------------------------------------------------

    public int KitAmount(string kitName) => I(kitName);
    public void GainKit(string kitName, int amount) => SI(kitName, I(kitName) + amount);
    /// <summary>Uses one; no lower bound (callers check <see cref="KitAmount"/>).</summary>
    public void ConsumeKit(string kitName) => SI(kitName, I(kitName) - 1);

    public bool hasBoughtStarterPack { get => I(K.starterpack) == 1; set => SB(K.starterpack, value); }
    public bool hasBoughtHalloween { get => I(K.halloweenpack) == 1; set => SB(K.halloweenpack, value); }
    public bool StarterPackPurchased { get => I(K.StarterPackPurchased) == 1; set => SB(K.StarterPackPurchased, value); }

    /// <summary>The starter pack, all in one transaction: the bought flag, 3 of each kit, vehicle 6, doll 6 and 10000 coins.</summary>
    public void GainStarterPack()
    {
        using var batch = P.BeginBatch();
        hasBoughtStarterPack = true;
        GainKit(K.KIT1, 3);
        GainKit(K.KIT2, 3);
        GainKit(K.KIT3, 3);
        unlockItem(ItemId.Vehicle(6));
        unlockItem(ItemId.Doll(6));
        AddCoin(10000);
        batch.Commit();
    }

    /// <summary>The holiday pack, all in one transaction: the bought flag, vehicle 11, doll 14 and 10000 coins.</summary>
    public void GainHalloweenPack()
    {
        using var batch = P.BeginBatch();
        hasBoughtHalloween = true;
        unlockItem(ItemId.Vehicle(11));
        unlockItem(ItemId.Doll(14));
        AddCoin(10000);
        batch.Commit();
    }

    public bool HasCozyPackUnlock(string packString) => I(K.cozypack + packString) == 1;
    public void UnlockCozyPack(string packString) => SI(K.cozypack + packString, 1);

    // ---- best scores -----------------------------------------------------------------------

    /// <summary>Entries "level:score"; written joined by "-".</summary>
    public List<string> BestScore
    {
        get => new((P.GetString(K.BestScore, DefaultBestScore) ?? "").Split('-'));
        set => P.SetString(K.BestScore, string.Join("-", (value ?? new List<string>()).Select(e => e ?? "")));
    }

    private bool TryEntryId(string entry, out int id)
    {
        id = 0;
        int colon = entry.IndexOf(':');
        return colon >= 0 && int.TryParse(entry.AsSpan(0, colon), NumberStyles.AllowLeadingWhite, CultureInfo.InvariantCulture, out id);
    }

    private static bool TryEntryScore(string entry, out int score)
    {
        int colon = entry.IndexOf(':');
        score = 0;
        return colon >= 0 && int.TryParse(entry.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out score);
    }

    /// <summary>The best score of the level, 0 when none is stored (an unreadable entry reads as 0, logged).</summary>
    public int getBestScore(int levelID)
    {
        foreach (var entry in BestScore)
        {
            if (!TryEntryId(entry, out int id))
            {
                if (entry.Length > 0) L.Warn($"{K.BestScore}: entry '{entry}' is unreadable; ignored");
                continue;
            }
            if (id != levelID) continue;
            if (TryEntryScore(entry, out int s)) return s;
            L.Warn($"{K.BestScore}: entry '{entry}' has no readable score; reading 0");
            return 0;
        }
        return 0;
    }

    /// <summary>Records a new best; false (nothing stored) when the stored best is at least as high.
    /// Scores beyond the stored range are kept as the largest storable one; negative ones as 0.</summary>
    public bool setBestScore(int levelID, long score)
    {
        if (levelID < 0) { L.Error($"setBestScore: level id {levelID} cannot be stored"); return false; }
        int s = (int)Math.Clamp(score, 0, int.MaxValue);
        var list = BestScore;
        var kept = new List<string>(list.Count + 1);
        bool dropped = false;
        int match = -1;
        foreach (var entry in list)
        {
            if (!TryEntryId(entry, out int id))
            {
                // "" is what a missing entry writes; anything else is damage worth a line.
                if (entry.Length > 0) { L.Warn($"{K.BestScore}: dropping unreadable entry '{entry}'"); dropped = true; }
                else kept.Add(entry);
                continue;
            }
            if (id == levelID && match < 0)
            {
                if (TryEntryScore(entry, out int old))
                {
                    if (old >= s)
                    {
                        if (dropped) L.Warn($"{K.BestScore}: unreadable entries stay until a new best is stored");
                        return false;
                    }
                }
                else L.Warn($"{K.BestScore}: entry '{entry}' has no readable score; replacing it");
                match = kept.Count;
            }
            kept.Add(entry);
        }
        string fresh = levelID.ToString(CultureInfo.InvariantCulture) + ":" + s.ToString(CultureInfo.InvariantCulture);
        if (match >= 0) kept[match] = fresh; else kept.Add(fresh);
        BestScore = kept;
        return true;
    }

    // ---- energy, tickets, daily features ---------------------------------------------------

    /// <summary>Energy points; writes above <see cref="MAX_ENERGY"/> store the cap.</summary>
    public int Energy { get => I(K.Energy, MAX_ENERGY); set => SI(K.Energy, Math.Min(value, MAX_ENERGY)); }
    public int infiniteEnetrgy { get => I(K.infiniteEnetrgy); set => SI(K.infiniteEnetrgy, value); }
    public bool isUsingTicket { get => B(K.UsingTicket, 0); set => SB(K.UsingTicket, value); }

    /// <summary>Trigger time of the vehicle ticket timer (year:month:day:hour:minute:second).</summary>
    public string TicketTriggeredTime { get => ColonStamp(K.Ticket); set => P.SetString(K.Ticket, value); }
    /// <summary>Time of the last free spin (year:month:day:hour:minute:second).</summary>
    public string DailySpin { get => ColonStamp(K.DailySpin); set => P.SetString(K.DailySpin, value); }

    /// <summary>Last daily reward claim and the day index claimed (year:month:day:index).</summary>
    public string DailyReward
    {
        get
        {
            var t = P.GetString(K.DailyReward, DefaultDailyReward);
            if (TimeStamps.TryParseDay(t, out _, out _)) return t;
            L.Warn($"{K.DailyReward}: '{t}' is not a date; reading {DefaultDailyReward}");
            return DefaultDailyReward;
        }
        set => P.SetString(K.DailyReward, value);
    }

    /// <summary>"yyyy-MM-dd" of the last daily energy gift, "" for never.</summary>
    public string lastCollectionEnergyTime
    {
        get
        {
            var t = P.GetString(K.lastCollectionEnergyTime, "");
            if (t.Length == 0 || TimeStamps.TryParseIsoDate(t, out _)) return t;
            L.Warn($"{K.lastCollectionEnergyTime}: '{t}' is not a date; reading as never");
            return "";
        }
        set => P.SetString(K.lastCollectionEnergyTime, value);
    }

    /// <summary>When energy last became full, dropped from full, or was refilled (the culture's date-time text; now when absent).</summary>
    public string LastTimeResetEnergy { get => CultureStamp(K.LastTimeResetEnergy); set => P.SetString(K.LastTimeResetEnergy, value); }
    /// <summary>Start of the running mission period (the culture's date-time text; now when absent).</summary>
    public string LastTimeResetMissionProgress { get => CultureStamp(K.LastTimeResetMissionProgress); set => P.SetString(K.LastTimeResetMissionProgress, value); }

    private string ColonStamp(string key)
    {
        var t = P.GetString(key, DefaultTimeStamp);
        if (TimeStamps.TryParseColon(t, out _)) return t;
        L.Warn($"{key}: '{t}' is not a time; reading {DefaultTimeStamp}");
        return DefaultTimeStamp;
    }

    private string CultureStamp(string key)
    {
        var now = TimeStamps.FormatCulture(H.Dates.Now);
        if (!P.HasKey(key)) return now;
        var t = P.GetString(key, "");
        if (TimeStamps.TryParseCulture(t, out _)) return t;
        L.Warn($"{key}: '{t}' is not a time; reading now");
        return now;
    }

    public int Spin { get => I(K.Spin); set => SI(K.Spin, value); }
    public int IsFirstSpin { get => I(K.IsFirstSpin); set => SI(K.IsFirstSpin, value); }
    public int DailyDeal { get => I(K.DailyDeal); set => SI(K.DailyDeal, value); }
    public int OpenDailyDeal { get => I(K.OpenDailyDeal, 1); set => SI(K.OpenDailyDeal, value); }
    public int OpenStarterPack { get => I(K.OpenStarterPack, 1); set => SI(K.OpenStarterPack, value); }
    public int OpenHalloweenPack { get => I(K.OpenHalloweenPack, 1); set => SI(K.OpenHalloweenPack, value); }
    public int lastDailySaleIndex { get => I(K.lastDailySaleIndex); set => SI(K.lastDailySaleIndex, value); }
    public int lastDailySaleID { get => I(K.lastDailySaleID); set => SI(K.lastDailySaleID, value); }
    public int RewardedLevelPlayToday { get => I(K.RewardedLevelPlayToday); set => SI(K.RewardedLevelPlayToday, value); }

    /// <summary>Marks no deal bought today and stores it.</summary>
    public void ResetDailyDeal()
    {
        dailyDealBought = new int[4];
        SaveDailyDeal();
    }

    public void SaveDailyDeal() => IntArrayPrefs.Set(P, K.DailyDealBought, dailyDealBought);

    // ---- counters and settings -------------------------------------------------------------

    public int CanShowAd { get => I(K.CanShowAd, 1); set => SI(K.CanShowAd, value); }
    public int CanShowRate { get => I(K.CanShowRate); set => SI(K.CanShowRate, value); }
    public int AmountPlay { get => I(K.AmountPlay); set => SI(K.AmountPlay, value); }
    public int AmountPlayOnline { get => I(K.AmountPlayOnline); set => SI(K.AmountPlayOnline, value); }
    public int AmountUnlock { get => I(K.AmountUnlock); set => SI(K.AmountUnlock, value); }
    public int Cup { get => I(K.cup); set => SI(K.cup, value); }
    public int MissionProgressType { get => I(K.MissionProgressType); set => SI(K.MissionProgressType, value); }
    public int MissionProgressIndex { get => I(K.MissionProgressIndex); set => SI(K.MissionProgressIndex, value); }
    public int MissionProgressAmount { get => I(K.MissionProgressAmount); set => SI(K.MissionProgressAmount, value); }
    public int LevelFinishCount { get => I(K.LevelFinishCount); set => SI(K.LevelFinishCount, value); }
    public int TutorialState { get => I(K.TutorialState); set => SI(K.TutorialState, value); }
    public int ShowRewardNum { get => I(K.ShowRewardNum); set => SI(K.ShowRewardNum, value); }
    public int pickedCustomFace { get => I(K.PickedCustomFaceIndex, -1); set => SI(K.PickedCustomFaceIndex, value); }
    public int halvik_vexdrop2_50000_10_num { get => I(K.Offer50000); set => SI(K.Offer50000, value); }
    public int halvik_vexdrop2_200000_20_num { get => I(K.Offer200000); set => SI(K.Offer200000, value); }
    public int halvik_vexdrop2_500000_30_num { get => I(K.Offer500000); set => SI(K.Offer500000, value); }
    public int halvik_vexdrop2_2500000_50_num { get => I(K.Offer2500000); set => SI(K.Offer2500000, value); }
    public int IsFirstRanking { get => I(K.IsFirstRanking); set => SI(K.IsFirstRanking, value); }
    public int IsTut1Play { get => I(K.IsTut1Play); set => SI(K.IsTut1Play, value); }
    public int IsNewPlayOnline { get => I(K.IsNewPlayOnline); set => SI(K.IsNewPlayOnline, value); }

    /// <summary>Whether an unlock mission is done.</summary>
    public bool IsUnlockMissionDone(int id) => I(K.UnlockMission + id.ToString(CultureInfo.InvariantCulture)) == 1;
    public void SetUnlockMissionDone(int id) => SI(K.UnlockMission + id.ToString(CultureInfo.InvariantCulture), 1);

    public bool Sound { get => B(K.Sound, 1); set => SB(K.Sound, value); }
    public bool Slow { get => B(K.Slow, 1); set => SB(K.Slow, value); }
    public int Vibrate { get => I(K.Vibrate, 1); set => SI(K.Vibrate, value); }

    /// <summary>The stored display name, else "player" and seven random digits (drawn anew on each read until one is stored).</summary>
    public string Name
    {
        get => P.HasKey(K.Name) ? P.GetString(K.Name, "") : "player" + H.CosmeticRandom.Next(1000000, 9999999).ToString(CultureInfo.InvariantCulture);
        set => P.SetString(K.Name, value);
    }

    // ---- custom face slots -----------------------------------------------------------------

    /// <summary>One digit per face slot (<see cref="SlotState"/>).</summary>
    public string customFaceSlotState { get => P.GetString(K.CustomFaceSlotOwned, DefaultFaceSlots); set => P.SetString(K.CustomFaceSlotOwned, value); }

    /// <summary>The state of a slot; a slot past the text, or an unreadable digit, is <see cref="SlotState.None"/>.</summary>
    public int CustomFaceSlotState(int index)
    {
        var t = customFaceSlotState;
        if (index < 0 || index >= t.Length) return (int)SlotState.None;
        char c = t[index];
        if (c >= '0' && c <= '2') return c - '0';
        L.Warn($"{K.CustomFaceSlotOwned}: slot {index} holds '{c}'; reading as None");
        return (int)SlotState.None;
    }

    /// <summary>Stores the state of a slot; a slot past the end of the text extends it with closed slots.</summary>
    public void SetSlotState(int index, SlotState state) => SetSlotState(index, (int)state);

    public void SetSlotState(int index, int state)
    {
        if (index < 0 || state < 0 || state > 2) { L.Error($"SetSlotState: slot {index} state {state} is out of range"); return; }
        var chars = new List<char>(customFaceSlotState);
        while (chars.Count <= index) chars.Add('0');
        chars[index] = (char)('0' + state);
        customFaceSlotState = new string(chars.ToArray());
    }

    /// <summary>
    /// Opens a closed face slot for <paramref name="price"/> coins in one transaction: the coins go
    /// and the slot becomes <see cref="SlotState.JustBought"/> together or not at all. A slot that is
    /// open already costs nothing and is <see cref="BuyResult.AlreadyOwned"/>.
    /// </summary>
    public BuyResult TryOpenFaceSlot(int slot, int price)
    {
        if (slot < 0 || price < 0) { L.Warn($"TryOpenFaceSlot: slot {slot} for {price} is not for sale"); return BuyResult.NotForSale; }
        using var batch = P.BeginBatch();
        if (CustomFaceSlotState(slot) != (int)SlotState.None) return BuyResult.AlreadyOwned;
        int c = Coin;
        if (c < price) return BuyResult.TooFewCoins;
        Coin = c - price;
        SetSlotState(slot, SlotState.JustBought);
        if (batch.Commit()) return BuyResult.Bought;
        L.Error($"TryOpenFaceSlot: slot {slot} was rolled back with the batch it was opened in");
        return BuyResult.NotKept;
    }

    // ---- custom levels ---------------------------------------------------------------------

    /// <summary>Reloads the player's custom level list from the custom level library.</summary>
    public void LoadCustomLevels()
    {
        try { Session.GameSession.Of(H).Request<Session.ICustomLevels>().LoadCustomLevelsFromLibrary(); }
        catch (Exception e) { L.Error($"LoadCustomLevels failed: {e.Message}"); }
    }

    /// <summary>Sorts the custom level list by save time, newest first.</summary>
    public void SortCustomLevelsInfos() => SortCustomLevelsBySaveTime();

    // The custom level list lives with the level files; that side fills this in.
    partial void SortCustomLevelsBySaveTime();
}
