using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Xunit.Abstractions;
using Mornavel.App;
using Mornavel.Match.Controller;
using Mornavel.Screens.Lobby;

namespace Mornavel.Online.Tests;

/// <summary>A player whose program is killed in round 1 and started again after one round end.</summary>
public sealed class OnlineReturnProcessTests(ITestOutputHelper output) : OnlineProcessTestBase(output)
{
    [Fact]
    public async Task APlayerKilledInRoundOneAndBackInRoundTwoReadsTheFirstRoundsScoreAndIsNotCountedAwayAgain()
    {
        var watch = Stopwatch.StartNew();
        // The master's clock stands still at the first turn of the gone player in round 2 (it still handles the
        // room's messages) until the player started again is back in the room, however long its start takes:
        // round 2 cannot end before it is back (the table it asks for comes once the master's clock runs again).
        var release = FreshPath("release-master");
        var (a, b, _) = await TwoInARoom("はお", "ひい", masterSpeed: 3,
            masterSwitches: [AutoPlayRun.HoldSwitch, nameof(GameController.State.ENEMY_TURN) + ":2", AutoPlayRun.ReleaseSwitch, release]);
        b.WaitForTurn(1, 3, mine: true, Step);
        b.Kill();
        var killedIn = b.Snapshots().Keys.Last();
        // The master plays the gone player's turns to the end of round 1, deals round 2 and holds there.
        a.WaitForStep(l => l == "autoplay: holding at ENEMY_TURN of round 2", "the hold in round 2", Match);
        var restartAt = watch.Elapsed.TotalSeconds;
        // Started again sped up (its start-up's waits pass sooner).
        var again = Again(b, speed: 12);
        again.Start();
        try
        {
            again.WaitForStep(l => l.StartsWith("autoplay: back in the room", StringComparison.Ordinal), "the return into the room", Step);
        }
        finally
        {
            File.WriteAllText(release, string.Empty);
        }
        var code = a.WaitForExit(Match);
        Assert.True(code == 0, $"{a.Name} ended with {code}\n{a.Tail()}");
        AssertEnded(again);
        var after = b.Snapshots().Keys.SkipWhile(k => k != killedIn).Skip(1).ToList();
        output.WriteLine($"started again at {restartAt:F1} s; first turn back: {after[0]}; away over one round end: {watch.Elapsed.TotalSeconds:F1} s");

        // Back in round 2, with the table (round block and totals included) the master had at that turn.
        Assert.StartsWith("2:", after[0], StringComparison.Ordinal);
        Assert.Equal(b.Snapshots().Count - 1, AssertSameTables(a, b, killedIn));
        // It came back before round 2 ended, so that round end reset its absence: the match ran its three months.
        Assert.Equal(3, Rounds(a));
        Assert.Equal(3, Rounds(b));
        // Both end with the same totals, each from its own side (round 1's score came only with the snapshot).
        var (ra, ma, ea) = MatchEnd(a);
        var (rb, mb, eb) = MatchEnd(again);
        Assert.Equal((ma, ea), (eb, mb));
        Assert.Equal(ra switch { "WIN" => "LOSE", "LOSE" => "WIN", _ => ra }, rb);
    }
}

/// <summary>A player whose program is killed in round 1 and stays away over two round ends.</summary>
public sealed class OnlineAbsenceProcessTests(ITestOutputHelper output) : OnlineProcessTestBase(output)
{
    [Fact]
    public async Task APlayerAwayOverTwoRoundEndsLosesByAbsenceAndStartedAgainReportsTheMatchAndReachesTheLobby()
    {
        var watch = Stopwatch.StartNew();
        var (a, b, _) = await TwoInARoom("まお", "みい");
        b.WaitForTurn(1, 3, mine: true, Step);
        b.Kill();
        var killedIn = b.Snapshots().Keys.Last();
        AssertEnded(a);
        output.WriteLine($"away over two round ends: {watch.Elapsed.TotalSeconds:F1} s");

        // Away at the ends of rounds 1 and 2: the match ended there, won by the one who stayed.
        Assert.Equal(2, Rounds(a));
        Assert.Contains(a.Steps(), l => l.StartsWith("autoplay: match end: WIN", StringComparison.Ordinal));
        Assert.Equal(b.Snapshots().Count - 1, AssertSameTables(a, b, killedIn));

        // Started again, it finds its room gone: it reports the interrupted match and goes on from the title.
        var logged = b.Snapshots().Values.Sum(v => v.Count);
        b.Start();
        b.WaitForStep(l => l == "autoplay: public lobby", "the public lobby", Step);
        b.Kill();
        var steps = b.Steps();
        var again = steps.Skip(steps.LastIndexOf("--- start")).ToList();
        Assert.DoesNotContain(again, l => l.StartsWith("autoplay: back in the room", StringComparison.Ordinal));
        Assert.Contains("autoplay: title", again);
        Assert.DoesNotContain("error log:", b.Output(), StringComparison.Ordinal);
        Assert.Equal(logged, b.Snapshots().Values.Sum(v => v.Count));
    }
}

