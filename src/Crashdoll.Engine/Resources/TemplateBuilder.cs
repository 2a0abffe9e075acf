using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Crashdoll.Engine.Services;

namespace Crashdoll.Engine.Resources;

/// <summary>
/// Builds templates from JSON. A node:
/// <code>
/// { "name": "Doll", "tag": "Player", "layer": 8, "active": true, "ui": false,
///   "position": [x, y, z], "rotation": z | [x, y, z], "scale": [x, y, z] | s,
///   "anchorMin": [..], "anchorMax": [..], "pivot": [..], "anchoredPosition": [..], "sizeDelta": [..],
///   "components": [ { "type": "HingeJoint", "connectedBody": "@Hip", "useLimits": true, ... } ],
///   "children": [ { ...node... }, { "template": "Objects/Hat/2", "name": "Hat", "position": [0, 1] } ] }
/// </code>
/// Component settings name the class's public fields or properties. Values: numbers, booleans,
/// strings (enums by name), [x, y] / [x, y, z] vectors, colours as [r, g, b, a] in 0..1 or "#RRGGBB",
/// lists, nested objects for plain classes, and references inside the same template: "@" is the
/// root, "@Hip/Thigh" a path of child names from the root; the field's type picks the object, its
/// transform or its component ("@Hip:Rigidbody" names a component type explicitly).
/// A "template" node includes another template, with its own settings overriding.
/// </summary>
public sealed class TemplateBuilder
{
    private readonly ResourceLoader _loader;
    private readonly Log _log;
    private readonly Func<string, int>? _layerIndex;

    internal TemplateBuilder(ResourceLoader loader, Log log, Func<string, int>? layerIndex)
    {
        _loader = loader;
        _log = log;
        _layerIndex = layerIndex;
    }

    private sealed class Pending(Component component, MemberInfo member, JsonElement value, string where)
    {
        public readonly Component component = component;
        public readonly MemberInfo member = member;
        public readonly JsonElement value = value;
        public readonly string where = where;
    }

    /// <summary>Builds the template tree (outside every scene). Null with a logged line on bad data.</summary>
    public GameObject? Build(JsonElement root, string path, int depth = 0)
    {
        var pending = new List<Pending>();
        GameObject? go;
        try { go = BuildNode(root, path, pending, depth); }
        catch (Exception e)
        {
            _log.Error($"Template '{path}' could not be built: {e.Message}");
            _loader.ReportBroken(e.Message);
            return null;
        }
        if (go == null) return null;
        foreach (var p in pending) ResolveReference(go, p);
        return go;
    }

