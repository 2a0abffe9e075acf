/*
 * Boots the game on a save that cannot be written or that is damaged, and checks both the data the
 * player gets back and the notice shown for it. Each test prepares a folder on disk, opens a
 * PreferenceStore on it, boots a BootFixture with that store and waits for the menu. It then goes
 * to gameplay and back, so a notice repeated on the second menu would be counted. The stores and
 * the fixture have to be closed before the folder is deleted.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;
using Crashdoll.Engine.Tests.Storage;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Services;
using Crashdoll.Game.Startup;
using Crashdoll.Game.UI.Menu;

namespace Crashdoll.Game.Tests.Startup;

/// <summary>What the menu tells a player whose save could not be used as it is.</summary>
public class SaveNoticeTests
{
    /// <summary>
    /// Gives only a unique path and creates nothing; the folder is made by the test or by the
    /// helper that writes the save.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "crashdoll-save-" + Guid.NewGuid().ToString("N"));

    // A returning player's store: the folders made, the first launch done.
    private static void Returning(IPreferenceStore s)
    {
        s.SetInt(PrefKeys.IsFirstPlay, 1);
        s.SetInt(PrefKeys.IsCreateFolder, 1);
    }

    /// <summary>
    /// Toasts are counted from the log, because the panel's text shows only the current one and
    /// cannot tell whether it was said twice.
    /// </summary>
    private static List<string> Toasts(BootFixture f) => f.Log.Where(l => l.Contains("toast: ")).ToList();

    // Plays once and comes back, so that a notice said twice would show.
    private static void ToGameplayAndBack(BootFixture f)
    {
        GameObject.FindObjectOfType<Crashdoll.Game.UI.Menu.Recycled_MenuUIController>()!.PressedPlayBtn();
        Assert.True(f.h.Until(() => f.host.Scenes.activeScene.name == "gameplay", 3f));
        LoadUIAsync.instance!.LoadMenu();
        Assert.True(f.UntilMenu());
    }

    [SkippableFact]
    public void A_save_that_cannot_be_written_is_read_and_the_menu_says_once_that_progress_cannot_be_saved()
    {
        var folder = NewFolder();
        Directory.CreateDirectory(folder);
        try
        {
            // This store is closed at the end of the block, so the values are written before the
            // folder is locked.
            using (var s = new PreferenceStore(folder, Log.Silent()))
            {
                Returning(s);
                s.SetInt(PrefKeys.Coin, 12345);
                s.SetString(PrefKeys.ShopItemOwned, "DOLL0-DOLL3");
            }
            // Disposal runs in reverse order: fixture, store, then the lock, so the folder can be
            // written again when finally deletes it. Where the lock cannot be made, the test is
            // skipped.
            using var locked = new UnwritableFolder(folder);
            Skip.If(locked.Problem != null, locked.Problem);
            using var prefs = new PreferenceStore(folder, Log.Silent());
            using var f = new BootFixture(prefs, folder);
            Assert.True(f.UntilMenu());

            var data = PlayerPersistentData.instance!;
            Assert.Equal(12345, data.Coin);
            Assert.Equal("12345", Crashdoll.Game.Startup.CoinPane.instance!.coinText!.text);
            // The owned items are one string joined with dashes, so "DOLL0-DOLL3" must give doll
            // 3.
            Assert.True(data.hasShopItem(Crashdoll.Game.Items.ItemId.Doll(3)));
            Assert.Equal("进度无法保存：存档文件夹不可写入", DesktopAdPanels.Ensure().toastText!.text);
            Assert.True(DesktopAdPanels.Ensure().toast!.activeSelf);

            ToGameplayAndBack(f);
            // Each line is cut from its "toast: " mark, so whatever the log puts in front does not
            // matter.
            Assert.Equal(new[] { "toast: 进度无法保存：存档文件夹不可写入" }, Toasts(f).Select(l => l[l.IndexOf("toast: ")..]));
        }
        finally
        {
            // A failed clean-up is swallowed so that it cannot hide the test's own result.
            try { Directory.Delete(folder, true); } catch (Exception) { }
        }
    }

    [Fact]
    public void A_damaged_save_is_rebuilt_and_the_menu_says_once_what_was_kept()
    {
        var folder = NewFolder();
        try
        {
            DamagedStore.Write(folder, Returning);
            // The page is zeroed after the save is complete and before the store under test opens
            // it.
            DamagedStore.ZeroPage(folder, DamagedStore.RowsPage);
            using var prefs = new PreferenceStore(folder, Log.Silent());
            using var f = new BootFixture(prefs, folder);
            Assert.True(f.UntilMenu());

            Assert.Equal(DamagedStore.Coin, PlayerPersistentData.instance!.Coin);
            Assert.Equal(DamagedStore.Coin.ToString(), Crashdoll.Game.Startup.CoinPane.instance!.coinText!.text);
            // Single also demands exactly one notice; its count goes into the expected line rather
            // than a fixed number.
            int kept = prefs.Notices.Single().Kept;
            string line = $"存档曾损坏，已找回金币、已拥有物品、最高分等{kept}项数据，其余已无法读取";
            Assert.Equal(line, DesktopAdPanels.Ensure().toastText!.text);

            ToGameplayAndBack(f);
            Assert.Single(Toasts(f));
            // On the second visit the menu's message line holds the usual welcome.
            Assert.Equal(Crashdoll.Game.UI.Menu.MenuTexts.WelcomeLine, GameObject.FindObjectOfType<Crashdoll.Game.UI.Menu.Recycled_MenuUIController>()!.message!.text);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (Exception) { }
        }
    }
}
