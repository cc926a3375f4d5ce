using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Mornavel.Rooms;

/// <summary>
/// The rules of the room service, shared by the SignalR hub and the in-process service so that both behave
/// the same. Rooms live in memory. Every entry point is thread-safe; events go out through each session's sink
/// while the service's lock is held, so each sink sees its events in the service's order (a sink must only queue).
/// The service is authoritative: it stamps every call with the sender's actor number, lets a member write only its
/// own properties (the master may write anyone's, and only the master writes the room's), never lists a password
/// room or shows its password, finds it only for a client that presents the password, and lists and opens a
/// friend room only to the users on its permission list, and keeps a user out of any room where a member has
/// blocked that user (<see cref="BlockCheck"/>). A member's user id property (<see cref="UserIdPropertyKey"/>) always
/// holds the user id its connection was admitted with, whoever writes it. It keeps the bounds of
/// <see cref="RoomLimits"/>: the size of every property table after a change, the connections and rooms of each user
/// id, each connection's rate of requests and bytes (a connection that keeps going over is ended), and the failed
/// password look-ups and joins of each user, connection and source address; a creation that names a password or a
/// room is a guess at another room's and counts the same, whether it succeeds or not.
/// </summary>
public sealed class RoomServiceCore
{
    /// <summary>Longest text a property or a call argument may carry.</summary>
    public const int MaxTextLength = 256 * 1024;

    /// <summary>Most properties one table may hold, and most arguments of one call.</summary>
    public const int MaxEntries = 64;

    /// <summary>The member property that carries the member's user id; the service writes it with the admitted id.</summary>
    public const string UserIdPropertyKey = "0";

    /// <summary>Failed look-ups remembered per user id before the ones that have waited long enough are forgotten.</summary>
    private const int LookupMemory = 10_000;

    private readonly object _gate = new();
    private readonly Dictionary<string, Session> _sessions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Session>> _byUser = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TokenBucket> _failedLookups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TokenBucket> _addressLookups = new(StringComparer.Ordinal);
    private readonly List<RoomRules> _rooms = new();
    private readonly TimeProvider _time;
    private readonly ILogger _log;

    /// <param name="maxSessions">The limit of concurrent users; 0 for none.</param>
    /// <param name="limits">The bounds kept; null: <see cref="RoomLimits.Default"/>.</param>
    /// <param name="time">The clock of the rate limits; null: the system's.</param>
    /// <param name="log">Where the service reports a sink or a block check that failed; null: nowhere.</param>
    public RoomServiceCore(int maxSessions = 0, RoomLimits? limits = null, TimeProvider? time = null, ILogger? log = null)
    {
        MaxSessions = maxSessions;
        Limits = limits ?? RoomLimits.Default;
        _time = time ?? TimeProvider.System;
        _log = log ?? NullLogger.Instance;
    }

    public RoomLimits Limits { get; }

    /// <summary>The limit of concurrent users; 0 for none.</summary>
    public int MaxSessions { get; set; }

    /// <summary>
    /// Whether the first user id has blocked the second (the game server's block list). A user is refused entry to
    /// a room in which any member has blocked it, in every lobby; null lets everyone in. Called under the service's
    /// lock, so it must answer quickly and never call back into the service.
    /// </summary>
    public Func<string, string, bool>? BlockCheck { get; set; }

    /// <summary>Number of connected sessions.</summary>
    public int SessionCount
    {
        get { lock (_gate) return _sessions.Count; }
    }

    /// <summary>Names of the rooms that exist (tests and diagnostics).</summary>
    public IReadOnlyList<string> RoomNames
    {
        get { lock (_gate) return _rooms.Select(r => r.Name).ToList(); }
    }

