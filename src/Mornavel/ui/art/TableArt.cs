/*
 * Paints the match table's pictures in code and delivers them along two paths. BuildGameAtlas
 * creates the "Game" atlas, fills it from the private painters, lets EffectArt add its sprites and
 * returns it. AddUiSprites instead adds to an atlas that the caller is building and skips names
 * already in it. Some sprite names and one height come from constants of the table's viewer
 * classes, so they stay equal to what those classes define. The painters share nothing but the
 * colours and constants here, and each returns a new bitmap.
 */
using SkiaSharp;
using Mornavel.Engine.Rendering;
using Mornavel.Table;
using static Mornavel.Ui.Art.ArtPaint;

namespace Mornavel.Ui.Art;

/// <summary>
/// The "Game" atlas of the match table's overlays: the twelve month pictures, the dealer mark, the yaku label
/// plates and their flash pictures, the turn light, the round plate and band, the lens-flare parts and the
/// spectator banners; and the table's pictures of the "UI" atlas (the timer ring, badges, icon frames).
/// </summary>
public static class TableArt
{
    public const string GameAtlasName = "Game";
    public const string RoundPlateName = "round_plate";
    public const string RoundBandName = "round_band";
    public const string LightName = "game_light";
    public const float LightResolution = 1f;
    public const int LightSize = 409;
    public const string FlareCoreName = "flare_core";
    public const string FlareGhostName = "flare_ghost";
    public const string FlareRingName = "flare_ring";
    public const string CursorName = "facebord_frame";
    public const string InfoPlateName = "info_plate";
    /// <summary>
    /// MonthPicture places its text from the bottom edge but the card face from the top, so a
    /// smaller height brings the two closer together.
    /// </summary>
    public const int MonthWidth = 220;
    public const int MonthHeight = 300;

    /// <summary>The old names of the twelve months, month 1 first.</summary>
    public static readonly IReadOnlyList<string> MonthNames = new[]
    {
        "睦月", "如月", "弥生", "卯月", "皐月", "水無月", "文月", "葉月", "長月", "神無月", "霜月", "師走",
    };

    private static readonly SKColor Gold = Hex(0xD9A441);
    private static readonly SKColor DarkBrown = Hex(0x2A1410);
    private static readonly SKColor Outline = Hex(0x3A1C16);
    private static readonly SKColor Vermilion = Hex(0xC8372D);

    public static SpriteAtlas BuildGameAtlas()
    {
        var atlas = new SpriteAtlas(GameAtlasName);
        // The names are the base followed by the plain month number, 1 to 12, without a leading
        // zero.
        for (var m = 1; m <= 12; m++) atlas.Add(RoundViewer.SPRITE_NAME_BASE + m, MonthPicture(m));
        atlas.Add("icon_oya", DealerMark());
        // The plate's corners end 9 pixels in, so a border of 10 keeps them whole while the 20 by
        // 4 middle stretches to the label's size. The three yaku plates and the round plate differ
        // only in colour.
        atlas.Add("yakuicon_0", Plate(Hex(0x4A3A30), Hex(0x9A8A70)), SliceBorder.All(10));
        atlas.Add("yakuicon_1", Plate(Hex(0x2E5E8E), Hex(0x9AD0F0)), SliceBorder.All(10));
        atlas.Add("yakuicon_2", Plate(Vermilion, Hex(0xFFD870)), SliceBorder.All(10));
        atlas.Add(WinningLabel.EFFECT_SCALE_SP_NAME, RingGlow(60));
        atlas.Add(WinningLabel.EFFECT_ROT_SP_NAME, Star(48));
        atlas.Add(WinningLabel.EFFECT_BG_SP_NAME, SoftBar(40, 40), SliceBorder.All(16));
        atlas.Add(LightName, Light(LightSize));
        atlas.Add(RoundPlateName, Plate(Hex(0x2A1410, 200), Gold), SliceBorder.All(10));
        atlas.Add(RoundBandName, Band(640, 220));
        atlas.Add(FlareCoreName, FlareCore(220));
        atlas.Add(FlareGhostName, Disc(70, Hex(0xFFE0A0)));
        atlas.Add(FlareRingName, Halo(110, Hex(0xA0D8FF)));
        // The 20-pixel border belongs to the round end, whose curve takes up the last 16 pixels
        // and would be distorted by stretching.
        atlas.Add(InfoPlateName, InfoPlate(64, 32), new SliceBorder(8, 8, 20, 8));
        atlas.Add("spectorBg", Solid(16, 16, SKColors.Black), SliceBorder.All(4));
        atlas.Add("bord_kansensya_1", FrameLine(16, GameSpectorBgObj.LINE_HEIGHT), new SliceBorder(4, 0, 4, 0));
        atlas.Add("txt_kansensya", Caption("観戦者", 30, 150, 44));
        atlas.Add("txt_kansentyu", Caption("観戦中", 40, 200, 56));
        // Goes into the same atlas, so its sprite names share one set with those above.
        EffectArt.AddSprites(atlas);
        return atlas;
    }

