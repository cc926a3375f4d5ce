/*
 * Runs one room as an Orleans grain. A call enters through Create, Join, Handle or Leave, the
 * room's rules queue events in _out through the callback handed over in Enter, and Flush splits
 * that queue between the caller's answer and the other members' nodes. Publish sends the lobby a
 * versioned entry, and a timer started by Create repeats it and removes members of dead nodes.
 * Create has to come first: while _room is null, the other calls find no room. No locks are
 * needed, since Orleans runs the calls and timer ticks of this activation one at a time.
 */
using Microsoft.Extensions.Logging;
using Orleans.GrainDirectory;
using Orleans.Placement;
using Mornavel.Rooms;

namespace Mornavel.RoomService.Cluster;

/// <summary>
/// One room of the cluster: the room's rules (<see cref="RoomRules"/>, the same as in the one-process service) in
/// a grain that lives where the room was made. Every member's events are numbered in that member's own sequence:
/// the caller's come back in the answer, the others' go to their nodes, which hand them on in that order. A member
/// whose node has died is taken out of the room as one that lost its connection.
/// </summary>
[PreferLocalPlacement]
[GrainDirectory(Directory)]
public sealed class RoomGrain : Grain, IRoomGrain
{
    /// <summary>The grain directory of the rooms (see <see cref="RoomCluster"/>).</summary>
    public const string Directory = "rooms";

    /// <summary>How often the room looks for members on dead nodes.</summary>
    private static readonly TimeSpan Watch = TimeSpan.FromSeconds(1);

    /// <summary>How often the room tells its lobby again what it is (a lobby whose node died learns its rooms back).</summary>
    private static readonly TimeSpan Republish = TimeSpan.FromSeconds(5);

    private readonly RoomClusterSettings _settings;
    private readonly IClusterMembershipService _membership;
    /// <summary>
    /// Keyed by the entrant's membership number, which later calls present to find their seat.
    /// </summary>
    private readonly Dictionary<long, Seat> _seats = new();
    /// <summary>
    /// Events in the order the rules raised them, for all members mixed; Flush has to empty it
    /// before a call ends, or they would wait for a later one.
    /// </summary>
    private readonly List<(Seat seat, long seq, RoomEvent e)> _out = new();
    private RoomRules? _room;
    private IGrainTimer? _timer;
    private long _version;
    private long _created;
    private DateTime _published;

    private readonly ILogger<RoomGrain> _log;

    private readonly ILocalSiloDetails _silo;

    private readonly NodeRooms _rooms;

    public RoomGrain(RoomClusterSettings settings, IClusterMembershipService membership, ILogger<RoomGrain> log, ILocalSiloDetails silo, NodeRooms rooms)
    {
        _rooms = rooms;
        _log = log;
        _silo = silo;
        _settings = settings;
        _membership = membership;
    }

    private sealed class Seat(RoomEntrant entrant)
    {
        public RoomEntrant Entrant { get; } = entrant;
        public RoomRules.Member? Member;
        /// <summary>
        /// Number of the member's next event: it starts at 1 and rises by one per event, so a run
        /// of events is described by its first number alone.
        /// </summary>
        public long NextSeq = 1;
    }

    public Task<RoomReply> Create(string lobby, RoomEntrant entrant, RoomCommand command)
    {
        // A room already living under this key is left untouched; the caller only learns that
        // nothing was made.
        if (_room != null) return Task.FromResult(new RoomReply { NotFound = true });
        _log.LogDebug("room {Room} made on {Node} by a member of {Creator}", Grains.Name(this.GetPrimaryKeyString()), _silo.SiloAddress, entrant.Node);
        _room = RoomRules.Create(Grains.Name(this.GetPrimaryKeyString()), lobby, command, _settings.Limits, _log);
        _rooms.Opened();
        _created = DateTime.UtcNow.Ticks;
        // KeepAlive makes each tick count as use, so a quiet room is not collected as idle. Remove
        // sets the timer to null, so a room made again on this activation gets a new one.
        _timer ??= this.RegisterGrainTimer(WatchAsync, new GrainTimerCreationOptions { DueTime = Watch, Period = Watch, KeepAlive = true });
        var seat = Enter(entrant, command);
        return Task.FromResult(Done(seat));
    }

