/*
 * Draws the pictures of one sprite atlas in code with SkiaSharp. BuildAtlas is the way in: it
 * calls the private painters, which return a new bitmap per call, and files each result under its
 * sprite name, with a slice border where the picture may be stretched. It then passes the same
 * atlas to the other art classes, which add their own sprites before it is returned. The class
 * keeps only fixed colours and captions, so a second call draws the pictures again into a new
 * atlas.
 */
using SkiaSharp;
using Mornavel.Engine.Rendering;
using static Mornavel.Ui.Art.ArtPaint;

namespace Mornavel.Ui.Art;

/// <summary>
/// The "UI" atlas: the pictures of the list screens' bars and frames, the scroll lists and bars, the select
/// carousel, the notice badge, the life display and its digits.
/// </summary>
public static class UiArt
{
    public const string AtlasName = "UI";

    /// <summary>The filled frame of a dialog's text field.</summary>
    public const string InputFieldBgName = "input_field_bg";

    /// <summary>
    /// Frame and Bar write two of these values out again (0xD9A441 with an alpha, and 0x2A1410), so
    /// a colour changed here does not reach those places.
    /// </summary>
    private static readonly SKColor Gold = Hex(0xD9A441);
    private static readonly SKColor DarkBrown = Hex(0x2A1410);
    private static readonly SKColor Outline = Hex(0x3A1C16);

    /// <summary>The caption pictures of the header, with their texts.</summary>
    private static readonly (string Name, string Text)[] Captions =
    {
        ("headeri_title_tomodati", "フレンド"),
        ("settei_title_senseki", "戦績"),
        ("settei_title_option", "オプション"),
        ("headeri_title_rankings", "ランキング"),
        ("headeri_title_lobby", "ロビー"),
    };

    public static SpriteAtlas BuildAtlas()
    {
        var atlas = new SpriteAtlas(AtlasName);
        atlas.Add("header_bg", Bar(640, 140, top: true));
        atlas.Add("footer_bg", Bar(640, 56, top: false));
        // The 12 px border holds the gold line, which ends at y = 3.5, so the line keeps its
        // thickness when the bar is stretched.
        atlas.Add("footer", Bar(730, 64, top: false), SliceBorder.All(12));
        atlas.Add("mail", BootTitleArt.MailIcon(152));
        atlas.Add("name_frame", BootTitleArt.NameFrame(48, 48), SliceBorder.All(14));
        atlas.Add("hanafuda_anzenfram_top", Frame(640, 120));
        atlas.Add("hanafuda_anzenfram_botom", Frame(640, 120));
        foreach (var (name, text) in Captions) atlas.Add(name, TextPicture(text, 44, SKColors.White, 300, 60));

        // The list rows' plate: dark, since every row puts white titles and values on it.
        atlas.Add("settei_p", RoundPanel(48, 48, Hex(0x4A2618), Hex(0xB08850), 10), SliceBorder.All(16));
        atlas.Add("fade", Solid(16, 16, SKColors.White), SliceBorder.All(4));
        atlas.Add("input_field_frame", FrameBox(48, 48), SliceBorder.All(16));
        // A text field of a dialog: filled, so that what the dialog dims behind it does not read as typed text.
        atlas.Add(InputFieldBgName, RoundPanel(48, 48, Hex(0x140B07, 235), Gold, 12), SliceBorder.All(16));
        // The side borders of 6 + 6 use up the whole 12 px width, so there is no middle column and
        // the bar is made to stretch in height; the 10 px ends hold the round caps of radius 6.
        atlas.Add("bar01", RoundPanel(12, 40, Hex(0x000000, 120), Hex(0x000000, 0), 6), new SliceBorder(6, 10, 6, 10));
        atlas.Add("bar02", RoundPanel(12, 40, Gold, Hex(0x8A5A2A), 6), new SliceBorder(6, 10, 6, 10));

        // The flag names the side the arrow points to: "cursor_r" points left and "cursor_l"
        // points right.
        atlas.Add("cursor_r", Arrow(left: true));
        atlas.Add("cursor_l", Arrow(left: false));
        atlas.Add("cursor_effect", Glow(60, 70));
        atlas.Add("select_bg", RoundPanel(48, 48, DarkBrown, Gold, 14), SliceBorder.All(18));
        atlas.Add("select_bar", RoundPanel(600, 28, Hex(0x8A5A2A), Gold, 10), SliceBorder.All(10));
        atlas.Add("pointer", Dot(Hex(0x666666)));
        atlas.Add("pointer_active", Dot(Gold));

        // The tail spans x = 19 to 31, between the 14 px corners, so it belongs to the bottom
        // middle piece: it keeps its height and widens with the bubble.
        atlas.Add("life_fukidasi", Bubble(50, 54), SliceBorder.All(14));
        atlas.Add("info_icon_ex", TextPicture("!", 40, Hex(0xE8573E), 24, 44));
        // The word for the lives, not a lamp: the countdown shows it over the row of lamps at full lives (in place
        // of "回復まで"), where a lamp read as one more stray life; the ticket label puts it before its count.
        atlas.Add("life", TextPicture("ライフ", 36, SKColors.White, 130, 46));
        atlas.Add("txt_newlife", TextPicture("回復まで", 20, SKColors.White, 90, 26));
        atlas.Add("life_off", Lamp(lit: false, 60));
        atlas.Add("life_on", Lamp(lit: true, 60));
        atlas.Add("life_light", Glow(80, 80));
        atlas.Add("life_light_point", Glow(30, 30));
        atlas.Add("icon_sakaduki_on", Cup(lit: true));
        atlas.Add("icon_sakaduki_off", Cup(lit: false));
        // The digits share one cell of 30 × 42, so a number keeps its width when its digits
        // change; the colon below gets a narrower cell of 16.
        for (var d = 0; d <= 9; d++) atlas.Add("num_" + d, Glyph(d.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        atlas.Add("num_plus", Glyph("+"));
        atlas.Add("num_slash", Glyph("/"));
        atlas.Add("colon", Glyph(":", 16));
        // These calls write into the same atlas, so their sprite names share one set with the
        // names above.
        TableArt.AddUiSprites(atlas);
        SettingsArt.AddTo(atlas);
        LobbyArt.AddUiSprites(atlas);
        RankingArt.AddUiSprites(atlas);
        MatchResultArt.AddUiSprites(atlas);
        return atlas;
    }

    private static SKBitmap Bar(int w, int h, bool top)
    {
        var bmp = NewBitmap(w, h);
        // The canvas draws straight into the bitmap's pixels and is disposed on return; the bitmap
        // stays open because it is the result.
        using var c = new SKCanvas(bmp);
        Gradient(c, new SKRect(0, 0, w, h), top ? Hex(0x5A2E1E) : Hex(0x2A1410), top ? Hex(0x2A1410) : Hex(0x140A08));
        // The line marks the inner edge: the bottom of a header, the top of a footer. With h = 140
        // it is centred on y = 138 and its 3 px end at 139.5, still inside the bitmap.
        Line(c, 0, top ? h - 2 : 2, w, top ? h - 2 : 2, Gold, 3);
        return bmp;
    }

    private static SKBitmap Frame(int w, int h)
    {
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        using (var p = Fill(Hex(0x140A08))) c.DrawRect(new SKRect(0, 0, w, h), p);
        // For w = 640 this gives 13 dots, at x = 16, 64 and so on to 592; the next would fall on
        // 640, outside the picture.
        for (var x = 16; x < w; x += 48) Circle(c, x, h / 2f, 4, Hex(0xD9A441, 90));
        return bmp;
    }

    private static SKBitmap TextPicture(string text, float size, SKColor color, int w, int h) =>
        OutlinedTextBitmap(text, size, color, Outline, 4, w, h);

    private static SKBitmap RoundPanel(int w, int h, SKColor face, SKColor edge, float r) => RoundPanelBitmap(w, h, face, edge, r, 2);

    private static SKBitmap FrameBox(int w, int h) => FrameLineBitmap(w, h, Gold, 4);

    private static SKBitmap Solid(int w, int h, SKColor color) => SolidBitmap(w, h, color);

    private static SKBitmap Arrow(bool left)
    {
        var bmp = NewBitmap(50, 70);
        using var c = new SKCanvas(bmp);
        // The two shapes mirror each other about x = 25, and the margin of 4 to 6 px leaves room
        // for the outline, which is stroked over the edge of the fill.
        using var path = left ? Poly((44, 4), (6, 35), (44, 66)) : Poly((6, 4), (44, 35), (6, 66));
        FillPath(c, path, Gold);
        StrokePath(c, path, Outline, 3);
        return bmp;
    }

    private static SKBitmap Glow(int w, int h)
    {
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        Oval(c, w / 2f, h / 2f, w / 2f - 2, h / 2f - 2, Hex(0xFFF0B0, 70));
        return bmp;
    }

    private static SKBitmap Dot(SKColor color)
    {
        var bmp = NewBitmap(24, 24);
        using var c = new SKCanvas(bmp);
        Circle(c, 12, 12, 9, color);
        Ring(c, 12, 12, 9, Outline, 2);
        return bmp;
    }

    private static SKBitmap Bubble(int w, int h)
    {
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        using (var p = Fill(SKColors.White)) c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 10), 14, 14, p);
        // The tail starts 1 px above the body's lower edge (h - 10), so the two white shapes
        // overlap and no seam shows. With h = 54 the body ends at 44 and the tail runs from 43 to
        // 53.
        using var tail = Poly((w / 2f - 6, h - 11), (w / 2f, h - 1), (w / 2f + 6, h - 11));
        FillPath(c, tail, SKColors.White);
        return bmp;
    }

