/*
 * Checks that the room service keeps calls in order under load, over SignalR connections to a hub
 * started for the test. Pairs of members first meet in rooms of their own, then both sides of
 * every pair send numbered calls at once. The connection's handler puts incoming events in each
 * member's queue, and the test reads them back through NextAsync. That read throws away events of
 * other kinds, so the waits must follow the order in which the events arrive.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Mornavel.Engine.Realtime;

namespace Mornavel.RoomService.Tests;

/// <summary>Many rooms calling at once, both ways, back to back: every call arrives, once, in the order it was sent.</summary>
public class HubOrderTests : IAsyncLifetime
{
    private WebApplication _app = null!;
    private string _url = "";

    public async Task InitializeAsync()
    {
        _app = RoomServiceHost.Create([], "http://127.0.0.1:0");
        await _app.StartAsync();
        // Port 0 lets the system pick a free port, so the address is known only after the start.
        // ConnectAsync appends the hub path straight to it, hence no trailing slash.
        _url = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
    }

    public async Task DisposeAsync() => await _app.DisposeAsync();

    private sealed class Member
    {
        public HubConnection Connection = null!;
        public readonly ConcurrentQueue<RoomEvent> Events = new();
        public readonly SemaphoreSlim Signal = new(0);

        /// <summary>
        /// Returns the oldest queued event of the kind and drops those before it. The 30 seconds
        /// cover the whole wait, and running out throws.
        /// </summary>
        public async Task<RoomEvent> NextAsync(RoomEventKind kind)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            while (true)
            {
                while (Events.TryDequeue(out var e))
                {
                    if (e.Kind == kind) return e;
                }
                // Draining takes no permits, so the semaphore can count more than the queue holds;
                // a surplus permit only costs another look at an empty queue. The handler enqueues
                // before it releases, so a wake-up finds its event.
                await Signal.WaitAsync(timeout.Token);
            }
        }
    }

    private async Task<Member> ConnectAsync(string userId)
    {
        var m = new Member();
        m.Connection = new HubConnectionBuilder().WithUrl(_url + SignalRRoomClient.HubPath + "?userId=" + userId).Build();
        m.Connection.On<RoomEvent>("Event", e =>
        {
            m.Events.Enqueue(e);
            m.Signal.Release();
        });
        await m.Connection.StartAsync();
        await m.NextAsync(RoomEventKind.ConnectedToMaster);
        return m;
    }

    private static RoomCommand Numbered(int n) =>
        new() { Kind = RoomCommandKind.Call, Name = "N", Actor = (int)RoomCallTarget.Others, Args = [WireValue.From(n)] };

    [Fact]
    public async Task CallsOfManyRoomsAtOnceArriveEachOnceAndInOrder()
    {
        const int rooms = 24, calls = 120;
        // User ids differ across all pairs: i = 0 gives 1000 and 1001, i = 23 gives 1046 and 1047.
        var pairs = await Task.WhenAll(Enumerable.Range(0, rooms).Select(async i =>
        {
            var a = await ConnectAsync((1000 + 2 * i).ToString());
            var b = await ConnectAsync((1001 + 2 * i).ToString());
            await a.Connection.SendAsync("Command", new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = "L" });
            // The service names the room, as it does for the game: a chosen name counts as a guess at another room's.
            await a.Connection.SendAsync("Command", new RoomCommand { Kind = RoomCommandKind.CreateRoom, MaxPlayers = 2 });
            var room = (await a.NextAsync(RoomEventKind.JoinedRoom)).Room!.Name;
            await b.Connection.SendAsync("Command", new RoomCommand { Kind = RoomCommandKind.JoinRoom, Name = room });
            await b.NextAsync(RoomEventKind.JoinedRoom);
            // No call may be sent before this wait is over, since the wait would discard it; the
            // sending therefore starts only after every pair is complete.
            await a.NextAsync(RoomEventKind.PlayerEntered);
            return (a, b);
        }));

        // Every member of every room sends its calls without waiting for anything, all at the same time.
        await Task.WhenAll(pairs.SelectMany(p => new[] { p.a, p.b }).Select(m => Task.Run(async () =>
        {
            // Awaiting each send fixes the order within one member; only different members
            // overlap.
            for (var n = 0; n < calls; n++) await m.Connection.SendAsync("Command", Numbered(n));
        })));
        foreach (var (a, b) in pairs)
        {
            foreach (var receiver in new[] { a, b })
            {
                var got = new List<long>();
                for (var n = 0; n < calls; n++) got.Add((await receiver.NextAsync(RoomEventKind.Call)).Args![0].I);
                // A repeat or a swap such as 0, 2, 1 fails here, while a lost call leaves the last
                // read above to time out.
                Assert.Equal(Enumerable.Range(0, calls).Select(n => (long)n), got);
            }
        }
        await Task.WhenAll(pairs.SelectMany(p => new[] { p.a.Connection.DisposeAsync().AsTask(), p.b.Connection.DisposeAsync().AsTask() }));
    }
}
