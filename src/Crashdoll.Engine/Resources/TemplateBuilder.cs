using System.Collections;
using System.Numerics;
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
/// The JSON is read once per process into a <see cref="TemplateProgram"/>; each host builds its
/// own tree from the program (and keeps it), and copies of the tree are what scenes get.
/// </summary>
public sealed class TemplateBuilder
{
    internal readonly ResourceLoader loader;
    internal readonly Log log;
    private readonly Func<string, int>? _layerIndex;

    internal TemplateBuilder(ResourceLoader loader, Log log, Func<string, int>? layerIndex)
    {
        this.loader = loader;
        this.log = log;
        _layerIndex = layerIndex;
    }

    private readonly struct Pending(Component component, MemberSetter member, TemplateProgram.ReferenceValue value, string where)
    {
        public readonly Component component = component;
        public readonly MemberSetter member = member;
        public readonly TemplateProgram.ReferenceValue value = value;
        public readonly string where = where;
    }

    /// <summary>Builds the template tree (outside every scene). Null with a logged line on bad data.</summary>
    public GameObject? Build(JsonElement root, string path, int depth = 0) => Build(TemplateProgram.Parse(root), path, depth);

    internal GameObject? Build(TemplateProgram program, string path, int depth = 0)
    {
        var pending = new List<Pending>();
        GameObject? go;
        try { go = BuildNode(program.root, path, pending, depth); }
        catch (Exception e)
        {
            log.Error($"Template '{path}' could not be built: {e.Message}");
            loader.ReportBroken(e.Message);
            return null;
        }
        if (go == null) return null;
        foreach (var p in pending) ResolveReference(go, p);
        return go;
    }

    private GameObject? BuildNode(TemplateProgram.NodeStep node, string path, List<Pending> pending, int depth)
    {
        if (depth > 16) throw new InvalidOperationException("templates include each other too deeply");
        if (node.notAnObject != null) throw new InvalidOperationException(node.notAnObject);
        if (node.includeError != null) throw new InvalidOperationException(node.includeError);
        GameObject go;
        bool isInclude = node.include != null;
        if (isInclude)
        {
            var baseTemplate = loader.LoadTemplate(node.include!, depth + 1);
            if (baseTemplate == null)
            {
                loader.IncludeFailed(node.include!);
                throw new InvalidOperationException($"included template '{node.include}' is missing or broken");
            }
            go = CopyTemplate(baseTemplate);
        }
        else go = new GameObject("GameObject", null, node.ui);

        foreach (var k in node.keys)
        {
            switch (k.kind)
            {
                case TemplateProgram.KeyKind.Name: go.name = k.text ?? go.name; break;
                case TemplateProgram.KeyKind.Tag: go.tag = k.text ?? go.tag; break;
                case TemplateProgram.KeyKind.LayerName: go.layer = LayerIndex(k.text!); break;
                case TemplateProgram.KeyKind.LayerNumber: go.layer = k.number; break;
                case TemplateProgram.KeyKind.Inactive: go.SetActive(false); break;
                case TemplateProgram.KeyKind.Position: go.transform.localPosition = k.vector.Over(go.transform.localPosition); break;
                case TemplateProgram.KeyKind.RotationZ: go.transform.localEulerAngles = go.transform.localEulerAngles with { Z = k.scalar }; break;
                case TemplateProgram.KeyKind.Rotation: go.transform.localEulerAngles = k.vector.Over(go.transform.localEulerAngles); break;
                case TemplateProgram.KeyKind.ScaleUniform: go.transform.localScale = new Vector3(k.scalar); break;
                case TemplateProgram.KeyKind.Scale: go.transform.localScale = k.vector.Over(Vector3.One); break;
                case TemplateProgram.KeyKind.AnchorMin: if (go.transform is RectTransform r1) r1.anchorMin = RectValue(k); break;
                case TemplateProgram.KeyKind.AnchorMax: if (go.transform is RectTransform r2) r2.anchorMax = RectValue(k); break;
                case TemplateProgram.KeyKind.Pivot: if (go.transform is RectTransform r3) r3.pivot = RectValue(k); break;
                case TemplateProgram.KeyKind.AnchoredPosition: if (go.transform is RectTransform r4) r4.anchoredPosition = RectValue(k); break;
                case TemplateProgram.KeyKind.SizeDelta: if (go.transform is RectTransform r5) r5.sizeDelta = RectValue(k); break;
                case TemplateProgram.KeyKind.Components:
                    foreach (var c in k.components!) AddComponent(go, c, path, pending, isInclude);
                    break;
                case TemplateProgram.KeyKind.Children:
                    foreach (var ch in k.children!)
                    {
                        var child = BuildNode(ch, path, pending, depth);
                        if (child != null) go.transform.AddChildForClone(child.transform);
                    }
                    break;
                case TemplateProgram.KeyKind.Skip: break;
                case TemplateProgram.KeyKind.Unknown: log.Warn($"Template '{path}': unknown key '{k.text}' on '{go.name}'"); break;
                case TemplateProgram.KeyKind.Fail: throw new InvalidOperationException(k.text);
            }
        }
        return go;
    }

