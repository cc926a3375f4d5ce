using Mornavel.Engine.Realtime;

namespace Mornavel.RoomService.Cluster;

/// <summary>The failed look-ups of one source address across the cluster, whatever accounts and nodes its connections use.</summary>
public interface IAddressGrain : IGrainWithStringKey
{
    /// <summary>Seconds until the address may fail a look-up again (0: it may now).</summary>
    Task<double> LookupWait();

    Task LookupFailed();
}

/// <summary>
/// One source address across the cluster: the failed look-ups (and guessing creations) of all the connections that
/// came from it, so that spreading them over accounts or nodes gains nothing. Forgotten once the budget is full again.
/// </summary>
public sealed class AddressGrain : Grain, IAddressGrain
{
    private readonly RoomClusterSettings _settings;
    private TokenBucket? _lookups;
    private IGrainTimer? _timer;

    public AddressGrain(RoomClusterSettings settings) => _settings = settings;

    /// <summary>The grain of a source address.</summary>
    public static IAddressGrain Of(IGrainFactory f, string address) => f.GetGrain<IAddressGrain>("a" + address);

    public Task<double> LookupWait()
    {
        var time = _settings.Time;
        var wait = _lookups != null && !_lookups.Holds(1, time.GetTimestamp(), time) ? _lookups.SecondsUntil(1) : 0;
        return Task.FromResult(wait);
    }

    public Task LookupFailed()
    {
        var time = _settings.Time;
        _lookups ??= RoomConnectionBounds.AddressLookupBucket(_settings.Limits, time.GetTimestamp());
        _lookups.TryTake(1, time.GetTimestamp(), time);
        // Kept while the budget is short: a deactivated grain would forget it.
        _timer ??= this.RegisterGrainTimer(_ => Tick(), new GrainTimerCreationOptions { DueTime = TimeSpan.FromSeconds(5), Period = TimeSpan.FromSeconds(5), KeepAlive = true });
        return Task.CompletedTask;
    }

    private Task Tick()
    {
        var time = _settings.Time;
        if (_lookups == null || _lookups.IsFull(time.GetTimestamp(), time))
        {
            _timer?.Dispose();
            _timer = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }
}
