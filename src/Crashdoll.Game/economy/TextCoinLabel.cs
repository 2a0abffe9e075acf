/*
 * Forwards a coin counter's text to a UI text, dropping writes once that text no longer exists.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.UI;

namespace Crashdoll.Game.Economy;

/// <summary>A coin counter shown by a UI text.</summary>
public sealed class TextCoinLabel(Text label) : ICoinLabel
{
    public Text label { get; } = label;

    public string text
    {
        get => label.text;
        set { if (label.Exists()) label.text = value; }
    }

    /// <summary>
    /// The parent's active state decides; the label's own counts only when it has no parent.
    /// </summary>
    public bool isShown => label.Exists() && (label.transform.parent?.gameObject.activeInHierarchy ?? label.gameObject.activeInHierarchy);
}
