namespace Crashdoll.Game.Ragdoll;

/// <summary>
/// The pose data: per family, per pose, the hinge angles (degrees, anticlockwise; 0 is the rest
/// pose of the template: standing, arms hanging). The doll faces +x, so positive arm and leg
/// angles swing forward and negative knee angles bend the knee.
/// </summary>
public static partial class DollPoses
{
    public static readonly (string family, int count)[] Families =
    {
        ("NoVehicle", 6), ("SchoolBus", 3), ("Bicycle", 1), ("Motorbike", 2), ("Ball", 2), ("OldCar", 2),
        ("SportBike", 3), ("FireworksMissile", 2), ("Cannon", 1), ("SuperBike", 2), ("FashionCar", 3),
        ("SuperCar", 2), ("ArmoredCar", 3), ("DraculaCar", 3), ("UFO", 3),
    };

    private static readonly string[] Order =
        { "Spine", "Chest", "Head", "LeftArm", "LeftHand", "RightArm", "RightHand", "LeftLeg", "LeftKnee", "LeftFoot", "RightLeg", "RightKnee", "RightFoot" };

    private static readonly float[][] Standing =
    {
        new float[] { 0, 0, 0, 10, 15, -10, 15, 4, -2, 0, -4, -2, 0 },          // at ease
        new float[] { 0, -5, 10, 165, 10, 175, 10, 0, 0, 0, 0, 0, 0 },         // arms up
        new float[] { -10, -5, 15, 170, 0, 170, 0, -10, -5, 10, 10, -35, 10 }, // flying hero
        new float[] { -8, -5, 5, 45, 80, -40, 60, 40, -70, 10, -30, -20, 0 },  // running
        new float[] { 20, 15, -10, 60, 70, 70, 70, 100, -120, 20, 95, -115, 20 }, // crouch
        new float[] { 5, 5, 0, 90, 10, 130, 40, 0, 0, 0, 90, -10, 0 },          // kick
    };

    private static readonly float[][] Seated =
    {
        new float[] { -5, -5, 5, 70, 20, 65, 25, 90, -90, 10, 85, -85, 10 },     // hands on the bar
        new float[] { -20, -15, 15, 90, 10, 85, 15, 95, -100, 15, 90, -95, 15 }, // leaning in
        new float[] { 0, 0, 10, 70, 20, 165, 10, 90, -90, 10, 85, -85, 10 },     // one hand up
    };

    private static readonly float[][] Tucked =
    {
        new float[] { 25, 20, -10, 80, 90, 85, 90, 120, -140, 20, 115, -135, 20 }, // ball
        new float[] { 0, 0, 0, 175, 0, 175, 0, 0, 0, 0, 0, 0, 0 },                 // arrow straight
    };

    /// <summary>Part name to angle for pose <paramref name="index"/> of a family; null when there is none.</summary>
    public static Dictionary<string, float>? Get(string family, int index)
    {
        int count = -1;
        foreach (var (f, c) in Families) if (f == family) count = c;
        if (index < 0 || index >= count) return null;
        if (VehicleSeat(family, index) is { } seat)
        {
            var seated = new Dictionary<string, float>();
            for (int i = 0; i < Order.Length; i++) seated[Order[i]] = seat.angles[i];
            seated["Hip"] = seat.hip;
            return seated;
        }
        float[][] set = family switch
        {
            "NoVehicle" => Standing,
            "Ball" or "Cannon" => Tucked,
            "FireworksMissile" => new[] { Tucked[1], Seated[0] },
            "UFO" => new[] { Standing[0], Seated[0], Standing[1] },
            _ => Seated,
        };
        var angles = set[index % set.Length];
        var pose = new Dictionary<string, float>();
        for (int i = 0; i < Order.Length; i++) pose[Order[i]] = angles[i];
        pose["Hip"] = 0f;
        return pose;
    }
}
