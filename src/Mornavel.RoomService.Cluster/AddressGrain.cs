using Mornavel.Rooms;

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
    private readonly LookupBudget _lookups;
    private IGrainTimer? _timer;

    public AddressGrain(RoomClusterSettings settings) => _lookups = new LookupBudget(settings, RoomConnectionBounds.AddressLookupBucket);

    /// <summary>The grain of a source address.</summary>
    public static IAddressGrain Of(IGrainFactory f, string address) => f.GetGrain<IAddressGrain>("a" + address);

    public Task<double> LookupWait() => Task.FromResult(_lookups.Wait());

    public Task LookupFailed()
    {
        _lookups.Failed();
        // Kept while the budget is short: a deactivated grain would forget it.
        _timer ??= LookupBudget.KeepAlive(this, Tick);
        return Task.CompletedTask;
    }

    private Task Tick()
    {
        if (_lookups.IsFull())
        {
            _timer?.Dispose();
            _timer = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }
}
