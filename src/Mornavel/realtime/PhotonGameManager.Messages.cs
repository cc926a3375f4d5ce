using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Realtime;
using Mornavel.Match;
using Mornavel.MatchDialogs;
using Mornavel.Rooms;

namespace Mornavel.Realtime;

/// <summary>
/// The sixteen match messages and the receive queue. Every received call is checked before it is acted on:
/// its arguments must have the kinds and number sent (else it is dropped), a user id is taken from the sending
/// actor's own properties (never from the payload), calls only the master sends are taken only from the current
/// master, and moves only from a seated player or the master (and, through <see cref="CheckTurnSender"/>, from the one whose
/// turn it is). A call that fails a check is dropped without effect.
/// </summary>
public partial class PhotonGameManager
{
    public enum ReceiveDataKey
    {
        NONE = 0,
        REQ_MASTER_GAME_STATE = 1,
        SEND_MASTER_GAME_STATE = 2,
        REQ_GAME_START_DATA = 3,
        SEND_GAME_START_DATA = 4,
        SEND_CHANGE_PLAYER_STATE = 5,
        SEND_LEAVE_PLAYER = 6,
        TAKEOUT_HAND_CARD = 7,
        TAKEOUT_DECK_CARD = 8,
        KOI_KOI = 9,
        AGARI = 10,
        REQ_GAME_DATA = 11,
        SEND_GAME_DATA = 12,
        SEND_SET_LEAVE_FLG = 13,
        SEND_LOSE_LEAVE_ROOM = 14,
        SEND_FORCE_END_ROUND_STATE = 15,
        PUSH_STAMP = 16,
    }

    /// <summary>One queue entry; compared by identity.</summary>
    public sealed class ReceiveData
    {
        public ReceiveDataKey key;
        public object? data;

        /// <summary>The actor that sent the message (0 when not known), for the receiver's own checks.</summary>
        public int senderActorNumber;

        /// <summary>
        /// The user id of the sending actor when the message arrived (moves only; empty otherwise): a member may
        /// leave, and have its record dropped, before its last queued move is replayed.
        /// </summary>
        public string senderUserId = string.Empty;

        /// <summary>
        /// The users the master had flagged as gone when a move of the master's arrived (its proxy play), in the
        /// order of its messages (empty otherwise): a table that replays the move later, or in the frame that also
        /// brought the flag, judges it by the flags it was sent under.
        /// </summary>
        public IReadOnlyCollection<string> goneWhenSent = Array.Empty<string>();

        public ReceiveData(ReceiveDataKey key, object? data)
        {
            this.key = key;
            this.data = data;
        }
    }

    public string gameTransactionId = string.Empty;
    public Queue<ReceiveData> queueReceiveData = new();

    /// <summary>The users flagged as gone by the master's leave-flag messages, as they arrived.</summary>
    private readonly HashSet<string> _goneByMasterMessages = new(StringComparer.Ordinal);

    /// <summary>
    /// The match controller's turn check for moves: given the sender's actor number and the move's key, whether it
    /// is that actor's turn. Unset, a move is taken from any seated player.
    /// </summary>
    public Func<int, ReceiveDataKey, bool>? CheckTurnSender;

    /// <summary>
    /// Empties the receive queue for a snapshot, all but the moves: a move of the snapshot's own turn can come
    /// before the snapshot (its player sends it to everyone while the master writes), and the snapshot does not
    /// hold it; the moves of earlier turns are consumed with no effect when they come up, as every stale move is.
    /// </summary>
    private void KeepOnlyMoves()
    {
        var moves = queueReceiveData.Where(d => d.key is ReceiveDataKey.TAKEOUT_HAND_CARD or ReceiveDataKey.TAKEOUT_DECK_CARD
            or ReceiveDataKey.KOI_KOI or ReceiveDataKey.AGARI).ToList();
        queueReceiveData.Clear();
        foreach (var m in moves) queueReceiveData.Enqueue(m);
    }

