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
        if (!active) { if (j.listed) { j.listed = false; _joints.Remove(j); } return; }
        if (!j.listed) { j.listed = true; _joints.Add(j); }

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

    private void CheckTorqueBreaks(float invDt)
    {
        foreach (var j in _joints)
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
        }
    }
}
