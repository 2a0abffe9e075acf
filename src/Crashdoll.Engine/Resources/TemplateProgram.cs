using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Crashdoll.Engine.Resources;

/// <summary>
/// A template read once: its JSON turned into the steps that build it, with every component type,
/// setting and value already looked up and converted. Nothing in it belongs to a host, so one
/// program serves every host of the process (each builds its own tree from it: pictures and layer
/// names are looked up through the building host, and lists and objects are made afresh for each
/// tree). Programs are immutable once made and may be shared between threads.
/// Steps that read a malformed part of the JSON keep the error they met and meet it again, at the
/// same point, when a tree is built, so building from a program logs and fails exactly as building
/// from the JSON did.
/// </summary>
internal sealed class TemplateProgram
{
    internal readonly NodeStep root;

    private TemplateProgram(NodeStep root) { this.root = root; }

    /// <summary>The program of a template's JSON.</summary>
    public static TemplateProgram Parse(JsonElement json) => new(NodeStep.Parse(json));

    // ----- the process's programs, by file -----

    private sealed record Entry(string text, TemplateProgram program);
    private static readonly ConcurrentDictionary<string, Entry> Files = new(StringComparer.Ordinal);

    /// <summary>The program of a template file whose text is <paramref name="text"/>: read once per
    /// process, and again only when the file's text changed. Null when the text is not JSON.</summary>
    public static TemplateProgram? ForFile(string fullPath, string text, out JsonException? error)
    {
        error = null;
        if (Files.TryGetValue(fullPath, out var e) && string.Equals(e.text, text, StringComparison.Ordinal)) return e.program;
        TemplateProgram program;
        try
        {
            using var doc = JsonDocument.Parse(text, ResourceLoader.JsonOptions);
            program = Parse(doc.RootElement);
        }
        catch (JsonException je) { error = je; return null; }
        Files[fullPath] = new Entry(text, program);
        return program;
    }

    // ----- steps -----

    /// <summary>One object of the template: where it comes from (a new object or a copy of an
    /// included template) and its keys in file order.</summary>
    internal sealed class NodeStep
    {
        public string? notAnObject;     // the node itself is malformed
        public string? include;         // a "template" to copy
        public string? includeError;
        public bool ui;
        public readonly List<KeyStep> keys = new();

        /// <summary>Whether building this node stops with an error.</summary>
        public bool Fails => notAnObject != null || includeError != null || (keys.Count > 0 && keys[^1].Fails);

        public static NodeStep Parse(JsonElement node)
        {
            var n = new NodeStep();
            if (node.ValueKind != JsonValueKind.Object) { n.notAnObject = "a template node must be an object"; return n; }
            if (node.TryGetProperty("template", out var inc))
            {
                try { n.include = inc.GetString() ?? ""; }
                catch (Exception e) { n.includeError = e.Message; return n; }
            }
            else n.ui = node.TryGetProperty("ui", out var uiEl) && uiEl.ValueKind == JsonValueKind.True;
            foreach (var prop in node.EnumerateObject())
            {
                KeyStep step;
                try { step = KeyStep.Parse(prop.Name, prop.Value); }
                catch (Exception e) { step = new KeyStep(KeyKind.Fail) { text = e.Message }; }
                n.keys.Add(step);
                if (step.Fails) break; // building stops here
            }
            return n;
        }
    }

    internal enum KeyKind { Name, Tag, LayerName, LayerNumber, Inactive, Position, RotationZ, Rotation, ScaleUniform, Scale, AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta, Components, Children, Skip, Unknown, Fail }

    internal sealed class KeyStep
    {
        public readonly KeyKind kind;
        public string? text;            // name, tag, layer name, unknown key, error
        public int number;
        public float scalar;
        public PartialVector vector;
        public Vector2 vector2;
        public string? rectError;       // a rect key that fails only on objects that have a rect
        public ComponentStep[]? components;
        public NodeStep[]? children;
        public KeyStep(KeyKind kind) { this.kind = kind; }

        public bool Fails => kind == KeyKind.Fail
            || (kind == KeyKind.Components && components!.Length > 0 && components[^1].fail != null)
            || (kind == KeyKind.Children && children!.Length > 0 && children[^1].Fails);

