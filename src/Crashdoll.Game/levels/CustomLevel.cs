using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;

namespace Crashdoll.Game.Levels;

/// <summary>Three floats as a custom level file keeps a vector (position, Euler angles, scale).</summary>
public readonly record struct CustomVector3(float X, float Y, float Z)
{
    public CustomVector3(Vector3 v) : this(v.X, v.Y, v.Z) { }

    public Vector3 ToVector3() => new(X, Y, Z);

    public static implicit operator Vector3(CustomVector3 v) => v.ToVector3();
    public static implicit operator CustomVector3(Vector3 v) => new(v);

    /// <summary>True when all three are ordinary numbers (no NaN, no infinity).</summary>
    public bool IsFinite => float.IsFinite(X) && float.IsFinite(Y) && float.IsFinite(Z);
}

/// <summary>One placed editor item of a custom level.</summary>
public sealed class LevelItemInfo
{
    /// <summary>The item template's name under "LevelEditorItems/".</summary>
    public string Name { get; set; } = "";
    public CustomVector3 Position { get; set; }
    /// <summary>World rotation as Euler angles in degrees.</summary>
    public CustomVector3 Rotation { get; set; }
    /// <summary>Local scale.</summary>
    public CustomVector3 Scale { get; set; } = new(1, 1, 1);
    /// <summary>The item's speed setting, already clamped to its range.</summary>
    public int Speed { get; set; }
    /// <summary>Makes every rigid body of the item kinematic in play.</summary>
    public bool IsKinematic { get; set; }

    public LevelItemInfo() { }

    public LevelItemInfo(string name, int speed, bool isKinematic, CustomVector3 position, CustomVector3 rotation, CustomVector3 scale)
    {
        Name = name;
        Speed = speed;
        IsKinematic = isKinematic;
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    public LevelItemInfo Copy() => new(Name, Speed, IsKinematic, Position, Rotation, Scale);

    public override string ToString() => $"{Name} at ({Position.X}, {Position.Y}) rot {Rotation.Z} scale ({Scale.X}, {Scale.Y}) speed {Speed}{(IsKinematic ? " kinematic" : "")}";
}

/// <summary>
/// One custom level: what the level editor saves and the library lists and plays. Stored as one
/// ".lvl" file (see <see cref="CustomLevelWriter"/> for the layout).
/// </summary>
public sealed class CustomLevel
{
    public static readonly CustomVector3 DefaultStickmanZone = new(0, 5, 0.1f);
    public static readonly CustomVector3 DefaultCameraPosition = new(-2, -3, -100);
    public const float DefaultCameraOrtho = 14f;

    /// <summary>Display name; the file name is its corrected form (<see cref="CustomLevelsManager.CorrectName"/>).</summary>
    public string Name { get; set; }
    /// <summary>PNG thumbnail (480 x 360), or null.</summary>
    public byte[]? Image { get; set; }
    /// <summary>Local time of the last save; the library lists newest first.</summary>
    public DateTime Time { get; set; }
    public CustomVector3 StickmanZonePosition { get; set; } = DefaultStickmanZone;
    /// <summary>The placed items in the editor's order. The list's capacity is kept in the file.</summary>
    public List<LevelItemInfo> LevelItemsInfo { get => _items; set => _items = value ?? new List<LevelItemInfo>(); }
    private List<LevelItemInfo> _items = new();
    /// <summary>True when, at the last save, nothing overlapped an item that must not be overlapped.</summary>
    public bool IsValid { get; set; }
    /// <summary>Editor camera rig position at the last save.</summary>
    public CustomVector3 CameraPosition { get; set; } = DefaultCameraPosition;
    /// <summary>Editor camera orthographic size at the last save.</summary>
    public float CameraOrtho { get; set; } = DefaultCameraOrtho;
    /// <summary>The item list's change counter as the file keeps it (nothing reads it; kept so a
    /// file is rewritten unchanged). Bumped by every change made through this class.</summary>
    public int ItemsVersion { get; set; }

