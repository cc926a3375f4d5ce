using System.Collections;
using Mornavel.Engine.Core;

namespace Mornavel.Engine.Scene;

/// <summary>
/// A running routine: an <see cref="IEnumerator"/> stepped by the frame loop, started with
/// <see cref="Component.StartRoutine"/>. Yield it from another routine to wait for its end.
/// </summary>
public sealed class Routine
{
    private enum Wait
    {
        None,
        NextFrame,
        Seconds,
        Condition,
        Nested,
        Handle,
        Ready,
    }

    private readonly IEnumerator _body;
    private readonly Routine? _parent;
    private Wait _wait;
    private int _yieldFrame;
    private double _resumeAt;
    private RoutineWait? _condition;
    private Routine? _awaited;
    private List<Routine>? _waiters;
    private List<EndWait>? _endWaits;
    private bool _stepping;
    private bool _checking;
    private bool _disposePending;

    internal Routine(Component owner, IEnumerator body, Routine? parent)
    {
        Owner = owner;
        _body = body;
        _parent = parent;
    }

    /// <summary>The component that runs this routine.</summary>
    public Component Owner { get; }

    /// <summary>True until the routine ends, fails or is stopped.</summary>
    public bool IsRunning => !IsDone;

    /// <summary>True once the routine has ended, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when it was stopped (explicitly or with its component) rather than run to its end.</summary>
    public bool WasStopped { get; private set; }

    /// <summary>The exception that ended the routine, if one did (it was also logged).</summary>
    public Exception? Error { get; private set; }

