using System.Diagnostics;
using Xunit.Abstractions;
using Mornavel.App;
using Mornavel.Match.Controller;
using Mornavel.Rules;
using Mornavel.Screens.Friends;
using Mornavel.Screens.Lobby;

namespace Mornavel.Online.Tests;

/// <summary>A returning player at an edge of the return: during the result that ends the match by its absence.</summary>
public sealed class OnlineReturnEdgeProcessTests(ITestOutputHelper output) : OnlineProcessTestBase(output)
{
    [Fact]
    public async Task APlayerBackWhileItsSecondAbsentRoundEndShowsIsToldItLostReportsTheLossAndReachesTheLobby()
    {
        var watch = Stopwatch.StartNew();
        // The master's clock stands still at round 2's result (it still handles the room's messages), so the
        // player started again comes in while that result shows, however long its start takes.
        var release = FreshPath("release-master");
        var (a, b, _) = await TwoInARoom("ゆお", "よい", masterSwitches: [AutoPlayRun.HoldSwitch, nameof(GameController.State.GAME_RESULT) + ":2", AutoPlayRun.ReleaseSwitch, release]);
        b.WaitForTurn(1, 3, mine: true, Step);
        b.Kill();
        var killedIn = b.Snapshots().Keys.Last();
        var logged = b.Snapshots().Values.Sum(v => v.Count);
        a.WaitForStep(l => l == "autoplay: holding at GAME_RESULT of round 2", "the hold at round 2's result", Match);
        var again = Again(b, speed: 12);
        again.Start();
        try
        {
            again.WaitForStep(l => l.StartsWith("autoplay: left the room as the loser", StringComparison.Ordinal), "the leave as the loser", Step);
        }
        finally
        {
            File.WriteAllText(release, string.Empty);
        }
        AssertEnded(a);
        var code = again.WaitForExit(Step);
        output.WriteLine($"back at the absent result: {watch.Elapsed.TotalSeconds:F1} s");
        Assert.True(code == 0, $"{again.Name} ended with {code}\n{again.Tail()}");

        // The one who stayed won by absence at round 2's end, as if nobody had come back.
        Assert.Equal(2, Rounds(a));
        Assert.Contains(a.Steps(), l => l.StartsWith("autoplay: match end: WIN", StringComparison.Ordinal));
        Assert.Contains(Said(GameController.FORCE_END_GAME_MSG_PLAYER), a.Steps());
        Assert.Equal(b.Snapshots().Count - 1, AssertSameTables(a, b, killedIn));

        // The one who came back was told that it lost, took no seat and no turn, reported no win and went on.
        var steps = again.Steps();
        Assert.Contains(steps, l => l.StartsWith("autoplay: back in the room", StringComparison.Ordinal));
        Assert.Contains(Said(GameController.LEAVE_MSG_FORCE_LOSE), steps);
        Assert.DoesNotContain(steps, l => l.StartsWith("autoplay: turn ", StringComparison.Ordinal) || l.StartsWith("autoplay: match end", StringComparison.Ordinal));
        Assert.DoesNotContain("autoplay: left the room as the loser (reported result " + (int)Constants.GameResultType.WIN + ")", steps);
        Assert.Contains(steps, l => l is "autoplay: after the room: scene " + ResultController.SCENE_NAME or "autoplay: after the room: scene " + LobbyController.SCENE_NAME);
        Assert.Equal(logged, b.Snapshots().Values.Sum(v => v.Count));
        Assert.DoesNotContain("error log:", again.Output(), StringComparison.Ordinal);
    }
}