    /// <summary>
    /// A new session for the user id the client presented. Sends Connected and ConnectedToMaster; at the
    /// concurrent-user limit it sends Disconnected (MaxCcuReached) instead and returns false, and at the limit of
    /// connections of one user id Disconnected (DisconnectByServerLogic, with the reason). <paramref name="close"/>
    /// ends the connection when the service itself ends the session (a sender over its rate); it is called under
    /// the service's lock, so it must only start the closing. <paramref name="address"/> is the source address the
    /// connection came from (null: none, a connection inside the program); the failed look-ups of all connections
    /// from one address are counted together.
    /// </summary>
    public bool Connect(string sessionId, string userId, Action<RoomEvent> sink, Action? close = null, string? address = null)
    {
        ArgumentNullException.ThrowIfNull(sessionId);
        ArgumentNullException.ThrowIfNull(sink);
        userId ??= string.Empty;
        lock (_gate)
        {
            if (_sessions.ContainsKey(sessionId) || (MaxSessions > 0 && _sessions.Count >= MaxSessions))
            {
                sink(new RoomEvent { Kind = RoomEventKind.Disconnected, Cause = DisconnectCause.MaxCcuReached });
                return false;
            }
            if (Limits.MaxSessionsPerUser > 0 && _byUser.TryGetValue(userId, out var own) && own.Count >= Limits.MaxSessionsPerUser)
            {
                sink(RoomConnectionBounds.TooManyConnections(own.Count));
                return false;
            }
            var session = new Session(sessionId, userId, sink, close, Limits, _time, _log) { Address = address };
            _sessions[sessionId] = session;
            if (!_byUser.TryGetValue(userId, out var list)) _byUser[userId] = list = new List<Session>();
            list.Add(session);
            session.Send(new RoomEvent { Kind = RoomEventKind.Connected });
            session.Send(new RoomEvent { Kind = RoomEventKind.ConnectedToMaster });
            return true;
        }
    }

    /// <summary>
    /// Ends a session: it leaves its room first. With <paramref name="notify"/> the session is told
    /// (Disconnected with <paramref name="cause"/>).
    /// </summary>
    public void Disconnect(string sessionId, bool notify, DisconnectCause cause = DisconnectCause.DisconnectByClientLogic)
    {
        lock (_gate)
        {
            if (!_sessions.TryGetValue(sessionId, out var session)) return;
            End(session);
            if (notify) session.Send(new RoomEvent { Kind = RoomEventKind.Disconnected, Cause = cause });
        }
    }

    private void End(Session session)
    {
        _sessions.Remove(session.Id);
        if (_byUser.TryGetValue(session.UserId, out var list))
        {
            list.Remove(session);
            if (list.Count == 0) _byUser.Remove(session.UserId);
        }
        if (session.Room != null) Leave(session, tellLeaver: false);
        session.Lobby = null;
    }

    /// <summary>Whether the session may send this request now; one that keeps going over its rate is ended.</summary>
    private bool WithinRate(Session s, RoomCommand command)
    {
        var verdict = s.Bounds.Admit(command);
        if (verdict == RoomConnectionBounds.Verdict.End)
        {
            End(s);
            s.Send(RoomConnectionBounds.TooFast());
            s.Close();
        }
        return verdict == RoomConnectionBounds.Verdict.Within;
    }

    /// <summary>Carries out one request of a session; unknown sessions are ignored.</summary>
    public void Handle(string sessionId, RoomCommand? command)
    {
        if (command == null) return;
        lock (_gate)
        {
            if (!_sessions.TryGetValue(sessionId, out var s) || !WithinRate(s, command)) return;
            switch (command.Kind)
            {
                case RoomCommandKind.JoinLobby: JoinLobby(s, command); break;
                case RoomCommandKind.CreateRoom: CreateRoom(s, command); break;
                case RoomCommandKind.JoinRoom: JoinRoom(s, command); break;
                case RoomCommandKind.JoinRandomRoom: JoinRandom(s, command); break;
                case RoomCommandKind.LeaveRoom:
                    if (s.Room != null) Leave(s, tellLeaver: true);
                    break;
                case RoomCommandKind.SetRoomProperties:
                case RoomCommandKind.SetPlayerProperties:
                case RoomCommandKind.SetRoomOptions:
                case RoomCommandKind.Call:
                    InRoom(s, command);
                    break;
                case RoomCommandKind.FindRoom: FindRoom(s, command); break;
            }
        }
    }

