using Crashdoll.Engine.Physics;

namespace Crashdoll.Game.Items;

/// <summary>A steam vent (a prop): lifts every body inside its zone along its up direction.</summary>
public sealed class Steam : Prop
{
    /// <summary>Acceleration given to each body inside, whatever its mass.</summary>
    public float windForce = 120f;

    protected override void OnTriggerStay(Collider other)
    {
        var rb = other.GetComponent<Rigidbody>();
        if (rb == null || rb.isKinematic) return;
        rb.AddForce(transform.up * (windForce * Time.timeScale), ForceMode.Acceleration);
    }
}
