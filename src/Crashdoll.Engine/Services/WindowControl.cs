namespace Crashdoll.Engine.Services;

/// <summary>What the game may ask of the window it runs in. The desktop's window answers it; a host
/// without a window keeps what was asked.</summary>
public interface IWindowControl
{
    /// <summary>Whether the window covers the whole screen (also changed by the window's own keys).</summary>
    bool fullScreen { get; set; }
}

/// <summary>No window: remembers the last request and nothing else.</summary>
public sealed class HeadlessWindow : IWindowControl
{
    public bool fullScreen { get; set; }
}
