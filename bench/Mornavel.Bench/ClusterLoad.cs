using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.SignalR.Client;
using Npgsql;
using Mornavel.Engine.Realtime;
using Mornavel.Server.Data;
using Mornavel.Server.Game;

namespace Mornavel.Bench;

/// <summary>
/// A bounded loopback run (<c>--cluster-load [pairs] [moves]</c>, or <c>--cluster-load churn</c> for its last part only; 100 pairs of 200 moves by default) of the room
/// hub on this machine: one server process that holds its rooms itself (the single-process hub), then clusters of
/// one, two and three server nodes, each setup over a fresh database on the PostgreSQL server that
/// MORNAVEL_TEST_POSTGRES names. In each, every pair of raw hub connections (the two of a pair on different nodes
/// when there are several) makes a room and joins it, all pairs at once (rooms per second), then plays its moves
/// back and forth, every pair at once (moves per second, and each move's time from its send to its arrival at the
/// other member: p50 and p99), after a smaller round that is not counted; the single-process hub runs first and
/// again last. Each side of a pair stays within a
/// connection's burst of requests. Then the same steady load runs through nodes that come and go: pairs whose members
/// each move every 50 ms and new connections making rooms, on the first two nodes of a cluster of three, while the third is
/// killed and, 5 s later, a fresh node joins; moves and rooms made per second and their p99 before, during (from the
/// kill until 5 s after the new node is up) and after; beside the single-process hub under the same load over the
/// same spans of time, in the same run.
/// </summary>
public static class ClusterLoad
{
    public const string Switch = "--cluster-load";

