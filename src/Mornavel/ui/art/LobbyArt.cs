using SkiaSharp;
using Mornavel.Engine.Rendering;
using static Mornavel.Ui.Art.ArtPaint;

namespace Mornavel.Ui.Art;

/// <summary>
/// The lobbies' pictures: added to the "UI" atlas (the top message box, the length carousel's month pictures and
/// caption, the room rows, the friend mark, the length tabs) and the "UIAdd" atlas (the carousel's glow).
/// </summary>
public static class LobbyArt
{
    public const string UiAddAtlasName = BootTitleArt.AddAtlasName;

    public const string DIALOG = "dialog";
    public const string ROOM_ROW_BG = "lobby_room_bg";
    public const string FRIEND_MARK = "lobby_friend_mark";
    public const string TAB_STRIP = "lobby_tab_bg";
    public const string TAB_ON = "lobby_tab_on";
    public const string TAB_OFF = "lobby_tab_off";
    public const string MODE_SELECT_CAPTION = "text_modeselect";
    public const string MONTH_GLOW = "icon_serectmonth_bright";

    /// <summary>The text pictures of the four length tabs, in tab order.</summary>
    public static readonly string[] TAB_TEXTS = { "lobby_tab_txt_all", "lobby_tab_txt_3", "lobby_tab_txt_6", "lobby_tab_txt_12" };

    /// <summary>The carousel's month pictures by length: 3, 6 and 12 months.</summary>
    public static readonly string[] MONTH_ICONS = { "icon_serectmonth_3", "icon_serectmonth_6", "icon_serectmonth_12" };

    private static readonly SKColor Gold = Hex(0xD9A441);
    private static readonly SKColor DarkBrown = Hex(0x2A1410);
    private static readonly SKColor Outline = Hex(0x3A1C16);

    /// <summary>Adds the lobbies' pictures to the "UI" atlas (names another part already drew are left alone).</summary>
    public static void AddUiSprites(SpriteAtlas atlas)
    {
        Add(atlas, DIALOG, () => Panel(48, 48, Hex(0x2A1410, 220), Gold, 14), SliceBorder.All(18));
        Add(atlas, ROOM_ROW_BG, () => Panel(60, 60, Hex(0x5A2E1E, 235), Gold, 12), SliceBorder.All(18));
        Add(atlas, FRIEND_MARK, FriendMark);
        Add(atlas, TAB_STRIP, () => Panel(24, 12, Gold, Hex(0x8A5A2A), 4), SliceBorder.All(5));
        Add(atlas, TAB_ON, () => Tab(Hex(0xC8202A)), SliceBorder.All(14));
        Add(atlas, TAB_OFF, () => Tab(Hex(0x4A2A20)), SliceBorder.All(14));
        string[] tabTexts = { "全て", "3ヶ月", "6ヶ月", "12ヶ月" };
        for (var i = 0; i < TAB_TEXTS.Length; i++)
        {
            var text = tabTexts[i];
            Add(atlas, TAB_TEXTS[i], () => TextPicture(text, 28, SKColors.White, 130, 40));
        }
        Add(atlas, MODE_SELECT_CAPTION, () => TextPicture("対戦月数を選択", 36, SKColors.White, 320, 52));
        int[] months = { 3, 6, 12 };
        for (var i = 0; i < MONTH_ICONS.Length; i++)
        {
            var m = months[i];
            Add(atlas, MONTH_ICONS[i], () => MonthIcon(m));
        }
    }

    /// <summary>Adds the lobbies' glows to the "UIAdd" atlas.</summary>
    public static void AddUiAddSprites(SpriteAtlas atlas) => Add(atlas, MONTH_GLOW, () => Glow(300, 300));

    private static void Add(SpriteAtlas atlas, string name, Func<SKBitmap> draw, SliceBorder border = default)
    {
        if (!atlas.Contains(name)) atlas.Add(name, draw(), border);
    }

    private static SKBitmap Panel(int w, int h, SKColor face, SKColor edge, float r) => RoundPanelBitmap(w, h, face, edge, r, 3);

    private static SKBitmap Tab(SKColor face)
    {
        var bmp = NewBitmap(48, 48);
        using var c = new SKCanvas(bmp);
        using (var p = Fill(face)) c.DrawRoundRect(new SKRect(1, 1, 47, 60), 14, 14, p);
        using (var p = Stroke(Gold, 3)) c.DrawRoundRect(new SKRect(2, 2, 46, 60), 13, 13, p);
        return bmp;
    }

    private static SKBitmap FriendMark()
    {
        var bmp = NewBitmap(56, 40);
        using var c = new SKCanvas(bmp);
        using (var p = Fill(Hex(0xE8573E))) c.DrawRoundRect(new SKRect(1, 1, 55, 39), 12, 12, p);
        using (var p = Stroke(SKColors.White, 2)) c.DrawRoundRect(new SKRect(2, 2, 54, 38), 11, 11, p);
        UiKitArt.OutlinedText(c, "友", 28, 20, 26, SKColors.White, Outline, 3);
        return bmp;
    }

    private static SKBitmap MonthIcon(int months)
    {
        var bmp = NewBitmap(300, 300);
        using var c = new SKCanvas(bmp);
        Circle(c, 150, 150, 140, DarkBrown);
        Ring(c, 150, 150, 140, Gold, 8);
        // One petal per month around the face, the count in the middle.
        for (var i = 0; i < months; i++)
        {
            var a = Math.PI * 2 * i / months - Math.PI / 2;
            Circle(c, 150 + (float)Math.Cos(a) * 105, 150 + (float)Math.Sin(a) * 105, 14, Hex(0xE8A0B0));
        }
        UiKitArt.OutlinedText(c, months.ToString(System.Globalization.CultureInfo.InvariantCulture), 150, 135, 110, Gold, Outline, 6);
        UiKitArt.OutlinedText(c, "ヶ月戦", 150, 215, 40, SKColors.White, Outline, 4);
        return bmp;
    }

    private static SKBitmap Glow(int w, int h) => RadialGlowBitmap(w, h, new[] { Hex(0xFFF0B0, 160), Hex(0xFFF0B0, 0) });

    private static SKBitmap TextPicture(string text, float size, SKColor color, int w, int h) =>
        OutlinedTextBitmap(text, size, color, Outline, 4, w, h);
}
