namespace Mornavel.Rules;

/// <summary>The easy computer player: plays at random between two simple choices and never stops.</summary>
public class GameCpuEasy : GameCpuBase
{
    public override void Init(GenderType gender, int index, ICpuContext context)
    {
        cpuType = CpuType.EASY;
        base.Init(gender, index, context);
    }

    /// <summary>With even chance the first hand card, or the first that matches no table card (the first hand card when all match).</summary>
    protected override T? SelectTakeOutPreferredCard<T>(RuleSetData rules, IReadOnlyList<T> hand, IReadOnlyList<T> table,
        IReadOnlyDictionary<CardType, List<T>> taken) where T : class => EvenChance() ? null : SelectTakeOutNoneMatchCard(hand, table);

    /// <summary>With even chance the first matching card, or the one of the lowest value.</summary>
    public override T SelectMaltiMatchingFieldCard<T>(IReadOnlyList<T> matching)
    {
        LogDecision(nameof(SelectMaltiMatchingFieldCard), matching);
        var first = SelectMaltiMatchingOrderFieldCard(matching);
        return EvenChance() ? first : SelectMaltiMatchingBadFieldCard(matching);
    }

    /// <summary>Always koi-koi.</summary>
    public override bool CheckKoiKoi(IReadOnlyList<ICard> hand, int totalPoint, int diffGetMon)
    {
        LogDecision(nameof(CheckKoiKoi), hand, totalPoint, diffGetMon);
        return true;
    }

    /// <summary>Turns 0 and 1: 1.0 to 1.4 s; 2 to 13: 0.5 to 0.9 s; later 0.1 s.</summary>
    public override float GetThinkingSelectHandTime(int turnNum) => SelectHandTime(Context, turnNum);

    /// <summary>Turns up to 13: 2.0 to 2.9 s; later 0.1 s.</summary>
    public override float GetThinkingKoiKoiTime(int turnNum) => KoiKoiTime(Context, turnNum);

    internal static float SelectHandTime(ICpuContext context, int turnNum)
    {
        if (turnNum <= 1) return DrawTenths(context, 10, 14);
        if (turnNum <= 13) return DrawTenths(context, 5, 9);
        return 0.1f;
    }

    internal static float KoiKoiTime(ICpuContext context, int turnNum) => turnNum <= 13 ? DrawTenths(context, 20, 29) : 0.1f;
}
