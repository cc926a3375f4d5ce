using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Net;

/// <summary>
/// A transfer in flight, as the frame thread sees it. The transport completes it on the frame thread (its
/// completions from other threads go through <see cref="EngineLoop.Post"/>); the owner polls
/// <see cref="IsDone"/> once a frame. A transfer that has not completed when its time-out has passed on the
/// engine's real-time clock is ended at the poll as a failure ("timed out") and its work is cancelled.
/// Frame thread only.
/// </summary>
public sealed class HttpTransfer
{
    private readonly double _deadline;
    private readonly CancellationTokenSource _cancel = new();
    private bool _done;
    private Action? _pending;
    private double _pendingAt;
    private List<DoneWait>? _doneWaits;

    /// <summary>Starts tracking a transfer of <paramref name="request"/> at the current engine time.</summary>
    public HttpTransfer(HttpFormRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Request = request;
        StartedAt = EngineTime.RealtimeSinceStartupDouble;
        var seconds = request.Timeout.TotalSeconds;
        _deadline = seconds > 0 && !double.IsInfinity(seconds) ? StartedAt + seconds : double.PositiveInfinity;
    }

    /// <summary>The request being sent.</summary>
    public HttpFormRequest Request { get; }

    /// <summary>The engine's real time at which the transfer began.</summary>
    public double StartedAt { get; }

    /// <summary>Cancelled when the transfer is given up (time-out or <see cref="Cancel"/>); transports stop their work on it.</summary>
    public CancellationToken CancellationToken => _cancel.Token;

    /// <summary>
    /// True once the transfer has ended, one way or the other. Checking it also ends a transfer whose time-out
    /// has passed.
    /// </summary>
    public bool IsDone
    {
        get
        {
            if (_done) return true;
            var now = EngineTime.RealtimeSinceStartupDouble;
            if (_pending != null && now >= _pendingAt)
            {
                var pending = _pending;
                _pending = null;
                pending();
                if (_done) return true;
            }
            if (now >= _deadline)
            {
                Fail("timed out after " + Request.Timeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s", timedOut: true);
            }
            return _done;
        }
    }

    /// <summary>
    /// A wait for the end of the transfer: checked once a frame like <see cref="IsDone"/> (so the time-out still
    /// ends it), and the waiting routine goes on at once when the transport completes the transfer, within the
    /// same frame step, instead of at its next frame check.
    /// </summary>
    public RoutineWait UntilDone() => new DoneWait(this);

    private sealed class DoneWait : RoutineWait
    {
        private readonly HttpTransfer _transfer;

        public DoneWait(HttpTransfer transfer)
        {
            _transfer = transfer;
            if (!transfer._done) (transfer._doneWaits ??= new List<DoneWait>()).Add(this);
        }

        public override bool KeepWaiting => !_transfer.IsDone;

        internal void OnDone() => WakeWaiter();
    }

    /// <summary>True when no answer came: no connection, a broken transfer, a time-out, a cancel, or an HTTP status of 400 or above.</summary>
    public bool IsError => _done && Error != null;

    /// <summary>True when the transfer ended by its time-out.</summary>
    public bool TimedOut { get; private set; }

    /// <summary>The transport's error text; null when an answer below status 400 came.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the answer (0 when none came).</summary>
    public int StatusCode { get; private set; }

    /// <summary>The answer's body (empty when none came).</summary>
    public byte[] Body { get; private set; } = Array.Empty<byte>();

    /// <summary>Ends the transfer with an answer. A status of 400 or above is a failure of the transfer. Ignored once done.</summary>
    public void Complete(int statusCode, byte[] body)
    {
        if (_done) return;
        _done = true;
        StatusCode = statusCode;
        Body = body ?? Array.Empty<byte>();
        if (statusCode >= 400) Error = "HTTP status " + statusCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        WakeWaiters();
    }

    /// <summary>Ends the transfer as a failure with the transport's error text. Ignored once done.</summary>
    public void Fail(string error) => Fail(error, timedOut: false);

    /// <summary>Gives the transfer up (it ends as a failure and its work is cancelled). Ignored once done.</summary>
    public void Cancel() => Fail("cancelled", timedOut: false);

    /// <summary>Holds a completion back until the engine's real time reaches <paramref name="at"/> (scripted transports).</summary>
    internal void CompleteAt(double at, Action completion)
    {
        _pendingAt = at;
        _pending = completion;
    }

    private void Fail(string error, bool timedOut)
    {
        if (_done) return;
        _done = true;
        TimedOut = timedOut;
        Error = string.IsNullOrEmpty(error) ? "transfer failed" : error;
        try { _cancel.Cancel(); }
        catch (AggregateException e) { EngineLog.LogException(e); }
        WakeWaiters();
    }

    private void WakeWaiters()
    {
        var waits = _doneWaits;
        _doneWaits = null;
        if (waits == null) return;
        foreach (var w in waits) w.OnDone();
    }
}
