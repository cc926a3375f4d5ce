using System.Numerics;
using SkiaSharp;
using Mornavel.Engine.Rendering;

namespace Mornavel.Ui.Scenes;

/// <summary>
/// The start both review scenes' frame checks share: a frame of the visible canvas (the 640 × 960 design area at its
/// centre, with the bands a window of the program shows around it) opened for reading by design point.
/// </summary>
internal static class SceneFrame
{
    /// <summary>
    /// The 640 × 960 design area at the frame's centre, its pixels unpremultiplied, or none (the problem noted) when
    /// the frame is smaller.
    /// </summary>
    public static SKBitmap? Open(SKBitmap frame, List<string> problems)
    {
        if (frame.Width < CanvasFit.DesignWidth || frame.Height < CanvasFit.DesignHeight)
        {
            problems.Add($"frame is {frame.Width}x{frame.Height}, smaller than 640x960");
            return null;
        }
        if (frame.Width == CanvasFit.DesignWidth && frame.Height == CanvasFit.DesignHeight) return BitmapConvert.ToUnpremulRgba(frame);
        int left = (frame.Width - CanvasFit.DesignWidth) / 2, top = (frame.Height - CanvasFit.DesignHeight) / 2;
        using var design = new SKBitmap();
        if (!frame.ExtractSubset(design, SKRectI.Create(left, top, CanvasFit.DesignWidth, CanvasFit.DesignHeight)))
        {
            problems.Add($"the design area of the {frame.Width}x{frame.Height} frame could not be read");
            return null;
        }
        return BitmapConvert.ToUnpremulRgba(design);
    }

    /// <summary>The colour at a design point (y up, origin at the centre).</summary>
    public static DrawColor At(SKBitmap pixels, Vector2 design) =>
        DrawColor.FromSk(pixels.GetPixel((int)MathF.Round(320 + design.X), (int)MathF.Round(480 - design.Y)));
}
