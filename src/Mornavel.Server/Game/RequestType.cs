/*
 * Gives each request type a fixed number and a relative path. ConnectType holds the numbers, and
 * RequestPaths.ByType maps each of its members to the path that serves it. The two are kept in
 * step by hand: a member added to the enum compiles without a path, and looking it up through the
 * indexer then throws KeyNotFoundException.
 */
namespace Mornavel.Server.Game;

/// <summary>The request types of the game server by their fixed numbers.</summary>
public enum ConnectType
{
    /// <summary>
    /// The numbers are written out and run from 1 to 43 without gaps, so reordering the members
    /// changes nothing, while renumbering one changes its meaning for whoever exchanges the number.
    /// No member has the value 0, so an unset ConnectType matches no request type and has no path
    /// in the table.
    /// </summary>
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
    /// <summary>
    /// Paths cannot be derived from the member names: IN_ROOM is under er, and SELECT_EVENT_RANKING
    /// is under user, not beside the other rankings. They have no leading slash, so they are meant
    /// to be joined to a base; with Uri joining, that base must end in a slash or its last segment
    /// is replaced. The index initializer lets a repeated key silently overwrite the earlier entry,
    /// so a copied line with an unchanged key would lose a path without an error.
    /// </summary>
    public static readonly IReadOnlyDictionary<ConnectType, string> ByType = new Dictionary<ConnectType, string>
    {
        [ConnectType.BOOT] = "index.php/boot/top",
        [ConnectType.RESTORE] = "index.php/restore/top",
        [ConnectType.CREATE_USER] = "index.php/create/top",
        [ConnectType.RESUME] = "index.php/resume/top",
        [ConnectType.CHNAGE_ICON] = "index.php/user/cicon",
        [ConnectType.CHANGE_NAME] = "index.php/user/cname",
        [ConnectType.GET_USER_INFO] = "index.php/user/get",
        [ConnectType.GET_USER_RECORD] = "index.php/user/record",
        [ConnectType.GET_ICON] = "index.php/user/gicon",
        [ConnectType.IN_ROOM] = "index.php/er/top",
        [ConnectType.START_GAME] = "index.php/gms/top",
        [ConnectType.END_GAME] = "index.php/gme/top",
        [ConnectType.LEAVE_ROOM] = "index.php/lr/top",
        [ConnectType.PREPARE_PURCHASE] = "index.php/pp/top",
        [ConnectType.FINISH_PURCHASE] = "index.php/pc/top",
        [ConnectType.CREATE_INHERIT_CODE] = "index.php/trcode/top",
        [ConnectType.EXEC_INHERIT] = "index.php/trans/top",
        [ConnectType.GET_GIFT] = "index.php/gift/receive",
        [ConnectType.REQUEST_FRIEND] = "index.php/friend/apply",
        [ConnectType.CANCEL_FRIEND] = "index.php/friend/cancel",
        [ConnectType.REMOVE_FRIEND] = "index.php/friend/remove",
        [ConnectType.BLOCK_USER] = "index.php/friend/block",
        [ConnectType.UNBLOCK_USER] = "index.php/friend/unblock",
        [ConnectType.GET_FLIEND_LIST] = "index.php/friend/get",
        [ConnectType.SEARCH_USER] = "index.php/friend/search",
        [ConnectType.GET_TARGET_BLOCK_LIST] = "index.php/friend/blocklist",
        [ConnectType.GET_RANKING] = "index.php/ranking/get",
        [ConnectType.GET_RANKING_WITH_INFO] = "index.php/rankinginfo/get",
        [ConnectType.GET_EVENT_RANKING] = "index.php/rankinginfo/event",
        [ConnectType.SELECT_EVENT_RANKING] = "index.php/user/eventselect",
        [ConnectType.READ_NEWS] = "index.php/trigger/rnews",
        [ConnectType.READ_NOTICE] = "index.php/trigger/rnotice",
        [ConnectType.WRITE_REVIEW] = "index.php/trigger/extr",
        [ConnectType.GIFT_REVIEW] = "index.php/trigger/gift_review",
        [ConnectType.INIT_USER] = "index.php/user/init",
        [ConnectType.IN_ROOM_TIME_CHECK] = "index.php/system/room",
        [ConnectType.SAVE_GAME_DATA] = "index.php/system/savedata",
        [ConnectType.LOAD_GAME_DATA] = "index.php/system/loaddata",
        [ConnectType.START_VIEW_AD_MOVIE] = "index.php/ad/start",
        [ConnectType.END_VIEW_AD_MOVIE] = "index.php/ad/end",
        [ConnectType.SEND_ERROR_LOG] = "index.php/log/error",
        [ConnectType.DEBUG_ADD_TICKET] = "index.php/debug/at",
        [ConnectType.DEBUG_DELETE_TICKET] = "index.php/debug/dt",
    };
}
