using Rule = Mornavel.Rules.Constants.Rule;
using YakuType = Mornavel.Rules.YakuManager.YakuType;

namespace Mornavel.Rules;

/// <summary>
/// One yaku of one player as evaluated: formed, or one card short (a reach entry), possibly void by
/// rule. The static operations evaluate card sets against the yaku table; they keep no state and read
/// the rule options from the rule set their caller passes.
/// </summary>
public class WinningHandData
{
    /// <summary>The yaku.</summary>
    public YakuType type { get; set; }

    /// <summary>The yaku's shared table row.</summary>
    public YakuManager.YakuDataInfo info { get; set; }

    /// <summary>
    /// The cards that make up the entry. For the five-light and four-light entries and for AKA_AO_TAN, TAN
    /// and TANE this is the player's own list of that type from the evaluated map (shared, not copied);
    /// read it, never change it.
    /// </summary>
    public IReadOnlyList<ICard> cards { get; set; }

    /// <summary>True: one card short of forming; false: formed.</summary>
    public bool reachFlg { get; set; }

    /// <summary>True: a viewing yaku voided by the rain or fog option.</summary>
    public bool ruleNgFlg;

    public WinningHandData(YakuType type, IReadOnlyList<ICard> cards, bool reachFlg)
    {
        this.type = type;
        info = YakuManager.GetYakuDataInfo(type);
        this.cards = cards;
        this.reachFlg = reachFlg;
    }

    public override string ToString() => type + (reachFlg ? " reach" : string.Empty) + (ruleNgFlg ? " void" : string.Empty) + " x" + cards.Count;

    private static int SuccessNum(YakuType type) => YakuManager.GetYakuDataInfo(type).successNum;

    // ---- Captured cards ----

    /// <summary>
    /// The yaku that a player's captured cards form and, when <paramref name="reach"/> is true, those they
    /// are one card short of, in the order: lights, viewing yaku, boar-deer-butterflies, ribbons, animals,
    /// chaff. Each entry's <see cref="ruleNgFlg"/> is set. A null map gives an empty list.
    /// </summary>
    public static List<WinningHandData> GetWinningHandDataList<T>(RuleSetData rules, IReadOnlyDictionary<CardType, List<T>>? dicCardList, bool reach)
        where T : class, ICard => GetWinningHandDataList(rules, YakuManager.AsCardLists(dicCardList), reach);