    public CustomLevel(string name) { Name = name ?? ""; }

    /// <summary>Sets the name and the thumbnail.</summary>
    public void Update(string name, byte[]? image)
    {
        Name = name ?? "";
        Image = image;
    }

    /// <summary>Appends an item (counted in <see cref="ItemsVersion"/> as the list would count it).</summary>
    public void AddItem(LevelItemInfo item)
    {
        LevelItemsInfo.Add(item);
        ItemsVersion++;
    }

    /// <summary>
    /// Rebuilds the item list from the editor's items at save time: the time of the save, one entry
    /// per item in order, and the valid flag (false when the stickman zone or any item overlaps an
    /// item that must not be overlapped).
    /// </summary>
    public void FillLevelItems(IEnumerable<LevelItem> levelItems, bool stickmanZoneIsIntersected, DateTime now)
    {
        Time = now;
        LevelItemsInfo.Clear();
        ItemsVersion++;
        IsValid = !stickmanZoneIsIntersected;
        foreach (var item in levelItems)
        {
            if (!item.Exists()) continue;
            var t = item.transform;
            AddItem(new LevelItemInfo(item.Name, item.CurrentSpeed, item.isKinematic,
                t.position, t.eulerAngles, t.localScale));
            if (IsValid && item.IsIntersected) IsValid = false;
        }
    }

    /// <summary><see cref="FillLevelItems(IEnumerable{LevelItem}, bool, DateTime)"/> at the running game's time.</summary>
    public void FillLevelItems(IEnumerable<LevelItem> levelItems, bool stickmanZoneIsIntersected) =>
        FillLevelItems(levelItems, stickmanZoneIsIntersected, GameHost.Current?.Dates.Now ?? DateTime.Now);

    /// <summary>
    /// Builds the level for play in the running scene: an object "Custom" + name with a level
    /// component, holding the playable part of every item placed as the editor placed it. An item
    /// whose template is missing is left out (logged). <paramref name="floor"/>, when given, is moved
    /// by the level's offset (none: the level sits at the origin).
    /// </summary>
    public Level Load(Transform? floor)
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("no game is running on this thread");
        var root = new GameObject("Custom" + Name);
        Level level;
        using (host.BuildBatch())
        {
            level = root.AddComponent<Level>();
            level.levelName = Name;
            int count = 0;
            foreach (var info in LevelItemsInfo)
            {
                count++;
                var template = LevelEditorItems.LoadTemplate(host, info.Name);
                if (template == null) continue;
                var shell = GameObject.Instantiate(template);
                var item = shell.GetComponent<LevelItem>();
                if (item == null)
                {
                    host.Log.Error($"Editor item '{info.Name}' has no LevelItem; left out");
                    GameObject.DestroyImmediate(shell);
                    continue;
                }
                item.SetItem(info.Speed, info.Position, info.Rotation, info.Scale);
                var content = item._content ?? shell;
                if (content == shell)
                {
                    // An item without a separate playable part plays whole.
                    shell.name = count + " " + item.Name;
                    shell.transform.SetParent(root.transform, true);
                }
                else
                {
                    content.name = count + " " + content.name;
                    content.transform.SetParent(root.transform, true);
                }
                foreach (var rb in content.GetComponentsInChildren<Rigidbody>(true))
                {
                    rb.isKinematic = info.IsKinematic;
                    rb.interpolation = RigidbodyInterpolation.Interpolate;
                    host.Log.Info(rb.gameObject.name + " va " + info.IsKinematic);
                }
                foreach (var c in content.GetComponentsInChildren<Collider>(true)) c.enabled = true;
                foreach (var li in content.GetComponentsInChildren<LevelItem>(true)) GameObject.Destroy(li);
                if (content != shell) GameObject.DestroyImmediate(shell);
            }
        }
        root.transform.position = Vector3.Zero;
        if (floor != null) floor.position += root.transform.position;
        return level;
    }

    public override string ToString() => $"{Name} ({LevelItemsInfo.Count} items{(IsValid ? "" : ", not valid")})";
}
