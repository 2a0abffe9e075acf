using Crashdoll.Engine;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Navigation;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Levels;

/// <summary>What became of a level file the player brought in.</summary>
public enum ImportOutcome
{
    /// <summary>Read and saved into the level folder.</summary>
    Imported,
    /// <summary>The very same file is in the folder already.</summary>
    AlreadyThere,
    /// <summary>Not a ".lvl" file.</summary>
    NotALevelFile,
    /// <summary>A ".lvl" file that does not decode.</summary>
    Refused,
    /// <summary>Read, but it could not be written into the folder.</summary>
    NotSaved,
}

/// <summary>The outcome of one import: the file's name, the level it concerns and, when refused, why.</summary>
public sealed record ImportResult(string file, ImportOutcome outcome, CustomLevel? level, string? reason = null)
{
    public bool ok => outcome == ImportOutcome.Imported;
}

/// <summary>
/// The player's custom levels as the game keeps them: the player data's list (newest save first)
/// and the level in hand, kept in step with the level folder. It answers the custom levels request:
/// the level in hand is what a play spawns (and where its doll starts), and every play handed over
/// puts its custom level in hand or, for a built-in map, clears it. Saving, deleting and importing
/// go through here so that the list and the files never disagree.
/// </summary>
public sealed class CustomLevelLibrary : Session.ICustomLevels
{
    /// <summary>A level saved under a taken name gets " 2", " 3"... up to this.</summary>
    public const int MaxCopyNumber = 999;

    private readonly GameHost _host;

    public CustomLevelLibrary(GameHost host) { _host = host; }

    /// <summary>Registers the answer with a game's session.</summary>
    public static CustomLevelLibrary Answer(GameHost host) =>
        Session.GameSession.Of(host).Answer<Session.ICustomLevels>(new CustomLevelLibrary(host)) as CustomLevelLibrary
        ?? throw new InvalidOperationException("the custom levels request did not take its answer");

    /// <summary>The library of a game, when the game answers the request with one.</summary>
    public static CustomLevelLibrary? Of(GameHost host) =>
        Session.GameSession.Of(host).Request<Session.ICustomLevels>() as CustomLevelLibrary;

    private PlayerPersistentData? Data => HostSlot.Get<PlayerPersistentData>(_host);
    private CustomLevelsManager Files => CustomLevelsManager.Of(_host);

    /// <summary>The player's levels, newest save first (empty without player data).</summary>
    public IReadOnlyList<CustomLevel> levels => Data?.CustomLevels ?? (IReadOnlyList<CustomLevel>)Array.Empty<CustomLevel>();

    /// <summary>The level being played or edited, or null.</summary>
    public CustomLevel? inHand
    {
        get => Data?.CustomLevel;
        set { var d = Data; if (d != null) d.CustomLevel = value; }
    }

    // ----- the request -----

    public bool active => inHand != null;

    public System.Numerics.Vector3? zone => inHand?.StickmanZonePosition.ToVector3();

    /// <summary>Reads every level file of the player's folder into the player data's list.</summary>
    public void LoadCustomLevelsFromLibrary()
    {
        var read = Files.LoadLevelsNewestFirst();
        var data = Data;
        if (data == null) { _host.Log.Warn($"Custom levels: {read.Count} read, but there is no player data to hold them"); return; }
        data.CustomLevels.Clear();
        data.CustomLevels.AddRange(read);
        _host.Log.Info($"Custom levels: {read.Count} loaded");
    }

    public string? PrepareFor(PlayRequest play)
    {
        if (!play.isCustomLevel)
        {
            inHand = null;
            return null;
        }
        if (Data == null) return "there is no player data to hold the custom level";
        var name = play.customLevel!;
        var level = inHand is { } held && SameLevelName(held.Name, name) ? held : Find(name) ?? ReadFromFolder(name);
        if (level == null) return $"there is no custom level '{name}'";
        inHand = level;
        return null;
    }

    // ----- the list and the folder -----

    /// <summary>The listed level of that name (exactly, else by its file), or null.</summary>
    public CustomLevel? Find(string name)
    {
        foreach (var l in levels) if (string.Equals(l.Name, name, StringComparison.Ordinal)) return l;
        foreach (var l in levels) if (SameLevelName(l.Name, name)) return l;
        return null;
    }

    /// <summary>Whether two names are kept in one file.</summary>
    public static bool SameLevelName(string a, string b) =>
        string.Equals(CustomLevelsManager.CorrectName(a), CustomLevelsManager.CorrectName(b), StringComparison.Ordinal);

