namespace Crashdoll.Game.Ragdoll;

/// <summary>Marks a vehicle's part: the doll is near its vehicle while one is within reach of the hip.</summary>
public interface IVehiclePart
{
    /// <summary>The detector of the part this one is still joined to (its own joint holds), or none
    /// for the vehicle's core and for a part that has broken off.</summary>
    GroundDetector? heldOn { get; }
}
