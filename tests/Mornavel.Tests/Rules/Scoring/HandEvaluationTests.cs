/*
 * Checks WinningHandData, which lists the yaku a player has formed or is one card short of, the
 * yaku of an opening hand, whether a capture would form or grow a yaku, and which yaku the other
 * player's cards rule out. Tests turn options on with SetRules, build a player's lists from card
 * names with Pile or Cards, and pass both to the static methods or to an entry. Options have to be
 * set before the evaluation, since viewing yaku, rain, fog and opening yaku depend on them. A
 * random test compares the entries with YakuManager.CalcGetMon.
 */
using Mornavel.Match;
using Mornavel.Rules;
using Mornavel.Table;
using CardType = Mornavel.Rules.CardType;
using YakuType = Mornavel.Rules.YakuManager.YakuType;

namespace Mornavel.Tests.Rules;

public class HandEvaluationTests : Rules2TestBase
{
    /// <summary>Entries as "TYPE:count", "~" marking a reach entry and "!" a void one, in result order.</summary>
    private static string Render(IEnumerable<WinningHandData> entries) =>
        string.Join(" ", entries.Select(e => e.type + (e.reachFlg ? "~" : "") + (e.ruleNgFlg ? "!" : "") + ":" + e.cards.Count));

    /// <summary>
    /// The last column is the rendered result: "GO_KOU~:4" is one card short with four cards
    /// counted, and "HANA_MI!:2" is formed but void. A formed colour set counts the whole ribbon
    /// pile, so three red, one blue make AKA_TAN:4, while a colour one short counts that colour and
    /// the plain ribbons. In the last case the cup, boar, deer and one more animal give TANE~:4,
    /// and the cup with eight chaff gives KASU~:9.
    /// </summary>
    [Theory]
    // Lights.
    [InlineData("MATU_TURU SAKURA_MAKU SUSUKI_TUKI YANAGI_ONOMICHIKAZE KIRI_HOUOU", "", "GO_KOU:5")]
    [InlineData("MATU_TURU SAKURA_MAKU SUSUKI_TUKI KIRI_HOUOU", "", "SHI_KOU:4 GO_KOU~:4")]
    [InlineData("MATU_TURU SAKURA_MAKU SUSUKI_TUKI YANAGI_ONOMICHIKAZE", "", "AME_SHI_KOU:4 GO_KOU~:4")]
    [InlineData("MATU_TURU SAKURA_MAKU SUSUKI_TUKI", "", "SAN_KOU:3 SHI_KOU~:3 AME_SHI_KOU~:3")]
    [InlineData("MATU_TURU SAKURA_MAKU YANAGI_ONOMICHIKAZE", "", "AME_SHI_KOU~:3")]
    [InlineData("MATU_TURU SAKURA_MAKU", "", "SAN_KOU~:2")]
    [InlineData("MATU_TURU YANAGI_ONOMICHIKAZE", "", "")]
    [InlineData("KIRI_HOUOU", "", "")]
    // Viewing yaku: one card short with the cup or the flower alone; nothing while both options are off.
    [InlineData("KIKU_SAKADUKI", "hanami tukimi", "HANA_MI~:1 TUKI_MI~:1")]
    [InlineData("KIKU_SAKADUKI", "hanami", "HANA_MI~:1")]
    [InlineData("KIKU_SAKADUKI", "ame kiri", "")]
    [InlineData("SAKURA_MAKU", "hanami tukimi", "HANA_MI~:1")]
    [InlineData("KIKU_SAKADUKI SAKURA_MAKU SUSUKI_TUKI", "hanami tukimi", "SAN_KOU~:2 HANA_MI:2 TUKI_MI:2")]
    [InlineData("KIKU_SAKADUKI SAKURA_MAKU SUSUKI_TUKI", "tukimi", "SAN_KOU~:2 TUKI_MI:2")]
    // Voided by rain or fog, formed and reach alike.
    [InlineData("KIKU_SAKADUKI SAKURA_MAKU YANAGI_ONOMICHIKAZE", "hanami ame", "HANA_MI!:2")]
    [InlineData("KIKU_SAKADUKI YANAGI_ONOMICHIKAZE", "hanami ame", "HANA_MI~!:1")]
    [InlineData("KIKU_SAKADUKI SAKURA_MAKU YANAGI_ONOMICHIKAZE", "hanami kiri", "HANA_MI:2")]
    [InlineData("KIKU_SAKADUKI SUSUKI_TUKI KIRI_KASU_1", "tukimi kiri", "TUKI_MI!:2")]
    [InlineData("KIKU_SAKADUKI KIRI_KASU_1", "tukimi kiri", "TUKI_MI~!:1")]
    [InlineData("KIKU_SAKADUKI SAKURA_MAKU SUSUKI_TUKI KIRI_HOUOU", "hanami tukimi kiri", "SAN_KOU:3 SHI_KOU~:3 AME_SHI_KOU~:3 HANA_MI!:2 TUKI_MI!:2")]
    // Boar, deer and butterflies.
    [InlineData("HAGI_INOSHISHI BOTAN_CHOU", "", "INO_SHIKA_CHOU~:2")]
    [InlineData("HAGI_INOSHISHI MOMIJI_SHIKA BOTAN_CHOU", "", "INO_SHIKA_CHOU:3")]
    // Ribbons: a colour set is never listed beside TAN.
    [InlineData("MATU_AKA_TAN UME_AKA_TAN SAKURA_AKA_TAN BOTAN_AO_TAN", "", "AKA_TAN:4")]
    [InlineData("MATU_AKA_TAN UME_AKA_TAN SAKURA_AKA_TAN BOTAN_AO_TAN KIKU_AO_TAN", "", "AKA_TAN:5 AKA_AO_TAN~:5")]
    [InlineData("MATU_AKA_TAN UME_AKA_TAN SAKURA_AKA_TAN plain:2", "", "AKA_TAN:5")]
    [InlineData("BOTAN_AO_TAN KIKU_AO_TAN MOMIJI_AO_TAN MATU_AKA_TAN UME_AKA_TAN plain:1", "", "AO_TAN:6 AKA_AO_TAN~:6")]
    [InlineData("BOTAN_AO_TAN KIKU_AO_TAN MOMIJI_AO_TAN MATU_AKA_TAN plain:3", "", "AO_TAN:7")]
    [InlineData("MATU_AKA_TAN UME_AKA_TAN SAKURA_AKA_TAN BOTAN_AO_TAN KIKU_AO_TAN MOMIJI_AO_TAN plain:2", "", "AKA_AO_TAN:8")]
    [InlineData("MATU_AKA_TAN UME_AKA_TAN BOTAN_AO_TAN KIKU_AO_TAN", "", "TAN~:4 AKA_TAN~:2 AO_TAN~:2")]
    [InlineData("MATU_AKA_TAN UME_AKA_TAN BOTAN_AO_TAN KIKU_AO_TAN plain:1", "", "TAN:5 AKA_TAN~:3 AO_TAN~:3")]
    [InlineData("MATU_AKA_TAN plain:4", "", "TAN:5")]
    [InlineData("MATU_AKA_TAN UME_AKA_TAN plain:1", "", "AKA_TAN~:3")]
    // Animals and chaff, the cup counted in both.
    [InlineData("tane:4", "", "TANE~:4")]
    [InlineData("tane:5", "", "TANE:5")]
    [InlineData("kasu:9", "", "KASU~:9")]
    [InlineData("KIKU_SAKADUKI kasu:8", "", "KASU~:9")]
    [InlineData("KIKU_SAKADUKI kasu:9", "", "KASU:10")]
    [InlineData("kasu:8", "", "")]
    // Every step, in order.
    [InlineData("MATU_TURU SAKURA_MAKU SUSUKI_TUKI KIKU_SAKADUKI HAGI_INOSHISHI MOMIJI_SHIKA MATU_AKA_TAN UME_AKA_TAN SAKURA_AKA_TAN tane:1 kasu:8",
        "hanami tukimi", "SAN_KOU:3 SHI_KOU~:3 AME_SHI_KOU~:3 HANA_MI:2 TUKI_MI:2 INO_SHIKA_CHOU~:2 AKA_TAN:3 TANE~:4 KASU~:9")]
    public void FormedAndOneShortEntries(string pile, string rules, string entries)
    {
        // A leftover option from another case would add or void viewing entries, so the options
        // are set anew for each case.
        SetRules(rules);
        var map = Pile(pile);
        Assert.Equal(entries, Render(WinningHandData.GetWinningHandDataList(MatchRules, map, true)));

        // Without reach only the formed entries remain, in the same order.
        var formed = string.Join(" ", entries.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(e => !e.Contains('~')));
        Assert.Equal(formed, Render(WinningHandData.GetWinningHandDataList(MatchRules, map, false)));
    }

