using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Economy.Missions;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Startup;
using Crashdoll.Game.UI;
using Crashdoll.Game.UI.Menu;

// Usage: Crashdoll.PlayWriter buy|pack|results|claim|kit|offer <folder>
// Boots the game headless on the preference store in <folder>, prints "ready", then loops, printing
// i after each step has returned:
//   buy      step i buys prop 1000 + i for Price(i) coins (the balance starts at StartCoins);
//   pack     step i grants the starter pack;
//   results  step i opens the results screen of a play on map 0 that scored Total(i) and runs the
//            count-up to its end (the mission running is the earn-coins one, on a table of one
//            step out of reach, so its amount is the coins earned);
//   missions step i does the same on the game's own mission table with the plays mission running
//            (a player past the first plays), and waits until the bar has paid what the play earned;
//   claim    step i completes achievement ClaimId(i) and claims its ClaimReward(i) coins (the
//            achievements are the writer's own: one per step, and the earn-coins one, id 7);
//   kit      step i buys three uses of kit Shape.Kit(i) through the play's kit booster;
//   offer    step i watches ten rewarded videos on the coin panel and claims its 50000-coin offer.
if (args.Length < 2 || args[0] is not ("buy" or "pack" or "results" or "missions" or "claim" or "kit" or "offer"))
{
    Console.Error.WriteLine("usage: Crashdoll.PlayWriter buy|pack|results|missions|claim|kit|offer <folder>");
    return 2;
}
string mode = args[0], folder = args[1];
using var log = new Log();
log.Enabled = false;
using var store = new PreferenceStore(folder, log);
using var h = new HeadlessHost(new HostOptions { prefs = store, log = log, storageFolder = Path.Combine(folder, "data"), seed = 3 });
Crashdoll.Game.Services.LocalAdBackend.defaultRewardSeconds = 0f;
if (mode == "results")
    h.host.Services.Set(new MissionBook(h.host, ScriptableObjectMission.Parse(Shape.OutOfReachTable, out _)));
GameBoot.Start(h.host);
if (!h.Until(() => h.host.Scenes.activeScene.name == "menu", 10f)) return Fail("no menu");
h.Frames(2);
var pd = PlayerPersistentData.instance!;
using (var setUp = pd.BeginBatch())
{
    pd.Coin = mode is "buy" or "kit" ? Shape.StartCoins : PlayerPersistentData.DefaultCoin;
    pd.MissionProgressType = mode == "missions" ? (int)eTypeTaskMissionProgress.PlayGame : Recycled_EndgameUIController.EarnCoinMission;
    pd.MissionProgressIndex = 0;
    pd.MissionProgressAmount = 0;
    if (mode == "missions") pd.LevelFinishCount = Shape.FinishedBefore;
    setUp.Commit();
}
AchievementBook? book = null;
if (mode == "claim")
{
    var pool = new List<GameAchievement> { new(h.host.Prefs, log, PlayerPersistentData.CoinAchievementId, long.MaxValue, 0, Shape.EarnKey) };
    for (int i = 1; i <= Shape.Steps; i++) pool.Add(new(h.host.Prefs, log, Shape.ClaimId(i), 1, Shape.ClaimReward(i), Shape.ClaimKey(i)));
    book = AchievementBook.Answer(h.host, pool);
}
GameplayScene.Parts? play = null;
Crashdoll.Game.UI.Shop.ShopCoinUI? coinPanel = null;
if (mode == "offer")
{
    coinPanel = Crashdoll.Game.UI.Shop.ShopCoinUI.Ensure();
    coinPanel.showShop();
    h.Frames(30);
}
if (mode is "results" or "missions" or "kit")
{
    // A new player's play button plays map 0 at once; later plays are chosen on the level list.
    if (mode == "results") GameObject.FindObjectOfType<Recycled_MenuUIController>()!.PressedPlayBtn();
    else Crashdoll.Game.Navigation.Navigator.Of(h.host).StartPlay(Crashdoll.Game.Navigation.PlayRequest.Map(0, Crashdoll.Game.Navigation.PlayOrigin.Menu));
    if (!h.Until(() => GameController.instance?.host == h.host && GameController.instance.currentState == GAMESTATE.PREGAME_READY, 10f)) return Fail("no play");
    h.Frames(3);
    play = GameplayScene.last!;
}

