using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.SignalR.Client;
using Xunit.Abstractions;
using Mornavel.Engine.Realtime;

namespace Mornavel.Cluster.Tests;

/// <summary>
/// Raw hub connections to the nodes of a three-node cluster: clients on different nodes meet in one room, every
/// member gets the room's events in the room's order, and a node that dies takes its members out of the rooms that
/// live on, ends the rooms that lived on it as a lost connection, and leaves the other nodes making rooms at once.
/// </summary>
public sealed class ClusterHubTests(ITestOutputHelper output)
{
    internal static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    /// <summary>A connection to one node's hub that keeps every event it is sent.</summary>
    internal sealed class Peer : IAsyncDisposable
    {
        public readonly HubConnection Connection;
        public readonly ConcurrentQueue<RoomEvent> Events = new();
        public readonly string Name;

        public Peer(string name, string url, (string UserId, string RestoreCode) account)
        {
            Name = name;
            Connection = new HubConnectionBuilder()
                .WithUrl(url + SignalRRoomClient.HubPath + "?userId=" + account.UserId, o => o.Headers[SignalRRoomClient.RestoreCodeHeader] = account.RestoreCode)
                .Build();
            Connection.On<RoomEvent>("Event", e => Events.Enqueue(e));
        }

        public Task Send(RoomCommand command) => Connection.InvokeAsync("Command", command);

