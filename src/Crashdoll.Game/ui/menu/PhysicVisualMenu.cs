using System.Collections;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Items;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.UI.Menu;

/// <summary>
/// The crashes behind the main menu: from the start and then every 5 s a random doll on a random
/// vehicle appears at the spawn point and, a tenth of a second later, rides off with a power from
/// 0.8 to 1. At most six dolls are kept: before a seventh is made, the oldest doll and its
/// vehicle go. Nothing here plays a sound or earns a point: there is no play in the menu.
/// </summary>
public sealed class PhysicVisualMenu : Component
{
    public const float SpawnSeconds = 5f, LaunchDelay = 0.1f;
    public const float MinPower = 0.8f, MaxPower = 1f;
    public const int MaxDolls = 6;

    /// <summary>The doll templates to pick from ("Objects/Skin/..." resource paths).</summary>
    public List<string> spawnableDollPrefabs = new();
    /// <summary>The vehicle templates to pick from ("Objects/Vehicle/..." resource paths).</summary>
    public List<string> spawnableVehiclePrefabs = new();
    public Transform? pointSpawn;

    /// <summary>The newest doll and its vehicle.</summary>
    public Doll? doll;
    public Vehicle? vehicle;
    /// <summary>What was made and is still kept, oldest first.</summary>
    public readonly List<Doll> dollCreates = new();
    public readonly List<Vehicle> vehicleCreates = new();

    /// <summary>How many dolls were made in all.</summary>
    public int spawned { get; private set; }

    protected override void Start()
    {
        VehicleLayers.Ensure(H.Physics);
        StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        while (true)
        {
            if (Spawn()) StartCoroutine(LaunchLater());
            yield return new WaitForSeconds(SpawnSeconds);
        }
    }

    private IEnumerator LaunchLater()
    {
        yield return new WaitForSeconds(LaunchDelay);
        Launch();
    }

    /// <summary>Makes the next doll on its vehicle at the spawn point, both silent, the doll in the
    /// first pose of the vehicle's pose set. False when a template is missing.</summary>
    public bool Spawn()
    {
        if (spawnableDollPrefabs.Count == 0 || spawnableVehiclePrefabs.Count == 0) return false;
        var res = H.Resources;
        var dollTemplate = res.LoadTemplate(spawnableDollPrefabs[H.CosmeticRandom.Next(0, spawnableDollPrefabs.Count)]);
        var vehicleTemplate = res.LoadTemplate(spawnableVehiclePrefabs[H.CosmeticRandom.Next(0, spawnableVehiclePrefabs.Count)]);
        if (dollTemplate == null || vehicleTemplate == null) { H.Log.Warn("PhysicVisualMenu: a doll or vehicle template is missing"); return false; }

        // The oldest goes first, so no more than six are ever on the stage at once.
        while (dollCreates.Count >= MaxDolls) RemoveOldest();
        var at = pointSpawn != null ? pointSpawn.position : transform.position;
        GameObject vGo, dGo;
        // Made as one batch, so both are silent before they wake.
        using (H.BuildBatch())
        {
            vGo = GameObject.Instantiate(vehicleTemplate, transform);
            dGo = GameObject.Instantiate(dollTemplate, transform);
            vGo.transform.position = at;
            dGo.transform.position = at;
            foreach (var v in vGo.GetComponentsInChildren<Vehicle>(true)) v.allowSound = false;
            foreach (var d in dGo.GetComponentsInChildren<Doll>(true)) d.allowSound = false;
        }
        var newVehicle = vGo.GetComponent<Vehicle>() ?? vGo.GetComponentInChildren<Vehicle>();
        var newDoll = dGo.GetComponent<Doll>() ?? dGo.GetComponentInChildren<Doll>();
        if (newVehicle == null || newDoll == null)
        {
            H.Log.Warn("PhysicVisualMenu: a template made no doll or no vehicle");
            Destroy(vGo);
            Destroy(dGo);
            return false;
        }
        VehicleLayers.SetLayerRecursive(vGo, VehicleLayers.Vehicle1);
        VehicleLayers.SetLayerRecursive(dGo, VehicleLayers.Player1);
        GroundDetector.LinkHierarchy(vGo);
        newVehicle.engineAudio?.Stop();
        newDoll.pushStart?.gameObject.SetActive(false);
        newDoll.loadPose(newVehicle.prefix, 0);
        doll = newDoll;
        vehicle = newVehicle;
        dollCreates.Add(newDoll);
        vehicleCreates.Add(newVehicle);
        spawned++;
        return true;
    }

    /// <summary>Starts the newest doll on its vehicle with a random power.</summary>
    public void Launch()
    {
        if (!doll.Exists() || !vehicle.Exists()) return;
        float power = H.CosmeticRandom.Range(MinPower, MaxPower);
        doll!.StartSimulate(power, vehicle);
    }

    // A doll that has crashed is not fit to be handed out again, so it goes for good (no pool).
    private void RemoveOldest()
    {
        var d = dollCreates[0];
        var v = vehicleCreates[0];
        dollCreates.RemoveAt(0);
        vehicleCreates.RemoveAt(0);
        if (d.Exists()) Destroy(d.gameObject);
        if (v.Exists()) Destroy(v.gameObject);
    }
}
