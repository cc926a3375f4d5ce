/*
 * Checks what happens between the moment a card is played onto the field and the moment the game
 * may go on. FieldCard lays a target on a slot and HandCard puts the card to be played below or
 * beside it. A take-out method accepts or refuses the play at once; an accepted one runs on while
 * the host is stepped, so the tests wait for an impact sound or an armed counter before they read
 * places, layers and taken cards. Options, counters and the trace are reached through singletons.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Match;
using Mornavel.Rules;
using Mornavel.Table;
using Mornavel.Ui;
using static Mornavel.Match.Controller.GameController;
using static Mornavel.Match.CounterEventManager;
using static Mornavel.Table.CardObject;

namespace Mornavel.Tests.Table;

/// <summary>Plays onto the field: entry checks, the gestures' timings, impact turns, knock-back, the shake and the counters at the end.</summary>
public class FieldPlayTests : TableTestBase
{
    private readonly FieldCardViewer _field;
    private readonly SceneObject _camera;

    public FieldPlayTests()
    {
        _field = FieldCardViewer.CreateObject(TableObj, true);
        _field.Init();
        _camera = new SceneObject("ShakeCamera");
        _field.shakeCameraObj = _camera;
        Host.Step();
    }

    private Vector3 SlotPos(int slot) => _field.fieldEmptyDataList[slot].fieldEmptyCard.Transform.LocalPosition;

    /// <summary>A hand card below a slot: its world place is the field's place plus the local offset.</summary>
    private CardObject HandCard(int month, int index, Vector3 local, CardState state = CardState.CARD_STATE_HAND_SELECT)
    {
        var card = Card(month, index);
        card.Transform.LocalPosition = AppConstants.FIELD_VIEWER_POS + local;
        card.Transform.LocalScale = Vector3.One * 1.25f;
        card.ChangeState(state);
        return card;
    }

    /// <summary>
    /// The slot should be a free main slot: for an occupied or spare one AddFieldCard takes the
    /// first free slot instead, and the card would lie at one place and be recorded at another.
    /// Setting the place by hand lets a play start without waiting.
    /// </summary>
    private CardObject FieldCard(int month, int index, int slot)
    {
        var card = Card(month, index);
        Assert.True(_field.AddFieldCard(card, slot, false));
        card.Transform.LocalPosition = SlotPos(slot);
        return card;
    }

    /// <summary>
    /// Reads where the tween is heading, not where the card is now. Single throws unless the card
    /// has exactly one tween of type T.
    /// </summary>
    private static Vector3 TweenEnd<T>(CardObject card) where T : MyTween.TweenInfoV3 =>
        card.SceneObject.GetComponent<MyTween>()!.infos.OfType<T>().Single().ev3;

    /// <summary>
    /// Counts both strike sounds together, so waiting for 1 finds the first impact of a test,
    /// whichever sound it makes.
    /// </summary>
    private int ImpactSounds() => Sounds().Count(s => s is "se_card01" or "se_break01");

    /// <summary>
    /// Gesture, whether the play wins, and seconds from call to impact. Winning changes only the
    /// select: 0.55 and 0.325 differ by 0.225, the same as the swell durations 0.25 and 0.025
    /// checked further down, which leaves 0.3 after either swell.
    /// </summary>
    public static IEnumerable<object[]> Flights() => new[]
    {
        new object[] { TakeOutType.TAKEOUT_TYPE_SELECT, false, 0.325f },
        new object[] { TakeOutType.TAKEOUT_TYPE_SELECT, true, 0.55f },
        new object[] { TakeOutType.TAKEOUT_TYPE_DRAG, false, 0.0875f },
        new object[] { TakeOutType.TAKEOUT_TYPE_DRAG, true, 0.0875f },
        new object[] { TakeOutType.TAKEOUT_TYPE_AUTO, false, 0.2f },
        new object[] { TakeOutType.TAKEOUT_TYPE_AUTO, true, 0.2f },
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void ACaptureFliesForItsGestureStrikesThenSettlesInFourTenthsAndReleasesTheDeckDraw(
        TakeOutType type, bool winning, float flight)
    {
        var target = FieldCard(3, 1, 2);
        var card = HandCard(3, 2, SlotPos(2) + new Vector3(0, -300, 0));
        Assert.True(_field.TakeOutHandCard2Field(card, target, type, winning));
        Assert.Equal(ConstantsSortingLayerName.SELECT_CARDS, card.spRenderer.sortingLayerName);
        Assert.Equal(CardState.CARD_STATE_NONE, card.cardState);
        Assert.Equal(CardState.CARD_STATE_NONE, target.cardState);

        Near(flight, SecondsUntil(() => ImpactSounds() == 1, 2f), 0.04f);
        Assert.Equal(winning ? "se_break01" : "se_card01", Sounds().Last());
        // The impact moves the card to the layer for taken cards, but the deck draw still has to
        // wait for the settling.
        Assert.Equal(ConstantsSortingLayerName.GET_TMP_CARDS, card.spRenderer.sortingLayerName);
        Assert.False(Armed(CounterEventType.GAME_START_OPEN_DECK));

        // Counted from the impact, not from the call: a plain select lasts about 0.325 + 0.41 =
        // 0.735 seconds in all.
        Near(0.41f, SecondsUntil(() => Armed(CounterEventType.GAME_START_OPEN_DECK), 2f), 0.04f);
        Assert.Equal(new[] { card, target }, _field.fieldGetCards);
        Assert.True(card.darkFlg);
        Assert.True(target.darkFlg);
        Assert.Equal(new (int, bool)[] { (0, false), (0, true), (0, false), (0, false), (0, false) }, Counters());
    }

    [Fact]
    public void AWinningSelectSwellsToDoubleSizeAndAPlainOneToOnePointFour()
    {
        var target = FieldCard(3, 1, 2);
        var card = HandCard(3, 2, SlotPos(2) + new Vector3(0, -300, 0));
        _field.TakeOutHandCard2Field(card, target, TakeOutType.TAKEOUT_TYPE_SELECT, true);
        // No frame has been stepped since the call, so this is the tween the play starts with.
        Assert.Equal(Vector3.One * 2f, TweenEnd<MyTween.TweenInfoScale>(card));
        Assert.Equal(0.25f, card.SceneObject.GetComponent<MyTween>()!.duration);

        var target2 = FieldCard(4, 1, 3);
        var card2 = HandCard(4, 2, SlotPos(3) + new Vector3(0, -300, 0));
        _field.TakeOutHandCard2Field(card2, target2, TakeOutType.TAKEOUT_TYPE_SELECT, false);
        Assert.Equal(Vector3.One * 1.4f, TweenEnd<MyTween.TweenInfoScale>(card2));
        Assert.Equal(0.025f, card2.SceneObject.GetComponent<MyTween>()!.duration);
    }

    [Fact]
    public void APlayStraightUpTurnsTheTargetBy18DegreesAndThePlayedCardBy22AndAHalf()
    {
        var target = FieldCard(3, 1, 2);
        var card = HandCard(3, 2, SlotPos(2) + new Vector3(0, -300, 0));
        _field.TakeOutHandCard2Field(card, target, TakeOutType.TAKEOUT_TYPE_AUTO, false);
        SecondsUntil(() => Armed(CounterEventType.GAME_START_OPEN_DECK), 2f);
        Host.RunFrames(5);
        // The flight is 300 long, so the fifteenth named below is 300 / 15 = 20, the rise expected
        // of the target.
        Near(18f, target.Transform.LocalEulerAngles.Z, 0.1f);
        Near(22.5f, card.Transform.LocalEulerAngles.Z, 0.1f);
        // The strike stops a fifteenth of the way short; the target is knocked on by that much.
        Near(SlotPos(2) + new Vector3(0, 20, 0), target.Transform.LocalPosition, 0.1f);
    }

    /// <summary>
    /// The reach ends between 200 and 220 for a plain play and between 400 and 430 for a winning
    /// one. Inside it the push is 10 or 20 units; beyond it the card stays put.
    /// </summary>
    [Theory]
    [InlineData(false, 200f, 10f)]
    [InlineData(false, 220f, 0f)]
    [InlineData(true, 400f, 20f)]
    [InlineData(true, 430f, 0f)]
    public void NeighboursNearTheImpactAreKnockedAwayByTheStrengthOfThePlay(bool winning, float distance, float knocked)
    {
        var target = FieldCard(3, 1, 2);
        var card = HandCard(3, 2, SlotPos(2) + new Vector3(0, -300, 0));
        // Distances count from where the strike stops, 20 short of the slot, and not from the slot
        // itself.
        var impact = SlotPos(2) + new Vector3(0, -20, 0);
        var neighbour = FieldCard(9, 1, 7);
        var place = impact + new Vector3(distance, 0, 0);
        // Slot 7 only registers the card. Its place is overridden so that it lies level with the
        // impact, which makes the push purely horizontal.
        neighbour.Transform.LocalPosition = place;
        _field.TakeOutHandCard2Field(card, target, TakeOutType.TAKEOUT_TYPE_AUTO, winning);
        SecondsUntil(() => Armed(CounterEventType.GAME_START_OPEN_DECK), 2f);
        Host.RunFrames(10);
        Near(place + new Vector3(knocked, 0, 0), neighbour.Transform.LocalPosition, 0.1f);
        // Cards to the right turn clockwise.
        var z = neighbour.Transform.LocalEulerAngles.Z;
        // Angles may come back between 0 and 360, so 354.27 is read as -5.73. The expected turn is
        // 0.1 radian for a plain play and 0.2 for a winning one.
        Near(knocked == 0f ? 0f : -(winning ? 2f : 1f) * 5.729578f, z > 180f ? z - 360f : z, 0.05f);
    }

    [Fact]
    public void AWinningStrikeVibratesOnceAndShakesTheCameraDownAndBack()
    {
        OptionData.instance.SetOptionParam(OptionData.OptionType.VIBRATION, true);
        var target = FieldCard(3, 1, 2);
        var card = HandCard(3, 2, SlotPos(2) + new Vector3(0, -300, 0));
        _field.TakeOutHandCard2Field(card, target, TakeOutType.TAKEOUT_TYPE_AUTO, true);
        var lowest = 0f;
        // The camera is back at rest by the end, so its lowest point has to be caught frame by
        // frame. A frame can miss the exact turning point, which the range below allows for.
        for (var i = 0; i < 30; i++)
        {
            Host.Step();
            lowest = MathF.Min(lowest, _camera.Transform.LocalPosition.Y);
        }
        Assert.Equal(1, VibrationManager.vibrationCount);
        Assert.InRange(lowest, -10.01f, -9f);
        Near(Vector3.Zero, _camera.Transform.LocalPosition, 0.05f);
    }

    /// <summary>
    /// The two lengths lie on either side of the limit: 50 still counts as short and throws the
    /// card 300 units on, while 51 counts as long and throws it only 63.75.
    /// </summary>
    [Theory]
    [InlineData(30f, 40f, 6f)]    // length 50: six times
    [InlineData(0f, 51f, 1.25f)]  // length 51: 1.25 times
    public void ASwipeThrowsTheCardOnBySixWhenShortAndOneAndAQuarterWhenLong(float x, float y, float factor)
    {
        var target = FieldCard(3, 1, 2);
        var start = SlotPos(2) + new Vector3(0, -300, 0);
        var card = HandCard(3, 2, start);
        Assert.True(_field.TakeOutSwipeHandCard2Field(card, target, new Vector3(x, y, 0), false));
        // Read after the call, so that start and end are in the same coordinates: HandCard adds
        // the field's own place, slot places do not.
        var local = card.Transform.LocalPosition;
        Near(local + new Vector3(x, y, 0) * factor, TweenEnd<MyTween.TweenInfoMove>(card), 0.01f);
        Near(0.5f, SecondsUntil(() => ImpactSounds() == 1, 2f), 0.04f);
    }

    [Fact]
    public void TheDrawnCardsPlayArmsTheFieldTakeAndLowersTheYakuCheckByOneForACaptureAndAPlacement()
    {
        // Two pending counts let each of the two plays be seen to take one: 2, then 1, then 0.
        CounterEventManager.instance.AddCounter(CounterEventType.GAME_CHECK_WINNING_HAND);
        CounterEventManager.instance.AddCounter(CounterEventType.GAME_CHECK_WINNING_HAND);
        var target = FieldCard(3, 1, 2);
        var drawn = HandCard(3, 2, new Vector3(-290, 0, 0), CardState.CARD_STATE_DECK_OPEN);
        Assert.True(_field.TakeOutDeckCard2Field(drawn, target, TakeOutType.TAKEOUT_TYPE_AUTO, false));
        SecondsUntil(() => Armed(CounterEventType.GAME_GET_FIELD_GET_CARD), 2f);
        Assert.Equal(1, Count(CounterEventType.GAME_CHECK_WINNING_HAND));
        Assert.False(Armed(CounterEventType.GAME_START_OPEN_DECK));

        // The counter is still armed from the capture; left so, the wait for the placement would
        // end at once.
        CounterEventManager.instance.ClearCounter(CounterEventType.GAME_GET_FIELD_GET_CARD);
        var placed = HandCard(7, 1, new Vector3(-290, 0, 0), CardState.CARD_STATE_DECK_OPEN);
        Assert.True(_field.TakeOutDeckCard2FieldEmpty(placed, null, TakeOutType.TAKEOUT_TYPE_AUTO));
        Near(0.5f, SecondsUntil(() => Armed(CounterEventType.GAME_GET_FIELD_GET_CARD), 2f), 0.04f);
        Assert.Equal(0, Count(CounterEventType.GAME_CHECK_WINNING_HAND));
        Assert.Equal(CardState.CARD_STATE_FIELD, placed.cardState);
        Assert.True(placed.hitEnabled);
        Assert.Equal(ConstantsSortingLayerName.FIELD_CARDS, placed.spRenderer.sortingLayerName);
        // A placement adds nothing to the taken cards, so the list still holds just the earlier
        // capture.
        Assert.Equal(new[] { drawn, target }, _field.fieldGetCards);
    }

    [Fact]
    public void APlacementOnARequestedSpareSlotIsRecordedOnTheFirstFreeMainSlotAndLandsOnTheRequestedPlace()
    {
        // Fills slots 0 to 10, which leaves 11 as the only free main slot.
        for (var s = 0; s < 11; s++) FieldCard(s + 1, 1, s);
        var card = HandCard(12, 2, new Vector3(0, -300, 0));
        var spare = _field.fieldEmptyDataList[13].fieldEmptyCard;
        Assert.True(_field.TakeOutHandCard2FieldEmpty(card, spare, TakeOutType.TAKEOUT_TYPE_SELECT));
        // Record and place part here: the card belongs to slot 11 but flies to the place of slot
        // 13. With no spare slot occupied, the field is not shifted down.
        Assert.Same(card, _field.fieldEmptyDataList[11].fieldCard);
        Assert.False(_field.fieldDownFlg);
        Assert.Equal(CardState.CARD_STATE_NONE, card.cardState);
        Assert.False(card.hitEnabled);
        SecondsUntil(() => Armed(CounterEventType.GAME_START_OPEN_DECK), 2f);
        Host.RunFrames(20);
        Near(spare.Transform.LocalPosition, card.Transform.LocalPosition, 0.5f);
    }

    [Fact]
    public void TakingTheVisibleCardOfAMonthGroupTakesTheWholeMonth()
    {
        FieldCard(5, 1, 0);
        FieldCard(5, 2, 1);
        FieldCard(5, 3, 2);
        // Leaves index 1 visible with the other two stacked under it; the frames after it let the
        // stacking run before the play starts.
        _field.SetMonthGtoup();
        Host.RunFrames(30);
        var card = HandCard(5, 4, SlotPos(0) + new Vector3(0, -300, 0));
        Assert.True(_field.TakeOutHandCard2Field(card, Card(5, 1), TakeOutType.TAKEOUT_TYPE_SELECT, false));
        SecondsUntil(() => Armed(CounterEventType.GAME_START_OPEN_DECK), 2f);
        Assert.Equal(4, _field.fieldGetCards.Count);
        // monthIndex counts from zero, hence the + 1. Sorting leaves the order in which the group
        // is taken open.
        Assert.Equal(new[] { 1, 2, 3, 4 }, _field.fieldGetCards.Select(c => (int)c.cardInfo.monthIndex + 1).Order());
        Assert.False(_field.dicMonthGroupCardData.ContainsKey(Month._5));
    }

    [Fact]
    public void RefusedPlaysChangeNothingAndLeaveOneTraceLineEach()
    {
        // Emptied first because the comparison at the end is exact and would also see older lines.
        DebugProgressInfo.instance.Remove(0, DebugProgressInfo.instance.GetString().Length);
        var deckCard = HandCard(3, 2, new Vector3(0, -300, 0), CardState.CARD_STATE_DECK);
        var loose = Card(3, 3);
        loose.ChangeState(CardState.CARD_STATE_NONE);
        var before = Counters();
        Assert.False(_field.TakeOutHandCard2Field(deckCard, loose, TakeOutType.TAKEOUT_TYPE_SELECT, false));
        Assert.False(_field.TakeOutDeckCard2Field(deckCard, loose, TakeOutType.TAKEOUT_TYPE_AUTO, false));
        Assert.False(_field.TakeOutHandCard2FieldEmpty(deckCard, null, TakeOutType.TAKEOUT_TYPE_SELECT));
        var occupied = FieldCard(9, 1, 4);
        var hand = HandCard(10, 1, new Vector3(0, -300, 0));
        // The card itself is fit to play; the slot refuses it, since the placeholder of an
        // occupied slot is in CARD_STATE_FIELD_EMPTY_OFF.
        Assert.False(_field.TakeOutHandCard2FieldEmpty(hand, _field.fieldEmptyDataList[4].fieldEmptyCard, TakeOutType.TAKEOUT_TYPE_SELECT));
        Assert.False(_field.TakeOutDeckCard2FieldEmpty(hand, occupied, TakeOutType.TAKEOUT_TYPE_AUTO));
        // A play changes the counters only after a delay, so frames must pass before unchanged
        // counters prove anything.
        Host.RunFrames(60);
        Assert.Equal(before, Counters());
        Assert.Equal(CardState.CARD_STATE_DECK, deckCard.cardState);
        Assert.Empty(_field.fieldGetCards);
        var trace = DebugProgressInfo.instance.GetString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[]
        {
            "TakeOutHandCard2Field error cardState:CARD_STATE_DECK targetCard:CARD_STATE_NONE",
            "TakeOutDeckCard2Field error cardState:CARD_STATE_DECK targetCard:CARD_STATE_NONE",
            "TakeOutHandCard2FieldEmpty error cardState:CARD_STATE_DECK",
            "TakeOutHandCard2FieldEmpty error emptyData:CARD_STATE_FIELD_EMPTY_OFF",
            "TakeOutDeckCard2FieldEmpty error cardState:CARD_STATE_HAND_SELECT",
        }, trace);
    }

    /// <summary>
    /// The target is in CARD_STATE_NONE, as in the first refusal above, yet this play is accepted:
    /// what differs is the played card, which is in CARD_STATE_SELF_HAND and not in
    /// CARD_STATE_DECK.
    /// </summary>
    [Fact]
    public void AHandCardNotYetSelectedStillCapturesACardThatIsNotOnTheField()
    {
        var card = HandCard(3, 2, new Vector3(0, -300, 0), CardState.CARD_STATE_SELF_HAND);
        var loose = Card(3, 3);
        loose.ChangeState(CardState.CARD_STATE_NONE);
        Assert.True(_field.TakeOutHandCard2Field(card, loose, TakeOutType.TAKEOUT_TYPE_SELECT, false));
        SecondsUntil(() => Armed(CounterEventType.GAME_START_OPEN_DECK), 2f);
    }
}