        public static KeyStep Parse(string key, JsonElement v)
        {
            switch (key)
            {
                case "name": return new KeyStep(KeyKind.Name) { text = v.GetString() };
                case "tag": return new KeyStep(KeyKind.Tag) { text = v.GetString() };
                case "layer":
                    return v.ValueKind == JsonValueKind.String
                        ? new KeyStep(KeyKind.LayerName) { text = v.GetString()! }
                        : new KeyStep(KeyKind.LayerNumber) { number = v.GetInt32() };
                case "active": return new KeyStep(v.ValueKind == JsonValueKind.False ? KeyKind.Inactive : KeyKind.Skip);
                case "position": return new KeyStep(KeyKind.Position) { vector = PartialVector.Read(v) };
                case "rotation":
                    return v.ValueKind == JsonValueKind.Number
                        ? new KeyStep(KeyKind.RotationZ) { scalar = v.GetSingle() }
                        : new KeyStep(KeyKind.Rotation) { vector = PartialVector.Read(v) };
                case "scale":
                    return v.ValueKind == JsonValueKind.Number
                        ? new KeyStep(KeyKind.ScaleUniform) { scalar = v.GetSingle() }
                        : new KeyStep(KeyKind.Scale) { vector = PartialVector.Read(v) };
                case "anchorMin": return RectKey(KeyKind.AnchorMin, v);
                case "anchorMax": return RectKey(KeyKind.AnchorMax, v);
                case "pivot": return RectKey(KeyKind.Pivot, v);
                case "anchoredPosition": return RectKey(KeyKind.AnchoredPosition, v);
                case "sizeDelta": return RectKey(KeyKind.SizeDelta, v);
                case "components":
                {
                    var list = new List<ComponentStep>();
                    foreach (var c in v.EnumerateArray())
                    {
                        var step = ComponentStep.Parse(c);
                        list.Add(step);
                        if (step.fail != null) break;
                    }
                    return new KeyStep(KeyKind.Components) { components = list.ToArray() };
                }
                case "children":
                {
                    var list = new List<NodeStep>();
                    foreach (var ch in v.EnumerateArray())
                    {
                        var step = NodeStep.Parse(ch);
                        list.Add(step);
                        if (step.Fails) break;
                    }
                    return new KeyStep(KeyKind.Children) { children = list.ToArray() };
                }
                case "template": case "ui": case "comment": return new KeyStep(KeyKind.Skip);
                default: return new KeyStep(KeyKind.Unknown) { text = key };
            }
        }

        private static KeyStep RectKey(KeyKind kind, JsonElement v)
        {
            var k = new KeyStep(kind);
            try { k.vector2 = TemplateValues.ReadVector2(v); }
            catch (Exception e) { k.rectError = e.Message; }
            return k;
        }
    }

    /// <summary>A vector read from JSON whose missing parts keep the value they have when applied.</summary>
    internal readonly struct PartialVector
    {
        public readonly float? x, y, z;
        private PartialVector(float? x, float? y, float? z) { this.x = x; this.y = y; this.z = z; }

        public static PartialVector Read(JsonElement v)
        {
            if (v.ValueKind == JsonValueKind.Object)
                return new PartialVector(v.TryGetProperty("x", out var x) ? x.GetSingle() : null,
                                         v.TryGetProperty("y", out var y) ? y.GetSingle() : null,
                                         v.TryGetProperty("z", out var z) ? z.GetSingle() : null);
            var a = v.EnumerateArray().Select(TemplateValues.ReadFloat).ToArray();
            return new PartialVector(a.Length > 0 ? a[0] : null, a.Length > 1 ? a[1] : null, a.Length > 2 ? a[2] : null);
        }

        public Vector3 Over(Vector3 fallback) => new(x ?? fallback.X, y ?? fallback.Y, z ?? fallback.Z);
    }

    /// <summary>A component entry: its type and its settings in file order.</summary>
    internal sealed class ComponentStep
    {
        public string? fail;            // the entry is malformed: building stops
        public string typeName = "";
        public Type? type;
        public bool forceAdd;
        public SettingStep[] settings = Array.Empty<SettingStep>();
        // A type unknown when the program was made may be known by the time a tree is built (its
        // assembly loaded later): the entry is kept to read it then.
        public JsonElement? unresolved;
        private ConcurrentDictionary<Type, SettingStep[]>? _late;

        public static ComponentStep Parse(JsonElement entry)
        {
            var s = new ComponentStep();
            try
            {
                s.typeName = entry.TryGetProperty("type", out var tn) ? tn.GetString() ?? "" : "";
                s.forceAdd = entry.TryGetProperty("add", out var add) && add.ValueKind == JsonValueKind.True;
            }
            catch (Exception e) { s.fail = e.Message; return s; }
            s.type = ComponentRegistry.Find(s.typeName);
            if (s.type == null) { s.unresolved = entry.Clone(); return s; }
            s.settings = SettingStep.ParseAll(s.type, entry);
            return s;
        }

