/*
 * Holds the Japanese texts that describe the rule options: fixed display names, help texts, and
 * the choice labels of options with more than an on/off state. The names exist from type
 * initialisation, while the help and choice maps stay null until CreateRuleText builds them from
 * two server switches. That call also sets RuleSetData.DEFAULT_RULE, and ClearRuleText puts all
 * three back to null, so readers must handle null before the first build and after a clear. Help
 * and choices for one option are written separately and must be kept in step by hand.
 */
namespace Mornavel.Rules;

public static partial class Constants
{
    /// <summary>The display name of every rule option.</summary>
    public static readonly IReadOnlyDictionary<Rule, string> RULE_NAME = new Dictionary<Rule, string>
    {
        [Rule.HANAMI] = "花見で一杯",
        [Rule.TUKIMI] = "月見で一杯",
        [Rule.AME_NAGARE] = "雨流れ",
        [Rule.KIRI_NAGARE] = "霧流れ",
        [Rule.KUTTUKI] = "くっつき",
        [Rule.TE_SHI] = "手四",
        [Rule.PARENT_SELECT_ROOMIN] = "入室時の親決め",
        [Rule.PARENT_SELECT_GAMESTART] = "各月毎の親決め",
        [Rule.LIMIT_TIME] = "制限時間",
        [Rule.MON_SHIABRI] = "あがり縛り",
        [Rule.SHUFFLE_PATTERN] = "シャッフル",
    };

    /// <summary>The help text of each offered rule option; null until the server constants have been read.</summary>
    public static IReadOnlyDictionary<Rule, string>? RULE_HELP_TEXT { get; private set; }

    /// <summary>
    /// The choice texts of the rules whose states are not a plain off and on (position = state);
    /// null until the server constants have been read.
    /// </summary>
    public static IReadOnlyDictionary<Rule, IReadOnlyList<string>>? RULE_SELECT_LIST { get; private set; }

    // ---- Rule help texts ----

    private const string HELP_HANAMI =
        "「桜に幕」と「菊に盃」の2枚で\n成立する役で、5文になります。\n\n" +
        "揃えやすく点数も高いので、\n展開の早い勝負や一発逆転を\n楽しみたい方におすすめです。\n\n" +
        "初期設定では「あり」です。";

    private const string HELP_TUKIMI =
        "「芒に月」と「菊に盃」の2枚で\n成立する役で、5文になります。\n\n" +
        "揃えやすく点数も高いので、\n展開の早い勝負や一発逆転を\n楽しみたい方におすすめです。\n\n" +
        "初期設定では「あり」です。";

    /// <summary>
    /// The text tells players this option cannot be set when both HANAMI and TUKIMI are off;
    /// nothing in this class enforces that.
    /// </summary>
    private const string HELP_AME_NAGARE =
        "「花見で一杯」「月見で一杯」が\n成立した時、またはそれ以降に\n「柳に小野道風」を持っていると、\nそれらの役が無効になります。\n\n" +
        "役にリスクを持たせたい方に\nおすすめです。\n\n" +
        "「花見で一杯」「月見で一杯」が\n両方なしの場合は設定できません。\n\n" +
        "初期設定では「なし」です。";

    /// <summary>
    /// Same wording as HELP_AME_NAGARE except for the cancelling card: any paulownia card here,
    /// against the single rain man there.
    /// </summary>
    private const string HELP_KIRI_NAGARE =
        "「花見で一杯」「月見で一杯」が\n成立した時、またはそれ以降に\n「桐の札」のいずれかを持っていると、\nそれらの役が無効になります。\n\n" +
        "役にリスクを持たせたい方に\nおすすめです。\n\n" +
        "「花見で一杯」「月見で一杯」が\n両方なしの場合は設定できません。\n\n" +
        "初期設定では「なし」です。";

    private const string HELP_KUTTUKI =
        "配られた手札に同じ月の札が\n2枚ずつ4組揃っていると成立する\n手役で、6文になります。\n\n" +
        "月が始まる前に勝負が決まるので、\nとても強力な役です。\n\n" +
        "初期設定では「なし」です。";

