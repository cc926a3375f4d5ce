using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Table;
using static Mornavel.Match.CounterEventManager;
using CardState = Mornavel.Table.CardObject.CardState;

namespace Mornavel.Match.Controller;

/// <summary>Turns and card play: the steps of a turn, the take-out rules, the time-out move and the computer's moves.</summary>
public partial class GameController
{
    /// <summary>The countdown of the local player's choice (the turn time limit); the turn timer icon shows it.</summary>
    public TimeChecker turnTimeChecker = TimeChecker.CreateChecker(0f);

    /// <summary>The turn timer runs (started for the local player's choice, not yet acted on).</summary>
    public bool turnTimerRunning;

    /// <summary>The game is against a person (not the computer).</summary>
    private bool AgainstPerson => !cpuPlayFlg;

    internal float TurnTimeLimit => AppConstants.GAME_TURN_TIME_LIMIT[Math.Clamp(
        matchRules.GetRuleState(Constants.Rule.LIMIT_TIME), 0, AppConstants.GAME_TURN_TIME_LIMIT.Count - 1)];

    // ---------------------------------------------------------------- beginning of a turn

    private IEnumerator StartMyTurn(State prevState) => StartTurn(PlayerType.MY, prevState);

    private IEnumerator StartEnemyTurn(State prevState) => StartTurn(PlayerType.ENEMY, prevState);

    private IEnumerator StartTurn(PlayerType side, State prevState)
    {
        var myState = state;
        SendPlayerCustomProperties_Player();
        playerEntoryFlg = true;
        currentPlayer = side;
        turnState = TurnState.HAND_CARD_SELECT;
        fieldCardViewer.ClearMatchingFieldCard();
        fieldCardViewer.ArrangePreparation();
        fieldCardViewer.ResetPosition();
        SetFrameRate(FRAME_RATE_WAIT);
        dicStampTurnNum.Clear();
        ShowStampBarIfHidden();
        var cursorFound = dicUserInfoObj.ContainsKey(SideUserId(side));
        yield return MoveTurnCursor(side);

        SetAllCardTmpHitDisable(false);
        if (side == PlayerType.MY)
        {
            SetLights(true);
            if (IsSeated)
            {
                SetHandsTouchable(true);
                SetCardEffectEnable(true);
                if (AgainstPerson && cursorFound) StartTurnTimer();
            }
            else
            {
                SetHandsTouchable(true);
                SetCardEffectEnable(false);
                if (prevState == State.SET_DATA) yield return new WaitSeconds(1f);
            }
        }
        else
        {
            if (IsSeated)
            {
                if (selectCardActionViewer != null) yield return selectCardActionViewer.ShowEnemyAction();
                yield return new WaitSeconds(0.3f);
            }
            else if (prevState == State.SET_DATA)
            {
                yield return new WaitSeconds(1f);
            }
            SetLights(false);
            SetHandsTouchable(true);
        }
        if (state != myState) yield break;
        if (IsMaster)
        {
            // The turn's table is settled now, before any card of it is played: a move that comes at once (a quick
            // player, a move already on its way) would otherwise leave no frame to answer in, turn after turn.
            var pending = pgm.GetReceiveDataList(false);
            var answered = new List<PhotonGameManager.ReceiveData>();
            AnswerTableRequests(pending, answered);
            pgm.RemoveReceiveData(answered);
        }
        ArmHoldTimer(AppConstants.GAME_STATE_HOLD_ERROR_TURN_LIMIT);
        canProcyFlg = true;
        canUpdateFlg = true;
    }

    /// <summary>
    /// The master sends its table to every member that asked for it, once per member however often it asked while
    /// it waited; only while a turn waits for its hand card, when no card is on its way.
    /// </summary>
    private void AnswerTableRequests(List<PhotonGameManager.ReceiveData> receiveList, List<PhotonGameManager.ReceiveData> removeList)
    {
        string? snapshot = null;
        var answered = new HashSet<int>();
        foreach (var request in receiveList)
        {
            if (request.key != PhotonGameManager.ReceiveDataKey.REQ_GAME_DATA || removeList.Contains(request)) continue;
            removeList.Add(request);
            if (request.data is not int actor || !answered.Add(actor)) continue;
            snapshot ??= GetSendGameData(false);
            pgm.SendRPCGameData(actor, snapshot);
        }
    }

