/*
 * Starts server processes and checks them from outside, through exit codes, printed lines, HTTP
 * endpoints and database rows. The first test starts a single node against an unusable database;
 * the other two build a three-node cluster and hang or kill one of its nodes. Lobby, Peer and
 * WaitFor form a small hub client: the handler queues every event as it arrives, and WaitFor polls
 * that queue without emptying it. Store opens the cluster's own database, so that a test can put a
 * match in place before the kill and read how it ended.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.SignalR.Client;
using Npgsql;
using Xunit.Abstractions;
using Mornavel.App;
using Mornavel.Engine.Realtime;
using Mornavel.Server.Data;
using Mornavel.TestKit;

namespace Mornavel.Cluster.Tests;

/// <summary>
/// What an operator of a cluster meets: a start that cannot reach its database says so in one line, a node's health,
/// metrics and log lines, a hung node that ends itself and starts again under its supervisor, and a match whose room
/// died with its node ends as interrupted.
/// </summary>
public sealed partial class ClusterOperatorTests(ITestOutputHelper output)
{
    /// <summary>
    /// Matches a line that opens with a UTC time to the millisecond, a loopback address with a
    /// port, one of four levels and a source without spaces. Text such as a bare stack trace line
    /// does not match.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z 127\.0\.0\.1:\d+ (info|warn|fail|crit) \S+: ")]
    private static partial Regex NodeLogLine();

    /// <summary>
    /// Without the variable this names port 1 on the local machine. The cases built on it expect a
    /// failed connection anyway, so they need no PostgreSQL as long as nothing listens there.
    /// </summary>
    private static string Server => Environment.GetEnvironmentVariable(ServerNodes.PostgresVariable) ?? "Host=127.0.0.1;Port=1";

    /// <summary>
    /// Each text selects a branch of the switch in the test. "no database" is the default branch,
    /// so a new entry without a case of its own would be run as a missing database.
    /// </summary>
    public static TheoryData<string> UnusableDatabases => new()
    {
        "wrong role",
        "no server",
        "no database",
    };

    [Theory]
    [MemberData(nameof(UnusableDatabases))]
    public void ANodeWhoseDatabaseCannotBeReachedSaysSoInOneLineAndEndsBeforeJoining(string how)
    {
        // Starts from the configured connection string and spoils one part of it, so that with a
        // working server the failure comes from that part alone.
        var cs = new NpgsqlConnectionStringBuilder(Server);
        switch (how)
        {
            case "wrong role": cs.Username = "nobody_" + Guid.NewGuid().ToString("N")[..6]; break;
            // The port was free a moment ago, so nothing should answer on it.
            case "no server": cs.Host = "127.0.0.1"; cs.Port = EmbeddedServer.FreePorts(1); break;
            default: cs.Database = "none_" + Guid.NewGuid().ToString("N"); break;
        }
        var data = Directory.CreateTempSubdirectory("mornavel-bad-node-");
        try
        {
            // Declared inside the try, so the process is disposed before the finally block deletes
            // its data directory.
            using var node = new ProgramProcess("bad", ServerNodes.ServerDll, new Dictionary<string, string>(),
                "--urls", "http://127.0.0.1:" + EmbeddedServer.FreePorts(1), "--data", data.FullName, "--postgres", cs.ToString(),
                "--cluster", "bad", "--cluster-port", EmbeddedServer.FreePorts(1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            node.Start();
            Assert.Equal(1, node.WaitForExit(TimeSpan.FromSeconds(60)));
            var said = node.Lines().Where(l => l != ProgramProcess.StartMarker).ToList();
            output.WriteLine(string.Join("\n", said));
            // Single also fails on a second line, such as a stack trace printed after the message.
            var line = Assert.Single(said);
            Assert.StartsWith("Mornavel server: the database cannot be reached: ", line, StringComparison.Ordinal);
        }
        finally
        {
            data.Delete(true);
        }
    }

    [Fact]
    public async Task ANodeTellsItsHealthAndMetricsAndAHungNodeEndsItselfAndStartsAgain()
    {
        using var nodes = new ServerNodes(3, output);
        // A node that takes the connection but does not answer fails the request after 5 s instead
        // of the default 100 s.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        foreach (var url in nodes.Urls)
        {
            // Liveness must hold at the first request, while readiness may take a while and is
            // polled.
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(url + "/health/live")).StatusCode);
            await Ready(http, url);
        }
        var metrics = await http.GetStringAsync(nodes.Urls[0] + "/metrics");
        Assert.Contains("http_server_request_duration_seconds", metrics, StringComparison.Ordinal);
        Assert.Contains("orleans_", metrics, StringComparison.Ordinal);
        Assert.Contains("service_instance_id=\"127.0.0.1:", metrics, StringComparison.Ordinal);

        // Stopped longer than the cluster waits for its answers, the node is declared dead; resumed, it finds that
        // out and ends itself, with an exit code its supervisor restarts on, and started again it joins as new.
        var hung = nodes.Node(2);
        // The others watch a new member once their table shows it: a few seconds of a settled cluster first.
        await Task.Delay(5000);
        hung.Pause();
        // At least 8.5 s, and until the others have written it dead (longer on a busy machine).
        var paused = Stopwatch.StartNew();
        // In the loop below && binds before ||: it runs on while under 8.5 s, and after that only
        // while no dead row exists and 90 s have not passed. Declared dead at 6 s, the node is
        // resumed at about 8.5 s; declared at 20 s, at about 20 s.
        var dead = $"SELECT count(*) FROM room_cluster_member WHERE cluster_id = '{nodes.ClusterId}' AND status = {(int)Orleans.Runtime.SiloStatus.Dead}";
        while (paused.Elapsed < TimeSpan.FromSeconds(8.5) || nodes.Count(dead) == 0 && paused.Elapsed < TimeSpan.FromSeconds(90)) await Task.Delay(250);
        output.WriteLine($"resumed after {paused.Elapsed.TotalSeconds:F1} s, declared dead: {nodes.Count(dead) > 0}");
        hung.Resume();
        var code = hung.WaitForExit(TimeSpan.FromSeconds(60));
        output.WriteLine("the hung node ended with " + code);
        Assert.NotEqual(0, code);
        Assert.Contains(hung.Lines(), l => NodeLogLine().IsMatch(l));
        // The survivors must be ready with a member dead, before the hung node is back.
        await Ready(http, nodes.Urls[0]);
        // The test plays the supervisor here: it starts the same node again, which must then
        // answer ready at its old URL.
        hung.Start();
        nodes.WaitForAll(TimeSpan.FromSeconds(90));
        await Ready(http, nodes.Urls[2]);
    }

    /// <summary>
    /// The match is written straight into the database instead of being played, then the room's
    /// node is killed. Alice's connection dies with it, so both matches have to be closed without
    /// her taking part.
    /// </summary>
    [Fact]
    public async Task AMatchWhoseRoomDiedWithItsNodeEndsInterruptedForBothPlayersWithTheirLivesBack()
    {
        using var nodes = new ServerNodes(3, output);
        var alice = nodes.NewAccount("alice");
        var bob = nodes.NewAccount("bob");
        await using var a = await Lobby(nodes.Urls[0], alice);
        await using var b = await Lobby(nodes.Urls[1], bob);
        await a.Connection.InvokeAsync("Command", new RoomCommand { Kind = RoomCommandKind.CreateRoom, Name = "lost", MaxPlayers = 2 });
        await WaitFor(a, e => e.Kind == RoomEventKind.JoinedRoom, TimeSpan.FromSeconds(30));
        await b.Connection.InvokeAsync("Command", new RoomCommand { Kind = RoomCommandKind.JoinRoom, Name = "lost" });
        await WaitFor(b, e => e.Kind == RoomEventKind.JoinedRoom, TimeSpan.FromSeconds(30));
        // Both have started their match (as START_GAME leaves them: its lives paid, a match row open, in the match).
        using (var store = Store(nodes))
        using (var db = store.NewContext())
        {
            // Goes through the pair from both sides, since each player has a match row of their
            // own naming the other as opponent.
            foreach (var (me, opp) in new[] { (alice, bob), (bob, alice) })
            {
                var id = int.Parse(me.UserId, System.Globalization.CultureInfo.InvariantCulture);
                var account = db.Accounts.Single(x => x.Id == id);
                // One life is what remains after paying, so the final check of 1 plus the price
                // tells a refund from an untouched account or a reset one.
                account.Lives = 1;
                account.RoomState = 2;
                account.RoomGameType = 12;
                // The game type must equal the one given to LivesFor below, or the refund would be
                // checked against another price.
                db.Matches.Add(new MatchEntry { AccountId = id, OppId = int.Parse(opp.UserId, System.Globalization.CultureInfo.InvariantCulture), GameType = 12, Rule = "r", StartedAt = 1 });
            }
            // Everything is saved in one go, before the kill, so that the cluster finds both
            // matches open when the room is lost.
            db.SaveChanges();
        }

        // The room's node dies with alice's connection: bob, on a living node, is told it is lost.
        nodes.Kill(0);
        // The rows are read right after this notice with no further waiting, so both matches must
        // already be closed when bob is told.
        var lost = await WaitFor(b, e => e.Kind == RoomEventKind.Disconnected, TimeSpan.FromSeconds(60));
        Assert.Equal(DisconnectCause.ServerTimeout, lost.Cause);
        // A new context reads the rows from the database; the first one would hand back the
        // entities it still tracked.
        using (var store = Store(nodes))
        using (var db = store.NewContext())
        {
            foreach (var me in new[] { alice, bob })
            {
                var id = int.Parse(me.UserId, System.Globalization.CultureInfo.InvariantCulture);
                // Single also demands that no second match row was made for the player.
                var match = db.Matches.Single(m => m.AccountId == id);
                Assert.Equal(Mornavel.Server.Game.MatchHandlers.ResultInterrupted, match.Result);
                Assert.NotEqual(0, match.EndedAt);
                var account = db.Accounts.Single(x => x.Id == id);
                Assert.Equal(1 + new Mornavel.Server.Game.ServerSettings().Constants.LivesFor(12), account.Lives);
                Assert.Equal(1, account.RoomState);
            }
            Assert.Empty(db.PlayRecords);
        }
        // The closing must be logged by the node bob is connected to, in one line with the usual
        // prefix.
        Assert.Contains(nodes.Output(1).Split('\n'), l => NodeLogLine().IsMatch(l) && l.Contains("went with a dead node", StringComparison.Ordinal));
    }

    /// <summary>Waits (a few seconds: a node sees its own membership a table refresh after the others) until the node says it is ready.</summary>
    private async Task Ready(HttpClient http, string url)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var answer = await http.GetAsync(url + "/health/ready");
            var text = await answer.Content.ReadAsStringAsync();
            if (answer.StatusCode == HttpStatusCode.OK)
            {
                output.WriteLine($"{url} ready after {watch.Elapsed.TotalSeconds:F1} s: {text}");
                return;
            }
            // Only 503 means "not yet"; any other status, such as a 500, fails the test at once
            // instead of being polled away.
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            if (watch.Elapsed > TimeSpan.FromSeconds(15)) Assert.Fail(url + " is not ready: " + text);
            await Task.Delay(250);
        }
    }

    /// <summary>
    /// The path is unique for each store, so no two stores name the same file. The caller disposes
    /// the store.
    /// </summary>
    private static GameStore Store(ServerNodes nodes) =>
        new(new DatabaseOptions(nodes.ConnectionString, Path.Combine(Path.GetTempPath(), "unused-" + Guid.NewGuid().ToString("N") + ".db")));

    private sealed class Peer(HubConnection connection) : IAsyncDisposable
    {
        public HubConnection Connection { get; } = connection;
        public System.Collections.Concurrent.ConcurrentQueue<RoomEvent> Events { get; } = new();

        public ValueTask DisposeAsync() => Connection.DisposeAsync();
    }

    private static async Task<Peer> Lobby(string url, (string UserId, string RestoreCode) account)
    {
        // The user id travels in the query and the restore code in a header; the connection does
        // not start until StartAsync.
        var connection = new HubConnectionBuilder()
            .WithUrl(url + SignalRRoomClient.HubPath + "?userId=" + account.UserId, o => o.Headers[SignalRRoomClient.RestoreCodeHeader] = account.RestoreCode)
            .Build();
        var p = new Peer(connection);
        // Registered before the start, because the node's first event may arrive as soon as the
        // connection is open and would otherwise be lost.
        connection.On<RoomEvent>("Event", e => p.Events.Enqueue(e));
        await connection.StartAsync();
        await WaitFor(p, e => e.Kind == RoomEventKind.ConnectedToMaster, TimeSpan.FromSeconds(30));
        await connection.InvokeAsync("Command", new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = "" });
        await WaitFor(p, e => e.Kind == RoomEventKind.LobbyStatistics, TimeSpan.FromSeconds(30));
        return p;
    }

    /// <summary>
    /// Scans from the oldest event every 50 ms and removes nothing. An event that came before the
    /// call therefore counts, and a second wait for the same kind returns the first one again; to
    /// catch a later one, the predicate must tell them apart.
    /// </summary>
    private static async Task<RoomEvent> WaitFor(Peer p, Func<RoomEvent, bool> match, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            var hit = p.Events.FirstOrDefault(match);
            if (hit != null) return hit;
            await Task.Delay(50);
        }
        // Lists the kinds that did arrive, which shows how far the peer got.
        throw new TimeoutException("not sent; it has: " + string.Join(", ", p.Events.Select(e => e.Kind)));
    }
}
