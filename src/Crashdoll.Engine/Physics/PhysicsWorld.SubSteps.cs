using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Crashdoll.Engine.Physics;

// Sub-steps for speed, kept local. Aether moves a body at most 2 units per step (a constant of the
// library), so a faster body needs shorter steps. Cutting the whole world's step for it made one
// doll falling off the world cost every resting body several Aether steps a frame.
//
// A fast island (bodies joined by contacts and joints) that touches nothing but itself and has
// nothing near its path this step is carried instead: its common velocity is taken out before the
// Aether step and put back after it, and the island is moved along it by code. Gravity, forces,
// joints and contacts inside the island depend only on the bodies' relative motion, so the island
// behaves as if stepped with its full speed, and the rest of the world steps once. Only a fast
// island near something else (a doll hitting the ground, a car on a road) still splits the step.
public sealed partial class PhysicsWorld
{
    /// <summary>Units per sub-step a body may travel before the step is split (under Aether's cap
    /// of 2, with room to speed up within the step).</summary>
    private const float SubStepReach = 1.5f;

    /// <summary>Most bodies an island may have to be carried; a bigger one is split as before.</summary>
    private const int MaxCarriedIsland = 96;

    private sealed class CarriedIsland
    {
        public readonly List<Body> bodies = new();
        public AVec velocity;
    }

    private readonly List<CarriedIsland> _carried = new();
    private readonly List<CarriedIsland> _carriedPool = new();
    private readonly List<Body> _islandScratch = new();
    private readonly Stack<Body> _islandStack = new();
    // Marks bodies seen by this step's island search (Rigidbody.islandMark); static and
    // kinematic ones end a search, so they need none.
    private int _islandMark;
    private QueryReportFixtureDelegate? _pathQuery;
    private bool _pathBlocked;

    /// <summary>Islands carried by the last step instead of being sub-stepped.</summary>
    public int lastCarriedIslands => _carried.Count;

    /// <summary>Sub-steps the coming step needs for the fast bodies that cannot be carried; fills
    /// the list of carried islands.</summary>
    private int PlanSubSteps(float dt)
    {
        ForgetCarried();
        float reachSpeed = SubStepReach / dt;
        float reach2 = reachSpeed * reachSpeed;
        bool any = false;
        foreach (var rb in _awake)
        {
            var b = rb.body;
            if (b == null || b.BodyType == BodyType.Static || !b.Awake) continue;
            if (b.LinearVelocity.LengthSquared() > reach2) { any = true; break; }
        }
        if (!any) return 1;

        int searched = _islandMark; // marks above this were given in this step
        float max2 = 0;
        foreach (var rb in _awake)
        {
            var b = rb.body;
            if (b == null || b.BodyType == BodyType.Static || !b.Awake) continue;
            float v2 = b.LinearVelocity.LengthSquared();
            if (!(v2 > reach2) || rb.islandMark > searched) continue;
            int mark = ++_islandMark; // one per island, so a path check knows its own bodies
            bool free = CollectIsland(b, rb, mark);
            if (free && settings.carryFastIslands && TryCarry(dt)) continue;
            // Not carried: every body of this island counts towards the world's sub-steps.
            foreach (var m in _islandScratch)
                if (m.Awake && m.BodyType != BodyType.Static) max2 = MathF.Max(max2, m.LinearVelocity.LengthSquared());
        }
        float travel = MathF.Sqrt(max2) * dt;
        if (!(travel > SubStepReach)) return 1;
        return Math.Min(Math.Max(1, settings.maxAutoSubSteps), (int)MathF.Ceiling(travel / SubStepReach));
    }

    private void ForgetCarried()
    {
        foreach (var c in _carried) { c.bodies.Clear(); _carriedPool.Add(c); }
        _carried.Clear();
    }

    /// <summary>Gathers the island of <paramref name="seed"/> into the scratch list: bodies joined
    /// by any contact (touching or about to) or joint. False when it reaches a static or kinematic
    /// body (the ground, a platform, a trigger zone) or grows too big: such an island is not free.</summary>
    private bool CollectIsland(Body seed, Rigidbody seedRb, int mark)
    {
        _islandScratch.Clear();
        _islandStack.Clear();
        _islandStack.Push(seed);
        seedRb.islandMark = mark;
        while (_islandStack.Count > 0)
        {
            var b = _islandStack.Pop();
            _islandScratch.Add(b);
            if (b.BodyType != BodyType.Dynamic || _islandScratch.Count > MaxCarriedIsland) return false;
            for (var ce = b.ContactList; ce != null; ce = ce.Next)
                if (!Visit(ce.Other, mark)) return false;
            for (var je = b.JointList; je != null; je = je.Next)
                if (!Visit(je.Other, mark)) return false;
        }
        return true;
    }

