using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.SignalR.Client;
using Mornavel.Engine.Realtime;

namespace Mornavel.Bench;

/// <summary>
/// The room hub under a hostile room (<c>--hostile-hub [seconds] [moves-idle]</c>): the room service runs as its
/// own process on 127.0.0.1; first a quiet room's move latency is measured alone, then again while in another
/// room one member floods 256 KB calls as fast as its socket takes them and another never reads (each reconnects
/// and rejoins whenever the hub ends it). The hub process's resident memory is sampled all along.
/// </summary>
public static class HostileHubLoad
{
    public const string Switch = "--hostile-hub";

    public static void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        var seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        var idleMoves = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 300;
        var port = FreePort();
        var url = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        using var hub = StartHub(url);
        try
        {
            await WaitForHubAsync(url);
            var mover = await RoomHubLoad.ConnectAsync(url, "300001");
            var answerer = await RoomHubLoad.ConnectAsync(url, "300002");
            await RoomHubLoad.MeetInRoomAsync(mover, answerer, "quiet");
            answerer.OnCall = e => _ = answerer.Connection.SendAsync("Command", new RoomCommand { Kind = RoomCommandKind.Call, Name = "Ack", Actor = (int)RoomCallTarget.Others, Args = e.Args });
            await MovesAsync(mover, 30, 20); // warm-up
            Console.WriteLine("hub before: " + Memory(hub));

            var idle = await MovesAsync(mover, idleMoves, 20);
            Console.WriteLine("quiet room alone: " + Summary(idle));

            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            var peak = 0L;
            var samples = new List<long>();
            var sampler = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var rss = Rss(hub);
                    samples.Add(rss);
                    peak = Math.Max(peak, rss);
                    try { await Task.Delay(250, stop.Token); } catch (OperationCanceledException) { }
                }
            });
            var stats = new AttackStats();
            var attack = Task.Run(() => AttackAsync(url, stats, stop.Token));
            var busy = new List<double>();
            while (!stop.IsCancellationRequested) busy.AddRange(await MovesAsync(mover, 25, 20));
            await attack;
            await sampler;
            Console.WriteLine("quiet room during the attack: " + Summary(busy));
            var after = await MovesAsync(mover, idleMoves, 20);
            Console.WriteLine("quiet room alone again: " + Summary(after));
            idle.AddRange(after);
            Console.WriteLine("quiet room alone, both runs: " + Summary(idle));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"attack over {seconds} s: {stats.Sent} flood calls sent ({stats.SentBytes / 1048576.0:F0} MB), flooder cut off {stats.FlooderCut} times, idle member dropped {stats.IdleDropped} times"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"hub resident memory during the attack: peak {peak / 1048576.0:F0} MB, median {Median(samples) / 1048576.0:F0} MB ({samples.Count} samples); after: {Memory(hub)}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"p99 during / p99 alone: {Percentile(busy, 0.99) / Percentile(idle, 0.99):F2}"));
            await mover.Connection.DisposeAsync();
            await answerer.Connection.DisposeAsync();
        }
        finally
        {
            if (!hub.HasExited) hub.Kill();
            await hub.WaitForExitAsync();
        }
    }

    private sealed class AttackStats
    {
        public long Sent;
        public long SentBytes;
        public int FlooderCut;
        public int IdleDropped;
    }

    /// <summary>
    /// The hostile room: a member that never reads makes it and stays (it is back as soon as the hub drops it, in a
    /// new room), and a flooder joins it and sends as fast as its socket takes (back as soon as the hub cuts it off).
    /// </summary>
    private static async Task AttackAsync(string url, AttackStats stats, CancellationToken stop)
    {
        var call = new RoomCommand { Kind = RoomCommandKind.Call, Name = "Flood", Actor = (int)RoomCallTarget.Others, Args = [new WireValue { K = WireValue.KindString, S = new string('x', 128 * 1024) }] };
        var flood = Raw.Invocation(call);
        var round = 0;
        Raw? idle = null;
        string room = "";
        while (!stop.IsCancellationRequested)
        {
            Raw? flooder = null;
            try
            {
                if (idle == null)
                {
                    idle = await Raw.ConnectAsync(url, "666002");
                    round++;
                    await idle.SendAsync(Raw.Invocation(new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = "hostile" }));
                    // The service names the room (a chosen name counts as a guess at another's); the idle member reads
                    // only that, then never again.
                    await idle.SendAsync(Raw.Invocation(new RoomCommand { Kind = RoomCommandKind.CreateRoom }));
                    room = await idle.ReadRoomNameAsync(stop);
                }
                flooder = await Raw.ConnectAsync(url, "666001");
                await flooder.SendAsync(Raw.Invocation(new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = "hostile" }));
                await flooder.SendAsync(Raw.Invocation(new RoomCommand { Kind = RoomCommandKind.JoinRoom, Name = room }));
                var n = 0;
                while (!stop.IsCancellationRequested)
                {
                    await flooder.SendAsync(flood, stop);
                    stats.Sent++;
                    stats.SentBytes += flood.Length;
                    if (++n % 16 != 0) continue;
                    try
                    {
                        await idle.SendAsync(Raw.Ping, stop);
                    }
                    catch (WebSocketException)
                    {
                        stats.IdleDropped++;
                        idle.Dispose();
                        idle = null;
                        break;
                    }
                }
            }
            catch (WebSocketException)
            {
                stats.FlooderCut++;
            }
            catch (OperationCanceledException)
            {
            }
            finally
            {
                flooder?.Dispose();
            }
        }
        idle?.Dispose();
    }

    private static async Task<List<double>> MovesAsync(RoomHubLoad.Client mover, int count, int gapMs)
    {
        var times = new List<double>(count);
        for (var i = 0; i < count; i++)
        {
            var watch = Stopwatch.StartNew();
            await mover.Connection.SendAsync("Command", new RoomCommand { Kind = RoomCommandKind.Call, Name = "Move", Actor = (int)RoomCallTarget.Others, Args = [WireValue.From(i)] });
            await mover.WaitAsync(RoomEventKind.Call);
            times.Add(watch.Elapsed.TotalMilliseconds);
            await Task.Delay(gapMs);
        }
        return times;
    }

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p))];
    }

    private static long Median(List<long> values) => values.Count == 0 ? 0 : values.OrderBy(v => v).ElementAt(values.Count / 2);

    private static string Summary(List<double> t) =>
        string.Create(CultureInfo.InvariantCulture, $"{t.Count} moves, round trip p50 {Percentile(t, 0.5):F2} ms, p99 {Percentile(t, 0.99):F2} ms, max {t.Max():F2} ms");

    private static long Rss(Process p)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/" + p.Id.ToString(CultureInfo.InvariantCulture) + "/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }

    private static string Memory(Process p) => string.Create(CultureInfo.InvariantCulture, $"resident {Rss(p) / 1048576.0:F0} MB");

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static Process StartHub(string url)
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Mornavel.slnx"))) dir = Path.GetDirectoryName(dir);
        // MORNAVEL_BENCH_HUB_DLL names another build of the room service (an older one, for comparison).
        var dll = Environment.GetEnvironmentVariable("MORNAVEL_BENCH_HUB_DLL") is { Length: > 0 } other
            ? other
            : Path.Combine(dir ?? ".", "src", "Mornavel.RoomService", "bin", "Release", "net10.0", "Mornavel.RoomService.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("build the room service first (Release)", dll);
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add(url);
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static async Task WaitForHubAsync(string url)
    {
        using var http = new HttpClient();
        for (var i = 0; i < 200; i++)
        {
            try
            {
                if ((await http.GetAsync(url + "/")).IsSuccessStatusCode) return;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(50);
        }
        throw new TimeoutException("the room service did not start");
    }

    /// <summary>A hand-written hub connection that reads nothing after the handshake.</summary>
    private sealed class Raw : IDisposable
    {
        private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
        private readonly ClientWebSocket _socket = new();

        public static readonly byte[] Ping = Encoding.UTF8.GetBytes("{\"type\":6}\u001e");

        public static byte[] Invocation(RoomCommand c) =>
            Encoding.UTF8.GetBytes("{\"type\":1,\"target\":\"Command\",\"arguments\":[" + JsonSerializer.Serialize(c, Json) + "]}\u001e");

        public static async Task<Raw> ConnectAsync(string url, string userId)
        {
            var raw = new Raw();
            raw._socket.Options.SetBuffer(4096, 4096);
            await raw._socket.ConnectAsync(new Uri(url.Replace("http://", "ws://", StringComparison.Ordinal) + SignalRRoomClient.HubPath + "?userId=" + userId), CancellationToken.None);
            await raw.SendAsync(Encoding.UTF8.GetBytes("{\"protocol\":\"json\",\"version\":1}\u001e"));
            var buffer = new byte[1024];
            await raw._socket.ReceiveAsync(buffer, CancellationToken.None); // the handshake's answer
            return raw;
        }

        public Task SendAsync(byte[] message, CancellationToken ct = default) =>
            _socket.SendAsync(message, WebSocketMessageType.Text, true, ct);

        /// <summary>Reads until the room the connection entered is named; what came before is dropped.</summary>
        public async Task<string> ReadRoomNameAsync(CancellationToken ct)
        {
            var pending = new StringBuilder();
            var buffer = new byte[16 * 1024];
            while (true)
            {
                var got = await _socket.ReceiveAsync(buffer, ct);
                if (got.MessageType == WebSocketMessageType.Close) throw new WebSocketException("closed before the room was entered");
                pending.Append(Encoding.UTF8.GetString(buffer, 0, got.Count));
                var text = pending.ToString();
                int end;
                while ((end = text.IndexOf('\u001e', StringComparison.Ordinal)) >= 0)
                {
                    using var doc = JsonDocument.Parse(text[..end]);
                    text = text[(end + 1)..];
                    var root = doc.RootElement;
                    if (root.GetProperty("type").GetInt32() != 1 || root.GetProperty("target").GetString() != "Event") continue;
                    var e = root.GetProperty("arguments")[0].Deserialize<RoomEvent>(new JsonSerializerOptions { PropertyNameCaseInsensitive = true });
                    if (e?.Kind == RoomEventKind.JoinedRoom) return e.Room!.Name;
                }
                pending.Clear().Append(text);
            }
        }

        public void Dispose()
        {
            _socket.Abort();
            _socket.Dispose();
        }
    }
}
