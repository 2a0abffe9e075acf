/*
 * Exercises PlayerPersistentData against the preference store it reads and writes: coins,
 * purchases, owned items, best scores, energy, kits, face slots and time stamps. The constructor
 * starts a host and the player component for each test, and most tests then put raw text or
 * numbers into Prefs and read them back through the component, or the reverse. Small recorders
 * stand in for the coin label, sound and achievements, so the order of side effects can be
 * checked. Tests about a relaunch build a second host on the same preferences or the same folder.
 */
using Crashdoll.Game.Session;
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Storage;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Items;

namespace Crashdoll.Game.Tests.Economy;

public class PlayerDataTests
{
    /// <summary>
    /// Keeps each text it is given in order, so a test can compare every step of the counter and
    /// not only the final number.
    /// </summary>
    private sealed class Label : ICoinLabel
    {
        public readonly List<string> writes = new();
        public bool shown = true;
        public string text { get => writes.Count > 0 ? writes[^1] : ""; set => writes.Add(value); }
        public bool isShown => shown;
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no balance or log line carries
    /// over. The initializer runs before the constructor body, which needs a host for its
    /// GameObject.
    /// </summary>
    private readonly HeadlessHost h = new();
    private IPreferenceStore Prefs => h.host.Prefs;
    private readonly PlayerPersistentData data;

    public PlayerDataTests()
    {
        data = new GameObject("PlayerPersistentData").AddComponent<PlayerPersistentData>();
        // One frame completes the start-up, which also stores the empty daily deals that
        // FreshStoreDefaults looks for.
        h.Frame();
    }

    private IReadOnlyList<string> Log => h.host.Log.RecentLines;

    [Fact]
    public void FreshStoreDefaults()
    {
        Assert.Equal(5000, data.Coin);
        Assert.Equal(new[] { "DOLL0" }, data.listShopItemOwned);
        Assert.Equal(10, data.Energy);
        Assert.Equal(0, data.getBestScore(3));
        Assert.True(data.Sound);
        Assert.Equal(-1, data.pickedCustomFace);
        Assert.Equal(new int[4], data.dailyDealBought);
        Assert.True(Prefs.HasKey("DailyDealBought"));
        // With no name stored, each read makes up a new one and stores nothing. Five reads make it
        // practically certain that at least two differ.
        var names = Enumerable.Range(0, 5).Select(_ => data.Name).ToArray();
        Assert.All(names, n => Assert.Matches("^player[1-9][0-9]{6}$", n));
        Assert.True(names.Distinct().Count() > 1);
        Assert.False(Prefs.HasKey("Name"));
    }

    [Fact]
    public void ANewLaunchSwitchesTheTicketOffAndASecondCopyDestroysItself()
    {
        // Set after the first component has started, so the ticket can only be switched off by a
        // later start.
        Prefs.SetInt("UsingTicket", 1);
        var again = new GameObject("Copy").AddComponent<PlayerPersistentData>();
        h.Frame();
        Assert.True(again.gameObject.isDestroyed);
        Assert.Same(data, PlayerPersistentData.instance);

        // A second host on the same preferences plays the part of a relaunch. No frame is run on
        // it, so taking over the instance and clearing the ticket must both happen while the
        // component is being added.
        var h2 = new HeadlessHost(new HostOptions { prefs = Prefs });
        var fresh = new GameObject("PlayerPersistentData").AddComponent<PlayerPersistentData>();
        Assert.Same(fresh, PlayerPersistentData.instance);
        Assert.False(fresh.isUsingTicket);
    }

    [Fact]
    public void NegativeStoredBalanceIsRepaired()
    {
        Prefs.SetInt("Coin", -1);
        // Reading is what repairs the balance, so this has to come before the look at the raw
        // value, which would still be -1.
        Assert.Equal(5000, data.Coin);
        Assert.Equal(5000, Prefs.GetInt("Coin"));
    }

