using System.Numerics;
using System.Reflection;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Crashdoll.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector2, ForceMode)"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force for the coming physics step (mass-dependent).</summary>
    Force,
    /// <summary>A continuous acceleration for the coming step (mass-independent).</summary>
    Acceleration,
    /// <summary>An instant change of momentum (mass-dependent).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass-independent).</summary>
    VelocityChange,
}

public enum RigidbodyInterpolation { None, Interpolate }

/// <summary>An axis-aligned box in the plane.</summary>
public readonly struct Bounds
{
    public readonly Vector2 center, size;
    public Bounds(Vector2 center, Vector2 size) { this.center = center; this.size = size; }
    public Vector2 extents => size * 0.5f;
    public Vector2 min => center - extents;
    public Vector2 max => center + extents;
    public bool Contains(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    public bool Intersects(Bounds o) => min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y;
    public static Bounds FromMinMax(Vector2 min, Vector2 max) => new((min + max) * 0.5f, max - min);
    /// <summary>The smallest box holding both.</summary>
    public Bounds Encapsulate(Bounds o) => FromMinMax(Vector2.Min(min, o.min), Vector2.Max(max, o.max));
    public override string ToString() => $"Bounds(center {center}, size {size})";
}

/// <summary>One point of a contact, seen from the collider that receives the callback.</summary>
public readonly struct ContactPoint
{
    public readonly Vector2 point;
    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public readonly Vector2 normal;
    public readonly Collider thisCollider, otherCollider;
    internal ContactPoint(Vector2 point, Vector2 normal, Collider self, Collider other)
    { this.point = point; this.normal = normal; thisCollider = self; otherCollider = other; }
}

/// <summary>
/// A contact between two colliders as one side sees it. <see cref="relativeVelocity"/> is the
/// velocity of the other body minus this body's, at the first contact point, taken just before
/// the solver resolved the impact (for exit and stay it is the velocity at the time of the call).
/// Contact normals point from the other collider towards this one.
/// </summary>
public sealed class Collision
{
    // The points are kept as plain values and made into an array only when a hook asks for them.
    internal ContactPoint[]? points;
    internal Vector2 p0, p1, pointNormal;
    internal int count;

    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; } = null!;
    /// <summary>This side's collider.</summary>
    public Collider thisCollider { get; internal set; } = null!;
    /// <summary>The other collider's body (null when it is static).</summary>
    public Rigidbody? rigidbody { get; internal set; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Vector2 relativeVelocity { get; internal set; }
    /// <summary>Total normal impulse the solver applied in the step (zero for exits), pointing into this side.</summary>
    public Vector2 impulse { get; internal set; }
    public ContactPoint[] contacts => points ??= MakePoints();
    public int contactCount => points?.Length ?? count;
    public ContactPoint GetContact(int index) => points != null ? points[index]
        : index == 0 && count > 0 ? new ContactPoint(p0, pointNormal, thisCollider, collider)
        : index == 1 && count > 1 ? new ContactPoint(p1, pointNormal, thisCollider, collider)
        : contacts[index];

    private ContactPoint[] MakePoints()
    {
        if (count == 0) return Array.Empty<ContactPoint>();
        var pts = new ContactPoint[count];
        pts[0] = new ContactPoint(p0, pointNormal, thisCollider, collider);
        if (count > 1) pts[1] = new ContactPoint(p1, pointNormal, thisCollider, collider);
        return pts;
    }
}

/// <summary>The result of a ray cast.</summary>
public struct RaycastHit
{
    public Vector2 point;
    public Vector2 normal;
    public float distance;
    /// <summary>Fraction of the cast length at which the hit lies.</summary>
    public float fraction;
    public Collider collider;
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    public Transform transform => collider.transform;
    public GameObject gameObject => collider.gameObject;
}

/// <summary>Names of the 32 physics layers of one world (<see cref="PhysicsWorld.layers"/>).
/// Unnamed layers have an empty name.</summary>
public sealed class LayerNames
{
    private readonly string[] _names = new string[32];

    public LayerNames()
    {
        for (int i = 0; i < 32; i++) _names[i] = "";
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>Gives layer <paramref name="index"/> a name (the game names its layers at start-up).</summary>
    public void Define(int index, string name)
    {
        if (index < 0 || index > 31) return;
        _names[index] = name ?? "";
    }

    public string Name(int index) => index is >= 0 and <= 31 ? _names[index] : "";

    /// <summary>The layer of that name, or -1 when no layer has it.</summary>
    public int Index(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = Index(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}

/// <summary>Bit masks of layers (bit n = layer n).</summary>
public static class LayerMask
{
    public const int Everything = -1;
    public const int Nothing = 0;

    // Names are per world: these read the layer names of the thread's running host.

    /// <summary>The layer of that name in the running host's world, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name) => GameHost.Current?.Physics.layers.Index(name) ?? -1;
    public static string LayerToName(int layer) => GameHost.Current?.Physics.layers.Name(layer) ?? "";

    /// <summary>The mask of the named layers of the running host's world; unknown names add nothing.</summary>
    public static int GetMask(params string[] names) => GameHost.Current?.Physics.layers.Mask(names) ?? 0;

    public static bool Contains(int mask, int layer) => layer is >= 0 and <= 31 && (mask & (1 << layer)) != 0;
}

internal static class V
{
    public static AVec A(Vector2 v) => new(v.X, v.Y);
    public static Vector2 N(AVec v) => new(v.X, v.Y);
    public static bool Finite(float f) => float.IsFinite(f);
    public static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}

/// <summary>Which contact hooks a component type overrides (so no contact object is built for nobody).</summary>
internal sealed class ContactHooks
{
    // Asked for every component of both objects on every contact and every step of a touching
    // pair, so reads take no lock; a type is looked up by reflection once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ContactHooks> Cache = new();
    public bool collisionEnter, collisionStay, collisionExit, triggerEnter, triggerStay, triggerExit, jointBreak;
    public bool any => collisionEnter || collisionStay || collisionExit || triggerEnter || triggerStay || triggerExit;

    public static ContactHooks Of(Component c) => c.contactHooks ??= For(c.GetType());

    public static ContactHooks For(Type t) => Cache.TryGetValue(t, out var h) ? h : Cache.GetOrAdd(t, Make);

    private static ContactHooks Make(Type t) => new()
    {
        collisionEnter = Overrides(t, "OnCollisionEnter", typeof(Collision)),
        collisionStay = Overrides(t, "OnCollisionStay", typeof(Collision)),
        collisionExit = Overrides(t, "OnCollisionExit", typeof(Collision)),
        triggerEnter = Overrides(t, "OnTriggerEnter", typeof(Collider)),
        triggerStay = Overrides(t, "OnTriggerStay", typeof(Collider)),
        triggerExit = Overrides(t, "OnTriggerExit", typeof(Collider)),
        jointBreak = Overrides(t, "OnJointBreak", typeof(float)),
    };

    private static bool Overrides(Type t, string name, Type arg)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, new[] { arg });
        return m != null && m.DeclaringType != typeof(Component);
    }
}
