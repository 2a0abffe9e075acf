/*
 * Turns the bytes of a level file into a CustomLevel, or into a short reason why they are refused.
 * Read runs three stages in order: the NrbfScanner check, the decode into records, and MapLevel,
 * which copies values out by member name. ReadList, MapItem and Vector descend through the
 * records, testing class and members before they take values. A helper that meets bad data throws
 * Refused, and Read turns that into a result, so one bad item refuses the whole level. Only an
 * empty item slot is skipped with a note.
 */
using System.Formats.Nrbf;
using System.Globalization;
using F = Crashdoll.Game.Levels.LevelFileFormat;

namespace Crashdoll.Game.Levels;

/// <summary>What reading one level file gave: the level, or why the file is refused; and notes on
/// parts of a readable file that were left out.</summary>
public sealed class LevelReadResult
{
    /// <summary>
    /// Read sets either this or error, not both.
    /// </summary>
    public CustomLevel? level { get; init; }
    /// <summary>Why the file is refused (null when it was read).</summary>
    public string? error { get; init; }
    public List<string> notes { get; } = new();
    public bool ok => level != null;
}

/// <summary>
/// Reads ".lvl" files. The bytes are first walked by <see cref="NrbfScanner"/> (size, lengths,
/// counts and depth within limits) and only then decoded; the decoded records must have the
/// level's classes and members, with finite numbers. Nothing here throws: a file that cannot be
/// read comes back refused, with the reason.
/// </summary>
public static class CustomLevelReader
{
    /// <summary>
    /// Carries a refusal from any depth of the mapping up to Read, which catches it ahead of the
    /// general handler so that its message is reported without a prefix.
    /// </summary>
    private sealed class Refused(string reason) : Exception(reason);

    /// <summary>
    /// Truncated generic type names are not repaired, so the class checks compare names as the file
    /// gives them.
    /// </summary>
    private static readonly PayloadOptions Options = new() { UndoTruncatedTypeNames = false };

    public static LevelReadResult Read(byte[] bytes)
    {
        try
        {
            var problem = NrbfScanner.Check(bytes);
            if (problem != null) return new LevelReadResult { error = problem };
            ClassRecord root;
            using (var stream = new MemoryStream(bytes, writable: false))
            {
                // Has its own handler so that a failed decode is told apart from a member of the
                // wrong type met later.
                try { root = NrbfDecoder.DecodeClassRecord(stream, Options, leaveOpen: false); }
                catch (Exception e) when (e is not OutOfMemoryException) { return new LevelReadResult { error = "it does not decode: " + e.Message }; }
            }
            var notes = new List<string>();
            // MapLevel must finish before the result exists, because level is init-only; the notes
            // are therefore gathered apart and copied in afterwards.
            var done = new LevelReadResult { level = MapLevel(root, notes) };
            done.notes.AddRange(notes);
            return done;
        }
        catch (Refused r) { return new LevelReadResult { error = r.Message }; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder's records throw when a member holds something else than its accessor reads.
            return new LevelReadResult { error = "it holds the wrong kind of value: " + e.Message };
        }
    }

    private static CustomLevel MapLevel(ClassRecord root, List<string> notes)
    {
        ExpectClass(root, F.LevelClass, "the root object");
        ExpectMembers(root, F.LevelMembers, F.LevelClass);
        var level = new CustomLevel(Text(root, F.LevelName))
        {
            Image = Bytes(root, F.LevelImage),
            Time = root.GetDateTime(F.LevelTime),
            StickmanZonePosition = Vector(root, F.LevelZone),
            IsValid = root.GetBoolean(F.LevelIsValid),
            CameraPosition = Vector(root, F.LevelCameraPosition),
            CameraOrtho = root.GetSingle(F.LevelCameraOrtho),
        };
        // NaN makes both comparisons false, so IsFinite is needed to refuse it. Zero is refused,
        // while exactly MaxCoordinate is accepted.
        if (!float.IsFinite(level.CameraOrtho) || level.CameraOrtho <= 0f || level.CameraOrtho > F.MaxCoordinate)
            throw new Refused(string.Create(CultureInfo.InvariantCulture, $"its camera size {level.CameraOrtho} is not a usable size"));
        ReadList(root.GetSerializationRecord(F.LevelItems), level, notes);
        return level;
    }

