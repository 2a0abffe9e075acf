using Crashdoll.Engine;

namespace Crashdoll.Game.Gameplay;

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
        // A shop pop-up (the coin panel, a purchase, the kit booster) closes first.
        if (Crashdoll.Game.UI.Shop.ShopModals.Consumes(H)) return;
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
