namespace Crashdoll.Game.Navigation;

/// <summary>The names of the game's scenes, as the build list registers them and loads ask for them.</summary>
public static class SceneNames
{
    /// <summary>Start-up: player data, the persistent loader, the boot loader's bar.</summary>
    public const string Boot = "boot";
    /// <summary>Main menu, level lists, shops.</summary>
    public const string Menu = "menu";
    /// <summary>One offline play.</summary>
    public const string Gameplay = "gameplay";
    /// <summary>The simulated versus match.</summary>
    public const string OnlineFake = "OnlineFake";
    /// <summary>The level editor (custom levels).</summary>
    public const string EditorNew = "EditorNew";
    /// <summary>The older map editor (map documents).</summary>
    public const string Editor = "editor";
    /// <summary>The scene the screen manager's map editor button asks for; it is not in the build
    /// list, so asking for it only logs that it is missing.</summary>
    public const string MapEditor = "Map Editor";

    /// <summary>The build list, in order: the boot scene first, the menu at position 1.</summary>
    public static readonly IReadOnlyList<string> BuildOrder = new[] { Boot, Menu, Gameplay, OnlineFake, EditorNew, Editor };
}
