/*
 * Checks how custom levels are saved, listed, loaded and deleted as .lvl files. Each test that
 * touches the disk has its own LevelFolder, with a manager, the folder's file names and the logged
 * lines. A level's name passes through CorrectName to give the file name, while the name as typed
 * is kept inside the file; saving, checking and deleting all go by that corrected name. Failed
 * saves return false, and unreadable files or unknown items are left out with a logged line.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Game.Levels;

namespace Crashdoll.Game.Tests.Levels;

public class CustomLevelsManagerTests
{
    /// <summary>
    /// Other characters are dropped and not replaced, so "a/b:c\d" becomes "abcd" and path parts
    /// run together. Chinese letters count as letters.
    /// </summary>
    [Theory]
    [InlineData("My Level #1!", "My Level 1")]
    [InlineData("a/b:c\\d", "abcd")]
    [InlineData("../../etc/passwd", "etcpasswd")]
    [InlineData("C:\\Windows\\x", "CWindowsx")]
    [InlineData("撞击 关卡 2", "撞击 关卡 2")]
    [InlineData("tab\there\nnewline", "tabherenewline")]
    public void A_name_keeps_its_letters_digits_and_spaces(string name, string file)
    {
        Assert.Equal(file, CustomLevelsManager.CorrectName(name));
        // A corrected name corrects to itself, so passing it through a second time still leads to
        // the same file.
        Assert.Equal(file, CustomLevelsManager.CorrectName(file));
    }

    [Fact]
    public void A_name_with_nothing_left_or_a_device_name_gets_a_safe_name_of_its_own()
    {
        // The first five have no letter or digit to keep. The last three are Windows device names,
        // caught in any of these letter cases and with a trailing space.
        var names = new[] { "!!!", "???", "", "   ", "/", "CON", "nul ", "Lpt1" };
        var files = names.Select(CustomLevelsManager.CorrectName).ToArray();
        foreach (var f in files)
        {
            Assert.Matches("^Level[0-9a-f]{8}$", f);
            Assert.Equal(f, CustomLevelsManager.CorrectName(f));
        }
        // Eight names give eight different files, even "" and three spaces, so the generated part
        // depends on the name as typed.
        Assert.Equal(files.Length, files.Distinct().Count());
        // The same name gives the same result each time; otherwise a saved level could not be
        // found again.
        Assert.Equal(CustomLevelsManager.CorrectName("!!!"), CustomLevelsManager.CorrectName("!!!"));

        var longName = new string('关', 200);
        var cut = CustomLevelsManager.CorrectName(longName);
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(cut) <= CustomLevelsManager.MaxFileNameBytes);
        // This character takes three bytes in UTF-8, so the byte limit leaves a third as many
        // characters, and none is cut in the middle.
        Assert.Equal(CustomLevelsManager.MaxFileNameBytes / 3, cut.Length);
    }

    [Fact]
    public void Slashes_and_colons_are_left_out_of_the_file_name_but_kept_in_the_level()
    {
        using var f = new LevelFolder();
        Assert.True(f.manager.SaveLevel(Levels.Make("My/Level:One", 4, Levels.Item("Saw"))));
        Assert.Equal(new[] { "MyLevelOne.lvl" }, f.Files());
        Assert.True(f.manager.CheckLevelExist("My/Level:One"));
        Assert.Equal("My/Level:One", f.manager.LoadLevels().Single().Name);
        Assert.Contains("======保存关卡========= MyLevelOne", f.lines);
        Assert.Equal(Path.Combine(f.root, "CustomLevels", "MyLevelOne.lvl"), f.manager.GetPath("My/Level:One", "lvl"));
        // An extension that holds a path part gives no path at all.
        Assert.Null(f.manager.GetPath("x", "../lvl"));
    }

    [Fact]
    public void A_name_of_punctuation_only_is_saved_under_its_safe_name_not_as_dot_lvl()
    {
        using var f = new LevelFolder();
        Assert.True(f.manager.SaveLevel(new CustomLevel("?!/")));
        var file = Assert.Single(f.Files());
        Assert.NotEqual(".lvl", file);
        Assert.Equal(CustomLevelsManager.CorrectName("?!/") + ".lvl", file);
        // The typed name comes back from the file's contents, as the generated file name does not
        // hold it.
        Assert.Equal("?!/", f.manager.LoadLevels().Single().Name);
        Assert.True(f.manager.CheckLevelExist("?!/"));
        Assert.True(f.manager.DeleteLevel("?!/"));
        Assert.Empty(f.Files());
    }

    [Fact]
    public void Saving_twice_under_one_name_leaves_one_file_with_the_last_save()
    {
        using var f = new LevelFolder();
        Assert.True(f.manager.SaveLevel(Levels.Make("Twice", 4, Levels.Item("Saw"))));
        Assert.True(f.manager.SaveLevel(Levels.Make("Twice", 4, Levels.Item("Saw"), Levels.Item("Ramp"))));
        // A name that corrects to the same text shares the file.
        Assert.True(f.manager.SaveLevel(Levels.Make("Twice!", 4, Levels.Item("Saw"), Levels.Item("Ramp"), Levels.Item("Ground"))));
        Assert.Equal(new[] { "Twice.lvl" }, f.Files());
        var level = f.manager.LoadLevels().Single();
        // The name and the three items are those of the last save, so the file was replaced as a
        // whole and not added to.
        Assert.Equal("Twice!", level.Name);
        Assert.Equal(3, level.LevelItemsInfo.Count);
    }

    [Fact]
    public void A_new_empty_level_saves_valid_with_the_editors_camera_and_an_overlap_makes_it_invalid()
    {
        using var h = new HeadlessHost();
        using var f = new LevelFolder();
        var saved = new DateTime(2025, 6, 1, 12, 30, 0, DateTimeKind.Local);

        var level = new CustomLevel("CustomLevel");
        // A new level is not valid until FillLevelItems has judged it; with no items and a free
        // stickman zone it then is.
        Assert.False(level.IsValid);
        level.FillLevelItems(Array.Empty<LevelItem>(), stickmanZoneIsIntersected: false, saved);
        level.StickmanZonePosition = new CustomVector3(0, 20, 0.1f);
        level.CameraPosition = new CustomVector3(5, -1, -100);
        level.CameraOrtho = 21.5f;
        Assert.True(f.manager.SaveLevel(level));
        var back = f.manager.LoadLevels().Single();
        Assert.True(back.IsValid);
        Assert.Empty(back.LevelItemsInfo);
        Assert.Equal(new CustomVector3(5, -1, -100), back.CameraPosition);
        Assert.Equal(21.5f, back.CameraOrtho);
        Assert.Equal(saved, back.Time);
        Assert.Null(back.Image);

        // Placed editor items: their names (without "(Clone)"), clamped speeds and placement; one
        // flagged as overlapping makes the save invalid, and so does an overlapped stickman zone.
        var saw = GameObject.Instantiate(LevelEditorItems.LoadTemplate(h.host, "Saw")!).GetComponent<LevelItem>()!;
        saw.gameObject.name = "Saw(Clone)";
        // A speed of 99 is above the saw's limit and is cut to _maxSpeed, which the saved speed
        // and the blade's rotation below both show.
        saw.SetItem(99, new System.Numerics.Vector3(3, 4, 0), new System.Numerics.Vector3(0, 0, 30), new System.Numerics.Vector3(2, 2, 1));
        var ground = GameObject.Instantiate(LevelEditorItems.LoadTemplate(h.host, "Ground")!).GetComponent<LevelItem>()!;
        h.Frames(1);
        level.FillLevelItems(new[] { saw, ground }, false, saved);
        Assert.True(level.IsValid);
        Assert.Equal(new[] { "Saw", "Ground" }, level.LevelItemsInfo.Select(i => i.Name));
        var s = level.LevelItemsInfo[0];
        Assert.Equal(saw._maxSpeed, s.Speed);
        Assert.Equal(new CustomVector3(3, 4, 0), s.Position);
        Assert.Equal(30f, s.Rotation.Z, 3);
        Assert.Equal(new CustomVector3(2, 2, 1), s.Scale);
        Assert.Equal(saw._isKinematic, s.IsKinematic);
        // The blade turns at the multiplier times the clamped speed, not times 99.
        Assert.Equal(saw._speedMultiplier * saw._maxSpeed, saw.gameObject.GetComponentInChildren<Crashdoll.Game.Items.Saw>()!.rotateSpeed);

        saw.IsIntersected = true;
        Assert.True(saw._intersectedSprite!.activeSelf);
        // Validity is worked out during the fill, so the level has to be filled again after the
        // flag changes.
        level.FillLevelItems(new[] { saw, ground }, false, saved);
        Assert.False(level.IsValid);
        // Clears the item's flag first, so that only the stickman zone can make the next fill
        // invalid.
        saw.IsIntersected = false;
        level.FillLevelItems(new[] { saw, ground }, true, saved);
        Assert.False(level.IsValid);
    }

    [Fact]
    public void Levels_saved_at_different_times_list_newest_first()
    {
        using var f = new LevelFolder();
        var day = new DateTime(2025, 1, 10, 9, 0, 0, DateTimeKind.Local);
        // Saved in the order B, C, A: the listing (by file name) is A, B, C; newest first is A, C, B.
        foreach (var (name, minutes) in new[] { ("B", 0), ("C", 5), ("A", 90) })
        {
            var l = new CustomLevel(name);
            // Each level carries the time given here: B 9:00, C 9:05 and A 10:30.
            l.FillLevelItems(Array.Empty<LevelItem>(), false, day.AddMinutes(minutes));
            Assert.True(f.manager.SaveLevel(l));
        }
        Assert.Equal(new[] { "A", "B", "C" }, f.manager.LoadLevels().Select(l => l.Name));
        Assert.Equal(new[] { "A", "C", "B" }, f.manager.LoadLevelsNewestFirst().Select(l => l.Name));
    }

    [Fact]
    public void Deleting_removes_the_file_for_good()
    {
        using var f = new LevelFolder();
        Assert.True(f.manager.SaveLevel(new CustomLevel("Keep")));
        Assert.True(f.manager.SaveLevel(new CustomLevel("Gone: for good")));
        Assert.True(f.manager.DeleteLevel("Gone: for good"));
        Assert.Contains("DELETE LEVEL Gone for good", f.lines);
        Assert.Equal(new[] { "Keep.lvl" }, f.Files());
        // The lookup drops the colon just as the save did, so the typed name finds, or here no
        // longer finds, "Gone for good.lvl".
        Assert.False(f.manager.CheckLevelExist("Gone: for good"));
        Assert.Equal(new[] { "Keep" }, f.manager.LoadLevels().Select(l => l.Name));
        // A second delete, or one of a level that never was, does nothing.
        Assert.False(f.manager.DeleteLevel("Gone: for good"));
        Assert.False(f.manager.DeleteLevel("Never"));
        Assert.Equal(new[] { "Keep.lvl" }, f.Files());
    }

    [Fact]
    public void A_file_that_does_not_read_is_skipped_with_one_line_naming_it_and_the_rest_still_load()
    {
        using var f = new LevelFolder();
        foreach (var name in SampleLevels.Names) f.Put(name + ".lvl", SampleLevels.Bytes(name)!);
        var good = SampleLevels.Bytes("ChainSaw")!;
        // Half of a good level's bytes stands for a file whose writing was cut short.
        f.Put("broken.lvl", good[..(good.Length / 2)]);
        f.Put("empty.lvl", Array.Empty<byte>());
        f.Put("old.lvl", "{\"placeholder\":\"ChainSaw\"}"u8.ToArray());
        // One byte over the limit: 4194304 + 1 = 4194305, the size named in the logged line.
        f.Put("huge.lvl", new byte[LevelFileFormat.MaxFileBytes + 1]);
        // This file and the nested one hold a good level but are not .lvl files directly in the
        // folder. They are passed over without a line, which the count of exactly four skipped
        // lines proves.
        f.Put("notes.lvlx", good);
        Directory.CreateDirectory(Path.Combine(f.folder, "sub"));
        File.WriteAllBytes(Path.Combine(f.folder, "sub", "nested.lvl"), good);

        var levels = f.manager.LoadLevels();
        Assert.Equal(new[] { "ChainSaw", "DeathCircle", "DeathSpeed" }, levels.Select(l => l.Name));
        foreach (var bad in new[] { "broken.lvl", "empty.lvl", "old.lvl", "huge.lvl" })
            Assert.Single(f.lines, l => l.StartsWith($"Custom level file '{bad}' skipped: ", StringComparison.Ordinal));
        Assert.Equal(4, f.lines.Count(l => l.Contains("skipped")));
        Assert.Contains(f.lines, l => l.Contains("'huge.lvl' skipped: it is 4194305 bytes"));
    }

    [Fact]
    public void An_item_naming_no_template_or_reaching_outside_the_item_folder_is_dropped_with_a_line()
    {
        using var h = new HeadlessHost();
        // The manager is given a lookup for editor items; loading uses it to tell known names from
        // unknown ones.
        using var f = new LevelFolder(name => LevelEditorItems.Exists(h.host, name));
        var names = new[] { "Saw", "../Objects/Map/0", "/etc/passwd", "Sub/Saw", "C:Saw", "Saw.json", "NoSuchItem", "", "Ground" };
        // Saving takes all nine names as they are; the check comes on loading, where two stay and
        // seven are dropped.
        Assert.True(f.manager.SaveLevel(Levels.Make("Odd", 16, names.Select(n => Levels.Item(n)).ToArray())));
        var level = f.manager.LoadLevels().Single();
        Assert.Equal(new[] { "Saw", "Ground" }, level.LevelItemsInfo.Select(i => i.Name));
        Assert.Equal(7, f.lines.Count(l => l.StartsWith("Custom level file 'Odd.lvl': item ", StringComparison.Ordinal) && l.Contains("dropped")));
        // Two reasons are told apart: a name that is not a plain item name, and a plain name that
        // has no template.
        Assert.Contains(f.lines, l => l.Contains("'../Objects/Map/0' dropped: not a plain item name"));
        Assert.Contains(f.lines, l => l.Contains("'NoSuchItem' dropped: no such editor item"));
        // The names are never looked up as paths either.
        Assert.Null(LevelEditorItems.LoadTemplate(h.host, "../Objects/Map/0"));
        Assert.Null(LevelEditorItems.PathOf("/etc/passwd"));
    }

    [Fact]
    public void A_save_that_cannot_be_made_reports_false_and_leaves_what_was_there()
    {
        using var f = new LevelFolder();
        // A directory already holding the file's name makes the write impossible on disk.
        Directory.CreateDirectory(Path.Combine(f.folder, "Blocked.lvl"));
        Assert.False(f.manager.SaveLevel(new CustomLevel("Blocked")));
        Assert.True(Directory.Exists(Path.Combine(f.folder, "Blocked.lvl")));

        Assert.True(f.manager.SaveLevel(Levels.Make("Kept", 4, Levels.Item("Saw"))));
        var before = File.ReadAllBytes(Path.Combine(f.folder, "Kept.lvl"));
        // A camera size of NaN makes the save fail. The earlier file must stay the same byte for
        // byte, with no half-written file beside it.
        Assert.False(f.manager.SaveLevel(new CustomLevel("Kept") { CameraOrtho = float.NaN }));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(f.folder, "Kept.lvl")));
        Assert.Contains(f.lines, l => l.StartsWith("Custom level 'Kept' not saved: ", StringComparison.Ordinal));
        Assert.Equal(new[] { "Kept.lvl" }, f.Files());
        Assert.Equal(new[] { "Kept" }, f.manager.LoadLevels().Select(l => l.Name));

        // A manager built with null for its folder still answers: saving is false, loading is
        // empty and the path is null.
        var none = new CustomLevelsManager(null, new Crashdoll.Engine.Services.Log { Enabled = false });
        Assert.False(none.SaveLevel(new CustomLevel("x")));
        Assert.Empty(none.LoadLevels());
        Assert.Null(none.GetPath("x", "lvl"));
    }
}
