using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Vector2 = System.Numerics.Vector2;

namespace Crashdoll.Engine.Physics;

// After the step: joint breaks, collision and trigger enter, stay and exit, delivered to components.
public sealed partial class PhysicsWorld
{
    private readonly List<ContactEvent> _eventScratch = new();
    private readonly List<Pair> _stayScratch = new();

    private void Dispatch()
    {
        if (_breaks.Count == 0 && _events.Count == 0 && _pairs.Count == 0) return;
        _dispatching = true;
        try
        {
            if (_breaks.Count > 0)
            {
                var breaks = _breaks.ToArray();
                _breaks.Clear();
                foreach (var (j, f) in breaks)
                {
                    if (j.isDestroyed) continue;
                    foreach (var comp in j.gameObject.AllComponents.ToArray())
                    {
                        if (!comp.isActiveAndEnabled || !ContactHooks.Of(comp).jointBreak) continue;
                        try { comp.OnJointBreak(f); } catch (Exception e) { _host.ReportHookError(comp, "OnJointBreak", e); }
                    }
                    GameObject.Destroy(j);
                }
            }

            // Scratch lists, reused every step: callbacks may change the live ones.
            if (_events.Count > 0)
            {
                _eventScratch.AddRange(_events);
                _events.Clear();
                try { for (int i = 0; i < _eventScratch.Count; i++) Deliver(_eventScratch[i]); }
                finally { _eventScratch.Clear(); }
            }

            if (_pairs.Count > 0) DeliverStays(_host.Time.fixedStepCount);
        }
        finally { _dispatching = false; }
    }

    private int _pairMark;
    private bool _wokeDuringStays;

    /// <summary>
    /// Stays of the pairs that can have one, in pair-list order: every trigger pair, and the pairs
    /// of the awake set's bodies (two sleeping bodies hear nothing more). When those are many,
    /// every pair is walked as it is. A callback that wakes a body outside the set hands over to
    /// the walk of every pair from there on, as pairs after it may now have an awake body.
    /// </summary>
    private void DeliverStays(int step)
    {
#if DEBUG
        CheckPairOrder();
#endif
        int candidates = _triggerPairs.Count;
        foreach (var rb in _awake) foreach (var c in rb.colliders) candidates += c.pairs.Count;
        if (candidates * 4 >= _pairs.Count)
        {
            DeliverStaysFrom(0, step);
            return;
        }
        int mark = ++_pairMark;
        foreach (var p in _triggerPairs) if (p.enterStep != step) { p.mark = mark; _stayScratch.Add(p); }
        foreach (var rb in _awake)
            foreach (var c in rb.colliders)
                foreach (var p in c.pairs)
                    if (p.mark != mark && p.enterStep != step) { p.mark = mark; _stayScratch.Add(p); }
        _stayScratch.Sort(SlotOrder);
        _wokeDuringStays = false;
        try
        {
            for (int i = 0; i < _stayScratch.Count; i++)
            {
                var p = _stayScratch[i];
                DeliverStay(p);
                if (_wokeDuringStays) { DeliverStaysFrom(p.slot + 1, step); break; }
            }
        }
        finally { _stayScratch.Clear(); }
    }

    private static readonly Comparison<Pair> SlotOrder = (a, b) => a.slot.CompareTo(b.slot);

    private void DeliverStaysFrom(int slot, int step)
    {
        // The pair list does not change while callbacks run: contacts begin and end only in steps,
        // and what callbacks change waits for the end of the step.
        for (int i = slot; i < _pairSlots.Count; i++)
            if (_pairSlots[i] is { } p && p.enterStep != step) DeliverStay(p);
    }

#if DEBUG
    /// <summary>Debug builds check that the pair list keeps the dictionary's order.</summary>
    private void CheckPairOrder()
    {
        int i = 0;
        foreach (var p in _pairs.Values)
        {
            while (i < _pairSlots.Count && _pairSlots[i] == null) i++;
            if (i >= _pairSlots.Count || _pairSlots[i] != p) throw new InvalidOperationException("physics: the pair list lost the order of the pairs");
            i++;
        }
    }
#endif

    private static bool Live(Collider c) => !c.isDestroyed && !c.gameObject.isDestroyed;

    private void Deliver(in ContactEvent ev)
    {
        if (ev.trigger)
        {
            bool enter = ev.kind == EventKind.Enter;
            SendTrigger(ev.a, ev.ra, ev.b, enter);
            SendTrigger(ev.b, ev.rb, ev.a, enter);
            return;
        }
        bool isEnter = ev.kind == EventKind.Enter;
        if (Wants(ev.a, ev.ra, isEnter ? 0 : 2)) Send(ev.a, ev.ra, MakeCollision(ev, true), isEnter ? 0 : 2);
        if (Wants(ev.b, ev.rb, isEnter ? 0 : 2)) Send(ev.b, ev.rb, MakeCollision(ev, false), isEnter ? 0 : 2);
    }