    public static List<WinningHandData> GetWinningHandDataList(RuleSetData rules, IReadOnlyDictionary<CardType, IReadOnlyList<ICard>>? dicCardList, bool reach)
    {
        var result = new List<WinningHandData>();
        if (dicCardList == null) return result;
        var kou = YakuManager.GetTypeList(dicCardList, CardType.CARD_TYPE_KOU);
        var tane = YakuManager.GetTypeList(dicCardList, CardType.CARD_TYPE_TANE);
        var tan = YakuManager.GetTypeList(dicCardList, CardType.CARD_TYPE_TAN);
        var kasu = YakuManager.GetTypeList(dicCardList, CardType.CARD_TYPE_KASU);

        void Formed(YakuType type, IReadOnlyList<ICard> cards) => result.Add(new WinningHandData(type, cards, false));
        void Reach(YakuType type, IReadOnlyList<ICard> cards)
        {
            if (reach) result.Add(new WinningHandData(type, cards, true));
        }
        void FormedOrReach(YakuType type, IReadOnlyList<ICard> cards)
        {
            if (cards.Count == SuccessNum(type) - 1) Reach(type, cards);
            else Formed(type, cards);
        }

        // 1. Lights.
        var kouNum = kou.Count;
        var rainMan = CardCatalogue.GetOnoMichikaze(kou) != null;
        if (kouNum == SuccessNum(YakuType.GO_KOU))
        {
            Formed(YakuType.GO_KOU, kou);
        }
        else if (kouNum == SuccessNum(YakuType.SHI_KOU))
        {
            Formed(rainMan ? YakuType.AME_SHI_KOU : YakuType.SHI_KOU, kou);
            Reach(YakuType.GO_KOU, kou);
        }
        else if (kouNum >= SuccessNum(YakuType.SAN_KOU) - 1)
        {
            if (!rainMan)
            {
                if (kouNum == SuccessNum(YakuType.SAN_KOU))
                {
                    Formed(YakuType.SAN_KOU, new List<ICard>(kou));
                    Reach(YakuType.SHI_KOU, kou);
                    Reach(YakuType.AME_SHI_KOU, kou);
                }
                else
                {
                    Reach(YakuType.SAN_KOU, new List<ICard>(kou));
                }
            }
            else if (kouNum == SuccessNum(YakuType.SAN_KOU))
            {
                Reach(YakuType.AME_SHI_KOU, kou);
            }
        }

        // 2. Viewing yaku.
        var hanami = rules.GetRuleOnOff(Rule.HANAMI);
        var tukimi = rules.GetRuleOnOff(Rule.TUKIMI);
        if (hanami || tukimi)
        {
            var cup = CardCatalogue.FindGetSakazuki(tane);
            ICard? maku = null;
            ICard? tuki = null;
            foreach (var card in kou)
            {
                if (CardCatalogue.IsMaku(card.cardInfo)) maku ??= card;
                else if (CardCatalogue.IsTuki(card.cardInfo)) tuki ??= card;
            }
            if (hanami)
            {
                var h = new List<ICard>(2);
                if (cup != null) h.Add(cup);
                if (maku != null) h.Add(maku);
                if (h.Count >= SuccessNum(YakuType.HANA_MI) - 1) FormedOrReach(YakuType.HANA_MI, h);
            }
            if (tukimi)
            {
                var t = new List<ICard>(2);
                if (cup != null) t.Add(cup);
                if (tuki != null) t.Add(tuki);
                if (t.Count >= SuccessNum(YakuType.TUKI_MI) - 1) FormedOrReach(YakuType.TUKI_MI, t);
            }
        }

        // 3. Boar, deer and butterflies.
        var ino = CardCatalogue.GetInoShikaChou(tane);
        if (ino.Count >= SuccessNum(YakuType.INO_SHIKA_CHOU) - 1) FormedOrReach(YakuType.INO_SHIKA_CHOU, ino);

        // 4. Ribbons.
        var red = new List<ICard>();
        var blue = new List<ICard>();
        var plain = new List<ICard>();
        CardCatalogue.GetAkaAoTan(tan, red, blue, plain);
        if (red.Count + blue.Count == SuccessNum(YakuType.AKA_AO_TAN))
        {
            Formed(YakuType.AKA_AO_TAN, tan);
        }
        else if (red.Count == SuccessNum(YakuType.AKA_TAN))
        {
            Formed(YakuType.AKA_TAN, Concat(red, blue, plain));
            if (blue.Count == SuccessNum(YakuType.AO_TAN) - 1) Reach(YakuType.AKA_AO_TAN, tan);
        }
        else if (blue.Count == SuccessNum(YakuType.AO_TAN))
        {
            Formed(YakuType.AO_TAN, Concat(blue, red, plain));
            if (red.Count == SuccessNum(YakuType.AKA_TAN) - 1) Reach(YakuType.AKA_AO_TAN, tan);
        }
        else
        {
            if (tan.Count >= SuccessNum(YakuType.TAN) - 1) FormedOrReach(YakuType.TAN, tan);
            if (red.Count == SuccessNum(YakuType.AKA_TAN) - 1) Reach(YakuType.AKA_TAN, Concat(red, plain));
            if (blue.Count == SuccessNum(YakuType.AO_TAN) - 1) Reach(YakuType.AO_TAN, Concat(blue, plain));
        }

        // 5. Animals, the sake cup among them.
        if (tane.Count >= SuccessNum(YakuType.TANE) - 1) FormedOrReach(YakuType.TANE, tane);

        // 6. Chaff, with the sake cup.
        var k = new List<ICard>(kasu.Count + 1);
        k.AddRange(kasu);
        var sakazuki = CardCatalogue.FindGetSakazuki(tane);
        if (sakazuki != null) k.Add(sakazuki);
        if (k.Count >= SuccessNum(YakuType.KASU) - 1) FormedOrReach(YakuType.KASU, k);

        // 7. Voiding by rule.
        foreach (var entry in result) entry.ruleNgFlg = entry.CheckRuleNg(rules, dicCardList);
        return result;
    }

    private static List<ICard> Concat(params IReadOnlyList<ICard>[] lists)
    {
        var count = 0;
        foreach (var list in lists) count += list.Count;
        var all = new List<ICard>(count);
        foreach (var list in lists) all.AddRange(list);
        return all;
    }

    // ---- Opening hand ----

