/*
 * Builds the world the hazard tests run in: a DollWorld in a chosen game state, with sound and
 * slow motion on, plus helpers that put templates, dolls and plain boxes into it. The shake,
 * effect and vibration lists are read straight from the wrapped world, so a test steps frames
 * through h first and looks at them afterwards. The constructor also resets the prop counter and
 * the kit selection, which are static, so build the world before spawning anything.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Items;
using Crashdoll.Game.Ragdoll;
using Crashdoll.Game.Tests.Ragdoll;

namespace Crashdoll.Game.Tests.Hazards;

/// <summary>A doll world whose feedback also records the hazards' camera shakes and effects
/// (without showing them), with sound and slow motion on.</summary>
public sealed class HazardWorld
{
    public readonly DollWorld w;
    public List<(float duration, float strength)> shakes => w.feedback.shakes;
    public List<string> effects => w.feedback.effects;

    public HazardWorld(Crashdoll.Game.Gameplay.GAMESTATE state = Crashdoll.Game.Gameplay.GAMESTATE.SIMULATING)
    {
        w = new DollWorld(state);
        w.feedback.sound = true;
        w.feedback.slowMotion = true;
        w.feedback.swallowEffects = true;
        PropPlacer.ResetCounter();
        KitItem.ClearSelection();
    }

    public Engine.Hosting.HeadlessHost h => w.h;
    public List<int> vibrations => w.vibrations;

    public GameObject Spawn(string path, Vector2 at, float rotation = 0f)
    {
        var t = h.host.Resources.LoadTemplate(path);
        Assert.NotNull(t);
        var go = GameObject.Instantiate(t!, null);
        go.transform.position = new Vector3(at, 0);
        go.transform.rotationZ = rotation;
        return go;
    }

    /// <summary>A launched doll (dynamic parts) at a point.</summary>
    public Doll Doll(Vector2 at, bool launch = true)
    {
        // The frame runs between spawning and StartSimulate; with launch false the doll has had
        // that one frame but is not launched.
        var d = w.Spawn(0, at);
        h.Frame();
        if (launch) d.StartSimulate(0f, null);
        return d;
    }

    public GameObject Box(Vector2 at, float mass = 1f, Vector2? size = null, bool gravity = true)
    {
        var go = new GameObject("Box");
        go.transform.position = new Vector3(at, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        go.AddComponent<BoxCollider>().size = size ?? Vector2.One;
        return go;
    }

    public static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
