using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Economy.Missions;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Navigation;
using Crashdoll.Game.UI.Missions;

namespace Crashdoll.Game.Tests.Missions;

/// <summary>The rotating mission: its periods on the game's clock, the credit of a play through the
/// results screen and the bar's payout.</summary>
public class MissionBarTests
{
    [Theory]
    [InlineData(345600, 2, 3, 0)]   // the period is over: the next kind from nothing
    [InlineData(400000, 5, 0, 0)]   // the last rotating kind goes back to the first, never to 6
    [InlineData(345599, 2, 2, 40)]  // one second to go: the running mission stays
    public void The_bar_starts_the_next_kind_once_four_days_have_gone(long ago, int kind, int kindAfter, int amountAfter)
    {
        using var f = new MissionFixture(MissionFixture.PeriodStartedAgo(ago, kind, step: 1, amount: 40));
        Assert.Equal((kindAfter, amountAfter == 0 ? 0 : 1, amountAfter), (f.pd.MissionProgressType, f.pd.MissionProgressIndex, f.pd.MissionProgressAmount));
        Assert.Equal(MissionTexts.KindHints[kindAfter], f.bar.titleTxt.text);
        if (amountAfter == 0)
        {
            // The new period starts now.
            Assert.True(TimeStamps.TryParseCulture(f.pd.LastTimeResetMissionProgress, out var start));
            Assert.Equal(MissionFixture.Start, start);
            return;
        }
        // The running mission ends within about a second of real time, and the next one begins.
        f.h.Seconds(1.2f);
        Assert.Equal((3, 0, 0), (f.pd.MissionProgressType, f.pd.MissionProgressIndex, f.pd.MissionProgressAmount));
        Assert.Equal(MissionTexts.KindHints[3], f.bar.titleTxt.text);
        Assert.Empty(f.host.HookErrors);
    }

    [Fact]
    public void An_unreadable_period_start_begins_counting_now_and_keeps_the_mission()
    {
        using var f = new MissionFixture(p => { p.SetString(PrefKeys.LastTimeResetMissionProgress, "not a date"); p.SetInt(PrefKeys.MissionProgressType, 2); });
        Assert.Equal(2, f.pd.MissionProgressType);
        Assert.True(TimeStamps.TryParseCulture(f.host.Prefs.GetString(PrefKeys.LastTimeResetMissionProgress, ""), out var start));
        Assert.Equal(MissionFixture.Start, start);
    }

    [Fact]
    public void A_score_of_4500_on_steps_of_1000_and_3000_moves_to_the_second_step_with_3500_and_the_bar_pays_both()
    {
        var table = MissionFixture.Table((1000, "Coin:300"), (3000, "Item2:2 Coin:50"));
        using var f = new MissionFixture(MissionFixture.PeriodStartedAgo(10, (int)eTypeTaskMissionProgress.Score), table);
        var p = f.Play(PlayRequest.Map(0, PlayOrigin.Menu));
        int coins = f.pd.Coin, kits = f.pd.KitAmount("KIT2");
        f.Results(p, 4500);
        int playCoins = p.results.coinEarnedAmount;

        // Stored at once with the play's reward: the second step, the excess carried, both steps owed.
        Assert.Equal((1, 3500), (f.pd.MissionProgressIndex, f.pd.MissionProgressAmount));
        Assert.Equal(3, f.book.owed.Count);
        Assert.Equal(coins + playCoins, f.pd.Coin);

        // The bar beside the results fills step by step behind its blocker; each reward is paid as it lands.
        var bar = f.bar;
        Assert.True(bar.ui.gameObject.activeInHierarchy);
        Assert.Same(p.endgame.transform, bar.transform.parent!.parent);
        Assert.True(bar.paying);
        Assert.True(f.h.Until(() => bar.itemClones.Count > 0, 2f));
        Assert.Equal(coins + playCoins, f.pd.Coin); // in flight: nothing paid yet
        Assert.True(f.h.Until(() => f.book.owed.Count == 0 && bar.itemClones.Count == 0, 5f), $"still owed: {f.book.owed.Count}, in flight: {bar.itemClones.Count}");
        Assert.Equal(coins + playCoins + 350, f.pd.Coin);
        Assert.Equal(kits + 2, f.pd.KitAmount("KIT2"));
        Assert.Equal("3500/3000", bar.progressTxt.text);
        // The last step is done: the bar rests until the next period, and a further play adds nothing.
        Assert.False(bar.ui.gameObject.activeSelf);
        Assert.False(bar.paying);
        f.Results(p, 9000);
        f.h.Seconds(2f);
        Assert.Equal((1, 3500), (f.pd.MissionProgressIndex, f.pd.MissionProgressAmount));
        Assert.Equal(coins + playCoins + 350 + p.results.coinEarnedAmount, f.pd.Coin);
        Assert.Empty(f.host.HookErrors);
    }

