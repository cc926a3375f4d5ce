using System.Collections;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Scene;
using Mornavel.MatchDialogs;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Server;
using Mornavel.Shop;
using Mornavel.Ui;

namespace Mornavel.Match.Controller;

/// <summary>Leaving the match, the prepared messages, and the room moves.</summary>
public partial class GameController
{
    public const string LEAVE_MSG = "部屋から退室しました。";
    public const string LEAVE_MSG_LOSE = "敗北したため部屋から\n退室しました。";
    public const string LEAVE_MSG_DRAW = "引き分けのため\n部屋から退室しました。";
    public const string ROOM_GONE_MSG = "部屋がなくなっているため\n再戦できません。\n\nロビーに戻ります。";
    public const string BUSY_MSG = "現在サーバーが混み合っています\n時間をおいて接続してください。\nロビーに戻ります。";

    /// <summary>The scene the leave routine chose (read by tests and the leave message).</summary>
    public string leaveLoadLevel = string.Empty;

    /// <summary>The result the last LEAVE_ROOM report carried.</summary>
    public int lastLeaveResult = -1;

    /// <summary>The master has told this member that its absence lost it the match (it leaves with a loss).</summary>
    public bool toldLostByAbsence;

    /// <summary>There is never more than one leave routine.</summary>
    private bool _leaving;

    /// <summary>The next scene after a leave: "Result" when recent opponents are saved, else by game mode.</summary>
    internal static string LeaveScene(AppConstants.GameMode mode, bool hasResultUsers) =>
        hasResultUsers ? "Result"
        : mode switch
        {
            AppConstants.GameMode.ONLINE => "Lobby",
            AppConstants.GameMode.PASSWORD or AppConstants.GameMode.FRIEND => "FriendLobby",
            _ => "Title",
        };

    /// <summary>Prepares the shared dialog's message (with an optional auto-close) for VIEW_MESSAGE.</summary>
    private void PrepareMessage(string message, float hideTimer)
    {
        commonDialog.SceneObject.SetActive(true);
        commonDialog.SetMessage(message);
        _pendingHideTimer = hideTimer;
    }

    private float _pendingHideTimer;

    private IEnumerator StartViewMessage()
    {
        commonDialog.SceneObject.SetActive(true);
        commonDialog.SetSize(COMMON_DIALOG_WIDTH, COMMON_DIALOG_HEIGHT, true);
        var end = messegeViewEndState;
        var done = false;
        commonDialog.SetClickAction(() =>
        {
            if (done) return;
            done = true;
            StartRoutine(HideThen(0.3f, end));
        });
        if (_pendingHideTimer > 0f) commonDialog.SetUpdateHideTimer(_pendingHideTimer);
        _pendingHideTimer = 0f;
        commonDialog.Show(0.3f);
        yield return new WaitSeconds(0.3f);
    }

