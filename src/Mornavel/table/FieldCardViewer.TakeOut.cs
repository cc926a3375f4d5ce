using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Ui;
using static Mornavel.Match.Controller.GameController;
using static Mornavel.Match.CounterEventManager;
using static Mornavel.Table.CardObject;

namespace Mornavel.Table;

/// <summary>
/// The plays onto the field: a hand card or the drawn deck card captures a field card of its month or is put
/// on a free slot. Each play is checked, registered and animated: the card flies in by its gesture, strikes,
/// knocks nearby cards aside and settles; a play that completes a yaku strikes harder with a shake. At its end
/// the taken cards wait in <see cref="fieldGetCards"/> and the event counters release the next step of the turn.
/// </summary>
public partial class FieldCardViewer
{
    /// <summary>The state of one play animation.</summary>
    public class TakeOutTweenData
    {
        public CardObject cardObj;
        public CardObject targetCard;
        public CardState cardState;
        public CardState targetCardState;
        public int tweenEndDepth;
        public string tweenEndSortingLayerName = string.Empty;
        public Vector3 offset;
        public float pow;
        public float angle;
        public Vector3 swipeVec = Vector3.Zero;
        public bool winningFlg;

        public TakeOutTweenData(CardObject cardObj, CardObject targetCard, CardState cardState, CardState targetCardState,
            int tweenEndDepth, string tweenEndSortingLayerName, bool winningFlg)
        {
            this.cardObj = cardObj;
            this.targetCard = targetCard;
            this.cardState = cardState;
            this.targetCardState = targetCardState;
            this.tweenEndDepth = tweenEndDepth;
            this.tweenEndSortingLayerName = tweenEndSortingLayerName;
            this.winningFlg = winningFlg;
        }
    }

    public const float SCALE_UP_TIME = 0.025f;
    public const float SCALE_UP_WINNING_TIME = 0.25f;
    public const float DRAG_UP_TIME = 0.0125f;
    public const float SWIPE_UP_TIME = 0.2f;
    public const float STRIKE_TIME = 0.3f;
    public const float AUTO_STRIKE_TIME = 0.2f;
    public const float DRAG_STRIKE_TIME = 0.075f;
    public const float PLACE_IMPACT_TIME = 0.3f;
    public const float CAPTURE_IMPACT_TIME = 0.4f;
    public const float CAPTURE_IMPACT_DELAY = 0.01f;
    public const float KNOCK_TIME = 0.5f;

    /// <summary>Distance divisor of the strike's stop short of its target.</summary>
    public const float POW_RATE = 15f;

    /// <summary>A swipe of at most this squared length (50 units) is thrown six times as far.</summary>
    public const float SWIPE_SHORT_SQR = 2500f;

    public const float RAD_TO_DEG = 57.29578f;

    /// <summary>The camera the strong strike shakes (the match's table camera); none: no shake.</summary>
    public SceneObject? shakeCameraObj;

    private static bool IsHandState(CardState s) =>
        s is CardState.CARD_STATE_HAND_SELECT or CardState.CARD_STATE_SELF_HAND or CardState.CARD_STATE_ENEMY_HAND;

    private static void Trace(string line) => DebugProgressInfo.instance.AppendLine(line, false);

    private static string StateName(CardObject? card) => card == null ? "null" : card.cardState.ToString();

    // ---------------------------------------------------------------- the six plays

    /// <summary>A hand card captures a field card; false (nothing changed) when neither is where a capture needs it.</summary>
    public bool TakeOutHandCard2Field(CardObject cardObj, CardObject targetCard, TakeOutType takeOutType, bool winningFlg)
    {
        if (!CanCapture(cardObj, targetCard, IsHandState(cardObj?.cardState ?? CardState.CARD_STATE_NONE), nameof(TakeOutHandCard2Field)))
            return false;
        StartCapture(cardObj!, targetCard!, CardState.CARD_STATE_HAND_SELECT, takeOutType, winningFlg, Vector3.Zero);
        return true;
    }

