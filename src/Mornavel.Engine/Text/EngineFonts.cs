using System.Collections.Concurrent;
using SkiaSharp;

namespace Mornavel.Engine;

/// <summary>
/// The fonts labels are drawn with: the program's own Japanese font (shipped inside the engine) and, for a
/// character it lacks, whichever system font has it. A character no font has is left out.
/// </summary>
public static class EngineFonts
{
    static EngineFonts() => RunState.Track(typeof(EngineFonts));

    private const string ResourceName = "Mornavel.Engine.Fonts.MornavelJP.otf";
    private static readonly Lazy<SKTypeface> Primary = new(LoadPrimary);
    private static readonly ConcurrentDictionary<int, SKTypeface?> Fallbacks = new();
    private static readonly ConcurrentDictionary<int, bool> OwnGlyphs = new();
    private static int _fallbackLookups;

    /// <summary>The program's own font ("Mornavel JP Bold").</summary>
    public static SKTypeface Default => Primary.Value;

    /// <summary>Number of characters so far that needed a system font (each counted once).</summary>
    public static int FallbackLookups => _fallbackLookups;

    /// <summary>Whether the program's own font has the character.</summary>
    public static bool HasGlyph(int codepoint) => OwnGlyphs.GetOrAdd(codepoint, static cp =>
    {
        using var font = new SKFont(Default);
        return font.GetGlyph(cp) != 0;
    });

    /// <summary>The typeface to draw a character with, or null when no font has it.</summary>
    public static SKTypeface? ForCodepoint(int codepoint)
    {
        if (HasGlyph(codepoint)) return Default;
        return Fallbacks.GetOrAdd(codepoint, FindFallback);
    }

    private static SKTypeface? FindFallback(int codepoint)
    {
        Interlocked.Increment(ref _fallbackLookups);
        try
        {
            var tf = SKFontManager.Default.MatchCharacter(codepoint);
            if (tf == null) return null;
            using var font = new SKFont(tf);
            return font.GetGlyph(codepoint) != 0 ? tf : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static SKTypeface LoadPrimary()
    {
        using var stream = typeof(EngineFonts).Assembly.GetManifestResourceStream(ResourceName)
                           ?? throw new InvalidOperationException("the built-in font is missing: " + ResourceName);
        var data = SKData.Create(stream);
        return SKTypeface.FromData(data) ?? throw new InvalidOperationException("the built-in font could not be read");
    }
}
