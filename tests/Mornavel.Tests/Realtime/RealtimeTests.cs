/*
 * Provides the fixture on which realtime tests run several game clients in one process, and checks
 * rooms with it: listing, joining, passwords, permitted users and who may write which properties.
 * Client makes a manager on the shared in-process service, Lobby connects it, Run drives one
 * routine to its end and Settle gives the other clients frames to receive the effects. Nothing
 * moves between clients unless the host is stepped, so a check on another client's view normally
 * follows a Settle. The fixture also resets process-wide state, which all clients of a test share.
 */
using System.Collections;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Scene;
using Mornavel.Match;
using Mornavel.Realtime;
using Mornavel.Rules;

namespace Mornavel.Tests.Realtime;

/// <summary>Drives routines from a test: a component that only runs what it is given.</summary>
public sealed class RoutineRunner : Component { }

/// <summary>Several game clients (host objects) on one in-process room service, stepped by a headless host.</summary>
public sealed class RealtimeFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// runner's scene object is made.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public readonly InProcessRoomService Service = new();
    public readonly RoutineRunner Runner;

    /// <summary>
    /// Hooks, the build flag and the return-check values are static or held by a single instance,
    /// so they are reset here to keep one test's outcome from reaching the next. Two fixtures alive
    /// at once would still share them.
    /// </summary>
    public RealtimeFixture()
    {
        EngineLog.ClearHooks();
        EngineBuild.IsDebugBuild = false;
        GlobalData.instance.checkReturnRoomPlayerFlg = false;
        GlobalData.instance.checkReturnRoomPlayerState = 0;
        Runner = new SceneObject("runner").AddComponent<RoutineRunner>();
    }

    /// <summary>
    /// The user id goes into both the object name and the session, so use a different id for each
    /// client of a fixture. Without a name the player is called U plus the id, for example U100.
    /// </summary>
    public RPCManager Client(string userId, string name = "")
    {
        var host = RPCManager.CreateAdditional("RPC-" + userId, Service.CreateClient(userId), userId, name.Length > 0 ? name : "U" + userId);
        host.pgm.profileFetchEnabled = false;
        return host;
    }

    /// <summary>Runs a manager routine to its end; returns the result its callback gave (ERROR_COMMON preset, null when never called).</summary>
    public PhotonConnectManager.ConnectResultType? Run(Func<Action<PhotonConnectManager.ConnectResultType>, IEnumerator> start, int maxFrames = 600)
    {
        // Stays null until the callback runs, and a second callback would overwrite the first; a
        // test that cares about the number of calls has to count them itself.
        PhotonConnectManager.ConnectResultType? result = null;
        var routine = Runner.StartRoutine(start(r => result = r));
        Host.RunUntil(() => routine.IsDone, maxFrames);
        // Running out of frames fails the test here, so a null result means that the routine ended
        // without calling back, not that it hung.
        Assert.True(routine.IsDone, "the routine did not end");
        return result;
    }

    /// <summary>
    /// Asserts success, so a test that expects the connection to fail calls ConnectLobby through
    /// Run instead.
    /// </summary>
    public void Lobby(RPCManager c, string lobby = "L") =>
        Assert.Equal(PhotonConnectManager.ConnectResultType.SUCCESS, Run(f => c.pcm.ConnectLobby(lobby, f)));

    /// <summary>
    /// Three frames let calls, property changes and list updates that are already under way arrive;
    /// it waits for no particular condition.
    /// </summary>
    public void Settle() => Host.RunFrames(3);

    public void Dispose()
    {
        Host.Dispose();
    }
}

/// <summary>
/// Room rules seen from several clients at once: what the creator sets up is checked through
/// another client's room list, join results and registry.
/// </summary>
public class RoomConnectionTests
{
    /// <summary>
    /// Builds a new dictionary on each call, so a test can change its copy freely. SetRule writes
    /// into the dictionary it is given, which is why Also can hand the same one back.
    /// </summary>
    private static Dictionary<string, object> PublicRoom() =>
        PhotonGameManager.CreateCustomRoomProperties(Constants.RoundType.ROUND_6).Also(p => PhotonGameManager.SetRule(p, "R1"));

