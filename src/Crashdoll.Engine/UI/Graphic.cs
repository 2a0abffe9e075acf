using System.Numerics;
using Crashdoll.Engine.Rendering;

namespace Crashdoll.Engine.UI;

/// <summary>
/// Something drawn on a canvas: a rectangle-placed picture or text with a colour. With
/// <see cref="raycastTarget"/> on it takes the pointer (and hides what lies under it).
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;
    public Color color { get => _color; set => _color = value; }
    public bool raycastTarget = true;

    /// <summary>A colour multiplier a control puts on its picture for its state (normal, pressed...).</summary>
    public Color tint { get; set; } = Color.White;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"'{gameObject.name}' has no rectangle; make UI objects with GameObject.CreateUI");

    /// <summary>The colour drawn: colour times tint, alpha times the enclosing groups' alpha.</summary>
    protected Color FinalColor(float groupAlpha)
    {
        var c = _color * tint;
        return c with { A = c.A * groupAlpha };
    }

    /// <summary>Adds this graphic's draw commands; <paramref name="toScreen"/> maps its local space to canvas pixels.</summary>
    public abstract void AppendDraw(List<DrawCommand> output, Matrix3x2 toScreen, float groupAlpha);

    /// <summary>True when a point in local space hits the graphic (its rectangle by default).</summary>
    public virtual bool HitTest(Vector2 localPoint) => rectTransform.rect.Contains(localPoint);

    /// <summary>The width the graphic would like in a layout (0: no opinion).</summary>
    public virtual float preferredWidth => 0f;
    public virtual float preferredHeight => 0f;

    protected static IRenderBackend Backend(Component c) =>
        c.host?.Render.backend ?? GameHost.Current?.Render.backend ?? FallbackBackend;
    private static readonly IRenderBackend FallbackBackend = new NullRenderBackend();
}

public enum ImageType { Simple, Sliced, Filled }

/// <summary>The outline of an image without a picture.</summary>
public enum ImageShape { Rect, RoundedRect, Circle }