    private const string HELP_TE_SHI =
        "配られた手札に同じ月の札が\n4枚すべて揃っていると成立する\n手役で、6文になります。\n\n" +
        "初期設定では「なし」です。";

    private const string HELP_PARENT_SELECT_ROOMIN =
        "挑戦者が入室した時の\n親の決め方を設定します。\n\n" +
        "■挑戦者が親\n後から入室したプレイヤーが\n親になり、先に打つことができます。\n最初の月では先に場の札を\n取ることができるので有利です。\n\n" +
        "■挑戦者が子\n後から入室したプレイヤーは\n親になりません。\n小さな役でも勝ちを\n目指しましょう。";

    private const string HELP_PARENT_SELECT_GAMESTART_HEAD = "各月の親の決め方を設定します。\n\n";

    private const string HELP_PARENT_SELECT_GAMESTART_WIN =
        "■勝ち親\nその月に勝ったプレイヤーが\n次の月の親になります。\n引き分けの場合は子が親になります。";

    /// <summary>
    /// Kept apart from the rule's description because only the three-choice help adds this advice;
    /// the two-choice help leaves it out.
    /// </summary>
    private const string HELP_PARENT_SELECT_GAMESTART_WIN_NOTE =
        "\n親が有利なので、連勝や連敗が\n起こりやすくなります。";

    private const string HELP_PARENT_SELECT_GAMESTART_ALTERNATE =
        "■交互に親\n親ではなかったプレイヤーが\n次の月の親になります。";

    private const string HELP_PARENT_SELECT_GAMESTART_ALTERNATE_NOTE =
        "\nどちらかが有利になることは\nありませんが、3ヶ月戦では\n入室時の親決めで有利不利が\n決まります。";

    private const string HELP_PARENT_SELECT_GAMESTART_LOSE =
        "■負け親\nその月に負けたプレイヤーが\n次の月の親になります。\n引き分けの場合は子が親になります。\n" +
        "あまり使われないルールですが、\n接戦になりやすくなります。";

    /// <summary>
    /// Used when the loser-deals choice is offered. Its sections follow the order of the three
    /// labels in RULE_SELECT_LIST, so a change to one needs the same change in the other.
    /// </summary>
    private const string HELP_PARENT_SELECT_GAMESTART_3 =
        HELP_PARENT_SELECT_GAMESTART_HEAD +
        HELP_PARENT_SELECT_GAMESTART_WIN + HELP_PARENT_SELECT_GAMESTART_WIN_NOTE + "\n\n" +
        HELP_PARENT_SELECT_GAMESTART_ALTERNATE + HELP_PARENT_SELECT_GAMESTART_ALTERNATE_NOTE + "\n\n" +
        HELP_PARENT_SELECT_GAMESTART_LOSE;

    /// <summary>
    /// Covers just the first two choices, without their advice notes, to match the shorter label
    /// list.
    /// </summary>
    private const string HELP_PARENT_SELECT_GAMESTART_2 =
        HELP_PARENT_SELECT_GAMESTART_HEAD +
        HELP_PARENT_SELECT_GAMESTART_WIN + "\n\n" +
        HELP_PARENT_SELECT_GAMESTART_ALTERNATE;

    /// <summary>
    /// The closing note tells players that the koi-koi prompt gets five seconds less than the
    /// chosen limit, so 20 seconds gives 15.
    /// </summary>
    private const string HELP_LIMIT_TIME =
        "札を選ぶ時の制限時間を設定します。\n\n" +
        "初心者の方は初期設定のままで\n遊ぶことをおすすめします。\n慣れてきたら短い時間にも\n挑戦してみましょう。\n\n" +
        "※こいこいの確認時間は\n設定した制限時間から\n5秒引いた時間になります。";

    private const string HELP_MON_SHIABRI =
        "設定した文数に満たない場合、\nこいこいも上がることも\nできません。\n\n" +
        "例：「6文以上」の場合、\n5文の「三光」では\nこいこいも上がりもできません。\n\n" +
        "※こいこいや7文以上での倍付けは\nこの文数には含まれません。\nまた、こいこいをしていないので\n相手の点数は倍になりません。";

