using System.Collections;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Scene;
using Mornavel.Rooms;

namespace Mornavel.Realtime;

/// <summary>
/// The one connection to the realtime room service: a small state machine over the room client's callbacks and
/// routines that connect to a lobby, create, join and leave rooms and disconnect. Each routine reports one
/// <see cref="ConnectResultType"/> through its callback and ends when the state leaves its request state; each
/// also gives up after <see cref="REQUEST_TIME_LIMIT"/> seconds without an answer (ERROR_COMMON, then a requested
/// disconnect). A disconnect nobody asked for raises <see cref="errorDisconnectFlg"/>.
/// </summary>
public class PhotonConnectManager : Component, IRoomCallbacks
{
    static PhotonConnectManager() => RunState.Track(typeof(PhotonConnectManager));

    public enum State
    {
        DISCONNECT = 0,
        REQUEST_CONNECT_LOBBY = 1,
        IN_LOBBY = 2,
        REQUEST_CONNECT_ROOM = 3,
        IN_ROOM = 4,
        REQUEST_LEAVE_ROOM = 5,
        REQUEST_DISCONNECT = 6,
    }

    public enum ConnectResultType
    {
        SUCCESS = 0,
        ERROR_COMMON = 1,
        ERROR_MAX_CCU_REACHED = 2,
        RANDOM_JOIN_FAILED = 3,
        ERROR_DOES_NOT_EXIST = 4,
    }

    /// <summary>The service's return code for a room that does not exist.</summary>
    public const short RETURN_CODE_GAME_DOES_NOT_EXIST = RoomReturnCode.GameDoesNotExist;

    /// <summary>Seconds a request routine waits for the service before it gives up.</summary>
    public const float REQUEST_TIME_LIMIT = AppConstants.PHOTON_DISCONNECT_MAX_TIME;

    /// <summary>Environment variable naming the room service's address; without it the in-process service serves offline runs.</summary>
    public const string ROOM_SERVICE_URL_ENV = "MORNAVEL_ROOM_SERVICE_URL";

    private static InProcessRoomService? _offlineService;

    /// <summary>
    /// Makes the room client for a user id. By default a SignalR client to <see cref="ROOM_SERVICE_URL_ENV"/> when
    /// set, else a client of <see cref="OfflineService"/>. Set it when adding the component to use other clients.
    /// </summary>
    internal Func<string, IRoomClient> ClientFactory { get; set; } = DefaultClient;

    /// <summary>The in-process room service shared by the run when no room service address is set (made on first use).</summary>
    internal static InProcessRoomService OfflineService => _offlineService ??= new InProcessRoomService();

    public State state = State.DISCONNECT;
    public Action<ConnectResultType>? onFinish;
    public Action<ConnectResultType>? onDisconnect;
    public string lobbyName = string.Empty;
    public bool errorDisconnectFlg;
    public DisconnectCause disconnectCause = DisconnectCause.None;
    public DateTime pauseTime;
    public Dictionary<string, RoomInfo>? roomList;
    public bool roomListUpdateFlg;

    /// <summary>True when the last failed join was refused because a member of the room has blocked the user.</summary>
    public bool joinBlockedFlg;

    private string? _findPassword;
    private Action<ConnectResultType, RoomInfo?>? _onFound;

    private IRoomClient? _client;
    private bool _everConnected;

    /// <summary>The room client (made for the own user id; made again for a new id while disconnected).</summary>
    public IRoomClient client => _client ??= MakeClient(OwnUserId());

    /// <summary>The user id presented to the service.</summary>
    internal Func<string> OwnUserId { get; set; } = static () => UserData.instance.userInfo.userId;

    /// <summary>Raised when the client object is replaced (the room manager registers its callbacks again).</summary>
    internal event Action<IRoomClient, IRoomClient>? ClientReplaced;