        public async Task<RoomEvent> WaitFor(Func<RoomEvent, bool> match, string what, TimeSpan? limit = null)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < (limit ?? Wait))
            {
                var hit = Events.FirstOrDefault(match);
                if (hit != null) return hit;
                await Task.Delay(50);
            }
            throw new TimeoutException($"{Name} was not sent {what}; it has: " + string.Join(", ", Events.Select(e => e.Kind + (e.Text == null ? "" : "(" + e.Text + ")"))));
        }

        public List<long> Numbers() => Events.Where(e => e.Kind == RoomEventKind.Call && e.Text == "n").Select(e => e.Args![0].I).ToList();

        public ValueTask DisposeAsync() => Connection.DisposeAsync();
    }

    internal static async Task<Peer> InLobby(ServerNodes nodes, int node, string name)
    {
        var p = new Peer(name, nodes.Urls[node], nodes.NewAccount(name));
        await p.Connection.StartAsync();
        await p.WaitFor(e => e.Kind == RoomEventKind.ConnectedToMaster, "its connection");
        await p.Send(new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = "" });
        await p.WaitFor(e => e.Kind == RoomEventKind.LobbyStatistics, "the lobby");
        return p;
    }

    private static async Task<Peer> Connected(ServerNodes nodes, int node, string name, (string, string) account)
    {
        var p = new Peer(name, nodes.Urls[node], account);
        await p.Connection.StartAsync();
        await p.WaitFor(e => e.Kind is RoomEventKind.ConnectedToMaster or RoomEventKind.Disconnected, "its connection's answer");
        return p;
    }

    internal static RoomCommand Call(long n) => new() { Kind = RoomCommandKind.Call, Name = "n", Actor = (int)RoomCallTarget.Others, Args = [WireValue.From(n)] };

    [Fact]
    public async Task ClientsOnThreeNodesMeetInOneRoomAndADeadNodeEndsOnlyWhatLivedOnIt()
    {
        using var nodes = new ServerNodes(3, output);
        await using var a = await InLobby(nodes, 0, "a");
        await using var b = await InLobby(nodes, 1, "b");
        await using var c = await InLobby(nodes, 2, "c");

        await a.Send(new RoomCommand { Kind = RoomCommandKind.CreateRoom, Name = "met", MaxPlayers = 0, ListedKeys = ["k"], Properties = new() { ["k"] = WireValue.From("v") } });
        await a.WaitFor(e => e.Kind == RoomEventKind.JoinedRoom, "its room");
        // The lobby on the other nodes lists it (pushed to those already waiting there).
        var listed = await b.WaitFor(e => e.Kind == RoomEventKind.RoomListUpdate && e.Rooms!.Any(r => r.Name == "met" && !r.RemovedFromList), "the room's listing");
        Assert.Equal("v", listed.Rooms!.Single(r => r.Name == "met").Properties["k"].S);
        await b.Send(new RoomCommand { Kind = RoomCommandKind.JoinRoom, Name = "met" });
        var joined = await b.WaitFor(e => e.Kind == RoomEventKind.JoinedRoom, "the room");
        Assert.Equal(2, joined.Room!.Members.Count);
        Assert.Equal(1, joined.Room.MasterActor);
        await a.WaitFor(e => e.Kind == RoomEventKind.PlayerEntered && e.Member!.Actor == 2, "the second member");
        await c.Send(new RoomCommand { Kind = RoomCommandKind.JoinRoom, Name = "met" });
        await c.WaitFor(e => e.Kind == RoomEventKind.JoinedRoom, "the room");

        // Calls from members on two nodes reach the others in each sender's order.
        const int Count = 200;
        var sends = Task.WhenAll(
            Task.Run(async () => { for (var i = 0; i < Count; i++) await a.Send(Call(i)); }),
            Task.Run(async () => { for (var i = 0; i < Count; i++) await b.Send(Call(1000 + i)); }));
        await sends;
        await c.WaitFor(_ => c.Numbers().Count == 2 * Count, "every call");
        await b.WaitFor(_ => b.Numbers().Count == Count, "every call of the master");
        var atC = c.Numbers();
        Assert.Equal(Enumerable.Range(0, Count).Select(i => (long)i), atC.Where(n => n < 1000));
        Assert.Equal(Enumerable.Range(1000, Count).Select(i => (long)i), atC.Where(n => n >= 1000));
        Assert.Equal(Enumerable.Range(0, Count).Select(i => (long)i), b.Numbers());
        // A member's property change reaches every member, wherever it is.
        await c.Send(new RoomCommand { Kind = RoomCommandKind.SetPlayerProperties, Actor = 3, Properties = new() { ["p"] = WireValue.From(7) } });
        foreach (var p in new[] { a, b, c }) await p.WaitFor(e => e.Kind == RoomEventKind.PlayerPropertiesChanged && e.Actor == 3, "the change of the third member");

        // The node of the second member dies: the room (on the first node) goes on without it.
        var watch = Stopwatch.StartNew();
        nodes.Kill(1);
        await a.WaitFor(e => e.Kind == RoomEventKind.PlayerLeft && e.Actor == 2, "the leave of the member on the dead node");
        await c.WaitFor(e => e.Kind == RoomEventKind.PlayerLeft && e.Actor == 2, "the leave of the member on the dead node");
        output.WriteLine($"the member of the dead node left the room after {watch.Elapsed.TotalSeconds:F1} s");
        await a.Send(Call(5000));
        await c.WaitFor(e => e.Kind == RoomEventKind.Call && e.Args![0].I == 5000, "a call after the leave");

        // The node of the room dies: its member on the third node loses the room as a lost connection (the last node
        // alone takes longer to be sure the other is dead: no other node can second its suspicion).
        watch.Restart();
        nodes.Kill(0);
        var lost = await c.WaitFor(e => e.Kind == RoomEventKind.Disconnected, "the end of its room", TimeSpan.FromSeconds(90));
        Assert.Equal(DisconnectCause.ServerTimeout, lost.Cause);
        output.WriteLine($"the room's end reached its member on another node after {watch.Elapsed.TotalSeconds:F1} s");

        // The last node makes new rooms, under the same name too: a room of its own, its maker alone in it and master.
        watch.Restart();
        await using var d = await InLobby(nodes, 2, "d");
        await d.Send(new RoomCommand { Kind = RoomCommandKind.CreateRoom, Name = "met", MaxPlayers = 2 });
        var made = await d.WaitFor(e => e.Kind is RoomEventKind.JoinedRoom or RoomEventKind.CreateRoomFailed, "a new room", TimeSpan.FromSeconds(60));
        output.WriteLine($"a new room on the last node {watch.Elapsed.TotalSeconds:F1} s later");
        Assert.Equal(RoomEventKind.JoinedRoom, made.Kind);
        Assert.Equal("met", made.Room!.Name);
        Assert.Equal(made.Room.LocalActor, Assert.Single(made.Room.Members).Actor);
        Assert.Equal(made.Room.LocalActor, made.Room.MasterActor);
    }

    [Fact]
    public async Task AnAccountsLimitsOfConnectionsRoomsAndFailedLookUpsHoldOverEveryNode()
    {
        using var nodes = new ServerNodes(3, output);
        var account = nodes.NewAccount("limits");
        var peers = new List<Peer>();
        try
        {
            // Four connections of one account, spread over the three nodes, are let in; a fifth, on any node, is not.
            for (var i = 0; i < 4; i++) peers.Add(await Connected(nodes, i % 3, "c" + i, account));
            Assert.All(peers, p => Assert.DoesNotContain(p.Events, e => e.Kind == RoomEventKind.Disconnected));
            var fifth = await Connected(nodes, 1, "c4", account);
            peers.Add(fifth);
            var refused = await fifth.WaitFor(e => e.Kind == RoomEventKind.Disconnected, "its refusal");
            Assert.Equal(DisconnectCause.DisconnectByServerLogic, refused.Cause);
            Assert.Contains("4 connections", refused.Text);

            // Two rooms at once, made on two nodes; a third, on the third node, is refused.
            foreach (var p in peers.Take(3)) await p.Send(new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = "" });
            for (var i = 0; i < 2; i++)
            {
                await peers[i].Send(new RoomCommand { Kind = RoomCommandKind.CreateRoom, Name = "limit-" + i });
                await peers[i].WaitFor(e => e.Kind == RoomEventKind.JoinedRoom, "its room");
            }
            await peers[2].Send(new RoomCommand { Kind = RoomCommandKind.CreateRoom, Name = "limit-2" });
            var third = await peers[2].WaitFor(e => e.Kind == RoomEventKind.CreateRoomFailed, "the refusal of a third room");
            Assert.Contains("2 rooms", third.Text);

            // Failed joins count for the account on every node: used up on one node, they are used up on the others.
            var seeker = nodes.NewAccount("seeker");
            var here = await Connected(nodes, 0, "seeker here", seeker);
            var there = await Connected(nodes, 2, "seeker there", seeker);
            peers.Add(here);
            peers.Add(there);
            foreach (var p in new[] { here, there }) await p.Send(new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = "" });
            for (var i = 0; i < 10; i++) await here.Send(new RoomCommand { Kind = RoomCommandKind.JoinRoom, Name = "nowhere-" + i });
            await here.WaitFor(_ => here.Events.Count(e => e.Kind == RoomEventKind.JoinRoomFailed) == 10, "ten refusals");
            Assert.All(here.Events.Where(e => e.Kind == RoomEventKind.JoinRoomFailed), e => Assert.Equal(RoomReturnCode.GameDoesNotExist, e.Code));
            await there.Send(new RoomCommand { Kind = RoomCommandKind.JoinRoom, Name = "nowhere-else" });
            var exhausted = await there.WaitFor(e => e.Kind == RoomEventKind.JoinRoomFailed, "the refusal on another node");
            Assert.Equal(RoomReturnCode.TooManyAttempts, exhausted.Code);
        }
        finally
        {
            foreach (var p in peers) await p.DisposeAsync();
        }
    }
    [Fact]
    public async Task FailedLookUpsOfOneAddressHoldOverBothNodesWhateverAccountsItUses()
    {
        using var nodes = new ServerNodes(2, output);
        var peers = new List<Peer>();
        try
        {
            // Fresh accounts from 127.0.0.1, taking turns on the two nodes, each with its own ten look-ups: at most 6.
            var empty = 0;
            var refusedAt = -1;
            var watch = Stopwatch.StartNew();
            for (var a = 0; a < 6 && refusedAt < 0; a++)
            {
                var p = await InLobby(nodes, a % 2, "guesser" + a);
                peers.Add(p);
                for (var i = 0; i < 10; i++) await p.Send(new RoomCommand { Kind = RoomCommandKind.FindRoom, Name = "guess-" + a + "-" + i });
                await p.WaitFor(_ => p.Events.Count(e => e.Kind is RoomEventKind.RoomFound or RoomEventKind.FindRoomFailed) == 10, "ten answers");
                empty += p.Events.Count(e => e.Kind == RoomEventKind.RoomFound);
                if (p.Events.Any(e => e.Kind == RoomEventKind.FindRoomFailed))
                {
                    refusedAt = a;
                    Assert.All(p.Events.Where(e => e.Kind == RoomEventKind.FindRoomFailed), e => Assert.Equal(RoomReturnCode.TooManyAttempts, e.Code));
                }
            }
            var earned = (int)(watch.Elapsed / RoomLimits.Default.FailedLookupAddressInterval) + 1;
            Assert.InRange(empty, RoomLimits.Default.FailedLookupAddressBurst, RoomLimits.Default.FailedLookupAddressBurst + earned);
            Assert.InRange(refusedAt, 1, 5);

            // A fresh account on the other node is held back too.
            var next = await InLobby(nodes, (refusedAt + 1) % 2, "guesser-next");
            peers.Add(next);
            await next.Send(new RoomCommand { Kind = RoomCommandKind.FindRoom, Name = "guess-next" });
            var answer = await next.WaitFor(e => e.Kind is RoomEventKind.RoomFound or RoomEventKind.FindRoomFailed, "its answer");
            Assert.Equal((RoomEventKind.FindRoomFailed, RoomReturnCode.TooManyAttempts), (answer.Kind, answer.Code));
        }
        finally
        {
            foreach (var p in peers) await p.DisposeAsync();
        }
    }
}
