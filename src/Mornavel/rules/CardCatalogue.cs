namespace Mornavel.Rules;

/// <summary>The twelve months (value = month number - 1) and the month of an empty table slot.</summary>
public enum Month
{
    _1 = 0,
    _2 = 1,
    _3 = 2,
    _4 = 3,
    _5 = 4,
    _6 = 5,
    _7 = 6,
    _8 = 7,
    _9 = 8,
    _10 = 9,
    _11 = 10,
    _12 = 11,
    _empty = 12,
}

/// <summary>A card's place within its month; <c>_1</c> is the month's most valuable card.</summary>
public enum MonthIndex
{
    _1 = 0,
    _2 = 1,
    _3 = 2,
    _4 = 3,
}

/// <summary>The kind of a card.</summary>
public enum CardType
{
    /// <summary>Lights.</summary>
    CARD_TYPE_KOU = 0,
    /// <summary>Animals.</summary>
    CARD_TYPE_TANE = 1,
    /// <summary>Ribbons.</summary>
    CARD_TYPE_TAN = 2,
    /// <summary>Chaff.</summary>
    CARD_TYPE_KASU = 3,
}

/// <summary>
/// A card as the rules read it: its identity and nothing else. The rules take the caller's own cards and lists
/// through it (a drawn card of the table is one), so what they hand back are the caller's cards and lists.
/// </summary>
public interface ICard
{
    CardInfo cardInfo { get; }
}

/// <summary>One card's identity: month and index within the month, and the kind they give.</summary>
public sealed class CardInfo : ICard
{
    /// <summary>The card value is its own identity.</summary>
    CardInfo ICard.cardInfo => this;

    public readonly Month month;
    public readonly MonthIndex monthIndex;
    public readonly CardType cardType;

    public CardInfo(Month month, MonthIndex monthIndex)
    {
        if ((uint)month > (uint)Month._empty) throw new ArgumentOutOfRangeException(nameof(month), month, "no such month");
        if ((uint)monthIndex > (uint)MonthIndex._4) throw new ArgumentOutOfRangeException(nameof(monthIndex), monthIndex, "no such month index");
        this.month = month;
        this.monthIndex = monthIndex;
        cardType = CardCatalogue.CARD_TYPE_DATA[(int)month, (int)monthIndex];
    }

    /// <summary>A new card with the same month and index.</summary>
    public CardInfo Copy() => new(month, monthIndex);

    /// <summary>True for a card of the same month and index.</summary>
    public override bool Equals(object? obj) =>
        obj is CardInfo other && other.month == month && other.monthIndex == monthIndex;

    public override int GetHashCode() => ((int)month << 2) | (int)monthIndex;

    /// <summary>The card's picture name, "card_1_1" to "card_12_4".</summary>
    public string GetSpName() => CardCatalogue.CARD_SP_NAME_BASE + month.ToString() + monthIndex.ToString();

    /// <summary>The card id: month × 100 + 100 + index.</summary>
    public int cardIndex => CardCatalogue.CalcCardIndex(month, monthIndex);

    public override string ToString() => GetSpName();
}

/// <summary>
/// The 48 cards of the deck: identities, kinds, card ids and picture names, the named cards, and the predicates
/// that recognise special cards.
/// </summary>
public static class CardCatalogue
{
    /// <summary>Number of real months and of cards in a month.</summary>
    public const int MONTH_NUM = 12;
    public const int MONTH_CARD_NUM = 4;

    /// <summary>The first part of every card picture name.</summary>
    public const string CARD_SP_NAME_BASE = "card";

    private const CardType KOU = CardType.CARD_TYPE_KOU;
    private const CardType TANE = CardType.CARD_TYPE_TANE;
    private const CardType TAN = CardType.CARD_TYPE_TAN;
    private const CardType KASU = CardType.CARD_TYPE_KASU;

    /// <summary>The kind of every card: rows by <see cref="Month"/> (<c>_empty</c> last), columns by <see cref="MonthIndex"/>.</summary>
    public static readonly CardType[,] CARD_TYPE_DATA =
    {
        { KOU, TAN, KASU, KASU },   // pine
        { TANE, TAN, KASU, KASU },  // plum
        { KOU, TAN, KASU, KASU },   // cherry
        { TANE, TAN, KASU, KASU },  // wisteria
        { TANE, TAN, KASU, KASU },  // iris
        { TANE, TAN, KASU, KASU },  // peony
        { TANE, TAN, KASU, KASU },  // bush clover
        { KOU, TANE, KASU, KASU },  // pampas grass
        { TANE, TAN, KASU, KASU },  // chrysanthemum
        { TANE, TAN, KASU, KASU },  // maple
        { KOU, TANE, TAN, KASU },   // willow
        { KOU, KASU, KASU, KASU },  // paulownia
        { KASU, KASU, KASU, KASU }, // empty slot
    };

