/*
 * Carries one touch at a time from press through drag to release, and tells a listener what the
 * touch means, without itself moving cards or changing their states. OnDownCard picks the
 * gesture's card, OnDragCard decides once whether a drag begins, and OnUpCard sorts the release
 * into a tap, a drag or the end of a pile view, then clears the shared gesture fields. Plays by
 * tap, drag and swipe all end in Play. Init must supply the listener first; without one, the touch
 * handlers only clear the gesture.
 */
using System.Numerics;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Match.Controller;
using Mornavel.Rules;
using Mornavel.Table;
using Mornavel.Ui;
using CardState = Mornavel.Table.CardObject.CardState;

namespace Mornavel.Match;

/// <summary>
/// Turns the touches of the table's cards into gestures (select a hand card, play it by tap, drag or swipe,
/// choose the deck card's target, enlarge a captured pile) and reports them to the match controller.
/// </summary>
public partial class GameInputManager : Component, CardObject.InputEventListner
{
    /// <summary>The table's gestures, as the match controller carries them out.</summary>
    public interface InputEventListner
    {
        void OnInputEventSelectHandCard(CardObject card);
        void OnInputEventCancelSelectHandCard();
        void OnInputEventCancelSelectCard(CardObject card);
        void OnInputEventResetpositionHandCard(CardObject card);
        /// <summary>
        /// For a swipe the target is the played card itself, so an implementer must look at
        /// takeOutType before treating target as a field card.
        /// </summary>
        void OnInputEventTakeOutCard(CardObject card, CardObject target, GameController.TakeOutType takeOutType);
        void OnInputEventResetpositionFieldCard(CardObject card);
        void OnInputEventScaleUpGetCard(PlayerType playerType, CardObject card);
        void OnInputEventScaleBackGetCard();
        void OnInputEventStartDragCard(CardObject card);
        void OnInputEventMoveDragCard(CardObject card, Vector3 step);
        void OnInputEventEndDragCard(CardObject card);
        CardObject? OnInputEventGetSelectCard();
    }

    /// <summary>How far above its pick-up height a selected hand card must be released to be played by swipe.</summary>
    public const float NONE_TAKEOUT_VALUE = 100.0f;

    /// <summary>Squared length a drag step must reach to start a drag (5 units).</summary>
    public const float DRAG_START_SQR = 25f;

    /// <summary>
    /// The card under the current touch, null between gestures. It is not the listener's selected
    /// card: tapping a field card makes that card the gesture's card while a hand card stays
    /// selected.
    /// </summary>
    public CardObject? selectCardObj;
    public bool dragMode;
    public float selectPosY;
    private Vector3 _dragVec;
    /// <summary>
    /// Set by Play and cleared at the end of OnUpCard; while it is set, further plays are dropped.
    /// ClearParam leaves it alone.
    /// </summary>
    public bool onUpExecFlg;
    public InputEventListner? listner;

    /// <summary>The camera that turns the pointer into table coordinates.</summary>
    public Camera? tableCamera;

    /// <summary>The pointer's table position; the camera's reading of the engine pointer unless set (tests).</summary>
    public Func<Vector2>? pointerSource;

    public Vector3 dragVec => _dragVec;

    public void Init(InputEventListner listner)
    {
        ClearParam();
        this.listner = listner;
    }

    public void ClearParam()
    {
        selectPosY = 0;
        selectCardObj = null;
        dragMode = false;
        _dragVec = Vector3.Zero;
    }

    /// <summary>True when the gesture's card is a selected hand card lifted more than 100 units above its pick-up height.</summary>
    public bool IsTakeOutAria() =>
        selectCardObj != null && selectCardObj.cardState == CardState.CARD_STATE_HAND_SELECT
        && selectCardObj.Transform.LocalPosition.Y - selectPosY > NONE_TAKEOUT_VALUE;

    /// <summary>
    /// pointerSource wins over the camera; with neither set, the result is the table origin.
    /// </summary>
    private Vector2 Pointer()
    {
        if (pointerSource != null) return pointerSource();
        if (tableCamera == null) return Vector2.Zero;
        var w = tableCamera.ScreenToWorldPoint(EngineInput.PointerPosition);
        return new Vector2(w.X, w.Y);
    }

    public void OnDownCard(CardObject card)
    {
        if (listner == null)
        {
            ClearParam();
            return;
        }
        var selected = listner.OnInputEventGetSelectCard();
        var p = Pointer();
        // The blocked strip is measured up from -half. It is 600 wide and 120 high while a hand
        // card is selected, otherwise 560 by 100, so a press at x 0, 110 above -half, is refused
        // only in the first case.
        var half = UIRoot.SCREEN_HEIGHT / 2f;
        var blocked = selected != null && selected.cardState == CardState.CARD_STATE_HAND_SELECT
            ? p.X is >= -300 and <= 300 && p.Y <= -half + 120
            : p.X is >= -280 and <= 280 && p.Y <= -half + 100;
        if (blocked)
        {
            ClearParam();
            return;
        }
        // A second press is ignored while a gesture is held. The strip test runs earlier, so a
        // press there drops even a held gesture.
        if (selectCardObj != null) return;
        selectPosY = 0;
        switch (card.cardState)
        {
            case CardState.CARD_STATE_FIELD:
                if (selected == null) listner.OnInputEventResetpositionFieldCard(card);
                break;
            case CardState.CARD_STATE_SELF_HAND:
                // Read before the listener is told, as its handler may move the card. Picked up at
                // 30, the card must be released above 130 to count as a swipe. A card already in
                // the selected state matches no case and is measured from 0.
                selectPosY = card.Transform.LocalPosition.Y;
                listner.OnInputEventSelectHandCard(card);
                break;
            case CardState.CARD_STATE_SELF_GET:
                listner.OnInputEventScaleUpGetCard(PlayerType.MY, card);
                break;
            case CardState.CARD_STATE_ENEMY_GET:
                listner.OnInputEventScaleUpGetCard(PlayerType.ENEMY, card);
                break;
        }
        selectCardObj = card;
    }