    /// <summary>
    /// checkBuy also takes the coins when it succeeds. A price equal to the balance is allowed and
    /// leaves 0, one coin more is refused and takes nothing, and a price of 0 succeeds without
    /// changing the balance.
    /// </summary>
    [Theory]
    [InlineData(300, 300, true, 0)]
    [InlineData(300, 301, false, 300)]
    [InlineData(300, 0, true, 300)]
    public void CheckBuyAtTheBalance(int balance, int price, bool ok, int left)
    {
        Prefs.SetInt("Coin", balance);
        Assert.Equal(ok, data.checkBuy(price));
        Assert.Equal(left, data.Coin);
    }

    [Fact]
    public void BalanceChangeStepsRunInOrderAndABrokenCounterNeverStopsTheWrite()
    {
        var seen = new List<string>();
        // Achievement 7 gets the difference, 4900 - 5000 = -100, while subscribers get the new
        // balance. Both write to one list, which fixes their order.
        GameSession.Of(h.host).Answer<IAchievements>(new AchievementRecorder((id, d) => seen.Add($"ach{id}:{d}")));
        data.OnCoinChange.Subscribe(v => seen.Add($"event:{v} stored:{Prefs.GetInt("Coin", 5000)}"));
        data.Coin = 4900;
        // Whoever hears of the new balance finds it stored already.
        Assert.Equal(new[] { "ach7:-100", "event:4900 stored:4900" }, seen);
        Assert.Equal(4900, data.Coin);

        // This label reports itself hidden, so its text is set at once and the exception is thrown
        // inside the Coin setter. The new balance has to be stored all the same.
        data.coinTxt = new ThrowingLabel();
        data.Coin = 5100;
        Assert.Equal(5100, data.Coin);
    }

    private sealed class AchievementRecorder(Action<int, long> update) : IAchievements
    {
        public void Update(int id, long amount) => update(id, amount);
        public void Take(int id) { }
        public int CountComplete() => 0;
    }

    private sealed class CoinSoundRecorder(Action play) : ICoinSound
    {
        public void PlayAddCoin() => play();
    }

    private sealed class ThrowingLabel : ICoinLabel
    {
        public string text { get => ""; set => throw new InvalidOperationException("no counter here"); }
        public bool isShown => false;
    }

    /// <summary>
    /// A change of 7 counts up one by one in silence. A change of 105 takes ten steps of 105 / 10 =
    /// 10 with a sound for each, and the last step goes from 1090 straight to 1105 to take in the
    /// remainder. Negative changes mirror this, and no change writes nothing.
    /// </summary>
    [Theory]
    [InlineData(7, new[] { 1001, 1002, 1003, 1004, 1005, 1006, 1007 }, 0)]
    [InlineData(105, new[] { 1010, 1020, 1030, 1040, 1050, 1060, 1070, 1080, 1090, 1105 }, 10)]
    [InlineData(-105, new[] { 990, 980, 970, 960, 950, 940, 930, 920, 910, 895 }, 10)]
    [InlineData(-3, new[] { 999, 998, 997 }, 0)]
    [InlineData(0, new int[0], 0)]
    public void CounterAnimationSteps(int change, int[] shown, int sounds)
    {
        // Written to the store directly, so that setting the starting balance starts no animation
        // of its own.
        Prefs.SetInt("Coin", 1000);
        var label = new Label();
        int sound = 0, bursts = 0;
        GameSession.Of(h.host).Answer<ICoinSound>(new CoinSoundRecorder(() => sound++));
        data.coinVFX = () => bursts++;
        data.coinTxt = label;
        data.Coin = 1000 + change;
        h.Seconds(1f);
        Assert.Equal(shown.Select(v => v.ToString()).ToArray(), label.writes.ToArray());
        Assert.Equal(sounds, sound);
        // The burst belongs to the change and not to its steps: one for a gain or a loss of any
        // size, none for zero.
        Assert.Equal(change != 0 ? 1 : 0, bursts);
    }

