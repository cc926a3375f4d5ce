using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Layout;

namespace Mornavel.Table;

/// <summary>
/// One player's hand on the match table, laid out as a fan on an arc: the local hand (MY) at the bottom, the
/// opponent's (ENEMY) at the top, turned round so that it mirrors the local one. The match controller decides
/// what is dealt, selected and played; the hand only places and shows its cards.
/// </summary>
public class HandCardViewer : Component
{
    /// <summary>Where the local user sits: the room's seat, unless the table is shown without a room.</summary>
    public Func<TableSeatView> seatSource { get; set; } = TableSeatView.FromRoom;

    // A fan of 550 units leaning 45 degrees put the outer cards of a full hand (seven or eight) 40 units past the
    // 640-wide canvas's sides, leaving a strip to tap. 460 and 30 keep every corner of every card on the canvas
    // (the outer corner at 310.5 from the centre) and each of eight cards a strip 65 units wide.
    public const float handCardWidthMax = 460f;
    public const float handCardPitchMax = 100f;
    public const float handCardOriginR = 700f;
    public const float handCardAngleMax = 30f;
    public const float handCardAnglePitch = 8f;

    /// <summary>
    /// How far above the canvas's bottom edge the local hand stands at least: its cards' lowest corners over the
    /// stamp bar (Part of the stamps: buttons 64 units high, centred 40 above that edge) stay above the buttons' tops.
    /// On the phone's 1136-high canvas the hand stands at its usual place; only a shorter canvas lifts it.
    /// </summary>
    public const float MY_HAND_MIN_ABOVE_BOTTOM = 207f;

    /// <summary>
    /// How far the lowest point of the local hand lies below its place, in the widest fan (six cards or more): the
    /// outer lower corner of an outer card, turned by half the fan's angle at the end of its arc.
    /// </summary>
    public static float FanDropBelowPlace
    {
        get
        {
            var scale = CardObject.CARD_SCALES[CardObject.CardScaleType.SCALE_M];
            float halfW = AppConstants.DEFAULT_CARD_SCALE.X / 2f * scale, halfH = AppConstants.DEFAULT_CARD_SCALE.Y / 2f * scale;
            var x = handCardWidthMax / 2f;
            var arcY = MathF.Sqrt(handCardOriginR * handCardOriginR - x * x) - handCardOriginR;
            var turn = handCardAngleMax / 2f * MathF.PI / 180f;
            return -arcY + halfW * MathF.Sin(turn) + halfH * MathF.Cos(turn);
        }
    }

    /// <summary>How far a selected card is lifted.</summary>
    private const float SelectLift = 15f;

    private const float LayoutTweenTime = 0.2f;
    private const float SelectTweenTime = 0.4f;
    private const float Tolerance = 0.001f;

    private List<CardObject> _cards = new();

    /// <summary>The hand, index 0 first.</summary>
    public List<CardObject> cards
    {
        get => _cards;
        set => _cards = value ?? new List<CardObject>();
    }

    public PlayerType playerType;

    /// <summary>The hand is shown face up as a whole.</summary>
    public bool viewFlg;