    /// <summary>The table's pictures in the "UI" atlas; names another builder already drew are left alone.</summary>
    public static void AddUiSprites(SpriteAtlas atlas)
    {
        // The painter is called only when the name is missing, so no bitmap is made in vain.
        void Add(string name, Func<SKBitmap> draw, SliceBorder border = default)
        {
            if (!atlas.Contains(name)) atlas.Add(name, draw(), border);
        }
        Add(GameTimeLimitIconViewer.CIRCLE_SP_NAME, () => TimerRing(120));
        Add("firend", () => Badge("友", Hex(0x3C9A4A)));
        Add("ng", () => Badge("NG", Hex(0x8A2A2A)));
        Add(CursorName, () => Cursor(150, 178));
        // SettingsArt.AddTo offers this name and "faceframe" as well, there as a 110-pixel square
        // without a border, so the order of the two builders decides which picture the atlas
        // holds.
        Add("faceicon_bg", () => Solid(16, 16, Hex(0xF4E8D0)), SliceBorder.All(4));
        Add("faceframe", () => IconFrame(128, 128, nameBand: false));
        Add("faceicon_bord", () => IconFrame(128, 156, nameBand: true));
        Add("footer", () => Solid(16, 16, Hex(0x000000, 160)), SliceBorder.All(4));
    }

    private static SKBitmap Solid(int w, int h, SKColor color) => SolidBitmap(w, h, color);

    /// <summary>The spectator banner's edge: a gold rule over a dark shadow that fades out away from the banner.</summary>
    private static SKBitmap FrameLine(int w, int h)
    {
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        // Starts below the 5-pixel rule and fades to nothing at the bottom edge.
        Gradient(c, new SKRect(0, 5, w, h), Hex(0x000000, 170), Hex(0x000000, 0));
        // Three bars, each a pixel narrower on both sides than the one before, leave single-pixel
        // rows: dark at 0 and 4, gold at 1 and 3, light at 2. Drawn in another order, the wide bar
        // would hide the others.
        using (var p = Fill(Hex(0x8A6420))) c.DrawRect(new SKRect(0, 0, w, 5), p);
        using (var p = Fill(Gold)) c.DrawRect(new SKRect(0, 1, w, 4), p);
        using (var p = Fill(Hex(0xFFE8A0))) c.DrawRect(new SKRect(0, 2, w, 3), p);
        return bmp;
    }

