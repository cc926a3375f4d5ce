/*
 * Paints the start-up and title-menu pictures in code and packs them into two sprite atlases.
 * BuildTitleAtlas fills the first from fixed pictures and two tables, one for the mode choices and
 * one for the bottom captions, so a new entry of either kind needs only a table row. BuildAddAtlas
 * puts one glow picture into the second and then passes the same atlas to LobbyArt and RankingArt,
 * which add their own sprites. The painters share the colours below, and each returns a new bitmap
 * after disposing only its canvas.
 */
using SkiaSharp;
using Mornavel.Engine.Rendering;
using static Mornavel.Ui.Art.ArtPaint;

namespace Mornavel.Ui.Art;

/// <summary>
/// The pictures of the start-up and the title menu: the splash, the title logo, the maker's logo, the mode-select
/// choices and caption, the bottom buttons' captions and the user panel's background ("Title"), and the
/// mode-select highlight ("UIAdd").
/// </summary>
public static class BootTitleArt
{
    public const string TitleAtlasName = "Title";
    public const string AddAtlasName = "UIAdd";

    public const string Splash = "splash";
    public const string TitleLogo = "title_logo";
    public const string TitleLogoAnime = "title_logo_anime";
    public const string MakerLogo = "maker_logo";
    public const string UserPanelBg = "title_user_bg";

    private static readonly SKColor Gold = Hex(0xD9A441);
    private static readonly SKColor DarkBrown = Hex(0x2A1410);
    private static readonly SKColor Outline = Hex(0x3A1C16);

    /// <summary>The mode-select pictures with their captions and colours.</summary>
    private static readonly (string Name, string Text, uint Color)[] ModeChoices =
    {
        ("icon_modeserect_1", "友達対戦", 0x4C9A5A),
        ("icon_modeserect_2", "全国対戦", 0xC84B3A),
        ("icon_modeserect_3", "合言葉対戦", 0x4C6FC8),
    };

    /// <summary>The bottom buttons' caption pictures.</summary>
    private static readonly (string Name, string Text)[] BottomCaptions =
    {
        ("txt_shop", "ショップ"),
        ("title_buttun_tomodati", "フレンド"),
        ("txt_senseki", "戦績"),
        ("txt_option", "設定"),
        ("txt_ranking", "ランキング"),
    };

    /// <summary>
    /// Draws every picture during the call, unlike the card atlas, which hands over drawing
    /// functions to run later. Each call paints a new set.
    /// </summary>
    public static SpriteAtlas BuildTitleAtlas()
    {
        var atlas = new SpriteAtlas(TitleAtlasName);
        atlas.Add(Splash, SplashPicture());
        atlas.Add(TitleLogo, Logo(false));
        atlas.Add(TitleLogoAnime, Logo(true));
        atlas.Add(MakerLogo, Caption("Mornavel Works", 22, SKColors.White, 200, 32));
        atlas.Add("text_modeselect", Caption("モード選択", 44, Hex(0xFFF4D0), 320, 64));
        foreach (var (name, text, color) in ModeChoices) atlas.Add(name, ModeChoice(text, Hex(color)));
        // Captions share a 116 × 36 picture, so longer words get a smaller font: "ショップ" with 4
        // characters uses 24, "ランキング" with 5 uses 20.
        foreach (var (name, text) in BottomCaptions) atlas.Add(name, Caption(text, text.Length > 4 ? 20 : 24, SKColors.White, 116, 36));
        // The 18-pixel border must cover the rounded corners, which end 17 pixels in (inset 1 +
        // radius 16, or 3 + 14 for the gold line). That leaves a plain 12-pixel middle of the 48
        // to stretch.
        atlas.Add(UserPanelBg, Panel(48, 48), SliceBorder.All(18));
        return atlas;
    }

    public static SpriteAtlas BuildAddAtlas()
    {
        var atlas = new SpriteAtlas(AddAtlasName);
        // Same 300 × 300 size as the ModeChoice pictures.
        atlas.Add("icon_modeserect_bright1", Bright(300, 300));
        LobbyArt.AddUiAddSprites(atlas);
        RankingArt.AddUiAddSprites(atlas);
        return atlas;
    }

    /// <summary>An envelope on a round badge (the mail icon of the customer-code dialogs).</summary>
    public static SKBitmap MailIcon(int size)
    {
        var bmp = NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        Circle(c, size / 2f, size / 2f, size / 2f - 4, Hex(0x4C8FD0));
        Ring(c, size / 2f, size / 2f, size / 2f - 4, Gold, 5);
        // Fractions of the size keep the envelope's proportions at any size: at 100 it spans 22 to
        // 78 across and 32 to 68 down.
        var r = new SKRect(size * 0.22f, size * 0.32f, size * 0.78f, size * 0.68f);
        using (var p = Fill(SKColors.White)) c.DrawRect(r, p);
        // The flap is a V in the badge's blue, drawn over the white body so it reads as a fold.
        StrokePath(c, Poly((r.Left, r.Top), (size / 2f, size * 0.52f), (r.Right, r.Top)), Hex(0x4C8FD0), 5);
        return bmp;
    }

    /// <summary>The dark field behind a name or a code, for white text (sliced).</summary>
    public static SKBitmap NameFrame(int w, int h) => RoundPanelBitmap(w, h, Hex(0x140A08, 230), Gold, 10, 3);

