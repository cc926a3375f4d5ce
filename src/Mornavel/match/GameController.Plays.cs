/*
 * Carries out a turn's card movements in two phases: checks and registration at once, then the
 * consequences when the flight lands. The Play methods choose between Capture, which takes a field
 * card, and Place, which fills a free slot; both return true as soon as the flight has started.
 * The rest runs in the tween's OnFinish, which calls PlayEnded to release the next step of the
 * turn. The origin passed along tells PlayEnded whether hand or deck was played, since the card's
 * own state has been overwritten by then.
 */
using System.Numerics;
using static Mornavel.CounterEventManager;
using CardState = Mornavel.CardObject.CardState;

namespace Mornavel;

/// <summary>
/// The card movements a turn asks of the table: turning the top deck card and the six field plays. Each play
/// registers the move on the field at once, flies the card there and, when the flight ends, arms the next step of
/// the turn through the event counters (a hand card: the deck may be turned; the deck card: its captures may be
/// collected and the yaku checked).
/// </summary>
public partial class GameController
{
    private const float PlayFlightTime = 0.3f;
    private const float OpenFlightTime = 0.2f;

    /// <summary>The field card or slot placeholder the last accepted play went to.</summary>
    private CardObject? _lastPlayTarget;

    /// <summary>Turns the top card of the deck; arms GAME_END_OPEN_DECK when it is open and touchable.</summary>
    private void OpenDeckCard()
    {
        // The top of the deck is the last element, so an empty list has to leave before the index
        // below; no step is armed in that case.
        if (deckCardViewer.cards.Count == 0) return;
        var card = deckCardViewer.cards[^1];
        card.ChangeReverse(false);
        card.ChangeState(CardState.CARD_STATE_DECK_OPEN);
        var tween = MyTween.Add(card.SceneObject, OpenFlightTime, 0f, MyTween.Loop.ONCE)
            .Scale(Vector3.One * CardObject.CARD_SCALES[CardObject.CardScaleType.SCALE_M]);
        // SetCan also sets the count to 0, so the step can run at the next test, and waiting for
        // OnFinish keeps that test from passing while the card is still growing.
        tween.OnFinish = () =>
        {
            card.SetHitEnable(true);
            Counters.SetCan(CounterEventType.GAME_END_OPEN_DECK);
        };
    }

    /// <summary>The open deck card back to its place on the deck.</summary>
    private void ResetDeckCard(CardObject card)
    {
        // Capture and Place set the state to NONE once they accept a card, so one already flying
        // to the field is not pulled back to the deck.
        if (card.cardState != CardState.CARD_STATE_DECK_OPEN) return;
        MyTween.Move(card.SceneObject, Vector3.Zero, 0.2f, 0f);
    }

    private bool PlayHandToField(CardObject card, CardObject target, TakeOutType type, bool winning) =>
        Capture(card, target, CardState.CARD_STATE_HAND_SELECT, winning);

    private bool PlaySwipeHandToField(CardObject card, CardObject target, Vector3 swipeVec, bool winning) =>
        card.cardState == CardState.CARD_STATE_HAND_SELECT || target.cardState == CardState.CARD_STATE_FIELD
            ? Capture(card, target, CardState.CARD_STATE_HAND_SELECT, winning)
            : false;

    private bool PlayDeckToField(CardObject card, CardObject target, TakeOutType type, bool winning) =>
        card.cardState == CardState.CARD_STATE_DECK_OPEN || target.cardState == CardState.CARD_STATE_FIELD
            ? Capture(card, target, CardState.CARD_STATE_DECK_OPEN, winning)
            : false;

    /// <summary>
    /// A hand card may be played here without having been selected first, whichever side holds it.
    /// All three states pass HAND_SELECT as origin, so the landing arms the turning of the deck.
    /// </summary>
    private bool PlayHandToFieldEmpty(CardObject card, CardObject? target, TakeOutType type) =>
        card.cardState is CardState.CARD_STATE_HAND_SELECT or CardState.CARD_STATE_SELF_HAND or CardState.CARD_STATE_ENEMY_HAND
        && Place(card, target, CardState.CARD_STATE_HAND_SELECT);

    private bool PlaySwipeHandToFieldEmpty(CardObject card, CardObject? target, Vector3 swipeVec) =>
        card.cardState == CardState.CARD_STATE_HAND_SELECT && Place(card, target, CardState.CARD_STATE_HAND_SELECT);

    private bool PlayDeckToFieldEmpty(CardObject card, CardObject? target, TakeOutType type) =>
        card.cardState == CardState.CARD_STATE_DECK_OPEN && Place(card, target, CardState.CARD_STATE_DECK_OPEN);

