using Crashdoll.Engine;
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