/// <summary>A picture or a plain coloured shape filling its rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    private float _fill = 1f;
    /// <summary>Part shown when <see cref="type"/> is Filled, 0..1.</summary>
    public float fillAmount { get => _fill; set => _fill = Mathf.Clamp01(float.IsFinite(value) ? value : 0f); }
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: where the sweep starts (drawn from the top).</summary>
    public int fillOrigin;
    /// <summary>Radial fills sweep clockwise.</summary>
    public bool fillClockwise = true;
    /// <summary>Keep the picture's proportions inside the rectangle.</summary>
    public bool preserveAspect;
    public ImageShape shape = ImageShape.Rect;
    /// <summary>Corner radius of a RoundedRect, canvas pixels.</summary>
    public float cornerRadius = 16f;
    /// <summary>Sliced pictures: the unstretched border in texture pixels (left, bottom, right, top).</summary>
    public Vector4 border;

    public override float preferredWidth => sprite?.rect.Width ?? 0f;
    public override float preferredHeight => sprite?.rect.Height ?? 0f;

    /// <summary>Sizes the rectangle to the picture's pixels.</summary>
    public void SetNativeSize()
    {
        if (sprite != null) rectTransform.size = sprite.rect.Size;
    }

    public override bool HitTest(Vector2 p)
    {
        var r = rectTransform.rect;
        if (!r.Contains(p)) return false;
        if (sprite == null && shape == ImageShape.Circle)
        {
            var d = (p - r.Center) / (r.Size * 0.5f);
            return d.LengthSquared() <= 1f;
        }
        return true;
    }

    public override void AppendDraw(List<DrawCommand> output, Matrix3x2 m, float groupAlpha)
    {
        var col = FinalColor(groupAlpha);
        if (col.A <= 0f) return;
        var r = rectTransform.rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        if (type == ImageType.Filled && _fill <= 0f) return;

        if (sprite != null && preserveAspect && sprite.rect.Height > 0 && sprite.rect.Width > 0)
        {
            float aspect = sprite.rect.Width / sprite.rect.Height;
            var size = r.Width / r.Height > aspect ? new Vector2(r.Height * aspect, r.Height) : new Vector2(r.Width, r.Width / aspect);
            var min = r.Min + (r.Size - size) * rectTransform.pivot;
            r = new RectF(min.X, min.Y, size.X, size.Y);
        }

        if (sprite != null && type == ImageType.Sliced && border != Vector4.Zero)
        {
            AppendSliced(output, m, r, col);
            return;
        }

        var uv = sprite?.rect ?? default;
        var cmd = new DrawCommand
        {
            shape = sprite != null ? DrawShape.Sprite : shape switch { ImageShape.RoundedRect => DrawShape.RoundedRect, ImageShape.Circle => DrawShape.Circle, _ => DrawShape.Rect },
            color = col,
            texture = sprite?.texture,
            fill = 1f,
            fillMethod = FillMethod.None,
        };

        if (type == ImageType.Filled && _fill < 1f)
        {
            // Straight fills are cut here (box and picture region), so backends only need to do radial ones.
            switch (fillMethod)
            {
                case FillMethod.Horizontal:
                {
                    float w = r.Width * _fill;
                    r = fillOrigin == 1 ? new RectF(r.X + r.Width - w, r.Y, w, r.Height) : r with { Width = w };
                    if (sprite != null)
                    {
                        float uw = uv.Width * _fill;
                        uv = fillOrigin == 1 ? new RectF(uv.X + uv.Width - uw, uv.Y, uw, uv.Height) : uv with { Width = uw };
                    }
                    break;
                }
                case FillMethod.Vertical:
                {
                    float h = r.Height * _fill;
                    r = fillOrigin == 1 ? new RectF(r.X, r.Y + r.Height - h, r.Width, h) : r with { Height = h };
                    if (sprite != null)
                    {
                        float uh = uv.Height * _fill;
                        // Texture rows run from the top: the bottom of the picture is the end of the region.
                        uv = fillOrigin == 1 ? uv with { Height = uh } : new RectF(uv.X, uv.Y + uv.Height - uh, uv.Width, uh);
                    }
                    break;
                }
                case FillMethod.Radial360:
                    cmd.fill = _fill;
                    cmd.fillMethod = FillMethod.Radial360;
                    cmd.fillReversed = fillClockwise;
                    break;
            }
        }

        PlaceBox(ref cmd, m, r);
        cmd.uv = uv;
        if (cmd.shape == DrawShape.RoundedRect) cmd.radius = MathF.Min(cornerRadius, MathF.Min(r.Width, r.Height) * 0.5f);
        if (cmd.shape == DrawShape.Circle)
        {
            // A circle is drawn around its origin: centre it in the box; ellipses come from the transform's scale.
            float rad = MathF.Min(r.Width, r.Height) * 0.5f;
            cmd.transform = Matrix3x2.CreateScale(r.Width * 0.5f / rad, r.Height * 0.5f / rad) * Matrix3x2.CreateTranslation(r.Center) * m;
            cmd.radius = rad;
            cmd.pivot = new Vector2(0.5f, 0.5f);
        }
        output.Add(cmd);
    }

    /// <summary>Places a box given in local space: origin at its lower-left corner.</summary>
    internal static void PlaceBox(ref DrawCommand cmd, Matrix3x2 m, RectF r)
    {
        cmd.transform = Matrix3x2.CreateTranslation(r.X, r.Y) * m;
        cmd.size = r.Size;
        cmd.pivot = Vector2.Zero;
    }

    private void AppendSliced(List<DrawCommand> output, Matrix3x2 m, RectF r, Color col)
    {
        var s = sprite!;
        var uv = s.rect;
        float l = border.X, b = border.Y, rt = border.Z, t = border.W;
        // Shrink borders proportionally when the box is smaller than both borders together.
        float kx = l + rt > r.Width ? r.Width / (l + rt) : 1f, ky = b + t > r.Height ? r.Height / (b + t) : 1f;
        float[] xs = { r.X, r.X + l * kx, r.X + r.Width - rt * kx, r.X + r.Width };
        float[] ys = { r.Y, r.Y + b * ky, r.Y + r.Height - t * ky, r.Y + r.Height };
        float[] us = { uv.X, uv.X + l, uv.X + uv.Width - rt, uv.X + uv.Width };
        // Texture rows from the top: the bottom row of the box is the end of the region.
        float[] vs = { uv.Y + uv.Height, uv.Y + uv.Height - b, uv.Y + t, uv.Y };
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                var box = new RectF(xs[ix], ys[iy], xs[ix + 1] - xs[ix], ys[iy + 1] - ys[iy]);
                if (box.Width <= 0 || box.Height <= 0) continue;
                var cmd = new DrawCommand { shape = DrawShape.Sprite, color = col, texture = s.texture, fill = 1f };
                PlaceBox(ref cmd, m, box);
                cmd.uv = new RectF(us[ix], vs[iy + 1], us[ix + 1] - us[ix], vs[iy] - vs[iy + 1]);
                output.Add(cmd);
            }
    }
}

