using System.Text;
using F = Crashdoll.Game.Levels.LevelFileFormat;
using S = Crashdoll.Game.Levels.NrbfScanner;

namespace Crashdoll.Game.Levels;

/// <summary>
/// Writes a level as the binary object stream (MS-NRBF) the game's ".lvl" files are, record for
/// record as the standard .NET binary formatter lays out these classes:
/// <list type="number">
/// <item>stream header (root 1), the library record, the level as a class with members and types;</item>
/// <item>its values in order: the name as a string record (a repeated text refers to the first),
/// the thumbnail and the item list as references, the time's 64-bit raw value, each vector inline
/// (the first with its class layout, every further one as a class with id pointing at it);</item>
/// <item>then the referenced objects in the order they were met: the thumbnail as a primitive byte
/// array, the list as a system class (<c>_items</c>, <c>_size</c>, <c>_version</c>), its item array
/// as a single-dimension array as long as the list's capacity (slots past the count are nulls,
/// runs of them as one multiple-null record), each item (the first with its layout);</item>
/// <item>message end.</item>
/// </list>
/// Object ids count up from 1 in the order objects are met; inline vectors take the negated count.
/// </summary>
public static class CustomLevelWriter
{
    /// <summary>The level as file bytes. Throws <see cref="ArgumentException"/> for a level the
    /// reader would refuse (too many items, numbers that are not finite, too large a file).</summary>
    public static byte[] Write(CustomLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var problem = Problem(level);
        if (problem != null) throw new ArgumentException("the level cannot be written: " + problem, nameof(level));
        var bytes = new Writer().Run(level);
        if (bytes.Length > F.MaxFileBytes) throw new ArgumentException($"the level cannot be written: it would be {bytes.Length} bytes, more than {F.MaxFileBytes}", nameof(level));
        return bytes;
    }

