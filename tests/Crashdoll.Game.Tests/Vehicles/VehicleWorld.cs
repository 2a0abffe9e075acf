using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Tests.Vehicles;

/// <summary>An offline play for vehicle tests: it keeps the score, and ends the play after the
/// doll has asked for the end countdown for 4 s in a row (or when the doll ends it itself).</summary>
public sealed class VehiclePlay : GameController, IPlay
{
    public readonly Score score;
    public VehiclePlay() => score = new Score(this);
    public float? countdownSince;
    public bool IsSimulating(Doll doll) => currentState == GAMESTATE.SIMULATING;
    public Score? ScoreOf(Doll doll) => score;
    public void EndPlay(Doll doll) => State = GAMESTATE.POSTGAME;
    public void SetEndCountdown(Doll doll, bool running)
    {
        if (!running) { countdownSince = null; return; }
        countdownSince ??= Time.time;
        if (Time.time - countdownSince.Value >= 4f) State = GAMESTATE.POSTGAME;
    }
    public void OnBoneShown(Doll doll) { }
    public void HideEjectButton(Doll doll) { }
}

/// <summary>A headless play world: the play, the time keeper, gravity, and helpers to spawn a
/// vehicle with the doll seated on it the way the game controller does.</summary>
public sealed class VehicleWorld
{
    public readonly HeadlessHost h;
    public readonly VehiclePlay play;
    public readonly GameTimeManager time;
    public readonly Crashdoll.Game.Tests.Ragdoll.FeedbackRecorder feedback;
    public List<int> vibrations => feedback.vibrations;
    public List<Vector3> gearBursts => feedback.gearBursts;

    public VehicleWorld(GAMESTATE state = GAMESTATE.PREGAME_READY)
    {
        GameController.instance = null;
        GameTimeManager.instance = null;
        GameTimeManagerOnlineFake.instance = null;
        h = new HeadlessHost();
        feedback = new Crashdoll.Game.Tests.Ragdoll.FeedbackRecorder(h.host) { sound = true };
        h.host.Physics.gravity = new Vector2(0, -40);
        VehicleLayers.Ensure(h.host.Physics);
        play = new GameObject("GameController").AddComponent<VehiclePlay>();
        play.State = state;
        time = new GameObject("GameTime").AddComponent<GameTimeManager>();
        GameSounds.RegisterWith(h.host.Audio);
    }

    public GameObject Ground(Vector2 center, Vector2 size, float rotation = 0f)
    {
        var g = new GameObject("Ground");
        g.transform.position = new Vector3(center, 0);
        g.transform.localRotationZ = rotation;
        g.AddComponent<BoxCollider>().size = size;
        g.AddComponent<Ground>();
        return g;
    }

    public Vehicle SpawnVehicle(int id, Vector2 at, string layer = VehicleLayers.Vehicle1)
    {
        var t = h.host.Resources.LoadTemplate("Objects/Vehicle/" + id);
        Assert.NotNull(t);
        var go = GameObject.Instantiate(t!, null);
        go.transform.position = new Vector3(at, 0);
        VehicleLayers.SetLayerRecursive(go, layer);
        GroundDetector.LinkHierarchy(go);
        var v = go.GetComponent<Vehicle>();
        Assert.NotNull(v);
        return v!;
    }

    public Doll SpawnDoll(int skin, Vector2 at, string layer = VehicleLayers.Player1)
    {
        var t = h.host.Resources.LoadTemplate("Objects/Skin/" + skin);
        Assert.NotNull(t);
        var go = GameObject.Instantiate(t!, null);
        go.transform.position = new Vector3(at, 0);
        VehicleLayers.SetLayerRecursive(go, layer);
        return go.GetComponent<Doll>()!;
    }

    /// <summary>Vehicle and doll at one spawn point, the doll in pose <paramref name="pose"/> of the vehicle's family.</summary>
    public (Vehicle v, Doll d) Seat(int id, Vector2 at, int pose = 0, int skin = 0)
    {
        var v = SpawnVehicle(id, at);
        var d = SpawnDoll(skin, at);
        d.pushStart?.gameObject.SetActive(false);
        d.loadPose(v.prefix, pose);
        h.Frame();
        return (v, d);
    }

    /// <summary>Releases the power bar: the doll launches and the play simulates.</summary>
    public void Launch(Doll d, Vehicle? v, float power)
    {
        d.StartSimulate(power, v);
        play.State = GAMESTATE.SIMULATING;
    }

    /// <summary>Map 0's vehicle spawn point (on its starting plateau).</summary>
    public static readonly Vector2 Map0Spawn = new(-75, 22.5f);

    /// <summary>Builds map 0 from its template and checks that its vehicle spawn is where the tests expect it.</summary>
    public void BuildMap0()
    {
        var t = h.host.Resources.LoadTemplate("Objects/Map/0");
        Assert.NotNull(t);
        var map = GameObject.Instantiate(t!, null);
        var level = map.GetComponent<Crashdoll.Game.Levels.Level>();
        Assert.NotNull(level?.vehicleSpawn);
        Assert.Equal(Map0Spawn, level!.vehicleSpawn!.position.XY());
    }

    public static IEnumerable<Rigidbody> Bodies(Component root) => root.GetComponentsInChildren<Rigidbody>(true);

    public static bool AllFinite(IEnumerable<Rigidbody> bodies) => bodies.All(rb =>
        float.IsFinite(rb.position.X) && float.IsFinite(rb.position.Y) && float.IsFinite(rb.velocity.X)
        && float.IsFinite(rb.velocity.Y) && float.IsFinite(rb.angularVelocity));
}
