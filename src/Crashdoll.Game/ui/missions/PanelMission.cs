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
    public static readonly Color DoneColor = Color.FromBytes(0, 255, 0);

    public RectTransform popup = null!;
    public Text contentTxt = null!, progressTxt = null!, titleTxt = null!;

    /// <summary>The map unlocked by the mission shown when it was met, else -1.</summary>
    public int unlockSID { get; private set; } = -1;
    public bool isShown => gameObject.activeSelf;
    public bool done => unlockSID >= 0;

    private Tween? _later;

    /// <summary>Shows a mission with a play's score and head break; a met mission (its stored done
    /// flag) shows green and brings the new-map notice when the panel leaves.</summary>
    public void ShowMission(UnlockMission um, long point, bool breakPart)
    {
        gameObject.SetActive(true);
        StopAll();
        popup.anchoredPosition = new Vector2(HiddenX, Y);
        popup.TweenAnchorPosX(ShownX, SlideSeconds).SetEase(Ease.Linear).SetUpdate(true);
        bool met = um.doneMission;
        contentTxt.text = um.GetContent();
        progressTxt.text = um.ProgressText(point, breakPart, met);
        var colour = met ? DoneColor : Color.White;
        contentTxt.color = progressTxt.color = colour;
        titleTxt.text = met ? MissionTexts.PanelDone : MissionTexts.PanelTitle;
        unlockSID = met ? um.unlockSID : -1;
        _later = Tween.Wait(this, met ? DoneSeconds : NotDoneSeconds).SetUpdate(true).OnComplete(Return);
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
        _later?.Kill();
        _later = null;
        popup.KillTweens();
    }

    /// <summary>Builds the panel on a canvas of its own over the play's screens, hidden.</summary>
    public static PanelMission Build()
    {
        var canvas = UIBuild.Canvas("PanelMissionCanvas", 21);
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
