using Mornavel.Rooms;

namespace Mornavel.RoomService.Cluster;

/// <summary>
/// The failed look-ups a grain keeps count of: a bucket made at the first failure (so a grain that never failed holds
/// none), the wait it imposes, and whether it is full again so the grain may be let go.
/// </summary>
internal sealed class LookupBudget
{
    /// <summary>How often a grain with a short budget looks whether it is full again; its timer keeps it alive till then.</summary>
    public static readonly TimeSpan Check = TimeSpan.FromSeconds(5);

    private readonly RoomClusterSettings _settings;
    private readonly Func<RoomLimits, long, TokenBucket> _bucket;
    private TokenBucket? _lookups;

    public LookupBudget(RoomClusterSettings settings, Func<RoomLimits, long, TokenBucket> bucket)
    {
        _settings = settings;
        _bucket = bucket;
    }

    /// <summary>Seconds until another look-up may fail (0: it may now).</summary>
    public double Wait()
    {
        var time = _settings.Time;
        return _lookups != null && !_lookups.Holds(1, time.GetTimestamp(), time) ? _lookups.SecondsUntil(1) : 0;
    }

    public void Failed()
    {
        var time = _settings.Time;
        _lookups ??= _bucket(_settings.Limits, time.GetTimestamp());
        _lookups.TryTake(1, time.GetTimestamp(), time);
    }

    /// <summary>True once nothing is owed any more (or nothing ever failed).</summary>
    public bool IsFull()
    {
        var time = _settings.Time;
        return _lookups == null || _lookups.IsFull(time.GetTimestamp(), time);
    }

    /// <summary>A timer every <see cref="Check"/> that keeps <paramref name="grain"/> alive while it runs.</summary>
    public static IGrainTimer KeepAlive(Grain grain, Func<Task> tick) =>
        grain.RegisterGrainTimer(_ => tick(), new GrainTimerCreationOptions { DueTime = Check, Period = Check, KeepAlive = true });
}
