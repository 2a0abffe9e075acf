/*
 * Runs the end of a play in a headless gameplay scene and checks coins, labels, buttons, events
 * and the double-coins claim against expected numbers. Scene builds that scene and waits for
 * PREGAME_READY; a test then either calls Open and show with scores of its own choosing, or runs a
 * play through startSimulate and endGame. Coins reach PlayerPersistentData as the sheet is shown,
 * while the labels catch up over later frames, so tests wait for countUpDone before they read
 * final texts. Player data, pop-up events and the ad backend are reached through static instances,
 * so Scene is called before they are touched.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Tests.Play;

public class ResultsTests
{
    /// <summary>A gameplay scene built as the game builds it, ready for its first launch.</summary>
    internal static (HeadlessHost h, GameplayScene.Parts p) Scene(int seed = 4, GameObject? map = null)
    {
        var h = PlayTestHost.Create(seed);
        h.host.Scenes.Register("gameplay", s =>
        {
            // The map has to be in GameFlowData before Build runs, since Build takes no map
            // argument; without one the flow data is left alone.
            if (map != null) GameFlowData.GetOrCreate().levelPrefab = map;
            GameplayScene.Build(s);
        });
        h.host.Scenes.LoadScene("gameplay");
        var p = GameplayScene.last!;
        // The wait is bounded and its result asserted, so a scene that never gets ready fails here
        // and not in a later step of some test.
        Assert.True(h.Until(() => p.controller.currentState == GAMESTATE.PREGAME_READY, 3f));
        h.Frames(3);
        return (h, p);
    }

    /// <summary>
    /// Opens the sheet through the pop-up events without ending a play, which leaves the test free
    /// to pass exact scores to show.
    /// </summary>
    private static void Open(GameplayScene.Parts p) => Crashdoll.Game.UI.PopUpEvent.Instance.OnOpenClick(p.endgame);

    /// <summary>
    /// Appends each event type it hears to the caller's list and ignores the parameters, so one
    /// listener can serve several event types and be counted afterwards.
    /// </summary>
    private sealed class Listener(List<ClientEventType> into) : IClientEventListener
    {
        public void OnClientEventHandler(ClientEventType type, object[] param) => into.Add(type);
    }

    /// <summary>
    /// The offer is twice the coins earned, and a new best adds 5%: 3000 points give 100 coins, or
    /// 105 with a best, hence "+200" and "+210". The rows with 20 points pin the low end, where
    /// only a new best earns a coin.
    /// </summary>
    [Theory]
    [InlineData(3000, false, 100, "+200")]
    [InlineData(3000, true, 105, "+210")]
    [InlineData(20, true, 1, "+2")]
    [InlineData(20, false, 0, "+0")]
    public void Coins_for_a_total_with_and_without_a_new_best(long total, bool newBest, int coins, string offer)
    {
        var (h, p) = Scene();
        var pd = PlayerPersistentData.instance!;
        // A stored best one point above the total keeps this play from being a record; without it
        // a fresh store makes any of these totals a best.
        if (!newBest) pd.setBestScore(0, total + 1);
        // Read before show, because show itself stores the coins; a later reading would already
        // include them.
        int before = pd.Coin;
        Open(p); p.results.show(total, total, 0, 0, 0, 0, 0);
        Assert.Equal(coins, p.results.coinEarnedAmount);
        Assert.Equal(offer, p.results.coinAds!.text);
        Assert.Equal(newBest, p.results.bestScore);
        Assert.True(h.Until(() => p.results.countUpDone, 5f));
        Assert.Equal(before + coins, pd.Coin);
        Assert.Equal(total.ToString(), p.results.totalScore!.text);
        Assert.Equal(coins.ToString(), p.results.coin!.text);
        Assert.Equal(newBest, p.results.bestScorePane!.activeSelf);
        Assert.Contains(newBest ? "NewRecord" : "Win", AudioManager.Instance.playedEffects);
    }

    [Fact]
    public void The_plays_coins_are_stored_with_its_best_score_as_the_screen_opens_and_the_count_up_only_shows_them()
    {
        var (h, p) = Scene();
        var pd = PlayerPersistentData.instance!;
        // Mission progress counts only for the mission type in force, so the coin-earning one is
        // set before the sheet is shown.
        pd.MissionProgressType = Recycled_EndgameUIController.EarnCoinMission;
        var prefs = h.host.Prefs;
        var heard = new List<string>();
        // The handler reads the other stored values at the moment coins change, so the recorded
        // line proves order: best score, finish count and mission progress are already in place
        // and the preferences batch is closed.
        pd.OnCoinChange.Subscribe(v => heard.Add($"{v} best:{pd.getBestScore(0)} finished:{pd.LevelFinishCount} mission:{pd.MissionProgressAmount} batch:{prefs.InBatch}"));

        Open(p); p.results.show(3000, 3000, 0, 0, 0, 0, 0);

        // 5105 is the 5000 coins of a fresh store plus 105 for this play (100 and the 5% for a
        // best). A single entry means one change for the whole payment.
        Assert.Equal(new[] { "5105 best:3000 finished:1 mission:105 batch:False" }, heard);
        Assert.Equal(5105, pd.Coin);
        Assert.Equal("0", p.results.coin!.text); // the count-up starts from nothing all the same
        Assert.True(h.Until(() => p.results.countUpDone, 5f));
        Assert.Equal("105", p.results.coin.text);
        Assert.Equal(5105, pd.Coin);
        // Still one notification after the count-up, so the animation never touched the balance.
        Assert.Single(heard);
    }

    [Theory]
    [InlineData(5000, true, true)]
    [InlineData(5000, false, false)] // 取消: nothing spent, one more try stays
    [InlineData(800, true, false)]   // too few coins: the notice and the coin panel, no confirmation
    public void Unlocking_the_map_asks_first_then_takes_its_price_shows_the_banner_and_offers_the_replay(int balance, bool buy, bool unlocked)
    {
        // The level ID decides which catalog entry sets the price and which LEVEL item is
        // unlocked, so it is changed on the template before the scene is built from it.
        var map = ControllerFixture.MapTemplate(0);
        map.GetComponent<Crashdoll.Game.Levels.Level>()!.levelID = 1; // 1000 coins in the catalog
        var (h, p) = Scene(map: map);
        Assert.True(Crashdoll.Game.Items.MapConfig.Instance.Init(h.host)); // as the boot loads it
        var pd = PlayerPersistentData.instance!;
        pd.Coin = balance;
        Open(p); p.results.show(3000, 3000, 0, 0, 0, 0, 0);
        // The unlock and try-more buttons are part of the offers that appear once the counting
        // ends, so clicking earlier would miss them.
        Assert.True(h.Until(() => p.results.countUpDone, 5f));
        Assert.True(p.results.buttonAdsTryMore!.activeSelf);
        h.Seconds(0.5f);
        // The true argument includes inactive objects; the confirmation is closed at this point
        // and would not be found otherwise.
        var confirm = GameObject.FindObjectOfType<Crashdoll.Game.UI.Shop.PurchasePopUp_DataLoad>(true)!;

        h.Click(At(p.results.unlockButton!));
        h.Seconds(0.5f);

        // One tap spends nothing: the shop's confirmation asks, with the map's picture, name and price.
        Assert.Equal(balance + 105, pd.Coin);
        Assert.False(pd.hasShopItem(Crashdoll.Game.Items.ItemId.Level(1)));
        var coinShop = Crashdoll.Game.UI.Shop.ShopCoinUI.instance;
        // The play has added 105 coins by now, so the balances compared with the price are 905,
        // still too few, and 5105.
        if (balance < 1000)
        {
            Assert.False(confirm.isOpen);
            Assert.True(coinShop!.isOpen);
        }
        else
        {
            Assert.True(confirm.isOpen);
            Assert.Equal(("悬崖", "1000"), (confirm.nameLabel.text, confirm.priceLabel.text));
            Assert.True(confirm.icon.gameObject.activeSelf || confirm.placeholder.text == "悬崖");
            // Checks that nothing lies over the button before clicking it, because the click goes
            // through the pointer and would land on whatever is on top.
            Assert.True(h.host.EventSystem.IsReachable((buy ? confirm.buyButton : confirm.cancelButton).gameObject));
            h.Click(At(buy ? confirm.buyButton : confirm.cancelButton));
            h.Seconds(0.5f);
            Assert.False(confirm.isOpen);
            if (buy) Assert.Equal("已购买悬崖  -1000金币", Crashdoll.Game.UI.Shop.ShopCoinUI.instance!.lastBanner);
            else
            {
                // Escape backs out of the confirmation alone: the results stay.
                h.Click(At(p.results.unlockButton!));
                h.Seconds(0.5f);
                Assert.True(confirm.isOpen);
                Tap(h, Crashdoll.Engine.Input.Key.Escape);
                h.Seconds(0.5f);
                Assert.False(confirm.isOpen);
                Assert.True(p.endgame.gameObject.activeSelf);
            }
        }

        Assert.Equal(unlocked, pd.hasShopItem(Crashdoll.Game.Items.ItemId.Level(1)));
        // With 5000 coins a purchase leaves 5000 + 105 - 1000 = 4105, a cancel leaves 5105, and
        // the short balance stays at 905.
        Assert.Equal(balance + 105 - (unlocked ? 1000 : 0), pd.Coin);
        Assert.Equal(unlocked, p.results.replayButton!.activeSelf);
        Assert.Equal(!unlocked, p.results.buttonAdsTryMore.activeSelf);
        Assert.Empty(h.host.HookErrors);
    }

    [Fact]
    public void A_huge_total_is_capped_at_15000_plus_a_random_11_to_999()
    {
        var (h, p) = Scene();
        // A best far above the total rules out the 5% bonus, so the range shows the cap and its
        // random part alone: 15,000 + 11 to 15,000 + 999.
        PlayerPersistentData.instance!.setBestScore(0, 10_000_000);
        Open(p); p.results.show(600_000, 600_000, 0, 0, 0, 0, 0);
        Assert.InRange(p.results.coinEarnedAmount, 15_011, 15_999);
        var (h2, p2) = Scene();
        Open(p2); p2.results.show(600_000, 600_000, 0, 0, 0, 0, 0); // with a new best the 5% bonus comes on top
        int c = p2.results.coinEarnedAmount;
        // The bonus is cut to whole coins: 5% of 15,011 is 750.55 and 5% of 15,999 is 799.95,
        // giving 15,761 to 16,798.
        Assert.InRange(c, 15_011 + 750, 15_999 + 799);
    }

    [Fact]
    public void Labels_count_up_one_after_another_then_the_offers_show()
    {
        var (h, p) = Scene();
        Open(p); p.results.show(900, 500, 400, 0, 0, 0, 0);
        Assert.Equal("0", p.results.damage!.text);
        Assert.False(p.results.x2Group!.activeSelf);
        h.Frames(3);
        long dmg = long.Parse(p.results.damage.text);
        // A value strictly between 0 and 500 shows the damage label in mid-count, and the air
        // label still at 0 shows that it waits its turn.
        Assert.InRange(dmg, 1, 499);
        Assert.Equal("0", p.results.air!.text);
        Assert.True(h.Until(() => p.results.countUpDone, 5f));
        Assert.Equal("500", p.results.damage.text);
        Assert.Equal("400", p.results.air.text);
        Assert.True(p.results.x2Group.activeSelf);
        Assert.True(p.results.tomenuButton!.activeSelf);
        // map 0 is not owned in a fresh store: one more try instead of replay
        Assert.False(p.results.replayButton!.activeSelf);
        Assert.True(p.results.buttonAdsTryMore!.activeSelf);

        // Once the map is owned, the next results offer the replay instead.
        PlayerPersistentData.instance!.unlockItem("LEVEL0");
        // Calling show again on the open sheet restarts the count, so the buttons must hide once
        // more before the choice between replay and one more try is made anew.
        p.results.show(900, 500, 400, 0, 0, 0, 0);
        Assert.False(p.results.replayButton.activeSelf); // hidden while counting up
        Assert.True(h.Until(() => p.results.countUpDone, 5f));
        Assert.True(p.results.replayButton.activeSelf);
        Assert.False(p.results.buttonAdsTryMore.activeSelf);
    }

    [Fact]
    public void Every_second_results_screen_raises_the_special_reward_and_the_first_finish_the_tortoise()
    {
        var (h, p) = Scene();
        var seen = new List<ClientEventType>();
        var l = new Listener(seen);
        // Both registrations have to precede the first play, since the tortoise event comes with
        // the first finish and would be missed.
        EventManager.Instance.RegisterClientEventListener(ClientEventType.ShowSpecialRewardPanel, l);
        EventManager.Instance.RegisterClientEventListener(ClientEventType.ShowMyTortoise, l);
        var gc = p.controller;
        for (int play = 1; play <= 4; play++)
        {
            // The play is ended with no frames in between; its score does not matter here, only
            // that it counts as finished.
            gc.startSimulate(0.5f);
            gc.endGame();
            Assert.True(p.endgame.gameObject.activeSelf);
            // The count starts at zero in a fresh scene and rises by one per sheet, so it equals
            // the loop variable.
            Assert.Equal(play, SharedTool.GetEndGameCount());
            Assert.True(h.Until(() => p.results.countUpDone, 5f));
            var ads = (Crashdoll.Game.Services.LocalAdBackend)Crashdoll.Game.Services.VornSDKManager.Instance.backend;
            Assert.True(ads.bigNativeShown);
            p.results.PressedRematchBtn();
            h.Seconds(0.5f);
            Assert.Equal(GAMESTATE.PREGAME_READY, gc.currentState);
            Assert.False(p.endgame.gameObject.activeSelf);
            Assert.False(ads.bigNativeShown); // the results' ad leaves with them, off the set-up controls
        }
        // Four plays raise the special reward on the second and fourth sheets, and the tortoise on
        // the first alone.
        Assert.Equal(2, seen.Count(e => e == ClientEventType.ShowSpecialRewardPanel));
        Assert.Equal(1, seen.Count(e => e == ClientEventType.ShowMyTortoise));
    }

    /// <summary>
    /// Turns a UI component's position into the screen point that a simulated click needs.
    /// </summary>
    private static System.Numerics.Vector2 At(Component c) => Crashdoll.Engine.UI.UIScreen.ToScreenPoint((RectTransform)c.transform);

    /// <summary>
    /// Searches inactive children too, so the button can still be pressed after the claim has
    /// closed. Single throws unless exactly one button bears that name.
    /// </summary>
    private static Crashdoll.Engine.UI.Button ClaimButton(GameplayScene.Parts p) =>
        p.claim.GetComponentsInChildren<Crashdoll.Engine.UI.Button>(true).Single(b => b.gameObject.name == "ClaimButton");

    /// <summary>A play launched and ended, its results counted up.</summary>
    private static int EndPlay(HeadlessHost h, GameplayScene.Parts p)
    {
        p.controller.startSimulate(0.5f);
        // A second of simulation lets the doll score, as the callers need a play that earned more
        // than zero coins.
        h.Seconds(1f);
        p.controller.endGame();
        Assert.True(h.Until(() => p.results.countUpDone, 5f));
        h.Seconds(0.5f);
        Assert.Equal(GAMESTATE.POSTGAME, p.controller.currentState);
        Assert.True(p.results.coinEarnedAmount > 0);
        // Returns what the double-coins offer pays, not what the play paid: the play's own coins
        // are already in the balance. A play worth 50 coins returns 100, and claiming it adds 150
        // in total.
        return 2 * p.results.coinEarnedAmount;
    }

    private static void Tap(HeadlessHost h, Crashdoll.Engine.Input.Key key)
    {
        // Press and release fall in separate frames, so that each is seen as its own input change.
        h.input.Hold(key); h.Frame();
        h.input.Lift(key); h.Frame();
    }

    [Fact]
    public void Double_coins_opens_the_sheets_claim_whose_button_pays_twice_the_play_once_and_the_offer_goes_after_it()
    {
        var (h, p) = Scene();
        var pd = PlayerPersistentData.instance!;
        int twice = EndPlay(h, p);
        // Taken after EndPlay, so the play's single payment is already inside it and only the
        // claim's payment is measured.
        int before = pd.Coin;
        h.Click(At(p.doubleButton));
        h.Seconds(0.5f);
        // The video was watched: the reward is paid at once and the claim shows it.
        Assert.True(p.claim.gameObject.activeSelf);
        Assert.Equal(1, pd.ShowRewardNum);
        Assert.Equal(before + twice, pd.Coin);
        // The play's coins are doubled once: the offer is gone for this sheet.
        Assert.False(p.results.x2Group!.activeSelf);
        h.Click(At(ClaimButton(p)));
        h.Seconds(0.5f);
        Assert.Equal(before + twice, pd.Coin);
        Assert.False(p.claim.gameObject.activeSelf);
        // A second press of the closed button pays nothing more.
        ClaimButton(p).Press();
        Assert.Equal(before + twice, pd.Coin);

        // A further press of the double-coins button (hidden, pressed all the same) starts no video
        // and pays nothing; the sheet stays.
        p.doubleButton.Press();
        h.Seconds(0.5f);
        Assert.False(p.claim.gameObject.activeSelf);
        Assert.Equal(before + twice, pd.Coin);
        Assert.True(p.endgame.gameObject.activeSelf);
        Assert.Equal(1, pd.ShowRewardNum);
        Assert.False(p.results.x2Group.activeSelf);
        Assert.Empty(h.host.HookErrors);
    }

    [Fact]
    public void A_claim_shows_over_its_sheet_Escape_skips_the_video_and_the_next_round_shows_no_claim()
    {
        var (h, p) = Scene();
        var pd = PlayerPersistentData.instance!;
        var ads = (Crashdoll.Game.Services.LocalAdBackend)Crashdoll.Game.Services.VornSDKManager.Instance.backend;
        // A video of one second leaves time for Escape to arrive while it is still playing.
        ads.rewardSeconds = 1f;
        int twice = EndPlay(h, p);
        int before = pd.Coin;
        h.Click(At(p.doubleButton));
        // Escape while the video plays skips the video and leaves the results be: nothing doubled.
        Tap(h, Crashdoll.Engine.Input.Key.Escape);
        Assert.Equal(GAMESTATE.POSTGAME, p.controller.currentState);
        // Longer than the video, so a reward that had merely been delayed by the skip would have
        // shown up by now.
        h.Seconds(1.5f);
        Assert.False(p.claim.gameObject.activeSelf);
        Assert.Equal(before, pd.Coin);
        Assert.Equal(GAMESTATE.POSTGAME, p.controller.currentState);
        // Watched to the end, the doubled coins come on the claim.
        h.Click(At(p.doubleButton));
        Assert.True(h.Until(() => p.claim.gameObject.activeSelf, 3f));
        h.Seconds(0.5f);
        Assert.Equal(before + twice, pd.Coin);

        // The claim lies over its sheet, where the pointer reaches it first.
        Assert.True(h.host.EventSystem.IsReachable(ClaimButton(p).gameObject));
        Assert.False(h.host.EventSystem.IsReachable(p.replayButton.gameObject));
        h.Click(At(ClaimButton(p)));
        h.Seconds(0.5f);
        Assert.Equal(before + twice, pd.Coin);

        // The next round shows no claim, and nothing is paid twice.
        h.Click(At(p.replayButton));
        h.Seconds(0.5f);
        Assert.Equal(GAMESTATE.PREGAME_READY, p.controller.currentState);
        // Waits past the length of a video in the new round, so that a late claim or payment would
        // be caught by the checks below.
        h.Seconds(2f);
        Assert.False(p.claim.gameObject.activeSelf);
        Assert.Equal(before + twice, pd.Coin);
        Assert.Empty(h.host.HookErrors);
    }
}
