/*
 * Checks the card catalogue, the predicates that recognise cards, the registry of drawn cards and
 * the filters over card lists. Two theory tables, AllCards and Predicates, give the expected ids,
 * which combine a month and a position: the hundreds count months from one and the remainder is
 * the position from zero. Drawn turns a CardInfo into a CardObject holding a copy, and Id reads
 * the id back, so results can be compared as plain numbers. The registry tests fill dicCardData
 * themselves, and one of them first expects a lookup to find nothing, so the dictionary has to be
 * empty when that test begins.
 */
using Mornavel.Rules;
using Mornavel.Table;
using static Mornavel.Rules.CardCatalogue;
using static Mornavel.Table.CardObject;

namespace Mornavel.Tests.Rules;

public class CardCatalogueTests : RulesTestBase
{
    private const CardType KOU = CardType.CARD_TYPE_KOU;
    private const CardType TANE = CardType.CARD_TYPE_TANE;
    private const CardType TAN = CardType.CARD_TYPE_TAN;
    private const CardType KASU = CardType.CARD_TYPE_KASU;

    // Every card: its named getter, id, kind and picture name.
    public static TheoryData<string, Func<CardInfo>, int, CardType, string> AllCards => new()
    {
        { "MATU_TURU", () => MATU_TURU, 100, KOU, "card_1_1" },
        { "MATU_AKA_TAN", () => MATU_AKA_TAN, 101, TAN, "card_1_2" },
        { "MATU_KASU_1", () => MATU_KASU_1, 102, KASU, "card_1_3" },
        { "MATU_KASU_2", () => MATU_KASU_2, 103, KASU, "card_1_4" },
        { "UME_UGUISU", () => UME_UGUISU, 200, TANE, "card_2_1" },
        { "UME_AKA_TAN", () => UME_AKA_TAN, 201, TAN, "card_2_2" },
        { "UME_KASU_1", () => UME_KASU_1, 202, KASU, "card_2_3" },
        { "UME_KASU_2", () => UME_KASU_2, 203, KASU, "card_2_4" },
        { "SAKURA_MAKU", () => SAKURA_MAKU, 300, KOU, "card_3_1" },
        { "SAKURA_AKA_TAN", () => SAKURA_AKA_TAN, 301, TAN, "card_3_2" },
        { "SAKURA_KASU_1", () => SAKURA_KASU_1, 302, KASU, "card_3_3" },
        { "SAKURA_KASU_2", () => SAKURA_KASU_2, 303, KASU, "card_3_4" },
        { "FUJI_HOTOTOGIS", () => FUJI_HOTOTOGIS, 400, TANE, "card_4_1" },
        { "FUJI_TAN", () => FUJI_TAN, 401, TAN, "card_4_2" },
        { "FUJI_KASU_1", () => FUJI_KASU_1, 402, KASU, "card_4_3" },
        { "FUJI_KASU_2", () => FUJI_KASU_2, 403, KASU, "card_4_4" },
        { "AYAME_YATUHASHI", () => AYAME_YATUHASHI, 500, TANE, "card_5_1" },
        { "AYAME_TAN", () => AYAME_TAN, 501, TAN, "card_5_2" },
        { "AYAME_KASU_1", () => AYAME_KASU_1, 502, KASU, "card_5_3" },
        { "AYAME_KASU_2", () => AYAME_KASU_2, 503, KASU, "card_5_4" },
        { "BOTAN_CHOU", () => BOTAN_CHOU, 600, TANE, "card_6_1" },
        { "BOTAN_AO_TAN", () => BOTAN_AO_TAN, 601, TAN, "card_6_2" },
        { "BOTAN_KASU_1", () => BOTAN_KASU_1, 602, KASU, "card_6_3" },
        { "BOTAN_KASU_2", () => BOTAN_KASU_2, 603, KASU, "card_6_4" },
        { "HAGI_INOSHISHI", () => HAGI_INOSHISHI, 700, TANE, "card_7_1" },
        { "HAGI_TAN", () => HAGI_TAN, 701, TAN, "card_7_2" },
        { "HAGI_KASU_1", () => HAGI_KASU_1, 702, KASU, "card_7_3" },
        { "HAGI_KASU_2", () => HAGI_KASU_2, 703, KASU, "card_7_4" },
        { "SUSUKI_TUKI", () => SUSUKI_TUKI, 800, KOU, "card_8_1" },
        { "SUSUKI_KARI", () => SUSUKI_KARI, 801, TANE, "card_8_2" },
        { "SUSUKI_KASU_1", () => SUSUKI_KASU_1, 802, KASU, "card_8_3" },
        { "SUSUKI_KASU_2", () => SUSUKI_KASU_2, 803, KASU, "card_8_4" },
        { "KIKU_SAKADUKI", () => KIKU_SAKADUKI, 900, TANE, "card_9_1" },
        { "KIKU_AO_TAN", () => KIKU_AO_TAN, 901, TAN, "card_9_2" },
        { "KIKU_KASU_1", () => KIKU_KASU_1, 902, KASU, "card_9_3" },
        { "KIKU_KASU_2", () => KIKU_KASU_2, 903, KASU, "card_9_4" },
        { "MOMIJI_SHIKA", () => MOMIJI_SHIKA, 1000, TANE, "card_10_1" },
        { "MOMIJI_AO_TAN", () => MOMIJI_AO_TAN, 1001, TAN, "card_10_2" },
        { "MOMIJI_KASU_1", () => MOMIJI_KASU_1, 1002, KASU, "card_10_3" },
        { "MOMIJI_KASU_2", () => MOMIJI_KASU_2, 1003, KASU, "card_10_4" },
        { "YANAGI_ONOMICHIKAZE", () => YANAGI_ONOMICHIKAZE, 1100, KOU, "card_11_1" },
        { "YANAGI_TUBAME", () => YANAGI_TUBAME, 1101, TANE, "card_11_2" },
        { "YANAGI_TAN", () => YANAGI_TAN, 1102, TAN, "card_11_3" },
        { "YANAGI_KASU", () => YANAGI_KASU, 1103, KASU, "card_11_4" },
        { "KIRI_HOUOU", () => KIRI_HOUOU, 1200, KOU, "card_12_1" },
        { "KIRI_KASU_1", () => KIRI_KASU_1, 1201, KASU, "card_12_2" },
        { "KIRI_KASU_2", () => KIRI_KASU_2, 1202, KASU, "card_12_3" },
        { "KIRI_KASU_3", () => KIRI_KASU_3, 1203, KASU, "card_12_4" },
    };