    /// <summary>
    /// The picture size is fixed and not measured from the words, so the caller must choose a font
    /// size that fits w × h.
    /// </summary>
    private static SKBitmap Caption(string text, float size, SKColor color, int w, int h) =>
        OutlinedTextBitmap(text, size, color, Outline, 4, w, h);

    private static SKBitmap SplashPicture()
    {
        const int w = 640, h = 960;
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        Gradient(c, new SKRect(0, 0, w, h), Hex(0xF7F1E3), Hex(0xE8DCC0));
        // A plum branch and the maker's name.
        Line(c, 200, 560, 440, 380, Hex(0x5A3A22), 10);
        // The twig starts close to the main branch's line, near its middle, so the two strokes
        // join.
        Line(c, 330, 470, 380, 520, Hex(0x5A3A22), 6);
        foreach (var (x, y) in new[] { (250f, 520f), (300f, 480f), (360f, 430f), (410f, 400f), (385f, 525f) })
        {
            for (var k = 0; k < 5; k++)
            {
                // Petals sit 72° apart, 11 pixels from the centre. Neighbouring centres are about
                // 13 apart, less than two radii of 9, so they overlap into one blossom; the yellow
                // dot goes on last to cover the middle.
                var a = k * MathF.PI * 2 / 5;
                Circle(c, x + 11 * MathF.Cos(a), y + 11 * MathF.Sin(a), 9, Hex(0xD64561));
            }
            Circle(c, x, y, 5, Hex(0xF2D03B));
        }
        UiKitArt.OutlinedText(c, "Mornavel", w / 2f, 640, 64, DarkBrown, Hex(0xF7F1E3), 2);
        Text(c, "Works", w / 2f, 700, 30, Hex(0x7A5A3A));
        return bmp;
    }

    /// <summary>
    /// The flag changes only the headline's fill colour, so both logos match in size and layout and
    /// one can replace the other without a shift.
    /// </summary>
    private static SKBitmap Logo(bool bright)
    {
        const int w = 520, h = 200;
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        using (var p = Fill(Hex(0x140A08, 160))) c.DrawRoundRect(new SKRect(8, 20, w - 8, h - 20), 30, 30, p);
        // Centred 2 pixels inside the dark panel with a width of 4, the gold line's outer edge
        // meets the panel's edge at 8.
        using (var p = Stroke(Gold, 4)) c.DrawRoundRect(new SKRect(10, 22, w - 10, h - 22), 28, 28, p);
        UiKitArt.OutlinedText(c, "花札 こいこい", w / 2f, 92, 66, bright ? Hex(0xFFFFFF) : Hex(0xFFF4D0), Outline, 6);
        UiKitArt.OutlinedText(c, "Mornavel", w / 2f, 150, 30, Gold, Outline, 3);
        return bmp;
    }

    private static SKBitmap ModeChoice(string text, SKColor color)
    {
        const int w = 300, h = 300;
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        using (var p = Fill(DarkBrown)) c.DrawRoundRect(new SKRect(10, 10, w - 10, h - 10), 40, 40, p);
        using (var p = Fill(color)) c.DrawRoundRect(new SKRect(24, 24, w - 24, h - 24), 30, 30, p);
        // The line covers insets 9 to 15, leaving a dark brown band up to the coloured field at
        // 24.
        using (var p = Stroke(Gold, 6)) c.DrawRoundRect(new SKRect(12, 12, w - 12, h - 12), 38, 38, p);
        // Two cards fanned above the caption.
        using (var p = Fill(Hex(0xF7F1E3)))
        {
            c.Save();
            // Each card turns about its own pivot; Restore drops the first rotation so that the
            // second does not add to it.
            c.RotateDegrees(-12, 130, 120);
            c.DrawRoundRect(new SKRect(95, 60, 165, 170), 8, 8, p);
            c.Restore();
            c.Save();
            c.RotateDegrees(12, 170, 120);
            c.DrawRoundRect(new SKRect(135, 60, 205, 170), 8, 8, p);
            c.Restore();
        }
        // Drawn after both cards, so the disc lies on top of the right-hand one.
        Circle(c, 170, 110, 18, Hex(0xC8312A));
        UiKitArt.OutlinedText(c, text, w / 2f, 228, text.Length > 4 ? 40 : 46, SKColors.White, Outline, 5);
        return bmp;
    }

    private static SKBitmap Panel(int w, int h)
    {
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        // If these insets or radii grow, the slice border given in BuildTitleAtlas must grow too,
        // or the corners will stretch.
        using (var p = Fill(Hex(0x140A08, 190))) c.DrawRoundRect(new SKRect(1, 1, w - 1, h - 1), 16, 16, p);
        using (var p = Stroke(Gold, 3)) c.DrawRoundRect(new SKRect(3, 3, w - 3, h - 3), 14, 14, p);
        return bmp;
    }

    /// <summary>
    /// The alpha falls from 200 through 90 at 60 % to 0, and the last stop keeps the same yellow,
    /// so the glow fades out without a hard rim or a change of tint.
    /// </summary>
    private static SKBitmap Bright(int w, int h) =>
        RadialGlowBitmap(w, h, new[] { Hex(0xFFF4C0, 200), Hex(0xFFE080, 90), Hex(0xFFE080, 0) }, new[] { 0f, 0.6f, 1f });
}
