using System.Collections.Concurrent;
using SkiaSharp;
using Mornavel.Engine.Core;

namespace Mornavel.Engine.Text;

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

    /// <summary>
    /// The most bytes of drawn glyphs SkiaSharp keeps (its own default is 2 MB). Labels and art are drawn once into
    /// pictures, so a glyph is seldom drawn twice at one size, while every size, outline and style kept costs about
    /// 100–250 kB more than the cache counts (the font engine's own data for that size).
    /// </summary>
    public const long GlyphCacheBytes = 256 * 1024;

    private static SKTypeface LoadPrimary()
    {
        SKGraphics.SetFontCacheLimit(GlyphCacheBytes);
        var stream = typeof(EngineFonts).Assembly.GetManifestResourceStream(ResourceName)
                     ?? throw new InvalidOperationException("the built-in font is missing: " + ResourceName);
        return SKTypeface.FromData(FontData(stream, inPlace: !typeof(EngineFonts).Assembly.IsCollectible)) ?? throw new InvalidOperationException("the built-in font could not be read");
    }

    /// <summary>
    /// The font's bytes: read in place where the resource lies in the engine's mapped file (which stays loaded for
    /// the whole run, <paramref name="inPlace"/>), so the 1.9 MB font is not copied; otherwise copied.
    /// </summary>
    internal static unsafe SKData FontData(Stream stream, bool inPlace)
    {
        using (stream)
        {
            if (inPlace && stream is UnmanagedMemoryStream mapped && mapped.Length - mapped.Position <= int.MaxValue)
            {
                byte* at;
                try
                {
                    at = mapped.PositionPointer;
                }
                catch (NotSupportedException)
                {
                    // a stream over a safe buffer has no pointer to give
                    return SKData.Create(stream);
                }
                return SKData.Create((IntPtr)at, (int)(mapped.Length - mapped.Position));
            }
            return SKData.Create(stream);
        }
    }
}