    /// <summary>
    /// The opening-hand yaku of a dealt hand: KUTTUKI (four months of two cards) and one TE_SHI per
    /// complete month, each while its option is on. Empty unless the hand has exactly 8 cards.
    /// </summary>
    public static List<WinningHandData> GetStartWinningDataList(RuleSetData rules, IReadOnlyList<ICard>? cards)
    {
        var result = new List<WinningHandData>();
        if (cards == null || cards.Count != 8) return result;

        // Group by month: groups in order of first occurrence, cards in hand order.
        var groups = new List<List<ICard>>();
        foreach (var card in cards)
        {
            List<ICard>? group = null;
            foreach (var g in groups)
            {
                if (g[0].cardInfo.month != card.cardInfo.month) continue;
                group = g;
                break;
            }
            if (group == null)
            {
                group = new List<ICard>(CardCatalogue.MONTH_CARD_NUM);
                groups.Add(group);
            }
            group.Add(card);
        }

        if (rules.GetRuleOnOff(Rule.KUTTUKI) && groups.Count == 4 && groups.TrueForAll(g => g.Count == 2))
        {
            var all = new List<ICard>(8);
            foreach (var g in groups) all.AddRange(g);
            result.Add(new WinningHandData(YakuType.KUTTUKI, all, false));
        }
        if (rules.GetRuleOnOff(Rule.TE_SHI) && groups.Count <= 5)
        {
            foreach (var g in groups)
            {
                if (g.Count == SuccessNum(YakuType.TE_SHI)) result.Add(new WinningHandData(YakuType.TE_SHI, new List<ICard>(g), false));
            }
        }
        return result;
    }

    // ---- Before a capture ----

    /// <summary>
    /// Whether capturing the table card <paramref name="targetCard"/> with the played card
    /// <paramref name="cardObj"/>, together with <paramref name="addCards"/> (further cards the same turn
    /// captures; may be null), forms or grows a yaku for the player whose captured cards are given.
    /// </summary>
    public static bool IsTakeOutCardWinning<T>(RuleSetData rules, ICard? cardObj, ICard? targetCard,
        IReadOnlyDictionary<CardType, List<T>> dicGetCardList, IEnumerable<ICard>? addCards) where T : class, ICard =>
        IsTakeOutCardWinning(rules, cardObj, targetCard, YakuManager.AsCardLists(dicGetCardList)!, addCards);

    public static bool IsTakeOutCardWinning(RuleSetData rules, ICard? cardObj, ICard? targetCard,
        IReadOnlyDictionary<CardType, IReadOnlyList<ICard>> dicGetCardList, IEnumerable<ICard>? addCards)
    {
        return IsCardWinning(rules, cardObj, targetCard, dicGetCardList, addCards)
            || IsCardWinning(rules, targetCard, cardObj, dicGetCardList, addCards);
    }

    /// <summary>
    /// The one-sided test: whether <paramref name="cardObj"/> would complete or grow a yaku once the
    /// player holds the captured cards, <paramref name="targetCard"/> and <paramref name="addCards"/>.
    /// The card under test is not added; false when there is no card to test.
    /// </summary>
    public static bool IsCardWinning<T>(RuleSetData rules, ICard? cardObj, ICard? targetCard,
        IReadOnlyDictionary<CardType, List<T>> dicGetCardList, IEnumerable<ICard>? addCards) where T : class, ICard =>
        IsCardWinning(rules, cardObj, targetCard, YakuManager.AsCardLists(dicGetCardList)!, addCards);