    private const string HELP_SHUFFLE_PATTERN =
        "札の混ぜ方を設定します。\n\n" +
        "■ランダム\nすべての札をランダムに混ぜます。\n他の混ぜ方よりも札が\n偏りやすくなります。\n\n" +
        "■リアリティ\n前の対戦の山札と手札から\n混ぜて配るので、一緒にあった札が\n散らばりやすくなります。\n\n" +
        "■セパレート\n月ごとに札を混ぜるので、\n同じ月の札が散らばりやすくなります。";

    /// <summary>
    /// Rebuilds the rule help texts, the rule choice lists and the default rule set from the server
    /// constants' two switches, as the caller read them (dealer at room entry R, dealer of each month G). Each map is replaced whole.
    /// </summary>
    public static void CreateRuleText(int ruleParentRoominSelect, int ruleParentGamestartSelect)
    {
        // Both switches are tested only against zero, so 1, 2 or -1 all count as on.
        var roomin = ruleParentRoominSelect;
        var gamestart = ruleParentGamestartSelect;

        var help = new Dictionary<Rule, string>
        {
            [Rule.HANAMI] = HELP_HANAMI,
            [Rule.TUKIMI] = HELP_TUKIMI,
            [Rule.AME_NAGARE] = HELP_AME_NAGARE,
            [Rule.KIRI_NAGARE] = HELP_KIRI_NAGARE,
            [Rule.KUTTUKI] = HELP_KUTTUKI,
            [Rule.TE_SHI] = HELP_TE_SHI,
        };
        // With the switch at zero this rule gets neither help nor choices, though RULE_NAME still
        // lists it. Code going through the names must therefore use TryGetValue or ContainsKey
        // here, as the indexer throws for a missing key.
        if (roomin != 0) help[Rule.PARENT_SELECT_ROOMIN] = HELP_PARENT_SELECT_ROOMIN;
        help[Rule.PARENT_SELECT_GAMESTART] = gamestart != 0 ? HELP_PARENT_SELECT_GAMESTART_3 : HELP_PARENT_SELECT_GAMESTART_2;
        help[Rule.LIMIT_TIME] = HELP_LIMIT_TIME;
        help[Rule.MON_SHIABRI] = HELP_MON_SHIABRI;
        help[Rule.SHUFFLE_PATTERN] = HELP_SHUFFLE_PATTERN;

        // The six on/off rules, HANAMI to TE_SHI, get no entry here.
        var select = new Dictionary<Rule, IReadOnlyList<string>>();
        if (roomin != 0) select[Rule.PARENT_SELECT_ROOMIN] = new List<string> { "挑戦者が親", "挑戦者が子" };
        // The third label is added at the end, so states 0 and 1 mean the same under either switch
        // value.
        select[Rule.PARENT_SELECT_GAMESTART] = gamestart != 0
            ? new List<string> { "勝ち親", "交互に親", "負け親" }
            : new List<string> { "勝ち親", "交互に親" };
        // Position is the stored state, so reordering these labels would change what an existing
        // state means: 0 is 20 seconds, 2 is 10 seconds.
        select[Rule.LIMIT_TIME] = new List<string> { "20秒", "15秒", "10秒" };
        // State 0 sets no minimum; from 1 up the minimum is state + 1, so state 1 shows 2 mon and
        // state 5 shows 6.
        select[Rule.MON_SHIABRI] = new List<string> { "なし", "2文以上", "3文以上", "4文以上", "5文以上", "6文以上" };
        select[Rule.SHUFFLE_PATTERN] = new List<string> { "ランダム", "リアリティ", "セパレート" };

        // Published only once both maps are filled, so a reader never sees a half-built one, and
        // one still holding an earlier map keeps it unchanged.
        RULE_HELP_TEXT = help;
        RULE_SELECT_LIST = select;
        // The default rule set depends on the room-entry switch alone; the monthly switch affects
        // only the texts.
        RuleSetData.DEFAULT_RULE = RuleSetData.CreateDefaultRule(roomin);
    }

    /// <summary>Forgets the rebuilt texts and default rule set, as before any server constants arrived.</summary>
    internal static void ClearRuleText()
    {
        RULE_HELP_TEXT = null;
        RULE_SELECT_LIST = null;
        RuleSetData.DEFAULT_RULE = null;
    }
}
