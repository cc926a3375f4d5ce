/*
 * Measures hand evaluation, scoring and computer player decisions on one fixed mid-round position.
 * Setup runs before the measurements and builds the rule set, the card lists and one player object
 * per level. The evaluation benchmarks pass the captured pile or dealt hand straight to the rules
 * code, while the decision benchmarks all go through Decide. The same lists and player objects
 * serve every invocation, so timings stay comparable only while the called code leaves them as
 * Setup made them.
 */
using BenchmarkDotNet.Attributes;
using Mornavel.Engine.Core;
using Mornavel.Match;
using Mornavel.Rules;
using Mornavel.Table;
using CardType = Mornavel.Rules.CardType;

namespace Mornavel.Bench;

/// <summary>
/// Hand evaluation and scoring of a mid-round captured pile, and the decision time of each computer
/// player level for a full hand against a full table.
/// </summary>
[MemoryDiagnoser]
public class RulesBenchmarks
{
    private readonly RuleSetData _rules = new();
    /// <summary>
    /// Captured cards grouped by card type, the shape the evaluation and scoring calls take; _hand,
    /// _table and _dealt are flat lists instead.
    /// </summary>
    private Dictionary<CardType, List<CardObject>> _pile = null!;
    private Dictionary<CardType, List<CardObject>> _opponent = null!;
    private List<CardObject> _hand = null!;
    private List<CardObject> _table = null!;
    private List<CardObject> _matching = null!;
    private List<CardObject> _dealt = null!;
    /// <summary>
    /// One player per level, created in Setup and reused, so construction and Init stay out of the
    /// measured time.
    /// </summary>
    private readonly Dictionary<GameCpuBase.CpuType, GameCpuBase> _cpus = new();

    /// <summary>
    /// Wraps a copy of the catalogue entry, so that a change made through the card object does not
    /// reach the shared CardInfo.
    /// </summary>
    private static CardObject Card(CardInfo info) => new() { cardInfo = info.Copy() };

    private static Dictionary<CardType, List<CardObject>> Pile(params CardInfo[] cards)
    {
        // All four types get a list up front, even if it stays empty: the indexer below throws
        // KeyNotFoundException for a missing key, and readers of the pile can look up any of the
        // four.
        var map = new Dictionary<CardType, List<CardObject>>
        {
            [CardType.CARD_TYPE_KOU] = new(),
            [CardType.CARD_TYPE_TANE] = new(),
            [CardType.CARD_TYPE_TAN] = new(),
            [CardType.CARD_TYPE_KASU] = new(),
        };
        foreach (var info in cards) map[info.cardType].Add(Card(info));
        return map;
    }

    [GlobalSetup]
    public void Setup()
    {
        // A fixed seed gives whatever draws from EngineRandom the same starting point in each run.
        EngineRandom.Seed(1);
        var rules = _rules;
        // Init comes first, so the four switches below are applied on top of the state it leaves.
        rules.Init(string.Empty);
        rules.SetRuleOnOff(Constants.Rule.AME_NAGARE, true);
        rules.SetRuleOnOff(Constants.Rule.KIRI_NAGARE, true);
        rules.SetRuleOnOff(Constants.Rule.KUTTUKI, true);
        rules.SetRuleOnOff(Constants.Rule.TE_SHI, true);

        // A pile of 14 cards touching every yaku group: three lights, the cup, ribbons of both colours, chaff.
        _pile = Pile(CardCatalogue.MATU_TURU, CardCatalogue.SAKURA_MAKU, CardCatalogue.SUSUKI_TUKI, CardCatalogue.KIKU_SAKADUKI,
            CardCatalogue.HAGI_INOSHISHI, CardCatalogue.MOMIJI_SHIKA, CardCatalogue.UME_UGUISU,
            CardCatalogue.MATU_AKA_TAN, CardCatalogue.UME_AKA_TAN, CardCatalogue.BOTAN_AO_TAN, CardCatalogue.KIKU_AO_TAN,
            CardCatalogue.MATU_KASU_1, CardCatalogue.UME_KASU_1, CardCatalogue.SAKURA_KASU_1);
        _opponent = Pile(CardCatalogue.YANAGI_ONOMICHIKAZE, CardCatalogue.FUJI_HOTOTOGIS, CardCatalogue.FUJI_TAN,
            CardCatalogue.AYAME_KASU_1, CardCatalogue.AYAME_KASU_2, CardCatalogue.BOTAN_KASU_1);
        _hand = new List<CardObject>
        {
            Card(CardCatalogue.KIRI_HOUOU), Card(CardCatalogue.HAGI_TAN), Card(CardCatalogue.SUSUKI_KARI), Card(CardCatalogue.MOMIJI_AO_TAN),
            Card(CardCatalogue.YANAGI_TUBAME), Card(CardCatalogue.KIKU_KASU_1), Card(CardCatalogue.SAKURA_AKA_TAN), Card(CardCatalogue.FUJI_KASU_1),
        };
        // The first seven cards pair by index with the hand's by name (KIRI with KIRI, HAGI with
        // HAGI and so on); CaptureTest relies on this when it takes index 3 from both lists.
        _table = new List<CardObject>
        {
            Card(CardCatalogue.KIRI_KASU_1), Card(CardCatalogue.HAGI_KASU_1), Card(CardCatalogue.SUSUKI_KASU_1), Card(CardCatalogue.MOMIJI_KASU_1),
            Card(CardCatalogue.YANAGI_KASU), Card(CardCatalogue.KIKU_KASU_2), Card(CardCatalogue.SAKURA_KASU_2), Card(CardCatalogue.BOTAN_CHOU),
        };
        _matching = new List<CardObject> { Card(CardCatalogue.KIRI_KASU_2), Card(CardCatalogue.KIRI_KASU_3), Card(CardCatalogue.KIRI_HOUOU) };
        _dealt = new List<CardObject>
        {
            Card(CardCatalogue.MATU_TURU), Card(CardCatalogue.UME_UGUISU), Card(CardCatalogue.MATU_KASU_1), Card(CardCatalogue.SAKURA_MAKU),
            Card(CardCatalogue.UME_KASU_1), Card(CardCatalogue.FUJI_TAN), Card(CardCatalogue.SAKURA_KASU_1), Card(CardCatalogue.FUJI_KASU_1),
        };
        foreach (var type in new[] { GameCpuBase.CpuType.EASY, GameCpuBase.CpuType.NORMAL, GameCpuBase.CpuType.HARD })
        {
            // The discard arm stands for HARD here, because the loop passes just these three
            // levels; a level added to the loop needs its own arm or it would get a GameCpuHard.
            GameCpuBase cpu = type switch
            {
                GameCpuBase.CpuType.EASY => new GameCpuEasy(),
                GameCpuBase.CpuType.NORMAL => new GameCpuNormal(),
                _ => new GameCpuHard(),
            };
            cpu.Init(GameCpuBase.GenderType.MAN, 0);
            _cpus[type] = cpu;
        }
    }