    /// <summary>
    /// The price covers the whole purchase, not one piece: three KIT2 for 200 leave 300 - 200 =
    /// 100. Negative prices and an amount of zero are refused as not for sale. A null in the last
    /// column means that ShopItemOwned was never written, so a refusal may not even store the
    /// default list.
    /// </summary>
    [Theory]
    // balance, item key, price, amount, result, balance after, owned after (or the kit's stock)
    [InlineData(300, "PROP3", 300, 1, BuyResult.Bought, 0, "DOLL0-PROP3")]
    [InlineData(300, "PROP3", 301, 1, BuyResult.TooFewCoins, 300, null)]
    [InlineData(300, "DOLL0", 10, 1, BuyResult.AlreadyOwned, 300, null)]
    [InlineData(300, "VEHICLE6", 10, 1, BuyResult.NotForSale, 300, null)] // comes with the starter pack
    [InlineData(300, "LEVEL2", -5, 1, BuyResult.NotForSale, 300, null)]
    [InlineData(300, "KIT2", 200, 3, BuyResult.Bought, 100, "3")]
    [InlineData(300, "KIT2", 400, 3, BuyResult.TooFewCoins, 300, "0")]
    [InlineData(300, "KIT2", 0, 0, BuyResult.NotForSale, 300, "0")]
    public void TryBuyTakesTheCoinsAndGivesTheItemTogetherOrChangesNothing(int balance, string key, int price, int amount, BuyResult result, int left, string? after)
    {
        Prefs.SetInt("Coin", balance);
        Assert.True(ItemId.TryParse(key, out var item));
        var heard = new List<string>();
        // Looks at the coins, the owned list and the kit stock at the moment of the event, which
        // shows whether a listener could see a half-finished purchase.
        data.OnCoinChange.Subscribe(v => heard.Add($"{v} stored:{Prefs.GetInt("Coin")} owned:{data.listShopItemOwned.Contains(key)} kits:{data.KitAmount(key)}"));

        Assert.Equal(result, data.TryBuy(item, price, amount));

        Assert.Equal(left, data.Coin);
        if (item.type == SHOP_TYPE.KIT) Assert.Equal(after, data.KitAmount(key).ToString());
        else Assert.Equal(after, Prefs.HasKey("ShopItemOwned") ? Prefs.GetString("ShopItemOwned") : null);
        if (result == BuyResult.Bought)
            // One report, and by then both halves are stored.
            Assert.Equal(new[] { $"{left} stored:{left} owned:{item.type != SHOP_TYPE.KIT} kits:{(item.type == SHOP_TYPE.KIT ? amount : 0)}" }, heard);
        else Assert.Empty(heard);
        // Holds after refusals too: a batch left open would swallow later writes.
        Assert.False(Prefs.InBatch);
    }

    [Fact]
    public void TryBuyOfTheNoneEntryOrOfCoinsBuysNothingAndAVehicleOnATicketCanStillBeBought()
    {
        // The id -1 counts as already owned, so even a price of 0 buys nothing.
        Assert.Equal(BuyResult.AlreadyOwned, data.TryBuy(ItemId.Vehicle(-1), 0));
        Assert.Equal(BuyResult.NotForSale, data.TryBuy(new ItemId(SHOP_TYPE.COIN, 5), 0));
        Assert.Equal(5000, data.Coin);

        data.isUsingTicket = true;
        // A ticket makes vehicles count as owned, but TryBuy must ignore that loan, or the player
        // could not buy one while using it. Once the ticket is off, only the real purchase still
        // answers true: 5000 - 800 = 4200.
        Assert.True(data.hasShopItem(ItemId.Vehicle(3)));
        Assert.Equal(BuyResult.Bought, data.TryBuy(ItemId.Vehicle(3), 800));
        data.isUsingTicket = false;
        Assert.True(data.hasShopItem(ItemId.Vehicle(3)));
        Assert.Equal(4200, data.Coin);
        Assert.Equal(BuyResult.AlreadyOwned, data.TryBuy(ItemId.Vehicle(3), 800));
    }

