using System.Text;
using Rule = Mornavel.Rules.Constants.Rule;

namespace Mornavel.Rules;

/// <summary>
/// The catalogue of the fifteen yaku and the scoring of a player's captured cards. Everything is static:
/// the two tables are built on first use and shared by every caller, who must not change them. No
/// state is kept between calls; the rule options are read afresh from the match's rule set each time.
/// </summary>
public static class YakuManager
{
    /// <summary>The yaku, by their fixed numbers.</summary>
    public enum YakuType
    {
        GO_KOU = 0,
        SHI_KOU = 1,
        AME_SHI_KOU = 2,
        SAN_KOU = 3,
        INO_SHIKA_CHOU = 4,
        AKA_AO_TAN = 5,
        AKA_TAN = 6,
        AO_TAN = 7,
        TANE = 8,
        TAN = 9,
        KASU = 10,
        HANA_MI = 11,
        TUKI_MI = 12,
        KUTTUKI = 13,
        TE_SHI = 14,
    }

    /// <summary>One row of the yaku table.</summary>
    public sealed class YakuDataInfo
    {
        /// <summary>The row's own type.</summary>
        public YakuType yakuType { get; set; }

        /// <summary>Display name.</summary>
        public string name { get; set; }

        /// <summary>Number of counted cards that forms the yaku.</summary>
        public int successNum { get; set; }

        /// <summary>Mon the yaku is worth with exactly <see cref="successNum"/> counted cards.</summary>
        public int point { get; set; }

        /// <summary>True: one more mon for each counted card beyond <see cref="successNum"/>.</summary>
        public bool canAddPoint { get; set; }

        /// <summary>Label group 0 to 3 in which the yaku's label is shown on the table.</summary>
        public int labelPosIndex { get; set; }

        /// <summary>Member cards in display order (samples for the opening-hand yaku).</summary>
        public IReadOnlyList<CardInfo> cards { get; set; }

        /// <summary>Member cards without which the yaku cannot form.</summary>
        public IReadOnlyList<CardInfo> indisCards { get; set; }

        /// <summary>Rule text of the yaku list and the yaku detail view.</summary>
        public string description { get; set; }

        public YakuDataInfo(YakuType yakuType, string name, int successNum, int point, bool canAddPoint, int labelPosIndex,
            IReadOnlyList<CardInfo> cards, IReadOnlyList<CardInfo> indisCards, string description)
        {
            this.yakuType = yakuType;
            this.name = name;
            this.successNum = successNum;
            this.point = point;
            this.canAddPoint = canAddPoint;
            this.labelPosIndex = labelPosIndex;
            this.cards = cards;
            this.indisCards = indisCards;
            this.description = description;
        }

        /// <summary>True when the card (by month and index) is one of <see cref="cards"/>.</summary>
        public bool Contains(CardInfo card)
        {
            foreach (var member in cards)
            {
                if (member.Equals(card)) return true;
            }
            return false;
        }
    }

    /// <summary>The fifteen rows of the yaku table.</summary>
    public static readonly IReadOnlyDictionary<YakuType, YakuDataInfo> YAKU_DATA_INFO = BuildYakuTable();

    /// <summary>The unit word of each yaku whose further cards add mon.</summary>
    public static readonly IReadOnlyDictionary<YakuType, string> YAKU_UNIT_NAME = new Dictionary<YakuType, string>
    {
        [YakuType.AKA_AO_TAN] = "タン",
        [YakuType.AKA_TAN] = "タン",
        [YakuType.AO_TAN] = "タン",
        [YakuType.TANE] = "タネ",
        [YakuType.TAN] = "タン",
        [YakuType.KASU] = "カス",
    };

    private static IReadOnlyList<CardInfo> Cards(params CardInfo[] cards) => Array.AsReadOnly(cards);

