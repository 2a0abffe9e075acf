using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Startup;
using Crashdoll.Game.UI;

namespace Crashdoll.Game.Gameplay;

/// <summary>
/// The play's heads-up display: turns the controller's states into visible controls, shows the
/// running score and the map's best, and opens the results at the end.
/// </summary>
public sealed class IngameUIController : Component
{
    private Session.GameSession? _session;
    public static IngameUIController? Instance { get => HostSlot.Raw<IngameUIController>(); set => HostSlot.SetRaw(value); }
    public GameController? gameController;
    public PlayerPersistentData? playerData;
    public GameFlowData? data;

    public Recycled_PowerBar? pBar;
    public GameObject? groupBottomSimulating;
    public GameObject? simulating;
    public GameObject? kitGrid;
    public UIScene? endgame;
    public Recycled_EndgameUIController? endgameController;
    public Text? lbScore, lbBest;

    /// <summary>Replaces the opening of the results once (the guided first play sets it).</summary>
    public Action? endgameCallback;

    private Score? _score;

    /// <summary>The best-score label on a custom level, which keeps none.</summary>
    public const string NoBest = "-";

    protected override void Awake()
    {
        if (Instance.Exists() && Instance != this) { Destroy(gameObject); return; }
        Instance = this;
    }

    protected override void Start()
    {
        gameController ??= GameController.instance;
        playerData = PlayServices.Player;
        data = GameFlowData.instance;
        (_session = Session.GameSession.Of(H)).playStateChanged += OnGameStateChange;
        _score = gameController?.scoreP1;
        if (_score != null) _score.OnScoreChange += ShowScore;
        if (gameController != null) { OnGameStateChange(gameController.currentState); ShowScore(_score?.totalScore ?? 0); }
    }

    protected override void OnDestroy()
    {
        { if (_session != null) _session.playStateChanged -= OnGameStateChange; }
        if (_score != null) _score.OnScoreChange -= ShowScore;
        if (Instance == this) Instance = null;
    }

    public void OnGameStateChange(GAMESTATE state)
    {
        // The event is process-wide: only this HUD's own controller counts.
        if (!gameObject.Exists() || host != GameHost.Current || (gameController != null && GameController.instance != gameController)) return;
        if (state != GAMESTATE.SIMULATING) { _focusFlight = false; H.EventSystem.ReleaseKeyboard(this); }
        switch (state)
        {
            case GAMESTATE.PREGAME_READY:
                simulating?.SetActive(true);
                kitGrid?.SetActive(true);
                groupBottomSimulating?.SetActive(false);
                if (pBar != null) { pBar.gameObject.SetActive(true); pBar.prepare(); }
                break;
            case GAMESTATE.PREGAME_PROPS:
                simulating?.SetActive(true);
                groupBottomSimulating?.SetActive(false);
                if (pBar != null) { pBar.gameObject.SetActive(true); pBar.propsplacing(); }
                break;
            case GAMESTATE.SIMULATING:
                simulating?.SetActive(false);
                kitGrid?.SetActive(false);
                groupBottomSimulating?.SetActive(true);
                if (pBar != null) { pBar.gameObject.SetActive(true); pBar.simulating(); }
                Crashdoll.Game.Items.KitItem.ConsumeItem();
                // Once the launch has shown the flight's buttons (later in this frame).
                _focusFlight = true;
                break;
            case GAMESTATE.POSTGAME:
                simulating?.SetActive(false);
                // The play's own buttons (eject, kit, reset) end with it: none peeks out under the results.
                groupBottomSimulating?.SetActive(false);
                var cb = endgameCallback;
                if (cb != null) { endgameCallback = null; cb(); }
                else ShowEndgame(true);
                break;
            case GAMESTATE.PAUSE:
                simulating?.SetActive(false);
                break;
        }
    }

    private bool _focusFlight;

    protected override void LateUpdate()
    {
        if (!_focusFlight) return;
        _focusFlight = false;
        FocusFlightButton();
    }

    protected override void OnDisable() => host?.EventSystem.ReleaseKeyboard(this);

    /// <summary>After the launch the keyboard's focus goes to what the flight offers (eject, then the
    /// kit, then the reset), not to whatever control lies nearest to the power bar; a flight that
    /// offers none rests the ring until the play ends (Escape still pauses).</summary>
    private void FocusFlightButton()
    {
        var gc = gameController;
        if (gc == null) return;
        foreach (var go in new[] { gc.ejectButton, gc.useKitButton, gc.resetBtn })
        {
            if (go == null || !go.activeInHierarchy) continue;
            var b = go.GetComponent<Crashdoll.Engine.UI.Selectable>();
            if (b == null || !b.IsInteractable()) continue;
            H.EventSystem.PutFocus(b);
            return;
        }
        H.EventSystem.TakeKeyboard(this);
    }

    public void ShowEndgame(bool isPopUp)
    {
        H.Log.Info("显示结算面板");
        if (endgame != null)
        {
            if (isPopUp) PopUpEvent.Instance.OnOpenClick(endgame);
            else UISceneEvent.Instance.OnOpenClick(endgame);
        }
        var s = gameController?.scoreP1;
        if (s != null)
        {
            endgameController?.show(s.totalScore, s.damageScore, s.airScore, s.flipScore, s.boneBreakScore, s.vehicleScore, s.dismemberScore);
            ShowScore(s.totalScore);
        }
        SharedTool.SetEndGameCount();
        if (SharedTool.GetEndGameCount() % 2 == 0)
            EventManager.Instance.DispatchClientEvent(ClientEventType.ShowSpecialRewardPanel);
    }

    /// <summary>Closes the results (a new play starts in the same scene).</summary>
    public void HideEndgame()
    {
        if (endgame == null || !endgame.gameObject.activeSelf) return;
        if (endgame.isPopUp) PopUpEvent.Instance.OnExitClick(endgame);
        else UISceneEvent.Instance.OnExitClick(endgame);
    }

    public void ShowScore(long total)
    {
        if (lbScore != null) lbScore.text = total.ToString();
        if (lbBest != null)
        {
            // A custom level keeps no best score.
            if (Session.GameSession.Of(H).Request<Session.ICustomLevels>().active) { lbBest.text = NoBest; return; }
            int level = gameController?.currentLevel?.levelID ?? 0;
            lbBest.text = (playerData ?? PlayServices.Player).getBestScore(level).ToString();
        }
    }
}
