/*
 * Runs a cluster of server processes through kills, restarts, late joins and an orderly stop, and
 * checks what connected players see. Each test builds its own ServerNodes, brings peers into rooms
 * by sending a command and waiting for the event that answers it, and only then disturbs a node.
 * Probe is the background load of the first test: one loop starts overlapping attempts on one
 * node, each attempt adds a result to a shared bag, and the results are complete only once
 * StopAsync has been awaited. The last two tests start a node at an address already taken and read
 * its exit code, its output and the membership table.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Xunit.Abstractions;
using Peer = Mornavel.Cluster.Tests.ClusterHubTests.Peer;

namespace Mornavel.Cluster.Tests;

/// <summary>
/// Nodes of a three-node cluster that come and go as an operator's would (killed, started again, stopped): the
/// other nodes go on letting connections in and making rooms, the members of a room whose node died are told at
/// once, and a node stopped by its service manager lets its matches end before it leaves.
/// </summary>
public sealed class ClusterNodeChangeTests(ITestOutputHelper output)
{
    /// <summary>
    /// New connections that each make a room on one node, one started every <paramref name="every"/> whether the
    /// ones before have finished or not: how long each took from its connection to its room, or that it failed.
    /// </summary>
    private sealed class Probe
    {
        /// <summary>
        /// Overlapping attempts add to this from different threads, in the order they finish;
        /// StopAsync sorts by start time.
        /// </summary>
        private readonly ConcurrentBag<(double at, double seconds, string? failure)> _results = new();
        /// <summary>
        /// Guarded by a lock on the list itself: the loop adds to it while StopAsync may be copying
        /// it.
        /// </summary>
        private readonly List<Task> _running = new();
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _loop;
        /// <summary>
        /// Shared by both probes and the test, so that start times and the test's own log lines lie
        /// on one time axis.
        /// </summary>
        private readonly Stopwatch _clock;

        /// <summary>
        /// The accounts are made before the loop starts, so making them is not counted in any
        /// attempt. Their number also caps the attempts: 300 at one every 400 ms last about 120 s,
        /// far beyond the 34 s of delays in the test.
        /// </summary>
        public Probe(ServerNodes nodes, int node, TimeSpan every, Stopwatch clock)
        {
            _clock = clock;
            var accounts = Enumerable.Range(0, 300).Select(i => nodes.NewAccount("probe" + node + "-" + i)).ToList();
            _loop = Task.Run(async () =>
            {
                var i = 0;
                while (!_stop.IsCancellationRequested && i < accounts.Count)
                {
                    var account = accounts[i++];
                    // Not awaited, so a slow attempt does not hold back the next one. A node that
                    // stalls therefore shows as many slow attempts rather than as a gap in the
                    // starts.
                    lock (_running) _running.Add(Task.Run(() => Attempt(nodes.Urls[node], account)));
                    // The delay does not watch the stop token, so the loop may end up to one
                    // interval after it was cancelled.
                    await Task.Delay(every);
                }
            });
        }

        /// <summary>
        /// Adds one result whether the room was made or a step failed. A failure is caught and kept
        /// as text, so that it reaches the report instead of breaking the WhenAll in StopAsync.
        /// </summary>
        private async Task Attempt(string url, (string, string) account)
        {
            var at = _clock.Elapsed.TotalSeconds;
            var watch = Stopwatch.StartNew();
            var p = new Peer("probe", url, account);
            try
            {
                // Applies to each of the four waits on its own, not to the attempt: a slow but
                // successful one could take nearly 60 s and is then judged by its measured time.
                var limit = TimeSpan.FromSeconds(15);
                await p.Connection.StartAsync().WaitAsync(limit);
                // A refusal also ends the wait, so it is reported at once and not as a timeout
                // after 15 s.
                await p.WaitFor(e => e.Kind is RoomEventKind.ConnectedToMaster or RoomEventKind.Disconnected, "its connection", limit);
                // Searches all events, not just the one returned, so that a disconnection close
                // behind the connection counts as a refusal too.
                if (p.Events.Any(e => e.Kind == RoomEventKind.Disconnected)) throw new InvalidOperationException("refused: " + p.Events.Last().Cause);
                await p.Send(new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = "" });
                await p.WaitFor(e => e.Kind == RoomEventKind.LobbyStatistics, "the lobby", limit);
                await p.Send(new RoomCommand { Kind = RoomCommandKind.CreateRoom, MaxPlayers = 2 });
                var answer = await p.WaitFor(e => e.Kind is RoomEventKind.JoinedRoom or RoomEventKind.CreateRoomFailed, "its room", limit);
                if (answer.Kind != RoomEventKind.JoinedRoom) throw new InvalidOperationException("creation failed: " + answer.Text);
                _results.Add((at, watch.Elapsed.TotalSeconds, null));
            }
            catch (Exception e)
            {
                // Keeps the first line of the message so that each failure takes one line in the
                // report.
                _results.Add((at, watch.Elapsed.TotalSeconds, e.GetType().Name + ": " + e.Message.Split('\n')[0]));
            }
            finally
            {
                await p.DisposeAsync();
            }
        }

        /// <summary>
        /// The order matters: once the loop has ended nothing more is added to the list, so the
        /// copy holds every attempt. Copied earlier, it could miss one started in between, and its
        /// result with it.
        /// </summary>
        public async Task<List<(double at, double seconds, string? failure)>> StopAsync()
        {
            await _stop.CancelAsync();
            await _loop;
            Task[] running;
            // Copied under the lock and awaited outside it, since C# allows no await inside a
            // lock.
            lock (_running) running = _running.ToArray();
            await Task.WhenAll(running);
            return _results.OrderBy(r => r.at).ToList();
        }
    }

    /// <summary>
    /// The probes use the first two nodes only and the killed one is the third, so any failed
    /// attempt is the fault of a node that stayed up. The delays give the probes time before the
    /// kill, while the node is gone, after its return and after the fourth node joins.
    /// </summary>
    [Fact]
    public async Task ConnectionsAndRoomsOnTheOtherNodesGoOnWhileANodeDiesStartsAgainAndAnotherJoins()
    {
        using var nodes = new ServerNodes(3, output);
        var clock = Stopwatch.StartNew();
        var probes = new[] { new Probe(nodes, 0, TimeSpan.FromMilliseconds(400), clock), new Probe(nodes, 1, TimeSpan.FromMilliseconds(400), clock) };
        await Task.Delay(TimeSpan.FromSeconds(3));
        output.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s: the third node is killed");
        nodes.Kill(2);
        await Task.Delay(TimeSpan.FromSeconds(6));
        output.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s: the third node starts again");
        nodes.Restart(2);
        output.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s: the third node is up");
        await Task.Delay(TimeSpan.FromSeconds(10));
        nodes.Join();
        output.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s: a fourth node has joined");
        await Task.Delay(TimeSpan.FromSeconds(15));
        var results = new List<(double at, double seconds, string? failure)>();
        foreach (var p in probes) results.AddRange(await p.StopAsync());

        var failed = results.Where(r => r.failure != null).ToList();
        var times = results.Where(r => r.failure == null).Select(r => r.seconds).OrderBy(x => x).ToList();
        // Index into the ascending times: of 170 successes, 170 * 0.99 = 168.3 gives index 168,
        // the second slowest. With 100 or fewer it is the slowest.
        var p99 = times[(int)(times.Count * 0.99)];
        output.WriteLine($"{results.Count} attempts, {failed.Count} failed, p50 {times[times.Count / 2]:F2} s, p99 {p99:F2} s, slowest {times[^1]:F2} s");
        // Lists failures and successes slower than 2 s together by start time, to be read against
        // the lines that say when a node was killed or joined.
        foreach (var r in failed.Concat(results.Where(r => r.failure == null && r.seconds > 2)).OrderBy(r => r.at))
            output.WriteLine($"  at {r.at:F1} s: {r.seconds:F2} s {r.failure}");
        Assert.Empty(failed);
        Assert.True(p99 <= 2, $"p99 of a room's making was {p99:F2} s");
    }

    /// <summary>
    /// The room is made through the first node, while the other two members are connected to nodes
    /// that survive. Their connections outlive the kill, so they can only learn of the room's end
    /// from their own nodes.
    /// </summary>
    [Fact]
    public async Task TheMembersOfARoomWhoseNodeDiesAreToldWithinFiveSecondsAndNoMoveSentIntoItGoesUnanswered()
    {
        using var nodes = new ServerNodes(3, output);
        await using var a = await ClusterHubTests.InLobby(nodes, 0, "a");
        await using var b = await ClusterHubTests.InLobby(nodes, 1, "b");
        await using var c = await ClusterHubTests.InLobby(nodes, 2, "c");
        await a.Send(new RoomCommand { Kind = RoomCommandKind.CreateRoom, Name = "doomed" });
        await a.WaitFor(e => e.Kind == RoomEventKind.JoinedRoom, "its room");
        foreach (var p in new[] { b, c })
        {
            await p.Send(new RoomCommand { Kind = RoomCommandKind.JoinRoom, Name = "doomed" });
            await p.WaitFor(e => e.Kind == RoomEventKind.JoinedRoom, "the room");
        }

        // The second member keeps moving while the room's node is killed under it.
        using var stop = new CancellationTokenSource();
        var sent = new List<long>();
        var moves = Task.Run(async () =>
        {
            // The cap lets the loop end by itself, after at least 40 s of delays, should the test
            // fail before it cancels.
            for (var n = 0L; !stop.IsCancellationRequested && n < 2000; n++)
            {
                try
                {
                    await b.Send(ClusterHubTests.Call(n));
                    // Noted only after the send has completed; a move whose send throws is not
                    // counted.
                    lock (sent) sent.Add(n);
                }
                catch (Exception)
                {
                    // Once the room is lost a send may fail; that ends the moves and is no failure
                    // of the test.
                    return;
                }
                await Task.Delay(20);
            }
        });
        // The predicate ignores the event it is given and looks at the moves gathered so far, so
        // that the kill falls into a running stream.
        await c.WaitFor(_ => c.Numbers().Count > 10, "the first moves");
        var watch = Stopwatch.StartNew();
        nodes.Kill(0);
        var told = new List<double>();
        foreach (var p in new[] { b, c })
        {
            // The wait is longer than the 5 s allowed, so that a late notice fails below with its
            // measured time and not as a bare timeout.
            var lost = await p.WaitFor(e => e.Kind == RoomEventKind.Disconnected, "the end of its room", TimeSpan.FromSeconds(30));
            Assert.Equal(DisconnectCause.ServerTimeout, lost.Cause);
            // The second member's time is taken after the first one's wait has ended, so it is an
            // upper bound and may exceed its true delay.
            told.Add(watch.Elapsed.TotalSeconds);
        }
        await stop.CancelAsync();
        await moves;
        output.WriteLine($"the room's end reached its members after {told[0]:F2} s and {told[1]:F2} s; {sent.Count} moves sent, {c.Numbers().Count} arrived");
        Assert.All(told, t => Assert.True(t <= 5, $"a member was told after {t:F1} s"));
        // Every move the member sent arrived or was followed by the member's own notice: none was taken and dropped
        // while the member was left thinking it in the room.
        var lastArrived = c.Numbers().DefaultIfEmpty(-1).Max();
        // Compares whole sequences: if the last move to arrive is 57, exactly 0 to 57 must have
        // come, in order, with no gap and no repeat.
        Assert.Equal(Enumerable.Range(0, (int)lastArrived + 1).Select(n => (long)n), c.Numbers());
        Assert.Contains(b.Events, e => e.Kind == RoomEventKind.Disconnected);

        // The nodes left make rooms at once.
        await using var d = await ClusterHubTests.InLobby(nodes, 1, "d");
        // Uses the dead room's name on purpose: the name has to be free again, not held by a room
        // that no longer runs.
        await d.Send(new RoomCommand { Kind = RoomCommandKind.CreateRoom, Name = "doomed", MaxPlayers = 2 });
        await d.WaitFor(e => e.Kind == RoomEventKind.JoinedRoom, "a new room under the same name", TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// The newcomer must end with an error that names the port, and the cluster must be as it was:
    /// same process running, both members active, rooms still made.
    /// </summary>
    [Fact]
    public async Task ANodeGivenTheSiloPortOfARunningOneRefusesToStartAndTheRunningOneStaysUp()
    {
        using var nodes = new ServerNodes(2, output);
        var late = nodes.Add(nodes.SiloPorts[0]);
        var code = late.WaitForExit(TimeSpan.FromSeconds(60));
        output.WriteLine(late.Tail(5));
        Assert.NotEqual(0, code);
        Assert.Contains("cluster port " + nodes.SiloPorts[0], late.Output());

        // Long enough for the cluster to have declared the running node dead, had the new one joined in its place.
        await Task.Delay(TimeSpan.FromSeconds(8));
        // No exit code means the process is still running.
        Assert.Null(nodes.Node(0).ExitCode);
        // Exactly two: fewer would mean a running node was declared dead, more that the newcomer
        // had entered itself as active.
        Assert.Equal(2, nodes.Count($"SELECT count(*) FROM room_cluster_member WHERE cluster_id = '{nodes.ClusterId}' AND status = {(int)Orleans.Runtime.SiloStatus.Active}"));
        await using var a = await ClusterHubTests.InLobby(nodes, 0, "a");
        await a.Send(new RoomCommand { Kind = RoomCommandKind.CreateRoom, Name = "still" });
        await a.WaitFor(e => e.Kind == RoomEventKind.JoinedRoom, "its room");
    }

    [Fact]
    public async Task ANodeAskedToStopLetsItsMatchesEndTakesNoNewOneAndThenLeaves()
    {
        using var nodes = new ServerNodes(2, output);
        await using var a = await ClusterHubTests.InLobby(nodes, 0, "a");
        await using var b = await ClusterHubTests.InLobby(nodes, 1, "b");
        await a.Send(new RoomCommand { Kind = RoomCommandKind.CreateRoom, Name = "match" });
        await a.WaitFor(e => e.Kind == RoomEventKind.JoinedRoom, "its room");
        await b.Send(new RoomCommand { Kind = RoomCommandKind.JoinRoom, Name = "match" });
        await b.WaitFor(e => e.Kind == RoomEventKind.JoinedRoom, "the room");
        // Connected before the stop, because a stopping node lets no new connection in; it is
        // needed below to ask that node for a new room.
        await using var waiting = await ClusterHubTests.InLobby(nodes, 0, "waiting");

        // The node of the room and of its master is asked to stop: the match goes on.
        var watch = Stopwatch.StartNew();
        nodes.Stop(0);
        // Lets the stop take hold first, so that the moves below are made on a node already
        // draining.
        await Task.Delay(TimeSpan.FromSeconds(4));
        // One sender uses 0 to 19 and the other 100 to 119; the count of 20 awaited on each side
        // is the other player's share.
        for (var n = 0; n < 20; n++)
        {
            await a.Send(ClusterHubTests.Call(n));
            await b.Send(ClusterHubTests.Call(100 + n));
        }
        await b.WaitFor(_ => b.Numbers().Count == 20, "the master's moves while its node drains");
        await a.WaitFor(_ => a.Numbers().Count == 20, "the other's moves while the node drains");
        Assert.Null(nodes.Node(0).ExitCode);
        // It makes no new room meanwhile, and lets no new connection in; the other node makes rooms as ever.
        await waiting.Send(new RoomCommand { Kind = RoomCommandKind.CreateRoom, Name = "late" });
        var refused = await waiting.WaitFor(e => e.Kind == RoomEventKind.CreateRoomFailed, "the refusal of a new room");
        Assert.Contains("stopping", refused.Text);
        // The refusal may come in two forms: the connection opens and a Disconnected event
        // follows, or opening it throws. Any other exception fails the test.
        var late = new Peer("late", nodes.Urls[0], nodes.NewAccount("late"));
        try
        {
            await late.Connection.StartAsync();
            await late.WaitFor(e => e.Kind == RoomEventKind.Disconnected, "the refusal of its connection");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            // Refused at the door is as good.
        }
        await late.DisposeAsync();
        await using var elsewhere = await ClusterHubTests.InLobby(nodes, 1, "elsewhere");
        await elsewhere.Send(new RoomCommand { Kind = RoomCommandKind.CreateRoom, Name = "elsewhere" });
        await elsewhere.WaitFor(e => e.Kind == RoomEventKind.JoinedRoom, "a room on the other node");

        // The match ends: the node leaves at once, on its own.
        await a.Send(new RoomCommand { Kind = RoomCommandKind.LeaveRoom });
        // Two peers are still connected to the node after this, one of them never in a match, so
        // its exit must not wait for connections to close.
        await b.Send(new RoomCommand { Kind = RoomCommandKind.LeaveRoom });
        var ended = Stopwatch.StartNew();
        var code = nodes.Node(0).WaitForExit(TimeSpan.FromSeconds(30));
        output.WriteLine($"the node drained {watch.Elapsed.TotalSeconds:F1} s after its stop, {ended.Elapsed.TotalSeconds:F1} s after the match ended");
        // Zero marks the orderly end, unlike the refused start above, which must give another
        // code.
        Assert.Equal(0, code);
    }

    /// <summary>
    /// The membership table is given a row by hand that looks like a live node on another host; the
    /// node started at that address must refuse, name that host and leave the row alone.
    /// </summary>
    [Fact]
    public async Task ANodeRefusesToJoinAtTheAddressOfAnotherMachinesRunningNode()
    {
        using var nodes = new ServerNodes(1, output);
        // Another machine's node, left at the same address and port as the one about to start, counted active just now
        // (the node here is gone, so that nothing probes it meanwhile).
        nodes.Kill(0);
        // Chosen beforehand, as the row and the node to be started have to share it.
        var port = Mornavel.App.EmbeddedServer.FreePorts(1);
        var table = new Mornavel.RoomService.Cluster.PostgresMembershipTable(new Mornavel.RoomService.Cluster.RoomClusterOptions { ClusterId = nodes.ClusterId, PostgresConnectionString = nodes.ConnectionString });
        var now = DateTime.UtcNow;
        var elsewhere = new Orleans.MembershipEntry
        {
            SiloAddress = Orleans.Runtime.SiloAddress.New(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port), 1),
            Status = Orleans.Runtime.SiloStatus.Active,
            HostName = "another-machine",
            SiloName = "elsewhere",
            RoleName = "elsewhere",
            StartTime = now,
            IAmAliveTime = now,
        };
#pragma warning disable CS0618
        // InsertRow succeeds only with the version that follows the one just read, so the table
        // has to be read first.
        var version = (await table.ReadAll()).Version;
#pragma warning restore CS0618
        Assert.True(await table.InsertRow(elsewhere, version.Next()));

        var late = nodes.Add(port);
        var code = late.WaitForExit(TimeSpan.FromSeconds(60));
        output.WriteLine(late.Tail(4));
        Assert.Equal(2, code);
        Assert.Contains("another-machine", late.Output());
        // The row must still be active and the only active one at this port: the refused node
        // neither declared it dead nor added its own.
        Assert.Equal(1, nodes.Count($"SELECT count(*) FROM room_cluster_member WHERE cluster_id = '{nodes.ClusterId}' AND address LIKE '%{port}%' AND status = {(int)Orleans.Runtime.SiloStatus.Active}"));
    }
}