    /// <summary>Makes the scene object "HandCardViewer" under the parent (its local placement kept), active or not, with the component.</summary>
    public static HandCardViewer CreateObject(SceneObject parentObj, bool activeFlg)
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        var go = new SceneObject(nameof(HandCardViewer));
        go.Transform.SetParent(parentObj.Transform, keepWorldPlacement: false);
        go.SetActive(activeFlg);
        return go.AddComponent<HandCardViewer>();
    }

    /// <summary>Sets the side and its placement; null empties the hand, a list becomes the hand.</summary>
    public void Init(PlayerType playerType, List<CardObject>? cards)
    {
        this.playerType = playerType;
        viewFlg = true;
        Transform.LocalPosition = Place(playerType);
        Transform.LocalEulerAngles = new Vector3(0, 0, playerType == PlayerType.MY ? 0 : 180);
        _cards = cards ?? new List<CardObject>();
    }

    /// <summary>
    /// Where a hand stands on the table: the local one at its place, lifted on a canvas too short for it to clear
    /// the stamp bar (<see cref="MY_HAND_MIN_ABOVE_BOTTOM"/>); the opponent's at its place.
    /// </summary>
    public static Vector3 Place(PlayerType playerType)
    {
        if (playerType != PlayerType.MY) return AppConstants.ENEMY_HAND_VIEWER_POS;
        var p = AppConstants.MY_HAND_VIEWER_POS;
        return p with { Y = MathF.Max(p.Y, UIMyAnchor.GetBottomAnchorY() + MY_HAND_MIN_ABOVE_BOTTOM) };
    }

    // A window resized during the match moves the local hand with the canvas's bottom edge.
    protected override void Update()
    {
        if (playerType != PlayerType.MY) return;
        var place = Place(playerType);
        if (Transform.LocalPosition.Y != place.Y) Transform.LocalPosition = Transform.LocalPosition with { Y = place.Y };
    }

    private CardObject.CardState HandState =>
        playerType == PlayerType.MY ? CardObject.CardState.CARD_STATE_SELF_HAND : CardObject.CardState.CARD_STATE_ENEMY_HAND;

    /// <summary>Whether a card added to this hand shows its back, by the local user's seat.</summary>
    private bool AddReverse(TableSeatView seat)
    {
        if (playerType == PlayerType.ENEMY) return true;
        if (seat.isPlayer) return false;
        return seat.hasPlayer2 && !seat.player2OpenHand;
    }

    /// <summary>Appends the card (kept where it is on screen, scale 1.1, layer "HandCards", taps off); with the flag the hand is re-laid with animation.</summary>
    public void AddCard(CardObject cardObj, bool resetPosition)
    {
        ArgumentNullException.ThrowIfNull(cardObj);
        AddCard(cardObj, resetPosition, seatSource());
    }

    private void AddCard(CardObject cardObj, bool resetPosition, TableSeatView seat)
    {
        cardObj.Transform.SetParent(Transform, keepWorldPlacement: true);
        cardObj.Transform.LocalScale = Vector3.One * CardObject.CARD_SCALES[CardObject.CardScaleType.SCALE_M];
        cardObj.ChangeReverse(AddReverse(seat));
        cardObj.ChangeState(HandState);
        cardObj.ChangeSpLayer(ConstantsSortingLayerName.HAND_CARDS);
        cardObj.SetHitEnable(false);
        _cards.Add(cardObj);
        if (resetPosition) ResetPosition(true);
    }

    /// <summary>Takes the card out of the hand (normal tap box) and re-lays the rest with animation.</summary>
    public void RemoveCard(CardObject cardObj)
    {
        ArgumentNullException.ThrowIfNull(cardObj);
        SetHitBox(cardObj, AppConstants.DEFAULT_CARD_SCALE, Vector2.Zero);
        _cards.Remove(cardObj);
        ResetPosition(true);
    }

    /// <summary>Lays out every card; with two or more, the outer cards get the widened tap boxes.</summary>
    public void ResetPosition(bool tweenFlg)
    {
        if (_cards.Count == 0) return;
        foreach (var card in _cards)
        {
            ResetPosition(card, tweenFlg);
            SetHitBox(card, AppConstants.DEFAULT_CARD_SCALE, Vector2.Zero);
        }
        if (_cards.Count < 2) return;
        SetHitBox(_cards[0], AppConstants.HAND_EDGE_CARD_HIT_SCALE, -AppConstants.HAND_EDGE_CARD_HIT_CENTER);
        SetHitBox(_cards[^1], AppConstants.HAND_EDGE_CARD_HIT_SCALE, AppConstants.HAND_EDGE_CARD_HIT_CENTER);
    }

    /// <summary>Moves one card to its place in the fan: over 0.2 s (null when already there), or at once (null).</summary>
    public MyTween? ResetPosition(CardObject cardObj, bool tweenFlg)
    {
        GetRestPosition(cardObj, out var pos, out var angle);
        var t = cardObj.Transform;
        if (tweenFlg)
        {
            var now = t.LocalPosition;
            if (MathF.Abs(now.X - pos.X) < Tolerance && MathF.Abs(now.Y - pos.Y) < Tolerance &&
                MathF.Abs(CardObject.ShortestTurn(t.LocalEulerAngles.Z, angle)) < Tolerance)
            {
                return null;
            }
            return cardObj.MoveAndRoll(pos, angle, LayoutTweenTime, 0f, true);
        }
        var euler = t.LocalEulerAngles;
        t.LocalEulerAngles = new Vector3(euler.X, euler.Y, angle);
        t.LocalPosition = pos;
        return null;
    }

    /// <summary>The card's place in the fan (its local z kept) and angle; also sets its sorting order to 2 × its index.</summary>
    public void GetRestPosition(CardObject cardObj, out Vector3 outPos, out float outAngle)
    {
        ArgumentNullException.ThrowIfNull(cardObj);
        var n = _cards.Count;
        var i = Math.Max(0, _cards.IndexOf(cardObj));
        cardObj.ChangeSpLayer(2 * i);
        var z = cardObj.Transform.LocalPosition.Z;
        if (n <= 1)
        {
            outPos = new Vector3(0, 0, z);
            outAngle = 0f;
            return;
        }
        var tt = (float)i / (n - 1);
        var width = MathF.Min((n - 1) * handCardPitchMax, handCardWidthMax);
        var spread = MathF.Min((n - 1) * handCardAnglePitch, handCardAngleMax);
        var x = tt * width - width / 2f;
        var y = MathF.Sqrt(MathF.Abs(handCardOriginR * handCardOriginR - x * x)) - handCardOriginR;
        outPos = new Vector3(x, y, z);
        outAngle = spread / 2f - tt * spread;
    }

    /// <summary>Taps on or off for every card, and every card's darkening removed.</summary>
    public void ChangeHitEnableAll(bool enable)
    {
        foreach (var card in _cards)
        {
            card.SetHitEnable(enable);
            card.ChangeDark(false);
        }
    }

    /// <summary>Every card face up (true) or face down (false).</summary>
    public void ChangeReverseAll(bool viewFlg)
    {
        this.viewFlg = viewFlg;
        foreach (var card in _cards) card.ChangeReverse(!viewFlg);
    }

    /// <summary>Lifts the card by 15 and scales it to 1.25 over 0.4 s on the layer "SelectCards"; nothing when already selected.</summary>
    public void SetSelect(CardObject cardObj)
    {
        ArgumentNullException.ThrowIfNull(cardObj);
        if (cardObj.cardState == CardObject.CardState.CARD_STATE_HAND_SELECT) return;
        cardObj.ChangeState(CardObject.CardState.CARD_STATE_HAND_SELECT);
        var lifted = cardObj.Transform.LocalPosition + new Vector3(0, SelectLift, 0);
        cardObj.SelectScale(true, SelectTweenTime, 0f)!.Move(lifted);
    }

    /// <summary>Puts a selected card back into the fan at scale 1.1 on the layer "HandCards"; nothing when it is not selected.</summary>
    public void SetNormal(CardObject cardObj)
    {
        ArgumentNullException.ThrowIfNull(cardObj);
        if (cardObj.cardState == HandState) return;
        cardObj.ChangeState(HandState);
        var tween = ResetPosition(cardObj, true);
        cardObj.NormalScale(tween);
        cardObj.ChangeSpLayer(ConstantsSortingLayerName.HAND_CARDS);
    }

    /// <summary>Moves a selected card back to its lifted place over 0.4 s on the layer "SelectCards".</summary>
    public MyTween ResetPositionWithSelectCard(CardObject cardObj)
    {
        GetRestPosition(cardObj, out var pos, out var angle);
        pos.Y += SelectLift;
        var tween = cardObj.MoveAndRoll(pos, angle, SelectTweenTime, 0f, true);
        cardObj.ChangeSpLayer(ConstantsSortingLayerName.SELECT_CARDS);
        return tween;
    }

    /// <summary>Suspends (true) or restores the touches of every card.</summary>
    public void SetTmpHitDisable(bool setFlg)
    {
        foreach (var card in _cards) card.SetTmpHitDisable(setFlg);
    }

    private static void SetHitBox(CardObject card, Vector2 size, Vector2 offset)
    {
        var box = card.GetComponent<BoxCollider2D>();
        if (box == null) return;
        box.size = size;
        box.offset = offset;
    }

    // ---------------------------------------------------------------- snapshot section

    private const string SectionName = "hands section";

    /// <summary>One hand record: count, then the ids in hand order.</summary>
    public void WriteSendData(BinaryWriter w)
    {
        ArgumentNullException.ThrowIfNull(w);
        TableCardSection.Write(w, _cards);
    }

    /// <summary>
    /// Reads one hand record and makes it the hand (laid out at once). A record that is not well formed raises
    /// <see cref="InvalidDataException"/> and leaves the hand as it was; unknown and repeated ids are skipped.
    /// </summary>
    public void ReadSendData(BinaryReader r)
    {
        ArgumentNullException.ThrowIfNull(r);
        var ids = TableCardSection.ReadIds(r, SectionName);
        Place(TableCardSection.Resolve(ids, new HashSet<int>(), SectionName), seatSource());
    }

    private void Place(List<CardObject> cards, TableSeatView seat)
    {
        _cards.Clear();
        foreach (var card in cards) AddCard(card, false, seat);
        ResetPosition(false);
    }

    /// <summary>The hands section: player 2's hand, then player 1's; nothing for a local user who is neither player nor spectator.</summary>
    public static void WriteSendData(BinaryWriter w, Dictionary<PlayerType, HandCardViewer> dicHandViewer) =>
        WriteSendData(w, dicHandViewer, TableSeatView.FromRoom());

    /// <summary>The same, for a local user sitting as <paramref name="seat"/> says.</summary>
    public static void WriteSendData(BinaryWriter w, Dictionary<PlayerType, HandCardViewer> dicHandViewer, TableSeatView seat)
    {
        ArgumentNullException.ThrowIfNull(w);
        ArgumentNullException.ThrowIfNull(dicHandViewer);
        if (!seat.takesSnapshot) return;
        var p2 = seat.player2Type;
        dicHandViewer[p2].WriteSendData(w);
        dicHandViewer[Other(p2)].WriteSendData(w);
    }

    /// <summary>
    /// Reads the hands section into both hands, in the reader's own view. The whole section is read before any
    /// hand changes: one that is not well formed raises <see cref="InvalidDataException"/> and changes nothing.
    /// </summary>
    public static void ReadSendData(BinaryReader r, Dictionary<PlayerType, HandCardViewer> dicHandViewer) =>
        ReadSendData(r, dicHandViewer, TableSeatView.FromRoom());

    /// <summary>The same, for a local user sitting as <paramref name="seat"/> says.</summary>
    public static void ReadSendData(BinaryReader r, Dictionary<PlayerType, HandCardViewer> dicHandViewer, TableSeatView seat)
    {
        ArgumentNullException.ThrowIfNull(r);
        ArgumentNullException.ThrowIfNull(dicHandViewer);
        if (!seat.takesSnapshot) return;
        var p2Ids = TableCardSection.ReadIds(r, SectionName);
        var p1Ids = TableCardSection.ReadIds(r, SectionName);
        var p2 = seat.player2Type;
        var hand2 = dicHandViewer[p2];
        var hand1 = dicHandViewer[Other(p2)];
        var taken = new HashSet<int>();
        var p2Cards = TableCardSection.Resolve(p2Ids, taken, SectionName);
        var p1Cards = TableCardSection.Resolve(p1Ids, taken, SectionName);
        hand2.Place(p2Cards, seat);
        hand1.Place(p1Cards, seat);
    }

    internal static PlayerType Other(PlayerType type) => type == PlayerType.MY ? PlayerType.ENEMY : PlayerType.MY;
}
