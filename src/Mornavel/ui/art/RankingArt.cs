/*
 * Paints the pictures for the rankings and records screens and sorts them into three atlases.
 * BuildAtlas makes a new atlas holding the category cards, rows, tabs and share icons, while
 * AddUiSprites and AddUiAddSprites top up atlases that other screens also fill, skipping names
 * already present. The dictionaries pair sprite names with captions and are walked in loops, so a
 * new entry gets its picture without further code. Grade plates instead come from the list in
 * GreadDataManager, which must therefore be loaded before AddUiSprites runs.
 */
using SkiaSharp;
using Mornavel.Engine.Rendering;
using Mornavel.Rules;
using static Mornavel.Ui.Art.ArtPaint;

namespace Mornavel.Ui.Art;

/// <summary>
/// Pictures of the rankings and records screens: the "Ranking" atlas (the category carousel, list rows, tabs,
/// the show-more row), the "UIAdd" atlas (the carousel's glow) and the number units, headings, plates and
/// grade pictures these screens take from the shared "UI" atlas.
/// </summary>
public static class RankingArt
{
    public const string AtlasName = "Ranking";
    public const string AddAtlasName = "UIAdd";

    public const string RowBgSpName = "ranking_row_bg";
    public const string MoreButtonSpName = "ranking_more_bg";
    public const string MoreTextSpName = "ranking_more_text";
    public const string DotSpName = "ranking_dot";
    public const string TabOnSpName = "tab_on";
    public const string TabOffSpName = "tab_off";
    public const string TabBgSpName = "tab_bg";
    public const string RecordRowBgSpName = "record_row_bg";

    private static readonly SKColor Gold = Hex(0xD9A441);
    private static readonly SKColor DarkBrown = Hex(0x2A1410);
    private static readonly SKColor Outline = Hex(0x3A1C16);

