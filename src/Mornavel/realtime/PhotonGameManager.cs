/*
 * Keeps a registry of the room's members as GamePlayerData records keyed by user id, works out the
 * two seats from the states in those records, and reads and writes the room's property table.
 * Awake subscribes to the room client, and from then on its callbacks drive the registry:
 * MemberEntered adds records through AddGamePlayer, a departure only sets leaveFlg, and
 * RemoveGamePlayer drops the record later. AddGamePlayer also lists user ids whose profiles are
 * wanted, and Update works through that list with one GetUserInfoRoutine at a time. SelectPlayer
 * assigns seats and announces them with SendRPCChangePlayerState, which sends only from the
 * master. Init resets registry, seats, winner, receive queue and gone flags together.
 */
using System.Collections;
using System.Globalization;
using Mornavel.Core;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Scene;
using Mornavel.Match;
using Mornavel.Rules;
using Mornavel.Server;

namespace Mornavel.Realtime;

/// <summary>
/// Everything known about the people in the current room: the room and member property formats, the player
/// registry with the seats, and the profile fetch of every member that joins. The match messages and their
/// receive queue are this class's other half.
/// </summary>
public partial class PhotonGameManager : Component, IRoomCallbacks
{
    public const int RANDAM_MUTCHI_MAX_PLAYER_NUM = 2;
    /// <summary>
    /// Besides being the widened member limit, this value is the mark by which MemberEntered knows
    /// that the room has already been widened and its champion fields published.
    /// </summary>
    public const int RANDAM_MUTCHI_MAX_PLAYER_MAX = 7;

    /// <summary>The match-scene state of a spectator ready to be seated (the match controller's READY).</summary>
    public const int GAME_STATE_READY = 3;

    /// <summary>The computer player's match-scene state (the match controller's CHECK_STATE).</summary>
    public const int GAME_STATE_CHECK_STATE = 2;

    /// <summary>Longest permission list read from a room (user ids).</summary>
    public const int PERMISSION_LIST_MAX = 1000;

    /// <summary>
    /// Records by user id, compared ordinally. A member who leaves keeps its entry until
    /// RemoveGamePlayer, so a return under the same id finds the same record.
    /// </summary>
    public Dictionary<string, GamePlayerData> dicGamePlayerData = new(StringComparer.Ordinal);
    /// <summary>
    /// The local member's own entry in the registry, set by AddGamePlayer. It is null until then
    /// and after a reset, so callers must check it, as OnReceiveRPCChangePlayerState does.
    /// </summary>
    public GamePlayerData? myPlayerData;
    /// <summary>
    /// The seat a user held when AddGamePlayer met its id again, by user id. Init and MemberEntered
    /// leave these entries in place.
    /// </summary>
    public Dictionary<string, GamePlayerData.State> dicReturnRoomPlayer = new(StringComparer.Ordinal);
    /// <summary>
    /// Cached seat ids, filled by SeatLookup, TakeSeat and AddNpcPlayer. They can outlast the
    /// seated record, so a seat's user can still be named after its record has been dropped;
    /// ClearPlayerUserId and Init reset them.
    /// </summary>
    public string _player1UserId = AppConstants.NONE_SET_USER_ID;
    public string _player2UserId = AppConstants.NONE_SET_USER_ID;
    /// <summary>
    /// The user to be placed first by the next SelectPlayer, which empties it once that user is
    /// found in the registry; while the user is not found, the value stays.
    /// </summary>
    public string winnerUserId = string.Empty;
    /// <summary>
    /// User ids waiting for a profile fetch, oldest first. The id being fetched stays at the head
    /// until its routine is done, so AddGamePlayer does not list it a second time meanwhile.
    /// </summary>
    public List<string> getUserInfoList = new();
    public ConnectObject? getUserInfoConnector;
    /// <summary>
    /// True from the moment Update starts a fetch until its routine finishes; while it is true no
    /// other fetch starts, which keeps the shared connector to one request at a time.
    /// </summary>
    public bool getUserInfoEndFlg;
    public Action<RoomPlayer>? OnMasterClientSwitched;

