using System.Collections.Concurrent;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Mornavel.Rooms;

namespace Mornavel.RoomService.Cluster;

/// <summary>
/// This server's part of a cluster of servers: the connections of its hub, each with the bounds of its own rate and
/// look-ups (<see cref="RoomConnectionBounds"/>), and the way from them to the cluster's grains: the rooms
/// (<see cref="IRoomGrain"/>), the lobbies (<see cref="ILobbyGrain"/>) and the accounts (<see cref="IAccountGrain"/>,
/// whose limits hold over every node). The events a room sends a member arrive numbered and are handed on in that
/// order. When a node of the cluster dies, a connection whose room went with it is told so as a lost connection.
/// </summary>
public sealed class ClusterRoomNode : IRoomBackend, INodeObserver, IHostedService
{
    /// <summary>The longest room name or password the cluster looks up (a grain's key).</summary>
    public const int MaxKeyLength = 1024;

    private static readonly TimeSpan FollowEvery = TimeSpan.FromSeconds(5);

    private readonly IGrainFactory _grains;
    private readonly RoomClusterSettings _settings;
    private readonly ILocalSiloDetails _silo;
    private readonly IClusterMembershipService _membership;
    private readonly ConcurrentDictionary<string, Session> _sessions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> _listingVersions = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private INodeObserver? _self;

    private readonly ILogger<ClusterRoomNode> _log;

    private readonly NodeRooms _rooms;
    private readonly RoomClusterOptions _options;
    private volatile bool _draining;
    private readonly IRoomLossRecorder? _losses;

    /// <summary>
    /// Members ended here before their room's node was declared dead (a request into the room failed, an event did
    /// not come): the room's members, kept until that node is declared dead (then the loss is recorded) or for
    /// <see cref="EarlyLossMemory"/>.
    /// </summary>
    private readonly List<(SiloAddress Node, List<string> Users, long At)> _earlyLosses = new();

    private static readonly TimeSpan EarlyLossMemory = TimeSpan.FromMinutes(2);

    public ClusterRoomNode(IGrainFactory grains, RoomClusterSettings settings, ILocalSiloDetails silo, IClusterMembershipService membership, ILogger<ClusterRoomNode> log,
        NodeRooms rooms, RoomClusterOptions options, IRoomLossRecorder? losses = null)
    {
        _rooms = rooms;
        _options = options;
        _log = log;
        _losses = losses;
        _grains = grains;
        _settings = settings;
        _silo = silo;
        _membership = membership;
    }

    private RoomLimits Limits => _settings.Limits;

    /// <summary>The connections this node holds.</summary>
    public int SessionCount => _sessions.Count;

    private INodeObserver Self => _self ??= _grains.CreateObjectReference<INodeObserver>(this);

    private sealed class Session(string id, string userId, Action<RoomEvent> sink, Action close, RoomConnectionBounds bounds, TimeProvider time, ILogger log)
    {
        public string Id { get; } = id;
        public string UserId { get; } = userId;
        public string? Address { get; init; }
        public RoomConnectionBounds Bounds { get; } = bounds;
        public readonly object Gate = new();
        public string? Lobby;
        public string? Room;

        /// <summary>The node the room lives on.</summary>
        public SiloAddress? RoomNode;

        public long Membership;

        /// <summary>The membership of an entry on its way: its events that come sooner wait in <see cref="Sequence"/>.</summary>
        public long Entering;

        /// <summary>The member's events from its room, in their order.</summary>
        public readonly MemberSequence Sequence = new(time);

        /// <summary>While the lobby's list is on its way: the changes that came meanwhile.</summary>
        public List<LobbyEntry>? Held;

        public bool Ended;

        /// <summary>The user ids of the members its room has shown it (its own among them), kept for a loss of the room with its node.</summary>
        public readonly HashSet<string> RoomUsers = new(StringComparer.Ordinal);