    private static IRoomClient DefaultClient(string userId)
    {
        var url = Environment.GetEnvironmentVariable(ROOM_SERVICE_URL_ENV);
        if (!string.IsNullOrWhiteSpace(url)) return new SignalRRoomClient(url, userId, UserInfoData.m_restoreCode);
        return OfflineService.CreateClient(userId);
    }

    private IRoomClient MakeClient(string userId)
    {
        var c = ClientFactory(userId ?? AppConstants.NONE_SET_USER_ID);
        c.SendRate = AppConstants.PUN_SEND_RATE;
        c.AddCallbacks(this);
        return c;
    }

    /// <summary>Uses <paramref name="newClient"/> from now on (its callbacks registered, the local member table carried over).</summary>
    internal void UseClient(IRoomClient newClient)
    {
        var old = _client;
        if (old != null)
        {
            old.RemoveCallbacks(this);
            foreach (var (k, v) in old.LocalPlayer.CustomProperties) newClient.LocalPlayer.CustomProperties[k] = v;
        }
        newClient.SendRate = AppConstants.PUN_SEND_RATE;
        newClient.AddCallbacks(this);
        _client = newClient;
        if (old != null) ClientReplaced?.Invoke(old, newClient);
    }

    protected override void Awake() => _ = client;

    protected override void OnApplicationPause(bool paused) => pauseTime = EngineTime.Now;

    // ------------------------------------------------------------------ request routines

    // Each request routine acts on its first step, not when it is made: a routine built and never run changes
    // nothing, and a state check that fails ends the routine with the error (the error log takes it).

    /// <summary>Connects to the service and enters the named lobby.</summary>
    public IEnumerator ConnectLobby(string lobbyName, Action<ConnectResultType>? onFinish)
    {
        CheckState(State.DISCONNECT);
        var ownId = OwnUserId() ?? AppConstants.NONE_SET_USER_ID;
        if (client.UserId != ownId) UseClient(ClientFactory(ownId));
        this.onFinish = onFinish;
        this.lobbyName = lobbyName ?? string.Empty;
        state = State.REQUEST_CONNECT_LOBBY;
        _everConnected = true;
        client.Connect();
        yield return WaitRequest(State.REQUEST_CONNECT_LOBBY);
    }

    /// <summary>Creates a room in the current lobby (a null name lets the service choose one).</summary>
    public IEnumerator CreateRoom(string? roomName, RoomCreateOptions options, Action<ConnectResultType>? onFinish)
    {
        CheckState(State.IN_LOBBY);
        this.onFinish = onFinish;
        var service = ToServiceOptions(roomName, options, out var serviceName);
        if (service == null)
        {
            Finish(ConnectResultType.ERROR_COMMON);
            yield break;
        }
        state = State.REQUEST_CONNECT_ROOM;
        client.CreateRoom(serviceName, service);
        yield return WaitRequest(State.REQUEST_CONNECT_ROOM);
    }

    /// <summary>Joins the named room (for a password room: its password).</summary>
    public IEnumerator JoinRoom(string roomName, Action<ConnectResultType>? onFinish)
    {
        CheckState(State.IN_LOBBY);
        this.onFinish = onFinish;
        joinBlockedFlg = false;
        state = State.REQUEST_CONNECT_ROOM;
        client.JoinRoom(roomName ?? string.Empty);
        yield return WaitRequest(State.REQUEST_CONNECT_ROOM);
    }

    /// <summary>
    /// Asks the service for the password room of the current lobby with this password. The room list never shows
    /// password rooms; the service answers only the client that presents the password, with the room's listing
    /// (which never carries the password) or with nothing. Reports SUCCESS with the listing or null, or ERROR_COMMON
    /// (not in a lobby, no answer in time, or the connection lost).
    /// </summary>
    public IEnumerator FindPasswordRoom(string password, Action<ConnectResultType, RoomInfo?>? onFound)
    {
        if (state != State.IN_LOBBY || string.IsNullOrEmpty(password))
        {
            onFound?.Invoke(ConnectResultType.ERROR_COMMON, null);
            yield break;
        }
        _findPassword = password;
        _onFound = onFound;
        client.FindRoom(password);
        var checker = TimeChecker.CreateChecker(REQUEST_TIME_LIMIT);
        while (_onFound != null)
        {
            if (state != State.IN_LOBBY || checker.isTimeOver(false))
            {
                FinishFind(ConnectResultType.ERROR_COMMON, null);
                yield break;
            }
            yield return null;
        }
    }

