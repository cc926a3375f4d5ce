/*
 * Exercises HandCardViewer: the fan it lays out, the tap boxes it gives the cards, which side they
 * show, selection, and the section it writes to and reads from a snapshot. The constructor builds
 * one card per catalogue entry and a viewer for each side, and both viewers ask the shared _seat
 * field who is watching, so a test sets that field before it adds cards. Most tests fill a hand
 * through Fill and then inspect transforms, colliders and sorting data. The snapshot tests send
 * bytes from Write to Read over the same two viewers, so a read replaces what the earlier steps
 * laid out. Where a change is animated, frames must run before a position is checked.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.MatchDialogs;
using Mornavel.Rules;
using Mornavel.Table;
using Mornavel.Tests.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Layout;
using static Mornavel.Rules.CardCatalogue;
using static Mornavel.Table.CardObject;

namespace Mornavel.Tests.Table;

/// <summary>The hands: fan layout per size and side, tap boxes, faces by seat, selection, and the snapshot section.</summary>
public class HandsTests : UiTestBase
{
    private readonly SceneObject _table;
    private readonly Dictionary<PlayerType, HandCardViewer> _hands = new();
    /// <summary>
    /// The viewers read this through a closure each time they ask, so assigning it changes the view
    /// without building new hands.
    /// </summary>
    private TableSeatView _seat = Player2;
    /// <summary>
    /// Kept in catalogue order. Tests that fill both sides take separate index ranges, so that no
    /// card is put in two hands.
    /// </summary>
    private readonly List<CardObject> _all = new();

    internal static readonly TableSeatView Player1 = new(true, true, true, true, true);
    internal static readonly TableSeatView Player2 = new(true, false, true, true, true);
    /// <summary>
    /// A spectator has the first two flags off and the third on; the outsider used further down has
    /// the third off as well.
    /// </summary>
    internal static TableSeatView Spectator(bool hasPlayer2, bool open) => new(false, false, true, hasPlayer2, open);

    public HandsTests()
    {
        // Emptied before the cards are created and again in Dispose, so that entries from one
        // test's cards are not there for the next.
        dicCardData.Clear();
        _table = new SceneObject("Table");
        var sprites = CardSpriteManager.CreateObject(_table);
        foreach (var info in GetCardInfoList())
        {
            var card = CreateObject(_table);
            card.Init(info.month, info.monthIndex, CardState.CARD_STATE_NONE, ConstantsSortingLayerName.DECK_CARDS, 0, false,
                default, sprites, null, true);
            _all.Add(card);
        }
        foreach (var type in new[] { PlayerType.MY, PlayerType.ENEMY })
        {
            var hand = HandCardViewer.CreateObject(_table, true);
            // A lambda rather than a value: a copy taken here would stay at Player2 when a test
            // changes _seat.
            hand.seatSource = () => _seat;
            hand.Init(type, null);
            _hands[type] = hand;
        }
    }

    public override void Dispose()
    {
        dicCardData.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Adds n cards to whatever the hand already holds, starting at index from, then lays them out
    /// once without animation, so positions can be checked without running a frame. Fill(ENEMY, 7,
    /// 8) takes _all[8] to _all[14].
    /// </summary>
    private HandCardViewer Fill(PlayerType type, int n, int from = 0)
    {
        var hand = _hands[type];
        for (var i = 0; i < n; i++) hand.AddCard(_all[from + i], false);
        hand.ResetPosition(false);
        return hand;
    }

    /// <summary>After a tween has run: the expo-out easing ends within a fraction of a unit of its target.</summary>
    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 0.5f, expected + 0.5f);

    private static Vector2 Box(CardObject c) => c.GetComponent<BoxCollider2D>()!.size;
    private static Vector2 Offset(CardObject c) => c.GetComponent<BoxCollider2D>()!.offset;
    /// <summary>
    /// Taken as a signed turn from zero, so the last card of a wide fan compares as -15 and not as
    /// 345.
    /// </summary>
    private static float Angle(CardObject c) => CardObject.ShortestTurn(0, c.Transform.LocalEulerAngles.Z);

    /// <summary>
    /// The step is the full width divided by the gaps. Up to five cards it stays at 100 (400 / 4);
    /// from six on the half width is held at 230 and the cards close up instead, 460 / 5 = 92 and
    /// 460 / 7 = 65.71. The tilt of the outer cards also stops growing, at 15 degrees.
    /// </summary>
    [Theory]
    [InlineData(2, 50f, -1.79f, 4f, 100f)]
    [InlineData(4, 150f, -16.26f, 12f, 100f)]
    [InlineData(5, 200f, -29.18f, 15f, 100f)]
    [InlineData(6, 230f, -38.86f, 15f, 92f)]
    [InlineData(7, 230f, -38.86f, 15f, 76.67f)]
    [InlineData(8, 230f, -38.86f, 15f, 65.71f)]
    public void TheFanSpreadsByHandSizeWithWidenedOuterBoxes(int n, float x, float y, float angle, float step)
    {
        foreach (var type in new[] { PlayerType.MY, PlayerType.ENEMY })
        {
            // The opponent's cards start at index 10, clear of the local hand's highest index, 7.
            var hand = Fill(type, n, type == PlayerType.MY ? 0 : 10);
            var first = hand.cards[0];
            var last = hand.cards[^1];
            Assert.Equal(-x, first.Transform.LocalPosition.X, 2);
            Assert.Equal(y, first.Transform.LocalPosition.Y, 2);
            Assert.Equal(angle, Angle(first), 2);
            Assert.Equal(x, last.Transform.LocalPosition.X, 2);
            Assert.Equal(-angle, Angle(last), 2);
            Assert.Equal(step, hand.cards[1].Transform.LocalPosition.X - first.Transform.LocalPosition.X, 2);
            for (var i = 0; i < n; i++)
            {
                // Orders go up in twos, 0 to 14 for eight cards, so each card draws over the one
                // before it and an order stays free between neighbours.
                Assert.Equal(2 * i, hand.cards[i].spRenderer.sortingOrder);
                Assert.Equal(ConstantsSortingLayerName.HAND_CARDS, hand.cards[i].spRenderer.sortingLayerName);
                Assert.Equal(1.1f, hand.cards[i].Transform.LocalScale.X, 3);
            }
            // An outer box is one and a half cards wide (106 × 1.5 = 159) and shifted 26 outwards.
            // On the first card it runs from -105.5 to 53.5, so nearly all the extra width lies
            // outside the fan and the inner edge stays about where the card's own edge (53) is.
            Assert.Equal(new Vector2(159, 170), Box(first));
            Assert.Equal(new Vector2(-26, 0), Offset(first));
            Assert.Equal(new Vector2(26, 0), Offset(last));
            // Inner cards keep the normal box. With two cards both are outer ones and this loop
            // does not run.
            for (var i = 1; i < n - 1; i++) Assert.Equal(AppConstants.DEFAULT_CARD_SCALE, Box(hand.cards[i]));
        }
        // The turned opponent's hand has its index 0 on the local player's right.
        Assert.True(_hands[PlayerType.MY].cards[0].Transform.Position.X < 0);
        Assert.True(_hands[PlayerType.ENEMY].cards[0].Transform.Position.X > 0);
        Assert.Equal(AppConstants.ENEMY_HAND_VIEWER_POS, _hands[PlayerType.ENEMY].Transform.Position);
    }

    /// <summary>The four corners of a hand card on the table (scale 1.1 of the 106 × 170 card).</summary>
    private static Vector2[] Corners(CardObject c)
    {
        // The order matters to the caller: entries 0 and 1 are the lower edge, 2 and 3 the upper.
        // The half sizes are unscaled because TransformPoint applies the card's scale and tilt
        // itself.
        var t = c.Transform;
        return new[] { (-53f, -85f), (53f, -85f), (-53f, 85f), (53f, 85f) }
            .Select(p => { var w = t.TransformPoint(new Vector3(p.Item1, p.Item2, 0)); return new Vector2(w.X, w.Y); }).ToArray();
    }

    /// <summary>
    /// The hand sits lower on a taller canvas only up to a limit: 1136 and 1400 both expect -310.
    /// </summary>
    [Theory]
    [InlineData(960, -273f)]
    [InlineData(1136, -310f)]
    [InlineData(1400, -310f)]
    public void EveryCardOfAFullHandLiesOnTheCanvasAndClearOfTheStampBar(int canvasHeight, float handY)
    {
        UIRoot.manualHeight = canvasHeight;
        try
        {
            // A frame runs between the height change and the filling of the hand, so the positions
            // checked below belong to the new canvas.
            Host.RunFrames(1);
            var hand = Fill(PlayerType.MY, 8);
            Assert.Equal(handY, hand.Transform.Position.Y, 2);
            float bottom = UIMyAnchor.GetBottomAnchorY();
            // The stamp bar's buttons: 64 units high, centred 40 above the bottom edge, from the config button
            // (188 − 75 × 5) to the toggle (188), 32 either side.
            var barTop = bottom + GameStampButtonViewer.POS_PLAYER_HEIGHT_OFFSET + 32;
            // The bar therefore covers x from -219 to 220, and only that stretch is compared with
            // its top.
            float barLeft = 188 - 75 * 5 - 32, barRight = 188 + 32;
            foreach (var card in hand.cards)
            {
                foreach (var p in Corners(card))
                {
                    Assert.InRange(p.X, -320f, 320f);
                    // The lower limit follows the canvas, while the upper one stays at 480, half
                    // of the 960 canvas, for the taller canvases too.
                    Assert.InRange(p.Y, bottom, 480f);
                }
                // The card's lower edge, sampled, stays above the bar where the bar is.
                var cs = Corners(card);
                // Eleven points along the tilted edge are tested, since checking corners alone
                // would miss an edge that crosses the bar's range between them. Points beside the
                // bar may lie lower than its top.
                for (var k = 0; k <= 10; k++)
                {
                    var q = Vector2.Lerp(cs[0], cs[1], k / 10f);
                    if (q.X >= barLeft && q.X <= barRight) Assert.True(q.Y >= barTop, $"a card's edge at ({q.X:F0}, {q.Y:F0}) lies under the stamp bar (top {barTop})");
                }
            }
        }
        finally
        {
            // The height is static, so it is put back even when an assertion fails; otherwise
            // later tests would run on this canvas.
            UIRoot.manualHeight = UIRoot.SCREEN_HEIGHT;
        }
    }

    [Fact]
    public void OneCardLiesCentredWithTheNormalBoxAndRemovalRelaysTheRest()
    {
        var hand = Fill(PlayerType.MY, 2);
        var leaving = hand.cards[0];
        hand.RemoveCard(leaving);
        // The leaving card gets its normal box back at once, before any frame runs, so the widened
        // one does not go with it.
        Assert.Equal(AppConstants.DEFAULT_CARD_SCALE, Box(leaving));
        Assert.Equal(Vector2.Zero, Offset(leaving));
        // Removal glides the remaining card to the centre, hence the frames here and the tolerance
        // below.
        Host.RunFrames(30);
        var only = Assert.Single(hand.cards);
        Near(0f, only.Transform.LocalPosition.X);
        Near(0f, only.Transform.LocalPosition.Y);
        Near(0f, Angle(only));
        Assert.Equal(AppConstants.DEFAULT_CARD_SCALE, Box(only));
        Assert.Equal(Vector2.Zero, Offset(only));
        // Laid out and already in place: no tween is started.
        hand.ResetPosition(false);
        Assert.Null(hand.ResetPosition(only, true));
    }

    [Fact]
    public void DealtCardsFlyIntoTheFanWithTapsOff()
    {
        var hand = _hands[PlayerType.MY];
        for (var i = 0; i < 8; i++) hand.AddCard(_all[i], true);
        // Cards added with animation cannot be tapped; the test turns taps on again itself through
        // ChangeHitEnableAll once they have landed.
        Assert.All(hand.cards, c => Assert.False(c.hitEnabled));
        Host.RunFrames(30);
        Near(-230f, hand.cards[0].Transform.LocalPosition.X);
        Near(230f, hand.cards[7].Transform.LocalPosition.X);
        hand.ChangeHitEnableAll(true);
        Assert.All(hand.cards, c => Assert.True(c.hitEnabled));
    }

    /// <summary>
    /// The closed flag counts only while there is a player 2: with one present the hand is face
    /// down, and without one it is face up although the flag is the same.
    /// </summary>
    public static TheoryData<string, PlayerType, bool> Sides() => new()
    {
        { "player", PlayerType.MY, false },
        { "player", PlayerType.ENEMY, true },
        { "spectator-open", PlayerType.MY, false },
        { "spectator-open", PlayerType.ENEMY, true },
        { "spectator-closed", PlayerType.MY, true },
        { "spectator-no-player2", PlayerType.MY, false },
    };

    private static TableSeatView Seat(string name) => name switch
    {
        "player" => Player1,
        "spectator-open" => Spectator(true, true),
        "spectator-closed" => Spectator(true, false),
        _ => Spectator(false, false),
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void AnAddedCardShowsTheSideTheSeatAllows(string seat, PlayerType type, bool faceDown)
    {
        // The seat has to be set before the card is added, because no later call here would turn
        // it over.
        _seat = Seat(seat);
        var card = _all[0];
        _hands[type].AddCard(card, false);
        Assert.Equal(faceDown, card.reverseFlg);
        Assert.Equal(type == PlayerType.MY ? CardState.CARD_STATE_SELF_HAND : CardState.CARD_STATE_ENEMY_HAND, card.cardState);
    }

    [Fact]
    public void SelectingLiftsAndEnlargesOnceAndSetNormalPutsItBack()
    {
        var hand = Fill(PlayerType.MY, 3);
        // The middle card of three rests at (0, 0), so its lift of 15 reads directly as its local
        // Y.
        var card = hand.cards[1];
        hand.SetNormal(card); // not selected: nothing
        // Fill lays out without animation, so a tween on the card could only come from SetNormal.
        Assert.Null(card.GetComponent<MyTween>());

        hand.SetSelect(card);
        Host.RunFrames(40);
        Assert.Equal(CardState.CARD_STATE_HAND_SELECT, card.cardState);
        Assert.Equal(ConstantsSortingLayerName.SELECT_CARDS, card.spRenderer.sortingLayerName);
        Assert.Equal(1.25f, card.Transform.LocalScale.X, 3);
        Near(15f, card.Transform.LocalPosition.Y);

        hand.SetSelect(card); // already selected: nothing
        Host.RunFrames(40);
        // A second lift on top of the first would end at 30.
        Near(15f, card.Transform.LocalPosition.Y);

        card.Transform.LocalPosition = new Vector3(100, 100, 0); // a cancelled drag
        // The card goes back to its lifted place, not to its rest in the fan, because it is still
        // selected.
        hand.ResetPositionWithSelectCard(card);
        Host.RunFrames(40);
        Near(15f, card.Transform.LocalPosition.Y);
        Near(0f, card.Transform.LocalPosition.X);

        hand.SetNormal(card);
        Host.RunFrames(40);
        Assert.Equal(CardState.CARD_STATE_SELF_HAND, card.cardState);
        Assert.Equal(ConstantsSortingLayerName.HAND_CARDS, card.spRenderer.sortingLayerName);
        Assert.Equal(1.1f, card.Transform.LocalScale.X, 3);
        Near(0f, card.Transform.LocalPosition.Y);
    }

    private byte[] Write(TableSeatView seat)
    {
        var ms = new MemoryStream();
        // The writer is disposed, and so flushed, before the bytes are taken, and is told to leave
        // the stream open.
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, true)) HandCardViewer.WriteSendData(w, _hands, seat);
        return ms.ToArray();
    }

    private void Read(byte[] bytes, TableSeatView seat)
    {
        // The seat goes to the viewers as well as to the reader, so that card faces and the order
        // of the records follow the same view.
        _seat = seat;
        using var r = new BinaryReader(new MemoryStream(bytes));
        HandCardViewer.ReadSendData(r, _hands, seat);
    }

    /// <summary>
    /// Copied into a new list, so an expectation taken before a read does not change along with the
    /// hand.
    /// </summary>
    private List<int> Ids(PlayerType type) => _hands[type].cards.Select(c => c.cardIndex).ToList();

    [Fact]
    public void TheSectionPutsPlayer2FirstForEveryWriterAndReadsBackInTheReadersView()
    {
        // Player 2's table: MY is player 2.
        Fill(PlayerType.MY, 8, 0);
        // Seven cards against eight, so that swapped records could not pass unnoticed.
        Fill(PlayerType.ENEMY, 7, 8);
        var p2Hand = Ids(PlayerType.MY);
        var p1Hand = Ids(PlayerType.ENEMY);
        var byPlayer2 = Write(Player2);

        // Player 1 reads it: its own hand is player 1's.
        Read(byPlayer2, Player1);
        Assert.Equal(p1Hand, Ids(PlayerType.MY));
        Assert.Equal(p2Hand, Ids(PlayerType.ENEMY));
        Assert.All(_hands[PlayerType.MY].cards, c => Assert.False(c.reverseFlg));
        Assert.All(_hands[PlayerType.ENEMY].cards, c => Assert.True(c.reverseFlg));
        // Player 1 holds the hands the other way round, yet writes identical bytes: the record
        // order depends on the player, not on who writes.
        Assert.Equal(byPlayer2, Write(Player1));

        // A spectator while player 2 keeps the hand closed: both hands face down.
        Read(byPlayer2, Spectator(true, false));
        Assert.Equal(p2Hand, Ids(PlayerType.MY));
        Assert.All(_hands[PlayerType.MY].cards, c => Assert.True(c.reverseFlg));
        Assert.All(_hands[PlayerType.ENEMY].cards, c => Assert.True(c.reverseFlg));
        // No frame has run since the read, so the fan is laid out at once.
        Assert.Equal(-230f, _hands[PlayerType.MY].cards[0].Transform.LocalPosition.X, 2);

        // Someone neither seated nor watching writes and reads nothing.
        var outsider = new TableSeatView(false, false, false, true, true);
        Assert.Empty(Write(outsider));
        // The same empty bytes are refused for a seated reader in the malformed cases below.
        Read(Array.Empty<byte>(), outsider);
    }

    /// <summary>
    /// A section is a run of 32-bit integers: a count and that many card ids, then the same for the
    /// second hand.
    /// </summary>
    private static byte[] Bytes(params int[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>
    /// The cases break the first count, then its size, then the second record. For int.MaxValue, a
    /// size worked out in 32 bits as count × 4 would wrap to -4 and look small.
    /// </summary>
    public static TheoryData<string, byte[]> HostileSections() => new()
    {
        { "empty", Array.Empty<byte>() },
        { "truncated count", new byte[] { 1, 0 } },
        { "negative count", Bytes(-1, 0) },
        { "count beyond the bytes", Bytes(int.MaxValue, 101) },
        { "second record missing", Bytes(1, 101) },
        { "second record short", Bytes(1, 101, 2, 102) },
    };

    [Theory]
    [MemberData(nameof(HostileSections))]
    public void AMalformedSectionIsRefusedAndChangesNothing(string _, byte[] bytes)
    {
        Fill(PlayerType.MY, 3, 0);
        Fill(PlayerType.ENEMY, 3, 3);
        var my = Ids(PlayerType.MY);
        var enemy = Ids(PlayerType.ENEMY);
        // Some of these sections have a good first record, so both records must be checked before
        // either hand is touched. Assert.Throws wants this exact type, so an end-of-stream
        // exception would fail.
        Assert.Throws<InvalidDataException>(() => Read(bytes, Player2));
        Assert.Equal(my, Ids(PlayerType.MY));
        Assert.Equal(enemy, Ids(PlayerType.ENEMY));
    }

    [Fact]
    public void UnknownAndRepeatedIdsAreSkipped()
    {
        // 999 names no card; 101 is named twice across the two records.
        Read(Bytes(3, 101, 999, 102, 2, 101, 103), Player2);
        // For player 2 the first record is the local hand. The repeated 101 stays where it was
        // named first, leaving the other hand with 103 alone.
        Assert.Equal(new List<int> { 101, 102 }, Ids(PlayerType.MY));
        Assert.Equal(new List<int> { 103 }, Ids(PlayerType.ENEMY));
    }
}
