using nkast.Aether.Physics2D.Dynamics;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;

namespace Crashdoll.Engine.Physics;

// Joints entering the Aether world, and breaking by force (Aether's breakpoint) or by torque.
public sealed partial class PhysicsWorld
{
    private readonly List<(Joint joint, float force)> _breaks = new();

    private void RebuildJoint(Joint j)
    {
        if (j.aj != null)
        {
            if (j.aj.World != null) _world.Remove(j.aj);
            j.aj = null;
        }
        j.ownBody?.joints.Remove(j);
        j.otherBody?.joints.Remove(j);
        j.ownBody = j.otherBody = null;
        bool active = !j.isDestroyed && j.isActiveAndEnabled && !j.broken;
        if (!active) { if (j.listed) { j.listed = false; _joints.Remove(j); JointsChanged(); } return; }
        if (!j.listed) { j.listed = true; _joints.Add(j); JointsChanged(); }

        var own = j.GetComponent<Rigidbody>();
        if (own == null || own.body == null) return; // made when the body appears
        var cb = j.connectedBody;
        Body other;
        if (cb != null)
        {
            if (!cb.Exists() || cb.body == null) return;
            if (cb == own) { _host.Log.Warn($"joint {j} is connected to its own body"); return; }
            other = cb.body;
        }
        else
        {
            if (j is WheelJoint) { _host.Log.Warn($"wheel joint {j} has no wheel body"); return; }
            other = _ground;
        }
        try
        {
            var a = j.Create(own, other);
            a.CollideConnected = j.enableCollision;
            a.Breakpoint = j.AetherBreakpoint;
            a.Tag = j;
            a.Broke += OnJointBroke;
            _world.Add(a);
            j.ownBody = own;
            own.joints.Add(j);
            if (cb != null) { j.otherBody = cb; cb.joints.Add(j); }
            JointsChanged();
        }
        catch (Exception e)
        {
            j.aj = null;
            _host.Log.Error($"joint {j} could not be made: {e.Message}");
        }
    }

    private void OnJointBroke(AJoint a, float force)
    {
        if (a.Tag is Joint j && !j.broken) { j.broken = true; _breaks.Add((j, force)); }
    }

    // The joints of the awake set's bodies, in joint-list order: the only ones whose springs and
    // torque limits need a look (a joint between two sleeping bodies has nothing to update). Made
    // again when the set or the joints change.
    private readonly List<Joint> _awakeJoints = new();
    private bool _awakeJointsStale = true, _jointsRenumber = true;
    private int _jointMark;
    private static readonly Comparison<Joint> JointOrder = (a, b) => a.order.CompareTo(b.order);

    private void JointsChanged() { _jointsRenumber = true; _awakeJointsStale = true; }

    private void GatherAwakeJoints()
    {
        if (_jointsRenumber)
        {
            _jointsRenumber = false;
            for (int i = 0; i < _joints.Count; i++) _joints[i].order = i;
        }
        if (!_awakeJointsStale) return;
        _awakeJointsStale = false;
        _awakeJoints.Clear();
        int mark = ++_jointMark;
        foreach (var rb in _awake)
            foreach (var j in rb.joints)
                if (j.mark != mark && j.listed) { j.mark = mark; _awakeJoints.Add(j); }
        _awakeJoints.Sort(JointOrder);
    }

    /// <summary>Springs and motors before a sub-step, in joint-list order. A spring that wakes a
    /// body outside the set hands over to the whole list from there on, as the joints after it
    /// may now have a moving body.</summary>
    private void PreStepJoints(float h)
    {
        GatherAwakeJoints();
#if DEBUG
        foreach (var j in _joints)
            if (j.aj is { } a && !j.broken && j.mark != _jointMark && (Moves(a.BodyA) || Moves(a.BodyB)))
                throw new InvalidOperationException($"physics: joint {j} has a moving body but is not among the awake set's joints");
        static bool Moves(Body b) => b.Awake && b.BodyType != BodyType.Static;
#endif
        for (int i = 0; i < _awakeJoints.Count; i++)
        {
            var j = _awakeJoints[i];
            if (j.aj == null || j.broken) continue;
            if (!j.PreStepWoke(h)) continue;
            for (int k = j.order + 1; k < _joints.Count; k++)
            {
                var rest = _joints[k];
                if (rest.aj != null && !rest.broken) rest.PreStepWoke(h);
            }
            return;
        }
    }

    private void CheckTorqueBreaks(float invDt)
    {
        GatherAwakeJoints(); // the Aether step may have woken more bodies
        foreach (var j in _awakeJoints)
        {
            if (j.aj == null || j.broken || !j.aj.Enabled || float.IsPositiveInfinity(j.breakTorque)) continue;
            float t = j.TorqueForBreak(invDt);
            if (t > j.breakTorque) { j.broken = true; j.aj.Enabled = false; _breaks.Add((j, t)); }
        }
    }

    private void RemoveBrokenJoints()
    {
        foreach (var (j, _) in _breaks)
        {
            if (j.aj == null) continue;
            if (j.aj.World != null) _world.Remove(j.aj);
            j.aj = null;
            j.ownBody?.joints.Remove(j);
            j.otherBody?.joints.Remove(j);
            _awakeJointsStale = true;
        }
    }
}
