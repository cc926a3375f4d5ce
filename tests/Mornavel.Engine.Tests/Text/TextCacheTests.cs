/*
 * Checks the cache that turns a text and its style into a picture or a texture. Labels are looked
 * up by value, the least recently used go first when the entry or byte limit is passed, and an
 * evicted label's picture and texture are disposed. A recording backend stands for the graphics
 * side and keeps the textures made. With `FreesDrawnPictures` set it acts as a window, where the
 * cache keeps only the texture and draws the label again once that has been disposed.
 */
using SkiaSharp;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Text;

namespace Mornavel.Engine.Tests;

public class TextCacheTests
{
    [Fact]
    public void SameLabelGivesTheSamePictureAndTexture()
    {
        using var backend = new RecordingRenderBackend();
        using var cache = new TextCache(backend);
        var style = new TextStyle { FontSize = 24, Color = SKColors.Yellow, Effect = TextEffect.Outline };
        var a = cache.Get("こいこい", style);
        // `with { }` makes a new style object with equal values, so a hit here shows that the key
        // compares values and not references.
        var b = cache.Get("こいこい", style with { });
        Assert.Same(a, b);
        var t1 = cache.GetTexture("こいこい", style);
        var t2 = cache.GetTexture("こいこい", style);
        Assert.Same(t1, t2);
        Assert.Single(backend.Textures);
        Assert.Equal(1, cache.Misses);
        // The first `Get` misses; the second and both `GetTexture` calls find the same entry.
        Assert.Equal(3, cache.Hits);

        // any change of text or style is another label
        Assert.NotSame(a, cache.Get("こいこい", style with { Color = SKColors.Red }));
        Assert.NotSame(a, cache.Get("こいこい", style with { MaxWidth = 40 }));
        Assert.NotSame(a, cache.Get("こいこい!", style));
    }

    [Fact]
    public void OnAWindowALabelHoldsOnlyItsTextureAndIsDrawnAgainOnceTheWindowFreesIt()
    {
        using var window = new RecordingRenderBackend { FreesDrawnPictures = true };
        using var cache = new TextCache(window);
        var style = new TextStyle { FontSize = 24, Color = SKColors.Yellow, Effect = TextEffect.Outline };
        var first = (BitmapTexture)cache.GetTexture("こいこい", style);
        Assert.Equal(0, cache.HeldPictures);
        var bytes = cache.Bytes;

        // The picture uploaded is the label as it is drawn for a picture of its own.
        using (var alone = TextRasterizer.Render("こいこい", style))
        using (var premul = BitmapConvert.ToPremulRgba(alone.Bitmap))
        {
            Assert.Equal((premul.Width, premul.Height), (first.Width, first.Height));
            var a = premul.GetPixelSpan();
            var b = first.Bitmap.GetPixelSpan();
            // Compares byte by byte and lets each channel differ by one step, which leaves room
            // for rounding.
            for (var i = 0; i < a.Length; i++) Assert.InRange(b[i] - a[i], -1, 1);
        }

        // Freed by the window (a label left undrawn): drawn again, the same, at the next draw.
        var pixels = first.Bitmap.Bytes;
        first.Dispose();
        var again = (BitmapTexture)cache.GetTexture("こいこい", style);
        Assert.NotSame(first, again);
        Assert.Equal(pixels, again.Bitmap.Bytes);
        // The redrawn label takes the place of the old one: no picture held, the same byte count,
        // still one entry.
        Assert.Equal((0, bytes, 1), (cache.HeldPictures, cache.Bytes, cache.Count));

        // Asked for its picture, the label keeps it and uploads from it.
        Assert.Equal(again.Width, cache.Get("こいこい", style).Width);
        Assert.Equal(1, cache.HeldPictures);
    }

    [Fact]
    public void OldLabelsAreFreedSoTheCacheStaysBounded()
    {
        using var backend = new RecordingRenderBackend();
        using var cache = new TextCache(backend, maxEntries: 3);
        var style = new TextStyle { FontSize = 16 };
        var first = cache.Get("0", style);
        var firstTex = cache.GetTexture("0", style);
        for (int i = 1; i < 50; i++) cache.GetTexture(i.ToString(), style);
        Assert.Equal(3, cache.Count);
        Assert.True(first.IsDisposed);
        Assert.True(firstTex.IsDisposed);
        // Fifty labels with room for three leave 47 evicted.
        Assert.Equal(47, backend.Textures.Count(t => t.IsDisposed));

        // using an entry keeps it: the least recently used goes first
        cache.Get("47", style);
        // With 47, 48 and 49 held, the touch above leaves 48 as the least recently used, so 48
        // makes room for this label.
        cache.Get("new", style);
        Assert.False(cache.Get("47", style).IsDisposed);
        Assert.Equal(3, cache.Count);
    }

    [Fact]
    public void ByteBudgetEvictsLargeLabels()
    {
        // Without a backend the cache still gives pictures, but `GetTexture` has nowhere to upload
        // to and throws.
        using var cache = new TextCache(null, maxEntries: 100, maxBytes: 200_000);
        var style = new TextStyle { FontSize = 64 };
        for (int i = 0; i < 20; i++) cache.Get("大きな文字 " + i, style);
        // A single label may be larger than the whole budget, so one entry is allowed to exceed
        // it.
        Assert.True(cache.Bytes <= 200_000 || cache.Count == 1);
        Assert.True(cache.Count < 20);
        Assert.Throws<InvalidOperationException>(() => cache.GetTexture("x", style));
    }
}