    // ------------------------------------------------------------------ queue accessors

    public List<ReceiveData> GetReceiveDataList(bool removeFlg)
    {
        var list = queueReceiveData.ToList();
        if (removeFlg) queueReceiveData.Clear();
        return list;
    }

    public void RemoveReceiveData(ReceiveData data)
    {
        var kept = queueReceiveData.Where(d => !ReferenceEquals(d, data)).ToList();
        queueReceiveData = new Queue<ReceiveData>(kept);
    }

    public void RemoveReceiveData(List<ReceiveData>? dataList)
    {
        if (dataList == null) return;
        var kept = queueReceiveData.Where(d => !dataList.Any(x => ReferenceEquals(x, d))).ToList();
        queueReceiveData = new Queue<ReceiveData>(kept);
    }

    // ------------------------------------------------------------------ senders

    private bool IsMaster => client.IsMasterClient;

    private void Send(RoomCallTarget target, string method, params object?[] args)
    {
        if (!client.InRoom) return;
        if (EngineBuild.IsDebugBuild && method != nameof(OnReceiveRPCPushStamp))
        {
            DebugProgressInfo.instance.AppendLine("[SendData] " + method + " " + string.Join(",", args.Select(a => a?.ToString() ?? "null")), false);
        }
        client.Call(target, method, args);
    }

    public void SendRPCRequestGameStartData(int round)
    {
        if (IsMaster) return;
        Send(RoomCallTarget.Others, nameof(OnReceiveRPCRequestStartData), round);
    }

    public void SendRPCSendGameStartData(int targetPlayerId, string startGameData)
    {
        if (!IsMaster) return;
        Send(RoomCallTarget.Others, nameof(OnReceiveRPCSendGameStartData), targetPlayerId, startGameData ?? string.Empty);
    }

    public void SendRPCRequestGameData()
    {
        if (IsMaster) return;
        Send(RoomCallTarget.Others, nameof(OnReceiveRPCRequestGameData));
    }

    public void SendRPCGameData(int targetPlayerId, string sendData)
    {
        if (!IsMaster) return;
        Send(RoomCallTarget.Others, nameof(OnReceiveRPCGameData), targetPlayerId, sendData ?? string.Empty);
    }

    public void SendRPCChangePlayerState(int targetPlayerId, GamePlayerData.State playerState)
    {
        if (!IsMaster) return;
        Send(RoomCallTarget.All, nameof(OnReceiveRPCChangePlayerState), targetPlayerId, (int)playerState);
    }

    public void SendRPCLeavePlayer(string targetUserId)
    {
        if (!IsMaster) return;
        Send(RoomCallTarget.Others, nameof(OnReceiveRPCLeavePlayer), targetUserId ?? string.Empty);
    }

    public void SendRPCSetLeaveFlg(string targetUserId, bool flg)
    {
        if (!IsMaster) return;
        Send(RoomCallTarget.Others, nameof(OnReceiveRPCSetLeaveFlg), targetUserId ?? string.Empty, flg);
    }

    public void SendRPCLosePlayerLeaveRoom(string targetUserId)
    {
        if (!IsMaster) return;
        Send(RoomCallTarget.Others, nameof(OnReceiveRPCLosePlayerLeaveRoom), targetUserId ?? string.Empty);
    }

    public void SendRPCForceEndRoundScene(string msg)
    {
        if (!IsMaster) return;
        Send(RoomCallTarget.Others, nameof(OnReceiveRPCForceEndRoundScene), msg ?? string.Empty);
    }

    public void SendRPCCheckReturnRoomPlayer()
    {
        if (IsMaster) return;
        Send(RoomCallTarget.Others, nameof(OnReceiveRPCCheckReturnRoomPlayer), OwnUserId());
    }

    /// <summary>A played hand card and its target, by card id (month × 100 + 100 + index; 1300 + place for an empty place).</summary>
    public void SendRPCTakeOutHandCard(int round, int turn, int cardIndex, int targetCardIndex) =>
        Send(RoomCallTarget.Others, nameof(OnReceiveRPCTakeOutHandCard), gameTransactionId, round, turn, cardIndex, targetCardIndex);

