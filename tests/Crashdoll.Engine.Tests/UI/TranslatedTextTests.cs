using System.Numerics;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;

namespace Crashdoll.Engine.Tests.UI;

/// <summary>Texts drawn through the host's translator: drawn and measured as shown, kept as written.</summary>
public class TranslatedTextTests
{
    private sealed class Table(Dictionary<string, string> words) : ITextTranslator
    {
        public int asked;
        public string Translate(string text) { asked++; return words.TryGetValue(text, out var w) ? w : text; }
    }

    [Fact]
    public void A_text_is_drawn_and_measured_in_the_shown_words_and_a_longer_one_shrinks_to_its_originals_room()
    {
        var f = new UIFixture();
        var go = GameObject.CreateUI("Label", f.canvas.transform);
        var label = go.AddComponent<Text>();
        label.text = "设置";
        label.fontSize = 40;
        label.wrap = false;
        ((RectTransform)go.transform).sizeDelta = new Vector2(100, 50);
        var typed = GameObject.CreateUI("Typed", f.canvas.transform).AddComponent<Text>();
        typed.text = "设置";
        typed.translate = false;
        var world = new GameObject("Pop-up").AddComponent<TextRenderer>();
        world.text = "设置";

        float chineseWidth = label.preferredWidth;
        Assert.Equal(40f, label.EffectiveFontSize());
        f.host.Services.Set<ITextTranslator>(new Table(new() { ["设置"] = "Options" }));

        var screen = new List<DrawCommand>();
        f.host.EventSystem.uiRenderer.AppendTo(screen);
        var drawn = screen.Where(c => c.shape == DrawShape.Text).ToList();
        Assert.Equal(new[] { "Options", "设置" }, drawn.Select(c => c.text));
        Assert.Equal("设置", label.text);
        Assert.Equal(f.host.Render.backend.MeasureText("Options", 40), label.preferredWidth);
        Assert.NotEqual(chineseWidth, label.preferredWidth);
        // Seven Latin letters at 40 are wider than the 100 the Chinese fitted in: the largest size
        // that fits, a small margin kept.
        Assert.Equal(24f, drawn[0].fontSize);
        Assert.True(f.host.Render.backend.MeasureText("Options", 24f) <= 100f);
        Assert.True(f.host.Render.backend.MeasureText("Options", 27f) > 100f);

        // A wrapped label: the English breaks between words, as the window breaks it, and the
        // lines it then takes must fit the box (three lines of "Sound / settings / here").
        var wrapped = GameObject.CreateUI("Wrapped", f.canvas.transform).AddComponent<Text>();
        wrapped.text = "设置选项";
        wrapped.fontSize = 40;
        ((RectTransform)wrapped.transform).sizeDelta = new Vector2(200, 100);
        f.host.Services.Set<ITextTranslator>(new Table(new() { ["设置"] = "Options", ["设置选项"] = "Sound settings here" }));
        float size = wrapped.EffectiveFontSize();
        Assert.InRange(size, 20f, 40f);
        Assert.True(3 * size * wrapped.lineSpacing <= 100f, $"three lines at {size} overflow the box");
        Assert.True(3 * (size + 1) * wrapped.lineSpacing > 100f, $"{size} is smaller than it needs to be");

        var cmds = new List<DrawCommand>();
        world.Emit(cmds);
        Assert.Equal("Options", cmds.Single().text);
        Assert.Equal(f.host.Render.backend.MeasureText("Options", 1f), cmds.Single().size.X, 3);
    }
}
