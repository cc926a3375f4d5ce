/*
 * Checks the two captured-card piles, from cards flying into rows to the bytes that carry both
 * piles in a snapshot, and also the pulsing highlight on a card. The constructor builds the whole
 * deck face down on one table and a pile for each player. Moving cards raise a shared counter for
 * the winning-hand check and lower it when their tweens end, so the tests read Count right after a
 * call and again after Settle(). Write and Read pass both piles through the snapshot format as
 * seen from a given seat. Card registry and counters are static and are reset before and after
 * each test.
 */
using System.Numerics;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Match;
using Mornavel.Rules;
using Mornavel.Table;
using Mornavel.Tests.Ui;
using Mornavel.Ui;
using static Mornavel.Match.CounterEventManager;
using static Mornavel.Rules.CardCatalogue;
using static Mornavel.Table.CardObject;

namespace Mornavel.Tests.Table;

/// <summary>The captured piles: rows by kind, squeezing, the counts of their tweens, enlarging a row, the snapshot section; the card highlight.</summary>
public class CapturedPileTests : UiTestBase
{
    /// <summary>
    /// The event that must wait for cards in flight: CanEvent is true once its counter is back at
    /// zero.
    /// </summary>
    private const CounterEventType Check = CounterEventType.GAME_CHECK_WINNING_HAND;
    private readonly SceneObject _table;
    private readonly Dictionary<PlayerType, GetCardViewer> _piles = new();
    private readonly List<CardObject> _all = new();

    public CapturedPileTests()
    {
        // Registry and counters are emptied before the deck is built, so ids resolve to this
        // test's cards and no count is left from another test.
        dicCardData.Clear();
        CounterEventManager.instance.Init();
        _table = new SceneObject("Table");
        var sprites = CardSpriteManager.CreateObject(_table);
        foreach (var info in GetCardInfoList())
        {
            var card = CreateObject(_table);
            // Cards start face down and registered. The first lets a test see AddCard turn them
            // up, the second lets ReadSendData find them by id.
            card.Init(info.month, info.monthIndex, CardState.CARD_STATE_FIELD, ConstantsSortingLayerName.FIELD_CARDS, 0, true,
                new Vector3(50, 35, 0), sprites, null, true);
            _all.Add(card);
        }
        foreach (var type in new[] { PlayerType.MY, PlayerType.ENEMY })
        {
            var pile = GetCardViewer.CreateObject(_table, true);
            pile.Init(type);
            _piles[type] = pile;
        }
    }

    public override void Dispose()
    {
        dicCardData.Clear();
        CounterEventManager.instance.Init();
        UIRoot.manualWidth = UIRoot.SCREEN_WIDTH;
        base.Dispose();
    }

    /// <summary>
    /// Keeps the order of GetCardInfoList, so indexes 0 and 1 name the same cards on every run.
    /// </summary>
    private List<CardObject> OfKind(CardType type) => _all.Where(c => c.cardInfo.cardType == type).ToList();

    private static int Count => CounterEventManager.instance.GetCounter(Check);

    /// <summary>
    /// Half a unit of slack, because an eased tween can stop slightly short of its target.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 0.5f, expected + 0.5f);

    /// <summary>
    /// 120 frames are two seconds, longer than the 0.4 second flight and than the staggered slides
    /// of a long row.
    /// </summary>
    private void Settle() => Host.RunFrames(120);

