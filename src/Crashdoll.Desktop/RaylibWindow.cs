using Crashdoll.Engine.Services;
using Raylib_cs;

namespace Crashdoll.Desktop;

/// <summary>The game window's full screen: a borderless window covering the monitor (F11, Alt+Enter
/// and the settings' switch all go through it).</summary>
internal sealed class RaylibWindow : IWindowControl
{
    public bool fullScreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set { if (value != fullScreen) Raylib.ToggleBorderlessWindowed(); }
    }
}
