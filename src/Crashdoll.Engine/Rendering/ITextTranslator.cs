namespace Crashdoll.Engine.Rendering;

/// <summary>
/// Turns a text as the game writes it into the text the player sees, in the player's language.
/// A host that has one in its services (<c>host.Services.Set&lt;ITextTranslator&gt;(...)</c>) has
/// every <see cref="UI.Text"/> and <see cref="TextRenderer"/> drawn and measured through it; the
/// components keep the original. Called for every text drawn each frame, so it must be cheap for a
/// text it has seen before, and never throw.
/// </summary>
public interface ITextTranslator
{
    /// <summary>The text to show for <paramref name="text"/>; the text itself when there is nothing to change.</summary>
    string Translate(string text);
}

public static class TextTranslation
{
    /// <summary>The text <paramref name="text"/> is shown as on <paramref name="host"/> (or the running host).</summary>
    public static string Shown(GameHost? host, string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var t = (host ?? GameHost.Current)?.Services.Find<ITextTranslator>();
        if (t == null) return text;
        try { return t.Translate(text) ?? text; }
        catch (Exception) { return text; }
    }
}