    /// <summary>Queues a neighbour of the island search; false when it is not one of this world's
    /// dynamic bodies (the island is then not free).</summary>
    private bool Visit(Body? other, int mark)
    {
        if (other == null) return true;
        if (other.BodyType != BodyType.Dynamic || other.Tag is not Rigidbody orb) return false;
        if (orb.islandMark == mark) return true;
        orb.islandMark = mark;
        _islandStack.Push(other);
        return true;
    }

    /// <summary>Whether the island in the scratch list moves as one (every body within a little of
    /// its common velocity, none turning fast) and nothing but itself lies near its path this
    /// step; if so it is listed to be carried.</summary>
    private bool TryCarry(float dt)
    {
        AVec momentum = AVec.Zero;
        float mass = 0;
        foreach (var b in _islandScratch)
        {
            // Damping acts on the whole velocity, so an island with any is not carried.
            if (!(b.Mass > 0f) || b.LinearDamping != 0f) return false;
            momentum += b.LinearVelocity * b.Mass;
            mass += b.Mass;
        }
        var u = momentum / mass;
        if (!float.IsFinite(u.X) || !float.IsFinite(u.Y)) return false;

        // Relative motion must fit one unsplit Aether step with room to spare. The island's box
        // takes each body as the circle its shapes stay within.
        float spread = 0;
        var lo = new AVec(float.PositiveInfinity);
        var hi = new AVec(float.NegativeInfinity);
        foreach (var b in _islandScratch)
        {
            var rb = (Rigidbody)b.Tag;
            float rel = (b.LinearVelocity - u).Length() * dt, turn = MathF.Abs(b.AngularVelocity) * dt;
            if (!(rel <= 0.5f * SubStepReach) || !(turn <= 0.5f) || !float.IsFinite(rb.boundRadius)) return false;
            spread = MathF.Max(spread, rel + turn * rb.ccdReach);
            var p = b.Position;
            float r = rb.boundRadius;
            lo = new AVec(MathF.Min(lo.X, p.X - r), MathF.Min(lo.Y, p.Y - r));
            hi = new AVec(MathF.Max(hi.X, p.X + r), MathF.Max(hi.Y, p.Y + r));
        }
        var box = new AABB(lo, hi);

        // The box the island sweeps through this step, grown by how far its parts move relative
        // to each other and a margin.
        var travel = u * dt;
        var moved = new AABB(box.LowerBound + travel, box.UpperBound + travel);
        box.Combine(ref moved);
        float grow = spread + 0.25f;
        box = new AABB(box.LowerBound - new AVec(grow), box.UpperBound + new AVec(grow));

        _pathMark = _islandMark;
        _pathBlocked = false;
        _pathQuery ??= PathFixture;
        _world.QueryAABB(_pathQuery, ref box);
        if (_pathBlocked) return false;

        CarriedIsland island;
        if (_carriedPool.Count > 0) { island = _carriedPool[^1]; _carriedPool.RemoveAt(_carriedPool.Count - 1); }
        else island = new CarriedIsland();
        island.bodies.AddRange(_islandScratch);
        island.velocity = u;
        _carried.Add(island);
        return true;
    }

    private int _pathMark;

    private bool PathFixture(Fixture f)
    {
        if (f.Body.Tag is Rigidbody rb && rb.islandMark == _pathMark && f.Body.BodyType == BodyType.Dynamic) return true;
        _pathBlocked = true;
        return false;
    }

    /// <summary>Before an Aether sub-step of <paramref name="h"/>: takes each carried island's
    /// common velocity out and moves the island along it.</summary>
    private void CarryIslands(float h)
    {
        if (_carried.Count == 0) return;
        var broadPhase = _world.ContactManager.BroadPhase;
        foreach (var island in _carried)
        {
            var step = island.velocity * h;
            foreach (var b in island.bodies)
            {
                b.LinearVelocity -= island.velocity;
                // The broad phase first hears of the move with its length, as from Aether's own
                // step: it then makes each fixture's box long enough ahead for the next steps
                // instead of making it anew every step (the teleport alone tells it of no motion).
                b.GetTransform(out var from);
                var to = from.p + step;
                foreach (var f in b.FixtureList)
                    for (int i = 0; i < f.ProxyCount; i++)
                    {
                        f.Shape.ComputeAABB(out var a0, ref from, f.Proxies[i].ChildIndex);
                        // The box at the end of the move is the same box moved (no turn is carried).
                        var a1 = new AABB(a0.LowerBound + step, a0.UpperBound + step);
                        a0.Combine(ref a1);
                        broadPhase.MoveProxy(f.Proxies[i].ProxyId, ref a0, step);
                    }
                b.SetTransformIgnoreContacts(ref to, b.Rotation);
            }
        }
    }

    /// <summary>After the Aether sub-step: gives the carried islands their common velocity back.</summary>
    private void ReturnCarriedVelocity()
    {
        foreach (var island in _carried)
            foreach (var b in island.bodies)
                b.LinearVelocity += island.velocity;
    }
}
