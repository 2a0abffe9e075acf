/*
 * Checks coin balances near and above the largest value the game shows, from the stored 64-bit
 * number to the int that PlayerPersistentData.Coin returns. One test restarts the game on a real
 * folder and then buys something, one pays out a finished play and doubles it, and one calls the
 * arithmetic directly. Balances under test are mostly written straight to the preference store,
 * since the Coin setter would clamp them first.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Items;
using Crashdoll.Game.Tests.Play;

namespace Crashdoll.Game.Tests.Economy;

/// <summary>Balances at and beyond the edge: kept in 64 bits, shown saturated, never wrapped or rewritten.</summary>
public class CoinRangeTests
{
    private const int Max = PlayerPersistentData.MaxCoin;

    // One launch of the game on a store kept in a folder: the player data started as the boot starts it.
    private static (HeadlessHost h, PlayerPersistentData pd) Launch(string folder)
    {
        var h = new HeadlessHost(new HostOptions { prefs = new PreferenceStore(folder, Log.Silent()) });
        var pd = new GameObject("PlayerPersistentData").AddComponent<PlayerPersistentData>();
        h.Frame();
        return (h, pd);
    }

    private static long OnDisk(string folder)
    {
        // Opens a store of its own, so the number comes from the folder and not from a running
        // game's memory. The -1 shows a missing key, which could otherwise pass for a balance of
        // zero.
        using var store = new PreferenceStore(folder, Log.Silent());
        return store.GetLong("Coin", -1);
    }

    /// <summary>
    /// The first value is 2^32 + 100, so cutting it to 32 bits would show 100 coins. 3000000000
    /// would turn negative and be taken for a broken balance. The purchase is subtracted from the
    /// stored value, not from the shown one: 4294967396 - 300 = 4294967096.
    /// </summary>
    [Theory]
    // stored, shown, stored after buying PROP3 for 300
    [InlineData(4294967396L, Max, 4294967096L)]
    [InlineData(3000000000L, Max, 2999999700L)]
    [InlineData(2147483640L, Max, 2147483340L)]
    [InlineData(12345L, 12345, 12045L)]
    public void A_balance_beyond_32_bits_survives_restarts_is_shown_saturated_and_spent_from(long stored, int shown, long afterBuying)
    {
        var folder = Path.Combine(Path.GetTempPath(), "crashdoll-coins-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var store = new PreferenceStore(folder, Log.Silent())) store.SetLong("Coin", stored);
            // Two launches, because a balance damaged by the first start would only be loaded in
            // its damaged form by the second.
            for (int launch = 0; launch < 2; launch++)
            {
                var (h, pd) = Launch(folder);
                using (h)
                {
                    Assert.Equal(shown, pd.Coin);
                    if (stored > Max) Assert.Contains(h.host.Log.RecentLines, l => l.Contains($"Coin holds {stored}") && l.Contains("kept"));
                    // Closed here so that OnDisk can open the same folder and see what was really
                    // written.
                    h.host.Prefs.Dispose();
                }
                Assert.Equal(stored, OnDisk(folder)); // neither cut nor rewritten to 5000
            }

            var (h2, pd2) = Launch(folder);
            using (h2)
            {
                Assert.Equal(BuyResult.Bought, pd2.TryBuy(ItemId.Prop(3), 300));
                // Still Max when the rest is above it, but 12045 for the small balance.
                Assert.Equal((int)Math.Min(afterBuying, Max), pd2.Coin);
                h2.host.Prefs.Dispose();
            }
            Assert.Equal(afterBuying, OnDisk(folder));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// With 50 coins of room a payment of 105 stops at Max, and with exactly 105 it lands on it.
    /// The first balance is already beyond Max and must stay as it is instead of being lowered. The
    /// -1 in the last row selects the range check below.
    /// </summary>
    [Theory]
    // balance before, the play's total (3000 with a new best pays 105), balance stored after
    [InlineData(2147483640L, 3000L, 2147483640L)]
    [InlineData(Max - 50L, 3000L, (long)Max)]
    [InlineData(Max - 105L, 3000L, (long)Max)]
    [InlineData(1000L, 3_000_000_000L, -1L)]
    public void Paying_a_play_saturates_at_the_maximum_and_never_wraps(long before, long total, long after)
    {
        var (h, p) = ResultsTests.Scene();
        var pd = PlayerPersistentData.instance!;
        h.host.Prefs.SetLong("Coin", before);
        Crashdoll.Game.UI.PopUpEvent.Instance.OnOpenClick(p.endgame);
        p.results.show(total, total, 0, 0, 0, 0, 0);
        Assert.True(h.Until(() => p.results.countUpDone, 5f));

        long stored = h.host.Prefs.GetLong("Coin");
        // For a balance of 1000 the accepted range is 16761 to 17798.
        if (after >= 0) Assert.Equal(after, stored);
        else Assert.InRange(stored, before + 15_011 + 750, before + 15_999 + 799); // a total beyond 32 bits pays the cap, not a wrapped loss
        Assert.Equal((int)Math.Min(stored, Max), pd.Coin);

        // Doubling the coins (paid by the claim's button) saturates the same way.
        p.results.X2Coin();
        h.Frames(2);
        p.claim.GetComponentsInChildren<Crashdoll.Engine.UI.Button>(true).Single(b => b.gameObject.name == "ClaimButton").Press();
        h.Frames(2);
        // The claim adds twice coinEarnedAmount, up to Max. The outer Math.Max covers a balance
        // that was above Max from the start, which has to stay unchanged.
        Assert.Equal(Math.Max(stored, Math.Min(stored + 2L * p.results.coinEarnedAmount, Max)), h.host.Prefs.GetLong("Coin"));
    }

    [Fact]
    public void Sums_and_writes_clamp_to_the_range_and_an_unreadable_balance_is_left_alone()
    {
        var h = PlayTestHost.Create();
        var pd = PlayerPersistentData.instance!;
        pd.Coin = 10;
        // 10 - 25 stops at 0. Adding long.MaxValue then gives Max, and one more coin changes
        // nothing, so the sum may not overflow on its way to the clamp.
        Assert.Equal(0, pd.AddCoin(-25));
        Assert.Equal(Max, pd.AddCoin(long.MaxValue));
        Assert.Equal(Max, pd.AddCoin(1));
        pd.Coin = -3;
        // Writing a negative balance stores 0, unlike reading a negative one from the store, which
        // gives the default.
        Assert.Equal(0, h.host.Prefs.GetLong("Coin"));

        h.host.Prefs.SetString("Coin", "a lot");
        // Read twice on purpose: both reads give the default, the stored text survives, and only
        // one line is logged for the two of them.
        Assert.Equal(PlayerPersistentData.DefaultCoin, pd.Coin);
        Assert.Equal(PlayerPersistentData.DefaultCoin, pd.Coin);
        Assert.Equal("a lot", h.host.Prefs.GetString("Coin"));
        Assert.Single(h.host.Log.RecentLines, l => l.Contains("not a whole number"));
    }
}
