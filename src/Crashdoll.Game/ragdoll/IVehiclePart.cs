namespace Crashdoll.Game.Ragdoll;

/// <summary>Marks a vehicle's part: the doll is near its vehicle while one is within reach of the hip.</summary>
public interface IVehiclePart { }
