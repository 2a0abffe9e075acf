using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Game.Items;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Levels;

/// <summary>
/// Something a map holds that must be put back before each play: leftover arrows and blades
/// remove themselves, turrets and gloves re-arm. Found anywhere in the scene by <see cref="Level.ResetLevel"/>.
/// </summary>
public interface ILevelResettable
{
    /// <summary>Lower numbers first: leftovers (0) go before re-arming (1).</summary>
    int resetOrder => 1;
    void OnLevelReset();
}

/// <summary>
/// The component on the root of every playable map: its catalog id, the doll's and vehicle's spawn
/// points, the prop places, the scatter bounds for the random hexagons and the special unlock mission.
/// </summary>
public sealed class Level : Component
{
    /// <summary>The ground's dark grey.</summary>
    public static readonly Color GroundColor = Color.FromBytes(75, 76, 78, 255);

    public int levelID;
    /// <summary>Every prop place below the root, in hierarchy order (gathered at creation).</summary>
    public PropPlacer[] placers = Array.Empty<PropPlacer>();
    public Transform? noVehicleSpawn;
    public Transform? vehicleSpawn;
    public string levelName = "";
    /// <summary>The map's special challenge (a level unlock mission), or null.</summary>
    public ILevelUnlockMission? specialUnlock;
    /// <summary>The unlock mission as the map file gives it (sets <see cref="specialUnlock"/>).</summary>
    public UnlockMission? unlockMission { get => specialUnlock as UnlockMission; set => specialUnlock = value; }
    public Vector2 xBound;
    public Vector2 yBound;

    public bool hasPlacers => placers.Length > 0;

    protected override void Awake()
    {
        placers = GetComponentsInChildren<PropPlacer>(true);
        hidePropPlacers();
        foreach (var g in GetComponentsInChildren<Ground>(true))
        {
            var sr = g.GetComponent<SpriteRenderer>();
            if (sr != null) sr.color = GroundColor;
        }
    }

    public void hidePropPlacers() { foreach (var p in placers) if (p.Exists()) p.Hide(); }
    public void showPropPlacers() { foreach (var p in placers) if (p.Exists()) p.Show(); }

    /// <summary>Appends every prop place, in order, to the camera's list.</summary>
    public void exportPropPlacers(List<Transform> cameraList)
    {
        foreach (var p in placers) if (p.Exists()) cameraList.Add(p.transform);
    }

    public void clearProps() { foreach (var p in placers) if (p.Exists()) p.RemoveProp(); }

    /// <summary>Before every play: mission flag, fresh props, leftovers gone, traps re-armed.</summary>
    public void ResetLevel()
    {
        if (specialUnlock != null) specialUnlock.doneFromStart = specialUnlock.isDone;
        foreach (var p in placers) if (p.Exists()) p.ResetProp();
        var all = GameObject.FindObjectsOfType<ILevelResettable>(true);
        foreach (var r in all.Where(r => r.resetOrder <= 0)) r.OnLevelReset();
        foreach (var r in all.Where(r => r.resetOrder > 0)) r.OnLevelReset();
    }
}

/// <summary>What the level needs from its special unlock mission (the missions code implements it).</summary>
public interface ILevelUnlockMission
{
    bool isDone { get; }
    bool doneFromStart { get; set; }
    /// <summary>0 means the mission has no kind.</summary>
    int missionType { get; }
    long amount { get; }
}