    private IEnumerator StartLeaveGame()
    {
        if (_leaving) yield break;
        _leaving = true;
        var seated = !cpuPlayFlg && IsSeated && !GameBattleSaveData.instance.dataBagLeaveFlg;
        // A player back from an absence that lost it the match holds no seat (it is never given it back), but the
        // match is its loss: its leave reports it, as the start-up reports a match it never came back to.
        var lostByAbsence = toldLostByAbsence && !cpuPlayFlg && !GameBattleSaveData.instance.dataBagLeaveFlg;
        toldLostByAbsence = false;
        var mine = roundDataManager.GetTargetPlayerResultData(PlayerType.MY);
        // A seated player who leaves a reported match before its end reports a loss, whatever the totals say, so the
        // two players never report contradictory results.
        if (seated && reportedMatchRunning) mine.forceGameResultType = Constants.GameResultType.LOSE;
        reportedMatchRunning = false;
        var result = lostByAbsence ? Constants.GameResultType.LOSE : seated ? mine.GetGameResult() : Constants.GameResultType.NONE;
        if (commonDialog.showFlg) yield return HideCommonDialog(0.3f);
        if (!TableDimmed) DimTable(0.4f, 0.3f);
        yield return ShowConnectDialog(0.5f);
        foreach (var labels in dicWinningLabel.Values)
        {
            foreach (var label in labels.Values) label.SetHide();
        }
        Progress.ClearData();
        Counters.Init();
        if (pcm.client.CurrentRoom is { } room) retryRoomName = room.Name;

        var mode = GlobalData.instance.gameMode;
        leaveLoadLevel = LeaveScene(mode, GameBattleSaveData.instance.resultViewUserIdList.Count > 0);
        if (mode is AppConstants.GameMode.ONLINE or AppConstants.GameMode.PASSWORD or AppConstants.GameMode.FRIEND)
        {
            yield return pcm.DisconnectCoroutine(null);
        }
        else if (EngineBuild.IsDebugBuild)
        {
            EngineLog.Log("StartLeaveGame loadLevel error gameMode:" + mode);
        }
        pgm.ResetLocalPlayerProperties();
        pgm.Init();
        GameBattleSaveData.instance.SetDataBagLeaveFlg(false);
        GameBattleSaveData.instance.ClearLastGameData();
        var previousLives = UserData.instance.userTicketData.hasTicketNum;

        var lost = seated && !lostByAbsence && result is Constants.GameResultType.LOSE or Constants.GameResultType.DRAW;
        if (lost && resultViewer.state == GameResultViewer.State.TOTAL_RESULT)
        {
            yield return resultViewer.HideLifeViewer();
            resultViewer.TotalResult2LeaveRoom(leaveLoadLevel);
            var continueParam = 0;
            yield return OfferPaidContinue(v => continueParam = v);
            yield return StartConnectLeaveGame(true, continueParam, result);
            if (LeaveInterrupted()) yield break;
            yield return HideConnectDialog(0.5f);
            if (mode is AppConstants.GameMode.ONLINE or AppConstants.GameMode.PASSWORD or AppConstants.GameMode.FRIEND && CanAffordRematch())
            {
                yield return resultViewer.ShowLifeViewer();
                yield return OfferRematch();
                yield return resultViewer.HideLifeViewer();
                if (rematchChosen)
                {
                    CleanGame();
                    resultViewer.ShowRotSp();
                    ChangeState(State.CONNECT_PHOTON_REMATCH_ROOM);
                    yield break;
                }
            }
            ViewTotalResult2LeaveRoomMsgDialog(result == Constants.GameResultType.DRAW);
            yield break;
        }

        yield return StartConnectLeaveGame(seated || lostByAbsence, 0, result);
        if (LeaveInterrupted()) yield break;
        yield return HideConnectDialog(0.5f);
        if (lost && gameLifeViewer != null)
        {
            // Left during a round: the notice of the lives the lost game costs, before the leave message.
            StartRoutine(gameLifeViewer.Show(previousLives));
            yield return null;
            while (gameLifeViewer.SceneObject.ActiveSelf) yield return null;
        }
        ViewLeaveMessage(leaveLoadLevel);
    }

    /// <summary>The leave report named an error state: this leave ends there, and that state's own leave may start a new one.</summary>
    private bool LeaveInterrupted()
    {
        if (state == State.LEAVE_GAME) return false;
        _leaving = false;
        return true;
    }

    /// <summary>The store's paid continue of this game; null when the game server's shop does not list it.</summary>
    private static ServerShopData? RetryArticle => GlobalData.instance.GetServerShopData(AppConstants.SHOP_PRODUCT_CODE_RETRY);

    /// <summary>The paid continue is offered: a win streak of at least 2 for this length, and the article on sale.</summary>
    internal static bool CanOfferPaidContinue(int chain, bool articleListed) => chain >= AppConstants.CAN_RETRY_BORDER_LINE && articleListed;

    /// <summary>Whether the paid continue was offered in the last leave (read by tests).</summary>
    public bool paidContinueOffered;

