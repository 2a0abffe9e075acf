/*
 * Follows achievements from their stored text to the coins they pay and the list that shows them.
 * Each is kept in the preferences as "progress:state", with state 0 for counting, 1 for complete
 * and waiting, and 2 for claimed; tests seed this text and read it back. Some call AchievementBook
 * or GameAchievement directly, one runs a whole play, and the menu tests seed the preferences
 * through MenuWith as the fixture is built, then press buttons or keys and let time run.
 * PlayerPersistentData.instance and AchievementListPanel.instance are read only once the fixture
 * is up.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.Storage;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Session;
using Crashdoll.Game.Tests.Menu;
using Crashdoll.Game.UI.Achievements;
using Crashdoll.Game.UI.Menu;

namespace Crashdoll.Game.Tests.Economy;

public class AchievementTests
{
    [Fact]
    public void An_achievement_completes_once_stops_counting_and_pays_one_claim_with_the_mission_and_the_coins_achievement()
    {
        using var f = new MenuFixture();
        var prefs = f.host.Prefs;
        var pd = PlayerPersistentData.instance!;
        // Two small achievements take the place of the shipped pool: id 3 needs 10 and pays 500,
        // id 7 needs 1,000,000 and so keeps counting through the test. The later call through
        // GameFlowData reaches this book as well.
        var book = AchievementBook.Answer(f.host, new[]
        {
            new GameAchievement(prefs, f.host.Log, 3, 10, 500, "TestTorn"),
            new GameAchievement(prefs, f.host.Log, 7, 1_000_000, 100, "TestEarn"),
        });
        pd.MissionProgressType = AchievementBook.EarnCoinMission;
        pd.MissionProgressAmount = 40;
        // Written after the achievement objects were made, so the update must read the stored
        // text: 9 + 5 gives 14, which passes the target of 10 and turns the state to 1.
        prefs.SetString("TestTorn", "9:0");
        int coins = pd.Coin;

        Assert.False(book.Claim(3)); // not reached yet: nothing to claim
        GameFlowData.GetOrCreate().UpdateAchievement(3, 5);
        Assert.Equal("14:1", prefs.GetString("TestTorn", ""));
        // Progress stops once the target is met, so this stays at 14 and does not become 19.
        book.Update(3, 5);
        Assert.Equal("14:1", prefs.GetString("TestTorn", ""));
        Assert.True(book.AnyClaimable);
        Assert.Equal(coins, pd.Coin);

        Assert.True(book.Claim(3));
        Assert.Equal("14:2", prefs.GetString("TestTorn", ""));
        Assert.Equal(coins + 500, pd.Coin);
        // The reward counts as earned coins: the mission goes from 40 to 540, and the earn-coins
        // achievement from nothing to 500.
        Assert.Equal(540, pd.MissionProgressAmount);
        Assert.Equal("500:0", prefs.GetString("TestEarn", ""));
        Assert.Equal(1, book.CountComplete());

        // A second claim, and further progress, change nothing.
        Assert.False(book.Claim(3));
        book.Update(3, 100);
        Assert.Equal("14:2", prefs.GetString("TestTorn", ""));
        Assert.Equal(coins + 500, pd.Coin);
        Assert.Equal(540, pd.MissionProgressAmount);
    }

    [Fact]
    public void Spending_coins_on_a_purchase_lowers_the_earn_coins_achievement_below_zero_while_it_counts_and_not_after()
    {
        using var f = new MenuFixture();
        var prefs = f.host.Prefs;
        var pd = PlayerPersistentData.instance!;
        Assert.Equal(BuyResult.Bought, pd.TryBuy(ItemId.Prop(3), 300));
        // Purchases are subtracted from the same progress that earnings add to, with no floor at
        // zero in the stored text.
        Assert.Equal("-300:0", prefs.GetString("Achievement7", ""));
        // A purchase the balance cannot meet spends nothing and moves nothing.
        Assert.Equal(BuyResult.TooFewCoins, pd.TryBuy(ItemId.Prop(4), 1_000_000));
        Assert.Equal("-300:0", prefs.GetString("Achievement7", ""));

        // State 1 means that the target was met, so the next purchase of 200 must not pull the
        // progress down to 99800.
        prefs.SetString("Achievement7", "100000:1");
        Assert.Equal(BuyResult.Bought, pd.TryBuy(ItemId.Prop(5), 200));
        Assert.Equal("100000:1", prefs.GetString("Achievement7", ""));
    }

    [Fact]
    public void A_real_play_advances_the_play_driven_achievements()
    {
        using var h = Tools.Tools.NewPlayHost(11);
        Navigation.Navigator.Of(h.host).HandOver(Navigation.PlayRequest.Map(0, Navigation.PlayOrigin.Menu));
        h.host.Scenes.LoadScene(Navigation.SceneNames.Gameplay);
        var gc = GameplayScene.last!.controller;
        Assert.True(h.Until(() => gc.currentState == GAMESTATE.PREGAME_READY, 5f));
        h.Seconds(1f);
        Assert.True(((IPlay)gc).Launch(0.8f));
        Assert.True(h.Until(() => gc.currentState == GAMESTATE.POSTGAME, 100f));

        var pool = AchievementBook.Of(h.host)!.pool;
        long Progress(int id) => pool.Single(a => a.achieID == id).currentPlayingAmount;
        var doll = gc.currentDoll!;
        // Without this check the comparisons below could pass on zeros. More than 0.5 of air time
        // also rounds to at least 1.
        Assert.True(gc.scoreP1.totalScore > 0 && doll.TotalAirTime > 0.5f, "the play should score and fly");
        Assert.Equal(1, Progress(0));
        Assert.Equal(gc.scoreP1.totalScore, Progress(1));
        // A part listed twice counts once, hence Distinct.
        Assert.Equal(doll.listBreakPart.Distinct().Count(), Progress(2));
        Assert.Equal(doll.listTearedPart.Distinct().Count(), Progress(3));
        Assert.Equal((long)Math.Round(doll.TotalAirTime), Progress(4));
        // The cast drops any fraction, while air time is rounded: 3.7 would count as 3 flips here
        // but as 4 above.
        Assert.Equal((long)doll.TotalFlipCount, Progress(5));
        Assert.Equal(gc.currentVehicle?.brokenJointCount ?? 0, Progress(6));
        Assert.All(pool, a => Assert.Equal(GameAchievement.InProgress, a.currentState));
    }

    [Fact]
    public void The_shipped_pool_holds_ids_0_to_9_each_with_its_own_description_key_target_and_reward()
    {
        using var f = new MenuFixture();
        var pool = GameFlowData.GetOrCreate().achievementPool;
        Assert.Equal(Enumerable.Range(0, 10), pool.Select(a => a.achieID));
        Assert.All(pool, a => Assert.True(a.achieAmount >= 1 && a.achieReward > 0));
        // Two achievements with the same key would overwrite each other's progress.
        Assert.Equal(10, pool.Select(a => a.achiePref).Distinct().Count());
        Assert.DoesNotContain(pool, a => a.detailDesc.Contains(AchievementTexts.Unknown));
        Assert.Equal("游玩50次", pool[0].detailDesc);
        Assert.Equal(AchievementTexts.Unknown, AchievementTexts.Description(10));
    }

    /// <summary>
    /// The state must be 0, 1 or 2, so 3 and -1 are refused, while the progress may be negative
    /// because spending lowers it. Both parts must be numbers; the out values are checked only when
    /// the parse succeeds.
    /// </summary>
    [Theory]
    [InlineData("14:1", true, 14, 1)]
    [InlineData("-300:0", true, -300, 0)]
    [InlineData("5:3", false, 0, 0)]
    [InlineData("abc", false, 0, 0)]
    [InlineData(":1", false, 0, 0)]
    [InlineData("7:-1", false, 0, 0)]
    public void A_stored_text_reads_as_progress_and_state_or_not_at_all(string text, bool ok, long progress, int state)
    {
        Assert.Equal(ok, GameAchievement.TryParse(text, out long p, out int s));
        if (ok) Assert.Equal((progress, state), (p, s));
    }

    [Fact]
    public void A_stored_text_that_cannot_be_read_counts_from_nothing_again()
    {
        using var f = new MenuFixture();
        var a = new GameAchievement(f.host.Prefs, f.host.Log, 2, 10, 5, "TestBroken");
        // Unreadable text is not an error for the caller: the update starts from 0 and stores 4:0,
        // and the bad text goes to the log with its key.
        f.host.Prefs.SetString("TestBroken", "lots");
        a.UpdateAchievement(4);
        Assert.Equal("4:0", f.host.Prefs.GetString("TestBroken", ""));
        Assert.Contains(f.boot.Log, l => l.Contains("TestBroken: 'lots'"));
    }

    // ---- the list on the menu ----

    private static MenuFixture MenuWith(params (string key, string text)[] stored) =>
        new(p => { foreach (var (k, t) in stored) p.SetString(k, t); });

    [Fact]
    public void The_menu_button_opens_the_list_claimable_first_then_counting_then_claimed()
    {
        // Two are claimable (0 and 5), one is claimed (8) and the other seven are still counting;
        // within each group the list goes by id.
        using var f = MenuWith(("Achievement1", "123:0"), ("Achievement5", "100:1"), ("Achievement8", "20:2"), ("Achievement0", "50:1"));
        Assert.True(f.menu.menu.noticeAchive!.activeSelf);
        Assert.Equal(Recycled_MenuUIController.ButtonYellow, f.menu.menu.menuSprButton!.color);
        f.Press("Achievements");
        f.h.Seconds(0.5f);
        var panel = AchievementListPanel.instance!;
        Assert.True(panel.isOpen && panel.gameObject.activeInHierarchy);
        var listed = panel.Listed();
        Assert.Equal(new[] { 0, 5, 1, 2, 3, 4, 6, 7, 9, 8 }, listed.Select(i => i.id));
        // A scale of -1 mirrors the row's bar. The sides do not simply alternate from the top: the
        // second and third rows, where the claimable group ends and the counting group starts, are
        // both mirrored.
        Assert.Equal(new[] { 1f, -1f, -1f, 1f, -1f, 1f, -1f, 1f, -1f, 1f }, listed.Select(i => i.decoBar.localScale.X));
        var counting = listed[2];
        Assert.Equal("获得1000000分", counting.descLabel.text);
        Assert.Equal("(123/1000000)", counting.progressLabel.text);
        Assert.False(counting.achiButton.interactable);
        Assert.True(listed[^1].lbClaimed.gameObject.activeSelf);
        Assert.False(listed[^1].achiButton.gameObject.activeSelf);

        f.Tap(Key.Escape);
        f.h.Seconds(0.5f);
        Assert.False(panel.isOpen);
        Assert.False(QuitOpen(f), "Escape backs out of the list, not out of the game");
    }

    [Fact]
    public void Claiming_from_the_list_with_the_pointer_pays_once_moves_the_entry_last_and_puts_the_badge_away()
    {
        using var f = MenuWith(("Achievement0", "50:1"));
        var pd = PlayerPersistentData.instance!;
        int coins = pd.Coin;
        f.Press("Achievements");
        f.h.Seconds(0.5f);
        var panel = AchievementListPanel.instance!;
        // The entry object is kept because the end of the test checks that this same object moved
        // to the last place.
        var entry = panel.Listed()[0];
        Assert.Equal(0, entry.id);

        // The entry's button only opens the pop-up; coins are paid when the pop-up's own claim
        // button is pressed.
        f.Press(entry.achiButton);
        f.h.Seconds(0.5f);
        Assert.True(panel.claimOpen);
        Assert.Equal("+2000", panel.claimAmount.text);
        // Escape closes the pop-up and keeps the reward waiting.
        f.Tap(Key.Escape);
        f.h.Seconds(0.5f);
        Assert.False(panel.claimOpen);
        Assert.True(panel.isOpen);
        Assert.Equal("50:1", f.host.Prefs.GetString("Achievement0", ""));

        f.Press(entry.achiButton);
        f.h.Seconds(0.5f);
        f.Press(panel.claimButton);
        f.h.Seconds(0.5f);
        Assert.False(panel.claimOpen);
        Assert.Equal("50:2", f.host.Prefs.GetString("Achievement0", ""));
        Assert.Equal(coins + 2000, pd.Coin);
        Assert.Same(entry, panel.Listed()[^1]);
        Assert.True(entry.lbClaimed.gameObject.activeSelf);
        Assert.False(f.menu.menu.noticeAchive!.activeSelf);
        Assert.Equal(Recycled_MenuUIController.ButtonGray, f.menu.menu.menuSprButton!.color);
        Assert.Empty(f.host.HookErrors);
    }

    [Fact]
    public void A_video_watched_on_the_menu_that_completes_an_achievement_shows_the_badge_at_once()
    {
        // One short of the target of 20, so a single video completes it; it also pays 500 coins,
        // which the last check sees.
        using var f = MenuWith(("Achievement8", "19:0"));
        Assert.False(f.menu.menu.noticeAchive!.activeSelf);
        f.Press("FreeCoins");
        f.h.Seconds(0.5f);
        Assert.Equal("20:1", f.host.Prefs.GetString("Achievement8", ""));
        Assert.True(f.menu.menu.noticeAchive!.activeSelf);
        Assert.Equal(Recycled_MenuUIController.ButtonYellow, f.menu.menu.menuSprButton!.color);
        // The free coins moved the earn-coins achievement too.
        Assert.Equal("500:0", f.host.Prefs.GetString("Achievement7", ""));
    }

    [Fact]
    public void The_keyboard_alone_claims_from_the_list_and_never_reaches_the_list_under_the_pop_up()
    {
        // The second claimable entry is there to catch a key that leaks through the pop-up: its
        // stored text must still read 100:1 at the end.
        using var f = MenuWith(("Achievement0", "50:1"), ("Achievement5", "100:1"));
        f.Press("Achievements");
        f.h.Seconds(0.5f);
        var panel = AchievementListPanel.instance!;
        var entry = panel.Listed()[0];
        var events = f.host.EventSystem;
        Assert.True(TabTo(f, entry.achiButton), "Tab reaches the first claim button");
        f.Tap(Key.Enter);
        f.h.Seconds(0.5f);
        Assert.True(panel.claimOpen);
        // Under the pop-up only its own buttons take the focus.
        for (int i = 0; i < 6; i++)
        {
            f.Tap(Key.Tab);
            Assert.True(events.focused == null || events.focused.transform.IsChildOf(panel.claimPopUp.transform), events.focused?.name);
        }
        Assert.True(TabTo(f, panel.claimButton));
        f.Tap(Key.Enter);
        f.h.Seconds(0.5f);
        Assert.Equal("50:2", f.host.Prefs.GetString("Achievement0", ""));
        Assert.Equal("100:1", f.host.Prefs.GetString("Achievement5", ""));
    }

    [Fact]
    public void Each_bar_fills_from_the_left_in_proportion_and_spent_coins_show_as_nothing_earned()
    {
        using var f = MenuWith(("Achievement0", "25:0"), ("Achievement1", "0:0"), ("Achievement2", "9:0"), ("Achievement5", "100:1"), ("Achievement8", "20:2"));
        // Spending on the menu's shop path counts against the coins earned.
        Assert.Equal(BuyResult.Bought, PlayerPersistentData.instance!.TryBuy(ItemId.Prop(3), 300));
        Assert.Equal("-300:0", f.host.Prefs.GetString("Achievement7", ""));
        f.Press("Achievements");
        f.h.Seconds(0.5f);
        var listed = AchievementListPanel.instance!.Listed();
        Recycled_AchievementItem Entry(int id) => listed.Single(i => i.id == id);

        // The share is progress over target, and is not shown below 0: 25 of 50 is 0.5, 9 of 300
        // is 0.03, and -300 shows as 0.
        foreach (var (id, share) in new[] { (0, 0.5f), (1, 0f), (2, 0.03f), (5, 1f), (8, 1f), (7, 0f) })
        {
            var e = Entry(id);
            Assert.Equal(share, e.fill, 3);
            // An empty bar is switched off, so it has no width to measure and the loop moves on.
            Assert.Equal(share > 0, e.progressFill.gameObject.activeInHierarchy);
            if (share <= 0) continue;
            // Drawn as wide as its share of the track, from the track's left end, mirrored row or not.
            var (fillMin, fillMax) = Span(e.progressFill.rectTransform);
            var (trackMin, trackMax) = Span(e.decoBar);
            Assert.Equal(trackMin, fillMin, 1);
            Assert.Equal(share * (trackMax - trackMin), fillMax - fillMin, 1);
        }
        Assert.NotEqual(Entry(0).decoBar.localScale.X, Entry(5).decoBar.localScale.X); // both kinds of row were measured
        Assert.Equal("(0/100000)", Entry(7).progressLabel.text);
        Assert.Equal("(9/300)", Entry(2).progressLabel.text);
        Assert.Equal("-300:0", f.host.Prefs.GetString("Achievement7", ""));
    }

    /// <summary>
    /// Gives the left and right edges in world space. Mirroring swaps which corner is on the left,
    /// so the smallest and largest x are taken from all four corners, not from fixed indexes.
    /// </summary>
    private static (float min, float max) Span(Engine.RectTransform rt)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        rt.GetWorldCorners(c);
        float min = float.MaxValue, max = float.MinValue;
        foreach (var w in c) { min = MathF.Min(min, w.X); max = MathF.Max(max, w.X); }
        return (min, max);
    }

    [Fact]
    public void The_keyboard_reaches_every_claim_button_scrolling_the_list_to_it_and_the_wheel_scrolls_it()
    {
        // This gives one claimable, one claimed and eight counting entries, so the walk passes
        // every kind of button; the claimable one comes first and the claimed one last.
        using var f = MenuWith(("Achievement3", "100:1"), ("Achievement8", "20:2"));
        f.Press("Achievements");
        f.h.Seconds(0.5f);
        var panel = AchievementListPanel.instance!;
        // Every entry's claim button, and the claimed one's "已领取" at the end.
        var buttons = panel.Listed().Select(i => i.focusStop).ToList();
        Assert.Same(panel.Listed()[^1].claimedMark, buttons[^1]);
        var view = (Engine.RectTransform)panel.scroll.transform;
        // The whole button has to lie inside the view, with half a unit of slack at each edge.
        bool InView(Engine.UI.Selectable b)
        {
            var (vMin, vMax) = SpanY(view);
            var (bMin, bMax) = SpanY(b.rectTransform);
            return bMin >= vMin - 0.5f && bMax <= vMax + 0.5f;
        }
        // If the last button were already visible, the walk below would prove nothing about
        // scrolling.
        Assert.False(InView(buttons[^1]), "the last entries start below the view");

        // Down walks the column from the first button to the last, each scrolled into view.
        Assert.True(TabTo(f, buttons[0]));
        for (int i = 1; i < buttons.Count; i++)
        {
            f.Tap(Key.Down);
            Assert.Same(buttons[i], f.host.EventSystem.focused);
            Assert.True(InView(buttons[i]), $"entry {i} is scrolled into view");
        }
        // Enter on a greyed button, or on "已领取", opens nothing; Up and Tab come back the same way.
        f.Tap(Key.Enter);
        f.h.Seconds(0.3f);
        Assert.False(panel.claimOpen);
        // From the claimed mark, Up goes to the last counting entry, whose button is greyed; a
        // second Up then lands on the third from the end.
        f.Tap(Key.Up);
        f.Tap(Key.Enter);
        f.h.Seconds(0.3f);
        Assert.False(panel.claimOpen);
        f.Tap(Key.Up);
        Assert.Same(buttons[^3], f.host.EventSystem.focused);
        Assert.True(TabTo(f, buttons[0]));
        Assert.True(InView(buttons[0]));
        Assert.Equal("20:2", f.host.Prefs.GetString("Achievement8", ""));

        // The wheel over the list scrolls it down, and back.
        float top = panel.content.anchoredPosition.Y;
        // The wheel is meant for the list under the pointer, so the pointer is put on the first
        // button, which the check above found in view.
        f.h.input.pointer = Engine.UI.UIScreen.ToScreenPoint(buttons[0].rectTransform);
        f.h.input.Scroll(-3);
        f.h.Frame();
        Assert.True(panel.content.anchoredPosition.Y > top + 1, "the wheel toward the user shows the entries below");
        f.h.input.Scroll(3);
        f.h.Frame();
        Assert.Equal(top, panel.content.anchoredPosition.Y, 1);
    }

    private static (float min, float max) SpanY(Engine.RectTransform rt)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        rt.GetWorldCorners(c);
        float min = float.MaxValue, max = float.MinValue;
        foreach (var w in c) { min = MathF.Min(min, w.Y); max = MathF.Max(max, w.Y); }
        return (min, max);
    }

    /// <summary>
    /// Presses Tab until the target has the focus, at most 20 times, and not at all if it has it
    /// already. False means the target was not met within those stops, so a longer focus ring would
    /// need a higher limit.
    /// </summary>
    private static bool TabTo(MenuFixture f, Engine.UI.Selectable target)
    {
        for (int i = 0; i < 20 && f.host.EventSystem.focused != target; i++) f.Tap(Key.Tab);
        return f.host.EventSystem.focused == target;
    }

    private static bool QuitOpen(MenuFixture f) => f.menu.quit.isOpen;
}
