/*
 * Checks the notice that offers a map after a play: which map it picks, whether it is a trial or
 * an unlock, and what its play button starts. Both tests run a play scene from ResultsTests and
 * load the map catalog before the notice is asked for. One brings the notice up through the
 * results panel, the other through the session's INewMapNotice, and then follows the button into
 * the next play.
 */
using Crashdoll.Engine;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Navigation;
using Crashdoll.Game.Startup;
using Crashdoll.Game.Tests.Play;
using Crashdoll.Game.UI;
using Crashdoll.Game.UI.Levels;

namespace Crashdoll.Game.Tests.LevelList;

public class NewMapNoticeTests
{
    /// <summary>
    /// Adds the type of each event to the caller's list in the order heard, so both the number and
    /// the order can be checked.
    /// </summary>
    private sealed class Heard(List<ClientEventType> into) : IClientEventListener
    {
        public void OnClientEventHandler(ClientEventType type, object[] param) => into.Add(type);
    }

    /// <summary>
    /// Searches inactive objects too, and afresh on each call, since a new play's scene brings a
    /// notice of its own.
    /// </summary>
    private static NoticeNewMap? Notice() => GameObject.FindObjectOfType<NoticeNewMap>(true);

    /// <summary>
    /// With maps 0, 1 and 3 owned the offer is 2, the first gap and not the one after the highest.
    /// The last two cases reach map 11 by different ways: stored keys, and the UnlockAll flag with
    /// no key stored.
    /// </summary>
    [Theory]
    [InlineData("LEVEL0", 1)]
    [InlineData("LEVEL0-LEVEL1-LEVEL3", 2)]
    [InlineData("all", 11)]
    [InlineData("unlock-all", 11)]
    public void After_a_play_the_notice_offers_the_first_map_not_owned_to_try_and_the_last_when_all_are_owned(string owned, int offered)
    {
        // A map without an unlock mission (map 0's own mission would hold the notice back for its panel).
        var (h, p) = ResultsTests.Scene(map: ControllerFixture.MapTemplate(0));
        using var _ = h;
        Assert.True(MapConfig.Instance.Init(h.host));
        var pd = PlayerPersistentData.instance!;
        if (owned == "unlock-all") pd.UnlockAll = true;
        else foreach (var key in owned == "all" ? MapConfig.Instance._data.Select(e => ItemId.Level(e.ID).Key) : owned.Split('-')) pd.unlockItem(key);

        PopUpEvent.Instance.OnOpenClick(p.endgame);
        p.results.show(3000, 3000, 0, 0, 0, 0, 0);
        var notice = Notice();
        Assert.NotNull(notice);
        Assert.True(notice!.isShown);
        Assert.True(notice.isTrial);
        Assert.False(notice.unlockMap.activeSelf);
        Assert.Equal(offered, notice.mapId);
        Assert.Equal(MapConfig.Instance.Find(offered)!.name, notice.mapName.text);
        // The panel starts at its hidden position and slides in; 0.6 seconds later it rests at 0.
        Assert.Equal(NoticeNewMap.HiddenX, notice.panel.anchoredPosition.X, 1);
        h.Seconds(0.6f);
        Assert.Equal(0f, notice.panel.anchoredPosition.X, 1);

        // Another go from the results puts it away.
        p.results.PressedRematchBtn();
        Assert.False(notice.isShown);
        Assert.Empty(h.host.HookErrors);
    }

    [Fact]
    public void The_first_press_of_the_notice_is_a_free_trial_counted_as_a_video_and_later_ones_plain_plays()
    {
        var (h, p) = ResultsTests.Scene();
        using var _ = h;
        Assert.True(MapConfig.Instance.Init(h.host));
        var pd = PlayerPersistentData.instance!;
        // The player is given the mission that counts watched videos, so that the trial shows up
        // in MissionProgressAmount.
        pd.MissionProgressType = NoticeNewMap.WatchAdsMission;
        var heard = new List<ClientEventType>();
        EventManager.Instance.RegisterClientEventListener(ClientEventType.TortoiseInit, new Heard(heard));

        var answer = Session.GameSession.Of(h.host).Request<Session.INewMapNotice>();
        // With -1 no map is named and the notice picks one itself.
        answer.Show(-1);
        var notice = Notice()!;
        Assert.Equal(0, notice.mapId); // nothing is owned in this store, map 0 included
        notice.playButton.Press();
        // The old play may still be ready, so the wait also asks for a scene other than p.
        Assert.True(h.Until(() => GameplayScene.last != p && GameController.instance?.currentState == GAMESTATE.PREGAME_READY, 5f));
        var first = GameController.instance!.playRequest!;
        Assert.Equal((0, true, PlayOrigin.NewMapNotice), (first.mapId, first.isFreeTrial, first.origin));
        Assert.Equal(1, pd.MissionProgressAmount);
        Assert.Equal(1, h.host.Prefs.GetInt(PrefKeys.FirstGuide));
        Assert.Equal(new[] { ClientEventType.TortoiseInit }, heard);
        Assert.DoesNotContain("LEVEL0", pd.listShopItemOwned);

        // In the new play's scene: a mission's map, the unlock variant, a plain play.
        var p2 = GameplayScene.last!;
        // The same answer object serves the new scene. A map number of 0 or above names the map to
        // show, here 4.
        answer.Show(4);
        notice = Notice()!;
        Assert.False(notice.isTrial);
        Assert.True(notice.unlockMap.activeSelf);
        Assert.Equal(4, notice.mapId);
        notice.playButton.Press();
        Assert.True(h.Until(() => GameplayScene.last != p2 && GameController.instance?.currentState == GAMESTATE.PREGAME_READY, 5f));
        var second = GameController.instance!.playRequest!;
        Assert.Equal((4, false, PlayOrigin.NewMapNotice), (second.mapId, second.isFreeTrial, second.origin));
        // The count and the events stand where the first press left them, so the second press
        // added to neither.
        Assert.Equal(1, pd.MissionProgressAmount);
        Assert.Single(heard);
        Assert.DoesNotContain("LEVEL4", pd.listShopItemOwned);
    }
}