using var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
stdout.WriteLine("ready");
for (int i = 1; i <= Shape.Steps; i++)
{
    switch (mode)
    {
        case "buy":
            if (pd.TryBuy(ItemId.Prop(1000 + i), Shape.Price(i)) != BuyResult.Bought) return Fail("purchase " + i + " failed");
            break;
        case "pack":
            pd.GainStarterPack();
            break;
        case "claim":
            book!.Update(Shape.ClaimId(i), 1);
            if (!book.Claim(Shape.ClaimId(i))) return Fail("claim " + i + " failed");
            break;
        case "kit":
        {
            var booster = GameObject.FindObjectOfType<Crashdoll.Game.UI.Shop.BuyBooster_DataLoad>(true)!;
            var cell = play!.controller.kitItems[Shape.Kit(i) - 1];
            booster.Load(cell);
            int kits = pd.KitAmount(cell.itemString);
            booster.Buy(Crashdoll.Game.UI.Shop.BuyBooster_DataLoad.BuyAmount);
            if (pd.KitAmount(cell.itemString) != kits + Crashdoll.Game.UI.Shop.BuyBooster_DataLoad.BuyAmount) return Fail("kit purchase " + i + " failed");
            break;
        }
        case "offer":
        {
            var offer = coinPanel!.offers.Single(o => o.kind == Crashdoll.Game.UI.Shop.eTypeIAP.Coin && o.value == Shape.OfferValue);
            for (int v = 0; v < Shape.OfferVideos; v++) coinPanel.WatchFor(offer.coinButton!);
            coinPanel.Claim(offer);
            coinPanel.CloseClaim();
            if (pd.halvik_vexdrop2_50000_10_num != i) return Fail("claim " + i + " failed");
            break;
        }
        case "missions":
            PopUpEvent.Instance.OnOpenClick(play!.endgame);
            play.results.show(Shape.Total(i), Shape.Total(i), 0, 0, 0, 0, 0);
            if (!h.Until(() => play.results.countUpDone, 10f)) return Fail("count-up " + i + " did not end");
            var missions = MissionBook.Of(h.host);
            if (!h.Until(() => missions.owed.Count == 0, 10f)) return Fail("rewards of play " + i + " not paid");
            break;
        default:
            PopUpEvent.Instance.OnOpenClick(play!.endgame);
            play.results.show(Shape.Total(i), Shape.Total(i), 0, 0, 0, 0, 0);
            stdout.WriteLine(i);
            if (!h.Until(() => play.results.countUpDone, 10f)) return Fail("count-up " + i + " did not end");
            continue;
    }
    stdout.WriteLine(i);
}
return 0;

static int Fail(string why)
{
    Console.Error.WriteLine("PlayWriter: " + why);
    return 1;
}

/// <summary>What each step does; the crash tests work out what the store must hold from the same figures.</summary>
public static class Shape
{
    public const int StartCoins = 1_000_000;
    /// <summary>Below the plays whose coins would reach the random cap.</summary>
    public const int Steps = 140;

    public static int Price(int i) => 10 + i % 7;

    /// <summary>The kit bought at step i: 1, 2, 3, 1, ...</summary>
    public static int Kit(int i) => (i - 1) % 3 + 1;

    /// <summary>The coin offer claimed at each step and the videos it takes.</summary>
    public const int OfferValue = 50000, OfferVideos = 10;

    /// <summary>Rising totals: every play is a new best.</summary>
    public static long Total(int i) => 3000L * i;

    public static int ClaimId(int i) => 100 + i;
    public static int ClaimReward(int i) => 100 + i;
    public static string ClaimKey(int i) => "KillTestAchievement" + i;
    public const string EarnKey = "KillTestEarnCoins";

    /// <summary>Plays finished before the missions run starts: every play after it is credited.</summary>
    public const int FinishedBefore = 2;

    /// <summary>A mission of one step for every kind that no play reaches.</summary>
    public static readonly string OutOfReachTable = "{\"missions\":[" + string.Join(",", Enumerable.Range(0, 8).Select(k =>
        "{\"eTypeTaskMissionProgress\":" + k + ",\"dataMissions\":[{\"amountTask\":2147483647,\"bonusMissions\":[{\"eTypeBonusMissionProgress\":0,\"amountBonus\":1}]}]}")) + "]}";
}
