/*
 * Checks the level writer and reader against the standard formatter, whose own level types come in
 * through the StandardLevel alias so that both CustomLevel types can be named side by side. Each
 * test starts from a level in memory, or from the formatter's version of one, turns it into bytes,
 * and then compares the bytes, reads them back or walks their records with NrbfDecoder. The tests
 * share no state.
 */
extern alias StandardLevel;
using System.Formats.Nrbf;
using Crashdoll.Game.Levels;
using Std = StandardLevel::CustomLevel;
using StdItem = StandardLevel::LevelItemInfo;

namespace Crashdoll.Game.Tests.Levels;

public class LevelFormatTests
{
    /// <summary>
    /// Only the names go to the theory, so each case is reported under a short text; Case finds the
    /// level again by that name.
    /// </summary>
    public static TheoryData<string> CaseNames()
    {
        var data = new TheoryData<string>();
        foreach (var (what, _) in Levels.Cases()) data.Add(what);
        return data;
    }

    /// <summary>
    /// Single throws when no case or more than one has the name, so the names in Levels.Cases must
    /// be unique.
    /// </summary>
    private static CustomLevel Case(string what) => Levels.Cases().Single(c => c.what == what).level;

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Our_file_is_the_standard_formatters_file_byte_for_byte_and_each_reads_the_others(string what)
    {
        var level = Case(what);
        var ours = CustomLevelWriter.Write(level);
        var standard = StandardFormatter.Serialize(StandardFormatter.From(level));
        Assert.Equal(Convert.ToHexString(standard), Convert.ToHexString(ours));

        // The standard formatter reads our file back to the same level...
        Assert.Equal(Levels.Describe(level), StandardFormatter.Describe(StandardFormatter.Deserialize(ours)));
        // ...and we read its file back to the same level, and write it again unchanged.
        var read = CustomLevelReader.Read(standard);
        Assert.True(read.ok, read.error);
        // Success and notes are separate results: a read that succeeds but has something to remark
        // fails here.
        Assert.Empty(read.notes);
        Assert.Equal(Levels.Describe(level), Levels.Describe(read.level!));
        Assert.Equal(ours, CustomLevelWriter.Write(read.level!));
    }

    [Fact]
    public void A_standard_file_laid_out_otherwise_still_reads()
    {
        // Texts that are equal but separate objects are written twice, a missing name is a null
        // record, and an empty list the formatter made itself has its shared empty array.
        var std = new Std
        {
            Name = null,
            Time = new DateTime(2023, 1, 2, 3, 4, 5, DateTimeKind.Local),
            CameraOrtho = 14,
            LevelItemsInfo = new List<StdItem>
            {
                new() { Name = new string("Saw".ToCharArray()), Speed = 3 },
                new() { Name = new string("Saw".ToCharArray()), Speed = -3, IsKinematic = true },
                new() { Name = null },
            },
        };
        var bytes = StandardFormatter.Serialize(std);
        var read = CustomLevelReader.Read(bytes);
        Assert.True(read.ok, read.error);
        var l = read.level!;
        // A null name comes back as an empty text, here for the level and below for its third
        // item.
        Assert.Equal("", l.Name);
        Assert.Equal(std.Time, l.Time);
        // DateTime equality compares the ticks and ignores the kind, so the kind needs a check of
        // its own.
        Assert.Equal(DateTimeKind.Local, l.Time.Kind);
        Assert.Equal(new[] { "Saw", "Saw", "" }, l.LevelItemsInfo.Select(i => i.Name));
        Assert.Equal(new[] { 3, -3, 0 }, l.LevelItemsInfo.Select(i => i.Speed));
        // Three adds grow an empty list to four slots. The reader keeps that capacity instead of
        // trimming the list to its three items.
        Assert.Equal(4, l.LevelItemsInfo.Capacity);
        // Each Add from the initializer raises the list's version by one, and the reader carries
        // that number over.
        Assert.Equal(3, l.ItemsVersion);
    }

    [Fact]
    public void Three_items_in_a_list_of_capacity_four_make_a_four_slot_array_whose_last_slot_is_null()
    {
        var level = Levels.Make("Four", 0, Levels.Item("Saw"), Levels.Item("Ramp"), Levels.Item("Ground"));
        Assert.Equal(4, level.LevelItemsInfo.Capacity); // as a list grows
        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(CustomLevelWriter.Write(level)));
        Assert.Equal(LevelFileFormat.LevelMembers, root.MemberNames);
        var list = root.GetClassRecord(LevelFileFormat.LevelItems)!;
        Assert.Equal(LevelFileFormat.ListClass, list.TypeName.FullName);
        Assert.Equal(3, list.GetInt32("_size"));
        var array = (SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!;
        Assert.Equal(4, array.Length);
        // Nulls must be allowed because the fourth slot is empty; with false the call would throw.
        var slots = array.GetArray(allowNulls: true);
        Assert.Equal(new[] { "Saw", "Ramp", "Ground" }, slots.Take(3).Select(s => ((ClassRecord)s!).GetString(LevelFileFormat.ItemName)));
        Assert.Null(slots[3]);
        // Every vector after the first reuses the first one's layout.
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, root.GetClassRecord(LevelFileFormat.LevelZone)!.RecordType);
        Assert.Equal(SerializationRecordType.ClassWithId, root.GetClassRecord(LevelFileFormat.LevelCameraPosition)!.RecordType);
    }

    [Fact]
    public void The_writer_refuses_a_level_the_reader_would_refuse()
    {
        Assert.Throws<ArgumentException>(() => CustomLevelWriter.Write(new CustomLevel("x") { CameraOrtho = float.NaN }));
        Assert.Throws<ArgumentException>(() => CustomLevelWriter.Write(new CustomLevel("x") { CameraOrtho = 0 }));
        Assert.Throws<ArgumentException>(() => CustomLevelWriter.Write(Levels.Make("x", 4, Levels.Item("Saw", float.PositiveInfinity))));
        // The number is the list's capacity, not its item count: this level has no items, and its
        // slots alone pass the limit.
        Assert.Throws<ArgumentException>(() => CustomLevelWriter.Write(Levels.Make("x", LevelFileFormat.MaxItems + 1)));
        // Right at the limits it writes, and reads back.
        var full = Levels.Make("full", LevelFileFormat.MaxItems);
        // The capacity is already MaxItems, so these adds never grow the list. Growth by doubling
        // could take the capacity past the limit while the count was still within it.
        for (int i = 0; i < LevelFileFormat.MaxItems; i++) full.AddItem(Levels.Item("Ground", i));
        var read = CustomLevelReader.Read(CustomLevelWriter.Write(full));
        Assert.True(read.ok, read.error);
        Assert.Equal(LevelFileFormat.MaxItems, read.level!.LevelItemsInfo.Count);
    }
}
