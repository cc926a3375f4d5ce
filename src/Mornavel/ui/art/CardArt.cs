using SkiaSharp;
using Mornavel.Engine.Rendering;
using static Mornavel.Ui.Art.ArtPaint;

namespace Mornavel.Ui.Art;

/// <summary>
/// The card pictures: the 48 faces "card_1_1" to "card_12_4" (month, then the index within the month, the
/// month's most valuable card first), the back "card_back" and the highlight "card_cosle", in the atlas
/// "GameCards". Each is drawn at twice the table size of a card (106 × 170), so a card stays sharp up to
/// scale 2. Each month shows its plant; lights carry a sun or moon disc, ribbons a vertical strip (red with
/// script for the poem ribbons, blue, or plain red), animals a stylised figure.
/// </summary>
public static partial class CardArt
{
    public const string AtlasName = "GameCards";
    public const string BackName = "card_back";
    public const string EffectName = "card_cosle";

    /// <summary>Table size of a card at scale 1.</summary>
    public const int CardWidth = 106;
    public const int CardHeight = 170;
    /// <summary>Pixels per table unit in the pictures.</summary>
    public const int Resolution = 2;

    public static int PixelWidth => CardWidth * Resolution;
    public static int PixelHeight => CardHeight * Resolution;

    /// <summary>The picture name of a card: month 1 to 12, index 1 to 4.</summary>
    public static string FaceName(int month, int index) => $"card_{month}_{index}";

    /// <summary>All sprite names of the atlas, in its order.</summary>
    public static IEnumerable<string> AllNames()
    {
        for (int m = 1; m <= 12; m++)
        for (int i = 1; i <= 4; i++)
            yield return FaceName(m, i);
        yield return BackName;
        yield return EffectName;
    }

    /// <summary>
    /// The deck's atlas. Each card is drawn only when it is first needed (a card uploaded to the window is drawn
    /// for the upload and not kept), so a screen that shows a few cards draws a few.
    /// </summary>
    public static SpriteAtlas BuildAtlas()
    {
        var atlas = new SpriteAtlas(AtlasName);
        for (int m = 1; m <= 12; m++)
        for (int i = 1; i <= 4; i++)
        {
            int month = m, index = i;
            atlas.Add(new AtlasSprite(FaceName(m, i), PixelWidth, PixelHeight, () => DrawFace(month, index)));
        }
        atlas.Add(new AtlasSprite(BackName, PixelWidth, PixelHeight, DrawBack));
        atlas.Add(new AtlasSprite(EffectName, PixelWidth, PixelHeight, DrawEffect));
        return atlas;
    }

    // ---- colours of the deck ----
    /// <summary>The dark rim round every card.</summary>
    public static readonly SKColor Rim = Hex(0x201A16);
    internal static readonly SKColor Paper = Hex(0xF3EAD3);
    internal static readonly SKColor Ink = Hex(0x1C1A18);
    internal static readonly SKColor Vermilion = Hex(0xD0352B);
    internal static readonly SKColor DeepRed = Hex(0xA3201C);
    internal static readonly SKColor SkyRed = Hex(0xD9473A);
    internal static readonly SKColor PineGreen = Hex(0x2F6B34);
    internal static readonly SKColor LeafGreen = Hex(0x4E8A3A);
    internal static readonly SKColor DarkGreen = Hex(0x1F4524);
    internal static readonly SKColor Bark = Hex(0x5A3A24);
    internal static readonly SKColor Purple = Hex(0x6A3D9A);
    internal static readonly SKColor RibbonBlue = Hex(0x2E4FA6);
    internal static readonly SKColor Gold = Hex(0xE4B33A);
    internal static readonly SKColor White = Hex(0xFBF8F0);

    private const float FaceL = 4, FaceT = 4, FaceR = CardWidth - 4, FaceB = CardHeight - 4;
    internal static SKRect FaceRect => new(FaceL, FaceT, FaceR, FaceB);