    private static SKBitmap Lamp(bool lit, int size)
    {
        var bmp = NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        float m = size / 2f;
        Circle(c, m, m, m - 3, lit ? Hex(0xE8573E) : Hex(0x4A3A34));
        // The ring is centred on the disc's edge: for size 60 the radius is 27 and the ring
        // reaches 28.5 of the 30 available. Both states share this geometry, so a lamp does not
        // shift when it is switched.
        Ring(c, m, m, m - 3, Gold, 3);
        if (lit) Circle(c, m - m / 3, m - m / 3, m / 5, Hex(0xFFFFFF, 150));
        return bmp;
    }

    private static SKBitmap Cup(bool lit)
    {
        var bmp = NewBitmap(120, 90);
        using var c = new SKCanvas(bmp);
        Oval(c, 60, 40, 52, 26, lit ? Hex(0xC8202A) : Hex(0x5A5050));
        Oval(c, 60, 34, 40, 14, lit ? Gold : Hex(0x888080));
        // The foot starts at y = 60, inside the bowl, whose lower edge is at 66, and has the
        // bowl's colour, so the two join without a gap.
        using (var p = Fill(lit ? Hex(0xC8202A) : Hex(0x5A5050))) c.DrawRect(new SKRect(48, 60, 72, 84), p);
        return bmp;
    }

    private static SKBitmap Glyph(string text, int width = 30)
    {
        var bmp = NewBitmap(width, 42);
        using var c = new SKCanvas(bmp);
        // Cell height, text size and outline match the digits of UiKitArt.BuildNumberAtlas; a
        // change to one look has to be repeated in the other.
        UiKitArt.OutlinedText(c, text, width / 2f, 21, 38, SKColors.White, Outline, 4);
        return bmp;
    }
}
