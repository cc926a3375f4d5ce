/*
 * Produces the caption pictures for the common buttons as two atlases, split by
 * CommonNGUIButton.IsSecondTextAtlas. Both public builders go through Build, which walks the
 * button class's map from image index to sprite name, keeps the entries belonging to the wanted
 * atlas, and looks up their words in CAPTION_TEXT. Caption then measures the words and draws them
 * into a bitmap of matching width. The sprite names therefore come from the button class, while
 * the wording and look are decided here.
 */
using SkiaSharp;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Text;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Ui.Art;

/// <summary>
/// The caption pictures of the buttons (atlases "ButtonText" and "ButtonText2"): each caption's words drawn
/// white with a dark outline; the picture is as wide as the words, so it sizes its button.
/// </summary>
public static class ButtonTextArt
{
    public const string AtlasName = "ButtonText";
    public const string AtlasName2 = "ButtonText2";
    /// <summary>
    /// Used both to measure the words and to draw them; the two must stay equal, or the text would
    /// no longer fit the computed width.
    /// </summary>
    public const float FontSize = 34f;
    /// <summary>
    /// The same for every caption; only the width follows the words.
    /// </summary>
    public const int Height = 48;
    /// <summary>
    /// Added on both the left and the right, giving the outline room beyond the measured glyphs.
    /// </summary>
    public const int Padding = 8;

    /// <summary>The words of each caption.</summary>
    public static readonly IReadOnlyDictionary<CommonNGUIButton.ImageIndex, string> CAPTION_TEXT = new Dictionary<CommonNGUIButton.ImageIndex, string>
    {
        [CommonNGUIButton.ImageIndex.AGARI] = "あがり",
        [CommonNGUIButton.ImageIndex.CANCEL] = "キャンセル",
        [CommonNGUIButton.ImageIndex.KOUSIN] = "更新",
        [CommonNGUIButton.ImageIndex.DASU] = "出す",
        [CommonNGUIButton.ImageIndex.GAME_START] = "ゲームスタート",
        [CommonNGUIButton.ImageIndex.HAI] = "はい",
        [CommonNGUIButton.ImageIndex.IIE] = "いいえ",
        [CommonNGUIButton.ImageIndex.JIKKOU] = "実行",
        [CommonNGUIButton.ImageIndex.KAKUNIN] = "確認",
        [CommonNGUIButton.ImageIndex.KOIKOI] = "こいこい",
        [CommonNGUIButton.ImageIndex.MODORU] = "戻る",
        [CommonNGUIButton.ImageIndex.MODORU2] = "戻る",
        [CommonNGUIButton.ImageIndex.SUSUMU] = "進む",
        [CommonNGUIButton.ImageIndex.TUGIHE] = "次へ",
        [CommonNGUIButton.ImageIndex.TOJIRU] = "閉じる",
        [CommonNGUIButton.ImageIndex.OFF] = "OFF",
        [CommonNGUIButton.ImageIndex.ON] = "ON",
        [CommonNGUIButton.ImageIndex.OK] = "OK",
        [CommonNGUIButton.ImageIndex.MIGI] = "右",
        [CommonNGUIButton.ImageIndex.HIDARI] = "左",
        [CommonNGUIButton.ImageIndex.ARI] = "あり",
        [CommonNGUIButton.ImageIndex.NASHI] = "なし",
        [CommonNGUIButton.ImageIndex.SYURYOU] = "終了",
        [CommonNGUIButton.ImageIndex.KENSAKU] = "検索",
        [CommonNGUIButton.ImageIndex.KETTEI] = "決定",
        [CommonNGUIButton.ImageIndex.KOUNYU] = "購入",
        [CommonNGUIButton.ImageIndex.MENU] = "メニュー",
        [CommonNGUIButton.ImageIndex.SYOUTAI] = "招待",
        [CommonNGUIButton.ImageIndex.KONGETU] = "今月",
        [CommonNGUIButton.ImageIndex.SENGETU] = "先月",
        [CommonNGUIButton.ImageIndex.SENSENGETU] = "先々月",
        [CommonNGUIButton.ImageIndex.TUUSAN] = "通算",
        [CommonNGUIButton.ImageIndex.KONKAI] = "今回",
        [CommonNGUIButton.ImageIndex.ZENKAI] = "前回",
        [CommonNGUIButton.ImageIndex.ZENZENKAI] = "前々回",
        [CommonNGUIButton.ImageIndex.SAKUSEI] = "作成",
        [CommonNGUIButton.ImageIndex.HEYAWO_TUKURU] = "部屋を作る",
        [CommonNGUIButton.ImageIndex.TAISYUTU] = "退出",
        [CommonNGUIButton.ImageIndex.TAISITU] = "退室",
        [CommonNGUIButton.ImageIndex.JYUNBI_OK] = "準備OK",
        [CommonNGUIButton.ImageIndex.ASOBU] = "遊ぶ",
        [CommonNGUIButton.ImageIndex.ASOBANAI] = "遊ばない",
        [CommonNGUIButton.ImageIndex.SYOUNIN] = "承認",
        [CommonNGUIButton.ImageIndex.SINSEI] = "申請",
        [CommonNGUIButton.ImageIndex.BLOCK] = "ブロック",
        [CommonNGUIButton.ImageIndex.HORYU] = "保留",
        [CommonNGUIButton.ImageIndex.ZENSENTAKU] = "全選択",
        [CommonNGUIButton.ImageIndex.KAIJYO] = "解除",
        [CommonNGUIButton.ImageIndex.ZENKAIJYO] = "全解除",
        [CommonNGUIButton.ImageIndex.BLOCK_KAIJYO] = "ブロック解除",
        [CommonNGUIButton.ImageIndex.TOMODATI_KAIJYO] = "友達解除",
        [CommonNGUIButton.ImageIndex.TORIKESHI] = "取り消し",
        [CommonNGUIButton.ImageIndex.SAKUJYO] = "削除",
        [CommonNGUIButton.ImageIndex.SANKA] = "参加",
        [CommonNGUIButton.ImageIndex.NG_SETTEI] = "NG設定",
        [CommonNGUIButton.ImageIndex.NG_KAIJYO] = "NG解除",
        [CommonNGUIButton.ImageIndex.TEFUDA_KOUKAI] = "手札公開",
        [CommonNGUIButton.ImageIndex.TEFUDA_HIKOUKAI] = "非公開",
        [CommonNGUIButton.ImageIndex.OTOIAWASE] = "お問い合わせ",
        [CommonNGUIButton.ImageIndex.SAISEN] = "再戦",
        [CommonNGUIButton.ImageIndex.HELP] = "ヘルプ",
        [CommonNGUIButton.ImageIndex.DOUGA_SICHOU] = "動画視聴",
        [CommonNGUIButton.ImageIndex.SYOUSAI] = "詳細",
        [CommonNGUIButton.ImageIndex.SETTEI] = "設定",
        [CommonNGUIButton.ImageIndex.SYOKIKA] = "初期化",
        [CommonNGUIButton.ImageIndex.RULE] = "ルール",
        [CommonNGUIButton.ImageIndex.JYOUHOU] = "情報",
        [CommonNGUIButton.ImageIndex.HIKITUGI_NI_TUITE] = "引き継ぎについて",
        [CommonNGUIButton.ImageIndex.HIKITUGI] = "引き継ぎ",
        [CommonNGUIButton.ImageIndex.CODE_KAKUNIN] = "コード確認",
        [CommonNGUIButton.ImageIndex.CODE_NYURYOKU] = "コード入力",
        [CommonNGUIButton.ImageIndex.KAKANAI] = "書かない",
        [CommonNGUIButton.ImageIndex.ATODE] = "あとで",
        [CommonNGUIButton.ImageIndex.KAKU] = "レビューを書く",
        [CommonNGUIButton.ImageIndex.OMOSIROI] = "おもしろい",
        [CommonNGUIButton.ImageIndex.MADA_ATO] = "まだあとで",
        [CommonNGUIButton.ImageIndex.UKETORU] = "受け取る",
        [CommonNGUIButton.ImageIndex.ASONDE] = "遊んでほしいから",
        [CommonNGUIButton.ImageIndex.ATODE_KANGAERU] = "あとで考える",
        [CommonNGUIButton.ImageIndex.OSUSUME_SITAKUNAI] = "おすすめしたくない",
        [CommonNGUIButton.ImageIndex.ROUND_3] = "3ヶ月",
        [CommonNGUIButton.ImageIndex.ROUND_6] = "6ヶ月",
        [CommonNGUIButton.ImageIndex.ROUND_12] = "12ヶ月",
    };

