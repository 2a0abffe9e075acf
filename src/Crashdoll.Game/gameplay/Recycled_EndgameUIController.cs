using System.Collections;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Items;
using Crashdoll.Game.Levels;
using Crashdoll.Game.Services;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Gameplay;

/// <summary>
/// The results of an offline play: turns the points into coins and stores the play's whole reward
/// at once (best score, finished-level count, coins and mission progress in one transaction, so a
/// crash during the count-up loses none of it), counts the numbers up, and offers double coins,
/// unlocking the map, replay or one more try, and the way out.
/// </summary>
public sealed class Recycled_EndgameUIController : Component
{
    public const int EarnCoinMission = 7, WatchAdsMission = 6, WatchedVideosAchievement = 8;
    /// <summary>The log line of each results screen, followed by the finished-level count (the log file only).</summary>
    public const string FinishCountMarker = "=====次数：=========";

    public Text? damage, air, flip, bone, vehicle, dismember, coin, totalScore;
    public float coinExchangeRate = 30f;
    public float highScoreExchangeRate = 0.05f;
    public int scoreCeilValue = 15000;
    public float timeRun = 0.18f;
    public int coinEarnedAmount;
    public bool bestScore;
    public Coroutine? cRunAnimated;

    public GameObject? x2Group;
    public Text? coinAds;
    public GameObject? buttonAdsTryMore, replayButton, tomenuButton, bestScorePane, fxBestScore;
    /// <summary>The shared claim pop-up: opens it with a title, an amount and what its claim button
    /// does (the reward pop-up code plugs in how).</summary>
    public Action<string, int, Action>? claimPopUpLoad;
    /// <summary>Closes the claim pop-up at once, if it is open.</summary>
    public Action? claimPopUpClose;

    /// <summary>The sheet now open (one per results screen shown), 0 while none is.</summary>
    private int _sheet, _sheetsShown;


    /// <summary>Puts the mission strip under the results area.</summary>
    public Action? placeMissionStrip;

    private bool _finished;

    private static PlayerPersistentData PD => PlayServices.Player;
    private Session.GameSession S => Session.GameSession.Of(H);
    private bool CustomLevel => S.Request<Session.ICustomLevels>().active;

    /// <summary>Whether the balance covers a price; otherwise the coin panel opens.</summary>
    private bool checkEnoughCoin(int price)
    {
        if (PD.Coin >= price) return true;
        S.ShortOfCoins();
        return false;
    }

    private void CancelPanels()
    {
        S.Request<Session.IMissions>().CancelMissionPanel();
        S.Request<Session.INewMapNotice>().Cancel();
    }
    private GameController? GC => GameController.instance;
    private int LevelID => GC?.currentLevel?.levelID ?? 0;

    /// <summary>Whether the count-up has finished (the coins were stored before it began).</summary>
    public bool countUpDone => _finished;

    /// <summary>Coins for a total, before the new-best bonus and the custom-level rule.</summary>
    public static int CoinsFor(long total, float rate, int ceil, Func<int, int, int> random)
    {
        // A total beyond 32 bits counts as the largest one, never as a wrapped negative.
        int c = (int)((float)(int)Math.Clamp(total, 0, int.MaxValue) / rate);
        if (c > ceil) c = ceil + random(11, 1000);
        return c;
    }

    /// <summary>The new-best bonus: 5% of the coins, at least 1 and at most the coins.</summary>
    public static int BestBonus(int c, float share)
    {
        int bonus = (int)(share * c);
        if (bonus < 1) bonus = 1;
        else if (bonus > c) bonus = c;
        return bonus;
    }

    public void show(long totalscore, long damagescore, long airscore, long flipscore, long bonescore, long vehiclescore, long dismemberscore)
    {
        CloseSheetClaim();
        _sheet = ++_sheetsShown;
        var loader = LoadUIAsync.instance;
        if (loader?.shopButton != null) loader.shopButton.SetActive(true);
        if (loader?.energyBar != null) loader.energyBar.SetActive(true);
        tomenuButton?.SetActive(false);
        replayButton?.SetActive(false);
        buttonAdsTryMore?.SetActive(false);
        x2Group?.SetActive(false);
        // The new-best badge and its glow come together once the numbers have counted up (an
        // earlier play's badge must not show meanwhile).
        bestScorePane?.SetActive(false);
        fxBestScore?.SetActive(false);

        var pd = PD;
        int c = Pay(pd, totalscore, bonescore, airscore, flipscore, vehiclescore);
        var audio = AudioManager.Instance;
        if (bestScore) audio.PlayAudioEffect(audio.winNewRecord, 1f);
        else audio.PlayAudioEffect(audio.winBase, 1f);

        // In the sheet's order: the six kinds of points, their total, then the coins.
        var labels = new[] { damage, air, flip, bone, vehicle, dismember, totalScore, coin };
        foreach (var l in labels) if (l != null) l.text = "0";
        var values = new long[] { damagescore, airscore, flipscore, bonescore, vehiclescore, dismemberscore, totalscore, c };

        if (cRunAnimated != null) { StopCoroutine(cRunAnimated); cRunAnimated = null; }
        _finished = false;

        if (!_missionTested) S.Request<Session.INewMapNotice>().Show(-1);

        // While the numbers count up the sheet has no control of its own yet: it keeps the keyboard
        // so the ring cannot wander onto the shared coin bar (an Enter there opened the coin panel).
        H.EventSystem.TakeKeyboard(this);
        cRunAnimated = StartCoroutine(animateLabels(labels, values, coinEarnedAmount));

        if (coinAds != null) coinAds.text = CustomLevel ? "+500" : "+" + (2 * c);
        MineSDKManager.Instance.ShowBigNative();
        _nativeShown = true;

        H.Log.Info(FinishCountMarker + pd.LevelFinishCount);
        // Only the first finished built-in map: a custom level's play leaves the count as it was.
        if (!CustomLevel && pd.LevelFinishCount == 1) EventManager.Instance.DispatchClientEvent(ClientEventType.ShowMyTortoise);
    }

