using System.Collections.Concurrent;
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Loop;

/// <summary>Draws the frame (frame step 7). The headless default draws nothing.</summary>
public interface IFrameRenderer
{
    void Draw();
}

/// <summary>The renderer of headless runs.</summary>
public sealed class NullRenderer : IFrameRenderer
{
    public static readonly NullRenderer Instance = new();

    public void Draw() { }
}

/// <summary>
/// The frame loop. One thread runs everything; each <see cref="RunFrame"/> does, in this order:
/// 1. input is polled; 2. a pending scene load is carried out; 3. Start (first time) and Update of every running
/// component in creation order; 4. routines are resumed; 5. LateUpdate; 6. callbacks posted from other threads;
/// then destroy calls of the frame are carried out and 7. the frame is drawn.
/// A runner calls it: the host's <c>HeadlessHost</c> in tests, its <c>RealtimeRunner</c> for the window.
/// </summary>
public static class EngineLoop
{
    static EngineLoop() => RunState.Track(typeof(EngineLoop));

    private static readonly ConcurrentQueue<Action> Posted = new();
    private static readonly ManualResetEventSlim PostSignal = new(false);
    private static bool _inFrame;

    /// <summary>The drawing backend.</summary>
    public static IFrameRenderer Renderer { get; set; } = NullRenderer.Instance;

    /// <summary>True while a frame is running.</summary>
    public static bool InFrame => _inFrame;

    /// <summary>Queues an action to run on the frame thread in step 6 of the next frame (or of this one if it has not reached step 6). Thread-safe.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Posted.Enqueue(action);
        PostSignal.Set();
    }

    /// <summary>
    /// Engine seconds until the frame loop has work due that need not wait for its frame slot: 0 with a scene
    /// load pending or a callback queued, else the time to the earliest routine waiting for seconds (infinity
    /// when none waits). Frame thread, between frames.
    /// </summary>
    public static double SecondsUntilWorkDue()
    {
        if (Scenes.PendingName != null || !Posted.IsEmpty || EngineApp.HasFailedOpens) return 0;
        var earliest = double.PositiveInfinity;
        var routines = World.Routines;
        for (var i = 0; i < routines.Count; i++) earliest = Math.Min(earliest, routines[i].DueAt);
        return Math.Max(0, earliest - EngineTime.RealtimeSinceStartupDouble);
    }

    /// <summary>
    /// Blocks the calling thread for up to <paramref name="timeout"/>, or until a callback is queued (one queued
    /// before the call ends it at once); true when a callback ended it.
    /// </summary>
    internal static bool WaitForPost(TimeSpan timeout)
    {
        PostSignal.Reset();
        if (!Posted.IsEmpty) return true;
        return PostSignal.Wait(timeout);
    }

    /// <summary>Thread-safe form of <see cref="SceneObject.SendMessageTo"/>: delivered on the frame thread.</summary>
    public static void PostMessage(string objectName, string methodName, string? argument) =>
        Post(() => SceneObject.SendMessageTo(objectName, methodName, argument));

    /// <summary>
    /// Runs one frame whose time step is <paramref name="deltaTime"/> seconds. Returns false (and runs nothing)
    /// once the application has quit.
    /// </summary>
    public static bool RunFrame(float deltaTime)
    {
        if (EngineApp.HasQuit) return false;
        if (_inFrame) throw new InvalidOperationException("a frame is already running");
        if (EngineApp.IsQuitRequested)
        {
            EngineApp.Shutdown();
            return false;
        }
        _inFrame = true;
        try
        {
            EngineTime.frameCount++;
            EngineTime.deltaTime = deltaTime;
            var frame = EngineTime.frameCount;

            EngineInput.Poll();
            Scenes.ProcessPendingLoad();

            var components = World.Components;
            var count = components.Count;
            for (var i = 0; i < count; i++)
            {
                var c = components[i];
                if (!c.Started && c.CanTick) c.InvokeStart();
            }
            for (var i = 0; i < count; i++)
            {
                var c = components[i];
                if (!c.CanTick) continue;
                if (!c.Started)
                {
                    c.InvokeStart();
                    if (!c.CanTick) continue;
                }
                if (c.HasUpdate) c.InvokeUpdate();
            }

            var routines = World.Routines;
            var now = EngineTime.RealtimeSinceStartupDouble;
            var routineCount = routines.Count;
            for (var i = 0; i < routineCount; i++)
            {
                var r = routines[i];
                if (!r.IsDone && r.IsReady(frame, now)) r.Step();
            }

            count = components.Count;
            for (var i = 0; i < count; i++)
            {
                var c = components[i];
                if (c.HasLateUpdate && c.Started && c.CanTick) c.InvokeLateUpdate();
            }

            RunPosted();

            World.ProcessPendingDestroys();
            World.Compact();

            try
            {
                Renderer.Draw();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
        finally
        {
            _inFrame = false;
        }

        if (EngineApp.IsQuitRequested)
        {
            EngineApp.Shutdown();
            return false;
        }
        return true;
    }

    /// <summary>
    /// Returns the frame loop to a fresh state: every object destroyed now (with OnDisable and OnDestroy), scenes,
    /// routines, posted callbacks, input, screen size and frame counters forgotten. The whole engine's reset, the
    /// widget toolkit's and the application's state with it, is <c>EngineState.Reset</c>.
    /// </summary>
    internal static void Reset()
    {
        if (_inFrame) throw new InvalidOperationException("cannot reset inside a frame");
        World.Clear();
        Scenes.Reset();
        while (Posted.TryDequeue(out _)) { }
        EngineInput.Reset();
        Renderer = NullRenderer.Instance;
        EngineScreen.Width = EngineScreen.DefaultWidth;
        EngineScreen.Height = EngineScreen.DefaultHeight;
        EngineScreen.LeastCanvasHeight = EngineScreen.DefaultHeight;
        EngineTime.frameCount = 0;
        EngineTime.deltaTime = 1f / 60f;
    }

    private static void RunPosted()
    {
        // Only what was queued before this point: actions posting further actions run next frame.
        var n = Posted.Count;
        for (var i = 0; i < n && Posted.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
        EngineApp.TellFailedOpens(EngineLog.LogException);
    }
}
