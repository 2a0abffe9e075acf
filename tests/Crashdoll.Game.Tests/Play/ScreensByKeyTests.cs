/*
 * Checks how UISceneManager ties keys to screens, first with the screens of a built gameplay scene
 * and then with screens made by hand. A key holds one living screen: a second screen is refused,
 * and the key is free again once its screen is destroyed. Registration order matters, because the
 * first registered screen is the one left showing when the manager starts.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.UI;

namespace Crashdoll.Game.Tests.Play;

public class ScreensByKeyTests
{
    [Fact]
    public void The_play_scene_registers_the_screens_it_built_and_an_unbuilt_key_finds_nothing()
    {
        var (h, p) = ResultsTests.Scene();
        var screens = UISceneManager.instance!;
        Assert.Same(p.hud.GetComponent<UIScene>(), screens.Get(Ingame_UIScene.GamePlayHUD));
        Assert.Same(p.pause, screens.Get(Ingame_UIScene.Option));
        Assert.Same(p.endgame, screens.Get(Ingame_UIScene.Endgame));
        Assert.Same(p.claim, screens.Get(Ingame_UIScene.Claim));
        Assert.Equal("Claim", p.claim.key);
        // Only the first registered is up when the scene has started.
        Assert.Equal(new[] { true, false, false, false }, screens.scenes.Select(s => s.gameObject.activeSelf));

        // For a key without a screen, Get returns null and writes a log line, so callers have to
        // handle null.
        foreach (var unbuilt in new[] { Ingame_UIScene.BuyBooster, Ingame_UIScene.Shop, Ingame_UIScene.Purchase })
        {
            Assert.Null(screens.Get(unbuilt));
            Assert.Contains(h.host.Log.RecentLines, l => l.Contains($"no screen is registered under '{unbuilt}'"));
        }
        // The failed lookups must not have created screens as a side effect.
        Assert.DoesNotContain(screens.scenes, s => s.name is "BuyBooster" or "Shop" or "Purchase");

        PopUpEvent.Instance.OnOpenClick(Ingame_UIScene.Shop);       // logged, nothing opens
        h.Seconds(0.5f);
        Assert.Equal(new[] { true, false, false, false }, screens.scenes.Select(s => s.gameObject.activeSelf));
        // Opening a registered key right after the failed one shows that the pop-up events still
        // work.
        PopUpEvent.Instance.OnOpenClick(Ingame_UIScene.Option);
        h.Seconds(0.5f);
        Assert.True(p.pause.gameObject.activeSelf);
        Assert.Empty(h.host.HookErrors);
    }

    [Fact]
    public void A_key_keeps_its_first_screen_a_late_screen_starts_hidden_and_a_destroyed_one_is_gone()
    {
        var h = PlayTestHost.Create();
        var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
        var mgr = new GameObject("Screens").AddComponent<UISceneManager>();
        // Creates an active screen on the canvas; hiding it is left to the manager.
        UIScene Screen(string name) => GameObject.CreateUI(name, canvas.transform).AddComponent<UIScene>();
        var home = Screen("Home");
        var shop = Screen("Shop");
        Assert.True(mgr.Register("home", home));
        Assert.True(mgr.Register("shop", shop));
        Assert.True(mgr.Register("shop", shop));                    // the same screen again: nothing changes
        var impostor = Screen("Impostor");
        // Registering reports refusal by returning false and logging the holder's name, and the
        // first screen keeps the key.
        Assert.False(mgr.Register("shop", impostor));
        Assert.Contains(h.host.Log.RecentLines, l => l.Contains("'shop' is already the screen 'Shop'"));
        Assert.Same(shop, mgr.Get("shop"));
        Assert.Equal(new[] { home, shop }, mgr.scenes);
        // The manager starts in this frame and hides every registered screen but the first.
        h.Frame();
        Assert.True(home.gameObject.activeSelf);
        Assert.False(shop.gameObject.activeSelf);

        var late = Screen("Late");
        Assert.True(late.gameObject.activeSelf);
        mgr.Register("late", late);
        // No frame has passed since registration, so once the manager has started, Register itself
        // hides the newcomer.
        Assert.False(late.gameObject.activeSelf);                   // hidden as the others were at the start

        GameObject.Destroy(shop.gameObject);
        // Destroy takes effect by the end of the frame, so the lookup is tested only after one has
        // run.
        h.Frame();
        Assert.Null(mgr.Get("shop"));
        Assert.False(mgr.Has("shop"));
        var newShop = Screen("NewShop");
        Assert.True(mgr.Register("shop", newShop));
        Assert.Same(newShop, mgr.Get("shop"));
        // The destroyed screen has also left the list, not just the key lookup.
        Assert.DoesNotContain(shop, mgr.scenes);
    }
}
