using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Items;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Gameplay;

/// <summary>Shows or hides the lower HUD area and the blood colour button on their bus events.</summary>
public sealed class MyGamePlayHuD : Component, IClientEventListener
{
    public GameObject? ObjBelowArea;
    public GameObject? ObjChangeColorBtn;

    private static readonly ClientEventType[] Events =
        { ClientEventType.ShowPropFlag, ClientEventType.HiddenPropFlag, ClientEventType.EnterGame, ClientEventType.EnterMenu };

    protected override void Start()
    {
        foreach (var e in Events) EventManager.Instance.RegisterClientEventListener(e, this);
        ObjChangeColorBtn?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (!EventManager.HasInstance) return;
        foreach (var e in Events) EventManager.Instance.UnRegisterClientEventListener(e, this);
    }

    public void OnClientEventHandler(ClientEventType type, object[] param)
    {
        switch (type)
        {
            case ClientEventType.ShowPropFlag: ObjBelowArea?.SetActive(true); break;
            case ClientEventType.HiddenPropFlag: ObjBelowArea?.SetActive(false); break;
            case ClientEventType.EnterGame: ObjChangeColorBtn?.SetActive(true); break;
            case ClientEventType.EnterMenu: ObjChangeColorBtn?.SetActive(false); break;
        }
    }
}

/// <summary>The HUD elements the guided first play points at, by name.</summary>
public sealed class IngameRefs : Component
{
    public static IngameRefs? Instance;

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
        set { if (Array.IndexOf(Names, name) >= 0) _refs[name] = value; }
    }

    public GameObject? LeftGrid { get => this["LeftGrid"]; set => this["LeftGrid"] = value; }

    protected override void Awake() => Instance = this;
    protected override void Start() => H.Log.Info("===物体名称：====" + gameObject.name);
    protected override void OnDestroy() { if (Instance == this) Instance = null; }
}

/// <summary>Taps on the play's input surface: a prop place under the pointer is chosen.</summary>
public sealed class IngameRaycaster : Component, IPointerClickHandler
{
    public int layerMask = LayerMask.Everything;
    public GameObject? lastHit;

    public void OnPointerClick(PointerEventData eventData)
    {
        var cam = Camera.main;
        if (cam == null) return;
        var world = cam.ScreenToWorldPoint(eventData.position);
        var hit = H.Physics.OverlapPoint(world, layerMask, true);
        lastHit = hit?.gameObject;
        var placer = lastHit?.GetComponentInParent<PropPlacer>();
        placer?.Choose();
    }
}

/// <summary>The prop list panel: its closing ends the prop step of the guided first play.</summary>
public sealed class MyPropPanel : Component
{
    protected override void OnDisable()
    {
        if (!SharedTool.HasPropPanelShow) return;
        H.Log.Info("完成道具的引导");
        EventManager.Instance.DispatchClientEvent(ClientEventType.GuidePropComplete);
        SharedTool.HasTurtoiseProp = true;
        SharedTool.HasPropPanelShow = false;
    }
}

/// <summary>The pause screen; its buttons call the game controller.</summary>
public sealed class PauseUIController : Component { }

/// <summary>The desktop's Escape key: opens the pause screen during a play, and closes it again;
/// on the results, once they offer the way out, it goes to the menu as the menu button does.</summary>
public sealed class PauseKey : Component
{
    public GameController? controller;
    public Crashdoll.Game.UI.UIScene? pause;
    public Recycled_EndgameUIController? results;

    protected override void Update()
    {
        if (controller == null || pause == null || !H.Input.GetKeyDown(Crashdoll.Engine.Input.Key.Escape)) return;
        if (controller.currentState == GAMESTATE.PAUSE) ClosePause(controller, pause);
        else if (controller.currentState == GAMESTATE.POSTGAME)
        {
            // Not before the count-up has paid: leaving then would lose the play's coins.
            if (results != null && results.tomenuButton != null && results.tomenuButton.activeInHierarchy) controller.toMenu();
        }
        else if (controller.currentState != GAMESTATE.JUST_LOADED) OpenPause(controller, pause);
    }

    public static void OpenPause(GameController gc, Crashdoll.Game.UI.UIScene pause)
    {
        gc.pauseGame();
        Crashdoll.Game.UI.PopUpEvent.Instance.OnOpenClick(pause);
    }

    public static void ClosePause(GameController gc, Crashdoll.Game.UI.UIScene pause)
    {
        Crashdoll.Game.UI.PopUpEvent.Instance.OnExitClick(pause);
        gc.resumeGame();
    }
}

/// <summary>A drop shadow for a text that code changes: it copies the text, its scale and its
/// visibility every frame, so big numbers stay readable over bright scenery.</summary>
public sealed class TextShadow : Component
{
    public Text? source;
    private Text? _own;

    protected override void Awake() => _own = GetComponent<Text>();

    protected override void LateUpdate()
    {
        if (_own == null) return;
        bool show = source.Exists() && source!.gameObject.activeInHierarchy && source.enabled;
        _own.enabled = show;
        if (!show) return;
        _own.text = source!.text;
        transform.localScale = source.transform.localScale;
    }
}

/// <summary>Breathes its object's scale between 1 and 1 + <see cref="amount"/>, in real time so it runs while the game waits.</summary>
public sealed class Pulse : Component
{
    public float amount = 0.08f;
    public float period = 1.2f;

    protected override void Update()
    {
        float s = 1f + amount * 0.5f * (1f - MathF.Cos(Time.unscaledTime * MathF.Tau / Math.Max(0.05f, period)));
        transform.localScale = new System.Numerics.Vector3(s, s, 1f);
    }
}
