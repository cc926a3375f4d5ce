using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Rules;
using Mornavel.Ui;

namespace Mornavel.Table;

/// <summary>
/// The field in the middle of the table: the face-up cards that can be taken, kept in 17 slots (12 main
/// slots in a 6 × 2 grid and 5 spare slots in a row above it, used only when the main slots are full). Three
/// cards of one month dealt to the field share one slot as a month group. The match controller decides every
/// move; the field carries the moves out and reports what lies where.
/// </summary>
public partial class FieldCardViewer : Component
{
    /// <summary>One slot: its placeholder and the card lying on it, if any.</summary>
    public class FieldEmptyData
    {
        public CardObject fieldEmptyCard;
        public CardObject? fieldCard;

        public FieldEmptyData(CardObject fieldEmptyCard)
        {
            this.fieldEmptyCard = fieldEmptyCard;
            fieldCard = null;
        }

        /// <summary>No card lies on the slot.</summary>
        public bool IsFree => fieldEmptyCard.cardState == CardObject.CardState.CARD_STATE_FIELD_EMPTY_ON;
    }

    public const int SEND_EMPTY_CARD_INDEX = -100;
    public const int EMPTY_NUM = 12;
    public const int EMPTY_SPARE_NUM = 5;
    public static readonly Vector3 FIELD_CARD_VIEWER_POS = new(50, 35, 0);
    public static readonly Vector3 MONTH_GROUP_OFFSET = new(0, -6, 0);

    private const int SlotNum = EMPTY_NUM + EMPTY_SPARE_NUM;
    private const int Columns = 6;
    private const float MoveTime = 0.5f;
    private const float ResetTime = 0.4f;
    private const float ResetStagger = 0.05f;
    private const string SectionName = "field section";

    private static float FieldScale => CardObject.CARD_SCALES[CardObject.CardScaleType.SCALE_S];
    private static float SlotW => AppConstants.DEFAULT_CARD_SCALE.X * FieldScale;
    private static float SlotH => AppConstants.DEFAULT_CARD_SCALE.Y * FieldScale;

    public List<CardObject> fieldCards = new();
    public List<CardObject> fieldGetCards = new();
    public List<FieldEmptyData> fieldEmptyDataList = new();
    public Dictionary<Month, List<CardObject>> dicMonthGroupCardData = new();
    public int fieldDepthCnt;
    public bool fieldDownFlg;

    /// <summary>Receives the touches of the slot placeholders (the table's input handling); set before the first <see cref="Init"/>.</summary>
    public CardObject.InputEventListner? listner;