    private static void ReadList(SerializationRecord? record, CustomLevel level, List<string> notes)
    {
        // A null list gives an empty one, so DropUnknownItems can count the items without a null
        // test; ItemsVersion is not set on this path.
        if (record == null) { level.LevelItemsInfo = new List<LevelItemInfo>(); return; }
        if (record is not ClassRecord list) throw new Refused("its item list is not a list");
        var type = list.TypeName;
        if (!type.IsConstructedGenericType || type.GetGenericTypeDefinition().FullName != F.ListGenericName
            || type.GetGenericArguments().Length != 1 || type.GetGenericArguments()[0].FullName != F.ItemClass)
            throw new Refused($"its item list is a {type.FullName}, not a list of {F.ItemClass}");
        ExpectMembers(list, F.ListMembers, "the item list");
        var itemsRecord = list.GetSerializationRecord(F.ListItems);
        int size = list.GetInt32(F.ListSize);
        level.ItemsVersion = list.GetInt32(F.ListVersion);
        if (itemsRecord is not SZArrayRecord<SerializationRecord> array)
            throw new Refused("its item list has no item array");
        int capacity = array.Length;
        // Tested before GetArray, so an oversized array is refused before its slots are laid out
        // in memory.
        if (capacity > F.MaxItems) throw new Refused($"its item array has {capacity} slots, more than {F.MaxItems}");
        // Keeps slots[i] in range in the loop below: 3 items in 8 slots pass, 9 in 8 do not.
        if (size < 0 || size > capacity) throw new Refused($"its item list counts {size} items in {capacity} slots");
        // Nulls must be allowed because the slots past the count are normally null, and GetArray
        // would otherwise throw on them.
        var slots = array.GetArray(allowNulls: true);
        // Keeps the file's capacity, since CustomLevelWriter writes Capacity as the array length:
        // 3 items in 8 slots are saved as 8 slots again.
        var items = new List<LevelItemInfo>(capacity);
        for (int i = 0; i < size; i++)
        {
            var slot = slots[i];
            // Later items move up in the list, but messages keep the file's own position, counted
            // from 1.
            if (slot == null) { notes.Add($"item {i + 1} is empty; left out"); continue; }
            if (slot is not ClassRecord item) throw new Refused($"item {i + 1} is not an item");
            items.Add(MapItem(item, i + 1));
        }
        level.LevelItemsInfo = items;
    }

    private static LevelItemInfo MapItem(ClassRecord item, int number)
    {
        ExpectClass(item, F.ItemClass, $"item {number}");
        ExpectMembers(item, F.ItemMembers, $"item {number}");
        // Values are fetched by name, so the order of members in the file does not matter here.
        return new LevelItemInfo(
            Text(item, F.ItemName),
            item.GetInt32(F.ItemSpeed),
            item.GetBoolean(F.ItemIsKinematic),
            Vector(item, F.ItemPosition),
            Vector(item, F.ItemRotation),
            Vector(item, F.ItemScale));
    }

    private static CustomVector3 Vector(ClassRecord owner, string member)
    {
        var record = owner.GetClassRecord(member) ?? throw new Refused($"{Short(member)} is missing");
        ExpectClass(record, F.VectorClass, Short(member));
        ExpectMembers(record, F.VectorMembers, Short(member));
        var v = new CustomVector3(record.GetSingle(F.VectorX), record.GetSingle(F.VectorY), record.GetSingle(F.VectorZ));
        // The same inclusive limits as the writer's Usable, so a vector accepted here can be saved
        // again.
        if (!v.IsFinite || MathF.Abs(v.X) > F.MaxCoordinate || MathF.Abs(v.Y) > F.MaxCoordinate || MathF.Abs(v.Z) > F.MaxCoordinate)
            throw new Refused(string.Create(CultureInfo.InvariantCulture, $"{Short(member)} ({v.X}, {v.Y}, {v.Z}) is out of range"));
        return v;
    }

    /// <summary>
    /// A null text becomes empty; for a level's name, CustomLevelsManager.ReadLevel then puts the
    /// file name in its place.
    /// </summary>
    private static string Text(ClassRecord owner, string member) => owner.GetString(member) ?? "";

    /// <summary>
    /// Null is a valid answer, meaning no image; an array of another element type is refused.
    /// </summary>
    private static byte[]? Bytes(ClassRecord owner, string member)
    {
        var record = owner.GetSerializationRecord(member);
        if (record == null) return null;
        if (record is not SZArrayRecord<byte> bytes) throw new Refused($"{Short(member)} is not a byte array");
        return bytes.GetArray();
    }

    /// <summary>
    /// Compares the full class name and the library's simple name, so the library's version plays
    /// no part. A type without a library gives null and is refused.
    /// </summary>
    private static void ExpectClass(ClassRecord record, string className, string what)
    {
        var type = record.TypeName;
        if (type.FullName != className) throw new Refused($"{what} is a {type.FullName}, not a {className}");
        var library = type.AssemblyName?.Name;
        if (library != F.LibraryName) throw new Refused($"{what} comes from library '{library}', not {F.LibraryName}");
    }

    /// <summary>
    /// Run before the accessors so that an absent member is reported by name. Extra members are not
    /// refused.
    /// </summary>
    private static void ExpectMembers(ClassRecord record, string[] members, string what)
    {
        foreach (var m in members)
            if (!record.HasMember(m)) throw new Refused($"{what} has no member {m}");
    }

    /// <summary>"&lt;Position&gt;k__BackingField" as "Position".</summary>
    private static string Short(string member) =>
        member.StartsWith('<') && member.IndexOf('>') is var end and > 1 ? member[1..end] : member;
}