    private void StartTurnTimer()
    {
        turnTimeChecker.Set(TurnTimeLimit);
        turnTimerRunning = true;
        if (timeLimitViewer != null) StartRoutine(timeLimitViewer.ShowWithSetTime(TurnTimeLimit, 0.15f));
    }

    private void HideTurnTimer()
    {
        turnTimerRunning = false;
        if (timeLimitViewer != null) StartRoutine(timeLimitViewer.Hide(true, 0.15f));
    }

    private void SetHandsTouchable(bool enable)
    {
        foreach (var hand in dicHandViewer.Values) hand.ChangeHitEnableAll(enable);
    }

    /// <summary>The temporary touch block of every table view.</summary>
    public void SetAllCardTmpHitDisable(bool disable)
    {
        deckCardViewer.SetTmpHitDisable(disable);
        fieldCardViewer.SetTmpHitDisable(disable);
        foreach (var hand in dicHandViewer.Values) hand.SetTmpHitDisable(disable);
        foreach (var pile in dicGetCardViewer.Values) pile.SetTmpHitDisable(disable);
    }

    /// <summary>On: each MY hand card shows its highlight when the field holds its month; off: every highlight hidden.</summary>
    public void SetCardEffectEnable(bool enable)
    {
        foreach (var card in dicHandViewer[PlayerType.MY].cards)
        {
            card.cardEffect?.SetView(enable && fieldCardViewer.isMatchingFieldCard(card));
        }
    }

    // ---------------------------------------------------------------- per frame

    private void UpdateMyTurn(List<PhotonGameManager.ReceiveData> receiveList, List<PhotonGameManager.ReceiveData> removeList)
    {
        if (IsSeated && AgainstPerson && turnTimerRunning && turnState is TurnState.HAND_CARD_SELECT or TurnState.DECK_CARD_SELECT
            && turnTimeChecker.isTimeOver(false))
        {
            ExecTimeOut();
        }
        if (!IsSeated) ExecOtherPlayerAction(receiveList, removeList);
        UpdateTurn(receiveList, removeList);
    }

    /// <summary>The local player's time ran out: the selected card, or the first hand card, is played automatically.</summary>
    internal void ExecTimeOut()
    {
        turnTimerRunning = false;
        timeLimitViewer?.SetTimeOutExecFlg();
        SetAllCardTmpHitDisable(true);
        var card = OnInputEventGetSelectCard();
        gameInputManager.ClearParam();
        if (turnState == TurnState.HAND_CARD_SELECT && card == null)
        {
            var hand = dicHandViewer[PlayerType.MY];
            if (hand.cards.Count == 0) return;
            card = hand.cards[0];
            hand.SetSelect(card);
        }
        if (card == null) return;
        if (card.cardState == CardState.CARD_STATE_DECK_OPEN)
        {
            var matches = fieldCardViewer.GetMatchingFieldCardList(card);
            if (matches.Count == 0 && EngineBuild.IsDebugBuild) EngineLog.Log("turnTimeLimit error takeout deckCard field none match");
            // An empty match list falls back to the automatic choice on the card itself.
            OnInputEventTakeOutCard(card, matches.Count > 0 ? matches[0] : card, TakeOutType.TAKEOUT_TYPE_AUTO);
        }
        else
        {
            OnInputEventTakeOutCard(card, card, TakeOutType.TAKEOUT_TYPE_AUTO);
        }
    }