    // ---- Hand evaluation ----

    [Benchmark(Description = "GetWinningHandDataList (14-card pile, with reach)")]
    public int EvaluateHand() => WinningHandData.GetWinningHandDataList(_rules, _pile, true).Count;

    /// <summary>
    /// Builds the list again on each call, so its time includes that of EvaluateHand; the
    /// difference between the two is the cost of the checks against _opponent.
    /// </summary>
    [Benchmark(Description = "Evaluate + impossible test of every reach entry")]
    public int EvaluateHandAndImpossible()
    {
        var impossible = 0;
        foreach (var entry in WinningHandData.GetWinningHandDataList(_rules, _pile, true))
        {
            if (entry.CheckHasWinningNeedCards(_rules, _opponent)) impossible++;
        }
        return impossible;
    }

    [Benchmark(Description = "CalcGetMon (14-card pile)")]
    public int Score() => YakuManager.CalcGetMon(_rules, _pile);

    /// <summary>
    /// Index 3 is MOMIJI_AO_TAN in the hand and MOMIJI_KASU_1 on the table, tested against the
    /// 14-card pile.
    /// </summary>
    [Benchmark(Description = "IsTakeOutCardWinning (one pair)")]
    public bool CaptureTest() => WinningHandData.IsTakeOutCardWinning(_rules, _hand[3], _table[3], _pile, null);

    [Benchmark(Description = "GetStartWinningDataList (dealt hand)")]
    public int OpeningHand() => WinningHandData.GetStartWinningDataList(_rules, _dealt).Count;

    // ---- Computer players: one card choice (8 hand cards, 8 table cards), table card and koi-koi ----

    [Benchmark(Description = "EASY decision")]
    public object DecideEasy() => Decide(GameCpuBase.CpuType.EASY, 8);

    [Benchmark(Description = "NORMAL decision, hand of 6")]
    public object DecideNormal() => Decide(GameCpuBase.CpuType.NORMAL, 6);

    /// <summary>
    /// Uses the first two hand cards, KIRI_HOUOU and HAGI_TAN; table and pile keep their full size,
    /// so only the hand length differs from the hand of 6.
    /// </summary>
    [Benchmark(Description = "NORMAL decision, hand of 2")]
    public object DecideNormalEndgame() => Decide(GameCpuBase.CpuType.NORMAL, 2);

    [Benchmark(Description = "HARD decision, hand of 8")]
    public object DecideHard() => Decide(GameCpuBase.CpuType.HARD, 8);

    [Benchmark(Description = "HARD decision, hand of 4")]
    public object DecideHardEndgame() => Decide(GameCpuBase.CpuType.HARD, 4);

    /// <summary>
    /// Runs the three choices of a turn in sequence and times them as one. handSize must lie
    /// between 0 and the 8 cards of _hand, or GetRange throws.
    /// </summary>
    private object Decide(GameCpuBase.CpuType type, int handSize)
    {
        var cpu = _cpus[type];
        // A full hand is passed as it is; a shorter one is a new list of the first cards, whose
        // small allocation shows up in the memory figures of the 6, 4 and 2 card runs.
        var hand = handSize == _hand.Count ? _hand : _hand.GetRange(0, handSize);
        var card = cpu.SelectTakeOutCard(_rules, hand, _table, _pile);
        // The candidates are the fixed KIRI cards, whatever card was chosen above, so this step
        // gets the same input at each level.
        var target = cpu.SelectMaltiMatchingFieldCard(_matching);
        var koikoi = cpu.CheckKoiKoi(hand, 5, -2);
        // Card, target and koikoi all feed the returned object, which keeps the three calls from
        // being optimised away as unused.
        return koikoi ? card : target;
    }
}
