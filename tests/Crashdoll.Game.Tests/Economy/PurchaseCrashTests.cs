using System.Diagnostics;
using System.Reflection;
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Economy.Missions;
using Crashdoll.Engine.Resources;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;

namespace Crashdoll.Game.Tests.Economy;

/// <summary>
/// The game killed hard (SIGKILL) at random moments while it buys, grants packs or pays plays
/// (the play writer helper, a separate process): what it stored is always whole.
/// </summary>
public sealed class PurchaseCrashTests
{
    // The writer's figures (tests/Crashdoll.PlayWriter): its start balance, prices and totals.
    private const int StartCoins = 1_000_000;
    private static int Price(int i) => 10 + i % 7;
    private static long Total(int i) => 3000L * i;

    private const int Runs = 4;

    [Fact]
    public void Killed_while_buying_the_coins_always_match_the_items_owned()
    {
        foreach (var (printed, pd) in KilledRuns("buy", seed: 21))
        {
            var props = pd.listShopItemOwned.Where(k => ItemId.TryParse(k, out var p) && p.type == SHOP_TYPE.PROP && p.id > 1000).ToList();
            int n = props.Count;
            Assert.InRange(n, printed, printed + 1);
            Assert.Equal(Enumerable.Range(1, n).Select(i => ItemId.Prop(1000 + i).Key), props);
            Assert.Equal(StartCoins - Enumerable.Range(1, n).Sum(Price), pd.Coin);
        }
    }

    [Fact]
    public void Killed_while_granting_packs_each_pack_is_there_whole_or_not_at_all()
    {
        foreach (var (printed, pd) in KilledRuns("pack", seed: 22))
        {
            int n = pd.KitAmount("KIT1") / 3;
            Assert.InRange(n, printed, printed + 1);
            Assert.Equal((3 * n, 3 * n, 3 * n), (pd.KitAmount("KIT1"), pd.KitAmount("KIT2"), pd.KitAmount("KIT3")));
            Assert.Equal(PlayerPersistentData.DefaultCoin + 10000 * n, pd.Coin);
            Assert.Equal(n > 0, pd.hasBoughtStarterPack);
            Assert.Equal(n > 0, pd.listShopItemOwned.Contains(ItemId.Vehicle(6).Key) && pd.listShopItemOwned.Contains(ItemId.Doll(6).Key));
        }
    }

    [Fact]
    public void Killed_on_the_results_screen_a_best_score_never_stands_without_its_coins()
    {
        foreach (var (printed, pd) in KilledRuns("results", seed: 23))
        {
            int n = pd.LevelFinishCount;
            Assert.InRange(n, printed, printed + 1);
            Assert.Equal(Total(n), pd.getBestScore(0));
            int coins = Enumerable.Range(1, n).Sum(i =>
            {
                int c = Recycled_EndgameUIController.CoinsFor(Total(i), 30f, 15000, (a, _) => a);
                return c + Recycled_EndgameUIController.BestBonus(c, 0.05f);
            });
            Assert.Equal(PlayerPersistentData.DefaultCoin + coins, pd.Coin);
            Assert.Equal(coins, pd.MissionProgressAmount);
        }
    }

    [Fact]
    public void Killed_while_buying_kits_at_the_booster_the_coins_always_match_the_kits()
    {
        // Kits 1, 2, 3 in turn, three uses each, at 300, 400 and 500 coins a use.
        int Cost(int i) => 3 * (i % 3 == 1 ? 300 : i % 3 == 2 ? 400 : 500);
        foreach (var (printed, pd) in KilledRuns("kit", seed: 24))
        {
            var (k1, k2, k3) = (pd.KitAmount("KIT1"), pd.KitAmount("KIT2"), pd.KitAmount("KIT3"));
            int n = (k1 + k2 + k3) / 3;
            Assert.InRange(n, printed, printed + 1);
            Assert.Equal((3 * ((n + 2) / 3), 3 * ((n + 1) / 3), 3 * (n / 3)), (k1, k2, k3));
            Assert.Equal(StartCoins - Enumerable.Range(1, n).Sum(Cost), pd.Coin);
        }
    }

    [Fact]
    public void Killed_while_claiming_coin_offers_each_claim_is_paid_once_with_its_count()
    {
        foreach (var (printed, pd) in KilledRuns("offer", seed: 25))
        {
            int n = pd.halvik_vexdrop2_50000_10_num;
            Assert.InRange(n, printed, printed + 1);
            Assert.Equal(PlayerPersistentData.DefaultCoin + 50000 * n, pd.Coin);
            // Every claim had its ten videos; the videos of the claim under way may be counted already.
            Assert.InRange(pd.ShowRewardNum, 10 * n, 10 * n + 10);
        }
    }