        public void Send(RoomEvent e)
        {
            lock (RoomUsers)
            {
                if (e.Kind == RoomEventKind.JoinedRoom && e.Room != null)
                {
                    RoomUsers.Clear();
                    RoomUsers.Add(UserId);
                    foreach (var m in e.Room.Members) RoomUsers.Add(m.UserId);
                }
                else if (e.Kind == RoomEventKind.PlayerEntered && e.Member != null)
                {
                    RoomUsers.Add(e.Member.UserId);
                }
            }
            try { sink(e); }
            catch (Exception ex) { log.LogWarning("room cluster: a session's sink failed: {Reason}", ex.Message); }
        }

        public void Close()
        {
            try { close(); }
            catch (Exception ex) { log.LogWarning("room cluster: closing a session's connection failed: {Reason}", ex.Message); }
        }

        /// <summary>The room the session is in (null when none) and its membership there, read together.</summary>
        public (string? Room, long Membership) Place()
        {
            lock (Gate) return (Room, Membership);
        }

        /// <summary>Takes a member's numbered events and hands on those now in order (under <see cref="Gate"/>).</summary>
        public void Accept(long first, List<RoomEvent> events) => Sequence.Accept(first, events, Send);
    }

    private RoomEntrant Entrant(Session s, long membership) => new(s.Id, s.UserId, membership, _silo.SiloAddress, Self);

    // ------------------------------------------------------------------ connections

