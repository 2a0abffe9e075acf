using System.Text;
using Crashdoll.Engine.Services;

namespace Crashdoll.Game.Texts;

/// <summary>
/// The English of the game's texts, keyed by their Chinese originals: every <c>Texts/*.tsv</c> file
/// of the resources, one text a line (<c>中文&lt;TAB&gt;English</c>; <c>#</c> starts a comment line;
/// <c>\n</c> is a line break, <c>\t</c> a tab, <c>\\</c> a backslash). A text with placeholders
/// <c>{0}</c>..<c>{9}</c> is a template: a shown text it matches is translated with its values
/// carried over (values that are Chinese texts themselves are translated too). Colour tags survive:
/// the stretches between them are translated one by one when the whole text is not in the table.
/// A bad line is logged with its file and line and skipped; a file that cannot be used is logged and
/// passed over. Nothing here throws on what a file holds.
/// </summary>
public sealed class TextTable
{
    /// <summary>The resources folder holding the table's files.</summary>
    public const string Folder = "Texts";
    /// <summary>Larger files are not read (the game's own are a few KiB).</summary>
    public const long MaxFileBytes = 2 * 1024 * 1024;
    /// <summary>Longer lines are skipped.</summary>
    public const int MaxLineChars = 2000;
    /// <summary>Distinct shown texts remembered before the memory starts again (counters change every frame).</summary>
    public const int MaxCached = 4096;
    private const int MaxDepth = 16;

    private readonly Dictionary<string, string> _exact = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _origin = new(StringComparer.Ordinal);
    private readonly List<Template> _templates = new();
    private readonly Dictionary<string, string> _cache = new(StringComparer.Ordinal);
    private readonly List<string> _problems = new();
    private readonly Log _log;

    public TextTable(Log log) => _log = log;

    /// <summary>Every problem found while reading, as logged ("file:line: what").</summary>
    public IReadOnlyList<string> problems => _problems;
    /// <summary>Texts in the table (templates included).</summary>
    public int count => _exact.Count + _templates.Count;
    /// <summary>The table's Chinese texts (templates included), for checks over the game's texts.</summary>
    public IEnumerable<string> keys => _exact.Keys.Concat(_templates.Select(t => t.key));

