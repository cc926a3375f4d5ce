namespace Mornavel;

public partial class ConnectObject
{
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

    /// <summary>The answer codes of the game server (carried in 16 bits).</summary>
    public enum ResponseCode
    {
        ERROR_NONE_DEFINED = -1,
        SUCCESS = 200,
        ERROR_NONE_MY_USER = 201,
        ERROR_NAME_EMPTY = 202,
        ERROR_NAME_OVER = 203,
        ERROR_NAME_NG = 204,
        ERROR_SHORTAGE_TICKET = 205,
        ERROR_USED_RECEIPT = 206,
        ERROR_USED_INHERIT_CODE = 207,
        ERROR_NONE_INHERIT_DATA = 208,
        ERROR_NONE_INHERIT_USER = 209,
        ERROR_INHERID_USER = 210,
        ERROR_LOSE_PURCHASE = 211,
        ERROR_OVER_FRIEND_NUM = 212,
        ERROR_OVER_TARGET_FRIEND_NUM = 213,
        ERROR_EXEC_TRG = 214,
        ERROR_RANKING_CALC = 215,
        ERROR_CANT_AD_MOVIE = 216,
        ERROR_OVER_BLOCK_NUM = 222,
        ERROR_URL_QUERY = 400,
        ERROR_NONE_GAME_TYPE = 401,
        ERROR_NONE_RESULT_TYPE = 402,
        ERROR_NONE_RANKING_TYPE = 403,
        ERROR_NONE_SCORE_TYPE = 404,
        ERROR_DB = 410,
        ERROR_PURCHASE = 420,
        ERROR_ICON = 430,
        ERROR_COMMON = 500,
        ERROR_BAN_ACCOUNT_COMMON = 501,
        ERROR_BAN_ACCOUNT_ICON = 502,
        ERROR_BAN_ACCOUNT_NAME = 503,
        ERROR_NONE_TARGET_USER = 510,
        ERROR_NONE_ICON = 511,
        ERROR_NONE_BATTLE_USER = 512,
        ERROR_BAN_BATTLE_USER = 513,
        ERROR_NONE_SHOP_ITEM = 514,
        ERROR_MAINTENANCE = 900,
        ERROR_FORCE_UPDATE = 901,
    }

    /// <summary>A request type and its path relative to the game server's base address.</summary>
    public sealed class ConnectTypeData
    {
        public readonly ConnectType type;
        public readonly string typeAction;

        public ConnectTypeData(ConnectType type, string typeAction)
        {
            this.type = type;
            this.typeAction = typeAction;
        }
    }

    public const int DEFAULT_RETRY_CNT = 3;

    /// <summary>The time-out of one attempt, in seconds.</summary>
    public const double DEFAULT_TIMEOUT_SECONDS = 30;

    /// <summary>The value of the "os" field.</summary>
    public const int OS_CODE = 1;

    public const string CSK_USER_ID = "userid";
    public const string CSK_APP_ID = "appid";
    public const string CSK_RESTORE_CODE = "rc";
    public const string CSK_APP_VER = "appver";
    public const string CSK_SERVER_CONST_VER = "cver";
    public const string CSK_OS = "os";
    public const string CSK_OS_VER = "osver";
    public const string CSK_DEVICE = "device";
    public const string CSK_NAME = "name";
    public const string CSK_USER_NAME = "username";
    public const string CSK_ICON = "icon";
    public const string CSK_ICON_VER = "iconver";
    public const string CSK_TARGET_USER_ID = "targetid";
    public const string CSK_TARGET_USER_IDS = "targetids";
    public const string CSK_GAMEDATA_FLG = "gamedata_flag";
    public const string CSK_GAME_TYPE = "gt";
    public const string CSK_OPP_ID = "oppid";
    public const string CSK_GAME_RESULT = "result";
    public const string CSK_MON_INFO = "mon_info";
    public const string CSK_INIT_SCORE = "ini_sc";
    public const string CSK_INIT_POINT = "ini_pt";
    public const string CSK_CONTINUE = "continue";
    public const string CSK_GET_MON = "mon";
    public const string CSK_KOIKOI_NUM = "kk";
    public const string CSK_RULE = "rule";
    public const string CSK_PURCHASE_ID = "articleid";
    public const string CSK_PURCHASE_RECIPT = "recipt";
    public const string CSK_PURCHASE_TRAN_ID = "trid";
    public const string CSK_PURCHASE_DEBUG = "d";
    public const string CSK_INHERIT_CODE = "code";
    public const string CSK_GIFT_ID = "giftid";
    public const string CSK_FRIEND_ID = "friendid";
    public const string CSK_FRIEND_CODE = "fcode";
    public const string CSK_RANKING_TYPE = "rtype";
    public const string CSK_RANKING_CATEGORY = "stype";
    public const string CSK_RANKING_VIEW_TYPE = "vtype";
    public const string CSK_RANKING_NUM = "rnum";
    public const string CSK_RANKING_EVENT_SORT = "sort";
    public const string CSK_RANKING_EVENT_TERM = "term";
    public const string CSK_RANKING_EVENT_ID = "evid";
    public const string CSK_RANKING_EVENT_CON_ID = "conid";
    public const string CSK_NEWS_ID = "newsid";
    public const string CSK_NOTICE_ID = "noticeid";
    public const string CSK_REVIEW_TRG_ID = "trgid";
    public const string CSK_REVIEW_RESULT = "result";
    public const string CSK_REVIEW_OFF = "rwdoff";
    public const string CSK_SAVE_GAME_DATA = "gamedata";
    public const string CSK_ERROR = "error";