    /// <summary>
    /// Offers the paid continue to a player who lost or drew a game with a win streak of 2 or more, and runs the
    /// purchase until it succeeds or the user declines; reports 1 (bought) or 0. The pending record is saved before
    /// the purchase starts and dropped when no purchase came of it.
    /// </summary>
    private IEnumerator OfferPaidContinue(Action<int> done)
    {
        paidContinueOffered = false;
        var chain = UserData.instance.userInfo.GetChainWinNum(GlobalData.instance.gameMode, GlobalData.instance.gameRoundType);
        var article = RetryArticle;
        if (retryConfirmDialog == null || !CanOfferPaidContinue(chain, article != null))
        {
            done(0);
            yield break;
        }
        paidContinueOffered = true;
        // The store's screens and the offer come before the report; the connecting indicator shows again for it.
        yield return HideConnectDialog(0.5f);
        var dialog = retryConfirmDialog;
        var record = PaidContinueRecord.instance;
        var purchases = purchaseManager ??= InAppPurchaseManager.instance;
        for (var offer = 0; offer < 1000; offer++)
        {
            var answer = -1;
            IEnumerator Close(int value)
            {
                yield return dialog.Hide();
                answer = value;
            }
            dialog.SetWinChainNum(chain);
            dialog.SetOnRetry(() => StartRoutine(Close(1)));
            dialog.SetOnCansel(() => StartRoutine(Close(0)));
            yield return dialog.Show();
            while (answer < 0) yield return null;
            if (answer == 0) break;

            _ownReportId = record.SetPending(GameTypeCode);
            // Development builds ask the simulated store's own dialog (nothing is charged).
            SimulatedStoreDialog.Install();
            purchases.ConnectPurchase(article);
            while (purchases.connecting) yield return null;
            // Only this purchase counts: an earlier unfinished one that completed instead brings the offer back.
            if (!purchases.errorFlg && purchases.successMsg == InAppPurchaseManager.MSG_SUCCESS)
            {
                done(1);
                yield break;
            }
            record.Remove(_ownReportId);
            _ownReportId = 0;
        }
        done(0);
    }

    /// <summary>The rematch dialog's answer (true: join the same room again).</summary>
    public bool rematchChosen;

    /// <summary>The user has the lives another game of this length costs.</summary>
    private static bool CanAffordRematch() =>
        UserData.instance.userTicketData.hasTicketNum >= GlobalData.instance.serverConstantsData.GetUsedTicketNum(GlobalData.instance.gameRoundType);

    /// <summary>Asks whether to play again in the same room and waits until the dialog has closed.</summary>
    private IEnumerator OfferRematch()
    {
        rematchChosen = false;
        if (rematchConfirmDialog == null) yield break;
        var dialog = rematchConfirmDialog;
        var closed = false;
        IEnumerator Close(bool yes)
        {
            rematchChosen = yes;
            yield return dialog.Hide();
            closed = true;
        }
        dialog.SetOnRematch(() => StartRoutine(Close(true)));
        dialog.SetOnCansel(() => StartRoutine(Close(false)));
        yield return dialog.Show();
        while (!closed) yield return null;
    }

