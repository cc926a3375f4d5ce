/*
 * Checks the field's bookkeeping: which slot a card ends on, how three cards of a month share one,
 * which cards a selection lights, and how all this survives being written to bytes and read back.
 * The constructor builds the catalogue's cards on one table beside an initialised field. Card
 * finds them by month and index counted from 1, and ids combine the two, so month 1, index 3 is
 * 103. Tests act through the field's own methods and step the host where a tween has to run. Write
 * and Read pass the snapshot through memory, and Bytes builds sections by hand.
 */
using System.Numerics;
using Mornavel.Engine.Scene;
using Mornavel.Rules;
using Mornavel.Table;
using Mornavel.Tests.Ui;
using Mornavel.Ui;
using static Mornavel.Rules.CardCatalogue;
using static Mornavel.Table.CardObject;

namespace Mornavel.Tests.Table;

/// <summary>The field: slots and the spare row, month groups, matching, taking, and the snapshot section.</summary>
public class FieldTests : UiTestBase
{
    private readonly SceneObject _table;
    private readonly FieldCardViewer _field;

    public FieldTests()
    {
        // The card registry is shared between tests, so it is emptied before the cards are made
        // and again in Dispose; otherwise a lookup could meet cards of an earlier table.
        dicCardData.Clear();
        _table = new SceneObject("Table");
        var sprites = CardSpriteManager.CreateObject(_table);
        foreach (var info in GetCardInfoList())
        {
            var card = CreateObject(_table);
            card.Init(info.month, info.monthIndex, CardState.CARD_STATE_NONE, ConstantsSortingLayerName.DECK_CARDS, 0, false,
                default, sprites, null, true);
        }
        _field = FieldCardViewer.CreateObject(_table, true);
        _field.Init();
    }

    public override void Dispose()
    {
        dicCardData.Clear();
        base.Dispose();
    }

    private static CardObject Card(int month, int index) => GetCardObject((Month)(month - 1), (MonthIndex)(index - 1))!;

