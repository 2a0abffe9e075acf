namespace Crashdoll.Game.Ragdoll;

/// <summary>
/// Seats fitted to the vehicles: the hands reach the bar, wheel or hull the doll grips and the
/// feet stay clear of the road. Angles in the same order as the other poses; <c>hip</c> turns the
/// whole doll (the cannon lays it along its barrel, so the shot along the hip's up leaves the
/// barrel's mouth).
/// </summary>
public static partial class DollPoses
{
    //                                     Spine Chest Head  LArm LHand RArm RHand LLeg LKnee LFoot RLeg RKnee RFoot
    private static readonly float[] BarHands =  { -5,  -5,   5,   70,  20,   65,  25,  100, -75,  10,   95, -70,  10 };
    private static readonly float[] LeanIn =    { -20, -15,  20, 105,  15,  100,  20,  105, -85,  15,  100, -80,  15 };
    private static readonly float[] OneHandUp = { 0,   0,    10,  70,  20,  165,  10,  100, -75,  10,   95, -70,  10 };
    private static readonly float[] Tuck =      { 25,  20,  -10,  80,  90,   85,  90,  120, -140, 20,  115, -135, 20 };
    private static readonly float[] Starfish =  { 10,  5,    0,  150,  10,  150,  10,  120, -120, 10,  110, -110, 10 };
    private static readonly float[] Arrow =     { 0,   0,    0,  175,   0,  175,   0,    0,    0,  0,    0,    0,  0 };
    private static readonly float[] Astride =   { -30, -20,  30, 110, -10,  105,  -5,  100, -110, 20,   95, -105, 20 };
    private static readonly float[] AstrideWave = { -15, -10, 20, 110, -10, 165,  10,  100, -110, 20,   95, -105, 20 };
    private static readonly float[] Cheer =     { 0,   0,   10,  160,  20,  160,  20,  100,  -75, 10,   95,  -70, 10 };

    /// <summary>Where the hip sits in a pose, in the doll's own frame (zero: where the template puts
    /// it). The cannon's doll lies in the barrel with its feet at the breech: from there its hip is
    /// <see cref="CannonSeat"/> up the 40-degree barrel.</summary>
    public static System.Numerics.Vector2 HipSeat(string family, int index) =>
        family == "Cannon" && index >= 0 ? CannonSeatOffset : System.Numerics.Vector2.Zero;

    /// <summary>How far up the cannon's barrel the hip sits (units along the barrel).</summary>
    public const float CannonSeat = 1.7f;

    private static readonly System.Numerics.Vector2 CannonSeatOffset =
        CannonSeat * new System.Numerics.Vector2(MathF.Cos(40f * MathF.PI / 180f), MathF.Sin(40f * MathF.PI / 180f));

    /// <summary>The fitted seat of a vehicle family, or null when the family uses the general poses.</summary>
    private static (float[] angles, float hip)? VehicleSeat(string family, int index) => (family, index) switch
    {
        ("Bicycle" or "Motorbike" or "SportBike" or "SuperBike" or "OldCar" or "FashionCar" or "SchoolBus" or "DraculaCar"
            or "SuperCar" or "ArmoredCar", _) => (index switch { 0 => BarHands, 1 => LeanIn, _ => OneHandUp }, 0f),
        ("Ball", 0) => (Tuck, 0f),
        ("Ball", _) => (Starfish, 0f),
        ("Cannon", _) => (Arrow, -50f),
        ("FireworksMissile", 0) => (Astride, 0f),
        ("FireworksMissile", _) => (AstrideWave, 0f),
        ("UFO", 0) => (BarHands, 0f),
        ("UFO", 1) => (OneHandUp, 0f),
        ("UFO", _) => (Cheer, 0f),
        _ => null,
    };
}