        public SettingStep[] SettingsFor(Type t)
        {
            if (t == type) return settings;
            var late = LazyInitializer.EnsureInitialized(ref _late, () => new ConcurrentDictionary<Type, SettingStep[]>());
            return late.GetOrAdd(t, tt => SettingStep.ParseAll(tt, unresolved!.Value));
        }
    }

    internal enum SettingKind { Missing, Reference, Value }

    /// <summary>One setting of a component: the member it sets and the value, or the reference
    /// inside the template it points at.</summary>
    internal sealed class SettingStep
    {
        public SettingKind kind;
        public string name = "";
        public MemberSetter? member;
        public TemplateValue? value;
        public ReferenceValue? reference;

        public static SettingStep[] ParseAll(Type type, JsonElement entry)
        {
            var list = new List<SettingStep>();
            foreach (var prop in entry.EnumerateObject())
            {
                if (prop.Name is "type" or "add" or "comment") continue;
                var s = new SettingStep { name = prop.Name, member = MemberSetter.Find(type, prop.Name) };
                if (s.member == null) s.kind = SettingKind.Missing;
                else if (TemplateValues.IsReference(prop.Value, s.member.type)) { s.kind = SettingKind.Reference; s.reference = ReferenceValue.Read(prop.Value, s.member.type); }
                else { s.kind = SettingKind.Value; s.value = TemplateValue.Read(prop.Value, s.member.type); }
                list.Add(s);
            }
            return list.ToArray();
        }
    }

    /// <summary>"@Path" references, or a list of them, found once the whole tree is built.</summary>
    internal sealed class ReferenceValue
    {
        public bool many;
        public Type elementType = typeof(object);
        public string? single;
        public string? error;           // reading the JSON failed (met when the reference is resolved)
        public (string? path, string? error)[] items = Array.Empty<(string?, string?)>();

        public static ReferenceValue Read(JsonElement v, Type t)
        {
            var r = new ReferenceValue();
            if (TemplateValues.IsRefType(t))
            {
                try { r.single = v.GetString(); } catch (Exception e) { r.error = e.Message; }
                return r;
            }
            r.many = true;
            r.elementType = TemplateValues.ElementType(t)!;
            var items = new List<(string?, string?)>();
            foreach (var e in v.EnumerateArray())
            {
                try { items.Add((e.GetString(), null)); }
                catch (Exception ex) { items.Add((null, ex.Message)); break; }
            }
            r.items = items.ToArray();
            return r;
        }
    }
}

/// <summary>A setting's value as read from JSON, made into an object for each tree.</summary>
internal abstract class TemplateValue
{
    /// <summary>The value for one tree (pictures through the building host's loader; lists and
    /// objects new each time). Throws what converting the JSON threw.</summary>
    public abstract object? Make(TemplateBuilder builder);

    /// <summary>Reads a JSON value as a value of type <paramref name="t"/>. A value that cannot be
    /// read keeps its error for when it is made.</summary>
    public static TemplateValue Read(JsonElement v, Type t)
    {
        try { return ReadOrThrow(v, t); }
        catch (Exception e) { return new Failed(e.Message); }
    }

    private static TemplateValue ReadOrThrow(JsonElement v, Type t)
    {
        if (v.ValueKind == JsonValueKind.Null) return Constant.Null;
        var nt = Nullable.GetUnderlyingType(t);
        if (nt != null) t = nt;
        if (t == typeof(Rendering.Sprite)) return new Picture(v.GetString() ?? "", true);
        if (t == typeof(Rendering.Texture)) return new Picture(v.GetString() ?? "", false);
        if (TemplateValues.IsPlain(t)) return new Constant(TemplateValues.ConvertPlain(v, t));
        var et = TemplateValues.ElementType(t);
        if (et != null)
        {
            var items = new List<TemplateValue>();
            foreach (var e in v.EnumerateArray())
            {
                var item = Read(e, et);
                items.Add(item);
                if (item is Failed) break; // the list is not made past the first bad item
            }
            return new Many(t, et, items.ToArray());
        }
        if (v.ValueKind == JsonValueKind.Object && (t.IsClass || t.IsValueType))
        {
            var members = new List<(string name, MemberSetter? member, TemplateValue? value)>();
            foreach (var prop in v.EnumerateObject())
            {
                var m = MemberSetter.Find(t, prop.Name);
                var value = m == null ? null : Read(prop.Value, m.type);
                members.Add((prop.Name, m, value));
                if (value is Failed) break;
            }
            return new Plain(t, members.ToArray());
        }
        throw new InvalidOperationException($"cannot read {v.ValueKind} as {t.Name}");
    }

