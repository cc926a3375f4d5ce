namespace Mornavel.Protocol;

/// <summary>The request types of the game server, by their fixed numbers.</summary>
public enum ConnectType
{
    NONE = 0,
    BOOT = 1,
    RESTORE = 2,
    CREATE_USER = 3,
    RESUME = 4,
    CHNAGE_ICON = 5,
    CHANGE_NAME = 6,
    GET_USER_INFO = 7,
    GET_USER_RECORD = 8,
    GET_ICON = 9,
    IN_ROOM = 10,
    START_GAME = 11,
    END_GAME = 12,
    LEAVE_ROOM = 13,
    PREPARE_PURCHASE = 14,
    FINISH_PURCHASE = 15,
    CREATE_INHERIT_CODE = 16,
    EXEC_INHERIT = 17,
    GET_GIFT = 18,
    REQUEST_FRIEND = 19,
    CANCEL_FRIEND = 20,
    REMOVE_FRIEND = 21,
    BLOCK_USER = 22,
    UNBLOCK_USER = 23,
    GET_FLIEND_LIST = 24,
    SEARCH_USER = 25,
    GET_TARGET_BLOCK_LIST = 26,
    GET_RANKING = 27,
    GET_RANKING_WITH_INFO = 28,
    GET_EVENT_RANKING = 29,
    SELECT_EVENT_RANKING = 30,
    READ_NEWS = 31,
    READ_NOTICE = 32,
    WRITE_REVIEW = 33,
    GIFT_REVIEW = 34,
    INIT_USER = 35,
    IN_ROOM_TIME_CHECK = 36,
    SAVE_GAME_DATA = 37,
    LOAD_GAME_DATA = 38,
    START_VIEW_AD_MOVIE = 39,
    END_VIEW_AD_MOVIE = 40,
    SEND_ERROR_LOG = 41,
    DEBUG_ADD_TICKET = 42,
    DEBUG_DELETE_TICKET = 43,
}

/// <summary>The path of each request type (all but NONE) under the game server's base address, in the order of the types.</summary>
public static class ConnectPaths
{
    public static readonly IReadOnlyDictionary<ConnectType, string> ByType = ConnectRequests.All.ToDictionary(row => row.Type, row => row.Path);
}