    [Fact]
    public void APackIsHeardOfOnlyOnceAllOfItIsStoredAndNotAtAllWhenItsBatchRollsBack()
    {
        Prefs.SetInt("Coin", 100);
        var heard = new List<string>();
        data.OnCoinChange.Subscribe(v => heard.Add($"{v} kits:{data.KitAmount("KIT3")} pack:{data.hasBoughtStarterPack} doll:{data.hasShopItem(ItemId.Doll(6))}"));
        // The batch is disposed without being committed, which undoes the pack and the prop
        // together. Events wait for the outermost batch, so none is sent for changes that were
        // dropped.
        using (data.BeginBatch())
        {
            data.GainStarterPack(); // joins the outer batch, which is dropped
            data.TryBuy(ItemId.Prop(1), 50);
        }
        Assert.Empty(heard);
        Assert.Equal((100, 0, false), (data.Coin, data.KitAmount("KIT1"), data.hasBoughtStarterPack));
        Assert.Equal(new[] { "DOLL0" }, data.listShopItemOwned);

        data.GainStarterPack();
        // One event for the whole pack, with 100 + 10000 coins, although kits, items and the
        // pack's flag change as well.
        Assert.Equal(new[] { "10100 kits:3 pack:True doll:True" }, heard);
    }

    [Fact]
    public void HiddenCounterIsSetAtOnce()
    {
        var label = new Label { shown = false };
        data.coinTxt = label;
        data.Coin = 5250;
        // No frame has run since the balance changed, so a hidden counter skips the steps and gets
        // the final number directly.
        Assert.Equal(new[] { "5250" }, label.writes);
    }

    /// <summary>
    /// unlockItem appends without looking for the key, so the stored text can hold duplicates,
    /// which the list drops when it is read. The first unlock also writes out the default DOLL0,
    /// which would be lost otherwise.
    /// </summary>
    [Fact]
    public void UnlockTwiceStoresTwiceButListsOnce()
    {
        data.unlockItem("VEHICLE6");
        Assert.Equal("DOLL0-VEHICLE6", Prefs.GetString("ShopItemOwned"));
        data.unlockItem("VEHICLE6");
        Assert.Equal("DOLL0-VEHICLE6-VEHICLE6", Prefs.GetString("ShopItemOwned"));
        Assert.Equal(new[] { "DOLL0", "VEHICLE6" }, data.listShopItemOwned);
        Assert.True(data.hasShopItem("VEHICLE6", 6));
    }

    /// <summary>
    /// A ticket covers VEHICLE2 but not DOLL3, an id of -1 is owned whatever the key says, and
    /// UnlockAll opens an item that was never bought. DOLL0 is owned without any of these.
    /// </summary>
    [Theory]
    [InlineData("VEHICLE2", 2, true, false, true)]
    [InlineData("VEHICLE2", 2, false, false, false)]
    [InlineData("DOLL3", 3, true, false, false)]
    [InlineData("DOLL3", -1, false, false, true)]
    [InlineData("PROP4", 4, false, true, true)]
    [InlineData("DOLL0", 0, false, false, true)]
    public void HasShopItem(string item, int id, bool ticket, bool unlockAll, bool owned)
    {
        data.isUsingTicket = ticket;
        data.UnlockAll = unlockAll;
        Assert.Equal(owned, data.hasShopItem(item, id));
    }

    /// <summary>
    /// Only a higher score is written: 500 against 500 returns false. A level without an entry is
    /// appended, and a score beyond 32 bits is stored as 2147483647. Entries that are not touched
    /// keep their text, including the leading blank of level 0, which goes away only when level 0
    /// itself is rewritten.
    /// </summary>
    [Theory]
    [InlineData(" 0:0", 0, 0L, false, " 0:0")]
    [InlineData(" 0:0-3:500", 3, 500L, false, " 0:0-3:500")]
    [InlineData(" 0:0-3:500", 3, 501L, true, " 0:0-3:501")]
    [InlineData(" 0:0", 4, 120L, true, " 0:0-4:120")]
    [InlineData(" 0:0", 0, 7L, true, "0:7")]
    [InlineData(" 0:0", 2, 5_000_000_000L, true, " 0:0-2:2147483647")]
    public void SetBestScore(string stored, int level, long score, bool result, string after)
    {
        Prefs.SetString("BestScore", stored);
        Assert.Equal(result, data.setBestScore(level, score));
        Assert.Equal(after, Prefs.GetString("BestScore"));
    }

