using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Mornavel.Engine.Realtime;
using Mornavel.RoomService;

namespace Mornavel.Bench;

/// <summary>
/// A bounded loopback load run of the room hub (<c>--room-load [rooms] [pings] [gap-ms]</c>): rooms × 2 clients
/// connect, each pair meets in a room of its own, then every first client sends pings that the second answers;
/// the round trip (two hops through the hub) is measured while all rooms ping at once, back to back or with a
/// pause between pings (a match's pace).
/// </summary>
public static class RoomHubLoad
{
    public const string Switch = "--room-load";

    /// <summary>A raw connection to the hub with its events; a set <see cref="OnCall"/> takes the calls as they arrive instead.</summary>
    internal sealed class Client
    {
        public HubConnection Connection = null!;
        public Action<RoomEvent>? OnCall;
        public readonly ConcurrentQueue<RoomEvent> Events = new();
        public readonly SemaphoreSlim Signal = new(0);

        public Task<RoomEvent> WaitAsync(RoomEventKind kind) => WaitAnyAsync(kind);

        /// <summary>The next event of one of the kinds (the others before it dropped).</summary>
        public async Task<RoomEvent> WaitAnyAsync(params RoomEventKind[] kinds)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                while (Events.TryDequeue(out var e))
                {
                    if (kinds.Contains(e.Kind)) return e;
                }
                await Signal.WaitAsync(TimeSpan.FromSeconds(1));
            }
            throw new TimeoutException("no " + string.Join(" or ", kinds));
        }
    }

    public static void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        var rooms = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000;
        var pings = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20;
        var gapMs = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 0;
        var app = RoomServiceHost.Create(Array.Empty<string>(), "http://127.0.0.1:0");
        await app.StartAsync();
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        try
        {
            var setup = Stopwatch.StartNew();
            var pairs = await Task.WhenAll(Enumerable.Range(0, rooms).Select(i => PairAsync(url, i)));
            Console.WriteLine($"room hub: {rooms} rooms, {rooms * 2} clients connected and seated in {setup.Elapsed.TotalSeconds:F1} s");

            var times = new ConcurrentBag<double>();
            var run = Stopwatch.StartNew();
            await Task.WhenAll(pairs.Select(p => Task.Run(async () =>
            {
                var (a, b) = p;
                for (var n = 0; n < pings; n++)
                {
                    var watch = Stopwatch.StartNew();
                    await a.Connection.SendAsync("Command", new RoomCommand { Kind = RoomCommandKind.Call, Name = "Ping", Actor = (int)RoomCallTarget.Others, Args = new List<WireValue> { WireValue.From(n) } });
                    var ping = await b.WaitAsync(RoomEventKind.Call);
                    await b.Connection.SendAsync("Command", new RoomCommand { Kind = RoomCommandKind.Call, Name = "Pong", Actor = (int)RoomCallTarget.Others, Args = ping.Args });
                    await a.WaitAsync(RoomEventKind.Call);
                    times.Add(watch.Elapsed.TotalMilliseconds);
                    if (gapMs > 0) await Task.Delay(gapMs);
                }
            })));
            var all = times.OrderBy(t => t).ToList();
            Console.WriteLine($"room hub: {all.Count} round trips in {run.Elapsed.TotalSeconds:F1} s ({all.Count / run.Elapsed.TotalSeconds:F0}/s)   p50 {all[all.Count / 2]:F2} ms   p99 {all[(int)(all.Count * 0.99)]:F2} ms");
            await Task.WhenAll(pairs.SelectMany(p => new[] { p.a.Connection.DisposeAsync().AsTask(), p.b.Connection.DisposeAsync().AsTask() }));
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>Connects to the hub as the user (with its restore code for a hub that checks it) and waits to be let in.</summary>
    internal static async Task<Client> ConnectAsync(string url, string userId, string? restoreCode = null)
    {
        var client = new Client();
        client.Connection = new HubConnectionBuilder().WithUrl(url + SignalRRoomClient.HubPath + "?userId=" + userId, o =>
        {
            if (restoreCode != null) o.Headers[SignalRRoomClient.RestoreCodeHeader] = restoreCode;
        }).Build();
        client.Connection.On<RoomEvent>("Event", e =>
        {
            if (e.Kind == RoomEventKind.Call && client.OnCall != null)
            {
                client.OnCall(e);
                return;
            }
            client.Events.Enqueue(e);
            client.Signal.Release();
        });
        await client.Connection.StartAsync();
        await client.WaitAsync(RoomEventKind.ConnectedToMaster);
        return client;
    }

    private static async Task<(Client a, Client b)> PairAsync(string url, int i)
    {
        var a = await ConnectAsync(url, (100000 + 2 * i).ToString(CultureInfo.InvariantCulture));
        var b = await ConnectAsync(url, (100001 + 2 * i).ToString(CultureInfo.InvariantCulture));
        await MeetInRoomAsync(a, b, "bench-" + i.ToString(CultureInfo.InvariantCulture));
        return (a, b);
    }

    /// <summary>
    /// <paramref name="a"/> joins a lobby and makes a two-player room (named by the service, as the game's are: a
    /// chosen name counts as a guess at another room's), <paramref name="b"/> joins it; returns once each has seen the other.
    /// </summary>
    internal static async Task MeetInRoomAsync(Client a, Client b, string lobby)
    {
        await a.Connection.SendAsync("Command", new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = lobby });
        await a.WaitAsync(RoomEventKind.JoinedLobby);
        await a.Connection.SendAsync("Command", new RoomCommand { Kind = RoomCommandKind.CreateRoom, MaxPlayers = 2 });
        var room = (await a.WaitAsync(RoomEventKind.JoinedRoom)).Room!.Name;
        await b.Connection.SendAsync("Command", new RoomCommand { Kind = RoomCommandKind.JoinRoom, Name = room });
        await b.WaitAsync(RoomEventKind.JoinedRoom);
        await a.WaitAsync(RoomEventKind.PlayerEntered);
    }
}
