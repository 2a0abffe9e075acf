using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;
using Crashdoll.Game.Economy;

namespace Crashdoll.Game.Tests.Economy;

/// <summary>The game killed hard at random moments while it claims achievements (the play writer's
/// "claim" steps): a reward is never paid twice, and a claim is never lost.</summary>
public sealed class AchievementCrashTests
{
    // The writer's figures (tests/Crashdoll.PlayWriter).
    private static int Reward(int i) => 100 + i;
    private static string Key(int i) => "KillTestAchievement" + i;
    private const string EarnKey = "KillTestEarnCoins";

    [Fact]
    public void Killed_while_claiming_every_reward_is_paid_once_with_its_claim_and_nothing_claimable_is_lost()
    {
        var random = new Random(24);
        for (int run = 0; run < 4; run++)
        {
            string folder = Path.Combine(Path.GetTempPath(), "crashdoll-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            try
            {
                int printed = PurchaseCrashTests.RunAndKill("claim", folder, random.Next(1, 40), random.Next(0, 2_000_000));
                using var prefs = new PreferenceStore(folder, Log.Silent());
                using var h = new HeadlessHost(new HostOptions { prefs = prefs });
                var pd = new GameObject("PlayerPersistentData").AddComponent<PlayerPersistentData>();

                int n = 0;
                while (prefs.GetString(Key(n + 1), "0:0") == "1:2") n++;
                Assert.InRange(n, printed, printed + 1);
                // The one after the last claimed is untouched or complete and still waiting: never lost.
                Assert.Contains(prefs.GetString(Key(n + 1), "0:0"), new[] { "0:0", "1:1" });
                Assert.False(prefs.HasKey(Key(n + 2)));
                int paid = Enumerable.Range(1, n).Sum(Reward);
                Assert.Equal(PlayerPersistentData.DefaultCoin + paid, pd.Coin);
                Assert.Equal(paid, pd.MissionProgressAmount);
                // The earn-coins achievement moved with every balance it followed.
                Assert.Equal(paid + ":0", prefs.GetString(EarnKey, "0:0"));
            }
            finally
            {
                try { Directory.Delete(folder, true); } catch (IOException) { }
            }
        }
    }
}
