using System.Reflection;

namespace Crashdoll.Engine.Resources;

/// <summary>Maps component type names used in templates to classes. Every component class of the
/// loaded Crashdoll assemblies is known by its simple name (and by its full name when two share one).</summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> Types = new();
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly object Gate = new();

    public static void Register(Type t)
    {
        lock (Gate)
        {
            Types[t.FullName!] = t;
            if (Types.TryGetValue(t.Name, out var existing) && existing != t) return;
            Types[t.Name] = t;
        }
    }

    /// <summary>Registers every component class of an assembly.</summary>
    public static void Scan(Assembly asm)
    {
        lock (Gate)
        {
            if (!Scanned.Add(asm)) return;
            Type[] types;
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            foreach (var t in types)
                if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null) Register(t);
        }
    }

    public static Type? Find(string name)
    {
        lock (Gate)
        {
            if (Types.TryGetValue(name, out var t)) return t;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
                if (asm.GetName().Name?.StartsWith("Crashdoll", StringComparison.Ordinal) == true && !Scanned.Contains(asm)) Scan(asm);
            return Types.TryGetValue(name, out t) ? t : null;
        }
    }
}