    /// <summary>
    /// Whether a match snapshot sent to this member is taken now (the match scene says so while it waits for one);
    /// null takes every snapshot. A snapshot that comes when none is awaited (an answer to a repeated request)
    /// is dropped, so it neither empties the receive queue of a running turn nor is read in a later round.
    /// </summary>
    public Func<bool>? acceptGameData;

    /// <summary>Whether new members' profiles are fetched from the game server (off in tests without one).</summary>
    internal bool profileFetchEnabled = true;

    /// <summary>
    /// Looked up on first use and then kept. The client behind it is read afresh on each access, so
    /// a replaced client is picked up without resetting this field.
    /// </summary>
    private PhotonConnectManager? _pcm;

    /// <summary>The connection manager on the same object.</summary>
    public PhotonConnectManager pcm => _pcm ??= GetComponent<PhotonConnectManager>()
        ?? throw new InvalidOperationException("PhotonGameManager needs a PhotonConnectManager on its object");

    /// <summary>The room client.</summary>
    public IRoomClient client => pcm.client;

    /// <summary>The own user id, name, name state, device name and streak source (the user's own record).</summary>
    internal Func<string> OwnUserId { get; set; } = static () => UserData.instance.userInfo.userId;
    internal Func<string> OwnUserName { get; set; } = static () => UserData.instance.userInfo.userName;
    internal Func<UserInfoData> OwnUserInfo { get; set; } = static () => UserData.instance.userInfo;
    /// <summary>
    /// The option counts as on only when its stored value is a bool that is true; a missing value
    /// or one of another type reads as false.
    /// </summary>
    internal Func<bool> OwnOpenHandFlg { get; set; } = static () =>
        OptionData.instance.GetOptionParam(OptionData.OptionType.CARD_OPEN_FLG) is true;

    protected override void Awake()
    {
        // The local table is filled before the callbacks are registered, so it already carries the
        // user id and name when the first room event arrives.
        ResetLocalPlayerProperties();
        client.AddCallbacks(this);
        // Moves the subscription along with the client: without the removal the old client could
        // still change the registry, and without the addition the new one would never reach it.
        pcm.ClientReplaced += (old, now) =>
        {
            old.RemoveCallbacks(this);
            now.AddCallbacks(this);
        };
    }

    /// <summary>Sets the local member's table from <see cref="GamePlayerData.CreateCustomPlayerProperties"/>.</summary>
    internal void ResetLocalPlayerProperties()
    {
        // The table is emptied and refilled in place, so whoever holds a reference to it sees the
        // new values. Leftover keys from an earlier room go as well.
        var table = client.LocalPlayer.CustomProperties;
        table.Clear();
        foreach (var (k, v) in GamePlayerData.CreateCustomPlayerProperties(OwnUserId(), OwnUserName(), OwnOpenHandFlg())) table[k] = v;
    }

    // ------------------------------------------------------------------ room properties

    private static string Key(AppConstants.CustomPropertyKey key) => AppConstants.GetCustomPropertyKey(key);

    /// <summary>A new room table holding only the round type.</summary>
    public static Dictionary<string, object> CreateCustomRoomProperties(Constants.RoundType roundType) =>
        new(StringComparer.Ordinal) { [Key(AppConstants.CustomPropertyKey.ROUND_TYPE)] = (int)roundType };

    /// <summary>Blanks the champion fields (and with the flag the friend fields).</summary>
    public static void InitCustomRoomProperties(Dictionary<string, object> cp, bool friendParamClearFlg)
    {
        // Works on the given table only and sends nothing. The round type and the rule are left
        // alone, and without the flag the permission list and the password keep their values too.
        ArgumentNullException.ThrowIfNull(cp);
        SetUserIdPropertie(cp, string.Empty);
        SetUserNamePropertie(cp, string.Empty);
        SetUserDeviceNamePropertie(cp, string.Empty);
        SetChainWinNum(cp, string.Empty);
        SetUserNameStatePropertie(cp, AppConstants.USER_NAME_STATE_NONE_CHECK);
        if (!friendParamClearFlg) return;
        SetPermitionUserId(cp, string.Empty);
        SetPasswordPropertie(cp, string.Empty);
    }

