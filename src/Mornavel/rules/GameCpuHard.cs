namespace Mornavel.Rules;

/// <summary>The hard computer player: plays for value and weighs koi-koi against the score of the match.</summary>
public class GameCpuHard : GameCpuBase
{
    public override void Init(GenderType gender, int index, ICpuContext context)
    {
        cpuType = CpuType.HARD;
        base.Init(gender, index, context);
    }

    /// <summary>
    /// A hand of 5 or more: the best-valued capture; 2 to 4: a card whose capture forms a yaku, else the
    /// best-valued capture; a hand of 1, or when nothing is found: the first hand card.
    /// </summary>
    protected override T? SelectTakeOutPreferredCard<T>(RuleSetData rules, IReadOnlyList<T> hand, IReadOnlyList<T> table,
        IReadOnlyDictionary<CardType, List<T>> taken) where T : class
    {
        if (hand.Count >= 5) return SelectTakeOutMatchCard(hand, table, true);
        if (hand.Count >= 2) return SelectTakeOutGoodWinningCard(rules, hand, table, taken) ?? SelectTakeOutMatchCard(hand, table, true);
        return null;
    }

    /// <summary>The matching card of the highest value.</summary>
    public override T SelectMaltiMatchingFieldCard<T>(IReadOnlyList<T> matching)
    {
        LogDecision(nameof(SelectMaltiMatchingFieldCard), matching);
        return SelectMaltiMatchingGoodFieldCard(matching);
    }

    /// <summary>
    /// With h hand cards, t the turn's mon and d the lead in the match: fewer than 2 cards, stop. Behind or
    /// level (d ≤ 0): koi-koi when far behind (d &lt; -6) and t &lt; 7, or otherwise when t &lt; 2 or t does not
    /// make up the gap; failing that, when h &gt; 5. Ahead (d ≥ 1): koi-koi when t &lt; min(h, 4) - 1. When
    /// neither says koi-koi: koi-koi only with a light or the sake cup in hand.
    /// </summary>
    public override bool CheckKoiKoi(IReadOnlyList<ICard> hand, int totalPoint, int diffGetMon)
    {
        LogDecision(nameof(CheckKoiKoi), hand, totalPoint, diffGetMon);
        var h = hand.Count;
        long t = totalPoint;
        long d = diffGetMon;
        if (h < 2) return false;
        if (d <= 0)
        {
            if ((d < -6 && t < 7) || (d >= -6 && (t < 2 || t < -d))) return true;
            if (h > 5) return true;
        }
        else if (t < Math.Min(h, 4) - 1)
        {
            return true;
        }
        foreach (var card in hand)
        {
            if (card.cardInfo.cardType == CardType.CARD_TYPE_KOU || CardCatalogue.IsSakazuki(card.cardInfo)) return true;
        }
        return false;
    }

    /// <summary>Turns 0 and 1: 1.0 to 2.4 s; 2 to 13: 0.5 to 1.9 s; later 0.1 s.</summary>
    public override float GetThinkingSelectHandTime(int turnNum)
    {
        if (turnNum <= 1) return DrawTenths(Context, 10, 24);
        if (turnNum <= 13) return DrawTenths(Context, 5, 19);
        return 0.1f;
    }

    /// <summary>Turns up to 13: 2.5 to 3.4 s; later 0.1 s.</summary>
    public override float GetThinkingKoiKoiTime(int turnNum) => turnNum <= 13 ? DrawTenths(Context, 25, 34) : 0.1f;
}