    private void FinishFind(ConnectResultType result, RoomInfo? room)
    {
        var callback = _onFound;
        _onFound = null;
        _findPassword = null;
        callback?.Invoke(result, room);
    }

    /// <summary>Joins any room of the lobby whose listed properties and player limit equal those of <paramref name="options"/>.</summary>
    public IEnumerator JoinRandomRoom(RoomCreateOptions options, Action<ConnectResultType>? onFinish)
    {
        CheckState(State.IN_LOBBY);
        this.onFinish = onFinish;
        state = State.REQUEST_CONNECT_ROOM;
        client.JoinRandomRoom(options?.CustomRoomProperties, options?.MaxPlayers ?? 0);
        yield return WaitRequest(State.REQUEST_CONNECT_ROOM);
    }

    /// <summary>Leaves the room; done once the client is back in the lobby.</summary>
    public IEnumerator LeaveRoom(Action<ConnectResultType>? onFinish)
    {
        CheckState(State.IN_ROOM);
        this.onFinish = onFinish;
        state = State.REQUEST_LEAVE_ROOM;
        client.LeaveRoom();
        yield return WaitRequest(State.REQUEST_LEAVE_ROOM);
    }

    /// <summary>An orderly disconnect: leaves the room first; each step waits at most 60 seconds.</summary>
    public IEnumerator DisconnectCoroutine(Action<ConnectResultType>? onDisconnect)
    {
        var checker = new TimeChecker();
        var startState = state;
        var clientState = client.State;
        if (clientState == RoomClientState.Disconnected)
        {
            state = State.DISCONNECT;
            onDisconnect?.Invoke(ConnectResultType.SUCCESS);
            yield break;
        }
        if (clientState != RoomClientState.Disconnecting)
        {
            if (clientState == RoomClientState.PeerCreated)
            {
                state = State.DISCONNECT;
                yield break;
            }
            if (state == State.IN_ROOM)
            {
                state = State.REQUEST_LEAVE_ROOM;
                client.LeaveRoom();
                checker.Set(AppConstants.PHOTON_DISCONNECT_MAX_TIME);
                while (state == State.REQUEST_LEAVE_ROOM)
                {
                    if (checker.isTimeOver(false))
                    {
                        if (EngineBuild.IsDebugBuild) EngineLog.Log("DisconnectCoroutine LeaveRoom timeout state:" + state);
                        break;
                    }
                    yield return null;
                }
            }
            this.onDisconnect = onDisconnect;
            state = State.REQUEST_DISCONNECT;
            client.Disconnect();
        }
        else
        {
            this.onDisconnect = onDisconnect;
            state = State.REQUEST_DISCONNECT;
        }
        checker.Set(AppConstants.PHOTON_DISCONNECT_MAX_TIME);
        while (state == State.REQUEST_DISCONNECT)
        {
            if (checker.isTimeOver(false))
            {
                if (EngineBuild.IsDebugBuild) EngineLog.Log("DisconnectCoroutine Disconnect timeout state:" + state);
                state = startState;
                Disconnect();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Disconnects at once, without leaving the room first.</summary>
    public void Disconnect()
    {
        var clientState = client.State;
        if (clientState is RoomClientState.Disconnected or RoomClientState.PeerCreated)
        {
            state = State.DISCONNECT;
            return;
        }
        if (clientState == RoomClientState.Disconnecting)
        {
            state = State.REQUEST_DISCONNECT;
            return;
        }
        state = State.REQUEST_DISCONNECT;
        client.Disconnect();
    }

    /// <summary>Clears <see cref="errorDisconnectFlg"/>.</summary>
    public void ClearErrorDCFlg() => errorDisconnectFlg = false;

    /// <summary>True once a connection was asked for since the manager was created.</summary>
    public bool everConnected => _everConnected;

    /// <summary>Room options: the player limit, the custom properties, and all their keys listed in the lobby.</summary>
    public static RoomCreateOptions CreateRoomOption(Dictionary<string, object>? properties, int maxPlayers) => new()
    {
        MaxPlayers = maxPlayers,
        CustomRoomProperties = properties,
        CustomRoomPropertiesForLobby = CreatePropertiesForLobby(properties).ToArray(),
    };

    /// <summary>Every key of the table, in its enumeration order.</summary>
    public static List<string> CreatePropertiesForLobby(Dictionary<string, object>? properties) =>
        properties == null ? new List<string>() : properties.Keys.ToList();

    private void Finish(ConnectResultType result)
    {
        var callback = onFinish;
        if (callback == null) return;
        onFinish = null;
        callback(result);
    }

    private void CheckState(State required)
    {
        if (state != required) throw new InvalidOperationException("state=" + state);
    }

    private IEnumerator WaitRequest(State requestState)
    {
        var checker = TimeChecker.CreateChecker(REQUEST_TIME_LIMIT);
        while (state == requestState)
        {
            if (checker.isTimeOver(false))
            {
                EngineLog.LogWarning("PhotonConnectManager: no answer from the room service for " + requestState + " within " + REQUEST_TIME_LIMIT + " s");
                Finish(ConnectResultType.ERROR_COMMON);
                Disconnect();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>
    /// The options the service gets: a password in PASSWORD makes a password room (the password is never a listed
    /// property nor the room's name), a permission list in PERMISSION_USER_ID makes a friend room. Null when the
    /// permission list cannot be read (a friend room open to everyone is not made).
    /// </summary>
    private static RoomCreateOptions? ToServiceOptions(string? roomName, RoomCreateOptions options, out string? serviceName)
    {
        ArgumentNullException.ThrowIfNull(options);
        serviceName = roomName;
        var props = options.CustomRoomProperties == null
            ? null
            : new Dictionary<string, object>(options.CustomRoomProperties, StringComparer.Ordinal);
        var listed = options.CustomRoomPropertiesForLobby?.ToList();
        string? password = options.Password;
        var permitted = options.PermittedUserIds;
        var passwordKey = AppConstants.GetCustomPropertyKey(AppConstants.CustomPropertyKey.PASSWORD);
        var permissionKey = AppConstants.GetCustomPropertyKey(AppConstants.CustomPropertyKey.PERMISSION_USER_ID);
        if (props != null && props.TryGetValue(passwordKey, out var pw) && pw is string pwText && pwText.Length > 0)
        {
            password = pwText;
        }
        if (props != null) props.Remove(passwordKey);
        listed?.Remove(passwordKey);
        if (!string.IsNullOrEmpty(password) && roomName == password) serviceName = null;
        if (props != null && props.TryGetValue(permissionKey, out var perm) && perm is string permText && permText.Length > 0)
        {
            permitted = PhotonGameManager.ReadPermissionList(permText);
            if (permitted == null)
            {
                EngineLog.LogError("PhotonConnectManager: the friend room's permission list cannot be read");
                return null;
            }
        }
        return new RoomCreateOptions
        {
            MaxPlayers = options.MaxPlayers,
            CustomRoomProperties = props,
            CustomRoomPropertiesForLobby = listed?.ToArray(),
            Password = string.IsNullOrEmpty(password) ? null : password,
            PermittedUserIds = permitted,
        };
    }

    // ------------------------------------------------------------------ callbacks of the room client

    void IRoomCallbacks.OnConnected() => errorDisconnectFlg = false;

    void IRoomCallbacks.OnConnectedToMaster() => client.JoinLobby(lobbyName);

    void IRoomCallbacks.OnJoinedLobby()
    {
        roomList?.Clear();
        state = State.IN_LOBBY;
        Finish(ConnectResultType.SUCCESS);
    }

    void IRoomCallbacks.OnCreatedRoom()
    {
        state = State.IN_ROOM;
        Finish(ConnectResultType.SUCCESS);
    }

    void IRoomCallbacks.OnJoinedRoom()
    {
        state = State.IN_ROOM;
        Finish(ConnectResultType.SUCCESS);
    }

    void IRoomCallbacks.OnCreateRoomFailed(short returnCode, string message)
    {
        state = State.IN_LOBBY;
        Finish(ConnectResultType.ERROR_COMMON);
    }

    void IRoomCallbacks.OnJoinRoomFailed(short returnCode, string message)
    {
        state = client.InLobby ? State.IN_LOBBY : State.DISCONNECT;
        // A refusal for a block is told apart by the flag; to every screen it reads as a room that is gone.
        joinBlockedFlg = returnCode == RoomReturnCode.JoinBlocked;
        Finish(returnCode is RETURN_CODE_GAME_DOES_NOT_EXIST or RoomReturnCode.JoinBlocked
            ? ConnectResultType.ERROR_DOES_NOT_EXIST
            : ConnectResultType.ERROR_COMMON);
    }

    void IRoomCallbacks.OnRoomFound(string password, RoomInfo? room)
    {
        if (_onFound == null || password != _findPassword) return;
        FinishFind(ConnectResultType.SUCCESS, room);
    }

    void IRoomCallbacks.OnFindRoomFailed(short returnCode, string message)
    {
        if (_onFound == null) return;
        EngineLog.LogWarning("PhotonConnectManager: the room search was refused: " + message);
        FinishFind(ConnectResultType.ERROR_COMMON, null);
    }

    void IRoomCallbacks.OnJoinRandomFailed(short returnCode, string message)
    {
        state = State.IN_LOBBY;
        Finish(ConnectResultType.RANDOM_JOIN_FAILED);
    }

    void IRoomCallbacks.OnRoomListUpdate(List<RoomInfo> list)
    {
        // An update without a list changes nothing; an empty list is a list (the lobby may have no rooms).
        if (list == null) return;
        roomList ??= new Dictionary<string, RoomInfo>(StringComparer.Ordinal);
        foreach (var info in list)
        {
            if (info.RemovedFromList) roomList.Remove(info.Name);
            else roomList[info.Name] = info;
        }
        roomListUpdateFlg = true;
    }

    void IRoomCallbacks.OnLobbyStatisticsUpdate() => roomListUpdateFlg = true;

    void IRoomCallbacks.OnDisconnected(DisconnectCause cause)
    {
        if (onDisconnect != null)
        {
            var callback = onDisconnect;
            if (state == State.REQUEST_DISCONNECT)
            {
                callback(ConnectResultType.SUCCESS);
            }
            else
            {
                errorDisconnectFlg = true;
                callback(ConnectResultType.ERROR_COMMON);
            }
            onDisconnect = null;
        }
        else if (state != State.REQUEST_DISCONNECT && cause != DisconnectCause.MaxCcuReached)
        {
            // Also while a request waits: it hears of the loss through its result, and the screen's notice (with
            // the error report) tells the player; the screen leaves its own message out while the notice is due.
            // The service's user limit refuses a connection rather than losing one: the lobby's own message for
            // it is the one the player needs, so it raises no notice.
            errorDisconnectFlg = true;
        }
        state = State.DISCONNECT;
        switch (cause)
        {
            case DisconnectCause.ExceptionOnConnect:
                disconnectCause = cause;
                Finish(ConnectResultType.ERROR_COMMON);
                break;
            case DisconnectCause.DisconnectByClientLogic:
                break;
            case DisconnectCause.MaxCcuReached:
                Finish(ConnectResultType.ERROR_MAX_CCU_REACHED);
                break;
            default:
                disconnectCause = cause;
                Finish(ConnectResultType.ERROR_COMMON);
                break;
        }
    }
}