    /// <summary>The same by a swipe gesture of <paramref name="swipeVec"/>.</summary>
    public bool TakeOutSwipeHandCard2Field(CardObject cardObj, CardObject targetCard, Vector3 swipeVec, bool winningFlg)
    {
        if (!CanCapture(cardObj, targetCard, cardObj?.cardState == CardState.CARD_STATE_HAND_SELECT, nameof(TakeOutSwipeHandCard2Field)))
            return false;
        StartCapture(cardObj!, targetCard!, CardState.CARD_STATE_HAND_SELECT, TakeOutType.TAKEOUT_TYPE_SWIPE, winningFlg, swipeVec);
        return true;
    }

    /// <summary>The drawn deck card captures a field card.</summary>
    public bool TakeOutDeckCard2Field(CardObject cardObj, CardObject targetCard, TakeOutType takeOutType, bool winningFlg)
    {
        if (!CanCapture(cardObj, targetCard, cardObj?.cardState == CardState.CARD_STATE_DECK_OPEN, nameof(TakeOutDeckCard2Field)))
            return false;
        StartCapture(cardObj!, targetCard!, CardState.CARD_STATE_DECK_OPEN, takeOutType, winningFlg, Vector3.Zero);
        return true;
    }

    /// <summary>A hand card is put on a free slot (the slot of the placeholder, or the first free slot for none).</summary>
    public bool TakeOutHandCard2FieldEmpty(CardObject cardObj, CardObject? targetCard, TakeOutType takeOutType) =>
        Place(cardObj, targetCard, IsHandState(cardObj?.cardState ?? CardState.CARD_STATE_NONE), CardState.CARD_STATE_HAND_SELECT,
            takeOutType, Vector3.Zero, nameof(TakeOutHandCard2FieldEmpty));

    /// <summary>The same by a swipe gesture.</summary>
    public bool TakeOutSwipeHandCard2FieldEmpty(CardObject cardObj, CardObject? targetCard, Vector3 swipeVec) =>
        Place(cardObj, targetCard, cardObj?.cardState == CardState.CARD_STATE_HAND_SELECT, CardState.CARD_STATE_HAND_SELECT,
            TakeOutType.TAKEOUT_TYPE_SWIPE, swipeVec, nameof(TakeOutSwipeHandCard2FieldEmpty));

    /// <summary>The drawn deck card is put on a free slot.</summary>
    public bool TakeOutDeckCard2FieldEmpty(CardObject cardObj, CardObject? targetCard, TakeOutType takeOutType) =>
        Place(cardObj, targetCard, cardObj?.cardState == CardState.CARD_STATE_DECK_OPEN, CardState.CARD_STATE_DECK_OPEN,
            takeOutType, Vector3.Zero, nameof(TakeOutDeckCard2FieldEmpty));

    private static bool CanCapture(CardObject? cardObj, CardObject? targetCard, bool cardOk, string what)
    {
        var targetOk = targetCard?.cardState == CardState.CARD_STATE_FIELD;
        if (cardObj != null && targetCard != null && (cardOk || targetOk)) return true;
        Trace(what + " error cardState:" + StateName(cardObj) + " targetCard:" + StateName(targetCard));
        return false;
    }

    private void StartCapture(CardObject cardObj, CardObject targetCard, CardState origin, TakeOutType type, bool winningFlg, Vector3 swipeVec)
    {
        SetStateTakeOut2CardField(cardObj, targetCard);
        var data = new TakeOutTweenData(cardObj, targetCard, origin, CardState.CARD_STATE_FIELD, fieldDepthCnt++,
            ConstantsSortingLayerName.GET_TMP_CARDS, winningFlg) { swipeVec = swipeVec };
        TakeOutCardTween(data, type);
    }

    private bool Place(CardObject? cardObj, CardObject? targetCard, bool cardOk, CardState origin, TakeOutType type, Vector3 swipeVec, string what)
    {
        if (cardObj == null || !cardOk)
        {
            Trace(what + " error cardState:" + StateName(cardObj));
            return false;
        }
        var slot = GetFieldEmptyData(targetCard);
        if (slot == null || !slot.IsFree)
        {
            Trace(what + " error emptyData:" + (slot == null ? "null" : slot.fieldEmptyCard.cardState.ToString()));
            return false;
        }
        if (!AddFieldCard(cardObj, fieldEmptyDataList.IndexOf(slot), false)) return false;
        cardObj.ChangeState(CardState.CARD_STATE_NONE);
        cardObj.SetHitEnable(false);
        var data = new TakeOutTweenData(cardObj, slot.fieldEmptyCard, origin, CardState.CARD_STATE_FIELD_EMPTY_ON, fieldDepthCnt++,
            ConstantsSortingLayerName.FIELD_CARDS, false) { swipeVec = swipeVec };
        TakeOutCardTween(data, type);
        return true;
    }

