using Mornavel.Core;
using Mornavel.Realtime;

namespace Mornavel.Match;

/// <summary>One person in a room: actor number, user id, a left-the-room flag and the member's property table.</summary>
public class GamePlayerData
{
    /// <summary>A member's seat state, stored as the member property PLAYER_STATE ("2").</summary>
    public enum State
    {
        NONE = 0,
        IN_ROOM = 1,
        WAIT = 2,
        SPECTATOR = 3,
        PLAYER1 = 4,
        PLAYER2 = 5,
    }

    /// <summary>The member's actor number in the room; -1 for the computer player.</summary>
    public int photonPlayerId;

    public string userId = string.Empty;

    /// <summary>Set when the member left the room.</summary>
    public bool leaveFlg;

    /// <summary>The member's property table as last stored (keys: decimal text of PlayerCustomPropertyKey).</summary>
    public Dictionary<string, object>? customProperties;

    public GamePlayerData() { }

    /// <summary>
    /// The seat state from the stored table: NONE when there is no table, no entry, or a value that is
    /// no seat state. Setting it writes the entry (nothing when there is no table).
    /// </summary>
    public State state
    {
        get
        {
            var value = (int)State.NONE;
            GetCustomProperties(customProperties, AppConstants.PlayerCustomPropertyKey.PLAYER_STATE, ref value);
            return Enum.IsDefined((State)value) ? (State)value : State.NONE;
        }
        set => SetCustomProperties(customProperties, AppConstants.PlayerCustomPropertyKey.PLAYER_STATE, (int)value);
    }

    /// <summary>True when the local member's record is a seated player holding the player-1 seat.</summary>
    public static bool IsPlayer1(GamePlayerData? myPlayerData, string? player1UserId) =>
        myPlayerData != null && myPlayerData.isPlayer() && myPlayerData.userId == player1UserId;

    /// <summary>True for a seated player (PLAYER1 or PLAYER2).</summary>
    public bool isPlayer()
    {
        var s = state;
        return s == State.PLAYER1 || s == State.PLAYER2;
    }

    /// <summary>Sets or adds the entry of a member property key in a table; nothing for a null table.</summary>
    public static void SetCustomProperties(Dictionary<string, object>? customProperties, AppConstants.PlayerCustomPropertyKey key, object val)
    {
        if (customProperties == null) return;
        customProperties[AppConstants.GetPlayerCustomPropertyKey(key)] = val;
    }

    /// <summary>
    /// Copies the entry of a member property key into <paramref name="obj"/>. Leaves it unchanged when the
    /// table is null, lacks the key, or holds a value that is not of that kind (tables come from other
    /// clients). Whole numbers are taken across integer widths when they fit.
    /// </summary>
    public static void GetCustomProperties<T>(Dictionary<string, object>? customProperties, AppConstants.PlayerCustomPropertyKey key, ref T obj)
    {
        if (customProperties == null || !customProperties.TryGetValue(AppConstants.GetPlayerCustomPropertyKey(key), out var value))
        {
            if (Mornavel.Engine.Core.EngineBuild.IsDebugBuild)
            {
                Mornavel.Engine.Core.EngineLog.Log("GetCustomProperties none param key:" + key);
            }
            return;
        }
        if (value is T typed)
        {
            obj = typed;
            return;
        }
        if (TryConvertWholeNumber(value, out T converted)) obj = converted;
    }

