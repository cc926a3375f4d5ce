using System.Numerics;
using Mornavel.Table;

namespace Mornavel.Match.Controller;

/// <summary>
/// The card movements a turn asks of the table: turning the top deck card and the six field plays. The field
/// and the deck carry them out and arm the next step of the turn through this table's event counters; the
/// controller remembers where each accepted play went, so the move it sends names that exact place.
/// </summary>
public partial class GameController
{
    /// <summary>The field card or slot placeholder the last accepted play went to.</summary>
    private CardObject? _lastPlayTarget;

    private void OpenDeckCard() => deckCardViewer.OpenCard();

    private void ResetDeckCard(CardObject card) => deckCardViewer.ResetPosition(card);

    private bool Captured(bool ok, CardObject target)
    {
        if (ok) _lastPlayTarget = target;
        return ok;
    }

    private bool Placed(bool ok, CardObject card)
    {
        if (ok) _lastPlayTarget = fieldCardViewer.fieldEmptyDataList.Find(s => s.fieldCard == card)?.fieldEmptyCard;
        return ok;
    }

    private bool PlayHandToField(CardObject card, CardObject target, TakeOutType type, bool winning) =>
        Captured(fieldCardViewer.TakeOutHandCard2Field(card, target, type, winning), target);

    private bool PlaySwipeHandToField(CardObject card, CardObject target, Vector3 swipeVec, bool winning) =>
        Captured(fieldCardViewer.TakeOutSwipeHandCard2Field(card, target, swipeVec, winning), target);

    private bool PlayDeckToField(CardObject card, CardObject target, TakeOutType type, bool winning) =>
        Captured(fieldCardViewer.TakeOutDeckCard2Field(card, target, type, winning), target);

    private bool PlayHandToFieldEmpty(CardObject card, CardObject? target, TakeOutType type) =>
        Placed(fieldCardViewer.TakeOutHandCard2FieldEmpty(card, target, type), card);

    private bool PlaySwipeHandToFieldEmpty(CardObject card, CardObject? target, Vector3 swipeVec) =>
        Placed(fieldCardViewer.TakeOutSwipeHandCard2FieldEmpty(card, target, swipeVec), card);

    private bool PlayDeckToFieldEmpty(CardObject card, CardObject? target, TakeOutType type) =>
        Placed(fieldCardViewer.TakeOutDeckCard2FieldEmpty(card, target, type), card);
}
