using System.Text;

namespace Mornavel.Rules;

/// <summary>
/// A computer player: which hand card to play, which table card to take among several, whether to call
/// koi-koi, and how long to wait as if thinking before each decision. The levels derive from this class
/// and override all six decisions; the building blocks are shared here.
/// </summary>
public class GameCpuBase
{
    public enum GenderType
    {
        MAN = 0,
        WOMAN = 1,
    }

    public enum CpuType
    {
        EASY = 0,
        NORMAL = 1,
        HARD = 2,
    }

    /// <summary>
    /// Display names by gender. Only the first n - 1 of each list are ever given (see <see cref="Init"/>).
    /// </summary>
    public static readonly IReadOnlyDictionary<GenderType, IReadOnlyList<string>> CPU_NAME_LIST =
        new Dictionary<GenderType, IReadOnlyList<string>>
        {
            [GenderType.MAN] = Array.AsReadOnly(new[]
            {
                "タロウ", "ケンタ", "ユウキ", "ショウタ", "ダイチ", "ハルト", "リク", "ソウタ", "カイト",
                "レン", "ユウト", "コウキ", "タクミ", "ヒロシ", "マサル", "ケイタ", "ジロウ",
            }),
            [GenderType.WOMAN] = Array.AsReadOnly(new[]
            {
                "ハナコ", "サクラ", "ユイ", "アオイ", "ミユ", "ヒナ", "リコ", "メイ", "カエデ",
                "ナナミ", "アヤカ", "モモ", "ユキ", "ミサキ", "チヒロ",
            }),
        };

    public GenderType genderType;

    /// <summary>The level; set by the level's <see cref="Init"/> before the base initialisation.</summary>
    public CpuType cpuType;

    /// <summary>The position of <see cref="name"/> in the name list of the gender.</summary>
    public int index;

    public string name = string.Empty;

    private ICpuContext? _context;

    /// <summary>The random draws and the decision log of the program that runs the player, given by <see cref="Init"/>.</summary>
    /// <exception cref="InvalidOperationException">The player has not been initialised.</exception>
    protected ICpuContext Context =>
        _context ?? throw new InvalidOperationException(GetType().Name + " is used before Init gave it its context");

    // ---- Decisions (each level overrides all six) ----