    private CustomLevel? ReadFromFolder(string name)
    {
        var path = Files.GetPath(name, CustomLevelsManager.Extension);
        if (path == null || !File.Exists(path)) return null;
        var level = Files.ReadLevel(path, out var error);
        if (level == null) _host.Log.Warn($"Custom level '{name}' cannot be played: {error}");
        return level;
    }

    private void Sort() => Data?.SortCustomLevelsInfos();

    /// <summary>
    /// Saves <paramref name="level"/> under <paramref name="name"/> with its thumbnail, as the level
    /// editor saves the level in hand: the level leaves the list while it is saved and comes back,
    /// newest first, when the file is written. A file under the level's earlier name is deleted only
    /// once the new one is safely written, and a listed level whose file the save replaced leaves
    /// the list, so every file has one row. False (the level left out of the list) when the file
    /// could not be written.
    /// </summary>
    public bool SaveEdited(CustomLevel level, string name, byte[]? image)
    {
        ArgumentNullException.ThrowIfNull(level);
        var data = Data;
        data?.CustomLevels.Remove(level);
        var files = Files;
        string oldName = level.Name;
        bool hadFile = files.CheckLevelExist(oldName);
        _host.Log.Info("====文件是否存在==== " + hadFile);
        level.Update(name, image);
        if (!files.SaveLevel(level)) return false;
        if (hadFile && !SameLevelName(oldName, level.Name)) files.DeleteLevel(oldName);
        if (data != null)
        {
            data.CustomLevels.RemoveAll(l => l != level && SameLevelName(l.Name, level.Name));
            data.CustomLevels.Add(level);
            Sort();
        }
        return true;
    }

    /// <summary>Removes a level from the list and its file from the folder, for good. A level whose
    /// file is already gone only leaves the list.</summary>
    public void Delete(CustomLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        Data?.CustomLevels.Remove(level);
        if (ReferenceEquals(inHand, level)) inHand = null;
        if (!Files.DeleteLevel(level.Name)) _host.Log.Info($"Custom level '{level.Name}' had no file to delete");
    }

    /// <summary>
    /// Brings a ".lvl" file from anywhere into the player's folder and list. The file is only read
    /// (bounded, as every level file is); what is written is the level as the game read it, under
    /// its own name, or with " 2", " 3"... added when another level already has that file, so no
    /// level of the player's is ever overwritten. A file identical to the one in the folder is
    /// reported as already there.
    /// </summary>
    public ImportResult Import(string path)
    {
        var file = Path.GetFileName(path ?? "");
        if (string.IsNullOrEmpty(path) || !path.EndsWith("." + CustomLevelsManager.Extension, StringComparison.OrdinalIgnoreCase))
        {
            _host.Log.Info($"Dropped file '{file}' is not a level file");
            return new ImportResult(file, ImportOutcome.NotALevelFile, null);
        }
        var files = Files;
        var level = files.ReadLevel(path, out var error);
        if (level == null)
        {
            _host.Log.Warn($"Dropped level file '{file}' refused: {error}");
            return new ImportResult(file, ImportOutcome.Refused, null, error);
        }
        if (files.CheckLevelExist(level.Name))
        {
            if (SameBytes(path, files.GetPath(level.Name, CustomLevelsManager.Extension)!))
            {
                _host.Log.Info($"Dropped level file '{file}' is in the library already");
                return new ImportResult(file, ImportOutcome.AlreadyThere, Find(level.Name) ?? level);
            }
            string? free = null;
            for (int n = 2; n <= MaxCopyNumber && free == null; n++)
                if (!files.CheckLevelExist(level.Name + " " + n)) free = level.Name + " " + n;
            if (free == null) return new ImportResult(file, ImportOutcome.NotSaved, level, "every copy name is taken");
            _host.Log.Info($"Dropped level '{level.Name}' is saved as '{free}': the name is taken");
            level.Name = free;
        }
        if (!files.SaveLevel(level)) return new ImportResult(file, ImportOutcome.NotSaved, level, "it could not be written");
        var data = Data;
        if (data != null)
        {
            data.CustomLevels.RemoveAll(l => SameLevelName(l.Name, level.Name));
            data.CustomLevels.Add(level);
            Sort();
        }
        _host.Log.Info($"Dropped level file '{file}' imported as '{level.Name}'");
        return new ImportResult(file, ImportOutcome.Imported, level);
    }

    private static bool SameBytes(string a, string b)
    {
        try
        {
            var fa = new FileInfo(a);
            var fb = new FileInfo(b);
            if (!fa.Exists || !fb.Exists || fa.Length != fb.Length || fa.Length > LevelFileFormat.MaxFileBytes) return false;
            if (string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal)) return true;
            return File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