    [Fact]
    public void ANullMapGivesNoEntries() => Assert.Empty(WinningHandData.GetWinningHandDataList(MatchRules, null, true));

    /// <summary>
    /// Entries for lights, TAN and TANE hold the player's own list, so they follow later captures
    /// and must not be edited by a reader. Entries that pick or combine cards hold a list of their
    /// own.
    /// </summary>
    [Fact]
    public void EntriesShareThePlayersListsWhereTheyCountThem()
    {
        var map = Pile("MATU_TURU SAKURA_MAKU SUSUKI_TUKI KIRI_HOUOU MATU_AKA_TAN UME_AKA_TAN BOTAN_AO_TAN KIKU_AO_TAN plain:1 tane:5 kasu:9");
        var entries = WinningHandData.GetWinningHandDataList(MatchRules, map, true);
        var byType = entries.ToDictionary(e => e.type);
        Assert.Same(map[CardType.CARD_TYPE_KOU], byType[YakuType.SHI_KOU].cards);
        Assert.Same(map[CardType.CARD_TYPE_KOU], byType[YakuType.GO_KOU].cards);
        Assert.Same(map[CardType.CARD_TYPE_TAN], byType[YakuType.TAN].cards);
        Assert.Same(map[CardType.CARD_TYPE_TANE], byType[YakuType.TANE].cards);
        // Chaff also counts the cup, which is kept with the animals, so its entry needs a separate
        // list. That holds even here, where the pile has no cup.
        Assert.NotSame(map[CardType.CARD_TYPE_KASU], byType[YakuType.KASU].cards);
        // The plain ribbon stands in both colour entries, and the other colour in neither.
        Assert.Equal("MATU_AKA_TAN UME_AKA_TAN FUJI_TAN", Names(byType[YakuType.AKA_TAN].cards));
        Assert.Equal("BOTAN_AO_TAN KIKU_AO_TAN FUJI_TAN", Names(byType[YakuType.AO_TAN].cards));
        // Each entry carries the shared yaku data for its type, not a copy.
        Assert.All(entries, e => Assert.Same(YakuManager.GetYakuDataInfo(e.type), e.info));

        // The three-light entry is a copy: the pile growing later does not change it.
        var three = Pile("MATU_TURU SAKURA_MAKU SUSUKI_TUKI");
        var sanKou = WinningHandData.GetWinningHandDataList(MatchRules, three, false).Single();
        // SHI_KOU and GO_KOU above share the list, so the same addition would show in them.
        three[CardType.CARD_TYPE_KOU].Add(Card("KIRI_HOUOU"));
        Assert.Equal(3, sanKou.cards.Count);
    }

