using System.Diagnostics;
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Storage;

namespace Mornavel.Engine.Host;

/// <summary>
/// Runs the engine without a window under a driven clock: each frame moves <see cref="Clock"/> on by a fixed
/// step and then runs the frame. Creating a host resets the engine (<see cref="EngineState.Reset"/>) and every
/// piece of run-wide state (<see cref="RunState.ResetAll"/>), then installs its clock as
/// <see cref="EngineTime.Clock"/>, its <see cref="Input"/> as the input backend, a <see cref="RecordingUrlOpener"/>
/// and an empty in-memory key-value store; disposing it resets both again and leaves a fresh manual clock and
/// an empty in-memory store in place. Set up whatever a run needs after creating the host.
/// <code>
/// using var host = new HeadlessHost();
/// Scenes.Register("Title", () => new SceneObject("TitleController").AddComponent&lt;TitleController&gt;());
/// Scenes.Load("Title");
/// host.RunFrames(10);
/// host.RunUntil(() => Scenes.CurrentName == "Lobby", maxFrames: 600);
/// </code>
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <param name="framesPerSecond">Sets the fixed time step, 1 / framesPerSecond seconds.</param>
    /// <param name="clock">The clock to drive; a new <see cref="ManualClock"/> when none is given.</param>
    public HeadlessHost(int framesPerSecond = 60, ManualClock? clock = null)
    {
        if (framesPerSecond <= 0) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        EngineState.Reset();
        RunState.ResetAll();
        Prefs.Store = new MemoryKeyValueStore();
        Clock = clock ?? new ManualClock();
        EngineTime.Clock = Clock;
        FrameTime = 1.0 / framesPerSecond;
        Input = new ScriptedInput();
        EngineInput.Backend = Input;
        Urls = new RecordingUrlOpener();
        EngineApp.UrlOpener = Urls;
    }

    /// <summary>The driven clock (also <see cref="EngineTime.Clock"/>).</summary>
    public ManualClock Clock { get; }

    /// <summary>The input the frames see; set it between frames.</summary>
    public ScriptedInput Input { get; }

    /// <summary>Every URL the program asked to open.</summary>
    public RecordingUrlOpener Urls { get; }

    /// <summary>Seconds each frame moves the clock on.</summary>
    public double FrameTime { get; set; }

    /// <summary>Runs one frame; false once the application has quit.</summary>
    public bool Step()
    {
        if (EngineApp.HasQuit) return false;
        Clock.Advance(FrameTime);
        return EngineLoop.RunFrame((float)FrameTime);
    }

    /// <summary>Runs up to <paramref name="frames"/> frames (fewer if the application quits); returns how many ran.</summary>
    public int RunFrames(int frames)
    {
        var ran = 0;
        while (ran < frames)
        {
            if (EngineApp.HasQuit) break;
            ran++;
            if (!Step()) break;
        }
        return ran;
    }

    /// <summary>Runs frames for at least <paramref name="seconds"/> of driven time; returns how many ran.</summary>
    public int RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / FrameTime - 1e-9));

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds (checked before each frame and after each), at most
    /// <paramref name="maxFrames"/>. Returns whether it came to hold.
    /// </summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            if (!Step()) return done();
        }
        return done();
    }

    public void Dispose()
    {
        if (EngineLoop.InFrame) return;
        EngineState.Reset();
        RunState.ResetAll();
        EngineTime.Clock = new ManualClock();
        Prefs.Store = new MemoryKeyValueStore();
    }
}

