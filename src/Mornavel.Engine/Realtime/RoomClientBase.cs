/*
 * Turns method calls into commands for the room service, and the service's events into state and
 * callbacks. A request method checks State or CurrentRoom, moves State to a waiting value where
 * the request has one, and passes a RoomCommand to Transmit; the outcome is recorded only when the
 * matching event reaches Receive. Receive updates the room, its members and the local member
 * before it calls Notify, so callbacks read the new state. The fields have no lock, so the public
 * methods belong on the same frame thread as Receive. Connect comes first, and a client may
 * connect again after Disconnected.
 */
using Mornavel.Engine.Core;
using Mornavel.Rooms;

namespace Mornavel.Engine.Realtime;

/// <summary>
/// The client side shared by the in-process and the SignalR clients: keeps the state, the lobby, the room and its
/// members from the service's events, and calls the registered callbacks. A transport only opens and closes the
/// connection, carries commands out and hands every event to <see cref="Receive"/> on the frame thread.
/// </summary>
public abstract class RoomClientBase : IRoomClient
{
    /// <summary>
    /// Called in the order they were added; AddCallbacks keeps an object from being listed twice.
    /// </summary>
    private readonly List<IRoomCallbacks> _callbacks = new();
    /// <summary>
    /// One object for the client's whole life: EnterRoom puts this same instance in the room's
    /// player list, so a change to its table shows in both places. Its actor number is 0 outside a
    /// room.
    /// </summary>
    private RoomPlayer _local;
    /// <summary>
    /// Set by Disconnect and cleared by Connect; Receive uses it to name the cause when the closing
    /// event gives none.
    /// </summary>
    private bool _disconnectRequested;

    protected RoomClientBase(string userId)
    {
        UserId = userId ?? string.Empty;
        _local = new RoomPlayer(0, UserId, new Dictionary<string, object>(StringComparer.Ordinal), isLocal: true);
    }

