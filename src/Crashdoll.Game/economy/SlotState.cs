namespace Crashdoll.Game.Economy;

/// <summary>State of a custom face slot, stored as one digit.</summary>
public enum SlotState
{
    /// <summary>Can be opened.</summary>
    None = 0,
    /// <summary>Opened, no own picture yet.</summary>
    JustBought = 1,
    /// <summary>Holds a picture.</summary>
    Used = 2,
}
