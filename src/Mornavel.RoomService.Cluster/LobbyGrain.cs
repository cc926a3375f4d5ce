using Microsoft.Extensions.Logging;

namespace Mornavel.RoomService.Cluster;

/// <summary>
/// One lobby of the cluster: the rooms made in it, as their grains tell it (each change, and again every few seconds,
/// so a lobby that comes back after its node died learns them again), the passwords of its password rooms, and the
/// nodes that follow it, to which it passes on every change of a listed room.
/// </summary>
public sealed class LobbyGrain : Grain, ILobbyGrain
{
    /// <summary>A node that has not renewed its following this long has gone.</summary>
    private static readonly TimeSpan FollowerLife = TimeSpan.FromSeconds(20);

    /// <summary>A room not heard of this long has gone with its node.</summary>
    private static readonly TimeSpan RoomLife = TimeSpan.FromSeconds(30);

    /// <summary>A password held for a room being made, for at most this long.</summary>
    private static readonly TimeSpan Reservation = TimeSpan.FromSeconds(30);

    private readonly Dictionary<string, (LobbyEntry entry, DateTime heard)> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string room, DateTime at)> _passwords = new(StringComparer.Ordinal);
    private readonly Dictionary<SiloAddress, (INodeObserver observer, int peers, DateTime seen)> _followers = new();
    private readonly IClusterMembershipService _membership;
    private readonly ILogger<LobbyGrain> _log;

    public LobbyGrain(IClusterMembershipService membership, ILogger<LobbyGrain> log)
    {
        _membership = membership;
        _log = log;
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        var every = TimeSpan.FromSeconds(5);
        this.RegisterGrainTimer(_ => Prune(), new GrainTimerCreationOptions { DueTime = every, Period = every, KeepAlive = true });
        return Task.CompletedTask;
    }

    public Task<LobbyView> Follow(SiloAddress node, INodeObserver observer, int peers)
    {
        _followers[node] = (observer, peers, DateTime.UtcNow);
        return Task.FromResult(new LobbyView
        {
            Rooms = _rooms.Values.Select(r => r.entry).ToList(),
            PeerCount = _followers.Values.Sum(f => f.peers),
        });
    }

    public Task Update(LobbyEntry entry)
    {
        var known = _rooms.TryGetValue(entry.Room, out var had);
        if (known && had.entry.Version >= entry.Version) return Task.CompletedTask;
        if (entry.Removed)
        {
            _rooms.Remove(entry.Room);
            if (entry.Password != null && _passwords.TryGetValue(entry.Password, out var p) && p.room == entry.Room) _passwords.Remove(entry.Password);
        }
        else
        {
            _rooms[entry.Room] = (entry, DateTime.UtcNow);
            if (entry.Password != null) _passwords[entry.Password] = (entry.Room, DateTime.UtcNow);
        }
        // A password room is never listed: only its finder learns of it.
        if (entry.Password == null) Tell(entry);
        return Task.CompletedTask;
    }

    public Task<bool> ReservePassword(string password, string room)
    {
        if (_passwords.TryGetValue(password, out var held) && held.room != room
            && (_rooms.ContainsKey(held.room) || DateTime.UtcNow - held.at < Reservation))
            return Task.FromResult(false);
        _passwords[password] = (room, DateTime.UtcNow);
        return Task.FromResult(true);
    }

    public Task<LobbyEntry?> FindPassword(string password)
    {
        var found = _passwords.TryGetValue(password, out var held) && _rooms.TryGetValue(held.room, out var r) && r.entry.Password == password ? r.entry : null;
        return Task.FromResult(found);
    }

    private void Tell(LobbyEntry entry)
    {
        foreach (var (_, (observer, _, _)) in _followers)
        {
            try
            {
                _ = observer.ListingChanged(Grains.Name(this.GetPrimaryKeyString()), entry);
            }
            catch (Exception ex)
            {
                _log.LogWarning("room cluster: a node could not be told of a room: {Reason}", ex.Message);
            }
        }
    }

    private Task Prune()
    {
        var now = DateTime.UtcNow;
        var snapshot = _membership.CurrentSnapshot;
        foreach (var node in _followers.Where(f => now - f.Value.seen > FollowerLife || snapshot.GetSiloStatus(f.Key) == SiloStatus.Dead).Select(f => f.Key).ToList())
            _followers.Remove(node);
        foreach (var (name, (entry, _)) in _rooms.Where(r => now - r.Value.heard > RoomLife).ToList())
        {
            _rooms.Remove(name);
            var gone = new LobbyEntry { Room = name, Version = entry.Version + 1, Removed = true, Listing = entry.Listing, Password = entry.Password, Permitted = entry.Permitted };
            gone.Listing.RemovedFromList = true;
            if (gone.Password == null) Tell(gone);
        }
        foreach (var pw in _passwords.Where(p => !_rooms.ContainsKey(p.Value.room) && now - p.Value.at > Reservation).Select(p => p.Key).ToList())
            _passwords.Remove(pw);
        return Task.CompletedTask;
    }
}
