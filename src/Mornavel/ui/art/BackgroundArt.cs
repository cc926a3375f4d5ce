using SkiaSharp;
using Mornavel.Engine.Rendering;
using static Mornavel.Ui.Art.ArtPaint;

namespace Mornavel.Ui.Art;

/// <summary>
/// The twelve month backgrounds "Sprites/Common/bg_01" to "bg_12" (640 × 960): a seasonal gradient, a faint
/// wave pattern, and the month's plant in two corners, leaving the middle calm for the cards.
/// </summary>
public static class BackgroundArt
{
    public const string ResourceBase = "Sprites/Common/";
    public const int Width = 640;
    public const int Height = 960;

    private static readonly (uint Top, uint Bottom)[] Palette =
    {
        (0x2E5A3C, 0x163024), (0x6A2E3E, 0x2E1420), (0xB06A88, 0x5A2E48), (0x5A4A8A, 0x2A2248),
        (0x2E5A8A, 0x142A48), (0x8A2E4A, 0x3A1424), (0x7A4A2A, 0x3A2214), (0xA8382A, 0x2A1010),
        (0x8A6A1E, 0x3A2A0E), (0xA84A1E, 0x4A1A0E), (0x3A4A5A, 0x1A222A), (0x4A3A5A, 0x1E1628),
    };

    /// <summary>"bg_01" for month 1 ... "bg_12".</summary>
    public static string SpriteName(int month) => $"bg_{month:00}";

    public static AtlasSprite Build(int month) => new(SpriteName(month), Draw(month));

    public static SKBitmap Draw(int month)
    {
        if (month is < 1 or > 12) throw new ArgumentOutOfRangeException(nameof(month));
        var bmp = NewBitmap(Width, Height);
        using var c = new SKCanvas(bmp);
        var (top, bottom) = Palette[month - 1];
        Gradient(c, new SKRect(0, 0, Width, Height), Hex(top), Hex(bottom));
        // a soft light in the middle where the cards lie
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(Width / 2f, Height / 2f), Height * 0.55f,
                   new[] { Hex(0xFFFFFF, 38), Hex(0xFFFFFF, 0) }, null, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader })
            c.DrawRect(0, 0, Width, Height, p);
        Waves(c, Hex(0xFFFFFF, 20));
        // the month's plant, large, in the top-left and (mirrored) the bottom-right corners
        if (month == 8)
        {
            // the harvest moon over the grass
            ArtPaint.Circle(c, Width * 0.72f, Height * 0.2f, 110, Hex(0xFBF4DC, 40));
            ArtPaint.Circle(c, Width * 0.72f, Height * 0.2f, 90, Hex(0xFBF4DC, 70));
        }
        const float scale = 3.2f;
        // the grass hill of the eighth month stands only at the bottom, under its moon
        if (month != 8) Motif(c, month, 0, new SKPoint(-50, -70), scale, 170);
        Motif(c, month, 1, new SKPoint(Width - CardArt.CardWidth * scale + 50, Height - CardArt.CardHeight * scale + 70), scale, 170);
        // a thin frame
        using (var p = Stroke(Hex(0xE4C070, 90), 3)) c.DrawRect(new SKRect(10, 10, Width - 10, Height - 10), p);
        return bmp;
    }

    private static void Motif(SKCanvas c, int month, int variant, SKPoint at, float scale, byte alpha)
    {
        using var layer = new SKPaint { Color = SKColors.White.WithAlpha(alpha) };
        c.SaveLayer(layer);
        c.Translate(at.X, at.Y);
        c.Scale(scale);
        CardArt.Plant(c, month, variant, new Random(month));
        // fade the motif out towards its edges so no hard cut shows
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(CardArt.CardWidth / 2f, CardArt.CardHeight / 2f), 78,
                   new[] { SKColors.Black, SKColors.Black, SKColors.Black.WithAlpha(0) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp))
        using (var mask = new SKPaint { Shader = shader, BlendMode = SKBlendMode.DstIn })
            c.DrawRect(-40, -40, CardArt.CardWidth + 80, CardArt.CardHeight + 80, mask);
        c.Restore();
    }

    private static void Waves(SKCanvas c, SKColor color)
    {
        // blue-ocean-wave rows of concentric arcs
        using var p = Stroke(color, 2);
        const float r = 40;
        for (int row = 0; row < Height / (r / 2) + 2; row++)
        {
            float y = row * r / 2;
            float offset = row % 2 == 0 ? 0 : r;
            for (float x = -r + offset; x < Width + r; x += 2 * r)
            for (int k = 1; k <= 3; k++)
                c.DrawArc(new SKRect(x - r * k / 3, y - r * k / 3, x + r * k / 3, y + r * k / 3), 180, 180, false, p);
        }
    }
}
