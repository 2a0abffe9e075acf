namespace Crashdoll.Desktop;

public static class Program
{
    /// <summary>Verbs run instead of the window (they need no display). The game adds its own here.</summary>
    internal static readonly Dictionary<string, Func<string[], int>> Verbs = new(StringComparer.Ordinal)
    {
    };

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