    private bool _nativeShown;
    private bool _missionTested;

    /// <summary>
    /// Stores the play's reward in one transaction: the best score, the finished-level count, the
    /// coins (with the new-best bonus), the rotating mission's coin progress and play credit and the
    /// map's unlock mission. Returns the coins; <see cref="bestScore"/> and <see cref="coinEarnedAmount"/>
    /// are set.
    /// </summary>
    private int Pay(PlayerPersistentData pd, long totalscore, long bonescore, long airscore, long flipscore, long vehiclescore)
    {
        using var payout = pd.BeginBatch();
        // A custom level has no catalog id: it keeps no best score (nor would it overwrite map 0's).
        bestScore = !CustomLevel && pd.setBestScore(LevelID, totalscore);
        if (!CustomLevel) pd.LevelFinishCount = pd.LevelFinishCount + 1;

        int c = CoinsFor(totalscore, coinExchangeRate, scoreCeilValue, (a, b) => H.PlayRandom.Next(a, b));
        if (bestScore) c += BestBonus(c, highScoreExchangeRate);
        if (CustomLevel) c = 0;
        coinEarnedAmount = c;
        if (c != 0) pd.AddCoin(c);
        if (c > 0 && pd.MissionProgressType == EarnCoinMission) pd.MissionProgressAmount = pd.MissionProgressAmount + c;

        var mission = GC?.currentLevel?.specialUnlock;
        _missionTested = !CustomLevel && mission != null && mission.missionType != 0 && !mission.doneFromStart;
        if (_missionTested) S.Request<Session.IMissions>().TestUnlockMission(mission!, totalscore, 1, GC?.breakHead ?? false);
        if (!CustomLevel && pd.LevelFinishCount > 1)
        {
            H.Log.Info("=======关卡完成次数大于2========");
            S.Request<Session.IMissions>().CreditPlay(totalscore, bonescore, airscore, flipscore, vehiclescore);
        }
        payout.Commit();
        return c;
    }

    // The big native ad belongs to the results screen: it must not stay over the set-up controls of the next play.
    protected override void OnDisable()
    {
        // The sheet goes: a reward still waiting on its claim pop-up is paid and the pop-up goes too.
        CloseSheetClaim();
        _sheet = 0;
        H.EventSystem.ReleaseKeyboard(this);
        if (!_nativeShown) return;
        _nativeShown = false;
        MineSDKManager.Instance.HidenBigNative();
    }

    public IEnumerator animateLabels(Text?[] labels, long[] values, int coinEarned)
    {
        for (int i = 0; i < labels.Length && i < values.Length; i++)
        {
            long value = values[i];
            double current = 0;
            double step = Time.deltaTime * (double)value / timeRun;
            // A stopped clock must not leave the count-up hanging: finish the label in one step.
            if (step <= 0) step = Math.Max(1, value);
            do
            {
                yield return WaitForFixedUpdate.Instance;
                current = Math.Clamp(current + step, current, Math.Max(current, value));
                if (labels[i] != null) labels[i]!.text = ((long)current).ToString();
            } while (current < value);
        }
        // The coins were stored with the best score when the screen opened; the count-up only shows them.
        var pd = PD;
        yield return new WaitForSeconds(0.15f);
        placeMissionStrip?.Invoke();
        x2Group?.SetActive(_doubledSheet != _sheet);
        tomenuButton?.SetActive(true);
        bestScorePane?.SetActive(bestScore);
        fxBestScore?.SetActive(bestScore);
        // A custom level is the player's own: always replayable, never for sale.
        bool owned = CustomLevel || pd.hasShopItem(ItemId.Level(LevelID));
        replayButton?.SetActive(owned);
        buttonAdsTryMore?.SetActive(!owned);
        H.EventSystem.ReleaseKeyboard(this);
        FocusMainAction();
        cRunAnimated = null;
        _finished = true;
    }