    /// <summary>
    /// Rows stand 128 apart. Two cards share a width of 60, so the second lands 30 to the right of
    /// the first.
    /// </summary>
    [Theory]
    [InlineData(CardType.CARD_TYPE_KOU, 0f)]
    [InlineData(CardType.CARD_TYPE_TANE, 128f)]
    [InlineData(CardType.CARD_TYPE_TAN, 256f)]
    [InlineData(CardType.CARD_TYPE_KASU, 384f)]
    public void CardsFlyIntoTheRowOfTheirKindAndASecondOneSqueezesIt(CardType type, float rowX)
    {
        var pile = _piles[PlayerType.MY];
        var (first, second) = (OfKind(type)[0], OfKind(type)[1]);
        pile.AddCard(new List<CardObject> { first });
        // Read before any frame has run: the counter, the face, the touch setting and the layer
        // change inside AddCard itself, not when the card lands.
        Assert.Equal(1, Count);
        Assert.Equal(0.4f, first.GetComponent<MyTween>()!.duration);
        Assert.False(first.reverseFlg);
        Assert.True(first.hitEnabled);
        Assert.Equal(CardState.CARD_STATE_SELF_GET, first.cardState);
        Assert.Equal((ConstantsSortingLayerName.GET_CARDS, 1), (first.spRenderer.sortingLayerName, first.spRenderer.sortingOrder));
        Settle();
        Assert.Equal(0, Count);
        Assert.True(CounterEventManager.instance.CanEvent(Check));
        Near(rowX, first.Transform.LocalPosition.X);
        Near(0f, first.Transform.LocalPosition.Y);
        Assert.Equal(0.6f, first.Transform.LocalScale.X, 2);

        pile.AddCard(new List<CardObject> { second });
        // One count for the new card's flight and one for the first card's slide, even though the
        // first card's target has not moved.
        Assert.Equal(2, Count);
        var slide = first.GetComponent<MyTween>()!;
        Assert.Equal((0.25f, 0f), (slide.duration, slide.delay));
        Assert.Equal(0.4f, second.GetComponent<MyTween>()!.duration);
        // The drawing order is the place in the row counted from 1, so later cards cover earlier
        // ones.
        Assert.Equal(2, second.spRenderer.sortingOrder);
        Settle();
        Assert.Equal(0, Count);
        Near(rowX, first.Transform.LocalPosition.X);
        Near(rowX + 30f, second.Transform.LocalPosition.X);
        Assert.Equal(new[] { first, second }, pile.dicCardList[type]);
    }

    /// <summary>
    /// Guards the balance of the counter: a tween restarted before it ends must still give back its
    /// count, or the winning-hand check would be blocked for good.
    /// </summary>
    [Fact]
    public void ALongRowIsSqueezedWithStaggeredSlidesAndRestartsLeaveNoCountBehind()
    {
        var pile = _piles[PlayerType.ENEMY];
        var kasu = OfKind(CardType.CARD_TYPE_KASU);
        pile.AddCard(kasu.Take(kasu.Count - 2).ToList());
        Settle();
        Assert.Equal(0, Count);

        // Two more of the same kind: the row is walked twice, restarting the tweens.
        pile.AddCard(kasu.Skip(kasu.Count - 2).ToList());
        // More counts than cards, since cards handled in both walks are counted twice.
        Assert.True(Count > kasu.Count);
        var n = pile.dicCardList[CardType.CARD_TYPE_KASU].Count;
        Assert.Equal(kasu.Count, n);
        // The delay grows by 0.05 seconds per place in the row, so the card at index 5 waits 0.25
        // seconds.
        Assert.Equal(0.05f * 5, pile.dicCardList[CardType.CARD_TYPE_KASU][5].GetComponent<MyTween>()!.delay, 3);
        // After half a second the slides beyond index 10 have not begun; index 11 waits 0.55
        // seconds.
        Host.RunFrames(30);
        Assert.True(Count > 0); // later slides are still waiting for their delay
        Assert.False(CounterEventManager.instance.CanEvent(Check));
        Settle();
        Assert.Equal(0, Count);
        Assert.True(CounterEventManager.instance.CanEvent(Check));
        var row = pile.dicCardList[CardType.CARD_TYPE_KASU];
        // The step is 60 divided by the number of cards. With 24 cards it is 2.5, which puts index
        // 3 at 391.5.
        Near(384f + 60f / n * 3, row[3].Transform.LocalPosition.X);
        Assert.Equal(2.5f, 60f / 24, 3);
        Assert.Equal(2.5f, GetCardViewer.RowX(3, 1, 24) - GetCardViewer.RowX(3, 0, 24), 3);
        // The turned pile runs leftward from its origin.
        Assert.True(row[^1].Transform.Position.X < row[0].Transform.Position.X);
    }

    /// <summary>
    /// Callers may pass null, an empty list or the same card again. A repeat neither adds to the
    /// row nor starts another tween, hence one card and one count.
    /// </summary>
    [Fact]
    public void AddingNothingOrACardAlreadyInThePileChangesNothing()
    {
        var pile = _piles[PlayerType.MY];
        pile.AddCard(null);
        pile.AddCard(new List<CardObject>());
        var card = OfKind(CardType.CARD_TYPE_TAN)[0];
        pile.AddCard(new List<CardObject> { card, card });
        pile.AddCard(new List<CardObject> { card });
        Assert.Single(pile.dicCardList[CardType.CARD_TYPE_TAN]);
        Assert.Equal(1, Count);
    }