    /// <summary>
    /// Takes the entries for which IsSecondTextAtlas is false; BuildAtlas2 takes the rest, so an
    /// index never lands in both atlases.
    /// </summary>
    public static SpriteAtlas BuildAtlas() => Build(AtlasName, second: false);

    public static SpriteAtlas BuildAtlas2() => Build(AtlasName2, second: true);

    /// <summary>
    /// Draws every selected caption at once and returns a new atlas on each call. The flag, not the
    /// name, decides which entries go in, so the two arguments must be passed as a matching pair.
    /// </summary>
    private static SpriteAtlas Build(string name, bool second)
    {
        var atlas = new SpriteAtlas(name);
        // The map decides what gets drawn: words in CAPTION_TEXT whose index is missing from it
        // produce no picture.
        foreach (var (index, sprite) in CommonNGUIButton.IMAGE_RES_NAME_MAP)
        {
            // Several indexes may share a sprite name. The first one met supplies the words, and
            // later ones are skipped so that a name is added only once.
            if (CommonNGUIButton.IsSecondTextAtlas(index) != second || atlas.Contains(sprite)) continue;
            // An index without words still gets a picture, showing its enum name: HAI would read
            // "HAI" if its entry were removed. A new button image thus appears with a visible
            // placeholder until its words are added above.
            atlas.Add(sprite, Caption(CAPTION_TEXT.TryGetValue(index, out var words) ? words : index.ToString()));
        }
        return atlas;
    }

    /// <summary>
    /// Returns a new bitmap, which Build hands to the atlas; only the font and canvas are disposed
    /// here.
    /// </summary>
    private static SKBitmap Caption(string words)
    {
        using var font = new SKFont(EngineFonts.Default, FontSize);
        // Rounded up so that a fraction of a pixel is not cut off: words measuring 101.3 give 102
        // + 16 = 118. The padding also keeps the width above zero, since even empty words would
        // give 16.
        var w = (int)MathF.Ceiling(font.MeasureText(words)) + Padding * 2;
        var bmp = ArtPaint.NewBitmap(w, Height);
        using var c = new SKCanvas(bmp);
        // The centre of the picture is the anchor, so the padding falls evenly on both sides: a
        // width of 118 puts the words around x = 59, y = 24.
        UiKitArt.OutlinedText(c, words, w / 2f, Height / 2f, FontSize, SKColors.White, ArtPaint.Hex(0x3A1C16), 5);
        return bmp;
    }
}
