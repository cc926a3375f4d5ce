/*
 * Checks how captured cards are scored: the fixed table of yaku, the points a pile earns under
 * given rule options, and the expected values of single cards, plays and yaku members. Piles are
 * written as card texts that Pile turns into a map by type, and SetRules switches the options of
 * the match's rule set before YakuManager is called. That rule set is global state, so the base
 * class puts it back to launch state before and after a test. The totals in the pile test build on
 * the points and card counts that the table test pins.
 */
using Mornavel.Core;
using Mornavel.Match;
using Mornavel.Rules;
using CardType = Mornavel.Rules.CardType;
using Rule = Mornavel.Rules.Constants.Rule;
using YakuType = Mornavel.Rules.YakuManager.YakuType;

namespace Mornavel.Tests.Rules;

public class YakuScoringTests : Rules2TestBase
{
    /// <summary>
    /// The columns after the name are the cards needed, the points, whether surplus cards add
    /// points, the label position and the number of member cards. AME_SHI_KOU, for example, needs 4
    /// cards out of 5 members and gives 7, while KASU needs 10 out of 25, which are the 24 chaff
    /// cards and the sake cup.
    /// </summary>
    [Theory]
    [InlineData(YakuType.GO_KOU, "五光", 5, 10, false, 0, 5)]
    [InlineData(YakuType.SHI_KOU, "四光", 4, 8, false, 0, 4)]
    [InlineData(YakuType.AME_SHI_KOU, "雨四光", 4, 7, false, 0, 5)]
    [InlineData(YakuType.SAN_KOU, "三光", 3, 5, false, 0, 4)]
    [InlineData(YakuType.INO_SHIKA_CHOU, "猪鹿蝶", 3, 5, false, 1, 3)]
    [InlineData(YakuType.AKA_AO_TAN, "赤短青短", 6, 10, true, 2, 6)]
    [InlineData(YakuType.AKA_TAN, "赤短", 3, 5, true, 2, 3)]
    [InlineData(YakuType.AO_TAN, "青短", 3, 5, true, 2, 3)]
    [InlineData(YakuType.TANE, "たね", 5, 1, true, 1, 9)]
    [InlineData(YakuType.TAN, "たん", 5, 1, true, 2, 10)]
    [InlineData(YakuType.KASU, "かす", 10, 1, true, 3, 25)]
    [InlineData(YakuType.HANA_MI, "花見", 2, 5, false, 1, 2)]
    [InlineData(YakuType.TUKI_MI, "月見", 2, 5, false, 1, 2)]
    [InlineData(YakuType.KUTTUKI, "くっつき", 8, 6, false, 0, 8)]
    [InlineData(YakuType.TE_SHI, "手四", 4, 6, false, 0, 4)]
    public void EveryRowOfTheYakuTable(YakuType type, string name, int successNum, int point, bool canAddPoint, int labelPosIndex, int cardCount)
    {
        var info = YakuManager.GetYakuDataInfo(type);
        // The lookup has to hand out the table's own object, not an equal copy.
        Assert.Same(YakuManager.YAKU_DATA_INFO[type], info);
        Assert.Equal(type, info.yakuType);
        Assert.Equal(name, info.name);
        Assert.Equal(successNum, info.successNum);
        Assert.Equal(point, info.point);
        Assert.Equal(canAddPoint, info.canAddPoint);
        Assert.Equal(labelPosIndex, info.labelPosIndex);
        Assert.Equal(cardCount, info.cards.Count);
        // The count alone would accept a list that holds one card twice and lacks another, so the
        // distinct cards are counted as well.
        Assert.Equal(cardCount, info.cards.Distinct().Count());
        Assert.False(string.IsNullOrEmpty(info.description));
        // Only AME_SHI_KOU names a card here, the rain man. For the other types the list must be
        // empty but not null, since ToArray throws on null.
        Assert.Equal(type == YakuType.AME_SHI_KOU ? new[] { CardCatalogue.YANAGI_ONOMICHIKAZE } : Array.Empty<CardInfo>(), info.indisCards.ToArray());
        // A unit name exists exactly for the yaku that grow with surplus cards, so a change to
        // canAddPoint in the table has to be matched in YAKU_UNIT_NAME.
        Assert.Equal(canAddPoint, YakuManager.YAKU_UNIT_NAME.ContainsKey(type));
    }

