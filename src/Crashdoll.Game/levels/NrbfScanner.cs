/*
 * Check runs one scanner over the whole byte array and turns the first broken rule into a sentence
 * for its caller. Walk reads the header, then calls ReadRecord until the end record; ReadRecord
 * descends through Values and Elements, which call it again for nested records. The position only
 * moves forward, and each advance is first measured against the bytes left. Layouts and libraries
 * must come before the records that use them, while references may point ahead and are therefore
 * resolved only once the walk is over.
 */
using System.Buffers.Binary;

namespace Crashdoll.Game.Levels;

/// <summary>
/// A bounded walk over a binary object stream (MS-NRBF) that builds nothing: every length, count
/// and nesting depth is checked against the bytes that remain and the limits of
/// <see cref="LevelFileFormat"/> before the decoder is let near the file. The walk reads each
/// byte at most once, so a damaged or hostile file costs no more than its size.
/// </summary>
internal sealed class NrbfScanner
{
    // Record kinds of the stream.
    internal const byte Header = 0, ClassWithId = 1, SystemClassWithMembers = 2, ClassWithMembers = 3,
        SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5, BinaryObjectString = 6, BinaryArray = 7,
        MemberPrimitiveTyped = 8, MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12,
        ObjectNullMultiple256 = 13, ObjectNullMultiple = 14, ArraySinglePrimitive = 15, ArraySingleObject = 16,
        ArraySingleString = 17;

    // Member types.
    internal const byte TypePrimitive = 0, TypeString = 1, TypeObject = 2, TypeSystemClass = 3, TypeClass = 4,
        TypeObjectArray = 5, TypeStringArray = 6, TypePrimitiveArray = 7;

    // Primitive types.
    internal const byte PBoolean = 1, PByte = 2, PChar = 3, PDecimal = 5, PDouble = 6, PInt16 = 7, PInt32 = 8,
        PInt64 = 9, PSByte = 10, PSingle = 11, PTimeSpan = 12, PDateTime = 13, PUInt16 = 14, PUInt32 = 15, PUInt64 = 16;

    /// <summary>
    /// Where a record stands decides which kinds may appear: only Top may end the stream, only
    /// Element may hold a run of nulls, and Top refuses loose values, references and nulls.
    /// </summary>
    private enum Slot { Top, Member, Element }

    /// <summary>One member's type as a class layout gives it (the primitive type when it has one).</summary>
    private readonly record struct MemberType(byte binaryType, byte primitive);

    /// <summary>
    /// Thrown at any depth to abandon the walk at once; Check catches this type alone and returns
    /// its message as the reason.
    /// </summary>
    private sealed class Refused(string reason) : Exception(reason);

    private readonly byte[] _b;
    /// <summary>
    /// Index of the next unread byte; it stays between 0 and the array's length.
    /// </summary>
    private int _p;
    private int _records;
    /// <summary>
    /// Member types by the id of the object that first spelled them out; later objects of the same
    /// class name that id instead of repeating the layout.
    /// </summary>
    private readonly Dictionary<int, MemberType[]> _layouts = new();
    private readonly HashSet<int> _libraries = new();
    private readonly HashSet<int> _objects = new();
    /// <summary>
    /// Ids named by references, kept until the end because an object may be written after the
    /// reference to it.
    /// </summary>
    private readonly HashSet<int> _references = new();

    private NrbfScanner(byte[] bytes) { _b = bytes; }

    /// <summary>Null when the stream is well formed within the limits; otherwise why it is refused.</summary>
    public static string? Check(byte[] bytes)
    {
        if (bytes.Length > LevelFileFormat.MaxFileBytes) return $"it is {bytes.Length} bytes, more than the {LevelFileFormat.MaxFileBytes} a level may have";
        try
        {
            new NrbfScanner(bytes).Walk();
            return null;
        }
        catch (Refused r) { return r.Message; }
    }

