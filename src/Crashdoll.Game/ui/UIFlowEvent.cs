namespace Crashdoll.Game.UI;

/// <summary>The pair of operations both screen flows offer.</summary>
public interface UIFlowEvent
{
    void OnOpenClick(UIScene scene);
    void OnExitClick(UIScene scene);
}
