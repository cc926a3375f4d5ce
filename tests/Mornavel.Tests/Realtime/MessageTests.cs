/*
 * Checks the messages that clients in one room send each other: which are queued, in what order,
 * and which are dropped because of their sender, turn or payload. Room builds the shared scene,
 * then a test sends through a manager's SendRPC methods or as raw calls from the bare peer, runs
 * Settle for delivery, and inspects the receiver's queue. A sender must hold a seat before its
 * moves are accepted, so tests that expect a move to arrive first give the master a player state.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Realtime;
using Mornavel.Match;
using Mornavel.MatchDialogs;
using Mornavel.Realtime;
using Mornavel.Rules;

namespace Mornavel.Tests.Realtime;

public class MessageTests
{
    /// <summary>A master (100) and a guest (200) in one room; the guest also has a bare client (a hostile peer, 666).</summary>
    private static (RealtimeFixture f, RPCManager master, RPCManager guest, InProcessRoomClient peer) Room()
    {
        // The caller gets the fixture undisposed and must dispose it, which each test does through
        // its _f variable.
        var f = new RealtimeFixture();
        var master = f.Client("100");
        var guest = f.Client("200");
        f.Lobby(master);
        f.Lobby(guest);
        f.Run(fin => master.pcm.CreateRoom(null, PhotonConnectManager.CreateRoomOption(PhotonGameManager.CreateCustomRoomProperties(Constants.RoundType.ROUND_3), 0), fin));
        // The room was created with a null name, so the name the guest needs can only be read back
        // from the master's room.
        var name = master.pcm.client.CurrentRoom!.Name;
        f.Run(fin => guest.pcm.JoinRoom(name, fin));
        // The bare client has no manager routine to wait for a step to finish, so each of its
        // calls is followed by Settle before the next one.
        var peer = f.Service.CreateClient("666");
        peer.LocalPlayer.CustomProperties["0"] = "666";
        peer.Connect();
        f.Settle();
        peer.JoinLobby("L");
        f.Settle();
        peer.JoinRoom(name);
        f.Settle();
        // Both managers initialise only after all three members are in the room.
        master.pgm.Init();
        guest.pgm.Init();
        return (f, master, guest, peer);
    }

    [Fact]
    public void SeatChangesReachTheTargetAndArePublished()
    {
        var (f, master, guest, _) = Room();
        using var _f = f;
        guest.pgm.myPlayerData!.ChangeState(GamePlayerData.State.WAIT, true);
        master.pgm.myPlayerData!.ChangeState(GamePlayerData.State.WAIT, true);
        // Both WAIT states have to reach the master before SelectPlayer can hand out the seats.
        f.Settle();
        master.pgm.SelectPlayer();
        f.Settle();
        Assert.Equal(GamePlayerData.State.PLAYER1, master.pgm.myPlayerData.state);
        Assert.Equal(GamePlayerData.State.PLAYER2, guest.pgm.myPlayerData.state);
        // The seat is read from the guest's room properties as well, since other members learn it
        // from there and not from the guest's local object.
        Assert.Equal(GamePlayerData.State.PLAYER2, GamePlayerData.GetPlayerState(guest.pcm.client.LocalPlayer));
        Assert.Equal("200", master.pgm.player2UserId);
    }

    [Fact]
    public void QueueKeepsOrderAndASnapshotReplacesEverythingButTheMoves()
    {
        var (f, master, guest, _) = Room();
        using var _f = f;
        // Without a seat the master's moves would be dropped and the queue would stay empty.
        master.pgm.myPlayerData!.ChangeState(GamePlayerData.State.PLAYER1, true);
        f.Settle();
        master.pgm.gameTransactionId = "T1";
        master.pgm.SendRPCTakeOutHandCard(1, 2, 100, 1301);
        master.pgm.SendRPCKoiKoi(1, 2);
        master.pgm.SendRPCPushStamp(StampData.StampType.HI);
        f.Settle();
        // Passing false reads the queue and leaves it filled; passing true, as further down, also
        // empties it.
        var list = guest.pgm.GetReceiveDataList(false);
        Assert.Equal([PhotonGameManager.ReceiveDataKey.TAKEOUT_HAND_CARD, PhotonGameManager.ReceiveDataKey.KOI_KOI, PhotonGameManager.ReceiveDataKey.PUSH_STAMP],
            list.Select(d => d.key));
        Assert.Equal(new List<object> { "T1", 1, 2, 100, 1301 }, (List<object>)list[0].data!);
        guest.pgm.RemoveReceiveData(list[1]);
        // Removing the same entry twice is harmless: three entries less one leaves two.
        guest.pgm.RemoveReceiveData(list[1]);
        Assert.Equal(2, guest.pgm.queueReceiveData.Count);

        master.pgm.SendRPCGameData(guest.pcm.client.LocalPlayer.ActorNumber, "SNAP");
        f.Settle();
        // The move may continue from the snapshot (its turn is checked when it is replayed); the stamp goes.
        var left = guest.pgm.GetReceiveDataList(true);
        // The snapshot is appended behind the kept move, so a reader replaying the list meets the
        // move first.
        Assert.Equal([PhotonGameManager.ReceiveDataKey.TAKEOUT_HAND_CARD, PhotonGameManager.ReceiveDataKey.SEND_GAME_DATA], left.Select(d => d.key));
        Assert.Equal("SNAP", left[1].data);
        Assert.Empty(guest.pgm.queueReceiveData);
    }

    [Fact]
    public void ASnapshotThatComesWhenNoneIsAwaitedIsDroppedAndTheQueueOfTheRunningTurnKept()
    {
        var (f, master, guest, _) = Room();
        using var _f = f;
        master.pgm.myPlayerData!.ChangeState(GamePlayerData.State.PLAYER1, true);
        f.Settle();
        master.pgm.gameTransactionId = "T1";
        var awaiting = false;
        // The delegate is asked when a snapshot arrives, so flipping the captured variable later
        // changes the answer without setting it again.
        guest.pgm.acceptGameData = () => awaiting;
        master.pgm.SendRPCTakeOutHandCard(1, 2, 100, 1301);
        // The answer to a request the guest repeated: it is no longer waiting.
        master.pgm.SendRPCGameData(guest.pcm.client.LocalPlayer.ActorNumber, "LATE");
        f.Settle();
        // The late snapshot must neither be queued nor clear the move that was already waiting.
        var kept = Assert.Single(guest.pgm.GetReceiveDataList(false));
        Assert.Equal(PhotonGameManager.ReceiveDataKey.TAKEOUT_HAND_CARD, kept.key);

        awaiting = true;
        master.pgm.SendRPCGameData(guest.pcm.client.LocalPlayer.ActorNumber, "SNAP");
        f.Settle();
        var list = guest.pgm.GetReceiveDataList(false);
        Assert.Equal([PhotonGameManager.ReceiveDataKey.TAKEOUT_HAND_CARD, PhotonGameManager.ReceiveDataKey.SEND_GAME_DATA], list.Select(d => d.key));
        Assert.Equal("SNAP", list[1].data);
    }

    [Fact]
    public void MasterOnlyMessagesFromAnyoneElseAreDropped()
    {
        var (f, master, guest, peer) = Room();
        using var _f = f;
        var guestActor = guest.pcm.client.LocalPlayer.ActorNumber;
        // These raw calls go to everyone in the room, so only a check of the sender can keep them
        // out.
        peer.Call(RoomCallTarget.All, "OnReceiveRPCGameData", guestActor, "FAKE");
        peer.Call(RoomCallTarget.All, "OnReceiveRPCChangePlayerState", guestActor, (int)GamePlayerData.State.PLAYER1);
        peer.Call(RoomCallTarget.All, "OnReceiveRPCForceEndRoundScene", "bye");
        peer.Call(RoomCallTarget.All, "OnReceiveRPCLosePlayerLeaveRoom", "200");
        peer.Call(RoomCallTarget.All, "OnReceiveRPCCheckReturnRoomPlayerResult", "200", true);
        f.Settle();
        Assert.Empty(guest.pgm.queueReceiveData);
        Assert.Equal(GamePlayerData.State.NONE, guest.pgm.myPlayerData!.state);
        // The fixture set this shared value to 0, so any other number would mean the forged answer
        // had been taken.
        Assert.Equal(0, GlobalData.instance.checkReturnRoomPlayerState);

        // The counterpart: a forced end sent by the real master does arrive, which shows that the
        // silence above comes from the sender check.
        master.pgm.SendRPCForceEndRoundScene("対戦者が退室したため\n対局を終了します。");
        f.Settle();
        Assert.Equal(PhotonGameManager.ReceiveDataKey.SEND_FORCE_END_ROUND_STATE, Assert.Single(guest.pgm.queueReceiveData).key);
    }

    [Fact]
    public void MovesOnlyFromASeatedPlayerWhoseTurnItIsAndStampsCarryTheSendersOwnId()
    {
        var (f, master, guest, peer) = Room();
        using var _f = f;
        // The peer holds no seat, so its move is refused.
        peer.Call(RoomCallTarget.Others, "OnReceiveRPCKoiKoi", "T1", 1, 2);
        f.Settle();
        Assert.Empty(guest.pgm.queueReceiveData);

        master.pgm.myPlayerData!.ChangeState(GamePlayerData.State.PLAYER1, true);
        f.Settle();
        // A seat alone is not enough: while the turn check says no, even the master's move is
        // dropped.
        guest.pgm.CheckTurnSender = (_, _) => false;
        master.pgm.SendRPCAgari(1, 1);
        f.Settle();
        Assert.Empty(guest.pgm.queueReceiveData);
        guest.pgm.CheckTurnSender = (actor, _) => actor == master.pcm.client.LocalPlayer.ActorNumber;
        master.pgm.SendRPCAgari(1, 1);
        f.Settle();
        // Taking the entry out with true leaves the queue empty for the stamp check that follows.
        Assert.Single(guest.pgm.GetReceiveDataList(true));

        // The payload claims user 100; the receiver records the sending actor's own id.
        peer.Call(RoomCallTarget.Others, "OnReceiveRPCPushStamp", "100", (int)StampData.StampType.GOOD);
        // A stamp type of 99 is refused, so of the two calls just one entry remains.
        peer.Call(RoomCallTarget.Others, "OnReceiveRPCPushStamp", "100", 99);
        f.Settle();
        var stamp = Assert.Single(guest.pgm.GetReceiveDataList(true));
        string id = "";
        int type = 0;
        // The queued stamp is a serialised string, and its fields must be read in the order
        // written: user id first, then type.
        Util.Desirialize((string)stamp.data!, r => { id = r.ReadString(); type = r.ReadInt32(); });
        Assert.Equal("666", id);
        Assert.Equal((int)StampData.StampType.GOOD, type);
    }

    /// <summary>
    /// Each row is a method name and arguments that do not fit it: too few values, a number where
    /// the transaction id text belongs, a null id, text for a stamp type, a long, or a name that no
    /// method has.
    /// </summary>
    public static IEnumerable<object?[]> HostilePayloads() =>
    [
        ["OnReceiveRPCRequestStartData", new object?[] { "x" }],
        ["OnReceiveRPCRequestStartData", new object?[] { 1, 2 }],
        ["OnReceiveRPCTakeOutHandCard", new object?[] { "T", 1, 2, 3 }],
        ["OnReceiveRPCTakeOutHandCard", new object?[] { 1, 1, 2, 3, 4 }],
        ["OnReceiveRPCKoiKoi", new object?[] { null, 1, 2 }],
        ["OnReceiveRPCPushStamp", new object?[] { "x", "y" }],
        ["OnReceiveRPCSetLeaveFlg", new object?[] { "200" }],
        ["NoSuchMethod", new object?[] { 1 }],
        ["OnReceiveRPCRequestGameData", new object?[] { 5L }],
    ];

    [Theory]
    [MemberData(nameof(HostilePayloads))]
    public void HostilePayloadsAreConsumedWithNoEffect(string method, object?[] args)
    {
        var (f, master, guest, peer) = Room();
        using var _f = f;
        var errors = 0;
        // Subscribed only after Room, because the fixture's constructor clears the log hooks and
        // would remove an earlier handler.
        EngineLog.MessageReceived += (_, _, t) => { if (t is LogType.Exception or LogType.Error) errors++; };
        // Others reaches both the master and the guest, so both queues are checked.
        peer.Call(RoomCallTarget.Others, method, args);
        f.Settle();
        Assert.Empty(guest.pgm.queueReceiveData);
        Assert.Empty(master.pgm.queueReceiveData);
        Assert.Equal(0, errors);
    }

    [Fact]
    public void ReturnCheckAnswersForTheSendingActor()
    {
        var (f, master, guest, _) = Room();
        using var _f = f;
        guest.pgm.myPlayerData!.ChangeState(GamePlayerData.State.PLAYER2, true);
        f.Settle();
        master.pgm.Init();
        // The request takes no user id, so the answer has to be worked out from the actor that
        // sent it and the PLAYER2 state it had published.
        guest.pgm.SendRPCCheckReturnRoomPlayer();
        f.Settle();
        Assert.Equal(2, GlobalData.instance.checkReturnRoomPlayerState);
        Assert.True(GlobalData.instance.checkReturnRoomPlayerFlg);
    }
}