    private GameObject? BuildNode(JsonElement node, string path, List<Pending> pending, int depth)
    {
        if (depth > 16) throw new InvalidOperationException("templates include each other too deeply");
        if (node.ValueKind != JsonValueKind.Object) throw new InvalidOperationException("a template node must be an object");
        GameObject go;
        bool isInclude = node.TryGetProperty("template", out var inc);
        if (isInclude)
        {
            var incPath = inc.GetString() ?? "";
            var baseTemplate = _loader.LoadTemplate(incPath, depth + 1);
            if (baseTemplate == null)
            {
                _loader.IncludeFailed(incPath);
                throw new InvalidOperationException($"included template '{incPath}' is missing or broken");
            }
            go = CopyTemplate(baseTemplate);
        }
        else
        {
            bool ui = node.TryGetProperty("ui", out var uiEl) && uiEl.ValueKind == JsonValueKind.True;
            go = new GameObject("GameObject", null, ui);
        }

        foreach (var prop in node.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "name": go.name = prop.Value.GetString() ?? go.name; break;
                case "tag": go.tag = prop.Value.GetString() ?? go.tag; break;
                case "layer": go.layer = prop.Value.ValueKind == JsonValueKind.String ? LayerIndex(prop.Value.GetString()!) : prop.Value.GetInt32(); break;
                case "active": if (prop.Value.ValueKind == JsonValueKind.False) go.SetActive(false); break;
                case "position": go.transform.localPosition = ReadVector3(prop.Value, go.transform.localPosition); break;
                case "rotation":
                    go.transform.localEulerAngles = prop.Value.ValueKind == JsonValueKind.Number
                        ? go.transform.localEulerAngles with { Z = prop.Value.GetSingle() }
                        : ReadVector3(prop.Value, go.transform.localEulerAngles);
                    break;
                case "scale":
                    go.transform.localScale = prop.Value.ValueKind == JsonValueKind.Number
                        ? new Vector3(prop.Value.GetSingle()) : ReadVector3(prop.Value, Vector3.One);
                    break;
                case "anchorMin": if (go.transform is RectTransform r1) r1.anchorMin = ReadVector2(prop.Value); break;
                case "anchorMax": if (go.transform is RectTransform r2) r2.anchorMax = ReadVector2(prop.Value); break;
                case "pivot": if (go.transform is RectTransform r3) r3.pivot = ReadVector2(prop.Value); break;
                case "anchoredPosition": if (go.transform is RectTransform r4) r4.anchoredPosition = ReadVector2(prop.Value); break;
                case "sizeDelta": if (go.transform is RectTransform r5) r5.sizeDelta = ReadVector2(prop.Value); break;
                case "components":
                    foreach (var c in prop.Value.EnumerateArray()) AddComponent(go, c, path, pending, isInclude);
                    break;
                case "children":
                    foreach (var ch in prop.Value.EnumerateArray())
                    {
                        var child = BuildNode(ch, path, pending, depth);
                        if (child != null) go.transform.AddChildForClone(child.transform);
                    }
                    break;
                case "template": case "ui": case "comment": break;
                default: _log.Warn($"Template '{path}': unknown key '{prop.Name}' on '{go.name}'"); break;
            }
        }
        return go;
    }

    /// <summary>Layer names resolve through the host's physics layer names; an unknown name is layer 0.</summary>
    private int LayerIndex(string name) => Math.Max(0, _layerIndex?.Invoke(name) ?? -1);

    private static GameObject CopyTemplate(GameObject t) => ObjectCloner.Clone(t, null, false, null, null, intoScene: false);

    private void AddComponent(GameObject go, JsonElement entry, string path, List<Pending> pending, bool isInclude)
    {
        string typeName = entry.TryGetProperty("type", out var tn) ? tn.GetString() ?? "" : "";
        var type = ComponentRegistry.Find(typeName);
        if (type == null)
        {
            _log.Error($"Template '{path}': no component type '{typeName}' (on '{go.name}')");
            _loader.ReportBroken($"no component type '{typeName}' (on '{go.name}')");
            return;
        }
        // On an include, a component the included template already has is configured, not added
        // again, unless the entry asks to "add".
        bool forceAdd = entry.TryGetProperty("add", out var add) && add.ValueKind == JsonValueKind.True;
        var c = isInclude && !forceAdd ? go.GetComponent(type) : null;
        c ??= go.AddComponent(type);
        foreach (var prop in entry.EnumerateObject())
        {
            if (prop.Name is "type" or "add" or "comment") continue;
            var member = FindMember(type, prop.Name);
            if (member == null) { _log.Warn($"Template '{path}': {typeName} has no setting '{prop.Name}' (on '{go.name}')"); continue; }
            if (IsReference(prop.Value, MemberType(member))) { pending.Add(new Pending(c, member, prop.Value.Clone(), $"{path}:{go.name}.{typeName}.{prop.Name}")); continue; }
            try { SetMember(c, member, ConvertValue(prop.Value, MemberType(member))); }
            catch (Exception e) { _log.Warn($"Template '{path}': {typeName}.{prop.Name} on '{go.name}': {e.Message}"); }
        }
    }

    private static MemberInfo? FindMember(Type t, string name)
    {
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public;
        return (MemberInfo?)t.GetField(name, F) ?? (t.GetProperty(name, F) is { CanWrite: true } p ? p : null);
    }

    private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static void SetMember(object target, MemberInfo m, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    private static bool IsRefType(Type t) => t == typeof(GameObject) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    private static Type? ElementType(Type t) =>
        t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    private static bool IsReference(JsonElement v, Type t)
    {
        if (IsRefType(t)) return true;
        var et = ElementType(t);
        return et != null && IsRefType(et) && v.ValueKind == JsonValueKind.Array;
    }

    private void ResolveReference(GameObject root, Pending p)
    {
        var t = MemberType(p.member);
        try
        {
            if (IsRefType(t)) { SetMember(p.component, p.member, Lookup(root, p.value.GetString(), t, p.where)); return; }
            var et = ElementType(t)!;
            var items = p.value.EnumerateArray().Select(e => Lookup(root, e.GetString(), et, p.where)).ToList();
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(et, items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                SetMember(p.component, p.member, arr);
            }
            else
            {
                var list = (IList)Activator.CreateInstance(t)!;
                foreach (var i in items) list.Add(i);
                SetMember(p.component, p.member, list);
            }
        }
        catch (Exception e) { _log.Warn($"Template reference {p.where}: {e.Message}"); }
    }

    private object? Lookup(GameObject root, string? reference, Type want, string where)
    {
        if (reference == null) return null;
        if (!reference.StartsWith('@')) { _log.Warn($"Template reference {where}: '{reference}' does not start with @"); return null; }
        string body = reference[1..];
        string? compName = null;
        int colon = body.IndexOf(':');
        if (colon >= 0) { compName = body[(colon + 1)..]; body = body[..colon]; }
        var t = body.Length == 0 ? root.transform : root.transform.Find(body);
        if (t == null) { _log.Warn($"Template reference {where}: no object '{body}'"); return null; }
        if (want == typeof(GameObject)) return t.gameObject;
        if (typeof(Transform).IsAssignableFrom(want)) return t;
        var ct = compName != null ? ComponentRegistry.Find(compName) ?? want : want;
        var c = t.gameObject.GetComponent(ct);
        if (c == null) _log.Warn($"Template reference {where}: '{body}' has no {ct.Name}");
        return c;
    }

    // ----- values -----

    internal object? ConvertValue(JsonElement v, Type t)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        var nt = Nullable.GetUnderlyingType(t);
        if (nt != null) t = nt;
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        if (t == typeof(int)) return v.ValueKind == JsonValueKind.Number ? (int)Math.Round(v.GetDouble()) : int.Parse(v.GetString()!, CultureInfo.InvariantCulture);
        if (t == typeof(long)) return v.GetInt64();
        if (t == typeof(float)) return ReadFloat(v);
        if (t == typeof(double)) return (double)ReadFloat(v);
        if (t == typeof(bool)) return v.ValueKind == JsonValueKind.True || (v.ValueKind == JsonValueKind.Number && v.GetDouble() != 0);
        if (t.IsEnum) return v.ValueKind == JsonValueKind.Number ? Enum.ToObject(t, v.GetInt32()) : Enum.Parse(t, v.GetString()!, true);
        if (t == typeof(Vector2)) return ReadVector2(v);
        if (t == typeof(Vector3)) return ReadVector3(v, Vector3.Zero);
        if (t == typeof(Color)) return ReadColor(v);
        if (t == typeof(RectF)) { var a = v.EnumerateArray().Select(ReadFloat).ToArray(); return new RectF(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Rendering.Sprite)) return _loader.LoadSprite(v.GetString() ?? "");
        if (t == typeof(Rendering.Texture)) return _loader.LoadTexture(v.GetString() ?? "");
        var et = ElementType(t);
        if (et != null)
        {
            var items = v.EnumerateArray().Select(e => ConvertValue(e, et)).ToList();
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(et, items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var i in items) list.Add(i);
            return list;
        }
        if (v.ValueKind == JsonValueKind.Object && (t.IsClass || t.IsValueType))
        {
            object obj = Activator.CreateInstance(t)!;
            foreach (var prop in v.EnumerateObject())
            {
                var m = FindMember(t, prop.Name);
                if (m == null) { _log.Warn($"{t.Name} has no setting '{prop.Name}'"); continue; }
                SetMember(obj, m, ConvertValue(prop.Value, MemberType(m)));
            }
            return obj;
        }
        throw new InvalidOperationException($"cannot read {v.ValueKind} as {t.Name}");
    }

    private static float ReadFloat(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => v.GetSingle(),
        JsonValueKind.String when v.GetString() is "inf" or "Infinity" => float.PositiveInfinity,
        JsonValueKind.String when v.GetString() is "-inf" or "-Infinity" => float.NegativeInfinity,
        JsonValueKind.String => float.Parse(v.GetString()!, CultureInfo.InvariantCulture),
        _ => throw new InvalidOperationException($"not a number: {v.GetRawText()}"),
    };

    internal static Vector2 ReadVector2(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Object)
            return new Vector2(v.TryGetProperty("x", out var x) ? x.GetSingle() : 0, v.TryGetProperty("y", out var y) ? y.GetSingle() : 0);
        var a = v.EnumerateArray().Select(ReadFloat).ToArray();
        return new Vector2(a.Length > 0 ? a[0] : 0, a.Length > 1 ? a[1] : 0);
    }

    internal static Vector3 ReadVector3(JsonElement v, Vector3 fallback)
    {
        if (v.ValueKind == JsonValueKind.Object)
            return new Vector3(v.TryGetProperty("x", out var x) ? x.GetSingle() : fallback.X,
                               v.TryGetProperty("y", out var y) ? y.GetSingle() : fallback.Y,
                               v.TryGetProperty("z", out var z) ? z.GetSingle() : fallback.Z);
        var a = v.EnumerateArray().Select(ReadFloat).ToArray();
        return new Vector3(a.Length > 0 ? a[0] : fallback.X, a.Length > 1 ? a[1] : fallback.Y, a.Length > 2 ? a[2] : fallback.Z);
    }

    internal static Color ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParse(v.GetString()!, out var c) ? c : throw new InvalidOperationException($"not a colour: {v.GetString()}");
        var a = v.EnumerateArray().Select(ReadFloat).ToArray();
        bool bytes = a.Any(x => x > 1f);
        float s = bytes ? 1f / 255f : 1f;
        return new Color(a[0] * s, a[1] * s, a[2] * s, a.Length > 3 ? a[3] * s : 1f);
    }
}
