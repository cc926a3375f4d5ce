using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Match;
using Mornavel.Rules;
using Mornavel.Ui;
using static Mornavel.Match.CounterEventManager;

namespace Mornavel.Table;

/// <summary>
/// One player's captured cards beside the table, in four rows by kind (lights, animals, ribbons, plain
/// cards), each row in the order its cards arrived. A row that grows is squeezed to a fixed width; a tapped
/// row can be shown enlarged across the middle of the table and put back. Every tween that brings a card in
/// or shifts a row is counted in <see cref="CounterEventType.GAME_CHECK_WINNING_HAND"/>, so the yaku are
/// evaluated only once the pile has settled.
/// </summary>
public class GetCardViewer : Component
{
    static GetCardViewer() => RunState.Track(typeof(GetCardViewer));

    /// <summary>The step between the cards of a row that is not squeezed (106 × 0.6).</summary>
    public static float BASE_OFFSET_POS_X = AppConstants.DEFAULT_CARD_SCALE.X * CardObject.CARD_SCALES[CardObject.CardScaleType.SCALE_SS];

    /// <summary>The width a row may take before it is squeezed.</summary>
    public const float SET_POS_WIDTH_MAX = 60f;

    /// <summary>The distance between the starts of neighbouring rows.</summary>
    public const float RowPitch = 128f;

    /// <summary>The height of the field, where an enlarged row is shown.</summary>
    private const float ScaleUpY = 35f;

    private const float AddTweenTime = 0.4f;
    private const float ShiftTweenTime = 0.25f;
    private const float ShiftDelayStep = 0.05f;
    private const float ScaleTweenTime = 0.2f;

    private static readonly CardType[] RowOrder =
    {
        CardType.CARD_TYPE_KOU,
        CardType.CARD_TYPE_TANE,
        CardType.CARD_TYPE_TAN,
        CardType.CARD_TYPE_KASU,
    };

    public PlayerType playerType;

    /// <summary>The four rows by kind.</summary>
    public Dictionary<CardType, List<CardObject>> dicCardList = NewRows();

    /// <summary>Counts each card's tweens has added and not yet subtracted; all are subtracted when its running tween ends.</summary>
    private readonly Dictionary<CardObject, int> _pendingCounts = new();

    private static Dictionary<CardType, List<CardObject>> NewRows()
    {
        var rows = new Dictionary<CardType, List<CardObject>>();
        foreach (var type in RowOrder) rows[type] = new List<CardObject>();
        return rows;
    }

