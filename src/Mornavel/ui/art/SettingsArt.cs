/*
 * Draws the pictures of the settings screens in code with SkiaSharp and puts them into an atlas
 * that the caller owns. AddTo is the way in: it pairs a sprite name with a painter, and the
 * painter runs only if the atlas lacks that name. A painter makes a new bitmap, draws on it
 * through a canvas that is disposed on return, and hands the bitmap over to the atlas.
 */
using SkiaSharp;
using Mornavel.Engine.Rendering;
using static Mornavel.Ui.Art.ArtPaint;

namespace Mornavel.Ui.Art;

/// <summary>
/// The "UI" atlas pictures of the settings screens, the rule dialogs, the icon widgets and the shop: the "?"
/// help mark, the name plate and name frame, the rule list's frame, the icon background and frame, the pen and
/// the mail mark.
/// </summary>
public static class SettingsArt
{
    private static readonly SKColor Gold = Hex(0xD9A441);
    private static readonly SKColor DarkBrown = Hex(0x2A1410);
    private static readonly SKColor Outline = Hex(0x3A1C16);

    /// <summary>Adds the pictures to the "UI" atlas being built; names another builder already drew are left alone.</summary>
    public static void AddTo(SpriteAtlas atlas)
    {
        // Takes a painter rather than a finished bitmap, so nothing is drawn for a name that is
        // already present.
        void Add(string name, Func<SKBitmap> draw, SliceBorder border = default)
        {
            if (!atlas.Contains(name)) atlas.Add(name, draw(), border);
        }
        Add("settei_question", () => Question(56));
        // The corner curve ends 3 + 10 = 13 pixels in, so the 14-pixel border holds it whole and
        // only the plain 20-pixel middle is stretched.
        Add("name_frame", () => Box(48, 48, Hex(0x000000, 150), Gold, 10), SliceBorder.All(14));
        Add("nameplate_0", () => Plate(456, 120));
        Add("tab_frame", () => Box(64, 64, Hex(0x140A08, 170), Gold, 14), SliceBorder.All(20));
        // TableArt.AddUiSprites offers "faceicon_bg" and "faceframe" too, with different pictures,
        // so whichever builder reaches the atlas first decides which are used.
        Add("faceicon_bg", () => Solid(110, 110, Hex(0x9A8F84)));
        Add("faceframe", () => IconFrame(128));
        Add("name_pen", () => Pen(40));
        Add("mail", () => Mail(152));
    }

    private static SKBitmap Question(int s)
    {
        var bmp = NewBitmap(s, s);
        using var c = new SKCanvas(bmp);
        Circle(c, s / 2f, s / 2f, s / 2f - 3, Hex(0x3C7DD9));
        Ring(c, s / 2f, s / 2f, s / 2f - 3, SKColors.White, 3);
        UiKitArt.OutlinedText(c, "?", s / 2f, s / 2f, s * 0.62f, SKColors.White, Hex(0x1A3A6A), 3);
        return bmp;
    }

    /// <summary>
    /// The 3-pixel edge is centred 3 pixels in and so covers 1.5 to 4.5, which hides the rim of the
    /// fill at 2.
    /// </summary>
    private static SKBitmap Box(int w, int h, SKColor face, SKColor edge, float r)
    {
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        using (var p = Fill(face)) c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), r, r, p);
        using (var p = Stroke(edge, 3)) c.DrawRoundRect(new SKRect(3, 3, w - 3, h - 3), r, r, p);
        return bmp;
    }

    private static SKBitmap Plate(int w, int h)
    {
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        var r = new SKRect(6, 10, w - 6, h - 10);
        using (var p = new SKPaint { IsAntialias = true })
        {
            // The gradient runs from the plate's own top to its bottom, not the bitmap's, so both
            // end colours show in full.
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
                new[] { Hex(0x7A2A1E), Hex(0x3A120C) }, SKShaderTileMode.Clamp);
            c.DrawRoundRect(r, 26, 26, p);
        }
        using (var p = Stroke(Gold, 4)) c.DrawRoundRect(r, 26, 26, p);
        Circle(c, 26, h / 2f, 7, Gold);
        Circle(c, w - 26, h / 2f, 7, Gold);
        return bmp;
    }

    private static SKBitmap Solid(int w, int h, SKColor color) => SolidBitmap(w, h, color);

    private static SKBitmap IconFrame(int s)
    {
        var bmp = NewBitmap(s, s);
        using var c = new SKCanvas(bmp);
        using (var p = Stroke(Gold, 8)) c.DrawRoundRect(new SKRect(6, 6, s - 6, s - 6), 10, 10, p);
        // Drawn after the gold, which covers 2 to 10 pixels from the edge; this line covers 1 to 3
        // and trims the gold's outer rim.
        using (var p = Stroke(Outline, 2)) c.DrawRoundRect(new SKRect(2, 2, s - 2, s - 2), 12, 12, p);
        return bmp;
    }

    private static SKBitmap Pen(int s)
    {
        var bmp = NewBitmap(s, s);
        using var c = new SKCanvas(bmp);
        using var body = Poly((s * 0.75f, s * 0.1f), (s * 0.9f, s * 0.25f), (s * 0.35f, s * 0.8f), (s * 0.2f, s * 0.65f));
        FillPath(c, body, Gold);
        StrokePath(c, body, Outline, 2);
        // Shares its first two points with the body's lower end, so the parts join without a gap;
        // being drawn later, it covers the body's outline there.
        using var tip = Poly((s * 0.2f, s * 0.65f), (s * 0.35f, s * 0.8f), (s * 0.1f, s * 0.9f));
        FillPath(c, tip, DarkBrown);
        return bmp;
    }

    private static SKBitmap Mail(int s)
    {
        var bmp = NewBitmap(s, s);
        using var c = new SKCanvas(bmp);
        var r = new SKRect(s * 0.12f, s * 0.25f, s * 0.88f, s * 0.75f);
        using (var p = Fill(SKColors.White)) c.DrawRoundRect(r, 8, 8, p);
        using (var p = Stroke(Outline, 5)) c.DrawRoundRect(r, 8, 8, p);
        // The two fold lines meet just below the envelope's middle: at size 152 that is y 79
        // against 76.
        Line(c, r.Left, r.Top, s / 2f, s * 0.52f, Outline, 5);
        Line(c, r.Right, r.Top, s / 2f, s * 0.52f, Outline, 5);
        return bmp;
    }
}
