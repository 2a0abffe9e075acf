using System.Diagnostics;
using System.Globalization;
using Crashdoll.Game.Tools;
using StorageFolder = Crashdoll.Engine.Storage.StorageFolder;

namespace Crashdoll.Desktop;

/// <summary>
/// The command line: global options (before or after a verb), then a verb that runs without a
/// window, or the window's own options. Problems go to standard error with exit code 2, so the
/// standard output of a run that succeeds ends with what it was asked for (a verb's JSON).
/// </summary>
public static class Program
{
    public const string Name = "Crashdoll";

    /// <summary>What a verb is handed: the global options and the two outputs.</summary>
    internal sealed record VerbContext(string? dataDir, TextWriter stdout, TextWriter stderr);

    internal sealed record Verb(string summary, Func<string> help, Func<string[], VerbContext, int> run);

    /// <summary>Verbs run instead of the window (they need no display).</summary>
    internal static readonly Dictionary<string, Verb> Verbs = new(StringComparer.Ordinal)
    {
        ["simulate"] = new("one headless play; the last line of standard output is its score sheet as JSON",
            () => Tools.SimulateHelp() + "  With --data-dir DIR the play's log goes to DIR/crashdoll.log.\n",
            (a, c) => Tools.Simulate(a, c.stdout, c.stderr, c.dataDir)),
        ["bench"] = new("performance figures as JSON on the last line of standard output",
            () => Tools.BenchHelp() + "  Run under a display (xvfb-run) for the drawing figure too.\n",
            Bench),
        ["boot"] = new("start headless to the first menu frame and exit (what bench's coldStartToMenuSeconds times)",
            () => "usage: boot\n  Starts as the window does, headless, runs frames until the menu has drawn one, prints\n" +
                  $"  \"{Tools.MenuReachedLine}\" and exits.\n",
            (a, c) => NoOptions("boot", a, c) ?? Tools.BootToMenu(c.dataDir, c.stdout, c.stderr)),
        ["help"] = new("this text, or a verb's (help VERB)", () => "usage: help [VERB]\n", (a, c) => Help(a, c)),
        ["level"] = new("reads custom level files: level check FILE.lvl... prints one line per file",
            () => Tools.LevelUsage + "\n  One line per file: its name, item count and valid flag, or why it is refused; exit 1 if any is refused.\n",
            (a, c) => Tools.Level(a, c.stdout, c.stderr)),
    };

    internal static bool IsVerb(string word) => Verbs.ContainsKey(word);

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs a command line with the given outputs (tests hand in their own).</summary>
    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var rest = new List<string>();
        var globals = new GlobalOptions();
        var error = GlobalOptionSet(globals).Extract(args, rest);
        if (error != null) return Refuse(stderr, error, null);

        // help, -h and --help anywhere: the usage (of the verb, when there is one), on standard output.
        string? verbName = rest.Count > 0 && IsVerb(rest[0]) ? rest[0] : null;
        if (rest.Contains("--help") || rest.Contains("-h"))
        {
            stdout.Write(verbName != null && verbName != "help" ? VerbUsage(verbName) : Usage());
            return 0;
        }

        var context = new VerbContext(globals.dataDir, stdout, stderr);
        if (verbName != null) return Verbs[verbName].run(rest.Skip(1).ToArray(), context);
        if (rest.Count > 0 && !rest[0].StartsWith('-'))
            return Refuse(stderr, $"unknown verb '{rest[0]}' (known: {string.Join(", ", Verbs.Keys)})", null);

