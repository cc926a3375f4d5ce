namespace Mornavel;

/// <summary>Typed text shown inside coloured labels: its "[" cannot open a colour code.</summary>
public static class ColorText
{
    /// <summary>The text with every "[" replaced by the full-width bracket, so the label shows it as typed and reads no colour code from it.</summary>
    public static string Escape(string? text) => (text ?? string.Empty).Replace('[', '［');
}
