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
using Mornavel.RoomService;

namespace Mornavel.Bench;

/// <summary>
/// The room hub beside a bare SignalR relay in the same process (<c>--relay-load [rooms] [rounds] [seconds] [gap-ms]</c>):
/// rooms × 2 clients on each, every pair in a room of its own (on the relay a group each joins). After a warm-up of
/// the given time per side, each round measures both sides for the given time, in one-second slices that alternate
/// between the sides (which side goes first swapping slice by slice and round by round), so that a busy machine
/// weighs on both alike; in a slice the first client of each pair calls the other and waits for its answer.
/// Prints round trips per second, p50 and p99 per side and round, the machine's load, the figures of all rounds
/// together and the medians of the rounds' ratios.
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
            var slices = Math.Max(2, (int)Math.Round(seconds / SliceSeconds));
            Console.WriteLine($"--- {rooms} rooms, {rooms * 2} clients on each side (connected in {setup.Elapsed.TotalSeconds:F1} s), {rounds} rounds of {slices} x {SliceSeconds:F1} s"
                + $" per side (sides alternating slice by slice, each slice after a {LeadInSeconds:F1} s lead-in), after a warm-up of {seconds:F1} s per side; gap {gapMs} ms; {Environment.ProcessorCount} processors ---");
            await PingAsync(relayPairs, seconds, 0, gapMs);
            await PingAsync(hubPairs, seconds, 0, gapMs);
            var rateRatios = new List<double>();
            var p99Ratios = new List<double>();
            var p50Ratios = new List<double>();
            var cpuRatios = new List<double>();
            Figures? hubAll = null, relayAll = null;
            for (var round = 1; round <= rounds; round++)
            {
                Figures? hub = null, relay = null;
                for (var slice = 0; slice < slices; slice++)
                {
                    // The relay first in half the slices, the hub first in the other half, swapping every round.
                    if ((slice + round) % 2 == 0)
                    {
                        relay = Figures.Add(relay, await PingAsync(relayPairs, SliceSeconds, LeadInSeconds, gapMs));
                        hub = Figures.Add(hub, await PingAsync(hubPairs, SliceSeconds, LeadInSeconds, gapMs));
                    }
                    else
                    {
                        hub = Figures.Add(hub, await PingAsync(hubPairs, SliceSeconds, LeadInSeconds, gapMs));
                        relay = Figures.Add(relay, await PingAsync(relayPairs, SliceSeconds, LeadInSeconds, gapMs));
                    }
                }
                hubAll = Figures.Add(hubAll, hub!);
                relayAll = Figures.Add(relayAll, relay!);
                rateRatios.Add(hub!.Rate / relay!.Rate);
                p50Ratios.Add(hub.P50 / relay.P50);
                p99Ratios.Add(hub.P99 / relay.P99);
                cpuRatios.Add(hub.CpuPerTrip / relay.CpuPerTrip);
                Console.WriteLine($"round {round} (load average {File.ReadAllText("/proc/loadavg").Trim()})");
                Console.WriteLine($"  bare relay {relay}   room hub {hub}   rate {hub.Rate / relay.Rate:F2}   p50 {hub.P50 / relay.P50:F2}   p99 {hub.P99 / relay.P99:F2}   cpu {hub.CpuPerTrip / relay.CpuPerTrip:F2}");
            }
            Console.WriteLine($"all rounds: bare relay {relayAll}   room hub {hubAll}   rate {hubAll!.Rate / relayAll!.Rate:F2}   p50 {hubAll.P50 / relayAll.P50:F2}   p99 {hubAll.P99 / relayAll.P99:F2}");
            Console.WriteLine($"room hub / bare relay, medians of the rounds: round trips {Median(rateRatios):F2}, p50 {Median(p50Ratios):F2}, p99 {Median(p99Ratios):F2}, processor time per round trip {Median(cpuRatios):F2}");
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

    /// <summary>Measured time of one slice of one side.</summary>
    private const double SliceSeconds = 1.0;

    /// <summary>Time each slice runs before it is measured, so that every slice is measured at its steady pace.</summary>
    private const double LeadInSeconds = 0.4;

    /// <summary>Round trips measured over some time, with their times (ms).</summary>
    private sealed class Figures(List<double> times, double seconds, double cpuSeconds)
    {
        public readonly List<double> Times = times;
        public readonly double Seconds = seconds;

        /// <summary>The whole process's processor time over the measured time (the clients' included).</summary>
        public readonly double CpuSeconds = cpuSeconds;

        public double Rate => Times.Count / Seconds;

        /// <summary>Processor time per round trip, µs.</summary>
        public double CpuPerTrip => CpuSeconds * 1e6 / Math.Max(1, Times.Count);

        public double P50 => Percentile(0.5);

        public double P99 => Percentile(0.99);

        private double Percentile(double q)
        {
            var all = Times.OrderBy(t => t).ToList();
            return all.Count == 0 ? double.NaN : all[Math.Min(all.Count - 1, (int)(all.Count * q))];
        }

        public static Figures Add(Figures? a, Figures b) =>
            a == null ? b : new Figures(a.Times.Concat(b.Times).ToList(), a.Seconds + b.Seconds, a.CpuSeconds + b.CpuSeconds);

        public override string ToString() => $"{Rate,7:F0}/s p50 {P50,6:F2} p99 {P99,6:F2} ms cpu {CpuPerTrip,4:F0} µs/trip";
    }

    /// <summary>
    /// Every pair pings back to back (or with the gap) for the lead-in and then the measured time; only the round
    /// trips started within the measured time count.
    /// </summary>
    private static async Task<Figures> PingAsync(List<(RoomHubLoad.Client a, RoomHubLoad.Client b)> pairs, double seconds, double leadIn, int gapMs)
    {
        var times = new ConcurrentBag<double>();
        var run = Stopwatch.StartNew();
        var from = TimeSpan.FromSeconds(leadIn);
        var until = TimeSpan.FromSeconds(leadIn + seconds);
        var process = Process.GetCurrentProcess();
        var cpu = TimeSpan.Zero;
        var cpuTimer = Task.Run(async () =>
        {
            await Task.Delay(from);
            process.Refresh();
            var start = process.TotalProcessorTime;
            await Task.Delay(until - from);
            process.Refresh();
            cpu = process.TotalProcessorTime - start;
        });
        await Task.WhenAll(pairs.Select(p => Task.Run(async () =>
        {
            var (a, b) = p;
            for (var n = 0; run.Elapsed < until; n++)
            {
                var started = run.Elapsed;
                var watch = Stopwatch.StartNew();
                await a.Connection.SendAsync("Command", new RoomCommand { Kind = RoomCommandKind.Call, Name = "Ping", Actor = (int)RoomCallTarget.Others, Args = new List<WireValue> { WireValue.From(n) } });
                var ping = await b.WaitAsync(RoomEventKind.Call);
                await b.Connection.SendAsync("Command", new RoomCommand { Kind = RoomCommandKind.Call, Name = "Pong", Actor = (int)RoomCallTarget.Others, Args = ping.Args });
                await a.WaitAsync(RoomEventKind.Call);
                if (started >= from) times.Add(watch.Elapsed.TotalMilliseconds);
                if (gapMs > 0) await Task.Delay(gapMs);
            }
        })));
        await cpuTimer;
        return new Figures(times.ToList(), seconds, cpu.TotalSeconds);
    }

    private static async Task<(RoomHubLoad.Client a, RoomHubLoad.Client b)> HubPairAsync(string url, int i)
    {
        var a = await RoomHubLoad.ConnectAsync(url, (100000 + 2 * i).ToString(CultureInfo.InvariantCulture));
        var b = await RoomHubLoad.ConnectAsync(url, (100001 + 2 * i).ToString(CultureInfo.InvariantCulture));
        await RoomHubLoad.MeetInRoomAsync(a, b, "bench-" + i.ToString(CultureInfo.InvariantCulture));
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