    private static Vector2 RectValue(TemplateProgram.KeyStep k) => k.rectError != null ? throw new InvalidOperationException(k.rectError) : k.vector2;

    /// <summary>Layer names resolve through the host's physics layer names; an unknown name is layer 0.</summary>
    private int LayerIndex(string name) => Math.Max(0, _layerIndex?.Invoke(name) ?? -1);

    private static GameObject CopyTemplate(GameObject t) => ObjectCloner.Clone(t, null, false, null, null, intoScene: false);

    private void AddComponent(GameObject go, TemplateProgram.ComponentStep entry, string path, List<Pending> pending, bool isInclude)
    {
        if (entry.fail != null) throw new InvalidOperationException(entry.fail);
        var type = entry.type ?? ComponentRegistry.Find(entry.typeName);
        string typeName = entry.typeName;
        if (type == null)
        {
            log.Error($"Template '{path}': no component type '{typeName}' (on '{go.name}')");
            loader.ReportBroken($"no component type '{typeName}' (on '{go.name}')");
            return;
        }
        // On an include, a component the included template already has is configured, not added
        // again, unless the entry asks to "add".
        var c = isInclude && !entry.forceAdd ? go.GetComponent(type) : null;
        c ??= go.AddComponent(type);
        foreach (var s in entry.SettingsFor(type))
        {
            switch (s.kind)
            {
                case TemplateProgram.SettingKind.Missing:
                    log.Warn($"Template '{path}': {typeName} has no setting '{s.name}' (on '{go.name}')");
                    break;
                case TemplateProgram.SettingKind.Reference:
                    pending.Add(new Pending(c, s.member!, s.reference!, $"{path}:{go.name}.{typeName}.{s.name}"));
                    break;
                default:
                    try { s.member!.Set(c, s.value!.Make(this)); }
                    catch (Exception e) { log.Warn($"Template '{path}': {typeName}.{s.name} on '{go.name}': {e.Message}"); }
                    break;
            }
        }
    }

    private void ResolveReference(GameObject root, Pending p)
    {
        var t = p.member.type;
        var r = p.value;
        try
        {
            if (!r.many)
            {
                if (r.error != null) throw new InvalidOperationException(r.error);
                p.member.Set(p.component, Lookup(root, r.single, t, p.where));
                return;
            }
            var et = r.elementType;
            var items = new List<object?>(r.items.Length);
            foreach (var (itemPath, error) in r.items)
            {
                if (error != null) throw new InvalidOperationException(error);
                items.Add(Lookup(root, itemPath, et, p.where));
            }
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(et, items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                p.member.Set(p.component, arr);
            }
            else
            {
                var list = (IList)Activator.CreateInstance(t)!;
                foreach (var i in items) list.Add(i);
                p.member.Set(p.component, list);
            }
        }
        catch (Exception e) { log.Warn($"Template reference {p.where}: {e.Message}"); }
    }

    private object? Lookup(GameObject root, string? reference, Type want, string where)
    {
        if (reference == null) return null;
        if (!reference.StartsWith('@')) { log.Warn($"Template reference {where}: '{reference}' does not start with @"); return null; }
        string body = reference[1..];
        string? compName = null;
        int colon = body.IndexOf(':');
        if (colon >= 0) { compName = body[(colon + 1)..]; body = body[..colon]; }
        var t = body.Length == 0 ? root.transform : root.transform.Find(body);
        if (t == null) { log.Warn($"Template reference {where}: no object '{body}'"); return null; }
        if (want == typeof(GameObject)) return t.gameObject;
        if (typeof(Transform).IsAssignableFrom(want)) return t;
        var ct = compName != null ? ComponentRegistry.Find(compName) ?? want : want;
        var c = t.gameObject.GetComponent(ct);
        if (c == null) log.Warn($"Template reference {where}: '{body}' has no {ct.Name}");
        return c;
    }

    // ----- values -----

    /// <summary>A JSON value read as a value of type <paramref name="t"/> for this host.</summary>
    internal object? ConvertValue(JsonElement v, Type t) => TemplateValue.Read(v, t).Make(this);

    internal static Vector2 ReadVector2(JsonElement v) => TemplateValues.ReadVector2(v);
    internal static Vector3 ReadVector3(JsonElement v, Vector3 fallback) => TemplateValues.ReadVector3(v, fallback);
    internal static Color ReadColor(JsonElement v) => TemplateValues.ReadColor(v);
}
