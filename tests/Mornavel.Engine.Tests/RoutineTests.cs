/*
 * Checks how coroutine-like routines run on a scene component. The tests write routines as plain
 * iterators, start them through a `Runner` or `Probe`, and drive the frame loop by hand with
 * `Host.RunFrames`, so a result is a list of log entries that name a step and the frame it ran in.
 * At four frames a second a frame lasts 0.25 s, which makes a wait of 1.0 s end exactly four
 * frames on. Covered are the first step inside the start call, waits for frames, time, conditions,
 * other routines and transfers, and the ways a routine ends: by finishing, by being stopped or by
 * throwing.
 */
using System.Collections;
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Net;
using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Tests;

public class RoutineTests : EngineTestBase
{
    // Four frames a second: every frame time is exact in binary, so second boundaries fall on frames.
    public RoutineTests() : base(framesPerSecond: 4) { }

    /// <summary>
    /// Logs `name:0` in the first step and `name:i+1` once `yields[i]` is over, each with its
    /// frame. `Steps(log, "a", null, null)` started in frame 0 thus gives a:0@0, a:1@1, a:2@2, and
    /// with no yields it ends in its first step.
    /// </summary>
    private static IEnumerator Steps(List<string> log, string name, params object?[] yields)
    {
        log.Add($"{name}:0@{EngineTime.frameCount}");
        for (var i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            log.Add($"{name}:{i + 1}@{EngineTime.frameCount}");
        }
    }

    [Fact]
    public void FirstStepRunsInsideTheStartCallAndNullWaitsExactlyOneFrame()
    {
        var log = new List<string>();
        var runner = new SceneObject("r").AddComponent<Runner>();
        var routine = runner.StartRoutine(Steps(log, "a", null, null));
        Assert.Equal(new[] { "a:0@0" }, log);
        Assert.True(routine.IsRunning);

        // The routine has its last step in frame 2; the third frame shows that nothing more is
        // logged after the end.
        Host.RunFrames(3);
        Assert.Equal(new[] { "a:0@0", "a:1@1", "a:2@2" }, log);
        Assert.True(routine.IsDone);
        Assert.False(routine.WasStopped);
    }

    [Fact]
    public void ARoutineStartedDuringUpdateResumesInTheNextFrameNotTheSameOne()
    {
        var log = new List<string>();
        var probe = new SceneObject("p").AddComponent<Probe>();
        probe.OnUpdate = p =>
        {
            // The array is written out because a bare `null` would be taken as the whole `params`
            // array, and `yields.Length` would then throw.
            if (p.Updates == 2) p.StartRoutine(Steps(log, "u", new object?[] { null }));
        };
        Host.RunFrames(4);
        Assert.Equal(new[] { "u:0@2", "u:1@3" }, log);
    }

    [Fact]
    public void WaitSecondsFollowsTheDrivenRealTimeClock()
    {
        var log = new List<string>();
        var runner = new SceneObject("r").AddComponent<Runner>();
        // One wait object is yielded twice on purpose: its time has to start anew at the second
        // yield, or that wait would be over as soon as it began in frame 4.
        var wait = new WaitSeconds(1.0);
        runner.StartRoutine(Steps(log, "w", wait, wait));

        // Three frames make 0.75 s, still short of the wait.
        Host.RunFrames(3);
        Assert.Equal(new[] { "w:0@0" }, log);
        Host.RunFrames(1); // t = 1.0 s
        Assert.Equal(new[] { "w:0@0", "w:1@4" }, log);

        // A clock jump (a stall) is real time too: the wait ends at the next frame.
        Host.Clock.Advance(5);
        // Without the jump the second wait, begun at 1.0 s, would last until frame 8.
        Host.RunFrames(1);
        Assert.Equal(new[] { "w:0@0", "w:1@4", "w:2@5" }, log);
    }

