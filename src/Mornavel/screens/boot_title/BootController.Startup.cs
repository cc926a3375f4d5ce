using System.Collections;
using System.Globalization;
using Mornavel.Ads;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Match;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Server;
using Mornavel.Shop;
using Mornavel.Ui;

namespace Mornavel.Screens.BootTitle;

/// <summary>
/// The boot's steps after the sign-in: purchases left unconfirmed, gifts, the transfer code, the friend list, the
/// return to an interrupted match, and the unread news.
/// </summary>
public partial class BootController
{
    /// <summary>Seconds the returning player waits for the room master to confirm the seat.</summary>
    public const float RETURN_SEAT_TIME_LIMIT = 60f;

    /// <summary>Seconds the return to an interrupted match waits for the lobby to list its room.</summary>
    public const float ROOM_LIST_WAIT_TIME = 3f;

    /// <summary>Gift ids received in this boot: a server that hands the same gift out again does not loop.</summary>
    private readonly HashSet<int> _receivedGifts = new();

    private IEnumerator StartConnectCheckPurchase()
    {
        yield return ShowConnectDialog();
        var records = PurchaseRecordManager.instance.GetPurchaseRecordList();
        if (EngineBuild.IsDebugBuild)
        {
            // Receipts are secrets: the trace shows whether one is held, never the receipt itself.
            var trace = DebugProgressInfo.instance;
            trace.AppendLine("[BOOT] records cnt:" + records.Count, false);
            foreach (var r in records)
                trace.AppendLine("[BOOT] PurchaseRecord articleId:" + r.articleId + " receipt:" + (string.IsNullOrEmpty(r.receipt) ? "" : "***"), false);
        }
        var sent = false;
        foreach (var record in records)
        {
            if (string.IsNullOrEmpty(record.receipt)) continue;
            connector.Init(ConnectType.FINISH_PURCHASE);
            connector.SetTypeFormData(ConnectObject.CSK_PURCHASE_RECIPT, record.receipt);
            connector.SetTypeFormData(ConnectObject.CSK_PURCHASE_ID, record.articleId);
            connector.SetTypeFormData(ConnectObject.CSK_PURCHASE_TRAN_ID, record.transactionId);
            connector.SetTypeFormData(ConnectObject.CSK_OS, ConnectObject.OS_CODE);
            yield return Send();
            sent = true;
            var code = connector.responseCode;
            // A receipt the server already used (206) is finished: it is consumed and dropped, not sent for ever.
            if (code != ResponseCode.SUCCESS && code != ResponseCode.ERROR_USED_RECEIPT) continue;
            var article = GlobalData.instance.GetServerShopData(record.articleId);
            if (article != null)
            {
                var bridge = InAppPurchase.instance;
                bridge.Consume(article.productCode);
                var limit = TimeChecker.CreateChecker(PURCHASE_RESUME_TIME_LIMIT);
                while (bridge.isConsume && !limit.isTimeOver(true)) yield return null;
            }
            PurchaseRecordManager.instance.Remove(record.transactionId);
        }
        if (!sent)
        {
            // No purchase was confirmed: the optional uploads before do not decide the boot, the sign-in did.
            ChangeState(State.CONNECT_VIEW_GIFT);
            yield break;
        }
        var next = connector.responseCode == ResponseCode.ERROR_USED_RECEIPT
            ? State.CONNECT_VIEW_GIFT
            : CheckConnectResponseError(State.CONNECT_VIEW_GIFT);
        ChangeState(next);
    }

    private IEnumerator StartConnectViewGift()
    {
        var gifts = GiftDataManager.instance;
        var gift = gifts.GetHeadGiftData();
        while (gift != null && _receivedGifts.Contains(gift.id))
        {
            gifts.RemoveGiftData(gift.id);
            gift = gifts.GetHeadGiftData();
        }
        if (gift == null)
        {
            ChangeState(State.CONEECT_GET_INHERIT_CODE);
            yield break;
        }
        // The gift is shown as received only once the server has handed it over.
        yield return ShowConnectDialog();
        connector.Init(ConnectType.GET_GIFT);
        connector.SetTypeFormData(ConnectObject.CSK_GIFT_ID, gift.id);
        yield return Send();
        var next = CheckConnectResponseError(State.CONNECT_VIEW_GIFT);
        if (next != State.CONNECT_VIEW_GIFT)
        {
            ChangeState(next);
            yield break;
        }
        _receivedGifts.Add(gift.id);
        gifts.RemoveGiftData(gift.id);
        yield return HideConnectDialog();
        yield return ShowMessageAndWait(gift.message);
        ChangeState(State.CONNECT_VIEW_GIFT);
    }

