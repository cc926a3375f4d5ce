using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Mornavel.Engine;
using Mornavel.RoomService;

namespace Mornavel.Bench;

/// <summary>
/// The room hub beside a bare SignalR relay in the same process (<c>--relay-load [rooms] [rounds] [seconds] [gap-ms]</c>):
/// rooms × 2 clients on each, every pair in a room of its own (on the relay a group each joins); in each
/// round both sides in turn (their order swapping every round) ping for the given time, the first client of each
/// pair calling the other and waiting for its answer, after a warm-up of the same length. Prints round trips per
/// second, p50 and p99 per side and round, the machine's load, and the medians of the ratios.
/// </summary>
public static class RelayLoad
{
    public const string Switch = "--relay-load";

    /// <summary>The bare relay: a command is sent on to the other members of the caller's room as an event.</summary>
    public sealed class RelayHub : Hub
    {
        public Task Join(string room)
        {
            Context.Items["room"] = room;
            return Groups.AddToGroupAsync(Context.ConnectionId, room);
        }

        public Task Command(RoomCommand command) =>
            Clients.OthersInGroup((string)Context.Items["room"]!).SendAsync("Event", new RoomEvent { Kind = RoomEventKind.Call, Text = command.Name, Actor = 1, Args = command.Args });
    }

    public static void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        var rooms = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000;
        var rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 6;
        var seconds = args.Length > 3 ? double.Parse(args[3], CultureInfo.InvariantCulture) : 3;
        var gapMs = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 0;

        var hubApp = RoomServiceHost.Create(Array.Empty<string>(), "http://127.0.0.1:0");
        await hubApp.StartAsync();
        var hubUrl = Address(hubApp);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Services.AddSignalR();
        var relayApp = builder.Build();
        relayApp.MapHub<RelayHub>("/relay");
        await relayApp.StartAsync();
        var relayUrl = Address(relayApp);
        try
        {
            var setup = Stopwatch.StartNew();
            var hubPairs = new List<(RoomHubLoad.Client a, RoomHubLoad.Client b)>();
            var relayPairs = new List<(RoomHubLoad.Client a, RoomHubLoad.Client b)>();
            // Connected a hundred pairs at a time: thousands of handshakes at once only time out on a busy machine.
            for (var first = 0; first < rooms; first += 100)
            {
                var batch = Enumerable.Range(first, Math.Min(100, rooms - first)).ToList();
                hubPairs.AddRange(await Task.WhenAll(batch.Select(i => HubPairAsync(hubUrl, i))));
                relayPairs.AddRange(await Task.WhenAll(batch.Select(i => RelayPairAsync(relayUrl, i))));
            }
            Console.WriteLine($"--- {rooms} rooms, {rooms * 2} clients on each side (connected in {setup.Elapsed.TotalSeconds:F1} s), {rounds} rounds of {seconds:F1} s after as long a warm-up, gap {gapMs} ms; {Environment.ProcessorCount} processors ---");
            var rateRatios = new List<double>();
            var p99Ratios = new List<double>();
            var p50Ratios = new List<double>();
            for (var round = 1; round <= rounds; round++)
            {
                Figures hub, relay;
                if (round % 2 == 1)
                {
                    await PingAsync(relayPairs, seconds, gapMs);
                    relay = await PingAsync(relayPairs, seconds, gapMs);
                    await PingAsync(hubPairs, seconds, gapMs);
                    hub = await PingAsync(hubPairs, seconds, gapMs);
                }
                else
                {
                    await PingAsync(hubPairs, seconds, gapMs);
                    hub = await PingAsync(hubPairs, seconds, gapMs);
                    await PingAsync(relayPairs, seconds, gapMs);
                    relay = await PingAsync(relayPairs, seconds, gapMs);
                }
                rateRatios.Add(hub.Rate / relay.Rate);
                p50Ratios.Add(hub.P50 / relay.P50);
                p99Ratios.Add(hub.P99 / relay.P99);
                Console.WriteLine($"round {round} (load average {File.ReadAllText("/proc/loadavg").Trim()})");
                Console.WriteLine($"  bare relay {relay}   room hub {hub}   rate {hub.Rate / relay.Rate:F2}   p50 {hub.P50 / relay.P50:F2}   p99 {hub.P99 / relay.P99:F2}");
            }
            Console.WriteLine($"room hub / bare relay, medians: round trips {Median(rateRatios):F2}, p50 {Median(p50Ratios):F2}, p99 {Median(p99Ratios):F2}");
            await Task.WhenAll(hubPairs.Concat(relayPairs).SelectMany(p => new[] { p.a.Connection.DisposeAsync().AsTask(), p.b.Connection.DisposeAsync().AsTask() }));
        }
        finally
        {
            await relayApp.StopAsync();
            await relayApp.DisposeAsync();
            await hubApp.StopAsync();
            await hubApp.DisposeAsync();
        }
    }

    private static double Median(List<double> values) => values.OrderBy(x => x).ElementAt(values.Count / 2);

    private static string Address(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');

    private sealed record Figures(int Count, double Seconds, double P50, double P99)
    {
        public double Rate => Count / Seconds;

        public override string ToString() => $"{Rate,7:F0}/s p50 {P50,6:F2} p99 {P99,6:F2} ms";
    }

    private static async Task<Figures> PingAsync(List<(RoomHubLoad.Client a, RoomHubLoad.Client b)> pairs, double seconds, int gapMs)
    {
        var times = new ConcurrentBag<double>();
        var run = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(pairs.Select(p => Task.Run(async () =>
        {
            var (a, b) = p;
            for (var n = 0; run.Elapsed < until; n++)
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
        var elapsed = run.Elapsed.TotalSeconds;
        var all = times.OrderBy(t => t).ToList();
        return new Figures(all.Count, elapsed, all[all.Count / 2], all[Math.Min(all.Count - 1, (int)(all.Count * 0.99))]);
    }

    private static async Task<(RoomHubLoad.Client a, RoomHubLoad.Client b)> HubPairAsync(string url, int i)
    {
        var a = await RoomHubLoad.ConnectAsync(url, (100000 + 2 * i).ToString(CultureInfo.InvariantCulture));
        var b = await RoomHubLoad.ConnectAsync(url, (100001 + 2 * i).ToString(CultureInfo.InvariantCulture));
        await RoomHubLoad.MeetInRoomAsync(a, b, "bench-" + i.ToString(CultureInfo.InvariantCulture), "bench-room-" + i.ToString(CultureInfo.InvariantCulture));
        return (a, b);
    }

    private static async Task<(RoomHubLoad.Client a, RoomHubLoad.Client b)> RelayPairAsync(string url, int i)
    {
        async Task<RoomHubLoad.Client> Connect()
        {
            var client = new RoomHubLoad.Client();
            client.Connection = new HubConnectionBuilder().WithUrl(url + "/relay").Build();
            client.Connection.On<RoomEvent>("Event", e =>
            {
                client.Events.Enqueue(e);
                client.Signal.Release();
            });
            await client.Connection.StartAsync();
            await client.Connection.InvokeAsync("Join", "r" + i.ToString(CultureInfo.InvariantCulture));
            return client;
        }
        return (await Connect(), await Connect());
    }
}