    private static Dictionary<YakuType, YakuDataInfo> BuildYakuTable()
    {
        var none = Cards();
        var rows = new Dictionary<YakuType, YakuDataInfo>();
        void Add(YakuType type, string name, int successNum, int point, bool canAddPoint, int labelPosIndex,
            IReadOnlyList<CardInfo> cards, IReadOnlyList<CardInfo> indisCards, string description)
        {
            rows[type] = new YakuDataInfo(type, name, successNum, point, canAddPoint, labelPosIndex, cards, indisCards, description);
        }

        Add(YakuType.GO_KOU, "五光", 5, 10, false, 0,
            Cards(CardCatalogue.MATU_TURU, CardCatalogue.SAKURA_MAKU, CardCatalogue.SUSUKI_TUKI, CardCatalogue.YANAGI_ONOMICHIKAZE, CardCatalogue.KIRI_HOUOU),
            none, "光札5枚(全て)で成立します\n「四光」「雨四光」「三光」とは重複しません");
        Add(YakuType.SHI_KOU, "四光", 4, 8, false, 0,
            Cards(CardCatalogue.MATU_TURU, CardCatalogue.SAKURA_MAKU, CardCatalogue.SUSUKI_TUKI, CardCatalogue.KIRI_HOUOU),
            none, "柳に小野道風を除く4枚の光札で成立します\n「三光」とは重複しません");
        Add(YakuType.AME_SHI_KOU, "雨四光", 4, 7, false, 0,
            Cards(CardCatalogue.MATU_TURU, CardCatalogue.SAKURA_MAKU, CardCatalogue.SUSUKI_TUKI, CardCatalogue.YANAGI_ONOMICHIKAZE, CardCatalogue.KIRI_HOUOU),
            Cards(CardCatalogue.YANAGI_ONOMICHIKAZE), "柳に小野道風を含む4枚の光札で成立します\n「三光」とは重複しません");
        Add(YakuType.SAN_KOU, "三光", 3, 5, false, 0,
            Cards(CardCatalogue.MATU_TURU, CardCatalogue.SAKURA_MAKU, CardCatalogue.SUSUKI_TUKI, CardCatalogue.KIRI_HOUOU),
            none, "柳に小野道風を除く3枚の光札で成立します");
        Add(YakuType.INO_SHIKA_CHOU, "猪鹿蝶", 3, 5, false, 1,
            Cards(CardCatalogue.HAGI_INOSHISHI, CardCatalogue.MOMIJI_SHIKA, CardCatalogue.BOTAN_CHOU),
            none, "萩に猪、紅葉に鹿、牡丹に蝶の3枚で成立します");
        Add(YakuType.AKA_AO_TAN, "赤短青短", 6, 10, true, 2,
            Cards(CardCatalogue.MATU_AKA_TAN, CardCatalogue.UME_AKA_TAN, CardCatalogue.SAKURA_AKA_TAN,
                CardCatalogue.BOTAN_AO_TAN, CardCatalogue.KIKU_AO_TAN, CardCatalogue.MOMIJI_AO_TAN),
            none, "松、梅、桜、牡丹、菊、紅葉のタン札で成立します\n「赤短」「青短」「たん」とは重複しません");
        Add(YakuType.AKA_TAN, "赤短", 3, 5, true, 2,
            Cards(CardCatalogue.MATU_AKA_TAN, CardCatalogue.UME_AKA_TAN, CardCatalogue.SAKURA_AKA_TAN),
            none, "松、梅、桜のタン札で成立します\n「青短」「たん」とは重複しません");
        Add(YakuType.AO_TAN, "青短", 3, 5, true, 2,
            Cards(CardCatalogue.BOTAN_AO_TAN, CardCatalogue.KIKU_AO_TAN, CardCatalogue.MOMIJI_AO_TAN),
            none, "牡丹、菊、紅葉のタン札で成立します\n「赤短」「たん」とは重複しません");
        Add(YakuType.TANE, "たね", 5, 1, true, 1,
            Cards(CardCatalogue.UME_UGUISU, CardCatalogue.FUJI_HOTOTOGIS, CardCatalogue.AYAME_YATUHASHI, CardCatalogue.BOTAN_CHOU,
                CardCatalogue.HAGI_INOSHISHI, CardCatalogue.SUSUKI_KARI, CardCatalogue.KIKU_SAKADUKI, CardCatalogue.MOMIJI_SHIKA,
                CardCatalogue.YANAGI_TUBAME),
            none, "タネ札9枚のうち任意の5枚で成立します");
        Add(YakuType.TAN, "たん", 5, 1, true, 2,
            Cards(CardCatalogue.FUJI_TAN, CardCatalogue.AYAME_TAN, CardCatalogue.HAGI_TAN, CardCatalogue.YANAGI_TAN,
                CardCatalogue.MATU_AKA_TAN, CardCatalogue.UME_AKA_TAN, CardCatalogue.SAKURA_AKA_TAN,
                CardCatalogue.BOTAN_AO_TAN, CardCatalogue.KIKU_AO_TAN, CardCatalogue.MOMIJI_AO_TAN),
            none, "タン札10枚のうち任意の5枚で成立します");
        Add(YakuType.KASU, "かす", 10, 1, true, 3,
            Cards(CardCatalogue.KIKU_SAKADUKI,
                CardCatalogue.MATU_KASU_1, CardCatalogue.UME_KASU_1, CardCatalogue.SAKURA_KASU_1, CardCatalogue.FUJI_KASU_1,
                CardCatalogue.AYAME_KASU_1, CardCatalogue.BOTAN_KASU_1, CardCatalogue.HAGI_KASU_1, CardCatalogue.SUSUKI_KASU_1,
                CardCatalogue.KIKU_KASU_1, CardCatalogue.MOMIJI_KASU_1, CardCatalogue.YANAGI_KASU, CardCatalogue.KIRI_KASU_1,
                CardCatalogue.MATU_KASU_2, CardCatalogue.UME_KASU_2, CardCatalogue.SAKURA_KASU_2, CardCatalogue.FUJI_KASU_2,
                CardCatalogue.AYAME_KASU_2, CardCatalogue.BOTAN_KASU_2, CardCatalogue.HAGI_KASU_2, CardCatalogue.SUSUKI_KASU_2,
                CardCatalogue.KIKU_KASU_2, CardCatalogue.MOMIJI_KASU_2, CardCatalogue.KIRI_KASU_2, CardCatalogue.KIRI_KASU_3),
            none, "カス札24枚と菊に盃のうち任意の10枚で成立します");
        Add(YakuType.HANA_MI, "花見", 2, 5, false, 1,
            Cards(CardCatalogue.KIKU_SAKADUKI, CardCatalogue.SAKURA_MAKU),
            none, "菊に盃と桜に幕の2枚で成立します\nルールによっては成立しない場合もあります");
        Add(YakuType.TUKI_MI, "月見", 2, 5, false, 1,
            Cards(CardCatalogue.KIKU_SAKADUKI, CardCatalogue.SUSUKI_TUKI),
            none, "菊に盃と芒に月の2枚で成立します\nルールによっては成立しない場合もあります");
        Add(YakuType.KUTTUKI, "くっつき", 8, 6, false, 0,
            Cards(CardCatalogue.MATU_TURU, CardCatalogue.MATU_AKA_TAN, CardCatalogue.UME_UGUISU, CardCatalogue.UME_AKA_TAN,
                CardCatalogue.SAKURA_MAKU, CardCatalogue.SAKURA_AKA_TAN, CardCatalogue.FUJI_HOTOTOGIS, CardCatalogue.FUJI_TAN),
            none, "手札にて同じ月の札が2枚ずつ4組ある場合に成立します\nルールによっては成立しない場合もあります");
        Add(YakuType.TE_SHI, "手四", 4, 6, false, 0,
            Cards(CardCatalogue.MATU_TURU, CardCatalogue.MATU_AKA_TAN, CardCatalogue.MATU_KASU_1, CardCatalogue.MATU_KASU_2),
            none, "手札にて同じ月の札が4枚ある場合に成立します\nルールによっては成立しない場合もあります");
        return rows;
    }