    [Fact]
    public void BestScoreReadsByLevel()
    {
        Prefs.SetString("BestScore", " 0:0-3:500-11:42");
        Assert.Equal(500, data.getBestScore(3));
        Assert.Equal(42, data.getBestScore(11));
        // Level 1 has no entry and must not be matched by the start of 11:42.
        Assert.Equal(0, data.getBestScore(1));
    }

    /// <summary>
    /// An empty array and an unreadable text both give length 0, so only the logged line tells them
    /// apart. Decoding must return in every row and never throw.
    /// </summary>
    [Theory]
    [InlineData("AQ==", 0, null)]
    [InlineData("AQEAAAACAAAA", 2, null)]
    [InlineData("AQEA", 0, "Corrupt preference file for DailyDealBought")]
    [InlineData("AgEAAAA=", 0, "DailyDealBought is not a Int32 array")]
    [InlineData("!!not base64", 0, "Corrupt preference file for DailyDealBought")]
    public void IntArrayDecoding(string stored, int length, string? error)
    {
        Prefs.SetString("DailyDealBought", stored);
        var values = IntArrayPrefs.Get(Prefs, h.host.Log, "DailyDealBought");
        Assert.Equal(length, values.Length);
        if (error != null) Assert.Contains(error, Log);
    }

    [Fact]
    public void IntArrayRoundTripAndCorruptDealReadsAsFourZeros()
    {
        int[] v = { 1, 0, -7, int.MaxValue };
        Assert.Equal(v, IntArrayPrefs.Decode(IntArrayPrefs.Encode(v), "k", h.host.Log));
        // Spoiled after the first component has started, so it is the next launch that meets the
        // text and replaces it with four stored zeros.
        Prefs.SetString("DailyDealBought", "AQEA");
        var next = new HeadlessHost(new HostOptions { prefs = Prefs });
        var d = new GameObject("PlayerPersistentData").AddComponent<PlayerPersistentData>();
        next.Frame();
        Assert.Equal(new int[4], d.dailyDealBought);
        Assert.Equal(IntArrayPrefs.Encode(new int[4]), Prefs.GetString("DailyDealBought"));
    }

    /// <summary>
    /// February 30 is refused while February 29 of the leap year 2024 is kept, so stamps are
    /// checked as real dates. In the owned list only the bad entries are dropped. DOLL0 is filled
    /// in when nothing readable is left, but not added to a list such as VEHICLE99-DOLL109.
    /// </summary>
    [Theory]
    [InlineData("Ticket", "garbage", "2017:12:20:00:00:00")]
    [InlineData("Ticket", "2024:2:30:1:2:3", "2017:12:20:00:00:00")]
    [InlineData("Ticket", "2024:2:29:1:2:3", "2024:2:29:1:2:3")]
    [InlineData("DailySpin", "", "2017:12:20:00:00:00")]
    [InlineData("DailyReward", "2017:12", "2017:12:20:-1")]
    [InlineData("lastCollectionEnergyTime", "yesterday", "")]
    [InlineData("lastCollectionEnergyTime", "2026-12-24", "2026-12-24")]
    [InlineData("lastCollectionEnergyTime", "", "")]
    [InlineData("ShopItemOwned", "%%%", "DOLL0")]
    [InlineData("ShopItemOwned", "DOLL0-bad-VEHICLE3", "DOLL0|VEHICLE3")]
    // Ids with a 9 and ids of two or more digits are ids like any other.
    [InlineData("ShopItemOwned", "DOLL0-VEHICLE9-DOLL10-DOLL19-LEVEL11-PROP9", "DOLL0|VEHICLE9|DOLL10|DOLL19|LEVEL11|PROP9")]
    [InlineData("ShopItemOwned", "VEHICLE99-DOLL109", "VEHICLE99|DOLL109")]
    // A kind's name without a number, a number with letters after it: not ids, and they take nothing else with them.
    [InlineData("ShopItemOwned", "DOLL0-VEHICLE-DOLL10", "DOLL0|DOLL10")]
    [InlineData("ShopItemOwned", "DOLL0-DOLL3A-VEHICLE9x-DOLL9", "DOLL0|DOLL9")]
    public void UnreadableStoredTextReadsAsDefaultWithALine(string key, string stored, string expected)
    {
        Prefs.SetString(key, stored);
        string read = key switch
        {
            "Ticket" => data.TicketTriggeredTime,
            "DailySpin" => data.DailySpin,
            "DailyReward" => data.DailyReward,
            "lastCollectionEnergyTime" => data.lastCollectionEnergyTime,
            _ => string.Join("|", data.listShopItemOwned),
        };
        Assert.Equal(expected, read);
        // A value is valid if it reads back as it was stored; the owned list is joined with | here
        // but with - in the store. The log must name the key for invalid values and stay silent
        // about valid ones, such as an empty lastCollectionEnergyTime.
        bool valid = expected == stored || key == "ShopItemOwned" && expected.Replace('|', '-') == stored;
        Assert.Equal(!valid, Log.Any(l => l.Contains(key)));
    }

