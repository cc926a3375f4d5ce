/*
 * Plays 200 computer matches in a row on one controller to catch errors and memory that build up
 * from match to match. Every pass waits for READY, presses the ready button, sets the computer's
 * level and lets a PointerPlayer act until the match has ended and the controller is back before
 * the next game. Logged errors are collected across all matches, and the settled heap is compared
 * between the tenth match and the last.
 */
using Mornavel.Engine.Core;
using Mornavel.Match;
using Mornavel.Rules;
using State = Mornavel.Match.Controller.GameController.State;

namespace Mornavel.Tests.Match;

/// <summary>
/// Many computer matches back to back on one controller in one process: none logs an error, each reaches its end,
/// and the managed heap after the last match stays near its size after the tenth (nothing grows per match).
/// </summary>
public class ComputerMatchSoakTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Matches = 200;
    /// <summary>
    /// Measuring only after ten matches keeps what the first ones load once and hold on to from
    /// counting as growth.
    /// </summary>
    private const int Baseline = 10;

    /// <summary>
    /// An object with a finalizer is freed only by a collection after its finalizer has run, so
    /// collecting and waiting are repeated before the heap is read.
    /// </summary>
    private static long SettledHeap()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void TwoHundredComputerMatchesInARowLogNoErrorAndDoNotGrowTheHeap()
    {
        using var f = new MatchFixture(21, roundType: Constants.RoundType.ROUND_3);
        var errors = new List<string>();
        EngineLog.MessageReceived += (condition, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception or LogType.Assert) errors.Add(type + ": " + condition);
        };
        var host = f.Client("100");
        f.CreateRoom(host);
        var c = f.Controller(host, "A");
        var levels = new[] { GameCpuBase.CpuType.EASY, GameCpuBase.CpuType.NORMAL, GameCpuBase.CpuType.HARD };
        long afterTenth = 0, afterLast = 0;
        var started = DateTime.UtcNow;
        var months = new List<int>();

        for (var match = 1; match <= Matches; match++)
        {
            Assert.True(f.RunUntil(() => c.state == State.READY && c.canUpdateFlg, "READY", 4000),
                $"match {match}: never back in READY (state {c.state})");
            c.readyConfirmManager.readyButton.OnButtonClick(c.readyConfirmManager.readyButton.SceneObject);
            Assert.True(c.cpuPlayFlg, $"match {match}: the ready button did not start a computer match");
            // Match 1 plays NORMAL, 2 HARD, 3 EASY, and so on. The koi-koi budget below uses the
            // same remainder, so EASY goes with 0 calls, NORMAL with 1 and HARD with 2.
            c.cpuManager!.GetCpu(levels[match % levels.Length]);
            var player = new PointerPlayer(f, c) { koikoiBudget = match % 3 };
            var ended = false;
            var left = false;
            for (var guard = 0; guard < 200_000; guard++)
            {
                // GAME_END can last several frames; the flag records the months once per match.
                if (c.state == State.GAME_END && !ended)
                {
                    ended = true;
                    months.Add(c.roundDataManager.roundDataList.Count);
                }
                if (c.state != State.READY) left = true;
                // The "or" belongs to the pattern, so ended is required for both states. Without
                // it the loop would stop at once, as each match begins in READY.
                if (ended && c.state is State.READY or State.CHECK_STATE) break;
                // Frames are run here only when the player had nothing to do; its own gestures
                // already advance the host.
                if (!player.Step()) f.Host.RunFrames(1);
            }
            Assert.True(left && ended, $"match {match}: did not reach its end (state {c.state}, turn {c.turnNum})");
            Assert.True(errors.Count == 0, $"match {match}: error log: " + string.Join(" | ", errors));

            if (match == Baseline) afterTenth = SettledHeap();
            if (match == Matches) afterLast = SettledHeap();
        }

        output.WriteLine($"{Matches} matches in {(DateTime.UtcNow - started).TotalSeconds:F1} s; heap after match {Baseline}: {afterTenth / 1024} KiB, after match {Matches}: {afterLast / 1024} KiB; months played: " + string.Join(",", months.Distinct()));
        Assert.Empty(f.Server.Of(ConnectType.START_GAME));
        // Allows ten percent of noise: 50,000 KiB after the tenth match may become 55,000 at the
        // last.
        Assert.True(afterLast <= afterTenth * 1.10,
            $"the heap grew from {afterTenth / 1024} KiB after match {Baseline} to {afterLast / 1024} KiB after match {Matches}");
    }
}
