using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Levels;
using Crashdoll.Game.Navigation;
using Crashdoll.Game.Session;

namespace Crashdoll.Game.Tests.Play;

/// <summary>
/// The results of real plays on maps other than map 0 and on a custom level: what they store for
/// the played map, what they ask of the missions, the new-map notice and the achievements (a
/// recording answer stands in for each), and what their buttons do.
/// </summary>
public class ResultsRewardTests
{
    /// <summary>What the results asked of the other subsystems, in order.</summary>
    internal sealed class Asks : IMissions, INewMapNotice, IAchievements
    {
        public readonly List<string> log = new();
        public ILevelUnlockMission? tested;
        public void TestUnlockMission(ILevelUnlockMission mission, long score, int plays, bool breakHead)
        {
            tested = mission;
            log.Add($"unlock {score} {plays} {breakHead}");
        }
        public void CreditPlay(long total, long bone, long air, long flip, long vehicle) => log.Add($"credit {total} {bone} {air} {flip} {vehicle}");
        public void ShowMissionPanel(ILevelUnlockMission mission, long progress) => log.Add("panel");
        public void CancelMissionPanel() => log.Add("cancel panel");
        public RectTransform? area;
        public Func<System.Numerics.Vector3?>? kitTarget;
        public void PlaceOnResults(RectTransform area, bool customLevel, Func<System.Numerics.Vector3?> kitTarget)
        {
            this.area = area;
            this.kitTarget = kitTarget;
            log.Add($"strip {customLevel}");
        }
        public void PlaceOnMenu(Func<System.Numerics.Vector3?> kitTarget) => log.Add("strip on menu");
        public void Show(int mapId) => log.Add($"notice {mapId}");
        public void Cancel() => log.Add("cancel notice");
        // Only the results' own achievement: the play and the coins report others.
        public void Update(int id, long amount) { if (id == Recycled_EndgameUIController.WatchedVideosAchievement) log.Add($"achievement {id} {amount}"); }
        public void Take(int id) { }
        public int CountComplete() => 0;
    }

    /// <summary>A headless game ready to launch on a map (or a custom level file), with the asks recorded.</summary>
    internal sealed class ResultsPlay : IDisposable
    {
        public readonly HeadlessHost h;
        public readonly GameplayScene.Parts p;
        public readonly PlayerPersistentData pd;
        public readonly Asks asks = new();
        public GameController gc => p.controller;
        public Recycled_EndgameUIController r => p.results;

        public ResultsPlay(int map, Action<PlayerPersistentData>? before = null, string? levelFile = null)
        {
            h = Tools.Tools.NewPlayHost(1);
            Assert.True(MapConfig.Instance.Init(h.host));
            pd = PlayerPersistentData.instance!;
            before?.Invoke(pd);
            var play = PlayRequest.Map(map, PlayOrigin.Menu);
            if (levelFile != null)
            {
                var level = CustomLevelsManager.Of(h.host).ReadLevel(levelFile, out var why);
                Assert.True(level != null, why);
                CustomLevelLibrary.Of(h.host)!.inHand = level;
                play = PlayRequest.CustomLevel(level!.Name, PlayOrigin.LevelLibrary);
            }
            Assert.True(Navigator.Of(h.host).HandOver(play));
            h.host.Scenes.LoadScene(SceneNames.Gameplay);
            p = GameplayScene.last!;
            Assert.True(h.Until(() => gc.currentState == GAMESTATE.PREGAME_READY, 5f));
            var session = GameSession.Of(h.host);
            session.Answer<IMissions>(asks);
            session.Answer<INewMapNotice>(asks);
            session.Answer<IAchievements>(asks);
        }

        /// <summary>Launches at full power and plays until the results open.</summary>
        public void PlayToResults()
        {
            gc.startSimulate(1f);
            Assert.True(h.Until(() => gc.currentState == GAMESTATE.POSTGAME, 100f));
            Assert.True(p.endgame.gameObject.activeSelf);
        }

        public void CountUp() => Assert.True(h.Until(() => r.countUpDone, 20f));

