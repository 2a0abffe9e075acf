/*
 * Drives the menu's level list in a headless game, pressing with pointer and keys and reading back
 * the cards, the player's stored coins and owned keys, and the active scene. Each test builds its
 * own LevelListFixture, which boots to the menu and sets the finished count and the coins;
 * OpenList then presses the play button and runs 20 frames. Stored values that decide how the
 * cards look are set before OpenList. State such as the current page is read right after an input,
 * while positions and scene changes are read only after more frames have run.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Navigation;
using Crashdoll.Game.Services;
using Crashdoll.Game.UI.Levels;

namespace Crashdoll.Game.Tests.LevelList;

public class LevelListTests
{
    /// <summary>
    /// Walks each page's own objects with inactive ones included, so cards on pages out of view
    /// count too. The counts come in page order.
    /// </summary>
    private static int[] CardsPerPage(LevelListUI list) =>
        list.pages.Select(p => p.gameObject.GetComponentsInChildren<Recycled_LevelItemUI>(true).Length).ToArray();

    /// <summary>
    /// Thirteen maps fill two pages of six and leave one card on a third, so both ends and a middle
    /// page can be visited.
    /// </summary>
    [Fact]
    public void A_thirteen_map_catalog_makes_pages_of_six_six_and_one_turned_by_arrows_and_keys()
    {
        // Writes IDs 0 to 12 with prices 0 to 1200 as JSON; the doubled braces stand for single
        // ones in the interpolated string.
        var maps = string.Join(",\n", Enumerable.Range(0, 13).Select(i => $"{{\"ID\": {i}, \"Name\": \"地图{i}\", \"Price\": {i * 100}}}"));
        var res = LevelListFixture.ResourcesWithMaps("[\n" + maps + "\n]");
        try
        {
            // Declared inside the try, so the game is disposed before the finally block deletes
            // the resource folder it was booted from.
            using var x = new LevelListFixture(resources: res);
            var list = x.OpenList();
            Assert.Equal(new[] { 6, 6, 1 }, CardsPerPage(list));
            Assert.Equal(Enumerable.Range(0, 13), list.cards.Select(c => c.id)); // catalog order
            // Map 12 has no template: its card still shows, with the name's first letter for a picture.
            Assert.False(x.Card(12).sprItem.gameObject.activeSelf);
            Assert.Equal("地", x.Card(12).placeholder.text);
            Assert.True(x.Card(3).sprItem.gameObject.activeSelf);

            // The arrows show only where there is a page; the keys and the arrows turn pages.
            Assert.False(list.backwardButton.activeSelf);
            Assert.True(list.forwardButton.activeSelf);
            // The page number changes with the input itself; only the grid's slide takes time.
            // That is why currentPage is checked at once here and the position only after 40
            // frames.
            x.Key(Key.Right);
            Assert.Equal(1, list.currentPage);
            x.h.Click(LevelListFixture.At(list.forwardButton.transform));
            Assert.Equal(2, list.currentPage);
            Assert.False(list.forwardButton.activeSelf);
            x.Key(Key.Right); // no page beyond the last
            Assert.Equal(2, list.currentPage);
            x.h.Frames(40);
            // Each page is 1080 units wide and the grid moves left, so page 2 rests at 2 x -1080 =
            // -2160. The comparison is to one decimal.
            Assert.Equal(-2160f, list.levelGrid.anchoredPosition.X, 1);
            x.Key(Key.Left);
            x.h.Frames(40);
            Assert.Equal(1, list.currentPage);
            Assert.Equal(-1080f, list.levelGrid.anchoredPosition.X, 1);

            // Escape backs out to the menu (without the menu's quit question); there it asks to quit.
            var quit = GameObject.FindObjectOfType<Crashdoll.Game.UI.Menu.QuitDialog>()!;
            x.Key(Key.Escape);
            Assert.False(list.isOpen);
            Assert.False(list.gameObject.activeInHierarchy);
            Assert.False(quit.isOpen);
            x.Key(Key.Escape);
            Assert.True(quit.isOpen);
            Assert.Empty(x.host.HookErrors);
        }
        finally { Directory.Delete(res, true); }
    }

    [Fact]
    public void Escape_backs_out_one_step_the_video_over_the_list_then_the_list_then_the_quit_question()
    {
        // With no coins, map 1 is out of reach and its card offers the video button that this test
        // needs.
        using var x = new LevelListFixture(coins: 0);
        // A video one second long leaves time for an Escape to reach it; at zero seconds the
        // reward would come with the click.
        if (Crashdoll.Game.Services.VornSDKManager.Instance.backend is Crashdoll.Game.Services.LocalAdBackend ads) ads.rewardSeconds = 1f;
        var list = x.OpenList();
        var quit = GameObject.FindObjectOfType<Crashdoll.Game.UI.Menu.QuitDialog>()!;
        x.h.Click(LevelListFixture.At(x.Card(1).videoButton.transform));
        // Escape is the video's own: it skips it (nothing unlocked) and the list stays.
        x.Key(Key.Escape);
        Assert.True(list.isOpen);
        Assert.False(quit.isOpen);
        // Waits longer than the whole video, so a reward still pending after the skip would have
        // shown up by now.
        x.h.Seconds(1.5f);
        Assert.False(x.Card(1).shownOwned);
        Assert.True(list.isOpen);
        // Watched to the end, it unlocks.
        x.h.Click(LevelListFixture.At(x.Card(1).videoButton.transform));
        Assert.True(x.h.Until(() => x.Card(1).shownOwned, 3f));
        // A few frames pass after the unlock, as the next Escape has to reach the list and no
        // longer the video.
        x.h.Frames(3);
        x.Key(Key.Escape);
        Assert.False(list.isOpen);
        Assert.False(quit.isOpen);
        x.Key(Key.Escape);
        Assert.True(quit.isOpen);
        Assert.Empty(x.host.HookErrors);
    }

    [Fact]
    public void An_empty_catalog_shows_a_line_instead_of_cards_and_no_arrows()
    {
        var res = LevelListFixture.ResourcesWithMaps("[]");
        try
        {
            using var x = new LevelListFixture(resources: res);
            var list = x.OpenList();
            Assert.Empty(list.cards);
            Assert.True(list.message.gameObject.activeInHierarchy);
            Assert.False(list.forwardButton.activeSelf);
            Assert.False(list.backwardButton.activeSelf);
            // Inputs that turn a page or choose a card must do nothing when there is none. The
            // drag moves 30 units a frame, a speed that turns pages in a filled list, and the
            // scene check shows that Enter started no play.
            x.Key(Key.Right);
            x.Key(Key.Enter);
            x.Drag(LevelListFixture.At(list.viewport), -300, 10);
            Assert.Equal("menu", x.host.Scenes.activeScene.name);
            Assert.Empty(x.host.HookErrors);
        }
        finally { Directory.Delete(res, true); }
    }

    [Fact]
    public void A_free_map_is_owned_once_its_card_is_built_and_counted_once()
    {
        using var x = new LevelListFixture();
        // Booting to the menu alone grants nothing: the free map's key and its count are stored
        // only on the way to the open list.
        Assert.DoesNotContain("LEVEL0", x.pd.listShopItemOwned);
        Assert.Equal(0, x.pd.AmountUnlock);
        x.OpenList();
        Assert.Contains("LEVEL0", x.pd.listShopItemOwned);
        Assert.True(x.Card(0).shownOwned);
        Assert.False(x.Card(1).shownOwned);
        Assert.Equal(1, x.pd.AmountUnlock);

        // A new menu builds its cards again: the free map is not counted a second time.
        var before = x.menu;
        // x.menu looks the object up afresh on each read, so the wait below ends once the lookup
        // no longer gives the menu kept in before.
        Navigator.Of(x.host).OpenMenu();
        Assert.True(x.h.Until(() => x.menu != before, 5f));
        x.h.Frames(2);
        x.OpenList();
        Assert.True(x.Card(0).shownOwned);
        Assert.Equal(1, x.pd.AmountUnlock);
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_nothing_and_plays_only_on_the_next_tap()
    {
        // The balance equals map 1's price, the edge case: 1000 against 1000 is not short, and the
        // purchase leaves 1000 - 1000 = 0.
        using var x = new LevelListFixture(coins: 1000);
        x.OpenList();
        var cliff = x.Card(1);
        Assert.False(cliff.shownShort);
        Assert.False(cliff.videoButton.activeSelf);

        x.h.Click(LevelListFixture.At(cliff.sprPrice.transform));
        Assert.Equal(0, x.pd.Coin);
        Assert.Contains("LEVEL1", x.pd.listShopItemOwned);
        Assert.Equal(2, x.pd.AmountUnlock); // the free map 0, then this one
        Assert.True(cliff.shownOwned);
        Assert.Contains("Unlock", AudioManager.Instance.playedEffects);
        // Thirty frames give a play wrongly started by the buying tap time to show, either as
        // another scene or as a pending play.
        x.h.Frames(30);
        Assert.Equal("menu", x.host.Scenes.activeScene.name);
        Assert.Null(Navigator.Of(x.host).pendingPlay);
        // The other cards heard of the balance: now short, grey, with the video offer.
        Assert.True(x.Card(2).shownShort);
        Assert.True(x.Card(2).videoButton.activeSelf);
        // The balance over the list is the shared coin counter's.
        Assert.True(x.h.Until(() => Crashdoll.Game.Startup.CoinPane.instance!.coinText!.text == "0", 2f));

        // Too few coins: nothing is charged, and the player is told why.
        x.h.Click(LevelListFixture.At(x.Card(2).frame.transform));
        // Map 2 was affordable to nobody with 0 coins, so the tap must leave both the owned keys
        // and the balance alone.
        Assert.DoesNotContain("LEVEL2", x.pd.listShopItemOwned);
        Assert.Equal(0, x.pd.Coin);
        Assert.Equal("金币不足", ToastMgr.Instance.currentText);
        // The coin shop opens over the list; closed again, the list is as it was.
        var coinShop = Crashdoll.Game.UI.Shop.ShopCoinUI.instance!;
        Assert.True(coinShop.isOpen);
        // The shop counts as open at once, but its close button is clicked by screen position, so
        // the shop gets time to settle first.
        x.h.Seconds(0.4f);
        x.h.Click(LevelListFixture.At(coinShop.closeButton.transform));
        x.h.Seconds(0.4f);
        Assert.False(coinShop.isOpen);

        // The bought map's play button starts a play on it.
        x.h.Click(LevelListFixture.At(cliff.playButton.transform));
        // GameController.instance is static, so its host is compared as well; a controller
        // belonging to another test's host must not end the wait.
        Assert.True(x.h.Until(() => GameController.instance?.host == x.host && GameController.instance.currentState == GAMESTATE.PREGAME_READY, 5f));
        var gc = GameController.instance!;
        Assert.Equal(1, gc.currentLevel!.levelID);
        Assert.Equal(PlayOrigin.LevelList, gc.playRequest!.origin);
        Assert.False(gc.playRequest.isFreeTrial);
        Assert.Empty(x.host.HookErrors);
    }

    /// <summary>
    /// Only the finished count differs between the cases: 0 goes straight into map 0, 1 already
    /// gets the list.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_play_button_takes_a_new_player_straight_into_map_zero_and_others_to_the_list(int finished, bool straightIn)
    {
        using var x = new LevelListFixture(finished: finished);
        // Uses PressPlay and not OpenList, because OpenList asserts that the list opened, which is
        // false for a new player.
        x.PressPlay();
        Assert.Equal(!straightIn, x.list.isOpen);
        if (!straightIn)
        {
            x.h.Frames(30);
            Assert.Equal("menu", x.host.Scenes.activeScene.name);
            return;
        }
        Assert.True(x.h.Until(() => GameController.instance?.host == x.host && GameController.instance.currentState == GAMESTATE.PREGAME_READY, 5f));
        Assert.Equal(0, GameController.instance!.currentLevel!.levelID);
        // The list was not opened on this path, yet the free map is owned and counted here too,
        // exactly once.
        Assert.Contains("LEVEL0", x.pd.listShopItemOwned);
        Assert.Equal(1, x.pd.AmountUnlock);
    }

    [Fact]
    public void Leaving_a_play_by_its_level_button_reopens_the_list_and_by_the_menu_button_does_not()
    {
        using var x = new LevelListFixture();
        x.OpenList();
        x.h.Click(LevelListFixture.At(x.Card(0).playButton.transform));
        Assert.True(x.h.Until(() => GameController.instance?.host == x.host && GameController.instance.currentState == GAMESTATE.PREGAME_READY, 5f));
        x.h.Frames(5);
        x.h.Click(LevelListFixture.At(GameController.instance!.mapBtnBtn!.transform));
        // Nothing presses play on the menu here: the list has to be open by itself when the menu
        // comes back.
        Assert.True(x.f.UntilMenu());
        Assert.True(x.list.isOpen);
        Assert.True(x.list.gameObject.activeInHierarchy);

        // The list is already open, so the card can be clicked directly. This second play is left
        // the other way, which also shows that the first return left no request behind to open the
        // list again.
        x.h.Click(LevelListFixture.At(x.Card(0).playButton.transform));
        Assert.True(x.h.Until(() => GameController.instance?.host == x.host && GameController.instance.currentState == GAMESTATE.PREGAME_READY, 5f));
        GameController.instance!.toMenu();
        Assert.True(x.f.UntilMenu());
        Assert.False(x.list.isOpen);
    }

    /// <summary>
    /// What decides is the distance moved per frame: 200 over 100 steps is 2 and too slow, 450 in
    /// one step is too fast, and 300 over 10 steps is 30 and turns the page.
    /// </summary>
    [Fact]
    public void Swipes_turn_pages_only_within_the_speed_range_and_towards_a_page_otherwise_they_snap_back()
    {
        using var x = new LevelListFixture();
        var list = x.OpenList();
        var swipe = list.swipe;
        // This is a fixed screen point taken while page 0 shows. The later drags reuse it,
        // whichever card lies under it by then.
        var onCard = LevelListFixture.At(x.Card(1).frame.transform);

        // Slow (2 units a drag event): back to the first page, and the release on the card is no tap.
        x.Drag(onCard, -200, 100);
        // lastSwipe is 0 when the swipe turned no page and 1 when it went to the next one.
        Assert.Equal(0, swipe.lastSwipe);
        x.h.Frames(40);
        Assert.Equal(0, list.currentPage);
        Assert.Equal(0f, list.levelGrid.anchoredPosition.X, 1);
        // Map 1 costs 1000 and the player has 5000, so a release taken as a tap would have bought
        // it and left 4000.
        Assert.Equal(5000, x.pd.Coin);
        Assert.DoesNotContain("LEVEL1", x.pd.listShopItemOwned);
        Assert.Equal(Vector3.One, x.Card(1).transform.localScale);

        // Too fast (one jump of 450): a slip of the hand, back to the page.
        x.Drag(onCard, -450, 1);
        Assert.Equal(0, swipe.lastSwipe);
        x.h.Frames(40);
        Assert.Equal(0f, list.levelGrid.anchoredPosition.X, 1);

        // Within the range: the next page.
        x.Drag(onCard, -300, 10);
        Assert.Equal(1, swipe.lastSwipe);
        x.h.Frames(40);
        Assert.Equal(1, list.currentPage);
        Assert.Equal(-1080f, list.levelGrid.anchoredPosition.X, 1);
        Assert.True(list.backwardButton.activeSelf);
        Assert.False(list.forwardButton.activeSelf);

        // Past the last page there is nothing: back to it.
        x.Drag(onCard, -300, 10);
        // The same drag turned a page a moment ago; it is refused now only because page 1 is the
        // last.
        Assert.Equal(0, swipe.lastSwipe);
        x.h.Frames(40);
        Assert.Equal(1, list.currentPage);
        Assert.Equal(-1080f, list.levelGrid.anchoredPosition.X, 1);

        // And the other way, back to the first.
        x.Drag(onCard, 300, 10);
        x.h.Frames(40);
        Assert.Equal(0, list.currentPage);
        Assert.Equal(0f, list.levelGrid.anchoredPosition.X, 1);
        Assert.Equal("menu", x.host.Scenes.activeScene.name);
        Assert.Empty(x.host.HookErrors);
    }

    [Fact]
    public void A_watched_video_unlocks_a_map_for_good_and_an_unwatched_one_changes_nothing()
    {
        using var x = new LevelListFixture(coins: 0);
        var backend = (LocalAdBackend)VornSDKManager.Instance.backend;
        // At zero seconds the reward arrives with the click, so the checks below need no waiting.
        backend.rewardSeconds = 0f;
        x.OpenList();
        var mine = x.Card(5);
        Assert.True(mine.videoButton.activeSelf);

        // The button stays visible without a ready video; the click then brings only a toast, and
        // the count stays at 1 for the free map.
        backend.videoReady = false;
        x.h.Click(LevelListFixture.At(mine.videoButton.transform));
        Assert.Equal("暂时没有广告！", ToastMgr.Instance.currentText);
        Assert.False(mine.shownOwned);
        Assert.Equal(1, x.pd.AmountUnlock);

        backend.videoReady = true;
        x.h.Click(LevelListFixture.At(mine.videoButton.transform));
        Assert.True(mine.shownOwned);
        Assert.Contains("LEVEL5", x.pd.listShopItemOwned);
        // One for the free map plus one for map 5. The video also uses up one of the day's
        // unlocks, costs no coins and does not start a play.
        Assert.Equal(2, x.pd.AmountUnlock);
        Assert.Equal(1, x.pd.RewardedLevelPlayToday);
        Assert.Equal(0, x.pd.Coin);
        Assert.Equal("menu", x.host.Scenes.activeScene.name);
    }

    [Fact]
    public void Without_videos_left_today_a_short_balance_shows_only_the_grey_price()
    {
        using var x = new LevelListFixture(coins: 0);
        // Sets the day's count to its limit before the cards are shown, so no video unlock is left
        // to offer.
        x.pd.RewardedLevelPlayToday = Recycled_LevelItemUI.VideoUnlocksPerDay;
        x.OpenList();
        Assert.True(x.Card(3).shownShort);
        Assert.False(x.Card(3).videoButton.activeSelf);
    }

    /// <summary>
    /// The edge lies between one finished level, which keeps the trial, and two, which end it.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Showing_the_cards_ends_the_all_unlocked_trial_once_more_than_one_level_is_finished(int finished, bool stillAll)
    {
        using var x = new LevelListFixture(finished: finished);
        x.pd.UnlockAll = true;
        x.OpenList();
        Assert.Equal(stillAll, x.pd.UnlockAll);
        // Map 7 was never bought, so it looks owned only while the trial lasts; map 0 is free and
        // owned in both cases.
        Assert.Equal(stillAll, x.Card(7).shownOwned);
        Assert.True(x.Card(0).shownOwned);
        Assert.Contains(x.f.Log, l => l.EndsWith("完成关卡次数：" + finished));
    }

    [Fact]
    public void The_keyboard_alone_moves_a_focus_over_the_cards_buys_and_plays()
    {
        using var x = new LevelListFixture(coins: 5000);
        var list = x.OpenList();
        x.Key(Key.Tab);
        Assert.True(x.Card(0).focused);
        // A row holds three cards, so Down goes from card 0 to card 3.
        x.Key(Key.Down);
        Assert.True(x.Card(3).focused);
        Assert.False(x.Card(0).focused);
        x.Key(Key.Enter); // the map of 3000 coins, bought
        Assert.Equal(2000, x.pd.Coin);
        Assert.True(x.Card(3).shownOwned);
        // Three tabs lead 3 to 4, 5 and 6. Pages hold six cards, so card 6 is the first on page 1
        // and the page turns with the focus.
        for (int i = 0; i < 3; i++) x.Key(Key.Tab); // past the page's last card onto the next page
        Assert.True(x.Card(6).focused);
        Assert.Equal(1, list.currentPage);
        // Turning back keeps the slot on the page: card 6 is slot 0 of page 1, so the focus lands
        // on card 0.
        x.Key(Key.Left); // the focus goes along, to the same place
        Assert.True(x.Card(0).focused);
        x.h.Frames(40);
        // Card 0 is free and therefore owned, so the key plays it; on card 3, not yet owned, Enter
        // bought it.
        x.Key(Key.Space);
        Assert.True(x.h.Until(() => GameController.instance?.host == x.host && GameController.instance.currentState == GAMESTATE.PREGAME_READY, 5f));
        Assert.Equal(0, GameController.instance!.currentLevel!.levelID);
    }

    [Fact]
    public void Opened_from_the_menu_by_the_keyboard_or_opened_again_the_first_tab_lands_on_the_first_card()
    {
        using var x = new LevelListFixture(coins: 5000);
        var es = x.host.EventSystem;
        x.Key(Key.Down);                          // the menu's ring shows, on its play button
        Assert.Same(x.menu.playButton, es.focused);
        x.Key(Key.Enter);                         // opens the list; that Enter is not the list's
        Assert.True(x.list.isOpen);
        // A focus of -1 means no card has it, so the next Tab starts at card 0.
        Assert.Equal(-1, x.list.focus);
        x.h.Frames(20);
        x.Key(Key.Tab);
        Assert.True(x.Card(0).focused);
        // Moves the focus off the first card, so that a focus kept over closing and reopening
        // would be noticed.
        x.Key(Key.Tab);
        Assert.True(x.Card(1).focused);

        x.Key(Key.Escape);
        x.h.Seconds(0.5f);
        Assert.False(x.list.isOpen);
        x.OpenList();
        Assert.False(x.Card(1).focused);
        x.Key(Key.Tab);
        Assert.True(x.Card(0).focused);
    }

    [Theory]
    [InlineData(Crashdoll.Game.Texts.GameLanguage.Chinese)]
    [InlineData(Crashdoll.Game.Texts.GameLanguage.English)]
    public void The_video_offer_of_a_map_the_player_is_short_of_reads_at_the_cards_text_size(Crashdoll.Game.Texts.GameLanguage language)
    {
        // Map 1 costs 1000, so 900 coins leave the player 100 short and the video offer appears
        // beside the price.
        using var x = new LevelListFixture(coins: 900);
        // The language is set before the list opens, so the label is measured with the text of the
        // case being run.
        Crashdoll.Game.Texts.Translator.Of(x.host).Set(language);
        x.OpenList();
        var video = x.Card(1).videoButton!;
        Assert.True(video.activeInHierarchy);
        var label = video.GetComponentInChildren<Text>()!;
        Assert.True(label.EffectiveFontSize() >= 26f, $"the offer is drawn at {label.EffectiveFontSize()}");
        // It stays inside its button, clear of the price beside it.
        var button = ((RectTransform)video.transform).ScreenRect();
        Assert.False(button.Overlaps(((RectTransform)x.Card(1).sprPrice!.transform).ScreenRect()));
    }
}