    public static bool IsCardWinning(RuleSetData rules, ICard? cardObj, ICard? targetCard,
        IReadOnlyDictionary<CardType, IReadOnlyList<ICard>> dicGetCardList, IEnumerable<ICard>? addCards)
    {
        ArgumentNullException.ThrowIfNull(dicGetCardList);
        if (cardObj == null) return false;

        var lists = new Dictionary<CardType, List<ICard>>(4);
        foreach (var type in CardTypes)
        {
            lists[type] = new List<ICard>(YakuManager.GetTypeList(dicGetCardList, type));
        }
        if (targetCard != null) lists[targetCard.cardInfo.cardType].Add(targetCard);
        if (addCards != null)
        {
            foreach (var card in addCards) lists[card.cardInfo.cardType].Add(card);
        }
        var kou = lists[CardType.CARD_TYPE_KOU];
        var tane = lists[CardType.CARD_TYPE_TANE];
        var tan = lists[CardType.CARD_TYPE_TAN];
        var kasu = lists[CardType.CARD_TYPE_KASU];

        switch (cardObj.cardInfo.cardType)
        {
            case CardType.CARD_TYPE_KOU:
            {
                if (kou.Count >= SuccessNum(YakuType.SAN_KOU)) return true;
                if (kou.Count == SuccessNum(YakuType.SAN_KOU) - 1 && CardCatalogue.GetOnoMichikaze(kou) == null
                    && !CardCatalogue.IsOnomichikaze(cardObj.cardInfo)) return true;
                if (CardCatalogue.FindGetSakazuki(tane) != null
                    && ((rules.GetRuleOnOff(Rule.HANAMI) && CardCatalogue.IsMaku(cardObj.cardInfo))
                        || (rules.GetRuleOnOff(Rule.TUKIMI) && CardCatalogue.IsTuki(cardObj.cardInfo)))
                    && !CheckAmeNagare(rules, lists) && !CheckKiriNagare(rules, lists)) return true;
                return false;
            }
            case CardType.CARD_TYPE_TANE:
            {
                if (tane.Count >= SuccessNum(YakuType.TANE) - 1) return true;
                if (CardCatalogue.IsSakazuki(cardObj.cardInfo))
                {
                    if (kasu.Count >= SuccessNum(YakuType.KASU) - 1) return true;
                    var voided = CheckAmeNagare(rules, lists) || CheckKiriNagare(rules, lists);
                    if (!voided && rules.GetRuleOnOff(Rule.HANAMI) && kou.Exists(c => CardCatalogue.IsMaku(c.cardInfo))) return true;
                    if (!voided && rules.GetRuleOnOff(Rule.TUKIMI) && kou.Exists(c => CardCatalogue.IsTuki(c.cardInfo))) return true;
                }
                if ((CardCatalogue.IsInoshishi(cardObj.cardInfo) || CardCatalogue.IsShika(cardObj.cardInfo) || CardCatalogue.IsChou(cardObj.cardInfo))
                    && CardCatalogue.GetInoShikaChou(tane).Count >= SuccessNum(YakuType.INO_SHIKA_CHOU) - 1) return true;
                return false;
            }
            case CardType.CARD_TYPE_TAN:
            {
                if (tan.Count >= SuccessNum(YakuType.TAN) - 1) return true;
                var red = new List<ICard>();
                var blue = new List<ICard>();
                var plain = new List<ICard>();
                CardCatalogue.GetAkaAoTan(tan, red, blue, plain);
                if (red.Count >= SuccessNum(YakuType.AKA_TAN) || blue.Count >= SuccessNum(YakuType.AO_TAN)) return true;
                if (CardCatalogue.IsAkaTan(cardObj.cardInfo) && red.Count == SuccessNum(YakuType.AKA_TAN) - 1) return true;
                if (CardCatalogue.IsAoTan(cardObj.cardInfo) && blue.Count == SuccessNum(YakuType.AO_TAN) - 1) return true;
                return false;
            }
            default:
            {
                var need = SuccessNum(YakuType.KASU);
                if (kasu.Count < need - 2) return false;
                if (kasu.Count >= need - 1) return true;
                return CardCatalogue.FindGetSakazuki(tane) != null;
            }
        }
    }

    private static readonly CardType[] CardTypes =
    {
        CardType.CARD_TYPE_KOU, CardType.CARD_TYPE_TANE, CardType.CARD_TYPE_TAN, CardType.CARD_TYPE_KASU,
    };

    // ---- Voiding by rule ----

    /// <summary>
    /// True when this entry is a viewing yaku whose option is on and the rain or fog option voids it for
    /// the given cards; false for a null map and for every other entry.
    /// </summary>
    public bool CheckRuleNg<T>(RuleSetData rules, IReadOnlyDictionary<CardType, List<T>>? dicGetCards) where T : class, ICard =>
        CheckRuleNg(rules, YakuManager.AsCardLists(dicGetCards));

    public bool CheckRuleNg(RuleSetData rules, IReadOnlyDictionary<CardType, IReadOnlyList<ICard>>? dicGetCards)
    {
        if (dicGetCards == null) return false;
        var viewing = (type == YakuType.HANA_MI && rules.GetRuleOnOff(Rule.HANAMI))
            || (type == YakuType.TUKI_MI && rules.GetRuleOnOff(Rule.TUKIMI));
        return viewing && (CheckAmeNagare(rules, dicGetCards) || CheckKiriNagare(rules, dicGetCards));
    }

    /// <summary>The rain option is in effect and the rain man is among the lights.</summary>
    public static bool CheckAmeNagare<T>(RuleSetData rules, IReadOnlyDictionary<CardType, List<T>>? dicTarget) where T : class, ICard =>
        CheckAmeNagare(rules, YakuManager.AsCardLists(dicTarget));