    [Fact]
    public void LobbyListCreateJoinAndRandomJoin()
    {
        using var f = new RealtimeFixture();
        var a = f.Client("100");
        var b = f.Client("200");
        var c = f.Client("300");
        f.Lobby(a);
        f.Lobby(b);
        var again = f.Runner.StartRoutine(a.pcm.ConnectLobby("L", null));
        // The exception is kept on the routine's handle and not thrown into the test, and it is
        // there without a frame being run. The refused request leaves the state untouched.
        Assert.Equal("state=IN_LOBBY", Assert.IsType<InvalidOperationException>(again.Error).Message);
        Assert.Equal(PhotonConnectManager.State.IN_LOBBY, a.pcm.state);

        // The same options serve to create the room and later to find it by random join, so the
        // expected properties match by construction.
        var options = PhotonConnectManager.CreateRoomOption(PublicRoom(), PhotonGameManager.RANDAM_MUTCHI_MAX_PLAYER_NUM);
        var calls = 0;
        // The wrapper counts each callback and passes it on, since Run would hide a repeated one.
        // The Settle that follows leaves time for a second call to show itself.
        Assert.Equal(PhotonConnectManager.ConnectResultType.SUCCESS, f.Run(fin => a.pcm.CreateRoom(null, options, r => { calls++; fin(r); })));
        f.Settle();
        Assert.Equal(1, calls);
        Assert.Equal(PhotonConnectManager.State.IN_ROOM, a.pcm.state);

        Assert.True(b.pcm.roomListUpdateFlg);
        // The second client is still in the lobby, and it can read round type and rule from the
        // listing without joining.
        var listed = Assert.Single(b.pcm.roomList!.Values);
        Assert.Equal(Constants.RoundType.ROUND_6, PhotonGameManager.GetRoundType(listed));
        Assert.Equal("R1", PhotonGameManager.GetRule(listed));

        // Random join on other expected properties fails; on the same ones it joins.
        var other = PhotonConnectManager.CreateRoomOption(PhotonGameManager.CreateCustomRoomProperties(Constants.RoundType.ROUND_3), 2);
        // ROUND_3 is asked for while the only room is ROUND_6. The failure leaves the client in
        // the lobby, so the next attempt needs no reconnect.
        Assert.Equal(PhotonConnectManager.ConnectResultType.RANDOM_JOIN_FAILED, f.Run(fin => b.pcm.JoinRandomRoom(other, fin)));
        Assert.Equal(PhotonConnectManager.ConnectResultType.SUCCESS, f.Run(fin => b.pcm.JoinRandomRoom(options, fin)));
        f.Settle();

        // The master raised the limit and published itself as champion.
        var room = b.pcm.client.CurrentRoom!;
        Assert.Equal(PhotonGameManager.RANDAM_MUTCHI_MAX_PLAYER_MAX, room.MaxPlayers);
        Assert.Equal("100", PhotonGameManager.GetUserIdPropertie(room.CustomProperties));
        Assert.Equal("U100", PhotonGameManager.GetUserNamePropertie(room.CustomProperties));
        Assert.Equal(2, a.pgm.GetGamePlayerDataList().Count);
        Assert.Equal("200", b.pgm.myPlayerData!.userId);

        // Join by name: missing room → does not exist; existing → success.
        f.Lobby(c);
        // A failed join by name also keeps the client in the lobby, ready for the join that
        // follows.
        Assert.Equal(PhotonConnectManager.ConnectResultType.ERROR_DOES_NOT_EXIST, f.Run(fin => c.pcm.JoinRoom("nope", fin)));
        Assert.Equal(PhotonConnectManager.ConnectResultType.SUCCESS, f.Run(fin => c.pcm.JoinRoom(room.Name, fin)));

        // Leaving completes in the lobby again, with an empty list until the next update.
        Assert.Equal(PhotonConnectManager.State.IN_ROOM, c.pcm.state);
        f.Run(fin => c.pcm.LeaveRoom(fin));
        Assert.Equal(PhotonConnectManager.State.IN_LOBBY, c.pcm.state);
        f.Settle();
        // A player who leaves is not removed from the master's registry; the entry remains and is
        // flagged.
        Assert.True(a.pgm.GetGamePlayerFromUserId("300")!.leaveFlg);
    }

