namespace Mornavel;

/// <summary>One person in a room: actor number, user id, a left-the-room flag and the member's property table.</summary>
public partial class GamePlayerData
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
            GetCustomProperties(customProperties, Constants.PlayerCustomPropertyKey.PLAYER_STATE, ref value);
            return Enum.IsDefined((State)value) ? (State)value : State.NONE;
        }
        set => SetCustomProperties(customProperties, Constants.PlayerCustomPropertyKey.PLAYER_STATE, (int)value);
    }

    /// <summary>True for a seated player (PLAYER1 or PLAYER2).</summary>
    public bool isPlayer()
    {
        var s = state;
        return s == State.PLAYER1 || s == State.PLAYER2;
    }

    /// <summary>Sets or adds the entry of a member property key in a table; nothing for a null table.</summary>
    public static void SetCustomProperties(Dictionary<string, object>? customProperties, Constants.PlayerCustomPropertyKey key, object val)
    {
        if (customProperties == null) return;
        customProperties[Constants.GetPlayerCustomPropertyKey(key)] = val;
    }

    /// <summary>
    /// Copies the entry of a member property key into <paramref name="obj"/>. Leaves it unchanged when the
    /// table is null, lacks the key, or holds a value that is not of that kind (tables come from other
    /// clients). Whole numbers are taken across integer widths when they fit.
    /// </summary>
    public static void GetCustomProperties<T>(Dictionary<string, object>? customProperties, Constants.PlayerCustomPropertyKey key, ref T obj)
    {
        if (customProperties == null || !customProperties.TryGetValue(Constants.GetPlayerCustomPropertyKey(key), out var value))
        {
            if (Mornavel.Engine.EngineBuild.IsDebugBuild)
            {
                Mornavel.Engine.EngineLog.Log("GetCustomProperties none param key:" + key);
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
}
