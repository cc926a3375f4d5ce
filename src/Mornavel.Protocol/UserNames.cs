using System.Globalization;
using System.Text;

namespace Mornavel.Protocol;

/// <summary>
/// What a user name must show: a name is taken as blank when nothing in it is visible (only blanks, fillers and
/// marks that draw on nothing), or when it holds a character that is invisible or turns the text around: format
/// characters (zero-width ones, joiners, direction marks, overrides and isolates), line and paragraph separators, the
/// Hangul fillers and the braille blank. The game server refuses such a name like an empty one, and the program's
/// own name field says so before it sends one.
/// </summary>
public static class UserNames
{
    /// <summary>Whether the name counts as blank.</summary>
    public static bool IsBlank(string? name)
    {
        if (string.IsNullOrEmpty(name)) return true;
        var visible = false;
        foreach (var rune in name.EnumerateRunes())
        {
            if (IsInvisibleFormat(rune)) return true;
            if (!visible && Shows(rune)) visible = true;
        }
        return !visible;
    }

    private static bool IsInvisibleFormat(Rune rune)
    {
        switch (Rune.GetUnicodeCategory(rune))
        {
            case UnicodeCategory.Format:
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
                return true;
        }
        return IsFiller(rune.Value);
    }

    /// <summary>Letters and blanks that are drawn as nothing: the Hangul fillers, the braille blank, the Khmer inherent vowels.</summary>
    private static bool IsFiller(int c) => c is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x17B4 or 0x17B5;

    /// <summary>Whether the character is drawn as something of its own (no blank, control or mark).</summary>
    private static bool Shows(Rune rune)
    {
        if (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune)) return false;
        return Rune.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.SpaceSeparator or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark
                or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.OtherNotAssigned => false,
            _ => true,
        };
    }
}