    /// <summary>
    /// These setters change only the table passed in; other members see nothing until the table
    /// goes through client.SetRoomProperties, as in MemberEntered. A null text is stored as an
    /// empty one, so the table never receives null from here.
    /// </summary>
    public static void SetUserIdPropertie(Dictionary<string, object> cp, string userId) => cp[Key(AppConstants.CustomPropertyKey.USER_ID)] = userId ?? string.Empty;
    public static void SetUserNamePropertie(Dictionary<string, object> cp, string userName) => cp[Key(AppConstants.CustomPropertyKey.USER_NAME)] = userName ?? string.Empty;
    public static void SetChainWinNum(Dictionary<string, object> cp, string chainWinNum) => cp[Key(AppConstants.CustomPropertyKey.CHAIN_WIN_NUM)] = chainWinNum ?? string.Empty;
    public static void SetPermitionUserId(Dictionary<string, object> cp, string permission) => cp[Key(AppConstants.CustomPropertyKey.PERMISSION_USER_ID)] = permission ?? string.Empty;
    public static void SetPasswordPropertie(Dictionary<string, object> cp, string password) => cp[Key(AppConstants.CustomPropertyKey.PASSWORD)] = password ?? string.Empty;
    public static void SetRule(Dictionary<string, object> cp, string rule) => cp[Key(AppConstants.CustomPropertyKey.RULE)] = rule ?? string.Empty;
    public static void SetUserNameStatePropertie(Dictionary<string, object> cp, int nameState) => cp[Key(AppConstants.CustomPropertyKey.USER_NAME_STATE)] = nameState;
    public static void SetUserDeviceNamePropertie(Dictionary<string, object> cp, string deviceName) => cp[Key(AppConstants.CustomPropertyKey.USER_DEVICE_NAME)] = deviceName ?? string.Empty;

    /// <summary>
    /// The text getters return an empty string for a missing table, a missing key or a value that
    /// is not a string. To tell an absent key from a blank one, use CheckSetTargetPropertie.
    /// </summary>
    public static string GetUserIdPropertie(IReadOnlyDictionary<string, object>? cp) => ReadText(cp, AppConstants.CustomPropertyKey.USER_ID);
    public static string GetUserNamePropertie(IReadOnlyDictionary<string, object>? cp) => ReadText(cp, AppConstants.CustomPropertyKey.USER_NAME);
    public static string GetWinChain(IReadOnlyDictionary<string, object>? cp) => ReadText(cp, AppConstants.CustomPropertyKey.CHAIN_WIN_NUM);
    public static string GetPermissonUserId(IReadOnlyDictionary<string, object>? cp) => ReadText(cp, AppConstants.CustomPropertyKey.PERMISSION_USER_ID);
    public static string GetPasswordPropertie(IReadOnlyDictionary<string, object>? cp) => ReadText(cp, AppConstants.CustomPropertyKey.PASSWORD);
    public static string GetRule(IReadOnlyDictionary<string, object>? cp) => ReadText(cp, AppConstants.CustomPropertyKey.RULE);
    public static string GetUserDeviceNamePropertie(IReadOnlyDictionary<string, object>? cp) => ReadText(cp, AppConstants.CustomPropertyKey.USER_DEVICE_NAME);

    /// <summary>
    /// Falls back to the unchecked state when the value is absent or not an int, the same state
    /// InitCustomRoomProperties writes.
    /// </summary>
    public static int GetUserNameStatePropertie(IReadOnlyDictionary<string, object>? cp) =>
        cp != null && cp.TryGetValue(Key(AppConstants.CustomPropertyKey.USER_NAME_STATE), out var v) && v is int i ? i : AppConstants.USER_NAME_STATE_NONE_CHECK;

    /// <summary>The room's round type; ROUND_3 when absent or not a round type (room properties come from other clients).</summary>
    public static Constants.RoundType GetRoundType(IReadOnlyDictionary<string, object>? cp) =>
        cp != null && cp.TryGetValue(Key(AppConstants.CustomPropertyKey.ROUND_TYPE), out var v) && v is int i && Enum.IsDefined((Constants.RoundType)i)
            ? (Constants.RoundType)i
            : Constants.RoundType.ROUND_3;

    public static bool CheckSetTargetPropertie(IReadOnlyDictionary<string, object>? cp, AppConstants.CustomPropertyKey key) =>
        cp != null && cp.ContainsKey(Key(key));