    private void UpdateEnemyTurn(List<PhotonGameManager.ReceiveData> receiveList, List<PhotonGameManager.ReceiveData> removeList)
    {
        var cpuMaster = cpuPlayFlg && IsMaster;
        if (!cpuMaster) ExecOtherPlayerAction(receiveList, removeList);
        if (cpuMaster && turnState == TurnState.HAND_CARD_SELECT && canProcyFlg)
        {
            var cpu = Cpu;
            if (!cpu.CheckThinkingSelectHand(turnNum))
            {
                var hand = dicHandViewer[PlayerType.ENEMY].cards;
                if (hand.Count > 0)
                {
                    var card = cpu.SelectTakeOutCard(matchRules, hand, fieldCardViewer.fieldCards, dicGetCardViewer[PlayerType.ENEMY].dicCardList);
                    pgm.SendRPCTakeOutHandCard(roundDataManager.round, turnNum, card.cardIndex, card.cardIndex);
                    TakeOutOtherHandCard(card, card);
                }
            }
        }
        UpdateTurn(receiveList, removeList);
    }

    private GameCpuBase Cpu => cpuManager!.GetCpu();

    private void UpdateTurn(List<PhotonGameManager.ReceiveData> receiveList, List<PhotonGameManager.ReceiveData> removeList)
    {
        var before = state;
        CanCounterEvent(CHECK_TURN_EVENT_LIST);
        if (state != before) return;

        if (!IsSeated && pgm.playerData2 is { } player2)
        {
            var open = true;
            GamePlayerData.GetCustomProperties(player2.GetPlayerCustomProperties(), AppConstants.PlayerCustomPropertyKey.OPEN_HAND_FLG, ref open);
            var hand = dicHandViewer[PlayerType.MY];
            if (hand.viewFlg != open) hand.ChangeReverseAll(open);
        }

        if (IsMaster)
        {
            if (turnState == TurnState.HAND_CARD_SELECT) AnswerTableRequests(receiveList, removeList);
            if (UpdateProcyAndForcedEnds()) return;
            if (canProcyFlg && cpuPlayFlg && !CurrentPlayerLeft() && koikoiDialog.SceneObject.ActiveSelf
                && turnState == TurnState.DECK_CARD_TAKE_OUT && currentPlayer == PlayerType.ENEMY)
            {
                ComputerKoiKoiDecision(false);
            }
            return;
        }

        foreach (var data in receiveList)
        {
            if (data.key != PhotonGameManager.ReceiveDataKey.SEND_FORCE_END_ROUND_STATE || removeList.Contains(data)) continue;
            removeList.Add(data);
            ForceEndRound(data.data as string ?? string.Empty);
            return;
        }
    }

    // ---------------------------------------------------------------- the gated steps

    /// <summary>The hand card has landed: turn the top deck card.</summary>
    public void StartOpenDeck()
    {
        SetFrameRate(FRAME_RATE_MOVE);
        SetHandsTouchable(false);
        OpenDeckCard();
    }

    /// <summary>The deck card is turned: play it, or let its player choose among several matches.</summary>
    public void EndOpenDeck()
    {
        turnState = TurnState.DECK_CARD_SELECT;
        canProcyFlg = true;
        var card = deckCardViewer.GetOpenCard();
        if (card == null) return;
        if (TakeOutDeckCard(card, null)) return;
        if (!IsSeated) return;
        if (state == State.ENEMY_TURN)
        {
            SetAllCardTmpHitDisable(false);
            if (selectCardActionViewer != null) StartRoutine(selectCardActionViewer.ShowEnemyAction());
            return;
        }
        SetFrameRate(FRAME_RATE_WAIT);
        card.SetHitEnable(false);
        DimTable(0f, 0.3f);
        SetAllCardTmpHitDisable(false);
        if (AgainstPerson) StartTurnTimer();
        fieldCardViewer.SetActiveMatchingFieldCard(card);
        if (selectCardActionViewer != null) StartRoutine(selectCardActionViewer.ShowDeckAction());
        HidePlayerBars();
    }

    /// <summary>The deck card has landed: the captured cards of the turn go to the current player's pile.</summary>
    public void GetFieldGetCard()
    {
        dicGetCardViewer[currentPlayer].AddCard(new List<CardObject>(fieldCardViewer.fieldGetCards));
        fieldCardViewer.ClearGetFieldCard();
    }

    // ---------------------------------------------------------------- the take-out rules

