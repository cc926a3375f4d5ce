using SkiaSharp;
using Mornavel.Engine.Rendering;

namespace Mornavel.Engine.Tests.Rendering;

/// <summary>Texture pages: pictures packed without overlap, places given back and reused, large pictures left out, edges repeated into the padding.</summary>
public class PageAllocatorTests
{
    private static bool Overlap(PageSlot a, PageSlot b, int pad) =>
        a.Page == b.Page && a.X - pad < b.X + b.Width + pad && b.X - pad < a.X + a.Width + pad &&
        a.Y - pad < b.Y + b.Height + pad && b.Y - pad < a.Y + a.Height + pad;

    [Fact]
    public void PicturesArePackedInsideThePagesWithoutTouchingEachOther()
    {
        var pages = new PageAllocator(pageSize: 256, padding: 2, maxPages: 2, maxPicture: 128);
        var opened = new List<int>();
        pages.PageOpened += opened.Add;
        var random = new Random(7);
        var slots = new List<PageSlot>();
        for (var i = 0; i < 200; i++)
        {
            if (pages.Allocate(random.Next(1, 60), random.Next(1, 60)) is { } s) slots.Add(s);
        }
        Assert.Equal([0, 1], opened);
        Assert.True(slots.Count > 20);
        foreach (var s in slots)
        {
            Assert.InRange(s.X - 2, 0, 256 - s.Width - 4);
            Assert.InRange(s.Y - 2, 0, 256 - s.Height - 4);
        }
        for (var i = 0; i < slots.Count; i++)
        for (var j = i + 1; j < slots.Count; j++)
            Assert.False(Overlap(slots[i], slots[j], 2), $"{slots[i]} and {slots[j]} overlap");
    }

