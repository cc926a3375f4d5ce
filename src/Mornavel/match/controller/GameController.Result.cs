using System.Collections;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.MatchDialogs;
using Mornavel.Rules;
using Mornavel.Ui;

namespace Mornavel.Match.Controller;

/// <summary>The round result, the next round, the game end and the champion.</summary>
public partial class GameController
{
    /// <summary>The round and totals boards.</summary>
    public GameResultViewer resultViewer = null!;

    public UIPanel resultPanel = null!;

    /// <summary>The end-of-game offers and the gains board: above the result boards, whose cover stays up while a beaten player leaves.</summary>
    public UIPanel resultOfferPanel = null!;

    /// <summary>The score of the last round as the round board counted it.</summary>
    public int lastRoundScore;

    /// <summary>The round's score as the round board counts it.</summary>
    internal static int RoundScore(IEnumerable<WinningHandData>? list, bool koikoiFlg) =>
        list == null ? 0 : GameResultViewer.CalcRoundScore(list, koikoiFlg, out _, out _);

    private GameResultViewer.State BoardState => resultViewer.state;

    /// <summary>The match as the boards see it: this controller's room, seats and length.</summary>
    private sealed class BoardView(GameController c) : IMatchViewSource
    {
        public bool isLocalPlayer => c.IsSeated;
        public bool isLocalSpectator => c.myPlayerData?.state == GamePlayerData.State.SPECTATOR;
        public string localUserId => c.myPlayerData?.userId ?? string.Empty;
        public string player1UserId => c.pgm.player1UserId;
        public string player2UserId => c.pgm.player2UserId;
        public int roundMax => c.roundDataManager.GetRoundMax();
        public SceneObject? shakeTarget => c.cameras?.WidgetCamera.SceneObject;
    }

    private void BuildResultBoards()
    {
        resultPanel = SceneCameras.CreatePanel(cameras!.Root, "ResultPanel", AppConstants.LAYER_NAME_ON_NGUI, 30);
        resultOfferPanel = SceneCameras.CreatePanel(cameras.Root, "ResultOfferPanel", AppConstants.LAYER_NAME_ON_NGUI, 40);
        resultViewer = GameResultViewer.CreateObject(SceneObject);
        resultViewer.Init(resultPanel, new BoardView(this));
    }

    // ---------------------------------------------------------------- GAME_RESULT

    private IEnumerator StartGameResult()
    {
        playerEntoryFlg = false;
        SendPlayerCustomProperties();
        SendPlayerCustomProperties_Player();
        var draw = resultType == ResultType.DRAW;
        var score = draw
            ? resultViewer.SetRoundResultState(null, false)
            : resultViewer.SetRoundResultState(dicWinningData[currentPlayer], dicKoiKoiCnt[Other(currentPlayer)] > 0);
        lastRoundScore = score;
        roundDataManager.SetRooundData(currentPlayer, score, dicKoiKoiCnt[currentPlayer], draw);
        foreach (var side in new[] { PlayerType.MY, PlayerType.ENEMY })
        {
            if (dicGetMonViewer.TryGetValue(side, out var mon)) StartRoutine(mon.Hide(0.3f));
            if (dicWinningChainViewer.TryGetValue(side, out var chain)) StartRoutine(chain.Hide(0.3f));
        }
        resultViewer.onFinishRoundResult += () => resultViewer.SetTotalResultState(roundDataManager.roundDataList);
        resultViewer.onFinishTotalResultShow += () => ChangeState(State.RETRY);
        CountRoundStatistics();
        canUpdateFlg = true;
        yield break;
    }

    /// <summary>Hides the totals board, then runs the action.</summary>
    private IEnumerator HideTotalResult(Action? then)
    {
        resultViewer.onFinishTotalResultHide += then;
        resultViewer.HideTotalResutl();
        yield break;
    }