    /// <summary>The table row of a yaku; an error for a number that names no yaku.</summary>
    public static YakuDataInfo GetYakuDataInfo(YakuType yakuType)
    {
        if (YAKU_DATA_INFO.TryGetValue(yakuType, out var info)) return info;
        throw new ArgumentOutOfRangeException(nameof(yakuType), yakuType, "no such yaku");
    }

    /// <summary>
    /// The player's list of one card type from a map of captured cards. All four types must be present.
    /// </summary>
    /// <summary>A map of the caller's card lists as the rules read them: the same lists, not copies; null for null.</summary>
    internal static IReadOnlyDictionary<CardType, IReadOnlyList<ICard>>? AsCardLists<T>(IReadOnlyDictionary<CardType, List<T>>? dicCardList) where T : class, ICard
    {
        if (dicCardList == null) return null;
        var lists = new Dictionary<CardType, IReadOnlyList<ICard>>(dicCardList.Count);
        foreach (var (type, list) in dicCardList) lists[type] = list;
        return lists;
    }

    internal static IReadOnlyList<ICard> GetTypeList(IReadOnlyDictionary<CardType, IReadOnlyList<ICard>> dicCardList, CardType type)
    {
        if (dicCardList.TryGetValue(type, out var list) && list != null) return list;
        throw new ArgumentException("the card map has no list of " + type, nameof(dicCardList));
    }

    /// <summary>
    /// The undoubled mon that one player's captured cards are worth under the given rule set.
    /// <paramref name="dicCardList"/> maps each of the four card types to a list (lists may be empty).
    /// </summary>
    public static int CalcGetMon<T>(RuleSetData rules, IReadOnlyDictionary<CardType, List<T>> dicCardList, Action<string>? trace)
        where T : class, ICard => CalcGetMon(rules, AsCardLists(dicCardList)!, trace);

