namespace Mornavel.Engine.Core;

/// <summary>A source of time. The window uses the system clock; tests drive their own.</summary>
public interface IClock
{
    /// <summary>Seconds since start of the run; never decreases; not affected by time scaling.</summary>
    double RealtimeSinceStartup { get; }

    /// <summary>The local wall clock (no time zone arithmetic is done by the game).</summary>
    DateTime Now { get; }
}

/// <summary>The real clock: a monotonic stopwatch and the machine's local time.</summary>
public sealed class SystemClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public double RealtimeSinceStartup => _watch.Elapsed.TotalSeconds;
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock a test moves by hand.</summary>
public sealed class ManualClock : IClock
{
    private double _realtime;

    public ManualClock(DateTime? now = null)
    {
        Now = now ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
    }

    public double RealtimeSinceStartup => _realtime;
    public DateTime Now { get; set; }

    /// <summary>Moves both the real-time clock and the wall clock forward.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "time only moves forward");
        _realtime += seconds;
        Now = Now.AddSeconds(seconds);
    }
}

/// <summary>The engine's time facade: real time, frame delta and the wall clock.</summary>
public static class EngineTime
{
    static EngineTime() => RunState.Track(typeof(EngineTime));

    private static IClock _clock = new SystemClock();

    public static IClock Clock
    {
        get => _clock;
        set => _clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Seconds since start, as a float like the engine reports it.</summary>
    public static float realtimeSinceStartup => (float)_clock.RealtimeSinceStartup;

    /// <summary>The same, in double precision.</summary>
    public static double RealtimeSinceStartupDouble => _clock.RealtimeSinceStartup;

    /// <summary>Seconds the last frame took; set by the frame loop.</summary>
    public static float deltaTime { get; set; } = 1f / 60f;

    /// <summary>Number of frames run so far; set by the frame loop.</summary>
    public static int frameCount { get; set; }

    /// <summary>Local wall-clock time.</summary>
    public static DateTime Now => _clock.Now;
}