    /// <summary>
    /// Form fields whose values never go into a log or the debug trace. The device id ("appid") is one: on this
    /// platform it is the restore code itself.
    /// </summary>
    internal static readonly IReadOnlySet<string> SECRET_FORM_KEYS =
        new HashSet<string>(StringComparer.Ordinal) { CSK_RESTORE_CODE, CSK_APP_ID, CSK_INHERIT_CODE, CSK_PURCHASE_RECIPT, CSK_PURCHASE_TRAN_ID, "password" };

    /// <summary>Every request type but NONE with its path.</summary>
    public static readonly IReadOnlyDictionary<ConnectType, ConnectTypeData> CONNECT_TYPE_DATA = BuildConnectTypeData();

    private static Dictionary<ConnectType, ConnectTypeData> BuildConnectTypeData()
    {
        var rows = new (ConnectType type, string path)[]
        {
            (ConnectType.BOOT, "index.php/boot/top"),
            (ConnectType.RESTORE, "index.php/restore/top"),
            (ConnectType.CREATE_USER, "index.php/create/top"),
            (ConnectType.RESUME, "index.php/resume/top"),
            (ConnectType.CHNAGE_ICON, "index.php/user/cicon"),
            (ConnectType.CHANGE_NAME, "index.php/user/cname"),
            (ConnectType.GET_USER_INFO, "index.php/user/get"),
            (ConnectType.GET_USER_RECORD, "index.php/user/record"),
            (ConnectType.GET_ICON, "index.php/user/gicon"),
            (ConnectType.IN_ROOM, "index.php/er/top"),
            (ConnectType.START_GAME, "index.php/gms/top"),
            (ConnectType.END_GAME, "index.php/gme/top"),
            (ConnectType.LEAVE_ROOM, "index.php/lr/top"),
            (ConnectType.PREPARE_PURCHASE, "index.php/pp/top"),
            (ConnectType.FINISH_PURCHASE, "index.php/pc/top"),
            (ConnectType.CREATE_INHERIT_CODE, "index.php/trcode/top"),
            (ConnectType.EXEC_INHERIT, "index.php/trans/top"),
            (ConnectType.GET_GIFT, "index.php/gift/receive"),
            (ConnectType.REQUEST_FRIEND, "index.php/friend/apply"),
            (ConnectType.CANCEL_FRIEND, "index.php/friend/cancel"),
            (ConnectType.REMOVE_FRIEND, "index.php/friend/remove"),
            (ConnectType.BLOCK_USER, "index.php/friend/block"),
            (ConnectType.UNBLOCK_USER, "index.php/friend/unblock"),
            (ConnectType.GET_FLIEND_LIST, "index.php/friend/get"),
            (ConnectType.SEARCH_USER, "index.php/friend/search"),
            (ConnectType.GET_TARGET_BLOCK_LIST, "index.php/friend/blocklist"),
            (ConnectType.GET_RANKING, "index.php/ranking/get"),
            (ConnectType.GET_RANKING_WITH_INFO, "index.php/rankinginfo/get"),
            (ConnectType.GET_EVENT_RANKING, "index.php/rankinginfo/event"),
            (ConnectType.SELECT_EVENT_RANKING, "index.php/user/eventselect"),
            (ConnectType.READ_NEWS, "index.php/trigger/rnews"),
            (ConnectType.READ_NOTICE, "index.php/trigger/rnotice"),
            (ConnectType.WRITE_REVIEW, "index.php/trigger/extr"),
            (ConnectType.GIFT_REVIEW, "index.php/trigger/gift_review"),
            (ConnectType.INIT_USER, "index.php/user/init"),
            (ConnectType.IN_ROOM_TIME_CHECK, "index.php/system/room"),
            (ConnectType.SAVE_GAME_DATA, "index.php/system/savedata"),
            (ConnectType.LOAD_GAME_DATA, "index.php/system/loaddata"),
            (ConnectType.START_VIEW_AD_MOVIE, "index.php/ad/start"),
            (ConnectType.END_VIEW_AD_MOVIE, "index.php/ad/end"),
            (ConnectType.SEND_ERROR_LOG, "index.php/log/error"),
            (ConnectType.DEBUG_ADD_TICKET, "index.php/debug/at"),
            (ConnectType.DEBUG_DELETE_TICKET, "index.php/debug/dt"),
        };
        var table = new Dictionary<ConnectType, ConnectTypeData>(rows.Length);
        foreach (var (type, path) in rows) table.Add(type, new ConnectTypeData(type, path));
        return table;
    }

    /// <summary>Whether a request of this type starts with the common fields.</summary>
    public static bool HasCommonPrefix(ConnectType type) =>
        type is not (ConnectType.BOOT or ConnectType.CREATE_USER or ConnectType.GET_USER_INFO or ConnectType.DEBUG_ADD_TICKET);

    /// <summary>Requests that only development builds may send.</summary>
    public static bool IsDebugOnly(ConnectType type) => type is ConnectType.DEBUG_ADD_TICKET or ConnectType.DEBUG_DELETE_TICKET;
}
