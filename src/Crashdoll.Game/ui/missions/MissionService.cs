using System.Globalization;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Economy.Missions;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Levels;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Missions;

/// <summary>
/// The game's answer to the mission requests: the unlock mission of a map tested after a play with
/// its panel, the rotating mission's play credit, the strip placed on the results, and the menu's
/// mission button (the mission bar itself: there is no board of its own).
/// </summary>
public sealed class MissionService : Session.IMissions, Session.IMissionBoard
{
    private readonly GameHost _host;

    public MissionService(GameHost host) { _host = host; }

    /// <summary>Registers the answers with a game's session.</summary>
    public static MissionService Answer(GameHost host)
    {
        var s = new MissionService(host);
        var session = Session.GameSession.Of(host);
        session.Answer<Session.IMissions>(s);
        session.Answer<Session.IMissionBoard>(s);
        return s;
    }

    private T Run<T>(Func<T> f)
    {
        var previous = GameHost.Current;
        GameHost.Current = _host;
        try { return f(); }
        finally { GameHost.Current = previous; }
    }

    private void Run(Action f) => Run(() => { f(); return 0; });

    /// <summary>The unlock mission panel of the active scene, built there the first time.</summary>
    public PanelMission? panel
    {
        get
        {
            var n = _host.Scenes.FindObjectOfType<PanelMission>(true);
            return n.Exists() && n!.gameObject.scene == _host.Scenes.activeScene ? n : null;
        }
    }

    private PanelMission Panel() => panel ?? PanelMission.Build();

    public void TestUnlockMission(ILevelUnlockMission mission, long score, int plays, bool breakHead) => Run(() =>
    {
        if (mission is not UnlockMission um) return;
        um.CheckDoneMission(score, plays, breakHead);
        Panel().ShowMission(um, score, breakHead);
    });

    public void CreditPlay(long total, long bone, long air, long flip, long vehicle) =>
        Run(() => MissionBook.Of(_host).CreditPlay(total, bone, air, flip, vehicle));

    public void ShowMissionPanel(ILevelUnlockMission mission, long progress) => Run(() =>
    {
        if (mission is UnlockMission um) Panel().ShowAtSetUp(um, progress);
    });

    public void CancelMissionPanel() => Run(() => panel?.Cancel());

    /// <summary>
    /// After the results have counted up: the strip moves into the results' area and, on a built-in
    /// map once more than one play is finished, the bar shows and fills up to what the play earned
    /// (paying the steps reached); kit rewards fly to <paramref name="kitTarget"/>.
    /// </summary>
    public void PlaceOnResults(RectTransform area, bool customLevel, Func<Vector3?> kitTarget) => Run(() =>
    {
        var strip = LoadUIAsync.instance?.missionStrip;
        var bar = MissionProgress.instance;
        if (strip == null || !strip.gameObject.Exists() || bar == null) return;
        strip.SetParent(area, false);
        strip.localScale = Vector3.One;
        strip.localPosition = Vector3.Zero;
        if (strip is RectTransform rt) { rt.Stretch(); rt.offsetMin = Vector2.Zero; rt.offsetMax = Vector2.Zero; }
        bar.PlaceFor(menu: false);
        bar.kitTarget = kitTarget;
        if (customLevel || PlayServices.Player.LevelFinishCount <= 1) return;
        var book = MissionBook.Of(_host);
        if (book.complete && book.owed.Count == 0) return;
        bar.ui.gameObject.SetActive(true);
        if (!strip.gameObject.activeSelf) strip.gameObject.SetActive(true); // fills as it wakes
        else bar.Init();
    });

    /// <summary>The menu's start: the bar goes under the menu, its leftover flights are recalled,
    /// and it shows (when more than one play is finished and something is left to do).</summary>
    public void PlaceOnMenu(Func<Vector3?> kitTarget) => Run(() =>
    {
        var bar = MissionProgress.instance;
        if (bar == null) return;
        bar.RecycleAllItemClone();
        bar.PlaceFor(menu: true);
        bar.kitTarget = kitTarget;
        var book = MissionBook.Of(_host);
        book.EnsurePeriod();
        bool show = PlayServices.Player.LevelFinishCount > 1 && (!book.complete || book.owed.Count > 0);
        var strip = LoadUIAsync.instance?.missionStrip;
        if (strip != null && strip.gameObject.Exists() && show) strip.gameObject.SetActive(true);
        bar.ui.gameObject.SetActive(show);
    });

    /// <summary>The menu's mission button: the bar with the hint of the running kind; before the
    /// bar opens, or once the period's steps are all done, a notice says when there is more.</summary>
    public void Open() => Run(() =>
    {
        var pd = PlayServices.Player;
        var book = MissionBook.Of(_host);
        var bar = MissionProgress.instance;
        if (book.table == null || bar == null) { NoticePanel.ShowNotice(MissionTexts.OffNotice); return; }
        if (pd.LevelFinishCount <= 1)
        {
            NoticePanel.ShowNotice(string.Format(CultureInfo.InvariantCulture, MissionTexts.LockedNotice, 2 - pd.LevelFinishCount));
            return;
        }
        book.EnsurePeriod();
        if (book.complete && book.owed.Count == 0)
        {
            NoticePanel.ShowNotice(string.Format(CultureInfo.InvariantCulture, MissionTexts.DoneNotice, TimeProcess.ConvertSecondToDay(Math.Max(0, book.SecondsLeft()))));
            return;
        }
        var strip = LoadUIAsync.instance?.missionStrip;
        if (strip != null && !strip.gameObject.activeSelf) strip.gameObject.SetActive(true);
        bar.ui.gameObject.SetActive(true);
        bar.PressedTaskIcon();
        bar.ui.KillTweens();
        float size = bar.baseScale;
        bar.ui.localScale = new Vector3(size * 1.12f, size * 1.12f, 1f);
        bar.ui.TweenScale(size, 0.3f).SetEase(Engine.Ease.OutBack).SetUpdate(true);
    });
}
