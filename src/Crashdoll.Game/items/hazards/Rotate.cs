using System.Numerics;
using Crashdoll.Engine;

namespace Crashdoll.Game.Items;

/// <summary>A steady turn of 100 degrees per second about the vertical axis.</summary>
public sealed class Rotate : Component
{
    public Vector3 angle;

    protected override void Start() => angle = transform.localEulerAngles;

    protected override void Update()
    {
        angle.Y += 100f * Time.deltaTime;
        transform.localEulerAngles = angle;
    }
}