    /// <summary>
    /// Builds the expected members from the catalogue's own predicates and card types and compares
    /// them as sets, so the order of a member list is free except where an index is checked.
    /// </summary>
    [Fact]
    public void MemberCardsAgreeWithTheCatalogue()
    {
        var all = CardCatalogue.GetCardInfoList();
        // The table test has one row for each of these 15 entries. A yaku added to the table fails
        // here until the number is raised, which is the moment to add its row there.
        Assert.Equal(15, YakuManager.YAKU_DATA_INFO.Count);
        Assert.Equal(all.Where(CardCatalogue.IsKou).ToHashSet(), YakuManager.GetYakuDataInfo(YakuType.GO_KOU).cards.ToHashSet());
        // SHI_KOU has four members, so leaving out the rain man makes it the four other lights.
        // With him the pile belongs to AME_SHI_KOU.
        Assert.DoesNotContain(CardCatalogue.YANAGI_ONOMICHIKAZE, YakuManager.GetYakuDataInfo(YakuType.SHI_KOU).cards);
        Assert.Equal(all.Where(c => c.cardType == CardType.CARD_TYPE_TANE).ToHashSet(), YakuManager.GetYakuDataInfo(YakuType.TANE).cards.ToHashSet());
        Assert.Equal(all.Where(c => c.cardType == CardType.CARD_TYPE_TAN).ToHashSet(), YakuManager.GetYakuDataInfo(YakuType.TAN).cards.ToHashSet());
        Assert.Equal(all.Where(CardCatalogue.IsAkaTan).ToHashSet(), YakuManager.GetYakuDataInfo(YakuType.AKA_TAN).cards.ToHashSet());
        Assert.Equal(all.Where(CardCatalogue.IsAoTan).ToHashSet(), YakuManager.GetYakuDataInfo(YakuType.AO_TAN).cards.ToHashSet());
        var kasu = YakuManager.GetYakuDataInfo(YakuType.KASU).cards;
        // The cup has to come first in the list. It is not of the chaff type, so it is skipped
        // before the rest is compared with the catalogue's chaff.
        Assert.Equal(CardCatalogue.KIKU_SAKADUKI, kasu[0]);
        Assert.Equal(all.Where(c => c.cardType == CardType.CARD_TYPE_KASU).ToHashSet(), kasu.Skip(1).ToHashSet());
        // The texts pair by position with the types listed below: the three colour sets and TAN
        // share one unit, and only TANE and KASU have their own.
        Assert.Equal(new[] { "タン", "タン", "タン", "タネ", "タン", "カス" },
            new[] { YakuType.AKA_AO_TAN, YakuType.AKA_TAN, YakuType.AO_TAN, YakuType.TANE, YakuType.TAN, YakuType.KASU }
                .Select(t => YakuManager.YAKU_UNIT_NAME[t]));
        // The value 15 lies just past the table's entries. Assert.Throws wants this exact
        // exception type, so another kind of lookup failure would not pass.
        Assert.Throws<ArgumentOutOfRangeException>(() => YakuManager.GetYakuDataInfo((YakuType)15));
    }