    private void DeliverStay(Pair p)
    {
        if (!Live(p.a) || !Live(p.b) || p.contacts.Count == 0) return;
        if (p.trigger)
        {
            SendTriggerStay(p.a, p.a.rb, p.b);
            SendTriggerStay(p.b, p.b.rb, p.a);
            return;
        }
        // Nothing moves between two sleeping (or fixed) bodies, so they hear nothing more until
        // something wakes one of them.
        if (!Awake(p.a.rb) && !Awake(p.b.rb)) return;
        bool wa = Wants(p.a, p.a.rb, 1), wb = Wants(p.b, p.b.rb, 1);
        if (!wa && !wb) return;
        Contact? touching = null;
        foreach (var c in p.contacts) if (c.IsTouching) { touching = c; break; }
        if (touching == null) return;
        var ev = Snapshot(touching, p);
        if (wa) Send(p.a, p.a.rb, MakeCollision(ev, true, true), 1);
        if (wb) Send(p.b, p.b.rb, MakeCollision(ev, false, true), 1);
    }

    private static bool Awake(Rigidbody? rb) => rb?.body is { } b && b.Awake && b.BodyType != BodyType.Static;

    private static Collision MakeCollision(in ContactEvent ev, bool forA, bool stay = false)
    {
        var self = forA ? ev.a : ev.b;
        var other = forA ? ev.b : ev.a;
        // Normals point from the other collider into this one; the event's normal runs a -> b.
        var n = forA ? -ev.normal : ev.normal;
        return new Collision
        {
            collider = other,
            thisCollider = self,
            rigidbody = forA ? ev.rb : ev.ra,
            relativeVelocity = forA ? ev.relVel : -ev.relVel,
            p0 = ev.p0, p1 = ev.p1, pointNormal = n, count = ev.count,
            impulse = ev.kind == EventKind.Exit ? Vector2.Zero
                : stay ? StayImpulse(ev, forA) : ImpulseOf(ev.contact, self),
        };
    }

    /// <summary>Whether any enabled component on the collider's object (or its body's) has the hook (0 enter, 1 stay, 2 exit).</summary>
    private static bool Wants(Collider c, Rigidbody? rb, int which)
    {
        if (!Live(c)) return false;
        if (Has(c.gameObject, which)) return true;
        return rb != null && rb.gameObject != c.gameObject && !rb.gameObject.isDestroyed && Has(rb.gameObject, which);
    }

    private static bool Has(GameObject go, int which)
    {
        foreach (var comp in go.components)
        {
            var h = ContactHooks.Of(comp);
            if (which == 0 ? h.collisionEnter : which == 1 ? h.collisionStay : h.collisionExit) return true;
        }
        return false;
    }

    private void Send(Collider self, Rigidbody? rb, Collision col, int which)
    {
        SendTo(self.gameObject, col, which);
        if (rb != null && rb.gameObject != self.gameObject && !rb.gameObject.isDestroyed) SendTo(rb.gameObject, col, which);
    }

    private void SendTo(GameObject go, Collision col, int which)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.isActiveAndEnabled) continue;
            var h = ContactHooks.Of(comp);
            try
            {
                if (which == 0) { if (h.collisionEnter) comp.OnCollisionEnter(col); }
                else if (which == 1) { if (h.collisionStay) comp.OnCollisionStay(col); }
                else if (h.collisionExit) comp.OnCollisionExit(col);
            }
            catch (Exception e) { _host.ReportHookError(comp, which == 0 ? "OnCollisionEnter" : which == 1 ? "OnCollisionStay" : "OnCollisionExit", e); }
            if (comps.Count <= i) break;
        }
    }

    private void SendTrigger(Collider self, Rigidbody? rb, Collider other, bool enter)
    {
        if (!Live(self)) return;
        SendTriggerTo(self.gameObject, other, enter ? 0 : 2);
        if (rb != null && rb.gameObject != self.gameObject && !rb.gameObject.isDestroyed) SendTriggerTo(rb.gameObject, other, enter ? 0 : 2);
    }

    private void SendTriggerStay(Collider self, Rigidbody? rb, Collider other)
    {
        SendTriggerTo(self.gameObject, other, 1);
        if (rb != null && rb.gameObject != self.gameObject && !rb.gameObject.isDestroyed) SendTriggerTo(rb.gameObject, other, 1);
    }

    private void SendTriggerTo(GameObject go, Collider other, int which)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.isActiveAndEnabled) continue;
            var h = ContactHooks.Of(comp);
            try
            {
                if (which == 0) { if (h.triggerEnter) comp.OnTriggerEnter(other); }
                else if (which == 1) { if (h.triggerStay) comp.OnTriggerStay(other); }
                else if (h.triggerExit) comp.OnTriggerExit(other);
            }
            catch (Exception e) { _host.ReportHookError(comp, which == 0 ? "OnTriggerEnter" : which == 1 ? "OnTriggerStay" : "OnTriggerExit", e); }
            if (comps.Count <= i) break;
        }
    }
}