    // ------------------------------------------------------------------ lobby

    private void JoinLobby(Session s, RoomCommand c)
    {
        if (s.Room != null) return;
        s.Lobby = c.Name ?? string.Empty;
        s.Send(new RoomEvent { Kind = RoomEventKind.JoinedLobby, Text = s.Lobby });
        var listings = _rooms.Where(r => r.Lobby == s.Lobby && r.IsListedTo(s.UserId) && !r.IsFull)
            .Select(r => r.Listing(removed: false)).ToList();
        s.Send(new RoomEvent { Kind = RoomEventKind.RoomListUpdate, Rooms = listings });
        s.Send(new RoomEvent { Kind = RoomEventKind.LobbyStatistics, PeerCount = _sessions.Count, RoomCount = _rooms.Count });
    }

    /// <summary>
    /// A password room is found only by its password: the answer carries its listing (never the password) to the
    /// one client that asked, or an empty list.
    /// </summary>
    private void FindRoom(Session s, RoomCommand c)
    {
        var key = c.Name ?? string.Empty;
        if (LookupsExhausted(s, out var wait))
        {
            s.Send(new RoomEvent { Kind = RoomEventKind.FindRoomFailed, Code = RoomReturnCode.TooManyAttempts, Text = TooManyAttemptsText(wait) });
            return;
        }
        var room = s.Lobby == null || key.Length == 0 || key.Length > MaxTextLength
            ? null
            : _rooms.FirstOrDefault(r => r.Password != null && r.Password == key && r.Lobby == s.Lobby);
        if (room == null) LookupFailed(s);
        s.Send(new RoomEvent { Kind = RoomEventKind.RoomFound, Text = key, Rooms = room == null ? [] : [room.Listing(removed: false)] });
    }

    // ------------------------------------------------------------------ failed look-ups

    /// <summary>Whether the session's user, its source address or the session itself has used up its failed look-ups, and how long until the next.</summary>
    private bool LookupsExhausted(Session s, out TimeSpan wait)
    {
        var now = _time.GetTimestamp();
        var seconds = Math.Max(WaitOf(_failedLookups.GetValueOrDefault(s.UserId), now), s.Bounds.LookupWaitSeconds());
        if (s.Address != null) seconds = Math.Max(seconds, WaitOf(_addressLookups.GetValueOrDefault(s.Address), now));
        wait = TimeSpan.FromSeconds(Math.Ceiling(seconds));
        return seconds > 0;
    }

    private double WaitOf(TokenBucket? bucket, long now) => bucket != null && !bucket.Holds(1, now, _time) ? bucket.SecondsUntil(1) : 0;

    /// <summary>Counts a look-up or join that found nothing (or a guessing creation) against the user, the address and the session.</summary>
    private void LookupFailed(Session s)
    {
        var now = _time.GetTimestamp();
        s.Bounds.LookupFailed();
        Take(_failedLookups, s.UserId, now, RoomConnectionBounds.LookupBucket);
        if (s.Address != null) Take(_addressLookups, s.Address, now, RoomConnectionBounds.AddressLookupBucket);
    }

    private void Take(Dictionary<string, TokenBucket> buckets, string key, long now, Func<RoomLimits, long, TokenBucket> make)
    {
        if (!buckets.TryGetValue(key, out var bucket))
        {
            if (buckets.Count >= LookupMemory)
            {
                foreach (var full in buckets.Where(p => p.Value.IsFull(now, _time)).Select(p => p.Key).ToList()) buckets.Remove(full);
            }
            buckets[key] = bucket = make(Limits, now);
        }
        bucket.TryTake(1, now, _time);
    }