    /// <summary>Plays a hand card or the open deck card onto the target; true when the field accepted it.</summary>
    public bool TakeOutCard(CardObject card, CardObject target, TakeOutType takeOutType)
    {
        if (takeOutType == TakeOutType.TAKEOUT_TYPE_SWIPE) return TakeOutCard(card, target, gameInputManager.dragVec);
        var pile = dicGetCardViewer[currentPlayer].dicCardList;
        bool Winning(CardObject t, IEnumerable<CardObject>? add) => WinningHandData.IsTakeOutCardWinning(matchRules, card, t, pile, add);

        if (turnState == TurnState.DECK_CARD_SELECT)
        {
            CardObject? capture = null;
            if (target.cardState == CardState.CARD_STATE_DECK_OPEN)
            {
                var matches = fieldCardViewer.GetMatchingFieldCardList(card);
                if (matches.Count == 0) return PlayDeckToFieldEmpty(card, null, TakeOutType.TAKEOUT_TYPE_AUTO);
                if (matches.Count == 1) capture = matches[0];
                else if (cpuPlayFlg && currentPlayer == PlayerType.ENEMY) capture = Cpu.SelectMaltiMatchingFieldCard(matches);
                else return false;
            }
            else if (target.cardState == CardState.CARD_STATE_FIELD_EMPTY_ON)
            {
                return PlayDeckToFieldEmpty(card, target, TakeOutType.TAKEOUT_TYPE_AUTO);
            }
            else if (target.cardState == CardState.CARD_STATE_FIELD)
            {
                capture = target;
            }
            if (capture == null) return false;
            var winning = Winning(capture, fieldCardViewer.GetWinningAddCards(capture));
            if (!PlayDeckToField(card, capture, TakeOutType.TAKEOUT_TYPE_AUTO, winning)) return false;
            if (winning) SaveWinningMon(card, capture, true);
            return true;
        }
        if (turnState == TurnState.HAND_CARD_SELECT)
        {
            if (target.cardState is CardState.CARD_STATE_HAND_SELECT or CardState.CARD_STATE_SELF_HAND or CardState.CARD_STATE_ENEMY_HAND)
            {
                var matches = fieldCardViewer.GetMatchingFieldCardList(card);
                if (matches.Count == 0) return PlayHandToFieldEmpty(card, null, takeOutType);
                var capture = ChooseHandCapture(matches);
                var winning = Winning(capture, fieldCardViewer.GetWinningAddCards(capture));
                if (!PlayHandToField(card, capture, takeOutType, winning)) return false;
                SaveHandMon(card, capture, winning, true);
                return true;
            }
            if (target.cardState == CardState.CARD_STATE_FIELD_EMPTY_ON) return PlayHandToFieldEmpty(card, target, takeOutType);
            if (target.cardState == CardState.CARD_STATE_FIELD)
            {
                var winning = Winning(target, fieldCardViewer.GetWinningAddCards(target));
                if (!PlayHandToField(card, target, takeOutType, winning)) return false;
                SaveHandMon(card, target, winning, false);
                return true;
            }
        }
        return false;
    }

    /// <summary>The swipe form: the same rules with the swipe animation, only while a hand card is chosen.</summary>
    public bool TakeOutCard(CardObject card, CardObject target, Vector3 swipeVec)
    {
        if (turnState != TurnState.HAND_CARD_SELECT) return false;
        var pile = dicGetCardViewer[currentPlayer].dicCardList;
        if (target.cardState == CardState.CARD_STATE_HAND_SELECT)
        {
            var matches = fieldCardViewer.GetMatchingFieldCardList(card);
            if (matches.Count == 0) return PlaySwipeHandToFieldEmpty(card, null, swipeVec);
            var capture = ChooseHandCapture(matches);
            var winning = WinningHandData.IsTakeOutCardWinning(matchRules, card, capture, pile, fieldCardViewer.GetWinningAddCards(capture));
            if (!PlaySwipeHandToField(card, capture, swipeVec, winning)) return false;
            SaveHandMon(card, capture, winning, true);
            return true;
        }
        if (target.cardState == CardState.CARD_STATE_FIELD_EMPTY_ON) return PlaySwipeHandToFieldEmpty(card, target, swipeVec);
        if (target.cardState == CardState.CARD_STATE_FIELD)
        {
            var winning = WinningHandData.IsTakeOutCardWinning(matchRules, card, target, pile, fieldCardViewer.GetWinningAddCards(target));
            if (!PlaySwipeHandToField(card, target, swipeVec, winning)) return false;
            SaveHandMon(card, target, winning, true);
            return true;
        }
        return false;
    }