    [Fact]
    public void ColourSetsListTheirColourFirst()
    {
        var map = Pile("FUJI_TAN BOTAN_AO_TAN MATU_AKA_TAN KIKU_AO_TAN UME_AKA_TAN SAKURA_AKA_TAN");
        // Red comes first, then blue, then plain, although the pile starts with a plain ribbon.
        // First picks the colour entry because nothing that is listed before it is formed or one
        // short in this pile.
        var akaTan = WinningHandData.GetWinningHandDataList(MatchRules, map, true).First();
        Assert.Equal(YakuType.AKA_TAN, akaTan.type);
        Assert.Equal("MATU_AKA_TAN UME_AKA_TAN SAKURA_AKA_TAN BOTAN_AO_TAN KIKU_AO_TAN FUJI_TAN", Names(akaTan.cards));
    }

    /// <summary>
    /// The formed, not void entries score what the mon calculation gives, on random piles under random
    /// yaku options.
    /// </summary>
    [Fact]
    public void EntriesScoreWhatTheMonCalculationGives()
    {
        // The fixed seed repeats the same rounds on each run, so a failing pile can be found
        // again.
        var random = new Random(2024);
        var deck = CardCatalogue.GetCardInfoList();
        var words = new[] { "hanami", "tukimi", "ame", "kiri" };
        for (var round = 0; round < 3000; round++)
        {
            // Each option is on with a chance of one in two, so rain and fog also occur without a
            // viewing option.
            SetRules(string.Join(" ", words.Where(_ => random.Next(2) == 0)));
            // This is a lazy query that shuffles while it is read. Pile is its only reader; a
            // second pass would deal different cards. The pile size runs from 0 to 29, as the
            // upper bound is exclusive.
            var cards = deck.OrderBy(_ => random.Next()).Take(random.Next(0, 30)).Select(Card);
            var map = Pile(cards);
            var sum = 0;
            foreach (var entry in WinningHandData.GetWinningHandDataList(MatchRules, map, true))
            {
                // A reach entry is not formed yet and a void one earns nothing, so neither belongs
                // in the sum.
                if (entry.reachFlg || entry.ruleNgFlg) continue;
                // An entry is worth its base points, plus one for each card beyond successNum
                // where the yaku can grow. With a successNum of 10, twelve cards add 2. This is
                // why the count of cards in an entry matters and not just its type.
                sum += entry.info.point + (entry.info.canAddPoint ? entry.cards.Count - entry.info.successNum : 0);
            }
            // Two separate calculations must agree, so a change to a yaku has to be made in both
            // the entries and the mon calculation.
            Assert.Equal(YakuManager.CalcGetMon(MatchRules, map), sum);
        }
    }

