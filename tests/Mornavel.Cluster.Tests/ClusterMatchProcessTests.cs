using System.Diagnostics;
using Xunit.Abstractions;
using Mornavel.App;
using Mornavel.Core;
using Mornavel.Online.Tests;
using Mornavel.Realtime;

namespace Mornavel.Cluster.Tests;

/// <summary>
/// Real program processes (the desktop program in its self-playing mode) on different nodes of a three-node
/// cluster: each program's game server and room hub are those of its own node, and the snapshot logs of all of them
/// are compared turn by turn, as the online process tests compare those of programs on one server.
/// </summary>
public sealed class ClusterMatchProcessTests(ITestOutputHelper output) : OnlineProcessTestBase(output), IDisposable
{
    private ServerNodes? _nodes;

    private ServerNodes Nodes => _nodes ??= new ServerNodes(3, output);

    /// <summary>The environment that points a program at one node (and keeps it from starting a server of its own).</summary>
    private Dictionary<string, string> OnNode(int node) => new()
    {
        [ServerAddressSettings.SERVER_URL_VARIABLE] = Nodes.Urls[node] + "/",
        [AdServerSettings.AD_SERVER_URL_VARIABLE] = Nodes.Urls[node] + "/",
        [PhotonConnectManager.ROOM_SERVICE_URL_ENV] = Nodes.Urls[node],
        [EmbeddedServer.DisableVariable] = "1",
    };

    /// <summary>The master on the first node, the other player on the second, the spectator (once the match runs) on the third.</summary>
    private (AutoPlayProcess master, AutoPlayProcess joiner, AutoPlayProcess spectator) ThreeNodes(string a, string b, string c)
    {
        var master = Program(a, AutoPlayRun.CreateRoom, OnNode(0));
        var joiner = Program(b, AutoPlayRun.JoinRoom, OnNode(1));
        var spectator = Program(c, AutoPlayRun.JoinRoom, OnNode(2));
        master.Start();
        master.WaitForStep(InRoom, "the room", Step);
        joiner.Start();
        master.WaitForTurn(1, 1, mine: false, Step);
        spectator.Start();
        spectator.WaitForStep(InRoom, "the room", Step);
        return (master, joiner, spectator);
    }

    /// <summary>The rows of the matches table for one program's account (each match is written once per player).</summary>
    private long Matches(AutoPlayProcess p, bool ended) =>
        Nodes.Count($"SELECT count(*) FROM \"Matches\" WHERE \"AccountId\" = {p.UserId()}" + (ended ? " AND \"EndedAt\" > 0" : string.Empty));

    [Fact]
    public async Task PlayersOnTwoNodesPlayAWholeMatchAndASpectatorOnTheThirdSeesTheSameTables()
    {
        await Task.CompletedTask;
        var watch = Stopwatch.StartNew();
        var (a, b, c) = ThreeNodes("あ", "い", "う");
        AssertEnded(a);
        AssertEnded(b);
        AssertEnded(c);
        output.WriteLine($"a match over three nodes: {watch.Elapsed.TotalSeconds:F1} s");

        Assert.Equal(3, Rounds(a));
        var players = AssertSameTables(a, b);
        Assert.Equal(a.Snapshots().Count, players);
        Assert.Equal(b.Snapshots().Count, players);
        var watched = AssertSameTables(a, c);
        Assert.Equal(c.Snapshots().Count, watched);
        Assert.True(watched >= 10, $"the spectator saw only {watched} turns");
        Assert.Equal(3, Rounds(c));
        Assert.DoesNotContain(c.Steps(), l => l.Contains(" mine", StringComparison.Ordinal));
        output.WriteLine($"turns compared: {players} between the players, {watched} with the spectator");
        // Each player's match is written once, on whichever node it asked.
        Assert.Equal(1, Matches(a, ended: false));
        Assert.Equal(1, Matches(b, ended: false));
    }

    [Fact]
    public async Task ANodeKilledMidMatchTakesItsPlayerOutAndTheMasterAndTheSpectatorOnTheOthersPlayAndWatchToTheEnd()
    {
        await Task.CompletedTask;
        var watch = Stopwatch.StartNew();
        var (a, b, c) = ThreeNodes("かお", "きい", "くう");
        b.WaitForTurn(1, 3, mine: true, Step);
        // The joiner's node dies (the joiner's program with it, as on a machine that went down).
        Nodes.Kill(1);
        b.Kill();
        var killedIn = b.Snapshots().Keys.Last();
        AssertEnded(a);
        AssertEnded(c);
        output.WriteLine($"a node killed mid-match: {watch.Elapsed.TotalSeconds:F1} s");

        // The room lived on the master's node: the master played on for the one who left and won by its absence.
        // How many turns are left to the round's end depends on the deal (a yaku and a stop end it early): the master
        // must play on past the turn it lost its opponent in, to the round's end that its win comes at.
        var after = a.Snapshots().Keys.SkipWhile(k => k != killedIn).Skip(1).ToList();
        Assert.True(after.Count >= 1, "the master did not play on after the turn its opponent was lost in");
        Assert.Contains(a.Steps(), l => l.StartsWith("autoplay: match end: WIN", StringComparison.Ordinal));
        Assert.Equal(b.Snapshots().Count - 1, AssertSameTables(a, b, killedIn));
        Assert.Equal(c.Snapshots().Count, AssertSameTables(a, c));
        // Nothing written twice: the master's match once, ended; the one who left has its one match at most.
        Assert.Equal(1, Matches(a, ended: true));
        Assert.Equal(1, Matches(a, ended: false));
        Assert.True(Matches(b, ended: false) <= 1);

        // New rooms are made at once on the nodes left: a program there goes into a room of its own.
        var d = Program("けえ", AutoPlayRun.CreateRoom, OnNode(2));
        d.Start();
        d.WaitForStep(InRoom, "a new room on a node left", Step);
    }

    public void Dispose() => _nodes?.Dispose();
}
