/*
 * Scans text once from left to right, gathering plain characters in a buffer and open colours on a
 * stack, and turns the buffer into a run whenever a recognised tag changes the colour.
 */
namespace Crashdoll.Engine.Rendering;

/// <summary>A stretch of text in one colour.</summary>
public readonly record struct TextRun(string text, Color? color);

/// <summary>Splits text with &lt;color=...&gt;...&lt;/color&gt; tags (nesting allowed) into runs.
/// Unknown or broken tags are kept as plain text.</summary>
public static class RichText
{
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var stack = new Stack<Color>();
        var sb = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (text.AsSpan(i).StartsWith("<color=", StringComparison.OrdinalIgnoreCase))
                {
                    int end = text.IndexOf('>', i);
                    // A missing '>' gives -1 and fails here, as does an unparsable colour; the '<'
                    // is then appended as text and scanning resumes one character later.
                    if (end > 0 && Color.TryParse(text.Substring(i + 7, end - i - 7).Trim('"', '\''), out var c))
                    {
                        Flush(runs, sb, stack);
                        stack.Push(c);
                        i = end + 1;
                        continue;
                    }
                }
                else if (text.AsSpan(i).StartsWith("</color>", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                {
                    // Flushing before the pop gives the buffered text the inner colour; a closing
                    // tag with nothing open stays as text.
                    Flush(runs, sb, stack);
                    stack.Pop();
                    i += 8;
                    continue;
                }
            }
            sb.Append(text[i++]);
        }
        // Emits the tail; a colour left unclosed runs to the end.
        Flush(runs, sb, stack);
        return runs;
    }

    private static void Flush(List<TextRun> runs, System.Text.StringBuilder sb, Stack<Color> stack)
    {
        // Adjacent tags therefore yield no empty runs.
        if (sb.Length == 0) return;
        runs.Add(new TextRun(sb.ToString(), stack.Count > 0 ? stack.Peek() : null));
        sb.Clear();
    }

    /// <summary>The text without tags.</summary>
    public static string Strip(string text)
    {
        // Joins the parsed runs, so broken tags survive here too.
        var sb = new System.Text.StringBuilder();
        foreach (var r in Parse(text)) sb.Append(r.text);
        return sb.ToString();
    }
}