    /// <summary>The number of cards of each kind in the deck: 5, 9, 10 and 24.</summary>
    public static readonly IReadOnlyDictionary<CardType, int> CARD_TYPE_NUM = CountCardTypes();

    /// <summary>The 48 shared catalogue cards, month by month, each month's indexes in order.</summary>
    public static readonly IReadOnlyDictionary<Month, IReadOnlyDictionary<MonthIndex, CardInfo>> CARD_INFOS = BuildCardInfos();

    private static Dictionary<CardType, int> CountCardTypes()
    {
        var counts = new Dictionary<CardType, int>
        {
            [CardType.CARD_TYPE_KOU] = 0,
            [CardType.CARD_TYPE_TANE] = 0,
            [CardType.CARD_TYPE_TAN] = 0,
            [CardType.CARD_TYPE_KASU] = 0,
        };
        for (var m = 0; m < MONTH_NUM; m++)
        {
            for (var i = 0; i < MONTH_CARD_NUM; i++) counts[CARD_TYPE_DATA[m, i]]++;
        }
        return counts;
    }

    private static Dictionary<Month, IReadOnlyDictionary<MonthIndex, CardInfo>> BuildCardInfos()
    {
        var all = new Dictionary<Month, IReadOnlyDictionary<MonthIndex, CardInfo>>();
        for (var m = 0; m < MONTH_NUM; m++)
        {
            var month = new Dictionary<MonthIndex, CardInfo>();
            for (var i = 0; i < MONTH_CARD_NUM; i++)
            {
                month[(MonthIndex)i] = new CardInfo((Month)m, (MonthIndex)i);
            }
            all[(Month)m] = month;
        }
        return all;
    }

    // ---- Catalogue ----

    /// <summary>The card id: month × 100 + 100 + index (100 to 1203).</summary>
    public static int CalcCardIndex(Month month, MonthIndex monthIndex) => (int)month * 100 + 100 + (int)monthIndex;

    /// <summary>The shared catalogue card (months <c>_1</c> to <c>_12</c>).</summary>
    public static CardInfo GetCardInfo(Month month, MonthIndex monthIndex) => CARD_INFOS[month][monthIndex];

    /// <summary>The shared catalogue card of a card id; false for an id that names no card of the deck.</summary>
    public static bool TryGetCardInfo(int cardIndex, out CardInfo cardInfo)
    {
        var month = cardIndex / 100 - 1;
        var index = cardIndex % 100;
        if (cardIndex >= 100 && month < MONTH_NUM && index < MONTH_CARD_NUM)
        {
            cardInfo = CARD_INFOS[(Month)month][(MonthIndex)index];
            return true;
        }
        cardInfo = null!;
        return false;
    }

    /// <summary>A new list of the 48 shared catalogue cards in id order.</summary>
    public static List<CardInfo> GetCardInfoList()
    {
        var list = new List<CardInfo>(MONTH_NUM * MONTH_CARD_NUM);
        foreach (var month in CARD_INFOS.Values) list.AddRange(month.Values);
        return list;
    }

    // ---- Named cards ----

