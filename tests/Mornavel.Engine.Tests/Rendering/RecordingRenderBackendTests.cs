/*
 * Checks three pieces of the rendering layer without a window. RecordingRenderBackend is driven
 * through BeginFrame, Render and EndFrame, after which the recorded commands, single pixels or a
 * saved PNG are read back. CanvasFit is checked as plain arithmetic from a window size to a
 * visible canvas, its scale and its offsets. SpriteAtlas and AtlasSprite are checked for
 * placeholder handling and for keeping one texture per backend.
 */
using System.Numerics;
using SkiaSharp;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;

namespace Mornavel.Engine.Tests;

public class RecordingRenderBackendTests
{
    /// <summary>
    /// The default tolerance of 0.03 is about 7 steps of 255, which absorbs rounding to 8-bit
    /// channels and blending.
    /// </summary>
    private static void AssertColor(DrawColor expected, DrawColor actual, float tolerance = 0.03f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
                    MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void RecordsFramesAndCapturesThemInSoftware()
    {
        using var backend = new RecordingRenderBackend();
        using var bmp = new SKBitmap(new SKImageInfo(4, 4, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.Erase(new SKColor(0, 200, 0));
        var tex = backend.CreateTexture(bmp, "green");

        var list = new DrawList();
        list.FillRect(new DrawRect(10, 10, 50, 50), new DrawColor(1, 0, 0));
        list.Quad(tex, new DrawRect(100, 100, 40, 40), DrawColor.White);
        list.FillRect(new DrawRect(200, 200, 40, 40), new DrawColor(1, 1, 1, 0.5f));
        list.PushClip(new DrawRect(300, 300, 20, 20));
        list.FillRect(new DrawRect(280, 280, 100, 100), new DrawColor(0, 0, 1));
        list.PopClip();

        backend.BeginFrame(DrawColor.Black);
        backend.Render(list);
        backend.EndFrame();

        Assert.Equal(1, backend.FrameCount);
        // Four quads plus the clip's push and pop make six commands. Clips are recorded in order
        // with the quads, so the textured quad is at index 1.
        Assert.Equal(6, backend.LastFrame.Count);
        Assert.Same(tex, backend.LastFrame[1].Texture);
        AssertColor(new DrawColor(1, 0, 0), backend.ReadPixel(30, 30));
        // both triangles of the quad, either side of its diagonal
        AssertColor(new DrawColor(1, 0, 0), backend.ReadPixel(14, 56));
        AssertColor(new DrawColor(1, 0, 0), backend.ReadPixel(56, 14));
        AssertColor(DrawColor.Black, backend.ReadPixel(70, 30));
        AssertColor(new DrawColor(0, 200 / 255f, 0), backend.ReadPixel(120, 120));
        // White at half alpha over the black background blends to mid grey.
        AssertColor(new DrawColor(0.5f, 0.5f, 0.5f), backend.ReadPixel(220, 220));
        AssertColor(new DrawColor(0, 0, 1), backend.ReadPixel(310, 310));
        // The blue rectangle spans 280 to 380, but the clip leaves only 300 to 320. Both 290 and
        // 330 lie inside the rectangle and outside the clip, so they stay black.
        AssertColor(DrawColor.Black, backend.ReadPixel(290, 290));
        AssertColor(DrawColor.Black, backend.ReadPixel(330, 330));
        // Reading past the right edge throws instead of returning the background colour.
        Assert.Throws<ArgumentOutOfRangeException>(() => backend.ReadPixel(640, 0));
    }

    [Fact]
    public void OpenClipsAreClosedAtTheEndOfAList()
    {
        using var backend = new RecordingRenderBackend();
        var clipped = new DrawList();
        // Left open on purpose. If this clip leaked into the next list, the pixel at (50, 50)
        // would lie outside its 10 x 10 area and stay black.
        clipped.PushClip(new DrawRect(0, 0, 10, 10));
        var after = new DrawList();
        after.FillRect(new DrawRect(0, 0, 100, 100), new DrawColor(0, 1, 0));
        backend.BeginFrame(DrawColor.Black);
        backend.Render(clipped);
        backend.Render(after);
        backend.EndFrame();
        AssertColor(new DrawColor(0, 1, 0), backend.ReadPixel(50, 50));
        // The frame has ended, and Render is accepted only between BeginFrame and EndFrame.
        Assert.Throws<InvalidOperationException>(() => backend.Render(after));
    }

    [Fact]
    public void SavesTheFrameAsPng()
    {
        using var backend = new RecordingRenderBackend(CanvasFit.For(1080, 1920));
        var list = new DrawList();
        list.FillRect(new DrawRect(0, 0, 20, 20), new DrawColor(1, 1, 0));
        backend.BeginFrame(new DrawColor(0, 0, 0.5f));
        backend.Render(list);
        backend.EndFrame();
        // A fresh GUID keeps parallel runs from writing to the same file, and the finally block
        // deletes it even when an assertion fails.
        var path = Path.Combine(Path.GetTempPath(), "mornavel-frame-" + Guid.NewGuid() + ".png");
        try
        {
            backend.SaveFramePng(path);
            using var png = PngFiles.Load(path);
            Assert.Equal(640, png.Width);
            // 640 x 1920 / 1080 = 1137.8, cut down to whole canvas pixels.
            Assert.Equal(1137, png.Height);
            Assert.Equal(new SKColor(255, 255, 0), png.GetPixel(5, 5));
            // The clear colour's blue of 0.5 becomes 127.5 of 255, rounded up to 128.
            Assert.Equal(new SKColor(0, 0, 128), png.GetPixel(300, 1100));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void DisposedTexturesDrawNothing()
    {
        using var backend = new RecordingRenderBackend();
        using var bmp = new SKBitmap(2, 2);
        bmp.Erase(SKColors.White);
        var tex = backend.CreateTexture(bmp);
        // Disposed before the list is built, so the quad still names the texture but must leave
        // the background untouched instead of throwing.
        tex.Dispose();
        var list = new DrawList();
        list.Quad(tex, new DrawRect(0, 0, 50, 50), DrawColor.White);
        backend.BeginFrame(DrawColor.Black);
        backend.Render(list);
        backend.EndFrame();
        AssertColor(DrawColor.Black, backend.ReadPixel(10, 10));
    }
}

/// <summary>
/// The visible canvas is at least 640 wide and 960 high, and grows along whichever axis the window
/// has to spare. For 1920 x 1080 the height stays 960 and the width becomes 960 x 1920 / 1080 =
/// 1706.7, cut to 1706.
/// </summary>
public class CanvasFitTests
{
    [Theory]
    [InlineData(640, 960, 640, 960)]
    [InlineData(1080, 1920, 640, 1137)]
    [InlineData(1536, 2048, 720, 960)]
    [InlineData(1920, 1080, 1706, 960)]
    [InlineData(320, 480, 640, 960)]
    public void VisibleCanvasFollowsTheWindowShape(int w, int h, int vw, int vh)
    {
        var fit = CanvasFit.For(w, h);
        Assert.Equal(vw, fit.VisibleWidth);
        Assert.Equal(vh, fit.VisibleHeight);
        // The height is cut to a whole number, so the true scale lies between h / (vh + 1) and h /
        // vh. For 1080 x 1920 it is 1.6875, between 1920 / 1138 and 1920 / 1137.
        Assert.InRange(fit.Scale, (float)h / (vh + 1), (float)h / vh + 1e-4f);
        // the whole canvas shows, filling the window but for a sliver under one canvas pixel
        var d = fit.WindowDestination;
        // Cutting to whole canvas pixels loses less than one of them, which is less than fit.Scale
        // window pixels. At 1080 x 1920 the height is 1137 x 1.6875 = 1918.7, a sliver of 1.3.
        Assert.InRange(d.Width, w - fit.Scale - 0.01f, w + 0.01f);
        Assert.InRange(d.Height, h - fit.Scale - 0.01f, h + 0.01f);
        Assert.True(d.X >= -0.01f && d.Y >= -0.01f);
    }

    [Theory]
    [InlineData(640, 1136, 640, 1136)]
    [InlineData(640, 960, 757, 1136)]
    [InlineData(1000, 700, 1622, 1136)]
    [InlineData(1920, 1080, 2019, 1136)]
    [InlineData(1080, 1920, 640, 1137)]
    public void WithThePhonesLeastHeightEveryWindowShapeKeepsTheBandsAboveAndBelowTheDesignArea(int w, int h, int vw, int vh)
    {
        // A greater least height widens the canvas for squat windows: 640 x 960 now shows 1136
        // rows, and 640 x 1136 / 960 = 757 columns. A window already tall enough, such as 1080 x
        // 1920, keeps the size it had.
        var fit = CanvasFit.For(w, h, leastHeight: CanvasFit.PhoneHeight);
        Assert.Equal((vw, vh), (fit.VisibleWidth, fit.VisibleHeight));
        Assert.True(fit.DesignOffset.Y >= (CanvasFit.PhoneHeight - CanvasFit.DesignHeight) / 2f, $"band above the design area {fit.DesignOffset.Y}");
        Assert.InRange(fit.WindowDestination.Width, w - fit.Scale - 0.01f, w + 0.01f);
        Assert.InRange(fit.WindowDestination.Height, h - fit.Scale - 0.01f, h + 0.01f);
    }

    [Fact]
    public void DesignAreaIsCentredAndWindowPointsMapToTheCanvas()
    {
        var fit = CanvasFit.For(1536, 2048);
        // This window shows 720 x 960, so the 640-wide design area has (720 - 640) / 2 = 40 spare
        // on each side.
        Assert.Equal(new Vector2(40, 0), fit.DesignOffset);
        var p = fit.WindowToCanvas(new Vector2(768, 1024));
        // The scale is 2048 / 960 = 2.133, so the window's centre maps to (360, 480). Canvas
        // points count from the visible canvas's corner; from the design area's corner x would be
        // 320.
        Assert.Equal(360f, p.X, 2);
        Assert.Equal(480f, p.Y, 2);
        Assert.Equal(960, CanvasFit.For(800, 600, portrait: false).VisibleHeight);
        // A window of no size is treated as at least one pixel wide.
        Assert.Equal(1, CanvasFit.For(0, 0).WindowWidth);
    }
}

public class SpriteAtlasTests
{
    [Fact]
    public void MissingNameGivesAPlaceholderLoggedOnce()
    {
        var warnings = new List<string>();
        // EngineLog's hooks are static and outlive a test, so they are cleared before subscribing
        // and again in the finally block.
        EngineLog.ClearHooks();
        EngineLog.MessageReceived += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        try
        {
            var atlas = new SpriteAtlas("Test");
            using var bmp = new SKBitmap(4, 4);
            atlas.Add("dot", bmp, SliceBorder.All(1));
            Assert.False(atlas.Get("dot").IsPlaceholder);
            // A name already taken is refused, not replaced.
            Assert.Throws<ArgumentException>(() => atlas.Add("dot", bmp));
            var a = atlas.Get("nope");
            var b = atlas.Get("nope");
            // The placeholder is remembered under the missing name, which is why the second lookup
            // returns the same object and logs nothing more.
            Assert.Same(a, b);
            Assert.True(a.IsPlaceholder);
            Assert.Equal(new SKColor(255, 0, 255), a.Bitmap.GetPixel(1, 8));
            Assert.Single(warnings);
            Assert.Contains("nope", warnings[0]);
            Assert.Contains("Test", warnings[0]);
            atlas.Get("other");
            // The warning is given once per missing name, not once per atlas.
            Assert.Equal(2, warnings.Count);
        }
        finally
        {
            EngineLog.ClearHooks();
        }
    }

    [Fact]
    public void SpriteTextureIsUploadedOncePerBackend()
    {
        using var b1 = new RecordingRenderBackend();
        using var b2 = new RecordingRenderBackend();
        using var bmp = new SKBitmap(4, 4);
        var sprite = new AtlasSprite("s", bmp);
        Assert.Same(sprite.GetTexture(b1), sprite.GetTexture(b1));
        // A texture belongs to the backend that created it, so the sprite must keep one for each
        // backend and not share a single one.
        Assert.NotSame(sprite.GetTexture(b1), sprite.GetTexture(b2));
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
    }
}
