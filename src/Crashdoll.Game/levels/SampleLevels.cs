namespace Crashdoll.Game.Levels;

/// <summary>
/// The three custom levels every player starts with, defined here and written by our own level
/// writer into resources/ ("DeathCircle.lvl", "DeathSpeed.lvl", "ChainSaw.lvl"); the first launch
/// copies those files into the player's level folder.
/// </summary>
public static class SampleLevels
{
    public static readonly string[] Names = { "DeathCircle", "DeathSpeed", "ChainSaw" };

    /// <summary>The kinematic flag each editor item puts into a saved level (its template's setting).</summary>
    public static readonly IReadOnlyDictionary<string, bool> Kinematic = new Dictionary<string, bool>(StringComparer.Ordinal)
    {
        ["Ground"] = true, ["Platform"] = true, ["Ramp"] = true, ["CurvedRamp"] = true, ["Crate"] = false,
        ["Saw"] = true, ["Piston"] = true, ["Bouncer"] = true, ["BounceBall"] = false, ["Explosive"] = false,
        ["Steam"] = true, ["Spikes"] = true, ["MotorHinge"] = false, ["Pendulum"] = false, ["Boxing"] = true,
    };

    /// <summary>A sample level by name, or null.</summary>
    public static CustomLevel? Build(string name) => name switch
    {
        "DeathCircle" => DeathCircle(),
        "DeathSpeed" => DeathSpeed(),
        "ChainSaw" => ChainSaw(),
        _ => null,
    };

    /// <summary>The file bytes of a sample level, or null.</summary>
    public static byte[]? Bytes(string name) => Build(name) is { } level ? CustomLevelWriter.Write(level) : null;

    // Ground pieces overlap where they meet, so the run has no gaps to fall through.
    private static CustomLevel New(string name, DateTime saved, CustomVector3 zone, CustomVector3 camera, float ortho) =>
        new(name) { Time = saved, StickmanZonePosition = zone, CameraPosition = camera, CameraOrtho = ortho, IsValid = true };

    private static void Add(CustomLevel level, string item, float x, float y, float rotation = 0f, float sx = 1f, float sy = 1f, int speed = 0) =>
        level.AddItem(new LevelItemInfo(item, speed, Kinematic[item], new CustomVector3(x, y, 0f),
            new CustomVector3(0f, 0f, rotation), new CustomVector3(sx, sy, 1f)));

    /// <summary>Down a slope and onto a spring pad that throws the doll into a ring of six saws
    /// turning against each other, with barrels waiting at the wall.</summary>
    private static CustomLevel DeathCircle()
    {
        var l = New("DeathCircle", new DateTime(2024, 3, 1, 10, 0, 0, DateTimeKind.Local),
            new CustomVector3(-30, 14, 0.1f), new CustomVector3(-4, 6, -100), 18f);
        Add(l, "Ground", -30, 9.5f, sx: 3);
        Add(l, "Ground", -16.2f, 4.3f, rotation: -27.7f, sx: 5.7f);
        Add(l, "Ground", 5, -1, sx: 8);
        Add(l, "Bouncer", 8, 0.35f, sx: 1.5f, sy: 1.5f);
        // Six saws on a circle of radius 7 about (8, 10), every other one turning the other way.
        (float x, float y)[] ring = { (15, 10), (11.5f, 16.06f), (4.5f, 16.06f), (1, 10), (4.5f, 3.94f), (11.5f, 3.94f) };
        for (int i = 0; i < ring.Length; i++) Add(l, "Saw", ring[i].x, ring[i].y, speed: i % 2 == 0 ? 6 : -6);
        Add(l, "Explosive", 18, 0.55f);
        Add(l, "Explosive", 15.5f, 0.55f);
        Add(l, "Ground", 21.3f, 4, rotation: 90, sx: 3);
        return l;
    }

    /// <summary>A long steep run into a field of spikes, a piston and barrels, then a quarter pipe
    /// that sends the doll straight up into a spinning bar.</summary>
    private static CustomLevel DeathSpeed()
    {
        var l = New("DeathSpeed", new DateTime(2024, 3, 2, 10, 0, 0, DateTimeKind.Local),
            new CustomVector3(-40, 22, 0.1f), new CustomVector3(-8, 8, -100), 22f);
        Add(l, "Ground", -40, 17.5f, sx: 3);
        Add(l, "Ground", -20.8f, 8.1f, rotation: -33.2f, sx: 8.8f);
        Add(l, "Ground", 5.6f, -1.5f, sx: 6.2f);
        Add(l, "Spikes", 4, -0.55f);
        Add(l, "Piston", 11, 4);
        Add(l, "Explosive", 15.5f, 0.05f);
        Add(l, "CurvedRamp", 20.7f, 1.9f, sx: 1.5f, sy: 1.5f);
        Add(l, "MotorHinge", 21, 14, speed: 8);
        Add(l, "Saw", 28, 9, speed: -8);
        return l;
    }

    /// <summary>A corridor paved with saws all turning one way, with logs swinging over them and a
    /// piston at the far end.</summary>
    private static CustomLevel ChainSaw()
    {
        var l = New("ChainSaw", new DateTime(2024, 3, 3, 10, 0, 0, DateTimeKind.Local),
            new CustomVector3(-30, 10, 0.1f), new CustomVector3(0, 4, -100), 18f);
        Add(l, "Ground", -30, 5.5f, sx: 3);
        Add(l, "Ground", -15.2f, 2, rotation: -19.3f, sx: 5.4f);
        Add(l, "Ground", 12, -1.5f, sx: 9);
        for (int i = 0; i < 5; i++) Add(l, "Saw", 2 + 5 * i, 1.3f, speed: -7);
        Add(l, "Pendulum", 9.5f, 9);
        Add(l, "Pendulum", 19.5f, 9);
        Add(l, "Piston", 27, 7);
        Add(l, "Ground", 30.3f, 4, rotation: 90, sx: 3);
        return l;
    }
}
