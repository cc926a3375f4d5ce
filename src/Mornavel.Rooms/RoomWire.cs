using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mornavel.Rooms;

/// <summary>How the room service ended a connection (as the client reports it in its disconnected callback).</summary>
public enum DisconnectCause
{
    None = 0,
    /// <summary>The connection could not be made at all.</summary>
    ExceptionOnConnect = 1,
    /// <summary>The client itself asked to disconnect.</summary>
    DisconnectByClientLogic = 2,
    /// <summary>The service's limit of concurrent users is reached.</summary>
    MaxCcuReached = 3,
    /// <summary>The service stopped answering.</summary>
    ServerTimeout = 4,
    /// <summary>The service closed the connection.</summary>
    DisconnectByServerLogic = 5,
    /// <summary>The connection broke.</summary>
    Exception = 6,
}

/// <summary>Who receives a remote call.</summary>
public enum RoomCallTarget
{
    /// <summary>Every other member of the room.</summary>
    Others = 0,
    /// <summary>Every member, the sender included (it runs the call too, delivered like any other).</summary>
    All = 1,
    /// <summary>The room's master client only.</summary>
    MasterClient = 2,
}

/// <summary>Return codes of the room service.</summary>
public static class RoomReturnCode
{
    public const short Ok = 0;
    /// <summary>The operation is not allowed in the current state or by the room's rules.</summary>
    public const short OperationNotAllowed = -2;
    /// <summary>A room of that name (or that password) already exists.</summary>
    public const short GameIdAlreadyExists = 32766;
    /// <summary>The room is full.</summary>
    public const short GameFull = 32765;
    /// <summary>The room is closed.</summary>
    public const short GameClosed = 32764;
    /// <summary>The room does not exist (or the client may not see it).</summary>
    public const short GameDoesNotExist = 32758;
    /// <summary>A random join found no room.</summary>
    public const short NoRandomMatchFound = 32760;
    /// <summary>A member of the room has blocked the user who asked to join.</summary>
    public const short JoinBlocked = 32700;
    /// <summary>Too many look-ups or joins of rooms that do not exist; the message says when to try again.</summary>
    public const short TooManyAttempts = 32701;
}

/// <summary>
/// One property or argument value as it travels: nothing, a 32-bit or 64-bit integer, a text or a boolean.
/// Plain data so that it crosses the SignalR JSON protocol unchanged.
/// </summary>
public sealed class WireValue
{
    public const int KindNull = 0;
    public const int KindInt = 1;
    public const int KindLong = 2;
    public const int KindString = 3;
    public const int KindBool = 4;

    public int K { get; set; }
    public long I { get; set; }
    public string? S { get; set; }
    public bool B { get; set; }

    /// <summary>The value for an engine value; enums travel as their 32-bit number.</summary>
    /// <exception cref="ArgumentException">A kind the service does not carry.</exception>
    public static WireValue From(object? value) => value switch
    {
        null => new WireValue { K = KindNull },
        int i => new WireValue { K = KindInt, I = i },
        long l => new WireValue { K = KindLong, I = l },
        short s => new WireValue { K = KindInt, I = s },
        byte b => new WireValue { K = KindInt, I = b },
        string s => new WireValue { K = KindString, S = s },
        bool b => new WireValue { K = KindBool, B = b },
        Enum e => new WireValue { K = KindInt, I = Convert.ToInt32(e, CultureInfo.InvariantCulture) },
        _ => throw new ArgumentException("the room service carries no value of kind " + value.GetType().Name),
    };

    /// <summary>The engine value: int, long, string, bool or null (an unknown kind reads as null).</summary>
    public object? ToObject() => K switch
    {
        KindInt => (int)I,
        KindLong => I,
        KindString => S ?? string.Empty,
        KindBool => B,
        _ => null,
    };

    public bool SameAs(WireValue? other) =>
        other != null && K == other.K && I == other.I && B == other.B && string.Equals(S, other.S, StringComparison.Ordinal);

    public WireValue Copy() => new() { K = K, I = I, S = S, B = B };

    public static Dictionary<string, WireValue> FromTable(IReadOnlyDictionary<string, object>? table)
    {
        var result = new Dictionary<string, WireValue>(StringComparer.Ordinal);
        if (table == null) return result;
        foreach (var (k, v) in table) result[k] = From(v);
        return result;
    }

    public static List<WireValue> FromArgs(object?[]? args)
    {
        var result = new List<WireValue>();
        if (args == null) return result;
        foreach (var a in args) result.Add(From(a));
        return result;
    }
}

/// <summary>What a client asks of the room service.</summary>
public enum RoomCommandKind
{
    JoinLobby = 1,
    CreateRoom = 2,
    JoinRoom = 3,
    JoinRandomRoom = 4,
    LeaveRoom = 5,
    SetRoomProperties = 6,
    SetPlayerProperties = 7,
    SetRoomOptions = 8,
    Call = 9,
    /// <summary>Looks up the password room of the current lobby whose password is <see cref="RoomCommand.Name"/>.</summary>
    FindRoom = 10,
}