    [Fact]
    public void A_step_reached_shows_its_bar_full_beside_its_own_step_for_a_moment_before_the_next_step()
    {
        var table = MissionFixture.Table((5, "Item2:2"), (8, "Coin:800"), (12, "Coin:50"));
        using var f = new MissionFixture(MissionFixture.PeriodStartedAgo(10, (int)eTypeTaskMissionProgress.PlayGame, step: 0, amount: 4), table);
        var p = f.Play(PlayRequest.Map(0, PlayOrigin.Menu));
        f.Results(p, 3000);
        var bar = f.bar;
        string step1 = string.Format(MissionTexts.Step, 1, 3), step2 = string.Format(MissionTexts.Step, 2, 3);
        // Frame by frame until the second step shows: the amount always belongs to the step beside it.
        float fullFor = 0f;
        bool sawNext = false;
        for (int i = 0; i < 300 && !sawNext; i++)
        {
            f.h.Frame();
            string amount = bar.progressTxt.text, step = bar.stepTxt.text;
            if (step == step1) Assert.EndsWith("/5", amount);
            else { Assert.Equal(step2, step); Assert.EndsWith("/8", amount); sawNext = true; }
            if (amount == "5/5" && bar.progress.fillAmount >= 0.999f) fullFor += f.host.Time.unscaledDeltaTime;
        }
        Assert.True(sawNext);
        Assert.True(fullFor >= 0.5f, $"the full bar showed for {fullFor:0.00} s");
        // The kit flies over the results' panel: its layer is drawn last on the results' canvas.
        Assert.True(f.h.Until(() => bar.itemClones.Count > 0 || f.book.owed.Count == 0, 2f));
        var canvas = p.endgame.gameObject.GetComponentInParent<Canvas>()!.transform;
        Assert.Same(canvas, bar.flightLayer.parent);
        Assert.Equal(canvas.childCount - 1, bar.flightLayer.GetSiblingIndex());
        Assert.True(f.h.Until(() => !bar.paying && f.book.owed.Count == 0, 5f));
        Assert.Equal(("0/8", step2), (bar.progressTxt.text, bar.stepTxt.text));
        Assert.Empty(f.host.HookErrors);
    }

    [Fact]
    public void The_reward_shows_the_kits_own_picture_and_its_bubble_names_each_reward()
    {
        using var f = new MissionFixture(MissionFixture.PeriodStartedAgo(10, 0), MissionFixture.Table((5, "Item2:2 Coin:50"), (8, "Item3:3")));
        var bar = f.bar;
        f.h.Click(bar.iconBonus.ToScreenPoint());
        f.h.Frames(2);
        Assert.True(bar.noticeObj.gameObject.activeSelf);
        var shown = bar.taskGiftObj.Where(g => g.activeSelf).Select(g => string.Join(" ", g.GetComponentsInChildren<Text>().Select(t => t.text))).ToList();
        Assert.Equal(new[] { "金币 50", "导弹 x2" }, shown);
        var kitPicture = bar.taskGiftObj[2].GetComponentsInChildren<Image>().Single(i => i.gameObject.name == "KitIcon2");
        Assert.Same(Crashdoll.Game.UI.Picker.ItemIcons.Get(ItemId.Kit(2).TemplatePath), kitPicture.sprite);
        Assert.NotNull(kitPicture.sprite);
    }