    private void CountRoundStatistics()
    {
        if (cpuPlayFlg || !IsSeated) return;
        var mode = GlobalData.instance.gameMode;
        var data = GameCommonDataManager.instance.GetMyGameCommonData();
        if (resultType is ResultType.WIN or ResultType.LOSE or ResultType.DRAW && mode != AppConstants.GameMode.OFFLINE)
        {
            var online = mode == AppConstants.GameMode.ONLINE;
            var counter = resultType switch
            {
                ResultType.WIN => online ? GameCommonData.Type.ONLINE_ROUND_WIN_NUM : GameCommonData.Type.FRIEND_ROUND_WIN_NUM,
                ResultType.LOSE => online ? GameCommonData.Type.ONLINE_ROUND_LOSE_NUM : GameCommonData.Type.FRIEND_ROUND_LOSE_NUM,
                _ => online ? GameCommonData.Type.ONLINE_ROUND_DRAW_NUM : GameCommonData.Type.FRIEND_ROUND_DRAW_NUM,
            };
            Add(counter, 1);
            var kk = dicKoiKoiCnt[PlayerType.MY];
            Add(online ? GameCommonData.Type.ONLINE_ROUND_KOIKOI_NUM : GameCommonData.Type.FRIEND_ROUND_KOIKOI_NUM, kk);
            var maxType = online ? GameCommonData.Type.ONLINE_ROUND_KOIKOI_MAX : GameCommonData.Type.FRIEND_ROUND_KOIKOI_MAX;
            var max = data.GetTmpData(maxType) is int m ? m : 0;
            data.SetData(maxType, Math.Max(max, kk), false);
        }
        data.Save();

        void Add(GameCommonData.Type type, int add)
        {
            var value = data.GetTmpData(type) is int v ? v : 0;
            data.SetData(type, Util.AddValueWithCap(value, add, int.MaxValue), false);
        }
    }

    /// <summary>The master tells members that came back after their seat was counted away that they lost.</summary>
    private void UpdateGameResult()
    {
        if (!IsMaster) return;
        foreach (var (userId, seat) in pgm.dicReturnRoomPlayer.ToList())
        {
            var record = pgm.GetGamePlayerFromUserId(userId);
            var s = record?.state ?? GamePlayerData.State.NONE;
            // A player back in the room is not admitted while results show: its record keeps the state it joined
            // with. Once it reports itself in the room from its match scene (where it can act on the message), the
            // seat it held decides while that seat is flagged gone.
            if (record != null && s is (GamePlayerData.State.NONE or GamePlayerData.State.IN_ROOM) && dicPlayerLeaveFlg.GetValueOrDefault(userId)
                && GamePlayerData.GetPlayerState(GamePlayerData.PhotonPlayerFind(pgm, record.photonPlayerId)) == GamePlayerData.State.IN_ROOM)
            {
                s = seat;
            }
            var act = s switch
            {
                GamePlayerData.State.NONE or GamePlayerData.State.IN_ROOM => false,
                GamePlayerData.State.PLAYER1 => checkLeaveCntPlayer1 >= 1,
                GamePlayerData.State.PLAYER2 => checkLeaveCntPlayer2 >= 1,
                _ => true,
            };
            if (!act) continue;
            if (EngineBuild.IsDebugBuild) EngineLog.Log("UpdateGameResult userId:" + userId + " playerState:" + s);
            pgm.SendRPCLosePlayerLeaveRoom(userId);
            pgm.dicReturnRoomPlayer.Remove(userId);
        }
    }

    // ---------------------------------------------------------------- RETRY

    private IEnumerator StartRetry()
    {
        var p1 = pgm.player1UserId;
        var p2 = pgm.player2UserId;
        CleanRound();
        if (!roundDataManager.NextRound())
        {
            canUpdateFlg = true;
            ChangeState(cpuPlayFlg ? State.GAME_END : IsSeated ? State.CONNECT_GAME_END : State.GAME_END);
            yield break;
        }
        var next = State.SET_DATA;
        if (IsMaster)
        {
            var away1 = dicPlayerLeaveFlg.GetValueOrDefault(p1) && !pgm.dicReturnRoomPlayer.ContainsKey(p1);
            var away2 = dicPlayerLeaveFlg.GetValueOrDefault(p2) && !pgm.dicReturnRoomPlayer.ContainsKey(p2);
            checkLeaveCntPlayer1 = away1 ? checkLeaveCntPlayer1 + 1 : 0;
            checkLeaveCntPlayer2 = away2 ? checkLeaveCntPlayer2 + 1 : 0;
            if (checkLeaveCntPlayer1 > AppConstants.CHECK_LEAVE_ROOM_CNT || checkLeaveCntPlayer2 > AppConstants.CHECK_LEAVE_ROOM_CNT)
            {
                var r1 = away1 ? Constants.GameResultType.LOSE : Constants.GameResultType.WIN;
                var r2 = away2 ? Constants.GameResultType.LOSE : Constants.GameResultType.WIN;
                if (IsSeated)
                {
                    var mineIs2 = OwnUserId == p2;
                    PrepareAbsenceEnd(mineIs2 ? r2 : r1, mineIs2 ? r1 : r2, FORCE_END_GAME_MSG_PLAYER, State.CONNECT_GAME_END);
                }
                else
                {
                    PrepareAbsenceEnd(r2, r1, FORCE_END_GAME_MSG_SPECTOR, State.GAME_END);
                }
                next = State.VIEW_MESSAGE;
                // A seat counted away whose player is back in the room, still waiting for its table, learns first
                // that its absence lost the match: the forced end alone would tell it the other seat's absence did.
                if (away1) TellReturnedPlayerLost(p1);
                if (away2) TellReturnedPlayerLost(p2);
                pgm.SendRPCForceEndRoundScene(FORCE_END_ROUND_MSG_LEAVE_PLAYER);
                yield return HideTotalResult(() => ChangeState(next));
                yield break;
            }
        }
        yield return ShowCommonMessage(OTHER_CHECK_MSG, 0.3f);
        yield return HideTotalResult(() => ChangeState(next));
    }

