using System.Globalization;
using Crashdoll.Engine.Resources;
using Crashdoll.Engine.Services;
using Crashdoll.Game.Levels;

namespace Crashdoll.Game.Tools;

public static partial class Tools
{
    public const string LevelUsage = "usage: level check FILE.lvl...";

    /// <summary>
    /// `level check FILE...`: reads each custom level file and prints one line per file: its
    /// level name, item count and valid flag, or why it is refused. Items that name no editor item
    /// (the game leaves them out) are named on the line. Returns 0 when every file reads, 1 when
    /// any is refused, 2 for bad arguments.
    /// </summary>
    public static int Level(string[] args, TextWriter output, TextWriter? errors = null)
    {
        var err = errors ?? output;
        if (args.Length == 0 || args[0] != "check")
        {
            err.WriteLine(args.Length == 0 ? "level: say what to do" : $"level: unknown action '{args[0]}'");
            err.WriteLine(LevelUsage);
            return 2;
        }
        if (args.Length == 1)
        {
            err.WriteLine("level check: name at least one file");
            err.WriteLine(LevelUsage);
            return 2;
        }
        var resources = new ResourceLoader(null, new Log());
        bool anyRefused = false;
        foreach (var file in args.Skip(1))
        {
            var result = File.Exists(file) ? CustomLevelsManager.ReadFile(file)
                : new LevelReadResult { error = Directory.Exists(file) ? "it is a folder" : "there is no such file" };
            if (result.level == null)
            {
                anyRefused = true;
                output.WriteLine($"{file}: refused: {result.error}");
                continue;
            }
            var level = result.level;
            var line = string.Create(CultureInfo.InvariantCulture,
                $"{file}: \"{Printable(level.Name)}\", {level.LevelItemsInfo.Count} items, {(level.IsValid ? "valid" : "not valid")}");
            if (resources.root != null)
            {
                var unknown = level.LevelItemsInfo.Where(i => !LevelEditorItems.Exists(resources, i.Name)).Select(i => Printable(i.Name)).Distinct().ToList();
                if (unknown.Count > 0) line += $", {unknown.Count} unknown item name{(unknown.Count == 1 ? "" : "s")} left out in play ({string.Join(", ", unknown)})";
            }
            foreach (var note in result.notes) line += "; " + note;
            output.WriteLine(line);
        }
        return anyRefused ? 1 : 0;
    }

    /// <summary>The text with control characters shown as '?', so a hostile name cannot move the cursor.</summary>
    private static string Printable(string s) => new(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