    private void Walk()
    {
        if (_b.Length == 0) throw new Refused("the file is empty");
        // 17 bytes are the kind byte plus the four 32-bit numbers read below.
        if (_b[0] != Header || _b.Length < 17) throw new Refused("it is not a level file (no object stream header)");
        _p = 1;
        int rootId = I32();
        I32(); // header id
        int major = I32(), minor = I32();
        if (major != 1 || minor != 0) throw new Refused($"unknown stream version {major}.{minor}");
        // MessageEnd is the only way out without a refusal; a stream that lacks it runs out of
        // bytes and is refused there.
        while (true)
        {
            byte kind = ReadRecord(0, Slot.Top, out _);
            if (kind == MessageEnd) break;
        }
        if (!_objects.Contains(rootId)) throw new Refused($"the root object {rootId} is missing");
        // NewObject never admits id 0, so a reference to 0 is refused here as well.
        foreach (int id in _references)
            if (!_objects.Contains(id)) throw new Refused($"a reference names object {id}, which the file does not hold");
    }

    /// <summary>Reads one record (with any library records before it) and returns its kind;
    /// <paramref name="nulls"/> is the number of array slots it fills.</summary>
    private byte ReadRecord(int depth, Slot slot, out int nulls)
    {
        // Top records have depth 0 and each nesting adds 1, so depth 24 still passes and 25 is
        // refused. This keeps nested input from exhausting the call stack.
        if (depth > LevelFileFormat.MaxDepth) throw new Refused($"records are nested more than {LevelFileFormat.MaxDepth} deep");
        nulls = 1;
        while (true)
        {
            // Counted on each turn of the loop, so library records and nested records use up the
            // same allowance.
            if (++_records > LevelFileFormat.MaxRecords) throw new Refused($"it holds more than {LevelFileFormat.MaxRecords} records");
            byte kind = U8();
            switch (kind)
            {
                case BinaryLibrary:
                    int lib = I32();
                    String();
                    // Libraries and objects share one set of ids; NewObject makes the matching
                    // check from its side.
                    if (!_libraries.Add(lib) || _objects.Contains(lib)) throw new Refused($"library id {lib} is used twice");
                    if (_libraries.Count > LevelFileFormat.MaxLayouts) throw new Refused("it names too many libraries");
                    if (slot == Slot.Top) return kind;
                    continue; // the library comes before the record that fills this slot
                case MessageEnd:
                    if (slot != Slot.Top) throw new Refused("the stream ends inside an object");
                    return kind;
                case ClassWithId:
                {
                    int id = NewObject();
                    int meta = I32();
                    if (!_layouts.TryGetValue(meta, out var layout)) throw new Refused($"object {id} uses class layout {meta}, which comes nowhere before it");
                    Values(layout, depth);
                    return kind;
                }
                case SystemClassWithMembersAndTypes:
                case ClassWithMembersAndTypes:
                {
                    int id = NewObject();
                    String();
                    int count = I32();
                    if (count < 0 || count > LevelFileFormat.MaxMembers) throw new Refused($"a class with {count} members");
                    for (int i = 0; i < count; i++) String();
                    var layout = new MemberType[count];
                    // The stream lists the type bytes of all members first and their extra
                    // information afterwards, hence two passes. Three float members read as 0 0 0
                    // 11 11 11 and become three (0, 11) pairs; a single pass would take the second
                    // 0 for a primitive type.
                    for (int i = 0; i < count; i++) layout[i] = new MemberType(U8(), 0);
                    for (int i = 0; i < count; i++) layout[i] = layout[i] with { primitive = TypeInfo(layout[i].binaryType) };
                    if (kind == ClassWithMembersAndTypes) KnownLibrary(I32());
                    if (_layouts.Count >= LevelFileFormat.MaxLayouts) throw new Refused("it defines too many class layouts");
                    // Stored before the values are read, so an object nested in this one can
                    // already reuse the layout.
                    _layouts[id] = layout;
                    Values(layout, depth);
                    return kind;
                }
                case BinaryObjectString:
                    NewObject();
                    String();
                    return kind;
                case BinaryArray:
                {
                    NewObject();
                    byte arrayType = U8();
                    int rank = I32();
                    if (arrayType != 0 || rank != 1) throw new Refused("an array that is not a plain single-dimension array");
                    int length = Length(LevelFileFormat.MaxItems);
                    byte type = U8();
                    byte primitive = TypeInfo(type);
                    // Primitive elements lie back to back without record headers; other elements
                    // are each a record, or part of a run of nulls.
                    if (type == TypePrimitive) Primitives(primitive, length);
                    else Elements(length, depth);
                    return kind;
                }
                case ArraySinglePrimitive:
                {
                    NewObject();
                    // No item limit here, since a byte array such as an image may be far longer
                    // than MaxItems; Primitives holds the length to the bytes that remain.
                    int length = Length(int.MaxValue);
                    Primitives(PrimitiveType(U8()), length);
                    return kind;
                }
                case ArraySingleObject:
                case ArraySingleString:
                    NewObject();
                    Elements(Length(LevelFileFormat.MaxItems), depth);
                    return kind;
                case MemberPrimitiveTyped:
                    if (slot == Slot.Top) throw new Refused("a loose value outside every object");
                    Primitive(PrimitiveType(U8()));
                    return kind;
                case MemberReference:
                    if (slot == Slot.Top) throw new Refused("a loose reference outside every object");
                    _references.Add(I32());
                    return kind;
                case ObjectNull:
                    if (slot == Slot.Top) throw new Refused("a loose null outside every object");
                    return kind;
                case ObjectNullMultiple256:
                case ObjectNullMultiple:
                    if (slot != Slot.Element) throw new Refused("a run of nulls outside an array");
                    nulls = kind == ObjectNullMultiple256 ? U8() : I32();
                    // A negative run would make the count in Elements go backwards.
                    if (nulls < 1) throw new Refused($"a run of {nulls} nulls");
                    return kind;
                case SystemClassWithMembers:
                case ClassWithMembers:
                    throw new Refused("a class written without its member types (not how level files are written)");
                default:
                    throw new Refused($"unknown record kind {kind} at byte {_p - 1}");
            }
        }
    }

