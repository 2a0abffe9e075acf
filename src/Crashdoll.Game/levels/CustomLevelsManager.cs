using System.Text;
using Crashdoll.Engine;
using Crashdoll.Engine.Services;
using Crashdoll.Engine.Storage;

namespace Crashdoll.Game.Levels;

/// <summary>
/// The custom level files of the player's storage folder: "CustomLevels/" + corrected name +
/// ".lvl". One per game (<see cref="Of"/>). Nothing here throws: failures are logged and come back
/// as false or as a file left out of the list.
/// </summary>
public sealed class CustomLevelsManager
{
    public const string FolderName = "CustomLevels";
    public const string Extension = "lvl";
    /// <summary>Longest corrected name, in UTF-8 bytes (file systems allow 255 for the whole name,
    /// and a save writes a temporary file of a longer name first).</summary>
    public const int MaxFileNameBytes = 160;

    private static readonly string[] DeviceNames =
    {
        "CON", "PRN", "AUX", "NUL", "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    private readonly string? _root;
    private readonly Log _log;
    private readonly Func<string, bool>? _itemExists;
    private StorageFolder? _storage;

    /// <summary>The manager of a game: its host's storage folder and editor items.</summary>
    public static CustomLevelsManager Of(GameHost host) =>
        host.Services.Find<CustomLevelsManager>() ?? host.Services.Set(new CustomLevelsManager(host));

    public CustomLevelsManager(GameHost host)
        : this(host.Options.storageFolder, host.Log, name => LevelEditorItems.Exists(host, name)) { }

    /// <param name="storageRoot">The player's storage folder; null keeps no files.</param>
    /// <param name="log">Where failures and notes go.</param>
    /// <param name="itemExists">Whether an editor item of a name exists; items it denies are left
    /// out of loaded levels. Null keeps every item whose name is a plain key.</param>
    public CustomLevelsManager(string? storageRoot, Log log, Func<string, bool>? itemExists = null)
    {
        _root = string.IsNullOrEmpty(storageRoot) ? null : storageRoot;
        _log = log;
        _itemExists = itemExists;
    }

    /// <summary>The folder of the level files, or null when the game keeps no files.</summary>
    public string? FolderPath => _root == null ? null : Path.Combine(_root, FolderName);

    /// <summary>Full path of a level file: the folder + the corrected name + "." + ext; null when
    /// the game keeps no files or the extension is not plain letters and digits.</summary>
    public string? GetPath(string name, string ext)
    {
        if (_root == null || string.IsNullOrEmpty(ext) || !ext.All(char.IsAsciiLetterOrDigit)) return null;
        return Path.Combine(_root, FolderName, CorrectName(name) + "." + ext);
    }

    /// <summary>
    /// The file name of a display name: its letters, digits and plain spaces, in order. A name left
    /// with nothing but spaces, or one that is a device name on some system ("CON", "LPT1"...), is
    /// given the safe name "Level" + eight hex digits of the display name, so it neither hides as
    /// ".lvl" nor shares a file with every other such name. Long names are cut to
    /// <see cref="MaxFileNameBytes"/>. Correcting a corrected name changes nothing.
    /// </summary>
    public static string CorrectName(string? text)
    {
        text ??= "";
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
            if (char.IsLetterOrDigit(c) || c == ' ') sb.Append(c);
        var name = sb.ToString();
        if (name.Trim().Length == 0 || IsDeviceName(name)) return SafeName(text);
        if (Encoding.UTF8.GetByteCount(name) > MaxFileNameBytes)
        {
            int bytes = 0, keep = 0;
            // Letters and digits are never surrogates here, so cutting between chars is safe.
            while (keep < name.Length && (bytes += Encoding.UTF8.GetByteCount(name, keep, 1)) <= MaxFileNameBytes) keep++;
            name = name[..keep];
        }
        return name;
    }

    private static bool IsDeviceName(string name)
    {
        var n = name.Trim();
        foreach (var d in DeviceNames) if (string.Equals(n, d, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static string SafeName(string text)
    {
        uint h = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(text)) { h ^= b; h *= 16777619; }
        return "Level" + h.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Opens the storage folder and makes the level folder when it is missing. False
    /// (logged) when the game keeps no files or the folder cannot be made.</summary>
    public bool Check()
    {
        if (_root == null) { _log.Warn("Custom levels: no storage folder, so no level files"); return false; }
        _storage ??= new StorageFolder(_root, _log);
        return _storage.EnsureFolder("/" + FolderName);
    }

    private static string Relative(string file) => "/" + FolderName + "/" + file + "." + Extension;

    /// <summary>Writes the level to its file (creating or replacing it whole: a failed save leaves
    /// the earlier file, never half of one). False (logged) on any failure.</summary>
    public bool SaveLevel(CustomLevel level)
    {
        if (level == null) { _log.Error("SaveLevel: no level"); return false; }
        if (!Check()) return false;
        var file = CorrectName(level.Name);
        byte[] bytes;
        try { bytes = CustomLevelWriter.Write(level); }
        catch (ArgumentException e) { _log.Error($"Custom level '{level.Name}' not saved: {e.Message}"); return false; }
        if (!_storage!.WriteAllBytes(Relative(file), bytes)) return false;
        _log.Info("======保存关卡========= " + file);
        return true;
    }

    /// <summary>Whether the file of the (corrected) name exists.</summary>
    public bool CheckLevelExist(string name) => Check() && _storage!.Exists(Relative(CorrectName(name)));

    /// <summary>Deletes the file of the (corrected) name. False when there was none.</summary>
    public bool DeleteLevel(string name)
    {
        if (!Check()) return false;
        var file = CorrectName(name);
        if (!_storage!.Exists(Relative(file))) return false;
        if (!_storage.Delete(Relative(file))) return false;
        _log.Info("DELETE LEVEL " + file);
        return true;
    }

    /// <summary>
    /// Every ".lvl" file of the folder (not its subfolders), in the listing's order (by name). A
    /// file that does not read is left out with one log line naming it; so is an item that names no
    /// editor item.
    /// </summary>
    public CustomLevel[] LoadLevels()
    {
        if (!Check()) return Array.Empty<CustomLevel>();
        var levels = new List<CustomLevel>();
        foreach (var file in _storage!.List("/" + FolderName, "*." + Extension))
        {
            var full = _storage.Combine(Path.Combine(FolderName, file).Replace('\\', '/'));
            if (full == null) continue;
            var level = ReadLevel(full, out var error);
            if (level == null)
            {
                _log.Warn($"Custom level file '{file}' skipped: {error}");
                continue;
            }
            levels.Add(level);
        }
        return levels.ToArray();
    }

    /// <summary>
    /// Reads one level file anywhere (the folder's own, or one the player brings in) as the game
    /// plays it: notes and items naming no editor item logged and dropped, and a level without a
    /// name named after its file. Null, with the reason, when the file is refused.
    /// </summary>
    public CustomLevel? ReadLevel(string path, out string? error)
    {
        var file = Path.GetFileName(path);
        var result = ReadFile(path);
        error = result.error;
        if (result.level == null) return null;
        foreach (var note in result.notes) _log.Warn($"Custom level file '{file}': {note}");
        DropUnknownItems(result.level, file);
        if (result.level.Name.Trim().Length == 0)
        {
            // A name is what the level is listed, played and deleted by.
            result.level.Name = Path.GetFileNameWithoutExtension(path);
            _log.Warn($"Custom level file '{file}' has no name; it is called '{result.level.Name}'");
        }
        return result.level;
    }

    /// <summary>The levels of the folder, newest save first.</summary>
    public List<CustomLevel> LoadLevelsNewestFirst() => NewestFirst(LoadLevels());

    /// <summary>Newest save first; levels saved at the same moment keep their order.</summary>
    public static List<CustomLevel> NewestFirst(IEnumerable<CustomLevel> levels) =>
        levels.OrderByDescending(l => l.Time.Ticks).ToList();

    private void DropUnknownItems(CustomLevel level, string file)
    {
        int before = level.LevelItemsInfo.Count;
        for (int i = level.LevelItemsInfo.Count - 1; i >= 0; i--)
        {
            var name = level.LevelItemsInfo[i].Name;
            string? why = !LevelEditorItems.IsSafeName(name) ? "not a plain item name"
                : _itemExists != null && !_itemExists(name) ? "no such editor item" : null;
            if (why == null) continue;
            _log.Warn($"Custom level file '{file}': item {i + 1} '{name}' dropped: {why}");
            level.LevelItemsInfo.RemoveAt(i);
        }
        if (level.LevelItemsInfo.Count != before) level.ItemsVersion += before - level.LevelItemsInfo.Count;
    }

    /// <summary>Reads one level file, at most <see cref="LevelFileFormat.MaxFileBytes"/> of it:
    /// a larger file is refused without being read whole.</summary>
    public static LevelReadResult ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.CanSeek && stream.Length > LevelFileFormat.MaxFileBytes)
                return new LevelReadResult { error = $"it is {stream.Length} bytes, more than the {LevelFileFormat.MaxFileBytes} a level may have" };
            // Read in pieces up to one byte past the limit, whatever the file claims its length is.
            using var copy = new MemoryStream(stream.CanSeek ? (int)stream.Length : 0);
            var piece = new byte[64 * 1024];
            int n;
            while (copy.Length <= LevelFileFormat.MaxFileBytes && (n = stream.Read(piece, 0, piece.Length)) > 0) copy.Write(piece, 0, n);
            if (copy.Length > LevelFileFormat.MaxFileBytes)
                return new LevelReadResult { error = $"it is more than the {LevelFileFormat.MaxFileBytes} bytes a level may have" };
            bytes = copy.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new LevelReadResult { error = "it cannot be read: " + e.Message };
        }
        return CustomLevelReader.Read(bytes);
    }
}