    /// <summary>Makes the scene object "FieldCardViewer" under the parent (its local placement kept), active or not, with the component.</summary>
    public static FieldCardViewer CreateObject(SceneObject parentObj, bool activeFlg)
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        var go = new SceneObject(nameof(FieldCardViewer));
        go.Transform.SetParent(parentObj.Transform, keepWorldPlacement: false);
        go.SetActive(activeFlg);
        return go.AddComponent<FieldCardViewer>();
    }

    /// <summary>The local position of slot <paramref name="index"/> (0 to 16).</summary>
    public static Vector3 SlotPosition(int index)
    {
        if (index < EMPTY_NUM)
        {
            return new Vector3(SlotW * (index % Columns) - 2.5f * SlotW, SlotH * (index / Columns) - 0.5f * SlotH, 0);
        }
        return new Vector3(SlotW * (index - EMPTY_NUM) - 2f * SlotW, 1.5f * SlotH, 0);
    }

    /// <summary>Places the field up, makes the 17 slots on the first call and frees them on later ones, and empties it.</summary>
    public void Init()
    {
        Transform.LocalPosition = AppConstants.FIELD_VIEWER_POS;
        fieldDepthCnt = 0;
        if (fieldEmptyDataList.Count == 0)
        {
            for (var i = 0; i < SlotNum; i++)
            {
                var empty = CardObject.CreateObject(SceneObject);
                empty.InitEmpty(CardObject.CardState.CARD_STATE_FIELD_EMPTY_ON, ConstantsSortingLayerName.FIELD_EMPTY_CARDS, i, false,
                    SlotPosition(i), i, listner);
                empty.Transform.LocalScale = Vector3.One * FieldScale;
                empty.SetHitEnable(i < EMPTY_NUM);
                fieldEmptyDataList.Add(new FieldEmptyData(empty));
            }
        }
        else
        {
            foreach (var slot in fieldEmptyDataList) FreeSlot(slot);
        }
        Clear();
        SetFieldPos(false, true);
    }

    /// <summary>Empties the month groups, <see cref="fieldCards"/> and <see cref="fieldGetCards"/>; the slots are left alone.</summary>
    public void Clear()
    {
        foreach (var group in dicMonthGroupCardData.Values) group.Clear();
        dicMonthGroupCardData.Clear();
        fieldCards.Clear();
        fieldGetCards.Clear();
    }

    private static void FreeSlot(FieldEmptyData slot)
    {
        slot.fieldCard = null;
        slot.fieldEmptyCard.ChangeState(CardObject.CardState.CARD_STATE_FIELD_EMPTY_ON);
        slot.fieldEmptyCard.SetHitEnable(true);
    }

    /// <summary>Shifts the field down by half a card (room for the spare row) or back up; nothing when already so.</summary>
    public void SetFieldPos(bool downFlg, bool tweenFlg)
    {
        if (fieldDownFlg == downFlg) return;
        fieldDownFlg = downFlg;
        var pos = FIELD_CARD_VIEWER_POS;
        if (downFlg) pos.Y -= SlotH / 2f;
        if (tweenFlg) MyTween.Move(SceneObject, pos, MoveTime, 0f);
        else Transform.LocalPosition = pos;
    }

    // ---------------------------------------------------------------- placing and removing

    /// <summary>
    /// Puts the card on the slot when it is a free main slot, else on the first free slot (spare slots last,
    /// shifting the field down); false when no slot is free. With the flag the card moves there in 0.5 s.
    /// </summary>
    public bool AddFieldCard(CardObject cardObj, int targetIndex, bool tweenMoveFlg)
    {
        ArgumentNullException.ThrowIfNull(cardObj);
        cardObj.Transform.SetParent(Transform, keepWorldPlacement: true);
        cardObj.ChangeState(CardObject.CardState.CARD_STATE_FIELD);
        cardObj.ChangeReverse(false);
        cardObj.ChangeDark(false);
        cardObj.ChangeSpLayer(ConstantsSortingLayerName.FIELD_CARDS, fieldDepthCnt++);
        cardObj.SetHitEnable(true);

        var index = targetIndex is >= 0 and < EMPTY_NUM && fieldEmptyDataList.Count > targetIndex &&
                    fieldEmptyDataList[targetIndex].IsFree
            ? targetIndex
            : fieldEmptyDataList.FindIndex(s => s.IsFree);
        if (index < 0) return false;
        var slot = fieldEmptyDataList[index];
        if (index >= EMPTY_NUM) SetFieldPos(true, true);
        if (tweenMoveFlg)
        {
            var place = slot.fieldEmptyCard.Transform;
            MyTween.Move(cardObj.SceneObject, place.LocalPosition, MoveTime, 0f).Scale(place.LocalScale);
        }
        fieldCards.Add(cardObj);
        slot.fieldEmptyCard.ChangeState(CardObject.CardState.CARD_STATE_FIELD_EMPTY_OFF);
        slot.fieldEmptyCard.SetHitEnable(false);
        slot.fieldCard = cardObj;
        return true;
    }

    /// <summary>As <see cref="AddFieldCard(CardObject, int, bool)"/> with that slot's index, or the first free slot when null.</summary>
    public bool AddFieldCard(CardObject cardObj, FieldEmptyData? targetEmptyCard, bool tweenMoveFlg)
    {
        var empty = targetEmptyCard ?? GetFieldEmptyData((CardObject?)null);
        return AddFieldCard(cardObj, empty == null ? -1 : fieldEmptyDataList.IndexOf(empty), tweenMoveFlg);
    }

    public bool AddFieldCardWithNoneMove(CardObject cardObj, FieldEmptyData? targetEmptyCard, bool tweenMoveFlg) =>
        AddFieldCard(cardObj, targetEmptyCard, tweenMoveFlg);

    /// <summary>As <see cref="AddFieldCard(CardObject, int, bool)"/> for the slot whose placeholder is given.</summary>
    public bool AddFieldCard(CardObject cardObj, CardObject? targetEmptyCard, bool moveFlg) =>
        AddFieldCard(cardObj, GetFieldEmptyData(targetEmptyCard), moveFlg);

    /// <summary>Takes the card off the field; true when a slot held it (that slot is free again).</summary>
    public bool RemoveFieldCard(CardObject cardObj)
    {
        ArgumentNullException.ThrowIfNull(cardObj);
        fieldCards.Remove(cardObj);
        var slot = fieldEmptyDataList.Find(s => s.fieldCard == cardObj);
        if (slot == null) return false;
        FreeSlot(slot);
        fieldDepthCnt--;
        return true;
    }

    /// <summary>With null the first free slot; otherwise the slot whose placeholder is the card; null when none.</summary>
    public FieldEmptyData? GetFieldEmptyData(CardObject? cardObj) =>
        cardObj == null ? fieldEmptyDataList.Find(s => s.IsFree) : fieldEmptyDataList.Find(s => s.fieldEmptyCard == cardObj);

    /// <summary>Takes every card of <see cref="fieldGetCards"/> off the field and empties the list.</summary>
    public void ClearGetFieldCard()
    {
        foreach (var card in fieldGetCards) RemoveFieldCard(card);
        fieldGetCards.Clear();
    }

    /// <summary>After the deal: each month with three cards on the field keeps its lowest card on its slot and stacks the other two under it.</summary>
    public void SetMonthGtoup()
    {
        var byMonth = new Dictionary<Month, List<CardObject>>();
        foreach (var card in fieldCards)
        {
            if (!byMonth.TryGetValue(card.cardInfo.month, out var list)) byMonth[card.cardInfo.month] = list = new List<CardObject>();
            list.Add(card);
        }
        foreach (var (month, cards) in byMonth)
        {
            if (cards.Count != 3) continue;
            var sorted = cards.OrderBy(c => c.cardInfo.monthIndex).ToList();
            var visible = sorted[0];
            visible.ChangeSpLayer(ConstantsSortingLayerName.FIELD_CARDS);
            var group = new List<CardObject>();
            for (var i = 1; i < sorted.Count; i++)
            {
                var stacked = sorted[i];
                RemoveFieldCard(stacked);
                stacked.ChangeState(CardObject.CardState.CARD_STATE_NONE);
                stacked.ChangeSpLayer(ConstantsSortingLayerName.FIELD_GROUP_CARDS, sorted.Count - i);
                group.Add(stacked);
            }
            dicMonthGroupCardData[month] = group;
            ResetPosition(visible, ResetTime, 0f);
        }
    }

    /// <summary>At a turn start: cards on spare slots move into free main slots; the field goes up once the spare row is empty.</summary>
    public void ArrangePreparation()
    {
        var spares = fieldEmptyDataList.Skip(EMPTY_NUM).Where(s => s.fieldCard != null).ToList();
        if (spares.Count == 0)
        {
            SetFieldPos(false, true);
            return;
        }
        for (var i = 0; i < EMPTY_NUM && i < fieldEmptyDataList.Count && spares.Count > 0; i++)
        {
            if (!fieldEmptyDataList[i].IsFree) continue;
            var spare = spares[0];
            spares.RemoveAt(0);
            var card = spare.fieldCard!;
            RemoveFieldCard(card);
            AddFieldCard(card, i, true);
            spare.fieldEmptyCard.SetHitEnable(false);
        }
        if (spares.Count == 0) SetFieldPos(false, true);
    }

    // ---------------------------------------------------------------- positions

    /// <summary>Moves the slot's card (and its month group, fanned) back into place; nothing for a free slot.</summary>
    public void ResetPosition(FieldEmptyData emptyData, float duration, float delay)
    {
        ArgumentNullException.ThrowIfNull(emptyData);
        var card = emptyData.fieldCard;
        if (card == null) return;
        var p = emptyData.fieldEmptyCard.Transform.LocalPosition;
        var target = p;
        var index = fieldEmptyDataList.IndexOf(emptyData);
        if (dicMonthGroupCardData.TryGetValue(card.cardInfo.month, out var group) && group.Count > 0)
        {
            var k = group.Count;
            for (var i = 0; i < k; i++)
            {
                var pos = index >= Columns ? p - MONTH_GROUP_OFFSET * (k - 1 - i) : p + MONTH_GROUP_OFFSET * (i + 1);
                MyTween.Move(group[i].SceneObject, pos, duration, delay);
            }
            if (index >= Columns) target = p - 2 * MONTH_GROUP_OFFSET;
        }
        var z = card.Transform.LocalEulerAngles.Z;
        var tween = SetFieldCardStateNormal(card, true, duration, delay)!;
        tween.Move(target).Scale(Vector3.One * FieldScale).Rotate(z >= 180f ? 360f : 0f);
    }

    /// <summary>As <see cref="ResetPosition(FieldEmptyData, float, float)"/> for the slot that holds the card.</summary>
    public void ResetPosition(CardObject cardObj, float duration, float delay)
    {
        var slot = fieldEmptyDataList.Find(s => s.fieldCard == cardObj);
        if (slot != null) ResetPosition(slot, duration, delay);
    }

    /// <summary>Every occupied slot in index order, 0.4 s each, one after another 0.05 s apart.</summary>
    public void ResetPosition() => ResetPosition(ResetTime, 0f);

    /// <summary>Every occupied slot in index order with the given duration, the k-th starting after k × 0.05 s.</summary>
    public void ResetPosition(float duration, float delay)
    {
        var k = 0;
        foreach (var slot in fieldEmptyDataList)
        {
            if (slot.fieldCard == null) continue;
            ResetPosition(slot, duration, delay + k * ResetStagger);
            k++;
        }
    }

    /// <summary>The card to its resting scale, onto the layer "FieldCards" at the end of the tween (with the flag) or at once.</summary>
    public MyTween? SetFieldCardStateNormal(CardObject cardObj, bool tweenFlg, float duration, float delay)
    {
        ArgumentNullException.ThrowIfNull(cardObj);
        var tween = cardObj.NormalScale(tweenFlg, duration, delay);
        if (tween == null)
        {
            cardObj.ChangeSpLayer(ConstantsSortingLayerName.FIELD_CARDS);
            return null;
        }
        tween.OnFinish = () => cardObj.ChangeSpLayer(ConstantsSortingLayerName.FIELD_CARDS);
        return tween;
    }

    // ---------------------------------------------------------------- queries and highlighting

    private IEnumerable<CardObject> Takeable =>
        fieldCards.Where(c => c.cardState == CardObject.CardState.CARD_STATE_FIELD);

    /// <summary>A new list of the takeable field cards of the card's month, in field order.</summary>
    public List<CardObject> GetMatchingFieldCardList(CardObject cardObj)
    {
        ArgumentNullException.ThrowIfNull(cardObj);
        return Takeable.Where(c => c.EqualMonth(cardObj)).ToList();
    }

    public bool isMatchingFieldCard(CardObject cardObj) => GetMatchingFieldCardList(cardObj).Count > 0;

    /// <summary>A new list: the cards taken this turn, then the month group of the target card, if any.</summary>
    public List<CardObject> GetWinningAddCards(CardObject? targetCard)
    {
        var list = new List<CardObject>(fieldGetCards);
        if (targetCard != null && dicMonthGroupCardData.TryGetValue(targetCard.cardInfo.month, out var group)) list.AddRange(group);
        return list;
    }

    /// <summary>
    /// For a selected card: the field cards of its month touchable and bright, the others dark; free slots
    /// touchable only when none matches. Returns the number of matching field cards.
    /// </summary>
    public int SetActiveMatchingFieldCard(CardObject cardObj)
    {
        ArgumentNullException.ThrowIfNull(cardObj);
        var count = 0;
        foreach (var card in Takeable)
        {
            var same = card.EqualMonth(cardObj);
            card.SetHitEnable(same);
            card.ChangeDark(!same);
            if (dicMonthGroupCardData.TryGetValue(card.cardInfo.month, out var group))
            {
                foreach (var stacked in group) stacked.ChangeDark(!same);
            }
            if (same) count++;
        }
        foreach (var slot in fieldEmptyDataList)
        {
            if (slot.IsFree) slot.fieldEmptyCard.SetHitEnable(count == 0);
        }
        return count;
    }

    /// <summary>Every takeable field card touchable and bright again, with its month group.</summary>
    public void ClearMatchingFieldCard()
    {
        foreach (var card in Takeable)
        {
            card.SetHitEnable(true);
            card.ChangeDark(false);
            if (dicMonthGroupCardData.TryGetValue(card.cardInfo.month, out var group))
            {
                foreach (var stacked in group) stacked.ChangeDark(false);
            }
        }
    }

    /// <summary>Suspends (true) or restores the touches of every card of the field, the taken cards, the slots and the stacked cards.</summary>
    public void SetTmpHitDisable(bool setFlg)
    {
        foreach (var card in fieldCards) card.SetTmpHitDisable(setFlg);
        foreach (var card in fieldGetCards) card.SetTmpHitDisable(setFlg);
        foreach (var slot in fieldEmptyDataList) slot.fieldEmptyCard.SetTmpHitDisable(setFlg);
        foreach (var group in dicMonthGroupCardData.Values)
        {
            foreach (var card in group) card.SetTmpHitDisable(setFlg);
        }
    }

    public void ChangeHitEnableAll(bool enable)
    {
        ChangeHitEnableFieldCard(enable);
        ChangeHitEnableFieldEmpty(enable);
    }

    public void ChangeHitEnableFieldCard(bool enable)
    {
        foreach (var card in fieldCards) card.SetHitEnable(enable);
    }

    public void ChangeHitEnableFieldEmpty(bool enable)
    {
        foreach (var slot in fieldEmptyDataList) slot.fieldEmptyCard.SetHitEnable(enable);
    }

    // ---------------------------------------------------------------- snapshot section

    /// <summary>The field section: each slot's index and card id (-100 when free), the month groups, the down flag.</summary>
    public void WriteSendData(BinaryWriter w)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.Write(fieldEmptyDataList.Count);
        for (var i = 0; i < fieldEmptyDataList.Count; i++)
        {
            w.Write(i);
            w.Write(fieldEmptyDataList[i].fieldCard?.cardIndex ?? SEND_EMPTY_CARD_INDEX);
        }
        w.Write(dicMonthGroupCardData.Count);
        foreach (var (month, group) in dicMonthGroupCardData)
        {
            w.Write((int)month);
            TableCardSection.Write(w, group);
        }
        w.Write(fieldDownFlg);
    }

    /// <summary>
    /// Reads the field section and lays the field out from it (no card moves on screen until the next position
    /// reset). The whole section is read first: one that is not well formed raises
    /// <see cref="InvalidDataException"/> and changes nothing. Ids that name no card, cards named twice and
    /// groups whose month is not on the field are skipped.
    /// </summary>
    public void ReadSendData(BinaryReader r)
    {
        ArgumentNullException.ThrowIfNull(r);
        var slots = new List<(int Index, int Id)>();
        var groups = new List<(int Month, List<int> Ids)>();
        bool down;
        try
        {
            var slotCount = r.ReadInt32();
            CheckCount(r, slotCount, 2 * sizeof(int), "slot");
            for (var i = 0; i < slotCount; i++) slots.Add((r.ReadInt32(), r.ReadInt32()));
            var groupCount = r.ReadInt32();
            CheckCount(r, groupCount, 2 * sizeof(int), "group");
            for (var i = 0; i < groupCount; i++)
            {
                var month = r.ReadInt32();
                groups.Add((month, TableCardSection.ReadIds(r, SectionName)));
            }
            down = r.ReadBoolean();
        }
        catch (EndOfStreamException ex)
        {
            throw new InvalidDataException(SectionName + ": ends early", ex);
        }

        foreach (var slot in fieldEmptyDataList) FreeSlot(slot);
        fieldCards.Clear();
        fieldDepthCnt = 0;
        var taken = new HashSet<int>();
        foreach (var (index, id) in slots)
        {
            if (id == SEND_EMPTY_CARD_INDEX) continue;
            var card = TableCardSection.Resolve(new[] { id }, taken, SectionName).FirstOrDefault();
            if (card != null && fieldEmptyDataList.Exists(s => s.IsFree)) AddFieldCard(card, index, false);
        }

        dicMonthGroupCardData.Clear();
        foreach (var (monthValue, ids) in groups)
        {
            var month = (Month)monthValue;
            if (monthValue is < 0 or >= CardCatalogue.MONTH_NUM || dicMonthGroupCardData.ContainsKey(month) ||
                !fieldCards.Any(c => c.cardInfo.month == month))
            {
                EngineLog.LogWarning(SectionName + ": month group " + monthValue + " dropped");
                continue;
            }
            var group = TableCardSection.Resolve(ids, taken, SectionName);
            for (var i = 0; i < group.Count; i++)
            {
                var card = group[i];
                card.Transform.SetParent(Transform, keepWorldPlacement: true);
                card.ChangeState(CardObject.CardState.CARD_STATE_NONE);
                card.ChangeReverse(false);
                card.ChangeDark(false);
                card.SetHitEnable(false);
                card.ChangeSpLayer(ConstantsSortingLayerName.FIELD_GROUP_CARDS, group.Count - i);
            }
            dicMonthGroupCardData[month] = group;
        }
        SetFieldPos(down, false);
    }

    private static void CheckCount(BinaryReader r, int count, int minSize, string what)
    {
        if (count < 0) throw new InvalidDataException(SectionName + ": " + what + " count " + count + " below 0");
        var stream = r.BaseStream;
        if (stream.CanSeek && (long)count * minSize > stream.Length - stream.Position)
        {
            throw new InvalidDataException(SectionName + ": " + count + " " + what + "s do not fit in the bytes that remain");
        }
    }
}