    /// <summary>Draws one face: the frame, then the month's picture clipped to the face.</summary>
    public static SKBitmap DrawFace(int month, int index)
    {
        if (month is < 1 or > 12 || index is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(month));
        var bmp = NewBitmap(PixelWidth, PixelHeight);
        using var c = new SKCanvas(bmp);
        c.Scale(Resolution);
        DrawRim(c);
        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddRoundRect(FaceRect, 3, 3);
            c.ClipPath(clip, SKClipOperation.Intersect, true);
        }
        using (var p = Fill(Paper)) c.DrawRect(FaceRect, p);
        var rng = new Random(month * 31 + index * 7);
        switch (month)
        {
            case 1: Pine(c, index, rng); break;
            case 2: Plum(c, index, rng); break;
            case 3: Cherry(c, index, rng); break;
            case 4: Wisteria(c, index, rng); break;
            case 5: Iris(c, index, rng); break;
            case 6: Peony(c, index, rng); break;
            case 7: BushClover(c, index, rng); break;
            case 8: Susuki(c, index, rng); break;
            case 9: Chrysanthemum(c, index, rng); break;
            case 10: Maple(c, index, rng); break;
            case 11: Willow(c, index, rng); break;
            default: Paulownia(c, index, rng); break;
        }
        c.Restore();
        // a thin inner line where the face paper meets the rim
        using (var p = Stroke(Hex(0x000000, 70), 0.8f)) c.DrawRoundRect(FaceRect, 3, 3, p);
        return bmp;
    }

    private static void DrawRim(SKCanvas c)
    {
        using var p = Fill(Rim);
        c.DrawRoundRect(new SKRect(0, 0, CardWidth, CardHeight), 6, 6, p);
        using var edge = Stroke(Hex(0x4A3A2E), 1f);
        c.DrawRoundRect(new SKRect(0.5f, 0.5f, CardWidth - 0.5f, CardHeight - 0.5f), 6, 6, edge);
    }

    /// <summary>The back: the rim colour with a darker lacquer field and a fine diamond pattern.</summary>
    public static SKBitmap DrawBack()
    {
        var bmp = NewBitmap(PixelWidth, PixelHeight);
        using var c = new SKCanvas(bmp);
        c.Scale(Resolution);
        using (var p = Fill(Hex(0x2A1512))) c.DrawRoundRect(new SKRect(0, 0, CardWidth, CardHeight), 6, 6, p);
        var inner = new SKRect(6, 6, CardWidth - 6, CardHeight - 6);
        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddRoundRect(inner, 3, 3);
            c.ClipPath(clip, SKClipOperation.Intersect, true);
        }
        Gradient(c, inner, Hex(0x7A1F18), Hex(0x4E120E));
        using (var p = Stroke(Hex(0xC0503C, 90), 0.7f))
        {
            for (float k = -CardHeight; k < CardWidth + CardHeight; k += 9)
            {
                c.DrawLine(k, 0, k + CardHeight, CardHeight, p);
                c.DrawLine(k, CardHeight, k + CardHeight, 0, p);
            }
        }
        c.Restore();
        using (var p = Stroke(Hex(0xD9A441), 1.2f)) c.DrawRoundRect(inner, 3, 3, p);
        // a small crest in the middle
        Circle(c, CardWidth / 2f, CardHeight / 2f, 15, Hex(0x3A0F0C));
        Ring(c, CardWidth / 2f, CardHeight / 2f, 15, Hex(0xD9A441), 1.2f);
        Ring(c, CardWidth / 2f, CardHeight / 2f, 11, Hex(0xD9A441, 160), 0.7f);
        for (int k = 0; k < 5; k++)
        {
            double a = -Math.PI / 2 + k * 2 * Math.PI / 5;
            Circle(c, CardWidth / 2f + 5.5f * (float)Math.Cos(a), CardHeight / 2f + 5.5f * (float)Math.Sin(a), 3.2f, Hex(0xD9A441));
        }
        Circle(c, CardWidth / 2f, CardHeight / 2f, 2.2f, Hex(0x7A1F18));
        return bmp;
    }

    /// <summary>The highlight laid over a card that can be played: a glowing golden frame, clear inside.</summary>
    public static SKBitmap DrawEffect()
    {
        var bmp = NewBitmap(PixelWidth, PixelHeight);
        using var c = new SKCanvas(bmp);
        c.Scale(Resolution);
        var r = new SKRect(1.5f, 1.5f, CardWidth - 1.5f, CardHeight - 1.5f);
        for (int k = 6; k >= 1; k--)
        {
            using var glow = Stroke(Hex(0xFFE27A, (byte)(30 + 20 * (6 - k))), k * 1.6f);
            c.DrawRoundRect(r, 6, 6, glow);
        }
        using (var p = Stroke(Hex(0xFFF6C8), 1.6f)) c.DrawRoundRect(r, 6, 6, p);
        // a soft wash over the face so the card looks lit
        using (var wash = Fill(Hex(0xFFF2B0, 36))) c.DrawRoundRect(r, 6, 6, wash);
        return bmp;
    }
}