    public void SendRPCTakeOutDeckCard(int round, int turn, int cardIndex, int targetCardIndex) =>
        Send(RoomCallTarget.Others, nameof(OnReceiveRPCTakeOutDeckCard), gameTransactionId, round, turn, cardIndex, targetCardIndex);

    public void SendRPCKoiKoi(int round, int turn) =>
        Send(RoomCallTarget.Others, nameof(OnReceiveRPCKoiKoi), gameTransactionId, round, turn);

    public void SendRPCAgari(int round, int turn) =>
        Send(RoomCallTarget.Others, nameof(OnReceiveRPCAgari), gameTransactionId, round, turn);

    public void SendRPCPushStamp(StampData.StampType stampType) =>
        Send(RoomCallTarget.Others, nameof(OnReceiveRPCPushStamp), OwnUserId(), (int)stampType);

    // ------------------------------------------------------------------ receivers

    void IRoomCallbacks.OnCall(string methodName, object?[] args, int senderActorNumber) =>
        ReceiveCall(methodName, args ?? Array.Empty<object?>(), senderActorNumber);

    /// <summary>Takes one delivered call; anything that fails its checks is dropped.</summary>
    internal void ReceiveCall(string methodName, object?[] a, int sender)
    {
        var room = client.CurrentRoom;
        if (room == null || room.GetPlayer(sender) == null) return;
        var fromMaster = sender == room.MasterClientId;
        var myActor = client.LocalPlayer.ActorNumber;
        switch (methodName)
        {
            case nameof(OnReceiveRPCRequestStartData):
                if (Args(a, out int round)) OnReceiveRPCRequestStartData(round, sender);
                break;
            case nameof(OnReceiveRPCSendGameStartData):
                if (fromMaster && Args(a, out int target1, out string startData) && target1 == myActor) Queue(ReceiveDataKey.SEND_GAME_START_DATA, startData, sender);
                break;
            case nameof(OnReceiveRPCRequestGameData):
                if (a.Length == 0 && IsMaster) Queue(ReceiveDataKey.REQ_GAME_DATA, sender, sender);
                break;
            case nameof(OnReceiveRPCGameData):
                if (fromMaster && Args(a, out int target2, out string snapshot) && target2 == myActor && (acceptGameData?.Invoke() ?? true))
                {
                    KeepOnlyMoves();
                    Queue(ReceiveDataKey.SEND_GAME_DATA, snapshot, sender);
                }
                break;
            case nameof(OnReceiveRPCChangePlayerState):
                if (fromMaster && Args(a, out int target3, out int stateValue) && target3 == myActor && Enum.IsDefined((GamePlayerData.State)stateValue))
                {
                    OnReceiveRPCChangePlayerState((GamePlayerData.State)stateValue);
                }
                break;
            case nameof(OnReceiveRPCLeavePlayer):
                if (fromMaster && Args(a, out string leaveId))
                {
                    Trace(ReceiveDataKey.SEND_LEAVE_PLAYER, leaveId);
                    RemoveGamePlayer(GetGamePlayerFromUserId(leaveId));
                }
                break;
            case nameof(OnReceiveRPCSetLeaveFlg):
                if (fromMaster && Args(a, out string flgId, out bool flg))
                {
                    if (flg) _goneByMasterMessages.Add(flgId);
                    else _goneByMasterMessages.Remove(flgId);
                    Queue(ReceiveDataKey.SEND_SET_LEAVE_FLG, Util.Serialize(w => { w.Write(flgId); w.Write(flg); }), sender);
                }
                break;
            case nameof(OnReceiveRPCLosePlayerLeaveRoom):
                if (fromMaster && Args(a, out string loseId) && loseId == OwnUserId()) Queue(ReceiveDataKey.SEND_LOSE_LEAVE_ROOM, loseId, sender);
                break;
            case nameof(OnReceiveRPCForceEndRoundScene):
                if (fromMaster && Args(a, out string msg)) Queue(ReceiveDataKey.SEND_FORCE_END_ROUND_STATE, msg, sender);
                break;
            case nameof(OnReceiveRPCCheckReturnRoomPlayer):
                if (IsMaster && Args(a, out string _))
                {
                    // The user asking is the sending actor, whatever id the payload names.
                    var askingId = GamePlayerData.GetPlayerUserId(room.GetPlayer(sender));
                    var result = askingId == player1UserId || askingId == player2UserId;
                    if (askingId == AppConstants.NONE_SET_USER_ID) result = false;
                    Send(RoomCallTarget.Others, nameof(OnReceiveRPCCheckReturnRoomPlayerResult), askingId, result);
                }
                break;
            case nameof(OnReceiveRPCCheckReturnRoomPlayerResult):
                if (fromMaster && Args(a, out string returnId, out bool returnResult) && returnId == OwnUserId())
                {
                    GlobalData.instance.checkReturnRoomPlayerFlg = returnResult;
                    GlobalData.instance.checkReturnRoomPlayerState = 2;
                }
                break;
            case nameof(OnReceiveRPCTakeOutHandCard):
                ReceiveMove(ReceiveDataKey.TAKEOUT_HAND_CARD, a, sender, fromMaster, withCards: true);
                break;
            case nameof(OnReceiveRPCTakeOutDeckCard):
                ReceiveMove(ReceiveDataKey.TAKEOUT_DECK_CARD, a, sender, fromMaster, withCards: true);
                break;
            case nameof(OnReceiveRPCKoiKoi):
                ReceiveMove(ReceiveDataKey.KOI_KOI, a, sender, fromMaster, withCards: false);
                break;
            case nameof(OnReceiveRPCAgari):
                ReceiveMove(ReceiveDataKey.AGARI, a, sender, fromMaster, withCards: false);
                break;
            case nameof(OnReceiveRPCPushStamp):
                if (Args(a, out string _, out int stamp) && Enum.IsDefined((StampData.StampType)stamp))
                {
                    var senderId = GamePlayerData.GetPlayerUserId(room.GetPlayer(sender));
                    queueReceiveData.Enqueue(new ReceiveData(ReceiveDataKey.PUSH_STAMP, Util.Serialize(w => { w.Write(senderId); w.Write(stamp); }))
                    {
                        senderActorNumber = sender,
                    });
                }
                break;
        }
    }

