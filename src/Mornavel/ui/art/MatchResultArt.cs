/*
 * Paints the result boards' pictures into a new atlas and the in-match dialogs' pictures into a
 * shared one. BuildAtlas creates and returns its own atlas, so it adds names directly, while
 * AddUiSprites works on an atlas other screens also fill and goes through a local function that
 * keeps the first picture under a name. Both rely on small private painters that create a bitmap,
 * draw on it through a short-lived canvas and hand it back for the atlas to hold. Nothing is
 * remembered between calls apart from fixed colours and word tables.
 */
using SkiaSharp;
using Mornavel.Engine.Rendering;
using static Mornavel.Ui.Art.ArtPaint;

namespace Mornavel.Ui.Art;

/// <summary>
/// The "GameResult" atlas of the round and total result boards (draw / win / lose pictures, the standing
/// captions, the month plates, the board frames, background, vs and mon sign), and the pictures the in-match
/// dialogs add to the "UI" atlas (spinner, record popup frames, badges, section captions, unit and grade
/// pictures, the opening banner's bars).
/// </summary>
public static class MatchResultArt
{
    public const string AtlasName = "GameResult";

    public const string Draw = "draw";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string Yusei = "text_yusei";
    public const string Ressei = "text_ressei";
    public const string Even = "text_even";
    public const string ProgressTotyu = "result_txt_totyu";
    public const string ProgressTaisen = "result_txt_taisen";
    public const string FrameTop = "result_flam_a";
    public const string FrameBottom = "result_flam_b";
    public const string ScoreFrameTop = "result_score_flam_a";
    public const string ScoreFrameBottom = "result_score_flam_b";
    public const string ScoreBg = "result_score_bg";
    public const string ScoreBgFade = "result_score_bg_fade";
    public const string Vs = "result_vs";
    public const string Mon = "result_mon";
    public const string RowBg = "result_row_bg";

    /// <summary>
    /// Builds the key under which BuildAtlas stores a month plate, so 3 gives "month_3". The
    /// invariant culture keeps keys identical on every device. Only 1 to 12 have a plate; other
    /// numbers still yield a name, but no picture in this atlas.
    /// </summary>
    public static string MonthName(int round) => "month_" + round.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static readonly SKColor Gold = Hex(0xD9A441);
    private static readonly SKColor Ink = Hex(0x3A1C16);
    private static readonly SKColor Night = Hex(0x1A0E0A);

    /// <summary>
    /// Zero-based, so month 1 is at index 0 and MonthPlate subtracts one. The order is the calendar
    /// order and must stay so.
    /// </summary>
    private static readonly string[] MonthKanji = { "一月", "二月", "三月", "四月", "五月", "六月", "七月", "八月", "九月", "十月", "十一月", "十二月" };

    public static SpriteAtlas BuildAtlas()
    {
        var atlas = new SpriteAtlas(AtlasName);
        atlas.Add(Draw, Word("引分", 76, Hex(0xE8E8E8), Hex(0x404040), 220, 110));
        atlas.Add(Win, Word("勝ち", 76, Hex(0xFFD24A), Hex(0x8A1010), 220, 110));
        atlas.Add(Lose, Word("負け", 76, Hex(0x7FB2FF), Hex(0x10204A), 220, 110));
        atlas.Add(Yusei, Word("優勢", 52, Hex(0xFF8A3D), Ink, 170, 70));
        atlas.Add(Ressei, Word("劣勢", 52, Hex(0x6FA8FF), Ink, 170, 70));
        atlas.Add(Even, Word("互角", 52, Hex(0xF0F0F0), Ink, 170, 70));
        atlas.Add(ProgressTotyu, Word("途中経過", 34, SKColors.White, Ink, 200, 46));
        atlas.Add(ProgressTaisen, Word("対戦結果", 34, Hex(0xFFE08A), Ink, 200, 46));
        // The bars are thin enough for the whole board to stand between the advert banner and the life display
        // on a screen 960 high.
        atlas.Add(FrameTop, Bar(600, 32, top: true));
        atlas.Add(FrameBottom, Bar(600, 32, top: false));
        atlas.Add(ScoreFrameTop, Bar(560, 16, top: true));
        atlas.Add(ScoreFrameBottom, Bar(560, 16, top: false));
        // The slice border of 20 is wider than the corner radius of 12 that Panel uses, so the
        // rounded corners stay out of the stretched middle.
        atlas.Add(ScoreBg, Panel(560, 200, Hex(0x2A1410, 235)), SliceBorder.All(20));
        atlas.Add(ScoreBgFade, Panel(560, 200, Hex(0x5A2E1E, 120)), SliceBorder.All(20));
        atlas.Add(Vs, Word("VS", 56, Hex(0xFFD24A), Ink, 110, 70));
        atlas.Add(Mon, Word("文", 40, SKColors.White, Ink, 50, 50));
        atlas.Add(RowBg, Panel(560, 66, Hex(0x2A1410, 210)), SliceBorder.All(14));
        // Covers exactly the twelve entries of MonthKanji; a higher limit would make MonthPlate
        // index past the end.
        for (var m = 1; m <= 12; m++) atlas.Add(MonthName(m), MonthPlate(m));
        return atlas;
    }