    [Fact]
    public void Rewards_still_owed_from_the_last_run_fly_from_the_bar_on_the_menu_and_are_paid_once()
    {
        using var f = new MissionFixture(p => p.SetString(MissionBook.OwedKey, "1,0,0,200;2,0,2,3"));
        int coins = f.pd.Coin;
        Assert.True(f.h.Until(() => f.book.owed.Count == 0 && f.bar.itemClones.Count == 0, 3f));
        Assert.Equal((coins + 200, 3), (f.pd.Coin, f.pd.KitAmount("KIT2")));
        // Nothing more the next time the menu opens.
        Assert.True(Navigator.Of(f.host).OpenMenu());
        Assert.True(f.h.Until(() => f.host.Scenes.activeScene.name == "menu", 5f));
        f.h.Seconds(1.5f);
        Assert.Equal((coins + 200, 3), (f.pd.Coin, f.pd.KitAmount("KIT2")));
    }

    [Fact]
    public void A_play_of_a_custom_level_adds_nothing_to_the_mission()
    {
        using var f = new MissionFixture(MissionFixture.PeriodStartedAgo(10, (int)eTypeTaskMissionProgress.PlayGame));
        var p = f.Play(PlayRequest.CustomLevel("DeathCircle", PlayOrigin.LevelLibrary));
        Assert.True(Session.GameSession.Of(f.host).Request<Session.ICustomLevels>().active);
        f.Results(p, 50000, bone: 5000);
        f.h.Seconds(1f);
        Assert.Equal((0, 0, 2), (f.pd.MissionProgressIndex, f.pd.MissionProgressAmount, f.pd.LevelFinishCount));
        Assert.Empty(f.book.owed);
        Assert.False(f.bar.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_menus_mission_button_opens_the_bar_with_its_hint_and_says_when_it_is_not_open_yet()
    {
        using (var f = new MissionFixture(p => p.SetInt(PrefKeys.LevelFinishCount, 1)))
        {
            Assert.False(f.bar.gameObject.activeInHierarchy);
            UI.Menu.MenuScene.last!.buttons["Missions"].Press();
            Assert.Equal(string.Format(MissionTexts.LockedNotice, 1), UI.NoticePanel.Instance!.notice!.text);
        }
        using (var f = new MissionFixture())
        {
            f.bar.ui.gameObject.SetActive(false);
            UI.Menu.MenuScene.last!.buttons["Missions"].Press();
            Assert.True(f.bar.ui.gameObject.activeInHierarchy);
            Assert.True(f.bar.noticeObj.gameObject.activeSelf);
            Assert.Equal(MissionTexts.KindHints[f.pd.MissionProgressType], f.bar.taskNoticeObj.text);
            f.h.Seconds(2.2f);
            Assert.False(f.bar.noticeObj.gameObject.activeSelf);

            // Escape takes a bubble that is up away first; only the next one asks whether to quit.
            f.h.Click(f.bar.iconBonus.ToScreenPoint());
            Assert.True(f.bar.noticeObj.gameObject.activeSelf);
            var quit = GameObject.FindObjectOfType<UI.Menu.QuitDialog>(true)!;
            TapEscape(f);
            Assert.False(f.bar.noticeObj.gameObject.activeSelf);
            Assert.False(quit.isOpen);
            TapEscape(f);
            Assert.True(quit.isOpen);
        }
    }

    private static void TapEscape(MissionFixture f)
    {
        f.h.input.Hold(Crashdoll.Engine.Input.Key.Escape); f.h.Frame();
        f.h.input.Lift(Crashdoll.Engine.Input.Key.Escape); f.h.Frame();
    }
}