    /// <summary>Makes the scene object "GetCardViewer" under the parent (its local placement kept), active or not, with the component.</summary>
    public static GetCardViewer CreateObject(SceneObject parentObj, bool activeFlg)
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        var go = new SceneObject(nameof(GetCardViewer));
        go.Transform.SetParent(parentObj.Transform, keepWorldPlacement: false);
        go.SetActive(activeFlg);
        return go.AddComponent<GetCardViewer>();
    }

    /// <summary>Sets the side and its placement and empties the rows (the cards themselves are left alone).</summary>
    public void Init(PlayerType playerType)
    {
        this.playerType = playerType;
        Transform.LocalPosition = playerType == PlayerType.MY ? AppConstants.MY_GET_VIEWER_POS : AppConstants.ENEMY_GET_VIEWER_POS;
        Transform.LocalEulerAngles = new Vector3(0, 0, playerType == PlayerType.MY ? 0 : 180);
        foreach (var row in dicCardList.Values) row.Clear();
    }

    private CardObject.CardState GetState =>
        playerType == PlayerType.MY ? CardObject.CardState.CARD_STATE_SELF_GET : CardObject.CardState.CARD_STATE_ENEMY_GET;

    private List<CardObject> Row(CardType type)
    {
        if (!dicCardList.TryGetValue(type, out var row)) dicCardList[type] = row = new List<CardObject>();
        return row;
    }

    /// <summary>The local x of place <paramref name="i"/> in row <paramref name="k"/> of <paramref name="n"/> cards.</summary>
    public static float RowX(int k, int i, int n) =>
        BASE_OFFSET_POS_X * n > SET_POS_WIDTH_MAX ? k * RowPitch + SET_POS_WIDTH_MAX / n * i : k * RowPitch + BASE_OFFSET_POS_X * i;

    /// <summary>
    /// Adds captured cards, each flying to its row over 0.4 s (face up, taps on, layer "GetCards"); the older
    /// cards of a squeezed row slide to their new places. Nothing for a null or empty list; a card that is
    /// already in the pile, or named twice, is not added again.
    /// </summary>
    public void AddCard(List<CardObject>? cards)
    {
        if (cards == null || cards.Count == 0) return;
        var added = new List<CardObject>();
        foreach (var card in cards)
        {
            if (card == null) continue;
            if (added.Contains(card) || dicCardList.Values.Any(row => row.Contains(card)))
            {
                EngineLog.LogWarning("GetCardViewer.AddCard: card " + card.cardIndex + " is already in the pile");
                continue;
            }
            card.Transform.SetParent(Transform, keepWorldPlacement: true);
            card.ChangeReverse(false);
            card.ChangeDark(false);
            card.ChangeState(GetState);
            card.SetHitEnable(true);
            var row = Row(card.cardInfo.cardType);
            card.ChangeSpLayer(ConstantsSortingLayerName.GET_CARDS, row.Count + 1);
            row.Add(card);
            added.Add(card);
        }

        foreach (var card in added)
        {
            var type = card.cardInfo.cardType;
            var row = Row(type);
            var k = (int)type;
            var n = row.Count;
            if (BASE_OFFSET_POS_X * n > SET_POS_WIDTH_MAX)
            {
                for (var i = 0; i < n; i++)
                {
                    var x = RowX(k, i, n);
                    if (added.Contains(row[i])) FlyIn(row[i], x);
                    else Shift(row[i], x, ShiftDelayStep * i);
                }
            }
            else
            {
                FlyIn(card, RowX(k, row.IndexOf(card), n));
            }
        }
    }

    private void FlyIn(CardObject card, float x)
    {
        StartTween(card, AddTweenTime, 0f, true, null)
            .Move(new Vector3(x, 0, 0))
            .Scale(PileScale)
            .Rotate(RestAngle(card));
        card.ChangeSpLayer(ConstantsSortingLayerName.GET_CARDS);
    }

    private void Shift(CardObject card, float x, float delay)
    {
        var pos = card.Transform.LocalPosition;
        StartTween(card, ShiftTweenTime, delay, true, null).Move(new Vector3(x, pos.Y, pos.Z));
    }

    private static Vector3 PileScale => Vector3.One * CardObject.CARD_SCALES[CardObject.CardScaleType.SCALE_SS];

    /// <summary>Upright in the pile: 360 when the card is turned half round or more, else 0.</summary>
    private static float RestAngle(CardObject card)
    {
        var z = card.Transform.LocalEulerAngles.Z;
        return z >= 180f ? 360f : 0f;
    }

    /// <summary>
    /// Restarts the card's tween. A counted tween adds one count now; when the card's tween ends, every count
    /// its restarted tweens added is subtracted, so a restart never leaves a count behind.
    /// </summary>
    private MyTween StartTween(CardObject card, float duration, float delay, bool counted, Action? onEnd)
    {
        var tween = MyTween.Add(card.SceneObject, duration, delay, MyTween.Loop.ONCE);
        tween.OnStart = null;
        tween.OnUpdate = null;
        if (counted)
        {
            CounterEventManager.For(this).AddCounter(CounterEventType.GAME_CHECK_WINNING_HAND);
            _pendingCounts[card] = _pendingCounts.GetValueOrDefault(card) + 1;
        }
        tween.OnFinish = () =>
        {
            ReleaseCounts(card);
            onEnd?.Invoke();
        };
        return tween;
    }

    private void ReleaseCounts(CardObject card)
    {
        if (!_pendingCounts.Remove(card, out var count)) return;
        for (var i = 0; i < count; i++) CounterEventManager.For(this).SubCounter(CounterEventType.GAME_CHECK_WINNING_HAND);
    }

    /// <summary>
    /// Shows the row enlarged (scale 1.1, layer "GetScaleUp", taps off) across the middle of the table at the
    /// height of the field, at most 600 design units wide; nothing for an empty row.
    /// </summary>
    public void SetGetCardScaleUp(CardType cardType)
    {
        var row = Row(cardType);
        var n = row.Count;
        if (n == 0) return;
        var step = AppConstants.DEFAULT_CARD_SCALE.X * CardObject.CARD_SCALES[CardObject.CardScaleType.SCALE_M];
        var width = step * n;
        var limit = (float)(UIRoot.manualWidth * 600 / 640);
        if (width > limit)
        {
            width = limit;
            step = limit / n;
        }
        for (var d = 0; d < n; d++)
        {
            var card = row[d];
            card.ChangeSpLayer(ConstantsSortingLayerName.GET_SCALE_UP);
            card.SetHitEnable(false);
            var f = width / 2f - step / 2f - step * d;
            var onTable = new Vector3(playerType == PlayerType.MY ? -f : f, ScaleUpY, Transform.Position.Z);
            var local = Transform.InverseTransformPoint(onTable);
            local.Z = card.Transform.LocalPosition.Z;
            var tween = StartTween(card, ScaleTweenTime, 0f, false, null)
                .Move(local)
                .Scale(Vector3.One * CardObject.CARD_SCALES[CardObject.CardScaleType.SCALE_M]);
            if (playerType == PlayerType.ENEMY) tween.Rotate(180f);
        }
    }

    /// <summary>Every row back to its place in the pile over 0.2 s; at the end each card returns to "GetCards" with taps on.</summary>
    public void SetGetCardScaleBack()
    {
        foreach (var type in RowOrder)
        {
            var row = Row(type);
            var n = row.Count;
            for (var d = 0; d < n; d++)
            {
                var card = row[d];
                StartTween(card, ScaleTweenTime, 0f, false, () =>
                    {
                        card.ChangeSpLayer(ConstantsSortingLayerName.GET_CARDS);
                        card.SetHitEnable(true);
                    })
                    .Move(new Vector3(RowX((int)type, d, n), 0, 0))
                    .Scale(PileScale)
                    .Rotate(RestAngle(card));
            }
        }
    }

    /// <summary>Suspends (true) or restores the touches of every captured card.</summary>
    public void SetTmpHitDisable(bool setFlg)
    {
        foreach (var row in dicCardList.Values)
        {
            foreach (var card in row) card.SetTmpHitDisable(setFlg);
        }
    }

    /// <summary>Every captured card, row by row from lights to plain cards.</summary>
    public List<CardObject> GetAllCards() => RowOrder.SelectMany(Row).ToList();

    // ---------------------------------------------------------------- snapshot section

    private const string SectionName = "captured piles section";

    /// <summary>One pile record: count, then the ids row by row.</summary>
    public void WriteSendData(BinaryWriter w)
    {
        ArgumentNullException.ThrowIfNull(w);
        TableCardSection.Write(w, GetAllCards());
    }

    /// <summary>
    /// Reads one pile record and adds its cards with <see cref="AddCard"/> (the pile is not emptied first). A
    /// record that is not well formed raises <see cref="InvalidDataException"/> and adds nothing; unknown and
    /// repeated ids are skipped.
    /// </summary>
    public void ReadSendData(BinaryReader r)
    {
        ArgumentNullException.ThrowIfNull(r);
        var ids = TableCardSection.ReadIds(r, SectionName);
        AddCard(TableCardSection.Resolve(ids, new HashSet<int>(), SectionName));
    }

    /// <summary>The captured piles section: player 2's pile, then player 1's; nothing for a local user who is neither player nor spectator.</summary>
    public static void WriteSendData(BinaryWriter w, Dictionary<PlayerType, GetCardViewer> dicGetCardViewer) =>
        WriteSendData(w, dicGetCardViewer, TableSeatView.FromRoom());

    /// <summary>The same, for a local user sitting as <paramref name="seat"/> says.</summary>
    public static void WriteSendData(BinaryWriter w, Dictionary<PlayerType, GetCardViewer> dicGetCardViewer, TableSeatView seat)
    {
        ArgumentNullException.ThrowIfNull(w);
        ArgumentNullException.ThrowIfNull(dicGetCardViewer);
        if (!seat.takesSnapshot) return;
        var p2 = seat.player2Type;
        dicGetCardViewer[p2].WriteSendData(w);
        dicGetCardViewer[HandCardViewer.Other(p2)].WriteSendData(w);
    }

    /// <summary>
    /// Reads the captured piles section into both piles, in the reader's own view. The whole section is read
    /// before any pile changes: one that is not well formed raises <see cref="InvalidDataException"/> and
    /// changes nothing.
    /// </summary>
    public static void ReadSendData(BinaryReader r, Dictionary<PlayerType, GetCardViewer> dicGetCardViewer) =>
        ReadSendData(r, dicGetCardViewer, TableSeatView.FromRoom());

    /// <summary>The same, for a local user sitting as <paramref name="seat"/> says.</summary>
    public static void ReadSendData(BinaryReader r, Dictionary<PlayerType, GetCardViewer> dicGetCardViewer, TableSeatView seat)
    {
        ArgumentNullException.ThrowIfNull(r);
        ArgumentNullException.ThrowIfNull(dicGetCardViewer);
        if (!seat.takesSnapshot) return;
        var p2Ids = TableCardSection.ReadIds(r, SectionName);
        var p1Ids = TableCardSection.ReadIds(r, SectionName);
        var p2 = seat.player2Type;
        var pile2 = dicGetCardViewer[p2];
        var pile1 = dicGetCardViewer[HandCardViewer.Other(p2)];
        var taken = new HashSet<int>();
        var p2Cards = TableCardSection.Resolve(p2Ids, taken, SectionName);
        var p1Cards = TableCardSection.Resolve(p1Ids, taken, SectionName);
        pile2.AddCard(p2Cards);
        pile1.AddCard(p1Cards);
    }
}
