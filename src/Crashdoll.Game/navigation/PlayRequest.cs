namespace Crashdoll.Game.Navigation;

/// <summary>Where a play was started from.</summary>
public enum PlayOrigin
{
    /// <summary>The main menu's play button.</summary>
    Menu,
    /// <summary>A card of the level list.</summary>
    LevelList,
    /// <summary>The new-map notice after a play (a free trial or an unlocked map).</summary>
    NewMapNotice,
    /// <summary>A row of the custom level library.</summary>
    LevelLibrary,
    /// <summary>The level editor's test play.</summary>
    LevelEditor,
    /// <summary>The map editor's test play.</summary>
    MapEditor,
    /// <summary>The guided first play.</summary>
    Tutorial,
    /// <summary>The simulated versus match.</summary>
    Match,
}

/// <summary>
/// One play as whoever starts it hands it over: what is played (a built-in map, or a custom level
/// by its name), the doll, vehicle, kit and pose it starts with, and where it came from. The game
/// controller reads it when it sets up the play.
/// </summary>
public sealed record PlayRequest
{
    /// <summary>Resource path of a built-in map's template.</summary>
    public static string MapPath(int mapId) => "Objects/Map/" + mapId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The built-in map's catalog id; -1 when a custom level is played.</summary>
    public int mapId { get; init; } = -1;
    /// <summary>The custom level's name (its file in the player's level folder), or null for a built-in map.</summary>
    public string? customLevel { get; init; }
    /// <summary>Doll skin id.</summary>
    public int doll { get; init; }
    /// <summary>Vehicle id; -1 for none.</summary>
    public int vehicle { get; init; } = -1;
    /// <summary>Kit id; -1 for none.</summary>
    public int kit { get; init; } = -1;
    /// <summary>Index of the doll's pose within its pose set.</summary>
    public int pose { get; init; }
    public PlayOrigin origin { get; init; }
    /// <summary>The map is played as a free trial of a locked map.</summary>
    public bool isFreeTrial { get; init; }

    public bool isCustomLevel => customLevel != null;
    /// <summary>A test play of one of the editors (its results lead back to the editor).</summary>
    public bool fromEditor => origin is PlayOrigin.LevelEditor or PlayOrigin.MapEditor;

    /// <summary>A play of a built-in map with the default doll, no vehicle and no kit.</summary>
    public static PlayRequest Map(int mapId, PlayOrigin origin) => new() { mapId = mapId, origin = origin };

    /// <summary>A play of a custom level saved under <paramref name="name"/>.</summary>
    public static PlayRequest CustomLevel(string name, PlayOrigin origin) => new() { customLevel = name, origin = origin };

    /// <summary>What is wrong with the request, or null when it can be played.</summary>
    public string? Problem()
    {
        if (customLevel != null)
        {
            if (customLevel.Trim().Length == 0) return "a custom level needs a name";
            if (mapId >= 0) return "a play is a built-in map or a custom level, not both";
        }
        else if (mapId < 0) return "no map chosen";
        if (doll < 0) return $"no doll {doll}";
        if (vehicle < -1) return $"no vehicle {vehicle}";
        if (kit < -1) return $"no kit {kit}";
        if (pose < 0) return $"no pose {pose}";
        return null;
    }

    public override string ToString() =>
        (customLevel != null ? $"custom level '{customLevel}'" : $"map {mapId}") +
        $" (doll {doll}, vehicle {vehicle}, kit {kit}, pose {pose}, from {origin}{(isFreeTrial ? ", free trial" : "")})";
}
