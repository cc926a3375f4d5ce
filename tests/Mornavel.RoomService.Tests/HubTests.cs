/*
 * Walks SignalR room clients through connecting, lobbies, a listed room, a call and a password
 * room against a hub started for the test. Each client reports to a Recorder, and the test steps
 * the host through Until until the recorder or the client shows the expected state. Every request
 * waits for the one before it to take effect, because a client must be connected before it enters
 * a lobby and in a lobby before it makes or joins a room here.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Mornavel.Engine.Host;
using Mornavel.Engine.Realtime;

namespace Mornavel.RoomService.Tests;

/// <summary>Two SignalR clients against the hub on 127.0.0.1 (a free port), stepped by a headless host.</summary>
public class HubTests : IAsyncLifetime
{
    private WebApplication _app = null!;
    private string _url = "";

    public async Task InitializeAsync()
    {
        _app = RoomServiceHost.Create([], "http://127.0.0.1:0");
        await _app.StartAsync();
        _url = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public async Task DisposeAsync() => await _app.DisposeAsync();

    /// <summary>
    /// Collects callbacks for the test to poll. Nothing is cleared between steps, so later checks
    /// count occurrences or take the last entry.
    /// </summary>
    private sealed class Recorder : IRoomCallbacks
    {
        public readonly List<string> Events = new();
        public readonly List<RoomInfo> Rooms = new();
        public readonly List<(string, object?[], int)> Calls = new();
        /// <summary>
        /// Zero means no refusal yet. It is not reset, so waiting for a nonzero value works for the
        /// first refusal only.
        /// </summary>
        public short JoinFailed;
        public void OnJoinedLobby() => Events.Add("lobby");
        public void OnJoinedRoom() => Events.Add("room");
        public void OnRoomListUpdate(List<RoomInfo> roomList) => Rooms.AddRange(roomList);
        public void OnJoinRoomFailed(short returnCode, string message) => JoinFailed = returnCode;
        public void OnCall(string methodName, object?[] args, int senderActorNumber) => Calls.Add((methodName, args, senderActorNumber));
        public void OnConnectedToMaster() => Events.Add("master");
    }

    /// <summary>Steps frames (the clock is driven; the network is real, so each frame also yields a little real time).</summary>
    private static bool Until(HeadlessHost host, Func<bool> done)
    {
        // Gives up after 2000 rounds, at least about four seconds of sleeping. The condition runs
        // repeatedly, so it must have no side effects.
        for (var i = 0; i < 2000 && !done(); i++)
        {
            host.Step();
            Thread.Sleep(2);
        }
        // Asks once more, so that a condition met by the very last step still counts.
        return done();
    }

    [Fact]
    public void CreateListJoinCallAndARefusedPasswordJoin()
    {
        using var host = new HeadlessHost();
        var a = new SignalRRoomClient(_url, "100");
        var b = new SignalRRoomClient(_url, "200");
        var ra = new Recorder();
        var rb = new Recorder();
        a.AddCallbacks(ra);
        b.AddCallbacks(rb);
        a.Connect();
        b.Connect();
        Assert.True(Until(host, () => ra.Events.Contains("master") && rb.Events.Contains("master")));
        a.JoinLobby("L");
        b.JoinLobby("L");
        Assert.True(Until(host, () => a.InLobby && b.InLobby));

        // Without a name from the caller, the other client has to learn the room's name from the
        // lobby listing.
        a.CreateRoom(null, new RoomCreateOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = new() { ["0"] = 1, ["7"] = "rule" },
            CustomRoomPropertiesForLobby = ["0", "7"],
        });
        Assert.True(Until(host, () => a.InRoom && rb.Rooms.Count > 0));
        // Rooms gathers the entries of every update, so the last one is the newest.
        var listed = rb.Rooms.Last();
        Assert.Equal(1, listed.CustomProperties["0"]);
        Assert.Equal("rule", listed.CustomProperties["7"]);

        b.JoinRoom(listed.Name);
        Assert.True(Until(host, () => b.InRoom && a.CurrentRoom!.Players.Count == 2));
        b.Call(RoomCallTarget.Others, "Hello", "x", 5, true);
        Assert.True(Until(host, () => ra.Calls.Count == 1));
        var (method, args, sender) = ra.Calls[0];
        Assert.Equal("Hello", method);
        // The string, the int and the bool must each come back as their own type, not merely as
        // equal text.
        Assert.Equal(new object?[] { "x", 5, true }, args);
        Assert.Equal(b.LocalPlayer.ActorNumber, sender);

        // A password room: not listed, and a join without the password is refused.
        var c = new SignalRRoomClient(_url, "300");
        var rc = new Recorder();
        c.AddCallbacks(rc);
        c.Connect();
        Assert.True(Until(host, () => rc.Events.Contains("master")));
        c.JoinLobby("P");
        Assert.True(Until(host, () => c.InLobby));
        c.CreateRoom(null, new RoomCreateOptions { Password = "pw1" });
        Assert.True(Until(host, () => c.InRoom));
        b.LeaveRoom();
        // The first "master" came from connecting; the second shows that leaving the room has
        // brought the client back to where it can enter another lobby.
        Assert.True(Until(host, () => rb.Events.Count(e => e == "master") == 2));
        b.JoinLobby("P");
        Assert.True(Until(host, () => b.InLobby));
        b.JoinRoom(c.CurrentRoom!.Name);
        Assert.True(Until(host, () => rb.JoinFailed != 0));
        // The room does exist, but a join by its name is answered as if it did not.
        Assert.Equal(RoomReturnCode.GameDoesNotExist, rb.JoinFailed);
        // The password goes in the place of the room name.
        b.JoinRoom("pw1");
        Assert.True(Until(host, () => b.InRoom));

        a.Disconnect();
        b.Disconnect();
        c.Disconnect();
        // Disconnecting also needs frames, so the host is stepped until all three clients are
        // done, before it is disposed.
        Assert.True(Until(host, () => a.State == RoomClientState.Disconnected && b.State == RoomClientState.Disconnected && c.State == RoomClientState.Disconnected));
    }
}
