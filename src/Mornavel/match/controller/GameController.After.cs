using Mornavel.Core;
using Mornavel.Engine.Realtime;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Table;
using Mornavel.Ui;
using RKey = Mornavel.Realtime.PhotonGameManager.ReceiveDataKey;

namespace Mornavel.Match.Controller;

/// <summary>The end-of-frame work: leavers, round-start requests, leave messages, the hold timer; proxy play and forced ends.</summary>
public partial class GameController
{
    private int _humanMembersAtFrameStart;

    private void UpdateAfterCommon(List<PhotonGameManager.ReceiveData> receiveList, List<PhotonGameManager.ReceiveData> removeList)
    {
        if (IsMaster) UpdateLeavers();
        if (IsMaster) AnswerStartDataRequests(receiveList, removeList);
        foreach (var data in receiveList)
        {
            if (removeList.Contains(data)) continue;
            if (data.key == RKey.SEND_SET_LEAVE_FLG)
            {
                removeList.Add(data);
                var id = string.Empty;
                var flag = false;
                if (!MatchData.TryRead(data.data as string, r =>
                    {
                        id = r.ReadString();
                        flag = r.ReadBoolean();
                        return true;
                    }))
                {
                    continue;
                }
                var record = pgm.GetGamePlayerFromUserId(id);
                if (record != null) record.leaveFlg = flag;
                if (flag) dicPlayerLeaveFlg[id] = true;
                else dicPlayerLeaveFlg.Remove(id);
            }
            else if (data.key == RKey.SEND_LOSE_LEAVE_ROOM)
            {
                removeList.Add(data);
                CleanGame();
                toldLostByAbsence = true;
                PrepareMessage(LEAVE_MSG_FORCE_LOSE, 2f);
                messegeViewEndState = State.LEAVE_GAME;
                ChangeState(State.VIEW_MESSAGE);
                break;
            }
        }

        ReopenRoomWhenAlone();

        UpdatePlayerPanels();
        pgm.RemoveReceiveData(removeList);

        if (!cpuPlayFlg && _holdArmed && stateHoldErrorTimeChecker.isTimeOver(true))
        {
            _holdArmed = false;
            var message = HOLD_ERROR_MSG;
            if (state is State.MY_TURN or State.ENEMY_TURN or State.GAME_END)
            {
                GameBattleSaveData.instance.SetDataBagLeaveFlg(true);
                GlobalData.instance.sendLogList.Add("[Game] Hold Error state:" + state);
                if (IsSeated) message += HOLD_ERROR_MSG_PLAYER_ADD;
            }
            if (!TableDimmed) DimTable(0.4f, 0.3f);
            PrepareMessage(message, 0f);
            messegeViewEndState = State.LEAVE_GAME;
            ChangeState(State.VIEW_MESSAGE);
        }
    }

    /// <summary>
    /// The master of a public room left with one person opens the room for matchmaking again; while a match runs
    /// the room stays closed whoever has dropped (a random join must not land in a running match), and the room
    /// opens once the match is over if the master is still alone then.
    /// </summary>
    private void ReopenRoomWhenAlone()
    {
        // A player back in the room keeps its left mark until it has its table again: it counts as present.
        var humans = pgm.dicGamePlayerData.Values.Count(p => p.userId != AppConstants.NPC_USER_ID && !SeatLeft(p));
        if (IsMaster && GlobalData.instance.gameMode == AppConstants.GameMode.ONLINE)
        {
            if (_humanMembersAtFrameStart > 1 && humans <= 1) _reopenRoomPending = true;
            if (_reopenRoomPending && !MatchRunning)
            {
                _reopenRoomPending = false;
                if (humans <= 1) InitOnlineRoomCustomProperties();
            }
        }
        else
        {
            _reopenRoomPending = false;
        }
        _humanMembersAtFrameStart = humans;
    }

    /// <summary>The room was left with one person while a match ran: it opens for matchmaking when the match is over.</summary>
    private bool _reopenRoomPending;

    /// <summary>
    /// A match against a person runs: from the round set-up of its first round to its end (the message that ends it
    /// included). A match against the computer keeps the room open: a person who joins ends it.
    /// </summary>
    internal bool MatchRunning =>
        !cpuPlayFlg
        && (state is State.SET_DATA or State.CONNECT_GAME_START or State.VIEW_PARENT or State.DEAL or State.MY_TURN or State.ENEMY_TURN
                or State.GAME_RESULT or State.RETRY or State.CONNECT_GAME_END
            || state == State.VIEW_MESSAGE && messegeViewEndState is State.RETRY or State.CONNECT_GAME_END or State.GAME_END);

    /// <summary>Members the room service reports gone: seated players are flagged during a match, others removed.</summary>
    private void UpdateLeavers()
    {
        foreach (var record in pgm.dicGamePlayerData.Values.ToList())
        {
            if (!record.leaveFlg || record.userId == AppConstants.NPC_USER_ID) continue;
            if (record.isPlayer())
            {
                if (!isPlayerLeaveTiming())
                {
                    if (dicPlayerLeaveFlg.GetValueOrDefault(record.userId)) continue;
                    dicPlayerLeaveFlg[record.userId] = true;
                    pgm.SendRPCSetLeaveFlg(record.userId, true);
                    continue;
                }
            }
            else if (pgm.dicReturnRoomPlayer.ContainsKey(record.userId) || record.state == GamePlayerData.State.IN_ROOM)
            {
                continue;
            }
            if (pgm.RemoveGamePlayer(record)) pgm.SendRPCLeavePlayer(record.userId);
        }
    }