        public Button UnlockButton => r.buttonAdsTryMore!.transform.Find("UnlockLevel")!.GetComponent<Button>()!;

        public void Dispose() => h.Dispose();
    }

    private static string SampleLevel(string name) =>
        Path.Combine(Crashdoll.Engine.Resources.ResourceLoader.FindDefaultRoot()!, name + ".lvl");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_best_score_its_bonus_and_what_the_buttons_offer_are_those_of_the_played_map(bool bestStoredBefore)
    {
        // Map 0 is owned and has a best of its own; map 3 is neither owned nor, unless told, played.
        using var f = new ResultsPlay(3, pd =>
        {
            pd.unlockItem(ItemId.Level(0));
            pd.setBestScore(0, 7);
            if (bestStoredBefore) pd.setBestScore(3, 100_000_000);
        });
        int balance = f.pd.Coin;
        f.PlayToResults();
        var r = f.r;
        long total = f.gc.scoreP1.totalScore;
        Assert.InRange(total, 3000, 400_000);

        // While the numbers count up there is nothing to press.
        Assert.False(r.countUpDone);
        foreach (var g in new[] { r.x2Group, r.tomenuButton, r.replayButton, r.buttonAdsTryMore, r.bestScorePane, r.fxBestScore })
            Assert.False(g!.activeSelf, g.name);

        int coins = (int)(total / 30);
        int expected = bestStoredBefore ? coins : coins + Math.Clamp(coins / 20, 1, coins);
        Assert.Equal(!bestStoredBefore, r.bestScore);
        Assert.Equal(expected, r.coinEarnedAmount);
        Assert.Equal(bestStoredBefore ? 100_000_000 : total, f.pd.getBestScore(3));
        Assert.Equal(7, f.pd.getBestScore(0));

        f.CountUp();
        Assert.Equal(balance + expected, f.pd.Coin);
        Assert.Equal(expected.ToString(), r.coin!.text);
        Assert.True(r.x2Group!.activeSelf);
        Assert.True(r.tomenuButton!.activeSelf);
        Assert.Equal(!bestStoredBefore, r.bestScorePane!.activeSelf);
        // Map 3 is not owned: one more try and its unlock, no replay.
        Assert.False(r.replayButton!.activeSelf);
        Assert.True(r.buttonAdsTryMore!.activeSelf);

        // The unlock asks at map 3's own price; 购买 buys it and offers the replay at once.
        int price = MapConfig.Instance.Find(3)!.price;
        Assert.True(price > 0);
        f.UnlockButton.Press();
        var confirm = GameObject.FindObjectOfType<Crashdoll.Game.UI.Shop.PurchasePopUp_DataLoad>(true)!;
        Assert.True(confirm.isOpen);
        Assert.Equal(price.ToString(), confirm.priceLabel.text);
        Assert.False(f.pd.hasShopItem(ItemId.Level(3)));
        confirm.buyButton.Press();
        Assert.True(f.pd.hasShopItem(ItemId.Level(3)));
        Assert.Equal(balance + expected - price, f.pd.Coin);
        Assert.True(r.replayButton.activeSelf);
        Assert.False(r.buttonAdsTryMore.activeSelf);
    }