    /// <summary>Reads every <c>*.tsv</c> in <c>Texts</c> under <paramref name="resourcesRoot"/>, in name order.</summary>
    public static TextTable Load(string? resourcesRoot, Log log)
    {
        var table = new TextTable(log);
        if (resourcesRoot == null) return table;
        string dir = Path.Combine(resourcesRoot, Folder);
        if (!Directory.Exists(dir)) { table.Problem($"{Folder}: the folder is missing; texts are shown in Chinese"); return table; }
        string[] files;
        try { files = Directory.GetFiles(dir, "*.tsv"); }
        catch (Exception e) { table.Problem($"{Folder}: cannot list the folder ({e.Message})"); return table; }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files) table.LoadFile(path);
        return table;
    }

    private void LoadFile(string path)
    {
        string name = Folder + "/" + Path.GetFileName(path);
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) { Problem($"{name}: {info.Length} bytes is larger than {MaxFileBytes}; file skipped"); return; }
            // Bad bytes become U+FFFD, and the lines holding them are skipped with their numbers.
            Add(name, Encoding.UTF8.GetString(File.ReadAllBytes(path)));
        }
        catch (Exception e) { Problem($"{name}: cannot be read ({e.Message}); file skipped"); }
    }

    /// <summary>Adds the lines of one file's text; <paramref name="file"/> names it in the warnings.</summary>
    public void Add(string file, string content)
    {
        if (content.Length > 0 && content[0] == '\uFEFF') content = content[1..];
        int lineNo = 0;
        foreach (var raw in content.Split('\n'))
        {
            lineNo++;
            string line = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#')) continue;
            string where = $"{file}:{lineNo}";
            string? why = AddLine(line, where);
            if (why != null) Problem($"{where}: {why}; line skipped");
        }
        _cache.Clear();
    }

    private string? AddLine(string line, string where)
    {
        if (line.Length > MaxLineChars) return $"longer than {MaxLineChars} characters";
        int tab = line.IndexOf('\t');
        if (tab < 0) return "no tab between the Chinese and the English";
        if (line.IndexOf('\t', tab + 1) >= 0) return "more than one tab (write a tab inside a text as \\t)";
        if (line.Contains('\uFFFD')) return "not UTF-8 text";
        foreach (char ch in line)
            if (ch != '\t' && char.IsControl(ch)) return $"control character U+{(int)ch:X4}";
        string zh = Unescape(line[..tab]), en = Unescape(line[(tab + 1)..]);
        if (zh.Trim().Length == 0) return "the Chinese text is empty";
        if (en.Trim().Length == 0) return "the English text is empty";

        Template? template = null;
        if (Template.HasPlaceholder(zh) || Template.HasPlaceholder(en))
        {
            template = Template.Parse(zh, en, out string? bad);
            if (template == null) return bad;
        }
        if (_origin.TryGetValue(zh, out var first))
        {
            string before = template != null ? _templates.First(t => t.key == zh).english : _exact[zh];
            return before == en ? null : $"\"{zh}\" is already given as \"{before}\" at {first}";
        }
        _origin[zh] = where;
        if (template == null) _exact[zh] = en;
        else
        {
            // The most specific template first: the one with the most fixed text.
            int at = _templates.FindIndex(t => t.fixedLength < template.fixedLength);
            _templates.Insert(at < 0 ? _templates.Count : at, template);
        }
        return null;
    }

    private void Problem(string line)
    {
        _problems.Add(line);
        _log.Warn("texts " + line);
    }

    private static string Unescape(string s)
    {
        if (!s.Contains('\\')) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '\\' && i + 1 < s.Length)
            {
                char n = s[i + 1];
                string? r = n switch { 'n' => "\n", 't' => "\t", '\\' => "\\", _ => null };
                if (r != null) { sb.Append(r); i++; continue; }
            }
            sb.Append(s[i]);
        }
        return sb.ToString();
    }

    // ---- lookup ----

    /// <summary>True when a text holds a character a Chinese text may need translating for.</summary>
    public static bool IsWide(string text)
    {
        foreach (char ch in text) if (ch >= '\u2E80') return true;
        return false;
    }

    /// <summary>The English for a shown text; the text itself when the table does not cover it.</summary>
    public string Translate(string text)
    {
        if (string.IsNullOrEmpty(text) || !IsWide(text)) return text ?? "";
        if (_cache.TryGetValue(text, out var hit)) return hit;
        string result = Compute(text, 0) ?? text;
        if (_cache.Count >= MaxCached) _cache.Clear();
        _cache[text] = result;
        return result;
    }

    /// <summary>True when the table has English for the whole text (exact, as a template or piece by piece).</summary>
    public bool Covers(string text) => !IsWide(Translate(text));

    /// <summary>True when <paramref name="piece"/> is the fixed text of one of the templates, so a text
    /// built from it with values is covered.</summary>
    public bool IsTemplatePiece(string piece) => _templates.Any(t => t.HasPiece(piece));

    // Null when nothing matched.
    private string? Compute(string text, int depth)
    {
        if (_exact.TryGetValue(text, out var exact)) return exact;
        if (depth >= MaxDepth || !IsWide(text)) return null;
        foreach (var t in _templates)
        {
            var values = t.Match(text);
            if (values == null) continue;
            for (int i = 0; i < values.Length; i++)
                if (values[i] != null && IsWide(values[i]!)) values[i] = Compute(values[i]!, depth + 1) ?? values[i];
            return t.Fill(values);
        }
        // Colour tags, then lines, then surrounding spaces: each piece on its own.
        return Pieces(text, SplitTags(text), depth) ?? Pieces(text, SplitLines(text), depth) ?? Trimmed(text, depth);
    }

    private string? Pieces(string text, List<(string piece, bool keep)>? parts, int depth)
    {
        if (parts == null || parts.Count < 2) return null;
        var sb = new StringBuilder(text.Length + 16);
        bool any = false;
        foreach (var (piece, keep) in parts)
        {
            string? t = keep ? null : Compute(piece, depth + 1);
            any |= t != null;
            sb.Append(t ?? piece);
        }
        return any ? sb.ToString() : null;
    }

    private string? Trimmed(string text, int depth)
    {
        int a = 0, b = text.Length;
        while (a < b && char.IsWhiteSpace(text[a])) a++;
        while (b > a && char.IsWhiteSpace(text[b - 1])) b--;
        if (a == 0 && b == text.Length || a == b) return null;
        var core = Compute(text[a..b], depth + 1);
        return core == null ? null : text[..a] + core + text[b..];
    }

    private static List<(string, bool)>? SplitTags(string text)
    {
        if (!text.Contains('<')) return null;
        var parts = new List<(string, bool)>();
        int start = 0, i = 0;
        while (i < text.Length)
        {
            int len = TagAt(text, i);
            if (len == 0) { i++; continue; }
            if (i > start) parts.Add((text[start..i], false));
            parts.Add((text.Substring(i, len), true));
            i += len;
            start = i;
        }
        if (start < text.Length) parts.Add((text[start..], false));
        return parts;
    }

    // Length of a colour tag starting at i, else 0.
    private static int TagAt(string s, int i)
    {
        var span = s.AsSpan(i);
        if (span.StartsWith("</color>", StringComparison.OrdinalIgnoreCase)) return 8;
        if (!span.StartsWith("<color=", StringComparison.OrdinalIgnoreCase)) return 0;
        int end = s.IndexOf('>', i);
        return end < 0 ? 0 : end - i + 1;
    }

    private static List<(string, bool)>? SplitLines(string text)
    {
        if (!text.Contains('\n')) return null;
        var parts = new List<(string, bool)>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (i > 0) parts.Add(("\n", true));
            parts.Add((lines[i], false));
        }
        return parts;
    }

    /// <summary>A text with placeholders: its fixed pieces in order and the placeholder between each two.</summary>
    private sealed class Template
    {
        public string key = "", english = "";
        /// <summary>pieces.Length == holes.Length + 1; a piece may be empty (a placeholder at an end).</summary>
        public string[] pieces = Array.Empty<string>();
        public int[] holes = Array.Empty<int>();
        public int fixedLength;
        public int valueCount;

        public static bool HasPlaceholder(string s) => Scan(s).Any();

        // The placeholders of a text: (start, length, number).
        private static IEnumerable<(int at, int len, int n)> Scan(string s)
        {
            for (int i = 0; i + 2 < s.Length; i++)
                if (s[i] == '{' && char.IsAsciiDigit(s[i + 1]) && s[i + 2] == '}') yield return (i, 3, s[i + 1] - '0');
        }

        public static Template? Parse(string zh, string en, out string? bad)
        {
            bad = null;
            var pieces = new List<string>();
            var holes = new List<int>();
            int last = 0;
            foreach (var (at, len, n) in Scan(zh))
            {
                if (holes.Contains(n)) { bad = $"{{{n}}} stands twice in the Chinese"; return null; }
                if (at == last && holes.Count > 0) { bad = "two placeholders side by side in the Chinese cannot be told apart"; return null; }
                pieces.Add(zh[last..at]);
                holes.Add(n);
                last = at + len;
            }
            pieces.Add(zh[last..]);
            if (holes.Count == 0) { bad = "the English has placeholders the Chinese does not"; return null; }
            var inEnglish = Scan(en).Select(p => p.n).ToHashSet();
            if (!inEnglish.SetEquals(holes)) { bad = "the English does not have the same placeholders as the Chinese"; return null; }
            int fixedLength = pieces.Sum(p => p.Length);
            if (!pieces.Any(p => p.Trim().Length > 0)) { bad = "a template needs some fixed text"; return null; }
            return new Template
            {
                key = zh, english = en, pieces = pieces.ToArray(), holes = holes.ToArray(),
                fixedLength = fixedLength, valueCount = holes.Max() + 1,
            };
        }

        public bool HasPiece(string piece) => piece.Trim().Length > 0 && pieces.Any(p => p == piece || p.Trim() == piece.Trim());

        /// <summary>The values by placeholder number when <paramref name="text"/> matches, else null.</summary>
        public string?[]? Match(string text)
        {
            string first = pieces[0], end = pieces[^1];
            if (!text.StartsWith(first, StringComparison.Ordinal) || !text.EndsWith(end, StringComparison.Ordinal)) return null;
            int limit = text.Length - end.Length;
            if (limit < first.Length) return null;
            var values = new string?[valueCount];
            int pos = first.Length;
            for (int h = 0; h < holes.Length; h++)
            {
                int next;
                if (h == holes.Length - 1) next = limit;
                else
                {
                    next = text.IndexOf(pieces[h + 1], pos, limit - pos, StringComparison.Ordinal);
                    if (next < 0) return null;
                }
                values[holes[h]] = text[pos..next];
                pos = next + (h == holes.Length - 1 ? 0 : pieces[h + 1].Length);
            }
            return values;
        }

        public string Fill(string?[] values)
        {
            var sb = new StringBuilder(english.Length + 16);
            for (int i = 0; i < english.Length; i++)
            {
                if (english[i] == '{' && i + 2 < english.Length && char.IsAsciiDigit(english[i + 1]) && english[i + 2] == '}')
                {
                    int n = english[i + 1] - '0';
                    sb.Append(n < values.Length ? values[n] : null);
                    i += 2;
                    continue;
                }
                sb.Append(english[i]);
            }
            return sb.ToString();
        }
    }
}
