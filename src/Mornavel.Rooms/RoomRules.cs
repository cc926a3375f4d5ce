using Microsoft.Extensions.Logging;

namespace Mornavel.Rooms;

/// <summary>
/// One room and its rules: its members, properties and options, who may enter it, and what every member is told
/// when something in it changes. The in-process service (<see cref="RoomServiceCore"/>) holds its rooms as these,
/// and so does a room of a cluster of servers, so a room behaves the same wherever it lives. Not thread-safe: the
/// holder keeps one change at a time. Events go out through each member's sink, in the room's order.
/// </summary>
public sealed class RoomRules
{
    private readonly List<Member> _members = new();
    private readonly RoomLimits _limits;
    private readonly ILogger _log;

    /// <param name="log">Where the room reports a sink or a block check that failed (its holder's logger).</param>
    public RoomRules(string name, string lobby, RoomLimits limits, ILogger log)
    {
        Name = name;
        Lobby = lobby;
        _limits = limits;
        _log = log;
    }

    public string Name { get; }
    public string Lobby { get; }
    public int MaxPlayers { get; private set; }
    public string? Password { get; private set; }
    public HashSet<string>? Permitted { get; private set; }
    public int MasterActor { get; private set; }
    public IReadOnlyList<string> ListedKeys => _listedKeys;
    public IReadOnlyDictionary<string, WireValue> Properties => _properties;
    public IReadOnlyList<Member> Members => _members;

    private int _nextActor = 1;
    private List<string> _listedKeys = new();
    private readonly Dictionary<string, WireValue> _properties = new(StringComparer.Ordinal);

    public bool IsFull => MaxPlayers > 0 && _members.Count >= MaxPlayers;

    /// <summary>A member of the room: its actor number, the user id it was admitted with, its properties and its sink.</summary>
    public sealed class Member
    {
        private readonly Action<RoomEvent> _sink;
        private readonly ILogger _log;

        public Member(int actor, string userId, Action<RoomEvent> sink, ILogger log)
        {
            Actor = actor;
            UserId = userId;
            _sink = sink;
            _log = log;
        }

        public int Actor { get; }
        public string UserId { get; }
        public Dictionary<string, WireValue> Properties { get; } = new(StringComparer.Ordinal);

        public void Send(RoomEvent e)
        {
            try { _sink(e); }
            catch (Exception ex) { _log.LogWarning("room service: a session's sink failed: {Reason}", ex.Message); }
        }

        public RoomMember Snapshot() => new() { Actor = Actor, UserId = UserId, Properties = Copy(Properties) };
    }

    // ------------------------------------------------------------------ making and entering

    /// <summary>
    /// The refusal of a creation's properties (the room's and the creator's, as vouched for the creator), or null
    /// when they are acceptable.
    /// </summary>
    public static RoomEvent? CreationRefusal(RoomCommand c, string userId, RoomLimits limits)
    {
        var vouched = Vouched(userId, c.PlayerProperties);
        if (!Acceptable(c.Properties) || !Acceptable(vouched) || !Fits(null, c.Properties, limits) || !Fits(null, vouched, limits))
            return Failed(RoomEventKind.CreateRoomFailed, RoomReturnCode.OperationNotAllowed, "properties refused");
        return null;
    }

    /// <summary>A new room as the creation asks for it (its properties already found acceptable), with no member yet.</summary>
    public static RoomRules Create(string name, string lobby, RoomCommand c, RoomLimits limits, ILogger log)
    {
        var room = new RoomRules(name, lobby, limits, log)
        {
            MaxPlayers = Math.Max(0, c.MaxPlayers),
            Password = string.IsNullOrEmpty(c.Password) ? null : c.Password,
            Permitted = c.PermittedUserIds == null ? null : new HashSet<string>(c.PermittedUserIds.Where(u => u != null), StringComparer.Ordinal),
        };
        Merge(room._properties, c.Properties);
        room._listedKeys = c.ListedKeys?.Where(k => k != null).Distinct().ToList() ?? new List<string>();
        return room;
    }

    /// <summary>Whether the user may enter (a friend room only the users on its list).</summary>
    public bool MayEnter(string userId) => Permitted == null || Permitted.Contains(userId);

    /// <summary>Whether the room is listed to the user: no password room, and one the user may enter.</summary>
    public bool IsListedTo(string userId) => Password == null && MayEnter(userId);

    /// <summary>Whether a random join that asks for this (its size, its properties) may take this room.</summary>
    public bool Matches(RoomCommand c)
    {
        if (c.MaxPlayers > 0 && MaxPlayers != c.MaxPlayers) return false;
        var expected = c.Properties;
        return expected == null || expected.All(e => _properties.TryGetValue(e.Key, out var v) && v.SameAs(e.Value));
    }