    private static string TooManyAttemptsText(TimeSpan wait) => RoomConnectionBounds.TooManyAttemptsText(wait);

    /// <summary>Whether the user id is at its limit of rooms.</summary>
    private bool AtRoomLimit(Session s) =>
        Limits.MaxRoomsPerUser > 0 && _byUser.TryGetValue(s.UserId, out var own) && own.Count(o => o.Room != null) >= Limits.MaxRoomsPerUser;

    private RoomEvent RoomLimitFailure(RoomEventKind kind) => RoomConnectionBounds.RoomLimitFailure(kind, Limits);

    /// <summary>Tells every session waiting in the room's lobby what changed about it (only those who may see it).</summary>
    private void PublishListing(RoomRules r, bool removed)
    {
        if (r.Password != null) return;
        foreach (var viewer in _sessions.Values)
        {
            if (viewer.Room != null || viewer.Lobby != r.Lobby || !r.MayEnter(viewer.UserId)) continue;
            viewer.Send(new RoomEvent
            {
                Kind = RoomEventKind.RoomListUpdate,
                Rooms = [r.Listing(removed || r.IsFull)],
            });
        }
    }

    // ------------------------------------------------------------------ entering and leaving

    private void CreateRoom(Session s, RoomCommand c)
    {
        if (s.Room != null || s.Lobby == null)
        {
            s.Send(Failed(RoomEventKind.CreateRoomFailed, RoomReturnCode.OperationNotAllowed, "not in a lobby"));
            return;
        }
        if (AtRoomLimit(s))
        {
            s.Send(RoomLimitFailure(RoomEventKind.CreateRoomFailed));
            return;
        }
        if (RoomRules.CreationRefusal(c, s.UserId, Limits) is { } refused)
        {
            s.Send(refused);
            return;
        }
        var name = string.IsNullOrEmpty(c.Name) ? Guid.NewGuid().ToString("N") : c.Name;
        var password = string.IsNullOrEmpty(c.Password) ? null : c.Password;
        // A chosen name or a password is a guess at another room's: whether it is free or taken tells the creator
        // something, so every such creation counts like a failed look-up, and a refusal reads like any other
        // refused creation.
        var guesses = password != null || !string.IsNullOrEmpty(c.Name);
        if (guesses && LookupsExhausted(s, out var wait))
        {
            s.Send(Failed(RoomEventKind.CreateRoomFailed, RoomReturnCode.TooManyAttempts, TooManyAttemptsText(wait)));
            return;
        }
        if (guesses) LookupFailed(s);
        if (_rooms.Any(r => r.Name == name) || (password != null && _rooms.Any(r => r.Lobby == s.Lobby && r.Password == password)))
        {
            s.Send(Failed(RoomEventKind.CreateRoomFailed, RoomReturnCode.OperationNotAllowed, "the room could not be created"));
            return;
        }
        var room = RoomRules.Create(name, s.Lobby, c, Limits, _log);
        _rooms.Add(room);
        s.Send(new RoomEvent { Kind = RoomEventKind.CreatedRoom, Text = name });
        Enter(s, room, c.PlayerProperties);
    }

    private void JoinRoom(Session s, RoomCommand c)
    {
        if (s.Room != null)
        {
            s.Send(Failed(RoomEventKind.JoinRoomFailed, RoomReturnCode.OperationNotAllowed, "already in a room"));
            return;
        }
        if (AtRoomLimit(s))
        {
            s.Send(RoomLimitFailure(RoomEventKind.JoinRoomFailed));
            return;
        }
        if (LookupsExhausted(s, out var wait))
        {
            s.Send(Failed(RoomEventKind.JoinRoomFailed, RoomReturnCode.TooManyAttempts, TooManyAttemptsText(wait)));
            return;
        }
        var key = c.Name ?? string.Empty;
        // By its name only when it is no password room; a password room is found by its password, in the lobby.
        var room = _rooms.FirstOrDefault(r => r.Name == key && r.Password == null)
                   ?? _rooms.FirstOrDefault(r => r.Password != null && r.Password == key && r.Lobby == s.Lobby);
        if (room == null || !room.MayEnter(s.UserId))
        {
            LookupFailed(s);
            s.Send(Failed(RoomEventKind.JoinRoomFailed, RoomReturnCode.GameDoesNotExist, "the room does not exist"));
            return;
        }
        if (room.JoinRefusal(s.UserId, c.PlayerProperties, BlockCheck) is { } refused)
        {
            s.Send(refused);
            return;
        }
        Enter(s, room, c.PlayerProperties);
    }

