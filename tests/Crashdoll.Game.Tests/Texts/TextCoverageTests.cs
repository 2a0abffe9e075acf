/*
 * Scans the game's source and its resource files for Chinese text and fails with a list of what
 * the text table does not cover. CSharpLiterals takes string literals out of each source file with
 * a small hand-written scanner, and Names walks the JSON files for naming keys. Both feed the same
 * Covered check, and the misses end in AssertNoneMissing, which groups them by text. The tests
 * read files from disk, so the resources folder and the source folder beside it have to be
 * present.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Crashdoll.Engine.Resources;
using Crashdoll.Engine.Services;
using Crashdoll.Game.Texts;

namespace Crashdoll.Game.Tests.Texts;

/// <summary>
/// Every Chinese text the game can show has English in the text table: each string literal of the
/// game's code that holds a Chinese character (log lines aside) and each name the resources give an
/// item or a map. A miss is listed with its text and where it stands, so the line to add is plain.
/// </summary>
public class TextCoverageTests
{
    private static string Resources => ResourceLoader.FindDefaultRoot() ?? throw new InvalidOperationException("no resources folder");
    /// <summary>
    /// The source is found from the resources: for root/resources it is root/src/Crashdoll.Game.
    /// </summary>
    private static string GameSource => Path.Combine(Path.GetDirectoryName(Resources)!, "src", "Crashdoll.Game");

    /// <summary>
    /// A badly formed table line fails here, before it could appear as a missing translation.
    /// </summary>
    private static TextTable Table()
    {
        var table = TextTable.Load(Resources, Log.Silent());
        Assert.True(table.problems.Count == 0, "the text table has bad lines:\n" + string.Join("\n", table.problems));
        return table;
    }

    private static bool HasChinese(string s) => s.Any(c => c >= '\u2E80' && c <= '\u9FFF' || c >= '\uFF00' && c <= '\uFFEF');

    /// <summary>
    /// A literal may be a whole entry or only a piece of a template, as when code joins a sentence
    /// from several strings.
    /// </summary>
    private static bool Covered(TextTable table, string text) => table.Covers(text) || table.IsTemplatePiece(text);

    private static void AssertNoneMissing(List<(string text, string where)> missing, string what)
    {
        if (missing.Count == 0) return;
        // The doubled braces print as {0} because this string is itself interpolated.
        var sb = new StringBuilder($"{missing.Select(m => m.text).Distinct().Count()} {what} have no English in resources/Texts/*.tsv; add a line \"中文<TAB>English\" (placeholders as {{0}}) for each:\n");
        // A text used in several places gets one line with all of them, since one table entry
        // covers them all.
        foreach (var g in missing.GroupBy(m => m.text))
            sb.Append("  ").Append(g.Key.Replace("\n", "\\n")).Append("    (").Append(string.Join(", ", g.Select(m => m.where).Distinct())).Append(")\n");
        Assert.Fail(sb.ToString());
    }

    [Fact]
    public void Every_Chinese_literal_of_the_game_code_has_English()
    {
        var table = Table();
        var missing = new List<(string, string)>();
        int seen = 0;
        foreach (var file in Directory.GetFiles(GameSource, "*.cs", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            // Two levels above the source folder is the root, so reported paths begin with src.
            string rel = Path.GetRelativePath(Path.GetDirectoryName(Path.GetDirectoryName(GameSource))!, file);
            foreach (var (text, line, lineText) in CSharpLiterals.Of(File.ReadAllText(file)))
            {
                // Only the line on which the literal starts decides whether it is log text; a log
                // call whose string stands on the next line is not recognised.
                if (!HasChinese(text) || CSharpLiterals.IsLogLine(lineText)) continue;
                seen++;
                if (!Covered(table, text)) missing.Add((text, $"{rel}:{line}"));
            }
        }
        // Guards against a pass on nothing: a wrong folder or a broken scanner would find no
        // literals and therefore no misses.
        Assert.True(seen > 100, $"only {seen} Chinese literals found under {GameSource}: is the scan looking in the right place?");
        AssertNoneMissing(missing, "texts of the code");
    }

    [Fact]
    public void Every_Chinese_name_the_resources_give_has_English()
    {
        var table = Table();
        var missing = new List<(string, string)>();
        // Objects is searched at all depths, the other two folders only at the top.
        var files = Directory.GetFiles(Path.Combine(Resources, "Config"), "*.json")
            .Concat(Directory.GetFiles(Path.Combine(Resources, "Objects"), "*.json", SearchOption.AllDirectories))
            .Concat(Directory.GetFiles(Path.Combine(Resources, "LevelEditorItems"), "*.json"));
        foreach (var file in files)
        {
            // Comments and trailing commas are allowed here, since the strict JSON defaults would
            // throw on them.
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var name in Names(doc.RootElement))
                if (HasChinese(name) && !Covered(table, name)) missing.Add((name, Path.GetRelativePath(Resources, file)));
        }
        AssertNoneMissing(missing, "names in the resources");
    }

    // The values of the keys that name what the player sees (catalog "Name", a template's "itemName").
    private static IEnumerable<string> Names(JsonElement e)
    {
        // Walks depth first. For {"Name":"a","parts":[{"itemName":"b"}]} it yields a, then b;
        // numbers, strings and other plain values have nothing to descend into and yield nothing.
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    // The names after "is" form one pattern, so the string test before && applies
                    // to all of them and GetString is never called on a number or an object.
                    if (p.Value.ValueKind == JsonValueKind.String && p.Name is "Name" or "name" or "itemName" or "title" or "text") yield return p.Value.GetString()!;
                    foreach (var n in Names(p.Value)) yield return n;
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) foreach (var n in Names(item)) yield return n;
                break;
        }
    }
}

/// <summary>The string literals of a C# file, comments left out; an interpolated string's holes
/// become {0}, {1}... as a template of the table writes them.</summary>
internal static class CSharpLiterals
{
    /// <summary>A line that writes to the log (its texts are for the maintainer, not the player), or
    /// a log marker constant.</summary>
    public static bool IsLogLine(string line) =>
        Regex.IsMatch(line, @"\b(Log|_log|log)\??\.(Info|Warn|Error|Write)\(") || Regex.IsMatch(line, @"const string (Log\w*|\w*Marker)\s*=");

    /// <summary>
    /// Walks the source once and yields each literal with its 1-based starting line and that line's
    /// text. Comments and char literals are passed over before quotes are looked for, so a quote
    /// inside them cannot open a string. Every branch moves i forward, and those that can jump over
    /// line breaks add them to lineNo.
    /// </summary>
    public static IEnumerable<(string text, int line, string lineText)> Of(string src)
    {
        var lines = src.Split('\n');
        int i = 0, n = src.Length, lineNo = 1;
        while (i < n)
        {
            char c = src[i];
            if (c == '\n') { lineNo++; i++; continue; }
            // Stops on the line break without passing it, so the branch above counts it.
            if (c == '/' && i + 1 < n && src[i + 1] == '/') { while (i < n && src[i] != '\n') i++; continue; }
            if (c == '/' && i + 1 < n && src[i + 1] == '*')
            {
                // A comment that is never closed runs to the end of the source.
                int end = src.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? n : end + 2;
                lineNo += src.AsSpan(i, end - i).Count('\n');
                i = end;
                continue;
            }
            if (c == '\'')
            {
                // A char literal: '"' must not open a string.
                int j = i + 1;
                // An escape takes two characters at once, so the quote in '\'' does not close the
                // literal early. The loop below then handles longer escapes and gives up at a line
                // break.
                if (j < n && src[j] == '\\') j += 2; else j++;
                while (j < n && src[j] != '\'' && src[j] != '\n') j++;
                i = j + 1;
                continue;
            }
            bool interp = false, verbatim = false;
            int k = i;
            // Takes $ and @ in any order and number; k stays at i when there is no prefix.
            while (k < n && (src[k] == '$' || src[k] == '@')) { interp |= src[k] == '$'; verbatim |= src[k] == '@'; k++; }
            if (k < n && src[k] == '"' && (k == i || !char.IsLetterOrDigit(src[i - 1 < 0 ? 0 : i - 1]) || i == 0))
            {
                // Kept before the line breaks inside the literal are added, so a verbatim string
                // is reported where it starts.
                int startLine = lineNo;
                var (text, end) = Read(src, k + 1, interp, verbatim);
                lineNo += src.AsSpan(i, end - i).Count('\n');
                i = end;
                yield return (text, startLine, lines[startLine - 1]);
                continue;
            }
            // Nothing opened here: step over one character, or over the whole run of prefix signs.
            i = k == i ? i + 1 : k;
        }
    }

    /// <summary>
    /// Starts just after the opening quote and returns the decoded text with the index to go on
    /// from: past the closing quote, or at the line break or the end of the source if the string is
    /// not closed.
    /// </summary>
    private static (string text, int end) Read(string src, int i, bool interp, bool verbatim)
    {
        var sb = new StringBuilder();
        int hole = 0, n = src.Length;
        while (i < n)
        {
            char c = src[i];
            if (c == '"')
            {
                // In a verbatim string two quotes stand for one, so only a single quote ends it.
                if (verbatim && i + 1 < n && src[i + 1] == '"') { sb.Append('"'); i += 2; continue; }
                return (sb.ToString(), i + 1);
            }
            if (!verbatim && c == '\\' && i + 1 < n)
            {
                char e = src[i + 1];
                // Outside the three named escapes the character after the backslash is kept, which
                // gives a quote for \" and a backslash for \\.
                sb.Append(e switch { 'n' => '\n', 't' => '\t', '0' => '\0', _ => e });
                i += 2;
                continue;
            }
            if (interp && c == '{')
            {
                // A doubled brace is plain text and opens no hole.
                if (i + 1 < n && src[i + 1] == '{') { sb.Append('{'); i += 2; continue; }
                // Skip the hole (nested braces and strings inside it included).
                int depth = 1; i++;
                while (i < n && depth > 0)
                {
                    // A string inside the hole is read by a nested call, so a brace in it does not
                    // change the depth and its quotes do not end the outer string.
                    if (src[i] == '{') depth++;
                    else if (src[i] == '}') depth--;
                    else if (src[i] == '"') { i = Read(src, i + 1, false, false).end; continue; }
                    i++;
                }
                // Holes are numbered in order and their content is dropped, format included:
                // $"a{x}b{y:0}" becomes a{0}b{1}.
                sb.Append('{').Append(hole++).Append('}');
                continue;
            }
            if (interp && c == '}' && i + 1 < n && src[i + 1] == '}') { sb.Append('}'); i += 2; continue; }
            // An ordinary string cannot cross a line, so reading stops here and leaves the line
            // break for the caller to count.
            if (c == '\n' && !verbatim) return (sb.ToString(), i);
            sb.Append(c);
            i++;
        }
        return (sb.ToString(), i);
    }
}
