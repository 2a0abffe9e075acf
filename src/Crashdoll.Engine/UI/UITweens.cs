/*
 * Builds each tween by handing Tween.To the animated object, a getter, a setter, the end value and
 * d.
 */
namespace Crashdoll.Engine.UI;

/// <summary>Tweens of UI pictures, texts and groups.</summary>
public static class UITweens
{
    public static Tween TweenFill(this Image i, float to, float d) => Tween.To(i, () => i.fillAmount, v => i.fillAmount = v, to, d);
    /// <summary>
    /// Replaces only A in the colour current at each write, so other channels changed meanwhile
    /// survive.
    /// </summary>
    public static Tween TweenAlpha(this Graphic g, float to, float d) => Tween.To(g, () => g.color.A, v => g.color = g.color with { A = v }, to, d);
    public static Tween TweenAlpha(this CanvasGroup g, float to, float d) => Tween.To(g, () => g.alpha, v => g.alpha = v, to, d);
    public static Tween TweenColor(this Graphic g, Color to, float d) => Tween.To(g, () => g.color, v => g.color = v, to, d);
}