    /// <summary>
    /// A total is the sum of the yaku that stand, and a yaku that can grow gives its points plus
    /// one for each card beyond the number needed. Four ribbons with the blue set make 5 + 1 = 6,
    /// and nine animals with boar, deer and butterflies make 5 + (1 + 4) = 10. The last row adds 5
    /// for three lights, 5 for each viewing yaku, 5 for the red ribbons and 1 for the cup with nine
    /// chaff cards, which is 21.
    /// </summary>
    [Theory]
    // Nothing.
    [InlineData("", "hanami tukimi ame kiri", 0)]
    // Lights: the four light yaku exclude each other.
    [InlineData("MATU_TURU SAKURA_MAKU", "", 0)]
    [InlineData("MATU_TURU SAKURA_MAKU SUSUKI_TUKI", "", 5)]
    [InlineData("MATU_TURU SAKURA_MAKU YANAGI_ONOMICHIKAZE", "", 0)]
    [InlineData("MATU_TURU SAKURA_MAKU SUSUKI_TUKI KIRI_HOUOU", "", 8)]
    [InlineData("MATU_TURU SAKURA_MAKU SUSUKI_TUKI YANAGI_ONOMICHIKAZE", "", 7)]
    [InlineData("MATU_TURU SAKURA_MAKU SUSUKI_TUKI YANAGI_ONOMICHIKAZE KIRI_HOUOU", "", 10)]
    // Viewing yaku on and off.
    [InlineData("KIKU_SAKADUKI SAKURA_MAKU", "hanami", 5)]
    [InlineData("KIKU_SAKADUKI SAKURA_MAKU", "tukimi", 0)]
    [InlineData("KIKU_SAKADUKI SAKURA_MAKU", "", 0)]
    [InlineData("KIKU_SAKADUKI SUSUKI_TUKI", "tukimi", 5)]
    [InlineData("KIKU_SAKADUKI SUSUKI_TUKI", "hanami", 0)]
    [InlineData("SAKURA_MAKU SUSUKI_TUKI", "hanami tukimi", 0)]
    [InlineData("KIKU_SAKADUKI SAKURA_MAKU SUSUKI_TUKI", "hanami tukimi", 10)]
    [InlineData("KIKU_SAKADUKI SAKURA_MAKU SUSUKI_TUKI", "hanami", 5)]
    // Rain: the rain man voids both viewing yaku, and three lights with him form no light yaku.
    [InlineData("KIKU_SAKADUKI SAKURA_MAKU SUSUKI_TUKI YANAGI_ONOMICHIKAZE", "hanami tukimi ame", 0)]
    [InlineData("KIKU_SAKADUKI SAKURA_MAKU SUSUKI_TUKI YANAGI_ONOMICHIKAZE", "hanami tukimi", 10)]
    [InlineData("KIKU_SAKADUKI SAKURA_MAKU YANAGI_ONOMICHIKAZE", "hanami ame", 0)]
    [InlineData("KIKU_SAKADUKI SAKURA_MAKU YANAGI_ONOMICHIKAZE", "hanami kiri", 5)]
    [InlineData("KIKU_SAKADUKI SUSUKI_TUKI YANAGI_ONOMICHIKAZE", "tukimi ame", 0)]
    [InlineData("KIKU_SAKADUKI SAKURA_MAKU", "hanami ame kiri", 5)]
    // Fog: any paulownia card, the light or a chaff card, voids both viewing yaku.
    [InlineData("KIKU_SAKADUKI SAKURA_MAKU KIRI_HOUOU", "hanami kiri", 0)]
    [InlineData("KIKU_SAKADUKI SAKURA_MAKU KIRI_HOUOU", "hanami ame", 5)]
    [InlineData("KIKU_SAKADUKI SAKURA_MAKU KIRI_KASU_1", "hanami kiri", 0)]
    [InlineData("KIKU_SAKADUKI SUSUKI_TUKI KIRI_KASU_3", "tukimi kiri", 0)]
    [InlineData("KIKU_SAKADUKI SAKURA_MAKU SUSUKI_TUKI KIRI_KASU_2", "hanami tukimi kiri", 0)]
    [InlineData("KIKU_SAKADUKI SAKURA_MAKU SUSUKI_TUKI KIRI_KASU_2", "hanami tukimi", 10)]
    // All five lights with the cup: the light yaku stands whatever voids the viewing yaku.
    [InlineData("MATU_TURU SAKURA_MAKU SUSUKI_TUKI YANAGI_ONOMICHIKAZE KIRI_HOUOU KIKU_SAKADUKI", "hanami tukimi", 20)]
    [InlineData("MATU_TURU SAKURA_MAKU SUSUKI_TUKI YANAGI_ONOMICHIKAZE KIRI_HOUOU KIKU_SAKADUKI", "hanami tukimi ame", 10)]
    [InlineData("MATU_TURU SAKURA_MAKU SUSUKI_TUKI YANAGI_ONOMICHIKAZE KIRI_HOUOU KIKU_SAKADUKI", "hanami tukimi kiri", 10)]
    // The sake cup counts as an animal and as chaff whatever the viewing options.
    [InlineData("KIKU_SAKADUKI SAKURA_MAKU tane:4", "", 1)]
    [InlineData("KIKU_SAKADUKI SAKURA_MAKU tane:4", "hanami", 6)]
    [InlineData("KIKU_SAKADUKI kasu:9", "", 1)]
    [InlineData("KIKU_SAKADUKI kasu:10", "", 2)]
    [InlineData("kasu:9", "", 0)]
    [InlineData("kasu:10", "", 1)]
    [InlineData("KIKU_SAKADUKI kasu:21 KIRI_KASU_1 KIRI_KASU_2 KIRI_KASU_3", "hanami tukimi", 16)]
    // Boar, deer and butterflies; animals with the bonus.
    [InlineData("HAGI_INOSHISHI MOMIJI_SHIKA", "", 0)]
    [InlineData("HAGI_INOSHISHI MOMIJI_SHIKA BOTAN_CHOU", "", 5)]
    [InlineData("HAGI_INOSHISHI MOMIJI_SHIKA BOTAN_CHOU tane:2", "", 6)]
    [InlineData("tane:4", "", 0)]
    [InlineData("tane:5", "", 1)]
    [InlineData("HAGI_INOSHISHI MOMIJI_SHIKA BOTAN_CHOU KIKU_SAKADUKI tane:5", "hanami tukimi", 10)]
    // Ribbons: a colour set replaces the plain ribbon yaku; every ribbon adds to the bonus.
    [InlineData("MATU_AKA_TAN UME_AKA_TAN", "", 0)]
    [InlineData("MATU_AKA_TAN UME_AKA_TAN SAKURA_AKA_TAN", "", 5)]
    [InlineData("BOTAN_AO_TAN KIKU_AO_TAN MOMIJI_AO_TAN", "", 5)]
    [InlineData("BOTAN_AO_TAN KIKU_AO_TAN MOMIJI_AO_TAN MATU_AKA_TAN", "", 6)]
    [InlineData("MATU_AKA_TAN UME_AKA_TAN SAKURA_AKA_TAN BOTAN_AO_TAN KIKU_AO_TAN FUJI_TAN", "", 8)]
    [InlineData("MATU_AKA_TAN UME_AKA_TAN SAKURA_AKA_TAN BOTAN_AO_TAN KIKU_AO_TAN MOMIJI_AO_TAN", "", 10)]
    [InlineData("MATU_AKA_TAN UME_AKA_TAN SAKURA_AKA_TAN BOTAN_AO_TAN KIKU_AO_TAN MOMIJI_AO_TAN plain:2", "", 12)]
    [InlineData("MATU_AKA_TAN UME_AKA_TAN SAKURA_AKA_TAN BOTAN_AO_TAN KIKU_AO_TAN MOMIJI_AO_TAN plain:4", "", 14)]
    [InlineData("MATU_AKA_TAN UME_AKA_TAN BOTAN_AO_TAN KIKU_AO_TAN plain:1", "", 1)]
    [InlineData("MATU_AKA_TAN UME_AKA_TAN BOTAN_AO_TAN KIKU_AO_TAN plain:3", "", 3)]
    [InlineData("MATU_AKA_TAN plain:4", "", 1)]
    [InlineData("plain:4", "", 0)]
    // Several yaku at once.
    [InlineData("MATU_TURU SAKURA_MAKU SUSUKI_TUKI KIKU_SAKADUKI MATU_AKA_TAN UME_AKA_TAN SAKURA_AKA_TAN kasu:9", "hanami tukimi", 21)]
    public void MonOfCapturedCards(string pile, string rules, int mon)
    {
        // SetRules turns off every option it is not given, so a row with an empty rule text runs
        // with all six off, whatever the default set holds. MatchRules then returns the very set
        // that was changed.
        SetRules(rules);
        Assert.Equal(mon, YakuManager.CalcGetMon(MatchRules, Pile(pile)));
    }

