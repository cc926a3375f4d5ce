/*
 * Paints the pictures of the common widgets with SkiaSharp, split over five small atlases. Each
 * public Build method makes one new atlas and needs nothing from the others, so they can be called
 * in any order. The public names and slice borders are used for the drawing here and let other
 * code look the sprites up without repeating the strings. OutlinedText is the shared text painter,
 * which UiArt uses for its digits too.
 */
using SkiaSharp;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Text;
using Mornavel.Ui.Widgets.Common;
using static Mornavel.Ui.Art.ArtPaint;

namespace Mornavel.Ui.Art;

/// <summary>
/// The pictures of the system's own widgets:
/// "Button": the button backgrounds of <see cref="CommonNGUIButton.BG_RES_NAME_MAP"/> (the wide ones sliced);
/// "Dialog": "dialog_bg", the dark dialog panel (nine-slice) on which the white messages stand;
/// "Number": the digits "num_0" … "num_9";
/// "Connect": the connecting indicator's ring "connect_ring" and its text "connect_text";
/// "NowLoading": the letters of the loading sign "now_loading_0" … "now_loading_9".
/// The caption pictures of the buttons are drawn by <see cref="ButtonTextArt"/>.
/// </summary>
public static class UiKitArt
{
    public const string ButtonAtlasName = "Button";
    public const string DialogAtlasName = "Dialog";
    public const string DialogBg = "dialog_bg";
    public const string NumberAtlasName = "Number";
    public const string ConnectAtlasName = "Connect";
    public const string ConnectRing = "connect_ring";
    public const string ConnectText = "connect_text";
    public const string ConnectCaption = "通信中";
    public const string NowLoadingAtlasName = "NowLoading";
    /// <summary>
    /// The length of this text decides how many letter sprites are built: ten letters give the
    /// indices 0 to 9.
    /// </summary>
    public const string NowLoadingText = "NowLoading";

    /// <summary>
    /// On the 96 × 84 button this leaves a middle of 36 × 32 to stretch. The side curves end at x =
    /// 24 (inset 2 + radius 22), inside the 30 px border.
    /// </summary>
    public static readonly SliceBorder ButtonBorder = new(30, 26, 30, 26);
    /// <summary>
    /// The innermost line of the panel has its curve end at 21 px (inset 12 + radius 9), so all
    /// three corner curves stay inside the 30 px corners and are not distorted.
    /// </summary>
    public static readonly SliceBorder DialogBorder = SliceBorder.All(30);

    /// <summary>The face colours of the wide button backgrounds: normal top/bottom, pushed top/bottom.</summary>
    private static readonly (string Normal, string Push, uint Top, uint Bottom)[] WideButtons =
    {
        ("buttun_0", "buttun_1", 0xE8573E, 0xB02A1E),
        ("title_buttun_purple", "title_buttun_purple_push", 0x8E5BC8, 0x5A2E8E),
        ("title_buttun_red", "title_buttun_red_push", 0xE8573E, 0xB02A1E),
        ("title_buttun_b_purple", "title_buttun_b_purple_push", 0x8E5BC8, 0x5A2E8E),
        ("title_buttun_b_red", "title_buttun_b_red_push", 0xE8573E, 0xB02A1E),
    };

    /// <summary>
    /// The name goes by the letter's position, not by the letter, so the two "o" of the text get
    /// separate sprites. The index is not checked; only 0 to NowLoadingText.Length - 1 have
    /// pictures.
    /// </summary>
    public static string NowLoadingSpriteName(int i) => "now_loading_" + i;

