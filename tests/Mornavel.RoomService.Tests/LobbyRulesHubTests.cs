/*
 * Tests who may see, find and enter a room, with several SignalR clients against a hub started
 * anew for each test. InLobby brings a client to the named lobby together with its own Recorder,
 * and Until steps the host until an answer has arrived. The user ids carry the roles: the block
 * check given to the hub knows one pair only, 100 having blocked 300, while 200 and 400 are
 * blocked by nobody. Refusals are told apart by return code, and the recorders' text is searched
 * for leaked passwords.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Mornavel.Engine.Host;
using Mornavel.Engine.Realtime;

namespace Mornavel.RoomService.Tests;

/// <summary>
/// The lobby rules of the hub over SignalR on 127.0.0.1: password rooms found only by their password, friend rooms
/// only for their permission list, and users kept out of rooms whose members blocked them.
/// </summary>
public class LobbyRulesHubTests : IAsyncLifetime
{
    /// <summary>
    /// The check for leaks searches for the middle part, FF0000, so a changed password must keep
    /// that text or the check must change with it.
    /// </summary>
    private const string Password = "松[FF0000]竹";
    private WebApplication _app = null!;
    private string _url = "";

    public async Task InitializeAsync()
    {
        // The block is one-way: 100 has blocked 300, and any other pair, including 300 and 100 the
        // other way round, is let through.
        _app = RoomServiceHost.Create([], "http://127.0.0.1:0", blockCheck: (blocker, blocked) => blocker == "100" && blocked == "300");
        await _app.StartAsync();
        _url = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public async Task DisposeAsync() => await _app.DisposeAsync();

    /// <summary>Everything a client was told, as text, and the answers it waits for.</summary>
    private sealed class Recorder : IRoomCallbacks
    {
        /// <summary>
        /// Holds room names and properties as text, for example "found R 0=1;1=100" for a room R,
        /// so that one search covers listings, found rooms and property changes.
        /// </summary>
        public readonly List<string> Seen = new();
        public readonly List<RoomInfo> Rooms = new();
        public readonly List<RoomInfo?> Found = new();
        public short JoinFailed;
        public bool Master;
        public void OnConnectedToMaster() => Master = true;
        public void OnRoomListUpdate(List<RoomInfo> roomList)
        {
            Rooms.AddRange(roomList);
            foreach (var r in roomList) Seen.Add(r.Name + " " + string.Join(";", r.CustomProperties.Select(p => p.Key + "=" + p.Value)));
        }
        /// <summary>
        /// A search that finds nothing still adds a null, so a test can wait for the count to grow.
        /// The password argument is deliberately absent from Seen: it is the searcher's own input
        /// and would trip the leak check.
        /// </summary>
        public void OnRoomFound(string password, RoomInfo? room)
        {
            Found.Add(room);
            if (room != null) Seen.Add("found " + room.Name + " " + string.Join(";", room.CustomProperties.Select(p => p.Key + "=" + p.Value)));
        }
        public void OnJoinRoomFailed(short returnCode, string message) => JoinFailed = returnCode;
        public void OnRoomPropertiesUpdate(Dictionary<string, object?> changedProps) =>
            Seen.Add("props " + string.Join(";", changedProps.Select(p => p.Key + "=" + p.Value)));
    }

    private static bool Until(HeadlessHost host, Func<bool> done)
    {
        // Bounded at 2000 rounds with a short real pause in each, so a missing answer ends in a
        // failed assertion instead of a hang.
        for (var i = 0; i < 2000 && !done(); i++)
        {
            host.Step();
            Thread.Sleep(2);
        }
        return done();
    }

    /// <summary>
    /// The connection must be reported before the lobby is asked for, and the client is returned
    /// only once it is inside, so callers can create or join at once.
    /// </summary>
    private (SignalRRoomClient client, Recorder log) InLobby(HeadlessHost host, string userId, string lobby)
    {
        var c = new SignalRRoomClient(_url, userId);
        var r = new Recorder();
        c.AddCallbacks(r);
        c.Connect();
        Assert.True(Until(host, () => r.Master));
        c.JoinLobby(lobby);
        Assert.True(Until(host, () => c.InLobby));
        return (c, r);
    }

    [Fact]
    public void APasswordRoomIsFoundAndJoinedByItsPasswordAloneAndNeverShownToAnotherClient()
    {
        using var host = new HeadlessHost();
        var (owner, ownerLog) = InLobby(host, "100", "PasswordLobby_");
        var (other, otherLog) = InLobby(host, "200", "PasswordLobby_");
        var (blocked, blockedLog) = InLobby(host, "300", "PasswordLobby_");
        owner.CreateRoom(null, new RoomCreateOptions
        {
            CustomRoomProperties = new() { ["0"] = 1, ["1"] = "100" },
            CustomRoomPropertiesForLobby = ["0", "1"],
            Password = Password,
        });
        Assert.True(Until(host, () => owner.InRoom));
        var roomName = owner.CurrentRoom!.Name;
        // The name is visible to members, so it must not be the password itself.
        Assert.NotEqual(Password, roomName);

        // Neither a wrong password nor the room's name finds it; the password does, and the listing carries no password.
        other.FindRoom("松[ff0000]竹");
        Assert.True(Until(host, () => otherLog.Found.Count == 1));
        Assert.Null(otherLog.Found[0]);
        other.JoinRoom(roomName);
        // JoinFailed starts at zero and is not cleared, so this client's later successful join is
        // judged by InRoom instead.
        Assert.True(Until(host, () => otherLog.JoinFailed != 0));
        Assert.Equal(RoomReturnCode.GameDoesNotExist, otherLog.JoinFailed);
        other.FindRoom(Password);
        Assert.True(Until(host, () => otherLog.Found.Count == 2));
        Assert.Equal(roomName, otherLog.Found[1]!.Name);
        Assert.Equal(1, otherLog.Found[1]!.CustomProperties["0"]);

        // The user the owner blocked is refused; the other joins.
        blocked.JoinRoom(Password);
        Assert.True(Until(host, () => blockedLog.JoinFailed != 0));
        Assert.Equal(RoomReturnCode.JoinBlocked, blockedLog.JoinFailed);
        other.JoinRoom(Password);
        Assert.True(Until(host, () => other.InRoom && owner.CurrentRoom!.Players.Count == 2));

        foreach (var log in new[] { ownerLog, otherLog, blockedLog })
        {
            // The case is ignored so that a password changed to lower case on its way would be
            // caught too.
            Assert.DoesNotContain(log.Seen, s => s.Contains("FF0000", StringComparison.OrdinalIgnoreCase));
        }
        // The room was found by searching only; the lobby listing never mentioned it to either of
        // the other two clients.
        Assert.Empty(otherLog.Rooms);
        Assert.Empty(blockedLog.Rooms);
        owner.Disconnect();
        other.Disconnect();
        blocked.Disconnect();
    }

    [Fact]
    public void AFriendRoomIsListedToAndOpenedForItsPermissionListOnly()
    {
        using var host = new HeadlessHost();
        var (owner, _) = InLobby(host, "100", "FriendLobby_");
        var (friend, friendLog) = InLobby(host, "200", "FriendLobby_");
        var (stranger, strangerLog) = InLobby(host, "400", "FriendLobby_");
        // The list names the owner too, and leaves out 400, who is in the same lobby.
        owner.CreateRoom(null, new RoomCreateOptions
        {
            CustomRoomProperties = new() { ["0"] = 0, ["1"] = "100" },
            CustomRoomPropertiesForLobby = ["0", "1"],
            PermittedUserIds = ["200", "100"],
        });
        Assert.True(Until(host, () => owner.InRoom && friendLog.Rooms.Count > 0));
        var roomName = owner.CurrentRoom!.Name;
        Assert.Equal(roomName, friendLog.Rooms.Last().Name);

        stranger.JoinRoom(roomName);
        Assert.True(Until(host, () => strangerLog.JoinFailed != 0));
        // The stranger uses the correct name, yet gets the answer for a room that does not exist,
        // so the refusal does not confirm the room.
        Assert.Equal(RoomReturnCode.GameDoesNotExist, strangerLog.JoinFailed);
        // Checked after the friend's listing and the stranger's own refusal have arrived, so an
        // empty list is less likely to be just a late one.
        Assert.Empty(strangerLog.Rooms);

        friend.JoinRoom(roomName);
        Assert.True(Until(host, () => friend.InRoom));
        owner.Disconnect();
        friend.Disconnect();
        stranger.Disconnect();
    }

    [Fact]
    public void ARandomJoinPassesOverARoomWhoseMemberBlockedTheUser()
    {
        using var host = new HeadlessHost();
        var (blocker, _) = InLobby(host, "100", "DefaultLobby_");
        var (other, _) = InLobby(host, "200", "DefaultLobby_");
        var (blocked, blockedLog) = InLobby(host, "300", "DefaultLobby_");
        // Both rooms get the same properties, lobby and size, and differ only in who sits in them,
        // so the random join fits either one.
        var props = new Dictionary<string, object> { ["0"] = 0, ["7"] = "31:1" };
        blocker.CreateRoom(null, new RoomCreateOptions { MaxPlayers = 2, CustomRoomProperties = props, CustomRoomPropertiesForLobby = ["0", "7"] });
        // Waiting here makes the blocker's room the older of the two, so it already exists when
        // the second is made.
        Assert.True(Until(host, () => blocker.InRoom));
        other.CreateRoom(null, new RoomCreateOptions { MaxPlayers = 2, CustomRoomProperties = props, CustomRoomPropertiesForLobby = ["0", "7"] });
        Assert.True(Until(host, () => other.InRoom));

        blocked.JoinRandomRoom(props, 2);
        Assert.True(Until(host, () => blocked.InRoom));
        // Of two fitting rooms with a free seat, the join must take the one made by 200.
        Assert.Equal(other.CurrentRoom!.Name, blocked.CurrentRoom!.Name);
        Assert.Single(blocker.CurrentRoom!.Players);
        // The room passed over must not show up as a failed join.
        Assert.Equal(0, blockedLog.JoinFailed);
        blocker.Disconnect();
        other.Disconnect();
        blocked.Disconnect();
    }
}
