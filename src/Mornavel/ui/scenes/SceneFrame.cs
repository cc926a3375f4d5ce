using System.Numerics;
using Mornavel.Engine;
using SkiaSharp;

namespace Mornavel;

/// <summary>The start both review scenes' frame checks share: a 640 × 960 frame opened for reading by design point.</summary>
internal static class SceneFrame
{
    /// <summary>The frame's pixels unpremultiplied, or none (the problem noted) when it is not 640 × 960.</summary>
    public static SKBitmap? Open(SKBitmap frame, List<string> problems)
    {
        if (frame.Width != CanvasFit.DesignWidth || frame.Height != CanvasFit.DesignHeight)
        {
            problems.Add($"frame is {frame.Width}x{frame.Height}, not 640x960");
            return null;
        }
        return BitmapConvert.ToUnpremulRgba(frame);
    }

    /// <summary>The colour at a design point (y up, origin at the centre).</summary>
    public static DrawColor At(SKBitmap pixels, Vector2 design) =>
        DrawColor.FromSk(pixels.GetPixel((int)MathF.Round(320 + design.X), (int)MathF.Round(480 - design.Y)));
}