    /// <summary>
    /// As above over lists of cards as the rules read them. With a <paramref name="trace"/>, the count and
    /// the points of each part of the score are handed to it as one line.
    /// </summary>
    public static int CalcGetMon(RuleSetData rules, IReadOnlyDictionary<CardType, IReadOnlyList<ICard>> dicCardList, Action<string>? trace)
    {
        ArgumentNullException.ThrowIfNull(rules);
        ArgumentNullException.ThrowIfNull(dicCardList);
        var kou = GetTypeList(dicCardList, CardType.CARD_TYPE_KOU);
        var tane = GetTypeList(dicCardList, CardType.CARD_TYPE_TANE);
        var tan = GetTypeList(dicCardList, CardType.CARD_TYPE_TAN);
        var kasu = GetTypeList(dicCardList, CardType.CARD_TYPE_KASU);

        var goKou = GetYakuDataInfo(YakuType.GO_KOU);
        var shiKou = GetYakuDataInfo(YakuType.SHI_KOU);
        var ameShiKou = GetYakuDataInfo(YakuType.AME_SHI_KOU);
        var sanKou = GetYakuDataInfo(YakuType.SAN_KOU);
        var hanaMi = GetYakuDataInfo(YakuType.HANA_MI);
        var tukiMi = GetYakuDataInfo(YakuType.TUKI_MI);
        var inoShikaChou = GetYakuDataInfo(YakuType.INO_SHIKA_CHOU);
        var taneInfo = GetYakuDataInfo(YakuType.TANE);
        var akaAoTan = GetYakuDataInfo(YakuType.AKA_AO_TAN);
        var akaTan = GetYakuDataInfo(YakuType.AKA_TAN);
        var aoTan = GetYakuDataInfo(YakuType.AO_TAN);
        var tanInfo = GetYakuDataInfo(YakuType.TAN);
        var kasuInfo = GetYakuDataInfo(YakuType.KASU);

        // 1. Options and the sake cup.
        var hanami = rules.GetRuleOnOff(Rule.HANAMI);
        var tukimi = rules.GetRuleOnOff(Rule.TUKIMI);
        var cup = CardCatalogue.FindGetSakazuki(tane) != null;
        var rainMan = CardCatalogue.GetOnoMichikaze(kou) != null;

        // 2. Lights: the four light yaku exclude each other.
        var kouPoint = 0;
        var kouNum = kou.Count;
        if (kouNum == goKou.successNum) kouPoint = goKou.point;
        else if (kouNum == shiKou.successNum) kouPoint = rainMan ? ameShiKou.point : shiKou.point;
        else if (kouNum == sanKou.successNum) kouPoint = rainMan ? 0 : sanKou.point;
        var total = kouPoint;

        // 3. Viewing yaku: only with the sake cup and one of the viewing options on.
        var hanaMiPoint = 0;
        var tukiMiPoint = 0;
        var rain = false;
        var fog = false;
        if (cup && (hanami || tukimi))
        {
            rain = rules.GetRuleOnOffWithOtherRule(Rule.AME_NAGARE);
            fog = rules.GetRuleOnOffWithOtherRule(Rule.KIRI_NAGARE);
            var maku = false;
            var tuki = false;
            var onomichi = false;
            var kiri = false;
            foreach (var card in kou)
            {
                if (CardCatalogue.IsMaku(card.cardInfo)) maku = true;
                else if (CardCatalogue.IsTuki(card.cardInfo)) tuki = true;
                else if (rain && CardCatalogue.IsOnomichikaze(card.cardInfo)) onomichi = true;
                else if (fog && card.cardInfo.month == Month._12) kiri = true;
            }
            if (fog && !kiri)
            {
                foreach (var card in kasu)
                {
                    if (card.cardInfo.month != Month._12) continue;
                    kiri = true;
                    break;
                }
            }
            if (!onomichi && !kiri)
            {
                if (hanami && maku) hanaMiPoint = hanaMi.point;
                if (tukimi && tuki) tukiMiPoint = tukiMi.point;
            }
        }
        total += hanaMiPoint + tukiMiPoint;

        // 4. Boar, deer and butterflies.
        var inoPoint = 0;
        if (tane.Count >= inoShikaChou.successNum && CardCatalogue.GetInoShikaChou(tane).Count >= inoShikaChou.successNum)
        {
            inoPoint = inoShikaChou.point;
        }
        total += inoPoint;

        // 5. Animals, the sake cup among them.
        var tanePoint = 0;
        if (tane.Count >= taneInfo.successNum) tanePoint = taneInfo.point + (tane.Count - taneInfo.successNum);
        total += tanePoint;

        // 6. Ribbons: a colour set replaces the plain ribbon yaku; every ribbon counts for the bonus.
        var tanPoint = 0;
        if (tan.Count >= akaTan.successNum)
        {
            var red = new List<ICard>();
            var blue = new List<ICard>();
            var plain = new List<ICard>();
            CardCatalogue.GetAkaAoTan(tan, red, blue, plain);
            if (red.Count + blue.Count >= akaAoTan.successNum) tanPoint = akaAoTan.point + (tan.Count - akaAoTan.successNum);
            else if (red.Count >= akaTan.successNum) tanPoint = akaTan.point + (tan.Count - akaTan.successNum);
            else if (blue.Count >= aoTan.successNum) tanPoint = aoTan.point + (tan.Count - aoTan.successNum);
            else if (tan.Count >= tanInfo.successNum) tanPoint = tanInfo.point + (tan.Count - tanInfo.successNum);
        }
        total += tanPoint;

        // 7. Chaff, the sake cup among them.
        var kasuPoint = 0;
        var kasuNum = kasu.Count + (cup ? 1 : 0);
        if (kasuNum >= kasuInfo.successNum) kasuPoint = kasuInfo.point + (kasuNum - kasuInfo.successNum);
        total += kasuPoint;

        if (trace != null)
        {
            var sb = new StringBuilder("CalcGetMon");
            sb.Append(" kou:").Append(kou.Count).Append(" tane:").Append(tane.Count)
                .Append(" tan:").Append(tan.Count).Append(" kasu:").Append(kasu.Count)
                .Append(" hanami:").Append(hanami).Append(" tukimi:").Append(tukimi)
                .Append(" ame:").Append(rain).Append(" kiri:").Append(fog).Append(" cup:").Append(cup)
                .Append(" | kou:").Append(kouPoint).Append(" hanami:").Append(hanaMiPoint).Append(" tukimi:").Append(tukiMiPoint)
                .Append(" inoshikachou:").Append(inoPoint).Append(" tane:").Append(tanePoint)
                .Append(" tan:").Append(tanPoint).Append(" kasu:").Append(kasuPoint).Append(" total:").Append(total);
            trace(sb.ToString());
        }
        return total;
    }