    /// <summary>Stops the routine and the routines nested in it. Routines waiting for it go on at the next frame.</summary>
    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        if (_wait == Wait.Nested && _awaited != null) _awaited.Stop();
        End(stepWaitersNow: false);
    }

    internal void MarkNotStarted()
    {
        IsDone = true;
        WasStopped = true;
    }

    /// <summary>The engine time at which a routine waiting for seconds is due; infinity for any other wait.</summary>
    internal double DueAt => !IsDone && _wait == Wait.Seconds ? _resumeAt : double.PositiveInfinity;

    /// <summary>Whether the frame loop should resume it now.</summary>
    internal bool IsReady(int frame, double now)
    {
        switch (_wait)
        {
            case Wait.NextFrame:
                return frame > _yieldFrame;
            case Wait.Seconds:
                return frame > _yieldFrame && now >= _resumeAt;
            case Wait.Condition:
                if (frame <= _yieldFrame) return false;
                // The check itself may end what is waited for (a time-out): the frame loop steps the routine then, not the wake.
                _checking = true;
                try
                {
                    return !_condition!.KeepWaiting;
                }
                catch (Exception e)
                {
                    Fail(e);
                    return false;
                }
                finally
                {
                    _checking = false;
                }
            case Wait.Ready:
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Goes on at once when this routine waits on <paramref name="wait"/> and the wait is over (a woken custom
    /// wait); nothing while the routine is stepping, waits on something else, or the wait still holds.
    /// </summary>
    internal void Wake(RoutineWait wait)
    {
        if (IsDone || _stepping || _checking || _wait != Wait.Condition || !ReferenceEquals(_condition, wait)) return;
        bool keepWaiting;
        try
        {
            keepWaiting = wait.KeepWaiting;
        }
        catch (Exception e)
        {
            Fail(e);
            return;
        }
        if (!keepWaiting) Step();
    }

    /// <summary>
    /// A wait for this routine's end, at most <paramref name="maxSeconds"/> of real time: the waiting routine goes
    /// on as soon as this one runs to its end (within that same step), or at the first frame after the time has
    /// passed or after this routine was stopped.
    /// </summary>
    public RoutineWait UntilEnd(double maxSeconds = double.PositiveInfinity) => new EndWait(this, maxSeconds);

    private sealed class EndWait : RoutineWait
    {
        private readonly Routine _routine;
        private readonly double _deadline;

        public EndWait(Routine routine, double maxSeconds)
        {
            _routine = routine;
            _deadline = EngineTime.RealtimeSinceStartupDouble + maxSeconds;
            if (!routine.IsDone) (routine._endWaits ??= new List<EndWait>()).Add(this);
        }

        public override bool KeepWaiting => !_routine.IsDone && EngineTime.RealtimeSinceStartupDouble < _deadline;

        internal void OnEnd() => WakeWaiter();
    }

    /// <summary>Runs the routine up to its next wait (or its end).</summary>
    internal void Step()
    {
        if (IsDone || _stepping) return;
        _stepping = true;
        try
        {
            while (true)
            {
                _wait = Wait.None;
                bool more;
                try
                {
                    more = _body.MoveNext();
                }
                catch (Exception e)
                {
                    Fail(e);
                    return;
                }
                if (IsDone) return; // stopped from inside its own step
                if (!more)
                {
                    End(stepWaitersNow: true);
                    return;
                }
                if (!Suspend(_body.Current)) continue;
                return;
            }
        }
        finally
        {
            _stepping = false;
            if (_disposePending) DisposeBody();
        }
    }

    /// <summary>Sets up the wait for a yielded value; false when there is nothing to wait for.</summary>
    private bool Suspend(object? yielded)
    {
        _yieldFrame = EngineTime.frameCount;
        switch (yielded)
        {
            case null:
                _wait = Wait.NextFrame;
                return true;
            case WaitSeconds seconds:
                _wait = Wait.Seconds;
                _resumeAt = EngineTime.RealtimeSinceStartupDouble + seconds.Seconds;
                return true;
            case RoutineWait condition:
                _wait = Wait.Condition;
                _condition = condition;
                condition.Waiter = this;
                return true;
            case IEnumerator nested:
            {
                var child = new Routine(Owner, nested, this);
                Owner.AddRoutine(child);
                World.Routines.Add(child);
                _awaited = child;
                _wait = Wait.Nested;
                child.Step();
                if (child.IsDone)
                {
                    _awaited = null;
                    return false;
                }
                return true;
            }
            case Routine other:
                if (other.IsDone || other == this) return false;
                _awaited = other;
                _wait = Wait.Handle;
                (other._waiters ??= new List<Routine>()).Add(this);
                return true;
            default:
                // Anything else is a plain one-frame wait.
                _wait = Wait.NextFrame;
                return true;
        }
    }

    private void DisposeBody()
    {
        _disposePending = false;
        if (_body is not IDisposable disposable) return;
        try { disposable.Dispose(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    private void Fail(Exception e)
    {
        Error = e;
        EngineLog.LogException(e);
        End(stepWaitersNow: true);
    }

    private void End(bool stepWaitersNow)
    {
        if (IsDone) return;
        IsDone = true;
        _wait = Wait.None;
        _condition = null;
        Owner.RemoveRoutine(this);
        // Disposing runs the routine's pending finally blocks; never while its own step is on the stack.
        if (_stepping) _disposePending = true;
        else DisposeBody();

        if (_parent != null && !_parent.IsDone && _parent._awaited == this && _parent._wait == Wait.Nested)
        {
            _parent._awaited = null;
            if (stepWaitersNow && !_parent._stepping) _parent.Step();
            else if (!_parent._stepping) _parent._wait = Wait.Ready;
        }

        if (_endWaits != null)
        {
            var ends = _endWaits;
            _endWaits = null;
            // A stopped routine's waiters find it ended at their next frame check.
            if (stepWaitersNow)
                foreach (var w in ends) w.OnEnd();
        }

        if (_waiters == null) return;
        var waiters = _waiters;
        _waiters = null;
        foreach (var w in waiters)
        {
            if (w.IsDone || w._awaited != this) continue;
            w._awaited = null;
            if (stepWaitersNow) w.Step();
            else w._wait = Wait.Ready;
        }
    }
}

/// <summary>Yield from a routine to wait a number of real-time seconds (resumed no earlier than the next frame).</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(double seconds) => Seconds = seconds;

    public double Seconds { get; }
}

/// <summary>
/// A custom wait: the routine is resumed at the first frame after the yield in which <see cref="KeepWaiting"/> is
/// false, or at once when the wait calls <see cref="WakeWaiter"/> (on the frame thread) and no longer holds.
/// </summary>
public abstract class RoutineWait
{
    /// <summary>The routine that last yielded this wait.</summary>
    internal Routine? Waiter { get; set; }

    /// <summary>Checked once a frame, in the routine phase.</summary>
    public abstract bool KeepWaiting { get; }

    /// <summary>
    /// Lets the routine waiting on this go on now, inside this call, when <see cref="KeepWaiting"/> has turned
    /// false (the thing waited for has just happened) rather than at its next frame check. Frame thread only.
    /// </summary>
    protected void WakeWaiter() => Waiter?.Wake(this);
}

/// <summary>Waits until the condition holds (checked once a frame, from the next frame on).</summary>
public sealed class WaitUntil : RoutineWait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => !_condition();
}