    /// <summary>
    /// The month must be 1 to 12, because it indexes MonthNames after subtracting 1.
    /// </summary>
    private static SKBitmap MonthPicture(int month)
    {
        var bmp = NewBitmap(MonthWidth, MonthHeight);
        using var c = new SKCanvas(bmp);
        var rect = new SKRect(4, 4, MonthWidth - 4, MonthHeight - 4);
        using (var p = Fill(Hex(0xF6EEDA))) c.DrawRoundRect(rect, 18, 18, p);
        using (var p = Stroke(Gold, 6)) c.DrawRoundRect(rect, 18, 18, p);
        // The card face is only a source to copy from, so it is disposed once it has been drawn.
        using (var face = CardArt.DrawFace(month, 1))
        {
            var w = 120f;
            // Keeps the face's proportions at a fixed width of 120: a face of 100 by 160 would
            // become 120 by 192, starting at x 50.
            var h = w * face.Height / face.Width;
            var dst = SKRect.Create((MonthWidth - w) / 2f, 20, w, h);
            using var paint = new SKPaint { IsAntialias = true };
            // The draw call that takes sampling options needs an image, not a bitmap; linear
            // sampling smooths the scaled face.
            using var image = SKImage.FromBitmap(face);
            c.DrawImage(image, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
        }
        UiKitArt.OutlinedText(c, MonthNames[month - 1], MonthWidth / 2f, MonthHeight - 62, 40, Vermilion, SKColors.White, 4);
        Text(c, month + "月", MonthWidth / 2f, MonthHeight - 24, 26, DarkBrown);
        return bmp;
    }

    private static SKBitmap DealerMark()
    {
        var bmp = NewBitmap(48, 48);
        using var c = new SKCanvas(bmp);
        Circle(c, 24, 24, 22, Vermilion);
        Ring(c, 24, 24, 21, Hex(0xFFE8A0), 3);
        UiKitArt.OutlinedText(c, "親", 24, 24, 28, SKColors.White, Outline, 3);
        return bmp;
    }

    private static SKBitmap Plate(SKColor face, SKColor edge)
    {
        var bmp = NewBitmap(40, 24);
        using var c = new SKCanvas(bmp);
        using (var p = Fill(face)) c.DrawRoundRect(new SKRect(1, 1, 39, 23), 8, 8, p);
        using (var p = Stroke(edge, 2)) c.DrawRoundRect(new SKRect(2, 2, 38, 22), 7, 7, p);
        return bmp;
    }

    /// <summary>
    /// A strong ring with a fainter one 5 pixels inside it suggests a glow without any blur.
    /// </summary>
    private static SKBitmap RingGlow(int size)
    {
        var bmp = NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        Ring(c, size / 2f, size / 2f, size / 2f - 4, Hex(0xFFF0B0), 4);
        Ring(c, size / 2f, size / 2f, size / 2f - 9, Hex(0xFFF0B0, 120), 3);
        return bmp;
    }

    private static SKBitmap Star(int size)
    {
        var bmp = NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        float r = size / 2f, cx = r, cy = r;
        var pts = new List<(float, float)>();
        // Eight points, 45 degrees apart and starting at the top, switch between a long and a
        // short radius, which makes a four-pointed star. At size 48 the radii are 23 and about
        // 5.3.
        for (var i = 0; i < 8; i++)
        {
            var a = MathF.PI * i / 4f - MathF.PI / 2f;
            var rr = i % 2 == 0 ? r - 1 : r * 0.22f;
            pts.Add((cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a)));
        }
        FillPath(c, Poly(pts.ToArray()), Hex(0xFFF6C8));
        return bmp;
    }

    private static SKBitmap SoftBar(int w, int h) => RadialGlowBitmap(w, h, new[] { Hex(0xFFE890, 230), Hex(0xFFE890, 0) });

    private static SKBitmap Light(int size)
    {
        var bmp = NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        // The alpha falls from 255 in the centre to 140 at 45 percent of the radius and 0 at its
        // end. Clamp carries that last value outward, so the corners of the filled square stay
        // clear.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(size / 2f, size / 2f), size / 2f,
            new[] { Hex(0xFFF4D8, 255), Hex(0xFFF4D8, 140), Hex(0xFFF4D8, 0) }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawRect(new SKRect(0, 0, size, size), p);
        return bmp;
    }

