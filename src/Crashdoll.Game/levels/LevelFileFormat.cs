namespace Crashdoll.Game.Levels;

/// <summary>
/// The names a ".lvl" file carries (a .NET binary object stream, MS-NRBF, whose root is one
/// <c>CustomLevel</c>) and the limits every file read is held to.
/// </summary>
public static class LevelFileFormat
{
    /// <summary>The library every level class belongs to.</summary>
    public const string Library = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string LibraryName = "Assembly-CSharp";
    public const string LevelClass = "CustomLevel";
    public const string VectorClass = "CustomVector3";
    public const string ItemClass = "LevelItemInfo";
    public const string ItemArrayClass = "LevelItemInfo[]";
    public const string ListClass = "System.Collections.Generic.List`1[[" + ItemClass + ", " + Library + "]]";
    public const string ListGenericName = "System.Collections.Generic.List`1";

    public static string Field(string property) => "<" + property + ">k__BackingField";

    public static readonly string LevelName = Field("Name"), LevelImage = Field("Image"), LevelTime = Field("Time"),
        LevelZone = Field("StickmanZonePosition"), LevelItems = Field("LevelItemsInfo"), LevelIsValid = Field("IsValid"),
        LevelCameraPosition = Field("CameraPosition"), LevelCameraOrtho = Field("CameraOrtho");

    /// <summary>The level class's members in file order.</summary>
    public static readonly string[] LevelMembers =
        { LevelName, LevelImage, LevelTime, LevelZone, LevelItems, LevelIsValid, LevelCameraPosition, LevelCameraOrtho };

    public static readonly string VectorX = Field("X"), VectorY = Field("Y"), VectorZ = Field("Z");
    public static readonly string[] VectorMembers = { VectorX, VectorY, VectorZ };

    public static readonly string ItemName = Field("Name"), ItemPosition = Field("Position"), ItemRotation = Field("Rotation"),
        ItemScale = Field("Scale"), ItemSpeed = Field("Speed"), ItemIsKinematic = Field("IsKinematic");
    public static readonly string[] ItemMembers = { ItemName, ItemPosition, ItemRotation, ItemScale, ItemSpeed, ItemIsKinematic };

    public const string ListItems = "_items", ListSize = "_size", ListVersion = "_version";
    public static readonly string[] ListMembers = { ListItems, ListSize, ListVersion };

    // ---- limits ----------------------------------------------------------------------------

    /// <summary>A level file larger than this is refused unread (a 480 x 360 thumbnail and
    /// thousands of items fit many times over).</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>Most items one level may hold (and most slots of its item array).</summary>
    public const int MaxItems = 4096;
    /// <summary>Most records one file may hold: a level of <see cref="MaxItems"/> items needs about five per item.</summary>
    public const int MaxRecords = 32768;
    /// <summary>Longest text in a file (names, type names), in bytes.</summary>
    public const int MaxStringBytes = 16 * 1024;
    /// <summary>Most members one class layout may name.</summary>
    public const int MaxMembers = 64;
    /// <summary>Most class layouts and libraries one file may define.</summary>
    public const int MaxLayouts = 256;
    /// <summary>Deepest nesting of records written inside other records.</summary>
    public const int MaxDepth = 24;
    /// <summary>Largest coordinate, angle or scale a level may keep (anything past it is damage).</summary>
    public const float MaxCoordinate = 1e6f;
}
