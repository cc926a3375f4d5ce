/*
 * Checks how a client's connection ends: dropped by the service, closed on request, refused, timed
 * out, or followed by a delayed exit when the application is paused. Each test builds a
 * RealtimeFixture, starts the manager's routines on it and steps its headless host until the
 * result shows in the connection manager's state, cause and error flag. The pause tests swap the
 * static Utility.Scheduler for one that only records, and must put the previous one back in a
 * finally block because later tests share it.
 */
using System.Globalization;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Scene;
using Mornavel.Realtime;

namespace Mornavel.Tests.Realtime;

public class DisconnectTests
{
    [Fact]
    public void ALostConnectionRaisesTheFlagAndARequestedOneDoesNot()
    {
        using var f = new RealtimeFixture();
        var a = f.Client("100");
        f.Lobby(a);
        f.Run(fin => a.pcm.CreateRoom(null, PhotonConnectManager.CreateRoomOption(null, 0), fin));
        f.Service.Drop((InProcessRoomClient)a.pcm.client);
        f.Settle();
        Assert.True(a.pcm.errorDisconnectFlg);
        Assert.Equal(DisconnectCause.ServerTimeout, a.pcm.disconnectCause);
        Assert.Equal(PhotonConnectManager.State.DISCONNECT, a.pcm.state);

        // Cleared here so that the later check of the flag speaks for the requested disconnect and
        // not for the earlier drop.
        a.pcm.ClearErrorDCFlg();
        f.Lobby(a);
        f.Run(fin => a.pcm.CreateRoom(null, PhotonConnectManager.CreateRoomOption(null, 0), fin));
        PhotonConnectManager.ConnectResultType? result = null;
        var routine = f.Runner.StartRoutine(a.pcm.DisconnectCoroutine(r => result = r));
        f.Host.RunUntil(() => routine.IsDone, 100);
        Assert.Equal(PhotonConnectManager.ConnectResultType.SUCCESS, result);
        Assert.False(a.pcm.errorDisconnectFlg);
        // The client was the room's only member, so the room goes away with it.
        Assert.Empty(f.Service.Core.RoomNames);

        // Already disconnected: SUCCESS at once. Never connected: ends without calling back.
        result = null;
        f.Runner.StartRoutine(a.pcm.DisconnectCoroutine(r => result = r));
        // No frame is run between start and check: the routine has to call back before its first
        // yield.
        Assert.Equal(PhotonConnectManager.ConnectResultType.SUCCESS, result);
        var fresh = f.Client("200");
        var called = false;
        f.Runner.StartRoutine(fresh.pcm.DisconnectCoroutine(_ => called = true));
        // Gives a late callback three frames to appear before its absence is asserted.
        f.Settle();
        Assert.False(called);
    }

    [Fact]
    public void ConnectFailuresAndTheUserLimitEndTheRequest()
    {
        using var f = new RealtimeFixture();
        var a = f.Client("100");
        f.Service.Unreachable = true;
        Assert.Equal(PhotonConnectManager.ConnectResultType.ERROR_COMMON, f.Run(fin => a.pcm.ConnectLobby("L", fin)));
        Assert.Equal(DisconnectCause.ExceptionOnConnect, a.pcm.disconnectCause);
        // The service must be reachable again before the second client can take the only session
        // allowed by MaxSessions.
        f.Service.Unreachable = false;
        f.Service.Core.MaxSessions = 1;
        var b = f.Client("200");
        f.Lobby(b);
        Assert.Equal(PhotonConnectManager.ConnectResultType.ERROR_MAX_CCU_REACHED, f.Run(fin => a.pcm.ConnectLobby("L", fin)));
        Assert.Equal(PhotonConnectManager.State.DISCONNECT, a.pcm.state);
    }

    [Fact]
    public void ASilentServiceEndsARequestWithAnErrorAfterSixtySeconds()
    {
        using var f = new RealtimeFixture();
        var a = f.Client("100");
        f.Service.Silent = true;
        PhotonConnectManager.ConnectResultType? result = null;
        var routine = f.Runner.StartRoutine(a.pcm.ConnectLobby("L", r => result = r));
        // The checks at 59 s and 61 s bracket the sixty-second limit, so the exact frame on which
        // it expires does not matter.
        f.Host.RunSeconds(59);
        Assert.False(routine.IsDone);
        Assert.Null(result);
        f.Host.RunSeconds(2);
        Assert.True(routine.IsDone);
        Assert.Equal(PhotonConnectManager.ConnectResultType.ERROR_COMMON, result);
        f.Settle();
        Assert.Equal(PhotonConnectManager.State.DISCONNECT, a.pcm.state);
        // A timeout is reported through the request's own result; the error flag stays down
        // although the state ends as DISCONNECT.
        Assert.False(a.pcm.errorDisconnectFlg);
    }

