using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Rules;
using Mornavel.Ui;

namespace Mornavel.Table;

/// <summary>
/// The deck of the match table: one ordered list of the 48 cards, index 0 the bottom card and the last element
/// the top card. Cards are taken from the top and added on top. The master client shuffles the deck at the start
/// of every round and hands the order to the other clients as the deck order text, so shuffles are never
/// replayed elsewhere.
/// </summary>
public partial class DeckCardViewer : Component
{
    /// <summary>The round shuffle kinds: the states of rule <see cref="Constants.Rule.SHUFFLE_PATTERN"/>.</summary>
    public enum DealType
    {
        RANDOM = 0,
        REALITY = 1,
        SEPARATE = 2,
    }

    /// <summary>Debug hands that the pattern deal sets up in debug builds.</summary>
    public enum DebugSetHandsCardState
    {
        NONE = 0,
        KOU_5 = 1,
        INO_SHIKA_CHO_3 = 2,
        SAKAZUKI_1 = 3,
        AKA_AO_TAN_6 = 4,
        AKA_TAN_3 = 5,
        AO_TAN_3 = 6,
        TESHI = 7,
        KUTTUKI = 8,
    }

    public const int SHUFFLE_CNT = 128;
    public const int SHUFFLE_FAIR_CNT = 8;

    /// <summary>Number of cards the deal hands out (both hands and the field).</summary>
    private const int DealCardNum = 24;

    /// <summary>Hand positions of a player: one of the 8 of the deal.</summary>
    private const int HandNum = 8;

    /// <summary>Width of a card id in the deck order text and the snapshot section.</summary>
    private const int CardIdSize = sizeof(int);

    /// <summary>Log line for an id that names no card of the table.</summary>
    public const string CARD_NOT_FOUND_LOG = "cardObj not found cardIndex:";

    /// <summary>Debug builds: the hand the pattern deal sets up (a row of the options screen sets it).</summary>
    public static DebugSetHandsCardState debugHandsCardState = DebugSetHandsCardState.NONE;

    /// <summary>Debug builds: the player who receives the debug hand.</summary>
    public static PlayerType debugTargetPlayer = PlayerType.MY;

    /// <summary>Debug builds: kept for the options screen; nothing reads it.</summary>
    public static DealType debugDealType = DealType.REALITY;

    private List<CardObject> _cards = new();

    /// <summary>The deck, bottom first.</summary>
    public List<CardObject> cards
    {
        get => _cards;
        set => _cards = value ?? new List<CardObject>();
    }

    /// <summary>True once the present order was shuffled here or set from a deck order text.</summary>
    public bool shuffleFlg { get; set; }

    /// <summary>Stays 0.</summary>
    public int shuffleDealTypeIndex;

    /// <summary>Counts the round shuffles of this table (debug logs only).</summary>
    public int shuffleDealTypeListIndex;

    /// <summary>
    /// Deck positions counted from the top (0 = the top card) that the deal puts into a player's hand, in four
    /// orders each: for MY the starting player's positions, for ENEMY the other player's.
    /// </summary>
    public readonly Dictionary<PlayerType, List<List<int>>> PLAYER_HANS_INDEX;

    public DeckCardViewer()
    {
        PLAYER_HANS_INDEX = new Dictionary<PlayerType, List<List<int>>>
        {
            [PlayerType.MY] = new List<List<int>>
            {
                new() { 4, 6, 7, 16, 5, 17, 18, 19 },
                new() { 16, 5, 18, 6, 19, 7, 17, 4 },
                new() { 16, 7, 4, 17, 5, 18, 19, 6 },
                new() { 6, 16, 4, 19, 18, 17, 5, 7 },
            },
            [PlayerType.ENEMY] = new List<List<int>>
            {
                new() { 0, 2, 3, 12, 1, 13, 14, 15 },
                new() { 12, 1, 14, 2, 15, 3, 13, 0 },
                new() { 12, 3, 0, 13, 1, 14, 15, 2 },
                new() { 2, 12, 0, 15, 14, 13, 1, 3 },
            },
        };
    }

