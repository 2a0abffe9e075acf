/*
 * Checks how a map's unlock mission is judged, shown and rewarded. The rule itself is tested by
 * calling Meets directly, while the scene tests put a mission on a map template, build a play from
 * it and hand chosen points to the results screen. They then read the outcome from three places:
 * the stored player data, the mission panel and the new-map notice. Time is moved on by the test
 * through the host's Seconds, Frame and Until, so an assertion placed straight after show sees the
 * state before any further frame. The last two tests use the game's own maps, one reading their
 * missions and the other playing map 0 from the menu.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Levels;
using Crashdoll.Game.Navigation;
using Crashdoll.Game.Tests.Play;
using Crashdoll.Game.UI;
using Crashdoll.Game.UI.Levels;
using Crashdoll.Game.UI.Missions;

namespace Crashdoll.Game.Tests.Missions;

/// <summary>The unlock missions of the maps: tested on the results screen, their panel, and the
/// map they open offered on the new-map notice.</summary>
public class UnlockMissionTests
{
    /// <summary>
    /// The search includes inactive objects, so a hidden panel is found too; visibility has to be
    /// read from isShown, not from a non-null result.
    /// </summary>
    private static PanelMission? Panel() => GameObject.FindObjectOfType<PanelMission>(true);
    /// <summary>
    /// Null when the scene holds no notice, which the callers treat as not shown through "??
    /// false".
    /// </summary>
    private static NoticeNewMap? Notice() => GameObject.FindObjectOfType<NoticeNewMap>(true);

    /// <summary>
    /// The rows fix the edges: 2999 misses a target of 3000 and exactly 3000 meets it. BreakPart
    /// looks at the broken head alone, so 90000 points without one fail.
    /// </summary>
    [Theory]
    [InlineData(MissionType.Score, 3000, 2999L, false, false)]
    [InlineData(MissionType.Score, 3000, 3000L, false, true)]
    [InlineData(MissionType.BreakPart, 1, 0L, true, true)]
    [InlineData(MissionType.BreakPart, 1, 90000L, false, false)]
    [InlineData(MissionType.PlayAmount, 1, 0L, false, true)]
    [InlineData(MissionType.PlayAmount, 2, 90000L, true, false)] // the results always count one play
    [InlineData(MissionType.ScoreWithVehicle, 10, 90000L, true, false)]
    [InlineData(MissionType.None, 0, 90000L, true, false)]
    public void What_a_play_must_do_to_meet_a_mission(MissionType type, int amount, long point, bool breakHead, bool met) =>
        Assert.Equal(met, new UnlockMission { missionType = type, amount = amount }.Meets(point, 1, breakHead));

    /// <summary>
    /// The mission must be on the template before the scene is built from it, because the panel
    /// already shows it during set-up.
    /// </summary>
    private static GameObject MapWith(UnlockMission m)
    {
        var map = ControllerFixture.MapTemplate(0);
        map.GetComponent<Level>()!.unlockMission = m;
        return map;
    }

    [Theory]
    [InlineData(2999, false, "(2999/3000)")]
    [InlineData(3000, true, "(3000/3000)")]
    public void A_score_mission_met_on_the_results_unlocks_its_map_and_the_notice_offers_it(long total, bool met, string progress)
    {
        var mission = new UnlockMission { missionType = MissionType.Score, amount = 3000, itemUnlock = "LEVEL4", unlockSID = 4, content = "单次得分达到3000分" };
        var (h, p) = ResultsTests.Scene(map: MapWith(mission));
        // A deconstructed variable can't be declared with using, so this second name is what
        // disposes the host when the test ends.
        using var _ = h;
        Assert.True(MapConfig.Instance.Init(h.host));
        var pd = PlayerPersistentData.instance!;
        // Shown white with nothing done as the play is set up, for as long as the set-up lasts.
        var panel = Panel()!;
        Assert.True(panel.isShown);
        Assert.Equal(("单次得分达到3000分", "(0/3000)"), (panel.contentTxt.text, panel.progressTxt.text));
        // Longer than the 3.5 s an unmet mission stays on the results, so a panel that wrongly ran
        // on that timer here would be caught.
        h.Seconds(4.5f);
        Assert.True(panel.isShown);

        PopUpEvent.Instance.OnOpenClick(p.endgame);
        p.results.show(total, total, 0, 0, 0, 0, 0);
        // No frame has run since show, so the map and the done mark must be granted inside that
        // call, not once the points have counted up.
        Assert.Equal(met, pd.hasShopItem(ItemId.Level(4)));
        Assert.Equal(met, pd.IsUnlockMissionDone(4));
        Assert.True(panel.isShown);
        Assert.Equal(progress, panel.progressTxt.text);
        Assert.Equal(met ? PanelMission.DoneColor : Color.White, panel.contentTxt.color);
        // With a mission to show, the notice waits for the panel.
        Assert.False(Notice()?.isShown ?? false);
        // The panel is read at 2.4, 3.0 and 4.0 s after show, on either side of both leaving
        // times.
        h.Seconds(2.4f);
        Assert.True(panel.isShown);
        h.Seconds(0.6f);
        // A met mission leaves after 2.5 s and brings the notice of its map; one not met stays 3.5 s, alone.
        Assert.Equal(!met, panel.isShown);
        Assert.Equal(met, Notice()?.isShown ?? false);
        if (met) Assert.Equal((4, false), (Notice()!.mapId, Notice()!.isTrial));
        h.Seconds(1f);
        Assert.False(panel.isShown);
        Assert.Equal(met, Notice()?.isShown ?? false);

        // Met once and for all: the next play neither shows nor tests it again.
        p.results.PressedRematchBtn();
        Assert.True(h.Until(() => p.controller.currentState == GAMESTATE.PREGAME_READY, 3f));
        // An unmet mission must be back on the panel for the new set-up, so both rows test
        // something here.
        Assert.Equal(met, !Panel()!.isShown);
        Assert.Empty(h.host.HookErrors);
    }

    [Fact]
    public void The_challenge_stays_through_the_set_up_under_a_picker_and_a_purchase_and_leaves_at_the_launch()
    {
        var mission = new UnlockMission { missionType = MissionType.Score, amount = 5000, itemUnlock = "LEVEL4", unlockSID = 4, content = "单次得分达到5000分" };
        var (h, p) = ResultsTests.Scene(map: MapWith(mission));
        using var _ = h;
        var panel = Panel()!;
        var picker = UI.Picker.PickerScreen.last!;
        // Coins for the vehicle bought further down; without enough of them the purchase could not
        // go through.
        PlayerPersistentData.instance!.AddCoin(5000);
        h.Seconds(5f);
        Assert.True(panel.isShown);

        // The vehicle list opened with the pointer, a vehicle bought there, the list closed with Escape.
        h.Click(new System.Numerics.Vector2(960 - 700 + 112.5f, 540 - 120));
        // Waits for the list to reach full size, since the card's screen point is worked out from
        // its transform and would shift while it still grows.
        Assert.True(h.Until(() => picker.isOpen && picker.transform.localScale.X >= 0.999f, 2f));
        var card = picker.cards.First(c => c.gameObject.activeSelf && c.id >= 0 && !c.owned);
        h.Click(((RectTransform)card.transform).ToScreenPoint());
        Assert.True(h.Until(() => picker.purchase!.isOpen, 2f));
        h.Seconds(0.5f);
        h.Click(((RectTransform)picker.purchase!.buyButton.transform).ToScreenPoint());
        Assert.True(h.Until(() => !picker.purchase!.isOpen, 2f));
        Assert.True(PlayerPersistentData.instance!.hasShopItem(ItemId.Vehicle(card.id)));
        h.Seconds(1f);
        // Key down and key up each get a frame of their own, so the game can see both states.
        h.input.Hold(Crashdoll.Engine.Input.Key.Escape); h.Frame();
        h.input.Lift(Crashdoll.Engine.Input.Key.Escape); h.Frame();
        Assert.True(h.Until(() => !picker.gameObject.activeSelf, 2f));
        h.Seconds(4f);
        Assert.True(panel.isShown);
        // The position is checked as well as the flag, to within one unit, so a panel that counts
        // as shown but sits elsewhere fails.
        Assert.Equal(PanelMission.ShownX, panel.popup.anchoredPosition.X, 1f);
        Assert.Equal(GAMESTATE.PREGAME_READY, p.controller.currentState);

        // Launched: it slides away at once, and brings no notice.
        p.controller.startSimulate(0.5f);
        h.Seconds(0.6f);
        Assert.False(panel.isShown);
        Assert.False(Notice()?.isShown ?? false);
        Assert.Empty(h.host.HookErrors);
    }

    [Fact]
    public void A_mission_of_two_plays_is_never_met_however_often_the_map_is_played()
    {
        var mission = new UnlockMission { missionType = MissionType.PlayAmount, amount = 2, itemUnlock = "LEVEL2", unlockSID = 2, content = "x" };
        var (h, p) = ResultsTests.Scene(map: MapWith(mission));
        using var _ = h;
        // Three plays exceed the target of two, yet the progress reads 0/2 after each: plays are
        // not added up from one results screen to the next.
        for (int i = 0; i < 3; i++)
        {
            PopUpEvent.Instance.OnOpenClick(p.endgame);
            p.results.show(5000, 5000, 0, 0, 0, 0, 0);
            Assert.Equal("(0/2)", Panel()!.progressTxt.text);
            Assert.True(h.Until(() => p.results.countUpDone, 5f));
            p.results.PressedRematchBtn();
            Assert.True(h.Until(() => p.controller.currentState == GAMESTATE.PREGAME_READY, 3f));
        }
        Assert.False(PlayerPersistentData.instance!.IsUnlockMissionDone(2));
        Assert.False(PlayerPersistentData.instance.hasShopItem(ItemId.Level(2)));
    }

    [Fact]
    public void Every_built_in_map_but_the_last_carries_a_mission_that_opens_the_next_one()
    {
        using var h = PlayTestHost.Create();
        Assert.True(MapConfig.Instance.Init(h.host));
        var ids = MapConfig.Instance._data.Select(e => e.ID).ToList();
        foreach (var id in ids)
        {
            var level = h.host.Resources.LoadTemplate(PlayRequest.MapPath(id))!.GetComponent<Level>()!;
            var m = level.unlockMission;
            // Last means last in the config's order. The check below expects id + 1, so a gap in
            // the map ids would fail it.
            if (id == ids[^1]) { Assert.Null(m); continue; }
            Assert.NotNull(m);
            Assert.Equal((id + 1, ItemId.Level(id + 1).Key), (m!.unlockSID, m.itemUnlock));
            Assert.Contains(m.missionType, new[] { MissionType.Score, MissionType.BreakPart });
            Assert.True(m.amount > 0 && m.content.Length > 0);
        }
    }

    [Fact]
    public void A_first_play_of_map_0_that_meets_its_mission_owns_map_1_and_the_notice_offers_it()
    {
        // Runs after the fixture stores its own count of 2, so this 0 replaces it and the player
        // starts with no finished play.
        using var f = new MissionFixture(s => s.SetInt(PrefKeys.LevelFinishCount, 0));
        // The last scene is static and may be left from earlier; comparing with it makes the wait
        // end on the new play only.
        var before = GameplayScene.last;
        UI.Menu.MenuScene.last!.playButton.Press();
        Assert.True(f.h.Until(() => GameplayScene.last != before && GameController.instance?.currentState == GAMESTATE.PREGAME_READY, 5f));
        var p = GameplayScene.last!;
        var gc = p.controller;
        Assert.Equal(0, gc.currentLevel!.levelID);
        var panel = Panel()!;
        Assert.Equal("(0/1000)", panel.progressTxt.text);

        gc.startSimulate(1f);
        // Here the points come from a simulated run instead of being passed to show, hence the
        // long limit.
        Assert.True(f.h.Until(() => gc.currentState == GAMESTATE.POSTGAME, 100f));
        Assert.True(f.h.Until(() => p.results.countUpDone, 10f));
        long total = gc.scoreP1.totalScore;
        // Guards the assertions below: a run under the target of 1000 fails here with its score,
        // not later as a missing map.
        Assert.True(total >= 1000, $"the play scored {total}");

        Assert.True(f.pd.hasShopItem(ItemId.Level(1)));
        Assert.True(f.pd.IsUnlockMissionDone(1));
        Assert.True(f.h.Until(() => Notice()?.isShown == true, 4f));
        var notice = Notice()!;
        Assert.Equal((1, false), (notice.mapId, notice.isTrial));
        Assert.Equal(MapConfig.Instance.Find(1)!.name, notice.mapName.text);
        Assert.Empty(f.host.HookErrors);
    }
}