    /// <summary>
    /// Three things are needed together: the rain option, at least one viewing option, and the rain
    /// light in the pile. Each false row lacks one of them.
    /// </summary>
    [Theory]
    [InlineData("YANAGI_ONOMICHIKAZE", "ame", false)]
    [InlineData("YANAGI_ONOMICHIKAZE", "ame tukimi", true)]
    [InlineData("YANAGI_ONOMICHIKAZE", "hanami", false)]
    [InlineData("MATU_TURU", "ame hanami", false)]
    public void RainNeedsAViewingOptionOn(string pile, string rules, bool voids)
    {
        SetRules(rules);
        Assert.Equal(voids, WinningHandData.CheckAmeNagare(MatchRules, Pile(pile)));
        // A player without lists voids nothing.
        Assert.False(WinningHandData.CheckAmeNagare(MatchRules, null));
    }

    /// <summary>
    /// Any paulownia card is enough, chaff included, as KIRI_KASU_2 shows. Willow chaff does not
    /// count, and without the fog option even the phoenix voids nothing.
    /// </summary>
    [Theory]
    [InlineData("KIRI_KASU_2", "kiri", false)]
    [InlineData("KIRI_KASU_2", "kiri hanami", true)]
    [InlineData("KIRI_HOUOU", "kiri tukimi", true)]
    [InlineData("YANAGI_KASU", "kiri tukimi", false)]
    [InlineData("KIRI_HOUOU", "hanami tukimi", false)]
    public void FogNeedsAViewingOptionOn(string pile, string rules, bool voids)
    {
        SetRules(rules);
        Assert.Equal(voids, WinningHandData.CheckKiriNagare(MatchRules, Pile(pile)));
        Assert.False(WinningHandData.CheckKiriNagare(MatchRules, null));
    }

    /// <summary>
    /// Rain is in effect in every row, so the type decides: a viewing yaku is void only if its own
    /// option is on, and TAN is not affected at all.
    /// </summary>
    [Theory]
    [InlineData(YakuType.HANA_MI, "hanami ame", true)]
    [InlineData(YakuType.TUKI_MI, "hanami ame", false)]
    [InlineData(YakuType.TUKI_MI, "tukimi ame", true)]
    [InlineData(YakuType.HANA_MI, "tukimi ame", false)]
    [InlineData(YakuType.TAN, "hanami tukimi ame", false)]
    public void OnlyAViewingYakuOfAnOptionThatIsOnIsVoided(YakuType type, string rules, bool ng)
    {
        SetRules(rules);
        // The card list can stay empty because the check uses the type, the options and the pile
        // passed to it.
        var entry = new WinningHandData(type, new List<CardObject>(), false);
        Assert.Equal(ng, entry.CheckRuleNg(MatchRules, Pile("YANAGI_ONOMICHIKAZE")));
        Assert.False(entry.CheckRuleNg(MatchRules, null));
    }

