using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;

namespace Crashdoll.Desktop;

/// <summary>
/// Text broken into lines and placed per character, in units of the font size (so one layout
/// serves any size with the same wrap ratio). Colours come from the &lt;color&gt; tags; null is
/// the command's own colour.
/// </summary>
internal sealed class TextLayout
{
    public int[] codepoints = [];
    public float[] x = [];
    public int[] line = [];
    public Color?[] colors = [];
    public int count;
    public float[] lineWidths = [];
    public int lineCount;

    /// <summary>Widest line, per unit font size.</summary>
    public float width
    {
        get { float w = 0; for (int i = 0; i < lineCount; i++) w = Math.Max(w, lineWidths[i]); return w; }
    }

    /// <summary>Lays out <paramref name="text"/>; <paramref name="wrapWidth"/> (per unit font size) &lt;= 0 means no wrapping.</summary>
    public static TextLayout Build(string text, float wrapWidth, FontSystem font)
    {
        var runs = text.IndexOf('<') >= 0 ? RichText.Parse(text) : [new TextRun(text, null)];
        var cps = new List<int>(text.Length);
        var cols = new List<Color?>(text.Length);
        foreach (var run in runs)
        {
            for (int i = 0; i < run.text.Length; i++)
            {
                int cp = run.text[i];
                if (char.IsHighSurrogate(run.text[i]) && i + 1 < run.text.Length && char.IsLowSurrogate(run.text[i + 1]))
                    cp = char.ConvertToUtf32(run.text[i], run.text[++i]);
                if (cp == '\r') continue;
                cps.Add(cp); cols.Add(run.color);
            }
        }

        var l = new TextLayout
        {
            count = cps.Count,
            codepoints = cps.ToArray(),
            colors = cols.ToArray(),
            x = new float[cps.Count],
            line = new int[cps.Count],
        };
        var widths = new List<float>();
        int lineNo = 0, lineStart = 0;
        float pen = 0;
        int lastBreak = -1; // index of the character after which this line may break
        for (int i = 0; i < l.count; i++)
        {
            int cp = l.codepoints[i];
            if (cp == '\n')
            {
                l.x[i] = pen; l.line[i] = lineNo;
                widths.Add(TrimmedWidth(l, lineStart, i, font));
                lineNo++; lineStart = i + 1; pen = 0; lastBreak = -1;
                continue;
            }
            float adv = font.Advance(cp);
            if (wrapWidth > 0 && pen + adv > wrapWidth && i > lineStart && cp != ' ')
            {
                // Break after the last space or wide character, or else right here.
                int breakAt = lastBreak >= lineStart ? lastBreak + 1 : i;
                widths.Add(TrimmedWidth(l, lineStart, breakAt, font));
                lineNo++; lineStart = breakAt; lastBreak = -1;
                while (lineStart < i && l.codepoints[lineStart] == ' ') lineStart++;
                pen = 0;
                for (int j = lineStart; j < i; j++)
                {
                    l.x[j] = pen; l.line[j] = lineNo;
                    pen += font.Advance(l.codepoints[j]);
                }
            }
            l.x[i] = pen; l.line[i] = lineNo;
            pen += adv;
            if (cp == ' ' || IsWide(cp)) lastBreak = i;
        }
        widths.Add(TrimmedWidth(l, lineStart, l.count, font));
        l.lineWidths = widths.ToArray();
        l.lineCount = widths.Count;
        return l;
    }

    private static float TrimmedWidth(TextLayout l, int start, int end, FontSystem font)
    {
        while (end > start && (l.codepoints[end - 1] == ' ' || l.codepoints[end - 1] == '\n')) end--;
        if (end <= start) return 0;
        return l.x[end - 1] + font.Advance(l.codepoints[end - 1]) - l.x[start];
    }

    /// <summary>Characters that stand alone in Chinese and Japanese text (lines may break on either side).</summary>
    private static bool IsWide(int cp) => cp >= 0x2E80 && cp <= 0x9FFF || cp >= 0xF900 && cp <= 0xFAFF || cp >= 0xFF00 && cp <= 0xFFEF;
}

/// <summary>Keeps recent layouts so unchanged texts are not laid out again every frame.</summary>
internal sealed class TextLayoutCache
{
    private readonly Dictionary<(string, float), TextLayout> _cache = new();
    private readonly FontSystem _font;
    private const int Capacity = 4096;

    public TextLayoutCache(FontSystem font) { _font = font; }

    public TextLayout Get(string text, float wrapWidth)
    {
        if (wrapWidth <= 0) wrapWidth = 0;
        var key = (text, wrapWidth);
        if (_cache.TryGetValue(key, out var layout)) return layout;
        if (_cache.Count >= Capacity) _cache.Clear();
        layout = TextLayout.Build(text, wrapWidth, _font);
        _cache[key] = layout;
        return layout;
    }
}
