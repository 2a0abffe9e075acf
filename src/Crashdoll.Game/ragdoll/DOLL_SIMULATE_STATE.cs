namespace Crashdoll.Game.Ragdoll;

/// <summary>What the doll's joint springs are doing during a play.</summary>
public enum DOLL_SIMULATE_STATE
{
    ON_VEHICLE = 0,
    GROUND_DEFEND = 1,
    FLY_UP = 2,
    FLY_DOWN = 3,
    RELAX = 4,
}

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

/// <summary>Marks a vehicle's part: the doll is near its vehicle while one is within reach of the hip.</summary>
public interface IVehiclePart { }
