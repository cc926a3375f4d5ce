using System.Numerics;
using SkiaSharp;

namespace Mornavel.Engine.Rendering;

/// <summary>
/// Looks for things in a drawn 640 × 960 frame, in design points (y up, origin at the centre), and collects
/// what was not found as readable lines. Used by the scenes' own frame checks and by tests of any scene.
/// <code>
/// using var check = new FrameCheck(frame);
/// check.Near("table", TableColor, new Vector2(0, 380)).AverageNear("card", cardColour, centre, 20, 30);
/// Assert.Empty(check.Problems);
/// </code>
/// </summary>
public sealed class FrameCheck : IDisposable
{
    private readonly SKBitmap _pixels;

    public FrameCheck(SKBitmap frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Width != CanvasFit.DesignWidth || frame.Height != CanvasFit.DesignHeight)
            Problems.Add($"frame is {frame.Width}x{frame.Height}, not {CanvasFit.DesignWidth}x{CanvasFit.DesignHeight}");
        _pixels = BitmapConvert.ToUnpremulRgba(frame);
    }

    /// <summary>What was not where it should be, one line each (empty when everything was found).</summary>
    public List<string> Problems { get; } = new();

    /// <summary>The frame's pixels, unpremultiplied RGBA (y down, from the top-left).</summary>
    public SKBitmap Pixels => _pixels;

    /// <summary>The colour at a design point (transparent outside the frame).</summary>
    public DrawColor At(Vector2 design)
    {
        int x = (int)MathF.Round(CanvasFit.DesignWidth / 2f + design.X), y = (int)MathF.Round(CanvasFit.DesignHeight / 2f - design.Y);
        return x < 0 || y < 0 || x >= _pixels.Width || y >= _pixels.Height ? DrawColor.Clear : DrawColor.FromSk(_pixels.GetPixel(x, y));
    }

    /// <summary>The mean colour of a box around a design point (half sizes in design pixels).</summary>
    public DrawColor Average(Vector2 design, float halfWidth, float halfHeight) =>
        Average(_pixels, CanvasFit.DesignWidth / 2f + design.X, CanvasFit.DesignHeight / 2f - design.Y, halfWidth, halfHeight);

    /// <summary>How many pixels of a design box are within <paramref name="tolerance"/> of a colour.</summary>
    public int Count(DrawColor colour, Vector2 design, float halfWidth, float halfHeight, float tolerance = 0.12f)
    {
        float cx = CanvasFit.DesignWidth / 2f + design.X, cy = CanvasFit.DesignHeight / 2f - design.Y;
        var n = 0;
        for (var y = Math.Max(0, (int)(cy - halfHeight)); y <= Math.Min(_pixels.Height - 1, (int)(cy + halfHeight)); y++)
        for (var x = Math.Max(0, (int)(cx - halfWidth)); x <= Math.Min(_pixels.Width - 1, (int)(cx + halfWidth)); x++)
        {
            if (Close(DrawColor.FromSk(_pixels.GetPixel(x, y)), colour, tolerance)) n++;
        }
        return n;
    }

    /// <summary>Notes a problem unless the colour at the point is within the tolerance of the expected one.</summary>
    public FrameCheck Near(string what, DrawColor expected, Vector2 design, float tolerance = 0.08f)
    {
        var found = At(design);
        if (!Close(expected, found, tolerance)) Problems.Add($"{what} at ({design.X}, {design.Y}): expected {expected}, found {found}");
        return this;
    }

    /// <summary>Notes a problem when the colour at the point is close to one that should not show there.</summary>
    public FrameCheck NotNear(string what, DrawColor unexpected, Vector2 design, float tolerance = 0.1f)
    {
        var found = At(design);
        if (Close(unexpected, found, tolerance)) Problems.Add($"{what} at ({design.X}, {design.Y}): {unexpected} shows where it should not");
        return this;
    }

    /// <summary>Notes a problem unless the mean colour of the box is within the tolerance of the expected one.</summary>
    public FrameCheck AverageNear(string what, DrawColor expected, Vector2 design, float halfWidth, float halfHeight, float tolerance = 0.08f)
    {
        var found = Average(design, halfWidth, halfHeight);
        if (!Close(expected, found, tolerance)) Problems.Add($"{what} around ({design.X}, {design.Y}): expected {expected}, found {found}");
        return this;
    }

    public static bool Close(DrawColor a, DrawColor b, float tolerance) =>
        MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;

    /// <summary>The mean colour of a box (centre and half sizes in pixels, y down) of a bitmap.</summary>
    public static DrawColor Average(SKBitmap bmp, float cx, float cy, float hx, float hy)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = (int)(cy - hy); y <= (int)(cy + hy); y++)
        for (var x = (int)(cx - hx); x <= (int)(cx + hx); x++)
        {
            if (x < 0 || y < 0 || x >= bmp.Width || y >= bmp.Height) continue;
            var p = bmp.GetPixel(x, y);
            r += p.Red;
            g += p.Green;
            b += p.Blue;
            n++;
        }
        return n == 0 ? DrawColor.Clear : new DrawColor((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255));
    }

    public void Dispose() => _pixels.Dispose();
}