    // ---- Opening hand ----

    [Theory]
    [InlineData("MATU_TURU UME_UGUISU MATU_KASU_1 SAKURA_MAKU UME_KASU_1 FUJI_TAN SAKURA_KASU_1 FUJI_KASU_1", "kuttuki teshi",
        "KUTTUKI", "MATU_TURU MATU_KASU_1 UME_UGUISU UME_KASU_1 SAKURA_MAKU SAKURA_KASU_1 FUJI_TAN FUJI_KASU_1")]
    [InlineData("MATU_TURU UME_UGUISU MATU_KASU_1 SAKURA_MAKU UME_KASU_1 FUJI_TAN SAKURA_KASU_1 FUJI_KASU_1", "teshi hanami tukimi", "", "")]
    [InlineData("UME_UGUISU MATU_TURU UME_AKA_TAN MATU_AKA_TAN UME_KASU_1 MATU_KASU_1 UME_KASU_2 MATU_KASU_2", "teshi",
        "TE_SHI TE_SHI", "UME_UGUISU UME_AKA_TAN UME_KASU_1 UME_KASU_2 | MATU_TURU MATU_AKA_TAN MATU_KASU_1 MATU_KASU_2")]
    [InlineData("UME_UGUISU MATU_TURU UME_AKA_TAN MATU_AKA_TAN UME_KASU_1 MATU_KASU_1 UME_KASU_2 MATU_KASU_2", "kuttuki", "", "")]
    [InlineData("SAKURA_MAKU MATU_TURU SAKURA_AKA_TAN FUJI_TAN SAKURA_KASU_1 AYAME_TAN SAKURA_KASU_2 BOTAN_CHOU", "kuttuki teshi",
        "TE_SHI", "SAKURA_MAKU SAKURA_AKA_TAN SAKURA_KASU_1 SAKURA_KASU_2")]
    [InlineData("MATU_TURU MATU_KASU_1 UME_UGUISU UME_KASU_1 SAKURA_MAKU SAKURA_KASU_1 FUJI_TAN", "kuttuki teshi", "", "")]
    [InlineData("MATU_TURU MATU_KASU_1 UME_UGUISU UME_KASU_1 SAKURA_MAKU SAKURA_KASU_1 FUJI_TAN FUJI_KASU_1 AYAME_TAN", "kuttuki teshi", "", "")]
    [InlineData("MATU_TURU MATU_KASU_1 MATU_KASU_2 UME_UGUISU UME_KASU_1 SAKURA_MAKU FUJI_TAN FUJI_KASU_1", "kuttuki teshi", "", "")]
    public void OpeningHandYaku(string hand, string rules, string types, string cards)
    {
        // KUTTUKI needs four months with two cards each, and TE_SHI four cards of one month; each
        // needs its own option. The hand must have exactly eight cards: with seven there is no
        // fourth pair, and nine give nothing although four pairs are there. Three of one month do
        // not count as a pair.
        SetRules(rules);
        var entries = WinningHandData.GetStartWinningDataList(MatchRules, Cards(hand));
        // Two complete months give TE_SHI twice. They are not read as four pairs, so with only the
        // kuttuki option on the same hand gives nothing.
        Assert.Equal(types, string.Join(" ", entries.Select(e => e.type)));
        // Months come in the order of their first card in the hand, not by the calendar: a hand
        // that starts with UME lists UME before MATU. Cards of a month are brought together.
        Assert.Equal(cards, string.Join(" | ", entries.Select(e => Names(e.cards))));
        // An opening yaku is either complete or not listed, so neither flag may be set.
        Assert.All(entries, e => Assert.False(e.reachFlg || e.ruleNgFlg));
    }

    [Fact]
    public void NoHandGivesNoOpeningYaku() => Assert.Empty(WinningHandData.GetStartWinningDataList(MatchRules, null));

    // ---- Before a capture ----