    /// <summary>
    /// Guards against options being remembered between calls or read from the global selection
    /// instead of the argument.
    /// </summary>
    [Fact]
    public void EveryCallScoresUnderTheRuleSetItIsHanded()
    {
        // One pile serves all the calls below, so only the rule set differs between them. The two
        // cards form HANA_MI, worth 5, and nothing else.
        var pile = Pile("KIKU_SAKADUKI SAKURA_MAKU");
        SetRules("hanami");
        Assert.Equal(5, YakuManager.CalcGetMon(MatchRules, pile));

        // The match's set is changed in place between two scorings, and the second one has to see
        // it.
        MatchRules.SetRuleOnOff(Rule.HANAMI, false);
        Assert.Equal(0, YakuManager.CalcGetMon(MatchRules, pile));

        // Another set is read as it is handed; the match's selection plays no part.
        var other = new RuleSetData();
        // The two sets now disagree on HANAMI. Scoring that looked at the match's set would give 0
        // for this one.
        other.SetRuleOnOff(Rule.HANAMI, true);
        Assert.Equal(5, YakuManager.CalcGetMon(other, pile));
        Assert.Equal(0, YakuManager.CalcGetMon(MatchRules, pile));
        // The list of winning hands has to follow the handed set just as the total does, or the
        // yaku shown and the points would drift apart.
        Assert.Contains(WinningHandData.GetWinningHandDataList(other, pile, false), e => e.type == YakuType.HANA_MI);
        Assert.DoesNotContain(WinningHandData.GetWinningHandDataList(MatchRules, pile, false), e => e.type == YakuType.HANA_MI);

        // A state other than exactly 1 is off.
        other.SetRuleState(Rule.HANAMI, 2);
        Assert.Equal(0, YakuManager.CalcGetMon(other, pile));
        // A missing rule set must raise an error and not fall back to the match's set.
        Assert.Throws<ArgumentNullException>(() => YakuManager.CalcGetMon(null!, pile));
    }