    [Fact]
    public void PasswordRoomIsNeverListedAndJoinsOnlyWithThePassword()
    {
        using var f = new RealtimeFixture();
        var a = f.Client("100");
        var b = f.Client("200");
        f.Lobby(a, "F");
        f.Lobby(b, "F");
        var props = PhotonGameManager.CreateCustomRoomProperties(Constants.RoundType.ROUND_3);
        PhotonGameManager.SetPasswordPropertie(props, "secret1");
        Assert.Equal(PhotonConnectManager.ConnectResultType.SUCCESS,
            f.Run(fin => a.pcm.CreateRoom("secret1", PhotonConnectManager.CreateRoomOption(props, 0), fin)));
        f.Settle();
        // The list is null before the first update and empty after one without rooms; both mean
        // that nothing is visible.
        Assert.True(b.pcm.roomList == null || b.pcm.roomList.Count == 0);
        // The password must not leak in either place: the room runs under another name, and the
        // property reads back empty even for its creator.
        Assert.DoesNotContain("secret1", f.Service.Core.RoomNames);
        Assert.Equal("", PhotonGameManager.GetPasswordPropertie(a.pcm.client.CurrentRoom!.CustomProperties));

        Assert.Equal(PhotonConnectManager.ConnectResultType.ERROR_DOES_NOT_EXIST, f.Run(fin => b.pcm.JoinRoom("wrong", fin)));
        var realName = a.pcm.client.CurrentRoom!.Name;
        // Knowing the room's real name is no way in, and the answer is the same as for a wrong
        // password, so it does not reveal that the room exists.
        Assert.Equal(PhotonConnectManager.ConnectResultType.ERROR_DOES_NOT_EXIST, f.Run(fin => b.pcm.JoinRoom(realName, fin)));
        // The random join asks for the room's own round type, so it fails because the room is
        // protected and not because the properties differ.
        Assert.Equal(PhotonConnectManager.ConnectResultType.RANDOM_JOIN_FAILED,
            f.Run(fin => b.pcm.JoinRandomRoom(PhotonConnectManager.CreateRoomOption(PhotonGameManager.CreateCustomRoomProperties(Constants.RoundType.ROUND_3), 0), fin)));
        Assert.Equal(PhotonConnectManager.ConnectResultType.SUCCESS, f.Run(fin => b.pcm.JoinRoom("secret1", fin)));
    }

