namespace Mornavel.Server.Game;

/// <summary>The request types of the game server by their fixed numbers.</summary>
public enum RequestType
{
    BOOT = 1, RESTORE = 2, CREATE_USER = 3, RESUME = 4, CHNAGE_ICON = 5, CHANGE_NAME = 6, GET_USER_INFO = 7,
    GET_USER_RECORD = 8, GET_ICON = 9, IN_ROOM = 10, START_GAME = 11, END_GAME = 12, LEAVE_ROOM = 13,
    PREPARE_PURCHASE = 14, FINISH_PURCHASE = 15, CREATE_INHERIT_CODE = 16, EXEC_INHERIT = 17, GET_GIFT = 18,
    REQUEST_FRIEND = 19, CANCEL_FRIEND = 20, REMOVE_FRIEND = 21, BLOCK_USER = 22, UNBLOCK_USER = 23,
    GET_FLIEND_LIST = 24, SEARCH_USER = 25, GET_TARGET_BLOCK_LIST = 26, GET_RANKING = 27, GET_RANKING_WITH_INFO = 28,
    GET_EVENT_RANKING = 29, SELECT_EVENT_RANKING = 30, READ_NEWS = 31, READ_NOTICE = 32, WRITE_REVIEW = 33,
    GIFT_REVIEW = 34, INIT_USER = 35, IN_ROOM_TIME_CHECK = 36, SAVE_GAME_DATA = 37, LOAD_GAME_DATA = 38,
    START_VIEW_AD_MOVIE = 39, END_VIEW_AD_MOVIE = 40, SEND_ERROR_LOG = 41, DEBUG_ADD_TICKET = 42, DEBUG_DELETE_TICKET = 43,
}

/// <summary>The path of each request type under the game server's base address.</summary>
public static class RequestPaths
{
    public static readonly IReadOnlyDictionary<RequestType, string> ByType = new Dictionary<RequestType, string>
    {
        [RequestType.BOOT] = "index.php/boot/top",
        [RequestType.RESTORE] = "index.php/restore/top",
        [RequestType.CREATE_USER] = "index.php/create/top",
        [RequestType.RESUME] = "index.php/resume/top",
        [RequestType.CHNAGE_ICON] = "index.php/user/cicon",
        [RequestType.CHANGE_NAME] = "index.php/user/cname",
        [RequestType.GET_USER_INFO] = "index.php/user/get",
        [RequestType.GET_USER_RECORD] = "index.php/user/record",
        [RequestType.GET_ICON] = "index.php/user/gicon",
        [RequestType.IN_ROOM] = "index.php/er/top",
        [RequestType.START_GAME] = "index.php/gms/top",
        [RequestType.END_GAME] = "index.php/gme/top",
        [RequestType.LEAVE_ROOM] = "index.php/lr/top",
        [RequestType.PREPARE_PURCHASE] = "index.php/pp/top",
        [RequestType.FINISH_PURCHASE] = "index.php/pc/top",
        [RequestType.CREATE_INHERIT_CODE] = "index.php/trcode/top",
        [RequestType.EXEC_INHERIT] = "index.php/trans/top",
        [RequestType.GET_GIFT] = "index.php/gift/receive",
        [RequestType.REQUEST_FRIEND] = "index.php/friend/apply",
        [RequestType.CANCEL_FRIEND] = "index.php/friend/cancel",
        [RequestType.REMOVE_FRIEND] = "index.php/friend/remove",
        [RequestType.BLOCK_USER] = "index.php/friend/block",
        [RequestType.UNBLOCK_USER] = "index.php/friend/unblock",
        [RequestType.GET_FLIEND_LIST] = "index.php/friend/get",
        [RequestType.SEARCH_USER] = "index.php/friend/search",
        [RequestType.GET_TARGET_BLOCK_LIST] = "index.php/friend/blocklist",
        [RequestType.GET_RANKING] = "index.php/ranking/get",
        [RequestType.GET_RANKING_WITH_INFO] = "index.php/rankinginfo/get",
        [RequestType.GET_EVENT_RANKING] = "index.php/rankinginfo/event",
        [RequestType.SELECT_EVENT_RANKING] = "index.php/user/eventselect",
        [RequestType.READ_NEWS] = "index.php/trigger/rnews",
        [RequestType.READ_NOTICE] = "index.php/trigger/rnotice",
        [RequestType.WRITE_REVIEW] = "index.php/trigger/extr",
        [RequestType.GIFT_REVIEW] = "index.php/trigger/gift_review",
        [RequestType.INIT_USER] = "index.php/user/init",
        [RequestType.IN_ROOM_TIME_CHECK] = "index.php/system/room",
        [RequestType.SAVE_GAME_DATA] = "index.php/system/savedata",
        [RequestType.LOAD_GAME_DATA] = "index.php/system/loaddata",
        [RequestType.START_VIEW_AD_MOVIE] = "index.php/ad/start",
        [RequestType.END_VIEW_AD_MOVIE] = "index.php/ad/end",
        [RequestType.SEND_ERROR_LOG] = "index.php/log/error",
        [RequestType.DEBUG_ADD_TICKET] = "index.php/debug/at",
        [RequestType.DEBUG_DELETE_TICKET] = "index.php/debug/dt",
    };
}