    public static void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        var pairs = args.Length > 1 && args[1] != "churn" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100;
        var moves = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 200;
        var postgres = Environment.GetEnvironmentVariable("MORNAVEL_TEST_POSTGRES");
        if (string.IsNullOrWhiteSpace(postgres))
        {
            Console.Error.WriteLine("--cluster-load needs a PostgreSQL server: set MORNAVEL_TEST_POSTGRES (tests/Mornavel.Server.Tests/pg-cluster.sh start DIR prints one)");
            return;
        }
        // "--cluster-load churn": the part with nodes that come and go only.
        var churnOnly = args.Length > 1 && args[1] == "churn";
        if (!churnOnly) Console.WriteLine($"cluster load: {pairs} pairs of connections, {moves} moves each, {Environment.ProcessorCount} processors");
        foreach (var (name, nodes, cluster) in new[]
                 {
                     ("single-process hub", 1, false), ("cluster of 1 node", 1, true), ("cluster of 2 nodes", 2, true), ("cluster of 3 nodes", 3, true),
                     // Once more at the end: how much the order of the run moved the figures.
                     ("single-process hub", 1, false),
                 }.Where(_ => !churnOnly))
        {
            await using var setup = await Setup.StartAsync(postgres, nodes, cluster);
            // A first round, not counted, compiles what the servers and this program run.
            await Measure(setup, Math.Min(pairs, 10), Math.Min(moves, 50));
            var r = await Measure(setup, pairs, moves);
            Console.WriteLine($"{name,-20} rooms/s {r.rooms,8:F0}  moves/s {r.moves,8:F0}  move latency p50 {r.p50,6:F2} ms  p99 {r.p99,6:F2} ms");
        }
        Console.WriteLine("nodes that come and go: " + ChurnPairs + " pairs whose members each move every 50 ms, and " + ChurnCreators + " connections at a time making rooms (100 ms apart), on the first two nodes");
        foreach (var cluster in new[] { false, true })
        {
            await using var setup = await Setup.StartAsync(postgres, cluster ? 3 : 1, cluster);
            await Churn(setup, cluster);
        }
    }

    private const int ChurnPairs = 20;
    private const int ChurnCreators = 4;
    private static readonly TimeSpan Span = TimeSpan.FromSeconds(15);

    /// <summary>
    /// The steady load through a node's death and another's joining (a cluster of three), or through the same spans of
    /// time on the single-process hub; the figures of each span.
    /// </summary>
    private static async Task Churn(Setup setup, bool cluster)
    {
        var clock = Stopwatch.StartNew();
        var moves = new ConcurrentBag<(double at, double ms)>();
        var rooms = new ConcurrentBag<(double at, double ms, bool ok)>();
        using var stop = new CancellationTokenSource();
        var survivors = cluster ? 2 : 1;
        var pairs = new List<(Peer a, Peer b)>();
        for (var i = 0; i < ChurnPairs; i++)
        {
            var a = new Peer(setup.Urls[i % survivors], setup.NewAccount("ca" + i));
            var b = new Peer(setup.Urls[(i + 1) % survivors], setup.NewAccount("cb" + i));
            await a.StartAsync();
            await b.StartAsync();
            // The service names the room, as the game lets it: a chosen name is charged as a guess.
            var room = (await a.Enter(new RoomCommand { Kind = RoomCommandKind.CreateRoom, MaxPlayers = 2 })).Room!.Name;
            await b.Enter(new RoomCommand { Kind = RoomCommandKind.JoinRoom, Name = room });
            pairs.Add((a, b));
        }
        var accounts = new ConcurrentQueue<(string, string)>(Enumerable.Range(0, 2400).Select(i => setup.NewAccount("cr" + i)));
        clock.Restart();
        foreach (var (a, b) in pairs)
        {
            a.OnMove = sent => moves.Add((clock.Elapsed.TotalSeconds, Stopwatch.GetElapsedTime(sent).TotalMilliseconds));
            b.OnMove = a.OnMove;
        }
        // Each member moves every 50 ms whatever the other does (a lost move stops nothing): what arrives is counted.
        var movers = pairs.SelectMany(p => new[] { p.a, p.b }).Select(peer => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    await peer.Move();
                }
                catch (Exception)
                {
                    return;
                }
                await Task.Delay(50);
            }
        })).ToList();
        var creators = Enumerable.Range(0, ChurnCreators).Select(c => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested && accounts.TryDequeue(out var account))
            {
                var at = clock.Elapsed.TotalSeconds;
                var watch = Stopwatch.StartNew();
                var p = new Peer(setup.Urls[c % survivors], account);
                var ok = true;
                try
                {
                    await p.StartAsync().WaitAsync(TimeSpan.FromSeconds(10));
                    await p.Enter(new RoomCommand { Kind = RoomCommandKind.CreateRoom, MaxPlayers = 2 }).WaitAsync(TimeSpan.FromSeconds(10));
                }
                catch (Exception)
                {
                    ok = false;
                }
                rooms.Add((at, watch.Elapsed.TotalMilliseconds, ok));
                await p.DisposeAsync();
                await Task.Delay(100);
            }
        })).ToList();

        await Task.Delay(Span);
        var during = clock.Elapsed.TotalSeconds;
        if (cluster)
        {
            setup.Kill(2);
            await Task.Delay(TimeSpan.FromSeconds(5));
            await setup.AddNodeAsync();
            await Task.Delay(TimeSpan.FromSeconds(5));
        }
        else
        {
            await Task.Delay(TimeSpan.FromSeconds(15));
        }
        var after = clock.Elapsed.TotalSeconds;
        await Task.Delay(Span);
        var end = clock.Elapsed.TotalSeconds;
        await stop.CancelAsync();
        await Task.WhenAll(creators);
        await Task.WhenAll(movers);
        await Task.WhenAll(pairs.SelectMany(p => new[] { p.a.DisposeAsync().AsTask(), p.b.DisposeAsync().AsTask() }));

        var name = cluster ? "cluster of 3 nodes" : "single-process hub";
        foreach (var (span, from, to) in new[] { ("before", 0.0, during), (cluster ? "kill, join" : "(same span)", during, after), ("after", after, end) })
        {
            var m = moves.Where(x => x.at >= from && x.at < to).Select(x => x.ms).OrderBy(x => x).ToList();
            var r = rooms.Where(x => x.at >= from && x.at < to).ToList();
            var made = r.Where(x => x.ok).Select(x => x.ms).OrderBy(x => x).ToList();
            Console.WriteLine($"{name,-20} {span,-12} {to - from,5:F1} s  moves/s {m.Count / (to - from),7:F0}  p99 {P99(m),8:F1} ms  rooms/s {made.Count / (to - from),6:F1}  p99 {P99(made),8:F1} ms  failed {r.Count(x => !x.ok)}");
        }
    }

    private static double P99(List<double> sorted) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * 0.99))];

    private static async Task<(double rooms, double moves, double p50, double p99)> Measure(Setup setup, int pairs, int moves)
    {
        var peers = new List<(Peer a, Peer b)>();
        for (var i = 0; i < pairs; i++)
        {
            var a = new Peer(setup.Urls[i % setup.Urls.Count], setup.NewAccount("a" + i));
            var b = new Peer(setup.Urls[(i + 1) % setup.Urls.Count], setup.NewAccount("b" + i));
            peers.Add((a, b));
        }
        try
        {
            await Task.WhenAll(peers.SelectMany(p => new[] { p.a.StartAsync(), p.b.StartAsync() }));
            var watch = Stopwatch.StartNew();
            await Task.WhenAll(peers.Select(async (p, i) =>
            {
                // Named by the service, as the game's rooms are (a chosen name counts as a guess at another room's).
                var name = (await p.a.Enter(new RoomCommand { Kind = RoomCommandKind.CreateRoom, MaxPlayers = 2 })).Room!.Name;
                await p.b.Enter(new RoomCommand { Kind = RoomCommandKind.JoinRoom, Name = name });
            }));
            var rooms = pairs / watch.Elapsed.TotalSeconds;
            var latencies = new ConcurrentBag<double>();
            watch.Restart();
            await Task.WhenAll(peers.Select(p => Play(p.a, p.b, moves, latencies)));
            var moveRate = pairs * moves / watch.Elapsed.TotalSeconds;
            var sorted = latencies.OrderBy(x => x).ToList();
            return (rooms, moveRate, sorted[sorted.Count / 2], sorted[(int)(sorted.Count * 0.99)]);
        }
        finally
        {
            await Task.WhenAll(peers.SelectMany(p => new[] { p.a.DisposeAsync().AsTask(), p.b.DisposeAsync().AsTask() }));
        }
    }

    /// <summary>The two play their moves in turn: each sends the next once the other's has arrived.</summary>
    private static async Task Play(Peer a, Peer b, int moves, ConcurrentBag<double> latencies)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var count = 0;
        void Answer(Peer me, long sent)
        {
            latencies.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
            if (Interlocked.Increment(ref count) >= moves)
            {
                done.TrySetResult();
                return;
            }
            _ = me.Move();
        }
        a.OnMove = sent => Answer(a, sent);
        b.OnMove = sent => Answer(b, sent);
        await a.Move();
        await done.Task.WaitAsync(TimeSpan.FromSeconds(120));
    }

    private sealed class Peer : IAsyncDisposable
    {
        private readonly HubConnection _connection;
        private TaskCompletionSource<RoomEvent> _next = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Peer(string url, (string UserId, string Rc) account)
        {
            _connection = new HubConnectionBuilder()
                .WithUrl(url + SignalRRoomClient.HubPath + "?userId=" + account.UserId, o => o.Headers[SignalRRoomClient.RestoreCodeHeader] = account.Rc)
                .Build();
            _connection.On<RoomEvent>("Event", e =>
            {
                if (e.Kind == RoomEventKind.Call && e.Text == "move") OnMove?.Invoke(e.Args![0].I);
                else if (e.Kind is RoomEventKind.ConnectedToMaster or RoomEventKind.LobbyStatistics or RoomEventKind.JoinedRoom
                         or RoomEventKind.CreateRoomFailed or RoomEventKind.JoinRoomFailed or RoomEventKind.Disconnected)
                    _next.TrySetResult(e);
            });
        }

        public Action<long>? OnMove;

        private async Task<RoomEvent> Expect(Func<Task> send, RoomEventKind kind)
        {
            _next = new TaskCompletionSource<RoomEvent>(TaskCreationOptions.RunContinuationsAsynchronously);
            var next = _next.Task;
            await send();
            var e = await next.WaitAsync(TimeSpan.FromSeconds(60));
            if (e.Kind != kind) throw new InvalidOperationException("expected " + kind + ", got " + e.Kind + " " + e.Text);
            return e;
        }

        public async Task StartAsync()
        {
            await Expect(() => _connection.StartAsync(), RoomEventKind.ConnectedToMaster);
            await Expect(() => _connection.InvokeAsync("Command", new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = "" }), RoomEventKind.LobbyStatistics);
        }

        public Task<RoomEvent> Enter(RoomCommand command) => Expect(() => _connection.InvokeAsync("Command", command), RoomEventKind.JoinedRoom);

        public Task Move() => _connection.InvokeAsync("Command", new RoomCommand
        {
            Kind = RoomCommandKind.Call,
            Name = "move",
            Actor = (int)RoomCallTarget.Others,
            Args = [WireValue.From(Stopwatch.GetTimestamp()), WireValue.From("a card played: " + new string('x', 40))],
        });

        public ValueTask DisposeAsync() => _connection.DisposeAsync();
    }

    /// <summary>The server processes of one setup, its nodes' comings and goings and the accounts made for its connections.</summary>
    private sealed class Setup : IAsyncDisposable
    {
        private readonly ServerProcesses _servers;

        private Setup(ServerProcesses servers) => _servers = servers;

        public List<string> Urls => _servers.Urls;

        public string ConnectionString => _servers.ConnectionString;

        public static async Task<Setup> StartAsync(string postgres, int nodes, bool cluster)
        {
            var s = new Setup(await ServerProcesses.StartAsync(postgres, "load", nodes, cluster));
            var watch = Stopwatch.StartNew();
            await s._servers.WaitAnsweringAsync("/", watch);
            // The tables are made while the server already listens: the accounts are written once they are there.
            while (await s.Count("SELECT count(*) + 1 FROM \"Accounts\"") == 0)
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException("the server made no tables");
                await Task.Delay(200);
            }
            // The nodes of a cluster see one another before the load starts.
            if (cluster)
            {
                while (await s.Count($"SELECT count(*) FROM room_cluster_member WHERE cluster_id = '{s._servers.Cluster}' AND status = {(int)Orleans.Runtime.SiloStatus.Active}") < nodes)
                {
                    if (watch.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException("the cluster did not come up");
                    await Task.Delay(200);
                }
            }
            return s;
        }

        /// <summary>Kills node <paramref name="index"/> as a crash would.</summary>
        public void Kill(int index) => _servers.Kill(index);

        /// <summary>Starts one more node of the cluster and waits until it answers and the cluster counts it active.</summary>
        public async Task AddNodeAsync()
        {
            var before = await Count($"SELECT count(*) FROM room_cluster_member WHERE cluster_id = '{_servers.Cluster}' AND status = {(int)Orleans.Runtime.SiloStatus.Active}");
            _servers.StartNode(Mornavel.App.EmbeddedServer.FreePorts(1), Mornavel.App.EmbeddedServer.FreePorts(1));
            var watch = Stopwatch.StartNew();
            while (await Count($"SELECT count(*) FROM room_cluster_member WHERE cluster_id = '{_servers.Cluster}' AND status = {(int)Orleans.Runtime.SiloStatus.Active}") < before + 1)
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException("the new node did not join");
                await Task.Delay(200);
            }
        }

        private async Task<long> Count(string sql)
        {
            try
            {
                await using var c = new NpgsqlConnection(ConnectionString);
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand(sql, c);
                return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
            }
            catch (PostgresException)
            {
                return 0;
            }
        }

        private int _accounts;

        public (string, string) NewAccount(string name)
        {
            var rc = "load-" + name + "-" + Guid.NewGuid().ToString("N");
            using var db = _servers.Store.NewContext();
            var account = new Account { RestoreHash = GameRequest.Hash(rc), Name = name, FriendCode = (500000000 + Interlocked.Increment(ref _accounts)).ToString(CultureInfo.InvariantCulture) };
            db.Accounts.Add(account);
            db.SaveChanges();
            return (account.Id.ToString(CultureInfo.InvariantCulture), rc);
        }

        public ValueTask DisposeAsync() => _servers.DisposeAsync();
    }
}