    /// <summary>
    /// Reports the leave (LEAVE_ROOM); an error answer changes to its error state. Reports kept from earlier matches go
    /// first, each in a LEAVE_ROOM of its own; the report this scene's match kept (a paid continue, the result of this
    /// leave's first try) goes with this one and is forgotten once it has succeeded. A report that does not go
    /// through is kept for the next room entry (or the start-up's report of the same match) and the user is told so;
    /// a second failure in the same leave (the retry from the error message) does not show the error again but goes
    /// on to the leave message with the notice.
    /// </summary>
    private IEnumerator StartConnectLeaveGame(bool isPlayer, int continueParam, Constants.GameResultType result)
    {
        if (!TableDimmed) DimTable(0.4f, 0.3f);
        yield return ShowConnectDialog(0.5f);
        var record = PaidContinueRecord.instance;
        yield return SendKeptLeaveReports(_ownReportId, null);
        var own = record.Find(_ownReportId);
        lastLeaveResult = isPlayer ? (int)result : 0;
        if (own != null)
        {
            if (own.paidContinue) continueParam = 1;
            // The result of the earlier try of this leave, unless this one has a result of its own.
            if (lastLeaveResult == 0) lastLeaveResult = own.result;
        }
        if (EngineBuild.IsDebugBuild)
        {
            DebugProgressInfo.instance.AppendLine("StartConnectLeaveGame isPlayer:" + isPlayer + " result:" + lastLeaveResult + " continueParam:" + continueParam, false);
        }
        yield return SendLeaveRoom(GameTypeCode, lastLeaveResult, isPlayer || own != null ? continueParam : null);
        var next = CheckConnectResponseError(State.INIT);
        if (next == State.INIT)
        {
            if (own != null) record.Remove(own.id);
            _ownReportId = 0;
            // Earlier reports that failed again are still to be sent: the leave message says so.
            leaveReportPendingNotice = KeptLeaveReportsNotice();
            _leaveReportErrorShown = false;
            yield break;
        }
        if (lastLeaveResult != 0 || continueParam == 1)
        {
            _ownReportId = record.KeepReport(GameTypeCode, lastLeaveResult, continueParam == 1, _ownReportId);
        }
        leaveReportPendingNotice = KeptLeaveReportsNotice();
        if (next == State.CONNECT_ERROR_COMMON && _leaveReportErrorShown)
        {
            // The user has been told once already: this leave goes on, its message says what is still to be sent.
            yield break;
        }
        if (next == State.CONNECT_ERROR_COMMON)
        {
            _leaveReportErrorShown = true;
            connectErrorAddition = leaveReportPendingNotice;
        }
        ChangeState(next);
    }

    /// <summary>Appended to a message when a leave report could not be sent and is kept to be sent later.</summary>
    public const string LEAVE_REPORT_PENDING_MSG_ADD = "\n\n対戦結果は次回の\n接続時に送信されます。";

    /// <summary>As <see cref="LEAVE_REPORT_PENDING_MSG_ADD"/>, when a kept report carries a bought continue.</summary>
    public const string LEAVE_REPORT_PENDING_CONTINUE_MSG_ADD = "\n\nリトライの購入は次回の\n接続時に反映されます。";

    internal static string LeaveReportPendingNotice(bool paidContinue) =>
        paidContinue ? LEAVE_REPORT_PENDING_CONTINUE_MSG_ADD : LEAVE_REPORT_PENDING_MSG_ADD;

    /// <summary>The addition that says what the kept reports still hold (a bought continue first); empty when none is kept.</summary>
    private static string KeptLeaveReportsNotice()
    {
        var record = PaidContinueRecord.instance;
        return record.hasReport ? LeaveReportPendingNotice(record.isPending) : string.Empty;
    }

    /// <summary>What the last failed leave report left to be sent later, as the addition to the leave message; empty when nothing.</summary>
    public string leaveReportPendingNotice = string.Empty;

    /// <summary>The failure of a leave report has been shown once in this scene (the error message's leave retries it).</summary>
    private bool _leaveReportErrorShown;

    /// <summary>The id of the kept report that belongs to this scene's match (its continue or its failed leave); 0 when none.</summary>
    private int _ownReportId;

    /// <summary>
    /// Delivers the reports kept from earlier leaves whose reports failed, oldest first, except the one with the given
    /// id: each a LEAVE_ROOM of its own game type with its result and, for a bought continue, "continue" 1. A report
    /// is forgotten once sent and kept when its sending fails; after a failure that got no answer from the server the
    /// rest wait too (they would fail the same way). Tells whether any report is still kept because its sending failed.
    /// </summary>
    private IEnumerator SendKeptLeaveReports(int exceptId, Action<bool>? failed)
    {
        var record = PaidContinueRecord.instance;
        var anyFailed = false;
        foreach (var report in record.reports.Where(r => r.id != exceptId).ToList())
        {
            yield return SendLeaveRoom(report.gameType, report.result, report.paidContinue ? 1 : 0);
            if (CheckConnectResponseError(State.INIT) == State.INIT)
            {
                record.Remove(report.id);
                continue;
            }
            anyFailed = true;
            if (connector.responseCode is ResponseCode.ERROR_COMMON or ResponseCode.ERROR_NONE_DEFINED) break;
        }
        failed?.Invoke(anyFailed);
    }