    [Fact]
    public void WhatThePlayerBoughtAndSetIsAllThereAfterARestartFromTheStoreFile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "crashdoll-pd-" + Guid.NewGuid().ToString("N"));
        try
        {
            var bought = new[] { ItemId.Vehicle(9), ItemId.Doll(10), ItemId.Doll(19), ItemId.Level(11), ItemId.Prop(9), ItemId.Vehicle(10) };
            // The host is disposed first and the store after it, so the file is complete and
            // closed before the second store opens the folder. The log is named in full because
            // Log is a property of this class.
            using (var store = new PreferenceStore(dir, Engine.Services.Log.Silent()))
            using (var first = new HeadlessHost(new HostOptions { prefs = store }))
            {
                var pd = new GameObject("PlayerPersistentData").AddComponent<PlayerPersistentData>();
                first.Frame();
                pd.Coin = 100_000;
                foreach (var item in bought) Assert.Equal(BuyResult.Bought, pd.TryBuy(item, 10));
                Assert.False(pd.hasBoughtHalloween);
                pd.GainHalloweenPack();
                pd.Name = "Crash 9";
                pd.lastCollectionEnergyTime = TimeStamps.FormatIsoDate(new DateTime(2026, 12, 24));
                pd.SetSlotState(0, SlotState.Used);
                pd.SetSlotState(1, SlotState.JustBought);
                pd.SetSlotState(2, SlotState.Used);
                pd.SetSlotState(2, SlotState.None); // a slot given back
            }

            using var again = new PreferenceStore(dir, Engine.Services.Log.Silent());
            using var second = new HeadlessHost(new HostOptions { prefs = again });
            var back = new GameObject("PlayerPersistentData").AddComponent<PlayerPersistentData>();
            second.Frame();
            // Order matters: the default doll, then the purchases as they were made, then the two
            // items of the pack.
            var owned = new[] { "DOLL0" }.Concat(bought.Select(i => i.Key)).Concat(new[] { "VEHICLE11", "DOLL14" }).ToArray();
            Assert.Equal(owned, back.listShopItemOwned);
            Assert.All(bought, i => Assert.True(back.hasShopItem(i), i.Key));
            // Six items at 10 coins cost 60 and the pack adds 10000, which leaves 109940.
            Assert.Equal(100_000 - 60 + 10_000, back.Coin);
            Assert.True(back.hasBoughtHalloween);
            Assert.Equal("Crash 9", back.Name);
            Assert.Equal("2026-12-24", back.lastCollectionEnergyTime);
            Assert.Equal(new[] { 2, 1, 0, 0 }, Enumerable.Range(0, 4).Select(back.CustomFaceSlotState).ToArray());
            // The slot that was given back stays in the text as a 0. The fourth slot was never
            // written and reads as 0 because it lies past the end.
            Assert.Equal("210", back.customFaceSlotState);
            Assert.DoesNotContain(second.host.Log.RecentLines, l => l.Contains("ShopItemOwned"));

            // The next purchase keeps every one of them.
            Assert.Equal(BuyResult.Bought, back.TryBuy(ItemId.Doll(99), 10));
            Assert.Equal(owned.Append("DOLL99"), back.listShopItemOwned);
        }
        finally
        {
            // The folder may still be in use for a moment, and a failed clean-up should not hide
            // the result of the test.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Each character is the state of the slot at that position, so the text's length is the number
    /// of slots stored.
    /// </summary>
    [Theory]
    [InlineData("012", new[] { 0, 1, 2 })]
    [InlineData("2102", new[] { 2, 1, 0, 2 })]
    [InlineData("00", new[] { 0, 0 })]
    public void EveryFaceSlotReadsItsOwnDigitAndASlotGoesBackToClosed(string stored, int[] states)
    {
        Prefs.SetString("CustomFaceSlotOwned", stored);
        Assert.Equal(states, Enumerable.Range(0, stored.Length).Select(data.CustomFaceSlotState).ToArray());
        Assert.Equal(0, data.CustomFaceSlotState(stored.Length)); // past the last slot: closed
        // A negative slot number also reads as closed instead of throwing.
        Assert.Equal(0, data.CustomFaceSlotState(-1));

        int last = stored.Length - 1;
        data.SetSlotState(last, SlotState.None);
        // Closing a slot overwrites its digit and does not shorten the text: 2102 becomes 2100,
        // and the other slots keep their states.
        Assert.Equal(stored[..last] + "0", Prefs.GetString("CustomFaceSlotOwned"));
        Assert.Equal(0, data.CustomFaceSlotState(last));
        data.SetSlotState(0, 0);
        Assert.Equal(0, data.CustomFaceSlotState(0));
        Assert.DoesNotContain(Log, l => l.Contains("SetSlotState"));
    }

    [Fact]
    public void UnreadableBestScoreEntriesReadAsZeroAndCultureStampsAsNow()
    {
        Prefs.SetString("BestScore", " 0:0-x:5-3:abc");
        Assert.Equal(0, data.getBestScore(3));
        Assert.Contains(Log, l => l.Contains("BestScore"));
        // With 3:abc counted as 0, a score of 10 is a new best. Rewriting the text also removes
        // x:5, which names no level.
        Assert.True(data.setBestScore(3, 10));
        Assert.Equal(" 0:0-3:10", Prefs.GetString("BestScore"));

        Prefs.SetString("LastTimeResetEnergy", "not a date");
        // The fallback is a time that varies, so the test asks only for a stamp that can be
        // parsed.
        Assert.True(TimeStamps.TryParseCulture(data.LastTimeResetEnergy, out _));
        Assert.Contains(Log, l => l.Contains("LastTimeResetEnergy"));
    }

    [Fact]
    public void EnergyKitsSlotsAndPacks()
    {
        data.Energy = 15;
        // Energy is capped at 10 from above but has no floor: -2 is stored as it is, and likewise
        // a kit used at a stock of 0 goes to -1.
        Assert.Equal(10, Prefs.GetInt("Energy"));
        data.Energy = -2;
        Assert.Equal(-2, data.Energy);

        data.ConsumeKit("KIT2");
        Assert.Equal(-1, data.KitAmount("KIT2"));

        data.SetSlotState(1, SlotState.JustBought);
        // Setting a slot past the end fills the ones before it with 0, so slot 1 gives 01, and
        // slot 3 then adds a 0 for slot 2 and its own 2.
        Assert.Equal("01", data.customFaceSlotState);
        data.SetSlotState(3, SlotState.Used);
        Assert.Equal("0102", data.customFaceSlotState);
        Assert.Equal(0, data.CustomFaceSlotState(9));

        Prefs.SetInt("Coin", 100);
        data.GainStarterPack();
        Assert.True(data.hasBoughtStarterPack);
        Assert.Equal(new[] { 3, 2, 3 }, new[] { data.KitAmount("KIT1"), data.KitAmount("KIT2"), data.KitAmount("KIT3") });
        Assert.Equal(new[] { "DOLL0", "VEHICLE6", "DOLL6" }, data.listShopItemOwned);
        Assert.Equal(10100, data.Coin);
        data.GainHalloweenPack();
        // Each pack appends its vehicle first and its doll second, after whatever was already
        // owned.
        Assert.Equal("DOLL0-VEHICLE6-DOLL6-VEHICLE11-DOLL14", Prefs.GetString("ShopItemOwned"));
        // Both packs pay 10000 coins: 100 + 10000 + 10000.
        Assert.Equal(20100, data.Coin);
    }
}