    public Task<RoomReply> Join(RoomEntrant entrant, RoomCommand command, string? password, bool random)
    {
        var room = _room;
        if (room == null)
        {
            // The call itself may have activated a grain for a room that doesn't exist, so it is
            // let go soon.
            DeactivateOnIdle();
            return Task.FromResult(new RoomReply { NotFound = true });
        }
        // A null password fits only a room without one; otherwise both must be equal. A wrong
        // password gets the same answer as a missing room.
        if ((password == null ? room.Password != null : room.Password != password) || !room.MayEnter(entrant.UserId))
            return Task.FromResult(new RoomReply { NotFound = true });
        if (random)
        {
            // Taken only as the lobby's listing promised it: listed, not full, as asked for, no member who blocked the user.
            if (!room.IsListedTo(entrant.UserId) || room.IsFull || !room.Matches(command) || room.Blocks(entrant.UserId, _settings.BlockCheck))
                return Task.FromResult(new RoomReply());
        }
        else if (room.JoinRefusal(entrant.UserId, command.PlayerProperties, _settings.BlockCheck) is { } refused)
        {
            return Task.FromResult(new RoomReply { Refusal = refused });
        }
        var seat = Enter(entrant, command);
        return Task.FromResult(Done(seat));
    }

    public Task<RoomReply> Handle(long membership, RoomCommand command)
    {
        // A member already taken out, for example by the watch timer, ends here as well.
        if (_room == null || !_seats.TryGetValue(membership, out var seat)) return Task.FromResult(new RoomReply { NotFound = true });
        var changed = _room.Handle(seat.Member!, command);
        var reply = Flush(seat);
        if (changed) Publish();
        return Task.FromResult(reply);
    }

    public Task<RoomReply> Leave(long membership, bool tell)
    {
        if (_room == null) DeactivateOnIdle();
        if (_room == null || !_seats.TryGetValue(membership, out var seat)) return Task.FromResult(new RoomReply { NotFound = true });
        // The seat is gone from _seats after this, but Flush compares the object itself, so events
        // queued for the leaver still come back in the answer.
        Remove(seat, tell);
        return Task.FromResult(Flush(seat));
    }

    public Task<bool> Holds(long membership)
    {
        if (_room == null) DeactivateOnIdle();
        return Task.FromResult(_room != null && _seats.ContainsKey(membership));
    }

    private Seat Enter(RoomEntrant entrant, RoomCommand command)
    {
        var seat = new Seat(entrant);
        _seats[entrant.Membership] = seat;
        // The callback captures the seat and not its Member, so it also works for events raised
        // before Enter has returned.
        seat.Member = _room!.Enter(entrant.UserId, command.PlayerProperties, e => _out.Add((seat, seat.NextSeq++, e)));
        return seat;
    }

    private RoomReply Done(Seat seat)
    {
        var reply = Flush(seat);
        reply.Ok = true;
        Publish();
        return reply;
    }

    private void Remove(Seat seat, bool tell)
    {
        _seats.Remove(seat.Entrant.Membership);
        // False means the room goes on without this member; true means it has ended and is torn
        // down below.
        if (!_room!.Leave(seat.Member!, tell))
        {
            Publish();
            return;
        }
        // Has to run before _room is cleared, because Publish reads the room for its last entry.
        Publish(removed: true);
        _room = null;
        _rooms.Closed();
        _seats.Clear();
        _timer?.Dispose();
        _timer = null;
        DeactivateOnIdle();
    }