    [Theory]
    [MemberData(nameof(AllCards))]
    public void EveryNamedCardHasItsIdKindMonthAndPicture(string name, Func<CardInfo> getter, int id, CardType type, string spName)
    {
        // The table holds getters rather than cards, so the catalogue is first read here, inside
        // the test, and not while the rows are being built.
        var card = getter();
        // Splits the id back into the two zero-based enum values. For 1203, 1203 / 100 - 1 gives
        // month 11 and 1203 % 100 gives index 3, while the picture name counts both from one:
        // card_12_4.
        var month = (Month)(id / 100 - 1);
        var index = (MonthIndex)(id % 100);
        Assert.Equal(month, card.month);
        Assert.Equal(index, card.monthIndex);
        Assert.Equal(type, card.cardType);
        // CalcCardIndex must be the exact inverse of the split above, so month 11 with index 3 has
        // to give 1203 again.
        Assert.Equal(id, CalcCardIndex(card.month, card.monthIndex));
        Assert.Equal(spName, card.GetSpName());
        // The named getter hands out the shared catalogue instance, also reached by id.
        Assert.Same(GetCardInfo(month, index), card);
        // The row's name is passed as the failure message, so a refused id is reported with the
        // card it belongs to.
        Assert.True(TryGetCardInfo(id, out var byId), name);
        Assert.Same(card, byId);
    }

