/*
 * Holds the Japanese titles and explanations for the options screen's help entries as two
 * read-only tables keyed by HelpIndex. A caller looks up the same key in both tables to get a
 * heading and its body text. Both are built once during the class's static initialisation and
 * cover the same twelve keys, so a new entry needs a row in each.
 */
namespace Mornavel.Core;

public static partial class AppConstants
{
    /// <summary>
    /// Must match the part of SUPPORT_MAIL_ADDRESS after the "@", which SUPPORT_MAIL_DOMAIN
    /// computes for the mail body; changing the address does not change this copy.
    /// </summary>
    private const string SupportMailDomain = "mornavel.example";

    /// <summary>
    /// HelpIndex.NONE has no row, so indexing with it throws KeyNotFoundException; use TryGetValue
    /// where the key may be NONE.
    /// </summary>
    public static readonly IReadOnlyDictionary<HelpIndex, string> HELP_DATA_TITLE = new Dictionary<HelpIndex, string>
    {
        [HelpIndex.OPTION_USER_INFO] = "ユーザー情報",
        [HelpIndex.OPTION_WEB_HELP] = "ヘルプ",
        [HelpIndex.OPTION_SUPPORT] = "お問い合わせ",
        [HelpIndex.OPTION_INHERIT] = "引き継ぎ",
        [HelpIndex.OPTION_RULE] = "ルール設定",
        [HelpIndex.OPTION_SOUND_BGM_VOLUME] = "BGM",
        [HelpIndex.OPTION_SOUND_SE_VOLUME] = "SE",
        [HelpIndex.OPTION_VIBRATION] = "振動",
        [HelpIndex.OPTION_CARD_OPEN] = "手札の公開",
        [HelpIndex.OPTION_VIEW_STAMP] = "スタンプの表示",
        [HelpIndex.OPTION_USE_IPPAI] = "花見・月見で一杯のありなし",
        [HelpIndex.OPTION_POSITIVE_BUTTON_POS] = "ボタン位置",
    };

    /// <summary>
    /// Line breaks are placed by hand in the text. The name entry spells out the limit of 8
    /// characters, so it must be edited together with USER_NAME_LENGTH_MAX. A key repeated here
    /// would not fail: the later row silently replaces the earlier one.
    /// </summary>
    public static readonly IReadOnlyDictionary<HelpIndex, string> HELP_DATA_MESSAGE = new Dictionary<HelpIndex, string>
    {
        [HelpIndex.OPTION_USER_INFO] =
            "アイコンやお名前は\n多くのユーザーに表示されます。\n個人情報や不快な画像は\n設定しないでください。\n\n" +
            "■アイコン画像の設定\nアイコン画像を設定できます。\n画像をタップすると\nアイコン画像のヘルプを表示します。\n\n" +
            "■お名前の設定\n1～8文字のお名前を設定できます。\n使用できない文字が含まれる場合は\n設定できません。",
        [HelpIndex.OPTION_WEB_HELP] = "ヘルプページを表示します。\nわからないことがあれば、\nまずはこちらをご確認ください。",
        [HelpIndex.OPTION_SUPPORT] =
            "サポートへメールを送信します。\nメールに記載されている情報は\n削除しないでください。\n\n" +
            "※お使いの端末の迷惑メール設定により\n返信が届かない場合があります。\n「" + SupportMailDomain + "」からの\nメールを受信できるように\n設定してください。",
        [HelpIndex.OPTION_INHERIT] =
            "アカウントの引き継ぎについて\n\n" +
            "■お客様コードの確認方法■\n「コード確認」ボタンから\nお客様コードを確認できます。\n\n" +
            "■引き継ぎ方法■\n「コード入力」ボタンのダイアログに\nお客様コードを入力して、\n実行ボタンを押してください。\n\n" +
            "■注意点■\n一度使用したお客様コードは\n再度使用できません。",
        [HelpIndex.OPTION_RULE] = "花札の対戦ルールを変更できます。\nお好みのルールに設定して\nお遊びください。",
        [HelpIndex.OPTION_SOUND_BGM_VOLUME] =
            "ゲーム中に音楽を流すかどうかを\n設定します。\n音量は5段階で調整できます。\n\n音楽があると、ゲームがより\n盛り上がります。",
        [HelpIndex.OPTION_SOUND_SE_VOLUME] =
            "ゲーム中に効果音を鳴らすかどうかを\n設定します。\n音量は5段階で調整できます。\n\n効果音があると、ゲームがより\n盛り上がります。",
        [HelpIndex.OPTION_VIBRATION] = "お持ちの端末を振動させるか\nどうかを設定します。\n\n※振動機能のついていない\n端末では振動しません。",
        [HelpIndex.OPTION_CARD_OPEN] = "ONLINE対戦時に観戦している\nプレイヤーに手札を表示するか\n非表示にするかを設定出来ます。",
        [HelpIndex.OPTION_VIEW_STAMP] =
            "対戦中に送られたスタンプを\n表示するかどうかを設定します。\n\n※ブロックしたプレイヤーや\nNGにしたプレイヤーのスタンプは\n表示されません。",
        [HelpIndex.OPTION_USE_IPPAI] =
            "「花見で一杯」「月見で一杯」を\n対戦で有効にするかどうかを\n設定します。\n\n" +
            "■確認■\nルームを作成する度に確認します。\n\n■あり■\n確認せずに有効にします。\n\n■なし■\n確認せずに無効にします。",
        [HelpIndex.OPTION_POSITIVE_BUTTON_POS] = "「はい」や「決定」などのポジティブな\nボタンを左にするか右にするかを\n設定出来ます。",
    };
}
