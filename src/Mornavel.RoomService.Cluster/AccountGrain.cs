using Mornavel.Engine.Realtime;

namespace Mornavel.RoomService.Cluster;

/// <summary>
/// One account across the cluster: its connections (on whichever node), those of them in a room, and its failed
/// look-ups, so that the limits of one user id hold however its connections are spread. Connections of a node that
/// died are forgotten.
/// </summary>
public sealed class AccountGrain : Grain, IAccountGrain
{
    private readonly RoomClusterSettings _settings;
    private readonly IClusterMembershipService _membership;
    private readonly Dictionary<string, (SiloAddress node, bool inRoom)> _connections = new(StringComparer.Ordinal);
    private TokenBucket? _lookups;
    private IGrainTimer? _timer;

    public AccountGrain(RoomClusterSettings settings, IClusterMembershipService membership)
    {
        _settings = settings;
        _membership = membership;
    }

    public Task<int> Connect(string connectionId, SiloAddress node, int most)
    {
        Forget();
        if (most > 0 && _connections.Count >= most) return Task.FromResult(_connections.Count);
        _connections[connectionId] = (node, false);
        // Kept while it has connections: a deactivated account would forget them.
        _timer ??= this.RegisterGrainTimer(_ => Tick(), new GrainTimerCreationOptions { DueTime = TimeSpan.FromSeconds(5), Period = TimeSpan.FromSeconds(5), KeepAlive = true });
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

    public Task<double> LookupWait()
    {
        var time = _settings.Time;
        var wait = _lookups != null && !_lookups.Holds(1, time.GetTimestamp(), time) ? _lookups.SecondsUntil(1) : 0;
        return Task.FromResult(wait);
    }

    public Task LookupFailed()
    {
        var time = _settings.Time;
        _lookups ??= RoomConnectionBounds.LookupBucket(_settings.Limits, time.GetTimestamp());
        _lookups.TryTake(1, time.GetTimestamp(), time);
        _timer ??= this.RegisterGrainTimer(_ => Tick(), new GrainTimerCreationOptions { DueTime = TimeSpan.FromSeconds(5), Period = TimeSpan.FromSeconds(5), KeepAlive = true });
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
        var time = _settings.Time;
        if (_connections.Count == 0 && (_lookups == null || _lookups.IsFull(time.GetTimestamp(), time)))
        {
            _timer?.Dispose();
            _timer = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }
}
