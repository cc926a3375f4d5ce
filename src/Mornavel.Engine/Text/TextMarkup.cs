namespace Mornavel.Engine.Text;

/// <summary>The inline markup of labels: colour codes such as "[FFFF00]" … "[-]".</summary>
public static class TextMarkup
{
    /// <summary>
    /// The text with every "[" escaped as "[[]", so that a label shows it as typed: a name or a password from a
    /// user or another client cannot switch colours or hide the text that follows.
    /// </summary>
    public static string Escape(string? text) => string.IsNullOrEmpty(text) ? string.Empty : text.Replace("[", "[[]", StringComparison.Ordinal);
}
