/*
 * Drives the main menu through a headless host: a test builds its own MenuFixture, often with
 * preferences seeded through the lambda, presses buttons by name, steps frames and then reads the
 * result. Much of what it reads is static (LoadUIAsync.instance, PlayerPersistentData.instance,
 * CoinPane.instance, GameController.instance), so a fixture has to be disposed before another one
 * is built. After f.Arrive or f.boot.Launch the menu is taken from MenuScene.last instead of
 * f.menu. Animations and waits pass only as frames are stepped, so an assertion about a finished
 * state comes after Frames, Seconds or Until.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Session;
using Crashdoll.Game.Startup;
using Crashdoll.Game.UI;
using Crashdoll.Game.UI.Menu;

namespace Crashdoll.Game.Tests.Menu;

public class MenuTests
{
    /// <summary>
    /// The number in the notice is 3 minus the finished levels, so 1 finished gives "2次". The row
    /// with 2 finished and 0 energy still expects the lock notice, which fixes the order: the lock
    /// is tested before energy. Past the lock, 0 energy leads to the energy screen and 5 to the
    /// match search, with no banner.
    /// </summary>
    [Theory]
    [InlineData(0, 10, "再通关普通模式3次解锁", null)]
    [InlineData(1, 10, "再通关普通模式2次解锁", null)]
    [InlineData(2, 0, "再通关普通模式1次解锁", null)]
    [InlineData(3, 0, null, "energy")]
    [InlineData(3, 5, null, "match search")]
    public void The_match_button_is_locked_until_three_levels_are_finished_then_needs_energy(int finished, int energy, string? notice, string? screen)
    {
        using var f = new MenuFixture(p => { p.SetInt(PrefKeys.LevelFinishCount, finished); p.SetInt(PrefKeys.Energy, energy); });
        // The recorder answers the session's screen requests, so what a press opened can be
        // compared by name.
        var screens = new ScreenRecorder().AnswerAll(f.session);
        Assert.Equal(finished < 3, f.menu.menu.lockPvPBtn!.activeSelf);

        f.Press("PvP");
        Assert.Equal(notice, f.Notice);
        // Compares the whole list: a locked press may open nothing, and an unlocked one exactly
        // one screen.
        Assert.Equal(screen == null ? Array.Empty<string>() : new[] { screen }, screens.opened);
    }

    [Fact]
    public void The_notice_banner_fades_in_over_a_quarter_second_stays_and_is_gone_after_two_seconds_of_real_time()
    {
        using var f = new MenuFixture();
        f.host.Time.timeScale = 0f;            // a stopped game does not hold the banner
        NoticePanel.ShowNotice("即将开放");
        var panel = NoticePanel.Instance!;
        var alpha = new List<(float t, float a, bool shown)>();
        // Time is summed from the frame lengths that were stepped, because the scaled clock stands
        // still at timeScale 0.
        float t = 0f;
        // Assert.All passes on an empty sequence, so the loop has to run beyond 2.02 s or the last
        // check would look at nothing. With frames of 1/60 s, for example, 140 of them cover about
        // 2.33 s.
        for (int i = 0; i < 140; i++)
        {
            f.h.Frame();
            t += f.h.frameSeconds;
            alpha.Add((t, panel.group!.alpha, panel.group.gameObject.activeInHierarchy));
        }
        // 0 s — fade in — 0.25 s — fully visible — 1.75 s — fade out — 2 s — hidden
        Assert.Contains(alpha, s => s.t < 0.2f && s.shown && s.a > 0f && s.a < 1f);
        // The window stops 0.01 s short of the fades at 0.25 s and 1.75 s, so a frame landing on a
        // boundary does not decide the result.
        Assert.All(alpha.Where(s => s.t >= 0.26f && s.t <= 1.74f), s => Assert.True(s.shown && s.a == 1f, $"at {s.t:0.000} s alpha {s.a}"));
        Assert.Contains(alpha, s => s.t > 1.76f && s.t < 1.99f && s.shown && s.a < 1f);
        Assert.All(alpha.Where(s => s.t >= 2.02f), s => Assert.False(s.shown, $"still shown at {s.t:0.000} s"));
        Assert.False(panel.isShowing);
    }

    [Theory]
    [InlineData("DailyReward")]
    [InlineData("Ranking")]
    [InlineData("StarterPack")]
    [InlineData("HolidayPack")]
    [InlineData("OfferPacks")]
    [InlineData("MapEditor")]
    public void A_button_whose_screen_is_not_built_yet_says_so_and_leaves_the_menu_as_it_is(string button)
    {
        using var f = new MenuFixture();
        var energyBar = LoadUIAsync.instance!.energyBar!;
        // No notice may be up beforehand, otherwise the check after the press could pass on an old
        // one.
        Assert.Null(f.Notice);
        f.Press(button);
        Assert.Equal(NoticePanel.ComingSoon, f.Notice);
        Assert.True(energyBar.activeSelf, "the energy bar steps aside only for a screen that opens");
        Assert.Equal("menu", f.host.Scenes.activeScene.name);
        Assert.Empty(f.host.HookErrors);
    }

    [Theory]
    [InlineData("Play")]
    [InlineData("CustomLevels")]
    [InlineData("CustomFace")]
    [InlineData("Achievements")]
    public void Every_screen_the_menu_opens_gives_the_energy_bar_back_when_escape_closes_it(string button)
    {
        // One finished level is what makes "Play" open the level list. With none it would start
        // the first map and leave the menu scene.
        using var f = new MenuFixture(p => p.SetInt(PrefKeys.LevelFinishCount, 1));
        var energyBar = LoadUIAsync.instance!.energyBar!;
        f.h.Seconds(0.5f);
        f.Press(button);
        f.h.Seconds(1f);
        Assert.False(energyBar.activeInHierarchy, button + " opened a screen that covers the menu");
        f.Tap(Key.Escape);
        f.h.Seconds(1f);
        Assert.Equal("menu", f.host.Scenes.activeScene.name);
        // A single Escape must be used up by the open screen. If it also reached the menu, the
        // quit question would be open here.
        Assert.False(GameObject.FindObjectOfType<QuitDialog>(true)!.isOpen, "Escape closed the screen, not the menu");
        Assert.True(energyBar.activeInHierarchy, "the energy bar is back on the menu after " + button);
    }

    [Fact]
    public void The_play_button_plays_the_first_map_for_a_new_player_and_opens_the_level_list_later()
    {
        // The two players get separate blocks so that the first host is disposed before the second
        // boots; both use the same static instances.
        using (var f = new MenuFixture(p => p.SetInt(PrefKeys.LevelFinishCount, 1)))
        {
            f.Press("Play");
            Assert.True(GameObject.FindObjectOfType<Crashdoll.Game.UI.Levels.LevelListUI>(true)!.isOpen);
            Assert.False(LoadUIAsync.instance!.energyBar!.activeSelf);
            Assert.Equal("menu", f.host.Scenes.activeScene.name);
        }
        using (var f = new MenuFixture())
        {
            f.Press("Play");
            // GameController.instance is static, so comparing its host keeps a controller from
            // another fixture from satisfying the wait. While the instance is null the first
            // comparison is false, and the state is not read.
            Assert.True(f.h.Until(() => GameController.instance?.host == f.host && GameController.instance.currentState == GAMESTATE.PREGAME_READY, 5f));
            Assert.Equal(0, GameController.instance!.currentLevel!.levelID);
        }
    }

    [Fact]
    public void The_settings_gear_is_put_away_while_a_full_screen_covers_the_menu()
    {
        using var f = new MenuFixture(p => p.SetInt(PrefKeys.LevelFinishCount, 1));
        var gear = MenuScene.last!.settingsButton.gameObject;
        Assert.True(gear.activeInHierarchy);
        f.Press("Play");                       // a returning player: the level list opens
        var list = GameObject.FindObjectOfType<Crashdoll.Game.UI.Levels.LevelListUI>(true)!;
        Assert.True(list.isOpen);
        // Two frames are enough here: the gear has to go as the list opens, not when some opening
        // animation is over.
        f.h.Frames(2);
        Assert.False(gear.activeInHierarchy);  // its "返回" sits where the gear is
        list.Close();
        f.h.Seconds(1f);
        Assert.True(gear.activeInHierarchy);
    }

    [Fact]
    public void Coming_back_for_the_level_list_or_the_library_opens_it_on_arrival()
    {
        using var f = new MenuFixture();
        // Even before the first finished level: the player asked for the list, not for map 0.
        f.Arrive(n => n.OpenLevelList());
        Assert.True(GameObject.FindObjectOfType<Crashdoll.Game.UI.Levels.LevelListUI>(true)!.isOpen);
        // The energy bar steps aside on this path too, although no menu button was pressed.
        Assert.False(LoadUIAsync.instance!.energyBar!.activeSelf);

        f.session.flags.IsSaveEditorMap = true;
        f.Arrive(n => n.OpenMenu());
        Assert.True(Crashdoll.Game.UI.Library.CustomLevelSelectPanel.instance!.isOpen);
        // The flag works once: the arrival that opens the library also clears it, so a later
        // arrival does not open the library again.
        Assert.False(f.session.flags.IsSaveEditorMap);
    }

    /// <summary>
    /// One video feeds the mission differently by type: type 7 gains 500, the same as the coins
    /// paid, type 6 gains 1, the same as the step in ShowRewardNum, and type 0 gains nothing.
    /// </summary>
    [Theory]
    [InlineData(7, 500)]
    [InlineData(6, 1)]
    [InlineData(0, 0)]
    public void The_free_coins_video_pays_500_shows_the_claim_and_feeds_the_running_mission(int missionType, int missionGain)
    {
        using var f = new MenuFixture(p => p.SetInt(PrefKeys.MissionProgressType, missionType));
        var pd = PlayerPersistentData.instance!;
        // Both values are read before the press, so the checks measure the change and do not
        // depend on the starting balance.
        int coins = pd.Coin, videos = pd.ShowRewardNum;
        f.Press("FreeCoins");
        // The video has to end and pay within these 30 frames. The next test lengthens it to 3
        // seconds in order to interrupt it.
        f.h.Frames(30);
        Assert.Equal(coins + 500, pd.Coin);
        Assert.Equal(videos + 1, pd.ShowRewardNum);
        Assert.Equal(missionGain, pd.MissionProgressAmount);
        Assert.True(f.menu.claim.gameObject.activeSelf);
        Assert.Equal("观看视频奖励", f.menu.menu.claimBanner!.text);
        Assert.Equal("+500", f.menu.menu.claimAmount!.text);
        Assert.Contains(AudioManager.Instance.getReward, AudioManager.Instance.playedEffects);
        // The counter counted up to the new balance.
        Assert.True(f.h.Until(() => CoinPane.instance!.coinText!.text == (coins + 500).ToString(), 2f));

        // Escape closes the claim first, and only then asks whether to quit.
        f.Tap(Key.Escape);
        f.h.Seconds(0.5f);
        Assert.False(f.menu.claim.gameObject.activeSelf);
        Assert.False(f.menu.quit.isOpen);
    }

    [Fact]
    public void Escape_while_the_free_coins_video_plays_skips_it_and_asks_nothing()
    {
        using var f = new MenuFixture();
        // A 3 second video is still running when Escape comes two frames after the press.
        if (Services.VornSDKManager.Instance.backend is Services.LocalAdBackend ads) ads.rewardSeconds = 3f;
        int coins = PlayerPersistentData.instance!.Coin;
        f.Press("FreeCoins");
        f.h.Frames(2);
        var panels = Services.DesktopAdPanels.Ensure();
        Assert.True(panels.videoPanel!.activeSelf);
        // Escape is the video's "跳过": it ends unwatched and the quit question stays away.
        f.Tap(Key.Escape);
        Assert.False(panels.videoPanel.activeSelf);
        Assert.False(f.menu.quit.isOpen);
        // Waits 3.5 s, longer than the whole 3 s video, so a reward that was only delayed by the
        // skip would show up in the checks below.
        f.h.Seconds(3.5f);
        Assert.Equal(coins, PlayerPersistentData.instance.Coin);
        Assert.False(f.menu.claim.gameObject.activeSelf);
        Assert.False(f.menu.quit.isOpen);
        // The next Escape is the menu's own again.
        f.Tap(Key.Escape);
        Assert.True(f.menu.quit.isOpen);
    }

    [Fact]
    public void Removing_the_ads_is_stored_and_the_button_says_it_is_done()
    {
        using var f = new MenuFixture();
        f.Press("NoAds");
        Assert.Equal(0, PlayerPersistentData.instance!.CanShowAd);
        var button = f.menu.buttons["NoAds"];
        Assert.False(button.interactable);
        Assert.Equal(MenuTexts.NoAdsDone, button.GetComponentInChildren<Text>()!.text);
        // Launches again from the same boot fixture, so the disabled button must come from the
        // stored value and not from the object pressed above.
        f.boot.Launch();
        Assert.True(f.boot.UntilMenu());
        Assert.False(MenuScene.last!.buttons["NoAds"].interactable);
    }

    [Fact]
    public void The_coin_counter_is_the_players_from_the_first_menu_and_shows_the_balance_during_a_play()
    {
        using var f = new MenuFixture();
        var pane = CoinPane.instance!;
        var pd = PlayerPersistentData.instance!;
        // The boot's own arrival on the menu already counts as the first visit.
        Assert.Equal(1, pd.menuVisitCount);
        Assert.Same(pane.coinIcon, pd.coinIcon);
        // The player data holds its label behind a TextCoinLabel wrapper, so the cast is needed to
        // compare the text component inside.
        Assert.Equal(pane.coinText, ((TextCoinLabel)pd.coinTxt!).label);

        f.Press("Play");
        Assert.True(f.h.Until(() => GameController.instance?.host == f.host && GameController.instance.currentState == GAMESTATE.PREGAME_READY, 5f));
        f.h.Frames(3);
        Assert.True(pane.coinText!.gameObject.activeInHierarchy);
        Assert.Equal(pd.Coin.ToString(), pane.coinText.text);
        // Beside the play's own buttons, not over them.
        var coins = ((RectTransform)pane.transform).ScreenRect();
        var parts = GameplayScene.last!;
        // The cast on the second element gives the array the common type Component; without it the
        // compiler has no shared element type to infer from a button and an image.
        foreach (var b in new[] { parts.pauseButton, parts.hud.pBar!.dismount!.GetComponent<Image>()! as Component })
            Assert.False(coins.Overlaps(((RectTransform)b.transform).ScreenRect()), $"the coins lie over {b.name}");
        Assert.False(coins.Overlaps(((RectTransform)GameController.instance!.mapBtnBtn!.transform).ScreenRect()));
        // A balance change during the play shows on it.
        pd.Coin += 7;
        Assert.True(f.h.Until(() => pane.coinText.text == pd.Coin.ToString(), 2f));

        // The results pay onto it, and it stays clear of their title and badge.
        GameController.instance.startSimulate(1f);
        // The payout is complete only when the count-up is done, so the balance and the label are
        // compared after that.
        Assert.True(f.h.Until(() => parts.results.countUpDone, 30f));
        Assert.Equal(pd.Coin.ToString(), pane.coinText.text);
        // Measured again, since the earlier rectangle dates from before the results came up.
        coins = ((RectTransform)pane.transform).ScreenRect();
        var energy = ((RectTransform)LoadUIAsync.instance!.energyBar!.transform).ScreenRect();
        // Empty texts are left out: they draw nothing, so lying under a bar does no harm.
        foreach (var t in parts.endgame.GetComponentsInChildren<Text>().Where(t => t.text.Length > 0))
        {
            var r = t.rectTransform.ScreenRect();
            Assert.False(coins.Overlaps(r) || energy.Overlaps(r), $"the coin bar lies over the results' '{t.text}'");
        }
    }

    /// <summary>
    /// The two rows sit on either side of the threshold: 1 finished level hides the strip, 2 show
    /// it.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_mission_strip_lies_under_the_menu_once_two_levels_are_finished(int finished, bool shown)
    {
        using var f = new MenuFixture(p => p.SetInt(PrefKeys.LevelFinishCount, finished));
        // Only an arrival through the loader decides on the strip; the boot's first menu shows none.
        f.Arrive(n => n.OpenMenu());
        var strip = LoadUIAsync.instance!.missionStrip!;
        Assert.Equal(shown, strip.gameObject.activeSelf);
        // The strip is reached through LoadUIAsync but has to hang under the menu built by this
        // arrival, and the next check wants it to fill that parent exactly.
        Assert.Same(MenuScene.last!.menu.menuUI, strip.parent);
        Assert.Equal(MenuScene.last.menu.menuUI!.rect.Size, ((RectTransform)strip).rect.Size);
    }

    [Fact]
    public void A_full_screen_over_the_menu_slides_both_columns_out_at_their_sides_and_back_when_it_closes()
    {
        using var f = new MenuFixture();
        // Looks the button up and measures it on each call, so left and right keep the resting
        // places while later calls show where the columns are now.
        Crashdoll.Engine.RectF Rect(string key) => ((RectTransform)f.menu.buttons[key].transform).ScreenRect();
        var left = Rect("DailyReward");
        var right = Rect("FreeCoins");
        // A screen of another part of the game, opened as a full screen over the menu.
        var screen = UIBuild.Fill("SomeList", f.menu.menu.menuUI!).gameObject.AddComponent<UIScene>();
        // OnOpenClick and OnExitClick are used as a pair with the same screen: the first sends the
        // columns out, the second brings them back.
        UISceneEvent.Instance.OnOpenClick(screen);
        f.h.Seconds(0.6f);
        Assert.True(Rect("DailyReward").Max.X < 0, "the left column went out to the left");
        Assert.True(Rect("FreeCoins").Min.X > 1920, "the right column went out to the right");
        // The play button does not slide; it shrinks to scale 0 and returns to 1. The last
        // argument is the number of decimals compared.
        Assert.Equal(0f, f.menu.playButton.transform.localScale.X, 3);
        f.Tap(Key.Escape);                       // the full screen's own business: no quit question
        Assert.False(f.menu.quit.isOpen);

        UISceneEvent.Instance.OnExitClick(screen);
        f.h.Seconds(0.8f);
        // Compares exactly, without a tolerance: the slide must end on the very rectangle it
        // started from, so that repeated openings cannot shift the columns.
        Assert.Equal(left, Rect("DailyReward"));
        Assert.Equal(right, Rect("FreeCoins"));
        Assert.Equal(1f, f.menu.playButton.transform.localScale.X, 3);
    }

    /// <summary>An achievement list that says whether something can be claimed.</summary>
    private sealed class Achievements(bool claimable) : IAchievementList
    {
        /// <summary>
        /// Counts the calls, so the test can tell one refresh on arrival from none or several.
        /// </summary>
        public int refreshed;
        /// <summary>
        /// Gives the fixed answer from the constructor, which decides both the badge and the button
        /// colour.
        /// </summary>
        public bool Refresh() { refreshed++; return claimable; }
        public void Open() { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_menu_refreshes_the_achievement_list_as_it_starts_and_the_button_tells_whether_one_can_be_claimed(bool claimable)
    {
        using var f = new MenuFixture();
        // The game's own list on a fresh save: nothing to claim, a grey button without the badge.
        Assert.Equal(Recycled_MenuUIController.ButtonGray, f.menu.menu.menuSprButton!.color);
        Assert.False(f.menu.menu.noticeAchive!.activeSelf);

        var list = new Achievements(claimable);
        // The answer has to be replaced before the arrival, because the menu refreshes the list
        // while it starts.
        f.session.Answer<IAchievementList>(list);
        f.Arrive(n => n.OpenMenu());
        Assert.Equal(1, list.refreshed);
        var menu = MenuScene.last!.menu;
        Assert.Equal(claimable, menu.noticeAchive!.activeSelf);
        Assert.Equal(claimable ? Recycled_MenuUIController.ButtonYellow : Recycled_MenuUIController.ButtonGray, menu.menuSprButton!.color);
        // Keeps the colour check meaningful: if both colours were equal, it would pass for either
        // answer.
        Assert.NotEqual(Recycled_MenuUIController.ButtonYellow, Recycled_MenuUIController.ButtonGray);
    }

    [Fact]
    public void Arriving_on_the_menu_starts_the_native_ad_refresh_and_asks_for_banner_0()
    {
        using var f = new MenuFixture();
        // The direct cast makes the test fail here if another ad backend is in use, since the
        // checks below read the local one.
        var ads = (Services.LocalAdBackend)Services.VornSDKManager.Instance.backend;
        Assert.True(ads.bannerShown);
        Assert.Contains(f.boot.Log, l => l.Contains("ad: banner 0"));
        // A timer between 0 and 1 shows that the refresh interval has only just begun.
        Assert.InRange(UtilsManager.Instance.timer, 0f, 1f);
    }

    [Fact]
    public void The_rating_panel_answers_the_rating_request_but_never_shows_and_its_rate_button_is_stored()
    {
        using var f = new MenuFixture();
        var rating = f.session.Request<IRatePanel>();
        var panel = Assert.IsType<RatePanel>(rating);
        // Show is called on purpose: the panel must stay inactive even when it is asked for.
        rating.Show();
        f.h.Frames(2);
        Assert.False(panel.panel!.activeSelf);
        panel.ChooseStars(4);
        // The chosen number lights that many stars from the left: 4 gives four lit and the fifth
        // unlit.
        Assert.Equal(new[] { true, true, true, true, false }, panel.stars.Select(s => s.color == RatePanel.StarLit));
        panel.Rate();
        Assert.Equal(1, PlayerPersistentData.instance!.CanShowRate);
        // The same panel through a play and back.
        f.Press("Play");
        Assert.True(f.h.Until(() => f.host.Scenes.activeScene.name == "gameplay", 3f));
        // Compares references: the session must still hand out the same panel object in the
        // gameplay scene, not a new one.
        Assert.Same(panel, f.session.Request<IRatePanel>());
    }

    [Fact]
    public void The_starter_pack_comes_back_five_minutes_after_it_was_taken()
    {
        // The stored 1 marks the pack as taken before the menu comes up, so its button starts
        // hidden.
        using var f = new MenuFixture(p => p.SetInt(PrefKeys.starterpack, 1));
        var button = f.menu.menu.starterPackButton!;
        Assert.False(button.activeSelf);
        // Long frames keep the test short: at 0.25 s the first wait of 295 s takes 1180 frames.
        f.h.frameSeconds = 0.25f;
        // Stops at 295 s, 5 s before the five minutes are over; the next 10 s lead to 305 s, just
        // past them.
        f.h.Seconds(295f);
        Assert.False(button.activeSelf);
        f.h.Seconds(10f);
        Assert.True(button.activeSelf);
        // The purchase mark must be cleared together with the button's return, not only the button
        // shown.
        Assert.False(PlayerPersistentData.instance!.hasBoughtStarterPack);
    }
}