    public string UserId { get; }
    public RoomClientState State { get; private set; } = RoomClientState.PeerCreated;
    /// <summary>
    /// Still true while Leaving or Disconnecting, since the connection counts as up until the
    /// Disconnected event is handled.
    /// </summary>
    public bool IsConnected => State is not (RoomClientState.PeerCreated or RoomClientState.Connecting or RoomClientState.Disconnected);
    public bool InLobby => State == RoomClientState.JoinedLobby;
    /// <summary>
    /// Depends on the room object and not on State, so it stays true while Leaving, until LeftRoom
    /// or Disconnected clears the room.
    /// </summary>
    public bool InRoom => CurrentRoom != null;
    /// <summary>
    /// The name the service confirmed in its last JoinedLobby event; entering a room or
    /// disconnecting does not clear it.
    /// </summary>
    public string LobbyName { get; private set; } = string.Empty;
    public RoomState? CurrentRoom { get; private set; }
    public RoomPlayer LocalPlayer => _local;
    public bool IsMasterClient => CurrentRoom != null && CurrentRoom.MasterClientId == _local.ActorNumber;
    /// <summary>
    /// Null outside a room, and also between the master's departure and the event that names the
    /// next one.
    /// </summary>
    public RoomPlayer? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);
    public int SendRate { get; set; } = 20;
    public float KeepAliveInBackground { get; set; } = 60f;
    public int ResentReliableCommands => 0;

    public void AddCallbacks(IRoomCallbacks callbacks)
    {
        if (!_callbacks.Contains(callbacks)) _callbacks.Add(callbacks);
    }

    public void RemoveCallbacks(IRoomCallbacks callbacks) => _callbacks.Remove(callbacks);

    /// <summary>Opens the connection; the service then sends Connected (or a Disconnected event comes back).</summary>
    protected abstract void OpenConnection();

    /// <summary>Closes the connection; a Disconnected event must follow.</summary>
    protected abstract void CloseConnection();

    /// <summary>Carries one command to the service.</summary>
    protected abstract void Transmit(RoomCommand command);

    public void Connect()
    {
        if (State is not (RoomClientState.PeerCreated or RoomClientState.Disconnected))
        {
            EngineLog.LogWarning("room client: Connect while " + State);
            return;
        }
        // A request left over from the last connection must not colour the cause reported for this
        // one.
        _disconnectRequested = false;
        // Set before the transport is called, as in the other requests: an answer handled during
        // that call would otherwise be overwritten by the waiting state.
        State = RoomClientState.Connecting;
        OpenConnection();
    }

    public void JoinLobby(string lobbyName)
    {
        // JoinedLobby is accepted too, so a client can move from one lobby to another without
        // disconnecting.
        if (!Require(State is RoomClientState.ConnectedToMaster or RoomClientState.JoinedLobby, "JoinLobby")) return;
        State = RoomClientState.JoiningLobby;
        Transmit(new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = lobbyName ?? string.Empty });
    }

    public void CreateRoom(string? roomName, RoomCreateOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!Require(State is RoomClientState.JoinedLobby or RoomClientState.ConnectedToMaster, "CreateRoom")) return;
        // The lists are copied and the tables converted while the command is built, before State
        // changes, so an exception in this step leaves the client in its old state.
        var command = new RoomCommand
        {
            Kind = RoomCommandKind.CreateRoom,
            Name = roomName,
            MaxPlayers = options.MaxPlayers,
            Properties = WireValue.FromTable(options.CustomRoomProperties),
            ListedKeys = options.CustomRoomPropertiesForLobby?.ToList(),
            Password = options.Password,
            PermittedUserIds = options.PermittedUserIds?.ToList(),
            PlayerProperties = WireValue.FromTable(_local.CustomProperties),
        };
        State = RoomClientState.Joining;
        Transmit(command);
    }

    public void JoinRoom(string roomName)
    {
        if (!Require(State is RoomClientState.JoinedLobby or RoomClientState.ConnectedToMaster, "JoinRoom")) return;
        State = RoomClientState.Joining;
        // The local table travels with the request, because the service starts each stay in a room
        // with an empty table and fills it from this.
        Transmit(new RoomCommand { Kind = RoomCommandKind.JoinRoom, Name = roomName ?? string.Empty, PlayerProperties = WireValue.FromTable(_local.CustomProperties) });
    }

    public void JoinRandomRoom(Dictionary<string, object>? expectedProperties, int expectedMaxPlayers)
    {
        if (!Require(State is RoomClientState.JoinedLobby or RoomClientState.ConnectedToMaster, "JoinRandomRoom")) return;
        // The service treats a limit of 0 or less as any; 4 matches only rooms whose limit is
        // exactly 4. Expected properties must all be present and equal.
        var command = new RoomCommand
        {
            Kind = RoomCommandKind.JoinRandomRoom,
            Properties = WireValue.FromTable(expectedProperties),
            MaxPlayers = expectedMaxPlayers,
            PlayerProperties = WireValue.FromTable(_local.CustomProperties),
        };
        State = RoomClientState.Joining;
        Transmit(command);
    }

    public void FindRoom(string password)
    {
        if (!Require(State == RoomClientState.JoinedLobby, "FindRoom")) return;
        // State stays JoinedLobby while the look-up runs, so the client can still create or join a
        // room before the answer comes.
        Transmit(new RoomCommand { Kind = RoomCommandKind.FindRoom, Name = password ?? string.Empty });
    }

    public void LeaveRoom()
    {
        if (!Require(CurrentRoom != null, "LeaveRoom")) return;
        State = RoomClientState.Leaving;
        Transmit(new RoomCommand { Kind = RoomCommandKind.LeaveRoom });
    }

    public void Disconnect()
    {
        if (State is RoomClientState.PeerCreated or RoomClientState.Disconnected or RoomClientState.Disconnecting) return;
        // CloseConnection leads to a Disconnected event, and only that event clears the room and
        // calls OnDisconnected.
        _disconnectRequested = true;
        State = RoomClientState.Disconnecting;
        CloseConnection();
    }

    public void SetRoomProperties(Dictionary<string, object?> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        if (!Require(CurrentRoom != null, "SetRoomProperties")) return;
        // Nothing changes locally here. The service sends an accepted change to the whole room,
        // the sender included, and the table is updated from that event; a sender who is not
        // master gets no event.
        Transmit(new RoomCommand { Kind = RoomCommandKind.SetRoomProperties, Properties = ToWire(properties) });
    }

    public void SetRoomOptions(int maxPlayers, string[]? propertiesListedInLobby)
    {
        if (!Require(CurrentRoom != null, "SetRoomOptions")) return;
        Transmit(new RoomCommand { Kind = RoomCommandKind.SetRoomOptions, MaxPlayers = maxPlayers, ListedKeys = propertiesListedInLobby?.ToList() });
    }

    public void SetPlayerProperties(int actorNumber, Dictionary<string, object?> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        var wire = ToWire(properties);
        if (CurrentRoom == null)
        {
            // Outside a room the local actor number is 0, so only a call with 0 has an effect. The
            // values are sent with the next create or join.
            if (actorNumber == _local.ActorNumber) Apply(_local.CustomProperties, properties);
            return;
        }
        // One's own change shows at once, without a callback; OnPlayerPropertiesUpdate follows
        // when the service's event returns. That event also brings back the admitted user id if
        // the change tried to write another.
        if (actorNumber == _local.ActorNumber) Apply(_local.CustomProperties, properties);
        Transmit(new RoomCommand { Kind = RoomCommandKind.SetPlayerProperties, Actor = actorNumber, Properties = wire });
    }

    public void Call(RoomCallTarget target, string methodName, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var wire = WireValue.FromArgs(args);
        if (!Require(CurrentRoom != null, "Call " + methodName)) return;
        // In a command Actor holds the target group; in the Call event that comes back Actor is
        // the sender's number.
        Transmit(new RoomCommand { Kind = RoomCommandKind.Call, Name = methodName, Actor = (int)target, Args = wire });
    }

    /// <summary>Takes one event of the service. Frame thread only.</summary>
    protected void Receive(RoomEvent e)
    {
        switch (e.Kind)
        {
            case RoomEventKind.Connected:
                // State is left at Connecting; requests are accepted only after ConnectedToMaster.
                if (State != RoomClientState.Connecting) return;
                Notify(c => c.OnConnected());
                break;
            case RoomEventKind.ConnectedToMaster:
                // An event still queued when the client closed must not make it look connected
                // again. The same event also follows LeftRoom, and there it ends the Leaving
                // state.
                if (State is RoomClientState.Disconnected or RoomClientState.Disconnecting) return;
                State = RoomClientState.ConnectedToMaster;
                Notify(c => c.OnConnectedToMaster());
                break;
            case RoomEventKind.JoinedLobby:
                State = RoomClientState.JoinedLobby;
                LobbyName = e.Text ?? string.Empty;
                Notify(c => c.OnJoinedLobby());
                break;
            case RoomEventKind.RoomListUpdate:
            {
                // After a lobby join the service sends the whole list, and later one changed room
                // at a time, so receivers must merge by name and drop entries with
                // RemovedFromList. All callbacks share this one list.
                var list = (e.Rooms ?? new List<RoomListing>()).Select(ToInfo).ToList();
                Notify(c => c.OnRoomListUpdate(list));
                break;
            }
            case RoomEventKind.RoomFound:
            {
                var found = e.Rooms is { Count: > 0 } ? ToInfo(e.Rooms[0]) : null;
                var password = e.Text ?? string.Empty;
                Notify(c => c.OnRoomFound(password, found));
                break;
            }
            case RoomEventKind.FindRoomFailed:
                Notify(c => c.OnFindRoomFailed(e.Code, e.Text ?? string.Empty));
                break;
            case RoomEventKind.LobbyStatistics:
                Notify(c => c.OnLobbyStatisticsUpdate());
                break;
            case RoomEventKind.CreatedRoom:
                // Comes before JoinedRoom, so CurrentRoom is still null in OnCreatedRoom.
                Notify(c => c.OnCreatedRoom());
                break;
            case RoomEventKind.JoinedRoom:
                EnterRoom(e.Room);
                Notify(c => c.OnJoinedRoom());
                break;
            case RoomEventKind.CreateRoomFailed:
                // Ends the Joining state; without this the next create or join would be refused.
                // The two join failures below do the same.
                State = RoomClientState.JoinedLobby;
                Notify(c => c.OnCreateRoomFailed(e.Code, e.Text ?? string.Empty));
                break;
            case RoomEventKind.JoinRoomFailed:
                State = RoomClientState.JoinedLobby;
                Notify(c => c.OnJoinRoomFailed(e.Code, e.Text ?? string.Empty));
                break;
            case RoomEventKind.JoinRandomFailed:
                State = RoomClientState.JoinedLobby;
                Notify(c => c.OnJoinRandomFailed(e.Code, e.Text ?? string.Empty));
                break;
            case RoomEventKind.LeftRoom:
                // State remains Leaving during OnLeftRoom, so a JoinLobby made there is refused;
                // OnConnectedToMaster is the place for it.
                ClearRoom();
                Notify(c => c.OnLeftRoom());
                break;
            case RoomEventKind.PlayerEntered:
            {
                var room = CurrentRoom;
                // A member already listed is ignored, which keeps actor numbers unique in the
                // player list.
                if (room == null || e.Member == null || room.GetPlayer(e.Member.Actor) != null) return;
                var player = new RoomPlayer(e.Member.Actor, e.Member.UserId, ToObjects(e.Member.Properties), isLocal: false);
                room.PlayerList.Add(player);
                Notify(c => c.OnPlayerEnteredRoom(player));
                break;
            }
            case RoomEventKind.PlayerLeft:
            {
                var room = CurrentRoom;
                var player = room?.GetPlayer(e.Actor);
                if (room == null || player == null) return;
                // Removed first, so Players no longer holds the member during the callback, while
                // the object passed keeps its number and properties.
                room.PlayerList.Remove(player);
                Notify(c => c.OnPlayerLeftRoom(player));
                break;
            }
            case RoomEventKind.PlayerPropertiesChanged:
            {
                var player = CurrentRoom?.GetPlayer(e.Actor);
                if (player == null || e.Properties == null) return;
                // Removed keys stay in this table with a null value, so callbacks can tell a
                // removal from a key that did not change.
                var changed = ToNullableObjects(e.Properties);
                Apply(player.CustomProperties, changed);
                Notify(c => c.OnPlayerPropertiesUpdate(player, changed));
                break;
            }
            case RoomEventKind.RoomPropertiesChanged:
            {
                var room = CurrentRoom;
                if (room == null || e.Properties == null) return;
                var changed = ToNullableObjects(e.Properties);
                Apply(room.CustomProperties, changed);
                Notify(c => c.OnRoomPropertiesUpdate(changed));
                break;
            }
            case RoomEventKind.RoomOptionsChanged:
            {
                var room = CurrentRoom;
                if (room == null) return;
                // The service sends the limit in force, not the change, so it is taken as it is; a
                // null key list leaves the listed keys alone.
                room.MaxPlayers = e.MaxPlayers;
                if (e.ListedKeys != null) room.PropertiesListedInLobby = e.ListedKeys.ToArray();
                Notify(c => c.OnRoomOptionsUpdate());
                break;
            }
            case RoomEventKind.MasterClientSwitched:
            {
                var room = CurrentRoom;
                var master = room?.GetPlayer(e.Actor);
                if (room == null || master == null) return;
                // When the master leaves, PlayerLeft comes first: with actors 1, 2 and 3 and
                // master 1 gone, the service then names 2, the lowest number left.
                room.MasterClientId = master.ActorNumber;
                Notify(c => c.OnMasterClientSwitched(master));
                break;
            }
            case RoomEventKind.Call:
            {
                if (CurrentRoom == null || string.IsNullOrEmpty(e.Text)) return;
                var args = (e.Args ?? new List<WireValue>()).Select(a => a?.ToObject()).ToArray();
                var method = e.Text;
                Notify(c => c.OnCall(method, args, e.Actor));
                break;
            }
            case RoomEventKind.Disconnected:
            {
                // A transport may report one closing twice, as the in-process client does; only
                // the first report reaches the callbacks.
                if (State == RoomClientState.Disconnected) return;
                // The pattern reads as "None or DisconnectByClientLogic", and both need the
                // request flag. After Disconnect, None becomes DisconnectByClientLogic, while
                // ServerTimeout stays ServerTimeout; None without a request becomes Exception on
                // the next line.
                var cause = _disconnectRequested && e.Cause is DisconnectCause.None or DisconnectCause.DisconnectByClientLogic
                    ? DisconnectCause.DisconnectByClientLogic
                    : e.Cause;
                if (cause == DisconnectCause.None) cause = DisconnectCause.Exception;
                // A lost connection ends the room without OnLeftRoom; OnDisconnected is the only
                // notice.
                ClearRoom();
                State = RoomClientState.Disconnected;
                Notify(c => c.OnDisconnected(cause));
                break;
            }
        }
    }

    private void EnterRoom(RoomSnapshot? snapshot)
    {
        if (snapshot == null) return;
        var room = new RoomState(snapshot.Name)
        {
            MaxPlayers = snapshot.MaxPlayers,
            MasterClientId = snapshot.MasterActor,
            PropertiesListedInLobby = snapshot.ListedKeys.ToArray(),
        };
        foreach (var (k, v) in snapshot.Properties)
        {
            if (v?.ToObject() is { } o) room.CustomProperties[k] = o;
        }
        // Set before the members are read, so the local member already has its number when it goes
        // into the list.
        _local.ActorNumber = snapshot.LocalActor;
        foreach (var m in snapshot.Members)
        {
            if (m.Actor == snapshot.LocalActor)
            {
                // The local object is reused at its place in the entry order, and the snapshot's
                // copy of its properties is not read.
                room.PlayerList.Add(_local);
                continue;
            }
            room.PlayerList.Add(new RoomPlayer(m.Actor, m.UserId, ToObjects(m.Properties), isLocal: false));
        }
        if (!room.PlayerList.Contains(_local)) room.PlayerList.Add(_local);
        CurrentRoom = room;
        State = RoomClientState.Joined;
    }

    private void ClearRoom()
    {
        CurrentRoom = null;
        // The custom properties are kept, to be carried into the next room.
        _local.ActorNumber = 0;
    }

    private bool Require(bool condition, string operation)
    {
        if (condition) return true;
        // A refused request only writes this warning: no exception, no failure callback and no
        // state change.
        EngineLog.LogWarning("room client: " + operation + " refused while " + State);
        return false;
    }

    private void Notify(Action<IRoomCallbacks> call)
    {
        // Works on a copy, so a callback may add or remove callbacks; one removed during the round
        // is still called in it. An exception is logged and the rest still get the event.
        foreach (var c in _callbacks.ToArray())
        {
            try { call(c); }
            catch (Exception ex) { EngineLog.LogException(ex); }
        }
    }

    private static RoomInfo ToInfo(RoomListing r) => new()
    {
        Name = r.Name,
        PlayerCount = r.PlayerCount,
        MaxPlayers = r.MaxPlayers,
        RemovedFromList = r.RemovedFromList,
        CustomProperties = ToObjects(r.Properties),
    };

    private static Dictionary<string, WireValue> ToWire(Dictionary<string, object?> table)
    {
        var result = new Dictionary<string, WireValue>(StringComparer.Ordinal);
        // Null values are converted too and not skipped, since a null asks the service to remove
        // the key.
        foreach (var (k, v) in table) result[k] = WireValue.From(v);
        return result;
    }

    private static Dictionary<string, object> ToObjects(Dictionary<string, WireValue>? table)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        if (table == null) return result;
        foreach (var (k, v) in table)
        {
            // Drops entries without a value, because member and room tables hold no nulls;
            // ToNullableObjects keeps them, for changes.
            if (v?.ToObject() is { } o) result[k] = o;
        }
        return result;
    }

    private static Dictionary<string, object?> ToNullableObjects(Dictionary<string, WireValue> table)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in table) result[k] = v?.ToObject();
        return result;
    }

    private static void Apply(Dictionary<string, object> into, Dictionary<string, object?> changes)
    {
        foreach (var (k, v) in changes)
        {
            if (v == null) into.Remove(k);
            else into[k] = v;
        }
    }
}
