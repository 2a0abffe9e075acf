using Crashdoll.Engine;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.Storage;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Services;
using Crashdoll.Game.Session;
using Crashdoll.Game.Tests.Startup;
using Crashdoll.Game.UI;
using Crashdoll.Game.UI.Menu;

namespace Crashdoll.Game.Tests.Menu;

/// <summary>A game booted to its menu, with helpers that use the menu as a player does: through
/// the pointer on the buttons, and the keyboard.</summary>
internal sealed class MenuFixture : IDisposable
{
    public readonly BootFixture boot;

    /// <summary>Boots a fresh game; <paramref name="stored"/> sets stored values first (a player's progress).</summary>
    public MenuFixture(Action<IPreferenceStore>? stored = null)
    {
        var prefs = PreferenceStore.InMemory();
        stored?.Invoke(prefs);
        boot = new BootFixture(prefs);
        Assert.True(boot.UntilMenu());
        // Rewarded videos end at once (their 3 s panel is the ad back end's business).
        if (VornSDKManager.Instance.backend is LocalAdBackend ads) ads.rewardSeconds = 0f;
    }

    public Engine.Hosting.HeadlessHost h => boot.h;
    public GameHost host => boot.host;
    public MenuScene.Parts menu => MenuScene.last!;
    public GameSession session => GameSession.Of(host);

    /// <summary>Makes a move that ends on the menu and runs until the new menu has started.</summary>
    public void Arrive(Func<Navigation.Navigator, bool> move)
    {
        var before = MenuScene.last;
        Assert.True(move(Navigation.Navigator.Of(host)));
        Assert.True(h.Until(() => MenuScene.last != before && host.Scenes.activeScene.name == "menu", 5f));
        h.Frames(2);
    }

    /// <summary>Clicks the middle of a button with the pointer.</summary>
    public void Press(Component c) => h.Click(((RectTransform)c.transform).ToScreenPoint());

    public void Press(string button) => Press(menu.buttons[button]);

    public void Tap(Key key)
    {
        h.input.Hold(key);
        h.Frame();
        h.input.Lift(key);
        h.Frame();
    }

    /// <summary>The notice banner's text while it is up, else null.</summary>
    public string? Notice
    {
        get
        {
            var n = NoticePanel.Instance;
            return n != null && n.isShowing ? n.notice!.text : null;
        }
    }

    /// <summary>Opens the settings drop-down with the gear and waits for it to grow.</summary>
    public void OpenSettings()
    {
        Press(menu.settingsButton);
        h.Seconds(0.4f);
        Assert.True(menu.settings.isOpen);
    }

    public void Dispose() => boot.Dispose();
}

/// <summary>Records the screens the menu asks for (a screen built for the test).</summary>
internal sealed class ScreenRecorder : ILevelList, ICustomLevelLibrary, IEnergyShop, IMatchSearch
{
    public readonly List<string> opened = new();
    void ILevelList.Open() => opened.Add("level list");
    void ICustomLevelLibrary.Open() => opened.Add("library");
    bool ICustomLevelLibrary.OpenIfReturning() => false;
    public void OpenEnergyPopup() => opened.Add("energy");
    void IMatchSearch.Open() => opened.Add("match search");

    public ScreenRecorder AnswerAll(GameSession s)
    {
        s.Answer<ILevelList>(this);
        s.Answer<ICustomLevelLibrary>(this);
        s.Answer<IEnergyShop>(this);
        s.Answer<IMatchSearch>(this);
        return this;
    }
}
