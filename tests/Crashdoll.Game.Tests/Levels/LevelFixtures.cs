/*
 * Shared helpers for the level tests: a reference serializer, level builders and a temporary
 * storage folder. StandardFormatter copies a level into the standard classes, so its bytes and
 * contents can be compared with those of the game's own reader and writer. Levels builds levels
 * and describes them through that same copy, which gives both kinds one text form. LevelFolder
 * sets a CustomLevelsManager over a fresh directory, collects its log messages and deletes the
 * directory on disposal.
 */
extern alias StandardLevel;
using System.Globalization;
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;
using Crashdoll.Engine.Services;
using Crashdoll.Game.Levels;
using Std = StandardLevel::CustomLevel;
using StdItem = StandardLevel::LevelItemInfo;
using StdVector = StandardLevel::CustomVector3;

namespace Crashdoll.Game.Tests.Levels;

/// <summary>The standard .NET binary formatter over the level classes as it sees them, for
/// comparing its files with ours.</summary>
internal static class StandardFormatter
{
#pragma warning disable SYSLIB0011 // the formatter is the reference these tests compare against
    public static byte[] Serialize(Std level)
    {
        var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, level);
        return ms.ToArray();
    }

    /// <summary>
    /// The cast throws if the root object is anything but a level.
    /// </summary>
    public static Std Deserialize(byte[] bytes) => (Std)new BinaryFormatter().Deserialize(new MemoryStream(bytes));
#pragma warning restore SYSLIB0011

    /// <summary>The same level in the standard classes. Equal texts become one string object, as a
    /// level's texts are when they come from one template name, so the formatter writes each once.</summary>
    public static Std From(CustomLevel l)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        // Returns the first string object seen with the same characters. The formatter tells
        // repeats by object identity, so equal but separate strings would each be written in full.
        string? One(string? s) => s == null ? null : texts.TryGetValue(s, out var t) ? t : texts[s] = s;
        // Capacity is kept because the formatter writes the list's whole backing array, unused
        // slots included; a different capacity gives different bytes.
        var list = new List<StdItem>(l.LevelItemsInfo.Capacity);
        foreach (var i in l.LevelItemsInfo)
            list.Add(new StdItem { Name = One(i.Name), Position = V(i.Position), Rotation = V(i.Rotation), Scale = V(i.Scale), Speed = i.Speed, IsKinematic = i.IsKinematic });
        return new Std
        {
            Name = One(l.Name), Image = l.Image, Time = l.Time, StickmanZonePosition = V(l.StickmanZonePosition),
            LevelItemsInfo = list, IsValid = l.IsValid, CameraPosition = V(l.CameraPosition), CameraOrtho = l.CameraOrtho,
        };
    }

    private static StdVector V(CustomVector3 v) => new() { X = v.X, Y = v.Y, Z = v.Z };

    /// <summary>Everything a standard level holds, as one text (floats by their bits).</summary>
    public static string Describe(Std l)
    {
        var sb = new StringBuilder();
        // A missing picture shows as "-" and an empty one as nothing, so the two stay distinct.
        // Time is given by ticks and kind, since equal ticks can differ in kind.
        sb.Append(l.Name).Append('|').Append(l.Image == null ? "-" : Convert.ToHexString(l.Image)).Append('|').Append(l.Time.Ticks).Append(l.Time.Kind)
          .Append('|').Append(D(l.StickmanZonePosition)).Append('|').Append(l.IsValid).Append('|').Append(D(l.CameraPosition))
          .Append('|').Append(BitConverter.SingleToInt32Bits(l.CameraOrtho)).Append("|cap ").Append(l.LevelItemsInfo.Capacity);
        foreach (var i in l.LevelItemsInfo)
            sb.Append("|[").Append(i.Name).Append(' ').Append(D(i.Position)).Append(D(i.Rotation)).Append(D(i.Scale)).Append(' ').Append(i.Speed).Append(' ').Append(i.IsKinematic).Append(']');
        return sb.ToString();
    }

    /// <summary>
    /// Bits separate values that compare equal, such as 0 and -0, and avoid rounding in text; 1
    /// becomes 1065353216.
    /// </summary>
    private static string D(StdVector v) => string.Create(CultureInfo.InvariantCulture,
        $"({BitConverter.SingleToInt32Bits(v.X)},{BitConverter.SingleToInt32Bits(v.Y)},{BitConverter.SingleToInt32Bits(v.Z)})");
}

internal static class Levels
{
    /// <summary>Everything a level holds (the item list's capacity too), as one text.</summary>
    public static string Describe(CustomLevel l) => StandardFormatter.Describe(StandardFormatter.From(l));

    /// <summary>
    /// Flat placement: position depth 0, rotation about Z only and a Z scale of 1.
    /// </summary>
    public static LevelItemInfo Item(string name, float x = 0, float y = 0, float rot = 0, float sx = 1, float sy = 1, int speed = 0, bool kinematic = true) =>
        new(name, speed, kinematic, new CustomVector3(x, y, 0), new CustomVector3(0, 0, rot), new CustomVector3(sx, sy, 1));