    /// <summary>
    /// Sets gender and name. An index below 0 or at or above n - 1 (n names of the gender) is replaced by
    /// a uniform draw from 0 to n - 2, so the last name of each list is never given.
    /// </summary>
    public virtual void Init(GenderType gender, int index, ICpuContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!CPU_NAME_LIST.TryGetValue(gender, out var names))
        {
            throw new ArgumentOutOfRangeException(nameof(gender), gender, "no such gender");
        }
        _context = context;
        genderType = gender;
        if (index < 0 || index >= names.Count - 1) index = context.Range(0, names.Count - 1);
        this.index = index;
        name = names[index];
        context.Log?.Invoke("GameCpuBase Init cpuType" + cpuType + " genderType:" + genderType + " index:" + this.index);
    }

    /// <summary>
    /// The hand card to play: the level's preferred card (<see cref="SelectTakeOutPreferredCard"/>), else the
    /// first hand card. The hand must not be empty.
    /// </summary>
    public virtual T SelectTakeOutCard<T>(RuleSetData rules, IReadOnlyList<T> hand, IReadOnlyList<T> table,
        IReadOnlyDictionary<CardType, List<T>> taken) where T : class, ICard
    {
        LogDecision(nameof(SelectTakeOutCard), hand, table, taken);
        var first = SelectTakeOutOrderCard(hand);
        return SelectTakeOutPreferredCard(rules, hand, table, taken) ?? first;
    }

    /// <summary>The card the level would rather play than the first hand card; none leaves the first.</summary>
    protected virtual T? SelectTakeOutPreferredCard<T>(RuleSetData rules, IReadOnlyList<T> hand, IReadOnlyList<T> table,
        IReadOnlyDictionary<CardType, List<T>> taken) where T : class, ICard => null;

    /// <summary>The table card to take among several of the played or drawn card's month. The list must not be empty.</summary>
    public virtual T SelectMaltiMatchingFieldCard<T>(IReadOnlyList<T> matching) where T : class, ICard =>
        SelectMaltiMatchingOrderFieldCard(matching);

    /// <summary>True: call koi-koi and play on; false: stop and score.</summary>
    public virtual bool CheckKoiKoi(IReadOnlyList<ICard> hand, int totalPoint, int diffGetMon) => true;

    /// <summary>Seconds to think before playing a card in the given turn.</summary>
    public virtual float GetThinkingSelectHandTime(int turnNum) => 0f;

    /// <summary>Seconds to think before the koi-koi decision in the given turn.</summary>
    public virtual float GetThinkingKoiKoiTime(int turnNum) => 0f;

    // ---- Thinking ----

    /// <summary>k × 0.1 s for a whole k drawn uniformly from <paramref name="minTenths"/> to <paramref name="maxTenths"/> inclusive.</summary>
    protected static float DrawTenths(ICpuContext context, int minTenths, int maxTenths) => context.Range(minTenths, maxTenths + 1) * 0.1f;

    /// <summary>True with even chance.</summary>
    protected bool EvenChance() => Context.Range(0, 2) == 0;

    // ---- Building blocks (scan in list order; cards match when their months are equal) ----

    private static void RequireCards(IReadOnlyList<ICard> cards, string paramName)
    {
        ArgumentNullException.ThrowIfNull(cards, paramName);
        if (cards.Count == 0) throw new ArgumentException("no card to choose from", paramName);
    }

    /// <summary>The first hand card.</summary>
    public static T SelectTakeOutOrderCard<T>(IReadOnlyList<T> hand) where T : class, ICard
    {
        RequireCards(hand, nameof(hand));
        return hand[0];
    }

    /// <summary>The first hand card whose month matches no table card; null when every hand card matches.</summary>
    public static T? SelectTakeOutNoneMatchCard<T>(IReadOnlyList<T> hand, IReadOnlyList<T> table) where T : class, ICard
    {
        foreach (var card in hand)
        {
            if (!HasMatch(card, table)) return card;
        }
        return null;
    }

    private static bool HasMatch(ICard card, IReadOnlyList<ICard> table)
    {
        foreach (var other in table)
        {
            if (card.cardInfo.month == other.cardInfo.month) return true;
        }
        return false;
    }

    /// <summary>
    /// Without the flag, the first hand card that matches a table card. With it, the hand card of the
    /// same-month pair with the best expected value (the first such pair on equal scores). Null when no
    /// hand card matches.
    /// </summary>
    public static T? SelectTakeOutMatchCard<T>(IReadOnlyList<T> hand, IReadOnlyList<T> table, bool goodCheckFlg) where T : class, ICard
    {
        T? best = null;
        var bestValue = int.MinValue;
        foreach (var card in hand)
        {
            foreach (var other in table)
            {
                if (card.cardInfo.month != other.cardInfo.month) continue;
                if (!goodCheckFlg) return card;
                var value = YakuManager.CalcExpectedValue(card, other);
                if (best != null && value <= bestValue) continue;
                best = card;
                bestValue = value;
            }
        }
        return best;
    }

    /// <summary>
    /// Among the same-month pairs whose capture forms or grows a yaku, the hand card with the highest card
    /// type value (chaff before ribbon before animal before light; a later pair wins a tie). Null when no
    /// pair forms a yaku.
    /// </summary>
    public static T? SelectTakeOutGoodWinningCard<T>(RuleSetData rules, IReadOnlyList<T> hand, IReadOnlyList<T> table,
        IReadOnlyDictionary<CardType, List<T>> taken) where T : class, ICard
    {
        T? best = null;
        foreach (var card in hand)
        {
            foreach (var other in table)
            {
                if (card.cardInfo.month != other.cardInfo.month) continue;
                if (!WinningHandData.IsTakeOutCardWinning(rules, card, other, taken, null)) continue;
                if (best == null || card.cardInfo.cardType >= best.cardInfo.cardType) best = card;
            }
        }
        return best;
    }

    /// <summary>The first matching table card.</summary>
    public static T SelectMaltiMatchingOrderFieldCard<T>(IReadOnlyList<T> matching) where T : class, ICard
    {
        RequireCards(matching, nameof(matching));
        return matching[0];
    }

    /// <summary>The matching table card of the highest expected value (the first on equal values).</summary>
    public static T SelectMaltiMatchingGoodFieldCard<T>(IReadOnlyList<T> matching) where T : class, ICard
    {
        RequireCards(matching, nameof(matching));
        var best = matching[0];
        var bestValue = YakuManager.CalcExpectedValueCard(best);
        for (var i = 1; i < matching.Count; i++)
        {
            var value = YakuManager.CalcExpectedValueCard(matching[i]);
            if (value <= bestValue) continue;
            best = matching[i];
            bestValue = value;
        }
        return best;
    }

    /// <summary>The matching table card of the lowest expected value (the first on equal values).</summary>
    public static T SelectMaltiMatchingBadFieldCard<T>(IReadOnlyList<T> matching) where T : class, ICard
    {
        RequireCards(matching, nameof(matching));
        var worst = matching[0];
        var worstValue = YakuManager.CalcExpectedValueCard(worst);
        for (var i = 1; i < matching.Count; i++)
        {
            var value = YakuManager.CalcExpectedValueCard(matching[i]);
            if (value >= worstValue) continue;
            worst = matching[i];
            worstValue = value;
        }
        return worst;
    }

    // ---- Debug log ----

    /// <summary>Debug builds: logs a decision with the class and operation name and its inputs.</summary>
    protected void LogDecision(string operation, params object?[] inputs)
    {
        var log = Context.Log;
        if (log == null) return;
        var sb = new StringBuilder(GetType().Name).Append(' ').Append(operation);
        foreach (var input in inputs)
        {
            sb.Append(' ');
            if (input is IEnumerable<ICard> cards) sb.Append('[').Append(string.Join(",", cards.Select(c => c.cardInfo))).Append(']');
            else if (input is System.Collections.IDictionary map)
            {
                sb.Append('{');
                foreach (System.Collections.DictionaryEntry entry in map)
                {
                    sb.Append(entry.Key).Append(':').Append((entry.Value as System.Collections.ICollection)?.Count ?? 0).Append(' ');
                }
                sb.Append('}');
            }
            else if (input is ICard card) sb.Append(card.cardInfo);
            else sb.Append(input);
        }
        log(sb.ToString());
    }
}
