/*
 * Drives the request coroutines of PhotonConnectManager against an in-process room service and
 * checks the state, callbacks and flags they leave behind. A test takes a client from
 * RealtimeFixture, brings it to the lobby where needed, starts a routine on the fixture's runner
 * and calls Settle so that pending work finishes before asserting. The room list test skips the
 * runner and calls the callback interface directly.
 */
using Mornavel.Engine.Realtime;
using Mornavel.Realtime;

namespace Mornavel.Tests.Realtime;

/// <summary>The room connection's request routines: when they act, what a lost connection tells, and the room list.</summary>
public class RequestRoutineTests
{
    private static RoomCreateOptions AnyRoom() => PhotonConnectManager.CreateRoomOption(null, 0);

    [Fact]
    public void ARoutineBuiltAndNotYetRunChangesNothing()
    {
        using var f = new RealtimeFixture();
        var a = f.Client("100");
        // Calling the method only builds the routine. Its body waits for a runner, so state, lobby
        // name and client must still hold their starting values.
        var notRun = a.pcm.ConnectLobby("L", null);
        Assert.Equal(PhotonConnectManager.State.DISCONNECT, a.pcm.state);
        Assert.Equal(string.Empty, a.pcm.lobbyName);
        Assert.Equal(RoomClientState.PeerCreated, a.pcm.client.State);

        f.Lobby(a);
        var called = false;
        _ = a.pcm.CreateRoom(null, AnyRoom(), _ => called = true);
        _ = a.pcm.JoinRandomRoom(AnyRoom(), _ => called = true);
        _ = a.pcm.JoinRoom("nope", _ => called = true);
        // Settling here gives a wrongly started routine the chance to show itself; without it the
        // checks below could pass too early.
        f.Settle();
        Assert.Equal(PhotonConnectManager.State.IN_LOBBY, a.pcm.state);
        Assert.Null(a.pcm.onFinish);
        Assert.Empty(f.Service.Core.RoomNames);
        Assert.False(called);

        // The state check is the routine's first step: running it in the wrong state ends it with the error,
        // the state and the callback untouched.
        var wrong = f.Runner.StartRoutine(a.pcm.LeaveRoom(_ => called = true));
        // No Settle is needed: the runner executes the first step inside StartRoutine, so the
        // error is already there.
        Assert.True(wrong.IsDone);
        Assert.Equal("state=IN_LOBBY", Assert.IsType<InvalidOperationException>(wrong.Error).Message);
        Assert.Equal(PhotonConnectManager.State.IN_LOBBY, a.pcm.state);
        Assert.False(called);
        GC.KeepAlive(notRun);
    }

    [Theory]
    [InlineData("join")]
    [InlineData("create")]
    [InlineData("random")]
    public void AConnectionLostWhileARoomRequestWaitsEndsItAndRaisesTheDisconnectFlag(string request)
    {
        using var f = new RealtimeFixture();
        var a = f.Client("100");
        f.Lobby(a);
        // A silent service leaves the request unanswered, which holds the manager in
        // REQUEST_CONNECT_ROOM until the drop below.
        f.Service.Silent = true;
        PhotonConnectManager.ConnectResultType? result = null;
        var routine = f.Runner.StartRoutine(request switch
        {
            "join" => a.pcm.JoinRoom("r", r => result = r),
            "create" => a.pcm.CreateRoom(null, AnyRoom(), r => result = r),
            _ => a.pcm.JoinRandomRoom(AnyRoom(), r => result = r),
        });
        f.Settle();
        Assert.Equal(PhotonConnectManager.State.REQUEST_CONNECT_ROOM, a.pcm.state);
        f.Service.Drop((InProcessRoomClient)a.pcm.client);
        f.Settle();
        Assert.True(routine.IsDone);
        Assert.Equal(PhotonConnectManager.ConnectResultType.ERROR_COMMON, result);
        Assert.Equal(PhotonConnectManager.State.DISCONNECT, a.pcm.state);
        Assert.True(a.pcm.errorDisconnectFlg);
        Assert.Equal(DisconnectCause.ServerTimeout, a.pcm.disconnectCause);
    }

    [Fact]
    public void AnEmptyRoomListUpdateIsAListAndAMissingOneChangesNothing()
    {
        using var f = new RealtimeFixture();
        var a = f.Client("100");
        IRoomCallbacks callbacks = a.pcm;
        a.pcm.roomList = null;
        a.pcm.roomListUpdateFlg = false;
        callbacks.OnRoomListUpdate(null!);
        // The list was null beforehand, so the flag is what shows that the null update was
        // ignored.
        Assert.Null(a.pcm.roomList);
        Assert.False(a.pcm.roomListUpdateFlg);

        callbacks.OnRoomListUpdate(new List<RoomInfo>());
        Assert.NotNull(a.pcm.roomList);
        Assert.Empty(a.pcm.roomList!);
        Assert.True(a.pcm.roomListUpdateFlg);
    }
}