    /// <summary>Why the level would not read back, or null.</summary>
    public static string? Problem(CustomLevel level)
    {
        var items = level.LevelItemsInfo ?? new List<LevelItemInfo>();
        if (items.Capacity > F.MaxItems) return $"its item list holds room for {items.Capacity} items, more than {F.MaxItems}";
        if (!float.IsFinite(level.CameraOrtho) || level.CameraOrtho <= 0f || level.CameraOrtho > F.MaxCoordinate) return $"its camera size {level.CameraOrtho} is not usable";
        if (!Usable(level.StickmanZonePosition) || !Usable(level.CameraPosition)) return "a position is out of range";
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it == null) return $"item {i + 1} is missing";
            if (!Usable(it.Position) || !Usable(it.Rotation) || !Usable(it.Scale)) return $"item {i + 1} ({it.Name}) is out of range";
            if (it.Name != null && Encoding.UTF8.GetByteCount(it.Name) > F.MaxStringBytes) return $"item {i + 1}'s name is too long";
        }
        if (level.Name != null && Encoding.UTF8.GetByteCount(level.Name) > F.MaxStringBytes) return "its name is too long";
        return null;
    }

    private static bool Usable(CustomVector3 v) =>
        v.IsFinite && MathF.Abs(v.X) <= F.MaxCoordinate && MathF.Abs(v.Y) <= F.MaxCoordinate && MathF.Abs(v.Z) <= F.MaxCoordinate;

    private sealed class Writer
    {
        private readonly MemoryStream _ms = new();
        private readonly BinaryWriter _w;
        private int _next = 1;
        private int _library, _vectorLayout, _itemLayout;
        private readonly Dictionary<string, int> _strings = new(StringComparer.Ordinal);
        private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
        private readonly Queue<(int id, object value)> _pending = new();
        private object? _previous;
        private int _previousId;

        private sealed class ItemArray(List<LevelItemInfo> list) { public readonly List<LevelItemInfo> list = list; public readonly object key = new(); }
        private sealed class ItemList(CustomLevel level) { public readonly CustomLevel level = level; }

        public Writer() { _w = new BinaryWriter(_ms, new UTF8Encoding(false), leaveOpen: true); }

        public byte[] Run(CustomLevel level)
        {
            int root = Id(level, out _);
            _w.Write(S.Header);
            _w.Write(root);
            _w.Write(-1);
            _w.Write(1);
            _w.Write(0);
            WriteLevel(root, level);
            while (_pending.Count > 0)
            {
                var (id, value) = _pending.Dequeue();
                switch (value)
                {
                    case byte[] image: WriteImage(id, image); break;
                    case ItemList l: WriteList(id, l.level); break;
                    case ItemArray a: WriteArray(id, a.list); break;
                    case LevelItemInfo item: WriteItem(id, item); break;
                }
            }
            _w.Write(S.MessageEnd);
            _w.Flush();
            return _ms.ToArray();
        }

        private void WriteLevel(int id, CustomLevel level)
        {
            EnsureLibrary();
            _w.Write(S.ClassWithMembersAndTypes);
            _w.Write(id);
            _w.Write(F.LevelClass);
            Names(F.LevelMembers);
            _w.Write(new[] { S.TypeString, S.TypePrimitiveArray, S.TypePrimitive, S.TypeClass, S.TypeSystemClass, S.TypePrimitive, S.TypeClass, S.TypePrimitive });
            _w.Write(S.PByte);
            _w.Write(S.PDateTime);
            ClassType(F.VectorClass);
            _w.Write(F.ListClass);
            _w.Write(S.PBoolean);
            ClassType(F.VectorClass);
            _w.Write(S.PSingle);
            _w.Write(_library);

            Text(level.Name);
            Reference(level.Image);
            _w.Write(RawTime(level.Time));
            Vector(level.StickmanZonePosition);
            Reference(new ItemList(level));
            _w.Write(level.IsValid);
            Vector(level.CameraPosition);
            _w.Write(level.CameraOrtho);
        }

        private void WriteImage(int id, byte[] image)
        {
            _w.Write(S.ArraySinglePrimitive);
            _w.Write(id);
            _w.Write(image.Length);
            _w.Write(S.PByte);
            _w.Write(image);
        }

        private void WriteList(int id, CustomLevel level)
        {
            var items = level.LevelItemsInfo ?? new List<LevelItemInfo>();
            _w.Write(S.SystemClassWithMembersAndTypes);
            _w.Write(id);
            _w.Write(F.ListClass);
            Names(F.ListMembers);
            _w.Write(new[] { S.TypeClass, S.TypePrimitive, S.TypePrimitive });
            ClassType(F.ItemArrayClass);
            _w.Write(S.PInt32);
            _w.Write(S.PInt32);
            Reference(new ItemArray(items));
            _w.Write(items.Count);
            _w.Write(level.ItemsVersion);
        }

        private void WriteArray(int id, List<LevelItemInfo> items)
        {
            _w.Write(S.BinaryArray);
            _w.Write(id);
            _w.Write((byte)0); // a single-dimension array
            _w.Write(1);
            _w.Write(items.Capacity);
            _w.Write(S.TypeClass);
            ClassType(F.ItemClass);
            int nulls = 0;
            for (int i = 0; i < items.Capacity; i++)
            {
                var item = i < items.Count ? items[i] : null;
                if (item == null) { nulls++; continue; }
                Nulls(nulls);
                nulls = 0;
                Reference(item);
            }
            Nulls(nulls);
        }

        private void WriteItem(int id, LevelItemInfo item)
        {
            if (_itemLayout == 0)
            {
                _itemLayout = id;
                _w.Write(S.ClassWithMembersAndTypes);
                _w.Write(id);
                _w.Write(F.ItemClass);
                Names(F.ItemMembers);
                _w.Write(new[] { S.TypeString, S.TypeClass, S.TypeClass, S.TypeClass, S.TypePrimitive, S.TypePrimitive });
                ClassType(F.VectorClass);
                ClassType(F.VectorClass);
                ClassType(F.VectorClass);
                _w.Write(S.PInt32);
                _w.Write(S.PBoolean);
                _w.Write(_library);
            }
            else
            {
                _w.Write(S.ClassWithId);
                _w.Write(id);
                _w.Write(_itemLayout);
            }
            Text(item.Name);
            Vector(item.Position);
            Vector(item.Rotation);
            Vector(item.Scale);
            _w.Write(item.Speed);
            _w.Write(item.IsKinematic);
        }

        private void Vector(CustomVector3 v)
        {
            int id = -_next++;
            if (_vectorLayout == 0)
            {
                _vectorLayout = id;
                _w.Write(S.ClassWithMembersAndTypes);
                _w.Write(id);
                _w.Write(F.VectorClass);
                Names(F.VectorMembers);
                _w.Write(new[] { S.TypePrimitive, S.TypePrimitive, S.TypePrimitive });
                _w.Write(new[] { S.PSingle, S.PSingle, S.PSingle });
                _w.Write(_library);
            }
            else
            {
                _w.Write(S.ClassWithId);
                _w.Write(id);
                _w.Write(_vectorLayout);
            }
            _w.Write(v.X);
            _w.Write(v.Y);
            _w.Write(v.Z);
        }

        /// <summary>
        /// The id of an object, the same every time it is met. Ids follow the standard formatter's
        /// count: every look-up of an object moves the count on, new or not, except a look-up of
        /// the object looked up last (texts count as one object per value).
        /// </summary>
        private int Id(object key, out bool isNew)
        {
            if (_previous != null && (ReferenceEquals(key, _previous) || (key is string k && _previous is string p && k == p)))
            {
                isNew = false;
                return _previousId;
            }
            int candidate = _next++;
            isNew = key is string text ? !_strings.TryGetValue(text, out int id) : !_ids.TryGetValue(key, out id);
            if (isNew)
            {
                id = candidate;
                if (key is string t) _strings[t] = id;
                else _ids[key] = id;
            }
            _previous = key;
            _previousId = id;
            return id;
        }

        private void Text(string? s)
        {
            if (s == null) { _w.Write(S.ObjectNull); return; }
            int id = Id(s, out bool isNew);
            if (!isNew)
            {
                _w.Write(S.MemberReference);
                _w.Write(id);
                return;
            }
            _w.Write(S.BinaryObjectString);
            _w.Write(id);
            _w.Write(s);
        }

        /// <summary>A reference to an object written later (the same object twice refers to one id).</summary>
        private void Reference(object? value)
        {
            if (value == null) { _w.Write(S.ObjectNull); return; }
            object key = value is ItemList l ? l.level.LevelItemsInfo : value is ItemArray a ? a.key : value;
            int id = Id(key, out bool isNew);
            if (isNew) _pending.Enqueue((id, value));
            _w.Write(S.MemberReference);
            _w.Write(id);
        }

        private void Nulls(int count)
        {
            if (count == 0) return;
            if (count == 1) _w.Write(S.ObjectNull);
            else if (count < 256) { _w.Write(S.ObjectNullMultiple256); _w.Write((byte)count); }
            else { _w.Write(S.ObjectNullMultiple); _w.Write(count); }
        }

        private void EnsureLibrary()
        {
            if (_library != 0) return;
            _library = Id(new object(), out _);
            _w.Write(S.BinaryLibrary);
            _w.Write(_library);
            _w.Write(F.Library);
        }

        private void ClassType(string name)
        {
            _w.Write(name);
            _w.Write(_library);
        }

        private void Names(string[] names)
        {
            _w.Write(names.Length);
            foreach (var n in names) _w.Write(n);
        }
    }

    /// <summary>The time as the file keeps it: ticks with the kind in the top two bits.</summary>
    public static long RawTime(DateTime t) => t.Ticks | ((long)t.Kind << 62);
}
