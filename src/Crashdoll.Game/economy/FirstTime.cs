using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;

namespace Crashdoll.Game.Economy;

/// <summary>
/// First-launch set-up, placed in the first scene. On the very first launch it marks the launch
/// done, opens face slot 2 for the player's own photo, starts the first mission period, and then
/// writes the default face pictures as faces 0, 1, ... (those slots become usable faces).
/// </summary>
public sealed class FirstTime : Component
{
    /// <summary>The default face pictures, in slot order.</summary>
    public List<Texture> defaultFaces = new();

    /// <summary>The slot opened for the player's own photo on the first launch.</summary>
    public const int FreeSlot = 2;

    public bool isFirstLaunch { get; private set; }

    protected override void Awake()
    {
        var prefs = H.Prefs;
        if (prefs.GetInt(PrefKeys.IsFirstPlay, 0) != 0) return;
        isFirstLaunch = true;
        // The launch counts as done only together with what it grants.
        using var batch = prefs.BeginBatch();
        prefs.SetInt(PrefKeys.IsFirstPlay, 1);
        try { PlayerPersistentData.instance?.SetSlotState(FreeSlot, SlotState.JustBought); }
        catch (Exception e) { H.Log.Error($"Face slot {FreeSlot} could not be opened: {e.Message}"); }
        prefs.SetString(PrefKeys.LastTimeResetMissionProgress, TimeStamps.FormatCulture(H.Dates.Now));
        batch.Commit();
    }

    protected override void Start()
    {
        if (!isFirstLaunch) return;
        var data = PlayerPersistentData.instance;
        for (int i = 0; i < defaultFaces.Count; i++)
        {
            // Never overwrite a slot the player already uses.
            if (data != null && data.CustomFaceSlotState(i) == (int)SlotState.Used) continue;
            if (CustomFaceFiles.SaveCustomFace(H, defaultFaces[i], i)) data?.SetSlotState(i, SlotState.Used);
        }
    }
}