    /// <summary>Among several matches a hand card takes the lowest card kind (light, animal, ribbon, chaff), the first on ties.</summary>
    internal static CardObject ChooseHandCapture(List<CardObject> matches)
    {
        var best = matches[0];
        foreach (var m in matches)
        {
            if (m.cardInfo.cardType < best.cardInfo.cardType) best = m;
        }
        return best;
    }

    /// <summary>The running mon of a hand card's capture (a game against a person, seated): winning or chosen automatically.</summary>
    private void SaveHandMon(CardObject card, CardObject target, bool winning, bool automatic)
    {
        if (!IsSeated || !AgainstPerson) return;
        if (winning) SaveWinningMon(card, target, false);
        else if (automatic) SaveBattleMon(0);
    }

    private void SaveWinningMon(CardObject card, CardObject target, bool deckCard)
    {
        if (!IsSeated || !AgainstPerson) return;
        var copy = dicGetCardViewer[currentPlayer].dicCardList.ToDictionary(p => p.Key, p => new List<CardObject>(p.Value));
        var extra = new List<CardObject> { card, target };
        if (deckCard) extra.AddRange(fieldCardViewer.fieldGetCards);
        foreach (var c in extra)
        {
            if (!copy.TryGetValue(c.cardInfo.cardType, out var row)) copy[c.cardInfo.cardType] = row = new List<CardObject>();
            if (!row.Contains(c)) row.Add(c);
        }
        SaveBattleMon(YakuManager.CalcGetMon(matchRules, copy));
    }

    // ---------------------------------------------------------------- the plays of each side

    /// <summary>The local side's play (touch, action bar, time-out); only for a seated local user.</summary>
    public void OnInputEventTakeOutCard(CardObject card, CardObject target, TakeOutType takeOutType)
    {
        if (!IsSeated) return;
        if (currentPlayer == PlayerType.ENEMY)
        {
            OnInputEventCancelSelectCard(card);
            gameInputManager.OnUpCard(null);
            return;
        }
        if (turnState == TurnState.HAND_CARD_SELECT)
        {
            if (!TakeOutCard(card, target, takeOutType))
            {
                OnInputEventResetpositionHandCard(card);
                return;
            }
            var sentTarget = PlayedTarget(card, target);
            if (AgainstPerson) HideTurnTimer();
            turnState = TurnState.HAND_CARD_TAKE_OUT;
            canProcyFlg = false;
            SetFrameRate(FRAME_RATE_MOVE);
            SetHandsTouchable(false);
            gameInputManager.OnUpCard(null);
            SetAllCardTmpHitDisable(true);
            SetCardEffectEnable(false);
            Counters.AddCounter(CounterEventType.GAME_CHECK_WINNING_HAND);
            dicHandViewer[PlayerType.MY].RemoveCard(card);
            playerEntoryFlg = false;
            if (selectCardActionViewer != null) StartRoutine(selectCardActionViewer.HideHandAction());
            ShowPlayerBars();
            pgm.SendRPCTakeOutHandCard(roundDataManager.round, turnNum, card.cardIndex, sentTarget);
            return;
        }
        if (turnState == TurnState.DECK_CARD_SELECT)
        {
            if (card.cardState != CardState.CARD_STATE_DECK_OPEN)
            {
                return;
            }
            var chosen = target;
            if (target == card)
            {
                var matches = fieldCardViewer.GetMatchingFieldCardList(card);
                if (matches.Count > 1) chosen = matches.OrderBy(m => m.cardInfo.monthIndex).First();
            }
            if (chosen != card && chosen.cardState is not (CardState.CARD_STATE_FIELD or CardState.CARD_STATE_FIELD_EMPTY_ON))
            {
                ResetDeckCard(card);
                return;
            }
            if (!TakeOutCard(card, chosen, TakeOutType.TAKEOUT_TYPE_AUTO))
            {
                ResetDeckCard(card);
                return;
            }
            var sentTarget = PlayedTarget(card, chosen);
            if (AgainstPerson) HideTurnTimer();
            turnState = TurnState.DECK_CARD_TAKE_OUT;
            canProcyFlg = false;
            SetFrameRate(FRAME_RATE_MOVE);
            SetAllCardTmpHitDisable(true);
            card.SetHitEnable(false);
            gameInputManager.OnUpCard(null);
            deckCardViewer.RemoveCard(card);
            if (selectCardActionViewer != null) StartRoutine(selectCardActionViewer.HideDeckAction());
            ShowPlayerBars();
            pgm.SendRPCTakeOutDeckCard(roundDataManager.round, turnNum, card.cardIndex, sentTarget);
        }
    }