    private void Values(MemberType[] layout, int depth)
    {
        foreach (var m in layout)
        {
            // Primitive members are written bare, while any other member, text included, is a full
            // record that fills exactly one slot.
            if (m.binaryType == TypePrimitive) Primitive(m.primitive);
            else ReadRecord(depth + 1, Slot.Member, out _);
        }
    }

    private void Elements(int length, int depth)
    {
        // A long, because a run may claim up to 2147483647 nulls: added to one filled slot, that
        // would wrap an int to a negative number and keep the loop going.
        long filled = 0;
        while (filled < length)
        {
            ReadRecord(depth + 1, Slot.Element, out int n);
            filled += n;
        }
        // With 5 slots, two records and a run of 3 fit exactly; a run of 4 makes 6 and is refused.
        if (filled != length) throw new Refused("a run of nulls runs past the end of its array");
    }

    /// <summary>Reads the extra information a member type carries; returns its primitive type (or 0).</summary>
    private byte TypeInfo(byte binaryType)
    {
        switch (binaryType)
        {
            case TypePrimitive:
            case TypePrimitiveArray:
                return PrimitiveType(U8());
            case TypeString:
            case TypeObject:
            case TypeObjectArray:
            case TypeStringArray:
                return 0;
            case TypeSystemClass:
                String();
                return 0;
            case TypeClass:
                String();
                KnownLibrary(I32());
                return 0;
            default:
                throw new Refused($"unknown member type {binaryType}");
        }
    }

