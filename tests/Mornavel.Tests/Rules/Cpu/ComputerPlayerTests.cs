/*
 * Pins down the computer opponents: which hand card they play, which table card they take, when
 * they call koi-koi, how long they think, and how the manager names and replaces them. The shared
 * selection helpers are tested alone first, then the EASY, NORMAL and HARD players built on
 * GameCpuBase, then the manager. Fixed rules are checked through tables of hands and scores,
 * random choices by drawing many times and checking the spread. Cards are written as name strings
 * that base-class helpers turn into lists and piles.
 */
using System.Text.RegularExpressions;
using Mornavel.Engine.Core;
using Mornavel.Match;
using Mornavel.Rules;
using Mornavel.Table;
using CpuType = Mornavel.Rules.GameCpuBase.CpuType;
using GenderType = Mornavel.Rules.GameCpuBase.GenderType;

namespace Mornavel.Tests.Rules;

public class ComputerPlayerTests : Rules2TestBase
{
    /// <summary>
    /// Init has to follow construction, as it sets the gender, index and name. A type other than
    /// EASY or NORMAL gives the hard player here, whereas GameCpuManager falls back to the easy
    /// one.
    /// </summary>
    private static GameCpuBase Make(CpuType type, GenderType gender = GenderType.MAN, int index = 0)
    {
        GameCpuBase cpu = type switch
        {
            CpuType.EASY => new GameCpuEasy(),
            CpuType.NORMAL => new GameCpuNormal(),
            _ => new GameCpuHard(),
        };
        cpu.Init(gender, index);
        return cpu;
    }

    // ---- Building blocks ----

    [Theory]
    [InlineData("MATU_TURU UME_UGUISU SAKURA_MAKU", "MATU_KASU_1 SAKURA_KASU_1", "UME_UGUISU")]
    [InlineData("MATU_TURU SAKURA_MAKU", "MATU_KASU_1 SAKURA_KASU_1", null)]
    [InlineData("MATU_TURU", "", "MATU_TURU")]
    public void TheFirstCardThatMatchesNothing(string hand, string table, string? expected) =>
        Assert.Equal(expected, GameCpuBase.SelectTakeOutNoneMatchCard(Cards(hand), Cards(table)) is { } c ? Names(new[] { c }) : null);

