using Crashdoll.Engine;
using Crashdoll.Engine.Physics;

namespace Crashdoll.Game.Items;

/// <summary>
/// A wheel: a vehicle part on a motorised hinge. With free spin the motor only ever speeds the
/// wheel up towards its target and never brakes it (a wheel rolling downhill faster than the
/// motor's speed is left to roll).
/// </summary>
public class VehicleWheel : VehiclePart
{
    /// <summary>The wheel's hinge to the body it turns on.</summary>
    public HingeJoint? wheelHingeJoint;

    private bool _motorOn, _freeSpin;
    private float _target, _torque;

    /// <summary>Motor speed (degrees per second) and torque the wheel runs with, while on.</summary>
    public float motorTargetVelocity => _target;
    public float motorForce => _torque;
    public bool motorOn => _motorOn;

    protected override void Awake() => wheelHingeJoint = GetComponent<HingeJoint>();

    public override void setPart(Vehicle owner, float jointBreakForce, float jointBreakTorque)
    {
        wheelHingeJoint ??= GetComponent<HingeJoint>();
        base.setPart(owner, jointBreakForce, jointBreakTorque);
    }

    public void StartMotor(float targetVelocity, float torque, bool freeSpin)
    {
        _target = targetVelocity;
        _torque = torque;
        _freeSpin = freeSpin;
        _motorOn = true;
        ApplyMotor();
    }

    public void StopMotor()
    {
        _motorOn = false;
        if (wheelHingeJoint.Exists()) wheelHingeJoint!.useMotor = false;
    }

    protected override void FixedUpdate()
    {
        if (_motorOn) ApplyMotor();
    }

    private void ApplyMotor()
    {
        var j = wheelHingeJoint;
        if (j == null || !j.Exists() || j.isBroken) return;
        float torque = _torque;
        if (_freeSpin)
        {
            // Already turning faster than the target in its direction: no braking torque.
            float v = j.velocity;
            if (_target != 0 && MathF.Sign(v) == MathF.Sign(_target) && MathF.Abs(v) > MathF.Abs(_target)) torque = 0f;
        }
        j.motor = new JointMotor(_target, torque);
        j.useMotor = true;
    }
}