    /// <summary>
    /// A match ended by a seat's absence: both sides get their forced results, and the message is prepared with
    /// the state that follows it.
    /// </summary>
    private void PrepareAbsenceEnd(Constants.GameResultType mine, Constants.GameResultType other, string message, State end)
    {
        roundDataManager.GetTargetPlayerResultData(PlayerType.MY).forceGameResultType = mine;
        roundDataManager.GetTargetPlayerResultData(PlayerType.ENEMY).forceGameResultType = other;
        StartRoutine(HidePlayerIconCursor());
        if (stampButtonViewer != null) StartRoutine(stampButtonViewer.Hide(0.3f));
        PrepareMessage(message, 2f);
        messegeViewEndState = end;
    }

    // ---------------------------------------------------------------- CONNECT_GAME_END and GAME_END

    private IEnumerator StartConnectGameEnd()
    {
        if (!IsSeated || cpuPlayFlg)
        {
            ChangeState(State.GAME_END);
            yield break;
        }
        yield return ShowConnectDialog(0.5f);
        var mine = roundDataManager.GetTargetPlayerResultData(PlayerType.MY);
        connector.Init(ConnectType.END_GAME);
        SetOwnUserId(connector);
        connector.SetTypeFormData("appver", AppConstants.APP_VERSION);
        connector.SetTypeFormData("gt", GameTypeCode);
        var opponent = OwnUserId == pgm.player1UserId ? pgm.player2UserId : pgm.player1UserId;
        if (opponent == AppConstants.NONE_SET_USER_ID && absentOpponentId.Length > 0) opponent = absentOpponentId;
        connector.SetTypeFormData("oppid", opponent);
        connector.SetTypeFormData("result", (int)mine.GetGameResult());
        connector.SetTypeFormData("mon", mine.getMonNum);
        connector.SetTypeFormData("kk", mine.koikoiNum);
        connector.SetTypeFormData("rule", matchRules.GetRoomRuleData(RulesHost.DebugLog));
        connector.Connect(3);
        reportedMatchRunning = false;
        while (!connector.isDone) yield return null;
        var next = CheckConnectResponseError(State.GAME_END);
        sendCycle?.SetSendEnable(false);

        var data = GameCommonDataManager.instance.GetMyGameCommonData();
        connector.Init(ConnectType.SAVE_GAME_DATA);
        SetOwnUserId(connector);
        connector.SetTypeFormData("appver", AppConstants.APP_VERSION);
        connector.SetTypeFormData("gamedata", data.GetSendData());
        connector.Connect(3);
        while (!connector.isDone) yield return null;
        if (!connector.errorFlg)
        {
            data.SendSuccess();
            GameBattleSaveData.instance.SetLastGameGetMon(0, 0);
        }
        yield return HideConnectDialog(0.5f);
        canUpdateFlg = true;
        ChangeState(next);
    }