    [Fact]
    public void PausingWhileConnectedAsksForTheDelayedExit()
    {
        using var f = new RealtimeFixture();
        var a = f.Client("100");
        f.Lobby(a);
        var scheduled = new List<TimeSpan>();
        var previous = Utility.Scheduler;
        // Records the delay and never runs the action, so no real timer can end the test process.
        Utility.Scheduler = (delay, _) => { scheduled.Add(delay); return new Dummy(); };
        try
        {
            EngineApp.SetPaused(true);
            Assert.Equal([TimeSpan.FromSeconds(30)], scheduled);
            EngineApp.SetPaused(false);
            // Resuming must withdraw the pending exit, not merely leave its timer unused.
            Assert.False(Utility.IsPending);
        }
        finally
        {
            Utility.Scheduler = previous;
            // A failed assertion could leave an exit pending in static state, so it is cancelled
            // here in every case.
            Utility.cancelExitDelay();
        }
    }

    /// <summary>
    /// The window minimised while connected is the application's pause: the pause time is kept for the disconnect
    /// report, the app ends 30 s later unless the window comes back first.
    /// </summary>
    [Fact]
    public void MinimisingTheWindowWhileConnectedPausesTheReportKeepsTheTimeAndTheAppEndsLater()
    {
        using var f = new RealtimeFixture();
        var a = f.Client("100");
        f.Lobby(a);
        var scheduled = new List<(TimeSpan Delay, Action Run)>();
        var previous = Utility.Scheduler;
        Utility.Scheduler = (delay, run) => { scheduled.Add((delay, run)); return new Dummy(); };
        var minimised = false;
        // The watch reads the variable through the lambda, so a change to minimised takes effect
        // only at the next Poll.
        var window = new WindowPauseWatch(() => minimised, () => true);
        try
        {
            var pausedAt = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local);
            // The clock is set by hand so that the recorded pause time can be compared exactly.
            f.Host.Clock.Now = pausedAt;
            minimised = true;
            window.Poll();
            Assert.Equal(pausedAt, a.pcm.pauseTime);
            Assert.Equal(TimeSpan.FromSeconds(30), Assert.Single(scheduled).Delay);

            // Restored within the 30 s: the exit is called off, and a late timer does nothing.
            f.Host.RunSeconds(10);
            minimised = false;
            window.Poll();
            Assert.False(Utility.IsPending);
            // Coming back also writes pauseTime, so it now holds the moment of the return, ten
            // seconds on. The tolerance covers the host advancing in whole frames.
            Assert.Equal(pausedAt.AddSeconds(10), a.pcm.pauseTime, TimeSpan.FromSeconds(0.1));
            // The recorded action can still be run after the cancel, as a timer that fires too
            // late would; it has to find nothing pending and leave the application running.
            scheduled[0].Run();
            f.Settle();
            Assert.False(EngineApp.IsQuitRequested);

            // Minimised again, and the service drops the session meanwhile: the report tells when the app was paused.
            minimised = true;
            window.Poll();
            // Read straight after Poll with no frame in between, so it equals the pause time that
            // the report must print.
            var secondPause = EngineTime.Now;
            f.Service.Drop((InProcessRoomClient)a.pcm.client);
            f.Settle();
            Assert.True(a.pcm.errorDisconnectFlg);
            var report = PhotonErrorDisconnectDialog.CreateObject(new SceneObject("panel")).CreateErrorReport(a.pcm);
            Assert.Contains("pauseTime:" + secondPause.ToString(CultureInfo.CurrentCulture) + "\n", report);
            Assert.Equal(2, scheduled.Count);
            // This time the window is still minimised and the exit still pending, so the same kind
            // of action does request the quit.
            scheduled[1].Run();
            f.Settle();
            Assert.True(EngineApp.IsQuitRequested);
        }
        finally
        {
            Utility.Scheduler = previous;
            Utility.cancelExitDelay();
        }
    }

    /// <summary>
    /// The handle a scheduler has to return. Disposing it does nothing, so the recorded action
    /// stays callable after a cancel, which the late-timer check depends on.
    /// </summary>
    private sealed class Dummy : IDisposable
    {
        public void Dispose() { }
    }

    [Fact]
    public void InstanceIsOneObjectThatSurvivesSceneLoads()
    {
        using var f = new RealtimeFixture();
        var first = RPCManager.instance;
        Scenes.Register("Other", () => new SceneObject("x"));
        Scenes.Load("Other");
        // The load needs frames to complete; comparing sooner could look at the old scene.
        f.Settle();
        Assert.Same(first, RPCManager.instance);
        Assert.Same(first.pcm, first.GetComponent<PhotonConnectManager>());
    }
}