    public static SpriteAtlas BuildButtonAtlas()
    {
        var atlas = new SpriteAtlas(ButtonAtlasName);
        // A row holds one pair of colours, for the normal state; WideButton works out the pushed
        // colours from it. Both pictures have the same size and border, so one can replace the
        // other in place.
        foreach (var (normal, push, top, bottom) in WideButtons)
        {
            atlas.Add(normal, WideButton(top, bottom, pressed: false), ButtonBorder);
            atlas.Add(push, WideButton(top, bottom, pressed: true), ButtonBorder);
        }
        atlas.Add("icon_menu_on", Icon(0xD9A441, "≡", true));
        atlas.Add("icon_menu_off", Icon(0xD9A441, "≡", false));
        atlas.Add("icon_rule_off", Icon(0x4C8FD0, "?", false));
        atlas.Add("icon_rule_on", Icon(0x4C8FD0, "?", true));
        atlas.Add("icon_present_off", Icon(0xD04C7A, "★", false));
        atlas.Add("icon_present_on", Icon(0xD04C7A, "★", true));
        return atlas;
    }

    public static SpriteAtlas BuildDialogAtlas()
    {
        var atlas = new SpriteAtlas(DialogAtlasName);
        atlas.Add(DialogBg, DialogPanel(), DialogBorder);
        return atlas;
    }

    public static SpriteAtlas BuildNumberAtlas()
    {
        var atlas = new SpriteAtlas(NumberAtlasName);
        for (var d = 0; d <= 9; d++)
        {
            var bmp = NewBitmap(30, 42);
            // The inner block closes the canvas before the finished bitmap goes into the atlas.
            using (var c = new SKCanvas(bmp))
            {
                OutlinedText(c, d.ToString(System.Globalization.CultureInfo.InvariantCulture), 15, 21, 38, SKColors.White, Hex(0x3A1C16), 4);
            }
            atlas.Add("num_" + d, bmp);
        }
        return atlas;
    }

    public static SpriteAtlas BuildConnectAtlas()
    {
        var atlas = new SpriteAtlas(ConnectAtlasName);
        var ring = NewBitmap(72, 72);
        using (var c = new SKCanvas(ring))
        {
            // A ring of twelve dots that fade round the circle, so its turning shows.
            for (var i = 0; i < 12; i++)
            {
                // Steps of 30 degrees, starting at the top and going clockwise, since y grows
                // downwards: i = 0 lies at (36, 8) and i = 3 at (64, 36).
                var a = i * MathF.PI / 6f;
                // The alpha rises from 60 at i = 0 over 77 at i = 1 to 255 at i = 11. Dividing by
                // 11, the last index, makes the last dot fully opaque and keeps the sum within a
                // byte.
                Circle(c, 36 + 28 * MathF.Sin(a), 36 - 28 * MathF.Cos(a), 5f, new SKColor(255, 255, 255, (byte)(60 + 195 * i / 11)));
            }
        }
        atlas.Add(ConnectRing, ring);
        var text = NewBitmap(150, 44);
        using (var c = new SKCanvas(text)) Text(c, ConnectCaption, 75, 22, 34, SKColors.White);
        atlas.Add(ConnectText, text);
        return atlas;
    }

    public static SpriteAtlas BuildNowLoadingAtlas()
    {
        var atlas = new SpriteAtlas(NowLoadingAtlasName);
        for (var i = 0; i < NowLoadingText.Length; i++)
        {
            // Narrow and wide letters get the same 40 × 52 cell and are centred in it, so the
            // letters can be set at an even step.
            var bmp = NewBitmap(40, 52);
            using (var c = new SKCanvas(bmp)) OutlinedText(c, NowLoadingText[i].ToString(), 20, 26, 42, SKColors.White, Hex(0x3A1C16), 4);
            atlas.Add(NowLoadingSpriteName(i), bmp);
        }
        return atlas;
    }