/// <summary>The master leaving while a spectator waits for its snapshot.</summary>
public sealed class OnlineMasterSwitchProcessTests(ITestOutputHelper output) : OnlineProcessTestBase(output)
{
    [Fact]
    public async Task ASpectatorsSnapshotRequestLeftUnansweredByAMasterThatLeavesIsAnsweredByTheNewMaster()
    {
        var watch = Stopwatch.StartNew();
        var (a, b, env) = await TwoInARoom("らお", "りい");
        var c = Program("るう", AutoPlayRun.JoinRoom, env);
        a.WaitForTurn(1, 3, mine: false, Step);
        // The master freezes: still a member of the room, it receives the newcomer's requests and answers none.
        a.Pause();
        var pausedAt = watch.Elapsed.TotalSeconds;
        var killedIn = a.Snapshots().Keys.Last();
        c.Start();
        c.WaitForStep(InRoom, "the room", Step);
        Thread.Sleep(3000);
        // (The hub drops a connection silent for 30 s: on a machine slow enough for that, the master was gone
        // before the newcomer asked, and the new master answered the first request.)
        if (watch.Elapsed.TotalSeconds - pausedAt < 25) Assert.Empty(c.Snapshots());
        a.Kill();
        b.WaitForStep(l => l == "autoplay: master", "the master's part", Step);
        var first = c.WaitForTurn(1, 0, mine: false, Step);
        output.WriteLine($"the spectator's first turn after the switch: {first} at {watch.Elapsed.TotalSeconds:F1} s");
        AssertEnded(b);
        AssertEnded(c);
        output.WriteLine($"snapshot across the switch: {watch.Elapsed.TotalSeconds:F1} s");

        Assert.Equal(c.Snapshots().Count, AssertSameTables(b, c));
        Assert.True(c.Snapshots().Count >= 3, "the spectator saw only " + c.Snapshots().Count + " turns");
        Assert.Equal(a.Snapshots().Count - 1, AssertSameTables(a, b, killedIn));
        Assert.DoesNotContain(c.Steps(), l => l.Contains(" mine", StringComparison.Ordinal));
    }
}

/// <summary>A spectator left alone with the room when both players leave.</summary>
public sealed class OnlineSpectatorAloneProcessTests(ITestOutputHelper output) : OnlineProcessTestBase(output)
{
    [Fact]
    public async Task ASpectatorLeftAloneWhenBothPlayersLeaveBecomesMasterSeesTheRoundEndedAndLeavesTheReopenedRoomForTheLobby()
    {
        var watch = Stopwatch.StartNew();
        var (a, b, env) = await TwoInARoom("なお", "にい");
        // After the match it stays a while alone in the reopened room (the test looks at the server then), and leaves.
        var c = Program("ぬう", AutoPlayRun.JoinRoom, env, switches: [AutoPlayRun.LeaveSwitch, "40"]);
        // The spectator comes as soon as both are seated, so that it watches before the first player goes.
        a.WaitForTurn(1, 0, mine: false, Step);
        c.Start();
        var watched = c.WaitForTurn(1, 0, mine: false, Step);
        output.WriteLine("the spectator watches from " + watched);
        a.Kill();
        b.WaitForStep(l => l == "autoplay: master", "the master's part", Step);
        // The new master plays on (the gone player's turns by proxy); the spectator follows two more turns.
        var (round, at) = LastTurn(c);
        c.WaitForTurn(round, at + 2, mine: false, Step);
        b.Kill();
        var aloneAt = watch.Elapsed.TotalSeconds;
        c.WaitForStep(l => l == "autoplay: master", "the master's part", Step);
        c.WaitForStep(l => l.StartsWith("autoplay: room owner ", StringComparison.Ordinal), "the reopened room", Match);
        var aloneFor = watch.Elapsed.TotalSeconds - aloneAt;
        output.WriteLine($"alone to the end of the match: {aloneFor:F1} s");

        // Alone in the reopened room, it holds it as its own: the server still has the room and counts it in.
        var room = c.Steps().First(InRoom)["autoplay: in the room ".Length..];
        var rooms = Server.Services.GetRequiredService<RoomServiceCore>();
        Assert.Contains(room, rooms.RoomNames);
        Assert.Equal(1, ServerRoomState(c).state);

        // It leaves by the readiness dialog's buttons: as a member between games it reports no result, is told it
        // left, and reaches the public lobby; the room, left empty, is gone from the server and its lobby.
        c.WaitForStep(l => l == "autoplay: leaving the room", "the leave", Step);
        var left = c.WaitForStep(l => l.StartsWith("autoplay: left the room", StringComparison.Ordinal), "the end of the leave", Step);
        Assert.Equal($"autoplay: left the room (reported result 0, message {GameController.LEAVE_MSG}); next scene {LobbyController.SCENE_NAME}", left);
        var code = c.WaitForExit(Step);
        Assert.True(code == 0, $"{c.Name} ended with {code}\n{c.Tail()}");
        output.WriteLine($"whole case {watch.Elapsed.TotalSeconds:F1} s");
        var steps = c.Steps().Where(l => !l.StartsWith("autoplay: status:", StringComparison.Ordinal)).ToList();
        Assert.Equal(["autoplay: after the room: scene " + LobbyController.SCENE_NAME, "autoplay: public lobby", "autoplay: complete"], steps.Skip(steps.IndexOf(left) + 1));
        Assert.DoesNotContain(room, rooms.RoomNames);
        Assert.Equal((0, 0), ServerRoomState(c));

        Assert.Contains("autoplay: room owner " + c.UserId(), steps);
        Assert.Contains(steps, l => l.StartsWith("autoplay: match end", StringComparison.Ordinal));
        Assert.DoesNotContain("error log:", c.Output(), StringComparison.Ordinal);
        Assert.DoesNotContain("Hold Error", c.Output(), StringComparison.Ordinal);
        Assert.True(aloneFor < 60, "the spectator took long to end the match");
    }

    /// <summary>The room state (0 none, 1 in a room) and the last room result the game server holds for the program's user.</summary>
    private (int state, int result) ServerRoomState(AutoPlayProcess p)
    {
        var id = int.Parse(p.UserId(), System.Globalization.CultureInfo.InvariantCulture);
        using var db = Server.Store.NewContext();
        var account = db.Accounts.Single(x => x.Id == id);
        return (account.RoomState, account.RoomResult);
    }
}