    /// <summary>
    /// Makes the scene object "DeckCardViewer" under the parent, keeping the local placement it had before it was
    /// parented, active or not by <paramref name="activeFlg"/>, with the component on it.
    /// </summary>
    public static DeckCardViewer CreateObject(SceneObject parentObj, bool activeFlg)
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        var go = new SceneObject(nameof(DeckCardViewer));
        go.Transform.SetParent(parentObj.Transform, keepWorldPlacement: false);
        go.SetActive(activeFlg);
        return go.AddComponent<DeckCardViewer>();
    }

    protected override void Awake()
    {
        _cards ??= new List<CardObject>();
        Init();
    }

    /// <summary>Empties the deck and clears <see cref="shuffleFlg"/>.</summary>
    public void Init()
    {
        _cards.Clear();
        shuffleFlg = false;
    }

    /// <summary>Clears <see cref="shuffleFlg"/> (the cards are being gathered back).</summary>
    public void ClearShuffleFlg() => shuffleFlg = false;

    // ---------------------------------------------------------------- taking cards

    /// <summary>Removes the top card and returns it; null for an empty deck.</summary>
    public CardObject? DealCard()
    {
        if (_cards.Count == 0) return null;
        var card = _cards[^1];
        _cards.RemoveAt(_cards.Count - 1);
        return card;
    }

    /// <summary>Removes the card from the deck.</summary>
    public void RemoveCard(CardObject cardObj) => _cards.Remove(cardObj);

    /// <summary>The top card when it is the drawn card that waits to be played, else null.</summary>
    public CardObject? GetOpenCard()
    {
        if (_cards.Count == 0) return null;
        var card = _cards[^1];
        return card.cardState == CardObject.CardState.CARD_STATE_DECK_OPEN ? card : null;
    }

    /// <summary>Puts the card on top of the deck, at once or animated.</summary>
    public void AddCard(CardObject cardObj, bool tweenFlg, float duration, float delay)
    {
        ArgumentNullException.ThrowIfNull(cardObj);
        Transform.LocalPosition = AppConstants.DECK_VIEWER_POS;
        cardObj.Transform.SetParent(Transform, keepWorldPlacement: true);
        cardObj.ChangeState(CardObject.CardState.CARD_STATE_DECK);
        cardObj.ChangeDark(false);
        cardObj.SetHitEnable(false);
        _cards.Add(cardObj);

        if (tweenFlg && StartAddCardTween(cardObj, duration, delay)) return;
        PlaceOnDeck(cardObj);
    }

    /// <summary>
    /// Sets the card face down at the deck's own place, scale and layer (order: the deck size now), with any
    /// running tween stopped; a flight still counted for the card is released first.
    /// </summary>
    private void PlaceOnDeck(CardObject cardObj)
    {
        ReleasePendingDeal(cardObj);
        cardObj.SceneObject.GetComponent<MyTween>()?.Clear();
        cardObj.Transform.LocalPosition = Vector3.Zero;
        var scale = CardObject.CARD_SCALES[CardObject.CardScaleType.SCALE_S];
        cardObj.Transform.LocalScale = new Vector3(scale, scale, scale);
        cardObj.Transform.LocalEulerAngles = Vector3.Zero;
        cardObj.ChangeReverse(true);
        cardObj.ChangeSpLayer(ConstantsSortingLayerName.DECK_CARDS, _cards.Count);
    }

    /// <summary>Suspends (true) or restores (false) the touches of every deck card.</summary>
    public void SetTmpHitDisable(bool setFlg)
    {
        foreach (var card in _cards) card.SetTmpHitDisable(setFlg);
    }

    // ---------------------------------------------------------------- random source

    /// <summary>
    /// A fresh generator for one shuffle, seeded by the runtime's own entropy rather than the clock, so two
    /// shuffles started in the same tick still differ and the order cannot be guessed from the time.
    /// </summary>
    public static Random CreateRandom() => new();

    /// <summary>One uniform integer from 0 to n − 1; 0 when n is 0 or 1.</summary>
    private static int Draw(Random random, int n) => n <= 1 ? 0 : random.Next(n);

    /// <summary>One uniform integer from a to b − 1.</summary>
    private static int Draw(Random random, int a, int b) => b <= a ? a : random.Next(a, b);

    // ---------------------------------------------------------------- round shuffle

    /// <summary>The round shuffle with a clock-seeded generator; the kind follows rule <see cref="Constants.Rule.SHUFFLE_PATTERN"/>.</summary>
    public void ShuffleDeckCard(int round, int prevWinPoint, PlayerType targetPlayer) =>
        ShuffleDeckCard(round, prevWinPoint, targetPlayer, CreateRandom());

    /// <summary>The round shuffle drawing from <paramref name="random"/>.</summary>
    public void ShuffleDeckCard(int round, int prevWinPoint, PlayerType targetPlayer, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var state = GlobalData.instance.selectRuleSetData.GetRuleState(Constants.Rule.SHUFFLE_PATTERN);
        switch (state)
        {
            case (int)DealType.SEPARATE:
                ShuffleDeckTypeSeparate(random);
                break;
            case (int)DealType.REALITY:
                ShuffleDeckTypeReality(random);
                break;
            case (int)DealType.RANDOM:
                ShuffleDeckTypeRandom(random);
                break;
            default:
                var pattern = prevWinPoint >= 5 ? Draw(random, 0, 5) : 0;
                ShuffleDeckCard(pattern, random, targetPlayer);
                break;
        }
        shuffleDealTypeListIndex++;
    }

    /// <summary>Does nothing; called when a new game transaction id is made.</summary>
    public void InitDealType(Random? random) { }

    /// <summary>Each card in random order. Fewer than 2 cards: nothing, <see cref="shuffleFlg"/> included.</summary>
    public void ShuffleDeckTypeRandom(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (_cards.Count < 2) return;
        do
        {
            var copy = new List<CardObject>(_cards);
            var result = new List<CardObject>(copy.Count);
            while (copy.Count > 0)
            {
                var k = Draw(random, copy.Count);
                result.Add(copy[k]);
                copy.RemoveAt(k);
            }
            _cards = result;
        }
        while (!CheckShuffleOk());
        FinishShuffle();
    }

    /// <summary>Deals the deck into six piles, stacks them again and cuts six times.</summary>
    public void ShuffleDeckTypeReality(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        do
        {
            _cards = ShuffleSeparateDeckCard(random, DealIntoPiles(_cards), 6);
        }
        while (!CheckShuffleOk());
        FinishShuffle();
    }

    /// <summary>The six-pile step: pile j gets the card, then j = (j + 5) mod 6; piles 0 to 5 stacked in turn.</summary>
    internal static List<CardObject> DealIntoPiles(List<CardObject> deck)
    {
        var piles = new List<CardObject>[6];
        for (var i = 0; i < piles.Length; i++) piles[i] = new List<CardObject>();
        var j = 0;
        foreach (var card in deck)
        {
            piles[j].Add(card);
            j = (j + 5) % 6;
        }
        var result = new List<CardObject>(deck.Count);
        foreach (var pile in piles) result.AddRange(pile);
        return result;
    }

    /// <summary>Four runs of one card of every month in a shuffled month order, then four cuts.</summary>
    public void ShuffleDeckTypeSeparate(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        do
        {
            _cards = ShuffleSeparateDeckCard(random, ArrangeByMonth(random, _cards), 4);
        }
        while (!CheckShuffleOk());
        FinishShuffle();
    }

    /// <summary>The month-run step of the separate shuffle (everything before its cuts).</summary>
    internal static List<CardObject> ArrangeByMonth(Random random, List<CardObject> deck)
    {
        var piles = new List<CardObject>[CardCatalogue.MONTH_NUM];
        for (var m = 0; m < piles.Length; m++) piles[m] = new List<CardObject>();
        var others = new List<CardObject>();
        foreach (var card in deck)
        {
            var month = (int)card.cardInfo.month;
            if (month >= 0 && month < piles.Length) piles[month].Add(card);
            else others.Add(card);
        }
        foreach (var pile in piles) ShuffleDeckCard(random, pile, 0, pile.Count, SHUFFLE_FAIR_CNT);

        var order = new int[CardCatalogue.MONTH_NUM];
        for (var m = 0; m < order.Length; m++) order[m] = m;
        for (var n = 0; n < SHUFFLE_CNT; n++)
        {
            var i = Draw(random, order.Length);
            var j = Draw(random, order.Length);
            (order[i], order[j]) = (order[j], order[i]);
        }

        var result = new List<CardObject>(deck.Count);
        var runs = 0;
        foreach (var pile in piles) runs = Math.Max(runs, pile.Count);
        for (var k = 0; k < runs; k++)
        {
            foreach (var m in order)
            {
                if (k < piles[m].Count) result.Add(piles[m][k]);
            }
        }
        // Only the twelve months are dealt; anything else keeps its place above them rather than being lost.
        result.AddRange(others);
        return result;
    }

    /// <summary>
    /// <paramref name="num"/> cut passes over a copy: even passes put the bottom c cards on top, odd passes move
    /// the block [a, b) to the bottom. Returns a new list (the unchanged input when nothing was cut).
    /// </summary>
    public static List<CardObject> ShuffleSeparateDeckCard(Random random, List<CardObject> targetCards, int num)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(targetCards);
        var w = new List<CardObject>(targetCards);
        for (var i = 0; i < num; i++)
        {
            var n = w.Count;
            var next = new List<CardObject>(n);
            if (i % 2 == 0)
            {
                var c = Draw(random, n);
                next.AddRange(w.GetRange(c, n - c));
                next.AddRange(w.GetRange(0, c));
            }
            else
            {
                var half = n / 2;
                var a = Draw(random, half);
                var b = half + Draw(random, half);
                next.AddRange(w.GetRange(a, b - a));
                next.AddRange(w.GetRange(0, a));
                next.AddRange(w.GetRange(b, n - b));
            }
            w = next;
        }
        return num > 0 && w.Count == targetCards.Count ? w : targetCards;
    }

    /// <summary><paramref name="num"/> swaps of two positions inside [min, max) of the list, in place.</summary>
    public static void ShuffleDeckCard(Random random, List<CardObject> targetCards, int min, int max, int num)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(targetCards);
        if (min >= max) return;
        min = Math.Max(min, 0);
        max = Math.Min(max, targetCards.Count);
        if (min >= max) return;
        for (var n = 0; n < num; n++)
        {
            var i = min + Draw(random, max - min);
            var j = min + Draw(random, max - min);
            (targetCards[i], targetCards[j]) = (targetCards[j], targetCards[i]);
        }
    }

    // ---------------------------------------------------------------- pattern deal

    /// <summary>
    /// The pattern deal: 128 cut passes, then for pattern 1 to 4 some cards of a kind into the target player's
    /// hand (lights 2, sake cup 1, boar/deer/butterflies 2, poem and blue ribbons 2). Fewer than 2 cards: nothing.
    /// </summary>
    public void ShuffleDeckCard(int pattern, Random? random, PlayerType targetPlayer)
    {
        if (_cards.Count < 2) return;
        random ??= CreateRandom();
        do
        {
            _cards = ShuffleSeparateDeckCard(random, _cards, SHUFFLE_CNT);
            switch (pattern)
            {
                case 1: SetPlayerHandsCardKou(random, targetPlayer, 2); break;
                case 2: SetPlayerHandsCardSakazuki(random, targetPlayer, 1); break;
                case 3: SetPlayerHandsCardInoShikaChou(random, targetPlayer, 2); break;
                case 4: SetPlayerHandsCardAkaAotan(random, targetPlayer, 2); break;
            }
            if (EngineBuild.IsDebugBuild) SetDebugHands(random);
        }
        while (!CheckShuffleOk());
        FinishShuffle();
    }

    private void SetDebugHands(Random random)
    {
        var player = debugTargetPlayer;
        switch (debugHandsCardState)
        {
            case DebugSetHandsCardState.KOU_5: SetPlayerHandsCardKou(random, player, 5); break;
            case DebugSetHandsCardState.INO_SHIKA_CHO_3: SetPlayerHandsCardInoShikaChou(random, player, 3); break;
            case DebugSetHandsCardState.SAKAZUKI_1: SetPlayerHandsCardSakazuki(random, player, 1); break;
            case DebugSetHandsCardState.AKA_AO_TAN_6: SetPlayerHandsCardAkaAotan(random, player, 6); break;
            case DebugSetHandsCardState.AKA_TAN_3: SetPlayerHandsCardAkatan(random, player, 3); break;
            case DebugSetHandsCardState.AO_TAN_3: SetPlayerHandsCardAotan(random, player, 3); break;
            case DebugSetHandsCardState.TESHI: SetPlayerHandsCardTeshi(random, player, 4); break;
            case DebugSetHandsCardState.KUTTUKI: SetPlayerHandsCardKuttuki(random, player, 8); break;
        }
    }

    /// <summary>Every card's sorting order becomes its index, and the order counts as shuffled.</summary>
    private void FinishShuffle()
    {
        SetSortingOrderByIndex();
        shuffleFlg = true;
    }

    private void SetSortingOrderByIndex()
    {
        for (var i = 0; i < _cards.Count; i++) _cards[i].ChangeSpLayer(i);
    }

    // ---------------------------------------------------------------- field check and hand placement

    /// <summary>False when the deal would put all four cards of one month on the field (9th–12th and 21st–24th from the top).</summary>
    public bool CheckShuffleOk()
    {
        var n = _cards.Count;
        var counts = new int[CardCatalogue.MONTH_NUM + 1];
        foreach (var fromTop in FieldPositions())
        {
            var index = n - 1 - fromTop;
            if (index < 0) continue;
            var month = (int)_cards[index].cardInfo.month;
            if (month >= 0 && month < counts.Length) counts[month]++;
        }
        for (var m = 0; m < CardCatalogue.MONTH_NUM; m++)
        {
            if (counts[m] == CardCatalogue.MONTH_CARD_NUM) return false;
        }
        return true;
    }

    /// <summary>0-based positions from the top that the deal puts on the field.</summary>
    private static IEnumerable<int> FieldPositions()
    {
        for (var p = 8; p < 12; p++) yield return p;
        for (var p = 20; p < DealCardNum; p++) yield return p;
    }

    /// <summary>
    /// Swaps up to <paramref name="targetNum"/> (at most 8) cards that pass <paramref name="checkFunc"/>, found from
    /// the bottom up, into the player's hand positions in one of the orders 0 to 2.
    /// </summary>
    public void SetPlayerHandsCard(Random random, PlayerType playerType, int targetNum, Func<CardObject, bool> checkFunc)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(checkFunc);
        if (!PLAYER_HANS_INDEX.TryGetValue(playerType, out var orders) || orders.Count == 0) return;
        var n = _cards.Count;
        var limit = Math.Min(targetNum, HandNum);

        var found = new List<int>();
        for (var i = 0; i < n && found.Count < limit; i++)
        {
            if (checkFunc(_cards[i])) found.Add(i);
        }

        var order = orders[Draw(random, orders.Count - 1)];
        var free = new List<int>();
        foreach (var p in order)
        {
            var index = n - 1 - p;
            if (index < 0) continue;
            if (!found.Remove(index)) free.Add(p);
        }

        for (var k = 0; k < found.Count && k < free.Count; k++)
        {
            var from = found[k];
            var to = n - 1 - free[k];
            (_cards[from], _cards[to]) = (_cards[to], _cards[from]);
        }
    }

    public void SetPlayerHandsCardKou(Random random, PlayerType playerType, int targetNum) =>
        SetPlayerHandsCard(random, playerType, targetNum, CardObject.IsKou);

    public void SetPlayerHandsCardSakazuki(Random random, PlayerType playerType, int targetNum) =>
        SetPlayerHandsCard(random, playerType, targetNum, CardObject.IsSakazuki);

    public void SetPlayerHandsCardInoShikaChou(Random random, PlayerType playerType, int targetNum) =>
        SetPlayerHandsCard(random, playerType, targetNum,
            card => CardObject.IsInoshishi(card) || CardObject.IsShika(card) || CardObject.IsChou(card));

    public void SetPlayerHandsCardAkaAotan(Random random, PlayerType playerType, int targetNum) =>
        SetPlayerHandsCard(random, playerType, targetNum, card => CardObject.IsAkaTan(card) || CardObject.IsAoTan(card));

    public void SetPlayerHandsCardAkatan(Random random, PlayerType playerType, int targetNum) =>
        SetPlayerHandsCard(random, playerType, targetNum, CardObject.IsAkaTan);

    public void SetPlayerHandsCardAotan(Random random, PlayerType playerType, int targetNum) =>
        SetPlayerHandsCard(random, playerType, targetNum, CardObject.IsAoTan);

    public void SetPlayerHandsCardTeshi(Random random, PlayerType playerType, int targetNum) =>
        SetPlayerHandsCard(random, playerType, targetNum, card => card.cardInfo.month == Month._1);

    public void SetPlayerHandsCardKuttuki(Random random, PlayerType playerType, int targetNum) =>
        SetPlayerHandsCard(random, playerType, targetNum, card =>
            card.cardInfo.month is Month._1 or Month._2 or Month._3 or Month._4 &&
            card.cardInfo.monthIndex is MonthIndex._1 or MonthIndex._2);
}