    [Theory]
    // Chaff: 7 in the pile, a chaff card played onto a chaff card; the cup among the further cards decides.
    [InlineData("HAGI_KASU_1", "HAGI_KASU_2", "kasu:8", "", "", true)]
    [InlineData("KIRI_KASU_2", "KIRI_KASU_3", "kasu:7", "KIKU_SAKADUKI", "", true)]
    [InlineData("KIRI_KASU_2", "KIRI_KASU_3", "kasu:7", "", "", false)]
    [InlineData("KIRI_KASU_2", "KIRI_KASU_3", "kasu:7 KIKU_SAKADUKI", "", "", true)]
    [InlineData("KIRI_KASU_2", "KIRI_HOUOU", "kasu:8", "", "", false)]
    [InlineData("KIRI_KASU_2", "KIRI_HOUOU", "kasu:9", "", "", true)]
    // Further cards that complete a yaku on their own are not reported.
    [InlineData("MATU_TURU", "MATU_AKA_TAN", "kasu:8", "KIRI_KASU_1 KIRI_KASU_2", "", false)]
    // Lights.
    [InlineData("SUSUKI_TUKI", "SUSUKI_KASU_1", "MATU_TURU SAKURA_MAKU", "", "", true)]
    [InlineData("SUSUKI_TUKI", "SUSUKI_KASU_1", "MATU_TURU YANAGI_ONOMICHIKAZE", "", "", false)]
    [InlineData("YANAGI_ONOMICHIKAZE", "YANAGI_KASU", "MATU_TURU SAKURA_MAKU", "", "", false)]
    [InlineData("KIRI_HOUOU", "KIRI_KASU_1", "MATU_TURU SAKURA_MAKU YANAGI_ONOMICHIKAZE", "", "", true)]
    [InlineData("KIRI_HOUOU", "KIRI_KASU_1", "MATU_TURU", "SAKURA_MAKU", "", true)]
    // Viewing: the curtain or the moon with the cup, unless void.
    [InlineData("SAKURA_MAKU", "SAKURA_KASU_1", "KIKU_SAKADUKI", "", "hanami", true)]
    [InlineData("SAKURA_MAKU", "SAKURA_KASU_1", "KIKU_SAKADUKI", "", "tukimi", false)]
    [InlineData("SUSUKI_TUKI", "SUSUKI_KASU_1", "KIKU_SAKADUKI", "", "tukimi", true)]
    [InlineData("SAKURA_MAKU", "SAKURA_KASU_1", "KIKU_SAKADUKI YANAGI_ONOMICHIKAZE", "", "hanami ame", false)]
    [InlineData("SAKURA_MAKU", "SAKURA_KASU_1", "KIKU_SAKADUKI YANAGI_ONOMICHIKAZE", "", "hanami kiri", true)]
    [InlineData("SAKURA_MAKU", "SAKURA_KASU_1", "KIKU_SAKADUKI", "KIRI_KASU_1", "hanami kiri", false)]
    [InlineData("KIKU_SAKADUKI", "KIKU_KASU_1", "SAKURA_MAKU", "", "hanami", true)]
    [InlineData("KIKU_SAKADUKI", "KIKU_KASU_1", "SAKURA_MAKU", "", "", false)]
    [InlineData("KIKU_SAKADUKI", "KIKU_KASU_1", "SUSUKI_TUKI KIRI_HOUOU", "", "tukimi kiri", false)]
    [InlineData("KIKU_SAKADUKI", "KIKU_KASU_1", "SUSUKI_TUKI", "", "tukimi", true)]
    // The cup as chaff.
    [InlineData("KIKU_SAKADUKI", "KIKU_KASU_1", "kasu:8", "", "", true)]
    [InlineData("KIKU_SAKADUKI", "KIKU_KASU_1", "kasu:7", "", "", false)]
    // Animals and the boar, deer and butterflies.
    [InlineData("UME_UGUISU", "UME_KASU_1", "FUJI_HOTOTOGIS AYAME_YATUHASHI SUSUKI_KARI YANAGI_TUBAME", "", "", true)]
    [InlineData("UME_UGUISU", "UME_KASU_1", "FUJI_HOTOTOGIS AYAME_YATUHASHI SUSUKI_KARI", "", "", false)]
    [InlineData("BOTAN_CHOU", "BOTAN_KASU_1", "HAGI_INOSHISHI MOMIJI_SHIKA", "", "", true)]
    [InlineData("BOTAN_CHOU", "BOTAN_KASU_1", "HAGI_INOSHISHI", "", "", false)]
    [InlineData("BOTAN_CHOU", "BOTAN_AO_TAN", "HAGI_INOSHISHI", "MOMIJI_SHIKA", "", true)]
    // Ribbons.
    [InlineData("FUJI_TAN", "FUJI_KASU_1", "MATU_AKA_TAN UME_AKA_TAN BOTAN_AO_TAN KIKU_AO_TAN", "", "", true)]
    [InlineData("SAKURA_AKA_TAN", "SAKURA_KASU_1", "MATU_AKA_TAN UME_AKA_TAN", "", "", true)]
    [InlineData("FUJI_TAN", "FUJI_KASU_1", "MATU_AKA_TAN UME_AKA_TAN", "", "", false)]
    [InlineData("FUJI_TAN", "FUJI_KASU_1", "MATU_AKA_TAN UME_AKA_TAN SAKURA_AKA_TAN", "", "", true)]
    [InlineData("MOMIJI_AO_TAN", "MOMIJI_KASU_1", "BOTAN_AO_TAN KIKU_AO_TAN", "", "", true)]
    [InlineData("SAKURA_AKA_TAN", "SAKURA_KASU_1", "BOTAN_AO_TAN KIKU_AO_TAN", "", "", false)]
    // The table card is tested too: a plain card played onto a card that completes a yaku.
    [InlineData("SAKURA_KASU_1", "SAKURA_AKA_TAN", "MATU_AKA_TAN UME_AKA_TAN", "", "", true)]
    public void WhetherACaptureFormsOrGrowsAYaku(string played, string target, string pile, string add, string rules, bool winning)
    {
        SetRules(rules);
        // No further cards are passed as null rather than as an empty list, so most cases also
        // cover that input.
        var addCards = add.Length == 0 ? null : Cards(add);
        var map = Pile(pile);
        // The cards are counted as if already captured. Two chaff on a pile of eight make 10 and
        // win; on seven they make 9, and the cup among the further cards lifts that to 10. Further
        // cards also count for rain and fog, so a paulownia there voids the viewing yaku. Growing
        // counts as well: a plain ribbon wins if the red set is already formed.
        Assert.Equal(winning, WinningHandData.IsTakeOutCardWinning(MatchRules, Card(played), Card(target), map, addCards));
        // Either of the two cards may be the one that completes the yaku, so swapping them must
        // not change the answer.
        Assert.Equal(winning, WinningHandData.IsTakeOutCardWinning(MatchRules, Card(target), Card(played), map, addCards));
        // The player's lists are not changed by the test.
        Assert.Equal(Cards(pile).Count, map.Values.Sum(l => l.Count));
    }

