/*
 * Checks how the built-in font's bytes reach Skia. `EngineFonts.FontData` can point straight into
 * the resource of the loaded assembly or make a copy, and the tests tell the two apart by
 * comparing addresses. The last test draws with the default font and reads Skia's glyph cache
 * limit.
 */
using SkiaSharp;
using Mornavel.Engine.Text;

namespace Mornavel.Engine.Tests;

public class EngineFontsTests
{
    private const string FontResource = "Mornavel.Engine.Fonts.MornavelJP.otf";

    /// <summary>
    /// Opens a new stream at each call, so a read always starts at the beginning.
    /// </summary>
    private static Stream Resource() => typeof(EngineFonts).Assembly.GetManifestResourceStream(FontResource)!;

    [Fact]
    public void TheMappedFontIsReadInPlaceAndCopiedOnlyWhenAsked()
    {
        var expected = new byte[Resource().Length];
        using (var s = Resource()) s.ReadExactly(expected);

        using var first = EngineFonts.FontData(Resource(), inPlace: true);
        using var second = EngineFonts.FontData(Resource(), inPlace: true);
        using var copy = EngineFonts.FontData(Resource(), inPlace: false);

        // In place, both point at the resource inside the loaded engine; the copy has memory of its own.
        Assert.Equal(first.Data, second.Data);
        Assert.NotEqual(first.Data, copy.Data);
        Assert.Equal(expected, first.ToArray());
        Assert.Equal(expected, copy.ToArray());
    }

    [Fact]
    public void AFontOutsideMappedMemoryIsCopied()
    {
        // The values wrap after 255 (index 256 gives 0 again).
        var bytes = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        // Managed memory can be moved by the collector, so the in-place request has to fall back
        // to a copy.
        using var data = EngineFonts.FontData(new MemoryStream(bytes), inPlace: true);
        Assert.Equal(bytes, data.ToArray());
    }

    [Fact]
    public void TheBuiltInFontDrawsAndTheGlyphCacheIsKeptSmall()
    {
        Assert.StartsWith("Mornavel JP", EngineFonts.Default.FamilyName);
        using var label = TextRasterizer.Render("花札", new TextStyle { FontSize = 32 });
        Assert.Contains(label.Bitmap.Pixels, p => p.Alpha > 0);
        Assert.Equal(EngineFonts.GlyphCacheBytes, SKGraphics.GetFontCacheLimit());
    }
}
