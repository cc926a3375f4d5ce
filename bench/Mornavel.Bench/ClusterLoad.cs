using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.SignalR.Client;
using Mornavel.Server.Data;
using Mornavel.Server.Game;
using Npgsql;

namespace Mornavel.Bench;

/// <summary>
/// A bounded loopback run (<c>--cluster-load [pairs] [moves]</c>, 100 pairs of 200 moves by default) of the room
/// hub on this machine: one server process that holds its rooms itself (the single-process hub), then clusters of
/// one, two and three server nodes, each setup over a fresh database on the PostgreSQL server that
/// MORNAVEL_TEST_POSTGRES names. In each, every pair of raw hub connections (the two of a pair on different nodes
/// when there are several) makes a room and joins it, all pairs at once (rooms per second), then plays its moves
/// back and forth, every pair at once (moves per second, and each move's time from its send to its arrival at the
/// other member: p50 and p99), after a smaller round that is not counted; the single-process hub runs first and
/// again last. Each side of a pair stays within a
/// connection's burst of requests.
/// </summary>
public static class ClusterLoad
{
    public const string Switch = "--cluster-load";

    public static void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        var pairs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100;
        var moves = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 200;
        var postgres = Environment.GetEnvironmentVariable("MORNAVEL_TEST_POSTGRES");
        if (string.IsNullOrWhiteSpace(postgres))
        {
            Console.Error.WriteLine("--cluster-load needs a PostgreSQL server: set MORNAVEL_TEST_POSTGRES (tests/Mornavel.Server.Tests/pg-cluster.sh start DIR prints one)");
            return;
        }
        Console.WriteLine($"cluster load: {pairs} pairs of connections, {moves} moves each, {Environment.ProcessorCount} processors");
        foreach (var (name, nodes, cluster) in new[]
                 {
                     ("single-process hub", 1, false), ("cluster of 1 node", 1, true), ("cluster of 2 nodes", 2, true), ("cluster of 3 nodes", 3, true),
                     // Once more at the end: how much the order of the run moved the figures.
                     ("single-process hub", 1, false),
                 })
        {
            await using var setup = await Setup.StartAsync(postgres, nodes, cluster);
            // A first round, not counted, compiles what the servers and this program run.
            await Measure(setup, Math.Min(pairs, 10), Math.Min(moves, 50));
            var r = await Measure(setup, pairs, moves);
            Console.WriteLine($"{name,-20} rooms/s {r.rooms,8:F0}  moves/s {r.moves,8:F0}  move latency p50 {r.p50,6:F2} ms  p99 {r.p99,6:F2} ms");
        }
    }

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

    /// <summary>Server processes over a fresh database: one on its own, or the nodes of a cluster.</summary>
    private sealed class Setup : IAsyncDisposable
    {
        private readonly List<Process> _processes = new();
        private readonly string _folder = Directory.CreateTempSubdirectory("mornavel-cluster-load-").FullName;
        private GameStore? _store;

        public List<string> Urls { get; } = new();

        public string ConnectionString { get; private set; } = string.Empty;

        public static async Task<Setup> StartAsync(string postgres, int nodes, bool cluster)
        {
            var s = new Setup();
            var name = "load_" + Guid.NewGuid().ToString("N");
            await using (var c = new NpgsqlConnection(postgres))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand("CREATE DATABASE \"" + name + "\"", c);
                await cmd.ExecuteNonQueryAsync();
            }
            s.ConnectionString = new NpgsqlConnectionStringBuilder(postgres) { Database = name }.ToString();
            var http = Mornavel.App.EmbeddedServer.FreePorts(nodes);
            var silo = Mornavel.App.EmbeddedServer.FreePorts(nodes);
            var dll = Path.Combine(AppContext.BaseDirectory, "server", "Mornavel.Server.dll");
            for (var i = 0; i < nodes; i++)
            {
                var url = "http://127.0.0.1:" + (http + i);
                s.Urls.Add(url);
                var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { dll, "--urls", url, "--data", Path.Combine(s._folder, "n" + i), "--postgres", s.ConnectionString }) info.ArgumentList.Add(a);
                if (cluster)
                {
                    foreach (var a in new[] { "--cluster", name, "--cluster-port", (silo + i).ToString(CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
                }
                var p = Process.Start(info)!;
                p.OutputDataReceived += (_, _) => { };
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                s._processes.Add(p);
            }
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            var watch = Stopwatch.StartNew();
            foreach (var url in s.Urls)
            {
                while (true)
                {
                    try
                    {
                        if ((await client.GetAsync(url + "/")).IsSuccessStatusCode) break;
                    }
                    catch (Exception) when (watch.Elapsed < TimeSpan.FromSeconds(90))
                    {
                    }
                    await Task.Delay(200);
                }
            }
            // The tables are made while the server already listens: the accounts are written once they are there.
            while (await s.Count("SELECT count(*) + 1 FROM \"Accounts\"") == 0)
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException("the server made no tables");
                await Task.Delay(200);
            }
            // The nodes of a cluster see one another before the load starts.
            if (cluster)
            {
                while (await s.Count($"SELECT count(*) FROM room_cluster_member WHERE cluster_id = '{name}' AND status = {(int)Orleans.Runtime.SiloStatus.Active}") < nodes)
                {
                    if (watch.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException("the cluster did not come up");
                    await Task.Delay(200);
                }
            }
            s._store = new GameStore(new Mornavel.Server.Data.DatabaseOptions(s.ConnectionString, Path.Combine(s._folder, "unused.db")));
            return s;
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
            using var db = _store!.NewContext();
            var account = new Account { RestoreHash = GameRequest.Hash(rc), Name = name, FriendCode = (500000000 + Interlocked.Increment(ref _accounts)).ToString(CultureInfo.InvariantCulture) };
            db.Accounts.Add(account);
            db.SaveChanges();
            return (account.Id.ToString(CultureInfo.InvariantCulture), rc);
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var p in _processes)
            {
                try
                {
                    p.Kill(true);
                    await p.WaitForExitAsync();
                }
                catch (InvalidOperationException)
                {
                }
                p.Dispose();
            }
            _store?.Dispose();
            NpgsqlConnection.ClearAllPools();
            try
            {
                Directory.Delete(_folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
