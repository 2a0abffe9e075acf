namespace Crashdoll.Desktop;

public static class Program
{
    /// <summary>Verbs run instead of the window (they need no display). The game adds its own here.</summary>
    internal static readonly Dictionary<string, Func<string[], int>> Verbs = new(StringComparer.Ordinal)
    {
        ["simulate"] = a => Crashdoll.Game.Tools.Tools.Simulate(a, Console.Out),
        ["bench"] = Bench,
        ["level"] = a => Crashdoll.Game.Tools.Tools.Level(a, Console.Out),
    };

    /// <summary>The game's figures plus the window's drawing cost, as one JSON object on the last line.</summary>
    private static int Bench(string[] args)
    {
        var game = new StringWriter();
        int rc = Crashdoll.Game.Tools.Tools.Bench(args, game);
        var lines = game.ToString().TrimEnd().Split('\n');
        for (int i = 0; i < lines.Length - 1; i++) Console.WriteLine(lines[i]);
        string last = lines.Length > 0 ? lines[^1].Trim() : "";
        if (rc != 0 || !last.StartsWith('{') || !last.EndsWith('}')) { Console.WriteLine(last); return rc == 0 ? 1 : rc; }
        double drawMs = DesktopBench.MeasureSubmit();
        string draw = double.IsFinite(drawMs) ? drawMs.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) : "null";
        Console.WriteLine(last[..^1] + $",\"drawSubmitMs2000Shapes200Texts\":{draw}}}");
        return 0;
    }

    public static int Main(string[] args)
    {
        if (args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal))
        {
            if (Verbs.TryGetValue(args[0], out var verb)) return verb(args[1..]);
            Console.Error.WriteLine($"unknown verb '{args[0]}'" + (Verbs.Count > 0 ? $" (known: {string.Join(", ", Verbs.Keys)})" : ""));
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        return DesktopApp.Run(options);
    }
}