    /// <summary>
    /// With good false the first hand card that matches is taken: FUJI has no partner, so
    /// UME_KASU_1. With good true the values decide, and SAKURA_KASU_1 wins by capturing
    /// SAKURA_MAKU. The hand card's own value counts too, which is why MATU_AKA_TAN beats
    /// MATU_KASU_1 on the same table card. Equal captures go to the earlier hand card, and no match
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData("FUJI_KASU_1 UME_KASU_1 SAKURA_KASU_1", "SAKURA_MAKU UME_KASU_2", false, "UME_KASU_1")]
    [InlineData("FUJI_KASU_1 UME_KASU_1 SAKURA_KASU_1", "SAKURA_MAKU UME_KASU_2", true, "SAKURA_KASU_1")]
    [InlineData("MATU_KASU_1 UME_KASU_1", "UME_KASU_2 MATU_KASU_2", true, "MATU_KASU_1")]
    [InlineData("UME_KASU_1 MATU_KASU_1", "MATU_KASU_2 UME_KASU_2", true, "UME_KASU_1")]
    [InlineData("MATU_KASU_1 MATU_AKA_TAN", "MATU_TURU", true, "MATU_AKA_TAN")]
    [InlineData("FUJI_KASU_1", "SAKURA_MAKU", true, null)]
    [InlineData("FUJI_KASU_1", "SAKURA_MAKU", false, null)]
    public void TheCaptureOfTheBestValue(string hand, string table, bool good, string? expected) =>
        Assert.Equal(expected, GameCpuBase.SelectTakeOutMatchCard(Cards(hand), Cards(table), good) is { } c ? Names(new[] { c }) : null);

    [Theory]
    // A TANE card and a KASU card both complete a yaku: the KASU card is played, in either hand order.
    [InlineData("YANAGI_TUBAME KIRI_KASU_1", "YANAGI_KASU KIRI_HOUOU", "KIRI_KASU_1")]
    [InlineData("KIRI_KASU_1 YANAGI_TUBAME", "YANAGI_KASU KIRI_HOUOU", "KIRI_KASU_1")]
    // Two chaff cards: the later pair wins the tie.
    [InlineData("KIRI_KASU_1 YANAGI_KASU", "KIRI_HOUOU YANAGI_TUBAME", "YANAGI_KASU")]
    // A capture that completes nothing.
    [InlineData("SAKURA_MAKU", "SAKURA_AKA_TAN", null)]
    public void TheCaptureThatCompletesAYaku(string hand, string table, string? expected)
    {
        // Four animals and nine chaff cards leave both sets one short. KIRI_KASU_1 brings the
        // tenth chaff card and YANAGI_TUBAME the fifth animal, while SAKURA_MAKU onto
        // SAKURA_AKA_TAN adds a light and a ribbon and completes nothing.
        var taken = Pile("UME_UGUISU FUJI_HOTOTOGIS AYAME_YATUHASHI SUSUKI_KARI kasu:9");
        var card = GameCpuBase.SelectTakeOutGoodWinningCard(MatchRules, Cards(hand), Cards(table), taken);
        Assert.Equal(expected, card is null ? null : Names(new[] { card }));
    }

    /// <summary>
    /// On equal values both selectors keep the first card, as with the two MATU chaff cards.
    /// FUJI_TAN ranks level with chaff here, so FUJI_KASU_1 is both highest and lowest.
    /// </summary>
    [Theory]
    [InlineData("MATU_KASU_1 MATU_AKA_TAN", "MATU_AKA_TAN", "MATU_KASU_1")]
    [InlineData("MATU_AKA_TAN MATU_KASU_1", "MATU_AKA_TAN", "MATU_KASU_1")]
    [InlineData("MATU_KASU_1 MATU_KASU_2", "MATU_KASU_1", "MATU_KASU_1")]
    [InlineData("FUJI_KASU_1 FUJI_TAN", "FUJI_KASU_1", "FUJI_KASU_1")]
    [InlineData("KIKU_KASU_1 KIKU_AO_TAN KIKU_SAKADUKI", "KIKU_SAKADUKI", "KIKU_KASU_1")]
    public void TheTableCardOfTheHighestAndOfTheLowestValue(string matching, string good, string bad)
    {
        var cards = Cards(matching);
        Assert.Equal(good, Names(new[] { GameCpuBase.SelectMaltiMatchingGoodFieldCard(cards) }));
        Assert.Equal(bad, Names(new[] { GameCpuBase.SelectMaltiMatchingBadFieldCard(cards) }));
        // The third selector ignores value and gives the first card of the list.
        Assert.Same(cards[0], GameCpuBase.SelectMaltiMatchingOrderFieldCard(cards));
    }

    // ---- The three levels ----

    // X matches nothing on the table; W's capture completes TANE (4 animals taken); V's capture is worth the
    // most (KIRI_KASU_1 onto the paulownia light); the fillers match nothing.
    private const string TableCards = "YANAGI_KASU KIRI_HOUOU";
    private const string TakenCards = "UME_UGUISU FUJI_HOTOTOGIS AYAME_YATUHASHI SUSUKI_KARI";

    /// <summary>
    /// In these rows NORMAL with two cards takes the capture that completes a yaku, and failing
    /// that keeps away from KIRI_KASU_1 and plays the card without a match. With three or six cards
    /// it goes for the best value, and with seven it plays MATU_KASU_1 although captures are open.
    /// HARD puts the completing capture first with two to four cards and the best value with five
    /// or seven. If nothing matches, both play the first card.
    /// </summary>
    [Theory]
    [InlineData(CpuType.NORMAL, "MATU_KASU_1", "MATU_KASU_1")]
    [InlineData(CpuType.NORMAL, "YANAGI_TUBAME", "YANAGI_TUBAME")]
    [InlineData(CpuType.NORMAL, "MATU_KASU_1 YANAGI_TUBAME", "YANAGI_TUBAME")]
    [InlineData(CpuType.NORMAL, "MATU_KASU_1 KIRI_KASU_1", "MATU_KASU_1")]
    [InlineData(CpuType.NORMAL, "MATU_KASU_1 YANAGI_TUBAME KIRI_KASU_1", "KIRI_KASU_1")]
    [InlineData(CpuType.NORMAL, "MATU_KASU_1 YANAGI_TUBAME KIRI_KASU_1 UME_KASU_1 SAKURA_KASU_1 FUJI_KASU_1", "KIRI_KASU_1")]
    [InlineData(CpuType.NORMAL, "MATU_KASU_1 UME_KASU_1 SAKURA_KASU_1 FUJI_KASU_1", "MATU_KASU_1")]
    [InlineData(CpuType.NORMAL, "MATU_KASU_1 YANAGI_TUBAME KIRI_KASU_1 UME_KASU_1 SAKURA_KASU_1 FUJI_KASU_1 AYAME_KASU_1", "MATU_KASU_1")]
    [InlineData(CpuType.HARD, "KIRI_KASU_1", "KIRI_KASU_1")]
    [InlineData(CpuType.HARD, "MATU_KASU_1", "MATU_KASU_1")]
    [InlineData(CpuType.HARD, "MATU_KASU_1 YANAGI_TUBAME", "YANAGI_TUBAME")]
    [InlineData(CpuType.HARD, "MATU_KASU_1 KIRI_KASU_1", "KIRI_KASU_1")]
    [InlineData(CpuType.HARD, "MATU_KASU_1 UME_KASU_1", "MATU_KASU_1")]
    [InlineData(CpuType.HARD, "MATU_KASU_1 YANAGI_TUBAME KIRI_KASU_1", "YANAGI_TUBAME")]
    [InlineData(CpuType.HARD, "MATU_KASU_1 YANAGI_TUBAME KIRI_KASU_1 UME_KASU_1", "YANAGI_TUBAME")]
    [InlineData(CpuType.HARD, "MATU_KASU_1 YANAGI_TUBAME KIRI_KASU_1 UME_KASU_1 SAKURA_KASU_1", "KIRI_KASU_1")]
    [InlineData(CpuType.HARD, "MATU_KASU_1 YANAGI_TUBAME KIRI_KASU_1 UME_KASU_1 SAKURA_KASU_1 FUJI_KASU_1 AYAME_KASU_1", "KIRI_KASU_1")]
    [InlineData(CpuType.HARD, "MATU_KASU_1 UME_KASU_1 SAKURA_KASU_1 FUJI_KASU_1 AYAME_KASU_1", "MATU_KASU_1")]
    public void TheCardToPlayByHandSize(CpuType level, string hand, string expected)
    {
        var cpu = Make(level);
        Assert.Equal(expected, Names(new[] { cpu.SelectTakeOutCard(MatchRules, Cards(hand), Cards(TableCards), Pile(TakenCards)) }));
    }

    /// <summary>Draws <paramref name="n"/> decisions from a seeded source and counts each outcome by name.</summary>
    private static Dictionary<string, int> Tally(int n, Func<CardObject> decide)
    {
        // Seeding on each call makes the counts the same on every run, so the range checks cannot
        // fail by chance from one run to the next.
        EngineRandom.Seed(7);
        var counts = new Dictionary<string, int>();
        for (var i = 0; i < n; i++)
        {
            var name = Names(new[] { decide() });
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }
        return counts;
    }

    /// <summary>
    /// MATU_KASU_1 is first but matches the table, and UME_KASU_1 is the first without a match, so
    /// the two branches give different cards. Of 2000 draws about 1000 go each way; the spread is
    /// near 22, which leaves the bounds of 900 and 1100 ample room.
    /// </summary>
    [Fact]
    public void EasyPlaysTheFirstCardOrTheFirstThatMatchesNothingWithEvenChance()
    {
        var cpu = Make(CpuType.EASY);
        var hand = Cards("MATU_KASU_1 UME_KASU_1");
        var table = Cards("MATU_KASU_2");
        var counts = Tally(2000, () => cpu.SelectTakeOutCard(MatchRules, hand, table, Pile("")));
        Assert.Equal(new[] { "MATU_KASU_1", "UME_KASU_1" }, counts.Keys.Order());
        Assert.InRange(counts["UME_KASU_1"], 900, 1100);

        // When every hand card matches, both halves play the first card.
        var all = Tally(200, () => cpu.SelectTakeOutCard(MatchRules, hand, Cards("MATU_KASU_2 UME_KASU_2"), Pile("")));
        // With no unmatched card left, that branch falls back to the first card, so all 200 draws
        // agree.
        Assert.Equal(200, all["MATU_KASU_1"]);
    }

    [Fact]
    public void TheTableCardEachLevelTakes()
    {
        // First, lowest and highest are three different cards.
        var matching = Cards("MATU_AKA_TAN MATU_KASU_1 MATU_TURU");

        // EASY picks evenly between the first card and the lowest, so the highest, MATU_TURU, must
        // not turn up at all.
        var easy = Tally(2000, () => Make(CpuType.EASY).SelectMaltiMatchingFieldCard(matching));
        Assert.Equal(new[] { "MATU_AKA_TAN", "MATU_KASU_1" }, easy.Keys.Order());
        Assert.InRange(easy["MATU_KASU_1"], 900, 1100);

        // NORMAL adds the highest card as a third equal choice: 3000 draws give about 1000 each.
        var normal = Tally(3000, () => Make(CpuType.NORMAL).SelectMaltiMatchingFieldCard(matching));
        Assert.Equal(new[] { "MATU_AKA_TAN", "MATU_KASU_1", "MATU_TURU" }, normal.Keys.Order());
        Assert.All(normal.Values, n => Assert.InRange(n, 900, 1100));

        // HARD leaves nothing to chance and takes the highest card each time.
        var hard = Tally(100, () => Make(CpuType.HARD).SelectMaltiMatchingFieldCard(matching));
        Assert.Equal(100, hard["MATU_TURU"]);
    }

    /// <summary>
    /// Neither an empty hand nor a lead of 30 makes the easy player stop.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("kasu:1", 20, 30)]
    [InlineData("kasu:8", 1, -30)]
    public void EasyNeverStops(string hand, int total, int diff) => Assert.True(Make(CpuType.EASY).CheckKoiKoi(Cards(hand), total, diff));

    /// <summary>
    /// Three or more cards call whatever the score. With two, the call holds while total plus diff
    /// is not above zero: 3 and -3 give 0 and call, 3 and -2 give 1 and stop. Two int.MaxValue
    /// values must still stop, so the sum may not wrap to a negative number. A single card stops
    /// even at -10, unless it is KIKU_SAKADUKI.
    /// </summary>
    [Theory]
    [InlineData("kasu:3", 100, 100, true)]
    [InlineData("kasu:8", 10, 50, true)]
    [InlineData("kasu:2", 3, -3, true)]
    [InlineData("kasu:2", 3, -2, false)]
    [InlineData("kasu:2", 0, 0, true)]
    [InlineData("kasu:2", int.MaxValue, int.MaxValue, false)]
    [InlineData("KIKU_SAKADUKI", 10, 10, true)]
    [InlineData("MATU_TURU", 1, -10, false)]
    [InlineData("", -5, -5, false)]
    public void NormalKoiKoi(string hand, int total, int diff, bool koikoi) =>
        Assert.Equal(koikoi, Make(CpuType.NORMAL).CheckKoiKoi(Cards(hand), total, diff));

    /// <summary>
    /// In the notes below, t is total, d is diff and h is the number of hand cards. Unlike NORMAL,
    /// a turn that exactly levels the score stops: t = 3 with d = -3. For seven cards min(7, 4) - 1
    /// is 3, so t = 2 calls and t = 3 stops. Holding MATU_TURU or KIKU_SAKADUKI can turn a stop
    /// into a call. The last row counts as far behind, so its huge t stops it although t + d is -1.
    /// </summary>
    [Theory]
    // Fewer than two hand cards: stop.
    [InlineData("MATU_TURU", 1, -20, false)]
    [InlineData("", 0, 0, false)]
    // Behind or level: t = 5, d = 0 fails the totals test; more than five cards still call.
    [InlineData("kasu:6", 5, 0, true)]
    [InlineData("kasu:5", 5, 0, false)]
    [InlineData("MATU_TURU kasu:4", 5, 0, true)]
    [InlineData("KIKU_SAKADUKI kasu:4", 5, 0, true)]
    // Far behind: koi-koi while t ≤ 6, whatever the cards.
    [InlineData("kasu:2", 6, -8, true)]
    [InlineData("kasu:2", 7, -8, false)]
    [InlineData("kasu:2", 6, -7, true)]
    [InlineData("kasu:2", 6, -6, false)]
    [InlineData("kasu:2", 5, -6, true)]
    // Behind: koi-koi while the turn does not make up the gap, or is below 2.
    [InlineData("kasu:2", 1, 0, true)]
    [InlineData("kasu:2", 2, -3, true)]
    [InlineData("kasu:2", 3, -3, false)]
    [InlineData("MATU_TURU kasu:1", 3, -3, true)]
    // Ahead: koi-koi while t < min(h, 4) - 1.
    [InlineData("kasu:3", 1, 2, true)]
    [InlineData("kasu:3", 2, 2, false)]
    [InlineData("kasu:7", 2, 2, true)]
    [InlineData("kasu:7", 3, 2, false)]
    [InlineData("kasu:2", 0, 2, true)]
    [InlineData("kasu:2", 1, 2, false)]
    [InlineData("MATU_TURU kasu:2", 5, 2, true)]
    [InlineData("kasu:2 KIKU_SAKADUKI", 9, 40, true)]
    [InlineData("kasu:2", int.MaxValue, int.MinValue, false)]
    public void HardKoiKoi(string hand, int total, int diff, bool koikoi) =>
        Assert.Equal(koikoi, Make(CpuType.HARD).CheckKoiKoi(Cards(hand), total, diff));

    [Theory]
    [InlineData(CpuType.EASY)]
    [InlineData(CpuType.NORMAL)]
    [InlineData(CpuType.HARD)]
    public void AnEmptyHandOrListIsRefused(CpuType level)
    {
        var cpu = Make(level);
        // The table is not empty here, so the exception comes from the empty hand. These methods
        // must return a card, so they throw where the selection helpers would give null.
        Assert.Throws<ArgumentException>(() => cpu.SelectTakeOutCard(MatchRules, new List<CardObject>(), Cards("MATU_TURU"), Pile("")));
        Assert.Throws<ArgumentException>(() => cpu.SelectMaltiMatchingFieldCard(new List<CardObject>()));
    }

    // ---- Thinking ----

    [Theory]
    [InlineData(CpuType.EASY, false, 0, 10, 14)]
    [InlineData(CpuType.EASY, false, 1, 10, 14)]
    [InlineData(CpuType.EASY, false, 2, 5, 9)]
    [InlineData(CpuType.EASY, false, 13, 5, 9)]
    [InlineData(CpuType.EASY, false, 14, 1, 1)]
    [InlineData(CpuType.EASY, true, 0, 20, 29)]
    [InlineData(CpuType.EASY, true, 13, 20, 29)]
    [InlineData(CpuType.EASY, true, 14, 1, 1)]
    [InlineData(CpuType.NORMAL, false, 1, 10, 14)]
    [InlineData(CpuType.NORMAL, false, 2, 5, 9)]
    [InlineData(CpuType.NORMAL, false, 20, 1, 1)]
    [InlineData(CpuType.NORMAL, true, 13, 20, 29)]
    [InlineData(CpuType.NORMAL, true, 14, 1, 1)]
    [InlineData(CpuType.HARD, false, 0, 10, 24)]
    [InlineData(CpuType.HARD, false, 1, 10, 24)]
    [InlineData(CpuType.HARD, false, 2, 5, 19)]
    [InlineData(CpuType.HARD, false, 13, 5, 19)]
    [InlineData(CpuType.HARD, false, 14, 1, 1)]
    [InlineData(CpuType.HARD, true, 0, 25, 34)]
    [InlineData(CpuType.HARD, true, 13, 25, 34)]
    [InlineData(CpuType.HARD, true, 14, 1, 1)]
    public void ThinkingTimesAreWholeTenthsOfTheirRange(CpuType level, bool koikoi, int turn, int minTenths, int maxTenths)
    {
        // The rows bracket the points where the range changes: choosing a hand card gets quicker
        // from turn 2, and from turn 14 every level takes a single tenth of a second. For the
        // koi-koi decision turn 2 makes no difference, only turn 14.
        var cpu = Make(level);
        var seen = new HashSet<int>();
        for (var i = 0; i < 1000; i++)
        {
            var time = koikoi ? cpu.GetThinkingKoiKoiTime(turn) : cpu.GetThinkingSelectHandTime(turn);
            var tenths = (int)MathF.Round(time * 10f);
            // Exact equality is meant: the time must be a whole number multiplied by 0.1f, not
            // merely close to it.
            Assert.Equal(tenths * 0.1f, time);
            seen.Add(tenths);
        }
        // Compares the complete set of values, so a gap, a missing end or a value outside the
        // range fails. A range has at most 15 values, and 1000 draws are plenty to meet each one.
        Assert.Equal(Enumerable.Range(minTenths, maxTenths - minTenths + 1), seen.Order());
    }

    [Fact]
    public void TheDecisionComesInTheFirstFrameAfterTheThinkingTime()
    {
        var cpu = Make(CpuType.HARD);
        // True means still thinking. The first call of a decision also draws its time and keeps it
        // in timeChecker.
        Assert.True(cpu.CheckThinkingSelectHand(0));
        var time = cpu.timeChecker.checkTime;
        Assert.InRange(time, 1.0f, 2.4f);

        // Later frames keep the time drawn for this decision, whatever turn they pass.
        Clock.Advance(0.5);
        // Turn 20 alone would draw 0.1 seconds, which 0.5 has already passed; still thinking
        // proves that the first time is kept.
        Assert.True(cpu.CheckThinkingSelectHand(20));
        // Moves on by the rest, so the elapsed time equals the drawn time exactly. The comparison
        // is strict, and thinking ends just after that point.
        Clock.Advance((double)time - 0.5);
        Assert.True(cpu.CheckThinkingSelectHand(0)); // exactly at the deadline
        Clock.Advance(0.01);
        // Ending a decision also releases the timer, which lets the koi-koi check below start with
        // its own time.
        Assert.False(cpu.CheckThinkingSelectHand(0));

        // The next decision draws a new time.
        Assert.True(cpu.CheckThinkingKoiKoi(14));
        Assert.Equal(0.1f, cpu.timeChecker.checkTime);
        // Longer than the 0.1 seconds drawn at turn 14, so the decision is due.
        Clock.Advance(0.2);
        Assert.False(cpu.CheckThinkingKoiKoi(14));
    }

    [Fact]
    public void AZeroThinkingTimeDecidesInTheSameFrame()
    {
        // The base class itself has a thinking time of zero, and then the first call already gives
        // false, where a level with a real time starts with true. Its other defaults are to call
        // koi-koi and to take the first card of the hand or of the matching list.
        var cpu = new GameCpuBase();
        cpu.Init(GenderType.WOMAN, 0);
        Assert.False(cpu.CheckThinkingSelectHand(0));
        Assert.False(cpu.CheckThinkingKoiKoi(0));
        Assert.False(cpu.CheckThinking(0f));
        Assert.True(cpu.CheckKoiKoi(Cards("MATU_TURU"), 0, 0));
        Assert.Equal("UME_KASU_1", Names(new[] { cpu.SelectTakeOutCard(MatchRules, Cards("UME_KASU_1 MATU_KASU_1"), Cards("MATU_TURU"), Pile("")) }));
        Assert.Equal("UME_KASU_1", Names(new[] { cpu.SelectMaltiMatchingFieldCard(Cards("UME_KASU_1 UME_AKA_TAN")) }));
    }

    [Fact]
    public void DebugBuildsLogEachDecisionWithItsInputs()
    {
        var lines = new List<string>();
        EngineLog.MessageReceived += (message, _, _) => lines.Add(message);
        // Must be set before Make, because Init writes the first of the expected lines.
        EngineBuild.IsDebugBuild = true;
        var cpu = Make(CpuType.NORMAL, GenderType.WOMAN, 3);
        cpu.SelectTakeOutCard(MatchRules, Cards("MATU_TURU"), Cards("MATU_KASU_1"), Pile(""));
        cpu.CheckKoiKoi(Cards("MATU_TURU"), 4, -2);
        cpu.CheckThinkingKoiKoi(20);
        Assert.Contains("GameCpuBase Init cpuTypeNORMAL genderType:WOMAN index:3", lines);
        // The hand comes before the table: card_1_1 is MATU_TURU and card_1_3 is MATU_KASU_1. A
        // prefix check leaves the rest of the line open.
        Assert.Contains(lines, l => l.StartsWith("GameCpuNormal SelectTakeOutCard [card_1_1] [card_1_3]"));
        Assert.Contains(lines, l => l.StartsWith("GameCpuNormal CheckKoiKoi [card_1_1] 4 -2"));
        // Turn 20 is past the cut-off at 14, so the logged time is 0.1.
        Assert.Contains(lines, l => l.StartsWith("CheckThinking time:0.1"));
    }

    // ---- Names and the manager ----

    [Fact]
    public void TheNameLists()
    {
        // Two to four katakana characters, anchored at both ends, so a blank or a Latin letter in
        // a name fails.
        var katakana = new Regex("^[\\u30A1-\\u30FA]{2,4}$");
        Assert.Equal(17, GameCpuBase.CPU_NAME_LIST[GenderType.MAN].Count);
        Assert.Equal(15, GameCpuBase.CPU_NAME_LIST[GenderType.WOMAN].Count);
        var all = GameCpuBase.CPU_NAME_LIST.Values.SelectMany(n => n).ToList();
        Assert.All(all, n => Assert.Matches(katakana, n));
        // No name may appear twice, not even once in each gender's list.
        Assert.Equal(all.Count, all.Distinct().Count());
    }

    /// <summary>
    /// The last position already counts as outside: of 17 male names, index 16 leads to a draw from
    /// 0 to 15, and of 15 female names index 14 leads to one from 0 to 13.
    /// </summary>
    [Theory]
    [InlineData(GenderType.MAN, 16)]
    [InlineData(GenderType.MAN, 100)]
    [InlineData(GenderType.MAN, -1)]
    [InlineData(GenderType.WOMAN, 14)]
    [InlineData(GenderType.WOMAN, int.MinValue)]
    public void AnIndexOutsideTheListDrawsOneOfAllButTheLastName(GenderType gender, int index)
    {
        var names = GameCpuBase.CPU_NAME_LIST[gender];
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var cpu = Make(CpuType.EASY, gender, index);
            // Init replaces the given index by the drawn one, so name and index still belong
            // together.
            Assert.Equal(names[cpu.index], cpu.name);
            seen.Add(cpu.index);
        }
        // The second argument of Range is a count, so the expected indexes end at Count - 2.
        Assert.Equal(Enumerable.Range(0, names.Count - 1), seen.Order());
    }

    [Fact]
    public void ConsecutiveOpponentsAlternateGenderAndTakeNamesInListOrder()
    {
        var manager = GameCpuManager.instance;
        Assert.Null(manager.cpu);
        var first = manager.GetCpu();
        Assert.IsType<GameCpuEasy>(first);
        Assert.Equal((GenderType.MAN, 0, "タロウ"), (first.genderType, first.index, first.name));
        // Asking again, with no level or with the level in use, returns the same player and does
        // not move the index on.
        Assert.Same(first, manager.GetCpu());
        Assert.Same(first, manager.GetCpu(CpuType.EASY));

        var names = new List<(GenderType, string)>();
        for (var k = 1; k < 20; k++)
        {
            manager.NextCpu();
            var cpu = manager.cpu!;
            Assert.IsType<GameCpuEasy>(cpu);
            // One index runs across both genders, so men get the even places of their list and
            // women the odd ones of theirs.
            var gender = k % 2 == 0 ? GenderType.MAN : GenderType.WOMAN;
            Assert.Equal(gender, cpu.genderType);
            var list = GameCpuBase.CPU_NAME_LIST[gender];
            // Names follow the list while k is below its last position: up to 13 for women and 14
            // for men. From 15 and 16 on the name is drawn, so membership is all that can be
            // checked.
            if (k < list.Count - 1) Assert.Equal(list[k], cpu.name);
            else Assert.Contains(cpu.name, list.Take(list.Count - 1));
        }
        // One player from GetCpu and 19 from NextCpu; the index already points to the next one.
        Assert.Equal(20, manager.index);
    }

    [Fact]
    public void AskingForAnotherLevelMakesOneOfTheOtherGender()
    {
        var manager = GameCpuManager.instance;
        var normal = manager.GetCpu(CpuType.NORMAL);
        Assert.IsType<GameCpuNormal>(normal);
        Assert.Equal((CpuType.NORMAL, GenderType.MAN), (normal.cpuType, normal.genderType));

        // A different level replaces the current player, which also switches the gender and uses
        // up the next index.
        var easy = manager.GetCpu(CpuType.EASY);
        Assert.IsType<GameCpuEasy>(easy);
        Assert.Equal(GenderType.WOMAN, easy.genderType);
        Assert.Equal(1, easy.index);

        // An explicit gender overrides the alternation, so a second woman in a row is allowed.
        manager.NextCpu(GenderType.WOMAN, CpuType.HARD);
        Assert.IsType<GameCpuHard>(manager.cpu);
        Assert.Equal((CpuType.HARD, GenderType.WOMAN, 2), (manager.cpu!.cpuType, manager.cpu.genderType, manager.cpu.index));
        // Without arguments the level stays HARD and the gender flips from the current player's.
        // This is the fourth player, made with index 3, which leaves the manager's index at 4.
        manager.NextCpu();
        Assert.Equal((CpuType.HARD, GenderType.MAN), (manager.cpu!.cpuType, manager.cpu.genderType));
        Assert.Equal(4, manager.index);

        // Anything but HARD and NORMAL makes an easy player.
        manager.NextCpu(GenderType.MAN, (CpuType)9);
        Assert.IsType<GameCpuEasy>(manager.cpu);
    }
}