/// <summary>
/// The window's frame loop: runs frames on the calling thread, with the measured time step, sleeping between
/// them so as to hit <see cref="EngineApp.TargetFrameRate"/>, until the application quits or
/// <c>keepRunning</c> returns false. The time step is capped at <see cref="MaxDeltaTime"/> so a stall (a
/// breakpoint, a suspended machine) does not make everything jump.
/// <para>
/// Given a frame-stepped clock, the loop drives time as a <see cref="HeadlessHost"/> does while still pacing
/// the frames to real time: each frame moves the clock on by exactly one over the target frame rate and runs
/// with that step, however long it really took. The same frames then see the same times on a busy machine as on
/// an idle one (a busy machine only runs them more slowly), so a scripted run plays out the same every time.
/// </para>
/// </summary>
public static class RealtimeRunner
{
    public const float MaxDeltaTime = 1f / 3f;

    /// <summary>The least time between the starts of two frames when work due runs its frame early (see <see cref="Run"/>).</summary>
    public const double MinFrameSpacing = 1.0 / 120.0;

    /// <summary>Slack added to a routine's due time, so that its early frame does not come a hair before it.</summary>
    private const double DueSlack = 0.0005;

    /// <summary>
    /// Runs until quit (or until <paramref name="keepRunning"/> says stop); returns the number of frames run.
    /// With <paramref name="steppedClock"/> (which should be <see cref="EngineTime.Clock"/>), time moves by a fixed step a frame (see the class).
    /// With <paramref name="earlyWork"/> (on the measured real time only), a frame does not wait for its slot when work
    /// is due before it: a routine's wait for seconds ending, a callback queued from another thread (an answer), or
    /// a scene to load; it then runs as soon as that is due, at least <see cref="MinFrameSpacing"/> after the last
    /// frame began. Frames are then no longer a fixed share of time apart, so a run of a counted number of frames
    /// leaves it off.
    /// With a stepped clock, <paramref name="steppedSpeed"/> paces the frames that many times as fast as real time
    /// (a scripted run that need not be watched): each still moves the clock on by the same fixed step.
    /// </summary>
    public static long Run(Func<bool>? keepRunning = null, ManualClock? steppedClock = null, bool earlyWork = false, double steppedSpeed = 1)
    {
        if (!(steppedSpeed > 0)) throw new ArgumentOutOfRangeException(nameof(steppedSpeed), steppedSpeed, "the speed must be above 0");
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed.TotalSeconds;
        var frameTime = 1.0 / EngineApp.TargetFrameRate;
        long frames = 0;
        while (!EngineApp.HasQuit && (keepRunning?.Invoke() ?? true))
        {
            var start = watch.Elapsed.TotalSeconds;
            double delta;
            if (steppedClock != null)
            {
                delta = frameTime;
                steppedClock.Advance(delta);
            }
            else
            {
                delta = frames == 0 ? frameTime : Math.Min(start - last, MaxDeltaTime);
            }
            last = start;
            frames++;
            if (!EngineLoop.RunFrame((float)delta)) break;

            frameTime = 1.0 / EngineApp.TargetFrameRate;
            if (earlyWork && steppedClock == null)
            {
                WaitForSlotOrWork(watch, start, start + frameTime);
                continue;
            }
            var wait = start + (steppedClock != null ? frameTime / steppedSpeed : frameTime) - watch.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        return frames;
    }

    /// <summary>Sleeps until the frame slot, or until work falls due before it (never sooner than the least spacing).</summary>
    private static void WaitForSlotOrWork(Stopwatch watch, double start, double slot)
    {
        var earliest = start + MinFrameSpacing;
        // Bounded: each turn either sleeps to its target or was woken by a callback, after which the next one sleeps to a target.
        for (var turn = 0; turn < 64; turn++)
        {
            var now = watch.Elapsed.TotalSeconds;
            if (now >= slot) return;
            var dueIn = EngineLoop.SecondsUntilWorkDue();
            var target = Math.Min(slot, Math.Max(earliest, now + (dueIn > 0 ? dueIn + DueSlack : 0)));
            if (target <= now) return;
            if (dueIn <= 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(target - now));
                return;
            }
            if (!EngineLoop.WaitForPost(TimeSpan.FromSeconds(target - now)) && watch.Elapsed.TotalSeconds >= target) return;
        }
    }
}
