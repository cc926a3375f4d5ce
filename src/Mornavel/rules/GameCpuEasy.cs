using CardType = Mornavel.Rules.CardType;

namespace Mornavel.Rules;

/// <summary>The easy computer player: plays at random between two simple choices and never stops.</summary>
public class GameCpuEasy : GameCpuBase
{
    public override void Init(GenderType gender, int index)
    {
        cpuType = CpuType.EASY;
        base.Init(gender, index);
    }

    /// <summary>With even chance the first hand card, or the first that matches no table card (the first hand card when all match).</summary>
    protected override CardObject? SelectTakeOutPreferredCard(RuleSetData rules, IReadOnlyList<CardObject> hand, IReadOnlyList<CardObject> table,
        IReadOnlyDictionary<CardType, List<CardObject>> taken) => EvenChance() ? null : SelectTakeOutNoneMatchCard(hand, table);

    /// <summary>With even chance the first matching card, or the one of the lowest value.</summary>
    public override CardObject SelectMaltiMatchingFieldCard(IReadOnlyList<CardObject> matching)
    {
        LogDecision(nameof(SelectMaltiMatchingFieldCard), matching);
        var first = SelectMaltiMatchingOrderFieldCard(matching);
        return EvenChance() ? first : SelectMaltiMatchingBadFieldCard(matching);
    }

    /// <summary>Always koi-koi.</summary>
    public override bool CheckKoiKoi(IReadOnlyList<CardObject> hand, int totalPoint, int diffGetMon)
    {
        LogDecision(nameof(CheckKoiKoi), hand, totalPoint, diffGetMon);
        return true;
    }

    /// <summary>Turns 0 and 1: 1.0 to 1.4 s; 2 to 13: 0.5 to 0.9 s; later 0.1 s.</summary>
    public override float GetThinkingSelectHandTime(int turnNum) => SelectHandTime(turnNum);

    /// <summary>Turns up to 13: 2.0 to 2.9 s; later 0.1 s.</summary>
    public override float GetThinkingKoiKoiTime(int turnNum) => KoiKoiTime(turnNum);

    internal static float SelectHandTime(int turnNum)
    {
        if (turnNum <= 1) return DrawTenths(10, 14);
        if (turnNum <= 13) return DrawTenths(5, 9);
        return 0.1f;
    }

    internal static float KoiKoiTime(int turnNum) => turnNum <= 13 ? DrawTenths(20, 29) : 0.1f;
}
