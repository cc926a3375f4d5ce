using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Rules;
using Mornavel.Table;

namespace Mornavel.Match.Controller;

/// <summary>The match snapshot: the whole table and the match bookkeeping in one text, always in seat 2's view.</summary>
public partial class GameController
{
    /// <summary>Writes the snapshot (the block is defined for <paramref name="targetPlayer"/> false only).</summary>
    public string GetSendGameData(bool targetPlayer)
    {
        var seat1 = IsSeat1;
        UseOwnCards();
        return Util.Serialize(w =>
        {
            w.Write(pgm.gameTransactionId);
            var s = state;
            if (seat1 && s == State.MY_TURN) s = State.ENEMY_TURN;
            else if (seat1 && s == State.ENEMY_TURN) s = State.MY_TURN;
            w.Write((int)s);
            w.Write((int)turnState);
            deckCardViewer.WriteSendData(w);
            fieldCardViewer.WriteSendData(w);
            // The two-player sections by this table's own seat (not the run's room layer: tests hold several tables).
            var seat = SeatView();
            HandCardViewer.WriteSendData(w, dicHandViewer, seat);
            GetCardViewer.WriteSendData(w, dicGetCardViewer, seat);
            roundDataManager.WriteSendData(w, seat1);
            w.Write(turnNum);
            w.Write(Progress.GetData(roundDataManager.round)?.startUserId ?? AppConstants.NONE_SET_USER_ID);
            w.Write((int)(seat1 ? Other(currentPlayer) : currentPlayer));
            w.Write(dicKoiKoiCnt[seat1 ? PlayerType.ENEMY : PlayerType.MY]);
            w.Write(dicKoiKoiCnt[seat1 ? PlayerType.MY : PlayerType.ENEMY]);
            w.Write(cpuPlayFlg);
            w.Write(dicPlayerLeaveFlg.Count);
            foreach (var (id, flag) in dicPlayerLeaveFlg)
            {
                w.Write(id);
                w.Write(flag);
            }
        });
    }

    /// <summary>
    /// Reads a snapshot and sets the whole local match from it; false for a refused snapshot, which changes
    /// nothing. A snapshot is written in a turn (MY_TURN or ENEMY_TURN), or at the match's end (GAME_END) for a seat
    /// back in the room without its table that won (taken only by such a seat): any other state, a state or turn
    /// state outside its enumeration, a damaged section or a block cut short is refused. The table's
    /// sections take their parts as they are read, so a block refused after them puts the table back as it was.
    /// </summary>
    public bool SetSendGameData(string text)
    {
        var seat1 = IsSeat1;
        UseOwnCards();
        var tableBefore = GetSendGameData(false);
        State next = State.INIT;
        TurnState nextTurn = TurnState.WAIT;
        var tid = string.Empty;
        var readTurnNum = 0;
        var startUserId = string.Empty;
        var readPlayer = PlayerType.MY;
        var koiKoi2 = 0;
        var koiKoi1 = 0;
        var readCpu = false;
        var leaveFlags = new List<(string UserId, bool Flag)>();
        var sectionsRead = false;
        var ok = MatchData.TryRead(text, r =>
        {
            tid = r.ReadString();
            var s = r.ReadInt32();
            var ts = r.ReadInt32();
            var ended = s == (int)State.GAME_END && TakesEndOfMatch;
            if (!ended && s is not ((int)State.MY_TURN or (int)State.ENEMY_TURN) || !Enum.IsDefined((TurnState)ts)) return false;
            next = ended ? State.GAME_END : (State)s;
            if (seat1 && !ended) next = next == State.MY_TURN ? State.ENEMY_TURN : State.MY_TURN;
            nextTurn = (TurnState)ts;
            sectionsRead = true;
            ReadTableSections(r, seat1);
            readTurnNum = r.ReadInt32();
            startUserId = r.ReadString();
            var side = r.ReadInt32();
            if (side is not ((int)PlayerType.MY or (int)PlayerType.ENEMY)) return false;
            readPlayer = (PlayerType)side;
            if (seat1) readPlayer = Other(readPlayer);
            koiKoi2 = r.ReadInt32();
            koiKoi1 = r.ReadInt32();
            readCpu = r.ReadBoolean();
            var n = r.ReadInt32();
            if (n < 0 || n > r.BaseStream.Length - r.BaseStream.Position) return false;
            for (var i = 0; i < n; i++) leaveFlags.Add((r.ReadString(), r.ReadBoolean()));
            return r.BaseStream.Position == r.BaseStream.Length;
        });
        if (!ok)
        {
            if (sectionsRead) RestoreTableSections(tableBefore, seat1);
            EngineLog.LogWarning("match snapshot refused");
            return false;
        }
        pgm.gameTransactionId = tid;
        turnNum = readTurnNum;
        Progress.SetStartUserId(roundDataManager.round, startUserId);
        currentPlayer = readPlayer;
        dicKoiKoiCnt[seat1 ? PlayerType.ENEMY : PlayerType.MY] = koiKoi2;
        dicKoiKoiCnt[seat1 ? PlayerType.MY : PlayerType.ENEMY] = koiKoi1;
        cpuPlayFlg = readCpu;
        dicPlayerLeaveFlg.Clear();
        foreach (var (id, flag) in leaveFlags) dicPlayerLeaveFlg[id] = flag;
        if (cpuPlayFlg && pgm.GetGamePlayerFromUserId(AppConstants.NPC_USER_ID) == null) pgm.AddNpcPlayer();
        foreach (var side in new[] { PlayerType.MY, PlayerType.ENEMY })
        {
            dicWinningTypeValue[side].Clear();
            dicShownYaku[side].Clear();
            var list = WinningHandData.GetWinningHandDataList(matchRules, dicGetCardViewer[side].dicCardList, true);
            dicWinningData[side] = list;
            foreach (var entry in list)
            {
                if (!entry.reachFlg) dicWinningTypeValue[side][entry.type] = entry.cards.Count;
                if (!dicShownYaku[side].Contains(entry.type)) dicShownYaku[side].Add(entry.type);
            }
        }
        if (next != State.GAME_END) ShowReadRoundAndYaku();
        Counters.Init();
        if (next == State.GAME_END)
        {
            TakeEndOfMatch();
            return true;
        }
        StartRoutine(ShowPlayerLabels());
        ChangeState(next);
        turnState = nextTurn;
        return true;
    }