    /// <summary>A value that is the same for every tree (numbers, text, vectors, colours...).</summary>
    internal sealed class Constant(object? value) : TemplateValue
    {
        public static readonly Constant Null = new(null);
        public override object? Make(TemplateBuilder builder) => value;
    }

    private sealed class Failed(string message) : TemplateValue
    {
        public override object? Make(TemplateBuilder builder) => throw new InvalidOperationException(message);
    }

    private sealed class Picture(string path, bool sprite) : TemplateValue
    {
        public override object? Make(TemplateBuilder builder) => sprite ? builder.loader.LoadSprite(path) : builder.loader.LoadTexture(path);
    }

    private sealed class Many(Type type, Type elementType, TemplateValue[] items) : TemplateValue
    {
        public override object? Make(TemplateBuilder builder)
        {
            var made = new object?[items.Length];
            for (int i = 0; i < items.Length; i++) made[i] = items[i].Make(builder);
            if (type.IsArray)
            {
                var arr = Array.CreateInstance(elementType, made.Length);
                for (int i = 0; i < made.Length; i++) arr.SetValue(made[i], i);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var m in made) list.Add(m);
            return list;
        }
    }

    private sealed class Plain(Type type, (string name, MemberSetter? member, TemplateValue? value)[] members) : TemplateValue
    {
        public override object? Make(TemplateBuilder builder)
        {
            object obj = Activator.CreateInstance(type)!;
            foreach (var (name, member, value) in members)
            {
                if (member == null) { builder.log.Warn($"{type.Name} has no setting '{name}'"); continue; }
                member.Set(obj, value!.Make(builder));
            }
            return obj;
        }
    }
}

/// <summary>
/// Sets one public field or property found by name: through reflection at first, through a
/// compiled setter once the member has been set often. Compiling one costs about as much as a
/// thousand reflection calls (and the first one in a process much more), so a single play in a
/// fresh process never compiles; a process that builds many trees (many plays, tests, the
/// bench's soak) compiles the members it sets most. One per member per process.
/// </summary>
internal sealed class MemberSetter
{
    public readonly MemberInfo member;
    public readonly Type type;
    private Action<object, object?>? _compiled;
    private int _uses;
    private const int CompileAfter = 1000;

    private readonly bool _takesNull;

    private MemberSetter(MemberInfo member)
    {
        this.member = member;
        type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        // Reflection writes the default for null into a plain value type; a compiled setter would throw.
        _takesNull = !type.IsValueType || Nullable.GetUnderlyingType(type) != null;
    }

    // By type, then name. (Keyed by reference types only: a fresh process has the code of such
    // dictionaries ready, while a tuple key would be compiled first.)
    private static readonly Dictionary<Type, Dictionary<string, MemberSetter?>> Found = new();

    /// <summary>The public instance field, else writable property, of that name; null when there is none.</summary>
    public static MemberSetter? Find(Type t, string name)
    {
        lock (Found)
        {
            if (!Found.TryGetValue(t, out var byName)) Found[t] = byName = new Dictionary<string, MemberSetter?>(StringComparer.Ordinal);
            if (byName.TryGetValue(name, out var found)) return found;
            const BindingFlags F = BindingFlags.Instance | BindingFlags.Public;
            var m = (MemberInfo?)t.GetField(name, F) ?? (t.GetProperty(name, F) is { CanWrite: true } p ? p : null);
            found = m == null ? null : new MemberSetter(m);
            byName[name] = found;
            return found;
        }
    }

    public void Set(object target, object? value)
    {
        var compiled = _compiled;
        if (compiled != null && (value != null || _takesNull))
        {
            if (member is FieldInfo) { compiled(target, value); return; }
            // As reflection reports it, so a setter's failure reads the same either way.
            try { compiled(target, value); } catch (Exception e) { throw new TargetInvocationException(e); }
            return;
        }
        if (Interlocked.Increment(ref _uses) == CompileAfter) _compiled = Compile();
        if (member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value);
    }

