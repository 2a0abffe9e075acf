namespace Crashdoll.Engine.UI;

/// <summary>Delivers pointer events to UI elements. (Core placeholder; the UI module fills it in.)</summary>
public sealed partial class EventSystem
{
    private readonly GameHost _host;

    internal EventSystem(GameHost host) { _host = host; }

    internal void Process() { }
}