    // ---------------------------------------------------------------- the steps

    /// <summary>The played card face up, bright, under the field and untouchable; the target and its month group untouchable.</summary>
    public void SetStateTakeOut2CardField(CardObject cardObj, CardObject targetCard)
    {
        ArgumentNullException.ThrowIfNull(cardObj);
        ArgumentNullException.ThrowIfNull(targetCard);
        cardObj.ChangeReverse(false);
        cardObj.ChangeDark(false);
        cardObj.Transform.SetParent(Transform, keepWorldPlacement: true);
        cardObj.ChangeState(CardState.CARD_STATE_NONE);
        cardObj.SetHitEnable(false);
        targetCard.ChangeState(CardState.CARD_STATE_NONE);
        targetCard.SetHitEnable(false);
        if (dicMonthGroupCardData.TryGetValue(targetCard.cardInfo.month, out var group))
        {
            foreach (var card in group)
            {
                card.ChangeState(CardState.CARD_STATE_NONE);
                card.SetHitEnable(false);
            }
        }
    }

    /// <summary>Fills in the direction, distance and turn of the play, lifts the card over every other and starts the gesture's chain.</summary>
    public void TakeOutCardTween(TakeOutTweenData data, TakeOutType takeOutType)
    {
        ArgumentNullException.ThrowIfNull(data);
        var offset = data.targetCard.Transform.LocalPosition - data.cardObj.Transform.LocalPosition;
        var planar = new Vector2(offset.X, offset.Y);
        var length = planar.Length();
        data.pow = length / POW_RATE;
        var unit = length > 0f ? new Vector3(planar / length, 0) : Vector3.Zero;
        data.offset = unit;
        data.angle = (MathF.Abs(MathF.Atan2(unit.X, unit.Y)) * RAD_TO_DEG - 90f) / 5f;
        data.cardObj.ChangeSpLayer(ConstantsSortingLayerName.SELECT_CARDS);
        switch (takeOutType)
        {
            case TakeOutType.TAKEOUT_TYPE_DRAG:
                TakeOutCardTweenSelectDragUpFunc(data);
                break;
            case TakeOutType.TAKEOUT_TYPE_SWIPE:
                TakeOutCardTweenSwipeUpFunc(data);
                break;
            case TakeOutType.TAKEOUT_TYPE_AUTO:
                TakeOutCardTweenAutoStrikeFunc(data);
                break;
            default:
                TakeOutCardTweenSelectScaleUpFunc(data);
                break;
        }
    }

    private static MyTween CardTween(TakeOutTweenData data, float duration, float delay = 0f)
    {
        var tween = MyTween.Add(data.cardObj.SceneObject, duration, delay, MyTween.Loop.ONCE);
        tween.OnFinish = null;
        return tween;
    }

    private static Vector3 Scale(CardScaleType type) => Vector3.One * CARD_SCALES[type];

    /// <summary>A chosen card swells (to 2.0 in 0.25 s for a winning play, else to 1.4 in 0.025 s), then strikes.</summary>
    public void TakeOutCardTweenSelectScaleUpFunc(TakeOutTweenData data)
    {
        var tween = data.winningFlg
            ? CardTween(data, SCALE_UP_WINNING_TIME).Scale(Scale(CardScaleType.SCALE_LLL))
            : CardTween(data, SCALE_UP_TIME).Scale(Scale(CardScaleType.SCALE_LL));
        tween.OnFinish = () => TakeOutCardTweenStrikeFunc(data);
    }

    /// <summary>A dragged card swells to 1.4 in 0.0125 s, then strikes from where the drag left it.</summary>
    public void TakeOutCardTweenSelectDragUpFunc(TakeOutTweenData data)
    {
        var tween = CardTween(data, DRAG_UP_TIME).Scale(Scale(CardScaleType.SCALE_LL));
        tween.OnFinish = () => TakeOutCardTweenDragStrikeFunc(data);
    }