    /// <summary>Every receiver queues the start-data request with the round and the sender's actor number.</summary>
    public void OnReceiveRPCRequestStartData(int round, int senderActorNumber) =>
        Queue(ReceiveDataKey.REQ_GAME_START_DATA, Util.Serialize(w => { w.Write(round); w.Write(senderActorNumber); }), senderActorNumber);

    /// <summary>The master's seat change for this member: applied to the own record and published at once.</summary>
    public void OnReceiveRPCChangePlayerState(GamePlayerData.State playerState)
    {
        Trace(ReceiveDataKey.SEND_CHANGE_PLAYER_STATE, playerState.ToString());
        if (myPlayerData != null)
        {
            myPlayerData.ChangeState(playerState, true);
            return;
        }
        GamePlayerData.SetCustomProperties(client.LocalPlayer.CustomProperties, AppConstants.PlayerCustomPropertyKey.PLAYER_STATE, (int)playerState);
        client.SetPlayerProperties(client.LocalPlayer.ActorNumber, new Dictionary<string, object?>
        {
            [AppConstants.GetPlayerCustomPropertyKey(AppConstants.PlayerCustomPropertyKey.PLAYER_STATE)] = (int)playerState,
        });
    }

    // The remaining receivers are reached through ReceiveCall; their names are the calls' names on the wire.
    internal void OnReceiveRPCSendGameStartData() { }
    internal void OnReceiveRPCRequestGameData() { }
    internal void OnReceiveRPCGameData() { }
    internal void OnReceiveRPCLeavePlayer() { }
    internal void OnReceiveRPCSetLeaveFlg() { }
    internal void OnReceiveRPCLosePlayerLeaveRoom() { }
    internal void OnReceiveRPCForceEndRoundScene() { }
    internal void OnReceiveRPCCheckReturnRoomPlayer() { }
    internal void OnReceiveRPCCheckReturnRoomPlayerResult() { }
    internal void OnReceiveRPCTakeOutHandCard() { }
    internal void OnReceiveRPCTakeOutDeckCard() { }
    internal void OnReceiveRPCKoiKoi() { }
    internal void OnReceiveRPCAgari() { }
    internal void OnReceiveRPCPushStamp() { }

