namespace Mornavel.Rules;

/// <summary>The normal computer player: plays for value, and stops once the hand is nearly spent.</summary>
public class GameCpuNormal : GameCpuBase
{
    public override void Init(GenderType gender, int index, ICpuContext context)
    {
        cpuType = CpuType.NORMAL;
        base.Init(gender, index, context);
    }

    /// <summary>
    /// A hand of 1 or 2: a card whose capture forms a yaku; 3 to 6: the best-valued capture; 7 or more, or
    /// when the chosen block finds none: the first hand card.
    /// </summary>
    protected override T? SelectTakeOutPreferredCard<T>(RuleSetData rules, IReadOnlyList<T> hand, IReadOnlyList<T> table,
        IReadOnlyDictionary<CardType, List<T>> taken) where T : class
    {
        if (hand.Count <= 2) return SelectTakeOutGoodWinningCard(rules, hand, table, taken);
        if (hand.Count <= 6) return SelectTakeOutMatchCard(hand, table, true);
        return null;
    }

    /// <summary>One of three with equal chance: the first matching card, the lowest-valued, the highest-valued.</summary>
    public override T SelectMaltiMatchingFieldCard<T>(IReadOnlyList<T> matching)
    {
        LogDecision(nameof(SelectMaltiMatchingFieldCard), matching);
        var first = SelectMaltiMatchingOrderFieldCard(matching);
        switch (Context.Range(0, 3))
        {
            case 1: return SelectMaltiMatchingBadFieldCard(matching);
            case 2: return SelectMaltiMatchingGoodFieldCard(matching);
            default: return first;
        }
    }

    /// <summary>
    /// Three or more hand cards: koi-koi. Two: koi-koi when the turn's mon plus the lead is at most 0.
    /// One: koi-koi only when it is the sake cup. None: stop.
    /// </summary>
    public override bool CheckKoiKoi(IReadOnlyList<ICard> hand, int totalPoint, int diffGetMon)
    {
        LogDecision(nameof(CheckKoiKoi), hand, totalPoint, diffGetMon);
        var h = hand.Count;
        if (h >= 3) return true;
        if (h == 2) return (long)totalPoint + diffGetMon <= 0;
        if (h == 1) return CardCatalogue.IsSakazuki(hand[0].cardInfo);
        return false;
    }

    /// <summary>As the easy player.</summary>
    public override float GetThinkingSelectHandTime(int turnNum) => GameCpuEasy.SelectHandTime(Context, turnNum);

    /// <summary>As the easy player.</summary>
    public override float GetThinkingKoiKoiTime(int turnNum) => GameCpuEasy.KoiKoiTime(Context, turnNum);
}