    /// <summary>Grade picture names of the grade table, with their words.</summary>
    private static readonly (string Name, string Text, uint Color)[] Grades =
    {
        ("num_mudan", "無段", 0xCFCFCF), ("num_syodan", "初段", 0xCFCFCF), ("num_nidan", "二段", 0xCFCFCF),
        ("num_sandan", "三段", 0xD8E0F0), ("num_yondan", "四段", 0xD8E0F0), ("num_godan", "五段", 0xFFD24A),
        ("num_rokudan", "六段", 0xFFD24A), ("num_nanadan", "七段", 0xB8F0FF), ("num_hatidan", "八段", 0xB8F0FF),
        ("num_kyuudan", "九段", 0xFF9AD0), ("num_sihan", "師範", 0xFF9AD0), ("num_meijin", "名人", 0xFF6A3D),
        ("num_sennin", "仙人", 0xFF6A3D),
    };

    /// <summary>Adds the in-match dialogs' pictures to the "UI" atlas (names another screen already drew are kept).</summary>
    public static void AddUiSprites(SpriteAtlas atlas)
    {
        // Adds a picture only if its name is free, so whichever screen fills the atlas first
        // decides the look. The bitmap is already painted when it arrives here, so a rejected one
        // has to be disposed or its pixel memory would linger until finalization.
        void Put(string name, SKBitmap bmp, SliceBorder border = default)
        {
            if (atlas.Contains(name))
            {
                bmp.Dispose();
                return;
            }
            atlas.Add(name, bmp, border);
        }

        Put("loading", Spinner());
        Put("tab_frame", FrameBox(64, 64, Hex(0x140A08, 160)), SliceBorder.All(20));
        Put("name_frame", Panel(64, 40, Hex(0xF4E8D0)), SliceBorder.All(14));
        Put("text_name", Word("名前", 26, SKColors.White, Ink, 70, 36));
        Put("firend", Badge("友", Hex(0x2E9E4F)));
        Put("ng", Badge("NG", Hex(0xC0392B)));
        // RankingArt uses these same heading names for plain captions of 420 by 54, whereas these
        // are 420 by 56 with a red plate. Code that lays them out must cope with either size.
        Put("senseki_midasi_0", Caption("全国 総合"));
        Put("senseki_midasi_1", Caption("全国 3ヶ月戦"));
        Put("senseki_midasi_2", Caption("全国 6ヶ月戦"));
        Put("senseki_midasi_3", Caption("全国 12ヶ月戦"));
        Put("senseki_midasi_7", Caption("合言葉＆友達と対戦"));
        Put("num_kai", Word("回", 40, SKColors.White, Ink, 50, 50));
        Put("num_mon", Word("文", 40, SKColors.White, Ink, 50, 50));
        Put("num_ten", Word("点", 40, SKColors.White, Ink, 50, 50));
        Put("num_rensyou", Word("連勝", 40, SKColors.White, Ink, 90, 50));
        Put("num_percent", Word("%", 40, SKColors.White, Ink, 50, 50));
        Put("num_kagetu", Word("ヶ月", 40, SKColors.White, Ink, 90, 50));
        // Grade words go through Put as well, so a plate that RankingArt has already stored under
        // the same name stays in place.
        foreach (var (name, text, color) in Grades) Put(name, Word(text, 40, Hex(color), Ink, 100, 50));
        Put("taisensentaku_frame_a", Bar(640, 24, top: true));
        Put("taisensentaku_frame_b", Bar(640, 24, top: false));
    }