    /// <summary>The events of the call: the caller's into the answer, the others' to their nodes.</summary>
    private RoomReply Flush(Seat? caller)
    {
        var reply = new RoomReply { Ok = true, Node = _silo.SiloAddress };
        if (_out.Count == 0) return reply;
        var byNode = new Dictionary<SiloAddress, (INodeObserver observer, Dictionary<Seat, MemberDelivery> deliveries)>();
        foreach (var (seat, seq, e) in _out)
        {
            // For a caller A and queued events A5, B9, A6, B10, the answer gets FirstSeq 5 with
            // two events, and B's delivery gets FirstSeq 9 with two.
            if (seat == caller)
            {
                if (reply.Events.Count == 0) reply.FirstSeq = seq;
                reply.Events.Add(e);
                continue;
            }
            var node = seat.Entrant.Node;
            // One call per node carries the deliveries of all its members, through the observer of
            // the first seat met there.
            if (!byNode.TryGetValue(node, out var group)) byNode[node] = group = (seat.Entrant.Observer, new Dictionary<Seat, MemberDelivery>());
            if (!group.deliveries.TryGetValue(seat, out var d))
            {
                group.deliveries[seat] = d = new MemberDelivery { ConnectionId = seat.Entrant.ConnectionId, Membership = seat.Entrant.Membership, FirstSeq = seq };
            }
            d.Events.Add(e);
        }
        _out.Clear();
        foreach (var (_, (observer, deliveries)) in byNode)
        {
            try
            {
                // Not awaited, so a slow node doesn't hold up the room; the catch covers only what
                // the call itself throws.
                _ = observer.Deliver(deliveries.Values.ToList());
            }
            catch (Exception ex)
            {
                _log.LogWarning("room cluster: events to a node could not be sent: {Reason}", ex.Message);
            }
        }
        return reply;
    }

    /// <summary>Tells the room's lobby what it is now.</summary>
    private void Publish(bool removed = false)
    {
        var room = _room!;
        // Rises on every call even if the clock stands still or goes back: after 1000, a clock at
        // 990 gives 1001 and a clock at 5000 gives 5000.
        _version = Math.Max(_version + 1, DateTime.UtcNow.Ticks);
        _published = DateTime.UtcNow;
        var entry = new LobbyEntry
        {
            Room = room.Name,
            Version = _version,
            Removed = removed,
            Full = room.IsFull,
            Listing = room.Listing(removed),
            Password = room.Password,
            Permitted = room.Permitted?.ToList(),
            Created = _created,
        };
        try
        {
            _ = Grains.Lobby(GrainFactory, room.Lobby).Update(entry);
        }
        catch (Exception ex)
        {
            _log.LogWarning("room cluster: the lobby could not be told of a room: {Reason}", ex.Message);
        }
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        // Balances Opened when the grain goes while its room still lives; after Remove, _room is
        // null and the room isn't counted down twice.
        if (_room != null)
        {
            _room = null;
            _rooms.Closed();
        }
        return Task.CompletedTask;
    }

    private Task WatchAsync(CancellationToken cancel)
    {
        if (_room == null) return Task.CompletedTask;
        var snapshot = _membership.CurrentSnapshot;
        // Copied to a list because Remove changes _seats during the loop.
        foreach (var seat in _seats.Values.Where(s => snapshot.GetSiloStatus(s.Entrant.Node) == SiloStatus.Dead).ToList())
        {
            // An earlier pass may have ended the room, which leaves nothing for the remaining
            // seats to leave.
            if (_room == null) break;
            _log.LogInformation("room {Room}: actor {Actor} leaves with its dead node {Node}", _room.Name, seat.Member!.Actor, seat.Entrant.Node);
            Remove(seat, tell: false);
            Flush(null);
        }
        // Any publish restarts the wait, so only a room quiet for over five seconds repeats its
        // entry.
        if (_room != null && DateTime.UtcNow - _published > Republish) Publish();
        return Task.CompletedTask;
    }
}