    [Fact]
    public void NestedRoutinesRunToTheirEndAsPartOfTheirParent()
    {
        var log = new List<string>();
        var runner = new SceneObject("r").AddComponent<Runner>();

        IEnumerator Parent()
        {
            log.Add($"p:start@{EngineTime.frameCount}");
            yield return Steps(log, "empty");            // ends in its first step: no frame passes
            log.Add($"p:after-empty@{EngineTime.frameCount}");
            // The null ends in frame 1 and 0.5 s is two more frames, so the child ends in frame 3.
            // The parent goes on in that same frame, as a nested iterator costs no frame of its
            // own.
            yield return Steps(log, "child", null, new WaitSeconds(0.5));
            log.Add($"p:after-child@{EngineTime.frameCount}");
            // Here the child is a routine in its own right, waited for through its handle. It
            // starts in frame 3 and needs three frames; the parent then resumes in frame 6, the
            // very frame in which it ends.
            var other = runner.StartRoutine(Steps(log, "handle", null, null, null));
            yield return other;
            log.Add($"p:after-handle@{EngineTime.frameCount}");
        }

        var parent = runner.StartRoutine(Parent());
        Host.RunFrames(8);
        Assert.Equal(new[]
        {
            "p:start@0", "empty:0@0", "p:after-empty@0", "child:0@0",
            "child:1@1", "child:2@3", "p:after-child@3",
            "handle:0@3", "handle:1@4", "handle:2@5", "handle:3@6", "p:after-handle@6",
        }, log);
        Assert.True(parent.IsDone);
    }

    /// <summary>
    /// Each case pairs a name, shown when an assertion fails, with an action on the runner. The
    /// parent cases need the runner's object to have a parent, which the test sets up.
    /// </summary>
    public static TheoryData<string, Action<Component>> Stoppers => new()
    {
        { "component disabled", c => c.Enabled = false },
        { "object deactivated", c => c.SceneObject.SetActive(false) },
        { "parent deactivated", c => c.SceneObject.Parent!.SetActive(false) },
        { "object destroyed", c => SceneObject.Destroy(c.SceneObject) },
        { "parent destroyed", c => SceneObject.Destroy(c.SceneObject.Parent) },
        { "component destroyed", c => SceneObject.Destroy(c) },
        { "all stopped", c => c.StopAllRoutines() },
    };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void RoutinesStopWithTheirComponentAndDoNotComeBack(string why, Action<Component> stop)
    {
        var parent = new SceneObject("parent");
        var runner = new SceneObject("r", parent).AddComponent<Runner>();
        var ticks = 0;
        var cleanedUp = false;

        // The loop has no end of its own, so `finally` can run only if the engine disposes the
        // iterator when it stops the routine. `Outer` yields it as a nested iterator, so the
        // clean-up has to reach the inner one as well.
        IEnumerator Forever()
        {
            try
            {
                while (true)
                {
                    ticks++;
                    yield return null;
                }
            }
            finally
            {
                cleanedUp = true;
            }
        }

        IEnumerator Outer()
        {
            yield return Forever();
        }

        var outer = runner.StartRoutine(Outer());
        Host.RunFrames(2);
        // One step ran inside the start call and one in each of the two frames: 1 + 2 = 3.
        Assert.Equal(3, ticks);

        stop(runner);
        Host.RunFrames(2);
        // Switches everything back on whichever case ran, to show that a stopped routine is not
        // merely paused. Destroyed components and objects are left out, as there is nothing to
        // bring back.
        if (!runner.IsDestroyed)
        {
            runner.Enabled = true;
            if (!runner.SceneObject.IsBeingDestroyed)
            {
                parent.SetActive(true);
                runner.SceneObject.SetActive(true);
            }
        }
        Host.RunFrames(2);

        Assert.True(outer.IsDone, why);
        Assert.True(outer.WasStopped, why);
        // Still the count from before the stop: neither the frames after it nor the reactivation
        // added a step.
        Assert.Equal(3, ticks);
        Assert.True(cleanedUp, why);
    }

    [Fact]
    public void StoppingOneRoutineLeavesTheOthersAndWakesItsWaiters()
    {
        var log = new List<string>();
        var a = new SceneObject("a").AddComponent<Runner>();
        var b = new SceneObject("b").AddComponent<Runner>();
        var target = a.StartRoutine(Steps(log, "target", null, null, null, null));
        var other = a.StartRoutine(Steps(log, "other", null, null));

        // Runs on the other component, so stopping `target` on `a` ends what it waits for but not
        // the waiter itself.
        IEnumerator Waiter()
        {
            yield return target;
            log.Add($"waiter:resumed@{EngineTime.frameCount}");
        }

        b.StartRoutine(Waiter());
        Host.RunFrames(1);
        // Stopped between frames 1 and 2, the target never logs its third entry. Its waiter
        // resumes in frame 2, after `other` has taken its last step there.
        a.StopRoutine(target);
        Host.RunFrames(2);

        Assert.Equal(new[] { "target:0@0", "other:0@0", "target:1@1", "other:1@1", "other:2@2", "waiter:resumed@2" }, log);
        Assert.True(other.IsDone && !other.WasStopped);
    }

