using Mornavel.Engine.Scene;
using Mornavel.Match.Controller;
using Mornavel.MatchDialogs;
using Mornavel.Rules;
using Mornavel.Table;

namespace Mornavel.App;

/// <summary>
/// The simple deterministic player of the program's scripted runs (the tour, the self-playing mode): in the local
/// player's turn it names what to tap next. Hand cards are played in turn round the hand, each onto its first
/// matching field card or an empty slot; an opened deck card with several matches goes onto the last of them; the
/// first koi-koi decisions of the match call koi-koi (one by default) and every later one stops.
/// </summary>
/// <param name="koiKoiCalls">How many koi-koi decisions of the match call koi-koi before every later one stops.</param>
public sealed class SimpleMatchPlayer(int koiKoiCalls = 1)
{
    public enum StepKind
    {
        KOIKOI,
        STOP,
        HAND_CARD,
        DECK_CARD_CHOICE,
    }

    /// <summary>One step: its kind and the objects to tap, in order (a hand card and its target; a field card; a button).</summary>
    public sealed record Step(StepKind Kind, IReadOnlyList<SceneObject> Taps);

    private int _gesture;

    /// <summary>Koi-koi calls made so far.</summary>
    public int KoiKoiCalls { get; private set; }

    /// <summary>The local player's next step, or null when there is none to take now (not its turn, an animation running).</summary>
    public Step? Next(GameController c)
    {
        if (!c.canUpdateFlg || c.state != GameController.State.MY_TURN) return null;
        if (c.koikoiDialog.SceneObject.ActiveSelf && c.koikoiDialog.viewType == KoiKoiDialog.Type.SELF_KOIKOI)
        {
            var call = KoiKoiCalls < koiKoiCalls;
            if (call) KoiKoiCalls++;
            var button = c.koikoiDialog.dicButton[call ? KoiKoiDialog.ButtonType.KOIKOI : KoiKoiDialog.ButtonType.AGARI];
            return new Step(call ? StepKind.KOIKOI : StepKind.STOP, [button.SceneObject]);
        }
        if (c.turnState == GameController.TurnState.HAND_CARD_SELECT)
        {
            var hand = c.dicHandViewer[PlayerType.MY].cards;
            if (hand.Count == 0) return null;
            var card = hand[_gesture++ % hand.Count];
            var matches = c.fieldCardViewer.GetMatchingFieldCardList(card);
            var target = matches.Count > 0 ? matches[0] : c.fieldCardViewer.GetFieldEmptyData((CardObject?)null)?.fieldEmptyCard;
            return new Step(StepKind.HAND_CARD, target == null ? [card.SceneObject] : [card.SceneObject, target.SceneObject]);
        }
        if (c.turnState == GameController.TurnState.DECK_CARD_SELECT)
        {
            var open = c.deckCardViewer.GetOpenCard();
            var matches = open == null ? null : c.fieldCardViewer.GetMatchingFieldCardList(open);
            if (matches is { Count: >= 2 }) return new Step(StepKind.DECK_CARD_CHOICE, [matches[^1].SceneObject]);
        }
        return null;
    }
}
