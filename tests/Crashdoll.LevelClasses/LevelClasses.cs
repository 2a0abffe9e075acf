// The custom level classes in the shape the standard binary formatter writes them. Test use only.
#pragma warning disable CA1050 // types in the global namespace on purpose: the file names them so
using System;
using System.Collections.Generic;

/// <summary>
/// Being a struct, it is copied when read through a property: to change one coordinate of an item's
/// Position, assign a whole new value.
/// </summary>
[Serializable]
public struct CustomVector3
{
    public float X { get; set; }
    public float Y { get; set; }
    public float Z { get; set; }
}

/// <summary>
/// The binary formatter stores fields by name, and an auto-property's field is named after it, so
/// renaming a property breaks the match with existing data.
/// </summary>
[Serializable]
public class LevelItemInfo
{
    public string? Name { get; set; }
    public CustomVector3 Position { get; set; }
    public CustomVector3 Rotation { get; set; }
    public CustomVector3 Scale { get; set; }
    public int Speed { get; set; }
    public bool IsKinematic { get; set; }
}

[Serializable]
public class CustomLevel
{
    public string? Name { get; set; }
    public byte[]? Image { get; set; }
    public DateTime Time { get; set; }
    public CustomVector3 StickmanZonePosition { get; set; }
    /// <summary>
    /// The formatter skips initializers when reading, so this default applies only to levels
    /// created with new.
    /// </summary>
    public List<LevelItemInfo> LevelItemsInfo { get; set; } = new();
    public bool IsValid { get; set; }
    public CustomVector3 CameraPosition { get; set; }
    public float CameraOrtho { get; set; }
}