    private Action<object, object?>? Compile()
    {
        try
        {
            var target = Expression.Parameter(typeof(object), "target");
            var value = Expression.Parameter(typeof(object), "value");
            var owner = member.DeclaringType!;
            if (owner.IsValueType) return null; // boxed structs: reflection writes into the box
            var typed = Expression.Convert(target, owner);
            var converted = Expression.Convert(value, type);
            Expression body = member is FieldInfo f
                ? (f.IsInitOnly ? throw new InvalidOperationException() : Expression.Assign(Expression.Field(typed, f), converted))
                : Expression.Assign(Expression.Property(typed, (PropertyInfo)member), converted);
            return Expression.Lambda<Action<object, object?>>(body, target, value).Compile();
        }
        catch (Exception) { return null; } // stays on reflection
    }
}

/// <summary>Reading plain values from template JSON.</summary>
internal static class TemplateValues
{
    public static bool IsRefType(Type t) => t == typeof(GameObject) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    public static Type? ElementType(Type t) =>
        t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    public static bool IsReference(JsonElement v, Type t)
    {
        if (IsRefType(t)) return true;
        var et = ElementType(t);
        return et != null && IsRefType(et) && v.ValueKind == JsonValueKind.Array;
    }

    /// <summary>Types whose values are the same for every tree.</summary>
    public static bool IsPlain(Type t) =>
        t == typeof(string) || t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(bool)
        || t.IsEnum || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Color) || t == typeof(RectF);

    public static object ConvertPlain(JsonElement v, Type t)
    {
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
        if (t == typeof(int)) return v.ValueKind == JsonValueKind.Number ? (int)Math.Round(v.GetDouble()) : int.Parse(v.GetString()!, CultureInfo.InvariantCulture);
        if (t == typeof(long)) return v.GetInt64();
        if (t == typeof(float)) return ReadFloat(v);
        if (t == typeof(double)) return (double)ReadFloat(v);
        if (t == typeof(bool)) return v.ValueKind == JsonValueKind.True || (v.ValueKind == JsonValueKind.Number && v.GetDouble() != 0);
        if (t.IsEnum) return v.ValueKind == JsonValueKind.Number ? Enum.ToObject(t, v.GetInt32()) : Enum.Parse(t, v.GetString()!, true);
        if (t == typeof(Vector2)) return ReadVector2(v);
        if (t == typeof(Vector3)) return ReadVector3(v, Vector3.Zero);
        if (t == typeof(Color)) return ReadColor(v);
        var a = v.EnumerateArray().Select(ReadFloat).ToArray();
        return new RectF(a[0], a[1], a[2], a[3]);
    }

    public static float ReadFloat(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => v.GetSingle(),
        JsonValueKind.String when v.GetString() is "inf" or "Infinity" => float.PositiveInfinity,
        JsonValueKind.String when v.GetString() is "-inf" or "-Infinity" => float.NegativeInfinity,
        JsonValueKind.String => float.Parse(v.GetString()!, CultureInfo.InvariantCulture),
        _ => throw new InvalidOperationException($"not a number: {v.GetRawText()}"),
    };

    public static Vector2 ReadVector2(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Object)
            return new Vector2(v.TryGetProperty("x", out var x) ? x.GetSingle() : 0, v.TryGetProperty("y", out var y) ? y.GetSingle() : 0);
        var a = v.EnumerateArray().Select(ReadFloat).ToArray();
        return new Vector2(a.Length > 0 ? a[0] : 0, a.Length > 1 ? a[1] : 0);
    }

    public static Vector3 ReadVector3(JsonElement v, Vector3 fallback)
    {
        if (v.ValueKind == JsonValueKind.Object)
            return new Vector3(v.TryGetProperty("x", out var x) ? x.GetSingle() : fallback.X,
                               v.TryGetProperty("y", out var y) ? y.GetSingle() : fallback.Y,
                               v.TryGetProperty("z", out var z) ? z.GetSingle() : fallback.Z);
        var a = v.EnumerateArray().Select(ReadFloat).ToArray();
        return new Vector3(a.Length > 0 ? a[0] : fallback.X, a.Length > 1 ? a[1] : fallback.Y, a.Length > 2 ? a[2] : fallback.Z);
    }

    public static Color ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParse(v.GetString()!, out var c) ? c : throw new InvalidOperationException($"not a colour: {v.GetString()}");
        var a = v.EnumerateArray().Select(ReadFloat).ToArray();
        bool bytes = a.Any(x => x > 1f);
        float s = bytes ? 1f / 255f : 1f;
        return new Color(a[0] * s, a[1] * s, a[2] * s, a.Length > 3 ? a[3] * s : 1f);
    }
}