    [Fact]
    public void AnExceptionEndsOnlyThatRoutineAndIsLoggedWithItsStackTrace()
    {
        var log = new List<string>();
        var runner = new SceneObject("r").AddComponent<Runner>();

        // Fails in its second step, which falls in frame 1 when started in frame 0.
        IEnumerator Faulty()
        {
            yield return null;
            ThrowFromRoutine();
        }

        // Yields a fresh `Faulty` as a nested iterator. The nested failure is logged but does not
        // rise into the parent, which carries on in frame 1 and ends with no `Error`.
        IEnumerator Parent()
        {
            yield return Faulty();
            log.Add($"parent:resumed@{EngineTime.frameCount}");
        }

        var faulty = runner.StartRoutine(Faulty());
        var healthy = runner.StartRoutine(Steps(log, "healthy", null, null, null));
        var parent = runner.StartRoutine(Parent());
        // This one throws inside the start call itself; the caller still gets a handle, with the
        // exception in `Error`, and is not interrupted.
        var failsAtOnce = runner.StartRoutine(FailsInFirstStep());
        Host.RunFrames(3);

        Assert.True(faulty.IsDone);
        Assert.IsType<InvalidOperationException>(faulty.Error);
        Assert.IsType<InvalidOperationException>(failsAtOnce.Error);
        Assert.True(healthy.IsDone && healthy.Error == null);
        Assert.True(parent.IsDone && parent.Error == null);
        Assert.Equal(new[] { "healthy:0@0", "healthy:1@1", "parent:resumed@1", "healthy:2@2", "healthy:3@3" }, log);

        var exceptions = LogsOf(LogType.Exception).ToList();
        // One each from `faulty`, the `Faulty` nested in `parent`, and `failsAtOnce`.
        Assert.Equal(3, exceptions.Count);
        Assert.All(exceptions, e => Assert.Contains("routine went wrong", e.Message));
        Assert.All(exceptions, e => Assert.Contains(nameof(ThrowFromRoutine), e.StackTrace));
        Assert.True(runner.IsActiveAndEnabled);
    }

    /// <summary>
    /// The `yield break`, though out of reach, makes this an iterator, so the throw happens when
    /// the routine takes its first step and not when the method is called to build the argument.
    /// </summary>
    private static IEnumerator FailsInFirstStep()
    {
        ThrowFromRoutine();
        yield break;
    }

    private static void ThrowFromRoutine() => throw new InvalidOperationException("routine went wrong");

    [Fact]
    public void ARoutineCannotStartOnAComponentThatIsNotRunning()
    {
        var obj = new SceneObject("off");
        var runner = obj.AddComponent<Runner>();
        obj.SetActive(false);
        var ran = false;

        IEnumerator Body()
        {
            ran = true;
            yield break;
        }

        // The refused start neither throws nor returns null: the handle comes back already done,
        // the body has not run, and a single error is logged.
        var routine = runner.StartRoutine(Body());
        Assert.False(ran);
        Assert.True(routine.IsDone);
        Assert.Single(LogsOf(LogType.Error));
    }

    [Fact]
    public void WaitUntilIsCheckedOncePerFrameFromTheNextFrameOn()
    {
        var log = new List<string>();
        var runner = new SceneObject("r").AddComponent<Runner>();
        var done = true;
        var checks = 0;
        // The condition is true from the outset, yet it is not asked inside the start call; the
        // first check is in frame 1.
        runner.StartRoutine(Steps(log, "until", new WaitUntil(() => { checks++; return done; })));
        Assert.Equal(0, checks);
        Host.RunFrames(1);
        Assert.Equal(new[] { "until:0@0", "until:1@1" }, log);

        done = false;
        checks = 0;
        // Started after frame 1, so the condition is checked in frames 2, 3 and 4 and fails three
        // times, then holds in frame 5.
        runner.StartRoutine(Steps(log, "later", new WaitUntil(() => { checks++; return done; })));
        Host.RunFrames(3);
        Assert.Equal(3, checks);
        done = true;
        Host.RunFrames(1);
        Assert.Equal("later:1@5", log[^1]);
    }