        var options = DesktopOptions.Parse(rest, out error, globals.dataDir);
        if (options == null) return Refuse(stderr, error!, null);
        return DesktopApp.Run(options);
    }

    /// <summary>The window's options from a whole command line (global options included), as
    /// <see cref="Run"/> reads them; null and the problem when they are wrong.</summary>
    internal static DesktopOptions? ParseWindowOptions(string[] args, out string? error)
    {
        var rest = new List<string>();
        var globals = new GlobalOptions();
        error = GlobalOptionSet(globals).Extract(args, rest);
        return error != null ? null : DesktopOptions.Parse(rest, out error, globals.dataDir);
    }

    /// <summary>The options that go with every verb and with the window.</summary>
    internal sealed class GlobalOptions
    {
        public string? dataDir;
    }

    private static GlobalCommandOptions GlobalOptionSet(GlobalOptions g) => new(new CommandOptions()
        .Value(StorageFolder.DataDirOption, "DIR", $"keep the player's data in DIR (also {StorageFolder.DataDirVariable}=DIR); see each verb for what it keeps there", v =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "needs a folder";
            g.dataDir = v;
            return null;
        }));

    /// <summary>Reads the global options out of a command line and leaves everything else, in order.</summary>
    private sealed class GlobalCommandOptions(CommandOptions options)
    {
        /// <summary>Reads the global options; everything else goes to <paramref name="rest"/>. Null, or the problem.</summary>
        public string? Extract(string[] args, List<string> rest)
        {
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                bool global = a == StorageFolder.DataDirOption || a.StartsWith(StorageFolder.DataDirOption + "=", StringComparison.Ordinal);
                if (!global) { rest.Add(a); continue; }
                var one = new List<string> { a };
                if (a == StorageFolder.DataDirOption && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) one.Add(args[++i]);
                var problem = options.Parse(one);
                if (problem != null) return problem;
            }
            return null;
        }

        public string Describe() => options.Describe();
    }

    private static int Refuse(TextWriter stderr, string problem, string? verb)
    {
        stderr.WriteLine($"{Name}: {problem}");
        stderr.WriteLine(verb != null ? $"Run '{Name} {verb} --help' for its options." : $"Run '{Name} --help' for the usage.");
        return 2;
    }

    private static int? NoOptions(string verb, string[] args, VerbContext c)
    {
        var problem = new CommandOptions().Parse(args);
        return problem == null ? null : Refuse(c.stderr, $"{verb}: {problem}", verb);
    }

    private static int Help(string[] args, VerbContext c)
    {
        if (args.Length == 0) { c.stdout.Write(Usage()); return 0; }
        if (args.Length == 1 && IsVerb(args[0])) { c.stdout.Write(VerbUsage(args[0])); return 0; }
        return Refuse(c.stderr, $"help: no verb '{string.Join(' ', args)}' (known: {string.Join(", ", Verbs.Keys)})", "help");
    }

    private static string VerbUsage(string verb) =>
        Verbs[verb].help() + "global options:\n" + GlobalOptionSet(new GlobalOptions()).Describe();

    /// <summary>The whole usage: the window, every verb with its options, their ranges and defaults.</summary>
    internal static string Usage()
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine($"usage: {Name} [--data-dir DIR] [window options]    start the game in a window");
        sb.AppendLine($"       {Name} VERB [options] [--data-dir DIR]    run a verb without a window");
        sb.AppendLine($"       {Name} help [VERB] | --help | -h");
        sb.AppendLine();
        sb.AppendLine("global options (before or after a verb):");
        sb.Append(GlobalOptionSet(new GlobalOptions()).Describe());
        sb.AppendLine();
        sb.AppendLine("window options:");
        sb.Append(DesktopOptions.Describe());
        sb.AppendLine();
        sb.AppendLine("verbs:");
        foreach (var (name, verb) in Verbs) sb.AppendLine($"  {name,-9}{verb.summary}");
        foreach (var (name, verb) in Verbs)
        {
            if (name == "help") continue;
            sb.AppendLine();
            sb.Append(verb.help());
        }
        return sb.ToString();
    }

    /// <summary>The game's figures plus the window's drawing cost, as one JSON object on the last line.</summary>
    private static int Bench(string[] args, VerbContext c)
    {
        var game = new StringWriter();
        int rc = Tools.Bench(args, game, c.stderr, new Tools.BenchContext { selfCommand = SelfCommand, dataDir = c.dataDir, warnings = c.stderr });
        var lines = game.ToString().TrimEnd().Split('\n');
        for (int i = 0; i < lines.Length - 1; i++) c.stdout.WriteLine(lines[i]);
        string last = lines.Length > 0 ? lines[^1].Trim() : "";
        if (rc != 0 || !last.StartsWith('{') || !last.EndsWith('}')) { if (last.Length > 0) c.stdout.WriteLine(last); return rc == 0 ? 1 : rc; }
        double drawMs = DesktopBench.MeasureSubmit();
        string draw = double.IsFinite(drawMs) ? drawMs.ToString("0.###", CultureInfo.InvariantCulture) : "null";
        c.stdout.WriteLine(last[..^1] + $",\"drawSubmitMs2000Shapes200Texts\":{draw}}}");
        return 0;
    }

    /// <summary>The command that starts this program again (the same build) with other arguments.</summary>
    internal static ProcessStartInfo SelfCommand(string[] args)
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
        // Started as "dotnet Crashdoll.Desktop.dll": the host needs the program's file again.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}