    /// <summary>
    /// The target a move message names: the field card taken, or the slot placeholder the card went to, so that
    /// every replaying table puts the card exactly where it went here.
    /// </summary>
    private int PlayedTarget(CardObject card, CardObject target) => (_lastPlayTarget ?? target).cardIndex;

    /// <summary>The other side's hand card (a remote move, the computer, proxy play).</summary>
    public bool TakeOutOtherHandCard(CardObject card, CardObject target)
    {
        var allowed = currentPlayer == PlayerType.ENEMY || (currentPlayer == PlayerType.MY && !IsSeated);
        if (!allowed || turnState != TurnState.HAND_CARD_SELECT) return false;
        if (!TakeOutCard(card, target, TakeOutType.TAKEOUT_TYPE_SELECT)) return false;
        turnState = TurnState.HAND_CARD_TAKE_OUT;
        SetFrameRate(FRAME_RATE_MOVE);
        canProcyFlg = false;
        Counters.AddCounter(CounterEventType.GAME_CHECK_WINNING_HAND);
        dicHandViewer[currentPlayer].RemoveCard(card);
        SetAllCardTmpHitDisable(true);
        playerEntoryFlg = false;
        if (IsSeated && selectCardActionViewer != null) StartRoutine(selectCardActionViewer.HideEnemyAction());
        return true;
    }

    /// <summary>The open deck card of any side; a null target lets the take-out rules choose.</summary>
    public bool TakeOutDeckCard(CardObject card, CardObject? target)
    {
        fieldCardViewer.SetActiveMatchingFieldCard(card);
        if (!TakeOutCard(card, target ?? card, TakeOutType.TAKEOUT_TYPE_SELECT)) return false;
        turnState = TurnState.DECK_CARD_TAKE_OUT;
        canProcyFlg = false;
        SetFrameRate(FRAME_RATE_MOVE);
        SetAllCardTmpHitDisable(true);
        deckCardViewer.RemoveCard(card);
        return true;
    }

    // ---------------------------------------------------------------- the other player's moves