    [Fact]
    public void FriendRoomIsListedToAndJoinedByPermittedUsersOnly()
    {
        using var f = new RealtimeFixture();
        var a = f.Client("100");
        var friend = f.Client("200");
        var stranger = f.Client("300");
        foreach (var c in new[] { a, friend, stranger }) f.Lobby(c, "F");
        var props = PhotonGameManager.CreateCustomRoomProperties(Constants.RoundType.ROUND_3);
        // The list holds the creator's own id next to the friend's.
        PhotonGameManager.SetPermitionUserId(props, PhotonGameManager.CreatePermissionList(["200", "100"]));
        Assert.Equal(PhotonConnectManager.ConnectResultType.SUCCESS, f.Run(fin => a.pcm.CreateRoom(null, PhotonConnectManager.CreateRoomOption(props, 0), fin)));
        f.Settle();
        Assert.Single(friend.pcm.roomList!);
        Assert.True(stranger.pcm.roomList == null || stranger.pcm.roomList.Count == 0);
        var name = a.pcm.client.CurrentRoom!.Name;
        // The permission is checked at the join as well as in the listing, so a name obtained
        // elsewhere does not help.
        Assert.Equal(PhotonConnectManager.ConnectResultType.ERROR_DOES_NOT_EXIST, f.Run(fin => stranger.pcm.JoinRoom(name, fin)));
        Assert.Equal(PhotonConnectManager.ConnectResultType.SUCCESS, f.Run(fin => friend.pcm.JoinRoom(name, fin)));

        // An unreadable permission list makes no room at all.
        var bad = PhotonGameManager.CreateCustomRoomProperties(Constants.RoundType.ROUND_3);
        PhotonGameManager.SetPermitionUserId(bad, Convert.ToBase64String(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F }));
        Assert.Equal(PhotonConnectManager.ConnectResultType.ERROR_COMMON, f.Run(fin => stranger.pcm.CreateRoom(null, PhotonConnectManager.CreateRoomOption(bad, 0), fin)));
        // The refusal costs the client nothing: it is still in the lobby and can try again.
        Assert.Equal(PhotonConnectManager.State.IN_LOBBY, stranger.pcm.state);
    }

    /// <summary>
    /// Null stands for a text that cannot be read and an empty list for a valid one without
    /// entries; callers have to keep the two apart.
    /// </summary>
    [Theory]
    [InlineData("AAAAAA==")]          // count 0 but valid → empty list
    [InlineData("not base64!")]
    [InlineData("/////w==")]          // count -1
    [InlineData("CgAAAAE=")]          // count 10, bytes for less
    public void PermissionListIsReadDefensively(string text)
    {
        var list = PhotonGameManager.ReadPermissionList(text);
        if (text == "AAAAAA==") Assert.Empty(list!);
        else Assert.Null(list);
    }

    [Fact]
    public void PermissionListRoundTripsInOrder()
    {
        // The ids are deliberately out of numeric order, so a sorted result would fail.
        var text = PhotonGameManager.CreatePermissionList(["7", "8", "1"]);
        Assert.Equal(["7", "8", "1"], PhotonGameManager.ReadPermissionList(text)!);
    }

    [Fact]
    public void AMemberWritesOnlyItsOwnPropertiesAndOnlyTheMasterWritesTheRooms()
    {
        using var f = new RealtimeFixture();
        var a = f.Client("100");
        var b = f.Client("200");
        f.Lobby(a);
        f.Lobby(b);
        f.Run(fin => a.pcm.CreateRoom(null, PhotonConnectManager.CreateRoomOption(PublicRoom(), 0), fin));
        f.Run(fin => b.pcm.JoinRoom(a.pcm.client.CurrentRoom!.Name, fin));
        f.Settle();
        var stateKey = AppConstants.GetPlayerCustomPropertyKey(AppConstants.PlayerCustomPropertyKey.PLAYER_STATE);
        var aActor = a.pcm.client.LocalPlayer.ActorNumber;
        var bActor = b.pcm.client.LocalPlayer.ActorNumber;

        // Both writes come from a member that is not the master and aim at things it does not own:
        // another player's state and the room's properties.
        b.pcm.client.SetPlayerProperties(aActor, new() { [stateKey] = (int)GamePlayerData.State.SPECTATOR });
        b.pcm.client.SetRoomProperties(new() { ["7"] = "hacked" });
        f.Settle();
        Assert.Equal(GamePlayerData.State.NONE, GamePlayerData.GetPlayerState(a.pcm.client.LocalPlayer));
        Assert.Equal("R1", PhotonGameManager.GetRule(a.pcm.client.CurrentRoom!.CustomProperties));

        // The same call is accepted from the master, and the change reaches both the player's own
        // client and the master's registry.
        a.pcm.client.SetPlayerProperties(bActor, new() { [stateKey] = (int)GamePlayerData.State.WAIT });
        f.Settle();
        Assert.Equal(GamePlayerData.State.WAIT, GamePlayerData.GetPlayerState(b.pcm.client.LocalPlayer));
        Assert.Equal(GamePlayerData.State.WAIT, a.pgm.GetGamePlayerFromUserId("200")!.state);
    }

    [Fact]
    public void AMemberClaimingAnotherUsersIdIsRegisteredUnderItsOwn()
    {
        using var f = new RealtimeFixture();
        var master = f.Client("100");
        var guest = f.Client("200");
        var impostor = f.Client("666");
        foreach (var c in new[] { master, guest, impostor }) f.Lobby(c);
        f.Run(fin => master.pcm.CreateRoom(null, PhotonConnectManager.CreateRoomOption(PublicRoom(), 0), fin));
        var room = master.pcm.client.CurrentRoom!.Name;
        f.Run(fin => guest.pcm.JoinRoom(room, fin));
        f.Run(fin => impostor.pcm.JoinRoom(room, fin));
        f.Settle();
        var guestActor = guest.pcm.client.LocalPlayer.ActorNumber;
        var impostorActor = impostor.pcm.client.LocalPlayer.ActorNumber;
        var idKey = AppConstants.GetPlayerCustomPropertyKey(AppConstants.PlayerCustomPropertyKey.PLAYER_ID);
        var stateKey = AppConstants.GetPlayerCustomPropertyKey(AppConstants.PlayerCustomPropertyKey.PLAYER_STATE);

        // The impostor writes to its own actor, which it is allowed to do; only the claimed id
        // must be refused, so ownership of the properties alone does not cover this case.
        impostor.pcm.client.SetPlayerProperties(impostorActor, new() { [idKey] = "200", [stateKey] = (int)GamePlayerData.State.PLAYER2 });
        f.Settle();
        // The master's registry still holds each user at its own actor.
        Assert.Equal(guestActor, master.pgm.GetGamePlayerFromUserId("200")!.photonPlayerId);
        Assert.Equal(impostorActor, master.pgm.GetGamePlayerFromUserId("666")!.photonPlayerId);
        Assert.Equal("666", GamePlayerData.GetPlayerUserId(master.pcm.client.CurrentRoom!.GetPlayer(impostorActor)));

        // The impostor's leave flags the impostor, not the guest.
        f.Run(fin => impostor.pcm.LeaveRoom(fin));
        f.Settle();
        // If the claim had been taken over, looking up 200 would lead to the impostor, and its
        // leaving would count as the guest's.
        Assert.False(master.pgm.GetGamePlayerFromUserId("200")!.leaveFlg);
        Assert.True(master.pgm.GetGamePlayerFromUserId("666")!.leaveFlg);
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Lets a set-up step sit inside an expression. The value returned is the one passed in, so
    /// changes show only when T is a reference type; for a struct the action works on a copy.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
