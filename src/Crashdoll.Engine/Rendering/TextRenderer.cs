using System.Numerics;

namespace Crashdoll.Engine.Rendering;

/// <summary>Text drawn in world space (score pop-ups, labels on the map). The font size is in world units.</summary>
public sealed class TextRenderer : Renderer
{
    public string text = "";
    /// <summary>Line height in world units.</summary>
    public float fontSize = 1f;
    public TextAlign align = TextAlign.MiddleCenter;
    /// <summary>Box to lay the text out in; zero measures the text (one line).</summary>
    public Vector2 size;
    public bool wrap;

    /// <summary>The text as drawn, in the player's language.</summary>
    public string shownText => TextTranslation.Shown(host, text);

    private Vector2 BoxSize(string shown, out Vector2 pivot)
    {
        pivot = AlignPivot(align);
        if (size.X > 0 && size.Y > 0) return size;
        float w = host?.Render.backend.MeasureText(RichText.Strip(shown), fontSize) ?? shown.Length * fontSize * 0.55f;
        return new Vector2(MathF.Max(w, fontSize * 0.5f), fontSize * 1.2f);
    }

    private string? _measuredText;
    private float _measuredSize;
    private Vector2 _measured;

    private Vector2 CachedBox(string shown, out Vector2 pivot)
    {
        if (size.X > 0 && size.Y > 0) { pivot = AlignPivot(align); return size; }
        if (!ReferenceEquals(_measuredText, shown) || _measuredSize != fontSize)
        {
            _measured = BoxSize(shown, out _);
            _measuredText = shown;
            _measuredSize = fontSize;
        }
        pivot = AlignPivot(align);
        return _measured;
    }

    /// <summary>The pivot that keeps the text's anchor point at the origin for an alignment.</summary>
    public static Vector2 AlignPivot(TextAlign a)
    {
        int i = (int)a;
        float x = (i % 3) * 0.5f;
        float y = 1f - (i / 3) * 0.5f;
        return new Vector2(x, y);
    }

    public override void Emit(List<DrawCommand> commands)
    {
        if (string.IsNullOrEmpty(text)) return;
        string shown = shownText;
        var box = CachedBox(shown, out var pivot);
        commands.Add(new DrawCommand
        {
            shape = DrawShape.Text, transform = transform.localToWorld, size = box, pivot = pivot,
            color = color, text = shown, fontSize = fontSize, align = align, wrap = wrap, fill = 1f,
        });
    }

    public override bool TryGetWorldBounds(out RectF bounds)
    {
        var box = CachedBox(shownText, out var pivot);
        var (min, max) = PivotBox(box, pivot);
        bounds = TransformBounds(transform.localToWorld, min, max);
        return true;
    }
}
