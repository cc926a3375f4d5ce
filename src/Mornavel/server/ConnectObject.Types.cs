namespace Mornavel.Server;

public partial class ConnectObject
{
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

    /// <summary>Every request type but NONE with its path, from the request rows.</summary>
    public static readonly IReadOnlyDictionary<ConnectType, ConnectTypeData> CONNECT_TYPE_DATA =
        ConnectRequests.All.ToDictionary(row => row.Type, row => new ConnectTypeData(row.Type, row.Path));

    /// <summary>
    /// The answer section a request exists for, by type, from the request rows: a success that lacks it is no answer
    /// to the request (the request fails as an answer that cannot be decoded does, with the error flag and code -1),
    /// so that no caller takes it for a success and sends the request again at once.
    /// </summary>
    public static readonly IReadOnlyDictionary<ConnectType, AnswerSection> REQUIRED_SECTIONS =
        ConnectRequests.All.Where(row => row.RequiredSection != null).ToDictionary(row => row.Type, row => row.RequiredSection!.Value);

    /// <summary>The fields a request of this type starts with; a type without a row (NONE) gets the common ones and is refused when sent.</summary>
    public static RequestPrefix PrefixOf(ConnectType type) => ConnectRequests.TryGet(type, out var row) ? row.Prefix : RequestPrefix.Common;
}
