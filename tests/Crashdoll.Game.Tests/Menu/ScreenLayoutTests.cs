using Crashdoll.Engine;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.Storage;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Services;
using Crashdoll.Game.Tests.Startup;
using Crashdoll.Game.UI.Levels;
using Crashdoll.Game.UI.Menu;

namespace Crashdoll.Game.Tests.Menu;

/// <summary>
/// The screens a player goes through, at every interface size: each button the pointer can reach
/// lies whole on the screen and over no other (a button inside another, such as a card's play
/// button, is part of it), and a toast or notice shown there covers none of them.
/// </summary>
public class ScreenLayoutTests
{
    private const float W = 1920f, H = 1080f;

    /// <summary>The buttons the pointer can reach now (and the level cards' tap areas, which their
    /// list's touch handler works), with their screen rectangles.</summary>
    private static List<(Component s, RectF r)> Reachable(GameHost host) =>
        Controls(host).Where(c => host.EventSystem.IsReachable(c.gameObject))
            .Select(c => (c, Upright((RectTransform)c.transform)))
            // What a screen slid away (the menu's columns under a full screen) is not on it at all.
            .Where(b => b.Item2.Center.X is >= 0 and <= W && b.Item2.Center.Y is >= 0 and <= H)
            .ToList();

    private static IEnumerable<Component> Controls(GameHost host) =>
        host.Scenes.FindObjectsOfType<Selectable>(false).Where(s => s.isActiveAndEnabled && s.IsInteractable()).Cast<Component>()
            .Concat(host.Scenes.FindObjectsOfType<Graphic>(false).Where(g => g.isActiveAndEnabled && g.raycastTarget && IsControl(g.gameObject)));

    private static bool IsControl(GameObject go) => go.tag is "FirstItem" or "SecondItem" || go.GetComponent<Selectable>() is { } s && s.IsInteractable();