    /// <summary>
    /// Shows the shared dialog with a message until a tap or its 2-second hide timer closes it, and waits for it to
    /// be hidden; a routine of the state that shows it goes on afterwards.
    /// </summary>
    private IEnumerator ShowNoticeUntilClosed(string message)
    {
        commonDialog.SceneObject.SetActive(true);
        commonDialog.SetSize(COMMON_DIALOG_WIDTH, COMMON_DIALOG_HEIGHT, true);
        commonDialog.SetMessage(message);
        var closed = false;
        commonDialog.SetClickAction(() =>
        {
            if (closed) return;
            closed = true;
            commonDialog.SetClickAction(null);
            commonDialog.Hide(0.3f);
        });
        commonDialog.SetUpdateHideTimer(2f);
        commonDialog.Show(0.3f);
        while (!closed) yield return null;
        yield return new WaitSeconds(0.3f);
    }

    /// <summary>One LEAVE_ROOM request ("continue" only when given), waited for; the answer stays in <see cref="connector"/>.</summary>
    private IEnumerator SendLeaveRoom(int gameType, int result, int? continueParam)
    {
        connector.Init(ConnectType.LEAVE_ROOM);
        SetOwnUserId(connector);
        connector.SetTypeFormData("gt", gameType);
        connector.SetTypeFormData("result", result);
        if (continueParam is { } value) connector.SetTypeFormData("continue", value);
        connector.Connect(3);
        while (!connector.isDone) yield return new WaitSeconds(0.1f);
    }

    /// <summary>The plain leave message, then the next scene; in a public online game with ranking gains, the gains board first.</summary>
    public void ViewLeaveMessage(string loadLevel)
    {
        var (mon, point) = RankingGains();
        if (ResultScoreViewer.IsShowTarget(GlobalData.instance.gameMode, mon, point))
        {
            StartRoutine(ShowResultScoreViewer(loadLevel, mon, point));
            return;
        }
        _ViewLeaveMessage(loadLevel);
    }

    /// <summary>The ranking mon and points the game just left brought (from the last answer's room result).</summary>
    private static (int mon, int point) RankingGains() => (ResultRoomData.instance.getRankingMon, ResultRoomData.instance.getRankingPoint);

    public void _ViewLeaveMessage(string loadLevel)
    {
        commonDialog.SceneObject.SetActive(true);
        commonDialog.SetSize(COMMON_DIALOG_WIDTH, COMMON_DIALOG_HEIGHT, true);
        commonDialog.SetMessage(LEAVE_MSG + leaveReportPendingNotice);
        var done = false;
        commonDialog.SetClickAction(() =>
        {
            if (done) return;
            done = true;
            TransitonController.LoadLevel(loadLevel, true, 0.3f);
        });
        commonDialog.SetUpdateHideTimer(2f);
        commonDialog.Show(0.3f);
    }

    /// <summary>The lose/draw leave message after a game (the board's own), then the next scene.</summary>
    public void ViewTotalResult2LeaveRoomMsgDialog(bool drawFlg)
    {
        var (mon, point) = RankingGains();
        if (ResultScoreViewer.IsShowTarget(GlobalData.instance.gameMode, mon, point))
        {
            StartRoutine(ShowTotalResult2ResultScoreViewer(drawFlg, mon, point));
            return;
        }
        ResultViewerLeaveMessage(drawFlg);
    }

    /// <summary>The result viewer's own lose/draw leave message, then the scene the leave chose.</summary>
    private void ResultViewerLeaveMessage(bool drawFlg)
    {
        var level = leaveLoadLevel;
        resultViewer.onLeaveLoadLevel = _ =>
        {
            SoundManager.instance.PlayBgm(SoundManager.BgmType.OTHER, 0.75f);
            TransitonController.LoadLevel(level, true, 0.3f);
        };
        resultViewer.ViewTotalResult2LeaveRoomMsgDialog(drawFlg);
    }

    // ---------------------------------------------------------------- room moves