    public async ValueTask<bool> ConnectAsync(string connectionId, string userId, Action<RoomEvent> sink, Action close, string? address)
    {
        userId ??= string.Empty;
        if (_draining)
        {
            sink(new RoomEvent { Kind = RoomEventKind.Disconnected, Cause = DisconnectCause.DisconnectByServerLogic, Text = Stopping });
            return false;
        }
        var s = new Session(connectionId, userId, sink, close, new RoomConnectionBounds(Limits, _settings.Time), _settings.Time, _log) { Address = address };
        if (_settings.MaxSessions > 0 && _sessions.Count >= _settings.MaxSessions || !_sessions.TryAdd(connectionId, s))
        {
            sink(new RoomEvent { Kind = RoomEventKind.Disconnected, Cause = DisconnectCause.MaxCcuReached });
            return false;
        }
        int had;
        try
        {
            had = await Settled(() => Account(s).Connect(connectionId, _silo.SiloAddress, Limits.MaxSessionsPerUser));
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "room cluster: an account could not be reached");
            _sessions.TryRemove(connectionId, out _);
            sink(new RoomEvent { Kind = RoomEventKind.Disconnected, Cause = DisconnectCause.ServerTimeout });
            return false;
        }
        if (had > 0)
        {
            _sessions.TryRemove(connectionId, out _);
            sink(RoomConnectionBounds.TooManyConnections(had));
            return false;
        }
        lock (s.Gate)
        {
            s.Send(new RoomEvent { Kind = RoomEventKind.Connected });
            s.Send(new RoomEvent { Kind = RoomEventKind.ConnectedToMaster });
        }
        return true;
    }

    public async ValueTask DisconnectAsync(string connectionId)
    {
        if (!_sessions.TryRemove(connectionId, out var s)) return;
        await EndAsync(s);
    }

    /// <summary>The session's end: it leaves its room, and its account forgets the connection.</summary>
    private async Task EndAsync(Session s)
    {
        long membership;
        string? room;
        lock (s.Gate)
        {
            s.Ended = true;
            membership = s.Membership;
            room = s.Room;
            s.Room = null;
            s.Lobby = null;
            s.Membership = 0;
        }
        try
        {
            if (room != null) await Grains.Room(_grains, room).Leave(membership, tell: false);
            await Settled(() => Account(s).Disconnect(s.Id));
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "room cluster: the end of a session could not be told");
        }
    }

    public async ValueTask HandleAsync(string connectionId, RoomCommand command)
    {
        if (command == null || !_sessions.TryGetValue(connectionId, out var s)) return;
        switch (s.Bounds.Admit(command))
        {
            case RoomConnectionBounds.Verdict.Refused:
                return;
            case RoomConnectionBounds.Verdict.End:
                _sessions.TryRemove(connectionId, out _);
                await EndAsync(s);
                s.Send(RoomConnectionBounds.TooFast());
                s.Close();
                return;
        }
        try
        {
            switch (command.Kind)
            {
                case RoomCommandKind.JoinLobby: await JoinLobby(s, command); break;
                case RoomCommandKind.CreateRoom: await CreateRoom(s, command); break;
                case RoomCommandKind.JoinRoom: await JoinRoom(s, command); break;
                case RoomCommandKind.JoinRandomRoom: await JoinRandom(s, command); break;
                case RoomCommandKind.LeaveRoom: await LeaveRoom(s); break;
                case RoomCommandKind.FindRoom: await FindRoom(s, command); break;
                case RoomCommandKind.SetRoomProperties:
                case RoomCommandKind.SetPlayerProperties:
                case RoomCommandKind.SetRoomOptions:
                case RoomCommandKind.Call:
                    await InRoom(s, command);
                    break;
            }
        }
        catch (Exception e) when (command.Kind is RoomCommandKind.SetRoomProperties or RoomCommandKind.SetPlayerProperties or RoomCommandKind.SetRoomOptions or RoomCommandKind.Call)
        {
            // A request into a room that could not be sure to arrive (its node is dying): the member cannot know what
            // the others saw, so it is told its connection was lost, as when the room's node is found dead.
            _log.LogWarning("room cluster: a request into the room {Room} failed ({Error}): its member {User} here is told its connection was lost", s.Room, e.Message, s.UserId);
            await LostAsync(s);
        }
        catch (Exception e)
        {
            // A grain that cannot be reached (its node just died): the request fails as a refusal.
            _log.LogWarning(e, "room cluster: a request failed");
            lock (s.Gate) s.Entering = 0;
            var kind = command.Kind switch
            {
                RoomCommandKind.CreateRoom => RoomEventKind.CreateRoomFailed,
                RoomCommandKind.JoinRoom => RoomEventKind.JoinRoomFailed,
                RoomCommandKind.JoinRandomRoom => RoomEventKind.JoinRandomFailed,
                RoomCommandKind.FindRoom => RoomEventKind.FindRoomFailed,
                _ => (RoomEventKind)0,
            };
            if (kind != 0) s.Send(RoomRules.Failed(kind, RoomReturnCode.OperationNotAllowed, "the room service could not do that now"));
        }
    }

    private IAccountGrain Account(Session s) => Grains.Account(_grains, s.UserId);

    /// <summary>How long a call to an account or a lobby is tried again while the cluster settles after a node's death.</summary>
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(8);

    /// <summary>
    /// A call to an account or a lobby (which live on any node), tried again while it fails because its node has just
    /// died: once the death is known, the grain is made again on a living node.
    /// </summary>
    private static async Task<T> Settled<T>(Func<Task<T>> call)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await call();
            }
            catch (Exception e) when (e is OrleansMessageRejectionException or TimeoutException && watch.Elapsed < SettleLimit)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(1000, 150 * attempt)));
            }
        }
    }

    private static Task Settled(Func<Task> call) => Settled(async () =>
    {
        await call();
        return true;
    });

    // ------------------------------------------------------------------ lobby

    private async Task JoinLobby(Session s, RoomCommand c)
    {
        var lobby = c.Name ?? string.Empty;
        lock (s.Gate)
        {
            if (s.Room != null || s.Entering != 0) return;
            s.Lobby = lobby;
            s.Held = new List<LobbyEntry>();
            s.Send(new RoomEvent { Kind = RoomEventKind.JoinedLobby, Text = lobby });
        }
        var view = await Settled(() => Grains.Lobby(_grains, lobby).Follow(_silo.SiloAddress, Self, _sessions.Count));
        lock (s.Gate)
        {
            var held = s.Held ?? new List<LobbyEntry>();
            s.Held = null;
            if (s.Lobby != lobby) return;
            var versions = view.Rooms.ToDictionary(r => r.Room, r => r.Version, StringComparer.Ordinal);
            s.Send(new RoomEvent
            {
                Kind = RoomEventKind.RoomListUpdate,
                Rooms = view.Rooms.Where(r => !r.Removed && !r.Full && r.ListedTo(s.UserId)).Select(r => r.Listing).ToList(),
            });
            s.Send(new RoomEvent { Kind = RoomEventKind.LobbyStatistics, PeerCount = view.PeerCount, RoomCount = view.Rooms.Count });
            foreach (var entry in held.Where(e => !versions.TryGetValue(e.Room, out var v) || v < e.Version)) Tell(s, entry);
        }
    }

    /// <summary>A password room is found only by its password: its listing, or an empty list.</summary>
    private async Task FindRoom(Session s, RoomCommand c)
    {
        var key = c.Name ?? string.Empty;
        var wait = await LookupWait(s);
        if (wait > TimeSpan.Zero)
        {
            s.Send(RoomRules.Failed(RoomEventKind.FindRoomFailed, RoomReturnCode.TooManyAttempts, RoomConnectionBounds.TooManyAttemptsText(wait)));
            return;
        }
        var lobby = s.Lobby;
        var found = lobby == null || key.Length == 0 || key.Length > MaxKeyLength ? null : await Settled(() => Grains.Lobby(_grains, lobby).FindPassword(key));
        if (found == null) await LookupFailed(s);
        s.Send(new RoomEvent { Kind = RoomEventKind.RoomFound, Text = key, Rooms = found == null ? [] : [found.Listing] });
    }

    /// <summary>How long until the session's user, its source address and the session itself may fail a look-up again.</summary>
    private async Task<TimeSpan> LookupWait(Session s)
    {
        var seconds = Math.Max(await Settled(() => Account(s).LookupWait()), s.Bounds.LookupWaitSeconds());
        if (s.Address != null) seconds = Math.Max(seconds, await Settled(() => AddressGrain.Of(_grains, s.Address).LookupWait()));
        return TimeSpan.FromSeconds(Math.Ceiling(seconds));
    }

    /// <summary>Counts a look-up or join that found nothing (or a guessing creation) against the user, the address and the session.</summary>
    private async Task LookupFailed(Session s)
    {
        s.Bounds.LookupFailed();
        await Settled(() => Account(s).LookupFailed());
        if (s.Address != null) await Settled(() => AddressGrain.Of(_grains, s.Address).LookupFailed());
    }

    // ------------------------------------------------------------------ entering and leaving

    private async Task CreateRoom(Session s, RoomCommand c)
    {
        var lobby = s.Lobby;
        if (s.Room != null || lobby == null)
        {
            s.Send(RoomRules.Failed(RoomEventKind.CreateRoomFailed, RoomReturnCode.OperationNotAllowed, "not in a lobby"));
            return;
        }
        await WithRoomPlace(s, RoomEventKind.CreateRoomFailed, () => CreateHeldRoom(s, c, lobby));
    }

    private async Task<bool> CreateHeldRoom(Session s, RoomCommand c, string lobby)
    {
        if (RoomRules.CreationRefusal(c, s.UserId, Limits) is { } refused)
        {
            s.Send(refused);
            return false;
        }
        var name = string.IsNullOrEmpty(c.Name) ? Guid.NewGuid().ToString("N") : c.Name;
        var password = string.IsNullOrEmpty(c.Password) ? null : c.Password;
        // A chosen name or a password is a guess at another room's: whether it is free or taken tells the creator
        // something, so every such creation counts like a failed look-up, and a refusal reads like any other
        // refused creation.
        var guesses = password != null || !string.IsNullOrEmpty(c.Name);
        if (guesses && await LookupWait(s) is var wait && wait > TimeSpan.Zero)
        {
            s.Send(RoomRules.Failed(RoomEventKind.CreateRoomFailed, RoomReturnCode.TooManyAttempts, RoomConnectionBounds.TooManyAttemptsText(wait)));
            return false;
        }
        if (guesses) await LookupFailed(s);
        var membership = NewMembership();
        RoomReply? reply = null;
        if (name.Length <= MaxKeyLength && (password?.Length ?? 0) <= MaxKeyLength
            && (password == null || await Settled(() => Grains.Lobby(_grains, lobby).ReservePassword(password, name))))
        {
            lock (s.Gate) s.Entering = membership;
            reply = await Grains.Room(_grains, name).Create(lobby, Entrant(s, membership), c);
        }
        if (reply is not { Ok: true })
        {
            lock (s.Gate) Abandon(s);
            if (!guesses) await LookupFailed(s);
            s.Send(RoomRules.Failed(RoomEventKind.CreateRoomFailed, RoomReturnCode.OperationNotAllowed, "the room could not be created"));
            return false;
        }
        return Entered(s, name, membership, reply, new RoomEvent { Kind = RoomEventKind.CreatedRoom, Text = name });
    }

    private async Task JoinRoom(Session s, RoomCommand c)
    {
        if (s.Room != null)
        {
            s.Send(RoomRules.Failed(RoomEventKind.JoinRoomFailed, RoomReturnCode.OperationNotAllowed, "already in a room"));
            return;
        }
        await WithRoomPlace(s, RoomEventKind.JoinRoomFailed, () => JoinHeldRoom(s, c));
    }

    private async Task<bool> JoinHeldRoom(Session s, RoomCommand c)
    {
        var wait = await LookupWait(s);
        if (wait > TimeSpan.Zero)
        {
            s.Send(RoomRules.Failed(RoomEventKind.JoinRoomFailed, RoomReturnCode.TooManyAttempts, RoomConnectionBounds.TooManyAttemptsText(wait)));
            return false;
        }
        var key = c.Name ?? string.Empty;
        var membership = NewMembership();
        lock (s.Gate) s.Entering = membership;
        RoomReply? reply = null;
        var name = key;
        if (key.Length > 0 && key.Length <= MaxKeyLength)
        {
            // By its name only when it is no password room; a password room is found by its password, in the lobby.
            reply = await Grains.Room(_grains, key).Join(Entrant(s, membership), c, null, random: false);
            if (reply.NotFound && s.Lobby is { } lobby && await Settled(() => Grains.Lobby(_grains, lobby).FindPassword(key)) is { } found)
            {
                name = found.Room;
                reply = await Grains.Room(_grains, name).Join(Entrant(s, membership), c, key, random: false);
            }
        }
        if (reply == null || reply.NotFound)
        {
            lock (s.Gate) Abandon(s);
            await LookupFailed(s);
            s.Send(RoomRules.Failed(RoomEventKind.JoinRoomFailed, RoomReturnCode.GameDoesNotExist, "the room does not exist"));
            return false;
        }
        if (!reply.Ok)
        {
            lock (s.Gate) Abandon(s);
            s.Send(reply.Refusal ?? RoomRules.Failed(RoomEventKind.JoinRoomFailed, RoomReturnCode.OperationNotAllowed, "the room refused the user"));
            return false;
        }
        return Entered(s, name, membership, reply, null);
    }

    private async Task JoinRandom(Session s, RoomCommand c)
    {
        var lobby = s.Lobby;
        if (s.Room != null || lobby == null || !RoomRules.PlayerPropertiesAcceptable(s.UserId, c.PlayerProperties, Limits))
        {
            s.Send(RoomRules.Failed(RoomEventKind.JoinRandomFailed, RoomReturnCode.OperationNotAllowed, "not in a lobby"));
            return;
        }
        await WithRoomPlace(s, RoomEventKind.JoinRandomFailed, () => JoinHeldRandom(s, c, lobby));
    }

    private async Task<bool> JoinHeldRandom(Session s, RoomCommand c, string lobby)
    {
        var view = await Settled(() => Grains.Lobby(_grains, lobby).Follow(_silo.SiloAddress, Self, _sessions.Count));
        // Fill-room matching: the fullest matching room first, the oldest among equals; each room checks the rest.
        var candidates = view.Rooms
            .Where(r => !r.Removed && !r.Full && r.ListedTo(s.UserId) && (c.MaxPlayers <= 0 || r.Listing.MaxPlayers == c.MaxPlayers))
            .OrderByDescending(r => r.Listing.PlayerCount).ThenBy(r => r.Created);
        foreach (var candidate in candidates)
        {
            var membership = NewMembership();
            lock (s.Gate) s.Entering = membership;
            var reply = await Grains.Room(_grains, candidate.Room).Join(Entrant(s, membership), c, null, random: true);
            if (reply.Ok) return Entered(s, candidate.Room, membership, reply, null);
            lock (s.Gate) Abandon(s);
        }
        s.Send(RoomRules.Failed(RoomEventKind.JoinRandomFailed, RoomReturnCode.NoRandomMatchFound, "no match found"));
        return false;
    }

    /// <summary>
    /// Takes one of the user's room places (or tells the session that the user is in as many rooms as allowed) for
    /// <paramref name="enter"/>; the place is given back unless the session ends up in a room.
    /// </summary>
    private async Task WithRoomPlace(Session s, RoomEventKind failure, Func<Task<bool>> enter)
    {
        if (_draining)
        {
            s.Send(RoomRules.Failed(failure, RoomReturnCode.OperationNotAllowed, Stopping));
            return;
        }
        if (!await Settled(() => Account(s).EnterRoom(s.Id, Limits.MaxRoomsPerUser)))
        {
            s.Send(RoomConnectionBounds.RoomLimitFailure(failure, Limits));
            return;
        }
        var entered = false;
        try
        {
            entered = await enter();
        }
        finally
        {
            if (!entered) await Settled(() => Account(s).LeaveRoom(s.Id));
        }
    }

    /// <summary>The session is in the room: its first events (and those that came sooner) go out in order.</summary>
    private bool Entered(Session s, string room, long membership, RoomReply reply, RoomEvent? first)
    {
        lock (s.Gate)
        {
            if (s.Ended)
            {
                // The connection went while it was let in: it leaves at once.
                _ = Grains.Room(_grains, room).Leave(membership, tell: false);
                return false;
            }
            s.Entering = 0;
            s.Lobby = null;
            s.Room = room;
            s.RoomNode = reply.Node;
            _log.LogDebug("{User} is in the room {Room}", s.UserId, room);
            s.Membership = membership;
            s.Sequence.Restart();
            if (first != null) s.Send(first);
            s.Accept(reply.FirstSeq, reply.Events);
            return true;
        }
    }

    /// <summary>An entry that did not happen: the events that came for it are dropped.</summary>
    private static void Abandon(Session s)
    {
        s.Entering = 0;
        if (s.Room == null) s.Sequence.Clear();
    }

    private async Task LeaveRoom(Session s)
    {
        var (room, membership) = s.Place();
        if (room == null) return;
        var reply = await Grains.Room(_grains, room).Leave(membership, tell: true);
        lock (s.Gate)
        {
            if (reply.Ok) s.Accept(reply.FirstSeq, reply.Events);
            s.Room = null;
            s.Membership = 0;
            s.Sequence.Clear();
        }
        await Settled(() => Account(s).LeaveRoom(s.Id));
    }

    private async Task InRoom(Session s, RoomCommand c)
    {
        var (room, membership) = s.Place();
        if (room == null) return;
        var reply = await Grains.Room(_grains, room).Handle(membership, c);
        if (!reply.Ok) return;
        lock (s.Gate)
        {
            if (s.Membership == membership) s.Accept(reply.FirstSeq, reply.Events);
        }
    }

    private static long NewMembership() => Random.Shared.NextInt64(1, long.MaxValue);

    // ------------------------------------------------------------------ from the cluster

    public Task Deliver(List<MemberDelivery> deliveries)
    {
        foreach (var d in deliveries)
        {
            if (!_sessions.TryGetValue(d.ConnectionId, out var s)) continue;
            lock (s.Gate)
            {
                if (d.Membership == s.Membership && s.Room != null) s.Accept(d.FirstSeq, d.Events);
                else if (d.Membership == s.Entering)
                {
                    s.Sequence.Hold(d.FirstSeq, d.Events);
                }
            }
        }
        return Task.CompletedTask;
    }

    public Task ListingChanged(string lobby, LobbyEntry entry)
    {
        // A change that comes after a later one of the same room is old news.
        var newer = _listingVersions.AddOrUpdate(entry.Room, entry.Version, (_, had) => Math.Max(had, entry.Version));
        if (newer != entry.Version) return Task.CompletedTask;
        if (entry.Removed) _listingVersions.TryRemove(new KeyValuePair<string, long>(entry.Room, entry.Version));
        foreach (var s in _sessions.Values)
        {
            lock (s.Gate)
            {
                if (s.Lobby != lobby || s.Room != null || s.Entering != 0) continue;
                if (s.Held != null) s.Held.Add(entry);
                else Tell(s, entry);
            }
        }
        return Task.CompletedTask;
    }

    private static void Tell(Session s, LobbyEntry entry)
    {
        if (entry.Password != null || (entry.Permitted != null && !entry.Permitted.Contains(s.UserId))) return;
        var listing = new RoomListing
        {
            Name = entry.Listing.Name,
            PlayerCount = entry.Listing.PlayerCount,
            MaxPlayers = entry.Listing.MaxPlayers,
            RemovedFromList = entry.Removed || entry.Full,
            Properties = entry.Listing.Properties,
        };
        s.Send(new RoomEvent { Kind = RoomEventKind.RoomListUpdate, Rooms = [listing] });
    }

    // ------------------------------------------------------------------ the node's own work

    /// <summary>What a connection refused while the node drains is told.</summary>
    private const string Stopping = "the server is stopping: connect again to reach another";

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _ = Task.Run(() => FollowLobbiesAsync(_stop.Token));
        _ = Task.Run(() => WatchNodesAsync(_stop.Token));
        _ = Task.Run(() => WatchGapsAsync(_stop.Token));
        return Task.CompletedTask;
    }

    /// <summary>
    /// The node drains (see <see cref="DrainingLifetime"/>, which calls this before the server stops): it lets no new
    /// connection in and makes no new room, and waits until the rooms that live on it have ended and none of its
    /// connections is in a room, for at most <see cref="RoomClusterOptions.DrainLimit"/>.
    /// </summary>
    public async Task DrainAsync(CancellationToken cancel)
    {
        _draining = true;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var limit = _options.DrainLimit;
        _log.LogInformation("draining: {Rooms} rooms live here, {Members} connections are in rooms; waiting up to {Limit} s for them to end", _rooms.Count, InRooms(), limit.TotalSeconds);
        var told = TimeSpan.Zero;
        try
        {
            while (_rooms.Count > 0 || InRooms() > 0)
            {
                if (watch.Elapsed >= limit)
                {
                    _log.LogWarning("draining: {Rooms} rooms and {Members} connections in rooms are left at the limit; the node leaves", _rooms.Count, InRooms());
                    return;
                }
                if (watch.Elapsed - told >= TimeSpan.FromSeconds(30))
                {
                    told = watch.Elapsed;
                    _log.LogInformation("draining: {Rooms} rooms, {Members} connections in rooms after {Seconds:F0} s", _rooms.Count, InRooms(), watch.Elapsed.TotalSeconds);
                }
                await Task.Delay(TimeSpan.FromMilliseconds(250), cancel);
            }
            _log.LogInformation("drained in {Seconds:F1} s: the node leaves", watch.Elapsed.TotalSeconds);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Connections of this node in a room or entering one.</summary>
    private int InRooms() => _sessions.Values.Count(s =>
    {
        lock (s.Gate) return s.Room != null || s.Entering != 0;
    });

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await _stop.CancelAsync();
        foreach (var s in _sessions.Values.ToList())
        {
            if (_sessions.TryRemove(s.Id, out _)) await EndAsync(s);
        }
    }

    /// <summary>Renews the following of every lobby a connection of this node waits in.</summary>
    private async Task FollowLobbiesAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(FollowEvery, stop);
                var lobbies = _sessions.Values.Select(s => s.Lobby).Where(l => l != null).Distinct().ToList();
                foreach (var lobby in lobbies) await Settled(() => Grains.Lobby(_grains, lobby!).Follow(_silo.SiloAddress, Self, _sessions.Count));
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                _log.LogWarning(e, "room cluster: a lobby could not be followed");
            }
        }
    }

    /// <summary>
    /// When a node dies, every connection of this node in a room that lived on it is told its connection was lost (the
    /// rooms of the living nodes stay where they are).
    /// </summary>
    private async Task WatchNodesAsync(CancellationToken stop)
    {
        var dead = new HashSet<SiloAddress>();
        try
        {
            await foreach (var snapshot in _membership.MembershipUpdates.WithCancellation(stop))
            {
                var newly = snapshot.Members.Values.Where(m => m.Status == SiloStatus.Dead && dead.Add(m.SiloAddress)).Select(m => m.SiloAddress).ToHashSet();
                if (newly.Count == 0) continue;
                foreach (var m in newly) _log.LogInformation("node {Node} is dead", m);
                var lost = _sessions.Values.Where(s => s.Place().Room != null && s.RoomNode is { } n && newly.Contains(n)).ToList();
                foreach (var s in lost) _log.LogInformation("room {Room} went with a dead node: its member {User} here is told its connection was lost", s.Room, s.UserId);
                await Task.WhenAll(lost.Select(s => LostAsync(s, nodeDead: true)));
                await Task.WhenAll(TakeEarlyLosses(newly).Select(RecordLossAsync));
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "room cluster: the watch of the nodes ended");
        }
    }

    private void RememberEarlyLoss(SiloAddress node, List<string> users)
    {
        if (users.Count == 0) return;
        var now = _settings.Time.GetTimestamp();
        lock (_earlyLosses)
        {
            _earlyLosses.RemoveAll(l => _settings.Time.GetElapsedTime(l.At, now) > EarlyLossMemory);
            _earlyLosses.Add((node, users, now));
        }
    }

    /// <summary>The members kept for rooms of the nodes just declared dead (each room's once: members of one room overlap).</summary>
    private List<List<string>> TakeEarlyLosses(HashSet<SiloAddress> dead)
    {
        lock (_earlyLosses)
        {
            var taken = _earlyLosses.Where(l => dead.Contains(l.Node)).Select(l => l.Users).ToList();
            _earlyLosses.RemoveAll(l => dead.Contains(l.Node));
            return taken;
        }
    }

    private static List<string> RoomUsersOf(Session s)
    {
        lock (s.RoomUsers) return s.RoomUsers.Where(u => u.Length > 0).ToList();
    }

    /// <summary>Hands a lost room's members to the recorder of losses (its failure is only logged: the members are told all the same).</summary>
    private async Task RecordLossAsync(List<string> users)
    {
        if (_losses == null || users.Count == 0) return;
        try
        {
            await _losses.RoomLostWithNodeAsync(users);
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "room cluster: the loss of a room with its node could not be recorded");
        }
    }

    /// <summary>How long a member's later events may wait for one that did not come before the member is told its connection was lost.</summary>
    public static readonly TimeSpan GapLimit = TimeSpan.FromSeconds(3);

    /// <summary>
    /// A room's events to the members of this node travel one way: one that was lost (its sender's node dying, a
    /// connection between the nodes breaking) would hold back every later one. A member whose events have waited
    /// for a missing one for <see cref="GapLimit"/> is told its connection was lost rather than left waiting.
    /// </summary>
    private async Task WatchGapsAsync(CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(TimeSpan.FromSeconds(1), _settings.Time, stop);
                var stalled = _sessions.Values.Where(s =>
                {
                    lock (s.Gate) return s.Room != null && s.Sequence.Stalled(GapLimit);
                }).ToList();
                foreach (var s in stalled) _log.LogWarning("room cluster: an event for {User} in the room {Room} did not come: it is told its connection was lost", s.UserId, s.Room);
                await Task.WhenAll(stalled.Select(s => LostAsync(s)));
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// The session's room has gone (or can no longer be trusted): it ends as a lost connection. When the room went
    /// with its node (<paramref name="nodeDead"/>), the match of its members is recorded as interrupted before the
    /// member is told; when the node is not yet known dead, its members are kept until it is.
    /// </summary>
    private async Task LostAsync(Session s, bool nodeDead = false)
    {
        if (!_sessions.TryRemove(s.Id, out _)) return;
        if (nodeDead) await RecordLossAsync(RoomUsersOf(s));
        else if (s.RoomNode is { } node) RememberEarlyLoss(node, RoomUsersOf(s));
        s.Send(new RoomEvent { Kind = RoomEventKind.Disconnected, Cause = DisconnectCause.ServerTimeout });
        s.Close();
        await EndAsync(s);
    }
}