    /// <summary>
    /// The RoomInfo overloads pass a null room on as a null table, so they give the same fallback
    /// values instead of throwing.
    /// </summary>
    public static string GetUserIdPropertie(RoomInfo roomInfo) => GetUserIdPropertie(roomInfo?.CustomProperties);
    public static string GetUserNamePropertie(RoomInfo roomInfo) => GetUserNamePropertie(roomInfo?.CustomProperties);
    public static string GetWinChain(RoomInfo roomInfo) => GetWinChain(roomInfo?.CustomProperties);
    public static string GetPermissonUserId(RoomInfo roomInfo) => GetPermissonUserId(roomInfo?.CustomProperties);
    public static string GetPasswordPropertie(RoomInfo roomInfo) => GetPasswordPropertie(roomInfo?.CustomProperties);
    public static string GetRule(RoomInfo roomInfo) => GetRule(roomInfo?.CustomProperties);
    public static int GetUserNameStatePropertie(RoomInfo roomInfo) => GetUserNameStatePropertie(roomInfo?.CustomProperties);
    public static string GetUserDeviceNamePropertie(RoomInfo roomInfo) => GetUserDeviceNamePropertie(roomInfo?.CustomProperties);
    public static Constants.RoundType GetRoundType(RoomInfo roomInfo) => GetRoundType(roomInfo?.CustomProperties);
    public static bool CheckSetTargetPropertie(RoomInfo roomInfo, AppConstants.CustomPropertyKey key) => CheckSetTargetPropertie(roomInfo?.CustomProperties, key);

    private static string ReadText(IReadOnlyDictionary<string, object>? cp, AppConstants.CustomPropertyKey key) =>
        cp != null && cp.TryGetValue(Key(key), out var v) && v is string s ? s : string.Empty;

    /// <summary>The permission list text: the invited friends' ids in the order chosen, then the creator's own id.</summary>
    public static string CreatePermissionList(IEnumerable<string> userIds)
    {
        // Null ids are dropped before counting, because the count written first must match the
        // strings that follow it. A null sequence gives a list with count 0, which
        // ReadPermissionList returns as an empty list, not as null.
        var ids = userIds?.Where(u => u != null).ToList() ?? new List<string>();
        return Util.Serialize(w =>
        {
            w.Write(ids.Count);
            foreach (var id in ids) w.Write(id);
        });
    }