    private static byte PrimitiveType(byte t) => t switch
    {
        PBoolean or PByte or PChar or PDecimal or PDouble or PInt16 or PInt32 or PInt64 or PSByte or PSingle
            or PTimeSpan or PDateTime or PUInt16 or PUInt32 or PUInt64 => t,
        _ => throw new Refused($"unknown primitive type {t}"),
    };

    /// <summary>
    /// A result of 0 tells the callers that the size must be read from the data itself.
    /// </summary>
    private static int FixedSize(byte t) => t switch
    {
        PBoolean or PByte or PSByte => 1,
        PInt16 or PUInt16 => 2,
        PInt32 or PUInt32 or PSingle => 4,
        PDouble or PInt64 or PUInt64 or PTimeSpan or PDateTime => 8,
        _ => 0, // char and decimal vary
    };

    private void Primitive(byte t)
    {
        int size = FixedSize(t);
        if (size > 0) { Skip(size); return; }
        // A decimal is stored as length-prefixed text.
        if (t == PDecimal) { String(); return; }
        Char();
    }

    private void Primitives(byte t, int length)
    {
        int size = FixedSize(t);
        if (size > 0)
        {
            // Multiplied as long: 536870912 values of 8 bytes would wrap to 0 in an int and pass.
            // Once the check holds, the int product below cannot overflow.
            if ((long)length * size > _b.Length - _p) throw new Refused($"an array of {length} values runs past the end of the file");
            _p += length * size;
            return;
        }
        // Each char or decimal takes at least one byte, so a longer count cannot fit and is
        // refused before looping.
        if (length > _b.Length - _p) throw new Refused($"an array of {length} values runs past the end of the file");
        for (int i = 0; i < length; i++) Primitive(t);
    }

    private void Char()
    {
        byte lead = U8();
        // The lead byte gives the number of bytes that follow: 0x41 none, 0xC3 one, 0xE2 two. A
        // continuation byte such as 0x80 cannot start a character and gives -1.
        int more = lead < 0x80 ? 0 : lead >= 0xC0 && lead < 0xE0 ? 1 : lead >= 0xE0 && lead < 0xF0 ? 2 : lead >= 0xF0 && lead < 0xF8 ? 3 : -1;
        if (more < 0) throw new Refused("a character that is not UTF-8");
        Skip(more);
    }

    private int NewObject()
    {
        int id = I32();
        if (id == 0) throw new Refused("an object with id 0");
        if (!_objects.Add(id) || _libraries.Contains(id)) throw new Refused($"object id {id} is used twice");
        return id;
    }

    private void KnownLibrary(int id)
    {
        if (!_libraries.Contains(id)) throw new Refused($"a class names library {id}, which comes nowhere before it");
    }

    private int Length(int max)
    {
        int n = I32();
        if (n < 0 || n > max) throw new Refused($"an array of {n} slots");
        return n;
    }

    private void String()
    {
        int length = 0, shift = 0;
        while (true)
        {
            // The length comes in groups of 7 bits, lowest first, with the high bit meaning more
            // follow: 0xAC 0x02 is 44 + 256 = 300. Five bytes are the most allowed, and the fifth
            // can reach the sign bit, hence the test for a negative length below.
            if (shift > 28) throw new Refused("a text length that does not end");
            byte b = U8();
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
            shift += 7;
        }
        if (length < 0 || length > LevelFileFormat.MaxStringBytes) throw new Refused($"a text of {length} bytes");
        Skip(length);
    }

    private void Skip(int n)
    {
        // Compared by subtraction, so a large n cannot overflow the sum. Callers must pass n of 0
        // or more, or the position would move back.
        if (n > _b.Length - _p) throw new Refused("the file ends early");
        _p += n;
    }

    private byte U8()
    {
        if (_p >= _b.Length) throw new Refused("the file ends early");
        return _b[_p++];
    }

    private int I32()
    {
        if (_b.Length - _p < 4) throw new Refused("the file ends early");
        int v = BinaryPrimitives.ReadInt32LittleEndian(_b.AsSpan(_p, 4));
        _p += 4;
        return v;
    }
}