    public void OnDragCard(CardObject card, Vector2 step)
    {
        if (listner == null)
        {
            ClearParam();
            return;
        }
        if (selectCardObj == null) return;
        if (!dragMode)
        {
            // Each step is judged alone, not summed here: (3, 4) gives 25 and starts a drag, (3,
            // 3) gives 18 and does not. Once dragging, smaller steps pass too.
            if (step.LengthSquared() < DRAG_START_SQR) return;
            var s = selectCardObj.cardState;
            var selected = listner.OnInputEventGetSelectCard();
            // Checked only when the drag starts. A field card may be dragged only while nothing is
            // selected, and captured cards never.
            var can = s is CardState.CARD_STATE_HAND_SELECT or CardState.CARD_STATE_DECK_OPEN or CardState.CARD_STATE_SELF_HAND
                          or CardState.CARD_STATE_ENEMY_HAND
                      || (s == CardState.CARD_STATE_FIELD && selected == null);
            if (!can) return;
            listner.OnInputEventStartDragCard(selectCardObj);
            dragMode = true;
        }
        _dragVec = new Vector3(step.X, step.Y, 0);
        listner.OnInputEventMoveDragCard(selectCardObj, _dragVec);
    }

    public void OnUpCard(CardObject? card)
    {
        if (listner != null && selectCardObj != null)
        {
            // Kept in a local because listener calls below could clear the field. The play or
            // cancel is reported before the end of the drag, so handlers must expect that order.
            var g = selectCardObj;
            if (g.cardState is CardState.CARD_STATE_SELF_GET or CardState.CARD_STATE_ENEMY_GET) listner.OnInputEventScaleBackGetCard();
            else if (dragMode) Release(g, card);
            else if (card != null) Tapped(g);
            if (dragMode) listner.OnInputEventEndDragCard(g);
        }
        onUpExecFlg = false;
        ClearParam();
    }

    /// <summary>A release without a drag on the card the touch started on: a tap.</summary>
    private void Tapped(CardObject g)
    {
        if (g.cardState is CardState.CARD_STATE_FIELD or CardState.CARD_STATE_FIELD_EMPTY_ON)
        {
            var selected = listner!.OnInputEventGetSelectCard();
            // The tapped field card is the target; the card played is the listener's selected one.
            // With no such card the tap does nothing.
            if (selected != null && selected.cardState is CardState.CARD_STATE_HAND_SELECT or CardState.CARD_STATE_DECK_OPEN)
            {
                Play(selected, g, GameController.TakeOutType.TAKEOUT_TYPE_SELECT);
            }
            return;
        }
        if (g.cardState == CardState.CARD_STATE_HAND_SELECT) SwipeTest(g);
    }

    private void Release(CardObject g, CardObject? releasedOn)
    {
        SceneObject? hit;
        if (releasedOn != null)
        {
            // Released over a card, the dragged card's own position is tested for a hit; otherwise
            // the pointer's is.
            var p = g.Transform.Position;
            hit = HanafudaUtil.GetHitObject(new Vector2(p.X, p.Y), g.SceneObject);
        }
        else
        {
            hit = HanafudaUtil.GetHitObject(Pointer(), g.SceneObject);
        }
        var on = hit?.GetComponent<CardObject>();
        if (on == null)
        {
            if (g.cardState == CardState.CARD_STATE_HAND_SELECT) SwipeTest(g);
            else listner!.OnInputEventCancelSelectCard(g);
            return;
        }
        var onField = on.cardState is CardState.CARD_STATE_FIELD or CardState.CARD_STATE_FIELD_EMPTY_ON;
        if (g.cardState == CardState.CARD_STATE_HAND_SELECT && onField)
        {
            Play(g, on, GameController.TakeOutType.TAKEOUT_TYPE_DRAG);
            return;
        }
        if (onField)
        {
            var selected = listner!.OnInputEventGetSelectCard();
            // The dragged card is not a selected hand card here, for example an open deck card, so
            // the listener's selected card is what gets played.
            if (selected != null && selected.cardState is CardState.CARD_STATE_HAND_SELECT or CardState.CARD_STATE_DECK_OPEN)
            {
                Play(selected, on, GameController.TakeOutType.TAKEOUT_TYPE_SELECT);
            }
            else
            {
                listner.OnInputEventCancelSelectCard(g);
            }
            return;
        }
        // Landing on a card outside the field counts the same as hitting no card.
        if (g.cardState == CardState.CARD_STATE_HAND_SELECT) SwipeTest(g);
        else listner!.OnInputEventCancelSelectCard(g);
    }

    private void SwipeTest(CardObject g)
    {
        if (!IsTakeOutAria())
        {
            listner!.OnInputEventResetpositionHandCard(g);
            return;
        }
        Play(g, g, GameController.TakeOutType.TAKEOUT_TYPE_SWIPE);
    }

    private void Play(CardObject card, CardObject target, GameController.TakeOutType type)
    {
        if (onUpExecFlg) return;
        onUpExecFlg = true;
        listner!.OnInputEventTakeOutCard(card, target, type);
    }

    /// <summary>Does nothing; nothing calls it.</summary>
    public void OnReleaseCard() { }
}
