/*
 * Checks the deck viewer's card list as data: its order, the dealing positions and its two stored
 * forms, a Base64 text and a binary section. The constructor fills the deck with the 48 cards in
 * catalogue order. The last list element is the top, so position p from the top is index 47 - p in
 * a full deck. Tests rearrange the list or run a shuffle and then compare ids, which are month
 * times 100 plus the index within the month. Random generators are passed in, so results can be
 * repeated, and static state shared between tests is reset around each one.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Table;
using Mornavel.Tests.Ui;
using Mornavel.Ui;
using static Mornavel.Rules.CardCatalogue;
using static Mornavel.Table.CardObject;

namespace Mornavel.Tests.Table;

/// <summary>The deck: shuffles, the pattern deal, the field check, hand placement, the deck order text and the snapshot section.</summary>
public class DeckTests : UiTestBase
{
    private readonly SceneObject _table;
    private readonly CardSpriteManager _sprites;
    private readonly DeckCardViewer _deck;

    public DeckTests()
    {
        // The dictionary is static and outlives a test, so entries of earlier cards have to go
        // before this test creates its own.
        dicCardData.Clear();
        _table = new SceneObject("Table");
        _sprites = CardSpriteManager.CreateObject(_table);
        _deck = DeckCardViewer.CreateObject(_table, true);
        foreach (var info in GetCardInfoList())
        {
            var card = CreateObject(_table);
            card.Init(info.month, info.monthIndex, CardState.CARD_STATE_NONE, ConstantsSortingLayerName.FIELD_CARDS, 0, false,
                default, _sprites, null, true);
            _deck.AddCard(card, false, 0f, 0f);
        }
    }

    /// <summary>
    /// Puts the static state back before the base class cleans up, so that a rule set or debug hand
    /// setting used here does not reach the next test.
    /// </summary>
    public override void Dispose()
    {
        dicCardData.Clear();
        GlobalData.instance.selectRuleSetData = null!;
        DeckCardViewer.debugHandsCardState = DeckCardViewer.DebugSetHandsCardState.NONE;
        base.Dispose();
    }

    /// <summary>Draws from a script first (each value taken as is), then from a seeded generator; records the bounds asked for.</summary>
    private sealed class ScriptedRandom : Random
    {
        private readonly Queue<int> _script;
        private readonly Random _rest = new(7);
        public readonly List<int> Bounds = new();

        public ScriptedRandom(params int[] script) => _script = new Queue<int>(script);

        /// <summary>
        /// A scripted value is not checked against maxValue, so the script itself must hold legal
        /// draws, 0 to 4 for a bound of 5. Once it runs out, the generator with seed 7 carries on,
        /// which keeps long shuffles repeatable.
        /// </summary>
        public override int Next(int maxValue)
        {
            Bounds.Add(maxValue);
            return _script.Count > 0 ? _script.Dequeue() : _rest.Next(maxValue);
        }

        /// <summary>
        /// Scripted values are offsets from minValue, and the recorded bound is the width of the
        /// range. Next(0, 5) and Next(5) therefore both leave 5 in Bounds.
        /// </summary>
        public override int Next(int minValue, int maxValue)
        {
            Bounds.Add(maxValue - minValue);
            return _script.Count > 0 ? minValue + _script.Dequeue() : _rest.Next(minValue, maxValue);
        }
    }

    private static readonly int[] CardOrder = GetCardInfoList().Select(info => info.cardIndex).ToArray();

    private List<int> Ids() => _deck.cards.Select(card => card.cardIndex).ToList();

    private static List<int> Ids(IEnumerable<CardObject> cards) => cards.Select(card => card.cardIndex).ToList();

    /// <summary>The cards at 0-based positions counted from the top.</summary>
    private List<CardObject> FromTop(IEnumerable<int> positions) =>
        positions.Select(p => _deck.cards[_deck.cards.Count - 1 - p]).ToList();

    /// <summary>
    /// The three position lists follow the deal from the top in blocks of four: enemy 0 to 3, own
    /// hand 4 to 7, field 8 to 11, then the same again from 12. Together they cover positions 0 to
    /// 23, so position 24 is the first card that stays in the deck.
    /// </summary>
    private static readonly int[] MyHand = { 4, 5, 6, 7, 16, 17, 18, 19 };
    private static readonly int[] EnemyHand = { 0, 1, 2, 3, 12, 13, 14, 15 };
    private static readonly int[] Field = { 8, 9, 10, 11, 20, 21, 22, 23 };

    /// <summary>Puts the card of the id at the position from the top (swapping with the card there).</summary>
    private void PutFromTop(int id, int position)
    {
        var cards = _deck.cards;
        var from = cards.FindIndex(card => card.cardIndex == id);
        // With 48 cards, position 8 is index 39. Swapping rather than overwriting keeps every card
        // in the list once, and a card already in place is swapped with itself.
        var to = cards.Count - 1 - position;
        (cards[from], cards[to]) = (cards[to], cards[from]);
    }

    /// <summary>
    /// Compares sorted ids, so a lost or doubled card fails whatever the order. Drawing orders must
    /// run from 0 after a shuffle, whereas cards laid on with AddCard are numbered from 1.
    /// </summary>
    private void AssertShuffledDeck()
    {
        Assert.Equal(CardOrder.OrderBy(id => id), Ids().OrderBy(id => id));
        Assert.True(_deck.shuffleFlg);
        Assert.True(_deck.CheckShuffleOk());
        for (var i = 0; i < _deck.cards.Count; i++) Assert.Equal(i, _deck.cards[i].spRenderer.sortingOrder);
    }

    /// <summary>
    /// Three seeds times eight kinds give 24 cases, each run on a fresh deck.
    /// </summary>
    public static IEnumerable<object[]> Kinds()
    {
        foreach (var seed in new[] { 1, 42, 2026 })
        {
            foreach (var kind in new[] { "RANDOM", "REALITY", "SEPARATE", "PATTERN0", "PATTERN1", "PATTERN2", "PATTERN3", "PATTERN4" })
            {
                yield return new object[] { kind, seed };
            }
        }
    }

    /// <summary>
    /// The last character of a pattern name is its number, so "PATTERN3" gives '3' - '0' = 3. A
    /// bare "PATTERN" has no digit and must not be passed here, which is why the round shuffle test
    /// handles it itself.
    /// </summary>
    private void RunKind(string kind, Random random)
    {
        switch (kind)
        {
            case "RANDOM": _deck.ShuffleDeckTypeRandom(random); break;
            case "REALITY": _deck.ShuffleDeckTypeReality(random); break;
            case "SEPARATE": _deck.ShuffleDeckTypeSeparate(random); break;
            default: _deck.ShuffleDeckCard(kind[^1] - '0', random, PlayerType.MY); break;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryShuffleGivesAPermutationThatPassesTheFieldCheckAndIsRenumbered(string kind, int seed)
    {
        RunKind(kind, new Random(seed));
        AssertShuffledDeck();
        Assert.NotEqual(CardOrder, Ids());

        // The same seed from the same start gives the same order: only the generator decides.
        var first = Ids();
        // The result depends on the starting order as well as on the seed, so the cards go back to
        // catalogue order before the second run.
        _deck.cards = CardOrder.Select(id => GetCardObject(id)!).ToList();
        RunKind(kind, new Random(seed));
        Assert.Equal(first, Ids());

        // The pattern deals put at least their number of cards of the kind into the favoured hand.
        var hand = FromTop(MyHand);
        // RunKind deals the patterns for PlayerType.MY, so the favoured cards are looked for at
        // the MyHand positions. The counts are lower bounds because chance may add more cards of
        // the kind.
        switch (kind)
        {
            case "PATTERN1": Assert.True(hand.Count(IsKou) >= 2); break;
            case "PATTERN2": Assert.Contains(hand, IsSakazuki); break;
            case "PATTERN3": Assert.True(hand.Count(c => IsInoshishi(c) || IsShika(c) || IsChou(c)) >= 2); break;
            case "PATTERN4": Assert.True(hand.Count(c => IsAkaTan(c) || IsAoTan(c)) >= 2); break;
        }
    }

    [Theory]
    [InlineData(null, 4, "RANDOM", 0)]      // the rule missing from the set reads as 0
    [InlineData(0, 4, "RANDOM", 0)]
    [InlineData(1, 9, "REALITY", 0)]
    [InlineData(2, 9, "SEPARATE", 0)]
    [InlineData(3, 4, "PATTERN", 0)]        // outside the choices: the pattern deal, pattern 0 below 5 points
    [InlineData(7, 5, "PATTERN", 1)]        // 5 points or more: the pattern is drawn first
    public void TheRoundShuffleFollowsTheRule(int? state, int prevWinPoint, string kind, int drawsPattern)
    {
        var rules = new RuleSetData();
        // A null state leaves the rule out of the set altogether, which is a different case from
        // storing 0.
        if (state is int s) rules.SetRuleState(Constants.Rule.SHUFFLE_PATTERN, s);
        GlobalData.instance.selectRuleSetData = rules;

        _deck.ShuffleDeckCard(1, prevWinPoint, PlayerType.ENEMY, new Random(99));
        var got = Ids();
        Assert.Equal(1, _deck.shuffleDealTypeListIndex);

        _deck.cards = CardOrder.Select(id => GetCardObject(id)!).ToList();
        // A second generator with the same seed replays the round shuffle by a direct call. The
        // orders match only if both paths make the same draws in the same sequence.
        var random = new Random(99);
        switch (kind)
        {
            case "PATTERN":
                // At 5 points the round shuffle spends one draw on the pattern before it deals, so
                // the replay must spend it too. Below 5 points no draw is made, and an extra one
                // here would shift all later values.
                var pattern = drawsPattern == 1 ? random.Next(0, 5) : 0;
                _deck.ShuffleDeckCard(pattern, random, PlayerType.ENEMY);
                break;
            default: RunKind(kind, random); break;
        }
        Assert.Equal(Ids(), got);
    }

    [Fact]
    public void WithFivePointsThePatternIsDrawnFromZeroToFour()
    {
        GlobalData.instance.selectRuleSetData = new RuleSetData();
        GlobalData.instance.selectRuleSetData.SetRuleState(Constants.Rule.SHUFFLE_PATTERN, 3);
        // The scripted 0 selects pattern 0, and the draws after it come from the seeded generator,
        // so the deal still completes.
        var random = new ScriptedRandom(0);
        _deck.ShuffleDeckCard(1, 5, PlayerType.MY, random);
        Assert.Equal(5, random.Bounds[0]);
        AssertShuffledDeck();
    }

    [Fact]
    public void TheSixPileStepAndTheMonthRunsBeforeTheCuts()
    {
        var byIndex = _deck.cards.ToList();
        var piles = DeckCardViewer.DealIntoPiles(byIndex).Select(card => byIndex.IndexOf(card)).ToList();
        // Card i goes to pile i mod 6, and the piles are picked up in the order 0, 5, 4, 3, 2, 1.
        // The result begins 0, 6, 12 up to 42 and goes on with 5, 11, 17 up to 47.
        var expected = new[] { 0, 5, 4, 3, 2, 1 }.SelectMany(start => Enumerable.Range(0, 8).Select(k => start + 6 * k)).ToList();
        Assert.Equal(expected, piles);

        var runs = DeckCardViewer.ArrangeByMonth(new Random(5), byIndex);
        Assert.Equal(48, runs.Distinct().Count());
        var monthOrder = runs.Take(12).Select(card => card.cardInfo.month).ToList();
        Assert.Equal(12, monthOrder.Distinct().Count());
        // The 48 cards form four runs of twelve, and each run repeats the month order of the
        // first, so equal months lie twelve places apart.
        for (var k = 1; k < 4; k++) Assert.Equal(monthOrder, runs.Skip(12 * k).Take(12).Select(card => card.cardInfo.month));
        Assert.NotEqual(Enumerable.Range(0, 12).Select(m => (Month)m), monthOrder);
    }

    public static IEnumerable<object[]> Cuts()
    {
        var all = Enumerable.Range(0, 48).ToArray();
        yield return new object[] { 1, new[] { 0 }, all };
        // A single cut at 5 moves the first five cards to the end: 5 to 47, then 0 to 4.
        yield return new object[] { 1, new[] { 5 }, all.Skip(5).Concat(all.Take(5)).ToArray() };
        yield return new object[] { 2, new[] { 0, 0, 9 }, all };
        // Only the first 30 cards take part in this cut: 3 to 29 come first, then 0 to 2, while 30
        // to 47 keep their places.
        yield return new object[] { 2, new[] { 0, 3, 6 }, Enumerable.Range(3, 27).Concat(Enumerable.Range(0, 3)).Concat(Enumerable.Range(30, 18)).ToArray() };
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public void CutPasses(int passes, int[] draws, int[] expected)
    {
        // The copy serves as the input and as the key for turning cards back into starting
        // indexes. The cuts must leave it as it is, which the comparison with the deck's own list
        // at the end confirms.
        var byIndex = _deck.cards.ToList();
        var result = DeckCardViewer.ShuffleSeparateDeckCard(new ScriptedRandom(draws), byIndex, passes);
        Assert.Equal(expected, result.Select(card => byIndex.IndexOf(card)));
        // With zero passes the input list itself comes back, not a copy, so a caller that changes
        // the result changes its input too.
        Assert.Same(byIndex, DeckCardViewer.ShuffleSeparateDeckCard(new Random(1), byIndex, 0));

        // Swap passes leave an empty range alone.
        DeckCardViewer.ShuffleDeckCard(new Random(1), byIndex, 10, 10, 50);
        Assert.Equal(_deck.cards, byIndex);
    }

    [Fact]
    public void FourOfAMonthOnTheFieldAreRejectedAndThreePass()
    {
        // In card order the field positions hold all of months 7 and 10.
        Assert.False(_deck.CheckShuffleOk());
        // Month 5 lies on the field three times, the highest number that passes. Placing 700 has
        // already swapped 1000 to position 23, so the last step of the loop swaps that card with
        // itself.
        var field = new[] { 500, 501, 600, 700, 502, 800, 900, 1000 };
        for (var i = 0; i < field.Length; i++) PutFromTop(field[i], Field[i]);
        Assert.True(_deck.CheckShuffleOk());
        // Position 11 held 700. With 503 there the field has all four cards of month 5.
        PutFromTop(503, 11);
        Assert.False(_deck.CheckShuffleOk());
        // Position 24 is the first one after the deal. The swap sends 603 to position 11, so the
        // field again has three of month 5 and only two of month 6.
        PutFromTop(503, 24);
        Assert.True(_deck.CheckShuffleOk());
    }

    [Fact]
    public void ARejectedDeckIsShuffledAgainWithTheSameGenerator()
    {
        // Positions 8, 9, 21 and 22 belong to both field blocks, so the check has to count a month
        // across the whole field and not within one block.
        foreach (var (id, pos) in new[] { (500, 8), (501, 9), (502, 21), (503, 22) }) PutFromTop(id, pos);
        var start = Ids();
        Assert.False(_deck.CheckShuffleOk());
        // 47 zero draws take the cards in their order: the first result is the rejected deck itself.
        var random = new ScriptedRandom(Enumerable.Repeat(0, 47).ToArray());
        _deck.ShuffleDeckTypeRandom(random);
        // One pass over 48 cards takes 47 draws, so more recorded bounds prove that a second pass
        // ran on the same generator.
        Assert.True(random.Bounds.Count > 47);
        Assert.NotEqual(start, Ids());
        AssertShuffledDeck();
    }

    [Theory]
    [InlineData(PlayerType.MY, 0, 43, 41)]
    [InlineData(PlayerType.MY, 1, 31, 42)]
    [InlineData(PlayerType.MY, 2, 31, 40)]
    [InlineData(PlayerType.ENEMY, 0, 47, 45)]
    [InlineData(PlayerType.ENEMY, 2, 35, 44)]
    public void HandPlacementFillsTheFreePositionsOfOneOfTheFirstThreeOrders(PlayerType player, int order, int first, int second)
    {
        // In card order the lights of months 1 and 3 lie lowest (indexes 0 and 8) and neither is in a hand.
        var random = new ScriptedRandom(order);
        // The expected indexes are 47 minus the position from the top. For the own hand, order 0
        // fills position 4 and then 6, giving 43 and 41, while order 1 starts at position 16 and
        // then takes 5, giving 31 and 42. The one scripted draw picks the order, and the cards
        // follow from the lowest index up.
        _deck.SetPlayerHandsCardKou(random, player, 2);
        Assert.Equal(new[] { 3 }, random.Bounds);   // orders 0 to 2 only
        Assert.Equal(100, _deck.cards[first].cardIndex);
        Assert.Equal(300, _deck.cards[second].cardIndex);
        Assert.Equal(48, Ids().Distinct().Count());
    }

    [Fact]
    public void HandPlacementKeepsCardsAlreadyInTheHandAndIsCappedAtEight()
    {
        // The eight opening-pair cards of months 1 to 4 (all of them), each time into the same eight positions.
        _deck.SetPlayerHandsCardKuttuki(new Random(3), PlayerType.ENEMY, 20);
        var hand = Ids(FromTop(EnemyHand)).OrderBy(id => id);
        Assert.Equal(new[] { 100, 101, 200, 201, 300, 301, 400, 401 }, hand);

        var before = Ids();
        // Another seed could pick another order of places, yet nothing moves, since the wanted
        // cards already lie in the hand.
        _deck.SetPlayerHandsCardKuttuki(new Random(4), PlayerType.ENEMY, 8);
        Assert.Equal(before, Ids());

        // Cards 100 and 101 lie in the enemy's hand after the first call, so gathering all four of
        // month 1 in the own hand also has to take cards from there.
        _deck.SetPlayerHandsCardTeshi(new Random(5), PlayerType.MY, 4);
        Assert.Equal(4, FromTop(MyHand).Count(card => card.cardInfo.month == Month._1));
    }

    [Fact]
    public void TakingCardsAndSmallDecks()
    {
        var top = _deck.cards[^1];
        Assert.Null(_deck.GetOpenCard());
        // GetOpenCard goes by the state of the top card, so setting the state is enough here and
        // no opening animation is needed.
        top.ChangeState(CardState.CARD_STATE_DECK_OPEN);
        Assert.Same(top, _deck.GetOpenCard());
        Assert.Same(top, _deck.DealCard());
        Assert.Equal(47, _deck.cards.Count);
        _deck.RemoveCard(_deck.cards[0]);
        Assert.Equal(101, _deck.cards[0].cardIndex);

        // Decks of one card and of none cannot be reordered, so the shuffles return without
        // setting shuffleFlg, and dealing from the empty deck gives null instead of throwing.
        _deck.cards = new List<CardObject> { top };
        _deck.ShuffleDeckTypeRandom(new Random(1));
        _deck.ShuffleDeckCard(0, new Random(1), PlayerType.MY);
        Assert.False(_deck.shuffleFlg);
        Assert.Same(top, _deck.DealCard());
        Assert.Null(_deck.DealCard());
        Assert.Null(_deck.GetOpenCard());
        _deck.ShuffleDeckTypeRandom(new Random(1));
        Assert.False(_deck.shuffleFlg);
    }

    [Fact]
    public void AddedCardsLieFaceDownOnTheDeckInDrawingOrder()
    {
        Assert.Equal(AppConstants.DECK_VIEWER_POS, _deck.Transform.LocalPosition);
        for (var i = 0; i < 48; i++)
        {
            var card = _deck.cards[i];
            Assert.Same(_deck.Transform, card.Transform.Parent);
            Assert.Equal(CardState.CARD_STATE_DECK, card.cardState);
            Assert.True(card.reverseFlg);
            // AddCard numbers from the count after adding, so index 0 has drawing order 1 and the
            // top card has 48.
            Assert.Equal((ConstantsSortingLayerName.DECK_CARDS, i + 1), (card.spRenderer.sortingLayerName, card.spRenderer.sortingOrder));
            Assert.Equal(0.75f, card.Transform.LocalScale.X);
        }

        var top = _deck.cards[^1];
        top.SetHitEnable(true);
        // The temporary switch acts on the collider and must bring it back when released, so the
        // hit state set before it is not lost.
        _deck.SetTmpHitDisable(true);
        Assert.False(top.GetComponent<BoxCollider2D>()!.Enabled);
        _deck.SetTmpHitDisable(false);
        Assert.True(top.GetComponent<BoxCollider2D>()!.Enabled);
    }

    // ---------------------------------------------------------------- deck order text

    private static string Text(params int[] values) => Util.Serialize(w => { foreach (var v in values) w.Write(v); });

    [Fact]
    public void TheDeckOrderTextRoundTrips()
    {
        _deck.cards = new List<CardObject> { GetCardObject(100)!, GetCardObject(1203)! };
        var small = _deck.CreateDeckCardData();
        // The text is Base64 of little-endian 32-bit integers, the count first and then the ids:
        // 100 is 0x64 and 1203 is 0x4B3, stored as B3 04. Twelve bytes give 16 characters without
        // padding.
        Assert.Equal(Convert.ToBase64String(new byte[] { 2, 0, 0, 0, 0x64, 0, 0, 0, 0xB3, 4, 0, 0 }), small);
        Assert.Equal(16, small.Length);

        _deck.Init();
        foreach (var id in CardOrder) _deck.AddCard(GetCardObject(id)!, false, 0f, 0f);
        _deck.ShuffleDeckTypeReality(new Random(8));
        var text = _deck.CreateDeckCardData();
        // 48 cards take 4 + 48 * 4 = 196 bytes. That is 65 full groups of three and one byte over,
        // so 66 * 4 = 264 characters, of which the last two are padding.
        Assert.Equal(264, text.Length);
        Assert.EndsWith("==", text);
        var order = Ids();

        // The second deck starts empty and receives its cards by id lookup, so the order can only
        // have come from the text.
        var other = DeckCardViewer.CreateObject(new SceneObject("OtherTable"), true);
        Assert.True(other.SetDeckCardData(text));
        Assert.Equal(order, Ids(other.cards));
        Assert.True(other.shuffleFlg);
        Assert.Contains("SetDeckCardData:cnt:48," + string.Join(",", order), DebugProgressInfo.instance.GetString());
    }

    /// <summary>
    /// A text whose structure is broken is refused as a whole, while one that is well formed but
    /// names unusable cards is applied without them.
    /// </summary>
    public static IEnumerable<object?[]> Texts()
    {
        // name, text, applied, the deck afterwards (null: unchanged)
        yield return new object?[] { "none", null, false, null };
        yield return new object?[] { "empty", "", false, null };
        yield return new object?[] { "not Base64", "@@not base64@@", false, null };
        // The count promises two ids but only one follows.
        yield return new object?[] { "count only, cut short", Text(2, 100), false, null };
        yield return new object?[] { "three bytes", Convert.ToBase64String(new byte[] { 1, 0, 0 }), false, null };
        yield return new object?[] { "negative count", Text(-1, 100), false, null };
        // The count must be measured against the bytes present before it is used, as this one
        // would otherwise ask for a list of over two billion entries.
        yield return new object?[] { "huge count", Text(int.MaxValue, 100, 101), false, null };
        // A count of zero is valid: it empties the deck and still marks it as shuffled.
        yield return new object?[] { "no cards", Text(0), true, Array.Empty<int>() };
        // Valid ids have a month from 1 to 12 and an index from 0 to 3, so 99, 1204, 1300, -1 and
        // 104 name no card and only 300 remains.
        yield return new object?[] { "unknown ids skipped", Text(6, 99, 1204, 1300, 300, -1, 104), true, new[] { 300 } };
        yield return new object?[] { "repeats skipped", Text(4, 100, 100, 101, 100), true, new[] { 100, 101 } };
        // Reading stops after the one id that the count announces, so 555 is not looked at.
        yield return new object?[] { "extra bytes ignored", Text(1, 1203, 555), true, new[] { 1203 } };
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void HostileDeckOrderTexts(string name, string? text, bool applied, int[]? expected)
    {
        // The return value and shuffleFlg must agree. On refusal both are false, the old order
        // stays, and an error is logged instead of an exception being thrown.
        Assert.Equal(applied, _deck.SetDeckCardData(text));
        Assert.Equal(applied, _deck.shuffleFlg);
        Assert.Equal(expected ?? CardOrder, Ids());
        if (!applied) Assert.Contains(Logs, log => log.Type == LogType.Error && log.Message.StartsWith("SetDeckCardData:"));
        if (name == "unknown ids skipped")
        {
            Assert.Contains(Logs, log => log.Message == DeckCardViewer.CARD_NOT_FOUND_LOG + "1204");
            Assert.Contains(Logs, log => log.Message == DeckCardViewer.CARD_NOT_FOUND_LOG + "1300");
        }
    }

    // ---------------------------------------------------------------- snapshot section

    private static MemoryStream Section(Action<BinaryWriter> write)
    {
        var stream = new MemoryStream();
        // Disposing the writer flushes it, and leaveOpen keeps the stream usable afterwards. The
        // rewind below lets a reader begin at the first byte.
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true)) write(w);
        stream.Position = 0;
        return stream;
    }

    [Fact]
    public void TheSnapshotSectionRoundTripsAndEndsWhereTheNextSectionStarts()
    {
        _deck.ShuffleDeckTypeSeparate(new Random(11));
        _deck.DealCard();
        var order = Ids();
        using var stream = Section(w => { _deck.WriteSendData(w); w.Write(0x7A7A); });
        // The section is a 4-byte count, 47 ids of 4 bytes and a 1-byte flag. The final 4 bytes
        // are the marker written after it, which must still be unread when ReadSendData returns.
        Assert.Equal(4 + 47 * 4 + 1 + 4, stream.Length);

        var other = DeckCardViewer.CreateObject(new SceneObject("OtherTable"), true);
        // One card lies in the receiving deck beforehand, which shows that reading replaces the
        // list and does not append to it.
        other.AddCard(GetCardObject(1203)!, false, 0f, 0f);
        using var r = new BinaryReader(stream);
        other.ReadSendData(r);
        Assert.Equal(0x7A7A, r.ReadInt32());
        Assert.Equal(order, Ids(other.cards));
        Assert.True(other.shuffleFlg);
        for (var i = 0; i < other.cards.Count; i++) Assert.Equal(i, other.cards[i].spRenderer.sortingOrder);
    }

    [Theory]
    [InlineData(new[] { 3, 100, 101 })]             // cut short before the last id
    [InlineData(new[] { 2, 100, 101 })]             // the flag is missing
    [InlineData(new[] { -5 })]
    [InlineData(new[] { int.MaxValue, 100 })]
    public void ABadSnapshotSectionChangesNothing(int[] values)
    {
        using var stream = Section(w => { foreach (var v in values) w.Write(v); });
        using var r = new BinaryReader(stream);
        // Short data and impossible counts both surface as InvalidDataException. The ids and the
        // flag must be read in full before the deck is touched, or the second row would leave it
        // with two cards.
        Assert.Throws<InvalidDataException>(() => _deck.ReadSendData(r));
        Assert.Equal(CardOrder, Ids());
        Assert.False(_deck.shuffleFlg);
    }
}
