/*
 * Keeps a name-to-object table behind a string indexer that accepts a fixed list of names, and
 * publishes its component through a static slot from Awake until OnDestroy.
 */
using Crashdoll.Engine;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Gameplay;

/// <summary>The HUD elements the guided first play points at, by name.</summary>
public sealed class IngameRefs : Component
{
    public static IngameRefs? Instance { get => HostSlot.Raw<IngameRefs>(); set => HostSlot.SetRaw(value); }
    public static readonly string[] Names =
    {
        "PowerBarEvent", "PowerPane", "ReadyBtn", "PropBtn", "Obj_Shop", "PauseBtn", "HomeBtn", "NewMapBtn",
        "EndGamePanel", "DailyRewardPane", "ClaimDailyBtn", "Kit2Btn", "KitGrid", "EndGameDetector", "VehicleBtn",
        "FreeVehicleTicket", "BelowGrid", "EndGameScreen", "IngameDetector", "CustomFaceBtn", "LeftGrid", "Left_Area",
    };

    private readonly Dictionary<string, GameObject?> _refs = new();

    public GameObject? this[string name]
    {
        get => _refs.TryGetValue(name, out var g) ? g : null;
        // A name not in Names, compared case-sensitively, is dropped silently: "Obj_Shop" is
        // stored, "obj_shop" is not and still reads as null.
        set { if (Array.IndexOf(Names, name) >= 0) _refs[name] = value; }
    }

    public GameObject? LeftGrid { get => this["LeftGrid"]; set => this["LeftGrid"] = value; }

    protected override void Awake() => Instance = this;
    protected override void Start() => H.Log.Info("===物体名称：====" + gameObject.name);
    /// <summary>
    /// Clears the slot only while it holds this component, so destroying an older one leaves a
    /// newer one's registration alone.
    /// </summary>
    protected override void OnDestroy() { if (Instance == this) Instance = null; }
}