    [Fact]
    public void AMapWithoutAllFourTypesIsRefused()
    {
        // Pile creates all four lists even when they stay empty, so a key has to be removed to get
        // an incomplete map. An empty chaff list is valid input; a missing one is not.
        var pile = Pile("MATU_TURU");
        pile.Remove(CardType.CARD_TYPE_KASU);
        var e = Assert.Throws<ArgumentException>(() => YakuManager.CalcGetMon(MatchRules, pile));
        // The message has to name the missing type, so a caller can tell which list was left out.
        Assert.Contains("CARD_TYPE_KASU", e.Message);
        Assert.Throws<ArgumentNullException>(() => YakuManager.CalcGetMon(MatchRules, null!));
    }

    [Fact]
    public void DebugBuildsTraceOneLinePerScoring()
    {
        // Tests start as a release build, so the flag has to be set before the scoring that is to
        // be traced.
        Mornavel.Engine.Core.EngineBuild.IsDebugBuild = true;
        var trace0 = DebugProgressInfo.instance;
        trace0.Remove(0, trace0.GetString().Length); // the trace is capped: start from an empty one
        // Whatever the trace still holds at this point is cut off by length below, which leaves
        // only the text added by the call.
        var before = trace0.GetString();
        YakuManager.CalcGetMon(MatchRules, Pile("MATU_TURU SAKURA_MAKU SUSUKI_TUKI"));
        var trace = DebugProgressInfo.instance.GetString()[before.Length..];
        // Three lights and no other cards give these counts, and SAN_KOU gives the total of 5.
        // Only the start and the end of the text are pinned.
        Assert.StartsWith("CalcGetMon kou:3 tane:0 tan:0 kasu:0", trace);
        Assert.EndsWith("total:5\n", trace);
    }