    /// <summary>A level with the given items in a list of the given capacity.</summary>
    public static CustomLevel Make(string name, int capacity, params LevelItemInfo[] items)
    {
        // The capacity should be at least the number of items; beyond that the list grows and the
        // slot count is no longer the one asked for.
        var l = new CustomLevel(name) { LevelItemsInfo = new List<LevelItemInfo>(capacity) };
        foreach (var i in items) l.AddItem(i);
        return l;
    }

    /// <summary>Levels that cover what the writer has to lay out differently.</summary>
    public static IEnumerable<(string what, CustomLevel level)> Cases()
    {
        yield return ("a new level with nothing in it", new CustomLevel("CustomLevel"));
        // Two items share the name "Saw", so the second must be written as a reference to the
        // first text. One of the four slots stays empty.
        var three = Make("Three/in:four", 4, Item("Saw", 1, 2, speed: 5), Item("Ground", -3, -1, 15, 4, 1), Item("Saw", 8, 2, speed: -5));
        three.Image = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0, 1, 2, 255 };
        three.Time = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Local);
        three.IsValid = true;
        yield return ("three items in four slots, a picture, a local time", three);
        // Leaves seven empty slots after the only item.
        yield return ("one item in eight slots (a run of nulls)", Make("Eight", 8, Item("Crate", 2, 3, kinematic: false)));
        // 200 items leave 312 empty slots, more than a one-byte run count can hold, so the longer
        // form of the null run is needed.
        var many = Make("Many", 512);
        for (int i = 0; i < 200; i++) many.AddItem(Item(i % 3 == 0 ? "Ramp" : "Ground", i, -i * 0.5f, i * 7 % 360));
        many.Time = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        yield return ("200 items in 512 slots (a long run of nulls), a universal time", many);
        // Covers multi-byte characters in the name, negative zero, the smallest positive float and
        // both ends of the int range.
        var odd = Make("撞击 ✓ level", 4, Item("Saw", -0f, float.Epsilon, -720, 1e5f, 2, int.MinValue), Item("Steam", -1e6f, 1e6f, 0, 1, 1, int.MaxValue));
        odd.StickmanZonePosition = new CustomVector3(-12.25f, 30, 0.1f);
        odd.CameraPosition = new CustomVector3(3, 4, -100);
        odd.CameraOrtho = 33.5f;
        // Empty rather than null: the file must keep an array of length 0 here.
        odd.Image = Array.Empty<byte>();
        // The added ticks give a fraction of a second, which a format keeping whole seconds would
        // lose.
        odd.Time = new DateTime(2020, 2, 29, 23, 59, 59, DateTimeKind.Unspecified).AddTicks(1234567);
        yield return ("unicode, extreme numbers, an empty picture", odd);
        foreach (var name in SampleLevels.Names) yield return ("sample " + name, SampleLevels.Build(name)!);
    }
}

/// <summary>A throw-away storage folder with a level manager over it and its log.</summary>
internal sealed class LevelFolder : IDisposable
{
    /// <summary>
    /// A new GUID for each instance keeps tests that run at the same time out of each other's
    /// files.
    /// </summary>
    public readonly string root = Path.Combine(Path.GetTempPath(), "crashdoll-levels-" + Guid.NewGuid().ToString("N"));
    public readonly Log log = new() { Enabled = false };
    public readonly List<string> lines = new();
    public readonly CustomLevelsManager manager;

    public LevelFolder(Func<string, bool>? itemExists = null)
    {
        Directory.CreateDirectory(root);
        // Subscribed before the manager is built, so lines logged during its construction are
        // caught too. The lock covers lines arriving from several threads.
        log.LineLogged += l => { lock (lines) lines.Add(l.Message); };
        // Without a rule from the caller, an item counts as known when the sample kinematic table
        // lists it.
        manager = new CustomLevelsManager(root, log, itemExists ?? (n => SampleLevels.Kinematic.ContainsKey(n)));
    }

    public string folder => Path.Combine(root, CustomLevelsManager.FolderName);

    /// <summary>
    /// File names only, in ordinal order so that comparisons don't depend on the file system; a
    /// folder not yet created counts as empty.
    /// </summary>
    public string[] Files() => Directory.Exists(folder)
        ? Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray()
        : Array.Empty<string>();

    /// <summary>
    /// Writes straight to disk, bypassing the manager, so damaged bytes can be placed; an existing
    /// file of that name is replaced.
    /// </summary>
    public void Put(string file, byte[] bytes)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, file), bytes);
    }

    public void Dispose()
    {
        log.Dispose();
        // A file still held open must not fail a test that has already passed, so the directory is
        // then left behind.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