    /// <summary>
    /// The digits at the end of the name are the four kind counts 5, 9, 10 and 24, which add up to
    /// 48.
    /// </summary>
    [Fact]
    public void TheDeckIsFortyEightCardsInIdOrderWithKindCounts591024()
    {
        var list = GetCardInfoList();
        Assert.Equal(48, list.Count);
        // Compares element by element, so AllCards must stay in ascending id order and a new row
        // has to go in its sorted place. Rows come back as object arrays, which is why column 2 is
        // cast to int.
        Assert.Equal(AllCards.Select(row => (int)row[2]), list.Select(c => c.cardIndex));
        // Distinct relies on the cards' own equality. Two entries for the same card would leave
        // fewer than 48.
        Assert.Equal(48, list.Distinct().Count());

        var counted = list.GroupBy(c => c.cardType).ToDictionary(g => g.Key, g => g.Count());
        var expected = new Dictionary<CardType, int> { [KOU] = 5, [TANE] = 9, [TAN] = 10, [KASU] = 24 };
        Assert.Equal(expected, counted);
        // The published counts are held against the same expectation as the counts taken from the
        // list, so the constant and the catalogue cannot drift apart unnoticed.
        Assert.Equal(expected, CARD_TYPE_NUM.ToDictionary(p => p.Key, p => p.Value));

        // A fresh list each call: changing one does not change the catalogue.
        list.Clear();
        Assert.Equal(48, GetCardInfoList().Count);
    }

