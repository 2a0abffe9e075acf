using nkast.Aether.Physics2D.Dynamics.Contacts;
using Vector2 = System.Numerics.Vector2;

namespace Crashdoll.Engine.Physics;

// Contacts as Aether reports them during a step: touching pairs and the enter and exit events
// waiting for dispatch.
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<ContactEvent> _events = new();

    internal sealed class Pair
    {
        public Collider a = null!, b = null!;
        public readonly List<Contact> contacts = new(2);
        public bool trigger;
        public int enterStep;
        // Place in the pair list (see _pairSlots) and a mark for gathering each pair once.
        public int slot, mark;
    }

    // The pairs in the order the dictionary lists them, which is the order their stays are
    // delivered in: a new pair takes the slot freed last, else a new one at the end (as the
    // dictionary reuses its entries). Kept beside it so a step can deliver the stays of a few
    // pairs without walking all of them.
    private readonly List<Pair?> _pairSlots = new();
    private readonly Stack<int> _freePairSlots = new();
    private readonly List<Pair> _triggerPairs = new();

    private void ListPair(Pair pair)
    {
        pair.slot = _freePairSlots.Count > 0 ? _freePairSlots.Pop() : _pairSlots.Count;
        if (pair.slot == _pairSlots.Count) _pairSlots.Add(pair); else _pairSlots[pair.slot] = pair;
        if (pair.trigger) _triggerPairs.Add(pair);
        // Only colliders of bodies keep theirs: the ground would gather hundreds.
        if (pair.a.rb != null) pair.a.pairs.Add(pair);
        if (pair.b.rb != null && pair.b != pair.a) pair.b.pairs.Add(pair);
    }

    private void UnlistPair(Pair pair)
    {
        _pairSlots[pair.slot] = null;
        _freePairSlots.Push(pair.slot);
        if (pair.trigger) _triggerPairs.Remove(pair);
        if (pair.a.pairs.Count > 0) pair.a.pairs.Remove(pair);
        if (pair.b.pairs.Count > 0) pair.b.pairs.Remove(pair);
    }

    private enum EventKind { Enter, Exit }

    private struct ContactEvent
    {
        public EventKind kind;
        public Collider a, b;
        public Rigidbody? ra, rb;
        public bool trigger;
        public Vector2 relVel; // velocity of b minus a
        public Vector2 normal; // from a towards b
        public Vector2 p0, p1;
        public int count;
        public Contact? contact;
    }

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider ca || contact.FixtureB.Tag is not Collider cb) return true;
        long key = PairKey(ca, cb);
        if (!_pairs.TryGetValue(key, out var pair))
        {
            pair = new Pair { a = ca, b = cb, trigger = ca.isTrigger || cb.isTrigger };
            _pairs[key] = pair;
            ListPair(pair);
        }
        pair.contacts.Add(contact);
        if (pair.contacts.Count == 1)
        {
            pair.enterStep = _host.Time.fixedStepCount;
            var ev = Snapshot(contact, pair);
            ev.kind = EventKind.Enter;
            _events.Add(ev);
        }
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is not Collider ca || contact.FixtureB?.Tag is not Collider cb) return;
        long key = PairKey(ca, cb);
        if (!_pairs.TryGetValue(key, out var pair)) return;
        pair.contacts.Remove(contact);
        if (pair.contacts.Count > 0) return;
        _pairs.Remove(key);
        UnlistPair(pair);
        var ev = new ContactEvent { kind = EventKind.Exit, a = pair.a, b = pair.b, trigger = pair.trigger, ra = pair.a.rb, rb = pair.b.rb };
        var ba = contact.FixtureA.Body; var bb = contact.FixtureB.Body;
        if (ba != null && bb != null)
        {
            var va = V.N(ba.LinearVelocity); var vb = V.N(bb.LinearVelocity);
            ev.relVel = ca == pair.a ? vb - va : va - vb;
        }
        _events.Add(ev);
    }

    /// <summary>Contact data in the pair's order (a, b).</summary>
    private static ContactEvent Snapshot(Contact contact, Pair pair)
    {
        var ev = new ContactEvent { a = pair.a, b = pair.b, trigger = pair.trigger, ra = pair.a.rb, rb = pair.b.rb, contact = contact };
        bool flip = contact.FixtureA.Tag != pair.a;
        var bodyA = contact.FixtureA.Body; var bodyB = contact.FixtureB.Body;
        if (!pair.trigger)
        {
            contact.GetWorldManifold(out var n, out var pts);
            int count = Math.Min(contact.Manifold.PointCount, 2);
            ev.count = count;
            ev.normal = V.N(n);
            if (count > 0) { ev.p0 = V.N(pts[0]); }
            if (count > 1) { ev.p1 = V.N(pts[1]); }
            var at = count > 0 ? pts[0] : bodyA.WorldCenter;
            ev.relVel = V.N(bodyB.GetLinearVelocityFromWorldPoint(at) - bodyA.GetLinearVelocityFromWorldPoint(at));
        }
        else ev.relVel = V.N(bodyB.LinearVelocity - bodyA.LinearVelocity);
        if (flip) { ev.relVel = -ev.relVel; ev.normal = -ev.normal; }
        return ev;
    }

    /// <summary><see cref="ImpulseOf"/> for a snapshot taken just now: its normal is the contact's
    /// current one (a towards b), so the manifold need not be worked out again.</summary>
    private static Vector2 StayImpulse(in ContactEvent ev, bool forA)
    {
        var c = ev.contact;
        if (c == null || c.FixtureA == null) return Vector2.Zero;
        float sum = 0;
        for (int i = 0; i < c.Manifold.PointCount && i < 2; i++) sum += c.Manifold.Points[i].NormalImpulse;
        if (sum == 0) return Vector2.Zero;
        return forA ? -ev.normal * sum : ev.normal * sum;
    }

    private static Vector2 ImpulseOf(Contact? c, Collider a)
    {
        if (c == null || c.FixtureA == null) return Vector2.Zero;
        float sum = 0;
        for (int i = 0; i < c.Manifold.PointCount && i < 2; i++) sum += c.Manifold.Points[i].NormalImpulse;
        if (sum == 0) return Vector2.Zero;
        c.GetWorldManifold(out var n, out _);
        var imp = V.N(n) * sum; // pushes B along n
        return c.FixtureA.Tag == a ? -imp : imp;
    }
}