    /// <summary>The master answers round-start requests with the round's start data once it has dealt that round.</summary>
    private void AnswerStartDataRequests(List<PhotonGameManager.ReceiveData> receiveList, List<PhotonGameManager.ReceiveData> removeList)
    {
        foreach (var data in receiveList)
        {
            if (data.key != RKey.REQ_GAME_START_DATA || removeList.Contains(data)) continue;
            // The match is over: no table of it is given any more (a seat back in the room is told how it ended).
            if (state == State.GAME_END)
            {
                removeList.Add(data);
                continue;
            }
            var round = 0;
            var actor = 0;
            if (!MatchData.TryRead(data.data as string, r =>
                {
                    round = r.ReadInt32();
                    actor = r.ReadInt32();
                    return true;
                }))
            {
                removeList.Add(data);
                continue;
            }
            // The requester is the sending actor, whatever the payload says.
            if (data.senderActorNumber != 0) actor = data.senderActorNumber;
            var record = pgm.GetGamePlayerFromPhotonPlayerId(actor);
            if (record == null) continue;
            if (dicPlayerLeaveFlg.GetValueOrDefault(record.userId))
            {
                if (state == State.MY_TURN && turnState == TurnState.HAND_CARD_SELECT)
                {
                    pgm.SendRPCGameData(actor, GetSendGameData(false));
                    removeList.Add(data);
                    dicPlayerLeaveFlg.Remove(record.userId);
                    record.leaveFlg = false;
                    pgm.SendRPCSetLeaveFlg(record.userId, false);
                    pgm.dicReturnRoomPlayer.Remove(record.userId);
                }
                else if (state == State.GAME_RESULT
                         && ((record.state == GamePlayerData.State.PLAYER1 && checkLeaveCntPlayer1 >= 1)
                             || (record.state == GamePlayerData.State.PLAYER2 && checkLeaveCntPlayer2 >= 1)))
                {
                    pgm.SendRPCLosePlayerLeaveRoom(record.userId);
                    removeList.Add(data);
                }
                continue;
            }
            var text = Progress.CreateSendStartGameDeta(round, pgm.gameTransactionId);
            if (text.Length == 0) continue;
            pgm.SendRPCSendGameStartData(actor, text);
            removeList.Add(data);
        }
    }

    /// <summary>
    /// The seat's player has left the room and is not back in it. A player back in the room keeps its left mark
    /// until its request for the table is answered; a master that takes over meanwhile must answer it, not end the
    /// round as if both players were gone.
    /// </summary>
    private bool SeatLeft(GamePlayerData p) => p.leaveFlg && GamePlayerData.GetPhotonPlayerFromUserId(pgm, p.userId) == null;

    /// <summary>The player of the current side has been flagged as gone.</summary>
    private bool CurrentPlayerLeft()
    {
        var id = SideUserId(currentPlayer);
        return id.Length > 0 && id != AppConstants.NONE_SET_USER_ID && dicPlayerLeaveFlg.GetValueOrDefault(id);
    }