    /// <summary>A swiped card flies on along the swipe (six times a short swipe, 1.25 times a long one) while swelling, then strikes.</summary>
    public void TakeOutCardTweenSwipeUpFunc(TakeOutTweenData data)
    {
        var v = data.swipeVec;
        var sq = v.X * v.X + v.Y * v.Y;
        var throwVec = v * (sq <= SWIPE_SHORT_SQR ? 6f : 1.25f);
        var tween = CardTween(data, SWIPE_UP_TIME).Move(data.cardObj.Transform.LocalPosition + throwVec).Scale(Scale(CardScaleType.SCALE_LL));
        tween.OnFinish = () =>
        {
            data.swipeVec = Vector3.Zero;
            TakeOutCardTweenStrikeFunc(data);
        };
    }

    private Vector3 ShortOfTarget(TakeOutTweenData data) => data.targetCard.Transform.LocalPosition - data.offset * data.pow;

    /// <summary>The strike: 0.3 s to just short of the target (back-in), shrinking to the field scale (expo-in).</summary>
    public void TakeOutCardTweenStrikeFunc(TakeOutTweenData data)
    {
        var tween = CardTween(data, STRIKE_TIME).Move(ShortOfTarget(data), MyTween.EaseBackIn)
            .Scale(Scale(CardScaleType.SCALE_S), MyTween.EaseExpoIn);
        tween.OnFinish = () => TakeOutCardTweenStrikeMoveFunc(data);
    }

    /// <summary>The automatic strike: 0.2 s to just short of the target (back-in), shrinking to the field scale.</summary>
    public void TakeOutCardTweenAutoStrikeFunc(TakeOutTweenData data)
    {
        var tween = CardTween(data, AUTO_STRIKE_TIME).Move(ShortOfTarget(data), MyTween.EaseBackIn).Scale(Scale(CardScaleType.SCALE_S));
        tween.OnFinish = () => TakeOutCardTweenStrikeMoveFunc(data);
    }

    /// <summary>The drag strike: a short pull back from where the drag left the card in 0.075 s, shrinking to the field scale.</summary>
    public void TakeOutCardTweenDragStrikeFunc(TakeOutTweenData data)
    {
        var tween = CardTween(data, DRAG_STRIKE_TIME).Move(data.cardObj.Transform.LocalPosition - data.offset * data.pow, MyTween.EaseBackIn)
            .Scale(Scale(CardScaleType.SCALE_S), MyTween.EaseExpoIn);
        tween.OnFinish = () => TakeOutCardTweenStrikeMoveFunc(data);
    }

    /// <summary>
    /// The impact: the sound (and for a winning play the shake), the card settling on its slot or knocking the
    /// taken card along, the neighbours pushed aside, and the card onto its end layer.
    /// </summary>
    public void TakeOutCardTweenStrikeMoveFunc(TakeOutTweenData data)
    {
        if (data.winningFlg)
        {
            ShakeField();
            SoundManager.instance.PlaySe(SoundManager.SeType.TAKE_OUT_CARD_STRONG, 1f, 0f, true);
        }
        else
        {
            SoundManager.instance.PlaySe(SoundManager.SeType.TAKE_OUT_CARD, 1f, 0f, true);
        }

        var card = data.cardObj;
        var push = data.offset * data.pow;
        if (data.targetCardState == CardState.CARD_STATE_FIELD_EMPTY_ON)
        {
            var z = card.Transform.LocalEulerAngles.Z;
            var tween = CardTween(data, PLACE_IMPACT_TIME).Move(card.Transform.LocalPosition + push).Rotate(z - data.angle);
            card.ChangeState(CardState.CARD_STATE_FIELD);
            card.SetHitEnable(true);
            tween.OnFinish = () => TakeOutCardTweenChangeStateFieldEmptyFunc(data);
        }
        else
        {
            var target = data.targetCard;
            var tz = target.Transform.LocalEulerAngles.Z;
            var knock = MyTween.Add(target.SceneObject, CAPTURE_IMPACT_TIME, 0f, MyTween.Loop.ONCE)
                .Move(target.Transform.LocalPosition + push).Rotate(tz - data.angle);
            knock.OnFinish = null;
            var z = card.Transform.LocalEulerAngles.Z;
            var tween = CardTween(data, CAPTURE_IMPACT_TIME, CAPTURE_IMPACT_DELAY)
                .Move(card.Transform.LocalPosition + push * 1.25f).Rotate(z - 1.25f * data.angle);
            card.ChangeDark(true);
            target.ChangeDark(true);
            if (dicMonthGroupCardData.TryGetValue(target.cardInfo.month, out var group))
            {
                foreach (var stacked in group) stacked.ChangeDark(true);
            }
            tween.OnFinish = () => TakeOutCardTweenChangeStateFieldFunc(data);
        }

        KnockBack(data);
        card.ChangeSpLayer(data.tweenEndSortingLayerName, data.tweenEndDepth);
    }