    /// <summary>
    /// The outline grows with the text at a tenth of its size but never drops below 3: size 76 gets
    /// 7.6, size 40 gets 4, and size 26 gets 3 instead of 2.6.
    /// </summary>
    private static SKBitmap Word(string text, float size, SKColor color, SKColor outline, int w, int h) =>
        OutlinedTextBitmap(text, size, color, outline, Math.Max(3, size / 10), w, h);

    private static SKBitmap Bar(int w, int h, bool top)
    {
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        var r = new SKRect(2, 2, w - 2, h - 2);
        using (var p = Fill(Hex(0x8A1A1A))) c.DrawRoundRect(r, 8, 8, p);
        using (var p = Stroke(Gold, 3)) c.DrawRoundRect(r, 8, 8, p);
        // Studs sit 8 pixels from the edge facing the board: the lower edge of a top bar, the
        // upper edge of a bottom bar. At height 32 that is y 24 against y 8; at height 16 both
        // come to 8, so the two score bars look alike.
        var y = top ? h - 8 : 8;
        // Studs start at x 16 and repeat every 40 while short of w - 10. A 600-wide bar gets 15,
        // the last at 576; a 560-wide one gets 14, the last at 536.
        for (var x = 16; x < w - 10; x += 40) Circle(c, x, y, 3, Gold);
        return bmp;
    }

    private static SKBitmap Panel(int w, int h, SKColor face) => RoundPanelBitmap(w, h, face, Gold, 12, 2);

    private static SKBitmap FrameBox(int w, int h, SKColor face)
    {
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        using (var p = Fill(face)) c.DrawRoundRect(new SKRect(3, 3, w - 3, h - 3), 14, 14, p);
        using (var p = Stroke(Gold, 4)) c.DrawRoundRect(new SKRect(3, 3, w - 3, h - 3), 14, 14, p);
        return bmp;
    }

    private static SKBitmap MonthPlate(int month)
    {
        var bmp = NewBitmap(150, 80);
        using var c = new SKCanvas(bmp);
        using (var p = Fill(Night)) c.DrawRoundRect(new SKRect(3, 3, 147, 77), 14, 14, p);
        using (var p = Stroke(Gold, 3)) c.DrawRoundRect(new SKRect(3, 3, 147, 77), 14, 14, p);
        // Months 11 and 12 have three characters instead of two, so they drop to size 34 to fit
        // the 150-pixel plate. Month 10 is still two characters and keeps size 40.
        UiKitArt.OutlinedText(c, MonthKanji[month - 1], 75, 40, month >= 11 ? 34 : 40, SKColors.White, Ink, 4);
        return bmp;
    }

    private static SKBitmap Spinner()
    {
        var bmp = NewBitmap(96, 96);
        using var c = new SKCanvas(bmp);
        for (var i = 0; i < 12; i++)
        {
            // Steps of 30 degrees starting at the right; since y grows downwards, the dots run
            // clockwise.
            var a = i * MathF.PI / 6;
            // Integer arithmetic, so multiplying before dividing matters: i = 0 gives 60, i = 1
            // gives 77 and i = 11 gives 255. Dividing i by 11 first would leave every dot but the
            // last at 60.
            var alpha = (byte)(60 + 195 * i / 11);
            Circle(c, 48 + 34 * MathF.Cos(a), 48 + 34 * MathF.Sin(a), 7, Hex(0xFFFFFF, alpha));
        }
        return bmp;
    }

    private static SKBitmap Badge(string text, SKColor color)
    {
        var bmp = NewBitmap(48, 48);
        using var c = new SKCanvas(bmp);
        Circle(c, 24, 24, 21, color);
        Ring(c, 24, 24, 21, SKColors.White, 3);
        // Two-letter marks such as "NG" shrink to 18 to stay inside the ring; a single character
        // gets 24.
        UiKitArt.OutlinedText(c, text, 24, 24, text.Length > 1 ? 18 : 24, SKColors.White, Ink, 3);
        return bmp;
    }

    private static SKBitmap Caption(string text)
    {
        var bmp = NewBitmap(420, 56);
        using var c = new SKCanvas(bmp);
        // The plate spans y 6 to 50, so its middle is y 28, which is where the text is centred.
        using (var p = Fill(Hex(0x8A1A1A))) c.DrawRoundRect(new SKRect(2, 6, 418, 50), 10, 10, p);
        using (var p = Stroke(Gold, 2)) c.DrawRoundRect(new SKRect(2, 6, 418, 50), 10, 10, p);
        UiKitArt.OutlinedText(c, text, 210, 28, 30, SKColors.White, Ink, 4);
        return bmp;
    }
}