    public static bool CheckAmeNagare(RuleSetData rules, IReadOnlyDictionary<CardType, IReadOnlyList<ICard>>? dicTarget)
    {
        if (dicTarget == null || !rules.GetRuleOnOffWithOtherRule(Rule.AME_NAGARE)) return false;
        return dicTarget.TryGetValue(CardType.CARD_TYPE_KOU, out var kou) && kou != null && CardCatalogue.GetOnoMichikaze(kou) != null;
    }

    /// <summary>The fog option is in effect and a card of the paulownia month is in any of the lists.</summary>
    public static bool CheckKiriNagare<T>(RuleSetData rules, IReadOnlyDictionary<CardType, List<T>>? dicTarget) where T : class, ICard =>
        CheckKiriNagare(rules, YakuManager.AsCardLists(dicTarget));

    public static bool CheckKiriNagare(RuleSetData rules, IReadOnlyDictionary<CardType, IReadOnlyList<ICard>>? dicTarget)
    {
        if (dicTarget == null || !rules.GetRuleOnOffWithOtherRule(Rule.KIRI_NAGARE)) return false;
        foreach (var list in dicTarget.Values)
        {
            if (list == null) continue;
            foreach (var card in list)
            {
                if (card.cardInfo.month == Month._12) return true;
            }
        }
        return false;
    }

    // ---- Already impossible ----

    /// <summary>
    /// On a reach entry, given the other player's captured cards: true when those cards make the yaku
    /// impossible to form. False for a null map and for a formed entry.
    /// </summary>
    public bool CheckHasWinningNeedCards<T>(RuleSetData rules, IReadOnlyDictionary<CardType, List<T>>? dicGetCards) where T : class, ICard =>
        CheckHasWinningNeedCards(rules, YakuManager.AsCardLists(dicGetCards));

    public bool CheckHasWinningNeedCards(RuleSetData rules, IReadOnlyDictionary<CardType, IReadOnlyList<ICard>>? dicGetCards)
    {
        if (dicGetCards == null || !reachFlg) return false;
        var kou = YakuManager.GetTypeList(dicGetCards, CardType.CARD_TYPE_KOU);
        var tane = YakuManager.GetTypeList(dicGetCards, CardType.CARD_TYPE_TANE);
        var tan = YakuManager.GetTypeList(dicGetCards, CardType.CARD_TYPE_TAN);
        var kasu = YakuManager.GetTypeList(dicGetCards, CardType.CARD_TYPE_KASU);
        var rainMan = CardCatalogue.GetOnoMichikaze(kou) != null;
        var cup = CardCatalogue.FindGetSakazuki(tane) != null;
        switch (type)
        {
            case YakuType.GO_KOU:
                return kou.Count > 0;
            case YakuType.SHI_KOU:
                return kou.Count >= 2 || (kou.Count == 1 && !rainMan);
            case YakuType.AME_SHI_KOU:
                return kou.Count >= 2 || (kou.Count == 1 && rainMan);
            case YakuType.SAN_KOU:
                return kou.Count >= 3 || (kou.Count == 2 && !rainMan);
            case YakuType.INO_SHIKA_CHOU:
                return CardCatalogue.GetInoShikaChou(tane).Count > 0;
            case YakuType.AKA_AO_TAN:
                return tan.Any(c => CardCatalogue.IsAkaTan(c.cardInfo) || CardCatalogue.IsAoTan(c.cardInfo));
            case YakuType.AKA_TAN:
                return tan.Any(c => CardCatalogue.IsAkaTan(c.cardInfo));
            case YakuType.AO_TAN:
                return tan.Any(c => CardCatalogue.IsAoTan(c.cardInfo));
            case YakuType.TANE:
                return tane.Count >= 5;
            case YakuType.TAN:
                return tan.Count >= 6;
            case YakuType.KASU:
                return kasu.Count > 15 || (kasu.Count == 15 && cup);
            case YakuType.HANA_MI:
                return rules.GetRuleOnOff(Rule.HANAMI) && (cup || kou.Any(c => CardCatalogue.IsMaku(c.cardInfo)));
            case YakuType.TUKI_MI:
                return rules.GetRuleOnOff(Rule.TUKIMI) && (cup || kou.Any(c => CardCatalogue.IsTuki(c.cardInfo)));
            default:
                return false;
        }
    }
}
