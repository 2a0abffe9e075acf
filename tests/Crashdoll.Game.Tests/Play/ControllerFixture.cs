/*
 * Builds the smallest scene a GameController can play in and runs it on a headless host. The
 * constructor registers a vehicle template and a "play" scene, loads it and steps two frames,
 * after which gc, its buttons and the first doll are ready. Tests then call the controller
 * directly and move time on with h or RunUntil.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Levels;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Tests.Play;

/// <summary>A bare play scene: a controller with its buttons, a small map and generated doll and vehicle templates.</summary>
internal sealed class ControllerFixture
{
    public readonly HeadlessHost h;
    public GameController gc = null!;
    public GameObject props = null!, useKit = null!, eject = null!, reset = null!, pause = null!, mapBtn = null!, resetPause = null!, editorPause = null!;

    public ControllerFixture(int placers = 1, bool withDollBody = true)
    {
        h = PlayTestHost.Create();
        // A factory, run when the resource is asked for. Vehicle 3 is the one vehicle the fixture
        // itself supplies.
        h.host.Resources.RegisterGenerated("Objects/Vehicle/3", () =>
        {
            var t = new GameObject("Vehicle3", null);
            t.AddComponent<Vehicle>().prefix = "SportBike";
            return t;
        });
        var map = MapTemplate(placers);
        h.host.Scenes.Register("play", s =>
        {
            var flow = GameFlowData.GetOrCreate();
            // The map has to be in the flow data before the controller is created, since that is
            // where the scene gets its level from.
            flow.levelPrefab = map;
            var go = new GameObject("GameController");
            using (h.host.BuildBatch())
            {
                // The controller, its buttons and its camera are created and wired inside one
                // batch; a new reference the controller needs belongs in here too.
                gc = go.AddComponent<GameController>();
                props = Button("props"); useKit = Button("useKit"); eject = Button("eject"); reset = Button("reset");
                pause = Button("pause"); mapBtn = Button("map"); resetPause = Button("resetPause"); editorPause = Button("editorPause");
                gc.propsButton = props; gc.useKitButton = useKit; gc.ejectButton = eject; gc.resetBtn = reset;
                gc.pauseBtn = pause; gc.mapBtnBtn = mapBtn; gc.resetPauseBtn = resetPause; gc.editorPausetn = editorPause;
                var camGo = new GameObject("Camera");
                camGo.AddComponent<Crashdoll.Engine.Rendering.Camera>().orthographicSize = 10f;
                gc.iCamera = camGo.AddComponent<IngameCamera>();
            }
        });
        h.host.Scenes.LoadScene("play");
        // Lets the loaded scene start up, so tests can use gc.currentDoll straight after the
        // constructor.
        h.Frames(2);
    }

    /// <summary>
    /// A bare object without a button component: tests can read whether the controller shows it,
    /// but cannot press it.
    /// </summary>
    private static GameObject Button(string name) => new(name);

    /// <summary>
    /// Makes a level with id 0, a spawn point for each way of starting, and placers 10 apart from x
    /// = 0: three stand at 0, 10 and 20, and zero gives a map without prop places.
    /// </summary>
    public static GameObject MapTemplate(int placers)
    {
        var root = new GameObject("Map", null);
        var level = root.AddComponent<Level>();
        level.levelID = 0;
        var nv = new GameObject("NoVehicleSpawn", null); nv.transform.SetParent(root.transform, false); nv.transform.localPosition = new Vector3(-20, 5, 0);
        var vs = new GameObject("VehicleSpawn", null); vs.transform.SetParent(root.transform, false); vs.transform.localPosition = new Vector3(-30, 5, 0);
        level.noVehicleSpawn = nv.transform; level.vehicleSpawn = vs.transform;
        for (int i = 0; i < placers; i++)
        {
            var p = new GameObject("Placer" + i, null);
            p.transform.SetParent(root.transform, false);
            p.transform.localPosition = new Vector3(10 * i, 0, 0);
            p.AddComponent<PropPlacer>();
        }
        return root;
    }

    /// <summary>Launches, then takes the doll's own watch out so the test drives the end countdown by hand.</summary>
    public void LaunchWithoutWatch(float power = 1f)
    {
        gc.startSimulate(power);
        // Done after the launch, so the launch itself still finds the doll enabled.
        if (gc.currentDoll != null) gc.currentDoll.enabled = false;
    }

    public float Now => h.host.Time.time;

    /// <summary>
    /// Steps whole frames until game time reaches the given moment. The 1e-4 absorbs float error in
    /// the summed frame times: at 1.99995 a wait for 2 ends instead of taking one more frame. A
    /// moment already past runs no frame. Game time must be running, as a paused clock would never
    /// get there.
    /// </summary>
    public void RunUntil(float time) { while (Now < time - 1e-4f) h.Frame(); }
}