    /// <summary>Tab captions: sprite name → text.</summary>
    public static readonly IReadOnlyDictionary<string, string> TabTexts = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["tab_text_all"] = "全体",
        ["tab_text_friend"] = "友達",
        ["tab_text_total"] = "総合",
        ["tab_text_average"] = "平均",
        ["tab_text_block"] = "ブロック",
    };

    /// <summary>Section headings of the records list and captions of the rankings screen (atlas "UI").</summary>
    public static readonly IReadOnlyDictionary<string, string> Headings = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["senseki_midasi_0"] = "全国 総合",
        ["senseki_midasi_1"] = "全国 3ヶ月戦",
        ["senseki_midasi_2"] = "全国 6ヶ月戦",
        ["senseki_midasi_3"] = "全国 12ヶ月戦",
        ["senseki_midasi_7"] = "合言葉＆友達と対戦",
        ["senseki_midasi_8"] = "点数ランキング",
        ["senseki_midasi_9"] = "文ランキング",
        ["senseki_midasi_10"] = "イベントランキング",
    };

    /// <summary>Number units drawn after a figure (atlas "UI").</summary>
    public static readonly IReadOnlyDictionary<string, string> Units = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["num_i"] = "位",
        ["num_ten"] = "点",
        ["num_mon"] = "文",
        ["num_nin"] = "人",
        ["num_kai"] = "回",
        ["num_rensyou"] = "連勝",
        ["num_percent"] = "％",
        ["num_kagetu"] = "ヶ月",
    };

    /// <summary>
    /// Each call paints everything afresh into a new atlas. Names are added without a check, so
    /// keys in TabTexts must not clash with the names written out here.
    /// </summary>
    public static SpriteAtlas BuildAtlas()
    {
        var atlas = new SpriteAtlas(AtlasName);
        atlas.Add("icon_serectranking_d", CategoryCard("点数ランキング", "点", Hex(0x2E6B8A)));
        atlas.Add("icon_serectranking_c", CategoryCard("文ランキング", "文", Hex(0x8A2E2E)));
        atlas.Add("icon_serectranking_e", CategoryCard("イベント", "祭", Hex(0x6B4A8A)));
        atlas.Add("text_rankingselect", Caption("ランキング選択", 36, 360, 56));
        atlas.Add(RowBgSpName, Panel(64, 64, Hex(0x3A2418, 230), Hex(0x8A5A2A), 10), SliceBorder.All(16));
        atlas.Add(RecordRowBgSpName, Panel(64, 64, Hex(0x24140E, 220), Hex(0x5A3A1E), 6), SliceBorder.All(12));
        // No slice border is passed here, unlike the row panels above, so this picture is painted
        // at its full 300 by 60 size.
        atlas.Add(MoreButtonSpName, Panel(300, 60, Hex(0x8A5A2A), Gold, 18));
        atlas.Add(MoreTextSpName, Caption("もっと見る", 28, 240, 44));
        atlas.Add(DotSpName, DotPicture());
        atlas.Add(TabOnSpName, Tab(290, 56, selected: true));
        atlas.Add(TabOffSpName, Tab(290, 56, selected: false));
        // The edge colour has zero alpha, so the strip shows only its gold face.
        atlas.Add(TabBgSpName, Panel(620, 12, Gold, Hex(0x000000, 0), 4));
        foreach (var (name, text) in TabTexts) atlas.Add(name, Caption(text, 28, 140, 40));
        atlas.Add("share_line", ShareIcon("LINE", Hex(0x06C755)));
        atlas.Add("share_twitter", ShareIcon("Twitter", Hex(0x1D9BF0)));
        atlas.Add("share_mail", ShareIcon("メール", Hex(0xB0342A)));
        return atlas;
    }

    /// <summary>The pictures these screens take from the "UIAdd" atlas (drawn with the title's and the lobby's).</summary>
    public static void AddUiAddSprites(SpriteAtlas atlas)
    {
        // LobbyArt draws a glow under this same name at 300 by 300 in a slightly different tint.
        // Whichever runs first on the atlas supplies the picture for both screens.
        if (!atlas.Contains("icon_serectmonth_bright")) atlas.Add("icon_serectmonth_bright", Glow(320, 320));
    }

    /// <summary>The pictures these screens take from the "UI" atlas; names another screen already drew are kept.</summary>
    public static void AddUiSprites(SpriteAtlas ui)
    {
        // Takes a painter rather than a finished bitmap, so nothing is drawn when the name is
        // taken and there is no leftover bitmap to dispose. The painter runs at once, inside this
        // call.
        void Add(string name, Func<SKBitmap> draw, SliceBorder border = default)
        {
            if (!ui.Contains(name)) ui.Add(name, draw(), border);
        }

        // Width allows 36 pixels per character plus 8: "位" gets 44 and "連勝" gets 80. Several of
        // these names are also drawn by MatchResultArt at other sizes, for example "num_mon" at 50
        // by 50, so the width found in the atlas depends on which ran first.
        foreach (var (name, text) in Units) Add(name, () => Caption(text, 34, Math.Max(40, text.Length * 36 + 8), 44));
        foreach (var (name, text) in Headings) Add(name, () => Caption(text, 34, 420, 54));
        Add("nameplate_0", () => Panel(540, 146, Hex(0x3A2418, 235), Gold, 16));
        // MatchResultArt adds the same name as a 64 by 40 panel with a border of 14. Picture and
        // border are stored together, so the one that wins brings its matching border.
        Add("name_frame", () => Panel(64, 56, Hex(0xF4E8D0), Hex(0x8A5A2A), 12), SliceBorder.All(18));
        Add("faceframe", () => FrameOnly(64, 64), SliceBorder.All(16));
        Add("text_name", () => Caption("名前", 26, 80, 36));
        Add("text_id", () => Caption("ID", 26, 80, 36));
        Add("buttun_txt_block", () => Caption("ブロック中", 30, 170, 44));
        Add("buttun_txt_sinseityuu", () => Caption("申請中", 30, 130, 44));
        Add("buttun_txt_tomodati", () => Caption("友達", 30, 100, 44));
        Add("sinsei", () => Badge("申請", Hex(0x2E86C1)));
        Add("horyuu", () => Badge("保留", Hex(0xD4AC0D)));
        // The limit of 5 matches the lengths of TeamColors and TeamMarks, and the names run from
        // "ranking_event_icon_00" to "ranking_event_icon_04".
        for (var i = 0; i < 5; i++)
        {
            // A for loop has one variable shared by all lambdas, so this copy ties each painter to
            // its own index even if Add were changed to run painters later.
            var n = i;
            Add("ranking_event_icon_0" + n, () => TeamIcon(n));
        }
        // The sprite name, the wording and the colour class come from the grade data, so a grade
        // added there gets a plate here. Two grades sharing a sprite name would share the first
        // one's plate.
        foreach (var g in GreadDataManager.instance.greadList)
        {
            var grade = g;
            Add(grade.spName, () => GradePlate(grade.name, grade.gread));
        }
    }

    private static SKBitmap CategoryCard(string title, string mark, SKColor face)
    {
        var bmp = NewBitmap(320, 320);
        using var c = new SKCanvas(bmp);
        using (var p = Fill(face)) c.DrawRoundRect(new SKRect(8, 8, 312, 312), 28, 28, p);
        using (var p = Stroke(Gold, 6)) c.DrawRoundRect(new SKRect(10, 10, 310, 310), 26, 26, p);
        Circle(c, 160, 130, 80, Hex(0xF4E8D0));
        // The mark takes the card's own face colour on the pale disc, so it looks like a hole cut
        // through to the card.
        UiKitArt.OutlinedText(c, mark, 160, 130, 96, face, Hex(0xF4E8D0), 2);
        UiKitArt.OutlinedText(c, title, 160, 258, 36, SKColors.White, Outline, 5);
        return bmp;
    }

    private static SKBitmap ShareIcon(string text, SKColor face)
    {
        var bmp = NewBitmap(110, 110);
        using var c = new SKCanvas(bmp);
        using (var p = Fill(face)) c.DrawRoundRect(new SKRect(4, 4, 106, 106), 24, 24, p);
        // Texts longer than two characters use the smaller size to fit the 110-pixel icon; the
        // three icons BuildAtlas makes take 26.
        UiKitArt.OutlinedText(c, text, 55, 55, text.Length > 2 ? 26 : 36, SKColors.White, Outline, 3);
        return bmp;
    }

    private static SKBitmap Badge(string text, SKColor face)
    {
        var bmp = NewBitmap(64, 32);
        using var c = new SKCanvas(bmp);
        using (var p = Fill(face)) c.DrawRoundRect(new SKRect(1, 1, 63, 31), 10, 10, p);
        UiKitArt.OutlinedText(c, text, 32, 16, 20, SKColors.White, Outline, 3);
        return bmp;
    }

    private static SKBitmap Caption(string text, float size, int w, int h) =>
        OutlinedTextBitmap(text, size, SKColors.White, Outline, 5, w, h);

    private static SKBitmap Panel(int w, int h, SKColor face, SKColor edge, float r) => RoundPanelBitmap(w, h, face, edge, r, 3);

    private static SKBitmap FrameOnly(int w, int h) => FrameLineBitmap(w, h, Gold, 5);

    private static SKBitmap Tab(int w, int h, bool selected)
    {
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        var face = selected ? Hex(0xB0342A) : Hex(0x4A3A30);
        // The shape runs 12 pixels past the bitmap's bottom, and the canvas clips the rest. That
        // leaves rounded top corners, sides that run down almost straight and no line along the
        // bottom, so the tab looks open towards what lies below it.
        using (var p = Fill(face)) c.DrawRoundRect(new SKRect(1, 1, w - 1, h + 12), 14, 14, p);
        using (var p = Stroke(selected ? Gold : Hex(0x8A7A6A), 3)) c.DrawRoundRect(new SKRect(2, 2, w - 2, h + 12), 13, 13, p);
        return bmp;
    }

    private static SKBitmap DotPicture()
    {
        var bmp = NewBitmap(16, 16);
        using var c = new SKCanvas(bmp);
        Circle(c, 8, 8, 6, SKColors.White);
        return bmp;
    }

    /// <summary>
    /// Both stops share the same colour and differ only in alpha, so the glow fades out without
    /// shifting its hue.
    /// </summary>
    private static SKBitmap Glow(int w, int h) => RadialGlowBitmap(w, h, new[] { Hex(0xFFF4C0, 150), Hex(0xFFF4C0, 0) });

    /// <summary>
    /// Runs parallel to TeamMarks: the same index picks the disc colour and the character. Change
    /// both together, along with the loop in AddUiSprites.
    /// </summary>
    private static readonly SKColor[] TeamColors = { Hex(0xC0392B), Hex(0x2E86C1), Hex(0x27AE60), Hex(0xD4AC0D), Hex(0x8E44AD) };
    private static readonly string[] TeamMarks = { "松", "梅", "桜", "藤", "菊" };

    /// <summary>
    /// Expects an index from 0 to 4; anything else throws from the array lookups.
    /// </summary>
    private static SKBitmap TeamIcon(int index)
    {
        var bmp = NewBitmap(80, 80);
        using var c = new SKCanvas(bmp);
        Circle(c, 40, 40, 36, TeamColors[index]);
        Ring(c, 40, 40, 36, Gold, 4);
        UiKitArt.OutlinedText(c, TeamMarks[index], 40, 40, 40, SKColors.White, Outline, 4);
        return bmp;
    }

    private static SKBitmap GradePlate(string name, GreadDataManager.Gread gread)
    {
        // Grades outside the five named classes fall through to brown, so a class added to the
        // enum still gets a plate.
        var face = gread switch
        {
            GreadDataManager.Gread.SILVER => Hex(0x9AA4AE),
            GreadDataManager.Gread.GOLD => Hex(0xD4A017),
            GreadDataManager.Gread.PLATINUM => Hex(0x8FD3D8),
            GreadDataManager.Gread.LEGEND => Hex(0x8E44AD),
            GreadDataManager.Gread.GOD => Hex(0xC0392B),
            _ => Hex(0x6B4A30),
        };
        var bmp = NewBitmap(150, 60);
        using var c = new SKCanvas(bmp);
        using (var p = Fill(face)) c.DrawRoundRect(new SKRect(2, 2, 148, 58), 14, 14, p);
        // Inset by one pixel more than the face, with a radius one smaller, so the corners stay
        // concentric. The 3-wide stroke covers 1.5 to 4.5 and hides the face's edge at 2.
        using (var p = Stroke(DarkBrown, 3)) c.DrawRoundRect(new SKRect(3, 3, 147, 57), 13, 13, p);
        UiKitArt.OutlinedText(c, name, 75, 30, 34, SKColors.White, Outline, 5);
        return bmp;
    }
}