    [Theory]
    [InlineData(0, false)] // the first finished map: its unlock mission is tested, no play credit yet
    [InlineData(1, false)] // the second: the play is credited to the running mission as well
    [InlineData(1, true)]  // a map whose mission was done before the play: nothing to test, the notice offers the next map
    public void The_results_credit_the_play_and_test_the_maps_unlock_mission_with_the_plays_numbers(int finishedBefore, bool missionDoneBefore)
    {
        using var f = new ResultsPlay(3, pd =>
        {
            pd.LevelFinishCount = finishedBefore;
            if (missionDoneBefore) pd.SetUnlockMissionDone(4); // map 3's challenge unlocks map 4
        });
        var mission = f.gc.currentLevel!.specialUnlock;
        Assert.NotNull(mission);
        f.PlayToResults();
        var s = f.gc.scoreP1;

        var expected = new List<string>();
        if (!missionDoneBefore) expected.Add($"unlock {s.totalScore} 1 {f.gc.breakHead}");
        else expected.Add("notice -1");
        if (finishedBefore >= 1) expected.Add($"credit {s.totalScore} {s.boneBreakScore} {s.airScore} {s.flipScore} {s.vehicleScore}");
        // The figures differ from each other, so that none can stand in for another.
        Assert.Equal(5, new[] { s.totalScore, s.boneBreakScore, s.airScore, s.flipScore, s.damageScore }.Distinct().Count());
        var asked = f.asks.log.Where(a => a != "panel").ToList(); // the play's own mission panel
        Assert.Equal(expected.OrderBy(e => e), asked.OrderBy(e => e));
        if (!missionDoneBefore) Assert.Same(mission, f.asks.tested);
        Assert.Equal(finishedBefore + 1, f.pd.LevelFinishCount);

        f.CountUp();
        // Asked once, on opening; the count-up adds only the mission strip.
        Assert.Equal(asked.Append("strip False"), f.asks.log.Where(a => a != "panel"));
    }

    [Theory]
    [InlineData(Recycled_EndgameUIController.EarnCoinMission)]
    [InlineData(Recycled_EndgameUIController.WatchAdsMission)]
    public void Double_coins_pays_twice_the_plays_coins_shows_them_on_the_claim_and_counts_the_video(int missionKind)
    {
        using var f = new ResultsPlay(3, pd => { pd.MissionProgressType = missionKind; pd.MissionProgressAmount = 40; });
        f.PlayToResults();
        f.CountUp();
        int earned = f.r.coinEarnedAmount, balance = f.pd.Coin;
        Assert.True(earned > 0);
        int progress = f.pd.MissionProgressAmount;
        Assert.Equal(40 + (missionKind == Recycled_EndgameUIController.EarnCoinMission ? earned : 0), progress);
        Assert.Equal("+" + 2 * earned, f.r.coinAds!.text);
        f.asks.log.Clear();

        f.p.doubleButton.Press();
        Assert.True(f.h.Until(() => f.p.claim.gameObject.activeSelf, 5f));

        Assert.Equal(balance + 2 * earned, f.pd.Coin);
        Assert.Equal(progress + (missionKind == Recycled_EndgameUIController.EarnCoinMission ? 2 * earned : 1), f.pd.MissionProgressAmount);
        Assert.Equal(("观看视频奖励", "+" + 2 * earned), ClaimTexts(f));
        Assert.Equal(new[] { "achievement 8 1" }, f.asks.log);
    }

    [Fact]
    public void A_custom_level_pays_nothing_from_the_play_but_500_for_the_video_and_credits_no_play()
    {
        using var f = new ResultsPlay(0, pd =>
        {
            pd.MissionProgressType = Recycled_EndgameUIController.EarnCoinMission;
            pd.LevelFinishCount = 4;
        }, SampleLevel("DeathCircle"));
        int balance = f.pd.Coin;
        f.PlayToResults();
        Assert.True(f.gc.scoreP1.totalScore > 0);
        Assert.Equal(0, f.r.coinEarnedAmount);
        Assert.Equal("+500", f.r.coinAds!.text);
        f.CountUp();
        Assert.Equal((balance, 0, 4), (f.pd.Coin, f.pd.MissionProgressAmount, f.pd.LevelFinishCount));
        Assert.DoesNotContain(f.asks.log, a => a.StartsWith("credit") || a.StartsWith("unlock"));

        f.p.doubleButton.Press();
        Assert.True(f.h.Until(() => f.p.claim.gameObject.activeSelf, 5f));
        Assert.Equal(balance + 500, f.pd.Coin);
        Assert.Equal(500, f.pd.MissionProgressAmount);
        Assert.Equal(("观看视频奖励", "+500"), ClaimTexts(f));
        Assert.Single(f.asks.log, "achievement 8 1");
    }

