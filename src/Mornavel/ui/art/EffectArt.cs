/*
 * Paints the translucent bands and the light streak shown behind cut-ins and calls, and registers
 * them in an atlas that the caller owns. AddSprites is the entry point: Band and Streak each
 * return a fresh bitmap, which is added under a public name constant. It makes no check for names
 * already present.
 */
using SkiaSharp;
using Mornavel.Engine.Rendering;
using static Mornavel.Ui.Art.ArtPaint;

namespace Mornavel.Ui.Art;

/// <summary>The pictures and colours of the match's cut-ins and calls, drawn into the "Game" atlas.</summary>
public static class EffectArt
{
    public const string CutInBandName = "cutin_band";
    public const string CallBandName = "call_band";
    public const string StreakName = "cutin_streak";

    public static readonly DrawColor NameColor = DrawColor.FromBytes(0xFF, 0xE2, 0x7A);
    public static readonly DrawColor CallColor = DrawColor.FromBytes(0xFF, 0xFF, 0xFF);
    public static readonly DrawColor NameOutline = DrawColor.FromBytes(0x6A, 0x10, 0x10);

    private static readonly SKColor Gold = Hex(0xD9A441);

    public static void AddSprites(SpriteAtlas atlas)
    {
        atlas.Add(CutInBandName, Band(Hex(0x1A0C08, 225), Gold), new SliceBorder(24, 24, 24, 24));
        atlas.Add(CallBandName, Band(Hex(0x6A1010, 215), Hex(0xFFE27A)), new SliceBorder(24, 24, 24, 24));
        atlas.Add(StreakName, Streak(360, 24));
    }

    private static SKBitmap Band(SKColor face, SKColor edge)
    {
        var bmp = NewBitmap(64, 64);
        using var c = new SKCanvas(bmp);
        using (var p = Fill(face)) c.DrawRect(new SKRect(0, 6, 64, 58), p);
        // A 4-wide line centred on y 8 covers 6 to 10, flush with the face's top at 6; both lines
        // lie inside the 24-pixel slice borders.
        Line(c, 0, 8, 64, 8, edge, 4);
        Line(c, 0, 56, 64, 56, edge, 4);
        return bmp;
    }

    private static SKBitmap Streak(int w, int h)
    {
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        // The stops are evenly spaced, so a 360-wide streak peaks at x 180 and fades to nothing at
        // both ends.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0),
            new[] { Hex(0xFFFFFF, 0), Hex(0xFFF6D0, 230), Hex(0xFFFFFF, 0) }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawOval(new SKRect(0, 0, w, h), p);
        return bmp;
    }
}