    /// <summary>
    /// Selects how the awaited routine ends, and with it what the waiter is woken by.
    /// </summary>
    public enum AwaitedEnd
    {
        RunsToItsEnd,
        IsStopped,
        NeverEnds,
    }

    /// <summary>
    /// A wait for another routine's end: the waiter goes on in the very step that ends it (though the frame loop
    /// checks the waiter first), after a stop at the next frame, and at the time limit when it never ends.
    /// </summary>
    [Theory]
    [InlineData(AwaitedEnd.RunsToItsEnd, "waiter:1@2")]
    [InlineData(AwaitedEnd.IsStopped, "waiter:1@2")]
    [InlineData(AwaitedEnd.NeverEnds, "waiter:1@5")]
    public void AWaitForARoutinesEndGoesOnInTheStepThatEndsItElseAtTheNextFrameOrTheLimit(AwaitedEnd end, string resumed)
    {
        var log = new List<string>();
        var runner = new SceneObject("r").AddComponent<Runner>();
        Routine? awaited = null;
        IEnumerator Waiter()
        {
            // Puts off reading `awaited` until frame 1. The waiter is started before that variable
            // is set, so using it in the first step would hit null.
            yield return null;
            log.Add("waiter:0@" + EngineTime.frameCount);
            // The limit counts from frame 1, so 1.0 s runs out in frame 5.
            yield return awaited!.UntilEnd(maxSeconds: 1.0);
            log.Add("waiter:1@" + EngineTime.frameCount);
        }
        IEnumerator Awaited()
        {
            yield return null;
            yield return null;
            // Two frames are enough to end the first case in frame 2. In the others 60 s lies far
            // beyond the six frames run here, so only the stop or the limit can wake the waiter.
            if (end != AwaitedEnd.RunsToItsEnd) yield return new WaitSeconds(60);
            log.Add("awaited:end@" + EngineTime.frameCount);
        }
        // Started first, the waiter is checked before the awaited routine steps in each frame.
        runner.StartRoutine(Waiter());
        awaited = runner.StartRoutine(Awaited());
        Host.RunFrames(1);
        // The stop comes between frames 1 and 2, hence the waiter's entry in frame 2.
        if (end == AwaitedEnd.IsStopped) awaited.Stop();
        Host.RunFrames(5);
        Assert.Equal("waiter:0@1", log[0]);
        Assert.Contains(resumed, log);
        Assert.Equal(end == AwaitedEnd.RunsToItsEnd, log.Contains("awaited:end@2"));
    }

    [Fact]
    public void AWaitForATransferGoesOnInsideTheCompletionAndStillEndsAtTheTimeOut()
    {
        var log = new List<string>();
        var runner = new SceneObject("r").AddComponent<Runner>();
        // The test completes `answered` itself and never completes `silent`, so the second can end
        // only by its one-second time-out.
        var answered = new HttpTransfer(new HttpFormRequest("http://127.0.0.1:1/a"));
        var silent = new HttpTransfer(new HttpFormRequest("http://127.0.0.1:1/b") { Timeout = TimeSpan.FromSeconds(1) });
        IEnumerator Wait(string name, HttpTransfer transfer)
        {
            yield return transfer.UntilDone();
            // The entry holds name, frame, status code and whether it timed out; a transfer
            // without an answer shows status 0.
            log.Add($"{name}@{EngineTime.frameCount}:{transfer.StatusCode}:{transfer.TimedOut}");
        }
        runner.StartRoutine(Wait("answered", answered));
        runner.StartRoutine(Wait("silent", silent));
        Host.RunFrames(1);
        // Completions from other threads run after the routine phase: the waiter goes on there, not a frame later.
        EngineLoop.Post(() =>
        {
            answered.Complete(200, new byte[] { 1 });
            // Logged after `Complete` returns. That the waiter's entry stands before this one
            // proves that it ran inside the call.
            log.Add("completed@" + EngineTime.frameCount);
        });
        Host.RunFrames(1);
        Assert.Equal(new[] { "answered@2:200:False", "completed@2" }, log);

        Host.RunFrames(2); // t = 1.0 s: the time-out, found by the once-a-frame check
        Assert.Equal("silent@4:0:True", log[^1]);
    }
}
