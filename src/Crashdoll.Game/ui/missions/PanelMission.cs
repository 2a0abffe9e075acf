using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Levels;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Missions;

/// <summary>
/// The small panel of a map's unlock mission: it slides in from the left of the play screen with the challenge and how far the play got ("(2500/5000)"), green when met, and slides
/// out again; a met mission then shows the new-map notice for the map it unlocked.
/// </summary>
public sealed class PanelMission : Component
{
    /// <summary>Out of sight left of the screen, and in: under the play's score, left of the results.</summary>
    public const float HiddenX = -250f, ShownX = 240f, Y = -250f, SlideSeconds = 0.25f, DoneSeconds = 2.5f, NotDoneSeconds = 3.5f;
    public static readonly Vector2 PopupSize = new(440, 130);
    /// <summary>Over the results; at set-up just under the play's screen, so that its pop-ups (the
    /// pickers, the boosters, the pause) cover the panel while they are open.</summary>
    public const int ResultsSortingOrder = 21, SetUpSortingOrder = 9;
    public static readonly Color DoneColor = Color.FromBytes(0, 255, 0);

    public RectTransform popup = null!;
    public Text contentTxt = null!, progressTxt = null!, titleTxt = null!;

    /// <summary>The map unlocked by the mission shown when it was met, else -1.</summary>
    public int unlockSID { get; private set; } = -1;
    public bool isShown => gameObject.activeSelf;
    public bool done => unlockSID >= 0;

    private Tween? _later;

    /// <summary>Shows a mission with a play's score and head break (the results); a met mission (its
    /// stored done flag) shows green and brings the new-map notice only once the panel has left.</summary>
    public void ShowMission(UnlockMission um, long point, bool breakPart)
    {
        bool met = Fill(um, point, breakPart, ResultsSortingOrder);
        unlockSID = met ? um.unlockSID : -1;
        _later = Tween.Wait(this, met ? DoneSeconds : NotDoneSeconds).SetUpdate(true).OnComplete(Return);
    }

    /// <summary>Shows a map's challenge while its play is set up: it stays until the play is
    /// launched (the pickers, boosters and pause open over it and it is there again when they
    /// close), then slides out; it never brings the new-map notice.</summary>
    public void ShowAtSetUp(UnlockMission um, long progress)
    {
        Fill(um, progress, false, SetUpSortingOrder);
        unlockSID = -1;
        heldForSetUp = true;
    }

    /// <summary>Whether the panel is held for the play's set-up.</summary>
    public bool heldForSetUp { get; private set; }

    private bool Fill(UnlockMission um, long point, bool breakPart, int order)
    {
        gameObject.SetActive(true);
        StopAll();
        var canvas = GetComponentInParent<Canvas>();
        if (canvas != null) canvas.sortingOrder = order;
        popup.anchoredPosition = new Vector2(HiddenX, Y);
        popup.TweenAnchorPosX(ShownX, SlideSeconds).SetEase(Ease.Linear).SetUpdate(true);
        bool met = um.doneMission;
        contentTxt.text = um.GetContent();
        progressTxt.text = um.ProgressText(point, breakPart, met);
        var colour = met ? DoneColor : Color.White;
        contentTxt.color = progressTxt.color = colour;
        titleTxt.text = met ? MissionTexts.PanelDone : MissionTexts.PanelTitle;
        return met;
    }

    protected override void Update()
    {
        if (!heldForSetUp) return;
        var state = Gameplay.GameController.instance?.currentState;
        if (state is Gameplay.GAMESTATE.SIMULATING or Gameplay.GAMESTATE.POSTGAME or null) Return();
    }

    /// <summary>Slides out and hides; a met mission then offers its map on the new-map notice.</summary>
    public void Return()
    {
        StopAll();
        popup.TweenAnchorPosX(HiddenX, SlideSeconds).SetEase(Ease.Linear).SetUpdate(true).OnComplete(() =>
        {
            gameObject.SetActive(false);
            if (unlockSID >= 0) Session.GameSession.Of(H).Request<Session.INewMapNotice>().Show(unlockSID);
        });
    }

    /// <summary>Stops everything and hides at once (the player leaves the results early).</summary>
    public void Cancel()
    {
        StopAll();
        popup.anchoredPosition = new Vector2(HiddenX, Y);
        gameObject.SetActive(false);
    }

    private void StopAll()
    {
        heldForSetUp = false;
        _later?.Kill();
        _later = null;
        popup.KillTweens();
    }

    /// <summary>Builds the panel on a canvas of its own over the play's screens, hidden.</summary>
    public static PanelMission Build()
    {
        var canvas = UIBuild.Canvas("PanelMissionCanvas", ResultsSortingOrder);
        canvas.gameObject.AddComponent<CanvasAdapter>();
        var holder = UIBuild.Fill("PanelMission", canvas.transform);
        var box = UIBuild.Box("Popup", holder, Vector2.Zero, PopupSize, UiTheme.Palette.Pane, ImageShape.RoundedRect);
        box.cornerRadius = 28f;
        box.Pin(Anchors.TopLeft, new Vector2(HiddenX, Y));
        var panel = holder.gameObject.AddComponent<PanelMission>();
        panel.popup = box.rectTransform;
        panel.titleTxt = UIBuild.Label("Title", box.transform, new Vector2(0, 38), new Vector2(420, 40), MissionTexts.PanelTitle, 28, UiTheme.Palette.Yellow);
        panel.contentTxt = UIBuild.Label("Content", box.transform, new Vector2(0, -6), new Vector2(424, 44), "", UiTheme.FontSize.Tiny, Color.White);
        panel.progressTxt = UIBuild.Label("Progress", box.transform, new Vector2(0, -44), new Vector2(424, 36), "", 28, Color.White);
        foreach (var g in holder.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
        holder.gameObject.SetActive(false);
        return panel;
    }
}
