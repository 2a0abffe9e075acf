/*
 * Drives the level library in a headless game: opening its screen, choosing, saving, deleting and
 * importing levels, and showing their pictures and names. LibraryFixture boots to the menu in its
 * own folder; the tests then send input or call the library directly and compare views that must
 * agree, namely the rows on the panel, the levels in the library and the .lvl files on disk. Input
 * and movements take effect as frames run, so such steps are followed by Frame, Frames or Until.
 * Relaunch starts again on the same folder, which shows what was really stored. The thumbnail and
 * row name tests do without the fixture.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.Storage;
using Crashdoll.Engine.UI;
using Image = Crashdoll.Engine.Storage.Image;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Levels;
using Crashdoll.Game.Startup;
using Crashdoll.Game.Tests.Startup;
using Crashdoll.Game.UI.Library;
using Crashdoll.Game.UI.Menu;

namespace Crashdoll.Game.Tests.Levels;

/// <summary>A game booted to its menu in a throw-away folder, with the library screen at hand.</summary>
internal sealed class LibraryFixture : IDisposable
{
    public readonly BootFixture boot = new();
    /// <summary>
    /// Looked up through boot at each use, as are the host and the library below, so after Relaunch
    /// they give what boot holds then.
    /// </summary>
    public Engine.Hosting.HeadlessHost h => boot.h;
    public GameHost host => boot.host;
    public string levelFolder => Path.Combine(boot.folder, CustomLevelsManager.FolderName);

    /// <summary>
    /// A boot that does not reach the menu fails here, before a test can go wrong for a less
    /// obvious reason.
    /// </summary>
    public LibraryFixture() { Assert.True(boot.UntilMenu()); }

    /// <summary>
    /// Read from the static instance at each use. A test that keeps the panel or a row in a local
    /// must fetch it again after Relaunch or a change of scene.
    /// </summary>
    public CustomLevelSelectPanel panel => CustomLevelSelectPanel.instance!;
    public CustomLevelLibrary library => CustomLevelLibrary.Of(host)!;
    public Crashdoll.Game.UI.Menu.MenuScene.Parts menu => Crashdoll.Game.UI.Menu.MenuScene.last!;

    /// <summary>The middle of a control on the reference screen (what the pointer aims at).</summary>
    public static Vector2 Middle(Component c)
    {
        // Corners 0 and 2 are opposite ones, so their mean is the middle: (10, 20) and (50, 40)
        // give (30, 30). The control must sit on a RectTransform, or the cast throws.
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)c.transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>
    /// The target is worked out at the moment of the click, so let a moving pop-up come to rest
    /// with Frames first.
    /// </summary>
    public void Click(Component c) => h.Click(Middle(c));

    /// <summary>Opens the library with the menu's button, as a player does.</summary>
    public CustomLevelSelectPanel OpenLibrary()
    {
        Click(menu.buttons["CustomLevels"]);
        h.Frames(40); // the screen's way in
        Assert.True(panel.isOpen);
        Assert.True(panel.gameObject.activeInHierarchy);
        return panel;
    }

    /// <summary>
    /// The texts as shown, in row order, so comparing them checks the sorting too.
    /// </summary>
    public string[] Names() => panel.rows.Select(r => r.nameLevelTxt.text).ToArray();

    /// <summary>
    /// Sorted by ordinal value because GetFiles promises no order; expected lists in the tests must
    /// be written in that order.
    /// </summary>
    public string[] Files() => Directory.GetFiles(levelFolder, "*.lvl").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// One frame with the key down and one with it up, so that calling this twice with the same key
    /// makes two presses.
    /// </summary>
    public void Key(Key k)
    {
        h.input.Hold(k); h.Frame();
        h.input.Lift(k); h.Frame();
    }

    /// <summary>Starts the game again on the same folder and store, back to its menu.</summary>
    public void Relaunch()
    {
        boot.Launch();
        Assert.True(boot.UntilMenu());
    }

    public void Dispose() => boot.Dispose();
}

/// <summary>
/// Each test boots its own fixture and so begins with the three sample levels; what it deletes or
/// renames stays in its own folder.
/// </summary>
public class LibraryScreenTests
{
    [Fact]
    public void The_menus_button_opens_the_three_samples_newest_first_with_a_picture_each_and_escape_backs_out()
    {
        using var f = new LibraryFixture();
        var panel = f.OpenLibrary();
        Assert.Equal(new[] { "ChainSaw", "DeathSpeed", "DeathCircle" }, f.Names());
        Assert.All(panel.rows, r => Assert.NotNull(r.iconLevel.sprite));
        Assert.All(panel.rows, r => Assert.Equal(480, r.iconLevel.sprite!.texture.width));
        Assert.False(panel.emptyLabel.gameObject.activeSelf);
        // The keyboard's choice starts on the first row and moves along them.
        Assert.True(panel.rows[0].selected);
        f.Key(Key.Right);
        Assert.True(panel.rows[1].selected);
        Assert.False(panel.rows[0].selected);

        f.Key(Key.Escape);
        // The state is checked right after the key, but the object only after 30 more frames,
        // which give the closing movement time to end.
        Assert.False(panel.isOpen);
        f.h.Frames(30);
        Assert.False(panel.gameObject.activeSelf);
        // Opened again, the same rows show.
        var first = panel.rows[0];
        f.OpenLibrary();
        // The row objects are kept between openings, not made again, which is also why the earlier
        // choice survives.
        Assert.Same(first, panel.rows[0]);

        // The keyboard alone plays a level: the row chosen before (kept), one to the left, Enter.
        Assert.True(panel.rows[1].selected);
        f.Key(Key.Left);
        f.Key(Key.Enter);
        Assert.True(f.h.Until(() => f.host.Scenes.activeScene.name == "gameplay", 5f));
        Assert.Equal("ChainSaw", f.library.inHand!.Name);
        // Errors the host has collected do not fail a test by themselves, so the list is looked at
        // here.
        Assert.Empty(f.host.HookErrors);
    }

    [Fact]
    public void Three_levels_saved_at_different_times_are_listed_newest_first_now_and_after_a_restart()
    {
        using var f = new LibraryFixture();
        // With the samples gone, the list holds just the three levels saved below and can be
        // compared whole.
        foreach (var name in SampleLevels.Names) f.library.Delete(f.library.Find(name)!);
        // Saved in an order that is not their times' order: the list follows the times.
        var saves = new (string name, DateTime time)[]
        {
            ("Middle", new DateTime(2025, 5, 2, 12, 0, 0, DateTimeKind.Local)),
            ("Oldest", new DateTime(2025, 5, 1, 12, 0, 0, DateTimeKind.Local)),
            ("Newest", new DateTime(2025, 5, 3, 12, 0, 0, DateTimeKind.Local)),
        };
        foreach (var (name, time) in saves)
        {
            var level = new CustomLevel(name);
            // The time is passed in because the list is sorted by it; the saves themselves happen
            // moments apart.
            level.FillLevelItems(Array.Empty<LevelItem>(), false, time);
            Assert.True(f.library.SaveEdited(level, name, null));
        }
        f.OpenLibrary();
        Assert.Equal(new[] { "Newest", "Middle", "Oldest" }, f.Names());

        // After the restart the order can only come from the files. Their write order would give
        // Newest, Oldest, Middle, and their names Middle, Newest, Oldest, so the expected order
        // shows that the stored time decides.
        f.Relaunch();
        f.OpenLibrary();
        Assert.Equal(new[] { "Newest", "Middle", "Oldest" }, f.Names());
    }

    [Fact]
    public void Editing_a_level_and_saving_it_under_the_same_name_leaves_one_file_and_one_row()
    {
        using var f = new LibraryFixture();
        var panel = f.OpenLibrary();
        // Single also fails if the level has two rows.
        var row = panel.rows.Single(r => r.nameLevel == "DeathSpeed");
        // Until the editor is there, edit says so and changes nothing.
        row._editButton.Press();
        Assert.Equal(LibraryTexts.ComingSoon, panel.lastNotice);
        Assert.True(panel.noticeBox.gameObject.activeSelf);
        Assert.Null(f.library.inHand);

        // The editor's save of the level in hand: a changed level and its new thumbnail.
        var level = row.Level!;
        f.library.inHand = level;
        // The edit works on copies in a new list, which then replaces the level's list as a whole.
        // One item fewer is the mark looked for after the restart.
        var items = level.LevelItemsInfo.Select(i => i.Copy()).ToList();
        items.RemoveAt(items.Count - 1);
        level.LevelItemsInfo = items;
        // This must be later than the samples' times: it is what moves the level from the second
        // row to the first.
        level.Time = new DateTime(2030, 1, 1, 9, 0, 0, DateTimeKind.Local);
        var png = PngCodec.Encode(Image.Blank(480, 360))!;
        Assert.True(f.library.SaveEdited(level, row.nameLevel, png));

        Assert.Equal(new[] { "ChainSaw.lvl", "DeathCircle.lvl", "DeathSpeed.lvl" }, f.Files());
        // The save went to the library directly, not through the panel, so the rows are brought in
        // line by hand.
        panel.SyncRows();
        Assert.Equal(new[] { "DeathSpeed", "ChainSaw", "DeathCircle" }, f.Names());
        // The existing row moves to its new place; it is not replaced by a new one.
        Assert.Same(row, panel.rows[0]);
        Assert.True(LevelThumbnails.HasStoredPicture(level));

        f.Relaunch();
        f.OpenLibrary();
        Assert.Equal(new[] { "DeathSpeed", "ChainSaw", "DeathCircle" }, f.Names());
        // The smaller item count shows that the edit itself reached the file, not just the new
        // time.
        Assert.Equal(items.Count, f.library.Find("DeathSpeed")!.LevelItemsInfo.Count);
    }

    [Fact]
    public void Saving_under_a_new_name_moves_the_file_and_a_name_that_shares_a_file_replaces_its_row()
    {
        using var f = new LibraryFixture();
        var lib = f.library;
        var chain = lib.Find("ChainSaw")!;
        // The file name leaves out the colon and the exclamation mark while the level keeps them:
        // "Chain: saw 2!" goes to "Chain saw 2.lvl", and ChainSaw.lvl is removed.
        Assert.True(lib.SaveEdited(chain, "Chain: saw 2!", null));
        Assert.Equal(new[] { "Chain saw 2.lvl", "DeathCircle.lvl", "DeathSpeed.lvl" }, f.Files());
        Assert.Equal("Chain: saw 2!", chain.Name);
        // "Death/Circle" is kept in DeathCircle.lvl: the listed DeathCircle gives way to it.
        var other = lib.Find("DeathSpeed")!;
        Assert.True(lib.SaveEdited(other, "Death/Circle", null));
        // Two files remain of three: DeathSpeed's old file is gone after the move, and
        // DeathCircle.lvl now holds the level named "Death/Circle".
        Assert.Equal(new[] { "Chain saw 2.lvl", "DeathCircle.lvl" }, f.Files());
        Assert.Equal(2, lib.levels.Count);
        Assert.Contains(lib.levels, l => l.Name == "Death/Circle");

        // A save that cannot be written under a new name leaves the old file as it was: the
        // level is out of the list until the next start, and then back from its old file.
        var before = File.ReadAllBytes(Path.Combine(f.levelFolder, "Chain saw 2.lvl"));
        // Adding MaxItems + 1 items puts the level over the limit whatever it held before, so the
        // save must fail.
        for (int i = 0; i < LevelFileFormat.MaxItems + 1; i++) chain.AddItem(Levels.Item("Saw"));
        Assert.False(lib.SaveEdited(chain, "Renamed", null));
        Assert.DoesNotContain(chain, lib.levels);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(f.levelFolder, "Chain saw 2.lvl")));
        Assert.DoesNotContain("Renamed.lvl", f.Files());
        f.Relaunch();
        // Found under its full name, although the file is called "Chain saw 2.lvl": the name is
        // read from the file's content.
        Assert.NotNull(f.library.Find("Chain: saw 2!"));
    }

    [Fact]
    public void A_delete_asks_once_and_only_the_confirmation_removes_the_file_for_good()
    {
        using var f = new LibraryFixture();
        var panel = f.OpenLibrary();
        var row = panel.rows.Single(r => r.nameLevel == "DeathCircle");

        f.Click(row._deleteButton);
        // The click only marks the row as pending and shows the question; the file is untouched
        // until the confirm button is pressed.
        Assert.Same(row, panel.pendingDelete);
        Assert.True(panel.panelDelete.activeSelf);
        Assert.Contains("DeathCircle", panel.deleteQuestion.text);
        // Changing one's mind (Escape) keeps everything.
        f.Key(Key.Escape);
        f.h.Frames(40);
        Assert.Null(panel.pendingDelete);
        Assert.False(panel.panelDelete.activeSelf);
        Assert.True(panel.isOpen);
        Assert.Contains("DeathCircle.lvl", f.Files());

        f.Click(row._deleteButton);
        // The question needs time to come in, or the click would aim at a button that is still
        // moving.
        f.h.Frames(40);
        f.Click(panel.confirmDeleteButton);
        Assert.DoesNotContain("DeathCircle.lvl", f.Files());
        Assert.Equal(new[] { "ChainSaw", "DeathSpeed" }, f.Names());
        Assert.Null(f.library.Find("DeathCircle"));
        // The variable still refers to the row, so Exists is what tells that the object behind it
        // is gone.
        Assert.False(row.Exists());

        // The samples are copied into the folder on a first start. A later start must not bring
        // back one the player has deleted.
        f.Relaunch();
        f.OpenLibrary();
        Assert.Equal(new[] { "ChainSaw", "DeathSpeed" }, f.Names());
        Assert.DoesNotContain("DeathCircle.lvl", f.Files());
    }

    [Fact]
    public void A_level_whose_file_is_already_gone_is_deleted_from_the_list_only()
    {
        using var f = new LibraryFixture();
        var panel = f.OpenLibrary();
        // Removed behind the library's back, so its level is still listed and still has a row.
        File.Delete(Path.Combine(f.levelFolder, "DeathSpeed.lvl"));
        panel.AskDelete(panel.rows.Single(r => r.nameLevel == "DeathSpeed"));
        panel.ConfirmDelete();
        Assert.Equal(new[] { "ChainSaw", "DeathCircle" }, f.Names());
        // The missing file must not turn into an error: the wanted end, no file and no row, is
        // reached anyway.
        Assert.Empty(f.host.HookErrors);
    }

    [Fact]
    public void The_new_level_pop_up_shows_the_name_it_will_have_and_says_the_editor_is_coming()
    {
        using var f = new LibraryFixture();
        var panel = f.OpenLibrary();
        // The N key opens the same pop-up as the new button, which is used further down.
        f.Key(Key.N);
        f.h.Frames(40);
        Assert.True(panel.newLevelOpen);
        // Full scale shows that the opening movement has run to its end within the 40 frames.
        Assert.Equal(Vector3.One, panel.popupCreateMap.localScale);
        // Only the label in front is compared; the name proposed after it is left open.
        Assert.StartsWith("关卡名称：", panel.newLevelName.text);
        // Escape closes the pop-up first, not the library.
        f.Key(Key.Escape);
        f.h.Frames(40);
        Assert.False(panel.newLevelOpen);
        Assert.True(panel.isOpen);

        f.Click(panel.newButton);
        f.h.Frames(40);
        f.Click(panel.createButton);
        f.h.Frames(40);
        Assert.False(panel.newLevelOpen);
        Assert.Equal(LibraryTexts.ComingSoon, panel.lastNotice);
        Assert.Null(f.library.inHand);
        // The three samples and nothing else: pressing create has written no file.
        Assert.Equal(3, f.Files().Length);
    }

    [Fact]
    public void With_no_levels_the_library_says_so()
    {
        using var f = new LibraryFixture();
        // Done before the screen opens, so it shows an empty list from the start.
        foreach (var name in SampleLevels.Names) f.library.Delete(f.library.Find(name)!);
        var panel = f.OpenLibrary();
        Assert.Empty(panel.rows);
        Assert.True(panel.emptyLabel.gameObject.activeSelf);
        f.Key(Key.Enter); // nothing to play
        Assert.Equal("menu", f.host.Scenes.activeScene.name);
    }

    [Fact]
    public void The_return_to_library_flag_opens_the_library_when_the_menu_starts_and_is_then_cleared()
    {
        using var f = new LibraryFixture();
        Assert.False(f.panel.isOpen);
        // Set before the menu is loaded, because it is acted on when the menu starts.
        SharedTool.IsSaveEditorMap = true;
        Navigation.Navigator.Of(f.host).OpenMenu();
        // The pattern is also false while there is no instance, so it can be asked during the
        // change of scene.
        Assert.True(f.h.Until(() => CustomLevelSelectPanel.instance is { isOpen: true }, 5f));
        // The flag is static: left set, it would open the library again at the next menu start,
        // which the second OpenMenu below checks.
        Assert.False(SharedTool.IsSaveEditorMap);
        Navigation.Navigator.Of(f.host).OpenMenu();
        Assert.True(f.h.Until(() => f.host.Scenes.activeScene.name == "menu" && CustomLevelSelectPanel.instance is { isOpen: false }, 5f));
    }
}

/// <summary>
/// Files are dropped through the host's input, as from a window, and handled when a frame runs. The
/// tests then read the outcome from the importer, the folder and the rows.
/// </summary>
public class LevelDropTests
{
    public static IEnumerable<object[]> Drops()
    {
        // what is dropped, what becomes of it, the notice, the files afterwards
        yield return new object[] { "copy", ImportOutcome.AlreadyThere, "关卡「DeathCircle」已在关卡库中", 3 };
        // The name comes from the level inside, not from the file, which is called mine.lvl.
        // DeathCircle is taken by a level with other content, so the newcomer gets a 2 after its
        // name.
        yield return new object[] { "changed", ImportOutcome.Imported, "已导入关卡「DeathCircle 2」", 4 };
        yield return new object[] { "new", ImportOutcome.Imported, "已导入关卡「Brand new」", 4 };
        yield return new object[] { "broken", ImportOutcome.Refused, "无法导入「broken.lvl」：文件已损坏或不是关卡", 3 };
        yield return new object[] { "picture", ImportOutcome.NotALevelFile, "只能导入 .lvl 关卡文件", 3 };
        yield return new object[] { "huge", ImportOutcome.Refused, "无法导入「huge.lvl」：文件已损坏或不是关卡", 3 };
    }

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_file_dropped_on_the_window_is_imported_or_refused_with_a_notice(string what, ImportOutcome outcome, string notice, int files)
    {
        using var f = new LibraryFixture();
        var panel = f.OpenLibrary();
        // Beside the level folder, not in it, so that writing the file does not already put it
        // into the library.
        var outside = Path.Combine(f.boot.folder, "outside");
        Directory.CreateDirectory(outside);
        var sample = SampleLevels.Bytes("DeathCircle")!;
        string path;
        switch (what)
        {
            case "copy": path = Write(outside, "DeathCircle.lvl", sample); break;
            case "changed":
                var changed = SampleLevels.Build("DeathCircle")!;
                // One item less makes the content differ while the name stays DeathCircle, which
                // sets this case apart from the plain copy.
                changed.LevelItemsInfo.RemoveAt(0);
                path = Write(outside, "mine.lvl", CustomLevelWriter.Write(changed));
                break;
            // The extension is in capitals here and must be accepted all the same.
            case "new": path = Write(outside, "x.LVL", CustomLevelWriter.Write(new CustomLevel("Brand new") { IsValid = true })); break;
            // The first 120 bytes of a good file: it begins as a level and then breaks off.
            case "broken": path = Write(outside, "broken.lvl", sample[..120]); break;
            case "picture": path = Write(outside, "face.png", PngCodec.Encode(Image.Blank(8, 8))!); break;
            // One byte over the size limit.
            default: path = Write(outside, "huge.lvl", new byte[LevelFileFormat.MaxFileBytes + 1]); break;
        }
        f.h.input.Drop(path);
        f.h.Frame();
        var importer = f.host.Services.Find<LevelDropImporter>()!;
        // Single requires exactly one result for the one file dropped.
        Assert.Equal(outcome, importer.lastResults.Single().outcome);
        Assert.Equal(notice, importer.lastNotice);
        Assert.True(importer.banner.gameObject.activeSelf);
        Assert.Equal(files, f.Files().Length);
        // The dropped file itself is only read.
        Assert.True(File.Exists(path));
        // The screen shows what the list holds, one row per file.
        Assert.Equal(f.library.levels.Select(l => l.Name), f.Names());
        Assert.Equal(files, panel.rows.Count);
        Assert.Empty(f.host.HookErrors);
    }

    [Fact]
    public void Several_files_dropped_at_once_during_a_play_are_counted_in_one_notice_and_listed_on_the_next_opening()
    {
        using var f = new LibraryFixture();
        var outside = Path.Combine(f.boot.folder, "outside");
        Directory.CreateDirectory(outside);
        // Goes into a play first, so the drops arrive while the menu and its library screen are
        // not the active scene.
        f.menu.menu.PressedPlayBtn();
        Assert.True(f.h.Until(() => f.host.Scenes.activeScene.name == "gameplay", 5f));
        // Three drops before a single frame form one batch: two levels, and three bytes that are
        // no level. They share one notice.
        f.h.input.Drop(Write(outside, "a.lvl", CustomLevelWriter.Write(new CustomLevel("A"))));
        f.h.input.Drop(Write(outside, "b.lvl", CustomLevelWriter.Write(new CustomLevel("B"))));
        f.h.input.Drop(Write(outside, "c.lvl", new byte[] { 1, 2, 3 }));
        f.h.Frame();
        var importer = f.host.Services.Find<LevelDropImporter>()!;
        Assert.Equal("已导入 2 个关卡，1 个文件无法导入", importer.lastNotice);
        // Three samples and the two imported levels; the refused file leaves nothing behind.
        Assert.Equal(5, f.Files().Length);
        Navigation.Navigator.Of(f.host).OpenMenu();
        Assert.True(f.boot.UntilMenu());
        // The rows are made up from the library's list on opening, so they include levels that
        // came in while the screen was away.
        f.OpenLibrary();
        Assert.Equal(5, f.panel.rows.Count);
    }

    private static string Write(string folder, string name, byte[] bytes)
    {
        var p = Path.Combine(folder, name);
        File.WriteAllBytes(p, bytes);
        return p;
    }
}

public class LevelThumbnailTests
{
    /// <summary>
    /// Makes a small PNG whose header claims another size. The width and height are big-endian
    /// 32-bit numbers at offsets 16 and 20, after the 8-byte signature and the header chunk's
    /// 4-byte length and 4-byte type. The pixel data remains that of a 4 by 4 picture.
    /// </summary>
    private static byte[] PngClaiming(int width, int height)
    {
        var png = PngCodec.Encode(Image.Blank(4, 4))!;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16, 4), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20, 4), height);
        return png;
    }

    [Fact]
    public void A_level_without_a_readable_thumbnail_is_drawn_from_its_items_and_a_stored_one_is_shown_as_it_is()
    {
        using var h = new Engine.Hosting.HeadlessHost(new Engine.HostOptions { render = new Vehicles.SoftwareRaster() });
        var pictures = LevelThumbnails.Of(h.host);
        var sky = UI.UiTheme.Palette.Sky;
        // No picture, bytes that are no PNG, a claimed size far too large, and a height of zero:
        // each must count as not stored and lead to a drawing.
        foreach (var image in new[] { null, new byte[] { 1, 2, 3 }, PngClaiming(20000, 20000), PngClaiming(480, 0) })
        {
            var level = SampleLevels.Build("ChainSaw")!;
            level.Image = image;
            Assert.False(LevelThumbnails.HasStoredPicture(level));
            var tex = pictures.For(level)!.texture;
            Assert.Equal((480, 360), (tex.width, tex.height));
            int drawn = 0;
            // Looks at every fourth pixel both ways, 120 by 90, which makes 10,800 samples.
            for (int y = 0; y < tex.height; y += 4)
                for (int x = 0; x < tex.width; x += 4)
                    if (tex.GetPixel(x, y) != sky) drawn++;
            // The upper bound is 480 * 360 / 16 / 2 = 5,400, half of the samples. So something
            // must be drawn, yet sky must still fill at least half of the picture.
            Assert.InRange(drawn, 100, 480 * 360 / 16 / 2);
            // Drawn once: the same picture until the level is saved again.
            Assert.Same(tex, pictures.For(level)!.texture);
        }
        // Nothing of the drawing is left in the scene.
        Assert.Empty(GameObject.FindObjectsOfType<LevelItem>(true));

        var stored = Image.Blank(480, 360);
        // Four bytes make a pixel; red and alpha are set so that the stored picture can be told
        // from a drawn one.
        for (int i = 0; i < stored.Rgba.Length; i += 4) { stored.Rgba[i] = 200; stored.Rgba[i + 3] = 255; }
        var saved = new CustomLevel("Saved") { Image = PngCodec.Encode(stored) };
        Assert.True(LevelThumbnails.HasStoredPicture(saved));
        var shown = pictures.For(saved)!.texture;
        // Compared byte for byte, so a stored picture that was scaled, recoloured or drawn over
        // would fail.
        Assert.Equal(stored.Rgba, shown.rgba);
    }
}

public class LevelRowNameTests
{
    /// <summary>
    /// Control characters become spaces, so an escape and a line break each leave one. Latin names
    /// are cut after 20 characters and a 19-character one stays whole, but the Chinese name is cut
    /// after 11 of its 14: the limit is not a plain count of characters.
    /// </summary>
    [Theory]
    [InlineData("DeathCircle", "DeathCircle")]
    [InlineData("12/24/2026 22:09:16", "12/24/2026 22:09:16")]
    [InlineData("Odd\u001b[2J\nname", "Odd [2J name")]
    [InlineData("AVeryLongLevelNameThatGoesOnAndOn", "AVeryLongLevelNameTh…")]
    [InlineData("一二三四五六七八九十十一十二", "一二三四五六七八九十十…")]
    public void A_rows_name_has_no_control_characters_and_is_cut_to_fit(string name, string shown)
    {
        Assert.Equal(shown, CustomLevelScrollElement.DisplayName(name));
    }
}