    /// <summary>True when a member of the room has blocked the user (see <see cref="RoomServiceCore.BlockCheck"/>).</summary>
    public bool Blocks(string userId, Func<string, string, bool>? check)
    {
        if (check == null) return false;
        foreach (var m in _members)
        {
            try
            {
                if (m.UserId != userId && check(m.UserId, userId)) return true;
            }
            catch (Exception e)
            {
                // A block list that cannot be read keeps the user out (fail closed).
                _log.LogWarning("room service: the block check failed: {Reason}", e.Message);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The refusal of a join by name of a room the user may enter (full, blocked, its properties refused), or null
    /// when the user may come in.
    /// </summary>
    public RoomEvent? JoinRefusal(string userId, Dictionary<string, WireValue>? playerProperties, Func<string, string, bool>? blockCheck)
    {
        if (IsFull) return Failed(RoomEventKind.JoinRoomFailed, RoomReturnCode.GameFull, "the room is full");
        if (Blocks(userId, blockCheck)) return Failed(RoomEventKind.JoinRoomFailed, RoomReturnCode.JoinBlocked, "the room refused the user");
        if (!PlayerPropertiesAcceptable(userId, playerProperties, _limits))
            return Failed(RoomEventKind.JoinRoomFailed, RoomReturnCode.OperationNotAllowed, "properties refused");
        return null;
    }

    /// <summary>Whether a new member's own properties are acceptable.</summary>
    public static bool PlayerPropertiesAcceptable(string userId, Dictionary<string, WireValue>? playerProperties, RoomLimits limits)
    {
        var vouched = Vouched(userId, playerProperties);
        return Acceptable(vouched) && Fits(null, vouched, limits);
    }

    /// <summary>
    /// Lets the user in (the checks done): it is told the room, the others who came in, and the first member becomes
    /// the master.
    /// </summary>
    public Member Enter(string userId, Dictionary<string, WireValue>? playerProperties, Action<RoomEvent> sink)
    {
        var member = new Member(_nextActor++, userId, sink, _log);
        Merge(member.Properties, Vouched(userId, playerProperties));
        if (_members.Count == 0) MasterActor = member.Actor;
        _members.Add(member);
        member.Send(new RoomEvent { Kind = RoomEventKind.JoinedRoom, Room = Snapshot(member.Actor) });
        foreach (var other in _members)
        {
            if (other != member) other.Send(new RoomEvent { Kind = RoomEventKind.PlayerEntered, Member = member.Snapshot() });
        }
        return member;
    }

    /// <summary>
    /// The member leaves (told so with <paramref name="tellLeaver"/>); the others are told, and the lowest actor
    /// left becomes the master when the master went. Returns true when the room is now empty (it ends).
    /// </summary>
    public bool Leave(Member member, bool tellLeaver)
    {
        if (!_members.Remove(member)) return _members.Count == 0;
        if (tellLeaver)
        {
            member.Send(new RoomEvent { Kind = RoomEventKind.LeftRoom });
            member.Send(new RoomEvent { Kind = RoomEventKind.ConnectedToMaster });
        }
        if (_members.Count == 0) return true;
        foreach (var other in _members) other.Send(new RoomEvent { Kind = RoomEventKind.PlayerLeft, Actor = member.Actor });
        if (MasterActor == member.Actor)
        {
            MasterActor = _members.Min(m => m.Actor);
            foreach (var other in _members) other.Send(new RoomEvent { Kind = RoomEventKind.MasterClientSwitched, Actor = MasterActor });
        }
        return false;
    }

    // ------------------------------------------------------------------ properties and calls

    /// <summary>
    /// Carries out a request of a member inside the room (properties, options, calls); other kinds are ignored.
    /// Returns true when the room's listing may have changed.
    /// </summary>
    public bool Handle(Member s, RoomCommand c)
    {
        switch (c.Kind)
        {
            case RoomCommandKind.SetRoomProperties: return SetRoomProperties(s, c);
            case RoomCommandKind.SetPlayerProperties: SetPlayerProperties(s, c); return false;
            case RoomCommandKind.SetRoomOptions: return SetRoomOptions(s, c);
            case RoomCommandKind.Call: Call(s, c); return false;
            default: return false;
        }
    }

    private bool SetRoomProperties(Member s, RoomCommand c)
    {
        if (MasterActor != s.Actor || !Acceptable(c.Properties) || c.Properties == null) return false;
        if (!Fits(_properties, c.Properties, _limits)) return false;
        Merge(_properties, c.Properties);
        foreach (var m in _members)
        {
            m.Send(new RoomEvent { Kind = RoomEventKind.RoomPropertiesChanged, Properties = Copy(c.Properties) });
        }
        return true;
    }

    private bool SetRoomOptions(Member s, RoomCommand c)
    {
        if (MasterActor != s.Actor) return false;
        if (c.MaxPlayers >= 0) MaxPlayers = c.MaxPlayers;
        if (c.ListedKeys != null)
        {
            if (c.ListedKeys.Count > RoomServiceCore.MaxEntries) return false;
            _listedKeys = c.ListedKeys.Where(k => k != null).Distinct().ToList();
        }
        foreach (var m in _members)
        {
            m.Send(new RoomEvent { Kind = RoomEventKind.RoomOptionsChanged, MaxPlayers = MaxPlayers, ListedKeys = _listedKeys.ToList() });
        }
        return true;
    }

    private void SetPlayerProperties(Member s, RoomCommand c)
    {
        if (c.Properties == null || !Acceptable(c.Properties)) return;
        // A member writes only its own table; the master may write anyone's.
        if (c.Actor != s.Actor && MasterActor != s.Actor) return;
        var target = _members.FirstOrDefault(m => m.Actor == c.Actor);
        if (target == null) return;
        var change = Vouched(target.UserId, c.Properties)!;
        if (!Fits(target.Properties, change, _limits)) return;
        Merge(target.Properties, change);
        foreach (var m in _members)
        {
            m.Send(new RoomEvent { Kind = RoomEventKind.PlayerPropertiesChanged, Actor = target.Actor, Properties = Copy(change) });
        }
    }

    private void Call(Member s, RoomCommand c)
    {
        if (string.IsNullOrEmpty(c.Name) || c.Name.Length > 128) return;
        var args = c.Args ?? new List<WireValue>();
        if (args.Count > RoomServiceCore.MaxEntries || args.Any(a => a == null || (a.S?.Length ?? 0) > RoomServiceCore.MaxTextLength)) return;
        var target = (RoomCallTarget)c.Actor;
        foreach (var m in _members)
        {
            var deliver = target switch
            {
                RoomCallTarget.Others => m != s,
                RoomCallTarget.All => true,
                RoomCallTarget.MasterClient => m.Actor == MasterActor,
                _ => false,
            };
            if (!deliver) continue;
            m.Send(new RoomEvent { Kind = RoomEventKind.Call, Text = c.Name, Actor = s.Actor, Args = args.Select(a => a.Copy()).ToList() });
        }
    }

    // ------------------------------------------------------------------ what others see

    /// <summary>The room as a lobby lists it (<paramref name="removed"/>: gone from the list, or full).</summary>
    public RoomListing Listing(bool removed)
    {
        var listing = new RoomListing { Name = Name, PlayerCount = _members.Count, MaxPlayers = MaxPlayers, RemovedFromList = removed };
        foreach (var key in _listedKeys)
        {
            if (_properties.TryGetValue(key, out var v)) listing.Properties[key] = v.Copy();
        }
        return listing;
    }

    /// <summary>The room as the member <paramref name="localActor"/> sees it on entering.</summary>
    public RoomSnapshot Snapshot(int localActor) => new()
    {
        Name = Name,
        MaxPlayers = MaxPlayers,
        MasterActor = MasterActor,
        LocalActor = localActor,
        Properties = Copy(_properties),
        ListedKeys = _listedKeys.ToList(),
        Members = _members.Select(m => m.Snapshot()).ToList(),
    };

    // ------------------------------------------------------------------ helpers

    /// <summary>
    /// A member's property change as the service takes it: its user id property, when the change names it, is the
    /// user id the member was admitted with (another id, another kind of value or a removal is replaced by it).
    /// </summary>
    public static Dictionary<string, WireValue>? Vouched(string userId, Dictionary<string, WireValue>? change)
    {
        if (change == null || !change.ContainsKey(RoomServiceCore.UserIdPropertyKey)) return change;
        return new Dictionary<string, WireValue>(change, StringComparer.Ordinal)
        {
            [RoomServiceCore.UserIdPropertyKey] = new WireValue { K = WireValue.KindString, S = userId },
        };
    }

    /// <summary>Whether the table (null: a new one) stays within the table limits once the change is merged in.</summary>
    public static bool Fits(Dictionary<string, WireValue>? into, Dictionary<string, WireValue>? change, RoomLimits limits)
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
        return entries <= limits.MaxTableEntries && bytes <= limits.MaxTableBytes;
    }

    public static bool Acceptable(Dictionary<string, WireValue>? table) =>
        table == null || (table.Count <= RoomServiceCore.MaxEntries && table.All(p => p.Key != null && p.Key.Length <= 64 && (p.Value?.S?.Length ?? 0) <= RoomServiceCore.MaxTextLength));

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

    public static RoomEvent Failed(RoomEventKind kind, short code, string message) => new() { Kind = kind, Code = code, Text = message };
}