    /// <summary>The fixed value of one card with which the computer players rank their choices; 0 for no card.</summary>
    public static int CalcExpectedValueCard(ICard? cardObj)
    {
        if (cardObj == null) return 0;
        switch (cardObj.cardInfo.cardType)
        {
            case CardType.CARD_TYPE_KOU:
            {
                var value = GetYakuDataInfo(YakuType.GO_KOU).point;
                if (CardCatalogue.IsMaku(cardObj.cardInfo)) value += GetYakuDataInfo(YakuType.HANA_MI).point;
                if (CardCatalogue.IsTuki(cardObj.cardInfo)) value += GetYakuDataInfo(YakuType.TUKI_MI).point;
                return value;
            }
            case CardType.CARD_TYPE_TANE:
            {
                var value = GetYakuDataInfo(YakuType.TANE).point + CalcExpectedValueYaku(YakuType.INO_SHIKA_CHOU, cardObj);
                if (CardCatalogue.IsSakazuki(cardObj.cardInfo))
                {
                    value += GetYakuDataInfo(YakuType.HANA_MI).point + GetYakuDataInfo(YakuType.TUKI_MI).point
                        + GetYakuDataInfo(YakuType.KASU).point;
                }
                return value;
            }
            case CardType.CARD_TYPE_TAN:
                return GetYakuDataInfo(YakuType.TAN).point
                    + CalcExpectedValueYaku(YakuType.AKA_TAN, cardObj)
                    + CalcExpectedValueYaku(YakuType.AO_TAN, cardObj);
            default:
                return GetYakuDataInfo(YakuType.KASU).point;
        }
    }

    /// <summary>The value of a play: the card played plus the table card it takes (a missing card adds 0).</summary>
    public static int CalcExpectedValue(ICard? selectCard, ICard? targetCard) =>
        CalcExpectedValueCard(selectCard) + CalcExpectedValueCard(targetCard);

    /// <summary>The yaku's worth when the card is one of its member cards, else 0.</summary>
    public static int CalcExpectedValueYaku(YakuType yakuType, ICard? cardObj)
    {
        if (cardObj == null) return 0;
        var info = GetYakuDataInfo(yakuType);
        return info.Contains(cardObj.cardInfo) ? info.point : 0;
    }
}