    private void JoinRandom(Session s, RoomCommand c)
    {
        if (s.Room != null || s.Lobby == null || !RoomRules.PlayerPropertiesAcceptable(s.UserId, c.PlayerProperties, Limits))
        {
            s.Send(Failed(RoomEventKind.JoinRandomFailed, RoomReturnCode.OperationNotAllowed, "not in a lobby"));
            return;
        }
        if (AtRoomLimit(s))
        {
            s.Send(RoomLimitFailure(RoomEventKind.JoinRandomFailed));
            return;
        }
        // Fill-room matching: the fullest matching room first, the oldest among equals.
        var room = _rooms
            .Where(r => r.Lobby == s.Lobby && r.IsListedTo(s.UserId) && !r.IsFull)
            .Where(r => r.Matches(c))
            .Where(r => !r.Blocks(s.UserId, BlockCheck))
            .OrderByDescending(r => r.Members.Count)
            .FirstOrDefault();
        if (room == null)
        {
            s.Send(Failed(RoomEventKind.JoinRandomFailed, RoomReturnCode.NoRandomMatchFound, "no match found"));
            return;
        }
        Enter(s, room, c.PlayerProperties);
    }

    private void Enter(Session s, RoomRules room, Dictionary<string, WireValue>? playerProperties)
    {
        s.Lobby = null;
        s.Room = room;
        s.Member = room.Enter(s.UserId, playerProperties, s.Send);
        PublishListing(room, removed: false);
    }

    private void Leave(Session s, bool tellLeaver)
    {
        var room = s.Room!;
        var member = s.Member!;
        s.Room = null;
        s.Member = null;
        if (room.Leave(member, tellLeaver))
        {
            _rooms.Remove(room);
            PublishListing(room, removed: true);
            return;
        }
        PublishListing(room, removed: false);
    }

    // ------------------------------------------------------------------ properties and calls

    private void InRoom(Session s, RoomCommand c)
    {
        if (s.Room is not { } room || s.Member is not { } member) return;
        if (room.Handle(member, c)) PublishListing(room, removed: false);
    }

    // ------------------------------------------------------------------ helpers

    private static RoomEvent Failed(RoomEventKind kind, short code, string message) => RoomRules.Failed(kind, code, message);

    private sealed class Session
    {
        private readonly Action<RoomEvent> _sink;
        private readonly Action? _close;
        private readonly ILogger _log;

        public Session(string id, string userId, Action<RoomEvent> sink, Action? close, RoomLimits limits, TimeProvider time, ILogger log)
        {
            _log = log;
            Id = id;
            UserId = userId;
            _sink = sink;
            _close = close;
            Bounds = new RoomConnectionBounds(limits, time);
        }

        public RoomConnectionBounds Bounds { get; }

        public void Close()
        {
            try { _close?.Invoke(); }
            catch (Exception ex) { _log.LogWarning("room service: closing a session's connection failed: {Reason}", ex.Message); }
        }

        public string Id { get; }
        public string UserId { get; }
        public string? Address { get; init; }
        public string? Lobby;
        public RoomRules? Room;
        public RoomRules.Member? Member;

        public void Send(RoomEvent e)
        {
            try { _sink(e); }
            catch (Exception ex) { _log.LogWarning("room service: a session's sink failed: {Reason}", ex.Message); }
        }
    }
}