    /// <summary>A control hidden behind another control (not behind a pop-up's mask, which is meant).</summary>
    private static string? Behind(GameHost host, Component c)
    {
        var rt = (RectTransform)c.transform;
        var center = rt.ToScreenPoint();
        if (rt.ScreenRect().Width < 1f || center.X is < 0 or > W || center.Y is < 0 or > H || host.EventSystem.IsReachable(c.gameObject)) return null;
        var hit = host.EventSystem.Raycast(center).gameObject;
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            if (c.transform.IsChildOf(t)) return null; // inside what it belongs to
            if (IsControl(t.gameObject)) return t.gameObject.name;
        }
        return null;
    }

    /// <summary>A control's rectangle on the screen as it stands unturned (the settings gear turns
    /// as it opens; its round picture never reaches its square's corners).</summary>
    private static RectF Upright(RectTransform rt)
    {
        var r = rt.rect;
        var o = rt.ToScreenPoint(r.Min);
        float w = (rt.ToScreenPoint(new System.Numerics.Vector2(r.X + r.Width, r.Y)) - o).Length();
        float h = (rt.ToScreenPoint(new System.Numerics.Vector2(r.X, r.Y + r.Height)) - o).Length();
        var c = rt.ToScreenPoint();
        return new RectF(c.X - w / 2, c.Y - h / 2, w, h);
    }

    private static void AssertLaidOut(GameHost host, string screen, int minimum)
    {
        foreach (var c in Controls(host))
            Assert.True(Behind(host, c) is not { } over, $"{screen}: {c.gameObject.name} lies behind {Behind(host, c)}");
        var buttons = Reachable(host);
        Assert.True(buttons.Count >= minimum, $"{screen}: only {buttons.Count} buttons reachable");
        foreach (var (s, r) in buttons)
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= W + 0.5f && r.Y + r.Height <= H + 0.5f,
                $"{screen}: {s.gameObject.name} runs off the screen at {r}");
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                var (a, ra) = buttons[i];
                var (b, rb) = buttons[j];
                if (a.transform.IsChildOf(b.transform) || b.transform.IsChildOf(a.transform)) continue;
                Assert.False(ra.Overlaps(rb), $"{screen}: {a.gameObject.name} {ra} overlaps {b.gameObject.name} {rb}");
            }
        // A toast and a notice shown now sit off every one of them.
        ToastMgr.Instance.ShowToast("金币不足");
        UI.NoticePanel.ShowNotice(UI.NoticePanel.ComingSoon);
        var toast = (RectTransform)DesktopAdPanels.Ensure().toast!.transform;
        var notice = (RectTransform)UI.NoticePanel.Instance!.group!.transform;
        foreach (var (s, r) in buttons)
        {
            Assert.False(toast.ScreenRect().Overlaps(r), $"{screen}: the toast covers {s.gameObject.name}");
            Assert.False(notice.ScreenRect().Overlaps(r), $"{screen}: the notice covers {s.gameObject.name}");
        }
    }

    private static void Tap(Crashdoll.Engine.Hosting.HeadlessHost h, Key key)
    {
        h.input.Hold(key); h.Frame();
        h.input.Lift(key); h.Frame();
    }

    [Theory]
    [InlineData(90)]
    [InlineData(100)]
    [InlineData(120)]
    [InlineData(150)]
    public void The_menus_mission_bar_and_its_bubbles_cover_none_of_the_menus_buttons(int uiScale)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(PrefKeys.UiScale, uiScale);
        prefs.SetInt(PrefKeys.LevelFinishCount, 3);
        prefs.SetInt(PrefKeys.IsFirstPlay, 0);
        using var f = new BootFixture(prefs);
        Assert.True(f.UntilMenu());
        var h = f.h;
        h.Seconds(1f);
        var menu = MenuScene.last!;
        var bar = UI.Missions.MissionProgress.instance!;
        Assert.True(bar.ui.gameObject.activeInHierarchy, "the bar shows on the menu");
        AssertLaidOut(f.host, "menu with the mission bar", 14);

        // Every menu button is still there for the pointer and clear of the bar and of its
        // bubbles (the kind's hint and the reward's), each opened with the pointer.
        var menuButtons = menu.buttons.Values.Concat(new[] { menu.settingsButton }).Where(b => b.gameObject.activeInHierarchy).ToList();
        var coins = (RectTransform)Crashdoll.Game.Startup.CoinPane.instance!.transform;
        var energy = (RectTransform)Crashdoll.Game.Startup.LoadUIAsync.instance!.energyBar!.transform;
        void AssertClear(string what, RectF r)
        {
            foreach (var b in menuButtons)
            {
                Assert.True(f.host.EventSystem.IsReachable(b.gameObject), $"{uiScale} %: {b.gameObject.name} cannot be reached with {what} up");
                Assert.False(r.Overlaps(Upright((RectTransform)b.transform)), $"{uiScale} %: {what} {r} covers {b.gameObject.name}");
            }
            Assert.False(r.Overlaps(coins.ScreenRect()) || r.Overlaps(energy.ScreenRect()), $"{uiScale} %: {what} {r} lies over the coin row");
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= W && r.Y + r.Height <= H, $"{uiScale} %: {what} {r} runs off the screen");
        }
        AssertClear("the bar", bar.ui.ScreenRect());
        foreach (var icon in new[] { bar.iconTask.rectTransform, bar.iconBonus })
        {
            h.Click(icon.ToScreenPoint());
            h.Frames(2);
            Assert.True(bar.noticeObj.gameObject.activeSelf);
            AssertClear("the bubble of " + icon.gameObject.name, bar.noticeObj.ScreenRect());
        }
        Assert.Empty(f.host.HookErrors);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(110)]
    [InlineData(150)]
    public void Menu_level_list_custom_levels_and_results_keep_their_buttons_on_screen_apart_and_uncovered(int uiScale)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(PrefKeys.UiScale, uiScale);
        prefs.SetInt(PrefKeys.LevelFinishCount, 1);
        using var f = new BootFixture(prefs);
        Assert.True(f.UntilMenu());
        LocalAdBackend.defaultRewardSeconds = 0f;
        var h = f.h;
        h.Seconds(1f);
        var menu = MenuScene.last!;
        AssertLaidOut(f.host, "menu", 12);

        // The level list, with the pointer as a player opens it.
        h.Click(menu.playButton.transform is RectTransform p ? p.ToScreenPoint() : default);
        h.Seconds(1f);
        var list = GameObject.FindObjectOfType<LevelListUI>(true)!;
        Assert.True(list.isOpen);
        AssertLaidOut(f.host, "level list", 8);
        Tap(h, Key.Escape);
        h.Seconds(1f);
        Assert.False(list.isOpen);

        // The custom levels.
        h.Click(((RectTransform)menu.buttons["CustomLevels"].transform).ToScreenPoint());
        h.Seconds(1f);
        var library = GameObject.FindObjectOfType<UI.Library.CustomLevelSelectPanel>(true)!;
        Assert.True(library.isOpen);
        AssertLaidOut(f.host, "custom levels", 8);
        Tap(h, Key.Escape);
        h.Seconds(1f);
        Assert.False(library.isOpen);
        Assert.True(Crashdoll.Game.Startup.LoadUIAsync.instance!.energyBar!.activeSelf, "the menu's energy bar is back");

        // A play's results: map 0 from the list, launched and left to come to rest.
        h.Click(((RectTransform)menu.playButton.transform).ToScreenPoint());
        h.Seconds(1f);
        h.Click(((RectTransform)list.cards[0].playButton.transform).ToScreenPoint());
        Assert.True(h.Until(() => GameController.instance?.host == f.host && GameController.instance.currentState == GAMESTATE.PREGAME_READY, 5f));
        h.Frames(5);
        var gc = GameController.instance!;
        gc.startSimulate(0.6f);
        Assert.True(h.Until(() => gc.currentState == GAMESTATE.POSTGAME, 100f));
        var parts = GameplayScene.last!;
        Assert.True(h.Until(() => parts.results.countUpDone, 10f));
        h.Seconds(1f);
        AssertLaidOut(f.host, "results", 4);
        // The sheet lies clear of the score pane and the top bars.
        var sheet = ((RectTransform)parts.endgame.transform.GetChild(0)).ScreenRect();
        var score = ((RectTransform)parts.hud.lbScore!.transform.parent!).ScreenRect();
        var coins = ((RectTransform)Crashdoll.Game.Startup.CoinPane.instance!.transform).ScreenRect();
        var energy = ((RectTransform)Crashdoll.Game.Startup.LoadUIAsync.instance!.energyBar!.transform).ScreenRect();
        Assert.False(sheet.Overlaps(score), $"the sheet {sheet} lies over the score pane {score}");
        Assert.False(sheet.Overlaps(coins), $"the sheet {sheet} lies over the coins {coins}");
        Assert.False(sheet.Overlaps(energy), $"the sheet {sheet} lies over the energy bar {energy}");
        Assert.Empty(f.host.HookErrors);
    }
}
