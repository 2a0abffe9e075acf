using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Crashdoll.Engine.Physics;

// The rest rule: groups of bodies that keep still for a while are put to sleep.
public sealed partial class PhysicsWorld
{
    private readonly HashSet<Body> _restSeen = new();
    private readonly List<Body> _restGroup = new();
    private readonly Stack<Body> _restStack = new();

    private void SleepRestingGroups(float dt)
    {
        float restSeconds = settings.restSeconds;
        if (!(restSeconds > 0f)) return;
        float dist2 = settings.restDistance * settings.restDistance, turn = settings.restAngle * Mathf.Deg2Rad;
        bool anyReady = false;
        foreach (var rb in _awake)
        {
            var b = rb.body;
            if (b == null || b.BodyType == BodyType.Static) continue;
            var p = new Vector2(b.Position.X, b.Position.Y);
            if (!b.Awake || !b.SleepingAllowed || Vector2.DistanceSquared(p, rb.restAnchor) > dist2 || MathF.Abs(b.Rotation - rb.restAnchorAngle) > turn)
            {
                RestartRest(rb, b);
                continue;
            }
            rb.restTimer += dt;
            anyReady |= rb.restTimer >= restSeconds;
        }
        if (!anyReady) return;

        _restSeen.Clear();
        foreach (var rb in _awake)
        {
            var seed = rb.body;
            if (seed == null || !seed.Awake || rb.restTimer < restSeconds || _restSeen.Contains(seed)) continue;
            if (CollectRestingGroup(seed))
            {
                foreach (var b in _restGroup)
                {
                    if (b.Awake) b.Awake = false;
                    // Its rest starts afresh from here. Whatever wakes it before the next pass
                    // (a motor changed, a push) must find it owing a whole rest again, or the
                    // next pass would put it straight back to sleep after one step.
                    if (b.Tag is Rigidbody r) RestartRest(r, b);
                }
            }
        }
        _restGroup.Clear();
    }

    private static void RestartRest(Rigidbody rb, Body b)
    {
        rb.restAnchor = new Vector2(b.Position.X, b.Position.Y);
        rb.restAnchorAngle = b.Rotation;
        rb.restTimer = 0f;
    }

    /// <summary>Gathers the island of <paramref name="seed"/> into the scratch group (touching solid
    /// contacts and joints, not through static bodies, as Aether builds islands); true when every
    /// awake body in it has rested long enough. Sleeping members count as resting: Aether would
    /// wake them with the rest of the island otherwise.</summary>
    private bool CollectRestingGroup(Body seed)
    {
        _restGroup.Clear();
        _restStack.Clear();
        _restStack.Push(seed);
        _restSeen.Add(seed);
        bool resting = true;
        while (_restStack.Count > 0)
        {
            var b = _restStack.Pop();
            _restGroup.Add(b);
            if (b.Awake && (b.Tag is not Rigidbody rb || rb.restTimer < settings.restSeconds)) resting = false;
            for (var ce = b.ContactList; ce != null; ce = ce.Next)
            {
                var c = ce.Contact;
                if (!c.Enabled || !c.IsTouching || c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;
                Visit(ce.Other);
            }
            for (var je = b.JointList; je != null; je = je.Next)
                if (je.Joint.Enabled) Visit(je.Other);
        }
        return resting;
    }

    /// <summary>Wakes whatever rests against a body that code has just moved: a teleport carries no
    /// velocity, so Aether would leave a sleeping neighbour hanging where the body was.</summary>
    private static void WakeTouching(Body moved)
    {
        for (var ce = moved.ContactList; ce != null; ce = ce.Next)
            if (ce.Contact.IsTouching && ce.Other.BodyType != BodyType.Static) ce.Other.Awake = true;
    }

    private void Visit(Body other)
    {
        if (other.BodyType == BodyType.Static || !_restSeen.Add(other)) return;
        _restStack.Push(other);
    }
}