    /// <summary>Index 1 of months 1 to n: n cards of different months.</summary>
    private List<CardObject> Distinct(int n) => Enumerable.Range(1, n).Select(m => Card(m, 1)).ToList();

    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 0.5f, expected + 0.5f);

    /// <summary>
    /// One entry per slot: the id of the card recorded there, or -1 when free. Stacked group cards
    /// do not show up, since grouping frees their slots.
    /// </summary>
    private List<int> Slots() => _field.fieldEmptyDataList.Select(s => s.fieldCard?.cardIndex ?? -1).ToList();

    /// <summary>
    /// Slots are 79.5 apart and rows 127.5. Six slots span 5 x 79.5 = 397.5, from -198.75 to
    /// 198.75; the five spare ones span 4 x 79.5 = 318, from -159 to 159.
    /// </summary>
    [Theory]
    [InlineData(0, -198.75f, -63.75f)]
    [InlineData(5, 198.75f, -63.75f)]
    [InlineData(6, -198.75f, 63.75f)]
    [InlineData(11, 198.75f, 63.75f)]
    [InlineData(12, -159f, 191.25f)]
    [InlineData(16, 159f, 191.25f)]
    public void SlotsLieInATwoRowGridUnderASpareRow(int slot, float x, float y)
    {
        var place = _field.fieldEmptyDataList[slot].fieldEmptyCard;
        Assert.Equal(1300 + slot, place.cardIndex);
        Assert.Equal(slot, place.spRenderer.sortingOrder);
        Assert.Equal(ConstantsSortingLayerName.FIELD_EMPTY_CARDS, place.spRenderer.sortingLayerName);
        Assert.Equal(x, place.Transform.LocalPosition.X, 2);
        Assert.Equal(y, place.Transform.LocalPosition.Y, 2);
        Assert.Equal(slot < 12, place.hitEnabled);
    }

    [Theory]
    [InlineData(3, 3)]    // a free main slot is taken as asked
    [InlineData(0, 1)]    // occupied: the first free slot
    [InlineData(14, 1)]   // a spare index: the first free slot
    [InlineData(-5, 1)]
    [InlineData(99, 1)]
    public void ACardGoesToTheAskedMainSlotOnlyWhenItIsFree(int target, int expected)
    {
        // Occupies slot 0, so a card that cannot have the slot it asks for ends on slot 1.
        _field.AddFieldCard(Card(12, 1), 0, false);
        var card = Card(1, 1);
        Assert.True(_field.AddFieldCard(card, target, true));
        Host.RunFrames(60);
        Assert.Same(card, _field.fieldEmptyDataList[expected].fieldCard);
        Assert.Equal(CardState.CARD_STATE_FIELD_EMPTY_OFF, _field.fieldEmptyDataList[expected].fieldEmptyCard.cardState);
        Assert.Equal(CardState.CARD_STATE_FIELD, card.cardState);
        // Cards are layered in order of arrival: the first got 0, this one 1, and the counter
        // stands at 2 for the next.
        Assert.Equal(1, card.spRenderer.sortingOrder);
        Assert.Equal(2, _field.fieldDepthCnt);
        var place = _field.fieldEmptyDataList[expected].fieldEmptyCard.Transform.LocalPosition;
        Near(place.X, card.Transform.LocalPosition.X);
        Near(place.Y, card.Transform.LocalPosition.Y);
        Near(0.75f, card.Transform.LocalScale.X);
    }

    [Fact]
    public void TheSpareRowShiftsTheFieldDownUntilATurnStartEmptiesIt()
    {
        var cards = Distinct(12);
        for (var i = 0; i < 12; i++) _field.AddFieldCard(cards[i], i, false);
        Assert.False(_field.fieldDownFlg);
        // Slot 5 and all other main slots are taken, so the search runs on into the spare row and
        // stops at 12. Using that row lowers the field from y 35 to -28.75, which is 63.75 or half
        // a row.
        _field.AddFieldCard(Card(1, 2), 5, false);
        Assert.Equal(Card(1, 2).cardIndex, Slots()[12]);
        Assert.True(_field.fieldDownFlg);
        Host.RunFrames(60);
        Near(-28.75f, _field.Transform.LocalPosition.Y);

        // The same state again starts no tween.
        _field.Transform.LocalPosition = new Vector3(50, -28.75f, 0);
        _field.SetFieldPos(true, true);
        Host.RunFrames(5);
        Assert.Equal(-28.75f, _field.Transform.LocalPosition.Y, 3);

        // No main slot free: the card stays on the spare row.
        _field.ArrangePreparation();
        Assert.True(_field.fieldDownFlg);
        Assert.Equal(Card(1, 2).cardIndex, Slots()[12]);

        // With slot 7 free, the preparation moves the spare card there and switches its old place
        // off; the spare row is then empty, so the field rises again.
        Assert.True(_field.RemoveFieldCard(cards[7]));
        _field.ArrangePreparation();
        Assert.Equal(Card(1, 2).cardIndex, Slots()[7]);
        Assert.Equal(-1, Slots()[12]);
        Assert.False(_field.fieldEmptyDataList[12].fieldEmptyCard.hitEnabled);
        Assert.False(_field.fieldDownFlg);
        Host.RunFrames(60);
        Near(35f, _field.Transform.LocalPosition.Y);
        Near(63.75f, Card(1, 2).Transform.LocalPosition.Y);
    }

    [Theory]
    [InlineData(0, -6f, -12f, 0f)]   // lower row: fanned below the visible card
    [InlineData(6, 6f, 0f, 12f)]     // upper row: the visible card raised
    public void ThreeCardsOfAMonthBecomeOneSlotWithTwoStacked(int firstSlot, float dy0, float dy1, float visibleDy)
    {
        // Laid out of order: index 3 lies on an earlier slot than index 1. The lowest index stays
        // visible on its own slot, and the others are stacked by index, not by slot.
        _field.AddFieldCard(Card(3, 3), firstSlot, false);
        _field.AddFieldCard(Card(3, 1), firstSlot + 1, false);
        _field.AddFieldCard(Card(4, 1), firstSlot + 2, false);
        _field.AddFieldCard(Card(3, 2), firstSlot + 3, false);
        _field.AddFieldCard(Card(5, 1), firstSlot + 4, false);
        _field.AddFieldCard(Card(5, 2), firstSlot + 5, false);
        _field.SetMonthGtoup();
        Host.RunFrames(60);

        var visible = Card(3, 1);
        var group = _field.dicMonthGroupCardData[Month._3];
        Assert.Equal(new[] { Card(3, 2), Card(3, 3) }, group);
        Assert.Equal(new[] { 2, 1 }, group.Select(c => c.spRenderer.sortingOrder));
        Assert.All(group, c => Assert.Equal(CardState.CARD_STATE_NONE, c.cardState));
        Assert.All(group, c => Assert.Equal(ConstantsSortingLayerName.FIELD_GROUP_CARDS, c.spRenderer.sortingLayerName));
        Assert.True(_field.fieldEmptyDataList[firstSlot].IsFree);
        Assert.True(_field.fieldEmptyDataList[firstSlot + 3].IsFree);
        Assert.False(_field.dicMonthGroupCardData.ContainsKey(Month._5)); // two of a month keep their slots

        // On slot 1, at y -63.75, the three cards lie at -63.75, -69.75 and -75.75; on slot 7, at
        // 63.75, they lie at 75.75, 69.75 and 63.75. The step is 6 in both rows, but in the upper
        // one the deepest card keeps the slot's place.
        var p = FieldCardViewer.SlotPosition(firstSlot + 1);
        Near(p.Y + visibleDy, visible.Transform.LocalPosition.Y);
        Near(p.Y + dy0, group[0].Transform.LocalPosition.Y);
        Near(p.Y + dy1, group[1].Transform.LocalPosition.Y);
        Assert.Equal(ConstantsSortingLayerName.FIELD_CARDS, visible.spRenderer.sortingLayerName);

        // Taking the visible card takes its group along.
        _field.fieldGetCards.Add(Card(3, 4));
        // The cards already taken come first, then the group; the visible card itself is not in
        // the result. Null brings no group, so only the taken cards remain.
        Assert.Equal(new[] { Card(3, 4), Card(3, 2), Card(3, 3) }, _field.GetWinningAddCards(visible));
        Assert.Equal(new[] { Card(3, 4) }, _field.GetWinningAddCards(null));
    }

    [Fact]
    public void ASelectedCardLightsItsMonthsCardsOrElseEveryFreeSlot()
    {
        _field.AddFieldCard(Card(1, 3), 0, false);
        _field.AddFieldCard(Card(2, 1), 1, false);
        _field.AddFieldCard(Card(1, 4), 2, false);
        _field.AddFieldCard(Card(2, 2), 3, false);
        Card(2, 2).ChangeState(CardState.CARD_STATE_NONE); // in play: not takeable

        // With a match, the cards of other months go dark and cannot be hit, and neither can a
        // free slot.
        Assert.Equal(2, _field.SetActiveMatchingFieldCard(Card(1, 1)));
        Assert.Equal(new[] { Card(1, 3), Card(1, 4) }, _field.GetMatchingFieldCardList(Card(1, 1)));
        Assert.True(Card(1, 3).hitEnabled);
        Assert.False(Card(1, 3).darkFlg);
        Assert.False(Card(2, 1).hitEnabled);
        Assert.True(Card(2, 1).darkFlg);
        Assert.All(_field.fieldEmptyDataList.Where(s => s.IsFree), s => Assert.False(s.fieldEmptyCard.hitEnabled));

        Assert.Equal(0, _field.SetActiveMatchingFieldCard(Card(9, 1)));
        Assert.False(_field.isMatchingFieldCard(Card(9, 1)));
        // Card 2 of the month is recorded on slot 3 but is not in CARD_STATE_FIELD, so it does not
        // count as a match.
        Assert.Equal(new[] { Card(2, 1) }, _field.GetMatchingFieldCardList(Card(2, 3)));
        Assert.All(new[] { Card(1, 3), Card(2, 1), Card(1, 4) }, c => Assert.True(c.darkFlg));
        Assert.All(_field.fieldEmptyDataList.Where(s => s.IsFree), s => Assert.True(s.fieldEmptyCard.hitEnabled));
        // 17 slots less 4 occupied. The five spare places are among the 13, so without a match
        // they can be hit too.
        Assert.Equal(13, _field.fieldEmptyDataList.Count(s => s.IsFree));

        _field.ClearMatchingFieldCard();
        Assert.All(new[] { Card(1, 3), Card(2, 1), Card(1, 4) }, c => Assert.True(c.hitEnabled && !c.darkFlg));
    }

    [Fact]
    public void TakenCardsLeaveTheFieldAndFreeTheirSlots()
    {
        _field.AddFieldCard(Card(1, 3), 0, false);
        _field.AddFieldCard(Card(2, 1), 1, false);
        _field.fieldGetCards.AddRange(new[] { Card(1, 1), Card(1, 3) }); // the played card lies on no slot
        _field.ClearGetFieldCard();
        Assert.Empty(_field.fieldGetCards);
        Assert.Equal(new[] { Card(2, 1) }, _field.fieldCards);
        Assert.True(_field.fieldEmptyDataList[0].IsFree);
        Assert.True(_field.fieldEmptyDataList[0].fieldEmptyCard.hitEnabled);
        Assert.Equal(1, _field.fieldDepthCnt);
        Assert.False(_field.RemoveFieldCard(Card(1, 1)));
        // Null asks for the first free slot, which is 0 again after the removal; the cast selects
        // the overload.
        Assert.Same(_field.fieldEmptyDataList[0], _field.GetFieldEmptyData((CardObject?)null));
    }

    [Theory]
    [InlineData(200f)]
    [InlineData(170f)]
    public void AResetTurnsTheCardTheNearWayUpright(float angle)
    {
        var card = Card(1, 1);
        _field.AddFieldCard(card, 0, false);
        card.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        _field.ResetPosition(card, 0.4f, 0f);
        // Three frames show the direction: from 200 the short way is up by 160 to 360, from 170 it
        // is down to 0. ShortestTurn then lets 360 and 0 count as the same end.
        Host.RunFrames(3);
        var mid = card.Transform.LocalEulerAngles.Z;
        Host.RunFrames(60);
        Near(0f, CardObject.ShortestTurn(0, card.Transform.LocalEulerAngles.Z));
        Assert.True(angle > 180f ? mid > angle : mid < angle);
    }

    private byte[] Write()
    {
        var ms = new MemoryStream();
        // The writer is disposed, and so flushed, before the bytes are copied; its last argument
        // keeps the stream open.
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, true)) _field.WriteSendData(w);
        return ms.ToArray();
    }

    private void Read(byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes));
        _field.ReadSendData(r);
    }

    private static byte[] Bytes(params int[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>
    /// A free slot is written as its index followed by -100.
    /// </summary>
    private static int[] EmptySlots() => Enumerable.Range(0, 17).SelectMany(i => new[] { i, -100 }).ToArray();

    [Fact]
    public void TheSectionRoundTripsSlotsGroupsAndTheDownFlag()
    {
        // An empty field is the slot count, 17 pairs, a group count of 0 and one byte for the down
        // flag: 4 + 136 + 4 + 1 = 145 bytes.
        var empty = Bytes(new[] { 17 }.Concat(EmptySlots()).Append(0).ToArray()).Append((byte)0).ToArray();
        Assert.Equal(empty, Write());

        var cards = Distinct(12);
        for (var i = 0; i < 12; i++) _field.AddFieldCard(cards[i], i, false);
        _field.AddFieldCard(Card(1, 2), 0, false); // spare slots 12 and 13, field down
        _field.AddFieldCard(Card(1, 3), 0, false);
        // Cards 101, 102 and 103 become one stack on slot 0, which frees 12 and 13. The next card
        // therefore takes 12 and the field stays down.
        _field.SetMonthGtoup();
        _field.AddFieldCard(Card(2, 2), 0, false); // the first free slot: 12
        var slots = Slots();
        // Copied as plain ids, so that the expected groups do not change when the field is
        // initialised again below.
        var groups = _field.dicMonthGroupCardData.ToDictionary(g => g.Key, g => g.Value.Select(c => c.cardIndex).ToList());
        Assert.NotEmpty(groups);
        var bytes = Write();

        _field.Init();
        Read(bytes);
        Assert.Equal(slots, Slots());
        Assert.Equal(groups, _field.dicMonthGroupCardData.ToDictionary(g => g.Key, g => g.Value.Select(c => c.cardIndex).ToList()));
        Assert.Equal(_field.dicMonthGroupCardData[Month._1].Select(c => c.spRenderer.sortingOrder), new[] { 2, 1 });
        Assert.True(_field.fieldDownFlg);
        Assert.Equal(bytes, Write());

        _field.Init();
        Read(empty);
        Assert.All(_field.fieldEmptyDataList, s => Assert.True(s.IsFree));
        Assert.Empty(_field.fieldCards);
    }

    /// <summary>
    /// A section holds the slot count, pairs of slot and card id, the group count, for each group a
    /// month counted from 0, an id count and the ids, and last the flag byte. Each row breaks one
    /// of these; 101 names a real card, so the slot entry before a later break is good.
    /// </summary>
    public static TheoryData<string, byte[]> HostileSections() => new()
    {
        { "empty", Array.Empty<byte>() },
        { "negative slot count", Bytes(-1, 0, 0) },
        { "slot count beyond the bytes", Bytes(int.MaxValue, 0, 101) },
        { "slot entry cut", Bytes(1, 0) },
        { "group count missing", Bytes(1, 0, 101) },
        { "negative group count", Bytes(1, 0, 101, -1) },
        { "group count beyond the bytes", Bytes(1, 0, 101, 1000, 0) },
        { "group ids beyond the bytes", Bytes(1, 0, 101, 1, 0, 50, 102) },
        { "down flag missing", Bytes(1, 0, 101, 0) },
    };

    [Theory]
    [MemberData(nameof(HostileSections))]
    public void AMalformedSectionIsRefusedAndChangesNothing(string _, byte[] bytes)
    {
        _field.AddFieldCard(Card(5, 1), 4, false);
        var before = Write();
        // Assert.Throws wants exactly this type, so the EndOfStreamException of a short
        // BinaryReader read would not pass. Rows with a good slot entry also require that nothing
        // is applied before the whole section has been read; otherwise 101 would already lie on
        // the field.
        Assert.Throws<InvalidDataException>(() => Read(bytes));
        Assert.Equal(before, Write());
        Assert.Equal(new[] { Card(5, 1) }, _field.fieldCards);
    }

    [Fact]
    public void BadIdsAndOrphanGroupsAreSkipped()
    {
        // Slot 0: 999 names no card; slot 1: a placeholder id; slots 2 and 3 both name 101; slot 40 falls back to a free slot.
        // Groups: month 1 (101 again is skipped, 103 kept), month 5 not on the field, month 77 no month at all.
        var bytes = Bytes(5, 0, 999, 1, 1301, 2, 101, 3, 101, 40, 201,
            3, 0, 2, 101, 103, 4, 1, 501, 77, 1, 502)
            .Append((byte)1).ToArray();
        // This section is complete in its layout, so reading it does not throw; only the entries
        // that cannot be used are dropped.
        Read(bytes);
        var slots = Slots();
        Assert.Equal(101, slots[2]);
        // Dropping 999 left slot 0 free, so the card for slot 40 lands there.
        Assert.Equal(201, slots[0]);
        // Only 101 and 201 count as field cards; 103 lies in the stack under 101.
        Assert.Equal(2, _field.fieldCards.Count);
        Assert.Equal(new[] { 103 }, _field.dicMonthGroupCardData[Month._1].Select(c => c.cardIndex));
        Assert.Single(_field.dicMonthGroupCardData);
        // The flag is taken as written, although no card lies on the spare row.
        Assert.True(_field.fieldDownFlg);
    }
}