    /// <summary>The master's forced round ends and proxy play, the first that applies; true when one acted.</summary>
    private bool UpdateProcyAndForcedEnds()
    {
        var p1 = pgm.playerData1;
        var p2 = pgm.playerData2;
        if (p1 != null && p2 != null && SeatLeft(p1) && SeatLeft(p2) && p1.userId != AppConstants.NPC_USER_ID)
        {
            pgm.SendRPCForceEndRoundScene(FORCE_END_ROUND_MSG_LEAVE_PLAYER);
            ForceEndRound(FORCE_END_ROUND_MSG_LEAVE_PLAYER);
            return true;
        }
        if (cpuPlayFlg && state == State.MY_TURN && turnState == TurnState.HAND_CARD_SELECT)
        {
            var present = pgm.dicGamePlayerData.Values.Count(p =>
                p.state is not (GamePlayerData.State.NONE or GamePlayerData.State.IN_ROOM) && !dicPlayerLeaveFlg.GetValueOrDefault(p.userId) && !p.leaveFlg);
            if (present > 2)
            {
                ForceEndRound(FORCE_END_ROUND_MSG_ENTORY_PLAYER);
                SoundManager.instance.PlayJingle(SoundManager.JingleType.KOIKOI, 1f, 0f, true);
                return true;
            }
            if (p2 != null && p2.leaveFlg)
            {
                pgm.SendRPCForceEndRoundScene(FORCE_END_ROUND_MSG_LEAVE_PLAYER);
                ForceEndRound(FORCE_END_ROUND_MSG_LEAVE_PLAYER);
                return true;
            }
        }
        if (!canProcyFlg || !CurrentPlayerLeft()) return false;
        var cpu = cpuManager!.GetCpu(GameCpuBase.CpuType.NORMAL);
        if (koikoiDialog.SceneObject.ActiveSelf && turnState == TurnState.DECK_CARD_TAKE_OUT)
        {
            ComputerKoiKoiDecision(false);
            return true;
        }
        if (turnState == TurnState.DECK_CARD_SELECT)
        {
            if (cpu.CheckThinkingSelectHand(turnNum)) return true;
            var card = deckCardViewer.GetOpenCard();
            if (card == null) return true;
            var matches = fieldCardViewer.GetMatchingFieldCardList(card);
            if (matches.Count == 0) return true;
            var target = cpu.SelectMaltiMatchingFieldCard(matches);
            pgm.SendRPCTakeOutDeckCard(roundDataManager.round, turnNum, card.cardIndex, target.cardIndex);
            TakeOutDeckCard(card, target);
            canProcyFlg = false;
            return true;
        }
        if (turnState == TurnState.HAND_CARD_SELECT)
        {
            if (cpu.CheckThinkingSelectHand(turnNum)) return true;
            var hand = dicHandViewer[currentPlayer].cards;
            if (hand.Count == 0) return true;
            var card = cpu.SelectTakeOutCard(matchRules, hand, fieldCardViewer.fieldCards, dicGetCardViewer[currentPlayer].dicCardList);
            card.ChangeState(CardObject.CardState.CARD_STATE_HAND_SELECT);
            // The move names the field card (or slot) the card went to here: with two like cards on the field the
            // automatic choice would follow each table's own field order, which a table built from a snapshot
            // does not share.
            if (ProxyHandPlay(card)) pgm.SendRPCTakeOutHandCard(roundDataManager.round, turnNum, card.cardIndex, PlayedTarget(card, card));
            else card.ChangeState(HandStateOf(currentPlayer));
            canProcyFlg = false;
            return true;
        }
        return false;
    }

    /// <summary>A proxy hand play of either side (the master plays a gone player's card locally).</summary>
    private bool ProxyHandPlay(CardObject card)
    {
        if (!TakeOutCard(card, card, TakeOutType.TAKEOUT_TYPE_SELECT)) return false;
        turnState = TurnState.HAND_CARD_TAKE_OUT;
        SetFrameRate(FRAME_RATE_MOVE);
        canProcyFlg = false;
        Counters.AddCounter(CounterEventManager.CounterEventType.GAME_CHECK_WINNING_HAND);
        dicHandViewer[currentPlayer].RemoveCard(card);
        SetAllCardTmpHitDisable(true);
        playerEntoryFlg = false;
        return true;
    }

    /// <summary>Ends the running round at once and shows the message; the round leaves no record, so RETRY ends the game.</summary>
    public void ForceEndRound(string message)
    {
        DimTable(0.4f, 0.3f);
        OnInputEventCancelSelectHandCard();
        HideRuleButton(0.3f);
        CloseUserRecordDialog();
        gameInputManager.ClearParam();
        foreach (var card in dicCardObj.Values)
        {
            card.cardEffect?.SetView(false);
            card.SceneObject.GetComponent<MyTween>()?.Clear();
        }
        HideActionBar();
        if (koikoiDialog.SceneObject.ActiveSelf) koikoiDialog.SetView(false, koikoiDialog.viewType, cpuPlayFlg);
        var open = deckCardViewer.GetOpenCard();
        if (open != null)
        {
            deckCardViewer.RemoveCard(open);
            deckCardViewer.AddCard(open, true, 0.5f, 0f);
        }
        StartRoutine(HidePlayerIconCursor());
        if (stampButtonViewer != null) StartRoutine(stampButtonViewer.Hide(0.3f));
        if (turnTimerRunning) HideTurnTimer();
        turnTimerRunning = false;
        PrepareMessage(message, 2f);
        messegeViewEndState = State.RETRY;
        ChangeState(State.VIEW_MESSAGE);
    }

    /// <summary>The card action bar goes, in whichever form it shows (the buttons of a choice, or a notice).</summary>
    private void HideActionBar()
    {
        if (selectCardActionViewer == null || !selectCardActionViewer.showFlg) return;
        StartRoutine(selectCardActionViewer.state == GameSelectCardActionViewer.State.HAND_SELECT
            ? selectCardActionViewer.HideHandAction()
            : selectCardActionViewer.HideEnemyAction());
    }

    /// <summary>The client that has become master takes over the master's work.</summary>
    public void OnMasterClientSwitched(RoomPlayer newMaster)
    {
        if (newMaster == null || newMaster.ActorNumber != pcm.client.LocalPlayer.ActorNumber) return;
        if (pgm.dicGamePlayerData.Count == 1)
        {
            if (MatchRunning) _reopenRoomPending = true;
            else InitOnlineRoomCustomProperties();
        }
        if (state == State.CHECK_STATE)
        {
            cpuPlayFlg = false;
            ChangeState(State.GAME_END);
        }
    }

    /// <summary>Does nothing; nothing calls it.</summary>
    public void OnPhotonPlayerDisconnected(RoomPlayer player) { }
}