    [Fact]
    public void Killed_while_the_mission_bar_pays_no_reward_is_lost_nor_paid_twice()
    {
        var table = ScriptableObjectMission.Parse(File.ReadAllText(Path.Combine(ResourceLoader.FindDefaultRoot()!, "Config", "Mission.json")), out var problem);
        Assert.True(table != null, problem);
        var plays = table!.missions[(int)eTypeTaskMissionProgress.PlayGame];
        foreach (var (printed, pd) in KilledRuns("missions", seed: 24))
        {
            // Every play after the first two is credited with one to the plays mission.
            int n = pd.LevelFinishCount - 2;
            Assert.InRange(n, printed, printed + 1);
            var earned = new Dictionary<eTypeBonusMissionProgress, int>();
            int step = 0, amount = 0;
            for (int i = 0; i < n; i++)
            {
                bool complete = step == plays.lastIndex && amount >= plays.Step(step).amountTask;
                if (complete) break;
                amount++;
                while (step < plays.lastIndex && amount >= plays.Step(step).amountTask) { amount -= plays.Step(step).amountTask; Earn(step++); }
                if (step == plays.lastIndex && amount >= plays.Step(step).amountTask) Earn(step);
            }
            void Earn(int s) { foreach (var b in plays.Step(s).bonusMissions) earned[b.eTypeBonusMissionProgress] = earned.GetValueOrDefault(b.eTypeBonusMissionProgress) + b.amountBonus; }
            Assert.Equal((step, amount), (pd.MissionProgressIndex, pd.MissionProgressAmount));

            // What the store still owes and what it has paid add up to what was earned, for each kind of reward.
            var owed = pd.host!.Prefs.GetString(MissionBook.OwedKey, "").Split(';', StringSplitOptions.RemoveEmptyEntries)
                .Select(e => e.Split(',')).GroupBy(e => (eTypeBonusMissionProgress)int.Parse(e[2])).ToDictionary(g => g.Key, g => g.Sum(e => int.Parse(e[3])));
            int playCoins = Enumerable.Range(1, n).Sum(i =>
            {
                int c = Recycled_EndgameUIController.CoinsFor(Total(i), 30f, 15000, (a, _) => a);
                return c + Recycled_EndgameUIController.BestBonus(c, 0.05f);
            });
            var paid = new Dictionary<eTypeBonusMissionProgress, int>
            {
                [eTypeBonusMissionProgress.Coin] = pd.Coin - PlayerPersistentData.DefaultCoin - playCoins,
                [eTypeBonusMissionProgress.Item1] = pd.KitAmount("KIT1"),
                [eTypeBonusMissionProgress.Item2] = pd.KitAmount("KIT2"),
                [eTypeBonusMissionProgress.Item3] = pd.KitAmount("KIT3"),
            };
            foreach (var type in Enum.GetValues<eTypeBonusMissionProgress>())
                Assert.Equal(earned.GetValueOrDefault(type), paid[type] + owed.GetValueOrDefault(type));
        }
    }

    /// <summary>Runs the writer in a fresh folder several times, kills it at a random moment and
    /// hands over what it last reported done and the player data read back from its store.</summary>
    private static IEnumerable<(int printed, PlayerPersistentData pd)> KilledRuns(string mode, int seed)
    {
        var random = new Random(seed);
        for (int run = 0; run < Runs; run++)
        {
            string folder = Path.Combine(Path.GetTempPath(), "crashdoll-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            try
            {
                int printed = RunAndKill(mode, folder, random.Next(1, 40), random.Next(0, 2_000_000));
                using var prefs = new PreferenceStore(folder, Log.Silent());
                using var h = new HeadlessHost(new HostOptions { prefs = prefs });
                var pd = new GameObject("PlayerPersistentData").AddComponent<PlayerPersistentData>();
                yield return (printed, pd);
            }
            finally
            {
                try { Directory.Delete(folder, true); } catch (IOException) { }
            }
        }
    }

    // Reads the writer's reports up to step `until`, lets it run on for a spin, kills it and
    // returns the last step it reported in full.
    internal static int RunAndKill(string mode, string folder, int until, int spin)
    {
        string writer = typeof(PurchaseCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "PlayWriterPath").Value!;
        Assert.True(File.Exists(writer), $"helper not built: {writer}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(folder);
        using var child = Process.Start(start)!;
        // Should the child hang, killing it ends the reads below with a clear failure instead of a stuck run.
        using var watchdog = new Timer(_ => { try { child.Kill(true); } catch (InvalidOperationException) { } }, null, 60_000, Timeout.Infinite);
        int printed = 0;
        try
        {
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            while (printed < until)
            {
                string? line = child.StandardOutput.ReadLine();
                if (line is null) Assert.Fail("writer stopped early: " + child.StandardError.ReadToEnd());
                printed = int.Parse(line);
            }
            Thread.SpinWait(spin);
        }
        finally
        {
            child.Kill(entireProcessTree: true); // SIGKILL on Unix: no cleanup runs in the child
            child.WaitForExit();
        }
        // Steps it reported after the last one read count too; a line cut short by the kill does not.
        var rest = child.StandardOutput.ReadToEnd().Split('\n');
        for (int i = rest.Length - 2; i >= 0; i--)
            if (int.TryParse(rest[i], out int n)) return n;
        return printed;
    }
}
