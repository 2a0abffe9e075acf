using Crashdoll.Game.Levels;

namespace Crashdoll.Game.Economy;

// The player data's share of the custom levels: the loaded list and the level in hand. They live
// in memory only; the files are the record (CustomLevelsManager).
public sealed partial class PlayerPersistentData
{
    /// <summary>The player's custom levels as last loaded or saved, newest first.</summary>
    public List<CustomLevel> CustomLevels { get; } = new();

    /// <summary>The custom level in hand (being edited or played), or null.</summary>
    public CustomLevel? CustomLevel { get; set; }

    partial void SortCustomLevelsBySaveTime()
    {
        var sorted = CustomLevelsManager.NewestFirst(CustomLevels);
        CustomLevels.Clear();
        CustomLevels.AddRange(sorted);
    }
}
