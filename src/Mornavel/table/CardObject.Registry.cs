using Mornavel.Engine.Core;
using Mornavel.Rules;

namespace Mornavel.Table;

/// <summary>
/// The drawn card's identity and the registry from card id to drawn card; the recognisers and list filters of the
/// catalogue on drawn cards.
/// </summary>
public partial class CardObject : ICard
{
    static CardObject() => RunState.Track(typeof(CardObject), before: static () => dicCardData.Clear());

    /// <summary>Card ids of empty table slots start here (1300 + slot number).</summary>
    public const int EMPTY_CARD_INDEX_BASE = 1300;

    /// <summary>The card id of a drawn card that is not registered.</summary>
    public const int NONE_CARD_INDEX = -1;

    /// <summary>
    /// Drawn cards by card id, in order of first registration. A drawn card registers itself when it is
    /// initialised; an id registered again names the newer object. Entries outlive their objects.
    /// </summary>
    public static readonly Dictionary<int, CardObject> dicCardData = new();

    /// <summary>The drawn card's identity.</summary>
    public CardInfo cardInfo = new(Month._empty, MonthIndex._1);

    CardInfo ICard.cardInfo => cardInfo;

    // ---- Registry ----

    /// <summary>The registered drawn card of a card id, or null.</summary>
    public static CardObject? GetCardObject(int cardIndex) =>
        dicCardData.TryGetValue(cardIndex, out var card) ? card : null;

    /// <summary>The registered drawn card of an identity, or null.</summary>
    public static CardObject? GetCardObject(Month month, MonthIndex monthIndex) => GetCardObject(CardCatalogue.CalcCardIndex(month, monthIndex));

    /// <summary>A new list of every registered drawn card, empty slots included, in registration order.</summary>
    public static List<CardObject> GetCardObjectList() => new(dicCardData.Values);

    public static CardObject? GetCardObjectTuru() => GetCardObject(Month._1, MonthIndex._1);
    public static CardObject? GetCardObjectUguisu() => GetCardObject(Month._2, MonthIndex._1);
    public static CardObject? GetCardObjectMaku() => GetCardObject(Month._3, MonthIndex._1);
    public static CardObject? GetCardObjectChou() => GetCardObject(Month._6, MonthIndex._1);
    public static CardObject? GetCardObjectInoshishi() => GetCardObject(Month._7, MonthIndex._1);
    public static CardObject? GetCardObjectTuki() => GetCardObject(Month._8, MonthIndex._1);
    public static CardObject? GetCardObjectSakazuki() => GetCardObject(Month._9, MonthIndex._1);
    public static CardObject? GetCardObjectShika() => GetCardObject(Month._10, MonthIndex._1);
    public static CardObject? GetCardObjectOnomichikaze() => GetCardObject(Month._11, MonthIndex._1);
    public static CardObject? GetCardObjectHouou() => GetCardObject(Month._12, MonthIndex._1);
    public static CardObject? GetCardObjectAkaMatu() => GetCardObject(Month._1, MonthIndex._2);
    public static CardObject? GetCardObjectAkaUme() => GetCardObject(Month._2, MonthIndex._2);
    public static CardObject? GetCardObjectAkaSakura() => GetCardObject(Month._3, MonthIndex._2);
    public static CardObject? GetCardObjectAoBotan() => GetCardObject(Month._6, MonthIndex._2);
    public static CardObject? GetCardObjectAoKiku() => GetCardObject(Month._9, MonthIndex._2);
    public static CardObject? GetCardObjectAoMomiji() => GetCardObject(Month._10, MonthIndex._2);

    // ---- Recognising drawn cards ----

    public static bool IsKou(CardObject card) => CardCatalogue.IsKou(card.cardInfo);
    public static bool IsMaku(CardObject card) => CardCatalogue.IsMaku(card.cardInfo);
    public static bool IsTuki(CardObject card) => CardCatalogue.IsTuki(card.cardInfo);
    public static bool IsOnomichikaze(CardObject card) => CardCatalogue.IsOnomichikaze(card.cardInfo);
    public static bool IsSakazuki(CardObject card) => CardCatalogue.IsSakazuki(card.cardInfo);
    public static bool IsInoshishi(CardObject card) => CardCatalogue.IsInoshishi(card.cardInfo);
    public static bool IsShika(CardObject card) => CardCatalogue.IsShika(card.cardInfo);
    public static bool IsChou(CardObject card) => CardCatalogue.IsChou(card.cardInfo);
    public static bool IsAkaTan(CardObject card) => CardCatalogue.IsAkaTan(card.cardInfo);
    public static bool IsAoTan(CardObject card) => CardCatalogue.IsAoTan(card.cardInfo);

    /// <summary>True when the other card is of the same month.</summary>
    public bool EqualMonth(CardObject other) => cardInfo.month == other.cardInfo.month;
}