    private void ReceiveMove(ReceiveDataKey key, object?[] a, int sender, bool fromMaster, bool withCards)
    {
        List<object> list;
        if (withCards)
        {
            if (!Args(a, out string tid, out int round, out int turn, out int card, out int target)) return;
            list = new List<object> { tid, round, turn, card, target };
        }
        else
        {
            if (!Args(a, out string tid, out int round, out int turn)) return;
            list = new List<object> { tid, round, turn };
        }
        var record = GetGamePlayerFromPhotonPlayerId(sender);
        // The master also plays the turns of a player who has gone (proxy play), seated or not.
        if (record == null || (!record.isPlayer() && !fromMaster)) return;
        if (CheckTurnSender != null && !CheckTurnSender(sender, key)) return;
        Trace(key, "sender:" + sender);
        queueReceiveData.Enqueue(new ReceiveData(key, list)
        {
            senderActorNumber = sender,
            senderUserId = record.userId,
            goneWhenSent = fromMaster && _goneByMasterMessages.Count > 0 ? _goneByMasterMessages.ToArray() : Array.Empty<string>(),
        });
    }

    private void Queue(ReceiveDataKey key, object? data, int sender)
    {
        Trace(key, "sender:" + sender);
        queueReceiveData.Enqueue(new ReceiveData(key, data) { senderActorNumber = sender });
    }

    private static void Trace(ReceiveDataKey key, string detail)
    {
        if (EngineBuild.IsDebugBuild) DebugProgressInfo.instance.AppendLine("[ReceiveData] key:" + key + " " + detail, false);
    }

    private static bool Args<T1>(object?[] a, out T1 v1)
    {
        v1 = default!;
        if (a.Length != 1 || a[0] is not T1 x1) return false;
        v1 = x1;
        return true;
    }

    private static bool Args<T1, T2>(object?[] a, out T1 v1, out T2 v2)
    {
        v1 = default!;
        v2 = default!;
        if (a.Length != 2 || a[0] is not T1 x1 || a[1] is not T2 x2) return false;
        v1 = x1;
        v2 = x2;
        return true;
    }

    private static bool Args<T1, T2, T3>(object?[] a, out T1 v1, out T2 v2, out T3 v3)
    {
        v1 = default!;
        v2 = default!;
        v3 = default!;
        if (a.Length != 3 || a[0] is not T1 x1 || a[1] is not T2 x2 || a[2] is not T3 x3) return false;
        v1 = x1;
        v2 = x2;
        v3 = x3;
        return true;
    }

    private static bool Args<T1, T2, T3, T4, T5>(object?[] a, out T1 v1, out T2 v2, out T3 v3, out T4 v4, out T5 v5)
    {
        v1 = default!;
        v2 = default!;
        v3 = default!;
        v4 = default!;
        v5 = default!;
        if (a.Length != 5 || a[0] is not T1 x1 || a[1] is not T2 x2 || a[2] is not T3 x3 || a[3] is not T4 x4 || a[4] is not T5 x5) return false;
        v1 = x1;
        v2 = x2;
        v3 = x3;
        v4 = x4;
        v5 = x5;
        return true;
    }
}
