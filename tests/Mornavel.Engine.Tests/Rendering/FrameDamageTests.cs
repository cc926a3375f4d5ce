/*
 * Checks that FrameDamage reports rectangles covering what changed between two frames, without
 * covering much more. Scene builds a small layered frame with one or more details altered, and
 * FrameDamage.Compare sets it against the frame it was given last. Draw then rasterizes both
 * frames in software, and AssertDamageCoversEveryChange compares them pixel by pixel against the
 * rectangles. Compare remembers its frame, so the order of calls matters: the first call only sets
 * the baseline.
 */
using System.Numerics;
using SkiaSharp;
using Mornavel.Engine.Rendering;

namespace Mornavel.Engine.Tests;

public class FrameDamageTests
{
    private static readonly DrawRect Canvas = new(0, 0, 200, 160);
    /// <summary>
    /// Green is half transparent, so whatever lies beneath it shows through and counts in the
    /// comparison.
    /// </summary>
    private static readonly DrawColor Red = new(1, 0, 0), Blue = new(0, 0, 1), Green = new(0, 1, 0, 0.5f);

    /// <summary>
    /// The caller owns the bitmap and must keep it alive as long as the texture made from it is
    /// drawn.
    /// </summary>
    private static SKBitmap Picture(SKColor colour)
    {
        var bmp = new SKBitmap(new SKImageInfo(8, 8, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.Erase(colour);
        return bmp;
    }

    /// <summary>A frame of a few layers: a backdrop, a clipped list of rows, a picture, a turned quad on top.</summary>
    private static List<DrawCommand> Scene(GpuTexture picture, float rowShift = 0, float clipTop = 40, float quadX = 150, DrawColor? top = null, bool extraRow = false)
    {
        var list = new DrawList();
        list.FillRect(new DrawRect(0, 0, 200, 160), new DrawColor(0.2f, 0.3f, 0.2f));
        list.PushClip(new DrawRect(10, clipTop, 80, 60));
        // Rows start at y 30, 50, 70 and 90 and are 16 high. The default clip spans 40 to 100, so
        // it cuts the first and last rows; moving it changes pixels although no row moves.
        for (var i = 0; i < 4; i++) list.FillRect(new DrawRect(12, 30 + i * 20 + rowShift, 70, 16), i % 2 == 0 ? Red : Blue);
        if (extraRow) list.FillRect(new DrawRect(12, 60, 70, 16), Green);
        list.PopClip();
        list.Quad(picture, new DrawRect(120, 20, 30, 30), DrawColor.White);
        // Turned by 30 degrees about its centre, the quad reaches beyond an upright 20 x 10 box,
        // so its damage has to come from the transformed corners.
        list.Quad(null, DrawList.FullSource(null), new Vector2(20, 10), new Vector2(0.5f, 0.5f), DrawTransforms.Place(new Vector2(quadX, 120), 30), top ?? Green);
        return list.Commands.ToList();
    }

    private static SKBitmap Draw(IReadOnlyList<DrawCommand> frame)
    {
        var bmp = new SKBitmap(new SKImageInfo((int)Canvas.Width, (int)Canvas.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Black);
        SkiaFrameRasterizer.Draw(canvas, frame);
        return bmp;
    }

    /// <summary>Every pixel that differs between the two frames' pictures lies in a damage rectangle; returns how many differ.</summary>
    private static int AssertDamageCoversEveryChange(IReadOnlyList<DrawCommand> before, IReadOnlyList<DrawCommand> after, List<DrawRect> damage)
    {
        using var a = Draw(before);
        using var b = Draw(after);
        var differing = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                if (a.GetPixel(x, y) == b.GetPixel(x, y)) continue;
                differing++;
                // Tests the pixel's centre, so a rectangle ending on a pixel boundary is judged
                // without ambiguity.
                Assert.True(damage.Any(r => r.Contains(x + 0.5f, y + 0.5f)), $"pixel {x},{y} changed outside the damage {string.Join(" ", damage)}");
            }
        }
        return differing;
    }

    public static TheoryData<string> Changes() => new() { "row moved", "clip moved", "quad moved", "colour", "row added", "picture disposed", "two far apart" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheDamageCoversEveryChangedPixelAndLittleMore(string change)
    {
        using var bmp = Picture(SKColors.Yellow);
        var picture = new BitmapTexture(bmp);
        var before = Scene(picture);
        var damage = new FrameDamage();
        var rects = new List<DrawRect>();
        // With no earlier frame to compare against, the whole canvas is damaged.
        Assert.Equal(FrameChange.Everything, damage.Compare(before, Canvas, rects));
        Assert.Equal(new[] { Canvas }, rects);

        var after = change switch
        {
            "row moved" => Scene(picture, rowShift: 3),
            "clip moved" => Scene(picture, clipTop: 50),
            "quad moved" => Scene(picture, quadX: 160),
            "colour" => Scene(picture, top: Blue),
            "row added" => Scene(picture, extraRow: true),
            "two far apart" => Scene(picture, clipTop: 30, quadX: 155),
            _ => before,
        };
        // Here after is the very same list as before, so the change can be noticed only through
        // the texture's state, which Compare must have recorded on the first call.
        if (change == "picture disposed") picture.Dispose();

        Assert.Equal(FrameChange.Partial, damage.Compare(after, Canvas, rects));
        // A disposed picture draws nothing in the window; the software rasterizer still draws it.
        if (change == "picture disposed") Assert.Contains(rects, r => r.Contains(121, 21) && r.Contains(149, 49));
        else Assert.True(AssertDamageCoversEveryChange(before, after, rects) > 0, "the change shows");
        // The sum has to stay under 0.3 x 200 x 160 = 9600 square pixels, so simply reporting the
        // whole canvas would fail.
        var area = rects.Sum(r => r.Width * r.Height);
        Assert.True(area < Canvas.Width * Canvas.Height * 0.3f, $"{change}: damage {string.Join(" ", rects)} covers too much");
        // The clip change lies at the left and the quad at the right; joining them would
        // needlessly damage the gap between.
        if (change == "two far apart") Assert.Equal(2, rects.Count);

        // The same frame again changes nothing.
        Assert.Equal(FrameChange.Unchanged, damage.Compare(after, Canvas, rects));
        // The list still held the previous rectangles, so Compare must empty it before adding its
        // own.
        Assert.Empty(rects);
    }

    [Fact]
    public void AnEqualFrameIsUnchangedAndAForgottenOneChangesEverything()
    {
        using var bmp = Picture(SKColors.Yellow);
        var picture = new BitmapTexture(bmp);
        var damage = new FrameDamage();
        var rects = new List<DrawRect>();
        damage.Compare(Scene(picture), Canvas, rects);
        // Built again from scratch: equal commands, not the same list.
        Assert.Equal(FrameChange.Unchanged, damage.Compare(Scene(picture), Canvas, rects));
        Assert.Equal(FrameChange.Unchanged, damage.Compare(Scene(picture), Canvas, rects));

        damage.Forget();
        // Forget drops the baseline, so even an equal frame counts as wholly new.
        Assert.Equal(FrameChange.Everything, damage.Compare(Scene(picture), Canvas, rects));

        // Another picture object of the same size at the same place is a change.
        using var other = Picture(SKColors.Yellow);
        Assert.Equal(FrameChange.Partial, damage.Compare(Scene(new BitmapTexture(other)), Canvas, rects));
        Assert.Single(rects);
        // The picture covers 120 to 150 by 20 to 50, so (135, 35) is its centre.
        Assert.True(rects[0].Contains(135, 35));

        // An empty frame after a full one damages what the full one drew.
        Assert.Equal(FrameChange.Partial, damage.Compare([], Canvas, rects));
        // The backdrop filled the canvas, so its removal damages all of it, yet the result is
        // still Partial because a baseline existed.
        Assert.Equal(Canvas, rects.Single());
    }

    [Fact]
    public void ManyScatteredChangesAreKeptAsAFewRectanglesInsideTheCanvas()
    {
        // The remainders scatter the dots while keeping them inside: x is at most 189 and y at
        // most 149, plus 4 for the size, on a 200 x 160 canvas.
        DrawCommand Dot(int i, DrawColor c) => new() { Kind = DrawCommandKind.Quad, Size = new Vector2(4, 4), Transform = Matrix3x2.CreateTranslation(i * 23 % 190, i * 37 % 150), Tint = c };
        // The thirteenth dot lies at x -50, wholly off the canvas. Its colour changes too, but it
        // must not push a rectangle past the edge.
        var before = Enumerable.Range(0, 12).Select(i => Dot(i, Red)).Append(Dot(99, Red) with { Transform = Matrix3x2.CreateTranslation(-50, 150) }).ToList();
        var after = before.Select(c => c with { Tint = Blue }).ToList();
        var damage = new FrameDamage();
        var rects = new List<DrawRect>();
        damage.Compare(before, Canvas, rects);
        Assert.Equal(FrameChange.Partial, damage.Compare(after, Canvas, rects));
        // However many commands change, the count must stay within MaxRects, so nearby damage has
        // to be merged rather than dropped; the pixel check below would catch a dropped one.
        Assert.InRange(rects.Count, 1, FrameDamage.MaxRects);
        Assert.All(rects, r => Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= Canvas.Right && r.Bottom <= Canvas.Bottom, $"{r} leaves the canvas"));
        AssertDamageCoversEveryChange(before, after, rects);
    }
}
