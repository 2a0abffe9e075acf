using System.Numerics;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Items;

/// <summary>A bouncy ball: the launch throws the ball (with the doll inside) up and to the right.</summary>
public class BouncyBall : Vehicle
{
    public float bounceForce = 400f;

    public override void startEngine(float amount, Doll d)
    {
        if (!float.IsFinite(amount)) amount = 0f;
        driver = d;
        dismountPower = amount;
        ReleaseParts(collectWheels: false);
        PartToPush?.rigidbody?.AddForce(bounceForce * amount * (Vector2.UnitY + 2f * Vector2.UnitX), ForceMode.Impulse);
    }
}
