/*
 * Duplicates a game object with its children and components, and can place the result in a running
 * scene. Clone first has CopyTree build the whole copy while recording each original and its
 * counterpart in a map, then has Remap use that map to redirect the reference fields of each
 * copied component. Only after that does the copy join a parent or the active scene, take its
 * position and rotation, and get its OnCloned calls. Fields supplies the reflected field list for
 * each component type from a cache shared by all calls.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Crashdoll.Engine;

/// <summary>
/// Copies an object tree with its components. Component fields are copied shallowly, then every
/// reference to an object, transform or component inside the copied tree (directly, in an array
/// or in a list) is pointed at its copy. Arrays and lists are duplicated so copies never share
/// them; dictionaries likewise; other objects are shared; event subscriptions are not copied.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Static, so shared by all hosts in the process; Fields reads and fills it only under a lock.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays, Vector3? position, float? rotationZ, bool intoScene = true)
    {
        // Compares by identity, so a type that overrides Equals cannot make two distinct objects
        // share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var copy = CopyTree(original, map, pairs);
        // Needs the finished map: a component on the root may refer to one on a child, whose copy
        // does not exist yet when the root's components are copied.
        foreach (var (_, dst) in pairs) Remap(dst, map);
        // A copy kept out of the scene ignores parent, position and rotationZ, and its components
        // get no OnCloned call.
        if (!intoScene) return copy;

        // A given parent decides the host, even if that means none; the current host is used only
        // when there is no parent.
        var host = parent?.gameObject.scene?.host ?? (parent == null ? GameHost.Current : null);
        // Opens a build that the finally block closes even when placing the copy throws, so the
        // two calls stay paired.
        host?.Lifecycle.BeginBuild();
        try
        {
            if (parent != null) copy.transform.SetParent(parent, worldPositionStays);
            else if (host != null)
            {
                host.Scenes.activeScene.AddRoot(copy);
                host.Lifecycle.ObjectEnteredScene(copy);
            }
            // Set after attaching, so an explicit position or rotation wins over what attaching
            // left.
            if (position.HasValue) copy.transform.position = position.Value;
            if (rotationZ.HasValue) copy.transform.rotationZ = rotationZ.Value;
            // Runs once all copies are remapped and placed. Each call has its own catch, so one
            // failing component does not keep the rest from being told.
            foreach (var (src, dst) in pairs)
                try { dst.OnCloned(src); } catch (Exception e) { host?.ReportHookError(dst, "OnCloned", e); }
        }
        finally { host?.Lifecycle.EndBuild(null); }
        return copy;
    }

    private static GameObject CopyTree(GameObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        // The copy must have the same kind of transform as its source, or the rectangle data below
        // could not be carried over.
        var dst = new GameObject(src.name, null, src.transform is RectTransform) { tag = src.tag, layer = src.layer };
        if (!src.activeSelf) dst.SetActive(false);
        dst.transform.CopyLocalFrom(src.transform);
        if (src.transform is RectTransform sr && dst.transform is RectTransform dr) dr.CopyRectFrom(sr);
        map[src] = dst;
        // The transform gets its own entry because component fields may hold it rather than the
        // object.
        map[src.transform] = dst.transform;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var cc = c.CloneForCopy();
            // Ownership is set by hand here, since the component goes straight into the list.
            cc.gameObject = dst;
            dst.components.Add(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var ch in src.transform.children)
        {
            var chCopy = CopyTree(ch.gameObject, map, pairs);
            dst.transform.AddChildForClone(chCopy.transform);
        }
        return dst;
    }

    private static FieldInfo[] Fields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Walks up the base types because reflection does not return a base class's private
            // fields for a derived type. Stopping at Component leaves that class's own fields, and
            // those above it, untouched by Remap.
            for (var bt = t; bt != null && bt != typeof(Component); bt = bt.BaseType)
                foreach (var fi in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!fi.FieldType.IsValueType && !fi.IsInitOnly) list.Add(fi);
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            // Clears any delegate field, plain callbacks as well as the backing fields of events,
            // so the copy does not call the original's listeners.
            if (v is Delegate) { f.SetValue(c, null); continue; }
            if (map.TryGetValue(v, out var mapped)) { f.SetValue(c, mapped); continue; }
            if (v is Array arr)
            {
                var copy = (Array)arr.Clone();
                // Value-type elements came over with Clone; of the others, only elements found in
                // the map are replaced.
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e != null && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                    }
                f.SetValue(c, copy);
                continue;
            }
            var vt = v.GetType();
            if (!vt.IsGenericType) continue;
            var def = vt.GetGenericTypeDefinition();
            // Matches exactly List<>; a class derived from it stays shared with the original.
            if (def == typeof(List<>))
            {
                var src = (IList)v;
                // The parameterless constructor: .NET caches it, while a call with a capacity
                // goes through reflection's argument binding every time (a tenth of a copy).
                var copy = (IList)Activator.CreateInstance(vt)!;
                // Keeps order and nulls. Value-type elements are boxed afresh here, so they never
                // match the map and are added as they are.
                foreach (var e in src) copy.Add(e != null && map.TryGetValue(e, out var me) ? me : e);
                f.SetValue(c, copy);
            }
            else if (def == typeof(Dictionary<,>))
            {
                // Lookups such as "part name -> part" must point at the copy's own objects.
                var src = (IDictionary)v;
                var copy = (IDictionary)Activator.CreateInstance(vt)!;
                foreach (DictionaryEntry e in src)
                {
                    // Keys are redirected as well as values, so a table keyed by a copied object
                    // can be looked up with its copy.
                    var key = map.TryGetValue(e.Key, out var mk) ? mk : e.Key;
                    var val = e.Value != null && map.TryGetValue(e.Value, out var mv) ? mv : e.Value;
                    copy[key] = val;
                }
                f.SetValue(c, copy);
            }
        }
    }
}
