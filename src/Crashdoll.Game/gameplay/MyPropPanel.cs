using Crashdoll.Engine;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Gameplay;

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
