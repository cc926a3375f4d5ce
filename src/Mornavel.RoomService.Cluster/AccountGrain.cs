using Mornavel.Rooms;

namespace Mornavel.RoomService.Cluster;

/// <summary>
/// One account across the cluster: its connections (on whichever node), those of them in a room, and its failed
/// look-ups, so that the limits of one user id hold however its connections are spread. Connections of a node that
/// died are forgotten.
/// </summary>
public sealed class AccountGrain : Grain, IAccountGrain
{
    private readonly IClusterMembershipService _membership;
    private readonly Dictionary<string, (SiloAddress node, bool inRoom)> _connections = new(StringComparer.Ordinal);
    private readonly LookupBudget _lookups;
    private IGrainTimer? _timer;

    public AccountGrain(RoomClusterSettings settings, IClusterMembershipService membership)
    {
        _lookups = new LookupBudget(settings, RoomConnectionBounds.LookupBucket);
        _membership = membership;
    }

    public Task<int> Connect(string connectionId, SiloAddress node, int most)
    {
        Forget();
        if (most > 0 && _connections.Count >= most) return Task.FromResult(_connections.Count);
        _connections[connectionId] = (node, false);
        // Kept while it has connections: a deactivated account would forget them.
        _timer ??= LookupBudget.KeepAlive(this, Tick);
        return Task.FromResult(0);
    }

    public Task Disconnect(string connectionId)
    {
        _connections.Remove(connectionId);
        return Task.CompletedTask;
    }

    public Task<bool> EnterRoom(string connectionId, int most)
    {
        Forget();
        if (!_connections.TryGetValue(connectionId, out var c)) return Task.FromResult(false);
        if (c.inRoom) return Task.FromResult(true);
        if (most > 0 && _connections.Values.Count(x => x.inRoom) >= most) return Task.FromResult(false);
        _connections[connectionId] = (c.node, true);
        return Task.FromResult(true);
    }

    public Task LeaveRoom(string connectionId)
    {
        if (_connections.TryGetValue(connectionId, out var c)) _connections[connectionId] = (c.node, false);
        return Task.CompletedTask;
    }

    public Task<double> LookupWait() => Task.FromResult(_lookups.Wait());

    public Task LookupFailed()
    {
        _lookups.Failed();
        _timer ??= LookupBudget.KeepAlive(this, Tick);
        return Task.CompletedTask;
    }

    private void Forget()
    {
        var snapshot = _membership.CurrentSnapshot;
        foreach (var id in _connections.Where(c => snapshot.GetSiloStatus(c.Value.node) == SiloStatus.Dead).Select(c => c.Key).ToList()) _connections.Remove(id);
    }

    private Task Tick()
    {
        Forget();
        if (_connections.Count == 0 && _lookups.IsFull())
        {
            _timer?.Dispose();
            _timer = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }
}
