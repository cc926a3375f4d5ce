using System.Diagnostics.CodeAnalysis;

namespace Mornavel.Protocol;

/// <summary>The fields the game puts in a request before the request's own.</summary>
public enum RequestPrefix
{
    /// <summary>The five common fields: userid, appver, cver, os, rc.</summary>
    Common,

    /// <summary>Only the caller's restore code ("rc"): the request names its ids itself and the server checks them against it.</summary>
    RestoreCodeOnly,

    /// <summary>None: the request carries the device's own fields (the sign-in and the sign-up).</summary>
    None,
}

/// <summary>Which builds send a request and which servers answer it.</summary>
public enum RequestGate
{
    /// <summary>Every build sends it and every server answers it.</summary>
    Everyone,

    /// <summary>Only debug builds send it; only a development server answers it.</summary>
    DebugBuilds,

    /// <summary>Only debug builds made for the development environment send it; only a development server answers it.</summary>
    DevelopmentBuilds,
}

/// <summary>What a request writes in the server's database, which decides how the server runs it.</summary>
public enum RequestWrites
{
    /// <summary>Any rows: a writer's serializable transaction.</summary>
    Any,

    /// <summary>
    /// Only rows it read, the user's account row among them: a writer's snapshot, so that two concurrent ones cannot
    /// both count (PostgreSQL runs the later one again), with no serializable locks.
    /// </summary>
    OwnRowsOnly,

    /// <summary>
    /// Nothing: it runs beside the others on a reader (one that tries to write after all is run again as a writer, so a
    /// wrong entry here costs time, never data).
    /// </summary>
    Nothing,
}

/// <summary>One request type and everything the game and its server agree on about it.</summary>
public sealed record ConnectRequest(ConnectType Type, string Path)
{
    /// <summary>The fields the game puts first.</summary>
    public RequestPrefix Prefix { get; init; } = RequestPrefix.Common;

    /// <summary>Which builds send it and which servers answer it.</summary>
    public RequestGate Gate { get; init; } = RequestGate.Everyone;

    /// <summary>What it writes on the server.</summary>
    public RequestWrites Writes { get; init; } = RequestWrites.Any;

    /// <summary>Whether the server answers it; the types the game never sends answer 400, like any request not understood.</summary>
    public bool Answered { get; init; } = true;

    /// <summary>
    /// The answer section the request exists for: a success without it is no answer to the request (the game takes it
    /// as an answer that cannot be decoded).
    /// </summary>
    public AnswerSection? RequiredSection { get; init; }

    /// <summary>Whether only debug builds send it and only a development server answers it.</summary>
    public bool DebugOnly => Gate != RequestGate.Everyone;

    /// <summary>Whether the server runs it on a reader.</summary>
    public bool ReadOnly => Writes == RequestWrites.Nothing;

    /// <summary>Whether the server runs it in a writer's snapshot.</summary>
    public bool OwnRowsOnly => Writes == RequestWrites.OwnRowsOnly;
}

