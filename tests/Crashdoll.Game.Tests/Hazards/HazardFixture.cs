using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Items;
using Crashdoll.Game.Ragdoll;
using Crashdoll.Game.Tests.Ragdoll;

namespace Crashdoll.Game.Tests.Hazards;

/// <summary>A doll world that also records the hazards' camera shakes and effects. Test classes
/// that build one put the play's hooks back afterwards with <see cref="RestoreHooks"/>.</summary>
public sealed class HazardWorld
{
    private static readonly Func<bool> Sound = HazardServices.soundOn, Slow = HazardServices.slowMotionOn;
    private static readonly Action<int> Vibrate = HazardServices.vibrate;
    private static readonly Action<float, float> Shake = HazardServices.shakeCamera;
    private static readonly Action<string, Vector2> Effect = HazardServices.showEffect;
    private static readonly Func<Crashdoll.Game.Gameplay.GAMESTATE?> Online = HazardServices.onlineState;
    private static readonly Action<int, PropPlacer> Place = PropPlacer.placeProp;
    private static readonly Action<PropPlacer>? PropList = PropPlacer.openPropList;
    private static readonly Action<int>? ApplyKit = KitItem.applyKit;
    private static readonly Action<KitItem>? BuyPopup = KitItem.openBuyPopup;
    private static readonly Action? HideUseKit = Kit.hideUseKitButton;
    private static readonly Func<(Vector2, Vector2)?> Bounds = RandomHexagon.levelBounds;

    /// <summary>Puts every hook a test may have replaced back to what the game uses.</summary>
    public static void RestoreHooks()
    {
        HazardServices.soundOn = Sound;
        HazardServices.slowMotionOn = Slow;
        HazardServices.vibrate = Vibrate;
        HazardServices.shakeCamera = Shake;
        HazardServices.showEffect = Effect;
        HazardServices.onlineState = Online;
        PropPlacer.placeProp = Place;
        PropPlacer.openPropList = PropList;
        KitItem.applyKit = ApplyKit;
        KitItem.openBuyPopup = BuyPopup;
        Kit.hideUseKitButton = HideUseKit;
        RandomHexagon.levelBounds = Bounds;
        KitItem.ClearSelection();
    }

    public readonly DollWorld w;
    public readonly List<(float duration, float strength)> shakes = new();
    public readonly List<string> effects = new();

    public HazardWorld(Crashdoll.Game.Gameplay.GAMESTATE state = Crashdoll.Game.Gameplay.GAMESTATE.SIMULATING)
    {
        w = new DollWorld(state);
        HazardServices.vibrate = ms => DollServices.vibrate(ms);
        HazardServices.soundOn = () => true;
        HazardServices.slowMotionOn = () => true;
        HazardServices.onlineState = () => null;
        HazardServices.shakeCamera = (d, s) => shakes.Add((d, s));
        HazardServices.showEffect = (name, _) => effects.Add(name);
        PropPlacer.ResetCounter();
        PropPlacer.placeProp = (id, p) => p.PlaceById(id);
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