    /// <summary>A text with an outline, centred on (x, y).</summary>
    internal static void OutlinedText(SKCanvas c, string text, float x, float y, float size, SKColor color, SKColor outline, float width)
    {
        using var font = new SKFont(EngineFonts.Default, size);
        // DrawText starts at the left end of the baseline, so half the measured width is taken off
        // x, and y is lowered by 0.36 of the size to bring the letters' middle near y. With size
        // 38 and y = 21 the baseline is at 34.68.
        float w = font.MeasureText(text);
        // The outline must come first: the fill then covers its inner half, so a width of 4 shows
        // as about 2 px around the letters.
        using (var p = Stroke(outline, width)) c.DrawText(text, x - w / 2, y + size * 0.36f, font, p);
        using (var p = Fill(color)) c.DrawText(text, x - w / 2, y + size * 0.36f, font, p);
    }

    private static SKBitmap WideButton(uint top, uint bottom, bool pressed)
    {
        var bmp = NewBitmap(96, 84);
        using var c = new SKCanvas(bmp);
        // A pressed face sinks by 3 px while the shadow stays, so the shadow below it shrinks from
        // 7 px (76 to 83) to 4 px (79 to 83).
        float dy = pressed ? 3 : 0;
        using (var shadow = Fill(Hex(0x000000, 110))) c.DrawRoundRect(new SKRect(2, 8, 94, 83), 22, 22, shadow);
        var face = new SKRect(2, 2 + dy, 94, 76 + dy);
        var t = pressed ? Darker(top) : Hex(top);
        var b = pressed ? Darker(bottom) : Hex(bottom);
        // The gradient runs between the face's own edges, so it moves down with a pressed face
        // instead of being cut off.
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, face.Top), new SKPoint(0, face.Bottom), new[] { t, b }, null, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader, IsAntialias = true })
            c.DrawRoundRect(face, 22, 22, p);
        // The rim lies 3 px inside the face and its radius is 3 less (19 against 22), which keeps
        // the two curves parallel.
        using (var p = Stroke(Hex(0xF0C060), 3)) c.DrawRoundRect(new SKRect(5, 5 + dy, 91, 73 + dy), 19, 19, p);
        // The light patch is left out when pressed, so its place need not follow dy.
        if (!pressed)
            using (var p = Fill(Hex(0xFFFFFF, 45))) c.DrawRoundRect(new SKRect(12, 9, 84, 32), 10, 10, p);
        return bmp;
    }

    private static SKColor Darker(uint rgb)
    {
        var c = Hex(rgb);
        // Each channel is cut to 72 % and rounded down, and the result is opaque: 0xE8573E (232,
        // 87, 62) becomes (167, 62, 44).
        return new SKColor((byte)(c.Red * 0.72f), (byte)(c.Green * 0.72f), (byte)(c.Blue * 0.72f));
    }

    private static SKBitmap Icon(uint rgb, string mark, bool lit)
    {
        var bmp = NewBitmap(96, 96);
        using var c = new SKCanvas(bmp);
        Circle(c, 48, 51, 44, Hex(0x000000, 100));
        // Only the disc's colour tells the two states apart; unlike a wide button, the icon does
        // not move. Its shadow is the same circle 4 px lower, ending at y = 95 of 96.
        Circle(c, 48, 47, 44, lit ? Hex(rgb) : Darker(rgb));
        Ring(c, 48, 47, 41, Hex(0xF0C060), 3);
        Text(c, mark, 48, 47, 52, SKColors.White);
        return bmp;
    }

    private static SKBitmap DialogPanel()
    {
        var bmp = NewBitmap(96, 96);
        using var c = new SKCanvas(bmp);
        var outer = new SKRect(1, 1, 95, 95);
        // ConfirmDialogScene.CheckFrame tests the dialog panel against this same colour, written
        // out there as its own literal, so the two must be changed together.
        using (var p = Fill(Hex(0x2A1410))) c.DrawRoundRect(outer, 18, 18, p);
        using (var p = Stroke(Hex(0xD9A441), 3)) c.DrawRoundRect(new SKRect(7, 7, 89, 89), 13, 13, p);
        using (var p = Stroke(Hex(0x8A5A2A), 1)) c.DrawRoundRect(new SKRect(12, 12, 84, 84), 9, 9, p);
        return bmp;
    }
}
