using System.Diagnostics;
using Mornavel.App;
using Xunit.Abstractions;

namespace Mornavel.Online.Tests;

/// <summary>A returning player at the edges of the return: during the result that ends the match by its absence, and across a change of master.</summary>
public sealed class OnlineReturnEdgeProcessTests(ITestOutputHelper output) : OnlineProcessTestBase(output)
{
    [Fact]
    public async Task A_player_back_while_its_second_absent_round_end_shows_is_told_it_lost_reports_the_loss_and_reaches_the_lobby()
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

    /// <summary>The step line of a message the match shows.</summary>
    private static string Said(string message) => "autoplay: message: " + message.Replace('\n', ' ');
}