    public static CardInfo MATU_TURU => GetCardInfo(Month._1, MonthIndex._1);
    public static CardInfo MATU_AKA_TAN => GetCardInfo(Month._1, MonthIndex._2);
    public static CardInfo MATU_KASU_1 => GetCardInfo(Month._1, MonthIndex._3);
    public static CardInfo MATU_KASU_2 => GetCardInfo(Month._1, MonthIndex._4);
    public static CardInfo UME_UGUISU => GetCardInfo(Month._2, MonthIndex._1);
    public static CardInfo UME_AKA_TAN => GetCardInfo(Month._2, MonthIndex._2);
    public static CardInfo UME_KASU_1 => GetCardInfo(Month._2, MonthIndex._3);
    public static CardInfo UME_KASU_2 => GetCardInfo(Month._2, MonthIndex._4);
    public static CardInfo SAKURA_MAKU => GetCardInfo(Month._3, MonthIndex._1);
    public static CardInfo SAKURA_AKA_TAN => GetCardInfo(Month._3, MonthIndex._2);
    public static CardInfo SAKURA_KASU_1 => GetCardInfo(Month._3, MonthIndex._3);
    public static CardInfo SAKURA_KASU_2 => GetCardInfo(Month._3, MonthIndex._4);
    public static CardInfo FUJI_HOTOTOGIS => GetCardInfo(Month._4, MonthIndex._1);
    public static CardInfo FUJI_TAN => GetCardInfo(Month._4, MonthIndex._2);
    public static CardInfo FUJI_KASU_1 => GetCardInfo(Month._4, MonthIndex._3);
    public static CardInfo FUJI_KASU_2 => GetCardInfo(Month._4, MonthIndex._4);
    public static CardInfo AYAME_YATUHASHI => GetCardInfo(Month._5, MonthIndex._1);
    public static CardInfo AYAME_TAN => GetCardInfo(Month._5, MonthIndex._2);
    public static CardInfo AYAME_KASU_1 => GetCardInfo(Month._5, MonthIndex._3);
    public static CardInfo AYAME_KASU_2 => GetCardInfo(Month._5, MonthIndex._4);
    public static CardInfo BOTAN_CHOU => GetCardInfo(Month._6, MonthIndex._1);
    public static CardInfo BOTAN_AO_TAN => GetCardInfo(Month._6, MonthIndex._2);
    public static CardInfo BOTAN_KASU_1 => GetCardInfo(Month._6, MonthIndex._3);
    public static CardInfo BOTAN_KASU_2 => GetCardInfo(Month._6, MonthIndex._4);
    public static CardInfo HAGI_INOSHISHI => GetCardInfo(Month._7, MonthIndex._1);
    public static CardInfo HAGI_TAN => GetCardInfo(Month._7, MonthIndex._2);
    public static CardInfo HAGI_KASU_1 => GetCardInfo(Month._7, MonthIndex._3);
    public static CardInfo HAGI_KASU_2 => GetCardInfo(Month._7, MonthIndex._4);
    public static CardInfo SUSUKI_TUKI => GetCardInfo(Month._8, MonthIndex._1);
    public static CardInfo SUSUKI_KARI => GetCardInfo(Month._8, MonthIndex._2);
    public static CardInfo SUSUKI_KASU_1 => GetCardInfo(Month._8, MonthIndex._3);
    public static CardInfo SUSUKI_KASU_2 => GetCardInfo(Month._8, MonthIndex._4);
    public static CardInfo KIKU_SAKADUKI => GetCardInfo(Month._9, MonthIndex._1);
    public static CardInfo KIKU_AO_TAN => GetCardInfo(Month._9, MonthIndex._2);
    public static CardInfo KIKU_KASU_1 => GetCardInfo(Month._9, MonthIndex._3);
    public static CardInfo KIKU_KASU_2 => GetCardInfo(Month._9, MonthIndex._4);
    public static CardInfo MOMIJI_SHIKA => GetCardInfo(Month._10, MonthIndex._1);
    public static CardInfo MOMIJI_AO_TAN => GetCardInfo(Month._10, MonthIndex._2);
    public static CardInfo MOMIJI_KASU_1 => GetCardInfo(Month._10, MonthIndex._3);
    public static CardInfo MOMIJI_KASU_2 => GetCardInfo(Month._10, MonthIndex._4);
    public static CardInfo YANAGI_ONOMICHIKAZE => GetCardInfo(Month._11, MonthIndex._1);
    public static CardInfo YANAGI_TUBAME => GetCardInfo(Month._11, MonthIndex._2);
    public static CardInfo YANAGI_TAN => GetCardInfo(Month._11, MonthIndex._3);
    public static CardInfo YANAGI_KASU => GetCardInfo(Month._11, MonthIndex._4);
    public static CardInfo KIRI_HOUOU => GetCardInfo(Month._12, MonthIndex._1);
    public static CardInfo KIRI_KASU_1 => GetCardInfo(Month._12, MonthIndex._2);
    public static CardInfo KIRI_KASU_2 => GetCardInfo(Month._12, MonthIndex._3);
    public static CardInfo KIRI_KASU_3 => GetCardInfo(Month._12, MonthIndex._4);