    /// <summary>The keyboard's focus goes to the way on (replay, else one more try) as soon as it
    /// shows, not to the coin bar's shop button that was the only control during the count-up.</summary>
    private void FocusMainAction()
    {
        var go = replayButton != null && replayButton.activeInHierarchy ? replayButton : buttonAdsTryMore;
        if (go == null || !go.activeInHierarchy) return;
        var main = go.GetComponent<Selectable>() ?? go.GetComponentInChildren<Selectable>();
        if (main == null) return;
        main.focusFirst = true;
        H.EventSystem.PutFocus(main);
    }

    /// <summary>
    /// Double coins: a rewarded video; when it ends, twice the play's coins (500 on a custom level)
    /// are paid at once, with the coin or video mission and the watched-videos achievement, in one
    /// transaction, and the claim pop-up of this sheet shows what was paid (its button only closes
    /// it). The coins are doubled once a sheet: after a completed video has paid, the offer goes for
    /// this sheet (a skipped video pays nothing and the offer stays). The pop-up belongs to the sheet: a video that ends after
    /// the sheet has gone pays and shows nothing over the next round, and a sheet that goes takes its
    /// pop-up along.
    /// </summary>
    public void X2Coin()
    {
        int sheet = _sheet;
        if (sheet != 0 && sheet == _doubledSheet) return; // this sheet's coins were doubled already
        int amount = CustomLevel ? 500 : 2 * coinEarnedAmount;
        MineSDKManager.Instance.ShowReward(() =>
        {
            var pd = PlayerPersistentData.instance;
            if (pd == null) return;
            // Two videos started before either ended still double the sheet once.
            if (sheet != 0 && sheet == _doubledSheet) return;
            _doubledSheet = sheet;
            if (sheet != 0 && sheet == _sheet) x2Group?.SetActive(false);
            var audio = AudioManager.Instance;
            audio.PlayAudioEffect(audio.getReward, 1f);
            using (var grant = pd.BeginBatch())
            {
                pd.AddCoin(amount);
                if (pd.MissionProgressType == EarnCoinMission) pd.MissionProgressAmount = pd.MissionProgressAmount + amount;
                else if (pd.MissionProgressType == WatchAdsMission) pd.MissionProgressAmount = pd.MissionProgressAmount + 1;
                GameFlowData.instance?.UpdateAchievement(WatchedVideosAchievement, 1);
                grant.Commit();
            }
            bool sheetOpen = !isDestroyed && sheet != 0 && sheet == _sheet && isActiveAndEnabled;
            if (!sheetOpen || claimPopUpLoad == null) return;
            claimPopUpClose?.Invoke();
            _claimShown = true;
            claimPopUpLoad("观看视频奖励", amount, () => _claimShown = false);
        });
    }

    /// <summary>The sheet whose coins a completed video has doubled (0: none yet).</summary>
    private int _doubledSheet;

    /// <summary>Whether this sheet's claim pop-up is showing.</summary>
    private bool _claimShown;

    /// <summary>Closes this sheet's claim pop-up when the sheet goes.</summary>
    private void CloseSheetClaim()
    {
        if (!_claimShown) return;
        _claimShown = false;
        claimPopUpClose?.Invoke();
    }

    public void UnlockLevel()
    {
        if (CustomLevel) return; // nothing to buy: the level is the player's own
        int id = LevelID;
        var entry = MapConfig.Instance.Find(id);
        if (entry == null) { H.Log.Error("UnlockLevel: no map " + id + " in the catalog"); return; }
        if (!checkEnoughCoin(entry.price)) return;
        var item = ItemId.Level(id);
        // As every purchase: the shop's confirmation asks first and its banner says what was bought.
        var confirm = GameObject.FindObjectOfType<UI.Shop.PurchasePopUp_DataLoad>(true);
        if (confirm != null && confirm.host == host)
        {
            var back = unlockButton;
            confirm.AskToBuy(item, entry.name, UI.Picker.ItemIcons.ForIcon(item.IconPath), entry.price, MapUnlocked, back);
            return;
        }
        var bought = PD.TryBuy(item, entry.price);
        if (bought != BuyResult.Bought && bought != BuyResult.AlreadyOwned) return;
        MapUnlocked();
    }

    /// <summary>The results' "解锁地图", handed back the keyboard's focus when its confirmation closes.</summary>
    public Selectable? unlockButton;

    private void MapUnlocked()
    {
        if (isDestroyed || !isActiveAndEnabled) return;
        replayButton?.SetActive(true);
        buttonAdsTryMore?.SetActive(false);
        FocusMainAction();
    }

    public void WatchAdTryOnceMore()
    {
        CancelPanels();
        Replay();
        var pd = PD;
        if (pd.MissionProgressType == WatchAdsMission) pd.MissionProgressAmount = pd.MissionProgressAmount + 1;
        GameFlowData.instance?.UpdateAchievement(WatchedVideosAchievement, 1);
    }

    public void PressedRematchBtn()
    {
        CancelPanels();
        Replay();
    }

    private void Replay()
    {
        CloseSheetClaim();
        IngameUIController.Instance?.HideEndgame();
        GC?.ResetSimulateNoAds();
        var energy = LoadUIAsync.instance?.energyBar;
        if (energy != null) energy.SetActive(false);
    }
}