/// <summary>A returning player at an edge of the return: across a change of master.</summary>
public sealed class OnlineReturnMasterSwitchProcessTests(ITestOutputHelper output) : OnlineProcessTestBase(output)
{
    [Fact]
    public async Task AReturningPlayersRequestLeftUnansweredByAMasterThatLeavesIsAnsweredByTheSpectatorWhoBecomesMaster()
    {
        var watch = Stopwatch.StartNew();
        var (a, b, env) = await TwoInARoom("わお", "をい");
        // The spectator comes in before the player leaves: earlier in the room than the returning player, it is
        // the one who becomes master when the master leaves.
        var c = Program("んう", AutoPlayRun.JoinRoom, env);
        a.WaitForTurn(1, 0, mine: false, Step);
        c.Start();
        var watched = c.WaitForTurn(1, 0, mine: false, Step);
        var (round, at) = LastTurn(b);
        b.WaitForTurn(round, at + 2, mine: true, Step);
        b.Kill();
        var killedIn = b.Snapshots().Keys.Last();
        // Started again, the player holds its clock as it is about to ask for the table (its seat already given
        // back), until the master is frozen: the master receives the request and never answers it.
        var release = FreshPath("release-returner");
        var again = Again(b, speed: 4, switches: [AutoPlayRun.HoldSwitch, nameof(GameController.State.SET_DATA), AutoPlayRun.ReleaseSwitch, release]);
        again.Start();
        again.WaitForStep(l => l.StartsWith("autoplay: holding at SET_DATA", StringComparison.Ordinal), "the hold before the request", Match);
        // The master is frozen in a turn the spectator has reached too: the spectator then needs nothing more of it
        // to take over (frozen between rounds, it would hold back the next round's table as well). It is frozen in
        // round 2 or 3, so that the new master counts it away at one round end at most: the match runs its three months.
        // So it is frozen at a moment the spectator is seen at its turn. On a loaded machine the spectator can trail
        // the running master for a while: should it not be seen there for a few seconds, the master is frozen where
        // it is and the spectator given a moment to reach that turn; should it not (that turn's move not gone out
        // yet, or the spectator waiting for the master's table), the master runs a second more and the watch begins
        // again. Every try is written to the output.
        var until = Stopwatch.StartNew();
        var tries = new List<string>();
        while (true)
        {
            Assert.True(until.Elapsed < Match && !a.Steps().Any(l => l.StartsWith("autoplay: match end", StringComparison.Ordinal)),
                "the spectator never caught up with the master in the match; tries: " + string.Join("; ", tries) + "\n" + c.Tail(40));
            var seen = LastTurn(a);
            if (seen.turn < 1 || seen.round < 2)
            {
                Thread.Sleep(20);
                continue;
            }
            var watchSame = Stopwatch.StartNew();
            while (watchSame.Elapsed < TimeSpan.FromSeconds(3) && LastTurn(c) != LastTurn(a)) Thread.Sleep(10);
            a.Pause();
            var frozenAt = LastTurn(a);
            var wait = Stopwatch.StartNew();
            while (LastTurn(c) != frozenAt && wait.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(20);
            var frozen = LastTurn(c) == frozenAt;
            var line = $"master frozen at {frozenAt.round}:{frozenAt.turn}, spectator at {LastTurn(c).round}:{LastTurn(c).turn} after {wait.Elapsed.TotalSeconds:F1} s";
            tries.Add(line);
            output.WriteLine(line);
            if (frozen) break;
            a.Resume();
            Thread.Sleep(1000);
        }
        var masterKilledIn = a.Snapshots().Keys.Last();
        var (frozenRound, frozenTurn) = LastTurn(a);
        File.WriteAllText(release, string.Empty);
        again.WaitForStep(l => l.StartsWith("autoplay: released", StringComparison.Ordinal), "the request", Step);
        c.WaitForTurn(frozenRound, frozenTurn, mine: false, Step);
        // (It asks again every second.)
        Thread.Sleep(3000);
        Assert.DoesNotContain(again.Steps(), l => l.StartsWith("autoplay: turn ", StringComparison.Ordinal));
        a.Kill();
        c.WaitForStep(l => l == "autoplay: master", "the master's part", Step);
        var first = again.WaitForTurn(1, 0, mine: false, Step);
        AssertEnded(c);
        AssertEnded(again);
        output.WriteLine($"the spectator watches from {watched}; killed in {killedIn}; the master frozen in {masterKilledIn}; back at {first}; "
            + $"request across the master switch: {watch.Elapsed.TotalSeconds:F1} s");

        // Back in its seat: it plays its own turns again, on the tables the spectator (now master) has.
        var sb = b.Snapshots();
        var compared = AssertSameTables(b, c, killedIn);
        Assert.True(again.Steps().Count(l => l.StartsWith("autoplay: turn ", StringComparison.Ordinal) && l.EndsWith(" mine", StringComparison.Ordinal)) >= 3,
            "the returning player played fewer than 3 turns");
        Assert.True(compared >= again.Steps().Count(l => l.StartsWith("autoplay: turn ", StringComparison.Ordinal)), $"only {compared} turns compared");
        Assert.Equal(a.Snapshots().Count(t => c.Snapshots().ContainsKey(t.Key)) - 1, AssertSameTables(a, c, masterKilledIn));
        // Both end the match with the same result and totals (the spectator sees it from seat 2, the returning player's).
        Assert.Equal(MatchEndLine(again), MatchEndLine(c));
        Assert.Equal(3, Rounds(c));
        Assert.DoesNotContain(Said(GameController.FORCE_END_ROUND_MSG_LEAVE_PLAYER), again.Steps());
        Assert.DoesNotContain("error log:", again.Output(), StringComparison.Ordinal);
        Assert.DoesNotContain("error log:", c.Output(), StringComparison.Ordinal);
    }
}