    [Theory]
    [InlineData(false)] // map 3 not owned: one more try, which counts as a watched video
    [InlineData(true)]  // owned: the replay, which does not
    public void One_more_try_and_the_replay_close_the_panels_and_start_the_next_play(bool owned)
    {
        using var f = new ResultsPlay(3, pd =>
        {
            if (owned) pd.unlockItem(ItemId.Level(3));
            pd.MissionProgressType = Recycled_EndgameUIController.WatchAdsMission;
        });
        f.PlayToResults();
        f.CountUp();
        Assert.Equal(owned, f.r.replayButton!.activeSelf);
        Assert.Equal(!owned, f.r.buttonAdsTryMore!.activeSelf);
        f.asks.log.Clear();

        (owned ? f.p.replayButton : f.p.tryMoreButton).Press();
        Assert.True(f.h.Until(() => f.gc.currentState == GAMESTATE.PREGAME_READY && !f.p.endgame.gameObject.activeSelf, 5f));

        var expected = new List<string> { "cancel panel", "cancel notice" };
        if (!owned) expected.Add("achievement 8 1");
        Assert.Equal(expected, f.asks.log.Where(a => a != "panel")); // the next play shows its own mission panel
        Assert.Equal(owned ? 0 : 1, f.pd.MissionProgressAmount);

        // The next play is a play like the first: it ends in results of its own.
        f.PlayToResults();
        f.CountUp();
    }

    [Fact]
    public void Results_opened_while_the_clock_stands_still_count_up_once_it_runs_and_pay_the_coins()
    {
        using var f = new ResultsPlay(3);
        int balance = f.pd.Coin;
        f.gc.startSimulate(1f);
        // The first number to count (the damage) is above 0: its count starts as the results open.
        Assert.True(f.h.Until(() => f.gc.scoreP1.damageScore > 0 && f.gc.scoreP1.totalScore > 300, 30f));
        // The clock stands still (as under a rewarded video) when the results open.
        f.h.host.Time.timeScale = 0f;
        f.h.Frame();
        f.gc.endGame();
        f.h.host.Time.timeScale = 1f;
        f.CountUp();
        var s = f.gc.scoreP1;
        Assert.Equal(s.totalScore.ToString(), f.r.totalScore!.text);
        Assert.Equal(s.damageScore.ToString(), f.r.damage!.text);
        Assert.True(f.r.coinEarnedAmount > 0);
        Assert.Equal(f.r.coinEarnedAmount.ToString(), f.r.coin!.text);
        Assert.Equal(balance + f.r.coinEarnedAmount, f.pd.Coin);
        Assert.True(f.r.x2Group!.activeSelf);
    }

    [Theory]
    [InlineData(false, false)] // map 3, not owned: one more try is shown
    [InlineData(false, true)]  // owned: the replay
    [InlineData(true, true)]   // a custom level (always replayable), said so to the missions
    public void The_mission_strip_is_asked_onto_the_results_once_they_have_counted_up(bool custom, bool owned)
    {
        using var f = new ResultsPlay(3, pd => { if (owned && !custom) pd.unlockItem(ItemId.Level(3)); },
            custom ? SampleLevel("DeathCircle") : null);
        f.PlayToResults();
        Assert.DoesNotContain(f.asks.log, a => a.StartsWith("strip"));
        f.CountUp();

        Assert.Single(f.asks.log, $"strip {custom}");
        Assert.Equal("MissionArea", f.asks.area!.gameObject.name);
        Assert.True(f.asks.area.IsChildOf(f.p.endgame.transform));
        // Kit rewards fly to the button that is shown.
        var target = owned ? f.p.replayButton : f.p.tryMoreButton;
        Assert.True(target.gameObject.activeInHierarchy);
        Assert.Equal(target.transform.position, f.asks.kitTarget!());
    }

    private static (string title, string amount) ClaimTexts(ResultsPlay f)
    {
        var panel = f.p.claim.gameObject.GetComponentsInChildren<Text>(true);
        return (panel.Single(t => t.gameObject.name == "ClaimTitle").text, panel.Single(t => t.gameObject.name == "ClaimAmount").text);
    }
}