/// <summary>Text in its rectangle. <c>&lt;color=...&gt;</c> tags stay in <see cref="text"/> and are
/// read when drawn. What is drawn and measured is <see cref="shownText"/>: the text in the player's
/// language when the host has an <see cref="ITextTranslator"/>; <see cref="text"/> keeps the original.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    /// <summary>Off for texts the player typed or named (they are shown as they stand).</summary>
    public bool translate = true;
    public float fontSize = 32f;
    public TextAlign alignment = TextAlign.UpperLeft;
    /// <summary>Wrap lines at the rectangle's width.</summary>
    public bool wrap = true;
    /// <summary>Shrink (or grow) the font between <see cref="minFontSize"/> and <see cref="maxFontSize"/> to fit the box.</summary>
    public bool bestFit;
    public float minFontSize = 10f, maxFontSize = 60f;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1.2f;

    public Text() { raycastTarget = false; }

    private IRenderBackend B => Backend(this);

    /// <summary>The text as drawn: translated for the player's language unless <see cref="translate"/> is off.</summary>
    public string shownText => translate ? TextTranslation.Shown(host, text ?? "") : text ?? "";

    private float LineWidth(string line, float size) => line.Length == 0 ? 0f : B.MeasureText(line, size);

    /// <summary>Width of the widest line without wrapping, at the set font size.</summary>
    public override float preferredWidth => WidestLine(RichText.Strip(shownText), fontSize);

    /// <summary>Height of the text wrapped at the current width.</summary>
    public override float preferredHeight
    {
        get
        {
            float w = (transform as RectTransform)?.rect.Width ?? float.PositiveInfinity;
            return LineCount(RichText.Strip(shownText), fontSize, wrap ? w : float.PositiveInfinity) * fontSize * lineSpacing;
        }
    }

    private float WidestLine(string plain, float size)
    {
        float w = 0;
        foreach (var line in plain.Split('\n')) w = MathF.Max(w, LineWidth(line, size));
        return w;
    }

    /// <summary>Lines the text takes when wrapped at a width, broken as the window breaks them: after
    /// the last space or wide (CJK) character that fits, else inside the word.</summary>
    internal int LineCount(string plain, float size, float maxWidth)
    {
        int lines = 0;
        foreach (var para in plain.Split('\n'))
        {
            lines++;
            if (float.IsPositiveInfinity(maxWidth) || LineWidth(para, size) <= maxWidth) continue;
            int lineStart = 0, lastBreak = -1;
            for (int i = 0; i < para.Length; i++)
            {
                char ch = para[i];
                if (i > lineStart && ch != ' ' && LineWidth(para[lineStart..(i + 1)].TrimEnd(), size) > maxWidth)
                {
                    lines++;
                    lineStart = lastBreak >= lineStart ? lastBreak + 1 : i;
                    lastBreak = -1;
                    while (lineStart < i && para[lineStart] == ' ') lineStart++;
                }
                if (ch == ' ' || ch >= '\u2E80') lastBreak = i;
            }
        }
        return Math.Max(1, lines);
    }

    /// <summary>The font size drawn: <see cref="fontSize"/>, or the best fit when asked. A translated
    /// text that is longer than its original is made smaller (to half the size at most) to take no
    /// more room than the original.</summary>
    public float EffectiveFontSize() => EffectiveFontSize(shownText);

    // The last size worked out, and what it was worked out for.
    private string? _fitFor;
    private Vector2 _fitBox;
    private float _fitFont, _fitMin, _fitMax, _fitResult;
    private bool _fitBest, _fitWrap;

    private float EffectiveFontSize(string shown)
    {
        if (transform is not RectTransform rt) return fontSize;
        bool translated = !ReferenceEquals(shown, text) && shown != text;
        if (!bestFit && !translated) return fontSize;
        var box = rt.rect.Size;
        if (ReferenceEquals(_fitFor, shown) && _fitBox == box && _fitFont == fontSize && _fitBest == bestFit && _fitWrap == wrap
            && _fitMin == minFontSize && _fitMax == maxFontSize) return _fitResult;
        float result = bestFit ? BestFit(RichText.Strip(shown), box) : FitTranslated(RichText.Strip(shown), RichText.Strip(text ?? ""), box);
        (_fitFor, _fitBox, _fitFont, _fitBest, _fitWrap, _fitMin, _fitMax, _fitResult) = (shown, box, fontSize, bestFit, wrap, minFontSize, maxFontSize, result);
        return result;
    }

    private float BestFit(string plain, Vector2 box)
    {
        float lo = MathF.Max(1f, minFontSize), hi = MathF.Max(lo, maxFontSize);
        bool Fits(float s) => wrap
            ? LineCount(plain, s, box.X) * s * lineSpacing <= box.Y + 0.01f
            : WidestLine(plain, s) <= box.X + 0.01f && plain.Split('\n').Length * s * lineSpacing <= box.Y + 0.01f;
        return Largest(Fits, lo, hi);
    }

    private float FitTranslated(string shown, string original, Vector2 box)
    {
        int paragraphs = shown.Split('\n').Length;
        int originalLines = LineCount(original, fontSize, wrap ? box.X : float.PositiveInfinity);
        // The room the original takes: its box less a small margin (so a longer text does not run
        // into a button's edges), or more where the original already spilled over it.
        float inset = MathF.Min(box.X * 0.06f, 20f);
        float roomW = MathF.Max(box.X - inset, wrap ? 0f : WidestLine(original, fontSize)) + 0.01f;
        float roomH = MathF.Max(box.Y, originalLines * fontSize * lineSpacing) + 0.01f;
        bool OneLineEach(float s) => WidestLine(shown, s) <= roomW && paragraphs * s * lineSpacing <= roomH;
        bool Wrapped(float s) => LineCount(shown, s, box.X) * s * lineSpacing <= roomH;
        float lo = MathF.Max(1f, fontSize * 0.5f);
        if (OneLineEach(fontSize)) return fontSize;
        // An original on one line keeps the English on one line where a size down to 60 % allows.
        if (originalLines <= paragraphs || !wrap)
        {
            float floorOne = MathF.Max(1f, fontSize * 0.6f);
            if (OneLineEach(floorOne) || !wrap) return Largest(OneLineEach, wrap ? floorOne : lo, fontSize);
        }
        return Wrapped(fontSize) ? fontSize : Largest(Wrapped, lo, fontSize);
    }

    // The largest size in [lo, hi] that fits (lo when none does).
    private static float Largest(Func<float, bool> fits, float lo, float hi)
    {
        if (fits(hi)) return hi;
        for (int i = 0; i < 20 && hi - lo > 0.5f; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (fits(mid)) lo = mid; else hi = mid;
        }
        return MathF.Floor(lo);
    }

    public override void AppendDraw(List<DrawCommand> output, Matrix3x2 m, float groupAlpha)
    {
        if (string.IsNullOrEmpty(text)) return;
        var col = FinalColor(groupAlpha);
        if (col.A <= 0f) return;
        var r = rectTransform.rect;
        string shown = shownText;
        output.Add(new DrawCommand
        {
            shape = DrawShape.Text,
            transform = m,
            size = r.Size,
            pivot = rectTransform.pivot,
            color = col,
            text = shown,
            fontSize = EffectiveFontSize(shown),
            align = alignment,
            wrap = wrap,
            fill = 1f,
        });
    }
}