    /// <summary>
    /// Five cards spread 116.6 apart. Ten at that gap would span 1049.4, so they close up to 60 and
    /// span 540. The opponent's pile is turned, so its step is negative in world space.
    /// </summary>
    [Theory]
    [InlineData(PlayerType.MY, 5, 116.6f)]
    [InlineData(PlayerType.MY, 10, 60f)]
    [InlineData(PlayerType.ENEMY, 5, -116.6f)]
    public void AnEnlargedRowSpreadsAcrossTheMiddleAndGoesBack(PlayerType side, int n, float step)
    {
        var pile = _piles[side];
        var cards = OfKind(CardType.CARD_TYPE_KASU).Take(n).ToList();
        pile.AddCard(cards);
        pile.AddCard(new List<CardObject> { OfKind(CardType.CARD_TYPE_KOU)[0] });
        Settle();

        pile.SetGetCardScaleUp(CardType.CARD_TYPE_TANE); // empty: nothing
        pile.SetGetCardScaleUp(CardType.CARD_TYPE_KASU);
        // Layer and touch change at once, before the movement, so the enlarged cards are drawn on
        // their own layer from the first frame and cannot be touched.
        Assert.All(cards, c => Assert.Equal(ConstantsSortingLayerName.GET_SCALE_UP, c.spRenderer.sortingLayerName));
        Assert.All(cards, c => Assert.False(c.hitEnabled));
        Settle();
        // World positions are used here because the spread is centred on the table, not on the
        // pile: the mean of the two end cards is 0 for either side.
        Near(0f, (cards[0].Transform.Position.X + cards[^1].Transform.Position.X) / 2);
        Near(35f, cards[0].Transform.Position.Y);
        Near(step, cards[1].Transform.Position.X - cards[0].Transform.Position.X);
        Assert.Equal(1.1f, cards[0].Transform.LocalScale.X, 2);
        Assert.Equal(0, Count);

        pile.SetGetCardScaleBack();
        Settle();
        Assert.All(cards, c => Assert.Equal(ConstantsSortingLayerName.GET_CARDS, c.spRenderer.sortingLayerName));
        Assert.All(cards, c => Assert.True(c.hitEnabled));
        // Back in the row, a card returns to the place RowX gives for the current number of cards.
        Near(GetCardViewer.RowX(3, 1, n), cards[1].Transform.LocalPosition.X);
        Near(0f, cards[1].Transform.LocalPosition.Y);
        Assert.Equal(0.6f, cards[0].Transform.LocalScale.X, 2);
    }

