using Mornavel.Engine.Loop;
using Mornavel.Rooms;

namespace Mornavel.Engine.Realtime;

/// <summary>The state of a room client's connection.</summary>
public enum RoomClientState
{
    /// <summary>Created and never connected.</summary>
    PeerCreated = 0,
    Connecting = 1,
    /// <summary>Connected to the service, in no lobby and no room.</summary>
    ConnectedToMaster = 2,
    JoiningLobby = 3,
    JoinedLobby = 4,
    Joining = 5,
    Joined = 6,
    Leaving = 7,
    Disconnecting = 8,
    Disconnected = 9,
}

/// <summary>A member of the room the client is in. Its property table is the client's own, live object.</summary>
public sealed class RoomPlayer
{
    internal RoomPlayer(int actorNumber, string userId, Dictionary<string, object> properties, bool isLocal)
    {
        ActorNumber = actorNumber;
        UserId = userId;
        CustomProperties = properties;
        IsLocal = isLocal;
    }

    /// <summary>The member's number in the room, given by the service (1, 2, …).</summary>
    public int ActorNumber { get; internal set; }

    /// <summary>The user id the member's client presented when it connected.</summary>
    public string UserId { get; internal set; }

    /// <summary>The member's custom properties as last published (the same object for the member's whole stay).</summary>
    public Dictionary<string, object> CustomProperties { get; }

    public bool IsLocal { get; }

    public override string ToString() => "actor " + ActorNumber + " (" + UserId + ")";
}

/// <summary>A room as the lobby's room list shows it.</summary>
public sealed class RoomInfo
{
    public string Name { get; init; } = string.Empty;
    public int PlayerCount { get; init; }
    public int MaxPlayers { get; init; }
    /// <summary>The room left the list (closed, full or gone).</summary>
    public bool RemovedFromList { get; init; }
    /// <summary>The room's properties that are listed in the lobby.</summary>
    public Dictionary<string, object> CustomProperties { get; init; } = new(StringComparer.Ordinal);
}

/// <summary>The room the client is in.</summary>
public sealed class RoomState
{
    internal RoomState(string name) => Name = name;

    public string Name { get; }
    /// <summary>The player limit; 0 for none.</summary>
    public int MaxPlayers { get; internal set; }
    public int MasterClientId { get; internal set; }
    public Dictionary<string, object> CustomProperties { get; } = new(StringComparer.Ordinal);
    public IReadOnlyList<string> PropertiesListedInLobby { get; internal set; } = Array.Empty<string>();
    internal readonly List<RoomPlayer> PlayerList = new();

    /// <summary>The members, in the order they entered.</summary>
    public IReadOnlyList<RoomPlayer> Players => PlayerList;

    public RoomPlayer? GetPlayer(int actorNumber) => PlayerList.FirstOrDefault(p => p.ActorNumber == actorNumber);
}

/// <summary>What a new room is made with.</summary>
public sealed class RoomCreateOptions
{
    /// <summary>The player limit; 0 for none.</summary>
    public int MaxPlayers { get; set; }
    public Dictionary<string, object>? CustomRoomProperties { get; set; }
    /// <summary>The keys of <see cref="CustomRoomProperties"/> that the lobby's room list shows.</summary>
    public string[]? CustomRoomPropertiesForLobby { get; set; }
    /// <summary>Makes a password room: never listed, found only by a join that presents this password.</summary>
    public string? Password { get; set; }
    /// <summary>Makes a friend room: listed to and joinable by these user ids only.</summary>
    public List<string>? PermittedUserIds { get; set; }
}