    [Fact]
    public void AFreedPlaceIsTakenAgainAndPagesDoNotGrowForRepeatedLabels()
    {
        var pages = new PageAllocator(pageSize: 256, padding: 2, maxPages: 1);
        // A label drawn afresh every second for a long time: each old one is freed before the next.
        PageSlot? last = null;
        for (var i = 0; i < 10_000; i++)
        {
            var s = pages.Allocate(40 + i % 7, 20);
            Assert.NotNull(s);
            if (last is { } l) pages.Free(l);
            last = s;
        }
        Assert.Equal(1, pages.PageCount);
        pages = new PageAllocator(pageSize: 256, padding: 2, maxPages: 1);
        var a = pages.Allocate(30, 10)!.Value;
        var b = pages.Allocate(30, 10)!.Value;
        pages.Free(a);
        Assert.Equal(a, pages.Allocate(30, 10));
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void ShelvesLeftEmptyAreTakenByPicturesOfOtherHeights()
    {
        // Screens coming and going: a few pictures of ever new sizes live at a time, the oldest freed first. Their
        // heights never repeat long enough to reuse a shelf of their own, yet one small page holds them all.
        var pages = new PageAllocator(pageSize: 1024, padding: 2, maxPages: 1, maxPicture: 1020);
        var random = new Random(11);
        var live = new Queue<PageSlot>();
        for (var i = 0; i < 5_000; i++)
        {
            var s = pages.Allocate(random.Next(520, 1000), random.Next(1, 120));
            Assert.True(s != null, $"no place at picture {i}");
            live.Enqueue(s.Value);
            if (live.Count > 2) pages.Free(live.Dequeue());
            var slots = live.ToArray();
            for (var a = 0; a < slots.Length; a++)
            for (var b = a + 1; b < slots.Length; b++)
                Assert.False(Overlap(slots[a], slots[b], 2), $"{slots[a]} and {slots[b]} overlap");
        }
        Assert.Equal(1, pages.PageCount);

        // Freed from the middle: the emptied shelves join, and a taller picture takes the room they leave.
        pages = new PageAllocator(pageSize: 256, padding: 0, maxPages: 1, maxPicture: 256);
        var low = pages.Allocate(256, 64)!.Value;
        var mid1 = pages.Allocate(256, 40)!.Value;
        var mid2 = pages.Allocate(256, 16)!.Value;
        var top = pages.Allocate(256, 96)!.Value;
        Assert.Equal(216, pages.PageFill(0));
        pages.Free(mid1);
        pages.Free(mid2);
        Assert.Equal(new PageSlot(0, 0, 64, 200, 56), pages.Allocate(200, 56));
        Assert.Null(pages.Allocate(256, 48));
        // The page's top shelf freed gives its height back to the page's open end.
        pages.Free(top);
        Assert.Equal(120, pages.PageFill(0));
        Assert.Equal(new PageSlot(0, 0, 120, 256, 136), pages.Allocate(256, 136));
        Assert.Equal(new PageSlot(0, 0, 0, 256, 64), low);
    }

    [Fact]
    public void PagesStartLowAndGrowAStepAtATimeUpToTheSquareKeepingEveryPlace()
    {
        var pages = new PageAllocator(pageSize: 256, padding: 2, maxPages: 3, maxPicture: 128, laterPageHeight: 64);
        var grown = new List<(int Page, int Before, int After)>();
        pages.PageGrown += (p, before) => grown.Add((p, before, pages.PageHeight(p)));
        var slots = new List<PageSlot>();
        // 60-high pictures, four to a shelf of 64: the first page opens one step high and grows a step per shelf.
        for (var i = 0; i < 4; i++) slots.Add(pages.Allocate(60, 60)!.Value);
        Assert.Equal((1, 64), (pages.PageCount, pages.PageHeight(0)));
        Assert.Empty(grown);
        for (var i = 0; i < 12; i++) slots.Add(pages.Allocate(60, 60)!.Value);
        Assert.Equal([(0, 64, 128), (0, 128, 192), (0, 192, 256)], grown);
        Assert.Equal(1, pages.PageCount);
        grown.Clear();
        // The square full, the next page opens one step high and grows the same way (64 → 128 → 192 → 256).
        slots.Add(pages.Allocate(60, 60)!.Value);
        Assert.Equal((2, 256, 64), (pages.PageCount, pages.PageHeight(0), pages.PageHeight(1)));
        for (var i = 0; i < 3; i++) slots.Add(pages.Allocate(60, 60)!.Value);
        slots.Add(pages.Allocate(60, 60)!.Value);
        Assert.Equal([(1, 64, 128)], grown);
        for (var i = 0; i < 7; i++) slots.Add(pages.Allocate(60, 60)!.Value);
        Assert.Equal([(1, 64, 128), (1, 128, 192)], grown);
        slots.Add(pages.Allocate(60, 60)!.Value);
        Assert.Equal([(1, 64, 128), (1, 128, 192), (1, 192, 256)], grown);
        Assert.Equal(2, pages.PageCount);
        // A picture taller than a fresh page opens one of the height it needs.
        slots.Add(pages.Allocate(100, 120)!.Value);
        Assert.Equal((3, 128), (pages.PageCount, pages.PageHeight(2)));
        AssertInsideAndApart(pages, slots);
    }

    [Fact]
    public void APageLeftMostlyEmptyIsMadeLowerAndAnEmptyOneGoesUntilItIsNeededAgain()
    {
        var pages = new PageAllocator(pageSize: 256, padding: 2, maxPages: 2, maxPicture: 128, laterPageHeight: 64);
        var shrunk = new List<(int Page, int Before, int After)>();
        var grown = new List<(int Page, int Before, int After)>();
        pages.PageShrunk += (p, before) => shrunk.Add((p, before, pages.PageHeight(p)));
        pages.PageGrown += (p, before) => grown.Add((p, before, pages.PageHeight(p)));
        // Both pages grown to the square: four shelves of four 60-high pictures each.
        var first = Enumerable.Range(0, 16).Select(_ => pages.Allocate(60, 60)!.Value).ToList();
        var second = Enumerable.Range(0, 16).Select(_ => pages.Allocate(60, 60)!.Value).ToList();
        Assert.Equal([256, 256], [pages.PageHeight(0), pages.PageHeight(1)]);
        Assert.All(second, s => Assert.Equal(1, s.Page));
        grown.Clear();

        // The top shelf emptied: one step unused is kept as room, the page stays as it is.
        foreach (var s in second.Skip(12)) pages.Free(s);
        Assert.Equal(192, pages.PageFill(1));
        Assert.Empty(shrunk);
        // Two more shelves emptied: one shelf left, the page keeps one step above it.
        foreach (var s in second.Skip(4).Take(8)) pages.Free(s);
        Assert.Equal([(1, 256, 128)], shrunk);
        AssertInsideAndApart(pages, first.Concat(second.Take(4)).ToList());
        // Emptied, it needs no room at all; the next picture makes it grow again from nothing, at the same place.
        foreach (var s in second.Take(4)) pages.Free(s);
        Assert.Equal([(1, 256, 128), (1, 128, 0)], shrunk);
        var again = pages.Allocate(60, 60)!.Value;
        Assert.Equal((1, 2, 2), (again.Page, again.X, again.Y));
        Assert.Equal([(1, 0, 64)], grown);
        // The first page is made lower in the same way, and its room is taken again before any page grows.
        foreach (var s in first.Skip(4)) pages.Free(s);
        Assert.Equal(64, pages.PageFill(0));
        Assert.Equal((0, 256, 128), shrunk[^1]);
        var more = Enumerable.Range(0, 8).Select(_ => pages.Allocate(60, 60)!.Value).ToList();
        Assert.Equal((192, 64), (pages.PageHeight(0), pages.PageHeight(1)));
        Assert.Equal((0, 128, 192), grown[^1]);
        AssertInsideAndApart(pages, first.Take(4).Append(again).Concat(more).ToList());
    }

    private static void AssertInsideAndApart(PageAllocator pages, List<PageSlot> slots)
    {
        foreach (var s in slots)
        {
            Assert.InRange(s.X - 2, 0, pages.PageSize - s.Width - 4);
            Assert.InRange(s.Y - 2, 0, pages.PageHeight(s.Page) - s.Height - 4);
        }
        for (var i = 0; i < slots.Count; i++)
        for (var j = i + 1; j < slots.Count; j++)
            Assert.False(Overlap(slots[i], slots[j], 2), $"{slots[i]} and {slots[j]} overlap");
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(513, 10)]
    [InlineData(10, 600)]
    public void EmptyOrLargePicturesGoOnNoPage(int w, int h) => Assert.Null(new PageAllocator().Allocate(w, h));

    [Fact]
    public void WhenEveryPageIsFullPicturesGoOnNoPage()
    {
        var pages = new PageAllocator(pageSize: 64, padding: 0, maxPages: 1, maxPicture: 64);
        Assert.NotNull(pages.Allocate(64, 64));
        Assert.Null(pages.Allocate(8, 8));
    }

    [Fact]
    public void ThePaddingRepeatsThePicturesEdge()
    {
        using var bmp = new SKBitmap(new SKImageInfo(2, 2, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.SetPixel(0, 0, SKColors.Red);
        bmp.SetPixel(1, 0, SKColors.Lime);
        bmp.SetPixel(0, 1, SKColors.Blue);
        bmp.SetPixel(1, 1, SKColors.White);
        var bytes = PagePixels.Extrude(bmp, 2);
        SKColor At(int x, int y) => new(bytes[(y * 6 + x) * 4], bytes[(y * 6 + x) * 4 + 1], bytes[(y * 6 + x) * 4 + 2], bytes[(y * 6 + x) * 4 + 3]);
        Assert.Equal(SKColors.Red, At(0, 0));
        Assert.Equal(SKColors.Red, At(2, 2));
        Assert.Equal(SKColors.Lime, At(5, 0));
        Assert.Equal(SKColors.Blue, At(0, 5));
        Assert.Equal(SKColors.White, At(5, 5));
        Assert.Equal(SKColors.White, At(3, 3));
    }

    [Fact]
    public void AHalvedPictureHoldsTheMeanOfEachTwoByTwoAndRepeatsAnOddEdge()
    {
        using var picture = new SKBitmap(new SKImageInfo(3, 2, SKColorType.Rgba8888, SKAlphaType.Premul));
        byte[] values = [0, 40, 200, 80, 120, 255];
        for (var y = 0; y < 2; y++)
        for (var x = 0; x < 3; x++)
        {
            var v = values[y * 3 + x];
            picture.SetPixel(x, y, new SKColor(v, v, v, 255));
        }
        using var half = PagePixels.Halve(picture);
        Assert.Equal((2, 1), (half.Width, half.Height));
        // (0 + 40 + 80 + 120) / 4 = 60; the odd column stands alone: (200 + 200 + 255 + 255) / 4 rounds to 228.
        Assert.Equal(60, half.GetPixel(0, 0).Red);
        Assert.Equal(228, half.GetPixel(1, 0).Red);
        Assert.Equal(255, half.GetPixel(1, 0).Alpha);
    }

    [Theory]
    // A card (212 x 340) in the hand, at rest at table size, on the field and in the showcase's rows.
    [InlineData(212, 340, 0.55f, 0)]
    [InlineData(212, 340, 0.5f, 1)]
    [InlineData(212, 340, 0.375f, 1)]
    [InlineData(212, 340, 0.25f, 2)]
    [InlineData(212, 340, 0.1f, 2)]
    // Small pictures keep enough pixels: a level below 32 pixels each way is never used.
    [InlineData(64, 128, 0.1f, 1)]
    [InlineData(40, 40, 0.1f, 0)]
    // Drawn larger than its pixels, or in any other way than as one quad.
    [InlineData(212, 340, 2f, 0)]
    [InlineData(212, 340, float.MaxValue, 0)]
    public void APictureDrawnSmallIsHeldAtTheLevelThatStillGivesEveryCanvasPixelOneOfItsOwn(int w, int h, float scale, int level) =>
        Assert.Equal(level, RaylibRenderBackend.LevelFor(w, h, scale));
}
