using Mornavel.Engine.Core;
namespace Mornavel.Engine.Realtime;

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
/// password look-ups and joins of each user and connection.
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
    private readonly List<Room> _rooms = new();
    private readonly TimeProvider _time;

    /// <param name="maxSessions">The limit of concurrent users; 0 for none.</param>
    /// <param name="limits">The bounds kept; null: <see cref="RoomLimits.Default"/>.</param>
    /// <param name="time">The clock of the rate limits; null: the system's.</param>
    public RoomServiceCore(int maxSessions = 0, RoomLimits? limits = null, TimeProvider? time = null)
    {
        MaxSessions = maxSessions;
        Limits = limits ?? RoomLimits.Default;
        _time = time ?? TimeProvider.System;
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
    /// the service's lock, so it must only start the closing.
    /// </summary>
    public bool Connect(string sessionId, string userId, Action<RoomEvent> sink, Action? close = null)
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
                sink(new RoomEvent
                {
                    Kind = RoomEventKind.Disconnected,
                    Cause = DisconnectCause.DisconnectByServerLogic,
                    Text = "this account already has " + own.Count + " connections, the most it may have",
                });
                return false;
            }
            var session = new Session(sessionId, userId, sink, close, Limits, _time.GetTimestamp());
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
        if (!Limits.LimitsRate) return true;
        var now = _time.GetTimestamp();
        var bytes = RoomSizes.Of(command);
        if (s.Commands.Holds(1, now, _time) && s.Bytes.Holds(bytes, now, _time))
        {
            s.Commands.TryTake(1, now, _time);
            s.Bytes.TryTake(bytes, now, _time);
            return true;
        }
        if (!s.Refusals.TryTake(1, now, _time))
        {
            End(s);
            s.Send(new RoomEvent { Kind = RoomEventKind.Disconnected, Cause = DisconnectCause.DisconnectByServerLogic, Text = "the connection sent too much too fast" });
            s.Close();
        }
        return false;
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
                case RoomCommandKind.SetRoomProperties: SetRoomProperties(s, command); break;
                case RoomCommandKind.SetPlayerProperties: SetPlayerProperties(s, command); break;
                case RoomCommandKind.SetRoomOptions: SetRoomOptions(s, command); break;
                case RoomCommandKind.Call: Call(s, command); break;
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
        var listings = _rooms.Where(r => r.Lobby == s.Lobby && IsListedTo(r, s) && !r.IsFull)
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

    /// <summary>Whether the session's user or the session itself has used up its failed look-ups, and how long until the next.</summary>
    private bool LookupsExhausted(Session s, out TimeSpan wait)
    {
        var now = _time.GetTimestamp();
        var user = _failedLookups.GetValueOrDefault(s.UserId);
        var seconds = 0.0;
        if (user != null && !user.Holds(1, now, _time)) seconds = user.SecondsUntil(1);
        if (!s.Lookups.Holds(1, now, _time)) seconds = Math.Max(seconds, s.Lookups.SecondsUntil(1));
        wait = TimeSpan.FromSeconds(Math.Ceiling(seconds));
        return seconds > 0;
    }

    /// <summary>Counts a look-up or join that found nothing against the user and the session.</summary>
    private void LookupFailed(Session s)
    {
        var now = _time.GetTimestamp();
        s.Lookups.TryTake(1, now, _time);
        if (!_failedLookups.TryGetValue(s.UserId, out var user))
        {
            if (_failedLookups.Count >= LookupMemory)
            {
                foreach (var key in _failedLookups.Where(p => p.Value.IsFull(now, _time)).Select(p => p.Key).ToList()) _failedLookups.Remove(key);
            }
            _failedLookups[s.UserId] = user = Session.LookupBucket(Limits, now);
        }
        user.TryTake(1, now, _time);
    }

    private static string TooManyAttemptsText(TimeSpan wait) =>
        "too many rooms asked for that do not exist; try again in " + Math.Max(1, (int)wait.TotalSeconds) + " s";

    /// <summary>Whether the user id is at its limit of rooms.</summary>
    private bool AtRoomLimit(Session s) =>
        Limits.MaxRoomsPerUser > 0 && _byUser.TryGetValue(s.UserId, out var own) && own.Count(o => o.Room != null) >= Limits.MaxRoomsPerUser;

    private RoomEvent RoomLimitFailure(RoomEventKind kind) =>
        Failed(kind, RoomReturnCode.OperationNotAllowed, "this account is already in " + Limits.MaxRoomsPerUser + " rooms, the most it may be in");

    /// <summary>True when a member of the room has blocked the session's user.</summary>
    private bool BlockedFrom(Room r, Session s)
    {
        var check = BlockCheck;
        if (check == null) return false;
        foreach (var m in r.Members)
        {
            try
            {
                if (m.UserId != s.UserId && check(m.UserId, s.UserId)) return true;
            }
            catch (Exception e)
            {
                // A block list that cannot be read keeps the user out (fail closed).
                EngineLog.LogWarning("room service: the block check failed: " + e.Message);
                return true;
            }
        }
        return false;
    }

    private static bool IsListedTo(Room r, Session viewer) => r.Password == null && MayEnter(r, viewer);

    private static bool MayEnter(Room r, Session s) => r.Permitted == null || r.Permitted.Contains(s.UserId);

    /// <summary>Tells every session waiting in the room's lobby what changed about it (only those who may see it).</summary>
    private void PublishListing(Room r, bool removed)
    {
        if (r.Password != null) return;
        foreach (var viewer in _sessions.Values)
        {
            if (viewer.Room != null || viewer.Lobby != r.Lobby || !MayEnter(r, viewer)) continue;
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
        var vouched = Vouched(s, c.PlayerProperties);
        if (!Acceptable(c.Properties) || !Acceptable(vouched) || !Fits(null, c.Properties) || !Fits(null, vouched))
        {
            s.Send(Failed(RoomEventKind.CreateRoomFailed, RoomReturnCode.OperationNotAllowed, "properties refused"));
            return;
        }
        var name = string.IsNullOrEmpty(c.Name) ? Guid.NewGuid().ToString("N") : c.Name;
        var password = string.IsNullOrEmpty(c.Password) ? null : c.Password;
        // A chosen name or a password is a guess at another room's: it counts like a failed look-up, and its
        // refusal reads like any other refused creation.
        var guesses = password != null || !string.IsNullOrEmpty(c.Name);
        if (guesses && LookupsExhausted(s, out var wait))
        {
            s.Send(Failed(RoomEventKind.CreateRoomFailed, RoomReturnCode.TooManyAttempts, TooManyAttemptsText(wait)));
            return;
        }
        if (_rooms.Any(r => r.Name == name) || (password != null && _rooms.Any(r => r.Lobby == s.Lobby && r.Password == password)))
        {
            LookupFailed(s);
            s.Send(Failed(RoomEventKind.CreateRoomFailed, RoomReturnCode.OperationNotAllowed, "the room could not be created"));
            return;
        }
        var room = new Room(name, s.Lobby)
        {
            MaxPlayers = Math.Max(0, c.MaxPlayers),
            Password = password,
            Permitted = c.PermittedUserIds == null ? null : new HashSet<string>(c.PermittedUserIds.Where(u => u != null), StringComparer.Ordinal),
        };
        Merge(room.Properties, c.Properties);
        room.ListedKeys = c.ListedKeys?.Where(k => k != null).Distinct().ToList() ?? new List<string>();
        _rooms.Add(room);
        s.Send(new RoomEvent { Kind = RoomEventKind.CreatedRoom, Text = name });
        Enter(s, room, vouched);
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
        if (room == null || !MayEnter(room, s))
        {
            LookupFailed(s);
            s.Send(Failed(RoomEventKind.JoinRoomFailed, RoomReturnCode.GameDoesNotExist, "the room does not exist"));
            return;
        }
        if (room.IsFull)
        {
            s.Send(Failed(RoomEventKind.JoinRoomFailed, RoomReturnCode.GameFull, "the room is full"));
            return;
        }
        if (BlockedFrom(room, s))
        {
            s.Send(Failed(RoomEventKind.JoinRoomFailed, RoomReturnCode.JoinBlocked, "the room refused the user"));
            return;
        }
        var vouched = Vouched(s, c.PlayerProperties);
        if (!Acceptable(vouched) || !Fits(null, vouched))
        {
            s.Send(Failed(RoomEventKind.JoinRoomFailed, RoomReturnCode.OperationNotAllowed, "properties refused"));
            return;
        }
        Enter(s, room, vouched);
    }

    private void JoinRandom(Session s, RoomCommand c)
    {
        var vouched = Vouched(s, c.PlayerProperties);
        if (s.Room != null || s.Lobby == null || !Acceptable(vouched) || !Fits(null, vouched))
        {
            s.Send(Failed(RoomEventKind.JoinRandomFailed, RoomReturnCode.OperationNotAllowed, "not in a lobby"));
            return;
        }
        if (AtRoomLimit(s))
        {
            s.Send(RoomLimitFailure(RoomEventKind.JoinRandomFailed));
            return;
        }
        var expected = c.Properties ?? new Dictionary<string, WireValue>();
        // Fill-room matching: the fullest matching room first, the oldest among equals.
        var room = _rooms
            .Where(r => r.Lobby == s.Lobby && IsListedTo(r, s) && !r.IsFull)
            .Where(r => c.MaxPlayers <= 0 || r.MaxPlayers == c.MaxPlayers)
            .Where(r => expected.All(e => r.Properties.TryGetValue(e.Key, out var v) && v.SameAs(e.Value)))
            .Where(r => !BlockedFrom(r, s))
            .OrderByDescending(r => r.Members.Count)
            .FirstOrDefault();
        if (room == null)
        {
            s.Send(Failed(RoomEventKind.JoinRandomFailed, RoomReturnCode.NoRandomMatchFound, "no match found"));
            return;
        }
        Enter(s, room, vouched);
    }

    private void Enter(Session s, Room room, Dictionary<string, WireValue>? playerProperties)
    {
        s.Lobby = null;
        s.Room = room;
        s.Actor = room.NextActor++;
        s.Properties = new Dictionary<string, WireValue>(StringComparer.Ordinal);
        Merge(s.Properties, playerProperties);
        if (room.Members.Count == 0) room.MasterActor = s.Actor;
        room.Members.Add(s);
        s.Send(new RoomEvent { Kind = RoomEventKind.JoinedRoom, Room = room.Snapshot(s.Actor) });
        foreach (var other in room.Members)
        {
            if (other != s) other.Send(new RoomEvent { Kind = RoomEventKind.PlayerEntered, Member = s.Member() });
        }
        PublishListing(room, removed: false);
    }

    private void Leave(Session s, bool tellLeaver)
    {
        var room = s.Room!;
        room.Members.Remove(s);
        s.Room = null;
        var actor = s.Actor;
        s.Actor = 0;
        if (tellLeaver)
        {
            s.Send(new RoomEvent { Kind = RoomEventKind.LeftRoom });
            s.Send(new RoomEvent { Kind = RoomEventKind.ConnectedToMaster });
        }
        if (room.Members.Count == 0)
        {
            _rooms.Remove(room);
            PublishListing(room, removed: true);
            return;
        }
        foreach (var other in room.Members) other.Send(new RoomEvent { Kind = RoomEventKind.PlayerLeft, Actor = actor });
        if (room.MasterActor == actor)
        {
            room.MasterActor = room.Members.Min(m => m.Actor);
            foreach (var other in room.Members) other.Send(new RoomEvent { Kind = RoomEventKind.MasterClientSwitched, Actor = room.MasterActor });
        }
        PublishListing(room, removed: false);
    }

    // ------------------------------------------------------------------ properties and calls

    private void SetRoomProperties(Session s, RoomCommand c)
    {
        var room = s.Room;
        if (room == null || room.MasterActor != s.Actor || !Acceptable(c.Properties) || c.Properties == null) return;
        if (!Fits(room.Properties, c.Properties)) return;
        Merge(room.Properties, c.Properties);
        foreach (var m in room.Members)
        {
            m.Send(new RoomEvent { Kind = RoomEventKind.RoomPropertiesChanged, Properties = Copy(c.Properties) });
        }
        PublishListing(room, removed: false);
    }

    private void SetRoomOptions(Session s, RoomCommand c)
    {
        var room = s.Room;
        if (room == null || room.MasterActor != s.Actor) return;
        if (c.MaxPlayers >= 0) room.MaxPlayers = c.MaxPlayers;
        if (c.ListedKeys != null)
        {
            if (c.ListedKeys.Count > MaxEntries) return;
            room.ListedKeys = c.ListedKeys.Where(k => k != null).Distinct().ToList();
        }
        foreach (var m in room.Members)
        {
            m.Send(new RoomEvent { Kind = RoomEventKind.RoomOptionsChanged, MaxPlayers = room.MaxPlayers, ListedKeys = room.ListedKeys.ToList() });
        }
        PublishListing(room, removed: false);
    }

    private void SetPlayerProperties(Session s, RoomCommand c)
    {
        var room = s.Room;
        if (room == null || c.Properties == null || !Acceptable(c.Properties)) return;
        // A member writes only its own table; the master may write anyone's.
        if (c.Actor != s.Actor && room.MasterActor != s.Actor) return;
        var target = room.Members.FirstOrDefault(m => m.Actor == c.Actor);
        if (target == null) return;
        var change = Vouched(target, c.Properties)!;
        if (!Fits(target.Properties, change)) return;
        Merge(target.Properties, change);
        foreach (var m in room.Members)
        {
            m.Send(new RoomEvent { Kind = RoomEventKind.PlayerPropertiesChanged, Actor = target.Actor, Properties = Copy(change) });
        }
    }

    private static void Call(Session s, RoomCommand c)
    {
        var room = s.Room;
        if (room == null || string.IsNullOrEmpty(c.Name) || c.Name.Length > 128) return;
        var args = c.Args ?? new List<WireValue>();
        if (args.Count > MaxEntries || args.Any(a => a == null || (a.S?.Length ?? 0) > MaxTextLength)) return;
        var target = (RoomCallTarget)c.Actor;
        foreach (var m in room.Members)
        {
            var deliver = target switch
            {
                RoomCallTarget.Others => m != s,
                RoomCallTarget.All => true,
                RoomCallTarget.MasterClient => m.Actor == room.MasterActor,
                _ => false,
            };
            if (!deliver) continue;
            m.Send(new RoomEvent { Kind = RoomEventKind.Call, Text = c.Name, Actor = s.Actor, Args = args.Select(a => a.Copy()).ToList() });
        }
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>
    /// A member's property change as the service takes it: its user id property, when the change names it, is the
    /// user id the member was admitted with (another id, another kind of value or a removal is replaced by it).
    /// </summary>
    private static Dictionary<string, WireValue>? Vouched(Session member, Dictionary<string, WireValue>? change)
    {
        if (change == null || !change.ContainsKey(UserIdPropertyKey)) return change;
        var result = new Dictionary<string, WireValue>(change, StringComparer.Ordinal)
        {
            [UserIdPropertyKey] = new WireValue { K = WireValue.KindString, S = member.UserId },
        };
        return result;
    }

    /// <summary>Whether the table (null: a new one) stays within the table limits once the change is merged in.</summary>
    private bool Fits(Dictionary<string, WireValue>? into, Dictionary<string, WireValue>? change)
    {
        if (change == null) return true;
        long entries = into?.Count ?? 0;
        var bytes = RoomSizes.Of(into);
        foreach (var (k, v) in change)
        {
            var removes = v == null || v.K == WireValue.KindNull;
            if (into != null && into.TryGetValue(k, out var old))
            {
                bytes -= 2L * k.Length + RoomSizes.Of(old);
                entries--;
            }
            if (removes) continue;
            bytes += 2L * k.Length + RoomSizes.Of(v);
            entries++;
        }
        return entries <= Limits.MaxTableEntries && bytes <= Limits.MaxTableBytes;
    }

    private static bool Acceptable(Dictionary<string, WireValue>? table) =>
        table == null || (table.Count <= MaxEntries && table.All(p => p.Key != null && p.Key.Length <= 64 && (p.Value?.S?.Length ?? 0) <= MaxTextLength));

    /// <summary>Adds or replaces entries; a null value removes the key.</summary>
    private static void Merge(Dictionary<string, WireValue> into, Dictionary<string, WireValue>? from)
    {
        if (from == null) return;
        foreach (var (k, v) in from)
        {
            if (v == null || v.K == WireValue.KindNull) into.Remove(k);
            else into[k] = v.Copy();
        }
    }

    private static Dictionary<string, WireValue> Copy(Dictionary<string, WireValue> from)
    {
        var result = new Dictionary<string, WireValue>(StringComparer.Ordinal);
        foreach (var (k, v) in from) result[k] = v?.Copy() ?? new WireValue();
        return result;
    }

    private static RoomEvent Failed(RoomEventKind kind, short code, string message) => new() { Kind = kind, Code = code, Text = message };

    private sealed class Session
    {
        private readonly Action<RoomEvent> _sink;
        private readonly Action? _close;

        public Session(string id, string userId, Action<RoomEvent> sink, Action? close, RoomLimits limits, long now)
        {
            Id = id;
            UserId = userId;
            _sink = sink;
            _close = close;
            Commands = new TokenBucket(limits.CommandBurst, limits.CommandsPerSecond, now);
            Bytes = new TokenBucket(limits.ByteBurst, limits.BytesPerSecond, now);
            Refusals = new TokenBucket(limits.RefusalsBeforeDisconnect, limits.RefusalsForgivenPerSecond, now);
            Lookups = LookupBucket(limits, now);
        }

        public static TokenBucket LookupBucket(RoomLimits limits, long now) =>
            new(limits.FailedLookupBurst, 1 / Math.Max(0.001, limits.FailedLookupInterval.TotalSeconds), now);

        public TokenBucket Commands { get; }
        public TokenBucket Bytes { get; }
        public TokenBucket Refusals { get; }
        public TokenBucket Lookups { get; }

        public void Close()
        {
            try { _close?.Invoke(); }
            catch (Exception ex) { EngineLog.LogWarning("room service: closing a session's connection failed: " + ex.Message); }
        }

        public string Id { get; }
        public string UserId { get; }
        public string? Lobby;
        public Room? Room;
        public int Actor;
        public Dictionary<string, WireValue> Properties = new(StringComparer.Ordinal);

        public void Send(RoomEvent e)
        {
            try { _sink(e); }
            catch (Exception ex) { EngineLog.LogWarning("room service: a session's sink failed: " + ex.Message); }
        }

        public RoomMember Member() => new() { Actor = Actor, UserId = UserId, Properties = Copy(Properties) };
    }

    private sealed class Room
    {
        public Room(string name, string lobby)
        {
            Name = name;
            Lobby = lobby;
        }

        public string Name { get; }
        public string Lobby { get; }
        public int MaxPlayers;
        public string? Password;
        public HashSet<string>? Permitted;
        public int NextActor = 1;
        public int MasterActor;
        public List<string> ListedKeys = new();
        public readonly Dictionary<string, WireValue> Properties = new(StringComparer.Ordinal);
        public readonly List<Session> Members = new();

        public bool IsFull => MaxPlayers > 0 && Members.Count >= MaxPlayers;

        public RoomListing Listing(bool removed)
        {
            var listing = new RoomListing { Name = Name, PlayerCount = Members.Count, MaxPlayers = MaxPlayers, RemovedFromList = removed };
            foreach (var key in ListedKeys)
            {
                if (Properties.TryGetValue(key, out var v)) listing.Properties[key] = v.Copy();
            }
            return listing;
        }

        public RoomSnapshot Snapshot(int localActor) => new()
        {
            Name = Name,
            MaxPlayers = MaxPlayers,
            MasterActor = MasterActor,
            LocalActor = localActor,
            Properties = Copy(Properties),
            ListedKeys = ListedKeys.ToList(),
            Members = Members.Select(m => m.Member()).ToList(),
        };
    }
}
