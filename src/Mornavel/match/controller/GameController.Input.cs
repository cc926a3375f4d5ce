/*
 * Carries out card gestures on the table and opens the yaku dialogs over it. What a gesture does
 * depends on the card's own state, and for selection also on the seat, the match state and the
 * turn step. Selecting raises one hand card and swaps the player bars for the action view,
 * cancelling reverses that, and OnInputEventGetSelectCard reads the choice back; nothing here
 * plays a card. ShowOver and HideOver hold the dimming shared by the dialogs, and the rule view
 * opens through ShowOver too.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Engine.Scene;
using Mornavel.Rules;
using Mornavel.Table;
using Mornavel.Ui;
using CardState = Mornavel.Table.CardObject.CardState;

namespace Mornavel.Match.Controller;

/// <summary>The table's gestures as the controller carries them out, the stamps and the dialogs over the table.</summary>
public partial class GameController
{
    private const float SelectLift = 15f;

    public void OnInputEventSelectHandCard(CardObject card)
    {
        if (!IsSeated) return;
        // The matching field cards are marked for any seated player, even when it is not their
        // turn; the checks below limit only the selection itself.
        fieldCardViewer.SetActiveMatchingFieldCard(card);
        if (currentPlayer != PlayerType.MY || state != State.MY_TURN) return;
        var hand = dicHandViewer[PlayerType.MY];
        if (!hand.cards.Contains(card)) return;
        // Every card is lowered before one is raised, so at most one is selected.
        // OnInputEventGetSelectCard relies on this when it takes the first selected card it finds.
        foreach (var c in hand.cards) hand.SetNormal(c);
        hand.SetSelect(card);
        HidePlayerBars();
        var matches = fieldCardViewer.GetMatchingFieldCardList(card).Count;
        if (selectCardActionViewer != null) StartRoutine(selectCardActionViewer.ShowHandAction(matches));
    }

    /// <summary>
    /// Neither the match state nor the turn is checked, so a selection can still be taken back
    /// after the turn has moved on.
    /// </summary>
    public void OnInputEventCancelSelectHandCard()
    {
        if (!IsSeated) return;
        var hand = dicHandViewer[PlayerType.MY];
        var any = false;
        // The list is fixed first, because the loop changes the very state the filter tests.
        foreach (var card in hand.cards.Where(c => c.cardState == CardState.CARD_STATE_HAND_SELECT).ToList())
        {
            any = true;
            hand.SetNormal(card);
            hand.ResetPosition(card, true);
            card.ChangeState(CardState.CARD_STATE_SELF_HAND);
            card.ChangeSpLayer(ConstantsSortingLayerName.HAND_CARDS);
        }
        // With nothing selected, the bars, the field marks and the action view are left as they
        // are.
        if (!any) return;
        ShowPlayerBars();
        fieldCardViewer.ClearMatchingFieldCard();
        if (selectCardActionViewer != null) StartRoutine(selectCardActionViewer.HideHandAction());
    }

    /// <summary>
    /// Sends a card back to the place its state names, without changing a hand card's state: a
    /// selected card stays selected. The hand cases also require the card to be in that hand, so
    /// one that has already left it is not pulled back. Cards in other states don't move.
    /// </summary>
    public void OnInputEventCancelSelectCard(CardObject card)
    {
        switch (card.cardState)
        {
            case CardState.CARD_STATE_DECK_OPEN:
                ResetDeckCard(card);
                break;
            case CardState.CARD_STATE_FIELD:
                fieldCardViewer.ResetPosition(card, 0.2f, 0f);
                break;
            case CardState.CARD_STATE_HAND_SELECT when dicHandViewer[PlayerType.MY].cards.Contains(card):
                dicHandViewer[PlayerType.MY].ResetPositionWithSelectCard(card);
                break;
            case CardState.CARD_STATE_SELF_HAND when dicHandViewer[PlayerType.MY].cards.Contains(card):
                dicHandViewer[PlayerType.MY].ResetPosition(card, true);
                break;
            case CardState.CARD_STATE_ENEMY_HAND when dicHandViewer[PlayerType.ENEMY].cards.Contains(card):
                dicHandViewer[PlayerType.ENEMY].ResetPosition(card, true);
                break;
        }
    }

    /// <summary>
    /// Covers the local hand only; a selected card takes its own call so that it returns to the
    /// selected position.
    /// </summary>
    public void OnInputEventResetpositionHandCard(CardObject card)
    {
        if (!IsSeated) return;
        var hand = dicHandViewer[PlayerType.MY];
        if (card.cardState == CardState.CARD_STATE_HAND_SELECT && hand.cards.Contains(card)) hand.ResetPositionWithSelectCard(card);
        else if (hand.cards.Contains(card)) hand.ResetPosition(card, true);
    }

    public void OnInputEventResetpositionFieldCard(CardObject card) => fieldCardViewer.ResetPosition(card, 2.0f, 0f);

    public void OnInputEventScaleUpGetCard(PlayerType playerType, CardObject card) =>
        dicGetCardViewer[playerType].SetGetCardScaleUp(card.cardInfo.cardType);

    /// <summary>
    /// The caller doesn't say whose pile was enlarged, so all of them are set back.
    /// </summary>
    public void OnInputEventScaleBackGetCard()
    {
        foreach (var pile in dicGetCardViewer.Values) pile.SetGetCardScaleBack();
    }

    /// <summary>
    /// A card in any other state can still be dragged but keeps its size.
    /// </summary>
    public void OnInputEventStartDragCard(CardObject card)
    {
        if (card.cardState is CardState.CARD_STATE_HAND_SELECT or CardState.CARD_STATE_FIELD) card.SelectScale(true, 0.4f, 0f);
    }

    /// <summary>
    /// For a card in the enemy hand the step is reversed: (10, -4, 0) changes its local position by
    /// (-10, 4, 0).
    /// </summary>
    public void OnInputEventMoveDragCard(CardObject card, Vector3 step)
    {
        var d = card.cardState == CardState.CARD_STATE_ENEMY_HAND ? -step : step;
        card.Transform.LocalPosition += d;
    }

    /// <summary>
    /// An enemy card brings its whole hand back into place, a field card only itself. Cards of the
    /// local hand are not handled here but by the reset and cancel gestures.
    /// </summary>
    public void OnInputEventEndDragCard(CardObject card)
    {
        if (card.cardState == CardState.CARD_STATE_ENEMY_HAND) dicHandViewer[PlayerType.ENEMY].ResetPosition(true);
        else if (card.cardState == CardState.CARD_STATE_FIELD) fieldCardViewer.ResetPosition(card, 0.2f, 0f);
    }

    /// <summary>
    /// Gives the card the current step is about: the raised hand card in HAND_CARD_SELECT, the open
    /// deck card in DECK_CARD_SELECT. While waiting or while a card is being taken out the answer
    /// is null, as it is when no hand card is raised.
    /// </summary>
    public CardObject? OnInputEventGetSelectCard()
    {
        if (!IsSeated || state != State.MY_TURN) return null;
        if (turnState == TurnState.HAND_CARD_SELECT)
        {
            return dicHandViewer[PlayerType.MY].cards.FirstOrDefault(c => c.cardState == CardState.CARD_STATE_HAND_SELECT);
        }
        return turnState == TurnState.DECK_CARD_SELECT ? deckCardViewer.GetOpenCard() : null;
    }

    // ---------------------------------------------------------------- dialogs over the table

    private IEnumerator ShowOver(Func<IEnumerator> show)
    {
        // Both fades start before the dialog's show routine is created, so dimming and dialog
        // appear together; this ends when that routine does.
        nguiFade?.Fade(0.4f, 0.3f, 0f);
        fadeObj?.SetStateHitOnly(0.3f, 0f);
        yield return show();
    }

    private IEnumerator HideOver(bool fadeFlg, Action hide)
    {
        if (fadeFlg)
        {
            nguiFade?.Fade(0f, 0.3f, 0f);
            fadeObj?.Fade(0f, 0.3f, 0f);
        }
        hide();
        // The hide action gives nothing to wait on, so this fixed time stands in for it. It must
        // match the 0.3 the callers pass to Hide.
        yield return new WaitSeconds(0.3f);
    }

    public IEnumerator ShowYakuListDialog()
    {
        if (dialogYakuList == null) yield break;
        dialogYakuList.SceneObject.SetActive(true);
        yield return ShowOver(() => dialogYakuList.Show(0.3f));
    }

    public IEnumerator HideYakuListDialog(bool fadeFlg)
    {
        if (dialogYakuList == null) yield break;
        yield return HideOver(fadeFlg, () => dialogYakuList.Hide(0.3f));
    }

    /// <summary>
    /// The two lists follow playerType: for ENEMY, own holds the enemy's pile and other the local
    /// one. They are copied at opening, so cards won later don't appear in them.
    /// </summary>
    public IEnumerator ShowYakuDetailDialog(PlayerType playerType, YakuManager.YakuType yakuType)
    {
        if (dialogYakuDetail == null) yield break;
        var own = dicGetCardViewer[playerType].GetAllCards().Select(c => c.cardInfo).ToList();
        var other = dicGetCardViewer[Other(playerType)].GetAllCards().Select(c => c.cardInfo).ToList();
        dialogYakuDetail.SceneObject.SetActive(true);
        // The data goes in before the show starts, so the dialog never opens with the previous
        // yaku.
        dialogYakuDetail.SetData(yakuType, own, other);
        yield return ShowOver(() => dialogYakuDetail.Show(0.3f));
    }

    public IEnumerator HideYakuDetailDialog(bool fadeFlg)
    {
        if (dialogYakuDetail == null) yield break;
        yield return HideOver(fadeFlg, () => dialogYakuDetail.Hide(0.3f));
    }

    /// <summary>Does nothing; nothing calls it.</summary>
    public void OnClickYakuLabel() { }
}