    /// <summary>
    /// The table read from a snapshot shows what the master's shows: the month (its background and the month
    /// display, in place at once) and both players' yaku labels built again from their piles, without effects.
    /// </summary>
    private void ShowReadRoundAndYaku()
    {
        var round = roundDataManager.round;
        if (roundEffect != null && nowBgSp != null && nextBgSp != null) roundEffect.SetRound(round, nowBgSp, nextBgSp);
        if (roundViewer != null)
        {
            roundViewer.SetRound(round, roundDataManager.GetRoundMax());
            StartRoutine(roundViewer.SetShow(false));
        }
        foreach (var labels in dicWinningLabel.Values)
        {
            foreach (var label in labels.Values) label.SetInit();
        }
        foreach (var side in new[] { PlayerType.MY, PlayerType.ENEMY })
        {
            if (dicWinningLabel.ContainsKey(side)) UpdateYakuLabels(side, dicWinningData[side], false);
        }
    }

    /// <summary>
    /// A snapshot written at the match's end (GAME_END) is taken only by a seated player back in its running match
    /// that never got its table: the master sends it to such a seat when the seat won.
    /// </summary>
    private bool TakesEndOfMatch => backWithoutTable && IsSeated && !IsMaster && !cpuPlayFlg;

    /// <summary>Whether the snapshot text was written at the match's end.</summary>
    private static bool IsEndOfMatchSnapshot(string? text)
    {
        var s = 0;
        return MatchData.TryRead(text, r =>
        {
            r.ReadString();
            s = r.ReadInt32();
            return true;
        }) && s == (int)State.GAME_END;
    }

    /// <summary>
    /// The other seat's user id when this table has no record of it (it left before this player came back): the seat
    /// the master's match-end snapshot still flags gone.
    /// </summary>
    private string absentOpponentId = string.Empty;

    /// <summary>
    /// The match ended while this player, back in its seat, waited for its table, and the master has sent it the
    /// match as it ended: the master sends that to a seat that won only (a seat that lost is told with the lose
    /// message). It won on the totals: the totals board shows, and the win is reported as at any match's end. It
    /// won by the other seat's absence: it is told so, as a seated player whose opponent stayed away is, and reports.
    /// </summary>
    private void TakeEndOfMatch()
    {
        backWithoutTable = false;
        if (pgm.GetGamePlayerFromUserId(OwnUserId == pgm.player1UserId ? pgm.player2UserId : pgm.player1UserId) == null)
        {
            absentOpponentId = dicPlayerLeaveFlg.FirstOrDefault(p => p.Value && p.Key != OwnUserId).Key ?? string.Empty;
        }
        if (readyConfirmManager.viewFlg) readyConfirmManager.Hide(0.3f, true);
        if (roundDataManager.GetTargetPlayerResultData(PlayerType.MY).GetGameResult() == Constants.GameResultType.WIN)
        {
            if (commonDialog.showFlg) commonDialog.Hide(0.3f);
            resultViewer.SetTotalResultState(roundDataManager.roundDataList);
            ChangeState(State.CONNECT_GAME_END);
            return;
        }
        PrepareAbsenceEnd(Constants.GameResultType.WIN, Constants.GameResultType.LOSE, FORCE_END_GAME_MSG_PLAYER, State.CONNECT_GAME_END);
        ChangeState(State.VIEW_MESSAGE);
    }

    /// <summary>The table's sections of a snapshot, in their order: deck, field, both hands, both piles, the round block.</summary>
    private void ReadTableSections(BinaryReader r, bool seat1)
    {
        deckCardViewer.ReadSendData(r);
        fieldCardViewer.ReadSendData(r);
        var seat = SeatView();
        HandCardViewer.ReadSendData(r, dicHandViewer, seat);
        GetCardViewer.ReadSendData(r, dicGetCardViewer, seat);
        roundDataManager.ReadSendData(r, seat1);
    }

    /// <summary>Puts the table's sections back from this table's own snapshot, written before a refused one was read.</summary>
    private void RestoreTableSections(string own, bool seat1)
    {
        var restored = MatchData.TryRead(own, r =>
        {
            r.ReadString();
            r.ReadInt32();
            r.ReadInt32();
            ReadTableSections(r, seat1);
            return true;
        });
        if (!restored) EngineLog.LogWarning("the table could not be put back after a refused snapshot");
    }
}
