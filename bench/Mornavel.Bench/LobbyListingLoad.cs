using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.SignalR.Client;
using Mornavel.Engine.Realtime;
using Mornavel.Server.Data;
using Mornavel.Server.Game;

namespace Mornavel.Bench;

/// <summary>
/// The public lobby's listing under many rooms (<c>--lobby-listing [rooms] [looks]</c>, 10,000 rooms and 20 looks by
/// default), on this machine over loopback: the single-process hub first (the bare baseline: the same work with no
/// cluster), then clusters of one, two and three nodes, each over a fresh database on the PostgreSQL server that
/// MORNAVEL_TEST_POSTGRES names. In each, the rooms are made, each by a raw hub connection of its own that stays in
/// it (two rooms per account, the accounts' limit), spread over the nodes; then a fresh connection on each node in
/// turn joins the lobby and waits for the whole listing (p50 and p99 of that time over the looks), and the CPU the
/// server processes spend in 10 s of rooms that only stay (their periodic reports and the nodes' renewals of the
/// lobby) is read from /proc. Prints one line per setup.
/// </summary>
public static class LobbyListingLoad
{
    public const string Switch = "--lobby-listing";

    public static void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        var rooms = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10_000;
        var looks = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20;
        var postgres = Environment.GetEnvironmentVariable("MORNAVEL_TEST_POSTGRES");
        if (string.IsNullOrWhiteSpace(postgres))
        {
            Console.Error.WriteLine(Switch + " needs a PostgreSQL server: set MORNAVEL_TEST_POSTGRES (tests/Mornavel.Server.Tests/pg-cluster.sh start DIR prints one)");
            return;
        }
        Console.WriteLine($"lobby listing: {rooms} rooms, {looks} looks, {Environment.ProcessorCount} processors");
        foreach (var (name, nodes, cluster) in new[] { ("single-process hub", 1, false), ("cluster of 1 node", 1, true), ("cluster of 2 nodes", 2, true), ("cluster of 3 nodes", 3, true) })
        {
            await using var setup = await Nodes.StartAsync(postgres, nodes, cluster);
            var members = new List<HubConnection>();
            try
            {
                var watch = Stopwatch.StartNew();
                var failures = 0;
                var accounts = setup.NewAccounts((rooms + 1) / 2);
                using (var gate = new SemaphoreSlim(64))
                {
                    var made = await Task.WhenAll(Enumerable.Range(0, rooms).Select(async i =>
                    {
                        await gate.WaitAsync();
                        try
                        {
                            var c = Connect(setup.Urls[i % setup.Urls.Count], accounts[i / 2]);
                            var joined = Next(c, RoomEventKind.JoinedRoom);
                            await Enter(c);
                            await c.InvokeAsync("Command", new RoomCommand
                            {
                                Kind = RoomCommandKind.CreateRoom, Name = "listed-" + i, MaxPlayers = 2, ListedKeys = ["C0"],
                                Properties = new() { ["C0"] = WireValue.From(i % 3) },
                            });
                            await joined.WaitAsync(TimeSpan.FromMinutes(5));
                            return c;
                        }
                        catch (Exception e) when (e is TimeoutException or InvalidOperationException or HttpRequestException)
                        {
                            // A refused or timed-out entry or creation: counted, and the room is not made.
                            Interlocked.Increment(ref failures);
                            return null;
                        }
                        finally
                        {
                            gate.Release();
                        }
                    }));
                    members.AddRange(made.OfType<HubConnection>());
                }
                var making = watch.Elapsed.TotalSeconds;
                var listedRooms = members.Count;
                // The lobby hears of rooms as their grains report them: until a look sees them all.
                var times = new List<double>();
                var firstFull = Stopwatch.StartNew();
                while (await Look(setup.Urls[0], setup.NewAccounts(1)[0]) is var (_, seen) && seen < listedRooms)
                {
                    if (firstFull.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException("the lobby lists " + seen + " of " + listedRooms);
                    await Task.Delay(500);
                }
                var lookers = setup.NewAccounts(looks);
                for (var i = 0; i < looks; i++)
                {
                    var (ms, seen) = await Look(setup.Urls[i % setup.Urls.Count], lookers[i]);
                    if (seen < listedRooms) throw new InvalidOperationException("a look saw " + seen + " of " + listedRooms);
                    times.Add(ms);
                }
                times.Sort();
                var cpuBefore = setup.CpuSeconds();
                await Task.Delay(TimeSpan.FromSeconds(10));
                var cpu = setup.CpuSeconds() - cpuBefore;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name,-20} {listedRooms} rooms made in {making,6:F1} s ({failures} entries or creations failed)  listing of {listedRooms} p50 {times[times.Count / 2],7:F1} ms  p99 {times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))],7:F1} ms  server CPU while idle {cpu / 10 * 100,5:F1} % of a core  ({setup.MemoryLine()})"));
            }
            finally
            {
                await Task.WhenAll(members.Select(m => m.DisposeAsync().AsTask()));
            }
        }
    }

    /// <summary>A fresh connection joins the lobby: the time until its listing has come, and how many rooms it lists.</summary>
    private static async Task<(double ms, int rooms)> Look(string url, (string UserId, string Rc) account)
    {
        var c = Connect(url, account);
        try
        {
            var listed = 0;
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            c.On<RoomEvent>("Event", e =>
            {
                if (e.Kind == RoomEventKind.RoomListUpdate) Interlocked.Add(ref listed, e.Rooms?.Count ?? 0);
                else if (e.Kind == RoomEventKind.LobbyStatistics) done.TrySetResult();
            });
            var connected = Next(c, RoomEventKind.ConnectedToMaster);
            await c.StartAsync();
            await connected.WaitAsync(TimeSpan.FromSeconds(60));
            var watch = Stopwatch.StartNew();
            await c.InvokeAsync("Command", new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = "" });
            await done.Task.WaitAsync(TimeSpan.FromSeconds(60));
            return (watch.Elapsed.TotalMilliseconds, Volatile.Read(ref listed));
        }
        finally
        {
            await c.DisposeAsync();
        }
    }

    private static HubConnection Connect(string url, (string UserId, string Rc) account) => new HubConnectionBuilder()
        .WithUrl(url + SignalRRoomClient.HubPath + "?userId=" + account.UserId, o => o.Headers[SignalRRoomClient.RestoreCodeHeader] = account.Rc)
        .Build();

    private static Task<RoomEvent> Next(HubConnection c, RoomEventKind kind)
    {
        var next = new TaskCompletionSource<RoomEvent>(TaskCreationOptions.RunContinuationsAsynchronously);
        c.On<RoomEvent>("Event", e =>
        {
            if (e.Kind == kind || e.Kind is RoomEventKind.Disconnected or RoomEventKind.CreateRoomFailed) next.TrySetResult(e);
        });
        return next.Task.ContinueWith(t => t.Result.Kind == kind ? t.Result : throw new InvalidOperationException("expected " + kind + ", got " + t.Result.Kind + " " + t.Result.Text),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private static async Task Enter(HubConnection c)
    {
        var connected = Next(c, RoomEventKind.ConnectedToMaster);
        await c.StartAsync();
        await connected.WaitAsync(TimeSpan.FromSeconds(60));
        var inLobby = Next(c, RoomEventKind.LobbyStatistics);
        await c.InvokeAsync("Command", new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = "" });
        // Each entry into the lobby is answered with its whole listing: late entries wait long on a cluster.
        await inLobby.WaitAsync(TimeSpan.FromMinutes(5));
    }

    /// <summary>The server processes of one setup and the accounts made for its connections.</summary>
    private sealed class Nodes : IAsyncDisposable
    {
        private readonly ServerProcesses _servers;
        private int _accounts;

        private Nodes(ServerProcesses servers) => _servers = servers;

        public List<string> Urls => _servers.Urls;

        public static async Task<Nodes> StartAsync(string postgres, int count, bool cluster)
        {
            var s = new Nodes(await ServerProcesses.StartAsync(postgres, "listing", count, cluster));
            // Ready: its tables made and, on a node, the cluster counting it active.
            await s._servers.WaitAnsweringAsync("/health/ready", Stopwatch.StartNew());
            return s;
        }

        public List<(string, string)> NewAccounts(int count)
        {
            using var db = _servers.Store.NewContext();
            var made = new List<(Account account, string rc)>();
            for (var i = 0; i < count; i++)
            {
                var rc = "listing-" + Guid.NewGuid().ToString("N");
                var account = new Account { RestoreHash = GameRequest.Hash(rc), Name = "l" + i, FriendCode = (400000000 + Interlocked.Increment(ref _accounts)).ToString(CultureInfo.InvariantCulture) };
                db.Accounts.Add(account);
                made.Add((account, rc));
            }
            db.SaveChanges();
            return made.Select(m => (m.account.Id.ToString(CultureInfo.InvariantCulture), m.rc)).ToList();
        }

        /// <summary>The CPU seconds the server processes have spent (user and system).</summary>
        public double CpuSeconds() => _servers.CpuSeconds();

        public string MemoryLine() => _servers.MemoryLine();

        public ValueTask DisposeAsync() => _servers.DisposeAsync();
    }
}