    private IEnumerator StartGameEnd()
    {
        pgm.GetReceiveDataList(true);
        GameBattleSaveData.instance.SetGamePlayingFlag(false);
        if (stampButtonViewer != null) StartRoutine(stampButtonViewer.Hide(0.3f));
        HideRuleButton(0.3f);
        if (cpuPlayFlg)
        {
            var npc = pgm.GetGamePlayerFromUserId(AppConstants.NPC_USER_ID);
            if (npc != null)
            {
                pgm.dicGamePlayerData.Remove(AppConstants.NPC_USER_ID);
                cpuManager!.NextCpu();
            }
        }
        else
        {
            var result = roundDataManager.GetTargetPlayerResultData(PlayerType.MY).GetGameResult();
            if (result is Constants.GameResultType.WIN or Constants.GameResultType.LOSE)
            {
                var win = result == Constants.GameResultType.WIN;
                string winner;
                if (IsSeat1) winner = win ? pgm.player1UserId : pgm.player2UserId;
                else winner = win ? pgm.player2UserId : pgm.player1UserId;
                pgm.winnerUserId = winner;
                if (IsMaster)
                {
                    // A winner who has left the room (both players gone, the master watching) is no champion
                    // to publish: the room would list someone who is not in it. The master reopens it as its own.
                    if (!MemberGone(winner)) ChangeTargetUserRoomCustomProperties(winner);
                    else
                    {
                        pgm.winnerUserId = string.Empty;
                        InitOnlineRoomCustomProperties();
                    }
                    yield return ShowCommonMessage(OTHER_CHECK_MSG, 0.3f);
                }
            }
            else
            {
                pgm.winnerUserId = string.Empty;
            }
        }
        if (state != State.GAME_END) yield break;
        ArmHoldTimer(AppConstants.GAME_STATE_HOLD_ERROR_GAME_END_LIMIT);
        canUpdateFlg = true;
    }

    /// <summary>
    /// The user has no record in the room any more, or is flagged as gone and not back in the room (a player back in
    /// its seat that won while it still waited for its table is there to be champion).
    /// </summary>
    private bool MemberGone(string userId)
    {
        var record = pgm.GetGamePlayerFromUserId(userId);
        if (record == null) return true;
        if (!record.leaveFlg && !dicPlayerLeaveFlg.GetValueOrDefault(userId)) return false;
        return GamePlayerData.GetPhotonPlayerFromUserId(pgm, userId) == null;
    }

    /// <summary>Seated players told at this match's end that their absence lost it (told once).</summary>
    private readonly HashSet<string> toldLostAtGameEnd = new(StringComparer.Ordinal);

    /// <summary>The master tells a player back in the room, still flagged gone, that its absence lost the match.</summary>
    private void TellReturnedPlayerLost(string userId)
    {
        if (GamePlayerData.GetPhotonPlayerFromUserId(pgm, userId) == null || !toldLostAtGameEnd.Add(userId)) return;
        pgm.SendRPCLosePlayerLeaveRoom(userId);
    }

    /// <summary>
    /// At the match's end the master tells a seated player that came back into the room but never got its table (its
    /// seat still flagged gone, so it ended the match away) that the match is lost, unless its seat won: it would wait
    /// for a table that no longer comes, and the master for its seat to be left.
    /// </summary>
    private void TellReturnedSeatsTheyLost()
    {
        foreach (var (record, side) in new[] { (pgm.playerData1, IsSeat1 ? PlayerType.MY : PlayerType.ENEMY), (pgm.playerData2, IsSeat1 ? PlayerType.ENEMY : PlayerType.MY) })
        {
            if (record == null || record.userId == AppConstants.NPC_USER_ID || !dicPlayerLeaveFlg.GetValueOrDefault(record.userId)) continue;
            if (roundDataManager.GetTargetPlayerResultData(side).GetGameResult() == Constants.GameResultType.WIN) continue;
            TellReturnedPlayerLost(record.userId);
        }
    }

