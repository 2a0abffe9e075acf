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

    // Ground pieces overlap where they meet, so the run has no gaps to fall through. The stickman
    // zone stands on the start ground: its point is 12.5 + 2.5 above it, where a play puts the doll.
    private static CustomLevel New(string name, DateTime saved, CustomVector3 zone, CustomVector3 camera, float ortho) =>
        new(name) { Time = saved, StickmanZonePosition = zone, CameraPosition = camera, CameraOrtho = ortho, IsValid = true };

    private static void Add(CustomLevel level, string item, float x, float y, float rotation = 0f, float sx = 1f, float sy = 1f, int speed = 0) =>
        level.AddItem(new LevelItemInfo(item, speed, Kinematic[item], new CustomVector3(x, y, 0f),
            new CustomVector3(0f, 0f, rotation), new CustomVector3(sx, sy, 1f)));

    /// <summary>A piece of ground from one point to another (its top face along the line), of the given thickness.</summary>
    private static void Slab(CustomLevel level, float x1, float y1, float x2, float y2, float thickness = 3f)
    {
        float dx = x2 - x1, dy = y2 - y1, length = MathF.Sqrt(dx * dx + dy * dy);
        float angle = MathF.Atan2(dy, dx);
        // Centre half a thickness under the line, so the top face is the line itself.
        float cx = (x1 + x2) / 2 + MathF.Sin(angle) * thickness / 2, cy = (y1 + y2) / 2 - MathF.Cos(angle) * thickness / 2;
        Add(level, "Ground", Round(cx), Round(cy), rotation: Round(angle * 180f / MathF.PI), sx: Round(length / 4f), sy: thickness);
    }

    private static float Round(float v) => MathF.Round(v, 2);

    /// <summary>A wall standing on the ground at <paramref name="x"/> from <paramref name="bottom"/> up to <paramref name="top"/>.</summary>
    private static void Wall(CustomLevel level, float x, float bottom, float top, float thickness = 3f) =>
        Add(level, "Ground", x, (bottom + top) / 2, rotation: 90, sx: (top - bottom) / 4f, sy: thickness);

    /// <summary>Down a slope onto a spring pad that throws the doll into a ring of six saws turning
    /// against each other; a strong launch flies over it all into the far wall and drops onto the
    /// barrels waiting at its foot.</summary>
    private static CustomLevel DeathCircle()
    {
        var l = New("DeathCircle", new DateTime(2024, 3, 1, 10, 0, 0, DateTimeKind.Local),
            new CustomVector3(-60, 35.05f, 0.1f), new CustomVector3(-4, 16, -100), 36f);
        Slab(l, -70, 20, -50, 20);
        Slab(l, -51, 20, -10, 0);
        Slab(l, -11, 0, 56, 0);
        Add(l, "Bouncer", -2, 0.8f, sx: 1.5f, sy: 1.5f);
        // Six saws on a circle of radius 7 about (24, 15), every other one turning the other way.
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            Add(l, "Saw", Round(24 + 7 * MathF.Cos(a)), Round(15 + 7 * MathF.Sin(a)), sx: 1.3f, sy: 1.3f, speed: i % 2 == 0 ? 6 : -6);
        }
        Add(l, "Explosive", 50, 1.05f);
        Add(l, "Explosive", 47, 1.05f);
        Wall(l, 55.5f, -1, 72);
        return l;
    }

    /// <summary>A long steep run into a field of spikes, a piston and barrels, then a quarter pipe
    /// that sends the doll straight up into a spinning bar; the far wall stops the fastest throws.</summary>
    private static CustomLevel DeathSpeed()
    {
        var l = New("DeathSpeed", new DateTime(2024, 3, 2, 10, 0, 0, DateTimeKind.Local),
            new CustomVector3(-70, 55.05f, 0.1f), new CustomVector3(-8, 26, -100), 44f);
        Slab(l, -80, 40, -62, 40);
        Slab(l, -63, 40, -20, 2);
        Slab(l, -21, 2, 50, 2);
        Add(l, "Spikes", -6, 2.4f);
        Add(l, "Spikes", 1, 2.4f);
        Add(l, "Piston", 10, 6.5f);
        Add(l, "Explosive", 17, 3.05f);
        Add(l, "Explosive", 20, 3.05f);
        Add(l, "CurvedRamp", 40, 5.05f, sx: 1.5f, sy: 1.5f);
        Add(l, "MotorHinge", 38, 22, speed: 8);
        Add(l, "Saw", 30, 30, speed: -8);
        Wall(l, 49.5f, 1, 76);
        return l;
    }

    /// <summary>A corridor paved with saws all turning one way, with logs swinging over them, and
    /// at its end a piston stamping on what the saws bring, before a wall.</summary>
    private static CustomLevel ChainSaw()
    {
        var l = New("ChainSaw", new DateTime(2024, 3, 3, 10, 0, 0, DateTimeKind.Local),
            new CustomVector3(-60, 35.05f, 0.1f), new CustomVector3(0, 16, -100), 36f);
        Slab(l, -70, 20, -50, 20);
        Slab(l, -51, 20, -18, 5);
        Slab(l, -19, 5, 62, 5);
        // The saws carry whatever lands on them on towards the piston.
        for (int i = 0; i < 6; i++) Add(l, "Saw", -10 + 8 * i, 8.1f, sx: 1.5f, sy: 1.5f, speed: -7);
        Add(l, "Pendulum", -6, 16.5f);
        Add(l, "Pendulum", 10, 16.5f);
        Add(l, "Pendulum", 26, 16.5f);
        Add(l, "Piston", 48, 9.5f);
        Wall(l, 61.5f, 4, 60);
        return l;
    }
}