/// <summary>
/// The callbacks of a room client. Every one arrives on the frame thread. Implement those you need.
/// </summary>
public interface IRoomCallbacks
{
    void OnConnected() { }
    void OnConnectedToMaster() { }
    void OnJoinedLobby() { }
    void OnRoomListUpdate(List<RoomInfo> roomList) { }
    void OnLobbyStatisticsUpdate() { }
    void OnCreatedRoom() { }
    void OnJoinedRoom() { }
    void OnCreateRoomFailed(short returnCode, string message) { }
    void OnJoinRoomFailed(short returnCode, string message) { }
    void OnJoinRandomFailed(short returnCode, string message) { }
    void OnLeftRoom() { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnPlayerEnteredRoom(RoomPlayer newPlayer) { }
    void OnPlayerLeftRoom(RoomPlayer otherPlayer) { }
    void OnPlayerPropertiesUpdate(RoomPlayer targetPlayer, Dictionary<string, object?> changedProps) { }
    void OnRoomPropertiesUpdate(Dictionary<string, object?> changedProps) { }
    void OnMasterClientSwitched(RoomPlayer newMasterClient) { }
    void OnRoomOptionsUpdate() { }
    /// <summary>The answer to <see cref="IRoomClient.FindRoom"/>: the password room found (its listing), or null.</summary>
    void OnRoomFound(string password, RoomInfo? room) { }

    /// <summary>The service refused a look-up (too many failed ones); the message says when to try again.</summary>
    void OnFindRoomFailed(short returnCode, string message) { }
    /// <summary>A remote call by method name, with the arguments as sent and the actor number the service stamped on it.</summary>
    void OnCall(string methodName, object?[] args, int senderActorNumber) { }
}

/// <summary>
/// A client of the room service: connect with a user id, enter a named lobby, list, create, join and leave rooms,
/// publish room and member properties, and send remote calls by method name. Every callback comes on the frame
/// thread (through <see cref="EngineLoop.Post"/>). Values carried are 32/64-bit integers, texts and booleans
/// (enums travel as their number).
/// </summary>
public interface IRoomClient
{
    /// <summary>The user id this client presents to the service when it connects.</summary>
    string UserId { get; }
    RoomClientState State { get; }
    bool IsConnected { get; }
    bool InLobby { get; }
    bool InRoom { get; }
    string LobbyName { get; }
    RoomState? CurrentRoom { get; }
    /// <summary>The local member (actor number 0 outside a room); its table is carried into every room joined.</summary>
    RoomPlayer LocalPlayer { get; }
    bool IsMasterClient { get; }
    RoomPlayer? MasterClient { get; }
    /// <summary>Messages a second the client aims at (kept for the caller; the service sends at once).</summary>
    int SendRate { get; set; }
    /// <summary>Seconds the connection is kept alive while the application is in the background.</summary>
    float KeepAliveInBackground { get; set; }
    /// <summary>Reliable messages that had to be sent again (0: the transports below are reliable).</summary>
    int ResentReliableCommands { get; }

    void AddCallbacks(IRoomCallbacks callbacks);
    void RemoveCallbacks(IRoomCallbacks callbacks);

    void Connect();
    void JoinLobby(string lobbyName);
    void CreateRoom(string? roomName, RoomCreateOptions options);
    /// <summary>Joins the room of that name, or the password room of the lobby whose password it is.</summary>
    void JoinRoom(string roomName);
    void JoinRandomRoom(Dictionary<string, object>? expectedProperties, int expectedMaxPlayers);
    /// <summary>Asks whether the current lobby holds a password room with this password (answered by OnRoomFound).</summary>
    void FindRoom(string password);
    void LeaveRoom();
    void Disconnect();

    /// <summary>Publishes room properties (master only; the service ignores others). A null value removes the key.</summary>
    void SetRoomProperties(Dictionary<string, object?> properties);
    /// <summary>Changes the player limit (negative: unchanged) and the listed keys (null: unchanged); master only.</summary>
    void SetRoomOptions(int maxPlayers, string[]? propertiesListedInLobby);
    /// <summary>Publishes a member's properties: one's own, or anyone's for the master. Outside a room only the local table changes.</summary>
    void SetPlayerProperties(int actorNumber, Dictionary<string, object?> properties);
    /// <summary>Sends a remote call by method name.</summary>
    void Call(RoomCallTarget target, string methodName, params object?[] args);
}