    /// <summary>Field cards near the played card, and cards taken this turn near the target, are pushed away and turned a little.</summary>
    private void KnockBack(TakeOutTweenData data)
    {
        var r = data.winningFlg ? 2.5f * AppConstants.DEFAULT_CARD_SCALE.Y : 1.25f * AppConstants.DEFAULT_CARD_SCALE.Y;
        var pushLength = data.winningFlg ? 20f : 10f;
        var factor = data.winningFlg ? 2f : 1f;

        void Push(CardObject card, Vector3 from)
        {
            var d = card.Transform.LocalPosition - from;
            var planar = new Vector2(d.X, d.Y);
            var length = planar.Length();
            if (length > r) return;
            var u = length > 0f ? planar / length : Vector2.Zero;
            var z = card.Transform.LocalEulerAngles.Z;
            MyTween.Add(card.SceneObject, KNOCK_TIME, 0f, MyTween.Loop.ONCE)
                .Move(card.Transform.LocalPosition + new Vector3(u * pushLength, 0))
                .Rotate(z + factor * -u.X * RAD_TO_DEG / 10f);
        }

        var played = data.cardObj.Transform.LocalPosition;
        foreach (var card in fieldCards.ToArray())
        {
            if (card == data.cardObj || card == data.targetCard) continue;
            Push(card, played);
        }
        var targetPos = data.targetCard.Transform.LocalPosition;
        foreach (var card in fieldGetCards.ToArray())
        {
            if (card == data.cardObj || card == data.targetCard) continue;
            Push(card, targetPos);
        }
    }

    /// <summary>The strong strike: one vibration and a short down-up shake of the table camera.</summary>
    public void ShakeField()
    {
        VibrationManager.Vibration();
        ShakeTween.Add(shakeCameraObj, ShakeTween.ShakeType.DOWN_UP, 2, 10f, 0.02f)?.Shake();
    }

    /// <summary>End of a capture: the played card, the target and the target's month group wait in <see cref="fieldGetCards"/>; the turn goes on.</summary>
    public void TakeOutCardTweenChangeStateFieldFunc(TakeOutTweenData data)
    {
        fieldGetCards.Add(data.cardObj);
        fieldGetCards.Add(data.targetCard);
        var month = data.targetCard.cardInfo.month;
        if (dicMonthGroupCardData.TryGetValue(month, out var group))
        {
            fieldGetCards.AddRange(group);
            group.Clear();
            dicMonthGroupCardData.Remove(month);
        }
        ReleaseTurnStep(data);
    }

    /// <summary>End of a placement: the turn goes on.</summary>
    public void TakeOutCardTweenChangeStateFieldEmptyFunc(TakeOutTweenData data) => ReleaseTurnStep(data);

    private void ReleaseTurnStep(TakeOutTweenData data)
    {
        var counters = For(this);
        if (data.cardState == CardState.CARD_STATE_HAND_SELECT)
        {
            counters.SetCan(CounterEventType.GAME_START_OPEN_DECK);
            Trace("CounterEventManager SetCan GAME_START_OPEN_DECK");
        }
        else
        {
            counters.SetCan(CounterEventType.GAME_GET_FIELD_GET_CARD);
            counters.SubCounter(CounterEventType.GAME_CHECK_WINNING_HAND);
        }
    }
}
