using SkiaSharp;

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
        var b = cache.Get("こいこい", style with { });
        Assert.Same(a, b);
        var t1 = cache.GetTexture("こいこい", style);
        var t2 = cache.GetTexture("こいこい", style);
        Assert.Same(t1, t2);
        Assert.Single(backend.Textures);
        Assert.Equal(1, cache.Misses);
        Assert.Equal(3, cache.Hits);

        // any change of text or style is another label
        Assert.NotSame(a, cache.Get("こいこい", style with { Color = SKColors.Red }));
        Assert.NotSame(a, cache.Get("こいこい", style with { MaxWidth = 40 }));
        Assert.NotSame(a, cache.Get("こいこい!", style));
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
        Assert.Equal(47, backend.Textures.Count(t => t.IsDisposed));

        // using an entry keeps it: the least recently used goes first
        cache.Get("47", style);
        cache.Get("new", style);
        Assert.False(cache.Get("47", style).IsDisposed);
        Assert.Equal(3, cache.Count);
    }

    [Fact]
    public void ByteBudgetEvictsLargeLabels()
    {
        using var cache = new TextCache(null, maxEntries: 100, maxBytes: 200_000);
        var style = new TextStyle { FontSize = 64 };
        for (int i = 0; i < 20; i++) cache.Get("大きな文字 " + i, style);
        Assert.True(cache.Bytes <= 200_000 || cache.Count == 1);
        Assert.True(cache.Count < 20);
        Assert.Throws<InvalidOperationException>(() => cache.GetTexture("x", style));
    }
}