    /// <summary>
    /// The user ids of a permission list; null when the text is not a whole, well-formed list (a count that is
    /// negative, too large or beyond the bytes present, bad Base64, a cut-off string, bytes left over).
    /// </summary>
    public static List<string>? ReadPermissionList(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            // Stays null unless the reader callback gets to its end; the early returns inside
            // leave only the callback, so this variable is what carries the failure out.
            List<string>? result = null;
            Util.Desirialize(text, r =>
            {
                var count = r.ReadInt32();
                var remaining = r.BaseStream.Length - r.BaseStream.Position;
                // Each string takes at least one byte for its length prefix, so a count above the
                // bytes left cannot be true: a count of 5 with 3 bytes remaining is refused before
                // the list is allocated. Count 0 passes.
                if (count < 0 || count > PERMISSION_LIST_MAX || count > remaining) return;
                var list = new List<string>(count);
                for (var i = 0; i < count; i++) list.Add(r.ReadString());
                if (r.BaseStream.Position != r.BaseStream.Length) return;
                result = list;
            });
            return result;
        }
        catch (Exception e) when (e is FormatException or EndOfStreamException or IOException or ArgumentException)
        {
            return null;
        }
    }

    // ------------------------------------------------------------------ registry and seats

    /// <summary>Rebuilds the registry from the current room's members and empties the receive queue.</summary>
    public void Init()
    {
        dicGamePlayerData.Clear();
        myPlayerData = null;
        _player1UserId = AppConstants.NONE_SET_USER_ID;
        _player2UserId = AppConstants.NONE_SET_USER_ID;
        winnerUserId = string.Empty;
        var room = client.CurrentRoom;
        if (room != null)
        {
            // The registry was cleared above, so each member gets a new record here and
            // dicReturnRoomPlayer gains nothing from those who held a seat before.
            foreach (var p in room.Players) AddGamePlayer(p.ActorNumber, p.CustomProperties);
        }
        queueReceiveData.Clear();
        _goneByMasterMessages.Clear();
    }

    public void ClearPlayerUserId()
    {
        _player1UserId = AppConstants.NONE_SET_USER_ID;
        _player2UserId = AppConstants.NONE_SET_USER_ID;
    }

    /// <summary>
    /// Reading this property also refreshes the cached seat id, through the ref argument of
    /// SeatLookup.
    /// </summary>
    public GamePlayerData? playerData1 => SeatLookup(GamePlayerData.State.PLAYER1, ref _player1UserId);
    public GamePlayerData? playerData2 => SeatLookup(GamePlayerData.State.PLAYER2, ref _player2UserId);

    public string player1UserId
    {
        get
        {
            // Searches the registry only while no id is cached. Once set, the cached id is
            // returned even if the record has changed state since; reading playerData1 brings it
            // up to date when a record holds the seat.
            if (_player1UserId == AppConstants.NONE_SET_USER_ID) _ = playerData1;
            return _player1UserId;
        }
    }

    public string player2UserId
    {
        get
        {
            if (_player2UserId == AppConstants.NONE_SET_USER_ID) _ = playerData2;
            return _player2UserId;
        }
    }

    private GamePlayerData? SeatLookup(GamePlayerData.State seat, ref string cache)
    {
        var record = GetTargetStatePlayer(seat);
        // With nobody in the seat the cache is left as it was, which is how a departed player's id
        // remains known.
        if (record == null) return null;
        // The record's user id is the one the room service vouched for, never what the member's table claims.
        if (!string.IsNullOrEmpty(record.userId) && record.userId != AppConstants.NONE_SET_USER_ID) cache = record.userId;
        return record;
    }

    /// <summary>
    /// If several records share the state, the first one enumerated wins, so code that moves
    /// players between seats must not leave two records with the same seat.
    /// </summary>
    public GamePlayerData? GetTargetStatePlayer(GamePlayerData.State targetState) =>
        dicGamePlayerData.Values.FirstOrDefault(p => p.state == targetState);

    public List<GamePlayerData> GetGamePlayerDataList() => dicGamePlayerData.Values.ToList();

    public GamePlayerData? GetGamePlayerFromUserId(string userId) =>
        userId != null && dicGamePlayerData.TryGetValue(userId, out var p) ? p : null;

    public GamePlayerData? GetGamePlayerFromPhotonPlayerId(int photonPlayerId) =>
        dicGamePlayerData.Values.FirstOrDefault(p => p.photonPlayerId == photonPlayerId);

    /// <summary>
    /// Members flagged as gone are never counted. For PLAYER1, a departed PLAYER2, a SPECTATOR and
    /// an IN_ROOM member, the result is 2 without the flag and 3 with it.
    /// </summary>
    public int GetGamePlayerNum(bool allFlg) =>
        dicGamePlayerData.Values.Count(p => !p.leaveFlg && (allFlg || p.state is not (GamePlayerData.State.NONE or GamePlayerData.State.IN_ROOM)));

    /// <summary>
    /// True when no other member is still playing or watching; also true when there is no other
    /// member at all, since All holds for an empty sequence.
    /// </summary>
    public bool CheckOtherAllNextPlayState()
    {
        var own = OwnUserId();
        return dicGamePlayerData.Values.Where(p => p.userId != own)
            .All(p => p.state is GamePlayerData.State.NONE or GamePlayerData.State.IN_ROOM or GamePlayerData.State.WAIT);
    }

    /// <summary>Registers a member (or finds its earlier record) and queues its profile fetch.</summary>
    /// <remarks>
    /// A member's user id is <paramref name="vouchedUserId"/>, the one the room service admitted it with, when given;
    /// only the computer player, which is no room member, is named by its own table.
    /// </remarks>
    public GamePlayerData AddGamePlayer(int photonId, Dictionary<string, object>? customPlayerProperties, string? vouchedUserId = null)
    {
        var userId = AppConstants.NONE_SET_USER_ID;
        if (!string.IsNullOrEmpty(vouchedUserId)) userId = vouchedUserId;
        else GamePlayerData.GetCustomProperties(customPlayerProperties, AppConstants.PlayerCustomPropertyKey.PLAYER_ID, ref userId);
        userId ??= AppConstants.NONE_SET_USER_ID;
        var stateValue = (int)GamePlayerData.State.NONE;
        GamePlayerData.GetCustomProperties(customPlayerProperties, AppConstants.PlayerCustomPropertyKey.PLAYER_STATE, ref stateValue);
        // The number comes from a member's own table, so a value that is not a defined state is
        // read as NONE instead of being cast blindly.
        var readState = Enum.IsDefined((GamePlayerData.State)stateValue) ? (GamePlayerData.State)stateValue : GamePlayerData.State.NONE;

        if (dicGamePlayerData.TryGetValue(userId, out var record))
        {
            // The old seat has to be noted before record.state is overwritten below, or it would
            // be lost when the member comes back with another state in its table.
            if (record.isPlayer()) dicReturnRoomPlayer[userId] = record.state;
        }
        else
        {
            record = new GamePlayerData();
            dicGamePlayerData[userId] = record;
        }
        // Runs for found records as well: someone who rejoins may have a different actor number
        // and table, and lookups by photonPlayerId depend on the current number.
        record.owner = this;
        record.photonPlayerId = photonId;
        record.userId = userId;
        record.customProperties = customPlayerProperties;
        record.state = readState;

        // The computer player is excluded by id, so its record can never take the place of the
        // local member's.
        if (photonId == client.LocalPlayer.ActorNumber && client.InRoom && userId != AppConstants.NPC_USER_ID) myPlayerData = record;

        // No fetch is queued for the placeholder id, the computer player or the own user, nor for
        // an id that is already waiting.
        if (userId != AppConstants.NONE_SET_USER_ID && userId != AppConstants.NPC_USER_ID && userId != OwnUserId() && !getUserInfoList.Contains(userId))
        {
            getUserInfoList.Add(userId);
        }
        return record;
    }

    /// <summary>Seats the players of the next game (master only).</summary>
    public void SelectPlayer()
    {
        // Lower actor numbers go first, with the previous winner moved to the front. Example:
        // actors 1 and 2 are seated, 3 is in WAIT and 2 won. The order becomes 2, 1, 3, so actor 2
        // gets PLAYER1, actor 1 gets PLAYER2 and actor 3 becomes a spectator.
        var sorted = dicGamePlayerData.Values.OrderBy(p => p.photonPlayerId).ToList();
        if (winnerUserId.Length > 0 && dicGamePlayerData.TryGetValue(winnerUserId, out var winner))
        {
            sorted.Remove(winner);
            sorted.Insert(0, winner);
            winnerUserId = string.Empty;
        }
        var seats = new List<GamePlayerData>(2);
        var candidates = new List<GamePlayerData>();
        foreach (var p in sorted)
        {
            // Those already seated take places in this first pass, ahead of any candidate;
            // candidates fill only what is left. A winner who no longer holds a seat therefore
            // comes first only among the candidates.
            if (seats.Count < 2 && p.isPlayer())
            {
                seats.Add(p);
                continue;
            }
            var gameState = 0;
            GamePlayerData.GetCustomProperties(p.GetPlayerCustomProperties(this), AppConstants.PlayerCustomPropertyKey.GAME_STATE, ref gameState);
            // A spectator counts only once its own table reports the ready state; one without that
            // entry reads as 0 and is passed over. Members in NONE or IN_ROOM are not considered.
            if (p.state == GamePlayerData.State.WAIT || (p.state == GamePlayerData.State.SPECTATOR && gameState == GAME_STATE_READY)) candidates.Add(p);
        }
        foreach (var c in candidates)
        {
            if (seats.Count < 2)
            {
                seats.Add(c);
                continue;
            }
            c.state = GamePlayerData.State.SPECTATOR;
            SendRPCChangePlayerState(c.photonPlayerId, c.state);
        }
        // With fewer than two people a seat stays unassigned, and its cached id is not cleared
        // here.
        if (seats.Count > 0) TakeSeat(seats[0], GamePlayerData.State.PLAYER1, ref _player1UserId);
        if (seats.Count > 1) TakeSeat(seats[1], GamePlayerData.State.PLAYER2, ref _player2UserId);
    }

    private void TakeSeat(GamePlayerData p, GamePlayerData.State seat, ref string cache)
    {
        // The earlier state is kept for comparison so that a player who stays in the same seat is
        // sent no message; the cached id is written either way.
        var before = p.state;
        p.state = seat;
        if (before != seat) SendRPCChangePlayerState(p.photonPlayerId, seat);
        cache = p.userId;
    }

    /// <summary>Registers the computer player as PLAYER1 (the local member, when seated, becomes PLAYER2).</summary>
    public GamePlayerData AddNpcPlayer()
    {
        // The local player must leave PLAYER1 before the computer player takes it, otherwise two
        // records would hold that seat and GetTargetStatePlayer would return whichever comes
        // first.
        if (myPlayerData != null && myPlayerData.isPlayer())
        {
            myPlayerData.ChangeState(GamePlayerData.State.PLAYER2, true);
            _player2UserId = myPlayerData.userId;
        }
        // The computer player has no room member behind it, so this table stands in for member
        // properties; AddGamePlayer reads the id and state from it because no vouched id is
        // passed.
        var table = new Dictionary<string, object>(StringComparer.Ordinal);
        GamePlayerData.SetCustomProperties(table, AppConstants.PlayerCustomPropertyKey.PLAYER_ID, AppConstants.NPC_USER_ID);
        GamePlayerData.SetCustomProperties(table, AppConstants.PlayerCustomPropertyKey.PLAYER_NAME, "NPC");
        GamePlayerData.SetCustomProperties(table, AppConstants.PlayerCustomPropertyKey.PLAYER_STATE, (int)GamePlayerData.State.PLAYER1);
        GamePlayerData.SetCustomProperties(table, AppConstants.PlayerCustomPropertyKey.GAME_STATE, GAME_STATE_CHECK_STATE);
        GamePlayerData.SetCustomProperties(table, AppConstants.PlayerCustomPropertyKey.OPEN_HAND_FLG, true);
        var npc = AddGamePlayer(AppConstants.NPC_PHOTON_ID, table);
        npc.ChangeState(GamePlayerData.State.PLAYER1, true);
        _player1UserId = AppConstants.NPC_USER_ID;
        return npc;
    }

    /// <summary>Drops a record, unless its user is still in the room.</summary>
    public bool RemoveGamePlayer(GamePlayerData? gamePlayer)
    {
        // The record must be the very object held under its id. A stale reference to a record
        // since replaced returns false and leaves the newer one registered.
        if (gamePlayer == null || !dicGamePlayerData.TryGetValue(gamePlayer.userId, out var held) || !ReferenceEquals(held, gamePlayer)) return false;
        if (GamePlayerData.GetPhotonPlayerFromUserId(this, gamePlayer.userId) != null) return false;
        dicGamePlayerData.Remove(gamePlayer.userId);
        if (client.InRoom && gamePlayer.photonPlayerId == client.LocalPlayer.ActorNumber) myPlayerData = null;
        return true;
    }

    // ------------------------------------------------------------------ room callbacks

    void IRoomCallbacks.OnJoinedRoom() => MemberEntered(client.LocalPlayer);

    void IRoomCallbacks.OnPlayerEnteredRoom(RoomPlayer newPlayer) => MemberEntered(newPlayer);

    private void MemberEntered(RoomPlayer player)
    {
        var room = client.CurrentRoom;
        if (room == null) return;
        if (player.IsLocal)
        {
            // On the own entry the whole registry is rebuilt from the member list, because those
            // who were there first do not enter again. Seat ids, winner and receive queue are
            // untouched here; Init resets those.
            dicGamePlayerData.Clear();
            myPlayerData = null;
            foreach (var p in room.Players) AddGamePlayer(p.ActorNumber, p.CustomProperties, p.UserId);
        }
        else
        {
            AddGamePlayer(player.ActorNumber, player.CustomProperties, player.UserId);
        }
        // Only the master goes on, once a second member is present and the room is not yet
        // widened. With a limit of 2, the second arrival publishes the champion fields and asks
        // for a limit of 7; later arrivals then stop here, so the fields are not rewritten.
        if (!client.IsMasterClient || room.Players.Count <= 1 || room.MaxPlayers == RANDAM_MUTCHI_MAX_PLAYER_MAX) return;
        var info = OwnUserInfo();
        // Works on a copy that starts from the current properties, so the round type, rule and
        // other entries are sent along unchanged with the new champion fields.
        var table = new Dictionary<string, object>(room.CustomProperties, StringComparer.Ordinal);
        SetUserIdPropertie(table, OwnUserId());
        SetUserNamePropertie(table, OwnUserName());
        SetUserNameStatePropertie(table, info.nameState);
        SetUserDeviceNamePropertie(table, info.deviceName);
        // The streak is looked up for the current game mode and the room's round type, and written
        // as culture-independent text because the property is read back as a string.
        SetChainWinNum(table, info.GetChainWinNum(GlobalData.instance.gameMode, GetRoundType(room.CustomProperties)).ToString(CultureInfo.InvariantCulture));
        client.SetRoomProperties(table.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal));
        client.SetRoomOptions(RANDAM_MUTCHI_MAX_PLAYER_MAX, table.Keys.ToArray());
    }

    void IRoomCallbacks.OnPlayerLeftRoom(RoomPlayer otherPlayer)
    {
        // The record is only flagged, not removed, so its seat and state can still be looked up;
        // the master's leave message removes it through RemoveGamePlayer.
        var record = GetGamePlayerFromUserId(GamePlayerData.GetPlayerUserId(otherPlayer));
        if (record != null) record.leaveFlg = true;
    }

    void IRoomCallbacks.OnPlayerPropertiesUpdate(RoomPlayer targetPlayer, Dictionary<string, object?> changedProps)
    {
        // Takes over the member's complete table and ignores the list of changes. An update for a
        // user without a record is dropped.
        var record = GetGamePlayerFromUserId(GamePlayerData.GetPlayerUserId(targetPlayer));
        if (record != null) record.customProperties = targetPlayer.CustomProperties;
    }

    void IRoomCallbacks.OnMasterClientSwitched(RoomPlayer newMasterClient) => OnMasterClientSwitched?.Invoke(newMasterClient);

    // ------------------------------------------------------------------ profile fetch

    protected override void Update()
    {
        if (!profileFetchEnabled || getUserInfoEndFlg || getUserInfoList.Count == 0) return;
        // The connector is created once, kept across scene changes and reused for later fetches; a
        // new one is made only if it is missing or being destroyed.
        if (getUserInfoConnector == null || getUserInfoConnector.IsBeingDestroyed)
        {
            getUserInfoConnector = ConnectObject.CreateObject();
            SceneObject.DontDestroyOnLoad(getUserInfoConnector.SceneObject);
            getUserInfoConnector.Init(ConnectType.GET_USER_INFO);
            getUserInfoConnector.SetTypeFormData(ConnectObject.CSK_APP_VER, AppConstants.APP_VERSION);
        }
        // Set before the routine starts, so that the next frame's Update cannot start a second
        // fetch for the same head entry.
        getUserInfoEndFlg = true;
        StartRoutine(GetUserInfoRoutine(getUserInfoList[0]));
    }

    private IEnumerator GetUserInfoRoutine(string targetId)
    {
        if (string.IsNullOrEmpty(targetId))
        {
            getUserInfoEndFlg = false;
            yield break;
        }
        var connector = getUserInfoConnector!;
        connector.SetTypeFormData(ConnectObject.CSK_USER_ID, OwnUserId());
        // Sends the icon version already held for this user, or 0 when no profile is known yet.
        connector.SetTypeFormData(ConnectObject.CSK_ICON_VER, GlobalData.instance.GetUserInfo(targetId)?.iconVer ?? 0);
        connector.SetTypeFormData(ConnectObject.CSK_TARGET_USER_ID, targetId);
        connector.SetTypeFormData(ConnectObject.CSK_GAMEDATA_FLG, 1);
        connector.Connect(3);
        while (!connector.isDone) yield return new WaitSeconds(0.1);
        // The id leaves the list once the connector is done, whatever the outcome, so a failed
        // fetch is not repeated from here and does not block the ids behind it. Clearing the flag
        // afterwards lets Update take the next one.
        getUserInfoList.Remove(targetId);
        getUserInfoEndFlg = false;
    }
}
