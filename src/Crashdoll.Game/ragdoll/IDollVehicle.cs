namespace Crashdoll.Game.Ragdoll;

/// <summary>What the doll needs of a vehicle it rides (the vehicle implements it).</summary>
public interface IDollVehicle
{
    /// <summary>Pose family of the seat ("Bicycle", "UFO", ...).</summary>
    string prefix { get; }
    /// <summary>Factor on the grip joints' break force.</summary>
    float holdMultiple { get; }
    void StartEngine(float amount, Doll doll);
    void StopEngine();
}