    private IEnumerator StartRematchPhotonRoom()
    {
        if (!TableDimmed) DimTable(0.4f, 0.3f);
        pgm.ResetLocalPlayerProperties();
        var result = PhotonConnectManager.ConnectResultType.ERROR_COMMON;
        yield return pcm.ConnectLobby(AppConstants.PHOTON_LOBBY_NAME[GlobalData.instance.gameMode], r => result = r);
        if (result != PhotonConnectManager.ConnectResultType.SUCCESS)
        {
            yield return RoomMoveFailed(CONNECT_ERROR_COMMON_MSG);
            yield break;
        }
        result = PhotonConnectManager.ConnectResultType.ERROR_COMMON;
        yield return pcm.JoinRoom(retryRoomName, r => result = r);
        switch (result)
        {
            case PhotonConnectManager.ConnectResultType.SUCCESS: break;
            case PhotonConnectManager.ConnectResultType.ERROR_MAX_CCU_REACHED: yield return RoomMoveFailed(BUSY_MSG); yield break;
            case PhotonConnectManager.ConnectResultType.ERROR_DOES_NOT_EXIST: yield return RoomMoveFailed(ROOM_GONE_MSG); yield break;
            default: yield return RoomMoveFailed(CONNECT_ERROR_COMMON_MSG); yield break;
        }
        while (pcm.state != PhotonConnectManager.State.IN_ROOM) yield return new WaitSeconds(0.1f);
        yield return CheckBlockRoom();
        if (blockRoomFlg)
        {
            BlockRoom(retryRoomName);
            yield return pcm.LeaveRoom(null);
            yield return RoomMoveFailed(ROOM_GONE_MSG);
            yield break;
        }
        pgm.Init();
        _leaving = false;
        canUpdateFlg = true;
        ChangeState(State.CONNECT_IN_ROOM);
    }

    /// <summary>
    /// Whether the room holds a user the local user blocks, or one who blocks the local user. A failed look-up
    /// counts as blocked: the rematch is refused rather than risked.
    /// </summary>
    public IEnumerator CheckBlockRoom()
    {
        blockRoomFlg = false;
        GlobalData.instance.roomBlockList.Clear();
        var others = new List<string>();
        var blocked = FriendDataManager.instance.GetBlockUserIdList();
        foreach (var member in pcm.client.CurrentRoom?.Players ?? (IEnumerable<RoomPlayer>)Array.Empty<RoomPlayer>())
        {
            if (member.IsLocal) continue;
            var id = GamePlayerData.GetPlayerUserId(member);
            if (blocked.Contains(id))
            {
                blockRoomFlg = true;
                yield break;
            }
            others.Add(id);
        }
        if (others.Count == 0) yield break;
        connector.Init(ConnectType.GET_TARGET_BLOCK_LIST);
        SetOwnUserId(connector);
        connector.SetTypeFormData("targetids", string.Join(",", others));
        connector.Connect(3);
        while (!connector.isDone) yield return null;
        blockRoomFlg = connector.errorFlg || GlobalData.instance.roomBlockList.Contains(OwnUserId);
    }

    private IEnumerator RoomMoveFailed(string message)
    {
        _leaving = false;
        commonDialog.SceneObject.SetActive(true);
        commonDialog.SetSize(600, 400, true);
        commonDialog.SetMessage(message);
        var done = false;
        commonDialog.SetClickAction(() =>
        {
            if (done) return;
            done = true;
            StartRoutine(HideThen(0.3f, State.LEAVE_GAME));
        });
        commonDialog.Show(0.3f);
        yield return new WaitSeconds(0.3f);
    }

    /// <summary>Room moves that the match flow never enters; each ends in the lobby through LEAVE_GAME.</summary>
    private IEnumerator StartInNewRoom()
    {
        PrepareMessage("エラーが発生しました。\nロビーへ戻ります", 2f);
        messegeViewEndState = State.LEAVE_GAME;
        ChangeState(State.VIEW_MESSAGE);
        yield break;
    }

    private IEnumerator StartJoinPhotonLobby() => StartInNewRoom();

    private IEnumerator StartJoinPhotonRoom(Constants.RoundType roundType, int retryCnt, float waitTime) => StartInNewRoom();
}