    /// <summary>
    /// The values agree with sums of yaku points from the table: 10 + 5 for a light used in a
    /// viewing yaku, 1 + 5 for a boar, deer or butterfly card, and 1 + 1 + 5 + 5 = 12 for the cup
    /// as animal, chaff and part of both viewing yaku.
    /// </summary>
    [Fact]
    public void ExpectedValueOfEveryCard()
    {
        var special = new Dictionary<CardInfo, int>
        {
            [CardCatalogue.SAKURA_MAKU] = 15,
            [CardCatalogue.SUSUKI_TUKI] = 15,
            [CardCatalogue.HAGI_INOSHISHI] = 6,
            [CardCatalogue.MOMIJI_SHIKA] = 6,
            [CardCatalogue.BOTAN_CHOU] = 6,
            [CardCatalogue.KIKU_SAKADUKI] = 12,
        };
        foreach (var info in CardCatalogue.GetCardInfoList())
        {
            // The named cards must be looked up first, because two of them are lights and would
            // otherwise get 10. After the lights and the coloured ribbons, plain ribbons, other
            // animals and chaff are left with 1.
            var expected = special.TryGetValue(info, out var v) ? v
                : info.cardType == CardType.CARD_TYPE_KOU ? 10
                : CardCatalogue.IsAkaTan(info) || CardCatalogue.IsAoTan(info) ? 6
                : 1;
            // Assert.True is used for its message, which names the card that differs; Assert.Equal
            // would show only the two numbers.
            Assert.True(expected == YakuManager.CalcExpectedValueCard(Card(info)), info.ToString());
        }
        Assert.Equal(0, YakuManager.CalcExpectedValueCard(null));
    }

    /// <summary>
    /// The value of a play is the sum of both cards, and an absent card adds 0: a red ribbon and a
    /// light give 6 + 10 = 16, a chaff card and the boar 1 + 6 = 7.
    /// </summary>
    [Theory]
    [InlineData("SAKURA_MAKU", null, 15)]
    [InlineData(null, "KIKU_SAKADUKI", 12)]
    [InlineData(null, null, 0)]
    [InlineData("MATU_AKA_TAN", "MATU_TURU", 16)]
    [InlineData("HAGI_KASU_1", "HAGI_INOSHISHI", 7)]
    public void ExpectedValueOfAPlay(string? played, string? taken, int value)
    {
        // Null has to be kept away from Card, whose lookup by name would throw on it.
        Assert.Equal(value, YakuManager.CalcExpectedValue(played == null ? null : Card(played), taken == null ? null : Card(taken)));
    }

    /// <summary>
    /// A member card is worth the full points of the yaku, not a share of them, and any other card
    /// 0. The cup scores 1 for KASU because it is in that member list.
    /// </summary>
    [Theory]
    [InlineData(YakuType.INO_SHIKA_CHOU, "BOTAN_CHOU", 5)]
    [InlineData(YakuType.INO_SHIKA_CHOU, "UME_UGUISU", 0)]
    [InlineData(YakuType.AKA_TAN, "SAKURA_AKA_TAN", 5)]
    [InlineData(YakuType.AKA_TAN, "KIKU_AO_TAN", 0)]
    [InlineData(YakuType.KASU, "KIKU_SAKADUKI", 1)]
    [InlineData(YakuType.GO_KOU, "YANAGI_ONOMICHIKAZE", 10)]
    public void ExpectedValueOfAYakuMember(YakuType type, string card, int value)
    {
        Assert.Equal(value, YakuManager.CalcExpectedValueYaku(type, Card(card)));
        Assert.Equal(0, YakuManager.CalcExpectedValueYaku(type, null));
    }
}
