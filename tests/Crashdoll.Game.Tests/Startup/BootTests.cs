/*
 * Boots the whole game through BootFixture and checks what the boot leaves behind: files in the
 * storage folder, starting player data, loaded catalogs, the service report and the way between
 * menu and gameplay. Most tests wait with UntilMenu first, as the boot spreads its work over
 * frames. The broken-catalog test boots on a damaged copy of the resources made by CopyResources,
 * which it deletes afterwards.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Resources;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Items;
using Crashdoll.Game.Startup;
using Crashdoll.Game.UI.Menu;

namespace Crashdoll.Game.Tests.Startup;

public class BootTests
{
    [Fact]
    public void FreshFolderGetsFoldersSampleLevelsAndFacesThenSecondLaunchCreatesNothing()
    {
        using var f = new BootFixture();
        Assert.True(f.UntilMenu());
        Assert.True(Directory.Exists(Path.Combine(f.folder, "Custom Face")));
        var levels = Directory.GetFiles(Path.Combine(f.folder, "CustomLevels"), "*.lvl").Select(Path.GetFileName).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "ChainSaw.lvl", "DeathCircle.lvl", "DeathSpeed.lvl" }, levels);
        // The sample level must be a byte-for-byte copy of the resource, not a rewritten level.
        Assert.Equal(f.host.Resources.LoadBytes("DeathCircle"), File.ReadAllBytes(Path.Combine(f.folder, "CustomLevels", "DeathCircle.lvl")));
        Assert.Equal(1, f.prefs.GetInt("IsCreateFolder"));

        // The default faces are real PNGs in slots 0 and 1, and slot 2 is open for a photo.
        var face0 = File.ReadAllBytes(Path.Combine(f.folder, "Custom Face", "face0.png"));
        var img = StbImageSharp.ImageResult.FromMemory(face0);
        Assert.Equal(150, img.Width);
        Assert.True(File.Exists(Path.Combine(f.folder, "Custom Face", "face1.png")));
        var data = PlayerPersistentData.instance!;
        // One character per slot: 2 for slots 0 and 1, which hold a face, and 1 for the open slot
        // 2.
        Assert.Equal("221", data.customFaceSlotState);

        // A fresh store: 5000 coins, only the first doll, full energy.
        Assert.Equal(5000, data.Coin);
        Assert.Equal(new[] { "DOLL0" }, data.listShopItemOwned);
        Assert.Equal(10, data.Energy);
        Assert.Equal(60, GameBoot.targetFrameRate);

        // A level the player deleted stays deleted: the second launch creates nothing.
        File.Delete(Path.Combine(f.folder, "CustomLevels", "ChainSaw.lvl"));
        // Taken after the deletion. Files returns sorted relative paths, so the comparison catches
        // a restored level as well as any new file. The relaunch keeps the same preference store,
        // where IsCreateFolder is already 1.
        var before = f.Files();
        f.Launch();
        Assert.True(f.UntilMenu());
        Assert.Equal(before, f.Files());
        Assert.Equal("221", PlayerPersistentData.instance!.customFaceSlotState);
    }

    [Fact]
    public void The_boot_report_names_what_answers_each_request_and_what_is_not_built_yet()
    {
        using var f = new BootFixture();
        Assert.True(f.UntilMenu());
        // The whole list is compared in order, so adding, renaming or moving a service means
        // changing this list too.
        Assert.Equal(new[]
        {
            "achievements: AchievementBook", "missions: MissionService", "new-map notice: NewMapNotices",
            "play shop: none (no play screen is open)", "coin shop: CoinShop", "kit shop: not built",
            "prop list: not built", "rating panel: RatePanel", "custom levels: CustomLevelLibrary",
            "coin sound: AudioCoinSound", "level list: LevelListUI", "custom level library: CustomLevelSelectPanel",
            "custom faces: CustomFaces", "achievement list: AchievementLists", "mission board: MissionService",
            "daily reward: not built", "packs: not built", "energy pop-up: not built", "ranking: not built",
            "match search: not built", "map editor list: not built",
        }, BootReport.Services);
        Assert.Contains(f.Log, l => l.Contains("Boot report: achievements: AchievementBook;"));

        // Opening the play puts its lists behind the play shop; leaving it takes them away again.
        var menu = GameObject.FindObjectOfType<Recycled_MenuUIController>()!;
        menu.PressedPlayBtn();
        Assert.True(f.h.Until(() => f.host.Scenes.activeScene.name == "gameplay", 3f));
        f.h.Frames(2);
        Assert.Contains("play shop: ItemPicker", BootReport.Services);
    }

    [Fact]
    public void BootFillsTheBarAndReachesTheMenuWithTheCatalogsLoaded()
    {
        using var f = new BootFixture();
        var launcher = GameObject.FindObjectOfType<Launcher>()!;
        // Exactly one frame, to catch the bar at its first step of 0.1 before the boot moves on.
        f.h.Frame();
        Assert.Equal(0.1f, launcher.loadingImg!.fillAmount, 3);
        Assert.True(f.UntilMenu());
        // In order: skins, vehicles, maps.
        Assert.Equal(new[] { 15, 12, 12 }, new[] { SkinConfig.Instance.Count, VehicleConfig.Instance.Count, MapConfig.Instance.Count });
        Assert.True(PropConfig.Instance.Count >= 6);
        Assert.Empty(f.host.HookErrors);
        var menu = GameObject.FindObjectOfType<Recycled_MenuUIController>()!;
        Assert.Equal("5000", CoinPane.instance!.coinText!.text);
        Assert.Equal(MenuTexts.WelcomeLine, menu.message!.text);
    }

    [Fact]
    public void MenuButtonOpensGameplayThroughTheLoaderAndTheMenuButtonReturns()
    {
        using var f = new BootFixture();
        Assert.True(f.UntilMenu());
        // A slowed clock, as a play could leave it. Pressing play must set it back to 1 at once,
        // before any frame runs.
        f.host.Time.timeScale = 0.25f;
        GameObject.FindObjectOfType<Recycled_MenuUIController>()!.playButton!.Press();
        Assert.Equal(1f, f.host.Time.timeScale);
        var loader = LoadUIAsync.instance!;
        // The mask covers the screen from the press on and must be gone two frames after gameplay
        // becomes active.
        Assert.True(loader.mask!.activeSelf);
        Assert.True(f.h.Until(() => f.host.Scenes.activeScene.name == "gameplay", 2f));
        f.h.Frames(2);
        Assert.Equal(eTypeScene.Offline, loader.currentScene);
        Assert.False(loader.mask.activeSelf);

        var controller = GameObject.FindObjectOfType<Crashdoll.Game.Gameplay.GameController>();
        // The message lists hook errors and root objects, since a null controller alone would not
        // tell why the scene failed to build it.
        Assert.True(controller != null, "no controller; hook errors: " + string.Join("\n", f.host.HookErrors) + "\nroots: " + string.Join(", ", f.host.Scenes.activeScene.rootObjects.Select(r => r.name)));
        controller!.toMenu();
        Assert.True(f.UntilMenu(2f));
        f.h.Frames(2);
        Assert.Equal(eTypeScene.Home, loader.currentScene);
    }

    /// <summary>
    /// The rows follow the loading order skin, vehicle, map, prop: the broken catalog and those
    /// after it stay empty. With a broken vehicle file, for example, 15 skins are loaded and 0
    /// vehicles. The files break in three ways: missing (null), cut-off JSON, and valid JSON of the
    /// wrong shape. Vehicle and prop log the same line, so the counts and the name in the menu's
    /// message tell them apart.
    /// </summary>
    [Theory]
    [InlineData("Config/Skin", null, "SkinConfig::Init: Config is null.", 0, 0)]
    [InlineData("Config/Vehicle", null, "StickmanConfig::Init: Config is null.", 15, 0)]
    [InlineData("Config/Map", "[{\"ID\":0,", "MapConfig::Init: Config is null.", 15, 12)]
    [InlineData("Config/Prop", "{\"not\":\"a list\"}", "StickmanConfig::Init: Config is null.", 15, 12)]
    public void BrokenCatalogIsLoggedStopsTheLaterOnesAndTheMenuSaysSo(string broken, string? content, string line, int skins, int vehicles)
    {
        var res = CopyResources(broken, content);
        try
        {
            using var f = new BootFixture(resources: res);
            Assert.True(f.UntilMenu());
            Assert.Contains(f.Log, l => l.StartsWith(line));
            Assert.Equal(skins, SkinConfig.Instance.Count);
            Assert.Equal(vehicles, VehicleConfig.Instance.Count);
            if (broken != "Config/Prop") Assert.Equal(0, PropConfig.Instance.Count);
            var message = GameObject.FindObjectOfType<Recycled_MenuUIController>()!.message!.text;
            Assert.Contains(broken, message);
        }
        finally { Directory.Delete(res, true); }
    }

    /// <summary>
    /// Copies the whole resource tree to a new temporary folder and damages one file there, so the
    /// real resources stay intact. broken is a path below the root without ".json"; null content
    /// deletes that file, other content replaces it. The caller owns the returned folder and must
    /// delete it.
    /// </summary>
    internal static string CopyResources(string broken, string? content)
    {
        var src = ResourceLoader.FindDefaultRoot()!;
        var dst = Path.Combine(Path.GetTempPath(), "crashdoll-res-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(src, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(src, file);
            var to = Path.Combine(dst, rel);
            // Only files are enumerated, so each one's folder is created before the copy; doing so
            // again for an existing folder is harmless.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var target = Path.Combine(dst, broken + ".json");
        if (content == null) File.Delete(target); else File.WriteAllText(target, content);
        return dst;
    }
}