    private static SKBitmap Band(int w, int h)
    {
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        // Fades in over the first fifth and out over the last: at width 640 the band has its full
        // strength from x 128 to 512.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0),
            new[] { Hex(0x140A08, 0), Hex(0x140A08, 220), Hex(0x140A08, 220), Hex(0x140A08, 0) }, new[] { 0f, 0.2f, 0.8f, 1f },
            SKShaderTileMode.Clamp);
        using (var p = new SKPaint { Shader = shader }) c.DrawRect(new SKRect(0, 0, w, h), p);
        Line(c, 40, 6, w - 40, 6, Gold, 3);
        Line(c, 40, h - 6, w - 40, h - 6, Gold, 3);
        return bmp;
    }

    private static SKBitmap FlareCore(int size)
    {
        var bmp = NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        float r = size / 2f;
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(r, r), r,
                   new[] { Hex(0xFFFFFF, 255), Hex(0xFFF0C0, 160), Hex(0xFFC060, 0) }, new[] { 0f, 0.25f, 1f }, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader, IsAntialias = true })
        {
            c.DrawCircle(r, r, r, p);
        }
        // Each line runs right through the centre, so six of them at 30-degree steps over half a
        // turn give twelve rays.
        for (var i = 0; i < 6; i++)
        {
            var a = MathF.PI * i / 6f;
            Line(c, r - r * MathF.Cos(a), r - r * MathF.Sin(a), r + r * MathF.Cos(a), r + r * MathF.Sin(a), Hex(0xFFF6D0, 90), 3);
        }
        return bmp;
    }

    private static SKBitmap Disc(int size, SKColor color)
    {
        var bmp = NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        float r = size / 2f;
        // WithAlpha replaces the alpha of the colour passed in, so only its red, green and blue
        // count. The slow fall to 70 percent of the radius and the quick one after it give an even
        // disc with a soft rim.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(r, r), r,
            new[] { color.WithAlpha(150), color.WithAlpha(90), color.WithAlpha(0) }, new[] { 0f, 0.7f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawCircle(r, r, r, p);
        return bmp;
    }

    private static SKBitmap Halo(int size, SKColor color)
    {
        var bmp = NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        // As in Disc, the colour's own alpha is replaced. At size 110 the ring's radius is 49,
        // which leaves room for its 6-pixel width inside the bitmap.
        Ring(c, size / 2f, size / 2f, size / 2f - 6, color.WithAlpha(140), 6);
        return bmp;
    }

    /// <summary>A plate flat at its left end (the screen edge) and round at its right end.</summary>
    private static SKBitmap InfoPlate(int w, int h)
    {
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        // The rectangle starts at -h, so its rounded left corners fall outside the bitmap and are
        // cut off, leaving a straight edge. The radius is half the plate's height, which makes the
        // right end a half circle.
        using (var p = Fill(Hex(0x000000, 170))) c.DrawRoundRect(new SKRect(-h, 1, w - 1, h - 1), h / 2f - 1, h / 2f - 1, p);
        // Stops at w - h / 2, which is 48 for 64 by 32, exactly where the right end starts to
        // curve.
        Line(c, 0, h - 2, w - h / 2f, h - 2, Gold, 2);
        return bmp;
    }

    private static SKBitmap Caption(string text, float size, int w, int h) =>
        OutlinedTextBitmap(text, size, SKColors.White, Outline, 4, w, h);

    private static SKBitmap TimerRing(int size)
    {
        var bmp = NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        float r = size / 2f;
        Ring(c, r, r, r - 8, Hex(0x000000, 120), 12);
        using var p = Stroke(Gold, 10);
        // Skia counts angles clockwise from the right, so -90 is the top; a sweep of 300 ends at
        // the ten o'clock position and leaves 60 degrees of the dark track showing. The 8-pixel
        // inset gives the arc the same radius as that track.
        c.DrawArc(new SKRect(8, 8, size - 8, size - 8), -90, 300, false, p);
        // Sits on the arc's starting point at the top and covers its blunt end.
        Circle(c, r, 8, 7, Hex(0xFFF0B0));
        return bmp;
    }

    private static SKBitmap Badge(string text, SKColor color)
    {
        var bmp = NewBitmap(34, 34);
        using var c = new SKCanvas(bmp);
        Circle(c, 17, 17, 16, color);
        Ring(c, 17, 17, 15, SKColors.White, 2);
        // A longer text gets the smaller size so that it fits the badge: "NG" is drawn at 14, the
        // single character at 20.
        UiKitArt.OutlinedText(c, text, 17, 17, text.Length > 1 ? 14 : 20, SKColors.White, Outline, 2);
        return bmp;
    }

    private static SKBitmap Cursor(int w, int h)
    {
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        // Covers 2 to 8 pixels from the edge, while the fainter line below starts at 9.5, so a
        // thin clear gap parts the two.
        using (var p = Stroke(Hex(0xFFE060), 6)) c.DrawRoundRect(new SKRect(5, 5, w - 5, h - 5), 16, 16, p);
        using (var p = Stroke(Hex(0xFFF6C0, 140), 3)) c.DrawRoundRect(new SKRect(11, 11, w - 11, h - 11), 12, 12, p);
        return bmp;
    }

    private static SKBitmap IconFrame(int w, int h, bool nameBand)
    {
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        // The band goes in first, so that the gold frame runs over its edges; the rest of the
        // frame's inside stays transparent for the picture behind it.
        if (nameBand)
        {
            using var band = Fill(Hex(0xF4E8D0));
            c.DrawRoundRect(new SKRect(2, h - 34, w - 2, h - 2), 8, 8, band);
        }
        using (var p = Stroke(Gold, 5)) c.DrawRoundRect(new SKRect(3, 3, w - 3, h - 3), 12, 12, p);
        return bmp;
    }
}