    private bool Capture(CardObject card, CardObject target, CardState origin, bool winning)
    {
        if (origin == CardState.CARD_STATE_HAND_SELECT
            && card.cardState is not (CardState.CARD_STATE_HAND_SELECT or CardState.CARD_STATE_SELF_HAND or CardState.CARD_STATE_ENEMY_HAND)
            && target.cardState != CardState.CARD_STATE_FIELD)
        {
            return false;
        }
        // Nothing from here on is undone, so a refusal must come before this line.
        card.ChangeReverse(false);
        card.ChangeDark(false);
        // Keeping the world placement stops the card from jumping as its parent changes. The
        // flight below is given in local coordinates, so the parent has to be set first.
        card.Transform.SetParent(fieldCardViewer.Transform, true);
        card.ChangeState(CardState.CARD_STATE_NONE);
        card.SetHitEnable(false);
        // The target also leaves the FIELD state and stops taking hits, so it can't be picked
        // again during the flight.
        target.ChangeState(CardState.CARD_STATE_NONE);
        target.SetHitEnable(false);
        _lastPlayTarget = target;
        card.ChangeSpLayer(ConstantsSortingLayerName.SELECT_CARDS);
        SoundManager.instance.PlaySe(winning ? SoundManager.SeType.TAKE_OUT_CARD_STRONG : SoundManager.SeType.TAKE_OUT_CARD, 1f, 0f, true);
        // The card lands 8 to the right of the target and 8 below it, which leaves part of the
        // captured card visible.
        var tween = MyTween.Move(card.SceneObject, target.Transform.LocalPosition + new Vector3(8, -8, 0), PlayFlightTime, 0f)
            .Scale(Vector3.One * CardObject.CARD_SCALES[CardObject.CardScaleType.SCALE_S]);
        tween.OnFinish = () =>
        {
            // The post-increment uses the current depth and leaves the next one for the following
            // capture: at 5 this card gets 5 and the counter becomes 6.
            card.ChangeSpLayer(ConstantsSortingLayerName.GET_TMP_CARDS, fieldCardViewer.fieldDepthCnt++);
            fieldCardViewer.fieldGetCards.Add(card);
            fieldCardViewer.fieldGetCards.Add(target);
            // Remove both fetches the month's group and takes it out of the dictionary, so it is
            // collected once. A group of two brings this capture to four entries; without a group
            // only the pair is added.
            if (fieldCardViewer.dicMonthGroupCardData.Remove(target.cardInfo.month, out var group)) fieldCardViewer.fieldGetCards.AddRange(group);
            PlayEnded(origin);
        };
        return true;
    }

    private bool Place(CardObject card, CardObject? target, CardState origin)
    {
        var slot = fieldCardViewer.GetFieldEmptyData(target);
        if (slot == null || !slot.IsFree) return false;
        var index = fieldCardViewer.fieldEmptyDataList.IndexOf(slot);
        if (!fieldCardViewer.AddFieldCard(card, index, false)) return false;
        // The slot is looked up again by the card it now holds, and the one chosen before serves
        // only as a fallback.
        var placed = fieldCardViewer.fieldEmptyDataList.Find(s => s.fieldCard == card);
        _lastPlayTarget = placed?.fieldEmptyCard ?? slot.fieldEmptyCard;
        card.ChangeState(CardState.CARD_STATE_NONE);
        card.SetHitEnable(false);
        SoundManager.instance.PlaySe(SoundManager.SeType.TAKE_OUT_CARD, 1f, 0f, true);
        var place = _lastPlayTarget.Transform;
        var tween = MyTween.Move(card.SceneObject, place.LocalPosition, PlayFlightTime, 0f).Scale(place.LocalScale).Rotate(0f);
        // The card becomes a touchable FIELD card only on landing; until then its state is NONE.
        tween.OnFinish = () =>
        {
            card.ChangeState(CardState.CARD_STATE_FIELD);
            card.SetHitEnable(true);
            PlayEnded(origin);
        };
        return true;
    }

    private void PlayEnded(CardState origin)
    {
        if (origin == CardState.CARD_STATE_HAND_SELECT)
        {
            Counters.SetCan(CounterEventType.GAME_START_OPEN_DECK);
            return;
        }
        // SetCan releases the collecting step outright, while SubCounter only takes one off the
        // yaku check's count and does not arm it. With a count of 2, one is left and that check
        // goes on waiting.
        Counters.SetCan(CounterEventType.GAME_GET_FIELD_GET_CARD);
        Counters.SubCounter(CounterEventType.GAME_CHECK_WINNING_HAND);
    }
}
