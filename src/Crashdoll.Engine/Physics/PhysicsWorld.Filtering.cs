using nkast.Aether.Physics2D.Dynamics;

namespace Crashdoll.Engine.Physics;

// Who collides with whom: collision groups, the layer matrix and ignored collider pairs, checked
// in Aether's contact filter.
public sealed partial class PhysicsWorld
{
    /// <summary>The names of this world's 32 layers.</summary>
    public LayerNames layers { get; } = new();

    private readonly uint[] _layerMatrix = new uint[32];
    private readonly HashSet<long> _ignoredPairs = new();
    private short _nextGroup;

    /// <summary>A fresh group number for <see cref="Rigidbody.collisionGroup"/>.</summary>
    public short NewCollisionGroup() { if (_nextGroup >= short.MaxValue - 1) _nextGroup = 0; return ++_nextGroup; }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) return;
        if (ignore) { _layerMatrix[a] &= ~(1u << b); _layerMatrix[b] &= ~(1u << a); }
        else { _layerMatrix[a] |= 1u << b; _layerMatrix[b] |= 1u << a; }
        foreach (var c in _colliders) if (c.gameObject.layer == a || c.gameObject.layer == b) Refilter(c);
    }

    public bool GetIgnoreLayerCollision(int a, int b) =>
        a is >= 0 and <= 31 && b is >= 0 and <= 31 && (_layerMatrix[a] & (1u << b)) == 0;

    /// <summary>The mask of layers that layer <paramref name="layer"/> collides with.</summary>
    public int GetLayerCollisionMask(int layer) => layer is >= 0 and <= 31 ? (int)_layerMatrix[layer] : 0;

    public void IgnoreCollision(Collider? a, Collider? b, bool ignore = true)
    {
        if (a == null || b == null || a == b) return;
        long key = PairKey(a, b);
        if (ignore ? _ignoredPairs.Add(key) : _ignoredPairs.Remove(key)) { Refilter(a); Refilter(b); }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Contains(PairKey(a, b));

    private bool Filter(Fixture fa, Fixture fb)
    {
        if (fa.Tag is not Collider a || fb.Tag is not Collider b) return true;
        int la = a.gameObject.layer & 31, lb = b.gameObject.layer & 31;
        if ((_layerMatrix[la] & (1u << lb)) == 0) return false;
        return _ignoredPairs.Count == 0 || !_ignoredPairs.Contains(PairKey(a, b));
    }

    /// <summary>Makes Aether re-run the filter on this collider's existing contacts.</summary>
    private static void Refilter(Collider c)
    {
        foreach (var f in c.fixtures)
        {
            var cat = f.CollisionCategories;
            f.CollisionCategories = cat == Category.None ? Category.All : Category.None;
            f.CollisionCategories = cat;
        }
    }

    /// <summary>A collider's number in this world, given on first use (for pair keys).</summary>
    private int IdOf(Collider c)
    {
        if (c.id == 0) c.id = ++_lastColliderId;
        return c.id;
    }
    private int _lastColliderId;

    private long PairKey(Collider a, Collider b)
    {
        long x = IdOf(a), y = IdOf(b);
        return x < y ? (x << 32) | y : (y << 32) | x;
    }
}