    // ---- Recognising cards (by identity; each also on a drawn card) ----

    private static bool Is(CardInfo card, Month month, MonthIndex monthIndex) =>
        card.month == month && card.monthIndex == monthIndex;

    /// <summary>The five lights: index <c>_1</c> of months 1, 3, 8, 11 and 12.</summary>
    public static bool IsKou(CardInfo card) =>
        card.monthIndex == MonthIndex._1 &&
        card.month is Month._1 or Month._3 or Month._8 or Month._11 or Month._12;

    public static bool IsMaku(CardInfo card) => Is(card, Month._3, MonthIndex._1);
    public static bool IsTuki(CardInfo card) => Is(card, Month._8, MonthIndex._1);
    public static bool IsOnomichikaze(CardInfo card) => Is(card, Month._11, MonthIndex._1);
    public static bool IsSakazuki(CardInfo card) => Is(card, Month._9, MonthIndex._1);
    public static bool IsInoshishi(CardInfo card) => Is(card, Month._7, MonthIndex._1);
    public static bool IsShika(CardInfo card) => Is(card, Month._10, MonthIndex._1);
    public static bool IsChou(CardInfo card) => Is(card, Month._6, MonthIndex._1);

    /// <summary>The three red poem ribbons: index <c>_2</c> of months 1, 2 and 3.</summary>
    public static bool IsAkaTan(CardInfo card) =>
        card.monthIndex == MonthIndex._2 && card.month is Month._1 or Month._2 or Month._3;

    /// <summary>The three blue ribbons: index <c>_2</c> of months 6, 9 and 10.</summary>
    public static bool IsAoTan(CardInfo card) =>
        card.monthIndex == MonthIndex._2 && card.month is Month._6 or Month._9 or Month._10;

    // ---- List filters (inputs are not changed; results keep the input's order) ----

    /// <summary>The first rain man in the list, or null.</summary>
    public static T? GetOnoMichikaze<T>(IEnumerable<T> cards) where T : class, ICard
    {
        foreach (var card in cards)
        {
            if (IsOnomichikaze(card.cardInfo)) return card;
        }
        return null;
    }

    /// <summary>A new list of every card except the rain man.</summary>
    public static List<T> GetRemoveOnoMichikazelist<T>(IEnumerable<T> cards) where T : class, ICard
    {
        var list = new List<T>();
        foreach (var card in cards)
        {
            if (!IsOnomichikaze(card.cardInfo)) list.Add(card);
        }
        return list;
    }

    /// <summary>The first sake cup in the list, or null.</summary>
    public static T? FindGetSakazuki<T>(IEnumerable<T> cards) where T : class, ICard
    {
        foreach (var card in cards)
        {
            if (IsSakazuki(card.cardInfo)) return card;
        }
        return null;
    }

    /// <summary>A new list of the boar, deer and butterflies found in the list.</summary>
    public static List<T> GetInoShikaChou<T>(IEnumerable<T> cards) where T : class, ICard
    {
        var list = new List<T>();
        foreach (var card in cards)
        {
            if (IsInoshishi(card.cardInfo) || IsShika(card.cardInfo) || IsChou(card.cardInfo)) list.Add(card);
        }
        return list;
    }

    /// <summary>A new list of the curtain and the moon found in the list.</summary>
    public static List<T> GetMakuTuki<T>(IEnumerable<T> cards) where T : class, ICard
    {
        var list = new List<T>();
        foreach (var card in cards)
        {
            if (IsMaku(card.cardInfo) || IsTuki(card.cardInfo)) list.Add(card);
        }
        return list;
    }

    /// <summary>
    /// Empties the three lists, then puts every card into exactly one: red poem ribbons, else blue
    /// ribbons, else the rest.
    /// </summary>
    public static void GetAkaAoTan<T>(IEnumerable<T> cards, List<T> akaTanList, List<T> aoTanList, List<T> otherTanList) where T : class, ICard
    {
        // Taken before the lists are emptied, so that one of them may also be the input.
        var input = new List<T>(cards);
        akaTanList.Clear();
        aoTanList.Clear();
        otherTanList.Clear();
        foreach (var card in input)
        {
            if (IsAkaTan(card.cardInfo)) akaTanList.Add(card);
            else if (IsAoTan(card.cardInfo)) aoTanList.Add(card);
            else otherTanList.Add(card);
        }
    }
}