    /// <summary>Replays at most one queued move of the other side, when the local table has reached its step.</summary>
    public void ExecOtherPlayerAction(List<PhotonGameManager.ReceiveData> receiveList, List<PhotonGameManager.ReceiveData> removeList)
    {
        foreach (var data in receiveList)
        {
            if (removeList.Contains(data)) continue;
            switch (data.key)
            {
                case PhotonGameManager.ReceiveDataKey.TAKEOUT_HAND_CARD:
                {
                    if (turnState != TurnState.HAND_CARD_SELECT) continue;
                    removeList.Add(data);
                    if (MoveMatches(data, "TAKEOUT_HAND_CARD", out var cardId, out var targetId)
                        && GetCard(cardId) is { } card && GetCard(targetId) is { } target
                        && dicHandViewer[currentPlayer].cards.Contains(card) && IsFieldTarget(card, target, true))
                    {
                        card.ChangeState(CardState.CARD_STATE_HAND_SELECT);
                        if (!TakeOutOtherHandCard(card, target)) card.ChangeState(HandStateOf(currentPlayer));
                    }
                    SetHandsTouchable(false);
                    gameInputManager.OnUpCard(null);
                    return;
                }
                case PhotonGameManager.ReceiveDataKey.TAKEOUT_DECK_CARD:
                {
                    if (turnState != TurnState.DECK_CARD_SELECT) continue;
                    removeList.Add(data);
                    if (MoveMatches(data, "TAKEOUT_DECK_CARD", out var cardId, out var targetId)
                        && GetCard(cardId) is { } card && deckCardViewer.GetOpenCard() == card
                        && GetCard(targetId) is { } target && IsFieldTarget(card, target, false))
                    {
                        TakeOutDeckCard(card, target);
                    }
                    if (IsSeated && selectCardActionViewer != null) StartRoutine(selectCardActionViewer.HideEnemyAction());
                    SetHandsTouchable(false);
                    gameInputManager.OnUpCard(null);
                    return;
                }
                case PhotonGameManager.ReceiveDataKey.KOI_KOI:
                case PhotonGameManager.ReceiveDataKey.AGARI:
                {
                    if (turnState != TurnState.DECK_CARD_TAKE_OUT || !koikoiDialog.SceneObject.ActiveSelf) continue;
                    removeList.Add(data);
                    var koikoi = data.key == PhotonGameManager.ReceiveDataKey.KOI_KOI;
                    if (MoveMatches(data, koikoi ? "KOI_KOI" : "AGARI", out _, out _))
                    {
                        if (koikoi) onKoiKoiButton();
                        else onAgariButton();
                    }
                    return;
                }
            }
        }
    }

    private static CardState HandStateOf(PlayerType side) =>
        side == PlayerType.MY ? CardState.CARD_STATE_SELF_HAND : CardState.CARD_STATE_ENEMY_HAND;

    /// <summary>A move's target must be a field card of the card's month or a free slot, or the card itself (automatic choice).</summary>
    private bool IsFieldTarget(CardObject card, CardObject target, bool handCard)
    {
        if (target == card) return true;
        if (target.cardState == CardState.CARD_STATE_FIELD) return target.EqualMonth(card) && fieldCardViewer.fieldCards.Contains(target);
        if (target.cardState == CardState.CARD_STATE_FIELD_EMPTY_ON) return !fieldCardViewer.isMatchingFieldCard(card);
        return false;
    }

    /// <summary>
    /// Whether a queued move belongs to this match, round and turn and was sent by the player of the current side;
    /// a move that does not is consumed with no effect (traced).
    /// </summary>
    private bool MoveMatches(PhotonGameManager.ReceiveData data, string label, out int cardId, out int targetId)
    {
        cardId = -1;
        targetId = -1;
        if (data.data is not List<object> list || list.Count < 3 || list[0] is not string tid || list[1] is not int round || list[2] is not int turn)
        {
            return false;
        }
        if (list.Count >= 5 && list[3] is int c && list[4] is int t)
        {
            cardId = c;
            targetId = t;
        }
        // The player whose turn it is sends its moves; the master sends those of a player flagged as gone (proxy play),
        // by this table's flags or by the master's flags the move was sent under (the flag may come in the move's
        // own frame, or be cleared by a return before a table that lags behind replays the move).
        var side = SideUserId(currentPlayer);
        // A player's last move may be replayed after it has left and its record was dropped (a winner whose own
        // match had already ended): it is judged by the user the actor was when the move arrived.
        var senderId = pgm.GetGamePlayerFromPhotonPlayerId(data.senderActorNumber)?.userId
            ?? (data.senderUserId.Length > 0 ? data.senderUserId : null);
        var senderOk = data.senderActorNumber == 0
            || senderId == side
            || ((dicPlayerLeaveFlg.GetValueOrDefault(side) || data.goneWhenSent.Contains(side)) && pcm.client.CurrentRoom?.MasterClientId == data.senderActorNumber);
        var ok = tid == pgm.gameTransactionId && round == roundDataManager.round && turn == turnNum && senderOk;
        if (!ok && EngineBuild.IsDebugBuild)
        {
            DebugProgressInfo.instance.AppendLine("[" + label + "] error gameTransactionId:" + tid + " " + pgm.gameTransactionId + " round:" + round + " "
                + roundDataManager.round + " turnNum:" + turn + " " + turnNum, false);
        }
        return ok;
    }
}
