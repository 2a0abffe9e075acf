using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;

namespace Crashdoll.Game.Ragdoll;

/// <summary>
/// Anti-tunnelling probe: when a body moved more than its smallest half-size in one physics step, a
/// ray along the move finds what it skipped; a solid hit puts the body back just before it, a
/// trigger gets its entry as if the body had touched it.
/// </summary>
public sealed class DontGoThroughThings : Component
{
    public bool sendTriggerMessage;
    public int layerMask = LayerMask.Everything;
    public float skinWidth = 0.1f;
    public float minimumExtent;
    public float partialExtent;
    public float sqrMinimumExtent;
    public Vector2 previousPosition;
    public Rigidbody? myRigidbody;
    public Collider? myCollider;
    /// <summary>The probes of one doll share this: one box query a step tells whether any of
    /// their rays could meet anything at all (a flying doll is mostly in open air).</summary>
    internal Sweep? sweep;

    internal sealed class Sweep
    {
        public readonly List<DontGoThroughThings> probes = new();
        public PhysicsWorld? physics;
        public long step = -1;
        public int version;
        public Vector2 min, max;
        public bool clear;
        public short group;
        public Func<Collider, bool>? foreign;

        /// <summary>Whether the move from <paramref name="from"/> to <paramref name="to"/> lies in
        /// this step's box and the box holds nothing a probe could meet.</summary>
        public bool IsClear(PhysicsWorld world, long stepCount, Vector2 from, Vector2 to, int layerMask, short bodyGroup)
        {
            if (step != stepCount || physics != world || version != world.structureVersion || group != bodyGroup)
            {
                physics = world;
                step = stepCount;
                group = bodyGroup;
                min = new Vector2(float.PositiveInfinity);
                max = new Vector2(float.NegativeInfinity);
                int mask = 0;
                foreach (var p in probes)
                {
                    if (!p.isActiveAndEnabled || p.myRigidbody == null || !p.myRigidbody.Exists()) continue;
                    var pos = p.myRigidbody.position;
                    min = Vector2.Min(min, Vector2.Min(p.previousPosition, pos));
                    max = Vector2.Max(max, Vector2.Max(p.previousPosition, pos));
                    mask |= p.layerMask;
                }
                min = Vector2.Min(min, Vector2.Min(from, to));
                max = Vector2.Max(max, Vector2.Max(from, to));
                mask |= layerMask;
                foreign ??= c => { var b = c.attachedRigidbody; return group == 0 || b == null || b.collisionGroup != group; };
                clear = !world.BoxMayHold(min, max, foreign, mask);
                // The query may take in pending changes: read the version after it.
                version = world.structureVersion;
                if (!clear) return false;
            }
            return clear && Vector2.Min(from, to).X >= min.X && Vector2.Min(from, to).Y >= min.Y
                && Vector2.Max(from, to).X <= max.X && Vector2.Max(from, to).Y <= max.Y;
        }
    }

    protected override void Start()
    {
        myRigidbody = GetComponent<Rigidbody>();
        myCollider = GetComponent<Collider>();
        previousPosition = myRigidbody != null ? myRigidbody.position : new Vector2(transform.position.X, transform.position.Y);
        if (myCollider != null)
        {
            var ext = myCollider.bounds.extents;
            minimumExtent = MathF.Min(ext.X, ext.Y);
            partialExtent = minimumExtent * (1f - skinWidth);
            sqrMinimumExtent = minimumExtent * minimumExtent;
        }
    }

    protected override void FixedUpdate() => Probe();

    /// <summary>One probe of the move since the last step (tests call it directly).</summary>
    internal void InvokeFixedUpdate() => Probe();

    private void Probe()
    {
        if (myRigidbody == null || myCollider == null || !myRigidbody.Exists()) return;
        var pos = myRigidbody.position;
        // A kinematic body goes where code puts it (the posed doll before the launch, moved onto
        // a vehicle chosen in the set-up): such a move is a placing, never a skip through
        // something, and putting it back would tear the part out of its pose.
        if (myRigidbody.isKinematic) { previousPosition = pos; return; }
        var movement = pos - previousPosition;
        float sqr = movement.LengthSquared();
        if (float.IsFinite(sqr) && sqr > sqrMinimumExtent && sqr > 1e-12f)
        {
            float len = MathF.Sqrt(sqr);
            var physics = host?.Physics;
            if (physics != null && sweep != null && sweep.IsClear(physics, host!.Time.fixedStepCount, previousPosition, pos, layerMask, myRigidbody.collisionGroup)) { }
            else if (physics != null && FirstBlocking(physics, movement / len, len) is { } hit)
            {
                if (hit.collider!.isTrigger)
                {
                    foreach (var c in hit.collider.gameObject.GetComponents<Component>())
                        if (c.isActiveAndEnabled) TriggerEntry(c, myCollider);
                }
                else
                {
                    var back = hit.point - movement / len * partialExtent;
                    if (float.IsFinite(back.X) && float.IsFinite(back.Y)) myRigidbody.position = back;
                }
            }
        }
        previousPosition = myRigidbody.position;
    }

    /// <summary>The nearest collider along the move that this body would really meet: its own
    /// colliders, the other parts of its doll (one collision group), pairs told to ignore each
    /// other and layers that do not collide are passed over.</summary>
    private RaycastHit? FirstBlocking(PhysicsWorld physics, Vector2 dir, float len)
    {
        _physics = physics;
        _blocks ??= Blocks;
        return physics.RaycastFirst(previousPosition, dir, _blocks, out var hit, len, layerMask) ? hit : null;
    }

    private PhysicsWorld? _physics;
    private Func<Collider, bool>? _blocks;

    private bool Blocks(Collider c)
    {
        if (!c.Exists()) return false;
        var body = c.attachedRigidbody;
        if (body == myRigidbody) return false;
        short group = myRigidbody!.collisionGroup;
        if (group != 0 && body != null && body.collisionGroup == group) return false;
        var physics = _physics!;
        if (physics.GetIgnoreCollision(myCollider!, c)) return false;
        if (physics.GetIgnoreLayerCollision(gameObject.layer, c.gameObject.layer)) return false;
        return true;
    }

    private static readonly System.Reflection.MethodInfo? TriggerHook = typeof(Component).GetMethod(
        "OnTriggerEnter", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public,
        new[] { typeof(Collider) });

    /// <summary>Runs a component's trigger entry for a collider it was skipped past (errors are logged, not thrown).</summary>
    private void TriggerEntry(Component c, Collider other)
    {
        try { TriggerHook?.Invoke(c, new object[] { other }); }
        catch (Exception e) { host?.Log.Error($"Trigger entry of {c} failed: {e.InnerException?.Message ?? e.Message}"); }
    }
}