/// <summary>
/// The request types of the game server, one row each (every type but NONE), in the order of their numbers. The
/// game builds and checks its requests from these rows and the server maps, gates and runs them from the same.
/// </summary>
public static class ConnectRequests
{
    public static readonly IReadOnlyList<ConnectRequest> All = new ConnectRequest[]
    {
        new(ConnectType.BOOT, "index.php/boot/top") { Prefix = RequestPrefix.None, Writes = RequestWrites.OwnRowsOnly, RequiredSection = AnswerSection.User },
        new(ConnectType.RESTORE, "index.php/restore/top") { Writes = RequestWrites.Nothing, RequiredSection = AnswerSection.Restore },
        new(ConnectType.CREATE_USER, "index.php/create/top") { Prefix = RequestPrefix.None, RequiredSection = AnswerSection.User },
        new(ConnectType.RESUME, "index.php/resume/top") { Answered = false },
        new(ConnectType.CHNAGE_ICON, "index.php/user/cicon"),
        new(ConnectType.CHANGE_NAME, "index.php/user/cname"),
        new(ConnectType.GET_USER_INFO, "index.php/user/get") { Prefix = RequestPrefix.RestoreCodeOnly, Writes = RequestWrites.Nothing },
        new(ConnectType.GET_USER_RECORD, "index.php/user/record") { Writes = RequestWrites.Nothing },
        new(ConnectType.GET_ICON, "index.php/user/gicon") { Writes = RequestWrites.Nothing },
        new(ConnectType.IN_ROOM, "index.php/er/top") { Writes = RequestWrites.OwnRowsOnly },
        new(ConnectType.START_GAME, "index.php/gms/top") { Writes = RequestWrites.OwnRowsOnly },
        new(ConnectType.END_GAME, "index.php/gme/top") { Writes = RequestWrites.OwnRowsOnly },
        new(ConnectType.LEAVE_ROOM, "index.php/lr/top") { Writes = RequestWrites.OwnRowsOnly },
        new(ConnectType.PREPARE_PURCHASE, "index.php/pp/top"),
        new(ConnectType.FINISH_PURCHASE, "index.php/pc/top"),
        new(ConnectType.CREATE_INHERIT_CODE, "index.php/trcode/top"),
        new(ConnectType.EXEC_INHERIT, "index.php/trans/top"),
        new(ConnectType.GET_GIFT, "index.php/gift/receive"),
        new(ConnectType.REQUEST_FRIEND, "index.php/friend/apply"),
        new(ConnectType.CANCEL_FRIEND, "index.php/friend/cancel"),
        new(ConnectType.REMOVE_FRIEND, "index.php/friend/remove"),
        new(ConnectType.BLOCK_USER, "index.php/friend/block"),
        new(ConnectType.UNBLOCK_USER, "index.php/friend/unblock"),
        new(ConnectType.GET_FLIEND_LIST, "index.php/friend/get") { Writes = RequestWrites.Nothing },
        new(ConnectType.SEARCH_USER, "index.php/friend/search") { Writes = RequestWrites.Nothing },
        new(ConnectType.GET_TARGET_BLOCK_LIST, "index.php/friend/blocklist") { Writes = RequestWrites.Nothing },
        new(ConnectType.GET_RANKING, "index.php/ranking/get") { Answered = false },
        new(ConnectType.GET_RANKING_WITH_INFO, "index.php/rankinginfo/get") { Writes = RequestWrites.Nothing },
        new(ConnectType.GET_EVENT_RANKING, "index.php/rankinginfo/event") { Writes = RequestWrites.Nothing },
        new(ConnectType.SELECT_EVENT_RANKING, "index.php/user/eventselect"),
        new(ConnectType.READ_NEWS, "index.php/trigger/rnews"),
        new(ConnectType.READ_NOTICE, "index.php/trigger/rnotice"),
        new(ConnectType.WRITE_REVIEW, "index.php/trigger/extr"),
        new(ConnectType.GIFT_REVIEW, "index.php/trigger/gift_review"),
        new(ConnectType.INIT_USER, "index.php/user/init") { Answered = false },
        new(ConnectType.IN_ROOM_TIME_CHECK, "index.php/system/room") { Writes = RequestWrites.Nothing },
        new(ConnectType.SAVE_GAME_DATA, "index.php/system/savedata"),
        new(ConnectType.LOAD_GAME_DATA, "index.php/system/loaddata") { Writes = RequestWrites.Nothing },
        new(ConnectType.START_VIEW_AD_MOVIE, "index.php/ad/start"),
        new(ConnectType.END_VIEW_AD_MOVIE, "index.php/ad/end"),
        new(ConnectType.SEND_ERROR_LOG, "index.php/log/error"),
        new(ConnectType.DEBUG_ADD_TICKET, "index.php/debug/at") { Prefix = RequestPrefix.RestoreCodeOnly, Gate = RequestGate.DevelopmentBuilds, Writes = RequestWrites.OwnRowsOnly },
        new(ConnectType.DEBUG_DELETE_TICKET, "index.php/debug/dt") { Gate = RequestGate.DebugBuilds },
    };

    private static readonly Dictionary<ConnectType, ConnectRequest> ByType = All.ToDictionary(row => row.Type);

    /// <summary>The row of a request type; false for a type without one (NONE).</summary>
    public static bool TryGet(ConnectType type, [MaybeNullWhen(false)] out ConnectRequest row) => ByType.TryGetValue(type, out row);

    /// <summary>The row of a request type; a type without one (NONE) throws.</summary>
    public static ConnectRequest Of(ConnectType type) =>
        ByType.TryGetValue(type, out var row) ? row : throw new ArgumentOutOfRangeException(nameof(type), type, "no request has this type");
}