    // ---- Already impossible ----

    [Theory]
    [InlineData(YakuType.GO_KOU, "MATU_TURU", "", true)]
    [InlineData(YakuType.GO_KOU, "kasu:20", "", false)]
    [InlineData(YakuType.SHI_KOU, "YANAGI_ONOMICHIKAZE", "", false)]
    [InlineData(YakuType.SHI_KOU, "MATU_TURU", "", true)]
    [InlineData(YakuType.SHI_KOU, "YANAGI_ONOMICHIKAZE MATU_TURU", "", true)]
    [InlineData(YakuType.AME_SHI_KOU, "YANAGI_ONOMICHIKAZE", "", true)]
    [InlineData(YakuType.AME_SHI_KOU, "MATU_TURU", "", false)]
    [InlineData(YakuType.AME_SHI_KOU, "MATU_TURU SAKURA_MAKU", "", true)]
    [InlineData(YakuType.SAN_KOU, "MATU_TURU", "", false)]
    [InlineData(YakuType.SAN_KOU, "MATU_TURU YANAGI_ONOMICHIKAZE", "", false)]
    [InlineData(YakuType.SAN_KOU, "MATU_TURU SAKURA_MAKU", "", true)]
    [InlineData(YakuType.SAN_KOU, "MATU_TURU SAKURA_MAKU YANAGI_ONOMICHIKAZE", "", true)]
    [InlineData(YakuType.INO_SHIKA_CHOU, "MOMIJI_SHIKA", "", true)]
    [InlineData(YakuType.INO_SHIKA_CHOU, "tane:5 KIKU_SAKADUKI", "", false)]
    [InlineData(YakuType.AKA_AO_TAN, "KIKU_AO_TAN", "", true)]
    [InlineData(YakuType.AKA_AO_TAN, "UME_AKA_TAN", "", true)]
    [InlineData(YakuType.AKA_AO_TAN, "plain:4", "", false)]
    [InlineData(YakuType.AKA_TAN, "UME_AKA_TAN", "", true)]
    [InlineData(YakuType.AKA_TAN, "KIKU_AO_TAN plain:4", "", false)]
    [InlineData(YakuType.AO_TAN, "KIKU_AO_TAN", "", true)]
    [InlineData(YakuType.AO_TAN, "UME_AKA_TAN plain:4", "", false)]
    [InlineData(YakuType.TANE, "tane:4", "", false)]
    [InlineData(YakuType.TANE, "tane:5", "", true)]
    [InlineData(YakuType.TAN, "plain:4 MATU_AKA_TAN", "", false)]
    [InlineData(YakuType.TAN, "plain:4 MATU_AKA_TAN KIKU_AO_TAN", "", true)]
    [InlineData(YakuType.KASU, "kasu:15", "", false)]
    [InlineData(YakuType.KASU, "kasu:15 KIKU_SAKADUKI", "", true)]
    [InlineData(YakuType.KASU, "kasu:16", "", true)]
    [InlineData(YakuType.HANA_MI, "KIKU_SAKADUKI", "hanami", true)]
    [InlineData(YakuType.HANA_MI, "SAKURA_MAKU", "hanami", true)]
    [InlineData(YakuType.HANA_MI, "SUSUKI_TUKI", "hanami tukimi", false)]
    [InlineData(YakuType.HANA_MI, "KIKU_SAKADUKI SAKURA_MAKU", "tukimi", false)]
    [InlineData(YakuType.TUKI_MI, "SUSUKI_TUKI", "tukimi", true)]
    [InlineData(YakuType.TUKI_MI, "KIKU_SAKADUKI", "tukimi", true)]
    [InlineData(YakuType.TUKI_MI, "SAKURA_MAKU", "hanami tukimi", false)]
    [InlineData(YakuType.TUKI_MI, "KIKU_SAKADUKI SUSUKI_TUKI", "hanami", false)]
    [InlineData(YakuType.KUTTUKI, "MATU_TURU SAKURA_MAKU KIKU_SAKADUKI kasu:20", "hanami tukimi", false)]
    [InlineData(YakuType.TE_SHI, "MATU_TURU SAKURA_MAKU KIKU_SAKADUKI kasu:20", "hanami tukimi", false)]
    public void AReachEntryTheOtherPlayerHasMadeImpossible(YakuType type, string otherPile, string rules, bool impossible)
    {
        // Viewing yaku depend on the options: with the matching one off the answer is false, even
        // if the other player holds both cards.
        SetRules(rules);
        // Only the reach flag matters here, so the card list is empty; the answer comes from the
        // type, the options and the other player's pile.
        var reach = new WinningHandData(type, new List<CardObject>(), true);
        // A yaku is impossible once the cards the other player lacks cannot complete it. One dry
        // light blocks SHI_KOU, and two block SAN_KOU, since only two of the four remain. The
        // counting yaku work on what is left of the deck: of 9 animals, five taken leave 4, too
        // few for TANE; of 10 ribbons, six taken leave 4; of 24 chaff and the cup, 16 taken leave
        // 9, while 15 still leave the 10 that KASU needs.
        Assert.Equal(impossible, reach.CheckHasWinningNeedCards(MatchRules, Pile(otherPile)));
        Assert.False(reach.CheckHasWinningNeedCards(MatchRules, null));

        // A yaku that is already formed cannot be blocked, so the same type and pile give false
        // without the reach flag.
        var formed = new WinningHandData(type, new List<CardObject>(), false);
        Assert.False(formed.CheckHasWinningNeedCards(MatchRules, Pile(otherPile)));
    }
}