    private IEnumerator StartConnectGetInheritCode()
    {
        yield return ShowConnectDialog();
        connector.Init(ConnectType.CREATE_INHERIT_CODE);
        yield return Send();
        ChangeState(CheckConnectResponseError(State.CONNECT_GET_FRIEND));
    }

    private IEnumerator StartConnectGetFriendData()
    {
        yield return ShowConnectDialog();
        connector.Init(ConnectType.GET_FLIEND_LIST);
        yield return Send();
        var inRoom = GlobalData.instance.inRoomData.state != InRoomData.State.NONE;
        ChangeState(CheckConnectResponseError(inRoom ? State.CHECK_IN_ROOM : State.VIEW_INFOMATION));
    }

    // ------------------------------------------------------------------ return to an interrupted match

    private PhotonConnectManager Pcm => RPCManager.instance.pcm;

    private IEnumerator StartCheckInRoom()
    {
        var save = GameBattleSaveData.instance;
        if (!save.EnableLastGameData())
        {
            if (EngineBuild.IsDebugBuild) EngineLog.Log("StartCheckInRoom none lastGameData");
            ChangeState(State.CONNECT_LEAVE_ROOM);
            yield break;
        }
        yield return ShowConnectDialog();
        yield return StartJoinPhotonLobby();
        if (!joinRoom) GiveUpReturn();
        ChangeState(joinRoom ? State.JOIN_LAST_ROOM : State.CONNECT_LEAVE_ROOM);
    }

    /// <summary>
    /// The return is given up: a disconnect flag raised by its own attempts (a service that could not be reached,
    /// a session lost on the way) belongs to this attempt alone, so no later screen shows a notice for it.
    /// </summary>
    private void GiveUpReturn() => Pcm.ClearErrorDCFlg();

    private IEnumerator StartJoinPhotonLobby()
    {
        var save = GameBattleSaveData.instance;
        var result = PhotonConnectManager.ConnectResultType.ERROR_COMMON;
        var lobby = AppConstants.PHOTON_LOBBY_NAME.TryGetValue(save.lastGameMode, out var name) ? name : string.Empty;
        yield return Pcm.ConnectLobby(lobby, r => result = r);
        if (result != PhotonConnectManager.ConnectResultType.SUCCESS)
        {
            joinRoom = false;
            if (EngineBuild.IsDebugBuild) EngineLog.Log("Boot StartJoinPhotonLobby " + result);
            yield break;
        }
        var limit = TimeChecker.CreateChecker(RETURN_SEAT_TIME_LIMIT);
        while (Pcm.state != PhotonConnectManager.State.IN_LOBBY && !limit.isTimeOver(true)) yield return new WaitSeconds(0.1);
        // The lobby's first listing comes after the lobby is entered: wait for it (an empty lobby lists nothing).
        var listing = TimeChecker.CreateChecker(ROOM_LIST_WAIT_TIME);
        while (Pcm.state == PhotonConnectManager.State.IN_LOBBY && Pcm.roomList?.ContainsKey(save.lastInRoomName) != true && !listing.isTimeOver(true))
            yield return new WaitSeconds(0.1);
        joinRoom = Pcm.state == PhotonConnectManager.State.IN_LOBBY && Pcm.roomList != null && Pcm.roomList.ContainsKey(save.lastInRoomName);
        if (!joinRoom) yield return Pcm.DisconnectCoroutine(null);
    }