/// <summary>One request of a client (plain data, the same in process and over SignalR).</summary>
public sealed class RoomCommand
{
    public RoomCommandKind Kind { get; set; }
    /// <summary>Lobby name, room name (or a password room's password for a join by name), or a call's method name.</summary>
    public string? Name { get; set; }
    public int MaxPlayers { get; set; }
    /// <summary>Room properties (create, set), expected properties (random join) or member properties (set).</summary>
    public Dictionary<string, WireValue>? Properties { get; set; }
    /// <summary>The joining member's own properties (create and the joins).</summary>
    public Dictionary<string, WireValue>? PlayerProperties { get; set; }
    /// <summary>The room properties listed in the lobby.</summary>
    public List<string>? ListedKeys { get; set; }
    /// <summary>A password room's password (create only); never shown to anyone.</summary>
    public string? Password { get; set; }
    /// <summary>A friend room's permission list (create only): only these users see and join the room.</summary>
    public List<string>? PermittedUserIds { get; set; }
    /// <summary>The member whose properties are written, or the call's target kind.</summary>
    public int Actor { get; set; }
    public List<WireValue>? Args { get; set; }
}

/// <summary>What the room service tells a client.</summary>
public enum RoomEventKind
{
    Connected = 1,
    ConnectedToMaster = 2,
    JoinedLobby = 3,
    RoomListUpdate = 4,
    LobbyStatistics = 5,
    CreatedRoom = 6,
    JoinedRoom = 7,
    CreateRoomFailed = 8,
    JoinRoomFailed = 9,
    JoinRandomFailed = 10,
    LeftRoom = 11,
    PlayerEntered = 12,
    PlayerLeft = 13,
    PlayerPropertiesChanged = 14,
    RoomPropertiesChanged = 15,
    MasterClientSwitched = 16,
    Call = 17,
    Disconnected = 18,
    RoomOptionsChanged = 19,
    /// <summary>The answer to a look-up: <see cref="RoomEvent.Rooms"/> holds the room found, or nothing.</summary>
    RoomFound = 20,
    /// <summary>A look-up was refused (<see cref="RoomEvent.Code"/>, the reason in <see cref="RoomEvent.Text"/>).</summary>
    FindRoomFailed = 21,
}

/// <summary>A member as the service shows it.</summary>
public sealed class RoomMember
{
    public int Actor { get; set; }
    public string UserId { get; set; } = string.Empty;
    public Dictionary<string, WireValue> Properties { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>A room as the lobby lists it: only the listed properties.</summary>
public sealed class RoomListing
{
    public string Name { get; set; } = string.Empty;
    public int PlayerCount { get; set; }
    public int MaxPlayers { get; set; }
    public bool RemovedFromList { get; set; }
    public Dictionary<string, WireValue> Properties { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>The room a client has joined, as the service shows it to its members.</summary>
public sealed class RoomSnapshot
{
    public string Name { get; set; } = string.Empty;
    public int MaxPlayers { get; set; }
    public int MasterActor { get; set; }
    public int LocalActor { get; set; }
    public Dictionary<string, WireValue> Properties { get; set; } = new(StringComparer.Ordinal);
    public List<string> ListedKeys { get; set; } = new();
    public List<RoomMember> Members { get; set; } = new();
}

/// <summary>One message of the service to a client (plain data, the same in process and over SignalR).</summary>
public sealed class RoomEvent
{
    public RoomEventKind Kind { get; set; }
    public short Code { get; set; }
    /// <summary>Lobby name, error message or a call's method name.</summary>
    public string? Text { get; set; }
    /// <summary>The member concerned, the new master, or a call's sender.</summary>
    public int Actor { get; set; }
    public int MaxPlayers { get; set; }
    public DisconnectCause Cause { get; set; }
    public RoomSnapshot? Room { get; set; }
    public RoomMember? Member { get; set; }
    public List<RoomListing>? Rooms { get; set; }
    public List<string>? ListedKeys { get; set; }
    public Dictionary<string, WireValue>? Properties { get; set; }
    public List<WireValue>? Args { get; set; }
    public int PeerCount { get; set; }
    public int RoomCount { get; set; }
}

/// <summary>
/// How the room service's messages travel as JSON, on the hub and in its clients: names in camel case (as SignalR
/// writes them anyway), a field left at its default value (no text, no table, a zero) is not written at all, since
/// a reader takes a missing field as that default; the types' metadata is generated at build time.
/// </summary>
public static class RoomWireJson
{
    /// <summary>Sets the SignalR JSON protocol's payload options of the hub or a client.</summary>
    public static void Configure(JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.PropertyNamingPolicy = JsonNamingPolicy.CamelCase;
        options.DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault;
        options.TypeInfoResolverChain.Insert(0, RoomWireJsonContext.Default);
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault)]
[JsonSerializable(typeof(RoomEvent))]
[JsonSerializable(typeof(RoomCommand))]
internal sealed partial class RoomWireJsonContext : JsonSerializerContext;
