namespace Crashdoll.Game.Economy;

/// <summary>The menu's coin counter text as the player data sees it.</summary>
public interface ICoinLabel
{
    string text { get; set; }
    /// <summary>True while the counter's parent is on screen (balance changes then animate).</summary>
    bool isShown { get; }
}