    private IEnumerator StartJoinLastRoom()
    {
        var save = GameBattleSaveData.instance;
        var global = GlobalData.instance;
        var result = PhotonConnectManager.ConnectResultType.ERROR_COMMON;
        global.gameMode = save.lastGameMode;
        yield return Pcm.JoinRoom(save.lastInRoomName, r => result = r);
        if (result != PhotonConnectManager.ConnectResultType.SUCCESS)
        {
            yield return Pcm.DisconnectCoroutine(null);
            GiveUpReturn();
            ChangeState(State.CONNECT_LEAVE_ROOM);
            yield break;
        }
        var limit = TimeChecker.CreateChecker(RETURN_SEAT_TIME_LIMIT);
        while (Pcm.state != PhotonConnectManager.State.IN_ROOM && !limit.isTimeOver(true)) yield return new WaitSeconds(0.1);

        global.checkReturnRoomPlayerState = 1;
        global.checkReturnRoomPlayerFlg = false;
        var pgm = RPCManager.instance.pgm;
        // A returning player who is the room's master has nobody to ask: the seat counts as lost at once.
        if (Pcm.state == PhotonConnectManager.State.IN_ROOM && !pgm.client.IsMasterClient)
        {
            pgm.SendRPCCheckReturnRoomPlayer();
            limit.Set(RETURN_SEAT_TIME_LIMIT);
            // Only the master answers: once it has gone (this client now holds the room, or has left it) no answer comes.
            while (global.checkReturnRoomPlayerState == 1 && Pcm.state == PhotonConnectManager.State.IN_ROOM && !pgm.client.IsMasterClient
                && !limit.isTimeOver(true))
                yield return new WaitSeconds(0.1);
        }

        if (global.checkReturnRoomPlayerFlg && global.checkReturnRoomPlayerState == 2)
        {
            if (global.inRoomData.state != InRoomData.State.IN_ROOM)
            {
                ChangeState(State.TO_GAME);
                yield break;
            }
            pgm.Init();
            var own = UserData.instance.userInfo.userId;
            var opponent = pgm.player1UserId == own ? pgm.player2UserId : pgm.player1UserId;
            connector.Init(ConnectType.START_GAME);
            connector.SetTypeFormData(ConnectObject.CSK_APP_VER, AppConstants.APP_VERSION);
            connector.SetTypeFormData(ConnectObject.CSK_GAME_TYPE, global.inRoomData.gameType);
            connector.SetTypeFormData(ConnectObject.CSK_OPP_ID, opponent);
            connector.SetTypeFormData(ConnectObject.CSK_RULE, PhotonGameManager.GetRule(pgm.client.CurrentRoom?.CustomProperties));
            yield return Send();
            if (!connector.errorFlg)
            {
                ChangeState(State.TO_GAME);
                yield break;
            }
            save.SetDataBagLeaveFlg(true);
        }
        yield return Pcm.DisconnectCoroutine(null);
        GiveUpReturn();
        ChangeState(State.CONNECT_LEAVE_ROOM);
    }

    private IEnumerator StartToGame()
    {
        yield return HideConnectDialog();
        AdManagerMornavel.instance.CreateBunner(false);
        yield return new WaitSeconds(0.1);
        TransitonController.LoadLevel("Game", false, 0f);
    }

    private IEnumerator StartConnectLeaveRoom()
    {
        yield return ShowConnectDialog();
        var save = GameBattleSaveData.instance;
        var room = GlobalData.instance.inRoomData;
        if (EngineBuild.IsDebugBuild)
        {
            EngineLog.Log("StartConnectLeaveRoom inRoomData.state:" + room.state + " dataBagLeaveFlg:" + save.dataBagLeaveFlg
                + " lastGameMyGetMon:" + save.lastGameMyGetMon + " lastGameEnemyGetMon:" + save.lastGameEnemyGetMon);
        }
        connector.Init(ConnectType.LEAVE_ROOM);
        connector.SetTypeFormData(ConnectObject.CSK_GAME_TYPE, room.gameType);
        foreach (var (key, value) in LeaveRoomFields(room, save)) connector.SetTypeFormData(key, value);
        // A paid continue of this match that never reached the server (the app stopped after the purchase, or its leave
        // report failed) goes with the report: the newest kept report of the match's game type, when it carries one.
        var paid = PaidContinueRecord.instance;
        var carried = paid.ContinueOf(room.gameType);
        if (carried != null) connector.SetTypeFormData(ConnectObject.CSK_CONTINUE, 1);
        yield return Send(0.1f);
        var next = CheckConnectResponseError(State.VIEW_INFOMATION);
        if (next == State.VIEW_INFOMATION)
        {
            if (carried != null) paid.Remove(carried.id);
            room.Init();
            save.ClearResultViewUserIdList();
            save.SetLastGameGetMon(0, 0);
            save.SetDataBagLeaveFlg(false);
            save.SetGamePlayingFlag(false);
        }
        ChangeState(next);
    }

