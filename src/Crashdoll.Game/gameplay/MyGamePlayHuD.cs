using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Ragdoll;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Gameplay;

/// <summary>Shows or hides the lower HUD area and the hit colour button on their bus events; the
/// button's drop takes the colour that hits show.</summary>
public sealed class MyGamePlayHuD : Component, IClientEventListener
{
    public GameObject? ObjBelowArea;
    public GameObject? ObjChangeColorBtn;
    /// <summary>The drawings of the colour button's drop, coloured as the hits are.</summary>
    public Image[] hitColorDrop = System.Array.Empty<Image>();

    private static readonly ClientEventType[] Events =
    {
        ClientEventType.ShowPropFlag, ClientEventType.HiddenPropFlag, ClientEventType.EnterGame, ClientEventType.EnterMenu,
        ClientEventType.ChangeHitColor,
    };

    protected override void Start()
    {
        foreach (var e in Events) EventManager.Instance.RegisterClientEventListener(e, this);
        // The colour button is there from the first play's set-up on: a player can choose the
        // colour before the first launch.
        ObjChangeColorBtn?.SetActive(true);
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
            // Prop placing has the screen to itself (its places may lie under the button).
            case ClientEventType.ShowPropFlag: ObjBelowArea?.SetActive(true); ObjChangeColorBtn?.SetActive(true); break;
            case ClientEventType.HiddenPropFlag: ObjBelowArea?.SetActive(false); ObjChangeColorBtn?.SetActive(false); break;
            case ClientEventType.EnterGame: ObjChangeColorBtn?.SetActive(true); break;
            case ClientEventType.EnterMenu: ObjChangeColorBtn?.SetActive(false); break;
            case ClientEventType.ChangeHitColor:
                if (param.Length > 0 && param[0] is int index) ShowHitColor(index);
                break;
        }
    }

    private void ShowHitColor(int index)
    {
        var palette = DollPart.HitPalette;
        var c = palette[Math.Clamp(index, 0, palette.Length - 1)];
        foreach (var img in hitColorDrop) if (img != null) img.color = c;
    }
}