    private byte[] Write(TableSeatView seat)
    {
        var ms = new MemoryStream();
        // The writer is disposed before the bytes are taken, so everything is flushed; the true
        // argument keeps the stream open for that.
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, true)) GetCardViewer.WriteSendData(w, _piles, seat);
        return ms.ToArray();
    }

    private void Read(byte[] bytes, TableSeatView seat)
    {
        using var r = new BinaryReader(new MemoryStream(bytes));
        GetCardViewer.ReadSendData(r, _piles, seat);
    }

    private List<int> Ids(PlayerType type) => _piles[type].GetAllCards().Select(c => c.cardIndex).ToList();

    /// <summary>
    /// Four bytes per value, the layout of the counts and card ids in the section.
    /// </summary>
    private static byte[] Bytes(params int[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    [Fact]
    public void TheSectionListsPlayer2FirstRowByRowAndReadsBackInTheReadersView()
    {
        // Arrival order is mixed; the record is lights, animals, ribbons, plain cards.
        var mine = new List<CardObject> { OfKind(CardType.CARD_TYPE_KASU)[0], OfKind(CardType.CARD_TYPE_KOU)[0], OfKind(CardType.CARD_TYPE_TAN)[0] };
        _piles[PlayerType.MY].AddCard(mine);
        _piles[PlayerType.ENEMY].AddCard(new List<CardObject> { OfKind(CardType.CARD_TYPE_TANE)[0] });
        var bytes = Write(HandsTests.Player2);
        // Seen from player 2, MY is written first: a count of 3 with its light, ribbon and plain
        // card, then a count of 1 with the other pile's animal card.
        Assert.Equal(Bytes(3, mine[1].cardIndex, mine[2].cardIndex, mine[0].cardIndex, 1, OfKind(CardType.CARD_TYPE_TANE)[0].cardIndex), bytes);

        // Init empties the rows, so what is found after the read came from the bytes.
        foreach (var pile in _piles.Values) pile.Init(pile.playerType);
        Read(bytes, HandsTests.Player1);
        // Player 1 reads the same bytes mirrored: the first record goes to ENEMY and the second to
        // MY. Writing from that seat gives identical bytes.
        Assert.Equal(new List<int> { OfKind(CardType.CARD_TYPE_TANE)[0].cardIndex }, Ids(PlayerType.MY));
        Assert.Equal(CardState.CARD_STATE_ENEMY_GET, mine[0].cardState);
        Assert.Equal(bytes, Write(HandsTests.Player1));

        // Reading again does not count a card twice; an outsider reads and writes nothing.
        Read(bytes, HandsTests.Player1);
        Assert.Equal(3, Ids(PlayerType.ENEMY).Count);
        var outsider = new TableSeatView(false, false, false, true, true);
        Assert.Empty(Write(outsider));
        // A player's read of empty bytes throws, but an outsider's returns before touching the
        // stream.
        Read(Array.Empty<byte>(), outsider);
    }

    /// <summary>
    /// Each case breaks the framing differently: no count at all, a count below zero, a count
    /// larger than the bytes left, and a sound first record followed by one that promises three ids
    /// and holds one.
    /// </summary>
    public static TheoryData<string, byte[]> HostileSections() => new()
    {
        { "empty", Array.Empty<byte>() },
        { "negative count", Bytes(-5, 0) },
        { "count beyond the bytes", Bytes(1_000_000, 101, 0) },
        { "second record short", Bytes(0, 3, 101) },
    };

    [Theory]
    [MemberData(nameof(HostileSections))]
    public void AMalformedSectionIsRefusedAndAddsNothing(string _, byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => Read(bytes, HandsTests.Player2));
        // 101 is a real card, so adding ids while still reading would leave it in a pile. Both
        // records have to be checked before a card moves.
        Assert.Empty(Ids(PlayerType.MY));
        Assert.Empty(Ids(PlayerType.ENEMY));
        Assert.Equal(0, Count);
    }

    /// <summary>
    /// Unlike broken framing, a bad id does not reject the section. 4242 matches no card, and 101
    /// in the second record is skipped because the first pile already took it, which leaves 102.
    /// </summary>
    [Fact]
    public void UnknownAndRepeatedIdsAreSkipped()
    {
        Read(Bytes(2, 101, 4242, 2, 101, 102), HandsTests.Player2);
        Assert.Equal(new List<int> { 101 }, Ids(PlayerType.MY));
        Assert.Equal(new List<int> { 102 }, Ids(PlayerType.ENEMY));
    }

    [Fact]
    public void TheHighlightPulsesAndResumesFromWhereItStopped()
    {
        var effect = _all[0].cardEffect!;
        Assert.Equal(CardEffect.State.NONE, effect.state);
        effect.SetView(true);
        Assert.True(effect.SceneObject.ActiveSelf);
        Assert.Equal(CardEffect.State.ANIME_1, effect.state);
        // Alpha falls from 1 to 0.5 over half a second, so after 15 frames it is near 0.75.
        Host.RunFrames(15); // a quarter second: half way to 0.5
        var stoppedAt = effect.spRenderer.alpha;
        Assert.InRange(stoppedAt, 0.6f, 0.9f);

        effect.SetView(false);
        Assert.Equal(CardEffect.State.NONE, effect.state);
        Assert.False(effect.SceneObject.ActiveSelf);
        Host.RunFrames(60);
        // Switching the highlight off freezes alpha instead of resetting it, so the next pulse
        // goes on from there without a jump.
        Assert.Equal(stoppedAt, effect.spRenderer.alpha);

        effect.SetView(true);
        Host.RunFrames(1);
        Assert.InRange(effect.spRenderer.alpha, 0.5f, stoppedAt);
        // A phase lasts about 30 frames, so 41 frames after the restart the second phase is
        // running, and at 66 the first has just begun again, with alpha still near 1.
        Host.RunFrames(40);
        Assert.Equal(CardEffect.State.ANIME_2, effect.state);
        Host.RunFrames(25); // phase 2 has reached full alpha and phase 1 runs again
        Assert.Equal(CardEffect.State.ANIME_1, effect.state);
        Assert.InRange(effect.spRenderer.alpha, 0.85f, 1f);
    }
}