    /// <summary>The result fields of the interrupted-match report, by the room state the server reported.</summary>
    public static List<(string Key, object Value)> LeaveRoomFields(InRoomData room, GameBattleSaveData save)
    {
        var fields = new List<(string, object)>();
        if (save.dataBagLeaveFlg)
        {
            fields.Add((ConnectObject.CSK_GAME_RESULT, (int)Constants.GameResultType.NONE));
            return fields;
        }
        if (room.state == InRoomData.State.IN_ROOM_BATTLE)
        {
            var lead = save.lastGameMyGetMon > save.lastGameEnemyGetMon;
            fields.Add((ConnectObject.CSK_GAME_RESULT, (int)(lead ? Constants.GameResultType.BOOT_LEAD_LOSE : Constants.GameResultType.BOOT_LOSE)));
            fields.Add((ConnectObject.CSK_MON_INFO, save.lastGameMyGetMon.ToString(CultureInfo.InvariantCulture) + "-"
                + save.lastGameEnemyGetMon.ToString(CultureInfo.InvariantCulture)));
            return fields;
        }
        if (room.resultType is Constants.GameResultType.LOSE or Constants.GameResultType.DRAW)
        {
            fields.Add((ConnectObject.CSK_GAME_RESULT, (int)Constants.GameResultType.BOOT_LOSE));
            if (!string.IsNullOrEmpty(save.lastBattleUserId) && save.lastBattleUserId != AppConstants.NPC_USER_ID)
                fields.Add((ConnectObject.CSK_OPP_ID, save.lastBattleUserId));
            return fields;
        }
        fields.Add((ConnectObject.CSK_GAME_RESULT, (int)Constants.GameResultType.NONE));
        return fields;
    }

    // ------------------------------------------------------------------ news and notices

    private IEnumerator StartShowViewInfoMessage()
    {
        var news = ServerInfomationManager.instance;
        var item = news.GetInfoData();
        if (item != null)
        {
            yield return HideConnectDialog();
            infoDialog.SetData(item);
            yield return infoDialog.Show(DIALOG_TIME);
            yield break;
        }
        if (news.publicReadInfoList.Count == 0 && news.privateReadInfoList.Count == 0)
        {
            ChangeState(State.END_BOOT);
            yield break;
        }
        yield return ShowConnectDialog();
        // The read marks are a courtesy to the server: their answers never stop the boot.
        if (news.publicReadInfoList.Count > 0)
        {
            connector.Init(ConnectType.READ_NEWS);
            connector.SetTypeFormData(ConnectObject.CSK_NEWS_ID, JoinIds(news.publicReadInfoList));
            yield return Send();
        }
        if (news.privateReadInfoList.Count > 0)
        {
            connector.Init(ConnectType.READ_NOTICE);
            connector.SetTypeFormData(ConnectObject.CSK_NOTICE_ID, JoinIds(news.privateReadInfoList));
            yield return Send();
        }
        news.ClearReadList();
        yield return HideConnectDialog();
        ChangeState(State.END_BOOT);
    }

    private static string JoinIds(IEnumerable<ServerInfomationData> items) =>
        string.Join(",", items.Select(i => i.infoId.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The news dialog's close button: the shown item is marked read, and the next one follows.</summary>
    private void OnInfoConfirm()
    {
        var news = ServerInfomationManager.instance;
        var item = news.GetInfoData();
        if (item != null) news.ReadInfoData(item);
        StartRoutine(HideInfoThen(item != null ? State.VIEW_INFOMATION : State.END_BOOT));
    }

    private IEnumerator HideInfoThen(State next)
    {
        yield return infoDialog.Hide(DIALOG_TIME);
        ChangeState(next);
    }
}
