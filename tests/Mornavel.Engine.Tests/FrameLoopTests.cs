/*
 * Checks the frame loop: the order of steps in a frame, posted actions, due times, quitting,
 * pausing, input edges and the real-time runner. Most tests add Probe components, advance with
 * Host.RunFrames and compare the shared Journal or values captured in OnUpdate. The host from
 * EngineTestBase steps 1/60 s per frame, which the expected times rely on. The last two tests
 * replace the clock and call RealtimeRunner.Run, where the probe has to call EngineApp.Quit to end
 * the loop.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Tests;

public class FrameLoopTests : EngineTestBase
{
    private sealed class RecordingInput : IInputBackend
    {
        public InputFrame Poll()
        {
            Journal.Write("poll");
            return InputFrame.None;
        }
    }

    private sealed class RecordingRenderer : IFrameRenderer
    {
        public void Draw() => Journal.Write("draw");
    }

    [Fact]
    public void AFrameRunsItsStepsInTheDocumentedOrder()
    {
        EngineInput.Backend = new RecordingInput();
        EngineLoop.Renderer = new RecordingRenderer();
        // Load only queues the scene: this builder runs inside the first frame, after the input
        // poll.
        Scenes.Register("S", () =>
        {
            Journal.Write("scene");
            var probe = new SceneObject("c").AddComponent<Probe>();
            // Starting a routine runs it at once up to its first yield, so the first "tick" comes
            // before the probe's Start.
            probe.StartRoutine(Ticks());
        });
        Scenes.Load("S");
        EngineLoop.Post(() => Journal.Write("posted"));
        Host.RunFrames(2);

        // In the first frame the routine does not resume after its opening run. In the second it
        // resumes between Update and LateUpdate, and the one-time entries (scene, Awake, OnEnable,
        // Start, posted) are gone.
        Assert.Equal(new[]
        {
            "poll", "scene", "c.Awake", "c.OnEnable", "tick", "c.Start", "c.Update", "c.LateUpdate", "posted", "draw",
            "poll", "c.Update", "tick", "c.LateUpdate", "draw",
        }, Journal.Entries);
        Assert.Equal(2, EngineTime.frameCount);
        Assert.Equal(1f / 60f, EngineTime.deltaTime);
    }

    private static IEnumerator Ticks()
    {
        while (true)
        {
            Journal.Write("tick");
            yield return null;
        }
    }

    [Fact]
    public void AnExceptionInOneUpdateIsLoggedWithItsStackTraceAndTheOthersGoOn()
    {
        new SceneObject("before").AddComponent<Probe>();
        // Placed between two probes, so an exception that broke off the update pass would leave
        // "after" without its calls.
        new SceneObject("bad").AddComponent<Faulty>();
        var after = new SceneObject("after").AddComponent<Probe>();
        Host.RunFrames(3);

        Assert.Equal(3, after.Updates);
        Assert.Equal(3, Journal.Of("after.LateUpdate").Count);
        var exceptions = LogsOf(LogType.Exception).ToList();
        Assert.Equal(3, exceptions.Count);
        Assert.All(exceptions, e =>
        {
            Assert.Contains("update failed", e.Message);
            Assert.Contains(nameof(Faulty.Explode), e.StackTrace);
        });
    }

    private sealed class Faulty : Component
    {
        protected override void Update() => Explode();

        /// <summary>
        /// A named method of its own, so the logged stack trace can be searched for where the throw
        /// happened.
        /// </summary>
        internal void Explode() => throw new InvalidOperationException("update failed");
    }

    [Fact]
    public async Task ActionsPostedFromOtherThreadsRunOnTheFrameThreadDuringAFrame()
    {
        // A plain list without a lock: the posting threads only queue the actions, and the
        // additions happen later on the frame thread.
        var ranOn = new List<(int Thread, bool InFrame, int Frame)>();
        var posters = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            for (var i = 0; i < 25; i++) EngineLoop.Post(() => ranOn.Add((Environment.CurrentManagedThreadId, EngineLoop.InFrame, EngineTime.frameCount)));
        })).ToArray();
        await Task.WhenAll(posters);
        Assert.Empty(ranOn);
        // Read after the await, which may resume the test on a different thread; the frames below
        // run on this one.
        var frameThread = Environment.CurrentManagedThreadId;

        // An action posted by a posted action waits for the next frame: the first frame gives 4 ×
        // 25 = 100 entries, the second adds the inner one.
        EngineLoop.Post(() => EngineLoop.Post(() => ranOn.Add((Environment.CurrentManagedThreadId, EngineLoop.InFrame, EngineTime.frameCount))));
        Host.RunFrames(1);
        Assert.Equal(100, ranOn.Count);
        Host.RunFrames(1);
        Assert.Equal(101, ranOn.Count);
        Assert.All(ranOn, r => Assert.True(r.Thread == frameThread && r.InFrame));
        Assert.Equal(2, ranOn[^1].Frame);
    }

    /// <summary>What lets the window's loop run a frame before its slot: a routine's wait for seconds ending, a queued callback, a scene to load.</summary>
    [Fact]
    public void WorkFallsDueAtTheEarliestWaitForSecondsAndAtOnceForACallbackOrASceneLoad()
    {
        Assert.Equal(double.PositiveInfinity, EngineLoop.SecondsUntilWorkDue());
        var runner = new SceneObject("r").AddComponent<Runner>();
        IEnumerator Wait(double seconds)
        {
            yield return new WaitSeconds(seconds);
        }
        runner.StartRoutine(Wait(2.0));
        runner.StartRoutine(Wait(0.5));
        runner.StartRoutine(Ticks()); // a one-frame wait has no due time of its own
        Assert.Equal(0.5, EngineLoop.SecondsUntilWorkDue(), 6);
        Host.RunFrames(15); // 0.25 s
        Assert.Equal(0.25, EngineLoop.SecondsUntilWorkDue(), 6);
        Host.RunFrames(30); // past the first wait: the second is next
        // 45 frames have passed, 0.75 s in all, so 2.0 - 0.75 = 1.25 s remain.
        Assert.Equal(1.25, EngineLoop.SecondsUntilWorkDue(), 6);

        EngineLoop.Post(() => { });
        Assert.Equal(0, EngineLoop.SecondsUntilWorkDue());
        Host.RunFrames(1);
        // The empty callback has run and no longer counts, so the routine's wait decides again,
        // one frame shorter.
        Assert.Equal(1.25 - 1.0 / 60, EngineLoop.SecondsUntilWorkDue(), 6);

        Scenes.Register("Next", () => { });
        Scenes.Load("Next");
        Assert.Equal(0, EngineLoop.SecondsUntilWorkDue());
        Host.RunFrames(1); // the load takes the routines with their scene objects
        Assert.Equal(double.PositiveInfinity, EngineLoop.SecondsUntilWorkDue());
    }

    [Fact]
    public void QuitEndsTheLoopAfterTheFrameWithQuitNoticesThenTeardown()
    {
        var probe = new SceneObject("q").AddComponent<Probe>();
        probe.OnUpdate = p =>
        {
            // Quitting inside Update does not cut the frame short: LateUpdate still runs, then the
            // quit notice, then teardown. Only 2 of the 10 frames asked for are run.
            if (p.Updates == 2) EngineApp.Quit();
        };
        var ran = Host.RunFrames(10);

        Assert.Equal(2, ran);
        Assert.True(EngineApp.HasQuit);
        Assert.Equal(new[] { "q.LateUpdate", "q.Quit", "q.OnDisable", "q.OnDestroy" }, Journal.Entries.TakeLast(4));
        // After quitting, a further frame is refused and the frame count stays at 2.
        Assert.False(EngineLoop.RunFrame(0.1f));
        Assert.Equal(2, EngineTime.frameCount);
    }

    [Fact]
    public void PauseNoticesReachOnlyRunningComponentsAndOnlyOnChange()
    {
        new SceneObject("on").AddComponent<Probe>();
        new SceneObject("off").AddComponent<Probe>().Enabled = false;
        // Drops the Awake and OnEnable entries written while building the objects, so only pause
        // notices are compared.
        Journal.Entries.Clear();
        EngineApp.SetPaused(true);
        EngineApp.SetPaused(true);
        EngineApp.SetPaused(false);
        Assert.Equal(new[] { "on.Pause:True", "on.Pause:False" }, Journal.Entries);
    }

    [Fact]
    public void AMinimisedWindowPausesAndALostFocusOnlyRecordsIt()
    {
        new SceneObject("on").AddComponent<Probe>();
        bool minimised = false, focused = true;
        // The watch asks these two delegates when polled, so changing the locals plays the part of
        // the window.
        var watch = new WindowPauseWatch(() => minimised, () => focused);
        Journal.Entries.Clear();
        focused = false;
        watch.Poll();
        Assert.False(EngineApp.IsFocused);
        Assert.Empty(Journal.Entries);
        minimised = true;
        watch.Poll();
        // The state is the same as at the last poll, so no second notice may follow.
        watch.Poll();
        minimised = false;
        focused = true;
        watch.Poll();
        Assert.True(EngineApp.IsFocused);
        Assert.Equal(new[] { "on.Pause:True", "on.Pause:False" }, Journal.Entries);
    }

    [Fact]
    public void TheFrameSeesThePolledInputWithItsEdges()
    {
        var seen = new List<InputFrame>();
        // Captured once per Update, so seen[0] is the first frame's input, seen[1] the second's,
        // and so on.
        new SceneObject("i").AddComponent<Probe>().OnUpdate = _ => seen.Add(EngineInput.Current);

        Host.Input.PointerPosition = new Vector2(10, 20);
        Host.Input.PointerDown = true;
        Host.Input.Type("あa");
        // The pointer stays down for both frames, but the press edge and the typed text belong to
        // the first alone.
        Host.RunFrames(2);
        Host.Input.PointerDown = false;
        Host.Input.BackDown = true;
        Host.RunFrames(1);
        // A tap presses and releases within one frame: both edges are set, although the pointer
        // reads as up.
        Host.Input.Tap(new Vector2(5, 5));
        Host.RunFrames(1);

        Assert.Equal((true, true, false, "あa"), (seen[0].PointerDown, seen[0].PointerPressed, seen[0].PointerReleased, seen[0].TypedText));
        Assert.Equal((true, false, false, ""), (seen[1].PointerDown, seen[1].PointerPressed, seen[1].PointerReleased, seen[1].TypedText));
        Assert.Equal((true, true, true), (seen[2].PointerReleased, seen[2].BackDown, seen[2].BackPressed));
        Assert.Equal((false, true, true, new Vector2(5, 5)), (seen[3].PointerDown, seen[3].PointerPressed, seen[3].PointerReleased, seen[3].PointerPosition));
        // BackDown was not cleared after the third frame, so it is still held but gives no new
        // press edge.
        Assert.True(seen[3].BackDown && !seen[3].BackPressed);
    }

    [Fact]
    public void TheTargetFrameRateIsSettableAndFallsBackToTheDefault()
    {
        EngineApp.TargetFrameRate = 30;
        Assert.Equal(30, EngineApp.TargetFrameRate);
        // Zero is not kept as a rate; it selects the default.
        EngineApp.TargetFrameRate = 0;
        Assert.Equal(EngineApp.DefaultFrameRate, EngineApp.TargetFrameRate);
    }

    [Fact]
    public void TheRealTimeRunnerRunsFramesUntilQuit()
    {
        // Replaces the clock with the system's, so the deltas checked below come from real time;
        // the high frame rate keeps the run short.
        EngineTime.Clock = new SystemClock();
        EngineApp.TargetFrameRate = 1000;
        var probe = new SceneObject("rt").AddComponent<Probe>();
        probe.OnUpdate = p =>
        {
            if (p.Updates == 5) EngineApp.Quit();
        };
        var frames = RealtimeRunner.Run();
        Assert.Equal(5, frames);
        Assert.True(EngineApp.HasQuit);
        Assert.True(EngineTime.deltaTime > 0 && EngineTime.deltaTime <= RealtimeRunner.MaxDeltaTime);
    }

    [Fact]
    public void TheRealTimeRunnerWithASteppedClockMovesTimeByOneOverTheTargetFrameRateHoweverLongAFrameTakes()
    {
        var clock = new ManualClock();
        // The same clock serves as engine time and as the one the runner steps, so each frame's
        // step shows in both.
        EngineTime.Clock = clock;
        EngineApp.TargetFrameRate = 1000;
        var seen = new List<(double Time, float Delta)>();
        var probe = new SceneObject("stepped").AddComponent<Probe>();
        probe.OnUpdate = p =>
        {
            seen.Add((EngineTime.RealtimeSinceStartupDouble, EngineTime.deltaTime));
            // A slow frame (a busy machine) moves time no further than a quick one.
            if (p.Updates == 2) Thread.Sleep(40);
            // The step follows the target frame rate from the next frame on.
            if (p.Updates == 3) EngineApp.TargetFrameRate = 500;
            if (p.Updates == 5) EngineApp.Quit();
        };
        var wall = clock.Now;

        Assert.Equal(5, RealtimeRunner.Run(steppedClock: clock));

        // Three steps of 1/1000 s, then two of 1/500 s after the rate changes during frame 3:
        // 0.003 + 0.002 + 0.002 = 0.007. Rounding removes floating-point noise from the sums.
        Assert.Equal(new[] { 0.001, 0.002, 0.003, 0.005, 0.007 }, seen.Select(s => Math.Round(s.Time, 9)));
        Assert.Equal(new[] { 0.001f, 0.001f, 0.001f, 0.002f, 0.002f }, seen.Select(s => s.Delta));
        // The clock moved by the sum of the steps; the 40 ms sleep left no trace in it.
        Assert.Equal(wall.AddSeconds(0.007), clock.Now);
    }
}