    /// <summary>
    /// Cards compare by value: a copy is a separate object but equals its source and has the same
    /// hash code, which hashed collections depend on. Comparing with null gives false and does not
    /// throw.
    /// </summary>
    [Fact]
    public void IdentityEqualityCopiesAndTheEmptySlot()
    {
        var crane = MATU_TURU;
        var copy = crane.Copy();
        Assert.NotSame(crane, copy);
        Assert.Equal(crane, copy);
        Assert.Equal(crane.GetHashCode(), copy.GetHashCode());
        Assert.NotEqual(crane, MATU_AKA_TAN);
        Assert.False(crane.Equals(null));

        // A card of the empty month gets the KASU kind whichever index it is given.
        foreach (MonthIndex index in Enum.GetValues<MonthIndex>())
        {
            Assert.Equal(KASU, new CardInfo(Month._empty, index).cardType);
        }
        Assert.Equal(1300, EMPTY_CARD_INDEX_BASE + 0);
        // The constructor refuses values outside its ranges instead of making a card with a
        // meaningless id. Index 4 is the first one past the 0 to 3 that the catalogue uses.
        Assert.Throws<ArgumentOutOfRangeException>(() => new CardInfo((Month)13, MonthIndex._1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new CardInfo(Month._1, (MonthIndex)4));
    }

    /// <summary>
    /// The values sit at the edges: 99 and 104 enclose the first month's 100 to 103, 150 has a
    /// valid month but no such position, 1204 follows the last card, and 1300 is the empty slot
    /// base, which is not a catalogue card. The two int extremes must also end in false and not in
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(99)]
    [InlineData(104)]
    [InlineData(150)]
    [InlineData(1204)]
    [InlineData(1300)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void IdsThatNameNoCardAreRefused(int id)
    {
        Assert.False(TryGetCardInfo(id, out _));
    }

    // Which cards each predicate recognises, by id.
    public static TheoryData<string, Func<CardInfo, bool>, int[]> Predicates => new()
    {
        { "IsKou", IsKou, new[] { 100, 300, 800, 1100, 1200 } },
        { "IsMaku", IsMaku, new[] { 300 } },
        { "IsTuki", IsTuki, new[] { 800 } },
        { "IsOnomichikaze", IsOnomichikaze, new[] { 1100 } },
        { "IsSakazuki", IsSakazuki, new[] { 900 } },
        { "IsInoshishi", IsInoshishi, new[] { 700 } },
        { "IsShika", IsShika, new[] { 1000 } },
        { "IsChou", IsChou, new[] { 600 } },
        { "IsAkaTan", IsAkaTan, new[] { 101, 201, 301 } },
        { "IsAoTan", IsAoTan, new[] { 601, 901, 1001 } },
    };

    [Theory]
    [MemberData(nameof(Predicates))]
    public void PredicatesRecogniseExactlyTheirCards(string name, Func<CardInfo, bool> predicate, int[] ids)
    {
        // The catalogue is walked in id order, so the ids in each Predicates row must be ascending
        // too. Comparing whole sequences catches an extra card as well as a missing one.
        var found = GetCardInfoList().Where(predicate).Select(c => c.cardIndex).ToArray();
        Assert.True(ids.SequenceEqual(found), name + ": " + string.Join(",", found));
        // The same answer on a drawn card.
        var onDrawn = GetCardInfoList().Select(Drawn).Where(d => predicate(d.cardInfo)).Select(d => d.cardInfo.cardIndex);
        Assert.Equal(ids, onDrawn);
    }

    /// <summary>
    /// Uses the overloads that take a CardObject, which must judge by the card information inside
    /// it.
    /// </summary>
    [Fact]
    public void DrawnCardPredicatesReadTheirIdentity()
    {
        Assert.True(IsKou(Drawn(YANAGI_ONOMICHIKAZE)));
        Assert.False(IsKou(Drawn(KIRI_KASU_1)));
        Assert.True(IsAkaTan(Drawn(UME_AKA_TAN)));
        // This card is a ribbon but not one of the blue ones, so testing the kind alone would not
        // be enough.
        Assert.False(IsAoTan(Drawn(FUJI_TAN)));
        // Only the month counts here: 1200 and 1203 match although position and kind differ, while
        // 1200 and 100 do not.
        Assert.True(Drawn(KIRI_HOUOU).EqualMonth(Drawn(KIRI_KASU_3)));
        Assert.False(Drawn(KIRI_HOUOU).EqualMonth(Drawn(MATU_TURU)));
    }

    [Fact]
    public void RegistryLooksUpByIdAndIdentityAndTheNewerObjectWins()
    {
        // A lookup before anything is registered gives null, both by id and through a named
        // getter.
        Assert.Null(GetCardObject(100));
        Assert.Null(GetCardObjectTuru());

        var moonOld = Drawn(SUSUKI_TUKI);
        var crane = Drawn(MATU_TURU);
        var slot = Drawn(new CardInfo(Month._empty, MonthIndex._1));
        dicCardData[800] = moonOld;
        dicCardData[100] = crane;
        // Stored under 1303 although its own index is _1. The lookup further down finds it by that
        // key, so the dictionary key decides and not the month and index inside the object.
        dicCardData[EMPTY_CARD_INDEX_BASE + 3] = slot;
        var moonNew = Drawn(SUSUKI_TUKI);
        // Assigning through the indexer replaces the first moon under 800, so the registry holds
        // three objects and not four.
        dicCardData[800] = moonNew;

        Assert.Same(moonNew, GetCardObject(800));
        Assert.Same(moonNew, GetCardObjectTuki());
        // The month and index form has to reach the same entry as the id: the first month and
        // first index give 100.
        Assert.Same(crane, GetCardObject(Month._1, MonthIndex._1));
        Assert.Same(slot, GetCardObject(1303));
        // Registration order is kept; a replaced id keeps its first place.
        Assert.Equal(new[] { moonNew, crane, slot }, GetCardObjectList());
        // Card 1001 was not registered in this test, so its named getter returns null.
        Assert.Null(GetCardObjectAoMomiji());
    }

    [Fact]
    public void NamedDrawnCardLookupsUseTheirIds()
    {
        var ids = new (Func<CardObject?> getter, int id)[]
        {
            (GetCardObjectTuru, 100), (GetCardObjectUguisu, 200), (GetCardObjectMaku, 300), (GetCardObjectChou, 600),
            (GetCardObjectInoshishi, 700), (GetCardObjectTuki, 800), (GetCardObjectSakazuki, 900), (GetCardObjectShika, 1000),
            (GetCardObjectOnomichikaze, 1100), (GetCardObjectHouou, 1200), (GetCardObjectAkaMatu, 101), (GetCardObjectAkaUme, 201),
            (GetCardObjectAkaSakura, 301), (GetCardObjectAoBotan, 601), (GetCardObjectAoKiku, 901), (GetCardObjectAoMomiji, 1001),
        };
        // The whole catalogue is registered, so a getter that used a wrong card id would return
        // another card, and the failure would show that card's id instead of only a null.
        foreach (var card in GetCardInfoList()) dicCardData[card.cardIndex] = Drawn(card);
        foreach (var (getter, id) in ids)
        {
            Assert.Equal(id, getter()!.cardInfo.cardIndex);
        }
    }

    [Fact]
    public void ListFiltersKeepOrderAndLeaveTheirInputAlone()
    {
        // YANAGI_ONOMICHIKAZE is in the list twice, at positions 1 and 7, to tell "the first
        // match" from "every match". The rest are deliberately out of id order so that a filter
        // that sorts would be noticed.
        var cards = new[] { MOMIJI_SHIKA, YANAGI_ONOMICHIKAZE, SUSUKI_TUKI, KIKU_SAKADUKI, HAGI_INOSHISHI, SAKURA_MAKU, BOTAN_CHOU, YANAGI_ONOMICHIKAZE }
            .Select(Drawn).ToList();
        // A second list holding the same objects, compared at the end to show that no filter
        // removed or moved anything in its input.
        var before = cards.ToList();

        // Assert.Same matters because the list has two such cards: the one at position 1 must be
        // returned. The shortened list on the next line holds only 1000, so the result is null.
        Assert.Same(cards[1], GetOnoMichikaze(cards));
        Assert.Null(GetOnoMichikaze(cards.Take(1)));
        // Both copies are dropped, leaving six of the eight cards in their input order.
        Assert.Equal(new[] { 1000, 800, 900, 700, 300, 600 }, GetRemoveOnoMichikazelist(cards).Select(Id));
        Assert.Same(cards[3], FindGetSakazuki(cards));
        Assert.Null(FindGetSakazuki(cards.Take(3)));
        // The result follows the input order, 1000, 700, 600, and not the order in which the
        // method name lists the cards.
        Assert.Equal(new[] { 1000, 700, 600 }, GetInoShikaChou(cards).Select(Id));
        Assert.Equal(new[] { 800, 300 }, GetMakuTuki(cards).Select(Id));
        Assert.Equal(before, cards);
    }

    [Fact]
    public void RibbonsAreSortedIntoRedBlueAndOtherAfterTheListsAreEmptied()
    {
        var ribbons = new[] { MATU_AKA_TAN, UME_AKA_TAN, BOTAN_AO_TAN, SAKURA_AKA_TAN, YANAGI_TAN }.Select(Drawn).ToList();
        // A leftover card in each output list. It must be gone afterwards, which shows that the
        // lists are emptied and not appended to.
        var stale = Drawn(KIRI_HOUOU);
        var aka = new List<CardObject> { stale };
        var ao = new List<CardObject> { stale };
        var other = new List<CardObject> { stale, stale };

        GetAkaAoTan(ribbons, aka, ao, other);

        Assert.Equal(new[] { 101, 201, 301 }, aka.Select(Id));
        Assert.Equal(new[] { 601 }, ao.Select(Id));
        Assert.Equal(new[] { 1102 }, other.Select(Id));

        // One of the output lists may also be the input.
        var mixed = new[] { YANAGI_TAN, KIKU_AO_TAN, MATU_AKA_TAN }.Select(Drawn).ToList();
        // Here the input list is also the list for other ribbons. It works only if the input is
        // read before the outputs are emptied; otherwise the three lists would end up empty. The
        // first two lists still hold the previous results, which must go as well.
        GetAkaAoTan(mixed, aka, ao, mixed);
        Assert.Equal(new[] { 101 }, aka.Select(Id));
        Assert.Equal(new[] { 901 }, ao.Select(Id));
        Assert.Equal(new[] { 1102 }, mixed.Select(Id));
    }

    /// <summary>
    /// Gives each drawn card its own copy of the catalogue entry, so predicates and filters have to
    /// recognise it by value and cannot depend on the shared instance.
    /// </summary>
    private static CardObject Drawn(CardInfo info) => new() { cardInfo = info.Copy() };

    private static int Id(CardObject card) => card.cardInfo.cardIndex;
}
