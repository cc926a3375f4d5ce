using SkiaSharp;

namespace Mornavel.Ui.Art;

/// <summary>Small drawing helpers shared by the art painters.</summary>
internal static class ArtPaint
{
    public static SKColor Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width, SKStrokeCap cap = SKStrokeCap.Round) =>
        new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round };

    public static void Circle(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var p = Fill(color);
        c.DrawCircle(x, y, r, p);
    }

    public static void Ring(SKCanvas c, float x, float y, float r, SKColor color, float w)
    {
        using var p = Stroke(color, w);
        c.DrawCircle(x, y, r, p);
    }

    public static void Oval(SKCanvas c, float x, float y, float rx, float ry, SKColor color)
    {
        using var p = Fill(color);
        c.DrawOval(x, y, rx, ry, p);
    }

    public static void Line(SKCanvas c, float x0, float y0, float x1, float y1, SKColor color, float w)
    {
        using var p = Stroke(color, w);
        c.DrawLine(x0, y0, x1, y1, p);
    }

    public static void FillPath(SKCanvas c, SKPath path, SKColor color)
    {
        using var p = Fill(color);
        c.DrawPath(path, p);
    }

    public static void StrokePath(SKCanvas c, SKPath path, SKColor color, float w)
    {
        using var p = Stroke(color, w);
        c.DrawPath(path, p);
    }

    /// <summary>A path through the points as a smooth curve (quadratic midpoints).</summary>
    public static SKPath Smooth(params (float X, float Y)[] pts)
    {
        var path = new SKPath();
        path.MoveTo(pts[0].X, pts[0].Y);
        if (pts.Length == 2)
        {
            path.LineTo(pts[1].X, pts[1].Y);
            return path;
        }
        for (int i = 1; i < pts.Length - 1; i++)
        {
            float mx = (pts[i].X + pts[i + 1].X) / 2, my = (pts[i].Y + pts[i + 1].Y) / 2;
            if (i == pts.Length - 2) { mx = pts[i + 1].X; my = pts[i + 1].Y; }
            path.QuadTo(pts[i].X, pts[i].Y, mx, my);
        }
        return path;
    }

    /// <summary>A closed polygon.</summary>
    public static SKPath Poly(params (float X, float Y)[] pts)
    {
        var path = new SKPath();
        path.MoveTo(pts[0].X, pts[0].Y);
        for (int i = 1; i < pts.Length; i++) path.LineTo(pts[i].X, pts[i].Y);
        path.Close();
        return path;
    }

    /// <summary>A vertical gradient fill of a rectangle.</summary>
    public static void Gradient(SKCanvas c, SKRect r, SKColor top, SKColor bottom)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom),
            new[] { top, bottom }, null, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawRect(r, p);
    }

    public static SKBitmap NewBitmap(int w, int h)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(SKColors.Transparent);
        return bmp;
    }

    /// <summary>A bitmap of one colour.</summary>
    public static SKBitmap SolidBitmap(int w, int h, SKColor color)
    {
        var bmp = NewBitmap(w, h);
        bmp.Erase(color);
        return bmp;
    }

    /// <summary>An outlined text centred in a transparent bitmap.</summary>
    public static SKBitmap OutlinedTextBitmap(string text, float size, SKColor color, SKColor outline, float outlineWidth, int w, int h)
    {
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        UiKitArt.OutlinedText(c, text, w / 2f, h / 2f, size, color, outline, outlineWidth);
        return bmp;
    }

    /// <summary>A rounded panel: the face 1 px in from the edges, the edge line (unless transparent) 2 px in with radius r - 1.</summary>
    public static SKBitmap RoundPanelBitmap(int w, int h, SKColor face, SKColor edge, float r, float edgeWidth)
    {
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        using (var p = Fill(face)) c.DrawRoundRect(new SKRect(1, 1, w - 1, h - 1), r, r, p);
        if (edge.Alpha > 0)
            using (var p = Stroke(edge, edgeWidth)) c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), r - 1, r - 1, p);
        return bmp;
    }

    /// <summary>An empty frame: a rounded line (radius 12) 3 px in from the edges.</summary>
    public static SKBitmap FrameLineBitmap(int w, int h, SKColor color, float lineWidth)
    {
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        using (var p = Stroke(color, lineWidth)) c.DrawRoundRect(new SKRect(3, 3, w - 3, h - 3), 12, 12, p);
        return bmp;
    }

    /// <summary>A glow: a radial gradient from the centre out to half the width (evenly spread colours unless positions are given).</summary>
    public static SKBitmap RadialGlowBitmap(int w, int h, SKColor[] colors, float[]? positions = null)
    {
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        using var shader = positions == null
            ? SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w / 2f, colors, SKShaderTileMode.Clamp)
            : SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w / 2f, colors, positions, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawRect(new SKRect(0, 0, w, h), p);
        return bmp;
    }

    /// <summary>Writes a text with the game font, centred on (x, y) (y is the text's middle).</summary>
    public static void Text(SKCanvas c, string text, float x, float y, float size, SKColor color)
    {
        using var font = new SKFont(Mornavel.Engine.Text.EngineFonts.Default, size);
        using var p = Fill(color);
        float w = font.MeasureText(text);
        c.DrawText(text, x - w / 2, y + size * 0.36f, font, p);
    }
}