    private static bool TryConvertWholeNumber<T>(object value, out T result)
    {
        result = default!;
        if (value is not (sbyte or byte or short or ushort or int or uint or long or ulong or Enum)) return false;
        var target = typeof(T);
        if (target != typeof(int) && target != typeof(long) && target != typeof(short) && target != typeof(byte)) return false;
        try
        {
            result = (T)Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    // ---------------------------------------------------------------- the room service side

    /// <summary>The room manager this record belongs to (the run's one when not set).</summary>
    internal PhotonGameManager? owner;

    private PhotonGameManager Manager => owner ?? RPCManager.instance.pgm;

    /// <summary>
    /// Sets the state; also on the local member's own record when this is the same user; with the flag, writes
    /// PLAYER_STATE into the table of the room member with this user id and publishes it (nothing when no such
    /// member is in the room).
    /// </summary>
    public void ChangeState(State nextState, bool changeCustomPropertiesFlg)
    {
        state = nextState;
        var manager = Manager;
        var mine = manager.myPlayerData;
        if (mine != null && !ReferenceEquals(mine, this) && mine.userId == userId) mine.state = nextState;
        if (!changeCustomPropertiesFlg) return;
        var member = GetPhotonPlayerFromUserId(manager, userId);
        if (member == null) return;
        SetCustomProperties(member.CustomProperties, AppConstants.PlayerCustomPropertyKey.PLAYER_STATE, (int)nextState);
        manager.client.SetPlayerProperties(member.ActorNumber, new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [AppConstants.GetPlayerCustomPropertyKey(AppConstants.PlayerCustomPropertyKey.PLAYER_STATE)] = (int)nextState,
        });
    }

    /// <summary>Sets actor number, user id and stored table, then the state (not published).</summary>
    public void SetData(int photonPlayerId, string userId, State state, Dictionary<string, object>? customProperties)
    {
        this.photonPlayerId = photonPlayerId;
        this.userId = userId ?? AppConstants.NONE_SET_USER_ID;
        this.customProperties = customProperties;
        ChangeState(state, false);
    }

    /// <summary>The live table of the room member with this actor number, else the stored table.</summary>
    public Dictionary<string, object>? GetPlayerCustomProperties() => GetPlayerCustomProperties(Manager);

    internal Dictionary<string, object>? GetPlayerCustomProperties(PhotonGameManager manager)
    {
        if (photonPlayerId != -1 && PhotonPlayerFind(manager, photonPlayerId) is { } member) return member.CustomProperties;
        return customProperties;
    }

    /// <summary>A new member table for the local user: own id, own name, NONE, INIT, the open-hand option.</summary>
    public static Dictionary<string, object> CreateCustomPlayerProperties() =>
        CreateCustomPlayerProperties(UserData.instance.userInfo.userId, UserData.instance.userInfo.userName,
            OptionData.instance.GetOptionParam(OptionData.OptionType.CARD_OPEN_FLG) is true);

    internal static Dictionary<string, object> CreateCustomPlayerProperties(string userId, string userName, bool openHand)
    {
        var table = new Dictionary<string, object>(StringComparer.Ordinal);
        SetCustomProperties(table, AppConstants.PlayerCustomPropertyKey.PLAYER_ID, userId ?? AppConstants.NONE_SET_USER_ID);
        SetCustomProperties(table, AppConstants.PlayerCustomPropertyKey.PLAYER_NAME, userName ?? string.Empty);
        SetCustomProperties(table, AppConstants.PlayerCustomPropertyKey.PLAYER_STATE, (int)State.NONE);
        SetCustomProperties(table, AppConstants.PlayerCustomPropertyKey.GAME_STATE, 0);
        SetCustomProperties(table, AppConstants.PlayerCustomPropertyKey.OPEN_HAND_FLG, openHand);
        return table;
    }

    /// <summary>The member's user id property; "-1" for no member or none.</summary>
    public static string GetPlayerUserId(Mornavel.Engine.Realtime.RoomPlayer? player)
    {
        // The id the room service admitted the member with; a member's own property could name anyone.
        if (player != null && player.UserId.Length > 0) return player.UserId;
        var id = AppConstants.NONE_SET_USER_ID;
        GetCustomProperties(player?.CustomProperties, AppConstants.PlayerCustomPropertyKey.PLAYER_ID, ref id);
        return id ?? AppConstants.NONE_SET_USER_ID;
    }

    /// <summary>The member's name property; the default user name when missing.</summary>
    public static string GetPlayerUserName(Mornavel.Engine.Realtime.RoomPlayer? player)
    {
        string? name = null;
        GetCustomProperties(player?.CustomProperties, AppConstants.PlayerCustomPropertyKey.PLAYER_NAME, ref name);
        return name ?? AppConstants.DEFAULT_USER_NAME;
    }

    /// <summary>The member's seat state property; NONE when missing or not a state.</summary>
    public static State GetPlayerState(Mornavel.Engine.Realtime.RoomPlayer? player)
    {
        var value = (int)State.NONE;
        GetCustomProperties(player?.CustomProperties, AppConstants.PlayerCustomPropertyKey.PLAYER_STATE, ref value);
        return Enum.IsDefined((State)value) ? (State)value : State.NONE;
    }

    /// <summary>The room member whose user id property equals the id, or null.</summary>
    public static Mornavel.Engine.Realtime.RoomPlayer? GetPhotonPlayerFromUserId(string targetUserId) =>
        GetPhotonPlayerFromUserId(RPCManager.instance.pgm, targetUserId);

    internal static Mornavel.Engine.Realtime.RoomPlayer? GetPhotonPlayerFromUserId(PhotonGameManager manager, string targetUserId) =>
        manager.client.CurrentRoom?.Players.FirstOrDefault(p => GetPlayerUserId(p) == targetUserId);

    /// <summary>The room member with that actor number, or null.</summary>
    public static Mornavel.Engine.Realtime.RoomPlayer? PhotonPlayerFind(int _targetUserId) => PhotonPlayerFind(RPCManager.instance.pgm, _targetUserId);

    internal static Mornavel.Engine.Realtime.RoomPlayer? PhotonPlayerFind(PhotonGameManager manager, int actorNumber) =>
        manager.client.CurrentRoom?.GetPlayer(actorNumber);
}