    /// <summary>
    /// At the match's end the master tells a seat that won while its player, back in the room, never got its table
    /// (its seat still flagged gone): it sends the player the match as it ended (the snapshot, written in GAME_END),
    /// giving the seat back first when the player is not seated yet, and takes the player as back, as when it answers
    /// a return with the table. It does so once the player can take it: seated and waiting for its table (when the
    /// match ended on the totals: the forced end of a match ended by absence tells that player), or in the room from
    /// its match scene waiting for its seat. The player would otherwise wait for a table that never comes
    /// (and the master for its seat to be left), or go on to the next game without its win reported.
    /// </summary>
    private void TellReturnedSeatsTheyWon()
    {
        // A match ended by a seat's absence was told to a seated player waiting for its table by the forced end.
        var endedByAbsence = roundDataManager.GetTargetPlayerResultData(PlayerType.MY).forceGameResultType != Constants.GameResultType.NONE;
        foreach (var (userId, seat) in new[] { (pgm.player1UserId, GamePlayerData.State.PLAYER1), (pgm.player2UserId, GamePlayerData.State.PLAYER2) })
        {
            if (userId is AppConstants.NONE_SET_USER_ID or AppConstants.NPC_USER_ID || !dicPlayerLeaveFlg.GetValueOrDefault(userId)) continue;
            var side = (seat == GamePlayerData.State.PLAYER1) == IsSeat1 ? PlayerType.MY : PlayerType.ENEMY;
            if (roundDataManager.GetTargetPlayerResultData(side).GetGameResult() != Constants.GameResultType.WIN) continue;
            var record = pgm.GetGamePlayerFromUserId(userId);
            var member = GamePlayerData.GetPhotonPlayerFromUserId(pgm, userId);
            if (record == null || member == null) continue;
            var seated = record.state == seat;
            if (seated && endedByAbsence) continue;
            if (seated ? PublishedState(record) is not (State.SET_DATA or State.READY) : GamePlayerData.GetPlayerState(member) != GamePlayerData.State.IN_ROOM)
            {
                continue;
            }
            if (EngineBuild.IsDebugBuild) EngineLog.Log("TellReturnedSeatsTheyWon userId:" + userId + " seated:" + seated);
            if (!seated)
            {
                record.state = seat;
                pgm.SendRPCChangePlayerState(record.photonPlayerId, seat);
            }
            pgm.dicReturnRoomPlayer.Remove(userId);
            dicPlayerLeaveFlg.Remove(userId);
            record.leaveFlg = false;
            pgm.SendRPCGameData(record.photonPlayerId, GetSendGameData(false));
            pgm.SendRPCSetLeaveFlg(userId, false);
        }
    }

    private void UpdateGameEnd()
    {
        CanCounterEvent(CHECK_GAME_END_EVENT_LIST);
        if (IsMaster && !cpuPlayFlg)
        {
            TellReturnedSeatsTheyLost();
            TellReturnedSeatsTheyWon();
        }
        if (!dealFlg) return;
        var result = roundDataManager.GetTargetPlayerResultData(PlayerType.MY).GetGameResult();
        if (!IsMaster)
        {
            if (IsSeated)
            {
                if (result == Constants.GameResultType.WIN)
                {
                    if (BoardState == GameResultViewer.State.TOTAL_RESULT) HideBoardForGameEnd(false);
                    else if (BoardHidden) StayForNextGame();
                }
                else
                {
                    LeaveAfterGame();
                }
            }
            else
            {
                if (BoardState == GameResultViewer.State.TOTAL_RESULT) HideBoardForGameEnd(false);
                else if (BoardHidden) StayForNextGame();
            }
            return;
        }
        if (!cpuPlayFlg && IsSeated && result is Constants.GameResultType.LOSE or Constants.GameResultType.DRAW)
        {
            LeaveAfterGame();
            return;
        }
        if (!pgm.CheckOtherAllNextPlayState()) return;
        if (BoardState == GameResultViewer.State.TOTAL_RESULT) HideBoardForGameEnd(true);
        else if (BoardHidden) StayForNextGame();
    }

    /// <summary>The totals board has been hidden, or was never shown (a match that ended before its first result).</summary>
    private bool BoardHidden => BoardState is GameResultViewer.State.TOTAL_RESULT_END_WAIT or GameResultViewer.State.NONE;

    private bool _hidingBoard;

    private void HideBoardForGameEnd(bool master)
    {
        if (_hidingBoard) return;
        _hidingBoard = true;
        StartRoutine(HideTotalResult(() =>
        {
            _hidingBoard = false;
            if (master && commonDialog.showFlg) commonDialog.Hide(0.3f);
        }));
    }

    private void LeaveAfterGame()
    {
        ChangeState(State.LEAVE_GAME);
        SoundManager.instance.PlayBgm(SoundManager.BgmType.OTHER, 0.75f);
    }

    /// <summary>The table is cleared for a new game and the member waits to be seated again.</summary>
    private void StayForNextGame()
    {
        CleanGame();
        myPlayerData?.ChangeState(GamePlayerData.State.WAIT, true);
        ChangeState(State.CHECK_STATE);
        SoundManager.instance.PlayBgm(SoundManager.BgmType.OTHER, 0.75f);
    }
}
