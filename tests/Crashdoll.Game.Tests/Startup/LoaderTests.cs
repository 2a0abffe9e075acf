/*
 * Checks what LoadUIAsync changes around a scene load. Some effects come at once, when a Load
 * method is called, such as showing the strip and the coin counter; others, such as currentScene,
 * come on arrival. Booted starts the game and gives the loader plain objects to switch, and the
 * tests then read their active state.
 */
using Crashdoll.Engine;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Tests.Startup;

public class LoaderTests
{
    /// <summary>
    /// The caller must dispose of the returned fixture. Both objects are marked DontDestroyOnLoad,
    /// because the loads under test would otherwise destroy them with the old scene.
    /// </summary>
    private static (BootFixture f, LoadUIAsync loader, GameObject strip, GameObject coins) Booted()
    {
        var f = new BootFixture();
        Assert.True(f.UntilMenu());
        var loader = LoadUIAsync.instance!;
        var strip = GameObject.CreateUI("MissionProgress");
        GameObject.DontDestroyOnLoad(strip);
        var coins = new GameObject("CoinPane");
        GameObject.DontDestroyOnLoad(coins);
        loader.missionStrip = strip.transform;
        loader.coinCounter = coins;
        return (f, loader, strip, coins);
    }

    /// <summary>
    /// Only the menu depends on finished levels: 1 hides the strip and 2 shows it. The other scenes
    /// hide it even at 5, and the two editor scenes hide the coin counter as well.
    /// </summary>
    [Theory]
    [InlineData("menu", 1, false, true)]
    [InlineData("menu", 2, true, true)]
    [InlineData("gameplay", 5, false, true)]
    [InlineData("OnlineFake", 5, false, true)]
    [InlineData("EditorNew", 5, false, false)]
    [InlineData("editor", 5, false, false)]
    public void StripAndCoinCounterFollowTheTable(string scene, int finished, bool strip, bool coins)
    {
        var (f, loader, stripGo, coinGo) = Booted();
        using var _ = f;
        PlayerPersistentData.instance!.LevelFinishCount = finished;
        switch (scene)
        {
            case "menu": loader.LoadMenu(); break;
            case "gameplay": loader.LoadGameplay(); break;
            case "OnlineFake": loader.LoadGameplayOnlineFake(); break;
            case "EditorNew": loader.LoadMapEditor("mine"); break;
            case "editor": loader.LoadMapEditor(0, "doc"); break;
        }
        // Read before any frame runs, so the loader must switch both objects inside the Load call
        // itself.
        Assert.Equal(strip, stripGo.activeSelf);
        Assert.Equal(coins, coinGo.activeSelf);
        Assert.Same(loader.canvas, stripGo.transform.parent);
        Assert.Equal(0, stripGo.transform.GetSiblingIndex());
        Assert.Equal(strip, f.Log.Contains("=======关卡完成次数大于2========"));
        Assert.True(f.h.Until(() => f.host.Scenes.activeScene.name == scene, 2f));
    }

    [Fact]
    public void ArrivalStepsSetWhereThePlayerIsAndTheEditorHidesShopAndEnergy()
    {
        var (f, loader, _, _) = Booted();
        using var __ = f;
        var shop = new GameObject("Shop"); GameObject.DontDestroyOnLoad(shop);
        var energy = new GameObject("Energy"); GameObject.DontDestroyOnLoad(energy);
        loader.shopButton = shop; loader.energyBar = energy;
        var arrived = new List<string>();
        // Collects scene names in order of arrival. Its count is also what each wait below
        // watches, so one load finishes before the next begins.
        loader.Arrived += arrived.Add;

        loader.LoadMapEditor(3, "doc");
        Assert.Equal("doc", loader.mapName);
        Assert.True(f.h.Until(() => arrived.Count == 1, 2f));
        Assert.Equal(eTypeScene.Editor, loader.currentScene);
        Assert.False(shop.activeSelf);
        Assert.False(energy.activeSelf);

        // The flow data asks for the level list (as the play's way out to the levels leaves it).
        Crashdoll.Game.Gameplay.GameFlowData.GetOrCreate().loadLevelsList = true;
        loader.LoadMenu();
        Assert.True(f.h.Until(() => arrived.Count == 2, 2f));
        Assert.Equal(eTypeScene.Home, loader.currentScene);
        Assert.True(shop.activeSelf);
        // The shop button is back, but energy stays hidden because the menu was entered with the
        // level list requested.
        Assert.False(energy.activeSelf);

        loader.LoadGameplay(4, true);
        Assert.True(loader.fromEditor);
        Assert.True(f.h.Until(() => arrived.Count == 3, 2f));
        loader.LoadGameplayOnlineFake();
        // fromEditor is set by the load call, so a play started another way must clear it.
        Assert.False(loader.fromEditor);
        Assert.True(f.h.Until(() => arrived.Count == 4, 2f));
        // The OnlineFake scene counts as Offline too.
        Assert.Equal(eTypeScene.Offline, loader.currentScene);
        Assert.Equal(new[] { "editor", "menu", "gameplay", "OnlineFake" }, arrived);
    }
}
