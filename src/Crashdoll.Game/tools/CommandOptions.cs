using System.Globalization;
using System.Text;

namespace Crashdoll.Game.Tools;

/// <summary>
/// The options of one command (a verb, or the window): each with its name, the name of its value,
/// a line of help and how its value is read. Reads "--name value" and "--name=value"; a value may
/// start with a single dash ("--vehicle -1") but not with two. Problems come back as one line that
/// names the option and what it takes.
/// </summary>
public sealed class CommandOptions
{
    private sealed record Option(string name, string? valueName, string help, Func<string, string?>? read, Action? flag);

    private readonly List<Option> _options = new();

    /// <summary>An option without a value.</summary>
    public CommandOptions Flag(string name, string help, Action set)
    {
        _options.Add(new Option(name, null, help, null, set));
        return this;
    }

    /// <summary>An option with a value; <paramref name="read"/> takes the value and returns null, or
    /// what is wrong with it (the option's name is put in front).</summary>
    public CommandOptions Value(string name, string valueName, string help, Func<string, string?> read)
    {
        _options.Add(new Option(name, valueName, help, read, null));
        return this;
    }

    /// <summary>A whole number in a range.</summary>
    public CommandOptions Int(string name, string valueName, string help, int min, int max, Action<int> set) =>
        Value(name, valueName, help, v =>
        {
            if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                return $"needs a whole number{RangeText(min, max)}, not '{v}'";
            if (n < min || n > max) return $"needs a whole number{RangeText(min, max)}, not {v}";
            set(n);
            return null;
        });

    /// <summary>A whole number out of a list (the ids of things that exist); <paramref name="thing"/>
    /// names one ("kit") and <paramref name="choices"/> lists them for the message.</summary>
    public CommandOptions OneOf(string name, string valueName, string help, IReadOnlyCollection<int> allowed, string thing, string choices, Action<int> set) =>
        Value(name, valueName, help, v =>
        {
            if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                return $"needs a whole number, not '{v}' ({thing}s: {choices})";
            if (!allowed.Contains(n)) return $"{v}: there is no {thing} {v} ({thing}s: {choices})";
            set(n);
            return null;
        });

    private static string RangeText(int min, int max) =>
        min == int.MinValue && max == int.MaxValue ? "" :
        max == int.MaxValue ? $" of {min} or more" : $" from {min} to {max}";

    /// <summary>Reads <paramref name="args"/>; returns null, or the first problem. Arguments that are not
    /// options go to <paramref name="positional"/> (refused when it is null).</summary>
    public string? Parse(IReadOnlyList<string> args, Func<string, string?>? positional = null)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a == "--")
            {
                string? p = positional == null ? $"unexpected argument '{a}'" : positional(a);
                if (p != null) return p;
                continue;
            }
            string name = a;
            string? inline = null;
            int eq = a.IndexOf('=');
            if (eq > 0) { name = a[..eq]; inline = a[(eq + 1)..]; }
            var o = _options.Find(x => x.name == name);
            if (o == null) return $"unknown option '{name}'";
            if (o.valueName == null)
            {
                if (inline != null) return $"{name} takes no value";
                o.flag!();
                continue;
            }
            string? value = inline;
            if (value == null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return $"{name} needs a value ({name} {o.valueName})";
                value = args[++i];
            }
            var problem = o.read!(value);
            if (problem != null) return $"{name} {problem}";
        }
        return null;
    }

    /// <summary>The options, one a line, for a usage text.</summary>
    public string Describe(string indent = "  ")
    {
        var sb = new StringBuilder();
        var heads = _options.Select(o => o.valueName == null ? o.name : o.name + " " + o.valueName).ToList();
        int width = heads.Count == 0 ? 0 : heads.Max(h => h.Length) + 2;
        for (int i = 0; i < _options.Count; i++)
            sb.Append(indent).Append(heads[i].PadRight(width)).AppendLine(_options[i].help);
        return sb.ToString();
    }

    /// <summary>Ids written short: "0-14", "-1, 1-3", "0, 2, 5-7".</summary>
    public static string Ids(IEnumerable<int> ids)
    {
        var sorted = ids.Distinct().OrderBy(x => x).ToList();
        if (sorted.Count == 0) return "none";
        var parts = new List<string>();
        int start = sorted[0], prev = sorted[0];
        foreach (int n in sorted.Skip(1).Append(int.MinValue))
        {
            if (n == prev + 1 && n != int.MinValue) { prev = n; continue; }
            parts.Add(start == prev ? Str(start) : prev == start + 1 ? $"{Str(start)}, {Str(prev)}" : $"{Str(start)}-{Str(prev)}");
            start = prev = n;
        }
        return string.Join(", ", parts);
        static string Str(int x) => x.ToString(CultureInfo.InvariantCulture);
    }
}
