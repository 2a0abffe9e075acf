using nkast.Aether.Physics2D.Dynamics;

namespace Crashdoll.Engine.Physics;

// The awake set: the bodies the per-body passes of a step visit. A resting world costs only
// Aether's own step, not a walk over every sleeping body.
//
// It follows Aether's islands. Inside a step Aether wakes only bodies joined to an awake one (by a
// contact or a joint: the island search, a begun contact, a time-of-impact hit), so after each
// Aether step the members' contacts and joints are searched for newly woken bodies. Between steps
// everything that may wake a body goes through this layer (velocities, forces, impulses, moves,
// joints' motors and limits, triggers, WakeUp) and notes it with NoteAwake; structural changes
// (bodies made, removed or sorted) rebuild the set from the body list.
//
// A member that falls asleep stays until a whole step has passed over it asleep: those passes
// bring its last pose and rest anchor up to date, and after them each of them would change
// nothing for a sleeping body, so it leaves the set until something wakes it.
public sealed partial class PhysicsWorld
{
    private readonly List<Rigidbody> _awake = new();
    private bool _awakeUnsorted, _awakeRescan = true;
    private static readonly Comparison<Rigidbody> ByOrder = (a, b) => a.order.CompareTo(b.order);

    /// <summary>Bodies the last step's per-body passes visited (awake ones and those just asleep).</summary>
    public int awakeSetCount => _awake.Count;

    /// <summary>Something may have woken this body (or it has work for the coming step).</summary>
    internal void NoteAwake(Rigidbody rb)
    {
        if (rb.inAwakeSet || !rb.listed || rb.body == null || rb.world != this) return;
        rb.inAwakeSet = true;
        rb.quiet = false;
        _awake.Add(rb);
        _awakeUnsorted = true;
        _awakeJointsStale = true;
        if (_dispatching) _wokeDuringStays = true;
    }

    /// <summary>The body list changed (bodies made, removed or sorted): number it again and
    /// rebuild the set from it before the next pass.</summary>
    private void BodiesChanged() => _awakeRescan = true;

    /// <summary>Brings the set up to date before a step's passes: rebuilt after structural
    /// changes, in body-list order (parents before children) otherwise.</summary>
    private void PrepareAwakeSet()
    {
        if (_awakeRescan)
        {
            _awakeRescan = false;
            _awakeUnsorted = false;
            _awakeJointsStale = true;
            _awake.Clear();
            for (int i = 0; i < _bodies.Count; i++)
            {
                var rb = _bodies[i];
                rb.order = i;
                var b = rb.body;
                if (b == null) { rb.inAwakeSet = false; continue; }
                // Old members stay (one may still owe its asleep pass); a body with its own
                // gravity is woken by every step's force, so it is always visited.
                if (rb.inAwakeSet || b.Awake || (rb.extraGravity && b.BodyType == BodyType.Dynamic))
                {
                    rb.inAwakeSet = true;
                    _awake.Add(rb);
                }
            }
        }
        else if (_awakeUnsorted)
        {
            _awakeUnsorted = false;
            _awake.Sort(ByOrder);
        }
#if DEBUG
        CheckAwakeSet("before the step");
#endif
    }

    /// <summary>After an Aether step: adds the bodies it woke. Aether wakes only bodies that touch
    /// or are jointed to an awake one, and those may wake theirs, so newly added members are
    /// searched too.</summary>
    private void CollectWoken()
    {
        for (int i = 0; i < _awake.Count; i++)
        {
            var b = _awake[i].body;
            if (b == null || !b.Awake) continue;
            for (var ce = b.ContactList; ce != null; ce = ce.Next)
                if (ce.Other is { } o && o.Awake && o.Tag is Rigidbody orb && !orb.inAwakeSet) NoteAwake(orb);
            for (var je = b.JointList; je != null; je = je.Next)
                if (je.Other is { } o && o.Awake && o.Tag is Rigidbody orb && !orb.inAwakeSet) NoteAwake(orb);
        }
        if (_awakeUnsorted) { _awakeUnsorted = false; _awake.Sort(ByOrder); }
#if DEBUG
        CheckAwakeSet("after an Aether step");
#endif
    }

    /// <summary>Marks the members that are asleep as the step's after-passes begin.</summary>
    private void MarkQuiet()
    {
        foreach (var rb in _awake) rb.quiet = rb.body is { } b && !b.Awake;
    }

    /// <summary>Drops the members that slept through this step's passes and that those passes
    /// left unchanged (the last two poses equal).</summary>
    private void PruneAwakeSet()
    {
        int keep = 0;
        for (int i = 0; i < _awake.Count; i++)
        {
            var rb = _awake[i];
            var b = rb.body;
            bool drop = b == null || !rb.listed
                || (rb.quiet && !b.Awake && rb.prevPos == rb.currPos && rb.prevRot == rb.currRot
                    && !(rb.extraGravity && b.BodyType == BodyType.Dynamic));
            if (drop) { rb.inAwakeSet = false; rb.quiet = false; continue; }
            _awake[keep++] = rb;
        }
        if (keep < _awake.Count) { _awake.RemoveRange(keep, _awake.Count - keep); _awakeJointsStale = true; }
    }

#if DEBUG
    /// <summary>Debug builds (and so every test) check that no awake body is missing from the set.</summary>
    private void CheckAwakeSet(string when)
    {
        foreach (var rb in _bodies)
            if (rb.body is { } b && b.Awake && !rb.inAwakeSet)
                throw new InvalidOperationException($"physics: body {rb} is awake but not in the awake set {when}");
    }
#endif
}
